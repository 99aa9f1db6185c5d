/*
 * Runs NetClient over loopback sockets against a LocalServerFixture and checks keys, body
 * encodings, frame boundaries, lost connections and separation between hosts. Most tests call
 * Connect, which puts a real-socket client into a FakeNet so that its messages and reports are
 * recorded, then use Poll to call ReceiveMsg until a condition holds. The client takes in bytes
 * only when polled, so a test controls when it sees what the server did. Server hooks shape how
 * frames are written and must be set before the push they are meant for.
 */
using Ferrum.Client.Net;
using Ferrum.Protocol;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Net;

/// <summary>The client against the loopback server, each test with its own server on free ports.</summary>
public sealed class NetClientServerTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData("abcde")]
    [InlineData("abcdefghijklmnopqrst")]
    public async Task Keys_ArePaddedOrCut_AndFramesBothWaysDecrypt(string key)
    {
        await using var fixture = await LocalServerFixture.StartAsync(key);
        var net = Connect(fixture);
        Poll(net, () => net.Client.isReady);
        // The client exposes the key as the server sent it, 5 or 20 characters long; any fitting
        // to the cipher's key size must not show here.
        Assert.Equal(key, net.Client.encryKey);

        net.Client.SendMsg(new UpdateDSDataRequest { lastUpdateTime = long.MaxValue });
        var request = await fixture.Server.WaitForRequestAsync("UpdateDSDataRequest", Limit);
        Assert.Equal(long.MaxValue, ((UpdateDSDataRequest)request.Record).lastUpdateTime);
        Poll(net, () => net.Received.Count > 0);
        Assert.Equal("DSStuff", net.Received[0].Name);
    }

    [Fact]
    public async Task Bodies_PlainZlibAndEmpty_AreDelivered()
    {
        await using var fixture = await LocalServerFixture.StartAsync("body-key", compressAbove: 100);
        var net = Connect(fixture);
        Poll(net, () => net.Client.isReady);
        var connection = await fixture.Server.WaitForConnectionAsync(1, Limit);
        // Forty five-letter names hold 200 characters of text, above the compressAbove value of
        // 100, while the two ReturnCode bodies stay small.
        var big = new ResponseArenaEnemy { arenaMode = 3, enemies = Enumerable.Range(0, 40).Select(_ => new OpponentInfo { nickName = "pilot" }).ToList() };
        await connection.PushAsync("Small", new ReturnCode { code = 9 });
        await connection.PushAsync("Big", big);
        await connection.PushAsync("Empty", new ReturnCode());

        Poll(net, () => net.Received.Count == 3);
        Assert.Equal(9, RecordCodec.Decode<ReturnCode>(net.Received[0].Body).code);
        Assert.Equal(40, RecordCodec.Decode<ResponseArenaEnemy>(net.Received[1].Body).enemies!.Count);
        // A ReturnCode with default values encodes to no bytes, so this frame has a body length of
        // zero and must still be delivered.
        Assert.Empty(net.Received[2].Body);
    }

    [Fact]
    public async Task SplitAndPairedFrames_AreDeliveredWholeAndOneAPoll()
    {
        await using var fixture = await LocalServerFixture.StartAsync("split-key");
        var net = Connect(fixture);
        Poll(net, () => net.Client.isReady);
        var connection = await fixture.Server.WaitForConnectionAsync(1, Limit);

        fixture.Server.Hooks.SplitWrites(3, TimeSpan.FromMilliseconds(30));
        await connection.PushAsync("Split", new ReturnCode { code = 4 });
        Poll(net, () => net.Received.Count == 1);
        Assert.Equal(4, RecordCodec.Decode<ReturnCode>(net.Received[0].Body).code);

        // Undoes the splitting set above, which would otherwise still apply to the paired frames.
        fixture.Server.Hooks.SplitWrites(1, TimeSpan.Zero);
        fixture.Server.Hooks.PairFrames = true;
        await connection.PushAsync("One", new ReturnCode { code = 1 });
        await connection.PushAsync("Two", new ReturnCode { code = 2 });
        // Watches the socket without polling, because a poll here would already take the first
        // frame.
        SpinWait.SpinUntil(() => net.Client.client!.Available > 0, Limit);
        // The condition is never true, so this is a plain 50 ms wait that gives the rest of the
        // pair time to arrive.
        SpinWait.SpinUntil(() => false, 50);
        net.Client.ReceiveMsg();
        // Both frames were pushed, yet one ReceiveMsg may deliver just one; the second has to stay
        // buffered until the next call.
        Assert.Equal(["Split", "One"], net.Received.Select(r => r.Name));
        net.Client.ReceiveMsg();
        Assert.Equal(["Split", "One", "Two"], net.Received.Select(r => r.Name));
    }

    [Fact]
    public async Task ResetInsideAFrame_LeavesTheFirstFrameAfterTheNextInitWhole()
    {
        await using var fixture = await LocalServerFixture.StartAsync("reset-key");
        var net = Connect(fixture);
        Poll(net, () => net.Client.isReady);
        var first = await fixture.Server.WaitForConnectionAsync(1, Limit);
        fixture.Server.Hooks.ResetInsideFrame = 1;
        await first.PushAsync("Cut", new ResponseArenaEnemy { arenaMode = 1, enemies = [new OpponentInfo { nickName = new string('x', 400) }] });
        await first.Closed;
        // Lets the client meet the broken connection, and whatever part of the frame came through,
        // before it is initialised again.
        for (int i = 0; i < 5; i++)
        {
            net.Client.ReceiveMsg();
        }

        // Cleared before reconnecting, so that the hook cannot cut the frame sent on the second
        // connection.
        fixture.Server.Hooks.ResetInsideFrame = null;
        Assert.True(net.Client.Init(false, null));
        Poll(net, () => net.Client.isReady);
        var second = await fixture.Server.WaitForConnectionAsync(2, Limit);
        await second.PushAsync("Whole", new ReturnCode { code = 6 });
        Poll(net, () => net.Received.Count > 0);
        // A single message shows both that the cut frame was not delivered and that its leftover
        // bytes did not shift the start of the new one.
        Assert.Equal("Whole", Assert.Single(net.Received).Name);
    }

    /// <summary>How the server ends the connection: an orderly close, a reset between frames, a reset inside a frame.</summary>
    public static TheoryData<string> ServerEnds => ["close", "reset", "reset inside a frame"];

    [Theory]
    [MemberData(nameof(ServerEnds))]
    public async Task AConnectionTheServerEnds_IsAReceiveFailureOnTheNextPoll_ReportedOnce(string how)
    {
        await using var fixture = await LocalServerFixture.StartAsync("ended-key");
        var net = Connect(fixture);
        Poll(net, () => net.Client.isReady);
        var served = await fixture.Server.WaitForConnectionAsync(1, Limit);
        if (how == "close")
        {
            await served.DisposeAsync();
        }
        else if (how == "reset")
        {
            served.Reset();
        }
        else
        {
            fixture.Server.Hooks.ResetInsideFrame = 1;
            await served.PushAsync("Cut", new ResponseArenaEnemy { arenaMode = 1, enemies = [new OpponentInfo { nickName = new string('x', 400) }] });
        }

        // Waiting for the server side to finish keeps the polls below from running before the
        // connection has ended.
        await served.Closed;

        // Nothing is sent: only the reader can learn of the end.
        Poll(net, () => net.Links.Reports.Count > 0);
        var (type, code) = Assert.Single(net.Links.Reports);
        Assert.Equal(DISCONNECTION_TYPE.RECV_FAIL, type);
        // A reset inside a frame is checked for its type alone; the other two endings must also
        // give an exact code, -1002 for a close and the socket error 10054 for a reset.
        if (how != "reset inside a frame")
        {
            Assert.Equal(how == "close" ? -1002 : (int)System.Net.Sockets.SocketError.ConnectionReset, code);
        }

        Assert.Null(net.Client.client);
        Assert.Empty(net.Received);
        // The client has dropped its connection by now, so further polls must be harmless and must
        // not report the same loss again.
        for (int i = 0; i < 5; i++)
        {
            net.Client.ReceiveMsg();
        }

        Assert.Single(net.Links.Reports);
    }

    [Fact]
    public async Task TwoHostsInParallel_EachSeeOnlyTheirOwnServersFrames()
    {
        await using var a = await LocalServerFixture.StartAsync("host-a-key");
        await using var b = await LocalServerFixture.StartAsync("host-b-key");
        // Both hosts run at the same time on pool threads, so state shared between them would show
        // up as the other's code, 11 or 22, in a result.
        var results = await Task.WhenAll(Task.Run(() => RunHost(a, 11)), Task.Run(() => RunHost(b, 22)));
        Assert.Equal([11L], results[0]);
        Assert.Equal([22L], results[1]);
    }

    /// <summary>
    /// Plays one whole session inside its own TestHost: connect through the callback, poll for the
    /// key, receive one pushed code, close. NetClient.instance is read after the host exists, and
    /// the two parallel calls must get separate clients for the results to hold.
    /// </summary>
    private static long[] RunHost(LocalServerFixture fixture, int code)
    {
        using var host = new TestHost();
        var client = NetClient.instance;
        var links = new RecordingLinks();
        var received = new List<long>();
        client.UseLinks(links);
        client.endpoint = () => fixture.Game;
        client.onRecMsg = (body, _) => received.Add(RecordCodec.Decode<ReturnCode>(body).code);
        // Null means the callback has not run yet, which keeps a failed connect (false) apart from
        // one still pending.
        bool? connected = null;
        client.Init(true, ok => connected = ok);
        host.StepUntil(() => connected is not null, Limit);
        Assert.True(connected);
        host.StepUntil(() =>
        {
            client.ReceiveMsg();
            return client.isReady;
        }, Limit);
        fixture.Server.PushAsync("Mine", new ReturnCode { code = code }).GetAwaiter().GetResult();
        host.StepUntil(() =>
        {
            client.ReceiveMsg();
            return received.Count > 0;
        }, Limit);
        client.closeConnection();
        return [.. received];
    }

    /// <summary>
    /// Uses the FakeNet for its recording links and message list; the fake client it builds is
    /// replaced by the real one before any connect. The real client needs its own onRecMsg, since
    /// the constructor wired just the fake one.
    /// </summary>
    private static FakeNet Connect(LocalServerFixture fixture)
    {
        var net = new FakeNet();
        var real = new NetClient(null, net.Links, new NetLimits(1024, 32 << 20, 128 << 20)) { endpoint = () => fixture.Game };
        real.onRecMsg = (body, name) => net.Received.Add((name, body));
        Assert.True(real.Init(false, null));
        return net.With(real);
    }

    /// <summary>
    /// Polls before each look at the condition, so ReceiveMsg runs at least once even if the
    /// condition already holds. Running past the limit fails the test.
    /// </summary>
    private static void Poll(FakeNet net, Func<bool> condition)
    {
        Assert.True(SpinWait.SpinUntil(() =>
        {
            net.Client.ReceiveMsg();
            return condition();
        }, Limit), "the condition did not hold within " + Limit);
    }
}
