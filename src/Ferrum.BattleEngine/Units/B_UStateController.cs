using Ferrum.BattleEngine.Attributes;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Units;

/// <summary>Anything that answers a unit's base attribute map (Str 1, Int 2, Com 3).</summary>
public interface IGetAttrMap
{
    /// <summary>A new map of strength, intelligence and command.</summary>
    OrderedMap<int, float> GetAttrMap();
}

/// <summary>The data of a unit controller.</summary>
public class B_UStateController_DataBase
{
    /// <summary>The unit's state in the current battle state; not owned.</summary>
    public B_UState model;

    /// <summary>The state controller that holds this controller.</summary>
    public B_StateController parent;

    /// <summary>Set when a unit targeting this one must re-plan its move in the current instant.</summary>
    public bool needUpdateMoveInTime;

    // The caches below are made by the controller's initialisation, which every controller runs.

    /// <summary>The lazily recomputed attributes.</summary>
    public BattleUnitAttributesCache attrCache = null!;

    /// <summary>The lazily refreshed bonuses.</summary>
    public BattleStatusBonusCache bonusCache = null!;

    /// <summary>The interval this unit last reported to the step computation.</summary>
    public long preInterval = 1;

    /// <summary>How many times in a row the unit reported 1 ms after already having reported 1.</summary>
    public long preInterval1Cnt;

    /// <summary>Statuses grouped by status type.</summary>
    public DirtyGetValue<OrderedMap<int, List<B_StatusState>>> statusTypeHashSetCache = null!;

    /// <summary>Statuses grouped by the status type they ward off.</summary>
    public DirtyGetValue<OrderedMap<int, List<B_StatusState>>> statusImmunizeStatusTypeHashSetCache = null!;

    /// <summary>Function-effect statuses grouped by function.</summary>
    public DirtyGetValue<OrderedMap<int, List<B_StatusState>>> statusFunctionTypeHashSetCache = null!;

    /// <summary>Statuses grouped by the function effect they ward off.</summary>
    public DirtyGetValue<OrderedMap<int, List<B_StatusState>>> statusImmunizeFunStatusHashSetCache = null!;

    /// <summary>The automatic-action list.</summary>
    public DirtyGetValue<List<NextAutoEvent>> AutoActionTSortedList = null!;

    /// <summary>True when entries were added or removed since the list was last sorted.</summary>
    public bool needSortAutoActionTSortedList;

    /// <summary>The unit's input record.</summary>
    public DirtyGetValue<BattleUnit?> MyMetaCache = null!;

    /// <summary>True while the unit holds an instant status.</summary>
    public bool hasInstantStatus;

    /// <summary>The unit's skill calculator, made on first use.</summary>
    public DirtyGetValue<Skills.SkillCalc?> skillCalc = new();

    /// <summary>The number of moves started in this controller's life.</summary>
    public int moveVer;

    /// <summary>The target's move count at this unit's last move plan; -2 forces a re-plan.</summary>
    public int preMoveTarMoveVer = -1;

    /// <summary>This unit's own move count at its last move plan.</summary>
    public int preMoveMyMoveVer = -1;

    // The plan the moving order found for this unit, the instant and state controller it was found
    // in, and the instant's event count then: while no event came since, the move takes it.
    internal NeedMoveResult? orderPlan;
    internal long orderPlanTime = long.MinValue;
    internal B_StateController? orderPlanParent;

    // The lists of the unit's input and pre-battle bonuses per bonus key, found on the first update.
    internal List<float>?[]? inputBonusLists;
    internal bool inputBonusListsFound;

    // The map of automatic sides and the input record last asked about, and whether the map holds the side.
    internal object? autoTeamsSeen;
    internal object? autoTeamsMeta;
    internal bool autoTeamsHasSide;
    internal int orderPlanStamp;

    /// <summary>Binds the unit's state and its state controller.</summary>
    protected B_UStateController_DataBase(B_UState model, B_StateController parent)
    {
        this.model = model;
        this.parent = parent;
    }
}

