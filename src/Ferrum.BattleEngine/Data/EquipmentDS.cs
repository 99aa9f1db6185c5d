namespace Ferrum.BattleEngine.Data;

/// <summary>An equipment row.</summary>
/// <remarks>The data layer shares the whole record, every field of its table; the battle engine reads only some of them.</remarks>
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
    public int ID;
    public string? Name;
    public int DisplayID;
    public int List;
    public int Type;
    public int Rare;
    public int GroupID;
    public int OriginID;
    public int Skill01ID;
    public int Skill02ID;
    public int UpRankID;
    public int GetItemID;
    public int GetItemValue;
    public int NeedItemID;
    public string? DescriptionID;
    public string? IconID;
    public int NeedItemValue;
}
