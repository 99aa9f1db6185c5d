using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Physics;

/// <summary>
/// One host's physics: the shapes and bodies that count, the ignore rules, the ray queries and the contact
/// pass of each fixed step.
/// </summary>
/// <remarks>
/// Main thread only. Shapes are kept in registration order (a shape registers when it starts to count), which
/// breaks ties between hits at equal distances and orders the contact notices, so every run answers the same.
/// </remarks>
internal sealed class PhysicsWorld
{
    private readonly RuntimeHost host;
    private readonly List<CollisionShape> shapes = [];
    private readonly List<PhysicsBody> bodies = [];
    private readonly uint[] ignoredLayers = new uint[Layers.Count];
    private readonly List<ContactPair> touchingOrder = [];
    private readonly List<ContactPair> began = [];
    private readonly List<ContactPair> ended = [];
    private readonly List<RayHit> castScratch = [];
    private readonly List<CollisionShape> candidates = [];
    private readonly ShapeGrid grid;
    private CollisionShape[] sweep = new CollisionShape[64];
    // The sorted shapes' least and greatest coordinate along the sweep axis, side by side for the pair scan.
    private float[] sweepMin = new float[64];
    private float[] sweepMax = new float[64];
    // The same along a second axis, tested before the shapes themselves are read.
    private float[] crossMin = new float[64];
    private float[] crossMax = new float[64];
    // What each sorted shape is (Bodied, Lively, Changed), and for each of those and each place, the next place
    // holding a shape that is it (the count when none is left). A shape looks only at those it can pair with: two
    // shapes without a body never pair, nor two quiet ones (solids on a kinematic body or on none: a marching
    // crowd), and two shapes unchanged since the last pass answer as they did then.
    private byte[] sweepHas = new byte[64];
    private int[] nextBodied = new int[65];
    private int[] nextLively = new int[65];
    private int[] nextChanged = new int[65];
    private const int Bodied = 1, Lively = 2, Changed = 4;
    private int sweepCount;
    private int sweepAxis;
    private int nextSequence;
    private int stamp;
    // Bumped when a body comes or goes or a shape's chain of parents changes: the shapes' cached bodies are stale.
    private int bodyStamp = 1;
    // Set when a shape joins or leaves, or an ignore rule changes, since the last contact pass.
    private bool passStale = true;
    // The contact passes made; a shape notes the last one at which it differed, and the world the last at which all did.
    private int pass;
    private int allChangedAt;

    private PhysicsWorld(RuntimeHost host)
    {
        this.host = host;
        grid = new ShapeGrid(this);
        host.Hook(FramePhase.Fixed, RunFixedStep);
    }

    public bool QueriesHitTriggers { get; set; } = true;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public int ShapeCount => shapes.Count;

    /// <summary>Whether ray queries look only at the shapes near their path (on by default); off, they scan every shape.</summary>
    internal bool Broadphase { get; set; } = true;

    /// <summary>Whether the contact pass passes over pairs that could raise nothing (on by default); off, it tests every overlap.</summary>
    internal bool ContactSkips { get; set; } = true;

    public static PhysicsWorld For(RuntimeHost host)
    {
        host.CheckThread();
        return host.Service(static h => new PhysicsWorld(h));
    }

    /// <summary>Whether a ray and a length can hit anything: a unit direction, a finite origin and a length above 0 (infinity is no limit).</summary>
    [MethodImpl(HotPath.Options)]
    public static bool ValidRay(Ray ray, float maxDistance) =>
        maxDistance > 0f && !float.IsNaN(maxDistance) && ray.Direction != Vector3.Zero
        && float.IsFinite(ray.Origin.X) && float.IsFinite(ray.Origin.Y) && float.IsFinite(ray.Origin.Z)
        && float.IsFinite(ray.Direction.X) && float.IsFinite(ray.Direction.Y) && float.IsFinite(ray.Direction.Z);

    /// <summary>Whether a hit distance is within the length; a hit at the length itself counts.</summary>
    [MethodImpl(HotPath.Options)]
    public static bool Within(float distance, float maxDistance) => distance <= maxDistance + (Geometry.Epsilon * MathF.Max(1f, maxDistance));

    /// <summary>The shapes' nearest bodies may have changed: each looks its own up again at the next step.</summary>
    internal void BodiesMoved() => bodyStamp++;

