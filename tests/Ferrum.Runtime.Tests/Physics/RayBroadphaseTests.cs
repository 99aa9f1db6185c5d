/*
 * Compares the answers of ray casts made through the grid with those of the plain scan, by
 * switching PhysicsWorld.Broadphase on and off around the same cast. A random test builds shapes
 * from Piece values, applies a script of Action values to them and compares at each Cast and once
 * more at the end. The other tests set up by hand the cases where a grid could go stale: a moved
 * parent, a tie between two shapes, and a crowded cell that loses its shapes. AssertSameAnswers
 * does the comparing and leaves the grid switched on.
 */
using System.Numerics;
using CsCheck;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Physics;

/// <summary>The grid the ray queries use must answer exactly as the scan of every shape does.</summary>
public sealed class RayBroadphaseTests
{
    /// <summary>
    /// Also serves as the "no parent" value when an action picks a new holder.
    /// </summary>
    private const int Holders = 3;
    /// <summary>
    /// Static fields are set in the order they are written, so this has to stand above Mask, which
    /// reads it. The generators below follow the same rule, each after those it is built from.
    /// </summary>
    private static readonly int ModelLayer = Layers.LayerOf("Model");

    private enum Op
    {
        Cast,
        Move,
        MoveHolder,
        Resize,
        ToggleShape,
        ToggleObject,
        Reparent,
        Destroy,
        ToggleTriggers,
        Relayer,
        IgnorePair,
    }

    /// <summary>A shape to make: 0 box, 1 sphere, 2 capsule; under holder <see cref="Holder"/> or, at -1, at the top level.</summary>
    private readonly record struct Piece(int Kind, Vector3 At, Vector3 Euler, Vector3 Size, int Holder, bool Trigger, bool Model);

    /// <summary>
    /// The fields change meaning with the operation. A is a ray's origin or a new place; B is a
    /// direction, a turn, a scale or a size; Length is the ray's reach, or picks keepWorld when
    /// reparenting.
    /// </summary>
    private readonly record struct Action(Op Op, int Index, Vector3 A, Vector3 B, float Length, int Mask);

    /// <summary>
    /// Twelve draws in fourteen stay within 12 of the middle, where shapes and rays meet. The rest
    /// try places up to five million away and exact zero.
    /// </summary>
    private static readonly Gen<float> Coordinate = Gen.Frequency((12, Gen.Float[-12f, 12f]), (1, Gen.Float[-5e6f, 5e6f]), (1, Gen.Const(0f)));

    private static readonly Gen<Vector3> Place = Gen.Select(Coordinate, Gen.Float[-3f, 3f], Coordinate, (x, y, z) => new Vector3(x, y, z));

    private static readonly Gen<Vector3> Euler = Gen.Select(Gen.Float[0f, 360f], Gen.Float[0f, 360f], Gen.Float[0f, 360f], (x, y, z) => new Vector3(x, y, z));

    /// <summary>
    /// One shape in eleven is a slab 60 wide, more than the 24 over which most places are spread,
    /// so it lies across nearly all of them.
    /// </summary>
    private static readonly Gen<Vector3> Size = Gen.Frequency(
        (10, Gen.Select(Gen.Float[0.05f, 3f], Gen.Float[0.05f, 3f], Gen.Float[0.05f, 3f], (x, y, z) => new Vector3(x, y, z))),
        (1, Gen.Const(new Vector3(60f, 0.5f, 60f))));

