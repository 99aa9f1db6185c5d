/*
 * Exercises banner downloads, the file cache, bundle banners and the widget that shows them,
 * against the fixture's loopback server and fake bundles. A request either answers inside the
 * call, when the name is cached or refused, or later while the host is stepped, and many checks
 * depend on which of the two happens. Cached files and waiting callbacks are static state of
 * EventBannerManager. RequestCount on the server is the evidence of whether a download took place.
 */
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using static EventBannerManager;

namespace Ferrum.Client.Tests.Features;

public sealed class EventBannerTests
{
    [Fact]
    public void WebBanner_IsDownloadedOnceForTwoAskers_ThenAnsweredFromTheCache_UntilRemoveAllData()
    {
        using var f = new BannerFixture();
        f.Serve("Newbie", "newbie_001", 40, 20);
        var order = new List<string>();
        var first = new List<string>();
        var second = new List<string>();
        // Both requests are made before any frame runs, so the second finds the first one's
        // download pending and joins it. One server request then answers both, in the order they
        // asked.
        initBannerPic("newbie_001", BannerType.Newbie, p => { first.Add(p); order.Add("first"); });
        initBannerPic("newbie_001", BannerType.Newbie, p => { second.Add(p); order.Add("second"); });

        f.Host.StepUntil(() => second.Count > 0, BannerFixture.Patience);

        string expected = BannerTypeDefMap[BannerType.Newbie].savePath + "newbie_001.png";
        Assert.Equal([expected], first);
        Assert.Equal([expected], second);
        Assert.Equal(["first", "second"], order);
        Assert.Equal(1, f.Server.RequestCount);
        Assert.Empty(asynCBs);
        var cached = ImageTexture.Decode(File.ReadAllBytes(expected));
        Assert.Equal((40, 20), (cached.Width, cached.Height));

        // No frame is stepped between the request and the check: a cached file is answered inside
        // the call.
        Assert.Equal([expected], f.Ask("newbie_001"));
        Assert.Equal(1, f.Server.RequestCount);

        // Deleting the save folder is what makes the same name count as missing again, so the
        // request count rises to 2 while the answered path stays the same.
        RemoveAllData();
        Assert.False(Directory.Exists(BannerTypeDefMap[BannerType.Newbie].savePath));
        var again = f.Ask("newbie_001");
        f.Host.StepUntil(() => again.Count > 0, BannerFixture.Patience);
        Assert.Equal([expected], again);
        Assert.Equal(2, f.Server.RequestCount);
    }