    public void Add(CollisionShape shape)
    {
        shape.world = this;
        shape.sequence = nextSequence++;
        shapes.Add(shape);
        passStale = true;
        if (!shape.inSweep)
        {
            shape.inSweep = true;
            if (sweepCount == sweep.Length)
            {
                Array.Resize(ref sweep, sweepCount * 2);
            }

            sweep[sweepCount++] = shape;
        }

        grid.Track(shape);
    }

    public void Remove(CollisionShape shape)
    {
        if (shape.sequence < 0)
        {
            return;
        }

        shape.sequence = -1;
        shapes.Remove(shape);
        passStale = true;
        grid.Untrack(shape);
    }

    /// <summary>A registered shape's own values changed: the broadphase files it again.</summary>
    public void Moved(CollisionShape shape) => grid.Queue(shape);

    /// <summary>Drops the ignore rules of a destroyed shape.</summary>
    public void Forget(CollisionShape shape)
    {
        if (shape.ignoring is not { } others)
        {
            return;
        }

        shape.ignoring = null;
        passStale = true;
        foreach (var other in others)
        {
            if (other.ignoring is { } back && back.Remove(shape) && back.Count == 0)
            {
                other.ignoring = null;
            }
        }
    }

    public void AddBody(PhysicsBody body)
    {
        if (!body.listed)
        {
            body.listed = true;
            bodies.Add(body);
        }
    }

    public void RemoveBody(PhysicsBody body)
    {
        if (body.listed)
        {
            body.listed = false;
            bodies.Remove(body);
        }
    }

    public void IgnorePair(CollisionShape a, CollisionShape b, bool ignore)
    {
        passStale = true;
        if (ignore)
        {
            Set(a, b);
            Set(b, a);
        }
        else
        {
            Unset(a, b);
            Unset(b, a);
        }

        static void Set(CollisionShape from, CollisionShape to) =>
            (from.ignoring ??= new HashSet<CollisionShape>(ReferenceEqualityComparer.Instance)).Add(to);

        static void Unset(CollisionShape from, CollisionShape to)
        {
            if (from.ignoring is { } set && set.Remove(to) && set.Count == 0)
            {
                from.ignoring = null;
            }
        }
    }

    // Both shapes of a rule belong to this world's host (the caller checks), so each shape carries its own rules.
    public bool IsPairIgnored(CollisionShape a, CollisionShape b) => a.ignoring is { } set && set.Contains(b);

    public void IgnoreLayers(int a, int b, bool ignore)
    {
        passStale = true;
        if (ignore)
        {
            ignoredLayers[a] |= 1u << b;
            ignoredLayers[b] |= 1u << a;
        }
        else
        {
            ignoredLayers[a] &= ~(1u << b);
            ignoredLayers[b] &= ~(1u << a);
        }
    }

    public bool AreLayersIgnored(int a, int b) => (ignoredLayers[a] & (1u << b)) != 0;

    [MethodImpl(HotPath.Options)]
    public bool CastRay(Ray ray, float maxDistance, int layerMask, out RayHit hit)
    {
        hit = default;
        if (!ValidRay(ray, maxDistance))
        {
            return false;
        }

        var nearest = new Nearest(maxDistance);
        if (!Broadphase || !grid.Start(ray, maxDistance, shapes.Count, candidates, out var walk))
        {
            nearest.Take(shapes, 0, ray, layerMask, this);
        }
        else
        {
            nearest.Take(candidates, 0, ray, layerMask, this);
            // The path nearest first: a hit short of what has been gathered cannot be beaten by a shape further on.
            while (!walk.Done && !(nearest.Best is not null && nearest.Distance < walk.Covered))
            {
                int tested = candidates.Count;
                if (!grid.Next(ref walk, candidates))
                {
                    nearest = new Nearest(maxDistance);
                    nearest.Take(shapes, 0, ray, layerMask, this);
                    break;
                }

                nearest.Take(candidates, tested, ray, layerMask, this);
            }
        }

        var best = nearest.Best;
        float bestDistance = nearest.Distance;
        var bestNormal = nearest.Normal;
        if (best is null)
        {
            return false;
        }

        hit = new RayHit(ray.GetPoint(bestDistance), bestNormal, bestDistance, best);
        return true;
    }

