/*
 * Builds a headless world in which a debug scene's battle manager can run, and tears it down
 * again. The constructor lays out the package, waits for the asset manager, sets the shared battle
 * configuration and formations, and only then adds the manager and its anchors. Tests then advance
 * frames with Step or Until and read Log, Startup and Manager. Part of the set-up lives in static
 * state, so two such worlds must not be used at the same time.
 */
using System.Numerics;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Tests.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using Ferrum.Testing.Battle;
using BattleCommon = ZorBattle.BattleCommon;
using BattleSampleTests = Ferrum.Client.Tests.Battle.View.BattleSampleTests;
using SampleBattlePackage = Ferrum.Client.Tests.Battle.View.SampleBattlePackage;

namespace Ferrum.Client.Tests.Verification.Scenes;

/// <summary>
/// A debug scene's battle manager headless over the game asset manager serving the sample content and the generated
/// sample models: the environment's anchors, a known configuration and the scripts' army formations.
/// </summary>
internal sealed class DebugBattleWorld<TManager> : IDisposable
    where TManager : BattleManager
{
private readonly AssetWorld world;

public DebugBattleWorld(SampleBattlePackage samples, string name, Action<AssetWorld>? package = null)
{
        // The sample bundles go in first, then the generated models' resources, and the caller's
        // step last, so that it works on a package already laid out.
        world = new AssetWorld(package: w =>
        {
            BattleSampleTests.CopyInto(Path.GetDirectoryName(Path.GetDirectoryName(SampleBattlePackage.Bundles))!, w.Package);
            BattleSampleTests.CopyInto(Path.Combine(samples.Package, "resources"), Path.Combine(w.Package, "resources"));
            package?.Invoke(w);
        });
        ChainPlatform.Current = new RuntimeChainPlatform();
        var ready = AssetWorld.Answer(GameAssetBundleManager.Instance!.onSetupFinishCB.GetCB(true));
        // Calls the asset world directly because this class's own Until reads Log on a timeout,
        // and Log is only made on the next line. Messages from the asset set-up therefore stay out
        // of it.
        world.Until(() => ready.Count > 0);
        Log = new LogCapture();
        BattleCommon.LBattleConfig.setValue(new LuaInterface.BattleConfig { UnitScale = 1f, MainCharScale = 1f, LogicWorld2DorvaWorldScale = 0.01f, MainCamMinDist = 40, cameraZoomFactor = 1 });

        // The scripts' army formations: three soldiers in a row for each of the case's army groups.
        BattleCommon.ArmVMDef.setValue(new[] { 1L, 2L, 4L }.ToDictionary(g => g, _ => new Pair<int, Func<Vector3, BattleArmsDef>>(3, Row)));

        BattleManager.battleOnBlock = true;
        Manager = new SceneObject(name).Add<TManager>();
        Manager.Startup = Startup;
        Manager.battleAnchor = Anchors();
    }

    public LogCapture Log { get; }

    public RecordingStartup Startup { get; } = new();

    public TManager Manager { get; }

    public void Step(int frames = 1) => world.Test.StepFrames(frames);

    public void Until(Func<bool> condition)
    {
        try
        {
            world.Until(condition);
        }
        catch (TimeoutException e)
        {
            // A bare timeout does not say what stalled, so the last 20 log lines are added, with
            // traces for exceptions, and the first exception is kept as the inner one.
            throw new TimeoutException(e.Message + ": " + string.Join(" | ", Log.Lines.TakeLast(20).Select(l => l.Kind + " " + l.Text + (l.Kind == LogKind.Exception ? l.Trace : string.Empty))), e);
        }
    }

    /// <summary>
    /// Splits the cell size into one step along x and one along z: a cell of (2, 0, 3) gives (2, 0,
    /// 0) and (0, 0, 3). The table's three entries match the count of 3 paired with this function
    /// in the constructor.
    /// </summary>
    private static BattleArmsDef Row(Vector3 cell) => new()
    {
        form = new ZorBattle.Formation.MainTableFormation(new Vector3(cell.X, 0, 0), new Vector3(0, 0, cell.Z), [[1], [2], [3]]),
    };

    // The scene's environment: the player's anchor left of the battle anchor, the enemy's right of it.
    private static BattleEnvSync Anchors()
    {
        var obj = new SceneObject("Env1");
        // The object stays inactive until all its anchors are set, so it does not become active
        // half wired.
        obj.SetSelfActive(false);
        var link = obj.Add<BattleEnvSync>();
        link.name = "Env1";
        link.battleAnchor = new SceneObject("BattleAnchor");
        link.playerAnchor = new SceneObject("PlayerAnchor");
        link.playerAnchor.Placement.Position = new Vector3(-15f, 0f, 0f);
        link.enemyAnchor = new SceneObject("EnemyAnchor");
        link.enemyAnchor.Placement.Position = new Vector3(15f, 0f, 0f);
        obj.SetSelfActive(true);
        return link;
    }

    public void Dispose()
    {
        // The instance is static and would outlive this world, so it is cleared to keep the next
        // test from finding this manager.
        BattleManager.instance = null;
        Log.Dispose();
        world.Dispose();
    }
}
