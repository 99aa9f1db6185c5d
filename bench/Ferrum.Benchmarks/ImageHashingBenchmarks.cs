/*
 * Fills one 1024 by 1024 picture with a repeating pattern in setup, then times two hashes and a
 * halving resize that all read it.
 */
using BenchmarkDotNet.Attributes;
using Ferrum.Foundation.Util;

namespace Ferrum.Benchmarks;

/// <summary>The hashes of a screen-sized picture, and a large resize spread over workers.</summary>
[MemoryDiagnoser]
public class ImageHashingBenchmarks
{
    private PixelImage picture = null!;

    [GlobalSetup]
    public void Setup()
    {
        picture = new PixelImage(1024, 1024);
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                // A diagonal ramp that wraps at 256 and is scaled to 0 to 1: x = 40, y = 0 gives
                // 280 % 256 = 24, about 0.094.
                var v = ((x * 7) + (y * 13)) % 256 / 255f;
                picture.SetPixel(x, y, new PixelColor(v, 1 - v, v * 0.5f, 1));
            }
        }
    }

    [Benchmark]
    public ulong dHash() => ImageHashing.dHash(picture);

    [Benchmark]
    public ulong pHash() => ImageHashing.pHash(picture);

    [Benchmark]
    public PixelImage? ResizeToHalf() => ImageHashing.ResizeImage(picture, 512, 512);
}
