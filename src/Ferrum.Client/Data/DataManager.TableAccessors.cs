using Ferrum.BattleEngine.Data;
using Ferrum.Protocol;

/// <summary>
/// The table accessors: each answers the current bundle's list itself, shared by every caller; a later patch puts
/// another list in its place. Without a data manager, a bundle or the list they answer a new empty list stored nowhere.
/// </summary>
public sealed partial class DataManager
{
    /// <summary>The bundle's <c>characterDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<CharacterDS> GetCharacterDataList() => DataCommon.getNonNullList(instance?._stuffData?.characterDSList);

    /// <summary>The bundle's <c>characterDetailDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<CharacterDetailsDS> GetCharacterDetailsDsList() => DataCommon.getNonNullList(instance?._stuffData?.characterDetailDSList);

    /// <summary>The bundle's <c>buffItemDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<BuffItemDS> GetBuffItemDataList() => DataCommon.getNonNullList(instance?._stuffData?.buffItemDSList);

    /// <summary>The bundle's <c>buildingDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<BuildingDS> GetBuildingDataList() => DataCommon.getNonNullList(instance?._stuffData?.buildingDSList);

    /// <summary>The bundle's <c>descriptionDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<DescriptionDS> GetDescriptionDataList() => DataCommon.getNonNullList(instance?._stuffData?.descriptionDSList);

    /// <summary>The bundle's <c>skillDetailDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<SkillDetailDS> GetSkillDetailDataList() => DataCommon.getNonNullList(instance?._stuffData?.skillDetailDSList);

    /// <summary>The bundle's <c>skillListDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<SkillListDS> GetSkillListDataList() => DataCommon.getNonNullList(instance?._stuffData?.skillListDSList);

    /// <summary>The bundle's <c>skillStatusDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<SkillStatusDS> GetSkillStatusDataList() => DataCommon.getNonNullList(instance?._stuffData?.skillStatusDSList);

    /// <summary>The bundle's <c>skillConditionDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<SkillConditionDS> GetSkillConditionDataList() => DataCommon.getNonNullList(instance?._stuffData?.skillConditionDSList);

    /// <summary>
    /// The bundle's <c>luaFunctionList</c>; once the scripting host is set up, a new list of only the rows whose
    /// module verifies, each other row left out with one error line. A new empty list without a data manager or that list.
    /// </summary>
    public static List<CommonLuaFunction> GetLuaFunctionList()
    {
        var rows = DataCommon.getNonNullList(instance?._stuffData?.luaFunctionList);
        if (rows.Count == 0 || Links.LuaSave is not { } filter)
        {
            return rows;
        }

        var accepted = new List<CommonLuaFunction>(rows.Count);
        foreach (var row in rows)
        {
            if (filter.AcceptScriptRow(row))
            {
                accepted.Add(row);
            }
            else
            {
                Ferrum.Runtime.Logging.Log.Error("script row refused:" + row.LuaID);
            }
        }

        return accepted;
    }

    /// <summary>The bundle's <c>armyList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<ArmyDS> GetArmyDataList() => DataCommon.getNonNullList(instance?._stuffData?.armyList);

    /// <summary>The bundle's <c>effectActionList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<EffectActionDS> GetEffectActionList() => DataCommon.getNonNullList(instance?._stuffData?.effectActionList);

    /// <summary>The bundle's <c>questList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<QuestDSClientData> GetQuestList() => DataCommon.getNonNullList(instance?._stuffData?.questList);

    /// <summary>The bundle's <c>questChapterList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<QuestChapterDSData> GetQuestChapterList() => DataCommon.getNonNullList(instance?._stuffData?.questChapterList);

    /// <summary>The bundle's <c>battleDetailDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<BattleDetailDS> GetBattleDetailList() => DataCommon.getNonNullList(instance?._stuffData?.battleDetailDSList);

    /// <summary>The bundle's <c>stackItemDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<StackItemDS> GetStackItemDsList() => DataCommon.getNonNullList(instance?._stuffData?.stackItemDSList);

    /// <summary>The bundle's <c>equipmentDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<EquipmentDS> GetEquipmentDsList() => DataCommon.getNonNullList(instance?._stuffData?.equipmentDSList);

    /// <summary>The bundle's <c>helpTipsDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<HelpTipsDS> GetHelpTipsDSList() => DataCommon.getNonNullList(instance?._stuffData?.helpTipsDSList);

    /// <summary>The bundle's <c>preciousDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<PreciousDS> GetPreciousDsList() => DataCommon.getNonNullList(instance?._stuffData?.preciousDSList);

    /// <summary>The bundle's <c>upstageDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<UpstageListDS> GetUpStageListDS() => DataCommon.getNonNullList(instance?._stuffData?.upstageDSList);

    /// <summary>The bundle's <c>accNameDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<AccNameRandomListDS> GetAccNameRandomListDSList() => DataCommon.getNonNullList(instance?._stuffData?.accNameDSList);

