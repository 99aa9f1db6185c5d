/*
 * Checks how the battle controller moves, places, removes and pairs the armies of a loaded wave.
 * Loaded prepares the shared starting point: a world with wave 1 loaded and a shown state that
 * lists units 1, 2, 3 and 6. The gaps are deliberate, as units 4, 5 and 6 each lack something a
 * movable army needs. Routines are either run to their end through the world or started on the
 * manager and stepped by hand, where a stopper callback ends the open-ended run. A recording view
 * kit captures run orders, and without it the armies really move.
 */
using System.Collections;
using System.Numerics;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.View;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Testing;
using Ferrum.Testing.Battle;
using ZorBattle.TimeCon;
using SampleBattlePackage = Ferrum.Client.Tests.Battle.View.SampleBattlePackage;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class UnitsMoverTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    /// <summary>
    /// Compares by straight-line distance, because positions that went through scaling and anchors
    /// carry rounding error. The bound is strict: a distance equal to the tolerance fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>A shown state listing <paramref name="uids"/>, each at engine position (100 × uid, 10).</summary>
    private static BattleState State(params int[] uids)
    {
        var state = new BattleState();
        foreach (var uid in uids)
        {
            var unit = new B_UState { UID = uid };
            // The spacing gives each unit its own place, for example (200, 10) for uid 2, so an
            // army set on another unit's position would be noticed.
            unit.position.x = 100 * uid;
            unit.position.y = 10;
            state.UnitStates[uid] = unit;
        }

        return state;
    }

    /// <summary>
    /// Adds unit 6 with army id 77, which has no army row, so that the error path is met beside the
    /// working units. The scale sets how engine distances map to scene distances; a test may pass 0
    /// to reach the fallback.
    /// </summary>
    private static UnitsWorld Loaded(SampleBattlePackage samples, RecordingViewKit? kit = null, float scale = 0.01f)
    {
        var meta = UnitsWorld.TwoWaves();
        meta.Units!.Add(6, UnitsWorld.Unit(6, side: 1, wave: 1, charId: 1, armyId: 77, x: 100, y: 0));
        var world = new UnitsWorld(samples, meta, c => c.LogicWorld2DorvaWorldScale = scale);
        // The kit has to be in place before LoadUnits runs, so that the views made during loading
        // come from it and their runs are recorded.
        if (kit is not null)
        {
            world.Manager.ViewKit = kit;
        }

        world.Run(world.Controller.LoadUnits(1, null));
        // Set only after loading. Unit 5 is left out on purpose: it has a view but no state, so it
        // must be skipped by the moves.
        world.Controller.currentState.Value = State(1, 2, 3, 6);
        return world;
    }

    /// <summary>
    /// The minimum is a floor on each army's own time. Speeds 1 and 2 over 3000 engine units give
    /// 3000 and 6000; a floor of 2000 changes neither, while a floor of 5000 lifts the first to
    /// 5000 and leaves the second at 6000.
    /// </summary>
    [Theory]
    [InlineData(2000f, 3000f, 6000f)]
    [InlineData(5000f, 5000f, 6000f)]
    public void RunToForwardInf_RunsEveryArmyThreeAnchorSeparationsForward_ForItsDistanceTimesItsSpeed_UntilStopped(float minDuration, float speed1, float speed2)
    {
        var kit = new RecordingViewKit();
        using var world = Loaded(samples, kit);
        var stopper = new LinkCallBack<object>(true);
        var running = world.Manager.StartRoutine(world.Controller.RunToForwardInf(stopper, minDuration))!;
        // A few steps are enough for the run orders to reach the views. The routine itself stays
        // open, as checked below, until the stopper is triggered.
        world.Step(5);

        // Separation 10 at scale 0.01: 30 scene units are 3000 engine units, times the move speed (1, or 2 for the riders).
        var forward = 3f * (world.EnemyAnchor.Placement.Position - world.BattleAnchor.Placement.Position);
        Assert.Equal(30f, forward.Length(), 3);
        foreach (var (uid, duration) in new[] { (1, speed1), (2, speed2), (3, speed1) })
        {
            var (target, took) = Assert.Single(kit.UnitViews[uid].Runs);
            Near(world.Army(uid).model.Placement.Position + forward, target);
            Assert.Equal(duration, took);
        }

        // Unit 5 has no state, unit 6 no army row.
        Assert.Empty(kit.UnitViews[5].Runs);
        Assert.Empty(kit.UnitViews[6].Runs);
        Assert.Contains("RunToStartPoint armyDS is null", world.Log.Texts(LogKind.Error));
        Assert.False(running.Ended);
        Assert.DoesNotContain("RunToForwardInf finish", world.Log.Texts(LogKind.Log));

        stopper.Trigger(null!);
        world.Step(2);
        Assert.True(running.Ended);
        Assert.Contains("RunToForwardInf finish", world.Log.Texts(LogKind.Log));
    }

    /// <summary>
    /// With a scale of 0 the scene distance cannot be turned into engine units, so the error is
    /// logged and the minimum of 2000 is used for every listed army, even unit 2, whose higher
    /// speed would otherwise give it a longer time.
    /// </summary>
    [Fact]
    public void RunToForwardInf_WithAWorldScaleOfZero_SaysSo_AndRunsForTheShortestTime()
    {
        var kit = new RecordingViewKit();
        using var world = Loaded(samples, kit, scale: 0f);
        var stopper = new LinkCallBack<object>(true);
        world.Manager.StartRoutine(world.Controller.RunToForwardInf(stopper, 2000));
        world.Step(5);

        foreach (var uid in new[] { 1, 2, 3 })
        {
            Assert.Equal(2000f, Assert.Single(kit.UnitViews[uid].Runs).Duration);
        }

        Assert.Contains("RunToForwardInf: the world scale is not positive: 0", world.Log.Texts(LogKind.Error));
        stopper.Trigger(null!);
    }

    [Fact]
    public void RunToForwardInf_OnTheBattleViewsKit_MovesTheArmiesOnTheNonPauseClock_WhileTheBattleClockStands()
    {
        using var world = Loaded(samples);
        var controller = world.Controller;
        // The run takes its time from this clock, which must be started on the manager to advance
        // with the steps. mainTime stays null throughout, so any use of the battle clock could not
        // drive the movement.
        controller.nonPauseTimer = new SimpleTimeControler(() => false, () => 1f, true);
        controller.nonPauseTimer.start(world.Manager);
        var army = world.Army(1).model.Owner;
        var from = army.Placement.Position;
        var stopper = new LinkCallBack<object>(true);
        var running = world.Manager.StartRoutine(controller.RunToForwardInf(stopper, 2000))!;

        world.Step(60);
        Assert.Null(controller.mainTime);
        // Sixty steps are about one second, so 900 ms leaves some slack for start-up frames.
        Assert.True(controller.nonPauseTimer.NowL() >= 900, controller.nonPauseTimer.NowL() + " ms");
        var moved = army.Placement.Position - from;
        var forward = Vector3.Normalize(world.EnemyAnchor.Placement.Position - world.BattleAnchor.Placement.Position);
        // The dot product with the unit forward vector measures only movement towards the enemy
        // anchor; sideways drift does not count towards the one scene unit required.
        Assert.True(Vector3.Dot(moved, forward) > 1f, "moved " + moved);
        Assert.False(running.Ended);

        // The armies stop at once; the run ends when their soldiers, trailing by row, have closed up on their slots.
        stopper.Trigger(null!);
        // Read after the trigger but before the next step, so that even one more frame of movement
        // would show as a difference.
        var stopped = army.Placement.Position;
        world.Step(1);
        Assert.Equal(stopped, army.Placement.Position);
        // Polls for at most 120 frames, since the time the soldiers need to close up is not fixed.
        // The army's position is checked again afterwards: only the soldiers may still move in
        // this phase.
        for (int frame = 0; frame < 120 && !running.Ended; frame++)
        {
            world.Step(1);
        }

        Assert.True(running.Ended, "the run did not end within 2 s of the stop");
        Assert.Equal(stopped, army.Placement.Position);
        Assert.Contains("RunToForwardInf finish", world.Log.Texts(LogKind.Log));
    }

    [Fact]
    public void TeleportToStartPoint_PutsEveryArmyOnItsShownPosition_AndJumpsTheCamera_ThenEndsAFrameLater()
    {
        using var world = Loaded(samples);
        var camera = new JumpCounter();
        // The counting camera must be installed before the teleport, which calls JumpFollowing for
        // each army it places.
        world.Controller.mainCameraController = camera;
        var frames = world.Run(world.Controller.TeleportToStartPoint());

        Assert.Equal(1, frames);
        foreach (var uid in new[] { 1, 2, 3 })
        {
            // The expected place is worked out with the controller's own conversion, relative to
            // the battle anchor, so the test checks that the shown state is used and not the
            // conversion itself.
            var at = world.Controller.CorePosition2VMPosition(new Vector2(100 * uid, 10), world.BattleAnchor);
            Near(at, world.Army(uid).model.Placement.Position);
        }

        // Units 1, 2 and 3 have rows and states; 5 has no state, 6 no row and 4 no view.
        Assert.Equal(3, camera.Jumps);
        Assert.Contains("RunToStartPoint armyDS is null", world.Log.Texts(LogKind.Error));
    }

    [Fact]
    public void KillAllUnitNotBeingCalcAgain_RemovesExactlyTheViewsTheStateNoLongerLists()
    {
        using var world = Loaded(samples);
        // Copied to a list because the calls below change allUnit, and a lazy query would then
        // follow those changes. The first call lists every unit and must remove nothing.
        var all = world.Controller.allUnit.Keys.Order().ToList();
        world.Controller.killAllUnitNotBeingCalcAgain(State([.. all]));
        Assert.Equal(all, world.Controller.allUnit.Keys.Order());

        // Kept before the removal, because the army can no longer be looked up afterwards. The
        // step that follows the call lets the discard take effect before the object is tested.
        var gone = world.Army(3).model.Owner;
        world.Controller.killAllUnitNotBeingCalcAgain(State([.. all.Where(uid => uid != 3)]));
        world.Step();
        Assert.Equal(all.Where(uid => uid != 3), world.Controller.allUnit.Keys.Order());
        Assert.False(SceneObject.IsAlive(gone));
        Assert.True(SceneObject.IsAlive(world.Army(2).model.Owner));
    }

    [Fact]
    public void IgnoreCollide_ByTeamPairsOnlyArmiesOfDifferentSides_SkippingOtherWaves_AndAllPairsEveryArmy()
    {
        using var world = Loaded(samples);
        var controller = world.Controller;
        // Units 1 and 6 form one side and 2 to 5 the other. Unit 4 is in the map although it has
        // no view in this wave, so the pairing below must pass over it without failing.
        Assert.Equal([[1, 6], [2, 3, 4, 5]], controller.getUnitsMapByTeam().Values);
        CollisionShape Collider(int uid) => world.Army(uid).subControllers[0].model.collider!;

        controller.ignoreCollideByTeam();
        Assert.True(Physics.IsPairIgnored(Collider(1), Collider(2)));
        Assert.True(Physics.IsPairIgnored(Collider(1), Collider(3)));
        // Units 2 and 3 share a side, so the team pass must leave them colliding. This also makes
        // the later check meaningful, as the pair changes only through ignoreCollideAll.
        Assert.False(Physics.IsPairIgnored(Collider(2), Collider(3)));

        controller.ignoreCollideAll();
        Assert.True(Physics.IsPairIgnored(Collider(2), Collider(3)));
    }

    /// <summary>
    /// Counts jumps and does nothing else. Following starts with an already completed callback and
    /// stopping yields no frame, so a routine waiting on either is not held up and frame counts
    /// stay exact.
    /// </summary>
    private sealed class JumpCounter : IBattleCameraController
    {
        public int Jumps { get; private set; }

        public LinkCallBack<object?> startFollow() => LinkCallBack<object?>.DirectExec(null);

        public IEnumerator stopFollow()
        {
            yield break;
        }

        public void JumpFollowing() => Jumps++;

        public void OnBattleFinalize()
        {
        }
    }
}
