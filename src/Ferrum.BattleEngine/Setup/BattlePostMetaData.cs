using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;

namespace Ferrum.BattleEngine.Setup;

/// <summary>What set-up derives once from the battle's input; nothing here changes during a battle.</summary>
public sealed class BattlePostMetaData
{
    /// <summary>A derived unit for every input unit, then the sides' event-skill launchers.</summary>
    public OrderedMap<int, IBattlePostUnit> Units = new();

    /// <summary>The smallest wave of any input unit, -1 without units.</summary>
    public int startWave;

    /// <summary>The input.</summary>
    public BattleMetaData? meta;

    /// <summary>One team per (side, wave), including teams carried into later waves.</summary>
    public OrderedMap<JCSPair<int, int>, BattleTeamMeta> TeamsMetaBySideWave = new();

    /// <summary>Per wave, the sides that have a team in it, each mapped to 1.</summary>
    public OrderedMap<int, OrderedMap<int, int>> SideByWave = new();

    /// <summary>The sides the engine plays by itself, each mapped to true.</summary>
    public DirtyGetValue<OrderedMap<int, bool>> AutoTeamMap = new();

    /// <summary>Attacker army group → defender army group → damage rate.</summary>
    public OrderedMap<int, OrderedMap<int, int>> ArmyDamageRelationMap = new();

    /// <summary>Formation UID → restrained key → skill ID, for the strong restraints.</summary>
    public OrderedMap<int, OrderedMap<int, int>> FromationStrongRestraintMap = new();

    /// <summary>Formation UID → restrained key → skill ID, for the weak restraints.</summary>
    public OrderedMap<int, OrderedMap<int, int>> FromationWeakRestraintMap = new();

    /// <summary>Formation rows by (ID, LV).</summary>
    public OrderedMap<JCSPair<int, int>, FormationDS> FromationIDLVMap = new();
}

/// <summary>A unit's values derived before the battle: an ordinary unit or a side's launcher.</summary>
public interface IBattlePostUnit
{
    /// <summary>Passive skills by launch timing.</summary>
    OrderedMap<int, List<BattleSkillDefine>>? passiveSkillMapByLaunchTiming { get; set; }

    /// <summary>The statuses pre-battle skills give the unit, in launch order.</summary>
    List<int>? PreBattleStatus { get; set; }

    /// <summary>The levels of <see cref="PreBattleStatus"/>.</summary>
    List<int>? PreBattleStatusLv { get; set; }

    /// <summary>The bonus of pre-battle skills, equipment and precious item.</summary>
    BattleStatusBonus? PreBattleBonus { get; set; }

    /// <summary>The input.</summary>
    BattleMetaData? meta { get; set; }

    /// <summary>The input unit.</summary>
    BattleUnit? myMeta { get; set; }

    /// <summary>The derived input.</summary>
    BattlePostMetaData? pmeta { get; set; }

    /// <summary>The character's base strength.</summary>
    float P_CharStr { get; set; }

    /// <summary>The character's base intelligence.</summary>
    float P_CharInt { get; set; }

    /// <summary>The character's base command.</summary>
    float P_CharCom { get; set; }

    /// <summary>Never set; equipment adds to the pre-battle bonus instead.</summary>
    float P_WeaponStr { get; set; }

    /// <summary>Never set; equipment adds to the pre-battle bonus instead.</summary>
    float P_WeaponInt { get; set; }

    /// <summary>Never set; equipment adds to the pre-battle bonus instead.</summary>
    float P_WeaponCom { get; set; }

    /// <summary>Hit points per soldier.</summary>
    float P_ArmyHp { get; set; }

    /// <summary>MP at the start.</summary>
    float P_startMP { get; set; }

    /// <summary>The army's attack.</summary>
    float P_ArmyAtk { get; set; }

    /// <summary>The army's defence.</summary>
    float P_ArmyDef { get; set; }

    /// <summary>Maximum hit points.</summary>
    float P_hpMax { get; set; }

    /// <summary>0 for an ordinary unit, 1 for a launcher.</summary>
    int utype { get; set; }

    /// <summary>The side.</summary>
    int side { get; set; }

    /// <summary>The unit's army row, or none.</summary>
    ArmyDS? getArmsDS();

    /// <summary>The unit's character row, or none.</summary>
    CharacterDS? getCharDS();

