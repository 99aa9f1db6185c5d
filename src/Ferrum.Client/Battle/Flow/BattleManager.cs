using System.Collections;
using System.Numerics;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Media.Effects;
using Ferrum.Client.Verification;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Runtime.Routines;
using Script.Common.Lua;
using ZorBattle.Controller;
using static Common;

namespace Ferrum.Client.Battle.Flow;

/// <summary>
/// The root object of the battle scene: it holds the scene's references and the battle's controller
/// and hosts every battle routine, so they all stop when the scene is unloaded.
/// </summary>
/// <remarks>Main thread only.</remarks>
public partial class BattleManager : Component, ICoroute
{
    // Per host, so that the battles of parallel tests never see each other's manager.
    private static readonly HostValue<BattleManager?> live = new(null);
    private static readonly HostValue<bool> onBlock = new(false);
    private static readonly HostValue<Action<BattleManager>?> created = new(null);

    /// <summary>The live manager of the calling flow's host: set when an object is created, cleared when that same object is destroyed.</summary>
    public static BattleManager? instance
    {
        get => live.Value;
        set => live.Value = value;
    }

    /// <summary>A launch is pending on the calling flow's host; the manager clears it as the first step of its initialisation.</summary>
    public static bool battleOnBlock
    {
        get => onBlock.Value;
        set => onBlock.Value = value;
    }

    /// <summary>The debug component of the scene.</summary>
    public BattleDebugMono? debugPart;

    /// <summary>Parent of battle panels and result pop-ups.</summary>
    public SceneObject? UIParent;

    /// <summary>Scene reference for scripts only.</summary>
    public SceneObject? TopUIParent;

    /// <summary>Parent of floating damage numbers.</summary>
    public SceneObject? HurtNumberUIParent;

    /// <summary>Parent of the units' function-status containers.</summary>
    public SceneObject? FuncStatusEffParent;

    /// <summary>Parent of the units' head-up displays.</summary>
    public SceneObject? UnitHeadUIParent;

    /// <summary>Scene reference for scripts only.</summary>
    public SceneObject? SkillIconEffParent;

    /// <summary>Parent of skill effect objects.</summary>
    public SceneObject? SkillEffectParent;

    /// <summary>The lower UI canvas.</summary>
    public SceneObject? LowUICanvas;

    /// <summary>Transform of the main battle camera.</summary>
    public Placement? mainCamTrans;

    /// <summary>The main battle camera.</summary>
    public ViewCamera? mainCamera;

    /// <summary>Scene reference for scripts only.</summary>
    public ViewCamera? skillCamera;

    /// <summary>The screen dimmer of skill playback: an alpha tween over a full-screen image under the lower canvas.</summary>
    public Ferrum.Client.Media.Tween.UGUIAlphaTween? skillDim;

    /// <summary>Scene reference for scripts only.</summary>
    public Ferrum.Client.Media.Tween.TweenGroup? ppTween;

    /// <summary>The battle environment's link; its <c>battleAnchor</c> object is the battle's frame.</summary>
    public BattleEnvSync? battleAnchor;

    /// <summary>The event-skill cut-scene's link.</summary>
    public BattleEventSkillEnvSync? battleEventSkillEnvSync;

    /// <summary>The duel scene's link.</summary>
    public BattleDuelEnvSync? battleDuelEnvSync;

    /// <summary>What a post-processing layer added to the main camera is initialised with.</summary>
    public object? postProcessResources;

    /// <summary>Owner tag of every asset the battle loads; made when the object starts.</summary>
    public CommonABAutoMReleaser? battleMainABHolder;

    /// <summary>Scene reference for scripts only.</summary>
    public SceneObject? loadingUI;

    /// <summary>When true, the initialisation skips dependency preparation and map loading.</summary>
    public bool LuaTest;

    /// <summary>The camera shaker; its time source becomes the logic controller when the game loop starts.</summary>
    public UICameraShakingEffect2? shaker;

    /// <summary>Text of the loading display; <see cref="HandleLog"/> collects lines while it is shown.</summary>
    public UiLabel? loadingText;

    /// <summary>Objects hidden while a 3D event skill plays.</summary>
    public List<SceneObject>? On3DEventSkillHide;

    /// <summary>Objects hidden while a duel plays.</summary>
    public List<SceneObject>? On3DDuelEventSkillHide;

    /// <summary>The floating-number manager; its speed follows the battle speed.</summary>
    public LuaInterface.NUI_HurtNumberManager? hurtNumManager;

    /// <summary>Carries the main camera's viewing rotation.</summary>
    public Placement? mainCamDirPara;

    /// <summary>Minimum camera distance; overwritten from the battle configuration.</summary>
    public float mainCamMinDist = 32f;

    /// <summary>Camera zoom factor; overwritten from the battle configuration.</summary>
    public float mainZoomFactor = 1f;

