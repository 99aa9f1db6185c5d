using Newtonsoft.Json;
using Ferrum.Foundation.Storage;
using ProtoBuf.Meta;

namespace Ferrum.Client.Assets;

/// <summary>The protobuf model of the catalogue's own records: the entry lists and the saved list.</summary>
/// <remarks>Frozen on first use; safe from any thread.</remarks>
internal static class CatalogueCodec
{
    private static readonly FrozenRecordModel records = new(
        nameof(CatalogueCodec), 16, typeof(BuiltAssetBundle), typeof(BuiltAssetBundleList), typeof(SavingAssetList));

    public static TypeModel Model => records.Model;

    public static byte[] Encode<T>(T record) => records.Encode(record);

    /// <exception cref="Exception">The bytes are not an encoding of <typeparamref name="T"/>.</exception>
    public static T Decode<T>(byte[] bytes) => records.Decode<T>(bytes);

    /// <summary>The JSON form of a list: a bare array of entries.</summary>
    public static string ToJson(BuiltAssetBundleList list) => JsonConvert.SerializeObject(list.namePathList);
}
