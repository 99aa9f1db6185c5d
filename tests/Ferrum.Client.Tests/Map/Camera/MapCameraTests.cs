/*
 * Tests the map cameras by feeding touches, positions and zoom values to a controller and stepping
 * the host in fixed frames. Rig builds the whole setup for any MapCameraBase type: an anchor with
 * a body, a camera, and a trigger box that carries the controller. Most tests step once before
 * acting, because the first frame sets the starting zoom, and anything set earlier may be
 * overwritten. The curves in the rig map zoom to itself, so expected numbers can be read straight
 * from the zoom scale.
 */
using System.Numerics;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Map.Camera;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because InputInjector
/// is static and a second test's touches would mix with these.
/// </summary>
[Collection(nameof(Common))]
public sealed class MapCameraTests
{
    private const float Frame = 0.02f;

    [Fact]
    public void ZoomScale_IsClampedToTheCurvesKeyTimes_AndTheBigMapStartsClamped()
    {
        using var host = new TestHost();
        var rig = Rig<BigMapCamera>(curveFrom: 20f, curveTo: 120f);

        // The curve's keys lie at 20 and 120, so 183 falls back to 120 and 5 is raised to 20.
        rig.Controller.ZoomScale = 183f;
        Assert.Equal(120f, rig.Controller.ZoomScale);
        rig.Controller.ZoomScale = 5f;
        Assert.Equal(20f, rig.Controller.ZoomScale);

        using var log = new LogCapture();
        rig.Controller.ZoomScale = 0f;
        // The first step overrides the value set above and starts the big map at the upper end.
        // The orthographic size is a tenth of the curve's value, 120 / 10 = 12.
        host.Step(Frame);
        Assert.Equal(120f, rig.Controller.ZoomScale);
        Assert.Equal(12f, rig.Camera.OrthoSize, 1e-4f);
        Assert.True(log.Contains(LogKind.Log, "startDistance:"));
        Assert.True(log.Contains(LogKind.Log, " originObjPos: "));
    }

    [Fact]
    public void Pinch_StepsByTheSpread_AndBlocksDragsUntilEveryFingerIsLifted()
    {
        using var host = new TestHost();
        var rig = Rig<TirelCam>(curveFrom: 0f, curveTo: 200f);
        host.Step(Frame);
        Assert.Equal(200f, rig.Controller.ZoomScale);

        InputInjector.Touch(0, new Vector2(100, 300));
        InputInjector.Touch(1, new Vector2(400, 300));
        host.Step(Frame);
        // The fingers go from 300 to 400 pixels apart, and these 100 pixels take the zoom from 200
        // down to 100.
        InputInjector.Touch(1, new Vector2(500, 300));
        host.Step(Frame);
        Assert.Equal(100f, rig.Controller.ZoomScale);
        Assert.Equal(100f, rig.Camera.VerticalFov, 1e-3f);

        InputInjector.Lift(1);
        host.Step(Frame);
        // The remaining finger travels 600 pixels, yet the anchor must not move, because the pinch
        // has not ended until this finger is up too.
        InputInjector.Touch(0, new Vector2(700, 300));
        host.Step(Frame);
        Assert.Equal(Vector3.Zero, rig.Anchor.Position);

        InputInjector.Lift(0);
        // With both fingers lifted the block is gone, so the same kind of one-finger move now
        // drags the anchor.
        host.StepFrames(2, Frame);
        InputInjector.Touch(0, new Vector2(100, 300));
        host.Step(Frame);
        InputInjector.Touch(0, new Vector2(300, 300));
        host.Step(Frame);
        Assert.NotEqual(Vector3.Zero, rig.Anchor.Position);
    }

