using Ferrum.Runtime.Hosting;

namespace Ferrum.Runtime.Platform;

/// <summary>The current host's seeded random numbers (seed from <see cref="RuntimeOptions.RandomSeed"/>).</summary>
/// <remarks>Main thread only.</remarks>
public static class SharedRandom
{
    private static RandomSource Source
    {
        get
        {
            var host = RuntimeHost.Required;
            host.CheckThread();
            return host.Random;
        }
    }

    /// <summary>A whole number in [<paramref name="min"/>, <paramref name="maxExclusive"/>); <paramref name="min"/> when the range is empty.</summary>
    public static int Int(int min, int maxExclusive) => Source.Int(min, maxExclusive);

    /// <summary>A number in [0, 1], both ends included.</summary>
    public static float Unit() => Source.Unit();

    /// <summary>A number in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public static float Float(float min, float max) => Source.Float(min, max);

    /// <summary>Smooth two-dimensional gradient noise in [0, 1]; the same for the same point in every run.</summary>
    public static float Noise2(float x, float y) => GradientNoise.Sample(x, y);

    /// <summary>Starts the sequence over from <paramref name="seed"/>.</summary>
    public static void Reseed(int seed) => Source.Reseed(seed);
}

/// <summary>One host's random sequence.</summary>
internal sealed class RandomSource(int seed)
{
    private Random random = new(seed);

    public int Int(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    public float Unit() => (float)(random.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    public float Float(float min, float max) => min + ((max - min) * Unit());

    public void Reseed(int seed) => random = new Random(seed);
}

/// <summary>Gradient noise on a fixed permutation table, so that it is the same on every machine.</summary>
internal static class GradientNoise
{
    private static readonly byte[] Perm = MakePermutation();

    public static float Sample(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float xf = x - xi, yf = y - yi;
        float u = Fade(xf), v = Fade(yf);
        int aa = Hash(xi, yi), ab = Hash(xi, yi + 1), ba = Hash(xi + 1, yi), bb = Hash(xi + 1, yi + 1);
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1f, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1f), Grad(bb, xf - 1f, yf - 1f), u);
        float n = Lerp(x1, x2, v);
        // Gradients of length 1 keep 2-D noise within about ±0.71; scale it to fill [0, 1].
        return Math.Clamp((n * 0.70710678f) + 0.5f, 0f, 1f);
    }

    private static int Hash(int x, int y) => Perm[(Perm[x & 255] + y) & 255];

    private static float Fade(float t) => t * t * t * ((t * ((t * 6f) - 15f)) + 10f);

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x,
        1 => -x,
        2 => y,
        3 => -y,
        4 => (x + y) * 0.70710678f,
        5 => (x - y) * 0.70710678f,
        6 => (-x + y) * 0.70710678f,
        _ => (-x - y) * 0.70710678f,
    };

    private static byte[] MakePermutation()
    {
        var p = new byte[256];
        for (int i = 0; i < 256; i++)
        {
            p[i] = (byte)i;
        }

        // A fixed linear congruential shuffle: the table is part of the noise's definition.
        uint state = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            state = (state * 1664525u) + 1013904223u;
            int j = (int)(state % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }

        return p;
    }
}
