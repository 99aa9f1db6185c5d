/*
 * Checks that a scene object holds at most one UIControlData, whichever way the second one
 * arrives. Adding it in code throws, while a template being loaded logs the refusal and goes on
 * with the first.
 */
using Ferrum.Client.Lua.Ui;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Lua.Ui;

[Collection(nameof(Common))]
public sealed class ControlDataLimitTests
{
    [Fact]
    public void ASecondControlData_IsRefusedWhereItWouldBeAdded()
    {
        using var test = new TestHost();
        var obj = new SceneObject("Panel");
        var first = obj.Add<UIControlData>();

        var error = Assert.Throws<InvalidOperationException>(() => obj.Add<UIControlData>());

        Assert.Contains("'Panel' already has a UIControlData", error.Message, StringComparison.Ordinal);
        Assert.Same(first, Assert.Single(obj.GetAll<UIControlData>()));
        // Only UIControlData was added; the behaviour came along with it and survives the refusal.
        Assert.NotNull(obj.Get<GeneralLuaBehaviour>());
    }

    [Fact]
    public void ATemplateWithTwo_KeepsTheFirst_AndLogsTheRefusal()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        var template = ObjectTemplate.Parse("""
            { "format": 1, "objects": [ { "name": "Panel", "components": [
              { "type": "UIControlData", "values": { "LuaPath": "UI/First" } },
              { "type": "UIControlData", "values": { "LuaPath": "UI/Second" } } ] } ] }
            """, "two.tree.json");

        // The two entries differ only in LuaPath, which is how the next check tells the surviving
        // one.
        var data = Assert.Single(template.Root.GetAll<UIControlData>());

        Assert.Equal("UI/First", data.LuaPath);
        Assert.Contains(log.Lines, l => l.Text.Contains("at most one per object", StringComparison.Ordinal));
    }
}
