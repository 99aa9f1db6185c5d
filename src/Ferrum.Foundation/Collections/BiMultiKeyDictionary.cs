using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ferrum.Foundation.Collections;

/// <summary>
/// A many-to-many relation between keys and values, answered from both ends: a forward map from
/// each key to its values and a mirrored reverse map from each value to its keys. No stored set is
/// ever empty. The pair count is cached and recounted only after a change.
/// </summary>
/// <remarks>
/// Main thread only; nothing is locked. Most keys and values have one partner, so a partner is held
/// inline and a set is made only when a second one arrives. Getters whose name ends in
/// <c>_nonAllocated</c> and the views' enumerations hand out read-only views of the stored partners,
/// which callers must not hold across a change; the other getters hand out new sets that the caller owns.
/// </remarks>
/// <typeparam name="K">The key type.</typeparam>
/// <typeparam name="V">The value type.</typeparam>
public sealed class BiMultiKeyDictionary<K, V>
    where K : notnull
    where V : notnull
{
    /// <summary>Read access to the forward side.</summary>
    public readonly AdpDictionaryK forwardKeyDictionary;

    /// <summary>Read access to the reverse side.</summary>
    public readonly AdpDictionaryV reverseKeyDictionary;

    /// <summary>The number of pairs found by the last recount.</summary>
    public long _Count;

    /// <summary>True when pairs may have changed since the last recount.</summary>
    public bool isCountDirty;

    private readonly Dictionary<K, Partners<V>> _forwardKeyDictionary;
    private readonly Dictionary<V, Partners<K>> _reverseKeyDictionary;

    /// <summary>Makes an empty dictionary with its two views.</summary>
    public BiMultiKeyDictionary()
    {
        _forwardKeyDictionary = [];
        _reverseKeyDictionary = [];
        forwardKeyDictionary = new AdpDictionaryK(this);
        reverseKeyDictionary = new AdpDictionaryV(this);
    }

    /// <summary>The number of pairs, recounted only when something changed since the last read.</summary>
    public long Count
    {
        get
        {
            if (!isCountDirty)
            {
                return _Count;
            }

            isCountDirty = false;
            long total = 0;
            foreach (var partners in _forwardKeyDictionary.Values)
            {
                total += partners.Count;
            }

            _Count = total;
            return total;
        }
    }

    /// <summary>A view of the key's stored values; empty when the key is absent.</summary>
    public SetView<V> forwardKeyDictionaryGet_nonAllocated(K key) =>
        _forwardKeyDictionary.TryGetValue(key, out var partners) ? partners.View : default;

    /// <summary>A view of the value's stored keys; empty when the value is absent.</summary>
    public SetView<K> reverseKeyDictionaryGet_nonAllocated(V key) =>
        _reverseKeyDictionary.TryGetValue(key, out var partners) ? partners.View : default;

    /// <summary>A copy of the key's values; empty when the key is absent.</summary>
    public HashSet<V> forwardKeyDictionaryGet(K key) => forwardKeyDictionaryGet_nonAllocated(key).ToHashSet();

    /// <summary>A copy of the value's keys; empty when the value is absent.</summary>
    public HashSet<K> reverseKeyDictionaryGet(V key) => reverseKeyDictionaryGet_nonAllocated(key).ToHashSet();

    /// <summary>The union of the keys of every given value; absent values add nothing.</summary>
    public HashSet<K> reverseKeyDictionaryGet(HashSet<V> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var union = new HashSet<K>();
        foreach (var value in keys)
        {
            if (_reverseKeyDictionary.TryGetValue(value, out var partners))
            {
                foreach (var key in partners.View)
                {
                    union.Add(key);
                }
            }
        }

        return union;
    }

    /// <summary>Adds the pair to both sides; a pair already present stays one pair.</summary>
    public void add(K key, V val)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(val);
        Partners<V>.Add(_forwardKeyDictionary, key, val);
        Partners<K>.Add(_reverseKeyDictionary, val, key);
        isCountDirty = true;
    }

    /// <summary>Makes room for at least this many keys and values without growing again; the pairs are unchanged.</summary>
    public void EnsureCapacity(int keys, int values)
    {
        _forwardKeyDictionary.EnsureCapacity(keys);
        _reverseKeyDictionary.EnsureCapacity(values);
    }

    /// <summary>The number of keys that have at least one value.</summary>
    public int KeyCount => _forwardKeyDictionary.Count;

    /// <summary>The number of values that belong to at least one key.</summary>
    public int ValueCount => _reverseKeyDictionary.Count;

    /// <summary>Leaves the key with exactly this one value.</summary>
    public void addUniKey(K key, V val)
    {
        removeKey(key);
        add(key, val);
    }

    /// <summary>Leaves the value with exactly this one key.</summary>
    public void addUniValue(K key, V val)
    {
        removeValue(val);
        add(key, val);
    }

    /// <summary>Adds the key with each value, in list order.</summary>
    public void addAll(K key, List<V> vals)
    {
        ArgumentNullException.ThrowIfNull(vals);
        foreach (var val in vals)
        {
            add(key, val);
        }
    }

    /// <summary>Adds each key with the value, in list order.</summary>
    public void addAll(List<K> keys, V val)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var key in keys)
        {
            add(key, val);
        }
    }

    /// <summary>Adds each pair's key and value, in list order.</summary>
    public void addAll(List<Pair<K, V>> KVs)
    {
        ArgumentNullException.ThrowIfNull(KVs);
        foreach (var kv in KVs)
        {
            add(kv.Key, kv.Value);
        }
    }

    /// <summary>Removes one pair from both sides; true when either side held it.</summary>
    public bool remove(K key, V val)
    {
        var removed = Partners<V>.Remove(_forwardKeyDictionary, key, val);
        removed = Partners<K>.Remove(_reverseKeyDictionary, val, key) || removed;
        if (removed)
        {
            isCountDirty = true;
        }

        return removed;
    }

    /// <summary>Removes the key with all its pairs; an absent key changes nothing.</summary>
    public void removeKey(K val)
    {
        if (!_forwardKeyDictionary.Remove(val, out var values))
        {
            return;
        }

        foreach (var value in values.View)
        {
            Partners<K>.Remove(_reverseKeyDictionary, value, val);
        }

        isCountDirty = true;
    }

    /// <summary>Removes the value with all its pairs; true when the value was present.</summary>
    public bool removeValue(V val)
    {
        if (!_reverseKeyDictionary.Remove(val, out var keys))
        {
            return false;
        }

        foreach (var key in keys.View)
        {
            Partners<V>.Remove(_forwardKeyDictionary, key, val);
        }

        isCountDirty = true;
        return true;
    }

    /// <summary>Removes every pair; the views stay bound to this dictionary.</summary>
    public void Clear()
    {
        _reverseKeyDictionary.Clear();
        _forwardKeyDictionary.Clear();
        isCountDirty = true;
    }

    /// <summary>A new dictionary with the same pairs in new maps and sets; keys and values are shared.</summary>
    public BiMultiKeyDictionary<K, V> Clone()
    {
        var clone = new BiMultiKeyDictionary<K, V>();
        foreach (var entry in forwardKeyDictionary)
        {
            foreach (var value in entry.Value)
            {
                clone.add(entry.Key, value);
            }
        }

        return clone;
    }

    /// <summary>A new set of every key that has at least one value.</summary>
    public HashSet<K> getKeys() => [.. _forwardKeyDictionary.Keys];

    /// <summary>A new set of every value that belongs to at least one key.</summary>
    public HashSet<V> getValues() => [.. _reverseKeyDictionary.Keys];

    /// <summary>The partners of one key or value: one held inline until a second arrives, then a set.</summary>
    internal struct Partners<T>
        where T : notnull
    {
        private T one;
        private HashSet<T>? many;

        public readonly int Count => many?.Count ?? 1;

        public readonly SetView<T> View => many is not null ? new SetView<T>(many) : new SetView<T>(one);

        public static void Add<TKey>(Dictionary<TKey, Partners<T>> map, TKey key, T item)
            where TKey : notnull
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(map, key, out bool existed);
            if (!existed)
            {
                slot.one = item;
            }
            else if (slot.many is not null)
            {
                slot.many.Add(item);
            }
            else if (!EqualityComparer<T>.Default.Equals(slot.one, item))
            {
                // Kept as a set from here on, so the order of a key's partners stays that of a set.
                slot.many = [slot.one, item];
                slot.one = default!;
            }
        }

        /// <summary>Removes the item; drops the entry when nothing is left. True when the item was there.</summary>
        public static bool Remove<TKey>(Dictionary<TKey, Partners<T>> map, TKey key, T item)
            where TKey : notnull
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(map, key);
            if (Unsafe.IsNullRef(ref slot))
            {
                return false;
            }

            if (slot.many is not null)
            {
                if (!slot.many.Remove(item))
                {
                    return false;
                }

                if (slot.many.Count == 0)
                {
                    map.Remove(key);
                }

                return true;
            }

            if (!EqualityComparer<T>.Default.Equals(slot.one, item))
            {
                return false;
            }

            map.Remove(key);
            return true;
        }
    }

    /// <summary>Read access to the forward side: each key with a view of its stored values.</summary>
    public sealed class AdpDictionaryK : IEnumerable<KeyValuePair<K, SetView<V>>>
    {
        private readonly BiMultiKeyDictionary<K, V> par;

        /// <summary>Binds the view to <paramref name="parDict"/>.</summary>
        public AdpDictionaryK(BiMultiKeyDictionary<K, V> parDict)
        {
            ArgumentNullException.ThrowIfNull(parDict);
            par = parDict;
        }

        /// <summary>A copy of the key's values.</summary>
        public HashSet<V> get(K key) => par.forwardKeyDictionaryGet(key);

        /// <summary>Whether the key has at least one value.</summary>
        public bool ContainsKey(K key) => par._forwardKeyDictionary.ContainsKey(key);

        /// <summary>Walks the forward map; each entry's view is of the stored values, not a copy.</summary>
        public Enumerator<K, V> GetEnumerator() => new(par._forwardKeyDictionary.GetEnumerator());

        IEnumerator<KeyValuePair<K, SetView<V>>> IEnumerable<KeyValuePair<K, SetView<V>>>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Read access to the reverse side: each value with a view of its stored keys.</summary>
    public sealed class AdpDictionaryV : IEnumerable<KeyValuePair<V, SetView<K>>>
    {
        private readonly BiMultiKeyDictionary<K, V> par;

        /// <summary>Binds the view to <paramref name="parDict"/>.</summary>
        public AdpDictionaryV(BiMultiKeyDictionary<K, V> parDict)
        {
            ArgumentNullException.ThrowIfNull(parDict);
            par = parDict;
        }

        /// <summary>The reverse map's own key collection: every value present now, following later changes.</summary>
        public IReadOnlyCollection<V> getKeys() => par._reverseKeyDictionary.Keys;

        /// <summary>The union of the keys of the given values.</summary>
        public HashSet<K> get(HashSet<V> key) => par.reverseKeyDictionaryGet(key);

        /// <summary>A copy of the value's keys.</summary>
        public HashSet<K> get(V key) => par.reverseKeyDictionaryGet(key);

        /// <summary>Whether the value belongs to at least one key.</summary>
        public bool ContainsKey(V key) => par._reverseKeyDictionary.ContainsKey(key);

        /// <summary>Walks the reverse map; each entry's view is of the stored keys, not a copy.</summary>
        public Enumerator<V, K> GetEnumerator() => new(par._reverseKeyDictionary.GetEnumerator());

        IEnumerator<KeyValuePair<V, SetView<K>>> IEnumerable<KeyValuePair<V, SetView<K>>>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Walks one side in map order, each entry with a view of its partners.</summary>
    public struct Enumerator<TKey, T> : IEnumerator<KeyValuePair<TKey, SetView<T>>>
        where TKey : notnull
        where T : notnull
    {
        private Dictionary<TKey, Partners<T>>.Enumerator inner;

        internal Enumerator(Dictionary<TKey, Partners<T>>.Enumerator inner) => this.inner = inner;

        /// <inheritdoc/>
        public KeyValuePair<TKey, SetView<T>> Current => new(inner.Current.Key, inner.Current.Value.View);

        object IEnumerator.Current => Current;

        /// <inheritdoc/>
        public bool MoveNext() => inner.MoveNext();

        /// <inheritdoc/>
        public void Reset() => throw new NotSupportedException();

        /// <inheritdoc/>
        public void Dispose() => inner.Dispose();
    }
}
