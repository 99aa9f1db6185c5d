/*
 * Drives the resource loader inside an AssetWorld, which supplies package files, packs, a scripted
 * web and a hand-moved clock. A typical test requests a path under a usage key, steps the world
 * until the answer list fills, then releases the key and looks at what the caches, the error
 * collector or the web did. Released entries are not dropped at once but parked, and leave later
 * by number, by age, or when the parked ones are cleared. Timing tests hold the clock still while
 * real work is out, so that machine speed does not enter the result.
 */
using System.Net;
using Ferrum.Client.Assets;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Templates;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Assets.AssetWorld;

namespace Ferrum.Client.Tests.Assets;

public sealed class ResourceLoaderTests
{
    private static readonly (string, string) Caller = ("c", "n");

    [Fact]
    public void TwoRequestsInOneFrame_MakeOneLoad_AndAParkedEntryAnswersWithinTheCall()
    {
        using var world = new AssetWorld(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("hello") });
        var loader = world.Resources;
        string path = "DirectFile://" + Cdn + "a.txt";

        var a = Answer(loader.LoadAsync(path, "b", null, 0, "t1", Caller, typeof(string)));
        // Asks for the same path with another key and another type before any frame has run, so it
        // must join the first load and receive the very same result object.
        var b = Answer(loader.LoadAsync(path, "b", null, 0, "t2", Caller, typeof(byte[])));
        world.Until(() => a.Count > 0 && b.Count > 0);

        Assert.Same(a[0], b[0]);
        Assert.Equal("hello", a[0].getRes<string>());
        Assert.Single(world.Http.Asked);

