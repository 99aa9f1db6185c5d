/*
 * Tests the geometry helpers for UI rectangles, cameras, bounds and colliders, mostly through
 * tables of cases with worked-out results. The rectangle tests start from one known parent and
 * child and compare edges, anchors and sizes after a setter has run. The camera tests place
 * cameras on the z axis looking towards positive z and compare screen positions, visibility and
 * corrective shifts. The private helpers build these small scenes, and each test runs in a host of
 * its own that is disposed after it.
 */
using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Ui;

public sealed class GeometryHelperTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own host; that
    /// matters to tests which first expect no camera or no event hub.
    /// </summary>
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    internal static UiRect Rect(string name, Placement? parent = null)
    {
        // The factory gives the object a UiRect as its placement; the cast relies on that.
        var rect = (UiRect)new SceneObject(name, static o => new UiRect(o)).Placement;
        rect.Reparent(parent, keepWorld: false);
        return rect;
    }

    /// <summary>A 200 × 100 child centred in a 400 × 300 parent.</summary>
    private static UiRect Child()
    {
        var parent = Rect("parent");
        parent.SizeBeyondAnchors = new Vector2(400f, 300f);
        var rt = Rect("child", parent);
        rt.SizeBeyondAnchors = new Vector2(200f, 100f);
        return rt;
    }

    /// <summary>
    /// The default place at z -10 puts the world origin in front of the camera.
    /// </summary>
    internal static ViewCamera Camera(string name = "camera", float z = -10f)
    {
        var camera = new SceneObject(name).Add<ViewCamera>();
        camera.Placement.Position = new Vector3(0f, 0f, z);
        return camera;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void OffsetSetters_MoveTheEdgesWithTheirOwnSigns()
    {
        var rt = Child();
        var (lo, hi) = (rt.EdgeLo, rt.EdgeHi);
        // With centred anchors a 200 × 100 rectangle has its edges at plus and minus half its
        // size.
        Assert.Equal((new Vector2(-100f, -50f), new Vector2(100f, 50f)), (lo, hi));

        // The single-side setters measure inwards, so right and top are stored negated. The corner
        // setters store their numbers unchanged, vertical side first: SetTopLeft(10, 20) puts 10
        // in the upper edge and 20 in the left one.
        var cases = new (Action<UiRect> Set, Vector2 Lo, Vector2 Hi)[]
        {
            (r => r.SetLeft(10f), new(10f, lo.Y), hi),
            (r => r.SetRight(10f), lo, new(-10f, hi.Y)),
            (r => r.SetTop(10f), lo, new(hi.X, -10f)),
            (r => r.SetBottom(10f), new(lo.X, 10f), hi),
            (r => r.SetTopLeft(10f, 20f), new(20f, lo.Y), new(hi.X, 10f)),
            (r => r.SetTopRight(10f, 10f), lo, new(10f, 10f)),
            (r => r.SetBottomLeft(10f, 20f), new(20f, 10f), hi),
            (r => r.SetBottomRight(10f, 20f), new(lo.X, 10f), new(20f, hi.Y)),
        };
        foreach (var (set, expectLo, expectHi) in cases)
        {
            // A new child for each case, since the setters change the edges and the expected
            // values assume the starting ones.
            var r = Child();
            set(r);
            Assert.Equal((expectLo, expectHi), (r.EdgeLo, r.EdgeHi));
        }
    }

    [Fact]
    public void StretchFull_RoundTripsItsPaddings_AndAnchorPointsPlaceTheRect()
    {
        var rt = Child();
        rt.StretchFull(1f, 2f, 3f, 4f);
        // The arguments are left, top, right and bottom, and come back as (left, bottom) and
        // (right, top).
        Assert.Equal((new Vector2(1f, 4f), new Vector2(3f, 2f)), rt.GetStretchFull());
        // The parent is 400 × 300: 400 - 1 - 3 = 396 and 300 - 2 - 4 = 294.
        Assert.Equal(new Vector2(396f, 294f), rt.Size);

        // In anchor points x runs from left to right and y from bottom to top, so the top centre
        // is (0.5, 1).
        var cases = new (Action<UiRect, bool> Set, Vector2 Point)[]
        {
            (static (r, p) => r.SetAnchorTop(p), new(0.5f, 1f)), (static (r, p) => r.SetAnchorBottom(p), new(0.5f, 0f)),
            (static (r, p) => r.SetAnchorLeft(p), new(0f, 0.5f)), (static (r, p) => r.SetAnchorRight(p), new(1f, 0.5f)),
            (static (r, p) => r.SetAnchorTopLeft(p), new(0f, 1f)), (static (r, p) => r.SetAnchorTopRight(p), new(1f, 1f)),
            (static (r, p) => r.SetAnchorBottomLeft(p), new(0f, 0f)), (static (r, p) => r.SetAnchorBottomRight(p), new(1f, 0f)),
        };
        foreach (var (set, point) in cases)
        {
            var r = Child();
            // A non-zero offset is needed here, or the later check that passing true clears it
            // would prove nothing.
            r.OffsetFromAnchors = new Vector2(5f, 6f);
            set(r, false);
            Assert.Equal((point, point), (r.AnchorLo, r.AnchorHi));
            set(r, true);
            Assert.Equal(Vector2.Zero, r.OffsetFromAnchors);
        }
    }

    [Fact]
    public void StretchSetters_ReadTheKeptCoordinateFromTheOldUpperRightOffset()
    {
        // The anchors and the anchored position are set last, so the size beyond the anchors is what shows the offsets set.
        var cases = new (Action<UiRect> Set, Vector2 ALo, Vector2 AHi, Func<Vector2, (Vector2, Vector2)> Edges)[]
        {
            (r => r.SetAnchorAndStrectchVerticle(30f), new(0.5f, 0f), new(0.5f, 1f), h => (new(0f, h.Y), new(30f, h.Y))),
            (r => r.SetAnchorAndStrectchHorizontal(30f), new(0f, 0.5f), new(1f, 0.5f), h => (new(h.X, -30f), new(h.X, 0f))),
            (r => r.SetAnchorAndStretchAcrossTop(30f), new(0f, 1f), new(1f, 1f), h => (new(h.X, -30f), new(h.X, 0f))),
            (r => r.SetAnchorAndStretchAcrossBottom(30f), new(0f, 0f), new(1f, 0f), h => (new(h.X, 0f), new(h.X, 30f))),
            (r => r.SetAnchorAndStretchAcrossLeft(30f), new(0f, 0f), new(0f, 1f), h => (new(-30f, h.Y), new(0f, h.Y))),
            (r => r.SetAnchorAndStrectchAcrossRight(30f), new(1f, 0f), new(1f, 1f), h => (new(0f, h.Y), new(30f, h.Y))),
        };
        foreach (var (set, aLo, aHi, edges) in cases)
        {
            // The upper right offset is moved away from its symmetrical start, so x and y have
            // different values the setters could pick up.
            var r = Child();
            r.EdgeHi = new Vector2(70f, 40f);
            // Computed before the setter runs, because the setter overwrites the offset it reads.
            var (lo, hi) = edges(r.EdgeHi);
            set(r);
            Assert.Equal((aLo, aHi), (r.AnchorLo, r.AnchorHi));
            Assert.Equal(Vector2.Zero, r.OffsetFromAnchors);
            // For the vertical case the edges are (0, 40) and (30, 40), so the size is (30, 0):
            // the kept coordinate cancels out and the given 30 remains as thickness.
            Assert.Equal(hi - lo, r.SizeBeyondAnchors);
        }
    }

    [Fact]
    public void SetAnchors_KeepsTheWorldCorners()
    {
        var rt = Child();
        // Moves the rectangle off centre, so that the corners are kept through a real correction
        // and not by symmetry.
        rt.OffsetFromAnchors = new Vector2(12f, -7f);
        var before = rt.WorldCorners();

        rt.SetAnchors(new Vector2(0.1f, 0.2f), new Vector2(0.7f, 0.9f));

        Assert.Equal((new Vector2(0.1f, 0.2f), new Vector2(0.7f, 0.9f)), (rt.AnchorLo, rt.AnchorHi));
        var after = rt.WorldCorners();
        for (int i = 0; i < 4; i++)
        {
            Near(before[i], after[i]);
        }
    }

    [Fact]
    public void ScreenPointCodes_CountUpperEdgesAsOutside()
    {
        var area = new Rect(0f, 0f, 100f, 50f);
        // Each axis gives -1 below the range, 0 inside and 1 at or past its upper end. So x = 100
        // counts as outside while x = 0 is still inside.
        var cases = new (Vector3 Point, Vector2 Code)[]
        {
            (new(100f, 10f, 0f), new(1f, 0f)), (new(0f, 0f, 0f), Vector2.Zero), (new(50f, 25f, 0f), Vector2.Zero),
            (new(-1f, 60f, 0f), new(-1f, 1f)), (new(50f, 60f, 0f), new(0f, 1f)), (new(150f, 60f, 0f), new(1f, 1f)),
            (new(-1f, 25f, 0f), new(-1f, 0f)), (new(150f, 25f, 0f), new(1f, 0f)),
            (new(-1f, -1f, 0f), new(-1f, -1f)), (new(50f, -1f, 0f), new(0f, -1f)), (new(150f, -1f, 0f), new(1f, -1f)),
        };
        foreach (var (point, code) in cases)
        {
            Assert.Equal(code, UIHelperFunction.IsScreenPointInCamera(point, area));
        }
    }

    [Fact]
    public void Corners_Paths_AndPressedButton()
    {
        // The second argument is the half size: the corners lie 1 to each side of (1, 2, 3), so x
        // runs from 0 to 2.
        var box = new Box(new Vector3(1f, 2f, 3f), new Vector3(1f, 1f, 1f));
        Assert.Equal(
            [new(2f, 3f, 4f), new(2f, 3f, 2f), new(2f, 1f, 4f), new(2f, 1f, 2f), new(0f, 3f, 4f), new(0f, 3f, 2f), new(0f, 1f, 4f), new(0f, 1f, 2f)],
            UGUIHelper.getAllCornerOfBounds(box));
        // The same eight corners in exactly the reverse order; code that picks corners by index
        // cannot swap one helper for the other.
        Assert.Equal(
            [new(0f, 1f, 2f), new(0f, 1f, 4f), new(0f, 3f, 2f), new(0f, 3f, 4f), new(2f, 1f, 2f), new(2f, 1f, 4f), new(2f, 3f, 2f), new(2f, 3f, 4f)],
            UIHelperFunction.GetBoundsCorner(box));

        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Placement.Reparent(root.Placement);
        var leaf = new SceneObject("Leaf");
        leaf.Placement.Reparent(child.Placement);
        Assert.Equal("/Root/Child/Leaf", UIHelperFunction.GetSceneItemPath(leaf));

        // Without an event hub there is nothing selected, and the helper answers null.
        Assert.Null(UGUIHelper.getButtonPressed());
        var button = Rect("button").Owner.Add<UiButton>();
        // The helper finds its button through the hub's selected object, so selecting the owner is
        // enough and no pointer press is simulated.
        new SceneObject("events").Add<UiEventHub>().Selected = button.Owner;
        Assert.Same(button, UGUIHelper.getButtonPressed());
    }

    [Fact]
    public void RenderingCamera_PrefersAnAncestorWhoseMaskHoldsTheLayer()
    {
        var item = new SceneObject("item") { Layer = 5 };
        Assert.Null(UIHelperFunction.getRenderingCamera(item));

        var other = Camera("other");
        // The mask has one bit per layer, so bit 5 is what makes this camera see the item.
        other.LayerMask = 1 << 5;
        Assert.Same(other, UIHelperFunction.getRenderingCamera(item));

        var rig = Camera("rig");
        rig.LayerMask = 1 << 5;
        // Two cameras share the ancestor, and the one that misses the layer must not be chosen.
        // The camera "other" also holds the layer but is no ancestor, so it loses to the rig.
        var blind = rig.Owner.Add<ViewCamera>();
        blind.LayerMask = 1 << 3;
        item.Placement.Reparent(rig.Placement);
        Assert.Same(rig, UIHelperFunction.getRenderingCamera(item));

        // With bit 5 gone from the rig and the other mask empty, being an ancestor no longer helps
        // and no camera is found.
        rig.LayerMask = 1 << 4;
        other.LayerMask = 0;
        Assert.Null(UIHelperFunction.getRenderingCamera(item));
    }

    [Fact]
    public void ConvertBetweenCameras_LandsUnderTheSourceScreenPoint()
    {
        var src = Camera("src");
        var dest = Camera("dest", -20f);
        dest.Placement.Position = new Vector3(5f, 0f, -20f);
        var p = new Vector3(1f, 2f, 3f);

        // With either camera missing there is nothing to convert between, and the position comes
        // back unchanged.
        Assert.Equal(p, UIHelperFunction.ConvertPositionFromCameraToCamera(p, null, dest, false));
        Assert.Equal(p, UIHelperFunction.ConvertPositionFromCameraToCamera(p, src, null, true));

        var s = src.WorldToScreen(p);
        foreach (bool modZ in new[] { false, true })
        {
            var q = dest.WorldToScreen(UIHelperFunction.ConvertPositionFromCameraToCamera(p, src, dest, modZ));
            Assert.Equal(s.X, q.X, 2);
            Assert.Equal(s.Y, q.Y, 2);
            // With modZ false the result lies as deep before the target camera as p lay before the
            // source; with true it keeps the depth p has before the target. For p at z 3 the
            // cameras stand 13 and 23 away along z, so the two cases differ.
            Assert.Equal(modZ ? dest.WorldToScreen(p).Z : s.Z, q.Z, 2);
        }
    }

    [Fact]
    public void BoundsInCamera_InsideStraddlingCoveringAndBehind()
    {
        var camera = Camera(z: -10f);
        var area = camera.PixelArea;

        Assert.True(UIHelperFunction.IsBoundsInCamera(new Box(Vector3.Zero, Vector3.One), camera, area));
        // A thin bar whose top and bottom fall above and below the picture, in its column.
        Assert.True(UIHelperFunction.IsBoundsInCamera(new Box(Vector3.Zero, new Vector3(0.1f, 100f, 0.1f)), camera, area));
        // This box covers the whole picture, so none of its corners is inside; a test of corners
        // alone would miss it.
        Assert.True(UIHelperFunction.IsBoundsInCamera(new Box(new Vector3(0f, 0f, 10f), new Vector3(500f, 500f, 1f)), camera, area));
        // The camera stands at z -10 and looks towards positive z, so a box at z -30 is behind it.
        Assert.False(UIHelperFunction.IsBoundsInCamera(new Box(new Vector3(0f, 0f, -30f), Vector3.One), camera, area));
        Assert.False(UIHelperFunction.IsBoundsInCamera(new Box(new Vector3(500f, 0f, 0f), Vector3.One), camera, area));
    }

    [Fact]
    public void CollidersWorldBounds_EnclosesTheEnabledShapes_OrIsAllZero()
    {
        var root = new SceneObject("root");
        // Without shapes the bounds are the default value, which a caller cannot tell from an
        // empty box at the origin.
        Assert.Equal(default, UIHelperFunction.getCollidersWorldBounds(root.Placement));

        var a = new SceneObject("a");
        a.Placement.Reparent(root.Placement);
        a.Placement.Position = new Vector3(2f, 0f, 0f);
        a.Add<BoxShape>();
        var b = new SceneObject("b");
        b.Placement.Reparent(root.Placement);
        b.Placement.Position = new Vector3(-10f, 0f, 0f);
        // Disabled and far to the other side: if it were counted, the bounds would stretch to
        // around x -10 and differ from those of a alone.
        b.Add<BoxShape>().Enabled = false;

        var bounds = UIHelperFunction.getCollidersWorldBounds(root.Placement);
        Assert.Equal(a.Get<BoxShape>()!.Bounds, bounds);
    }

    [Fact]
    public void OutBoundArea_HoldsEachSidesOverflow()
    {
        // The result uses its Min for what sticks out below and its Max for what sticks out above,
        // as signed pixel amounts: a right edge at 107 against 100 gives 7 in Max.x, a left edge
        // at -5 gives -5 in Min.x.
        var bound = new Rect(0f, 0f, 100f, 100f);
        Box Pix(float x0, float y0, float x1, float y1) => Boxes.FromMinMax(new(x0, y0, 0f), new(x1, y1, 0f));
        var cases = new (Box Pix, Vector3 Min, Vector3 Max)[]
        {
            (Pix(10f, 10f, 90f, 90f), Vector3.Zero, Vector3.Zero),
            (Pix(-5f, 10f, 90f, 90f), new(-5f, 0f, 0f), Vector3.Zero),
            (Pix(10f, 10f, 107f, 90f), Vector3.Zero, new(7f, 0f, 0f)),
            (Pix(10f, -3f, 90f, 90f), new(0f, -3f, 0f), Vector3.Zero),
            (Pix(10f, 10f, 90f, 104f), Vector3.Zero, new(0f, 4f, 0f)),
        };
        foreach (var (pix, min, max) in cases)
        {
            var o = UIHelperFunction.getOutBoundArea(pix, bound);
            Assert.Equal((min, max), (o.Min, o.Max));
        }
    }

    [Fact]
    public void AutoMoveInCamera_KeepsInsiders_ShiftsByTheOverflow_AndHalvesForWideOnes()
    {
        var camera = Camera(z: -10f);
        camera.Orthographic = true;
        camera.OrthoSize = 5f;
        var area = camera.PixelArea;
        // OrthoSize is half the visible height, so the picture is 10 units tall and this is the
        // number of pixels per unit.
        float ppu = area.Height / 10f;

        var inside = Collided(Vector3.Zero, 1f);
        UIHelperFunction.AutoMoveInCamera(inside.Placement, camera);
        Near(Vector3.Zero, inside.Placement.Position);
        // An object already in view must keep its scale as well as its position.
        Assert.Equal(Vector3.One, inside.Placement.LocalScale);

        // Half the picture's width is 8.888 units; this box reaches 0.5 past the right edge.
        float halfWidth = area.Width / 2f / ppu;
        // The centre is 0.5 inside the edge and the half width is 1, hence the overflow of 0.5
        // that the shift has to undo.
        var right = Collided(new Vector3(halfWidth - 0.5f, 0f, 0f), 1f);
        var rightBefore = right.Placement.Position;
        var shift = UIHelperFunction.getBoundsPositionByBound(right.Placement, camera, area) - rightBefore;
        Near(new Vector3(-0.5f, 0f, 0f), shift);

        var wide = Collided(new Vector3(1f, 0f, 0f), halfWidth + 2f);
        // The helper returns the wanted position and leaves the object in place, so its position
        // can still be subtracted afterwards. Here the result moves the box from x 1 to 0, which
        // centres it with 2 units hidden on each side.
        var wideShift = UIHelperFunction.getBoundsPositionByBound(wide.Placement, camera, area) - wide.Placement.Position;
        // It overflows by 1 on the left and 3 on the right; the net shift of −2 is halved.
        Near(new Vector3(-1f, 0f, 0f), wideShift);
    }

    [Fact]
    public void RectParamsThatContains_CoversOffCentrePivots_AndAnEmptyList()
    {
        // No rectangles give zero for both centre and size, so callers need no check of their own
        // for an empty list.
        Assert.Equal((Vector2.Zero, Vector2.Zero), UGUIHelper.getRectTransParamsThatContains([]));

        var parent = Rect("parent");
        var a = Rect("a", parent);
        a.SizeBeyondAnchors = new Vector2(20f, 10f);
        a.LocalPosition = new Vector3(0f, 0f, 0f);
        var b = Rect("b", parent);
        // The pivot is at the upper left corner, so the local position (100, 50) is that corner
        // and the centre lies half the size away, 20 to the right and 10 down.
        b.Pivot = new Vector2(0f, 1f);
        b.SizeBeyondAnchors = new Vector2(40f, 20f);
        b.LocalPosition = new Vector3(100f, 50f, 0f);

        // a spans x −10..10, y −5..5. b's corrected centre is (120, 40), and its rect (pivot-relative) adds x 0..40, y −20..0.
        var (centre, size) = UGUIHelper.getRectTransParamsThatContains([a, b]);
        // Together they span x -10 to 160 and y -5 to 40, which gives the centre (75, 17.5) and
        // the size (170, 45).
        Assert.Equal(new Vector2(75f, 17.5f), centre);
        Assert.Equal(new Vector2(170f, 45f), size);
    }

    private static SceneObject Collided(Vector3 position, float halfX)
    {
        var obj = new SceneObject("collided");
        obj.Placement.Position = position;
        var shape = obj.Add<BoxShape>();
        // The parameter is half the width, while the shape takes the full size, so it is doubled;
        // height and depth stay at 1.
        shape.Size = new Vector3(halfX * 2f, 1f, 1f);
        return obj;
    }
}
