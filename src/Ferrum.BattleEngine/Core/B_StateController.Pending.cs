using Ferrum.BattleEngine.Events;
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
}
