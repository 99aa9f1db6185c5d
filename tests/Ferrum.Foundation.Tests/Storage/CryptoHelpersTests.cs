/*
 * Tests the storage helpers below the save code: AES encryption, gzip packing of arrays and files,
 * and MD5 hashing. The three classes are independent and share no state. Only the gzip file test
 * touches the disk, inside a temporary folder that is removed when it ends.
 */
using System.Security.Cryptography;
using System.Text;
using Ferrum.Foundation.Storage;

namespace Ferrum.Foundation.Tests.Storage;

public sealed class AESCryptTests
{
    /// <summary>
    /// The bytes 1 to 16, used as key and also as IV, which has the same required length.
    /// </summary>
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
        byte[] plain = Encoding.UTF8.GetBytes("seventeen bytes!!");

        byte[] cipher = crypt.Encrypt(plain);

        Assert.Equal(32, cipher.Length);
        Assert.Equal(plain, crypt.Decrypt(cipher));
        Assert.ThrowsAny<CryptographicException>(() => crypt.Decrypt(cipher[..31]));
    }
}

public sealed class GZipUtilTests
{
    [Fact]
    public void CompressThenDecompress_GivesTheInputBack_AcrossSeveralWorkBuffers()
    {
        // Two full work buffers plus 17 bytes force a third, partly filled pass, so an error at a
        // buffer's edge or end changes the result.
        byte[] data = [.. Enumerable.Range(0, (GZipUtil.WORK_BUFFER_SIZE * 2) + 17).Select(i => (byte)(i % 251))];

        var packed = GZipUtil.Compress(data)!;

        // 1F 8B is the signature that opens gzip data.
        Assert.Equal(new byte[] { 0x1F, 0x8B }, packed[..2]);
        Assert.Equal(data, GZipUtil.Decompress(packed));
        // Empty and null input give null, whereas bytes without the gzip signature throw.
        Assert.Null(GZipUtil.Compress([]));
        Assert.Null(GZipUtil.Decompress(null));
        Assert.Throws<InvalidDataException>(() => GZipUtil.Decompress([1, 2, 3, 4, 5, 6, 7, 8, 9, 10]));
    }

    [Fact]
    public void Files_IsGZipFileNeedsTheSignature_AndDecompressRefusesOtherFiles()
    {
        using var dir = new TempFolder();
        // Holds only the first signature byte, so the check must cope with a file shorter than the
        // signature.
        File.WriteAllBytes(dir.File("one"), [0x1F]);
        File.WriteAllText(dir.File("plain.txt"), "hello hello hello");

        Assert.False(GZipUtil.IsGZipFile(dir.File("one")));
        // The refusal comes before the target is created, as the last assertion confirms.
        Assert.False(GZipUtil.Decompress(dir.File("plain.txt"), dir.File("never")));
        Assert.True(GZipUtil.Compress(dir.File("plain.txt"), dir.File("plain.gz")));
        Assert.True(GZipUtil.IsGZipFile(dir.File("plain.gz")));
        Assert.True(GZipUtil.Decompress(dir.File("plain.gz"), dir.File("back.txt")));
        Assert.Equal("hello hello hello", File.ReadAllText(dir.File("back.txt")));
        Assert.False(File.Exists(dir.File("never")));
    }
}

public sealed class MD5CommonTests
{
    /// <summary>
    /// The é takes two bytes in UTF-8, so hashing with another encoding would give a different
    /// result.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void EveryForm_GivesLowerCaseHexOfTheUtf8Md5(string text, string hex)
    {
        using var md5 = MD5.Create();
        byte[] bytes = Encoding.UTF8.GetBytes(text);

        Assert.Equal(hex, MD5Common.GetMd5Hash(text));
        Assert.Equal(hex, MD5Common.GetMd5Hash(bytes));
        // The same MD5 object serves both calls, so one hash must leave nothing behind for the
        // next.
        Assert.Equal(hex, MD5Common.GetMd5Hash(md5, text));
        Assert.Equal(hex, MD5Common.GetMd5Hash(md5, bytes));
        Assert.Equal(hex, MD5Crypt.MD5Hex(bytes));
        Assert.Equal(Convert.FromHexString(hex), MD5Crypt.MD5(text));
    }
}
