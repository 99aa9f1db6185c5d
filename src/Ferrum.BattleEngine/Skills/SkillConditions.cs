/*
 * Evaluates a skill's condition rows against battle targets, and reads raw condition values for
 * comparing two conditions. A check runs from ConditionCheck through ConditionCheck_One to
 * ConditionCheck_One_NoInvert, which works out the level-scaled number once and hands it to the
 * test for the row's type. Unit and status data come in through callbacks on SkillCalc; the
 * classes here keep no mutable state of their own. Inversion is applied in ConditionCheck_One
 * alone: the tests below it return the plain result and read Invert just to decide whether a
 * failure is worth reporting. Reports and debug logs do not influence the verdict.
 */
using System.Globalization;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Support;

namespace Ferrum.BattleEngine.Skills;

// Condition reports go to the profiler under one label, filed under the launcher; the texts are
// built only when a profiler or the debug switch asks for them.
internal static class SkillConditionReport
{
    public const string Label = "檢查條件";

    /// <summary>
    /// The profiler must not be null, so callers test it first, which also spares them building the
    /// message. A missing order counter is recorded as 0.
    /// </summary>
    public static void Report(BattlePofileManager bpp, string msg, int launcher, long nowTime, AutoIncreaser? inTimeOrder) =>
        bpp.reportEvt(Label, msg, launcher, nowTime, inTimeOrder?.val ?? 0);

    /// <summary>
    /// Skill 12 with condition 7 gives "技ID.12|條件ID.7". Callers append their own "|"-led detail, so
    /// the head ends without a separator.
    /// </summary>
    public static string Head(int skillID, int conditionID) => FormattableString.Invariant($"技ID.{skillID}|條件ID.{conditionID}");
}

/// <summary>A condition's number at a skill level.</summary>
public static class BC_GetSkillConditionNumTotal
{
    /// <summary>
    /// The number, scaled by the read table, plus its growth per level above 1 for the types that
    /// grow (Base1, Base2, Possibility, TimePassed, SkillLaunchCount); 0 without a row.
    /// </summary>
    public static float GetSkillConditionNumTotal(SkillConditionDS? conditionDS, int lv)
    {
        // A missing row yields 0 quietly here, while ConditionCheck and ConditionGet_One_NoInvert
        // log an error for it.
        if (conditionDS is null)
            return 0f;
        float b = conditionDS.ConditionNum;
        float c = conditionDS.ConditionValueup;
        // The factor is looked up by condition type and then by condition value. If either key is
        // missing, both numbers stay as the row has them.
        if (B_ConditionNumReadMod.value.TryGetValue(conditionDS.ConditionType, out var mods) && mods.TryGetValue(conditionDS.ConditionValue, out var f))
        {
            b = f * b;
            // Growth takes the same factor as the base, so both stay in one unit. With number 10,
            // growth 2 and factor 0.5, the base becomes 5 and the growth 1 per level.
            c = f * c;
        }
        switch ((B_SkillCondition_ConditionType)conditionDS.ConditionType)
        {
            case B_SkillCondition_ConditionType.Base1:
            case B_SkillCondition_ConditionType.Base2:
            case B_SkillCondition_ConditionType.Possibility:
            case B_SkillCondition_ConditionType.TimePassed:
            case B_SkillCondition_ConditionType.SkillLaunchCount:
                // Kept as two separately rounded float operations.
                var growth = c * (float)(lv - 1);
                // Continuing with base 5 and growth 1, level 1 gives 5 and level 3 gives 5 + 1 * 2
                // = 7. The level is not clamped, so level 0 would subtract one step and give 4.
                return b + growth;
            // Other types ignore ConditionValueup. For the status types the number is an
            // identifier to look up, and growth would make a higher level ask for a different
            // status.
            default:
                return b;
        }
    }
}

/// <summary>A condition's number at a skill level, asked of a calculator.</summary>
public static class SkillCalc_GetConditionNumOnly
{
    /// <summary>The same as <see cref="BC_GetSkillConditionNumTotal.GetSkillConditionNumTotal"/>.</summary>
    public static float GetConditionNumOnly(SkillCalc self, SkillConditionDS? conditionDS, int lv) =>
        BC_GetSkillConditionNumTotal.GetSkillConditionNumTotal(conditionDS, lv);
}

