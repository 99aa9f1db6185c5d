/*
 * Drives the debug cameras through stepped frames and checks where they end up. The pan test
 * injects pointer positions and compares the resulting placement, while the multi-target tests
 * hand boxes to CameraMultiTarget and project the box corners back through the ViewCamera. Private
 * helpers build the tilted camera and the cube targets, and AssertInView decides whether a box is
 * framed. The tests step the host after changing targets or pointer and before reading the camera.
 */
using System.Numerics;
using Ferrum.Client.Verification.Scenes;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Verification.Scenes;

/// <summary>The debug cameras: the pointer pan and the camera that keeps its targets in frame.</summary>
public sealed class SceneCameraTests
{
    [Fact]
    public void Camera9Fly_StaysOnTheFirstFrameAndWithTheButtonUp_ThenMovesAgainstThePointerTurnedToItsView()
    {
        using var host = new TestHost();
        var fly = new SceneObject("cam").Add<Camera9Fly>();
        // A quarter turn about Y makes view and world axes differ: the view-space move (-2, 1, 0)
        // becomes (0, 1, 2) in the world, so a pan that ignores the rotation fails.
        fly.Placement.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        InputInjector.MovePointer(new Vector2(100f, 100f));
        host.Step();
        // The button is up, so the camera stays, but this position must still be remembered.
        // Otherwise the next delta would be measured from (100, 100) as (220, -60) instead of (20,
        // -10).
        InputInjector.MovePointer(new Vector2(300f, 50f));
        host.Step();
        Assert.Equal(Vector3.Zero, fly.Placement.Position);

        // Only the movement since the previous frame counts: (20, -10) gives (-2, 1, 0) in view space.
        InputInjector.PressPointer(new Vector2(320f, 40f));
        host.Step();

        var moved = fly.Placement.Position;
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 2f), moved) < 1e-4f, moved.ToString());
        Assert.Equal(new Vector3(320f, 40f, 0f), fly.prepos.preVal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CameraMultiTarget_FramesEveryTargetsBounds_AndSetTargetsReplacesTheSet(bool orthographic)
    {
        using var host = new TestHost();
        var (camera, multi) = Camera(orthographic);
        var near = Box("near", new Vector3(0f, 0f, 0f), 1f);
        var far = Box("far", new Vector3(40f, 6f, 10f), 4f);
        multi.SetTargets([near.Owner, far.Owner, null]);
        host.Step();

        Assert.All([near, far], box => AssertInView(camera, box.Bounds, 0.02f));
        // An orthographic view widens through OrthoSize and a perspective one by backing away, so
        // each mode compares its own measure.
        float wide = orthographic ? camera.OrthoSize : Vector3.Distance(camera.Placement.Position, multi.TargetBounds()!.Value.Center);

        multi.SetTargets([near.Owner]);
        host.Step();
        AssertInView(camera, near.Bounds, 0.02f);
        float close = orthographic ? camera.OrthoSize : Vector3.Distance(camera.Placement.Position, near.Bounds.Center);
        Assert.True(close < wide / 4f, $"{close} after {wide}");
        Assert.Equal([near.Owner], multi.Targets);
    }

    [Fact]
    public void CameraMultiTarget_FollowsAMovingTarget_AndKeepsStillWithoutTargets()
    {
        using var host = new TestHost();
        var (camera, multi) = Camera(orthographic: false);
        var start = camera.Placement.Position;
        host.Step();
        Assert.Equal(start, camera.Placement.Position);

        var box = Box("walker", Vector3.Zero, 1f);
        multi.SetTargets([box.Owner]);
        host.Step();
        // SetTargets is not called again, so the camera must pick up the target's current bounds
        // when the next frame runs.
        box.Placement.Position = new Vector3(-30f, 0f, 5f);
        host.Step();
        AssertInView(camera, box.Bounds, 0.02f);
    }

    [Fact]
    public void ExampleGameController_HandsTheCameraOneTwoAndThreeMovingTargets_FiveSecondsApart()
    {
        using var host = new TestHost();
        var (_, multi) = Camera(orthographic: false);
        var template = Box("Target", Vector3.Zero, 1f).Owner;
        // The template is inactive and carries only a BoxShape, so the objects in Targets must be
        // activated and given ExampleTargetBehaviour by the controller.
        template.SetSelfActive(false);
        var controller = new SceneObject("game").Add<ExampleGameController>();
        controller.cameraMultiTarget = multi;
        controller.targetPrefab = template;

        host.Step();
        Assert.Single(multi.Targets);
        // At 60 frames a second this ends at frame 291, or 4.85 s, just before the second target
        // is due. Frame 306 is past 5 s, frame 606 past 10 s, and the last 600 frames show that no
        // fourth target comes.
        host.StepFrames(290);
        Assert.Single(multi.Targets);
        host.StepFrames(15);
        Assert.Equal(2, multi.Targets.Count);
        host.StepFrames(300);
        Assert.Equal(3, multi.Targets.Count);
        host.StepFrames(600);
        Assert.Equal(3, multi.Targets.Count);
        Assert.All(multi.Targets, t => Assert.True(t.IsActiveInTree && t.Get<ExampleTargetBehaviour>() is not null));
        Assert.Contains(multi.Targets, t => t.Placement.Position != Vector3.Zero);
    }

    private static (ViewCamera Camera, CameraMultiTarget Multi) Camera(bool orthographic)
    {
        var obj = new SceneObject("MultiCam");
        var camera = obj.Add<ViewCamera>();
        camera.Orthographic = orthographic;
        camera.Aspect = 16f / 9f;
        camera.Far = 1000f;
        obj.Placement.Position = new Vector3(0f, 10f, -10f);
        obj.Placement.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 6f);
        return (camera, obj.Add<CameraMultiTarget>());
    }

    private static BoxShape Box(string name, Vector3 at, float size)
    {
        var box = new SceneObject(name).Add<BoxShape>();
        box.Size = new Vector3(size);
        box.Placement.Position = at;
        return box;
    }

    private static void AssertInView(ViewCamera camera, Ferrum.Runtime.Maths.Box bounds, float inset)
    {
        for (int i = 0; i < 8; i++)
        {
            var e = bounds.Extents;
            // The three low bits of i pick the signs, so 0 to 7 visits each corner once; i = 5
            // gives (+X, -Y, +Z).
            var corner = bounds.Center + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            var v = camera.WorldToViewport(corner);
            // Depth must be positive because a point behind the camera can still project between 0
            // and 1. An inset of 0.02 demands 0.02 to 0.98 on both axes.
            Assert.True(v.X >= inset && v.X <= 1f - inset && v.Y >= inset && v.Y <= 1f - inset && v.Z > 0f, $"{corner} at {v}");
        }
    }
}
