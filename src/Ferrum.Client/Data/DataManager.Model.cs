using Ferrum.BattleEngine.Data;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Protocol;

/// <summary>
/// The containers of the data model, every one created empty by the constructor and changed in place by the
/// update operations, so none is ever missing. A UID map holds a record's UID to the record; a multi map holds a
/// key to the UID map of the records sharing that key; a one-record map holds a key to one record.
/// </summary>
public sealed partial class DataManager
{
    /// <summary>Fired once the cached tables have been loaded and keyed; late subscribers get the value at once.</summary>
    public GroupedLinkCallbackTrigger<object?> onDsReadyLCB = new();

    /// <summary>Fired with <see cref="DSUpdatedCnt"/> once the reply to the table patch has been handled; renewed per patch request.</summary>
    public GroupedLinkCallbackTrigger<object?> onDsPatchedReadyLCB = new();

    /// <summary>The last sent technology of the player's clan; none at first.</summary>
    public ClanTechnologyIDList? currentClanTechnologyIDList;

    /// <summary>The last clan data push; none at first.</summary>
    public ClanDataSync? lastClanData;

    /// <summary>The clan count of the last clan data push.</summary>
    public long totalClanCount;

    // Account records and the table bundle.
    private DSStuff? _stuffData = null;
    private List<AnnouncementDS> _annDSData = [];
    private AccountData? _accountData = null;
    private AccountCalcAttri? _accountCalcAttri = null;
    private GMoneyData? _gMoneyData = null;
    private List<AccountData> _AllServerAccountDataList = [];
    private List<int> _DoublePayRechargeIDList = [];

    // Player instance records.
    private List<CharacterInstance> _charInsList = [];
    private Dictionary<long, CharacterInstance> _charInsUIDMap = [];
    private Dictionary<int, Dictionary<long, CharacterInstance>> _charInsCharIDMultiMap = [];
    private List<TeamSlot> _teamSlotList = [];
    private Dictionary<long, TeamSlot> _teamSlotUIDMap = [];
    private Dictionary<long, Dictionary<long, TeamSlot>> _teamSlotTeamUIDMultiMap = [];
    private Dictionary<long, Dictionary<long, TeamSlot>> _teamSlotObjectUIDMultiMap = [];
    private List<TeamInstance> _teamList = [];
    private Dictionary<long, TeamInstance> _teamUIDMap = [];
    private Dictionary<int, Dictionary<long, TeamInstance>> _teamTeamTypeMultiMap = [];
    private List<EquipmentInstance> _EQInsList = [];
    private Dictionary<long, EquipmentInstance> _EQInsUIDMap = [];
    private Dictionary<long, Dictionary<long, EquipmentInstance>> _EQIns_EquipmentID_MultiMap = [];
    private List<StackItemInstance> _itemInsList = [];
    private Dictionary<int, StackItemInstance> _itemInsItemIDMap = [];
    private Dictionary<long, StackItemInstance> _itemInsUIDMap = [];
    private Dictionary<int, Dictionary<long, StackItemInstance>> _itemInsItemID_MultiMap = [];
    private List<PreciousInstance> _PreciousInsList = [];
    private Dictionary<long, PreciousInstance> _PreciousInsUIDMap = [];
    private Dictionary<int, Dictionary<long, PreciousInstance>> _PreciousInsPreciousIDMultiMap = [];
    private List<Collection> _CollectionList = [];
    private Dictionary<long, Collection> _CollectionUIDMap = [];
    private Dictionary<(long, int), Dictionary<long, Collection>> _CollectionIDTypeMultiMap = [];
    private Dictionary<int, Dictionary<long, Collection>> _CollectionTypeMultiMap = [];
    private Dictionary<long, Dictionary<long, Collection>> _CollectionIDMultiMap = [];
    private List<QuestHistory> _questHistoryList = [];
    private Dictionary<long, QuestHistory> _questHistoryUIDMap = [];
    private Dictionary<int, QuestHistory> _questHistoryQuestIDMap = [];
    private List<QuestChapterHistory> _questChapterHistoryList = [];
    private Dictionary<long, QuestChapterHistory> _questChapterHistoryUIDMap = [];
    private Dictionary<int, QuestChapterHistory> _questChapterHistoryChapterIDMap = [];
    private List<TechnologyInstance> _techInsList = [];
    private Dictionary<int, TechnologyInstance> _techInsGroupIDMap = [];
    private List<TechnologyTrainingIntance> _TechTrainingInsList = [];
    private List<BuildingInstance> _buildingInsList = [];
    private Dictionary<long, BuildingInstance> _buildingInsUIDMap = [];
    private Dictionary<int, BuildingInstance> _buildingInsBuildingIDMap = [];
    private List<EventSkillInstance> _eventSkillInsList = [];
    private List<FormationInstance> _formationInsList = [];
    private List<ShopInstance> _ShopInstanceList = [];
    private Dictionary<long, ShopInstance> _ShopInstanceUIDMap = [];
    private List<BuffItemInstance> _BuffItemInstanceList = [];
    private Dictionary<int, BuffItemInstance> _BuffItemInsIDMap = [];
    private List<LoginBonusRecord> _LoginBonusRecordList = [];
    private Dictionary<long, LoginBonusRecord> _LoginBonusRecordUIDMap = [];
    private Dictionary<int, LoginBonusRecord> _LoginBonusRecordCurrentLoginBonusGroupIDMap = [];
    private Dictionary<int, LoginBonusRecord> _LoginBonusRecordSmallGroupIDMap = [];
    private List<ArenaData> _arenaDataList = [];
    private Dictionary<int, ArenaData> _arenaDataModeMap = [];
    private List<PlayerRecord> _MissionRecordList = [];
    private Dictionary<long, PlayerRecord> _MissionRecordUIDMap = [];
    private Dictionary<int, Dictionary<long, PlayerRecord>> _MissionRecordMissionIDMultiMap = [];
    private Dictionary<(int, int), Dictionary<long, PlayerRecord>> _MissionRecordMissionID_ConditionTypeMultiMap = [];
    private List<PurchaseHistory> _PurchaseHistoryList = [];
    private List<Point> _PointList = [];
    private List<EventPeriod> _EventPeriodList = [];
    private List<BattleRecordSlim> _BattleRecordList = [];
    private List<WorldMapSavePosition> _WorldMapSavePositionList = [];
    private List<StrongEnemyData> _StrongEnemyDataList = [];
    private List<StrongEnemyBattleInfo> _StrongEnemyBattleInfoList = [];
    private List<StrongEnemyBattleReport> _StrongEnemyBattleReportList = [];

