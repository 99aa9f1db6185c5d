/*
 * Checks the camera's conversions between world, screen and viewport, the refusal of bad settings,
 * the choice of the main camera and the copying of settings. The conversion tests work as round
 * trips: a world point goes to the screen and back, both as a ray and as a point, so no projection
 * matrix has to be written out here. Cameras come from the Camera helper, which the render target
 * tests use too, and it needs a live TestHost. DistanceToLine and Tolerance absorb the rounding of
 * single-precision arithmetic.
 */
using System.Numerics;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Rendering;

public sealed class ViewCameraTests
{
    /// <summary>
    /// Two rows force an aspect that differs from the area's own, 2.5 against 1280 / 720 ≈ 1.78 and
    /// 0.75 against 480 / 600 = 0.8, so a conversion that took the ratio from the pixels would
    /// miss. Areas that do not start at zero catch a forgotten offset.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float, float> Views() => new()
    {
        // orthographic, field of view, aspect (0: the area's), pixel area x, y, width, height
        { false, 30f, 0f, 0f, 0f, 1280f, 720f },
        { false, 60f, 0f, 100f, 50f, 640f, 360f },
        { false, 90f, 2.5f, 0f, 0f, 1280f, 720f },
        { false, 60f, 1f, 640f, 360f, 320f, 320f },
        { true, 60f, 0f, 0f, 0f, 1280f, 720f },
        { true, 60f, 0.75f, 200f, 100f, 480f, 600f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void WorldToScreen_ThenScreenRay_PassesThroughThePoint(bool orthographic, float fov, float aspect, float x, float y, float w, float h)
    {
        using var host = new TestHost();
        var camera = Camera(new Vector3(3f, -2f, 5f), Rotations.FromEuler(20f, 35f, 10f));
        camera.Orthographic = orthographic;
        camera.VerticalFov = fov;
        camera.OrthoSize = 7f;
        camera.PixelArea = new Rect(x, y, w, h);
        // Zero means that no aspect is assigned, which leaves the camera on the ratio of its pixel
        // area.
        if (aspect > 0f)
        {
            camera.Aspect = aspect;
        }

        var forward = camera.Placement.Forward;
        var right = camera.Placement.Right;
        var up = camera.Placement.Up;
        // The points are built from the camera's own axes, so their depths are known, from 0.5 to
        // 200, and they are all in front of it whatever its rotation.
        var points = new[]
        {
            camera.Placement.Position + (forward * 1f),
            camera.Placement.Position + (forward * 0.5f) + (right * 0.1f) - (up * 0.2f),
            camera.Placement.Position + (forward * 200f) + (right * 40f) + (up * 25f),
            camera.Placement.Position + (forward * 150f) - (right * 60f),
            camera.Placement.Position + (forward * 20f) + (right * 5f) + (up * 3f),
        };

        foreach (var p in points)
        {
            var screen = camera.WorldToScreen(p);
            var ray = camera.ScreenRay(screen);

            // The ray may start anywhere along its line, so the distance to the line is measured
            // and not the distance to the origin.
            Assert.True(DistanceToLine(p, ray) < 1e-4, $"{p} misses the ray {ray} by {DistanceToLine(p, ray)}");
            // The allowed error is 0.001 up to a depth of 100 and grows with depth beyond that, to
            // 0.002 at 200, since float error grows with the size of the coordinates.
            Assert.True(Vector3.Distance(p, camera.ScreenToWorld(screen)) < 1e-3 * Math.Max(1f, screen.Z / 100f), $"{p} comes back as {camera.ScreenToWorld(screen)}");
            // Screen Z is the distance along the forward axis in world units, which is what lets
            // ScreenToWorld find the point again.
            Assert.Equal(Vector3.Dot(p - camera.Placement.Position, forward), screen.Z, 3);
        }
    }

    [Fact]
    public void Conversions_CentreRayIsForward_BehindIsNegative_AreaOffsetsTheViewport()
    {
        using var host = new TestHost();
        var camera = Camera(new Vector3(1f, 2f, 3f), Rotations.FromEuler(10f, 90f, 0f));
        camera.PixelArea = new Rect(100f, 50f, 400f, 200f);

        var centre = camera.ViewportRay(0.5f, 0.5f);
        var behind = camera.WorldToScreen(camera.Placement.Position - (camera.Placement.Forward * 4f));
        // The area runs from (100, 50) to (500, 250), so its corners become (0, 0) and (1, 1). Z
        // is passed through as it is.
        var corner = camera.ScreenToViewport(new Vector3(100f, 50f, 7f));
        var far = camera.ScreenToViewport(new Vector3(500f, 250f, 0f));

        Assert.True(Vector3.Distance(camera.Placement.Forward, centre.Direction) < 1e-6);
        Assert.Equal(-4f, behind.Z, 5);
        Assert.Equal(new Vector3(0f, 0f, 7f), corner);
        Assert.Equal(new Vector3(1f, 1f, 0f), far);
        Assert.Equal(2f, camera.Aspect);
        // A point straight ahead lands on the middle of the area: 100 + 400 / 2 = 300 and 50 + 200
        // / 2 = 150.
        Assert.Equal(new Vector3(300f, 150f, 10f), camera.WorldToScreen(camera.Placement.Position + (camera.Placement.Forward * 10f)), new Tolerance(1e-3f));
    }

    [Fact]
    public void BadSettings_AreRefusedWithTheValue_AndTheLastGoodOnesStay()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var camera = Camera(Vector3.Zero, Quaternion.Identity);
        camera.VerticalFov = 45f;
        camera.PixelArea = new Rect(10f, 10f, 300f, 200f);

        // Five assignments are refused in turn, each with one logged error: a NaN, an angle of 180
        // degrees, an area without width, a negative size and an infinite aspect. None of them
        // throws.
        camera.VerticalFov = float.NaN;
        camera.VerticalFov = 180f;
        camera.PixelArea = new Rect(0f, 0f, 0f, 100f);
        camera.OrthoSize = -1f;
        camera.Aspect = float.PositiveInfinity;

        Assert.Equal(45f, camera.VerticalFov);
        Assert.Equal(new Rect(10f, 10f, 300f, 200f), camera.PixelArea, new Tolerance(1e-3f));
        // No valid size was set in this test, so 5 is the default that the refused value failed to
        // replace.
        Assert.Equal(5f, camera.OrthoSize);
        // The refused aspect leaves the ratio of the last good area, 300 / 200.
        Assert.Equal(1.5f, camera.Aspect, 5);
        var errors = log.Texts(LogKind.Error).ToList();
        Assert.Equal(5, errors.Count);
        Assert.Contains(errors, e => e.Contains("VerticalFov NaN", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("PixelArea", StringComparison.Ordinal) && e.Contains("Width = 0", StringComparison.Ordinal));
    }

    [Fact]
    public void Main_IsTheFirstEnabledTaggedCamera_AllAreInOrder()
    {
        using var host = new TestHost();
        Assert.Null(ViewCamera.Main);
        var ui = Camera(Vector3.Zero, Quaternion.Identity, "ui");
        ui.Order = 5f;
        var first = Camera(Vector3.Zero, Quaternion.Identity, "first");
        first.Owner.Tag = ViewCamera.MainTag;
        var second = Camera(Vector3.Zero, Quaternion.Identity, "second");
        second.Owner.Tag = ViewCamera.MainTag;
        second.Order = -1f;

        // The camera named second has the lower Order and still does not win, so Order sorts the
        // list but does not choose the main camera. The ui camera was made earlier but has no tag.
        Assert.Same(first, ViewCamera.Main);
        Assert.Equal(["second", "first", "ui"], ViewCamera.All.Select(c => c.Owner.Name));

        first.Enabled = false;
        Assert.Same(second, ViewCamera.Main);
        // Deactivating the object counts just like disabling the component: the camera leaves both
        // Main and the list.
        second.Owner.SetSelfActive(false);
        Assert.Null(ViewCamera.Main);
        Assert.Equal(["ui"], ViewCamera.All.Select(c => c.Owner.Name));
    }

    [Fact]
    public void CopySettings_TakesEverySettingAndThePose()
    {
        using var host = new TestHost();
        var target = new RenderTarget(64, 32);
        var source = Camera(new Vector3(4f, 5f, 6f), Rotations.FromEuler(0f, 45f, 0f));
        source.VerticalFov = 33f;
        source.Orthographic = true;
        source.OrthoSize = 9f;
        source.Aspect = 3f;
        source.Near = 0.01f;
        source.Far = 55f;
        source.ViewportArea = new Rect(0.25f, 0.5f, 0.5f, 0.25f);
        source.LayerMask = 1 << 12;
        source.Order = 7f;
        source.Clear = ClearKind.DepthOnly;
        source.ClearColour = new Rgba(0.1f, 0.2f, 0.3f);
        source.Target = target;
        var copy = Camera(Vector3.Zero, Quaternion.Identity, "copy");

        copy.CopySettings(source);

        // Lists the settings as one array so that a single assertion compares them in order. A
        // setting added to ViewCamera is covered only once it is added here.
        object[] Settings(ViewCamera c) =>
            [c.VerticalFov, c.Orthographic, c.OrthoSize, c.Aspect, c.Near, c.Far, c.ViewportArea, c.PixelArea, c.LayerMask, c.Order, c.Clear, c.ClearColour, c.Target!, c.Placement.Position, c.Placement.Rotation];
        Assert.Equal(Settings(source), Settings(copy));
        // The viewport fractions are taken of the 64 × 32 target: 0.25 × 64 = 16, 0.5 × 32 = 16,
        // 0.5 × 64 = 32 and 0.25 × 32 = 8.
        Assert.Equal(new Rect(16f, 16f, 32f, 8f), copy.PixelArea);
    }

    internal static ViewCamera Camera(Vector3 position, Quaternion rotation, string name = "camera")
    {
        var camera = new SceneObject(name).Add<ViewCamera>();
        camera.Placement.Position = position;
        camera.Placement.Rotation = rotation;
        return camera;
    }

    /// <summary>
    /// Divides the length of the cross product of offset and direction by the length of the
    /// direction, so the direction need not be a unit vector. For a point (0, 3, 0) and a ray from
    /// the origin along (2, 0, 0) this is 6 / 2 = 3. A zero direction gives NaN, which fails the
    /// caller's comparison.
    /// </summary>
    private static double DistanceToLine(Vector3 p, Ray ray)
    {
        double dx = p.X - ray.Origin.X, dy = p.Y - ray.Origin.Y, dz = p.Z - ray.Origin.Z;
        double ux = ray.Direction.X, uy = ray.Direction.Y, uz = ray.Direction.Z;
        double cx = (dy * uz) - (dz * uy), cy = (dz * ux) - (dx * uz), cz = (dx * uy) - (dy * ux);
        return Math.Sqrt((cx * cx) + (cy * cy) + (cz * cz)) / Math.Sqrt((ux * ux) + (uy * uy) + (uz * uz));
    }

    /// <summary>
    /// Vectors are compared by the distance between them, rectangles by each of their four numbers
    /// separately.
    /// </summary>
    private sealed class Tolerance(float epsilon) : IEqualityComparer<Vector3>, IEqualityComparer<Rect>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= epsilon;

        public bool Equals(Rect a, Rect b) =>
            MathF.Abs(a.X - b.X) <= epsilon && MathF.Abs(a.Y - b.Y) <= epsilon && MathF.Abs(a.Width - b.Width) <= epsilon && MathF.Abs(a.Height - b.Height) <= epsilon;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, and a constant is
        /// a simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;

        public int GetHashCode(Rect r) => 0;
    }
}