    /// <summary>
    /// Directions are not of unit length. Rays along an axis and the zero direction are drawn on
    /// purpose, as both casts must agree on those too.
    /// </summary>
    private static readonly Gen<Vector3> Direction = Gen.Frequency(
        (6, Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-0.3f, 0.3f], Gen.Float[-1f, 1f], (x, y, z) => new Vector3(x, y, z))),
        (1, Gen.OneOf(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, Vector3.Zero)));

    // Mostly short rays, as obstacle checks cast, and the edge lengths: zero, below zero, not a number, huge, none.
    private static readonly Gen<float> Length = Gen.Frequency(
        (8, Gen.Float[0f, 3f]),
        (2, Gen.Float[0f, 40f]),
        (1, Gen.OneOf(0f, -1f, float.NaN, 3e38f, float.PositiveInfinity)));

    /// <summary>
    /// All layers, layer 0 alone, the Model layer alone, and no layer.
    /// </summary>
    private static readonly Gen<int> Mask = Gen.OneOf(Ferrum.Runtime.Physics.Physics.AllLayers, 1, 1 << ModelLayer, 0);

    private static readonly Gen<Piece> Pieces = Gen.Select(
        Gen.Int[0, 2], Place, Euler, Size, Gen.Int[-1, Holders - 1], Gen.Bool, Gen.Bool,
        (kind, at, euler, size, holder, trigger, model) => new Piece(kind, at, euler, size, holder, trigger, model));

    private static readonly Gen<Action> Actions = Gen.Select(
        Gen.Frequency((10, Gen.Const(Op.Cast)), (6, Gen.Enum<Op>())), Gen.Int[0, 1000], Place, Direction, Length, Mask,
        (op, index, a, b, length, mask) => new Action(op, index, a, b, length, mask));

    /// <summary>
    /// Runs 500 random cases. Grid and scan are compared with each other and never with a known
    /// distance, so a fault common to both has to be caught by the tests further down.
    /// </summary>
    [Fact]
    public void Casts_AnswerAsTheFullScan_WhileShapesMoveChangeAndGo()
    {
        Gen.Select(Pieces.Array[1, 60], Actions.Array[1, 80]).Sample((pieces, actions) =>
        {
            using var host = new TestHost();
            var world = PhysicsWorld.For(RuntimeHost.Required);
            var holders = new SceneObject[Holders];
            for (int i = 0; i < Holders; i++)
            {
                holders[i] = new SceneObject("holder" + i);
                // The holders stand at different places and turns, so a shape's local pose differs
                // from its world pose under most of them.
                holders[i].Placement.Position = new Vector3(i * 3f, 0f, -i);
                holders[i].Placement.EulerDegrees = new Vector3(0f, i * 40f, 0f);
            }

            var shapes = pieces.Select((p, i) => Make(p, i, holders)).ToList();
            foreach (var a in actions)
            {
                var shape = shapes[a.Index % shapes.Count];
                // Destroyed shapes stay in the list so that indexes keep their meaning. The guards
                // on the cases then skip any action on them.
                bool gone = !SceneObject.IsAlive(shape);
                switch (a.Op)
                {
                    case Op.Cast:
                        AssertSameAnswers(world, new Ray(a.A, a.B), a.Length, a.Mask);
                        break;
                    case Op.Move when !gone:
                        shape.Placement.Position = a.A;
                        // The components of B lie within 1, so this turns the shape by up to 90
                        // degrees about each axis.
                        shape.Placement.EulerDegrees = a.B * 90f;
                        break;
                    case Op.MoveHolder:
                        var holder = holders[a.Index % Holders].Placement;
                        holder.Position = a.A;
                        // Gives a scale between 1 and 2 on each axis, never zero or negative, and
                        // mostly uneven. The shapes below the holder change without being touched
                        // themselves.
                        holder.LocalScale = Vector3.One + Vector3.Abs(a.B);
                        break;
                    case Op.Resize when !gone:
                        // Sides run from 0 to 4, and a zero direction makes a shape of no size.
                        Resize(shape, Vector3.Abs(a.B) * 4f);
                        break;
                    case Op.ToggleShape when !gone:
                        shape.Enabled = !shape.Enabled;
                        break;
                    case Op.ToggleObject when !gone:
                        shape.Owner.SetSelfActive(!shape.Owner.IsSelfActive);
                        break;
                    case Op.Reparent when !gone:
                        // The remainder by 4 gives holder 0 to 2, or 3 for the top level: index 7
                        // gives 3. A length that is not a number compares as false, so keepWorld
                        // is then off.
                        int to = a.Index % (Holders + 1);
                        shape.Placement.Reparent(to == Holders ? null : holders[to].Placement, keepWorld: a.Length > 1f);
                        break;
                    case Op.Destroy when !gone:
                        SceneObject.DiscardNow(shape.Owner);
                        break;
                    case Op.Relayer when !gone:
                        shape.Owner.Layer = shape.Owner.Layer == ModelLayer ? 0 : ModelLayer;
                        break;
                    // The second shape comes from the same index divided by 7 and must be alive as
                    // well.
                    case Op.IgnorePair when !gone && shapes[(a.Index / 7) % shapes.Count] is var other && SceneObject.IsAlive(other):
                        Ferrum.Runtime.Physics.Physics.IgnorePair(shape, other);
                        break;
                    case Op.ToggleTriggers:
                        Ferrum.Runtime.Physics.Physics.QueriesHitTriggers = !Ferrum.Runtime.Physics.Physics.QueriesHitTriggers;
                        break;
                }
            }

            // The last word after every change: a sweep of short rays over the busy middle.
            for (float x = -12f; x <= 12f; x += 1.5f)
            {
                // Casts 17 rays, as x goes from -12 to 12 by 1.5, which a float holds exactly. A
                // script that happens to hold no Cast is still compared here.
                AssertSameAnswers(world, new Ray(new Vector3(x, 0.2f, -12f), new Vector3(0.1f, 0f, 1f)), 2.5f, Ferrum.Runtime.Physics.Physics.AllLayers);
            }
        }, iter: 500);
    }

    [Fact]
    public void ShortRay_FollowsAShapeMovedThroughItsParent_AndResized()
    {
        using var host = new TestHost();
        var parent = new SceneObject("parent");
        var box = new SceneObject("box").Add<BoxShape>();
        box.Placement.Reparent(parent.Placement, keepWorld: false);
        box.Placement.LocalPosition = new Vector3(0f, 0f, 1.5f);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // The unit box is centred at 1.5, so its near face is at 1.
        Assert.True(Ferrum.Runtime.Physics.Physics.CastRay(ray, 2f, out var hit));
        Assert.Equal(1f, hit.Distance, 1e-5f);

        // Just the parent is moved, which takes the box to 41.5. The old ray must miss, and a ray
        // from 40 must find the face at 41.
        parent.Placement.Position = new Vector3(0f, 0f, 40f);
        Assert.False(Ferrum.Runtime.Physics.Physics.CastRay(ray, 2f, out _), "the box went along with its parent");
        Assert.True(Ferrum.Runtime.Physics.Physics.CastRay(new Ray(new Vector3(0f, 0f, 40f), Vector3.UnitZ), 2f, out hit));
        Assert.Equal(1f, hit.Distance, 1e-5f);

        // Ten deep around 41.5, the box now starts at 36.5, which is 1.5 from the ray's origin at
        // 35.
        box.Size = new Vector3(1f, 1f, 10f);
        Assert.True(Ferrum.Runtime.Physics.Physics.CastRay(new Ray(new Vector3(0f, 0f, 35f), Vector3.UnitZ), 2f, out hit), "the grown box reaches back");
        Assert.Equal(1.5f, hit.Distance, 1e-5f);
    }

    /// <summary>
    /// Two boxes in the same place tie on distance. The one registered first must win, whatever
    /// order the grid holds them in, or the answer would depend on past moves.
    /// </summary>
    [Fact]
    public void TwinsAtOneDistance_TheFirstRegisteredHas_TheHit_ThoughTheGridFiledItLast()
    {
        using var host = new TestHost();
        var first = new SceneObject("first").Add<BoxShape>();
        var second = new SceneObject("second").Add<BoxShape>();
        first.Placement.Position = second.Placement.Position = new Vector3(0f, 0f, 3f);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Ferrum.Runtime.Physics.Physics.CastRay(ray, 5f, out var hit));
        Assert.Same(first.Owner, hit.Object);

        // Away and back: the grid's cells now list the second before the first.
        first.Placement.Position = new Vector3(30f, 0f, 3f);
        // Makes a query fall between the box's leaving and its return, and shows that the second
        // box is hit once it is alone.
        Assert.True(Ferrum.Runtime.Physics.Physics.CastRay(ray, 5f, out hit));
        Assert.Same(second.Owner, hit.Object);
        first.Placement.Position = new Vector3(0f, 0f, 3f);
        Assert.True(Ferrum.Runtime.Physics.Physics.CastRay(ray, 5f, out hit));
        Assert.Same(first.Owner, hit.Object);
        Assert.Equal(2.5f, hit.Distance, 1e-5f);
    }

    [Fact]
    public void ACrowdedCell_LosingShapesFromAnyPlace_AnswersAsTheScan()
    {
        using var host = new TestHost();
        var world = PhysicsWorld.For(RuntimeHost.Required);
        // Six small boxes in one cell, each on its own row, so that each ray finds one box or none.
        var boxes = Enumerable.Range(0, 6).Select(i =>
        {
            var box = new SceneObject("box" + i).Add<BoxShape>();
            box.Size = new Vector3(0.2f);
            // Rows are 0.2 apart and the boxes 0.2 high, so a ray through the middle of one row
            // passes 0.1 from the edge of the next.
            box.Placement.Position = new Vector3(0.5f + (i * 0.05f), 0.2f * i, 1f);
            return box;
        }).ToArray();
        // Taken from the starting places before anything moves, so the rays stay put while the
        // boxes leave.
        var rays = boxes.Select(b => new Ray(b.Placement.Position with { Z = 0f }, Vector3.UnitZ)).ToArray();

        // Out from the middle, the front, the back; one back in; then the rest.
        foreach (int leaving in new[] { 2, 0, 5, -2, 1, 3, 4 })
        {
            // The number is the box's index, and a minus sign brings that box back: -2 returns box
            // 2, the one still there at the end.
            var box = boxes[Math.Abs(leaving)];
            // At 40 the box is far past the rays' reach of 3.
            box.Placement.Position = box.Placement.Position with { Z = leaving < 0 ? 1f : 40f };
            foreach (var ray in rays)
            {
                AssertSameAnswers(world, ray, 3f, Ferrum.Runtime.Physics.Physics.AllLayers);
            }
        }
    }

    /// <summary>
    /// Both casts run with nothing changed in between, so any difference comes from the grid. The
    /// grid answers first, so it has to notice the latest changes without help from a scan.
    /// </summary>
    private static void AssertSameAnswers(PhysicsWorld world, Ray ray, float length, int mask)
    {
        var all = new List<RayHit>();
        var scanned = new List<RayHit>();
        world.Broadphase = true;
        bool found = world.CastRay(ray, length, mask, out var hit);
        world.CastRayAll(ray, length, mask, all);
        world.Broadphase = false;
        bool scanFound = world.CastRay(ray, length, mask, out var scanHit);
        world.CastRayAll(ray, length, mask, scanned);
        // Switched back on before the checks, so later casts use the grid again.
        world.Broadphase = true;

        Assert.Equal(scanFound, found);
        // Compared even when nothing was hit, so a miss has to give the same value both ways.
        Assert.Equal(scanHit, hit);
        // The lists must match in order as well as in content.
        Assert.Equal(scanned, all);
    }

    /// <summary>
    /// The parent is taken with keepWorld off and the local pose is set afterwards, so the
    /// generated place and turn count from the holder and not from the world.
    /// </summary>
    private static CollisionShape Make(Piece p, int i, SceneObject[] holders)
    {
        var obj = new SceneObject("shape" + i);
        if (p.Model)
        {
            obj.Layer = ModelLayer;
        }

        if (p.Holder >= 0)
        {
            obj.Placement.Reparent(holders[p.Holder].Placement, keepWorld: false);
        }

        obj.Placement.LocalPosition = p.At;
        obj.Placement.LocalEulerDegrees = p.Euler;
        CollisionShape shape = p.Kind switch
        {
            0 => obj.Add<BoxShape>(),
            1 => obj.Add<SphereShape>(),
            _ => obj.Add<CapsuleShape>(),
        };
        shape.IsTrigger = p.Trigger;
        Resize(shape, p.Size);
        return shape;
    }

    /// <summary>
    /// A sphere uses X alone, and a capsule takes its radius from X and its height from Y. The two
    /// are independent, so a height below twice the radius can occur: size (3, 0.05, 1) gives
    /// radius 1.5 and height 0.1.
    /// </summary>
    private static void Resize(CollisionShape shape, Vector3 size)
    {
        switch (shape)
        {
            case BoxShape box:
                box.Size = size;
                break;
            case SphereShape sphere:
                sphere.Radius = size.X * 0.5f;
                break;
            case CapsuleShape capsule:
                capsule.Radius = size.X * 0.5f;
                capsule.Height = size.Y * 2f;
                break;
        }
    }
}
