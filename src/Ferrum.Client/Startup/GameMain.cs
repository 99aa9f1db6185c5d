using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Net;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Packs;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Storage;
using Ferrum.Runtime.Timing;
using Ferrum.Foundation.Storage;
using LuaInterface;
using Script.Login;
using HoldHandle = Ferrum.Foundation.Collections.GeneralUseOrderedRemoveCacher<Ferrum.Client.Assets.DorvaAssetBundleKey, Ferrum.Client.Assets.BundleResult, long>.SpecHolderHandle;

/// <summary>
/// The start steps of the client and its reset and logout. Each step runs at most once per run (until a logout
/// resets it) and answers a chain; a second caller waits for the first run instead of starting another.
/// </summary>
/// <remarks>
/// Main thread only. The state is kept per runtime host, so each host starts as a fresh process. A start-up wait
/// that may stay pending for ever is bounded by the setting "startup_step_timeout" (60 s of real time): past it, or
/// when a link throws, the run is abandoned with one line and the "SYS_Startup_Timeout" box, whose closing logs out.
/// </remarks>
public static partial class GameMain
{
    /// <summary>The client's script generation, against which the start control checks the group minimums.</summary>
    public const int ClientScriptVersion = 148;

    /// <summary>The description key of the box that ends an abandoned start-up.</summary>
    public const string StartupTimeoutKey = "SYS_Startup_Timeout";

    private const string FrameRateKey = "Setting_Frame_Rate";
    private const string LanguageKey = "Setting_Normal_Language";
    private const string VoiceKey = "Setting_Normal_LanguageCV";
    private const string FullBundleKey = "fullBundleV";
    private const string FullLuaKey = "fullLuaV";
    private const string UiBundleKey = "uiBundleV";
    private const string BigVersionKey = "luaUIBigVersion";
    private const float LogoutDelaySeconds = 0.2f;
    private const float ResetDelaySeconds = 0.5f;
    private const float SceneDelaySeconds = 5f;

    private static readonly HostScoped<Slot> slots = new(static _ => new Slot());

    /// <summary>Raised by <see cref="DelayLogout"/> before the logout.</summary>
    public static event Action? LogoutEvent
    {
        add => State.logoutEvent += value;
        remove => State.logoutEvent -= value;
    }

    /// <summary>The base start has finished its script preparation.</summary>
    public static bool mainInited
    {
        get => State.mainInited;
        set => State.mainInited = value;
    }

    /// <summary>The base start is under way.</summary>
    public static bool mainIniting
    {
        get => State.mainIniting;
        set => State.mainIniting = value;
    }

    /// <summary>The login start (or the login process) has finished.</summary>
    public static bool mainLoginInited
    {
        get => State.mainLoginInited;
        set => State.mainLoginInited = value;
    }

    /// <summary>Set when a bundle or login start begins a run; cleared only with the process.</summary>
    public static bool mainLoginIniting
    {
        get => State.mainLoginIniting;
        set => State.mainLoginIniting = value;
    }

    /// <summary>The Lua main object after login.</summary>
    public static LuaGameMain? luaGameMain
    {
        get => State.luaGameMain;
        set => State.luaGameMain = value;
    }

    /// <summary>A debug button object, when one exists.</summary>
    public static DebugButton? luaDebugButton
    {
        get => State.luaDebugButton;
        set => State.luaDebugButton = value;
    }

    /// <summary>The tutorial control panel.</summary>
    public static NUI_NewbieControl? luaNUI_NewbieControl
    {
        get => State.luaNUI_NewbieControl;
        set => State.luaNUI_NewbieControl = value;
    }

    /// <summary>The UI bundles pinned after the full download.</summary>
    public static List<HoldHandle> uiBundleHolding => State.uiBundleHolding;

    /// <summary>A scene object kept for the scripts; nothing compiled uses it.</summary>
    public static SceneObject? MapObj
    {
        get => State.mapObj;
        set => State.mapObj = value;
    }

    /// <summary>The bound of the start-up waits, in seconds of real time (the setting "startup_step_timeout").</summary>
    public static float StepTimeoutSeconds => FerrumSettings.Current.GetInt("startup_step_timeout", 60);

    /// <summary>The number of the current start-up run; an abandoned run's steps see a newer one.</summary>
    internal static int CurrentRun => State.run;

    private static Slot State => slots.Current ?? throw new InvalidOperationException("GameMain needs a running host");

