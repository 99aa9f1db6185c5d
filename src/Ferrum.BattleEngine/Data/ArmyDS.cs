namespace Ferrum.BattleEngine.Data;

/// <summary>An army row; the event-skill launcher makes one of its own with every field 0.</summary>
/// <remarks>The data layer shares the whole record, every field of its table; the battle engine reads only some of them.</remarks>
public sealed class ArmyDS
{
    public int ID;
    public int GroupID;
    public int ATK;
    public int DEF;
    public int HP;
    public int ATKUP;
    public int DEFUP;
    public int HPUP;
    public int MoveSpeed;
    public int AttackSpeed;
    public int AttackRange;
    public int AdditionAtkDelay;
    public string? NameID;
    public int Load;
    public int LoadUP;
    public string? Soldier3DID;
    public string? Horse3DID;
    public string? SkillList;
    public string? PositionCanPlace;
    public string? SoilderPicName;
    public int Rare;
    public int CharacterLV;
    public int StackItemID;
    public int StackItemValue;
    public string? IconName;
}
