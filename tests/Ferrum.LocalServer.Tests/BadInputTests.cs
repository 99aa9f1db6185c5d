/*
 * Sends malformed frames to a running server and checks that it closes those connections,
 * allocates little for a length that is merely declared, and goes on serving a well-behaved
 * client. The cases go from the outside in: the frame's length prefix, the lengths inside the
 * decrypted plaintext, the record body, and finally a thousand random or mutated streams. Each
 * test has its own server, whose log lines are gathered in a list shared with the test.
 */
using System.Buffers.Binary;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

public sealed class BadInputTests : IAsyncLifetime
{
    /// <summary>
    /// The server's callback adds lines while a test may be reading them, so both sides lock this
    /// list.
    /// </summary>
    private readonly List<string> log = [];
    private LocalServerHost server = null!;

    public async Task InitializeAsync() => server = await Servers.StartAsync(new LocalServerOptions
    {
        Log = line =>
        {
            lock (log)
            {
                log.Add(line);
            }
        },
    });

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Far too large, one byte over the cap, zero, and a negative multiple of 16, which a check for
    /// whole cipher blocks alone would let through.
    /// </summary>
    [Theory]
    [InlineData(1 << 30)]
    [InlineData(LocalServerOptions.MaxFrameBytes + 1)]
    [InlineData(0)]
    [InlineData(-16)]
    public async Task DeclaredLengthOutsideTheCap_ClosesWithoutAllocating(int length)
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        // The counter covers the whole process, server included, and is read after connecting so
        // that the connection's own cost stays out. The limit below is 64 MiB, which a buffer of
        // the declared 1 << 30 bytes would exceed.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        var head = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(head, length);
        await client.Stream.WriteAsync(head);

