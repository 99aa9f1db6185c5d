/*
 * Tests a many-to-many map that can be read from either end: from a key to its values and from a
 * value to its keys. Each change has to reach both sides, and a key or value that loses its last
 * partner disappears from its side. Count is the number of pairs, cached in _Count and worked out
 * again when isCountDirty is set. The smaller tests build a map with Make and check both
 * directions after a change, while the random ones compare thousands of changes with plain sets.
 * The reverse side can also be left unbuilt until it is first asked for.
 */
using Ferrum.Foundation.Collections;

namespace Ferrum.Foundation.Tests.Collections;

public sealed class BiMultiKeyDictionaryTests
{
    private static BiMultiKeyDictionary<string, string> Make(params (string Key, string Value)[] pairs)
    {
        var d = new BiMultiKeyDictionary<string, string>();
        foreach (var (k, v) in pairs)
        {
            d.add(k, v);
        }

        return d;
    }

    [Fact]
    public void New_IsEmptyFromBothEnds()
    {
        var d = new BiMultiKeyDictionary<int, int>();
        Assert.Equal(0, d.Count);
        // A new map already has a valid count of 0, so nothing needs counting.
        Assert.False(d.isCountDirty);
        Assert.Empty(d.getKeys());
        Assert.Empty(d.getValues());
        Assert.Empty(d.forwardKeyDictionary);
        Assert.Empty(d.reverseKeyDictionary);
        Assert.False(d.forwardKeyDictionary.ContainsKey(1));
        Assert.False(d.reverseKeyDictionary.ContainsKey(1));
    }

    [Fact]
    public void Add_SamePairTwice_IsOnePair()
    {
        var d = Make(("p", "x"), ("p", "x"));
        // The repeat must not be counted: the count is of distinct pairs.
        Assert.Equal(1, d.Count);
        Assert.Equal(["x"], d.forwardKeyDictionaryGet("p"));
        Assert.Equal(["p"], d.reverseKeyDictionaryGet("x"));
    }

    [Fact]
    public void RemovePairs_KeepsBothSidesInStepAndDropsEmptySets()
    {
        var d = Make(("p", "x"), ("p", "y"), ("q", "x"));
        Assert.Equal(3, d.Count);
        // Asking for several values gives the union of their keys; p belongs to both x and y but
        // appears once.
        Assert.Equal(["p", "q"], d.reverseKeyDictionaryGet(["x", "y"]).Order());
        // An unknown value adds nothing to the union and does not throw.
        Assert.Equal(["p"], d.reverseKeyDictionaryGet(["y", "absent"]));

        Assert.True(d.remove("p", "x"));
        Assert.Equal(2, d.Count);
        Assert.Equal(["q"], d.reverseKeyDictionaryGet("x"));
        Assert.False(d.isCountDirty);
        Assert.False(d.remove("p", "x"));
        // Reading Count above cleared the flag, and a removal that finds no pair must leave it
        // clear, as the cached number still holds.
        Assert.False(d.isCountDirty);

        Assert.True(d.remove("q", "x"));
        // That was the last pair of q and also of x, so both vanish from their sides and only p
        // with y remains.
        Assert.False(d.forwardKeyDictionary.ContainsKey("q"));
        Assert.DoesNotContain("q", d.getKeys());
        Assert.DoesNotContain("x", d.getValues());
        Assert.DoesNotContain("x", d.reverseKeyDictionary.getKeys());
        Assert.Equal(1, d.Count);
    }

    [Fact]
    public void RemoveKey_LeavesSharedValuesWithTheirOtherKeys()
    {
        var d = Make(("p", "x"), ("p", "y"), ("r", "x"));
        d.removeKey("p");
        // x keeps its other key r, whereas y belonged to p alone and goes with it.
        Assert.Equal(["r"], d.reverseKeyDictionaryGet("x"));
        Assert.False(d.reverseKeyDictionary.ContainsKey("y"));
        Assert.Equal(1, d.Count);

        Assert.False(d.isCountDirty);
        d.removeKey("absent");
        // Removing an absent key changes no pair, so the cached count stays valid.
        Assert.False(d.isCountDirty);
        Assert.Equal(1, d.Count);
    }

    [Fact]
    public void RemoveValue_DropsKeysLeftEmpty()
    {
        var d = Make(("p", "x"), ("q", "x"), ("q", "y"));
        Assert.False(d.removeValue("absent"));
        Assert.True(d.removeValue("x"));
        // p had only x and is dropped; q still has y and stays.
        Assert.False(d.forwardKeyDictionary.ContainsKey("p"));
        Assert.Equal(["y"], d.forwardKeyDictionaryGet("q"));
        Assert.Equal(1, d.Count);
    }

