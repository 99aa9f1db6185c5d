/*
 * Checks what NetClient remembers between calls: failed packets kept for a resend, records parked
 * until the asset sync has finished, heartbeat notices, and what it writes to the log. The client
 * runs against a FakeNet, whose Socket records writes and can be told to fail, and whose Links
 * record reports, parked records and calls. Tests that need encrypted messages call Ready first;
 * those that send raw bytes can go without it, since a send without a connection is itself the
 * failure they need.
 */
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Net;

public sealed class NetClientBookkeepingTests
{
    [Fact]
    public void FailureOfAnOlderSession_IsLoggedAndNothingIsKept()
    {
        var net = new FakeNet();
        net.Client.Init(false, null);
        // The session moves on after Init, so the connection still belongs to session 0. The
        // failure is then logged with both numbers, 0|4, and neither kept nor reported.
        net.Links.Session = 4;
        net.Socket.Connected = false;
        using var log = new LogCapture();

        net.Client.SendMsg_Byte([1], "RequestMyAssets");

        Assert.True(log.Contains(LogKind.Log, "loginSession not match ignore0|4"));
        Assert.Empty(net.Client.failSentPacket);
        Assert.Empty(net.Links.Reports);
    }

    /// <summary>
    /// Without a connection both sends fail. The first failure is reported and the second is not,
    /// yet both packets stay in sending order for the resend.
    /// </summary>
    [Fact]
    public void SecondFailureOfOneSession_KeepsItsRequest_AndReportsOnce()
    {
        var net = new FakeNet();
        net.Client.SendMsg_Byte([1], "RequestA");
        net.Client.SendMsg_Byte([2], "RequestB");
        Assert.Single(net.Links.Reports);
        Assert.Equal(["RequestA", "RequestB"], net.Client.failSentPacket.Select(p => p.Value));
    }

    [Fact]
    public void UnheardReport_IsNotTaken_SoTheNextFailureReportsAgain()
    {
        var net = new FakeNet();
        // With nobody listening, the report is attempted but does not count as handled. The second
        // failure must therefore report again, or the loss of the connection would go unnoticed.
        net.Links.Listening = false;
        net.Client.SendMsg_Byte([1], "RequestA");
        net.Client.SendMsg_Byte([2], "RequestB");
        Assert.Equal(2, net.Links.Reports.Count);
    }

    /// <summary>
    /// A request that was written but not yet answered may be lost with the connection, so it is
    /// kept ahead of the heartbeat that failed. The login, sent earlier, is not kept.
    /// </summary>
    [Fact]
    public void HeartbeatFailingAfterAnUnansweredRequest_KeepsBoth_AndTheResendSkipsLogins()
    {
        var net = new FakeNet().Ready();
        net.Client.isFinishSyncAsset = true;
        net.Client.SendMsg(new LoginRequest());
        net.Client.SendMsg(new RequestMyAssets { ownerUID = 8 });
        net.Socket.WriteFailure = new IOException("gone");
        net.Client.SendMsgDirect(new RequestHeartbeat());
        Assert.Equal(["RequestMyAssets", "RequestHeartbeat"], net.Client.failSentPacket.Select(p => p.Value));

        // A login is put in by hand to show that the resend leaves it out even when the list holds
        // one. It is dropped and not held back, as the list is empty afterwards.
        net.Client.failSentPacket.Insert(0, new Ferrum.Foundation.Collections.Pair<byte[], string>([], "LoginRequest"));
        net.Socket.WriteFailure = null;
        // Earlier writes include the hello and the first sends, so just the writes after this
        // count belong to the resend.
        int before = net.Socket.Writes.Count;
        using var log = new LogCapture();
        net.Client.sendFailedMsg();

        var names = net.Socket.Writes.Skip(before).Select(w => ServerBytes.ParseClient(w, "0123456789abcdef").Name);
        Assert.Equal(["RequestMyAssets", "RequestHeartbeat"], names);
        Assert.Equal(
            ["************RE-SEND:PACKAGE:++++RequestMyAssets", "************RE-SEND:PACKAGE:++++RequestHeartbeat"],
            log.Texts(LogKind.Log).Where(t => t.StartsWith("****", StringComparison.Ordinal)));
        Assert.Empty(net.Client.failSentPacket);
        // The cleared flag lets the next failure be reported again.
        Assert.False(net.Client.disconnectHandled);
    }

    [Fact]
    public void HeartbeatBookkeeping_TellsTheHandlerOrTheKeeper()
    {
        // The gate must be open here: with it closed, RequestMyAssets would be parked and not
        // sent, and pushNextBeat would not be expected.
        var net = new FakeNet().Ready();
        net.Client.isFinishSyncAsset = true;
        net.Client.SendMsg(new RequestHeartbeat());
        net.Client.SendMsg(new RequestVTSDKRelatedAcc());
        net.Client.SendMsg(new RequestMyAssets());
        Assert.Equal(["heartbeatSent", "heartbeatSent", "pushNextBeat"], net.Links.Calls);
    }

