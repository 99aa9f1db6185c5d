using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using Result = Ferrum.Foundation.Collections.GeneralCacheGetResult<string>;

namespace Ferrum.Foundation.Tests.Collections;

public sealed class GeneralUseOrderedRemoveCacherTests
{
    private readonly Dictionary<string, Queue<LinkCallBack<Result>>> open = [];
    private readonly List<(string Key, List<object?> UserData)> loads = [];
    private readonly Dictionary<string, Action<float, float>> progressOf = [];
    private readonly List<string> unloaded = [];
    private long order;

    private GeneralUseOrderedRemoveCacher<string, Result, long> Make(bool synchronous = true)
    {
        return new GeneralUseOrderedRemoveCacher<string, Result, long>(
            (_, _) => ++order,
            (k, v) => unloaded.Add(k + "=" + v.value),
            (key, progress, userData) =>
            {
                loads.Add((key, userData));
                progressOf[key] = progress;
                if (synchronous)
                {
                    return LinkCallBack<Result>.DirectExec(new Result("v" + key, !key.StartsWith("bad", StringComparison.Ordinal)));
                }

                var node = new LinkCallBack<Result>(true);
                if (!open.TryGetValue(key, out var nodes))
                {
                    open[key] = nodes = new Queue<LinkCallBack<Result>>();
                }

                nodes.Enqueue(node);
                return node;
            },
            noUsageIncrementIfNullTag: true);
    }

    private static Pair<Result, bool> Take(GeneralUseOrderedRemoveCacher<string, Result, long> cache, string key, string tag) =>
        Answer<Pair<Result, bool>>.Of(cache.getCache(key, tag)).Value;

    private static void Cycle(GeneralUseOrderedRemoveCacher<string, Result, long> cache, string key)
    {
        Take(cache, key, "t");
        cache.noLongerUse(key, "t");
    }

    [Theory]
    [InlineData(8, new string[0])]
    [InlineData(9, new[] { "k0=vk0" })]
    [InlineData(11, new[] { "k0=vk0", "k1=vk1", "k2=vk2" })]
    public void Release_BeyondTheLimit_UnloadsTheEarliestReleased(int released, string[] expected)
    {
        var cache = Make();
        for (var i = 0; i < released; i++)
        {
            Cycle(cache, "k" + i);
        }

        Assert.Equal(expected, unloaded);
        cache.UpdateInfo();
        Assert.Equal(Math.Min(released, 8), cache.nowPendingDeleteCacheSize);
    }

    [Fact]
    public void ReleasedKey_AskedAgainBeforeTheSweep_ComesBackWithoutLoading_AndGetsANewOrderKeyOnRelease()
    {
        var cache = Make();
        var loaded = Take(cache, "k", "t").Key;
        cache.noLongerUse("k", "t");
        loaded.success = false;
        Cycle(cache, "a");
        var revived = Take(cache, "k", "t");
        Assert.Same(loaded, revived.Key);
        Assert.False(revived.Value);
        Assert.Single(loads, l => l.Key == "k");

        // Order keys so far: k 1, a 2; released again, k takes 3, so a sweep up to 2 leaves it.
        cache.noLongerUse("k", "t");
        cache.RemoveNonUsedByOrder(2);
        Assert.Equal(["a=va"], unloaded);
        cache.RemoveNonUsedByOrder(3);
        Assert.Equal(["a=va", "k=vk"], unloaded);
    }

    [Fact]
    public void FailedLoad_IsAnsweredButNotKept_AndLoadsAgain()
    {
        var cache = Make();
        Assert.False(Take(cache, "bad1", "t").Value);
        Assert.False(cache.noLongerUse("bad1", "t"));
        Take(cache, "bad1", "t");
        Assert.Equal(2, loads.Count);
        Assert.Empty(unloaded);
    }

    [Fact]
    public void LoaderAnsweringNothing_FailsTheLoad_SoTheKeyIsLoadedAgain()
    {
        var cache = Make(synchronous: false);
        using var log = new LogCapture();
        var first = Answer<Pair<Result, bool>>.Of(cache.getCache("k", "a"));
        var joined = Answer<Pair<Result, bool>>.Of(cache.getCache("k", "b"));
        open["k"].Dequeue().Trigger(null!);
        Assert.False(first.Value.Value);
        Assert.False(joined.Value.Value);
        Assert.True(Answer<bool>.Of(cache.waitIfLoading()).Value);
        Assert.True(log.Contains(LogKind.Error, GeneralUseOrderedRemoveCacher<string, Result, long>.NoResultText));
        cache.getCache("k", "a");
        Assert.Equal(2, loads.Count);
    }

