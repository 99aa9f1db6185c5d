namespace Ferrum.Foundation.Async;

/// <summary>A growable ring of values, oldest first, that drops from either end in constant time.</summary>
/// <remarks>
/// Held inline in its owner's record to save an object per node; never copy it. Takes no lock: the
/// owning node guards it.
/// </remarks>
internal struct ValueRing<T>
{
    private T[]? items;
    private int head;

    public int Count { get; private set; }

    public void Add(T value)
    {
        if (items is null || Count == items.Length)
        {
            Grow();
        }

        items![(head + Count) % items.Length] = value;
        Count++;
    }

    public T RemoveFirst()
    {
        var value = items![head];
        items[head] = default!;
        head = (head + 1) % items.Length;
        Count--;
        return value;
    }

    public void RemoveLast()
    {
        var last = (head + Count - 1) % items!.Length;
        items[last] = default!;
        Count--;
    }

    /// <summary>
    /// Keeps the ring within a bound after one append: 0 is no bound, n &gt; 0 drops the oldest and
    /// -n drops the newest once more than n are held. Answers whether a value was dropped.
    /// </summary>
    public bool Bound(int limit)
    {
        if (limit == 0 || Count <= Math.Abs((long)limit))
        {
            return false;
        }

        if (limit > 0)
        {
            RemoveFirst();
        }
        else
        {
            RemoveLast();
        }

        return true;
    }

    private void Grow()
    {
        var old = items ?? [];
        var bigger = new T[old.Length == 0 ? 2 : old.Length * 2];
        for (var i = 0; i < Count; i++)
        {
            bigger[i] = old[(head + i) % old.Length];
        }

        items = bigger;
        head = 0;
    }
}
