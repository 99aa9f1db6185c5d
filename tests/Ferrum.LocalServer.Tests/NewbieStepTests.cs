/*
 * Checks that the tutorial step request changes the account without a reply, and that it is
 * refused before login. The stored step is seen through a second login, whose messages include the
 * account's data.
 */
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

public sealed class NewbieStepTests : IAsyncLifetime
{
    private LocalServerHost server = null!;

    public async Task InitializeAsync() => server = await Servers.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Sending step 6 leaves the account at 6, while sending step 0 leaves it at 5, so a 0 does not
    /// overwrite the step.
    /// </summary>
    [Theory]
    [InlineData(41, 6, 6)]
    [InlineData(0, 0, 5)]
    public async Task StepInc_SetsTheAccountsTutorialStep_WithoutAReply(int id, int step, int expected)
    {
        await using (var client = await TestGameClient.ConnectAsync(server.GamePort))
        {
            await client.LoginAsync("tutorial5", "1357");
            await client.SendAsync(new RequestNewbieStepInc { ID = id, step = step });

            // The heartbeat's answer comes next: the step request was answered with nothing.
            await client.SendAsync(new RequestHeartbeat());
            Assert.Equal("ResponseHeartbeat", (await client.ReadAsync()).Name);
        }

        // The first connection is closed by now, so the step must have been kept with the account
        // and not with the connection.
        await using var again = await TestGameClient.ConnectAsync(server.GamePort);
        var messages = await again.LoginAsync("tutorial5", "1357");
        Assert.Equal(expected, messages.Single(m => m.Name == "AccountData").Decode<AccountData>().newbieStep);
    }

    [Fact]
    public async Task StepInc_BeforeLogin_IsRefused()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.SendAsync(new RequestNewbieStepInc { ID = 1, step = 9 });

        Assert.Equal("ErrorCodeData", (await client.ReadAsync()).Name);
    }
}
