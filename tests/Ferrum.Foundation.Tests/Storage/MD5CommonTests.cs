/*
 * Holds the MD5 helpers of MD5Common and MD5Crypt to the same known digests, whether they take
 * text or bytes and with or without a caller's MD5 object.
 */
using System.Security.Cryptography;
using System.Text;
using Ferrum.Foundation.Storage;

namespace Ferrum.Foundation.Tests.Storage;

public sealed class MD5CommonTests
{
    /// <summary>
    /// The third row fixes the encoding: é is the two bytes C3 A9 in UTF-8, so another encoding
    /// would give another digest.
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
        Assert.Equal(hex, MD5Common.GetMd5Hash(md5, text));
        Assert.Equal(hex, MD5Common.GetMd5Hash(md5, bytes));
        Assert.Equal(hex, MD5Crypt.MD5Hex(bytes));
        Assert.Equal(Convert.FromHexString(hex), MD5Crypt.MD5(text));
    }
}
