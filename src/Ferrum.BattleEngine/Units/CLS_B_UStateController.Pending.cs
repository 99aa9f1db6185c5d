using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Skills;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Units;

// The automatic actions call these rules of attacks, statuses and skills. Until those rules are
// built they produce no events; their call sites, arguments and merges are final.
public static partial class CLS_B_UStateController
{
    /// <summary>Lands an attack's hit on its targets; produces no events until the attack rules are built.</summary>
    public static BattleEventResult? B_UStateController_AttackHit(B_UStateController self, BattleTarget? targets, long nowTime, AutoIncreaser inTimeOrder, int lastAction)
    {
        ArgumentNullException.ThrowIfNull(self);
        _ = (targets, nowTime, inTimeOrder, lastAction);
        return null;
    }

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
