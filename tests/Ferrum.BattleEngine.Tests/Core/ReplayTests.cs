/*
 * Exercises BattleCore_ProcessStateWithEvent on small results built by hand, with no fight behind
 * them. The tests fix where the span ends, the order in which events are applied, what happens to
 * events for absent units, and that a replay matches applying the same events one at a time. The
 * replay changes and returns the state it is given, so the last test clones its start for each
 * use.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Tests.Core;

public sealed class ReplayTests
{
    /// <summary>
    /// The index decides the order among events of one time; the tag is left empty.
    /// </summary>
    private static B_EvtBase At(long time, long idx, int tar) => new(time, idx, tar, "");

    [Fact]
    public void Replay_AppliesUpToTheSpanEnd_InTotalOrder_AndSetsTheTime()
    {
        var state = new BattleState { Time = 100 };
        state.AddUnitState(new B_UState { UID = 1, hp = 10f });
        var events = new BattleEventResult();
        // Added out of order: the replay sorts by time then index.
        events.add_UnitChangeEvent(new B_UStateChgEvt(0, 0, 30f, At(150, 2, 1)));
        events.add_B_UDHEvt(new B_UDHEvt { hp = 20, b_data = At(150, 1, 1) });
        events.add_B_RndUpdEvt(new B_RndUpdEvt(7, 8, At(150, 3, 0)));
        // The span ends at 100 + 200 = 300, so this event must be left out; an hp of 99 would show
        // that it was applied.
        events.add_UnitChangeEvent(new B_UStateChgEvt(0, 0, 99f, At(400, 1, 1)));
        var profiler = new BattlePofileManager();

        var same = CLS_BattleCore.BattleCore_ProcessStateWithEvent(new BattleCore(), state, 200, events, profiler);

        Assert.Same(state, same);
        Assert.Equal(300, state.Time);
        // The change to 30 has index 2 and so comes after the index 1 event, although it was added
        // first.
        Assert.Equal(30f, state.UnitStates[1].hp);
        Assert.Equal((7L, 8L), (state.randomizer.m_w, state.randomizer.m_z));
        // Three of the four events are handed to the profiler; the one at 400 is not.
        Assert.Equal(3, CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(profiler.events).Count);
    }

    [Fact]
    public void Replay_SkipsUnitsTheStateLacks_Silently()
    {
        using var log = new EngineLogCapture();
        var state = new BattleState();
        state.AddUnitState(new B_UState { UID = 1 });
        var events = new BattleEventResult();
        // Unit 2 is not in the state, so this event and the next are passed over without an error
        // or a log line.
        events.add_UnitChangeEvent(new B_UStateChgEvt(0, 0, 5f, At(1, 1, 2)));
        events.add_actionEvents(new B_ActionEvt(false, 3, At(1, 2, 2)));
        events.add_B_SkillEvt(new B_SkillEvt { b_data = At(1, 3, 1) });
        CLS_BattleCore.BattleCore_ProcessStateWithEvent(new BattleCore(), state, 10, events, null);
        Assert.Equal(0f, state.UnitStates[1].hp);
        Assert.Empty(log.Lines);
        // The time moves by the whole span, from 0 to 10, whatever was applied.
        Assert.Equal(10, state.Time);
    }

    [Fact]
    public void Replay_EqualsApplyingOneByOne()
    {
        var start = new BattleState { Time = 0 };
        start.AddUnitState(new B_UState { UID = 1, hp = 100f });
        start.AddUnitState(new B_UState { UID = 2, hp = 100f });
        var computing = CLS_BattleState.BattleState_Clone(start);
        var result = new BattleEventResult { finalState = computing };
        var u1 = computing.UnitStates[1];
        // Each AddAndApply call both changes the computing state and records the event in result,
        // which is what lets the replay be compared with it. The move starts at 10 and lasts 50,
        // so the events that finish it are placed at 60.
        u1.AddAndApplyActionEvent(result, new B_ActionEvt(true, 1, At(10, 1, 1)).SetMove(new B_MovState { baseAction = new B_ActState { startTime = 10, duration = 50 }, tarPos = new Vector2(5f, 0f) }));
        // At 60 the arrival has index 1 and the end of the action index 2, so the position is set
        // before the move is closed.
        u1.AddAndApplyUnitChangeEvent(result, new B_UStateChgEvt(5, 0, new Vector2(5f, 0f), At(60, 1, 1)));
        u1.AddAndApplyActionEvent(result, new B_ActionEvt(false, 1, At(60, 2, 1)));
        computing.UnitStates[2].AddAndApplyB_UDHEvt(result, new B_UDHEvt { hp = 40, mp = 3, b_data = At(60, 3, 2) });
        computing.AddAndApplyB_StateChgEvt(result, new B_StateChgEvt(0, 2, 0L, At(70, 1, 0)));
        computing.Time = 70;

        var replayed = CLS_BattleCore.BattleCore_ProcessStateWithEvent(new BattleCore(), CLS_BattleState.BattleState_Clone(start), 70, result, null);

        Assert.Equal(computing.Time, replayed.Time);
        Assert.Equal(computing.UnitStates.Keys, replayed.UnitStates.Keys);
        var (a, b) = (computing.UnitStates[1], replayed.UnitStates[1]);
        Assert.Equal((a.position.x, a.position.y, a.hp, a.state, a.targetLocked, a.lastActionPhase), (b.position.x, b.position.y, b.hp, b.state, b.targetLocked, b.lastActionPhase));
        // The start at 10 and the end at 60 were both replayed, so no move may be left over.
        Assert.Null(b.moveActionState);
    }
}
