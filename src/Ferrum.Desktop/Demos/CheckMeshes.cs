using System.Numerics;
using Ferrum.Runtime.Models;

namespace Ferrum.Desktop.Demos;

/// <summary>Small meshes made in code for the check scene: boxes, and several boxes as one mesh.</summary>
internal static class CheckMeshes
{
    /// <summary>The six faces: outward normal, then two edge directions whose cross product points inward, so each triangle winds clockwise seen from outside.</summary>
    private static readonly (Vector3 Normal, Vector3 U, Vector3 V)[] Faces =
    [
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
        (Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    ];

    /// <summary>A box of <paramref name="size"/> around <paramref name="centre"/>, every vertex bound wholly to <paramref name="joint"/>.</summary>
    public static Mesh Box(string name, Vector3 centre, Vector3 size, ushort joint)
    {
        var half = size * 0.5f;
        var positions = new Vector3[24];
        var normals = new Vector3[24];
        var uvs = new Vector2[24];
        var indices = new int[36];
        for (int f = 0; f < Faces.Length; f++)
        {
            var (n, u, v) = Faces[f];
            int at = f * 4;
            positions[at] = centre + ((n - u - v) * half);
            positions[at + 1] = centre + ((n - u + v) * half);
            positions[at + 2] = centre + ((n + u + v) * half);
            positions[at + 3] = centre + ((n + u - v) * half);
            (uvs[at], uvs[at + 1], uvs[at + 2], uvs[at + 3]) = (new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f));
            for (int i = 0; i < 4; i++)
            {
                normals[at + i] = n;
            }

            int k = f * 6;
            (indices[k], indices[k + 1], indices[k + 2]) = (at, at + 1, at + 2);
            (indices[k + 3], indices[k + 4], indices[k + 5]) = (at, at + 2, at + 3);
        }

        return new Mesh(name, positions, indices)
        {
            Normals = normals,
            Uvs = uvs,
            Joints = Enumerable.Repeat(new Joints4(joint, 0, 0, 0), 24).ToArray(),
            Weights = Enumerable.Repeat(new Vector4(1f, 0f, 0f, 0f), 24).ToArray(),
        };
    }

    /// <summary>The meshes as one, with one submesh.</summary>
    public static Mesh Combine(string name, params Mesh[] parts)
    {
        var positions = parts.SelectMany(static p => p.Positions).ToArray();
        var indices = new List<int>();
        int offset = 0;
        foreach (var part in parts)
        {
            indices.AddRange(part.Indices.Select(i => i + offset));
            offset += part.Positions.Length;
        }

        return new Mesh(name, positions, [.. indices])
        {
            Normals = [.. parts.SelectMany(static p => p.Normals)],
            Uvs = [.. parts.SelectMany(static p => p.Uvs)],
            Joints = [.. parts.SelectMany(static p => p.Joints)],
            Weights = [.. parts.SelectMany(static p => p.Weights)],
        };
    }
}
