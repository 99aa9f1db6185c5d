/*
 * Checks how BattleEventResultController merges, cuts and trims a battle result. The operations
 * work on six of the result's event lists, among them the action, skill and random events; log and
 * duel events lie outside, and several tests add them to show that they are left alone. Events are
 * ordered by time and then by TIdx, so an expected cut is a pair of both. Most tests start from
 * Sample and change only the list they are about.
 */
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using LuaInterface;
using ZorBattle.Lua;

namespace Ferrum.Client.Tests.Battle.Flow.Lua;

public sealed class BattleEventResultControllerTests
{
    [Fact]
    public void AnAbsentModel_IsLogged()
    {
        using var log = new LogCapture();

        _ = new BattleEventResultController(null);

        Assert.Equal(["BattleEventResultController model is null!!!"], log.Texts(LogKind.Error));
    }

    [Fact]
    public void Merge_KeepsAFinalState_TakesOneWhenMissing_AndAppendsTheSixLists()
    {
        var kept = new LuaInterface.BattleState { Time = 1 };
        var other = Model(new LuaInterface.BattleState { Time = 2 });
        other.actionEvents = [Action(10, 1)];
        other.skillEvents = [Skill(20, 1)];
        other.logEvents = [new B_LogEvt { b_data = At(5, 1) }];
        var withState = Model(kept);
        withState.actionEvents = [Action(1, 1)];

        new BattleEventResultController(withState).merge(other);
        // Starts without a final state or lists. The merge returns a controller, so the merged
        // model can be read straight from the call.
        var without = new BattleEventResultController(Model(null)).merge(other).model!;

        Assert.Same(kept, withState.finalState);
        Assert.Equal([1L, 10L], withState.actionEvents.Select(e => e.b_data!.time));
        // The final state is taken over by reference, so both models share it afterwards.
        Assert.Same(other.finalState, without.finalState);
        Assert.Equal([20L], without.skillEvents!.Select(e => e.b_data!.time));
        // Neither side had random events, yet the merge leaves an empty list and not null.
        Assert.Empty(without.randomEvent!);
        Assert.Null(without.logEvents);
    }

    [Fact]
    public void GetEventLessOrEqTime_IsANewRecordOfTheSixListsWithoutFinalState()
    {
        var model = Sample();

        var upTo = new BattleEventResultController(model).getEventLessOrEqTime(200);

        Assert.Null(upTo.finalState);
        // The limit is inclusive and looks at time alone: the action at 200 stays whatever its
        // index.
        Assert.Equal([100L, 200L], upTo.actionEvents!.Select(e => e.b_data!.time));
        Assert.Equal([200L], upTo.skillEvents!.Select(e => e.b_data!.time));
        Assert.Null(upTo.logEvents);
        Assert.Equal(3, model.actionEvents!.Count);
    }

    /// <summary>
    /// The events at 200 in the sample have index 2. With -1 the index is ignored and they go; with
    /// 1 they stay, since 2 is greater than 1; with 2 they go, since the index limit is inclusive
    /// as well.
    /// </summary>
    [Theory]
    [InlineData(-1, new long[] { 300 })]
    [InlineData(1, new long[] { 200, 300 })]
    [InlineData(2, new long[] { 300 })]
    public void RemoveEventLessOrEqTime_DropsWhatWasPlayed(long inTimeOrder, long[] actionsLeft)
    {
        var model = Sample();

        new BattleEventResultController(model).removeEventLessOrEqTime(200, inTimeOrder);

        Assert.Equal(actionsLeft, model.actionEvents!.Select(e => e.b_data!.time));
        Assert.Equal(inTimeOrder == 1 ? 1 : 0, model.skillEvents!.Count);
        // The log event at 100 is earlier than the limit but stays, as its list is not one of the
        // six.
        Assert.Single(model.logEvents!);
    }

    [Fact]
    public void IsEmpty_LooksAtTheSixListsOnly()
    {
        var model = Model(null);
        model.logEvents = [new B_LogEvt { b_data = At(1, 1) }];
        model.actionEvents = [];

        // An empty action list counts the same as a missing one, and the log event does not count.
        Assert.True(new BattleEventResultController(model).isEmpty());
        model.randomEvent = [new B_RndUpdEvt { b_data = At(1, 1) }];
        Assert.False(new BattleEventResultController(model).isEmpty());
    }

