/*
 * Describes keyed lookup maps over the bundle tables as data, so that a rebuild can walk one list
 * instead of holding code for each map. The short factory methods turn a list getter, a key getter
 * and a setter into an entry with two delegates, one that fills the map and one that empties it.
 * The table of entries is then grouped once by step number. Code that runs a step passes a
 * DataManager to the delegates of that group, and its CurrentStuff must be set by then, or the
 * maps come out empty. Entries keep no manager and no rows themselves.
 */
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

/// <summary>How a keyed table map holds its rows.</summary>
public enum DSMapKind
{
    /// <summary>Key to the last row with that key.</summary>
    Unique,

    /// <summary>Key to every row with that key, in table order.</summary>
    Many,

    /// <summary>First key to a map from second key to the last row with that pair.</summary>
    TwoLevel,
}

/// <summary>One keyed map over a bundle table: its field, source list, key columns, kind and rebuild step.</summary>
public sealed class DSMapEntry
{
    /// <summary>
    /// Stores its arguments unchecked, so the table has to keep them consistent. The field and list
    /// names come from nameof and follow a rename, but the key text is a plain literal that nothing
    /// compares with the key getter here. When a key getter changes, its text must be changed by
    /// hand too, in the same column order.
    /// </summary>
    internal DSMapEntry(int step, string field, string list, string key, DSMapKind kind, Action<DataManager> build, Action<DataManager> reset)
    {
        // Matched for equality by GroupByStep, and several entries may share a number: step 1 has
        // four maps over skillDetailDSList, and steps 9 and 13 have two each.
        Step = step;
        Field = field;
        List = list;
        // Only a description of the key. The build uses the compiled key getter, so editing this
        // text does not change how rows are keyed.
        Key = key;
        // Set by the factory that makes the entry, not by the table line, so it goes with the
        // dictionary shape that the factory's store parameter demands.
        Kind = kind;
        Build = build;
        Reset = reset;
    }

    /// <summary>The rebuild step that builds the map.</summary>
    public int Step { get; }

    /// <summary>The map field of <see cref="DataManager"/>.</summary>
    public string Field { get; }

    /// <summary>The bundle list the rows come from.</summary>
    public string List { get; }

    /// <summary>The key columns, joined by ", " (a tuple), or "A then B" for a two-level map.</summary>
    public string Key { get; }

    /// <summary>How the map holds its rows.</summary>
    public DSMapKind Kind { get; }

    /// <summary>
    /// Fills the map for the manager it is given: it fetches the rows from the current bundle, keys
    /// them and only then assigns the field. If keying throws, the field still holds its earlier
    /// map. It takes its rows from the bundle list and not from other maps, so no step passes data
    /// to a later one. Rows added to the bundle list afterwards do not appear in the map until this
    /// runs again.
    /// </summary>
    internal Action<DataManager> Build { get; }

    /// <summary>
    /// Assigns a new empty dictionary, made on each call, instead of clearing the present one. Code
    /// that still holds the earlier dictionary therefore keeps its contents, and code that reads
    /// the field again sees an empty map and not null. It does not look at the bundle, so it works
    /// with or without one.
    /// </summary>
    internal Action<DataManager> Reset { get; }
}

/// <summary>The 86 keyed maps over the bundle tables, in rebuild order: the one list that the rebuild and its tests read.</summary>
public static class DSMapTable
{
    /// <summary>The last step that builds maps.</summary>
    public const int LastBuildStep = 80;

