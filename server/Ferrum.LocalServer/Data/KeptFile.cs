namespace Ferrum.LocalServer.Data;

/// <summary>Files the server keeps between runs: written whole beside their place and moved over it.</summary>
internal static class KeptFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> through a file beside it, so a crash mid-write
    /// keeps the last whole file. False, with the reason, when the folder cannot be written.
    /// </summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, out string reason)
    {
        string temp = path + ".new";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Moves a file that does not read, or a folder standing in its place, to "<paramref name="path"/>.damaged";
    /// answers where it is now, and in <paramref name="moved"/> whether it could be moved.
    /// </summary>
    public static string SetAside(string path, out bool moved)
    {
        string aside = path + ".damaged";
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside, overwrite: true);
            }

            moved = true;
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            moved = false;
            return path + " (left in place: " + e.Message + ")";
        }
    }
}
