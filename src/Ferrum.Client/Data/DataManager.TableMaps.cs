using Ferrum.BattleEngine.Data;
using Ferrum.Protocol;

/// <summary>The keyed maps over the static tables, one public field per map, each created empty.</summary>
public sealed partial class DataManager
{
    /// <summary>characterDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, CharacterDS> CharacterDSMap = [];

    /// <summary>skillDetailDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, SkillDetailDS> SkillDetailDSMap = [];

    /// <summary>skillDetailDSList by ID, Form, to the last row of each key.</summary>
    public Dictionary<(int, int), SkillDetailDS> SkillDetail_ID_Form_DSMap = [];

    /// <summary>skillDetailDSList by TimeType, to every row of each key, in table order.</summary>
    public Dictionary<int, List<SkillDetailDS>> SkillDetailDS_TimeType_ManyMap = [];

    /// <summary>skillDetailDSList by Form, TimeType, to every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<SkillDetailDS>> SkillDetailDS_Form_TimeType_ManyMap = [];

    /// <summary>skillConditionDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, SkillConditionDS> SkillConditionDSMap = [];

    /// <summary>skillStatusDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, SkillStatusDS> SkillStatusDSMap = [];

    /// <summary>armyList by ID, to the last row of each key.</summary>
    public Dictionary<int, ArmyDS> ArmyDSMap = [];

    /// <summary>equipmentDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, EquipmentDS> EquipmentDSMap = [];

    /// <summary>preciousDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, PreciousDS> PreciousDSMap = [];

    /// <summary>armyDamageRelationDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, ArmyDamageRelationDS> ArmyDamageRelationDSMap = [];

    /// <summary>formationDSList by UID, to the last row of each key.</summary>
    public Dictionary<int, FormationDS> FormationDSMap = [];

    /// <summary>characterDetailDSList by CharacterID, DetailType, CharacterNUM, to the last row of each key.</summary>
    public Dictionary<(int, int, int), CharacterDetailsDS> CharacterDetailsDSMap = [];

    /// <summary>characterDetailDSList by CharacterID, DetailType, CharacterNUM, to every row of each key, in table order.</summary>
    public Dictionary<(int, int, int), List<CharacterDetailsDS>> CharacterDetailsDSManyMap = [];

    /// <summary>effectActionList by ID, to the last row of each key.</summary>
    public Dictionary<long, EffectActionDS> EffectActionDSMap = [];

    /// <summary>descriptionDSList by ID, to the last row of each key.</summary>
    public Dictionary<string, DescriptionDS> DescriptionDataMap = [];

    /// <summary>clanMissionDSList by ID, to the last row of each key.</summary>
    public Dictionary<long, ClanMissionDS> ClanMissionDSMap = [];

    /// <summary>clanRankDSList by ID, to the last row of each key.</summary>
    public Dictionary<long, ClanRankDS> ClanRankDSMap = [];

    /// <summary>clanRankDSList by Rank, to the last row of each key.</summary>
    public Dictionary<int, ClanRankDS> ClanRankDSbyRankMap = [];

    /// <summary>skillListDSList by ID, CharacterID, to the last row of each key.</summary>
    public Dictionary<(long, long), SkillListDS> SkillListDSMap = [];

    /// <summary>skillListDSList by CharacterID, to every row of each key, in table order.</summary>
    public Dictionary<int, List<SkillListDS>> SkillListDS_CharacterID_ManyMap = [];

    /// <summary>skillListDSList by OpenConditionType, to every row of each key, in table order.</summary>
    public Dictionary<int, List<SkillListDS>> SkillListDS_OpenConditionType_ManyMap = [];

    /// <summary>skillListDSList by ID, to every row of each key, in table order.</summary>
    public Dictionary<int, List<SkillListDS>> SkillListDS_ID_ManyMap = [];

    /// <summary>clanTechnologyDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, ClanTechnologyDS> ClanTechnologyDSMap = [];

    /// <summary>eventChapterDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, EventChapterDS> EventChapterDSMap = [];

    /// <summary>buffItemDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, BuffItemDS> BuffItemDSMap = [];

    /// <summary>mapWorldObjectDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, WorldMapObjectDS> WorldMapObjectDSMap = [];

    /// <summary>stackItemDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, StackItemDS> StackItemDSMap = [];

    /// <summary>stackItemDSList by DisplayType, ExchangeType, to every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<StackItemDS>> StackItemDS_DisplayType_ExchangeType_ManyMap = [];

    /// <summary>stackItemDSList by FunctionType, to every row of each key, in table order.</summary>
    public Dictionary<int, List<StackItemDS>> StackItemDS_FunctionType_ManyMap = [];

    /// <summary>stackItemDSList by Type, to every row of each key, in table order.</summary>
    public Dictionary<int, List<StackItemDS>> StackItemDS_Type_ManyMap = [];