    /// <summary>
    /// The base start: platform settings, the manager singletons, the login kind, the languages, the start control,
    /// the Lua host and its scripts, the cached tables and the CSV tables. Answers false at once when it has already
    /// finished; a call during a run answers true once that run has prepared its scripts.
    /// </summary>
    /// <param name="canMsg">Show error boxes and ask for the start control without end.</param>
    public static LinkCallBack<bool> baseGameStartStep(bool canMsg)
    {
        var state = State;
        if (state.mainInited)
        {
            return LinkCallBack<bool>.DirectExec(false);
        }

        if (state.mainIniting)
        {
            return TimedStep(WaitUntil(() => State.mainInited), "baseGameStartStep:mainIniting", state.run).Select(_ => true);
        }

        state.mainIniting = true;
        // The state watchers of the scripts' animations need the checker hook in every graph the game loads.
        Script.CommonLib.Animation.AnimatorStateChangeChecker.Register();
        int run = ++state.run;
        AppHost.LowMemory -= OnMemoryLow;
        AppHost.LowMemory += OnMemoryLow;
        Clock.FrameRateCap = Preferences.GetInt(FrameRateKey, 60);
        var counter = new CodeUseTimeCounter();
        PlatformInfo.BackgroundLoadingPriority = LoadingPriority.Low;

        _ = MainThreadExecutor.Instance;
        InstallLoginKind(FerrumSettings.Current.Get("login_kind"));

        if (DisconnectHandler.instance is { } disconnect)
        {
            disconnect.DActExecutor = new GameDisconnectHandle();
            disconnect.loadingManager = LoadingManager.Instance;
        }

        if (RemoteLogManager.Instance is { } remoteLog)
        {
            remoteLog.dataGetter = new RemoteLogManagerConfig();
            remoteLog.getLv(string.Empty);
        }

        if (NetworkManager.instance is { } network)
        {
            network.loadingManager = LoadingManager.Instance;
        }

        PackageFiles.Init();
        LoadPackageDescriptions();

        // After the package reader, since the bundle manager lists the packed scripts when it is made.
        InstallHooks();

        var selected = lastSelectedServerID;
        Common.serverID = selected.Item1;
        Common.serverGroupID = selected.Item2;
        Log.Info("baseGameStartStep:base init");
        Log.Info("Now SYS Lang:" + SystemLangLocation.getLang());
        Log.Info("Now SYS Loc:" + SystemLangLocation.getLocation());
        Log.Info("SYS language:" + PlatformInfo.Language);
        setupLanguage();

        var answer = new LinkCallBack<bool>(true);
        LinkCallBack<object?>.DirectExec(null)
            .SetCB(Link(run, "baseGameStartStep:DirectExec", (object? _) =>
            {
                Log.Info("baseGameStartStep:DirectExec");
                return canMsg
                    ? getTextFromHttpWithErrorMsgbox(Common.startControlLink).Select(static t => (string?)t)
                    : HttpCommon.getTextFromWebReq(Common.startControlLink, 3, 10);
            }))
            .SetCB(Link(run, "baseGameStartStep:startControlLink", (string? text) =>
            {
                Log.Info("baseGameStartStep:startControlLink");
                ApplyStartControl(text);
                Log.Info("baseGameStartStep:LoadDef");
                SetUpLuaHost();
                return TimedStep(SetupFinished(), "baseGameStartStep:LoadDef", run);
            }))
            .SetCB(Link(run, "baseGameStartStep:GameAssetBundleManager Setup", (bool _) =>
            {
                Log.Info("baseGameStartStep:GameAssetBundleManager Setup");
                Log.Info("GameAssetBundleManager Setuped");
                var manager = GameAssetBundleManager.Instance;
                var names = manager?.DNS.getAllBundleNameByCat(AssetBundleConst.Instance.LuaBundleCatName).ToList() ?? [];
                if (names.Count == 0)
                {
                    Log.Error("no lua!!!");
                }

                var releaser = manager?.mainABMan.getMReleaser("GameMain");
                state.scriptReleaser = releaser;
                Log.Info("LuaExecuter prepareScripts:" + Clock.RealTime);
                var prepared = LuaExecuter.Instance?.prepareScripts(names, null, releaser) ?? LinkCallBack<object?>.DirectExec(null);
                Log.Info("baseGameStartStep:prepareScripts0");
                return TimedStep(prepared, "baseGameStartStep:prepareScripts0", run);
            }))
            .SetCB(Link(run, "baseGameStartStep:prepareScripts", (object? _) =>
            {
                Log.Info("baseGameStartStep:prepareScripts");
                state.scriptReleaser?.Release();
                state.scriptReleaser = null;
                Log.Info("LuaExecuter prepareScripts finish:" + Clock.RealTime);
                state.mainIniting = false;
                state.mainInited = true;
                var loaded = DataManager.instance?.LoadStuffData() ?? LinkCallBack<object?>.DirectExec(null);
                return TimedStep(loaded, "baseGameStartStep:LoadStuffData", run);
            }))
            .SetCB(Link(run, "baseGameStartStep:getAllCsv", (object? _) =>
            {
                Log.Info("LuaExecuter LoadStuffData finish:" + Clock.RealTime);
                Log.Info("baseGameStartStep:LoadStuffData");
                var csv = CSVManager.Instance;
                RegisterCsvTables(csv);
                csv?.getAllCsv();
                return TimedStep(WaitUntil(() => csv is null || csv.isReady), "baseGameStartStep:getAllCsv", run);
            }))
            .SetCB_End(_ =>
            {
                if (run == State.run)
                {
                    counter.printIfTime("baseGameStartStep:finish");
                    answer.Trigger(true);
                }
            });
        return answer;
    }

