using System.Text;
using System.Text.RegularExpressions;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Routines;

namespace Ferrum.Runtime.Assets;

/// <summary>
/// The read-only files shipped with the program (the package folder, which is also the streaming
/// folder), by "/" paths relative to it: "BundleConfig/x.json", "LuaC/a/b.luac", "resources/UI/Frame.png".
/// </summary>
/// <remarks>
/// <para>Names often come from server documents, so every path is checked: a rooted path, a ".." segment
/// or one that resolves outside the package is refused with
/// <see cref="UnauthorizedAccessException"/> "path outside the package: " + the path.</para>
/// <para>Reads are safe from any thread; <see cref="Init()"/> and <see cref="ReadBytesAsync"/> belong to the main thread.</para>
/// </remarks>
public static class PackageFiles
{
    /// <summary>Reads the host's package folder (<see cref="Platform.AppPaths.Package"/>). Done on first use when not called.</summary>
    public static void Init() => Init(PackageSource.Folder(RuntimeHost.Required.Paths.Package));

    /// <summary>Reads <paramref name="source"/> (a folder, or files held in memory for tests) from now on.</summary>
    public static void Init(PackageSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var host = RuntimeHost.Required;
        host.CheckThread();
        For(host).Source = source;
    }

    /// <summary>
    /// The files matching <paramref name="glob"/>, in ordinal order: "*" and "?" stay within one folder,
    /// "**/" crosses any number of them ("BundleConfig/*.json", "LuaC/**/*.luac").
    /// </summary>
    public static IReadOnlyList<string> List(string glob) => Current.List(glob);

    /// <summary>Whether the file exists.</summary>
    public static bool Exists(string path) => Current.Source.Exists(PackagePath.Normalize(path));

    /// <summary>The file's text (UTF-8, a byte-order mark dropped), or null when it does not exist.</summary>
    public static string? ReadText(string path) => ReadBytes(path) is { } bytes ? Decode(bytes) : null;

    /// <summary>The file's bytes, or null when it does not exist.</summary>
    public static byte[]? ReadBytes(string path) => Current.Source.Read(PackagePath.Normalize(path));

    /// <summary>Reads the file on a pool thread; the operation is done in a later frame's completion phase.</summary>
    /// <remarks>A missing file ends with null <see cref="PackageRead.Bytes"/> and <see cref="PackageRead.Error"/> set. Main thread only.</remarks>
    public static PackageRead ReadBytesAsync(string path)
    {
        var host = RuntimeHost.Required;
        host.CheckThread();
        string normal = PackagePath.Normalize(path);
        var source = For(host).Source;
        var op = new PackageRead(path);
        _ = Task.Run(() => op.Run(source, normal));
        return op;
    }

    internal static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        return Encoding.UTF8.GetString(span.StartsWith("\uFEFF"u8) ? span[3..] : span);
    }

    internal static PackageFileSet For(RuntimeHost host) => host.Service(static h => new PackageFileSet(h));

    private static PackageFileSet Current => For(RuntimeHost.Required);
}

/// <summary>One host's package reader.</summary>
internal sealed class PackageFileSet(RuntimeHost host)
{
    private PackageSource? source;

    /// <summary>Bumped at each <see cref="PackageFiles.Init(PackageSource)"/>, so indexes built over the old source are rebuilt.</summary>
    public int Generation { get; private set; }

    public PackageSource Source
    {
        get => Volatile.Read(ref source) ?? InitDefault();
        set
        {
            Volatile.Write(ref source, value);
            Generation++;
        }
    }

    public IReadOnlyList<string> List(string glob)
    {
        ArgumentNullException.ThrowIfNull(glob);
        string normal = PackagePath.Normalize(glob);
        // Only the folders before the first wild card need to be walked.
        int wild = normal.IndexOfAny(['*', '?']);
        int slash = (wild < 0 ? normal : normal[..wild]).LastIndexOf('/');
        string folder = slash < 0 ? string.Empty : normal[..slash];
        var pattern = new Regex("^" + GlobToRegex(normal) + "$", RegexOptions.CultureInvariant);
        var found = Source.Files(folder).Where(f => pattern.IsMatch(f)).ToList();
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    private PackageSource InitDefault()
    {
        var made = PackageSource.Folder(host.Paths.Package);
        return Interlocked.CompareExchange(ref source, made, null) ?? made;
    }

    private static string GlobToRegex(string glob)
    {
        var text = new StringBuilder();
        for (int i = 0; i < glob.Length; i++)
        {
            char c = glob[i];
            if (c == '*' && i + 1 < glob.Length && glob[i + 1] == '*')
            {
                bool slashAfter = i + 2 < glob.Length && glob[i + 2] == '/';
                text.Append(slashAfter ? "(?:.*/)?" : ".*");
                i += slashAfter ? 2 : 1;
            }
            else
            {
                text.Append(c switch
                {
                    '*' => "[^/]*",
                    '?' => "[^/]",
                    _ => Regex.Escape(c.ToString()),
                });
            }
        }

        return text.ToString();
    }
}

/// <summary>Where package files come from: a folder, or files held in memory.</summary>
/// <remarks>Paths given to a source are already checked and use "/". Implementations are thread-safe.</remarks>
public abstract class PackageSource
{
    /// <summary>The files of <paramref name="root"/>.</summary>
    public static PackageSource Folder(string root) => new FolderSource(root);

