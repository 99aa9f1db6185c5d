using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net.Sockets;
using System.Text;
using Ferrum.Client.Net;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

public sealed partial class NetClient
{
    // Set by a receive failure: nothing more is delivered on this connection until the next Init.
    private bool readerStopped;

    /// <summary>
    /// Reads what has arrived, without waiting: the session key first, then at most one frame, whose message goes to
    /// <see cref="onRecMsg"/>. A frame in pieces is delivered on the poll that reads its last piece. A failure, and a
    /// connection the server closed or reset, is reported once and ends reading until the next <see cref="Init"/>.
    /// </summary>
    public void ReceiveMsg()
    {
        var connection = client;
        if (connection is null || readerStopped)
        {
            return;
        }

        byte[] body;
        string name;
        try
        {
            // A failed write marks the socket disconnected, yet the replies that arrived before the failure are still
            // there to read: they answer waits that the silent re-login keeps.
            int available = connection.Available;
            if (!connection.Connected && available <= 0)
            {
                return;
            }

            if (available <= 0)
            {
                if (connection.Ended)
                {
                    throw new IOException("the server closed the connection");
                }

                CheckKeyDue();
                return;
            }

            if (!isReady)
            {
                ReadKey(connection, available);
                CheckKeyDue();
                return;
            }

            if (!ReadFrame(connection, available))
            {
                return;
            }

            body = Unpack();
            name = headerNo!;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            handleReceiveException(e);
            return;
        }

        ResetReader();
        if (onRecMsg is not null)
        {
            links.updateLastNonSendActionTime();
            lastSentPacketFlag = false;
            onRecMsg(body, name);
        }
    }

    /// <summary>Reports a receive failure by its code; the reader stays deaf until the next <see cref="Init"/>.</summary>
    public void handleReceiveException(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        readerStopped = true;
        ResetReader();
        onReceiveFail(NetFailureCodes.Receive(e));
    }

    // Before the key nothing else watches the link (the heartbeat waits for it), so a server that takes the
    // connection but never sends the whole key is a receive time-out, as a blocking read would report it.
    private void CheckKeyDue()
    {
        if (!isReady && realSeconds() - helloWritten > disconnectTimeout)
        {
            throw new IOException("no session key within " + disconnectTimeout + " s", new SocketException((int)SocketError.TimedOut));
        }
    }

    private void ResetReader()
    {
        isHead = true;
        isContinue = false;
        len = 0;
        compressed = 0;
        readingIndex = 0;
        sizeOfPacketLen = 0;
        headerNo = null;
        encryData = null;
        stream = null;
    }

    private void ReadKey(INetSocket connection, int available)
    {
        if (!isContinue)
        {
            if (available < 4)
            {
                return;
            }

            sizeOfPacketLen = ReadLength(connection, limits.MaxKeyBytes, "session key");
            available -= 4;
            isContinue = true;
        }

        if (!Collect(connection, available))
        {
            return;
        }

        encryKey = Encoding.UTF8.GetString(encryData ?? [], 0, sizeOfPacketLen);
        Log.Info("client ready");
        ResetReader();
    }

    // True once the frame's cipher bytes are all there.
    private bool ReadFrame(INetSocket connection, int available)
    {
        if (!isContinue)
        {
            if (available < 4)
            {
                return false;
            }

            sizeOfPacketLen = ReadLength(connection, limits.MaxFrameBytes, "cipher");
            available -= 4;
            isContinue = true;
            isHead = false;
        }

        return Collect(connection, available);
    }

    private int ReadLength(INetSocket connection, int cap, string what)
    {
        Span<byte> head = stackalloc byte[4];
        ReadExactly(connection, head);
        int length = BinaryPrimitives.ReadInt32BigEndian(head);
        if (length < 0 || length > cap)
        {
            throw new FrameFormatException("a " + what + " length of " + length + " bytes is outside 0 to " + cap);
        }

        readingIndex = 0;
        encryData = null;
        return length;
    }

    // Reads what has arrived of the declared bytes into a buffer that grows with them, never to the declared size ahead.
    private bool Collect(INetSocket connection, int available)
    {
        int want = Math.Min(available, sizeOfPacketLen - readingIndex);
        if (want > 0)
        {
            int need = readingIndex + want;
            if (encryData is null || encryData.Length < need)
            {
                int grown = (int)Math.Min(sizeOfPacketLen, Math.Max(need, (encryData?.Length ?? 0) * 2L));
                Array.Resize(ref encryData, grown);
            }

            ReadExactly(connection, encryData.AsSpan(readingIndex, want));
            readingIndex += want;
        }

        return readingIndex == sizeOfPacketLen;
    }

    private static void ReadExactly(INetSocket connection, Span<byte> target)
    {
        while (!target.IsEmpty)
        {
            int read = connection.Read(target);
            if (read <= 0)
            {
                throw new IOException("the connection ended inside " + target.Length + " announced bytes");
            }

            target = target[read..];
        }
    }

    // Deciphers the frame and takes its name, flag and body; every length is checked against the plaintext.
    private byte[] Unpack()
    {
        stream = FrameCipher.Decrypt(encryData.AsSpan(0, sizeOfPacketLen), encryKey);
        encryData = null;
        readingIndex = 0;
        sizeOfPacketLen = 0;
        var plain = stream;
        if (plain.Length < 9)
        {
            throw new FrameFormatException("a plaintext of " + plain.Length + " bytes cannot hold a frame head");
        }

        int nameLength = BinaryPrimitives.ReadInt32BigEndian(plain);
        if (nameLength < 0 || nameLength > plain.Length - 9)
        {
            throw new FrameFormatException("the name length " + nameLength + " runs past the plaintext of " + plain.Length + " bytes");
        }

        headerNo = Encoding.UTF8.GetString(plain, 4, nameLength);
        compressed = plain[4 + nameLength];
        len = BinaryPrimitives.ReadInt32BigEndian(plain.AsSpan(5 + nameLength));
        int start = 9 + nameLength;
        if (len < 0 || len > plain.Length - start)
        {
            throw new FrameFormatException("the body length " + len + " runs past the plaintext of " + plain.Length + " bytes");
        }

        return compressed == 0 ? plain.AsSpan(start, len).ToArray() : Inflate(plain, start, len, limits.MaxBodyBytes);
    }

    // Inflates as a stream that stops at the cap, so a small bomb never grows past it.
    private static byte[] Inflate(byte[] plain, int start, int count, int cap)
    {
        using var input = new MemoryStream(plain, start, count, writable: false);
        using var inflater = new ZLibStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream((int)Math.Min(cap, Math.Max(256, count * 4L)));
        var chunk = ArrayPool<byte>.Shared.Rent(Math.Min(cap + 1, 81920));
        try
        {
            int read;
            while ((read = InflateSome(inflater, chunk)) > 0)
            {
                if (output.Length + read > cap)
                {
                    throw new FrameFormatException("the inflated body passes " + cap + " bytes");
                }

                output.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        return output.ToArray();
    }

    // A broken stream is a bad frame, not a failure of the connection's reads.
    private static int InflateSome(ZLibStream inflater, byte[] chunk)
    {
        try
        {
            return inflater.Read(chunk, 0, chunk.Length);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            throw new FrameFormatException("the body does not inflate: " + e.Message);
        }
    }

    /// <summary>A frame whose lengths or contents cannot be taken.</summary>
    private sealed class FrameFormatException(string message) : Exception(message);
}
