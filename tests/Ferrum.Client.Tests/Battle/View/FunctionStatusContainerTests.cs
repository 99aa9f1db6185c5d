using System.Numerics;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Ui;
using Ferrum.Client.Ui;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using NUI_BattleFunctionStatusContainer = LuaInterface.NUI_BattleFunctionStatusContainer;

namespace Ferrum.Client.Tests.Battle.View;

/// <summary>The sample status-icon row on a real VM with its template.</summary>
[Collection(nameof(ScriptVmCollection))]
public sealed class FunctionStatusContainerTests
{
    [Fact]
    public void TheRow_KeepsOneIconPerIdInOrder_RemovesThem_AndFollowsItsTransform()
    {
        using var world = SampleUiWorld.Make([("Online", "NUI_BattleFunctionStatusContainer")], "SYS_Battle_");
        using var log = new LogCapture();
        var answer = AssetWorld.Answer(new NUI_BattleFunctionStatusContainer().AsynCreate(UIManager.Instance!.normalLayer, false));
        world.Until(() => answer.Count > 0);
        var row = answer[0] ?? throw new InvalidOperationException("no row: " + string.Join(" | ", log.Texts(LogKind.Error)));
        var followee = new SceneObject("Unit");
        followee.Placement.Position = new Vector3(3f, 4f, 5f);
        row.SetupEx(followee.Placement);

        row.AddEffect("icon_a", 7);
        row.AddEffect("icon_b", -1);
        row.AddEffect("icon_a2", 7);
        Assert.Equal([7, -1], row.GetActiveIDs()!);
        var root = SceneObject.FindObject("NUI_BattleFunctionStatusContainer(Clone)")!;
        Assert.Equal(["icon_a", "icon_b"], root.Placement.FindChild("Row")!.Children.Select(c => c.Owner.Name));

        row.RemoveEffect(7);
        Assert.Equal([-1], row.GetActiveIDs()!);
        followee.Placement.Position = new Vector3(6f, 7f, 8f);
        world.Test.Step();
        Assert.Equal(new Vector3(6f, 7f, 8f), root.Placement.Position);
        row.RemoveAllInstant();
        Assert.Empty(row.GetActiveIDs()!);
        Assert.Empty(log.Texts(LogKind.Error));
    }
}
