using System.Collections.ObjectModel;

namespace Ferrum.Runtime.Animation;

/// <summary>One key of a <see cref="Curve"/>: a value at a time, with the slopes that arrive and leave.</summary>
/// <remarks>A non-finite tangent on either end of a segment makes the segment hold its start value (a stepped key).</remarks>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A read-only keyed float curve: cubic Hermite between neighbouring keys, clamped to the ends' values
/// outside the key range. Easing of tweens, camera zoom mappings and animation clips evaluate it.
/// </summary>
/// <remarks>
/// <para>Keys are kept sorted by time; keys with the same time keep their given order, and the later one
/// holds from that time on. A curve with no key answers 0; one with one key answers its value.</para>
/// <para>Immutable, so copies of a template share one, and safe to read from any thread.</para>
/// </remarks>
public sealed class Curve
{
    private readonly CurveKey[] keys;

    /// <summary>Makes a curve of <paramref name="keys"/>, sorted by time (equal times keep their order).</summary>
    /// <exception cref="ArgumentException">A key's time or value is not finite.</exception>
    public Curve(params ReadOnlySpan<CurveKey> keys)
    {
        var sorted = keys.ToArray();
        for (int i = 0; i < sorted.Length; i++)
        {
            if (!float.IsFinite(sorted[i].Time) || !float.IsFinite(sorted[i].Value))
            {
                throw new ArgumentException($"key {i} has a time or value that is not finite ({sorted[i].Time}, {sorted[i].Value})", nameof(keys));
            }
        }

        // An insertion sort is stable and costs nothing on keys that come in order, as authored ones do.
        for (int i = 1; i < sorted.Length; i++)
        {
            var key = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].Time > key.Time)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }

            sorted[j + 1] = key;
        }

        this.keys = sorted;
        Keys = Array.AsReadOnly(sorted);
    }

    /// <summary>The ease in and out from (0, 0) to (1, 1): 3t² − 2t³ on [0, 1].</summary>
    public static Curve Default { get; } = EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>The keys, sorted by time.</summary>
    public ReadOnlyCollection<CurveKey> Keys { get; }

    /// <summary>The time of the first key; 0 with no key.</summary>
    public float FirstTime => keys.Length == 0 ? 0f : keys[0].Time;

    /// <summary>The time of the last key; 0 with no key.</summary>
    public float LastTime => keys.Length == 0 ? 0f : keys[^1].Time;

    /// <summary>Two keys with flat tangents: a smooth start and a smooth stop.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>A straight line between two keys (a single key when the times are equal).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1)
        {
            return new Curve(new CurveKey(t0, v1));
        }

        float slope = (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>The value at <paramref name="time"/>; before the first key the first value, from the last key on the last value.</summary>
    /// <remarks>A NaN time answers the first value. Allocates nothing.</remarks>
    public float Evaluate(float time)
    {
        var k = keys;
        int n = k.Length;
        if (n == 0)
        {
            return 0f;
        }

        // Written as "not at or after" so that NaN takes the first value too.
        if (!(time >= k[0].Time))
        {
            return k[0].Value;
        }

        if (time >= k[n - 1].Time)
        {
            return k[n - 1].Value;
        }

        // The segment starts at the last key at or before the time; with two keys it is the first one.
        int lo = 0;
        if (n > 2)
        {
            int hi = n - 1;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >>> 1;
                if (k[mid].Time <= time)
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }
        }

        return Segment(in k[lo], in k[lo + 1], time);
    }

    /// <summary>The keys' count and range.</summary>
    public override string ToString() => $"Curve ({keys.Length} keys, {FirstTime} to {LastTime})";

    private static float Segment(in CurveKey a, in CurveKey b, float time)
    {
        float m0 = a.OutTangent;
        float m1 = b.InTangent;
        if (!float.IsFinite(m0) || !float.IsFinite(m1))
        {
            return a.Value;
        }

        // time lies in [a.Time, b.Time), so dt is above 0.
        float dt = b.Time - a.Time;
        float s = (time - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = (2f * s3) - (3f * s2) + 1f;
        float h10 = s3 - (2f * s2) + s;
        float h01 = (-2f * s3) + (3f * s2);
        float h11 = s3 - s2;
        return (h00 * a.Value) + (h10 * dt * m0) + (h01 * b.Value) + (h11 * dt * m1);
    }
}
