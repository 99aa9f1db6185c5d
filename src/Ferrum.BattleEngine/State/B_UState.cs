using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Setup;

namespace Ferrum.BattleEngine.State;

/// <summary>One unit's state: life, energy, position, running activities and statuses.</summary>
public sealed partial class B_UState
{
    /// <summary>A unit state at the origin with empty maps and counters.</summary>
    public B_UState()
    {
        position = new();
        statusState = new();
        atkActionState = new();
        dSkillActionState = new();
        simpleActionState = new();
        actionStateUIDAI = new();
        statusStateStkAI = new();
        skillLaunched = new();
    }

    // For copies, which set every point, map and counter themselves.
    internal B_UState(bool forCopy)
    {
        _ = forCopy;
        statusState = null!;
        atkActionState = null!;
        dSkillActionState = null!;
        simpleActionState = null!;
        actionStateUIDAI = null!;
        statusStateStkAI = null!;
        skillLaunched = null!;
    }

    /// <summary>The unit's UID, equal to its key in the battle's unit map.</summary>
    public int UID;

    /// <summary>Current hit points.</summary>
    public float hp;

    /// <summary>Hit points lost for good; heals never lift hp above the maximum less this.</summary>
    public float deadHp;

    /// <summary>Current energy for active skills.</summary>
    public double mp;

    /// <summary>Life state (<see cref="Rules.B_UStateStateType"/>).</summary>
    public int state;

    /// <summary>UID of the current target, -1 when none.</summary>
    public int target = -1;

    /// <summary>The stored position; while a move runs, where the move began.</summary>
    public Vector2 position;

    /// <summary>Statuses by status ID.</summary>
    public OrderedMap<int, B_StatusState> statusState;

    /// <summary>Attacks in flight by action UID.</summary>
    public OrderedMap<int, B_AtkState> atkActionState;

    /// <summary>Delayed skills waiting to fire, by action UID.</summary>
    public OrderedMap<int, B_DSkillState> dSkillActionState;

    /// <summary>The running move, or none.</summary>
    public B_MovState? moveActionState;

    /// <summary>Other timed actions by action UID; the attack cooldown is key -1 with type -1.</summary>
    public OrderedMap<int, B_ActState> simpleActionState;

    /// <summary>The source of this unit's action UIDs.</summary>
    public AutoIncreaser actionStateUIDAI;

    /// <summary>The source of this unit's status-stack UIDs.</summary>
    public AutoIncreaser statusStateStkAI;

    /// <summary>The earliest instant, in ms, at which the unit may decide its next action.</summary>
    public long nxt_ActDTime;

    /// <summary>Per skill ID, how often the unit has launched it.</summary>
    public OrderedMap<int, long> skillLaunched;

    /// <summary>The kind of unit (<see cref="Rules.B_UState_UType"/>).</summary>
    public int utype;

    /// <summary>How far the unit is towards its target (<see cref="Rules.B_UState_TargetingPhrase"/>).</summary>
    public int targetLocked;

    /// <summary>1 while a rider rushes, else 0.</summary>
    public int isRushing;

    /// <summary>The rider's rushing phase (<see cref="Rules.B_UStateController_Rider_RushingPhrase"/>).</summary>
    public int rushingPhase;

    /// <summary>The last activity (<see cref="Rules.B_UState_ActionPhrase"/>).</summary>
    public int lastActionPhase;

    /// <summary>The attacks started in the current wave.</summary>
    public int atkCount;
}

/// <summary>Building and copying unit states.</summary>
public static class B_UState_FC
{
    /// <summary>Fills a unit state from its input unit and derived unit (hit points and energy rounded down).</summary>
    public static void FromUnit(B_UState state, BattleUnit unit, BattleMetaData meta, IBattlePostUnit postUnit) =>
        CLS_B_UState_FC.B_UState_FC_FromUnit(state, unit, meta, postUnit);

    /// <summary>Brings a unit to life at the start of a wave (or dead when it has no hit points).</summary>
    public static void Alive(B_UState state, ArmyDS? army) => CLS_B_UState_FC.B_UState_FC_Alive(state, army);
}

