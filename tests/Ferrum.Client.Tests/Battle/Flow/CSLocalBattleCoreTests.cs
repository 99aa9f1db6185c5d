/*
 * Tests CSLocalBattleCore, the client's facade over the battle engine. Most tests build small
 * states and event results with the Fixtures helpers and call a query on a facade that has not
 * been initialised, since those queries work only on their arguments. The last three tests call
 * Init, which installs the facade as the engine's static logger, so they must call Dispose to
 * release it again. The final test also runs a stored case through both the facade and the engine
 * and compares the two event streams.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Cases;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Battle.Flow.Fixtures;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>
/// BattleCommon.log is static and is replaced by Init. Test classes in one xUnit collection do not
/// run in parallel with each other, so they cannot swap the logger during each other's tests.
/// </summary>
[Collection(EngineLoggerCollection.Name)]
public sealed class CSLocalBattleCoreTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so this instance is not shared between them.
    /// </summary>
    private readonly CSLocalBattleCore core = new();

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void EndTests_CountEveryNonZeroResultAsEnded(int result, bool ended)
    {
        // Result 0 means the battle is still running; the values 1 to 4 all count as ended.
        var state = State(100, result);
        Assert.Equal(ended, core.IsBStateEnd(state));
        Assert.Equal(ended, core.isGameEnd(state));
        Assert.Equal(ended, core.IsBufferEnd(Result(state)));
    }

    [Fact]
    public void EndTests_AbsentStateOrResultIsNotEnded()
    {
        Assert.False(core.isGameEnd(null));
        Assert.False(core.IsBufferEnd(null));
        // A result without a final state is not ended either.
        Assert.False(core.IsBufferEnd(Result()));
    }

    /// <summary>
    /// Needs result 0 and a final time strictly below nt: 100 against 200 is over time, 200 against
    /// 200 is not, and an ended battle is not whatever its time.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 200, true)]
    [InlineData(0, 200, 200, false)]
    [InlineData(0, 300, 200, false)]
    [InlineData(1, 100, 200, false)]
    [InlineData(3, 100, 200, false)]
    public void IsBufferOverTime_OnlyWhileRunningAndBeforeNt(int result, long finalTime, long nt, bool over) =>
        Assert.Equal(over, core.IsBufferOverTime(Result(State(finalTime, result)), nt));

    [Fact]
    public void GetEventStartTime_AnswersTheEarliestFirstTime()
    {
        Assert.Equal(-1, core.getEventStartTime(null));
        var empty = Result();
        // Empty lists must give the same -1 as an absent result.
        empty.actionEvents = [];
        empty.UDHvents = [];
        Assert.Equal(-1, core.getEventStartTime(empty));

        var events = Result();
        events.add_actionEvents(new B_ActionEvt(true, 1, At(100)));
        events.add_actionEvents(new B_ActionEvt(false, 1, At(400)));
        events.add_B_UDHEvt(new B_UDHEvt { b_data = At(300) });
        // The first action is at 100 and the first UDH event at 300, so the earliest first time is
        // 100. The action at 400 is second in its list and plays no part.
        Assert.Equal(100, core.getEventStartTime(events));
        // The engine's own operation keeps the latest first time.
        Assert.Equal(300, CLS_BattleEventResult.BattleEventResult_getEventStartTime(events));
    }

    [Fact]
    public void MergeBattleEventResult_AppendsIntoTheMergee_OrAnswersNone()
    {
        var merger = Result(State(500));
        merger.add_B_UDHEvt(new B_UDHEvt { b_data = At(400) });
        // Without a mergee the answer is null, even though the merger holds events.
        Assert.Null(core.MergeBattleEventResult(null, merger));

        var mergee = Result(State(100));
        mergee.add_B_UDHEvt(new B_UDHEvt { b_data = At(50) });
        var merged = core.MergeBattleEventResult(mergee, merger);
        // The mergee is changed in place and returned, so a caller that still needs the old result
        // must not reuse that object.
        Assert.Same(mergee, merged);
        Assert.Equal([50L, 400L], merged!.UDHvents!.Select(e => e.b_data.time));
        // The final state is taken over from the merger; the one at time 100 is replaced.
        Assert.Same(merger.finalState, merged.finalState);
    }

    /// <summary>
    /// The cut is at time 100. There, order 1 keeps only index 2, since an index must be greater
    /// than the order; order 2 keeps neither event, and -1 removes both regardless of index.
    /// </summary>
    [Theory]
    [InlineData(-1, new long[] { 150 })]
    [InlineData(1, new long[] { 2, 150 })]
    [InlineData(2, new long[] { 150 })]
    public void RemoveEventLessOrEqTime_KeepsLaterEventsAndHigherIndicesAtTheTime(int inTimeOrder, long[] kept)
    {
        var events = Result(State(150));
        events.add_B_UDHEvt(new B_UDHEvt { b_data = At(100, 1) });
        events.add_B_UDHEvt(new B_UDHEvt { b_data = At(100, 2) });
        events.add_B_UDHEvt(new B_UDHEvt { b_data = At(150, 1) });
        var left = core.removeEventLessOrEqTime(events, 100, inTimeOrder);
        // Events at the cut time are named by their index, later ones by their time.
        Assert.Equal(kept, left.UDHvents!.Select(e => e.b_data.time == 100 ? e.b_data.TIdx : e.b_data.time));
        // Cutting events leaves the final state as it was, even when earlier events are gone.
        Assert.Same(events.finalState, left.finalState);
    }

    [Fact]
    public void GetWaveCont_FindsTheNextWavesTag()
    {
        var events = Result();
        var wave2 = new B_StateChgEvt { b_data = At(10, tag: "waveCont2") };
        var wave3 = new B_StateChgEvt { b_data = At(20, tag: "waveCont3") };
        events.stateChangeEvnets = [wave2, wave3];

        // The argument is the current wave and the tag names the next one: 2 finds "waveCont3".
        Assert.Same(wave3, core.getWaveCont<B_StateChgEvt>(events, 2));
        // Would need "waveCont4", which is absent.
        Assert.Null(core.getWaveCont<B_StateChgEvt>(events, 3));
        // The type argument selects the event list, so the tag is not found among skill events.
        Assert.Null(core.getWaveCont<B_SkillEvt>(events, 2));
        Assert.Null(core.getWaveCont<B_StateChgEvt>(Result(), 2));
        Assert.Null(core.getWaveCont<B_StateChgEvt>(null, 2));
    }

    [Fact]
    public void GetStatusListWithType_Mask14_GivesAddRemoveAndUpdate_InFirstAppearanceOrder()
    {
        // The position in this array becomes the statusID, so type 1 appears with the ids 2 and 5.
        var events = Result();
        int[] types = [3, 0, 1, 4, 2, 1];
        foreach (var (type, i) in types.Select((t, i) => (t, i)))
            events.add_B_StatusChgEvt(new B_StatusChgEvt { type = type, statusID = i, b_data = At(i, tar: 5) });
        // Has a wanted type but another target, so it must not show up for target 5.
        events.add_B_StatusChgEvt(new B_StatusChgEvt { type = 1, statusID = 99, b_data = At(9, tar: 6) });

        // The mask has one bit per type: 14 = 2 + 4 + 8 selects types 1, 2 and 3 and leaves out 0
        // and 4.
        var byType = core.GetStatusListWithType<Dictionary<int, List<B_StatusChgEvt>>>(events, 5, 14)!;
        Assert.Equal([3, 1, 2], byType.Keys);
        Assert.Equal([2, 5], byType[1].Select(e => e.statusID));
        // No matching events give an empty dictionary, not null.
        Assert.Empty(core.GetStatusListWithType<Dictionary<int, List<B_StatusChgEvt>>>(Result(), 5, 15)!);
        // Mask 1 has only bit 0 set, which selects type 0.
        Assert.Equal([0], core.GetStatusListWithType<Dictionary<int, List<B_StatusChgEvt>>>(events, 5, 1)!.Keys);
    }

    [Fact]
    public void GetTeamHP_SumsOrdinaryUnitsInStateOrder()
    {
        var meta = new BattleMetaData { Units = new() };
        foreach (var (uid, side) in new[] { (1, 2), (2, 1), (3, 2), (4, 3), (5, 1) })
            meta.Units.Add(uid, new BattleUnit { UID = uid, side = side });
        // Units 4 and 5 have a non-zero utype and are not summed, so side 3 gets no entry at all.
        var state = State(0, 0, Unit(1, 10.5f), Unit(2, 7f), Unit(3, 0.25f), Unit(4, 100f, utype: 1), Unit(5, 100f, utype: 2));

        var hp = core.getTeamHP(state, meta);
        // Side 2 comes first because unit 1, the first in the state, belongs to it.
        Assert.Equal([2, 1], hp.Keys);
        // 10.5 + 0.25; both are exact in binary, so the comparison needs no tolerance.
        Assert.Equal(10.75, hp[2]);
        Assert.Equal(7.0, hp[1]);
    }

    [Fact]
    public void IsAnyEventThatMpFull_KeepsDuplicates_StateChangesFirst()
    {
        Assert.Empty(core.isAnyEventThatMpFull(null));
        var events = Result();
        // An mp value of 100 or more counts as full: 100 and 120 do, 99.9 does not, and the hp
        // change to 500 is ignored.
        events.add_UnitChangeEvent(new B_UStateChgEvt((int)B_UStateChgEvt_Key.mp, 0, 100f, At(10, tar: 1)));
        events.add_UnitChangeEvent(new B_UStateChgEvt((int)B_UStateChgEvt_Key.mp, 0, 99.9f, At(11, tar: 2)));
        events.add_UnitChangeEvent(new B_UStateChgEvt((int)B_UStateChgEvt_Key.hp, 0, 500f, At(12, tar: 4)));
        events.add_UnitChangeEvent(new B_UStateChgEvt((int)B_UStateChgEvt_Key.mp, 0, 120f, At(13, tar: 1)));
        events.add_B_UDHEvt(new B_UDHEvt { mp = 100, b_data = At(5, tar: 3) });
        events.add_B_UDHEvt(new B_UDHEvt { mp = 50, b_data = At(6, tar: 2) });
        events.add_B_UDHEvt(new B_UDHEvt { mp = 100, b_data = At(7, tar: 1) });

        // The two state changes for target 1 come first, then the UDH events for 3 and 1, although
        // those have earlier times. Repeated targets are kept.
        Assert.Equal([1, 1, 3, 1], core.isAnyEventThatMpFull(events));
    }

    [Fact]
    public void UnitViewQueries_SelectByTarget()
    {
        var events = Result();
        var hitA = new B_UDHEvt { mpChgVal = 0, b_data = At(10, 1, tar: 1) };
        var hitB = new B_UDHEvt { mpChgVal = 5, b_data = At(20, 1, tar: 2) };
        var hitC = new B_UDHEvt { b_data = At(30, 1, tar: 1) };
        events.UDHvents = [hitA, hitB, hitC];
        events.add_UnitChangeEvent(new B_UStateChgEvt((int)B_UStateChgEvt_Key.mp, 0, 3f, At(40, tar: 3)));
        var status = new B_StatusChgEvt { b_data = At(20, 2, tar: 2) };
        events.add_B_StatusChgEvt(status);

        Assert.Equal([hitA, hitC], core.getHpEvents<List<B_UDHEvt>>(events, 1)!);
        Assert.Empty(core.getHpEvents<List<B_UDHEvt>>(Result(), 1)!);
        // Target 1 was hit, but without an mp change, so hits alone do not count as mp events.
        Assert.False(core.HasMpEvents(events, 1));
        Assert.True(core.HasMpEvents(events, 2));
        // Target 3 has no hit; its mp state change is enough.
        Assert.True(core.HasMpEvents(events, 3));
        Assert.Same(status, core.getCorrpreAdditionHPEvents<B_StatusChgEvt>(events, 20, 2));
        Assert.Null(core.getCorrpreAdditionHPEvents<B_StatusChgEvt>(events, 20, 1));
        Assert.Null(core.getCorrpreAdditionHPEvents<B_StatusChgEvt>(Result(), 20, 2));
    }

    [Fact]
    public void GetSkillLaunchCntByID_SumsOverUnits()
    {
        var a = Unit(1, 1f);
        a.skillLaunched.Add(500, 2);
        var b = Unit(2, 1f);
        b.skillLaunched.Add(500, 3);
        b.skillLaunched.Add(501, 7);
        // 2 + 3 from the units that launched skill 500. The 7 belongs to skill 501, and unit 3 has
        // launched nothing and adds 0.
        Assert.Equal(5, core.GetSkillLaunchCntByID(State(0, 0, a, b, Unit(3, 1f)), 500));
        Assert.Equal(0, core.GetSkillLaunchCntByID(State(0, 0, a), 999));
    }

    [Fact]
    public void Dispose_ClearsTheEngineLoggerOnlyWhenItIsStillThisFacade()
    {
        var older = new CSLocalBattleCore();
        older.Init(true);
        var newer = new CSLocalBattleCore();
        // The second Init takes the logger over from the older facade.
        newer.Init(false);
        // The older facade drops its own core but must leave the logger alone, because it now
        // belongs to the newer one.
        older.Dispose();
        Assert.Same(newer, BattleCommon.log);
        Assert.Null(older.coreObj);
        newer.Dispose();
        Assert.Null(BattleCommon.log);
    }

    [Fact]
    public void EngineLines_ReachTheRuntimeLogAtTheirLevels()
    {
        using var log = new LogCapture();
        var facade = new CSLocalBattleCore();
        facade.Init();
        // The finally block releases the static logger even if a call throws; otherwise later
        // tests would log through this facade.
        try
        {
            BattleCommon.Log("plain line");
            BattleCommon.LogError("bad line");
        }
        finally
        {
            facade.Dispose();
        }
        Assert.True(log.Contains(LogKind.Log, "plain line"));
        Assert.True(log.Contains(LogKind.Error, "bad line"));
    }

    [Fact]
    public void GetEventsLT_OverARealCase_MatchesTheEngineAndLeavesTheStateAlone()
    {
        var facade = new CSLocalBattleCore();
        facade.Init(false);
        try
        {
            facade.setupEx(LoadCase("skills_statuses_two_waves").Meta);
            var start = facade.GetInitState();
            // The state is compared as text because GetEventsLT receives the object itself and
            // could change it in place.
            var before = BattleCaseFile.WriteState(start);
            var mine = facade.GetEventsLT(start, 5000, null);
            Assert.Equal(before, BattleCaseFile.WriteState(start));
            Assert.NotNull(facade.getPostMetaLT<Ferrum.BattleEngine.Setup.BattlePostMetaData>());
            // Asking for a type other than that of the stored post meta gives null instead of a
            // failed cast.
            Assert.Null(facade.getPostMetaLT<BattleMetaData>());

            var engine = new BattleCore();
            // Loads the case a second time, so the engine run does not share input objects with
            // the facade run.
            engine.setup(LoadCase("skills_statuses_two_waves").Meta);
            var theirs = CLS_BattleCore.BattleCore_GetEvents(engine, engine.GetInitState(), 5000, null, null);
            // Compares hashes of the whole streams, so any difference in the serialised events
            // fails, but the failure does not show which event differs.
            Assert.Equal(BattleEventStreamJson.Sha256(theirs), BattleEventStreamJson.Sha256(mine));
        }
        finally
        {
            facade.Dispose();
        }
    }
}
