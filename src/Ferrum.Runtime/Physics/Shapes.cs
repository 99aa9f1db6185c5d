using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Physics;

/// <summary>A box collision shape: a centre and a full size in the object's local space; it takes the object's full world scale.</summary>
public sealed class BoxShape : CollisionShape
{
    private Vector3 size = Vector3.One;

    /// <summary>Creates a unit box.</summary>
    public BoxShape()
        : base(ShapeKind.Box)
    {
    }

    /// <summary>The full size along each local axis.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            Touch();
        }
    }

    [MethodImpl(HotPath.Options)]
    private protected override void UpdateWorldForm(Vector3 scale)
    {
        halfSize = Vector3.Abs(size) * scale * 0.5f;
        segmentStart = segmentEnd = worldCenter;
        radius = 0f;
        var reach = (Vector3.Abs(axisX) * halfSize.X) + (Vector3.Abs(axisY) * halfSize.Y) + (Vector3.Abs(axisZ) * halfSize.Z);
        bounds = new Box(worldCenter, reach);
    }
}

/// <summary>A sphere collision shape; its radius takes the largest absolute axis of the object's world scale.</summary>
public sealed class SphereShape : CollisionShape
{
    private float sphereRadius = 0.5f;

    /// <summary>Creates a sphere of radius 0.5.</summary>
    public SphereShape()
        : base(ShapeKind.Sphere)
    {
    }

    /// <summary>The radius in local units.</summary>
    public float Radius
    {
        get => sphereRadius;
        set
        {
            sphereRadius = value;
            Touch();
        }
    }

    [MethodImpl(HotPath.Options)]
    private protected override void UpdateWorldForm(Vector3 scale)
    {
        radius = MathF.Abs(sphereRadius) * LargestAxis(scale);
        segmentStart = segmentEnd = worldCenter;
        halfSize = new Vector3(radius);
        bounds = new Box(worldCenter, halfSize);
    }
}

/// <summary>The local axis a capsule lies along.</summary>
public enum CapsuleAxis
{
    /// <summary>The local x axis.</summary>
    X,

    /// <summary>The local y axis.</summary>
    Y,

    /// <summary>The local z axis.</summary>
    Z,
}

/// <summary>
/// A capsule collision shape: a segment along one local axis with a radius around it; the height counts the
/// round ends. The radius takes the largest absolute axis of the world scale, the height the scale along its axis.
/// </summary>
public sealed class CapsuleShape : CollisionShape
{
    private float capsuleRadius = 0.5f;
    private float height = 2f;
    private CapsuleAxis axis = CapsuleAxis.Y;

    /// <summary>Creates an upright capsule of radius 0.5 and height 2.</summary>
    public CapsuleShape()
        : base(ShapeKind.Capsule)
    {
    }

    /// <summary>The radius in local units.</summary>
    public float Radius
    {
        get => capsuleRadius;
        set
        {
            capsuleRadius = value;
            Touch();
        }
    }

    /// <summary>The full height along the axis, round ends included, in local units.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = value;
            Touch();
        }
    }

    /// <summary>The local axis the capsule lies along.</summary>
    public CapsuleAxis Axis
    {
        get => axis;
        set
        {
            axis = value;
            Touch();
        }
    }

    [MethodImpl(HotPath.Options)]
    private protected override void UpdateWorldForm(Vector3 scale)
    {
        radius = MathF.Abs(capsuleRadius) * LargestAxis(scale);
        (var direction, float along) = axis switch
        {
            CapsuleAxis.X => (axisX, scale.X),
            CapsuleAxis.Z => (axisZ, scale.Z),
            _ => (axisY, scale.Y),
        };
        float half = MathF.Max(0f, (MathF.Abs(height) * along * 0.5f) - radius);
        segmentStart = worldCenter - (direction * half);
        segmentEnd = worldCenter + (direction * half);
        halfSize = new Vector3(radius);
        var min = Vector3.Min(segmentStart, segmentEnd) - halfSize;
        var max = Vector3.Max(segmentStart, segmentEnd) + halfSize;
        bounds = Boxes.FromMinMax(min, max);
    }
}
