using Ferrum.Foundation.Util;
using Ferrum.Client.Net;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Timing;

/// <summary>
/// A dedicated reply handler: decodes the body as <typeparamref name="T"/> and merges it. It catches nothing, so a
/// failure leaves <see cref="ReadPacket"/> and, in a group, keeps the waker after it from running.
/// </summary>
public abstract class CBHandleRecord<T> : CBHandleBase
    where T : class
{
    /// <inheritdoc/>
    public override void ReadPacket(byte[] msg) => Handle(RecordCodec.Decode<T>(msg));

    /// <summary>Merges one decoded record.</summary>
    protected abstract void Handle(T list);

    /// <summary>The live data model.</summary>
    protected static DataManager Data =>
        DataManager.instance ?? throw new InvalidOperationException("a reply arrived after the data model was destroyed");
}

/// <summary>The static table patch.</summary>
public sealed class CBHandleDSStuff : CBHandleBase
{
    /// <inheritdoc/>
    public override void ReadPacket(byte[] msg)
    {
        Log.Info("CBHandleDSStuff|" + Clock.RealTime);
        var stuff = RecordCodec.Decode<DSStuff>(msg);
        var length = msg.Length;
        var data = DataManager.instance ?? throw new InvalidOperationException("a table patch arrived after the data model was destroyed");
        data.UpdateStuffData(stuff).SetCB_End(_ =>
        {
            Log.Info("CBHandleDSStuff " + length);
            NetworkManager.DataRequestHandle(0);
        });
    }
}

/// <summary>The login reply: server clock and version, the global settings, then the login event.</summary>
public sealed class CBHandleLogin : CBHandleRecord<LoginResponse>
{
    /// <inheritdoc/>
    protected override void Handle(LoginResponse list)
    {
        Data.UpdateServerTime(list);
        Data.UpdateServerVersion(list.versionNumber);
        Data.UpdateGlobalSettingsClient(list.setting!);
        NetworkManager.LoginHandle(0);
    }
}

/// <summary>The end of the asset synchronisation: opens the send gate whatever the code.</summary>
public sealed class CBHandleLoginFinish : CBHandleRecord<ReturnCode>
{
    /// <inheritdoc/>
    protected override void Handle(ReturnCode list)
    {
        Log.Info("return code is : " + list.code);
        NetworkManager.LoginFinishHandle(list.code);
    }
}

/// <summary>The account record.</summary>
public sealed class CBHandleUpdateAccountData : CBHandleRecord<AccountData>
{
    /// <inheritdoc/>
    protected override void Handle(AccountData list)
    {
        Log.Info("acct:" + list.UID);
        Data.UpdateAccountData(list);
    }
}

/// <summary>The account's calculated attributes.</summary>
public sealed class CBHandleUpdateAccountCalcAttri : CBHandleRecord<AccountCalcAttri>
{
    /// <inheritdoc/>
    protected override void Handle(AccountCalcAttri list) => Data.UpdateAccountCalcAttri(list);
}

/// <summary>The quest-end reply, to its event.</summary>
public sealed class CBHandleResponseEndQuest : CBHandleRecord<ResponseEndQuest>
{
    /// <inheritdoc/>
    protected override void Handle(ResponseEndQuest list) => NetworkManager.ResponseEndQuestHandle(list);
}

/// <summary>The characters.</summary>
public sealed class CBHandleCharacterInsList : CBHandleRecord<CharacterInsList>
{
    /// <inheritdoc/>
    protected override void Handle(CharacterInsList list) => Data.UpdateCharInsList(list.ownerUID, list.charInsList, list.deletedList);
}

