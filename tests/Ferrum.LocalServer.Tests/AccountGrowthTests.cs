/*
 * Checks how gained experience becomes account levels, first on AccountGrowth.Gain with a small
 * table, then through a running server. The second test logs in a new account, wins a quest twice
 * and compares the AccountData pushed to the client with the one the server returns when asked for
 * the assets.
 */
using Ferrum.LocalServer.Game;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

public sealed class AccountGrowthTests
{
    /// <summary>
    /// PlayerExpRequire is what it takes to leave that level. The top row's 0 must not count as a
    /// need already met, or level 3 would rise without end.
    /// </summary>
    private static readonly GrowingDS[] Table =
    [
        new GrowingDS { LV = 1, PlayerExpRequire = 100 },
        new GrowingDS { LV = 2, PlayerExpRequire = 150 },
        new GrowingDS { LV = 3, PlayerExpRequire = 0 },
    ];

    /// <summary>
    /// Columns: reason, level, experience, gain, new level, new experience. For two levels at once,
    /// 260 − 100 − 150 leaves 10 at level 3.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int> Gains => new()
    {
        { "below the need", 1, 37, 50, 1, 87 },
        { "just reaching it, the rest carried", 1, 87, 50, 2, 37 },
        { "two levels at once", 1, 0, 260, 3, 10 },
        { "the top gathers experience", 3, 10, 500, 3, 510 },
        { "a level past the table stays", 9, 5, 500, 9, 505 },
    };

    [Theory]
    [MemberData(nameof(Gains))]
    public void Experience_RaisesTheLevel_ByTheGrowingTable(string why, int lv, int exp, int gained, int newLv, int newExp)
    {
        var data = new AccountData { LV = lv, EXP = exp, Nickname = "n" };

        var raised = AccountGrowth.Gain(data, gained, Table);

        Assert.True((newLv, newExp) == (raised.LV, raised.EXP), why + ": " + raised.LV + "/" + raised.EXP);
        // Gain leaves its argument untouched and returns another record that keeps the other
        // fields, here the nickname.
        Assert.Equal((lv, exp, "n"), (data.LV, data.EXP, raised.Nickname));
        // Without a table no level can rise, so the experience just adds up.
        Assert.Equal((lv, exp + gained), (AccountGrowth.Gain(data, gained, null).LV, AccountGrowth.Gain(data, gained, null).EXP));
    }

    [Fact]
    public async Task ANewAccount_WinningQuest101Twice_ReachesLevel2_OnTheWireAndInTheStoredAccount()
    {
        await using var server = await Servers.StartAsync();
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.LoginAsync("pilot.growth", "1357");

        AccountData? data = null;
        for (int i = 0; i < 2; i++)
        {
            await client.SendAsync(new RequestStartQuest { quest_id = 101, team_id = 1 });
            Assert.Equal("ResponseStartQuest", (await client.ReadAsync()).Name);
            await client.SendAsync(new RequestEndQuest { quest_id = 101, team_id = 1, questType = 1, winLose = 1, stars = 3 });
            // The AccountData comes ahead of the ItemInsList that ends this read, and Single fails
            // if a win pushes it twice.
            data = (await client.ReadThroughAsync("ItemInsList")).Single(m => m.Name == "AccountData").Decode<AccountData>();
        }

        // The template's 37, then 50 a win against the sample's 100 for level 1.
        Assert.Equal((2, 37), (data!.LV, data.EXP));
        await client.SendAsync(new RequestMyAssets());
        var stored = (await client.ReadThroughAsync("QuestHistoryList")).Single(m => m.Name == "AccountData").Decode<AccountData>();
        Assert.Equal((2, 37), (stored.LV, stored.EXP));
    }
}
