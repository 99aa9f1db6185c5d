using System.Text.Json;
using Ferrum.Client.Assets;
using Ferrum.Runtime.Packs;

namespace Ferrum.PackTool;

/// <summary>
/// The package's bundle list of a folder of built packs: every file "&lt;name&gt;_&lt;version&gt;" under the folder
/// becomes the entry of the bundle name "&lt;sub folders&gt;/&lt;name&gt;" at "$root_path/&lt;relative path&gt;", with its size.
/// </summary>
internal static class Catalogue
{
    /// <summary>The list's file name in the local bundle root.</summary>
    public const string FileName = "asset_bundle_all.php.proto";

    /// <summary>The entries of the packs under <paramref name="root"/>, in ordinal order of their paths.</summary>
    public static BuiltAssetBundleList Of(string root)
    {
        var list = new BuiltAssetBundleList();
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        foreach (string relative in files)
        {
            string file = relative[(relative.LastIndexOf('/') + 1)..];
            int cut = file.LastIndexOf('_');
            if (cut <= 0 || !PackVersion.TryParse(file[(cut + 1)..], out _))
            {
                continue;
            }

            string folder = relative.Length > file.Length ? relative[..(relative.Length - file.Length)] : string.Empty;
            list.namePathList.Add(new BuiltAssetBundle
            {
                bundle_name = folder + file[..cut],
                bundle_path = BuiltAssetBundle.RootPathToken + "/" + relative,
                bundle_size_loc = new FileInfo(Path.Combine(root, relative)).Length,
            });
        }

        return list;
    }

    /// <summary>Writes the list of <paramref name="root"/> to <paramref name="output"/> (default: the root's own list file); answers its path.</summary>
    public static string WriteTo(string root, string? output)
    {
        string path = output ?? Path.Combine(root, FileName);
        File.WriteAllBytes(path, Of(root).ToBytes());
        return path;
    }

    /// <summary>
    /// Adds the packs of <paramref name="namedList"/> (a JSON object of bundle name to pack file, the files beside
    /// the list) to the list file <paramref name="catalogue"/> in the same folder, each in place of any entry of its
    /// name; answers the catalogue's path. An entry whose name starts with a key of <paramref name="languages"/>
    /// carries that language id (the longest key wins), others are language-neutral.
    /// </summary>
    /// <exception cref="InvalidDataException">The catalogue or the named list does not read, or a pack file is missing.</exception>
    public static string Add(string catalogue, string namedList, IReadOnlyDictionary<string, int>? languages = null)
    {
        var list = BuiltAssetBundleList.FromBytes(File.ReadAllBytes(catalogue));
        Dictionary<string, string>? named;
        try
        {
            named = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(namedList));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(namedList + ": not an object of bundle names to pack files: " + e.Message, e);
        }

        string root = Path.GetDirectoryName(Path.GetFullPath(catalogue))!;
        string listRoot = Path.GetDirectoryName(Path.GetFullPath(namedList))!;
        if (!string.Equals(root, listRoot, StringComparison.Ordinal))
        {
            throw new InvalidDataException("the named packs must lie beside the catalogue: " + namedList);
        }

        named ??= [];
        list.namePathList.RemoveAll(e => named.ContainsKey(e.bundle_name ?? string.Empty));
        foreach (var (bundle, file) in named.OrderBy(static e => e.Key, StringComparer.Ordinal))
        {
            var pack = new FileInfo(Path.Combine(root, file));
            if (file.Contains('/') || file.Contains('\\') || !pack.Exists)
            {
                throw new InvalidDataException($"{namedList}: no pack file '{file}' beside it for {bundle}");
            }

            list.namePathList.Add(new BuiltAssetBundle
            {
                bundle_name = bundle,
                bundle_path = BuiltAssetBundle.RootPathToken + "/" + file,
                bundle_size_loc = pack.Length,
                langID = LanguageOf(bundle, languages),
            });
        }

        File.WriteAllBytes(catalogue, list.ToBytes());
        return catalogue;
    }

    // The language id of the longest prefix of the name among the keys, or 0.
    private static int LanguageOf(string bundle, IReadOnlyDictionary<string, int>? languages)
    {
        var (length, id) = (-1, 0);
        foreach (var (prefix, language) in languages ?? new Dictionary<string, int>())
        {
            if (prefix.Length > length && bundle.StartsWith(prefix, StringComparison.Ordinal))
            {
                (length, id) = (prefix.Length, language);
            }
        }

        return id;
    }
}
