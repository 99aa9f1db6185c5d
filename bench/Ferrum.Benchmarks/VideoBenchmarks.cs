/*
 * Times video decoding and presenting separately, on a short clip that Setup generates and encodes
 * in memory. All benchmarks share one pixel buffer: decoding overwrites it, and presenting only
 * passes it to the nodes. Setup therefore decodes a frame into it before any node presents.
 */
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Video;

namespace Ferrum.Benchmarks;

/// <summary>
/// Decoding one 480×270 frame as the decoder thread does; showing a frame on 8 nodes with same-size targets,
/// and on one node with a 1920×1080 target (nearest-neighbour scaling), which allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class VideoBenchmarks
{
    private RuntimeHost host = null!;
    private VideoClip clip = null!;
    private byte[] pixels = null!;
    private VideoPlayerNode[] nodes = null!;
    private VideoPlayerNode large = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        var frames = new List<ImageTexture>();
        for (int f = 0; f < 4; f++)
        {
            var image = new ImageTexture(480, 270);
            for (int y = 0; y < 270; y++)
            {
                for (int x = 0; x < 480; x++)
                {
                    // Red and green are gradients, while blue depends on the frame, so the four
                    // frames differ: at x = 5, y = 3 in frame 1 it is (6 + 1) / 255.
                    image.SetPixel(x, y, new Rgba(x / 480f, y / 270f, ((x ^ y) + f) % 256 / 255f, 1f));
                }
            }

            frames.Add(image);
        }

        clip = VideoClip.TryRead(VideoWriter.Write(12, frames), "bench.vseq", null, out _)!;
        // Four bytes per pixel, 518400 in all, sized for the clip's frames.
        pixels = new byte[480 * 270 * 4];
        clip.DecodeFrame(1, pixels);
        nodes = [.. Enumerable.Range(0, 8).Select(i => Node(new RenderTarget(480, 270)))];
        // Four times the frame's width and height, so each source pixel covers a 4 by 4 block.
        large = Node(new RenderTarget(1920, 1080));
        // Both present paths run once here, so work done only on a first present stays out of the
        // measurements.
        Frame_8Nodes_SameSizeTargets();
        Frame_1Node_1920x1080Target();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int Decode_480x270Frame()
    {
        clip.DecodeFrame(2, pixels);
        return pixels[100];
    }

    [Benchmark]
    public void Frame_8Nodes_SameSizeTargets()
    {
        foreach (var node in nodes)
        {
            node.Present(pixels);
        }
    }

    [Benchmark]
    public void Frame_1Node_1920x1080Target() => large.Present(pixels);

    private VideoPlayerNode Node(RenderTarget target)
    {
        var node = new SceneObject("video").Add<VideoPlayerNode>();
        node.Clip = clip;
        node.Target = target;
        return node;
    }
}
