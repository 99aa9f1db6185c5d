using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Physics;

/// <summary>
/// The ray queries' broadphase: the registered shapes filed under the cells of a uniform grid that their world
/// bounds cover, so that a short ray looks only at the shapes near its path.
/// </summary>
/// <remarks>
/// Filing is lazy. The placements from each registered shape up carry this grid as their watcher: a move, a
/// scale or a new parent queues the placement, a changed shape value queues the shape, and the next query
/// refiles every shape below what was queued. Shapes too large for a few cells, or with bounds that are not
/// finite, are candidates of every query. A path that would cover too many cells answers no candidates, and
/// the caller scans every shape instead.
/// </remarks>
internal sealed class ShapeGrid(PhysicsWorld world) : IPoseWatcher
{
    /// <summary>The edge of a cell in world units: about two battle models side by side.</summary>
    public const float CellSize = 2f;

    private const int MaxCellsPerShape = 64;
    // A cell under a marching army fills and empties over and over: a list sized for a crowd from the start does
    // not grow again each time it is reused.
    private const int CellListCapacity = 16;
    private const int Bias = 1 << 20;

    private readonly Dictionary<long, List<CollisionShape>> cells = [];
    private readonly Stack<List<CollisionShape>> spareLists = [];
    private readonly List<CollisionShape> oversize = [];
    private readonly List<Placement> moved = [];
    private readonly List<CollisionShape> queued = [];
    private int mark;

    /// <summary>Starts watching a shape that has just registered.</summary>
    public void Track(CollisionShape shape)
    {
        for (var p = shape.Owner.Placement; p is not null && !ReferenceEquals(p.poseWatcher, this); p = p.Parent)
        {
            p.poseWatcher = this;
        }

        Queue(shape);
    }

    /// <summary>Takes out a shape that no longer counts.</summary>
    public void Untrack(CollisionShape shape) => Unfile(shape);

    /// <summary>Refiles a shape at the next query: one of its values changed.</summary>
    public void Queue(CollisionShape shape)
    {
        if (!shape.gridQueued)
        {
            shape.gridQueued = true;
            queued.Add(shape);
        }
    }

    public void ParentChanged(Placement placement) => world.BodiesMoved();

    public void PoseChanged(Placement placement)
    {
        if (!placement.poseQueued)
        {
            placement.poseQueued = true;
            moved.Add(placement);
        }
    }

