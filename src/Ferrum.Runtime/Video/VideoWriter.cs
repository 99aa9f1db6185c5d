using System.IO.Compression;
using System.Text.Json;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Imaging;

namespace Ferrum.Runtime.Video;

/// <summary>Writes ".vseq" files: the same bytes for the same frames and sound.</summary>
public static class VideoWriter
{
    private static readonly DateTimeOffset Stamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Writes a video of <paramref name="frames"/> (each a PNG or JPG of <paramref name="width"/> × <paramref name="height"/>)
    /// at <paramref name="fps"/>, with <paramref name="audio"/> (mono or stereo 16-bit samples) as "audio.wav" when given.
    /// </summary>
    public static byte[] Write(double fps, int width, int height, IReadOnlyList<byte[]> frames, (short[] Samples, int Channels, int Rate)? audio = null)
    {
        ArgumentNullException.ThrowIfNull(frames);
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            var header = new Dictionary<string, object>
            {
                ["format"] = 1,
                ["fps"] = fps,
                ["width"] = width,
                ["height"] = height,
                ["frames"] = frames.Count,
            };
            if (audio is not null)
            {
                header["audio"] = "audio.wav";
            }

            Add(zip, "video.json", JsonSerializer.SerializeToUtf8Bytes(header), CompressionLevel.Optimal);
            for (int i = 0; i < frames.Count; i++)
            {
                // Pictures are compressed already.
                Add(zip, VideoClip.FrameEntry(i), frames[i], CompressionLevel.NoCompression);
            }

            if (audio is { } track)
            {
                Add(zip, "audio.wav", WavFormat.Encode(track.Samples, track.Channels, track.Rate), CompressionLevel.Optimal);
            }
        }

        return memory.ToArray();
    }

    /// <summary>Writes a video of textures, each encoded as PNG.</summary>
    public static byte[] Write(double fps, IReadOnlyList<ImageTexture> frames, (short[] Samples, int Channels, int Rate)? audio = null)
    {
        ArgumentNullException.ThrowIfNull(frames);
        ArgumentOutOfRangeException.ThrowIfZero(frames.Count);
        return Write(fps, frames[0].Width, frames[0].Height, [.. frames.Select(f => f.ToPng())], audio);
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = Stamp;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
