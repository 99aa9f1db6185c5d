using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;

namespace Ferrum.BattleEngine.Setup;

/// <summary>
/// The derived record of a side's event-skill launcher, a pseudo-unit under 89640 + side: it has
/// no character, army or input unit of its own.
/// </summary>
public class BattlePostUnit_EL : IBattlePostUnit
{
    /// <inheritdoc/>
    public OrderedMap<int, List<BattleSkillDefine>>? passiveSkillMapByLaunchTiming { get; set; }

    /// <inheritdoc/>
    public List<int>? PreBattleStatus { get; set; }

    /// <inheritdoc/>
    public List<int>? PreBattleStatusLv { get; set; }

    /// <inheritdoc/>
    public BattleStatusBonus? PreBattleBonus { get; set; }

    /// <inheritdoc/>
    public BattleMetaData? meta { get; set; }

    /// <inheritdoc/>
    public BattleUnit? myMeta { get; set; }

    /// <inheritdoc/>
    public BattlePostMetaData? pmeta { get; set; }

    /// <inheritdoc/>
    public float P_CharStr { get; set; }

    /// <inheritdoc/>
    public float P_CharInt { get; set; }

    /// <inheritdoc/>
    public float P_CharCom { get; set; }

    /// <inheritdoc/>
    public float P_WeaponStr { get; set; }

    /// <inheritdoc/>
    public float P_WeaponInt { get; set; }

    /// <inheritdoc/>
    public float P_WeaponCom { get; set; }

    /// <inheritdoc/>
    public float P_ArmyHp { get; set; }

    /// <inheritdoc/>
    public float P_startMP { get; set; }

    /// <inheritdoc/>
    public float P_ArmyAtk { get; set; }

    /// <inheritdoc/>
    public float P_ArmyDef { get; set; }

    /// <inheritdoc/>
    public float P_hpMax { get; set; }

    /// <inheritdoc/>
    public int utype { get; set; } = 1;

    /// <inheritdoc/>
    public int side { get; set; }

    /// <summary>None: a launcher has no army.</summary>
    public virtual ArmyDS? getArmsDS() => null;

    /// <summary>None: a launcher has no character.</summary>
    public virtual CharacterDS? getCharDS() => null;

    /// <summary>All three attributes 0.</summary>
    public virtual OrderedMap<int, float> getAttrMap() => new() { { 1, 0f }, { 2, 0f }, { 3, 0f } };
}
