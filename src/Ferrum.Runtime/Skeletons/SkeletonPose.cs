using System.Numerics;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Skeletons;

/// <summary>One skeleton's pose: each bone's local values and world transform, each slot's sprite and colour.</summary>
/// <remarks>Sampling allocates nothing. Main thread only.</remarks>
public sealed class SkeletonPose
{
    private readonly (float X, float Y, float Rotation, float ScaleX, float ScaleY)[] local;
    private readonly Matrix3x2[] world;
    private readonly SpriteFrame?[] sprites;
    private readonly Rgba[] colours;

    /// <summary>Makes the setup pose of <paramref name="skeleton"/>.</summary>
    public SkeletonPose(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        Skeleton = skeleton;
        local = new (float, float, float, float, float)[skeleton.Bones.Count];
        world = new Matrix3x2[skeleton.Bones.Count];
        sprites = new SpriteFrame?[skeleton.Slots.Count];
        colours = new Rgba[skeleton.Slots.Count];
        Apply(null, 0f);
    }

    /// <summary>The skeleton posed.</summary>
    public Skeleton Skeleton { get; }

    /// <summary>Bone <paramref name="bone"/>'s transform from bone space to skeleton space (row vectors: p × M).</summary>
    public Matrix3x2 World(int bone) => world[bone];

    /// <summary>Bone <paramref name="bone"/>'s local values after the last sample.</summary>
    public (float X, float Y, float Rotation, float ScaleX, float ScaleY) Local(int bone) => local[bone];

    /// <summary>The sprite slot <paramref name="slot"/> shows, or null.</summary>
    public SpriteFrame? Sprite(int slot) => sprites[slot];

    /// <summary>The colour of slot <paramref name="slot"/>.</summary>
    public Rgba Colour(int slot) => colours[slot];

    /// <summary>Sets the setup pose, applies <paramref name="animation"/> at <paramref name="time"/> (clamped to its length) over it, and computes the world transforms.</summary>
    public void Apply(SkeletonAnimation? animation, float time)
    {
        var bones = Skeleton.Bones;
        for (int i = 0; i < local.Length; i++)
        {
            var b = bones[i];
            local[i] = (b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY);
        }

        var slots = Skeleton.Slots;
        for (int i = 0; i < sprites.Length; i++)
        {
            sprites[i] = slots[i].Sprite;
            colours[i] = slots[i].Colour;
        }

        if (animation is not null)
        {
            time = Math.Clamp(time, 0f, animation.Length);
            // Indexed: a foreach over the list interface would allocate every frame.
            for (int n = 0; n < animation.Bones.Count; n++)
            {
                var t = animation.Bones[n];
                ref var l = ref local[t.Bone];
                if (t.Rotate is { Length: > 0 } r)
                {
                    l.Rotation += Sample(r, time);
                }

                if (t.Translate is { Length: > 0 } tr)
                {
                    var v = Sample(tr, time);
                    l.X += v.X;
                    l.Y += v.Y;
                }

                if (t.Scale is { Length: > 0 } sc)
                {
                    var v = Sample(sc, time);
                    l.ScaleX *= v.X;
                    l.ScaleY *= v.Y;
                }
            }

            for (int n = 0; n < animation.Slots.Count; n++)
            {
                var t = animation.Slots[n];
                if (t.Sprite is { Length: > 0 } sp && Step(sp, time) is int at)
                {
                    sprites[t.Slot] = sp[at].Sprite;
                }

                if (t.Colour is { Length: > 0 } c)
                {
                    colours[t.Slot] = Sample(c, time);
                }
            }
        }

        for (int i = 0; i < world.Length; i++)
        {
            var l = local[i];
            var m = Matrix3x2.CreateScale(l.ScaleX, l.ScaleY)
                * Matrix3x2.CreateRotation(l.Rotation * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(l.X, l.Y);
            int parent = bones[i].Parent;
            world[i] = parent < 0 ? m : m * world[parent];
        }
    }

    private static float Sample(ScalarKey[] keys, float time)
    {
        int i = Span(keys, time, out float f);
        return f <= 0f ? keys[i].Value : keys[i].Value + ((keys[i + 1].Value - keys[i].Value) * f);
    }

    private static Vector2 Sample(PairKey[] keys, float time)
    {
        int i = Span(keys, time, out float f);
        return f <= 0f ? keys[i].Value : Vector2.Lerp(keys[i].Value, keys[i + 1].Value, f);
    }

    private static Rgba Sample(ColourKey[] keys, float time)
    {
        int i = Span(keys, time, out float f);
        if (f <= 0f)
        {
            return keys[i].Value;
        }

        var (a, b) = (keys[i].Value, keys[i + 1].Value);
        return new Rgba(a.R + ((b.R - a.R) * f), a.G + ((b.G - a.G) * f), a.B + ((b.B - a.B) * f), a.A + ((b.A - a.A) * f));
    }

    /// <summary>The last sprite key at or before <paramref name="time"/>, or null before the first.</summary>
    private static int? Step(SpriteKey[] keys, float time)
    {
        int found = -1;
        for (int i = 0; i < keys.Length && keys[i].Time <= time; i++)
        {
            found = i;
        }

        return found < 0 ? null : found;
    }

    /// <summary>The key at or before <paramref name="time"/> and the fraction towards the next (0 at or past the ends).</summary>
    private static int Span<T>(T[] keys, float time, out float fraction)
        where T : struct, ITimedKey
    {
        int count = keys.Length;
        fraction = 0f;
        if (count == 1 || time <= keys[0].Time)
        {
            return 0;
        }

        if (time >= keys[count - 1].Time)
        {
            return count - 1;
        }

        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        float t0 = keys[lo].Time, t1 = keys[hi].Time;
        fraction = t1 > t0 ? (time - t0) / (t1 - t0) : 0f;
        return lo;
    }
}
