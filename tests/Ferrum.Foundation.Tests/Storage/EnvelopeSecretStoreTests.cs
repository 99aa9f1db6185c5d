/*
 * Tests the secret store that keeps its entries in one encrypted file bound to the device id. A
 * restart is played by ending one TestHost and starting another with a new EnvelopeSecretStore on
 * the same path, so a value can come only from disk. The folder is unique per test and deleted
 * afterwards.
 */
using System.Text;
using Ferrum.Foundation.Storage;
using Ferrum.Runtime.Storage;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Storage;

public sealed class EnvelopeSecretStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ferrum-secrets-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(folder, "secrets.dat");

    [Fact]
    public void Secret_SurvivesANewHost_AndNeverLiesInTheClear()
    {
        using (var first = new TestHost(o => o with { DeviceId = "device-a", SecretStore = new EnvelopeSecretStore(FilePath) }))
        {
            SecureStore.Set("ZADODPassword", "hunter2-secret");
            Assert.Equal("hunter2-secret", SecureStore.Get("ZADODPassword"));
        }

        byte[] onDisk = File.ReadAllBytes(FilePath);
        // Bytes that are not valid UTF-8 decode to replacement characters, but plain ASCII would
        // survive, so a readable secret would be found.
        Assert.DoesNotContain("hunter2", Encoding.UTF8.GetString(onDisk), StringComparison.Ordinal);

        using var second = new TestHost(o => o with { DeviceId = "device-a", SecretStore = new EnvelopeSecretStore(FilePath) });
        Assert.Equal("hunter2-secret", SecureStore.Get("ZADODPassword"));
        // Setting null removes the entry.
        SecureStore.Set("ZADODPassword", null);
        Assert.Null(SecureStore.Get("ZADODPassword"));
    }

    [Fact]
    public void FileFromAnotherDevice_ReadsAsEmpty()
    {
        using (var first = new TestHost(o => o with { DeviceId = "device-a", SecretStore = new EnvelopeSecretStore(FilePath) }))
        {
            SecureStore.Set("ZADODPassword", "p");
        }

        using var other = new TestHost(o => o with { DeviceId = "device-b", SecretStore = new EnvelopeSecretStore(FilePath) });
        // Another device id cannot open the file, and the caller sees a missing secret instead of
        // an exception.
        Assert.Null(SecureStore.Get("ZADODPassword"));
    }

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
