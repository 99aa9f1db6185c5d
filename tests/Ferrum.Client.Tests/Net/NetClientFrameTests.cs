/*
 * Checks how NetClient reads and writes its byte stream, and which code it reports for each kind
 * of failure. A test queues server bytes on a fake socket with Arrive and calls ReceiveMsg once
 * per poll; decoded frames appear in Received and failures in Links.Reports. A connection starts
 * with Init, which writes the hello; then the server's key has to arrive before the client is
 * ready, and Ready brings a FakeNet to that point. Connect, hello and receive failures are
 * reported as RECV_FAIL, failed sends as SEND_FAIL. The tables list an exception and the code it
 * must become.
 */
using System.IO.Compression;
using System.Net.Sockets;
using System.Security.Cryptography;
using Ferrum.Client.Net;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Net;

public sealed class NetClientFrameTests
{
    /// <summary>
    /// Used both to make the client ready and to encrypt the server's frames; the two must match or
    /// the frames can't be read.
    /// </summary>
    private const string Key = "0123456789abcdef";

    [Fact]
    public void Init_WritesTheHelloFirst()
    {
        var net = new FakeNet();
        Assert.True(net.Client.Init(false, null));
        // A four-byte length of 1, followed by a body of one byte.
        Assert.Equal([0x00, 0x00, 0x00, 0x01, 0xFF], Assert.Single(net.Socket.Writes));
    }

    /// <summary>
    /// The keys have 5 and 20 characters, one shorter and one longer than the sixteen bytes the
    /// cipher uses, so both ways of fitting a key are covered.
    /// </summary>
    [Theory]
    [InlineData("abcde")]
    [InlineData("abcdefghijklmnopqrst")]
    public void Key_ArrivingOverSeveralPolls_IsTakenWhenWhole_AndFramesUseItsSixteenBytes(string key)
    {
        var net = new FakeNet();
        net.Client.Init(false, null);
        var bytes = ServerBytes.Key(key);
        // Six bytes hold the four-byte length and just two characters of the key, so the client
        // must keep them and wait for the rest.
        net.Socket.Arrive(bytes.AsSpan(0, 6));
        net.Client.ReceiveMsg();
        Assert.False(net.Client.isReady);
        net.Socket.Arrive(bytes.AsSpan(6));
        net.Client.ReceiveMsg();
        Assert.True(net.Client.isReady);

        net.Socket.Arrive(ServerBytes.Frame(new ReturnCode { code = 7 }, key));
        net.Client.ReceiveMsg();
        Assert.Equal(7, RecordCodec.Decode<ReturnCode>(Assert.Single(net.Received).Body).code);

        net.Client.SendMsg(new LoginRequest { platform = "AN" });
        var (name, body) = ServerBytes.ParseClient(net.Socket.Writes[^1], key);
        Assert.Equal("LoginRequest", name);
        Assert.Equal("AN", RecordCodec.Decode<LoginRequest>(body).platform);
    }

    /// <summary>
    /// A key of length zero is complete on arrival but gives nothing to encrypt with, so the client
    /// must not become ready.
    /// </summary>
    [Fact]
    public void EmptyKey_LeavesTheClientNotReady()
    {
        var net = new FakeNet();
        net.Client.Init(false, null);
        net.Socket.Arrive(ServerBytes.Key(""));
        net.Client.ReceiveMsg();
        Assert.False(net.Client.isReady);
    }

    [Fact]
    public void Bodies_PlainZlibAndEmpty_AreDeliveredAsSent()
    {
        var net = new FakeNet().Ready(Key);
        var big = RandomNumberGenerator.GetBytes(3000);
        // All three frames arrive together and need three polls, because one poll delivers at most
        // one frame. They cover a plain body, a zlib body and an empty one.
        net.Socket.Arrive([.. ServerBytes.Frame("A", big, Key), .. ServerBytes.Frame("B", big, Key, zlib: true), .. ServerBytes.Frame("C", [], Key)]);
        for (int i = 0; i < 3; i++)
        {
            net.Client.ReceiveMsg();
        }

        Assert.Equal(["A", "B", "C"], net.Received.Select(r => r.Name));
        Assert.Equal(big, net.Received[0].Body);
        Assert.Equal(big, net.Received[1].Body);
        Assert.Empty(net.Received[2].Body);
    }

