using Ferrum.BattleEngine.Data;
using Ferrum.Foundation.Collections;
using Ferrum.Protocol;

/// <summary>
/// The read accessors. Each goes through <see cref="instance"/> and hands out the stored container itself, so a
/// caller that keeps it sees later merges; a missing container reads as a new empty one that is stored nowhere.
/// Exceptions: <see cref="GetTeamSlotList"/> copies, <see cref="GetRanking"/> searches, and the world map's object
/// and team maps and the guild member map hand out the stored map without that fallback.
/// </summary>
/// <remarks>The class-level accessors throw <see cref="InvalidOperationException"/> once the registered instance has been destroyed.</remarks>
public sealed partial class DataManager
{
    /// <summary>The player's characters (the live container).</summary>
    public static List<CharacterInstance> GetCharInsList() => DataCommon.getNonNullList(Live._charInsList);

    /// <summary>The characters by UID (the live container).</summary>
    public static Dictionary<long, CharacterInstance> GetCharInsUIDMap() => DataCommon.getNonNullDictionary(Live._charInsUIDMap);

    /// <summary>The characters by character ID, then UID (the live container).</summary>
    public static Dictionary<int, Dictionary<long, CharacterInstance>> GetCharInsCharIDMultiMap() => DataCommon.getNonNullDictionary(Live._charInsCharIDMultiMap);

    /// <summary>The team slots by UID (the live container).</summary>
    public static Dictionary<long, TeamSlot> GetTeamSlotUIDMap() => DataCommon.getNonNullDictionary(Live._teamSlotUIDMap);

    /// <summary>The team slots by team UID, then UID (the live container).</summary>
    public static Dictionary<long, Dictionary<long, TeamSlot>> GetTeamSlotTeamUIDMap() => DataCommon.getNonNullDictionary(Live._teamSlotTeamUIDMultiMap);

    /// <summary>The team slots by object UID, then UID (the live container).</summary>
    public static Dictionary<long, Dictionary<long, TeamSlot>> GetTeamSlotObjectUIDMap() => DataCommon.getNonNullDictionary(Live._teamSlotObjectUIDMultiMap);

    /// <summary>The teams (the live container).</summary>
    public static List<TeamInstance> GetTeamInsList() => DataCommon.getNonNullList(Live._teamList);

    /// <summary>The teams by UID (the live container).</summary>
    public static Dictionary<long, TeamInstance> GetTeamInsUIDMap() => DataCommon.getNonNullDictionary(Live._teamUIDMap);

    /// <summary>The teams by team type, then UID (the live container).</summary>
    public static Dictionary<int, Dictionary<long, TeamInstance>> GetTeamInsTeamTypeMultiMap() => DataCommon.getNonNullDictionary(Live._teamTeamTypeMultiMap);

    /// <summary>The equipment (the live container).</summary>
    public static List<EquipmentInstance> GetEQInsList() => DataCommon.getNonNullList(Live._EQInsList);

    /// <summary>The equipment by UID (the live container).</summary>
    public static Dictionary<long, EquipmentInstance> GetEQInsUIDMap() => DataCommon.getNonNullDictionary(Live._EQInsUIDMap);

    /// <summary>The equipment by equipment ID, then UID (the live container).</summary>
    public static Dictionary<long, Dictionary<long, EquipmentInstance>> GetEQIns_EquipmentID_MultiMap() => DataCommon.getNonNullDictionary(Live._EQIns_EquipmentID_MultiMap);

    /// <summary>The precious items (the live container).</summary>
    public static List<PreciousInstance> GetPreciousInsList() => DataCommon.getNonNullList(Live._PreciousInsList);

    /// <summary>The precious items by UID (the live container).</summary>
    public static Dictionary<long, PreciousInstance> GetPreciousInsUIDMap() => DataCommon.getNonNullDictionary(Live._PreciousInsUIDMap);

