using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;

/// <summary>
/// The world map's cell arithmetic: the diamond transform between a cell and the world plane, the pick from a
/// screen point, and the smaller grids of the city test scene, the mini-map and the offline placement object.
/// Everything is single precision; conversions to a cell round halves to even and never clamp.
/// </summary>
public static class MapGrid
{
    /// <summary>The long component of one cell step (L).</summary>
    public const float Diamond_Length = 2.9185f;

    /// <summary>The short component of one cell step (S).</summary>
    public const float Diamond_Sin_L = 1.539915f;

    /// <summary>L² − S² as its own literal; recomputing it gives a slightly different float and moves cell edges.</summary>
    public const float Divisor = 6.146304f;

    /// <summary>The edge-scroll factor of the city drag and a big-map camera constant (0.8509, not 0.7071).</summary>
    public const float sin45 = 0.8509f;

    /// <summary>Half a square cell of the city test scene.</summary>
    public const float SquareHalf = 1.28f;

    /// <summary>One square cell of the city test scene.</summary>
    public const float SquareSize = 2.56f;

    /// <summary>The mini-map's rotation factor.</summary>
    public const float MiniMapCos45 = 0.7071f;

    /// <summary>The largest cell index on either axis.</summary>
    public const int MaxIndex = 699;

    /// <summary>The far length of the second cast against the ground collider alone.</summary>
    public const float GroundCastLength = 500f;

    private static readonly (float X, float Y)[] ViewCorners = [(0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f)];

    /// <summary>The world point of cell (x, y) on the plane z = 0.</summary>
    public static Vector3 CellToWorld(int x, int y) => CellToWorld(x, y, Diamond_Length, Diamond_Sin_L);

    /// <summary>The world point of cell (x, y) with grid factors of the caller's own (the debug and offline placements).</summary>
    public static Vector3 CellToWorld(int x, int y, float length, float sinL)
    {
        float fx = x, fy = y;
        return new Vector3((fy * length) - (fx * sinL), (fy * sinL) - (fx * length), 0f);
    }

    /// <summary>The cell under world point <paramref name="world"/> (z ignored); off the board gives indices outside 0 to 699.</summary>
    public static (int X, int Y) WorldToCell(Vector3 world)
    {
        float c = ((world.X * Diamond_Sin_L) + (world.Y * -Diamond_Length)) / Divisor;
        int x = Scalar.RoundToInt(c);
        // The unrounded c, not x: rounding first shifts y by a cell near the edges.
        int y = Scalar.RoundToInt((world.Y + (c * Diamond_Length)) / Diamond_Sin_L);
        return (x, y);
    }

    /// <summary>The square cell (i, j) of the city test scene; rows grow downwards, boundaries belong to the higher cell.</summary>
    public static (int I, int J) WorldToSquareCell(Vector3 world) =>
        (Scalar.FloorToInt((world.X + SquareHalf) / SquareSize), Scalar.FloorToInt((world.Y - SquareHalf) / -SquareSize));

    /// <summary>The centre of square cell (i, j).</summary>
    public static Vector3 SquareCellToWorld(int i, int j) => new(SquareSize * i, -SquareSize * j, 0f);

    /// <summary>The mini-map offset of cell (x, y) from the mini-map's reference point, with factors A and B.</summary>
    public static Vector3 CellToMiniMap(int x, int y, float factorA, float factorB) => CellToMiniMap((float)x, y, factorA, factorB);

    private static Vector3 CellToMiniMap(float fx, float fy, float factorA, float factorB)
    {
        float a = ((factorA * fy) - (factorB * fx)) * MiniMapCos45;
        float b = ((factorB * fy) - (factorA * fx)) * MiniMapCos45;
        return new Vector3(a + b, b - a, 0f);
    }

