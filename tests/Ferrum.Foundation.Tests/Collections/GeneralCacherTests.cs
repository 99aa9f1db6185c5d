/*
 * Pins a cache that loads each key once for all requests in flight and keeps an entry as long as
 * some tag uses it. Get answers a cached key at once; otherwise it starts a load or joins the open
 * one, and the use is recorded when the load succeeds. The resets release uses or drop whole
 * entries, and each dropped entry is reported through OnResUnCache. Make builds a cache whose
 * loads wait for loader.Answer, while Cached uses a loader that answers inside the call. Access
 * records, kept by the test clock, decide which entry is evicted first.
 */
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Collections;

public sealed class GeneralCacherTests
{
    private readonly FakeLoader<string> loader = new();
    private readonly TestNow clock = new();
    private readonly List<string> unCached = [];

    /// <summary>
    /// With this loader a Get stays in flight until the test answers it. Removed entries are
    /// collected in unCached as key=value, in the order they are reported.
    /// </summary>
    private GeneralCacher<string, string> Make(bool noUsageIfNullTag = false)
    {
        var cache = new GeneralCacher<string, string>(loader.Load, clock.Read)
        {
            noUsageIncrementIfNullTag = noUsageIfNullTag,
        };
        cache.OnResUnCache = (k, v) =>
        {
            // Each report sees the entry gone already.
            Assert.False(cache.isCached(k.key));
            unCached.Add(k.key + "=" + v.obj);
        };
        return cache;
    }

    /// <summary>
    /// Entries are stored under the key without a tag, so a tagless key finds them whichever tags
    /// use them.
    /// </summary>
    private static Dictionary<string, int> Uses(GeneralCacher<string, string> cache, string key) =>
        cache.GetAll()[new GeneralCacherResKey<string>(key)].useMap;

    /// <summary>
    /// The loader returns the pair itself and no chain, so each Get ends before the next one and
    /// repeated keys become hits that add a use.
    /// </summary>
    private static GeneralCacher<string, string> Cached(params (string Key, string Tag)[] uses)
    {
        var cache = new GeneralCacher<string, string>(k => new Pair<string, bool>("v" + k.key, true));
        foreach (var (key, tag) in uses)
        {
            cache.Get(key, tag);
        }

        return cache;
    }

    [Fact]
    public void ResKey_HashAndEquality_FollowTheFixedCombination()
    {
        Assert.Equal(292984781, new GeneralCacherResKey<string?>(null).GetHashCode());
        Assert.Equal(276207162, new GeneralCacherResKey<int>(1).GetHashCode());
        Assert.Equal(new GeneralCacherResKey<string?>(null), new GeneralCacherResKey<string?>(null));
        Assert.True(new GeneralCacherResKey<string>("a", "t") == new GeneralCacherResKey<string>("a", "t"));
        Assert.False(new GeneralCacherResKey<string>("a", "t") == new GeneralCacherResKey<string>("a"));
        Assert.False(new GeneralCacherResKey<string>("a") == null);
        Assert.False(new GeneralCacherResKey<string>("a").Equals("a"));
        var tagged = new GeneralCacherResKey<string>("a", "t");
        // Requests that differ only in their tag have to meet on one load, so the tag is taken off
        // for the request map.
        Assert.Null(tagged.toReqMapKey().Tag);
        Assert.Equal("\"a\"|tag:t", tagged.PrintStatus());
    }

    [Fact]
    public void Get_Hit_AnswersAtOnceAndCountsTheTag()
    {
        var cache = Make();
        cache.Add("k", "v", "t");
        var hit = Answer<Pair<string, bool>>.Of(cache.Get("k", "t"));
        Assert.Equal(("v", true), (hit.Value.Key, hit.Value.Value));
        // Add counted the first use and the hit the second.
        Assert.Equal(2, Uses(cache, "k")["t"]);
        Assert.Empty(loader.Calls);
    }

