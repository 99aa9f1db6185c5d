using ProtoBuf;

namespace Ferrum.Foundation.Storage;

/// <summary>The protobuf encoding of the stores' records; errors reach the caller.</summary>
internal static class ProtoCodec
{
    public static byte[] Serialize<T>(T record)
    {
        using var output = new MemoryStream();
        Serializer.Serialize(output, record);
        return output.ToArray();
    }

    public static T Deserialize<T>(byte[] bytes) => Serializer.Deserialize<T>((ReadOnlySpan<byte>)bytes);
}
