using Ferrum.BattleEngine.Data;
using Ferrum.Protocol;

/// <summary>The keyed maps over the static tables, one public field per map, each created empty.</summary>
public sealed partial class DataManager
{
    /// <summary>The rows of <c>characterDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, CharacterDS> CharacterDSMap = [];

    /// <summary>The rows of <c>skillDetailDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, SkillDetailDS> SkillDetailDSMap = [];

    /// <summary>The rows of <c>skillDetailDSList</c> by (ID, Form): the last row of each key.</summary>
    public Dictionary<(int, int), SkillDetailDS> SkillDetail_ID_Form_DSMap = [];

    /// <summary>The rows of <c>skillDetailDSList</c> by TimeType: every row of each key, in table order.</summary>
    public Dictionary<int, List<SkillDetailDS>> SkillDetailDS_TimeType_ManyMap = [];

    /// <summary>The rows of <c>skillDetailDSList</c> by (Form, TimeType): every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<SkillDetailDS>> SkillDetailDS_Form_TimeType_ManyMap = [];

    /// <summary>The rows of <c>skillConditionDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, SkillConditionDS> SkillConditionDSMap = [];

    /// <summary>The rows of <c>skillStatusDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, SkillStatusDS> SkillStatusDSMap = [];

    /// <summary>The rows of <c>armyList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, ArmyDS> ArmyDSMap = [];

    /// <summary>The rows of <c>equipmentDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, EquipmentDS> EquipmentDSMap = [];

    /// <summary>The rows of <c>preciousDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, PreciousDS> PreciousDSMap = [];

    /// <summary>The rows of <c>armyDamageRelationDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, ArmyDamageRelationDS> ArmyDamageRelationDSMap = [];

    /// <summary>The rows of <c>formationDSList</c> by UID: the last row of each key.</summary>
    public Dictionary<int, FormationDS> FormationDSMap = [];

    /// <summary>The rows of <c>characterDetailDSList</c> by (CharacterID, DetailType, CharacterNUM): the last row of each key.</summary>
    public Dictionary<(int, int, int), CharacterDetailsDS> CharacterDetailsDSMap = [];

    /// <summary>The rows of <c>characterDetailDSList</c> by (CharacterID, DetailType, CharacterNUM): every row of each key, in table order.</summary>
    public Dictionary<(int, int, int), List<CharacterDetailsDS>> CharacterDetailsDSManyMap = [];

    /// <summary>The rows of <c>effectActionList</c> by ID: the last row of each key.</summary>
    public Dictionary<long, EffectActionDS> EffectActionDSMap = [];

    /// <summary>The rows of <c>descriptionDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<string, DescriptionDS> DescriptionDataMap = [];

    /// <summary>The rows of <c>clanMissionDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<long, ClanMissionDS> ClanMissionDSMap = [];

    /// <summary>The rows of <c>clanRankDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<long, ClanRankDS> ClanRankDSMap = [];

    /// <summary>The rows of <c>clanRankDSList</c> by Rank: the last row of each key.</summary>
    public Dictionary<int, ClanRankDS> ClanRankDSbyRankMap = [];

    /// <summary>The rows of <c>skillListDSList</c> by (ID, CharacterID): the last row of each key.</summary>
    public Dictionary<(long, long), SkillListDS> SkillListDSMap = [];

    /// <summary>The rows of <c>skillListDSList</c> by CharacterID: every row of each key, in table order.</summary>
    public Dictionary<int, List<SkillListDS>> SkillListDS_CharacterID_ManyMap = [];

    /// <summary>The rows of <c>skillListDSList</c> by OpenConditionType: every row of each key, in table order.</summary>
    public Dictionary<int, List<SkillListDS>> SkillListDS_OpenConditionType_ManyMap = [];

    /// <summary>The rows of <c>skillListDSList</c> by ID: every row of each key, in table order.</summary>
    public Dictionary<int, List<SkillListDS>> SkillListDS_ID_ManyMap = [];