    /// <summary>
    /// The cuts fall inside the four-byte length (after 2 bytes) and inside the encrypted part
    /// (after 12), so both halves of the reader have to resume where they stopped.
    /// </summary>
    [Fact]
    public void FrameInThreePieces_IsDeliveredOnce_OnThePollOfItsLastPiece_AndTwoFramesOnConsecutivePolls()
    {
        var net = new FakeNet().Ready(Key);
        var frame = ServerBytes.Frame(new ReturnCode { code = 3 }, Key);
        net.Socket.Arrive(frame.AsSpan(0, 2));
        net.Client.ReceiveMsg();
        net.Socket.Arrive(frame.AsSpan(2, 10));
        net.Client.ReceiveMsg();
        Assert.Empty(net.Received);
        net.Socket.Arrive(frame.AsSpan(12));
        net.Client.ReceiveMsg();
        Assert.Single(net.Received);
        // Another poll with nothing new must not deliver the same frame again.
        net.Client.ReceiveMsg();
        Assert.Single(net.Received);

        net.Socket.Arrive([.. frame, .. frame]);
        net.Client.ReceiveMsg();
        Assert.Equal(2, net.Received.Count);
        net.Client.ReceiveMsg();
        Assert.Equal(3, net.Received.Count);
    }

    [Fact]
    public void NothingToRead_ReturnsWithoutAReadOnTheSocket()
    {
        var net = new FakeNet().Ready(Key);
        // Taken after Ready, because reading the key already used the socket.
        int reads = net.Socket.Reads;
        net.Client.ReceiveMsg();
        net.Client.ReceiveMsg();
        Assert.Equal(reads, net.Socket.Reads);
    }

    /// <summary>
    /// Each row breaks one rule of a frame: a four-byte cipher length, then encrypted text holding
    /// name length, name, a compression flag, body length and body.
    /// </summary>
    public static TheoryData<string, byte[]> BadFrames()
    {
        // 8 MiB of equal bytes deflate to a few kilobytes, so the frame passes the limit on its
        // encrypted length and has to be stopped while inflating.
        var bomb = new byte[8 << 20];
        return new TheoryData<string, byte[]>
        {
            { "not whole blocks", [.. ServerBytes.Int(33), .. RandomNumberGenerator.GetBytes(33)] },
            { "another key", ServerBytes.Frame(new ReturnCode { code = 9 }, "another key!") },
            { "name length past the plaintext", ServerBytes.Frame([.. ServerBytes.Int(500), 65, 0, .. ServerBytes.Int(0)], Key) },
            { "body length past the plaintext", ServerBytes.Frame([.. ServerBytes.Int(1), 65, 0, .. ServerBytes.Int(400), 1, 2], Key) },
            { "negative body length", ServerBytes.Frame([.. ServerBytes.Int(1), 65, 0, .. ServerBytes.Int(-5)], Key) },
            { "cipher length over the cap", ServerBytes.Int((1 << 20) + 16) },
            { "negative cipher length", ServerBytes.Int(-16) },
            { "inflated body over the cap", ServerBytes.Frame("A", new byte[(4 << 20) + 1], Key, zlib: true) },
            { "zlib bomb", ServerBytes.Frame(ServerBytes.Plain("A", 1, ServerBytes.Deflate(bomb)), Key) },
            { "bad zlib", ServerBytes.Frame(ServerBytes.Plain("A", 1, [1, 2, 3, 4, 5]), Key) },
        };
    }

    /// <summary>
    /// After a bad frame the position in the stream can't be relied on, so the good frame behind it
    /// must not be delivered either. Four polls still give a single report, and a new connection
    /// reads normally again.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFrames))]
    public void BadFrame_ReportsMinus1007_DeliversNothingMore_AndTheNextInitReadsNormally(string what, byte[] bytes)
    {
        var net = new FakeNet().Ready(Key);
        net.Socket.Arrive([.. bytes, .. ServerBytes.Frame(new ReturnCode { code = 1 }, Key)]);
        for (int i = 0; i < 4; i++)
        {
            net.Client.ReceiveMsg();
        }

        Assert.True(net.Received.Count == 0, what);
        Assert.Equal([(DISCONNECTION_TYPE.RECV_FAIL, -1007L)], net.Links.Reports);
        // The buffer must not be sized from the length the server declares: with four bytes
        // received and 1,048,592 declared, it may hold at most four.
        Assert.True(net.Client.encryData is null || net.Client.encryData.Length <= bytes.Length, "a declared size was allocated");

        net.Ready(Key);
        net.Socket.Arrive(ServerBytes.Frame(new ReturnCode { code = 2 }, Key));
        net.Client.ReceiveMsg();
        Assert.Equal(2, RecordCodec.Decode<ReturnCode>(Assert.Single(net.Received).Body).code);
    }

