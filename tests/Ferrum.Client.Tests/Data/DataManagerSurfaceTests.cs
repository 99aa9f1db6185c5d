/*
 * Guards the public surface of DataManager: its events, its containers, its accessors and the way
 * events are raised. Reflection compares the class with a written catalogue and with fixed counts,
 * so adding, removing or retyping a member fails here until the expectation is changed with it.
 * The other tests set private fields through DataManagerLifeTests.Field and read them back through
 * the static accessors, or subscribe to events and raise them through DataManager.Raise. Static
 * events are reached through DataManager.Statics, which exposes the stored delegate.
 */
using System.Collections;
using System.Reflection;
using Ferrum.BattleEngine.Data;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Data;

public sealed class DataManagerSurfaceTests
{
    /// <summary>
    /// DeclaredOnly leaves out what the base classes bring, so the counts below depend on
    /// DataManager's own members alone.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // name, class-level, handler type
    private static readonly (string Name, bool Static, Type Handler)[] Catalogue =
    [
        ("dsDataCompletedEvent", true, typeof(Action<long>)),
        ("intanceCompletedEvent", true, typeof(Action<long>)),
        ("prepareCompletedEvent", true, typeof(Action)),
        ("questDataReadyEvent", true, typeof(Action)),
        ("resultDataReadyEvent", true, typeof(Action)),
        ("replayDataReadyEvent", true, typeof(Action)),
        ("updateAssetBundleEvent", true, typeof(Action)),
        ("CharInsUpdatedEvent", false, typeof(Action)),
        ("TeamSlotUpdateEvent", false, typeof(Action)),
        ("EQInsUpdateEvent", false, typeof(Action)),
        ("ItemInsUpdateEvent", false, typeof(Action<List<StackItemInstance>, List<StackItemInstance>>)),
        ("PreciousInsUpdateEvent", false, typeof(Action)),
        ("AccountDataUdatedEvent", false, typeof(Action)),
        ("AccountDataCalcAttriUdatedEvent", false, typeof(Action)),
        ("CollectionUpdateEvent", false, typeof(Action)),
        ("QuestHistoryUpdateEvent", false, typeof(Action)),
        ("QuestChapterHistoryUpdateEvent", false, typeof(Action)),
        ("TechInsUpdateEvent", false, typeof(Action)),
        ("EventSkillInsUpdateEvent", false, typeof(Action)),
        ("FormationInsUpdateEvent", false, typeof(Action)),
        ("ChatMsgUpdateEvent", false, typeof(Action<ResponseChatMsg>)),
        ("GetChatMsgUpdateEvent", false, typeof(Action<ChatMsg>)),
        ("GetResponseRunHorseEvent", false, typeof(Action<ResponseRunHorse>)),
        ("PurchaseHistoryUpdateEvent", false, typeof(Action)),
        ("GMoneyDataUpdatedEvent", false, typeof(Action)),
        ("MapObjectUpdatedEvent", false, typeof(Action)),
        ("selfMapCityUpdatedEvent", false, typeof(Action)),
        ("selfMapCityRandomMoveEvent", false, typeof(Action)),
        ("MapAttackInfoEvent", false, typeof(Action)),
        ("UpdateSaveRealNameEvent", false, typeof(Action)),
        ("UpdateSearchMapEvent", false, typeof(Action)),
        ("SavePositionEvent", false, typeof(Action)),
        ("UpdateBuffItemInsEvent", false, typeof(Action)),
        ("ShopInstanceResponsedEvent", false, typeof(Action<ResponseShopInstance>)),
        ("QuestMopResponsedEvent", false, typeof(Action<ResponseQuestMop>)),
        ("DoublePayRechargeIDListUpdateEvent", false, typeof(Action)),
        ("AllServerAccountDataListUpdateEvent", false, typeof(Action)),
        ("ShopInsListAddEvent", false, typeof(Action<List<ShopInstance>>)),
        ("weaponInsUpdatedEvent", true, typeof(Action<WeaponInstance>)),
        ("LoginBoundsDataUdatedEvent", true, typeof(Action)),
        ("FriendUdatedEvent", true, typeof(Action)),
        ("MailUdatedEvent", true, typeof(Action)),
        ("FriendDetailUpdatedEvent", true, typeof(Action)),
        ("StackItemListUpdateEvent", true, typeof(Action)),
        ("GuildListUdatedEvent", true, typeof(Action)),
        ("GuildMemberListUdatedEvent", true, typeof(Action<bool>)),
        ("GuildMsgUdatedEvent", true, typeof(Action)),
        ("GuildDetailUpdatedEvent", true, typeof(Action)),
        ("MissionRecordUpdateEvent", true, typeof(Action<List<int>>)),
        ("BattleListUpdateEvent", true, typeof(Action)),
        ("UpdateBuildingInsEvent", true, typeof(Action<List<BuildingInstance>, List<BuildingInstance>>)),
        ("UpdatePointInsEvent", true, typeof(Action)),
        ("UpdateEventPeriodEvent", true, typeof(Action)),
        ("UpdateArenaDataEvent", true, typeof(Action)),
        ("UpdateBattleRecordEvent", true, typeof(Action)),
        ("urlInInvitecodeChangedEvent", true, typeof(Action)),
        ("StoryDataUpdateEvent", true, typeof(Action)),
        ("FinalBattleStateInfoEvent", true, typeof(Action)),
        ("StrongEnemyDataUpdateEvent", true, typeof(Action)),
        ("StrongEnemyBattleReportListEvent", true, typeof(Action)),
        ("StrongEnemyBattleInfoEvent", true, typeof(Action)),
        ("ClanMissionInsListUpdateEvent", true, typeof(Action)),
        ("ClanMemberListUpdatedEvent", true, typeof(Action)),
        ("ClanDetailListUpdatedEvent", true, typeof(Action)),
        ("ClanInvitationListUpdatedEvent", true, typeof(Action)),
        ("ClanHelpRequestListUpdatedEvent", true, typeof(Action)),
        ("ClanActivityLogListUpdatedEvent", true, typeof(Action)),
    ];

