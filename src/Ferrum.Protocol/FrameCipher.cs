using System.Security.Cryptography;
using System.Text;

namespace Ferrum.Protocol;

/// <summary>
/// The cipher of the game-server frames: AES-128-CBC with ISO 10126 padding, whose key and initial vector are both
/// the 16 key bytes of the session key. Every call sets up a fresh cipher, so every frame starts from that vector.
/// </summary>
/// <remarks>Stateless; safe from any thread.</remarks>
public static class FrameCipher
{
    /// <summary>The length of the key and of the vector, in bytes.</summary>
    public const int KeySize = 16;

    /// <summary>
    /// The key bytes of <paramref name="sessionKey"/>: its UTF-8 bytes, the first 16 when longer, zero-padded to 16
    /// when shorter.
    /// </summary>
    public static byte[] KeyBytes(string sessionKey)
    {
        ArgumentNullException.ThrowIfNull(sessionKey);
        var key = new byte[KeySize];
        var utf8 = Encoding.UTF8.GetBytes(sessionKey);
        utf8.AsSpan(0, Math.Min(utf8.Length, KeySize)).CopyTo(key);
        return key;
    }

    /// <summary>The ciphertext of <paramref name="plaintext"/> under the session key <paramref name="sessionKey"/>.</summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> plaintext, string sessionKey) => Encrypt(plaintext, KeyBytes(sessionKey));

    /// <summary>The ciphertext of <paramref name="plaintext"/> under the 16 key bytes <paramref name="key"/>.</summary>
    /// <exception cref="ArgumentException"><paramref name="key"/> is not 16 bytes long.</exception>
    public static byte[] Encrypt(ReadOnlySpan<byte> plaintext, ReadOnlySpan<byte> key)
    {
        using var aes = Create(key);
        return aes.EncryptCbc(plaintext, key, PaddingMode.ISO10126);
    }

    /// <summary>The plaintext of <paramref name="ciphertext"/> under the session key <paramref name="sessionKey"/>.</summary>
    /// <exception cref="CryptographicException">The bytes are not a whole number of blocks or their padding is bad.</exception>
    public static byte[] Decrypt(ReadOnlySpan<byte> ciphertext, string sessionKey) => Decrypt(ciphertext, KeyBytes(sessionKey));

    /// <summary>The plaintext of <paramref name="ciphertext"/> under the 16 key bytes <paramref name="key"/>.</summary>
    /// <exception cref="ArgumentException"><paramref name="key"/> is not 16 bytes long.</exception>
    /// <exception cref="CryptographicException">The bytes are not a whole number of blocks or their padding is bad.</exception>
    public static byte[] Decrypt(ReadOnlySpan<byte> ciphertext, ReadOnlySpan<byte> key)
    {
        using var aes = Create(key);
        return aes.DecryptCbc(ciphertext, key, PaddingMode.ISO10126);
    }

    /// <summary>The UTF-8 of <paramref name="text"/> enciphered under <paramref name="sessionKey"/>, as Base64.</summary>
    public static string EncryptText(string text, string sessionKey)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(text), sessionKey));
    }

    /// <summary>The text that <see cref="EncryptText"/> made into <paramref name="base64"/>.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">The bytes do not decrypt under the key.</exception>
    public static string DecryptText(string base64, string sessionKey)
    {
        ArgumentNullException.ThrowIfNull(base64);
        return Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(base64), sessionKey));
    }

    private static Aes Create(ReadOnlySpan<byte> key)
    {
        if (key.Length != KeySize)
        {
            throw new ArgumentException("a frame key is " + KeySize + " bytes, not " + key.Length, nameof(key));
        }

        var aes = Aes.Create();
        aes.Key = key.ToArray();
        return aes;
    }
}
