using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Skills;

namespace Ferrum.BattleEngine.Units;

public static partial class CLS_B_UStateController
{
    /// <summary>
    /// The skill calculator's condition check with the battle's profiler and this unit as the
    /// launcher: the targets that passed, and whether the condition holds.
    /// </summary>
    public static JCSPair<List<int>, bool> B_UStateController_ConditionCheck(B_UStateController self, List<int> targets, SkillConditionDS conditionDS, int requireCnt, int skillLv, int skillID, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(conditionDS);
        return SkillCalc_ConditionCheck.ConditionCheck(B_UStateController_GetSkillCalc(self), targets, conditionDS, requireCnt, skillLv, skillID, nowTime, inTimeOrder, self.parent.parent.BP, self.model.UID);
    }
}
