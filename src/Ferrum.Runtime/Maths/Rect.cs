using System.Numerics;

namespace Ferrum.Runtime.Maths;

/// <summary>An axis-aligned rectangle: corner (X, Y) and size; on screen the origin is bottom-left, y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The corner with the smallest coordinates.</summary>
    public Vector2 Min => new(X, Y);

    /// <summary>The corner with the largest coordinates.</summary>
    public Vector2 Max => new(X + Width, Y + Height);

    /// <summary>The middle.</summary>
    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    /// <summary>Whether <paramref name="point"/> lies inside; the lower edges are inside, the upper ones outside.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>The rectangle between two corners.</summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>A colour with components in [0, 1].</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white.</summary>
    public static Rgba White => new(1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static Rgba Black => new(0f, 0f, 0f);
}

/// <summary>An axis-aligned box given by its centre and its half sizes.</summary>
public readonly record struct Box(System.Numerics.Vector3 Center, System.Numerics.Vector3 Extents)
{
    /// <summary>The corner with the smallest coordinates.</summary>
    public System.Numerics.Vector3 Min => Center - Extents;

    /// <summary>The corner with the largest coordinates.</summary>
    public System.Numerics.Vector3 Max => Center + Extents;

    /// <summary>The full size along each axis.</summary>
    public System.Numerics.Vector3 Size => Extents * 2f;

    /// <summary>Whether <paramref name="point"/> lies inside or on the box.</summary>
    public bool Contains(System.Numerics.Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;
}
