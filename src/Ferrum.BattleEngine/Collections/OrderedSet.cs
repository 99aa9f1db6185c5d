using System.Collections;

namespace Ferrum.BattleEngine.Collections;

/// <summary>
/// The engine's keyed set: an <see cref="OrderedMap{TKey, TValue}"/> without values, with the
/// same slot order (freed slots reused last-freed-first, compact copies).
/// </summary>
public sealed class OrderedSet<T> : IReadOnlyCollection<T>
    where T : notnull
{
    private readonly OrderedMap<T, byte> _map;

    /// <summary>An empty set.</summary>
    public OrderedSet() => _map = new OrderedMap<T, byte>();

    /// <summary>A compact copy of <paramref name="source"/> in its iteration order.</summary>
    public OrderedSet(OrderedSet<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _map = new OrderedMap<T, byte>(source._map);
    }

    /// <summary>The number of members.</summary>
    public int Count => _map.Count;

    /// <summary>Adds the member; false when it was present (its slot is kept).</summary>
    public bool Add(T item) => _map.TryAdd(item, 0);

    /// <summary>True when the member is present.</summary>
    public bool Contains(T item) => _map.ContainsKey(item);

    /// <summary>Removes the member and frees its slot.</summary>
    public bool Remove(T item) => _map.Remove(item);

    /// <summary>Removes every member and every slot.</summary>
    public void Clear() => _map.Clear();

    /// <summary>Walks the members in slot order.</summary>
    public IEnumerator<T> GetEnumerator()
    {
        foreach (var pair in _map)
            yield return pair.Key;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
