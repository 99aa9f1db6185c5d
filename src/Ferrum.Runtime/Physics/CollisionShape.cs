using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Physics;

/// <summary>
/// A collision volume on a scene object, in the object's local space, placed by its world pose and scale:
/// found by ray casts and tested for contacts while it is enabled and its object is active in the hierarchy.
/// </summary>
/// <remarks>Main thread only. The kinds are <see cref="BoxShape"/>, <see cref="SphereShape"/> and <see cref="CapsuleShape"/>.</remarks>
public abstract class CollisionShape : Component
{
    private readonly ShapeKind kind;
    private Vector3 center;
    private bool isTrigger;
    private PoseWatch? watch;
    private int version;
    private int syncedVersion = -1;

    // The world form, brought up to date by Sync.
    internal Vector3 worldCenter;
    internal Vector3 axisX = Vector3.UnitX, axisY = Vector3.UnitY, axisZ = Vector3.UnitZ;
    internal Vector3 halfSize;
    internal float radius;
    internal Vector3 segmentStart, segmentEnd;
    internal Box bounds;
    // Bumped each time the world form is worked out again: a contact test of two unchanged shapes answers as before.
    internal int formVersion;

    // Registration in the host's physics world: -1 while the shape does not count.
    internal int sequence = -1;
    internal bool inSweep;
    internal PhysicsWorld? world;
    internal PhysicsBody? stepBody;
    internal int stepBodyStamp;
    // What the last contact pass went by: when no shape's differs, the pass would find the same pairs.
    internal int passForm = -1;
    internal int passLayer = -1;
    internal PhysicsBody? passBody;
    internal bool passKinematic;
    internal bool passTrigger;
    internal int passChangedAt;
    // The shapes this one has no contacts with, and the touching pairs it is the first shape of.
    internal HashSet<CollisionShape>? ignoring;
    internal PhysicsWorld.ContactPair? firstPair;

    // Filing in the world's ray broadphase.
    internal GridSlot gridSlot;
    internal (int X, int Y, int Z) gridLo, gridHi;
    internal bool gridQueued;
    internal int gridMark;

    private protected CollisionShape(ShapeKind kind)
    {
        this.kind = kind;
        isCollisionShape = true;
    }

    /// <summary>The centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Touch();
        }
    }

    /// <summary>Whether the shape is a trigger volume: it raises trigger notices instead of collisions.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>The world box around the shape.</summary>
    public Box Bounds
    {
        get
        {
            Sync();
            return bounds;
        }
    }

    /// <summary>The body on the shape's object or its nearest ancestor, or null.</summary>
    public PhysicsBody? Body => Owner.FindInParents<PhysicsBody>();

    internal ShapeKind Kind => kind;

    /// <summary>The point of the shape nearest to <paramref name="point"/> (world space); a point inside answers itself.</summary>
    public Vector3 NearestPoint(Vector3 point)
    {
        Sync();
        return Geometry.NearestPoint(this, point);
    }

    /// <summary>Casts <paramref name="ray"/> against this shape alone, up to <paramref name="maxDistance"/> (infinity for no limit).</summary>
    /// <returns>Whether it hit; a ray that starts inside the shape, or a shape that does not count now, gives no hit.</returns>
    public bool CastRay(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        if (!Counts || !PhysicsWorld.ValidRay(ray, maxDistance))
        {
            return false;
        }

        Sync();
        if (!Geometry.Ray(this, ray.Origin, ray.Direction, out float distance, out var normal) || !PhysicsWorld.Within(distance, maxDistance))
        {
            return false;
        }

        hit = new RayHit(ray.GetPoint(distance), normal, distance, this);
        return true;
    }

    /// <summary>Whether the shape takes part now: enabled, on an active object, registered with the physics world.</summary>
    internal bool Counts => isOn && sequence >= 0;

    /// <inheritdoc/>
    protected sealed override void OnCreated()
    {
        // A copy arrives with its source's registration: it starts unregistered.
        sequence = -1;
        inSweep = false;
        world = null;
        stepBody = null;
        stepBodyStamp = 0;
        passForm = -1;
        passBody = null;
        passChangedAt = 0;
        ignoring = null;
        firstPair = null;
        gridSlot = GridSlot.None;
        gridQueued = false;
        gridMark = 0;
    }

    /// <inheritdoc/>
    protected sealed override void OnEnabled() => PhysicsWorld.For(Owner.Host).Add(this);

    /// <inheritdoc/>
    protected sealed override void OnDisabled() => world?.Remove(this);

    /// <inheritdoc/>
    protected sealed override void OnDestroyed() => world?.Forget(this);

    /// <summary>Marks the authored values as changed, so that the world form is worked out again.</summary>
    private protected void Touch()
    {
        version++;
        if (sequence >= 0)
        {
            world?.Moved(this);
        }
    }

    /// <summary>Brings the world form up to date when the object or one of its parents moved, or a value changed.</summary>
    [MethodImpl(HotPath.Options)]
    internal void Sync()
    {
        var placement = Owner.Placement;
        // A copy of a shape shares the watch of its source until it takes one of its own.
        if (watch is null || !ReferenceEquals(watch.Shape, this))
        {
            watch = new PoseWatch(this);
        }
        else if (syncedVersion == version && !watch.Changed(placement))
        {
            return;
        }

        watch.Take(placement);
        syncedVersion = version;
        formVersion++;
        var matrix = placement.WorldMatrix;
        var rotation = placement.Rotation;
        var scale = Vector3.Abs(placement.WorldScale);
        worldCenter = Vector3.Transform(center, matrix);
        axisX = Vector3.Transform(Vector3.UnitX, rotation);
        axisY = Vector3.Transform(Vector3.UnitY, rotation);
        axisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        UpdateWorldForm(scale);
    }

    /// <summary>Works out the kind's world form from the world scale; the centre and axes are set.</summary>
    private protected abstract void UpdateWorldForm(Vector3 scale);

    private protected static float LargestAxis(Vector3 scale) => MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));

    /// <summary>The local pose of every placement from a shape's object up, as seen at its last update.</summary>
    private sealed class PoseWatch(CollisionShape shape)
    {
        // One array of entries: this is read for every shape in every query, so it stays compact.
        private Entry[] entries = new Entry[4];
        private int depth = -1;

        public CollisionShape Shape { get; } = shape;

        [MethodImpl(HotPath.Options)]
        public bool Changed(Placement placement)
        {
            var seen = entries;
            int i = 0;
            for (var p = placement; p is not null; p = p.Parent, i++)
            {
                if ((uint)i >= (uint)depth || (uint)i >= (uint)seen.Length)
                {
                    return true;
                }

                ref readonly var e = ref seen[i];
                if (!ReferenceEquals(e.Placement, p) || p.LocalPosition != e.Position || p.LocalRotation != e.Rotation || p.LocalScale != e.Scale)
                {
                    return true;
                }
            }

            return i != depth;
        }

        [MethodImpl(HotPath.Options)]
        public void Take(Placement placement)
        {
            int i = 0;
            for (var p = placement; p is not null; p = p.Parent, i++)
            {
                if (i == entries.Length)
                {
                    Array.Resize(ref entries, i * 2);
                }

                entries[i] = new Entry(p, p.LocalPosition, p.LocalRotation, p.LocalScale);
            }

            Array.Clear(entries, i, entries.Length - i);
            depth = i;
        }

        private readonly record struct Entry(Placement? Placement, Vector3 Position, Quaternion Rotation, Vector3 Scale);
    }
}

/// <summary>The kinds of collision shape.</summary>
internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}
