using Ferrum.BattleEngine.Attributes;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Profiling;

namespace Ferrum.BattleEngine.Skills;

/// <summary>
/// The skill calculator: the tables and callbacks through which skill conditions see a battle,
/// or, before a battle, the derived input.
/// </summary>
public sealed class SkillCalc
{
    /// <summary>Skill rows by ID.</summary>
    public OrderedMap<int, SkillDetailDS> SkillDetailDSs = new();

    /// <summary>Skill-condition rows by ID.</summary>
    public OrderedMap<int, SkillConditionDS> SkillConditionDSs = new();

    /// <summary>Status rows by ID.</summary>
    public OrderedMap<int, SkillStatusDS> SkillStatusDSs = new();

    /// <summary>(unit UID, status ID) → whether the unit holds the status.</summary>
    public Func<int, int, bool> HasStatusStateCB = static (_, _) => false;

    /// <summary>(unit UID, status type) → whether the unit holds a status of the type.</summary>
    public Func<int, int, bool> HasStatusTypeCB = static (_, _) => false;

    /// <summary>(unit UID, function type) → whether the unit holds a status of the function effect.</summary>
    public Func<int, int, bool> HasStatusFunctionTypeCB = static (_, _) => false;

    /// <summary>(unit UID, condition type, condition value, skill ID) → the unit's value.</summary>
    public Func<int, int, int, int, float> UnitValueGetterCB = static (_, _, _, _) => 0f;

    /// <summary>Unit UID → its team slot position.</summary>
    public Func<int, int> TSPositionGetter = static _ => 0;

    /// <summary>Stores the tables and callbacks (none: an empty table, a callback answering false or 0) and answers this calculator.</summary>
    public SkillCalc setupDataSrc(
        OrderedMap<int, SkillDetailDS>? skillDetailDSs,
        OrderedMap<int, SkillConditionDS>? skillConditionDSs,
        OrderedMap<int, SkillStatusDS>? skillStatusDSs,
        Func<int, int, bool>? hasStatusStateCB,
        Func<int, int, bool>? hasStatusTypeCB,
        Func<int, int, bool>? hasStatusFunctionTypeCB,
        Func<int, int, int, int, float>? unitValueGetterCB,
        Func<int, int>? tsPositionGetter) =>
        CLS_SkillCalc.SkillCalc_setupDataSrc(this, skillDetailDSs, skillConditionDSs, skillStatusDSs, hasStatusStateCB, hasStatusTypeCB, hasStatusFunctionTypeCB, unitValueGetterCB, tsPositionGetter);

    /// <summary>The statuses that the pre-battle skills of the list give their launchers, in launch order.</summary>
    public List<BattleStatusResult> LaunchSkillsWithOrder_NonBattle_ID_LV_Launcher(List<SkillLaunchData> id_lv_UIDs, BattlePofileManager? bpp) =>
        CLS_SkillCalc.SkillCalc_LaunchSkillsWithOrder_NonBattle_ID_LV_Launcher(this, id_lv_UIDs, bpp);
}

/// <summary>One condition of a skill as evaluated.</summary>
public sealed class ConditionData
{
    /// <summary>The target group (<see cref="Rules.B_Skill_ConditionTarget"/>).</summary>
    public int ConditionTarget;

    /// <summary>The condition row ID.</summary>
    public int ConditionID;

    /// <summary>The required count: 99 all targets, 0 one, negative at most that many.</summary>
    public int ConditionRequireCount;
}

/// <summary>One pre-battle skill to evaluate.</summary>
public sealed class SkillLaunchData
{
    /// <summary>The skill ID.</summary>
    public int id;

    /// <summary>The skill level.</summary>
    public int lv;

    /// <summary>The launcher's UID.</summary>
    public int launcherUID;
}

/// <summary>One status that a pre-battle evaluation applies.</summary>
public sealed class BattleStatusResult
{
    /// <summary>The status ID.</summary>
    public int statusID;

    /// <summary>The skill path of the status.</summary>
    public string srcPath = "";

    /// <summary>The skill's level.</summary>
    public int lv;
}

/// <summary>The launch order of skills collected at one instant.</summary>
public static class SkillCalc_Sorting
{
    /// <summary>Sorts the list in place into launch order and answers it.</summary>
    public static List<SkillLaunchOrderDeterminer> SortSkillLaunchOrder(SkillCalc calc, List<SkillLaunchOrderDeterminer> skillLODs)
    {
        ArgumentNullException.ThrowIfNull(calc);
        ArgumentNullException.ThrowIfNull(skillLODs);
        ListSort.Sort(skillLODs, (a, b) => SortSkillLaunchOrder_CmpFn(a, b, calc));
        return skillLODs;
    }

    /// <summary>The acting unit's own skills first, then the smaller slot position, then the smaller skill ID.</summary>
    public static int SortSkillLaunchOrder_CmpFn(SkillLaunchOrderDeterminer a, SkillLaunchOrderDeterminer b, SkillCalc calc)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(calc);
        if (a.atkDefSide != b.atkDefSide)
            return a.atkDefSide < b.atkDefSide ? -1 : 1;
        var pa = calc.TSPositionGetter(a.unit);
        var pb = calc.TSPositionGetter(b.unit);
        if (pa != pb)
            return pa < pb ? -1 : 1;
        var ia = a.skillDS?.ID ?? 0;
        var ib = b.skillDS?.ID ?? 0;
        if (ia != ib)
            return ia < ib ? -1 : 1;
        return 0;
    }
}
