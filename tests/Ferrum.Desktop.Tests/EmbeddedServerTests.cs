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
        // The server logs from its own threads, which a scoped capture does not see; this collection runs alone.
        var everywhere = new ListSink();
        Log.AddSink(everywhere);
        var stderr = new StringWriter();
        var realError = Console.Error;
        Console.SetError(stderr);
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

            // The request is an ordinary line of the game's log, and nothing is written past it to standard error.
            Assert.Contains((LogKind.Log, EmbeddedServer.ServerLogPrefix + "http GET /Zor3D/GW/gateway_v5.php"), everywhere.Lines());
            Assert.DoesNotContain("http GET", stderr.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Console.SetError(realError);
            Log.RemoveSink(everywhere);
            await host.DisposeAsync();
        }
    }

    [Fact]
    public async Task Start_WithADamagedAccountsFile_WarnsOfIt_InTheGamesLog()
    {
        string folder = Directory.CreateTempSubdirectory("ferrum-embedded-").FullName;
        var everywhere = new ListSink();
        Log.AddSink(everywhere);
        try
        {
            string accounts = Path.Combine(folder, "accounts.json");
            File.WriteAllText(accounts, "{ \"format\": 1, \"accounts\": [ {");
            var host = EmbeddedServer.Start(FerrumSettings.FromJson("""{ "gateway_host": "" }"""), null, true, accountsFile: accounts);
            Assert.NotNull(host);
            await host.DisposeAsync();
            Assert.Contains(everywhere.Lines(), l => l.Item1 == LogKind.Warning && l.Item2.StartsWith(EmbeddedServer.ServerLogPrefix + "saved accounts could not be read", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(everywhere);
            Directory.Delete(folder, true);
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

/// <summary>Keeps every line logged anywhere in the process.</summary>
internal sealed class ListSink : ILogSink
{
    private readonly List<(LogKind, string)> lines = [];

    public void Write(LogKind kind, string text, string trace)
    {
        lock (lines)
        {
            lines.Add((kind, text));
        }
    }

    public List<(LogKind, string)> Lines()
    {
        lock (lines)
        {
            return [.. lines];
        }
    }
}

/// <summary>The tests that change the process-wide server addresses run one at a time, with no other test beside them.</summary>
[CollectionDefinition(nameof(ServerAddressCollection), DisableParallelization = true)]
public sealed class ServerAddressCollection;
