namespace Ferrum.BattleEngine.Data;

/// <summary>An equipment row.</summary>
/// <remarks>Holds the fields the battle engine reads; the data layer shares this type.</remarks>
public sealed class EquipmentDS
{
    public int Attack;
    public int AttackUP;
    public int DEF;
    public int DEFUP;
    public int STR;
    public int Intelligent;
    public int COM;
    public int STRUP;
    public int INTUP;
    public int COMUP;
}
