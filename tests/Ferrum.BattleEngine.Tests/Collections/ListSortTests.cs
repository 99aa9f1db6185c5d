/*
 * Checks that ListSort.Sort takes the same steps as a reference introsort, not merely that it
 * sorts. AssertSameAsReference runs both on the same input and compares the final order and the
 * log of comparisons. The list's capacity, not its count, sets the depth limit, so the tests vary
 * it separately. Other tests use the runtime's array sort and LINQ's stable ordering as further
 * oracles.
 */
using Ferrum.BattleEngine.Collections;

namespace Ferrum.BattleEngine.Tests.Collections;

public sealed class ListSortTests
{
    /// <summary>
    /// Only Key is compared. Tag is the input position, which tells entries with equal keys apart
    /// in results and logs.
    /// </summary>
    private sealed record Entry(int Key, int Tag);

    /// <summary>
    /// The sort written out step by step from its description, on an array whose depth limit
    /// comes from a given storage length, recording every comparison it makes.
    /// </summary>
    private static class Reference
    {
        public static void Sort(Entry[] a, int storage, Func<Entry, Entry, int> cmp)
        {
            if (a.Length < 2)
                return;
            // Counts the halvings until zero: 1000 gives 10 and a depth limit of 20, 4096 gives 13
            // and 26, and 1 << 20 gives 21 and 42.
            var log2 = 0;
            for (var c = storage; c >= 1; c /= 2)
                log2++;
            Intro(a, 0, a.Length - 1, 2 * log2, cmp);
        }

        /// <summary>
        /// Recurses into the right part and loops on the left, so the right is sorted first. That
        /// order is visible in the comparison log and must stay.
        /// </summary>
        private static void Intro(Entry[] a, int lo, int hi, int depth, Func<Entry, Entry, int> cmp)
        {
            while (hi > lo)
            {
                var n = hi - lo + 1;
                if (n <= 16)
                {
                    if (n == 2)
                    {
                        SwapIfGreater(a, lo, hi, cmp);
                    }
                    else if (n == 3)
                    {
                        // With three entries hi - 1 is the middle one. These three comparisons are
                        // always made, whereas insertion sort could stop after two.
                        SwapIfGreater(a, lo, hi - 1, cmp);
                        SwapIfGreater(a, lo, hi, cmp);
                        SwapIfGreater(a, hi - 1, hi, cmp);
                    }
                    else
                    {
                        for (var i = lo + 1; i <= hi; i++)
                        {
                            var t = a[i];
                            var j = i - 1;
                            // The strict comparison stops at an equal entry, which keeps equal
                            // entries in input order.
                            while (j >= lo && cmp(t, a[j]) < 0)
                            {
                                a[j + 1] = a[j];
                                j--;
                            }
                            a[j + 1] = t;
                        }
                    }
                    return;
                }
                // Tested after the small sizes, so a range of 16 or fewer never reaches heap sort
                // even with no depth left.
                if (depth == 0)
                {
                    Heap(a, lo, hi, cmp);
                    return;
                }
                depth--;
                var p = Partition(a, lo, hi, cmp);
                Intro(a, p + 1, hi, depth, cmp);
                // The pivot at p is already in its final place, so neither side includes it.
                hi = p - 1;
            }
        }

        /// <summary>
        /// Orders the first, middle and last entries, then parks their median at hi - 1. The caller
        /// passes at least 17 entries, so the three positions differ.
        /// </summary>
        private static int Partition(Entry[] a, int lo, int hi, Func<Entry, Entry, int> cmp)
        {
            var mid = lo + ((hi - lo) / 2);
            SwapIfGreater(a, lo, mid, cmp);
            SwapIfGreater(a, lo, hi, cmp);
            SwapIfGreater(a, mid, hi, cmp);
            var pivot = a[mid];
            (a[mid], a[hi - 1]) = (a[hi - 1], a[mid]);
            int left = lo, right = hi - 1;
            while (true)
            {
                // Neither scan needs a bounds check: the parked pivot stops the left one, and the
                // entry at lo, not greater than the pivot, stops the right one. Both also stop on
                // equal keys, so ties can be swapped out of input order.
                do
                    left++;
                while (cmp(a[left], pivot) < 0);
                do
                    right--;
                while (cmp(pivot, a[right]) < 0);
                if (left >= right)
                    break;
                (a[left], a[right]) = (a[right], a[left]);
            }
            (a[left], a[hi - 1]) = (a[hi - 1], a[left]);
            return left;
        }

