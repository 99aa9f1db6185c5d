using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Rules;

namespace Ferrum.BattleEngine.Skills;

/// <summary>A condition's number at a skill level.</summary>
public static class BC_GetSkillConditionNumTotal
{
    /// <summary>
    /// The number, scaled by the read table, plus its growth per level above 1 for the types that
    /// grow (Base1, Base2, Possibility, TimePassed, SkillLaunchCount); 0 without a row.
    /// </summary>
    public static float GetSkillConditionNumTotal(SkillConditionDS? conditionDS, int lv)
    {
        if (conditionDS is null)
            return 0f;
        float b = conditionDS.ConditionNum;
        float c = conditionDS.ConditionValueup;
        if (B_ConditionNumReadMod.value.TryGetValue(conditionDS.ConditionType, out var mods) && mods.TryGetValue(conditionDS.ConditionValue, out var f))
        {
            b = f * b;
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
                return b + growth;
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
        if (conditionDS is null)
        {
            BattleCommon.LogError("ConditionCheck.conditionDS is null");
            return new([], false);
        }
        var r = requireCnt == 99 ? targets.Count : requireCnt;
        if (r == 0)
            r = 1;
        var passed = new List<int>();
        foreach (var t in targets)
        {
            if (SkillCalc_ConditionCheck_One.ConditionCheck_One(self, t, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d))
                passed.Add(t);
        }
        var holds = r >= 1 ? passed.Count >= r : passed.Count <= -r;
        if (!holds && targets.Count == 0)
            BattleCommon.LogError("condition check no target!!");
        return new(passed, holds);
    }
}

/// <summary>One target against one condition, with inversion.</summary>
public static class SkillCalc_ConditionCheck_One
{
    /// <summary>False without a row, true for an ignored type, else the plain check negated when <c>Invert</c> is 1.</summary>
    public static bool ConditionCheck_One(SkillCalc self, int target, SkillConditionDS? conditionDS, int skillLv, int skillID_d, long nowTime, AutoIncreaser? inTimeOrder, BattlePofileManager? bpp, int launcher_d)
    {
        if (conditionDS is null)
            return false;
        if (B_SkillCondition_IgnoreConditionType.value.ContainsKey(conditionDS.ConditionType))
            return true;
        var holds = SkillCalc_ConditionCheck_One_NoInvert.ConditionCheck_One_NoInvert(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d);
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
        var n = (int)BC_GetSkillConditionNumTotal.GetSkillConditionNumTotal(conditionDS, skillLv);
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
        return self.HasStatusStateCB(target, conDitionVal);
    }

    /// <summary>The target holds a status of type <paramref name="conDitionVal"/>.</summary>
    public static bool ConditionCheck_One_NoInvert_StatusType(SkillCalc self, int target, SkillConditionDS conditionDS, int skillLv, int skillID_d, long nowTime, AutoIncreaser? inTimeOrder, BattlePofileManager? bpp, int launcher_d, int conDitionVal)
    {
        ArgumentNullException.ThrowIfNull(self);
        return self.HasStatusTypeCB(target, conDitionVal);
    }

    /// <summary>The target holds a status whose function effect is <paramref name="conDitionVal"/>.</summary>
    public static bool ConditionCheck_One_NoInvert_StatusFunctionType(SkillCalc self, int target, SkillConditionDS conditionDS, int skillLv, int skillID_d, long nowTime, AutoIncreaser? inTimeOrder, BattlePofileManager? bpp, int launcher_d, int conDitionVal)
    {
        ArgumentNullException.ThrowIfNull(self);
        return self.HasStatusFunctionTypeCB(target, conDitionVal);
    }

    /// <summary>The battle time has reached <paramref name="conDitionVal"/> ms; the target plays no part.</summary>
    public static bool ConditionCheck_One_NoInvert_TimePassed(SkillCalc self, int target, SkillConditionDS conditionDS, int skillLv, int skillID_d, long nowTime, AutoIncreaser? inTimeOrder, BattlePofileManager? bpp, int launcher_d, int conDitionVal) =>
        nowTime >= conDitionVal;

    /// <summary>
    /// The target's value v against N: Base1 and Base2 v ≥ N, Possibility and SkillLaunchCount
    /// v &lt; N, every other type v = N; a NaN never holds.
    /// </summary>
    public static bool ConditionCheck_One_Normal(SkillCalc self, int target, SkillConditionDS conditionDS, int skillLv, int skillID_d, long nowTime, AutoIncreaser? inTimeOrder, BattlePofileManager? bpp, int launcher_d, int conDitionVal)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(conditionDS);
        var v = self.UnitValueGetterCB(target, conditionDS.ConditionType, conditionDS.ConditionValue, skillID_d);
        var n = (float)conDitionVal;
        return (B_SkillCondition_ConditionType)conditionDS.ConditionType switch
        {
            B_SkillCondition_ConditionType.Base1 or B_SkillCondition_ConditionType.Base2 => v >= n,
            B_SkillCondition_ConditionType.Possibility or B_SkillCondition_ConditionType.SkillLaunchCount => v < n,
            _ => v == n,
        };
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
        if (conditionDS.ConditionType == (int)B_SkillCondition_ConditionType.None)
            return conditionDS.ConditionNum;
        return self.UnitValueGetterCB(target, conditionDS.ConditionType, conditionDS.ConditionValue, skillID);
    }
}
