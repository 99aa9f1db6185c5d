using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;

namespace Ferrum.Client.Assets;

/// <summary>
/// Turns one candidate (path, bundle name) of one asset into a loaded asset: built-in resources behind
/// "Resources://", files and URLs behind "DirectFile://", else an asset out of a bundle. Loaded assets are shared
/// by owner tag; an unused one is parked 30 s (at most <c>maxPendingLimit</c>), and a failure that may be retried
/// waits for the error collector, then runs again 3 s later, a bounded number of times.
/// </summary>
/// <remarks>Main thread only; every continuation is bound to the loader's object.</remarks>
public sealed partial class DorvaResourcesLoader : Singleton<DorvaResourcesLoader>, IResourcesLoader
{
    /// <summary>The origin of a scene bundle's result, which has no payload.</summary>
    public const string SceneBundleOrigin = "StreamedSceneAssetBundle";

    /// <summary>Attempts of a candidate whose path is a web URL, as for bundles.</summary>
    public const int WebAttempts = 11;

    /// <summary>Attempts of a local candidate (file, built-in resource, packaged bundle), as for bundles.</summary>
    public const int LocalAttempts = 2;

    /// <summary>Seconds before a retry once the collector calls it.</summary>
    public const float RetryDelay = 3f;

    /// <summary>The parked limit after creation; the game asset manager lowers it.</summary>
    public const int DefaultPendingLimit = 100;

    /// <summary>Seconds an unused entry stays parked.</summary>
    public float NonUseCachingTime = 30;

    /// <summary>Entries in use (refreshed each second).</summary>
    public long inUseCacheSize;

    /// <summary>Parked entries (refreshed each second).</summary>
    public long pendingDelCacheSize;

    /// <summary>Developer switch: the next count refresh dumps the cache; cleared then.</summary>
    public bool printDetail;

    /// <summary>Developer switch: evicts every parked entry at the next frame; cleared then.</summary>
    public bool clearPending;

    /// <summary>Bundles this loader holds in use: (bundle path, bundle usage tag).</summary>
    public readonly HashSet<(string Path, string Tag)> holdingBundleHandle = [];

    private readonly Dictionary<Action<float, float>, Func<float>> progressCBMap = [];
    private readonly ChunkedTimeLimit cTime = new(3, 100, LoaderClock.MonotonicTicks);
    private GeneralUseOrderedRemoveCacher<(string, string?), IResourcesResult, long>? cacher;
    private AssetErrorCollector? errorCollecter;
    private IAssetBundleDNS? mainDNS;
    private IAssetBundleConst? iconst;
    private long on1secInvID = -1;
    private long on100msInvID = -1;
    private bool reseting;

    /// <summary>Raised when an entry leaves the cache for good.</summary>
    public event Action<(string Path, string? BundleName), IResourcesResult>? onResourceRemove;

    /// <summary>Raised after an eviction when the parked tier counted empty at the last refresh.</summary>
    public event Action? onAllPendingRemoved;

    /// <inheritdoc/>
    public IScheduler<Pair<Func<ILinkCallBack?>, (string, string)>>? dlExecutor { get; set; }

    /// <inheritdoc/>
    public IScheduler<Pair<Func<ILinkCallBack?>, (string, string)>>? loadMethodExecutor { get; set; }

    /// <inheritdoc/>
    public IAssetBundleLoader? mainLoader { get; set; }

    /// <summary>The cache, for its limits and counts.</summary>
    public GeneralUseOrderedRemoveCacher<(string, string?), IResourcesResult, long> Cacher => cacher ??= MakeCacher();

    /// <summary>The retry collector of this loader.</summary>
    public AssetErrorCollector ErrorCollector => errorCollecter ??= Owner.GetOrAdd<AssetErrorCollector>();

    /// <summary>The catalogue.</summary>
    public IAssetBundleDNS? DNS => mainDNS;

    /// <summary>The constants; stored, not read here.</summary>
    public IAssetBundleConst? Const => iconst;

    /// <summary>The usage tag of this loader on bundle <paramref name="bundleName"/>.</summary>
    public static string BundleLoadingTag(string? bundleName) => "DRLoader:" + bundleName;

