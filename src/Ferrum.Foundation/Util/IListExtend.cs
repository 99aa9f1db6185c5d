namespace Ferrum.Foundation.Util;

/// <summary>Keying, bounding, shuffling and folding of lists.</summary>
/// <remarks>
/// The maps built here enumerate their keys in the order they were first added. A key getter must not
/// answer null. A failing getter reaches the caller and the map built so far is dropped.
/// </remarks>
public static class IListExtend
{
    // Shared by every shuffle; the shared generator is safe from any thread and seeded by the system.
    private static readonly Random rng = Random.Shared;

    /// <summary>A new map from each row's key to the row; a later row with an equal key replaces the earlier one.</summary>
    public static Dictionary<TKey, TRow> ToDictionarySafe<TRow, TKey>(this IEnumerable<TRow> list, Func<TRow, TKey> keygetter)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(keygetter);
        var map = new Dictionary<TKey, TRow>();
        foreach (var row in list)
        {
            map[keygetter(row)] = row;
        }

        return map;
    }

    /// <summary>A new map from each row's key to its value (key computed first); the last row wins.</summary>
    public static Dictionary<TKey, TValue> ToDictionarySafe<TRow, TKey, TValue>(this IEnumerable<TRow> list, Func<TRow, TKey> keygetter, Func<TRow, TValue> valueGetter)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(keygetter);
        ArgumentNullException.ThrowIfNull(valueGetter);
        var map = new Dictionary<TKey, TValue>();
        foreach (var row in list)
        {
            var key = keygetter(row);
            map[key] = valueGetter(row);
        }

        return map;
    }

    /// <summary>A new map from each key to its rows, in list order.</summary>
    public static Dictionary<TKey, List<TRow>> ToDictionaryManySafe<TRow, TKey>(this IEnumerable<TRow> list, Func<TRow, TKey> keygetter)
        where TKey : notnull => list.ToDictionaryManySafe(keygetter, static row => row);

    /// <summary>A new map from each key to the values of its rows, in list order (key computed first for each row).</summary>
    public static Dictionary<TKey, List<TValue>> ToDictionaryManySafe<TRow, TKey, TValue>(this IEnumerable<TRow> list, Func<TRow, TKey> keygetter, Func<TRow, TValue> valueGetter)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(keygetter);
        ArgumentNullException.ThrowIfNull(valueGetter);
        var map = new Dictionary<TKey, List<TValue>>();
        foreach (var row in list)
        {
            var key = keygetter(row);
            var value = valueGetter(row);
            if (!map.TryGetValue(key, out var rows))
            {
                rows = [];
                map.Add(key, rows);
            }

            rows.Add(value);
        }

        return map;
    }

    /// <summary>A new two-level map: outer key, inner key, then value computed in that order per row; the last row wins.</summary>
    public static Dictionary<TKey1, Dictionary<TKey2, TValue>> ToDictionarySafeLevel2<TRow, TKey1, TKey2, TValue>(
        this IEnumerable<TRow> list, Func<TRow, TKey1> keygetter, Func<TRow, TKey2> keygetter2, Func<TRow, TValue> valueGetter)
        where TKey1 : notnull
        where TKey2 : notnull
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(keygetter);
        ArgumentNullException.ThrowIfNull(keygetter2);
        ArgumentNullException.ThrowIfNull(valueGetter);
        var map = new Dictionary<TKey1, Dictionary<TKey2, TValue>>();
        foreach (var row in list)
        {
            var k1 = keygetter(row);
            var k2 = keygetter2(row);
            var value = valueGetter(row);
            if (!map.TryGetValue(k1, out var inner))
            {
                inner = [];
                map.Add(k1, inner);
            }

            inner[k2] = value;
        }

        return map;
    }

    /// <summary>
    /// Removes at most one element to keep the list within <paramref name="bound"/>: the first when a positive
    /// bound is exceeded, the last when a negative one is; 0 never removes. Answers whether one was removed.
    /// </summary>
    /// <remarks>Takes no lock; callers call it once per element they add.</remarks>
    public static bool BoundWithBLN<T>(this IList<T> list, int bound)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (bound > 0 && list.Count > bound)
        {
            list.RemoveAt(0);
            return true;
        }

        // Compared as long: the negation of int.MinValue does not fit an int.
        if (bound < 0 && list.Count > -(long)bound)
        {
            list.RemoveAt(list.Count - 1);
            return true;
        }

        return false;
    }

    /// <summary>Shuffles the list in place with the shared generator; not reproducible between runs.</summary>
    public static void Shuffle<T>(this IList<T> list) => list.Shuffle(rng);

    /// <summary>Shuffles the list in place (Fisher–Yates) drawing from <paramref name="random"/>.</summary>
    public static void Shuffle<T>(this IList<T> list, Random random)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        for (int n = list.Count; n > 1; n--)
        {
            int k = random.Next(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }

    /// <summary>Folds the elements in order: starting from <paramref name="initVal"/>, each step answers <c>FN(element, acc)</c>.</summary>
    public static TAcc SumToOneType<T, TAcc>(this IEnumerable<T> list, TAcc initVal, Func<T, TAcc, TAcc> FN)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(FN);
        var acc = initVal;
        foreach (var element in list)
        {
            acc = FN(element, acc);
        }

        return acc;
    }
}