    /// <summary>The precious items by precious ID, then UID (the live container).</summary>
    public static Dictionary<int, Dictionary<long, PreciousInstance>> GetPreciousInsPreciousIDMultiMap() => DataCommon.getNonNullDictionary(Live._PreciousInsPreciousIDMultiMap);

    /// <summary>The item stacks (the live container).</summary>
    public static List<StackItemInstance> GetStackItemInsList() => DataCommon.getNonNullList(Live._itemInsList);

    /// <summary>The item stacks by UID (the live container).</summary>
    public static Dictionary<long, StackItemInstance> GetStackUIDMap() => DataCommon.getNonNullDictionary(Live._itemInsUIDMap);

    /// <summary>One item stack per item ID (the live container).</summary>
    public static Dictionary<int, StackItemInstance> GetStackItemIDMap() => DataCommon.getNonNullDictionary(Live._itemInsItemIDMap);

    /// <summary>How many of the item <paramref name="itemID"/> the player holds over all its stacks; 0 with none.</summary>
    public static long GetStackItemCount(int itemID) => GetStackItemInsList().Where(i => i.ItemID == itemID).Sum(static i => (long)i.Count);

    /// <summary>The item stacks by item ID, then UID (the live container).</summary>
    public static Dictionary<int, Dictionary<long, StackItemInstance>> GetStackItemID_MultiMap() => DataCommon.getNonNullDictionary(Live._itemInsItemID_MultiMap);

    /// <summary>The battle records (the live container).</summary>
    public static List<BattleRecordSlim> GetBattleRecordList() => DataCommon.getNonNullList(Live._BattleRecordList);

    /// <summary>The mission progress records (the live container).</summary>
    public static List<PlayerRecord> GetPlayerRecordList() => DataCommon.getNonNullList(Live._MissionRecordList);

    /// <summary>The mission progress records by UID (the live container).</summary>
    public static Dictionary<long, PlayerRecord> GetPlayerRecordUIDMap() => DataCommon.getNonNullDictionary(Live._MissionRecordUIDMap);

    /// <summary>The mission progress records by mission ID, then UID (the live container).</summary>
    public static Dictionary<int, Dictionary<long, PlayerRecord>> GetPlayerRecord_MissionIDMultiMap() => DataCommon.getNonNullDictionary(Live._MissionRecordMissionIDMultiMap);

    /// <summary>The mission progress records by (mission ID, condition type), then UID (the live container).</summary>
    public static Dictionary<(int, int), Dictionary<long, PlayerRecord>> GetPlayerRecord_MissionID_ConditionTypeMultiMap() => DataCommon.getNonNullDictionary(Live._MissionRecordMissionID_ConditionTypeMultiMap);

    /// <summary>The map attack information (the live container).</summary>
    public static List<MapAttackInformation> GetMapAtkInfoList() => DataCommon.getNonNullList(Live._MapAttackInfoList);

    /// <summary>The buildings (the live container).</summary>
    public static List<BuildingInstance> GetBuildingInsList() => DataCommon.getNonNullList(Live._buildingInsList);

    /// <summary>The buildings by UID (the live container).</summary>
    public static Dictionary<long, BuildingInstance> GetBuildingInsUIDMap() => DataCommon.getNonNullDictionary(Live._buildingInsUIDMap);

    /// <summary>One building per building ID (the live container).</summary>
    public static Dictionary<int, BuildingInstance> GetBuildingInsBuildingIDMap() => DataCommon.getNonNullDictionary(Live._buildingInsBuildingIDMap);

    /// <summary>The collections (the live container).</summary>
    public static List<Collection> GetCollectionList() => DataCommon.getNonNullList(Live._CollectionList);

    /// <summary>The collections by UID (the live container).</summary>
    public static Dictionary<long, Collection> GetCollectionUIDMap() => DataCommon.getNonNullDictionary(Live._CollectionUIDMap);

    /// <summary>The collections by (ID, type), then UID (the live container).</summary>
    public static Dictionary<(long, int), Dictionary<long, Collection>> GetCollectionIDTypeMap() => DataCommon.getNonNullDictionary(Live._CollectionIDTypeMultiMap);