    [Fact]
    public void Get_ConcurrentRequests_LoadOnceAndRecordEveryTagBeforeAnyAnswer()
    {
        var cache = Make();
        var seen = new List<Dictionary<string, int>>();
        var first = cache.Get("k", "a");
        var second = cache.Get("k", "b");
        var third = cache.Get("k", "a");
        foreach (var chain in new[] { first, second, third })
        {
            // Copies the uses at the moment of each answer, because the live map would show the
            // final state to all three. The first copy must already hold a twice and b once.
            chain.SetCB_End(p => seen.Add(new Dictionary<string, int>(Uses(cache, "k"))));
        }

        Assert.Equal(["k"], loader.Calls);
        loader.Answer("k", "v");
        Assert.Equal(3, seen.Count);
        Assert.All(seen, uses => Assert.Equal(new Dictionary<string, int> { ["a"] = 2, ["b"] = 1 }, uses));
        Assert.Empty(cache.getReqList());
    }

    [Fact]
    public void SyncLoader_GetAndGetSync_AnswerInsideTheCall()
    {
        var cache = Cached();
        Assert.Equal("vk", Answer<Pair<string, bool>>.Of(cache.Get("k", "t")).Value.Key);
        var pair = cache.GetSync("j", "t");
        Assert.Equal(("vj", true), (pair!.Key, pair.Value));
        Assert.Empty(cache.getReqList());
    }

    [Fact]
    public void GetSync_AsyncLoader_LogsAndAnswersNothing_UseRecordedWhenLoaded()
    {
        var cache = Make();
        using var log = new LogCapture();
        Assert.Null(cache.GetSync("k", "t"));
        Assert.Contains(GeneralCacher<string, string>.GetSyncFailText, log.Texts(LogKind.Error));
        // The request stays in flight after GetSync has given up, so the late answer still caches
        // the value and records the use of t.
        loader.Answer("k", "v");
        Assert.Equal(1, Uses(cache, "k")["t"]);
    }

    [Fact]
    public void FailedLoad_CachesNothing_AndTheNextGetLoadsAgain()
    {
        var cache = Make();
        var first = Answer<Pair<string, bool>>.Of(cache.Get("k", "a"));
        var joined = Answer<Pair<string, bool>>.Of(cache.Get("k", "b"));
        loader.Answer("k", "bad", success: false);
        Assert.False(first.Value.Value);
        // The starter and the joiner get the very same pair, not two equal ones.
        Assert.Same(first.Value, joined.Value);
        Assert.False(cache.isCached("k"));
        Assert.Empty(cache.getReqList());
        cache.Get("k", "a");
        // A failure is not remembered, so the second call in the list comes from the new Get.
        Assert.Equal(["k", "k"], loader.Calls);
    }

    [Fact]
    public void LoaderAnsweringNothing_IsAFailedLoad_AndTheKeyLoadsAgain()
    {
        var cache = Make();
        using var log = new LogCapture();
        var first = Answer<Pair<string, bool>>.Of(cache.Get("k", "a"));
        var joined = Answer<Pair<string, bool>>.Of(cache.Get("k", "b"));
        // A null pair must still release everyone who waits: both chains get a pair whose success
        // is false, and the request leaves the in-flight list.
        loader.AnswerNothing("k");
        Assert.False(first.Value.Value);
        Assert.False(joined.Value.Value);
        Assert.Empty(cache.getReqList());
        Assert.True(log.Contains(LogKind.Error, GeneralCacher<string, string>.NoAnswerText));
        cache.Get("k", "a");
        Assert.Equal(2, loader.Calls.Count);
    }

    [Fact]
    public void LoaderFailingOrAnsweringNoChain_CompletesAsFailed()
    {
        using var log = new LogCapture();
        // The cast picks the constructor for loaders that return a chain; a lambda that just
        // throws would fit the one returning a pair as well.
        var throwing = new GeneralCacher<string, string>((Func<GeneralCacherResKey<string>, LinkCallBack<Pair<string, bool>>?>)(_ => throw new InvalidOperationException("boom")));
        Assert.False(Answer<Pair<string, bool>>.Of(throwing.Get("k", "t")).Value.Value);
        Assert.Empty(throwing.getReqList());
        var noChain = new GeneralCacher<string, string>((Func<GeneralCacherResKey<string>, LinkCallBack<Pair<string, bool>>?>)(_ => null));
        Assert.False(Answer<Pair<string, bool>>.Of(noChain.Get("k", "t")).Value.Value);
        Assert.Empty(noChain.getReqList());
        // The exception comes from the throwing loader; a null chain ends as a failed load without
        // logging one.
        Assert.Single(log.Texts(LogKind.Exception));
    }

