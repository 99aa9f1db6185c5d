using System.Numerics;
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Models;

/// <summary>Linear blend skinning on the CPU, so headless and window results agree.</summary>
public static class Skinning
{
    /// <summary>
    /// Bends <paramref name="mesh"/> by <paramref name="jointMatrices"/> (each a bone's bind pose times its world
    /// matrix, in the space the result is wanted in) into <paramref name="output"/>; answers the box around the result.
    /// </summary>
    /// <remarks>A joint index outside the matrices counts as no weight.</remarks>
    public static Box Skin(Mesh mesh, ReadOnlySpan<Matrix4x4> jointMatrices, Span<Vector3> output)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var positions = mesh.Positions;
        if (output.Length < positions.Length)
        {
            throw new ArgumentException($"room for {positions.Length} vertices is needed, not {output.Length}", nameof(output));
        }

        if (!mesh.IsSkinnable)
        {
            positions.CopyTo(output);
            return mesh.Bounds;
        }

        var joints = mesh.Joints;
        var weights = mesh.Weights;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int v = 0; v < positions.Length; v++)
        {
            var p = positions[v];
            var j = joints[v];
            var w = weights[v];
            var sum = Vector3.Zero;
            sum += Weigh(p, j.A, w.X, jointMatrices);
            sum += Weigh(p, j.B, w.Y, jointMatrices);
            sum += Weigh(p, j.C, w.Z, jointMatrices);
            sum += Weigh(p, j.D, w.W, jointMatrices);
            output[v] = sum;
            min = Vector3.Min(min, sum);
            max = Vector3.Max(max, sum);
        }

        return positions.Length == 0 ? default : new Box((min + max) * 0.5f, (max - min) * 0.5f);
    }

    /// <summary>
    /// Bends the normals of <paramref name="mesh"/> by the rotation and scale of <paramref name="jointMatrices"/> into
    /// <paramref name="output"/>, each renormalised; a mesh without normals or weights gives its normals unchanged.
    /// </summary>
    public static void SkinNormals(Mesh mesh, ReadOnlySpan<Matrix4x4> jointMatrices, Span<Vector3> output)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var normals = mesh.Normals;
        if (output.Length < normals.Length)
        {
            throw new ArgumentException($"room for {normals.Length} normals is needed, not {output.Length}", nameof(output));
        }

        if (!mesh.IsSkinnable || normals.Length != mesh.Positions.Length)
        {
            normals.CopyTo(output);
            return;
        }

        var joints = mesh.Joints;
        var weights = mesh.Weights;
        for (int v = 0; v < normals.Length; v++)
        {
            var n = normals[v];
            var j = joints[v];
            var w = weights[v];
            var sum = WeighNormal(n, j.A, w.X, jointMatrices) + WeighNormal(n, j.B, w.Y, jointMatrices)
                + WeighNormal(n, j.C, w.Z, jointMatrices) + WeighNormal(n, j.D, w.W, jointMatrices);
            float length = sum.Length();
            output[v] = length > 0f ? sum / length : n;
        }
    }

    private static Vector3 WeighNormal(Vector3 n, int joint, float weight, ReadOnlySpan<Matrix4x4> matrices) =>
        weight == 0f || (uint)joint >= (uint)matrices.Length ? Vector3.Zero : Vector3.TransformNormal(n, matrices[joint]) * weight;

    private static Vector3 Weigh(Vector3 p, int joint, float weight, ReadOnlySpan<Matrix4x4> matrices) =>
        weight == 0f || (uint)joint >= (uint)matrices.Length ? Vector3.Zero : Vector3.Transform(p, matrices[joint]) * weight;
}