/// <summary>Counting the targets that pass one condition.</summary>
public static class SkillCalc_ConditionCheck
{
    /// <summary>
    /// The targets that pass, in order, and whether enough passed: at least r (99: all targets,
    /// 0: one), or for a negative r at most -r.
    /// </summary>
    public static JCSPair<List<int>, bool> ConditionCheck(SkillCalc self, List<int> targets, SkillConditionDS? conditionDS, int requireCnt, int skillLv, int skillID_d, long nowTime, AutoIncreaser? inTimeOrder, BattlePofileManager? bpp, int launcher_d)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(targets);
        // This answer is a failed check with an empty list, given before the required count is
        // considered, so even a negative count does not hold without a row.
        if (conditionDS is null)
        {
            BattleCommon.LogError("ConditionCheck.conditionDS is null");
            return new([], false);
        }
        // 99 is a marker, not a count, so exactly 99 passes cannot be asked for. With an empty
        // target list it becomes 0 and then 1 on the next step, so "all targets" fails on an empty
        // list instead of holding vacuously.
        var r = requireCnt == 99 ? targets.Count : requireCnt;
        if (r == 0)
            r = 1;
        var passed = new List<int>();
        // The loop does not stop once enough targets have passed, because the caller receives the
        // full passing list and an upper limit needs the full count. A target listed twice is
        // checked and counted twice.
        foreach (var t in targets)
        {
            if (SkillCalc_ConditionCheck_One.ConditionCheck_One(self, t, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d))
            {
                passed.Add(t);
                if (DebugConfig.skillDebugPrint)
                    BattleCommon.Log(JCSJSON.SerializeObject(targets) + FormattableString.Invariant($"|ConditionCheck. true|{conditionDS.ID}|{skillID_d}|nt.{nowTime}"));
            }
        }
        // With r = 2, two or more passes hold. With r = -2, zero to two passes hold and three
        // fail. "No target may pass" has no count of its own, since 0 means at least one and -1
        // still allows one; an inverted condition required of all targets expresses it.
        var holds = r >= 1 ? passed.Count >= r : passed.Count <= -r;
        if (!holds)
        {
            // This summarises the whole target list; the single checks below have already filed
            // their own reasons for individual targets.
            if (bpp is not null)
                SkillConditionReport.Report(bpp, SkillConditionReport.Head(skillID_d, conditionDS.ID) + "|false", launcher_d, nowTime, inTimeOrder);
            if (DebugConfig.skillDebugPrint)
                BattleCommon.Log(JCSJSON.SerializeObject(targets) + FormattableString.Invariant($"|ConditionCheck. false(rc)|rc.{r}|{conditionDS.ID}|{skillID_d}|nt.{nowTime}"));
        }
        // A negative count holds on an empty list, since 0 passes is within its limit, so this
        // error concerns checks that needed at least one pass.
        if (!holds && targets.Count == 0)
            BattleCommon.LogError("condition check no target!!");
        // The passing targets are returned even when too few or too many passed, so a caller must
        // read the flag and not infer success from a non-empty list.
        return new(passed, holds);
    }
}

/// <summary>One target against one condition, with inversion.</summary>
public static class SkillCalc_ConditionCheck_One
{
    /// <summary>False without a row, true for an ignored type, else the plain check negated when <c>Invert</c> is 1.</summary>
    public static bool ConditionCheck_One(SkillCalc self, int target, SkillConditionDS? conditionDS, int skillLv, int skillID_d, long nowTime, AutoIncreaser? inTimeOrder, BattlePofileManager? bpp, int launcher_d)
    {
        // This comes before inversion, so a missing row stays false and cannot be turned into a
        // pass.
        if (conditionDS is null)
            return false;
        // Ignored types also leave before inversion: they pass with Invert set to 1 too, and no
        // callback is asked about the target.
        if (B_SkillCondition_IgnoreConditionType.value.ContainsKey(conditionDS.ConditionType))
            return true;
        var holds = SkillCalc_ConditionCheck_One_NoInvert.ConditionCheck_One_NoInvert(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d);
        // Only the value 1 inverts; any other number leaves the plain result. The reporting code
        // below tests for the same value, and the two must stay in step or reports would
        // contradict verdicts.
        return conditionDS.Invert == 1 ? !holds : holds;
    }
}

