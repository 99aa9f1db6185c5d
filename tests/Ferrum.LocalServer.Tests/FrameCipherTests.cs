/*
 * Pins the frame encryption to fixed bytes and to .NET's own AES, so that a change which still
 * round-trips but alters the wire format is caught. A frame is a 4-byte big-endian length and then
 * AES-CBC ciphertext, with the text key turned into 16 bytes by KeyBytes. The golden frames test
 * decryption against known data, the others the key rule, the padding, the vector and the Base64
 * text form.
 */
using System.Security.Cryptography;
using System.Text;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

public sealed class FrameCipherTests
{
    // Made once outside .NET from the byte layouts (key "GoldenKey" zero-padded, fixed padding bytes) and checked by hand.
    private const string GoldenClientFrame = "00000020a2f5adcbc8ce0a29d5027a528ad0e09b7e5007fbab3783f7d224dfe10a3966c5";
    private const string GoldenServerFrame = "000000407ef0d230c454b382013f2a6b9d510cea59d3a12479df752a5d75fa7617236880506c282cc12a6cf935f076c39cc72b0d41493c931c1b7ae418da515d88fae650";

    [Fact]
    public void GoldenClientFrame_DecryptsToStartQuest()
    {
        var frame = Convert.FromHexString(GoldenClientFrame);
        // The prefix counts the ciphertext alone, without its own 4 bytes: 0x20 = 32 of 36.
        Assert.Equal(frame.Length - 4, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(frame));

        var plain = FrameCipher.Decrypt(frame.AsSpan(4), "GoldenKey");

        Assert.Equal(TestGameClient.ClientPlaintext("RequestStartQuest", [0x08, 0x65, 0x10, 0x01]), plain);
        // The body starts at 25, after a 4-byte name length, the 17 bytes of "RequestStartQuest"
        // and a 4-byte body length. Its byte 0x65 is quest 101.
        var quest = RecordCodec.Decode<RequestStartQuest>(plain.AsMemory(25, 4));
        Assert.Equal((101, 1), (quest.quest_id, quest.team_id));
    }

    [Fact]
    public void GoldenServerFrame_FillingWholeBlocks_HasAFullPadBlock()
    {
        var frame = Convert.FromHexString(GoldenServerFrame);

        var plain = FrameCipher.Decrypt(frame.AsSpan(4), "GoldenKey");

        // 48 bytes are exactly three blocks. Padding is added all the same, so the ciphertext
        // takes a fourth and is 64 long.
        Assert.Equal(48, plain.Length);
        Assert.Equal(64, frame.Length - 4);
        var message = TestGameClient.ParseServer(plain);
        Assert.Equal(("ErrorCodeData", (byte)0), (message.Name, message.Flag));
        var error = message.Decode<ErrorCodeData>();
        Assert.Equal((2, "SYS_Login_Err_Password"), (error.code, error.description));
    }

    /// <summary>
    /// Short keys get zeros at the end, 13 of them for "abc"; longer ones lose what follows byte
    /// 16, so the two digit keys come out equal.
    /// </summary>
    [Theory]
    [InlineData("", "00000000000000000000000000000000")]
    [InlineData("abc", "61626300000000000000000000000000")]
    [InlineData("0123456789abcdef", "30313233343536373839616263646566")]
    [InlineData("0123456789abcdefXYZ", "30313233343536373839616263646566")]
    [InlineData("鐵鐵鐵鐵鐵鐵", "e990b5e990b5e990b5e990b5e990b5e9")] // cut inside a character: bytes count, not characters
    public void KeyBytes_CutOrZeroPaddedTo16(string key, string expected)
    {
        Assert.Equal(expected, Convert.ToHexStringLower(FrameCipher.KeyBytes(key)));
    }

    /// <summary>
    /// The lengths lie around the block borders: 0, 1 and 15 give 16 bytes of ciphertext, 16 gives
    /// 32 and 33 gives 48.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(33)]
    public void Encrypt_DecryptsWithAnAesConfiguredByHand(int length)
    {
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        // "handKey" is 7 bytes, and 9 zeros fill it to 16. The same bytes are set below as key and
        // vector, which Encrypt has to match.
        var key = Encoding.UTF8.GetBytes("handKey").Concat(new byte[9]).ToArray();

        var cipher = FrameCipher.Encrypt(plain, "handKey");

        Assert.Equal((length / 16 + 1) * 16, cipher.Length);
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.ISO10126;
        aes.Key = key;
        aes.IV = key;
        using var decryptor = aes.CreateDecryptor();
        Assert.Equal(plain, decryptor.TransformFinalBlock(cipher, 0, cipher.Length));
        Assert.Equal(plain, FrameCipher.Decrypt(cipher, "handKey"));
    }

    [Fact]
    public void Encrypt_StartsEveryFrameFromTheVector()
    {
        // A cipher that chained on from the previous frame would give two different results here.
        var block = new byte[15];

        // One pad byte, so the random part of the padding is empty and equal frames encrypt equally.
        Assert.Equal(FrameCipher.Encrypt(block, "k"), FrameCipher.Encrypt(block, "k"));
    }

    [Fact]
    public void Decrypt_NotWholeBlocks_Throws()
    {
        // ThrowsAny also accepts exceptions derived from CryptographicException; Throws below
        // demands exactly ArgumentException.
        Assert.ThrowsAny<CryptographicException>(() => FrameCipher.Decrypt(new byte[15], "k"));
        Assert.Throws<ArgumentException>(() => FrameCipher.Encrypt([], new byte[15]));
    }

    [Fact]
    public void Text_RoundTripsThroughBase64()
    {
        var base64 = FrameCipher.EncryptText("赤鐵號 ok", "textKey");

        Assert.Equal("赤鐵號 ok", FrameCipher.DecryptText(base64, "textKey"));
    }
}
