/*
 * Checks how the separate event lists of a BattleEventResult are merged, sorted into one sequence
 * and cut at a time. Sample builds a result of eight events with distinct (time, TIdx) pairs, and
 * Key and Keys reduce events to those pairs, so expectations read as lists of numbers. Keys of a
 * whole result and CountAll go through the sorted list and see order across lists, while the
 * generic Keys shows one list in its own order. Cuts come in copying and in-place forms, so tests
 * also check whether the source result was left alone.
 */
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Tests.Events;

public sealed class BattleEventResultTests
{
    private static B_EvtBase At(long time, long idx, int tar = 1) => new(time, idx, tar, "");

    private static (long, long) Key(I_BEvt e) => (e.b_data.time, e.b_data.TIdx);

    /// <summary>
    /// Each list used here gets one event, and the four events at time 500 are added with indexes
    /// 4, 2, 5, 3, so sorting has something to put right. The statusChangeChangeEvents list is
    /// never touched and stays null, which the in-place cut test relies on.
    /// </summary>
    private static BattleEventResult Sample()
    {
        var r = new BattleEventResult { finalState = new BattleState() };
        r.add_actionEvents(new B_ActionEvt(true, 1, At(100, 1)));
        r.add_UnitChangeEvent(new B_UStateChgEvt(0, 0, 1f, At(100, 2)));
        r.add_B_UDHEvt(new B_UDHEvt { b_data = At(300, 1) });
        r.add_B_SkillEvt(new B_SkillEvt { b_data = At(500, 4) });
        r.add_B_DuelEvt(new B_DuelEvt { b_data = At(500, 2) });
        r.add_B_RndUpdEvt(new B_RndUpdEvt(1, 2, At(500, 5)));
        r.add_B_LogEvt(new B_LogEvt { b_data = At(500, 3) });
        r.add_B_StateChgEvt(new B_StateChgEvt(1, 0, 1L, At(600, 1)));
        return r;
    }

    /// <summary>
    /// The answer is the largest of the lists' first times, not the smallest: lists starting at 100
    /// and 300 give 300. A result without events gives -1.
    /// </summary>
    [Fact]
    public void StartTime_IsTheLatestFirstTime()
    {
        Assert.Equal(-1, CLS_BattleEventResult.BattleEventResult_getEventStartTime(new BattleEventResult()));
        var r = new BattleEventResult();
        r.add_actionEvents(new B_ActionEvt(true, 1, At(100, 1)));
        r.add_B_UDHEvt(new B_UDHEvt { b_data = At(300, 1) });
        Assert.Equal(300, CLS_BattleEventResult.BattleEventResult_getEventStartTime(r));
    }


    [Fact]
    public void IsEmpty_TrueForMissingOrEmptyLists()
    {
        Assert.True(CLS_BattleEventResult.BattleEventResult_IsEmpty(new BattleEventResult()));
        var r = new BattleEventResult { actionEvents = [], UDHvents = [], logEvents = [] };
        Assert.True(CLS_BattleEventResult.BattleEventResult_IsEmpty(r));
        Assert.False(CLS_BattleEventResult.BattleEventResult_IsEmpty(Sample()));
    }

    /// <summary>
    /// Passing true asks for a report of the lists the other result carries: a list with events
    /// maps to true, a present but empty one to false, and null lists are left out. Passing false
    /// returns null instead of a report.
    /// </summary>
    [Fact]
    public void Merge_AppendsInListOrder_ReportsChangedLists_TakesFinalState()
    {
        var r = Sample();
        var other = new BattleEventResult { finalState = new BattleState(), UDHvents = [] };
        other.add_actionEvents(new B_ActionEvt(false, 1, At(700, 1)));
        var changed = r.Merge(other, true);
        Assert.Equal(2, r.actionEvents!.Count);
        Assert.Same(other.finalState, r.finalState);
        Assert.Equal([("actionEvents", true), ("UDHvents", false)], changed!.Select(p => (p.Key, p.Value)));
        Assert.Null(r.Merge(other, false));
    }

    /// <summary>
    /// A missing other result leaves the final state alone, but an existing one overwrites it even
    /// with null. Callers that merge partial results must therefore set finalState after the last
    /// merge.
    /// </summary>
    [Fact]
    public void Merge_None_ChangesNothing_WithoutFinalStateClearsIt()
    {
        var r = Sample();
        var state = r.finalState;
        Assert.Empty(r.Merge(null, true)!);
        Assert.Same(state, r.finalState);
        r.Merge(new BattleEventResult(), false);
        Assert.Null(r.finalState);
    }

    /// <summary>
    /// With no first result, one is supplied that holds the second's own event objects, not copies
    /// of them. With no second, the first comes back as the same instance.
    /// </summary>
    [Fact]
    public void LazyMerge_MakesTheFirstWhenNeeded()
    {
        var other = Sample();
        Assert.Null(CLS_BattleEventResult.BattleEventResult_lazyMerge(null, null));
        var made = CLS_BattleEventResult.BattleEventResult_lazyMerge(null, other)!;
        Assert.Same(other.actionEvents![0], made.actionEvents![0]);
        var kept = new BattleEventResult();
        Assert.Same(kept, CLS_BattleEventResult.BattleEventResult_lazyMerge(kept, null));
    }

    [Fact]
    public void SortedList_OrdersByTimeThenIndex()
    {
        var sorted = CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(Sample());
        Assert.Equal([(100L, 1L), (100L, 2L), (300L, 1L), (500L, 2L), (500L, 3L), (500L, 4L), (500L, 5L), (600L, 1L)], sorted.Select(Key));
    }