/// <summary>One target against one condition, without inversion.</summary>
public static class SkillCalc_ConditionCheck_One_NoInvert
{
    /// <summary>The condition number N, truncated, checked by the condition's type.</summary>
    public static bool ConditionCheck_One_NoInvert(SkillCalc self, int target, SkillConditionDS conditionDS, int skillLv, int skillID_d, long nowTime, AutoIncreaser? inTimeOrder, BattlePofileManager? bpp, int launcher_d)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(conditionDS);
        // The cast drops the fraction toward zero, so growth in fractions shows only when a whole
        // number is reached: number 10 with growth 0.5 checks against 10 at levels 1 and 2, and 11
        // at level 3.
        var n = (int)BC_GetSkillConditionNumTotal.GetSkillConditionNumTotal(conditionDS, skillLv);
        // The enum cast does not validate the stored number, so an unknown type lands in the
        // default arm and is compared for equality.
        return (B_SkillCondition_ConditionType)conditionDS.ConditionType switch
        {
            B_SkillCondition_ConditionType.StatusID => ConditionCheck_One_NoInvert_StatusID(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, n),
            B_SkillCondition_ConditionType.StatusType => ConditionCheck_One_NoInvert_StatusType(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, n),
            B_SkillCondition_ConditionType.StatusFunctionType => ConditionCheck_One_NoInvert_StatusFunctionType(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, n),
            B_SkillCondition_ConditionType.TimePassed => ConditionCheck_One_NoInvert_TimePassed(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, n),
            _ => ConditionCheck_One_Normal(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, n),
        };
    }

    /// <summary>The target holds the status <paramref name="conDitionVal"/>.</summary>
    public static bool ConditionCheck_One_NoInvert_StatusID(SkillCalc self, int target, SkillConditionDS conditionDS, int skillLv, int skillID_d, long nowTime, AutoIncreaser? inTimeOrder, BattlePofileManager? bpp, int launcher_d, int conDitionVal)
    {
        ArgumentNullException.ThrowIfNull(self);
        var held = self.HasStatusStateCB(target, conDitionVal);
        // Both outcomes' texts are passed in; the helper picks one by the held flag. The held text
        // appears only for inverted conditions, the missing text only for plain ones.
        ReportStatusCheck(held, target, conditionDS, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, conDitionVal,
            "|One_NoInvert fail.Contains statusState.", "|未持有狀態.",
            "|ConditionCheck_One_NoInvert fail(i).Contains statusState.", "|ConditionCheck_One_NoInvert fail.not Contains statusState.");
        return held;
    }

    /// <summary>The target holds a status of type <paramref name="conDitionVal"/>.</summary>
    public static bool ConditionCheck_One_NoInvert_StatusType(SkillCalc self, int target, SkillConditionDS conditionDS, int skillLv, int skillID_d, long nowTime, AutoIncreaser? inTimeOrder, BattlePofileManager? bpp, int launcher_d, int conDitionVal)
    {
        ArgumentNullException.ThrowIfNull(self);
        var held = self.HasStatusTypeCB(target, conDitionVal);
        ReportStatusCheck(held, target, conditionDS, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, conDitionVal,
            "|持有狀態.", "|未持有狀態Type.",
            "|ConditionCheck_One_NoInvert fail(i).Contains StatusType.", "|ConditionCheck_One_NoInvert fail.Not Contains StatusType.");
        return held;
    }

    /// <summary>The target holds a status whose function effect is <paramref name="conDitionVal"/>.</summary>
    public static bool ConditionCheck_One_NoInvert_StatusFunctionType(SkillCalc self, int target, SkillConditionDS conditionDS, int skillLv, int skillID_d, long nowTime, AutoIncreaser? inTimeOrder, BattlePofileManager? bpp, int launcher_d, int conDitionVal)
    {
        ArgumentNullException.ThrowIfNull(self);
        var held = self.HasStatusFunctionTypeCB(target, conDitionVal);
        ReportStatusCheck(held, target, conditionDS, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, conDitionVal,
            "|持有狀態Type.", "|未持有功能狀態Type.",
            "|ConditionCheck_One_NoInvert fail(i).Contains StatusFunctionType.", "|ConditionCheck_One_NoInvert fail.not Contains StatusFunctionType.");
        return held;
    }

    // Reported when the check will fail once inverted: held and inverted, or not held and not inverted.
    private static void ReportStatusCheck(bool held, int target, SkillConditionDS conditionDS, int skillID_d, long nowTime, AutoIncreaser? inTimeOrder, BattlePofileManager? bpp, int launcher_d, int conDitionVal,
        string heldReport, string missingReport, string heldLog, string missingLog)
    {
        var inverted = conditionDS.Invert == 1;
        // The final verdict is a pass exactly when these two differ: held and plain, or missing
        // and inverted. Those cases leave without a report.
        if (held != inverted)
            return;
        if (bpp is not null)
            SkillConditionReport.Report(bpp, SkillConditionReport.Head(skillID_d, conditionDS.ID) + (held ? heldReport : missingReport) + conDitionVal.ToString(CultureInfo.InvariantCulture), launcher_d, nowTime, inTimeOrder);
        if (DebugConfig.skillDebugPrint)
            BattleCommon.Log(target.ToString(CultureInfo.InvariantCulture) + (held ? heldLog : missingLog) + FormattableString.Invariant($"{conDitionVal}|{conditionDS.ID}|{skillID_d}"));
    }

    /// <summary>The battle time has reached <paramref name="conDitionVal"/> ms; the target plays no part.</summary>
    public static bool ConditionCheck_One_NoInvert_TimePassed(SkillCalc self, int target, SkillConditionDS conditionDS, int skillLv, int skillID_d, long nowTime, AutoIncreaser? inTimeOrder, BattlePofileManager? bpp, int launcher_d, int conDitionVal)
    {
        ArgumentNullException.ThrowIfNull(conditionDS);
        // The bound is inclusive: with N = 5000, time 4999 fails and 5000 holds. N grows with the
        // level, so number 5000 with growth 1000 needs 7000 at level 3.
        var holds = nowTime >= conDitionVal;
        var inverted = conditionDS.Invert == 1;
        if (holds == inverted)
        {
            // The operator states the relation that was found, not the one required: a plain
            // failure at 4000 against 5000 reads "4000<5000".
            var op = holds ? ">=" : "<";
            if (bpp is not null)
                SkillConditionReport.Report(bpp, SkillConditionReport.Head(skillID_d, conditionDS.ID) + FormattableString.Invariant($"|時間比對失敗.{nowTime}{op}{conDitionVal}"), launcher_d, nowTime, inTimeOrder);
            if (DebugConfig.skillDebugPrint)
            {
                var why = inverted ? "|ConditionCheck_One_NoInvert fail(i).TimePassed invert campare fail." : "|ConditionCheck_One_NoInvert fail.TimePassed campare fail.";
                BattleCommon.Log(target.ToString(CultureInfo.InvariantCulture) + why + FormattableString.Invariant($"{nowTime}{op}{conDitionVal}|") + JCSJSON.SerializeObject(conditionDS.ID) + "|" + skillID_d.ToString(CultureInfo.InvariantCulture));
            }
        }
        return holds;
    }

    /// <summary>
    /// The target's value v against N: Base1 and Base2 v ≥ N, Possibility and SkillLaunchCount
    /// v &lt; N, every other type v = N; a NaN never holds.
    /// </summary>
    public static bool ConditionCheck_One_Normal(SkillCalc self, int target, SkillConditionDS conditionDS, int skillLv, int skillID_d, long nowTime, AutoIncreaser? inTimeOrder, BattlePofileManager? bpp, int launcher_d, int conDitionVal)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(conditionDS);
        // The value is read once and kept, so the verdict and the report show the same reading.
        var v = self.UnitValueGetterCB(target, conditionDS.ConditionType, conditionDS.ConditionValue, skillID_d);
        // Single precision holds whole numbers exactly up to 16,777,216; above that N may be
        // rounded before the comparison, while the report prints the integer.
        var n = (float)conDitionVal;
        var type = (B_SkillCondition_ConditionType)conditionDS.ConditionType;
        var isBase = type is B_SkillCondition_ConditionType.Base1 or B_SkillCondition_ConditionType.Base2;
        // At N = 30 a value of 30 holds for Base1 but not for Possibility, which needs less than
        // 30. The equality arm is exact and N is whole, so 2.5 matches nothing. A NaN fails here,
        // yet an inverted condition then turns that into a pass.
        var holds = type switch
        {
            B_SkillCondition_ConditionType.Base1 or B_SkillCondition_ConditionType.Base2 => v >= n,
            B_SkillCondition_ConditionType.Possibility or B_SkillCondition_ConditionType.SkillLaunchCount => v < n,
            _ => v == n,
        };
        var inverted = conditionDS.Invert == 1;
        // A plain Base failure is common and only reported while debugging skills.
        var report = bpp is not null && (inverted || !isBase || DebugConfig.skillDebugPrint);
        // The text is built only when the verdict will be a failure and at least one output wants
        // it. The report flag already implies a profiler, which is why it is used below without
        // another null test.
        if (holds == inverted && (report || DebugConfig.skillDebugPrint))
        {
            // These arms mirror the comparison above and must change with it, or the reported
            // operator would no longer match the test.
            var op = type switch
            {
                B_SkillCondition_ConditionType.Base1 or B_SkillCondition_ConditionType.Base2 => holds ? ">=" : "<",
                B_SkillCondition_ConditionType.Possibility or B_SkillCondition_ConditionType.SkillLaunchCount => holds ? "<" : ">=",
                _ => holds ? " = " : " != ",
            };
            // Being here means holds equals inverted, so a plain result that held marks a failure
            // caused by inversion, shown as "(i)".
            var m = (holds ? "數值比對失敗(i)." : "數值比對失敗.") + v.ToString(CultureInfo.InvariantCulture) + op + conDitionVal.ToString(CultureInfo.InvariantCulture);
            if (report)
                SkillConditionReport.Report(bpp!, SkillConditionReport.Head(skillID_d, conditionDS.ID) + FormattableString.Invariant($"|檢查目標:{target}|") + m, launcher_d, nowTime, inTimeOrder);
            if (DebugConfig.skillDebugPrint)
                BattleCommon.Log(FormattableString.Invariant($"檢查目標:{target}|ConditionCheck_One_NoInvert fail(i).value invert compare fail.") + m + FormattableString.Invariant($"|條件ID.{conditionDS.ID}|技ID.{skillID_d}"));
        }
        return holds;
    }
}

