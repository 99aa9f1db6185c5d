using System.Security.Cryptography;
using System.Text;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Storage;

/// <summary>
/// A cipher component for the demonstration scene: the component of the object "AESCryptServiceSingleton",
/// configured like <see cref="AESCryptUtil"/>.
/// </summary>
/// <remarks>Main thread only. State is kept per runtime host. Error texts never carry the key.</remarks>
public sealed class AESCryptService : Component
{
    /// <summary>The name of the object whose component <see cref="Instance"/> answers.</summary>
    public const string ObjectName = "AESCryptServiceSingleton";

    private static readonly HostScoped<Slot> slots = new(static _ => new Slot());

    /// <summary>Whether a later copy destroys its own object.</summary>
    public bool isSingleton = true;

    /// <summary>The key size in bits.</summary>
    public int keySize = 128;

    /// <summary>The cipher mode.</summary>
    public CipherMode mode = CipherMode.CBC;

    /// <summary>The padding mode.</summary>
    public PaddingMode padding = PaddingMode.PKCS7;

    /// <summary>The key as hexadecimal digits.</summary>
    public string md5Key = string.Empty;

    private bool _awake;
    private AESCrypt? _crypt;
    private Encoding _encoding = Encoding.UTF8;

    /// <summary>The registered service, else the component of the object "AESCryptServiceSingleton"; null once the registered one is destroyed.</summary>
    public static AESCryptService? Instance
    {
        get
        {
            var slot = slots.Current;
            if (slot is null || slot.applicationIsQuitting)
            {
                return null;
            }

            return slot._instance ??= SceneObject.FindObject(ObjectName)?.Get<AESCryptService>();
        }
    }

    /// <summary>The cipher text of the UTF-8 bytes of <paramref name="text"/>; null when the cipher is not set up or fails.</summary>
    public byte[]? Encrypt(string text)
    {
        try
        {
            return _crypt?.Encrypt(_encoding.GetBytes(text));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The plain UTF-8 text of <paramref name="bytes"/>; null when decryption fails.</summary>
    public string? DecryptText(byte[] bytes)
    {
        try
        {
            return _crypt is null ? null : _encoding.GetString(_crypt.Decrypt(bytes));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return null;
        }
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (_awake)
        {
            return;
        }

        _awake = true;
        var slot = slots.Current;
        if (slot is not null)
        {
            if (isSingleton && slot._instance is not null && !ReferenceEquals(slot._instance, this))
            {
                SceneObject.Discard(Owner);
                return;
            }

            slot._instance = this;
            SceneObject.KeepAcrossLoads(Owner);
        }

        _encoding = Encoding.UTF8;
        try
        {
            _crypt = AESCryptUtil.MakeCrypt(keySize, mode, padding, md5Key);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or CryptographicException)
        {
            Log.Error("AESCryptService: " + e.Message);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        var slot = slots.Current;
        if (slot is not null && ReferenceEquals(slot._instance, this))
        {
            slot._instance = null;
            slot.applicationIsQuitting = true;
        }
    }

    private sealed class Slot
    {
        public AESCryptService? _instance;
        public bool applicationIsQuitting;
    }
}
