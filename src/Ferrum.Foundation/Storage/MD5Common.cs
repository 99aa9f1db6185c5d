using System.Security.Cryptography;
using System.Text;

namespace Ferrum.Foundation.Storage;

/// <summary>MD5 digests as 32 lower-case hexadecimal digits, two a byte in byte order; texts are hashed as UTF-8.</summary>
/// <remarks>Safe from any thread, except that one <see cref="MD5"/> object serves one thread at a time.</remarks>
public static class MD5Common
{
    /// <summary>The hexadecimal MD5 of the UTF-8 bytes of <paramref name="input"/>.</summary>
    public static string GetMd5Hash(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));
    }

    /// <summary>The hexadecimal MD5 of <paramref name="input"/>.</summary>
    public static string GetMd5Hash(byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexStringLower(MD5.HashData(input));
    }

    /// <summary>The hexadecimal MD5 of the UTF-8 bytes of <paramref name="input"/>, computed by <paramref name="md5Hash"/>.</summary>
    public static string GetMd5Hash(MD5 md5Hash, string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return GetMd5Hash(md5Hash, Encoding.UTF8.GetBytes(input));
    }

    /// <summary>The hexadecimal MD5 of <paramref name="input"/>, computed by <paramref name="md5Hash"/>.</summary>
    public static string GetMd5Hash(MD5 md5Hash, byte[] input)
    {
        ArgumentNullException.ThrowIfNull(md5Hash);
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexStringLower(md5Hash.ComputeHash(input));
    }
}
