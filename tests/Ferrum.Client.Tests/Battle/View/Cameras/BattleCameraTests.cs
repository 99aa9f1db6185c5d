/*
 * Runs the battle camera controllers against a fixture battle with one real camera and checks
 * where they put it. Rig builds the battle, hands its manager the camera, and Framing gives a
 * controller its targets, view direction and minimum distance. FramedObject stands for an army
 * with a known box, so expected centres, bounds and corners can be worked out by hand. A test then
 * drives a controller either by draining its Following routine, with no frames passing, or through
 * startFollow and the host's frame steps. Framing has to come before any check that depends on
 * targets or direction.
 */
using System.Collections;
using System.Numerics;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Battle.View.Cameras;

/// <summary>A framed object: a box collider of its size at its position, counting while told to.</summary>
internal sealed class FramedObject : ICenterGettable
{
    private readonly BoxShape box;

    /// <summary>
    /// Takes size as half extents: the collider gets twice that, so a size of (2, 1, 1) at (4, 0,
    /// 14) spans x 2 to 6, y -1 to 1 and z 13 to 15. Corners and the bounds checks rely on the same
    /// reading.
    /// </summary>
    public FramedObject(Vector3 position, Vector3 size)
    {
        var obj = new SceneObject("Framed");
        obj.Placement.Position = position;
        box = obj.Add<BoxShape>();
        box.Size = size * 2f;
        Size = size;
        transform = obj.Placement;
    }

    public bool Counts { get; set; } = true;

    public Vector3 Size { get; }

    public bool shouldCountAsCenter() => Counts;

    public ISet<CollisionShape> gettAllColliders() => new HashSet<CollisionShape> { box };

    public Vector3 getSize() => Size;

    public Placement transform { get; set; }
}

public sealed class BattleCameraTests
{
    /// <summary>
    /// Gives the two paces clearly different values, 4 for the start phase and 12 afterwards, so
    /// that followPara alone tells which phase a controller is in.
    /// </summary>
    private const string Config = """
        require_once(nil, 'lib/class')
        local C = class('BattleConfig')
        function C.GetConfig() return { startZoomPara = 4, normalZoomPara = 12, StartZoomDuration = 1 } end
        return C
        """;

