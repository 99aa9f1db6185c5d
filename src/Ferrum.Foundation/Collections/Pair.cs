// Pair lives in the global namespace, where its callers expect it.
#pragma warning disable CA1050

/// <summary>A mutable two-part holder: a <see cref="Key"/> and a <see cref="Value"/>.</summary>
public sealed class Pair<T1, T2>
{
    /// <summary>Both parts empty.</summary>
    public Pair()
    {
        Key = default!;
        Value = default!;
    }

    /// <summary>A pair of <paramref name="key"/> and <paramref name="value"/>.</summary>
    public Pair(T1 key, T2 value)
    {
        Key = key;
        Value = value;
    }

    /// <summary>The first part.</summary>
    public T1 Key { get; set; }

    /// <summary>The second part.</summary>
    public T2 Value { get; set; }
}
