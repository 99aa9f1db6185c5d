using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Ferrum.Runtime.Ui;

/// <summary>
/// One textured quad of a draw list: the texture (an image texture or a render target, null for plain colour),
/// the part of it drawn, the colour, the four corners in screen pixels (lower-left, upper-left, upper-right,
/// lower-right) and the clip rect in screen pixels, or null.
/// </summary>
/// <param name="Texture">The texture, or null.</param>
/// <param name="Uv">The part of the texture, as fractions.</param>
/// <param name="Colour">The colour, with the groups' alpha applied.</param>
/// <param name="LowerLeft">The lower-left corner.</param>
/// <param name="UpperLeft">The upper-left corner.</param>
/// <param name="UpperRight">The upper-right corner.</param>
/// <param name="LowerRight">The lower-right corner.</param>
/// <param name="Clip">The clip rect, or null.</param>
/// <param name="Source">The graphic that made the quad.</param>
/// <param name="IsGlyph">Whether the quad is a glyph of a label.</param>
public readonly record struct UiQuad(object? Texture, Rect Uv, Rgba Colour, Vector2 LowerLeft, Vector2 UpperLeft, Vector2 UpperRight, Vector2 LowerRight, Rect? Clip, UiGraphic Source, bool IsGlyph)
{
    /// <summary>The label a glyph quad belongs to, or null for other quads.</summary>
    public UiLabel? Label => IsGlyph ? Source as UiLabel : null;
}

/// <summary>What a canvas draws, in draw order (later quads on top).</summary>
public sealed class UiDrawList
{
    private readonly List<UiQuad> quads = [];

    /// <summary>An empty list, for <see cref="UiCanvas.BuildDrawList(UiDrawList)"/> to fill.</summary>
    public UiDrawList()
    {
        Sink = new UiQuadSink(quads);
    }

    /// <summary>The quads in draw order.</summary>
    public IReadOnlyList<UiQuad> Quads => quads;

    internal UiQuadSink Sink { get; }

    internal void Clear() => quads.Clear();

    /// <summary>How many quads are glyphs.</summary>
    public int GlyphCount => Quads.Count(static q => q.IsGlyph);
}

/// <summary>Where a graphic adds its quads, given in its rect's own space; the sink turns them into screen pixels and applies the groups and clips.</summary>
public sealed class UiQuadSink
{
    private readonly List<UiQuad> quads;
    private UiVisual current;

    internal UiQuadSink(List<UiQuad> quads)
    {
        this.quads = quads;
    }

    /// <summary>Adds a quad over <paramref name="local"/> (in the rect's space) showing <paramref name="uv"/> of <paramref name="texture"/>.</summary>
    public void Add(object? texture, Rect local, Rect uv, Rgba colour, bool isGlyph = false)
    {
        var matrix = current.Graphic.Rect.WorldMatrix;
        var colourWithAlpha = colour with { A = colour.A * current.Alpha };
        quads.Add(new UiQuad(
            texture,
            uv,
            colourWithAlpha,
            current.ToScreen(Vector3.Transform(new Vector3(local.X, local.Y, 0f), matrix)),
            current.ToScreen(Vector3.Transform(new Vector3(local.X, local.Y + local.Height, 0f), matrix)),
            current.ToScreen(Vector3.Transform(new Vector3(local.X + local.Width, local.Y + local.Height, 0f), matrix)),
            current.ToScreen(Vector3.Transform(new Vector3(local.X + local.Width, local.Y, 0f), matrix)),
            current.Clip,
            current.Graphic,
            isGlyph));
    }

