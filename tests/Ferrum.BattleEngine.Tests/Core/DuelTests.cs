/*
 * Checks duels between the strongest units of the two sides: who is paired, with what chance, how
 * the outcome is drawn and when the test for a duel takes place. B_StateController_CheckDuel finds
 * the candidates, BattleCore_GetNowEvents_Duel draws against their chance, and
 * B_StateController_DoDual draws both powers and writes a start and an end event. The draws come
 * from the battle state's own generator, so their number and order are part of the expected
 * behaviour.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Randomness;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Tests.Core;

public sealed class DuelTests
{
    // Side 1 uses character 10, side 2 character 11; each class pair sets the duel chances.
    private static (BattleCore core, BattleState state, B_StateController con) Battle(
        B_Character_Class class1 = B_Character_Class.KILLER, B_Character_Class class2 = B_Character_Class.FIGHTER,
        int str1 = 80, int str2 = 50, long seed = 12345, int attackers = 2)
    {
        var meta = SmallBattle.Meta(attackers: attackers, perWave: 1, seed: seed);
        meta.CharDSs![10].Class1 = (int)class1;
        meta.CharDSs[11].Class1 = (int)class2;
        meta.CharDSs[10].STR = str1;
        meta.CharDSs[11].STR = str2;
        // Sets STRUP to 0 for both characters, so that STR is what sets their strengths apart.
        meta.CharDSs[10].STRUP = 0;
        meta.CharDSs[11].STRUP = 0;
        var core = SmallBattle.Core(meta);
        var state = core.GetInitState();
        return (core, state, CLS_BattleCore.BattleCore_GetControllerFromState(core, state));
    }

    /// <summary>
    /// Copies both generator words, so a test can draw the expected numbers ahead without advancing
    /// the battle's generator.
    /// </summary>
    private static SyncRandom Copy(SyncRandom r) => new() { m_w = r.m_w, m_z = r.m_z };


    [Fact]
    public void KillerAgainstFighter_MakesOneCandidateOfChance55()
    {
        var (_, _, con) = Battle();
        var c = Assert.Single(CLS_B_StateController.B_StateController_CheckDuel(con, 1));
        // With two attackers side 2's first unit has UID 3. Unit A comes from side 1 and unit B
        // from side 2.
        Assert.Equal((1, 3, 55f), (c.unitA.model.UID, c.unitB.model.UID, c.chance));
        Assert.Empty(CLS_B_StateController.B_StateController_CheckDuel(con, 7));
    }

    [Fact]
    public void ASideWithoutDuellers_TakesNoPart_AndNothingIsDrawn()
    {
        var (core, state, con) = Battle(class2: B_Character_Class.LORD);
        // The generator is compared before and after, because even one unneeded draw would shift
        // the random numbers that follow in the battle.
        var before = (state.randomizer.m_w, state.randomizer.m_z);
        var result = new BattleEventResult();
        CLS_BattleCore.BattleCore_GetNowEvents_Duel(core, con, null, 6001, new AutoIncreaser(), 1, result);
        Assert.True(CLS_BattleEventResult.BattleEventResult_IsEmpty(result));
        Assert.False(con.isRandomUsed);
        Assert.Equal(before, (state.randomizer.m_w, state.randomizer.m_z));
    }

    [Fact]
    public void EqualStrengthsOnOneSide_TheSmallerUIDDuels()
    {
        var (_, state, con) = Battle(attackers: 3);
        Assert.Equal(1, CLS_B_StateController.B_StateController_getMostStrUnitBySide(con, 1, _ => true)!.model.UID);
        // The controller reads the live state, so marking unit 1 dead is enough for the next call
        // to pass over it and choose unit 2. A filter that accepts no unit gives null.
        state.UnitStates[1].state = (int)B_UStateStateType.Dead;
        Assert.Equal(2, CLS_B_StateController.B_StateController_getMostStrUnitBySide(con, 1, _ => true)!.model.UID);
        Assert.Null(CLS_B_StateController.B_StateController_getMostStrUnitBySide(con, 1, _ => false));
    }

    [Fact]
    public void ADuel_DrawsThreeNumbers_AndFramesItsOutcomeWithAStartAndAnEndEvent()
    {
        // Two classes a side make a chance above 100: the duel always happens.
        var (core, state, con) = Battle(B_Character_Class.WARGOD, B_Character_Class.DISABLE, str1: 200, str2: 50);
        // The second classes mirror the first ones, so both class pairings count towards the one
        // candidate, and their sum is 130.
        core.metaData!.CharDSs![10].Class2 = (int)B_Character_Class.DISABLE;
        core.metaData.CharDSs[11].Class2 = (int)B_Character_Class.WARGOD;
        Assert.Equal(130f, Assert.Single(CLS_B_StateController.B_StateController_CheckDuel(con, 1)).chance);
        // The copy is taken before the call and repeats the draws in their order: the chance from
        // 0 to 100, then the power roll of A, then that of B. Equal generator words afterwards
        // prove that there was no further draw.
        var expected = Copy(state.randomizer);
        expected.GetRangeFloat(0f, 100f);
        var r1 = expected.GetRangeFloat(90f, 110f);
        var r2 = expected.GetRangeFloat(90f, 110f);
        // The counter is raised before it is used, so a start at 4 gives the two events the
        // indexes 5 and 6.
        var counter = new AutoIncreaser { val = 4 };
        var result = new BattleEventResult();

        CLS_BattleCore.BattleCore_GetNowEvents_Duel(core, con, null, 6001, counter, 1, result);

        Assert.Equal((expected.m_w, expected.m_z), (state.randomizer.m_w, state.randomizer.m_z));
        var start = result.duelEvents![0];
        var end = result.duelEvents[1];
        var pow1 = con.allUnitCons[1].attrCache.Str.Value();
        var pow2 = con.allUnitCons[3].attrCache.Str.Value();
        Assert.Equal((true, 3, (int)B_DuelResult.BigWin), (start.isSt, start.duelTar, start.result));
        // A roll is a percentage of the unit's strength: a roll of 95 on a strength of 200 gives a
        // final power of 190.
        Assert.Equal((pow1, pow2, pow1 * (r1 / 100f), pow2 * (r2 / 100f)), (start.pow1, start.pow2, start.finPow1, start.finPow2));
        // The end event repeats the opponent and the result but leaves the four powers at 0, so a
        // reader must take them from the start event.
        Assert.Equal((false, 3, (int)B_DuelResult.BigWin, 0f, 0f, 0f, 0f), (end.isSt, end.duelTar, end.result, end.pow1, end.pow2, end.finPow1, end.finPow2));
        Assert.Equal([(6001L, 5L, 1), (6001L, 6L, 1)], result.duelEvents.Select(e => (e.b_data.time, e.b_data.TIdx, e.b_data.tar)));
    }

    [Fact]
    public void AMuchStrongerB_IsABigLose()
    {
        var (_, state, con) = Battle(str1: 50, str2: 200);
        // Calling DoDual directly leaves out the chance draw, so the duel takes place although
        // these classes give a chance of just 55.
        var result = CLS_B_StateController.B_StateController_DoDual(con, con.allUnitCons[1], con.allUnitCons[3], 6001, new AutoIncreaser());
        Assert.All(result.duelEvents!, e => Assert.Equal((int)B_DuelResult.BigLose, e.result));
        _ = state;
    }

    [Fact]
    public void EqualStrengthsWithCloseDraws_AreADraw()
    {
        // A seed whose two power draws lie within 1 % of each other.
        long seed = 1;
        // DoDual draws the two powers first, so the first two numbers of a freshly seeded
        // generator are the rolls the duel will use. At strength 60, rolls less than 1 apart put
        // the powers less than 0.6 apart.
        for (; seed < 10000; seed++)
        {
            var r = new SyncRandom();
            r.SetSeed(seed);
            var a = r.GetRangeFloat(90f, 110f);
            var b = r.GetRangeFloat(90f, 110f);
            if (Math.Abs(a - b) < 1f)
                break;
        }
        var (_, _, con) = Battle(str1: 60, str2: 60, seed: seed);
        var result = CLS_B_StateController.B_StateController_DoDual(con, con.allUnitCons[1], con.allUnitCons[3], 6001, new AutoIncreaser());
        Assert.Equal([(int)B_DuelResult.Draw, (int)B_DuelResult.Draw], result.duelEvents!.Select(e => e.result));
        Assert.Equal(2, result.duelEvents!.Count);
    }

    [Fact]
    public void TheDuelTest_RunsAt6001_AndInWaveTwoAtTheFirstWavesFinishPlus6001()
    {
        using var _ = new EngineLogCapture();
        var meta = SmallBattle.Meta(attackers: 1, perWave: 1, waves: 2);
        // Gives the second-wave unit a large army so that wave 2 outlasts its own duel test; the
        // check on final.Time below fails if the battle ends too early for that.
        meta.Units![3].armyCount = 2000;
        var core = SmallBattle.Core(meta);
        var init = core.GetInitState();
        var visited = new List<long>();
        var result = core.GetEvents_AutoContinue_Wave(init, 180000, null, r =>
        {
            visited.Add(r.finalState!.Time);
            return false;
        });
        var final = result.finalState!;
        Assert.Contains(6001L, visited);
        // A random event at the same time shows that the instant was not just visited but that
        // numbers were drawn in it.
        Assert.Contains(result.randomEvent!, e => e.b_data.time == 6001);
        Assert.True(final.Time > final.waveFinishTime[0] + 6001);
        // In wave 2 the time counts from the first wave's finish mark: a mark of 20000 would put
        // the test at 26001.
        Assert.Contains(final.waveFinishTime[0] + 6001, visited);
        Assert.Contains(result.randomEvent!, e => e.b_data.time == final.waveFinishTime[0] + 6001);
    }
}
