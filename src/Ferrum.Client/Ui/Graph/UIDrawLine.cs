using System.Numerics;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Ui;

namespace Ferrum.Client.Ui.Graph;

/// <summary>
/// A UI graphic that draws straight segments as textured quads: through <see cref="points"/> in its own space, or
/// through the current positions of <see cref="targetTransforms"/>.
/// </summary>
/// <remarks>
/// Main thread only. No editing operation asks for a rebuild: a caller that changes the points, the targets or a
/// setting calls <see cref="UiMeshGraphic.InvalidateMesh"/>, and the new mesh shows from the next draw.
/// </remarks>
public sealed class UIDrawLine : UiMeshGraphic
{
    /// <summary>The width of the plain white texture drawn when <see cref="lineTexture"/> is absent.</summary>
    internal const int WhiteWidth = 4;

    private const float Pi = 3.1415927f;

    /// <summary>The texture of the line; the plain white texture when absent.</summary>
    public ImageTexture? lineTexture;

    /// <summary>The points in the graphic's local space.</summary>
    public List<Vector2> points = [];

    /// <summary>The width of the line in local units.</summary>
    public float lineThickness = 2f;

    /// <summary>Repeat the texture along each segment instead of stretching it.</summary>
    public bool isTiled;

    /// <summary>Take the points from <see cref="targetTransforms"/> instead of <see cref="points"/>.</summary>
    public bool isConnectObject;

    /// <summary>The objects to connect, in order.</summary>
    public List<UiRect> targetTransforms = [];

    /// <summary>Every two consecutive points form one separate segment (0–1, 2–3, ...) instead of one polyline.</summary>
    public bool isPair;

    private Vector2 uvTopLeft = new(0f, 0f);
    private Vector2 uvBottomLeft = new(0f, 1f);
    private Vector2 uvTopCenter = new(0.5f, 0f);
    private Vector2 uvBottomCenter = new(0.5f, 1f);
    private Vector2 uvTopRight = new(1f, 0f);
    private Vector2 uvBottomRight = new(1f, 1f);

    private readonly List<UiVertex> vertices = [];
    private readonly List<Vector2> pair = new(2);
    private readonly List<Vector2> dense = [];
    private ImageTexture? white;

    /// <summary>The texture drawn: <see cref="lineTexture"/>, or the plain white one.</summary>
    public ImageTexture mainTexture => lineTexture ?? (white ??= WhiteTexture(WhiteWidth));

    /// <summary>Appends the point (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void AddPoint(int x, int y) => points.Add(new Vector2(x, y));

    /// <summary>Appends <paramref name="point"/>.</summary>
    public void AddPoint(Vector2 point) => points.Add(point);

    /// <summary>Empties <see cref="points"/>.</summary>
    public void ResetPoints() => points.Clear();

    /// <summary>Appends <paramref name="target"/> to <see cref="targetTransforms"/>.</summary>
    public void AddConnectObject(UiRect target) => targetTransforms.Add(target);

    /// <summary>Empties <see cref="targetTransforms"/>.</summary>
    public void ResetConnectObject() => targetTransforms.Clear();

    /// <summary>The pivot positions of <see cref="targetTransforms"/> in this graphic's space, as a new list.</summary>
    public List<Vector2> GetPointsByObject()
    {
        var own = Rect;
        var pivot = new Vector3(own.Pivot, 0f);
        var result = new List<Vector2>(targetTransforms.Count);
        foreach (var target in targetTransforms)
        {
            // Our pivot fractions taken as a local point: at unit scale the offset cancels and the target's pivot is left.
            var local = own.WorldToLocal(target.LocalToWorld(pivot));
            result.Add(new Vector2(local.X - pivot.X, local.Y - pivot.Y));
        }

        return result;
    }

    /// <summary>Adds to <paramref name="vh"/> four vertices (corners 1 to 4) for each segment of the polyline <paramref name="line"/>.</summary>
    public void GenLine(List<Vector2> line, List<UiVertex> vh)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(vh);
        float tile = mainTexture.Width;
        if (isTiled && line.Count > 1)
        {
            dense.Clear();
            dense.Add(line[0]);
            for (int i = 1; i < line.Count; i++)
            {
                AppendPointsPerDistance(line[i - 1], line[i], tile, dense);
                dense.Add(line[i]);
            }

            line = dense;
        }

