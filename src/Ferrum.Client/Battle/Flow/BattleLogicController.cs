using System.Numerics;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Setup;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Client.Battle.Flow.Loading;
using Ferrum.Client.Battle.Flow.Ports;
using ZorBattle.TimeCon;
using Ferrum.Client.Battle.View;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Storage;
using BattleConfig = LuaInterface.BattleConfig;
using FadingPanel = LuaInterface.FadingPanel;
using NUI_BattleCenterEffUIPanel = LuaInterface.NUI_BattleCenterEffUIPanel;
using NUI_BattleMainPanel = LuaInterface.NUI_BattleMainPanel;
using NUI_BattleTransitionPanel = LuaInterface.NUI_BattleTransitionPanel;
using NUI_DuelPanel = LuaInterface.NUI_DuelPanel;
using NUI_ESkillButton = LuaInterface.NUI_ESkillButton;

namespace Ferrum.Client.Battle.Flow;

/// <summary>
/// The controller of one battle: it owns the engine facade, the look-ahead loader, the clocks, the state
/// copies, the unit views, the camera controller, the panels and the delayed-action queue.
/// Mode controllers derive from it and supply the end, quit and restart steps.
/// </summary>
/// <remarks>Main thread only; the loader's worker reaches it only through <see cref="updateMaxNT"/>.</remarks>
public abstract partial class BattleLogicController : BattleControllerBase, IBattleLogicController, ITimeGetter, IBattleShake
{
    /// <summary>Normal look-ahead length, ms.</summary>
    public static long c_bufferTime = 5000;

    /// <summary>Minimum look-ahead beyond the clock, ms.</summary>
    public static long c_minBufferTime = 1000;

    /// <summary>Short look-ahead after a player's skill forces a recompute, ms.</summary>
    public static long c_fast_bufferTime = 2000;

    // Per host, so that one test's dumps never switch on in a parallel test's battle.
    private static readonly HostValue<bool> partLog = new(false);
    private static readonly HostValue<bool> fullLog = new(false);

    /// <summary>Debug: with <see cref="saveLog"/>, dump every imported event batch.</summary>
    public static bool savePartLog
    {
        get => partLog.Value;
        set => partLog.Value = value;
    }

    /// <summary>Debug: write the engine input and the full event dump.</summary>
    public static bool saveLog
    {
        get => fullLog.Value;
        set => fullLog.Value = value;
    }

    /// <summary>The folder of the debug dumps under the save-data path.</summary>
    public const string DumpFolder = "BattleRunTimeResult";

    private BattleConfig? config;
    private bool skipable = true;

    /// <summary>Copy of the engine's initial state.</summary>
    public BattleState? m_initState;

    /// <summary>The displayed state: the state at the last played event.</summary>
    public DirtyCheckSetValue<BattleState?> currentState = new();

    /// <summary>Computed events not yet played.</summary>
    public DirtyCheckSetValue<BattleEventResult?> currentEvents = new();

    /// <summary>Cached: the held events reach the battle's end.</summary>
    public DirtyCheckGetValue<bool>? currentEvents_IsBufferEnd;

    /// <summary>Cached: the displayed state is an end state.</summary>
    public DirtyCheckGetValue<bool>? currentEvents_IsBStateEnd;

    /// <summary>The final state of the held events.</summary>
    public BattleState? currentFinalState;

    /// <summary>Every event played so far, merged in order.</summary>
    public BattleEventResult? executedEvents;

    /// <summary>The event stream of replays, made at the first replay.</summary>
    public BattleEventResult? replayUseEvents;

    /// <summary>Skip mode: the rest of the battle is computed without playback.</summary>
    public bool isBattleSkipping;

    /// <summary>A restart or replay is under way.</summary>
    public bool isBattleRestarting;

    /// <summary>The game loop has reached a point where a restart may begin.</summary>
    public bool isSafeForBattleRestarting;

    /// <summary>A wave change is being played.</summary>
    public bool isWaveCrossing;

