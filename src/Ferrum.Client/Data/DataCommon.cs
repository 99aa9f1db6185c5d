using System.Globalization;
using System.Text;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;

/// <summary>
/// The merges that apply a server delta (new or changed records, and the keys or records of deleted ones) to
/// one view of the player's data, and the small helpers the data model and its neighbours share: never-null
/// containers, null-safe equality, a cycle guard, pickers, byte-count texts and text-to-number conversion.
/// </summary>
/// <remarks>
/// Main thread only; no locks. The merges change the caller's containers in place and insert the caller's
/// record objects (no copies). Each incoming sequence is read once, in order, deletions first, so a lazy view
/// sees the containers as they are at that moment. Whatever a supplied getter or callback throws passes to the
/// caller, with the changes made so far left in place.
/// </remarks>
public static class DataCommon
{
    /// <summary>The size units; the index of a unit is its power of 1024.</summary>
    public static readonly IReadOnlyList<string> FileSizeString = Array.AsReadOnly(["B", "KB", "MB", "GB", "TB", "PB"]);

    private const string ConvertFailText = "fail ConvertStringListToLongList:";
    private const string UnexpectedNullText = "Unexpected Null Found:";

    /// <summary>Options of <see cref="UpdateSomeVerionControledDictionary"/>; the flags combine.</summary>
    [Flags]
    public enum VerionControledDictionary_OPTION
    {
        /// <summary>A stored group newer than the update is kept; an applied group is replaced whole.</summary>
        NORMAL = 0,

        /// <summary>Apply the update whatever the stored version.</summary>
        IGNORE_VERSION = 1,

        /// <summary>Merge the update into the stored group instead of replacing it; the stored version stays.</summary>
        NO_DELETE = 2,
    }

    /// <summary>
    /// List merge: removes the first record of each deleted identity, then, for each new record in order, removes
    /// the first stored record of its identity and appends the new one. Untouched records keep their order.
    /// </summary>
    public static void UpdateSomeList<T>(List<T> oldList, IEnumerable<T>? newList, IEnumerable<long>? deletedList, Func<T, long> IDGetter)
    {
        ArgumentNullException.ThrowIfNull(oldList);
        ArgumentNullException.ThrowIfNull(IDGetter);
        if (deletedList is not null)
        {
            foreach (var id in deletedList)
            {
                RemoveFirst(oldList, id, IDGetter);
            }
        }

        if (newList is null)
        {
            return;
        }

        foreach (var record in newList)
        {
            RemoveFirst(oldList, IDGetter(record), IDGetter);
            oldList.Add(record);
        }
    }

    /// <summary>
    /// List merge with composite keys: as <see cref="UpdateSomeList{T}"/>, with deletions given as records and keys as
    /// arrays of values that match when they have the same length and equal elements, in order.
    /// </summary>
    public static void UpdateSomeList_OBJ_Del<T>(List<T> oldList, IEnumerable<T>? newList, IEnumerable<T>? deletedList, Func<T, object?[]> IDGetter)
    {
        ArgumentNullException.ThrowIfNull(oldList);
        ArgumentNullException.ThrowIfNull(IDGetter);
        if (deletedList is not null)
        {
            foreach (var deleted in deletedList)
            {
                RemoveFirstByKey(oldList, IDGetter(deleted), IDGetter);
            }
        }

        if (newList is null)
        {
            return;
        }

        foreach (var record in newList)
        {
            RemoveFirstByKey(oldList, IDGetter(record), IDGetter);
            oldList.Add(record);
        }
    }

    /// <summary>Map merge: removes the deleted keys, then stores every new record under its key; the last record of a key wins.</summary>
    public static void UpdateSomeDictionary<K, T>(IDictionary<K, T> oldList, IEnumerable<T>? newList, IEnumerable<K>? deletedList, Func<T, K> IDGetter)
    {
        ArgumentNullException.ThrowIfNull(oldList);
        ArgumentNullException.ThrowIfNull(IDGetter);
        if (deletedList is not null)
        {
            foreach (var key in deletedList)
            {
                oldList.Remove(key);
            }
        }

        StoreAll(oldList, newList, IDGetter);
    }

