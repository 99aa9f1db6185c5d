/*
 * Builds a package holding the sample panel trees, their bundle list and the UI root, caches the
 * signed sample scripts, and then asks LoadingManager for its panels as the game would. The asset
 * manager finishes its set-up before it becomes the UI's resource source, and the scripts are in
 * the cache before the Lua UI layer is installed. The results are read from the scene tree and,
 * through DrawnTexts, from the labels the canvas would draw.
 */
using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Lua.Proxies;
using Ferrum.Client.Tests.Ui;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Startup;

/// <summary>The sample loading panels, packed and signed at test time, made through the Lua UI creation on a real VM.</summary>
[Collection(nameof(ScriptVmCollection))]
public sealed class LoadingSampleTests
{
    private static readonly string SampleData = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData");
    private static readonly string[] Panels = ["LoadingPanel", "NUI_MiniLoadingPanel", "NUI_CloudLoading"];

    [Fact]
    public void TheProgressAndSmallPanels_ShowTheirBarAndTheTextsOfTheirKeys()
    {
        using var world = new AssetWorld(package: w =>
        {
            // Both folders are copied from the test's output directory and keep their relative
            // paths inside the package.
            foreach (var folder in new[] { "resources/UIRoot", "resources/csv" })
            {
                foreach (var file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, folder)))
                {
                    w.WriteBytes(folder + "/" + Path.GetFileName(file), File.ReadAllBytes(file));
                }
            }

            w.WriteText("BundleConfig/ui.json", """[ { "shortName": "textbundle/uidef", "path": "Resources/UIDef", "ResBundlePath": "UIDef" } ]""");
            w.WriteText("resources/UIDef/UIToPrefab.json", """{ "mainMap": { } }""");
            var list = new BuiltAssetBundleList();
            foreach (var panel in Panels)
            {
                string bytes = File.ReadAllText(Path.Combine(SampleData, "Ui", "Package", panel + ".tree.json"));
                // Each tree gets a pack of its own. The list entry keeps only the pack's file
                // name, the part after the last slash, and puts it under $root_path.
                string pack = w.PackagedPack("ui_" + panel.ToLowerInvariant(), ("resources/ui/" + panel + ".tree.json", AssetWorld.Utf8(bytes)));
                list.namePathList.Add(new BuiltAssetBundle { bundle_name = "ui/" + panel, bundle_path = "$root_path/" + pack[(pack.LastIndexOf('/') + 1)..] });
            }

            w.WriteBytes("asset_bundle/windows/asset_bundle_all.php.proto", list.ToBytes());
        });
        var manager = GameAssetBundleManager.Instance!;
        // Set-up ends asynchronously, so frames run until this link has answered; only then is the
        // manager used to find resources.
        var ready = AssetWorld.Answer(manager.onSetupFinishCB.GetCB(true));
        world.Until(() => ready.Count > 0);
        BaseUIEnvSetting.g_UIResGeter = manager;
        CSVManager.Instance!.loadLocalCsv();
        var lua = new LuaHostScope();
        string root = Path.Combine(SampleData, "Lua", "Package");
        foreach (string file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories))
        {
            // Turns a file path into a module name: backslashes become slashes and the last four
            // characters, ".lua", are cut, so "A\B.lua" gives "A/B".
            string module = Path.GetRelativePath(root, file).Replace('\\', '/')[..^4];
            lua.Host.addCache(LuaExecuter.NormaliseModuleName(module), TestKeys.Signed(File.ReadAllText(file)));
        }

        LuaUiLayer.Install();
        using var log = new LogCapture();
        var loading = LoadingManager.Instance!;
        var ui = UIManager.Instance!;

        var shown = AssetWorld.Answer(loading.showOrHideLoadingProgress(true));
        // Sent without waiting for the show to complete, so the value has to be kept for the
        // panel. The checks below expect it as a bar fill of 0.4 and the text "40%".
        loading.setProgress(40f);
        world.Until(() => shown.Count > 0);
        world.Test.Step();

        var panel = SceneObject.FindByPath("UI/TopLayer/LoadingParent/LoadingPanel(Clone)");
        Assert.NotNull(panel);
        Assert.True(panel.IsActiveInTree);
        Assert.Empty(log.Texts(LogKind.Error));
        Assert.Equal(0.4f, panel.Placement.FindChild("BarFill")!.Owner.Get<UiImage>()!.FillAmount, 3);
        var texts = DrawnTexts(ui);
        Assert.Contains("載入中……", texts);
        Assert.Contains("40%", texts);

        loading.showConnecting();
        // Waits for an active object, as the panel may be in the tree before it is shown.
        world.Until(() => SceneObject.FindByPath("UI/TopLayer/LoadingParent/NUI_MiniLoadingPanel(Clone)") is { IsActiveInTree: true });
        world.Test.Step();
        Assert.Contains("連線中，請稍候……", DrawnTexts(ui));

        loading.hideLoading();
        // The hide's link has answered by the time the call returns. One more frame then passes
        // before the draw list is read again.
        Assert.Single(AssetWorld.Answer(loading.showOrHideLoadingProgress(false)));
        world.Test.Step();
        Assert.DoesNotContain("40%", DrawnTexts(ui));
    }

    /// <summary>
    /// Collects the distinct label texts in the top layer's draw list. Quads without a label give
    /// null, which OfType drops.
    /// </summary>
    private static List<string> DrawnTexts(UIManager ui) =>
        [.. ui.topLayer!.Get<UiCanvas>()!.BuildDrawList().Quads.Select(q => q.Label?.Text).OfType<string>().Distinct()];
}