    /// <summary>Every map, in rebuild order.</summary>
    public static IReadOnlyList<DSMapEntry> Maps { get; } =
    [
        U(0, nameof(DataManager.CharacterDSMap), nameof(DSStuff.characterDSList), "ID", s => s.characterDSList, r => r.ID, (d, m) => d.CharacterDSMap = m),
        U(1, nameof(DataManager.SkillDetailDSMap), nameof(DSStuff.skillDetailDSList), "ID", s => s.skillDetailDSList, r => r.ID, (d, m) => d.SkillDetailDSMap = m),
        U(1, nameof(DataManager.SkillDetail_ID_Form_DSMap), nameof(DSStuff.skillDetailDSList), "ID, Form", s => s.skillDetailDSList, r => (r.ID, r.Form), (d, m) => d.SkillDetail_ID_Form_DSMap = m),
        M(1, nameof(DataManager.SkillDetailDS_TimeType_ManyMap), nameof(DSStuff.skillDetailDSList), "TimeType", s => s.skillDetailDSList, r => r.TimeType, (d, m) => d.SkillDetailDS_TimeType_ManyMap = m),
        M(1, nameof(DataManager.SkillDetailDS_Form_TimeType_ManyMap), nameof(DSStuff.skillDetailDSList), "Form, TimeType", s => s.skillDetailDSList, r => (r.Form, r.TimeType), (d, m) => d.SkillDetailDS_Form_TimeType_ManyMap = m),
        U(2, nameof(DataManager.SkillConditionDSMap), nameof(DSStuff.skillConditionDSList), "ID", s => s.skillConditionDSList, r => r.ID, (d, m) => d.SkillConditionDSMap = m),
        U(3, nameof(DataManager.SkillStatusDSMap), nameof(DSStuff.skillStatusDSList), "ID", s => s.skillStatusDSList, r => r.ID, (d, m) => d.SkillStatusDSMap = m),
        U(4, nameof(DataManager.ArmyDSMap), nameof(DSStuff.armyList), "ID", s => s.armyList, r => r.ID, (d, m) => d.ArmyDSMap = m),
        U(5, nameof(DataManager.EquipmentDSMap), nameof(DSStuff.equipmentDSList), "ID", s => s.equipmentDSList, r => r.ID, (d, m) => d.EquipmentDSMap = m),
        U(6, nameof(DataManager.PreciousDSMap), nameof(DSStuff.preciousDSList), "ID", s => s.preciousDSList, r => r.ID, (d, m) => d.PreciousDSMap = m),
        U(7, nameof(DataManager.ArmyDamageRelationDSMap), nameof(DSStuff.armyDamageRelationDSList), "ID", s => s.armyDamageRelationDSList, r => r.ID, (d, m) => d.ArmyDamageRelationDSMap = m),
        U(8, nameof(DataManager.FormationDSMap), nameof(DSStuff.formationDSList), "UID", s => s.formationDSList, r => r.UID, (d, m) => d.FormationDSMap = m),
        U(9, nameof(DataManager.CharacterDetailsDSMap), nameof(DSStuff.characterDetailDSList), "CharacterID, DetailType, CharacterNUM", s => s.characterDetailDSList, r => (r.CharacterID, r.DetailType, r.CharacterNUM), (d, m) => d.CharacterDetailsDSMap = m),
        M(9, nameof(DataManager.CharacterDetailsDSManyMap), nameof(DSStuff.characterDetailDSList), "CharacterID, DetailType, CharacterNUM", s => s.characterDetailDSList, r => (r.CharacterID, r.DetailType, r.CharacterNUM), (d, m) => d.CharacterDetailsDSManyMap = m),
        U(10, nameof(DataManager.EffectActionDSMap), nameof(DSStuff.effectActionList), "ID", s => s.effectActionList, r => (long)r.ID, (d, m) => d.EffectActionDSMap = m),
        Descriptions(11),
        U(12, nameof(DataManager.ClanMissionDSMap), nameof(DSStuff.clanMissionDSList), "ID", s => s.clanMissionDSList, r => (long)r.ID, (d, m) => d.ClanMissionDSMap = m),
        U(13, nameof(DataManager.ClanRankDSMap), nameof(DSStuff.clanRankDSList), "ID", s => s.clanRankDSList, r => (long)r.ID, (d, m) => d.ClanRankDSMap = m),
        U(13, nameof(DataManager.ClanRankDSbyRankMap), nameof(DSStuff.clanRankDSList), "Rank", s => s.clanRankDSList, r => r.Rank, (d, m) => d.ClanRankDSbyRankMap = m),
        U(14, nameof(DataManager.SkillListDSMap), nameof(DSStuff.skillListDSList), "ID, CharacterID", s => s.skillListDSList, r => ((long)r.ID, (long)r.CharacterID), (d, m) => d.SkillListDSMap = m),
        M(15, nameof(DataManager.SkillListDS_CharacterID_ManyMap), nameof(DSStuff.skillListDSList), "CharacterID", s => s.skillListDSList, r => r.CharacterID, (d, m) => d.SkillListDS_CharacterID_ManyMap = m),
        M(16, nameof(DataManager.SkillListDS_OpenConditionType_ManyMap), nameof(DSStuff.skillListDSList), "OpenConditionType", s => s.skillListDSList, r => r.OpenConditionType, (d, m) => d.SkillListDS_OpenConditionType_ManyMap = m),
        M(17, nameof(DataManager.SkillListDS_ID_ManyMap), nameof(DSStuff.skillListDSList), "ID", s => s.skillListDSList, r => r.ID, (d, m) => d.SkillListDS_ID_ManyMap = m),
        U(18, nameof(DataManager.ClanTechnologyDSMap), nameof(DSStuff.clanTechnologyDSList), "ID", s => s.clanTechnologyDSList, r => r.ID, (d, m) => d.ClanTechnologyDSMap = m),
        U(19, nameof(DataManager.EventChapterDSMap), nameof(DSStuff.eventChapterDSList), "ID", s => s.eventChapterDSList, r => r.ID, (d, m) => d.EventChapterDSMap = m),
        U(20, nameof(DataManager.BuffItemDSMap), nameof(DSStuff.buffItemDSList), "ID", s => s.buffItemDSList, r => r.ID, (d, m) => d.BuffItemDSMap = m),
        U(21, nameof(DataManager.WorldMapObjectDSMap), nameof(DSStuff.mapWorldObjectDSList), "ID", s => s.mapWorldObjectDSList, r => r.ID, (d, m) => d.WorldMapObjectDSMap = m),
        U(22, nameof(DataManager.StackItemDSMap), nameof(DSStuff.stackItemDSList), "ID", s => s.stackItemDSList, r => r.ID, (d, m) => d.StackItemDSMap = m),
        M(23, nameof(DataManager.StackItemDS_DisplayType_ExchangeType_ManyMap), nameof(DSStuff.stackItemDSList), "DisplayType, ExchangeType", s => s.stackItemDSList, r => (r.DisplayType, r.ExchangeType), (d, m) => d.StackItemDS_DisplayType_ExchangeType_ManyMap = m),
        M(24, nameof(DataManager.StackItemDS_FunctionType_ManyMap), nameof(DSStuff.stackItemDSList), "FunctionType", s => s.stackItemDSList, r => r.FunctionType, (d, m) => d.StackItemDS_FunctionType_ManyMap = m),
        M(25, nameof(DataManager.StackItemDS_Type_ManyMap), nameof(DSStuff.stackItemDSList), "Type", s => s.stackItemDSList, r => r.Type, (d, m) => d.StackItemDS_Type_ManyMap = m),
        M(26, nameof(DataManager.StackItemDS_DisplayType_ManyMap), nameof(DSStuff.stackItemDSList), "DisplayType", s => s.stackItemDSList, r => r.DisplayType, (d, m) => d.StackItemDS_DisplayType_ManyMap = m),
        M(27, nameof(DataManager.StackItemDS_DisplayType_Type_ManyMap), nameof(DSStuff.stackItemDSList), "DisplayType, Type", s => s.stackItemDSList, r => (r.DisplayType, r.Type), (d, m) => d.StackItemDS_DisplayType_Type_ManyMap = m),
        M(28, nameof(DataManager.StackItemDS_DisplayType_FunctionType_ManyMap), nameof(DSStuff.stackItemDSList), "DisplayType, FunctionType", s => s.stackItemDSList, r => (r.DisplayType, r.FunctionType), (d, m) => d.StackItemDS_DisplayType_FunctionType_ManyMap = m),
        M(29, nameof(DataManager.StackItemDS_ExchangeID_ExchangeType_ManyMap), nameof(DSStuff.stackItemDSList), "ExchangeID, ExchangeType", s => s.stackItemDSList, r => (r.ExchangeID, r.ExchangeType), (d, m) => d.StackItemDS_ExchangeID_ExchangeType_ManyMap = m),
        M(30, nameof(DataManager.StackItemDS_ExchangeID_ExchangeType_DisplayType_ManyMap), nameof(DSStuff.stackItemDSList), "ExchangeID, ExchangeType, DisplayType", s => s.stackItemDSList, r => (r.ExchangeID, r.ExchangeType, r.DisplayType), (d, m) => d.StackItemDS_ExchangeID_ExchangeType_DisplayType_ManyMap = m),
        U(31, nameof(DataManager.TechnologyDSMap), nameof(DSStuff.technologyDSList), "ID", s => s.technologyDSList, r => r.ID, (d, m) => d.TechnologyDSMap = m),
        M(32, nameof(DataManager.TechnologyDS_GroupID_ManyMap), nameof(DSStuff.technologyDSList), "GroupID", s => s.technologyDSList, r => r.GroupID, (d, m) => d.TechnologyDS_GroupID_ManyMap = m),
        M(33, nameof(DataManager.TechnologyDS_GroupID_TechSkillLV_ManyMap), nameof(DSStuff.technologyDSList), "GroupID, TechSkillLV", s => s.technologyDSList, r => (r.GroupID, r.TechSkillLV), (d, m) => d.TechnologyDS_GroupID_TechSkillLV_ManyMap = m),
        M(34, nameof(DataManager.TechnologyDS_UpType01_UpAmount01_ManyMap), nameof(DSStuff.technologyDSList), "UpType01, UpAmount01", s => s.technologyDSList, r => (r.UpType01, r.UpAmount01), (d, m) => d.TechnologyDS_UpType01_UpAmount01_ManyMap = m),
        M(35, nameof(DataManager.TechnologyDS_TypeID_ManyMap), nameof(DSStuff.technologyDSList), "TypeID", s => s.technologyDSList, r => r.TypeID, (d, m) => d.TechnologyDS_TypeID_ManyMap = m),
        U(36, nameof(DataManager.ConditionExpendListDSMap), nameof(DSStuff.conditionExpendListDSList), "ID", s => s.conditionExpendListDSList, r => r.ID, (d, m) => d.ConditionExpendListDSMap = m),
        L2(37, nameof(DataManager.ConditionExpendList_LvUpCondType1_M_ID_DSMap), nameof(DSStuff.conditionExpendListDSList), "LvUpCondType1 then ID", s => s.conditionExpendListDSList, r => r.LvUpCondType1, r => r.ID, (d, m) => d.ConditionExpendList_LvUpCondType1_M_ID_DSMap = m),
        L2(38, nameof(DataManager.ConditionExpendList_LvUpCondValue1_M_ID_DSMap), nameof(DSStuff.conditionExpendListDSList), "LvUpCondValue1 then ID", s => s.conditionExpendListDSList, r => r.LvUpCondValue1, r => r.ID, (d, m) => d.ConditionExpendList_LvUpCondValue1_M_ID_DSMap = m),
        U(39, nameof(DataManager.PacksBoxDSMap), nameof(DSStuff.packsBoxDSList), "ID", s => s.packsBoxDSList, r => r.ID, (d, m) => d.PacksBoxDSMap = m),
        U(40, nameof(DataManager.FakeAccountDSMap), nameof(DSStuff.fakeAccountDSList), "ID", s => s.fakeAccountDSList, r => r.ID, (d, m) => d.FakeAccountDSMap = m),
        U(41, nameof(DataManager.NewbieDSMap), nameof(DSStuff.newbieDSList), "ID", s => s.newbieDSList, r => r.ID, (d, m) => d.NewbieDSMap = m),
        M(42, nameof(DataManager.NewbieDS_Step_ManyMap), nameof(DSStuff.newbieDSList), "Step", s => s.newbieDSList, r => r.Step, (d, m) => d.NewbieDS_Step_ManyMap = m),
        U(43, nameof(DataManager.BuildingDSMap), nameof(DSStuff.buildingDSList), "ID", s => s.buildingDSList, r => r.ID, (d, m) => d.BuildingDSMap = m),
        U(44, nameof(DataManager.BuildingDS_BuildingID_LV_Map), nameof(DSStuff.buildingDSList), "BuildingID, LV", s => s.buildingDSList, r => (r.BuildingID, r.LV), (d, m) => d.BuildingDS_BuildingID_LV_Map = m),
        M(45, nameof(DataManager.BuildingDS_BuildingID_ManyMap), nameof(DSStuff.buildingDSList), "BuildingID", s => s.buildingDSList, r => r.BuildingID, (d, m) => d.BuildingDS_BuildingID_ManyMap = m),
        U(46, nameof(DataManager.BattleDetailDSMap), nameof(DSStuff.battleDetailDSList), "ID", s => s.battleDetailDSList, r => r.ID, (d, m) => d.BattleDetailDSMap = m),
        U(47, nameof(DataManager.ChargeShopDSMap), nameof(DSStuff.chargeShopDSList), "ID", s => s.chargeShopDSList, r => r.ID, (d, m) => d.ChargeShopDSMap = m),
        M(48, nameof(DataManager.ChargeShopDS_PriceType_PriceID_ManyMap), nameof(DSStuff.chargeShopDSList), "PriceType, PriceID", s => s.chargeShopDSList, r => (r.PriceType, r.PriceID), (d, m) => d.ChargeShopDS_PriceType_PriceID_ManyMap = m),
        M(49, nameof(DataManager.ChargeShopDS_ShopType_ShopSubType_ManyMap), nameof(DSStuff.chargeShopDSList), "ShopType, ShopSubType", s => s.chargeShopDSList, r => (r.ShopType, r.ShopSubType), (d, m) => d.ChargeShopDS_ShopType_ShopSubType_ManyMap = m),
        M(50, nameof(DataManager.ChargeShopDS_ShopType_ManyMap), nameof(DSStuff.chargeShopDSList), "ShopType", s => s.chargeShopDSList, r => r.ShopType, (d, m) => d.ChargeShopDS_ShopType_ManyMap = m),
        U(51, nameof(DataManager.RechargeDSMap), nameof(DSStuff.rechargeDSList), "ID", s => s.rechargeDSList, r => r.ID, (d, m) => d.RechargeDSMap = m),
        U(52, nameof(DataManager.MissionDSMap), nameof(DSStuff.missionDSList), "ID", s => s.missionDSList, r => r.ID, (d, m) => d.MissionDSMap = m),
        M(53, nameof(DataManager.MissionDS_ChapterID_ManyMap), nameof(DSStuff.missionDSList), "ChapterID", s => s.missionDSList, r => r.ChapterID, (d, m) => d.MissionDS_ChapterID_ManyMap = m),
        M(54, nameof(DataManager.MissionDS_ChapterID_ConditionType_ManyMap), nameof(DSStuff.missionDSList), "ChapterID, ConditionType", s => s.missionDSList, r => (r.ChapterID, r.ConditionType), (d, m) => d.MissionDS_ChapterID_ConditionType_ManyMap = m),
        M(55, nameof(DataManager.MissionDS_ConditionType_ConditionSubType_ManyMap), nameof(DSStuff.missionDSList), "ConditionType, ConditionSubType", s => s.missionDSList, r => (r.ConditionType, r.ConditionSubType), (d, m) => d.MissionDS_ConditionType_ConditionSubType_ManyMap = m),
        M(56, nameof(DataManager.MissionDS_ConditionID_ConditionType_ManyMap), nameof(DSStuff.missionDSList), "ConditionID, ConditionType", s => s.missionDSList, r => (r.ConditionID, r.ConditionType), (d, m) => d.MissionDS_ConditionID_ConditionType_ManyMap = m),
        M(57, nameof(DataManager.MissionDS_ChapterID_ConditionID_ConditionType_ManyMap), nameof(DSStuff.missionDSList), "ChapterID, ConditionID, ConditionType", s => s.missionDSList, r => (r.ChapterID, r.ConditionID, r.ConditionType), (d, m) => d.MissionDS_ChapterID_ConditionID_ConditionType_ManyMap = m),
        U(58, nameof(DataManager.MissionChapterDSMap), nameof(DSStuff.missionChapterDSList), "ID", s => s.missionChapterDSList, r => r.ID, (d, m) => d.MissionChapterDSMap = m),
        M(59, nameof(DataManager.MissionChapterDS_ConditionExpendID_ManyMap), nameof(DSStuff.missionChapterDSList), "ConditionExpendID", s => s.missionChapterDSList, r => r.ConditionExpendID, (d, m) => d.MissionChapterDS_ConditionExpendID_ManyMap = m),
        M(60, nameof(DataManager.MissionChapterDS_Type_Status_ManyMap), nameof(DSStuff.missionChapterDSList), "Type, Status", s => s.missionChapterDSList, r => (r.Type, r.Status), (d, m) => d.MissionChapterDS_Type_Status_ManyMap = m),
        M(61, nameof(DataManager.MissionChapterDS_Type_ManyMap), nameof(DSStuff.missionChapterDSList), "Type", s => s.missionChapterDSList, r => r.Type, (d, m) => d.MissionChapterDS_Type_ManyMap = m),
        M(62, nameof(DataManager.MissionChapterDS_Type_UnlockChapterID_ManyMap), nameof(DSStuff.missionChapterDSList), "Type, UnlockChapterID", s => s.missionChapterDSList, r => (r.Type, r.UnlockChapterID), (d, m) => d.MissionChapterDS_Type_UnlockChapterID_ManyMap = m),
        U(63, nameof(DataManager.QuestChapterDSDataMap), nameof(DSStuff.questChapterList), "ID", s => s.questChapterList, r => r.ID, (d, m) => d.QuestChapterDSDataMap = m),
        U(64, nameof(DataManager.QuestDSClientDataMap), nameof(DSStuff.questList), "ID", s => s.questList, r => r.ID, (d, m) => d.QuestDSClientDataMap = m),
        U(65, nameof(DataManager.QuestExtraDetailDSMap), nameof(DSStuff.questExtraDetailDSList), "ID", s => s.questExtraDetailDSList, r => r.ID, (d, m) => d.QuestExtraDetailDSMap = m),
        U(66, nameof(DataManager.ShopAriseDSMap), nameof(DSStuff.shopAriseDSList), "ID", s => s.shopAriseDSList, r => r.ID, (d, m) => d.ShopAriseDSMap = m),
        U(67, nameof(DataManager.GrowingDSMap), nameof(DSStuff.growingDSList), "LV", s => s.growingDSList, r => r.LV, (d, m) => d.GrowingDSMap = m),
        U(68, nameof(DataManager.UpstageListDSMap), nameof(DSStuff.upstageDSList), "ID", s => s.upstageDSList, r => r.ID, (d, m) => d.UpstageListDSMap = m),
        M(69, nameof(DataManager.UpstageListDS_GroupID_ManyMap), nameof(DSStuff.upstageDSList), "GroupID", s => s.upstageDSList, r => r.GroupID, (d, m) => d.UpstageListDS_GroupID_ManyMap = m),
        U(70, nameof(DataManager.RandomShopListDSMap), nameof(DSStuff.randomShopListDS), "ID", s => s.randomShopListDS, r => r.ID, (d, m) => d.RandomShopListDSMap = m),
        U(71, nameof(DataManager.EventSkillDSMap), nameof(DSStuff.eventSkillDSList), "UID", s => s.eventSkillDSList, r => r.UID, (d, m) => d.EventSkillDSMap = m),
        L2(72, nameof(DataManager.EventSkillDSSkillIDLVMap), nameof(DSStuff.eventSkillDSList), "SkillID then SkillLV", s => s.eventSkillDSList, r => r.SkillID, r => r.SkillLV, (d, m) => d.EventSkillDSSkillIDLVMap = m),
        U(73, nameof(DataManager.CharacterUpReinDS_Rein_CharacterRare_Map), nameof(DSStuff.charUpReinDSList), "Rein, CharacterRare", s => s.charUpReinDSList, r => (r.Rein, r.CharacterRare), (d, m) => d.CharacterUpReinDS_Rein_CharacterRare_Map = m),
        U(74, nameof(DataManager.ItemSourceDS_TargetType_TargetID_Map), nameof(DSStuff.itemSourceDSList), "TargetType, TargetID", s => s.itemSourceDSList, r => (r.TargetType, r.TargetID), (d, m) => d.ItemSourceDS_TargetType_TargetID_Map = m),
        M(75, nameof(DataManager.CharacterDetailsDs_CharacterID_DetailType_ManyMap), nameof(DSStuff.characterDetailDSList), "CharacterID, DetailType", s => s.characterDetailDSList, r => (r.CharacterID, r.DetailType), (d, m) => d.CharacterDetailsDs_CharacterID_DetailType_ManyMap = m),
        L2(76, nameof(DataManager.UnlockFunctionDS_FunctionType_M_Value_Map), nameof(DSStuff.unlockFunctionDSList), "FunctionType then Value", s => s.unlockFunctionDSList, r => r.FunctionType, r => r.Value, (d, m) => d.UnlockFunctionDS_FunctionType_M_Value_Map = m),
        M(77, nameof(DataManager.UnlockFunctionDS_RisechapterID_ManyMap), nameof(DSStuff.unlockFunctionDSList), "RisechapterID", s => s.unlockFunctionDSList, r => r.RisechapterID, (d, m) => d.UnlockFunctionDS_RisechapterID_ManyMap = m),
        M(78, nameof(DataManager.UnlockFunctionDS_FunctionType_ManyMap), nameof(DSStuff.unlockFunctionDSList), "FunctionType", s => s.unlockFunctionDSList, r => r.FunctionType, (d, m) => d.UnlockFunctionDS_FunctionType_ManyMap = m),
        M(79, nameof(DataManager.EventRewardDS_GroupID_CondType_ManyMap), nameof(DSStuff.eventRewardDSList), "GroupID, CondType", s => s.eventRewardDSList, r => (r.GroupID, r.CondType), (d, m) => d.EventRewardDS_GroupID_CondType_ManyMap = m),
        M(80, nameof(DataManager.EventRewardDS_GroupID_ManyMap), nameof(DSStuff.eventRewardDSList), "GroupID", s => s.eventRewardDSList, r => r.GroupID, (d, m) => d.EventRewardDS_GroupID_ManyMap = m),
    ];

