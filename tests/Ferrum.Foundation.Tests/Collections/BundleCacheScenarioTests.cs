using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;
using Result = Ferrum.Foundation.Collections.GeneralCacheGetResult<string>;

namespace Ferrum.Foundation.Tests.Collections;

/// <summary>The two-tier cache set up as the bundle loader sets it up: limit 20, chunked release stamps, a sweep each second of what waited 10 s, holds.</summary>
public sealed class BundleCacheScenarioTests
{
    [Fact]
    public void BundleLoaderConfiguration_TrimsRevivesHoldsAndSweeps()
    {
        using var test = new TestHost();
        var owner = new SceneObject("bundle loader");
        IIntervalTimer timer = HelpDelayer.Instance!;
        var stamps = new ChunkedTimeLimit(1, 1000);
        var loads = new List<string>();
        var unloaded = new List<string>();
        var cache = new GeneralUseOrderedRemoveCacher<string, Result, long>(
            (_, _) => stamps.getNowTime(WallClock.Ticks),
            (key, _) => unloaded.Add(key),
            (key, _, _) =>
            {
                loads.Add(key);
                return LinkCallBack<Result>.DirectExec(new Result("bundle " + key, true));
            },
            noUsageIncrementIfNullTag: true)
        {
            maxPendingLimit = 20,
        };
        var sweeps = 0;
        var interval = timer.SetTimeInterval_Safe(1, owner, () =>
        {
            sweeps++;
            cache.RemoveNonUsedByOrder(WallClock.Now.AddSeconds(-10).Ticks);
            cache.UpdateInfo();
        }, ignoreTimeScale: true);
        Assert.Equal(1, sweeps);

        var names = Enumerable.Range(0, 25).Select(i => "b" + i).ToList();
        foreach (var name in names)
        {
            Assert.True(Answer<Pair<Result, bool>>.Of(cache.getCache(name, "DRLoader:" + name)).Value.Value);
        }

        var hold = cache.HoldASpecialAsset("b0");
        foreach (var name in names)
        {
            cache.noLongerUse(name, "DRLoader:" + name);
        }

        // The held bundle is not counted; of the other 24 the four released first go at once.
        Assert.Equal(["b1", "b2", "b3", "b4"], unloaded);

        test.StepFrames(5, 1f);
        Assert.Equal("bundle b10", Answer<Pair<Result, bool>>.Of(cache.getCache("b10", "again")).Value.Key.value);
        test.StepFrames(4, 1f);
        Assert.Equal(4, unloaded.Count);
        Assert.Equal(10, sweeps);

        // Stamps of a burst run ahead of the clock: the bundles released at 0 s wait until the sweep at 11 s.
        test.Step(1f);
        Assert.Equal(4, unloaded.Count);
        test.Step(1f);
        Assert.Equal(names.Skip(5).Where(n => n != "b10"), unloaded.Skip(4));
        Assert.Equal((1, 0, 1), (cache.nowCacheSize, cache.nowPendingDeleteCacheSize, cache.specialHoldingResMapSize));

        cache.noLongerUse("b10", "again");
        hold.release();
        test.StepFrames(9, 1f);
        Assert.Equal(23, unloaded.Count);
        test.Step(1f);
        Assert.Equal(["b10"], unloaded.Skip(23));

        // Stamped in the same chunk as b10, the let-go bundle runs one threshold ahead and waits one sweep more.
        test.Step(1f);
        Assert.Equal(["b10", "b0"], unloaded.Skip(23));
        Assert.Equal(25, loads.Count);
        Assert.Equal(23, sweeps);

        timer.StopTimeInterval(interval);
        test.StepFrames(3, 1f);
        Assert.Equal(23, sweeps);
        using var log = new LogCapture();
        timer.StopTimeInterval(interval);
        Assert.Contains(HelpDelayer.StopMissingText + interval, log.Texts(LogKind.Log));
    }

    [Fact]
    public void Interval_GoesOnAfterAFailingAction_AndEndsWithItsOwner()
    {
        using var test = new TestHost();
        var owner = new SceneObject("owner");
        IIntervalTimer timer = HelpDelayer.Instance!;
        var runs = 0;
        using var log = new LogCapture();
        timer.SetTimeInterval_Safe(0.5f, owner, () =>
        {
            runs++;
            throw new InvalidOperationException("sweep failed");
        }, ignoreTimeScale: false);
        test.StepFrames(2, 0.25f);
        Assert.Equal(2, runs);
        Assert.Equal(2, log.Texts(LogKind.Error).Count(t => t.Contains("sweep failed", StringComparison.Ordinal)));
        SceneObject.Discard(owner);
        test.StepFrames(4, 0.25f);
        Assert.Equal(2, runs);
    }
}
