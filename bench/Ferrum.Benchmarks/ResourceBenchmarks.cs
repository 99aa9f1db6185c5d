/*
 * Draws a patterned image in setup, encodes it as PNG and serves it from an in-memory package, so
 * that decoding and cached loading are timed without disk access.
 */
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;

namespace Ferrum.Benchmarks;

/// <summary>Decoding a large PNG, and a built-in load answered from the cache.</summary>
[MemoryDiagnoser]
public class ResourceBenchmarks
{
    private RuntimeHost host = null!;
    private byte[] png = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        var texture = new ImageTexture(1024, 1024);
        for (int y = 0; y < 1024; y++)
        {
            for (int x = 0; x < 1024; x++)
            {
                // Red and green repeat every 256 pixels and blue mixes both coordinates, so the
                // PNG isn't one flat colour.
                texture.SetPixel(x, y, new Rgba((x % 256) / 255f, (y % 256) / 255f, ((x ^ y) % 256) / 255f));
            }
        }

        png = texture.ToPng();
        PackageFiles.Init(PackageSource.Memory(new Dictionary<string, byte[]> { ["resources/UI/Frame.png"] = png }));
        // This first load fills the cache; the benchmark then asks for the same asset in lower
        // case.
        BuiltIn.Load<ImageTexture>("UI/Frame");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int Decode_1024x1024Png() => ImageTexture.Decode(png).Width;

    [Benchmark]
    public bool Load_WarmHit() => BuiltIn.Load<ImageTexture>("ui/frame") is not null;
}