    /// <summary>The rows of <c>clanTechnologyDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, ClanTechnologyDS> ClanTechnologyDSMap = [];

    /// <summary>The rows of <c>eventChapterDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, EventChapterDS> EventChapterDSMap = [];

    /// <summary>The rows of <c>buffItemDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, BuffItemDS> BuffItemDSMap = [];

    /// <summary>The rows of <c>mapWorldObjectDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, WorldMapObjectDS> WorldMapObjectDSMap = [];

    /// <summary>The rows of <c>stackItemDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, StackItemDS> StackItemDSMap = [];

    /// <summary>The rows of <c>stackItemDSList</c> by (DisplayType, ExchangeType): every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<StackItemDS>> StackItemDS_DisplayType_ExchangeType_ManyMap = [];

    /// <summary>The rows of <c>stackItemDSList</c> by FunctionType: every row of each key, in table order.</summary>
    public Dictionary<int, List<StackItemDS>> StackItemDS_FunctionType_ManyMap = [];

    /// <summary>The rows of <c>stackItemDSList</c> by Type: every row of each key, in table order.</summary>
    public Dictionary<int, List<StackItemDS>> StackItemDS_Type_ManyMap = [];

    /// <summary>The rows of <c>stackItemDSList</c> by DisplayType: every row of each key, in table order.</summary>
    public Dictionary<int, List<StackItemDS>> StackItemDS_DisplayType_ManyMap = [];

    /// <summary>The rows of <c>stackItemDSList</c> by (DisplayType, Type): every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<StackItemDS>> StackItemDS_DisplayType_Type_ManyMap = [];

    /// <summary>The rows of <c>stackItemDSList</c> by (DisplayType, FunctionType): every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<StackItemDS>> StackItemDS_DisplayType_FunctionType_ManyMap = [];

    /// <summary>The rows of <c>stackItemDSList</c> by (ExchangeID, ExchangeType): every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<StackItemDS>> StackItemDS_ExchangeID_ExchangeType_ManyMap = [];

    /// <summary>The rows of <c>stackItemDSList</c> by (ExchangeID, ExchangeType, DisplayType): every row of each key, in table order.</summary>
    public Dictionary<(int, int, int), List<StackItemDS>> StackItemDS_ExchangeID_ExchangeType_DisplayType_ManyMap = [];

    /// <summary>The rows of <c>technologyDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, TechnologyDS> TechnologyDSMap = [];

    /// <summary>The rows of <c>technologyDSList</c> by GroupID: every row of each key, in table order.</summary>
    public Dictionary<int, List<TechnologyDS>> TechnologyDS_GroupID_ManyMap = [];

    /// <summary>The rows of <c>technologyDSList</c> by (GroupID, TechSkillLV): every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<TechnologyDS>> TechnologyDS_GroupID_TechSkillLV_ManyMap = [];

    /// <summary>The rows of <c>technologyDSList</c> by (UpType01, UpAmount01): every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<TechnologyDS>> TechnologyDS_UpType01_UpAmount01_ManyMap = [];

    /// <summary>The rows of <c>technologyDSList</c> by TypeID: every row of each key, in table order.</summary>
    public Dictionary<int, List<TechnologyDS>> TechnologyDS_TypeID_ManyMap = [];

    /// <summary>The rows of <c>conditionExpendListDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, ConditionExpendListDS> ConditionExpendListDSMap = [];

    /// <summary>The rows of <c>conditionExpendListDSList</c> by LvUpCondType1 then ID: the last row of each inner key.</summary>
    public Dictionary<int, Dictionary<int, ConditionExpendListDS>> ConditionExpendList_LvUpCondType1_M_ID_DSMap = [];

    /// <summary>The rows of <c>conditionExpendListDSList</c> by LvUpCondValue1 then ID: the last row of each inner key.</summary>
    public Dictionary<int, Dictionary<int, ConditionExpendListDS>> ConditionExpendList_LvUpCondValue1_M_ID_DSMap = [];

    /// <summary>The rows of <c>packsBoxDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, PacksBoxDS> PacksBoxDSMap = [];

