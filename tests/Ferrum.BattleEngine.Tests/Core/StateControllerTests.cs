/*
 * Covers the state controller and its helpers: random draws and their event, shuffling, the unit
 * and side lookups, and the start time of a wave. Draws go through the controller, which marks the
 * instant as having used randomness; raising the random event reports the generator's words and
 * clears the mark. Several tests rely on the fixture's generator starting with both words at 2.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Tests.Core;

public sealed class StateControllerTests
{
    [Fact]
    public void RandomHelpers_MarkTheInstant_AndRaiseOneEventWithTheWords()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 1);
        var con = f.Controller();
        var counter = new AutoIncreaser();
        // With nothing drawn there is no event, and no index is taken from the counter either.
        Assert.Null(CLS_B_StateController.B_StateController_RaiseRandomEvent(con, 10, counter));

        // A range of one value marks the instant although the words stay at 2 and 2, as the event
        // below shows.
        Assert.Equal(5, CLS_B_StateController.B_StateController_RandomGetRange(con, 5, 5));
        // Takes index 1, so the event must get 2.
        counter.getNextUID();
        var evt = Assert.Single(CLS_B_StateController.B_StateController_RaiseRandomEvent(con, 10, counter)!.randomEvent!);
        Assert.Equal((2L, 2L, 10L, 2L, 0, ""), (evt.m_w, evt.m_z, evt.b_data.time, evt.b_data.TIdx, evt.b_data.tar, evt.b_data.tag));
        Assert.False(con.isRandomUsed);

        CLS_B_StateController.B_StateController_RandomGetRangeFloat(con, 0f, 100f);
        Assert.NotEqual(2L, f.State.randomizer.m_w);
        // Cleared by hand, so that the next check depends on MarkRandomAsChange alone.
        con.isRandomUsed = false;
        con.MarkRandomAsChange();
        Assert.True(con.isRandomUsed);
    }

    [Fact]
    public void Shuffle_DrawsOncePerElementForTwoOrMore()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 1);
        var con = f.Controller();
        var unit = con.allUnitCons[1];
        var one = CLS_B_UStateController.B_UStateController_shuffle(unit, [7]);
        Assert.Equal([7], one);
        Assert.False(con.isRandomUsed);

        // Starts from the same words as the fixture and repeats the expected draws, so equal words
        // at the end mean equal draws.
        var reference = new Ferrum.BattleEngine.Randomness.SyncRandom { m_w = 2, m_z = 2 };
        var shuffled = CLS_B_UStateController.B_UStateController_shuffle(unit, [1, 2]);
        var first = reference.GetRange(0, 2);
        // The value is ignored; the call keeps the reference in step with the shuffle's second
        // draw.
        reference.GetRange(0, 1);
        // A first draw of 0 picks 1 and gives [1, 2]; a draw of 1 gives [2, 1].
        Assert.Equal(first == 0 ? [1, 2] : [2, 1], shuffled);
        Assert.Equal((reference.m_w, reference.m_z), (f.State.randomizer.m_w, f.State.randomizer.m_z));
        Assert.Empty(CLS_B_UStateController.B_UStateController_shuffle(unit, new List<int>()));
    }

    [Fact]
    public void Controllers_FollowTheStateOrder_AliveBySideAndWaveMax()
    {
        var f = new BattleFixture();
        f.AddUnit(5, 2);
        f.AddUnit(3, 1);
        // A dead unit keeps its controller but is missing from the alive lists.
        f.AddUnit(9, 2).state = (int)B_UStateStateType.Dead;
        // Raises side 1's highest wave to 3 while side 2 stays at 1.
        f.Core.metaData!.Units![3].wave = 3;
        f.State.AddUnitState(new Ferrum.BattleEngine.State.B_UState { UID = 89641, utype = 1 });
        var con = f.Controller();
        Assert.Equal([5, 3, 9, 89641], con.allUnitCons.Keys);
        Assert.IsType<Ferrum.BattleEngine.Units.B_UStateController_EL>(con.allUnitCons[89641]);
        Assert.Same(con.allUnitCons[89641], Assert.Single(con.evtSkillLauncherMap).Value);
        // Side 2 comes first because its unit 5 was added first; the sides are not sorted by
        // number.
        Assert.Equal([2, 1], con.aliveBySide.Value().Keys);
        Assert.Equal([5], CLS_B_StateController.B_StateController_getSideAlive(con, 2).Select(c => c.model.UID));
        Assert.Empty(CLS_B_StateController.B_StateController_getSideAlive(con, 7));
        Assert.Equal(5, CLS_B_StateController.B_StateController_GetSomeOneNotDead(con, 2)!.model.UID);
        Assert.Equal([(2, 1), (1, 3)], con.waveMax.Value().Select(p => (p.Key, p.Value)));
    }

    /// <summary>
    /// Wave n starts 1 ms after the mark at index n - 2: wave 3 with marks 0 and 900 starts at 901.
    /// Where that mark does not exist, as for wave 3 with only one mark, the start falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(1, new long[] { }, 1L)]
    [InlineData(0, new long[] { 700 }, 1L)]
    [InlineData(2, new long[] { 800 }, 801L)]
    [InlineData(3, new long[] { 800 }, 1L)]
    [InlineData(3, new long[] { 0, 900 }, 901L)]
    public void WaveStartTime(int wave, long[] finishTimes, long expected)
    {
        var f = new BattleFixture();
        f.State.wave = wave;
        f.State.waveFinishTime = [.. finishTimes];
        Assert.Equal(expected, CLS_B_StateController.B_StateController_GetWaveStartTime(f.Controller()));
    }
}