    /// <summary>The collections by type, then UID (the live container).</summary>
    public static Dictionary<int, Dictionary<long, Collection>> GetCollectionTypeMap() => DataCommon.getNonNullDictionary(Live._CollectionTypeMultiMap);

    /// <summary>The collections by ID, then UID (the live container).</summary>
    public static Dictionary<long, Dictionary<long, Collection>> GetCollectionIDMap() => DataCommon.getNonNullDictionary(Live._CollectionIDMultiMap);

    /// <summary>The quest history (the live container).</summary>
    public static List<QuestHistory> GetQuestHistoryList() => DataCommon.getNonNullList(Live._questHistoryList);

    /// <summary>The quest history by UID (the live container).</summary>
    public static Dictionary<long, QuestHistory> GetQuestHistoryUIDMap() => DataCommon.getNonNullDictionary(Live._questHistoryUIDMap);

    /// <summary>One quest history record per quest ID (the live container).</summary>
    public static Dictionary<int, QuestHistory> GetQuestHistoryQuestIDMap() => DataCommon.getNonNullDictionary(Live._questHistoryQuestIDMap);

    /// <summary>The chapter history (the live container).</summary>
    public static List<QuestChapterHistory> GetQuestChapterHistoryList() => DataCommon.getNonNullList(Live._questChapterHistoryList);

    /// <summary>The chapter history by UID (the live container).</summary>
    public static Dictionary<long, QuestChapterHistory> GetQuestChapterHistoryUIDMap() => DataCommon.getNonNullDictionary(Live._questChapterHistoryUIDMap);

    /// <summary>One chapter history record per chapter ID (the live container).</summary>
    public static Dictionary<int, QuestChapterHistory> GetQuestChapterHistoryChapterIDMap() => DataCommon.getNonNullDictionary(Live._questChapterHistoryChapterIDMap);

    /// <summary>The technologies (the live container).</summary>
    public static List<TechnologyInstance> GetTechInsList() => DataCommon.getNonNullList(Live._techInsList);

    /// <summary>One technology per group ID (the live container).</summary>
    public static Dictionary<int, TechnologyInstance> GetTechInsGroupIDMap() => DataCommon.getNonNullDictionary(Live._techInsGroupIDMap);

    /// <summary>The technology trainings (the live container).</summary>
    public static List<TechnologyTrainingIntance> GetTechnologyTrainingInsList() => DataCommon.getNonNullList(Live._TechTrainingInsList);

    /// <summary>The arena data by arena mode (the live container).</summary>
    public static Dictionary<int, ArenaData> GetArenaDataModeMap() => DataCommon.getNonNullDictionary(Live._arenaDataModeMap);

    /// <summary>The points (the live container).</summary>
    public static List<Point> GetPointInsList() => DataCommon.getNonNullList(Live._PointList);

    /// <summary>The event periods (the live container).</summary>
    public static List<EventPeriod> GetEventPeriodList() => DataCommon.getNonNullList(Live._EventPeriodList);

    /// <summary>The event skills (the live container).</summary>
    public static List<EventSkillInstance> GetEventSkillInsList() => DataCommon.getNonNullList(Live._eventSkillInsList);

    /// <summary>The formations (the live container).</summary>
    public static List<FormationInstance> GetFormationInsList() => DataCommon.getNonNullList(Live._formationInsList);

    /// <summary>The purchase history (the live container).</summary>
    public static List<PurchaseHistory> GetPurchaseHistoryList() => DataCommon.getNonNullList(Live._PurchaseHistoryList);

    /// <summary>The saved map positions (the live container).</summary>
    public static List<WorldMapSavePosition> GetWorldMapSavePositionList() => DataCommon.getNonNullList(Live._WorldMapSavePositionList);

    /// <summary>The shop records (the live container).</summary>
    public static List<ShopInstance> GetShopInsList() => DataCommon.getNonNullList(Live._ShopInstanceList);

