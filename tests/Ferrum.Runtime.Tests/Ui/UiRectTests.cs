/*
 * Checks the geometry of UiRect: how anchors, pivot, offset and size give its corners, how changes
 * pass down to children, and how copies keep their layout. Most tests build a small tree with Rect
 * and Child, change one value and compare sizes or world corners. A new rect is 100 × 100 with
 * anchors and pivot in the middle, and many expected numbers rest on that. Corners are indexed in
 * the order the first test fixes: 0 lower left, 1 upper left, 2 upper right, 3 lower right.
 */
using System.Numerics;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Ui;

public sealed class UiRectTests
{
    [Fact]
    public void WorldCorners_RunLowerLeft_UpperLeft_UpperRight_LowerRight()
    {
        using var host = new TestHost();
        var rect = Rect("panel");
        // With the pivot in the lower-left corner, LocalPosition is that corner, so the others
        // follow by adding 40 and 20.
        rect.Pivot = new Vector2(0f, 0f);
        rect.SizeBeyondAnchors = new Vector2(40f, 20f);
        rect.LocalPosition = new Vector3(100f, 50f, 0f);

        Assert.Equal(
            [new Vector3(100f, 50f, 0f), new Vector3(100f, 70f, 0f), new Vector3(140f, 70f, 0f), new Vector3(140f, 50f, 0f)],
            rect.WorldCorners());
    }

