namespace Ferrum.BattleEngine.Support;

/// <summary>
/// A mutable two-part value with equality and hash, so that two pairs built apart from equal
/// parts are one dictionary key. It has no ordering: every sort of pairs brings its own.
/// </summary>
public sealed class JCSPair<TKey, TValue>
{
    /// <summary>The first component.</summary>
    public TKey Key;

    /// <summary>The second component.</summary>
    public TValue Value;

    /// <summary>Both components at their defaults.</summary>
    public JCSPair()
    {
        Key = default!;
        Value = default!;
    }

    /// <summary>A pair of the two components.</summary>
    public JCSPair(TKey key, TValue value)
    {
        Key = key;
        Value = value;
    }

    /// <summary>True only for a pair of the same component types with equal components.</summary>
    public override bool Equals(object? obj) =>
        obj is JCSPair<TKey, TValue> other
        && CLS_JCSDataCommon.JCSDataCommon_safeEqual(Key, other.Key)
        && CLS_JCSDataCommon.JCSDataCommon_safeEqual(Value, other.Value);

    /// <summary>The components' hash codes combined by exclusive or.</summary>
    public override int GetHashCode() => (Key?.GetHashCode() ?? 0) ^ (Value?.GetHashCode() ?? 0);

    /// <inheritdoc/>
    public override string ToString() => $"({Key}, {Value})";
}