    /// <summary>Adds a quad by its four corners in the rect's space (lower-left, upper-left, upper-right, lower-right), for rotated quads.</summary>
    public void AddCorners(object? texture, Rect uv, Rgba colour, Vector2 lowerLeft, Vector2 upperLeft, Vector2 upperRight, Vector2 lowerRight)
    {
        var matrix = current.Graphic.Rect.WorldMatrix;
        quads.Add(new UiQuad(
            texture,
            uv,
            colour with { A = colour.A * current.Alpha },
            current.ToScreen(Vector3.Transform(new Vector3(lowerLeft, 0f), matrix)),
            current.ToScreen(Vector3.Transform(new Vector3(upperLeft, 0f), matrix)),
            current.ToScreen(Vector3.Transform(new Vector3(upperRight, 0f), matrix)),
            current.ToScreen(Vector3.Transform(new Vector3(lowerRight, 0f), matrix)),
            current.Clip,
            current.Graphic,
            false));
    }

    internal void Draw(UiVisual visual)
    {
        current = visual;
        visual.Graphic.AddQuads(this);
    }
}

/// <summary>A graphic of a canvas with what its groups and clips make of it.</summary>
internal readonly record struct UiVisual(UiGraphic Graphic, float Alpha, bool BlocksHits, bool AcceptsInput, Rect? Clip, ViewCamera? Camera)
{
    public Vector2 ToScreen(Vector3 world) =>
        Camera is null ? new Vector2(world.X, world.Y) : ToVector2(Camera.WorldToScreen(world));

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}

/// <summary>Walks a canvas's tree in draw order: depth first, siblings in order, canvases that sort on their own left out.</summary>
internal static class UiTree
{
    public static void Collect(UiCanvas canvas, List<UiVisual> into)
    {
        into.Clear();
        var basis = canvas.Outermost;
        var camera = basis.Mode == CanvasMode.Overlay ? null : basis.Camera ?? ViewCamera.Main;
        Walk(canvas.Owner, canvas, new State(1f, true, true, null), camera, into);
    }

    private static void Walk(SceneObject obj, UiCanvas root, State state, ViewCamera? camera, List<UiVisual> into)
    {
        if (!obj.IsActiveInTree)
        {
            return;
        }

        // A copy's rects take their places lazily; nothing is drawn or hit where its template left it.
        if (obj.Placement is UiRect placed)
        {
            placed.EnsureLaidOut();
        }

        // Index loops over the read-only lists: a foreach would box an enumerator per object, every frame.
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiCanvas inner when !ReferenceEquals(inner, root) && inner.Enabled && inner.IsSortRoot:
                    return;
                case UiGroup { Enabled: true } group:
                    state = group.IgnoreOuterGroups
                        ? new State(group.Alpha, group.BlocksHits, group.AcceptsInput, state.Clip)
                        : new State(state.Alpha * group.Alpha, state.BlocksHits && group.BlocksHits, state.AcceptsInput && group.AcceptsInput, state.Clip);
                    break;
            }
        }

        for (int i = 0; i < components.Count; i++)
        {
            // Layouts resolve before what is below them is drawn or hit.
            if (components[i] is UiLayoutGroup { Enabled: true } layout)
            {
                layout.Apply();
            }
        }

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiRectClip { Enabled: true } && obj.Placement is UiRect rect)
            {
                var bounds = ScreenBounds(rect, camera);
                state = state with { Clip = state.Clip is { } outer ? Intersect(outer, bounds) : bounds };
            }
        }

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic { Enabled: true } graphic && obj.Placement is UiRect)
            {
                into.Add(new UiVisual(graphic, state.Alpha, state.BlocksHits, state.AcceptsInput, state.Clip, camera));
            }
        }

        var children = obj.Placement.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i].Owner, root, state, camera, into);
        }
    }

    private static Rect ScreenBounds(UiRect rect, ViewCamera? camera)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.WorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = camera is null ? new Vector2(corner.X, corner.Y) : new Vector2(camera.WorldToScreen(corner).X, camera.WorldToScreen(corner).Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return Rect.FromMinMax(min, max);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }

    private readonly record struct State(float Alpha, bool BlocksHits, bool AcceptsInput, Rect? Clip);
}
