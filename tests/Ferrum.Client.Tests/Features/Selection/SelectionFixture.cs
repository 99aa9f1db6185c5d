/*
 * Builds the world the list tests run in, in an order its later steps rely on. The constructor
 * writes a package with the row templates in one pack, then waits for the asset manager's set-up
 * before making it the UI's resource getter. Next it registers the Lua scripts, installs the Lua
 * UI layer and loads the tables, if given. Last come a canvas, a parent object and the list to
 * which a test adds its controller. Tests step frames with Until, since templates load and rows
 * fill over time.
 */
using System.Numerics;
using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Lua;
using Ferrum.Protocol;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Features.Selection;

/// <summary>
/// A package whose UI pack holds the sample row templates (built by the pack tool at test time), the game asset
/// manager over it, a Lua host with every sample script signed, and a 600 × 500 list on a canvas.
/// </summary>
internal sealed class SelectionFixture : IDisposable
{
    public static readonly string SampleData = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData");

    /// <summary>
    /// Name keeps its mixed case here; the constructor lowers it for both the path in the pack and
    /// the bundle name, which must agree.
    /// </summary>
    private static readonly (string Name, string File)[] Rows =
    [
        ("SelectCharView/SelectChar", "SelectChar.tree.json"),
        ("SelectEQView/SelectEQ", "SelectEQ.tree.json"),
        ("SelectItemView/SelectItem", "SelectItem.tree.json"),
        ("CharDetail/BtnCharDetailSelectChar", "BtnCharDetailSelectChar.tree.json"),
    ];

    private readonly AssetWorld world;

    /// <summary>
    /// Null tables leave the data manager as it is. Without the strip, the one template under
    /// CharDetail is left out of pack and bundle list alike, so that loading it fails.
    /// </summary>
    public SelectionFixture(DSStuff? tables = null, Action<LuaHostScope>? extraScripts = null, bool withStrip = true)
    {
        world = new AssetWorld(package: w =>
        {
            w.WriteText("BundleConfig/ui.json", """[ { "shortName": "textbundle/uidef", "path": "Resources/UIDef", "ResBundlePath": "UIDef" } ]""");
            w.WriteText("resources/UIDef/UIToPrefab.json", """{ "mainMap": { } }""");
            var rows = Rows.Where(r => withStrip || !r.Name.StartsWith("CharDetail", StringComparison.Ordinal)).ToList();
            // "SelectEQView/SelectEQ" becomes "resources/ui/selecteqview/selecteq.tree.json".
            var files = rows.Select(r => ("resources/ui/" + r.Name.ToLowerInvariant() + ".tree.json", File.ReadAllBytes(Path.Combine(SampleData, "Ui", "Package", r.File)))).ToArray();
            string pack = w.PackagedPack("ui_rows", files);
            // All bundle names point at the same pack, by its file name after the last slash.
            var list = new BuiltAssetBundleList
            {
                namePathList = [.. rows.Select(r => new BuiltAssetBundle { bundle_name = "ui/" + r.Name.ToLowerInvariant(), bundle_path = "$root_path/" + pack[(pack.LastIndexOf('/') + 1)..] })],
            };
            w.WriteBytes("asset_bundle/windows/asset_bundle_all.php.proto", list.ToBytes());
        });
        var manager = GameAssetBundleManager.Instance!;
        var ready = AssetWorld.Answer(manager.onSetupFinishCB.GetCB(true));
        world.Until(() => ready.Count > 0);
        BaseUIEnvSetting.g_UIResGeter = manager;
        Lua = new LuaHostScope();
        string lua = Path.Combine(SampleData, "Lua", "Package");
        foreach (string file in Directory.EnumerateFiles(lua, "*.lua", SearchOption.AllDirectories))
        {
            // A module name is the path below the script folder, with forward slashes and without
            // the four characters of ".lua".
            string module = Path.GetRelativePath(lua, file).Replace('\\', '/')[..^4];
            Lua.With(LuaExecuter.NormaliseModuleName(module), File.ReadAllText(file));
        }

        // Extra scripts must be registered before the Lua UI layer is installed and before a test
        // adds an object that names them.
        extraScripts?.Invoke(Lua);
        LuaUiLayer.Install();
        if (tables is not null)
        {
            DataManager.instance!.UpdateStuffData(tables);
        }

        var canvas = new SceneObject("Canvas", owner => new UiRect(owner)).Add<UiCanvas>();
        Parent = new SceneObject("Detail", owner => new UiRect(owner));
        Parent.Placement.Reparent(canvas.Owner.Placement, keepWorld: false);
        (View, Scroll, _, List) = UiScrollRig.VerticalList(Parent.Placement, "List", new Vector2(600f, 500f));
    }

    public TestHost Test => world.Test;

    public LuaHostScope Lua { get; }

    public LuaVm Vm => Lua.Host.mainluaEnv;

    public SceneObject Parent { get; }

    public SceneObject View { get; }

    public UiScrollArea Scroll { get; }

    public UiVirtualList List { get; }

    public void Until(Func<bool> condition) => world.Until(condition);

    /// <summary>The Lua object of a row.</summary>
    public static LuaTableHandle RowTable(SceneObject row) => row.Get<GeneralLuaCreatable>()!.getMainLuaObj()!;

    /// <summary>Which of a row's icon cells are shown.</summary>
    public static bool[] Shown(SceneObject row, int cells) =>
        [.. Enumerable.Range(1, cells).Select(i => row.Placement.FindChild("Icon" + i)!.Owner.IsSelfActive)];

    public void Dispose() => world.Dispose();
}
