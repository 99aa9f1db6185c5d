using System.Numerics;
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Models;

/// <summary>A run of a mesh's index list drawn with one surface slot.</summary>
/// <param name="Start">The first index.</param>
/// <param name="Count">How many indices (three per triangle).</param>
public readonly record struct Submesh(int Start, int Count);

/// <summary>
/// A triangle mesh: vertex streams, an index list cut into submeshes (one surface slot each) and its local bounds.
/// </summary>
/// <remarks>
/// Streams other than <see cref="Positions"/> are empty or as long as it. Joint indices and weights come in fours;
/// a mesh with weights can be bent by a skeleton. Main thread only once shared.
/// </remarks>
public sealed class Mesh
{
    /// <summary>A mesh of the given streams; bounds are computed from the positions.</summary>
    public Mesh(string name, Vector3[] positions, int[] indices, Submesh[]? submeshes = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        Name = name ?? string.Empty;
        Positions = positions;
        Indices = indices;
        Submeshes = submeshes ?? [new Submesh(0, indices.Length)];
        RecalculateBounds();
    }

    /// <summary>The mesh's name.</summary>
    public string Name { get; }

    /// <summary>The vertex positions.</summary>
    public Vector3[] Positions { get; }

    /// <summary>The vertex normals, or empty.</summary>
    public Vector3[] Normals { get; init; } = [];

    /// <summary>The texture coordinates, or empty.</summary>
    public Vector2[] Uvs { get; init; } = [];

    /// <summary>The vertex colours, or empty.</summary>
    public Rgba[] Colours { get; init; } = [];

    /// <summary>Four joint indices per vertex (into the skinned draw's bones), or empty.</summary>
    public Joints4[] Joints { get; init; } = [];

    /// <summary>Four joint weights per vertex, summing to 1, or empty.</summary>
    public Vector4[] Weights { get; init; } = [];

    /// <summary>The triangle list, three indices per triangle.</summary>
    public int[] Indices { get; }

    /// <summary>The index runs, one per surface slot.</summary>
    public Submesh[] Submeshes { get; }

    /// <summary>The box around every position, in the mesh's own space.</summary>
    public Box Bounds { get; private set; }

    /// <summary>Whether the mesh has joints and weights for skinning.</summary>
    public bool IsSkinnable => Joints.Length == Positions.Length && Weights.Length == Positions.Length && Positions.Length > 0;

    /// <summary>Computes <see cref="Bounds"/> again from the positions.</summary>
    public void RecalculateBounds() => Bounds = BoxOf(Positions);

    /// <summary>The box around <paramref name="points"/> (a zero box at the origin for none).</summary>
    public static Box BoxOf(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty)
        {
            return default;
        }

        Vector3 min = points[0], max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }

        return new Box((min + max) * 0.5f, (max - min) * 0.5f);
    }

    /// <summary>The world box around <paramref name="local"/> placed by <paramref name="world"/> (its eight corners).</summary>
    public static Box Transform(Box local, in Matrix4x4 world)
    {
        var centre = Vector3.Transform(local.Center, world);
        var e = local.Extents;
        // The extents of a box turned by a matrix: the absolute rotation-scale rows weigh each extent.
        var extents = new Vector3(
            (MathF.Abs(world.M11) * e.X) + (MathF.Abs(world.M21) * e.Y) + (MathF.Abs(world.M31) * e.Z),
            (MathF.Abs(world.M12) * e.X) + (MathF.Abs(world.M22) * e.Y) + (MathF.Abs(world.M32) * e.Z),
            (MathF.Abs(world.M13) * e.X) + (MathF.Abs(world.M23) * e.Y) + (MathF.Abs(world.M33) * e.Z));
        return new Box(centre, extents);
    }

    /// <summary>The name and sizes.</summary>
    public override string ToString() => $"{Name} ({Positions.Length} vertices, {Indices.Length / 3} triangles)";
}

/// <summary>Four joint indices of one vertex.</summary>
public readonly record struct Joints4(ushort A, ushort B, ushort C, ushort D)
{
    /// <summary>The joint at <paramref name="i"/> (0 to 3).</summary>
    public int this[int i] => i switch { 0 => A, 1 => B, 2 => C, _ => D };
}
