/*
 * Maps the names of server messages to handlers, and supplies the raisers that tell subscribers
 * about replies. FillHandlerTable copies the rows of BuildHandlerTable into a dictionary; a row
 * changes the data model, wakes waits for the reply, or does both in that order. Clan and error
 * replies are handled by static methods here, which reach the model through Data. The public
 * static raisers go through Live, most by a private instance method, and end in DataManager.Raise.
 * Class-level events take their subscribers from Statics, the others from fields of the live
 * manager, so the two groups of subscriptions are held in different places.
 */
using Ferrum.Client.Net;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

/// <summary>The reply-handler table and the raisers its handlers call.</summary>
public sealed partial class NetworkManager
{
    /// <summary>The name of the error reply; its waits are woken by the error entry itself.</summary>
    internal const string ErrorCodeDataName = nameof(ErrorCodeData);

    /// <summary>
    /// The table as built, in its order: every name the server may send and what changes the client's state. Waits
    /// add wakers for further names at run time.
    /// </summary>
    internal static IEnumerable<(string Name, CBHandleBase Handler)> BuildHandlerTable()
    {
        // As an iterator this builds nothing until it is enumerated, and a second enumeration
        // makes new handler objects. A name may appear in one row only, because FillHandlerTable
        // adds the rows with Dictionary.Add.
        yield return (nameof(DSStuff), new CBHandleDSStuff());
        // No GResponse waker is paired with this row: HandleErrorCode calls GRespondTrigger
        // itself, after the error event has been raised.
        yield return (ErrorCodeDataName, new CBHandleAction<ErrorCodeData>(HandleErrorCode, wakesWaits: true));
        // This key and the next are literals, not type names, so renaming a record type does not
        // affect them.
        yield return ("CB_LoginSuccess", new CBHandleLogin());
        yield return ("CB_FinishAssetsSync", new CBHandleLoginFinish());
        yield return Both<AccountData>(new CBHandleUpdateAccountData());
        yield return Both<AccountCalcAttri>(new CBHandleUpdateAccountCalcAttri());
        yield return Waker<ResponseStartQuest>();
        yield return Both<ResponseEndQuest>(new CBHandleResponseEndQuest());
        yield return Waker<ResponsePvpFightResult>();
        yield return Waker<ResponseGetQuestChapterReward>();
        yield return Own<CharacterInsList>(new CBHandleCharacterInsList());
        yield return Own<TeamSlotList>(new CBHandleTeamSlotList());
        yield return Own<ItemInsList>(new CBHandleItemInsList());
        yield return Both<TeamList>(new CBHandleTeamList());
        yield return Own<EquipmentInsList>(new CBHandleEquipmentInsList());
        yield return Own<PreciousInsList>(new CBHandlePreciousInsList());
        yield return Own<CollectionList>(new CBHandleCollectionList());
        yield return Both<QuestHistoryList>(new CBHandleQuestHistoryList());
        yield return Own<QuestChapterHistoryList>(new CBHandleQuestChapterHistoryList());
        yield return Waker<ResponseCharAction>();
        yield return Waker<ResponseEnhanceCharacter>();
        // This row does not raise ResponsePvpFightEvent; that happens when ResponsePvpFightHandle
        // is called. The rows of ResponseManualPvpFight and ResponseArenaBattle work the same way.
        yield return Waker<ResponsePvpFight>();
        yield return Waker<ResponseEndPvpFight>();
        yield return Own<ResponsePvpRankInfoList>(new CBHandleGetPvpRankInfo());
        yield return Waker<ResponseManualPvpFight>();
        yield return Waker<ResponseEndManualPvp>();
        yield return Own<ArenaDataList>(new CBHandleUpdateArenaDataList());
        yield return Own<ResponseArenaEnemy>(new CBHandleArenaEnemy());
        yield return Waker<ResponseArenaBattle>();
        yield return Waker<ResponseEndArenaBattle>();
        yield return Own<BattleRecordList>(new CBHandleBattleRecordList());
        yield return Both<ResponseToTopStackItem>(new CBHandleToTopStackItem());
        yield return Both<ResponseItemUse>(new CBHandleItemUse());
        yield return Waker<ResponseOpenPackBox>();
        yield return Both<ResponseSellItem>(new CBHandleSellItem());
        yield return Own<TechnologyInsList>(new CBHandleTechnologyInsList());
        yield return Own<BuildingInsList>(new CBHandleBuildingInsList());
        yield return Both<ResponseBuildingAction>(new CBHandleBuildingAction());
        yield return ("CB_BuildingProduceFinish", new CBHandleBuildingProduceFinish());
        yield return Waker<ResponsePreciousAction>();
        yield return Own<EventSkillInsList>(new CBHandleEventSkillInsList());
        yield return Waker<ResponseEventSkillAction>();
        yield return Own<FormationInsList>(new CBHandleFormationInsList());
        yield return Waker<ResponseFormationAction>();
        yield return Own<ResponseChatMsg>(new CBHandleResponseChatMsg());
        yield return Own<ChatMsg>(new CBHandleChatMsg());
        yield return Own<ChatMsgList>(new CBHandleChatMsgList());
        yield return Own<ResponseRunHorse>(new CBHandleResponseRunHorse());
        yield return Both<ResponseCharacterLoveAction>(new CBHandleCharacterLoveAction());
        yield return Own<PurchaseHistoryList>(new CBHandlePurchaseHistoryList());
        yield return Own<PointList>(new CBHandlePointInsList());
        yield return Own<EventPeriodList>(new CBHandleEventPeriodList());
        yield return Waker<ResponsePurchase>();
        yield return Waker<ResponseGacha>();
        yield return Own<MissionRecordList>(new CBHandleMissionRecordList());
        // Mission gifts only wake waits here. ResponseMissionGiftEvent is raised through
        // ResponseMissionGiftHandle, so receiving this reply does not by itself reach the event's
        // subscribers.
        yield return Waker<ResponseMissionGift>();
        yield return Waker<ResponseAchivementGift>();
        yield return Own<GMoneyData>(new CBHandleGMoneyData());
        yield return Own<ShopInsList>(new CBHandleShopInsList());
        yield return Both<MapObjectInsList>(new CBHandleMapObjectInsList());
        yield return Both<MapAttackInfoList>(new CBHandleMapAttackInfoList());
        // Four pushes carry the same body as MapObjectInsList and need the same model update, so
        // that handler is registered under five names in all, with a separate object for each.
        foreach (var push in (string[])["CB_MapObjectList", "CB_UpdateMapZoneData", "CB_WarNotification", "CB_RandomCityRelocationResult"])
        {
            // Only the Handler half of the tuple is taken. Its Name half would be
            // "MapObjectInsList", which already has a row, and adding it again would make
            // FillHandlerTable throw.
            yield return (push, Both<MapObjectInsList>(new CBHandleMapObjectInsList()).Handler);
        }

        yield return Waker<ResponseSelfMapCity>();
        yield return Waker<ResponseMapAction>();
        // The four friend pushes share one body type, so the type name could not tell them apart.
        foreach (var push in (string[])["CB_AddFriendRecord", "CB_ChangFriendRecord", "CB_RemoveFriendRecord", "CB_AddFriendDetails"])
        {
            // Built by hand instead of with Both, because the waker must be given the push name,
            // for example "CB_AddFriendRecord", and not the name of FriendDataSync. The model
            // handler still comes first.
            yield return (push, new CBHandles(new CBHandleFriendSync(), GResponseWithName<FriendDataSync>(push)));
        }

        foreach (var push in (string[])["CB_AddMail", "CB_RemoveMail", "CB_GiftBox", "CB_ReadMail"])
        {
            // Same shape as the friend pushes: one body type, MailDataSync, under four names, with
            // a waker made for the particular push name.
            yield return (push, new CBHandles(new CBHandleMailSync(), GResponseWithName<MailDataSync>(push)));
        }

        yield return Own<TechTrainList>(new CBHandleTechTrainList());
        yield return Both<ResponseTechnologyTraining>(new CBHandleResponseTechnologyTraining());
        yield return Own<BuffItemInsList>(new CBBuffItemInsList());
        yield return Both<ResponseQuestMop>(new CBHandleResponseQuestMop());
        // The key differs from the body's type name, ClanDataSync, so Clan<T> does not fit. The
        // literal occurs twice, as the key and as the waker's name, and both must be changed
        // together.
        yield return ("CB_AddGuild", new CBHandles(new CBHandleAction<ClanDataSync>(Handle_CB_AddGuild), GResponseWithName<ClanDataSync>("CB_AddGuild")));
        yield return Clan<ClanDetail>(Handle_CB_ClanDetail);
        yield return Clan<ClanMissionList>(Handle_CB_ClanMissionList);
        yield return Clan<ClanMemberList>(Handle_CB_ClanMemberList);
        yield return Clan<ClanInvitationList>(Handle_CB_ClanInvitationList);
        yield return Clan<ClanHelpRequestList>(Handle_CB_ClanHelpRequestList);
        yield return Clan<ClanActivityLogList>(Handle_CB_ClanActivityLogList);
        yield return Clan<ClanActivityLog>(Handle_CB_ClanActivityLog);
        yield return Clan<ClanInstance>(Handle_CB_ClanInstance);
        yield return Own<WorldMapSavePositionList>(new CBHandleWorldMapSavePositionList());
        yield return Both<ResponseRanking>(new CBHandleRanking());
        yield return Both<ResponseCheckLoginBonus>(new CBHandleResponseCheckLoginBonus());
        yield return Both<ResponseShopInstance>(new CBHandleResponseShopInstance());
        yield return Waker<ResponseQuestResetCompleteCount>();
        // The body type is ResponseStrongEnemyPrize but the row is keyed by the push name, so the
        // name that Both derives from the type is dropped.
        yield return ("CB_ReadStrongEnemyFinalResult", Both<ResponseStrongEnemyPrize>(new CBHandleResponseStrongEnemyPrize()).Handler);
        yield return Both<StrongEnemyBattleInfoList>(new CBHandleResponseStrongEnemyBattleInfoList());
        yield return Both<StrongEnemyDataList>(new CBHandleResponseStrongEnemyDataList());
        // StrongEnemyDataList can arrive under its type name, in the row above, or under this push
        // name; both update the model through the same kind of handler.
        yield return ("CB_StrongEnemyList", Both<StrongEnemyDataList>(new CBHandleResponseStrongEnemyDataList()).Handler);
        yield return Both<ResponseHitStrongEnemy>(new CBHandleResponseHitStrongEnemy());
        yield return Both<StrongEnemyBattleReportList>(new CBHandleResponseStrongEnemyBattleReportList());
        yield return Own<ResponseDoublePay>(new CBHandleDoublePayRechargeIDList());
        // Unlike the other clan rows this one has no GResponse waker: it passes the list to the
        // data model and does nothing more for waits.
        yield return ("CB_FullClanTechnologyList", new CBHandleAction<ClanTechnologyIDList>(Handle_CB_ClanTechnologyIDList));
        yield return Both<ResponseVTSDKRelatedAcc>(new CBHandleResponseVTSDKRelatedAcc());
    }

