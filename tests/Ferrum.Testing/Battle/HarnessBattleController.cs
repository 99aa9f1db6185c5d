using System.Collections;
using System.Numerics;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Foundation.Async;

namespace Ferrum.Testing.Battle;

/// <summary>
/// A minimal battle mode on the real loops: its end step ends after one frame, its quit and restart steps
/// work, each wave's units get recording views, teams face each other, and the engine is the recording
/// facade. Every write of the clock's cap through <see cref="updateMaxNT"/> records its thread.
/// </summary>
public class HarnessBattleController : BattleLogicController
{
    private readonly RecordingViewKit kit;
    private readonly int mainThreadId = Environment.CurrentManagedThreadId;
    private int capWritesOffMain;

    /// <summary>Makes the controller of <paramref name="main"/>, whose views record into <paramref name="kit"/>.</summary>
    public HarnessBattleController(BattleManager main, RecordingViewKit kit)
        : base(main) => this.kit = kit;

    /// <summary>Every facade this controller made, the current one last.</summary>
    public List<RecordingBattleCore> Cores { get; } = [];

    /// <summary>The current facade.</summary>
    public RecordingBattleCore? Core => m_battleCore as RecordingBattleCore;

    /// <summary>Called with each new facade before it is set up, so a test can arm it.</summary>
    public Action<RecordingBattleCore>? OnCoreMade { get; set; }

    /// <summary>The unit views by UID, as made.</summary>
    public Dictionary<int, RecordingUnitView> Views { get; } = [];

    /// <summary>How often the end, quit and restart steps ran.</summary>
    public (int End, int Quit, int Restart) Steps => (endSteps, quitSteps, restartSteps);

    /// <summary>How often the end chain fired.</summary>
    public int EndChainFired { get; private set; }

    /// <summary>How often <see cref="updateMaxNT"/> ran, and how often off the main thread.</summary>
    public (int All, int OffMain) CapWrites => (capWrites, Volatile.Read(ref capWritesOffMain));

    /// <summary>What the playback slots were asked to play ("skill 500", "duel"), in order.</summary>
    public List<string> Played { get; } = [];

    /// <summary>While set, a skill's playback does not end: the wave loop stands inside its time advance.</summary>
    public bool HoldSkillPlayback { get; set; }

    /// <summary>At each wave load after a change: whether a wave change was marked, the clock and the shown state's time.</summary>
    public List<(bool Crossing, long Clock, long StateTime)> WaveLoads { get; } = [];

    private int endSteps;
    private int quitSteps;
    private int restartSteps;
    private int capWrites;

    /// <summary>The configuration every harness battle uses, as the scripts would give it: a short end wait.</summary>
    public static LuaInterface.BattleConfig DefaultConfig() => new() { battleEndWait = 0.5f, MainCamMinDist = 40, cameraZoomFactor = 1 };

    /// <inheritdoc/>
    protected override LuaInterface.BattleConfig ReadConfig() => DefaultConfig();

    /// <summary>Whether the loading waits for the warm-up compiling; off, so frame-bounded tests do not depend on its real time.</summary>
    public bool WaitsForWarmUp { get; init; }

    /// <inheritdoc/>
    protected override bool AwaitsWarmUp => WaitsForWarmUp;

    /// <inheritdoc/>
    protected override Dictionary<string, string>? BattleSoundTable() => SoundTable;

    /// <inheritdoc/>
    protected override float DefaultSEVolume() => 1f;

    /// <summary>Each battle sound key names a clip of its own name in lower case.</summary>
    public static readonly Dictionary<string, string> SoundTable =
        Enum.GetNames<Script.Common.Lua.LuaGameCommon.BattleSoundDefEnum>().ToDictionary(n => n, n => n.ToLowerInvariant());

    /// <inheritdoc/>
    public override void BasicBaseInitBattleCore(bool useUIEnv)
    {
        m_battleCore?.Dispose();
        var core = new RecordingBattleCore();
        Cores.Add(core);
        OnCoreMade?.Invoke(core);
        m_battleCore = core;
        core.Init(useUIEnv);
    }

    /// <inheritdoc/>
    public override LinkCallBack<object?> StartBattle()
    {
        var chain = base.StartBattle();
        return chain.SetCB<object?>(value =>
        {
            EndChainFired++;
            return LinkCallBack<object?>.DirectExec(value);
        });
    }

    /// <inheritdoc/>
    public override void updateMaxNT(BattleEventResult? CE, long calcEndT)
    {
        capWrites++;
        if (Environment.CurrentManagedThreadId != mainThreadId)
        {
            Interlocked.Increment(ref capWritesOffMain);
        }

        base.updateMaxNT(CE, calcEndT);
    }

