namespace Ferrum.BattleEngine.Data;

/// <summary>A character row.</summary>
/// <remarks>Holds the fields the battle engine reads; the data layer shares this type.</remarks>
public sealed class CharacterDS
{
    public int ID;
    public int KeyID;
    public int Sex;
    public int Country;
    public int Class1;
    public int Class2;
    public int STR;
    public int intelligent;
    public int COM;
    public int STRUP;
    public int INTUP;
    public int COMUP;
    public int Variable;
    public int AttMPUP;
    public int DefMPUP;
}