        /// <summary>
        /// Builds a max-heap, then repeatedly moves the largest entry to the end of a shrinking
        /// range. Heap positions count from 1, so position k is a[lo + k - 1].
        /// </summary>
        private static void Heap(Entry[] a, int lo, int hi, Func<Entry, Entry, int> cmp)
        {
            var n = hi - lo + 1;
            for (var i = n / 2; i >= 1; i--)
                Sift(a, lo, i, n, cmp);
            for (var i = n; i >= 2; i--)
            {
                (a[lo], a[lo + i - 1]) = (a[lo + i - 1], a[lo]);
                Sift(a, lo, 1, i - 1, cmp);
            }
        }

        private static void Sift(Entry[] a, int lo, int k, int m, Func<Entry, Entry, int> cmp)
        {
            var d = a[lo + k - 1];
            while (k <= m / 2)
            {
                var child = 2 * k;
                // The first test makes sure a right sibling exists: for k = 2, m = 5 has children
                // 4 and 5, but m = 4 has only 4.
                if (child < m && cmp(a[lo + child - 1], a[lo + child]) < 0)
                    child++;
                if (cmp(d, a[lo + child - 1]) >= 0)
                    break;
                a[lo + k - 1] = a[lo + child - 1];
                k = child;
            }
            a[lo + k - 1] = d;
        }

        private static void SwapIfGreater(Entry[] a, int i, int j, Func<Entry, Entry, int> cmp)
        {
            if (i != j && cmp(a[i], a[j]) > 0)
                (a[i], a[j]) = (a[j], a[i]);
        }
    }

    private static List<Entry> RandomEntries(int count, int distinctKeys, int seed)
    {
        var rng = new Random(seed);
        return [.. Enumerable.Range(0, count).Select(i => new Entry(rng.Next(distinctKeys), i))];
    }

    // Keys that drive median-of-three quicksort deep, so that the depth limit decides.
    private static List<Entry> MedianOfThreeKiller(int count)
    {
        var keys = new int[count];
        var k = count / 2;
        for (var i = 1; i <= k; i++)
        {
            // A count of 8 gives the keys 1, 5, 3, 7, 2, 4, 6, 8. The keys are all distinct when
            // half the count is even, as for the 1000 and 1024 used here.
            keys[i - 1] = i % 2 == 1 ? i : k + i - 1;
            keys[k + i - 1] = 2 * i;
        }
        return [.. keys.Select((key, i) => new Entry(key, i))];
    }

