/*
 * Tests the two scene components that wrap AES for callers: AESCryptUtil with static methods and
 * AESCryptService with a single instance. Both take their key from md5Key when they wake, so a key
 * must be in place before the object becomes active. Bad input or a missing key shows up as a null
 * answer, not as an exception.
 */
using Ferrum.Foundation.Storage;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Storage;

public sealed class AESCryptUtilTests
{
    private const string HexKey = "000102030405060708090a0b0c0d0e0f";

    [Fact]
    public void HexToByteArray_ConvertsPairs_AndAnOddLengthIsRefusedWithoutQuotingTheText()
    {
        Assert.Equal(new byte[] { 0x00, 0xAB, 0xFF }, AESCryptUtil.HexToByteArray("00abFF"));

        var e = Assert.Throws<ArgumentException>(() => AESCryptUtil.HexToByteArray("abc"));

        Assert.StartsWith("Hex string has invalid length", e.Message, StringComparison.Ordinal);
        // The refused text may be key material, so it must not travel on in the message.
        Assert.DoesNotContain("abc", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Util_ConfiguredBeforeItWakes_RoundTripsTexts_AndAnswersNullForBadInput()
    {
        using var host = new TestHost();
        var obj = new SceneObject("crypt");
        // Adding a component to an active object wakes it at once, with no key yet; switching the
        // object off first delays that until md5Key is set.
        obj.SetSelfActive(false);
        obj.Add<AESCryptUtil>().md5Key = HexKey;
        obj.SetSelfActive(true);

        var cipher = AESCryptUtil.EncryptBytes("hello")!;

        Assert.Equal("hello", AESCryptUtil.DecryptText(cipher));
        Assert.Equal(new byte[] { 1, 2 }, AESCryptUtil.DecryptBytes(AESCryptUtil.EncryptBytes(new byte[] { 1, 2 })!));
        // Three bytes cannot be a cipher block, and the failure comes back as null.
        Assert.Null(AESCryptUtil.DecryptBytes([1, 2, 3]));
    }

    [Fact]
    public void Util_WithoutAKey_LogsTheLengthError_AndAnswersNull()
    {
        using var host = new TestHost();
        using var log = new Ferrum.Testing.LogCapture();
        new SceneObject("crypt").Add<AESCryptUtil>();

        Assert.Null(AESCryptUtil.EncryptBytes("hello"));
        // ArgumentException appends the parameter name in brackets to its message; the split cuts
        // that off before comparing.
        Assert.Contains("AESCryptUtil: Key must be exactly 16 bytes long!", log.Texts(Ferrum.Runtime.Logging.LogKind.Error).Select(t => t.Split(" (")[0]));
    }

    [Fact]
    public void Service_IsTheComponentOfItsNamedObject_AndASecondCopyDestroysItsObject()
    {
        using var host = new TestHost();
        var obj = new SceneObject(AESCryptService.ObjectName);
        obj.SetSelfActive(false);
        obj.Add<AESCryptService>().md5Key = HexKey;
        obj.SetSelfActive(true);
        var service = AESCryptService.Instance!;

        Assert.Equal("text", service.DecryptText(service.Encrypt("text")!));
        Assert.Null(service.DecryptText([9, 9, 9]));

        var copy = new SceneObject("copy");
        copy.Add<AESCryptService>();
        // The copy's object is destroyed only by the step, and the first service must remain the
        // instance.
        host.Step();
        Assert.False(SceneObject.IsAlive(copy));
        Assert.Same(service, AESCryptService.Instance);
    }
}
