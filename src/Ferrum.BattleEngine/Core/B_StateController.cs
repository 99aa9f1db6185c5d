using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Randomness;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Core;

/// <summary>The controller of one battle state during one computation; it lives and dies with it.</summary>
public sealed class B_StateController
{
    /// <summary>The state being computed.</summary>
    public BattleState model;

    /// <summary>The engine.</summary>
    public BattleCore parent;

    /// <summary>One controller per unit by UID, in the state's unit order; every loop over units follows it.</summary>
    public OrderedMap<int, B_UStateController> allUnitCons = new();

    /// <summary>The engine's input.</summary>
    public BattleMetaData? meta;

    /// <summary>Set by every draw of the current instant; cleared when its random event is made.</summary>
    public bool isRandomUsed;

    /// <summary>Per side, the highest wave among the input's units of that side.</summary>
    public DirtyGetValue<OrderedMap<int, int>> waveMax = new();

    /// <summary>The event-skill launcher of each side.</summary>
    public OrderedMap<int, B_UStateController_EL> evtSkillLauncherMap = new();

    /// <summary>Per side, the alive normal units in unit order; stale after a death.</summary>
    public DirtyGetValue<OrderedMap<int, List<B_UStateController>>> aliveBySide = new();

    /// <summary>The calculator that orders launches, made on first use.</summary>
    public DirtyGetValue<Skills.SkillCalc?> skillCalc = new();

    // IsBattleOver's last answer beyond the time limit, and the maps it was read from.
    internal OrderedMap<int, List<B_UStateController>>? overAliveMap;
    internal OrderedMap<int, int>? overWaveMax;
    internal bool overAnswer;

    // Buffers of one instant's decisions, reused from instant to instant of the computation.
    internal readonly List<B_UStateController> decidingBuffer = [];
    internal readonly List<JCSPair<bool, List<BattleAction>?>> decisionBuffer = [];
    internal readonly List<B_UStateController> aliveBuffer = [];
    internal readonly List<bool> needsBuffer = [];

    // One instant's moving order and the units due to move in it.
    internal readonly List<JCSPair<B_UStateController, bool>> moveOrderBuffer = [];
    internal readonly OrderedMap<int, int> moveDueBuffer = new();
    internal readonly List<JCSPair<B_UStateController, bool>> movePairBuffer = [];

    // A crowded plan's circles, their meeting points with the escape circle and its covered sections.
    internal readonly List<(Vector2 Centre, float Radius)> circleBuffer = [];
    internal readonly List<(Vector2 First, Vector2? Second)> meetingBuffer = [];
    internal readonly List<PointEscSection> sectionBuffer = [];

    // The map the unit controllers of the engine's last computation came in, kept to hand this one's back.
    internal OrderedMap<int, B_UStateController>? spareUnitCons;

    // The unit controllers of each side in allUnitCons order, for the map at the version they were read at.
    private readonly OrderedMap<int, List<B_UStateController>> unitsBySide = new();
    private OrderedMap<int, B_UStateController>? unitsOf;
    private int unitsVersion;

    internal List<B_UStateController> UnitsOfSide(int side)
    {
        if (!ReferenceEquals(unitsOf, allUnitCons) || unitsVersion != allUnitCons.Version)
        {
            foreach (var (_, list) in unitsBySide)
                list.Clear();
            var unitMap = allUnitCons;
            for (var slot = 0; slot < unitMap.SlotCount; slot++)
            {
                if (!unitMap.ValueAt(slot, out var con))
                    continue;
                var of = con.getSide();
                if (!unitsBySide.TryGetValue(of, out var list))
                    unitsBySide.Add(of, list = []);
                list.Add(con);
            }
            unitsOf = allUnitCons;
            unitsVersion = allUnitCons.Version;
        }
        return unitsBySide.TryGetValue(side, out var found) ? found : NoUnits;
    }

    private static readonly List<B_UStateController> NoUnits = [];

    // Distances by UID for one sort of nearest targets; the moving order's entries with their keys.
    internal readonly OrderedMap<int, float> nearestDistances = new();
    internal readonly List<CLS_BattleCore.MoveOrderKey> moveOrderKeys = [];

    /// <summary>A controller over <paramref name="state"/>, with one unit controller per normal unit.</summary>
    public B_StateController(BattleState state, BattleCore core)
        : this(state, core, null)
    {
    }

