/*
 * Checks the rider controller, which rushes a unit through three fixed lines before it fights like
 * any other unit. Battle places one rider against chosen enemies, and the tests alternate
 * ResetTargetIfNeed, which picks the next line or ends the rush, with MoveIfNeed, which starts the
 * move. The state of the rush is held in isRushing and rushingPhase, and Keys reads their changes
 * from the returned events. Moves do not finish by themselves here, so a test that needs an
 * arrival writes the position and clears the move by hand.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Tests.Units;

public sealed class RiderTests
{
    // Unit 1 (side `riderSide`) rides army 22 of group 3; the other side's units stand where given.
    private static (BattleCore core, BattleState state, B_StateController con) Battle(int riderSide, int riderSlot, params (int x, int slot)[] enemies)
    {
        // No generated attackers or waves are asked for, so the units come from the Add calls
        // below and their ids are known: the rider is 1 and the enemies count up from 2.
        var meta = SmallBattle.Meta(attackers: 0, perWave: 0, waves: 1);
        meta.ArmsDSs![22] = new Data.ArmyDS { ID = 22, GroupID = (int)SC_ArmyType.Rider, ATK = 30, DEF = 20, HP = 10, MoveSpeed = 100, AttackSpeed = 1000, AttackRange = 60 };
        var startX = riderSide == 1 ? -300 : 300;
        SmallBattle.Add(meta, 1, riderSide, 1, 10, 22, startX, 100, 300, riderSlot);
        var uid = 2;
        // uid++ is evaluated before the y argument, so y uses the id already raised: the first
        // enemy has id 2 and stands at 100 + 3 * 30 = 190, the second has id 3 and stands at 220.
        // The expression 3 - riderSide gives the opposite side.
        foreach (var (x, slot) in enemies)
            SmallBattle.Add(meta, uid++, 3 - riderSide, 1, 11, 21, x, 100 + (uid * 30), 250, slot);
        var core = SmallBattle.Core(meta);
        var state = core.GetInitState();
        return (core, state, CLS_BattleCore.BattleCore_GetControllerFromState(core, state));
    }

    /// <summary>
    /// A null result or a missing event list counts as no changes, so a test can compare against
    /// the expected values without checking for null first.
    /// </summary>
    private static List<long> Keys(BattleEventResult? r, B_UStateChgEvt_Key key) =>
        [.. (r?.unitStateChangeEvents ?? []).Where(e => e.chgKeyType == (int)key).Select(e => e.chgVal_long)];

    [Fact]
    public void ARiderArmy_GetsTheRiderController_AndStartsRushing()
    {
        var (_, state, con) = Battle(1, 0, (300, 0));
        Assert.IsType<B_UStateController_Rider>(con.allUnitCons[1]);
        Assert.IsNotType<B_UStateController_Rider>(con.allUnitCons[2]);
        Assert.Equal((1, 0), (state.UnitStates[1].isRushing, state.UnitStates[1].rushingPhase));
    }

    /// <summary>
    /// The lines are mirrored by side: side 1 starts at x = -300 and rushes towards positive x,
    /// side 2 starts at 300 and rushes the other way.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 50f, 150f, 250f })]
    [InlineData(2, new[] { -50f, -150f, -250f })]
    public void ARiderWithNoEnemyInItsLane_RushesThroughTheThreeLines(int side, float[] lines)
    {
        // The only enemy stands in another lane and beyond the last line.
        var far = side == 1 ? 900 : -900;
        var (_, state, con) = Battle(side, 0, (far, 1));
        var rider = con.allUnitCons[1];
        var reached = new List<float>();
        var t = 1L;
        for (var step = 0; step < 3; step++)
        {
            var counter = new AutoIncreaser();
            // The target must be reset before the move, since this call raises rushingPhase and so
            // selects the line that MoveIfNeed heads for.
            var reset = rider.ResetTargetIfNeed(t, counter);
            Assert.Equal([(long)(step + 1)], Keys(reset, B_UStateChgEvt_Key.rushingPhase));
            var move = rider.MoveIfNeed(t, counter);
            Assert.True(move.Value);
            var mov = state.UnitStates[1].moveActionState!;
            var to = mov.tarPos!.Value;
            reached.Add(to.x);
            Assert.Equal(100f, to.y);
            // While the move is under way neither a new move nor a new decision may come up, even
            // at the same time t.
            Assert.Null(rider.NeedMove(t));
            Assert.Null(rider.ResetTargetIfNeed(t, counter));
            // The move arrives.
            t = mov.baseAction!.EndTime();
            // The position has to be set before the next round, because the rider judges which
            // enemies lie ahead from where it stands.
            state.UnitStates[1].position = to;
            state.UnitStates[1].moveActionState = null;
        }
        Assert.Equal(lines, reached);
        // With the third line reached no line is left, so the rush ends and the rider takes the
        // distant enemy as its target despite the different lane.
        var last = rider.ResetTargetIfNeed(t, new AutoIncreaser());
        Assert.Equal([0L], Keys(last, B_UStateChgEvt_Key.isRushing));
        Assert.Equal(0, state.UnitStates[1].isRushing);
        Assert.Equal(2, state.UnitStates[1].target);
    }

    [Fact]
    public void ASameLaneEnemy_AtTheStart_EndsTheRushAsTheRidersTarget()
    {
        // Slots 4 and 1 share a lane, while slot 0 is in another. Unit 3 at x = 600 is therefore
        // chosen over unit 2, which is nearer at 400.
        var (_, state, con) = Battle(1, 4, (400, 0), (600, 1));
        var result = con.allUnitCons[1].ResetTargetIfNeed(1, new AutoIncreaser());
        Assert.Equal([0L], Keys(result, B_UStateChgEvt_Key.isRushing));
        Assert.Equal((3, 0), (state.UnitStates[1].target, state.UnitStates[1].isRushing));
    }

    [Fact]
    public void AtALine_AnEnemyBeyondKeepsTheRushGoing_AndWithEveryoneBehindTheNearestIsTargeted()
    {
        var (_, state, con) = Battle(1, 0, (100, 1), (-400, 2));
        var rider = con.allUnitCons[1];
        // Puts the rider on the first line as if it had rushed there. The enemy at x = 100 is
        // still ahead of 50, so the phase goes on to 2.
        state.UnitStates[1].rushingPhase = 1;
        state.UnitStates[1].position = new Vector2(50f, 100f);
        Assert.Equal([2L], Keys(rider.ResetTargetIfNeed(10, new AutoIncreaser()), B_UStateChgEvt_Key.rushingPhase));

        // At x = 150 both enemies are behind, so the rush stops although a third line remains.
        // Unit 2 at x = 100 is nearer than unit 3 at -400 and becomes the target.
        state.UnitStates[1].position = new Vector2(150f, 100f);
        var result = rider.ResetTargetIfNeed(20, new AutoIncreaser());
        Assert.Equal([0L], Keys(result, B_UStateChgEvt_Key.isRushing));
        Assert.Equal(2, state.UnitStates[1].target);
    }

    [Fact]
    public void ARiderMoving_DecidesNothing_AndNotRushing_BehavesAsAnyUnit()
    {
        var (_, state, con) = Battle(1, 0, (300, 1));
        var rider = con.allUnitCons[1];
        Assert.True(rider.MoveIfNeed(1, new AutoIncreaser()).Value);
        Assert.Null(rider.ResetTargetIfNeed(2, new AutoIncreaser()));
        Assert.False(rider.MoveIfNeed(2, new AutoIncreaser()).Value);

        // Both fields are cleared: a running move alone would still keep the rider from deciding,
        // as the null result above shows.
        state.UnitStates[1].isRushing = 0;
        state.UnitStates[1].moveActionState = null;
        Assert.NotNull(rider.ResetTargetIfNeed(3, new AutoIncreaser()));
        Assert.Equal(2, state.UnitStates[1].target);
    }

    [Theory]
    [InlineData(SC_ArmyType.Archer, 1)]
    [InlineData(SC_ArmyType.ShieldSoldier, 0)]
    public void ARiderHitByAnArcher_KeepsRushing_AndByAnyOtherStops(SC_ArmyType attackerType, int rushing)
    {
        var (core, state, con) = Battle(1, 0, (300, 1));
        // Army 21 is the enemy's army, so this sets the type of the attacker and not of the rider.
        core.metaData!.ArmsDSs![21].GroupID = (int)attackerType;
        con.allUnitCons[1].postBeingAttack(con.allUnitCons[2], 5, new AutoIncreaser());
        Assert.Equal(rushing, state.UnitStates[1].isRushing);
    }

    [Fact]
    public void ABattleWithRiders_RunsToItsEnd_AndReplays()
    {
        using var _ = new EngineLogCapture();
        var meta = SmallBattle.Meta(attackers: 3, perWave: 2, waves: 2);
        // Army 20 must become a rider army before the core is built. The rushingPhase check below
        // makes sure that riders really rushed, as the replay would otherwise prove nothing about
        // them.
        meta.ArmsDSs![20].GroupID = (int)SC_ArmyType.Rider;
        var core = SmallBattle.Core(meta);
        var init = core.GetInitState();
        var result = core.GetEvents_AutoContinue_Wave(init, 180000, null, null);
        Assert.NotEqual(0, result.finalState!.battleResultNumber);
        Assert.Contains(result.unitStateChangeEvents!, e => e.chgKeyType == (int)B_UStateChgEvt_Key.rushingPhase);
        // The events are applied to a clone of the starting state, up to the time of the final
        // state. Equal snapshots mean that the events alone carry every change the snapshot shows,
        // so a state change made without an event would appear here.
        var replayed = CLS_BattleCore.BattleCore_ProcessStateWithEvent(core, CLS_BattleState.BattleState_Clone(init), result.finalState.Time, result, null);
        Assert.Equal(SmallBattle.Snapshot(result.finalState), SmallBattle.Snapshot(replayed));
    }
}