    [Fact]
    public void AKeyThatNeverComes_IsAReceiveTimeOutOnce_AfterTheWriteTimeOutsSeconds_AndANewConnectionWaitsAnew()
    {
        double now = 100;
        var net = new FakeNet();
        // Replaces the client's time source, so that the wait is moved by hand and takes no real
        // time.
        net.Client.realSeconds = () => now;
        net.Client.Init(false, null);
        net.Socket.Arrive(ServerBytes.Key(Key).AsSpan(0, 3));
        // Exactly the time-out has passed, which is not yet too long; the 0.1 s added below
        // exceeds it. The poll after that must not report again.
        now += net.Client.disconnectTimeout;
        net.Client.ReceiveMsg();
        Assert.Empty(net.Links.Reports);

        now += 0.1;
        net.Client.ReceiveMsg();
        net.Client.ReceiveMsg();
        Assert.Equal([(DISCONNECTION_TYPE.RECV_FAIL, (long)SocketError.TimedOut)], net.Links.Reports);

        // A key that comes in time is taken, and a ready client leaves the waiting to the heartbeat.
        net.Client.Init(false, null);
        // One second less than the time-out since the second Init. If the wait still counted from
        // the first connection, this poll would report a time-out.
        now += net.Client.disconnectTimeout - 1;
        net.Socket.Arrive(ServerBytes.Key(Key));
        net.Client.ReceiveMsg();
        Assert.True(net.Client.isReady);
        now += 600;
        net.Client.ReceiveMsg();
        Assert.Single(net.Links.Reports);
    }

    /// <summary>
    /// Just the length arrives, 1025 and so one past 1024. The refusal must come from the declared
    /// length, without waiting for the key itself.
    /// </summary>
    [Fact]
    public void KeyOverTheCap_ReportsMinus1007()
    {
        var net = new FakeNet();
        net.Client.Init(false, null);
        net.Socket.Arrive(ServerBytes.Int(1025));
        net.Client.ReceiveMsg();
        Assert.Equal([(DISCONNECTION_TYPE.RECV_FAIL, -1007L)], net.Links.Reports);
    }

    /// <summary>
    /// Bytes that were received before the connection broke are still worth delivering. Once they
    /// are used up, a poll neither reads nor adds a report of its own.
    /// </summary>
    [Fact]
    public void FramesThatArrivedBeforeAFailedWrite_AreStillDelivered_ThenNothingIsRead()
    {
        var net = new FakeNet().Ready(Key);
        net.Socket.Arrive(ServerBytes.Frame(new ReturnCode { code = 7 }, Key));

        // A failed write marks the socket disconnected.
        net.Socket.Connected = false;
        net.Client.ReceiveMsg();
        Assert.Equal(7, RecordCodec.Decode<ReturnCode>(Assert.Single(net.Received).Body).code);
        int reads = net.Socket.Reads;
        net.Client.ReceiveMsg();
        Assert.Equal(reads, net.Socket.Reads);
        Assert.Empty(net.Links.Reports);
    }

    /// <summary>
    /// Half a frame is left over from the first connection. If it were kept, the next frame would
    /// be appended to it and decoded from the wrong place.
    /// </summary>
    [Fact]
    public void ConnectionDroppedInsideAFrame_DoesNotTouchTheFirstFrameAfterTheNextInit()
    {
        var net = new FakeNet().Ready(Key);
        var frame = ServerBytes.Frame(new ReturnCode { code = 5 }, Key);
        net.Socket.Arrive(frame.AsSpan(0, frame.Length / 2));
        net.Client.ReceiveMsg();
        net.Socket.Connected = false;

        net.Ready(Key);
        net.Socket.Arrive(frame);
        net.Client.ReceiveMsg();
        Assert.Equal(5, RecordCodec.Decode<ReturnCode>(Assert.Single(net.Received).Body).code);
    }

