/*
 * Checks how events change units and the battle state. The AddAndApply methods do two things in
 * one call: they append the event to the given BattleEventResult and carry out its change, so
 * tests look at the state and often at the result's lists too. A recurring question is ownership:
 * action details and single stacks are stored as the same object, while added statuses and joining
 * units are copied, so later edits to the event's data reach the former but not the latter. Error
 * cases read the engine's log through EngineLogCapture.
 */
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Tests.Events;

public sealed class EventApplyTests
{
    private static B_EvtBase At(long time, long idx = 1, int tar = 1) => new(time, idx, tar, "");

    /// <summary>
    /// The counter must stay above the uids in use. Uid 4 raises it to 5, uid 2 leaves it at 5, and
    /// uid 9 raises it to 10.
    /// </summary>
    [Fact]
    public void ActionStart_StoresTheDetailItself_AndRaisesTheActionCounter()
    {
        var unit = new B_UState { UID = 1 };
        var result = new BattleEventResult();
        var move = new B_MovState { baseAction = new B_ActState { startTime = 5, duration = 100 }, tarPos = new Vector2(1f, 1f) };
        unit.AddAndApplyActionEvent(result, new B_ActionEvt(true, 4, At(5)).SetMove(move));
        Assert.Same(move, unit.moveActionState);
        // The event's uid is stamped into the detail, which started without one. Because the
        // object is shared, the change shows in the caller's variable.
        Assert.Equal(4, move.baseAction!.uid);
        Assert.Equal((1, 1, 5), (unit.targetLocked, unit.lastActionPhase, unit.actionStateUIDAI.val));

        var atk = new B_AtkState { baseAction = new B_ActState() };
        unit.AddAndApplyActionEvent(result, new B_ActionEvt(true, 2, At(5)).SetAttack(atk));
        Assert.Same(atk, unit.atkActionState[2]);
        Assert.Equal(1, unit.atkCount);
        Assert.Equal(5, unit.actionStateUIDAI.val);

        // Uid and type are both -1 here, so the key -1 fits either of them.
        var cd = new B_ActState { type = -1 };
        unit.AddAndApplyActionEvent(result, new B_ActionEvt(true, -1, At(5)).SetSimple(cd));
        Assert.Same(cd, unit.simpleActionState[-1]);
        var ds = new B_DSkillState { baseAction = new B_ActState() };
        unit.AddAndApplyActionEvent(result, new B_ActionEvt(true, 9, At(5)).SetDSkill(ds));
        Assert.Same(ds, unit.dSkillActionState[9]);
        Assert.Equal(10, unit.actionStateUIDAI.val);
        Assert.Equal(4, result.actionEvents!.Count);
    }

    /// <summary>
    /// End events carry no detail, so the unit finds the entry by uid alone. Starting a move sets
    /// targetLocked to 1, and ending it clears the move and sets 2.
    /// </summary>
    [Fact]
    public void ActionEnd_RemovesEveryEntryOfTheUid_ApproachingBecomesReached()
    {
        var unit = new B_UState { UID = 1 };
        var result = new BattleEventResult();
        unit.AddAndApplyActionEvent(result, new B_ActionEvt(true, 3, At(1)).SetMove(new B_MovState { baseAction = new B_ActState() }));
        unit.AddAndApplyActionEvent(result, new B_ActionEvt(true, 4, At(1)).SetAttack(new B_AtkState { baseAction = new B_ActState() }));
        unit.AddAndApplyActionEvent(result, new B_ActionEvt(false, 3, At(2)));
        Assert.Null(unit.moveActionState);
        Assert.Equal(2, unit.targetLocked);
        unit.AddAndApplyActionEvent(result, new B_ActionEvt(false, 4, At(2)));
        Assert.Empty(unit.atkActionState);
        Assert.Equal(2, unit.lastActionPhase);
    }