    /// <summary>The rows of <c>fakeAccountDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, FakeAccountDS> FakeAccountDSMap = [];

    /// <summary>The rows of <c>newbieDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, NewbieDS> NewbieDSMap = [];

    /// <summary>The rows of <c>newbieDSList</c> by Step: every row of each key, in table order.</summary>
    public Dictionary<int, List<NewbieDS>> NewbieDS_Step_ManyMap = [];

    /// <summary>The rows of <c>buildingDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, BuildingDS> BuildingDSMap = [];

    /// <summary>The rows of <c>buildingDSList</c> by (BuildingID, LV): the last row of each key.</summary>
    public Dictionary<(int, int), BuildingDS> BuildingDS_BuildingID_LV_Map = [];

    /// <summary>The rows of <c>buildingDSList</c> by BuildingID: every row of each key, in table order.</summary>
    public Dictionary<int, List<BuildingDS>> BuildingDS_BuildingID_ManyMap = [];

    /// <summary>The rows of <c>battleDetailDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, BattleDetailDS> BattleDetailDSMap = [];

    /// <summary>The rows of <c>chargeShopDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, ChargeShopDS> ChargeShopDSMap = [];

    /// <summary>The rows of <c>chargeShopDSList</c> by (PriceType, PriceID): every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<ChargeShopDS>> ChargeShopDS_PriceType_PriceID_ManyMap = [];

    /// <summary>The rows of <c>chargeShopDSList</c> by (ShopType, ShopSubType): every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<ChargeShopDS>> ChargeShopDS_ShopType_ShopSubType_ManyMap = [];

    /// <summary>The rows of <c>chargeShopDSList</c> by ShopType: every row of each key, in table order.</summary>
    public Dictionary<int, List<ChargeShopDS>> ChargeShopDS_ShopType_ManyMap = [];

    /// <summary>The rows of <c>rechargeDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, RechargeDS> RechargeDSMap = [];

    /// <summary>The rows of <c>missionDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, MissionDS> MissionDSMap = [];

    /// <summary>The rows of <c>missionDSList</c> by ChapterID: every row of each key, in table order.</summary>
    public Dictionary<int, List<MissionDS>> MissionDS_ChapterID_ManyMap = [];

    /// <summary>The rows of <c>missionDSList</c> by (ChapterID, ConditionType): every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<MissionDS>> MissionDS_ChapterID_ConditionType_ManyMap = [];

    /// <summary>The rows of <c>missionDSList</c> by (ConditionType, ConditionSubType): every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<MissionDS>> MissionDS_ConditionType_ConditionSubType_ManyMap = [];

    /// <summary>The rows of <c>missionDSList</c> by (ConditionID, ConditionType): every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<MissionDS>> MissionDS_ConditionID_ConditionType_ManyMap = [];

    /// <summary>The rows of <c>missionDSList</c> by (ChapterID, ConditionID, ConditionType): every row of each key, in table order.</summary>
    public Dictionary<(int, int, int), List<MissionDS>> MissionDS_ChapterID_ConditionID_ConditionType_ManyMap = [];

    /// <summary>The rows of <c>missionChapterDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, MissionChapterDS> MissionChapterDSMap = [];

    /// <summary>The rows of <c>missionChapterDSList</c> by ConditionExpendID: every row of each key, in table order.</summary>
    public Dictionary<int, List<MissionChapterDS>> MissionChapterDS_ConditionExpendID_ManyMap = [];

    /// <summary>The rows of <c>missionChapterDSList</c> by (Type, Status): every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<MissionChapterDS>> MissionChapterDS_Type_Status_ManyMap = [];

    /// <summary>The rows of <c>missionChapterDSList</c> by Type: every row of each key, in table order.</summary>
    public Dictionary<int, List<MissionChapterDS>> MissionChapterDS_Type_ManyMap = [];

    /// <summary>The rows of <c>missionChapterDSList</c> by (Type, UnlockChapterID): every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<MissionChapterDS>> MissionChapterDS_Type_UnlockChapterID_ManyMap = [];