    /// <summary>
    /// Looks down and towards +Z at 45 degrees, so both non-zero components have a length of about
    /// 0.7071.
    /// </summary>
    private static readonly Vector3 ViewDir = Vector3.Normalize(new Vector3(0f, -1f, 1f));

    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            F = new BattleFixture();
            F.Scope.Module("Battle/CS/BattleConfig", Config);
            (Manager, Controller) = F.Battle();
            Camera = new SceneObject("MainCamera").Add<ViewCamera>();
            Manager.mainCamera = Camera;
            Manager.mainCamTrans = Camera.Placement;
        }

        public BattleFixture F { get; }

        public BattleManager Manager { get; }

        public TestBattleController Controller { get; }

        public ViewCamera Camera { get; }

        public Vector3 CamPos => Camera.Placement.Position;

        /// <summary>
        /// Hands back the same controller under its own type, so subclass members stay reachable.
        /// The targets go into a new set on each call, and a minimum distance of 1 keeps that limit
        /// small next to armies 10 or more units out.
        /// </summary>
        public T Framing<T>(T controller, params FramedObject[] targets)
            where T : BattleNormalCameraController
        {
            controller.setTargets(new HashSet<ICenterGettable>(targets));
            controller.setViewDirection(ViewDir);
            controller.setMinCamDistance(1f);
            return controller;
        }

        public void Dispose() => F.Dispose();
    }

    private static FramedObject[] Armies() =>
        [new(new Vector3(-6f, 0f, 10f), Vector3.One), new(new Vector3(4f, 0f, 14f), new Vector3(2f, 1f, 1f))];

    /// <summary>
    /// Runs a routine to its end inside one call, going into nested routines and ignoring any other
    /// yielded value, so no frame or time passes. It returns only for routines that finish by
    /// themselves; the loop behind startFollow has to be stepped by the host instead.
    /// </summary>
    private static void Drain(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
            if (routine.Current is IEnumerator inner)
            {
                Drain(inner);
            }
        }
    }

    [Fact]
    public void Following_CoversATenthOfTheWayEachFrame_AndStopsOnceAStepWouldBeAThousandthOrLess()
    {
        using var r = new Rig();
        var cam = r.Framing(new BattleNormalCameraController(r.Manager), Armies());
        var goal = cam.newCamPos();

        Drain(cam.Following());
        // The camera starts at the origin, so a tenth of the way to the goal is simply goal / 10.
        Assert.Equal(goal / 10f, r.CamPos, new Vec3Comparer(1e-4f));
        Assert.Equal(Rotations.Facing(ViewDir, Vector3.UnitY), r.Camera.Placement.Rotation);

        var steps = 1;
        Vector3 before;
        // Repeats until a pass leaves the camera exactly where it was, which is how Following
        // shows that it has stopped. The cap of 1000 keeps a camera that never settles from
        // hanging the test.
        do
        {
            before = r.CamPos;
            Drain(cam.Following());
            steps++;
        }
        while (before != r.CamPos && steps < 1000);

        Assert.True(((goal - r.CamPos) / 10f).Length() <= 0.001f);
        // Each move leaves nine tenths of the distance, so dividing by 0.9 gives the distance
        // before the last move. With 0.0095 left it was about 0.01056, a step of 0.001056, just
        // above the threshold, while the next step of 0.00095 falls below it.
        Assert.True(((goal - r.CamPos) / 0.9f / 10f).Length() > 0.001f, "the last move was above the threshold");
    }

    [Theory]
    [InlineData(false, 0f, 1f)]
    [InlineData(true, 2.5f, 2.5f)]
    public void Margins_ShiftTheFramingByHalfTheirDifference_AndKeepEveryTargetInView(bool skill, float shiftRight, float shiftUp)
    {
        using var r = new Rig();
        var armies = Armies();
        BattleNormalCameraController cam = skill
            ? new BattleSkillCameraController(r.Manager)
            : new BattleNormalCameraController(r.Manager);
        r.Framing(cam, armies);
        if (cam is BattleSkillCameraController skillCam)
        {
            skillCam.Setup([], new HashSet<ICenterGettable>(armies));
            skillCam.setToAllTarget();
        }

        // The controller's own margins are set aside, zeroed for the bare position and put back,
        // because the visibility check further down needs them in force.
        var margins = cam.followOffset;
        var framed = cam.newCamPos();
        cam.followOffset = new Rect(0f, 0f, 0f, 0f);
        var bare = cam.newCamPos();
        cam.followOffset = margins;

        var look = Rotations.Facing(ViewDir, Vector3.UnitY);
        // Turning the world offset by the inverse of the look rotation expresses it in the
        // camera's axes, where X is right and Y is up. The depth part is not checked.
        var shift = Vector3.Transform(framed - bare, Quaternion.Inverse(look));
        Assert.Equal(shiftRight, shift.X, 3);
        Assert.Equal(shiftUp, shift.Y, 3);

        cam.JumpFollowing();
        foreach (var army in armies)
        {
            foreach (var corner in Corners(army))
            {
                // A point is in view when its viewport X and Y lie within 0 to 1 and its Z is
                // positive, since a point behind the camera could still project into that range.
                var v = r.Camera.WorldToViewport(corner);
                Assert.InRange(v.X, 0f, 1f);
                Assert.InRange(v.Y, 0f, 1f);
                Assert.True(v.Z > 0f);
            }
        }
    }

    private static IEnumerable<Vector3> Corners(FramedObject o)
    {
        foreach (var x in new[] { -1f, 1f })
        foreach (var y in new[] { -1f, 1f })
        foreach (var z in new[] { -1f, 1f })
            yield return o.transform.Position + (o.Size * new Vector3(x, y, z));
    }

    /// <summary>
    /// The glide takes 0.4 s divided by the speed, and zero or negative speeds count as 1. At speed
    /// 2 it lasts 0.2 s, so a step of 0.0625 s covers 0.3125 of the way and three steps reach
    /// 0.9375. At speed 1 a step covers 0.15625 and six steps reach the same point. One more step
    /// would pass the end in either case.
    /// </summary>
    [Theory]
    [InlineData(2f, new[] { 0f, 0.3125f, 0.625f, 0.9375f })]
    [InlineData(0f, new[] { 0f, 0.15625f, 0.3125f, 0.46875f, 0.625f, 0.78125f, 0.9375f })]
    [InlineData(-1f, new[] { 0f, 0.15625f, 0.3125f, 0.46875f, 0.625f, 0.78125f, 0.9375f })]
    public void SkillGlide_LastsPointFourSecondsOverTheBattleSpeed_AndTheFollowLoopGoesOnFromWhereItStopped(float speed, float[] fractions)
    {
        using var r = new Rig();
        r.Controller.timeSpeed = speed;
        var armies = Armies();
        var cam = r.Framing(new BattleSkillCameraController(r.Manager), armies);
        cam.Setup(new HashSet<ICenterGettable>(armies), []);
        var source = new Vector3(0f, 20f, -20f);
        r.Camera.Placement.Position = source;
        var goal = cam.newCamPos();
        var seen = new List<float>();
        // Progress is distance from the source over the whole distance, which equals the eased
        // fraction only while the camera stays on the straight line to the goal.
        float Fraction() => Vector3.Distance(source, r.CamPos) / Vector3.Distance(source, goal);

        var started = false;
        cam.startFollow().SetCB_End(_ => started = true);
        seen.Add(Fraction());
        while (seen.Count < fractions.Length)
        {
            r.F.Host.Step(0.0625f);
            seen.Add(Fraction());
        }

        Assert.Equal(fractions, seen, new FloatComparer(1e-3f));
        // The step that runs past the end leaves the camera at 0.9375 rather than snapping it to
        // the goal, and the start callback has not fired yet.
        r.F.Host.Step(0.0625f);
        Assert.Equal(0.9375f, Fraction(), 4);
        Assert.False(started);
        r.F.Host.Step(0.0625f);
        Assert.True(started);
        // The first follow step covers a fifth of the remaining 0.0625, which is 0.0125, and
        // brings the camera to 0.95.
        Assert.Equal(0.9375f + (0.0625f / 5f), Fraction(), 3);
    }

    [Fact]
    public void StopDuringTheStartPhase_EndsTheEasingAtOnce_SetsTheNormalPace_AndEndsTheLoop()
    {
        using var r = new Rig();
        var cam = r.Framing(new BattleNormalCameraController(r.Manager), Armies());
        var started = false;
        cam.startFollow().SetCB_End(_ => started = true);
        Assert.Equal(4f, cam.followPara);
        r.F.Host.Step();
        var held = r.CamPos;

        r.Manager.StartRoutine(cam.stopFollow());
        r.F.Host.Step();
        // Exact equality is intended: from the stop on, not even a small easing step may move the
        // camera.
        Assert.Equal(held, r.CamPos);
        Assert.Equal(12f, cam.followPara);
        r.F.Host.StepFrames(3);
        // The callback still fires although the start phase was cut short, so code waiting on
        // startFollow is not left hanging.
        Assert.True(started);
        Assert.True(cam.followStoped);
        Assert.Null(cam.battleMain);

        // The same start without a stop, stepped until the start phase is over, reaches the normal
        // pace by itself.
        var paced = r.Framing(new BattleNormalCameraController(r.Manager), Armies());
        paced.startFollow();
        r.F.Host.StepFrames(70);
        Assert.Equal(12f, paced.followPara);

        // Stopping a controller that was never started finishes at the first MoveNext, without
        // waiting for a loop to end.
        Assert.False(new BattleNormalCameraController(r.Manager).stopFollow().MoveNext());
    }

    [Fact]
    public void Framing_HoldsWithoutCountingTargets_SeesTheCallersSetChange_AndReportsAMissingManager()
    {
        using var r = new Rig();
        using var log = new LogCapture();
        var armies = Armies();
        var set = new HashSet<ICenterGettable> { armies[0] };
        var cam = new BattleNormalCameraController(r.Manager);
        cam.setTargets(set).setViewDirection(ViewDir);
        var one = cam.newCamPos();
        // The controller holds the caller's set itself, so a target added later changes the
        // framing without another setTargets call.
        set.Add(armies[1]);
        Assert.NotEqual(one, cam.newCamPos());
        Assert.Same(set, cam.m_allTarget);
        Assert.Same(set, cam.m_centerTargets);

        // With no counting target, both the goal and the centre fall back to the camera's present
        // position, so the camera holds still; a distinctive position tells this apart from a zero
        // default.
        r.Camera.Placement.Position = new Vector3(1f, 2f, 3f);
        armies[0].Counts = false;
        armies[1].Counts = false;
        Assert.Equal(new Vector3(1f, 2f, 3f), cam.newCamPos());
        Assert.Equal(new Vector3(1f, 2f, 3f), cam.getCenter());
        Assert.Equal(new Box(Vector3.Zero, Vector3.Zero), cam.getShowBounds());
        Assert.Equal(ViewDir, cam.getViewDirection());

        armies[0].Counts = true;
        armies[1].Counts = true;
        // The centre is the mean of the target positions, (-6 + 4) / 2 = -1 and (10 + 14) / 2 =
        // 12. The centre of the joint bounds differs, with X at (-7 + 6) / 2 = -0.5, and that is
        // what newCamPos returns once the manager is missing.
        Assert.Equal(new Vector3(-1f, 0f, 12f), cam.getCenter());
        cam.battleMain = null;
        var bounds = cam.getShowBounds();
        Assert.Equal(new Vector3(-7f, -1f, 9f), bounds.Center - bounds.Extents);
        Assert.Equal(new Vector3(6f, 1f, 15f), bounds.Center + bounds.Extents);
        Assert.Equal(bounds.Center, cam.newCamPos());
        Assert.Contains("BattleNormalCameraController:battleMain is null", log.Texts(LogKind.Error));
    }

    [Fact]
    public void ViewDirection_TurnsByTheBattleAnchorsWorldRotation_AndStaysAsSetWithoutOne()
    {
        using var r = new Rig();
        var cam = r.Framing(new BattleNormalCameraController(r.Manager), Armies());
        Assert.Equal(ViewDir, cam.getViewDirection());

        var link = new SceneObject("Env").Add<BattleEnvSync>();
        r.Manager.battleAnchor = link;
        Assert.Equal(ViewDir, cam.getViewDirection());

        // The turn comes from the parent, and the anchor's own offset and scale must not leak in.
        var frame = new SceneObject("Frame");
        // A quarter turn about Y carries +Z to +X, so the direction (0, -1, 1) becomes (1, -1, 0)
        // before normalizing.
        frame.Placement.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var anchor = new SceneObject("BattleAnchor");
        // Keeping the local values lets the anchor take on its parent's turn; keeping the world
        // pose would cancel it.
        anchor.Placement.Reparent(frame.Placement, keepWorld: false);
        anchor.Placement.LocalPosition = new Vector3(5f, 0f, 0f);
        anchor.Placement.LocalScale = new Vector3(2f, 2f, 2f);
        link.battleAnchor = anchor;
        var turned = Vector3.Normalize(new Vector3(1f, -1f, 0f));
        Assert.Equal(turned, cam.getViewDirection(), new Vec3Comparer(1e-5f));

        Drain(cam.Following());
        Assert.Equal(turned, r.Camera.Placement.Forward, new Vec3Comparer(1e-5f));

        // A destroyed anchor has to count as no anchor even though the link still refers to it.
        SceneObject.DiscardNow(anchor);
        Assert.Equal(ViewDir, cam.getViewDirection());
        r.Manager.battleAnchor = null;
        Assert.Equal(ViewDir, cam.getViewDirection());
    }

    [Fact]
    public void StartController_PlacesAtOnce_KeepsItsZoom_ThenStepsATenth()
    {
        using var r = new Rig();
        var cam = r.Framing(new BattleStartCameraController(r.Manager).SetZoomDuration(2f), Armies());
        cam.zoomFactor = 1.5f;
        var goal = cam.newCamPos();
        cam.startFollow();
        Assert.Equal(goal, r.CamPos);
        // Back at the origin, one following step must again land on goal / 10, which shows that
        // the instant placement happens only at the start.
        r.Camera.Placement.Position = Vector3.Zero;
        r.F.Host.Step();
        Assert.Equal(goal / 10f, r.CamPos, new Vec3Comparer(1e-4f));
        Assert.Equal(1.5f, cam.zoomFactor);
        Assert.Equal(0f, cam.zFD);
    }

    [Fact]
    public void EmptyController_StepsOncePerFrame_AndAStopEndsIt()
    {
        using var r = new Rig();
        // Gets no targets or view direction: this controller must start, loop and stop without
        // them.
        var cam = new BattleEmptyCamController(r.Manager);
        var started = false;
        cam.startFollow().SetCB_End(_ => started = true);
        r.F.Host.StepFrames(3);
        Assert.True(started);
        Assert.False(cam.followStoped);
        r.Manager.StartRoutine(cam.stopFollow());
        r.F.Host.StepFrames(2);
        Assert.True(cam.followStoped);
        Assert.Null(cam.battleMain);
    }

    private sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code, so a
        /// constant is used; hashing the float itself would break that rule.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
