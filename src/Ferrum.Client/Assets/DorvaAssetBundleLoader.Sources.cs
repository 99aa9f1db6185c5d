/*
 * Runs one attempt at loading a bundle and turns the outcome into a BundleResult.
 * LoadBundleAsync_Direct picks the file or the web route; both end in SendPack, which gets a
 * request from CachedReq_GetAssetBundle, sends it under the stall time-out and builds the answer
 * in LocalAnswer or WebAnswer. Requests of different storage modes do not overlap: the gate counts
 * the active ones, parks those of another mode, and ChkModeShouldChg releases them when the count
 * is zero. LoadBundleAsync_Local_Jar opens packs outside that gate. Running loads keep a getter in
 * progressCBMap, which PollProgress reads.
 */
using Ferrum.Client.Net;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Packs;
using Ferrum.Runtime.Web;

namespace Ferrum.Client.Assets;

public sealed partial class DorvaAssetBundleLoader
{
    /// <summary>
    /// Maps a caller's progress callback to a getter of the load's current fraction. The callback
    /// is the key, so one delegate has one getter at a time.
    /// </summary>
    private readonly Dictionary<Action<float, float>, Func<float>> progressCBMap = [];
    /// <summary>
    /// Chains parked by CachedReq_GetAssetBundle under the mode they need, until ChkModeShouldChg
    /// puts that mode in force.
    /// </summary>
    private readonly BiMultiKeyDictionary<CacheCompressionMode, LinkCallBack<object>> nowPendingModeReq = new();
    /// <summary>
    /// Goes up when a request is handed out and down when its finish chain is triggered. A mode
    /// without an entry counts as 0.
    /// </summary>
    private readonly Dictionary<CacheCompressionMode, int> nowActiveModeReqCnt = [];

    /// <summary>The storage mode now in force.</summary>
    public CacheCompressionMode nowMode_Type { get; private set; } = CacheCompressionMode.None;

    /// <summary>Requests of <paramref name="mode"/> created and not yet finished.</summary>
    public int ActiveCount(CacheCompressionMode mode) => nowActiveModeReqCnt.GetValueOrDefault(mode);

    /// <inheritdoc/>
    public bool isCachedInFile(string loadP) => BundleSources.isCachedInFileEx(loadP);

    /// <summary>One attempt: a local or a web load, by the path's head.</summary>
    public LinkCallBack<BundleResult> LoadBundleAsync_Direct(string path, Action<float, float>? progress, int options)
    {
        // The address returned by Resolve, not the incoming path, is what both routes load and
        // report.
        var (route, address) = BundleSources.Resolve(path);
        return route == BundleSources.Route.Local
            ? LoadBundleAsync_Local(address, options, progress)
            : LoadBundleAsync_Direct_Web(address, progress, options);
    }

    /// <summary>A pack request passing the storage-mode gate: answers (request, finish chain) once its mode is in force.</summary>
    public LinkCallBack<Pair<HttpOp, LinkCallBack<object>>> CachedReq_GetAssetBundle(string url, (string Name, UInt128 Version) entry, int options)
    {
        var mode = (options & (int)BundleLoadingOption.NonCompressed) != 0 ? CacheCompressionMode.NonCompressed : CacheCompressionMode.Compressed;
        // The mode starts as None, so the first request does not match and is parked. None has no
        // active requests, so ChkModeShouldChg switches at once, and the released chain calls this
        // method again, now with a matching mode.
        if (mode == nowMode_Type)
        {
            // Counted before the request is handed out, so the mode cannot switch between creation
            // and sending.
            nowActiveModeReqCnt[mode] = ActiveCount(mode) + 1;
            var request = HttpOp.Pack(url, entry.Name, entry.Version);
            var finish = new LinkCallBack<object>(true);
            // Whoever receives the pair must trigger this chain once when the request is over,
            // whatever its outcome; until then the count stays up and the mode cannot change.
            finish.SetCB<object>(_ =>
            {
                // The count must drop before the check, which reads it to decide whether the mode
                // may switch.
                nowActiveModeReqCnt[mode] = ActiveCount(mode) - 1;
                ChkModeShouldChg();
                return null;
            });
            return LinkCallBack<Pair<HttpOp, LinkCallBack<object>>>.DirectExec(new(request, finish));
        }

        var waiting = new LinkCallBack<object>(true);
        var answer = new LinkCallBack<Pair<HttpOp, LinkCallBack<object>>>(true);
        waiting.SetCB<object>(_ =>
        {
            // Goes through the whole gate again instead of creating the request here. If the mode
            // has moved on in the meantime, the call is parked anew and the answer still comes
            // later.
            CachedReq_GetAssetBundle(url, entry, options).SetCB<object>(p =>
            {
                answer.Trigger(p);
                return null;
            });
            return null;
        });
        nowPendingModeReq.add(mode, waiting);
        ChkModeShouldChg();
        return answer;
    }

