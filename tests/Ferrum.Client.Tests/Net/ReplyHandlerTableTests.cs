/*
 * Checks the table that maps reply names to handlers: its names and order, which entries wake
 * one-time waits, and, for chosen entries, how data updates, events, waits and message boxes
 * follow one another. A typical test creates a TestHost, touches NetworkManager.instance,
 * registers waits or event handlers, and then passes encoded bytes straight to an entry's
 * ReadPacket, so no server connection is involved. Rows drives the first two tests, and the others
 * each take up one behaviour. The managers keep shared state, so accounts, fakes and waits must be
 * in place before the packet is read. FakeBoxes replaces the message boxes and lets a test answer
 * them.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.Client.Tests.Data;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Net;

/// <summary>
/// xunit does not run classes of one collection in parallel with each other, which matters here
/// because the tests work on static managers and replace static members.
/// </summary>
[Collection(LanguageCollection.Name)]
public sealed class ReplyHandlerTableTests
{
    // name, record type, waits woken ("-" for none); the table's order.
    private static readonly string[] Rows =
    [
        "DSStuff DSStuff -", "ErrorCodeData ErrorCodeData ErrorCodeData", "CB_LoginSuccess LoginResponse -", "CB_FinishAssetsSync ReturnCode -",
        "AccountData AccountData AccountData", "AccountCalcAttri AccountCalcAttri AccountCalcAttri", "ResponseStartQuest ResponseStartQuest ResponseStartQuest",
        "ResponseEndQuest ResponseEndQuest ResponseEndQuest", "ResponsePvpFightResult ResponsePvpFightResult ResponsePvpFightResult",
        "ResponseGetQuestChapterReward ResponseGetQuestChapterReward ResponseGetQuestChapterReward", "CharacterInsList CharacterInsList -",
        "TeamSlotList TeamSlotList -", "ItemInsList ItemInsList -", "TeamList TeamList TeamList", "EquipmentInsList EquipmentInsList -",
        "PreciousInsList PreciousInsList -", "CollectionList CollectionList -", "QuestHistoryList QuestHistoryList QuestHistoryList",
        "QuestChapterHistoryList QuestChapterHistoryList -", "ResponseCharAction ResponseCharAction ResponseCharAction",
        "ResponseEnhanceCharacter ResponseEnhanceCharacter ResponseEnhanceCharacter", "ResponsePvpFight ResponsePvpFight ResponsePvpFight",
        "ResponseEndPvpFight ResponseEndPvpFight ResponseEndPvpFight", "ResponsePvpRankInfoList ResponsePvpRankInfoList -",
        "ResponseManualPvpFight ResponseManualPvpFight ResponseManualPvpFight", "ResponseEndManualPvp ResponseEndManualPvp ResponseEndManualPvp",
        "ArenaDataList ArenaDataList -", "ResponseArenaEnemy ResponseArenaEnemy -", "ResponseArenaBattle ResponseArenaBattle ResponseArenaBattle",
        "ResponseEndArenaBattle ResponseEndArenaBattle ResponseEndArenaBattle", "BattleRecordList BattleRecordList -",
        "ResponseToTopStackItem ResponseToTopStackItem ResponseToTopStackItem", "ResponseItemUse ResponseItemUse ResponseItemUse",
        "ResponseOpenPackBox ResponseOpenPackBox ResponseOpenPackBox", "ResponseSellItem ResponseSellItem ResponseSellItem",
        "TechnologyInsList TechnologyInsList -", "BuildingInsList BuildingInsList -", "ResponseBuildingAction ResponseBuildingAction ResponseBuildingAction",
        "CB_BuildingProduceFinish BuildingInsList -", "ResponsePreciousAction ResponsePreciousAction ResponsePreciousAction",
        "EventSkillInsList EventSkillInsList -", "ResponseEventSkillAction ResponseEventSkillAction ResponseEventSkillAction",
        "FormationInsList FormationInsList -", "ResponseFormationAction ResponseFormationAction ResponseFormationAction",
        "ResponseChatMsg ResponseChatMsg -", "ChatMsg ChatMsg -", "ChatMsgList ChatMsgList -", "ResponseRunHorse ResponseRunHorse -",
        "ResponseCharacterLoveAction ResponseCharacterLoveAction ResponseCharacterLoveAction", "PurchaseHistoryList PurchaseHistoryList -",
        "PointList PointList -", "EventPeriodList EventPeriodList -", "ResponsePurchase ResponsePurchase ResponsePurchase",
        "ResponseGacha ResponseGacha ResponseGacha", "MissionRecordList MissionRecordList -", "ResponseMissionGift ResponseMissionGift ResponseMissionGift",
        "ResponseAchivementGift ResponseAchivementGift ResponseAchivementGift", "GMoneyData GMoneyData -", "ShopInsList ShopInsList -",
        "MapObjectInsList MapObjectInsList MapObjectInsList", "MapAttackInfoList MapAttackInfoList MapAttackInfoList",
        "CB_MapObjectList MapObjectInsList MapObjectInsList", "CB_UpdateMapZoneData MapObjectInsList MapObjectInsList",
        "CB_WarNotification MapObjectInsList MapObjectInsList", "CB_RandomCityRelocationResult MapObjectInsList MapObjectInsList",
        "ResponseSelfMapCity ResponseSelfMapCity ResponseSelfMapCity", "ResponseMapAction ResponseMapAction ResponseMapAction",
        "CB_AddFriendRecord FriendDataSync CB_AddFriendRecord", "CB_ChangFriendRecord FriendDataSync CB_ChangFriendRecord",
        "CB_RemoveFriendRecord FriendDataSync CB_RemoveFriendRecord", "CB_AddFriendDetails FriendDataSync CB_AddFriendDetails",
        "CB_AddMail MailDataSync CB_AddMail", "CB_RemoveMail MailDataSync CB_RemoveMail", "CB_GiftBox MailDataSync CB_GiftBox",
        "CB_ReadMail MailDataSync CB_ReadMail", "TechTrainList TechTrainList -",
        "ResponseTechnologyTraining ResponseTechnologyTraining ResponseTechnologyTraining", "BuffItemInsList BuffItemInsList -",
        "ResponseQuestMop ResponseQuestMop ResponseQuestMop", "CB_AddGuild ClanDataSync CB_AddGuild", "ClanDetail ClanDetail ClanDetail",
        "ClanMissionList ClanMissionList ClanMissionList", "ClanMemberList ClanMemberList ClanMemberList",
        "ClanInvitationList ClanInvitationList ClanInvitationList", "ClanHelpRequestList ClanHelpRequestList ClanHelpRequestList",
        "ClanActivityLogList ClanActivityLogList ClanActivityLogList", "ClanActivityLog ClanActivityLog ClanActivityLog",
        "ClanInstance ClanInstance ClanInstance", "WorldMapSavePositionList WorldMapSavePositionList -",
        "ResponseRanking ResponseRanking ResponseRanking", "ResponseCheckLoginBonus ResponseCheckLoginBonus ResponseCheckLoginBonus",
        "ResponseShopInstance ResponseShopInstance ResponseShopInstance",
        "ResponseQuestResetCompleteCount ResponseQuestResetCompleteCount ResponseQuestResetCompleteCount",
        "CB_ReadStrongEnemyFinalResult ResponseStrongEnemyPrize ResponseStrongEnemyPrize",
        "StrongEnemyBattleInfoList StrongEnemyBattleInfoList StrongEnemyBattleInfoList", "StrongEnemyDataList StrongEnemyDataList StrongEnemyDataList",
        "CB_StrongEnemyList StrongEnemyDataList StrongEnemyDataList", "ResponseHitStrongEnemy ResponseHitStrongEnemy ResponseHitStrongEnemy",
        "StrongEnemyBattleReportList StrongEnemyBattleReportList StrongEnemyBattleReportList", "ResponseDoublePay ResponseDoublePay -",
        "CB_FullClanTechnologyList ClanTechnologyIDList -", "ResponseVTSDKRelatedAcc ResponseVTSDKRelatedAcc ResponseVTSDKRelatedAcc",
    ];

    /// <summary>
    /// Takes the record name from a row's second column, since an entry's own name may differ from
    /// its record: CB_WarNotification carries a MapObjectInsList. An unknown name throws with that
    /// name as its message.
    /// </summary>
    private static Type RecordType(string name) => RecordRegistry.Shared.TypeOf(name) ?? throw new InvalidOperationException(name);

    /// <summary>
    /// Adding, removing or moving an entry means changing Rows, and the three counts below have to
    /// be brought into line with it.
    /// </summary>
    [Fact]
    public void Init_BuildsThe102EntriesInOrder_WithTheirCompositionCounts()
    {
        using var host = new TestHost();
        _ = NetworkManager.instance;
        // Made a list because it is walked several times below.
        var table = NetworkManager.BuildHandlerTable().ToList();
        Assert.Equal(Rows.Select(r => r.Split(' ')[0]), table.Select(e => e.Name));
        // The map in use must hold the same names in the same order as the freshly built table, so
        // its enumeration order is part of what is tested.
        Assert.Equal(Rows.Select(r => r.Split(' ')[0]), NetworkManager.packetCallBackMap.Keys);

        var grouped = table.Count(e => e.Handler is CBHandles);
        // ErrorCodeData wakes waits too but is taken out by name, so it falls into the remainder
        // of the count below.
        var wakerAlone = table.Count(e => e.Handler is not CBHandles && e.Handler.WakesWaits && e.Name != "ErrorCodeData");
        // The order is remainder, lone wakers, grouped entries, and 35 + 22 + 45 makes 102. The 35
        // are the 34 rows marked "-" plus ErrorCodeData.
        Assert.Equal((35, 22, 45), (table.Count - grouped - wakerAlone, wakerAlone, grouped));
        // Zip would stop silently at the shorter side; the name comparison above has already shown
        // that both have the same length.
        foreach (var (row, entry) in Rows.Zip(table))
        {
            // Exactly one of the two may hold: either the row ends in "-" or the handler wakes
            // waits. The row serves as the failure message.
            Assert.True(row.EndsWith(" -", StringComparison.Ordinal) != entry.Handler.WakesWaits, row);
        }
    }

    /// <summary>
    /// The wait is registered under the third column, which need not be the entry's name:
    /// CB_StrongEnemyList must wake the waits on StrongEnemyDataList. Rows marked "-" are skipped.
    /// </summary>
    [Fact]
    public void EveryWakingEntry_WakesTheWaitsOfItsNamedName_WithARecordOfItsType()
    {
        using var host = new TestHost();
        _ = NetworkManager.instance;
        var dm = DataManager.instance!;
        dm.UpdateAccountData(new AccountData { UID = 5 });
        foreach (var row in Rows.Where(r => !r.EndsWith(" -", StringComparison.Ordinal)))
        {
            var (name, type, wait) = (row.Split(' ')[0], RecordType(row.Split(' ')[1]), row.Split(' ')[2]);
            object? got = null;
            // Registered anew for each row because a wait is used up by its first reply. Several
            // rows share the name MapObjectInsList, and each of them needs a wait of its own.
            NetworkManager.GetOneTimeRespondLCB_WithName_Type(wait, type).SetCB_End(r => got = r);
            // A record with default values is enough, as the test looks at the waking and the type
            // and not at the content.
            NetworkManager.packetCallBackMap[name].ReadPacket(RecordCodec.Encode(Activator.CreateInstance(type)!));
            // Compares the exact type, so neither a missing reply nor a record of a derived type
            // passes.
            Assert.True(got is not null && got.GetType() == type, row);
        }
    }

    /// <summary>
    /// This entry's row is marked "-": the push changes the data model but leaves waits alone, even
    /// one registered under the very same name.
    /// </summary>
    [Fact]
    public void CharacterInsListPush_UpdatesTheList_AndAWaitOnItsNameStaysRegistered()
    {
        using var host = new TestHost();
        _ = NetworkManager.instance;
        var fired = false;
        var wait = NetworkManager.GetOneTimeRespondLCB_WithName_Type("CharacterInsList", typeof(CharacterInsList));
        wait.SetCB_End(_ => fired = true);
        NetworkManager.packetCallBackMap["CharacterInsList"].ReadPacket(RecordCodec.Encode(
            new CharacterInsList { ownerUID = 0, charInsList = [new CharacterInstance { UID = 11 }] }));
        Assert.False(fired);
        Assert.Equal([11L], DataManager.GetCharInsList().Select(c => c.UID));
        // Removal answers true because the wait is still there, which shows it was neither fired
        // nor dropped by the push.
        Assert.True(NetworkManager.RemoveOneTimeRespondLCB_WithName("CharacterInsList", wait));
    }

    /// <summary>
    /// One body fills two parts of the data model and serves two waits on the same name.
    /// </summary>
    [Fact]
    public void TeamList_UpdatesTeamsThenSlots_ThenEachWaitGetsARecordOfItsOwn()
    {
        using var host = new TestHost();
        _ = NetworkManager.instance;
        var seen = new List<string>();
        DataManager.instance!.UpdateAccountData(new AccountData { UID = 5 });
        var records = new List<TeamList>();
        // Both waits are registered before the single packet, and both must be called by it.
        NetworkManager.GetOneTimeRespondLCB_WithName<TeamList>("TeamList").SetCB_End(r => { seen.Add("wait"); records.Add(r); });
        NetworkManager.GetOneTimeRespondLCB_WithName<TeamList>("TeamList").SetCB_End(r => records.Add(r));
        NetworkManager.packetCallBackMap["TeamList"].ReadPacket(RecordCodec.Encode(new TeamList
        {
            ownerUID = 5,
            teamList = [new TeamInstance { UID = 3 }],
            teamSlotList = [new TeamSlot { UID = 4, TeamUID = 3 }],
        }));
        Assert.Equal([3L], DataManager.GetTeamInsList().Select(t => t.UID));
        // The slot arrives inside the TeamList body and not in a TeamSlotList of its own, yet must
        // be found by its UID, 4.
        Assert.True(DataManager.GetTeamSlotUIDMap().ContainsKey(4));
        Assert.Equal(2, records.Count);
        // If the handler passed one decoded record to the model and to the waits, the model's team
        // would turn up in a wait's list. Keeping them apart means that a caller who changes its
        // reply does not change the model.
        Assert.DoesNotContain(DataManager.GetTeamInsList()[0], records.SelectMany(r => r.teamList!));
    }

    /// <summary>
    /// Three listeners are attached and two may be called: the event first, then the wait on the
    /// record's name.
    /// </summary>
    [Fact]
    public void StrongEnemyFinalResult_RaisesItsEvent_AndWakesThePrizeWaits()
    {
        using var host = new TestHost();
        _ = NetworkManager.instance;
        var order = new List<string>();
        NetworkManager.ResponseStrongEnemyPrizeEvent += _ => order.Add("event");
        NetworkManager.GetOneTimeRespondLCB_WithName<ResponseStrongEnemyPrize>("ResponseStrongEnemyPrize").SetCB_End(_ => order.Add("wait"));
        // This is the negative case. The entry wakes waits under ResponseStrongEnemyPrize, not
        // under its own name, so "own name" must be absent from the list.
        NetworkManager.GetOneTimeRespondLCB_WithName_Type("CB_ReadStrongEnemyFinalResult", typeof(ResponseStrongEnemyPrize)).SetCB_End(_ => order.Add("own name"));
        NetworkManager.packetCallBackMap["CB_ReadStrongEnemyFinalResult"].ReadPacket(RecordCodec.Encode(new ResponseStrongEnemyPrize()));
        Assert.Equal(["event", "wait"], order);
    }

    /// <summary>
    /// The box text comes from a template in which {0} takes the code and {1} the description.
    /// ERR_Known is found in the map and replaced by its text, while ERR_Missing has no entry and
    /// appears as the key itself.
    /// </summary>
    [Fact]
    public void ShowErrorBox_FillsTheErrorText_WithTheCodeAndTheLookedUpDescription()
    {
        using var host = new TestHost();
        var boxes = new FakeBoxes();
        // Set before the call, so that the texts land in the fake's list.
        MessageBoxManager.Boxes = boxes;
        DataManager.instance!.DescriptionDataMap = new()
        {
            ["SYS_1_Client_Error_CBError"] = new DescriptionDS { ID = "SYS_1_Client_Error_CBError", Lang_HK = "錯誤（{0}）：{1}" },
            ["ERR_Known"] = new DescriptionDS { ID = "ERR_Known", Lang_HK = "已知" },
        };
        Common.ShowErrorBox(7, "ERR_Known");
        Common.ShowErrorBox(8, "ERR_Missing");
        Assert.Equal(["錯誤（7）：已知", "錯誤（8）：ERR_Missing"], boxes.Shown);
    }

    /// <summary>
    /// Follows code 1 from the packet to the logout: two log lines, the event, the wait, one box,
    /// and a logout request once the box is answered. Code 2 then takes the same path to the event
    /// and the wait, without a box.
    /// </summary>
    [Fact]
    public void ErrorCode1_LogsShowsTheBox_EventAndWaitsFirst_AndClosingLogsOut_Code2ShowsNoBox()
    {
        using var host = new TestHost();
        _ = NetworkManager.instance;
        var boxes = new FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        var hooks = new PolicyFakes.Hooks();
        // Lets the test count logout requests instead of having them carried out.
        Ferrum.Client.Net.NetSessionHooks.Current = hooks;
        var order = new List<string>();
        NetworkManager.errorReplyEvent += (c, d) => order.Add("event " + c + " " + d);
        NetworkManager.GetOneTimeRespondLCB_WithName<ErrorCodeData>("ErrorCodeData").SetCB_End(e => order.Add("wait " + e.code));

        using (var log = new LogCapture())
        {
            NetworkManager.packetCallBackMap["ErrorCodeData"].ReadPacket(RecordCodec.Encode(new ErrorCodeData { code = 1, description = "bad" }));
            Assert.True(log.Contains(LogKind.Error, "error:1|bad"));
            Assert.True(log.Contains(LogKind.Log, "Handle Error code = 1 | desc = bad"));
        }

        // Event and wait write to one list, so the comparison fixes their order as well as their
        // content.
        Assert.Equal(["event 1 bad", "wait 1"], order);
        Assert.Single(boxes.Shown);
        // Showing the box must not log out by itself; the count is still 0 until the answer is
        // triggered.
        Assert.Equal(0, hooks.DelayLogouts);
        // Plays the user closing the box, to which the logout is tied.
        boxes.Answers[0].Trigger(true);
        Assert.Equal(1, hooks.DelayLogouts);

        // The first wait was used up by the first error, so the second packet needs a new one.
        NetworkManager.GetOneTimeRespondLCB_WithName<ErrorCodeData>("ErrorCodeData").SetCB_End(e => order.Add("wait " + e.code));
        NetworkManager.packetCallBackMap["ErrorCodeData"].ReadPacket(RecordCodec.Encode(new ErrorCodeData { code = 2, description = "x" }));
        // Still the one box from code 1, so code 2 added none.
        Assert.Single(boxes.Shown);
        Assert.Equal(["event 1 bad", "wait 1", "event 2 x", "wait 2"], order);
    }

    /// <summary>
    /// Code 9 stands for any result: the gate has to open without regard to the value, and the
    /// event has to pass that value on.
    /// </summary>
    [Fact]
    public void FinishAssetsSync_OpensTheGateBeforeTheEvent_WhateverTheCode()
    {
        using var host = new TestHost();
        _ = NetworkManager.instance;
        // Nullable, so that an event that never fired (null) can be told from one that found the
        // gate closed (false).
        bool? gateAtEvent = null;
        long code = 0;
        // The gate is read inside the event, because a check after ReadPacket could not tell
        // whether it opened before or after the event.
        NetworkManager.syncFinishedEvent += c => (gateAtEvent, code) = (NetClient.instance.isFinishSyncAsset, c);
        NetworkManager.packetCallBackMap["CB_FinishAssetsSync"].ReadPacket(RecordCodec.Encode(new ReturnCode { code = 9 }));
        Assert.Equal((true, 9L), (gateAtEvent, code));
    }

    /// <summary>
    /// Both bodies leave their lists out. The entries put in beforehand must survive, so a missing
    /// list means "no news" and not "empty".
    /// </summary>
    [Fact]
    public void AbsentLists_BuffItemsLogNullAndStay_TrainingWithoutResultStillUpdates()
    {
        using var host = new TestHost();
        _ = NetworkManager.instance;
        var dm = DataManager.instance!;
        dm.UpdateAccountData(new AccountData { UID = 5 });
        // Without existing entries, the later checks that something stayed would have nothing to
        // show.
        dm.UpdateBuffItemInsList(5, [new BuffItemInstance { UID = 1 }]);
        dm.UpdateTechTrainingInsList(5, [new TechnologyTrainingIntance { UID = 2 }], null);
        using var log = new LogCapture();
        NetworkManager.packetCallBackMap["BuffItemInsList"].ReadPacket(RecordCodec.Encode(new BuffItemInsList { ownerUID = 5 }));
        Assert.True(log.Contains(LogKind.Log, "CBBuffItemInsList: null"));
        Assert.Single(DataManager.GetBuffItemInsList());

        var woke = false;
        NetworkManager.GetOneTimeRespondLCB_WithName<ResponseTechnologyTraining>("ResponseTechnologyTraining").SetCB_End(_ => woke = true);
        // The body has no field set at all; the entry must still get through its update and reach
        // the wait.
        NetworkManager.packetCallBackMap["ResponseTechnologyTraining"].ReadPacket(RecordCodec.Encode(new ResponseTechnologyTraining()));
        Assert.True(woke);
        Assert.Single(DataManager.GetTechnologyTrainingInsList());
    }

    /// <summary>
    /// Starts with trainings 2 and 3 and sends a body that has a deletion list but no trainings.
    /// Only 3 is left, so deletions work without new data beside them.
    /// </summary>
    [Fact]
    public void TechTrainList_AppliesItsDeletions()
    {
        using var host = new TestHost();
        _ = NetworkManager.instance;
        var dm = DataManager.instance!;
        dm.UpdateAccountData(new AccountData { UID = 5 });
        dm.UpdateTechTrainingInsList(5, [new TechnologyTrainingIntance { UID = 2 }, new TechnologyTrainingIntance { UID = 3 }], null);
        NetworkManager.packetCallBackMap["TechTrainList"].ReadPacket(RecordCodec.Encode(new TechTrainList { ownerUID = 5, deletedList = [2] }));
        Assert.Equal([3L], DataManager.GetTechnologyTrainingInsList().Select(t => t.UID));
    }

    /// <summary>
    /// A grouped entry must decode its body before it wakes anyone. The exception reaches the
    /// caller of ReadPacket, and the wait stays registered for the next good body.
    /// </summary>
    [Fact]
    public void BodyThatFailsToDecode_InAGroupedEntry_WakesNothing()
    {
        using var host = new TestHost();
        _ = NetworkManager.instance;
        var woke = false;
        NetworkManager.GetOneTimeRespondLCB_WithName<MapObjectInsList>("MapObjectInsList").SetCB_End(_ => woke = true);
        Assert.ThrowsAny<Exception>(() => NetworkManager.packetCallBackMap["CB_WarNotification"].ReadPacket([0xFF, 0xFF, 0xFF]));
        Assert.False(woke);

        // The same wait, not a new one, is woken here, which shows that the failed packet did not
        // use it up. An empty object list is enough for that.
        NetworkManager.packetCallBackMap["CB_WarNotification"].ReadPacket(RecordCodec.Encode(new MapObjectInsList { objList = [] }));
        Assert.True(woke);
    }

    /// <summary>
    /// Keeps boxes in memory: each one shown adds its text to Shown and a callback to Answers,
    /// which a test triggers to play the user. RemoveMsgbox uses a position in Paras as a position
    /// in Answers, so the two lists line up as long as the boxes come in through the overload that
    /// takes a MessageBoxPara.
    /// </summary>
    internal sealed class FakeBoxes : IMessageBoxManager
    {
        public List<string> Shown { get; } = [];

        public List<MessageBoxManager.MessageBoxPara> Paras { get; } = [];

        public List<LinkCallBack<bool>> Answers { get; } = [];

        public LinkCallBack<bool> ShowMsgbox(MessageBoxManager.MessageBoxPara? para)
        {
            Paras.Add(para!);
            // Goes on to the text overload, so a box shown with parameters also leaves its text in
            // Shown and one callback in Answers.
            return ShowMsgbox(para!.contentText);
        }

        public LinkCallBack<bool> ShowMsgbox(string contentText)
        {
            Shown.Add(contentText);
            var answer = new LinkCallBack<bool>(true);
            // The same callback is stored and returned, so triggering the stored one runs whatever
            // the caller attached to it.
            Answers.Add(answer);
            return answer;
        }

        public bool RemoveMsgbox(MessageBoxManager.MessageBoxPara para)
        {
            // A box that was not shown through the parameter overload, or was already removed,
            // gives -1 and the answer false.
            var i = Paras.IndexOf(para);
            if (i < 0)
            {
                return false;
            }

            // The slot is emptied and not cut out, because cutting would shift the later positions
            // away from their answers. After the first of two boxes is removed, the second is
            // still at index 1 in both lists.
            Paras[i] = null!;
            // Whoever waits on the removed box is told false, so the wait does not hang.
            Answers[i].Trigger(false);
            return true;
        }
    }
}