    // The held events are cut in place each frame: the rest must be what the copying cut answers, list by list.
    [Theory]
    [InlineData(500L, -1)]
    [InlineData(500L, 2)]
    [InlineData(100L, 1)]
    [InlineData(0L, -1)]
    [InlineData(600L, -1)]
    public void CutInPlace_LeavesWhatTheCopyingCutAnswers(long time, int order)
    {
        // Each cut gets its own Sample, since the second form edits the result it is given.
        var copied = CLS_BattleEventResult.BattleEventResult_removeEventLessOrEqTime(Sample(), time, order);
        var r = Sample();
        var cut = CLS_BattleEventResult.BattleEventResult_cutEventLessOrEqTime(r, time, order);

        Assert.Same(r, cut);
        Assert.Equal(Keys(copied), Keys(cut));
        Assert.Equal(Keys(copied.actionEvents), Keys(cut.actionEvents));
        Assert.Equal(Keys(copied.logEvents), Keys(cut.logEvents));
        Assert.Equal(Keys(copied.duelEvents), Keys(cut.duelEvents));
        // Keys turns a null list into an empty one, so the comparisons above can't tell the two
        // apart. This line checks that an absent list stays null after the cut.
        Assert.Null(cut.statusChangeChangeEvents);
    }

    private static List<(long, long)> Keys<T>(List<T>? list)
        where T : I_BEvt => list is null ? [] : [.. list.Select(e => Key(e))];

    [Fact]
    public void Trims_KeepTheRightSide()
    {
        var r = Sample();
        Assert.Equal(3, CountAll(CLS_BattleEventResult.BattleEventResult_getEventLessOrEqTime(r, 300)));
        Assert.Same(r.finalState, CLS_BattleEventResult.BattleEventResult_getEventLessOrEqTime(r, 300).finalState);

        // Order -1 removes everything at time 500 and leaves only 600. Order 2 removes just
        // indexes up to 2 at that time, so 3, 4 and 5 survive.
        Assert.Equal([(600L, 1L)], Keys(CLS_BattleEventResult.BattleEventResult_removeEventLessOrEqTime(r, 500, -1)));
        Assert.Equal([(500L, 3L), (500L, 4L), (500L, 5L), (600L, 1L)], Keys(CLS_BattleEventResult.BattleEventResult_removeEventLessOrEqTime(r, 500, 2)));
        // All eight events are still there, so the calls above worked on copies.
        Assert.Equal(8, CountAll(r));
    }

    /// <summary>
    /// The limit itself is dropped too: four events at 500 and one at 600 make five log lines, each
    /// ending in the event's time and the limit, as in 600|500.
    /// </summary>
    [Fact]
    public void RemoveGreatOrEq_KeepsEarlierEvents_AndLogsEachDrop()
    {
        using var log = new EngineLogCapture();
        var kept = CLS_BattleEventResult.BattleEventResult_removeEventGreatOrEqTime(Sample(), 500);
        Assert.Equal([(100L, 1L), (100L, 2L), (300L, 1L)], Keys(kept));
        Assert.Equal(5, log.Lines.Count(l => l.StartsWith("L:removeEventGreatOrEqTime.", StringComparison.Ordinal)));
        Assert.Contains("L:removeEventGreatOrEqTime.600|500", log.Lines);
    }

    /// <summary>
    /// Duel and skill share time 500, so the index decides: the duel at 2 comes before the skill at
    /// 4. The cut keeps events up to and including (500, 2).
    /// </summary>
    [Fact]
    public void CutAtNextSkillOrDuel_EndsAfterTheFirstOfThem()
    {
        var cut = CLS_BattleEventResult.BattleEventResult_getEventToNextSkillStartOrEnd(Sample());
        Assert.Equal((500L, 2), (cut.minTime, cut.minTimeOrder));
        Assert.Equal([(100L, 1L), (100L, 2L), (300L, 1L), (500L, 2L)], Keys(cut.ppc!));
    }

    [Fact]
    public void CutWithoutSkillOrDuel_IsTheWholeResult_AndAnEmptyCutIsNone()
    {
        var r = new BattleEventResult { finalState = new BattleState() };
        r.add_actionEvents(new B_ActionEvt(true, 1, At(100, 1)));
        var whole = CLS_BattleEventResult.BattleEventResult_getEventToNextSkillStartOrEnd(r);
        // With nothing to cut at, both markers are -1 and the part handed back is a new result
        // with the same final state.
        Assert.Equal((-1L, -1), (whole.minTime, whole.minTimeOrder));
        Assert.NotSame(r, whole.ppc);
        Assert.Single(whole.ppc!.actionEvents!);
        Assert.Same(r.finalState, whole.ppc.finalState);

        // Clearing leaves a skill list that exists but has no first element, next to a list with a
        // duel. The call must cope with that and still give a result.
        var odd = new BattleEventResult();
        odd.add_B_SkillEvt(new B_SkillEvt { b_data = At(500, 4) });
        odd.skillEvents!.Clear();
        odd.add_B_DuelEvt(new B_DuelEvt { b_data = At(500, 2) });
        Assert.NotNull(CLS_BattleEventResult.BattleEventResult_getEventToNextSkillStartOrEnd(odd).ppc);
    }

    private static int CountAll(BattleEventResult r) => CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(r).Count;

    private static List<(long, long)> Keys(BattleEventResult r) => [.. CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(r).Select(Key)];
}
