using System.Collections;

namespace Ferrum.Foundation.Collections;

/// <summary>
/// A read-only view of a small set: nothing, one item held inline, a stored pair, or a stored set. Most relations
/// hold one or two items per key, so the small forms save a set per key.
/// </summary>
/// <remarks>A view over a stored set follows later changes to it; an inline view is a snapshot. Hold neither across a change.</remarks>
/// <typeparam name="T">The item type.</typeparam>
public readonly struct SetView<T> : IReadOnlyCollection<T>
{
    private readonly T one;
    private readonly HashSet<T>? many;
    private readonly PartnerPair<T>? pair;
    private readonly bool hasOne;

    internal SetView(T one)
    {
        this.one = one;
        hasOne = true;
    }

    internal SetView(HashSet<T> many)
    {
        one = default!;
        this.many = many;
    }

    internal SetView(PartnerPair<T> pair)
    {
        one = default!;
        this.pair = pair;
    }

    /// <summary>The number of items.</summary>
    public int Count => many?.Count ?? pair?.Count ?? (hasOne ? 1 : 0);

    /// <summary>Whether the item is in the set, by the item type's default equality.</summary>
    public bool Contains(T item)
    {
        if (many is not null)
        {
            return many.Contains(item);
        }

        return pair is not null ? pair.IndexOf(item) >= 0 : hasOne && EqualityComparer<T>.Default.Equals(one, item);
    }

    /// <summary>A new set of the items, in the view's order.</summary>
    public HashSet<T> ToHashSet()
    {
        if (many is not null)
        {
            return new HashSet<T>(many, many.Comparer);
        }

        var copy = new HashSet<T>();
        foreach (var item in this)
        {
            copy.Add(item);
        }

        return copy;
    }

    /// <summary>Walks the items without allocating.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks a <see cref="SetView{T}"/>.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly SetView<T> view;
        private HashSet<T>.Enumerator inner;
        private int state;

        internal Enumerator(SetView<T> view)
        {
            this.view = view;
            inner = view.many?.GetEnumerator() ?? default;
            state = 0;
            Current = default!;
        }

        /// <inheritdoc/>
        public T Current { get; private set; }

        readonly object? IEnumerator.Current => Current;

        /// <inheritdoc/>
        public bool MoveNext()
        {
            if (view.many is not null)
            {
                if (inner.MoveNext())
                {
                    Current = inner.Current;
                    return true;
                }

                return false;
            }

            if (view.pair is { } pair)
            {
                while (state < 2)
                {
                    int slot = state++;
                    if (pair.Has(slot))
                    {
                        Current = pair.At(slot);
                        return true;
                    }
                }

                return false;
            }

            if (state == 0 && view.hasOne)
            {
                state = 1;
                Current = view.one;
                return true;
            }

            return false;
        }

        /// <inheritdoc/>
        public void Reset() => throw new NotSupportedException();

        /// <inheritdoc/>
        public readonly void Dispose()
        {
        }
    }
}

/// <summary>
/// Two partners of one key in two slots. A removal leaves a hole that the next addition fills, as a set's free
/// slot would, so the order stays that of the set that replaces the pair at the third partner.
/// </summary>
internal sealed class PartnerPair<T>(T first, T second)
{
    private T a = first;
    private T b = second;
    private bool hasA = true;
    private bool hasB = true;

    public int Count => (hasA ? 1 : 0) + (hasB ? 1 : 0);

    public bool IsFull => hasA && hasB;

    public bool Has(int slot) => slot == 0 ? hasA : hasB;

    public T At(int slot) => slot == 0 ? a : b;

    /// <summary>The slot that holds the item, or -1.</summary>
    public int IndexOf(T item)
    {
        var equality = EqualityComparer<T>.Default;
        return hasA && equality.Equals(a, item) ? 0 : hasB && equality.Equals(b, item) ? 1 : -1;
    }

    /// <summary>Puts the item in the hole; the pair must not be full.</summary>
    public void Fill(T item)
    {
        if (!hasA)
        {
            a = item;
            hasA = true;
        }
        else
        {
            b = item;
            hasB = true;
        }
    }

    /// <summary>Empties the slot, dropping its reference.</summary>
    public void Empty(int slot)
    {
        if (slot == 0)
        {
            a = default!;
            hasA = false;
        }
        else
        {
            b = default!;
            hasB = false;
        }
    }
}
