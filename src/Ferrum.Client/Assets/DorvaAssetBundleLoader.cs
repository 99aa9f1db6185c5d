/*
 * Shares loaded bundles among callers and decides when they load, retry and unload.
 * LoadBundleAsync turns a path into a name and hash key, passes the gate of that name and asks the
 * cacher, which calls LoadForCache on a miss; from there LoadBundleAsync_WithErrorHandle runs
 * single attempts until one answers for good. Releases only inform the cacher, and Sweep, run each
 * second, drops what has been unused long enough. When a name's hash changes, doBundleHashChange
 * waits for the old version to fall out of use before the new one loads. LoaderClock supplies the
 * ticks and the monotonic time that orders releases.
 */
using System.Collections;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Packs;
using Ferrum.Runtime.Platform;

namespace Ferrum.Client.Assets;

/// <summary>
/// Turns bundle paths into loaded bundles: one load per version shared by all callers, one version per
/// name at a time, bounded retries, and unloading 10 to 11 s after the last release with at most 20 kept.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed partial class DorvaAssetBundleLoader : Singleton<DorvaAssetBundleLoader>, IAssetBundleLoader
{
    /// <summary>Most bundles kept loaded without a user.</summary>
    public const int MaxUnused = 20;

    /// <summary>Bundles in the using tier (refreshed each second).</summary>
    public long inUseCacheSize;

    /// <summary>Bundles in the unused tier (refreshed each second).</summary>
    public long pendingDelCacheSize;

    /// <summary>Bundles parked under holds (refreshed each second).</summary>
    public long holdingCacheSize;

    /// <summary>When set, the next refresh dumps the cache.</summary>
    public bool printDetail;

    /// <summary>Retry limit of a web path.</summary>
    public float retryLimit = 10;

    /// <summary>Retry limit of a local path.</summary>
    public float retryLimitLocal = 1;

    /// <summary>Seconds a bundle stays loaded after its last release.</summary>
    public float NonUseBundleCachingTime = 10;

    /// <summary>
    /// Timer ids from LoaderClock.StartTicks; -1 means that no tick is running.
    /// </summary>
    private long on1secInvID = -1;
    private long on100msInvID = -1;
    /// <summary>
    /// Null until setConst is called; readers fall back to a default of their own.
    /// </summary>
    private IAssetBundleConst? m_iconst;
    private IAssetBundleDNS? m_dns;
    private AssetErrorCollector? errorCollecter;
    /// <summary>
    /// Supplies the cacher's order keys from the same monotonic clock that Sweep uses for its
    /// cutoff, so the two can be compared.
    /// </summary>
    private readonly ChunkedTimeLimit cTime = new(1, 1000, LoaderClock.MonotonicTicks);
    /// <summary>
    /// One gate per bundle name, made at the first load of that name. Reset replaces the whole map,
    /// which also forgets the hash last seen for a name.
    /// </summary>
    private Dictionary<string, CriticalSectionByKey<string>> bundleHashMap = [];
    private GeneralUseOrderedRemoveCacher<DorvaAssetBundleKey, BundleResult, long>? cacher;
    private IMultiExecutor? httpExec;

    /// <summary>The pins.</summary>
    public readonly NotTiUSEbundleMap NotToBeUnloadedBundle = new();

    /// <inheritdoc/>
    public event Action? OnResetEvent;

    /// <inheritdoc/>
    public IScheduler<Pair<Func<ILinkCallBack?>, (string, string)>>? dlExecutor { get; set; }

    /// <inheritdoc/>
    public IScheduler<Func<IEnumerator?>>? doHttpExecutor { get; set; }

    /// <summary>The retry collector of this loader.</summary>
    public AssetErrorCollector ErrorCollector => errorCollecter ??= Owner.GetOrAdd<AssetErrorCollector>();

    /// <summary>
    /// Made on first use, so members that need the cacher also work before OnCreated has run.
    /// </summary>
    private GeneralUseOrderedRemoveCacher<DorvaAssetBundleKey, BundleResult, long> Cacher => cacher ??= MakeCacher();

    /// <summary>Bundles in the unused tier now.</summary>
    public long UnusedCount
    {
        get
        {
            // The size is a stored figure, so it is refreshed first; otherwise it would date from
            // the last sweep.
            Cacher.UpdateInfo();
            return Cacher.nowPendingDeleteCacheSize;
        }
    }

    /// <inheritdoc/>
    public void setHttpExec(int numberOfExecutor)
    {
        // Scheduler and executor come as a pair from one call and are replaced together.
        var queue = SystemExecutors.MakeWebRequests();
        doHttpExecutor = queue.Scheduler;
        httpExec = queue.Executor;
    }

    /// <inheritdoc/>
    public void setConst(IAssetBundleConst iconst) => m_iconst = iconst;

    /// <inheritdoc/>
    public void setDNS(IAssetBundleDNS dns) => m_dns = dns;

    /// <inheritdoc/>
    public LinkCallBack<BundleResult> LoadBundleAsync(string path, Action<float, float>? progress, int options, string? UsageKey, (string, string) callerInfo)
    {
        // Turns away an uncached web path before the key, the gate and the cacher are touched, so
        // a blocked request neither retires the loaded version of that name nor leaves a cache
        // entry. Local heads are exempt, as they need no download. The web route checks again when
        // the load really starts.
        if ((options & (int)BundleLoadingOption.NoDownload) != 0
            && !path.StartsWith("file://", StringComparison.Ordinal)
            && !path.StartsWith("jar:file://", StringComparison.Ordinal)
            && !path.StartsWith(BundleSources.FileBundleHead, StringComparison.Ordinal)
            && !isCachedInFile(path))
        {
            return LinkCallBack<BundleResult>.DirectExec(new BundleResult(false, null, path, "download with web but blocked by canDownload(pchk)", true));
        }

        var key = DorvaAssetBundleKey.FromPath(path);
        // Done ahead of the gate, so a pin on another hash of this name is dealt with before the
        // old version is retired.
        NotToBeUnloadedBundle.removeBundleIfHashDiff(key.name, key.hash);
        if (!bundleHashMap.TryGetValue(key.name, out var gate))
        {
            gate = new CriticalSectionByKey<string>();
            string name = key.name;
            // Run by the gate when the hash for this name changes; loads of the new hash wait for
            // the chain it returns.
            gate.setOnChangingAction((oldHash, newHash) => doBundleHashChange(name, oldHash, newHash).Select(static ok => (object)ok));
            bundleHashMap[key.name] = gate;
        }

        var answer = new LinkCallBack<BundleResult>(true);
        // The cache lookup is passed as a function because it may run only once the gate admits
        // this hash. Callers of the same key share one load there, each adding its usage key,
        // progress callback and options.
        gate.ExecThis(
            () => Cacher.getCache(key, UsageKey, progress, new LoadUserData(options, callerInfo)).Select(p => p.Key),
            key.hash).SetCB<object>(r =>
            {
                // After the loader is destroyed the answer is not triggered, so a caller must not
                // count on being called back.
                if (SceneObject.IsAlive(this))
                {
                    answer.Trigger(r);
                }

                return null;
            });
        return answer;
    }

    /// <inheritdoc/>
    public void ReleaseUseofBundle(string path, string UsageKey) =>
        Cacher.noLongerUse(DorvaAssetBundleKey.FromPath(BundleSources.removePathFunctionHead(path)), UsageKey);

    /// <inheritdoc/>
    public void ReleaseUseofBundle(string UsageKey) => Cacher.noLongerUse(UsageKey);

    /// <inheritdoc/>
    public void ReleaseUseofBundle() => Cacher.noLongerUse();

    /// <inheritdoc/>
    public LinkCallBack<object> Reset(bool keepHoldingMap)
    {
        // Nothing is cleared until running loads have ended; clearing earlier would let a late
        // result land in a cache that has just been emptied.
        return Cacher.waitIfLoading().Select(_ =>
        {
            bundleHashMap = [];
            // The cacher's reset empties its holder map in place, so the kept holds are copied first.
            List<Pair<DorvaAssetBundleKey, GeneralUseOrderedRemoveCacher<DorvaAssetBundleKey, BundleResult, long>.SpecHolderHandle>>? holds = null;
            if (keepHoldingMap)
            {
                holds = [];
                foreach (var (key, handles) in Cacher.specialHoldingMap.forwardKeyDictionary)
                {
                    foreach (var handle in handles)
                    {
                        // Stored flat, one pair per handle: a key held three times gives three
                        // entries, and all three holds survive.
                        holds.Add(new(key, handle));
                    }
                }
            }

            Cacher.Reset();
            if (holds is not null)
            {
                // The same handles go back in, so callers can still pass theirs to
                // removeSpecialHoldingMap.
                Cacher.specialHoldingMap.addAll(holds);
            }

            progressCBMap.Clear();
            // Raised last, so that handlers find the cache, gates and progress map already reset.
            OnResetEvent?.Invoke();
            return (object)null!;
        });
    }

    /// <inheritdoc/>
    public GeneralUseOrderedRemoveCacher<DorvaAssetBundleKey, BundleResult, long>.SpecHolderHandle HoldASpecialAsset(string path)
    {
        string plain = BundleSources.removePathFunctionHead(path);
        Log.Info("HoldASpecialAsset:" + plain);
        return Cacher.HoldASpecialAsset(DorvaAssetBundleKey.FromPath(path));
    }

    /// <inheritdoc/>
    public void removeSpecialHoldingMap(string path, GeneralUseOrderedRemoveCacher<DorvaAssetBundleKey, BundleResult, long>.SpecHolderHandle handle) =>
        Cacher.removeSpecialHoldingMap(DorvaAssetBundleKey.FromPath(path), handle);

    /// <inheritdoc/>
    public void NotToUnloadThisBundle(string path) => NotToBeUnloadedBundle.addCount(DorvaAssetBundleKey.FromPath(path));

    /// <inheritdoc/>
    public void CancelNotToUnloadThisBundle(string path) => NotToBeUnloadedBundle.removeCount(DorvaAssetBundleKey.FromPath(path));

    /// <inheritdoc/>
    public void clearPendingRes() => Cacher.RemoveNonUsed();

    /// <summary>The 1 s sweep: unloads what was released at least <see cref="NonUseBundleCachingTime"/> ago.</summary>
    public void Sweep()
    {
        // With the default 10 the cutoff lies 100,000,000 ticks before now. A bundle released at
        // second 3.5 is therefore kept by the sweep at second 13 and dropped by the one at second
        // 14.
        Cacher.RemoveNonUsedByOrder(LoaderClock.MonotonicTicks() - (long)(NonUseBundleCachingTime * TimeSpan.TicksPerSecond));
        // The three sizes below are copies of stored figures, so they are right only after this
        // call.
        Cacher.UpdateInfo();
        inUseCacheSize = Cacher.nowCacheSize;
        pendingDelCacheSize = Cacher.nowPendingDeleteCacheSize;
        holdingCacheSize = Cacher.specialHoldingResMapSize;
    }

    /// <summary>An attempt series with its retries; the answer comes once it succeeds or may not be retried.</summary>
    public LinkCallBack<BundleResult> LoadBundleAsync_NonCache(string path, Action<float, float>? progress, int options, (string, string) callerInfo) =>
        LoadBundleAsync_WithErrorHandle(BundleSources.removePathFunctionHead(path), progress, options, callerInfo, 0);

    /// <summary>One attempt series starting at <paramref name="retry"/>.</summary>
    public LinkCallBack<BundleResult> LoadBundleAsync_WithErrorHandle(string path, Action<float, float>? progress, int options, (string, string) callerInfo, int retry)
    {
        // Kept as passed in, because the retry limit is chosen from it and the next series starts
        // with it; the attempt itself uses the stripped path.
        string orgPath = path;
        path = BundleSources.removePathFunctionHead(path);
        var answer = new LinkCallBack<BundleResult>(true);
        AssetErrorCollector.LoadingJob? job = null;
        // The collector calls this when a registered error is to be retried. The new series starts
        // 1 to 3 s later, at random so that loads which failed together do not all return
        // together, and counts on from retry + n. Its result goes to this same answer, so the
        // caller sees one chain however many series run.
        job = ErrorCollector.registerCount(path, n => HelpDelayer.Instance?.DelayDo(
            SharedRandom.Float(1f, 3f),
            () => LoadBundleAsync_WithErrorHandle(orgPath, progress, options, callerInfo, retry + n).SetCB<object>(r =>
            {
                if (SceneObject.IsAlive(this))
                {
                    answer.Trigger(r);
                }

                return null;
            }),
            ignoreTimeScale: true));

        LinkCallBack<BundleResult> attempt;
        if (dlExecutor is { } queue)
        {
            attempt = new LinkCallBack<BundleResult>(true);
            var started = attempt;
            // With a scheduler the attempt begins when the queue runs the job. The job returns its
            // own chain for the queue to follow, while "started" carries the result to the handler
            // below.
            queue.addJob(new Pair<Func<ILinkCallBack?>, (string, string)>(
                () => LoadBundleAsync_Direct(path, progress, options).Select(r =>
                {
                    started.Trigger(r);
                    return (object)r;
                }),
                callerInfo));
        }
        else
        {
            attempt = LoadBundleAsync_Direct(path, progress, options);
        }

        attempt.SetCB<object>(r =>
        {
            if (!SceneObject.IsAlive(this))
            {
                return null;
            }

            // With the default local limit of 1 and n = 1, the series at 0 may be retried and the
            // one at 1 may not, which makes two attempts. The web limit of 10 gives eleven in the
            // same way.
            float limit = BundleSources.IsLocalForRetry(orgPath) ? retryLimitLocal : retryLimit;
            if (limit <= retry)
            {
                r.nonRetryable = true;
            }

            // NoRetry ends the series without setting nonRetryable, so the result still tells the
            // caller that a later try is allowed.
            if (r.isSuccess || r.nonRetryable || (options & (int)BundleLoadingOption.NoRetry) != 0)
            {
                // The job leaves the collector before the answer goes out, so a finished load
                // cannot be started again.
                job.unRegister();
                answer.Trigger(r);
            }
            else
            {
                // The answer stays open here; it comes from the delayed series that the collector
                // starts.
                job.registerError(r.err);
            }

            return null;
        });
        return answer;
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        // Read for the side effect: the cacher and the collector are created now, before the ticks
        // that use the cacher begin.
        _ = Cacher;
        _ = ErrorCollector;
        _ = LiveDownloadProgress.Instance;
        (on1secInvID, on100msInvID) = LoaderClock.StartTicks(Owner, Sweep, PollProgress);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (printDetail)
        {
            // Cleared at once, so setting the flag asks for one dump and not one per frame.
            printDetail = false;
            Cacher.printStatus = true;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        // The ticks stop first, so that no sweep or progress poll runs on packs that are already
        // closed.
        LoaderClock.StopTicks(ref on1secInvID, ref on100msInvID);
        AssetPack.CloseAll(dropObjects: true);
        base.OnDestroyed();
    }

    /// <summary>
    /// The first delegate gives an entry its order key, the current time, so older releases have
    /// smaller keys and fall below Sweep's cutoff first.
    /// </summary>
    private GeneralUseOrderedRemoveCacher<DorvaAssetBundleKey, BundleResult, long> MakeCacher() =>
        new(
            (_, _) => cTime.getNowTime(),
            Unload,
            LoadForCache,
            noUsageIncrementIfNullTag: true)
        {
            maxPendingLimit = MaxUnused,
        };

    private LinkCallBack<BundleResult>? LoadForCache(DorvaAssetBundleKey key, Action<float, float> progress, List<object?> userData)
    {
        if (BaseCommon.showBundleLog)
        {
            Log.Info("bundle load:" + key.path);
        }

        int options = 0;
        (string, string) callerInfo = default;
        bool first = true;
        // One shared load can have several callers, whose data all arrive here. Their option bits
        // are joined, so if one passes 0 and another NoRetry, the load runs with NoRetry for both.
        // The caller info is that of the first.
        foreach (var data in userData.OfType<LoadUserData>())
        {
            options |= data.Options;
            if (first)
            {
                callerInfo = data.CallerInfo;
                first = false;
            }
        }

        // A key built from name and hash alone may have no path; its text form then stands in.
        return LoadBundleAsync_NonCache(key.path ?? key.ToString(), progress, options, callerInfo);
    }

    private void Unload(DorvaAssetBundleKey key, BundleResult result)
    {
        if (BaseCommon.showBundleLog)
        {
            Log.Info("bundle unload:" + key.path);
        }

        // A pinned pack leaves the cache but is parked and stays open. A failed result has no
        // pack, so there is nothing to park.
        if (NotToBeUnloadedBundle.IsPinned(key))
        {
            if (result.bundle is not null)
            {
                NotToBeUnloadedBundle.Park(key, result.bundle);
            }

            return;
        }

        // Objects already loaded from the pack are kept here, unlike at destruction, where they
        // are dropped with it.
        result.bundle?.Close(dropObjects: false);
    }

    private LinkCallBack<bool> doBundleHashChange(string name, string? oldHash, string newHash)
    {
        // No old hash means the first load of this name, so there is nothing to retire.
        if (oldHash is null)
        {
            return LinkCallBack<bool>.DirectExec(true);
        }

        Log.Info("Bundle Version Changed:" + name + "_" + oldHash + "=>" + newHash);
        // Made without a path, so finding the cached entry relies on keys being equal by name and
        // hash.
        var oldKey = new DorvaAssetBundleKey(name, oldHash);
        var answer = new LinkCallBack<bool>(true);
        // The order matters: the old version must finish loading, then lose its last user, and
        // only then be removed. Going from hash a1 to b2, loads of b2 wait until the users of a1
        // have released it, which keeps two versions of one name from being loaded together.
        Cacher.waitIfLoading(oldKey).SetCB<object>(_ =>
        {
            if (!SceneObject.IsAlive(this))
            {
                return null;
            }

            Log.Info("AB:waitCacheUnuse:" + name);
            Cacher.waitCacheUnuse(oldKey).SetCB<object>(unused =>
            {
                Log.Info("AB:removeCacheHard:" + name);
                Cacher.removeCacheHard(oldKey);
                answer.Trigger(unused);
                return null;
            });
            return null;
        });
        return answer;
    }

    /// <summary>
    /// Travels with a getCache call and comes back in LoadForCache's userData list.
    /// </summary>
    private sealed record LoadUserData(int Options, (string, string) CallerInfo);
}

/// <summary>The loaders' order keys: the host's monotonic time in 100 ns ticks, unaffected by wall-clock changes.</summary>
public static class LoaderClock
{
    /// <summary>The monotonic now, in ticks.</summary>
    public static long MonotonicTicks() =>
        (long)(Ferrum.Runtime.Hosting.RuntimeHost.Current!.Options.TimeSource.MonotonicSeconds * TimeSpan.TicksPerSecond);

    /// <summary>Starts a loader's 1 s housekeeping and 0.1 s progress ticks on unscaled time, bound to <paramref name="owner"/>; -1 ids without a delayer.</summary>
    public static (long Second, long Tenth) StartTicks(SceneObject owner, Action everySecond, Action everyTenth)
    {
        // Without a delayer no tick starts, so neither housekeeping nor progress polling runs for
        // this loader.
        if (HelpDelayer.Instance is not { } timer)
        {
            return (-1, -1);
        }

        return (timer.SetTimeInterval_Safe(1f, owner, everySecond, ignoreTimeScale: true), timer.SetTimeInterval_Safe(0.1f, owner, everyTenth, ignoreTimeScale: true));
    }

    /// <summary>Stops both ticks (when the delayer still exists) and sets their ids to -1.</summary>
    public static void StopTicks(ref long second, ref long tenth)
    {
        if (HelpDelayer.Instance is { } timer)
        {
            timer.StopTimeInterval(second);
            timer.StopTimeInterval(tenth);
        }

        second = tenth = -1;
    }
}