    /// <summary>
    /// Each row holds the change key, a step that fills in the value, a reader for the field and
    /// the expected value. Key 2 widens a float to a double, so 0.1f is expected as (double)0.1f
    /// and not as 0.1. Key 6 keeps the low 32 bits as a signed int: 2^32 + 5 becomes 5, and
    /// 0x80000000 becomes int.MinValue. Key 4 also resets targetLocked, and key 12 needs no value
    /// because it only resets fields. Key 5, the position, has its own test.
    /// </summary>
    public static TheoryData<int, Action<B_UStateChgEvt>, Func<B_UState, object>, object> UnitChanges => new()
    {
        { 0, e => e.chgVal_float = 12.5f, u => u.hp, 12.5f },
        { 1, e => e.chgVal_float = 3f, u => u.deadHp, 3f },
        { 2, e => e.chgVal_float = 0.1f, u => u.mp, (double)0.1f },
        { 3, e => e.chgVal_long = 2, u => u.state, 2 },
        { 4, e => e.chgVal_long = 7, u => (u.target, u.targetLocked), (7, 0) },
        { 6, e => e.chgVal_long = (1L << 32) + 5, u => u.nxt_ActDTime, 5L },
        { 6, e => e.chgVal_long = 0x80000000L, u => u.nxt_ActDTime, (long)int.MinValue },
        { 7, e => { e.chgKeyIndex = 3001; e.chgVal_long = 4; }, u => u.skillLaunched[3001], 4L },
        { 8, e => e.chgVal_long = 2, u => u.targetLocked, 2 },
        { 9, e => e.chgVal_long = 1, u => u.isRushing, 1 },
        { 10, e => e.chgVal_long = 3, u => u.rushingPhase, 3 },
        { 11, e => e.chgVal_long = 1, u => u.lastActionPhase, 1 },
        { 12, _ => { }, u => (u.rushingPhase, u.lastActionPhase, u.atkCount), (0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(UnitChanges))]
    public void UnitChange_SetsItsField(int key, Action<B_UStateChgEvt> fill, Func<B_UState, object> read, object expected)
    {
        // These fields start above zero so that the resets of keys 4 and 12 can be seen.
        var unit = new B_UState { UID = 1, targetLocked = 2, rushingPhase = 2, lastActionPhase = 2, atkCount = 5 };
        var evt = new B_UStateChgEvt().setBaseVal(key, 0, At(1));
        fill(evt);
        unit.AddAndApplyUnitChangeEvent(new BattleEventResult(), evt);
        Assert.Equal(expected, read(unit));
    }

    [Fact]
    public void UnitChange_Position_KeepsTheVector_UnknownKeyLogs_MissingEventIgnored()
    {
        using var log = new EngineLogCapture();
        var unit = new B_UState { UID = 1 };
        var v = new Vector2(3f, 4f);
        var result = new BattleEventResult();
        unit.AddAndApplyUnitChangeEvent(result, new B_UStateChgEvt(5, 0, v, At(1)));
        Assert.Equal(v, unit.position);

        // Key 13 is unknown: it logs an error and changes no position, yet the event is still
        // recorded. That is why the list holds two events at the end, with the null one not added.
        unit.AddAndApplyUnitChangeEvent(result, new B_UStateChgEvt(13, 0, 1L, At(1)));
        Assert.Equal(["ApplyUnitChangeEvent chgKeyType is invalid:13"], log.Errors);
        Assert.Null(unit.AddAndApplyUnitChangeEvent(result, null));
        Assert.Equal(2, result.unitStateChangeEvents!.Count);
    }

    [Fact]
    public void HitPointEvent_TakesTheValues()
    {
        var unit = new B_UState { UID = 1 };
        unit.AddAndApplyB_UDHEvt(new BattleEventResult(), new B_UDHEvt { hp = 900, deadHp = 25, mp = 12.75, b_data = At(1) });
        Assert.Equal((900f, 25f, 12.75), (unit.hp, unit.deadHp, unit.mp));
    }

    /// <summary>
    /// Builds a status from (source, index) pairs, grouping stacks by source and then by index.
    /// Each stack's affectValue equals its index, so a test can tell by the value which stack it
    /// has.
    /// </summary>
    private static B_StatusState Status(int id, params (string Src, int Idx)[] stacks)
    {
        var status = new B_StatusState { ID = id };
        foreach (var (src, idx) in stacks)
        {
            if (!status.stackInfo.TryGetValue(src, out var group))
                status.stackInfo.Add(src, group = new());
            group.Add(idx, new B_StatusStack { affectValue = idx, source = src });
        }
        return status;
    }

    /// <summary>
    /// The event's detail is edited after the call, and the unit must not see it. The stack counter
    /// takes the highest index found in any group, 7 here, and not the next one as the action
    /// counter does.
    /// </summary>
    [Fact]
    public void StatusAdd_StoresACopy_AndRaisesTheStackCounter()
    {
        var unit = new B_UState { UID = 1 };
        var detail = Status(40, ("a", 3), ("b", 7));
        unit.AddAndApplyStatusChangeEvent(new BattleEventResult(), new B_StatusChgEvt { b_data = At(1) }.setAdd(detail));
        detail.stackInfo["a"][3].affectValue = 99f;
        detail.stackInfo.Remove("b");
        Assert.Equal(3f, unit.statusState[40].stackInfo["a"][3].affectValue);
        Assert.True(unit.statusState[40].stackInfo.ContainsKey("b"));
        Assert.Equal(7, unit.statusStateStkAI.val);
    }

    /// <summary>
    /// The type selects the change: 0 writes durability, 1 writes affectValue, 2 removes one stack
    /// and 3 removes the whole group of a source.
    /// </summary>
    [Fact]
    public void StatusUpdate_ChangesOneStackOrGroup()
    {
        var unit = new B_UState { UID = 1 };
        unit.statusState[40] = Status(40, ("a", 1), ("a", 2), ("b", 3));
        var result = new BattleEventResult();
        void Update(int type, string src, int idx, float v) =>
            unit.AddAndApplyStatusChangeEvent(result, new B_StatusChgEvt { b_data = At(1) }.setUpdate(40, new BS_StackInfoChgEvt(type, src, idx, v), null));

        Update(1, "a", 1, 50f);
        Assert.Equal(50f, unit.statusState[40].stackInfo["a"][1].affectValue);
        // Durability is raised first, so that the update to 0 makes a visible difference.
        unit.statusState[40].stackInfo["a"][2].durability = 9;
        Update(0, "a", 2, 0f);
        Assert.Equal(0, unit.statusState[40].stackInfo["a"][2].durability);
        Update(2, "a", 1, 0f);
        Assert.Equal([2], unit.statusState[40].stackInfo["a"].Keys);
        // Group "b" holds only index 3, so passing index 0 shows that the index plays no part in
        // removing a group.
        Update(3, "b", 0, 0f);
        Assert.Equal(["a"], unit.statusState[40].stackInfo.Keys);
        // Updates of a status the unit does not have change nothing.
        unit.AddAndApplyStatusChangeEvent(result, new B_StatusChgEvt().setUpdate(41, new BS_StackInfoChgEvt(3, "a", 0, 0f), null));
        Assert.Single(unit.statusState);
    }

    [Fact]
    public void StatusUpdateStackInfo_StoresOrRemovesAStack_AndRaisesTheCounter()
    {
        var unit = new B_UState { UID = 1 };
        unit.statusState[40] = Status(40, ("a", 1));
        var result = new BattleEventResult();
        var stack = new B_StatusStack { affectValue = 5f };
        // The source "new" has no group yet, so one is made. Index 12 is above the counter and
        // becomes its new value.
        unit.AddAndApplyStatusChangeEvent(result, new B_StatusChgEvt().setUpdateStackInfo(40, new BS_StackInfoChgEvt(0, "new", 12, 0f), stack, null));
        Assert.Same(stack, unit.statusState[40].stackInfo["new"][12]);
        Assert.Equal(12, unit.statusStateStkAI.val);
        // A null stack means removal. The group of "a" stays behind as an empty map, so code
        // reading stackInfo must accept groups without stacks.
        unit.AddAndApplyStatusChangeEvent(result, new B_StatusChgEvt().setUpdateStackInfo(40, new BS_StackInfoChgEvt(0, "a", 1, 0f), null, null));
        Assert.Empty(unit.statusState[40].stackInfo["a"]);
    }

    [Fact]
    public void StatusChange_WithoutStackPart_Logs_RemoveAndShowOnly()
    {
        using var log = new EngineLogCapture();
        var unit = new B_UState { UID = 1 };
        unit.statusState[40] = Status(40, ("a", 1));
        var result = new BattleEventResult();
        // These events are filled by hand without the stack part that the setUpdate methods would
        // add. Types 3 and 4 log different messages and leave the status in place.
        unit.AddAndApplyStatusChangeEvent(result, new B_StatusChgEvt { type = 3, statusID = 40 });
        unit.AddAndApplyStatusChangeEvent(result, new B_StatusChgEvt { type = 4, statusID = 40 });
        Assert.Equal(["unable to change status state:40", "unable to change status state2:40"], log.Errors);
        // A show-only event changes nothing in the unit's statuses, while setRemove below takes
        // the status away.
        unit.AddAndApplyStatusChangeEvent(result, new B_StatusChgEvt().setShowOnly(40));
        Assert.Single(unit.statusState);
        unit.AddAndApplyStatusChangeEvent(result, new B_StatusChgEvt().setRemove(40));
        Assert.Empty(unit.statusState);
        Assert.Null(unit.AddAndApplyStatusChangeEvent(result, null));
    }

    [Fact]
    public void StateChanges_KillResultWinnersWaveFinishTimes()
    {
        var state = new BattleState();
        state.AddUnitState(new B_UState { UID = 5 });
        state.AddUnitState(new B_UState { UID = 6 });
        var result = new BattleEventResult();
        state.AddAndApplyB_StateChgEvt(result, new B_StateChgEvt((int)B_StateChgEvt_Key.KillUnit, 5, 0L, At(1, 1, 0)));
        state.AddAndApplyB_StateChgEvt(result, new B_StateChgEvt((int)B_StateChgEvt_Key.battleResultNumber, 0, 3L, At(1, 2, 0)));
        state.AddAndApplyB_StateChgEvt(result, new B_StateChgEvt((int)B_StateChgEvt_Key.battleWinSides, 0, [2], At(1, 3, 0)));
        state.AddAndApplyB_StateChgEvt(result, new B_StateChgEvt((int)B_StateChgEvt_Key.wave, 0, 2L, At(1, 4, 0)));
        // The second argument is the place in the list. Writing place 2 fills the places before it
        // with 0, which gives 0, 0, 900.
        state.AddAndApplyB_StateChgEvt(result, new B_StateChgEvt((int)B_StateChgEvt_Key.waveFinishTime, 2, 900L, At(1, 5, 0)));
        // This change is recorded as the sixth event but leaves the wave at 2.
        state.AddAndApplyB_StateChgEvt(result, new B_StateChgEvt((int)B_StateChgEvt_Key.waveCont, 0, 7L, At(1, 6, 0)));
        Assert.Equal([6], state.UnitStates.Keys);
        Assert.Equal((3, 2), (state.battleResultNumber, state.wave));
        Assert.Equal([2], state.battleWinSides);
        Assert.Equal([0L, 0L, 900L], state.waveFinishTime);
        Assert.Equal(6, result.stateChangeEvnets!.Count);
    }

    [Fact]
    public void AddUnit_StoresACopy_LogSetsTheTotal_RandomSetsTheWords()
    {
        var state = new BattleState();
        var result = new BattleEventResult();
        var joining = new B_UState { UID = 8, hp = 50f };
        state.AddAndApplyAddUEvt(result, new B_AddUEvt { unitState = joining, b_data = At(1, 1, 0) });
        // Changing the unit after it joined must not reach the battle state, which holds its own
        // copy.
        joining.hp = 1f;
        Assert.Equal(50f, state.UnitStates[8].hp);

        // Without a statistics map, the first log event has to create one, along with the entry
        // for unit 8.
        state.statistics = null!;
        state.AddAndApplyLogEvent(result, new B_LogEvt { key = "dmg", value = 30, b_data = At(1, 2, 8) });
        // The value is the new total and not an amount to add: 30 followed by 45 leaves 45, not
        // 75.
        state.AddAndApplyLogEvent(result, new B_LogEvt { key = "dmg", value = 45, b_data = At(1, 3, 8) });
        Assert.Equal(45, state.statistics[8]["dmg"]);
        Assert.Null(state.AddAndApplyLogEvent(result, null));

        // This call takes no result, so it sets the two random words without recording an event.
        BattleState_FC_RandomEvent.ApplyRandomEvent(state, new B_RndUpdEvt(11, 22, At(1)));
        Assert.Equal((11L, 22L), (state.randomizer.m_w, state.randomizer.m_z));

        // For duel and skill events only the recording is checked.
        state.AddAndApplyDuelEvent(result, new B_DuelEvt { b_data = At(1, 4, 0) });
        new B_UState { UID = 1 }.AddAndApplySkillChangeEvent(result, new B_SkillEvt { b_data = At(1, 5, 1) });
        Assert.Single(result.duelEvents!);
        Assert.Single(result.skillEvents!);
    }
}
