/*
 * Sets a battle controller's state by hand on a fixture and compares the whole text of ReportLine,
 * once with a filled state and once before a state exists.
 */
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>The controller's one-line report that the window's control channel answers "battle" with.</summary>
public sealed class BattleReportLineTests
{
    [Fact]
    public void CountsTheLivingUnitsOfEachSide_AndReportsWaveResultPausesSkillAndSpeed()
    {
        using var f = new BattleFixture();
        var (_, battle) = f.Battle();
        battle.m_meta = new BattleMetaData { Units = new() };
        var state = new BattleState { wave = 2, battleResultNumber = 1 };
        // Side 1: two alive and one dead; side 2: one alive; a state unit missing from the input counts for no side.
        foreach (var (uid, side, hp) in new[] { (1, 1, 10f), (2, 1, 0f), (3, 1, 4f), (4, 2, 1f) })
        {
            battle.m_meta.Units[uid] = new BattleUnit { UID = uid, side = side };
            state.UnitStates[uid] = new B_UState { UID = uid, hp = hp };
        }

        state.UnitStates[9] = new B_UState { UID = 9, hp = 5 };
        battle.currentState.Value = state;
        battle.isPausing = true;
        battle.PlayingSkillID = 5011;
        battle.timeSpeed = 2;
        // The clock is read from the controller instead of being fixed here, with 0 standing in
        // when there is no mainTime, so both expected lines follow whatever time the fixture
        // gives.
        string clock = "clock=" + (battle.mainTime?.NowL() ?? 0);

        // Uids 1 and 3 live on side 1 and uid 4 on side 2, giving 2/1; uid 2 has hp 0 and does not
        // count.
        Assert.Equal($"battle wave=2 {clock} result=1 pause=1 system=0 skill=5011 speed=2 units=2/1", battle.ReportLine());
        battle.isPausing = false;
        battle.isSystemPausing = true;
        battle.PlayingSkillID = 0;
        // A fractional speed must keep its fraction, whereas the 2 above prints without one.
        battle.timeSpeed = 1.5f;
        Assert.Equal($"battle wave=2 {clock} result=1 pause=0 system=1 skill=0 speed=1.5 units=2/1", battle.ReportLine());
    }

    [Fact]
    public void BeforeTheFirstState_ReportsWaveZeroAndNoUnits()
    {
        using var f = new BattleFixture();
        var (_, battle) = f.Battle();
        // Neither meta nor state is set here, so the report has to cope without them; the clock
        // may be any run of digits.
        Assert.Matches(@"^battle wave=0 clock=\d+ result=0 pause=0 system=0 skill=0 speed=1 units=0/0$", battle.ReportLine());
    }
}
