/*
 * Takes the player from a login request to the main scene. startLogin sets the status, attaches
 * the network handlers and calls the facade; a reply of 0 starts StartLoginProcess, while a
 * refusal, an error or a disconnection sets the status back to None so that a new login can start.
 * StartLoginProcess waits for the flag that onSyncFinishedEvent sets, prepares the server's
 * resources unless start-up already did, rebuilds the Lua environment and its main object, and
 * ends in ChangeToGameMain. After several waits it compares GameMain.CurrentRun with the value
 * read at its start and stops when they differ.
 */
using System.Collections;
using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Client.Media;
using Ferrum.Client.Net;
using Ferrum.Client.Platform;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Timing;
using LuaInterface;

/// <summary>The player's login: the facade's login, its replies, and the login process up to the main scene.</summary>
public sealed partial class LoginManager
{
    /// <summary>
    /// Progress shares for a login that skips the resource preparation; like the default set they
    /// add up to 100. The first share falls from 80 to 1 and the third rises from 5 to 85.
    /// </summary>
    private static readonly List<float> SameGroupWeights = [1, 4, 85, 1, 1, 1, 7];

    /// <summary>The scripts' login entry: the live controller starts a login.</summary>
    public static void Login()
    {
        // StartupRoutine sets instance as its first step, so a script calling before that gets the
        // warning instead of a null reference.
        if (instance is not { } live)
        {
            Log.Warning("LoginManager.Login: no live login controller");
            return;
        }

        live.startLogin();
    }

    /// <summary>Starts one login through the installed kind, unless one is running or done.</summary>
    public void startLogin()
    {
        Log.Info("Tirel logining:" + logining);
        // Logined blocks as well as Logining: a new login needs a path that puts the status back
        // to None, such as a refused reply, an error, a disconnection or the synchronisation
        // timeout.
        if (logining != loginStatus.None)
        {
            return;
        }

        logining = loginStatus.Logining;
        Log.Info("222 logining:" + logining);
        // Removing before adding keeps each handler attached once. disconnectHandle leaves the
        // reply and error handlers in place, so a retry after it would otherwise attach them
        // twice, and one reply would start two login processes.
        NetworkManager.loginReplyEvent -= OnLoginReplyEvent;
        NetworkManager.loginReplyEvent += OnLoginReplyEvent;
        NetworkManager.errorReplyEvent -= OnErrorEvent;
        NetworkManager.errorReplyEvent += OnErrorEvent;
        NetworkManager.DisconnectEvent -= disconnectHandle;
        NetworkManager.DisconnectEvent += disconnectHandle;
        LoadingManager.Instance?.showConnecting();
        if (Common.lastSelectedServerInstance is { } server)
        {
            GameMain.SetLastSelectedServerInstance(server);
        }

        // Comes after the status and the handlers are set, because a login can end inside this
        // call: StandInLoginFacade calls SDKLoginFailHandle at once when no kind is installed.
        LoginFacade.Current.Login(0);
    }

    /// <summary>The login reply: 0 starts the login process, anything else returns to the panel.</summary>
    public void OnLoginReplyEvent(long code)
    {
        Log.Info("OnLoginReplyEvent:" + code);
        // A reply settles the login either way, so both handlers go before the code is looked at.
        // disconnectHandle stays attached and still resets the status if the connection drops
        // during the login process.
        NetworkManager.errorReplyEvent -= OnErrorEvent;
        NetworkManager.loginReplyEvent -= OnLoginReplyEvent;
        LoadingManager.Instance?.hideLoading();
        if (code != 0)
        {
            logining = loginStatus.None;
            Log.Info("logining:" + logining);
            return;
        }

        logining = loginStatus.Logined;
        DataManager.instance?.OnLoginReplyAnalyticsLogEvent();
        Log.Info("logining:" + logining);
        // Cleared before the handler is attached and the routine starts: a true left by an earlier
        // login would let StartLoginProcess pass its wait before this login's data has arrived.
        finishSynAsset = false;
        NetworkManager.syncFinishedEvent -= onSyncFinishedEvent;
        NetworkManager.syncFinishedEvent += onSyncFinishedEvent;
        StartRoutine(StartLoginProcess());
    }

    /// <summary>An error reply during the login: shown, and the login ends.</summary>
    public void OnErrorEvent(long code, string msg)
    {
        // Ends the login as a refused reply does, but shows the code and message first. With the
        // status at None, startLogin accepts the next attempt.
        NetworkManager.errorReplyEvent -= OnErrorEvent;
        NetworkManager.loginReplyEvent -= OnLoginReplyEvent;
        DisconnectHandler.instance?.updateLastNonSendActionTime();
        MessageBoxManager.Instance?.ShowMsgbox("Err:" + code + "\n" + msg);
        logining = loginStatus.None;
        Log.Info("logining:" + logining);
        LoadingManager.Instance?.hideLoading();
    }