    /// <summary>The shop records by UID (the live container).</summary>
    public static Dictionary<long, ShopInstance> GetShopInsUIDMap() => DataCommon.getNonNullDictionary(Live._ShopInstanceUIDMap);

    /// <summary>The buff items (the live container).</summary>
    public static List<BuffItemInstance> GetBuffItemInsList() => DataCommon.getNonNullList(Live._BuffItemInstanceList);

    /// <summary>One buff item per buff item ID (the live container).</summary>
    public static Dictionary<int, BuffItemInstance> GetBuffItemInsIDMap() => DataCommon.getNonNullDictionary(Live._BuffItemInsIDMap);

    /// <summary>The login bonus records (the live container).</summary>
    public static List<LoginBonusRecord> GetLoginBonusRecordList() => DataCommon.getNonNullList(Live._LoginBonusRecordList);

    /// <summary>The login bonus records by UID (the live container).</summary>
    public static Dictionary<long, LoginBonusRecord> GetLoginBonusRecordUIDMap() => DataCommon.getNonNullDictionary(Live._LoginBonusRecordUIDMap);

    /// <summary>One login bonus record per current group ID (the live container).</summary>
    public static Dictionary<int, LoginBonusRecord> GetLoginBonusRecordCurrentLoginBonusGroupIDMap() => DataCommon.getNonNullDictionary(Live._LoginBonusRecordCurrentLoginBonusGroupIDMap);

    /// <summary>One login bonus record per small group ID (the live container).</summary>
    public static Dictionary<int, LoginBonusRecord> GetLoginBonusRecordSmallGroupIDMap() => DataCommon.getNonNullDictionary(Live._LoginBonusRecordSmallGroupIDMap);

    /// <summary>The strong-enemy battle information (the live container).</summary>
    public static List<StrongEnemyBattleInfo> GetStrongEnemyBattleInfoList() => DataCommon.getNonNullList(Live._StrongEnemyBattleInfoList);

    /// <summary>The strong-enemy battle reports (the live container).</summary>
    public static List<StrongEnemyBattleReport> GetStrongEnemyBattleReportList() => DataCommon.getNonNullList(Live._StrongEnemyBattleReportList);

    /// <summary>The recharge IDs that pay double (the live container).</summary>
    public static List<int> GetDoublePayRechargeIDList() => DataCommon.getNonNullList(Live._DoublePayRechargeIDList);

    /// <summary>The received chat messages (the live container).</summary>
    public static List<ResponseChatMsg> GetChatMsgList() => DataCommon.getNonNullList(Live._ChatMsgList);

    /// <summary>The fetched chat messages (the live container).</summary>
    public static List<ChatMsg> GetGetChatMsgList() => DataCommon.getNonNullList(Live._GetChatMsgList);

    /// <summary>The public channel's messages (the live container).</summary>
    public static List<ChatMsg> GetGetChatMsgPublicList() => DataCommon.getNonNullList(Live._GetChatMsgPublicList);

    /// <summary>The clan channel's messages (the live container).</summary>
    public static List<ChatMsg> GetGetChatMsgClanList() => DataCommon.getNonNullList(Live._GetChatMsgClanList);

    /// <summary>The system channel's messages (the live container).</summary>
    public static List<ChatMsg> GetGetChatMsgSystemList() => DataCommon.getNonNullList(Live._GetChatMsgSystemList);

    /// <summary>The private messages (the live container).</summary>
    public static List<ChatMsg> GetGetChatMsgPrivateList() => DataCommon.getNonNullList(Live._GetChatMsgPrivateList);

    /// <summary>The shared battles (the live container).</summary>
    public static List<ChatMsg> GetGetChatMsgBattleList() => DataCommon.getNonNullList(Live._GetChatMsgBattleList);

    /// <summary>The friends (the live container).</summary>
    public static List<FriendRecord> GetFriendList() => DataCommon.getNonNullList(Live._FriendRecordList);