    [Fact]
    public void ADamagedCachedPicture_ShowsNothingOnce_ThenIsDownloadedAgain()
    {
        using var f = new BannerFixture();
        f.Serve("Newbie", "newbie_001", 40, 20);
        string cached = BannerTypeDefMap[BannerType.Newbie].savePath + "newbie_001.png";
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        // The first four bytes are those of a PNG signature, but the rest cannot be decoded, so
        // the damage shows only when the picture is read.
        File.WriteAllBytes(cached, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        using var log = new LogCapture();

        // The file's presence is enough for an answer, so the path comes back at once. The failed
        // getTexture that follows is what makes the next request download again.
        Assert.Equal([cached], f.Ask("newbie_001"));
        Assert.Null(getTexture(cached));
        Assert.Equal(0, f.Server.RequestCount);

        var again = f.Ask("newbie_001");
        f.Host.StepUntil(() => again.Count > 0, BannerFixture.Patience);
        Assert.Equal([cached], again);
        Assert.Equal(1, f.Server.RequestCount);
        var shown = getTexture(cached)!;
        Assert.Equal((40, 20), (shown.Width, shown.Height));
        // Only the first read fails; the read after the new download adds no second warning.
        Assert.Single(log.Texts(LogKind.Warning), t => t.StartsWith("banner texture fail:", StringComparison.Ordinal));
    }

    [Fact]
    public void SecondSetImgBeforeTheFirstAnswer_ShowsTheSecond_DropsTheFirst_AndFiresBothChains()
    {
        using var f = new BannerFixture();
        f.Serve("Newbie", "newbie_001", 40, 20);
        f.Serve("Newbie", "newbie_002", 30, 10);
        // Caching the second picture beforehand lets its setImg answer inside the call, while
        // newbie_001 still waits for the server.
        var cached = f.Ask("newbie_002");
        f.Host.StepUntil(() => cached.Count > 0, BannerFixture.Patience);
        var widget = f.Widget();
        using var log = new LogCapture();

        var firstDone = widget.setImg("newbie_001", true);
        Assert.True(widget.loadingIcon!.IsSelfActive);
        Assert.False(widget.icon!.Enabled);
        bool fired = false;
        firstDone.SetCB_End(_ => fired = true);
        bool secondFired = false;
        widget.setImg("newbie_002", BannerType.Newbie).SetCB_End(_ => secondFired = true);

        // The cached second answers at once and takes the loading sign off.
        Assert.True(secondFired);
        Assert.False(widget.loadingIcon.IsSelfActive);
        Assert.True(widget.icon.Enabled);
        Assert.Equal((30, 10), (widget.icon.Texture!.Width, widget.icon.Texture.Height));

        // The late answer for newbie_001 still ends its chain, so callers waiting on it are not
        // left hanging, but the 30x10 picture and the path of the newer request stay.
        f.Host.StepUntil(() => fired, BannerFixture.Patience);
        Assert.Equal((30, 10), (widget.icon.Texture!.Width, widget.icon.Texture.Height));
        Assert.Equal("newbie_002", widget.path);
        Assert.Contains("Newbiebanner loading:newbie_001", log.Texts(LogKind.Log));
    }

    [Fact]
    public void BannersSize_IsZeroWhenCached_TheHeadSizesWhenMissing_AndTheBundlesStillToDownload()
    {
        using var f = new BannerFixture();
        int a = f.Serve("Title", "title_001", 40, 20).Length;
        int b = f.Serve("Title", "title_002", 8, 8).Length;

        // Neither picture is cached, so each costs one request, and the sum equals the real byte
        // lengths of the two served files.
        Assert.Equal(a + b, f.Wait(getBannersSize(["title_001", "title_002"], BannerType.Title, 5)));
        Assert.Equal(2, f.Server.RequestCount);

        var done = new List<string>();
        initBannerPic("title_001", BannerType.Title, done.Add);
        initBannerPic("title_002", BannerType.Title, done.Add);
        f.Host.StepUntil(() => done.Count == 2, BannerFixture.Patience);
        int before = f.Server.RequestCount;
        // With both files on disk nothing is left to fetch: the size is 0 and the server is not
        // asked.
        Assert.Equal(0, f.Wait(getBannersSize(["title_001", "title_002"], BannerType.Title, 5)));
        Assert.Equal(before, f.Server.RequestCount);

        f.Assets.Missing["event_001"] = 1234;
        f.Assets.Missing["event_002"] = 66;
        // Bundle sizes come from the assets, not the server: 1234 + 66 + 0 = 1300, since event_003
        // has no entry and counts as 0.
        Assert.Equal(1300, f.Wait(getBannersSize(["event_001", "event_002", "event_003"], BannerType.EventBanner, 5)));
    }

    [Fact]
    public void StalledDownload_AnswersEmptyToEveryWaiterAfter480Seconds_LogsOnce_AndTheNextRequestDownloadsAgain()
    {
        using var f = new BannerFixture();
        using var log = new LogCapture();
        var answers = new List<string>();
        string url = f.Server.Url("/stall");
        initEventBannerPic_Full(url, BannerType.Newbie, answers.Add);
        initEventBannerPic_Full(url, BannerType.Newbie, answers.Add);

        // 15 frames of 30 s reach 450 s, still under the 480 s limit, so nobody may have been
        // answered yet. The 30 s frames that follow cross it.
        f.Host.StepFrames(15, 30f);
        Assert.Empty(answers);
        f.Host.StepUntil(() => answers.Count == 2, BannerFixture.Patience, 30f);

        Assert.Equal(["", ""], answers);
        // Two callers waited on one download, so the failure is logged once although both get the
        // empty answer.
        Assert.Single(log.Texts(LogKind.Error), t => t.StartsWith("DLImage fail,err:", StringComparison.Ordinal) && t.EndsWith(", link:" + url, StringComparison.Ordinal));
        Assert.Empty(asynCBs);

        int before = f.Server.RequestCount;
        initEventBannerPic_Full(url, BannerType.Newbie, answers.Add);
        // A new server request shows that the failed download no longer holds the address;
        // otherwise this caller would only have joined it.
        f.Host.StepUntil(() => f.Server.RequestCount > before, BannerFixture.Patience);
    }

    [Fact]
    public void SetIcon_OwnsATextureFromAFile_ButNeverABundleTexture_AndSizesByForeSize()
    {
        using var f = new BannerFixture();
        f.Serve("Newbie", "newbie_001", 40, 20);
        var path = f.Ask("newbie_001");
        f.Host.StepUntil(() => path.Count > 0, BannerFixture.Patience);
        var widget = f.Widget();

        // With the last argument false the given size is ignored and the icon takes the picture's
        // own 40x20.
        Assert.True(widget.setIcon(path[0], widget.BannerW, widget.BannerH, false));
        var owned = widget.icon!.Texture!;
        Assert.Equal((40f, 20f), (widget.icon.Rect.Size.X, widget.icon.Rect.Size.Y));

        var bundle = TestImages.Gradient(16, 8);
        // Replacing the picture discards the texture the widget had loaded from a file. The last
        // argument is true, so the icon takes the passed 890x381 instead of the bundle's 16x8.
        Assert.True(widget.setIcon(bundle, widget.BannerW, widget.BannerH, true));
        Assert.True(owned.IsDiscarded);
        Assert.Equal((890f, 381f), (widget.icon.Rect.Size.X, widget.icon.Rect.Size.Y));
        // A texture handed in directly is not owned by the widget, so it must survive; discarding
        // it would break other users of the same bundle.
        widget.killTextureIfNeed();
        Assert.False(bundle.IsDiscarded);

        Assert.True(widget.setIcon(path[0], 100, 50, true));
        var second = widget.icon.Texture!;
        Assert.Equal((100f, 50f), (widget.icon.Rect.Size.X, widget.icon.Rect.Size.Y));
        // An empty path reports failure, but still clears the icon and discards the file texture
        // shown before.
        Assert.False(widget.setIcon(string.Empty, 1, 1, false));
        Assert.Null(widget.icon.Texture);
        Assert.True(second.IsDiscarded);
    }

    [Fact]
    public void DestroyedAfterShowingAFilePicture_DestroysIt_AndABundleBannerStaysTheReleasers()
    {
        using var f = new BannerFixture();
        f.Serve("Newbie", "newbie_001", 40, 20);
        var widget = f.Widget();
        f.Wait(widget.setImg("newbie_001", true));
        var owned = widget.icon!.Texture!;

        SceneObject.DiscardNow(widget.Owner);
        Assert.True(owned.IsDiscarded);

        var bundle = TestImages.Gradient(890, 381);
        f.Assets.Textures["event_001"] = bundle;
        var other = f.Widget();
        // False selects the bundle banner, answered by the fake assets, where true selected the
        // downloaded Newbie picture.
        f.Wait(other.setImg("event_001", false));
        Assert.Same(bundle, other.icon!.Texture);
        Assert.False(other.loadingIcon!.IsSelfActive);
        SceneObject.DiscardNow(other.Owner);
        Assert.False(bundle.IsDiscarded);
    }

    /// <summary>
    /// Covers parent steps and both separators, any of which could lead a name out of its banner
    /// folder or into a subfolder.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("a\\b")]
    public void NamesThatAreNotPlainFileNames_AreRefusedWithoutARequestOrAFile(string name)
    {
        using var f = new BannerFixture();
        using var log = new LogCapture();
        string root = Path.GetFullPath(Path.Combine(BannerTypeDefMap[BannerType.Newbie].savePath, ".."));
        // Taken one level above the save folder, so a file written by following "../x" would show
        // up in the comparison below.
        var before = Directory.GetFiles(root, "*", SearchOption.AllDirectories);

        // The refusal answers inside the call with an empty string, so a caller is never left
        // waiting for it.
        Assert.Equal([""], f.Ask(name));
        Assert.Equal(["banner name refused: " + name], log.Texts(LogKind.Warning));
        Assert.False(isBannerExist(name, BannerType.Newbie));
        f.Host.StepFrames(5);

        Assert.Equal(0, f.Server.RequestCount);
        Assert.Equal(before, Directory.GetFiles(root, "*", SearchOption.AllDirectories));
        Assert.False(isBannerExist(Path.Combine(root, "stuff.dat")));
    }

    [Fact]
    public void RefusedUrls_OversizedBodiesAndPictures_AndMalformedUrls_AnswerEmpty()
    {
        using var f = new BannerFixture();
        using var log = new LogCapture();
        // 8 << 20 is 8388608, so this body is one byte over the limit. The next picture is small
        // in bytes but 4097 pixels wide, one over 4096, so it passes the byte limit and fails on
        // its dimensions.
        f.Server.Map("/eventBanner/Newbie/huge.png", 200, new byte[(8 << 20) + 1]);
        f.Server.Map("/eventBanner/Newbie/wide.png", 200, TestImages.GradientPng(4097, 1));
        var answers = new List<string>();

        initEventBannerPic_Full("http://example.invalid/eventBanner/x.png", BannerType.Newbie, answers.Add);
        initEventBannerPic_Full("not a url", BannerType.Title, answers.Add);
        // An address on another host and a malformed one are both turned down before any frame
        // runs.
        Assert.Equal(["", ""], answers);
        Assert.Contains(log.Texts(LogKind.Warning), t => t == "banner path fail:not a url");

        initBannerPic("huge", BannerType.Newbie, answers.Add);
        initBannerPic("wide", BannerType.Newbie, answers.Add);
        f.Host.StepUntil(() => answers.Count == 4, BannerFixture.Patience);

        Assert.Equal(["", "", "", ""], answers);
        Assert.Contains(log.Texts(LogKind.Error), t => t.Contains("over 8388608", StringComparison.Ordinal));
        Assert.Contains(log.Texts(LogKind.Error), t => t.Contains("4097x1 over 4096", StringComparison.Ordinal));
        // A rejected download must not stay in the cache, or the next request would be answered
        // with it.
        Assert.False(isBannerExist("huge", BannerType.Newbie));
        Assert.False(isBannerExist("wide", BannerType.Newbie));
    }

    [Fact]
    public void PrepareBundleBanners_FiresTheNamesAndEmptyForAMissingOne_AfterItsProgress()
    {
        using var f = new BannerFixture();
        f.Assets.Textures["event_001"] = TestImages.Gradient(8, 8);
        var progress = new List<(float, float)>();

        // The missing event_009 keeps its place as an empty string, so results line up with the
        // names asked for. Progress is reported once before the first banner and once after each,
        // giving 0, 1 and 2 of 2.
        var result = f.Wait(PrepareEventBanners(["event_001", "event_009"], BannerType.EventBanner, (d, n) => progress.Add((d, n))));

        Assert.Equal(["event_001", ""], (List<string>)result);
        Assert.Equal([(0f, 2f), (1f, 2f), (2f, 2f)], progress);
        // One temporary releaser is taken per name, and it is released even when the texture was
        // not found.
        Assert.Equal((2, 2), (f.Assets.Taken, f.Assets.Released));

        f.Serve("Newbie", "newbie_001", 4, 4);
        var web = (List<string>)f.Wait(PrepareEventBanners(["newbie_001"], BannerType.Newbie, null));
        // Downloaded banners yield the cached file's path, where bundle banners yield the name. A
        // null progress callback is accepted.
        Assert.Equal([BannerTypeDefMap[BannerType.Newbie].savePath + "newbie_001.png"], web);
    }
}