    /// <summary>
    /// Registers a handler without a waker, under the simple type name: Own&lt;ItemInsList&gt;
    /// gives the key "ItemInsList", without a namespace. Renaming the record changes the key, which
    /// must match the name the server sends.
    /// </summary>
    private static (string Name, CBHandleBase Handler) Own<T>(CBHandleBase handler) => (typeof(T).Name, handler);

    /// <summary>
    /// For replies that change nothing in the client's state from this table: whoever waits for the
    /// reply gets it and must act on the body.
    /// </summary>
    private static (string Name, CBHandleBase Handler) Waker<T>() => (typeof(T).Name, GResponse<T>());

    // The data model first: a body it cannot take wakes no wait.
    private static (string Name, CBHandleBase Handler) Both<T>(CBHandleBase handler) => (typeof(T).Name, new CBHandles(handler, GResponse<T>()));

    /// <summary>
    /// Wraps a typed method as a handler and hands it to Both, so
    /// Clan&lt;ClanDetail&gt;(Handle_CB_ClanDetail) is keyed "ClanDetail", updates the model and
    /// then wakes the waits.
    /// </summary>
    private static (string Name, CBHandleBase Handler) Clan<T>(Action<T> handle) => Both<T>(new CBHandleAction<T>(handle));

    /// <summary>
    /// Expects a map that holds none of the table's names yet; filling the same map twice fails on
    /// the first row.
    /// </summary>
    private static void FillHandlerTable(Dictionary<string, CBHandleBase> map)
    {
        foreach (var (name, handler) in BuildHandlerTable())
        {
            // Add is stricter than the indexer: a duplicate name throws an ArgumentException
            // instead of silently replacing the earlier handler.
            map.Add(name, handler);
        }
    }

