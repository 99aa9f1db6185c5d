namespace Ferrum.BattleEngine.Data;

/// <summary>A character row.</summary>
/// <remarks>The data layer shares the whole record, every field of its table; the battle engine reads only some of them.</remarks>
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
    public int List;
    public string? DisplayID;
    public string? NameID;
    public int Rare;
    public string? ArmsListID;
    public int KeyValue;
    public int UpstageListID;
    public string? PinName;
    public string? ModuleName;
    public string? HorseModuleName;
    public int CharacterDebrisID;
    public int CharacterDebrisValue;
    public string? WeaponModuleName;
    public int DebrisTranValue;
}
