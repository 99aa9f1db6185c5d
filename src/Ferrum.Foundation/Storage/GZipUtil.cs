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

    /// <summary>The inflated bytes of a gzip stream; null for null or empty input.</summary>
    /// <exception cref="InvalidDataException">The stream is not valid gzip.</exception>
    public static byte[]? Decompress(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            return null;
        }

        using var gzip = new GZipStream(new MemoryStream(bytes, writable: false), CompressionMode.Decompress);
        var output = new MemoryStream(bytes.Length * 4);
        var buffer = new byte[WORK_BUFFER_SIZE];
        int read;
        while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            output.Write(buffer, 0, read);
        }

        return output.ToArray();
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
