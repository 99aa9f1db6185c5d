using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Net;

public sealed class LoginEndToEndTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task Login_SetsClockAndVersion_FillsTheLists_OpensTheGate_AndAParkedRequestGoesOut()
    {
        await using var fixture = await LocalServerFixture.StartAsync("login-key-16char", 1024, TimeSpan.FromSeconds(120));
        await OwnThread.Run(() => Run(fixture));
    }

    private static void Run(LocalServerFixture fixture)
    {
        using var host = new TestHost();
        var manager = NetworkManager.instance!;

        // The data model starts before any login, as at start-up.
        _ = DataManager.instance;
        host.Step();
        var client = NetClient.instance;
        client.endpoint = () => fixture.Game;
        var events = new List<string>();
        NetworkManager.loginReplyEvent += c => events.Add("login " + c);
        NetworkManager.syncFinishedEvent += c => events.Add("sync " + c + " gate " + NetClient.instance.isFinishSyncAsset);
        bool? connected = null;
        // The host's stepped clock and the real clock drift apart under load; the server stamps its time between these two readings.
        var realBefore = DateTime.UtcNow;
        var lagBefore = realBefore - host.Clock.UtcNow;
        NetworkManager.StartConnection(ok => connected = ok);
        host.StepUntil(() => client.isReady, Limit);
        Assert.True(connected);

        manager.SendAfterSyncAsset(new RequestMyAssets());
        Assert.Single(manager.PostSyncAssetRequests);
        NetworkManager.Login("pilot-e2e", "1357");
        using var log = new LogCapture();
        host.StepUntil(() => events.Count == 2, Limit);

        Assert.Equal(["login 0", "sync 0 gate True"], events);

        var realAfter = DateTime.UtcNow;
        var lagAfter = realAfter - host.Clock.UtcNow;
        var skew = TimeSpan.FromSeconds(120);
        // The stamp is cut to whole seconds (up to 1 s off) and is read by the client some time after it was made (at most
        // the real time between the two readings), so the offset may fall short of the lag by both.
        var low = (lagBefore < lagAfter ? lagBefore : lagAfter) + skew - TimeSpan.FromSeconds(1) - (realAfter - realBefore);
        var high = (lagBefore < lagAfter ? lagAfter : lagBefore) + skew + TimeSpan.FromMilliseconds(1);
        Assert.InRange(DataManager.serverTimeOffset, low, high);
        Assert.Equal(148, DataManager.instance!.serverVersion);
        Assert.NotEmpty(DataManager.GetCharInsList());

        host.StepUntil(() => fixture.Server.Requests.Any(r => r.Name == "RequestMyAssets"), Limit);
        Assert.Empty(manager.PostSyncAssetRequests);

        // The table patch goes through the table's own "DSStuff" entry and completes once, with the tables counted.
        var patched = new List<object?>();
        DataManager.instance!.PatchStuffData().SetCB_End(patched.Add);
        host.StepUntil(() => patched.Count > 0, Limit);
        host.StepFrames(5);
        var count = Assert.Single(patched);
        Assert.True(count is int n && n > 0, "the patch answered " + count);
        Assert.NotEmpty(DataManager.instance!.CharacterDSMap);
        Assert.True(log.Contains(LogKind.Log, "CBHandleDSStuff "));

        // Neither side logs the account name or the password in the clear.
        var lines = log.Lines.Select(l => l.Text + l.Trace).Concat(fixture.Log).ToList();
        Assert.Contains(lines, l => l.Contains("LoginRequest", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("pilot-e2e", StringComparison.Ordinal) || l.Contains("\"1357\"", StringComparison.Ordinal));
    }
}