    /// <summary>Switches the storage mode once no request of the current one is active.</summary>
    public void ChkModeShouldChg()
    {
        if (ActiveCount(nowMode_Type) != 0)
        {
            return;
        }

        // Takes the first mode that has waiting chains; when none has, the mode stays as it is.
        foreach (var (mode, chains) in nowPendingModeReq.forwardKeyDictionary)
        {
            if (chains.Count > 0)
            {
                nowMode_Type = mode;
                // This setting is shared by the pack requests, which is why it changes only while
                // none of the current mode is active.
                PackCache.CompressNewEntries = mode == CacheCompressionMode.Compressed;
                break;
            }
        }

        var released = nowPendingModeReq.forwardKeyDictionaryGet(nowMode_Type);
        // The entry goes before the chains run, because a triggered chain re-enters the gate and
        // may park itself again under the same key.
        nowPendingModeReq.removeKey(nowMode_Type);
        foreach (var chain in released)
        {
            chain.Trigger(null!);
        }
    }

    /// <summary>A load of a file address through the pack request, with the stall time-out.</summary>
    public LinkCallBack<BundleResult> LoadBundleAsync_Local(string path, int options, Action<float, float>? progress)
    {
        path = BundleSources.removePathFunctionHead(path);
        var entry = BundleSources.getHashFromURL(path);
        return SendPack(path, entry, options, progress, web: false);
    }

    /// <summary>A load of a web address: served from the pack cache when the version is there, else downloaded.</summary>
    public LinkCallBack<BundleResult> LoadBundleAsync_Direct_Web(string path, Action<float, float>? progress, int options)
    {
        path = BundleSources.removePathFunctionHead(path);
        bool isCached = BundleSources.isCachedInFileEx(path);
        bool noDownload = (options & (int)BundleLoadingOption.NoDownload) != 0;
        if (BaseCommon.showBundleLog)
        {
            Log.Info("LoadBundleAsync_Direct(download:" + (!isCached) + "|noDL:" + noDownload + "):" + path);
        }

        // Blocked here, before SendPack, so no request is created, no mode slot is taken and no
        // live download unit is registered.
        if (noDownload && !isCached)
        {
            return LinkCallBack<BundleResult>.DirectExec(new BundleResult(false, null, path, "download with web but blocked by canDownload", true));
        }

        string tracePrefix = "LoadBundleAsync_Direct(download:" + (!isCached) + ")";
        // A live unit is registered only for a real download; a pack served from the cache passes
        // null.
        return SendPack(path, BundleSources.getHashFromURL(path), options, progress, web: true, live: isCached ? null : RegisterLive(path), tracePrefix);
    }