/// <summary>The team slots, one log line each.</summary>
public sealed class CBHandleTeamSlotList : CBHandleRecord<TeamSlotList>
{
    /// <inheritdoc/>
    protected override void Handle(TeamSlotList list)
    {
        foreach (var slot in list.teamSlotList ?? [])
        {
            Log.Info(" list.teamSlotList:" + slot.UID + " TeamUID:" + slot.TeamUID + " positionID:" + slot.positionID + " ObjectUID:" + slot.ObjectUID);
        }

        Data.UpdateTeamSlotList(list.ownerUID, list.teamSlotList, list.deletedList);
    }
}

/// <summary>The stack items.</summary>
public sealed class CBHandleItemInsList : CBHandleRecord<ItemInsList>
{
    /// <inheritdoc/>
    protected override void Handle(ItemInsList list) => Data.UpdateItemInsList(list.ownerUID, list.itemInsList, list.deletedList);
}

/// <summary>The teams, then their slots.</summary>
public sealed class CBHandleTeamList : CBHandleRecord<TeamList>
{
    /// <inheritdoc/>
    protected override void Handle(TeamList list)
    {
        Data.UpdateTeamList(list.ownerUID, list.teamList, null);
        Data.UpdateTeamSlotList(list.ownerUID, list.teamSlotList, null);
    }
}

/// <summary>The equipment.</summary>
public sealed class CBHandleEquipmentInsList : CBHandleRecord<EquipmentInsList>
{
    /// <inheritdoc/>
    protected override void Handle(EquipmentInsList list)
    {
        Log.Info(list.equipInsList is null ? "CBHandleEquipmentInsList null" : "CBHandleEquipmentInsList:" + list.equipInsList.Count);
        Data.UpdateEQInsList(list.ownerUID, list.equipInsList, list.deletedList);
    }
}

/// <summary>The precious items.</summary>
public sealed class CBHandlePreciousInsList : CBHandleRecord<PreciousInsList>
{
    /// <inheritdoc/>
    protected override void Handle(PreciousInsList list) => Data.UpdatePreciousInsList(list.ownerUID, list.preciousInsList, list.deletedList);
}

/// <summary>The collection.</summary>
public sealed class CBHandleCollectionList : CBHandleRecord<CollectionList>
{
    /// <inheritdoc/>
    protected override void Handle(CollectionList list) => Data.UpdateCollectionList(list.ownerUID, list.collectionList, list.deletedList);
}

/// <summary>The quest history.</summary>
public sealed class CBHandleQuestHistoryList : CBHandleRecord<QuestHistoryList>
{
    /// <inheritdoc/>
    protected override void Handle(QuestHistoryList list) => Data.UpdateQuestHistoryList(list.ownerUID, list.questHistoryList, list.deletedList);
}

/// <summary>The quest chapter history.</summary>
public sealed class CBHandleQuestChapterHistoryList : CBHandleRecord<QuestChapterHistoryList>
{
    /// <inheritdoc/>
    protected override void Handle(QuestChapterHistoryList list) => Data.UpdateQuestChapterHistoryList(list.ownerUID, list.questHistoryList, list.deletedList);
}

/// <summary>The PVP rank list, to its event.</summary>
public sealed class CBHandleGetPvpRankInfo : CBHandleRecord<ResponsePvpRankInfoList>
{
    /// <inheritdoc/>
    protected override void Handle(ResponsePvpRankInfoList list) => NetworkManager.ResponsePvpRankInfoListHandle(list);
}

/// <summary>The arena data.</summary>
public sealed class CBHandleUpdateArenaDataList : CBHandleRecord<ArenaDataList>
{
    /// <inheritdoc/>
    protected override void Handle(ArenaDataList list) => Data.UpdateArenaData(list.ownerUID, list.arenaDataList, list.deleteList);
}

/// <summary>The arena opponents, to their event.</summary>
public sealed class CBHandleArenaEnemy : CBHandleRecord<ResponseArenaEnemy>
{
    /// <inheritdoc/>
    protected override void Handle(ResponseArenaEnemy list) => NetworkManager.ResponseArenaEnemyHandle(list);
}

