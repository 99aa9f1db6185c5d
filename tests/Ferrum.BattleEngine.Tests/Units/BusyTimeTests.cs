/*
 * Tests nxt_ActDTime, the time at which a unit next decides what to do, and the intervals derived
 * from it. The first tests move that time on request, on a change of attack speed and when attacks
 * are stopped; the attack cooldown is kept as the simple action with key -1 and has to agree with
 * it. The later ones check how far a unit and the whole battle may step ahead, given automatic
 * events, busy times, player actions and a cap. The last covers which actions a unit picks up and
 * when it counts as automatic.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Tests.Units;

public sealed class BusyTimeTests
{
    private const long T = 1000;

    /// <summary>
    /// A pending time in the future is only brought forward: 1500 stays for a request of 1800 but
    /// gives way to 1200. One at or before now is no longer pending, so the request replaces it
    /// even though it is later.
    /// </summary>
    [Theory]
    [InlineData(T + 500, T + 800, T + 500)]
    [InlineData(T + 500, T + 200, T + 200)]
    [InlineData(T - 10, T + 800, T + 800)]
    [InlineData(T, T + 800, T + 800)]
    public void ChangeBusyTime_OnlyMovesAPendingOneEarlier(long pending, long request, long expected)
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1);
        u.nxt_ActDTime = pending;
        CLS_B_UStateController.B_UStateController_changenxt_ActDTimeIfNeed(f.Unit(1), request, T, new AutoIncreaser());
        Assert.Equal(expected, u.nxt_ActDTime);
    }

    [Fact]
    public void ChangeBusyTime_PastRequest_IsLoggedAndRaised_DeadUnitIgnored()
    {
        using var log = new EngineLogCapture();
        var f = new BattleFixture();
        var u = f.AddUnit(3, 1);
        var result = CLS_B_UStateController.B_UStateController_changenxt_ActDTimeIfNeed(f.Unit(3), T - 5, T, new AutoIncreaser())!;
        // The request of 995 lies before now, so the earliest time still ahead, now + 1, is used.
        Assert.Equal(T + 1, u.nxt_ActDTime);
        Assert.Equal(6, Assert.Single(result.unitStateChangeEvents!).chgKeyType);
        Assert.Equal(["3|changenxt_ActDTimeIfNeed.invaild time.995|now.1000"], log.Errors);

        // State 2 is dead; such a unit takes no decisions, so the request is dropped and null
        // returned.
        u.state = 2;
        Assert.Null(CLS_B_UStateController.B_UStateController_changenxt_ActDTimeIfNeed(f.Unit(3), T + 50, T, new AutoIncreaser()));
    }

    /// <summary>
    /// The cooldown began at 1000 and shrinks from 800 to 500. At 1400 the new end of 1500 is still
    /// ahead, so the start stays. At 1600 it has passed, so the end becomes now + 1 = 1601 and the
    /// start is moved to 1601 - 500 = 1101 to fit the duration.
    /// </summary>
    [Theory]
    [InlineData(1400L, 1000L, 500f, 1500L)]
    [InlineData(1600L, 1101L, 500f, 1601L)]
    public void AttackSpeedChange_ReTimesTheCooldown(long now, long start, float duration, long busy)
    {
        var f = new BattleFixture();
        f.Core.metaData!.ArmsDSs![20].AttackSpeed = 500;
        var u = f.AddUnit(1, 1);
        u.simpleActionState[-1] = new B_ActState { uid = -1, type = -1, startTime = 1000, duration = 800 };
        u.nxt_ActDTime = 1800;
        var con = f.Unit(1);
        CLS_B_UStateController.B_UStateController_ChkUpdateAtkCDTime(con, (int)B_AffectKey.AttackSpeed, now, new AutoIncreaser());
        var cd = u.simpleActionState[-1];
        Assert.Equal((start, duration, -1), (cd.startTime, cd.duration, cd.type));
        Assert.Equal(busy, u.nxt_ActDTime);
    }

    [Fact]
    public void AttackSpeedCheck_OtherKeyOrSameSpeed_DoesNothing()
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1);
        // The duration of 1500 already matches the unit's attack speed, so even the right key
        // finds nothing to change.
        u.simpleActionState[-1] = new B_ActState { uid = -1, type = -1, startTime = 1000, duration = 1500 };
        var con = f.Unit(1);
        Assert.Null(CLS_B_UStateController.B_UStateController_ChkUpdateAtkCDTime(con, (int)B_AffectKey.Atk, 1400, new AutoIncreaser()));
        Assert.Null(CLS_B_UStateController.B_UStateController_ChkUpdateAtkCDTime(con, (int)B_AffectKey.AttackSpeed, 1400, new AutoIncreaser()));
    }

    [Fact]
    public void StopAttacks_EndsThemWithoutHits_AndLeavesAOneMsCooldown()
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1);
        u.atkActionState[2] = new B_AtkState { baseAction = new B_ActState { uid = 2, startTime = 900, duration = 500 } };
        u.atkActionState[4] = new B_AtkState { baseAction = new B_ActState { uid = 4, startTime = 950, duration = 500 } };
        u.simpleActionState[-1] = new B_ActState { uid = -1, type = -1, startTime = 900, duration = 1500 };
        u.nxt_ActDTime = 2400;
        var result = CLS_B_UStateController.B_UStateController_StopAtkEvents(f.Unit(1), T, new AutoIncreaser())!;
        Assert.Empty(u.atkActionState);
        // Both attacks end in the order they were added, and then the shortened cooldown is
        // announced as a new start.
        Assert.Equal([(false, 2), (false, 4), (true, -1)], result.actionEvents!.Select(e => (e.isSt, e.uid)));
        // Replaces the cooldown that would have run until 2400, so the unit may decide again one
        // millisecond after the stop.
        Assert.Equal((T, 1f), (u.simpleActionState[-1].startTime, u.simpleActionState[-1].duration));
        Assert.Equal(T + 1, u.nxt_ActDTime);

        var idle = new BattleFixture();
        idle.AddUnit(1, 1);
        // Without a running attack there is nothing to stop, and the answer is null.
        Assert.Null(CLS_B_UStateController.B_UStateController_StopAtkEvents(idle.Unit(1), T, new AutoIncreaser()));
    }

    [Fact]
    public void UnitInterval_FromAutoActionsBusyTimeAndActions()
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1);
        u.nxt_ActDTime = T + 300;
        u.atkActionState[2] = new B_AtkState { baseAction = new B_ActState { uid = 2, startTime = T, duration = 100 } };
        var con = f.Unit(1);
        // The attack ends at T + 100, ahead of the busy time at T + 300, so it sets the interval.
        Assert.Equal(100, con.DetermineMinNextEventHappenTiming(T, 5000, null));
        Assert.Equal(40, con.DetermineMinNextEventHappenTiming(T, 40, null));
        // The action at T - 50 is overdue and would give -50; the interval is raised to 1 so that
        // time still moves on.
        Assert.Equal(1, con.DetermineMinNextEventHappenTiming(T, 5000, [new BattleAction(T - 50, 1, 1, 1), new BattleAction(T + 10, 1, 2, 1)]));

        var idle = new BattleFixture();
        var v = idle.AddUnit(1, 1);
        v.nxt_ActDTime = T + 300;
        Assert.Equal(300, idle.Unit(1).DetermineMinNextEventHappenTiming(T, 5000, null));
        // The busy time of a dead unit no longer counts, which leaves only the cap.
        v.state = 2;
        Assert.Equal(5000, idle.Unit(1).DetermineMinNextEventHappenTiming(T, 5000, null));
    }

    [Fact]
    public void UnitInterval_OfOneMs_LogsFromTheFourthQueryInARow()
    {
        using var log = new EngineLogCapture();
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1);
        var con = f.Unit(1);
        u.nxt_ActDTime = T + 50;
        // Answers 50, so the run of one-millisecond answers counted below starts from nothing.
        con.DetermineMinNextEventHappenTiming(T, 5000, null);
        for (var i = 0; i < 5; i++)
        {
            // Busy time and query time advance together, which keeps each answer at 1.
            u.nxt_ActDTime = T + i + 1;
            Assert.Equal(1, con.DetermineMinNextEventHappenTiming(T + i, 5000, null));
            // The first three answers of 1 are silent; the fourth and fifth log one error each.
            Assert.Equal(i < 3 ? 0 : i - 2, log.Errors.Count);
        }
        Assert.Equal(2, log.Errors.Count);
        Assert.StartsWith("1003|Unit DetermineMinNextEventHappenTiming with 1.", log.Errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void BattleInterval_ActionReplacesTheCap_UnitsAndDuelCheckReduceIt()
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1);
        u.nxt_ActDTime = 10_000;
        f.State.Time = 100;
        var con = f.Controller();
        Assert.Equal(100, CLS_B_StateController.B_StateController_DetermineMinNextEventHappenTiming(con, 200, 100, [new BattleAction(4200, 1, 9, 1)]));

        u.nxt_ActDTime = 20_000;
        var far = new BattleFixture();
        var w = far.AddUnit(1, 1);
        w.nxt_ActDTime = 50_000;
        far.State.Time = 7000;
        // The unit's busy time is 43,000 ahead, so the cap of 20,000 stands.
        Assert.Equal(20_000, CLS_B_StateController.B_StateController_DetermineMinNextEventHappenTiming(far.Controller(), 7000, 20_000, null));
        // Before the duel check of the wave (at its start + 6000) the step lands on it.
        Assert.Equal(5000, CLS_B_StateController.B_StateController_DetermineMinNextEventHappenTiming(far.Controller(), 1001, 20_000, null));
    }

    [Fact]
    public void BattleInterval_BeforeTheStart_IsTheActionIntervalUnchanged()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 1);
        f.State.battleStarted = false;
        var con = f.Controller();
        // 150 - 200 is passed on as -50, not raised to 1 as for a single unit; callers before the
        // start must cope with a negative interval.
        Assert.Equal(-50, CLS_B_StateController.B_StateController_DetermineMinNextEventHappenTiming(con, 200, 100, [new BattleAction(150, 1, 1, 1)]));
        Assert.Equal(100, CLS_B_StateController.B_StateController_DetermineMinNextEventHappenTiming(con, 200, 100, null));
    }

    [Fact]
    public void ActionsInTime_AndAutomaticUnits()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 1);
        f.AddUnit(2, 2);
        var con = f.Controller();
        // Of the four actions only the first fits: the second has 0 where the others have 1, the
        // third is due at 60, after 55, and the fourth is for unit 2.
        var mine = con.allUnitCons[1].GetActionInTime([new BattleAction(50, 1, 1, 7), new BattleAction(50, 0, 1, 8), new BattleAction(60, 1, 1, 9), new BattleAction(40, 1, 2, 10)], 55);
        Assert.Equal([7], mine.Select(a => a.skillID));
        Assert.Empty(con.allUnitCons[1].GetActionInTime(null, 55));

        Assert.False(con.allUnitCons[1].IsAutoUnit());
        // Either source is enough: unit 1 becomes automatic by its own autoSkill flag, unit 2
        // through the entry for its team.
        f.Core.metaData!.Units![1].autoSkill = true;
        f.Core.postMeta!.AutoTeamMap.SetValue(new() { [2] = true });
        Assert.True(con.allUnitCons[1].IsAutoUnit());
        Assert.True(con.allUnitCons[2].IsAutoUnit());
    }
}