    /// <summary>stackItemDSList by DisplayType, to every row of each key, in table order.</summary>
    public Dictionary<int, List<StackItemDS>> StackItemDS_DisplayType_ManyMap = [];

    /// <summary>stackItemDSList by DisplayType, Type, to every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<StackItemDS>> StackItemDS_DisplayType_Type_ManyMap = [];

    /// <summary>stackItemDSList by DisplayType, FunctionType, to every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<StackItemDS>> StackItemDS_DisplayType_FunctionType_ManyMap = [];

    /// <summary>stackItemDSList by ExchangeID, ExchangeType, to every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<StackItemDS>> StackItemDS_ExchangeID_ExchangeType_ManyMap = [];

    /// <summary>stackItemDSList by ExchangeID, ExchangeType, DisplayType, to every row of each key, in table order.</summary>
    public Dictionary<(int, int, int), List<StackItemDS>> StackItemDS_ExchangeID_ExchangeType_DisplayType_ManyMap = [];

    /// <summary>technologyDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, TechnologyDS> TechnologyDSMap = [];

    /// <summary>technologyDSList by GroupID, to every row of each key, in table order.</summary>
    public Dictionary<int, List<TechnologyDS>> TechnologyDS_GroupID_ManyMap = [];

    /// <summary>technologyDSList by GroupID, TechSkillLV, to every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<TechnologyDS>> TechnologyDS_GroupID_TechSkillLV_ManyMap = [];

    /// <summary>technologyDSList by UpType01, UpAmount01, to every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<TechnologyDS>> TechnologyDS_UpType01_UpAmount01_ManyMap = [];

    /// <summary>technologyDSList by TypeID, to every row of each key, in table order.</summary>
    public Dictionary<int, List<TechnologyDS>> TechnologyDS_TypeID_ManyMap = [];

    /// <summary>conditionExpendListDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, ConditionExpendListDS> ConditionExpendListDSMap = [];

    /// <summary>conditionExpendListDSList by LvUpCondType1, then ID, to the last row of each inner key.</summary>
    public Dictionary<int, Dictionary<int, ConditionExpendListDS>> ConditionExpendList_LvUpCondType1_M_ID_DSMap = [];

    /// <summary>conditionExpendListDSList by LvUpCondValue1, then ID, to the last row of each inner key.</summary>
    public Dictionary<int, Dictionary<int, ConditionExpendListDS>> ConditionExpendList_LvUpCondValue1_M_ID_DSMap = [];

    /// <summary>packsBoxDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, PacksBoxDS> PacksBoxDSMap = [];

    /// <summary>fakeAccountDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, FakeAccountDS> FakeAccountDSMap = [];

    /// <summary>newbieDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, NewbieDS> NewbieDSMap = [];

    /// <summary>newbieDSList by Step, to every row of each key, in table order.</summary>
    public Dictionary<int, List<NewbieDS>> NewbieDS_Step_ManyMap = [];

    /// <summary>buildingDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, BuildingDS> BuildingDSMap = [];

    /// <summary>buildingDSList by BuildingID, LV, to the last row of each key.</summary>
    public Dictionary<(int, int), BuildingDS> BuildingDS_BuildingID_LV_Map = [];

    /// <summary>buildingDSList by BuildingID, to every row of each key, in table order.</summary>
    public Dictionary<int, List<BuildingDS>> BuildingDS_BuildingID_ManyMap = [];

    /// <summary>battleDetailDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, BattleDetailDS> BattleDetailDSMap = [];

    /// <summary>chargeShopDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, ChargeShopDS> ChargeShopDSMap = [];

    /// <summary>chargeShopDSList by PriceType, PriceID, to every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<ChargeShopDS>> ChargeShopDS_PriceType_PriceID_ManyMap = [];

    /// <summary>chargeShopDSList by ShopType, ShopSubType, to every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<ChargeShopDS>> ChargeShopDS_ShopType_ShopSubType_ManyMap = [];

    /// <summary>chargeShopDSList by ShopType, to every row of each key, in table order.</summary>
    public Dictionary<int, List<ChargeShopDS>> ChargeShopDS_ShopType_ManyMap = [];

    /// <summary>rechargeDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, RechargeDS> RechargeDSMap = [];

    /// <summary>missionDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, MissionDS> MissionDSMap = [];

    /// <summary>missionDSList by ChapterID, to every row of each key, in table order.</summary>
    public Dictionary<int, List<MissionDS>> MissionDS_ChapterID_ManyMap = [];

    /// <summary>missionDSList by ChapterID, ConditionType, to every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<MissionDS>> MissionDS_ChapterID_ConditionType_ManyMap = [];

    /// <summary>missionDSList by ConditionType, ConditionSubType, to every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<MissionDS>> MissionDS_ConditionType_ConditionSubType_ManyMap = [];

