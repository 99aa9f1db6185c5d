/*
 * Checks LoadBundleAsync_Local_Jar of the bundle loader against packs from BundleFixtures, with a
 * TestHost driving the frames. One test puts a pack into an in-memory package and asks for it
 * through several path spellings; the other writes a pack to disk outside the package. Each starts
 * the load, steps the host until the collected answer arrives, then looks at the result. The host
 * has to exist before the package or the loader is used.
 */
using Ferrum.Client.Assets;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Platform;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Assets.BundleFixtures;

namespace Ferrum.Client.Tests.Assets;

public sealed class BundlePackageLoadTests
{
    /// <summary>
    /// Upper limit for each wait, so a load that never answers ends the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData("jar:file:///data/app/base.apk!/assets/Bundles/{ui}", true, "")]
    [InlineData("FileBundle://jar:file:///data/app/base.apk!/assets/Bundles/{ui}", true, "")]
    [InlineData("{package}/Bundles/{ui}", true, "")]
    [InlineData("jar:file:///data/app/base.apk!/assets/Bundles/none_1", false, null)]
    [InlineData("jar:file:///data/app/base.apk!/assets/../../etc/x_1", false, "path outside the package")]
    public void APackageLoad_ReadsThePackThroughThePackageReader_AndEndsWithAFinalProgressCall(string path, bool ok, string? error)
    {
        var (cdnPath, bytes) = Pack("ui", 1);
        string ui = cdnPath[Cdn.Length..];
        using var test = new TestHost();
        PackageFiles.Init(PackageSource.Memory(new Dictionary<string, byte[]> { ["Bundles/" + ui] = bytes }));
        var loader = DorvaAssetBundleLoader.Instance!;
        // Both marks are filled in here because neither the pack's file name nor the streaming
        // folder is a compile-time constant that an attribute could hold.
        path = path.Replace("{ui}", ui, StringComparison.Ordinal).Replace("{package}", AppPaths.Streaming.Replace('\\', '/').TrimEnd('/'), StringComparison.Ordinal);
        var calls = new List<(float, float)>();

        var answer = Answer(loader.LoadBundleAsync_Local_Jar(path, (p, t) => calls.Add((p, t))));
        test.StepUntil(() => answer.Count > 0, Patience);

        Assert.Equal(ok, answer[0].isSuccess);
        Assert.Equal(BundleSources.removePathFunctionHead(path), answer[0].path);
        Assert.False(answer[0].nonRetryable);
        // The closing call is (1, 1) for failed loads as well, so a progress display can finish
        // either way.
        Assert.Equal((1f, 1f), calls[^1]);
        if (ok)
        {
            Assert.Equal(error, answer[0].err);
            Assert.Equal("ui", answer[0].bundle!.Name);
        }
        else
        {
            // A failing row with a null error accepts any message that isn't empty, because the
            // Contains check then looks for an empty string.
            Assert.False(string.IsNullOrEmpty(answer[0].err));
            Assert.Contains(error ?? string.Empty, answer[0].err, StringComparison.Ordinal);
        }

        // Further frames must add no calls, which shows that progress reporting stops once the
        // answer is out.
        int before = calls.Count;
        test.StepFrames(3, 0.2f);
        Assert.Equal(before, calls.Count);
    }

    [Fact]
    public void APackageLoad_OfAFileOutsideThePackage_OpensThatFile()
    {
        var (cdnPath, bytes) = Pack("far", 3);
        using var test = new TestHost();
        // The file lies under the persistent data folder and is in no package, so only opening it
        // directly from disk can succeed.
        string file = Path.Combine(AppPaths.PersistentData, cdnPath[Cdn.Length..]);
        File.WriteAllBytes(file, bytes);
        var loader = DorvaAssetBundleLoader.Instance!;

        var answer = Answer(loader.LoadBundleAsync_Local_Jar("jar:file://" + file, null));
        test.StepUntil(() => answer.Count > 0, Patience);

        Assert.True(answer[0].isSuccess, answer[0].err);
        Assert.Equal("far", answer[0].bundle!.Name);
    }
}