    [Fact]
    public void NoLoader_AnswersDefaultAndFalse_AndNothingStaysInFlight()
    {
        var cache = new GeneralCacher<string, string>(getter: (Func<GeneralCacherResKey<string>, LinkCallBack<Pair<string, bool>>?>?)null);
        using var log = new LogCapture();
        var answer = Answer<Pair<string, bool>>.Of(cache.Get("k", "t")).Value;
        Assert.Equal((null, false), (answer.Key, answer.Value));
        Assert.Empty(cache.getReqList());
        Assert.Contains(GeneralCacher<string, string>.NoGetterText, log.Texts(LogKind.Error));
    }

    [Fact]
    public void NullTag_CountsAsTheEmptyTag()
    {
        // Both uses land under the empty string, giving a count of 2, and one reset with that tag
        // releases both.
        var cache = Cached(("k", null!), ("k", ""));
        Assert.Equal(new Dictionary<string, int> { [""] = 2 }, cache.GetAll().Single().Value.useMap);
        Assert.True(cache.Reset("k", ""));
        Assert.False(cache.isCached("k"));
    }

    [Fact]
    public void NullTag_WithNoUsageSwitch_RecordsNoUse_AndOnlyUnconditionalRemovalsDropIt()
    {
        var cache = Make(noUsageIfNullTag: true);
        cache.Get("k", null);
        loader.Answer("k", "v");
        Assert.Empty(Uses(cache, "k"));
        cache.Reset("other");
        // The entry has no use under any tag, so a reset by tag finds no key to answer, even with
        // null. It stays cached until RemoveUnusedCache takes it out by key.
        Assert.Empty(cache.Reset((string?)null));
        Assert.True(cache.isCached("k"));
        cache.RemoveUnusedCache("k");
        Assert.False(cache.isCached("k"));
        Assert.Equal(["k=v"], unCached);
    }

    [Fact]
    public void Add_OnACachedKey_KeepsTheFirstValue()
    {
        var cache = Make();
        cache.Add("k", "first", "a");
        cache.Add("k", "second", "a");
        Assert.Equal("first", cache.GetAll().Single().Value.obj);
        // The second value is dropped but its use counts, so each Add needs its release like any
        // other use.
        Assert.Equal(2, Uses(cache, "k")["a"]);
    }

    [Fact]
    public void ResetByKeyAndTag_DropsEveryUseOfTheTag_AndKeepsOtherOwners()
    {
        var cache = Make();
        cache.Add("k", "v", "a");
        cache.Add("k", "v", "a");
        cache.Add("k", "v", "a");
        cache.Add("k", "v", "b");
        // One call ends all three uses of a; the entry survives because b still holds it.
        Assert.True(cache.Reset("k", "a"));
        Assert.Equal(["b"], Uses(cache, "k").Keys);
        // The answer tells whether the key was cached, not whether the tag held it, so an unknown
        // tag also gives true.
        Assert.True(cache.Reset("k", "nobody"));
        Assert.True(cache.Reset("k", "b"));
        Assert.Equal(["k=v"], unCached);
        Assert.False(cache.Reset("k", "b"));
        Assert.False(cache.Reset_Key("k"));
    }

    [Fact]
    public void ResetByTag_AnswersEveryKeyThatHeldIt_AlsoThoseStillCached()
    {
        var cache = Cached(("x", "a"), ("y", "a"), ("y", "b"), ("z", "b"));
        // The list names the keys that a was released from, not the keys removed: y is in it but
        // stays cached for b.
        var keys = cache.Reset("a");
        Assert.Equal(["x", "y"], keys.Select(k => k.key).Order());
        Assert.False(cache.isCached("x"));
        Assert.True(cache.isCached("y"));
        Assert.True(cache.isCached("z"));
    }