    /// <summary>missionDSList by ConditionID, ConditionType, to every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<MissionDS>> MissionDS_ConditionID_ConditionType_ManyMap = [];

    /// <summary>missionDSList by ChapterID, ConditionID, ConditionType, to every row of each key, in table order.</summary>
    public Dictionary<(int, int, int), List<MissionDS>> MissionDS_ChapterID_ConditionID_ConditionType_ManyMap = [];

    /// <summary>missionChapterDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, MissionChapterDS> MissionChapterDSMap = [];

    /// <summary>missionChapterDSList by ConditionExpendID, to every row of each key, in table order.</summary>
    public Dictionary<int, List<MissionChapterDS>> MissionChapterDS_ConditionExpendID_ManyMap = [];

    /// <summary>missionChapterDSList by Type, Status, to every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<MissionChapterDS>> MissionChapterDS_Type_Status_ManyMap = [];

    /// <summary>missionChapterDSList by Type, to every row of each key, in table order.</summary>
    public Dictionary<int, List<MissionChapterDS>> MissionChapterDS_Type_ManyMap = [];

    /// <summary>missionChapterDSList by Type, UnlockChapterID, to every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<MissionChapterDS>> MissionChapterDS_Type_UnlockChapterID_ManyMap = [];

    /// <summary>questChapterList by ID, to the last row of each key.</summary>
    public Dictionary<int, QuestChapterDSData> QuestChapterDSDataMap = [];

    /// <summary>questList by ID, to the last row of each key.</summary>
    public Dictionary<int, QuestDSClientData> QuestDSClientDataMap = [];

    /// <summary>questExtraDetailDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, QuestExtraDetailDS> QuestExtraDetailDSMap = [];

    /// <summary>shopAriseDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, ShopAriseDS> ShopAriseDSMap = [];

    /// <summary>growingDSList by LV, to the last row of each key.</summary>
    public Dictionary<int, GrowingDS> GrowingDSMap = [];

    /// <summary>upstageDSList by ID, to the last row of each key.</summary>
    public Dictionary<int, UpstageListDS> UpstageListDSMap = [];

    /// <summary>upstageDSList by GroupID, to every row of each key, in table order.</summary>
    public Dictionary<int, List<UpstageListDS>> UpstageListDS_GroupID_ManyMap = [];

    /// <summary>randomShopListDS by ID, to the last row of each key.</summary>
    public Dictionary<int, RandomShopListDS> RandomShopListDSMap = [];

    /// <summary>eventSkillDSList by UID, to the last row of each key.</summary>
    public Dictionary<int, EventSkillDS> EventSkillDSMap = [];

    /// <summary>eventSkillDSList by SkillID, then SkillLV, to the last row of each inner key.</summary>
    public Dictionary<int, Dictionary<int, EventSkillDS>> EventSkillDSSkillIDLVMap = [];

    /// <summary>charUpReinDSList by Rein, CharacterRare, to the last row of each key.</summary>
    public Dictionary<(int, int), CharacterUpReinDS> CharacterUpReinDS_Rein_CharacterRare_Map = [];

    /// <summary>itemSourceDSList by TargetType, TargetID, to the last row of each key.</summary>
    public Dictionary<(int, int), ItemSourceDS> ItemSourceDS_TargetType_TargetID_Map = [];

    /// <summary>characterDetailDSList by CharacterID, DetailType, to every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<CharacterDetailsDS>> CharacterDetailsDs_CharacterID_DetailType_ManyMap = [];

    /// <summary>unlockFunctionDSList by FunctionType, then Value, to the last row of each inner key.</summary>
    public Dictionary<int, Dictionary<int, UnlockFunctionDS>> UnlockFunctionDS_FunctionType_M_Value_Map = [];

    /// <summary>unlockFunctionDSList by RisechapterID, to every row of each key, in table order.</summary>
    public Dictionary<int, List<UnlockFunctionDS>> UnlockFunctionDS_RisechapterID_ManyMap = [];

    /// <summary>unlockFunctionDSList by FunctionType, to every row of each key, in table order.</summary>
    public Dictionary<int, List<UnlockFunctionDS>> UnlockFunctionDS_FunctionType_ManyMap = [];

    /// <summary>eventRewardDSList by GroupID, CondType, to every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<EventReward>> EventRewardDS_GroupID_CondType_ManyMap = [];

    /// <summary>eventRewardDSList by GroupID, to every row of each key, in table order.</summary>
    public Dictionary<int, List<EventReward>> EventRewardDS_GroupID_ManyMap = [];

    /// <summary>The world-setting rows by <c>ID</c>, filled by the world-setting load rather than from the bundle.</summary>
    public Dictionary<int, WorldSettingDS> WorldSettingDSMap = [];

    /// <summary>The world-setting positions by text key; nothing fills it.</summary>
    public Dictionary<string, int> WorldSettingDSXYMap = [];
}
