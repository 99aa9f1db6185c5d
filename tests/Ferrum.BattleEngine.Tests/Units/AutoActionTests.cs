/*
 * Tests the list of automatic events a unit keeps: ends of moves, attacks, skills and simple
 * actions, plus the runs and ends of status stacks. The list is built from the unit's state when
 * first needed and ordered by due time, then by kind. GetNextAutoTime answers the earliest due
 * time or -1, and GetNowAutoEvents performs what is due, changes the unit's state and returns the
 * resulting events. State set after the list was built does not enter it by itself, so several
 * tests query once before they change anything.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Tests.Units;

public sealed class AutoActionTests
{
    /// <summary>
    /// Answers the list as pairs of due time and kind. The query comes first, so that any building
    /// and sorting it triggers is done before the entries are read.
    /// </summary>
    private static List<(long, int)> Entries(B_UStateController con, long now)
    {
        CLS_B_UStateController.B_UStateController_GetNextAutoTime(con, now);
        return [.. con.AutoActionTSortedList.Value(now).Select(e => (e.t, e.tp))];
    }

    // Long lists with many equal entries, where the list sort reorders them by its own steps:
    // the unit's sort must leave every entry where the list sort through the sorter puts it,
    // also with spare capacity (which sets the depth limit) and instants too large to pack.
    [Theory]
    [InlineData(17, 0, 3, 2L)]
    [InlineData(40, 0, 6, 5L)]
    [InlineData(300, 0, 6, 40L)]
    [InlineData(300, 700, 6, 3L)]
    [InlineData(1000, 24, 2, 900L)]
    [InlineData(200, 0, 6, long.MaxValue / 2)]
    public void LongListSort_PutsEqualEntriesWhereTheListSortDoes(int count, int spare, int kinds, long span)
    {
        // Derived from the row's own numbers, so each row gets its own sequence and repeats it on
        // each run.
        var rnd = new Random(count + spare + kinds);
        var entries = new List<NextAutoEvent>(count + spare);
        for (var i = 0; i < count; i++)
        {
            // Small spans draw from 1 to span. A huge span uses just the four values from span - 3
            // to span, which keeps many entries equal while the instants are very large. The loop
            // index numbers the entries, so equal ones can still be told apart.
            var t = span > int.MaxValue ? span - rnd.Next(0, 4) : 1 + rnd.NextInt64(span);
            entries.Add(CLS_B_UStateController_FC.B_UStateController_FC_GetNextAutoEvent(t, rnd.Next(0, kinds), i, null, null));
        }
        // Created with the capacity of the list under test before it is filled; a default list
        // would grow to a capacity of its own and could be sorted along another path.
        var expected = new List<NextAutoEvent>(entries.Capacity);
        expected.AddRange(entries);
        Ferrum.BattleEngine.Collections.ListSort.Sort(expected, CLS_B_UStateController.B_UStateController_AutoActionSorter);

        CLS_B_UStateController.SortAutoList(entries);

        // Compares the numbering and not the times, as two orders that differ only among equal
        // entries would look the same by time and kind.
        Assert.Equal(expected.Select(e => e.key), entries.Select(e => e.key));
    }

    /// <summary>
    /// A unit without any activity answers -1 as its next time and null, not an empty result, as
    /// its events.
    /// </summary>
    [Fact]
    public void EmptyList_AnswersMinusOne_AndNoEvents()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 1);
        var con = f.Unit(1);
        Assert.Equal(-1, con.GetNextAutoTime(5));
        Assert.Null(CLS_B_UStateController.B_UStateController_GetNowAutoEvents(con, 5, new AutoIncreaser()));
    }

    [Fact]
    public void BuiltList_HoldsEveryActivity_SortedByTimeThenKind_EndTimesRaisedToOne()
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1);
        u.moveActionState = new B_MovState { baseAction = new B_ActState { uid = 1, startTime = 0, duration = 300 } };
        u.atkActionState[2] = new B_AtkState { baseAction = new B_ActState { uid = 2, startTime = 100, duration = 200 } };
        u.simpleActionState[-1] = new B_ActState { uid = -1, type = -1, startTime = 100, duration = 1400 };
        // -5 + 0 gives an end time of -5, which the list raises to 1.
        u.dSkillActionState[3] = new B_DSkillState { baseAction = new B_ActState { uid = 3, startTime = -5, duration = 0 } };
        var status = new B_StatusState { ID = 40 };
        // Yields two entries: the next run after the query time, here 1000 for a query at 200, and
        // the end of the stack at 5000.
        status.stackInfo["src"] = new() { [1] = new B_StatusStack { startTime = 0, endTime = 5000, execInterval = 1000 } };
        u.statusState[40] = status;

        // By kind: 5 is the skill, 0 the move, 1 the attack, 3 the periodic run, 2 the simple
        // action (100 + 1400) and 4 the stack's end. Move and attack both end at 300, where the
        // lower kind goes first.
        Assert.Equal([(1L, 5), (300L, 0), (300L, 1), (1000L, 3), (1500L, 2), (5000L, 4)], Entries(f.Unit(1), 200));
    }

    [Fact]
    public void Add_OnAListNotYetBuilt_BuildsFromStateAndAddsNothing()
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1);
        var con = f.Unit(1);
        u.atkActionState[2] = new B_AtkState { baseAction = new B_ActState { uid = 2, startTime = 100, duration = 200 } };
        // The attack is already in the state when this call builds the list, so adding the entry
        // as well would make it land twice. The true answer marks this case.
        Assert.True(CLS_B_UStateController.B_UStateController_AddNextAutoEvent(con, 100, 300, 1, 2, null, u.atkActionState[2]));
        Assert.Equal([(300L, 1)], Entries(con, 100));

        // A time of 0 leaves no entry, while the next call does add (200, 2). Both answer false,
        // so the return value does not tell whether an entry was added.
        Assert.False(CLS_B_UStateController.B_UStateController_AddNextAutoEvent(con, 100, 0, 1, 2, null, null));
        Assert.False(CLS_B_UStateController.B_UStateController_AddNextAutoEvent(con, 100, 200, 2, -1, null, null));
        Assert.Equal([(200L, 2), (300L, 1)], Entries(con, 100));
    }

    [Fact]
    public void Remove_MatchesByIdentityOnly()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 1);
        var con = f.Unit(1);
        // Builds the still empty list; otherwise the first add below would only build it from
        // state and drop its entry.
        con.GetNextAutoTime(1);
        // Both statuses have the same ID and are added with the same kind and key, so only the
        // object reference can tell their entries apart.
        var a = new B_StatusState { ID = 4 };
        var b = new B_StatusState { ID = 4 };
        CLS_B_UStateController.B_UStateController_AddNextAutoEvent(con, 1, 50, 4, 4, null, a);
        CLS_B_UStateController.B_UStateController_AddNextAutoEvent(con, 1, 60, 4, 4, null, b);
        CLS_B_UStateController.B_UStateController_RemoveAutoEvent(con, 1, a);
        Assert.Same(b, Assert.Single(con.AutoActionTSortedList.Value(1)).targetInfo);
    }

    /// <summary>
    /// Both actions end at 300 and kind decides: the move ends first, so the attack lands with the
    /// unit already at its target position.
    /// </summary>
    [Fact]
    public void SameInstant_MoveEndsBeforeTheAttackLands()
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1);
        u.position = new Vector2(0f, 0f);
        u.moveActionState = new B_MovState { baseAction = new B_ActState { uid = 1, startTime = 0, duration = 300 }, tarPos = new Vector2(30f, 0f) };
        u.atkActionState[2] = new B_AtkState { baseAction = new B_ActState { uid = 2, startTime = 100, duration = 200 } };
        var con = f.Unit(1);

        var result = CLS_B_UStateController.B_UStateController_GetNowAutoEvents(con, 300, new AutoIncreaser())!;

        Assert.Equal([1, 2], result.actionEvents!.Select(e => e.uid));
        Assert.Equal([2L, 3L], result.actionEvents!.Select(e => e.b_data.TIdx));
        // The counter numbers events across the separate lists of the result: the state change is
        // 1, the move's end 2 and the attack's end 3. Consumers can restore the overall order from
        // these numbers.
        Assert.Equal(1, Assert.Single(result.unitStateChangeEvents!).b_data.TIdx);
        Assert.Equal((30f, 0f), (u.position.x, u.position.y));
        Assert.Null(u.moveActionState);
        Assert.Empty(u.atkActionState);
        Assert.Equal(-1, con.GetNextAutoTime(300));
    }

    [Fact]
    public void ReplacedMove_OldEntryDoesNothing()
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1);
        var con = f.Unit(1);
        // Builds the list while the unit has no move, so the move set next gets no entry of its
        // own.
        con.GetNextAutoTime(1);
        u.moveActionState = new B_MovState { baseAction = new B_ActState { uid = 5, startTime = 0, duration = 200 }, tarPos = new Vector2(10f, 0f) };
        // Stands for a move that should have ended at 100, while the current one runs until 200.
        // Performing it must neither end the current move nor produce a result.
        CLS_B_UStateController.B_UStateController_AddNextAutoEvent(con, 1, 100, 0, 0, null, 0);
        Assert.Null(CLS_B_UStateController.B_UStateController_GetNowAutoEvents(con, 100, new AutoIncreaser()));
        Assert.NotNull(u.moveActionState);
    }

    [Fact]
    public void PeriodicStack_RunsOncePerInstant_AndIsReArmedWhileItLasts()
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1);
        var stack = new B_StatusStack { startTime = 0, endTime = 10000, execInterval = 1000 };
        var status = new B_StatusState { ID = 40 };
        status.stackInfo["src"] = new() { [1] = stack };
        u.statusState[40] = status;
        var con = f.Unit(1);
        Assert.Equal([(1000L, 3), (10000L, 4)], Entries(con, 500));
        // Adds a second entry for the same stack and instant on top of the one built from state.
        CLS_B_UStateController.B_UStateController_AddNextAutoEvent(con, 500, 1000, 3, 40, "src", stack);

        CLS_B_UStateController.B_UStateController_GetNowAutoEvents(con, 1000, new AutoIncreaser());

        // Only one follow-up run at 1000 + 1000 exists although two entries were due; re-arming
        // per entry would double the runs from here on.
        Assert.Equal([(2000L, 3), (10000L, 4)], Entries(con, 1000));
    }

    [Fact]
    public void PeriodicStack_EndingBeforeItsNextRun_IsNotReArmed()
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1);
        var status = new B_StatusState { ID = 40 };
        status.stackInfo["src"] = new() { [1] = new B_StatusStack { startTime = 0, endTime = 1500, execInterval = 1000 } };
        u.statusState[40] = status;
        var con = f.Unit(1);
        Assert.Equal([(1000L, 3), (1500L, 4)], Entries(con, 500));
        CLS_B_UStateController.B_UStateController_GetNowAutoEvents(con, 1000, new AutoIncreaser());
        // The next run would fall at 2000, after the stack's end at 1500, so only the end entry is
        // left.
        Assert.Equal([(1500L, 4)], Entries(con, 1000));
    }

    [Fact]
    public void DeadUnit_AttackStillLands_StatusesNeitherTickNorExpire()
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1);
        u.state = (int)B_UStateStateType.Dead;
        u.atkActionState[2] = new B_AtkState { baseAction = new B_ActState { uid = 2, startTime = 0, duration = 1000 } };
        var status = new B_StatusState { ID = 40 };
        status.stackInfo["src"] = new() { [1] = new B_StatusStack { startTime = 0, endTime = 1000, execInterval = 500 } };
        u.statusState[40] = status;
        var con = f.Unit(1);
        // The list is built the same way for a dead unit; the difference shows only when the
        // entries are performed.
        Assert.Equal([(500L, 3), (1000L, 1), (1000L, 4)], Entries(con, 100));

        var result = CLS_B_UStateController.B_UStateController_GetNowAutoEvents(con, 1000, new AutoIncreaser())!;

        // All three entries are due by 1000, but only the attack yields an action event. The
        // status entries are used up as well, since the next time is -1 afterwards.
        Assert.Equal(2, Assert.Single(result.actionEvents!).uid);
        Assert.Empty(u.atkActionState);
        Assert.Equal(-1, con.GetNextAutoTime(1000));
    }

    [Fact]
    public void OutdatedEntry_IsLoggedAndStillPerformed()
    {
        using var log = new EngineLogCapture();
        var f = new BattleFixture();
        f.Core.metaData!.SkillDetailDSs = new() { [3001] = new SkillDetailDS { ID = 3001 } };
        var u = f.AddUnit(7, 1);
        u.dSkillActionState[3] = new B_DSkillState { id = 3001, baseAction = new B_ActState { uid = 3, startTime = 0, duration = 100 } };
        // The skill ended at 100 but is performed at 250, 150 ms late. The delay is reported as an
        // error, yet the action must still end, or it would stay in the unit's state.
        var result = CLS_B_UStateController.B_UStateController_GetNowAutoEvents(f.Unit(7), 250, new AutoIncreaser())!;
        Assert.Single(result.actionEvents!);
        Assert.Empty(u.dSkillActionState);
        Assert.Equal(["7|outdated dSkillActionState found.0|nowTime.250|endTime.100"], log.Errors);
    }
}
