using System.Numerics;
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Objects;

/// <summary>
/// An object's place in the hierarchy and its pose: local position, rotation and scale relative to the
/// parent, and the world values derived from them.
/// </summary>
/// <remarks>
/// Main thread only. Left-handed, Y up, +Z forward; Euler angles are degrees applied Z, then X, then Y.
/// Designed as a base so that other kinds of placement (screen rectangles) can extend it.
/// </remarks>
public class Placement
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, System.Reflection.ConstructorInfo?> KindConstructors = new();

    internal readonly List<Placement> children = [];
    private Placement? parent;
    private long worldStamp;
    private Matrix4x4 worldAtStamp;

    // The world values as last worked out (the Kept bits say which), while neither this pose nor one above it has
    // changed since. Any kept here means some are kept on the parent too, so a change stops going down where it
    // meets a placement with none kept.
    private Matrix4x4 world;
    private Matrix4x4 inverseWorld;
    private bool inverts;
    private Quaternion worldRotation;
    private Vector3 worldScale;
    private Kept kept;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // Set on the placements from a registered collision shape up, so that a move tells the physics world.
    internal IPoseWatcher? poseWatcher;
    internal bool poseQueued;

    /// <summary>Creates the placement of <paramref name="owner"/>; only an object's constructor calls this.</summary>
    protected internal Placement(SceneObject owner)
    {
        Owner = owner ?? throw new ArgumentNullException(nameof(owner));
    }

    /// <summary>The object this placement belongs to.</summary>
    public SceneObject Owner { get; }

    /// <summary>The parent, or null at the top level of a scene.</summary>
    public Placement? Parent => parent;

    /// <summary>The children, in sibling order.</summary>
    public IReadOnlyList<Placement> Children => children;

    /// <summary>The child at <paramref name="index"/> in sibling order.</summary>
    public Placement Child(int index) => children[index];

    /// <summary>The top of this placement's parent chain (itself at the top level).</summary>
    public Placement Root
    {
        get
        {
            var p = this;
            while (p.parent is not null)
            {
                p = p.parent;
            }

            return p;
        }
    }

    /// <summary>The position among the parent's children (or the scene's top-level objects).</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            Owner.Host.CheckThread();
            var list = Siblings;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    /// <summary>The position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            Owner.Host.CheckThread();
            localPosition = value;
            Moved();
            poseWatcher?.PoseChanged(this);
        }
    }

    /// <summary>The rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            Owner.Host.CheckThread();
            localRotation = Quaternion.Normalize(value);
            Moved();
            poseWatcher?.PoseChanged(this);
        }
    }

    /// <summary>The scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            Owner.Host.CheckThread();
            localScale = value;
            Moved();
            poseWatcher?.PoseChanged(this);
        }
    }

    /// <summary>The world position.</summary>
    public Vector3 Position
    {
        get => parent is null ? localPosition : parent.LocalToWorld(localPosition);
        set => LocalPosition = parent is null ? value : parent.WorldToLocal(value);
    }

    /// <summary>The world rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if ((kept & Kept.Rotation) == 0)
            {
                worldRotation = parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
                kept |= Kept.Rotation;
            }

            return worldRotation;
        }

        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>The world rotation as Euler degrees (each in [0, 360)).</summary>
    public Vector3 EulerDegrees
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The local rotation as Euler degrees (each in [0, 360)).</summary>
    public Vector3 LocalEulerDegrees
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    /// <summary>The world +Z axis of this placement.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The world +Y axis of this placement.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The world +X axis of this placement.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The matrix from this placement's space to world space (row vectors).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if ((kept & Kept.World) == 0)
            {
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                world = parent is null ? local : local * parent.WorldMatrix;
                kept |= Kept.World;
            }

            return world;
        }
    }

    /// <summary>
    /// <see cref="WorldMatrix"/>, worked out once per <paramref name="stamp"/>: a frame list reads it for every
    /// drawing, and siblings share their parents' matrices. Nothing may move between reads of one stamp.
    /// </summary>
    internal Matrix4x4 WorldMatrixAt(long stamp)
    {
        if (worldStamp == stamp)
        {
            return worldAtStamp;
        }

        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        worldAtStamp = parent is null ? local : local * parent.WorldMatrixAt(stamp);
        worldStamp = stamp;
        return worldAtStamp;
    }

    /// <summary>Turns a point in this placement's space into world space.</summary>
    public Vector3 LocalToWorld(Vector3 point) => Vector3.Transform(point, WorldMatrix);

    /// <summary>Turns a world point into this placement's space.</summary>
    public Vector3 WorldToLocal(Vector3 point)
    {
        if ((kept & Kept.Inverse) == 0)
        {
            inverts = Matrix4x4.Invert(WorldMatrix, out inverseWorld);
            kept |= Kept.Inverse;
        }

        return inverts ? Vector3.Transform(point, inverseWorld) : Vector3.Zero;
    }

    /// <summary>Turns a direction in this placement's space into world space (rotation only).</summary>
    public Vector3 LocalDirToWorld(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>Turns so that <see cref="Forward"/> points at <paramref name="point"/>, with the world up as up.</summary>
    public void FaceTowards(Vector3 point)
    {
        var direction = point - Position;
        if (direction.LengthSquared() > 1e-10f)
        {
            Rotation = Rotations.Facing(direction, Vector3.UnitY);
        }
    }

    /// <summary>Turns the placement <paramref name="degrees"/> about <paramref name="axis"/> through <paramref name="point"/> (position and rotation).</summary>
    public void OrbitAbout(Vector3 point, Vector3 axis, float degrees)
    {
        var turn = Rotations.AroundAxis(axis, degrees);
        Position = point + Vector3.Transform(Position - point, turn);
        Rotation = turn * Rotation;
    }

    /// <summary>Moves this placement under <paramref name="newParent"/> (null for the top level of its scene).</summary>
    /// <param name="newParent">The new parent; it must not be this placement or one below it.</param>
    /// <param name="keepWorld">True keeps the world pose; false keeps the local values.</param>
    public void Reparent(Placement? newParent, bool keepWorld = true)
    {
        Owner.Host.CheckThread();
        if (ReferenceEquals(newParent, parent))
        {
            return;
        }

        for (var p = newParent; p is not null; p = p.parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of itself or of its own child");
            }
        }

        if (newParent is not null && !ReferenceEquals(newParent.Owner.Host, Owner.Host))
        {
            throw new InvalidOperationException("objects of two hosts cannot be joined");
        }

        Vector3 position = Position, scale = WorldScale;
        Quaternion rotation = Rotation;
        Siblings.Remove(this);
        parent = newParent;
        Moved();
        if (newParent is null)
        {
            Owner.scene.roots.Add(this);
        }
        else
        {
            newParent.children.Add(this);
            if (!ReferenceEquals(newParent.Owner.scene, Owner.scene))
            {
                SetScene(newParent.Owner.scene);
            }

            if (newParent.Owner.discarding)
            {
                Owner.Host.Objects.MarkSubtree(Owner);
            }
        }

        if (keepWorld)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.WorldScale ?? Vector3.One;
            localScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
            Moved();
        }

        ParentChanged();
        Owner.Host.Objects.Refresh(Owner);
    }

    /// <summary>Moves every child to the top level of the scene, keeping their world poses.</summary>
    public void ReleaseChildren()
    {
        foreach (var child in children.ToArray())
        {
            child.Reparent(null, keepWorld: true);
        }
    }

    /// <summary>The descendant at a path of child names ("a/b"), inactive ones included; null when missing.</summary>
    public Placement? FindChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var at = this;
        foreach (string part in path.Split('/'))
        {
            Placement? next = null;
            foreach (var c in at.children)
            {
                if (!c.Owner.discarding && c.Owner.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            at = next;
        }

        return at;
    }

    /// <summary>The first descendant named <paramref name="name"/>, depth first, inactive ones included.</summary>
    public Placement? FindDescendant(string name)
    {
        foreach (var c in children)
        {
            if (c.Owner.Name == name && !c.Owner.discarding)
            {
                return c;
            }

            var below = c.FindDescendant(name);
            if (below is not null)
            {
                return below;
            }
        }

        return null;
    }

    /// <summary>Every descendant, depth first, parents before children; inactive ones only when asked.</summary>
    public IEnumerable<Placement> Descendants(bool includeInactive = false)
    {
        foreach (var c in children.ToArray())
        {
            if (!includeInactive && !c.Owner.IsActiveInTree)
            {
                continue;
            }

            yield return c;
            foreach (var d in c.Descendants(includeInactive))
            {
                yield return d;
            }
        }
    }

    /// <summary>The world scale, ignoring shear.</summary>
    public Vector3 WorldScale
    {
        get
        {
            if ((kept & Kept.Scale) == 0)
            {
                worldScale = parent is null ? localScale : localScale * parent.WorldScale;
                kept |= Kept.Scale;
            }

            return worldScale;
        }
    }

    internal List<Placement> Siblings => parent?.children ?? Owner.scene.roots;

    internal void AttachRaw(Placement? newParent, SceneLoading.Scene target)
    {
        parent = newParent;
        Moved();
        if (newParent is null)
        {
            target.roots.Add(this);
        }
        else
        {
            newParent.children.Add(this);
        }

        ParentChanged();
        SetSceneBelow(target);
    }

    internal void LinkChildRaw(Placement child)
    {
        child.parent = this;
        child.Moved();
        children.Add(child);
        child.ParentChanged();
    }

    /// <summary>A new placement of this one's kind for <paramref name="owner"/>, made through the kind's constructor taking the owner.</summary>
    internal Placement NewOfKindFor(SceneObject owner)
    {
        var type = GetType();
        if (type == typeof(Placement))
        {
            return new Placement(owner);
        }

        var ctor = KindConstructors.GetOrAdd(type, static t => t.GetConstructor(
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, [typeof(SceneObject)]));
        return ctor is null
            ? throw new InvalidOperationException($"{type.Name} cannot be copied: it needs a constructor taking its owner")
            : (Placement)ctor.Invoke([owner]);
    }

    internal void CopyFrom(Placement source) => CopyStateFrom(source);

    /// <summary>
    /// Takes the state of <paramref name="source"/> (a placement of the same kind) onto this one when an
    /// object is copied: the local pose here; derived kinds copy their own state after calling the base.
    /// </summary>
    protected virtual void CopyStateFrom(Placement source)
    {
        ArgumentNullException.ThrowIfNull(source);
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        Moved();
        poseWatcher?.PoseChanged(this);
    }

    internal void DetachForDestroy()
    {
        if (parent is null)
        {
            Owner.scene.roots.Remove(this);
        }
        else
        {
            parent.children.Remove(this);
        }
    }

    // Out of the hierarchy but alive: a pool's stowed copy, attached again when it is handed out.
    internal void DetachKept()
    {
        DetachForDestroy();
        parent = null;
        Moved();
    }

    internal void SetScene(SceneLoading.Scene target)
    {
        if (parent is null && !ReferenceEquals(Owner.scene, target))
        {
            Owner.scene.roots.Remove(this);
            target.roots.Add(this);
        }

        SetSceneBelow(target);
    }

    private void SetSceneBelow(SceneLoading.Scene target)
    {
        Owner.scene = target;
        foreach (var c in children)
        {
            c.SetSceneBelow(target);
        }
    }

    /// <summary>Carries the watch of the shapes below up the new parent chain and tells it that they moved.</summary>
    private void ParentChanged()
    {
        if (poseWatcher is not { } watcher)
        {
            return;
        }

        for (var p = parent; p is not null && !ReferenceEquals(p.poseWatcher, watcher); p = p.parent)
        {
            p.poseWatcher = watcher;
        }

        watcher.ParentChanged(this);
        watcher.PoseChanged(this);
    }

    // The world matrices from here down are out of date.
    private void Moved()
    {
        if (kept == Kept.None)
        {
            return;
        }

        kept = Kept.None;
        foreach (var c in children)
        {
            c.Moved();
        }
    }

    private static float Divide(float a, float b) => b == 0f ? 0f : a / b;

    [Flags]
    private enum Kept : byte
    {
        None = 0,
        World = 1,
        Inverse = 2,
        Rotation = 4,
        Scale = 8,
    }
}
