namespace Ferrum.BattleEngine.Support;

/// <summary>Dictionary look-up with a default.</summary>
public static class DictHelper
{
    /// <summary>The value under the key, or <paramref name="def"/>; the dictionary is not changed.</summary>
    public static TValue GetValueOrDef<TKey, TValue>(IReadOnlyDictionary<TKey, TValue> dict, TKey key, TValue def) =>
        CLS_DictHelper.DictHelper_GetValueOrDef(dict, key, def);
}

/// <summary>Operations of <see cref="DictHelper"/>.</summary>
public static class CLS_DictHelper
{
    /// <summary>The value under the key, or <paramref name="def"/>; the dictionary is not changed.</summary>
    public static TValue DictHelper_GetValueOrDef<TKey, TValue>(IReadOnlyDictionary<TKey, TValue> dict, TKey key, TValue def)
    {
        ArgumentNullException.ThrowIfNull(dict);
        return dict.TryGetValue(key, out var v) ? v : def;
    }
}