        float h = lineThickness * 0.5f;
        for (int i = 1; i < line.Count; i++)
        {
            var a = line[i - 1];
            var b = line[i];
            float angle = MathF.Atan2(b.Y - a.Y, b.X - a.X) * 180f / Pi;
            var rotation = new Vector3(0f, 0f, angle);
            var v1 = Flat(RotatePointAroundPivot(new Vector3(a.X, a.Y - h, 0f), new Vector3(a, 0f), rotation));
            var v2 = Flat(RotatePointAroundPivot(new Vector3(a.X, a.Y + h, 0f), new Vector3(a, 0f), rotation));
            var v3 = Flat(RotatePointAroundPivot(new Vector3(b.X, b.Y + h, 0f), new Vector3(b, 0f), rotation));
            var v4 = Flat(RotatePointAroundPivot(new Vector3(b.X, b.Y - h, 0f), new Vector3(b, 0f), rotation));
            Vector2 uv3 = uvBottomRight, uv4 = uvTopRight;
            if (isTiled)
            {
                // The repeat count runs along the quad's diagonal, as the line always has.
                float across = Vector2.Distance(v1, v3) / tile;
                uv3 = new Vector2(across, 1f);
                uv4 = new Vector2(across, 0f);
            }

            vh.Add(Vertex(v1, uvTopLeft));
            vh.Add(Vertex(v2, uvBottomLeft));
            vh.Add(Vertex(v3, uv3));
            vh.Add(Vertex(v4, uv4));
        }
    }

    /// <summary>The points at distances <paramref name="distance"/>, 2 × <paramref name="distance"/>, ... from <paramref name="start"/> toward <paramref name="end"/>, short of it.</summary>
    public List<Vector2> AddPointsPerDistance(Vector2 start, Vector2 end, float distance)
    {
        var result = new List<Vector2>();
        AppendPointsPerDistance(start, end, distance, result);
        return result;
    }

    /// <summary><paramref name="start"/> moved <paramref name="distance"/> toward <paramref name="end"/>.</summary>
    public Vector2 CalculatePointByDistance(Vector2 start, Vector2 end, float distance)
    {
        var along = end - start;
        float length = along.Length();
        return length > 1e-5f ? start + (along / length * distance) : start;
    }

    /// <summary><paramref name="point"/> turned about <paramref name="pivot"/> by the Euler angles <paramref name="angles"/> in degrees.</summary>
    public Vector3 RotatePointAroundPivot(Vector3 point, Vector3 pivot, Vector3 angles) =>
        pivot + Vector3.Transform(point - pivot, Rotations.FromEuler(angles));

    private void AppendPointsPerDistance(Vector2 start, Vector2 end, float distance, List<Vector2> into)
    {
        if (!(distance > 0f))
        {
            return;
        }

        int n = (int)MathF.Ceiling(Vector2.Distance(start, end) / distance);
        var previous = start;
        for (int k = 1; k < n; k++)
        {
            previous = CalculatePointByDistance(previous, end, distance);
            into.Add(previous);
        }
    }

    /// <summary>The vertices the mesh is made of, four per quad, as the next rebuild would make them.</summary>
    internal List<UiVertex> Vertices()
    {
        vertices.Clear();
        var line = isConnectObject ? GetPointsByObject() : points;
        if (!isPair)
        {
            GenLine(line, vertices);
            return vertices;
        }

        for (int k = 0; (2 * k) + 1 < line.Count; k++)
        {
            pair.Clear();
            pair.Add(line[2 * k]);
            pair.Add(line[(2 * k) + 1]);
            GenLine(pair, vertices);
        }

        return vertices;
    }

    /// <inheritdoc/>
    protected override void FillMesh(UiMeshSink sink)
    {
        TextureOverride = mainTexture;
        var made = Vertices();
        for (int i = 0; i + 3 < made.Count; i += 4)
        {
            // The base graphic tints by Colour as it draws, so the sink gets untinted corners.
            sink.AddQuad(Untinted(made[i]), Untinted(made[i + 1]), Untinted(made[i + 2]), Untinted(made[i + 3]));
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static UiVertex Untinted(UiVertex v) => v with { Colour = Rgba.White };

    private UiVertex Vertex(Vector2 position, Vector2 uv) => UiVertex.Default with { Position = position, Colour = Colour, Uv = uv };
}
