using System.Collections;
using System.Globalization;
using Ferrum.Client.Assets;
using Ferrum.Client.Startup;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;

/// <summary>
/// Every loading screen of the game: the built-in default screen that shows before any script runs, the small
/// message panel, the full-screen progress panel and the cloud transition. The three script panels are made on
/// first use; the last requested state of each is kept, so a request that comes while a panel is still being made
/// is applied once it exists.
/// </summary>
/// <remarks>
/// Main thread only. A panel that cannot be made releases its waiters with false and is tried again at the next
/// request; a progress panel that has not answered a show or hide within the setting "loading_panel_timeout"
/// (10 s of real time) releases that request's caller with false, so a start-up never waits on a screen for good.
/// </remarks>
public sealed class LoadingManager : Singleton<LoadingManager>, ILoading
{
    /// <summary>The object path of the built-in default loading screen.</summary>
    public const string DefLoadingPath = "UI/BottomLayer/DefLoadingUI";

    /// <summary>The progress panel, null until made.</summary>
    public ILoadingProgressPanel? loadingPanel;

    /// <summary>The progress panel's object.</summary>
    public SceneObject? loadingPanelGO;

    /// <summary>The progress panel is being made.</summary>
    public bool loadingPanel_loading;

    /// <summary>The last requested state of the progress panel.</summary>
    public LoadingState finalLoadingState = new();

    /// <summary>The event that answers the callers waiting for the progress panel.</summary>
    public GroupedLinkCallbackTrigger<bool> loadingPanel_loadingFinLCB = new();

    /// <summary>The small panel, null until made.</summary>
    public IMiniLoadingPanel? mini_loadingPanel;

    /// <summary>The small panel's object.</summary>
    public SceneObject? mini_loadingPanelGO;

    /// <summary>The small panel is being made.</summary>
    public bool mini_loadingPanel_loading;

    /// <summary>The last requested state of the small panel.</summary>
    public LoadingState finalMiniLoadingState = new();

    /// <summary>The cloud transition, null until made.</summary>
    public ICloudLoadingPanel? CloudLoadingPanel;

    /// <summary>The cloud transition is being made.</summary>
    public bool CloudLoadingPanel_loading;

    /// <summary>The last requested state of the cloud transition.</summary>
    public LoadingState finalCloudLoadingState = new();

    /// <summary>The built-in default loading screen.</summary>
    public SceneObject? defLoading;

    /// <summary>Destroy the small panel the next time it is hidden.</summary>
    public bool nextHideRenew;

    /// <summary>Fires (false) once that renewal has happened.</summary>
    public LinkCallBack<bool>? nextHideRenewLCB;

    /// <summary>Destroy the progress panel the next time it is hidden.</summary>
    public bool nextHideRenewP;

    /// <summary>Fires (false) once that renewal has happened.</summary>
    public LinkCallBack<bool>? nextHideRenewLCBP;

    /// <summary>Copy the live download totals to the progress panel every frame.</summary>
    public bool showLiveDownloadData;

    /// <summary>Bundles that the loading screen asks the bundle loader to keep loaded.</summary>
    public HashSet<string>? allAvgBGHolder;

    private SceneObject? cloudLoadingPanelGO;
    private DorvaAssetBundleLoader? resetSource;

    /// <summary>Makes the panels; the script panels unless a test installs others.</summary>
    public ILoadingPanelFactory Panels { get; set; } = new LuaLoadingPanelFactory();

    /// <summary>The real seconds a show or hide of the progress panel may take before its caller goes on without it.</summary>
    public float PanelTimeoutSeconds { get; set; } = StartupSettings.LoadingPanelTimeoutSeconds;

    /// <summary>Whether any loading screen shows: one of the three requested states, or the active default screen.</summary>
    public bool IsShowing =>
        finalLoadingState.show || finalMiniLoadingState.show || finalCloudLoadingState.show
        || (SceneObject.IsAlive(defLoading) && defLoading!.IsActiveInTree);

