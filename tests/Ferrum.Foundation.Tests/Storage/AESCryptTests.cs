/*
 * Checks the AES wrapper: key and IV lengths are refused at construction, and encryption is undone
 * by decryption in both CBC and ECB mode.
 */
using System.Security.Cryptography;
using System.Text;
using Ferrum.Foundation.Storage;

namespace Ferrum.Foundation.Tests.Storage;

public sealed class AESCryptTests
{
    private static readonly byte[] Key = [.. Enumerable.Range(1, 16).Select(i => (byte)i)];

    [Theory]
    [InlineData(15, 16, "Key must be exactly 16 bytes long!")]
    [InlineData(16, 8, "IV must be exactly 16 bytes long!")]
    public void WrongLengths_ThrowWithTheLengthOnly(int keyLength, int ivLength, string message)
    {
        var e = Assert.Throws<ArgumentException>(() =>
            new AESCrypt(128, CipherMode.CBC, PaddingMode.PKCS7, new byte[keyLength], new byte[ivLength]));

        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(CipherMode.CBC)]
    [InlineData(CipherMode.ECB)]
    public void EncryptThenDecrypt_GivesTheInputBack_AndBadPaddingThrows(CipherMode mode)
    {
        var crypt = new AESCrypt(128, mode, PaddingMode.PKCS7, Key, Key);
        // 17 bytes are one more than an AES block, so PKCS7 fills up to two blocks, 32 bytes. Cut
        // to 31, the cipher text is no longer a whole number of 16-byte blocks and decryption
        // throws.
        byte[] plain = Encoding.UTF8.GetBytes("seventeen bytes!!");

        byte[] cipher = crypt.Encrypt(plain);

        Assert.Equal(32, cipher.Length);
        Assert.Equal(plain, crypt.Decrypt(cipher));
        Assert.ThrowsAny<CryptographicException>(() => crypt.Decrypt(cipher[..31]));
    }
}
