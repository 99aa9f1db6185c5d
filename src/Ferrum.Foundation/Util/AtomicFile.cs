using System.Globalization;

namespace Ferrum.Foundation.Util;

/// <summary>
/// Replaces a whole file so that readers see the old content or the new, never a part: the content goes
/// to a temporary file in the same folder, is flushed to the disk, and then takes the file's place.
/// </summary>
/// <remarks>Errors reach the caller; the temporary file is removed on failure. Safe from any thread (one writer per path).</remarks>
public static class AtomicFile
{
    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>, creating the folder when needed.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = Prepare(path);
        try
        {
            using (var stream = OpenTemp(temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            Discard(temp);
        }
    }

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="writeContent"/> writes to the stream it is given.</summary>
    public static void Write(string path, Action<Stream> writeContent)
    {
        ArgumentNullException.ThrowIfNull(writeContent);
        string temp = Prepare(path);
        try
        {
            using (var stream = OpenTemp(temp))
            {
                writeContent(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            Discard(temp);
        }
    }

    private static string Prepare(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // In the same folder, so that the final rename never crosses file systems.
        return full + "." + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture) + ".tmp";
    }

    private static FileStream OpenTemp(string temp) =>
        new(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 4096);

    private static void Discard(string temp)
    {
        try
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a left-over temporary file never takes the real file's place.
        }
    }
}