    [Fact]
    public void EventCatalogue_HasEveryEventWithItsLevelAndArguments()
    {
        var events = typeof(DataManager).GetEvents(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly);

        Assert.Equal(67, Catalogue.Length);
        // Both sides are sorted, so declaration order does not matter. Comparing names first means
        // that Single below finds its event and that a difference shows up as a name, not as an
        // exception.
        Assert.Equal(Catalogue.Select(c => c.Name).Order(), events.Select(e => e.Name).Order());
        foreach (var (name, isStatic, handler) in Catalogue)
        {
            var e = events.Single(x => x.Name == name);
            // Whether an event is static can be read from its add accessor. The name is passed as
            // the message because a bare true or false would not tell which of the 67 events is
            // wrong.
            Assert.True(isStatic == e.AddMethod!.IsStatic, name);
            Assert.True(handler == e.EventHandlerType, name);
        }

        // With 67 events in total, this leaves 31 on the instance.
        Assert.Equal(36, Catalogue.Count(c => c.Static));
    }

    [Fact]
    public void EveryContainerAndMapExistsAfterConstruction()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;
        // Private fields count too, including those the compiler makes for automatic properties.
        // Strings are enumerable as well and have to be excluded by hand.
        var containers = typeof(DataManager).GetFields(Declared & ~BindingFlags.Static)
            .Where(f => typeof(IEnumerable).IsAssignableFrom(f.FieldType) && f.FieldType != typeof(string))
            .ToList();
        // The clan lists are also checked through their getters. The pattern with Count 0 rejects
        // null as well as a list that already has content.
        var properties = typeof(DataManager).GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(p => p.Name.StartsWith("Clan", StringComparison.Ordinal));