/// <summary>The battle records.</summary>
public sealed class CBHandleBattleRecordList : CBHandleRecord<BattleRecordList>
{
    /// <inheritdoc/>
    protected override void Handle(BattleRecordList list) => Data.UpdateBattleRecord(list.list);
}

/// <summary>The stack items a move to the top changed.</summary>
public sealed class CBHandleToTopStackItem : CBHandleRecord<ResponseToTopStackItem>
{
    /// <inheritdoc/>
    protected override void Handle(ResponseToTopStackItem list) => Data.UpdateItemInsList(0, list.updatedStackItems, null);
}

/// <summary>The item-use reply, to its event.</summary>
public sealed class CBHandleItemUse : CBHandleRecord<ResponseItemUse>
{
    /// <inheritdoc/>
    protected override void Handle(ResponseItemUse list) => NetworkManager.ResponseItemUseHandle(list);
}

/// <summary>The item-sale reply, to its event.</summary>
public sealed class CBHandleSellItem : CBHandleRecord<ResponseSellItem>
{
    /// <inheritdoc/>
    protected override void Handle(ResponseSellItem list) => NetworkManager.ResponseSellItemHandle(list);
}

/// <summary>The technologies.</summary>
public sealed class CBHandleTechnologyInsList : CBHandleRecord<TechnologyInsList>
{
    /// <inheritdoc/>
    protected override void Handle(TechnologyInsList list) => Data.UpdateTechInsList(list.ownerUID, list.techList, null);
}

/// <summary>The buildings.</summary>
public sealed class CBHandleBuildingInsList : CBHandleRecord<BuildingInsList>
{
    /// <inheritdoc/>
    protected override void Handle(BuildingInsList list) => Data.UpdateBuildingInsList(list.ownerUID, list.buildingInsList);
}

/// <summary>A building action's reply: the items it used, then the building.</summary>
public sealed class CBHandleBuildingAction : CBHandleRecord<ResponseBuildingAction>
{
    /// <inheritdoc/>
    protected override void Handle(ResponseBuildingAction list)
    {
        Log.Info(CJSONConvet.SerializeForLog(list));
        Data.UpdateItemInsList(0, list.stackItemInstanceList, null);
        Data.UpdateBuildingInsList(0, list.resultIns);
    }
}

/// <summary>The buildings whose production finished.</summary>
public sealed class CBHandleBuildingProduceFinish : CBHandleRecord<BuildingInsList>
{
    /// <inheritdoc/>
    protected override void Handle(BuildingInsList list)
    {
        Log.Info(CJSONConvet.SerializeForLog(list));
        Data.UpdateBuildingInsList(0, list.buildingInsList);
    }
}

/// <summary>The event skills.</summary>
public sealed class CBHandleEventSkillInsList : CBHandleRecord<EventSkillInsList>
{
    /// <inheritdoc/>
    protected override void Handle(EventSkillInsList list) => Data.UpdateEventInsList(list.ownerUID, list.eventInsList, null);
}

/// <summary>The formations.</summary>
public sealed class CBHandleFormationInsList : CBHandleRecord<FormationInsList>
{
    /// <inheritdoc/>
    protected override void Handle(FormationInsList list) => Data.UpdateFormationInsList(list.ownerUID, list.formationInsList, null);
}

/// <summary>A chat message the player sent.</summary>
public sealed class CBHandleResponseChatMsg : CBHandleRecord<ResponseChatMsg>
{
    /// <inheritdoc/>
    protected override void Handle(ResponseChatMsg list) => Data.UpdateChatMsgList(list);
}

/// <summary>A pushed chat message.</summary>
public sealed class CBHandleChatMsg : CBHandleRecord<ChatMsg>
{
    /// <inheritdoc/>
    protected override void Handle(ChatMsg list) => Data.UpdateGetChatMsgList(list, true);
}

/// <summary>The chat history.</summary>
public sealed class CBHandleChatMsgList : CBHandleRecord<ChatMsgList>
{
    /// <inheritdoc/>
    protected override void Handle(ChatMsgList list) => Data.GetChatMsgList(list);
}