    public static TheoryData<int, int, int> Cases()
    {
        var data = new TheoryData<int, int, int>();
        // The sizes reach each branch: 2 and 3 the fixed swaps, 16 insertion sort, 17 the smallest
        // partitioned range, and 1000 repeated partitioning.
        foreach (var n in new[] { 2, 3, 16, 17, 1000 })
        {
            // No capacity is below n, so filling the list never has to grow it. Three distinct
            // keys make many ties; the row with a million makes few.
            foreach (var capacity in new[] { n, 2 * n + 1, 4096 })
                data.Add(n, capacity, 3);
            data.Add(n, n, 1000000);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sort_MatchesStepTracedReference(int count, int capacity, int distinctKeys)
    {
        for (var seed = 0; seed < 20; seed++)
        {
            var input = RandomEntries(count, distinctKeys, seed);
            AssertSameAsReference(input, capacity);
        }
    }

    /// <summary>
    /// The capacities give depth limits of 20, 26, 42 and 22 on input meant to use them up.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(1000, 4096)]
    [InlineData(1000, 1 << 20)]
    [InlineData(1024, 1024)]
    public void Sort_DeepInput_MatchesReferenceForEachCapacity(int count, int capacity) =>
        AssertSameAsReference(MedianOfThreeKiller(count), capacity);

    [Fact]
    public void Sort_DepthLimit_ComesFromTheCapacity()
    {
        // On a deep input a small capacity exhausts the depth limit and switches to heap sort,
        // which shows in the comparisons made.
        static List<(int, int)> Trace(int capacity)
        {
            var log = new List<(int, int)>();
            var list = new List<Entry>(capacity);
            list.AddRange(MedianOfThreeKiller(1000));
            ListSort.Sort(list, (a, b) =>
            {
                log.Add((a.Tag, b.Tag));
                return a.Key.CompareTo(b.Key);
            });
            return log;
        }
        // The limits are 20 and 42 for identical input, so equal logs would mean that the capacity
        // was ignored.
        Assert.NotEqual(Trace(1000), Trace(1 << 20));
    }

    [Fact]
    public void Sort_WhenStorageEqualsCount_MatchesTheRuntimeIntrosort()
    {
        // The runtime's array sort is the same introsort with its depth taken from the array
        // length, so with no spare capacity it is a second, independent oracle.
        foreach (var n in new[] { 17, 100, 1000 })
        {
            for (var seed = 0; seed < 10; seed++)
            {
                var input = RandomEntries(n, 4, seed);
                var list = new List<Entry>(n);
                list.AddRange(input);
                var array = input.ToArray();
                ListSort.Sort(list, (a, b) => a.Key.CompareTo(b.Key));
                Array.Sort(array, (a, b) => a.Key.CompareTo(b.Key));
                // Four distinct keys leave many ties, so comparing tags checks how ties are placed
                // as well as the key order.
                Assert.Equal(array.Select(e => e.Tag), list.Select(e => e.Tag));
            }
        }
    }

    [Fact]
    public void Sort_UpToSixteen_KeepsEqualEntriesInOrder_LongerMayNot()
    {
        var shortList = RandomEntries(16, 2, 7);
        var sorted = new List<Entry>(shortList);
        ListSort.Sort(sorted, (a, b) => a.Key.CompareTo(b.Key));
        // OrderBy is stable, so it gives the order expected when ties keep their input order.
        Assert.Equal(shortList.OrderBy(e => e.Key).Select(e => e.Tag), sorted.Select(e => e.Tag));

        // One seed out of 50 with reordered ties is enough. Replacing the sort with a stable one
        // would fail here.
        var reordered = Enumerable.Range(0, 50).Any(seed =>
        {
            var input = RandomEntries(40, 2, seed);
            var copy = new List<Entry>(input);
            ListSort.Sort(copy, (a, b) => a.Key.CompareTo(b.Key));
            return !input.OrderBy(e => e.Key).Select(e => e.Tag).SequenceEqual(copy.Select(e => e.Tag));
        });
        Assert.True(reordered);
    }

    [Fact]
    public void Sort_FewerThanTwo_LeavesListAlone()
    {
        var calls = 0;
        var one = new List<Entry> { new(1, 0) };
        ListSort.Sort(one, (a, b) =>
        {
            calls++;
            return 0;
        });
        ListSort.Sort(new List<Entry>(), (a, b) => 0);
        Assert.Equal(0, calls);
        Assert.Single(one);
    }

    private static void AssertSameAsReference(List<Entry> input, int capacity)
    {
        var refLog = new List<(int, int)>();
        var ourLog = new List<(int, int)>();
        var expected = input.ToArray();
        Reference.Sort(expected, capacity, (a, b) =>
        {
            refLog.Add((a.Tag, b.Tag));
            return a.Key.CompareTo(b.Key);
        });

        var list = new List<Entry>(capacity);
        list.AddRange(input);
        // If the list had grown, its sort would use another depth limit than the reference was
        // given.
        Assert.Equal(capacity, list.Capacity);
        ListSort.Sort(list, (a, b) =>
        {
            ourLog.Add((a.Tag, b.Tag));
            return a.Key.CompareTo(b.Key);
        });

        Assert.Equal(expected.Select(e => e.Tag), list.Select(e => e.Tag));
        // The logs hold tag pairs in call order, so swapped comparer arguments or one extra
        // comparison fail even when the final order agrees.
        Assert.Equal(refLog, ourLog);
        // Checks ascending keys without relying on the reference, in case both sorts share a
        // mistake.
        Assert.True(list.Zip(list.Skip(1)).All(p => p.First.Key <= p.Second.Key));
    }
}
