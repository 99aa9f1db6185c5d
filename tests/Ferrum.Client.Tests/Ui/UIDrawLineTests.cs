/*
 * Checks the geometry of UIDrawLine: the corners and texture coordinates of its quads, tiling,
 * points taken from connected objects, and when a change reaches the canvas. Tests build a small
 * tree with UiCanvasOf, Child and Line, add points, then read Vertices directly or look for the
 * line's quads in the canvas's draw list. Vertices come in fours, one group per segment, in the
 * order start right, start left, end left, end right as seen along the segment. Computed positions
 * are compared through AssertNear, which allows a small rounding error.
 */
using System.Numerics;
using Ferrum.Client.Ui.Graph;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Ui;

public sealed class UIDrawLineTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// The line is 2 wide, so corners lie 1 to either side of a segment: going up from (0,0) to
    /// (0,10) starts at (1,0) on the right and (-1,0) on the left. A segment without length is
    /// treated as pointing along x and gives a flat quad. Three points make two joined segments,
    /// while in pair mode five points make two separate ones, with no quad from (10,0) to (50,50).
    /// </summary>
    public static TheoryData<string, bool, float[], float[]> Meshes => new()
    {
        // name, pair mode, points (x, y, ...), corners (x, y, ...) four per quad
        { "vertical", false, [0, 0, 0, 10], [1, 0, -1, 0, -1, 10, 1, 10] },
        { "one point", false, [3, 4], [] },
        { "no point", true, [], [] },
        { "zero length", false, [5, 5, 5, 5], [5, 4, 5, 6, 5, 6, 5, 4] },
        { "polyline", false, [0, 0, 10, 0, 10, 10], [0, -1, 0, 1, 10, 1, 10, -1, 11, 0, 9, 0, 9, 10, 11, 10] },
        { "pairs, odd last ignored", true, [0, 0, 10, 0, 50, 50, 60, 50, 90, 90], [0, -1, 0, 1, 10, 1, 10, -1, 50, 49, 50, 51, 60, 51, 60, 49] },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void MeshFill_GivesTheCornersOfEachSegment(string name, bool isPair, float[] points, float[] corners)
    {
        using var host = new TestHost();
        var line = Line(UiCanvasOf("UI").Rect);
        line.isPair = isPair;
        line.Colour = new Rgba(1f, 0f, 0f);
        for (int i = 0; i < points.Length; i += 2)
        {
            line.AddPoint(new Vector2(points[i], points[i + 1]));
        }

        var vertices = line.Vertices();

        // Two numbers per corner, so half the array's length is the number of vertices. The name
        // is passed along to tell which row failed.
        Assert.True(corners.Length / 2 == vertices.Count, name);
        for (int i = 0; i < vertices.Count; i++)
        {
            AssertNear(new Vector2(corners[2 * i], corners[(2 * i) + 1]), vertices[i].Position);
            Assert.Equal(line.Colour, vertices[i].Colour);
        }

        if (vertices.Count > 0)
        {
            // Without tiling the texture is stretched once over each quad, from the start of the
            // segment to its end.
            Assert.Equal([new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)], vertices.Take(4).Select(v => v.Uv));
        }
    }

    [Fact]
    public void Tiling_DensifiesBySixteenPixels_AndRepeatsAlongTheQuadsDiagonal()
    {
        using var host = new TestHost();
        var line = Line(UiCanvasOf("UI").Rect);
        line.lineTexture = new ImageTexture(16, 8, "dash");
        line.isTiled = true;
        line.AddPoint(0, 0);
        line.AddPoint(100, 0);

        // The points lie strictly between the two ends, every 16 pixels. A segment of exactly 16
        // therefore gets none, as its first step would land on the end point.
        Assert.Equal([16f, 32f, 48f, 64f, 80f, 96f], line.AddPointsPerDistance(new(0f, 0f), new(100f, 0f), 16f).Select(p => p.X));
        Assert.Empty(line.AddPointsPerDistance(new(0f, 0f), new(16f, 0f), 16f));
        var vertices = line.Vertices();

        // Six points in between cut the line into seven segments; the last is a short one from 96
        // to 100.
        Assert.Equal(7 * 4, vertices.Count);
        AssertNear(new Vector2(96f, -1f), vertices[6 * 4].Position);
        AssertNear(new Vector2(100f, 1f), vertices[(6 * 4) + 2].Position);
        // U is the quad's diagonal divided by the texture's width: a full quad of 16 by 2 gives
        // sqrt(260) / 16, about 1.008, and the last one of 4 by 2 gives sqrt(20) / 16, about 0.28.
        AssertNear(new Vector2(MathF.Sqrt(260f) / 16f, 1f), vertices[2].Uv);
        AssertNear(new Vector2(MathF.Sqrt(260f) / 16f, 0f), vertices[3].Uv);
        AssertNear(new Vector2(MathF.Sqrt(20f) / 16f, 1f), vertices[(6 * 4) + 2].Uv);

        line.lineTexture = null;
        Assert.Equal(UIDrawLine.WhiteWidth, line.mainTexture.Width);
        // The plain white texture takes over and its width sets the step: 25 quads over 100 pixels
        // are 4 pixels each.
        Assert.Equal(25 * 4, line.Vertices().Count);
    }

    [Fact]
    public void PointsByObject_AreTheTargetsPivots_InTheGraphicsSpace_AlsoUnderAScaledParent()
    {
        using var host = new TestHost();
        var canvas = UiCanvasOf("UI");
        var panel = Child(canvas.Rect, "panel");
        panel.LocalScale = new Vector3(2f, 2f, 1f);
        var line = Line(panel);
        line.Rect.OffsetFromAnchors = new Vector2(-20f, 5f);
        var a = Child(panel, "a");
        a.OffsetFromAnchors = new Vector2(30f, 40f);
        var b = Child(panel, "b");
        b.OffsetFromAnchors = new Vector2(-10f, 0f);
        line.AddConnectObject(a);
        line.AddConnectObject(b);

        var found = line.GetPointsByObject();

        // The result is the target's offset minus the line's own, (30,40) - (-20,5) = (50,35). The
        // parent's scale of 2 applies to both and must not show up in it.
        AssertNear(new Vector2(50f, 35f), found[0]);
        AssertNear(new Vector2(10f, -5f), found[1]);
        line.ResetConnectObject();
        Assert.Empty(line.GetPointsByObject());
    }

    [Fact]
    public void DrawList_ShowsTheQuads_OnlyOnceTheGraphicIsMarked()
    {
        using var host = new TestHost();
        var canvas = UiCanvasOf("UI");
        var line = Line(canvas.Rect);
        line.AddPoint(0, 0);
        line.AddPoint(100, 0);

        // Turned into a list at once, so it keeps the quads as they were before the points change.
        var first = canvas.BuildDrawList().Quads.Where(q => q.Source == line).ToList();
        line.AddPoint(100, 50);
        line.AddPoint(0, 50);
        line.isPair = true;
        // Neither adding points nor switching isPair marks the mesh, so the canvas still gives the
        // old single quad until InvalidateMesh is called.
        var unmarked = canvas.BuildDrawList().Quads.Count(q => q.Source == line);
        line.InvalidateMesh();
        var marked = canvas.BuildDrawList().Quads.Where(q => q.Source == line).ToList();

        var quad = Assert.Single(first);
        Assert.Same(line.mainTexture, quad.Texture);
        Assert.Equal(new Vector2(100f, 2f), quad.UpperRight - quad.LowerLeft);
        Assert.Equal(1, unmarked);
        Assert.Equal(2, marked.Count);
        // The second pair runs right to left, so its quad starts at the right: compare where the two quads lie.
        Assert.Equal(new Vector2(0f, 50f), LowestCorner(marked[1]) - LowestCorner(marked[0]));
    }

    /// <summary>
    /// Takes the smallest x and y over all four corners, so the answer does not depend on the
    /// direction in which the segment was drawn.
    /// </summary>
    private static Vector2 LowestCorner(UiQuad q) =>
        Vector2.Min(Vector2.Min(q.LowerLeft, q.UpperLeft), Vector2.Min(q.UpperRight, q.LowerRight));

    [Fact]
    public void RotatePointAroundPivot_TurnsAboutThePivot()
    {
        using var host = new TestHost();
        var line = Line(UiCanvasOf("UI").Rect);

        var turned = line.RotatePointAroundPivot(new Vector3(3f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(0f, 0f, 90f));

        // The offset from the pivot is (2,0); a quarter turn makes it (0,2), and adding the pivot
        // back gives (1,3).
        Assert.True(Vector3.Distance(new Vector3(1f, 3f, 0f), turned) < Eps, turned.ToString());
        // The distance from the origin to (6,8) is 10, so going 5 along it ends halfway, at (3,4).
        Assert.Equal(new Vector2(3f, 4f), line.CalculatePointByDistance(Vector2.Zero, new Vector2(6f, 8f), 5f));
    }

    /// <summary>
    /// The object is created with a UiRect as its placement, which is what Child relies on when it
    /// casts Placement.
    /// </summary>
    internal static UiCanvas UiCanvasOf(string name) => new SceneObject(name, owner => new UiRect(owner)).Add<UiCanvas>();

    internal static UiRect Child(UiRect parent, string name)
    {
        var child = (UiRect)new SceneObject(name, owner => new UiRect(owner)).Placement;
        // Position is taken relative to the new parent, and the zero offset then puts the child at
        // its anchors, so the offsets set by a test are exact.
        child.Reparent(parent, keepWorld: false);
        child.OffsetFromAnchors = Vector2.Zero;
        return child;
    }

    internal static UIDrawLine Line(UiRect parent) => Child(parent, "line").Owner.Add<UIDrawLine>();

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
}
