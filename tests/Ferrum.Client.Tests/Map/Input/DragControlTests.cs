/*
 * Feeds injected touches, frame by frame, to the drag trigger and to the map view control that
 * listens to it. Record turns the trigger's events into a list of short words, so that tests can
 * compare their order and number; View builds a camera, a rig and an input object and wires them
 * together. Touches take effect at the next host step, and most tests step once before the first
 * touch so that the components are running by then.
 */
using System.Numerics;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Map.Input;

/// <summary>The drag detectors and the 3D map view's camera control, on a headless host with real physics shapes.</summary>
[Collection(nameof(Common))]
public sealed class DragControlTests
{
    [Fact]
    public void TwoFingers_RaiseOneStartADraggingPerFrameAndOneEnd_AndNoOnePointerEvents()
    {
        using var host = new TestHost();
        var trigger = new SceneObject("drag").Add<N2DragTrigger>();
        var seen = Record(trigger);
        host.Step();

        InputInjector.Touch(0, new Vector2(100, 100));
        InputInjector.Touch(1, new Vector2(200, 100));
        host.Step();
        InputInjector.Touch(1, new Vector2(220, 100));
        host.Step();
        InputInjector.Touch(1, new Vector2(240, 100));
        host.Step();
        // The first frame raises the start and also a drag whose current and previous pairs are
        // equal; after that there is one drag per frame. The exact list also proves that no
        // one-pointer event slipped in.
        Assert.Equal(["2start", "2drag equal", "2drag", "2drag"], seen);

        // One finger stays down, yet lifting the other is enough to end the two-finger drag.
        InputInjector.Lift(1);
        host.Step();
        Assert.Equal("2end", seen[4]);
        Assert.Single(seen, "2end");
    }

    [Fact]
    public void DebugMod_PlaysItsTestPinchOnce()
    {
        using var host = new TestHost();
        var trigger = new SceneObject("drag").Add<N2DragTrigger>();
        trigger.debugModScale = 3f;
        var pairs = new List<((Vector3, Vector3) Current, (Vector3, Vector3) Previous)>();
        var seen = Record(trigger);
        trigger.on2DDragging += (c, p) => pairs.Add((c, p));
        // Set after the handlers are attached, so the start is not missed.
        trigger.debugMod = true;

        host.StepFrames(3);

        Assert.Equal(["2start", "2drag", "2end"], seen);
        // With scale 3 the second point goes from x 2 to x 3 while the first stays at the origin.
        Assert.Equal(((Vector3.Zero, new Vector3(3, 0, 0)), (Vector3.Zero, new Vector3(2, 0, 0))), Assert.Single(pairs));
        // The trigger clears the flag itself, which is why three frames give a single pinch.
        Assert.False(trigger.debugMod);
    }

    /// <summary>
    /// Size 10 alone settles at height 300. With the terrain's top at 700 the same size ends at
    /// 710, ten units above the ground.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 500f)]
    [InlineData(10f, 0f, 300f)]
    [InlineData(500f, 0f, 1000f)]
    [InlineData(10f, 700f, 710f)]
    public void HeightStep_GlidesAlongTheViewToTheHeightOfTheZoom_ClearOfTheTerrain(float size, float terrain, float height)
    {
        using var host = new TestHost();
        var view = View(size);
        if (terrain > 0f)
        {
            // The box is 20 thick and centred 10 below the wanted height, so its top face lies
            // exactly there.
            var ground = new SceneObject("terrain") { Layer = Layers.LayerOf("Terrain") }.Add<BoxShape>();
            ground.Size = new Vector3(1e6f, 20f, 1e6f);
            ground.Placement.Position = new Vector3(0f, terrain - 10f, 0f);
        }

        host.StepFrames(300);

        Assert.Equal(height, view.cam!.Placement.Position.Y, 0.5f);
    }