    /// <summary>Camera follow offset on screen; overwritten from the battle configuration.</summary>
    public Rect followOffset = new(0f, 1f, 0f, 2f);

    /// <summary>Camera follow offset in the world.</summary>
    public Vector3 followOffset3D;

    /// <summary>Scene reference for scripts only.</summary>
    public SceneObject? EnvCamObjectAnchor;

    /// <summary>Debug switch for scripts only.</summary>
    public bool DB_mainCamParaUpdate;

    private List<IBattleController>? allController = [];

    /// <summary>The installed mode controller; null until a launcher installs one.</summary>
    public IBattleLogicController? mainlogicController;

    /// <summary>The effect controller, made by the logic controller's set-up.</summary>
    public IBattleEffectView? mainEffectController;

    /// <summary>The object factory, made by the logic controller's set-up.</summary>
    public IBattleObjectFactoryView? mainBattleGOFactory;

    /// <summary>Mode tag of the manager.</summary>
    public BattleEnum.BattleMode controllorMode = BattleEnum.BattleMode.Normal;

    /// <summary>Phase: initialisation begins.</summary>
    public GroupedLinkCallbackTrigger<BattleManager>? OnInitDo = new();

    /// <summary>Phase: install the controller now.</summary>
    public GroupedLinkCallbackTrigger<BattleManager>? SetControllerDo = new();

    /// <summary>Phase: everything is loaded, the battle is about to start.</summary>
    public GroupedLinkCallbackTrigger<BattleManager>? PostOnInitDo = new();

    /// <summary>Phase: the battle has ended.</summary>
    public GroupedLinkCallbackTrigger<BattleManager>? OnBattleEnd = new();

    /// <summary>Fatal errors of the battle.</summary>
    public GroupedLinkCallbackTrigger<BattleError>? OnFatalError = new();

    /// <summary>Raised once as the manager's object goes, before its controller and phases are released.</summary>
    public event Action<BattleManager>? Destroying;

    /// <summary>Log lines collected while the loading text is shown, newest first.</summary>
    public string pendingText = string.Empty;

    /// <summary>Raised with the calling flow's host's new manager when it is created, right after <see cref="instance"/> is set.</summary>
    public static event Action<BattleManager>? onInstanceCreate
    {
        add => created.Value += value;
        remove => created.Value -= value;
    }

    /// <summary>Makes the battle view's objects; the battle view's own kit unless a test or a debug run sets another.</summary>
    public IBattleViewKit ViewKit { get; set; } = BattleViewKit.Instance;

    /// <summary>The loading screens and start steps the initialisation drives.</summary>
    public IBattleStartup Startup { get; set; } = BattleStartup.Default;

    /// <summary>The further controllers finalised on teardown.</summary>
    public IReadOnlyList<IBattleController> Controllers => allController ?? [];

    /// <summary>Logs <paramref name="msg"/> as an error and raises <see cref="OnFatalError"/>.</summary>
    public void handleFatalError(string msg, object? msgobj)
    {
        Log.Error("Battle error:" + msg);
        OnFatalError?.Trigger(new BattleError { msg = msg, obj = msgobj, battleMain = this });
    }

