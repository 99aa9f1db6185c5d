/*
 * Orders the entries of a list or span in place, without a buffer of its own. The list overloads
 * wrap the caller's comparison in a small struct and hand the list's backing span and capacity to
 * the span overload, which turns the capacity into a depth limit and starts IntroSort. IntroSort
 * partitions long ranges around a pivot, finishes short ones directly and falls back to heap sort
 * when the limit is used up. The helpers share the one span and address it by inclusive bounds. A
 * caller that needs a fixed order for ties must put it into the comparison, as
 * BattleCaseChecks.Merged does with the gather position.
 */
using System.Runtime.InteropServices;

namespace Ferrum.BattleEngine.Collections;

/// <summary>
/// The engine's list sort: an in-place introspective sort that is not stable. Its exact steps
/// (the depth limit taken from the list's capacity, insertion sort up to 16 entries, median of
/// three, heap sort) decide the order of entries that compare equal, which is part of the battle.
/// </summary>
public static class ListSort
{
    /// <summary>The longest list sorted by insertion sort alone, which moves nothing in a list already in order.</summary>
    public const int InsertionSortThreshold = 16;

    /// <summary>Sorts the list in place with a three-way comparison.</summary>
    public static void Sort<T>(List<T> list, Comparison<T> comparison)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(comparison);
        if (list.Count < 2)
            return;
        // The span views the list's own storage, so the comparison must not add to or remove from
        // the list while the sort runs.
        Sort(CollectionsMarshal.AsSpan(list), list.Capacity, new ComparisonComparer<T>(comparison));
    }

    /// <summary>Sorts the list in place with a comparer.</summary>
    public static void Sort<T>(List<T> list, IComparer<T> comparer)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(comparer);
        if (list.Count < 2)
            return;
        Sort(CollectionsMarshal.AsSpan(list), list.Capacity, new InterfaceComparer<T>(comparer));
    }

    /// <summary>
    /// Sorts the span in place, taking the depth limit from <paramref name="storageLength"/>, the
    /// length of the storage the entries live in (at least the span's length).
    /// </summary>
    public static void Sort<T, TComparer>(Span<T> keys, int storageLength, TComparer comparer)
        where TComparer : IComparer<T>
    {
        if (keys.Length < 2)
            return;
        if (storageLength < keys.Length)
            throw new ArgumentOutOfRangeException(nameof(storageLength), "storage shorter than the entries");
        // Spare capacity changes the limit: 20 entries in storage of 20 give 2 * 5 = 10, in
        // storage of 32 they give 2 * 6 = 12.
        IntroSort(keys, 0, keys.Length - 1, 2 * FloorLog2PlusOne(storageLength), comparer);
    }

    /// <summary>
    /// Counts the halvings until n reaches zero: 16, 8, 4, 2, 1 gives 5, and 0 gives 0.
    /// </summary>
    private static int FloorLog2PlusOne(int n)
    {
        var result = 0;
        while (n >= 1)
        {
            result++;
            n /= 2;
        }
        return result;
    }

    /// <summary>
    /// Recurses into the right part and loops on the left; both get the same reduced limit, since
    /// it is lowered before the split.
    /// </summary>
    private static void IntroSort<T, TComparer>(Span<T> keys, int lo, int hi, int depthLimit, TComparer comparer)
        where TComparer : IComparer<T>
    {
        while (hi > lo)
        {
            var n = hi - lo + 1;
            if (n <= InsertionSortThreshold)
            {
                if (n == 2)
                {
                    SwapIfGreater(keys, comparer, lo, hi);
                }
                else if (n == 3)
                {
                    // These three steps can reorder ties: in 2a, 2b, 1 the second swaps the ends,
                    // giving 1, 2b, 2a.
                    SwapIfGreater(keys, comparer, lo, hi - 1);
                    SwapIfGreater(keys, comparer, lo, hi);
                    SwapIfGreater(keys, comparer, hi - 1, hi);
                }
                else
                {
                    InsertionSort(keys, lo, hi, comparer);
                }
                return;
            }
            if (depthLimit == 0)
            {
                HeapSort(keys, lo, hi, comparer);
                return;
            }
            depthLimit--;
            var p = PickPivotAndPartition(keys, lo, hi, comparer);
            IntroSort(keys, p + 1, hi, depthLimit, comparer);
            hi = p - 1;
        }
    }

    /// <summary>
    /// Returns the pivot's final index, which the caller leaves out of both parts. Needs a range
    /// long enough that mid and hi - 1 differ, which the insertion threshold ensures.
    /// </summary>
    private static int PickPivotAndPartition<T, TComparer>(Span<T> keys, int lo, int hi, TComparer comparer)
        where TComparer : IComparer<T>
    {
        var mid = lo + ((hi - lo) / 2);
        SwapIfGreater(keys, comparer, lo, mid);
        SwapIfGreater(keys, comparer, lo, hi);
        SwapIfGreater(keys, comparer, mid, hi);
        var pivot = keys[mid];
        // The parked pivot stops the left scan and keys[lo], not above it, stops the right one, so
        // neither tests bounds; this relies on a consistent comparison.
        Swap(keys, mid, hi - 1);
        int left = lo, right = hi - 1;
        while (left < right)
        {
            // Strict comparisons halt both scans on entries equal to the pivot, so ties are
            // swapped too.
            while (comparer.Compare(keys[++left], pivot) < 0)
            {
            }
            while (comparer.Compare(pivot, keys[--right]) < 0)
            {
            }
            if (left >= right)
                break;
            Swap(keys, left, right);
        }
        Swap(keys, left, hi - 1);
        return left;
    }

    private static void InsertionSort<T, TComparer>(Span<T> keys, int lo, int hi, TComparer comparer)
        where TComparer : IComparer<T>
    {
        for (var i = lo; i < hi; i++)
        {
            var j = i;
            var t = keys[i + 1];
            // Being strict, this never moves an entry past its equal.
            while (j >= lo && comparer.Compare(t, keys[j]) < 0)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = t;
        }
    }

    private static void HeapSort<T, TComparer>(Span<T> keys, int lo, int hi, TComparer comparer)
        where TComparer : IComparer<T>
    {
        var n = hi - lo + 1;
        // Heap positions are 1-based, position k living at keys[lo + k - 1]; n / 2 is the last one
        // with a child.
        for (var i = n / 2; i >= 1; i--)
            DownHeap(keys, i, n, lo, comparer);
        for (var i = n; i > 1; i--)
        {
            Swap(keys, lo, lo + i - 1);
            DownHeap(keys, 1, i - 1, lo, comparer);
        }
    }

    /// <summary>
    /// Sinks the entry at position k of an m-entry heap, moving larger children up and writing the
    /// held entry once at the end.
    /// </summary>
    private static void DownHeap<T, TComparer>(Span<T> keys, int k, int m, int lo, TComparer comparer)
        where TComparer : IComparer<T>
    {
        var d = keys[lo + k - 1];
        while (k <= m / 2)
        {
            var child = 2 * k;
            // With m = 4 and k = 2 the only child is 4, so no sibling is read.
            if (child < m && comparer.Compare(keys[lo + child - 1], keys[lo + child]) < 0)
                child++;
            if (!(comparer.Compare(d, keys[lo + child - 1]) < 0))
                break;
            keys[lo + k - 1] = keys[lo + child - 1];
            k = child;
        }
        keys[lo + k - 1] = d;
    }

    private static void SwapIfGreater<T, TComparer>(Span<T> keys, TComparer comparer, int i, int j)
        where TComparer : IComparer<T>
    {
        if (i != j && comparer.Compare(keys[i], keys[j]) > 0)
            Swap(keys, i, j);
    }

    private static void Swap<T>(Span<T> keys, int i, int j)
    {
        if (i == j)
            return;
        (keys[i], keys[j]) = (keys[j], keys[i]);
    }

    private readonly struct ComparisonComparer<T>(Comparison<T> comparison) : IComparer<T>
    {
        public int Compare(T? x, T? y) => comparison(x!, y!);
    }

    private readonly struct InterfaceComparer<T>(IComparer<T> comparer) : IComparer<T>
    {
        public int Compare(T? x, T? y) => comparer.Compare(x, y);
    }
}
