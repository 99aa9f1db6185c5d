using System.Text.RegularExpressions;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Packs;

namespace Ferrum.Client.Assets;

/// <summary>The options of a bundle load, as bits.</summary>
[Flags]
public enum BundleLoadingOption
{
    /// <summary>No option.</summary>
    None = 0,

    /// <summary>Never download: a path that would need a download fails at once and is not retried.</summary>
    NoDownload = 1,

    /// <summary>The first attempt's result is the answer.</summary>
    NoRetry = 2,

    /// <summary>New cache entries of this load are stored uncompressed.</summary>
    NonCompressed = 4,
}

/// <summary>The storage mode of a cached-pack request.</summary>
public enum CacheCompressionMode
{
    /// <summary>No mode yet.</summary>
    None = 0,

    /// <summary>What the request downloads is stored compressed.</summary>
    Compressed = 1,

    /// <summary>What the request downloads is stored uncompressed.</summary>
    NonCompressed = 2,
}

/// <summary>The answer of every bundle load; one record is shared by every user of the same cached bundle.</summary>
public sealed class BundleResult(bool isSuccess, AssetPack? bundle, string path, string? err, bool nonRetryable) : ICacheGetResult
{
    /// <summary>The bundle is loaded.</summary>
    public bool isSuccess { get; set; } = isSuccess;

    /// <summary>The loaded bundle.</summary>
    public AssetPack? bundle = bundle;

    /// <summary>The path of the attempt.</summary>
    public string path = path;

    /// <summary>The failure text.</summary>
    public string? err = err;

    /// <summary>The failure must not be retried.</summary>
    public bool nonRetryable = nonRetryable;
}

/// <summary>One version of one bundle: equal when name and hash are equal.</summary>
public sealed partial class DorvaAssetBundleKey : IEquatable<DorvaAssetBundleKey>
{
    /// <summary>The path the key was made from, or null; not part of the identity.</summary>
    public string? path;

    /// <summary>The bundle name.</summary>
    public string name;

    /// <summary>The version text.</summary>
    public string hash;

    /// <summary>A key made directly, with no path.</summary>
    public DorvaAssetBundleKey(string name, string hash)
    {
        this.name = name;
        this.hash = hash;
    }

    /// <summary>The key of <paramref name="path"/>: its last segment read as name + "_" + hash.</summary>
    public static DorvaAssetBundleKey FromPath(string path)
    {
        var m = BundleGetHashRegex().Match(path);
        if (!m.Success)
        {
            Log.Error("getBundleFileHash fail:" + path);
            return new DorvaAssetBundleKey(path, string.Empty) { path = path };
        }

        return new DorvaAssetBundleKey(m.Groups[2].Value, m.Groups[3].Value) { path = path };
    }

    /// <inheritdoc/>
    public bool Equals(DorvaAssetBundleKey? other) =>
        other is not null && string.Equals(name, other.name, StringComparison.Ordinal) && string.Equals(hash, other.hash, StringComparison.Ordinal);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => Equals(obj as DorvaAssetBundleKey);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(name?.GetHashCode(StringComparison.Ordinal) ?? 0, hash?.GetHashCode(StringComparison.Ordinal) ?? 0);

    /// <inheritdoc/>
    public override string ToString() => name + "_" + hash;

    [GeneratedRegex(@"^([\S\s]+)/([\S\s]+)_([\S]+)$")]
    private static partial Regex BundleGetHashRegex();
}