    /// <summary>The rows of <c>questChapterList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, QuestChapterDSData> QuestChapterDSDataMap = [];

    /// <summary>The rows of <c>questList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, QuestDSClientData> QuestDSClientDataMap = [];

    /// <summary>The rows of <c>questExtraDetailDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, QuestExtraDetailDS> QuestExtraDetailDSMap = [];

    /// <summary>The rows of <c>shopAriseDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, ShopAriseDS> ShopAriseDSMap = [];

    /// <summary>The rows of <c>growingDSList</c> by LV: the last row of each key.</summary>
    public Dictionary<int, GrowingDS> GrowingDSMap = [];

    /// <summary>The rows of <c>upstageDSList</c> by ID: the last row of each key.</summary>
    public Dictionary<int, UpstageListDS> UpstageListDSMap = [];

    /// <summary>The rows of <c>upstageDSList</c> by GroupID: every row of each key, in table order.</summary>
    public Dictionary<int, List<UpstageListDS>> UpstageListDS_GroupID_ManyMap = [];

    /// <summary>The rows of <c>randomShopListDS</c> by ID: the last row of each key.</summary>
    public Dictionary<int, RandomShopListDS> RandomShopListDSMap = [];

    /// <summary>The rows of <c>eventSkillDSList</c> by UID: the last row of each key.</summary>
    public Dictionary<int, EventSkillDS> EventSkillDSMap = [];

    /// <summary>The rows of <c>eventSkillDSList</c> by SkillID then SkillLV: the last row of each inner key.</summary>
    public Dictionary<int, Dictionary<int, EventSkillDS>> EventSkillDSSkillIDLVMap = [];

    /// <summary>The rows of <c>charUpReinDSList</c> by (Rein, CharacterRare): the last row of each key.</summary>
    public Dictionary<(int, int), CharacterUpReinDS> CharacterUpReinDS_Rein_CharacterRare_Map = [];

    /// <summary>The rows of <c>itemSourceDSList</c> by (TargetType, TargetID): the last row of each key.</summary>
    public Dictionary<(int, int), ItemSourceDS> ItemSourceDS_TargetType_TargetID_Map = [];

    /// <summary>The rows of <c>characterDetailDSList</c> by (CharacterID, DetailType): every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<CharacterDetailsDS>> CharacterDetailsDs_CharacterID_DetailType_ManyMap = [];

    /// <summary>The rows of <c>unlockFunctionDSList</c> by FunctionType then Value: the last row of each inner key.</summary>
    public Dictionary<int, Dictionary<int, UnlockFunctionDS>> UnlockFunctionDS_FunctionType_M_Value_Map = [];

    /// <summary>The rows of <c>unlockFunctionDSList</c> by RisechapterID: every row of each key, in table order.</summary>
    public Dictionary<int, List<UnlockFunctionDS>> UnlockFunctionDS_RisechapterID_ManyMap = [];

    /// <summary>The rows of <c>unlockFunctionDSList</c> by FunctionType: every row of each key, in table order.</summary>
    public Dictionary<int, List<UnlockFunctionDS>> UnlockFunctionDS_FunctionType_ManyMap = [];

    /// <summary>The rows of <c>eventRewardDSList</c> by (GroupID, CondType): every row of each key, in table order.</summary>
    public Dictionary<(int, int), List<EventReward>> EventRewardDS_GroupID_CondType_ManyMap = [];

    /// <summary>The rows of <c>eventRewardDSList</c> by GroupID: every row of each key, in table order.</summary>
    public Dictionary<int, List<EventReward>> EventRewardDS_GroupID_ManyMap = [];

    /// <summary>The world-setting rows by <c>ID</c>, filled by the world-setting load rather than from the bundle.</summary>
    public Dictionary<int, WorldSettingDS> WorldSettingDSMap = [];

    /// <summary>The world-setting positions by text key; nothing fills it.</summary>
    public Dictionary<string, int> WorldSettingDSXYMap = [];
}
