using System.Security.Cryptography;
using System.Text;

namespace Ferrum.Foundation.Storage;

/// <summary>MD5 of texts and bytes, for key derivation and file checks (not for secrecy).</summary>
/// <remarks>Safe from any thread.</remarks>
public static class MD5Crypt
{
    /// <summary>The 16-byte MD5 of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static byte[] MD5(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The 32 lower-case hexadecimal digits of the MD5 of <paramref name="data"/>.</summary>
    public static string MD5Hex(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data));
    }
}
