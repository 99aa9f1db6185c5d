/*
 * Checks how DataManager stores the social messages it receives: chat, friends, mail, clan data
 * and a few single notices. A test creates a TestHost, passes hand-made protocol records to the
 * update methods of DataManager.instance, and then reads the lists, events and log lines that
 * result. Some events are static and others belong to the instance, but both are subscribed after
 * the host exists. Where an event is delayed, the test must step the host before counting it.
 */
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Data;

public sealed class SocialDataTests
{
    /// <summary>
    /// Seconds per frame: ten such steps make the 100 ms in which the clan mission updates arrive.
    /// </summary>
    private const float Tick = 0.01f;

    /// <summary>
    /// A non-zero battle value ties the message to a shared battle record. The channel and that
    /// value are what the tests vary to steer a message into the lists.
    /// </summary>
    private static ChatMsg Msg(int channel, long battle = 0, string text = "hi") =>
        new() { ins = new ChatMsgInstance { channelType = channel, shareBattleRecordUID = battle, msgContent = text, chatMsgType = 1 } };

    [Fact]
    public void ChatCaps_DropTheOldestOfEachList()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;
        var first = Msg(1);
        dm.UpdateGetChatMsgList(first, false);
        // With the first message this makes 101 public ones, so the cap of 100 pushes the first
        // out of the public list. The full history has a larger cap and still holds it.
        for (int i = 0; i < 100; i++)
        {
            dm.UpdateGetChatMsgList(Msg(1), false);
        }

        Assert.Equal(100, DataManager.GetGetChatMsgPublicList().Count);
        Assert.DoesNotContain(first, DataManager.GetGetChatMsgPublicList());
        Assert.Contains(first, DataManager.GetGetChatMsgList());

        // A message on channel 4 appears in the private list even though it carries a battle
        // record. Fifty later messages with a record then fill the battle list without it.
        var battle = Msg(4, 9);
        dm.UpdateGetChatMsgList(battle, false);
        Assert.Contains(battle, DataManager.GetGetChatMsgPrivateList());
        for (int i = 0; i < 50; i++)
        {
            dm.UpdateGetChatMsgList(Msg(7, 9), false);
        }

        Assert.Equal(50, DataManager.GetGetChatMsgBattleList().Count);
        Assert.DoesNotContain(battle, DataManager.GetGetChatMsgBattleList());

        // The total is now 101 + 1 + 50 + 400 = 552, so the history drops its 52 oldest messages,
        // the first one included.
        for (int i = 0; i < 400; i++)
        {
            dm.UpdateGetChatMsgList(Msg(3), false);
        }