    /// <summary>The maps of each step 0 to <see cref="LastBuildStep"/>, in table order.</summary>
    internal static DSMapEntry[][] ByStep { get; } = GroupByStep();

    /// <summary>
    /// Runs once, as the initializer of ByStep. Static initializers run in the order they are
    /// written, so Maps has to stay above ByStep; were they swapped, Maps would still be null here
    /// and the first use of the class would fail. LastBuildStep is a constant and has no such order
    /// to keep.
    /// </summary>
    private static DSMapEntry[][] GroupByStep()
    {
        // The index is the step number itself, so steps 0 to 80 need 81 slots, hence the + 1.
        var steps = new DSMapEntry[LastBuildStep + 1][];
        // The upper bound is inclusive. An entry numbered above LastBuildStep would still be
        // listed in Maps but would land in no group, so adding a step 81 to the table also means
        // raising the constant. A number in the range that no entry uses gives an empty array, not
        // null.
        for (int step = 0; step <= LastBuildStep; step++)
        {
            // Where keeps the source order, which is what keeps the maps of one step in table
            // order. ToArray has to run inside the loop: the lambda captures the loop variable,
            // which all passes of a for loop share, so a query left to run later would compare
            // against 81 and find nothing. Each pass scans the full table, 81 times 86 comparisons
            // in total, which is paid only once.
            steps[step] = Maps.Where(m => m.Step == step).ToArray();
        }

        return steps;
    }