    /// <summary>
    /// Looked up afresh on each use instead of being cached, so a handler works on the current data
    /// model. Without one it throws InvalidOperationException, which ends the handler before any
    /// update.
    /// </summary>
    private static DataManager Data =>
        DataManager.instance ?? throw new InvalidOperationException("a reply arrived after the data model was destroyed");

    /// <summary>
    /// The order matters: subscribers of errorReplyEvent, and the error box for code 1, come before
    /// the waits on the error reply are woken.
    /// </summary>
    private static void HandleErrorCode(ErrorCodeData error)
    {
        Log.Error("error:" + error.code + "|" + error.description);
        ErrorHandle(error.code, error.description);
        GRespondTrigger(ErrorCodeDataName, error);
    }

    /// <summary>
    /// A null body is still stored as lastClanData, but totalClanCount then keeps its previous
    /// value, since there is no count to read.
    /// </summary>
    private static void Handle_CB_AddGuild(ClanDataSync clan)
    {
        Log.Info("clan:" + CJSONConvet.SerializeForLog(clan));
        var data = Data;
        data.lastClanData = clan;
        if (clan is not null)
        {
            data.totalClanCount = clan.totalClanCount;
        }
    }

    /// <summary>
    /// The log entry is written before Data is read, so the body is on record even when no data
    /// model exists and the update throws.
    /// </summary>
    private static void Handle_CB_ClanDetail(ClanDetail detail)
    {
        Log.Info("ClanDetail:" + CJSONConvet.SerializeForLog(detail));
        Data.UpdateClanDetail(detail);
    }

