using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Ferrum.BattleEngine.Collections;

/// <summary>
/// The engine's keyed map. Entries live in slots and iterate in slot order; a removed key frees
/// its slot and the next added key takes the most recently freed slot. A map that only grows
/// therefore iterates in insertion order. The iteration order is part of the battle's event
/// stream, so it never depends on hash codes.
/// </summary>
/// <remarks>Not thread-safe; a frozen map may be read from any number of threads.</remarks>
public sealed class OrderedMap<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    private struct Slot
    {
        public TKey Key;
        public TValue Value;
        public int HashCode;
        // Next slot of the same bucket chain; -1 ends the chain.
        public int Next;
        public bool Used;
    }

    // Maps of at most this many slots find a key by walking their slots: no buckets to make and
    // no hash to compute, and most of the engine's maps (a unit's statuses, a hit's tags) stay this small.
    private const int ScanSlots = 8;

    private readonly IEqualityComparer<TKey> _comparer;

    private Slot[] _slots;
    private int[] _buckets;
    // Number of slots ever taken (the high-water mark); iteration walks [0, _slotCount).
    private int _slotCount;
    private int _count;
    // Freed slots, reused last-freed-first.
    private int[] _freeStack;
    private int _freeCount;
    private int _version;
    private bool _frozen;
    // Value keys under the default comparer are compared without a call through the interface.
    private readonly bool _defaultValueKeys;

    /// <summary>An empty map without slots.</summary>
    public OrderedMap()
        : this(0, null)
    {
    }

    /// <summary>An empty map whose keys are compared by <paramref name="comparer"/>.</summary>
    public OrderedMap(IEqualityComparer<TKey>? comparer)
        : this(0, comparer)
    {
    }

    /// <summary>An empty map with room for <paramref name="capacity"/> entries.</summary>
    public OrderedMap(int capacity, IEqualityComparer<TKey>? comparer = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _comparer = comparer ?? EqualityComparer<TKey>.Default;
        _defaultValueKeys = typeof(TKey).IsValueType && ReferenceEquals(_comparer, EqualityComparer<TKey>.Default);
        _slots = capacity == 0 ? [] : new Slot[capacity];
        _buckets = capacity <= ScanSlots ? [] : NewBuckets(capacity);
        _freeStack = [];
    }

    /// <summary>
    /// A compact copy: the source's entries added in the source's iteration order, so the copy has
    /// no freed slots.
    /// </summary>
    public OrderedMap(OrderedMap<TKey, TValue> source)
        : this(source?.Count ?? throw new ArgumentNullException(nameof(source)), source._comparer)
    {
        for (var i = 0; i < source._slotCount; i++)
        {
            ref var s = ref source._slots[i];
            if (s.Used)
                AppendNew(s.Key, s.Value, source.Scans ? -1 : s.HashCode);
        }
    }

    /// <summary>A map holding the pairs in their enumeration order.</summary>
    public OrderedMap(IEnumerable<KeyValuePair<TKey, TValue>> source)
        : this()
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var pair in source)
            Add(pair.Key, pair.Value);
    }

    /// <summary>The number of entries.</summary>
    public int Count => _count;

    // Bumped by every change: a value derived from the map is stale once it differs.
    internal int Version => _version;

    /// <summary>True once <see cref="Freeze"/> was called: every change then throws.</summary>
    public bool IsFrozen => _frozen;

    bool ICollection<KeyValuePair<TKey, TValue>>.IsReadOnly => _frozen;

    /// <summary>The value under the key; setting a present key keeps its slot.</summary>
    /// <exception cref="KeyNotFoundException">The key is absent (get).</exception>
    public TValue this[TKey key]
    {
        get
        {
            var i = FindSlot(key);
            if (i < 0)
                throw new KeyNotFoundException($"key not in map: {key}");
            return _slots[i].Value;
        }
        set => Insert(key, value, overwrite: true);
    }

    /// <summary>The keys in iteration order.</summary>
    public KeyCollection Keys => new(this);

    /// <summary>The values in iteration order.</summary>
    public ValueCollection Values => new(this);

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => [.. Keys];

    ICollection<TValue> IDictionary<TKey, TValue>.Values => [.. Values];

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => Values;

    /// <summary>Makes the map read-only for good; the rule tables are frozen once built.</summary>
    public OrderedMap<TKey, TValue> Freeze()
    {
        _frozen = true;
        return this;
    }

    /// <summary>Adds a key that must not be present.</summary>
    /// <exception cref="ArgumentException">The key is present.</exception>
    public void Add(TKey key, TValue value) => Insert(key, value, overwrite: false);

    /// <summary>Adds the key when absent; answers false and changes nothing when present.</summary>
    public bool TryAdd(TKey key, TValue value)
    {
        if (FindSlot(key) >= 0)
            return false;
        Insert(key, value, overwrite: false);
        return true;
    }

    /// <summary>True when the key is present.</summary>
    public bool ContainsKey(TKey key) => FindSlot(key) >= 0;

    /// <summary>The value under the key, when present.</summary>
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        var i = FindSlot(key);
        if (i < 0)
        {
            value = default;
            return false;
        }
        value = _slots[i].Value;
        return true;
    }

    /// <summary>The value under the key, or <paramref name="def"/> when absent; the map is not changed.</summary>
    public TValue GetValueOrDef(TKey key, TValue def)
    {
        var i = FindSlot(key);
        return i < 0 ? def : _slots[i].Value;
    }

    /// <summary>Removes the key and frees its slot; the other entries keep theirs.</summary>
    public bool Remove(TKey key)
    {
        ThrowIfFrozen();
        if (key is null)
            throw new ArgumentNullException(nameof(key));
        if (_slotCount == 0)
            return false;
        if (Scans)
        {
            var at = Scan(key);
            if (at < 0)
                return false;
            _slots[at] = default;
            _slots[at].Next = -1;
            PushFree(at);
            _count--;
            _version++;
            return true;
        }
        var hash = _comparer.GetHashCode(key) & 0x7FFFFFFF;
        ref var bucket = ref _buckets[hash % _buckets.Length];
        var prev = -1;
        for (var i = bucket; i >= 0; prev = i, i = _slots[i].Next)
        {
            ref var s = ref _slots[i];
            if (s.HashCode != hash || !_comparer.Equals(s.Key, key))
                continue;
            if (prev < 0)
                bucket = s.Next;
            else
                _slots[prev].Next = s.Next;
            s = default;
            s.Next = -1;
            PushFree(i);
            _count--;
            _version++;
            return true;
        }
        return false;
    }

    /// <summary>Removes every entry and every slot.</summary>
    public void Clear()
    {
        ThrowIfFrozen();
        if (_slotCount == 0)
            return;
        Array.Clear(_slots, 0, _slotCount);
        Array.Fill(_buckets, -1);
        _slotCount = 0;
        _count = 0;
        _freeCount = 0;
        _version++;
    }

    /// <summary>Iterates the entries in slot order.</summary>
    public Enumerator GetEnumerator() => new(this);

    // The slots ever taken: with ValueAt, a walk in iteration order without an enumerator, for hot
    // loops that change no map while they walk (the enumerator's change check has nothing to catch there).
    internal int SlotCount => _slotCount;

    // The value in the slot, and whether the slot holds an entry.
    internal bool ValueAt(int slot, out TValue value)
    {
        ref var s = ref _slots[slot];
        value = s.Value;
        return s.Used;
    }

    // The key and value in the slot, and whether the slot holds an entry.
    internal bool KeyValueAt(int slot, out TKey key, out TValue value)
    {
        ref var s = ref _slots[slot];
        key = s.Key;
        value = s.Value;
        return s.Used;
    }

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> item) =>
        TryGetValue(item.Key, out var v) && EqualityComparer<TValue>.Default.Equals(v, item.Value);

    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)this).Contains(item) && Remove(item.Key);

    void ICollection<KeyValuePair<TKey, TValue>>.CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (arrayIndex < 0 || array.Length - arrayIndex < _count)
            throw new ArgumentOutOfRangeException(nameof(arrayIndex));
        foreach (var pair in this)
            array[arrayIndex++] = pair;
    }

    private void Insert(TKey key, TValue value, bool overwrite)
    {
        ThrowIfFrozen();
        if (key is null)
            throw new ArgumentNullException(nameof(key));
        var hash = Scans ? -1 : _comparer.GetHashCode(key) & 0x7FFFFFFF;
        var i = hash < 0 ? Scan(key) : FindSlot(key, hash);
        if (i >= 0)
        {
            if (!overwrite)
                throw new ArgumentException($"key already in map: {key}", nameof(key));
            _slots[i].Value = value;
            _version++;
            return;
        }
        if (_freeCount > 0)
        {
            var slot = _freeStack[--_freeCount];
            Link(slot, key, value, hash);
        }
        else
        {
            AppendNew(key, value, hash);
        }
        _version++;
    }

    // A hash of -1 is not known yet: it is computed once the map has buckets.
    private void AppendNew(TKey key, TValue value, int hash)
    {
        if (_slotCount == _slots.Length)
            Grow();
        if (hash < 0 && !Scans)
            hash = _comparer.GetHashCode(key) & 0x7FFFFFFF;
        Link(_slotCount++, key, value, hash);
    }

    private void Link(int slot, TKey key, TValue value, int hash)
    {
        if (Scans)
        {
            _slots[slot] = new Slot { Key = key, Value = value, Next = -1, Used = true };
            _count++;
            return;
        }
        ref var bucket = ref _buckets[hash % _buckets.Length];
        _slots[slot] = new Slot { Key = key, Value = value, HashCode = hash, Next = bucket, Used = true };
        bucket = slot;
        _count++;
    }

    private void Grow()
    {
        var size = _slots.Length == 0 ? 4 : _slots.Length * 2;
        Array.Resize(ref _slots, size);
        if (size <= ScanSlots)
            return;
        // Slots added while the map was scanned have no hash yet.
        var hashed = !Scans;
        _buckets = NewBuckets(size);
        for (var i = 0; i < _slotCount; i++)
        {
            ref var s = ref _slots[i];
            if (!s.Used)
                continue;
            if (!hashed)
                s.HashCode = _comparer.GetHashCode(s.Key) & 0x7FFFFFFF;
            ref var bucket = ref _buckets[s.HashCode % size];
            s.Next = bucket;
            bucket = i;
        }
    }

    private void PushFree(int slot)
    {
        if (_freeCount == _freeStack.Length)
            Array.Resize(ref _freeStack, _freeStack.Length == 0 ? 4 : _freeStack.Length * 2);
        _freeStack[_freeCount++] = slot;
    }

    private int FindSlot(TKey key)
    {
        if (key is null)
            throw new ArgumentNullException(nameof(key));
        return Scans ? Scan(key) : FindSlot(key, _comparer.GetHashCode(key) & 0x7FFFFFFF);
    }

    private bool Scans => _buckets.Length == 0;

    // The slot holding the key in a map without buckets, -1 when absent.
    private int Scan(TKey key)
    {
        var slots = _slots;
        var n = _slotCount;
        if (_defaultValueKeys)
        {
            for (var i = 0; i < n; i++)
            {
                ref var s = ref slots[i];
                if (s.Used && EqualityComparer<TKey>.Default.Equals(s.Key, key))
                    return i;
            }
            return -1;
        }
        for (var i = 0; i < n; i++)
        {
            ref var s = ref slots[i];
            if (s.Used && _comparer.Equals(s.Key, key))
                return i;
        }
        return -1;
    }

    private int FindSlot(TKey key, int hash)
    {
        if (_buckets.Length == 0)
            return -1;
        for (var i = _buckets[hash % _buckets.Length]; i >= 0; i = _slots[i].Next)
        {
            ref var s = ref _slots[i];
            if (s.HashCode == hash && _comparer.Equals(s.Key, key))
                return i;
        }
        return -1;
    }

    private void ThrowIfFrozen()
    {
        if (_frozen)
            throw new InvalidOperationException("the map is frozen");
    }

    private static int[] NewBuckets(int size)
    {
        var b = new int[size];
        Array.Fill(b, -1);
        return b;
    }

    /// <summary>Walks the occupied slots in order.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly OrderedMap<TKey, TValue> _map;
        private readonly int _version;
        private int _index;
        private KeyValuePair<TKey, TValue> _current;

        internal Enumerator(OrderedMap<TKey, TValue> map)
        {
            _map = map;
            _version = map._version;
            _index = 0;
            _current = default;
        }

        /// <inheritdoc/>
        public readonly KeyValuePair<TKey, TValue> Current => _current;

        readonly object IEnumerator.Current => _current;

        /// <inheritdoc/>
        // The common step, the next slot in use, has no loop so that it can be inlined into the
        // caller's loop; freed slots and the end take the call.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            var map = _map;
            if (_version != map._version)
                ThrowChanged();
            var i = _index;
            if ((uint)i < (uint)map._slotCount)
            {
                ref var s = ref map._slots[i];
                if (s.Used)
                {
                    _index = i + 1;
                    _current = new KeyValuePair<TKey, TValue>(s.Key, s.Value);
                    return true;
                }
            }
            return MoveNextPastFree();
        }

        private bool MoveNextPastFree()
        {
            while (_index < _map._slotCount)
            {
                ref var s = ref _map._slots[_index++];
                if (s.Used)
                {
                    _current = new KeyValuePair<TKey, TValue>(s.Key, s.Value);
                    return true;
                }
            }
            _current = default;
            return false;
        }

        private static void ThrowChanged() => throw new InvalidOperationException("the map changed during iteration");

        /// <inheritdoc/>
        public void Reset()
        {
            _index = 0;
            _current = default;
        }

        /// <inheritdoc/>
        public readonly void Dispose()
        {
        }
    }

    /// <summary>The keys of a map in iteration order.</summary>
    public readonly struct KeyCollection(OrderedMap<TKey, TValue> map) : IEnumerable<TKey>
    {
        /// <summary>The number of keys.</summary>
        public int Count => map.Count;

        /// <summary>Walks the keys in order.</summary>
        public KeyEnumerator GetEnumerator() => new(map.GetEnumerator());

        IEnumerator<TKey> IEnumerable<TKey>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    // The keys' and values' walks are the map's own, without an iterator object per walk: the views
    // walk statuses and stacks of every unit every frame.

    /// <summary>A walk of the keys in order.</summary>
    public struct KeyEnumerator(Enumerator inner) : IEnumerator<TKey>
    {
        private Enumerator _inner = inner;

        /// <inheritdoc/>
        public readonly TKey Current => _inner.Current.Key;

        readonly object IEnumerator.Current => Current!;

        /// <inheritdoc/>
        public bool MoveNext() => _inner.MoveNext();

        /// <inheritdoc/>
        public void Reset() => _inner.Reset();

        /// <inheritdoc/>
        public readonly void Dispose()
        {
        }
    }

    /// <summary>A walk of the values in order.</summary>
    public struct ValueEnumerator(Enumerator inner) : IEnumerator<TValue>
    {
        private Enumerator _inner = inner;

        /// <inheritdoc/>
        public readonly TValue Current => _inner.Current.Value;

        readonly object IEnumerator.Current => Current!;

        /// <inheritdoc/>
        public bool MoveNext() => _inner.MoveNext();

        /// <inheritdoc/>
        public void Reset() => _inner.Reset();

        /// <inheritdoc/>
        public readonly void Dispose()
        {
        }
    }

    /// <summary>The values of a map in iteration order.</summary>
    public readonly struct ValueCollection(OrderedMap<TKey, TValue> map) : IEnumerable<TValue>
    {
        /// <summary>The number of values.</summary>
        public int Count => map.Count;

        /// <summary>Walks the values in order.</summary>
        public ValueEnumerator GetEnumerator() => new(map.GetEnumerator());

        IEnumerator<TValue> IEnumerable<TValue>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