    /// <summary>
    /// A load of a pack shipped in the program's package: a path under the package folder, or a
    /// "jar:file://…!/assets/X" address, is read through the package reader (checked against leaving
    /// the package); any other "jar:file://" path is opened as a file. No storage-mode gate, no stall time-out.
    /// </summary>
    public LinkCallBack<BundleResult> LoadBundleAsync_Local_Jar(string path, Action<float, float>? progress)
    {
        path = BundleSources.removePathFunctionHead(path);
        var trace = new CodeUseTimeCounter();
        PackOpen op;
        try
        {
            // A non-null PackageRelative result selects the package reader; null means the path is
            // opened as a file once its jar head is cut.
            op = BundleSources.PackageRelative(path) is { } inPackage
                ? AssetPack.OpenPackageAsync(inPackage)
                : AssetPack.OpenFileAsync(BundleSources.CutJarHead(path));
        }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or IOException)
        {
            Log.Error("LoadBundleAsync_Local_Jar refused:" + path + ":" + e.Message);
            // Progress is completed on refusal too, so a caller's progress display does not stay
            // unfinished.
            progress?.Invoke(1f, 1f);
            return LinkCallBack<BundleResult>.DirectExec(new BundleResult(false, null, path, e.Message, false));
        }

        if (progress is not null)
        {
            progressCBMap[progress] = () => op.Progress;
        }

