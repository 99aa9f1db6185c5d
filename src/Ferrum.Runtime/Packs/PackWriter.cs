using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Ferrum.Runtime.Assets;

namespace Ferrum.Runtime.Packs;

/// <summary>
/// Builds a pack from a folder of sources: templates, images (with "*.tex.json"), atlases, sounds,
/// models, text assets and scenes. Each file becomes the entry "assets/" + its relative path; its asset
/// name is that in lower case and its kind comes from its suffix. Scenes ("*.scene.json") are listed as
/// streamed scenes; sprite data ("*.tex.json") travels beside its image without an asset of its own.
/// </summary>
/// <remarks>Entries are written in ordinal order with one fixed timestamp, so the same sources give the same bytes.</remarks>
public static class PackWriter
{
    /// <summary>The kind of scene entries.</summary>
    public const string SceneKind = "scene";

    /// <summary>The time stamp of every entry.</summary>
    public static readonly DateTimeOffset Timestamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private const string SceneSuffix = ".scene.json";

    /// <summary>
    /// Builds the pack <paramref name="name"/> from <paramref name="sourceFolder"/>; without a version, the
    /// version is the first 128 bits of SHA-256 over the asset list and the files' contents.
    /// </summary>
    public static (UInt128 Version, byte[] Bytes) Build(string sourceFolder, string name, UInt128? version = null, IEnumerable<string>? dependencies = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        string root = Path.GetFullPath(sourceFolder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"no source folder {sourceFolder}");
        }

        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Entry: "assets/" + Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'), Full: f))
            .OrderBy(f => f.Entry, StringComparer.Ordinal)
            .ToList();
        var kinds = new AssetKindSet();
        var assets = new List<PackAssetEntry>();
        var scenes = new List<string>();
        foreach (var (entry, _) in files)
        {
            if (!PackArchive.IsSafeEntryName(entry))
            {
                throw new InvalidDataException($"{entry} cannot be a pack entry");
            }

            string suffix = kinds.SuffixOf(entry);
            if (suffix.Equals(AssetKindSet.SpriteDataSuffix, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            string kind;
            if (entry.EndsWith(SceneSuffix, StringComparison.OrdinalIgnoreCase))
            {
                kind = SceneKind;
                string file = entry[(entry.LastIndexOf('/') + 1)..];
                scenes.Add(file[..^SceneSuffix.Length]);
            }
            else
            {
                kind = kinds.ForFile(entry, out _)[0].Name;
            }

            assets.Add(new PackAssetEntry(entry.ToLowerInvariant(), kind, entry));
        }

        var contents = files.Select(f => (f.Entry, Bytes: File.ReadAllBytes(f.Full))).ToList();
        var deps = dependencies?.ToList() ?? [];
        var chosen = version ?? VersionOf(assets, contents);
        var manifest = new PackManifest(name, chosen, deps, scenes, assets);
        return (chosen, Write(manifest, contents));
    }

    /// <summary>Builds the pack and writes it to <paramref name="outFolder"/> as "&lt;name&gt;_&lt;version&gt;"; answers the file's path.</summary>
    public static string BuildTo(string sourceFolder, string name, string outFolder, UInt128? version = null)
    {
        var (v, bytes) = Build(sourceFolder, name, version);
        Directory.CreateDirectory(outFolder);
        string path = Path.Combine(outFolder, name + "_" + PackVersion.ToText(v));
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A zip of the manifest and <paramref name="contents"/> (entry name, bytes), in ordinal order.</summary>
    public static byte[] Write(PackManifest manifest, IEnumerable<(string Entry, byte[] Bytes)> contents)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var all = contents.Append((PackManifest.EntryName, Encoding.UTF8.GetBytes(manifest.ToJson())))
            .OrderBy(c => c.Item1, StringComparer.Ordinal);
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            foreach (var (entry, bytes) in all)
            {
                var e = zip.CreateEntry(entry, CompressionLevel.Optimal);
                e.LastWriteTime = Timestamp;
                using var s = e.Open();
                s.Write(bytes);
            }
        }

        return output.ToArray();
    }

    private static UInt128 VersionOf(List<PackAssetEntry> assets, List<(string Entry, byte[] Bytes)> contents)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var a in assets)
        {
            hash.AppendData(Encoding.UTF8.GetBytes($"{a.Name}\n{a.Kind}\n{a.File}\n"));
        }

        foreach (var (entry, bytes) in contents)
        {
            hash.AppendData(Encoding.UTF8.GetBytes($"{entry}\n{bytes.Length}\n"));
            hash.AppendData(bytes);
        }

        var digest = hash.GetHashAndReset();
        return new UInt128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest), System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest.AsSpan(8)));
    }
}
