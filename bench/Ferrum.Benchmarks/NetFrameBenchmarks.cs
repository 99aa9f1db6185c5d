using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Net;
using Ferrum.Protocol;

namespace Ferrum.Benchmarks;

/// <summary>
/// The game connection's receive path (cipher length, a fresh cipher, decrypt, unpack, inflate, then decoding the
/// record) for bodies of 1 KB, 64 KB and 4 MB, and its send path (encode, frame, encrypt) for 1 KB, beside the raw
/// AES, zlib and protobuf-net figures of the same bytes.
/// </summary>
[MemoryDiagnoser]
public class NetFrameBenchmarks
{
    private const string Key = "bench-session-16";

    private NetClient client = null!;
    private BenchSocket socket = null!;
    private byte[] frame = [];
    private byte[] cipher = [];
    private byte[] zlib = [];
    private byte[] body = [];
    private BattleReplayBuffer record = null!;
    private byte[] aesKey = [];

    /// <summary>The record body's size in bytes before compression.</summary>
    [Params(1024, 64 * 1024, 4 * 1024 * 1024)]
    public int BodyBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Replay text compresses about as well as the server's JSON.
        var text = new StringBuilder(BodyBytes);
        var random = new Random(7);
        while (text.Length < BodyBytes - 8)
        {
            text.Append("{\"t\":").Append(random.Next(100000)).Append(",\"u\":").Append(random.Next(40)).Append("},");
        }

        record = new BattleReplayBuffer { battleEventResultJson = text.ToString() };
        body = RecordCodec.Encode(record);
        using (var output = new MemoryStream())
        {
            using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
            {
                z.Write(body);
            }

            zlib = output.ToArray();
        }

        var name = Encoding.UTF8.GetBytes(nameof(BattleReplayBuffer));
        byte[] plain = [.. Int(name.Length), .. name, 1, .. Int(zlib.Length), .. zlib];
        aesKey = FrameCipher.KeyBytes(Key);
        cipher = FrameCipher.Encrypt(plain, aesKey);
        frame = [.. Int(cipher.Length), .. cipher];

        socket = new BenchSocket();
        client = new NetClient(new BenchSockets(socket), NetClientLinks.Default, new NetLimits(1024, 32 << 20, 128 << 20))
        {
            encryKey = Key,
            isFinishSyncAsset = true,
        };
        client.client = socket;
        client.onRecMsg = (bytes, _) => RecordCodec.Decode<BattleReplayBuffer>(bytes);
    }

    /// <summary>One whole frame read, unpacked, inflated and decoded.</summary>
    [Benchmark]
    public void Receive()
    {
        socket.Feed(frame);
        client.ReceiveMsg();
    }

    /// <summary>The raw AES-128-CBC decryption of the frame's cipher text.</summary>
    [Benchmark]
    public byte[] RawAesDecrypt() => FrameCipher.Decrypt(cipher, aesKey);

    /// <summary>The raw inflation of the frame's body.</summary>
    [Benchmark]
    public byte[] RawZlibInflate()
    {
        using var input = new MemoryStream(zlib);
        using var z = new ZLibStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream(body.Length);
        z.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>The raw protobuf-net decoding of the body.</summary>
    [Benchmark]
    public object RawProtobufDecode() => RecordCodec.Decode<BattleReplayBuffer>(body);

    /// <summary>One record encoded, framed, enciphered and written (the 1 KB case is the send figure).</summary>
    [Benchmark]
    public void Send()
    {
        client.SendMsg_Byte(NetClient.Serial(record), nameof(BattleReplayBuffer));
        socket.Written = 0;
    }

    private static byte[] Int(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        return bytes;
    }

    private sealed class BenchSocket : INetSocket
    {
        private byte[] bytes = [];
        private int position;

        public int Written { get; set; }

        public bool Connected => true;

        public int Available => bytes.Length - position;

        public bool Ended => false;

        public void Feed(byte[] frame)
        {
            bytes = frame;
            position = 0;
        }

        public int Read(Span<byte> buffer)
        {
            int count = Math.Min(buffer.Length, Available);
            bytes.AsSpan(position, count).CopyTo(buffer);
            position += count;
            return count;
        }

        public void Write(ReadOnlySpan<byte> data) => Written += data.Length;

        public void SetWriteTimeout(int milliseconds)
        {
        }

        public void Close()
        {
        }
    }

    private sealed class BenchSockets(BenchSocket socket) : INetSocketFactory
    {
        public INetSocket Connect(string host, int port) => socket;

        public Task<INetSocket> ConnectAsync(string host, int port) => Task.FromResult<INetSocket>(socket);
    }
}
