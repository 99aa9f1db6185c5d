/*
 * Opens the character selection panel from sample scripts and UI trees and checks what its ability
 * row shows, where it lies, how it follows taps and what it leaves behind. The one test builds in
 * a fixed order: packaged assets, bundle manager, Lua modules, sign-in to a loopback server, then
 * the panel. Loading is asynchronous, so the test steps the world until a callback has answered.
 * Expected texts are worked out from DataManager and compared with the labels on screen.
 */
using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Features.Team;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Net;
using Ferrum.Protocol;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Features.Selection;

/// <summary>The sample character list on a real VM, signed in as the sample account against the loopback server.</summary>
[Collection(nameof(TeamScreenCollection))]
public sealed class CharListAbilityTests : IAsyncLifetime
{
    /// <summary>
    /// The bundle name serves twice, as the entry's path inside the pack and as the name in the
    /// bundle list, so both uses must stay in step.
    /// </summary>
    private static readonly (string Bundle, string File)[] Templates =
    [
        ("ui/nui_selectcharpanel", "NUI_SelectCharPanel.tree.json"),
        ("ui/selectcharview/selectchar", "SelectChar.tree.json"),
    ];

    /// <summary>
    /// Null only until InitializeAsync, which xUnit awaits before the test body; DisposeAsync
    /// follows after it.
    /// </summary>
    private LocalServerFixture server = null!;

