using Ferrum.Testing;

namespace Ferrum.Client.Tests.Map;

/// <summary>The map's files as the development content build ships them, from the local server's build output.</summary>
internal static class MapContent
{
    /// <summary>The package folder of the content build of this test's configuration.</summary>
    public static readonly string Package = Path.Combine(
        RepoPaths.Root, "server", "Ferrum.LocalServer", "bin", new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0", "SampleContent", "Package");

    /// <summary>The shipped map scene file.</summary>
    public static string SceneFile => Path.Combine(Package, "scenes", "BigMapScene.scene.json");

    /// <summary>The manager's template, from the sample sources (its pack holds the same file).</summary>
    public static string ManagerTemplate => Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Map", "Ui", "NUI_MapCamManager.tree.json");
}
