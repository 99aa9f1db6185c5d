namespace Ferrum.BattleEngine.Data;

/// <summary>An army row; the event-skill launcher makes one of its own with every field 0.</summary>
/// <remarks>Holds the fields the battle engine reads; the data layer shares this type.</remarks>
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
}
