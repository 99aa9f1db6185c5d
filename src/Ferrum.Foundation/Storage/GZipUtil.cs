using System.IO.Compression;
using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Storage;

/// <summary>Gzip (RFC 1952) of byte arrays and files, copied through one work buffer.</summary>
/// <remarks>Safe from any thread.</remarks>
public static class GZipUtil
{
    /// <summary>The size of the buffer that every copy goes through, in bytes.</summary>
    public const int WORK_BUFFER_SIZE = 512000;

    /// <summary>The gzip stream of <paramref name="bytes"/> at the codec's default level; null for null or empty input.</summary>
    public static byte[]? Compress(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            return null;
        }

        var output = new MemoryStream(Math.Max(64, bytes.Length / 2));
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int at = 0; at < bytes.Length; at += WORK_BUFFER_SIZE)
            {
                gzip.Write(bytes, at, Math.Min(WORK_BUFFER_SIZE, bytes.Length - at));
            }
        }

        return output.ToArray();
    }

    /// <summary>The setting that caps what any inflation of outside data may produce, in bytes.</summary>
    public const string MaxInflatedSetting = "inflate_max_bytes";

    /// <summary>The cap when the setting is unset or not positive: 32 MiB.</summary>
    public const int DefaultMaxInflatedBytes = 32 << 20;

    /// <summary>The cap of <see cref="MaxInflatedSetting"/>.</summary>
    public static int MaxInflatedBytes(FerrumSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        int cap = settings.GetInt(MaxInflatedSetting, DefaultMaxInflatedBytes);
        return cap > 0 ? cap : DefaultMaxInflatedBytes;
    }

    /// <summary>The inflated bytes of a gzip stream, at most the cap of the current settings; null for null or empty input.</summary>
    /// <exception cref="InvalidDataException">The stream is not valid gzip, or inflates past the cap.</exception>
    public static byte[]? Decompress(byte[]? bytes) => Decompress(bytes, MaxInflatedBytes(FerrumSettings.Current));

    /// <summary>The inflated bytes of a gzip stream; null for null or empty input.</summary>
    /// <exception cref="InvalidDataException">The stream is not valid gzip, or inflates past <paramref name="maxBytes"/>.</exception>
    public static byte[]? Decompress(byte[]? bytes, long maxBytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            return null;
        }

        using var gzip = new GZipStream(new MemoryStream(bytes, writable: false), CompressionMode.Decompress);
        return ReadCapped(gzip, maxBytes);
    }

    /// <summary>Everything <paramref name="inflater"/> reads, stopping as soon as it passes <paramref name="maxBytes"/>.</summary>
    /// <remarks>
    /// Reads into fixed chunks rather than a growing stream, so a small bomb holds at most the cap and one chunk
    /// in memory when it is refused.
    /// </remarks>
    /// <exception cref="InvalidDataException">The stream passes the cap, or is not valid for its codec.</exception>
    public static byte[] ReadCapped(Stream inflater, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(inflater);
        int chunkSize = (int)Math.Clamp(maxBytes + 1, 1, WORK_BUFFER_SIZE);
        var full = new List<byte[]>();
        var chunk = new byte[chunkSize];
        int filled = 0;
        long total = 0;
        int read;
        while ((read = inflater.Read(chunk, filled, chunk.Length - filled)) > 0)
        {
            total += read;
            if (total > maxBytes)
            {
                throw new InvalidDataException("the data inflates past " + maxBytes + " bytes");
            }

            filled += read;
            if (filled == chunk.Length)
            {
                full.Add(chunk);
                chunk = new byte[chunkSize];
                filled = 0;
            }
        }

        var output = new byte[total];
        int at = 0;
        foreach (var part in full)
        {
            part.CopyTo(output, at);
            at += part.Length;
        }

        chunk.AsSpan(0, filled).CopyTo(output.AsSpan(at));
        return output;
    }

    /// <summary>Writes the gzip stream of the input file's content to the output file; write errors are logged.</summary>
    public static bool Compress(string inFilePath, string outFilePath)
    {
        FileUtils.WriteBytes(outFilePath, Compress(File.ReadAllBytes(inFilePath)));
        return true;
    }

    /// <summary>Writes the inflated content of a gzip file to the output file; false when the input is empty or not gzip.</summary>
    public static bool Decompress(string inFilePath, string outFilePath)
    {
        if (!IsGZipFile(inFilePath))
        {
            return false;
        }

        FileUtils.WriteBytes(outFilePath, Decompress(File.ReadAllBytes(inFilePath)));
        return true;
    }

    /// <summary>Whether the file starts with the gzip signature 0x1F 0x8B; false for a file shorter than 2 bytes.</summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public static bool IsGZipFile(string path)
    {
        using var file = File.OpenRead(path);
        Span<byte> head = stackalloc byte[2];
        return file.ReadAtLeast(head, 2, throwOnEndOfStream: false) == 2 && head[0] == 0x1F && head[1] == 0x8B;
    }
}
