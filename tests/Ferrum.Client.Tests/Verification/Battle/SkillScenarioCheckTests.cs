/*
 * Runs the skill, condition, wave and duel checks of CSBattleTest on hand-made results. Each test
 * builds a result that just meets a rule, then changes one time, count, unit or status and expects
 * a failure, often with its exact text. The inputs come from HandResults; where a check reads the
 * final state, the test passes the units and statuses or sets the wave times itself.
 */
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.Client.Verification;
using Ferrum.Client.Verification.Battle;
using static Ferrum.Client.Tests.Verification.Battle.HandResults;

namespace Ferrum.Client.Tests.Verification.Battle;

/// <summary>The skill, condition, wave and duel checks on hand-made results.</summary>
public sealed class SkillScenarioCheckTests
{
    private static string Fails(Action check) => Assert.Throws<ScenarioFailedException>(check).Message;

    [Theory]
    [InlineData(4000L, true)]
    [InlineData(3999L, false)]
    public void TimeCondition_NeedsTheFirstAddAt4000OrLater(long at, bool holds)
    {
        // The second add at 5000 would satisfy the rule in both rows, so the row with 3999 fails
        // only if the first add is the one judged.
        var r = Result(9000, Status(1, 1, 105, at), Status(1, 1, 105, 5000));
        if (holds)
            CSBattleTest.TimeConditionChecks(r);
        else
            Fails(() => CSBattleTest.TimeConditionChecks(r));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void LaunchTimes_CountEveryChangeOfTheStatus_OnAnyUnit(int extraType)
    {
        var events = new List<I_BEvt>();
        for (var status = 104; status <= 108; status++)
        {
            // Gives each status its number less 103 in adds: one for 104, two for 105, up to five
            // for 108.
            for (var n = 0; n < status - 103; n++)
                events.Add(Status(1, 1, status, 100 * n));
        }
        CSBattleTest.LaunchTimesChecks(Result(9000, [.. events]));

        // The extra event is an update or a removal on unit 3, not an add on unit 1, and still
        // raises the count of 104 from 1 to 2.
        events.Add(Status(3, extraType, 104, 200));
        Assert.Equal("count of 104: expected 1 but was 2", Fails(() => CSBattleTest.LaunchTimesChecks(Result(9000, [.. events]))));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 4)]
    [InlineData(4, 2)]
    public void LaunchTiming_AcceptsAnyChangeOf113At3001_OnAnyUnit(int type, int unit)
    {
        // Covers 104 to 113, so unit 1 has all the statuses the check looks for and only the
        // event's time can make it fail.
        var statuses = Enumerable.Range(104, 10).ToArray();
        CSBattleTest.LaunchTimingChecks(Result(9000, [Status(unit, type, 113, 3001)], (1, statuses)));
        Fails(() => CSBattleTest.LaunchTimingChecks(Result(9000, [Status(unit, type, 113, 3002)], (1, statuses))));
        // The event is right here, but the statuses stop at 109, and 110 is the first one reported
        // missing.
        Assert.StartsWith("statusState not contains:110|", Fails(() => CSBattleTest.LaunchTimingChecks(Result(9000, [Status(unit, type, 113, 3001)], (1, [104, 105, 106, 107, 108, 109])))), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true, true, "too much 106!")]
    [InlineData(false, false, "too less 106!")]
    [InlineData(true, false, null)]
    [InlineData(false, true, null)]
    public void PreSkillTarget_WantsExactlyOneOfUnits4And5With106(bool on4, bool on5, string? message)
    {
        // Units 1 and 2 get no base statuses, unit 3 gets 104, 114 and 115, and units 4 and 5 get
        // 105 as well. Only 106 varies between the rows, so the message depends on it alone.
        int[] Unit(int uid, bool with106)
        {
            var statuses = new List<int>();
            if (uid >= 3)
                statuses.AddRange([104, 114, 115]);
            if (uid > 3)
                statuses.Add(105);
            if (with106)
                statuses.Add(106);
            return [.. statuses];
        }

        var r = Result(9000, [], (1, Unit(1, false)), (2, Unit(2, false)), (3, Unit(3, false)), (4, Unit(4, on4)), (5, Unit(5, on5)));
        if (message is null)
            CSBattleTest.PreSkillTargetChecks(r);
        else
            Assert.Equal(message, Fails(() => CSBattleTest.PreSkillTargetChecks(r)));
    }