    /// <summary>The nearest hit so far of one ray query.</summary>
    private struct Nearest(float maxDistance)
    {
        public CollisionShape? Best;
        public float Distance;
        public Vector3 Normal;
        private float limit = maxDistance;

        /// <summary>Tests the shapes from <paramref name="from"/> on, in any order.</summary>
        [MethodImpl(HotPath.Options)]
        public void Take(List<CollisionShape> shapes, int from, Ray ray, int layerMask, PhysicsWorld world)
        {
            for (int i = from; i < shapes.Count; i++)
            {
                var shape = shapes[i];
                if (world.Skips(shape, layerMask) || !Meets(shape, ray, limit, out float distance, out var normal))
                {
                    continue;
                }

                // At equal distances the shape registered first has the hit, whatever order the candidates came in:
                // the nearest always passes the shrinking limit, so the answer is that of a scan in registration order.
                if (Best is null || distance < Distance || (distance == Distance && shape.sequence < Best.sequence))
                {
                    Best = shape;
                    Distance = distance;
                    Normal = normal;
                    limit = distance;
                }
            }
        }
    }

    public int CastRayAll(Ray ray, float maxDistance, int layerMask, List<RayHit> into)
    {
        int before = into.Count;
        if (!ValidRay(ray, maxDistance))
        {
            return 0;
        }

        castScratch.Clear();
        foreach (var shape in Candidates(ray, maxDistance))
        {
            if (!Skips(shape, layerMask) && Meets(shape, ray, maxDistance, out float distance, out var normal))
            {
                castScratch.Add(new RayHit(ray.GetPoint(distance), normal, distance, shape));
            }
        }

        castScratch.Sort(NearestFirst);
        into.AddRange(castScratch);
        castScratch.Clear();
        return into.Count - before;
    }

    /// <summary>The shapes a ray may hit within its length, in no set order: those near its path, or all of them.</summary>
    private List<CollisionShape> Candidates(Ray ray, float maxDistance) =>
        Broadphase && grid.Gather(ray, maxDistance, shapes.Count, candidates) ? candidates : shapes;

    private static readonly Comparison<RayHit> NearestFirst = static (x, y) =>
    {
        int byDistance = x.Distance.CompareTo(y.Distance);
        return byDistance != 0 ? byDistance : x.Shape.sequence.CompareTo(y.Shape.sequence);
    };

    [MethodImpl(HotPath.Options)]
    private bool Skips(CollisionShape shape, int layerMask) =>
        !Layers.InMask(layerMask, shape.Owner.Layer) || (shape.IsTrigger && !QueriesHitTriggers);

    [MethodImpl(HotPath.Options)]
    private static bool Meets(CollisionShape shape, Ray ray, float limit, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        shape.Sync();
        var box = shape.bounds;
        return Boxes.Slabs(ray.Origin, ray.Direction, box.Min, box.Max, out float entry, out _)
            && Within(entry, limit)
            && Geometry.Ray(shape, ray.Origin, ray.Direction, out distance, out normal)
            && Within(distance, limit);
    }