    /// <summary>
    /// Gives the builders a list they can always loop over. With no current bundle, or with a
    /// bundle whose list is null, the answer is a new empty list, so the build stores an empty map
    /// instead of throwing. Otherwise it is the bundle's own list and not a copy, so builders must
    /// only read it. CurrentStuff is read at the time of the call, which lets the same static entry
    /// serve a bundle that is loaded later.
    /// </summary>
    private static List<TRow> Rows<TRow>(DataManager dm, Func<DSStuff, List<TRow>?> list) =>
        dm.CurrentStuff is { } stuff ? DataCommon.getNonNullList(list(stuff)) : [];

    /// <summary>
    /// Makes an entry with one row per key. For rows keyed 1, 2, 1 the Unique rule leaves two
    /// entries, with key 1 on the third row. TKey is inferred from the key getter and must be
    /// exactly the key type of the target field, since dictionaries of different key types do not
    /// convert; that is why some table lines cast an ID to long. Tuple keys compare part by part,
    /// so a lookup must give the parts in the order used in the table.
    /// </summary>
    private static DSMapEntry U<TRow, TKey>(int step, string field, string list, string key, Func<DSStuff, List<TRow>?> rows, Func<TRow, TKey> keyOf, Action<DataManager, Dictionary<TKey, TRow>> store)
        where TKey : notnull =>
        new(step, field, list, key, DSMapKind.Unique, dm => store(dm, Rows(dm, rows).ToDictionarySafe(keyOf)), dm => store(dm, []));

