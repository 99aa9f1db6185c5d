using System.Numerics;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Physics;

/// <summary>
/// A moving body: the shapes on its object and below it belong to it. A body that is not kinematic moves by its
/// velocity in each fixed step; a kinematic one moves only when its object is placed. There is no contact response.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class PhysicsBody : Component
{
    private Vector3 velocity;
    private float damping;
    internal bool listed;

    /// <summary>Whether the body is moved only by placing its object; kinematic bodies raise no collisions with each other.</summary>
    public bool Kinematic { get; set; }

    /// <summary>Whether the world's gravity (<see cref="Physics.Gravity"/>) pulls the body; off by default.</summary>
    public bool UseGravity { get; set; }

    /// <summary>The velocity in world units a second.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set => velocity = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the velocity must be finite");
    }

    /// <summary>How fast the velocity fades, per second (0, the default, keeps it).</summary>
    public float Damping
    {
        get => damping;
        set => damping = value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the damping must be finite and not negative");
    }

    /// <summary>Changes the velocity by <paramref name="force"/>, as an impulse on a mass of 1.</summary>
    public void Push(Vector3 force) => Velocity = velocity + force;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        listed = false;
        PhysicsWorld.For(Owner.Host).BodiesMoved();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => PhysicsWorld.For(Owner.Host).BodiesMoved();

    /// <inheritdoc/>
    protected override void OnEnabled() => PhysicsWorld.For(Owner.Host).AddBody(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => PhysicsWorld.For(Owner.Host).RemoveBody(this);

    /// <summary>One fixed step of <paramref name="seconds"/>: gravity, damping, then the move.</summary>
    internal void Advance(float seconds, Vector3 gravity)
    {
        if (Kinematic)
        {
            return;
        }

        if (UseGravity)
        {
            velocity += gravity * seconds;
        }

        if (damping > 0f)
        {
            velocity /= 1f + (damping * seconds);
        }

        if (velocity != Vector3.Zero)
        {
            Placement.Position += velocity * seconds;
        }
    }
}