    /// <summary>A disconnection during the login ends it.</summary>
    public void disconnectHandle(DISCONNECTION_TYPE type, long id)
    {
        // Detaches itself only; startLogin attaches it again for the next login.
        NetworkManager.DisconnectEvent -= disconnectHandle;
        logining = loginStatus.None;
    }

    /// <summary>The server's end of the asset synchronisation.</summary>
    public void onSyncFinishedEvent(long code)
    {
        // Handles one event per login; the flag is what StartLoginProcess polls while it waits.
        NetworkManager.syncFinishedEvent -= onSyncFinishedEvent;
        finishSynAsset = true;
    }

    /// <summary>The login process: tables, synchronisation, the chosen group's resources, a fresh Lua main object, then the main scene.</summary>
    public IEnumerator StartLoginProcess()
    {
        // Identifies the run this routine belongs to. A different CurrentRun after a wait means
        // the routine is outdated and must not store its objects or change the scene.
        int run = GameMain.CurrentRun;
        float start = Clock.RealTime;
        Log.Info("StartLoginProcess:Start");
        var loading = LoadingManager.Instance;
        loading?.setProgress(0);
        if (loading is not null)
        {
            yield return new Pending<bool>(loading.showOrHideLoadingProgress(true));
        }

        loginUI?.DirectGet<SceneObject>("gameObject")?.SetSelfActive(false);
        loading?.setProgress(0);
        var data = DataManager.instance;
        _ = data?.LoadStuffData();
        Log.Info("StartLoginProcess:LoadStuffData");
        // Repeats the patch until it yields something other than -1, showing an error box before
        // each new attempt. Without a DataManager the loop is skipped.
        while (data is not null)
        {
            var patched = new Pending<object?>(data.PatchStuffData());
            yield return patched;
            // The value arrives boxed as object, and a boxed int does not match a long constant,
            // so both forms of -1 are tested.
            if (patched.Value is not (-1 or -1L))
            {
                break;
            }

            yield return new Pending<bool>(Common.ShowErrorBox(-1, "DSStuff"));
        }

        Log.Info("StartLoginProcess:PatchStuffData");
        yield return null;

        // Set by the callback given to PrepareServerResources: needBreak for any stop, needQuit
        // only when the package is too old.
        bool needBreak = false;
        bool needQuit = false;
        var progress = new MultiTaskWeightLoadingProgress([80, 5, 5, 1, 1, 1, 7]);
        GameMain.mainLoginInited = true;
        var box = MessageBoxManager.Instance;
        if (box is not null)
        {
            // Waits for finishSynAsset with a limit of 10. The callback undoes the start of the
            // login: the progress goes, the panel returns, the connection closes and the status
            // becomes None. A false result then ends the routine.
            var waited = new Pending<bool>(box.TimeOutMsgBox(() => finishSynAsset, 10f, DataManager.getDescription("SYS_1_Client_Error_WaitingLoginFin"), () =>
            {
                loading?.HideLoadingProgress();
                loginUI?.DirectGet<SceneObject>("gameObject")?.SetSelfActive(true);
                NetClient.instance.closeConnection();
                logining = loginStatus.None;
            }, this));
            yield return waited;
            if (!waited.Value)
            {
                yield break;
            }
        }
        else
        {
            // With no message box to carry the timeout, the flag is polled once per step without a
            // limit.
            while (!finishSynAsset)
            {
                yield return null;
            }
        }

        // Everything below needs the account, first of all newbieStep, so without it the routine
        // ends and closing the box quits the application.
        if (DataManager.instance?.accountData is not { } account)
        {
            MessageBoxManager.Instance?.ShowMsgbox(new MessageBoxManager.MessageBoxPara
            {
                contentText = DataManager.getDescription("SYS_1_Client_Error_AcctData_Is_Null"),
                closeAction = AppHost.Quit,
            });
            yield break;
        }

        if (account.newbieStep <= 5)
        {
            _ = loading?.showOrHideLoadingProgress(true);
        }

        var server = Common.lastSelectedServerInstance;
        // Start-up has already downloaded this group's bundles, so the preparation is skipped. If
        // start-up recorded group 3 and the player picks a server of group 3, only the weights
        // change; a server of group 4 goes through the full preparation.
        if (server is not null && startupBundleDownloadedServerGroupID == server.server_Group_ID)
        {
            progress = new MultiTaskWeightLoadingProgress(SameGroupWeights);
        }
        else
        {
            // bindingRelease is false because the Lua environment is released and reset further
            // down, on both branches. The last false skips the avoidingBadServer step, which only
            // start-up asks for.
            yield return PrepareServerResources(
                false,
                quit =>
                {
                    needBreak = true;
                    // Accumulates with |= so that a later call with false cannot clear a quit
                    // already asked for.
                    needQuit |= quit;
                },
                startupBundleNotDownloaded,
                [],
                0,
                (p, fp) => loading?.setProgress(progress.getCombinedProgress1_100(fp == 0 ? 0 : p / fp, 80)),
                false);
            if (needQuit)
            {
                yield break;
            }
        }

        loading?.setProgress(progress.getCombinedProgress1_100(1, 1));
        progress.addStep(1);
        // Reached with needBreak set after a declined download; PreLoadAssetBundle has by then run
        // BreakLogin if there is a login panel.
        if (needBreak)
        {
            yield break;
        }

        progress.addStep(1);
        // The bindings are released before the environment is reset, the same order as in
        // PrepareServerResources. LuaGameMain is created after both, so that it belongs to the new
        // environment.
        releaseLuaBinding();
        resetLuaEnv();
        Log.Info("StartLoginProcess:finishSynAsset");
        GameAssetBundleManager.Instance?.mainABMan.removeNonUsedBundleFile();
        Log.Info("removeNonUsedBundleFile finish:" + Clock.RealTime);
        if (GameAssetBundleManager.Instance is { } bundles)
        {
            var preload = bundles.preloadAllMemSet((p, fp) => loading?.setProgress(progress.getCombinedProgress1_100(fp == 0 ? 0 : p / fp, 1)));
            yield return new Pending<object?>(GameMain.TimedStep(preload.SetCB<object?>(_ => LinkCallBack<object?>.DirectExec(null))!, "preloadAllMemSet", run));
        }

        progress.addStep(1);
        loading?.setProgress(progress.getCombinedProgress1_100(0, 1));
        var main = new Pending<LuaGameMain>(GameMain.TimedStep(new LuaGameMain().AsynCreate(UIManager.Instance?.topLayer, false), "LuaGameMain AsynCreate", run));
        yield return main;
        // The creation may finish after the run has changed; its object is then not stored in
        // go_LuaGameMain.
        if (run != GameMain.CurrentRun)
        {
            yield break;
        }

        go_LuaGameMain = main.Value;
        Log.Info("StartLoginProcess:LuaGameMain");
        if (go_LuaGameMain is not null)
        {
            // DoAfterLogin may return null; the chain from DirectExec then takes its place, so
            // that TimedStep and Pending have one to work with.
            yield return new Pending<object?>(GameMain.TimedStep(go_LuaGameMain.DoAfterLogin() ?? LinkCallBack<object?>.DirectExec(null), "LuaGameMain DoAfterLogin", run));
        }

        if (UIManager.Instance is { } ui)
        {
            yield return new Pending<object>(GameMain.TimedStep(ui.InitCommonUIPanel(), "InitCommonUIPanel", run));
        }

        if (run != GameMain.CurrentRun)
        {
            yield break;
        }

        // Published only after DoAfterLogin and the common panels are through and the run is
        // confirmed, so other code does not get the main object half prepared by way of GameMain.
        GameMain.luaGameMain = go_LuaGameMain;
        progress.addStep(1);
        loading?.setProgress(progress.getCombinedProgress1_100(0, 1));
        LuaCallCsCommon.genShardCommon();
        RemoteLogManager.Instance?.getLv(server?.server_name ?? string.Empty);
        progress.addStep(1);
        loading?.setProgress(progress.getCombinedProgress1_100(0, 1));
        CheckUnfinishedBattle();
        Log.Info("StartLoginProcess:genShardCommon");
        if (DataManager.instance is { } dm)
        {
            yield return new Pending<object?>(GameMain.TimedStep(dm.loadWorldSettingDSMap(), "loadWorldSettingDSMap", run));
        }

        yield return MainlandLoginChecks();
        // MainlandLoginChecks is an iterator and cannot return its verdict, so it leaves it in
        // playRefused, which it clears at its start.
        if (playRefused || run != GameMain.CurrentRun)
        {
            yield break;
        }

        progress.addStep(1);
        Log.Info("end 100%");
        loading?.setProgress(100);
        if (loading is not null)
        {
            // The figures stop here, not when the screen hides after the main scene has loaded.
            loading.showLiveDownloadData = false;
            loading.setDLProgress(0, 0);
        }

        Log.Info("StartLoginProcess time:" + (Clock.RealTime - start));

        // Step 6 and up goes straight to the main scene, and the newbie control is stored whenever
        // its creation ends. Step 5 and below waits for the control, because its finish chain
        // decides when the scene changes.
        if (account.newbieStep >= 6)
        {
            new NUI_NewbieControl().AsynCreate(UIManager.Instance?.topLayer, true).SetCB_End(panel => GameMain.luaNUI_NewbieControl = panel);
            ChangeToGameMain();
            yield break;
        }

        go_LuaGameMain?.DoBeforeLoginNewbie();
        SoundManager.Instance?.ChangeBGM(string.Empty);
        var newbie = new Pending<NUI_NewbieControl>(GameMain.TimedStep(new NUI_NewbieControl().AsynCreate(UIManager.Instance?.topLayer, true), "NUI_NewbieControl AsynCreate", run));
        yield return newbie;
        if (run != GameMain.CurrentRun || newbie.Value is not { } control)
        {
            yield break;
        }

        GameMain.luaNUI_NewbieControl = control;
        loading?.HideLoadingProgress();
        // A null chain means there is nothing to wait for, and the main scene is loaded directly
        // below.
        if (control.GetFinishLCB() is { } finished)
        {
            // The tutorial battle's scene change ends the login scene and this routine with it: the chain itself
            // goes on to the main scene.
            finished.SetCB_End(_ => ChangeToGameMain());
            yield break;
        }

        ChangeToGameMain();
    }