    /// <summary>
    /// Makes an entry that keeps all rows of a key, for columns that repeat. For rows keyed 1, 2, 1
    /// the Many rule gives key 1 a list of the first and third rows and key 2 a list of the second.
    /// A key that no row has gets no entry, not an empty list, so readers must allow for a missing
    /// key. The store parameter takes lists as values, so a field of the one-row shape does not
    /// compile here.
    /// </summary>
    private static DSMapEntry M<TRow, TKey>(int step, string field, string list, string key, Func<DSStuff, List<TRow>?> rows, Func<TRow, TKey> keyOf, Action<DataManager, Dictionary<TKey, List<TRow>>> store)
        where TKey : notnull =>
        new(step, field, list, key, DSMapKind.Many, dm => store(dm, Rows(dm, rows).ToDictionaryManySafe(keyOf)), dm => store(dm, []));

    /// <summary>
    /// Makes an entry with nested maps, which lets a reader take all second keys under one first
    /// key, unlike a tuple key that needs both parts. Rows with the pairs (1, 10), (1, 20) and (2,
    /// 10) give an outer map of two keys: 1 holds 10 and 20, and 2 holds 10. Two key getters are
    /// passed, in the order named by the "A then B" text. The last argument, r =&gt; r, keeps the
    /// row itself as the inner value. Reset empties the outer map, and the inner ones go with it.
    /// </summary>
    private static DSMapEntry L2<TRow, TKey1, TKey2>(int step, string field, string list, string key, Func<DSStuff, List<TRow>?> rows, Func<TRow, TKey1> first, Func<TRow, TKey2> second, Action<DataManager, Dictionary<TKey1, Dictionary<TKey2, TRow>>> store)
        where TKey1 : notnull
        where TKey2 : notnull =>
        new(step, field, list, key, DSMapKind.TwoLevel, dm => store(dm, Rows(dm, rows).ToDictionarySafeLevel2(first, second, static r => r)), dm => store(dm, []));

