/*
 * Checks how a battle starts, how it passes from one wave to the next, and how quest conditions
 * are judged at its end. The wave tests share DecidedFirstWave, a state in which side 1 has beaten
 * wave 1. BattleCore_GetEvents turns such a state into an ended wave,
 * BattleCore_GetProcessNextWave builds the opening state of the next wave from that, and a further
 * BattleCore_GetEvents runs it. The quest tests skip the battle and judge a hand-made result from
 * Ended against the input data.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Tests.Core;

public sealed class BattleCoreWaveTests
{
    [Fact]
    public void InitialState_HoldsTheStartWavesUnits_AndALauncherPerSideDueAtTheTimeLimit()
    {
        using var log = new EngineLogCapture();
        var meta = SmallBattle.Meta(timeLimit: 90000, seed: 7);
        var core = SmallBattle.Core(meta);

        var init = core.GetInitState();

        // Units of later waves are absent until their wave begins. The launchers come after the
        // units, so units that take freed slots later stand ahead of them.
        Assert.Equal([1, 2, 3, 89641, 89642], init.UnitStates.Keys);
        Assert.Equal((0L, 1, 0), (init.Time, init.wave, init.battleResultNumber));
        Assert.Empty(init.waveFinishTime);
        var seeded = new Ferrum.BattleEngine.Randomness.SyncRandom();
        seeded.SetSeed(7);
        // Equal generator words show that building the start state seeds the generator and draws
        // nothing from it, so the first draw of a battle depends on the seed alone.
        Assert.Equal((seeded.m_w, seeded.m_z), (init.randomizer.m_w, init.randomizer.m_z));
        var unit = init.UnitStates[1];
        Assert.Equal((1, (float)core.postMeta!.Units[1].P_hpMax, (100f, 100f)), (unit.state, unit.hp, (unit.position.x, unit.position.y)));
        var launcher = init.UnitStates[89642];
        Assert.Equal((1, 1, 90000L), (launcher.utype, launcher.state, launcher.nxt_ActDTime));
        Assert.Equal(["L:GetInitState"], log.Lines);
    }

    [Fact]
    public void ABattleStartingInWaveTwo_BeginsThereAtTimeOne()
    {
        var meta = SmallBattle.Meta(waves: 3);
        // Lifts wave 1 units to wave 2 and leaves later ones alone, which empties wave 1 and makes
        // 2 the start wave.
        foreach (var (_, unit) in meta.Units!)
            unit.wave = Math.Max(2, unit.wave);
        var core = SmallBattle.Core(meta);
        var init = core.GetInitState();
        Assert.Equal(2, core.postMeta!.startWave);
        Assert.Equal(2, init.wave);
        // The skipped wave gets finish time 0, so the usual rule of finish plus one puts the start
        // of wave 2 at time 1.
        Assert.Equal([0L], init.waveFinishTime);
        Assert.Equal(1, CLS_B_StateController.B_StateController_GetWaveStartTime(CLS_BattleCore.BattleCore_GetControllerFromState(core, init)));
    }

    // Wave 1 decided for side 1: both side-2 units of wave 1 fallen, side 1's unit 2 fallen too.
    private static (BattleCore core, BattleState state) DecidedFirstWave()
    {
        var meta = SmallBattle.Meta(attackers: 2, perWave: 2, waves: 2);
        var core = SmallBattle.Core(meta);
        var state = core.GetInitState();
        state.Time = 500;
        foreach (var uid in new[] { 2, 3, 4 })
        {
            state.UnitStates[uid].state = (int)B_UStateStateType.Dead;
            state.UnitStates[uid].hp = 0;
        }
        // Gives the survivor values that differ from those expected after a wave change, so the
        // test below can tell a real reset from a field that was never touched.
        state.UnitStates[1].position = new Vector2(300f, 120f);
        state.UnitStates[1].nxt_ActDTime = 900;
        state.UnitStates[1].target = 3;
        state.UnitStates[1].atkCount = 4;
        state.UnitStates[1].lastActionPhase = 2;
        return (core, state);
    }

    [Fact]
    public void WaveChange_ClearsTheResult_RemovesTheBeaten_ResetsSurvivors_AndAddsTheNextWave()
    {
        var (core, state) = DecidedFirstWave();
        var before = SmallBattle.Snapshot(state);
        var decided = CLS_BattleCore.BattleCore_GetEvents(core, state, 1000, null, null);
        var ended = decided.finalState!;
        // Wave 1 is decided at 500, so the end state stands at 501 and the finish mark at 502.
        Assert.Equal(((int)BattleResultType.WaveContinue, 501L), (ended.battleResultNumber, ended.Time));
        Assert.Equal([502L], ended.waveFinishTime);

        var change = CLS_BattleCore.BattleCore_GetProcessNextWave(core, ended);

        // The ended state keeps its result, so the change is made on another state object and the
        // caller's one can still be read or replayed.
        Assert.Equal((int)BattleResultType.WaveContinue, ended.battleResultNumber);
        var s = change.finalState!;
        // The change happens at the finish mark, 502, and opens wave 2 with the result cleared to
        // 0.
        Assert.Equal((502L, 2, 0), (s.Time, s.wave, s.battleResultNumber));
        // Unit 3 is removed before unit 4, so the slot of 4 is the last one freed and goes to unit
        // 5, and unit 6 gets the slot of 3.
        Assert.Empty(s.battleWinSides);
        // The new units take the freed slots of the removed ones, last freed first.
        Assert.Equal([1, 2, 6, 5, 89641, 89642], s.UnitStates.Keys);
        var survivor = s.UnitStates[1];
        // The survivor returns to its starting place, may act from 502 and loses its target,
        // attack count and action phase.
        Assert.Equal((100f, 100f, 502L, -1, 0, 0), (survivor.position.x, survivor.position.y, survivor.nxt_ActDTime, survivor.target, survivor.atkCount, survivor.lastActionPhase));
        // A fallen unit of the winning side stays in the map as dead; only the beaten side's units
        // are removed.
        Assert.Equal((int)B_UStateStateType.Dead, s.UnitStates[2].state);
        var ordered = CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(change);
        Assert.All(ordered, e => Assert.Equal(502L, e.b_data.time));
        Assert.Equal([0L, 2L, 3L, 4L, 5L, 6L], ordered.Take(6).Select(e => e.b_data.TIdx));
        var kills = change.stateChangeEvnets!.Where(e => e.chgKeyType == (int)B_StateChgEvt_Key.KillUnit).Select(e => e.keyIdx);
        Assert.Equal([3, 4], kills);
        // The waveCont event stands last in its list but carries index 0, so sorting puts it ahead
        // of the other events of the same time, whose indexes begin at 2.
        var cont = change.stateChangeEvnets![^1];
        Assert.Equal(((int)B_StateChgEvt_Key.waveCont, 0L, "waveCont2"), (cont.chgKeyType, cont.b_data.TIdx, cont.b_data.tag));
        Assert.Equal(2, change.addUEvents!.Count);
        Assert.Equal(before, SmallBattle.Snapshot(state));

        var next = CLS_BattleCore.BattleCore_GetEvents(core, s, 10, null, null);
        // Wave 2 starts one after the finish mark: 502 + 1 = 503.
        Assert.Equal(503L, CLS_B_StateController.B_StateController_GetWaveStartTime(CLS_BattleCore.BattleCore_GetControllerFromState(core, s)));
        Assert.Contains(CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(next), e => e.b_data.time == 503L);
    }

    [Fact]
    public void WaveChange_OfNoState_IsLoggedAndEmpty()
    {
        using var log = new EngineLogCapture();
        var core = SmallBattle.Core(SmallBattle.Meta());
        // A null state gives an empty result and a logged error instead of an exception, so a
        // caller has to check the result.
        var result = CLS_BattleCore.BattleCore_ProcessNextWave(core, null);
        Assert.True(CLS_BattleEventResult.BattleEventResult_IsEmpty(result));
        Assert.Equal(["error  preState=null"], log.Errors);
    }

    [Fact]
    public void WaveChange_SetsRidersRushing()
    {
        var (core, state) = DecidedFirstWave();
        // The change is computed directly from the decided state, without its end events first.
        // Unit 2 has fallen but is still in the map, so it gets the isRushing event as well.
        core.metaData!.ArmsDSs![20].GroupID = (int)SC_ArmyType.Rider;
        var change = CLS_BattleCore.BattleCore_GetProcessNextWave(core, state);
        var rushing = change.unitStateChangeEvents!.Where(e => e.chgKeyType == (int)B_UStateChgEvt_Key.isRushing).Select(e => e.b_data.tar);
        Assert.Equal([1, 2], rushing);
        Assert.Equal(1, change.finalState!.UnitStates[1].isRushing);
    }

    [Fact]
    public void MissingTeam_IsReplacedByALoggedSubstitute()
    {
        using var log = new EngineLogCapture();
        var core = SmallBattle.Core(SmallBattle.Meta());
        var con = CLS_BattleCore.BattleCore_GetControllerFromState(core, core.GetInitState());
        Assert.Equal("foe2", CLS_B_StateController.B_StateController_getTeamsMetaBySideWave(con, 2, 2).name);
        // No team is defined for side 1 in wave 9. The substitute carries the side and wave asked
        // for and an empty skill list, so the caller gets a usable object and the log tells of the
        // gap.
        var team = CLS_B_StateController.B_StateController_getTeamsMetaBySideWave(con, 1, 9);
        Assert.Equal((1, 9, false, 0, 1, "error!!!"), (team.side, team.wave, team.autoPassing, team.formationID, team.formationLV, team.name));
        Assert.Empty(team.eventSkills!);
        Assert.Equal(["getTeamsMetaBySideWave fail.1|9"], log.Errors);
    }

    /// <summary>
    /// Builds the least a quest check needs: the winners, the end time, and units 1 and 2 with
    /// state 2 for a fallen unit and 1 for a standing one.
    /// </summary>
    private static BattleEventResult Ended(int[] winners, long time, params int[] deadSide1)
    {
        var state = new BattleState { Time = time, battleWinSides = [.. winners] };
        foreach (var uid in new[] { 1, 2 })
            state.AddUnitState(new B_UState { UID = uid, state = deadSide1.Contains(uid) ? 2 : 1 });
        return new BattleEventResult { finalState = state };
    }

    /// <summary>
    /// The win is worth 1 and the three conditions 2, 4 and 8. Type 1 compares the time with its
    /// value times 1000, limit included: at 30000 the values 30 and 31 hold and 29 fails, giving 1
    /// + 2 + 8 = 11, while at 30001 the value 30 fails too and leaves 1. If side 2 won the flag is
    /// 0, even with conditions that would hold. A condition of type 0 adds nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, 30000L, 1, 0, 40, 2, 0, 0, 0, 0, 0, 7)]
    [InlineData(new[] { 2 }, 30000L, 1, 0, 40, 2, 0, 0, 0, 0, 0, 0)]
    [InlineData(new[] { 1 }, 30000L, 1, 0, 30, 1, 0, 29, 1, 0, 31, 1 + 2 + 8)]
    [InlineData(new[] { 1 }, 30001L, 1, 0, 30, 0, 0, 0, 0, 0, 0, 1)]
    [InlineData(new[] { 1 }, 10000L, 6, 100, 0, 7, 1, 0, 3, 1, 2, 1 + 2 + 4 + 8)]
    [InlineData(new[] { 1 }, 10000L, 6, 999, 0, 7, 9, 0, 3, 1, 0, 1)]
    public void QuestFlag_IsZeroUnlessSideOneWon_ThenAddsABitPerConditionMet(int[] winners, long time, int t1, int id1, int v1, int t2, int id2, int v2, int t3, int id3, int v3, int expected)
    {
        var meta = SmallBattle.Meta(attackers: 2);
        var quest = new QuestDSClientData
        {
            WarResult1Type = t1, WarResult1ID = id1, WarResult1Value = v1,
            WarResult2Type = t2, WarResult2ID = id2, WarResult2Value = v2,
            WarResult3Type = t3, WarResult3ID = id3, WarResult3Value = v3,
        };
        Assert.Equal(expected, CLS_BattleCore.BattleCore_GetQuestCompleteFlag(Ended(winners, time), meta, quest));
    }

    /// <summary>
    /// The limits sit on both sides of the true count. One unit has fallen, so at most 0 fails and
    /// at most 1 holds; group 1 counts both units of side 1, so 1 fails and 2 holds; group 2 counts
    /// none, so 0 holds. Type None gives false whatever the value.
    /// </summary>
    [Theory]
    [InlineData(SC_Quest_WarResultType.Team0DeadLessEq, 0, 0, false)]
    [InlineData(SC_Quest_WarResultType.Team0DeadLessEq, 0, 1, true)]
    [InlineData(SC_Quest_WarResultType.NonArms_GroupIDCountLessEq, 1, 1, false)]
    [InlineData(SC_Quest_WarResultType.NonArms_GroupIDCountLessEq, 1, 2, true)]
    [InlineData(SC_Quest_WarResultType.NonArms_GroupIDCountLessEq, 2, 0, true)]
    [InlineData(SC_Quest_WarResultType.NonCharacter_CountryCountLessEq, 3, 1, false)]
    [InlineData(SC_Quest_WarResultType.NonCharacter_Class1CountLessEq, 0, 1, false)]
    [InlineData(SC_Quest_WarResultType.ContainCharacter_KeyID, 101, 0, false)]
    [InlineData(SC_Quest_WarResultType.ContainCharacter_Sex, 1, 0, true)]
    [InlineData(SC_Quest_WarResultType.None, 0, 99, false)]
    public void SubQuestFlag_CountsSideOneUnitsOfEveryWave(SC_Quest_WarResultType type, int id, int value, bool expected)
    {
        var meta = SmallBattle.Meta(attackers: 2);
        Assert.Equal(expected, CLS_BattleCore.BattleCore_GetSubQuestCompleteFlag(Ended([1], 1000, 2), meta, (int)type, id, value));
    }
}
