using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;

namespace Ferrum.BattleEngine.Setup;

/// <summary>The base values of a launcher's derived record; set-up leaves them at their defaults.</summary>
public class BattlePostUnit_EL_Data2
{
    /// <summary>The derived input.</summary>
    public BattlePostMetaData? pmeta { get; set; }

    /// <summary>Unused by a launcher.</summary>
    public float P_CharStr { get; set; }

    /// <summary>Unused by a launcher.</summary>
    public float P_CharInt { get; set; }

    /// <summary>Unused by a launcher.</summary>
    public float P_CharCom { get; set; }

    /// <summary>Unused by a launcher.</summary>
    public float P_WeaponStr { get; set; }

    /// <summary>Unused by a launcher.</summary>
    public float P_WeaponInt { get; set; }

    /// <summary>Unused by a launcher.</summary>
    public float P_WeaponCom { get; set; }

    /// <summary>Unused by a launcher.</summary>
    public float P_ArmyHp { get; set; }

    /// <summary>Unused by a launcher.</summary>
    public float P_startMP { get; set; }

    /// <summary>Unused by a launcher.</summary>
    public float P_ArmyAtk { get; set; }

    /// <summary>Unused by a launcher.</summary>
    public float P_ArmyDef { get; set; }
}

/// <summary>The kind, side and (empty) skills and bonuses of a launcher's derived record.</summary>
public class BattlePostUnit_EL_Data : BattlePostUnit_EL_Data2
{
    /// <summary>1: an event-skill launcher.</summary>
    public int utype { get; set; } = 1;

    /// <summary>The side whose event skills it launches.</summary>
    public int side { get; set; }

    /// <summary>Empty: a launcher has no passive skills.</summary>
    public OrderedMap<int, List<BattleSkillDefine>>? passiveSkillMapByLaunchTiming { get; set; } = new();

    /// <summary>None.</summary>
    public List<int>? PreBattleStatus { get; set; }

    /// <summary>None.</summary>
    public List<int>? PreBattleStatusLv { get; set; }

    /// <summary>None.</summary>
    public BattleStatusBonus? PreBattleBonus { get; set; }

    /// <summary>Unused by a launcher.</summary>
    public float P_hpMax { get; set; }

    /// <summary>The input.</summary>
    public BattleMetaData? meta { get; set; }

    /// <summary>None: a launcher has no input unit.</summary>
    public BattleUnit? myMeta { get; set; }
}

/// <summary>
/// The derived record of a side's event-skill launcher, a pseudo-unit under 89640 + side: it has
/// no character, army or input unit of its own.
/// </summary>
public class BattlePostUnit_EL : BattlePostUnit_EL_Data, IBattlePostUnit
{
    // Nothing asks these of a launcher (its controller answers its own army row); they answer
    // neutral values rather than fail, as failures in the engine are logged, never thrown.

    /// <summary>None: a launcher has no army.</summary>
    public virtual ArmyDS? getArmsDS() => null;

    /// <summary>None: a launcher has no character.</summary>
    public virtual CharacterDS? getCharDS() => null;

    /// <summary>All three attributes 0.</summary>
    public virtual OrderedMap<int, float> getAttrMap() => new() { { 1, 0f }, { 2, 0f }, { 3, 0f } };
}