    [Fact]
    public void ResetByTag_TouchesOnlyTheKeysTheTagHolds_AndTheIndexFollowsEveryWayAUseEnds()
    {
        var cache = new GeneralCacher<int, string>(k => new Pair<string, bool>("v" + k.key, true));
        for (int i = 0; i < 5000; i++)
        {
            cache.Add(i, "v", "bulk");
        }

        foreach (int key in new[] { 7, 4242, 99 })
        {
            cache.Add(key, "v", "few");
            cache.Add(key, "v", "few");
        }

        // The index counts keys, not uses: three keys were added twice each.
        Assert.Equal(3, cache.IndexedKeys("few"));
        Assert.Equal([7, 99, 4242], cache.Reset("few").Select(k => k.key).Order());
        Assert.Equal(0, cache.IndexedKeys("few"));
        // The three keys lost their few uses but are still held by bulk, so no entry went away.
        Assert.Equal(5000, cache.Count);

        cache.Add(1, "v", "other");
        Assert.True(cache.Reset(1, "other"));
        Assert.Equal(0, cache.IndexedKeys("other"));
        cache.Add(2, "v", "other");
        // Dropping the whole entry has to clear the index of each tag that used it, so key 2
        // leaves bulk as well, and 4999 keys remain for the last reset.
        Assert.True(cache.Reset_Key(2));
        Assert.Equal(0, cache.IndexedKeys("other"));
        Assert.Empty(cache.Reset("other"));
        Assert.Equal(4999, cache.Reset("bulk").Count);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void ResetSoftAndResetKey_RemoveEntriesWhateverTheirUses()
    {
        var cache = Make();
        cache.Add("x", "1", "a");
        cache.Add("y", "2", "b");
        Assert.True(cache.Reset_Key("x"));
        // Reset_Soft answers the keys it removed; x was gone before, so y is the one left,
        // although b still uses it.
        Assert.Equal(["y"], cache.Reset_Soft().Select(k => k.key));
        Assert.Equal(["x=1", "y=2"], unCached);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void Reset_ReportsEachEntryWithTheTableEmpty_ThenCallsTheAllCallback()
    {
        var cache = Make();
        var order = new List<string>();
        cache.OnResUnCacheAll = () => order.Add("all");
        // Even an empty cache calls the callback for the whole reset, with no entry reports before
        // it.
        cache.Reset();
        Assert.Equal(["all"], order);
        cache.Add("x", "1", "a");
        cache.Add("y", "2", "a");
        cache.OnResUnCache = (k, _) =>
        {
            // The table is emptied before the first report, so a handler cannot find entries that
            // are about to be reported.
            Assert.Equal(0, cache.Count);
            order.Add(k.key);
        };
        cache.Reset();
        Assert.Equal(["all", "x", "y", "all"], order);
    }

    [Fact]
    public void SizeGetter_SumsTheCachedEntries()
    {
        var cache = Make();
        cache.sizeGetter = v => v.Length;
        cache.Add("x", "abc", "a");
        cache.Add("y", "de", "a");
        // x keeps its first value, so the sum stays at 3 for abc plus 2 for de and the rejected
        // text adds nothing.
        cache.Add("x", "ignored", "b");
        Assert.Equal(5, cache.totalMemoryUsed);
        cache.Reset("a");
        // Releasing a removes y and its 2; x stays for b with its 3.
        Assert.Equal(3, cache.totalMemoryUsed);
        cache.Reset();
        Assert.Equal(0, cache.totalMemoryUsed);
    }

    [Fact]
    public void UnloadOldest_SkipsRecordsOfUncachedKeys_AndEvictsTheOldestCached()
    {
        var cache = Make();
        // This load stays open, so a has the oldest access record but nothing to unload. Eviction
        // must pass over it and not count it, or b alone would go.
        cache.Get("a", "t");
        foreach (var key in new[] { "b", "c", "d" })
        {
            // Moving the clock gives each key its own access time, which makes the eviction order
            // certain.
            clock.Advance(1);
            cache.Add(key, "v" + key, "t");
        }

        using var log = new LogCapture();
        cache.UnloadOldestAssetCache(2);
        Assert.Equal(["b=vb", "c=vc"], unCached);
        Assert.Equal(2, log.Texts(LogKind.Warning).Count(t => t.StartsWith(GeneralCacher<string, string>.EvictText, StringComparison.Ordinal)));
        cache.UnloadOldestAssetCache(0);
        Assert.True(cache.isCached("d"));
    }

    [Fact]
    public void AccessRecords_AreDroppedWhenTheKeyLeavesAndIsNotInFlight()
    {
        var cache = Make();
        for (var i = 0; i < 50; i++)
        {
            cache.Add("k" + i, "v", "t");
        }

        cache.Get("loading", "t");
        cache.Get("failing", "t");
        loader.Answer("failing", "x", success: false);
        // The 50 cached keys and the open load keep their records; the failed key lost its record,
        // being neither cached nor in flight.
        Assert.Equal(51, cache.AccessRecordCount);
        cache.Reset("t");
        // The one record left belongs to loading, which is still in flight.
        Assert.Equal(1, cache.AccessRecordCount);
        loader.Answer("loading", "v");
        cache.Reset();
        Assert.Equal(0, cache.AccessRecordCount);
        cache.UnloadOldestAssetCache(10);
        // With no records left there is nothing to evict, so the count stays at the 50 entries
        // reset by tag plus the one loaded later.
        Assert.Equal(51, unCached.Count);
    }

    [Fact]
    public void KeyAddedDuringItsLoadThenRemoved_IsNotStoredForTheStarter_ButIsForAJoiner()
    {
        var cache = Make();
        var starter = Answer<Pair<string, bool>>.Of(cache.Get("k", "s"));
        cache.Get("k", "j");
        cache.Add("k", "early", "x");
        // Once Add has stored the key, this answers false at once although the loader has not
        // answered yet.
        Assert.False(Answer<bool>.Of(cache.waitIfLoading("k")).Value);
        cache.Reset("k", "x");
        Assert.Equal(["k=early"], unCached);
        loader.Answer("k", "loaded");
        Assert.True(starter.Value.Value);
        Assert.Equal("loaded", cache.GetAll().Single().Value.obj);
        // The starter gets its pair but stores nothing, because the key was added and removed
        // during its load. The joiner then stores the loaded value under its own tag, so s is
        // missing here.
        Assert.Equal(["j"], Uses(cache, "k").Keys);
    }

    [Fact]
    public void Mark_IsClearedByAGet_BeforeTheLoadEnds()
    {
        var cache = Make();
        cache.Get("k", "s");
        cache.Add("k", "early", "x");
        cache.Reset("k", "x");
        // This Get comes after the removal and lifts its effect, so the starter stores its result
        // again and both s and again are counted.
        cache.Get("k", "again");
        loader.Answer("k", "loaded");
        Assert.Equal(new Dictionary<string, int> { ["s"] = 1, ["again"] = 1 }, Uses(cache, "k"));
    }

    [Fact]
    public void WaitIfLoading_WaitsForEveryLoadInFlight()
    {
        var cache = Make();
        // Waiting for all loads answers true when none is open, whereas waiting for a single key
        // that is not loading answers false.
        Assert.True(Answer<bool>.Of(cache.waitIfLoading()).Value);
        cache.Get("x", "t");
        cache.Get("y", "t");
        var all = Answer<bool>.Of(cache.waitIfLoading());
        var justY = Answer<bool>.Of(cache.waitIfLoading("y"));
        Assert.False(Answer<bool>.Of(cache.waitIfLoading("nothing")).Value);
        loader.Answer("x", "1");
        Assert.False(all.Fired);
        // A failed load also ends the wait: the answer says that loading is over, not that it
        // worked.
        loader.Answer("y", "2", success: false);
        Assert.True(all.Value);
        Assert.True(justY.Value);
    }
}