    [Fact]
    public void HeldKey_IsNeitherSweptNorTrimmed_UntilItsLastHandleGoes()
    {
        var cache = Make();
        cache.maxPendingLimit = 1;
        var first = cache.HoldASpecialAsset("h");
        var second = cache.HoldASpecialAsset("h");
        Cycle(cache, "h");
        Cycle(cache, "x");
        Cycle(cache, "y");
        cache.RemoveNonUsedByOrder(long.MaxValue);
        Assert.Equal(["x=vx", "y=vy"], unloaded);
        first.release();
        first.release();
        cache.RemoveNonUsedByOrder(long.MaxValue);
        Assert.Equal(2, unloaded.Count);
        cache.UpdateInfo();
        Assert.Equal((1, 1), (cache.specialHoldingResMapSize, cache.specialHoldingMapSize));

        // Its last handle gone, the value waits in the pending tier under a fresh order key.
        second.release();
        cache.RemoveNonUsedByOrder(order - 1);
        Assert.Equal(2, unloaded.Count);
        cache.RemoveNonUsedByOrder(order);
        Assert.Equal(["x=vx", "y=vy", "h=vh"], unloaded);
        Assert.Single(loads, l => l.Key == "h");
    }

    [Fact]
    public void HeldKey_AskedAgain_ReturnsToUseAndKeepsItsHandles()
    {
        var cache = Make();
        cache.HoldASpecialAsset("h");
        Cycle(cache, "h");
        Assert.Equal("vh", Take(cache, "h", "t").Key.value);
        Assert.Single(loads);
        cache.UpdateInfo();
        Assert.Equal((0, 1, 1), (cache.specialHoldingResMapSize, cache.specialHoldingMapSize, cache.nowCacheSize));
        cache.noLongerUse("h", "t");
        cache.RemoveNonUsed();
        Assert.Empty(unloaded);
        cache.removeSpecialHoldingRes("h");
        cache.RemoveNonUsed();
        Assert.Equal(["h=vh"], unloaded);
    }

    [Fact]
    public void WaitCacheUnuse_CompletesWhenTheLastOwnerLetsGo_AndUnloadsAtOnceDespiteAHolder()
    {
        var cache = Make();
        Assert.False(Answer<bool>.Of(cache.waitCacheUnuse("k")).Value);
        cache.HoldASpecialAsset("k");
        Take(cache, "k", "a");
        Take(cache, "k", "b");
        var waited = Answer<bool>.Of(cache.waitCacheUnuse("k"));
        cache.noLongerUse("k", "a");
        Assert.False(waited.Fired);
        cache.noLongerUse("k", "b");
        Assert.True(waited.Value);
        Assert.Equal(["k=vk"], unloaded);
        cache.UpdateInfo();
        Assert.Equal((0, 0), (cache.specialHoldingResMapSize, cache.nowPendingDeleteCacheSize));
    }

    [Theory]
    [InlineData("loaded")]
    [InlineData("held")]
    [InlineData("pending")]
    public void RemoveCacheHard_UnloadsOnce_AndLeavesTheKeyNowhere(string place)
    {
        var cache = Make();
        if (place == "held")
        {
            cache.HoldASpecialAsset("k");
        }

        Take(cache, "k", "t");
        if (place != "loaded")
        {
            cache.noLongerUse("k", "t");
        }

        cache.removeCacheHard("k");
        Assert.Equal(["k=vk"], unloaded);
        cache.UpdateInfo();
        Assert.Equal((0, 0, 0), (cache.nowCacheSize, cache.specialHoldingResMapSize, cache.nowPendingDeleteCacheSize));
        cache.RemoveNonUsed();
        cache.Reset();
        Assert.Single(unloaded);
        Take(cache, "k", "t");
        Assert.Equal(2, loads.Count);
    }

    [Fact]
    public void RemoveCacheHard_OnAnAbsentKey_DoesNothing()
    {
        var cache = Make();
        Assert.False(cache.removeCacheHard("k"));
        Assert.Empty(unloaded);
    }

