using System.Collections;

namespace Ferrum.Foundation.Collections;

/// <summary>
/// A read-only view of a small set: nothing, one item held inline, or a stored set. Most relations hold one item per
/// key, so the inline form saves a set per key.
/// </summary>
/// <remarks>A view over a stored set follows later changes to it; an inline view is a snapshot. Hold neither across a change.</remarks>
/// <typeparam name="T">The item type.</typeparam>
public readonly struct SetView<T> : IReadOnlyCollection<T>
{
    private readonly T one;
    private readonly HashSet<T>? many;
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

    /// <summary>The number of items.</summary>
    public int Count => many?.Count ?? (hasOne ? 1 : 0);

    /// <summary>Whether the item is in the set, by the item type's default equality.</summary>
    public bool Contains(T item) => many?.Contains(item) ?? (hasOne && EqualityComparer<T>.Default.Equals(one, item));

    /// <summary>A new set of the items.</summary>
    public HashSet<T> ToHashSet() => many is not null ? new HashSet<T>(many, many.Comparer) : hasOne ? [one] : [];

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
