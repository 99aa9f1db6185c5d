using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Physics;

/// <summary>
/// The current host's physics: ray queries against the collision shapes that count, the ignore rules for
/// contacts, and the world's gravity. Contacts are worked out in each fixed step, after the bodies moved.
/// </summary>
/// <remarks>
/// Main thread only. Hits come nearest first; at equal distances the shape that registered first (when it
/// started to count: created or activated) comes first. A ray that starts inside a shape does not hit it.
/// A zero direction, a non-finite origin, or a length that is not above 0 answers no hit; an infinite length
/// is no limit. Queries see every object where it stands now, moved or not since the last fixed step.
/// </remarks>
public static class Physics
{
    /// <summary>The mask of every layer.</summary>
    public const int AllLayers = -1;

    private static PhysicsWorld World => PhysicsWorld.For(RuntimeHost.Required);

    /// <summary>Whether ray queries hit trigger shapes (on by default).</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>The acceleration of bodies that use gravity, in world units a second squared; (0, -9.81, 0) by default.</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>The nearest hit of <paramref name="ray"/> within <paramref name="maxDistance"/> on shapes of the layers in <paramref name="layerMask"/>.</summary>
    [MethodImpl(HotPath.Options)]
    public static bool CastRay(Ray ray, float maxDistance, int layerMask, out RayHit hit) => World.CastRay(ray, maxDistance, layerMask, out hit);

    /// <summary>The nearest hit of <paramref name="ray"/> within <paramref name="maxDistance"/>, on every layer.</summary>
    public static bool CastRay(Ray ray, float maxDistance, out RayHit hit) => World.CastRay(ray, maxDistance, AllLayers, out hit);

    /// <summary>The nearest hit of <paramref name="ray"/> at any distance, on every layer.</summary>
    public static bool CastRay(Ray ray, out RayHit hit) => World.CastRay(ray, float.PositiveInfinity, AllLayers, out hit);

    /// <summary>Every hit of <paramref name="ray"/> within <paramref name="maxDistance"/> on the layers in <paramref name="layerMask"/>, nearest first.</summary>
    public static RayHit[] CastRayAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var hits = new List<RayHit>();
        World.CastRayAll(ray, maxDistance, layerMask, hits);
        return [.. hits];
    }

    /// <summary>As <see cref="CastRayAll(Ray, float, int)"/>, adding the hits to <paramref name="into"/>; answers how many were added.</summary>
    public static int CastRayAll(Ray ray, float maxDistance, int layerMask, List<RayHit> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        return World.CastRayAll(ray, maxDistance, layerMask, into);
    }

    /// <summary>Stops (or, with false, allows again) contacts between two shapes; ray casts still see both.</summary>
    /// <remarks>A pair that touches ends at the next fixed step. The rule lasts until either shape is destroyed.</remarks>
    public static void IgnorePair(CollisionShape a, CollisionShape b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var world = World;
        if (!ReferenceEquals(a.Owner.Host, b.Owner.Host) || !ReferenceEquals(a.Owner.Host, RuntimeHost.Required))
        {
            throw new ArgumentException("both shapes must belong to the current host");
        }

        world.IgnorePair(a, b, ignore);
    }

    /// <summary>Whether contacts between the two shapes are ignored.</summary>
    public static bool IsPairIgnored(CollisionShape a, CollisionShape b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return World.IsPairIgnored(a, b);
    }

    /// <summary>Stops (or, with false, allows again) contacts between shapes of layers <paramref name="a"/> and <paramref name="b"/> (which may be the same layer).</summary>
    /// <remarks>Every pair of layers makes contacts until told otherwise; touching pairs end at the next fixed step.</remarks>
    public static void IgnoreLayers(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        World.IgnoreLayers(a, b, ignore);
    }

    /// <summary>Whether contacts between the two layers are ignored.</summary>
    public static bool AreLayersIgnored(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return World.AreLayersIgnored(a, b);
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or >= Layers.Count)
        {
            throw new ArgumentOutOfRangeException(name, layer, "a layer is a number from 0 to 31");
        }
    }
}