    /// <summary>
    /// Exact map merge, for maps holding one record per key where several records share a key: a deleted record
    /// removes its key's entry only when <paramref name="eqFN"/> holds for (the stored record, the deleted one);
    /// null deletions are skipped. New records are then stored as by <see cref="UpdateSomeDictionary{K,T}"/>.
    /// </summary>
    public static void UpdateSomeDictionaryExact<K, T>(IDictionary<K, T> oldList, IEnumerable<T>? newList, IEnumerable<T?>? deletedList, Func<T, T, bool> eqFN, Func<T, K> IDGetter)
    {
        ArgumentNullException.ThrowIfNull(oldList);
        ArgumentNullException.ThrowIfNull(eqFN);
        ArgumentNullException.ThrowIfNull(IDGetter);
        if (deletedList is not null)
        {
            foreach (var deleted in deletedList)
            {
                if (deleted is null)
                {
                    continue;
                }

                var key = IDGetter(deleted);
                if (oldList.TryGetValue(key, out var stored) && eqFN(stored, deleted))
                {
                    oldList.Remove(key);
                }
            }
        }

        StoreAll(oldList, newList, IDGetter);
    }

    /// <summary>
    /// Two-level map merge: a deleted record leaves the inner map of its first key (which goes when left empty);
    /// a new record is stored under its second key in the inner map of its first key, made when absent.
    /// Null deletions are skipped.
    /// </summary>
    public static void UpdateSomeMultiDictionary2<K, K2, T>(IDictionary<K, Dictionary<K2, T>> oldList, IEnumerable<T>? newList, IEnumerable<T?>? deletedList, Func<T, K> IDGetter, Func<T, K2> IDGetter2)
        where K2 : notnull
    {
        ArgumentNullException.ThrowIfNull(oldList);
        ArgumentNullException.ThrowIfNull(IDGetter);
        ArgumentNullException.ThrowIfNull(IDGetter2);
        if (deletedList is not null)
        {
            foreach (var deleted in deletedList)
            {
                if (deleted is null)
                {
                    continue;
                }

                var key = IDGetter(deleted);
                if (oldList.TryGetValue(key, out var inner))
                {
                    inner.Remove(IDGetter2(deleted));
                    if (inner.Count == 0)
                    {
                        oldList.Remove(key);
                    }
                }
            }
        }

        if (newList is null)
        {
            return;
        }

        foreach (var record in newList)
        {
            var key = IDGetter(record);
            if (!oldList.TryGetValue(key, out var inner))
            {
                inner = [];
                oldList[key] = inner;
            }

            inner[IDGetter2(record)] = record;
        }
    }

    /// <summary>
    /// Versioned group merge: removes the deleted group keys, then applies each group of the new records (in the
    /// order of their first appearance) unless the stored group is newer than <paramref name="version"/>. An
    /// applied group is replaced whole by (version, its new records), or, with <see cref="VerionControledDictionary_OPTION.NO_DELETE"/>,
    /// has its new records merged in by identity and keeps its version.
    /// </summary>
    public static void UpdateSomeVerionControledDictionary<K, T>(IDictionary<K, Pair<long, List<T>>> oldList, List<T>? newList, List<K>? deletedList, long version, VerionControledDictionary_OPTION opt, Func<T, long> IDGetter, Func<T, K> GIDGetter)
        where K : notnull
    {
        ArgumentNullException.ThrowIfNull(oldList);
        ArgumentNullException.ThrowIfNull(IDGetter);
        ArgumentNullException.ThrowIfNull(GIDGetter);
        if (deletedList is not null)
        {
            foreach (var key in deletedList)
            {
                oldList.Remove(key);
            }
        }

        if (newList is null)
        {
            return;
        }

        var groups = new List<K>();
        var seen = new HashSet<K>();
        foreach (var record in newList)
        {
            var group = GIDGetter(record);
            if (seen.Add(group))
            {
                groups.Add(group);
            }
        }

        var ignoreVersion = (opt & VerionControledDictionary_OPTION.IGNORE_VERSION) != 0;
        var noDelete = (opt & VerionControledDictionary_OPTION.NO_DELETE) != 0;
        var comparer = EqualityComparer<K>.Default;
        foreach (var group in groups)
        {
            if (oldList.TryGetValue(group, out var stored))
            {
                if (!ignoreVersion && stored.Key > version)
                {
                    continue;
                }
            }
            else
            {
                stored = new Pair<long, List<T>>(version, []);
                oldList[group] = stored;
            }

            var members = newList.Where(r => comparer.Equals(GIDGetter(r), group));
            if (noDelete)
            {
                UpdateSomeList(stored.Value, members, null, IDGetter);
            }
            else
            {
                oldList[group] = new Pair<long, List<T>>(version, members.ToList());
            }
        }
    }