    // The start control and the gateway may show their boxes before the tables are loaded: until then the texts
    // come from the description table packed in the application.
    public static void LoadPackageDescriptions()
    {
        if (DescriptionDSCSVCon.Instance is { } texts && texts.GetDict().Count == 0 && BuiltIn.Load<TextContent>("csv/DescriptionDS") is { } table)
        {
            texts.ReadCSV(table);
        }
    }

    /// <summary>The server list with the choice of a server, then the login announcements; answers none.</summary>
    public static LinkCallBack<object?> postUIbaseGameStartStep(bool setLastServer) =>
        loadGatewayAndSetDef(setLastServer).SetCB(_ => loadLoginAnnouncement()).Select(static _ => (object?)null);

    /// <summary>
    /// The text and voice languages: the country's defaults, then the stored choices (written back); a stored None
    /// takes the default. A failing preference store is logged and skipped.
    /// </summary>
    public static void setupLanguage()
    {
        if (Common.countyCode2LangMap.TryGetValue(SystemLangLocation.getLocation(), out var langs))
        {
            Common.DefLang = langs.Item1;
            Common.DefSpeehLang = langs.Item2;
        }

        try
        {
            Common.Current_Lang = (Common.Language)Preferences.GetInt(LanguageKey, (int)Common.DefLang);
            Common.Current_Speech_Language = (Common.Speech_Language)Preferences.GetInt(VoiceKey, (int)Common.DefSpeehLang);
            Preferences.SetInt(LanguageKey, (int)Common.Current_Lang);
            Preferences.SetInt(VoiceKey, (int)Common.Current_Speech_Language);
            Preferences.Save();
        }
        catch (Exception e)
        {
            Log.Error("setupLanguage: the preference store failed: " + e.Message);
        }

        if (Common.Current_Lang == Common.Language.None)
        {
            Common.Current_Lang = Common.DefLang;
        }

        if (Common.Current_Speech_Language == Common.Speech_Language.None)
        {
            Common.Current_Speech_Language = Common.DefSpeehLang;
        }
    }

    /// <summary>
    /// Applies a start-control text: a stored generation below the served one clears its caches. A text that is not
    /// a start-control record changes nothing.
    /// </summary>
    public static void ApplyStartControl(string? text)
    {
        if (string.IsNullOrEmpty(text) || CJSONConvet.DeserializeObject<StartControlData>(text) is not { } data)
        {
            return;
        }

        int fullBundle = Preferences.GetInt(FullBundleKey, 0);
        int fullLua = Preferences.GetInt(FullLuaKey, 0);
        int uiBundle = Preferences.GetInt(UiBundleKey, 0);
        bool older = Preferences.GetInt(BigVersionKey, 0) < Common.luaUIBigVersion;
        if (fullBundle < data.fullBundleV)
        {
            PackCache.ClearAll();
        }

        if (older || fullLua < data.fullLuaV)
        {
            SaveDataManager.instance?.StuffRemove();
            LuaSaveWork.Current.Remove();
            LuaPatcher.killPatch();
        }

        if (older || uiBundle < data.uiBundleV)
        {
            Common.keepUseLocalUI = true;
        }

        Common.lastStartControlData = data;
        Preferences.SetInt(FullBundleKey, data.fullBundleV);
        Preferences.SetInt(FullLuaKey, data.fullLuaV);
        Preferences.SetInt(BigVersionKey, Common.luaUIBigVersion);
        Preferences.Save();
    }

