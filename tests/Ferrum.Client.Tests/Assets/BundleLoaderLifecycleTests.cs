/*
 * Covers how bundle paths are read and routed, and what ends the life of a loaded bundle: a
 * version change, a release, a hold, a pin or a reset. The path theories call static functions and
 * need no host. The other tests load packs through a scripted transport, advance time by hand and
 * look at IsOpen to see whether a pack is still loaded. The last test runs two hosts in turn on
 * one data folder to check what the disk cache keeps.
 */
using Ferrum.Client.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Assets.BundleFixtures;

namespace Ferrum.Client.Tests.Assets;

public sealed class BundleLoaderLifecycleTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Name and hash are split at the last underscore of the last path segment, so "ui_main_0a1b"
    /// gives "ui_main" and "0a1b". Without an underscore the whole segment is the name and the hash
    /// is empty.
    /// </summary>
    [Theory]
    [InlineData("https://h/x/ui_main_0a1b", "ui_main", "0a1b")]
    [InlineData("FileBundle://file:///d/ui_main_0a1b", "ui_main", "0a1b")]
    [InlineData("plain", "plain", "")]
    public void Keys_ReadNameAndHashFromTheLastSegment(string path, string name, string hash)
    {
        var key = DorvaAssetBundleKey.FromPath(path);
        Assert.Equal((name, hash), (key.name, key.hash));
        Assert.Equal(new DorvaAssetBundleKey(name, hash), key);
    }

    /// <summary>
    /// The part after the underscore counts as a version only if it reads as hex: "00ff" gives 255,
    /// while "Main" does not, so the whole "ui_Main" becomes the name with version 0. An address
    /// that ends in a slash has an empty name.
    /// </summary>
    [Theory]
    [InlineData("https://h/ui_00ff", "ui", 255UL)]
    [InlineData("https://h/ui_Main", "ui_Main", 0UL)]
    [InlineData("https://h/", "", 0UL)]
    public void CacheEntries_ReadAHexVersion_OrFallBackToTheFileName(string url, string name, ulong version)
    {
        Assert.Equal((name, new UInt128(0, version)), BundleSources.getHashFromURL(url));
    }

    [Theory]
    [InlineData("/d/a_1", BundleSources.Route.Local, "file:///d/a_1")]
    [InlineData("FileBundle://file:///d/a_1", BundleSources.Route.Local, "file:///d/a_1")]
    [InlineData("jar:file:///app.apk!/assets/a_1", BundleSources.Route.Local, "jar:file:///app.apk!/assets/a_1")]
    [InlineData("https://h/a_1", BundleSources.Route.Web, "https://h/a_1")]
    public void Routing_SendsFileAddressesToTheLocalLoad(string path, BundleSources.Route route, string address)
    {
        Assert.Equal((route, address), BundleSources.Resolve(path));
    }

    [Fact]
    public void AVersionChange_WaitsForTheOldUsers_AndUnloadsTheOldVersionAtOnce()
    {
        var (v1, p1) = Pack("bg", 1);
        var (v2, p2) = Pack("bg", 2);
        // The last character of the requested path tells the two versions apart.
        var transport = new ScriptedHttpTransport(r => Ok(r.RequestUri!.AbsolutePath.EndsWith('1') ? p1 : p2));
        using var test = new TestHost(transport: transport);
        var loader = DorvaAssetBundleLoader.Instance!;
        var lines = new List<string>();
        // Kept in a variable so that the same delegate can be removed from the static Log.Received
        // at the end.
        Action<string, string, LogKind> sink = (text, _, _) => lines.Add(text);
        Log.Received += sink;

        var old = Answer(loader.LoadBundleAsync(v1, null, 0, "a", default));
        test.StepUntil(() => old.Count > 0, Patience);
        var next = Answer(loader.LoadBundleAsync(v2, null, 0, "b", default));
        test.StepFrames(5);
        Assert.Empty(next);
        // The new version is not even requested while tag "a" still uses the old one.
        Assert.Single(transport.Asked);

        loader.ReleaseUseofBundle("a");
        test.StepUntil(() => next.Count > 0, Patience);
        // The old pack is already closed when the new one has been answered.
        Assert.False(old[0].bundle!.IsOpen);
        Assert.True(next[0].isSuccess);
        var order = new[] { "Bundle Version Changed:bg_", "AB:waitCacheUnuse:bg", "AB:removeCacheHard:bg" }
            .Select(l => lines.FindIndex(x => x.StartsWith(l, StringComparison.Ordinal))).ToList();
        // A line that was not logged has index -1 and would sort first, so absence is ruled out
        // before the order is compared.
        Assert.DoesNotContain(-1, order);
        // The list equals its sorted copy only if the change, the wait and the removal were logged
        // in that order.
        Assert.Equal(order.Order(), order);
        Log.Received -= sink;
    }

    [Fact]
    public void Holds_AndPins_KeepReleasedBundlesLoaded_AndResetFiresOnce()
    {
        var (held, hp) = Pack("held", 1);
        var (pinned, pp) = Pack("pin", 1);
        var transport = new ScriptedHttpTransport(r => Ok(r.RequestUri!.AbsolutePath.Contains("held", StringComparison.Ordinal) ? hp : pp));
        using var test = new TestHost(transport: transport);
        var loader = DorvaAssetBundleLoader.Instance!;
        int resets = 0;
        loader.OnResetEvent += () => resets++;
        // The handle identifies this hold and is needed to remove it later; a pin is set and
        // cancelled by path alone.
        var handle = loader.HoldASpecialAsset(held);
        loader.NotToUnloadThisBundle(pinned);
        var h = Answer(loader.LoadBundleAsync(held, null, 0, "t", default));
        var p = Answer(loader.LoadBundleAsync(pinned, null, 0, "t", default));
        test.StepUntil(() => h.Count > 0 && p.Count > 0, Patience);

        loader.ReleaseUseofBundle("t");
        // 12 s is longer than the 10 to 11 s a released bundle normally stays, so only the hold
        // keeps this one open.
        Step(test, 12f);
        Assert.True(h[0].bundle!.IsOpen);
        loader.removeSpecialHoldingMap(held, handle);
        // With the hold gone, 11.5 s are enough to unload the held pack, while the pinned one
        // stays.
        Step(test, 11.5f);
        Assert.False(h[0].bundle!.IsOpen);
        Assert.True(p[0].bundle!.IsOpen);

        var done = Answer(loader.Reset(false));
        test.StepUntil(() => done.Count > 0, Patience);
        Assert.Equal(1, resets);
        // Reset(false) drops holds but not pins, so the pinned pack outlives it. Cancelling the
        // pin then closes it within the call, as no frame is stepped in between.
        Assert.True(p[0].bundle!.IsOpen);
        loader.CancelNotToUnloadThisBundle(pinned);
        Assert.False(p[0].bundle!.IsOpen);
    }

    [Fact]
    public void ASecondRun_OnTheSameCacheFolder_LoadsWithNoRequest_AndATruncatedDownloadCachesNothing()
    {
        var (path, bytes) = Pack("keep", 7);
        string folder = Path.Combine(Path.GetTempPath(), "ferrum-bundles-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = new ScriptedHttpTransport(_ => Ok(bytes));
            using (var test = new TestHost(persistentDataPath: folder, transport: first))
            {
                var calls = new List<(float, float)>();
                var a = Answer(DorvaAssetBundleLoader.Instance!.LoadBundleAsync(path, (p, t) => calls.Add((p, t)), 0, "t", default));
                test.StepUntil(() => a.Count > 0, Patience);
                Assert.True(a[0].isSuccess, a[0].err);
                Assert.Equal((1f, 1f), calls[^1]);
                Assert.Equal(1, LiveDownloadProgress.Instance!.EntryCount);
            }

            // This transport serves only half a pack, so a load of the "keep" path that went to
            // the web would fail. The same half body later serves as the truncated download for
            // "cut".
            var second = new ScriptedHttpTransport(_ => Ok(bytes[..(bytes.Length / 2)]));
            using (var test = new TestHost(persistentDataPath: folder, transport: second))
            {
                var loader = DorvaAssetBundleLoader.Instance!;
                var a = Answer(loader.LoadBundleAsync(path, null, 0, "t", default));
                test.StepUntil(() => a.Count > 0, Patience);
                Assert.True(a[0].isSuccess, a[0].err);
                Assert.Empty(second.Asked);
                // A load from the cache adds no live download entry, whereas the real download in
                // the first run added one.
                Assert.Equal(0, LiveDownloadProgress.Instance!.EntryCount);

                var (cut, _) = Pack("cut", 3);
                // NoRetry ends the load after its first failed attempt, so the test need not go
                // through the retries.
                var b = Answer(loader.LoadBundleAsync(cut, null, (int)BundleLoadingOption.NoRetry, "t", default));
                test.StepUntil(() => b.Count > 0, Patience);
                Assert.False(b[0].isSuccess);
                Assert.False(string.IsNullOrEmpty(b[0].err));
                Assert.False(loader.isCachedInFile(cut));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Advances in whole frames until the sum reaches seconds; 11.5 s at 0.25 s is 46 frames.
    /// </summary>
    private static void Step(TestHost test, float seconds, float frame = 0.25f)
    {
        for (float t = 0; t < seconds; t += frame)
        {
            test.Step(frame);
        }
    }
}