    public async Task InitializeAsync() => server = await LocalServerFixture.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public Task OpeningTheList_StartsTheCalculator_ShowsTheFirstCharactersAbilitiesUnderItsName_ATapShowsAnothers_AndClosingItHoldsNoRowFunction() => Task.Run(() =>
    {
        using var logs = new LogCapture();
        var world = new AssetWorld(package: w =>
        {
            w.WriteText("BundleConfig/ui.json", """[ { "shortName": "textbundle/uidef", "path": "Resources/UIDef", "ResBundlePath": "UIDef" } ]""");
            w.WriteText("resources/UIDef/UIToPrefab.json", """{ "mainMap": { } }""");
            w.WriteBytes("resources/UIRoot/UI.tree.json", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources", "UIRoot", "UI.tree.json")));
            var files = Templates.Select(t => ("resources/" + t.Bundle + ".tree.json", File.ReadAllBytes(Path.Combine(SelectionFixture.SampleData, "Ui", "Package", t.File)))).ToArray();
            string pack = w.PackagedPack("ui_chars", files);
            var list = new BuiltAssetBundleList
            {
                namePathList = [.. Templates.Select(t => new BuiltAssetBundle { bundle_name = t.Bundle, bundle_path = "$root_path/" + pack[(pack.LastIndexOf('/') + 1)..] })],
            };
            w.WriteBytes("asset_bundle/windows/asset_bundle_all.php.proto", list.ToBytes());
        });
        using var _ = world;
        var manager = GameAssetBundleManager.Instance!;
        // Answer collects what the callback delivers, and Until runs the world until something has
        // arrived. The manager must have finished before it is made the source of UI resources.
        var ready = AssetWorld.Answer(manager.onSetupFinishCB.GetCB(true));
        world.Until(() => ready.Count > 0);
        BaseUIEnvSetting.g_UIResGeter = manager;
        var lua = new LuaHostScope(settingsAllowList: true);
        string root = Path.Combine(SelectionFixture.SampleData, "Lua", "Package");
        foreach (string file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories))
        {
            // The module name is the path below the root with forward slashes and without the four
            // characters of ".lua": "a\b.lua" is passed on as "a/b".
            lua.With(LuaExecuter.NormaliseModuleName(Path.GetRelativePath(root, file).Replace('\\', '/')[..^4]), File.ReadAllText(file));
        }

        LuaUiLayer.Install();
        SampleAccount.SignIn(world.Test, server.Game);
        // Signing in alone must not start the calculator; otherwise the later check that it runs
        // would say nothing about opening the panel.
        Assert.False(DataManager.isAbilityCalInit);

        var ui = UIManager.Instance!;
        var made = AssetWorld.Answer(GeneralLuaCreatable.AsyncCreateLua(ui.normalLayer, "NUIV2/UI/SelectCharView/NUI_SelectCharPanel", true));
        world.Until(() => made.Count > 0);
        using var panel = made[0] ?? throw new InvalidOperationException("the character list was not made");
        // The panel object exists before its content is complete, so frames are stepped until its
        // script has chosen a character. If it has not, the captured log is the failure message.
        world.Test.StepFrames(30);
        Assert.True(panel["abilityUID"] is not null, string.Join("\n", logs.Lines.Select(l => l.Kind + " " + l.Text)));

        Assert.True(DataManager.isAbilityCalInit);
        // The expected first character comes from the same sort the selection view offers, not
        // from the raw order of the character list.
        var first = SelectCharViewController.getSortList(DataManager.GetCharInsList())[0];
        Assert.Equal(first.UID, Convert.ToInt64(panel["abilityUID"], System.Globalization.CultureInfo.InvariantCulture));
        var ability = DataManager.GetCharAbilityList()[first.UID];
        var row = ui.normalLayer!.Placement.Children.Single(c => c.Owner.Name.StartsWith("NUI_SelectCharPanel", StringComparison.Ordinal)).FindChild("Ability")!;
        // Reads the label by child name, so "STR" finds "AbilitySTR".
        string Shown(string stat) => row.FindChild("Ability" + stat)!.Owner.Get<UiLabel>()!.Text;
        // The name takes three steps: the owned character's CharID finds its table row, and the
        // row's NameID finds the text. An empty text is ruled out next, as it could match an
        // equally empty label.
        string name = DataManager.getDescription(DataManager.GetCharacterDataList().Single(r => r.ID == first.CharID).NameID!);
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Equal($"{name} 的能力：", Shown("Name"));
        Assert.Equal(
            [$"武力 {ability.totalSTR}", $"智力 {ability.totalINT}", $"統率 {ability.totalCOM}", $"攻擊 {ability.totalATK}", $"防禦 {ability.totalDEF}", $"兵力 {ability.totalARMY}"],
            [Shown("STR"), Shown("INT"), Shown("COM"), Shown("ATK"), Shown("DEF"), Shown("ARMY")]);
        // The labels were compared with the calculator's own figures, which would also agree if
        // everything were zero; this lower bound rules that out.
        Assert.True(ability.totalARMY >= 2100f);

        // The row lies on the list's own backdrop, as wide as the list and under it, each value inside it.
        var panelRoot = ui.normalLayer!.Placement.Children.Single(c => c.Owner.Name.StartsWith("NUI_SelectCharPanel", StringComparison.Ordinal)).Owner;
        var listBox = Box(panelRoot.Placement.FindChild("List")!);
        var rowBox = Box(row);
        // Y grows upwards, so the row's top edge is held against the list's bottom edge. With that
        // bottom at 100, the row's top may lie from 92 to 100.5.
        Assert.True(rowBox.X0 >= listBox.X0 - 0.5f && rowBox.X1 <= listBox.X1 + 0.5f && rowBox.Y1 <= listBox.Y0 + 0.5f && rowBox.Y1 >= listBox.Y0 - 8f,
            $"the ability row at {rowBox} is not on a strip under the list at {listBox}");
        Assert.NotNull(row.Owner.Get<UiImage>());
        Assert.All(row.Children, c => Assert.True(Inside(Box(c), rowBox), $"{c.Owner.Name} at {Box(c)} outside the row at {rowBox}"));

        // A tap on a cell shows its own character's abilities: every shown cell answers a character of its own.
        var cells = Descendants(panelRoot.Placement)
            .Where(p => p.Owner.IsActiveInTree && p.Owner.Name.StartsWith("Icon", StringComparison.Ordinal) && p.Owner.Get<UiButton>() is not null)
            .Select(p => p.Owner.Get<UiButton>()!).ToList();
        Assert.True(cells.Count >= 2, $"{cells.Count} character cells shown");
        // ToList makes the taps happen here, in order. The UID is read straight after each tap, so
        // the panel has to update within the click itself, without another frame.
        var picked = cells.Select(cell =>
        {
            cell.Clicked.Invoke();
            return Convert.ToInt64(panel["abilityUID"], System.Globalization.CultureInfo.InvariantCulture);
        }).ToList();
        var listed = SelectCharViewController.getSortList(DataManager.GetCharInsList()).Select(c => c.UID).ToList();
        Assert.Equal(cells.Count, picked.Distinct().Count());
        // The cells need not be found in sorted order, but together they must stand for the first
        // characters of the sorted list.
        Assert.All(picked, uid => Assert.Contains(uid, listed.Take(cells.Count)));
        // This cell was also the last one tapped in the loop, so a repeated tap must keep its
        // character's abilities on show.
        cells[^1].Clicked.Invoke();
        var last = DataManager.GetCharInsList().Single(c => c.UID == picked[^1]);
        string lastName = DataManager.getDescription(DataManager.GetCharacterDataList().Single(r => r.ID == last.CharID).NameID!);
        Assert.Equal($"{lastName} 的能力：", Shown("Name"));

        // The panel's script keeps its view, the list controller with it; once the panel goes, the rows hold none of
        // the row script's functions: held, they would keep the script VM from closing at the next logout.
        var vm = lua.Host.mainluaEnv;
        // The function has to be held while the panel is open; without this check its absence
        // later would prove nothing.
        Assert.Contains(vm.DescribeHeldFunctions(), f => f.Contains("NUI_SelectChar.Init", StringComparison.Ordinal));
        SceneObject.Discard(ui.normalLayer.Placement.Children.Single(c => c.Owner.Name.StartsWith("NUI_SelectCharPanel", StringComparison.Ordinal)).Owner);
        world.Test.StepFrames(2);
        // The scene object is gone after the two frames, but references from .NET to Lua functions
        // may wait for finalizers, so a collection is forced and the finalizers are awaited before
        // the count.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.DoesNotContain(vm.DescribeHeldFunctions(), f => f.Contains("NUI_SelectChar.Init", StringComparison.Ordinal));
    });

    /// <summary>
    /// Walks depth first with a parent before its children and leaves out the root: a root with B,
    /// which holds C, and then D gives B, C, D.
    /// </summary>
    private static IEnumerable<Placement> Descendants(Placement root) =>
        root.Children.SelectMany(c => Descendants(c).Prepend(c));

    /// <summary>
    /// Taking the smallest and largest corner values gives an upright box whatever the corner
    /// order. The cast throws for a placement that is not a UiRect.
    /// </summary>
    private static (float X0, float Y0, float X1, float Y1) Box(Placement rect)
    {
        var c = ((UiRect)rect).WorldCorners();
        return (c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }

    /// <summary>
    /// Half a unit of slack on each side absorbs rounding: a left edge at 99.6 still counts as
    /// inside a box that starts at 100.
    /// </summary>
    private static bool Inside((float X0, float Y0, float X1, float Y1) inner, (float X0, float Y0, float X1, float Y1) outer) =>
        inner.X0 >= outer.X0 - 0.5f && inner.X1 <= outer.X1 + 0.5f && inner.Y0 >= outer.Y0 - 0.5f && inner.Y1 <= outer.Y1 + 0.5f;
}
