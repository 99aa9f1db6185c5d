using System.IO.Compression;
using System.Text;
using Ferrum.Runtime.Packs;

namespace Ferrum.Testing;

/// <summary>Packs built at test time: from fixture folders of sources (with images drawn in code), or raw archives for the checks.</summary>
public static class TestPacks
{
    /// <summary>The fixture folder <paramref name="name"/> of the runtime tests.</summary>
    public static string Fixture(string name) => Path.Combine(RepoPaths.Root, "tests", "Ferrum.Runtime.Tests", "Fixtures", "Packs", name);

    /// <summary>
    /// Copies the fixture <paramref name="fixture"/> into <paramref name="work"/>, draws the images named in
    /// <paramref name="images"/> (relative path → size) there, and builds the pack <paramref name="name"/>.
    /// </summary>
    public static (UInt128 Version, byte[] Bytes) Build(string fixture, string name, string work, IReadOnlyDictionary<string, (int Width, int Height)>? images = null, UInt128? version = null)
    {
        string source = Path.Combine(work, "src-" + name);
        CopyFolder(Fixture(fixture), source);
        foreach (var (path, (w, h)) in images ?? new Dictionary<string, (int, int)>())
        {
            string full = Path.Combine(source, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, TestImages.GradientPng(w, h));
        }

        return PackWriter.Build(source, name, version);
    }

    /// <summary>A raw archive: a manifest of <paramref name="name"/> at <paramref name="version"/> listing <paramref name="listed"/>, and the entries given.</summary>
    public static byte[] Raw(string name, UInt128 version, IEnumerable<string> listed, IEnumerable<(string Entry, byte[] Bytes)> entries)
    {
        var manifest = new PackManifest(name, version, [], [], [.. listed.Select(f => new PackAssetEntry(f.ToLowerInvariant(), "text", f))]);
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entry, bytes) in entries.Prepend((PackManifest.EntryName, Encoding.UTF8.GetBytes(manifest.ToJson()))))
            {
                using var s = zip.CreateEntry(entry, CompressionLevel.Optimal).Open();
                s.Write(bytes);
            }
        }

        return output.ToArray();
    }

    /// <summary>Rewrites the declared uncompressed size of <paramref name="entry"/> in both its headers, as a zip bomb would.</summary>
    public static byte[] WithDeclaredSize(byte[] zip, string entry, uint declared)
    {
        var bytes = (byte[])zip.Clone();
        byte[] name = Encoding.UTF8.GetBytes(entry);
        for (int at = 0; at + 46 <= bytes.Length; at++)
        {
            uint signature = BitConverter.ToUInt32(bytes, at);
            if (signature == 0x04034b50 && Names(bytes, at + 30, BitConverter.ToUInt16(bytes, at + 26), name))
            {
                BitConverter.TryWriteBytes(bytes.AsSpan(at + 22), declared);
            }
            else if (signature == 0x02014b50 && Names(bytes, at + 46, BitConverter.ToUInt16(bytes, at + 28), name))
            {
                BitConverter.TryWriteBytes(bytes.AsSpan(at + 24), declared);
            }
        }

        return bytes;
    }

    private static bool Names(byte[] bytes, int at, int length, byte[] name) =>
        length == name.Length && at + length <= bytes.Length && bytes.AsSpan(at, length).SequenceEqual(name);

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