/// <summary>Reading condition values for comparisons of two conditions.</summary>
public static class SkillCalc_ConditionGet
{
    /// <summary>One value per target, in order.</summary>
    public static List<float> ConditionGet(SkillCalc self, List<int> targets, SkillConditionDS? conditionDS, int skillID)
    {
        ArgumentNullException.ThrowIfNull(targets);
        var values = new List<float>(targets.Count);
        // Results line up with the targets by index, duplicates included. Without a row, each
        // target contributes a 0 and its own logged error.
        foreach (var t in targets)
            values.Add(ConditionGet_One_NoInvert(self, t, conditionDS, skillID));
        return values;
    }

    /// <summary>The condition's number for type None, else the target's value; 0, logged, without a row.</summary>
    public static float ConditionGet_One_NoInvert(SkillCalc self, int target, SkillConditionDS? conditionDS, int skillID)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (conditionDS is null)
        {
            BattleCommon.LogError("ConditionGet_One_NoInvert.conditionDS is null");
            return 0f;
        }
        // Type None makes the row a constant operand. Its number is used as stored, without level
        // growth, read-table scaling or truncation, and the target is not consulted.
        if (conditionDS.ConditionType == (int)B_SkillCondition_ConditionType.None)
            return conditionDS.ConditionNum;
        // The value comes back unrounded, and Invert plays no part in this path.
        var v = self.UnitValueGetterCB(target, conditionDS.ConditionType, conditionDS.ConditionValue, skillID);
        if (DebugConfig.skillDebugPrint)
            BattleCommon.Log("ConditionGet_One_NoInvert. from SkillCondition_ValueGetter|" + v.ToString(CultureInfo.InvariantCulture) + "|" + conditionDS.ID.ToString(CultureInfo.InvariantCulture));
        return v;
    }
}
