using System.Text;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Util;

/// <summary>
/// Operations on path texts ("/" as separator unless one is given) plus directory creation, recursive
/// file search and clearing.
/// </summary>
/// <remarks>
/// The text operations expect non-null texts; none trims blanks or resolves "." and ".." pieces.
/// Safe from any thread.
/// </remarks>
public static class FileHelper
{
    /// <summary>The pieces between "/" characters; empty pieces are kept.</summary>
    public static List<string> splitPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return [.. path.Split('/')];
    }

    /// <summary><paramref name="fPath"/> and <paramref name="bPath"/> joined by exactly one "/".</summary>
    public static string pathMerge(string fPath, string bPath)
    {
        ArgumentNullException.ThrowIfNull(fPath);
        ArgumentNullException.ThrowIfNull(bPath);
        bool frontEnds = fPath.EndsWith('/');
        bool backStarts = bPath.StartsWith('/');
        if (frontEnds && backStarts)
        {
            return string.Concat(fPath, bPath.AsSpan(1));
        }

        return frontEnds || backStarts ? fPath + bPath : fPath + "/" + bPath;
    }

    /// <summary>The part of <paramref name="bPath"/> after the first occurrence of the folder <paramref name="fPath"/> (given a trailing "/"); <paramref name="bPath"/> unchanged when it does not occur.</summary>
    public static string removeParent(string bPath, string fPath)
    {
        ArgumentNullException.ThrowIfNull(bPath);
        ArgumentNullException.ThrowIfNull(fPath);
        if (!fPath.EndsWith('/'))
        {
            fPath += "/";
        }

        int at = bPath.IndexOf(fPath, StringComparison.Ordinal);
        return at < 0 ? bPath : bPath[(at + fPath.Length)..];
    }

    /// <summary>"" when the path ends with the separator; the text after its last occurrence; the whole path without one.</summary>
    public static string getFileName(string path, string seperater)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentException.ThrowIfNullOrEmpty(seperater);
        if (path.EndsWith(seperater, StringComparison.Ordinal))
        {
            return string.Empty;
        }

        int at = path.LastIndexOf(seperater, StringComparison.Ordinal);
        return at < 0 ? path : path[(at + seperater.Length)..];
    }

    /// <summary>The path without its last piece and without a trailing separator: a/b/c.txt and a/b/ both give a/b; a path without a separator gives "".</summary>
    public static string getDirPath(string path, string seperater)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentException.ThrowIfNullOrEmpty(seperater);
        if (path.EndsWith(seperater, StringComparison.Ordinal))
        {
            return path[..^1];
        }

        var pieces = path.Split(seperater[0]);
        var dir = new StringBuilder(path.Length);
        for (int i = 0; i < pieces.Length - 1; i++)
        {
            dir.Append(pieces[i]).Append(seperater);
        }

        string result = dir.ToString();
        return result.EndsWith(seperater, StringComparison.Ordinal) ? result[..^1] : result;
    }

    /// <summary>The text before the last "." (which may lie in a folder name); null, empty or dot-less input unchanged.</summary>
    public static string? removeExtension(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return path;
        }

        int dot = path.LastIndexOf('.');
        return dot < 0 ? path : path[..dot];
    }

    /// <summary>The path with its last "."-separated piece dropped; unchanged when there is no ".".</summary>
    public static string getWithoutExtension(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var pieces = path.Split('.');
        return pieces.Length == 1 ? path : string.Join('.', pieces, 0, pieces.Length - 1);
    }

    /// <summary>The file name of a "/" path without its extension.</summary>
    public static string getFileNameWithoutExtension(string path) => getWithoutExtension(getFileName(path, "/"));

    /// <summary>
    /// <paramref name="fPath"/> and <paramref name="bPath"/> joined so that pieces where the end of one overlaps the
    /// start of the other are written once: root/a/b and a/b/c/d.txt give root/a/b/c/d.txt.
    /// </summary>
    public static string pathMergeAndRemoveIntersectPart(string fPath, string bPath)
    {
        ArgumentNullException.ThrowIfNull(fPath);
        ArgumentNullException.ThrowIfNull(bPath);
        int at = bPath.IndexOf(fPath, StringComparison.Ordinal);
        if (at >= 0)
        {
            return bPath[at..];
        }

        var front = splitPath(fPath);
        var back = splitPath(bPath);
        if (BTailIsAHead(front, back))
        {
            return fPath;
        }

        string head = fPath.EndsWith('/') ? fPath : fPath + "/";
        var overlap = BTailIsAHead_Pos(back, front);
        if (overlap is null)
        {
            return head + bPath;
        }

        if (overlap.Value == back.Count)
        {
            return fPath;
        }

        string merged = head + string.Join('/', back.Skip(overlap.Value));
        return merged.EndsWith('/') ? merged[..^1] : merged;
    }

    /// <summary>
    /// The first position of <paramref name="barr"/> from which its items equal the first items of
    /// <paramref name="aarr"/> until either runs out, with the number of equal items; null when there is none.
    /// </summary>
    public static Pair<int, int>? BTailIsAHead_Pos<T>(IList<T> aarr, IList<T> barr)
    {
        ArgumentNullException.ThrowIfNull(aarr);
        ArgumentNullException.ThrowIfNull(barr);
        if (aarr.Count == 0)
        {
            return null;
        }

        var equality = EqualityComparer<T>.Default;
        for (int k = 0; k < barr.Count; k++)
        {
            int i = 0;
            while (k + i < barr.Count && i < aarr.Count && equality.Equals(barr[k + i], aarr[i]))
            {
                i++;
            }

            if (k + i == barr.Count || i == aarr.Count)
            {
                return new Pair<int, int>(k, i);
            }
        }

        return null;
    }

    /// <summary>Whether <see cref="BTailIsAHead_Pos"/> finds a position.</summary>
    public static bool BTailIsAHead<T>(IList<T> aarr, IList<T> barr) => BTailIsAHead_Pos(aarr, barr) is not null;

    /// <summary>Creates the directory <paramref name="path"/> with any missing parents when it does not exist.</summary>
    public static void createDirIfNotExist(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }
    }

    /// <summary>
    /// Every file path under <paramref name="sDir"/>: its own files in listing order, then each subdirectory's, with
    /// "\" turned into "/". A listing error is logged and the files found so far are kept.
    /// </summary>
    public static List<string> DirSearch(string sDir)
    {
        ArgumentNullException.ThrowIfNull(sDir);
        var files = new List<string>();
        Collect(sDir, files);
        for (int i = 0; i < files.Count; i++)
        {
            files[i] = files[i].Replace('\\', '/');
        }

        return files;
    }

    /// <summary>Deletes every file that <see cref="DirSearch"/> finds; the directories stay. A file that cannot be deleted is logged.</summary>
    public static void ClearAllChildFile(string dirPath)
    {
        foreach (string file in DirSearch(dirPath))
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Exception(e);
            }
        }
    }

    private static void Collect(string dir, List<string> files)
    {
        try
        {
            files.AddRange(Directory.GetFiles(dir));
            foreach (string sub in Directory.GetDirectories(dir))
            {
                Collect(sub, files);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Exception(e);
        }
    }
}
