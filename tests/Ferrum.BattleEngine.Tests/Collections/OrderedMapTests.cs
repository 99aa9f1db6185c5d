/*
 * Pins the slot order of OrderedMap and OrderedSet, which iterate by slot and not by time of
 * insertion. Removing a key frees its slot, and the next new key takes the slot freed last, so the
 * same keys can come out in another order after other removals. The tests follow that order
 * through copying, replacing, clearing and growth, then check lookups through a custom comparer
 * and the exceptions for misuse.
 */
using Ferrum.BattleEngine.Collections;

namespace Ferrum.BattleEngine.Tests.Collections;

public sealed class OrderedMapTests
{
    private static OrderedMap<int, string> Map(params int[] keys)
    {
        var map = new OrderedMap<int, string>();
        foreach (var k in keys)
            map.Add(k, "v" + k);
        return map;
    }

    [Fact]
    public void Iteration_FollowsSlots_FreedSlotsReusedLastFreedFirst()
    {
        var map = Map(5, 3, 9);
        Assert.Equal([5, 3, 9], map.Keys);

        // Removing 3 frees the middle slot and 7 takes it. Then 5 frees slot 0 and 9 frees slot 2,
        // so key 1 goes to slot 2, the last one freed, and key 2 to slot 0, which gives 2, 7, 1.
        map.Remove(3);
        map.Add(7, "v7");
        Assert.Equal([5, 7, 9], map.Keys);

        map.Remove(5);
        map.Remove(9);
        map.Add(1, "v1");
        map.Add(2, "v2");
        Assert.Equal([2, 7, 1], map.Keys);
        Assert.Equal(["v2", "v7", "v1"], map.Values);
    }

    [Fact]
    public void Copy_IsCompact_NewKeyComesLast()
    {
        var map = Map(5, 3, 9);
        map.Remove(3);
        map.Add(7, "v7");
        map.Remove(5);
        map.Remove(9);
        map.Add(1, "v1");
        map.Add(2, "v2");

        // The copy takes over the iteration order 2, 7, 1 and not the order of insertion, and with
        // no free slot in it key 4 goes to the end.
        var copy = new OrderedMap<int, string>(map);
        Assert.Equal([2, 7, 1], copy.Keys);
        copy.Add(4, "v4");
        Assert.Equal([2, 7, 1, 4], copy.Keys);

        // The source still has its freed slot: a new key there takes it.
        map.Remove(7);
        map.Add(4, "v4");
        Assert.Equal([2, 4, 1], map.Keys);
    }

    [Fact]
    public void Replace_KeepsSlot_Clear_DropsSlots()
    {
        var map = Map(1, 2, 3);
        map[2] = "two";
        Assert.Equal([1, 2, 3], map.Keys);
        Assert.Equal("two", map[2]);

        // The removal leaves a free slot behind before Clear, so the order 8, 9 shows that Clear
        // forgets freed slots along with the entries.
        map.Remove(1);
        map.Clear();
        map.Add(8, "v8");
        map.Add(9, "v9");
        Assert.Equal([8, 9], map.Keys);
    }

    [Fact]
    public void Grow_KeepsOrderAndLookups()
    {
        var map = new OrderedMap<int, int>();
        // 1009 is prime and does not divide 7919, so i * 7919 % 1009 gives a different key for
        // each i below 1009. The 1000 adds therefore never collide, though the keys arrive in
        // scattered order.
        for (var i = 0; i < 1000; i++)
            map.Add(i * 7919 % 1009, i);
        // Drops i = 0, 3, 6 and so on up to 999, which is 334 keys. No key is added afterwards, so
        // the 666 left must keep their insertion order.
        for (var i = 0; i < 1000; i += 3)
            map.Remove(i * 7919 % 1009);
        var expected = Enumerable.Range(0, 1000).Where(i => i % 3 != 0).Select(i => i * 7919 % 1009).ToList();
        Assert.Equal(expected, map.Keys);
        Assert.All(expected, k => Assert.True(map.ContainsKey(k)));
        Assert.Equal(expected.Count, map.Count);
    }

    // Small maps find keys by walking their slots and switch to buckets as they grow: lookups go
    // through the map's comparer either way, and keys added, removed or freed before the switch
    // are still found (or not) after it.
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(40)]
    public void Lookups_FollowTheComparer_AcrossGrowth(int size)
    {
        var map = new OrderedMap<string, int>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < size; i++)
            map.Add("Key" + i, i);
        // Frees slot 1 under a different casing; "extra" then takes that slot, ahead of Key2.
        map.Remove("KEY1");
        map.Add("extra", -1);
        for (var i = size; i < size + 10; i++)
            map["key" + i] = i;
        // The copy must carry the comparer along, or the differently cased lookups below would
        // fail on it.
        var copy = new OrderedMap<string, int>(map);
        foreach (var m in new[] { map, copy })
        {
            Assert.False(m.ContainsKey("key1"));
            Assert.Equal(-1, m["EXTRA"]);
            Assert.All(Enumerable.Range(0, size + 10).Where(i => i != 1), i => Assert.Equal(i, m["KEY" + i]));
            Assert.Throws<ArgumentException>(() => m.Add("kEy0", 0));
            Assert.True(m.Remove("key0"));
            Assert.False(m.Remove("key0"));
        }
        // The loop above removed key0, so slot 1 with "extra" now comes first. For size 3 the
        // order is extra, Key2, key3 to key12, each key in the casing it was added with.
        var expected = Enumerable.Range(2, size - 2).Select(i => "Key" + i).Prepend("extra");
        Assert.Equal(expected.Concat(Enumerable.Range(size, 10).Select(i => "key" + i)), map.Keys);
    }

    [Fact]
    public void Misuse_Throws()
    {
        var map = Map(1);
        Assert.Throws<ArgumentException>(() => map.Add(1, "again"));
        Assert.Throws<KeyNotFoundException>(() => map[2]);
        Assert.Equal("def", map.GetValueOrDef(2, "def"));
        Assert.False(map.ContainsKey(2));

        map.Freeze();
        Assert.Throws<InvalidOperationException>(() => map[3] = "x");
        Assert.Throws<InvalidOperationException>(() => map.Remove(1));

        // Removing the current key inside foreach must end in an exception, not in a walk over
        // changed slots.
        var changing = Map(1, 2);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var pair in changing)
                changing.Remove(pair.Key);
        });
    }

    [Fact]
    public void Set_FollowsTheSameSlotOrder()
    {
        var set = new OrderedSet<string>();
        set.Add("a");
        set.Add("b");
        set.Add("c");
        // A duplicate returns false and keeps its place. Removing "a" then frees slot 0 for "d",
        // and in the copy "e" takes the slot of "b" without touching the source set.
        Assert.False(set.Add("b"));
        set.Remove("a");
        set.Add("d");
        Assert.Equal(["d", "b", "c"], set);
        var copy = new OrderedSet<string>(set);
        copy.Remove("b");
        copy.Add("e");
        Assert.Equal(["d", "e", "c"], copy);
        Assert.Equal(["d", "b", "c"], set);
    }
}
