/*
 * Opens the sample toast panel end to end: its template and Lua files from the local server's
 * sample data go into a LuaUiScope, and the C# panel factory creates it. Show and Hide are then
 * judged by their chains and by the scene object itself.
 */
using Ferrum.Client.Lua;
using Ferrum.Client.Ui;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Lua.Ui;

[Collection(nameof(Common))]
public sealed class SamplePanelTests
{
    private static readonly string SampleData = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData");

    [Fact]
    public void TheSampleToast_IsMadeByTheFactory_AndReportsThroughItsChains()
    {
        string template = File.ReadAllText(Path.Combine(SampleData, "Ui", "Package", "NUI_ToastPanel.tree.json"));
        using var scope = new LuaUiScope(template, bundle: "ui/NUI_ToastPanel");
        string lua = Path.Combine(SampleData, "Lua", "Package");
        foreach (string file in Directory.EnumerateFiles(lua, "*.lua", SearchOption.AllDirectories))
        {
            // Turns a file path into a module name: a\b.lua becomes a/b, the last four characters
            // being .lua.
            string module = Path.GetRelativePath(lua, file).Replace('\\', '/')[..^4];
            scope.Lua.Host.addCache(LuaExecuter.NormaliseModuleName(module), TestKeys.Signed(File.ReadAllText(file)));
        }

        var answer = Chains.Answers(UiPanels.Factory!.CreateToastPanel(null, false));
        scope.Until(() => answer.Count > 0);
        var toast = Assert.IsAssignableFrom<IToastPanel>(answer[0]);

        Assert.Equal([false], Chains.Answers(toast.Show("你好")));
        // The instance is found under the template's name plus (Clone).
        var root = SceneObject.FindObject("NUI_ToastPanel(Clone)")!;
        Assert.Equal("你好", root.Placement.FindChild("TextMessage")!.Owner.Get<UiLabel>()!.Text);
        Assert.Equal(1f, root.Get<UiGroup>()!.Alpha);
        Assert.Single(Chains.Answers(toast.Hide()));
        Assert.False(root.IsSelfActive);
    }
}