    /// <summary>The bundle's <c>growingDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<GrowingDS> GetGrowingDS() => DataCommon.getNonNullList(instance?._stuffData?.growingDSList);

    /// <summary>The bundle's <c>formationDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<FormationDS> GetFormationDsList() => DataCommon.getNonNullList(instance?._stuffData?.formationDSList);

    /// <summary>The bundle's <c>technologyDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<TechnologyDS> GetTechnologyDSList() => DataCommon.getNonNullList(instance?._stuffData?.technologyDSList);

    /// <summary>The bundle's <c>charUpReinDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<CharacterUpReinDS> GetCharUpReinDSList() => DataCommon.getNonNullList(instance?._stuffData?.charUpReinDSList);

    /// <summary>The bundle's <c>arenaDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<ArenaDS> GetArenaDsList() => DataCommon.getNonNullList(instance?._stuffData?.arenaDSList);

    /// <summary>The bundle's <c>conditionExpendListDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<ConditionExpendListDS> GetConditionExpendDSList() => DataCommon.getNonNullList(instance?._stuffData?.conditionExpendListDSList);

    /// <summary>The bundle's <c>eventSkillDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<EventSkillDS> GetEventSkillDsList() => DataCommon.getNonNullList(instance?._stuffData?.eventSkillDSList);

    /// <summary>The bundle's <c>armyDamageRelationDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<ArmyDamageRelationDS> GetArmyDamageRelationDS() => DataCommon.getNonNullList(instance?._stuffData?.armyDamageRelationDSList);

    /// <summary>The bundle's <c>memberShipDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<MembershipDS> GetMembershipDSList() => DataCommon.getNonNullList(instance?._stuffData?.memberShipDSList);

    /// <summary>The bundle's <c>itemSourceDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<ItemSourceDS> GetItemSourceDsList() => DataCommon.getNonNullList(instance?._stuffData?.itemSourceDSList);

    /// <summary>The bundle's <c>partnerLoveDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<PartnerLoveDS> GetPartnerLoveDsList() => DataCommon.getNonNullList(instance?._stuffData?.partnerLoveDSList);

    /// <summary>The bundle's <c>AchievementDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<AchievementDS> GetAchievementDSList() => DataCommon.getNonNullList(instance?._stuffData?.AchievementDSList);

    /// <summary>The bundle's <c>missionChapterDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<MissionChapterDS> GetMissionChapterDSList() => DataCommon.getNonNullList(instance?._stuffData?.missionChapterDSList);

    /// <summary>The bundle's <c>missionDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<MissionDS> GetMissionDSList() => DataCommon.getNonNullList(instance?._stuffData?.missionDSList);

    /// <summary>The bundle's <c>instructionsDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<InstructionsDS> GetInstructionsDSList() => DataCommon.getNonNullList(instance?._stuffData?.instructionsDSList);

    /// <summary>The bundle's <c>packsBoxDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<PacksBoxDS> GetPacksBoxDSList() => DataCommon.getNonNullList(instance?._stuffData?.packsBoxDSList);

    /// <summary>The bundle's <c>gachaDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<GachaDS> GetGachaDSList() => DataCommon.getNonNullList(instance?._stuffData?.gachaDSList);

    /// <summary>The bundle's <c>rechargeDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<RechargeDS> GetRechargeDSList() => DataCommon.getNonNullList(instance?._stuffData?.rechargeDSList);

    /// <summary>The bundle's <c>chargeShopDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<ChargeShopDS> GetChargeShopDSList() => DataCommon.getNonNullList(instance?._stuffData?.chargeShopDSList);

    /// <summary>The bundle's <c>mapWorldSettingDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<WorldSettingDS> GetWorldSettingDSList() => DataCommon.getNonNullList(instance?._stuffData?.mapWorldSettingDSList);

    /// <summary>The bundle's <c>mapWorldCityDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<WorldCityDS> GetWorldCityDSList() => DataCommon.getNonNullList(instance?._stuffData?.mapWorldCityDSList);

    /// <summary>The bundle's <c>mapWorldObjectDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<WorldMapObjectDS> GetWorldMapObjectDSList() => DataCommon.getNonNullList(instance?._stuffData?.mapWorldObjectDSList);

    /// <summary>The bundle's <c>eventRewardDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<EventReward> GetEventRewardDSList() => DataCommon.getNonNullList(instance?._stuffData?.eventRewardDSList);

    /// <summary>The bundle's <c>eventChapterDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<EventChapterDS> GetEventChapterDSList() => DataCommon.getNonNullList(instance?._stuffData?.eventChapterDSList);

    /// <summary>The bundle's <c>newbieDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<NewbieDS> GetNewbieDSList() => DataCommon.getNonNullList(instance?._stuffData?.newbieDSList);

