/*
 * Checks the host's platform side: quitting, app information read from the package folder, opening
 * web addresses and the shared random numbers. Each test makes a TestHost, with changed options
 * where needed, and then reads static classes such as AppHost and PlatformInfo, which reflect that
 * host. The quit test reads the order of events from the recorder that Probe writes to.
 */
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Platform;

public sealed class PlatformTests
{
    [Fact]
    public void Quit_AfterTheFrame_RaisesQuitting_DestroysAll_AndStops()
    {
        using var host = new TestHost();
        // Must come before the probe is added, since Probe writes to whichever recorder is current
        // in this test's flow.
        var rec = Probe.Fresh();
        var kept = new SceneObject("kept");
        kept.Add<Probe>();
        // Even an object kept across loads has to be destroyed when the app quits.
        SceneObject.KeepAcrossLoads(kept);
        AppHost.Quitting += () => rec.Add("quitting");
        host.Step();
        // Drops the entries from creation and the first frame, so the record holds only what
        // follows the quit request.
        rec.Clear();

        AppHost.Quit();
        Assert.True(AppHost.IsQuitRequested);
        host.Step();
        // The record shows a single frame and late pair, so this second step runs no further
        // frame.
        host.Step();

        Assert.Equal("kept.frame, kept.late, quitting, kept.disabled, kept.destroyed", rec.ToString());
        Assert.True(host.Host.HasStopped);
    }

    [Fact]
    public void AppInfo_ComesFromPackageFile()
    {
        string package = Path.Combine(Path.GetTempPath(), "ferrum-pkg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(package);
        try
        {
            File.WriteAllText(Path.Combine(package, "app.json"), """{ "version": "1.4.2", "buildVersionCode": 142 }""");
            // Only the time source is carried over from the host's default options. The host is
            // disposed on leaving the try block, before the finally block deletes the folder it
            // was given.
            using var host = new TestHost(o => new RuntimeOptions { TimeSource = o.TimeSource, PackagePath = package, Language = "zh", Region = "TW", ScreenWidth = 800 });

            Assert.Equal(("1.4.2", 142), (PlatformInfo.VersionText, PlatformInfo.BuildVersionCode));
            Assert.Equal(("zh", "TW", 800), (PlatformInfo.Language, PlatformInfo.Region, PlatformInfo.ScreenWidth));
            Assert.Equal(package, AppPaths.Package);
            Assert.Equal("windows", PlatformInfo.PlatformWord);
        }
        finally
        {
            Directory.Delete(package, recursive: true);
        }
    }

    [Fact]
    public void OpenUrl_OpensOnlyWebAddresses()
    {
        var opened = new List<string>();
        // The delegate stands in for the system's browser, so accepted addresses land in the list.
        using var host = new TestHost(o => new RuntimeOptions { TimeSource = o.TimeSource, OpenUrl = opened.Add });
        using var log = new LogCapture();

        AppHost.OpenUrl("https://example.org/page?a=1");
        AppHost.OpenUrl("file:///etc/passwd");

        Assert.Equal(["https://example.org/page?a=1"], opened);
        Assert.Single(log.Texts(LogKind.Error));
    }

    [Fact]
    public void SharedRandom_IsSeeded_AndStaysInRange()
    {
        using var first = new TestHost();
        var a = Enumerable.Range(0, 50).Select(_ => SharedRandom.Int(0, 10)).ToArray();
        // Making another host starts the sequence again from the same seed, which is why the two
        // runs of 50 match.
        using var second = new TestHost();
        var b = Enumerable.Range(0, 50).Select(_ => SharedRandom.Int(0, 10)).ToArray();

        Assert.Equal(a, b);
        // The upper bound is exclusive, so Int(0, 10) gives 0 to 9; an empty range such as (3, 3)
        // gives its lower bound.
        Assert.All(a, v => Assert.InRange(v, 0, 9));
        Assert.Equal(3, SharedRandom.Int(3, 3));
        Assert.All(Enumerable.Range(0, 200).Select(_ => SharedRandom.Unit()), v => Assert.InRange(v, 0f, 1f));
        Assert.All(Enumerable.Range(0, 200).Select(i => SharedRandom.Noise2(i * 0.37f, i * 0.11f)), v => Assert.InRange(v, 0f, 1f));
        // Noise depends only on its coordinates: the same point gives the same value, and reading
        // it doesn't advance a sequence.
        Assert.Equal(SharedRandom.Noise2(1.25f, 3.5f), SharedRandom.Noise2(1.25f, 3.5f));
    }
}