/// <summary>A marquee line.</summary>
public sealed class CBHandleResponseRunHorse : CBHandleRecord<ResponseRunHorse>
{
    /// <inheritdoc/>
    protected override void Handle(ResponseRunHorse list)
    {
        Log.Info("CBHandleResponseRunHorse " + list.runHorseLine?.descriptionID);
        Data.GetResponseRunHorse(list);
    }
}

/// <summary>A character whose affection changed.</summary>
public sealed class CBHandleCharacterLoveAction : CBHandleRecord<ResponseCharacterLoveAction>
{
    /// <inheritdoc/>
    protected override void Handle(ResponseCharacterLoveAction list)
    {
        if (list.result is not null)
        {
            Data.UpdateCharInsList(0, [list.result], null);
        }
    }
}

/// <summary>The purchase history.</summary>
public sealed class CBHandlePurchaseHistoryList : CBHandleRecord<PurchaseHistoryList>
{
    /// <inheritdoc/>
    protected override void Handle(PurchaseHistoryList list)
    {
        Log.Info(list.purchaseHistoryList is null ? "CBHandlePurchaseHistory null " : "CBHandlePurchaseHistory: " + list.purchaseHistoryList.Count);
        Data.UpdatePurchaseHistoryList(list.ownerUID, list.purchaseHistoryList, list.deletedList);
    }
}

/// <summary>The points.</summary>
public sealed class CBHandlePointInsList : CBHandleRecord<PointList>
{
    /// <inheritdoc/>
    protected override void Handle(PointList list) => Data.UpdatePointInsList(list.ownerUID, list.pointInsList, list.deletedList);
}

/// <summary>The event periods.</summary>
public sealed class CBHandleEventPeriodList : CBHandleRecord<EventPeriodList>
{
    /// <inheritdoc/>
    protected override void Handle(EventPeriodList list) => Data.UpdateEventPeriod(list.events);
}

/// <summary>The mission records.</summary>
public sealed class CBHandleMissionRecordList : CBHandleRecord<MissionRecordList>
{
    /// <inheritdoc/>
    protected override void Handle(MissionRecordList list) => Data.UpdateMissionRecordList(list);
}

/// <summary>The premium currency.</summary>
public sealed class CBHandleGMoneyData : CBHandleRecord<GMoneyData>
{
    /// <inheritdoc/>
    protected override void Handle(GMoneyData list) => Data.UpdateGmoneyData(list);
}

/// <summary>The shop entries.</summary>
public sealed class CBHandleShopInsList : CBHandleRecord<ShopInsList>
{
    /// <inheritdoc/>
    protected override void Handle(ShopInsList list)
    {
        Log.Info("CBHandleShopInsList");
        if (list.shopInsList is not null)
        {
            Log.Info("CBHandleShopInsList add:" + list.shopInsList.Count);
        }

        if (list.deleteList is not null)
        {
            Log.Info("CBHandleShopInsList del: " + list.deleteList.Count);
        }

        Data.UpdateShopInsList(list.ownerUID, list.shopInsList, list.deleteList);
    }
}

/// <summary>The world-map window: objects, teams, bounds and deletions.</summary>
public sealed class CBHandleMapObjectInsList : CBHandleRecord<MapObjectInsList>
{
    /// <inheritdoc/>
    protected override void Handle(MapObjectInsList list) => Data.UpdateMapObjList(
        list.objList, list.nearbyTeamList, list.selfTeamList, list.responseType,
        list.minViewCenterPosX, list.maxViewCenterPosX, list.minViewCenterPosY, list.maxViewCenterPosY,
        list.delMapObjectUIDList, list.delTeamUIDList);
}

