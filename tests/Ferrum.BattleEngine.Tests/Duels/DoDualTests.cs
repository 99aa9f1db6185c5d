/*
 * Covers how a duel is fought and what it records. Most tests call DoDual directly through Duel,
 * which passes over the chance test, and use LowestDraws to make the powers predictable. Two
 * others go through BattleCore_GetNowEvents_Duel, where the chance is drawn first, and follow the
 * generator's words from there. The recorded result runs from a start event through the statuses
 * to an end event, and it must also replay to the same statuses.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Randomness;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using static Ferrum.BattleEngine.Tests.Duels.DuelFixture;

namespace Ferrum.BattleEngine.Tests.Duels;

public sealed class DoDualTests
{
    /// <summary>
    /// A first wave starts at 1 and the duel comes 6000 ms later.
    /// </summary>
    private const long Now = 6001;

    // Side 1: A (1) and 4 alive, 5 dead; side 2: B (2) and 3.
    private static DuelFixture TwoSides(float strA, float strB)
    {
        var d = new DuelFixture();
        d.Add(1, 1, strA);
        d.Add(2, 2, strB, B_Character_Class.FIGHTER);
        d.Add(3, 2, 10f);
        d.Add(4, 1, 10f);
        // The dead ally is there to show that a winning side's status goes only to its living
        // units: no expected list contains 5.
        d.Add(5, 1, 10f).state = (int)B_UStateStateType.Dead;
        return d;
    }

    private static BattleEventResult Duel(DuelFixture d, AutoIncreaser? counter = null)
    {
        var con = d.Controller();
        // Unit 1 is always A and unit 2 always B, so the expected outcomes are seen from unit 1.
        return CLS_B_StateController.B_StateController_DoDual(con, con.allUnitCons[1], con.allUnitCons[2], Now, counter ?? new AutoIncreaser());
    }

    /// <summary>
    /// The last column lists target:status in the order given. At 200 against 100 the final powers
    /// are 180 and 90, and the margin of 90 is well past 90 x 0.3 = 27, a big win. At 125 against
    /// 100 they are 112.5 and 90, and 22.5 stays below 27, a small win that leaves the loser
    /// without a status.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, B_DuelResult.BigWin, "1:1 4:1 2:2")]
    // 81.9 - 63 is 18.900002, above 63 x 0.3 in double precision but not in single.
    [InlineData(91f, 70f, B_DuelResult.BigWin, "1:1 4:1 2:2")]
    [InlineData(125f, 100f, B_DuelResult.SmallWin, "1:1 4:1")]
    [InlineData(100f, 100f, B_DuelResult.Draw, "")]
    [InlineData(100f, 125f, B_DuelResult.SmallLose, "2:1 3:1")]
    [InlineData(100f, 200f, B_DuelResult.BigLose, "2:1 3:1 1:2")]
    public void Outcome_GivesTheWinnersSideStatus1_AndABigLoserStatus2(float strA, float strB, B_DuelResult expected, string adds)
    {
        // Both power draws are 90: the final powers are 0.9 of the strengths.
        var d = TwoSides(strA, strB);
        // Has to come before the duel, since it sets the words from which the powers are drawn.
        d.LowestDraws();
        var result = Duel(d);

        Assert.Equal(2, result.duelEvents!.Count);
        var (start, end) = (result.duelEvents[0], result.duelEvents[1]);
        Assert.Equal((true, 2, (int)expected, strA, strB, strA * 0.9f, strB * 0.9f), (start.isSt, start.duelTar, start.result, start.pow1, start.pow2, start.finPow1, start.finPow2));
        // The end event repeats the opponent and the outcome but carries no powers.
        Assert.Equal((false, 2, (int)expected, 0f, 0f, 0f, 0f), (end.isSt, end.duelTar, end.result, end.pow1, end.pow2, end.finPow1, end.finPow2));
        var given = StatusAdds(result);
        Assert.Equal(adds, string.Join(' ', given.Select(g => g.Tar + ":" + g.StatusID)));
        Assert.All(given, g => Assert.Equal(g.StatusID == BattleCommon.DuelWinnerStatus ? "Duel/win" : "Duel/lose", g.Source));
        // Compares the events with the units themselves, so a status that was recorded but not
        // applied would be noticed.
        Assert.Equal(given.Count, d.State.UnitStates.Values.Sum(u => u.statusState.Count));
    }

    [Fact]
    public void Events_AllAtTheDuelInstant_StartThenStatusesThenEnd_IndexesRising()
    {
        var d = TwoSides(200f, 100f);
        d.LowestDraws();
        // Starting at 4 shows that the duel goes on with the caller's counter: its first event
        // must get 5.
        var counter = new AutoIncreaser { val = 4 };
        var result = Duel(d, counter);

        var ordered = CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(result);
        Assert.IsType<B_DuelEvt>(ordered[0]);
        Assert.IsType<B_DuelEvt>(ordered[^1]);
        Assert.All(ordered[1..^1], e => Assert.IsType<B_StatusChgEvt>(e));
        Assert.All(ordered, e => Assert.Equal(Now, e.b_data.time));
        Assert.Equal(Enumerable.Range(5, ordered.Count).Select(i => (long)i), ordered.Select(e => e.b_data.TIdx));
        Assert.Equal((1, ""), (ordered[0].b_data.tar, ordered[0].b_data.tag));
        Assert.Equal((1, ""), (ordered[^1].b_data.tar, ordered[^1].b_data.tag));
        // The end event took the last index, so nothing used the counter after it.
        Assert.Equal(counter.val, ordered[^1].b_data.TIdx);
    }

    [Fact]
    public void ALoss_IsGivenByB_WithTheDuelHitTag()
    {
        // Healing statuses show the giver in the healing record and the tag table in the hit-point change.
        var d = TwoSides(100f, 200f);
        // Turns both statuses into healing ones, so that each one given leaves a hit-point change
        // and a heal record to inspect.
        foreach (var id in new[] { BattleCommon.DuelWinnerStatus, BattleCommon.DuelLoserStatus })
        {
            var row = d.F.Core.metaData!.SkillStatusDSs![id];
            (row.EffectType, row.EffectValue, row.Type) = ((int)B_StatusEffectType.Heal, (int)B_Status_Type_Heal_EffectValue.RealHeal, (int)B_StatusType.Damage_Heal_None);
        }
        foreach (var (_, unit) in d.State.UnitStates)
            unit.hp = 500f;
        d.LowestDraws();
        var result = Duel(d);

        Assert.Equal((int)B_DuelResult.BigLose, result.duelEvents![0].result);
        // The winner's side, 2 and 3, gets its status before the big loser, 1.
        Assert.Equal([2, 3, 1], result.UDHvents!.Select(e => e.b_data.tar));
        Assert.All(result.UDHvents!, e => Assert.Contains(((int)BattleCommon_HitTags.Dual).ToString(), e.chgTag!));
        // The heal records name the giver, so 2 appears three times although the healed units are
        // 2, 3 and 1.
        Assert.Equal([2, 2, 2], result.logEvents!.Where(e => e.key == nameof(B_StatLogKey.Heal)).Select(e => e.b_data.tar));
    }

    [Fact]
    public void ADuelTest_DrawsOncePerCandidate_AndADuelTwiceMore_AFirst()
    {
        // Both counts are checked at the end, so the loop cannot pass by meeting only one of the
        // branches.
        var (fought, skipped) = (0, 0);
        for (var i = 1; i <= 40; i++)
        {
            var d = new DuelFixture();
            d.Add(1, 1, 120f, B_Character_Class.KILLER);
            d.Add(2, 2, 100f, B_Character_Class.FIGHTER);
            d.State.randomizer.SetSeed(i * 2654435761L);
            // Copied before the duel runs, so that it can repeat each expected draw from the same
            // words.
            var expected = new SyncRandom { m_w = d.State.randomizer.m_w, m_z = d.State.randomizer.m_z };
            var con = d.Controller();
            var result = new BattleEventResult();
            CLS_BattleCore.BattleCore_GetNowEvents_Duel(d.F.Core, con, null, Now, new AutoIncreaser(), 1, result);

            // KILLER gives 10, FIGHTER 15 and the pair 30 more, 55 in all. The duel is fought when
            // the draw is below that.
            if (55f > expected.GetRangeFloat(0f, 100f))
            {
                fought++;
                // The tuple is evaluated from left to right, so the first power draw belongs to A.
                var (r1, r2) = (expected.GetRangeFloat(90f, 110f), expected.GetRangeFloat(90f, 110f));
                var start = result.duelEvents![0];
                // The equality is exact, so the draw is divided by 100 before multiplying; another
                // order could round differently in single precision.
                Assert.Equal((120f, 100f, 120f * (r1 / 100f), 100f * (r2 / 100f)), (start.pow1, start.pow2, start.finPow1, start.finPow2));
                Assert.Equal(2, result.duelEvents.Count);
            }
            else
            {
                skipped++;
                Assert.Null(result.duelEvents);
            }
            // Holds on both paths: a skipped duel costs one draw and a fought one three.
            Assert.Equal((expected.m_w, expected.m_z), (d.State.randomizer.m_w, d.State.randomizer.m_z));
            var rnd = Assert.Single(CLS_B_StateController.B_StateController_RaiseRandomEvent(con, Now, new AutoIncreaser())!.randomEvent!);
            Assert.Equal((expected.m_w, expected.m_z), (rnd.m_w, rnd.m_z));
        }
        Assert.True(fought > 0 && skipped > 0, $"fought {fought}, skipped {skipped}");
    }

    [Fact]
    public void ADuelInstant_ReplayedOnTheStart_GivesTheSameStatusesAndWords()
    {
        var d = TwoSides(200f, 100f);
        d.State.Time = Now - 1;
        // Looks for a seed whose first draw is below the chance of 55, so that the duel does take
        // place. First throws if none of the hundred will do.
        var seed = Enumerable.Range(1, 100).Select(i => i * 2654435761L).First(s =>
        {
            var g = new SyncRandom();
            g.SetSeed(s);
            return 55f > g.GetRangeFloat(0f, 100f);
        });
        d.State.randomizer.SetSeed(seed);
        // Cloned after the time and seed are set, so the duel and the replay begin from the same
        // words.
        var start = CLS_BattleState.BattleState_Clone(d.State);
        var state = CLS_BattleState.BattleState_Clone(start);
        var con = CLS_BattleCore.BattleCore_GetControllerFromState(d.F.Core, state);
        var counter = new AutoIncreaser();
        var result = new BattleEventResult();
        CLS_BattleCore.BattleCore_GetNowEvents_Duel(d.F.Core, con, null, Now, counter, 1, result);
        // Merged after the duel so that the replay receives the words left by its draws.
        result.Merge(CLS_B_StateController.B_StateController_RaiseRandomEvent(con, Now, counter), false);
        state.Time = Now;
        Assert.Equal(2, result.duelEvents!.Count);
        Assert.NotEmpty(StatusAdds(result));

        // The start stands at Now - 1, so a span of 1 just reaches the duel.
        var replayed = CLS_BattleCore.BattleCore_ProcessStateWithEvent(d.F.Core, CLS_BattleState.BattleState_Clone(start), 1, result, null);

        Assert.Equal((state.randomizer.m_w, state.randomizer.m_z), (replayed.randomizer.m_w, replayed.randomizer.m_z));
        foreach (var (uid, unit) in state.UnitStates)
        {
            var other = replayed.UnitStates[uid];
            Assert.Equal(unit.statusState.Keys, other.statusState.Keys);
            // Single also requires each status to have exactly one source.
            Assert.Equal(unit.statusState.Values.Select(v => v.stackInfo.Keys.Single()), other.statusState.Values.Select(v => v.stackInfo.Keys.Single()));
        }
    }
}