    /// <summary>The bundle's <c>technologyTrainingDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<TechnologyTrainingDS> GetTechnologyTrainingDS() => DataCommon.getNonNullList(instance?._stuffData?.technologyTrainingDSList);

    /// <summary>The bundle's <c>unlockFunctionDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<UnlockFunctionDS> GetUnlockFunctionDSList() => DataCommon.getNonNullList(instance?._stuffData?.unlockFunctionDSList);

    /// <summary>The bundle's <c>clanTechnologyDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<ClanTechnologyDS> GetClanTechnologyDSList() => DataCommon.getNonNullList(instance?._stuffData?.clanTechnologyDSList);

    /// <summary>The bundle's <c>equipmentSkillDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<EquipmentSkillDS> GetEquipmentSkillDSList() => DataCommon.getNonNullList(instance?._stuffData?.equipmentSkillDSList);

    /// <summary>The bundle's <c>equipmentSkillGroupDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<EquipmentGroupSkillDS> GetEquipmentGroupSkillDSList() => DataCommon.getNonNullList(instance?._stuffData?.equipmentSkillGroupDSList);

    /// <summary>The bundle's <c>shopAriseDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<ShopAriseDS> GetShopAriseDSList() => DataCommon.getNonNullList(instance?._stuffData?.shopAriseDSList);

    /// <summary>The bundle's <c>eventBossDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<EventBossDS> GetEventBossDSList() => DataCommon.getNonNullList(instance?._stuffData?.eventBossDSList);

    /// <summary>The bundle's <c>questionnaireDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<QuestionnaireDS> GetQuestionnaireDSList() => DataCommon.getNonNullList(instance?._stuffData?.questionnaireDSList);

    /// <summary>The bundle's <c>questionnaireRewardDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<QuestionnaireRewardDS> GetQuestionnaireRewardDSList() => DataCommon.getNonNullList(instance?._stuffData?.questionnaireRewardDSList);

    /// <summary>The bundle's <c>loginBonusDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<LoginBonusDS> GetLoginBonusDSList() => DataCommon.getNonNullList(instance?._stuffData?.loginBonusDSList);

    /// <summary>The bundle's <c>loginBonusGroupDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<LoginBonusGroupDS> GetLoginBonusGroupDSList() => DataCommon.getNonNullList(instance?._stuffData?.loginBonusGroupDSList);

    /// <summary>The bundle's <c>clanMissionDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<ClanMissionDS> GetClanMissionDSList() => DataCommon.getNonNullList(instance?._stuffData?.clanMissionDSList);

    /// <summary>The bundle's <c>clanRankDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<ClanRankDS> GetClanRankDSList() => DataCommon.getNonNullList(instance?._stuffData?.clanRankDSList);

    /// <summary>The bundle's <c>fakeAccountDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<FakeAccountDS> GetFakeAccountDSList() => DataCommon.getNonNullList(instance?._stuffData?.fakeAccountDSList);

    /// <summary>The bundle's <c>leafletDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<LeafletDS> GetLeafletDSList() => DataCommon.getNonNullList(instance?._stuffData?.leafletDSList);

    /// <summary>The bundle's <c>enemyTeamSlotDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<EnemyTeamSlotDS> GetEnemyTeamSlotDSList() => DataCommon.getNonNullList(instance?._stuffData?.enemyTeamSlotDSList);

    /// <summary>The bundle's <c>gachaProbabilityDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<GachaProbabilityDS> GetGachaProbabilityDSList() => DataCommon.getNonNullList(instance?._stuffData?.gachaProbabilityDSList);

    /// <summary>The bundle's <c>questExtraDetailDSList</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<QuestExtraDetailDS> GetQuestExtraDetailDSList() => DataCommon.getNonNullList(instance?._stuffData?.questExtraDetailDSList);

    /// <summary>The bundle's <c>randomShopListDS</c> itself; a new empty list without a data manager or that list.</summary>
    public static List<RandomShopListDS> GetRandomShopListDSList() => DataCommon.getNonNullList(instance?._stuffData?.randomShopListDS);

    /// <summary>The arena data (the live list); a new empty list without a data manager.</summary>
    public static List<ArenaData> GetArenaDataList() => DataCommon.getNonNullList(instance?._arenaDataList);

    /// <summary>The announcements (the live list); a new empty list without a data manager.</summary>
    public static List<AnnouncementDS> GetAnnouncementDSList() => DataCommon.getNonNullList(instance?._annDSData);

    /// <summary>The player's accounts on every server (the live list); a new empty list without a data manager.</summary>
    public static List<AccountData> GetAllServerAccountDataList() => DataCommon.getNonNullList(instance?._AllServerAccountDataList);

    /// <summary>The strong enemies (the live list); a new empty list without a data manager.</summary>
    public static List<StrongEnemyData> GetStrongEnemyDataList() => DataCommon.getNonNullList(instance?._StrongEnemyDataList);
}
