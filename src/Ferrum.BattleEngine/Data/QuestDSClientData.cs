namespace Ferrum.BattleEngine.Data;

/// <summary>A quest row: its three star conditions.</summary>
/// <remarks>Holds the fields the battle engine reads; the data layer shares this type.</remarks>
public sealed class QuestDSClientData
{
    public int WarResult1Type;
    public int WarResult1ID;
    public int WarResult1Value;
    public int WarResult2Type;
    public int WarResult2ID;
    public int WarResult2Value;
    public int WarResult3Type;
    public int WarResult3ID;
    public int WarResult3Value;
}