        var answer = new LinkCallBack<BundleResult>(true);
        op.Completed += _ =>
        {
            if (progress is not null)
            {
                // Removed before the final report, so later polls do not call back for a finished
                // load.
                progressCBMap.Remove(progress);
            }

            progress?.Invoke(1f, 1f);
            trace.printIfTimeNot0("LoadBundleAsync_Local st:" + path);
            // Three cases: an operation that is not done gives "not isDone", a done one without a
            // pack gives its own error or the same text, and one with a pack gives an empty error.
            string error = !op.Done ? "not isDone" : op.Pack is null ? op.Error ?? "not isDone" : string.Empty;
            answer.Trigger(new BundleResult(op.Pack is not null, op.Pack, path, error, false));
        };
        return answer;
    }

    /// <summary>
    /// Answers null when there is no running host or no progress instance, and callers then skip
    /// the reporting. The size is 0 without a DNS, and the label is the part after the last slash:
    /// "a/b/c.ab" gives "c.ab".
    /// </summary>
    private ILiveDownloadUnit? RegisterLive(string path)
    {
        if (Ferrum.Runtime.Hosting.RuntimeHost.Current is null)
        {
            return null;
        }

        long size = m_dns?.getBundleSize(path, true) ?? 0;
        int slash = path.LastIndexOf('/');
        return LiveDownloadProgress.Instance?.AddData(0, size, slash < 0 ? path : path[(slash + 1)..]);
    }

    private LinkCallBack<BundleResult> SendPack(string path, (string Name, UInt128 Version) entry, int options, Action<float, float>? progress, bool web, ILiveDownloadUnit? live = null, string? tracePrefix = null)
    {
        var answer = new LinkCallBack<BundleResult>(true);
        // Web paths are checked before the gate is entered, so a refused one leaves no count to
        // give back. The live unit is set to complete because no request will do it.
        if (web && HttpUrlRules.Resolve(path, out string refusal) is null)
        {
            live?.UpdateDataByPercent01(1f);
            Log.Error("DownAssetBundle Fail|" + path + ":" + refusal);
            return LinkCallBack<BundleResult>.DirectExec(new BundleResult(false, null, path, refusal, false));
        }

        var trace = new CodeUseTimeCounter();
        string label = web ? tracePrefix + " st:" + path : "LoadBundleAsync_Local st:" + path;
        void Step(string mark)
        {
            if (web && BaseCommon.showBundleLog)
            {
                trace.printIfTimeNot0(tracePrefix + " " + mark + ":" + path);
            }
        }

        CachedReq_GetAssetBundle(path, entry, options).SetCB<object>(pair =>
        {
            Step("1");
            var request = pair.Key;
            var finish = pair.Value;
            request.Chunked = web;
            if (progress is not null)
            {
                // Reading this getter also feeds the live unit, so between start and end that unit
                // advances with PollProgress.
                progressCBMap[progress] = () =>
                {
                    live?.UpdateDataByPercent01(request.Progress);
                    return request.Progress;
                };
            }

            // 30 applies until setConst has supplied the constants.
            float timeout = m_iconst?.ASSETBUNDLE_DL_TIMEOUT ?? 30;
            HttpCommon.DoWebRequestWithTimeout(request, timeout, this, doHttpExecutor).SetCB<object>(wait =>
            {
                // Comes first, and after a time-out as well: it frees the mode slot, so parked
                // requests can go on before this answer runs caller code.
                finish.Trigger(null!);
                if (progress is not null)
                {
                    // The getter reads the request, which WebAnswer may dispose, so it is taken
                    // out before the answer is built.
                    progressCBMap.Remove(progress);
                }

                Step("2");
                trace.printIfTimeNot0(label);

                answer.Trigger(web ? WebAnswer(path, request, wait.isTimeout, progress, live, () => Step("3")) : LocalAnswer(path, request, progress));
                return null;
            });
            return null;
        });
        return answer;
    }

    private static BundleResult LocalAnswer(string path, HttpOp request, Action<float, float>? progress)
    {
        progress?.Invoke(1f, 1f);
        if (!request.Done)
        {
            // The stall time-out has aborted it, and its end is not back yet: the abort is the answer, and the
            // unfinished pack is never asked for.
            return new BundleResult(false, null, path, HttpOp.AbortedError, false);
        }

        AssetPack? bundle = null;
        if (!request.FailedStatus && !request.FailedTransport)
        {
            try
            {
                bundle = AssetPack.Open(request.TakePack());
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or Ferrum.Runtime.Assets.AssetRefusedException)
            {
                Log.Exception(e);
            }
        }

        // Success rests on the pack alone: a failed request or a refused pack leaves the bundle
        // null.
        return new BundleResult(bundle is not null, bundle, path, request.Error, false);
    }

    private static BundleResult WebAnswer(string path, HttpOp request, bool timedOut, Action<float, float>? progress, ILiveDownloadUnit? live, Action taken)
    {
        live?.UpdateDataByPercent01(1f);
        // The path is cut out of the error because the log line below adds it again. A text made
        // of the path alone becomes empty and then counts as no error.
        string error = (request.Error ?? string.Empty).Replace(path, string.Empty, StringComparison.Ordinal);
        // A time-out replaces whatever the request reported, and being non-empty it also keeps the
        // pack from being opened.
        if (timedOut)
        {
            error = "ITimeout";
        }

        if (error.Length == 0 && !request.FailedStatus && !request.FailedTransport)
        {
            progress?.Invoke(1f, 1f);
            AssetPack? bundle = null;
            try
            {
                bundle = AssetPack.Open(request.TakePack());
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or Ferrum.Runtime.Assets.AssetRefusedException)
            {
                error = e.Message;
            }

            taken();
            // Disposed only after TakePack has been tried, since the pack comes out of the
            // request.
            request.Dispose();
            if (bundle is null && error.Length == 0)
            {
                error = "assetBundle is null";
            }

            if (bundle is not null)
            {
                return new BundleResult(true, bundle, path, string.Empty, false);
            }
        }

        // Reached with an empty text when only the failure flags are set; a status of 404 then
        // reads "HTTP 404".
        if (error.Length == 0)
        {
            error = "HTTP " + request.Status;
        }

        Log.Error("DownAssetBundle Fail|" + path + ":" + error);
        return new BundleResult(false, null, path, error, false);
    }

    private void PollProgress()
    {
        // Works on a copy, because a callback may start or end a load and so change the map during
        // the loop. Getter values are clamped, so 1.2 is reported as 1.
        foreach (var (callback, getter) in progressCBMap.ToList())
        {
            callback(Math.Clamp(getter(), 0f, 1f), 1f);
        }
    }
}
