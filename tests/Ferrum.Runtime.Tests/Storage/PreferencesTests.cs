/*
 * Checks that preferences and the device id survive from one run to the next, and what happens
 * when their files are damaged, blocked or cannot be written. A run is a TestHost: disposing one
 * and opening another on the same folder acts as a restart. Preferences and PlatformInfo are
 * reached through static members, so the first host must be disposed before the second is made. A
 * LogCapture records the errors and warnings that the tests look for.
 */
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Storage;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so each has its own folder name and
    /// cannot see another's files. The folder is not created here.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ferrum-prefs-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Values_PersistAcrossTwoHostsOnTheSameFolder()
    {
        // No Save is called, so the values have to reach the disk by the time this block has
        // disposed the host.
        using (var first = new TestHost(persistentDataPath: folder))
        {
            Preferences.SetInt("Setting_Frame_Rate", 30);
            Preferences.SetFloat("volume", 0.25f);
            Preferences.SetString("ZADODLoginName", "pilot");
            Preferences.SetInt("gone", 1);
            Preferences.Delete("gone");
        }

        using var second = new TestHost(persistentDataPath: folder);
        Assert.Equal(30, Preferences.GetInt("Setting_Frame_Rate", 60));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal("pilot", Preferences.GetString("ZADODLoginName"));
        Assert.False(Preferences.Has("gone"));
        Assert.Equal(60, Preferences.GetInt("missing", 60));
    }

    [Fact]
    public void ValueOfAnotherKind_ReadsAsDefault()
    {
        using var host = new TestHost(persistentDataPath: folder);
        Preferences.SetString("k", "text");

        Assert.Equal(5, Preferences.GetInt("k", 5));
        Assert.Equal(1.5f, Preferences.GetFloat("k", 1.5f));
        Assert.True(Preferences.Has("k"));
    }

    [Fact]
    public void CorruptFile_LogsErrorAndStartsEmpty()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "preferences.json"), "{ not json");
        using var host = new TestHost(persistentDataPath: folder);
        // The capture starts after the host yet still gets the error, so the file is read on first
        // use and not when the host starts. The single error also covers the save, which replaces
        // the broken text.
        using var log = new LogCapture();

        Assert.False(Preferences.Has("anything"));
        Preferences.SetInt("a", 1);
        Preferences.Save();

        Assert.Single(log.Texts(LogKind.Error));
        Assert.Contains("\"a\": 1", File.ReadAllText(Path.Combine(folder, "preferences.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void ThrowingStore_SaveThrowsIOException_QuitLogsIt()
    {
        // Opened outside the host's block so that it still listens while the host is disposed.
        // That is when saving is tried again and the failure is logged instead of thrown.
        using var log = new LogCapture();
        using (var host = new TestHost(preferences: new MemoryPreferenceStore { FailSaves = true }))
        {
            Preferences.SetInt("a", 1);
            Assert.Throws<IOException>(Preferences.Save);
        }

        Assert.Contains(log.Texts(LogKind.Error), t => t.StartsWith("could not save the preferences", StringComparison.Ordinal));
    }

    [Fact]
    public void DeviceId_IsMadeOnceAndKept()
    {
        string id;
        using (var first = new TestHost(persistentDataPath: folder))
        {
            id = PlatformInfo.DeviceId;
            Assert.True(Guid.TryParse(id, out _));
        }

        using var second = new TestHost(persistentDataPath: folder);
        Assert.Equal(id, PlatformInfo.DeviceId);
    }

    [Theory]
    [InlineData("cut to 0")]
    [InlineData("cut to half")]
    [InlineData("byte flipped")]
    [InlineData("last character cut")]
    public void ADamagedDeviceId_IsKeptAside_Warned_AndTheNewIdIsReportedOnce(string damage)
    {
        string id;
        using (var first = new TestHost(persistentDataPath: folder))
        {
            id = PlatformInfo.DeviceId;
            Assert.Null(PlatformInfo.TakeKeptAsideDeviceId());
        }

        string file = Path.Combine(folder, "device-id");
        byte[] bytes = File.ReadAllBytes(file);
        // The flip XORs byte 10 with 0xFF, which sets the top bit of an ASCII character, so it can
        // no longer be part of an id. The slices around it keep the length unchanged.
        byte[] damaged = damage switch
        {
            "cut to 0" => [],
            "cut to half" => bytes[..(bytes.Length / 2)],
            "byte flipped" => [.. bytes[..10], (byte)(bytes[10] ^ 0xFF), .. bytes[11..]],
            _ => bytes[..^1],
        };
        File.WriteAllBytes(file, damaged);
        using var log = new Ferrum.Testing.LogCapture();

        using var second = new TestHost(persistentDataPath: folder);
        string made = PlatformInfo.DeviceId;

        Assert.NotEqual(id, made);
        // Taking the path also clears it, which is why the second call gives null.
        Assert.Equal(file + ".damaged", PlatformInfo.TakeKeptAsideDeviceId());
        Assert.Null(PlatformInfo.TakeKeptAsideDeviceId());
        Assert.Equal(damaged, File.ReadAllBytes(file + ".damaged"));
        Assert.Equal(made, File.ReadAllText(file));
        var warning = Assert.Single(log.Texts(LogKind.Warning), t => t.Contains("device id", StringComparison.Ordinal));
        Assert.Contains(file, warning, StringComparison.Ordinal);
        Assert.Contains("this device's account changes", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void FoldersInThePlaceOfThePreferencesAndTheDeviceId_AreKeptAside_SoTheNextRunHasWhatThisOneSaved()
    {
        string prefs = Path.Combine(folder, "preferences.json");
        string device = Path.Combine(folder, "device-id");
        foreach (string path in new[] { prefs, device })
        {
            // A directory under the file's own name blocks writing that file, so it has to be
            // moved before anything can be saved. The inner file shows later that the contents
            // moved with it.
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside"), "kept");
        }

        string id;
        using (var log = new LogCapture())
        using (var first = new TestHost(persistentDataPath: folder))
        {
            Assert.False(Preferences.Has("a"));
            Preferences.SetInt("a", 1);
            Preferences.Save();
            id = PlatformInfo.DeviceId;
            Assert.Equal(device + ".damaged", PlatformInfo.TakeKeptAsideDeviceId());
            Assert.Contains(log.Texts(LogKind.Error), t => t.Contains(prefs + " is a folder", StringComparison.Ordinal));
            // Finding no "could not" error shows that the save itself succeeded once the folder
            // was out of the way.
            Assert.DoesNotContain(log.Texts(LogKind.Error), t => t.Contains("could not", StringComparison.Ordinal));
        }

        Assert.Equal("kept", File.ReadAllText(Path.Combine(prefs + ".damaged", "inside")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(device + ".damaged", "inside")));
        using var quiet = new LogCapture();
        using var second = new TestHost(persistentDataPath: folder);
        Assert.Equal((1, id), (Preferences.GetInt("a"), PlatformInfo.DeviceId));
        Assert.Null(PlatformInfo.TakeKeptAsideDeviceId());
        Assert.Empty(quiet.Texts(LogKind.Error));
    }

    /// <summary>
    /// Runs after each case, when the hosts held by using are already disposed. The check is needed
    /// because the case with the in-memory store gives its host no folder, and Delete throws when
    /// the directory is missing.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
