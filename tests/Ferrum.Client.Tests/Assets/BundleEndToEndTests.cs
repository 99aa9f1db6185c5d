/*
 * Serves a pack built from a repository fixture folder over a real local HTTP server and loads it
 * in two successive hosts that share one data folder. The first host has to download, cache and
 * later unload the pack. The second has to load it while the server's request count stays at one,
 * which shows that the pack came from the cache on disk.
 */
using Ferrum.Client.Assets;
using Ferrum.LocalServer;
using Ferrum.Runtime.Packs;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Assets.BundleFixtures;

namespace Ferrum.Client.Tests.Assets;

public sealed class BundleEndToEndTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task APackFromTheLocalServer_IsDownloadedCachedLoadedAndUnloaded_AndTheNextRunNeedsNoRequest()
    {
        string work = Path.Combine(Path.GetTempPath(), "ferrum-e2e-" + Guid.NewGuid().ToString("N"));
        string shelf = Path.Combine(work, "shelf");
        string fixture = Path.Combine(RepoPaths.Root, "tests", "Ferrum.Client.Tests", "Assets", "Fixtures", "bundle_e2e");
        string file = Path.GetFileName(PackWriter.BuildTo(fixture, "bundle_e2e", shelf));
        // Written by the server's log callback and read by the test, so both sides take the lock
        // on this list.
        var requests = new List<string>();
        await using var server = await LocalServerHost.StartAsync(new LocalServerOptions
        {
            PackFolder = shelf,
            Log = line =>
            {
                lock (requests)
                {
                    requests.Add(line);
                }
            },
        });
        string url = "http://127.0.0.1:" + server.HttpPort + "/Packs/" + file;
        // Counts only log lines that mention /Packs/, so other lines from the server do not
        // disturb the result.
        int Asked()
        {
            lock (requests)
            {
                return requests.Count(l => l.Contains("/Packs/", StringComparison.Ordinal));
            }
        }

        try
        {
            using (var test = new TestHost(persistentDataPath: Path.Combine(work, "data")))
            {
                var loader = DorvaAssetBundleLoader.Instance!;
                var answer = Answer(loader.LoadBundleAsync(url, null, 0, "e2e", default));
                test.StepUntil(() => answer.Count > 0, Patience);
                Assert.True(answer[0].isSuccess, answer[0].err);
                Assert.True(loader.isCachedInFile(url));
                Assert.Equal(1, Asked());

                loader.ReleaseUseofBundle("e2e");
                // 45 steps of 0.25 s make 11.25 s, which is past the 10 to 11 s after which a
                // released bundle is unloaded.
                for (int i = 0; i < 45; i++)
                {
                    test.Step(0.25f);
                }

                Assert.False(answer[0].bundle!.IsOpen);
            }

            // A new host on the same data folder stands for the next run of the program; only the
            // files on disk carry over.
            using (var test = new TestHost(persistentDataPath: Path.Combine(work, "data")))
            {
                var answer = Answer(DorvaAssetBundleLoader.Instance!.LoadBundleAsync(url, null, 0, "e2e", default));
                test.StepUntil(() => answer.Count > 0, Patience);
                Assert.True(answer[0].isSuccess, answer[0].err);
                Assert.Equal(1, Asked());
            }
        }
        finally
        {
            // Both hosts have been disposed by their using blocks when this runs, also after a
            // failed assertion.
            Directory.Delete(work, recursive: true);
        }
    }
}
