using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;

namespace Ferrum.BattleEngine.Units;

public static partial class CLS_B_UStateController
{
    /// <summary>
    /// Starts a delayed start-of-battle skill from its launch entry: the entry's skill, level and
    /// delay, as <see cref="B_UStateController_addDelayLaunchSkill(B_UStateController, BattleSkillDefine, long, AutoIncreaser)"/> does.
    /// </summary>
    public static BattleEventResult B_UStateController_addDelayLaunchSkill(B_UStateController self, Skills.SkillLaunchOrderDeterminer skilldef, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(skilldef);
        var define = new BattleSkillDefine { id = skilldef.skillDS?.ID ?? 0, lv = skilldef.skillLv, launchDelay = (int)Math.Clamp(skilldef.delay, int.MinValue, int.MaxValue) };
        return B_UStateController_addDelayLaunchSkill(self, define, nowTime, inTimeOrder);
    }
}
