/*
 * Checks how DataManager applies server updates to its player lists. Each Update method takes
 * received records and, for many lists, deleted keys, and has to keep a list and one or more
 * lookup maps in step; the tests feed it small batches and compare these views through the static
 * getters. Some events are raised within the call, while item updates go through the 200 ms
 * debounce and need frames to be stepped. The clock is set to a fixed start because records whose
 * expiry has passed are deleted instead of stored.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Data;

public sealed class PlayerListTests
{
    private const float Tick = 0.01f;
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Expiry times are built relative to this value, which matches the host clock as long as no
    /// frames have been stepped.
    /// </summary>
    private static long NowUnix => (long)(Start - DateTime.UnixEpoch).TotalSeconds;

    private static TestHost NewHost()
    {
        var t = new TestHost();
        t.Clock.SetUtc(Start);
        return t;
    }

    /// <summary>
    /// An expiry of 0 means that the stack never expires, so it must not be read as a time long
    /// past.
    /// </summary>
    private static StackItemInstance Item(long uid, int itemID, long count = 1, long expired = 0) =>
        new() { UID = uid, ItemID = itemID, Count = count, ExpiredTime = expired };

    [Fact]
    public void ItemUpdate_KeepsEveryViewConsistent_AndAHeldStackThatExpiredIsDeletedEverywhere()
    {
        using var t = NewHost();
        var dm = DataManager.instance!;
        var a = Item(1, 10);
        var b = Item(2, 20);
        dm.UpdateItemInsList(0, [a, b], null);

        // 1 comes back expired, 2 moves to item 21, 3 is new and never expires.
        var a2 = Item(1, 10, expired: NowUnix);
        var b2 = Item(2, 21);
        var c = Item(3, 30, expired: 0);
        dm.UpdateItemInsList(0, [a2, b2, c], null);

        // UID 1 expires exactly at the current second, so the limit is inclusive: equal to now
        // already counts as expired.
        Assert.Equal([2L, 3L], DataManager.GetStackItemInsList().Select(i => i.UID));
        Assert.Equal([2L, 3L], DataManager.GetStackUIDMap().Keys.Order());
        // Item 20 has to vanish as a key when UID 2 moves to item 21; adding the new key alone
        // would leave a stale entry.
        Assert.Equal([21, 30], DataManager.GetStackItemIDMap().Keys.Order());
        Assert.Equal([21, 30], DataManager.GetStackItemID_MultiMap().Keys.Order());
        // The map holds the received object itself, not a copy.
        Assert.Same(b2, DataManager.GetStackItemIDMap()[21]);

        // Every received record of a held stack is accumulated, the expired one too.
        Assert.Equal([a2, b2], dm.ItemInsupdatedList);
    }

    [Fact]
    public void ThreeItemUpdatesWithin200ms_GiveOneEventWithTheChangedRecordsInCallOrder()
    {
        using var t = NewHost();
        var dm = DataManager.instance!;
        dm.UpdateItemInsList(0, [Item(1, 1), Item(2, 2), Item(3, 3)], null);
        // 300 ms let the debounce period of the seeding update run out before the handler is
        // attached, so only the updates below are seen.
        t.StepFrames(30, Tick);
        var fired = new List<List<long>>();
        dm.ItemInsUpdateEvent += (_, changed) => fired.Add(changed.Select(i => i.UID).ToList());

        dm.UpdateItemInsList(0, [Item(3, 3, 5)], null);
        t.StepFrames(5, Tick);
        dm.UpdateItemInsList(0, [Item(1, 1, 5), Item(9, 9)], null);
        t.StepFrames(5, Tick);
        dm.UpdateItemInsList(0, [Item(2, 2, 5)], null);
        t.StepFrames(30, Tick);

        // The updates come at 0, 50 and 100 ms, within one period. UID 9 was not held before, so
        // it is not among the changed records.
        Assert.Equal([[3L, 1L, 2L]], fired);
    }

    [Fact]
    public void SecondaryKeyChange_MovesTheRecordInTheTwoLevelMaps()
    {
        using var t = NewHost();
        var dm = DataManager.instance!;
        dm.UpdateTeamSlotList(0, [new TeamSlot { UID = 1, TeamUID = 100, ObjectUID = 7 }], null);
        dm.UpdateTeamSlotList(0, [new TeamSlot { UID = 1, TeamUID = 100, ObjectUID = 8 }], null);

        // The map is keyed by ObjectUID, so key 7 must go when the slot changes to 8. The team
        // stays 100, and its inner map still lists the slot once.
        Assert.Equal([8L], DataManager.GetTeamSlotObjectUIDMap().Keys);
        Assert.Equal([1L], DataManager.GetTeamSlotTeamUIDMap()[100].Keys);

        dm.UpdateCharInsList(0, [new CharacterInstance { UID = 5, CharID = 1 }], null);
        dm.UpdateCharInsList(0, [new CharacterInstance { UID = 5, CharID = 2 }], null);
        // Once character 5 leaves CharID 1, that inner map is empty and the outer key goes as
        // well.
        Assert.Equal([2], DataManager.GetCharInsCharIDMultiMap().Keys);
    }

    [Fact]
    public void DeletingAnOlderQuestHistory_LeavesTheNewerRecordOfTheSameQuest()
    {
        using var t = NewHost();
        var dm = DataManager.instance!;
        var r = new QuestHistory { UID = 1, questID = 5 };
        var r2 = new QuestHistory { UID = 2, questID = 5 };
        // Both records share quest 5, and the later one takes the single place in the quest map.
        dm.UpdateQuestHistoryList(0, [r, r2], null);
        var raised = 0;
        dm.QuestHistoryUpdateEvent += () => raised++;

        // Removing UID 1 must not clear quest 5 blindly, since that entry now belongs to UID 2.
        // The unknown UID 999 is ignored, and the whole call raises one event.
        dm.UpdateQuestHistoryList(0, null, [1, 999]);

        Assert.Same(r2, DataManager.GetQuestHistoryQuestIDMap()[5]);
        Assert.Equal([r2], DataManager.GetQuestHistoryList());
        Assert.Equal([2L], DataManager.GetQuestHistoryUIDMap().Keys);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void MissionRecords_TouchedIDsAreDistinctInFirstAppearanceOrder()
    {
        using var t = NewHost();
        var dm = DataManager.instance!;
        var got = new List<List<int>>();
        DataManager.MissionRecordUpdateEvent += got.Add;

        // IDs are gathered from recordList first and then from the expired list: 5, 7, 9, 5
        // becomes 5, 7, 9.
        dm.UpdateMissionRecordList(new MissionRecordList
        {
            recordList = [new PlayerRecord { UID = 1, missionID = 5 }, new PlayerRecord { UID = 2, missionID = 7 }],
            recordListExpiredByMissionID = [new PlayerRecord { UID = 3, missionID = 9 }, new PlayerRecord { UID = 4, missionID = 5 }],
        });
        dm.UpdateMissionRecordList(new MissionRecordList { deletedList = [2] });

        // The second call only deletes, so its event carries an empty list; mission 7 is not
        // reported although its record was removed.
        Assert.Equal([[5, 7, 9], []], got);
        Assert.Equal([1L, 3L, 4L], DataManager.GetPlayerRecordList().Select(r => r.UID));
        // UID 2 was the only record of mission 7, so the outer key disappears with it.
        Assert.False(DataManager.GetPlayerRecord_MissionIDMultiMap().ContainsKey(7));
        Assert.Equal([1L, 4L], DataManager.GetPlayerRecord_MissionIDMultiMap()[5].Keys.Order());
    }

    [Fact]
    public void BuildingUpdate_PassesOnlyThePreviousRecordsOfHeldBuildings()
    {
        using var t = NewHost();
        var dm = DataManager.instance!;
        var old = new BuildingInstance { UID = 1, BuildingID = 10, BuildingLV = 1 };
        dm.UpdateBuildingInsList(0, [old]);
        (List<BuildingInstance>? Received, List<BuildingInstance> Previous)? seen = null;
        DataManager.UpdateBuildingInsEvent += (r, p) => seen = (r, p);

        // The new building comes first on purpose: it has no previous record, so the second event
        // argument holds just the old UID 1.
        List<BuildingInstance> received = [new() { UID = 2, BuildingID = 20 }, new() { UID = 1, BuildingID = 10, BuildingLV = 2 }];
        dm.UpdateBuildingInsList(0, received);

        Assert.Same(received, seen!.Value.Received);
        Assert.Equal([old], seen.Value.Previous);
        // The list follows the received order, so the updated building 10 now stands behind the
        // new 20 and does not keep its former first place.
        Assert.Equal([20, 10], DataManager.GetBuildingInsList().Select(b => b.BuildingID));
        Assert.Equal(2, DataManager.GetBuildingInsBuildingIDMap()[10].BuildingLV);
    }

    [Fact]
    public void TeamListNull_EmptiesTheThreeViews_AndTeamsAreKeyedByType()
    {
        using var t = NewHost();
        var dm = DataManager.instance!;
        dm.UpdateTeamList(0, [new TeamInstance { UID = 1, TeamType = 2 }, new TeamInstance { UID = 3, TeamType = 2 }], null);
        Assert.Equal([1L, 3L], DataManager.GetTeamInsTeamTypeMultiMap()[2].Keys);

        // A null team list without deletions means that no teams are left and clears the views.
        dm.UpdateTeamList(0, null, null);
        Assert.Empty(DataManager.GetTeamInsList());
        Assert.Empty(DataManager.GetTeamInsUIDMap());
        Assert.Empty(DataManager.GetTeamInsTeamTypeMultiMap());
    }

    [Fact]
    public void TechTrainingDeletions_AreApplied()
    {
        using var t = NewHost();
        var dm = DataManager.instance!;
        dm.UpdateTechTrainingInsList(0, [new TechnologyTrainingIntance { UID = 1 }, new TechnologyTrainingIntance { UID = 2 }], null);
        // A null list accompanied by deletions removes just the named records here; UID 2
        // survives.
        dm.UpdateTechTrainingInsList(0, null, [1]);
        Assert.Equal([2L], DataManager.GetTechnologyTrainingInsList().Select(x => x.UID));
    }

    [Fact]
    public void ArenaWithoutDeletions_AndTheNullSingleTechRecord()
    {
        using var t = NewHost();
        var dm = DataManager.instance!;
        var raised = 0;
        dm.TechInsUpdateEvent += () => raised++;
        dm.UpdateArenaData(0, [new ArenaData { ArenaMode = 1 }, new ArenaData { ArenaMode = 3 }], null);
        // These records have no UID set, so the deletion value 1 can only match ArenaMode.
        dm.UpdateArenaData(0, null, [1]);
        Assert.Equal([3], DataManager.GetArenaDataModeMap().Keys);

        // A null record is skipped without an event, whereas a real one raises it within the call.
        DataManager.UpdateTechInsList(null);
        Assert.Equal(0, raised);
        DataManager.UpdateTechInsList(new TechnologyInstance { GroupID = 4, TechSkillLV = 2 });
        Assert.Equal(1, raised);
        Assert.Equal(2, DataManager.GetTechInsGroupIDMap()[4].TechSkillLV);
    }

    [Fact]
    public void BuffThatExpired_DeletesTheHeldBuffInBothViews()
    {
        using var t = NewHost();
        var dm = DataManager.instance!;
        dm.UpdateBuffItemInsList(0, [new BuffItemInstance { UID = 1, ID = 4, ExpiredTime = NowUnix + 60 }]);
        // The second record has the same UID but expired a second ago, so it removes the held buff
        // instead of replacing it.
        dm.UpdateBuffItemInsList(0, [new BuffItemInstance { UID = 1, ID = 4, ExpiredTime = NowUnix - 1 }]);
        Assert.Empty(DataManager.GetBuffItemInsList());
        Assert.Empty(DataManager.GetBuffItemInsIDMap());
    }

    [Fact]
    public void AllServerAccounts_WithoutSubscribers_LogFalseAndSetTheFlag()
    {
        using var t = NewHost();
        using var log = new LogCapture();
        var dm = DataManager.instance!;
        dm.UpdateAllServerAccountDataList([new AccountData { UID = 1 }]);
        Assert.True(dm.AllServerAccountDataListGot);
        // The logged False reports that the event had no subscriber; the flag is set regardless,
        // so code arriving later can tell that the list was received.
        Assert.Contains("CallAllServerAccountDataListUpdateEvent: False", log.Texts(LogKind.Log));

        var raised = 0;
        dm.AllServerAccountDataListUpdateEvent += () => raised++;
        // Raising the event by hand reaches a handler that subscribed after the data came in.
        dm.CallAllServerAccountDataListUpdateEvent();
        Assert.Equal(1, raised);
        Assert.Contains("Call event", log.Texts(LogKind.Log));
    }

    [Fact]
    public void ShopUpdate_RaisesWithTheReceivedListItself()
    {
        using var t = NewHost();
        var dm = DataManager.instance!;
        var got = new List<List<ShopInstance>?>();
        dm.ShopInsListAddEvent += got.Add;
        List<ShopInstance> shops = [new() { UID = 1 }];
        dm.UpdateShopInsList(0, shops, null);
        // A call that only deletes still raises the event and passes the null list on, so handlers
        // must accept null.
        dm.UpdateShopInsList(0, null, [1]);
        Assert.Same(shops, got[0]);
        Assert.Null(got[1]);
        Assert.Empty(DataManager.GetShopInsUIDMap());
    }
}
