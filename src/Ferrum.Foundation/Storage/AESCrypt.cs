using System.Globalization;
using System.Security.Cryptography;

namespace Ferrum.Foundation.Storage;

/// <summary>One AES cipher with a fixed key and initialisation vector: whole-buffer encipher and decipher.</summary>
/// <remarks>Main thread only (one object is not safe for concurrent use). Error texts never carry the key.</remarks>
public sealed class AESCrypt
{
    private const int IvLength = 16;

    private readonly Aes _aesAlgo;
    private readonly byte[] iv;

    /// <summary>
    /// Makes the cipher. Mode, key size, block size (128) and padding are set in that order; the key must be
    /// <paramref name="keySize"/>/8 bytes and <paramref name="iv"/> 16 bytes. Both are copied.
    /// </summary>
    /// <exception cref="ArgumentException">The key or the vector has the wrong length.</exception>
    public AESCrypt(int keySize, CipherMode mode, PaddingMode padding, byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        _aesAlgo = Aes.Create();
        _aesAlgo.Mode = mode;
        _aesAlgo.KeySize = keySize;
        _aesAlgo.BlockSize = 128;
        _aesAlgo.Padding = padding;
        if (key.Length != keySize / 8)
        {
            throw new ArgumentException("Key must be exactly " + (keySize / 8).ToString(CultureInfo.InvariantCulture) + " bytes long!", nameof(key));
        }

        if (iv.Length != IvLength)
        {
            throw new ArgumentException("IV must be exactly " + IvLength.ToString(CultureInfo.InvariantCulture) + " bytes long!", nameof(iv));
        }

        _aesAlgo.Key = key;
        this.iv = (byte[])iv.Clone();
    }

    /// <summary>The cipher text of the whole input.</summary>
    public byte[] Encrypt(byte[] plainTextBytes)
    {
        ArgumentNullException.ThrowIfNull(plainTextBytes);
        return _aesAlgo.Mode switch
        {
            CipherMode.CBC => _aesAlgo.EncryptCbc(plainTextBytes, iv, _aesAlgo.Padding),
            CipherMode.ECB => _aesAlgo.EncryptEcb(plainTextBytes, _aesAlgo.Padding),
            CipherMode.CFB => _aesAlgo.EncryptCfb(plainTextBytes, iv, _aesAlgo.Padding, _aesAlgo.FeedbackSize),
            var other => throw new CryptographicException("cipher mode not supported: " + other),
        };
    }

    /// <summary>The plain text of the whole input, as long as decryption produced.</summary>
    /// <exception cref="CryptographicException">The input does not decrypt (not whole blocks, bad padding).</exception>
    public byte[] Decrypt(byte[] cipherTextBytes)
    {
        ArgumentNullException.ThrowIfNull(cipherTextBytes);
        return Decrypt((ReadOnlySpan<byte>)cipherTextBytes);
    }

    /// <summary>The plain text of <paramref name="cipherText"/>; for the envelope, which holds its cipher text in two parts.</summary>
    internal byte[] Decrypt(ReadOnlySpan<byte> cipherText) => _aesAlgo.Mode switch
    {
        CipherMode.CBC => _aesAlgo.DecryptCbc(cipherText, iv, _aesAlgo.Padding),
        CipherMode.ECB => _aesAlgo.DecryptEcb(cipherText, _aesAlgo.Padding),
        CipherMode.CFB => _aesAlgo.DecryptCfb(cipherText, iv, _aesAlgo.Padding, _aesAlgo.FeedbackSize),
        var other => throw new CryptographicException("cipher mode not supported: " + other),
    };
}
