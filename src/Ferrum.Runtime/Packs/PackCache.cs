using System.Security.Cryptography;
using System.Text;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Newtonsoft.Json.Linq;

namespace Ferrum.Runtime.Packs;

/// <summary>
/// The device's cache of downloaded packs, under "packcache/" in the persistent folder, by name and
/// 128-bit version. <see cref="Web.HttpOp.Pack"/> requests are served from it when the version is there.
/// </summary>
/// <remarks>
/// An entry lives at "packcache/&lt;first 32 hex digits of the SHA-256 of the name&gt;/&lt;version&gt;", so no
/// name can choose a path. Entries are written to a temporary file beside and moved into place, so a
/// half-written entry never exists. Main thread only, except where the members say otherwise.
/// </remarks>
public static class PackCache
{
    /// <summary>The folder under the persistent folder.</summary>
    public const string FolderName = "packcache";

    /// <summary>Whether new entries keep the archive as received (true, the default) or are rewritten uncompressed so that later opens read without inflating.</summary>
    /// <remarks>Both kinds of entry count as cached.</remarks>
    public static bool CompressNewEntries
    {
        get => Set.CompressNewEntries;
        set => Set.CompressNewEntries = value;
    }

    /// <summary>Whether <paramref name="name"/> at <paramref name="version"/> is in the cache.</summary>
    public static bool IsCached(string name, UInt128 version) => Set.IsCached(name, version);

    /// <summary>Deletes every cached version of <paramref name="name"/> but <paramref name="keep"/>.</summary>
    public static void DeleteOtherVersions(string name, UInt128 keep) => Set.DeleteOtherVersions(name, keep);

    /// <summary>Deletes every entry; false when any could not be deleted (the others are gone).</summary>
    public static bool ClearAll() => Set.ClearAll();

    /// <summary>The cache's locations (one), each described as {"path", "entries", "bytes"}.</summary>
    public static IReadOnlyList<string> Locations => [Set.Describe()];

    internal static PackCacheSet Set => For(RuntimeHost.Required);

    internal static PackCacheSet For(RuntimeHost host) => host.Service(static h => new PackCacheSet(h));
}

/// <summary>The cache's file operations, a seam that tests make fail.</summary>
internal class PackCacheFiles
{
    public virtual void Delete(string path) => File.Delete(path);

    public virtual void Move(string from, string to) => File.Move(from, to, overwrite: true);
}

/// <summary>One host's pack cache.</summary>
internal sealed class PackCacheSet(RuntimeHost host)
{
    private const string PartSuffix = ".part";
    private volatile bool compress = true;

    public bool CompressNewEntries
    {
        get => compress;
        set => compress = value;
    }

    public PackCacheFiles Files { get; set; } = new();

    public string Root => Path.Combine(host.Paths.PersistentData, PackCache.FolderName);

    public static string NameFolder(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)))[..32];
    }

    public string EntryPath(string name, UInt128 version) => Path.Combine(Root, NameFolder(name), PackVersion.ToText(version));

    public bool IsCached(string name, UInt128 version) => File.Exists(EntryPath(name, version));

    public bool IsEntry(string path) =>
        Path.GetFullPath(path).StartsWith(Path.GetFullPath(Root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>A new temporary file in the folder of <paramref name="name"/>; safe from any thread.</summary>
    public string NewPartFile(string name)
    {
        string folder = Path.Combine(Root, NameFolder(name));
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, Guid.NewGuid().ToString("N") + PartSuffix);
    }

    /// <summary>
    /// Moves the checked pack in <paramref name="part"/> into place, rewritten uncompressed when the switch
    /// says so; answers the entry's path. Safe from any thread.
    /// </summary>
    public string Store(string name, UInt128 version, string part, PackArchive checkedArchive)
    {
        string entry = EntryPath(name, version);

        // A folder in the entry's place would refuse every download of this version; the cache owns the place.
        if (Directory.Exists(entry))
        {
            Directory.Delete(entry, recursive: true);
        }

        if (compress)
        {
            Files.Move(part, entry);
            return entry;
        }

        string plain = NewPartFile(name);
        try
        {
            using (var output = new FileStream(plain, FileMode.CreateNew, FileAccess.Write))
            {
                checkedArchive.WriteUncompressed(output);
            }

            Files.Move(plain, entry);
        }
        finally
        {
            TryDelete(plain);
            TryDelete(part);
        }

        return entry;
    }

    /// <summary>Deletes a damaged entry so that the next request downloads it again.</summary>
    public void Drop(string path)
    {
        if (IsEntry(path))
        {
            TryDelete(path);
        }
    }

    public void DeleteOtherVersions(string name, UInt128 keep)
    {
        string folder = Path.Combine(Root, NameFolder(name));
        if (!Directory.Exists(folder))
        {
            return;
        }

        string kept = PackVersion.ToText(keep);
        foreach (string file in Directory.GetFiles(folder))
        {
            if (Path.GetFileName(file) != kept)
            {
                TryDelete(file);
            }
        }
    }

    public bool ClearAll()
    {
        if (!Directory.Exists(Root))
        {
            return true;
        }

        bool all = true;
        foreach (string file in Directory.GetFiles(Root, "*", SearchOption.AllDirectories))
        {
            all &= TryDelete(file);
        }

        foreach (string dir in Directory.GetDirectories(Root))
        {
            try
            {
                if (Directory.GetFileSystemEntries(dir).Length == 0)
                {
                    Directory.Delete(dir);
                }
            }
            catch (IOException)
            {
                all = false;
            }
        }

        return all;
    }

    public string Describe()
    {
        long entries = 0, bytes = 0;
        if (Directory.Exists(Root))
        {
            foreach (var file in new DirectoryInfo(Root).EnumerateFiles("*", SearchOption.AllDirectories))
            {
                if (!file.Name.EndsWith(PartSuffix, StringComparison.Ordinal))
                {
                    entries++;
                    bytes += file.Length;
                }
            }
        }

        return new JObject { ["path"] = Root, ["entries"] = entries, ["bytes"] = bytes }.ToString(Newtonsoft.Json.Formatting.None);
    }

    public bool TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                Files.Delete(path);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not delete the cached pack file {path}: {e.Message}");
            return false;
        }
    }
}