    [Fact]
    public void AddUniKey_ReplacesAllValuesOfTheKey()
    {
        var d = Make(("p", "x"), ("p", "y"), ("q", "x"));
        // The old pairs of p are removed on the reverse side too: x is left with q, and y is gone.
        d.addUniKey("p", "z");
        Assert.Equal(["z"], d.forwardKeyDictionaryGet("p"));
        Assert.Equal(["q"], d.reverseKeyDictionaryGet("x"));
        Assert.False(d.reverseKeyDictionary.ContainsKey("y"));
    }

    [Fact]
    public void AddUniValue_ReplacesAllKeysOfTheValue()
    {
        var d = Make(("q", "z"), ("r", "z"), ("r", "w"));
        d.addUniValue("p", "z");
        Assert.Equal(["p"], d.reverseKeyDictionaryGet("z"));
        // q had no value but z, so taking z away drops it, while r lives on with w.
        Assert.False(d.forwardKeyDictionary.ContainsKey("q"));
        Assert.Equal(["w"], d.forwardKeyDictionaryGet("r"));
        Assert.Equal(2, d.Count);
    }

    [Fact]
    public void AddAll_AddsInBulkFromEachShape()
    {
        var d = new BiMultiKeyDictionary<int, long>();
        d.addAll(1, [10L, 11L]);
        d.addAll([2, 3], 10L);
        d.addAll([new Pair<int, long>(4, 12L), new Pair<int, long>(1, 10L)]);
        // Six pairs go in, but 1 with 10 comes twice, so five are counted.
        Assert.Equal(5, d.Count);
        Assert.Equal([1, 2, 3], d.reverseKeyDictionaryGet(10L).Order());
    }

    [Fact]
    public void Getters_CopiesAreIndependent_NonAllocatedAreLive()
    {
        var d = Make(("p", "x"));
        var copy = d.forwardKeyDictionaryGet("p");
        // Changing the copy must not reach the map, nor may the later add of y reach the copy.
        copy.Add("junk");
        d.add("p", "y");
        Assert.Equal(["junk", "x"], copy.Order());
        Assert.Equal(["x", "y"], d.forwardKeyDictionaryGet("p").Order());

        // Past two partners the view is of the stored set, which follows later additions.
        d.add("p", "w");
        var live = d.forwardKeyDictionaryGet_nonAllocated("p");
        d.add("p", "z");
        Assert.Contains("z", live);
        Assert.Contains("p", d.reverseKeyDictionaryGet_nonAllocated("z"));

        Assert.Empty(d.forwardKeyDictionaryGet_nonAllocated("absent"));
        // Asking for an absent key gives an empty result and must not create an entry for it.
        Assert.False(d.forwardKeyDictionary.ContainsKey("absent"));

        // The key collection is live as well: it shows a value added after it was obtained.
        var liveValues = d.reverseKeyDictionary.getKeys();
        d.add("q", "new");
        Assert.Contains("new", liveValues);
    }

    [Fact]
    public void SinglePartner_GrowsToSetAndShrinksBack_BothSidesInStep()
    {
        var d = Make(("p", "x"));
        // With one partner the view still has to act as a full collection, Contains included.
        var single = d.forwardKeyDictionaryGet_nonAllocated("p");
        Assert.Equal("x", Assert.Single(single));
        Assert.True(single.Contains("x"));
        Assert.False(single.Contains("y"));

        // A repeat of the single partner must not make it grow; y and z then do, and the order of
        // adding is kept.
        d.add("p", "x");
        d.add("p", "y");
        d.add("p", "z");
        Assert.Equal(["x", "y", "z"], d.forwardKeyDictionaryGet_nonAllocated("p"));
        Assert.Equal(3, d.Count);

        var holes = Make(("h", "a"), ("h", "b"));
        Assert.True(holes.remove("h", "a"));
        holes.add("h", "c");
        holes.add("h", "d");
        // A HashSet can reuse the place of a removed item, so c may come before b. The map must
        // give the same order, so the expected one comes from a real set put through the same
        // changes.
        var reference = new HashSet<string> { "a", "b" };
        reference.Remove("a");
        reference.Add("c");
        reference.Add("d");
        Assert.Equal(reference.ToArray(), holes.forwardKeyDictionaryGet_nonAllocated("h").ToArray());
        Assert.Equal(["h"], holes.reverseKeyDictionaryGet("c"));

        Assert.False(d.remove("p", "absent"));
        // Shrinking goes through both ends: y leaves by its pair and x by its value, which leaves
        // z as the single partner again.
        Assert.True(d.remove("p", "y"));
        Assert.True(d.removeValue("x"));
        Assert.Equal(["z"], d.forwardKeyDictionaryGet("p"));
        Assert.False(d.reverseKeyDictionary.ContainsKey("x"));
        Assert.True(d.remove("p", "z"));
        Assert.False(d.forwardKeyDictionary.ContainsKey("p"));
        Assert.Empty(d.getValues());
        Assert.Equal(0, d.Count);
    }