    [Fact]
    public void Focus_ReachesItsTargetOnTheTenthFrame_CallsBackOnce_AndReverseZoomingReturns()
    {
        using var host = new TestHost();
        var rig = Rig<TirelCam>(curveFrom: 0f, curveTo: 200f);
        host.Step(Frame);
        int calls = 0;
        var target = new Vector3(6f, -4f, 0f);

        rig.Controller.AddFocusing(target, 50f, () => calls++);
        // Nine frames leave the focus running and the tenth completes it, so the callback, the
        // exact position and the zoom all arrive on that frame.
        host.StepFrames(9, Frame);
        Assert.Equal(0, calls);
        Assert.True(rig.Controller.isFocusing);
        host.Step(Frame);
        Assert.Equal(1, calls);
        Assert.False(rig.Controller.isFocusing);
        Assert.Equal(target, rig.Anchor.Position);
        Assert.Equal(50f, rig.Controller.ZoomScale, 1e-3f);
        Assert.Equal(50f, rig.Camera.VerticalFov, 1e-3f);
        // Further frames show that the callback is not repeated once the focus is over.
        host.StepFrames(3, Frame);
        Assert.Equal(1, calls);

        // Goes back to 200, the zoom held before the focus, and takes ten frames again.
        rig.Controller.ReverseZooming();
        host.StepFrames(10, Frame);
        Assert.False(rig.Controller.isFocusing);
        Assert.Equal(200f, rig.Controller.ZoomScale, 1e-3f);
    }

