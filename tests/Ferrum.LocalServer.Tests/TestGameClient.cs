using System.Buffers.Binary;
using System.IO.Compression;
using System.Net.Sockets;
using System.Text;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

/// <summary>One message as the test client read it off the wire.</summary>
public sealed record ServerMessage(string Name, byte Flag, byte[] SentBody, byte[] Body)
{
    public T Decode<T>()
        where T : class => RecordCodec.Decode<T>(Body);
}

/// <summary>
/// A game client of the tests' own, written from the byte layouts and not from the server's code: hello, key,
/// client frames out, server frames in. Every read has a time-out, so a silent server fails the test instead of
/// hanging it.
/// </summary>
public sealed class TestGameClient : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TcpClient tcp;

    private TestGameClient(TcpClient tcp)
    {
        this.tcp = tcp;
        Stream = tcp.GetStream();
    }

    public NetworkStream Stream { get; }

    public Socket Socket => tcp.Client;

    public string Key { get; private set; } = "";

    /// <summary>Connects without saying anything.</summary>
    public static async Task<TestGameClient> ConnectRawAsync(int port)
    {
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync("127.0.0.1", port);
        return new TestGameClient(tcp);
    }

    /// <summary>Connects, says hello and reads the session key.</summary>
    public static async Task<TestGameClient> ConnectAsync(int port)
    {
        var client = await ConnectRawAsync(port);
        await client.Stream.WriteAsync(new byte[] { 0, 0, 0, 1, 0xFF });
        var length = await client.ReadExactAsync(4);
        var key = await client.ReadExactAsync(BinaryPrimitives.ReadInt32BigEndian(length));
        client.Key = Encoding.UTF8.GetString(key);
        return client;
    }

    /// <summary>The plaintext of a client frame: name length in characters, name, body length, body.</summary>
    public static byte[] ClientPlaintext(string name, byte[] body)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        var plain = new byte[8 + nameBytes.Length + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(plain, name.Length);
        nameBytes.CopyTo(plain, 4);
        BinaryPrimitives.WriteInt32BigEndian(plain.AsSpan(4 + nameBytes.Length), body.Length);
        body.CopyTo(plain, 8 + nameBytes.Length);
        return plain;
    }

    /// <summary>A whole client frame under <paramref name="key"/>: cipher length, then ciphertext.</summary>
    public static byte[] Frame(byte[] plaintext, string key)
    {
        var cipher = FrameCipher.Encrypt(plaintext, key);
        var frame = new byte[4 + cipher.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, cipher.Length);
        cipher.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>Parses a server plaintext: name length, name, flag, body length, body.</summary>
    public static ServerMessage ParseServer(byte[] plain)
    {
        int nameLength = BinaryPrimitives.ReadInt32BigEndian(plain);
        string name = Encoding.UTF8.GetString(plain, 4, nameLength);
        byte flag = plain[4 + nameLength];
        int bodyLength = BinaryPrimitives.ReadInt32BigEndian(plain.AsSpan(5 + nameLength));
        Assert.Equal(plain.Length, 9 + nameLength + bodyLength);
        var sent = plain.AsSpan(9 + nameLength, bodyLength).ToArray();
        return new ServerMessage(name, flag, sent, flag == 0 ? sent : Inflate(sent));
    }

    public Task SendAsync(object record) => SendAsync(RecordRegistry.NameOf(record.GetType()), RecordCodec.Encode(record));

    public async Task SendAsync(string name, byte[] body) => await Stream.WriteAsync(Frame(ClientPlaintext(name, body), Key));

    public async Task<ServerMessage> ReadAsync()
    {
        var length = await ReadExactAsync(4);
        var cipher = await ReadExactAsync(BinaryPrimitives.ReadInt32BigEndian(length));
        return ParseServer(FrameCipher.Decrypt(cipher, Key));
    }

    /// <summary>Reads messages up to and including the one named <paramref name="name"/>.</summary>
    public async Task<List<ServerMessage>> ReadThroughAsync(string name)
    {
        var messages = new List<ServerMessage>();
        while (messages.Count == 0 || messages[^1].Name != name)
        {
            messages.Add(await ReadAsync());
        }

        return messages;
    }

    public async Task<List<ServerMessage>> LoginAsync(string name, string password)
    {
        await SendAsync(new LoginRequest { loginName = name, password = password, platform = "AN", version_num = 148, domainID = 1 });
        var first = await ReadAsync();
        return first.Name == "ErrorCodeData" ? [first] : [first, .. await ReadThroughAsync("CB_FinishAssetsSync")];
    }

    /// <summary>True when the server closes the connection (an end of stream or a reset) within the patience.</summary>
    public async Task<bool> ClosesAsync()
    {
        var buffer = new byte[4096];
        using var limit = new CancellationTokenSource(Patience);
        try
        {
            while (await Stream.ReadAsync(buffer, limit.Token) > 0)
            {
            }

            return true;
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public async Task<byte[]> ReadExactAsync(int count)
    {
        var bytes = new byte[count];
        using var limit = new CancellationTokenSource(Patience);
        await Stream.ReadExactlyAsync(bytes, limit.Token);
        return bytes;
    }

    public ValueTask DisposeAsync()
    {
        tcp.Dispose();
        return ValueTask.CompletedTask;
    }

    private static byte[] Inflate(byte[] zlib)
    {
        using var input = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }
}