    // A text row without an ID cannot be keyed; it is skipped and counted, and the rest is keyed as usual.
    private static DSMapEntry Descriptions(int step) =>
        new(step, nameof(DataManager.DescriptionDataMap), nameof(DSStuff.descriptionDSList), "ID", DSMapKind.Unique, static dm =>
        {
            // Ordinal comparison makes IDs that differ only in case separate keys. The plain empty
            // map stored by the reset below compares strings the same way, because ordinal
            // equality is the default for string keys.
            var map = new Dictionary<string, DescriptionDS>(StringComparer.Ordinal);
            // Local to one build, so each rebuild counts from zero.
            int skipped = 0;
            // With no bundle or no list this loop has no passes, so an empty map is stored and
            // nothing is logged.
            foreach (var row in Rows(dm, static s => s.descriptionDSList))
            {
                // A Dictionary throws on a null key, so without this test a single such row would
                // stop the build before the map is assigned.
                if (row.ID is null)
                {
                    skipped++;
                    continue;
                }

                // The indexer overwrites where Add would throw on a repeated ID, which gives the
                // last-row rule that the Unique kind promises. Rows with the IDs "a", null, "b",
                // "a" end as two entries, "a" on the fourth row, with one row skipped.
                map[row.ID] = row;
            }

            // Logged after the loop so that a table with many such rows gives one warning with the
            // total, not one for each row.
            if (skipped > 0)
            {
                Log.Warning("DescriptionDataMap: skipped " + skipped + " rows without an ID");
            }

            // Assigned last, so readers of the field never meet a half-filled map, and an
            // exception in the loop leaves the earlier map in place.
            dm.DescriptionDataMap = map;
        }, static dm => dm.DescriptionDataMap = []);
}
