using System.IO.Compression;
using System.Text.Json;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Packs;
using StbImageSharp;

namespace Ferrum.Runtime.Video;

/// <summary>
/// A video of the ".vseq" format: a zip holding "video.json" ({"format": 1, "fps", "width", "height",
/// "frames", "audio"}), the pictures "frames/00000.png" onwards (PNG or JPG) and an optional WAV track.
/// </summary>
/// <remarks>
/// The header, every frame's presence and stated size are checked when the file is read; frame pixels are
/// decoded while playing (<see cref="VideoPlayerNode"/>). The clip is immutable, so decoder threads may read
/// its frame bytes.
/// </remarks>
public sealed class VideoClip : IAsset
{
    /// <summary>The file suffix.</summary>
    public const string Suffix = ".vseq";

    /// <summary>The highest frame rate accepted.</summary>
    public const double MaxFps = 120;

    /// <summary>The largest width or height accepted.</summary>
    public const int MaxSize = 4096;

    /// <summary>The most frames accepted (5 minutes at 120 fps).</summary>
    public const int MaxFrames = 36000;

    /// <summary>The largest single entry, unpacked.</summary>
    public const long MaxEntryBytes = 64L << 20;

    /// <summary>The most bytes all entries may unpack to.</summary>
    public const long MaxTotalBytes = 2L << 30;

    private const long MaxHeaderBytes = 64 << 10;

    private readonly byte[][] frames;

    private VideoClip(string name, double fps, int width, int height, byte[][] frames, SoundClip? audio)
    {
        Name = name;
        Fps = fps;
        Width = width;
        Height = height;
        this.frames = frames;
        Audio = audio;
    }

    /// <summary>The file's name.</summary>
    public string Name { get; }

    /// <summary>Frames a second.</summary>
    public double Fps { get; }

    /// <summary>The frame width in pixels.</summary>
    public int Width { get; }

    /// <summary>The frame height in pixels.</summary>
    public int Height { get; }

    /// <summary>The number of frames.</summary>
    public int FrameCount => frames.Length;

    /// <summary>The length in seconds: frames ÷ fps.</summary>
    public double Length => FrameCount / Fps;

    /// <summary>1 when the clip has a sound track, else 0.</summary>
    public int AudioTrackCount => Audio is null ? 0 : 1;

    /// <summary>The sound track, or null.</summary>
    public SoundClip? Audio { get; }

    /// <summary>The entry name of frame <paramref name="index"/>.</summary>
    public static string FrameEntry(int index) => $"frames/{index:D5}.png";

    /// <summary>Reads a ".vseq" file; null with <paramref name="error"/> ("video file refused: " + name + ": " + reason) when refused.</summary>
    /// <remarks>Never throws for bad input: videos arrive in downloaded packs.</remarks>
    public static VideoClip? TryRead(byte[] bytes, string name, SoundLimits? soundLimits, out string? error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(name);
        try
        {
            error = null;
            return Read(bytes, name, soundLimits ?? SoundLimits.Default);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or JsonException or NotSupportedException)
        {
            error = "video file refused: " + name + ": " + e.Message;
            return null;
        }
    }