    /// <summary>
    /// Covers anchors at one point in the middle and in a corner, stretched over the whole parent,
    /// over part of it, and along x only, with different pivots.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Anchorings() => new()
    {
        // anchor lo x, y, anchor hi x, y, pivot x, y
        { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f },
        { 0f, 1f, 0f, 1f, 0f, 1f },
        { 0f, 0f, 1f, 1f, 0.5f, 0.5f },
        { 0.2f, 0.1f, 0.8f, 0.6f, 0f, 1f },
        { 0f, 0.5f, 1f, 0.5f, 1f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Anchorings))]
    public void SetSize_KeepsTheAnchorsAndThePivotsPlace(float lox, float loy, float hix, float hiy, float px, float py)
    {
        using var host = new TestHost();
        var parent = Rect("parent");
        parent.SizeBeyondAnchors = new Vector2(400f, 300f);
        var rect = Child(parent, "child");
        rect.AnchorLo = new Vector2(lox, loy);
        rect.AnchorHi = new Vector2(hix, hiy);
        rect.Pivot = new Vector2(px, py);
        rect.OffsetFromAnchors = new Vector2(7f, -3f);
        // Position is the pivot's place, so growing or shrinking about the pivot must leave it and
        // the offset alone.
        var position = rect.Position;

        // SetSize asks for a final size whatever the anchors span. With anchors 0.2 to 0.8 of a
        // 400 wide parent the span is 240, so a width of 120 means 120 less than the anchors give.
        rect.SetSize(UiAxis.Horizontal, 120f);
        rect.SetSize(UiAxis.Vertical, 45f);

        Assert.Equal(new Vector2(120f, 45f), rect.Size);
        Assert.Equal((new Vector2(lox, loy), new Vector2(hix, hiy)), (rect.AnchorLo, rect.AnchorHi));
        Assert.Equal(position, rect.Position);
        Assert.Equal(new Vector2(7f, -3f), rect.OffsetFromAnchors);
        // Rect is measured from the pivot. For pivot (0, 1) it is x 0, y -45, 120 wide and 45
        // high.
        Assert.Equal(new Rect(-px * 120f, -py * 45f, 120f, 45f), rect.Rect);
    }

    [Fact]
    public void NestedStretchedRects_FollowTheirParentsEdges()
    {
        using var host = new TestHost();
        var root = Rect("root");
        root.SizeBeyondAnchors = new Vector2(400f, 300f);
        var inset = Child(root, "inset");
        inset.AnchorLo = Vector2.Zero;
        inset.AnchorHi = Vector2.One;
        // Edges are distances from the anchors, so a positive low edge and a negative high edge
        // both move inwards: 400 - 10 - 30 = 360 wide and 300 - 20 - 40 = 240 high.
        inset.EdgeLo = new Vector2(10f, 20f);
        inset.EdgeHi = new Vector2(-30f, -40f);
        var corner = Child(inset, "corner");
        corner.AnchorLo = corner.AnchorHi = new Vector2(1f, 1f);
        corner.Pivot = new Vector2(1f, 1f);
        corner.OffsetFromAnchors = Vector2.Zero;
        corner.SizeBeyondAnchors = new Vector2(50f, 25f);

        Assert.Equal(new Vector2(360f, 240f), inset.Size);
        // The root is centred on the origin and spans -200 to 200 by -150 to 150. The inset's
        // lower left is therefore (-190, -130) and its upper right, where the corner rect is
        // pinned, (170, 110).
        Assert.Equal(new Vector3(-190f, -130f, 0f), inset.WorldCorners()[0]);
        Assert.Equal(new Vector3(170f, 110f, 0f), corner.WorldCorners()[2]);

        // The root grows about its centred pivot to -300 to 300. The inset keeps its edge
        // distances and becomes 560 wide, and the pinned corner moves 100 to x 270 without
        // changing size.
        root.SetSize(UiAxis.Horizontal, 600f);

        Assert.Equal(new Vector2(560f, 240f), inset.Size);
        Assert.Equal(new Vector2(10f, 20f), inset.EdgeLo);
        Assert.Equal(new Vector2(-30f, -40f), inset.EdgeHi);
        Assert.Equal(new Vector3(270f, 110f, 0f), corner.WorldCorners()[2]);
        Assert.Equal(new Vector2(50f, 25f), corner.Size);
    }

    [Fact]
    public void SizeChanges_ReachSizeHandlers_OncePerChange()
    {
        using var host = new TestHost();
        var root = Rect("root");
        var stretched = Child(root, "stretched");
        stretched.AnchorLo = Vector2.Zero;
        stretched.AnchorHi = Vector2.One;
        var fixedSize = Child(root, "fixed");
        // The listeners are added after the anchors are set, so only the root's later changes are
        // counted.
        var stretchedHears = stretched.Owner.Add<SizeListener>();
        var fixedHears = fixedSize.Owner.Add<SizeListener>();
        int events = 0;
        stretched.SizeChanged += _ => events++;

        // The first and third calls change the root's size, while the second repeats the same
        // value and the last only moves it, hence 2. The rect with point anchors doesn't depend on
        // the parent's size and hears nothing.
        root.SizeBeyondAnchors = new Vector2(300f, 200f);
        root.SizeBeyondAnchors = new Vector2(300f, 200f);
        root.SetSize(UiAxis.Vertical, 250f);
        root.LocalPosition = new Vector3(5f, 5f, 0f);

        Assert.Equal(2, stretchedHears.Count);
        Assert.Equal(2, events);
        Assert.Equal(0, fixedHears.Count);
    }

    [Fact]
    public void BadValues_AreRefusedWithTheObjectsName_AndTheLayoutStays()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var rect = Rect("dialog");

        // A negative size, NaN and infinity are each refused with one error, and nothing is
        // thrown. The size and anchors read below are still the defaults of a new rect.
        rect.SetSize(UiAxis.Horizontal, -5f);
        rect.AnchorLo = new Vector2(float.NaN, 0f);
        rect.SizeBeyondAnchors = new Vector2(float.PositiveInfinity, 1f);

        Assert.Equal(new Vector2(100f, 100f), rect.Size);
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.AnchorLo);
        var errors = log.Texts(LogKind.Error).ToList();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains("'dialog'", e, StringComparison.Ordinal));
        Assert.Contains("-5", errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void ScreenToLocal_WorksWithAndWithoutACamera_AndMissesGiveZero()
    {
        using var host = new TestHost();
        var overlay = Rect("overlay");
        overlay.LocalPosition = new Vector3(640f, 360f, 0f);
        var camera = new SceneObject("camera").Add<ViewCamera>();
        camera.Placement.Position = new Vector3(0f, 0f, -10f);
        var world = Rect("world");
        world.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);

        // Without a camera, screen points are taken as world units: (650, 340) less the rect's
        // place (640, 360) is (10, -20).
        Assert.True(UiRect.ScreenToLocal(overlay, new Vector2(650f, 340f), null, out var local));
        Assert.Equal(new Vector2(10f, -20f), local);
        // The screen's centre looks straight at the rect's pivot at the origin. The result goes
        // through camera maths, so it is compared with a tolerance.
        Assert.True(UiRect.ScreenToLocal(world, new Vector2(640f, 360f), camera, out var centre));
        Assert.True(centre.Length() < 1e-3f);

        // Turned by 90 degrees about y, the camera looks along the rect's plane and its ray
        // doesn't meet it. The call then returns false and sets the out value to zero.
        camera.Placement.Rotation = Rotations.FromEuler(0f, 90f, 0f);
        Assert.False(UiRect.ScreenToLocal(world, new Vector2(640f, 360f), camera, out var miss));
        Assert.Equal(Vector2.Zero, miss);
    }

    [Fact]
    public void Spawn_KeepsTheRectKindAndItsLayout()
    {
        using var host = new TestHost();
        var parent = Rect("parent");
        parent.SizeBeyondAnchors = new Vector2(200f, 100f);
        var rect = Child(parent, "button");
        rect.AnchorLo = new Vector2(0f, 0f);
        rect.AnchorHi = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeBeyondAnchors = new Vector2(-20f, 30f);

        var copy = (UiRect)SceneObject.Spawn(rect.Owner, parent).Placement;

        Assert.Equal((rect.AnchorLo, rect.AnchorHi, rect.Pivot, rect.SizeBeyondAnchors), (copy.AnchorLo, copy.AnchorHi, copy.Pivot, copy.SizeBeyondAnchors));
        // Under the same 200 wide parent the copy is laid out afresh: 200 - 20 = 180 wide and 30
        // high.
        Assert.Equal(new Vector2(180f, 30f), copy.Size);
        Assert.Equal(rect.OffsetFromAnchors, copy.OffsetFromAnchors);
    }

    [Fact]
    public void ACopyOfAPanelLaidOutAtNoSize_KeepsItsChildrensOffsetsFromTheirAnchors_UnderAScreenSizedParent()
    {
        using var host = new TestHost();

        // A template's root stretches over nothing; a corner-anchored child is laid out under it at size zero.
        var template = PanelAtNoSize();
        var banner = Child(template, "banner");
        banner.AnchorLo = banner.AnchorHi = new Vector2(0f, 1f);
        banner.SizeBeyondAnchors = new Vector2(100f, 40f);
        banner.OffsetFromAnchors = new Vector2(70f, -40f);

        var copy = (UiRect)SceneObject.Spawn(template.Owner, Screen()).Placement;
        var child = (UiRect)copy.FindChild("banner")!;

        Assert.Equal(new Vector2(70f, -40f), child.OffsetFromAnchors);
        // The banner's centred pivot is (70, -40) from the panel's top-left. Half its 100 × 40
        // size away, its own corner is at (20, -20).
        Assert.Equal(copy.WorldCorners()[1] + new Vector3(20f, -20f, 0f), child.WorldCorners()[1]);
    }

    public static TheoryData<bool, int> CopiedLevels() => new()
    {
        // a bar across the top (or a right-hand corner bar), the level read first: 0 the panel, 1 the bar, 2 the button
        { false, 0 }, { false, 1 }, { false, 2 },
        { true, 0 }, { true, 1 }, { true, 2 },
    };

    /// <summary>
    /// Reading a corner may be what triggers the layout, so each level takes a turn as the first
    /// one read; the outcome must not depend on it.
    /// </summary>
    [Theory]
    [MemberData(nameof(CopiedLevels))]
    public void ACopyOfAPanelLaidOutAtNoSize_KeepsEveryLevelsOffsetFromItsAnchors_WhicheverLevelIsReadFirst(bool topBar, int readFirst)
    {
        using var host = new TestHost();
        var template = PanelAtNoSize();
        var bar = Child(template, "bar");
        var button = Child(bar, "button");
        Vector3[] expected;
        if (topBar)
        {
            bar.AnchorLo = new Vector2(0f, 1f);
            bar.AnchorHi = Vector2.One;
            bar.SizeBeyondAnchors = new Vector2(0f, 72f);
            bar.OffsetFromAnchors = new Vector2(0f, -36f);
            button.AnchorLo = button.AnchorHi = new Vector2(0f, 0.5f);
            button.SizeBeyondAnchors = new Vector2(100f, 40f);
            button.OffsetFromAnchors = new Vector2(70f, 0f);
            // Upper-left corners on a screen spanning ±640 by ±360. The bar is 72 high and touches
            // the top edge. The button's centre is 70 in from the left at the bar's mid-height,
            // 324, so its corner is (-570 - 50, 324 + 20).
            expected = [new(-640f, 360f, 0f), new(-640f, 360f, 0f), new(-620f, 344f, 0f)];
        }
        else
        {
            bar.AnchorLo = bar.AnchorHi = new Vector2(1f, 0.5f);
            bar.SizeBeyondAnchors = new Vector2(220f, 170f);
            bar.OffsetFromAnchors = new Vector2(-130f, 60f);
            button.AnchorLo = button.AnchorHi = new Vector2(0.5f, 1f);
            button.SizeBeyondAnchors = new Vector2(200f, 64f);
            button.OffsetFromAnchors = new Vector2(0f, -40f);
            // The bar's centre is (640 - 130, 60) = (510, 60), so its corner is (400, 145). The
            // button hangs 40 below the bar's top middle, with its centre at (510, 105) and its
            // corner at (410, 137).
            expected = [new(-640f, 360f, 0f), new(400f, 145f, 0f), new(410f, 137f, 0f)];
        }

        var copy = (UiRect)SceneObject.Spawn(template.Owner, Screen()).Placement;
        UiRect[] levels = [copy, (UiRect)copy.FindChild("bar")!, (UiRect)copy.FindChild("bar/button")!];

        // The first read lays out what is above it too, so it already stands where it belongs.
        Assert.Equal(expected[readFirst], levels[readFirst].WorldCorners()[1]);
        Assert.Equal(expected, levels.Select(static r => r.WorldCorners()[1]));
        // Compared with the template's offsets, which shows that growing from no size to the full
        // screen wrote nothing into them.
        Assert.Equal(
            [template.OffsetFromAnchors, bar.OffsetFromAnchors, button.OffsetFromAnchors],
            levels.Select(static r => r.OffsetFromAnchors));
    }

    /// <summary>
    /// Stretched anchors with no parent to span and no extra size give a size of zero. It has to
    /// stay without a parent for that to hold.
    /// </summary>
    private static UiRect PanelAtNoSize()
    {
        var panel = Rect("panel");
        panel.AnchorLo = Vector2.Zero;
        panel.AnchorHi = Vector2.One;
        panel.SizeBeyondAnchors = Vector2.Zero;
        return panel;
    }

    /// <summary>
    /// A parentless rect keeps its centred pivot at the origin, so its corners are at ±640 and
    /// ±360.
    /// </summary>
    private static UiRect Screen()
    {
        var screen = Rect("screen");
        screen.SizeBeyondAnchors = new Vector2(1280f, 720f);
        return screen;
    }

    /// <summary>
    /// The factory passed to SceneObject makes its placement a UiRect, which is why the cast holds.
    /// </summary>
    private static UiRect Rect(string name) => (UiRect)new SceneObject(name, owner => new UiRect(owner)).Placement;

    private static UiRect Child(UiRect parent, string name)
    {
        var child = Rect(name);
        // With keepWorld false the child keeps its local layout and takes its place from the new
        // parent, instead of being adjusted to stay where it was in the world.
        child.Reparent(parent, keepWorld: false);
        return child;
    }

    /// <summary>
    /// Being a component on the rect's own object that implements IRectSizeHandler is enough to be
    /// called; it needs no subscription, unlike the SizeChanged event.
    /// </summary>
    private sealed class SizeListener : Component, IRectSizeHandler
    {
        public int Count { get; private set; }

        public void OnRectSizeChanged() => Count++;
    }
}
