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
        // A loaded machine can take longer than the default two minutes to build the bench and its sample content.
        var config = DefaultConfig.Instance.AddDiagnoser(MemoryDiagnoser.Default).WithBuildTimeout(TimeSpan.FromMinutes(10));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
        return 0;
#endif
    }
}
