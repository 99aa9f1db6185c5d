/*
 * Brings the login scene up and readies a server's resources. StartupRoutine runs the base start
 * step, repeats PrepareServerResources while the player declines the download, creates the Lua
 * main object, and then loads the scene in sceneAfterStartup or shows the login panel.
 * StartLoginProcess uses PrepareServerResources too, which leaves the bundle download to
 * PreLoadAssetBundle. Both iterators report a stop through a callback, since they cannot return a
 * result. Pending turns a LinkCallBack chain into a routine step whose Value is read after the
 * wait.
 */
using System.Collections;
using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Client.Media;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Timing;
using LuaInterface;

/// <summary>The login scene's start-up routine and the preparation of a server's resources.</summary>
public sealed partial class LoginManager
{
    /// <summary>
    /// The chosen server's resources: the gateway and the choice, the version check, the script server check, the
    /// online catalogue, the announcements, the full download after the player agrees, the script patch and the UI
    /// pins. A declined download calls <paramref name="loginBreak"/> with false, a too old package with true.
    /// </summary>
    public IEnumerator PrepareServerResources(
        bool bindingRelease,
        Action<bool>? loginBreak,
        bool canUseOnline,
        HashSet<(string, string)>? additionalDownload,
        long additionNonBundleDownloadSize,
        Action<float, float>? progressCB,
        bool setAsLastSelectedServerInstance)
    {
        LiveDownloadProgress.Instance?.ClearAll();
        var counter = new CodeUseTimeCounter();
        // Read before the first wait, so that the checks below notice a run that changed while a
        // step was pending. Such a stop does not call loginBreak; StartupRoutine compares the run
        // itself.
        int run = GameMain.CurrentRun;
        yield return GameMain.loadGatewayAndSetDef(setAsLastSelectedServerInstance).ToYield();

        // Follows the gateway step and precedes all downloads, so a package that is too old stops
        // before any bundle is fetched.
        if (!checkVersion())
        {
            loginBreak?.Invoke(true);
            yield break;
        }

        var manager = GameAssetBundleManager.Instance;
        int timeout = AssetBundleConst.Instance.ASSETBUNDLE_DL_TIMEOUT;
        // Only start-up passes true here; a login keeps the server the player has chosen.
        if (setAsLastSelectedServerInstance)
        {
            yield return GameMain.TimedStep(LuaPatcher.avoidingBadServer(timeout, null, null), "PrepareServerResources:avoidingBadServer", run).ToYield();
            if (run != GameMain.CurrentRun)
            {
                yield break;
            }
        }

        // Without a bundle manager a chain from DirectExec stands in, so the step has something to
        // wait for.
        yield return GameMain.TimedStep(manager?.setupOnline(true) ?? LinkCallBack<object>.DirectExec(null!), "PrepareServerResources:setupOnline", run).ToYield();
        if (run != GameMain.CurrentRun)
        {
            yield break;
        }

        yield return GameMain.loadLoginAnnouncement().ToYield();

        // Out of 100 parts the bundle download takes 80 and the script patch 10. progressCB
        // receives the combined value with 100 as its full amount, and the caller scales it: 40 of
        // 100 becomes 40 in StartupRoutine and a share of 0.4 in StartLoginProcess.
        var progress = new MultiTaskLoadingProgress(100);
        bool needBreak = false;
        var patchSize = new Pending<long>(LuaPatcher.getPatchNeedSize(Common.serverGroupID, timeout));
        yield return patchSize;
        // Must happen before PreLoadAssetBundle, which shows the sum to the player. A negative
        // patch size counts as 0: with 500 extra bytes, -1 leaves 500 and 200 makes 700.
        additionNonBundleDownloadSize += Math.Max(0, patchSize.Value);

        LiveDownloadProgress.Instance?.ClearAll();
        yield return PreLoadAssetBundle(
            counter,
            (p, fp, downloaded, total) =>
            {
                LoadingManager.Instance?.setDLProgress((long)downloaded, (long)total);
                progressCB?.Invoke(progress.getCombinedProgress1_100(fp == 0 ? 0 : p / fp, 80), 100);
            },
            () =>
            {
                // The local flag stops this iterator after the inner one has ended; the call tells
                // the caller that it was a decline and not a quit.
                needBreak = true;
                loginBreak?.Invoke(false);
            },
            canUseOnline,
            additionalDownload,
            additionNonBundleDownloadSize);

        // Clears the byte figures on both paths, before a decline returns and before the script
        // patch starts.
        LoadingManager.Instance?.setDLProgress(0, 0);
        if (needBreak)
        {
            yield break;
        }

        progress.addStep(80);
        progressCB?.Invoke(progress.getCombinedProgress1_100(0, 10), 100);
        yield return new HoldRealtime(0.2f);

        // Switched on for the script patch and what follows; StartLoginProcess switches it off
        // once it reaches 100.
        if (LoadingManager.Instance is { } loading)
        {
            loading.showLiveDownloadData = true;
        }

        yield return LuaPatcher.patchByHash(
            Common.serverGroupID,
            timeout,
            (p, tp) => progressCB?.Invoke(progress.getCombinedProgress1_100(tp == 0 ? 0 : p / tp, 10), 100),
            true).ToYield();

        progress.addStep(10);
        manager?.DNS.saveLastAssetPaths();
        // The second setup, now with false, runs after the bundles and scripts are in place and
        // the asset paths are saved.
        yield return GameMain.TimedStep(manager?.setupOnline(false) ?? LinkCallBack<object>.DirectExec(null!), "PrepareServerResources:setupOnline2", run).ToYield();
        if (run != GameMain.CurrentRun)
        {
            yield break;
        }

        if (manager is not null)
        {
            // Takes the UI category's bundles after the second setup, adding to those
            // PreLoadAssetBundle put in the same list.
            GameMain.uiBundleHolding.AddRange(manager.mainABMan.holdAllBundleOfCat(AssetBundleConst.Instance.UIBundleCatName));
        }

        progressCB?.Invoke(progress.getCombinedProgress1_100(0, 1), 100);
        // StartupRoutine passes true, since it creates LuaGameMain right after this.
        // StartLoginProcess passes false and does the same two calls itself, because it also needs
        // them when it skips this method.
        if (bindingRelease)
        {
            releaseLuaBinding();
            resetLuaEnv();
        }
    }