    /// <summary>One fixed step: bodies move, then the contacts are worked out and their notices delivered.</summary>
    internal void RunFixedStep()
    {
        float seconds = host.Time.FixedStep;
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].Advance(seconds, Gravity);
        }

        FindContacts();
        Deliver();
    }

    private void FindContacts()
    {
        if (!PrepareSweep())
        {
            // Nothing the pass reads has changed: every pair goes on touching, none begins or ends.
            return;
        }

        stamp++;
        float[] mins = sweepMin, crossMins = crossMin, crossMaxes = crossMax;
        byte[] has = sweepHas;
        for (int i = 0; i < sweepCount; i++)
        {
            var a = sweep[i];
            float max = sweepMax[i], crossLo = crossMins[i], crossHi = crossMaxes[i];
            int needs = NeedsOf(a);
            var skip = (needs & Changed) != 0 ? nextChanged : (needs & Lively) != 0 ? nextLively : needs != 0 ? nextBodied : null;
            for (int j = skip is null ? i + 1 : skip[i + 1]; j < sweepCount; j = skip is null ? j + 1 : skip[j + 1])
            {
                if (mins[j] > max)
                {
                    break;
                }

                if ((has[j] & needs) != needs || crossMins[j] > crossHi || crossMaxes[j] < crossLo)
                {
                    continue;
                }

                var b = sweep[j];
                if (a.bounds.Intersects(b.bounds))
                {
                    Consider(a, b);
                }
            }
        }

        began.Clear();
        ended.Clear();
        int kept = 0;
        for (int i = 0; i < touchingOrder.Count; i++)
        {
            var pair = touchingOrder[i];
            if (pair.Stamp == stamp || (IsUnchanged(pair.A) && IsUnchanged(pair.B)))
            {
                pair.Stamp = stamp;
                touchingOrder[kept++] = pair;
            }
            else
            {
                pair.Unlink();
                ended.Add(pair);
            }
        }

        touchingOrder.RemoveRange(kept, touchingOrder.Count - kept);
        // New pairs begin in registration order, whichever axis the sweep ran along.
        pending.Sort(ByKey.Instance);
        foreach (var pair in pending)
        {
            pair.Link();
            touchingOrder.Add(pair);
            began.Add(pair);
        }

        pending.Clear();
    }

    private readonly List<ContactPair> pending = [];

    // What the shapes a shape looks at must be: a pair with no body, or of two quiet shapes, is never told (see
    // Consider), and a pair of two unchanged shapes answers as at the last pass.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int NeedsOf(CollisionShape a)
    {
        int needs = a.stepBody is null ? Bodied : 0;
        return ContactSkips ? needs | (IsLively(a) ? 0 : Lively) | (IsUnchanged(a) ? Changed : 0) : needs;
    }

    private static bool IsLively(CollisionShape shape) => shape.IsTrigger || shape.stepBody is { Kinematic: false };

    // Nothing the pass reads of the shape differs from the last pass, nor did any shape join, leave or lose a rule.
    private bool IsUnchanged(CollisionShape shape) => allChangedAt != pass && shape.passChangedAt != pass;

    /// <summary>
    /// Drops shapes that no longer count from the sweep list, updates the rest and sorts them by their least
    /// coordinate along the axis over which their centres spread most: a crowd in columns is swept across.
    /// False when no shape, body, layer, trigger flag or ignore rule changed since the last pass: its pairs stand.
    /// </summary>
    private bool PrepareSweep()
    {
        int kept = 0;
        pass++;
        if (passStale || !ContactSkips)
        {
            allChangedAt = pass;
        }

        bool changed = allChangedAt == pass;
        passStale = false;
        Vector3 sum = Vector3.Zero, squares = Vector3.Zero;
        for (int i = 0; i < sweepCount; i++)
        {
            var s = sweep[i];
            if (s.Counts)
            {
                s.Sync();
                var c = s.bounds.Center;
                sum += c;
                squares += c * c;
                if (s.stepBodyStamp != bodyStamp)
                {
                    s.stepBody = s.Owner.FindInParents<PhysicsBody>();
                    s.stepBodyStamp = bodyStamp;
                }

                if (Note(s))
                {
                    s.passChangedAt = pass;
                    changed = true;
                }

                sweep[kept++] = s;
            }
            else
            {
                s.inSweep = false;
                allChangedAt = pass;
                changed = true;
            }
        }

        if (!changed)
        {
            return false;
        }

        Array.Clear(sweep, kept, sweepCount - kept);
        sweepCount = kept;
        var mean = kept == 0 ? Vector3.Zero : sum / kept;
        var spread = kept == 0 ? Vector3.Zero : (squares / kept) - (mean * mean);
        int axis = WidestAxis(spread, kept);
        int cross = axis == 0 ? (spread.Y >= spread.Z ? 1 : 2) : axis == 1 ? (spread.X >= spread.Z ? 0 : 2) : (spread.X >= spread.Y ? 0 : 1);
        if (axis != sweepAxis)
        {
            sweepAxis = axis;
            Array.Sort(sweep, 0, sweepCount, SweepOrder.Along[axis]);
        }
        else
        {
            // Insertion sort: the order changes little from one step to the next.
            for (int i = 1; i < sweepCount; i++)
            {
                var s = sweep[i];
                int j = i - 1;
                while (j >= 0 && SweepOrder.After(sweep[j], s, axis))
                {
                    sweep[j + 1] = sweep[j];
                    j--;
                }

                sweep[j + 1] = s;
            }
        }

        if (sweepMin.Length < sweep.Length)
        {
            sweepMin = new float[sweep.Length];
            sweepMax = new float[sweep.Length];
            crossMin = new float[sweep.Length];
            crossMax = new float[sweep.Length];
            sweepHas = new byte[sweep.Length];
            nextBodied = new int[sweep.Length + 1];
            nextLively = new int[sweep.Length + 1];
            nextChanged = new int[sweep.Length + 1];
        }

        int lastBodied = sweepCount, lastLively = sweepCount, lastChanged = sweepCount;
        nextBodied[sweepCount] = lastBodied;
        nextLively[sweepCount] = lastLively;
        nextChanged[sweepCount] = lastChanged;
        for (int i = sweepCount - 1; i >= 0; i--)
        {
            var shape = sweep[i];
            var box = shape.bounds;
            sweepMin[i] = Component(box.Min, axis);
            sweepMax[i] = Component(box.Max, axis);
            crossMin[i] = Component(box.Min, cross);
            crossMax[i] = Component(box.Max, cross);
            int has = (shape.stepBody is not null ? Bodied : 0) | (IsLively(shape) ? Lively : 0) | (IsUnchanged(shape) ? 0 : Changed);
            sweepHas[i] = (byte)has;
            lastBodied = (has & Bodied) != 0 ? i : lastBodied;
            lastLively = (has & Lively) != 0 ? i : lastLively;
            lastChanged = (has & Changed) != 0 ? i : lastChanged;
            nextBodied[i] = lastBodied;
            nextLively[i] = lastLively;
            nextChanged[i] = lastChanged;
        }

        return true;
    }

    // Keeps what the pass goes by for one shape; true when any of it differs from the last pass.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Note(CollisionShape s)
    {
        var body = s.stepBody;
        bool kinematic = body is { Kinematic: true };
        int layer = s.Owner.Layer;
        bool trigger = s.IsTrigger;
        if (s.passForm == s.formVersion && ReferenceEquals(s.passBody, body) && s.passKinematic == kinematic
            && s.passLayer == layer && s.passTrigger == trigger)
        {
            return false;
        }

        s.passForm = s.formVersion;
        s.passBody = body;
        s.passKinematic = kinematic;
        s.passLayer = layer;
        s.passTrigger = trigger;
        return true;
    }

    // The axis kept unless another spreads half as much again: swapping costs a full sort.
    private int WidestAxis(Vector3 spread, int count)
    {
        if (count < 2)
        {
            return sweepAxis;
        }

        int widest = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        return Component(spread, widest) > 1.5f * Component(spread, sweepAxis) ? widest : sweepAxis;
    }

    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    /// <summary>Least coordinate along an axis first, registration order between equals.</summary>
    private sealed class SweepOrder(int axis) : IComparer<CollisionShape>
    {
        public static readonly SweepOrder[] Along = [new(0), new(1), new(2)];

        public static bool After(CollisionShape x, CollisionShape y, int axis)
        {
            float a = Component(x.bounds.Min, axis), b = Component(y.bounds.Min, axis);
            return a > b || (a == b && x.sequence > y.sequence);
        }

        public int Compare(CollisionShape? x, CollisionShape? y) =>
            ReferenceEquals(x, y) ? 0 : After(x!, y!, axis) ? 1 : -1;
    }

    private sealed class ByKey : IComparer<ContactPair>
    {
        public static readonly ByKey Instance = new();

        public int Compare(ContactPair? x, ContactPair? y) => x!.Key.CompareTo(y!.Key);
    }

    private void Consider(CollisionShape a, CollisionShape b)
    {
        SceneObject oa = a.Owner, ob = b.Owner;
        PhysicsBody? ba = a.stepBody, bb = b.stepBody;
        if (ReferenceEquals(oa, ob) || (ba is null && bb is null) || ReferenceEquals(ba, bb)
            || AreLayersIgnored(oa.Layer, ob.Layer) || IsPairIgnored(a, b))
        {
            return;
        }

        bool trigger = a.IsTrigger || b.IsTrigger;
        if (!trigger && (ba is null || ba.Kinematic) && (bb is null || bb.Kinematic))
        {
            return;
        }

        // The pair is keyed and told in registration order, whatever the sweep's order.
        if (a.sequence > b.sequence)
        {
            (a, b) = (b, a);
        }

        long key = ((long)a.sequence << 32) | (uint)b.sequence;
        var pair = ContactPair.Find(a, key);
        bool known = pair is not null && pair.Trigger == trigger;
        if (known && pair!.FormA == a.formVersion && pair.FormB == b.formVersion)
        {
            // Neither moved nor changed since they were last found touching: the test would answer the same.
            pair.Stamp = stamp;
            return;
        }

        if (!Geometry.Touch(a, b, out var point, out var normal))
        {
            return;
        }

        if (known)
        {
            pair!.Stamp = stamp;
            pair.Point = point;
            pair.Normal = normal;
            pair.FormA = a.formVersion;
            pair.FormB = b.formVersion;
            return;
        }

        pending.Add(new ContactPair(key, a, b, trigger) { Point = point, Normal = normal, FormA = a.formVersion, FormB = b.formVersion });
    }

    private void Deliver()
    {
        foreach (var pair in ended)
        {
            Tell(pair, begin: false);
        }

        foreach (var pair in began)
        {
            Tell(pair, begin: true);
        }

        ended.Clear();
        began.Clear();
    }

    private static void Tell(ContactPair pair, bool begin)
    {
        SceneObject oa = pair.A.Owner, ob = pair.B.Owner;
        if (pair.Trigger)
        {
            var forA = new Contact(ob) { OtherShape = pair.B };
            var forB = new Contact(oa) { OtherShape = pair.A };
            if (begin)
            {
                Callbacks.TriggerEntered(oa, forA);
                Callbacks.TriggerEntered(ob, forB);
            }
            else
            {
                Callbacks.TriggerExited(oa, forA);
                Callbacks.TriggerExited(ob, forB);
            }

            return;
        }

        var relative = (pair.A.stepBody?.Velocity ?? Vector3.Zero) - (pair.B.stepBody?.Velocity ?? Vector3.Zero);
        var contactA = new Contact(ob) { OtherShape = pair.B, Point = pair.Point, Normal = pair.Normal, RelativeVelocity = relative };
        var contactB = new Contact(oa) { OtherShape = pair.A, Point = pair.Point, Normal = -pair.Normal, RelativeVelocity = -relative };
        if (begin)
        {
            Callbacks.CollisionBegan(oa, contactA);
            Callbacks.CollisionBegan(ob, contactB);
        }
        else
        {
            Callbacks.CollisionEnded(oa, contactA);
            Callbacks.CollisionEnded(ob, contactB);
        }
    }

    /// <summary>Two shapes that touched at the last fixed step, in registration order.</summary>
    /// <remarks>
    /// Found from its first shape, which lists its pairs (a few at most) by their key: the registration numbers of
    /// both shapes, never given twice, so a shape that registers again starts new pairs as it did.
    /// </remarks>
    internal sealed class ContactPair(long key, CollisionShape a, CollisionShape b, bool trigger)
    {
        private ContactPair? nextOfA;

        public long Key { get; } = key;

        public CollisionShape A { get; } = a;

        public CollisionShape B { get; } = b;

        public bool Trigger { get; } = trigger;

        public int Stamp { get; set; }

        public Vector3 Point { get; set; }

        public Vector3 Normal { get; set; }

        // The shapes' world forms the point and normal were worked out from.
        public int FormA { get; set; }

        public int FormB { get; set; }

        /// <summary>The touching pair of <paramref name="a"/> (the first shape) with this key, or null.</summary>
        public static ContactPair? Find(CollisionShape a, long key)
        {
            for (var pair = a.firstPair; pair is not null; pair = pair.nextOfA)
            {
                if (pair.Key == key)
                {
                    return pair;
                }
            }

            return null;
        }

        public void Link()
        {
            nextOfA = A.firstPair;
            A.firstPair = this;
        }

        public void Unlink()
        {
            if (ReferenceEquals(A.firstPair, this))
            {
                A.firstPair = nextOfA;
            }
            else
            {
                var before = A.firstPair;
                while (before is not null && !ReferenceEquals(before.nextOfA, this))
                {
                    before = before.nextOfA;
                }

                if (before is not null)
                {
                    before.nextOfA = nextOfA;
                }
            }

            nextOfA = null;
        }
    }
}
