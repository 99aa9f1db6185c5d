using System.IO.Compression;
using System.Text;

namespace Ferrum.Runtime.Packs;

/// <summary>A pack that failed a check; the message is "pack refused: " + the first failing check.</summary>
public sealed class PackRefusedException : IOException
{
    /// <summary>Makes the refusal for <paramref name="check"/>.</summary>
    public PackRefusedException(string check)
        : base(Prefix + check)
    {
        Check = check;
    }

    /// <summary>The start of every refusal.</summary>
    public const string Prefix = "pack refused: ";

    /// <summary>The failing check alone.</summary>
    public string Check { get; }
}

/// <summary>
/// A pack's zip archive, checked when opened and read entry by entry; nothing is ever extracted to a file.
/// </summary>
/// <remarks>
/// Opening checks, in order: a zip whose manifest parses with format 1; the name and version asked for;
/// every listed file present and no asset name twice (ignoring case); safe entry names; the caps. Every
/// read counts what it inflates, so an entry that grows past its declared size or past the ratio cap
/// fails. Thread-safe: reads are serialised.
/// </remarks>
internal sealed class PackArchive : IDisposable
{
    public const int MaxNameLength = 260;

    private readonly object gate = new();
    private readonly Stream stream;
    private readonly ZipArchive zip;
    private readonly Dictionary<string, ZipArchiveEntry> entries;
    private readonly PackLimits limits;

    private PackArchive(Stream stream, ZipArchive zip, Dictionary<string, ZipArchiveEntry> entries, PackManifest manifest, PackLimits limits)
    {
        this.stream = stream;
        this.zip = zip;
        this.entries = entries;
        this.limits = limits;
        Manifest = manifest;
    }

    public PackManifest Manifest { get; }

    public IEnumerable<string> EntryNames => entries.Keys;

    /// <summary>Opens and checks the archive in <paramref name="stream"/>, which it then owns.</summary>
    /// <exception cref="PackRefusedException">A check failed; the stream is closed.</exception>
    public static PackArchive Open(Stream stream, string name, UInt128 version, PackLimits limits)
    {
        try
        {
            return OpenChecked(stream, name, version, limits);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>The bytes of <paramref name="entry"/>, or null when there is no such entry.</summary>
    /// <exception cref="PackRefusedException">The entry inflates past a cap, or is damaged.</exception>
    public byte[]? Read(string entry)
    {
        lock (gate)
        {
            return entries.TryGetValue(entry, out var e) ? Inflate(e, limits) : null;
        }
    }

    /// <summary>Inflates every entry, counting what comes out, so that a damaged or oversized entry fails now.</summary>
    public void VerifyAll()
    {
        lock (gate)
        {
            var buffer = new byte[81920];
            foreach (var e in entries.Values)
            {
                Inflate(e, limits, buffer);
            }
        }
    }

    /// <summary>Writes the archive again into <paramref name="target"/> with every entry stored uncompressed.</summary>
    public void WriteUncompressed(Stream target)
    {
        lock (gate)
        {
            using var copy = new ZipArchive(target, ZipArchiveMode.Create, leaveOpen: true);
            foreach (var e in entries.Values.OrderBy(e => e.FullName, StringComparer.Ordinal))
            {
                var made = copy.CreateEntry(e.FullName, CompressionLevel.NoCompression);
                made.LastWriteTime = PackWriter.Timestamp;
                using var output = made.Open();
                output.Write(Inflate(e, limits));
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            zip.Dispose();
            stream.Dispose();
        }
    }

    /// <summary>Whether <paramref name="name"/> is relative, made of "/"-separated segments none of which is empty, "." or "..", with no "\", ":" or control character, and at most 260 characters.</summary>
    public static bool IsSafeEntryName(string name)
    {
        if (name.Length == 0 || name.Length > MaxNameLength)
        {
            return false;
        }

        foreach (char c in name)
        {
            if (c is '\\' or ':' || char.IsControl(c))
            {
                return false;
            }
        }

        foreach (string segment in name.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                return false;
            }
        }

        return true;
    }

    private static PackArchive OpenChecked(Stream stream, string name, UInt128 version, PackLimits limits)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true, Encoding.UTF8);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            throw new PackRefusedException("not a zip archive");
        }

        try
        {
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            string? duplicate = null;
            foreach (var e in zip.Entries)
            {
                if (!entries.TryAdd(e.FullName, e))
                {
                    duplicate ??= e.FullName;
                }
            }

            var manifest = ReadManifest(entries, limits);
            if (manifest.Name != name)
            {
                throw new PackRefusedException($"the pack is named '{manifest.Name}', not '{name}'");
            }

            if (manifest.Version != version)
            {
                throw new PackRefusedException($"the pack's version is {PackVersion.ToText(manifest.Version)}, not {PackVersion.ToText(version)}");
            }

            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var asset in manifest.Assets)
            {
                if (!entries.ContainsKey(asset.File))
                {
                    throw new PackRefusedException($"the listed file '{asset.File}' is missing");
                }

                if (!names.Add(asset.Name))
                {
                    throw new PackRefusedException($"the asset name '{asset.Name}' occurs twice");
                }
            }