    /// <summary>
    /// The full download: every bundle of the catalogue (and <paramref name="additionalDownload"/>) not yet in the
    /// download cache, after the player agrees to its size with the extra bytes. A decline goes back to the panel.
    /// </summary>
    /// <param name="progressCB">(combined progress, 1, bytes downloaded, bytes expected).</param>
    public IEnumerator PreLoadAssetBundle(
        CodeUseTimeCounter stCnt,
        Action<float, float, float, float>? progressCB,
        Action? loginBreakCB,
        bool canUseOnline,
        HashSet<(string, string)>? additionalDownload,
        long additionNonBundleDownloadSize)
    {
        // In an iterator this check runs at the first MoveNext, not when the method is called.
        ArgumentNullException.ThrowIfNull(stCnt);
        var progress = new MultiTaskLoadingProgress(100);
        var list = getMaxPreDownloadList();
        // UnionWith merges the extra pairs into the list, so a bundle named in both is handled
        // once.
        if (additionalDownload is not null)
        {
            list.UnionWith(additionalDownload);
        }

        var manager = GameAssetBundleManager.Instance;
        // Old holdings go before the UI bundles are taken below; in the other order the new ones
        // would be released as well.
        GameMain.releaseAllHolding();
        // Ends without loginBreakCB, so the caller does not take it for a decline and carries on.
        if (manager is null)
        {
            yield break;
        }

        var main = manager.mainABMan;
        GameMain.uiBundleHolding.AddRange(main.holdAllBundleOfCat(AssetBundleConst.Instance.UIBundleCatName));

        // The search for missing bundles fills 12.5 of 100 parts and the loading 87.5. No byte
        // figures exist yet, hence the two zeros.
        var missing = new Pending<Dictionary<string, HashSet<(string, string)>>>(
            main.getAllNonDLedBundle(list, (p, fp) => progressCB?.Invoke(progress.getCombinedProgress1_1(fp == 0 ? 0 : p / fp, 12.5f), 1, 0, 0), this));
        yield return missing;

        stCnt.printIfTime("StartLoginProcess:getAllNonDLedBundle");
        progressCB?.Invoke(progress.getCombinedProgress1_1(1, 12.5f), 1, 0, 0);
        progress.addStep(12.5f);
        var toLoad = missing.Value ?? [];
        long size = main.getTotalSizeByNonDownloadDict(toLoad);
        Log.Info("sizeTotal:" + size);
        Log.Info("additionNonBundleDownloadSize:" + additionNonBundleDownloadSize);
        // The player sees bundles and extra bytes as one sum: 800 and 200 are shown as 1000. The
        // answer is read only if there are bundles to load.
        var agreed = new Pending<bool>(manager.popDLMsg(size + additionNonBundleDownloadSize, canUseOnline));
        yield return agreed;

        if (size >= 1)
        {
            Log.Info("StartLoginProcess:ShowMsgbox");
            if (!agreed.Value)
            {
                // During a login the panel exists and BreakLogin returns to it. During the first
                // start there is no panel yet, and the callback makes StartupRoutine prepare the
                // resources again.
                if (loginUI is not null)
                {
                    yield return BreakLogin();
                }

                loginBreakCB?.Invoke();
                yield break;
            }

            long all = size + additionNonBundleDownloadSize;
            var triples = toLoad.Select(entry =>
            {
                // Only the first pair of each entry is passed on with its key. Each set must hold
                // at least one pair, as First throws on an empty one.
                var first = entry.Value.First();
                return (entry.Key, first.Item1, first.Item2);
            }).ToList();
            yield return main.loadBundles_NonCache(
                triples,
                0,
                (p, fp) =>
                {
                    float share = fp == 0 ? 0 : p / fp;
                    // Bytes are estimated from the share, against a total that includes the extra
                    // bytes. With 800 bundle bytes and 200 extra, half way reports 400 of 1000 and
                    // the end 800 of 1000; the extra part is not loaded here.
                    progressCB?.Invoke(progress.getCombinedProgress1_1(share, 87.5f), 1, share * size, all);
                },
                AssetBundleDNS.Load_Method_DLo).ToYield();
            progressCB?.Invoke(progress.getCombinedProgress1_1(1, 87.5f), 1, size, all);
            progress.addStep(87.5f);
            stCnt.printIfTime("StartLoginProcess:loadBundles_NonCache");
        }

        // Reached once the bundles are loaded or none were missing, but not after a decline, so
        // the stored UI version changes only when the download is through. Without start control
        // data 0 is stored.
        if (Common.keepUseLocalUI)
        {
            Common.keepUseLocalUI = false;
            Ferrum.Runtime.Storage.Preferences.SetInt("uiBundleV", Common.lastStartControlData?.uiBundleV ?? 0);
            Ferrum.Runtime.Storage.Preferences.Save();
        }
    }