/// <summary>
/// The controller of one unit during one computation: binds its state to the input and to the
/// other units, caches derived values and owns its automatic actions. Subclasses replace the
/// virtual operations; every caller goes through them.
/// </summary>
public class B_UStateController : B_UStateController_DataBase, IGetAttrMap
{
    /// <summary>A controller over the unit's state, initialised at once.</summary>
    public B_UStateController(B_UState model, B_StateController parent)
        : base(model, parent)
    {
        CLS_B_UStateController.B_UStateController_init(this, model, parent);
    }

    /// <summary>A new map of strength (1), intelligence (2) and command (3).</summary>
    public virtual OrderedMap<int, float> GetAttrMap() => new()
    {
        { 1, attrCache.Str.Value() },
        { 2, attrCache.Intelligent.Value() },
        { 3, attrCache.Com.Value() },
    };

    /// <summary>The unit's army row, or none.</summary>
    public virtual ArmyDS? getArmsDS() => CLS_B_UStateController_FC.B_UStateController_FC_getArmsDS(this);

    /// <summary>The army factor of this unit's attack on <paramref name="target"/>.</summary>
    public virtual float GetArmyMod(B_UStateController target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Rules.BC_Formula.GetArmyMod(attrCache.ArmyAtk.Value(), target.attrCache.ArmyDef.Value());
    }

    /// <summary>The damage factor of this unit's remaining soldiers.</summary>
    public virtual float GetAtkHpPercentageMod() => Rules.BC_Formula.GetAtkHpPercentageMod(attrCache.ArmyCount.Value());

    /// <summary>Turns on a non-archer attacker after a hit.</summary>
    public virtual Events.BattleEventResult? postBeingAttack(B_UStateController attacker, long nowTime, AutoIncreaser inTimeOrder) =>
        CLS_B_UStateController.B_UStateController_postBeingAttack(this, attacker, nowTime, inTimeOrder);

    /// <summary>Drops a lost target and picks a new one when the unit has none.</summary>
    public virtual Events.BattleEventResult? ResetTargetIfNeed(long nowTime, AutoIncreaser inTimeOrder) =>
        CLS_B_UStateController.B_UStateController_ResetTargetIfNeed(this, nowTime, inTimeOrder);

    /// <summary>Keeps or drops the target; the flag tells whether the unit is now without one.</summary>
    public virtual JCSPair<Events.BattleEventResult?, bool> resetTargetIfLost(long nowTime, AutoIncreaser inTimeOrder) =>
        CLS_B_UStateController.B_UStateController_resetTargetIfLost(this, nowTime, inTimeOrder);

    /// <summary>Records the unit's army losses and identity at the end of a battle or wave.</summary>
    public virtual void DoLogArmyCount(Events.BattleEventResult result, long nowTime, AutoIncreaser inTimeOrder) =>
        CLS_B_UStateController.B_UStateController_DoLogArmyCount(this, result, nowTime, inTimeOrder);

    /// <summary>Records a heal that this unit received from <paramref name="dealerUID"/>.</summary>
    public virtual void DoRecvHealLog(Events.BattleEventResult result, int dealerUID, float hpchg, long nowTime, AutoIncreaser inTimeOrder) =>
        CLS_B_UStateController.B_UStateController_DoRecvHealLog(this, result, dealerUID, hpchg, nowTime, inTimeOrder);

    /// <summary>Records damage that this unit received from <paramref name="dealerUID"/>.</summary>
    public virtual void DoRecvDamageLog(Events.BattleEventResult result, bool isSkill, int dealerUID, float hpchg, long nowTime, AutoIncreaser inTimeOrder) =>
        CLS_B_UStateController.B_UStateController_DoRecvDamageLog(this, result, isSkill, dealerUID, hpchg, nowTime, inTimeOrder);