    [Fact]
    public void Clone_SharesKeysAndValuesButNotSets()
    {
        var key = new object();
        var value = new object();
        var other = new object();
        var d = new BiMultiKeyDictionary<object, object>();
        d.add(key, value);
        d.add(key, other);
        var clone = d.Clone();
        Assert.Equal(2, clone.Count);
        // The clone holds the same key object, not a copy of it.
        Assert.Same(key, Assert.Single(clone.getKeys()));
        Assert.True(clone.remove(key, value));
        // Removing from the clone leaves the source at two pairs, so the two do not share partner
        // sets.
        Assert.Equal(2, d.Count);
        Assert.Contains(value, d.forwardKeyDictionaryGet(key));

        var emptyClone = new BiMultiKeyDictionary<int, int>().Clone();
        Assert.False(emptyClone.isCountDirty);
        // Reading the field directly shows the stored number itself, without Count having a chance
        // to work it out.
        Assert.Equal(0, emptyClone._Count);
    }

    [Fact]
    public void Clear_EmptiesBothSidesAndViewsStillWork()
    {
        var d = Make(("p", "x"), ("q", "y"));
        var view = d.forwardKeyDictionary;
        d.Clear();
        Assert.Equal(0, d.Count);
        Assert.Empty(d.getKeys());
        Assert.Empty(d.getValues());
        d.add("r", "z");
        // Clear keeps the view objects, so a view taken earlier stays usable and shows pairs added
        // afterwards.
        Assert.Same(view, d.forwardKeyDictionary);
        Assert.True(view.ContainsKey("r"));
        Assert.Equal(["z"], view.get("r"));
        Assert.Equal(["r"], d.reverseKeyDictionary.get("z"));
    }

    [Fact]
    public void Views_EnumerateStoredSets()
    {
        var d = Make(("p", "x"), ("p", "y"), ("q", "x"));
        var forward = d.forwardKeyDictionary.ToDictionary(e => e.Key, e => e.Value.Order().ToArray());
        var reverse = d.reverseKeyDictionary.ToDictionary(e => e.Key, e => e.Value.Order().ToArray());
        Assert.Equal(["x", "y"], forward["p"]);
        Assert.Equal(["x"], forward["q"]);
        Assert.Equal(["p", "q"], reverse["x"]);
        Assert.Equal(["p"], reverse["y"]);
        foreach (var entry in d.forwardKeyDictionary)
        {
            Assert.Equal(d.forwardKeyDictionaryGet_nonAllocated(entry.Key), entry.Value);
        }
    }

    [Fact]
    public void Count_IsExactAfterManyChanges_AndCachedBetween()
    {
        var d = new BiMultiKeyDictionary<int, int>();
        var expected = new HashSet<(int, int)>();
        // The fixed seed repeats the same changes on each run of a given runtime.
        var random = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            int k = random.Next(20), v = random.Next(20);
            switch (random.Next(4))
            {
                case 0:
                    d.remove(k, v);
                    expected.Remove((k, v));
                    break;
                // When the guard fails, the case falls to default and adds a pair. Removing whole
                // keys stays rare, so the map can fill up.
                case 1 when i % 10 == 0:
                    d.removeKey(k);
                    expected.RemoveWhere(p => p.Item1 == k);
                    break;
                default:
                    d.add(k, v);
                    expected.Add((k, v));
                    break;
            }
        }

