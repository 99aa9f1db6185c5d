using BenchmarkDotNet.Attributes;
using Ferrum.Foundation.Collections;

namespace Ferrum.Benchmarks;

/// <summary>
/// The ordered cache on its hot paths: the frequent due check that finds nothing, and a cache held
/// at a limit of 10000 entries where every add evicts the oldest.
/// </summary>
[MemoryDiagnoser]
public class CollectionsBenchmarks
{
    private const int Size = 10000;
    private GeneralOrderedCacher<double, object, long> cacher = null!;
    private BiMultiKeyDictionary<int, int> dictionary = null!;
    private readonly object value = new();
    private long nextId;

    [GlobalSetup]
    public void Setup()
    {
        cacher = new GeneralOrderedCacher<double, object, long>((a, b) => a.CompareTo(b));
        for (nextId = 0; nextId < Size; nextId++)
        {
            cacher.addCache(1000 + nextId, value, nextId);
        }

        dictionary = new BiMultiKeyDictionary<int, int>();
        for (var i = 0; i < Size; i++)
        {
            dictionary.add(i % 100, i);
        }
    }

    [Benchmark]
    public List<Pair<long, object>>? OrderedCache_DueCheck_NothingDue() => cacher.deleteCacheToKey_non_alloc(10);

    [Benchmark]
    public int OrderedCache_AddAtLimit_EvictsOldest()
    {
        var id = nextId++;
        cacher.addCache(1000 + id, value, id);
        return cacher.deleteCacheToLimit(Size).Count;
    }

    [Benchmark]
    public long ManyToMany_Count_Unchanged() => dictionary.Count;

    [Benchmark]
    public long ManyToMany_AddRemovePair()
    {
        dictionary.add(7, -1);
        dictionary.remove(7, -1);
        return dictionary.Count;
    }
}
