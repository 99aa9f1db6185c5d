using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Running;

namespace Ferrum.Benchmarks;

/// <summary>Runs the benchmarks: dotnet run -c Release --project bench/Ferrum.Benchmarks -- --filter '*'.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
#if DEBUG
        Console.Error.WriteLine("benchmarks refuse Debug builds: run with -c Release");
        return 1;
#else
        var config = DefaultConfig.Instance.AddDiagnoser(MemoryDiagnoser.Default);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
        return 0;
#endif
    }
}
