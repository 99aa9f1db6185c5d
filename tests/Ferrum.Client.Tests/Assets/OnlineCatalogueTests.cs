/*
 * Exercises the client's online bundle list from the hash request to the saved copy, against a
 * local server whose answers each test sets through Desk. A test creates a TestHost, applies the
 * server group, and then either starts the hash and list chain of an AssetBundleDNS or calls its
 * save and load methods directly. Run and Answers collect what a chain delivers while frames are
 * stepped by hand, so game time moves by amounts the test picks. The cases cover filtering, reuse
 * of a saved list, loopback ports, retry timing and giving up. Some change static fields of
 * Common, which is why the class sits in that collection.
 */
using Ferrum.Client.Assets;
using Ferrum.Client.Tests.Net;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Assets;

[Collection(nameof(Common))]
public sealed class OnlineCatalogueTests : IAsyncLifetime
{
    private const int Group = 2;
    /// <summary>
    /// Upper bound for one StepUntil call. It decides how long a failing test hangs and takes no
    /// part in the timing that is asserted.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private LocalServerFixture server = null!;

    private Ferrum.LocalServer.Http.BundleListDesk Desk => server.Server.BundleLists;

    public async Task InitializeAsync()
    {
        server = await LocalServerFixture.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
    }

    [Fact]
    public void NewHash_DownloadsOnlyWebEntries_SavesThePair_AndAnEqualHashThenAsksForNoList()
    {
        using var test = new TestHost();
        ServerGroupChoice.Apply(server, Group);
        using var log = new LogCapture();
        var (hashUrl, folder) = OnlineCatalogueUrls.getPhpUrl();
        Assert.EndsWith("/" + Group + "/windows/bundle_hash.php", hashUrl);
        Desk.SetHash(Group, "h_2");
        Desk.SetList(Group, "h_2", MixedList().ToBytes());
        // A file of group 1 from an earlier save. The directory check further down expects it to
        // be gone once group 2 has been saved.
        string older = Path.Combine(AppPaths.PersistentData, "abl", "1abl.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(older)!);
        File.WriteAllBytes(older, [1]);
        var dns = new AssetBundleDNS(new FixedConst(), new FixedLang(), new AssetListSaveWork());

        byte[] answer = Run(test, dns.getDefJSONByHashCompressedURL(hashUrl, OnlineCatalogueUrls.ListUrl(folder), false))!;

        // MixedList has four entries, and the two with a web address remain in their order. HTTP
        // in capitals counts as a web scheme too, and the address is kept as it was written.
        Assert.Equal(["https://cdn/a", "HTTP://cdn/b"], BuiltAssetBundleList.FromBytes(answer).namePathList.Select(e => e.bundle_path));
        AssertRefusedLines(log);
        Assert.Contains(log.Texts(LogKind.Error), t => t == "-----------:" + folder + "C_asset_bundleh_2.gzip");
        // The pair held for saving has the filtered bytes, the same ones the caller received, and
        // not the raw download.
        Assert.Equal(answer, dns.lastSavableAssetPaths!.Value.Bytes);

        dns.saveLastAssetPaths();
        string key = AssetBundleDNS.StorageKey(hashUrl);
        // One file is named by the group alone and one by the group and the key of the hash
        // address. Sorting by ordinal makes the check independent of the order in which the file
        // system lists them.
        Assert.Equal(["2abl.dat", "2abl" + key + ".dat"], Directory.GetFiles(Path.Combine(AppPaths.PersistentData, "abl")).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // A second instance has not downloaded anything itself, so the equal answer has to come
        // from what the first one saved.
        var again = new AssetBundleDNS(new FixedConst(), new FixedLang(), new AssetListSaveWork());
        // Taken before the second run, because the first run has already added to the server's
        // counter.
        int lists = Desk.ListRequests(Group);
        Assert.Equal(answer, Run(test, again.getDefJSONByHashCompressedURL(hashUrl, OnlineCatalogueUrls.ListUrl(folder), false)));
        Assert.Equal(lists, Desk.ListRequests(Group));
        // Nothing new was downloaded, so there is no pair waiting to be saved.
        Assert.Null(again.lastSavableAssetPaths);
        Assert.Equal(answer, again.getDefJSONByCache());
    }

    [Fact]
    public void SavedList_IsFilteredWhenReadBack()
    {
        using var test = new TestHost();
        ServerGroupChoice.Apply(server, Group);
        using var log = new LogCapture();
        var dns = new AssetBundleDNS(new FixedConst(), new FixedLang(), new AssetListSaveWork());

        // The list goes in with all four entries, so the counts of two below show that refused
        // entries are dropped on the way out, by either way of reading.
        dns.SaveAssetPaths("https://h/x", "h1", MixedList().ToBytes());

        Assert.Equal(2, BuiltAssetBundleList.FromBytes(dns.LoadAssetPathsCache()).namePathList.Count);
        Assert.Equal(2, BuiltAssetBundleList.FromBytes(dns.LoadAssetPaths("https://h/x", "h1")).namePathList.Count);
        // A saved list is found by address and hash together: the right address with h2 and the
        // right hash with another address both give an empty result, not an exception.
        Assert.Empty(dns.LoadAssetPaths("https://h/x", "h2"));
        Assert.Empty(dns.LoadAssetPaths("https://h/y", "h1"));
        AssertRefusedLines(log);
        // The cache belongs to a server group, so after the switch from 2 to 3 the list saved
        // above is no longer returned.
        Common.serverGroupID = 3;
        Assert.Empty(dns.getDefJSONByCache());
    }

    [Theory]
    [InlineData("http://127.0.0.1:5555/Zor3D/GW/gateway_v5.php", "http://127.0.0.1:5555/Packs/ui_login_1", "https://cdn/a")]
    [InlineData("http://localhost:5555/gw", "http://localhost:5555/Packs/ui_login_1", "https://cdn/a")]
    [InlineData("https://gw.example/gw", "http://127.0.0.1:4444/Packs/ui_login_1", "https://cdn/a")]
    [InlineData("", "http://127.0.0.1:4444/Packs/ui_login_1", "https://cdn/a")]
    public void ASavedListOfALoopbackServer_IsReadBackOnTheCurrentGatewaysPort(string gateway, string login, string cdn)
    {
        using var test = new TestHost();
        ServerGroupChoice.Apply(server, Group);
        string before = Common.gatewayLink;
        try
        {
            var dns = new AssetBundleDNS(new FixedConst(), new FixedLang(), new AssetListSaveWork());
            var saved = new BuiltAssetBundleList
            {
                namePathList =
                [
                    new BuiltAssetBundle { bundle_name = "ui/login", bundle_path = "http://127.0.0.1:4444/Packs/ui_login_1" },
                    new BuiltAssetBundle { bundle_name = "icon/a", bundle_path = "https://cdn/a" },
                ],
            };
            // Saved before the gateway is switched, so any new address seen below was made while
            // reading and not while saving.
            dns.SaveAssetPaths("http://127.0.0.1:4444/Zor3D/AB/2/windows/bundle_hash.php", "h1", saved.ToBytes());
            Common.gatewayLink = gateway;

            Assert.Equal([login, cdn], BuiltAssetBundleList.FromBytes(dns.LoadAssetPathsCache()).namePathList.Select(e => e.bundle_path));
            // Both ways of reading the cache must apply the same rewrite.
            Assert.Equal([login, cdn], BuiltAssetBundleList.FromBytes(dns.getDefJSONByCache()).namePathList.Select(e => e.bundle_path));
        }
        finally
        {
            // The gateway link is static; leaving the row's value in place would carry it into the
            // next test of the collection.
            Common.gatewayLink = before;
        }
    }

    /// <summary>
    /// The first body is not JSON at all. The other two parse, but their hash contains a slash and
    /// would change the path of the list address it is put into, so they are refused with a line
    /// that quotes the value.
    /// </summary>
    [Theory]
    [InlineData("<html>busy</html>", null)]
    [InlineData("""{"hash":"../x"}""", "bundle list hash refused:\"../x\"")]
    [InlineData("""{"hash":"a/b"}""", "bundle list hash refused:\"a/b\"")]
    public void UnusableHashDocument_IsAskedForAgainAfterThreeSeconds_AndNeverReachesAListUrl(string body, string? line)
    {
        using var test = new TestHost();
        ServerGroupChoice.Apply(server, Group);
        using var log = new LogCapture();
        Desk.SetHashBody(Group, body);
        var (hashUrl, folder) = OnlineCatalogueUrls.getPhpUrl();
        var dns = new AssetBundleDNS(new FixedConst(), new FixedLang(), null);
        var answer = Answers(dns.getDefJSONByHashCompressedURL(hashUrl, OnlineCatalogueUrls.ListUrl(folder), false));

        // The game clock stands while a request or its answer is out, so slow threads on a loaded machine add no
        // time: what is measured is the client's wait between an unusable answer (each logs an error) and asking again.
        test.StepUntil(() => log.Texts(LogKind.Error).Any(), Patience, 0f);
        // Start of the measured wait. The clock stood still up to here, so the time the first
        // request took is not part of it.
        float answered = Clock.RealTime;
        // Moves time in steps of 0.05 until three seconds are over or the second request is in. A
        // request sent too early ends the loop early, and the range check below then fails.
        test.StepUntil(() => Clock.RealTime >= answered + 3.0f || Desk.HashRequests(Group) > 1, Patience, 0.05f);
        // If the request has been sent but has not reached the server yet, it is awaited with the
        // clock standing, so the delay does not count.
        test.StepUntil(() => Desk.HashRequests(Group) > 1, Patience, 0f);

        // The last step can overshoot the three seconds by one step, hence 3.05; the thousandth on
        // each side covers float rounding.
        Assert.InRange(Clock.RealTime - answered, 3.0f - 1e-3f, 3.05f + 1e-3f);
        Assert.Empty(answer);
        Assert.Equal(0, Desk.ListRequests(Group));
        if (line is not null)
        {
            Assert.Contains(log.Texts(LogKind.Error), t => t == line);
        }

        // Hash "0" ends the asking: the pending chain, which had answered nothing so far, now
        // delivers a list without entries.
        Desk.SetHash(Group, "0");
        test.StepUntil(() => answer.Count > 0, Patience, 0.25f);
        Assert.Empty(BuiltAssetBundleList.FromBytes(answer[0]!).namePathList);
    }

    [Fact]
    public void ListThatDoesNotInflate_EndsAfterFiveRounds_InAnEmptyAnswer()
    {
        using var test = new TestHost();
        ServerGroupChoice.Apply(server, Group);
        using var log = new LogCapture();
        Desk.SetHash(Group, "bad");
        Desk.SetRawList(Group, "bad", [1, 2, 3, 4]);
        var (hashUrl, folder) = OnlineCatalogueUrls.getPhpUrl();
        var dns = new AssetBundleDNS(new FixedConst(), new FixedLang(), null);

        // The bad hash is never replaced on the server, so the chain must stop by itself for Run
        // to return.
        byte[]? answer = Run(test, dns.getDefJSONByHashCompressedURL(hashUrl, OnlineCatalogueUrls.ListUrl(folder), true));

        Assert.Empty(answer!);
        // Each round asks for the hash again before the list, so five rounds make five requests of
        // both kinds.
        Assert.Equal(5, Desk.ListRequests(Group));
        Assert.Equal(5, Desk.HashRequests(Group));
        // Bytes that did not inflate must not become a pair that a later save would write over a
        // good list.
        Assert.Null(dns.lastSavableAssetPaths);
        Assert.Contains(log.Texts(LogKind.Error), t => t == "online bundle list unusable, keeping the saved list");
    }

    [Fact]
    public void PhpUrl_WithoutASlash_IsRefused()
    {
        using var test = new TestHost();
        ServerGroupChoice.Apply(server, Group);
        // The platform name takes the place of {0}, which gives hashwindows.php. Without a slash
        // there is no folder to split off for the list address, so the call throws.
        Common.lastSelectedServerInstance = new GameGatewayServerInstance { compressed_bundle_path = "hash{0}.php" };

        var error = Assert.Throws<InvalidOperationException>(() => OnlineCatalogueUrls.getPhpUrl());

        Assert.Equal("phpUrl not match:hashwindows.php", error.Message);
    }

    /// <summary>
    /// Two web entries around two that a server may not send, a DirectFile path and a $root_path
    /// one. The refused ones stand in the middle, so a filter that stops at the first refusal would
    /// lose ui/b.
    /// </summary>
    private static BuiltAssetBundleList MixedList() => new()
    {
        namePathList =
        {
            Catalogues.Entry("ui/a", "https://cdn/a"),
            Catalogues.Entry("ui/d", "DirectFile:///etc/passwd"),
            Catalogues.Entry("ui/r", "$root_path/x"),
            Catalogues.Entry("ui/b", "HTTP://cdn/b"),
        },
    };

    /// <summary>
    /// Checks that both refused entries of MixedList were named in the error log, with bundle name
    /// and path; other errors may stand beside them.
    /// </summary>
    private static void AssertRefusedLines(LogCapture log)
    {
        var errors = log.Texts(LogKind.Error).ToList();
        Assert.Contains("server list entry refused:ui/d|DirectFile:///etc/passwd", errors);
        Assert.Contains("server list entry refused:ui/r|$root_path/x", errors);
    }

    /// <summary>
    /// Runs a chain to its first answer, a quarter second of game time per frame so that retry
    /// waits pass quickly.
    /// </summary>
    private static T Run<T>(TestHost test, LinkCallBack<T> chain)
    {
        var answer = Answers(chain);
        test.StepUntil(() => answer.Count > 0, Patience, 0.25f);
        return answer[0];
    }

    /// <summary>
    /// Subscribes and returns at once. The list fills later while the caller steps frames, so an
    /// empty list means no answer yet and a null answer still counts as one.
    /// </summary>
    private static List<T> Answers<T>(LinkCallBack<T> chain)
    {
        var seen = new List<T>();
        chain.SetCB_End(seen.Add);
        return seen;
    }
}
