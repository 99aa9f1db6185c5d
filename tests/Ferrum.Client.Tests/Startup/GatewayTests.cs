/*
 * Runs the gateway steps of GameMain against a local HTTP server and checks the query, the retry
 * rounds, the choice of a server and what is remembered of it. InitializeAsync writes a package
 * folder, starts the server and points the links in Common at it; DisposeAsync undoes this. A
 * typical test builds a host, starts a callback chain, collects its answers in a list through
 * Answers and steps the host until the list or the message boxes fill. Faults are switched on
 * through the server's Startup hooks and must be lifted before the request that is meant to
 * succeed.
 */
using Ferrum.Client.Startup;
using Ferrum.Client.Tests.Net;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Storage;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Net.ReplyHandlerTableTests;

namespace Ferrum.Client.Tests.Startup;

/// <summary>The gateway request, its failure rounds, the server choice and the remembered selection.</summary>
[Collection(nameof(Common))]
public sealed class GatewayTests : IAsyncLifetime
{
    /// <summary>
    /// Field initialisers run before InitializeAsync, so these hold the values from before the
    /// links are pointed at the local server.
    /// </summary>
    private readonly string savedGateway = Common.gatewayLink;
    private readonly string savedAnnouncements = Common.loginAnnLink;
    private readonly string savedBanner = Common.bannerURL;
    private readonly GameGatewayServerInstance? savedServer = Common.lastSelectedServerInstance;
    private readonly GameGateway? savedData = Common.lastGatewayData;
    /// <summary>
    /// The fourth item is filler: DisposeAsync discards it and restores the three ids.
    /// </summary>
    private readonly (int, int, int, int) savedIds = (Common.serverID, Common.serverGroupID, Common.serverPort, 0);
    /// <summary>
    /// The random part gives each test object its own folder, so the recursive delete at the end
    /// cannot take away another test's files.
    /// </summary>
    private readonly string package = Path.Combine(Path.GetTempPath(), "ferrum-gateway-" + Guid.NewGuid().ToString("N"));
    private LocalServerFixture server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(package);
        // The build code 120 is the number the query test expects back as ver=120; change the two
        // together.
        File.WriteAllText(Path.Combine(package, "app.json"), """{ "version": "1.2.0", "buildVersionCode": 120 }""");
        // The server has to run before the links are set, because they are built from its base
        // address.
        server = await LocalServerFixture.StartAsync();
        Common.gatewayLink = server.HttpBase + "/Zor3D/GW/gateway_v5.php";
        Common.loginAnnLink = server.HttpBase + "/Zor3D/zor3dNotice.php";
    }

    public async Task DisposeAsync()
    {
        Common.gatewayLink = savedGateway;
        Common.loginAnnLink = savedAnnouncements;
        Common.bannerURL = savedBanner;
        Common.lastSelectedServerInstance = savedServer;
        Common.lastGatewayData = savedData;
        (Common.serverID, Common.serverGroupID, Common.serverPort, _) = savedIds;
        await server.DisposeAsync();
        Directory.Delete(package, true);
    }

    [Fact]
    public void LoadGateway_SendsTheQueryInOrder_AndABarePathReadsFromThePackageFolder()
    {
        using var test = Host();
        var answer = Answers(GameMain.loadGateway(Common.gatewayLink));
        test.StepUntil(() => answer.Count > 0, TimeSpan.FromSeconds(20));
        // The whole query is compared as one text, so a change in the order of the parameters
        // fails as well as a change in a value.
        Assert.Equal("?platform=And&location=MA&ver=120", Assert.Single(server.Server.GatewayQueryTexts));
        Assert.Equal("本地測試伺服器", Assert.Single(answer[0].serverList!)!.server_name);

        // The name has no scheme or host, so it is looked up under the host's PackagePath. The
        // GUID 5 shows that the answer came from this file and not from the server, whose list was
        // read above.
        File.WriteAllText(Path.Combine(package, "gw.json"), """{ "serverList": [ { "GUID": 5, "server_port": "9011" } ] }""");
        var local = Answers(GameMain.loadGateway("gw.json"));
        test.StepUntil(() => local.Count > 0, TimeSpan.FromSeconds(20));
        Assert.Equal(5, local[0].serverList![0]!.GUID);
    }

    /// <summary>
    /// Plays two failed rounds and a good one for each kind of unusable answer: a failed request,
    /// an empty list, a text that is not JSON, and a server whose port is not a number. All four
    /// must look the same to the player: a box without cancel, then a new query three seconds after
    /// it closes.
    /// </summary>
    [Theory]
    [InlineData("fail")]
    [InlineData("empty")]
    [InlineData("notjson")]
    [InlineData("port")]
    public void GatewayRound_WithoutAUsableServer_LogsShowsABoxWithoutCancel_AndAsksAgain3sAfterItCloses(string fault)
    {
        using var test = Host();
        using var log = new LogCapture();
        var boxes = new FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        var hooks = server.Server.Startup;
        switch (fault)
        {
            case "fail":
                // This fault covers two requests and then ends by itself, which is why the loop
                // below lifts only the other three.
                hooks.FailGateway(2);
                break;
            case "empty":
                hooks.Servers = "[]";
                break;
            case "notjson":
                hooks.GatewayBody = "<html>maintenance</html>";
                break;
            default:
                hooks.Servers = """[ { "GUID": 1, "server_ID": 1, "server_port": "abc" } ]""";
                break;
        }

        var answer = Answers(GameMain.loadGatewayAndSetDef(true));
        // The counts move in step: box 1 follows query 1 and closing it leads to query 2; box 2
        // follows query 2 and closing it leads to query 3, which succeeds.
        for (int round = 1; round <= 2; round++)
        {
            test.StepUntil(() => boxes.Paras.Count == round, TimeSpan.FromSeconds(20));
            Assert.False(boxes.Paras[round - 1].isCancel);
            Assert.Equal(round, server.Server.GatewayQueryTexts.Count);
            // Lifted while the second box is still open, because closing it starts the wait for
            // the query that has to succeed.
            if (round == 2 && fault != "fail")
            {
                hooks.Servers = null;
                hooks.GatewayBody = null;
            }

            // The clock stands while the next query is on its way, so only the client's wait after the box is measured.
            boxes.Answers[round - 1].Trigger(true);
            // The clock moves in steps of 0.05 s, so the query may be seen up to two steps late:
            // 3.0 to 3.1 s, with 0.001 s on both sides for float rounding.
            float waited = test.WaitUntilSeen(Ferrum.Runtime.Timing.Clock.RealTime, 3f, () => server.Server.GatewayQueryTexts.Count == round + 1, TimeSpan.FromSeconds(20), 0.05f);
            Assert.InRange(waited, 3.0f - 1e-3f, 3.1f + 1e-3f);
        }

        test.StepUntil(() => answer.Count > 0, TimeSpan.FromSeconds(20));
        // One answer for three queries: a failed round must not answer the caller.
        Assert.Single(answer);
        Assert.Equal(2, boxes.Paras.Count);
        // Two lines for two failed rounds, also where the request itself succeeded and just its
        // content was unusable.
        Assert.Equal(2, log.Texts(LogKind.Error).Count(t => t.StartsWith("Error While getTextFromWebReq: ", StringComparison.Ordinal) && t.Contains("gateway_v5.php", StringComparison.Ordinal)));
        Assert.Equal(server.Server.GamePort, Common.serverPort);
    }

    /// <summary>
    /// The GUID is the position plus one. In the first row nothing opens ahead, so the opening one
    /// hour ago beats those two and three hours ago: GUID 3. In the second, server 2 opens in one
    /// hour and wins. In the third, server 3 opens later still, but its manual status 1 takes it
    /// out, so server 2 wins again.
    /// </summary>
    public static TheoryData<string, long[], int[], int[], int> Choices => new()
    {
        // open times (hours from now), statuses, manual statuses, the chosen GUID
        { "three past openings, latest wins at status 0", [-3, -2, -1], [0, 0, 0], [0, 0, 0], 3 },
        { "one hour ahead, status 1, manual 0 wins", [-1, 1, -2], [1, 1, 1], [0, 0, 0], 2 },
        { "manual 1 is skipped", [-1, 1, 2], [1, 1, 1], [0, 0, 1], 2 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Recommend_PrefersAServerOpeningAhead_ElseTheLatestOpened(string name, long[] hours, int[] statuses, int[] manuals, int chosen)
    {
        // A fixed instant goes in as "now", so the openings lie whole hours away from it however
        // long the test takes.
        var now = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        var list = hours.Select((h, i) => new GameGatewayServerInstance
        {
            GUID = i + 1,
            server_ServerOpenTime = new DateTimeOffset(now).ToUnixTimeSeconds() + (h * 3600),
            server_ServerStatus = statuses[i],
            server_ManualStatus = manuals[i],
            server_port = "9011",
        }).ToList();

        Assert.True(chosen == GameMain.Recommend(list, now)!.GUID, name);
    }

    [Fact]
    public void Recommend_ComparesInstants_SoAServerOpenedTwoHoursAgoIsNotAheadInAZoneOfUtcPlus8()
    {
        // The zone is built by hand, so the test does not depend on the zones installed on the
        // machine or on its local time.
        var zone = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        var clock = new ManualClock(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc), zone);
        using var test = new TestHost(o => o with { TimeSource = clock });
        long now = new DateTimeOffset(clock.UtcNow).ToUnixTimeSeconds();
        // Opened one hour ago with status 0, against two hours ago with status 1. The differing
        // statuses make a zone error visible, since the second would then be preferred as a server
        // opening ahead.
        var latest = new GameGatewayServerInstance { GUID = 1, server_ServerStatus = 0, server_ServerOpenTime = now - 3600 };
        var past = new GameGatewayServerInstance { GUID = 2, server_ServerStatus = 1, server_ServerOpenTime = now - 7200 };

        // Read as local time against UTC, the second would look six hours ahead and win.
        Assert.Same(latest, GameMain.Recommend([past, latest], Ferrum.Runtime.Timing.WallClock.UtcNow));
    }

    /// <summary>
    /// Server 8 has status 1 and opens far in the future, so a recommendation would pick it; server
    /// 7 is the remembered one. The result 7 therefore proves that memory goes before
    /// recommendation.
    /// </summary>
    [Fact]
    public void ServerChoice_ARememberedGuidStillListedWinsWhateverItsStatus_AndFalseKeepsTheEarlierChoice()
    {
        server.Server.Startup.Servers = """
            [ { "GUID": 7, "server_ID": 7, "server_Group_ID": 2, "server_ServerStatus": 0, "server_ServerOpenTime": 1 },
              { "GUID": 8, "server_ID": 8, "server_Group_ID": 2, "server_ServerStatus": 1, "server_ServerOpenTime": 99999999999 } ]
            """;
        var store = new MemoryPreferenceStore();
        // The first host just writes the remembered triple. The second is built on the same store,
        // as a later process would be, and has to find it there.
        using (var first = Host(store))
        {
            GameMain.lastSelectedServerID = (7, 2, 7);
        }

        using var test = Host(store);
        var answer = Answers(GameMain.loadGatewayAndSetDef(true));
        test.StepUntil(() => answer.Count > 0, TimeSpan.FromSeconds(20));
        Assert.Equal(7, Common.lastSelectedServerInstance!.GUID);

        var earlier = Common.lastSelectedServerInstance;
        // Server 8 is now the remembered one and is listed, yet with false the load must leave the
        // selected instance at 7.
        GameMain.lastSelectedServerID = (8, 2, 8);
        var again = Answers(GameMain.loadGatewayAndSetDef(false));
        test.StepUntil(() => again.Count > 0, TimeSpan.FromSeconds(20));
        Assert.Equal(earlier.GUID, Common.lastSelectedServerInstance!.GUID);
    }

    [Fact]
    public void SetLastSelected_SetsCommon_KeepsTheBannerForABlankPath_RefusesABadPort_AndANewProcessReadsTheTriple()
    {
        var store = new MemoryPreferenceStore();
        using (var test = Host(store))
        {
            Common.bannerURL = "http://127.0.0.1/eventBanner/";
            // The port arrives as text and ends in Common as the number 9100. The banner path is
            // two blanks, which counts as no path, so the earlier URL stays.
            GameMain.SetLastSelectedServerInstance(new GameGatewayServerInstance { GUID = 31, server_ID = 3, server_Group_ID = 4, server_port = "9100", bannerPath = "  " });
            Assert.Equal((3, 4, 9100, "http://127.0.0.1/eventBanner/"), (Common.serverID, Common.serverGroupID, Common.serverPort, Common.bannerURL));

            using var log = new LogCapture();
            // 70000 is above 65535, the highest TCP port. The whole selection is refused, so
            // server 31 stays selected and one error is logged.
            GameMain.SetLastSelectedServerInstance(new GameGatewayServerInstance { GUID = 32, server_ID = 5, server_Group_ID = 6, server_port = "70000" });
            Assert.Equal(31, Common.lastSelectedServerInstance!.GUID);
            Assert.Single(log.Texts(LogKind.Error));
        }

        using var next = Host(store);
        Assert.Equal((3, 4, 31), GameMain.lastSelectedServerID);
        // The triple was read once above and is then kept in memory: a direct write to the store
        // does not change what the property gives.
        Preferences.SetInt("lastSelectedServerGUID", 99);
        Assert.Equal((3, 4, 31), GameMain.lastSelectedServerID);
    }

    [Fact]
    public void AChosenServersBannerPath_BecomesTheWebBannersRoot_ThoughTheBannersTookTheirRootBefore()
    {
        using var test = Host(new MemoryPreferenceStore());
        Common.bannerURL = "/eventBanner/";
        // Gives the banners their first root, so the test can show that the later selection
        // replaces a root already taken, without this method being called again from here.
        StartupHandOver.ApplyBannerUrl();
        Assert.Equal("/eventBanner/Newbie/", EventBannerManager.BannerTypeDefMap[EventBannerManager.BannerType.Newbie].relPath);

        GameMain.SetLastSelectedServerInstance(new GameGatewayServerInstance { GUID = 1, server_ID = 1, server_Group_ID = 1, server_port = "9011", bannerPath = "http://127.0.0.1:9080/eventBanner/" });

        Assert.Equal("http://127.0.0.1:9080/eventBanner/Newbie/", EventBannerManager.BannerTypeDefMap[EventBannerManager.BannerType.Newbie].relPath);
        Assert.Equal("http://127.0.0.1:9080/eventBanner/Title/", EventBannerManager.BannerTypeDefMap[EventBannerManager.BannerType.Title].relPath);
    }

    [Fact]
    public void TextWithBox_Makes11Attempts3sApart_ThenTheBox_ThenANewSeries()
    {
        using var test = Host();
        var boxes = new FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        // 100 is well beyond the 11 attempts of a series, so the server cannot recover before the
        // box appears.
        server.Server.Startup.FailStartControl(100);
        string url = server.HttpBase + "/Zor3D/GW/stcv2.php";

        var answer = Answers(GameMain.getTextFromHttpWithErrorMsgbox(url));
        var failures = HttpCommonTests.FailedAttempts(test, () => boxes.Paras.Count == 1, TimeSpan.FromSeconds(60), 0.25f);
        Assert.Equal(11, failures.Count);
        // Pairs each failure with the next, which gives ten gaps for 11 attempts. The upper bound
        // of 3.25 s is the wait plus one clock step of 0.25 s.
        Assert.All(failures.Zip(failures.Skip(1)), p => Assert.InRange(p.Second - p.First, 3.0f - 1e-3f, 3.25f + 1e-3f));
        // The box comes with the last failure.
        Assert.Equal(failures[^1], Ferrum.Runtime.Timing.Clock.RealTime);
        Assert.False(boxes.Paras[0].isCancel);

        // The server must work again before the box closes, as closing it starts the new series.
        server.Server.Startup.FailStartControl(0);
        boxes.Answers[0].Trigger(true);
        test.StepUntil(() => answer.Count > 0, TimeSpan.FromSeconds(20));
        Assert.Contains("fullBundleV", answer[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Announcements_MergeById_AndABrokenEndpointGivesFiveSilentRoundsThenTheBox()
    {
        using var test = Host();
        using var log = new LogCapture();
        var boxes = new FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        _ = DataManager.instance;

        var done = Answers(GameMain.loadLoginAnnouncement());
        test.StepUntil(() => done.Count > 0, TimeSpan.FromSeconds(20));
        Assert.Equal([1, 2], DataManager.GetAnnouncementDSList().Select(a => a.id));
        Assert.Contains(log.Texts(LogKind.Log), t => t.StartsWith("loginAnnDSList: ", StringComparison.Ordinal));

        // More failures than the five rounds need, so the run can end in nothing but the box.
        server.Server.Startup.FailAnnouncements(100);
        var broken = Answers(GameMain.loadAnnouncement(Common.loginAnnLink));
        test.StepUntil(() => boxes.Paras.Count == 1, TimeSpan.FromSeconds(60), 0.25f);
        var rounds = log.Texts(LogKind.Error).Where(t => t.StartsWith("Error While getTextFromWebReq: ", StringComparison.Ordinal) && t.Contains("zor3dNotice.php", StringComparison.Ordinal)).ToList();
        // On a wrong count the message lists all logged errors, which shows which rounds were
        // missing or extra.
        Assert.True(rounds.Count == 5, string.Join("\n", log.Texts(LogKind.Error)));
        Assert.False(boxes.Paras[0].isCancel);
        // The box is still open, so the caller has no answer yet.
        Assert.Empty(broken);
    }

    /// <summary>
    /// Returns a list that goes on filling after the call: the chain adds its answer when it ends.
    /// Tests therefore poll the count while stepping the host, and a second answer would show up as
    /// a second item. A chain that has already ended can fill the list before this returns.
    /// </summary>
    internal static List<T> Answers<T>(LinkCallBack<T> chain)
    {
        var answers = new List<T>();
        chain.SetCB_End(answers.Add);
        return answers;
    }

    /// <summary>
    /// Without a store the host gets a fresh one and remembers nothing. Passing the same store to
    /// two hosts in turn is how a test plays a restart.
    /// </summary>
    private TestHost Host(MemoryPreferenceStore? store = null) =>
        new(o => o with { PackagePath = package }, preferences: store ?? new MemoryPreferenceStore());
}