    [Fact]
    public void Progress_ReachesRequestsThatJoinALoadInFlight_AndTheLoaderSeesTheStartersUserData()
    {
        var cache = Make(synchronous: false);
        var seen = new List<string>();
        var first = Answer<Pair<Result, bool>>.Of(cache.getCache("k", "a", (d, t) => seen.Add("a" + d), "data-a"));
        progressOf["k"](1, 4);
        var second = Answer<Pair<Result, bool>>.Of(cache.getCache("k", "b", (d, t) => seen.Add("b" + d), "data-b"));
        progressOf["k"](2, 4);
        Assert.Equal(["data-a"], Assert.Single(loads).UserData);
        Assert.Equal(["a1", "a2", "b2"], seen);
        open["k"].Dequeue().Trigger(new Result("v", true));
        Assert.True(first.Value.Value && second.Value.Value);

        // Answered requests hear no more progress; a hit with a progress function answers at once.
        progressOf["k"](3, 4);
        Assert.Equal(3, seen.Count);
        Assert.True(Answer<Pair<Result, bool>>.Of(cache.getCache("k", "c", (d, t) => seen.Add("c"))).Value.Value);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void NoLongerUse_AnswersWhetherAnythingWasHeld()
    {
        var cache = Make();
        Assert.False(cache.noLongerUse());
        Assert.False(cache.noLongerUse("t"));
        Assert.False(cache.noLongerUse("k", "t"));
        Take(cache, "k", "t");
        Assert.False(cache.noLongerUse("nobody"));
        Assert.True(cache.noLongerUse("k", "nobody"));
        Assert.True(cache.noLongerUse("t"));
        Take(cache, "k", "t");
        Take(cache, "j", "u");
        Assert.True(cache.noLongerUse());
        cache.UpdateInfo();
        Assert.Equal((0, 2), (cache.nowCacheSize, cache.nowPendingDeleteCacheSize));
    }

    [Fact]
    public void NullTag_RecordsNoUse_SoTheValueStaysUntilReleasedByKey()
    {
        var cache = Make();
        Take(cache, "k", null!);
        Assert.False(cache.noLongerUse("t"));
        cache.UpdateInfo();
        Assert.Equal(1, cache.nowCacheSize);
        Assert.True(cache.noLongerUse());
        cache.UpdateInfo();
        Assert.Equal(1, cache.nowPendingDeleteCacheSize);
    }

    [Fact]
    public void Reset_UnloadsHeldAndPendingValues_AndLeavesLoadsInFlightRunning()
    {
        var cache = Make(synchronous: false);
        cache.HoldASpecialAsset("h");
        foreach (var key in new[] { "h", "p", "u" })
        {
            cache.getCache(key, "t");
            open[key].Dequeue().Trigger(new Result("v" + key, true));
        }

        cache.noLongerUse("h", "t");
        cache.noLongerUse("p", "t");
        var inFlight = Answer<Pair<Result, bool>>.Of(cache.getCache("f", "t", (d, t) => { }));
        cache.Reset();
        Assert.Equal(["h=vh", "p=vp", "u=vu"], unloaded.Order());
        cache.UpdateInfo();
        Assert.Equal((0, 0, 0, 0), (cache.nowCacheSize, cache.specialHoldingMapSize, cache.specialHoldingResMapSize, cache.nowPendingDeleteCacheSize));
        open["f"].Dequeue().Trigger(new Result("vf", true));
        Assert.True(inFlight.Value.Value);
        cache.UpdateInfo();
        Assert.Equal(1, cache.nowCacheSize);
    }

    [Fact]
    public void UpdateInfo_DumpsOnceWhenAsked()
    {
        var cache = Make(synchronous: false);
        var file = Path.Combine(Path.GetTempPath(), "ferrum-cache-" + Guid.NewGuid().ToString("N") + ".json");
        cache.statusFilePath = file;
        try
        {
            cache.HoldASpecialAsset("h");
            cache.getCache("k", "t");
            open["k"].Dequeue().Trigger(new Result("vk", true));
            cache.getCache("f", "t");
            cache.getCache("f", "u");
            using var log = new LogCapture();
            cache.UpdateInfo();
            Assert.Empty(log.Lines);
            Assert.False(File.Exists(file));
            cache.printStatus = true;
            cache.UpdateInfo();
            cache.UpdateInfo();
            Assert.False(cache.printStatus);
            var lines = log.Texts(LogKind.Error).ToList();
            Assert.Equal(5, lines.Count);
            Assert.StartsWith("using:", lines[0], StringComparison.Ordinal);
            Assert.Contains("k\\\"|tag:|{", lines[0], StringComparison.Ordinal);
            Assert.StartsWith("\nholdingMap:", lines[3], StringComparison.Ordinal);
            Assert.Contains("|arlcb:1|trLCB1", lines[4], StringComparison.Ordinal);
            Assert.Equal(lines[0]["using:".Length..], File.ReadAllText(file));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
