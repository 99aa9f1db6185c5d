using Ferrum.LocalServer.Game;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

/// <summary>The city's upgrades and collections by the sample's building table, on a new account (5010 gold coins).</summary>
public sealed class BuildingTests : IAsyncLifetime
{
    private readonly ManualServerClock clock = new();
    private LocalServerHost server = null!;

    public async Task InitializeAsync() => server = await Servers.StartAsync(new LocalServerOptions { Log = _ => { }, Clock = clock });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Upgrades_PayTheRowsPrice_RaiseTheLevelAndTheOutput_UntilTheCoinsRunShort()
    {
        await using var client = await NewAccountAsync();

        // Level 1 to 2 costs 300 and gives the new row's 40 experience (the template's 37 of level 1's 100).
        var (up, account) = await UpgradeAsync(client, 1);
        Assert.Equal((1, 2), (up.resultIns![0].BuildingID, up.resultIns[0].BuildingLV));
        Assert.Equal(5010 - 300, Funds(up));
        Assert.Equal((1, 77), (account!.LV, account.EXP));

        await UpgradeAsync(client, 1);
        var third = (await UpgradeAsync(client, 1)).Reply;
        Assert.Equal((4, 5010 - 300 - 900 - 1900), (third.resultIns![0].BuildingLV, Funds(third)));

        // Level 4 to 5 costs 3300: refused, and nothing is taken.
        await client.SendAsync(new RequestBuildingAction { action = BuildingRules.Upgrade, buildingID = 1 });
        var error = (await client.ReadAsync()).Decode<ErrorCodeData>();
        Assert.Equal((GameAnswers.RefusedBuilding, BuildingRules.ShortKey), (error.code, error.description));

        // The stored account keeps the level and the coins, and lists the building at its next login.
        await using var again = await TestGameClient.ConnectAsync(server.GamePort);
        var login = await again.LoginAsync("pilot.city", "1357");
        Assert.Equal(4, login.Single(m => m.Name == "BuildingInsList").Decode<BuildingInsList>().buildingInsList!.Single(b => b.BuildingID == 1).BuildingLV);
        Assert.Equal(5010 - 300 - 900 - 1900, login.Single(m => m.Name == "ItemInsList").Decode<ItemInsList>().itemInsList!.Single(i => i.ItemID == GameAnswers.FundsItemID).Count);
    }

    [Fact]
    public async Task Collections_AddTheCoinsProducedSinceTheLast_UpToTheRowsMaximum()
    {
        await using var client = await NewAccountAsync();

        // The account was made a day before the clock: the mine's level-1 store (640, 8 hours of 80) is full.
        var first = await CollectAsync(client, 3);
        Assert.Equal((640, 5010 + 640), (first.resultIns![0].ProduceValue, Funds(first)));
        Assert.Equal(0, (await CollectAsync(client, 3)).resultIns![0].ProduceValue);

        // Two and a half hours give two hours' coins; the half hour counts towards the next.
        clock.Advance(TimeSpan.FromMinutes(150));
        Assert.Equal(160, (await CollectAsync(client, 3)).resultIns![0].ProduceValue);
        clock.Advance(TimeSpan.FromMinutes(30));
        var last = await CollectAsync(client, 3);
        Assert.Equal((80, 5010 + 640 + 160 + 80), (last.resultIns![0].ProduceValue, Funds(last)));

        await client.SendAsync(new RequestBuildingAction { action = BuildingRules.Collect, buildingID = 9 });
        Assert.Equal(BuildingRules.UnknownKey, (await client.ReadAsync()).Decode<ErrorCodeData>().description);
        Assert.All(new[] { BuildingRules.UnknownKey, BuildingRules.ShortKey, BuildingRules.TopKey }, key => Assert.Contains(key, GameAnswerTests.DescriptionRows().Select(r => r.ID)));
    }

    private static long Funds(ResponseBuildingAction reply) => reply.stackItemInstanceList!.Single(i => i.ItemID == GameAnswers.FundsItemID).Count;

    private async Task<TestGameClient> NewAccountAsync()
    {
        var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.LoginAsync("pilot.city", "1357");
        return client;
    }

    private static async Task<(ResponseBuildingAction Reply, AccountData? Account)> UpgradeAsync(TestGameClient client, int building)
    {
        await client.SendAsync(new RequestBuildingAction { action = BuildingRules.Upgrade, buildingID = building });
        var reply = (await client.ReadAsync()).Decode<ResponseBuildingAction>();
        return (reply, (await client.ReadAsync()).Decode<AccountData>());
    }

    private static async Task<ResponseBuildingAction> CollectAsync(TestGameClient client, int building)
    {
        await client.SendAsync(new RequestBuildingAction { action = BuildingRules.Collect, buildingID = building });
        return (await client.ReadAsync()).Decode<ResponseBuildingAction>();
    }
}