            foreach (var e in zip.Entries)
            {
                if (!IsSafeEntryName(e.FullName))
                {
                    throw new PackRefusedException($"the entry name '{e.FullName}' is not a safe relative path");
                }
            }

            if (duplicate is not null)
            {
                throw new PackRefusedException($"the entry '{duplicate}' occurs twice");
            }

            CheckCaps(zip, stream, limits);
            return new PackArchive(stream, zip, entries, manifest, limits);
        }
        catch (InvalidDataException e)
        {
            // A damaged central directory shows only when the entries are listed.
            zip.Dispose();
            throw new PackRefusedException("the zip directory is damaged: " + e.Message);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    private static PackManifest ReadManifest(Dictionary<string, ZipArchiveEntry> entries, PackLimits limits)
    {
        if (!entries.TryGetValue(PackManifest.EntryName, out var entry))
        {
            throw new PackRefusedException("there is no manifest.json");
        }

        // The manifest is read before the other checks, so its cap guards this one read.
        if (entry.Length > limits.MaxManifestBytes)
        {
            throw new PackRefusedException($"manifest.json is larger than {limits.MaxManifestBytes} bytes");
        }

        try
        {
            return PackManifest.Parse(Assets.PackageFiles.Decode(Inflate(entry, limits)));
        }
        catch (FormatException e)
        {
            throw new PackRefusedException(e.Message);
        }
    }

    private static void CheckCaps(ZipArchive zip, Stream stream, PackLimits limits)
    {
        if (zip.Entries.Count > limits.MaxEntries)
        {
            throw new PackRefusedException($"the pack has more than {limits.MaxEntries} entries");
        }

        long total = 0;
        foreach (var e in zip.Entries)
        {
            if (e.Length > limits.MaxEntryBytes)
            {
                throw new PackRefusedException($"the entry '{e.FullName}' declares more than {limits.MaxEntryBytes} bytes");
            }

            total += e.Length;
        }

        if (total > limits.MaxTotalBytes)
        {
            throw new PackRefusedException($"the entries declare more than {limits.MaxTotalBytes} bytes in all");
        }

        if (stream.Length > limits.MaxBytes)
        {
            throw new PackRefusedException($"the pack is larger than {limits.MaxBytes} bytes");
        }
    }

    /// <summary>Inflates <paramref name="entry"/>, counting the real output; keeps it unless a buffer to discard into is given.</summary>
    private static byte[] Inflate(ZipArchiveEntry entry, PackLimits limits, byte[]? discardInto = null)
    {
        long declared = entry.Length;
        long byRatio = Math.Max(entry.CompressedLength, 1) * limits.MaxRatio;
        var kept = discardInto is null ? new MemoryStream((int)Math.Min(declared, limits.MaxEntryBytes)) : null;
        // Small entries get a small buffer; one byte past the declared size is enough to see an overflow.
        var buffer = discardInto ?? new byte[(int)Math.Clamp(declared + 1, 1, 81920)];
        long total = 0;
        uint crc = Crc32.Start;
        try
        {
            using var input = entry.Open();
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += n;
                crc = Crc32.Add(crc, buffer.AsSpan(0, n));
                if (total > declared)
                {
                    throw new PackRefusedException($"the entry '{entry.FullName}' inflates past its declared size");
                }

                if (total > byRatio)
                {
                    throw new PackRefusedException($"the entry '{entry.FullName}' inflates past {limits.MaxRatio} times its compressed size");
                }

                kept?.Write(buffer, 0, n);
            }
        }
        catch (Exception e) when (e is InvalidDataException or (IOException and not PackRefusedException))
        {
            throw new PackRefusedException($"the entry '{entry.FullName}' is damaged ({e.Message})");
        }

        // The archive reader stops at the declared size, so an entry that would inflate further shows as a wrong checksum.
        if (total != declared || Crc32.End(crc) != entry.Crc32)
        {
            throw new PackRefusedException($"the entry '{entry.FullName}' does not inflate to its declared size and checksum");
        }

        return kept?.ToArray() ?? [];
    }
}

/// <summary>The zip checksum (CRC-32, polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    public const uint Start = 0xFFFFFFFF;

    private static readonly uint[] Table = MakeTable();

    public static uint Add(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    public static uint End(uint crc) => ~crc;

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[i] = c;
        }

        return table;
    }
}
