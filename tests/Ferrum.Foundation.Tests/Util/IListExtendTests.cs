/*
 * Checks the list and dictionary extensions: lookup with a default, merging, building dictionaries
 * from rows with repeated keys, trimming by one, shuffling and folding. The Safe builders accept
 * repeated keys, where the last row wins or the rows are grouped, but they still refuse a null
 * key. Several tests also fix the order of keys or of getter calls.
 */
using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Tests.Util;

public sealed class IListExtendTests
{
    private sealed record Row(int Key, string Name);

    [Fact]
    public void GetValueOrDef_StoredZero_AnsweredAsStored()
    {
        var map = new Dictionary<int, int> { [1] = 0 };
        // The default is used only for a missing key; a stored zero or null is a real answer and
        // comes back as it is.
        Assert.Equal(0, map.GetValueOrDef(1, 5));
        Assert.Equal(5, map.GetValueOrDef(2, 5));
        Assert.Null(new Dictionary<long, object?> { [1L] = null }.GetValueOrDef(1L, "def"));
    }

    [Fact]
    public void ConcatOverride_ReplacesAndAdds()
    {
        var map = new Dictionary<object, int> { ["a"] = 1 };
        map.ConcatOverride(new Dictionary<object, int> { ["a"] = 2, ["b"] = 3 });
        // "a" is overwritten in place and "b" is added after it. The map is changed itself; no new
        // one is returned.
        Assert.Equal([new("a", 2), new KeyValuePair<object, int>("b", 3)], map);
    }

    [Fact]
    public void ToDictionarySafe_LastRowWins_KeysInFirstOrder()
    {
        Row[] rows = [new(1, "first"), new(2, "second"), new(1, "third")];
        var map = rows.ToDictionarySafe(r => r.Key);
        // Key 1 occurs in the first and third rows. The later row replaces the value but not the
        // key's position, so the order stays 1, 2.
        Assert.Equal([1, 2], map.Keys);
        Assert.Equal("third", map[1].Name);

        var names = rows.ToDictionarySafe(r => (long)r.Key, r => (object)r.Name);
        Assert.Equal("third", names[1L]);
    }

    [Fact]
    public void ToDictionaryManySafe_GroupsInListOrder()
    {
        Row[] rows = [new(0, "b"), new(1, "a"), new(2, "b")];
        var map = rows.ToDictionaryManySafe(r => r.Name);
        Assert.Equal(["b", "a"], map.Keys);
        Assert.Equal([rows[0], rows[2]], map["b"]);

        var keys = rows.ToDictionaryManySafe(r => r.Name, r => r.Key);
        Assert.Equal([0, 2], keys["b"]);
    }

    [Fact]
    public void ToDictionarySafeLevel2_EvaluatesGettersInOrder_LastRowWins()
    {
        var calls = new List<string>();
        Row[] rows = [new(1, "x"), new(1, "y"), new(2, "x")];
        var map = rows.ToDictionarySafeLevel2(
            r => { calls.Add("k1"); return r.Key; },
            r => { calls.Add("k2"); return r.Name.Length; },
            r => { calls.Add("v"); return (object)r.Name; });
        // The getters run once per row, both keys before the value, even for a row that a later
        // one overwrites.
        Assert.Equal(["k1", "k2", "v", "k1", "k2", "v", "k1", "k2", "v"], calls);
        // The second key is the length of the name, so "x" and "y" collide under [1][1] and the
        // later "y" stays.
        Assert.Equal("y", map[1][1]);
        Assert.Equal("x", map[2][1]);
    }

    [Fact]
    public void ToDictionarySafe_NullKey_Throws() =>
        Assert.Throws<ArgumentNullException>(() => new[] { new Row(1, "a") }.ToDictionarySafe(_ => (string)null!));

    /// <summary>
    /// A positive bound drops an element from the front, a negative one from the end, and only when
    /// the list is longer than the bound's size. With a bound of 3, five elements become four, not
    /// three, so a caller must repeat the call to reach the bound. int.MinValue is included because
    /// its size does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(3, true, new[] { 2, 3, 4, 5 })]
    [InlineData(-3, true, new[] { 1, 2, 3, 4 })]
    [InlineData(0, false, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(5, false, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(int.MinValue, false, new[] { 1, 2, 3, 4, 5 })]
    public void BoundWithBLN_RemovesAtMostOne(int bound, bool removed, int[] left)
    {
        var list = new List<int> { 1, 2, 3, 4, 5 };
        Assert.Equal(removed, list.BoundWithBLN(bound));
        Assert.Equal(left, list);
    }

    [Fact]
    public void Shuffle_KeepsElements_SmallListsUnchanged()
    {
        var empty = new List<int>();
        empty.Shuffle();
        Assert.Empty(empty);
        var one = new List<int> { 7 };
        one.Shuffle();
        Assert.Equal([7], one);

        var list = Enumerable.Range(0, 50).ToList();
        // The fixed seed makes the check for a changed order repeatable; a random one could,
        // however rarely, give the same order back.
        list.Shuffle(new Random(3));
        Assert.NotEqual(Enumerable.Range(0, 50), list);
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
    }

    /// <summary>
    /// The accumulator comes second in the callback, so each element is put in front: "a", then
    /// "ba", then "cba".
    /// </summary>
    [Fact]
    public void SumToOneType_FoldsInOrder() =>
        Assert.Equal("cba", new[] { "a", "b", "c" }.SumToOneType(string.Empty, (e, acc) => e + acc));
}
