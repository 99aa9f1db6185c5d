using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Skills;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Units;

// The automatic actions and attacks call these rules of statuses and skills. Until those rules are
// built they produce no events; their call sites, arguments and merges are final.
public static partial class CLS_B_UStateController
{
    /// <summary>One tick of a continuous status stack; produces no events until the status rules are built.</summary>
    public static BattleEventResult? B_UStateController_ExecStatusDamage(B_UStateController self, int statusID, B_StatusStack stack, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        _ = (statusID, stack, nowTime, inTimeOrder);
        return null;
    }

    /// <summary>Removes a status's expired stacks; produces no events until the status rules are built.</summary>
    public static BattleEventResult? B_UStateController_removeStatusAllExpired(B_UStateController self, int statusID, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        _ = (statusID, nowTime, inTimeOrder);
        return null;
    }

    /// <summary>Launches a skill; launches nothing until the skill rules are built.</summary>
    public static JCSPair<BattleEventResult?, bool> B_UStateController_LaunchSkill(B_UStateController self, SkillLaunchOption option, long nowTime, AutoIncreaser inTimeOrder, int skillLaunchStackCount)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(option);
        _ = (nowTime, inTimeOrder, skillLaunchStackCount);
        return new JCSPair<BattleEventResult?, bool>(null, false);
    }
}

public static partial class CLS_B_UStateController
{
    /// <summary>Uses up status capacity of an affect key (shields, additional hit points); produces no events until the status rules are built.</summary>
    public static BattleEventResult? B_UStateController_ReduceStatusEffectWithDurability(B_UStateController self, int affectKey, float value, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        _ = (affectKey, value, nowTime, inTimeOrder);
        return null;
    }

    /// <summary>Applies a launched skill; produces no events until the skill rules are built.</summary>
    public static BattleEventResult? B_UStateController_ApplySkill(B_UStateController self, SkillLaunchOption option, long nowTime, AutoIncreaser inTimeOrder, int skillLaunchStackCount, string? preSkillPath)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(option);
        _ = (nowTime, inTimeOrder, skillLaunchStackCount, preSkillPath);
        return null;
    }

    /// <summary>The unit's trigger skills of a timing against targets; none until the skill rules are built.</summary>
    public static List<SkillLaunchOrderDeterminer> B_UStateController_getTriggerSkill(B_UStateController self, int launchTiming, int atkDefSide, List<int> targets)
    {
        ArgumentNullException.ThrowIfNull(self);
        _ = (launchTiming, atkDefSide, targets);
        return [];
    }
}

// The step loop and the wave change call these rules of skills and statuses; until those rules
// are built they produce nothing.
public static partial class CLS_B_UStateController
{
    /// <summary>Whether the unit may launch a skill now, with its actions; (false, none) until the skill rules are built.</summary>
    public static JCSPair<bool, List<BattleAction>?> B_UStateController_MaySkillAction(B_UStateController self, List<BattleAction>? actionList, long nowTime)
    {
        ArgumentNullException.ThrowIfNull(self);
        _ = (actionList, nowTime);
        return new JCSPair<bool, List<BattleAction>?>(false, null);
    }

    /// <summary>Schedules a delayed start-of-battle skill; schedules nothing until the skill rules are built.</summary>
    public static BattleEventResult? B_UStateController_addDelayLaunchSkill(B_UStateController self, SkillLaunchOrderDeterminer skilldef, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(skilldef);
        _ = (nowTime, inTimeOrder);
        return null;
    }

    /// <summary>Removes the stacks of one status that the predicate picks; removes nothing until the status rules are built.</summary>
    public static BattleEventResult? B_UStateController_removeStatusAllPredict(B_UStateController self, int statusID, Func<B_StatusStack, bool> shouldRemove, long nowTime, AutoIncreaser inTimeOrder, bool isForce, string mReason)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(shouldRemove);
        _ = (statusID, nowTime, inTimeOrder, isForce, mReason);
        return null;
    }
}

// Duels give their statuses through this rule of statuses; until it is built no status is given.
public static partial class CLS_B_UStateController
{
    /// <summary>Applies one status of a skill or duel to one target; gives nothing until the status rules are built.</summary>
    public static BattleEventResult? B_UStateController_SingleApplyStatus(B_UStateController caster, B_UStateController target, int statusID, int skillLv, string source, long nowTime, AutoIncreaser inTimeOrder, Collections.OrderedMap<string, int>? damTagTB)
    {
        ArgumentNullException.ThrowIfNull(caster);
        ArgumentNullException.ThrowIfNull(target);
        _ = (statusID, skillLv, source, nowTime, inTimeOrder, damTagTB);
        return null;
    }
}

// The event-skill launcher checks and requests its skills through these rules of skills; until
// they are built no condition holds and no request is added.
public static partial class CLS_B_UStateController
{
    /// <summary>The UIDs a skill condition of the target type looks at for this unit; none until the skill rules are built.</summary>
    public static List<int> B_UStateController_GetSkillConditionTarget(B_UStateController self, int targetType, List<int> preSkillTarget, List<int> preConditionTarget)
    {
        ArgumentNullException.ThrowIfNull(self);
        _ = (targetType, preSkillTarget, preConditionTarget);
        return [];
    }

    /// <summary>
    /// One condition checked over the targets on the unit's skill calculator (with the battle's
    /// profiler and the unit as launcher): the targets that passed and whether it holds; (none, false)
    /// until the skill rules are built.
    /// </summary>
    public static JCSPair<List<int>, bool> B_UStateController_ConditionCheck(B_UStateController self, List<int> targets, SkillConditionDS conditionDS, int requireCnt, int skillLv, int skillID, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(conditionDS);
        _ = (targets, requireCnt, skillLv, skillID, nowTime, inTimeOrder);
        return new JCSPair<List<int>, bool>([], false);
    }

    /// <summary>Takes over or appends the unit's launch request for the skill; adds nothing until the skill rules are built.</summary>
    public static void B_UStateController_AddSkillLaunch_ReplaceIfExist(B_UStateController self, List<BattleAction> myActions, int skillID, long nowTime)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(myActions);
        _ = (skillID, nowTime);
    }
}
