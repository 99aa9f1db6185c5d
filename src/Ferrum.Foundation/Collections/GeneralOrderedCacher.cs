using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Collections;

/// <summary>
/// Values held under ids and kept sorted by an order key given with each value, so that the
/// entries with the lowest order keys can be taken off the front: down to a count, or up to and
/// including an order key. Every removal answers the (id, value) pairs it removed so the caller
/// can free them.
/// </summary>
/// <remarks>
/// Main thread only; nothing is locked. Entries with equal order keys keep the order in which they
/// were added. Broken invariants between the inner tables are logged, never thrown.
/// </remarks>
/// <typeparam name="K">The order key.</typeparam>
/// <typeparam name="T">The value.</typeparam>
/// <typeparam name="TK">The value's id.</typeparam>
public sealed class GeneralOrderedCacher<K, T, TK>
    where T : notnull
    where TK : notnull
{
    private readonly SortedSet<OrderedEntry> sortList;
    private readonly Dictionary<TK, T> IdenitifyDict = [];
    private readonly Dictionary<TK, OrderSlot> Idenitify2KeyDict = [];
    private readonly BiMultiKeyDictionary<T, TK> ReverseSortList = new();
    private readonly Func<K, K, int> g_comparer;

    // A unique number per added entry breaks ties between equal order keys, so two ids never
    // share a place in the order whatever their hash codes.
    private long nextSequence;

    /// <summary>Makes an empty cacher ordered by <paramref name="comparer"/> on the order keys.</summary>
    public GeneralOrderedCacher(Func<K, K, int> comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        g_comparer = comparer;
        sortList = new SortedSet<OrderedEntry>(new AdIComparer<OrderedEntry>(CompareEntries));
    }

    /// <summary>The number of entries.</summary>
    public long Count => IdenitifyDict.Count;

    /// <summary>Adds the value under the id; an entry already held under that id is removed first.</summary>
    public void addCache(K key, T value, TK id)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(id);
        if (IdenitifyDict.ContainsKey(id))
        {
            deleteCacheByValueID(id);
        }

        var slot = new OrderSlot(key, nextSequence++);

        // The order comes first: a failing order-key comparison then leaves the tables as they were.
        sortList.Add(new OrderedEntry(slot, new Pair<TK, T>(id, value)));
        IdenitifyDict[id] = value;
        Idenitify2KeyDict[id] = slot;
        ReverseSortList.add(value, id);
    }

    /// <summary>The id's value, or the default of <typeparamref name="T"/> when the id is not held.</summary>
    public T getCache(TK id) => IdenitifyDict.TryGetValue(id, out var value) ? value : default!;

    /// <summary>The value of the first entry in order, or the default of <typeparamref name="T"/> when there is none.</summary>
    public T getFirst() => sortList.Count == 0 ? default! : sortList.Min.Stored.Value;

    /// <summary>The order key of the first entry in order, or the default of <typeparamref name="K"/> when there is none.</summary>
    public K getFirstKey() => sortList.Count == 0 ? default! : sortList.Min.Slot.Key;

    /// <summary>A copy of the id table.</summary>
    public Dictionary<TK, T> GetAll() => new(IdenitifyDict);

    /// <summary>Removes every entry and answers what was held, in the order of the id table.</summary>
    public List<Pair<TK, T>> Clear()
    {
        var held = new List<Pair<TK, T>>(IdenitifyDict.Count);
        foreach (var entry in IdenitifyDict)
        {
            held.Add(new Pair<TK, T>(entry.Key, entry.Value));
        }

        sortList.Clear();
        IdenitifyDict.Clear();
        Idenitify2KeyDict.Clear();
        ReverseSortList.Clear();
        return held;
    }

    /// <summary>Removes entries from the front until at most <paramref name="limit"/> remain, answering them lowest first.</summary>
    public List<Pair<TK, T>> deleteCacheToLimit(long limit)
    {
        var n = Count - limit;
        var removed = new List<Pair<TK, T>>(n > 0 ? (int)Math.Min(n, sortList.Count) : 0);
        while (n >= 1 && sortList.Count > 0)
        {
            var first = sortList.Min;
            removed.Add(first.Stored);
            removeByVPK(first.Slot);
            n--;
        }

        return removed;
    }

    /// <summary>
    /// Removes every entry whose order key is not after <paramref name="key"/>, answering them
    /// lowest first; answers null when nothing was due, so frequent checks allocate nothing.
    /// </summary>
    public List<Pair<TK, T>>? deleteCacheToKey_non_alloc(K key)
    {
        List<Pair<TK, T>>? removed = null;
        while (sortList.Count > 0)
        {
            var first = sortList.Min;
            if (g_comparer(first.Slot.Key, key) > 0)
            {
                break;
            }

            (removed ??= []).Add(first.Stored);
            removeByVPK(first.Slot);
        }

        return removed;
    }

    /// <summary>The same as <see cref="deleteCacheToKey_non_alloc"/>, answering an empty list when nothing was due.</summary>
    public List<Pair<TK, T>> deleteCacheToKey(K key) => deleteCacheToKey_non_alloc(key) ?? [];

    /// <summary>Removes the id's entry and answers it, or null when the id is not held.</summary>
    public Pair<TK, T>? deleteCacheByValueID(TK id)
    {
        if (!IdenitifyDict.TryGetValue(id, out var value))
        {
            return null;
        }

        if (!Idenitify2KeyDict.TryGetValue(id, out var slot))
        {
            Log.Error("Idenitify2KeyDict ,IdenitifyDict non match!!!" + id + " not found");
            return null;
        }

        var pair = new Pair<TK, T>(id, value);
        removeByVPK(slot);
        return pair;
    }

    /// <summary>Removes every entry that holds the value.</summary>
    public void deleteCacheByValue(T value)
    {
        if (!ReverseSortList.forwardKeyDictionary.ContainsKey(value))
        {
            return;
        }

        foreach (var id in ReverseSortList.forwardKeyDictionaryGet(value))
        {
            if (Idenitify2KeyDict.TryGetValue(id, out var slot))
            {
                removeByVPK(slot);
            }
            else
            {
                Log.Error("Idenitify2KeyDict ,ReverseSortList non match!!!" + id + " not found");
            }
        }
    }

    /// <summary>Logs every broken count between the inner tables; repairs nothing.</summary>
    public void internalStructVaildate()
    {
        var a = IdenitifyDict.Count;
        var b = Idenitify2KeyDict.Count;
        var c = new HashSet<T>(IdenitifyDict.Values).Count;
        var d = sortList.Count;
        var e = ReverseSortList.Count;
        var f = ReverseSortList.getKeys().Count;
        var g = ReverseSortList.getValues().Count;
        if (a != b)
        {
            Log.Error("GeneralOrderedCacher: idCount!=idCount2" + a + "|" + b);
        }

        if (e != d)
        {
            Log.Error("GeneralOrderedCacher: allPairCnt!=ReverseSortListCnt" + d + "|" + e);
        }

        if (c != f)
        {
            Log.Error("GeneralOrderedCacher: idCountVal!=ReverseSortListKeyCnt" + c + "|" + f);
        }

        if (a != g)
        {
            Log.Error("GeneralOrderedCacher: idCount!=ReverseSortListValueCnt" + a + "|" + g);
        }
    }

    private void removeByVPK(OrderSlot slot)
    {
        if (!sortList.TryGetValue(new OrderedEntry(slot, null!), out var entry))
        {
            return;
        }

        var id = entry.Stored.Key;
        var value = entry.Stored.Value;
        IdenitifyDict.Remove(id);
        Idenitify2KeyDict.Remove(id);
        if (!ReverseSortList.forwardKeyDictionaryGet_nonAllocated(value).Contains(id))
        {
            Log.Error("ReverseSortList dose not contains:" + value + "|" + id);
        }

        if (!ReverseSortList.remove(value, id))
        {
            Log.Error("ReverseSortList remove fail:" + value + "|" + id);
        }

        sortList.Remove(entry);
    }

    private int CompareEntries(OrderedEntry x, OrderedEntry y)
    {
        var byKey = g_comparer(x.Slot.Key, y.Slot.Key);
        return byKey != 0 ? byKey : x.Slot.Sequence.CompareTo(y.Slot.Sequence);
    }

    private readonly struct OrderSlot(K key, long sequence)
    {
        public K Key { get; } = key;

        public long Sequence { get; } = sequence;
    }

    private readonly struct OrderedEntry(OrderSlot slot, Pair<TK, T> stored)
    {
        public OrderSlot Slot { get; } = slot;

        public Pair<TK, T> Stored { get; } = stored;
    }
}