    /// <summary>The low-memory handler: the bundle manager lets its icon sets go, then the full clean-up.</summary>
    public static void OnMemoryLow()
    {
        Log.Error("OnMemoryLow");
        GameAssetBundleManager.Instance?.onMemLow();
        Common.FullGC();
    }

    /// <summary>A script that failed to load: the shared common module or the upload hook drops the patch.</summary>
    public static void onLuaLoadError(string url)
    {
        if (url is "common/sharedcommon" or "lastluaupload")
        {
            Log.Error("FECache safe clean");
            LuaPatcher.killPatch();
        }
    }

    /// <summary>Releases every pinned UI bundle and empties <see cref="uiBundleHolding"/>.</summary>
    public static void releaseAllHolding()
    {
        var loader = GameAssetBundleManager.Instance?.mainABMan.mainABLoader;
        foreach (var handle in uiBundleHolding)
        {
            loader?.removeSpecialHoldingMap(handle.path.path ?? handle.path.name, handle);
        }

        uiBundleHolding.Clear();
    }

    /// <summary>Releases the pins, resets the bundles and resources, drops the three Lua objects and clears both flags.</summary>
    public static void ResetAll()
    {
        releaseAllHolding();
        if (GameAssetBundleManager.Instance?.mainABMan is { } main)
        {
            main.ResetBundle(false);
            main.ResetResourse();
        }

        var state = State;
        Drop(state.luaGameMain);
        state.luaGameMain = null;
        Drop(state.luaDebugButton);
        state.luaDebugButton = null;
        Drop(state.luaNUI_NewbieControl);
        state.luaNUI_NewbieControl = null;
        state.mainInited = false;
        state.mainLoginInited = false;
    }

    /// <summary>Raises <see cref="LogoutEvent"/>, then logs out 0.2 s of game time later.</summary>
    public static void DelayLogout()
    {
        State.logoutEvent?.Invoke();
        HelpDelayer.Instance?.DelayDo(LogoutDelaySeconds, Logout);
    }

    /// <summary>
    /// Tears the client down and goes back to the login scene: the UI layers emptied (the loading panel and the two
    /// parents kept), then after 0.5 s of real time the reset of everything, and 5 s later the disconnection and the
    /// login scene.
    /// </summary>
    public static void Logout()
    {
        var ui = UIManager.Instance;
        ui?.SetUIActive(true);
        LoadingManager.Instance?.showOrHideDefLoading(true);
        if (ui is not null)
        {
            DestroyChildren(ui.bgLayer, null);
            var loadingPanel = LoadingManager.Instance?.loadingPanelGO;
            DestroyChildren(ui.topLayer, child =>
            {
                if (child == loadingPanel || child == ui.loadingParent || child == ui.messageParent)
                {
                    return false;
                }

                Log.Info("destroy: " + child.Name);
                return true;
            });
            DestroyChildren(ui.normalLayer, null);
            DestroyChildren(ui.viewLayer, null);
        }

        if (SceneObject.FindObject("BaseCamera") is { } camera)
        {
            Log.Info("delete BaseCamera. ");
            SceneObject.Discard(camera);
        }

        ui?.FreeResource();
        UnlockFuncChecker.unlockRecords = new();
        var delayer = HelpDelayer.Instance;
        delayer?.DelayDo(ResetDelaySeconds, () =>
        {
            ResetAll();
            LoginManager.resetLuaEnv();
            if (DataManager.instance is { } data)
            {
                SceneObject.DiscardNow(data.Owner);
            }

            DataManager.applicationIsQuitting = false;
            delayer.DelayDo(SceneDelaySeconds, LoadLoginScene, true);
        }, true);
    }

    /// <summary>The Lua main object's way home, or a finished chain without one.</summary>
    public static LinkCallBack<object?> GoToHome() =>
        luaGameMain is { } main ? main.GoToHomeEx() ?? LinkCallBack<object?>.DirectExec(null) : LinkCallBack<object?>.DirectExec(null);

    // The login scene once more; after it has loaded, the other UI parents go and the heartbeat stops.
    private static void LoadLoginScene()
    {
        NetClient.instance.Disconnect();
        LoginManager.logining = LoginManager.loginStatus.None;
        void Loaded(Ferrum.Runtime.SceneLoading.Scene scene, Ferrum.Runtime.SceneLoading.LoadMode mode)
        {
            Ferrum.Runtime.SceneLoading.Scenes.Loaded -= Loaded;
            var root = UIManager.UIInstance;
            foreach (var parent in SceneObject.FindAllWithTag("UIParent"))
            {
                if (parent != root)
                {
                    Log.Info("destroying: " + parent.Name);
                    SceneObject.DiscardNow(parent);
                }
            }

            HeartBeatHeart.Instance?.StopNextBeat();
        }

        Ferrum.Runtime.SceneLoading.Scenes.Loaded += Loaded;
        Ferrum.Runtime.SceneLoading.Scenes.Load(nameof(Common.Scene.LoginScene));
    }

