/*
 * Checks the local server's HTTP side with real loopback requests: the gateway list, the start
 * control, the announcements, HEAD requests, unknown paths and the address both ports are bound
 * to. xUnit builds a new instance for each test case, so InitializeAsync gives each case its own
 * server, and DisposeAsync closes the client and then that server. Url puts the port the server
 * really got in front of a path. The nested classes mirror the JSON objects name for name, and
 * KeysOf turns two of them into expected key lists.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

public sealed class HttpTests : IAsyncLifetime
{
    /// <summary>
    /// Disallow makes a JSON key without a matching property throw. A key missing from the JSON
    /// would still pass and leave the property at its default, which is why the gateway test
    /// compares the key lists as well.
    /// </summary>
    private static readonly JsonSerializerOptions Fields = new() { UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow };
    /// <summary>
    /// System.Text.Json skips public fields unless IncludeFields is set, and the announcement
    /// records would then come back without the values they keep in fields.
    /// </summary>
    private static readonly JsonSerializerOptions RecordFields = new() { IncludeFields = true };

    private readonly HttpClient http = new() { Timeout = TestGameClient.Patience };
    private LocalServerHost server = null!;

    public async Task InitializeAsync() => server = await Servers.StartAsync();

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task Gateway_ListsTheBoundGamePort_AndRecordsTheQuery()
    {
        var text = await http.GetStringAsync(Url("/Zor3D/GW/gateway_v5.php?platform=And&location=MA&ver=120"));

        // Both sides are sorted, so the order of keys in the JSON does not matter, but one
        // missing, extra or differently cased name fails the comparison.
        using (var document = JsonDocument.Parse(text))
        {
            Assert.Equal(KeysOf(typeof(Gateway)), document.RootElement.EnumerateObject().Select(p => p.Name).Order());
            Assert.Equal(KeysOf(typeof(GatewayServer)), document.RootElement.GetProperty("serverList")[0].EnumerateObject().Select(p => p.Name).Order());
        }

        var gateway = JsonSerializer.Deserialize<Gateway>(text, Fields)!;
        var entry = Assert.Single(gateway.serverList!);
        Assert.Equal("127.0.0.1", entry.server_ip);
        Assert.Equal(server.GamePort.ToString(System.Globalization.CultureInfo.InvariantCulture), entry.server_port);
        Assert.Equal((1, 1, 1), (entry.server_ID, entry.server_Group_ID, entry.server_ServerStatus));
        // The open time is in Unix seconds; the range rejects 0 and any moment still in the
        // future.
        Assert.InRange(entry.server_ServerOpenTime, 1, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Assert.NotNull(gateway.ServerGroupDisplayNameList);
        // Single holds because this case has a server of its own, which has received one gateway
        // request so far.
        var query = Assert.Single(server.GatewayQueries);
        Assert.Equal(new Dictionary<string, string> { ["platform"] = "And", ["location"] = "MA", ["ver"] = "120" }, query);
    }

    /// <summary>
    /// Without the launcher option the list holds ID 1; with it, IDs 1 and 6 in that order. Both
    /// entries carry the same game port and group 1, so they lead to one listener, while their
    /// GUIDs must differ.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1 })]
    [InlineData(true, new[] { 1, 6 })]
    public async Task LauncherServer_ListsTheServer6_ACopyOfTheFirstOnTheBoundPort(bool launcher, int[] ids)
    {
        await using var own = await Servers.StartAsync(new LocalServerOptions { LauncherServer = launcher, Log = _ => { } });

        var text = await http.GetStringAsync("http://127.0.0.1:" + own.HttpPort + "/Zor3D/GW/gateway_v5.php");
        var servers = JsonSerializer.Deserialize<Gateway>(text, Fields)!.serverList!;

        Assert.Equal(ids, servers.Select(s => s.server_ID));
        Assert.All(servers, s => Assert.Equal((own.GamePort.ToString(System.Globalization.CultureInfo.InvariantCulture), 1), (s.server_port, s.server_Group_ID)));
        Assert.Equal(servers.Count, servers.Select(s => s.GUID).Distinct().Count());
    }

    [Fact]
    public async Task StartControlAndAnnouncements_Parse()
    {
        var control = JsonSerializer.Deserialize<StartControl>(await http.GetStringAsync(Url("/Zor3D/GW/stcv2.php")), Fields)!;
        var notices = JsonSerializer.Deserialize<List<AnnouncementDS>>(await http.GetStringAsync(Url("/Zor3D/zor3dNotice.php")), RecordFields)!;

        Assert.True(control.fullBundleV > 0 && control.fullLuaV > 0 && control.uiBundleV > 0);
        // JSON object keys are strings, and the serializer parses them into the dictionary's int
        // keys, so the key "1" is read here as 1.
        Assert.Equal(148, control.luaMinVerByGroupID![1]);
        Assert.NotEmpty(notices);
        Assert.All(notices, n => Assert.False(string.IsNullOrEmpty(n.Title)));
    }

    /// <summary>
    /// A HEAD reply must carry the headers of the matching GET without its bytes. The test fetches
    /// the path both ways and compares the announced Content-Length with the length of the GET
    /// body.
    /// </summary>
    [Theory]
    [InlineData("/Zor3D/GW/gateway_v5.php")]
    [InlineData("/Zor3D/GW/stcv2.php")]
    public async Task Head_AnswersWithoutABody(string path)
    {
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url(path)));
        using var get = await http.GetAsync(Url(path));

        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        Assert.Equal((await get.Content.ReadAsByteArrayAsync()).Length, head.Content.Headers.ContentLength);
    }

    /// <summary>
    /// The third path is the gateway's own in lower case, so matching must respect case.
    /// </summary>
    [Theory]
    [InlineData("/")]
    [InlineData("/Zor3D/GW/other.php")]
    [InlineData("/zor3d/gw/gateway_v5.php")]
    public async Task OtherPaths_Are404(string path)
    {
        using var reply = await http.GetAsync(Url(path));

        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }

    [Fact]
    public async Task Listeners_AreBoundTo127001Only()
    {
        foreach (int port in new[] { server.GamePort, server.HttpPort })
        {
            using var loopback = new TcpClient();
            await loopback.ConnectAsync(IPAddress.Loopback, port);

            // Another loopback address reaches the machine but not a socket bound to 127.0.0.1 alone.
            using var other = new TcpClient();
            var refused = await Assert.ThrowsAsync<SocketException>(() => other.ConnectAsync(IPAddress.Parse("127.0.0.2"), port));
            // Checking the error code separates a refused connection from other socket failures
            // such as a timeout or an unreachable network.
            Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        }
    }

    /// <summary>
    /// Reads public properties, so a nested class that declared its keys as fields would yield an
    /// empty list.
    /// </summary>
    private static IEnumerable<string> KeysOf(Type type) => type.GetProperties().Select(f => f.Name).Order();

    private string Url(string pathAndQuery) => "http://127.0.0.1:" + server.HttpPort + pathAndQuery;

    /// <summary>
    /// The property names are the expected JSON keys: adding, removing or renaming one changes what
    /// the gateway test demands of the server.
    /// </summary>
    private sealed class Gateway
    {
        public int MAX_CONCURRECEDownload { get; init; }
        public string? luaHashPath { get; init; }
        public string? luaPath { get; init; }
        public List<GatewayServer>? serverList { get; init; }
        public int SurBundleServer { get; init; }
        public string? maintainText { get; init; }
        public int minSupportVersion { get; init; }
        public string? updateLink { get; init; }
        public List<GatewayGroup>? ServerGroupDisplayNameList { get; init; }
    }

    private sealed class GatewayServer
    {
        public int GUID { get; init; }
        public string? server_ip { get; init; }
        public string? server_name { get; init; }
        public string? server_port { get; init; }
        public int server_ID { get; init; }
        public int server_Group_ID { get; init; }
        public string? compressed_bundle_path { get; init; }
        public int server_UID { get; init; }
        public int server_ManualStatus { get; init; }
        public int server_ServerStatus { get; init; }
        public long server_ServerOpenTime { get; init; }
        public string? luaHashPath { get; init; }
        public string? luaPath { get; init; }
        public string? bannerPath { get; init; }
    }

    private sealed class GatewayGroup
    {
        public int GroupID { get; init; }
        public string? GroupName { get; init; }
    }

    private sealed class StartControl
    {
        public int fullBundleV { get; init; }
        public int fullLuaV { get; init; }
        public int uiBundleV { get; init; }
        public Dictionary<int, int>? luaMinVerByGroupID { get; init; }
    }
}
