namespace Ferrum.Runtime.Web;

/// <summary>
/// The bytes of one downloaded or read pack, with the name and 128-bit version it was asked for; the
/// asset layer reads the pack's contents out of it.
/// </summary>
/// <remarks>Nothing changes it after it is made (a request's handle shares the request's finished body), so it may be read from any thread.</remarks>
public sealed class PackHandle
{
    private readonly byte[] bytes;

    /// <summary>Wraps <paramref name="bytes"/> (kept, not copied: the caller gives them up).</summary>
    public PackHandle(string name, UInt128 version, string source, byte[] bytes)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Source = source ?? throw new ArgumentNullException(nameof(source));
        this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Version = version;
    }

    /// <summary>The pack's name.</summary>
    public string Name { get; }

    /// <summary>The pack's version, a 128-bit hash.</summary>
    public UInt128 Version { get; }

    /// <summary>The version as 32 lower-case hexadecimal digits.</summary>
    public string VersionText => Version.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Where the bytes came from (the address asked for).</summary>
    public string Source { get; }

    /// <summary>The pack's bytes.</summary>
    public ReadOnlyMemory<byte> Bytes => bytes;

    /// <summary>The number of bytes.</summary>
    public int Length => bytes.Length;

    /// <summary>A read-only stream over the bytes.</summary>
    public Stream OpenRead() => new MemoryStream(bytes, writable: false);

    /// <summary>The name and version, as "name_version".</summary>
    public override string ToString() => Name + "_" + VersionText;
}
