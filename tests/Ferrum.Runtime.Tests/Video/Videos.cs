using System.IO.Compression;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Video;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Video;

/// <summary>Small videos for the video tests: frame i has red i/32 and a gradient, so frames and pixels tell apart.</summary>
internal static class Videos
{
    public static ImageTexture Frame(int index, int width, int height)
    {
        var image = new ImageTexture(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                image.SetPixel(x, y, new Rgba((index % 32) / 32f, (float)x / width, (float)y / height, 1f));
            }
        }

        return image;
    }

    public static byte[] Bytes(int frames = 24, double fps = 12, int width = 16, int height = 8, short[]? tone = null)
    {
        var pictures = Enumerable.Range(0, frames).Select(i => Frame(i, width, height)).ToList();
        return VideoWriter.Write(fps, pictures, tone is null ? null : (tone, 1, 48000));
    }

    /// <summary>A 440 Hz sine at half scale, mono 48 kHz.</summary>
    public static short[] Tone(double seconds)
    {
        var samples = new short[(int)(seconds * 48000)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)Math.Round(0.5 * short.MaxValue * Math.Sin(2 * Math.PI * 440 * i / 48000));
        }

        return samples;
    }

    public static VideoClip Clip(byte[]? bytes = null, string name = "test.vseq") =>
        VideoClip.TryRead(bytes ?? Bytes(), name, null, out string? error) ?? throw new InvalidOperationException(error);

    /// <summary>Rewrites an archive: <paramref name="edit"/> may drop (null) or replace entries, and <paramref name="extra"/> adds some.</summary>
    public static byte[] Edit(byte[] vseq, Func<string, byte[], byte[]?> edit, params (string Name, byte[] Bytes)[] extra)
    {
        using var from = new ZipArchive(new MemoryStream(vseq), ZipArchiveMode.Read);
        using var memory = new MemoryStream();
        using (var to = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var entry in from.Entries)
            {
                using var read = entry.Open();
                using var copy = new MemoryStream();
                read.CopyTo(copy);
                if (edit(entry.FullName, copy.ToArray()) is { } kept)
                {
                    using var write = to.CreateEntry(entry.FullName).Open();
                    write.Write(kept);
                }
            }

            foreach (var (name, bytes) in extra)
            {
                using var write = to.CreateEntry(name).Open();
                write.Write(bytes);
            }
        }

        return memory.ToArray();
    }

    /// <summary>A node on its own object playing <paramref name="clip"/>.</summary>
    public static VideoPlayerNode Node(VideoClip clip)
    {
        var node = new SceneObject("video").Add<VideoPlayerNode>();
        node.Clip = clip;
        return node;
    }

    /// <summary>Steps frames, letting the decoder finish between them so the test does not race it.</summary>
    public static void Run(this TestHost test, VideoPlayerNode node, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Assert.True(node.WaitForDecoder(TimeSpan.FromSeconds(10)));
            test.Step();
        }

        Assert.True(node.WaitForDecoder(TimeSpan.FromSeconds(10)));
    }
}
