using ProtoBuf.Meta;

namespace Ferrum.Foundation.Storage;

/// <summary>The protobuf encoding of the stores' records through a given type model; errors reach the caller.</summary>
internal static class ProtoCodec
{
    public static byte[] Serialize<T>(TypeModel model, T record)
    {
        using var output = new MemoryStream();
        model.Serialize(output, record);
        return output.ToArray();
    }

    public static T Deserialize<T>(TypeModel model, byte[] bytes) => model.Deserialize<T>((ReadOnlySpan<byte>)bytes);
}
