/*
 * Checks ray casts, nearest points and bounds for box, sphere and capsule shapes, both through the
 * static scene query class and on a single shape. Each test opens a TestHost first, builds its
 * scene objects, mostly through Make or BoxAt, and then queries them, usually without stepping the
 * host. Make sets the rotated and scaled placements that the numbers in Hits and Nearest are
 * worked out from, so a change there means working out both tables again. Many other distances
 * rest on the default sizes: a unit box and a sphere of radius 0.5.
 */
using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Templates;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Physics;

public sealed class RayQueryTests
{
    /// <summary>
    /// The largest gap allowed where rotation and scale bring in rounding; the tests on unrotated
    /// shapes compare exactly instead.
    /// </summary>
    private const float Tolerance = 1e-4f;

    public enum Kind
    {
        Box,
        Sphere,
        Capsule,
        /// <summary>
        /// Gets the same capsule as Capsule, through the default case of Make. Only the ray
        /// differs, so that it meets the round wall and not an end.
        /// </summary>
        CapsuleSide,
    }

    // Each shape sits on a rotated, scaled object; the ray comes from the origin along +z (the capsule side case from +x).
    public static TheoryData<Kind, float, Vector3, Vector3> Hits => new()
    {
        // Yawed 90 and stretched to 2 along local x: the box spans z 9..11.
        { Kind.Box, 9f, new Vector3(0, 0, 9), -Vector3.UnitZ },
        // Local centre (1, 0, 0) at scale 2, yawed: world centre (0, 0, 8), radius 1.
        { Kind.Sphere, 7f, new Vector3(0, 0, 7), -Vector3.UnitZ },
        // Pitched onto the z axis, radius 0.5 × 2 (largest scale), height 4 × 2 (its axis's scale): the near end at z 6.
        { Kind.Capsule, 6f, new Vector3(0, 0, 6), -Vector3.UnitZ },
        { Kind.CapsuleSide, 4f, new Vector3(1, 0, 10), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void CastRay_RotatedScaledShapes_HitFromOutside_NotFromInside_UpToTheLength(Kind kind, float distance, Vector3 point, Vector3 normal)
    {
        using var host = new TestHost();
        var shape = Make(kind);
        // The side ray starts at x 5, level with the capsule's middle at z 10, and meets the wall
        // of radius 1 at x 1, which gives the distance of 4.
        var ray = kind == Kind.CapsuleSide ? new Ray(new Vector3(5, 0, 10), -Vector3.UnitX) : new Ray(Vector3.Zero, Vector3.UnitZ);

        // The full name is needed because, inside this namespace, Physics alone means the test
        // namespace and not the query class.
        Assert.True(Ferrum.Runtime.Physics.Physics.CastRay(ray, 100f, out var hit));
        Assert.Same(shape, hit.Shape);
        Assert.Same(shape.Owner, hit.Object);
        Assert.Equal(distance, hit.Distance, Tolerance);
        AssertNear(point, hit.Point);
        AssertNear(normal, hit.Normal);

        // The length is inclusive. For the box, 9 still hits and 8.99 misses, and the scene query
        // below must agree with the shape's own answer.
        Assert.True(shape.CastRay(ray, distance, out var alone), "a hit at the length itself counts");
        Assert.Equal(distance, alone.Distance, Tolerance);
        Assert.False(shape.CastRay(ray, distance - 0.01f, out _));
        Assert.False(Ferrum.Runtime.Physics.Physics.CastRay(ray, distance - 0.01f, out _));
        // A zero direction and a NaN length both give a plain miss, not an exception.
        Assert.False(Ferrum.Runtime.Physics.Physics.CastRay(new Ray(ray.Origin, Vector3.Zero), 100f, out _));
        Assert.False(Ferrum.Runtime.Physics.Physics.CastRay(ray, float.NaN, out _));

        // The centre of the bounds lies inside each of these shapes. For the sphere it is (0, 0,
        // 8), not the object's position at z 10, because the shape has a local centre of its own.
        var inside = shape.Bounds.Center;
        Assert.False(Ferrum.Runtime.Physics.Physics.CastRay(new Ray(inside, ray.Direction), 100f, out _), "a ray from inside misses its shape");
        // Turning the ray round and lifting the length limit still gives no hit, so the far wall
        // seen from within is never reported.
        Assert.False(shape.CastRay(new Ray(inside, -ray.Direction), float.PositiveInfinity, out _));
    }

    [Fact]
    public void CastRayAll_RowOfBoxes_NearestFirst_TiesInRegistrationOrder_FilteredByLayerAndTriggers()
    {
        using var host = new TestHost();
        // Holds the boxes in making order: row[0] is box30, row[1] is box10 and row[3] is box20.
        // The layer and trigger steps below depend on these indexes.
        var row = new List<BoxShape>();
        // Made out of order along the ray, so the answer's order is not the making order.
        foreach (float z in new[] { 30f, 10f, 50f, 20f, 40f })
        {
            row.Add(BoxAt("box" + z, new Vector3(0, 0, z)));
        }

        // At x 3 with a width of 7 it spans x -0.5 to 6.5, so the ray along x 0 meets its front at
        // 19.5, exactly level with box20. Being made later, it must come second.
        var twin = BoxAt("twin", new Vector3(3, 0, 20));
        twin.Size = new Vector3(7, 1, 1);
        var hits = Ferrum.Runtime.Physics.Physics.CastRayAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100f, Ferrum.Runtime.Physics.Physics.AllLayers);
        Assert.Equal(["box10", "box20", "twin", "box30", "box40", "box50"], hits.Select(h => h.Object.Name));
        Assert.Equal([9.5f, 19.5f, 19.5f, 29.5f, 39.5f, 49.5f], hits.Select(h => h.Distance));
        // Starting from z 15 leaves box10 behind. Box20 and the twin tie at 4.5, and the single
        // cast also settles the tie by registration order.
        Assert.True(Ferrum.Runtime.Physics.Physics.CastRay(new Ray(new Vector3(0, 0, 15), Vector3.UnitZ), 100f, out var first));
        Assert.Equal("box20", first.Object.Name);

        // Puts box10 and box20 on the two masked layers. The twin keeps its layer, so the mask
        // drops it although it ties with box20.
        row[1].Owner.Layer = Layers.LayerOf("Model");
        row[3].Owner.Layer = Layers.LayerOf("BattleRunningModel");
        int mask = Layers.MaskOf("Model", "BattleRunningModel");
        var masked = Ferrum.Runtime.Physics.Physics.CastRayAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100f, mask);
        Assert.Equal(["box10", "box20"], masked.Select(h => h.Object.Name));

        // Box30 becomes a trigger, yet all six are still found until the global switch is turned
        // off; then five remain.
        row[0].IsTrigger = true;
        Assert.Equal(6, Ferrum.Runtime.Physics.Physics.CastRayAll(new Ray(Vector3.Zero, Vector3.UnitZ)).Length);
        Ferrum.Runtime.Physics.Physics.QueriesHitTriggers = false;
        var solid = Ferrum.Runtime.Physics.Physics.CastRayAll(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.DoesNotContain(solid, h => h.Object.Name == "box30");
        Assert.Equal(5, solid.Length);
        // This overload returns the number of hits. A length of 49.5 just reaches the front of
        // box50, so the count is still five, with box30 left out as a trigger.
        Assert.Equal(5, Ferrum.Runtime.Physics.Physics.CastRayAll(new Ray(Vector3.Zero, Vector3.UnitZ), 49.5f, Ferrum.Runtime.Physics.Physics.AllLayers, new List<RayHit>()));
    }

    [Fact]
    public void Queries_SeeMovesOfTheSameFrame_AndOnlyShapesThatCount()
    {
        using var host = new TestHost();
        var holder = new SceneObject("holder");
        var box = new SceneObject("box");
        box.Placement.Reparent(holder.Placement);
        box.Placement.LocalPosition = new Vector3(0, 0, 10);
        var shape = box.Add<BoxShape>();
        // The only step in this test. Each later change has to show in the very next query,
        // without another frame.
        host.Step();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(9.5f, Hit(ray));

        box.Placement.LocalPosition = new Vector3(0, 0, 20);
        Assert.Equal(19.5f, Hit(ray));
        holder.Placement.LocalPosition = new Vector3(0, 0, -5);
        Assert.Equal(14.5f, Hit(ray));
        // The parent's scale stretches both the offset and the box: the centre is at -5 + 20 × 2 =
        // 35 and the half depth is 1, so the front is at 34.
        holder.Placement.LocalScale = new Vector3(1, 1, 2);
        Assert.Equal(34f, Hit(ray));
        // Depth 3 at scale 2 gives a half depth of 3, which brings the front from 34 to 35 - 3 =
        // 32.
        shape.Size = new Vector3(1, 1, 3);
        Assert.Equal(32f, Hit(ray));

        // A disabled shape is left out of the scene query and also refuses a cast made on it
        // directly.
        shape.Enabled = false;
        Assert.False(Ferrum.Runtime.Physics.Physics.CastRay(ray, out _));
        Assert.False(shape.CastRay(ray, 100f, out _));
        shape.Enabled = true;
        // Switching off the parent hides the child's shape as well, though the shape itself stays
        // enabled.
        holder.SetSelfActive(false);
        Assert.False(Ferrum.Runtime.Physics.Physics.CastRay(ray, out _));
        holder.SetSelfActive(true);
        Assert.Equal(32f, Hit(ray));
    }

    [Fact]
    public void TemplateShapes_TakeTheirValues_AndCopiesCountOnTheirOwn()
    {
        using var host = new TestHost();
        var template = ObjectTemplate.Parse(
            """
            { "format": 1, "objects": [ { "name": "Crate", "components": [
              { "type": "BoxShape", "values": { "Size": [2, 2, 2], "Center": [0, 1, 0], "IsTrigger": true } } ] } ] }
            """,
            "Crate.tree.json");
        // The template's own shape isn't part of the scene, so a ray through where it would stand
        // finds nothing before a copy is spawned.
        Assert.False(Ferrum.Runtime.Physics.Physics.CastRay(new Ray(new Vector3(0, 1, -10), Vector3.UnitZ), out _));

        var near = SceneObject.Spawn(template.Root, new Vector3(0, 0, 5), Quaternion.Identity);
        var far = SceneObject.Spawn(template.Root, new Vector3(0, 0, 15), Quaternion.Identity);
        // The ray runs at y 1, the height of the shapes' local centre. With a half depth of 1, the
        // copy at z 5 starts at z 4, which is 14 from the origin at z -10.
        var hits = Ferrum.Runtime.Physics.Physics.CastRayAll(new Ray(new Vector3(0, 1, -10), Vector3.UnitZ));
        Assert.Equal([near, far], hits.Select(h => h.Object));
        Assert.Equal([14f, 24f], hits.Select(h => h.Distance));
        Assert.True(hits[0].Shape.IsTrigger);

        // The discarded copy has to be gone from the next query at once, with no step in between.
        SceneObject.DiscardNow(near);
        Assert.Equal([far], Ferrum.Runtime.Physics.Physics.CastRayAll(new Ray(new Vector3(0, 1, -10), Vector3.UnitZ)).Select(h => h.Object));
    }

    [Fact]
    public void CastRay_FromTheSurface_HitsGoingInAtZero_MissesGoingOut()
    {
        using var host = new TestHost();
        var box = BoxAt("box", Vector3.Zero);
        var sphere = new SceneObject("ball").Add<SphereShape>();
        // Moved after the shape was added. With radius 0.5 the surface crosses the x axis at 4.5
        // and 5.5, and the rays below start from 4.5.
        sphere.Placement.Position = new Vector3(5, 0, 0);

        // Starting on the face and heading in counts as a hit at distance 0, with the normal still
        // pointing out of the box, against the ray.
        Assert.True(box.CastRay(new Ray(new Vector3(0.5f, 0, 0), -Vector3.UnitX), 1f, out var inward));
        Assert.Equal(0f, inward.Distance);
        Assert.Equal(Vector3.UnitX, inward.Normal);
        Assert.False(box.CastRay(new Ray(new Vector3(0.5f, 0, 0), Vector3.UnitX), 1f, out _));
        Assert.True(sphere.CastRay(new Ray(new Vector3(4.5f, 0, 0), Vector3.UnitX), 1f, out var ball));
        Assert.Equal(0f, ball.Distance);
        Assert.False(sphere.CastRay(new Ray(new Vector3(4.5f, 0, 0), -Vector3.UnitX), 1f, out _));
    }

    /// <summary>
    /// Each row gives a shape, a query point and the expected answer. Points outside are pulled to
    /// the surface, while points on it or inside come back unchanged. For the capsule, (0, 0, 2)
    /// lies beyond the end, so the answer is the segment's end at z 7 less the radius, z 6.
    /// </summary>
    public static TheoryData<Kind, Vector3, Vector3> Nearest => new()
    {
        // A unit box scaled (2, 1, 1) at (0, 0, 10), yawed 90: it spans x ±0.5, y ±0.5, z 9..11.
        { Kind.Box, new Vector3(3, 2, 10), new Vector3(0.5f, 0.5f, 10) },
        { Kind.Box, new Vector3(0.5f, 0, 9.5f), new Vector3(0.5f, 0, 9.5f) },
        { Kind.Box, new Vector3(0.1f, 0.2f, 10.5f), new Vector3(0.1f, 0.2f, 10.5f) },
        // The sphere: centre (0, 0, 8), radius 1.
        { Kind.Sphere, new Vector3(0, 5, 8), new Vector3(0, 1, 8) },
        { Kind.Sphere, new Vector3(1, 0, 8), new Vector3(1, 0, 8) },
        { Kind.Sphere, new Vector3(0.2f, 0.3f, 8), new Vector3(0.2f, 0.3f, 8) },
        // The capsule: the segment z 7..13 at x = y = 0, radius 1.
        { Kind.Capsule, new Vector3(4, 0, 10), new Vector3(1, 0, 10) },
        { Kind.Capsule, new Vector3(0, 0, 2), new Vector3(0, 0, 6) },
        { Kind.Capsule, new Vector3(0, 0.5f, 12.5f), new Vector3(0, 0.5f, 12.5f) },
    };

    [Theory]
    [MemberData(nameof(Nearest))]
    public void NearestPoint_OutsideOnTheSurfaceAndInside(Kind kind, Vector3 from, Vector3 expected)
    {
        using var host = new TestHost();
        AssertNear(expected, Make(kind).NearestPoint(from));
    }

    [Fact]
    public void Bounds_OfARotatedScaledBox_HoldItsCorners()
    {
        using var host = new TestHost();
        var obj = new SceneObject("tilted");
        obj.Placement.Position = new Vector3(1, 2, 3);
        obj.Placement.LocalRotation = Rotations.FromEuler(0, 45, 0);
        obj.Placement.LocalScale = new Vector3(2, 3, 1);
        var box = obj.Add<BoxShape>();
        box.Size = new Vector3(1, 1, 2);

        // Local half sizes (1, 1.5, 1) after scale; yawed 45, x and z each reach (1 + 1) / √2.
        var bounds = box.Bounds;
        AssertNear(new Vector3(1, 2, 3), bounds.Center);
        // Extents are half sizes, so the full width along x is 2√2, about 2.83. The y reach stays
        // 1.5 because a yaw leaves y alone.
        AssertNear(new Vector3(MathF.Sqrt(2f), 1.5f, MathF.Sqrt(2f)), bounds.Extents);
    }

    /// <summary>
    /// Asserts that something was hit before giving the distance, so a miss fails here and can't
    /// pass as a distance of 0.
    /// </summary>
    private static float Hit(Ray ray)
    {
        Assert.True(Ferrum.Runtime.Physics.Physics.CastRay(ray, out var hit));
        return hit.Distance;
    }

    private static BoxShape BoxAt(string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Placement.Position = position;
        return obj.Add<BoxShape>();
    }

    /// <summary>
    /// Puts every kind at z 10 with its own rotation and scale. Both capsule kinds share the
    /// default case and differ only in the object's name.
    /// </summary>
    private static CollisionShape Make(Kind kind)
    {
        var obj = new SceneObject(kind.ToString());
        obj.Placement.Position = new Vector3(0, 0, 10);
        switch (kind)
        {
            case Kind.Box:
                obj.Placement.LocalRotation = Rotations.FromEuler(0, 90, 0);
                obj.Placement.LocalScale = new Vector3(2, 1, 1);
                return obj.Add<BoxShape>();
            case Kind.Sphere:
                obj.Placement.LocalRotation = Rotations.FromEuler(0, 90, 0);
                // The negative z scale checks that the radius goes by the size of the scale and
                // not its sign: 0.5 × 2 = 1.
                obj.Placement.LocalScale = new Vector3(2, 2, -2);
                var sphere = obj.Add<SphereShape>();
                sphere.Center = new Vector3(1, 0, 0);
                return sphere;
            default:
                obj.Placement.LocalRotation = Rotations.FromEuler(90, 0, 0);
                // Only the capsule's own axis is stretched, yet the radius doubles too, since it
                // follows the largest scale.
                obj.Placement.LocalScale = new Vector3(1, 2, 1);
                var capsule = obj.Add<CapsuleShape>();
                capsule.Height = 4f;
                return capsule;
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
}