    /// <summary>A new map of the unit's strength (1), intelligence (2) and command (3).</summary>
    OrderedMap<int, float> getAttrMap();
}

/// <summary>The base values of a derived unit.</summary>
public class BattlePostUnit_Data2
{
    /// <summary>The input.</summary>
    public virtual BattleMetaData? meta { get; set; }

    /// <summary>The input unit.</summary>
    public virtual BattleUnit? myMeta { get; set; }

    /// <summary>The derived input.</summary>
    public virtual BattlePostMetaData? pmeta { get; set; }

    /// <summary>The character's base strength.</summary>
    public virtual float P_CharStr { get; set; }

    /// <summary>The character's base intelligence.</summary>
    public virtual float P_CharInt { get; set; }

    /// <summary>The character's base command.</summary>
    public virtual float P_CharCom { get; set; }

    /// <summary>Never set; equipment adds to the pre-battle bonus instead.</summary>
    public virtual float P_WeaponStr { get; set; }

    /// <summary>Never set; equipment adds to the pre-battle bonus instead.</summary>
    public virtual float P_WeaponInt { get; set; }

    /// <summary>Never set; equipment adds to the pre-battle bonus instead.</summary>
    public virtual float P_WeaponCom { get; set; }

    /// <summary>Hit points per soldier.</summary>
    public virtual float P_ArmyHp { get; set; }

    /// <summary>MP at the start.</summary>
    public virtual float P_startMP { get; set; }

    /// <summary>The army's attack.</summary>
    public virtual float P_ArmyAtk { get; set; }

    /// <summary>The army's defence.</summary>
    public virtual float P_ArmyDef { get; set; }
}

/// <summary>The skills, hit points and pre-battle results of a derived unit.</summary>
public class BattlePostUnit_Data : BattlePostUnit_Data2
{
    /// <summary>Passive skills by launch timing.</summary>
    public virtual OrderedMap<int, List<BattleSkillDefine>>? passiveSkillMapByLaunchTiming { get; set; }

    /// <summary>Maximum hit points.</summary>
    public virtual float P_hpMax { get; set; }

    /// <summary>0 for an ordinary unit.</summary>
    public virtual int utype { get; set; }

    /// <summary>The side.</summary>
    public virtual int side { get; set; }

    /// <summary>The statuses pre-battle skills give the unit, in launch order.</summary>
    public virtual List<int>? PreBattleStatus { get; set; }

    /// <summary>The levels of <see cref="PreBattleStatus"/>.</summary>
    public virtual List<int>? PreBattleStatusLv { get; set; }

    /// <summary>The bonus of pre-battle skills, equipment and precious item.</summary>
    public virtual BattleStatusBonus? PreBattleBonus { get; set; }
}

/// <summary>The derived record of an ordinary input unit.</summary>
public class BattlePostUnit : BattlePostUnit_Data, IBattlePostUnit
{
    /// <summary>Stores the input, the input unit and the derived input.</summary>
    public void setup(BattleMetaData meta, BattleUnit unit, BattlePostMetaData pmeta) => CLS_BattlePostUnit.BattlePostUnit_setup(this, meta, unit, pmeta);

    /// <summary>Computes the base values from the character and army rows.</summary>
    public void PreCalc() => CLS_BattlePostUnit.BattlePostUnit_PreCalc(this);

    /// <summary>A new map of strength (1), intelligence (2) and command (3) before the battle.</summary>
    public virtual OrderedMap<int, float> getAttrMap() => CLS_BattlePostUnit.BattlePostUnit_getAttrMap(this);

    /// <summary>The unit's character.</summary>
    public CharacterInstance? getCharIns() => myMeta?.charIns;

    /// <summary>The character row of the unit's character, or none.</summary>
    public virtual CharacterDS? getCharDS()
    {
        var ins = getCharIns();
        if (ins is null || meta?.CharDSs is null)
            return null;
        return meta.CharDSs.GetValueOrDef(ins.CharID, null!);
    }

    /// <summary>The army row of the unit's character, or none.</summary>
    public virtual ArmyDS? getArmsDS()
    {
        var ins = getCharIns();
        if (ins is null || meta?.ArmsDSs is null)
            return null;
        return meta.ArmsDSs.GetValueOrDef(ins.ArmyID, null!);
    }
}