/// <summary>The world-map attacks.</summary>
public sealed class CBHandleMapAttackInfoList : CBHandleRecord<MapAttackInfoList>
{
    /// <inheritdoc/>
    protected override void Handle(MapAttackInfoList list)
    {
        Log.Error("CBHandleMapAttackInfoList");
        Log.Info(list.infoList is null ? " BBBBBBBBBBB list.infoList null" : " BBBBBBBBBBB list.infoList:" + list.infoList.Count);
        Log.Info(list.deleteList is null ? " BBBBBBBBBBB list.deleteList null" : " BBBBBBBBBBB list.deleteList:" + list.deleteList.Count);
        Data.UpdateMapAttackInfoList(list.infoList, list.deleteList);
    }
}

/// <summary>A friend-list change.</summary>
public sealed class CBHandleFriendSync : CBHandleRecord<FriendDataSync>
{
    /// <inheritdoc/>
    protected override void Handle(FriendDataSync list) => Data.UpdateFriendList(list.friendList, list.delFriendList, list.fdDetailsList);
}

/// <summary>A mailbox change.</summary>
public sealed class CBHandleMailSync : CBHandleRecord<MailDataSync>
{
    /// <inheritdoc/>
    protected override void Handle(MailDataSync list) => Data.UpdateMailList(list.newMailList, list.mailRemoveList);
}

/// <summary>The technology trainings.</summary>
public sealed class CBHandleTechTrainList : CBHandleRecord<TechTrainList>
{
    // The deletions are passed so finished trainings leave the list.
    /// <inheritdoc/>
    protected override void Handle(TechTrainList list) => Data.UpdateTechTrainingInsList(list.ownerUID, list.techTrainInsList, list.deletedList);
}

/// <summary>A training reply; an absent result still updates with an empty list.</summary>
public sealed class CBHandleResponseTechnologyTraining : CBHandleRecord<ResponseTechnologyTraining>
{
    /// <inheritdoc/>
    protected override void Handle(ResponseTechnologyTraining list) =>
        Data.UpdateTechTrainingInsList(0, list.result is null ? [] : [list.result], null);
}

/// <summary>The buff items; an absent list changes nothing.</summary>
public sealed class CBBuffItemInsList : CBHandleRecord<BuffItemInsList>
{
    /// <inheritdoc/>
    protected override void Handle(BuffItemInsList list)
    {
        if (list.buffItemInsList is null)
        {
            Log.Info("CBBuffItemInsList: null");
            return;
        }

        Log.Info("CBBuffItemInsList:" + list.buffItemInsList.Count);
        Data.UpdateBuffItemInsList(list.ownerUID, list.buffItemInsList);
    }
}

/// <summary>A quest-sweep reply.</summary>
public sealed class CBHandleResponseQuestMop : CBHandleRecord<ResponseQuestMop>
{
    /// <inheritdoc/>
    protected override void Handle(ResponseQuestMop list)
    {
        Log.Info("ResponseQuestMop response: \n" + CJSONConvet.SerializeForLog(list));
        Data.OnResponseQuestMop(list);
    }
}

/// <summary>The saved world-map positions.</summary>
public sealed class CBHandleWorldMapSavePositionList : CBHandleRecord<WorldMapSavePositionList>
{
    /// <inheritdoc/>
    protected override void Handle(WorldMapSavePositionList list) => Data.UpdateWorldMapSavePositionList(list.ownerUID, list.savedList, list.deletedList);
}

/// <summary>A ranking: decoded only, so a malformed one keeps its waits from waking.</summary>
public sealed class CBHandleRanking : CBHandleRecord<ResponseRanking>
{
    /// <inheritdoc/>
    protected override void Handle(ResponseRanking list)
    {
    }
}