    /// <summary>
    /// The same drag gives speed 30 under a limit of 300 and is cut to 10 under a limit of 10.
    /// Without a body there is no velocity to set, so an error is logged and the rig stays put.
    /// </summary>
    [Theory]
    [InlineData(300f, true, 30f)]
    [InlineData(10f, true, 10f)]
    [InlineData(300f, false, 0f)]
    public void OneFingerDrag_InSpeedMode_SetsTheBodysVelocityCappedAtMaxVec(float maxVec, bool withBody, float speed)
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var view = View(100f);
        view.maxVec = maxVec;
        var body = withBody ? view.moveObj!.Owner.Add<PhysicsBody>() : null;
        if (body is not null)
        {
            // Keeps gravity and other forces out of the velocity that is read below.
            body.Kinematic = true;
        }

        host.Step();
        InputInjector.Touch(0, new Vector2(0, 360));
        host.Step();
        InputInjector.Touch(0, new Vector2(1280, 360));
        host.Step();

        if (body is null)
        {
            Assert.True(log.Contains(LogKind.Error, "moveObj has no Rigidbody,but use speed mode"));
            Assert.Equal(Vector3.Zero, view.moveObj!.Position);
            return;
        }

        // A drag to the right moves the rig to the left, along the camera's flattened right.
        Assert.Equal(-speed, body.Velocity.X, 1e-3f);
        Assert.Equal(0f, body.Velocity.Y, 1e-3f);
    }

    [Fact]
    public void Spreading_TwoFingers_EnlargesTheOrthographicSize_WithinItsBounds()
    {
        using var host = new TestHost();
        var view = View(20f);
        host.Step();

        InputInjector.Touch(0, new Vector2(600, 360));
        InputInjector.Touch(1, new Vector2(700, 360));
        host.Step();
        InputInjector.Touch(1, new Vector2(900, 360));
        host.Step();
        // The size follows the ratio of the finger distances: 100 to 300 pixels turns 20 into 60.
        Assert.Equal(60f, view.cam!.OrthoSize, 1e-3f);
        Assert.True(view.is2DTriggering);

        InputInjector.Touch(1, new Vector2(5600, 360));
        host.Step();
        // The distance grows from 300 to 5000, which would give 1000, but the size stops at its
        // upper bound of 200.
        Assert.Equal(200f, view.cam.OrthoSize, 1e-3f);
        InputInjector.Lift(1);
        host.Step();
        Assert.False(view.is2DTriggering);
    }

    /// <summary>
    /// Must be called before the input is injected, since events raised earlier are not recorded.
    /// </summary>
    private static List<string> Record(N2DragTrigger trigger)
    {
        var seen = new List<string>();
        trigger.onDragStart += _ => seen.Add("start");
        trigger.onDragging += (_, _) => seen.Add("drag");
        trigger.onDragEnd += _ => seen.Add("end");
        trigger.on2DDragStart += _ => seen.Add("2start");
        trigger.on2DDragging += (c, p) => seen.Add(c == p ? "2drag equal" : "2drag");
        trigger.on2DDragEnd += () => seen.Add("2end");
        return seen;
    }

    private static MapViewControl View(float orthoSize)
    {
        var camera = new SceneObject("cam").Add<ViewCamera>();
        camera.Orthographic = true;
        camera.OrthoSize = orthoSize;
        // The camera starts at height 400 and is tilted by 45 degrees, so moving along its view
        // also changes its height.
        camera.Placement.Position = new Vector3(0f, 400f, 0f);
        camera.Placement.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f);
        var rig = new SceneObject("rig");
        var triggers = new SceneObject("input");
        var two = triggers.Add<N2DragTrigger>();
        var control = triggers.Add<MapViewControl>();
        control.cam = camera;
        control.moveObj = rig.Placement;
        // One trigger serves both fields, so one-finger and two-finger events reach the control
        // from the same source.
        control.n2dragtri = two;
        control.ndragtri = two;
        return control;
    }
}
