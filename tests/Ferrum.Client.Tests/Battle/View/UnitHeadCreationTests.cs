/*
 * Creates a unit's head info and function status row through createUI, with a real script VM, a
 * BattleManager on a scene object and a recorded startup. The world is stepped until the returned
 * callback answers, and only then are the two views and the error log checked.
 */
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Units;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Ui;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using Ferrum.Testing.Battle;

namespace Ferrum.Client.Tests.Battle.View;

/// <summary>A unit's head info and icon row made from the sample scripts and templates.</summary>
[Collection(nameof(ScriptVmCollection))]
public sealed class UnitHeadCreationTests
{
    [Fact]
    public void MakingTheHeadInfoAndIconRow_Finishes_WhenTheScriptsSetUpWithoutAChain()
    {
        using var world = SampleUiWorld.Make([("Online", "UnitFlowInfo"), ("Online", "NUI_BattleFunctionStatusContainer")], "SYS_Battle_");
        using var log = new LogCapture();
        var layer = UIManager.Instance!.normalLayer!;
        var manager = new Ferrum.Runtime.Objects.SceneObject("BattleScene").Add<BattleManager>();
        manager.Startup = new RecordingStartup { Login = new LinkCallBack<object?>(true) };
        // Both parents are set before createUI runs; here one layer serves as the two of them.
        manager.UnitHeadUIParent = manager.FuncStatusEffParent = layer;
        try
        {
            var unit = new BattleUnitController(manager, 4, new BattleUnit { UID = 4, side = 2 });
            var done = AssetWorld.Answer(unit.createUI()!);

            world.Until(() => done.Count > 0);

            Assert.NotNull(unit.myUnitHead);
            Assert.IsType<LuaFunctionStatusIcons>(unit.funcStatusContainer);
            Assert.Empty(log.Texts(LogKind.Error));
        }
        finally
        {
            // The static instance would outlive this test, so it is cleared even when an assertion
            // throws.
            BattleManager.instance = null;
        }
    }
}
