using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;

namespace Ferrum.Client.Assets;

/// <summary>Loads bundles under usage tags, shares loads, keeps one version per name and unloads released ones.</summary>
public interface IAssetBundleLoader
{
    /// <summary>Raised at the end of a reset.</summary>
    event Action OnResetEvent;

    /// <summary>Where attempts wait for a free download routine; null: attempts start at once.</summary>
    IScheduler<Pair<Func<ILinkCallBack?>, (string, string)>>? dlExecutor { get; set; }

    /// <summary>Where request waits run; null: on the loader itself.</summary>
    IScheduler<Func<System.Collections.IEnumerator?>>? doHttpExecutor { get; set; }

    /// <summary>Makes the 20-routine web-request queue; the argument is not used.</summary>
    void setHttpExec(int numberOfExecutor);

    /// <summary>Whether the version of <paramref name="loadP"/> is in the pack cache.</summary>
    bool isCachedInFile(string loadP);

    /// <summary>Loads <paramref name="path"/> with a use of <paramref name="UsageKey"/>.</summary>
    LinkCallBack<BundleResult> LoadBundleAsync(string path, Action<float, float>? progress, int options, string? UsageKey, (string, string) callerInfo);

    /// <summary>Drops <paramref name="UsageKey"/> from the bundle of <paramref name="path"/>.</summary>
    void ReleaseUseofBundle(string path, string UsageKey);

    /// <summary>Drops <paramref name="UsageKey"/> from every bundle.</summary>
    void ReleaseUseofBundle(string UsageKey);

    /// <summary>Drops every tag from every bundle.</summary>
    void ReleaseUseofBundle();

    /// <summary>Stores the asset constants.</summary>
    void setConst(IAssetBundleConst iconst);

    /// <summary>Stores the catalogue.</summary>
    void setDNS(IAssetBundleDNS dns);

    /// <summary>Unloads everything once running loads have answered; answers null when done.</summary>
    LinkCallBack<object> Reset(bool keepHoldingMap);

    /// <summary>Keeps the bundle of <paramref name="path"/> loaded, once released, until the hold ends.</summary>
    GeneralUseOrderedRemoveCacher<DorvaAssetBundleKey, BundleResult, long>.SpecHolderHandle HoldASpecialAsset(string path);

    /// <summary>Ends one hold.</summary>
    void removeSpecialHoldingMap(string path, GeneralUseOrderedRemoveCacher<DorvaAssetBundleKey, BundleResult, long>.SpecHolderHandle handle);

    /// <summary>Pins the version of <paramref name="path"/>: its unloads park the bundle instead.</summary>
    void NotToUnloadThisBundle(string path);

    /// <summary>Takes one pin away.</summary>
    void CancelNotToUnloadThisBundle(string path);

    /// <summary>Unloads the whole unused tier now.</summary>
    void clearPendingRes();
}
