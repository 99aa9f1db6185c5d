using System.Security.Cryptography;
using System.Text;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Storage;

/// <summary>
/// A scene-configured AES cipher for debug scenes: key size, mode, padding and a key given as hexadecimal digits
/// (the vector is a copy of the key). The cipher is built when the singleton wakes.
/// </summary>
/// <remarks>Main thread only. Set the fields on an inactive object before it first becomes active. Error texts never carry the key.</remarks>
public sealed class AESCryptUtil : BehaviourSingleton<AESCryptUtil>
{
    /// <summary>The key size in bits.</summary>
    public int keySize = 128;

    /// <summary>The key as hexadecimal digits.</summary>
    public string md5Key = string.Empty;

    /// <summary>The cipher mode.</summary>
    public CipherMode mode = CipherMode.CBC;

    /// <summary>The padding mode.</summary>
    public PaddingMode padding = PaddingMode.PKCS7;

    private AESCrypt? _crypt;
    private Encoding _encoding = Encoding.UTF8;

    /// <summary>The cipher text of <paramref name="bytes"/>; null without a singleton or on any error.</summary>
    public static byte[]? EncryptBytes(byte[] bytes) => Instance?.Run(c => c.Encrypt(bytes));

    /// <summary>The cipher text of the UTF-8 bytes of <paramref name="text"/>; null without a singleton or on any error.</summary>
    public static byte[]? EncryptBytes(string text) => Instance is { } util ? util.Run(c => c.Encrypt(util._encoding.GetBytes(text))) : null;

    /// <summary>The plain bytes of <paramref name="bytes"/>; null without a singleton or on any error.</summary>
    public static byte[]? DecryptBytes(byte[] bytes) => Instance?.Run(c => c.Decrypt(bytes));

    /// <summary>The plain UTF-8 text of <paramref name="bytes"/>; null without a singleton or on any error.</summary>
    public static string? DecryptText(byte[] bytes) => Instance is { } util && util.Run(c => c.Decrypt(bytes)) is { } plain ? util._encoding.GetString(plain) : null;

    /// <summary>The bytes of a text of hexadecimal digit pairs.</summary>
    /// <exception cref="ArgumentException">The text has an odd length.</exception>
    /// <exception cref="FormatException">The text holds a character that is not a hexadecimal digit.</exception>
    public static byte[] HexToByteArray(string hexString)
    {
        ArgumentNullException.ThrowIfNull(hexString);
        if (hexString.Length % 2 != 0)
        {
            // The text is key material: the message leaves it out.
            throw new ArgumentException("Hex string has invalid length", nameof(hexString));
        }

        return Convert.FromHexString(hexString);
    }

    /// <summary>The cipher of the given settings; the key is the bytes of <paramref name="md5Key"/>, the vector a copy.</summary>
    internal static AESCrypt MakeCrypt(int keySize, CipherMode mode, PaddingMode padding, string md5Key)
    {
        byte[] key = HexToByteArray(md5Key);
        return new AESCrypt(keySize, mode, padding, key, (byte[])key.Clone());
    }

    /// <inheritdoc/>
    protected override void SingletonAwake()
    {
        _encoding = Encoding.UTF8;
        try
        {
            _crypt = MakeCrypt(keySize, mode, padding, md5Key);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or CryptographicException)
        {
            Log.Error("AESCryptUtil: " + e.Message);
        }
    }

    private byte[]? Run(Func<AESCrypt, byte[]> work)
    {
        try
        {
            return _crypt is null ? null : work(_crypt);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }
}
