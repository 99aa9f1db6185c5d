using System.IO.Compression;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Verification;
using Ferrum.Client.Verification.Library;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Platform;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Verification.Library;

/// <summary>The bundle scenarios over packs made at test time.</summary>
public sealed class AssetBundleScenarioTests
{
    // Real time, not frames: the pack is read on another thread, which a loaded machine may hold up.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // The program's package as a zip file of its own, made for the test: its "assets/" folder is the package root.
    private static PackageSource ZipPackage(string zip)
    {
        using var archive = ZipFile.OpenRead(zip);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var entry in archive.Entries.Where(e => e.FullName.StartsWith("assets/", StringComparison.Ordinal) && e.Name.Length > 0))
        {
            using var read = entry.Open();
            using var bytes = new MemoryStream();
            read.CopyTo(bytes);
            files[entry.FullName["assets/".Length..]] = bytes.ToArray();
        }

        return PackageSource.Memory(files);
    }

    [Fact]
    public void LoadJarBundleTest_LoadsThePackOutOfAZipMadeAtTestTime_AndFailsForAMissingOne()
    {
        var (cdnPath, bytes) = BundleFixtures.Pack("sysc_0", 0x5eed);
        string name = cdnPath[BundleFixtures.Cdn.Length..];
        Assert.Matches("^sysc_0_[0-9a-f]{32}$", name);
        using var test = new TestHost();
        string zip = Path.Combine(AppPaths.PersistentData, "base.apk");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            using var write = archive.CreateEntry("assets/" + name).Open();
            write.Write(bytes);
        }

        PackageFiles.Init(ZipPackage(zip));
        var fixture = new AssetBundleTest { jarBundlePath = "jar:file://" + zip + "!/assets/" + name };

        RoutineScenario.Run(test, fixture.LoadJarBundleTest(), Patience);

        fixture.jarBundlePath = "jar:file://" + zip + "!/assets/sysc_0_" + new string('f', 32);
        var missing = Assert.Throws<ScenarioFailedException>(() => RoutineScenario.Run(test, fixture.LoadJarBundleTest(), Patience));
        Assert.StartsWith("isSuccess of " + fixture.jarBundlePath, missing.Message, StringComparison.Ordinal);
    }
}
