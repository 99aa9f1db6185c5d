/*
 * Turns part descriptions into triangle lists that share one MeshData. Primitives.Add takes the
 * faces of a unit shape from Faces, moves their corners by the part's scale, rotation and offset
 * and then by the node's placement, and works out one normal for each face. It mirrors the result
 * on X and appends it, so several parts can go into the same mesh one after another. Corner order
 * in Faces only has to follow the outline, because Add chooses the triangle winding itself.
 */
using System.Numerics;

namespace Ferrum.MediaGen.Models;

/// <summary>Flat-shaded triangles of one material, in glTF axes (right-handed, counter-clockwise fronts).</summary>
internal sealed class MeshData
{
    /// <summary>
    /// Positions, Normals, Uvs and Joints run in parallel: entry i of each describes vertex i, so
    /// Add appends to all four together.
    /// </summary>
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Vector2> Uvs { get; } = [];

    public List<int> Joints { get; } = [];

    /// <summary>
    /// Three entries make one triangle; they index the vertex lists of the whole mesh, not of a
    /// single part.
    /// </summary>
    public List<int> Indices { get; } = [];
}

/// <summary>
/// Builds the primitives of a part. Shapes are made in our axes (left-handed, +Z forward), then mirrored on X into
/// glTF's; each face keeps its own vertices so the shading stays flat, and its winding is set from its outward normal.
/// </summary>
internal static class Primitives
{
    /// <summary>Adds <paramref name="part"/> placed by <paramref name="place"/> (node space, our axes) to <paramref name="into"/>.</summary>
    public static void Add(PartSpec part, Matrix4x4 place, int joint, MeshData into)
    {
        // Row-vector order: the leftmost matrix acts first, so size applies along the part's own
        // axes before it is turned, moved and placed. Reordering the factors would skew turned
        // parts or scale their offsets.
        var local = Matrix4x4.CreateScale(Scale(part)) * Matrix4x4.CreateFromQuaternion(part.Rotation)
            * Matrix4x4.CreateTranslation(part.Offset) * place;
        // The unit shapes lie around the origin, so the moved origin serves as the inside point
        // for the normal test below.
        var centre = Vector3.Transform(Vector3.Zero, local);
        foreach (var face in Faces(part))
        {
            var points = face.Select(v => Vector3.Transform(v.Position, local)).ToArray();
            Vector3 normal;
            if (part.Shape == Shape.Quad)
            {
                // A quad is flat and its middle is the centre itself, so the centre test could not
                // pick a side; its front is the moved +Z direction instead.
                normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, local));
            }
            else
            {
                // The first three corners must not lie on one line or coincide, or the cross
                // product is zero and normalising gives NaN.
                normal = Vector3.Normalize(Vector3.Cross(points[1] - points[0], points[2] - points[0]));
                // The mean of the corners stands for the face's position; a normal pointing from
                // there back towards the centre is turned round.
                var middle = points.Aggregate(Vector3.Zero, (a, b) => a + b) / points.Length;
                if (Vector3.Dot(normal, middle - centre) < 0f)
                {
                    normal = -normal;
                }
            }

            var n = Mirror(normal);
            // Indices are offset by the vertices already in the mesh, which lets parts be added to
            // a list that is not empty.
            int first = into.Positions.Count;
            for (int i = 0; i < points.Length; i++)
            {
                into.Positions.Add(Mirror(points[i]));
                into.Normals.Add(n);
                into.Uvs.Add(face[i].Uv);
                into.Joints.Add(joint);
            }