    // The world map window.
    private List<WorldMapObject> _selfMapObjList = [];
    private Dictionary<long, WorldMapTeamInstance> _selfMapTeamList = [];
    private Dictionary<long, WorldMapTeamInstance> _MapTeamList = [];
    private OrderedDictionary<long, WorldMapObject> _MapObjDic = [];
    private List<WorldMapObject> _MapObjList = [];
    private List<WorldMapObject> _SearchMapObjList = [];
    private List<long> _TeamDelList = [];
    private List<long> _MabObjDelList = [];
    private List<long> _TeamDelList_2 = [];
    private List<long> _MabObjDelList_2 = [];

    // Chat, friends, mail and clan.
    private List<ResponseChatMsg> _ChatMsgList = [];
    private List<ChatMsg> _GetChatMsgList = [];
    private List<ChatMsg> _GetChatMsgPublicList = [];
    private List<ChatMsg> _GetChatMsgClanList = [];
    private List<ChatMsg> _GetChatMsgSystemList = [];
    private List<ChatMsg> _GetChatMsgPrivateList = [];
    private List<ChatMsg> _GetChatMsgBattleList = [];
    private List<FriendRecord> _FriendRecordList = [];
    private List<FriendDetails> _FriendDetailsList = [];
    private List<MailBox> _MailList = [];
    private Dictionary<long, MailBox> _MailUIDMap = [];
    private List<MapAttackInformation> _MapAttackInfoList = [];

    // Containers without a writer in the client; scripts may fill them.
    private List<GuildData> _GuildList = [];
    private Dictionary<long, Pair<long, List<GuildMemberData>>> _GuildMemberMap = [];
    private List<Pair<bool, ChatMsg>> _GuildMsgList = [];
    private List<Pair<bool, ChatMsg>> _StrongholdMsgList = [];
    private List<ResponseRanking> _Ranking = [];

    // Ability results: army group ID and character UID.
    private Dictionary<int, ArmyAbility> _armyAblity = [];
    private Dictionary<long, CharAbility> _charAblity = [];

    /// <summary>The account record; none before the server sent it.</summary>
    public AccountData? accountData => _accountData;

    /// <summary>The account's computed attributes; none before the server sent them.</summary>
    public AccountCalcAttri? accountCalcAttri => _accountCalcAttri;

    /// <summary>The premium currency record; none before the server sent it.</summary>
    public GMoneyData? gMoneyData => _gMoneyData;

    /// <summary>The clan's missions (the live list).</summary>
    public List<ClanMissionIns> ClanMissionInsList { get; private set; } = [];

    /// <summary>The clan's members (the live list).</summary>
    public List<ClanMemberSync> ClanMemberList_Real { get; private set; } = [];

    /// <summary>The clans that invited the player (the live list).</summary>
    public List<ClanDetail> ClanInvitationList { get; private set; } = [];

    /// <summary>The clan's help requests (the live list).</summary>
    public List<ClanHelpRequest> ClanHelpRequestList { get; private set; } = [];

    /// <summary>The records of help given in the clan (the live list).</summary>
    public List<ClanHelpRequestRecord> ClanHelpRequestRecordList { get; private set; } = [];

    /// <summary>The clan's activity log (the live list).</summary>
    public List<ClanActivityLog> ClanActivityLogList { get; private set; } = [];

    /// <summary>The received records of already-held item stacks since the item event last fired.</summary>
    internal List<StackItemInstance> ItemInsupdatedList = [];
}
