using System.Collections;
using System.Reflection;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Collections;

public sealed class GeneralOrderedCacherTests
{
    private static GeneralOrderedCacher<double, string, long> Make(params (double Key, string Value, long Id)[] entries)
    {
        var c = new GeneralOrderedCacher<double, string, long>((a, b) => a.CompareTo(b));
        foreach (var (k, v, id) in entries)
        {
            c.addCache(k, v, id);
        }

        return c;
    }

    private static long[] Ids(IEnumerable<Pair<long, string>>? pairs) => pairs?.Select(p => p.Key).ToArray() ?? [];

    private static void AssertConsistent<K, T, TK>(GeneralOrderedCacher<K, T, TK> c)
        where T : notnull
        where TK : notnull
    {
        using var log = new LogCapture();
        c.internalStructVaildate();
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Empty_AnswersDefaults()
    {
        var c = Make();
        Assert.Equal(0, c.Count);
        Assert.Null(c.getFirst());
        Assert.Equal(0d, c.getFirstKey());
        Assert.Null(c.getCache(1));
        Assert.Null(c.deleteCacheByValueID(1));
        Assert.Null(c.deleteCacheToKey_non_alloc(100));
        Assert.Empty(c.deleteCacheToKey(100));
        Assert.Empty(c.deleteCacheToLimit(0));
        Assert.Empty(c.Clear());
        var ints = new GeneralOrderedCacher<DateTime, object, int>((a, b) => a.CompareTo(b));
        Assert.Equal(default, ints.getFirstKey());
    }

    [Fact]
    public void Entries_AreOrderedByKey()
    {
        var c = Make((3, "c", 30), (1, "a", 10), (2, "b", 20));
        Assert.Equal("a", c.getFirst());
        Assert.Equal(1d, c.getFirstKey());
        Assert.Equal("b", c.getCache(20));
        Assert.Equal([10L, 20L, 30L], Ids(c.deleteCacheToKey(5)));
        Assert.Equal(0, c.Count);
    }

    [Fact]
    public void EqualOrderKeys_BothHeld_LeaveInInsertionOrder()
    {
        var c = Make((5, "late", 900), (5, "early", -3), (4, "first", 7));
        Assert.Equal(3, c.Count);
        Assert.Equal([7L, 900L, -3L], Ids(c.deleteCacheToKey(5)));
        AssertConsistent(c);
    }

    private sealed class CollidingId(int n)
    {
        public int N { get; } = n;

        public override bool Equals(object? obj) => obj is CollidingId other && other.N == N;

        public override int GetHashCode() => 42;

        public override string ToString() => "id" + N;
    }

    [Fact]
    public void IdsWithEqualHashes_UnderEqualKey_AreAllHeldAndAllEvicted()
    {
        var c = new GeneralOrderedCacher<int, string, CollidingId>((a, b) => a.CompareTo(b));
        for (var i = 0; i < 5; i++)
        {
            c.addCache(1, "v" + i, new CollidingId(i));
        }

        Assert.Equal(5, c.Count);
        AssertConsistent(c);
        Assert.Equal(["v0", "v1"], c.deleteCacheToLimit(3).Select(p => p.Value));
        Assert.Equal(["v2", "v3", "v4"], c.deleteCacheToKey(1).Select(p => p.Value));
        Assert.Equal(0, c.Count);
        AssertConsistent(c);
    }

    [Fact]
    public void AddCache_SameId_ReplacesOldKeyAndValue()
    {
        var c = Make((1, "old", 7), (2, "other", 8));
        c.addCache(9, "new", 7);
        Assert.Equal(2, c.Count);
        Assert.Equal("new", c.getCache(7));
        Assert.Equal("other", c.getFirst());
        c.deleteCacheByValue("old");
        Assert.Equal(2, c.Count);
        Assert.Equal([8L], Ids(c.deleteCacheToKey(5)));
        AssertConsistent(c);
    }

    [Fact]
    public void ValueUnderTwoIds_RemovedByValueOrById()
    {
        var c = Make((1, "shared", 1), (2, "shared", 2), (3, "alone", 3));
        var byId = c.deleteCacheByValueID(1);
        Assert.Equal((1L, "shared"), (byId!.Key, byId.Value));
        Assert.Equal("shared", c.getCache(2));

        c.addCache(0, "shared", 4);
        c.deleteCacheByValue("shared");
        Assert.Equal(1, c.Count);
        Assert.Equal("alone", c.getFirst());
        c.deleteCacheByValue("absent");
        Assert.Equal(1, c.Count);
        AssertConsistent(c);
    }

    [Theory]
    [InlineData(3, new long[] { 1, 2 })]
    [InlineData(5, new long[0])]
    [InlineData(8, new long[0])]
    [InlineData(0, new long[] { 1, 2, 3, 4, 5 })]
    [InlineData(-2, new long[] { 1, 2, 3, 4, 5 })]
    public void DeleteCacheToLimit_RemovesLowestFirst(long limit, long[] removed)
    {
        var c = Make((50, "e", 5), (10, "a", 1), (40, "d", 4), (20, "b", 2), (30, "c", 3));
        Assert.Equal(removed, Ids(c.deleteCacheToLimit(limit)));
        Assert.Equal(5 - removed.Length, c.Count);
        AssertConsistent(c);
    }

    [Theory]
    [InlineData(5, null)]
    [InlineData(10, new long[] { 1 })]
    [InlineData(29.5, new long[] { 1, 2 })]
    [InlineData(1e9, new long[] { 1, 2, 3 })]
    public void DeleteCacheToKey_RemovesUpToAndIncludingKey(double key, long[]? removed)
    {
        var c = Make((30, "c", 3), (10, "a", 1), (20, "b", 2));
        var answer = c.deleteCacheToKey_non_alloc(key);
        if (removed is null)
        {
            Assert.Null(answer);
            Assert.Empty(c.deleteCacheToKey(key));
        }
        else
        {
            Assert.Equal(removed, Ids(answer));
        }

        Assert.Equal(3 - (removed?.Length ?? 0), c.Count);
    }

    [Fact]
    public void Clear_AnswersEverythingHeld()
    {
        var c = Make((2, "b", 2), (1, "a", 1));
        Assert.Equal([1L, 2L], Ids(c.Clear()).Order());
        Assert.Equal(0, c.Count);
        Assert.Null(c.getFirst());
        c.addCache(1, "again", 1);
        Assert.Equal("again", c.getFirst());
        AssertConsistent(c);
    }

    [Fact]
    public void GetAll_IsACopy()
    {
        var c = Make((1, "a", 1));
        var all = c.GetAll();
        all[2] = "b";
        Assert.Equal(1, c.Count);
        Assert.Null(c.getCache(2));
    }

    [Fact]
    public void ManyChanges_KeepTablesConsistentAndOrdered()
    {
        var c = new GeneralOrderedCacher<int, string, int>((a, b) => a.CompareTo(b));
        var orderKeys = new Dictionary<int, int>();
        var random = new Random(3);
        for (var i = 0; i < 3000; i++)
        {
            var id = random.Next(200);
            switch (random.Next(5))
            {
                case 0: c.deleteCacheByValueID(id); break;
                case 1: c.deleteCacheByValue("v" + (id % 30)); break;
                case 2: c.deleteCacheToLimit(150); break;
                default:
                    var key = random.Next(50);
                    c.addCache(key, "v" + (id % 30), id);
                    orderKeys[id] = key;
                    break;
            }
        }

        AssertConsistent(c);
        var held = c.GetAll();
        var drained = c.deleteCacheToKey(int.MaxValue);
        Assert.Equal(held.Count, drained.Count);
        Assert.All(drained, p => Assert.Equal(held[p.Key], p.Value));
        var keys = drained.Select(p => orderKeys[p.Key]).ToList();
        Assert.Equal(keys.Order(), keys);
        Assert.Equal(0, c.Count);
    }

    [Fact]
    public void OrderKeyComparerFailure_LeavesNoHalfEntry()
    {
        var fail = false;
        var c = new GeneralOrderedCacher<int, string, int>((a, b) => fail ? throw new InvalidOperationException("cmp") : a.CompareTo(b));
        c.addCache(1, "a", 1);
        fail = true;
        Assert.Throws<InvalidOperationException>(() => c.addCache(2, "b", 2));
        fail = false;
        Assert.Equal(1, c.Count);
        Assert.Null(c.getCache(2));
        AssertConsistent(c);
    }

    [Fact]
    public void BrokenTables_AreLoggedWithTheirTexts_NotThrown()
    {
        var c = Make((1, "a", 1), (2, "b", 2));
        var field = typeof(GeneralOrderedCacher<double, string, long>).GetField("Idenitify2KeyDict", BindingFlags.NonPublic | BindingFlags.Instance)!;
        ((IDictionary)field.GetValue(c)!).Remove(1L);
        using var log = new LogCapture();

        c.internalStructVaildate();
        Assert.Null(c.deleteCacheByValueID(1));
        c.deleteCacheByValue("a");

        Assert.Equal(
            [
                "GeneralOrderedCacher: idCount!=idCount22|1",
                "Idenitify2KeyDict ,IdenitifyDict non match!!!1 not found",
                "Idenitify2KeyDict ,ReverseSortList non match!!!1 not found",
            ],
            log.Texts(LogKind.Error));
        Assert.Equal(2, c.Count);
    }
}