    /// <summary>
    /// An I/O error caused by a socket error passes on the socket's own code; without a cause, or
    /// with another one, it gets a fixed code. ObjectDisposedException derives from
    /// InvalidOperationException and so stands for that row.
    /// </summary>
    public static TheoryData<string, Exception, int> ReceiveRows() => new()
    {
        { "I/O without a cause", new IOException("x"), -1002 },
        { "I/O by a socket error", new IOException("x", new SocketException((int)SocketError.ConnectionReset)), (int)SocketError.ConnectionReset },
        { "I/O with another cause", new IOException("x", new TimeoutException()), -1001 },
        { "invalid operation", new ObjectDisposedException("s"), -1003 },
        { "null argument", new ArgumentNullException("b"), -1005 },
        { "out of range", new ArgumentOutOfRangeException("b"), -1006 },
        { "anything else", new CryptographicException(), -1007 },
    };

    [Theory]
    [MemberData(nameof(ReceiveRows))]
    public void ReceiveFailure_IsReportedWithItsCode(string row, Exception failure, int code)
    {
        var net = new FakeNet().Ready(Key);
        // Something has to be waiting, since a poll with nothing to read doesn't touch the socket
        // and the failure would not be raised.
        net.Socket.Arrive([1, 2, 3, 4, 5]);
        net.Socket.ReadFailure = failure;
        net.Client.ReceiveMsg();
        Assert.True(net.Links.Reports.SequenceEqual([(DISCONNECTION_TYPE.RECV_FAIL, (long)code)]), row);
        Assert.Null(net.Client.client);
    }

    /// <summary>
    /// The same kinds of failure as on the receiving side, but with codes of their own, so a report
    /// tells the direction by its number as well as by its type.
    /// </summary>
    public static TheoryData<string, Exception, int> SendRows() => new()
    {
        { "I/O without a cause", new IOException("x"), -995 },
        { "I/O by a socket error", new IOException("x", new SocketException((int)SocketError.ConnectionAborted)), (int)SocketError.ConnectionAborted },
        { "I/O with another cause", new IOException("x", new TimeoutException()), -994 },
        { "invalid operation", new InvalidOperationException(), -996 },
        { "null argument", new ArgumentNullException("b"), -998 },
        { "out of range", new ArgumentOutOfRangeException("b"), -999 },
        { "anything else", new FormatException(), -1000 },
    };

    [Theory]
    [MemberData(nameof(SendRows))]
    public void SendFailure_IsReportedWithItsCode(string row, Exception failure, int code)
    {
        var net = new FakeNet().Ready(Key);
        // With the gate closed the request would be parked and never reach the failing socket.
        net.Client.isFinishSyncAsset = true;
        net.Socket.WriteFailure = failure;
        net.Client.SendMsg(new RequestMyAssets());
        Assert.True(net.Links.Reports.SequenceEqual([(DISCONNECTION_TYPE.SEND_FAIL, (long)code)]), row);
    }

    /// <summary>
    /// Init was not called, so there is no connection to write to. The message is still kept, so
    /// that it can be sent after a reconnect.
    /// </summary>
    [Fact]
    public void SendWithoutAConnection_IsMinus993_AndKeepsTheMessage()
    {
        var net = new FakeNet();
        net.Client.SendMsg_Byte([1], "RequestMyAssets");
        Assert.Equal([(DISCONNECTION_TYPE.SEND_FAIL, -993L)], net.Links.Reports);
        Assert.Equal("RequestMyAssets", Assert.Single(net.Client.failSentPacket).Value);
    }

    /// <summary>
    /// Failures thrown by the blocking connect. The -999 here also appears in the send table for an
    /// argument out of range; the report's type tells the two apart.
    /// </summary>
    public static TheoryData<string, Exception, int> ConnectRows() => new()
    {
        { "host missing", new ArgumentNullException("host"), -900 },
        { "port out of range", new ArgumentOutOfRangeException("port"), -901 },
        { "socket error", new SocketException((int)SocketError.ConnectionRefused), (int)SocketError.ConnectionRefused },
        { "already closed", new ObjectDisposedException("socket"), -902 },
        { "anything else", new InvalidOperationException(), -999 },
    };