    /// <summary>
    /// Masking works field by field: name and password become six asterisks while the platform
    /// stays readable. The one remaining "Send Msg:" line shows that the other two sends are left
    /// out of this log.
    /// </summary>
    [Fact]
    public void SendLog_MasksLoginSecrets_AndSkipsHeartbeatsAndBattleLists()
    {
        var net = new FakeNet().Ready();
        using var log = new LogCapture();
        net.Client.SendMsg(new LoginRequest { loginName = "pilot-name", password = "hunter22", platform = "AN" });
        net.Client.SendMsg(new RequestHeartbeat());
        net.Client.SendMsg(new RequestBattleList());

        var sent = log.Texts(LogKind.Log).Where(t => t.StartsWith("Send Msg:", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(sent);
        Assert.StartsWith("Send Msg:LoginRequest", line, StringComparison.Ordinal);
        Assert.DoesNotContain("pilot-name", line, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter22", line, StringComparison.Ordinal);
        Assert.Contains("\"loginName\": \"******\"", line, StringComparison.Ordinal);
        Assert.Contains("\"password\": \"******\"", line, StringComparison.Ordinal);
        Assert.Contains("\"platform\": \"AN\"", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The secret sits three objects and a list deep, under LoginName with a capital L, so masking
    /// has to reach nested values and this spelling too. SerializeObject must keep the value.
    /// </summary>
    [Fact]
    public void SerializeForLog_MasksNestedAndListedSecrets_WhileSerializeObjectKeepsThem()
    {
        var record = new ResponseServerListAccount
        {
            list = [new ServerListAccountData { LoginName = "deep-secret", Nickname = "Ace" }],
        };
        var holder = new { inner = new { record } };

        string masked = CJSONConvet.SerializeForLog(holder);
        Assert.DoesNotContain("deep-secret", masked, StringComparison.Ordinal);
        Assert.Contains("\"LoginName\": \"******\"", masked, StringComparison.Ordinal);
        Assert.Contains("Ace", masked, StringComparison.Ordinal);
        Assert.Contains("deep-secret", CJSONConvet.SerializeObject(holder), StringComparison.Ordinal);
    }

    /// <summary>
    /// Before the sync has finished, RequestMyAssets is parked with an error line, while
    /// UpdateDSDataRequest may pass. That is why exactly one write is added.
    /// </summary>
    [Fact]
    public void NonGateRecordBeforeTheGateOpens_IsParkedWithItsError()
    {
        var net = new FakeNet().Ready();
        using var log = new LogCapture();
        var record = new RequestMyAssets();
        int writes = net.Socket.Writes.Count;
        net.Client.SendMsg(record);
        net.Client.SendMsg(new UpdateDSDataRequest());

        Assert.True(log.Contains(LogKind.Error, "(will send latter)some not-in-list messsage sent before FinishSyncAsset:RequestMyAssets"));
        Assert.Same(record, Assert.Single(net.Links.Parked));
        Assert.Equal(writes + 1, net.Socket.Writes.Count);
    }

    [Fact]
    public void Init_MovesQueuedRecordsToTheParkedList_DropsGateRecords_AndDisconnectLeavesNothingToResend()
    {
        var net = new FakeNet();
        var assets = new RequestMyAssets();
        // Of these three, just the asset request is carried over to the parked list; the login and
        // the heartbeat are dropped.
        net.Links.Queue.AddRange([new LoginRequest(), assets, new RequestHeartbeat()]);
        using var log = new LogCapture();
        net.Client.Init(false, null);

        Assert.Empty(net.Links.Queue);
        Assert.Same(assets, Assert.Single(net.Links.Parked));
        Assert.True(log.Contains(LogKind.Log, "dropped the queued LoginRequest"));

        net.Socket.Connected = false;
        net.Client.SendMsg_Byte([1], "RequestMyAssets");
        Assert.NotEmpty(net.Client.failSentPacket);
        // A deliberate disconnect also discards the failed packet, so that it can't be sent again
        // on a later connection.
        net.Client.Disconnect();
        Assert.Empty(net.Client.failSentPacket);
        Assert.Contains("disconnect", net.Links.Calls);
        Assert.False(net.Client.isReady);
    }

    /// <summary>
    /// Before the key has arrived the call has no effect, so it has to be repeated once the client
    /// is ready. The value is in milliseconds: 10 seconds.
    /// </summary>
    [Fact]
    public void SetStreamTimeout_AppliesTheWriteTimeOutOnceReady()
    {
        var net = new FakeNet();
        net.Client.Init(false, null);
        net.Client.setStreamTimeout();
        Assert.Null(net.Socket.WriteTimeout);
        net.Ready();
        net.Client.setStreamTimeout();
        Assert.Equal(10_000, net.Socket.WriteTimeout);
        Assert.True(net.Client.haveSetDisconnectTimeout);
    }

    [Fact]
    public void Helpers_BigEndianIntegersAndTheTextCipher_RoundTrip()
    {
        Assert.Equal([0x01, 0x02, 0x03, 0x04], NetClient.IntToBytes(0x01020304));
        // Reading starts at offset 1, past the 9, and the four bytes FF FF FF FE are -2 as a
        // signed big-endian integer.
        Assert.Equal(-2, NetClient.BytesToInt([9, 0xFF, 0xFF, 0xFF, 0xFE], 1));
        Assert.Equal("機甲", NetClient.Decrypt(NetClient.Encrypt("機甲", "k"), "k"));
        Assert.Equal([1, 2, 3], NetClient.Decrypt(NetClient.Encrypt([1, 2, 3], "k"), "k"));
    }

    // The battle-list request is not a wire record here; only its name matters to the send log.
    private sealed class RequestBattleList;
}
