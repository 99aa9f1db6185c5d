/*
 * Starts a server fixture, checks that its gateway reply over HTTP names the fixture's own game
 * port, then disposes it and expects a connection to that port to fail.
 */
using System.Net.Sockets;

namespace Ferrum.Client.Tests.Net;

public sealed class LocalServerFixtureTests
{
    [Fact]
    public async Task Fixture_ServesTheGatewayOfItsOwnGamePort_AndStopsWhenDisposed()
    {
        int gamePort;
        // The block ends before the last check, so the port is tried after disposal; the number is
        // kept outside for that.
        await using (var fixture = await LocalServerFixture.StartAsync())
        {
            gamePort = fixture.Game.Port;
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

            var gateway = await http.GetStringAsync(fixture.HttpBase + "/Zor3D/GW/gateway_v5.php?platform=And&location=MA&ver=1");

            Assert.Contains("\"server_port\":\"" + gamePort + "\"", gateway, StringComparison.Ordinal);
            Assert.Contains(fixture.Log, l => l.Contains("gateway_v5.php", StringComparison.Ordinal));
        }

        using var late = new TcpClient();
        await Assert.ThrowsAsync<SocketException>(() => late.ConnectAsync("127.0.0.1", gamePort));
    }
}