    // A controller that takes the unit controllers of an earlier computation where it can.
    internal B_StateController(BattleState state, BattleCore core, OrderedMap<int, B_UStateController>? spare)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(core);
        model = state;
        parent = core;
        CLS_B_StateController.B_StateController_init(this, state, core, spare);
    }

    /// <summary>Notes that the generator moved in this instant.</summary>
    public void MarkRandomAsChange() => CLS_B_StateController.B_StateController_MarkRandomAsChange(this);
}

/// <summary>Operations of <see cref="B_StateController"/>.</summary>
public static partial class CLS_B_StateController
{
    /// <summary>
    /// Binds the state and the engine, clears the random flag and builds one unit controller per
    /// normal unit in the state's order, then installs the cached values' getters.
    /// </summary>
    public static void B_StateController_init(B_StateController self, BattleState state, BattleCore core) =>
        B_StateController_init(self, state, core, null);

    // The unit controllers of spare, left by an earlier computation on the same engine, are bound
    // to this state where the unit's controller is of the same kind; they stay in spare until the release.
    internal static void B_StateController_init(B_StateController self, BattleState state, BattleCore core, OrderedMap<int, B_UStateController>? spare)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.model = state;
        self.parent = core;
        self.meta = core.metaData;
        self.isRandomUsed = false;
        self.allUnitCons = new OrderedMap<int, B_UStateController>();
        self.waveMax = new DirtyGetValue<OrderedMap<int, int>>();
        self.aliveBySide = new DirtyGetValue<OrderedMap<int, List<B_UStateController>>>();
        self.evtSkillLauncherMap = new OrderedMap<int, B_UStateController_EL>();
        foreach (var (uid, unit) in state.UnitStates)
        {
            if (unit.utype == (int)B_UState_UType.EventSkillLauncher)
            {
                var launcher = new B_UStateController_EL(unit, self);
                self.allUnitCons.Add(uid, launcher);
                self.evtSkillLauncherMap[launcher.getSide()] = launcher;
                continue;
            }
            if (unit.utype != (int)B_UState_UType.Normal)
                continue;
            var input = self.meta?.Units?.GetValueOrDef(uid, null!);
            var army = input?.charIns is { } ins ? self.meta?.ArmsDSs?.GetValueOrDef(ins.ArmyID, null!) : null;
            var rider = army?.GroupID == (int)SC_ArmyType.Rider;
            if (spare is not null && spare.TryGetValue(uid, out var old) && old.GetType() == (rider ? typeof(B_UStateController_Rider) : typeof(B_UStateController)))
            {
                CLS_B_UStateController.B_UStateController_Rebind(old, unit, self);
                self.allUnitCons.Add(uid, old);
                continue;
            }
            self.allUnitCons.Add(uid, rider ? new B_UStateController_Rider(unit, self) : new B_UStateController(unit, self));
        }
        B_StateController_SetupCacheGetter(self);
    }

    // The ordinary and rider controllers of a finished computation, by UID, for the engine's next one;
    // launchers hold values of the input taken at their set-up and are made anew. Units this state
    // no longer holds keep theirs from earlier computations: the next battle from the start meets them again.
    internal static OrderedMap<int, B_UStateController> B_StateController_ReleaseUnitControllers(B_StateController self, OrderedMap<int, B_UStateController>? into)
    {
        into ??= new OrderedMap<int, B_UStateController>(self.allUnitCons.Count);
        foreach (var (uid, con) in self.allUnitCons)
        {
            var type = con.GetType();
            if (type == typeof(B_UStateController) || type == typeof(B_UStateController_Rider))
                into[uid] = con;
        }
        return into;
    }

    /// <summary>Installs the getters of <c>waveMax</c> and <c>aliveBySide</c>.</summary>
    public static void B_StateController_SetupCacheGetter(B_StateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.waveMax.SetGetter(_ =>
        {
            var max = new OrderedMap<int, int>();
            if (self.meta?.Units is null)
                return max;
            foreach (var (_, unit) in self.meta.Units)
            {
                var current = max.GetValueOrDef(unit.side, 0);
                max[unit.side] = Math.Max(current, unit.wave);
            }
            return max;
        });
        self.aliveBySide.SetGetter(_ => B_StateController_getAliveNonCache(self));
    }

    /// <summary>
    /// Timeout once the time limit is reached; otherwise a side with nothing left to fight wins
    /// (the highest such side), and the result is WaveContinue when a beaten side has a later wave.
    /// </summary>
    public static IsBattleEndResult B_StateController_IsBattleEnd(B_StateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var meta = self.meta;
        if (meta is not null && meta.timeLimit >= 1 && self.model.Time >= meta.timeLimit)
            return new IsBattleEndResult { isEnd = true, BattleResultType = (int)BattleResultType.Timeout, teamWin = meta.timeLimitWinTeam ?? [] };
        var waveMax = self.waveMax.Value();
        if (waveMax is null)
            return new IsBattleEndResult { isEnd = false, BattleResultType = (int)BattleResultType.None, teamWin = [] };
        // A side wins when no foe of it that has units in the battle stands; the highest winner is named.
        var winner = 0;
        var anyWinner = false;
        foreach (var (side, _) in waveMax)
        {
            if (FoesStanding(self, waveMax, side) != 0)
                continue;
            winner = anyWinner ? Math.Max(winner, side) : side;
            anyWinner = true;
        }
        if (!anyWinner)
            return new IsBattleEndResult { isEnd = false, BattleResultType = (int)BattleResultType.None, teamWin = [] };
        var type = BattleResultType.Finish;
        foreach (var (side, maxWave) in waveMax)
        {
            if (maxWave > self.model.wave && BeatenByAWinner(self, waveMax, side))
            {
                type = BattleResultType.WaveContinue;
                break;
            }
        }
        return new IsBattleEndResult { isEnd = true, BattleResultType = (int)type, teamWin = [winner] };
    }

    // B_StateController_IsBattleEnd(self).isEnd without the answer object: the step loop asks it every instant.
    internal static bool IsBattleOver(B_StateController self)
    {
        var meta = self.meta;
        if (meta is not null && meta.timeLimit >= 1 && self.model.Time >= meta.timeLimit)
            return true;
        var waveMax = self.waveMax.Value();
        if (waveMax is null)
            return false;
        // The answer reads only these two maps (neither changes in place) and fixed tables: while
        // the alive map is fresh and the same one, so is the answer. A stale one is left to the loop.
        var alive = self.aliveBySide;
        if (!alive.isDirty && ReferenceEquals(alive.val, self.overAliveMap) && ReferenceEquals(waveMax, self.overWaveMax))
            return self.overAnswer;
        var over = false;
        foreach (var (side, _) in waveMax)
        {
            if (FoesStanding(self, waveMax, side) == 0)
            {
                over = true;
                break;
            }
        }
        if (!alive.isDirty && alive.val is not null)
        {
            self.overAliveMap = alive.val;
            self.overWaveMax = waveMax;
            self.overAnswer = over;
        }
        return over;
    }

    private static int FoesStanding(B_StateController self, OrderedMap<int, int> waveMax, int side)
    {
        var sum = 0;
        foreach (var (foe, _) in BC_getAttackableTeamsHTB.getAttackableTeamsHTB(side))
        {
            if (waveMax.ContainsKey(foe))
                sum += B_StateController_getSideAlive(self, foe).Count;
        }
        return sum;
    }

    // The side is a foe of some side that has no foe standing.
    private static bool BeatenByAWinner(B_StateController self, OrderedMap<int, int> waveMax, int side)
    {
        foreach (var (other, _) in waveMax)
        {
            if (BC_getAttackableTeamsHTB.getAttackableTeamsHTB(other).ContainsKey(side) && FoesStanding(self, waveMax, other) == 0)
                return true;
        }
        return false;
    }

    /// <summary>Every alive normal unit in unit order, appended to the list of its side.</summary>
    public static OrderedMap<int, List<B_UStateController>> B_StateController_getAliveNonCache(B_StateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var bySide = new OrderedMap<int, List<B_UStateController>>();
        var unitMap = self.allUnitCons;
        for (var slot = 0; slot < unitMap.SlotCount; slot++)
        {
            if (!unitMap.ValueAt(slot, out var con))
                continue;
            if (con.model.utype != (int)B_UState_UType.Normal || con.model.state != (int)B_UStateStateType.Alive)
                continue;
            var side = con.getSide();
            if (!bySide.TryGetValue(side, out var list))
            {
                list = [];
                bySide.Add(side, list);
            }
            list.Add(con);
        }
        return bySide;
    }

    /// <summary>The side's alive normal units, or a new empty list.</summary>
    public static List<B_UStateController> B_StateController_getSideAlive(B_StateController self, int side)
    {
        ArgumentNullException.ThrowIfNull(self);
        return self.aliveBySide.Value().TryGetValue(side, out var list) ? list : [];
    }

    /// <summary>The first alive normal unit of the side in unit order, or none.</summary>
    public static B_UStateController? B_StateController_GetSomeOneNotDead(B_StateController self, int side)
    {
        ArgumentNullException.ThrowIfNull(self);
        var unitMap = self.allUnitCons;
        for (var slot = 0; slot < unitMap.SlotCount; slot++)
        {
            if (!unitMap.ValueAt(slot, out var con))
                continue;
            if (con.model.utype == (int)B_UState_UType.Normal && con.getSide() == side && con.model.state == (int)B_UStateStateType.Alive)
                return con;
        }
        return null;
    }

    /// <summary>The battle time at which the current wave starts: 1, or the previous wave's finish mark + 1.</summary>
    public static long B_StateController_GetWaveStartTime(B_StateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var state = self.model;
        state.waveFinishTime ??= [];
        if (state.wave == 1 || state.wave - 2 >= state.waveFinishTime.Count || state.wave - 2 < 0)
            return 1;
        return state.waveFinishTime[state.wave - 2] + 1;
    }

    /// <summary>The unit's statistic of <paramref name="statKey"/>, 0 when missing.</summary>
    public static long B_StateController_getStatVal(B_StateController self, int unitID, string statKey)
    {
        ArgumentNullException.ThrowIfNull(self);
        var stats = self.model.statistics;
        if (stats is null || !stats.TryGetValue(unitID, out var unit) || unit is null)
            return 0;
        return unit.GetValueOrDef(statKey, 0);
    }

    /// <summary>A number in [lo, hi) drawn from the state's generator; notes the draw even when the bounds are equal.</summary>
    public static int B_StateController_RandomGetRange(B_StateController self, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.isRandomUsed = true;
        return self.model.randomizer.GetRange(min, max);
    }

    /// <summary>A number in [lo, hi] drawn from the state's generator; notes the draw in every case.</summary>
    public static float B_StateController_RandomGetRangeFloat(B_StateController self, float min, float max)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.isRandomUsed = true;
        return self.model.randomizer.GetRangeFloat(min, max);
    }

    /// <summary>Notes that the generator moved in this instant.</summary>
    public static void B_StateController_MarkRandomAsChange(B_StateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.isRandomUsed = true;
    }

    /// <summary>
    /// None when nothing was drawn in the instant; otherwise a result holding one random update
    /// with the generator's words, the instant's next index, target 0 and an empty tag.
    /// </summary>
    public static BattleEventResult? B_StateController_RaiseRandomEvent(B_StateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(inTimeOrder);
        if (!self.isRandomUsed)
            return null;
        var result = new BattleEventResult();
        RaiseRandomEventInto(self, nowTime, inTimeOrder, result);
        return result;
    }

    // The random update appended to into when anything was drawn.
    internal static void RaiseRandomEventInto(B_StateController self, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult into)
    {
        if (!self.isRandomUsed)
            return;
        var rnd = self.model.randomizer;
        into.add_B_RndUpdEvt(new B_RndUpdEvt(rnd.m_w, rnd.m_z, new B_EvtBase(nowTime, inTimeOrder.getNextUID(), 0, "")));
        self.isRandomUsed = false;
    }

    /// <summary>
    /// The distance from <paramref name="nowTime"/> to the battle's next instant, at least 1: the
    /// nearest action (replacing the cap), each unit's interval, and the duel check of the wave.
    /// </summary>
    public static long B_StateController_DetermineMinNextEventHappenTiming(B_StateController self, long nowTime, long maxTimePassed, List<BattleAction>? actions)
    {
        ArgumentNullException.ThrowIfNull(self);
        var m = maxTimePassed;
        if (actions is { Count: > 0 })
        {
            m = -99999999;
            foreach (var action in actions)
            {
                var d = action.Time - nowTime;
                if (m == -99999999 || d < m)
                    m = d;
            }
        }
        if (!self.model.battleStarted)
            return m;
        // A slot walk: the intervals change no unit map.
        var cons = self.allUnitCons;
        for (var i = 0; i < cons.SlotCount; i++)
        {
            if (cons.ValueAt(i, out var con))
                m = Math.Min(m, con.DetermineMinNextEventHappenTiming(nowTime, maxTimePassed, actions));
        }
        var w = B_StateController_GetWaveStartTime(self) + BattleCommon.DuelStartTime;
        if (w > nowTime && w < nowTime + m)
            m = w - nowTime;
        return Math.Max(m, 1);
    }
}

