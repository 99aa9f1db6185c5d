/*
 * Checks the world map's answers over a real connection: which objects and marches a view holds,
 * how marches repeat with time, which requests are refused, and the pushed attack effect. Each
 * test case has its own server running on a manual clock, so time stands still between calls to
 * Advance. LoggedIn opens the connection and View makes one request and reads its answer.
 */
using Ferrum.LocalServer.Game;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

/// <summary>The sample world map's view answer, its march clock and the attack-effect hook.</summary>
public sealed class MapAnswerTests : IAsyncLifetime
{
    /// <summary>
    /// A cell ID is x + y * 700 + 1, so IDs start at 1. The cell at x 350, y 350 is 245351.
    /// </summary>
    private const int Centre = 350 + (350 * 700) + 1;
    private readonly ManualServerClock clock = new();
    private LocalServerHost server = null!;

    public async Task InitializeAsync() => server = await Servers.StartAsync(new LocalServerOptions { Log = _ => { }, Clock = clock });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task View_AnswersTheWindowAroundTheCell_WithOwnMarchesApart()
    {
        await using var client = await LoggedIn();

        var view = await View(client, Centre);

        Assert.Equal(1, view.responseType);
        // The window reaches 12 cells to each side of the cell: 350 - 12 = 338 and 350 + 12 = 362.
        Assert.Equal((338, 362, 338, 362), (view.minViewCenterPosX, view.maxViewCenterPosX, view.minViewCenterPosY, view.maxViewCenterPosY));
        Assert.Equal([9001L, 9002, 9003, 9004, 9005, 9006], view.objList!.Select(o => o.mapObjInstance!.UID));
        Assert.Equal([8001L, 8004], view.selfTeamList!.Select(t => t.UID));
        Assert.Equal([8002L, 8003], view.nearbyTeamList!.Select(t => t.UID));
        Assert.All(view.selfTeamList!, t => Assert.Equal(1001, t.OwnerUID));
        Assert.Equal([1001, 2001, 3001, 3002, 4001], server.Sample.Bundle.mapWorldObjectDSList!.Select(r => r.ID));

        // Near the corner the window is cut at the board's edge and holds the far object alone.
        var corner = await View(client, 1 + (10 * 700) + 1);
        // The cell is x 1, y 10. The lower bounds would be -11 and -2 and are cut to 0; the upper
        // ones stay at 13 and 22.
        Assert.Equal((0, 13, 0, 22), (corner.minViewCenterPosX, corner.maxViewCenterPosX, corner.minViewCenterPosY, corner.maxViewCenterPosY));
        Assert.Equal([9007L], corner.objList!.Select(o => o.mapObjInstance!.UID));
    }

    [Fact]
    public async Task AnAccountMadeAtLogin_OwnsTheViewersMarch_AndSeesTheSamplePilotsAsNearby()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.LoginAsync("new.pilot", "1357");

        var view = await View(client, Centre);

        var own = Assert.Single(view.selfTeamList!);
        Assert.Equal(8004, own.UID);
        Assert.NotEqual(1001, own.OwnerUID);
        Assert.NotEqual(0, own.OwnerUID);
        // The nearby list must be 8001 to 8003 in order: 8001, which is the first pilot's own in
        // the test above, counts as another's for this account.
        Assert.Equal([8001L, 8002, 8003, 8004], view.nearbyTeamList!.Select(t => t.UID).Append(own.UID));
    }

    [Fact]
    public async Task Marches_LeaveAgainEvery120Seconds_SoEachIsAlwaysUnderWay()
    {
        await using var client = await LoggedIn();
        long now = clock.UtcNow.ToUnixTimeSeconds();

        long later = 0;
        // The steps add up to 0, 39, 40, 119, 120 and 250 seconds, which covers both sides of the
        // 120-second turn and a time past the second one.
        foreach (long step in (long[])[0, 39, 1, 79, 1, 130])
        {
            clock.Advance(TimeSpan.FromSeconds(step));
            later += step;
            var view = await View(client, Centre);
            foreach (var team in view.selfTeamList!.Concat(view.nearbyTeamList!))
            {
                Assert.Equal(120, team.EndTime - team.StartTime);
                // The end is exclusive: a march whose end equals the present time must already
                // have been replaced by its next run.
                Assert.InRange(now + later, team.StartTime, team.EndTime - 1);
            }
        }
    }

    [Fact]
    public async Task OtherActions_AndCellsOffTheBoard_AreRefused_AndTheHookPushesAnAttack()
    {
        await using var client = await LoggedIn();
        await client.SendAsync(new RequestMapAction { action = 77, targetPosIDList = [Centre] });
        Assert.Equal(GameAnswers.RefusedMapAction, (await client.ReadAsync()).Decode<ErrorCodeData>().code);
        // The board has 700 * 700 = 490000 cells, so 490001 is the first ID past the last cell.
        await client.SendAsync(new RequestMapAction { action = 1, targetPosIDList = [700 * 700 + 1] });
        Assert.Equal(GameAnswers.RefusedMapAction, (await client.ReadAsync()).Decode<ErrorCodeData>().code);

        // The client sends nothing here; the next message it reads is the one the server pushes.
        await server.PushAttackEffectAsync(Centre, 12);
        var push = await client.ReadAsync();
        Assert.Equal("CB_WarNotification", push.Name);
        var list = push.Decode<MapObjectInsList>();
        Assert.Equal(4, list.responseType);
        Assert.Equal([Centre, 12], list.objList!.Select(o => o.mapObjInstance!.WorldSettingID));
    }

    private async Task<TestGameClient> LoggedIn()
    {
        var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.LoginAsync("pilot.alpha", "alpha-7731");
        return client;
    }

    /// <summary>
    /// Takes the next message as the answer, so unread messages from earlier steps must not be left
    /// on the connection.
    /// </summary>
    private static async Task<MapObjectInsList> View(TestGameClient client, int centre)
    {
        await client.SendAsync(new RequestMapAction { action = 1, targetPosIDList = [centre] });
        var reply = await client.ReadAsync();
        Assert.Equal("MapObjectInsList", reply.Name);
        return reply.Decode<MapObjectInsList>();
    }
}