    /// <summary>
    /// Every shape whose bounds the ray's first <paramref name="length"/> units could touch, once each and in no
    /// set order, into <paramref name="into"/>; false (and nothing) when the path is too long to be worth it.
    /// </summary>
    public bool Gather(Ray ray, float length, int shapeCount, List<CollisionShape> into)
    {
        if (!Start(ray, length, shapeCount, into, out var walk))
        {
            return false;
        }

        while (!walk.Done)
        {
            if (!Next(ref walk, into))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Begins a walk along a ray's path, nearest piece first; false (and nothing) when the path is too long to be
    /// worth it. <paramref name="into"/> gets the shapes that every query looks at.
    /// </summary>
    [MethodImpl(HotPath.Options)]
    public bool Start(Ray ray, float length, int shapeCount, List<CollisionShape> into, out Walk walk)
    {
        into.Clear();
        Refresh();
        walk = default;
        // A little past the length, so that rounding in the exact tests never finds a shape left out here.
        float reach = (length * (1f + 1e-5f)) + 1e-5f;
        // Past about one cell look-up for every two shapes, scanning them all is cheaper.
        int budget = Math.Max(27, shapeCount / 2);
        if (!float.IsFinite(reach) || reach / CellSize > budget)
        {
            return false;
        }

        mark++;
        foreach (var shape in oversize)
        {
            shape.gridMark = mark;
            into.Add(shape);
        }

        // The path in pieces of a cell's length, each with the cells of its box, so that a long slanted ray costs
        // its length rather than its box's volume, and a query can stop at the first piece past its nearest hit.
        int pieces = Math.Max(1, (int)MathF.Ceiling(reach / CellSize));
        var end = ray.Origin + (ray.Direction * reach);
        walk = new Walk(ray, end, pieces, budget);
        return true;
    }

    /// <summary>
    /// Adds the shapes of the walk's next piece that are not in yet; false (and nothing) when the path turned out
    /// too long to be worth it. After it, every shape the ray could touch up to <see cref="Walk.Covered"/> is in.
    /// </summary>
    [MethodImpl(HotPath.Options)]
    public bool Next(ref Walk walk, List<CollisionShape> into)
    {
        int k = ++walk.Piece;
        var to = k == walk.Pieces ? walk.End : walk.Ray.Origin + (walk.Ray.Direction * (k * CellSize));
        if (!GatherPiece(walk.From, to, ref walk.Budget, into))
        {
            into.Clear();
            return false;
        }

        walk.From = to;
        return true;
    }

    /// <summary>Where a walk along a ray's path stands.</summary>
    public struct Walk(Ray ray, Vector3 end, int pieces, int budget)
    {
        public readonly Ray Ray = ray;
        public readonly Vector3 End = end;
        public readonly int Pieces = pieces;
        public int Piece;
        public int Budget = budget;
        public Vector3 From = ray.Origin;

        public readonly bool Done => Piece >= Pieces;

        /// <summary>
        /// How far along the ray every shape it could touch has been gathered: a whole piece short of the pieces
        /// taken, far more than any rounding, and nothing before the first. A hit nearer than this is the nearest.
        /// </summary>
        public readonly float Covered => Done ? float.PositiveInfinity : (Piece - 1) * CellSize;
    }

    /// <summary>Adds the unmarked shapes of the cells around one piece of a path; false when it is not finite or over the budget.</summary>
    [MethodImpl(HotPath.Options)]
    private bool GatherPiece(Vector3 from, Vector3 to, ref int budget, List<CollisionShape> into)
    {
        if (!Around(from, to, out var lo, out var hi))
        {
            return false;
        }

        budget -= (int)Math.Min(Cells(lo, hi), int.MaxValue);
        if (budget < 0)
        {
            return false;
        }

        for (int x = lo.X; x <= hi.X; x++)
        {
            for (int y = lo.Y; y <= hi.Y; y++)
            {
                for (int z = lo.Z; z <= hi.Z; z++)
                {
                    if (!cells.TryGetValue(Key(x, y, z), out var list))
                    {
                        continue;
                    }

                    foreach (var shape in list)
                    {
                        if (shape.gridMark != mark)
                        {
                            shape.gridMark = mark;
                            into.Add(shape);
                        }
                    }
                }
            }
        }

        return true;
    }

    /// <summary>Refiles the shapes below every queued placement, and every queued shape.</summary>
    [MethodImpl(HotPath.Options)]
    private void Refresh()
    {
        for (int i = 0; i < moved.Count; i++)
        {
            var p = moved[i];
            p.poseQueued = false;
            Collect(p);
        }

        moved.Clear();
        foreach (var shape in queued)
        {
            shape.gridQueued = false;
            if (shape.sequence >= 0 && ReferenceEquals(shape.world, world))
            {
                File(shape);
            }
            else
            {
                Unfile(shape);
            }
        }

        queued.Clear();
    }

    /// <summary>Queues the shapes on and below <paramref name="p"/>; stops watching where none is left.</summary>
    [MethodImpl(HotPath.Options)]
    private bool Collect(Placement p)
    {
        bool holds = false;
        foreach (var c in p.Owner.components)
        {
            if (c.isCollisionShape && Unsafe.As<CollisionShape>(c) is { sequence: >= 0 } shape && ReferenceEquals(shape.world, world))
            {
                Queue(shape);
                holds = true;
            }
        }

        foreach (var child in p.children)
        {
            if (ReferenceEquals(child.poseWatcher, this) && Collect(child))
            {
                holds = true;
            }
        }

        if (!holds)
        {
            p.poseWatcher = null;
        }

        return holds;
    }

    [MethodImpl(HotPath.Options)]
    private void File(CollisionShape shape)
    {
        shape.Sync();
        var bounds = shape.bounds;
        if (!CellRange(bounds.Min, bounds.Max, out var lo, out var hi)
            || Cells(lo, hi) > MaxCellsPerShape)
        {
            if (shape.gridSlot != GridSlot.Oversize)
            {
                Unfile(shape);
                shape.gridSlot = GridSlot.Oversize;
                oversize.Add(shape);
            }

            return;
        }

        if (shape.gridSlot == GridSlot.Cells && shape.gridLo == lo && shape.gridHi == hi)
        {
            return;
        }

        Unfile(shape);
        shape.gridSlot = GridSlot.Cells;
        shape.gridLo = lo;
        shape.gridHi = hi;
        Link(shape, add: true);
    }

    private void Unfile(CollisionShape shape)
    {
        if (shape.gridSlot == GridSlot.Oversize)
        {
            TakeOut(oversize, shape);
        }
        else if (shape.gridSlot == GridSlot.Cells)
        {
            Link(shape, add: false);
        }

        shape.gridSlot = GridSlot.None;
    }

    /// <summary>Adds the shape to (or takes it from) the cells of its filed range.</summary>
    [MethodImpl(HotPath.Options)]
    private void Link(CollisionShape shape, bool add)
    {
        (int X, int Y, int Z) lo = shape.gridLo, hi = shape.gridHi;
        for (int x = lo.X; x <= hi.X; x++)
        {
            for (int y = lo.Y; y <= hi.Y; y++)
            {
                for (int z = lo.Z; z <= hi.Z; z++)
                {
                    long key = Key(x, y, z);
                    if (add)
                    {
                        if (!cells.TryGetValue(key, out var list))
                        {
                            list = spareLists.Count > 0 ? spareLists.Pop() : new List<CollisionShape>(CellListCapacity);
                            cells[key] = list;
                        }

                        list.Add(shape);
                    }
                    else if (cells.TryGetValue(key, out var list))
                    {
                        TakeOut(list, shape);
                        if (list.Count == 0)
                        {
                            cells.Remove(key);
                            spareLists.Push(list);
                        }
                    }
                }
            }
        }
    }

    // The lists are in no set order (queries break ties by registration), so the last entry fills the gap instead
    // of the tail moving down: a crowded cell loses a marching soldier every frame.
    [MethodImpl(HotPath.Options)]
    private static void TakeOut(List<CollisionShape> list, CollisionShape shape)
    {
        int i = list.IndexOf(shape);
        if (i < 0)
        {
            return;
        }

        int last = list.Count - 1;
        list[i] = list[last];
        list.RemoveAt(last);
    }

    /// <summary>The cells round a piece of path from <paramref name="from"/> to <paramref name="to"/>, wider than any rounding of the slab test.</summary>
    [MethodImpl(HotPath.Options)]
    private static bool Around(Vector3 from, Vector3 to, out (int X, int Y, int Z) lo, out (int X, int Y, int Z) hi)
    {
        lo = hi = default;
        if (!Finite(from) || !Finite(to))
        {
            return false;
        }

        var abs = Vector3.Max(Vector3.Abs(from), Vector3.Abs(to));
        float margin = 1e-4f * (1f + MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z)));
        return CellRange(Vector3.Min(from, to) - new Vector3(margin), Vector3.Max(from, to) + new Vector3(margin), out lo, out hi);
    }

