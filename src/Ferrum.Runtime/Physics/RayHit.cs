using System.Numerics;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Physics;

/// <summary>Where a ray met a collision shape.</summary>
public readonly record struct RayHit
{
    internal RayHit(Vector3 point, Vector3 normal, float distance, CollisionShape shape)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Shape = shape;
    }

    /// <summary>The world point of the hit.</summary>
    public Vector3 Point { get; }

    /// <summary>The unit surface normal at the hit, pointing out of the shape.</summary>
    public Vector3 Normal { get; }

    /// <summary>The distance from the ray's origin.</summary>
    public float Distance { get; }

    /// <summary>The shape hit.</summary>
    public CollisionShape Shape { get; }

    /// <summary>The object of the shape hit.</summary>
    public SceneObject Object => Shape.Owner;

    /// <summary>The placement of the shape's object.</summary>
    public Placement Placement => Shape.Placement;

    /// <summary>The body of the shape hit (on its object or nearest ancestor), or null.</summary>
    public PhysicsBody? Body => Shape.Body;
}