    /// <summary>The friends' details (the live container).</summary>
    public static List<FriendDetails> GetFriendDetailsList() => DataCommon.getNonNullList(Live._FriendDetailsList);

    /// <summary>The mail (the live container).</summary>
    public static List<MailBox> GetMailList() => DataCommon.getNonNullList(Live._MailList);

    /// <summary>The mail by UID (the live container).</summary>
    public static Dictionary<long, MailBox> GetMailUIDMap() => DataCommon.getNonNullDictionary(Live._MailUIDMap);

    /// <summary>The player's own map objects (the live container).</summary>
    public static List<WorldMapObject> GetSelfMapObjList() => DataCommon.getNonNullList(Live._selfMapObjList);

    /// <summary>The map objects of the window (the live container).</summary>
    public static List<WorldMapObject> GetMapObjList() => DataCommon.getNonNullList(Live._MapObjList);

    /// <summary>The map objects of the last search (the live container).</summary>
    public static List<WorldMapObject> GetSearchMapObjList() => DataCommon.getNonNullList(Live._SearchMapObjList);

    /// <summary>The UIDs of the teams that left the window, delivered with the last map event (the live container).</summary>
    public static List<long> GetTeamDelList() => DataCommon.getNonNullList(Live._TeamDelList_2);

    /// <summary>The UIDs of the map objects that left the window, delivered with the last map event (the live container).</summary>
    public static List<long> GetMapObjDelList() => DataCommon.getNonNullList(Live._MabObjDelList_2);

    /// <summary>Copies of the team slots, in list order: changing one leaves the stored slot as it is.</summary>
    public static List<TeamSlot> GetTeamSlotList()
    {
        var stored = Live._teamSlotList;
        var copies = new List<TeamSlot>(stored.Count);
        foreach (var slot in stored)
        {
            copies.Add(new TeamSlot
            {
                UID = slot.UID,
                TeamUID = slot.TeamUID,
                ObjectUID = slot.ObjectUID,
                ObjectID = slot.ObjectID,
                positionID = slot.positionID,
                SupporterUID = slot.SupporterUID,
                SupporterID = slot.SupporterID,
                HealthyArmyNum = slot.HealthyArmyNum,
            });
        }

        return copies;
    }

    /// <summary>The first stored ranking whose <c>rankID</c> is <paramref name="rankID"/>; none when there is none.</summary>
    public static ResponseRanking? GetRanking(int rankID)
    {
        foreach (var ranking in Live._Ranking)
        {
            if (ranking.rankID == rankID)
            {
                return ranking;
            }
        }

        return null;
    }

    /// <summary>The map objects of the window by UID (the stored map).</summary>
    public static OrderedDictionary<long, WorldMapObject> GetMapObjDic() => Live._MapObjDic;

    /// <summary>The other players' teams in the window by UID (the stored map).</summary>
    public static Dictionary<long, WorldMapTeamInstance> GetMapTeamList() => Live._MapTeamList;

    /// <summary>The player's own teams in the window by UID (the stored map).</summary>
    public static Dictionary<long, WorldMapTeamInstance> GetSelfMapTeamList() => Live._selfMapTeamList;

    /// <summary>The guild members by guild, each with its version (the stored map).</summary>
    public Dictionary<long, Pair<long, List<GuildMemberData>>> GetGuildMemberMap() => _GuildMemberMap;

    /// <summary>The guilds (the live list).</summary>
    public List<GuildData> GetGuildData() => DataCommon.getNonNullList(_GuildList);

    /// <summary>The guild chat, each message with its flag (the live list).</summary>
    public List<Pair<bool, ChatMsg>> GetGuildChatMsgList() => DataCommon.getNonNullList(_GuildMsgList);

    /// <summary>The stronghold chat, each message with its flag (the live list).</summary>
    public List<Pair<bool, ChatMsg>> GetStrongholdChatMsgList() => DataCommon.getNonNullList(_StrongholdMsgList);
}