/// <summary>Operations of <see cref="B_UState_FC"/>.</summary>
public static class CLS_B_UState_FC
{
    /// <summary>
    /// UID, hit points (the derived maximum rounded down), energy (the derived start energy
    /// rounded down) and start position from the unit; a missing character or army row is logged.
    /// </summary>
    public static void B_UState_FC_FromUnit(B_UState state, BattleUnit unit, BattleMetaData meta, IBattlePostUnit postUnit)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(unit);
        ArgumentNullException.ThrowIfNull(meta);
        ArgumentNullException.ThrowIfNull(postUnit);
        state.UID = unit.UID;
        var charId = unit.charIns?.CharID ?? 0;
        if (meta.CharDSs is null || !meta.CharDSs.ContainsKey(charId))
            Rules.BattleCommon.LogError("B_UState:FromUnit: CharDS is null:" + charId);
        var armyId = unit.charIns?.ArmyID ?? 0;
        if (meta.ArmsDSs is null || !meta.ArmsDSs.ContainsKey(armyId))
            Rules.BattleCommon.LogError("B_UState:FromUnit: ArmDS is null:" + armyId);
        state.hp = (long)MathF.Floor(postUnit.P_hpMax);
        state.mp = MathF.Floor(postUnit.P_startMP);
        state.position = new Vector2(unit.positionX, unit.positionY);
        state.utype = (int)Rules.B_UState_UType.Normal;
    }

    /// <summary>
    /// Alive when hp is above 0, else Dead; no target, not locked, rushing when the army is a
    /// rider army, no rushing phase, no last activity.
    /// </summary>
    public static void B_UState_FC_Alive(B_UState state, ArmyDS? army)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.state = state.hp > 0f ? (int)Rules.B_UStateStateType.Alive : (int)Rules.B_UStateStateType.Dead;
        state.target = -1;
        state.targetLocked = (int)Rules.B_UState_TargetingPhrase.None;
        state.isRushing = army is not null && army.GroupID == (int)Rules.SC_ArmyType.Rider ? 1 : 0;
        state.rushingPhase = (int)Rules.B_UStateController_Rider_RushingPhrase.None;
        state.lastActionPhase = (int)Rules.B_UState_ActionPhrase.None;
    }

    /// <summary>A deep copy of a unit state; a missing map in the source gives an empty one.</summary>
    public static B_UState B_UState_FC_Clone(B_UState src)
    {
        ArgumentNullException.ThrowIfNull(src);
        return new B_UState(forCopy: true)
        {
            UID = src.UID,
            hp = src.hp,
            deadHp = src.deadHp,
            mp = src.mp,
            state = src.state,
            target = src.target,
            nxt_ActDTime = src.nxt_ActDTime,
            utype = src.utype,
            targetLocked = src.targetLocked,
            isRushing = src.isRushing,
            rushingPhase = src.rushingPhase,
            lastActionPhase = src.lastActionPhase,
            atkCount = src.atkCount,
            position = src.position,
            statusState = CopyMap(src.statusState, CLS_B_StatusState_FC.B_StatusState_FC_Clone),
            atkActionState = CopyMap(src.atkActionState, CLS_B_AtkState.B_AtkState_Clone),
            dSkillActionState = CopyMap(src.dSkillActionState, CLS_B_DSkillState.B_DSkillState_Clone),
            simpleActionState = CopyMap(src.simpleActionState, CLS_B_ActState.B_ActState_Clone),
            moveActionState = src.moveActionState is null ? null : CLS_B_MovState.B_MovState_Clone(src.moveActionState),
            actionStateUIDAI = new AutoIncreaser { val = src.actionStateUIDAI?.val ?? 0 },
            statusStateStkAI = new AutoIncreaser { val = src.statusStateStkAI?.val ?? 0 },
            skillLaunched = src.skillLaunched is null ? new OrderedMap<int, long>() : new OrderedMap<int, long>(src.skillLaunched),
        };
    }

    /// <summary>
    /// <see cref="B_UState_FC_Clone"/> of <paramref name="src"/> written over <paramref name="copy"/>, an earlier copy
    /// that nobody else holds: the same values, with the copy's own maps and counters refilled instead of made anew.
    /// </summary>
    public static B_UState B_UState_FC_CloneOver(B_UState src, B_UState copy)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(copy);
        copy.UID = src.UID;
        copy.hp = src.hp;
        copy.deadHp = src.deadHp;
        copy.mp = src.mp;
        copy.state = src.state;
        copy.target = src.target;
        copy.nxt_ActDTime = src.nxt_ActDTime;
        copy.utype = src.utype;
        copy.targetLocked = src.targetLocked;
        copy.isRushing = src.isRushing;
        copy.rushingPhase = src.rushingPhase;
        copy.lastActionPhase = src.lastActionPhase;
        copy.atkCount = src.atkCount;
        copy.position = src.position;
        copy.statusState = RefillMap(copy.statusState, src.statusState, CLS_B_StatusState_FC.B_StatusState_FC_Clone);
        copy.atkActionState = RefillMap(copy.atkActionState, src.atkActionState, CLS_B_AtkState.B_AtkState_Clone);
        copy.dSkillActionState = RefillMap(copy.dSkillActionState, src.dSkillActionState, CLS_B_DSkillState.B_DSkillState_Clone);
        copy.simpleActionState = RefillMap(copy.simpleActionState, src.simpleActionState, CLS_B_ActState.B_ActState_Clone);
        copy.moveActionState = src.moveActionState is null ? null : CLS_B_MovState.B_MovState_Clone(src.moveActionState);
        (copy.actionStateUIDAI ??= new AutoIncreaser()).val = src.actionStateUIDAI?.val ?? 0;
        (copy.statusStateStkAI ??= new AutoIncreaser()).val = src.statusStateStkAI?.val ?? 0;
        var launched = copy.skillLaunched ??= new OrderedMap<int, long>();
        launched.Clear();
        if (src.skillLaunched is not null)
        {
            foreach (var (key, value) in src.skillLaunched)
                launched.Add(key, value);
        }
        return copy;
    }

    // A cleared map fills its slots from the first again, so it iterates as a new copy would.
    private static OrderedMap<int, T> RefillMap<T>(OrderedMap<int, T>? mine, OrderedMap<int, T>? src, Func<T, T> clone)
        where T : class
    {
        if (mine is null || mine.IsFrozen)
            return CopyMap(src, clone);
        mine.Clear();
        if (src is null)
            return mine;
        foreach (var (key, value) in src)
        {
            if (value is not null)
                mine.Add(key, clone(value));
        }
        return mine;
    }

    // Entries without a value are left out of the copy.
    private static OrderedMap<int, T> CopyMap<T>(OrderedMap<int, T>? src, Func<T, T> clone)
        where T : class
    {
        var copy = new OrderedMap<int, T>(src?.Count ?? 0);
        if (src is null)
            return copy;
        foreach (var (key, value) in src)
        {
            if (value is not null)
                copy.Add(key, clone(value));
        }
        return copy;
    }
}
