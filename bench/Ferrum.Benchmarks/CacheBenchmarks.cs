/*
 * Times filling and emptying two kinds of cache with 100000 integer keys. Each benchmark builds
 * its own cache, so growth from empty is part of the figure, and returns the number of removals
 * its callback counted. All of them take time from one tick counter instead of the system clock.
 */
using BenchmarkDotNet.Attributes;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;

namespace Ferrum.Benchmarks;

/// <summary>
/// The load caches over 100000 distinct keys: each key loaded once, then every entry evicted, by tag,
/// by age, or released into the two-tier cache's pending tier and trimmed at its limit and swept.
/// </summary>
[MemoryDiagnoser]
public class CacheBenchmarks
{
    private const int Keys = 100000;
    private static readonly DateTime Start = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Local);
    private int[] keys = null!;
    /// <summary>
    /// Carries on across invocations and is never reset, so stamps keep rising from one cache to
    /// the next.
    /// </summary>
    private long ticks;

    [GlobalSetup]
    public void Setup() => keys = Enumerable.Range(0, Keys).ToArray();

    [Benchmark]
    public long TaggedCache_LoadEach_EvictByTag()
    {
        var removed = 0L;
        // The loader turns the int key into an object, so one boxed value per key shows up in the
        // allocation figure.
        var cache = new GeneralCacher<int, object>(key => new Pair<object, bool>(key, true), Now)
        {
            OnResUnCache = (_, _) => removed++,
        };
        foreach (var key in keys)
        {
            cache.Get(key, "owner");
        }

        cache.Reset("owner");
        return removed;
    }

    [Benchmark]
    public long TaggedCache_LoadEach_EvictOldest()
    {
        var removed = 0L;
        var cache = new GeneralCacher<int, object>(key => new Pair<object, bool>(key, true), Now)
        {
            OnResUnCache = (_, _) => removed++,
        };
        foreach (var key in keys)
        {
            cache.Get(key, "owner");
        }

        // The count passed equals the number of keys loaded, so the request covers the whole
        // cache.
        cache.UnloadOldestAssetCache(Keys);
        return removed;
    }

    [Benchmark]
    public long TwoTierCache_LoadReleaseEach_TrimAndSweep()
    {
        var unloaded = 0L;
        var stamps = new ChunkedTimeLimit(1, 1000);
        // The order stamp also advances the shared counter, so an entry released later gets its
        // stamp from a later time.
        var cache = new GeneralUseOrderedRemoveCacher<int, GeneralCacheGetResult<int>, long>(
            (_, _) => stamps.getNowTime(++ticks),
            (_, _) => unloaded++,
            (key, _, _) => LinkCallBack<GeneralCacheGetResult<int>>.DirectExec(new GeneralCacheGetResult<int>(key, true)),
            noUsageIncrementIfNullTag: true,
            Now)
        {
            maxPendingLimit = 20,
        };
        foreach (var key in keys)
        {
            cache.getCache(key, "owner");
            cache.noLongerUse(key, "owner");
        }

        // With the pending limit at 20, entries are already trimmed while the loop runs; the
        // largest possible stamp makes this sweep cover whatever is left.
        cache.RemoveNonUsedByOrder(long.MaxValue);
        return unloaded;
    }

    /// <summary>
    /// Moves one tick per call, so no two reads are equal and age order follows call order.
    /// </summary>
    private DateTime Now() => Start.AddTicks(ticks++);
}
