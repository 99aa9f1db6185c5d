using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Skills;

namespace Ferrum.BattleEngine.Setup;

public static partial class CLS_BattlePostUnit
{
    /// <summary>
    /// The statuses (ID, level) that the unit's pre-battle skills give it, in launch order: a skill
    /// calculator over the input's tables evaluates the skills without a battle. Nobody holds a status
    /// before the battle, so the status queries answer false; unit values come from the post units and
    /// team slots from the input.
    /// </summary>
    public static List<JCSPair<int, int>> BattlePostUnit_LaunchPreBattleSkills(BattlePostUnit self, List<BattleSkillDefine> skills, BattlePofileManager? profiler)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(skills);
        var meta = self.meta;
        var pmeta = self.pmeta;
        var calc = new SkillCalc().setupDataSrc(
            meta?.SkillDetailDSs,
            meta?.SkillConditionDSs,
            meta?.SkillStatusDSs,
            static (_, _) => false,
            static (_, _) => false,
            static (_, _) => false,
            (uid, conditionType, conditionValue, _) =>
                pmeta?.Units.GetValueOrDef(uid, null!) is { } unit ? BattlePostUnit_GetMetaVal(unit, conditionType, conditionValue) : 0f,
            uid => meta?.Units?.GetValueOrDef(uid, null!)?.TSPosition ?? 0);
        var launcher = self.myMeta?.UID ?? 0;
        var launches = new List<SkillLaunchData>(skills.Count);
        foreach (var skill in skills)
            launches.Add(new SkillLaunchData { id = skill.id, lv = skill.lv, launcherUID = launcher });
        var given = calc.LaunchSkillsWithOrder_NonBattle_ID_LV_Launcher(launches, profiler);
        var answer = new List<JCSPair<int, int>>(given.Count);
        foreach (var status in given)
            answer.Add(new JCSPair<int, int>(status.statusID, status.lv));
        return answer;
    }

    /// <summary>The bonus and the MP that the pre-battle statuses give, from their IDs, levels and the unit's attributes.</summary>
    public static JCSPair<BattleStatusBonus, float> BattlePostUnit_GetPreBattleStatusEffect(BattlePostUnit self, List<int> statusIDs, List<int> levels, OrderedMap<int, float> attrMap)
    {
        ArgumentNullException.ThrowIfNull(self);
        var effect = Attributes.CLS_SkillCalc.SkillCalc_getBuffByStatus(self.meta?.SkillStatusDSs, statusIDs, levels, attrMap);
        return new JCSPair<BattleStatusBonus, float>(effect.bonus, effect.mp);
    }
}
