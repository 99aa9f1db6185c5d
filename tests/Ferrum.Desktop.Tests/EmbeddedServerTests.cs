using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Desktop.Tests;

/// <summary>The composition root's embedded local server: started only without a gateway host and a chosen scene.</summary>
/// <remarks>The server's start points the process-wide server addresses at it: these tests run alone.</remarks>
[Collection(nameof(ServerAddressCollection))]
public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task Start_WithoutAGatewayHost_BindsTwoLoopbackPorts_LogsItsLine_AndPointsCommonAtIt()
    {
        using var log = new LogCapture();
        var host = EmbeddedServer.Start(FerrumSettings.FromJson("""{ "gateway_host": "" }"""), null, true);
        Assert.NotNull(host);
        try
        {
            Assert.True(host.GamePort > 0 && host.HttpPort > 0 && host.GamePort != host.HttpPort);
            Assert.Contains($"embedded local server: game=127.0.0.1:{host.GamePort} http=127.0.0.1:{host.HttpPort}", log.Texts(LogKind.Log));
            Assert.Equal($"http://127.0.0.1:{host.HttpPort}/Zor3D/GW/gateway_v5.php", Common.gatewayLink);
            Assert.Equal($"http://127.0.0.1:{host.HttpPort}/eventBanner/", Common.bannerURL);
            Assert.Equal("127.0.0.1", Common.serverIP);
            using var http = new HttpClient();
            Assert.Contains("serverList", await http.GetStringAsync(Common.gatewayLink + "?platform=And&location=MA&ver=1"), StringComparison.Ordinal);
        }
        finally
        {
            await host.DisposeAsync();
        }
    }

    [Theory]
    [InlineData("""{ "gateway_host": "https://gw.example" }""", null, true)]
    [InlineData("""{ "gateway_host": "" }""", "DesktopCheck", true)]
    [InlineData("""{ "gateway_host": "" }""", null, false)]
    public void Start_WithAGatewayHost_AScene_OrNoSampleContent_StartsNothing(string settings, string? scene, bool content)
    {
        using var log = new LogCapture();
        Assert.Null(EmbeddedServer.Start(FerrumSettings.FromJson(settings), scene, content));
        Assert.DoesNotContain(log.Texts(LogKind.Log), t => t.StartsWith("embedded local server:", StringComparison.Ordinal));
        Assert.Equal(!content, log.Contains(LogKind.Error, "configuration error"));
    }
}

/// <summary>The tests that change the process-wide server addresses run one at a time, with no other test beside them.</summary>
[CollectionDefinition(nameof(ServerAddressCollection), DisableParallelization = true)]
public sealed class ServerAddressCollection;
