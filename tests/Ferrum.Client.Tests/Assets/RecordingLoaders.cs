/*
 * Stands in for the resource loader and the bundle loader at once, so that a test can hand one
 * object to both sides of the code under test and read their calls from one list. A load writes
 * its line to Calls, takes its answer from the scripted functions and delivers it within the call,
 * or through Pending when Defer is set. Releases and setup calls write a line and do nothing else.
 * Queries answer with fixed values, and the special holding methods throw.
 */
using Ferrum.Client.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;

namespace Ferrum.Client.Tests.Assets;

/// <summary>Both loaders as one fake: loads answer what the test scripts per path, and every call is recorded in order.</summary>
internal sealed class RecordingLoaders : IResourcesLoader, IAssetBundleLoader
{
    /// <summary>
    /// Tests compare these lines literally, so their format is part of the contract. The prefix
    /// tells the loaders apart: res and releaseRes for resources, bundle and releaseBundle for
    /// bundles.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>When set, resource loads answer only when the test runs their entry of <see cref="Pending"/>.</summary>
    public bool Defer { get; set; }

    /// <summary>
    /// An entry carries the result chosen when the load was requested; changing Resource afterwards
    /// does not alter it. Entries stay in the list after they are run.
    /// </summary>
    public List<Action> Pending { get; } = [];

    /// <summary>The answer of a resource load per path; by default a failure with the text "no".</summary>
    public Func<string, IResourcesResult> Resource { get; set; } = path => Failed(path, "no");

    /// <summary>When set, the answer of a resource load per path and wanted type, in place of <see cref="Resource"/>.</summary>
    public Func<string, Type, IResourcesResult>? ResourceOfType { get; set; }

    /// <summary>The answer of a bundle load per path; by default a failure.</summary>
    public Func<string, BundleResult> Bundle { get; set; } = path => new BundleResult(false, null, path, "no", false);

    /// <summary>
    /// Sets no success flag, and relies on a new result not being a success.
    /// </summary>
    public static IResourcesResult Failed(string path, string err)
    {
        var r = ResourcesResult.create(typeof(object));
        r.path = path;
        r.err = err;
        return r;
    }

    public static IResourcesResult Found(string path, object payload)
    {
        var r = ResourcesResult.create(typeof(object));
        r.path = path;
        r.isSuccess = true;
        r.setRes(payload);
        return r;
    }

    public IScheduler<Pair<Func<ILinkCallBack?>, (string, string)>>? dlExecutor { get; set; }

    public IScheduler<Pair<Func<ILinkCallBack?>, (string, string)>>? loadMethodExecutor { get; set; }

    public IAssetBundleLoader? mainLoader { get; set; }

    /// <summary>
    /// Implemented explicitly, so it can be reached through IAssetBundleLoader but not through the
    /// class itself.
    /// </summary>
    IScheduler<Func<System.Collections.IEnumerator?>>? IAssetBundleLoader.doHttpExecutor { get; set; }

    public event Action? OnResetEvent;

    /// <summary>
    /// Forwards to the overload with a Type, so a generic call writes one line as well, with the
    /// name of T at its end.
    /// </summary>
    public LinkCallBack<IResourcesResult> LoadAsync<T>(string path, string? bundleName, Action<float, float>? progress, int options, string? UsageKey, (string, string) callerInfo)
        where T : class => LoadAsync(path, bundleName, progress, options, UsageKey, callerInfo, typeof(T));

    public LinkCallBack<IResourcesResult> LoadAsync(string path, string? bundleName, Action<float, float>? progress, int options, string? UsageKey, (string, string) callerInfo, Type loadType)
    {
        // Written before the answer is worked out, so a call whose script throws is still
        // recorded. A null usage key leaves its place empty, as in "res:a|0||String".
        Calls.Add("res:" + path + "|" + options + "|" + UsageKey + "|" + loadType.Name);
        // Progress is reported as complete at once, even when the answer itself is deferred.
        progress?.Invoke(1, 1);
        var result = ResourceOfType is { } typed ? typed(path, loadType) : Resource(path);
        if (!Defer)
        {
            return LinkCallBack<IResourcesResult>.DirectExec(result);
        }

        var later = new LinkCallBack<IResourcesResult>(true);
        Pending.Add(() => later.Trigger(result));
        return later;
    }

    /// <summary>
    /// Bundle loads take no notice of Defer and report no progress.
    /// </summary>
    public LinkCallBack<BundleResult> LoadBundleAsync(string path, Action<float, float>? progress, int options, string? UsageKey, (string, string) callerInfo)
    {
        Calls.Add("bundle:" + path + "|" + options + "|" + UsageKey);
        return LinkCallBack<BundleResult>.DirectExec(Bundle(path));
    }

    /// <summary>
    /// Recorded as SetupDNS, while the bundle side's method below writes setDNS; the two lines
    /// differ in more than case.
    /// </summary>
    public void SetupDNS(IAssetBundleDNS dns) => Calls.Add("SetupDNS");

    /// <summary>
    /// The three overloads share one prefix and differ in the rest: path, bundle and key, the key
    /// alone, or "all".
    /// </summary>
    public void ReleaseUse(string path, string? bundleName, string? UsageKey) => Calls.Add("releaseRes:" + path + "|" + bundleName + "|" + UsageKey);

    public void ReleaseUse(string? UsageKey) => Calls.Add("releaseRes:" + UsageKey);

    public void ReleaseUse() => Calls.Add("releaseRes:all");

    public void setConst(IAssetBundleConst iconst) => Calls.Add("setConst");

    /// <summary>
    /// Ends at once and leaves no line in Calls; the overload with a flag raises OnResetEvent as
    /// well.
    /// </summary>
    public LinkCallBack<object> Reset() => LinkCallBack<object>.DirectExec(null!);

    public bool isResourceCached(string cat, string name) => false;

    public void clearPendingRes() => Calls.Add("clearPending");

    public void setHttpExec(int numberOfExecutor)
    {
    }

    public bool isCachedInFile(string loadP) => false;

    public void ReleaseUseofBundle(string path, string UsageKey) => Calls.Add("releaseBundle:" + path + "|" + UsageKey);

    public void ReleaseUseofBundle(string UsageKey) => Calls.Add("releaseBundle:" + UsageKey);

    public void ReleaseUseofBundle() => Calls.Add("releaseBundle:all");

    public void setDNS(IAssetBundleDNS dns) => Calls.Add("setDNS");

    public LinkCallBack<object> Reset(bool keepHoldingMap)
    {
        OnResetEvent?.Invoke();
        return LinkCallBack<object>.DirectExec(null!);
    }

    /// <summary>
    /// This and the three methods below throw, so a test that reaches them fails visibly instead of
    /// going on with a made-up handle.
    /// </summary>
    public GeneralUseOrderedRemoveCacher<DorvaAssetBundleKey, BundleResult, long>.SpecHolderHandle HoldASpecialAsset(string path) => throw new NotSupportedException();

    public void removeSpecialHoldingMap(string path, GeneralUseOrderedRemoveCacher<DorvaAssetBundleKey, BundleResult, long>.SpecHolderHandle handle) => throw new NotSupportedException();

    public void NotToUnloadThisBundle(string path) => throw new NotSupportedException();

    public void CancelNotToUnloadThisBundle(string path) => throw new NotSupportedException();
}
