using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;

namespace Ferrum.BattleEngine.Setup;

// Set-up calls the pre-battle skill evaluation and the summary of its statuses through these;
// until those rules are built a unit gets no pre-battle status, bonus or MP.
public static partial class CLS_BattlePostUnit
{
    /// <summary>
    /// The statuses (ID, level) that the unit's pre-battle skills give it, in launch order: the
    /// unit's skill calculator over the input's tables, evaluating the skills without a battle.
    /// None until the skill rules are built.
    /// </summary>
    public static List<JCSPair<int, int>> BattlePostUnit_LaunchPreBattleSkills(BattlePostUnit self, List<BattleSkillDefine> skills, BattlePofileManager? profiler)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(skills);
        _ = profiler;
        return [];
    }

    /// <summary>
    /// The bonus and the MP that the pre-battle statuses give, from their IDs, levels and the
    /// unit's attributes; an empty bonus and 0 until the status rules are built.
    /// </summary>
    public static JCSPair<BattleStatusBonus, float> BattlePostUnit_GetPreBattleStatusEffect(BattlePostUnit self, List<int> statusIDs, List<int> levels, OrderedMap<int, float> attrMap)
    {
        ArgumentNullException.ThrowIfNull(self);
        _ = (statusIDs, levels, attrMap);
        return new JCSPair<BattleStatusBonus, float>(new BattleStatusBonus(), 0f);
    }
}
