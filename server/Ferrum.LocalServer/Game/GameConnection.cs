using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>
/// One client connection: the hello, the session key, then a read loop of frames whose requests are answered in
/// order. A bad frame closes this connection only.
/// </summary>
/// <remarks>The read loop runs on a pool task; writes from it and from tests are serialised by a lock.</remarks>
public sealed class GameConnection : IAsyncDisposable
{
    private const string KeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly LocalServerHost host;
    private readonly ServerLog log;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly CancellationTokenSource stop = new();
    private readonly GameAnswers.Session session = new();
    private readonly TaskCompletionSource closedSource = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private byte[] key = new byte[FrameCipher.KeySize];
    private byte[]? heldFrame;
    private int framesWritten;
    private int closed;

    internal GameConnection(int id, TcpClient client, LocalServerHost host, ServerLog log)
    {
        Id = id;
        this.client = client;
        this.host = host;
        this.log = log;
        stream = client.GetStream();
        client.NoDelay = true;
    }

    /// <summary>The connection's number, counted from 1 in the order of acceptance.</summary>
    public int Id { get; }

    /// <summary>The session key sent to this connection; empty until sent.</summary>
    public string SessionKey { get; private set; } = "";

    /// <summary>Completes when the connection has closed, for whatever reason.</summary>
    public Task Closed => closedSource.Task;

    /// <summary>How many frames this connection has written (or been reset at), counted as the reset hooks count them.</summary>
    public int FramesWritten => Volatile.Read(ref framesWritten);

    /// <summary>True once the connection has closed.</summary>
    public bool IsClosed => Volatile.Read(ref closed) != 0;

