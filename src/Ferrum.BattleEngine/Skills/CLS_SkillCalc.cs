/*
 * Decides whether a skill may launch by testing the conditions of its table row against lists of
 * unit UIDs, and starts the evaluation of pre-battle skills. SkillCalc_CheckSkillConidtion reads
 * the row's relation, collects the conditions and hands them to the And, Or or Con12 evaluator.
 * Each evaluator looks up the condition row, picks the units through
 * SkillCalc_GetSkillConditionTarget and passes both on to be checked or read. Tables and callbacks
 * live on the SkillCalc passed in; until they are filled, every skill is unknown. The pre-battle
 * entry sorts its skills and launches them through SkillCalc_Launch, which comes back to the same
 * condition check.
 */
using System.Globalization;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Skills;
using Ferrum.BattleEngine.Support;

// The calculator's operations share one owner class with the status amounts.
namespace Ferrum.BattleEngine.Attributes;

public static partial class CLS_SkillCalc
{
    /// <summary>Stores the tables and callbacks (none: an empty table, a callback answering false or 0) and answers the calculator.</summary>
    public static SkillCalc SkillCalc_setupDataSrc(
        SkillCalc self,
        OrderedMap<int, SkillDetailDS>? skillDetailDSs,
        OrderedMap<int, SkillConditionDS>? skillConditionDSs,
        OrderedMap<int, SkillStatusDS>? skillStatusDSs,
        Func<int, int, bool>? hasStatusStateCB,
        Func<int, int, bool>? hasStatusTypeCB,
        Func<int, int, bool>? hasStatusFunctionTypeCB,
        Func<int, int, int, int, float>? unitValueGetterCB,
        Func<int, int>? tsPositionGetter)
    {
        ArgumentNullException.ThrowIfNull(self);
        // A null argument replaces what was stored before, so a second call with fewer arguments
        // clears those tables and callbacks instead of keeping the earlier ones. The maps are
        // stored by reference, so later changes to them by the caller are seen here.
        self.SkillDetailDSs = skillDetailDSs ?? new();
        self.SkillConditionDSs = skillConditionDSs ?? new();
        self.SkillStatusDSs = skillStatusDSs ?? new();
        self.HasStatusStateCB = hasStatusStateCB ?? (static (_, _) => false);
        self.HasStatusTypeCB = hasStatusTypeCB ?? (static (_, _) => false);
        self.HasStatusFunctionTypeCB = hasStatusFunctionTypeCB ?? (static (_, _) => false);
        self.UnitValueGetterCB = unitValueGetterCB ?? (static (_, _, _, _) => 0f);
        // Without a getter every unit sits at position 0, so launch order within one side is
        // decided by the smaller skill ID alone.
        self.TSPositionGetter = tsPositionGetter ?? (static _ => 0);
        return self;
    }

    /// <summary>The skill's conditions whose target group is set, in the order 01, 02, 03.</summary>
    public static List<ConditionData> SkillCalc_GetConditionData(SkillDetailDS skillDS)
    {
        ArgumentNullException.ThrowIfNull(skillDS);
        var list = new List<ConditionData>(3);
        void Add(int target, int id, int count)
        {
            // Target 0 marks an unused slot, and skipping it moves later conditions forward: with
            // only 02 and 03 set, 02 lands at index 0 and 03 at index 1, and
            // SkillCalc_Condition_Con12 compares those two. A set target with condition ID 0 is
            // still added and left to Row.
            if (target != 0)
                list.Add(new ConditionData { ConditionTarget = target, ConditionID = id, ConditionRequireCount = count });
        }
        Add(skillDS.Condition01Target, skillDS.Condition01ID, skillDS.Condition01RequireNum);
        Add(skillDS.Condition02Target, skillDS.Condition02ID, skillDS.Condition02RequireNum);
        Add(skillDS.Condition03Target, skillDS.Condition03ID, skillDS.Condition03RequireNum);
        return list;
    }