        Assert.Equal(500, DataManager.GetGetChatMsgList().Count);
        Assert.DoesNotContain(first, DataManager.GetGetChatMsgList());
    }

    [Fact]
    public void ChatList_StoresInOrderWithoutTheEvent_ASingleMessageRaisesOnce_NoInsGoesToHistoryOnly()
    {
        using var t = new TestHost();
        using var log = new LogCapture();
        var dm = DataManager.instance!;
        var raised = 0;
        dm.GetChatMsgUpdateEvent += _ => raised++;
        var batch = Enumerable.Range(0, 30).Select(i => Msg(2, text: "m" + i)).ToList();

        // A batch is stored in the order it arrives and does not raise the update event.
        dm.GetChatMsgList(new ChatMsgList { messages = batch });
        Assert.Equal(0, raised);
        Assert.Equal(batch, DataManager.GetGetChatMsgClanList());

        // Without an ins there is no channel to sort by: the history grows to 31 while the clan
        // list stays at 30.
        dm.UpdateGetChatMsgList(new ChatMsg(), true);
        Assert.Equal(1, raised);
        Assert.Equal(31, DataManager.GetGetChatMsgList().Count);
        Assert.Equal(30, DataManager.GetGetChatMsgClanList().Count);
        // The line holds the text, the channel type and the chat message type, in that order.
        Assert.Contains("UpdateGetChatMsgList m0 2 1", log.Texts(LogKind.Log));
    }

    [Fact]
    public void FriendDeletion_TakesOwnerAndTargetRecordsAndTheDetails_MailDeletionsComeFirst()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;
        dm.UpdateFriendList(
            [new FriendRecord { UID = 1, ownerID = 5, target_id = 6 }, new FriendRecord { UID = 2, ownerID = 6, target_id = 5 }, new FriendRecord { UID = 3, ownerID = 6, target_id = 8 }],
            null,
            [new FriendDetails { acctUID = 5 }, new FriendDetails { acctUID = 8 }]);
        // Subscribed after the first update, so the recorded order belongs to the deletion alone.
        var order = new List<string>();
        DataManager.FriendUdatedEvent += () => order.Add("friend");
        DataManager.FriendDetailUpdatedEvent += () => order.Add("detail");

        // The deletion list holds account ids, not record UIDs. Account 5 owns record 1 and is the
        // target of record 2, so both go, while record 3 (6 to 8) stays.
        dm.UpdateFriendList(null, [5], null);
        Assert.Equal([3L], DataManager.GetFriendList().Select(r => r.UID));
        Assert.Equal([8L], DataManager.GetFriendDetailsList().Select(d => d.acctUID));
        Assert.Equal(["friend", "detail"], order);

        dm.UpdateMailList([new MailBox { UID = 1, title = "old" }], null);
        // The same UID is both deleted and sent again in one call. The deletion runs first; in the
        // other order the new mail would be lost from the list and the map.
        dm.UpdateMailList([new MailBox { UID = 1, title = "new" }], [1]);
        Assert.Equal("new", Assert.Single(DataManager.GetMailList()).title);
        Assert.Equal("new", DataManager.GetMailUIDMap()[1].title);
    }

    [Fact]
    public void ClanLogLines_AreTheMessagesAndListsAsJson()
    {
        using var t = new TestHost();
        using var log = new LogCapture();
        var dm = DataManager.instance!;
        var members = new ClanMemberList { memberList = [new ClanMemberSync { memberInstance = new ClanMemberInstance { UID = 3 } }] };
        var help = new ClanHelpRequestList { requests = [new ClanHelpRequest { UID = 1 }], helpedRecord = [new ClanHelpRequestRecord { UID = 9, requestUID = 1 }] };
        var entry = new ClanActivityLog { UID = 4, param = "x" };
        var tech = new ClanTechnologyIDList { technologyIDList = [1, 2] };

        dm.UpdateClanMemberList(members);
        dm.UpdateClanHelpRequestList(help);
        dm.UpdateClanActivityLog(entry);
        dm.UpdateClanTechnologyIDList(tech);

        var json = CJSONConvet.SerializeForLog;
        var lines = log.Texts(LogKind.Log).ToList();
        // The expected text joins the message and the list it led to, both as JSON. It is built
        // after the updates, so it matches as long as nothing changes those lists in between.
        Assert.Contains("UpdateClanMemberList:" + json(members) + "|" + json(dm.ClanMemberList_Real), lines);
        Assert.Contains("ClanHelpRequestList:" + json(help) + "|" + json(dm.ClanHelpRequestList) + "|" + json(dm.ClanHelpRequestRecordList), lines);
        Assert.Contains("ClanActivityLogList1:" + json(entry) + "|" + json(dm.ClanActivityLogList), lines);
        Assert.Contains("UpdateClanTechnologyIDList:" + json(tech), lines);
        // The message object itself is kept, not a copy.
        Assert.Same(tech, dm.currentClanTechnologyIDList);

        // Deleting the request takes its help record with it.
        dm.UpdateClanHelpRequestList(new ClanHelpRequestList { deletedList = [1] });
        Assert.Empty(dm.ClanHelpRequestList);
        Assert.Empty(dm.ClanHelpRequestRecordList);
    }

    [Fact]
    public void ClanInstance_KeepsTheOwnClan_AndNothingHappensBeforeClanData()
    {
        using var t = new TestHost();
        using var log = new LogCapture();
        var dm = DataManager.instance!;
        // While lastClanData is null, both updates store nothing and write one warning apiece.
        dm.UpdateClanInstance(new ClanInstance { UID = 1 });
        dm.UpdateClanDetail(new ClanDetail { clanUID = 1 });
        Assert.Null(dm.lastClanData);
        Assert.Equal(2, log.Texts(LogKind.Warning).Count());

        dm.lastClanData = new ClanDataSync();
        // The first instance fills the empty place. The one with UID 2 is then ignored, and the
        // later one with UID 1 updates the stored clan to exp 3.
        dm.UpdateClanInstance(new ClanInstance { UID = 1, exp = 1 });
        dm.UpdateClanInstance(new ClanInstance { UID = 2, exp = 2 });
        dm.UpdateClanInstance(new ClanInstance { UID = 1, exp = 3 });
        Assert.Equal(3, dm.lastClanData.selfClanIns!.exp);

        // Details are matched by clanUID, so the second replaces the first instead of adding a
        // row.
        dm.UpdateClanDetail(new ClanDetail { clanUID = 1, lv = 1 });
        dm.UpdateClanDetail(new ClanDetail { clanUID = 1, lv = 2 });
        Assert.Equal(2, Assert.Single(dm.lastClanData.clanDetailList!).lv);
    }

    [Fact]
    public void TenClanMissionUpdatesWithin100ms_RaiseOnce()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;
        var raised = 0;
        DataManager.ClanMissionInsListUpdateEvent += () => raised++;
        // The UIDs run through 0, 1 and 2, so ten updates merge into three rows.
        for (int i = 0; i < 10; i++)
        {
            dm.UpdateClanMissionList(new ClanMissionList { missions = [new ClanMissionIns { UID = i % 3 }] });
            t.Step(Tick);
        }

        // Another 300 ms of frames lets the delayed event fire, and would also show a second one.
        t.StepFrames(30, Tick);
        Assert.Equal(1, raised);
        Assert.Equal(3, dm.ClanMissionInsList.Count);
    }

    [Fact]
    public void RunHorseWithoutSubscribers_OnlyLogs_RealNameIsStoredAndAnnounced()
    {
        using var t = new TestHost();
        using var log = new LogCapture();
        var dm = DataManager.instance!;
        // Nobody has subscribed, so the call must get by without a handler. The log line carries
        // the descriptionID.
        dm.GetResponseRunHorse(new ResponseRunHorse { runHorseLine = new TextLocalizationFormat { descriptionID = "RH_1" } });
        Assert.Equal(["GetResponseRunHorse RH_1"], log.Texts(LogKind.Log));

        var raised = 0;
        dm.UpdateSaveRealNameEvent += () => raised++;
        dm.UpdateSaveRealName(new RealNameValidationManager.RealNameSaveType { age = 17, accountId = 5, serverID = 2 });
        Assert.Equal((17, 5L, 2), (dm.realNameSaveData.age, dm.realNameSaveData.accountId, dm.realNameSaveData.serverID));
        Assert.Equal(1, raised);
    }
}