    /// <summary>
    /// The box on the mini-map around the ground (z = 0) that the camera on <paramref name="camera"/> sees: its lower
    /// corner and size, relative to the reference point, with factors A and B. Empty without a camera or when a corner of
    /// the view misses the ground.
    /// </summary>
    public static Rect MiniMapView(Placement camera, float factorA, float factorB)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.Owner.Get<ViewCamera>() is { } view ? MiniMapView(view, factorA, factorB) : default;
    }

    /// <inheritdoc cref="MiniMapView(Placement, float, float)"/>
    public static Rect MiniMapView(ViewCamera camera, float factorA, float factorB)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var (vx, vy) in ViewCorners)
        {
            var ray = camera.ViewportRay(vx, vy);
            // A corner at or above the horizon sees no ground.
            if (ray.Direction.Z * ray.Origin.Z >= 0f)
            {
                return default;
            }

            var ground = ray.GetPoint(-ray.Origin.Z / ray.Direction.Z);
            // The cell's coordinates unrounded: the box is finer than a cell.
            float c = ((ground.X * Diamond_Sin_L) + (ground.Y * -Diamond_Length)) / Divisor;
            var at = CellToMiniMap(c, (ground.Y + (c * Diamond_Length)) / Diamond_Sin_L, factorA, factorB);
            min = Vector2.Min(min, new Vector2(at.X, at.Y));
            max = Vector2.Max(max, new Vector2(at.X, at.Y));
        }

        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The cell under a mini-map point already made relative to the reference point, clamped to the board.</summary>
    public static (int X, int Y) MiniMapToCell(Vector3 relative, float factorA, float factorB)
    {
        float d = relative.X * MiniMapCos45;
        float e = relative.Y * MiniMapCos45;
        float f = d + e;
        float c = ((factorB * (d - e)) - (factorA * f)) / ((factorA * factorA) - (factorB * factorB));
        int x = Scalar.RoundToInt(c);
        int y = Scalar.RoundToInt((f + (factorA * c)) / factorB);
        return (Math.Clamp(x, 0, MaxIndex), Math.Clamp(y, 0, MaxIndex));
    }

    /// <summary>The short component of the offline placement object: length · sin(angle / 180), the sine in radians.</summary>
    public static float OfflineSinL(float length, float angle) => length * MathF.Sin(angle / 180f);

    /// <summary>
    /// Turns a screen point into what it touches: a cell of the ground collider <paramref name="ground"/>, another
    /// object's collider, or nothing.
    /// </summary>
    public static MapPick Pick(ViewCamera camera, Vector2 screen, CollisionShape? ground)
    {
        var ray = camera.ScreenRay(screen);
        if (!Physics.CastRay(ray, out var hit))
        {
            return MapPick.None;
        }

        if (ground is null || hit.Shape != ground)
        {
            return MapPick.OnObject(hit);
        }

        if (!ground.CastRay(ray, GroundCastLength, out var groundHit))
        {
            return MapPick.None;
        }

        var (x, y) = WorldToCell(groundHit.Point);
        return MapPick.OnCell(groundHit, x, y);
    }

    /// <summary>The world point under a screen point: the first collider hit, then that collider alone within 500 units.</summary>
    public static bool PickWorldPoint(ViewCamera camera, Vector2 screen, out Vector3 point)
    {
        var ray = camera.ScreenRay(screen);
        point = default;
        if (!Physics.CastRay(ray, out var hit) || !hit.Shape.CastRay(ray, GroundCastLength, out var second))
        {
            return false;
        }

        point = second.Point;
        return true;
    }
}

/// <summary>What a screen point touches on the map.</summary>
public readonly record struct MapPick
{
    /// <summary>Nothing was hit.</summary>
    public static MapPick None => default;

    /// <summary>The kind of pick.</summary>
    public MapPickKind Kind { get; private init; }

    /// <summary>The hit (the second cast's for a cell).</summary>
    public RayHit Hit { get; private init; }

    /// <summary>The cell's x index for a ground pick.</summary>
    public int X { get; private init; }

    /// <summary>The cell's y index for a ground pick.</summary>
    public int Y { get; private init; }

    /// <summary>A pick on the ground at cell (x, y).</summary>
    public static MapPick OnCell(RayHit hit, int x, int y) => new() { Kind = MapPickKind.Cell, Hit = hit, X = x, Y = y };

    /// <summary>A pick on another collider.</summary>
    public static MapPick OnObject(RayHit hit) => new() { Kind = MapPickKind.Object, Hit = hit };
}

/// <summary>The kinds of <see cref="MapPick"/>.</summary>
public enum MapPickKind
{
    /// <summary>Nothing was hit.</summary>
    None,

    /// <summary>The ground collider, at a cell.</summary>
    Cell,

    /// <summary>Another collider.</summary>
    Object,
}
