/*
 * Checks a single soldier's behaviour: choosing a destination while tracing an enemy army,
 * avoiding obstacles, running, attacking, retargeting and tracking contacts. Some facts call the
 * decision methods directly and compare the returned point; others give an order through runTo or
 * Trace and let rig.Tick advance the state in milliseconds. FakeArmy supplies the enemies, a Dead
 * flag and a count of target searches. States that a later step overwrites are copied into locals
 * first and asserted at the end.
 */
using System.Numerics;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using static Ferrum.Client.Battle.View.Models.BattleAutoModelCon;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Tests.Battle.View.Models;

public sealed class BattleAutoModelConTests
{
    private static RunOption Speed(float speed) =>
        new(new ValueOrFuncP0<Vector3>().set(Vector3.Zero), false, false, new ValueOrFuncP1<float, (RunOption, float)>().set(speed));

    /// <summary>
    /// Replaces the origin set by Speed with a fixed destination, for runs that do not depend on a
    /// target.
    /// </summary>
    private static RunOption To(Vector3 dest, float speed)
    {
        var option = Speed(speed);
        option.destPos_vof = new ValueOrFuncP0<Vector3>().set(dest);
        return option;
    }

    /// <summary>
    /// Starts tracing with an attack range of 1. With the default speed of 0 the model decides but
    /// does not walk, which keeps distances fixed; a null target leaves the choice to the model,
    /// and validFor is how many milliseconds a given target is kept before a new search.
    /// </summary>
    private static void Trace(BattleAutoModelCon con, FakeArmy army, IBattleModelController? target, float speed = 0f, double validFor = 0d) =>
        con.tracingArray(new BattleModelConBase.PreAttackOtherArrayPara
        {
            othArray = army.Self,
            attackRange = 1f,
            options = Speed(speed),
            preAssignedTarget = target,
            preAssignedTargetVaildTime = validFor,
        });

    /// <summary>
    /// An enemy at x = 1.2 is close enough, so the destination is the model's own position. At x =
    /// 5 the destination lies 1.3 before the enemy's centre on the line from the model, about
    /// (3.71, 0.45, 0), plus the random offset.
    /// </summary>
    [Fact]
    public void AnEnemyWithinRange_KeepsTheModelStanding_FartherItWalksToThePointAtRange_ShiftedByTheOffset()
    {
        using var rig = new ModelRig();
        var con = rig.Soldier("me", Vector3.Zero, 1);
        var enemy = rig.Soldier("enemy", new Vector3(1.2f, 0f, 0f), 100);
        Trace(con, FakeArmy.Make(enemy), enemy);

        var standing = con.autoTraceDestPos();
        enemy.transform.Position = new Vector3(5f, 0f, 0f);
        var walking = con.autoTraceDestPos();

        Assert.Equal(Vector3.Zero, standing);
        var centre = new Vector3(5f, 0.6f, 0f);
        float range = 1f + (0.3f * 1f);
        var expected = centre - (Vector3.Normalize(centre) * range) + con.rndOffset;
        Assert.True(Vector3.Distance(expected, walking) < 1e-5f, walking + " for " + expected);
        // With an offset of zero the comparison above would pass without showing that the shift is
        // applied.
        Assert.NotEqual(0f, con.rndOffset.X);
    }

    /// <summary>
    /// Each model starts 0.3 to one side of the obstacle's middle and must pass on the far side:
    /// the odd uid from negative to positive Z, the even one the other way. The nearer side would
    /// give the opposite result, so parity decides. The expected X of 1.5 is the obstacle's 2 less
    /// half its size.
    /// </summary>
    [Fact]
    public void TwoModelsBlockedByOneObstacle_TurnToOppositeSides_ByTheParityOfTheirUids()
    {
        using var rig = new ModelRig();
        var odd = rig.Soldier("odd", new Vector3(0f, 0f, -0.3f), 1);
        var even = rig.Soldier("even", new Vector3(0f, 0f, 0.3f), 2);
        ModelRig.Unit("obstacle", new Vector3(2f, 0f, 0f), size: 1f);
        // Equal collision radii leave uid and starting side as the differences between the two
        // models.
        odd.myHalfCol = even.myHalfCol = 0.3f;

        Vector3 Side(BattleAutoModelCon con) =>
            con.simpleRayCastAvoiding(con.transform.Position + new Vector3(4f, 0f, 0f), 3f, con.transform.Position, con.model.getPhyCenter(), Vector3.UnitX, null, 0);

        var left = Side(odd);
        var right = Side(even);

        Assert.True(left.Z > 0.5f, left.ToString());
        Assert.True(right.Z < -0.5f, right.ToString());
        Assert.Equal(1.5f, left.X, 1e-4f);
    }