    [Theory]
    [MemberData(nameof(ConnectRows))]
    public void SynchronousConnectFailure_AnswersFalse_WithItsCode(string row, Exception failure, int code)
    {
        var net = new FakeNet();
        net.Sockets.ConnectFailure = failure;
        Assert.False(net.Client.Init(false, null));
        Assert.True(net.Links.Reports.SequenceEqual([(DISCONNECTION_TYPE.RECV_FAIL, (long)code)]), row);
    }

    /// <summary>
    /// Failures that come when an asynchronous connect completes. ArgumentNullException derives
    /// from ArgumentException, so it has to be tested first: it gives -900, where the general case
    /// gives -903. A disposed socket gives -904 here, against -902 in the blocking connect.
    /// </summary>
    public static TheoryData<string, Exception, int> CompletionRows() => new()
    {
        { "host missing", new ArgumentNullException("host"), -900 },
        { "other invalid argument", new ArgumentException("x"), -903 },
        { "invalid operation", new ObjectDisposedException("socket"), -904 },
        { "socket error", new SocketException((int)SocketError.HostUnreachable), (int)SocketError.HostUnreachable },
        { "anything else", new FormatException(), -999 },
    };

    [Theory]
    [MemberData(nameof(CompletionRows))]
    public void FailedAsynchronousCompletion_ReportsFirst_ThenTheCallbackGetsFalse(string row, Exception failure, int code)
    {
        using var host = new TestHost();
        var net = new FakeNet();
        net.Sockets.CompletionFailure = failure;
        bool? outcome = null;
        net.Client.Init(true, ok =>
        {
            // Checked inside the callback, because afterwards the order of report and callback
            // could no longer be seen. If it throws, outcome stays null and the test can't pass.
            Assert.True(net.Links.Reports.Count == 1, "the report comes first");
            outcome = ok;
        });
        host.StepUntil(() => outcome is not null, TimeSpan.FromSeconds(10));
        Assert.False(outcome);
        Assert.True(net.Links.Reports.SequenceEqual([(DISCONNECTION_TYPE.RECV_FAIL, (long)code)]), row);
    }

    [Fact]
    public void AsynchronousConnectThatFailsToStart_ReportsAndStillCallsBackWithFalse()
    {
        using var host = new TestHost();
        var net = new FakeNet();
        net.Sockets.StartFailure = new ArgumentOutOfRangeException("port");
        bool? outcome = null;
        // Init answers true although the connect could not start: in asynchronous mode the result
        // is given by the callback. The report is there at once, while the callback is awaited by
        // stepping the host.
        Assert.True(net.Client.Init(true, ok => outcome = ok));
        Assert.Equal([(DISCONNECTION_TYPE.RECV_FAIL, -901L)], net.Links.Reports);
        host.StepUntil(() => outcome is not null, TimeSpan.FromSeconds(10));
        Assert.False(outcome);
    }

    [Fact]
    public void AsynchronousConnect_WritesTheHelloBeforeTheCallbackGetsTrue()
    {
        using var host = new TestHost();
        var net = new FakeNet();
        int? writesSeen = null;
        // Counts the writes at the moment of the callback, so 1 means that the hello was already
        // out. A failed connect would leave -1.
        net.Client.Init(true, ok => writesSeen = ok ? net.Socket.Writes.Count : -1);
        host.StepUntil(() => writesSeen is not null, TimeSpan.FromSeconds(10));
        Assert.Equal(1, writesSeen);
    }

    /// <summary>
    /// A socket error keeps its own code; a hello that fails for another reason is reported as
    /// -123.
    /// </summary>
    public static TheoryData<string, Exception, int> HelloRows() => new()
    {
        { "I/O by a socket error", new IOException("x", new SocketException((int)SocketError.Shutdown)), (int)SocketError.Shutdown },
        { "anything else", new IOException("x"), -123 },
    };

    [Theory]
    [MemberData(nameof(HelloRows))]
    public void HelloFailure_IsAConnectFailureWithItsCode(string row, Exception failure, int code)
    {
        var net = new FakeNet();
        var socket = new FakeSocket { WriteFailure = failure };
        // Queued before Init, because the hello is written during that call and the socket must
        // already be set to fail.
        net.Sockets.Sockets.Enqueue(socket);
        using var log = new LogCapture();
        net.Client.Init(false, null);
        Assert.True(net.Links.Reports.SequenceEqual([(DISCONNECTION_TYPE.RECV_FAIL, (long)code)]), row);
        Assert.True(log.Contains(LogKind.Error, "SendEmpty fail:"));
    }
}
