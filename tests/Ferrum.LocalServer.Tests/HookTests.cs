/*
 * Checks the hooks and direct sends with which a test can disturb or steer what the server writes:
 * split, paired, withheld, cut, raw or pushed frames. Each test gets its own server, sets a hook
 * before connecting, sends a request that makes the server write, and looks at what arrives. Where
 * the shape of the writes matters, the tests read the socket themselves: a frame is a four-byte
 * big-endian length, which does not count itself, followed by that many encrypted bytes.
 * Connections are numbered from 1, which is how tests get hold of the server's side of theirs.
 */
using System.Buffers.Binary;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

public sealed class HookTests : IAsyncLifetime
{
    private LocalServerHost server = null!;

    public async Task InitializeAsync() => server = await Servers.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task SplitWrites_DeliverAFrameInPieces()
    {
        // The pause between pieces is what lets the first read below return before the rest of the
        // frame has been written.
        server.Hooks.SplitWrites(4, TimeSpan.FromMilliseconds(100));
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);

        await client.SendAsync(new UpdateDSDataRequest { lastUpdateTime = 1 << 30 });
        var first = new byte[4096];
        int got = await client.Stream.ReadAsync(first);
        // The prefix leaves itself out, so a length of 100 means a frame of 104 bytes, and the
        // first read may then bring 1 to 103 of them.
        int whole = 4 + BinaryPrimitives.ReadInt32BigEndian(first);