    /// <summary>The small panel with <paramref name="msg"/>, shown or hidden.</summary>
    public void showOrHideLoading(bool show, string msg)
    {
        Log.Info("showOrHideLoading:" + (show ? "True" : "False"));
        finalMiniLoadingState.show = show;
        finalMiniLoadingState.text = msg;
        if (mini_loadingPanel is not null)
        {
            setDetail(msg);
            return;
        }

        if (mini_loadingPanel_loading)
        {
            return;
        }

        mini_loadingPanel_loading = true;
        Panels.CreateMiniPanel(Parent, true).SetCB_End(made =>
        {
            mini_loadingPanel_loading = false;
            if (made is null)
            {
                Log.Error("LoadingManager: no panel was made for " + LuaLoadingPanelFactory.MiniPanelPath);
                if (nextHideRenew)
                {
                    nextHideRenew = false;
                    nextHideRenewLCB?.Trigger(false);
                }

                return;
            }

            (mini_loadingPanel, mini_loadingPanelGO) = (made.Panel, made.Object);
            setDetail(msg);
        });
    }

    /// <inheritdoc/>
    public void hideLoading() => showOrHideLoading(false, string.Empty);

    /// <inheritdoc/>
    public void showConnecting() => showOrHideLoading(true, DataManager.getDescription("SYS_Connecting"));

    /// <summary>The small panel with the text of "SYS_Loading".</summary>
    public void showLoading() => showOrHideLoading(true, DataManager.getDescription("SYS_Loading"));

    /// <summary>
    /// Shows or hides the progress panel; the answer fires once the panel has finished showing or hiding: true when
    /// a later request overtook this one before the panel existed, false when the panel could not be made or did not
    /// answer in time.
    /// </summary>
    public LinkCallBack<bool> showOrHideLoadingProgress(bool show)
    {
        if (!show)
        {
            showLiveDownloadData = false;
            setDLProgress(0, 0);
        }

        Log.Info("showOrHideLoadingProgress:" + (show ? "True" : "False"));
        bool previous = finalLoadingState.show;
        finalLoadingState.show = show;
        if (previous && !show)
        {
            SceneObject.FindFirst<GameAssetBundleManager>()?.GCIfNeed();
        }

        var answer = new Answer(show);
        StartRoutine(Watch(answer));
        if (loadingPanel is not null && (!nextHideRenewP || !show))
        {
            setDetailP().SetCB_End(answer.Complete);
        }
        else if (loadingPanel_loading)
        {
            if (previous != show)
            {
                var overtaken = loadingPanel_loadingFinLCB;
                loadingPanel_loadingFinLCB = new GroupedLinkCallbackTrigger<bool>();
                overtaken.Trigger(true);
            }

            loadingPanel_loadingFinLCB.GetCB(true).SetCB_End(answer.Complete);
        }
        else
        {
            loadingPanel_loading = true;
            loadingPanel_loadingFinLCB.GetCB(true).SetCB_End(answer.Complete);
            releaseAvgHolding();
            Panels.CreateProgressPanel(Parent, true).SetCB_End(OnProgressPanelMade);
        }

        return answer.Link;
    }

    /// <inheritdoc/>
    public void HideLoadingProgress() => showOrHideLoadingProgress(false);

    /// <summary>The progress panel's percentage: −100 is ignored, other values are clamped to 0..100 (a bad one logged first).</summary>
    public void setProgress(float progress)
    {
        if (progress == -100f)
        {
            return;
        }

        if (progress < 0f || float.IsNaN(progress) || float.IsInfinity(progress))
        {
            Log.Error("setProgress error:" + progress.ToString(CultureInfo.InvariantCulture));
        }

        finalLoadingState.progress = Math.Clamp(progress, 0f, 100f);
        loadingPanel?.SetPercentage(finalLoadingState.progress);
    }

    /// <summary>Stores the downloaded and expected bytes and shows them on the progress panel.</summary>
    public void setDLProgress(long dledByte, long totalByte)
    {
        finalLoadingState.dlProgress = dledByte;
        finalLoadingState.dlProgressTotal = totalByte;
        loadingPanel?.SetDLProgress(dledByte, totalByte);
    }