    [Fact]
    public void WaveWindow_AnAddAtTheFinishInstant_CountsForTheNextWave()
    {
        // The wave finishes at 3000 and the status is added at the same instant: wave 1 ends
        // before 3000, and wave 2 includes it.
        var r = Result(9000, WaveFinish(3000), Status(1, 1, 901, 3000));
        Assert.Null(CSBattleTest.getFirstStatusAddInWave(r, 1, 901, 1));
        Assert.NotNull(CSBattleTest.getFirstStatusAddInWave(r, 1, 901, 2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RelationCheck_WithoutUnit1_FailsWithTheMissingUnitText(bool carries)
    {
        // Unit 2 has status 104 but must not stand in for unit 1. Both values of carries must
        // fail, so a missing unit is not taken for a unit without the status.
        var r = Result(9000, [], (2, [104]));
        Assert.StartsWith("UnitStates not contains :1|", Fails(() => CSBattleTest.RelationChecks(r, carries)), StringComparison.Ordinal);
    }

    [Fact]
    public void Duels_TwoStartsInListOrder_TheSecondTimedFromTheFirstWavesFinish()
    {
        // Flattens the start and end pairs into one event list, keeping the order of the duels.
        // Two duels give four events but count as 2, so only one event of each pair is counted.
        BattleEventResult Duels(params B_DuelEvt[][] duels)
        {
            var r = Result(30000, duels.SelectMany(d => d));
            // The second duel is due 6001 after this finish: 12000 + 6001 = 18001.
            r.finalState!.waveFinishTime = [12000];
            return r;
        }
        var draw = DuelStartAndEnd(6001, B_DuelResult.Draw);
        var win = DuelStartAndEnd(18001, B_DuelResult.BigWin);

        CSBattleTest.DuelChecks(Duels(draw, win));
        Assert.Equal("duel events: expected 2 but was 3", Fails(() => CSBattleTest.DuelChecks(Duels(draw, win, DuelStartAndEnd(20000, B_DuelResult.Draw)))));
        Assert.Equal("duel events: expected 2 but was 1", Fails(() => CSBattleTest.DuelChecks(Duels(draw))));
        Assert.Equal("second duel's time: expected 18001 but was 6001", Fails(() => CSBattleTest.DuelChecks(Duels(draw, DuelStartAndEnd(6001, B_DuelResult.BigWin)))));
        // The duels are swapped in the list but keep their times, so the check must take them in
        // list order and not sort them by time.
        Assert.Equal("first duel's time: expected 6001 but was 18001", Fails(() => CSBattleTest.DuelChecks(Duels(win, draw))));
        Assert.Equal("second duel's result: expected 1 but was 3", Fails(() => CSBattleTest.DuelChecks(Duels(draw, DuelStartAndEnd(18001, B_DuelResult.SmallLose)))));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(6001L, false)]
    [InlineData(6002L, true)]
    public void FastDuel_FailsOnlyOnAFirstDuelAt6001(long? at, bool holds)
    {
        // A null time gives a result with no duel at all, which passes as well; only 6001 itself
        // fails, and 6002 is already accepted.
        var r = at is { } t ? Result(9000, Duel(t, B_DuelResult.Draw)) : Result(9000);
        if (holds)
            CSBattleTest.FastDuelChecks(r);
        else
            Assert.Equal("duelEvents fail as wave start +1000", Fails(() => CSBattleTest.FastDuelChecks(r)));
    }
}