        Assert.True(await client.ClosesAsync());
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 64 << 20);
        Assert.Contains(Lines(), l => l.Contains("bad frame", StringComparison.Ordinal));
    }

    [Fact]
    public async Task DeclaredLengthAtTheCap_IsNotAllocatedBeforeItsBytesArrive()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        long before = GC.GetTotalAllocatedBytes(precise: true);

        // The prefix declares the largest length allowed, but just 100 bytes follow. Growth under
        // 8 MiB shows that the buffer follows the bytes received and not the promise.
        var head = new byte[4 + 100];
        BinaryPrimitives.WriteInt32BigEndian(head, LocalServerOptions.MaxFrameBytes);
        await client.Stream.WriteAsync(head);
        // Ending the send side tells the server that no more bytes will come, while the receive
        // side stays open to see it close.
        client.Socket.Shutdown(System.Net.Sockets.SocketShutdown.Send);

        Assert.True(await client.ClosesAsync());
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 8 << 20);
    }

    /// <summary>
    /// The plaintext is a 4-byte name length, the 16 bytes of "RequestHeartbeat", a 4-byte body
    /// length at offset 20 and 4 body bytes. A name length of 17 makes the body length be read from
    /// offset 21, as 0x0408 = 1032. Body lengths 9 and 7 run past the end, and 3 leaves a byte
    /// over, so the fit must be exact.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 0)]
    [InlineData(-1, 0)]
    [InlineData(17, 0)]
    [InlineData(16, 5)]
    [InlineData(16, -1)]
    [InlineData(16, 3)]
    public async Task InnerLengthsThatDoNotFitThePlaintext_Close(int nameLength, int bodyLengthDelta)
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        var plain = TestGameClient.ClientPlaintext("RequestHeartbeat", [0x08, 0x01, 0x08, 0x01]);
        BinaryPrimitives.WriteInt32BigEndian(plain, nameLength);
        BinaryPrimitives.WriteInt32BigEndian(plain.AsSpan(20), 4 + bodyLengthDelta);

        await client.Stream.WriteAsync(TestGameClient.Frame(plain, client.Key));

        Assert.True(await client.ClosesAsync());
    }

    [Fact]
    public async Task BodyThatIsNotItsRecord_Closes()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);

        // The frame and its lengths are valid, so the body itself has to fail: in protobuf's wire
        // format 0x0A opens a length-delimited field and 0x7F promises 127 bytes, of which one
        // follows.
        await client.SendAsync("RequestStartQuest", [0x0A, 0x7F, 0x01]);

        Assert.True(await client.ClosesAsync());
    }

    [Fact]
    public async Task RandomAndMutatedStreams_CloseTheirConnections_AndAGoodClientIsStillServed()
    {
        // The seed changes from run to run, so every failure message names it; with it the same
        // random choices can be repeated.
        int seed = Environment.TickCount;
        var random = new Random(seed);
        // The key is fixed before any client connects, because the good frame is encrypted ahead
        // of the connections that send it.
        server.Hooks.SessionKey = "fuzzing-key-0001";
        var good = TestGameClient.Frame(TestGameClient.ClientPlaintext("RequestStartQuest", RecordCodec.Encode(new RequestStartQuest { quest_id = 101 })), "fuzzing-key-0001");
        // ToList builds the streams once, in index order. Left lazy, each batch would draw them
        // again from the shared Random.
        var streams = Enumerable.Range(0, 1000).Select(i => Stream(random, i, good)).ToList();

        await using var bystander = await TestGameClient.ConnectAsync(server.GamePort);
        // Batches of 50 bound how many of these connections are open at once.
        for (int batch = 0; batch < streams.Count; batch += 50)
        {
            var outcomes = await Task.WhenAll(streams.Skip(batch).Take(50).Select(async (bytes, i) =>
            {
                await using var client = await TestGameClient.ConnectRawAsync(server.GamePort);
                try
                {
                    await client.Stream.WriteAsync(bytes);
                    client.Socket.Shutdown(System.Net.Sockets.SocketShutdown.Send);
                }
                catch (IOException)
                {
                    // The server closed first: that is a close too.
                }

                return (Index: batch + i, Closed: await client.ClosesAsync());
            }));
            var open = outcomes.Where(o => !o.Closed).Select(o => o.Index).ToList();
            Assert.True(open.Count == 0, "seed " + seed + ": streams " + string.Join(", ", open) + " were not closed");
        }

        await bystander.SendAsync(new RequestHeartbeat());
        Assert.True((await bystander.ReadAsync()).Name == "ResponseHeartbeat", "seed " + seed);
        // The server may drop a connection from its count a little after the client sees it close,
        // hence the polling. The one left is the bystander.
        await Poll.Until(() => server.OpenConnectionCount == 1, "seed " + seed + ": bad connections stay open");
    }

    /// <summary>
    /// The index picks one of four kinds in turn, so 1000 streams give 250 of each: plain noise,
    /// noise after the hello bytes, a good frame with altered bytes, and a good frame followed by a
    /// broken one.
    /// </summary>
    private static byte[] Stream(Random random, int index, byte[] good)
    {
        byte[] hello = [0, 0, 0, 1, 0xFF];
        switch (index % 4)
        {
            case 0:
                return RandomBytes(random, random.Next(0, 300));
            case 1:
                return [.. hello, .. RandomBytes(random, random.Next(0, 300))];
            case 2:
            {
                var frame = good.ToArray();
                for (int flips = random.Next(1, 4); flips > 0; flips--)
                {
                    // XOR with 1 to 255 changes the byte it hits; 0 is left out because it would
                    // do nothing.
                    frame[random.Next(frame.Length)] ^= (byte)random.Next(1, 256);
                }

                return [.. hello, .. frame];
            }

            default:
            {
                // The upper bound is exclusive, so the second frame lacks at least its last byte.
                // The server has to fail here after it has already accepted a whole frame.
                var frame = good.AsSpan(0, random.Next(1, good.Length)).ToArray();
                return [.. hello, .. good, .. frame, .. RandomBytes(random, random.Next(0, 8))];
            }
        }
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    private string[] Lines()
    {
        lock (log)
        {
            return log.ToArray();
        }
    }
}
