/*
 * Steps a TestHost through fixed 0.02 steps and checks how bodies move and which collision and
 * trigger notices the physics pass raises. Most tests build objects with Solid, whose
 * ContactListener writes each notice as text into a shared Recorder. The joined text is then
 * compared with an exact string, so the order of the notices and the side told first count as much
 * as their kind. Tests clear the recorder between phases, so each string covers just the steps
 * since then. The last test plays random scripts twice, with the pass's shortcuts off and on, and
 * wants the same text from both.
 */
using System.Numerics;
using CsCheck;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Physics;

public sealed class ContactTests
{
    // One fixed step per frame.
    private const float Step = 0.02f;

    /// <summary>
    /// Walks one host through motion, pushes, damping, gravity and the search for a shape's body.
    /// The phases build on each other: the damping check starts from the velocity that the push
    /// left.
    /// </summary>
    [Fact]
    public void Bodies_MoveByVelocityInFixedSteps_KinematicOnesStay_PushAndDamping()
    {
        using var host = new TestHost();
        var moving = new SceneObject("moving").Add<PhysicsBody>();
        moving.Velocity = Vector3.UnitX;
        var still = new SceneObject("still").Add<PhysicsBody>();
        still.Kinematic = true;
        still.Velocity = Vector3.UnitX;

        // Velocity 1 over a step of 0.02 gives 0.02, then 0.04 after the second step. The
        // kinematic body has the same velocity and must still stay at the origin.
        host.Step(Step);
        Assert.Equal(0.02f, moving.Placement.Position.X, 1e-6f);
        host.Step(Step);
        Assert.Equal(0.04f, moving.Placement.Position.X, 1e-6f);
        Assert.Equal(Vector3.Zero, still.Placement.Position);

        // A push adds to the velocity at once, before any step: (1, 0, 0) plus (1, 2, 0) is (2, 2,
        // 0).
        moving.Push(new Vector3(1, 2, 0));
        Assert.Equal(new Vector3(2, 2, 0), moving.Velocity);
        // Damping 5 over 0.02 takes off about a tenth, from 2 to roughly 1.8. The wide range
        // leaves the exact damping formula open.
        moving.Damping = 5f;
        host.Step(Step);
        Assert.True(moving.Velocity.X is > 1.5f and < 2f, $"damped to {moving.Velocity}");
        Assert.Throws<ArgumentOutOfRangeException>(() => moving.Velocity = new Vector3(float.NaN, 0, 0));

        var falling = new SceneObject("falling").Add<PhysicsBody>();
        // Gravity is off until asked for, so a plain step leaves the velocity at zero.
        host.Step(Step);
        Assert.Equal(Vector3.Zero, falling.Velocity);
        falling.UseGravity = true;
        // One step has to change both velocity and position, so the pull must reach the position
        // in the same step that it changes the velocity.
        host.Step(Step);
        Assert.True(falling.Velocity.Y < 0f && falling.Placement.Position.Y < 0f);

        // A shape takes its body from a parent when its own object has none, and has no body when
        // nothing above it holds one.
        var child = new SceneObject("child");
        child.Placement.Reparent(moving.Placement);
        Assert.Same(moving, child.Add<SphereShape>().Body);
        Assert.Null(new SceneObject("loose").Add<BoxShape>().Body);
    }

    /// <summary>
    /// Notices come when a pair changes, not while it lasts: three steps in contact give one
    /// beginning per side, and three steps apart give one end per side.
    /// </summary>
    [Fact]
    public void Collision_BeganOncePerSide_EndedOnceOnSeparation_FailingHandlerLogged()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var rec = new Recorder();
        var a = Solid("a", Vector3.Zero, rec, body: true);
        var b = Solid("b", new Vector3(0.5f, 0, 0), rec, body: false);
        // Throws from the same notice that the listener on this object records. Both sides must
        // still be told.
        a.Add<FaultyContactHandler>();

        host.StepFrames(3, Step);
        Assert.Equal("a began b, b began a", rec.ToString());
        // One logged exception over three steps shows that the fault was caught and that the
        // beginning was raised once.
        Assert.Single(log.Texts(LogKind.Exception));

