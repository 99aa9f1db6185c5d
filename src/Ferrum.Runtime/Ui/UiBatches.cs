using System.Numerics;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Ui;

/// <summary>One corner of a batched quad in window pixels (top-left origin, y down), with its uv and colour.</summary>
/// <param name="Position">Where, in window pixels.</param>
/// <param name="Uv">The texture coordinate (v from the texture's bottom row).</param>
/// <param name="Colour">The colour.</param>
public readonly record struct UiBatchVertex(Vector2 Position, Vector2 Uv, Rgba Colour);

/// <summary>A run of quads that share a texture and a clip: <see cref="QuadCount"/> quads from <see cref="FirstVertex"/>, four corners each.</summary>
/// <param name="Texture">The texture (an image texture or a render target), or null for plain colour.</param>
/// <param name="Clip">The scissor rect in window pixels (top-left origin), or null.</param>
/// <param name="FirstVertex">The first corner in <see cref="UiBatches.Vertices"/>.</param>
/// <param name="QuadCount">How many quads.</param>
public readonly record struct UiBatch(object? Texture, Rect? Clip, int FirstVertex, int QuadCount);

/// <summary>
/// The draw lists of a frame turned into vertex runs for a window: quads keep their order, and a run breaks where
/// the texture or the clip changes. The runtime's bottom-left origin becomes the window's top-left here; each
/// quad's corners come upper-left, lower-left, lower-right, upper-right (counter-clockwise on the window).
/// </summary>
/// <remarks>Pure code, reused from frame to frame. Not thread-safe.</remarks>
public sealed class UiBatches
{
    private readonly List<UiBatchVertex> vertices = [];
    private readonly List<UiBatch> batches = [];
    private readonly List<UiLabel> drawnLabels = [];
    private readonly HashSet<UiLabel> seenLabels = [];

    /// <summary>The corners of every quad, four per quad, in draw order.</summary>
    public IReadOnlyList<UiBatchVertex> Vertices => vertices;

    /// <summary>The runs in draw order.</summary>
    public IReadOnlyList<UiBatch> Batches => batches;

    /// <summary>The labels with a glyph drawn, in the order of their first drawn glyph; a glyph that its clip hides entirely does not count.</summary>
    public IReadOnlyList<UiLabel> DrawnLabels => drawnLabels;

    /// <summary>Empties the runs for a new frame.</summary>
    public void Clear()
    {
        vertices.Clear();
        batches.Clear();
        drawnLabels.Clear();
        seenLabels.Clear();
    }

    /// <summary>Adds the quads of <paramref name="list"/>, drawn on a window <paramref name="windowHeight"/> pixels high, after those already added.</summary>
    public void Add(UiDrawList list, float windowHeight)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var quad in list.Quads)
        {
            if (quad.Label is { } label && Shows(quad) && seenLabels.Add(label))
            {
                drawnLabels.Add(label);
            }

            Rect? clip = quad.Clip is { } c ? new Rect(c.X, windowHeight - c.Y - c.Height, c.Width, c.Height) : null;
            if (batches.Count > 0 && ReferenceEquals(batches[^1].Texture, quad.Texture) && batches[^1].Clip == clip)
            {
                batches[^1] = batches[^1] with { QuadCount = batches[^1].QuadCount + 1 };
            }
            else
            {
                batches.Add(new UiBatch(quad.Texture, clip, vertices.Count, 1));
            }

            var uv = quad.Uv;
            vertices.Add(new UiBatchVertex(Flip(quad.UpperLeft, windowHeight), new Vector2(uv.X, uv.Y + uv.Height), quad.Colour));
            vertices.Add(new UiBatchVertex(Flip(quad.LowerLeft, windowHeight), new Vector2(uv.X, uv.Y), quad.Colour));
            vertices.Add(new UiBatchVertex(Flip(quad.LowerRight, windowHeight), new Vector2(uv.X + uv.Width, uv.Y), quad.Colour));
            vertices.Add(new UiBatchVertex(Flip(quad.UpperRight, windowHeight), new Vector2(uv.X + uv.Width, uv.Y + uv.Height), quad.Colour));
        }
    }

    /// <summary>Adds the draw lists of the current host's canvases that sort on their own, in draw order: sorting layer, then order, overlays over camera canvases.</summary>
    public void AddCanvases(float windowHeight)
    {
        var canvases = UiWorld.For(RuntimeHost.Required).Canvases
            .Where(static c => c.IsSortRoot && c.Owner.IsActiveInTree)
            .OrderBy(static c => UiSortLayers.IndexOf(c.SortLayer))
            .ThenBy(static c => c.SortOrder)
            .ThenBy(static c => c.Mode == CanvasMode.Overlay || c.Camera is null ? float.PositiveInfinity : c.Camera.Order)
            .ToList();
        foreach (var canvas in canvases)
        {
            Add(canvas.BuildDrawList(), windowHeight);
        }
    }

    private static Vector2 Flip(Vector2 p, float height) => new(p.X, height - p.Y);

    private static bool Shows(UiQuad quad)
    {
        if (quad.Clip is not { } clip)
        {
            return true;
        }

        var min = Vector2.Min(Vector2.Min(quad.LowerLeft, quad.UpperLeft), Vector2.Min(quad.UpperRight, quad.LowerRight));
        var max = Vector2.Max(Vector2.Max(quad.LowerLeft, quad.UpperLeft), Vector2.Max(quad.UpperRight, quad.LowerRight));
        return min.X < clip.X + clip.Width && max.X > clip.X && min.Y < clip.Y + clip.Height && max.Y > clip.Y;
    }
}
