using Ferrum.Foundation.Util;

public sealed partial class LuaCallCsCommon
{
    /// <summary>The value stored under <paramref name="key"/> (an empty stored value too), or <paramref name="def"/>.</summary>
    /// <remarks>
    /// Scripts close these look-ups with <c>CS.generic</c> over the key kinds and the value type. A dictionary whose
    /// key type differs from the kinds given does not fit the parameter and fails before the look-up.
    /// </remarks>
    public static V DictionaryGetValueOrDef<K, V>(IDictionary<K, V> dict, K key, V def)
    {
        ArgumentNullException.ThrowIfNull(dict);
        return dict.GetValueOrDef(key, def);
    }

    /// <summary>The value stored under the pair (<paramref name="key"/>, <paramref name="key2"/>), or <paramref name="def"/>.</summary>
    public static V DictionaryGetValueOrDefTuple2<K1, K2, V>(IDictionary<(K1, K2), V> dict, K1 key, K2 key2, V def)
    {
        ArgumentNullException.ThrowIfNull(dict);
        return dict.GetValueOrDef((key, key2), def);
    }

    /// <summary>The value stored under the triple (<paramref name="key"/>, <paramref name="key2"/>, <paramref name="key3"/>), or <paramref name="def"/>.</summary>
    public static V DictionaryGetValueOrDefTuple3<K1, K2, K3, V>(IDictionary<(K1, K2, K3), V> dict, K1 key, K2 key2, K3 key3, V def)
    {
        ArgumentNullException.ThrowIfNull(dict);
        return dict.GetValueOrDef((key, key2, key3), def);
    }

    /// <summary>Whether the pair is a key of <paramref name="dict"/>.</summary>
    public static bool DictionaryContainsKeyTuple2<K1, K2, V>(IDictionary<(K1, K2), V> dict, K1 key, K2 key2)
    {
        ArgumentNullException.ThrowIfNull(dict);
        return dict.ContainsKey((key, key2));
    }

    /// <summary>Whether the triple is a key of <paramref name="dict"/>.</summary>
    public static bool DictionaryContainsKeyTuple3<K1, K2, K3, V>(IDictionary<(K1, K2, K3), V> dict, K1 key, K2 key2, K3 key3)
    {
        ArgumentNullException.ThrowIfNull(dict);
        return dict.ContainsKey((key, key2, key3));
    }

    /// <summary>Appends every element of <paramref name="target"/> to <paramref name="orglist"/>, in order; onto itself, the list doubles.</summary>
    public static void AddRange<T>(List<T> orglist, IEnumerable<T> target)
    {
        ArgumentNullException.ThrowIfNull(orglist);
        ArgumentNullException.ThrowIfNull(target);

        // A list appended onto itself: the elements present at the call, once more.
        orglist.AddRange(ReferenceEquals(orglist, target) ? [.. orglist] : target);
    }
}