    /// <summary>The battle has ended (or was ended).</summary>
    public bool isBattleEnd;

    /// <summary>The battle is being replayed.</summary>
    public bool isReplay;

    /// <summary>Setting: play event-skill animations.</summary>
    public bool showEskillAni;

    /// <summary>The non-pause clock; made by <see cref="StartBattle"/>.</summary>
    public SimpleTimeControler? nonPauseTimer;

    /// <summary>The battle clock, ms; made by the game loop.</summary>
    public UpperCapTimeCon? mainTime;

    /// <summary>The view timer; dropped with the battle clock.</summary>
    public GeneralAccumulateTimeGetter? viewTimer;

    /// <summary>Pause asked by the player.</summary>
    public bool isPausing;

    /// <summary>Pause held by the system.</summary>
    public bool isSystemPausing;

    /// <summary>Set each time the battle clock advances.</summary>
    public DirtyCheckFlag isTimeUpdated = new(true);

    /// <summary>The battle main panel.</summary>
    public NUI_BattleMainPanel? mainUI;

    /// <summary>Event-skill buttons.</summary>
    public Dictionary<long, NUI_ESkillButton>? eSkillButtons = [];

    /// <summary>Fading panel of the battle.</summary>
    public FadingPanel? fadingPanel;

    /// <summary>Fading panel of skill playback.</summary>
    public FadingPanel? fadingPanelSkill;

    /// <summary>Centre announcements.</summary>
    public NUI_BattleCenterEffUIPanel? centerEffectPanel;

    /// <summary>Duel panel.</summary>
    public NUI_DuelPanel? duelPanel;

    /// <summary>Wave transition panel.</summary>
    public NUI_BattleTransitionPanel? waveFadingPanel;

    /// <summary>The battle's additive scenes.</summary>
    public GameMultiSceneManager? MSceneMan = new();

    /// <summary>Engine profiler; present only with the script profiler panel.</summary>
    public BattlePofileManager? bpobj;

    /// <summary>The look-ahead loader; made by the game loop.</summary>
    public IStreamingBufferLoader<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager>? sBufferLoader;

    /// <summary>Team HP of the displayed state.</summary>
    public DirtyCheckGetValue<Dictionary<int, double>>? nowTeamHp;

    /// <summary>Team maximum HP: per side, the sum of the unit views' maximum HP.</summary>
    public DirtyCheckGetValue<Dictionary<int, double>>? nowTeamMaxHp;

    /// <summary>Set whenever team HP or maximum HP becomes dirty.</summary>
    public DirtyCheckFlag isHPModed = new(true);

    /// <summary>The loaded map scene.</summary>
    public PreCheckValue<string>? nowMap = new();

    /// <summary>Skills the player asked for that the engine has not yet been given.</summary>
    public Dictionary<long, BattleAction>? pendingLaunchSkill = [];

    /// <summary>Actions given to the engine that the clock has not yet passed.</summary>
    public List<BattleAction>? lastCalcActionList = [];

    /// <summary>Every action given to the engine in this battle.</summary>
    public List<BattleAction>? allLaunchedActions = [];

    /// <summary>The battle's end chain, returned by <see cref="StartBattle"/>.</summary>
    public LinkCallBack<object?>? gameEndLCB;

    /// <summary>The running game loop.</summary>
    public Routine? mainGameCoroutie;

    /// <summary>Number of event batches imported.</summary>
    public int GetEventCnt;

    /// <summary>Constructs the controller of the battle of <paramref name="pBattleMain"/> and sets it up.</summary>
    protected BattleLogicController(BattleManager pBattleMain)
        : base(pBattleMain)
    {
        ArgumentNullException.ThrowIfNull(pBattleMain);
        delayDo = new SortedDictionary<(double Time, long Id), (string Label, Action<double> Action)>(DelayDoOrder);
        Init(pBattleMain);
    }