    /// <summary>
    /// Both rigs use the same flat drag curve of 0.002, so the difference between 3 and 4 comes
    /// from the camera type.
    /// </summary>
    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 4f)]
    public void Drag_AcrossTheViewportWidth_MovesTheAnchorSidewaysByTheDragCurveTimesGain(bool threeD, float expected)
    {
        using var host = new TestHost();
        MapCameraBase controller = threeD ? Rig<DragCamera>(0f, 200f, cameraOnAnchor: true).Controller : Rig<TirelCam>(0f, 200f).Controller;
        var anchor = controller.cameraAnchors[0];
        host.Step(Frame);

        InputInjector.Touch(0, new Vector2(0, 360));
        host.Step(Frame);
        InputInjector.Touch(0, new Vector2(1280, 360));
        host.Step(Frame);

        // The sign is negative because the anchor moves against the finger, which makes the map
        // seem to follow it.
        Assert.Equal(-expected, anchor.Position.X, 1e-3f);
    }

    [Fact]
    public void Release_ThrowsTheAnchorOnByTheLastStep()
    {
        using var host = new TestHost();
        var rig = Rig<TirelCam>(0f, 200f);
        host.Step(Frame);
        InputInjector.Touch(0, new Vector2(100, 360));
        host.Step(Frame);
        InputInjector.Touch(0, new Vector2(228, 360));
        host.Step(Frame);
        InputInjector.Lift(0);
        host.Step(Frame);
        Assert.False(rig.Controller.isDragging);

        // A last step of 0.1 of the viewport width: −0.1 · 2 · 200 sideways.
        rig.Body.Kinematic = false;
        // Measuring from lastFrameMousePos makes the step exactly 128 of 1280 pixels, whatever the
        // touches above left behind.
        rig.Controller.DragRigidbody(rig.Controller.lastFrameMousePos + new Vector3(128f, 0f, 0f));
        Assert.Equal(-40f, rig.Body.Velocity.X, 1e-3f);
        Assert.Equal(0f, rig.Body.Velocity.Y, 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CityCameras_RaiseTheBoundaryFlag_AndStepBackInside(bool threeD)
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        MapCameraBase controller = threeD ? Rig<DragCamera>(0f, 200f, cameraOnAnchor: true).Controller : Rig<TirelCam>(0f, 200f).Controller;
        controller.force = 1f;
        var anchor = controller.cameraAnchors[0];
        host.Step(Frame);

        var outside = threeD ? new Vector3(12f, 0f, 0f) : new Vector3(12f, 0f, 0f);
        // The boundary box reaches 10 units from its centre, so x = 12 puts the anchor outside it.
        anchor.Position = outside;
        host.StepFrames(2, Frame);
        Assert.True(log.Contains(LogKind.Log, "OnTriggerExit: anchor"));

        // Nothing here moves the anchor back; the controller has to do it, and the flag drops when
        // the anchor enters the box again.
        host.StepUntil(() => !controller.isOutOfBoundary, TimeSpan.FromSeconds(5), Frame);
        Assert.True(anchor.Position.X < 12f);
        Assert.True(log.Contains(LogKind.Log, "OnTriggerEnter: anchor"));
    }

    [Fact]
    public void BigMapCamera_NeverRaisesTheBoundaryFlag()
    {
        using var host = new TestHost();
        var rig = Rig<BigMapCamera>(0f, 200f);
        // The handler is called directly with the contact that raises the flag on the city
        // cameras.
        rig.Controller.OnTriggerExited(new Contact(rig.Anchor.Owner));
        Assert.False(rig.Controller.isOutOfBoundary);
    }

    [Fact]
    public void SwitchCamera_KeepsEachViewsZoomScale()
    {
        using var host = new TestHost();
        var rig = Rig<TirelCam>(0f, 200f);
        var second = new SceneObject("anchor2");
        second.Add<PhysicsBody>();
        var camera2 = new SceneObject("cam2").Add<ViewCamera>();
        // The two lists run in parallel: index i pairs a camera with its anchor, so both are
        // replaced together and before the first step.
        rig.Controller.cityCameras = [rig.Camera, camera2];
        rig.Controller.cameraAnchors = [rig.Anchor, second.Placement];
        host.Step(Frame);

        // View 0 is left at 80 and view 1 at 30; each must find its own value again, not the one
        // last set.
        rig.Controller.ZoomScale = 80f;
        rig.Controller.SwitchCamera(1);
        Assert.Same(camera2, rig.Controller.GetCurCamera());
        Assert.False(rig.Anchor.Owner.IsSelfActive);
        rig.Controller.ZoomScale = 30f;
        rig.Controller.SwitchCamera(0);
        Assert.Equal(80f, rig.Controller.ZoomScale);
        rig.Controller.SwitchCamera(1);
        Assert.Equal(30f, rig.Controller.ZoomScale);
    }

    /// <summary>
    /// The curve's end points double as the zoom limits, so a test picks its range through
    /// curveFrom and curveTo. With cameraOnAnchor the camera is a child of the anchor and moves
    /// with it; otherwise it stands apart.
    /// </summary>
    internal static CameraRig<T> Rig<T>(float curveFrom, float curveTo, bool cameraOnAnchor = false)
        where T : MapCameraBase
    {
        var anchor = new SceneObject("anchor");
        var body = anchor.Add<PhysicsBody>();
        // A kinematic body is not moved by forces or velocity, so the anchor's position changes
        // only when it is set. The release test turns this off to read a velocity.
        body.Kinematic = true;
        anchor.Add<SphereShape>();
        var camera = new SceneObject("cam").Add<ViewCamera>();
        if (cameraOnAnchor)
        {
            camera.Placement.Reparent(anchor.Placement);
            camera.Placement.LocalPosition = new Vector3(0f, 5f, -10f);
        }
        else
        {
            camera.Placement.Position = new Vector3(0f, 0f, -10f);
        }

        var boundary = new SceneObject("boundary");
        var volume = boundary.Add<BoxShape>();
        volume.Size = new Vector3(20f, 20f, 20f);
        // As a trigger the box reports the anchor's entering and leaving without blocking it.
        volume.IsTrigger = true;
        // The controller sits on the same object as the box, so that the box's trigger events
        // reach it.
        var controller = boundary.Add<T>();
        controller.cityCameras = [camera];
        controller.cameraAnchors = [anchor.Placement];
        controller.BoundaryObj = boundary;
        controller.curve = Curve.Linear(curveFrom, curveFrom, curveTo, curveTo);
        controller.dragScale = Curve.Linear(curveFrom, 0.002f, curveTo, 0.002f);
        return new CameraRig<T>(controller, camera, anchor.Placement, body);
    }

    internal sealed record CameraRig<T>(T Controller, ViewCamera Camera, Placement Anchor, PhysicsBody Body)
        where T : MapCameraBase;
}