        Assert.All(containers, f => Assert.True(f.GetValue(dm) is not null, f.Name));
        Assert.All(properties, p => Assert.True(p.GetValue(dm) is IList { Count: 0 }, p.Name));
        // GetGenericTypeDefinition throws on a type that is not generic, so a public array field,
        // for example, would end this test with an exception instead of a wrong count.
        Assert.Equal(88, containers.Count(f => f.IsPublic && f.FieldType.GetGenericTypeDefinition() == typeof(Dictionary<,>)));
        // The sum is 189. Written out by group, it shows which number to change when a container
        // is added.
        Assert.Equal(88 + 94 + 6 + 1, containers.Count); // maps, model containers, the clan lists behind their properties, the pending patches
        // The spot checks from here on cover key shapes that are easy to get wrong: IDs widened to
        // long, tuples of two and three parts, a nested dictionary and a string key.
        Assert.Equal(typeof(Dictionary<(long, long), SkillListDS>), typeof(DataManager).GetField("SkillListDSMap")!.FieldType);
        Assert.Equal(typeof(Dictionary<long, EffectActionDS>), typeof(DataManager).GetField("EffectActionDSMap")!.FieldType);
        Assert.Equal(typeof(Dictionary<int, Dictionary<int, EventSkillDS>>), typeof(DataManager).GetField("EventSkillDSSkillIDLVMap")!.FieldType);
        Assert.Equal(typeof(Dictionary<(int, int, int), List<CharacterDetailsDS>>), typeof(DataManager).GetField("CharacterDetailsDSManyMap")!.FieldType);
        Assert.Equal(typeof(Dictionary<string, DescriptionDS>), typeof(DataManager).GetField("DescriptionDataMap")!.FieldType);
        // Existing containers do not mean loaded data: neither ready signal may have been given
        // yet.
        Assert.False(dm.onDsReadyLCB.isTriggered() || dm.onDsPatchedReadyLCB.isTriggered());
    }

    [Fact]
    public void Accessors_HandOutTheLiveContainers_ButTeamSlotsAreCopies()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;

        // Handing out the stored object means that a caller who adds or removes entries changes
        // the model itself, as the mail list below shows.
        Assert.Same(DataManagerLifeTests.Field<List<CharacterInstance>>(dm, "_charInsList"), DataManager.GetCharInsList());
        Assert.Same(DataManagerLifeTests.Field<List<long>>(dm, "_MabObjDelList_2"), DataManager.GetMapObjDelList());
        Assert.Same(DataManagerLifeTests.Field<OrderedDictionary<long, WorldMapObject>>(dm, "_MapObjDic"), DataManager.GetMapObjDic());
        DataManager.GetMailList().Add(new MailBox());
        Assert.Single(DataManager.GetMailList());

        // Each field gets a different value, so a field that was forgotten or swapped in copying
        // would change the encoded form.
        var stored = new TeamSlot { UID = 1, TeamUID = 2, ObjectUID = 3, ObjectID = 4, positionID = 5, SupporterUID = 6, SupporterID = 7, HealthyArmyNum = 8 };
        DataManagerLifeTests.Field<List<TeamSlot>>(dm, "_teamSlotList").Add(stored);
        var copy = Assert.Single(DataManager.GetTeamSlotList());
        Assert.NotSame(stored, copy);
        // Comparing encoded records covers the encoded fields at once, without relying on TeamSlot
        // to define equality.
        Assert.Equal(RecordCodec.Encode(stored), RecordCodec.Encode(copy));
        // Writing to the copy must leave the stored slot at 3. A caller who wants to change a team
        // slot therefore cannot do it through this list.
        copy.ObjectUID = 99;
        Assert.Equal(3, stored.ObjectUID);

        // Before any bundle the table lists read as fresh empty lists.
        var luaRows = DataManager.GetLuaFunctionList();
        Assert.Empty(luaRows);
        // Unlike the model lists, this one is made anew per call, so anything added to it before
        // the tables arrive is lost.
        Assert.NotSame(luaRows, DataManager.GetLuaFunctionList());
    }

    [Fact]
    public void GetRanking_AnswersTheFirstOfItsIdOrNone()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;
        var first = new ResponseRanking { rankID = 3 };
        // Two entries have rankID 3, which shows that the earlier one wins; rankID 2 is absent and
        // gives null.
        DataManagerLifeTests.Field<List<ResponseRanking>>(dm, "_Ranking").AddRange([new ResponseRanking { rankID = 1 }, first, new ResponseRanking { rankID = 3 }]);

        Assert.Same(first, DataManager.GetRanking(3));
        Assert.Null(DataManager.GetRanking(2));
    }

    [Fact]
    public void Events_RunInOrder_IsolateAFailingHandler_AndUnsubscribeTheLatest()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;
        var calls = new List<string>();
        void H() => calls.Add("h");
        // H is subscribed twice, before and after the others, so that the order of calls shows
        // which of its two entries a later removal takes.
        DataManager.FinalBattleStateInfoEvent += H;
        // A plain delegate call would stop at this exception and skip the two handlers after it.
        // Raising must catch it per handler, log it and go on.
        DataManager.FinalBattleStateInfoEvent += () => throw new InvalidOperationException("boom");
        DataManager.FinalBattleStateInfoEvent += () => calls.Add("g");
        DataManager.FinalBattleStateInfoEvent += H;
        using var log = new LogCapture();

        dm.UpdateFinalBattleStateInfo(new FinalBattleStateInfo());
        Assert.Equal(["h", "g", "h"], calls);
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Exception && l.Text.Contains("boom", StringComparison.Ordinal));

        calls.Clear();
        // Removing takes out the latest matching entry, which leaves "h", "g". Had the first one
        // gone, the result would be "g", "h".
        DataManager.FinalBattleStateInfoEvent -= H;
        dm.UpdateFinalBattleStateInfo(new FinalBattleStateInfo());
        Assert.Equal(["h", "g"], calls);
    }

    [Fact]
    public void RaisingAnEventWhoseLastSubscriberLeft_DoesNothing()
    {
        using var t = new TestHost();
        var calls = 0;
        void H(long _) => calls++;
        DataManager.dsDataCompletedEvent += H;
        // The delegate made here equals the one added above because it has the same method and
        // target, so the list becomes empty.
        DataManager.dsDataCompletedEvent -= H;

        // Removing the last handler turns the stored delegate into null, so Raise has to accept
        // null and return without a call.
        DataManager.Raise(DataManager.Statics.dsDataCompletedEvent, 0);

        Assert.Null(DataManager.Statics.dsDataCompletedEvent);
        Assert.Equal(0, calls);
    }

    [Fact]
    public async Task Subscriptions_FromManyThreads_AreNotLost()
    {
        using var t = new TestHost();
        var count = 0;
        // Select is deferred, so the tasks start when WhenAll enumerates it. Going through this
        // sequence a second time would start eight more tasks and add another 4000 handlers.
        var subscribers = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                // Adding a handler reads the delegate, combines it and stores it again. If two
                // threads did this at once without protection, one would overwrite the other's
                // handler and the final count would fall short.
                DataManager.BattleListUpdateEvent += () => Interlocked.Increment(ref count);
            }
        }));

        await Task.WhenAll(subscribers);
        // Raised after all the tasks have ended, so the invocation list is complete: 8 tasks with
        // 500 handlers each make 4000 calls.
        DataManager.Raise(DataManager.Statics.BattleListUpdateEvent);

        Assert.Equal(4000, count);
    }
}