    [Fact]
    public void WithoutSkillEvents_TheCutIsACopyOfEverything_AndBothOutsStayAtMinusOne()
    {
        var model = Sample();
        // Skill events set the cut point. With none there is nothing to cut at, so all of it is
        // returned, final state included.
        model.skillEvents = null;

        var cut = new BattleEventResultController(model).getEventToNextSkillStartOrEnd(out long minTime, out long minOrder);

        Assert.Equal((-1L, -1L), (minTime, minOrder));
        Assert.Same(model.finalState, cut.finalState);
        // The lists are new but hold equal elements, while the final state above is the same
        // object.
        Assert.NotSame(model.actionEvents, cut.actionEvents);
        Assert.Equal(model.actionEvents!, cut.actionEvents!);
        Assert.Empty(cut.skillEvents!);
    }

    [Fact]
    public void TwoSkillEventsAtOneTime_CutAfterTheLowerIndex_AndDuelEventsDoNotCut()
    {
        var model = Sample();
        // The list is unsorted, and the earliest skill event is (200, 1). The cut includes it and
        // leaves out (200, 3) and the sample's action at (200, 2), which come later at the same
        // time.
        model.skillEvents = [Skill(200, 3), Skill(200, 1), Skill(300, 1)];
        // At time 50 this would be the earliest cut point if duel events counted.
        model.duelEvents = [new B_DuelEvt { isSt = true, b_data = At(50, 1) }];

        var cut = new BattleEventResultController(model).getEventToNextSkillStartOrEnd(out long minTime, out long minOrder);

        Assert.Equal((200L, 1L), (minTime, minOrder));
        // The cut stops before the end of the battle, so it carries no final state.
        Assert.Null(cut.finalState);
        Assert.Equal([(100L, 1L)], cut.actionEvents!.Select(e => (e.b_data!.time, e.b_data.TIdx)));
        Assert.Equal([(200L, 1L)], cut.skillEvents!.Select(e => (e.b_data!.time, e.b_data.TIdx)));
        Assert.Null(cut.duelEvents);
    }

    [Fact]
    public void MiniUnitStateClone_CopiesTheValues_AndSharesTheStatusMap()
    {
        // The UID needs more than 32 bits and hp and mp have fractions, so a copy that narrows or
        // rounds them would fail.
        var unit = new MiniUnitState { UID = 1L << 40, hp = 12.5, deadHp = 3, mp = 99.5, state = 2, target = 7, statusState = new() { [900] = new B_StatusState { ID = 900 } } };

        var copy = unit.clone();

        Assert.NotSame(unit, copy);
        Assert.Equal((unit.UID, unit.hp, unit.deadHp, unit.mp, unit.state, unit.target), (copy.UID, copy.hp, copy.deadHp, copy.mp, copy.state, copy.target));
        // The copy is shallow here: a status changed through one unit shows in the other.
        Assert.Same(unit.statusState, copy.statusState);
    }

    // Actions at 100, 200 (index 2) and 300; a skill at 200 (index 2); a log event outside the six lists.
    private static LuaInterface.BattleEventResult Sample()
    {
        var model = Model(new LuaInterface.BattleState { Time = 300 });
        model.actionEvents = [Action(100, 1), Action(200, 2), Action(300, 1)];
        model.skillEvents = [Skill(200, 2)];
        model.logEvents = [new B_LogEvt { b_data = At(100, 1) }];
        return model;
    }

    private static LuaInterface.BattleEventResult Model(LuaInterface.BattleState? final) => new() { finalState = final };

    private static B_EvtBase At(long time, long tIdx) => new() { time = time, TIdx = tIdx, tag = string.Empty };

    private static B_ActionEvt Action(long time, long tIdx) => new() { isSt = true, b_data = At(time, tIdx) };

    private static B_SkillEvt Skill(long time, long tIdx) => new() { isSt = true, skillID = 5001, b_data = At(time, tIdx) };
}
