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

    private static Vector3 Weigh(Vector3 p, int joint, float weight, ReadOnlySpan<Matrix4x4> matrices) =>
        weight == 0f || (uint)joint >= (uint)matrices.Length ? Vector3.Zero : Vector3.Transform(p, matrices[joint]) * weight;
}