        Assert.Equal(expected.Count, d.Count);
        Assert.False(d.isCountDirty);
        // A wrong number planted in the cache comes back unchanged, which proves that Count does
        // not count again while the flag is clear. From here on only the contents can be checked.
        d._Count = -5;
        Assert.Equal(-5, d.Count);
        foreach (var (k, v) in expected)
        {
            Assert.Contains(v, d.forwardKeyDictionaryGet_nonAllocated(k));
            Assert.Contains(k, d.reverseKeyDictionaryGet_nonAllocated(v));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RandomChanges_MatchTwoMapsOfSets_InOrderAndContent(bool reverseOnDemand)
    {
        // The model is the plain form: a map of sets each way, with the order those give.
        var d = new BiMultiKeyDictionary<int, int>(reverseOnDemand);
        var forward = new Dictionary<int, HashSet<int>>();
        var reverse = new Dictionary<int, HashSet<int>>();
        var random = new Random(11);
        for (var i = 0; i < 5000; i++)
        {
            int k = random.Next(12), v = random.Next(12);
            switch (random.Next(6))
            {
                case 0:
                case 1:
                    d.remove(k, v);
                    Drop(forward, k, v);
                    Drop(reverse, v, k);
                    break;
                case 2 when i % 7 == 0:
                    d.removeKey(k);
                    // Remove hands over the detached set, so it can be walked while Drop changes
                    // the other map.
                    foreach (var value in forward.Remove(k, out var values) ? values : [])
                    {
                        Drop(reverse, value, k);
                    }

                    break;
                case 3 when i % 5 == 0:
                    // The model is asked before it is changed: removeValue must return true
                    // exactly when the value had keys.
                    Assert.Equal(reverse.ContainsKey(v), d.removeValue(v));
                    foreach (var key in reverse.Remove(v, out var keys) ? keys : [])
                    {
                        Drop(forward, key, v);
                    }

                    break;
                default:
                    d.add(k, v);
                    Put(forward, k, v);
                    Put(reverse, v, k);
                    break;
            }

            // Comparing is costly, so it is done at 0, 97, 194 and so on, 52 times in all.
            if (i % 97 == 0)
            {
                // The forward side must match in the order of keys and of values, not just in
                // content.
                Assert.Equal(forward.Select(e => (e.Key, e.Value.ToArray())), d.forwardKeyDictionary.Select(e => (e.Key, e.Value.ToArray())));
                Assert.Equal(reverse.Keys.Order(), d.reverseKeyDictionary.getKeys().Order());
                foreach (var (value, keys) in reverse)
                {
                    Assert.Equal(keys.Order(), d.reverseKeyDictionaryGet_nonAllocated(value).Order());
                }

                // With the reverse side built on demand its order is not promised, so the sorted
                // checks above have to do.
                if (!reverseOnDemand)
                {
                    Assert.Equal(reverse.Select(e => (e.Key, e.Value.ToArray())), d.reverseKeyDictionary.Select(e => (e.Key, e.Value.ToArray())));
                }
            }
        }

        static void Put(Dictionary<int, HashSet<int>> map, int key, int value)
        {
            if (!map.TryGetValue(key, out var set))
            {
                map[key] = set = [];
            }

            set.Add(value);
        }

        static void Drop(Dictionary<int, HashSet<int>> map, int key, int value)
        {
            // The key goes only when this call removed its last value, so the model holds no empty
            // sets, just like the map under test.
            if (map.TryGetValue(key, out var set) && set.Remove(value) && set.Count == 0)
            {
                map.Remove(key);
            }
        }
    }

    [Fact]
    public void ReverseOnDemand_IsBuiltOnFirstAsk_KeptInStep_AndDroppedByClear()
    {
        var d = new BiMultiKeyDictionary<string, string>(reverseOnDemand: true);
        d.add("p", "x");
        d.add("q", "x");
        // This first question builds the reverse side from the two pairs already stored; the add
        // and remove below must then update it.
        Assert.Equal(["p", "q"], d.reverseKeyDictionaryGet("x").Order());
        d.add("r", "x");
        Assert.True(d.remove("p", "x"));
        Assert.Equal(["q", "r"], d.reverseKeyDictionaryGet("x").Order());
        d.Clear();
        d.add("s", "y");
        // After Clear the reverse side must hold the new pair alone, with nothing left from the
        // one built earlier.
        Assert.Equal(["y"], d.getValues());
        Assert.False(d.reverseKeyDictionary.ContainsKey("x"));
    }

    [Fact]
    public void NullKeyOrValue_IsRefusedAndChangesNothing()
    {
        var d = Make(("p", "x"));
        Assert.Throws<ArgumentNullException>(() => d.add(null!, "y"));
        Assert.Throws<ArgumentNullException>(() => d.add("p", null!));
        Assert.Equal(1, d.Count);
        Assert.Equal(["x"], d.forwardKeyDictionaryGet("p"));
        // The refused null key came with y, so a y found here would mean the reverse side was
        // written before the check.
        Assert.Single(d.getValues());
    }
}
