/*
 * Checks the script-made row of status icons that hangs over a battle unit, both in what it holds
 * and in where it stands. Both tests build a sample UI world, ask for the row with AsynCreate,
 * pump the world until an answer arrives, and only then call SetupEx with the placement to follow.
 * The first adds and removes icons and moves the followee; the second compares the row's centre
 * with the camera's view of the unit on an overlay canvas. For that the second test needs a battle
 * manager that holds the camera, and it clears the static instance at the end.
 */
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
        // Creation answers through a callback, so the list stays empty until the world has been
        // pumped. The answer itself can be null, which the next line turns into an exception
        // carrying the logged errors.
        world.Until(() => answer.Count > 0);
        var row = answer[0] ?? throw new InvalidOperationException("no row: " + string.Join(" | ", log.Texts(LogKind.Error)));
        var followee = new SceneObject("Unit");
        followee.Placement.Position = new Vector3(3f, 4f, 5f);
        row.SetupEx(followee.Placement);

        row.AddEffect("icon_a", 7);
        row.AddEffect("icon_b", -1);
        // Id 7 already has an icon, so this call adds none: the ids stay 7, -1 and the first
        // object keeps its name icon_a.
        row.AddEffect("icon_a2", 7);
        Assert.Equal([7, -1], row.GetActiveIDs()!);
        var root = SceneObject.FindObject("NUI_BattleFunctionStatusContainer(Clone)")!;
        Assert.Equal(["icon_a", "icon_b"], root.Placement.FindChild("Row")!.Children.Select(c => c.Owner.Name));

        row.RemoveEffect(7);
        Assert.Equal([-1], row.GetActiveIDs()!);
        followee.Placement.Position = new Vector3(6f, 7f, 8f);
        // The row takes over its followee's position during a frame, so a step has to lie between
        // the move and the check.
        world.Test.Step();
        Assert.Equal(new Vector3(6f, 7f, 8f), root.Placement.Position);
        row.RemoveAllInstant();
        Assert.Empty(row.GetActiveIDs()!);
        Assert.Empty(log.Texts(LogKind.Error));
        }

    [Fact]
    public void OnAnOverlayCanvas_TheRow_StandsAboveTheScreenPointOfItsUnit()
    {
        using var world = SampleUiWorld.Make([("Online", "NUI_BattleFunctionStatusContainer")], "SYS_Battle_");
        var camera = new SceneObject("BattleCamera").Add<Ferrum.Runtime.Rendering.ViewCamera>();
        camera.Placement.Position = new Vector3(0f, 0f, -40f);
        var battle = BattleManagerWithCamera(camera);
        var canvas = new SceneObject("BattleCanvas", owner => new Ferrum.Runtime.Ui.UiRect(owner)).Add<Ferrum.Runtime.Ui.UiCanvas>();
        // Anchors from (0,0) to (1,1) with no extra size stretch this parent over the whole
        // canvas.
        var rows = new SceneObject("Rows", owner => new Ferrum.Runtime.Ui.UiRect(owner) { AnchorLo = Vector2.Zero, AnchorHi = Vector2.One, SizeBeyondAnchors = Vector2.Zero });
        rows.Placement.Reparent(canvas.Rect, false);
        try
        {
            var answer = AssetWorld.Answer(new NUI_BattleFunctionStatusContainer().AsynCreate(rows, false));
            world.Until(() => answer.Count > 0);
            var row = answer[0]!;
            var root = (Ferrum.Runtime.Ui.UiRect)SceneObject.FindObject("NUI_BattleFunctionStatusContainer(Clone)")!.Placement;
            var unit = new SceneObject("Unit");

            // Two units apart: each row goes over its own, never to the canvas corner.
            foreach (var at in new[] { new Vector3(-12f, 1f, 0f), new Vector3(9f, -3f, 5f) })
            {
                unit.Placement.Position = at;
                row.SetupEx(unit.Placement);
                canvas.Refresh();
                var corners = root.WorldCorners();
                // Corners 0 and 2 are diagonal, so their mean is the centre. For a unit at screen
                // point (300, 200) it has to lie at (300, 284), less than 1 off on either axis.
                var centre = (corners[0] + corners[2]) / 2f;
                var screen = camera.WorldToScreen(at);
                Assert.True(MathF.Abs(centre.X - screen.X) < 1f && MathF.Abs(centre.Y - (screen.Y + 84f)) < 1f, $"row at {centre}, unit at {screen}");
            }
        }
        finally
        {
            // The instance is static, so it is cleared even when an assertion fails; otherwise a
            // later test could find this manager.
            Ferrum.Client.Battle.Flow.BattleManager.instance = null;
            SceneObject.Discard(battle.Owner);
        }
    }

    // A battle manager that never starts a battle, with the battle camera the row asks for.
    private static Ferrum.Client.Battle.Flow.BattleManager BattleManagerWithCamera(Ferrum.Runtime.Rendering.ViewCamera camera)
    {
        // The flag is static and set before the component is added, so it already holds while the
        // manager is being created.
        Ferrum.Client.Battle.Flow.BattleManager.battleOnBlock = true;
        var manager = new SceneObject("BattleScene").Add<Ferrum.Client.Battle.Flow.BattleManager>();
        manager.Startup = new Ferrum.Testing.Battle.RecordingStartup { Login = new Ferrum.Foundation.Async.LinkCallBack<object?>(true) };
        manager.mainCamera = camera;
        return manager;
    }
}
