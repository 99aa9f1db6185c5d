using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>The server's side of the game protocol's byte layouts.</summary>
internal static class WireFormat
{
    /// <summary>The bytes a client sends first.</summary>
    public static readonly byte[] Hello = [0x00, 0x00, 0x00, 0x01, 0xFF];

    /// <summary>The session-key message: its UTF-8 length, then the UTF-8.</summary>
    public static byte[] KeyMessage(string key)
    {
        var text = Encoding.UTF8.GetBytes(key);
        var message = new byte[4 + text.Length];
        BinaryPrimitives.WriteInt32BigEndian(message, text.Length);
        text.CopyTo(message, 4);
        return message;
    }

    /// <summary>
    /// A whole server frame: the cipher length, then the ciphertext of name length, name, flag, body length and body.
    /// A body longer than <paramref name="compressAbove"/> goes zlib-compressed with flag 1.
    /// </summary>
    public static byte[] ServerFrame(string name, ReadOnlySpan<byte> body, int compressAbove, ReadOnlySpan<byte> key)
    {
        byte flag = 0;
        if (body.Length > compressAbove)
        {
            body = Deflate(body);
            flag = 1;
        }

        return Frame(ServerPlaintext(name, flag, body), key);
    }

    /// <summary>The plaintext of a server frame.</summary>
    public static byte[] ServerPlaintext(string name, byte flag, ReadOnlySpan<byte> body)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        var plain = new byte[4 + nameBytes.Length + 1 + 4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(plain, nameBytes.Length);
        nameBytes.CopyTo(plain, 4);
        plain[4 + nameBytes.Length] = flag;
        BinaryPrimitives.WriteInt32BigEndian(plain.AsSpan(5 + nameBytes.Length), body.Length);
        body.CopyTo(plain.AsSpan(9 + nameBytes.Length));
        return plain;
    }

    /// <summary>The cipher length and the ciphertext of <paramref name="plaintext"/>.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> plaintext, ReadOnlySpan<byte> key)
    {
        var cipher = FrameCipher.Encrypt(plaintext, key);
        var frame = new byte[4 + cipher.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, cipher.Length);
        cipher.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>
    /// Reads a client plaintext: name length, name, body length, body. The lengths must fill the plaintext exactly;
    /// otherwise <paramref name="error"/> says which does not.
    /// </summary>
    public static bool TryParseClient(byte[] plain, out string name, out ReadOnlyMemory<byte> body, out string error)
    {
        name = "";
        body = default;
        if (plain.Length < 8)
        {
            error = "the plaintext of " + plain.Length + " bytes is shorter than its two lengths";
            return false;
        }

        int nameLength = BinaryPrimitives.ReadInt32BigEndian(plain);
        if (nameLength < 0 || nameLength > plain.Length - 8)
        {
            error = "the name length " + nameLength + " runs past the plaintext of " + plain.Length + " bytes";
            return false;
        }

        int bodyLength = BinaryPrimitives.ReadInt32BigEndian(plain.AsSpan(4 + nameLength));
        int rest = plain.Length - 8 - nameLength;
        if (bodyLength != rest)
        {
            error = "the body length " + bodyLength + " does not match the " + rest + " bytes after the name";
            return false;
        }

        try
        {
            name = new UTF8Encoding(false, true).GetString(plain, 4, nameLength);
        }
        catch (DecoderFallbackException)
        {
            error = "the record name is not UTF-8";
            return false;
        }

        body = plain.AsMemory(8 + nameLength, bodyLength);
        error = "";
        return true;
    }

    private static byte[] Deflate(ReadOnlySpan<byte> body)
    {
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(body);
        }

        return output.ToArray();
    }
}
