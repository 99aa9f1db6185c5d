namespace Ferrum.BattleEngine.Support;

/// <summary>Null-safe equality.</summary>
public static class JCSDataCommon
{
    /// <summary>Equality that tolerates none on either side.</summary>
    public static bool safeEqual<T>(T a, T b) => CLS_JCSDataCommon.JCSDataCommon_safeEqual(a, b);
}

/// <summary>Operations of <see cref="JCSDataCommon"/>.</summary>
public static class CLS_JCSDataCommon
{
    /// <summary>
    /// A value type's own equality (two NaN floats are equal, and 0 equals -0); for references,
    /// true when both are none, false when one is, else the first object's <c>Equals</c>.
    /// </summary>
    public static bool JCSDataCommon_safeEqual<T>(T a, T b)
    {
        if (typeof(T).IsValueType)
            return EqualityComparer<T>.Default.Equals(a, b);
        if (a is null)
            return b is null;
        if (b is null)
            return false;
        return a.Equals(b);
    }
}
