using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Battle;

/// <summary>
/// A world whose package holds the UI root and the given sample templates (served as "ui/&lt;name&gt;"), with every
/// sample script on a real VM under the settings' allow list and the sample texts whose keys start with a prefix;
/// <c>extra</c> may write more files into the package.
/// </summary>
internal static class SampleUiWorld
{
    public static readonly string SampleData = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData");

    public static AssetWorld Make(IEnumerable<(string Folder, string Name)> templates, string textPrefix, Action<AssetWorld>? extra = null)
    {
        var world = new AssetWorld(package: w =>
        {
            foreach (string file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "resources", "UIRoot")))
            {
                w.WriteBytes("resources/UIRoot/" + Path.GetFileName(file), File.ReadAllBytes(file));
            }

            // The templates' animation graphs and clips are built-in resources.
            string anims = Path.Combine(SampleData, "Ui", "Anim");
            foreach (string file in Directory.EnumerateFiles(anims, "*.json", SearchOption.AllDirectories))
            {
                w.WriteBytes("resources/UI/Anim/" + Path.GetRelativePath(anims, file).Replace('\\', '/'), File.ReadAllBytes(file));
            }

            w.WriteText("BundleConfig/ui.json", """[ { "shortName": "textbundle/uidef", "path": "Resources/UIDef", "ResBundlePath": "UIDef" } ]""");
            w.WriteText("resources/UIDef/UIToPrefab.json", """{ "mainMap": { } }""");
            var list = new BuiltAssetBundleList();
            foreach (var (folder, name) in templates)
            {
                string text = File.ReadAllText(Path.Combine(SampleData, "Ui", folder, name + ".tree.json"));
                string pack = w.PackagedPack("ui_" + name.ToLowerInvariant(), ("resources/ui/" + name.ToLowerInvariant() + ".tree.json", AssetWorld.Utf8(text)));
                list.namePathList.Add(new BuiltAssetBundle { bundle_name = "ui/" + name.ToLowerInvariant(), bundle_path = "$root_path/" + pack[(pack.LastIndexOf('/') + 1)..] });
            }

            w.WriteBytes("asset_bundle/windows/asset_bundle_all.php.proto", list.ToBytes());
            extra?.Invoke(w);
        });
        var manager = GameAssetBundleManager.Instance!;
        var ready = AssetWorld.Answer(manager.onSetupFinishCB.GetCB(true));
        world.Until(() => ready.Count > 0);
        BaseUIEnvSetting.g_UIResGeter = manager;
        SampleScripts();
        LuaUiLayer.Install();
        var texts = DataManager.instance!.DescriptionDataMap;
        foreach (string line in File.ReadLines(Path.Combine(SampleData, "Text", "DescriptionDS.csv")).Where(l => l.StartsWith(textPrefix, StringComparison.Ordinal)))
        {
            string[] cells = line.Split(',');
            texts[cells[0]] = new Ferrum.Protocol.DescriptionDS { ID = cells[0], Lang_HK = cells[1] };
        }

        return world;
    }

    /// <summary>A real VM under the settings' allow list with every sample script ("Package" and "Online") signed in.</summary>
    public static LuaHostScope SampleScripts()
    {
        var lua = new LuaHostScope(settingsAllowList: true);
        foreach (string folder in new[] { "Package", "Online" })
        {
            string root = Path.Combine(SampleData, "Lua", folder);
            foreach (string file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories))
            {
                lua.With(LuaExecuter.NormaliseModuleName(Path.GetRelativePath(root, file).Replace('\\', '/')[..^4]), File.ReadAllText(file));
            }
        }

        return lua;
    }
}