    private static void DestroyChildren(SceneObject? layer, Func<SceneObject, bool>? which)
    {
        if (layer is null)
        {
            return;
        }

        foreach (var child in layer.Placement.Children.Select(c => c.Owner).ToList())
        {
            if (which is null || which(child))
            {
                SceneObject.Discard(child);
            }
        }
    }

    /// <summary>Destroys the scene object of a Lua object's proxy and releases its bindings.</summary>
    internal static void Drop<T>(LuaInterfaceBase<T>? proxy)
        where T : LuaInterfaceBase<T>, new()
    {
        if (proxy is null)
        {
            return;
        }

        // A UI object's table is freed with the object, so a main object already torn down has nothing left to destroy.
        if (proxy.MainObject is { IsDisposed: false } && proxy.DirectGet<SceneObject>("gameObject") is { } obj)
        {
            SceneObject.Discard(obj);
        }

        proxy.releaseAllBinding();
    }

    // An unknown or missing kind installs nothing, so a typo never logs a player in with another kind.
    internal static void InstallLoginKind(string? kind)
    {
        if (string.IsNullOrEmpty(kind) || !LoginFacade.Current.Install(kind))
        {
            Log.Error("login_kind: no login kind named '" + kind + "'; nothing is installed and every login fails");
            Common.ShowErrorBox(-1, "login_kind");
        }
    }

    // The package carries both files with their headers only; their look-ups answer defaults until rows are added.
    private static void RegisterCsvTables(CSVManager? csv)
    {
        csv?.addHandler("NLocData", new HandlerInterface { assetLoaded = static asset => NLocData.Instance?.ReadCSV(asset) })
            .addHandler("ConfigData", new HandlerInterface { assetLoaded = static asset => ConfigData.Instance?.ReadCSV(asset) });
    }

    internal static LinkCallBack<bool> WaitUntil(Func<bool> done) =>
        LinkCallBack<object>.FromYield(new HoldUntil(done), HelpDelayer.Instance).Select(_ => true);

    // A link of run `run`: skipped once the run is abandoned; an exception abandons it.
    private static Func<TIn, LinkCallBack<TOut>?> Link<TIn, TOut>(int run, string label, Func<TIn, LinkCallBack<TOut>?> body) => value =>
    {
        if (run != State.run)
        {
            return null;
        }

        try
        {
            return body(value);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            StepFailed(label, "threw", run);
            return null;
        }
    };

    // `wait` bounded by the step time-out; past it the run is abandoned and the node never fires.
    internal static LinkCallBack<T> TimedStep<T>(LinkCallBack<T> wait, string label, int run)
    {
        var answer = new LinkCallBack<T>(true);
        bool settled = false;
        wait.SetCB_End(value =>
        {
            if (!settled)
            {
                settled = true;
                answer.Trigger(value);
            }
        });
        if (!settled)
        {
            LinkCallBack<object>.FromYield(new HoldRealtime(StepTimeoutSeconds), HelpDelayer.Instance).SetCB_End(_ =>
            {
                if (!settled)
                {
                    settled = true;
                    StepFailed(label, "timed out", run);
                }
            });
        }

        return answer;
    }

    /// <summary>Abandons run <paramref name="run"/> of the start-up: the line, the cleared flag and the error box, whose closing logs out.</summary>
    internal static void StepFailed(string label, string reason, int run)
    {
        Log.Error("start-up step failed: " + label + "|" + reason);
        var state = State;
        if (run != state.run)
        {
            return;
        }

        state.run++;
        state.mainIniting = false;
        Common.ShowErrorBox(-1, StartupTimeoutKey).SetCB_End(_ => Logout());
    }

    private sealed class Slot
    {
        public (int, int, int)? lastSelected;
        public Action? logoutEvent;
        public bool mainInited;
        public bool mainIniting;
        public bool mainLoginInited;
        public bool mainLoginIniting;
        public LuaGameMain? luaGameMain;
        public DebugButton? luaDebugButton;
        public NUI_NewbieControl? luaNUI_NewbieControl;
        public SceneObject? mapObj;
        public List<HoldHandle> uiBundleHolding = [];
        public IResourceReleaser? scriptReleaser;

        // The number of the current start run; a link of an older run does nothing.
        public int run;
    }
}
