/*
 * Adds skill rows, condition rows and passive skills to a BattleFixture and turns a battle result
 * into short texts that tests can compare. The row helpers store the new row in the battle's
 * metadata and return that same object, so a test can set further fields on it afterwards.
 */
using System.Globalization;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;

namespace Ferrum.BattleEngine.Tests.Skills;

/// <summary>Skill rows, condition rows and passive skills for the hand-built battles of the skill tests.</summary>
internal static class SkillFixture
{
    /// <summary>
    /// Leaves the status ID and the condition relation at 0, so by default the skill launches
    /// unconditionally and adds no status.
    /// </summary>
    public static SkillDetailDS Skill(this BattleFixture f, int id, B_SkillTimeType time = B_SkillTimeType.Passive_InBattle, B_SkillStatusTargetType target = B_SkillStatusTargetType.Self, int followUp = 0)
    {
        // The map is created on first use, as the battle's metadata may start without one.
        var row = new SkillDetailDS { ID = id, TimeType = (int)time, Status01TargetType = (int)target, FollowUpSkillID = followUp };
        (f.Core.metaData!.SkillDetailDSs ??= new()).Add(id, row);
        return row;
    }

    public static SkillConditionDS Condition(this BattleFixture f, int id, B_SkillCondition_ConditionType type, int value, int num)
    {
        // Invert and the growth per level stay 0.
        var row = new SkillConditionDS { ID = id, ConditionType = (int)type, ConditionValue = value, ConditionNum = num };
        (f.Core.metaData!.SkillConditionDSs ??= new()).Add(id, row);
        return row;
    }

    /// <summary>
    /// The unit must have been added before, since its entry is looked up. The skill row is
    /// separate: a passive naming a skill without a row is possible and is used to test that error.
    /// </summary>
    public static void Passive(this BattleFixture f, int uid, B_SkillLaunchTiming timing, int skillID, int lv = 1, int delay = 0)
    {
        var post = f.Core.postMeta!.Units[uid];
        post.passiveSkillMapByLaunchTiming ??= new();
        if (!post.passiveSkillMapByLaunchTiming.TryGetValue((int)timing, out var list))
        {
            list = [];
            post.passiveSkillMapByLaunchTiming.Add((int)timing, list);
        }
        // Skills of one timing collect in registration order, which tests vary to prove that
        // launching sorts them.
        list.Add(new BattleSkillDefine { id = skillID, lv = lv, launchDelay = delay });
    }

    /// <summary>The result's events in stream order, as short texts: "n:unit:skill" for a launch count, "+skill" and "-skill" for skill starts and ends.</summary>
    public static List<string> Describe(BattleEventResult? result)
    {
        // A refused launch returns null, which reads as no events.
        if (result is null)
            return [];
        var texts = new List<string>();
        foreach (var e in CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(result))
        {
            // The launch count pattern must match first; other unit state changes fall through to
            // their type name, as does any event that isn't a skill start or end.
            texts.Add(e switch
            {
                B_UStateChgEvt { chgKeyType: (int)B_UStateChgEvt_Key.skillLaunched } c => string.Create(CultureInfo.InvariantCulture, $"n:{c.b_data.tar}:{c.chgKeyIndex}"),
                B_SkillEvt s => (s.isSt ? "+" : "-") + s.skillID.ToString(CultureInfo.InvariantCulture),
                _ => e.GetType().Name,
            });
        }
        return texts;
    }
}
