using Ferrum.Client.Assets;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Packs;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Web;

namespace Ferrum.Testing.Battle;

/// <summary>
/// The battle's sample content as the object factory's source: templates from the packs of the local server's
/// content build, by category and name; the definition texts from the sample files; clips from a given loader.
/// </summary>
/// <remarks>Main thread only; each pack opens once and answers at once.</remarks>
public sealed class SampleBattleAssets(Func<string, string, AnimClip?>? clips = null) : IBattleAssetSource
{
    /// <summary>The sample data folder of the local server.</summary>
    public static readonly string SampleData = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData");

    private static readonly Dictionary<string, string> DefFiles = new(StringComparer.Ordinal)
    {
        ["allv2"] = "allv2.json", ["teamsp"] = "teamsp.json", ["beff"] = "beff.json", ["Weapon2Animation"] = "Weapon2Animation.json",
    };

    private readonly Dictionary<(string Cat, string Name), ObjectTemplate?> templates = [];

    /// <summary>The packs of the local server's content build of this configuration.</summary>
    public static string Bundles { get; } = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "bin", RepoPaths.Configuration, "net10.0",
        "SampleContent", "Package", "asset_bundle", "windows");

    /// <inheritdoc/>
    public CommonABAutoMReleaser? getCommonABAutoMReleaser(SceneObject owner) => null;

    /// <inheritdoc/>
    public LinkCallBack<ResourcesResult<T>> loadResource<T>(string cat, string? name, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser)
        where T : class
    {
        var key = name ?? string.Empty;
        object? found = typeof(T) == typeof(TextContent)
            ? DefFiles.TryGetValue(key, out var file) ? new TextContent(File.ReadAllText(Path.Combine(SampleData, "Battle", "Defs", file)), key) : null
            : typeof(T) == typeof(AnimClip) ? clips?.Invoke(cat, key) : Template(cat, key);
        return LinkCallBack<ResourcesResult<T>>.DirectExec(new ResourcesResult<T>(found is not null, found as T));
    }

    private ObjectTemplate? Template(string cat, string name)
    {
        if (templates.TryGetValue((cat, name), out var known))
        {
            return known;
        }

        var folder = Path.Combine(Bundles, cat);
        // Packs and their assets are named in lower case, followed by "_" and the version.
        var pack = name.ToLowerInvariant();
        ObjectTemplate? template = null;
        if (Directory.Exists(folder) && Directory.GetFiles(folder, pack + "_*").SingleOrDefault(f => Path.GetFileName(f)[..Path.GetFileName(f).LastIndexOf('_')] == pack) is { } path)
        {
            var version = PackVersion.Parse(path[(path.LastIndexOf('_') + 1)..]);
            var open = AssetPack.Find(pack) ?? AssetPack.Open(new PackHandle(pack, version, "sample", File.ReadAllBytes(path)));
            var asset = open.AssetNames.Single(a => a.EndsWith("/" + pack + ".tree.json", StringComparison.OrdinalIgnoreCase));
            template = (ObjectTemplate?)open.LoadAsset(asset, typeof(ObjectTemplate));
        }

        templates[(cat, name)] = template;
        return template;
    }
}