    /// <summary>
    /// Four walls, 8 long and centred 2 units from the model, close it in on all sides, and the
    /// goal at x = 5 lies beyond them. Each way round one wall meets another, so the search must
    /// give up and return the starting point rather than a point inside a wall.
    /// </summary>
    [Fact]
    public void SixNestedObstacleHits_LeaveTheModelWhereItIs()
    {
        using var rig = new ModelRig();
        var con = rig.Soldier("boxed", Vector3.Zero, 1);
        foreach (var (at, size) in new[]
        {
            (new Vector3(0f, 0.6f, 2f), new Vector3(8f, 1.2f, 0.4f)),
            (new Vector3(0f, 0.6f, -2f), new Vector3(8f, 1.2f, 0.4f)),
            (new Vector3(2f, 0.6f, 0f), new Vector3(0.4f, 1.2f, 8f)),
            (new Vector3(-2f, 0.6f, 0f), new Vector3(0.4f, 1.2f, 8f)),
        })
        {
            var wall = new SceneObject("wall") { Layer = Layers.LayerOf("Model") };
            wall.Placement.Position = at;
            wall.Add<BoxShape>().Size = size;
        }

        var start = con.transform.Position;
        var result = con.simpleRayCastAvoiding(new Vector3(5f, 0f, 0f), 10f, start, con.model.getPhyCenter(), Vector3.UnitX, null, 0);

        Assert.Equal(start, result);
    }

    /// <summary>
    /// Speed 0 counts as a deliberate halt and keeps the Run state. At 1e-7 a 10 ms frame moves the
    /// model by 0.000001, which is taken as being stuck: the state is still Run after the first
    /// frame and Idle after five more.
    /// </summary>
    [Fact]
    public void ARunAtSpeedZero_StaysInRun_AndATooSmallStepAfterTimePassed_EndsInIdle()
    {
        using var rig = new ModelRig();
        var still = rig.Soldier("still", Vector3.Zero, 1);
        var slow = rig.Soldier("slow", new Vector3(0f, 0f, 5f), 2);
        still.runTo(To(new Vector3(5f, 0f, 0f), 0f), null);
        slow.runTo(To(new Vector3(5f, 0f, 5f), 1e-7f), null);

        rig.Tick(10f);
        var slowFirst = slow.nowState;
        rig.Tick(10f, frames: 5);

        Assert.Equal((UnitState.Run, Vector3.Zero), (still.nowState, still.transform.Position));
        Assert.Equal(UnitState.Run, slowFirst);
        Assert.Equal(UnitState.Idle, slow.nowState);
    }

    /// <summary>
    /// Both models face the same living soldier 50 units away and differ in the army's Dead flag.
    /// Twenty frames of 10 ms at 0.01 allow 2 units of walking, so passing x = -1 on the way to -3
    /// leaves room for a late start.
    /// </summary>
    [Fact]
    public void WithNoEnemyInRange_TheModelGoesHome_UnlessTheEnemyArmyIsDead()
    {
        using var rig = new ModelRig();
        var home = rig.Soldier("home", Vector3.Zero, 1);
        var stay = rig.Soldier("stay", new Vector3(0f, 0f, 5f), 2);
        home.getFormPos = () => new Vector3(-3f, 0f, 0f);
        stay.getFormPos = () => new Vector3(-3f, 0f, 5f);
        var far = rig.Soldier("far", new Vector3(50f, 0f, 0f), 100);
        var alive = FakeArmy.Make(far);
        var dead = FakeArmy.Make(far);
        dead.Dead.Value = true;

        Trace(home, alive, null, speed: 0.01f);
        Trace(stay, dead, null, speed: 0.01f);
        rig.Tick(10f, frames: 20);

        Assert.Null(home.current_tracing!.nowTarget);
        Assert.True(home.transform.Position.X < -1f, home.transform.Position.ToString());
        Assert.Null(stay.current_running);
        Assert.Equal(new Vector3(0f, 0f, 5f), stay.transform.Position);
    }

