using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;

namespace Ferrum.Client.Assets;

/// <summary>The options of a single-asset load, as bits.</summary>
[Flags]
public enum ResourcesLoadOption
{
    /// <summary>No option.</summary>
    None = 0,

    /// <summary>Only local copies of bundles may be used.</summary>
    NoDownload = 1,

    /// <summary>A failed load is answered at once, never retried.</summary>
    NoRetry = 2,

    /// <summary>The asset is looked up in its bundle under the bundle name itself.</summary>
    NoResolveFullPath = 4,

    /// <summary>No integrity check of object templates taken out of bundles.</summary>
    NoINTCheck = 8,

    /// <summary>The bundle stays in use as long as the asset stays cached.</summary>
    KeepBundleWithRes = 16,

    /// <summary>New cache entries of the bundle are stored uncompressed.</summary>
    NonCompressed = 32,
}

/// <summary>The parameters of one request: options and the wanted type.</summary>
/// <param name="options">The option bits.</param>
/// <param name="loadType">The wanted run-time type.</param>
public sealed record ResourcesLoadParam(int options, Type loadType)
{
    /// <summary>Options ORed, the type of <paramref name="y"/>.</summary>
    public static ResourcesLoadParam merge(ResourcesLoadParam x, ResourcesLoadParam y) => new(x.options | y.options, y.loadType);
}

/// <summary>Loads one candidate of one asset and keeps loaded assets in a use-counted cache by owner tag.</summary>
public interface IResourcesLoader
{
    /// <summary>Not used by the loader; kept for callers that set it.</summary>
    IScheduler<Pair<Func<ILinkCallBack?>, (string, string)>>? dlExecutor { get; set; }

    /// <summary>Not used by the loader; kept for callers that set it.</summary>
    IScheduler<Pair<Func<ILinkCallBack?>, (string, string)>>? loadMethodExecutor { get; set; }

    /// <summary>The asset at (<paramref name="path"/>, <paramref name="bundleName"/>) as a <typeparamref name="T"/>, with a use of <paramref name="UsageKey"/>.</summary>
    LinkCallBack<IResourcesResult> LoadAsync<T>(string path, string? bundleName, Action<float, float>? progress, int options, string? UsageKey, (string, string) callerInfo)
        where T : class;

    /// <summary>The asset at (<paramref name="path"/>, <paramref name="bundleName"/>) as a <paramref name="loadType"/>, with a use of <paramref name="UsageKey"/>.</summary>
    LinkCallBack<IResourcesResult> LoadAsync(string path, string? bundleName, Action<float, float>? progress, int options, string? UsageKey, (string, string) callerInfo, Type loadType);

    /// <summary>Stores the catalogue.</summary>
    void SetupDNS(IAssetBundleDNS dns);

    /// <summary>The bundle loader.</summary>
    IAssetBundleLoader? mainLoader { get; set; }

    /// <summary>Drops every use of <paramref name="UsageKey"/> on one entry.</summary>
    void ReleaseUse(string path, string? bundleName, string? UsageKey);

    /// <summary>Drops <paramref name="UsageKey"/> from every entry.</summary>
    void ReleaseUse(string? UsageKey);

    /// <summary>Drops every tag from every entry.</summary>
    void ReleaseUse();

    /// <summary>Stores the constants.</summary>
    void setConst(IAssetBundleConst iconst);

    /// <summary>Unloads everything once running loads have answered; answers null when done.</summary>
    LinkCallBack<object> Reset();

    /// <summary>Whether a downloadable candidate of (category, name) is in the pack cache.</summary>
    bool isResourceCached(string cat, string name);

    /// <summary>Evicts every parked entry now.</summary>
    void clearPendingRes();
}
