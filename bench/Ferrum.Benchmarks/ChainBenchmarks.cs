/*
 * Times callback chain nodes: creating them, triggering one from several threads, and passing a
 * value along a row of selects. The chains for the last two are attached once in setup, so those
 * benchmarks measure only triggering, and their end callbacks add each value to a field.
 */
using BenchmarkDotNet.Attributes;
using Ferrum.Foundation.Async;

namespace Ferrum.Benchmarks;

/// <summary>The cost of making chain nodes, which every asynchronous result passes through.</summary>
[MemoryDiagnoser]
public class ChainBenchmarks
{
    private const int ValuesPerProducer = 25_000;
    private LinkCallBack<long> contended = null!;
    private long sum;

    [GlobalSetup]
    public void Setup()
    {
        contended = new LinkCallBack<long>(false);
        contended.SetCB_End(v => sum += v);
    }

    [Benchmark]
    public LinkCallBack<object> NewNode() => new(false);

    [Benchmark]
    public LinkCallBack<object> DirectExecThenSetCB() => LinkCallBack<int>.DirectExec(1).SetCB<object>(static _ => null);

    /// <summary>Four producer threads trigger one attached node; reported per value.</summary>
    [Benchmark(OperationsPerInvoke = 4 * ValuesPerProducer)]
    public void FourProducersOneNode()
    {
        var node = contended;
        // Four is an upper bound, so the thread pool may run fewer producers at once. The call
        // returns only after each producer has finished its loop.
        Parallel.For(0, 4, new ParallelOptions { MaxDegreeOfParallelism = 4 }, producer =>
        {
            for (var i = 0; i < ValuesPerProducer; i++)
            {
                // Each producer has its own range, so the values 0 to 99999 occur once each:
                // producer 2 at i = 5 sends 50005.
                node.Trigger(((long)producer * ValuesPerProducer) + i);
            }
        });
    }
}

/// <summary>The cost of one value through a chain of selects.</summary>
[MemoryDiagnoser]
public class ChainSelectBenchmarks
{
    private LinkCallBack<int> head = null!;
    private long sum;

    [Params(1, 5, 20)]
    public int Selects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        head = new LinkCallBack<int>(false);
        // Each select is attached to the one before, and the end callback to the last. With
        // Selects = 5, triggering the head with 1 adds 6 to the sum.
        var tail = head;
        for (var i = 0; i < Selects; i++)
        {
            tail = tail.Select(static v => v + 1);
        }

        tail.SetCB_End(v => sum += v);
    }

    [Benchmark]
    public void ValueThroughSelects() => head.Trigger(1);
}