    private static long Cells((int X, int Y, int Z) lo, (int X, int Y, int Z) hi) => (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);

    /// <summary>The cells a world box covers; false for a box that is not finite or lies beyond the grid.</summary>
    [MethodImpl(HotPath.Options)]
    private static bool CellRange(Vector3 min, Vector3 max, out (int X, int Y, int Z) lo, out (int X, int Y, int Z) hi)
    {
        lo = hi = default;
        if (!Finite(min) || !Finite(max))
        {
            return false;
        }

        var a = Floor(min / CellSize);
        var b = Floor(max / CellSize);
        const float Edge = Bias - 1;
        if (a.X < -Edge || a.Y < -Edge || a.Z < -Edge || b.X > Edge || b.Y > Edge || b.Z > Edge)
        {
            return false;
        }

        lo = ((int)a.X, (int)a.Y, (int)a.Z);
        hi = ((int)b.X, (int)b.Y, (int)b.Z);
        return true;
    }

    private static Vector3 Floor(Vector3 v) => new(MathF.Floor(v.X), MathF.Floor(v.Y), MathF.Floor(v.Z));

    private static long Key(int x, int y, int z) => ((long)(x + Bias) << 42) | ((long)(y + Bias) << 21) | (long)(z + Bias);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Where a shape is filed in the grid.</summary>
internal enum GridSlot : byte
{
    None,
    Cells,
    Oversize,
}
