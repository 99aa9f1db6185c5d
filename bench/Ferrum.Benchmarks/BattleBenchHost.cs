/*
 * Prepares the process-wide settings that battle views read (logging, chain platform, battle
 * config, block flag) and builds a host with one battle manager in it. The manager is added after
 * the host and config exist. The caller owns the returned host and must dispose it.
 */
using Ferrum.Client.Battle.Flow;
using BattleCommon = ZorBattle.BattleCommon;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Benchmarks;

/// <summary>A headless host over the client package with a battle manager on recording ports, for the battle view's benchmarks.</summary>
internal static class BattleBenchHost
{
    public static (TestHost Host, BattleManager Manager) Start(LuaInterface.BattleConfig config)
    {
        Log.Enabled = false;
        ChainPlatform.Current = new RuntimeChainPlatform();
        var host = new TestHost(o => o with { PackagePath = Path.Combine(SelectionListBenchmarks.FindRoot(), "src", "Ferrum.Client", "Package"), ThreadChecks = false });
        BattleCommon.LBattleConfig.setValue(config);
        BattleManager.battleOnBlock = true;
        var manager = new SceneObject("BattleScene").Add<BattleManager>();
        // Recording ports stand in for the real start-up and view kit, so no login or user
        // interface is needed.
        manager.Startup = new Ferrum.Testing.Battle.RecordingStartup { Login = new LinkCallBack<object?>(true) };
        manager.ViewKit = new Ferrum.Testing.Battle.RecordingViewKit();
        return (host, manager);
    }
}