    /// <summary>Whether the skill may launch: its conditions combined by its relation; false, logged, for an unknown skill.</summary>
    public static bool SkillCalc_CheckSkillConidtion(SkillCalc self, int skillid, int skillLv, List<int>? target, List<int>? preSkillTarget, int launcherUid, long nowTime, AutoIncreaser? inTimeOrder, BattlePofileManager? bpp, List<int> myTeam, List<int> enemyTeam)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (!self.SkillDetailDSs.TryGetValue(skillid, out var skillDS) || skillDS is null)
        {
            BattleCommon.LogError("CheckSkillConidtion.no such skill." + skillid);
            return false;
        }
        var relation = (B_Skill_ConditionRelation)skillDS.ConditionRelation;
        // Passes before the conditions are collected, so condition columns filled in on such a row
        // have no effect.
        if (relation == B_Skill_ConditionRelation.None)
            return true;
        var all = SkillCalc_GetConditionData(skillDS);
        switch (relation)
        {
            case B_Skill_ConditionRelation.AND:
            case B_Skill_ConditionRelation.OR:
                // Ignored types are removed, not counted as passed. Under OR this matters: one
                // ignored and one failing condition give false, while a list of ignored ones only
                // becomes empty, which both evaluators answer with true. Conditions without a
                // table row stay in the list and are left to Row.
                all.RemoveAll(c => self.SkillConditionDSs.TryGetValue(c.ConditionID, out var row) && row is not null
                    && B_SkillCondition_IgnoreConditionType.value.ContainsKey(row.ConditionType));
                return relation == B_Skill_ConditionRelation.AND
                    ? SkillCalc_Condition_And(self, skillid, skillLv, target, preSkillTarget, launcherUid, nowTime, inTimeOrder, bpp, myTeam, enemyTeam, all, skillDS)
                    : SkillCalc_Condition_Or(self, skillid, skillLv, target, preSkillTarget, launcherUid, nowTime, inTimeOrder, bpp, myTeam, enemyTeam, all, skillDS);
            // Nothing is removed for these relations, since the comparison goes by position:
            // dropping the first condition would make it compare the second with the third.
            case B_Skill_ConditionRelation.Con1GCon2:
            case B_Skill_ConditionRelation.Con1LCon2:
                return SkillCalc_Condition_Con12(self, skillid, skillLv, target, preSkillTarget, launcherUid, nowTime, inTimeOrder, bpp, myTeam, enemyTeam, all, skillDS);
            // A relation value not handled above puts no limit on the launch.
            default:
                return true;
        }
    }

    /// <summary>
    /// Finds the table row of one condition, or logs and answers null when the ID is 0 or missing
    /// from the table. The evaluators skip a null row, so a broken reference alone does not block a
    /// skill.
    /// </summary>
    private static SkillConditionDS? Row(SkillCalc self, ConditionData c)
    {
        if (c.ConditionID != 0 && self.SkillConditionDSs.TryGetValue(c.ConditionID, out var row) && row is not null)
            return row;
        BattleCommon.LogError("CheckSkillConidtion.no such skillCondition." + c.ConditionID);
        return null;
    }

    /// <summary>Every condition holds; each one's passing targets are the next one's pre-condition targets.</summary>
    public static bool SkillCalc_Condition_And(SkillCalc self, int skillid, int skillLv, List<int>? target, List<int>? preSkillTarget, int launcherUid, long nowTime, AutoIncreaser? inTimeOrder, BattlePofileManager? bpp, List<int> myTeam, List<int> enemyTeam, List<ConditionData> allCondition, SkillDetailDS skillDS)
    {
        ArgumentNullException.ThrowIfNull(allCondition);
        ArgumentNullException.ThrowIfNull(skillDS);
        // Starts empty, so a first condition aimed at PreConditionTarget looks at no units.
        var pre = new List<int>();
        foreach (var c in allCondition)
        {
            // A skipped condition leaves pre as it was, so the next one still sees the targets of
            // the last condition that was evaluated. When no condition has a row, the loop falls
            // through to true.
            if (Row(self, c) is not { } row)
                continue;
            var targets = SkillCalc_GetSkillConditionTarget(c.ConditionTarget, target, preSkillTarget, launcherUid, myTeam, enemyTeam, pre);
            var check = SkillCalc_ConditionCheck.ConditionCheck(self, targets, row, c.ConditionRequireCount, skillLv, skillDS.ID, nowTime, inTimeOrder, bpp, launcherUid);
            if (!check.Value)
                return false;
            pre = check.Key;
        }
        return true;
    }

    /// <summary>Some evaluated condition holds, or none could be evaluated.</summary>
    public static bool SkillCalc_Condition_Or(SkillCalc self, int skillid, int skillLv, List<int>? target, List<int>? preSkillTarget, int launcherUid, long nowTime, AutoIncreaser? inTimeOrder, BattlePofileManager? bpp, List<int> myTeam, List<int> enemyTeam, List<ConditionData> allCondition, SkillDetailDS skillDS)
    {
        ArgumentNullException.ThrowIfNull(allCondition);
        ArgumentNullException.ThrowIfNull(skillDS);
        var pre = new List<int>();
        // Tells "nothing to evaluate" apart from "all failed": two conditions without rows leave 0
        // and give true, while one without a row and one that fails give 1 and false.
        var evaluated = 0;
        foreach (var c in allCondition)
        {
            if (Row(self, c) is not { } row)
                continue;
            evaluated++;
            var targets = SkillCalc_GetSkillConditionTarget(c.ConditionTarget, target, preSkillTarget, launcherUid, myTeam, enemyTeam, pre);
            var check = SkillCalc_ConditionCheck.ConditionCheck(self, targets, row, c.ConditionRequireCount, skillLv, skillDS.ID, nowTime, inTimeOrder, bpp, launcherUid);
            if (check.Value)
                return true;
            // Only failed checks get this far, so a later PreConditionTarget condition works on
            // the targets a failed check reported. In SkillCalc_Condition_And it is the targets of
            // a passed check that move on.
            pre = check.Key;
        }
        return evaluated == 0;
    }

    /// <summary>
    /// Compares the values of the first two conditions: Con1GCon2 holds when some first value is
    /// greater than some second value, Con1LCon2 when some first value is smaller; true when
    /// either gives no values.
    /// </summary>
    public static bool SkillCalc_Condition_Con12(SkillCalc self, int skillid, int skillLv, List<int>? target, List<int>? preSkillTarget, int launcherUid, long nowTime, AutoIncreaser? inTimeOrder, BattlePofileManager? bpp, List<int> myTeam, List<int> enemyTeam, List<ConditionData> allCondition, SkillDetailDS skillDS)
    {
        ArgumentNullException.ThrowIfNull(allCondition);
        ArgumentNullException.ThrowIfNull(skillDS);
        // Not reassigned in the loop, so a condition aimed at PreConditionTarget gets an empty
        // list on either side of the comparison.
        var pre = new List<int>();
        // Indexed by condition, so a first condition without a row leaves slot 0 null and the
        // second's values do not slide into its place. A null slot and an empty list both end in
        // true below. A third condition is not looked at.
        var values = new List<float>?[2];
        for (var i = 0; i < 2 && i < allCondition.Count; i++)
        {
            var c = allCondition[i];
            if (Row(self, c) is not { } row)
                continue;
            var targets = SkillCalc_GetSkillConditionTarget(c.ConditionTarget, target, preSkillTarget, launcherUid, myTeam, enemyTeam, pre);
            values[i] = SkillCalc_ConditionGet.ConditionGet(self, targets, row, skillDS.ID);
        }
        if (values[0] is not { Count: > 0 } first || values[1] is not { Count: > 0 } second)
            return true;
        // Any other relation is read as "smaller"; SkillCalc_CheckSkillConidtion comes here only
        // with Con1GCon2 or Con1LCon2.
        var greater = skillDS.ConditionRelation == (int)B_Skill_ConditionRelation.Con1GCon2;
        if (DebugConfig.skillDebugPrint)
            BattleCommon.Log("Con1GCon2/Con1LCon2 value compare ." + ComparedValues(first, second, skillDS));
        // One matching pair is enough, and equal values do not match. With first values 10 and 30
        // and second values 20 and 40, Con1GCon2 holds through 30 > 20 and Con1LCon2 through 10 <
        // 20. With 20 on both sides, both relations fail.
        foreach (var a in first)
        {
            foreach (var b in second)
            {
                if (greater ? a > b : a < b)
                    return true;
            }
        }
        // The report depends only on a manager being passed, the log line after it only on the
        // debug flag, so either can appear without the other.
        if (bpp is not null)
        {
            SkillConditionReport.Report(bpp, "技ID." + skillid.ToString(CultureInfo.InvariantCulture) + "數值比對失敗." + JCSJSON.SerializeObject(new[] { first, second })
                + "|關係." + skillDS.ConditionRelation.ToString(CultureInfo.InvariantCulture), launcherUid, nowTime, inTimeOrder);
        }
        if (DebugConfig.skillDebugPrint)
            BattleCommon.Log("CheckSkillConidtion value compare fail." + ComparedValues(first, second, skillDS));
        return false;
    }

    private static string ComparedValues(List<float> first, List<float> second, SkillDetailDS skillDS) =>
        JCSJSON.SerializeObject(new[] { first, second }) + "|ConditionRelation." + skillDS.ConditionRelation.ToString(CultureInfo.InvariantCulture);

    /// <summary>The units one condition looks at; the caller's lists themselves, except All (a new list) and the empty cases.</summary>
    public static List<int> SkillCalc_GetSkillConditionTarget(int conditionTargetType, List<int>? target, List<int>? preSkillTarget, int launcherUid, List<int> myTeam, List<int> EnemyTeam, List<int> preConditionTarget)
    {
        ArgumentNullException.ThrowIfNull(myTeam);
        ArgumentNullException.ThrowIfNull(EnemyTeam);
        // Treat the result as read-only: it may be the team, target or pre-condition list itself,
        // and changing it would alter what later conditions see. All puts the own team first and
        // keeps duplicates. An unknown target type gives no units.
        return (B_Skill_ConditionTarget)conditionTargetType switch
        {
            B_Skill_ConditionTarget.Self => [launcherUid],
            B_Skill_ConditionTarget.BattleTarget => target ?? [],
            B_Skill_ConditionTarget.PreSkillTarget => preSkillTarget ?? [],
            B_Skill_ConditionTarget.PreConditionTarget => preConditionTarget,
            B_Skill_ConditionTarget.MyTeam => myTeam,
            B_Skill_ConditionTarget.EnemyTeam => EnemyTeam,
            B_Skill_ConditionTarget.All => [.. myTeam, .. EnemyTeam],
            _ => [],
        };
    }

    /// <summary>
    /// The statuses that the pre-battle skills give their launchers: skills missing from the table
    /// are left out, the rest put in launch order and evaluated without a battle.
    /// </summary>
    public static List<BattleStatusResult> SkillCalc_LaunchSkillsWithOrder_NonBattle_ID_LV_Launcher(SkillCalc self, List<SkillLaunchData> id_lv_UIDs, BattlePofileManager? bpp)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(id_lv_UIDs);
        var lods = new List<SkillLaunchOrderDeterminer>();
        foreach (var e in id_lv_UIDs)
        {
            // Unknown skills are dropped without a log entry. Every entry gets the Attack side, so
            // side does not affect the order: skill 5 launched from position 2 and skill 9 from
            // position 1 run as 9, then 5.
            if (self.SkillDetailDSs.TryGetValue(e.id, out var row) && row is not null)
                lods.Add(new SkillLaunchOrderDeterminer { skillDS = row, skillLv = e.lv, atkDefSide = (int)SkillLaunchOrderDeterminer_AtkDefSideType.Attack, unit = e.launcherUID, targets = [], delay = 0 });
        }
        // Must come before the launch, which takes the list as it stands and returns the statuses
        // in that order.
        SkillCalc_Sorting.SortSkillLaunchOrder(self, lods);
        // The own team is passed as empty and the launch adds an empty enemy team, so conditions
        // on MyTeam, EnemyTeam or All find no units, while Self still finds the launcher.
        return SkillCalc_Launch.LaunchSkills_NonBattle(self, lods, [], bpp);
    }
}