    /// <summary>Sends <paramref name="record"/> under <paramref name="name"/>, as the server sends its pushes.</summary>
    public Task PushAsync(string name, object record)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(record);
        return SendAsync(new Reply(name, record));
    }

    /// <summary>
    /// Writes one well-formed frame whose body and flag are given as they go on the wire: a flag of 1 with bytes that
    /// are no zlib stream, or a small stream that inflates hugely, tests the client's inflation.
    /// </summary>
    public async Task SendFrameAsync(string name, byte flag, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(body);
        await SendRawAsync(WireFormat.Frame(WireFormat.ServerPlaintext(name, flag, body), key)).ConfigureAwait(false);
    }

    /// <summary>Writes <paramref name="bytes"/> as they are, in one write, outside the framing.</summary>
    public async Task SendRawAsync(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        await writeGate.WaitAsync(stop.Token).ConfigureAwait(false);
        try
        {
            await stream.WriteAsync(bytes, stop.Token).ConfigureAwait(false);
        }
        finally
        {
            writeGate.Release();
        }
    }

    /// <summary>Closes the connection with a reset (TCP RST) instead of an orderly close.</summary>
    public void Reset() => Close("reset", abort: true);

    /// <inheritdoc/>
    public async ValueTask DisposeAsync()
    {
        Close("closed by the server", abort: false);
        await Closed.ConfigureAwait(false);
    }

    internal async Task RunAsync()
    {
        try
        {
            var hello = new byte[WireFormat.Hello.Length];
            using (var helloLimit = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
            {
                helloLimit.CancelAfter(host.Options.HelloTimeout);
                try
                {
                    await stream.ReadExactlyAsync(hello, helloLimit.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!stop.IsCancellationRequested)
                {
                    log.Write("connection #" + Id + ": no hello within " + host.Options.HelloTimeout);
                    return;
                }
            }

            if (!hello.AsSpan().SequenceEqual(WireFormat.Hello))
            {
                log.Write("connection #" + Id + ": the first bytes are not the hello");
                return;
            }

            SessionKey = host.Hooks.SessionKey ?? RandomNumberGenerator.GetString(KeyAlphabet, 16);
            key = FrameCipher.KeyBytes(SessionKey);
            await SendRawAsync(WireFormat.KeyMessage(SessionKey)).ConfigureAwait(false);

            while (!stop.IsCancellationRequested)
            {
                var frame = await ReadFrameAsync().ConfigureAwait(false);
                if (frame is null)
                {
                    return;
                }

                var (name, record) = frame.Value;
                host.Record(Id, name, record);
                var replies = host.Answers.Answer(session, name, record);
                if (record is RequestEndQuest && host.Hooks.TakeQuestEndClose())
                {
                    Close("closed by the hook at a quest end", abort: false);
                    return;
                }

                if (record is RequestEndArenaBattle or RequestEndPvpFight or RequestEndManualPvp && host.Hooks.TakeBattleEndClose())
                {
                    Close("closed by the hook at a battle end", abort: false);
                    return;
                }

                foreach (var reply in replies)
                {
                    await SendAsync(reply).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or EndOfStreamException)
        {
            // The peer went away, or the host is stopping.
        }
        catch (BadFrameException e)
        {
            log.Write("connection #" + Id + ": bad frame: " + e.Message);
        }
        finally
        {
            Close(null, abort: false);
        }
    }

    /// <summary>The next request, or none when the client closed between frames.</summary>
    private async Task<(string Name, object Record)?> ReadFrameAsync()
    {
        var head = new byte[4];
        int got = await stream.ReadAtLeastAsync(head, 4, throwOnEndOfStream: false, stop.Token).ConfigureAwait(false);
        if (got == 0)
        {
            return null;
        }

        if (got < 4)
        {
            throw new BadFrameException("the stream ends inside a frame length");
        }

        int length = BinaryPrimitives.ReadInt32BigEndian(head);
        if (length <= 0 || length > LocalServerOptions.MaxFrameBytes)
        {
            throw new BadFrameException("a cipher length of " + length + " bytes is outside 1 to " + LocalServerOptions.MaxFrameBytes);
        }

        var cipher = await ReadGrowingAsync(length).ConfigureAwait(false);
        byte[] plain;
        try
        {
            plain = FrameCipher.Decrypt(cipher, key);
        }
        catch (CryptographicException)
        {
            throw new BadFrameException("the " + length + " cipher bytes do not decrypt under the session key");
        }

        if (!WireFormat.TryParseClient(plain, out string name, out var body, out string error))
        {
            throw new BadFrameException(error);
        }

        log.Write("recv " + ServerLog.Printable(name) + " " + body.Length + " bytes on #" + Id);
        if (!RecordRegistry.Shared.TryGetType(name, out var type))
        {
            return (name, new UnknownRequest(name, body.ToArray()));
        }

        try
        {
            return (name, RecordCodec.Decode(type, body));
        }
        catch (RecordDecodeException e)
        {
            throw new BadFrameException(e.Message);
        }
    }

    // Grows the buffer as bytes arrive, so a declared length is never allocated before the bytes exist.
    private async Task<byte[]> ReadGrowingAsync(int length)
    {
        var buffer = new byte[Math.Min(length, 64 * 1024)];
        int filled = 0;
        while (filled < length)
        {
            if (filled == buffer.Length)
            {
                Array.Resize(ref buffer, (int)Math.Min(length, buffer.Length * 2L));
            }

            int read = await stream.ReadAsync(buffer.AsMemory(filled, buffer.Length - filled), stop.Token).ConfigureAwait(false);
            if (read == 0)
            {
                throw new BadFrameException("the stream ends after " + filled + " of " + length + " cipher bytes");
            }

            filled += read;
        }

        return buffer;
    }

    private async Task SendAsync(Reply reply)
    {
        var hooks = host.Hooks;
        if (hooks.Withheld.Contains(reply.Name))
        {
            log.Write("withheld " + reply.Name + " on #" + Id);
            return;
        }

        var body = RecordCodec.Encode(reply.Record);
        var frame = WireFormat.ServerFrame(reply.Name, body, host.Options.CompressAbove, key);
        log.Write("send " + reply.Name + " " + body.Length + " bytes on #" + Id);
        await writeGate.WaitAsync(stop.Token).ConfigureAwait(false);
        try
        {
            await WriteFrameAsync(frame, hooks).ConfigureAwait(false);
        }
        finally
        {
            writeGate.Release();
        }
    }

    private async Task WriteFrameAsync(byte[] frame, ServerHooks hooks)
    {
        int number = Interlocked.Increment(ref framesWritten);
        if (hooks.ResetBeforeFrame == number)
        {
            Reset();
            return;
        }

        if (hooks.ResetInsideFrame == number)
        {
            await stream.WriteAsync(frame.AsMemory(0, frame.Length / 2), stop.Token).ConfigureAwait(false);
            await stream.FlushAsync(stop.Token).ConfigureAwait(false);
            Reset();
            return;
        }

        if (hooks.PairFrames)
        {
            if (heldFrame is null)
            {
                heldFrame = frame;
                return;
            }

            frame = [.. heldFrame, .. frame];
            heldFrame = null;
        }

        int pieces = Math.Min(hooks.WritesPerFrame, frame.Length);
        for (int i = 0; i < pieces; i++)
        {
            if (i > 0 && hooks.PauseBetweenWrites > TimeSpan.Zero)
            {
                await Task.Delay(hooks.PauseBetweenWrites, stop.Token).ConfigureAwait(false);
            }

            int start = frame.Length * i / pieces, end = frame.Length * (i + 1) / pieces;
            await stream.WriteAsync(frame.AsMemory(start, end - start), stop.Token).ConfigureAwait(false);
        }

        if (hooks.ResetAfterFrames is { } limit && number >= limit)
        {
            Reset();
        }
    }

    private void Close(string? why, bool abort)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }

        stop.Cancel();
        if (abort)
        {
            // A zero linger makes the close send a reset; the stream's own close would shut down with a FIN first.
            try
            {
                client.Client.LingerState = new LingerOption(true, 0);
                client.Client.Close(0);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Already gone.
            }
        }

        client.Dispose();
        host.Forget(this);
        log.Write("connection #" + Id + " " + (why ?? "closed"));
        closedSource.TrySetResult();
    }

    private sealed class BadFrameException(string message) : Exception(message);
}

/// <summary>A request whose name no record has: its name and its body as sent.</summary>
public sealed record UnknownRequest(string Name, byte[] Body);