    /// <summary>The order of the delayed actions: by time, then as added; every soldier of an attacking army adds one.</summary>
    public static IComparer<(double Time, long Id)> DelayDoOrder { get; } = new DelayKeyOrder();

    /// <inheritdoc/>
    public bool showBuff { get; set; }

    /// <inheritdoc/>
    public Dictionary<int, IBattleUnitView> allUnit { get; set; } = [];

    /// <inheritdoc/>
    public BattleMetaData? m_meta { get; set; }

    /// <inheritdoc/>
    public long delayDoUUID { get; set; }

    /// <inheritdoc/>
    public SortedDictionary<(double Time, long Id), (string Label, Action<double> Action)>? delayDo { get; set; }

    /// <inheritdoc/>
    public BattlePostMetaData? m_postmeta { get; set; }

    /// <inheritdoc/>
    public IBattleCore<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager>? m_battleCore { get; set; }

    /// <inheritdoc/>
    public DirtyCheckGetValue<BiMultiKeyDictionary<int, int>>? armyGroupRestriction { get; set; }

    /// <inheritdoc/>
    public DirtyCheckGetValue<Dictionary<(int, int, int), CharacterDetailsDS>>? charDetailMap { get; set; }

    /// <inheritdoc/>
    public DirtyCheckGetValue<Dictionary<int, SkillStatusDS>>? skillStatusDSMap { get; set; }

    /// <inheritdoc/>
    public float timeSpeed { get; set; } = 1f;

    /// <inheritdoc/>
    public IBattleCameraController? mainCameraController { get; set; }

    /// <summary>Whether the player may skip; the main panel follows.</summary>
    public bool isSkipable
    {
        get => skipable;
        set
        {
            skipable = value;
            mainUI?.setSkipable(value);
        }
    }

    /// <summary>The battle configuration, read once per controller from the scripts.</summary>
    public BattleConfig Config => config ??= ReadConfig();

    /// <summary>Reads the battle configuration; runs during construction, so an override must not rely on its own fields.</summary>
    protected virtual BattleConfig ReadConfig() => ZorBattle.BattleCommon.LBattleConfig.Value;

    private long bufferTime => Scaled(c_bufferTime);

    private long minBufferTime => Scaled(c_minBufferTime);

    private long fast_bufferTime => Scaled(c_fast_bufferTime);

    /// <summary>The three look-ahead lengths at the present speed, ms.</summary>
    public (long Buffer, long MinBuffer, long FastBuffer) BufferLengths => (bufferTime, minBufferTime, fast_bufferTime);

    private long Scaled(long constant) => Math.Max(constant, (long)(constant * timeSpeed));

    /// <inheritdoc/>
    public float Speed() => timeSpeed;

    /// <inheritdoc/>
    public float Now() => mainTime?.Now() ?? 0f;

    /// <summary>Set-up: settings, cached values, the effect controller and object factory, a first engine, the configuration.</summary>
    public virtual void Init(BattleManager pBattleMain)
    {
        showEskillAni = Preferences.GetInt("Battle_eskillAni_Toggle_", 1) == 1;
        showBuff = Preferences.GetInt("Battle_BuffEffectToggle", 1) == 1;

        charDetailMap = new(static () => DataManager.instance?.CharacterDetailsDSMap ?? []);
        skillStatusDSMap = new(static () => DataManager.instance?.SkillStatusDSMap ?? []);
        armyGroupRestriction = new(BuildArmyGroupRestriction);
        currentEvents_IsBufferEnd = new(() => currentEvents.Value is { } events && m_battleCore?.IsBufferEnd(events) == true);
        currentEvents_IsBStateEnd = new(() => currentState.Value is { } state && m_battleCore?.IsBStateEnd(state) == true);
        nowTeamHp = new(() => currentState.Value is { } state && m_meta is { } meta && m_battleCore is { } core ? core.getTeamHP(state, meta) : []);
        nowTeamMaxHp = new(TeamMaxHp);

        nowTeamHp.addSubDirty(isHPModed);
        nowTeamMaxHp.addSubDirty(isHPModed);
        currentEvents.addSubDirty(currentEvents_IsBufferEnd);
        currentState.addSubDirty(currentEvents_IsBStateEnd);

        pBattleMain.mainEffectController = pBattleMain.ViewKit.CreateEffectController(pBattleMain, this);
        pBattleMain.mainBattleGOFactory = pBattleMain.ViewKit.CreateObjectFactory(pBattleMain);
        BasicBaseInitBattleCore(true);
        LoadConfig();
    }

