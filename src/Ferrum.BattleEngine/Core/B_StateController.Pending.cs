using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Skills;

namespace Ferrum.BattleEngine.Core;

// The attack rules call these skill and status rules; until those are built they produce no events.
public static partial class CLS_B_StateController
{
    /// <summary>Launches collected skills in launch order; launches nothing until the skill rules are built.</summary>
    public static BattleEventResult? B_StateController_LaunchSkillsWithOrder(B_StateController self, List<SkillLaunchOrderDeterminer> skills, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(skills);
        _ = (nowTime, inTimeOrder);
        return null;
    }

    /// <summary>Removes the instant statuses of every unit; produces no events until the status rules are built.</summary>
    public static BattleEventResult? B_StateController_RemoveInstantStatus(B_StateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        _ = (nowTime, inTimeOrder);
        return null;
    }
}

// The step loop calls these skill rules at the start of a wave; until those rules are built they
// produce nothing.
public static partial class CLS_B_StateController
{
    /// <summary>Every normal unit's trigger skills of a timing, in unit order; none until the skill rules are built.</summary>
    public static List<SkillLaunchOrderDeterminer> B_StateController_getTriggerSkill(B_StateController self, int timing, int adSide, List<int> targets)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(targets);
        _ = (timing, adSide);
        return [];
    }

    /// <summary>Launches the teams' formation skills at the start of a wave; launches nothing until the skill rules are built.</summary>
    public static BattleEventResult? B_StateController_LaunchTeamFormationSkill(B_StateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        _ = (nowTime, inTimeOrder);
        return null;
    }
}
