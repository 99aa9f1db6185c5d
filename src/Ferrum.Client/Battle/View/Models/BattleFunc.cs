using Ferrum.Runtime.Platform;

namespace Script.Battle;

/// <summary>Getters made from numbers, optionally with a random variance so that models of one army do not move in lock step.</summary>
/// <remarks>The variance draws from the host's shared random numbers, never the rules engine's; main thread only.</remarks>
public static class BattleFunc
{
    /// <summary>A getter that always returns <paramref name="pos"/>.</summary>
    public static Func<T> Fixed<T>(T pos) => () => pos;

    /// <summary>A getter that ignores its argument and returns <paramref name="pos"/>.</summary>
    public static Func<P, T> FixedP1<T, P>(T pos) => _ => pos;

    /// <summary>A getter that ignores its argument and returns <paramref name="pos"/> plus one offset in [-variance, variance] drawn now.</summary>
    public static Func<P, T> FixedP1_WithVariance<T, P>(T pos, T variance)
    {
        T value = AddVariance(pos, variance);
        return _ => value;
    }

    /// <summary><paramref name="ret"/> times a factor in [1 - ratio, 1 + ratio] drawn now.</summary>
    public static T FixedVariance<T>(T ret, float VarianceRatio) => Scale(ret, DrawFactor(VarianceRatio));

    /// <summary>A getter returning <paramref name="getter"/>'s result times one factor in [1 - ratio, 1 + ratio] drawn now.</summary>
    public static Func<P, T> FixedP1_WithVariance<T, P>(Func<P, T> getter, float VarianceRatio)
    {
        float factor = DrawFactor(VarianceRatio);
        return x => Scale(getter(x), factor);
    }

    private static float DrawFactor(float ratio) => 1f + ((2f * ratio * SharedRandom.Unit()) - ratio);

    private static T AddVariance<T>(T pos, T variance)
    {
        switch (pos)
        {
            case float f:
            {
                float v = (float)(object)variance!;
                return (T)(object)(f + ((2f * v * SharedRandom.Unit()) - v));
            }

            case double d:
            {
                float v = (float)(double)(object)variance!;
                return (T)(object)(d + ((2f * v * SharedRandom.Unit()) - v));
            }

            case int i:
            {
                double v = (int)(object)variance!;
                return (T)(object)(int)Math.Round(i + ((2.0 * v * SharedRandom.Unit()) - v), MidpointRounding.ToEven);
            }

            case long l:
            {
                double v = (long)(object)variance!;
                return (T)(object)(long)Math.Round(l + ((2.0 * v * SharedRandom.Unit()) - v), MidpointRounding.ToEven);
            }

            default:
                return pos;
        }
    }

    // Integers are scaled in double precision and rounded half to even; other types pass unchanged.
    private static T Scale<T>(T value, float factor) => value switch
    {
        float f => (T)(object)(f * factor),
        double d => (T)(object)(d * factor),
        int i => (T)(object)(int)Math.Round(i * (double)factor, MidpointRounding.ToEven),
        long l => (T)(object)(long)Math.Round(l * (double)factor, MidpointRounding.ToEven),
        _ => value,
    };
}
