/*
 * Supplies the in-memory network that the client tests run on. FakeNet wires a NetClient to a
 * FakeSocketFactory and RecordingLinks; a test connects, pushes bytes built by ServerBytes into
 * the current FakeSocket, polls the client and then inspects Received, Reports or Writes. Nothing
 * arrives unless the test calls Arrive, and a read for more than has arrived throws. Ready
 * performs the connect and key exchange that must come before any frame.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Ferrum.Client.Net;
using Ferrum.Protocol;

namespace Ferrum.Client.Tests.Net;

/// <summary>A connection whose bytes arrive when the test says; it counts reads and refuses to wait for bytes.</summary>
internal sealed class FakeSocket : INetSocket
{
    /// <summary>
    /// Bytes from readPos up to arrivedCount are unread. Read bytes stay in the array and their
    /// space is not reused, so it grows with the total that arrived.
    /// </summary>
    private byte[] arrived = new byte[256];
    private int arrivedCount;
    private int readPos;

    public List<byte[]> Writes { get; } = [];

    public int Reads { get; private set; }

    public Exception? ReadFailure { get; set; }

    public Exception? WriteFailure { get; set; }

    public bool Connected { get; set; } = true;

    public bool Closed { get; private set; }

    public int? WriteTimeout { get; private set; }

    public int Available => arrivedCount - readPos;

    /// <summary>The server has closed its side: once every byte is read, the connection has ended.</summary>
    public bool PeerClosed { get; set; }

    public bool Ended => PeerClosed && Available == 0;

    public void Arrive(ReadOnlySpan<byte> bytes)
    {
        if (arrivedCount + bytes.Length > arrived.Length)
        {
            // Doubles, or grows to the exact need if that is more: from 256, a total of 300 gives
            // 512 and a total of 5000 gives 5000.
            Array.Resize(ref arrived, Math.Max(arrived.Length * 2, arrivedCount + bytes.Length));
        }

        bytes.CopyTo(arrived.AsSpan(arrivedCount));
        arrivedCount += bytes.Length;
    }

    public int Read(Span<byte> buffer)
    {
        // Counted before the failure checks, so reads that throw are included.
        Reads++;
        if (ReadFailure is not null)
        {
            throw ReadFailure;
        }

        // Throws rather than returning a short count, so the client has to check Available before
        // it reads.
        if (buffer.Length > Available)
        {
            throw new InvalidOperationException("the reader asked for " + buffer.Length + " bytes where " + Available + " have arrived: it would wait");
        }

        arrived.AsSpan(readPos, buffer.Length).CopyTo(buffer);
        readPos += buffer.Length;
        return buffer.Length;
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (WriteFailure is not null)
        {
            throw WriteFailure;
        }

        // Copied because the span is valid just for this call; each successful call adds one
        // entry, which lets a test count writes.
        Writes.Add(bytes.ToArray());
    }

    public void SetWriteTimeout(int milliseconds) => WriteTimeout = milliseconds;

    public void Close()
    {
        Closed = true;
        Connected = false;
    }
}

/// <summary>Hands out fake sockets, or fails the way a test asks.</summary>
internal sealed class FakeSocketFactory : INetSocketFactory
{
    public Queue<FakeSocket> Sockets { get; } = new();

    public FakeSocket? Last { get; private set; }

    public Exception? ConnectFailure { get; set; }

    public Exception? StartFailure { get; set; }

    public Exception? CompletionFailure { get; set; }

    public INetSocket Connect(string host, int port)
    {
        if (ConnectFailure is not null)
        {
            throw ConnectFailure;
        }

        // Queued sockets go first, then fresh ones. Last moves to the newest, so FakeNet.Socket
        // follows a reconnect.
        return Last = Sockets.Count > 0 ? Sockets.Dequeue() : new FakeSocket();
    }

    public Task<INetSocket> ConnectAsync(string host, int port)
    {
        // Thrown from the call itself, before there is a task; CompletionFailure instead comes out
        // of the returned task.
        if (StartFailure is not null)
        {
            throw StartFailure;
        }

        // Read at the time of the call, so changing the property later does not affect a connect
        // under way. Last is set on a pool thread and is not ready until the task completes.
        var failure = CompletionFailure;
        return Task.Run(INetSocket () => failure is null ? Last = Sockets.Count > 0 ? Sockets.Dequeue() : new FakeSocket() : throw failure);
    }
}

/// <summary>The network manager's side as a recording: its queue, parked list, session and every report.</summary>
internal sealed class RecordingLinks : INetClientLinks
{
    public long Session { get; set; }

    public bool Listening { get; set; } = true;

    public List<object> Queue { get; } = [];

    public List<object> Parked { get; } = [];

    public List<(DISCONNECTION_TYPE Type, long Code)> Reports { get; } = [];

    public List<string> Calls { get; } = [];

    public long loginSession => Session;

    public IReadOnlyList<object> QueuedRequests => Queue;

    public IReadOnlyCollection<string> BeforeisFinishSyncAssetPack => NetClientLinks.GateNames;

    public void reset() => Queue.Clear();

    public void PostSyncAssetRequest(object record)
    {
        // A record already parked is not added twice, and the first position is kept.
        if (!Parked.Contains(record))
        {
            Parked.Add(record);
        }
    }

    public bool DisconnectHandle(DISCONNECTION_TYPE type, long code)
    {
        // Recorded whatever Listening says; that value only decides what the client is told.
        Reports.Add((type, code));
        Calls.Add("report");
        return Listening;
    }

    public void OnDisconnect()
    {
        // Drops parked records and leaves Queue alone, which reset clears.
        Parked.Clear();
        Calls.Add("disconnect");
    }

    public void pushNextBeat() => Calls.Add("pushNextBeat");

    public void updateLastSendHeartBeatTime() => Calls.Add("heartbeatSent");

    public void updateLastNonSendActionTime() => Calls.Add("received");
}

/// <summary>Builds the server's bytes by hand: the key message and frames, valid or not.</summary>
internal static class ServerBytes
{
    /// <summary>
    /// The length counts UTF-8 bytes, not characters, and the key goes unencrypted: a 16-letter
    /// ASCII key gives 00 00 00 10 and then its 16 bytes.
    /// </summary>
    public static byte[] Key(string key)
    {
        var text = Encoding.UTF8.GetBytes(key);
        return [.. Int(text.Length), .. text];
    }

    public static byte[] Int(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        return bytes;
    }

    /// <summary>
    /// Layout is name length, name, flag, body length, body, with no check that the parts make
    /// sense. "AB" with a 3-byte body takes 4 + 2 + 1 + 4 + 3 = 14 bytes.
    /// </summary>
    public static byte[] Plain(string name, byte flag, byte[] body) =>
        [.. Int(Encoding.UTF8.GetByteCount(name)), .. Encoding.UTF8.GetBytes(name), flag, .. Int(body.Length), .. body];

    /// <summary>
    /// The length in front is in the clear and counts the encrypted bytes, not the plaintext and
    /// not itself.
    /// </summary>
    public static byte[] Frame(byte[] plain, string key)
    {
        var cipher = FrameCipher.Encrypt(plain, key);
        return [.. Int(cipher.Length), .. cipher];
    }

    /// <summary>
    /// The body is deflated before Plain measures it, so the body length is the compressed one.
    /// </summary>
    public static byte[] Frame(string name, byte[] body, string key, bool zlib = false) =>
        Frame(Plain(name, zlib ? (byte)1 : (byte)0, zlib ? Deflate(body) : body), key);

    public static byte[] Frame(object record, string key) => Frame(record.GetType().Name, RecordCodec.Encode(record), key);

    public static byte[] Deflate(byte[] body)
    {
        using var output = new MemoryStream();
        // The inner block disposes the zlib stream before ToArray, since its last bytes are
        // written on disposal.
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(body);
        }

        return output.ToArray();
    }

    /// <summary>The client frame's plaintext parts: name and body.</summary>
    public static (string Name, byte[] Body) ParseClient(byte[] frame, string key)
    {
        int length = BinaryPrimitives.ReadInt32BigEndian(frame);
        Assert.Equal(frame.Length - 4, length);
        var plain = FrameCipher.Decrypt(frame.AsSpan(4), key);
        int nameLength = BinaryPrimitives.ReadInt32BigEndian(plain);
        string name = Encoding.UTF8.GetString(plain, 4, nameLength);
        int bodyLength = BinaryPrimitives.ReadInt32BigEndian(plain.AsSpan(4 + nameLength));
        // Client frames carry no flag byte, so the overhead is two 4-byte lengths: with "AB" and
        // 13 bytes of plaintext, the body must be 13 - 8 - 2 = 3.
        Assert.Equal(plain.Length - 8 - nameLength, bodyLength);
        return (name, plain.AsSpan(8 + nameLength).ToArray());
    }
}

/// <summary>A client on fake sockets and recording links, with small caps for the limit tests.</summary>
internal sealed class FakeNet
{
    public FakeNet(NetLimits? limits = null)
    {
        Client = new NetClient(Sockets, Links, limits ?? new NetLimits(1024, 1 << 20, 4 << 20));
        Client.onRecMsg = (body, name) => Received.Add((name, body));
    }

    public FakeSocketFactory Sockets { get; } = new();

    public RecordingLinks Links { get; } = new();

    public NetClient Client { get; private set; }

    /// <summary>Drives <paramref name="client"/> (a client on real sockets) in place of the fake one.</summary>
    public FakeNet With(NetClient client)
    {
        // Received and Links record for the new client only if the caller has connected them to
        // it.
        Client = client;
        return this;
    }

    public List<(string Name, byte[] Body)> Received { get; } = [];

    public FakeSocket Socket => Sockets.Last!;

    /// <summary>Connects synchronously and takes <paramref name="key"/> as the session key.</summary>
    public FakeNet Ready(string key = "0123456789abcdef")
    {
        // Init has to come first, because Socket is null until a connect has made one. The key
        // then arrives whole, so a single poll must be enough.
        Assert.True(Client.Init(false, null));
        Socket.Arrive(ServerBytes.Key(key));
        Client.ReceiveMsg();
        Assert.True(Client.isReady);
        return this;
    }
}