    /// <summary>The bundle loader's options for resource options: bits 1 and 2 stay, 32 becomes 4.</summary>
    public static int ResourcesLoadOption2AssetBundleLoadOption(int options) => (options & 3) | ((options >> 3) & 4);

    /// <inheritdoc/>
    public void SetupDNS(IAssetBundleDNS dns) => mainDNS = dns;

    /// <inheritdoc/>
    public void setConst(IAssetBundleConst iconst) => this.iconst = iconst;

    /// <inheritdoc/>
    public LinkCallBack<IResourcesResult> LoadAsync<T>(string path, string? bundleName, Action<float, float>? progress, int options, string? UsageKey, (string, string) callerInfo)
        where T : class => LoadAsync(path, bundleName, progress, options, UsageKey, callerInfo, typeof(T));

    /// <inheritdoc/>
    public LinkCallBack<IResourcesResult> LoadAsync(string path, string? bundleName, Action<float, float>? progress, int options, string? UsageKey, (string, string) callerInfo, Type loadType)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(loadType);
        var answer = new LinkCallBack<IResourcesResult>(true);
        Cacher.getCache((path, bundleName), UsageKey, progress, new LoadRequest(new ResourcesLoadParam(options, loadType), callerInfo))
            .SafeSetCBEnd(this, p => answer.Trigger(p.Key));
        return answer;
    }

    /// <inheritdoc/>
    public void ReleaseUse(string path, string? bundleName, string? UsageKey) => Cacher.noLongerUse((path, bundleName), UsageKey);

    /// <inheritdoc/>
    public void ReleaseUse(string? UsageKey) => Cacher.noLongerUse(UsageKey);

    /// <inheritdoc/>
    public void ReleaseUse() => Cacher.noLongerUse();

    /// <inheritdoc/>
    public void clearPendingRes() => Cacher.RemoveNonUsed();

    /// <inheritdoc/>
    public LinkCallBack<object> Reset()
    {
        reseting = true;
        return Cacher.waitIfLoading().Select(_ =>
        {
            Cacher.Reset();
            progressCBMap.Clear();
            BuiltIn.ReleaseUnusedAsync();
            reseting = false;
            return (object)null!;
        });
    }

    /// <inheritdoc/>
    public bool isResourceCached(string cat, string name)
    {
        if (mainDNS is null || mainLoader is null)
        {
            return false;
        }

        foreach (var candidate in mainDNS.get_probe_List(cat, name, AssetBundleDNS.Load_Method_DLo))
        {
            if (mainLoader.isCachedInFile(candidate.path))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The 1 s tick: evicts what has been parked <see cref="NonUseCachingTime"/> or longer, then refreshes the counts.</summary>
    public void Sweep()
    {
        Cacher.RemoveNonUsedByOrder(LoaderClock.MonotonicTicks() - (long)(NonUseCachingTime * TimeSpan.TicksPerSecond));
        Cacher.UpdateInfo();
        inUseCacheSize = Cacher.nowCacheSize;
        pendingDelCacheSize = Cacher.nowPendingDeleteCacheSize;
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _ = Cacher;
        _ = ErrorCollector;
        mainLoader ??= DorvaAssetBundleLoader.Instance;
        (on1secInvID, on100msInvID) = LoaderClock.StartTicks(Owner, Sweep, PollProgress);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (printDetail)
        {
            printDetail = false;
            Cacher.printStatus = true;
        }

        if (clearPending)
        {
            clearPending = false;
            clearPendingRes();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        LoaderClock.StopTicks(ref on1secInvID, ref on100msInvID);
        base.OnDestroyed();
    }

    private GeneralUseOrderedRemoveCacher<(string, string?), IResourcesResult, long> MakeCacher() =>
        new((_, _) => cTime.getNowTime(), OnEvicted, Fetch, noUsageIncrementIfNullTag: true)
        {
            maxPendingLimit = DefaultPendingLimit,
        };

    private LinkCallBack<IResourcesResult>? Fetch((string, string?) key, Action<float, float> progress, List<object?> userData)
    {
        var param = new ResourcesLoadParam(0, typeof(IAsset));
        (string, string) callerInfo = default;
        bool first = true;
        foreach (var data in userData)
        {
            if (data is not LoadRequest request)
            {
                continue;
            }

            param = ResourcesLoadParam.merge(param, request.Param);
            if (first)
            {
                callerInfo = request.CallerInfo;
                first = false;
            }
        }

        var (path, bundleName) = key;
        var attempts = new Attempts(BundleSources.IsLocalForRetry(CutDirectFileHead(path)) ? LocalAttempts : WebAttempts);
        return LoadAsync_WithErrorHandle(path, bundleName, progress, param.options, callerInfo, param.loadType, attempts);
    }

    private LinkCallBack<IResourcesResult> LoadAsync_WithErrorHandle(string path, string? bundleName, Action<float, float>? progress, int options, (string, string) callerInfo, Type type, Attempts attempts)
    {
        var answer = new LinkCallBack<IResourcesResult>(true);
        var job = ErrorCollector.registerCount(path + "|" + bundleName, _ => HelpDelayer.Instance?.DelayDo(
            RetryDelay,
            () =>
            {
                if (SceneObject.IsAlive(this))
                {
                    LoadAsync_WithErrorHandle(path, bundleName, progress, options, callerInfo, type, attempts).SafeSetCBEnd(this, answer.Trigger);
                }
            },
            ignoreTimeScale: true));

        LoadAsync_Direct(path, bundleName, progress, options, callerInfo, type, attempts).SafeSetCBEnd(this, x =>
        {
            bool noRetry = (options & (int)ResourcesLoadOption.NoRetry) != 0;
            if (!x.isSuccess && !noRetry && attempts.Spent)
            {
                x.canNotBeRetry = true;
            }

            if (x.isSuccess || x.canNotBeRetry || noRetry)
            {
                job.unRegister();
                answer.Trigger(x);
            }
            else
            {
                job.registerError(x.err);
            }
        });
        return answer;
    }

    private LinkCallBack<IResourcesResult> LoadAsync_Direct(string path, string? bundleName, Action<float, float>? progress, int options, (string, string) callerInfo, Type type, Attempts attempts)
    {
        attempts.used++;
        if (path.StartsWith(AssetBundleDNS.PathHead_Resources, StringComparison.Ordinal))
        {
            return LoadAsync_Resources(path[AssetBundleDNS.PathHead_Resources.Length..], bundleName, progress, type);
        }

        if (path.StartsWith(AssetBundleDNS.PathHead_DirectFile, StringComparison.Ordinal))
        {
            return LoadAsync_File(path[AssetBundleDNS.PathHead_DirectFile.Length..], bundleName, progress, type);
        }

        return LoadAsync_Bundle(path, bundleName, progress, options, callerInfo, type, attempts);
    }

    private void OnEvicted((string, string?) key, IResourcesResult value)
    {
        onResourceRemove?.Invoke(key, value);
        if (value.isFromBundle && value.path is { } bundlePath)
        {
            string tag = BundleLoadingTag(value.bundleName);
            mainLoader?.ReleaseUseofBundle(bundlePath, tag);
            holdingBundleHandle.Remove((bundlePath, tag));
        }

        if (reseting && value is ResourcesResultCore { RawRes: IAsset asset } && asset is not ObjectTemplate)
        {
            BuiltIn.Release(asset);
        }

        if (Cacher.nowPendingDeleteCacheSize == 0)
        {
            onAllPendingRemoved?.Invoke();
        }
    }

    private void PollProgress()
    {
        foreach (var (callback, getter) in progressCBMap.ToList())
        {
            callback(Math.Clamp(getter(), 0f, 1f), 1f);
        }
    }

    private static string CutDirectFileHead(string path) =>
        path.StartsWith(AssetBundleDNS.PathHead_DirectFile, StringComparison.Ordinal) ? path[AssetBundleDNS.PathHead_DirectFile.Length..] : path;

    private sealed record LoadRequest(ResourcesLoadParam Param, (string, string) CallerInfo);

    /// <summary>The attempts one fetch may make, retries and integrity reloads included.</summary>
    private sealed class Attempts(int limit)
    {
        public int used;

        public bool Spent => used >= limit;
    }
}