    private Dictionary<int, double> TeamMaxHp()
    {
        var sums = new Dictionary<int, double>();
        var units = m_meta?.Units;
        foreach (var (uid, view) in allUnit)
        {
            if (units is not null && units.TryGetValue(uid, out var unit) && unit is not null)
            {
                sums[unit.side] = sums.GetValueOrDefault(unit.side) + view.maxHP;
            }
        }

        return sums;
    }

    private BiMultiKeyDictionary<int, int> BuildArmyGroupRestriction()
    {
        var pairs = new BiMultiKeyDictionary<int, int>();
        var threshold = Config.armyGroupRestrictionThershold;
        foreach (var row in DataManager.GetArmyDamageRelationDS())
        {
            if (threshold < row.DamageRate)
            {
                pairs.add(row.AGroupID, row.DGroupID);
            }
            else if (threshold > row.DamageRate)
            {
                pairs.add(row.DGroupID, row.AGroupID);
            }
        }

        return pairs;
    }

    /// <summary>Copies the camera settings of the battle configuration into the manager.</summary>
    public virtual void LoadConfig()
    {
        if (battleMain is not { } main)
        {
            return;
        }

        var c = Config;
        main.mainCamMinDist = c.MainCamMinDist;
        if (main.mainCamDirPara is { } dir && c.MainCamRot is { Count: >= 3 } rot)
        {
            dir.LocalEulerDegrees = new Vector3(rot[0], rot[1], rot[2]);
        }

        if (c.followOffset3D is { Count: >= 3 } o3)
        {
            main.followOffset3D = new Vector3(o3[0], o3[1], o3[2]);
        }

        if (c.followOffset is { Count: >= 4 } o)
        {
            main.followOffset = new Rect(o[0], o[1], o[2], o[3]);
        }

        main.mainZoomFactor = c.cameraZoomFactor;
    }

    /// <summary>Whether the debug dumps of the input and the full events are written.</summary>
    protected bool ShouldDump => saveLog || bpobj is not null || BattleLauncher.saveBattleLog;

    /// <summary>The path of a dump file under the dump folder.</summary>
    public static string DumpPath(string fileName) => BaseCommon.GetSaveDataPath(DumpFolder + "/" + fileName.TrimStart('/'));

    /// <inheritdoc/>
    public virtual void SetupMetaData(BattleMetaData meta)
    {
        m_meta = meta;
        FileHelper.createDirIfNotExist(BaseCommon.GetSaveDataPath(DumpFolder));
        if (ShouldDump)
        {
            File.WriteAllText(DumpPath("meta.json"), BattleCaseFile.WriteMetaData(meta));
        }
    }

    /// <summary>Wave of the displayed state; 0 without one.</summary>
    public int getNowWave() => currentState.Value?.wave ?? 0;

    /// <summary>Result number of the displayed state; 0 without one.</summary>
    public int getNowBattleResultNumber() => currentState.Value?.battleResultNumber ?? 0;

    /// <summary>The displayed state's winning sides; a new empty list without one.</summary>
    public List<int> getNowWinSide() => currentState.Value?.battleWinSides ?? [];

    /// <summary>The displayed state's statistics; a new empty map without one.</summary>
    public OrderedMap<int, OrderedMap<string, long>> getNowStatistics() => currentState.Value?.statistics ?? new();
}