    /// <summary>The harness battle has no assets to load.</summary>
    public override LinkCallBack<List<object?>?> prepareDependency(Action<float, float>? progressCB)
    {
        progressCB?.Invoke(1, 1);
        return LinkCallBack<List<object?>?>.DirectExec([]);
    }

    /// <summary>The flow's own dependency preparation: the definition tables, then the gathered assets.</summary>
    protected LinkCallBack<List<object?>?> FlowPrepareDependency(Action<float, float>? progressCB) => base.prepareDependency(progressCB);

    /// <summary>Whether the battle loads its maps and binds their environments as the flow does; off, it has neither.</summary>
    public bool LoadsMaps { get; init; }

    /// <summary>Whether the flow's own unit loading runs; off, each wave's units get recording views.</summary>
    protected virtual bool LoadsUnits => false;

    /// <inheritdoc/>
    public override LinkCallBack<Ferrum.Runtime.Routines.AsyncOp?> LoadMap(int wave) =>
        LoadsMaps ? base.LoadMap(wave) : LinkCallBack<Ferrum.Runtime.Routines.AsyncOp?>.DirectExec(null);

    /// <inheritdoc/>
    public override IEnumerator SyncBattleEnv(int wave) => LoadsMaps ? base.SyncBattleEnv(wave) : Enumerable.Empty<object>().GetEnumerator();

    /// <summary>The harness battle has no panels.</summary>
    public override IEnumerator createUI()
    {
        yield break;
    }

    /// <inheritdoc/>
    public override IEnumerator LoadUnits(int wave, Action<float, float>? progressCB)
    {
        if (LoadsUnits)
        {
            yield return base.LoadUnits(wave, progressCB);
            yield break;
        }

        AddWaveViews(wave);
        progressCB?.Invoke(1, 1);
        yield break;
    }

    /// <summary>Notes the wave change in <see cref="WaveLoads"/>, then runs the flow's own step.</summary>
    public override IEnumerator postwaveLoad()
    {
        WaveLoads.Add((isWaveCrossing, mainTime?.NowL() ?? -1, currentState.Value?.Time ?? -1));
        return base.postwaveLoad();
    }

    /// <inheritdoc/>
    public override IEnumerator PlaySkillEvent(B_SkillEvt? skillEvent, bool isSimpleVersion)
    {
        Played.Add("skill " + skillEvent?.skillID + (isSystemPausing ? " paused" : ""));
        while (HoldSkillPlayback)
        {
            yield return null;
        }

        if (PlaysSkills)
        {
            yield return base.PlaySkillEvent(skillEvent, isSimpleVersion);
        }
    }

    /// <summary>Whether skills are played by the flow's own playback after being noted; off by default.</summary>
    public bool PlaysSkills { get; set; }

    /// <inheritdoc/>
    public override IEnumerator PlayDuelEvent(object? duelEvt)
    {
        Played.Add("duel" + (isSystemPausing ? " paused" : ""));
        yield break;
    }

    /// <inheritdoc/>
    public override Quaternion GetTeamRot(int teamID) =>
        teamID == 1 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    /// <inheritdoc/>
    public override IEnumerator OnGameEndDo()
    {
        endSteps++;
        yield return null;
    }

    /// <inheritdoc/>
    public override IEnumerator OnGameQuitDo(bool isForce)
    {
        quitSteps++;
        yield break;
    }

    /// <inheritdoc/>
    public override IEnumerator OnGameRestartDo()
    {
        restartSteps++;
        yield break;
    }

    /// <summary>
    /// The played events applied to a copy of the initial state on a fresh engine, up to the shown state's
    /// time: equal to the shown state when the stream is sound.
    /// </summary>
    public BattleState ReplayPlayed()
    {
        var fresh = new CSLocalBattleCore();
        fresh.Init(false);
        try
        {
            fresh.setupEx(m_meta!);
            return fresh.ProcessStateWithEventLT(fresh.CopyBattleState(m_initState!), currentState.Value!.Time, executedEvents!, null);
        }
        finally
        {
            fresh.Dispose();
        }
    }

    /// <summary>Gives each unit of <paramref name="wave"/> without a view a recording one.</summary>
    protected virtual void AddWaveViews(int wave)
    {
        foreach (var (uid, unit) in m_meta?.Units ?? [])
        {
            if (unit is not null && unit.wave == wave && !allUnit.ContainsKey(uid))
            {
                var view = kit.Unit("unit" + uid);
                Views[uid] = view;
                allUnit[uid] = view;
            }
        }
    }
}