            // Splits the face into a fan around its first corner: four corners give (0,1,2) and
            // (0,2,3), and n corners give n - 2 triangles. This needs convex outlines.
            for (int i = 1; i + 1 < points.Length; i++)
            {
                var (a, b, c) = (into.Positions[first], into.Positions[first + i], into.Positions[first + i + 1]);
                // Tested on the mirrored positions, since mirroring reverses the winding; the last
                // two indices swap when the triangle faces against the normal.
                bool front = Vector3.Dot(Vector3.Cross(b - a, c - a), n) >= 0f;
                into.Indices.AddRange(front ? [first, first + i, first + i + 1] : [first, first + i + 1, first + i]);
            }
        }
    }

    /// <summary>A point or direction of our axes in glTF's.</summary>
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>A rotation of our axes in glTF's.</summary>
    public static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// A quad ignores its size's Z and uses 1, so a zero there cannot flatten the +Z direction that
    /// Add takes as its normal.
    /// </summary>
    private static Vector3 Scale(PartSpec part) => part.Shape == Shape.Quad ? new Vector3(part.Size.X, part.Size.Y, 1f) : part.Size;

    private readonly record struct Corner(Vector3 Position, Vector2 Uv);

    /// <summary>The faces of the unit shape (a unit box is −0.5 to 0.5 on each axis).</summary>
    private static IEnumerable<Corner[]> Faces(PartSpec part)
    {
        // Used by the round shapes only. A cylinder or cone needs at least 3, because Add reads
        // three corners of the cap.
        int n = part.Segments;
        switch (part.Shape)
        {
            case Shape.Box:
                foreach (var f in BoxFaces())
                {
                    yield return f;
                }

                break;
            case Shape.Quad:
                // X and Z are the U values at the -X and +X sides; Y is the V value at the top and
                // W the one at the bottom.
                var uv = part.Uv;
                yield return
                [
                    new(new(-0.5f, -0.5f, 0f), new(uv.X, uv.W)), new(new(0.5f, -0.5f, 0f), new(uv.Z, uv.W)),
                    new(new(0.5f, 0.5f, 0f), new(uv.Z, uv.Y)), new(new(-0.5f, 0.5f, 0f), new(uv.X, uv.Y)),
                ];
                break;
            case Shape.Wedge:
                Vector3 b0 = new(-0.5f, -0.5f, -0.5f), b1 = new(0.5f, -0.5f, -0.5f), b2 = new(0.5f, -0.5f, 0.5f), b3 = new(-0.5f, -0.5f, 0.5f);
                Vector3 t0 = new(-0.5f, 0.5f, -0.5f), t1 = new(0.5f, 0.5f, -0.5f);
                yield return Quad(b0, b1, b2, b3);
                yield return Quad(b0, b1, t1, t0);
                yield return Quad(t0, t1, b2, b3);
                yield return [new(b0, Vector2.Zero), new(t0, Vector2.UnitY), new(b3, Vector2.UnitX)];
                yield return [new(b1, Vector2.Zero), new(t1, Vector2.UnitY), new(b2, Vector2.UnitX)];
                break;
            case Shape.Cylinder:
            case Shape.Cone:
                bool cone = part.Shape == Shape.Cone;
                var top = new Vector3(0f, 0.5f, 0f);
                var ring = Enumerable.Range(0, n).Select(i => Ring(i, n)).ToArray();
                for (int i = 0; i < n; i++)
                {
                    // The modulo joins the last side to the first corner: with n = 8, side 7 runs
                    // from corner 7 to corner 0.
                    var (a, b) = (ring[i], ring[(i + 1) % n]);
                    yield return cone
                        ? [new(a, Vector2.Zero), new(b, Vector2.UnitX), new(top, new Vector2(0.5f, 1f))]
                        : Quad(a, b, b + Vector3.UnitY, a + Vector3.UnitY);
                }

                // The base is one face of n corners; adding 0.5 moves X and Z from the range -0.5
                // to 0.5 into texture range 0 to 1.
                yield return [.. ring.Select(p => new Corner(p, new Vector2(p.X + 0.5f, p.Z + 0.5f)))];
                if (!cone)
                {
                    yield return [.. ring.Select(p => new Corner(p + Vector3.UnitY, new Vector2(p.X + 0.5f, p.Z + 0.5f)))];
                }

                break;
            default:
                // Half as many bands as segments, but at least 2, so that the top and bottom bands
                // are different ones: n = 8 gives 4 bands.
                int rings = Math.Max(2, n / 2);
                for (int r = 0; r < rings; r++)
                {
                    for (int i = 0; i < n; i++)
                    {
                        var p00 = Sphere(r, i, rings, n);
                        var p01 = Sphere(r, i + 1, rings, n);
                        var p10 = Sphere(r + 1, i, rings, n);
                        var p11 = Sphere(r + 1, i + 1, rings, n);
                        // At a pole two corners of the band coincide, so the first and last bands
                        // give triangles; a four-cornered face there would start the top band with
                        // a zero edge and get no valid normal.
                        if (r == 0)
                        {
                            yield return [new(p00, Vector2.Zero), new(p10, Vector2.UnitY), new(p11, Vector2.One)];
                        }
                        else if (r == rings - 1)
                        {
                            yield return [new(p00, Vector2.Zero), new(p10, Vector2.UnitY), new(p01, Vector2.UnitX)];
                        }
                        else
                        {
                            yield return Quad(p00, p01, p11, p10);
                        }
                    }
                }

                break;
        }
    }

    private static Vector3 Ring(int i, int n)
    {
        float a = 2f * MathF.PI * i / n;
        return new Vector3(0.5f * MathF.Cos(a), -0.5f, 0.5f * MathF.Sin(a));
    }

    private static Vector3 Sphere(int ring, int i, int rings, int n)
    {
        // The modulo gives column n the same angle as column 0, so the seam closes without
        // rounding gaps.
        float polar = MathF.PI * ring / rings, a = 2f * MathF.PI * (i % n) / n;
        return new Vector3(0.5f * MathF.Sin(polar) * MathF.Cos(a), 0.5f * MathF.Cos(polar), 0.5f * MathF.Sin(polar) * MathF.Sin(a));
    }

    private static Corner[] Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
        [new(a, new Vector2(0f, 1f)), new(b, new Vector2(1f, 1f)), new(c, new Vector2(1f, 0f)), new(d, new Vector2(0f, 0f))];

    private static IEnumerable<Corner[]> BoxFaces()
    {
        for (int axis = 0; axis < 3; axis++)
        {
            foreach (float side in new[] { -0.5f, 0.5f })
            {
                // Half a unit long, so it is also the middle of the face: axis 0 with side 0.5
                // gives (0.5, 0, 0), and its first corner is (0.5, -0.5, -0.5).
                var normal = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * side;
                var (u, v) = axis switch
                {
                    0 => (Vector3.UnitZ, Vector3.UnitY),
                    1 => (Vector3.UnitX, Vector3.UnitZ),
                    _ => (Vector3.UnitX, Vector3.UnitY),
                };
                yield return Quad(normal - (u / 2f) - (v / 2f), normal + (u / 2f) - (v / 2f), normal + (u / 2f) + (v / 2f), normal - (u / 2f) + (v / 2f));
            }
        }
    }
}
