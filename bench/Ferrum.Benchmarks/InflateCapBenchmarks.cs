using BenchmarkDotNet.Attributes;
using Ferrum.Foundation.Storage;
using Ferrum.Testing;

namespace Ferrum.Benchmarks;

/// <summary>
/// Inflating the gzip layer of a patch: a normal 1 MiB patch against a 3 GiB bomb refused at the 32 MiB cap.
/// The memory diagnoser's allocation of the bomb stays near the cap, not the bomb's size.
/// </summary>
[MemoryDiagnoser]
public class InflateCapBenchmarks
{
    private const int Cap = GZipUtil.DefaultMaxInflatedBytes;
    private byte[] normal = null!;
    private byte[] bomb = null!;

    [GlobalSetup]
    public void Setup()
    {
        normal = GZipUtil.Compress([.. Enumerable.Range(0, 1 << 20).Select(i => (byte)(i * 31 >> 7))])!;
        bomb = InflateBombs.GZip(3L << 30);
    }

    [Benchmark(Baseline = true)]
    public int NormalPatch() => GZipUtil.Decompress(normal, Cap)!.Length;

    [Benchmark]
    public int BombRefused()
    {
        try
        {
            return GZipUtil.Decompress(bomb, Cap)!.Length;
        }
        catch (InvalidDataException)
        {
            return -1;
        }
    }
}
