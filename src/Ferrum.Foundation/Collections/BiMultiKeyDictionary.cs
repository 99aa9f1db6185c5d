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
    private readonly bool reverseOnDemand;
    private Dictionary<V, Partners<K>>? reverse;

    /// <summary>Makes an empty dictionary with its two views.</summary>
    /// <param name="reverseOnDemand">
    /// Builds the reverse map only when something first asks for it (from the forward map, so its order then
    /// follows the forward map's) and drops it on <see cref="Clear"/>: for large maps read mostly by key.
    /// </param>
    public BiMultiKeyDictionary(bool reverseOnDemand = false)
    {
        this.reverseOnDemand = reverseOnDemand;
        _forwardKeyDictionary = [];
        reverse = reverseOnDemand ? null : [];
        forwardKeyDictionary = new AdpDictionaryK(this);
        reverseKeyDictionary = new AdpDictionaryV(this);
    }

    private Dictionary<V, Partners<K>> Reverse => reverse ??= BuildReverse();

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
        Reverse.TryGetValue(key, out var partners) ? partners.View : default;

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
            if (Reverse.TryGetValue(value, out var partners))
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
        if (reverse is not null)
        {
            Partners<K>.Add(reverse, val, key);
        }

        isCountDirty = true;
    }

    /// <summary>Makes room for at least this many keys and values without growing again; the pairs are unchanged.</summary>
    public void EnsureCapacity(int keys, int values)
    {
        _forwardKeyDictionary.EnsureCapacity(keys);
        reverse?.EnsureCapacity(values);
    }

    /// <summary>The number of keys that have at least one value.</summary>
    public int KeyCount => _forwardKeyDictionary.Count;

    /// <summary>The number of values that belong to at least one key.</summary>
    public int ValueCount => Reverse.Count;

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
        if (reverse is not null)
        {
            removed = Partners<K>.Remove(reverse, val, key) || removed;
        }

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

        if (reverse is not null)
        {
            foreach (var value in values.View)
            {
                Partners<K>.Remove(reverse, value, val);
            }
        }

        isCountDirty = true;
    }

    /// <summary>Removes the value with all its pairs; true when the value was present.</summary>
    public bool removeValue(V val)
    {
        if (!Reverse.Remove(val, out var keys))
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
        if (reverseOnDemand)
        {
            reverse = null;
        }
        else
        {
            reverse!.Clear();
        }

        _forwardKeyDictionary.Clear();
        isCountDirty = true;
    }

    private Dictionary<V, Partners<K>> BuildReverse()
    {
        var built = new Dictionary<V, Partners<K>>();
        foreach (var (key, values) in _forwardKeyDictionary)
        {
            foreach (var value in values.View)
            {
                Partners<K>.Add(built, value, key);
            }
        }

        return built;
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
    public HashSet<V> getValues() => [.. Reverse.Keys];

    /// <summary>The partners of one key or value: one held inline, then a pair, then a set from the third on.</summary>
    internal struct Partners<T>
        where T : notnull
    {
        private T one;

        // Null while there is one partner; then a PartnerPair, then a HashSet.
        private object? rest;

        public readonly int Count => rest switch
        {
            null => 1,
            PartnerPair<T> pair => pair.Count,
            _ => ((HashSet<T>)rest).Count,
        };

        public readonly SetView<T> View => rest switch
        {
            null => new SetView<T>(one),
            PartnerPair<T> pair => new SetView<T>(pair),
            _ => new SetView<T>((HashSet<T>)rest),
        };

        public static void Add<TKey>(Dictionary<TKey, Partners<T>> map, TKey key, T item)
            where TKey : notnull
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(map, key, out bool existed);
            if (!existed)
            {
                slot.one = item;
                return;
            }

            switch (slot.rest)
            {
                case null:
                    if (!EqualityComparer<T>.Default.Equals(slot.one, item))
                    {
                        slot.rest = new PartnerPair<T>(slot.one, item);
                        slot.one = default!;
                    }

                    break;
                case PartnerPair<T> pair:
                    if (pair.IndexOf(item) >= 0)
                    {
                        break;
                    }

                    if (!pair.IsFull)
                    {
                        pair.Fill(item);
                    }
                    else
                    {
                        // Kept as a set from here on, so the order of a key's partners stays that of a set.
                        slot.rest = new HashSet<T> { pair.At(0), pair.At(1), item };
                    }

                    break;
                default:
                    ((HashSet<T>)slot.rest).Add(item);
                    break;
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

            int left;
            switch (slot.rest)
            {
                case null:
                    if (!EqualityComparer<T>.Default.Equals(slot.one, item))
                    {
                        return false;
                    }

                    left = 0;
                    break;
                case PartnerPair<T> pair:
                    int at = pair.IndexOf(item);
                    if (at < 0)
                    {
                        return false;
                    }

                    pair.Empty(at);
                    left = pair.Count;
                    break;
                default:
                    var set = (HashSet<T>)slot.rest;
                    if (!set.Remove(item))
                    {
                        return false;
                    }

                    left = set.Count;
                    break;
            }

            if (left == 0)
            {
                map.Remove(key);
            }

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
        public IReadOnlyCollection<V> getKeys() => par.Reverse.Keys;

        /// <summary>The union of the keys of the given values.</summary>
        public HashSet<K> get(HashSet<V> key) => par.reverseKeyDictionaryGet(key);

        /// <summary>A copy of the value's keys.</summary>
        public HashSet<K> get(V key) => par.reverseKeyDictionaryGet(key);

        /// <summary>Whether the value belongs to at least one key.</summary>
        public bool ContainsKey(V key) => par.Reverse.ContainsKey(key);

        /// <summary>Walks the reverse map; each entry's view is of the stored keys, not a copy.</summary>
        public Enumerator<V, K> GetEnumerator() => new(par.Reverse.GetEnumerator());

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
