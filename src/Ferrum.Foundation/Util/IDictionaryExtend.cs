namespace Ferrum.Foundation.Util;

/// <summary>Look-ups with a default and merging on dictionaries.</summary>
public static class IDictionaryExtend
{
    /// <summary>The value stored under <paramref name="key"/>, or <paramref name="def"/> when there is none; a stored default value is answered as stored.</summary>
    public static TValue GetValueOrDef<TKey, TValue>(this IDictionary<TKey, TValue> list, TKey key, TValue def)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.TryGetValue(key, out var value) ? value : def;
    }

    /// <summary>Copies every entry of <paramref name="next"/>, in its order, into <paramref name="list"/>, replacing values of keys already there.</summary>
    public static void ConcatOverride<TKey, TValue>(this IDictionary<TKey, TValue> list, IDictionary<TKey, TValue> next)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(next);
        foreach (var (key, value) in next)
        {
            list[key] = value;
        }
    }
}