    private static void Handle_CB_ClanMissionList(ClanMissionList list) => Data.UpdateClanMissionList(list);

    private static void Handle_CB_ClanMemberList(ClanMemberList list) => Data.UpdateClanMemberList(list);

    private static void Handle_CB_ClanInvitationList(ClanInvitationList list) => Data.UpdateClanInvitationList(list);

    /// <summary>
    /// Subscribers are told first, so one that reads the data model in its handler still sees the
    /// previous help requests. The event is also raised when the model is gone, because Data is
    /// read only afterwards.
    /// </summary>
    private static void Handle_CB_ClanHelpRequestList(ClanHelpRequestList list)
    {
        Live.HandleClanHelpRequestList(list);
        Data.UpdateClanHelpRequestList(list);
    }

    private static void Handle_CB_ClanActivityLogList(ClanActivityLogList list) => Data.UpdateClanActivityLogList(list);

    private static void Handle_CB_ClanActivityLog(ClanActivityLog log) => Data.UpdateClanActivityLog(log);

    private static void Handle_CB_ClanInstance(ClanInstance clan) => Data.UpdateClanInstance(clan);

    /// <summary>
    /// Reached through the key "CB_FullClanTechnologyList", not through the name of its body type.
    /// </summary>
    private static void Handle_CB_ClanTechnologyIDList(ClanTechnologyIDList list) => Data.UpdateClanTechnologyIDList(list);

    /// <summary>Raises <see cref="loginReplyEvent"/> with <paramref name="code"/>.</summary>
    public static void LoginHandle(int code) => Live.HandleLoginReply(code);

    /// <summary>Raises <see cref="requestDataReplyEvent"/> with <paramref name="code"/>.</summary>
    public static void DataRequestHandle(int code) => Live.HandleDataRequestReply(code);

    /// <summary>Opens the send gate, then raises <see cref="syncFinishedEvent"/> with <paramref name="code"/>.</summary>
    public static void LoginFinishHandle(long code) => Live.HandleLoginFinish(code);

    /// <summary>Logs an error reply; code 1 shows the error box, whose closing logs out; every code raises <see cref="errorReplyEvent"/>.</summary>
    public static void ErrorHandle(long code, string? desc) => Live.HandleError(code, desc ?? string.Empty);

    /// <summary>Raises <see cref="ResponsePvpRankInfoListEvent"/>.</summary>
    public static void ResponsePvpRankInfoListHandle(ResponsePvpRankInfoList msg) => Live.HandleResponsePvpRankInfoList(msg);

    /// <summary>Raises <see cref="ResponseArenaEnemyEvent"/>.</summary>
    public static void ResponseArenaEnemyHandle(ResponseArenaEnemy msg) => Live.HandleResponseArenaEnemy(msg);

    /// <summary>Raises <see cref="ResponseItemUseEvent"/>.</summary>
    public static void ResponseItemUseHandle(ResponseItemUse msg) => Live.HandleResponseItemUse(msg);

