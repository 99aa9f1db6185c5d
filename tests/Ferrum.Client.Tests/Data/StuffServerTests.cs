/*
 * Runs the static data patch against a local server twice, as two starts of the client that share
 * one save folder. The first run has no cache, sends 0 and receives the full tables; the second
 * loads the saved file and sends the time stored in it. Run builds a fresh host for each start,
 * connects, loads, patches and waits for the cache file, and its tuple tells the test what was
 * sent and what changed.
 */
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Client.Tests.Net;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Data;

// The saved file's name carries the process-wide server group, which the tests of this collection change.
[Collection(nameof(Common))]
public sealed class StuffServerTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task FirstRunPatchesFromNothing_AndASecondRunIsAnsweredWithNothingChanged()
    {
        await using var fixture = await LocalServerFixture.StartAsync("stuff-key-16chrs", compressAbove: 64);
        // Both runs need the same folder, since the second reads what the first saved. The random
        // name keeps it apart from other test runs, and the finally block deletes it.
        string persistent = Path.Combine(Path.GetTempPath(), "ferrum-stuff-" + Guid.NewGuid().ToString("N"));
        try
        {
            await OwnThread.Run(() =>
            {
                var first = Run(fixture, persistent);
                Assert.Equal((0L, 1, false), (first.Sent, first.Result, first.HadCache));
                var second = Run(fixture, persistent);
                Assert.True(second.HadCache);
                Assert.Equal(first.ServerTime, second.Sent);
                // Only the server's time comes back: no table changes, and the time alone counts as an update.
                Assert.True(second.ListsKept);
                Assert.Equal(1, second.Result);
            });
        }
        finally
        {
            Directory.Delete(persistent, true);
        }
    }

    private static (long Sent, object? Result, bool HadCache, long ServerTime, bool ListsKept) Run(LocalServerFixture fixture, string persistent)
    {
        using var host = new TestHost(persistentDataPath: persistent);
        // The server's request list grows over both runs. Skipping the earlier entries lets Single
        // find the one patch request of this run.
        int before = fixture.Server.Requests.Count;
        var client = NetClient.instance;
        // Set before StartConnection, so that the client connects to the local server.
        client.endpoint = () => fixture.Game;
        _ = NetworkManager.instance;
        var dm = DataManager.instance!;
        // The "DSStuff" entry of the reply table, as the handler table wires it.
        NetworkManager.packetCallBackMap["DSStuff"] = new CBHandleAction<DSStuff>(ds =>
            dm.UpdateStuffData(ds).SetCB_End(_ => NetworkManager.Statics.requestDataReplyEvent?.Invoke(0)));
        NetworkManager.StartConnection(null);
        host.StepUntil(() => client.isReady, Limit);

        // Loading must come before patching, because the request takes its time from the loaded
        // bundle.
        StuffBundleTests.Wait(host, dm.LoadStuffData());
        bool hadCache = dm.getStuff() is not null;
        // Kept to compare by reference after the patch: the same list object means the table was
        // not replaced. In the first run it is null, so ListsKept is false.
        var characters = dm.getStuff()?.characterDSList;
        object? result = StuffBundleTests.Wait(host, dm.PatchStuffData());
        var sent = (UpdateDSDataRequest)fixture.Server.Requests.Skip(before).Single(r => r.Name == nameof(UpdateDSDataRequest)).Record;
        Assert.NotEmpty(dm.CharacterDSMap);
        Assert.NotEmpty(dm.DescriptionDataMap);
        string file = BaseCommon.GetSaveDataPath("stuff/" + Common.serverGroupID + "Nstuff.dat");
        // The write comes after the patch has ended. Returning earlier would dispose the host and
        // could leave the second run without a cache.
        host.StepUntil(() => File.Exists(file), Limit);
        return (sent.lastUpdateTime, result, hadCache, dm.getStuff()!.server_cur_time, ReferenceEquals(characters, dm.getStuff()!.characterDSList));
    }
}