    /// <summary>
    /// The runner is already in Run when its attack falls due, so the attack is dropped. The
    /// fighter has been given a target but no frame has passed, so it is not yet walking and its
    /// attack can start.
    /// </summary>
    [Fact]
    public void ADelayedAttack_IsDroppedWhileRunning_AndAStartedAttackHoldsForTheClipLengthOnTheViewClock()
    {
        using var rig = new ModelRig();
        var runner = rig.Soldier("runner", new Vector3(0f, 0f, 5f), 2);
        runner.runTo(To(new Vector3(9f, 0f, 5f), 0.001f), null);
        rig.Tick(10f, frames: 2);
        var fighter = rig.Soldier("fighter", Vector3.Zero, 1);
        var enemy = rig.Soldier("enemy", new Vector3(5f, 0f, 0f), 100);
        fighter.setupAnimationLengthInfo("attack", 0.6f);
        Trace(fighter, FakeArmy.Make(enemy), enemy, speed: 0.01f);

        runner.StartDelayAnimation("attack", 1f, 0f);
        fighter.StartDelayAnimation("attack", 1f, 0f);
        fighter.StartDelayAnimation("run", 1f, 0f);
        // Runs the due animations at the current time without a frame, which would let the fighter
        // set off towards its enemy first.
        rig.Controller.RunDue(rig.Clock.now);

        Assert.Equal(UnitState.Run, runner.nowState);
        Assert.False(ModelRig.Param(runner, "attack"));
        Assert.Equal(UnitState.Attack, fighter.nowState);
        Assert.True(ModelRig.Param(fighter, "attack"));
        Assert.Equal(2, rig.Controller.NextId);

        // The clip length of 0.6 is in seconds and the clock in milliseconds, so the attack must
        // hold at 599 and end at 600. The trace outlives it, and the fighter then walks to its
        // enemy.
        rig.Tick(599f);
        Assert.Equal((UnitState.Attack, Vector3.Zero), (fighter.nowState, fighter.transform.Position));
        rig.Tick(1f);
        Assert.Equal(UnitState.Idle, fighter.nowState);
        rig.Tick(10f, frames: 3);
        Assert.Equal(UnitState.Run, fighter.nowState);
        Assert.True(fighter.transform.Position.X > 0f);
    }

    /// <summary>
    /// The third step pops the model up to the skill layer before asking for running again. That
    /// order matters: the request must make the body kinematic yet leave the layer alone.
    /// </summary>
    [Fact]
    public void Running_PutsTheBodyOnTheRunningLayerKinematic_AndStandingPutsItBack_ButTheSkillLayerStays()
    {
        using var rig = new ModelRig();
        var con = rig.Soldier("unit", Vector3.Zero, 1, body: true);
        var body = con.model.rigidbody!;

        con.runTo(To(new Vector3(5f, 0f, 0f), 0.01f), null);
        rig.Tick(10f);
        var running = (con.model.Owner.Layer, body.Kinematic);
        con.RunAvoidPhysics(false);
        var standing = (con.model.Owner.Layer, body.Kinematic);
        con.PopUpToSkillLayer(true);
        con.RunAvoidPhysics(true);

        Assert.Equal((BattleCommon.runLayer.Value, true), running);
        Assert.Equal((BattleCommon.modelLayer.Value, false), standing);
        Assert.Equal((BattleCommon.skillLayer.Value, true), (con.model.Owner.Layer, body.Kinematic));
    }

    /// <summary>
    /// The given target is valid for 250 ms. After 24 frames, 240 ms, there has been no search; at
    /// 260 ms there has been one and the offset is new. The death of the first enemy then brings
    /// the second search in the very next frame, without waiting for another interval.
    /// </summary>
    [Fact]
    public void Retargeting_WaitsForTheInterval_ALostTargetIsReplacedAtOnce_AndANewTargetRedrawsTheOffset()
    {
        using var rig = new ModelRig();
        var con = rig.Soldier("me", Vector3.Zero, 1);
        var first = rig.Soldier("first", new Vector3(3f, 0f, 0f), 100);
        var second = rig.Soldier("second", new Vector3(4f, 0f, 0f), 101);
        var army = FakeArmy.Make(first, second);
        Trace(con, army, first, validFor: 250d);
        var offset = con.rndOffset;

        rig.Tick(10f, frames: 24);
        var before = (army.Searches, con.rndOffset);
        rig.Tick(10f, frames: 2);
        // The tuple copies count and offset, as the next search raises the count before the
        // assertions run.
        var after = (army.Searches, con.rndOffset);
        first.dead.Value = true;
        rig.Tick(10f);

        Assert.Equal((0, offset), before);
        Assert.Equal(1, after.Searches);
        Assert.NotEqual(offset, after.rndOffset);
        Assert.Equal(2, army.Searches);
        Assert.Same(second, con.current_tracing!.nowTarget);
    }

    /// <summary>
    /// Enter and exit get the same contact, and the set is keyed by the other side's shape.
    /// Membership is read between the two calls, because the exit empties the set again.
    /// </summary>
    [Fact]
    public void Contacts_AreKeptInTheContactSet()
    {
        using var rig = new ModelRig();
        var con = rig.Soldier("me", Vector3.Zero, 1);
        var other = ModelRig.Unit("other", Vector3.Zero);
        var contact = new Contact(other.Owner) { OtherShape = other.collider };

        con.OnCollisionEnter(contact);
        bool held = con.conlidedWith.Contains(other.collider!);
        con.OnCollisionExit(contact);

        Assert.True(held);
        Assert.Empty(con.conlidedWith);
    }
}
