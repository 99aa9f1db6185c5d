using BenchmarkDotNet.Attributes;
using Ferrum.Foundation.Util;

namespace Ferrum.Benchmarks;

/// <summary>What the nesting profiler adds around the code it measures.</summary>
[MemoryDiagnoser]
public class ProfilerBenchmarks
{
    private readonly NProfiler profiler = new();

    [Benchmark]
    public void NestedStartAndEnd()
    {
        profiler.SPi("outer");
        profiler.SPi("inner");
        profiler.EPi();
        profiler.EPi();
    }
}