    /// <summary>Plays the cloud transition in or out; the answer fires 1.5 s of game time later, made or not.</summary>
    public LinkCallBack<object> showOrHideCloudLoading(bool show, Action? actCB)
    {
        finalCloudLoadingState.show = show;
        if (CloudLoadingPanel is not null)
        {
            cloudLoadingPanelGO?.SetSelfActive(true);
            CloudLoadingPanel.SetAni(show, actCB);
        }
        else if (!CloudLoadingPanel_loading)
        {
            CloudLoadingPanel_loading = true;
            Panels.CreateCloudPanel(Parent, true).SetCB_End(made =>
            {
                CloudLoadingPanel_loading = false;
                if (made is null)
                {
                    Log.Error("LoadingManager: no panel was made for " + LuaLoadingPanelFactory.CloudPanelPath);
                    // The caller waits on its callback to go on; without a panel there is nothing to wait for.
                    actCB?.Invoke();
                    return;
                }

                (CloudLoadingPanel, cloudLoadingPanelGO) = (made.Panel, made.Object);
                made.Panel.SetAni(show, actCB);
            });
        }

        return HelpDelayer.Instance?.DelayDoLCB(1.5f) ?? LinkCallBack<object>.DirectExec(null!);
    }

    /// <summary>Whether the cloud transition is requested shown.</summary>
    public bool GetColudLoadingisShow() => finalCloudLoadingState.show;

    /// <summary>Shows or hides the built-in default loading screen, when it exists.</summary>
    public void showOrHideDefLoading(bool show)
    {
        getDefLoad();
        defLoading?.SetSelfActive(show);
    }

    /// <summary>Destroys the small panel at its next hide (now when it is not showing); the answer fires once it is gone.</summary>
    public LinkCallBack<bool> setNextHideRenewMini()
    {
        if (finalMiniLoadingState.show || mini_loadingPanel_loading)
        {
            nextHideRenew = true;
            nextHideRenewLCB = new LinkCallBack<bool>(true);
            return nextHideRenewLCB;
        }

        DropMini();
        return LinkCallBack<bool>.DirectExec(true);
    }

    /// <summary>Destroys the progress panel at its next hide (now when it is not showing); the answer fires once it is gone.</summary>
    public LinkCallBack<bool> setNextHideRenewPro()
    {
        if (finalLoadingState.show || loadingPanel_loading)
        {
            nextHideRenewP = true;
            nextHideRenewLCBP = new LinkCallBack<bool>(true);
            return nextHideRenewLCBP;
        }

        DropProgress(loadingPanel, loadingPanelGO);
        releaseAvgHolding();
        return LinkCallBack<bool>.DirectExec(true);
    }

    /// <summary>Both renewals, the small panel's first; the answer holds both results.</summary>
    public LinkCallBack<List<bool>> setNextHideRenew()
    {
        // The clouds are made by the same scripts: a resting cloud panel is made again too, so the old VM can close.
        if (!finalCloudLoadingState.show && !CloudLoadingPanel_loading)
        {
            SceneObject.Discard(cloudLoadingPanelGO);
            CloudLoadingPanel?.releaseAllBinding();
            (CloudLoadingPanel, cloudLoadingPanelGO) = (null, null);
        }

        var join = new GroupedLinkCallback();
        join.AddCB(setNextHideRenewMini());
        join.AddCB(setNextHideRenewPro());
        return join.FinishAddCB_Cast<bool>();
    }

    /// <summary>Redraws the progress panel's pictures.</summary>
    public void ImgFix() => loadingPanel?.FixImageBug();

    /// <inheritdoc/>
    public void ShowError(string s, string s1) => Log.Error(s + "|" + s1);

