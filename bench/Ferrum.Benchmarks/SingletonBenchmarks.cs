using BenchmarkDotNet.Attributes;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Hosting;

namespace Ferrum.Benchmarks;

/// <summary>The accessor of a live singleton, which hundreds of call sites read every frame.</summary>
[MemoryDiagnoser]
public class SingletonBenchmarks
{
    private RuntimeHost? host;

    [GlobalSetup]
    public void Setup()
    {
        host = new RuntimeHost();
        _ = BenchManager.Instance;
        _ = BenchTables.Instance;
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public object? SceneSingletonInstance() => BenchManager.Instance;

    [Benchmark]
    public object PlainSingletonInstance() => BenchTables.Instance;

    /// <summary>A manager with no behaviour of its own.</summary>
    public sealed class BenchManager : Singleton<BenchManager>
    {
    }

    /// <summary>A plain shared table.</summary>
    public sealed class BenchTables : CSingleton<BenchTables>
    {
    }
}