        Assert.InRange(got, 1, whole - 1);
        var rest = await client.ReadExactAsync(whole - got);
        // Joins the got - 4 cipher bytes of the first read with the whole - got read afterwards,
        // which makes whole - 4, exactly the length the prefix gave.
        var message = TestGameClient.ParseServer(FrameCipher.Decrypt([.. first.AsSpan(4, got - 4), .. rest], client.Key));
        Assert.Equal("DSStuff", message.Name);
    }

    [Fact]
    public async Task PairFrames_PutTwoFramesIntoOneWrite()
    {
        server.Hooks.PairFrames = true;
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);

        await client.SendAsync(new RequestHeartbeat());
        await Task.Delay(200);
        // The heartbeat's answer is ready but held back until there is a second frame to go with
        // it.
        Assert.Equal(0, client.Socket.Available);
        await client.SendAsync(new RequestArenaEnemy { pvpMode = 1 });
        await Poll.Until(() => client.Socket.Available > 0);
        // Gives the whole write time to arrive, because the next line takes the available count as
        // the buffer size.
        await Task.Delay(50);

        var all = new byte[client.Socket.Available];
        Assert.Equal(all.Length, await client.Stream.ReadAsync(all));
        int firstLength = 4 + BinaryPrimitives.ReadInt32BigEndian(all);
        var second = all.AsSpan(firstLength);
        // The second length must account for every remaining byte, so there are exactly two frames
        // and nothing behind them.
        Assert.Equal(second.Length, 4 + BinaryPrimitives.ReadInt32BigEndian(second));
        Assert.Equal("ResponseHeartbeat", TestGameClient.ParseServer(FrameCipher.Decrypt(all.AsSpan(4, firstLength - 4), client.Key)).Name);
        Assert.Equal("ResponseArenaEnemy", TestGameClient.ParseServer(FrameCipher.Decrypt(second[4..], client.Key)).Name);
    }

    [Fact]
    public async Task SendRaw_WritesTheBytesAsTheyAre()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        var connection = await server.WaitForConnectionAsync(1, TestGameClient.Patience);

        // A frame whose name length runs past its plaintext, then four bytes that are not a cipher.
        var plain = new byte[16];
        BinaryPrimitives.WriteInt32BigEndian(plain, 1000);
        byte[] raw = [.. TestGameClient.Frame(plain, client.Key), 0, 0, 0, 4, 1, 2, 3, 4];
        await connection.SendRawAsync(raw);

        // Compares plain bytes, since neither of the two frames could be parsed as a message.
        Assert.Equal(raw, await client.ReadExactAsync(raw.Length));
    }

    [Fact]
    public async Task SendFrame_KeepsTheGivenFlagAndBody()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        var connection = await server.WaitForConnectionAsync(1, TestGameClient.Patience);

        await connection.SendFrameAsync("DSStuff", 7, [1, 2, 3]);
        var length = BinaryPrimitives.ReadInt32BigEndian(await client.ReadExactAsync(4));
        var plain = FrameCipher.Decrypt(await client.ReadExactAsync(length), client.Key);

        // The plaintext is the name's length in four bytes, the name, one flag byte, the body's
        // length in four bytes and the body. The two sevens are unrelated: the first counts the
        // letters of DSStuff, the second is the flag given above.
        Assert.Equal([0, 0, 0, 7, .. "DSStuff"u8, 7, 0, 0, 0, 3, 1, 2, 3], plain);
    }

    [Fact]
    public async Task Withhold_DropsTheNamedReplies()
    {
        server.Hooks.Withhold("ResponseHeartbeat");
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);

        await client.SendAsync(new RequestHeartbeat());
        await client.SendAsync(new RequestArenaEnemy { pvpMode = 1 });

        // The heartbeat was sent first, so the arena's answer arriving first shows that its reply
        // was dropped and did not hold up later ones.
        Assert.Equal("ResponseArenaEnemy", (await client.ReadAsync()).Name);
        // Takes effect on the connection that is already open.
        server.Hooks.WithholdNothing();
        await client.SendAsync(new RequestHeartbeat());
        Assert.Equal("ResponseHeartbeat", (await client.ReadAsync()).Name);
    }

    [Fact]
    public async Task ResetAfterFrames_ResetsOnceThatManyAreWritten()
    {
        server.Hooks.ResetAfterFrames = 2;
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);

        // A login is used because one request makes the server write more than two frames.
        await client.SendAsync(new LoginRequest { loginName = "pilot.alpha", password = "alpha-7731" });

        Assert.Equal("CB_LoginSuccess", (await client.ReadAsync()).Name);
        Assert.Equal("AccountData", (await client.ReadAsync()).Name);
        var reset = await Assert.ThrowsAnyAsync<IOException>(() => client.ReadAsync());
        // An orderly close would end the stream without this socket error, so the check tells a
        // real reset from a normal end.
        Assert.Equal(System.Net.Sockets.SocketError.ConnectionReset, (reset.InnerException as System.Net.Sockets.SocketException)?.SocketErrorCode);
    }

    [Fact]
    public async Task ResetBeforeFrame_ResetsInPlaceOfThatFrame_AndCountsIt()
    {
        // Frames count from 1: the first arrives and the second, AccountData, is replaced by the
        // reset. With ResetAfterFrames at 2, both arrive.
        server.Hooks.ResetBeforeFrame = 2;
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        var served = await server.WaitForConnectionAsync(1, TestGameClient.Patience);

        await client.SendAsync(new LoginRequest { loginName = "pilot.alpha", password = "alpha-7731" });

        Assert.Equal("CB_LoginSuccess", (await client.ReadAsync()).Name);
        var reset = await Assert.ThrowsAnyAsync<IOException>(() => client.ReadAsync());
        Assert.Equal(System.Net.Sockets.SocketError.ConnectionReset, (reset.InnerException as System.Net.Sockets.SocketException)?.SocketErrorCode);
        // The frame that was never delivered is included in the count.
        Assert.Equal(2, served.FramesWritten);
    }

    [Fact]
    public async Task ResetInsideFrame_CutsThatFrameInHalf()
    {
        server.Hooks.ResetInsideFrame = 2;
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);

        await client.SendAsync(new RequestHeartbeat());
        Assert.Equal("ResponseHeartbeat", (await client.ReadAsync()).Name);
        // The heartbeat's answer was frame 1, so this bundle is the frame to be cut.
        await client.SendAsync(new UpdateDSDataRequest());
        var head = await client.ReadExactAsync(4);
        int length = BinaryPrimitives.ReadInt32BigEndian(head);

        // The prefix arrives whole and announces more than follows. The break may show as a reset
        // or as the end of the stream, so both are accepted.
        var cut = await Assert.ThrowsAnyAsync<Exception>(() => client.ReadExactAsync(length));
        Assert.True(cut is IOException or EndOfStreamException, cut.ToString());
    }

    [Fact]
    public async Task Push_SendsAnyRecordUnderAnyName()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        // The client can be done connecting before the server has registered it, and a push needs
        // a registered connection to go to.
        await server.WaitForConnectionAsync(1, TestGameClient.Patience);

        // The name on the wire is given separately from the record's type, so the receiver has to
        // know which type to decode.
        await server.PushAsync("CB_WarNotification", new MapObjectInsList { responseType = 4 });
        var message = await client.ReadAsync();

        Assert.Equal("CB_WarNotification", message.Name);
        Assert.Equal(4, message.Decode<MapObjectInsList>().responseType);
    }

    [Fact]
    public async Task Requests_AreRecordedWithNameAndRecord()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);

        // No login comes first: requests are recorded whether or not they are granted. The wait
        // below is needed because sending returns before the server has read the frame.
        await client.SendAsync(new RequestStartQuest { quest_id = 102, team_id = 3 });
        var recorded = await server.WaitForRequestAsync("RequestStartQuest", TestGameClient.Patience);

        var quest = Assert.IsType<RequestStartQuest>(recorded.Record);
        Assert.Equal((102, 3), (quest.quest_id, quest.team_id));
        Assert.Equal(1, recorded.Connection);
    }
}
