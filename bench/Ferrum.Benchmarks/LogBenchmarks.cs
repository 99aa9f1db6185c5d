using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Logging;

namespace Ferrum.Benchmarks;

/// <summary>The cost of a log line that no sink keeps, which sits on many hot paths.</summary>
[MemoryDiagnoser]
public class LogBenchmarks
{
    [GlobalSetup]
    public void Setup() => Log.Enabled = false;

    [Benchmark]
    public void DisabledInfoLine() => Log.Info("frame");
}
