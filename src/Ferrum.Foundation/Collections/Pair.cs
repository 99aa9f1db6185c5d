using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Collections;

/// <summary>
/// A small mutable two-part holder: answers two results at once and serves as a compound element
/// of the containers. Equality and hashing tolerate null parts; ordering is by key, then by value,
/// on the parts' run-time types.
/// </summary>
/// <typeparam name="T1">Type of the key.</typeparam>
/// <typeparam name="T2">Type of the value.</typeparam>
public sealed class Pair<T1, T2>
{
    /// <summary>Makes a pair whose parts hold their types' defaults.</summary>
    public Pair()
    {
        Key = default!;
        Value = default!;
    }

    /// <summary>Makes a pair of <paramref name="key"/> and <paramref name="value"/>.</summary>
    public Pair(T1 key, T2 value)
    {
        Key = key;
        Value = value;
    }

    /// <summary>The first part; plain storage.</summary>
    public T1 Key { get; set; }

    /// <summary>The second part; plain storage.</summary>
    public T2 Value { get; set; }

    /// <summary>Whether both parts are equal, null parts included.</summary>
    public static bool operator ==(Pair<T1, T2>? a, Pair<T1, T2>? b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        if (a is null || b is null)
        {
            return false;
        }

        return a.Equals(b);
    }

    /// <summary>The negation of <c>==</c>.</summary>
    public static bool operator !=(Pair<T1, T2>? a, Pair<T1, T2>? b) => !(a == b);

    /// <summary>Value equality with any object: false unless it is a pair of the same part types with equal parts.</summary>
    public override bool Equals(object? obj) => obj is Pair<T1, T2> p && Equals(p);

    /// <summary>Value equality with a pair; two null parts are equal, a null and a non-null part are not.</summary>
    public bool Equals(Pair<T1, T2>? p)
    {
        if (p is null)
        {
            return false;
        }

        return EqualityComparer<T1>.Default.Equals(Key, p.Key)
            && EqualityComparer<T2>.Default.Equals(Value, p.Value);
    }

    /// <summary>The exclusive or of the parts' own hashes; a null part hashes as 0.</summary>
    public override int GetHashCode() => (Key is null ? 0 : Key.GetHashCode()) ^ (Value is null ? 0 : Value.GetHashCode());

    /// <summary>
    /// Orders by key, then by value, on the parts' run-time types. Anything that is not a pair of
    /// the same part types orders first (the answer is 1).
    /// </summary>
    public int CompareTo(object? y)
    {
        if (y is not Pair<T1, T2> other)
        {
            return 1;
        }

        var byKey = ReflectionHelper.Compare(Key, other.Key);
        return byKey != 0 ? byKey : ReflectionHelper.Compare(Value, other.Value);
    }

    /// <summary>A new pair made part by part from this pair and <paramref name="t2"/>; neither input changes.</summary>
    public Pair<T1, T2> merge(Pair<T1, T2> t2, Func<T1, T1, T1> KeyAdder, Func<T2, T2, T2> ValueAdder)
    {
        ArgumentNullException.ThrowIfNull(t2);
        ArgumentNullException.ThrowIfNull(KeyAdder);
        ArgumentNullException.ThrowIfNull(ValueAdder);
        var key = KeyAdder(Key, t2.Key);
        var value = ValueAdder(Value, t2.Value);
        return new Pair<T1, T2>(key, value);
    }
}
