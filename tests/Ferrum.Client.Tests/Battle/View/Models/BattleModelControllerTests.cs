/*
 * Checks how a single model moves: runs to a point, the run animation that follows the movement,
 * delayed animations, tracing of a target and the path round obstacles. To builds the options of a
 * run and Follow collects its results, while the rig's Tick or Step advances time, since a started
 * run makes its progress frame by frame. Tracing builds on the approach run, which in turn takes
 * its destination from a way point getter. The path tests call the search directly and need
 * physics bodies but no frames.
 */
using System.Numerics;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Physics;

namespace Ferrum.Client.Tests.Battle.View.Models;

public sealed class BattleModelControllerTests
{
    private static RunOption To(Vector3 dest, float speed, bool rigid = false) =>
        new(new ValueOrFuncP0<Vector3>().set(dest), false, rigid, new ValueOrFuncP1<float, (RunOption, float)>().set(speed));

    /// <summary>
    /// A list is used instead of a flag so that a run which ends twice, or not at all, can be told
    /// from one that ends once.
    /// </summary>
    private static List<bool> Follow(LinkCallBack<bool> run)
    {
        var results = new List<bool>();
        run.SetCB_End(results.Add);
        return results;
    }

    [Fact]
    public void ARunAlreadyThere_SwitchesTheRunParameterOn_AndEndsAtItsFirstStepWithoutMoving()
    {
        using var rig = new ModelRig();
        var con = rig.Walker("unit", Vector3.Zero);

        // The goal is 0.005 away on the ground and 3 above it. Height does not count and 0.005 is
        // close enough, so the run is over without a move.
        var results = Follow(con.runTo(To(new Vector3(0.005f, 3f, 0f), 1f), null));
        // The parameter is read before the tick, because the run already ends within that tick.
        bool runOn = ModelRig.Param(con, "run");
        rig.Tick(1f);

        Assert.True(runOn);
        Assert.Equal([true], results);
        Assert.Equal(Vector3.Zero, con.transform.Position);
        Assert.Null(con.current_running);
    }

    [Fact]
    public void AtSpeedZero_TheModelStays_UntilItsStopperFires_AndIsNamedRunningMeanwhile()
    {
        using var rig = new ModelRig();
        var con = rig.Walker("unit", Vector3.Zero, uid: 7);

        var stopper = new LinkCallBack<object>(true);
        // At speed zero the goal cannot be reached, which leaves the stopper as the one way to end
        // this run.
        var results = Follow(con.runTo(To(new Vector3(5f, 0f, 0f), 0f), stopper));
        rig.Tick(1f, frames: 10);

        Assert.Empty(results);
        Assert.Equal(Vector3.Zero, con.transform.Position);
        Assert.Equal("1_7(running)", con.model.Owner.Name);
        Assert.Equal("BattleRunningModel", Ferrum.Runtime.Objects.Layers.NameOf(con.model.Owner.Layer));

        stopper.Trigger(null!);
        // The stopper takes effect by the next tick; the name and the layer are then put back as
        // they were before the run.
        rig.Tick(1f);

        Assert.Equal([true], results);
        Assert.Equal("1_7", con.model.Owner.Name);
        Assert.Equal("Model", Ferrum.Runtime.Objects.Layers.NameOf(con.model.Owner.Layer));
    }

    [Fact]
    public void TinySteps_MoveNothing_ButTheirTimeAddsUp()
    {
        using var rig = new ModelRig();
        var con = rig.Walker("unit", Vector3.Zero);

        // Each frame is worth 0.0006 * 0.01 = 6e-6 units, too little to be applied. The time is
        // kept, so the second frame applies both at once: 1.2e-5.
        con.runTo(To(new Vector3(5f, 0f, 0f), 0.0006f), null);
        rig.Tick(0.01f);
        float first = con.transform.Position.X;
        rig.Tick(0.01f);

        Assert.Equal(0f, first);
        Assert.Equal(1.2e-5f, con.transform.Position.X, 1e-7f);
    }

