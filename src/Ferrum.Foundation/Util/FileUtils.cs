using System.Text;
using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Util;

/// <summary>Whole-file reads and writes that create missing folders and turn errors into log lines.</summary>
/// <remarks>
/// Writes replace the file atomically (<see cref="AtomicFile"/>): an interrupted write leaves the old file.
/// Safe from any thread (one writer per path).
/// </remarks>
public static class FileUtils
{
    private static readonly Encoding DefaultEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes the whole text (with the encoding's preamble), replacing the file; an error is logged.</summary>
    public static void WriteText(string path, string txt, Encoding? encoding = null)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(txt);
            encoding ??= DefaultEncoding;
            var preamble = encoding.GetPreamble();
            var content = new byte[preamble.Length + encoding.GetByteCount(txt)];
            preamble.CopyTo(content, 0);
            encoding.GetBytes(txt, 0, txt.Length, content, preamble.Length);
            AtomicFile.Write(path, content);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Info(e.ToString());
        }
    }

    /// <summary>The whole text; null for a null or empty path, or with the error logged.</summary>
    public static string? ReadText(string? filePath, Encoding? encoding = null)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return null;
        }

        try
        {
            return File.ReadAllText(filePath, encoding ?? DefaultEncoding);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Info(e.ToString());
            return null;
        }
    }

    /// <summary>Writes the bytes, replacing the file; nothing for null or empty bytes; an error is logged with the path.</summary>
    public static void WriteBytes(string filePath, byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            return;
        }

        try
        {
            AtomicFile.Write(filePath, bytes);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error(e.ToString());
            Log.Error("filePath:" + filePath);
        }
    }

    /// <summary>The whole content; null for a null or empty path, or with the error logged.</summary>
    public static byte[]? ReadBytes(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Info(e.ToString());
            return null;
        }
    }

    /// <summary>Creates the folder part of a file path when it is not empty and does not exist; errors reach the caller.</summary>
    public static void CreateDirectory(string filePath)
    {
        string? dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
        }
    }

    /// <summary>Whether the file exists.</summary>
    public static bool FileExists(string? filePath) => File.Exists(filePath);

    /// <summary>Whether the directory exists.</summary>
    public static bool DirExists(string? filePath) => Directory.Exists(filePath);

    /// <summary>The file's length in bytes; 0 when it does not exist.</summary>
    public static long FileSize(string filePath)
    {
        var info = new FileInfo(filePath);
        return info.Exists ? info.Length : 0;
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;
}