    /// <summary>A statistic event of this unit: its total of the key plus the difference.</summary>
    public virtual Events.B_LogEvt? getLogEventDiff(string statKey, long diffVal, long nowTime, AutoIncreaser inTimeOrder) =>
        CLS_B_UStateController.B_UStateController_getLogEventDiff(this, statKey, diffVal, nowTime, inTimeOrder);

    /// <summary>Attacks or launches the active skill when the unit decides.</summary>
    public virtual ATKSkillPhaseResult ATKSkillPhase(List<BattleAction>? myActions, List<BattleAction>? actionList, long nowTime, AutoIncreaser inTimeOrder, bool moved) =>
        CLS_B_UStateController.B_UStateController_ATKSkillPhase(this, myActions, actionList, nowTime, inTimeOrder, moved);

    /// <summary>A plan to move toward the unit's target, or none.</summary>
    public virtual NeedMoveResult? NeedMove(long nowTime) => CLS_B_UStateController.B_UStateController_NeedMove(this, nowTime);

    /// <summary>Plans and starts a move when needed; the events and whether a move started.</summary>
    public virtual JCSPair<Events.BattleEventResult?, bool> MoveIfNeed(long nowTime, AutoIncreaser inTimeOrder) =>
        CLS_B_UStateController.B_UStateController_MoveIfNeed(this, nowTime, inTimeOrder);

    /// <summary>Installs the getters of the cached values.</summary>
    public virtual void SetupCacheGetter() => CLS_B_UStateController.B_UStateController_SetupCacheGetter(this);

    /// <summary>The unit's skill actions due by <paramref name="nowTime"/>.</summary>
    public virtual List<BattleAction> GetActionInTime(List<BattleAction>? actions, long nowTime) =>
        CLS_B_UStateController.B_UStateController_GetActionInTime(this, actions, nowTime);

    /// <summary>Whether the unit may launch a skill at this instant, and its actions.</summary>
    public virtual JCSPair<bool, List<BattleAction>?> MaySkillAction(List<BattleAction>? actionList, long nowTime, AutoIncreaser inTimeOrder) =>
        CLS_B_UStateController.B_UStateController_MaySkillAction(this, actionList, nowTime);

    /// <summary>The instant of the first automatic action, -1 when none.</summary>
    public virtual long GetNextAutoTime(long nowTime) => CLS_B_UStateController.B_UStateController_GetNextAutoTime(this, nowTime);

    /// <summary>True when the unit launches its active skill by itself.</summary>
    public virtual bool IsAutoUnit() => CLS_B_UStateController.B_UStateController_IsAutoUnit(this);

    /// <summary>The side of the unit's input record.</summary>
    public virtual int getSide() => CLS_B_UStateController_FC.B_UStateController_FC_getSide(this);

    /// <summary>The status bonuses plus the unit's input and pre-battle bonuses.</summary>
    public virtual BattleStatusBonus GetBattleStatusBonusWithInitBuff() =>
        CLS_B_UStateController.B_UStateController_GetBattleStatusBonusWithInitBuff(this);

    /// <summary>The unit's interval to its next instant.</summary>
    public virtual long DetermineMinNextEventHappenTiming(long nowTime, long maxTimePassed, List<BattleAction>? actions) =>
        CLS_B_UStateController.B_UStateController_DetermineMinNextEventHappenTiming(this, nowTime, maxTimePassed, actions);
}

/// <summary>One entry of a unit's automatic-action list.</summary>
public sealed class NextAutoEvent
{
    /// <summary>The instant the entry is due; never below 1.</summary>
    public long t;

    /// <summary>The kind (<see cref="Rules.B_UStateController_AutoActionType"/>).</summary>
    public int tp;

    /// <summary>The key of the state entry concerned (the status ID for statuses).</summary>
    public int key;

    /// <summary>For a periodic stack, its group key; otherwise empty or none.</summary>
    public string? key2;

    /// <summary>The state object concerned; entries are removed by its identity.</summary>
    public object? targetInfo;
}