    /// <summary><paramref name="list"/> itself, or a new empty list stored nowhere.</summary>
    public static List<T> getNonNullList<T>(List<T>? list) => list ?? [];

    /// <summary><paramref name="set"/> itself, or a new empty set stored nowhere.</summary>
    public static HashSet<T> getNonNullHashSet<T>(HashSet<T>? set) => set ?? [];

    /// <summary><paramref name="dictionary"/> itself, or a new empty map stored nowhere.</summary>
    public static Dictionary<K, V> getNonNullDictionary<K, V>(Dictionary<K, V>? dictionary)
        where K : notnull => dictionary ?? [];

    /// <summary>Calls <paramref name="cb"/> with <paramref name="obj"/> when both are present.</summary>
    public static void callIfNotNull<T>(T? obj, Action<T>? cb)
    {
        if (obj is not null && cb is not null)
        {
            cb(obj);
        }
    }

    /// <summary>Calls <paramref name="succcessCB"/> with <paramref name="obj"/> when both are present, else <paramref name="failCB"/> when present.</summary>
    public static void callIfNotNull<T>(T? obj, Action<T>? succcessCB, Action? failCB)
    {
        if (obj is not null && succcessCB is not null)
        {
            succcessCB(obj);
        }
        else
        {
            failCB?.Invoke();
        }
    }

    /// <summary>As <see cref="callIfNotNull{T}(T, Action{T})"/>, logging "Unexpected Null Found:" and the call stack when it cannot call.</summary>
    public static void callIfNotNull_PromptError<T>(T? obj, Action<T>? succcessCB) => callIfNotNull_PromptError(obj, succcessCB, null);

    /// <summary>As <see cref="callIfNotNull{T}(T, Action{T}, Action)"/>, logging "Unexpected Null Found:" and the call stack before <paramref name="failCB"/>.</summary>
    public static void callIfNotNull_PromptError<T>(T? obj, Action<T>? succcessCB, Action? failCB)
    {
        if (obj is not null && succcessCB is not null)
        {
            succcessCB(obj);
            return;
        }

        Log.Error(UnexpectedNullText + Environment.StackTrace);
        failCB?.Invoke();
    }

    /// <summary>
    /// The cycle guard of recursive walks: a new set holding <paramref name="self"/> when <paramref name="preCheck"/>
    /// is null; null when <paramref name="self"/> was visited already; otherwise <paramref name="preCheck"/> with
    /// <paramref name="self"/> added. Objects are told apart by identity.
    /// </summary>
    public static HashSet<T>? recursiveLoopAvoid<T>(HashSet<T>? preCheck, T self)
    {
        if (preCheck is null)
        {
            var set = new HashSet<T>(VisitComparer<T>.Instance) { self };
            return set;
        }

        return preCheck.Add(self) ? preCheck : null;
    }

    /// <summary>True when both are null, or both are present and equal by the type's own equality (NaN equals NaN, 0 equals -0).</summary>
    public static bool safeEqual<T>(T? obj1, T? obj2) => EqualityComparer<T?>.Default.Equals(obj1, obj2);

    /// <summary>The first element of <paramref name="paths"/>, from index 0 up, for which <paramref name="predict"/> holds; default when none does.</summary>
    public static T? getFirst_Predict<T>(Func<T, bool> predict, T[] paths)
    {
        ArgumentNullException.ThrowIfNull(predict);
        ArgumentNullException.ThrowIfNull(paths);
        foreach (var p in paths)
        {
            if (predict(p))
            {
                return p;
            }
        }

        return default;
    }

    /// <summary>The last element of <paramref name="paths"/>, from the end down, for which <paramref name="predict"/> holds; default when none does.</summary>
    public static T? getLast_Predict<T>(Func<T, bool> predict, T[] paths)
    {
        ArgumentNullException.ThrowIfNull(predict);
        ArgumentNullException.ThrowIfNull(paths);
        for (int i = paths.Length - 1; i >= 0; i--)
        {
            if (predict(paths[i]))
            {
                return paths[i];
            }
        }

        return default;
    }

    /// <summary>The first element of <paramref name="paths"/> that is not null; null when all are.</summary>
    public static T? getNotNullFirst<T>(T?[] paths)
        where T : class => getFirst_Predict(static p => p is not null, paths);

