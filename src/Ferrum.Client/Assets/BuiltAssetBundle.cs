using Newtonsoft.Json;
using ProtoBuf;

namespace Ferrum.Client.Assets;

/// <summary>Where a catalogue entry's file lives, decided by its path head.</summary>
public enum ResSrcType
{
    /// <summary>Not set up (entries the catalogue makes for listings).</summary>
    NONE = 0,

    /// <summary>Among the built-in resources.</summary>
    Local_Resources = 1,

    /// <summary>A plain file read directly.</summary>
    Local_StreamingFile = 2,

    /// <summary>A bundle file in the package or on the device.</summary>
    Local_StreamingBundle = 3,

    /// <summary>A web address.</summary>
    Web_URL = 4,
}

/// <summary>
/// One place where one bundle, file or resource of one name can be found, as the package's list and the server's
/// list carry it. Equal entries (name, path and language id) are held once by the catalogue's sets.
/// </summary>
[ProtoContract]
public sealed class BuiltAssetBundle : IEquatable<BuiltAssetBundle>
{
    /// <summary>The placeholder for the local bundle root in a path.</summary>
    public const string RootPathToken = "$root_path";

    /// <summary>The bundle name: category folder, "/", the asset's path in the category.</summary>
    [ProtoMember(1)]
    public string? bundle_name;

    /// <summary>A URL, or a path head followed by a path; may hold "$root_path".</summary>
    [ProtoMember(2)]
    public string? bundle_path;

    /// <summary>Size in bytes, for download sizing.</summary>
    [ProtoMember(3)]
    public long bundle_size_loc;

    /// <summary>Text language in the upper 16 bits, speech language in the lower 16; 0 is neutral.</summary>
    [ProtoMember(4)]
    public int langID;

    /// <summary>The source kind, set by <see cref="TypeSetup"/>.</summary>
    [JsonIgnore]
    public ResSrcType resTP;

    /// <summary>The constants that resolve "$root_path"; null in a freshly decoded entry.</summary>
    [JsonIgnore]
    public IAssetBundleConst? m_iconst;

    [JsonIgnore]
    private string? _formatedPath;

    /// <summary>An empty entry.</summary>
    public BuiltAssetBundle()
    {
    }

    /// <summary>An empty entry bound to <paramref name="iconst"/>.</summary>
    public BuiltAssetBundle(IAssetBundleConst? iconst)
    {
        m_iconst = iconst;
    }

    /// <summary>
    /// The path with "$root_path" replaced by the local bundle root; unchanged without constants. Computed on the
    /// first read with constants and kept, so a later change of the path is not seen.
    /// </summary>
    [JsonIgnore]
    public string formatedPath
    {
        get
        {
            if (m_iconst is null)
            {
                return bundle_path ?? string.Empty;
            }

            return _formatedPath ??= (bundle_path ?? string.Empty).Replace(RootPathToken, m_iconst.localBundleRootPath, StringComparison.Ordinal);
        }
    }

    /// <summary>Sets <see cref="resTP"/> from the path head.</summary>
    public void TypeSetup()
    {
        string formatted = formatedPath;
        if (formatted.StartsWith(AssetBundleDNS.PathHead_FileBundle, StringComparison.Ordinal)
            || formatted.StartsWith(AssetBundleDNS.PathHead_File, StringComparison.Ordinal)
            || formatted.StartsWith(AssetBundleDNS.PathHead_JarFile, StringComparison.Ordinal))
        {
            resTP = ResSrcType.Local_StreamingBundle;
        }
        else if (formatted.StartsWith(AssetBundleDNS.PathHead_DirectFile, StringComparison.Ordinal))
        {
            resTP = ResSrcType.Local_StreamingFile;
        }
        else if ((bundle_path ?? string.Empty).StartsWith(AssetBundleDNS.PathHead_Resources, StringComparison.Ordinal))
        {
            resTP = ResSrcType.Local_Resources;
        }
        else
        {
            resTP = ResSrcType.Web_URL;
        }
    }

    /// <inheritdoc/>
    public bool Equals(BuiltAssetBundle? other) =>
        other is not null
        && string.Equals(bundle_name, other.bundle_name, StringComparison.Ordinal)
        && string.Equals(bundle_path, other.bundle_path, StringComparison.Ordinal)
        && langID == other.langID;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => Equals(obj as BuiltAssetBundle);

    /// <inheritdoc/>
    public override int GetHashCode() =>
        (bundle_name is null ? 0 : StringComparer.Ordinal.GetHashCode(bundle_name))
        ^ (bundle_path is null ? 0 : StringComparer.Ordinal.GetHashCode(bundle_path))
        ^ langID.GetHashCode();

    /// <inheritdoc/>
    public override string ToString() => bundle_name + "|" + bundle_path + "|" + langID;
}

/// <summary>The list in which catalogue entries arrive; its JSON form is a bare array of entries.</summary>
[ProtoContract]
public sealed class BuiltAssetBundleList
{
    /// <summary>The entries, in list order.</summary>
    [ProtoMember(1)]
    public List<BuiltAssetBundle> namePathList = [];

    /// <summary>The protobuf encoding of the list.</summary>
    public byte[] ToBytes() => CatalogueCodec.Encode(this);

    /// <summary>The list encoded in <paramref name="bytes"/>.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a list.</exception>
    public static BuiltAssetBundleList FromBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            return CatalogueCodec.Decode<BuiltAssetBundleList>(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not InvalidDataException)
        {
            throw new InvalidDataException("not a bundle list: " + e.Message, e);
        }
    }
}

/// <summary>One category definition of the package's "BundleConfig" files.</summary>
public sealed class BundleCatDefClient
{
    /// <summary>The category, the first part of every bundle name of it.</summary>
    public string shortName = string.Empty;

    /// <summary>The project folder the category's assets were built from.</summary>
    public string path = string.Empty;

    /// <summary>File extension of the category's assets (carried only).</summary>
    public string ext = string.Empty;

    /// <summary>Folder of the category's copy among the built-in resources.</summary>
    public string ResBundlePath = string.Empty;

    /// <summary>The category's assets are sprites.</summary>
    public bool isSprite;

    /// <summary>Bundles of the category load with the streaming option.</summary>
    public bool isStreamingBundle;

    /// <summary>Bundles of the category are stored uncompressed.</summary>
    public bool isNonCompressBundle;
}

/// <summary>One asset that must be loaded before another.</summary>
/// <param name="cat">The category.</param>
/// <param name="name">The name in the category.</param>
/// <param name="tp">The kind of asset to load.</param>
public sealed class OneDependency(string cat, string name, Type tp) : IEquatable<OneDependency>
{
    /// <summary>The category.</summary>
    public string cat = cat;

    /// <summary>The name in the category.</summary>
    public string name = name;

    /// <summary>The kind of asset to load.</summary>
    public Type tp = tp;

    /// <inheritdoc/>
    public bool Equals(OneDependency? other) =>
        other is not null && string.Equals(cat, other.cat, StringComparison.Ordinal) && string.Equals(name, other.name, StringComparison.Ordinal) && tp == other.tp;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => Equals(obj as OneDependency);

    /// <inheritdoc/>
    public override int GetHashCode() =>
        (cat is null ? 0 : StringComparer.Ordinal.GetHashCode(cat)) ^ (name is null ? 0 : StringComparer.Ordinal.GetHashCode(name)) ^ (tp?.GetHashCode() ?? 0);
}
