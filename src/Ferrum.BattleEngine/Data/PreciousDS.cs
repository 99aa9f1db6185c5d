namespace Ferrum.BattleEngine.Data;

/// <summary>A precious-item row.</summary>
/// <remarks>The data layer shares the whole record, every field of its table; the battle engine reads only some of them.</remarks>
public sealed class PreciousDS
{
    public int Value01Type;
    public int Value01Min;
    public int Value02Type;
    public int Value02Min;
    public int Value03Type;
    public int Value03Min;
    public int ID;
    public string? Name;
    public int DisplayID;
    public int List;
    public int Rare;
    public int Type;
    public int Skill01ID;
    public int Skill02ID;
    public int PreciousBuildingLV;
    public int CreateBookID;
    public int CreateTime;
    public int CreateItem1ID;
    public int CreateItem1Value;
    public int CreateItem2ID;
    public int CreateItem2Value;
    public int CreateItem3ID;
    public int CreateItem3Value;
    public int CreateItem4ID;
    public int CreateItem4Value;
    public int MaterialItemID;
    public string? DescriptionID;
    public string? IconID;
}