    /// <summary>Files held in memory, by "/" path; the map is copied.</summary>
    public static PackageSource Memory(IReadOnlyDictionary<string, byte[]> files) => new MemorySource(files);

    /// <summary>Every file at or below <paramref name="folder"/> ("" for all), as "/" paths from the package root.</summary>
    public abstract IEnumerable<string> Files(string folder);

    /// <summary>Whether the file exists.</summary>
    public abstract bool Exists(string path);

    /// <summary>The file's bytes, or null when it does not exist.</summary>
    public abstract byte[]? Read(string path);

    private sealed class FolderSource(string root) : PackageSource
    {
        private readonly string root = Path.GetFullPath(root);

        public override IEnumerable<string> Files(string folder)
        {
            string start = Full(folder);
            if (!Directory.Exists(start))
            {
                return [];
            }

            return Directory.EnumerateFiles(start, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'));
        }

        public override bool Exists(string path) => File.Exists(Full(path));

        public override byte[]? Read(string path)
        {
            string full = Full(path);
            try
            {
                return File.ReadAllBytes(full);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return null;
            }
        }

        private string Full(string path)
        {
            string full = Path.GetFullPath(Path.Combine(root, path));
            string inside = root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            return full == root || full.StartsWith(inside, StringComparison.Ordinal) ? full : throw PackagePath.Outside(path);
        }
    }

    private sealed class MemorySource : PackageSource
    {
        private readonly Dictionary<string, byte[]> files;

        public MemorySource(IReadOnlyDictionary<string, byte[]> files)
        {
            ArgumentNullException.ThrowIfNull(files);
            this.files = files.ToDictionary(p => PackagePath.Normalize(p.Key), p => p.Value, StringComparer.Ordinal);
        }

        public override IEnumerable<string> Files(string folder) =>
            folder.Length == 0 ? files.Keys : files.Keys.Where(k => k.StartsWith(folder + "/", StringComparison.Ordinal));

        public override bool Exists(string path) => files.ContainsKey(path);

        public override byte[]? Read(string path) => files.TryGetValue(path, out var bytes) ? bytes : null;
    }
}

/// <summary>The check of package paths.</summary>
internal static class PackagePath
{
    /// <summary><paramref name="path"/> with "/" separators and no empty or "." segments; refuses what could leave the package.</summary>
    public static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string slashed = path.Replace('\\', '/');
        if (slashed.StartsWith('/') || slashed.Contains(':', StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            throw Outside(path);
        }

        var kept = new List<string>();
        foreach (string segment in slashed.Split('/'))
        {
            if (segment == "..")
            {
                throw Outside(path);
            }

            if (segment.Length > 0 && segment != ".")
            {
                kept.Add(segment);
            }
        }

        return string.Join('/', kept);
    }

    public static UnauthorizedAccessException Outside(string path) => new("path outside the package: " + path);
}

/// <summary>A package file read on a pool thread; <see cref="Bytes"/> is set when it is done.</summary>
public sealed class PackageRead : AsyncOp
{
    internal PackageRead(string path)
    {
        Path = path;
    }

    /// <summary>The path asked for.</summary>
    public string Path { get; }

    /// <summary>The file's bytes; null before the end and when it could not be read.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>Why the file could not be read, or null.</summary>
    public string? Error { get; private set; }

    internal void Run(PackageSource source, string path)
    {
        byte[]? bytes = null;
        string? error = null;
        try
        {
            bytes = source.Read(path);
            error = bytes is null ? "no such package file: " + Path : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }

        Host.QueueCompletion(() =>
        {
            Bytes = bytes;
            Error = error;
            Finish();
        });
    }
}
