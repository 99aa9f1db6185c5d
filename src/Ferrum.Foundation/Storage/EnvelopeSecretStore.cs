using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Storage;
using ProtoBuf;

namespace Ferrum.Foundation.Storage;

/// <summary>
/// The runtime's secret store kept in one save-envelope file, enciphered with the device-bound key, so a
/// saved password never lies on the disk in the clear and a copied file is unreadable on another device.
/// </summary>
/// <remarks>
/// The file is read on first use and rewritten atomically on every change. Main thread only, like the
/// other stores; the device key is taken from the current host on first use.
/// </remarks>
public sealed class EnvelopeSecretStore : ProtoBufSaveWorkBase, ISecretStore
{
    private readonly string filePath;
    private Dictionary<string, string>? values;

    /// <summary>A store in the file at <paramref name="filePath"/>; nothing is read until first use.</summary>
    public EnvelopeSecretStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        this.filePath = Path.GetFullPath(filePath);
    }

    /// <inheritdoc/>
    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Values.GetValueOrDefault(key);
    }

    /// <inheritdoc/>
    public void Set(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool changed = value is null ? Values.Remove(key) : !Values.TryGetValue(key, out var old) || old != value;
        if (value is not null)
        {
            Values[key] = value;
        }

        if (changed && !_Save(new SecretRecord { Values = values! }, string.Empty))
        {
            // The value stays in memory for this run; the log names no secret.
            Log.Error("EnvelopeSecretStore: the secret file could not be written");
        }
    }

    /// <inheritdoc/>
    public override void Setup()
    {
    }

    /// <inheritdoc/>
    public override string GetFilePath(string partition) => filePath;

    /// <inheritdoc/>
    public override AESCrypt GetCrypt() => _aesCrypt ??= CreateDeviceCrypt();

    private Dictionary<string, string> Values =>
        values ??= _Load<SecretRecord>(string.Empty, typeof(SecretRecord))?.Values ?? new Dictionary<string, string>(StringComparer.Ordinal);

    [ProtoContract]
    private sealed class SecretRecord
    {
        [ProtoMember(1)]
        public Dictionary<string, string> Values { get; set; } = new(StringComparer.Ordinal);
    }
}
