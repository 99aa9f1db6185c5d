/*
 * Checks how DataManager merges bursts of update requests into one event per 200 ms. A test
 * invokes a debounced delegate such as ItemInsUpdateEvent_D, steps the TestHost frames to move
 * time on, then checks when the public event fired and with which records. Item updates also carry
 * a payload: ItemInsupdatedList collects stacks until the firing, which empties it.
 */
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Data;

public sealed class DataManagerThrottlingTests
{
    /// <summary>
    /// Frame length in seconds, so 5 frames are 50 ms and 25 frames are 250 ms, just past the 200
    /// ms interval.
    /// </summary>
    private const float Tick = 0.01f;

    // What an item update does once it has merged: accumulate the held stacks, then request the event.
    private static void ItemUpdate(DataManager dm, params long[] uids)
    {
        dm.ItemInsupdatedList.AddRange(uids.Select(u => new StackItemInstance { UID = u }));
        dm.ItemInsUpdateEvent_D!.Invoke(-1, null);
    }

    [Fact]
    public void TwoItemUpdates50msApart_GiveOneEventAbout200msAfterTheFirst()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;
        var fired = new List<(long At, List<StackItemInstance> All, List<long> Updated)>();
        // The UIDs are copied inside the handler, so later changes to the passed list cannot alter
        // what was recorded.
        dm.ItemInsUpdateEvent += (all, updated) => fired.Add((DebounceThrottlingDispatcher.NowMS(), all, updated.Select(u => u.UID).ToList()));
        var start = DebounceThrottlingDispatcher.NowMS();

        ItemUpdate(dm, 1, 2);
        t.StepFrames(5, Tick);
        ItemUpdate(dm, 3);
        t.StepFrames(40, Tick);

        var (at, all, updated) = Assert.Single(fired);
        // The period counts from the first update: had the second one restarted it, the event
        // would come at about 250 ms. The slack of 10 ms is one frame.
        Assert.InRange(at - start, 200, 210);
        Assert.Same(DataManager.GetStackItemInsList(), all);
        Assert.Equal([1L, 2L, 3L], updated);
        Assert.Empty(dm.ItemInsupdatedList);

        // An update after the firing starts a new period.
        ItemUpdate(dm, 4);
        t.StepFrames(25, Tick);
        Assert.Equal(2, fired.Count);
        Assert.Equal([4L], fired[1].Updated);
    }

    [Fact]
    public void SteadyUpdates_FireAtMostOncePer200ms()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;
        var times = new List<long>();
        dm.CharInsUpdatedEvent += () => times.Add(DebounceThrottlingDispatcher.NowMS());

        for (int i = 0; i < 10; i++)
        {
            dm.CharInsUpdateEvent_D!.Invoke(-1, null);
            t.StepFrames(10, Tick);
        }

        // Ten calls 100 ms apart span one second, which leaves room for about five firings.
        Assert.InRange(times.Count, 4, 6);
        Assert.All(times.Zip(times.Skip(1)), p => Assert.True(p.Second - p.First >= 200, $"{p.First} then {p.Second}"));
    }

    [Fact]
    public void RecordsAccumulatedWithoutASubscriber_AreDroppedAtTheFiring()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;

        ItemUpdate(dm, 1);
        t.StepFrames(25, Tick);
        Assert.Empty(dm.ItemInsupdatedList);

        // Subscribing only now shows that UID 1 went with the earlier firing; had it been kept,
        // the result would be 1, 2.
        var got = new List<long>();
        dm.ItemInsUpdateEvent += (_, updated) => got.AddRange(updated.Select(u => u.UID));
        ItemUpdate(dm, 2);
        t.StepFrames(25, Tick);
        Assert.Equal([2L], got);
    }

    [Fact]
    public void EachUnitRaisesItsOwnEvent()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;
        var raised = new List<string>();
        dm.TeamSlotUpdateEvent += () => raised.Add("team");
        dm.MapObjectUpdatedEvent += () => raised.Add("map");
        DataManager.ClanMissionInsListUpdateEvent += () => raised.Add("clan");

        dm.TeamInsUpdateEvent_D!.Invoke(-1, null);
        dm.MapObjUpdateEvent_D!.Invoke(-1, null);
        dm.ClanMissionInsUpdateEvent_D!.Invoke(-1, null);
        t.StepFrames(25, Tick);

        // Sorted because the order among the three events is not checked; the exact list also
        // rules out a repeated event.
        Assert.Equal(["clan", "map", "team"], raised.Order());
        Assert.Equal(200, dm.CharInsUpdateEvent_D!.intervalMS);
    }
}
