using Ferrum.Client.Net;
using Ferrum.Client.Tests.Net;
using Ferrum.Protocol;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Startup;

/// <summary>The login process's steps against the local test server, on a logged-in session.</summary>
[Collection(nameof(Common))]
public sealed class LoginProcessServerTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task ArenaCheck_AsksBothModes_AndOnlyTheFirstAnswerAsksAboutAnUnfinishedBattle()
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        await Task.Run(() =>
        {
            using var host = new TestHost(preferences: new MemoryPreferenceStore());
            LogIn(host, fixture);
            var manager = new SceneObject("LoginManager").Add<LoginManager>();
            manager.Enabled = false;
            int answers = 0;
            Action<ResponseArenaEnemy> count = _ => answers++;
            NetworkManager.instance!.ResponseArenaEnemyEvent += count;

            manager.CheckUnfinishedBattle();
            host.StepUntil(() => answers == 2, Limit);
            host.StepUntil(() => fixture.Server.Requests.Any(r => r.Name == nameof(RequestCheckBattleWhenLogin)), Limit);
            host.StepFrames(30);
            NetworkManager.instance.ResponseArenaEnemyEvent -= count;

            var asked = fixture.Server.Requests
                .Where(r => r.Name is nameof(RequestArenaEnemy) or nameof(RequestCheckBattleWhenLogin))
                .Select(r => r.Record is RequestArenaEnemy a ? $"arena {a.pvpMode} {a.refresh} {a.getCurrentEnemy}" : r.Name)
                .ToList();
            Assert.Equal(["arena 1 0 True", "arena 2 0 True", nameof(RequestCheckBattleWhenLogin)], asked);
        });
    }

    // A device-style login on the sample account, waited until the synchronisation has ended.
    private static void LogIn(TestHost host, LocalServerFixture fixture)
    {
        _ = NetworkManager.instance;
        _ = DataManager.instance;
        host.Step();
        NetClient.instance.endpoint = () => fixture.Game;
        bool synced = false;
        Action<long> onSync = _ => synced = true;
        NetworkManager.syncFinishedEvent += onSync;
        NetworkManager.StartConnection(_ => { });
        host.StepUntil(() => NetClient.instance.isReady, Limit);
        NetworkManager.Login("pilot-arena", "1357");
        host.StepUntil(() => synced, Limit);
        NetworkManager.syncFinishedEvent -= onSync;
    }
}
