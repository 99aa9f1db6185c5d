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

// The step loop and the wave change call these rules of skills, statuses and launchers; until
// those rules are built they produce nothing.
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

    /// <summary>Wakes an automatic event-skill launcher early; changes nothing until the launcher rules are built.</summary>
    public static BattleEventResult? B_UStateController_EL_ModifyNextActTimeIfEvtSkillCanLaunch(B_UStateController launcher, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        _ = (nowTime, inTimeOrder);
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
