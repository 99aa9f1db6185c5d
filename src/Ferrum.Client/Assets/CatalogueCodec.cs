using Newtonsoft.Json;
using ProtoBuf.Meta;

namespace Ferrum.Client.Assets;

/// <summary>The protobuf model of the catalogue's own records: the entry lists and the saved list.</summary>
/// <remarks>Frozen on first use; safe from any thread.</remarks>
internal static class CatalogueCodec
{
    private static readonly Lazy<TypeModel> model = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static TypeModel Model => model.Value;

    public static byte[] Encode<T>(T record)
    {
        using var output = new MemoryStream();
        Model.Serialize(output, record);
        return output.ToArray();
    }

    /// <exception cref="Exception">The bytes are not an encoding of <typeparamref name="T"/>.</exception>
    public static T Decode<T>(byte[] bytes) => Model.Deserialize<T>((ReadOnlySpan<byte>)bytes);

    /// <summary>The JSON form of a list: a bare array of entries.</summary>
    public static string ToJson(BuiltAssetBundleList list) => JsonConvert.SerializeObject(list.namePathList);

    private static TypeModel Build()
    {
        var built = RuntimeTypeModel.Create(nameof(CatalogueCodec));
        built.AutoAddMissingTypes = false;
        built.Add(typeof(BuiltAssetBundle), applyDefaultBehaviour: true);
        built.Add(typeof(BuiltAssetBundleList), applyDefaultBehaviour: true);
        built.Add(typeof(SavingAssetList), applyDefaultBehaviour: true);
        built.MaxDepth = 16;
        built.Freeze();
        return built;
    }
}
