using BenchmarkDotNet.Attributes;
using Ferrum.Protocol;

namespace Ferrum.Benchmarks;

/// <summary>
/// The player-data merges at login sizes: 2000 stored records, 2000 received (half of them updates of stored
/// ones, half new) and 2000 deleted identities (half of them stored). The list merge searches linearly.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class DataMergeBenchmarks
{
    private const int Size = 2000;
    private readonly List<StackItemInstance> stored = [];
    private readonly List<StackItemInstance> received = [];
    private readonly List<long> deleted = [];
    private List<StackItemInstance> list = null!;
    private Dictionary<long, StackItemInstance> map = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Size; i++)
        {
            stored.Add(new StackItemInstance { UID = i, ItemID = i % 50 });
            received.Add(new StackItemInstance { UID = (Size / 2) + i, ItemID = i % 50 });
            deleted.Add(i < Size / 2 ? i : (Size * 3) + i);
        }
    }

    [IterationSetup]
    public void Fresh()
    {
        list = new List<StackItemInstance>(stored);
        map = stored.ToDictionary(r => r.UID);
    }

    [Benchmark]
    public int UpdateSomeList()
    {
        DataCommon.UpdateSomeList(list, received, deleted, static r => r.UID);
        return list.Count;
    }

    [Benchmark]
    public int UpdateSomeDictionary()
    {
        DataCommon.UpdateSomeDictionary(map, received, deleted, static r => r.UID);
        return map.Count;
    }
}
