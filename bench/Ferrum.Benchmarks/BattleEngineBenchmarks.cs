/*
 * Times the ordered map, the list sort and the random generator at two sizes. Setup fills the map
 * and the unsorted list from fixed seeds, so runs work on the same data, and the benchmarks return
 * their results so that the work cannot be optimised away.
 */
using BenchmarkDotNet.Attributes;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Randomness;

namespace Ferrum.Benchmarks;

/// <summary>
/// The engine's hot containers and draws: every loop over units walks the ordered map, every
/// candidate list goes through the list sort and every chance through the generator.
/// </summary>
[MemoryDiagnoser]
public class BattleEngineBenchmarks
{
    private readonly OrderedMap<int, int> _map = new();
    private List<int> _unsorted = [];
    private readonly SyncRandom _random = new();

    [Params(64, 1000)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _map.Clear();
        // Keys are multiples of 7, so the lookups must use the same factor to hit.
        for (var i = 0; i < Size; i++)
            _map.Add(i * 7, i);
        var rnd = new SyncRandom();
        rnd.SetSeed(1);
        // Drawing from a span of a quarter of Size makes each value occur about four times, which
        // gives the sort its ties.
        _unsorted = [.. Enumerable.Range(0, Size).Select(_ => rnd.GetRange(0, Size / 4))];
        _random.SetSeed(123);
    }

    [Benchmark]
    public int MapIterate()
    {
        var sum = 0;
        foreach (var pair in _map)
            sum += pair.Value;
        return sum;
    }

    [Benchmark]
    public int MapLookUp()
    {
        var sum = 0;
        for (var i = 0; i < Size; i++)
            sum += _map.GetValueOrDef(i * 7, 0);
        return sum;
    }

    [Benchmark]
    public int MapRemoveAndReAdd()
    {
        for (var i = 0; i < Size; i += 2)
            _map.Remove(i * 7);
        // Restores the even entries just removed, so the next invocation again finds Size entries.
        for (var i = 0; i < Size; i += 2)
            _map.Add(i * 7, i);
        return _map.Count;
    }

    [Benchmark]
    public int ListSortWithTies()
    {
        // The sort works in place, so it gets a copy and _unsorted keeps its order; the copying is
        // part of the measured time.
        var list = new List<int>(_unsorted);
        ListSort.Sort(list, static (a, b) => a.CompareTo(b));
        return list[0];
    }

    /// <summary>
    /// The figure has to equal the loop's bound, because the reported time per draw is the
    /// invocation's time divided by it.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public long RandomDraws()
    {
        long sum = 0;
        for (var i = 0; i < 1000; i++)
            sum += _random.GetRange(0, 100);
        return sum;
    }
}
