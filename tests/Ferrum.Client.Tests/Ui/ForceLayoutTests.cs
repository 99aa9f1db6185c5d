/*
 * Tests the force layout that keeps UI markers apart, pulls them towards targets and holds them
 * inside or outside areas. The tests work upwards through the layers: ForceGroup sums forces on
 * points, a ForceFollower turns them into velocities and applies these, the manager steps the
 * followers by tag, and followee components join a tagged group and steer one marker. Many
 * expected positions depend on the order within a frame, because the manager steps before the
 * followees do their own work. The helpers at the end build canvases, markers, groups and areas
 * whose world positions are easy to compute.
 */
using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using Script.CommonLib.UGUI;
using Script.CommonLib.UGUI.ForceLayout;
using Script.CommonLib.UI.ForceLayout;
using Script.CommonLib.UI.ForceLayout.mono;
using Script.CommonLib.UI.ForceLayout.Point;

namespace Ferrum.Client.Tests.Ui;

public sealed class ForceLayoutTests
{
    /// <summary>
    /// Both point rows fit 320000 / d²: a distance of 2 gives 80000, and 0.05 is raised to 0.1 and
    /// gives 3.2e7. The plane row fits 1 / d² along the normal, 1 / 4 = 0.25. A distance of zero
    /// gives no force in either case, so nothing is divided by zero.
    /// </summary>
    public static TheoryData<string, float[], float[]> Pushes => new()
    {
        // name, other point or plane (px, py, pz, nx, ny, nz; n empty for a point), expected net force on the point at the origin
        { "0.05 apart counts as 0.1", [0.05f, 0f, 0f], [-3.2e7f, 0f, 0f] },
        { "2 apart", [0f, 2f, 0f], [0f, -80000f, 0f] },
        { "one position", [0f, 0f, 0f], [0f, 0f, 0f] },
        { "on the plane", [5f, 0f, 0f, 0f, 1f, 0f], [0f, 0f, 0f] },
        { "plane 2 below", [0f, -2f, 0f, 0f, 1f, 0f], [0f, 0.25f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void ResolveForce_PushesByInverseSquares_FromPointsAndPlanes(string name, float[] other, float[] expected)
    {
        var group = new ForceGroup();
        // The own pull is set to zero so that nForce holds nothing but the push of the other point
        // or plane.
        var point = new ForcePoint { preAddedForce = Vector3.Zero };
        group.addPoint(point);
        // The array length chooses the kind: three numbers are a point, six are a plane with its
        // normal.
        if (other.Length == 3)
        {
            group.addPoint(new ForcePoint { pos = new Vector3(other[0], other[1], other[2]) });
        }
        else
        {
            group.addPlane(new ForcePlane { pos = new Vector3(other[0], other[1], other[2]), normal = new Vector3(other[3], other[4], other[5]) });
        }

        group.ResolveAllForce();

        var want = new Vector3(expected[0], expected[1], expected[2]);
        // The tolerance grows with the force because floats near 3.2e7 are 2 apart; there it comes
        // to about 32, while for small forces it stays near 0.001.
        Assert.True(Vector3.Distance(want, point.nForce) <= 1e-3f + (1e-6f * want.Length()), $"{name}: {point.nForce}");
    }

    [Fact]
    public void Step_MovesOnlyVelocitiesLongerThanOneHundredth_AndNeverAtSpeedZero()
    {
        var recorder = new RecordingFollower();
        ForcePoint At(float pull, float speed)
        {
            // Points stand a million units apart, one step for each point already added, so their
            // mutual push of about 320000 / 1e12 is far too small to disturb the pulls under test.
            var point = new ForcePoint { preAddedForce = new Vector3(pull, 0f, 0f), FToV = speed, pos = new Vector3(recorder.gp.allPoints.Count * 1e6f, 0f, 0f) };
            recorder.gp.addPoint(point);
            return point;
        }

        // Velocity is pull times FToV: the first two come to 0.01, which is not above the limit,
        // the third to 0 despite its large pull, and the last to 0.0101, the one that moves.
        At(0.01f, 1f);
        At(0.1f, 0.1f);
        At(1000f, 0f);
        var moving = At(0.0101f, 1f);

        recorder.update();

        var (point, v) = Assert.Single(recorder.Moves);
        Assert.Same(moving, point);
        Assert.True(MathF.Abs(v.X - 0.0101f) < 1e-5f);
    }

    [Fact]
    public void Followee_CoversHalfTheWayPerFrame_AndJoinsWhenItsGroupAppears()
    {
        using var host = new TestHost();
        var canvas = WorldCanvas();
        var marker = Marker(canvas, "marker", Vector3.Zero);
        var goal = new Vector3(100f, 40f, 0f);
        var followee = Followee<CBFFollowee>(marker, "tags");
        followee.followTarget = () => goal;
        // No group carries the tag yet, so the followee stays without one and the marker does not
        // move.
        host.StepFrames(2);
        Assert.Null(followee.inedGroup);
        Assert.Equal(Vector3.Zero, marker.Position);

        var mono = Group(canvas, "tags");
        host.Step();
        Assert.Same(mono.Group, followee.inedGroup);
        // Read after the frame in which the followee joined, so the two measured frames are full
        // follow steps whatever that frame did.
        var start = marker.Position;
        host.Step();
        var afterOne = marker.Position;
        host.Step();

        // Half of the remaining way each time: from the origin to (100, 40) that would be (50, 20)
        // and then (75, 30).
        Assert.True(Vector3.Distance(start + ((goal - start) * 0.5f), afterOne) < 1e-3f, afterOne.ToString());
        Assert.True(Vector3.Distance(afterOne + ((goal - afterOne) * 0.5f), marker.Position) < 1e-3f, marker.Position.ToString());
    }

    [Fact]
    public void InstantFollow_RunsExactlyOneStepAtSpeedOne()
    {
        using var host = new TestHost();
        var canvas = WorldCanvas();
        Group(canvas, "tags");
        var marker = Marker(canvas, "marker", Vector3.Zero);
        var followee = Followee<CBFFollowee>(marker, "tags");
        var goal = new Vector3(64f, 0f, 0f);
        followee.followTarget = () => goal;
        // The callback is attached after creation, so the first step still aims at the marker itself.
        host.StepFrames(4);
        // Three halvings towards 64 give 32, 48 and 56; the other frame of the four was the one
        // without movement.
        Assert.Equal(56f, marker.Position.X);
        goal = new Vector3(164f, 0f, 0f);
        followee.instantFollow = true;
        var speeds = new List<float>();
        var positions = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            speeds.Add(followee.nfp!.FToV);
            positions.Add(marker.Position.X);
        }

        goal = new Vector3(264f, 0f, 0f);
        host.StepFrames(2);

        // The manager steps before the followee's frame work, so a new goal or speed counts from the next frame.
        Assert.Equal([1f, 0.5f, 0.5f], speeds);
        // Traced: the first step still uses goal 64 and half speed, 56 to 60, and only then is
        // speed 1 set. The second goes all the way to 164, after which the speed is back at 0.5,
        // and the third has nowhere left to go.
        Assert.Equal([60f, 164f, 164f], positions);
        // The first of the two frames still aims at 164; the second covers half of the 100 units
        // to 264.
        Assert.Equal(214f, marker.Position.X);
    }

    [Fact]
    public void HardResolution_LeavesBannedAreasByTheNearestSide_AndEntersAValidArea()
    {
        using var host = new TestHost();
        var canvas = WorldCanvas();
        var group = new UIPosTransFG(canvas, Camera()) { hardResolvePositionByArea = true };
        var follower = new UIPosFFollower(group);
        var ban = AreaOf(canvas, new Vector2(0f, 0f), new Vector2(20f, 20f));
        group.addBanArea(ban);
        var marker = Marker(canvas, "marker", Vector3.Zero);
        var point = new TransFP(marker);

        // The move ends at (2, 1) inside the area, which spans -10 to 10 on both axes. The side x
        // = 10 is 8 away and y = 10 is 9 away, so the marker leaves through x.
        follower.ApplyV(point, new Vector3(2f, 1f, 0f));
        Assert.Equal(new Vector3(10f, 1f, 0f), marker.Position);

        group.setvalidArea(AreaOf(canvas, new Vector2(100f, 0f), new Vector2(20f, 20f)));
        // The second call replaces the first area: the results below fit the area around (0, 100),
        // not the one around (100, 0).
        group.setvalidArea(AreaOf(canvas, new Vector2(0f, 100f), new Vector2(20f, 20f)));
        // The marker would reach (20, 61); the area spans x -10 to 10 and y 90 to 110, so it is
        // brought to the nearest point, (10, 90).
        follower.ApplyV(point, new Vector3(10f, 60f, 0f));
        Assert.Equal(new Vector3(10f, 90f, 0f), marker.Position);
        // From (10, 90) this lands at (5, 95), already inside, so the position stays as moved.
        follower.ApplyV(point, new Vector3(-5f, 5f, 0f));
        Assert.Equal(new Vector3(5f, 95f, 0f), marker.Position);
    }

    [Fact]
    public void AreasWithoutSides_AreSkipped_InSoftAndHardResolution()
    {
        using var host = new TestHost();
        var canvas = WorldCanvas();
        var group = new UIPosTransFG(canvas, Camera()) { hardResolvePositionByArea = true, softResolvePositionByArea = true };
        var follower = new UIPosFFollower(group);
        var empty = AreaOf(canvas, new Vector2(3f, 0f), Vector2.Zero);
        group.addBanArea(empty);
        var marker = Marker(canvas, "marker", new Vector3(3f, 0f, 0f));

        // The velocity is zero and the marker sits exactly on the empty area, so any movement
        // could come only from resolving that area.
        follower.ApplyV(new TransFP(marker), new Vector3(0f, 0f, 0f));

        Assert.Empty(empty.insideClosedPointCheckList);
        Assert.Equal(new Vector3(3f, 0f, 0f), marker.Position);
    }

    [Fact]
    public void RectArea_WithoutDepth_GetsTheFourSidesOfXAndY()
    {
        using var host = new TestHost();
        var canvas = WorldCanvas();
        var area = AreaOf(canvas, new Vector2(10f, 20f), new Vector2(100f, 50f));

        Assert.Equal(new Vector3(-40f, -5f, 0f), area.bnds.Min);
        // Each entry pairs an outward normal with a corner on that side: Min serves left and
        // bottom, Max right and top. With no depth there are no entries for Z.
        Assert.Equal(
            [(-Vector3.UnitX, area.bnds.Min), (Vector3.UnitX, area.bnds.Max), (-Vector3.UnitY, area.bnds.Min), (Vector3.UnitY, area.bnds.Max)],
            area.insideClosedPointCheckList);
    }

    [Fact]
    public void Manager_AnswersNullForUnknownTags_AndASecondGroupReplacesTheFirst()
    {
        using var host = new TestHost();
        var manager = ForceFieldRestrictionManager.Instance!;
        var first = new RecordingFollower();
        var second = new RecordingFollower();
        var other = new RecordingFollower();
        var point = new TragetFTFP(new SceneObject("p").Placement, Vector3.Zero);

        Assert.Null(manager.tryInGroup("nobody", point));
        manager.AddFF(first, "a");
        manager.AddFF(other, "b");
        // Added under a tag already in use and before any frame runs, so the first follower is
        // never stepped.
        manager.AddFF(second, "a");
        host.StepFrames(2);

        Assert.Same(second, manager.tryInGroup("a", point));
        Assert.Contains(point, second.gp.allPoints);
        Assert.Equal((0, 2, 2), (first.Updates, second.Updates, other.Updates));
        // The replaced entry leaves a single key "a", still listed ahead of "b".
        Assert.Equal(["a", "b"], manager.allGroup.Keys);
        manager.RemoveFF("a");
        Assert.Null(manager.getGroup("a"));
    }

    [Fact]
    public void TransFollowee_FollowsItsTargetWithTheOffset_LeavesWhenDisabled_AndTheGroupGoesWithItsMono()
    {
        using var host = new TestHost();
        var canvas = WorldCanvas();
        var mono = Group(canvas, "tags");
        var target = Marker(canvas, "target", new Vector3(80f, 0f, 0f));
        var marker = Marker(canvas, "marker", Vector3.Zero);
        // The component is added while the object is inactive, so tag, target and offset are in
        // place when it becomes active.
        marker.Owner.SetSelfActive(false);
        var followee = marker.Owner.Add<TransFFollowee>();
        followee.tag = "tags";
        followee.followTarget = target;
        followee.followTargetPosOffset = new Vector3(0f, 20f, 0f);
        marker.Owner.SetSelfActive(true);
        host.StepFrames(2);
        // x covers half the way twice, 0 to 40 to 60, but y just once, 0 to 10: the first step
        // does not include the offset yet.
        Assert.Equal(new Vector3(60f, 10f, 0f), marker.Position);

        // Disabling takes the point out of the group and leaves the marker where it was, rather
        // than sending it back.
        followee.Enabled = false;
        host.Step();
        Assert.Empty(mono.Group!.allPoints);
        Assert.Equal(new Vector3(60f, 10f, 0f), marker.Position);

        SceneObject.Discard(mono.Owner);
        host.Step();
        Assert.Null(ForceFieldRestrictionManager.Instance!.getGroup("tags"));
    }

    private static UiCanvas WorldCanvas()
    {
        var canvas = UIDrawLineTests.UiCanvasOf("UI");
        canvas.Mode = CanvasMode.World;
        // A world-mode canvas at the origin lets tests state marker and area positions directly as
        // world coordinates.
        canvas.Rect.Position = Vector3.Zero;
        return canvas;
    }

    private static ViewCamera Camera() => new SceneObject("camera").Add<ViewCamera>();

    private static UiRect Marker(UiCanvas canvas, string name, Vector3 at)
    {
        var rect = UIDrawLineTests.Child(canvas.Rect, name);
        rect.SizeBeyondAnchors = new Vector2(10f, 10f);
        rect.Position = at;
        return rect;
    }

    private static T Followee<T>(UiRect marker, string tag)
        where T : FFoloweeBase
    {
        // The object is switched off while the component is added and tagged, so the tag is set
        // before the component first becomes active.
        marker.Owner.SetSelfActive(false);
        var followee = marker.Owner.Add<T>();
        followee.tag = tag;
        marker.Owner.SetSelfActive(true);
        return followee;
    }

    private static UIPosTFMono Group(UiCanvas canvas, string tag)
    {
        var obj = new SceneObject("group");
        // Same order as in Followee: tag, canvas and camera must be set before activation, as the
        // mono makes its group from them.
        obj.SetSelfActive(false);
        var mono = obj.Add<UIPosTFMono>();
        mono.tag = tag;
        mono.canvas = canvas;
        mono.cam = Camera();
        obj.SetSelfActive(true);
        return mono;
    }

    private static ForceArea AreaOf(UiCanvas canvas, Vector2 centre, Vector2 size)
    {
        var rect = UIDrawLineTests.Child(canvas.Rect, "area");
        rect.SizeBeyondAnchors = size;
        rect.OffsetFromAnchors = centre;
        return rect.Owner.Add<UIForceArea>().farea;
    }

    private sealed class RecordingFollower : ForceFollower
    {
        public RecordingFollower()
        {
            gp = new ForceGroup();
        }

        public List<(ForcePoint Point, Vector3 V)> Moves { get; } = [];

        public int Updates { get; private set; }

        /// <summary>
        /// Records the velocity without moving the point, so a test sees exactly what the base step
        /// decided to apply.
        /// </summary>
        public override void ApplyV(ForcePoint point, Vector3 v) => Moves.Add((point, v));

        public override void update()
        {
            // Counts the step and then runs the real one, so the manager's calls can be checked
            // without changing what a step does.
            Updates++;
            base.update();
        }
    }
}
