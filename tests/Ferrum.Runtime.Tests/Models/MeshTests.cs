using System.Numerics;
using Ferrum.Runtime.Models;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Models;

public sealed class MeshTests
{
    /// <summary>A unit cube's corners around the origin, as one submesh of two triangles per face (the index list is not under test).</summary>
    internal static Mesh Cube(string name = "cube", float half = 0.5f)
    {
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            p[i] = new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half);
        }

        return new Mesh(name, p, [0, 1, 2, 1, 3, 2, 4, 6, 5, 5, 6, 7]);
    }

    [Fact]
    public void MeshDrawBounds_FollowTheObjectsWorldMatrix()
    {
        using var host = new TestHost();
        var draw = new SceneObject("box").Add<MeshDraw>();
        draw.Mesh = Cube();
        draw.Placement.Position = new Vector3(1, 2, 3);
        draw.Placement.LocalScale = new Vector3(2, 1, 1);
        draw.Placement.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        var b = draw.Bounds;

        AssertNear(new Vector3(1, 2, 3), b.Center);
        // Turned a quarter about Y, the doubled X extent lies along Z.
        AssertNear(new Vector3(0.5f, 0.5f, 1f), b.Extents);
    }

    [Fact]
    public void TwoBoneStrip_BendingTheSecondJoint_MovesTheTipAndTurnsItsNormalWhereComputedByHand()
    {
        using var host = new TestHost();
        // A strip along +Y: the root bone at 0 holds the vertices at y 0 and 1, the second bone at 1 holds the tip at y 2.
        var positions = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 2, 0) };
        var mesh = new Mesh("strip", positions, [0, 1, 2])
        {
            Joints = [new Joints4(0, 0, 0, 0), new Joints4(0, 1, 0, 0), new Joints4(1, 0, 0, 0)],
            Weights = [new Vector4(1, 0, 0, 0), new Vector4(0.5f, 0.5f, 0, 0), new Vector4(1, 0, 0, 0)],
            Normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX],
        };
        var root = new SceneObject("Root").Placement;
        var second = new SceneObject("Second").Placement;
        second.Reparent(root, keepWorld: false);
        second.LocalPosition = new Vector3(0, 1, 0);
        root.Position = new Vector3(5, 0, 0);
        var draw = new SceneObject("Strip").Add<SkinnedMeshDraw>();
        draw.Mesh = mesh;
        draw.Bones = [root, second];
        draw.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        draw.RootBone = root;

        second.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var bounds = draw.Skin();

        var tip = draw.Skinned.Span[2];
        // Turning +Y a quarter about +Z points it at −X: the tip sits one unit left of the joint at (5, 1, 0).
        AssertNear(new Vector3(4, 1, 0), tip);
        // The middle vertex is half at rest (5, 1, 0) and half bent, where the joint is: still (5, 1, 0).
        AssertNear(new Vector3(5, 1, 0), draw.Skinned.Span[1]);
        AssertNear(tip, Vector3.Clamp(tip, bounds.Min, bounds.Max));
        Assert.Equal(bounds, draw.Bounds);
        AssertNear(new Vector3(4, 0, 0), bounds.Min);
        AssertNear(new Vector3(5, 1, 0), bounds.Max);

        // Normals turn with their bones (the translation left out) and are renormalised where bones blend.
        var normals = new Vector3[3];
        draw.SkinNormals(normals);
        AssertNear(Vector3.UnitX, normals[0]);
        AssertNear(Vector3.Normalize(new Vector3(1, 1, 0)), normals[1]);
        AssertNear(Vector3.UnitY, normals[2]);
    }

    [Fact]
    public void Skinning_IgnoresJointsOutsideTheBones()
    {
        var mesh = new Mesh("bad", [Vector3.One], [0, 0, 0])
        {
            Joints = [new Joints4(0, 9, 0, 0)],
            Weights = [new Vector4(0.5f, 0.5f, 0, 0)],
        };
        var output = new Vector3[1];

        Skinning.Skin(mesh, [Matrix4x4.Identity], output);

        AssertNear(new Vector3(0.5f), output[0]);
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