    private IEnumerator StartupRoutine()
    {
        // Set before the first wait, so that the static Login entry finds the controller while
        // start-up is still running.
        instance = this;
        var baseStart = new Pending<bool>(GameMain.baseGameStartStep(true));
        yield return baseStart;
        if (!baseStart.Value)
        {
            GameAssetBundleManager.Instance?.reset(false);
        }

        // Read after the base start step, so that a change of run during that step does not end
        // this routine.
        int run = GameMain.CurrentRun;
        Log.Info("baseGameStartStep finish:" + Clock.RealTime);
        var manager = GameAssetBundleManager.Instance;
        if (manager is not null)
        {
            manager.CanUseOnlineBundle = false;
        }

        Common.ShowBundleLog(true);
        var loading = LoadingManager.Instance;
        loading?.showOrHideDefLoading(false);
        Log.Info("showOrHideDefLoading finish:" + Clock.RealTime);
        if (loading is not null)
        {
            yield return loading.showOrHideLoadingProgress(true).ToYield();
        }

        (SoundPort.Current ?? SoundManager.Instance)?.UpdateVolume();
        // Starts as true to enter the loop. Each pass clears it, and only the callback sets it
        // again: a decline leads to another pass, a package that is too old also sets needQuit and
        // ends the routine.
        bool breaked = true;
        bool needQuit = false;
        while (breaked)
        {
            breaked = false;
            yield return PrepareServerResources(
                true,
                quit =>
                {
                    breaked = true;
                    needQuit |= quit;
                },
                false,
                null,
                0,
                (p, fp) => loading?.setProgress(fp == 0 ? 0 : p / fp * 100),
                true);
            // The run is compared as well because PrepareServerResources ends silently when it
            // changes, which would otherwise look like success.
            if (needQuit || run != GameMain.CurrentRun)
            {
                yield break;
            }
        }

        // Lets StartLoginProcess skip the preparation for a server of the same group. Without a
        // selected server -1 is stored.
        if (!startupBundleNotDownloaded)
        {
            startupBundleDownloadedServerGroupID = Common.lastSelectedServerInstance?.server_Group_ID ?? -1;
        }

        var main = new Pending<LuaGameMain>(GameMain.TimedStep(new LuaGameMain().AsynCreate(UIManager.Instance?.topLayer, false), "LuaGameMain AsynCreate", run));
        yield return main;
        if (run != GameMain.CurrentRun)
        {
            yield break;
        }

        go_LuaGameMain = main.Value;
        Log.Info("LuaGameMain AsynCreate finish:" + Clock.RealTime);
        go_LuaGameMain?.DoBeforeLogin();
        Log.Info("LuaGameMain DoBeforeLogin finish:" + Clock.RealTime);
        // With a scene set, start-up ends here and no login panel is created.
        if (sceneAfterStartup is { } scene)
        {
            // Once only: a later return to the login scene (a logout) shows the login panel.
            sceneAfterStartup = null;
            loading?.hideLoading();
            loading?.HideLoadingProgress();
            Common.ShowBundleLog(false);
            Log.Info("start-up done: loading the scene " + scene);
            Ferrum.Runtime.SceneLoading.Scenes.Load(scene);
            yield break;
        }


        var panel = new Pending<NUI_LoginPanel>(GameMain.TimedStep(new NUI_LoginPanel().AsynCreate(UIManager.Instance?.bgLayer, true).SetSafeGO(Owner), "NUI_LoginPanel AsynCreate", run));
        yield return panel;
        // Checked before loginUI is stored, so a panel finished for an outdated run does not
        // become the current one.
        if (run != GameMain.CurrentRun)
        {
            yield break;
        }

        loginUI = panel.Value;
        Log.Info("NUI_LoginPanel AsynCreate finish:" + Clock.RealTime);
        loading?.showConnecting();
        loading?.hideLoading();
        loading?.HideLoadingProgress();
        Log.Info("hideLoading finish:" + Clock.RealTime);
        loginUI?.SetupServerList();
        Log.Info("SetupServerList finish:" + Clock.RealTime);
        Common.ShowBundleLog(false);
        if (PlatformInfo.TakeKeptAsideDeviceId() is not null)
        {
            // A new device id logs in as a new device account: the player must not find it out by surprise. A notice,
            // not a question: its one button acknowledges it.
            MessageBoxManager.Boxes?.ShowMsgbox(new MessageBoxManager.MessageBoxPara
            {
                contentText = DataManager.getDescription("SYS_DeviceId_Replaced"),
                isConfirm = true,
                isCancel = false,
            });
        }
    }

    // A routine step that ends when the chain fires, keeping its value.
    private sealed class Pending<T> : IEnumerator
    {
        private bool done;

        public Pending(LinkCallBack<T> chain)
        {
            // Value is stored before done, so that a caller resumed by MoveNext finds the result
            // in place.
            chain.SetCB_End(value =>
            {
                Value = value;
                done = true;
            });
        }

        /// <summary>
        /// Holds the default, such as false or null, until the chain fires; read it only after the
        /// step has been yielded.
        /// </summary>
        public T? Value { get; private set; }

        public object? Current => null;

        /// <summary>
        /// True means keep waiting. A chain that does not fire keeps the routine at this step, as
        /// there is no timeout here.
        /// </summary>
        public bool MoveNext() => !done;

        public void Reset() => throw new NotSupportedException();
    }
}