    /// <summary>Raises <see cref="ResponseSellItemEvent"/>.</summary>
    public static void ResponseSellItemHandle(ResponseSellItem msg) => Live.HandleResponseSellItem(msg);

    /// <summary>Raises <see cref="ResponseEndQuestEvent"/>.</summary>
    public static void ResponseEndQuestHandle(ResponseEndQuest msg) => Live.HandleResponseEndQuest(msg);

    /// <summary>Raises <see cref="ResponseHitStrongEnemyEvent"/>.</summary>
    public static void ResponseHitStrongEnemyHandle(ResponseHitStrongEnemy msg) => Live.HandleResponseHitStrongEnemy(msg);

    /// <summary>Raises <see cref="ResponseStrongEnemyPrizeEvent"/>.</summary>
    public static void ResponseStrongEnemyPrizeHandle(ResponseStrongEnemyPrize msg) => Live.HandleResponseStrongEnemyPrize(msg);

    /// <summary>Raises <see cref="ResponseManualPvpFightEvent"/>.</summary>
    public static void ResponseManualPvpFightHandle(ResponseManualPvpFight msg) => Live.HandleResponseManualPvpFight(msg);

    /// <summary>Raises <see cref="ResponsePvpFightEvent"/>.</summary>
    public static void ResponsePvpFightHandle(ResponsePvpFight msg) => Live.HandleResponsePvpFight(msg);

    /// <summary>Raises <see cref="ResponseArenaBattleEvent"/>.</summary>
    public static void ResponseArenaBattleHandle(ResponseArenaBattle msg) => Live.HandleResponseArenaBattle(msg);

    /// <summary>Raises <see cref="startQuestReplyEvent"/>; called by scripts.</summary>
    public static void StartQuestHandle(int code) => Live.HandleStartQuestReply(code);

    /// <summary>Raises <see cref="endQuestReplyEvent"/>; called by scripts.</summary>
    public static void EndQuestHandle(int code) => Live.HandleEndQuestReply(code);

    /// <summary>Raises <see cref="requestBattleReplayReplyEvent"/>; called by scripts.</summary>
    public static void ReplayBattleHandle(int code) => Live.HandleReplayBattleReply(code);

    /// <summary>Raises <see cref="requestSyncBattleReplyEvent"/>; called by scripts.</summary>
    public static void StartSyncBattleHandle() => Live.HandleStartSyncBattleReply();

    /// <summary>Raises <see cref="ResponseMissionGiftEvent"/>; called by scripts.</summary>
    public static void ResponseMissionGiftHandle(ResponseMissionGift msg) => Live.HandleResponseMissionGift(msg);

    /// <summary>Raises <see cref="GetGiftRequestReplyEvent"/>; called by scripts.</summary>
    public static void GetGiftRequestReplyHandle(MailDataSync msg)
    {
        // The value is discarded; Live is read only for the effect of its getter, so this raiser
        // goes through it as those that call an instance method do. The event itself needs only
        // Statics.
        _ = Live;
        DataManager.Raise(Statics.GetGiftRequestReplyEvent, msg);
    }

    /// <summary>Raises <see cref="MailSendRequestReplyEvent"/>; called by scripts.</summary>
    public static void MailSentRequestReplyHandle(long requestType)
    {
        // As in GetGiftRequestReplyHandle, Live is read for its getter alone and the subscribers
        // come from Statics.
        _ = Live;
        DataManager.Raise(Statics.MailSendRequestReplyEvent, requestType);
    }

    /// <summary>Raises <see cref="SearchFriendEvent"/>; called by scripts.</summary>
    public static void SearchFriendHandle(FriendDataSync msg) => Live.HandleSearchFriend(msg);

    /// <summary>Raises <see cref="PokeFriendEvent"/>; called by scripts.</summary>
    public static void PokeFriendHandle(FriendDataSync msg) => Live.HandlePokeFriend(msg);

    /// <summary>Raises <see cref="ResponseSerialCodeEvent"/>; called by scripts.</summary>
    public static void ResponseSerialCodeHandle(ResponseSerialCode msg) => Live.HandleResponseSerialCode(msg);

    /// <summary>
    /// LoginHandle passes an int, which widens to the event's long with its value and sign
    /// unchanged: -1 stays -1.
    /// </summary>
    private void HandleLoginReply(long code) => DataManager.Raise(Statics.loginReplyEvent, code);

    private void HandleDataRequestReply(long code) => DataManager.Raise(Statics.requestDataReplyEvent, code);