    /// <summary>Asks the server about a PVP battle left unfinished.</summary>
    public void CheckUnfinishedBattle()
    {
        if (NetworkManager.instance is { } net)
        {
            // Attached before the requests go out, so that an answer finds its handler; the
            // removal first prevents a double entry.
            net.ResponseArenaEnemyEvent -= ResponseCheck;
            net.ResponseArenaEnemyEvent += ResponseCheck;
        }

        NetClient.instance.SendMsg(new RequestArenaEnemy { pvpMode = 1, refresh = 0, getCurrentEnemy = true });
        NetClient.instance.SendMsg(new RequestArenaEnemy { pvpMode = 2, refresh = 0, getCurrentEnemy = true });
    }

    /// <summary>The first arena-enemy answer asks whether a battle is unfinished.</summary>
    public void ResponseCheck(ResponseArenaEnemy reply)
    {
        if (NetworkManager.instance is { } net)
        {
            // Two requests are sent, for pvpMode 1 and 2, but only one follow-up is wanted.
            // Detaching on the first answer keeps the second from sending
            // RequestCheckBattleWhenLogin again.
            net.ResponseArenaEnemyEvent -= ResponseCheck;
        }

        NetClient.instance.SendMsg(new RequestCheckBattleWhenLogin());
    }

    /// <summary>Loads the main scene; the loading progress hides 0.8 s of game time after it has loaded.</summary>
    public static void ChangeToGameMain()
    {
        string name = nameof(Common.Scene.MainGameScene);
        void Loaded(Ferrum.Runtime.SceneLoading.Scene scene, Ferrum.Runtime.SceneLoading.LoadMode mode)
        {
            // Removes itself on the first load event. Left attached, it would hide the loading
            // progress after each later scene load too.
            Ferrum.Runtime.SceneLoading.Scenes.Loaded -= Loaded;
            HelpDelayer.Instance?.DelayDo(0.8f, () => LoadingManager.Instance?.HideLoadingProgress());
        }

        Ferrum.Runtime.SceneLoading.Scenes.Loaded += Loaded;
        Ferrum.Runtime.SceneLoading.Scenes.Load(name);
    }

    /// <summary>
    /// The login events are static and hold a reference to this controller until its handlers are
    /// removed. Removing one that is not attached does nothing, so this can run at any stage of a
    /// login.
    /// </summary>
    partial void UnsubscribeNetwork()
    {
        NetworkManager.loginReplyEvent -= OnLoginReplyEvent;
        NetworkManager.errorReplyEvent -= OnErrorEvent;
        NetworkManager.DisconnectEvent -= disconnectHandle;
        NetworkManager.syncFinishedEvent -= onSyncFinishedEvent;
        if (NetworkManager.instance is { } net)
        {
            net.ResponseArenaEnemyEvent -= ResponseCheck;
        }
    }
}