    /// <summary>A log-message handler: collects the line while the loading text is shown.</summary>
    public void HandleLog(string logString, string stackTrace, LogKind type)
    {
        if (loadingText is { } text && SceneObject.IsAlive(text) && text.Owner.IsActiveInTree)
        {
            pendingText = logString + "\n" + pendingText;
        }
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        instance = this;
        created.Value?.Invoke(this);
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame() => StartRoutine(StartRoutineBody());

    /// <inheritdoc/>
    protected override void OnFrame() => mainlogicController?.onFrameDo();

    /// <inheritdoc/>
    protected override void OnDestroyed() => Teardown();

    private IEnumerator StartRoutineBody()
    {
        yield return Wait(Startup.loginGameStartStep());
        battleMainABHolder = GameAssetBundleManager.Instance?.getCommonABAutoMReleaser(Owner);
        yield return Init();
    }

    /// <summary>The initialisation routine: it ends only when the battle has ended and its end has been announced.</summary>
    public IEnumerator Init()
    {
        var timer = new CodeUseTimeCounter();
        timer.printIfTime("startInit");
        LiveDownloadProgress.Instance?.ClearAll();
        Startup.showLiveDownloadData(true);
        var progress = new MultiTaskLoadingProgress(100f);
        battleOnBlock = false;

        var running = LayerOf(Layer.BattleRunningModel);
        Physics.IgnoreLayers(0, running);
        Physics.IgnoreLayers(LayerOf(Layer.Model), running);
        Physics.IgnoreLayers(running, running);
        ShowProgress(progress, 0f, 1f);
        timer.printIfTime("Physics");

        yield return Raise(OnInitDo);
        timer.printIfTime("OnInitDo");
        yield return Raise(SetControllerDo);
        if (debugPart?.DB_Battle != true && mainlogicController is null)
        {
            Log.Error("mainlogicController is null .....wait");
            while (mainlogicController is null)
            {
                yield return null;
            }
        }

        if (debugPart?.DB_Battle == true)
        {
            BattleLauncher.InstallDebugBattle(this);
        }

        timer.printIfTime("SetupController");
        var controller = mainlogicController;
        if (controller is null)
        {
            yield break;
        }

        if (!LuaTest)
        {
            yield return Wait(controller.prepareDependency((f, fp) => ShowProgress(progress, f / fp, 80f)));
            timer.printIfTime("prepareDependency");
            yield return Wait(controller.LoadMap(1));
            timer.printIfTime("LoadMap");
        }

        progress.addStep(80f);
        ShowProgress(progress, 0f, 1f);
        var minWave = controller.getMinWave();
        yield return controller.SyncBattleEnv(minWave);
        timer.printIfTime("SyncBattleEnv");
        yield return controller.SetupCameraEffect();
        timer.printIfTime("SetupCameraEffect");
        yield return controller.LoadUnits(minWave, (f, fp) => ShowProgress(progress, f / fp, 10f));
        timer.printIfTime("LoadUnits");
        progress.addStep(10f);
        ShowProgress(progress, 0f, 1f);
        yield return controller.createUI();
        timer.printIfTime("createUI");
        progress.addStep(10f);
        ShowProgress(progress, 0f, 1f);
        yield return Raise(PostOnInitDo);
        timer.printIfTime("PostOnInitDo");
        timer.printIfTime("StartBattle");
        Startup.showOrHideDefLoading(false);
        yield return Wait(controller.StartBattle());
        timer.printIfTime("BattleUse");
        yield return Raise(OnBattleEnd);
        timer.printIfTime("OnBattleEnd");
    }

    private void ShowProgress(MultiTaskLoadingProgress progress, float sub, float weight) =>
        Startup.setProgress(progress.getCombinedProgress1_100(sub, weight));

    private static int LayerOf(Layer layer) => Layers.LayerOf(layer.ToString());

    private IEnumerator Raise(GroupedLinkCallbackTrigger<BattleManager>? phase) =>
        Wait(phase?.GTrigger(this, true, true));

    /// <summary>A routine that ends once <paramref name="chain"/> has fired, handing its value to <paramref name="take"/> first.</summary>
    public static IEnumerator Wait<T>(LinkCallBack<T> chain, Action<T> take)
    {
        ArgumentNullException.ThrowIfNull(chain);
        ArgumentNullException.ThrowIfNull(take);
        var done = false;
        chain.SetCB_End(value =>
        {
            take(value);
            done = true;
        });
        while (!done)
        {
            yield return null;
        }
    }

    /// <summary>A routine that ends once <paramref name="chain"/> has fired; at once for none.</summary>
    public static IEnumerator Wait<T>(LinkCallBack<T>? chain)
    {
        if (chain is null)
        {
            yield break;
        }

        var done = false;
        chain.SetCB<object?>(_ =>
        {
            done = true;
            return null;
        });
        while (!done)
        {
            yield return null;
        }
    }

    private void Teardown()
    {
        var destroying = Destroying;
        Destroying = null;
        destroying?.Invoke(this);
        foreach (var controller in allController ?? [])
        {
            controller.OnBattleFinalize();
        }

        mainBattleGOFactory?.OnBattleFinalize();
        mainlogicController?.OnBattleFinalize();

        debugPart = null;
        UIParent = null;
        TopUIParent = null;
        HurtNumberUIParent = null;
        FuncStatusEffParent = null;
        UnitHeadUIParent = null;
        SkillIconEffParent = null;
        SkillEffectParent = null;
        LowUICanvas = null;
        mainCamTrans = null;
        mainCamera = null;
        skillCamera = null;
        skillDim = null;
        battleAnchor = null;
        battleEventSkillEnvSync = null;
        battleDuelEnvSync = null;
        postProcessResources = null;
        hurtNumManager = null;
        mainCamDirPara = null;
        battleMainABHolder = null;
        loadingUI = null;
        shaker = null;
        loadingText = null;
        ppTween = null;
        On3DEventSkillHide = null;
        allController = null;
        mainlogicController = null;

        mainEffectController?.OnBattleFinalize();
        mainEffectController = null;
        mainBattleGOFactory = null;
        OnFatalError = null;
        OnInitDo = null;
        SetControllerDo = null;
        PostOnInitDo = null;
        OnBattleEnd = null;

        if (ReferenceEquals(instance, this))
        {
            Log.Info("Battle2Controller OnDestroy kill GroupedLinkCallbackTrigger");
            instance = null;
        }
    }
}