    /// <summary>The last element of <paramref name="paths"/> that is not null; null when all are.</summary>
    public static T? getNotNullLast<T>(T?[] paths)
        where T : class => getLast_Predict(static p => p is not null, paths);

    /// <summary>
    /// The size in its largest whole unit: (0, "B") for 0, otherwise the size divided by 1024 to the power of the
    /// base-1024 logarithm, truncated, with that unit. Sizes past the last unit stay in "PB"; negative sizes
    /// answer themselves in "B".
    /// </summary>
    public static Pair<float, string> getFileSizeString(long sizeInByte)
    {
        if (sizeInByte <= 0)
        {
            return new Pair<float, string>(sizeInByte, FileSizeString[0]);
        }

        // The logarithm is narrowed to single precision before truncating, so sizes just below a power of 1024 keep the lower unit.
        var k = (int)(float)Math.Log(sizeInByte, 1024);
        k = Math.Clamp(k, 0, FileSizeString.Count - 1);
        return new Pair<float, string>(sizeInByte / (float)Math.Pow(1024, k), FileSizeString[k]);
    }

    /// <summary>The value and unit of <see cref="getFileSizeString"/> joined, the value with at most 7 significant digits ("1.5KB").</summary>
    public static string getFileSizeStringFormated(long sizeInByte)
    {
        var size = getFileSizeString(sizeInByte);
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}", size.Key.ToString("G7", CultureInfo.InvariantCulture), size.Value);
    }

    /// <summary>The size in <paramref name="sizeUnit"/> (an exact unit text); a unit not in the list counts as bytes.</summary>
    public static float getFileSizebyUnit(long sizeInByte, string? sizeUnit)
    {
        if (sizeInByte == 0)
        {
            return 0;
        }

        var k = 0;
        for (int i = 0; i < FileSizeString.Count; i++)
        {
            if (string.Equals(FileSizeString[i], sizeUnit, StringComparison.Ordinal))
            {
                k = i;
                break;
            }
        }

        return sizeInByte / (float)Math.Pow(1024, k);
    }

    /// <summary>
    /// The texts as signed decimal 64-bit integers, in order (white space around and a leading sign allowed). All
    /// or nothing: when any text does not parse, logs "fail ConvertStringListToLongList:" with the texts and
    /// answers an empty list. A null list answers an empty list.
    /// </summary>
    public static List<long> ConvertStringListToLongList(List<string?>? strList)
    {
        if (strList is null)
        {
            return [];
        }

        var result = new List<long>(strList.Count);
        foreach (var text in strList)
        {
            if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                var line = new StringBuilder(ConvertFailText).Append('[');
                foreach (var t in strList)
                {
                    line.Append(',').Append(t);
                }

                Log.Error(line.Append(']').ToString());
                return [];
            }

            result.Add(value);
        }

        return result;
    }

    /// <summary>The array form of <see cref="ConvertStringListToLongList(List{string})"/>.</summary>
    public static List<long> ConvertStringListToLongList(string?[] strList)
    {
        ArgumentNullException.ThrowIfNull(strList);
        return ConvertStringListToLongList(new List<string?>(strList));
    }

    private static void RemoveFirst<T>(List<T> list, long id, Func<T, long> idGetter)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (idGetter(list[i]) == id)
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    private static void RemoveFirstByKey<T>(List<T> list, object?[] key, Func<T, object?[]> idGetter)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (KeysMatch(idGetter(list[i]), key))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    private static void StoreAll<K, T>(IDictionary<K, T> map, IEnumerable<T>? records, Func<T, K> keyGetter)
    {
        if (records is null)
        {
            return;
        }

        foreach (var record in records)
        {
            map[keyGetter(record)] = record;
        }
    }

    private static bool KeysMatch(object?[] a, object?[] b)
    {
        if (a.Length != b.Length)
        {
            return false;
        }

        for (int i = 0; i < a.Length; i++)
        {
            if (!Equals(a[i], b[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static class VisitComparer<T>
    {
        // Reference types are visited by identity, so records with value equality do not stand in for each other.
        public static readonly IEqualityComparer<T> Instance = typeof(T).IsValueType
            ? EqualityComparer<T>.Default
            : (IEqualityComparer<T>)(object)ReferenceEqualityComparer.Instance;
    }
}