    /// <summary>
    /// The code is passed on without being examined, so the gate opens whatever its value.
    /// </summary>
    private void HandleLoginFinish(long code)
    {
        // Must come before the raise: a subscriber may send requests from its handler, and the
        // gate has to be open by then.
        NetClient.instance.isFinishSyncAsset = true;
        DataManager.Raise(Statics.syncFinishedEvent, code);
    }

    /// <summary>
    /// Code 1 gives a log entry, the error box and the event; another code, say 5, gives only the
    /// log entry and the event.
    /// </summary>
    private void HandleError(long code, string desc)
    {
        Log.Info("Handle Error code = " + code + " | desc = " + desc);
        if (code == 1)
        {
            // The callback runs when the box reports its end, not here, so this method goes on to
            // raise the event without waiting for the player.
            Common.ShowErrorBox(1, desc).SetCB_End(closed =>
            {
                if (closed)
                {
                    // DelayLogout rather than Logout lets the current frame finish before the
                    // session is torn down. With no hooks installed, closing the box logs nobody
                    // out.
                    NetSessionHooks.Current?.DelayLogout();
                }
            });
        }

        DataManager.Raise(Statics.errorReplyEvent, code, desc);
    }

    /// <summary>
    /// The subscribers live in a field of this manager, so only those who subscribed on this
    /// instance are reached. The field is null while nobody has subscribed.
    /// </summary>
    private void HandleResponsePvpRankInfoList(ResponsePvpRankInfoList msg) => DataManager.Raise(ResponsePvpRankInfoListEventHandlers, msg);

    private void HandleResponseArenaEnemy(ResponseArenaEnemy msg) => DataManager.Raise(ResponseArenaEnemyEventHandlers, msg);

    private void HandleResponseItemUse(ResponseItemUse msg) => DataManager.Raise(ResponseItemUseEventHandlers, msg);

    private void HandleResponseSellItem(ResponseSellItem msg) => DataManager.Raise(ResponseSellItemEventHandlers, msg);

    private void HandleResponseEndQuest(ResponseEndQuest msg) => DataManager.Raise(ResponseEndQuestEventHandlers, msg);

    private void HandleClanHelpRequestList(ClanHelpRequestList msg) => DataManager.Raise(CB_ClanHelpRequestListEventHandlers, msg);

    /// <summary>
    /// An instance method, yet its subscribers come from Statics: they belong to the host and not
    /// to this manager object.
    /// </summary>
    private void HandleResponseHitStrongEnemy(ResponseHitStrongEnemy msg) => DataManager.Raise(Statics.ResponseHitStrongEnemyEvent, msg);

    private void HandleResponseStrongEnemyPrize(ResponseStrongEnemyPrize msg) => DataManager.Raise(Statics.ResponseStrongEnemyPrizeEvent, msg);

    private void HandleResponseManualPvpFight(ResponseManualPvpFight msg) => DataManager.Raise(ResponseManualPvpFightEventHandlers, msg);

    private void HandleResponsePvpFight(ResponsePvpFight msg) => DataManager.Raise(ResponsePvpFightEventHandlers, msg);

    private void HandleResponseArenaBattle(ResponseArenaBattle msg) => DataManager.Raise(ResponseArenaBattleEventHandlers, msg);

    private void HandleStartQuestReply(long code) => DataManager.Raise(Statics.startQuestReplyEvent, code);

    private void HandleEndQuestReply(long code) => DataManager.Raise(Statics.endQuestReplyEvent, code);

    private void HandleReplayBattleReply(long code) => DataManager.Raise(Statics.requestBattleReplayReplyEvent, code);

    /// <summary>
    /// The only event raised here without an argument; subscribers learn that the reply came and
    /// nothing about its content.
    /// </summary>
    private void HandleStartSyncBattleReply() => DataManager.Raise(Statics.requestSyncBattleReplyEvent);

    private void HandleResponseMissionGift(ResponseMissionGift msg) => DataManager.Raise(Statics.ResponseMissionGiftEvent, msg);

    private void HandleSearchFriend(FriendDataSync msg) => DataManager.Raise(Statics.SearchFriendEvent, msg);

    private void HandlePokeFriend(FriendDataSync msg) => DataManager.Raise(Statics.PokeFriendEvent, msg);

    private void HandleResponseSerialCode(ResponseSerialCode msg) => DataManager.Raise(Statics.ResponseSerialCodeEvent, msg);
}