    [Fact]
    public void ARigidBodyRun_SetsTheUncutVelocity_AndZeroesItAtTheEnd()
    {
        using var rig = new ModelRig();
        var con = rig.Walker("unit", Vector3.Zero, body: true);
        var body = con.model.rigidbody!;
        body.Kinematic = true;

        con.runTo(To(new Vector3(0.5f, 0f, 0f), 3f, rigid: true), null);
        rig.Tick(0.01f);
        var during = body.Velocity;
        con.StopRun();
        rig.Tick(0.01f);

        // The body gets the speed of the run, 3 units, and not the 0.03 units that one frame
        // covers.
        Assert.Equal(new Vector3(3f, 0f, 0f), during);
        // The velocity must be cleared when the run is stopped, or the body would keep its last
        // motion.
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void StopPredict_EndsARunEarly_OrCarriesItOnAtTheDestination()
    {
        using var rig = new ModelRig();
        var early = rig.Walker("early", Vector3.Zero);
        var late = rig.Walker("late", new Vector3(0f, 0f, 5f));

        // The predicate overrides arrival: true ends the run at its start point, while false keeps
        // it alive after the goal is reached. At speed 10 the late unit could cover 10 units, but
        // it is held at its goal of 0.5.
        var earlyResults = Follow(early.runTo(To(new Vector3(5f, 0f, 0f), 1f).SetStopPredict(_ => true), null));
        var lateResults = Follow(late.runTo(To(new Vector3(0.5f, 0f, 5f), 10f).SetStopPredict(_ => false), null));
        rig.Tick(0.1f, frames: 10);

        Assert.Equal([true], earlyResults);
        Assert.Equal(Vector3.Zero, early.transform.Position);
        Assert.Empty(lateResults);
        Assert.Equal(0.5f, late.transform.Position.X, 1e-5f);
        Assert.NotNull(late.current_running);
    }

    [Fact]
    public void HeightDifferences_AreIgnored()
    {
        using var rig = new ModelRig();
        var con = rig.Walker("unit", Vector3.Zero);

        var results = Follow(con.runTo(To(new Vector3(1f, 5f, 0f), 10f), null));
        // Each frame covers 10 * 0.05 = 0.5, so two frames reach the goal and the rest must not
        // carry the unit further.
        rig.Tick(0.05f, frames: 5);

        Assert.Equal([true], results);
        Assert.Equal(new Vector3(1f, 0f, 0f), con.transform.Position);
    }

    [Fact]
    public void TheRunAnimation_GoesOffOnTheThirdStillFrame_AndOnAtTheFirstMovingOne_FacingTheMotion()
    {
        using var rig = new ModelRig();
        var con = rig.Walker("unit", Vector3.Zero);
        var seen = new List<bool>();
        void Frame(Vector3 at)
        {
            con.transform.Position = at;
            con.updateRotationAniByMovement();
            seen.Add(ModelRig.Param(con, "run"));
        }

        // The first frame switches the run on. The next three count as still, because a shift of
        // 0.005 is too small to reset the count, so the run goes off on the fourth. The last frame
        // moves 0.5 along z alone, which restarts the run at once and sets the facing.
        Frame(Vector3.Zero);
        Frame(Vector3.Zero);
        Frame(new Vector3(0.005f, 0f, 0f));
        Frame(new Vector3(0.005f, 0f, 0f));
        Frame(new Vector3(0.005f, 0f, 0.5f));

        Assert.Equal([true, true, true, false, true], seen);
        Assert.True(Vector3.Distance(Vector3.UnitZ, con.transform.Forward) < 1e-4f);
    }

    [Fact]
    public void DelayedAnimations_WaitForTheMovementToEnd_AndAnyStopDropsThemAll()
    {
        using var rig = new ModelRig();
        var con = rig.Walker("unit", Vector3.Zero);
        con.StartDelayAnimation("attack", 1f, 0f);
        con.StartDelayAnimation("skill", 1f, 5f);

        // While a movement is open, even an animation that is already due is held back; "attack"
        // starts with the first frame after the end.
        con.StartMovment();
        con.onFrameDo();
        bool duringMove = ModelRig.Param(con, "attack");
        con.EndMovment();
        con.onFrameDo();

        Assert.False(duringMove);
        Assert.True(ModelRig.Param(con, "attack"));
        Assert.False(ModelRig.Param(con, "skill"));

        // Stopping "run" also discards the waiting "skill", though the names differ. The clock
        // then goes past its delay of 5 to show that it does not start late.
        con.StopAnimation("run");
        rig.Clock.now = 10f;
        con.onFrameDo();

        Assert.False(ModelRig.Param(con, "skill"));
        Assert.Empty(con.delayAniMap);
    }

    [Fact]
    public void Tracing_ATargetWithinTwiceTheRange_StartsNoApproach()
    {
        using var rig = new ModelRig();
        var con = rig.Walker("unit", Vector3.Zero);
        var near = rig.Walker("near", new Vector3(1.5f, 0f, 0f));
        var army = FakeArmy.Make(near);

        // The target is 1.5 away and the limit is twice the range, 2. The unit keeps it as its
        // target but starts no run.
        con.tracingArray(new BattleModelConBase.PreAttackOtherArrayPara { othArray = army.Self, attackRange = 1f, options = To(Vector3.Zero, 0f), preAssignedTarget = near });
        rig.Step(3);

        Assert.Null(con.current_running);
        Assert.Same(near, con.current_tracing!.nowTarget);
    }

    [Fact]
    public void Tracing_ReplacesADeadTargetByTheNearestLiving_AndEndsWithNoneLeft()
    {
        using var rig = new ModelRig();
        var con = rig.Walker("unit", Vector3.Zero);
        var dead = rig.Walker("dead", new Vector3(2f, 0f, 0f));
        var living = rig.Walker("living", new Vector3(10f, 0f, 0f));
        dead.dead.Value = true;
        var army = FakeArmy.Make(dead, living);
        // The assigned target is dead and also the nearer one, so distance alone would pick it
        // again; the living state has to be checked first.
        var para = new BattleModelConBase.PreAttackOtherArrayPara { othArray = army.Self, attackRange = 1f, options = To(Vector3.Zero, 0f), preAssignedTarget = dead };
        bool ended = false;

        con.tracingArray(para).SetCB_End(_ => ended = true);
        rig.Step(2);

        // The replacement is written back into the caller's parameter object, so that object must
        // not be reused as if it were unchanged.
        Assert.Same(living, para.preAssignedTarget);
        Assert.Same(living, con.current_tracing!.nowTarget);
        Assert.NotNull(con.current_running);
        Assert.False(ended);

        // With no living enemy left, the tracing ends by itself and clears its state.
        living.dead.Value = true;
        rig.Step(60);

        Assert.True(ended);
        Assert.Null(con.current_tracing);
    }

    [Fact]
    public void TheApproachWayPoint_IsRecomputedAtMostOncePerSecondOfRealTime()
    {
        using var rig = new ModelRig();
        var con = rig.Walker("unit", Vector3.Zero);
        var target = rig.Walker("target", new Vector3(10f, 0f, 0f));

        con.run_preAttackOtherArray(new BattleModelConBase.PreAttackOtherArrayPara { othArray = FakeArmy.Make(target).Self, attackRange = 1f, options = To(Vector3.Zero, 0f), preAssignedTarget = target });
        var way = con.current_running!.targetGetter;
        var first = way.get();
        // The target moves while the getter is held. After 30 steps the old point is still
        // returned; after 70 in total a new one is worked out.
        target.transform.Position = new Vector3(20f, 0f, 0f);
        rig.Step(30);
        var cached = way.get();
        rig.Step(40);
        var renewed = way.get();

        // The point lies the range of 1 short of the target, 10 - 1 = 9, and half a body height
        // up, 0.6.
        Assert.Equal(new Vector3(9f, 0.6f, 0f), first);
        Assert.Equal(first, cached);
        Assert.Equal(new Vector3(19f, 0.6f, 0f), renewed);
    }

    [Fact]
    public void PathSearch_GoesRoundOneBoxByItsSidePoints_AndWithoutAWayEndsShortOfTheObstacle()
    {
        using var rig = new ModelRig();
        // The unit stands far off at z = -20, so its own body is not in the way of the path being
        // searched.
        var con = rig.Walker("unit", new Vector3(0f, 0f, -20f), body: true);
        var box = ModelRig.Unit("box", new Vector3(5f, 0f, 0.2f), body: true, size: 1f);
        var block = new Dictionary<PhysicsBody, HashSet<CollisionShape>> { [box.rigidbody!] = [box.collider!] };
        var none = new Dictionary<PhysicsBody, HashSet<CollisionShape>>();
        var from = new Vector3(0f, 0.6f, 0f);
        var to = new Vector3(10f, 0.6f, 0f);

        var (found, sides) = con.simpleGetWayPoint(from, to, none, block, 0.3f);
        var path = con.getPaths2Target(from, to, none, block, 0.3f);

        Assert.True(found);
        Assert.Equal(2, sides.Count);
        // Both points lie at the near face of the box, 5 - 0.5 = 4.5, and 0.8 to either side of
        // the straight line, which is half the box, 0.5, plus the clearance of 0.3.
        Assert.True(Vector3.Distance(new Vector3(4.5f, 0.6f, -0.8f), sides[0]) < 1e-4f, sides[0].ToString());
        Assert.True(Vector3.Distance(new Vector3(4.5f, 0.6f, 0.8f), sides[1]) < 1e-4f, sides[1].ToString());
        Assert.Equal(from, path[0]);
        // The path goes through the first side point and still ends at the exact goal.
        Assert.Equal(sides[0], path[1]);
        Assert.Equal(to, path[^1]);

        var walled = ModelRig.Unit("walled", new Vector3(20f, 0f, 0.1f), body: true, size: 2f);
        block[walled.rigidbody!] = [walled.collider!];
        // This goal lies inside the second box, which spans x from 19 to 21, so no way round can
        // reach it.
        var inside = new Vector3(20f, 0.6f, 0f);
        var start = new Vector3(15f, 0.6f, 0f);
        var fallback = con.getPaths2Target(start, inside, none, block, 0.3f);

        Assert.Equal(2, fallback.Count);
        // The fallback is a straight line that stops the clearance short of the near face: 19 -
        // 0.3 = 18.7. Callers must therefore not assume that the last point is the goal.
        Assert.True(Vector3.Distance(new Vector3(18.7f, 0.6f, 0f), fallback[1]) < 1e-4f, fallback[1].ToString());
    }
}
