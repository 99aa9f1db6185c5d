namespace Ferrum.BattleEngine.Data;

/// <summary>A quest row: its three star conditions.</summary>
/// <remarks>The data layer shares the whole record, every field of its table; the battle engine reads only some of them.</remarks>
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
    public int ID;
    public int ChapterID;
    public string? NameID;
    public int SuggestStrength;
    public int Type;
    public int PlayerEXP;
    public int BasicMoney;
    public int CharaEXP;
    public int TimeLimitType;
    public int TimeLimit;
    public int KeyQuest;
    public int KeyItemID;
    public int KeyItemValue;
    public string? StartStoryID;
    public string? EndStoryID;
    public int BattleID01;
    public string? DisplayIcon;
    public int XaxisSet;
    public int YaxisSet;
    public string? CondDescription;
    public List<DropItem>? questRewardDropList;
    public DropItem? firstClearanceReward;
    public int QuestGroup;
    public int KeyMission;
    public int QuestExtraDetailID;
}
