/*
 * Pins down the conventions of Placement and Rotations: axis directions, Euler order, parent and
 * world conversions, and sibling order. Most results go through trigonometry and are compared with
 * AssertNear. The last theory instead demands exact equality, because it compares world values
 * kept by a placement with ones recomputed from the local poses after a change higher up.
 */
using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Objects;

public sealed class PlacementTests
{
    /// <summary>
    /// Decimal places used by AssertNear, enough to absorb float rounding from the rotations.
    /// </summary>
    private const int Digits = 4;

    [Fact]
    public void YawPlus90_TurnsForwardToTheRight()
    {
        using var host = new TestHost();
        var p = new SceneObject("a").Placement;

        p.EulerDegrees = new Vector3(0f, 90f, 0f);

        // Forward is +Z at rest, so a quarter turn about Y takes it to +X and takes the right axis
        // from +X to -Z.
        AssertNear(Vector3.UnitX, p.Forward);
        AssertNear(-Vector3.UnitZ, p.Right);
        AssertNear(Vector3.UnitY, p.Up);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 0f, 45f)]
    [InlineData(0f, 270f, 180f)]
    [InlineData(80f, 123f, 7f)]
    public void Euler_RoundTrips_AppliedZThenXThenY(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        // The innermost call acts first, so the vector is turned about Z, then X, then Y.
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(new Vector3(1f, 2f, 3f), Rotations.AroundAxis(Vector3.UnitZ, z)), Rotations.AroundAxis(Vector3.UnitX, x)), Rotations.AroundAxis(Vector3.UnitY, y));

        AssertNear(stepwise, Vector3.Transform(new Vector3(1f, 2f, 3f), q));
        // Angles come back in the 0 to 360 range, as 350 is expected back as 350 and not as -10.
        AssertNear(new Vector3(x, y, z), Rotations.ToEuler(q));
    }

    [Fact]
    public void Reparent_KeepWorldOrLocal()
    {
        using var host = new TestHost();
        var parent = new SceneObject("p").Placement;
        parent.Position = new Vector3(10f, 0f, 0f);
        parent.EulerDegrees = new Vector3(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var a = new SceneObject("a").Placement;
        a.Position = new Vector3(1f, 2f, 3f);
        var b = new SceneObject("b").Placement;
        b.Position = new Vector3(1f, 2f, 3f);

        a.Reparent(parent, keepWorld: true);
        b.Reparent(parent, keepWorld: false);

        AssertNear(new Vector3(1f, 2f, 3f), a.Position);
        AssertNear(new Vector3(1f, 2f, 3f), b.LocalPosition);
        // The local (1, 2, 3) is doubled to (2, 4, 6), turned by the 90 degree yaw to (6, 4, -2),
        // then moved by the parent's 10 along X.
        AssertNear(new Vector3(10f + 6f, 4f, -2f), b.Position);
        AssertNear(b.Position, parent.LocalToWorld(b.LocalPosition));
        AssertNear(b.LocalPosition, parent.WorldToLocal(b.Position));
        // A direction is turned but neither moved nor scaled: its length stays 1 under a parent
        // scaled by 2.
        AssertNear(new Vector3(0f, 0f, -1f), parent.LocalDirToWorld(Vector3.UnitX));
        Assert.Same(parent, a.Parent);
        Assert.Equal(2, parent.Children.Count);
        // a is already a child of parent, so this would close a loop in the hierarchy and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.Reparent(a));
    }

    [Fact]
    public void FaceTowards_AndOrbitAbout()
    {
        using var host = new TestHost();
        var p = new SceneObject("a").Placement;

        p.FaceTowards(new Vector3(-5f, 0f, 0f));
        AssertNear(-Vector3.UnitX, p.Forward);

        p.Position = new Vector3(1f, 0f, 0f);
        p.OrbitAbout(Vector3.Zero, Vector3.UnitY, 90f);
        AssertNear(new Vector3(0f, 0f, -1f), p.Position);
        // Orbiting turns the object along with its position: the same 90 degrees that take (1, 0,
        // 0) to (0, 0, -1) take the forward from -X to +Z.
        AssertNear(Vector3.UnitZ, p.Forward);
    }

    [Fact]
    public void SiblingIndex_AndReleaseChildren()
    {
        using var host = new TestHost();
        var parent = new SceneObject("p").Placement;
        parent.Position = new Vector3(0f, 5f, 0f);
        var a = new SceneObject("a").Placement;
        var b = new SceneObject("b").Placement;
        a.Reparent(parent, false);
        b.Reparent(parent, false);

        b.SiblingIndex = 0;
        Assert.Equal(["b", "a"], parent.Children.Select(c => c.Owner.Name));

        parent.ReleaseChildren();
        Assert.Empty(parent.Children);
        // Both children sat at local zero, so keeping their world position on release gives them
        // the parent's (0, 5, 0).
        AssertNear(new Vector3(0f, 5f, 0f), a.Position);
        Assert.Null(a.Parent);
    }

    [Theory]
    [InlineData("top moved")]
    [InlineData("middle turned")]
    [InlineData("middle scaled")]
    [InlineData("top placed in the world")]
    [InlineData("leaf moved under another")]
    [InlineData("middle taken to the top, world kept")]
    [InlineData("middle copied under another")]
    public void WorldValues_ReadBeforeAChangeAbove_FollowIt(string change)
    {
        using var host = new TestHost();
        var top = new SceneObject("top").Placement;
        var middle = new SceneObject("middle").Placement;
        var leaf = new SceneObject("leaf").Placement;
        var other = new SceneObject("other").Placement;
        middle.Reparent(top, false);
        leaf.Reparent(middle, false);
        top.LocalPosition = new Vector3(1f, 2f, 3f);
        middle.LocalRotation = Rotations.FromEuler(10f, 20f, 30f);
        leaf.LocalPosition = new Vector3(0.5f, 0f, -2f);
        other.LocalScale = new Vector3(2f, 1f, 0.5f);
        foreach (var p in new[] { leaf, other })
        {
            // Reading makes the placements work out their world values before the change. Without
            // it, a kept value that fails to be renewed would go unnoticed.
            _ = (p.WorldMatrix, p.Rotation, p.WorldScale, p.WorldToLocal(Vector3.One));
        }

        var read = leaf;
        switch (change)
        {
            case "top moved": top.LocalPosition = new Vector3(-4f, 0f, 7f); break;
            case "middle turned": middle.LocalRotation = Rotations.FromEuler(0f, 90f, 0f); break;
            case "middle scaled": middle.LocalScale = new Vector3(3f, 3f, 3f); break;
            case "top placed in the world": top.Position = new Vector3(9f, 9f, 9f); break;
            case "leaf moved under another": leaf.Reparent(other, false); break;
            case "middle taken to the top, world kept": middle.Reparent(null, true); break;
            // Here the copy is read, not the original: child 0 of the copied middle is the copied
            // leaf, which must not carry over world values from the old parent.
            case "middle copied under another": read = SceneObject.Spawn(middle.Owner, other).Placement.Child(0); break;
        }

        // Worked out afresh from the local poses, in the same order of operations as the kept values.
        static Matrix4x4 Fresh(Placement p)
        {
            var local = Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateFromQuaternion(p.LocalRotation) * Matrix4x4.CreateTranslation(p.LocalPosition);
            // Vectors are rows in System.Numerics, so the local matrix stands on the left and is
            // applied before the parent's.
            return p.Parent is null ? local : local * Fresh(p.Parent);
        }

        // Quaternion products apply the right factor first, so the parent stands on the left, the
        // reverse of the matrix order. Normalizing at each level is part of the exact match.
        static Quaternion FreshRotation(Placement p) => p.Parent is null ? p.LocalRotation : Quaternion.Normalize(FreshRotation(p.Parent) * p.LocalRotation);
        // Scales multiply axis by axis and ignore rotation, so under other a leaf of scale 1 reads
        // (2, 1, 0.5).
        static Vector3 FreshScale(Placement p) => p.Parent is null ? p.LocalScale : p.LocalScale * FreshScale(p.Parent);

        Assert.Equal(Fresh(read), read.WorldMatrix);
        Assert.Equal(FreshRotation(read), read.Rotation);
        Assert.Equal(FreshScale(read), read.WorldScale);
        Assert.True(Matrix4x4.Invert(Fresh(read), out var inverse));
        Assert.Equal(Vector3.Transform(Vector3.One, inverse), read.WorldToLocal(Vector3.One));
    }

    /// <summary>
    /// Compares each axis on its own, so a failure shows the numbers of the axis that is off.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, Digits);
        Assert.Equal(expected.Y, actual.Y, Digits);
        Assert.Equal(expected.Z, actual.Z, Digits);
    }
}
