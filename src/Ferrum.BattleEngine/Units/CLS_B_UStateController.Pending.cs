using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Skills;

namespace Ferrum.BattleEngine.Units;

// The automatic actions and attacks call these rules of statuses and skills. Until those rules are
// built they produce no events; their call sites, arguments and merges are final.
public static partial class CLS_B_UStateController
{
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
