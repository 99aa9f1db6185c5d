using System.IO.Hashing;
using System.Text;

namespace Ferrum.Runtime.Animation;

/// <summary>The hashes by which animation states, tags and layers are named: the CRC-32 of the text's UTF-8 bytes.</summary>
public static class AnimHash
{
    /// <summary>The CRC-32 of <paramref name="text"/> in UTF-8, as an int ("Base Layer.idle" is hashed as one text).</summary>
    public static int Of(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int count = Encoding.UTF8.GetByteCount(text);
        // Short names fit on the stack; the rare long one takes a buffer.
        Span<byte> bytes = count <= 256 ? stackalloc byte[count] : new byte[count];
        Encoding.UTF8.GetBytes(text, bytes);
        return unchecked((int)Crc32.HashToUInt32(bytes));
    }
}