    /// <summary>Lets the bundle loader unload the bundles held for the loading screen, and forgets them.</summary>
    public void releaseAvgHolding()
    {
        if (allAvgBGHolder is { } held && SceneObject.FindFirst<DorvaAssetBundleLoader>() is { } loader)
        {
            foreach (var name in held)
            {
                loader.CancelNotToUnloadThisBundle(name);
            }
        }

        allAvgBGHolder = null;
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        getDefLoad();
        resetSource = SceneObject.FindFirst<DorvaAssetBundleLoader>();
        if (resetSource is not null)
        {
            resetSource.OnResetEvent += ImgFix;
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame() => CopyLiveDownload();

    /// <summary>The per-frame work: the live download totals to the progress panel, while asked.</summary>
    internal void CopyLiveDownload()
    {
        if (showLiveDownloadData && LiveDownloadProgress.Instance is { } live)
        {
            var now = live.getNowProgress();
            setDLProgress(now.Key, now.Value);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (resetSource is not null)
        {
            resetSource.OnResetEvent -= ImgFix;
        }

        base.OnDestroyed();
    }

    private static SceneObject? Parent => UIManager.Instance?.loadingParent;

    private void getDefLoad() => defLoading = SceneObject.FindByPath(DefLoadingPath);

    private void setDetail(string msg)
    {
        var panel = mini_loadingPanel!;
        panel.SetShow(finalMiniLoadingState.show);
        panel.SetText(msg);
        if (nextHideRenew && !finalMiniLoadingState.show)
        {
            DropMini();
            nextHideRenew = false;
            nextHideRenewLCB?.Trigger(false);
        }
    }

    private void OnProgressPanelMade(LoadingPanelMade<ILoadingProgressPanel>? made)
    {
        loadingPanel_loading = false;
        if (made is null)
        {
            Log.Error("LoadingManager: no panel was made for " + LuaLoadingPanelFactory.ProgressPanelPath);
            ReleaseWaiters(false);
            if (nextHideRenewP)
            {
                nextHideRenewP = false;
                nextHideRenewLCBP?.Trigger(false);
            }

            return;
        }

        (loadingPanel, loadingPanelGO) = (made.Panel, made.Object);
        Log.Info("create LoadingPanel");
        setDetailP().SetCB_End(ReleaseWaiters);
    }

    private void ReleaseWaiters(bool played)
    {
        var waiting = loadingPanel_loadingFinLCB;
        loadingPanel_loadingFinLCB = new GroupedLinkCallbackTrigger<bool>();
        waiting.Trigger(played);
    }

    private LinkCallBack<bool> setDetailP()
    {
        var panel = loadingPanel!;
        var obj = loadingPanelGO;
        var played = panel.SetShowLCB(finalLoadingState.show);
        if (finalLoadingState.progress >= 0f)
        {
            panel.SetPercentage(finalLoadingState.progress);
        }

        bool release = nextHideRenewP && !finalLoadingState.show;
        if (played is null)
        {
            Log.Error("setDetailP retLCB is null");
            played = LinkCallBack<bool>.DirectExec(false);
        }

        return played.Select(value =>
        {
            if (release)
            {
                DropProgress(panel, obj);
                nextHideRenewP = false;
                releaseAvgHolding();
                nextHideRenewLCBP?.Trigger(false);
            }

            return value;
        });
    }

    private void DropMini()
    {
        SceneObject.Discard(mini_loadingPanelGO);
        mini_loadingPanel?.releaseAllBinding();
        (mini_loadingPanel, mini_loadingPanelGO) = (null, null);
    }

    private void DropProgress(ILoadingProgressPanel? panel, SceneObject? obj)
    {
        SceneObject.Discard(obj);
        panel?.releaseAllBinding();
        if (ReferenceEquals(loadingPanel, panel))
        {
            (loadingPanel, loadingPanelGO) = (null, null);
        }
    }

    private IEnumerator Watch(Answer answer)
    {
        yield return new HoldRealtime(PanelTimeoutSeconds);
        if (!answer.Done)
        {
            Log.Error("showOrHideLoadingProgress(" + (answer.Show ? "True" : "False") + "): the panel did not answer within "
                + PanelTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s; going on without it");
            answer.Complete(false);
        }
    }

    /// <summary>The last requested state of one loading panel.</summary>
    public sealed class LoadingState
    {
        /// <summary>Shown.</summary>
        public bool show;

        /// <summary>The message.</summary>
        public string? text;

        /// <summary>The percentage; −1 for none.</summary>
        public float progress = -1f;

        /// <summary>Bytes downloaded; −1 for none.</summary>
        public long dlProgress = -1;

        /// <summary>Bytes expected; −1 for none.</summary>
        public long dlProgressTotal = -1;
    }

    // One caller's answer: the first of the panel's answer and the time-out wins.
    private sealed class Answer(bool show)
    {
        public LinkCallBack<bool> Link { get; } = new(true);

        public bool Show { get; } = show;

        public bool Done { get; private set; }

        public void Complete(bool value)
        {
            if (Done)
            {
                return;
            }

            Done = true;
            Link.Trigger(value);
        }
    }
}