/// <summary>The login-bonus state.</summary>
public sealed class CBHandleResponseCheckLoginBonus : CBHandleRecord<ResponseCheckLoginBonus>
{
    /// <inheritdoc/>
    protected override void Handle(ResponseCheckLoginBonus list)
    {
        Log.Info("CBHandleResponseCheckLoginBonus response: \n" + CJSONConvet.SerializeForLog(list));
        Log.Info("CBHandleResponseCheckLoginBonus before: \n" + CJSONConvet.SerializeForLog(DataManager.GetLoginBonusRecordList()));
        Data.UpdateLoginBonusRecordList(list.loginBonusRecordList, null);
        Log.Info("CBHandleResponseCheckLoginBonus after: \n" + CJSONConvet.SerializeForLog(DataManager.GetLoginBonusRecordList()));
    }
}

/// <summary>A shop reply.</summary>
public sealed class CBHandleResponseShopInstance : CBHandleRecord<ResponseShopInstance>
{
    /// <inheritdoc/>
    protected override void Handle(ResponseShopInstance list)
    {
        Log.Info("CBHandleResponseShopInstance response: \n" + CJSONConvet.SerializeForLog(list));
        Data.OnResponseShopInstance(list);
    }
}

/// <summary>A strong-enemy prize, to its event.</summary>
public sealed class CBHandleResponseStrongEnemyPrize : CBHandleRecord<ResponseStrongEnemyPrize>
{
    /// <inheritdoc/>
    protected override void Handle(ResponseStrongEnemyPrize list) => NetworkManager.ResponseStrongEnemyPrizeHandle(list);
}

/// <summary>The strong-enemy battles.</summary>
public sealed class CBHandleResponseStrongEnemyBattleInfoList : CBHandleRecord<StrongEnemyBattleInfoList>
{
    /// <inheritdoc/>
    protected override void Handle(StrongEnemyBattleInfoList list) => Data.UpdateStrongEnemyBattleInfoList(list.addBattleList, list.deleteBattleList);
}

/// <summary>The strong enemies.</summary>
public sealed class CBHandleResponseStrongEnemyDataList : CBHandleRecord<StrongEnemyDataList>
{
    /// <inheritdoc/>
    protected override void Handle(StrongEnemyDataList list) => Data.UpdateStrongEnemyList(list.addStrongEnemyList, list.deleteStrongEnemyList);
}

/// <summary>A hit on a strong enemy, to its event.</summary>
public sealed class CBHandleResponseHitStrongEnemy : CBHandleRecord<ResponseHitStrongEnemy>
{
    /// <inheritdoc/>
    protected override void Handle(ResponseHitStrongEnemy list) => NetworkManager.ResponseHitStrongEnemyHandle(list);
}

/// <summary>The strong-enemy battle reports.</summary>
public sealed class CBHandleResponseStrongEnemyBattleReportList : CBHandleRecord<StrongEnemyBattleReportList>
{
    /// <inheritdoc/>
    protected override void Handle(StrongEnemyBattleReportList list) => Data.UpdateStrongEnemyBattleInfoList(list.addReportList, null);
}

/// <summary>The recharges that pay double.</summary>
public sealed class CBHandleDoublePayRechargeIDList : CBHandleRecord<ResponseDoublePay>
{
    /// <inheritdoc/>
    protected override void Handle(ResponseDoublePay list)
    {
        Log.Info("CBHandleDoublePayRechargeIDList: " + CJSONConvet.SerializeForLog(list));
        Data.UpdateDoublePayRechargeIDList(list.rechargeIDList ?? []);
    }
}

/// <summary>The accounts related to a platform login, and the tables shown before login.</summary>
public sealed class CBHandleResponseVTSDKRelatedAcc : CBHandleRecord<ResponseVTSDKRelatedAcc>
{
    /// <inheritdoc/>
    protected override void Handle(ResponseVTSDKRelatedAcc list)
    {
        Log.Info("CBHandleResponseVTSDKRelatedAcc: " + CJSONConvet.SerializeForLog(list));
        NetSessionHooks.Current?.cancelErrorEvent();
        Data.UpdatePreLoginDSStuff(list.charDSList, list.buffItemDSList);
        Data.UpdateAllServerAccountDataList(list.acctList);
    }
}