    /// <summary>Decodes frame <paramref name="index"/> into <paramref name="into"/> (RGBA, rows from the bottom). Safe from any thread.</summary>
    /// <exception cref="InvalidDataException">The frame cannot be decoded or is not of the clip's size.</exception>
    public void DecodeFrame(int index, byte[] into)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, FrameCount);
        ArgumentNullException.ThrowIfNull(into);
        ImageResult image;
        try
        {
            // The usual frame decodes straight into the buffer; only other kinds make a picture of their own.
            if (PngFrameDecoder.TryDecode(frames[index], Width, Height, into))
            {
                return;
            }

            image = ImageResult.FromMemory(frames[index], ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{Name}: frame {index} cannot be decoded: {e.Message}", e);
        }

        int row = Width * 4;
        if (image.Width != Width || image.Height != Height || image.Data is null || image.Data.Length < row * Height || into.Length < row * Height)
        {
            throw new InvalidDataException($"{Name}: frame {index} is not {Width}×{Height}");
        }

        // The files store rows from the top; textures keep them from the bottom.
        for (int y = 0; y < Height; y++)
        {
            image.Data.AsSpan((Height - 1 - y) * row, row).CopyTo(into.AsSpan(y * row, row));
        }
    }

    internal static IAsset LoadAsset(AssetSource source)
    {
        var limits = RuntimeHost.Required.Options.SoundLimits;
        return TryRead(source.Bytes, source.Name, limits, out string? error) ?? throw new AssetRefusedException(error!);
    }

    private static VideoClip Read(byte[] bytes, string name, SoundLimits soundLimits)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException)
        {
            throw new InvalidDataException("not a zip archive");
        }

        using (zip)
        {
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                if (!PackArchive.IsSafeEntryName(entry.FullName))
                {
                    throw new InvalidDataException($"the entry name '{entry.FullName}' is not a safe relative name");
                }

                if (entry.Length > MaxEntryBytes || (total += entry.Length) > MaxTotalBytes)
                {
                    throw new InvalidDataException($"the entry '{entry.FullName}' is larger than allowed");
                }

                if (!entries.TryAdd(entry.FullName, entry))
                {
                    throw new InvalidDataException($"the entry '{entry.FullName}' is there twice");
                }
            }

            if (!entries.TryGetValue("video.json", out var headerEntry))
            {
                throw new InvalidDataException("there is no video.json");
            }

            var header = ReadHeader(ReadEntry(headerEntry, MaxHeaderBytes));
            var frames = new byte[header.Frames][];
            for (int i = 0; i < frames.Length; i++)
            {
                string entry = FrameEntry(i);
                if (!entries.TryGetValue(entry, out var found) && !entries.TryGetValue(entry[..^4] + ".jpg", out found))
                {
                    throw new InvalidDataException($"frame {i} is missing ({entry})");
                }

                frames[i] = ReadEntry(found, MaxEntryBytes);
                ImageInfo? info;
                try
                {
                    info = ImageInfo.FromStream(new MemoryStream(frames[i], writable: false));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    info = null;
                }

                if (info is not { } size)
                {
                    throw new InvalidDataException($"frame {i} is not a PNG or JPG");
                }

                if (size.Width != header.Width || size.Height != header.Height)
                {
                    throw new InvalidDataException($"frame {i} is {size.Width}×{size.Height}, not {header.Width}×{header.Height}");
                }
            }

            SoundClip? audio = null;
            if (header.Audio is { } track)
            {
                if (!entries.TryGetValue(track, out var audioEntry))
                {
                    throw new InvalidDataException($"the audio track '{track}' is missing");
                }

                audio = SoundClip.TryRead(ReadEntry(audioEntry, soundLimits.MaxFileBytes), name + "#audio", soundLimits, out string? soundError)
                    ?? throw new InvalidDataException("the audio track is refused: " + soundError);
            }

            return new VideoClip(name, header.Fps, header.Width, header.Height, frames, audio);
        }
    }

    private static (double Fps, int Width, int Height, int Frames, string? Audio) ReadHeader(byte[] json)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("video.json is not JSON: " + e.Message);
        }

        if (root.ValueKind != JsonValueKind.Object || !Number(root, "format", out double format) || format != 1)
        {
            throw new InvalidDataException("video.json is not format 1");
        }

        if (!Number(root, "fps", out double fps) || !(fps > 0 && fps <= MaxFps))
        {
            throw new InvalidDataException($"fps must be above 0 and at most {MaxFps}");
        }

        if (!Whole(root, "width", out int width) || !Whole(root, "height", out int height) || width is < 1 or > MaxSize || height is < 1 or > MaxSize)
        {
            throw new InvalidDataException($"width and height must be whole numbers from 1 to {MaxSize}");
        }

        if (!Whole(root, "frames", out int count) || count is < 1 or > MaxFrames)
        {
            throw new InvalidDataException($"frames must be a whole number from 1 to {MaxFrames}");
        }

        string? audio = null;
        if (root.TryGetProperty("audio", out var a) && a.ValueKind != JsonValueKind.Null)
        {
            audio = a.ValueKind == JsonValueKind.String && PackArchive.IsSafeEntryName(a.GetString()!)
                ? a.GetString()
                : throw new InvalidDataException("audio must be the name of an entry");
        }

        return (fps, width, height, count, audio);
    }

    private static bool Number(JsonElement root, string key, out double value)
    {
        value = 0;
        return root.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value);
    }

    private static bool Whole(JsonElement root, string key, out int value)
    {
        value = 0;
        return root.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, long cap)
    {
        if (entry.Length > cap)
        {
            throw new InvalidDataException($"the entry '{entry.FullName}' is larger than allowed");
        }

        var bytes = new byte[entry.Length];
        using var stream = entry.Open();
        int read = 0;
        while (read < bytes.Length)
        {
            int n = stream.Read(bytes, read, bytes.Length - read);
            if (n == 0)
            {
                throw new InvalidDataException($"the entry '{entry.FullName}' is cut short");
            }

            read += n;
        }

        return bytes;
    }
}
