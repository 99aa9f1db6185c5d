using Ferrum.Client.Assets;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Assets;

/// <summary>The local server's built sample content, written into a test's package.</summary>
internal static class SampleContentPackage
{
    /// <summary>The local server's build output of the same configuration as the running tests'.</summary>
    public static readonly string ServerOutput = Path.Combine(
        RepoPaths.Root, "server", "Ferrum.LocalServer", "bin", new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0");

    /// <summary>
    /// Copies the package's packs and categories into <paramref name="world"/>, with <paramref name="servedPacks"/>
    /// (the served screen packs) put beside them as "ui/" packs, all in one package list with <paramref name="more"/>.
    /// </summary>
    public static void Write(AssetWorld world, bool servedPacks, IEnumerable<BuiltAssetBundle>? more = null)
    {
        string content = Path.Combine(ServerOutput, "SampleContent");
        string package = Path.Combine(content, "Package");
        string bundles = Path.Combine(package, "asset_bundle", "windows");
        var packs = Directory.EnumerateFiles(bundles, "*_*", SearchOption.AllDirectories)
            .Select(f => (File: f, Relative: Path.GetRelativePath(bundles, f).Replace('\\', '/')));
        if (servedPacks)
        {
            packs = packs.Concat(Directory.EnumerateFiles(Path.Combine(content, "Served", "Packs")).Select(f => (File: f, Relative: "ui/" + Path.GetFileName(f))));
        }

        var list = new BuiltAssetBundleList();
        foreach (var (file, relative) in packs)
        {
            world.WriteBytes("asset_bundle/windows/" + relative, File.ReadAllBytes(file));
            list.namePathList.Add(new BuiltAssetBundle { bundle_name = relative[..relative.LastIndexOf('_')], bundle_path = "$root_path/" + relative });
        }

        list.namePathList.AddRange(more ?? []);
        world.WriteBytes("asset_bundle/windows/asset_bundle_all.php.proto", list.ToBytes());
        foreach (string file in Directory.EnumerateFiles(Path.Combine(package, "BundleConfig"), "*.json"))
        {
            world.WriteBytes("BundleConfig/" + Path.GetFileName(file), File.ReadAllBytes(file));
        }

        // The shipped scenes, so that screens opening a scene by name (the world map) find it.
        foreach (string file in Directory.EnumerateFiles(Path.Combine(package, "scenes")))
        {
            world.WriteBytes("scenes/" + Path.GetFileName(file), File.ReadAllBytes(file));
        }

        world.WriteText("resources/UIDef/UIToPrefab.json", """{ "mainMap": { } }""");
    }
}
