using System.Collections.ObjectModel;

namespace Ferrum.Client.Lua;

/// <summary>
/// The generic instances that scripts may close through <c>CS.generic</c>: every record type of the lists below
/// with the tuple look-ups of <see cref="LuaCallCsCommon"/> over the five key kinds, the list append and the five
/// generic network operations. The host adds these types to every VM's allow-list.
/// </summary>
public static class LuaGenericSet
{
    /// <summary>The key kinds, in the order the look-ups combine them.</summary>
    public static readonly ReadOnlyCollection<Type> KeyKinds = new([typeof(int), typeof(long), typeof(string), typeof(float), typeof(bool)]);

    /// <summary>The table rows and table records (67), then the player, social, battle-record and message records (53).</summary>
    public static readonly ReadOnlyCollection<Type> RecordTypes = new(
    [
        typeof(global::Ferrum.Protocol.DSUpdateTime),
        typeof(global::Ferrum.BattleEngine.Data.CharacterDS),
        typeof(global::Ferrum.Protocol.CharacterDetailsDS),
        typeof(global::Ferrum.Protocol.BuffItemDS),
        typeof(global::Ferrum.Protocol.BuildingDS),
        typeof(global::Ferrum.Protocol.DescriptionDS),
        typeof(global::Ferrum.BattleEngine.Data.SkillDetailDS),
        typeof(global::Ferrum.Protocol.SkillListDS),
        typeof(global::Ferrum.BattleEngine.Data.SkillStatusDS),
        typeof(global::Ferrum.BattleEngine.Data.SkillConditionDS),
        typeof(global::Ferrum.Protocol.CommonLuaFunction),
        typeof(global::Ferrum.BattleEngine.Data.ArmyDS),
        typeof(global::Ferrum.Protocol.EffectActionDS),
        typeof(global::Ferrum.BattleEngine.Data.QuestDSClientData),
        typeof(global::Ferrum.Protocol.QuestChapterDSData),
        typeof(global::Ferrum.BattleEngine.Data.BattleDetailDS),
        typeof(global::Ferrum.Protocol.StackItemDS),
        typeof(global::Ferrum.BattleEngine.Data.EquipmentDS),
        typeof(global::Ferrum.Protocol.HelpTipsDS),
        typeof(global::Ferrum.BattleEngine.Data.PreciousDS),
        typeof(global::Ferrum.Protocol.UpstageListDS),
        typeof(global::Ferrum.Protocol.AccNameRandomListDS),
        typeof(global::Ferrum.Protocol.GrowingDS),
        typeof(global::Ferrum.BattleEngine.Data.FormationDS),
        typeof(global::Ferrum.Protocol.TechnologyDS),
        typeof(global::Ferrum.Protocol.CharacterUpReinDS),
        typeof(global::Ferrum.Protocol.ArenaDS),
        typeof(global::Ferrum.Protocol.ConditionExpendListDS),
        typeof(global::Ferrum.Protocol.EventSkillDS),
        typeof(global::Ferrum.BattleEngine.Data.ArmyDamageRelationDS),
        typeof(global::Ferrum.Protocol.MembershipDS),
        typeof(global::Ferrum.Protocol.ItemSourceDS),
        typeof(global::Ferrum.Protocol.PartnerLoveDS),
        typeof(global::Ferrum.Protocol.AchievementDS),
        typeof(global::Ferrum.Protocol.MissionChapterDS),
        typeof(global::Ferrum.Protocol.MissionDS),
        typeof(global::Ferrum.Protocol.InstructionsDS),
        typeof(global::Ferrum.Protocol.PacksBoxDS),
        typeof(global::Ferrum.Protocol.GachaDS),
        typeof(global::Ferrum.Protocol.RechargeDS),
        typeof(global::Ferrum.Protocol.ChargeShopDS),
        typeof(global::Ferrum.Protocol.WorldSettingDS),
        typeof(global::Ferrum.Protocol.WorldCityDS),
        typeof(global::Ferrum.Protocol.WorldMapObjectDS),
        typeof(global::Ferrum.Protocol.EventReward),
        typeof(global::Ferrum.Protocol.EventChapterDS),
        typeof(global::Ferrum.Protocol.NewbieDS),
        typeof(global::Ferrum.Protocol.TechnologyTrainingDS),
        typeof(global::Ferrum.Protocol.ExtraBonusDS),
        typeof(global::Ferrum.Protocol.UnlockFunctionDS),
        typeof(global::Ferrum.Protocol.ClanTechnologyDS),
        typeof(global::Ferrum.Protocol.EquipmentSkillDS),
        typeof(global::Ferrum.Protocol.EquipmentGroupSkillDS),
        typeof(global::Ferrum.Protocol.ShopAriseDS),
        typeof(global::Ferrum.Protocol.EventBossDS),
        typeof(global::Ferrum.Protocol.QuestionnaireDS),
        typeof(global::Ferrum.Protocol.QuestionnaireRewardDS),
        typeof(global::Ferrum.Protocol.LoginBonusDS),
        typeof(global::Ferrum.Protocol.LoginBonusGroupDS),
        typeof(global::Ferrum.Protocol.ClanMissionDS),
        typeof(global::Ferrum.Protocol.ClanRankDS),
        typeof(global::Ferrum.Protocol.FakeAccountDS),
        typeof(global::Ferrum.Protocol.LeafletDS),
        typeof(global::Ferrum.Protocol.EnemyTeamSlotDS),
        typeof(global::Ferrum.Protocol.GachaProbabilityDS),
        typeof(global::Ferrum.Protocol.QuestExtraDetailDS),
        typeof(global::Ferrum.Protocol.RandomShopListDS),
        typeof(global::Ferrum.BattleEngine.Data.CharacterInstance),
        typeof(global::Ferrum.Protocol.TeamSlot),
        typeof(global::Ferrum.Protocol.TeamInstance),
        typeof(global::Ferrum.BattleEngine.Data.EquipmentInstance),
        typeof(global::Ferrum.Protocol.StackItemInstance),
        typeof(global::Ferrum.BattleEngine.Data.PreciousInstance),
        typeof(global::Ferrum.Protocol.Collection),
        typeof(global::Ferrum.Protocol.QuestHistory),
        typeof(global::Ferrum.Protocol.QuestChapterHistory),
        typeof(global::Ferrum.Protocol.TechnologyInstance),
        typeof(global::Ferrum.Protocol.BuildingInstance),
        typeof(global::Ferrum.Protocol.EventSkillInstance),
        typeof(global::Ferrum.Protocol.FormationInstance),
        typeof(global::Ferrum.Protocol.ShopInstance),
        typeof(global::Ferrum.Protocol.BuffItemInstance),
        typeof(global::Ferrum.Protocol.LoginBonusRecord),
        typeof(global::Ferrum.Protocol.MapAttackInformation),
        typeof(global::Ferrum.Protocol.WorldMapSavePosition),
        typeof(global::Ferrum.Protocol.WorldMapObject),
        typeof(global::Ferrum.Protocol.AccountData),
        typeof(global::Ferrum.Protocol.ResponseChatMsg),
        typeof(global::Ferrum.Protocol.ChatMsg),
        typeof(global::Ferrum.Protocol.ArenaData),
        typeof(global::Ferrum.Protocol.RobotPartsInstance),
        typeof(global::Ferrum.Protocol.RobotInstance),
        typeof(global::Ferrum.Protocol.WeaponInstance),
        typeof(global::Ferrum.Protocol.HelperRobot),
        typeof(global::Ferrum.Protocol.FriendRecord),
        typeof(global::Ferrum.Protocol.FriendDetails),
        typeof(global::Ferrum.Protocol.MailBox),
        typeof(global::Ferrum.Protocol.TechnologyTrainingIntance),
        typeof(global::Ferrum.Protocol.PurchaseHistory),
        typeof(global::Ferrum.Protocol.GuildData),
        typeof(global::Ferrum.Protocol.GuildMemberData),
        typeof(global::Ferrum.Protocol.Point),
        typeof(global::Ferrum.Protocol.EventPeriod),
        typeof(global::Ferrum.Protocol.BattleRecordSlim),
        typeof(global::Ferrum.Protocol.PlayerRecord),
        typeof(global::Ferrum.Protocol.PvpRankInfo),
        typeof(global::Ferrum.Protocol.StrongEnemyData),
        typeof(global::Ferrum.Protocol.StrongEnemyBattleInfo),
        typeof(global::Ferrum.Protocol.StrongEnemyBattleReport),
        typeof(global::Ferrum.Protocol.StrongEnemyMVPRank),
        typeof(global::Ferrum.Protocol.ResponseRanking),
        typeof(global::Ferrum.Protocol.ClanMissionIns),
        typeof(global::Ferrum.Protocol.ClanMemberSync),
        typeof(global::Ferrum.Protocol.ClanDetail),
        typeof(global::Ferrum.Protocol.ClanHelpRequest),
        typeof(global::Ferrum.Protocol.ClanHelpRequestRecord),
        typeof(global::Ferrum.Protocol.ClanActivityLog),
        typeof(global::Ferrum.Protocol.RobotSettingSave),
        typeof(global::Ferrum.Protocol.TeamSettingSave),
        typeof(global::Ferrum.Protocol.NormalExpeditionData),
    ]);

    /// <summary>The generic network operations that scripts close with a record type.</summary>
    public static readonly ReadOnlyCollection<string> NetworkOperations = new(
    [
        "NetClient.Serial", "NetClient.SendMsg", "NetworkManager.GetOneTimeRespondLCB_WithName", "NetworkManager.GetOneTimeRespondLCB",
        "NetworkManager.RemoveOneTimeRespondLCB",
    ]);

    /// <summary>The allow-list entries of the record types: their full names.</summary>
    public static IEnumerable<string> AllowEntries => RecordTypes.Select(static t => t.FullName!);

    /// <summary>The assemblies that hold the record types.</summary>
    public static IEnumerable<System.Reflection.Assembly> Assemblies => RecordTypes.Select(static t => t.Assembly).Distinct();
}
