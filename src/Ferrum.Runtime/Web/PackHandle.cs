namespace Ferrum.Runtime.Web;

/// <summary>
/// One downloaded or read pack, with the name and 128-bit version it was asked for: its bytes in memory,
/// or the file that holds it (a cache entry, or a file:// or jar:file:// pack read in place). The asset
/// layer opens it with <see cref="Packs.AssetPack.Open"/>.
/// </summary>
/// <remarks>Nothing changes it after it is made, so it may be read from any thread.</remarks>
public sealed class PackHandle
{
    private readonly byte[]? bytes;

    /// <summary>Wraps <paramref name="bytes"/> (kept, not copied: the caller gives them up).</summary>
    public PackHandle(string name, UInt128 version, string source, byte[] bytes)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Source = source ?? throw new ArgumentNullException(nameof(source));
        this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Version = version;
    }

    /// <summary>A handle over the pack file at <paramref name="filePath"/>, read when opened and never held in memory whole.</summary>
    public PackHandle(string name, UInt128 version, string source, string filePath)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Source = source ?? throw new ArgumentNullException(nameof(source));
        FilePath = filePath ?? throw new ArgumentNullException(nameof(filePath));
        Version = version;
    }

    /// <summary>The pack's name.</summary>
    public string Name { get; }

    /// <summary>The pack's version, a 128-bit hash.</summary>
    public UInt128 Version { get; }

    /// <summary>The version as 32 lower-case hexadecimal digits.</summary>
    public string VersionText => Packs.PackVersion.ToText(Version);

    /// <summary>Where the pack came from (the address asked for).</summary>
    public string Source { get; }

    /// <summary>The file that holds the pack, or null for a pack in memory.</summary>
    public string? FilePath { get; }

    /// <summary>The pack's bytes; a file-backed handle reads its whole file for this, so prefer <see cref="OpenRead"/>.</summary>
    public ReadOnlyMemory<byte> Bytes => bytes ?? File.ReadAllBytes(FilePath!);

    /// <summary>The number of bytes.</summary>
    public long Length => bytes?.LongLength ?? new FileInfo(FilePath!).Length;

    /// <summary>A read-only stream over the pack.</summary>
    public Stream OpenRead() => bytes is not null
        ? new MemoryStream(bytes, writable: false)
        : new FileStream(FilePath!, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 81920);

    /// <summary>The name and version, as "name_version".</summary>
    public override string ToString() => Name + "_" + VersionText;
}