        // One use is given back by its key alone and the other by path, bundle and key. With both
        // gone the entry is unused, and Sweep leaves it parked.
        loader.ReleaseUse("t1");
        loader.ReleaseUse(path, "b", "t2");
        loader.Sweep();
        Assert.Equal(1, loader.pendingDelCacheSize);
        var again = Answer(loader.LoadAsync(path, "b", null, 0, "t3", Caller, typeof(string)));
        // No frame was stepped since the request, so the answer came within the call, out of the
        // parked entry.
        Assert.Same(a[0], Assert.Single(again));
        Assert.Single(world.Http.Asked);
    }

    [Fact]
    public void ParkedEntries_LeaveBySmallestKeyBeyondTheLimit_AndAfterThirtySeconds()
    {
        using var world = new AssetWorld(package: w =>
        {
            for (int i = 0; i < 32; i++)
            {
                w.WriteText("resources/r/" + i + ".txt", "r" + i);
            }
        });
        var loader = world.Resources;
        // Set below the 32 files written above, so that releasing can go past the limit.
        loader.Cacher.maxPendingLimit = 30;
        var evicted = new List<string>();
        loader.onResourceRemove += (key, _) => evicted.Add(key.Path);
        var answers = Enumerable.Range(0, 32).Select(i => Answer(loader.LoadAsync("Resources://r/" + i, "r/" + i, null, 0, "t" + i, Caller, typeof(TextContent)))).ToList();
        world.Until(() => answers.All(a => a.Count > 0));
        Assert.All(answers, a => Assert.True(a[0].isSuccess, a[0].err));

        for (int i = 0; i < 30; i++)
        {
            loader.ReleaseUse("t" + i);
            // Moves the clock by 0.01 after each release, so the parked entries differ in age and
            // r/0 is the oldest.
            world.Test.Step(0.01f);
        }

        Assert.Empty(evicted);
        // The first thirty just fill the limit. This one makes 31, and r/0 leaves within the call,
        // without a Sweep.
        loader.ReleaseUse("t30");
        Assert.Equal(["Resources://r/0"], evicted);

        // r/1 was released at about 0.01 and the loop ended at 0.30. Adding 29.4 gives 29.70, so
        // r/1 is 29.69 seconds old and stays.
        world.Test.Clock.Advance(29.4);
        loader.Sweep();
        Assert.Single(evicted);
        // Now it is 30.20: r/1 is 30.19 seconds old and goes, while r/30, released at 0.30, is
        // 29.90 seconds old and stays.
        world.Test.Clock.Advance(0.5);
        loader.Sweep();
        Assert.Contains("Resources://r/1", evicted);
        Assert.DoesNotContain("Resources://r/30", evicted);
    }

    [Fact]
    public void AMissingBuiltInResource_FailsAtOnceWithoutRetry_AndAFailedLoadIsNotCached()
    {
        using var world = new AssetWorld();
        var loader = world.Resources;

        var missing = Answer(loader.LoadAsync("Resources://no/such", "no/such", null, 0, "t", Caller, typeof(TextContent)));
        world.Test.StepFrames(2);
        Assert.False(missing[0].isSuccess);
        Assert.True(missing[0].canNotBeRetry);
        Assert.Equal("not such resource in the resource path(From Resources)", missing[0].err);
        // The failure cannot be retried, so it was not handed to the collector.
        Assert.Equal(0, loader.ErrorCollector.loadingCnt);

        string path = "DirectFile://" + Cdn + "gone.txt";
        var first = Answer(loader.LoadAsync(path, "b", null, (int)ResourcesLoadOption.NoRetry, "t", Caller, typeof(string)));
        world.Until(() => first.Count > 0);
        var second = Answer(loader.LoadAsync(path, "b", null, (int)ResourcesLoadOption.NoRetry, "t", Caller, typeof(string)));
        world.Until(() => second.Count > 0);
        Assert.False(second[0].isSuccess);
        // The same path was asked for twice on the web, since a failed result is not kept for the
        // second request. NoRetry makes each load end after one attempt.
        Assert.Equal(2, world.Http.Asked.Count);
    }

    [Fact]
    public void ARetryableFailure_WaitsForTheCollector_ThenReloadsThreeSecondsLater_AndAWebPathStopsAfterElevenAttempts()
    {
        using var world = new AssetWorld();
        var loader = world.Resources;
        var answer = Answer(loader.LoadAsync("DirectFile://" + Cdn + "404.txt", "b", null, 0, "t", Caller, typeof(string)));
        // The clock stands still until the failure is in: the collector takes failures once a second, and a late answer
        // could otherwise be reported and taken within one frame, out of the test's sight.
        world.Until(() => loader.ErrorCollector.erroredJobs.Count == 1, step: 0f);
        Assert.Empty(answer);

        world.Until(() => loader.ErrorCollector.erroredJobs.Count == 0, step: 0.1f);
        // The collector has just taken the failure, so the three seconds until the reload are
        // counted from here.
        double called = world.Test.Clock.MonotonicSeconds;
        // Game time runs only up to just past the retry; a fetch already sent may reach the server late on a busy machine.
        world.Until(() => world.Http.Asked.Count == 2 || world.Test.Clock.MonotonicSeconds - called >= 3.25, step: 0.1f);
        double sent = world.Test.Clock.MonotonicSeconds - called;
        // With the clock standing, this waits for a fetch that was sent in time but has not
        // arrived at the server.
        world.Until(() => world.Http.Asked.Count == 2, step: 0f);
        // The cut-off frame lands on 3.3 give or take the float steps' rounding.
        Assert.InRange(sent, 2.95, 3.301);

        // No answer was given for the earlier failures; one comes when the attempts are used up.
        // Bigger steps get through the remaining waits.
        world.Until(() => answer.Count > 0, step: 0.25f, seconds: 60);
        // The count includes the first load, so there were ten reloads.
        Assert.Equal(11, world.Http.Asked.Count);
        Assert.True(answer[0].canNotBeRetry);
        Assert.False(string.IsNullOrEmpty(answer[0].err));
    }

    [Fact]
    public void DirectFilePaths_WithoutASchemeReadAFileUrl_AndWebOnesGoUnchanged()
    {
        using var world = new AssetWorld(
            _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("web") },
            w => w.WriteText("files/a.txt", "local"));
        var loader = world.Resources;
        // Forward slashes on every platform, because the path becomes part of a file address that
        // is compared literally below.
        string file = world.Package.Replace('\\', '/') + "/files/a.txt";

        var local = Answer(loader.LoadAsync("DirectFile://" + file, "f", null, 0, "t", Caller, typeof(TextContent)));
        var web = Answer(loader.LoadAsync("DirectFile://" + Cdn + "w.txt", "w", null, 0, "t", Caller, typeof(string)));
        world.Until(() => local.Count > 0 && web.Count > 0);

        Assert.Equal("file://" + file, local[0].OriginPath);
        Assert.Equal("local", local[0].getRes<TextContent>()!.Text);
        Assert.Equal(Cdn + "w.txt", web[0].OriginPath);
        // The file was read without a web request; the single one belongs to w.txt.
        Assert.Equal(["GET " + Cdn + "w.txt"], world.Http.Asked);
    }

    [Fact]
    public void ASceneBundle_SucceedsWithNoPayload_AndKeepsItsBundleUseUntilEviction()
    {
        string path = string.Empty;
        // The path is known once the pack has been written, which happens in the package callback,
        // so it is captured from there.
        using var world = new AssetWorld(package: w => path = w.PackagedPack("scenes", ("scenes/Arena.scene.json", Utf8("""{ "objects": [] }"""))));
        var loader = world.Resources;

        var answer = Answer(loader.LoadAsync(path, "scenes/arena", null, 0, "t", Caller, typeof(IAsset)));
        world.Until(() => answer.Count > 0);
        Assert.True(answer[0].isSuccess, answer[0].err);
        Assert.Equal(DorvaResourcesLoader.SceneBundleOrigin, answer[0].OriginPath);
        // The loader holds the bundle under a key of its own, built from the bundle name and not
        // from the caller's key t.
        Assert.Contains((path, "DRLoader:scenes/arena"), loader.holdingBundleHandle);
        Assert.Equal(0, world.Bundles.UnusedCount);

        // Giving back the use merely parks the entry. Clearing the parked ones evicts it, and that
        // lets go of the bundle, which then counts as unused.
        loader.ReleaseUse("t");
        loader.clearPendingRes();
        Assert.Empty(loader.holdingBundleHandle);
        Assert.Equal(1, world.Bundles.UnusedCount);
    }

    [Fact]
    public void ATemplateThatFailsItsIntegrityCheck_IsLoadedTwice_ThenFailsForGood()
    {
        string good = string.Empty;
        string broken = string.Empty;
        using var world = new AssetWorld(package: w =>
        {
            good = w.PackagedPack("ui_good", ("resources/ui/good.tree.json", Utf8(GoodTemplate)));
            broken = w.PackagedPack("ui_broken", ("resources/ui/broken.tree.json", Utf8(BrokenTemplate)));
            w.Entry("ui/good", good);
            w.Entry("ui/broken", broken);
        });
        var loader = world.Resources;
        using var log = new LogCapture();

        // The sound template is loaded next to the broken one, so a failure of the pack setup
        // itself would show up here.
        var fine = Answer(loader.LoadAsync(good, "ui/good", null, 0, "t", Caller, typeof(ObjectTemplate)));
        var bad = Answer(loader.LoadAsync(broken, "ui/broken", null, 0, "t", Caller, typeof(ObjectTemplate)));
        world.Until(() => fine.Count > 0 && bad.Count > 0);

        Assert.True(fine[0].isSuccess, string.Join("\n", log.Texts(LogKind.Error)));
        Assert.Equal("assets/resources/ui/good.tree.json", fine[0].OriginPath);
        Assert.False(bad[0].isSuccess);
        Assert.True(bad[0].canNotBeRetry);
        // One line per load of the broken template: the first failed check leads to a second load,
        // and the second failure is final.
        Assert.Equal(2, log.Texts(LogKind.Error).Count(t => t.StartsWith("LoadAsync_Bundle(RES) Serialization fail:" + broken, StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Texts(LogKind.Error), t => t.StartsWith("FullAssetBundleResPath not exist", StringComparison.Ordinal));
    }

    [Fact]
    public void Reset_WhileALoadRuns_WaitsForIt_ThenEmptiesTheCache()
    {
        using var world = new AssetWorld(package: w => w.WriteText("resources/r/a.txt", "a"));
        var loader = world.Resources;
        var removed = new List<string>();
        loader.onResourceRemove += (key, _) => removed.Add(key.Path);
        var load = Answer(loader.LoadAsync("Resources://r/a", "r/a", null, 0, "t", Caller, typeof(TextContent)));

        // Called before any frame has run, so the load is still out and the reset must not answer
        // yet.
        var reset = Answer(loader.Reset());
        Assert.Empty(reset);
        world.Until(() => reset.Count > 0);

        // The running load was allowed to end normally and its caller got the result, before the
        // entry was removed.
        Assert.True(load[0].isSuccess);
        Assert.Equal(["Resources://r/a"], removed);
        loader.Sweep();
        // Neither in use nor parked, although the caller's key t was not released.
        Assert.Equal((0, 0), (loader.inUseCacheSize, loader.pendingDelCacheSize));
    }
}