        rec.Clear();
        // The loose object is the one moved here, so a pair must also be looked at again when the
        // side without a body leaves.
        b.Placement.Position = new Vector3(5, 0, 0);
        host.StepFrames(3, Step);
        Assert.Equal("a ended b, b ended a", rec.ToString());
    }

    [Fact]
    public void Collision_CarriesTheOtherShapeNormalAndRelativeVelocity()
    {
        using var host = new TestHost();
        var seen = new List<Contact>();
        var a = new SceneObject("a");
        a.Add<BoxShape>();
        // Slow enough to move just 0.0002 in the step, so the boxes still overlap by about 0.1
        // along x.
        a.Add<PhysicsBody>().Velocity = new Vector3(0.01f, 0, 0);
        a.Add<ContactProbe>().Seen = seen;
        var b = new SceneObject("b");
        b.Placement.Position = new Vector3(0.9f, 0, 0);
        var bShape = b.Add<BoxShape>();

        host.Step(Step);
        // The probe sits on one side alone, so one contact is expected and it is told from that
        // side.
        var contact = Assert.Single(seen);
        Assert.Same(b, contact.Other);
        Assert.Same(bShape, contact.OtherShape);
        // The other box lies towards +X and the normal is -X, so it points from the other shape to
        // the one being told.
        Assert.Equal(-Vector3.UnitX, contact.Normal);
        // The loose box counts as standing still, which leaves this object's own velocity, sign
        // included.
        Assert.Equal(new Vector3(0.01f, 0, 0), contact.RelativeVelocity);
        // One box ends near 0.5 and the other starts at 0.4, so the point must lie in the strip
        // they share.
        Assert.InRange(contact.Point.X, 0.4f, 0.5f);
    }

    /// <summary>
    /// The order of notices must follow the order in which shapes were made, whatever axis the pass
    /// sorts along. Otherwise the order handlers see would change with the layout of the scene.
    /// </summary>
    [Fact]
    public void Contacts_BeginInRegistrationOrder_AlongWhicheverAxisTheShapesSpread_AndLastAcrossAnAxisChange()
    {
        using var host = new TestHost();
        var rec = new Recorder();
        // A column along z made from its far end, so that sorted by place the pairs come last to first.
        var pairs = new List<(SceneObject Body, SceneObject Loose)>();
        for (int k = 0; k < 4; k++)
        {
            // The body comes before its loose partner, so within a pair the "b" side is told
            // first. Pair 0 lies at z 40 and pair 3 at z 10, against the order expected below.
            pairs.Add((Solid("b" + k, new Vector3(0, 0, 40 - (10 * k)), rec, body: true), Solid("s" + k, new Vector3(0.5f, 0, 40 - (10 * k)), rec, body: false)));
        }

        // Two loose shapes on top of each other never pair.
        var c = Solid("c", new Vector3(0, 0, 100), rec, body: false);
        var d = Solid("d", new Vector3(0.5f, 0, 100), rec, body: false);

        host.Step(Step);
        Assert.Equal(
            "b0 began s0, s0 began b0, b1 began s1, s1 began b1, b2 began s2, s2 began b2, b3 began s3, s3 began b3",
            rec.ToString());

        // Spread along x instead: the same pairs go on touching, nothing begins or ends.
        rec.Clear();
        for (int k = 0; k < pairs.Count; k++)
        {
            pairs[k].Body.Placement.Position = new Vector3(10 * k, 0, 0);
            pairs[k].Loose.Placement.Position = new Vector3((10 * k) + 0.5f, 0, 0);
        }

        c.Placement.Position = new Vector3(100, 0, 0);
        d.Placement.Position = new Vector3(100.5f, 0, 0);

        // The whole column has been moved by now, so no step sees a pair half moved. Each pair
        // keeps its 0.5 offset and so never parts.
        host.StepFrames(3, Step);
        Assert.Empty(rec.Events);

        // Parting one pair after the axis change shows that the pairs were really kept, and that
        // the others stay silent.
        pairs[2].Loose.Placement.Position = new Vector3(500, 0, 0);
        host.Step(Step);
        Assert.Equal("b2 ended s2, s2 ended b2", rec.ToString());
    }

    /// <summary>
    /// Ways to part a resting pair without writing to the placement of the shape's own object, so a
    /// check of that placement alone would miss them.
    /// </summary>
    public enum Change
    {
        MovingItsParent,
        ShrinkingIt,
        ShiftingItsCentre,
    }

    // A diamond (a unit box turned an eighth about z) and a box by its side: each change leaves their bounds
    // overlapping, so only the exact test, worked out again, sees them part.
    [Theory]
    [InlineData(Change.MovingItsParent)]
    [InlineData(Change.ShrinkingIt)]
    [InlineData(Change.ShiftingItsCentre)]
    public void StillPairs_StayTouchingWithTheirPoint_AndEndAtTheFirstStepAfterEitherChanges(Change change)
    {
        using var host = new TestHost();
        var rec = new Recorder();
        var seen = new List<Contact>();
        var a = Solid("a", Vector3.Zero, rec, body: true);
        // The turned box reaches 0.707 along x and y, but its slanted face is just 0.5 from the
        // centre along the diagonal. That gap between bounds and shape is what the test uses.
        a.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        a.Add<ContactProbe>().Seen = seen;
        var holder = new SceneObject("holder");
        var b = Solid("b", new Vector3(0.5f, 0.5f, 0), rec, body: false);
        b.Placement.Reparent(holder.Placement);
        var shape = b.Get<BoxShape>()!;
        // The near corner is now at (0.2, 0.2), which is 0.28 from the centre along the diagonal.
        // That is inside the diamond's face at 0.5, so the pair touches.
        shape.Size = new Vector3(0.6f, 0.6f, 0.6f);

        host.StepFrames(5, Step);
        Assert.Equal("a began b, b began a", rec.ToString());
        rec.Clear();
        // Each case brings the near corner to (0.4, 0.4): 0.5 + 0.2 - 0.3 by moving or shifting,
        // 0.5 - 0.1 by shrinking. Along the diagonal that is 0.57, past the face at 0.5, while 0.4
        // is still within the bounds at 0.707.
        switch (change)
        {
            case Change.MovingItsParent:
                holder.Placement.Position = new Vector3(0.2f, 0.2f, 0);
                break;
            case Change.ShrinkingIt:
                shape.Size = new Vector3(0.2f, 0.2f, 0.2f);
                break;
            case Change.ShiftingItsCentre:
                shape.Center = new Vector3(0.2f, 0.2f, 0);
                break;
        }

        host.Step(Step);
        // Guards the set-up: if the bounds had parted, the end would prove nothing about the exact
        // test.
        Assert.True(a.Get<BoxShape>()!.Bounds.Intersects(shape.Bounds), "the bounds still overlap");
        Assert.Equal("a ended b, b ended a", rec.ToString());
        // The end carries the point the pair last touched at, which is where it began.
        Assert.Equal(2, seen.Count);
        Assert.Equal(seen[0].Point, seen[1].Point);
        // Further steps must not raise the end again.
        host.StepFrames(3, Step);
        Assert.Equal("a ended b, b ended a", rec.ToString());
    }

    /// <summary>
    /// A collision needs a body that is not kinematic on at least one side. The first pair has two
    /// kinematic bodies and the second has none at all, so both overlap in silence. Triggers
    /// differ: a kinematic probe does enter a zone in the trigger test.
    /// </summary>
    [Fact]
    public void BothKinematic_RaiseNothing()
    {
        using var host = new TestHost();
        var rec = new Recorder();
        Solid("a", Vector3.Zero, rec, body: true).Get<PhysicsBody>()!.Kinematic = true;
        Solid("b", new Vector3(0.5f, 0, 0), rec, body: true).Get<PhysicsBody>()!.Kinematic = true;
        Solid("c", new Vector3(10, 0, 0), rec, body: false);
        Solid("d", new Vector3(10.5f, 0, 0), rec, body: false);

        host.StepFrames(3, Step);
        Assert.Empty(rec.Events);
    }

    /// <summary>
    /// Nothing here moves in the world: carrier and other both stand at the origin. Each beginning
    /// or end therefore comes from a change in which body the shape belongs to.
    /// </summary>
    [Fact]
    public void ShapesFollowTheirNearestBody_AcrossNewParentsAndBodiesComingAndGoing()
    {
        using var host = new TestHost();
        var rec = new Recorder();
        var a = Solid("a", Vector3.Zero, rec, body: false);
        Solid("b", new Vector3(0.5f, 0, 0), rec, body: false);
        var carrier = new SceneObject("carrier");
        host.StepFrames(3, Step);
        Assert.Empty(rec.Events);

        a.Placement.Reparent(carrier.Placement);
        var body = carrier.Add<PhysicsBody>();
        host.StepFrames(3, Step);
        Assert.Equal("a began b, b began a", rec.ToString());

        rec.Clear();
        // Discards the component and not its object, so the shape goes on existing under the
        // carrier but loses its body, and two loose shapes cannot touch.
        SceneObject.Discard(body);
        host.StepFrames(3, Step);
        Assert.Equal("a ended b, b ended a", rec.ToString());

        rec.Clear();
        var other = new SceneObject("other");
        other.Add<PhysicsBody>();
        host.StepFrames(2, Step);
        a.Placement.Reparent(other.Placement);
        host.StepFrames(3, Step);
        Assert.Equal("a began b, b began a", rec.ToString());

        rec.Clear();
        // At the top level no parent is left to lend a body, so the pair ends although both boxes
        // still overlap.
        a.Placement.Reparent(null);
        host.StepFrames(3, Step);
        Assert.Equal("a ended b, b ended a", rec.ToString());
    }

    /// <summary>
    /// Ways in which a touching trigger pair can come to an end. They differ in whether the zone's
    /// own listener is still there to hear of it.
    /// </summary>
    public enum Leaving
    {
        Separating,
        DisablingTheShape,
        DestroyingTheObject,
        DeactivatingTheObject,
        // Off and on again between two steps: registered anew, so the pair it was in ends and a new one begins.
        ReEnablingTheShape,
    }

    /// <summary>
    /// A destroyed or inactive zone hears nothing, so just the probe reports the exit. With the
    /// shape alone disabled, the zone's listener still hears it. After re-enabling, the zone's
    /// shape is registered later than the probe's, which is why the probe is told first of the new
    /// entry.
    /// </summary>
    [Theory]
    [InlineData(Leaving.Separating, "zone exited probe, probe exited zone")]
    [InlineData(Leaving.DisablingTheShape, "zone exited probe, probe exited zone")]
    [InlineData(Leaving.DestroyingTheObject, "probe exited zone")]
    [InlineData(Leaving.DeactivatingTheObject, "probe exited zone")]
    [InlineData(Leaving.ReEnablingTheShape, "zone exited probe, probe exited zone, probe entered zone, zone entered probe")]
    public void Trigger_EnteredOnce_ExitedOnce(Leaving how, string exits)
    {
        using var host = new TestHost();
        var rec = new Recorder();
        var zone = Solid("zone", Vector3.Zero, rec, body: false);
        var trigger = zone.Get<BoxShape>()!;
        // Set before the first step, so the pair starts as a trigger pair and no collision is
        // raised.
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(4, 4, 4);
        var probe = Solid("probe", new Vector3(1, 0, 0), rec, body: true);
        // Size 4 reaches 2 from the centre, so the probe at 1 is inside and at 10 well outside.
        probe.Get<PhysicsBody>()!.Kinematic = true;

        host.StepFrames(3, Step);
        Assert.Equal("zone entered probe, probe entered zone", rec.ToString());
        rec.Clear();

        switch (how)
        {
            case Leaving.Separating:
                probe.Placement.Position = new Vector3(10, 0, 0);
                break;
            case Leaving.DisablingTheShape:
                trigger.Enabled = false;
                break;
            case Leaving.DestroyingTheObject:
                SceneObject.Discard(zone);
                break;
            case Leaving.DeactivatingTheObject:
                zone.SetSelfActive(false);
                break;
            case Leaving.ReEnablingTheShape:
                trigger.Enabled = false;
                trigger.Enabled = true;
                break;
        }

        host.StepFrames(3, Step);
        Assert.Equal(exits, rec.ToString());
    }

    /// <summary>
    /// Ignoring acts on contacts alone: touching pairs end as if they had parted, and lifting it
    /// lets them begin again, while rays go on hitting both shapes.
    /// </summary>
    [Fact]
    public void IgnorePairAndLayers_EndTouchingPairs_StopNewOnes_RaysStillSeeThem()
    {
        using var host = new TestHost();
        var rec = new Recorder();
        var a = Solid("a", Vector3.Zero, rec, body: true);
        var b = Solid("b", new Vector3(0.5f, 0, 0), rec, body: false);
        host.Step(Step);
        rec.Clear();

        Ferrum.Runtime.Physics.Physics.IgnorePair(a.Get<BoxShape>()!, b.Get<BoxShape>()!);
        host.StepFrames(2, Step);
        Assert.Equal("a ended b, b ended a", rec.ToString());
        // The ray meets both boxes at z -0.5, so the distances tie and the first registered one is
        // returned.
        Assert.True(Ferrum.Runtime.Physics.Physics.CastRay(new Ray(new Vector3(0.5f, 0, -5), Vector3.UnitZ), out var seen));
        Assert.Same(a, seen.Object);

        rec.Clear();
        // The shapes are named in the other order than before, so a pair must be the same pair
        // either way round. The layer rule is in place before the next step, so no beginning slips
        // in between.
        Ferrum.Runtime.Physics.Physics.IgnorePair(b.Get<BoxShape>()!, a.Get<BoxShape>()!, ignore: false);
        int running = Layers.LayerOf("BattleRunningModel");
        a.Layer = running;
        b.Layer = running;
        Ferrum.Runtime.Physics.Physics.IgnoreLayers(running, running);
        Assert.True(Ferrum.Runtime.Physics.Physics.AreLayersIgnored(running, running));
        host.StepFrames(2, Step);
        Assert.Empty(rec.Events);
        Assert.Equal(2, Ferrum.Runtime.Physics.Physics.CastRayAll(new Ray(new Vector3(0.5f, 0, -5), Vector3.UnitZ), 100f, Layers.MaskOf("BattleRunningModel")).Length);

        // Nothing moved, yet the pair must begin again once the rule is lifted.
        Ferrum.Runtime.Physics.Physics.IgnoreLayers(running, running, ignore: false);
        host.Step(Step);
        Assert.Equal("a began b, b began a", rec.ToString());
        rec.Clear();
        // Puts the two on different layers, so the rule for a mixed pair is tested as well as that
        // for one layer with itself.
        b.Layer = 0;
        Ferrum.Runtime.Physics.Physics.IgnoreLayers(0, running);
        host.Step(Step);
        Assert.Equal("a ended b, b ended a", rec.ToString());
        // Layer 32 is one past the last of the 32 bits in a mask, so it is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Ferrum.Runtime.Physics.Physics.IgnoreLayers(0, 32));
    }

    [Fact]
    public void ShapeOnInactiveObject_TakesPartFromActivation_AndOneGoneBeforeTheStepRaisesNothing()
    {
        using var host = new TestHost();
        var rec = new Recorder();
        Solid("a", Vector3.Zero, rec, body: true);
        var late = new SceneObject("late");
        // Switched off before the shape is added, so the shape is never active until the step
        // under test.
        late.SetSelfActive(false);
        late.Add<ContactListener>().Rec = rec;
        late.Add<BoxShape>();
        host.StepFrames(2, Step);
        Assert.Empty(rec.Events);
        // The box of "a" covers the same spot and may well be hit. What must not happen is a hit
        // on the inactive object.
        Assert.False(Ferrum.Runtime.Physics.Physics.CastRay(new Ray(new Vector3(0.2f, 0, -5), Vector3.UnitZ), out var none) && none.Object == late);

        late.SetSelfActive(true);
        host.Step(Step);
        // Told second, as a shape counts from its activation.
        Assert.Equal("a began late, late began a", rec.ToString());

        rec.Clear();
        // Made and destroyed between two steps right on top of "a", so no step ever sees it.
        var brief = Solid("brief", Vector3.Zero, rec, body: false);
        SceneObject.DiscardNow(brief);
        host.StepFrames(2, Step);
        Assert.Empty(rec.Events);
    }

    /// <summary>
    /// Each name is a key into the switch of the test below, paired with whether the shapes touch.
    /// The switch's last arm takes any name without an arm of its own, here "sphere-sphere", so a
    /// new name needs a new arm.
    /// </summary>
    public static TheoryData<string, bool> Pairs => new()
    {
        { "box-box apart on an edge axis", false },
        { "box-box crossed", true },
        { "sphere-box corner miss", false },
        { "sphere-box corner touch", true },
        { "capsule-capsule crossed", true },
        { "capsule-capsule skew apart", false },
        { "capsule-box along a face", true },
        { "capsule-box beside an edge", false },
        { "sphere-sphere", true },
    };

    /// <summary>
    /// The numbers sit close to the limits. The sphere's centre is 0.35 × √3 = 0.61 from the box
    /// corner in the miss and 0.25 × √3 = 0.43 in the touch. The capsule core is 0.45 from the box
    /// face, but 0.45 × √2 = 0.64 from the box edge. The crossed boxes reach 0.707 and start at
    /// 0.6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void ExactTests_DecideWhereTheBoundsOverlap(string pair, bool touching)
    {
        using var host = new TestHost();
        var rec = new Recorder();
        (CollisionShape a, CollisionShape b) = pair switch
        {
            // A yawed and a rolled unit box whose vertical and depth edges face each other 1.5 apart: only the
            // crossing of those edges separates them; the tilted holder makes their world boxes overlap.
            "box-box apart on an edge axis" => (Shape<BoxShape>(Vector3.Zero, new Vector3(0, 45, 0), Tilted()), Shape<BoxShape>(new Vector3(1.5f, 0, 0), new Vector3(0, 0, 45), Tilted())),
            "box-box crossed" => (Shape<BoxShape>(Vector3.Zero, new Vector3(0, 45, 0)), Shape<BoxShape>(new Vector3(1.1f, 0, 0), new Vector3(0, 0, 0))),
            "sphere-box corner miss" => (Shape<SphereShape>(new Vector3(0.85f, 0.85f, 0.85f), Vector3.Zero), Shape<BoxShape>(Vector3.Zero, Vector3.Zero)),
            "sphere-box corner touch" => (Shape<SphereShape>(new Vector3(0.75f, 0.75f, 0.75f), Vector3.Zero), Shape<BoxShape>(Vector3.Zero, Vector3.Zero)),
            "capsule-capsule crossed" => (Shape<CapsuleShape>(Vector3.Zero, Vector3.Zero), Shape<CapsuleShape>(new Vector3(0, 0, 0.9f), new Vector3(0, 0, 90))),
            // The nearest points of the cores are about 1.06 apart, more than the two radii.
            "capsule-capsule skew apart" => (Shape<CapsuleShape>(Vector3.Zero, Vector3.Zero), Diagonal(Shape<CapsuleShape>(new Vector3(1, 1, 0), Vector3.Zero))),
            "capsule-box along a face" => (Shape<CapsuleShape>(new Vector3(0.95f, 0, 0), new Vector3(0, 0, 0)), Shape<BoxShape>(Vector3.Zero, Vector3.Zero)),
            "capsule-box beside an edge" => (Shape<CapsuleShape>(new Vector3(0, 0.95f, 0.95f), new Vector3(0, 0, 90)), Shape<BoxShape>(Vector3.Zero, Vector3.Zero)),
            _ => (Shape<SphereShape>(Vector3.Zero, Vector3.Zero), Shape<SphereShape>(new Vector3(0.99f, 0, 0), Vector3.Zero)),
        };
        // One body is enough for the pair to count, and with one listener a touch gives exactly
        // one event.
        a.Owner.Add<PhysicsBody>();
        a.Owner.Add<ContactListener>().Rec = rec;
        Assert.True(a.Bounds.Intersects(b.Bounds), "the world boxes overlap, so the exact test decides");

        host.Step(Step);
        Assert.Equal(touching, rec.Events.Count == 1);
    }

    /// <summary>
    /// Sets the local pose after taking the holder, so a tilted holder turns both the position and
    /// the rotation in the world. Angles are in degrees, and a null holder leaves the object at the
    /// top level.
    /// </summary>
    private static CollisionShape Shape<T>(Vector3 position, Vector3 euler, Placement? holder = null)
        where T : CollisionShape
    {
        var obj = new SceneObject(typeof(T).Name);
        obj.Placement.Reparent(holder);
        obj.Placement.LocalPosition = position;
        obj.Placement.LocalRotation = Rotations.FromEuler(euler);
        return obj.Add<T>();
    }

    /// <summary>
    /// Every call makes a new holder with the same turn at the origin, so two shapes under two
    /// holders keep the relation that their local poses give them.
    /// </summary>
    private static Placement Tilted()
    {
        var holder = new SceneObject("holder");
        holder.Placement.LocalRotation = Rotations.FromEuler(20, 30, 10);
        return holder.Placement;
    }

    private static CollisionShape Diagonal(CollisionShape shape)
    {
        // Along (-1, 1, 0): a quarter turn's half about z.
        shape.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        return shape;
    }

    /// <summary>
    /// The order of calls decides the order of notices, since the box is registered here. Callers
    /// change triggers, kinematic bodies and sizes afterwards, before the first step. With no body
    /// the object is loose and can collide just with a shape that has one.
    /// </summary>
    private static SceneObject Solid(string name, Vector3 position, Recorder rec, bool body)
    {
        var obj = new SceneObject(name);
        obj.Placement.Position = position;
        obj.Add<BoxShape>();
        if (body)
        {
            obj.Add<PhysicsBody>();
        }

        obj.Add<ContactListener>().Rec = rec;
        return obj;
    }

    private enum Rig
    {
        None,
        Moving,
        Kinematic,
    }

    /// <summary>
    /// Drawn by Gen.Enum, so a new member turns up in scripts by itself but does nothing until Play
    /// has a case for it.
    /// </summary>
    private enum Poke
    {
        Step,
        Steps,
        Move,
        IgnorePair,
        Kinematic,
        Trigger,
        Active,
        Layer,
    }

    private readonly record struct Piece(Vector3 At, Rig Rig, bool Trigger, Vector3 Velocity);

    /// <summary>
    /// Index runs to 1000 and is cut down to the crowd's size by remainder. To is the new place for
    /// a move, and the sign of its X says whether IgnorePair sets or lifts the rule.
    /// </summary>
    private readonly record struct Nudge(Poke Poke, int Index, Vector3 To);

    /// <summary>
    /// Heights differ by at most 1, the size of a box, so overlaps are decided mainly along x and z
    /// and come often.
    /// </summary>
    private static readonly Gen<Vector3> Near = Gen.Select(Gen.Float[-3f, 3f], Gen.Float[-0.5f, 0.5f], Gen.Float[-3f, 3f], (x, y, z) => new Vector3(x, y, z));

    // A small crowd of loose, moving and kinematic solids and triggers that keeps changing: notices with the pass's
    // shortcuts match those of the pass that tests every overlap, in kind, order and step.
    [Fact]
    public void Notices_MatchThePassThatTestsEveryOverlap_WhileBodiesTurnKinematicAndShapesMove()
    {
        // Two pieces in three stand still. The others go at up to 15 along x or z, which is 0.3 a
        // step.
        var still = Gen.Frequency((2, Gen.Const(Vector3.Zero)), (1, Near.Select(v => v * 5f)));
        var pieces = Gen.Select(Near, Gen.Enum<Rig>(), Gen.Frequency((4, Gen.Const(false)), (1, Gen.Const(true))), still, (at, rig, trigger, v) => new Piece(at, rig, trigger, v));
        var nudges = Gen.Select(Gen.Frequency((4, Gen.OneOf(Poke.Step, Poke.Steps)), (6, Gen.Enum<Poke>())), Gen.Int[0, 1000], Near, (poke, index, to) => new Nudge(poke, index, to));
        Gen.Select(pieces.Array[2, 30], nudges.Array[1, 60]).Sample(
            (crowd, script) => Assert.Equal(Play(crowd, script, skips: false), Play(crowd, script, skips: true)),
            iter: 300);

        // Each call opens its own host and rebuilds the crowd from the same values, so the skips
        // flag is the one difference between two runs.
        static string Play(Piece[] crowd, Nudge[] script, bool skips)
        {
            using var host = new TestHost();
            PhysicsWorld.For(RuntimeHost.Required).ContactSkips = skips;
            // Layers 8 and 9 ignore each other, so a Layer poke can end a pair or let it begin
            // again.
            Ferrum.Runtime.Physics.Physics.IgnoreLayers(ModelLayer, ModelLayer + 1, true);
            var rec = new Recorder();
            var objs = crowd.Select((p, i) =>
            {
                var obj = Solid("s" + i, p.At, rec, body: p.Rig != Rig.None);
                obj.Get<BoxShape>()!.IsTrigger = p.Trigger;
                obj.Layer = ModelLayer;
                if (obj.Get<PhysicsBody>() is { } body)
                {
                    body.Kinematic = p.Rig == Rig.Kinematic;
                    body.Velocity = p.Velocity;
                }

                return obj;
            }).ToList();
            // The crowd was turned into a list above because a lazy query would make new objects
            // each time it was read.
            foreach (var n in script)
            {
                var obj = objs[n.Index % objs.Count];
                switch (n.Poke)
                {
                    case Poke.Step:
                        host.Step(Step);
                        // Marks the end of a frame, so a notice that comes one frame late makes
                        // the texts differ.
                        rec.Add("|");
                        break;
                    case Poke.Steps:
                        // Several fixed steps in one frame, with nothing moved between them.
                        host.Step(Step * 3.5f);
                        rec.Add("|");
                        break;
                    case Poke.Move:
                        obj.Placement.Position = n.To;
                        break;
                    case Poke.IgnorePair:
                        // Dividing by 7 draws a second piece from the same number: index 100 with
                        // 10 pieces gives 0 and 4. Both can be the same piece, as for index 0.
                        var other = objs[(n.Index / 7) % objs.Count];
                        Ferrum.Runtime.Physics.Physics.IgnorePair(obj.Get<BoxShape>()!, other.Get<BoxShape>()!, n.To.X > 0f);
                        break;
                    // Pieces without a body match no case, so the poke passes them by.
                    case Poke.Kinematic when obj.Get<PhysicsBody>() is { } body:
                        body.Kinematic = !body.Kinematic;
                        break;
                    case Poke.Trigger:
                        obj.Get<BoxShape>()!.IsTrigger = !obj.Get<BoxShape>()!.IsTrigger;
                        break;
                    case Poke.Active:
                        obj.SetSelfActive(!obj.IsSelfActive);
                        break;
                    case Poke.Layer:
                        obj.Layer = obj.Layer == ModelLayer ? ModelLayer + 1 : ModelLayer;
                        break;
                }
            }

            // Gives changes made after the script's last step a chance to show.
            host.StepFrames(2, Step);
            return rec.ToString();
        }
    }

    /// <summary>
    /// Play also uses the layer above this one, so both have to be valid layers.
    /// </summary>
    private const int ModelLayer = 8;

    /// <summary>
    /// Writes the side being told first and the other side second, so a full contact leaves two
    /// mirrored entries.
    /// </summary>
    private sealed class ContactListener : Component, ICollisionHandler, ITriggerHandler
    {
        public Recorder Rec { get; set; } = new();

        public void OnCollisionBegan(Contact contact) => Rec.Add($"{Owner.Name} began {contact.Other.Name}");

        public void OnCollisionEnded(Contact contact) => Rec.Add($"{Owner.Name} ended {contact.Other.Name}");

        public void OnTriggerEntered(Contact contact) => Rec.Add($"{Owner.Name} entered {contact.Other.Name}");

        public void OnTriggerExited(Contact contact) => Rec.Add($"{Owner.Name} exited {contact.Other.Name}");
    }

    /// <summary>
    /// Keeps beginnings and ends in one list in the order they come, so after one touch the first
    /// entry is the beginning and the second the end.
    /// </summary>
    private sealed class ContactProbe : Component, ICollisionHandler
    {
        public List<Contact> Seen { get; set; } = [];

        public void OnCollisionBegan(Contact contact) => Seen.Add(contact);

        public void OnCollisionEnded(Contact contact) => Seen.Add(contact);
    }

    private sealed class FaultyContactHandler : Component, ICollisionHandler
    {
        public void OnCollisionBegan(Contact contact) => throw new InvalidOperationException("handler fault");

        public void OnCollisionEnded(Contact contact)
        {
        }
    }
}
