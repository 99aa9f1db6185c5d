/*
 * Exercises how the client notices a lost connection and recovers from it. Policy replaces the
 * executor, session hooks and loading display with fakes that record calls, so a test can raise a
 * failure, answer the box and read the resulting steps. Timing depends on the host's clock, which
 * moves only as far as the test steps it. The handler, heartbeat and network client are reached
 * through shared instances, so the host is created before they are touched.
 */
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Net;

public sealed class DisconnectPolicyTests
{
    private const string Key = "0123456789abcdef";

    /// <summary>
    /// NetworkManager.instance is read first because the handler is expected to exist once the
    /// manager does. The fakes go in before the first step, so no frame runs with the real
    /// collaborators.
    /// </summary>
    private static (DisconnectHandler Handler, PolicyFakes.Executor Executor, PolicyFakes.Hooks Hooks, PolicyFakes.Loading Loading) Policy(TestHost host)
    {
        _ = NetworkManager.instance;
        var handler = DisconnectHandler.instance!;
        var executor = new PolicyFakes.Executor();
        var hooks = new PolicyFakes.Hooks();
        var loading = new PolicyFakes.Loading();
        handler.DActExecutor = executor;
        handler.loadingManager = loading;
        Ferrum.Client.Net.NetSessionHooks.Current = hooks;
        host.Step();
        return (handler, executor, hooks, loading);
    }

    /// <summary>
    /// The first write is skipped without being parsed; the rest are decoded with the key and
    /// counted by message name.
    /// </summary>
    private static int Heartbeats(FakeSocket socket) =>
        socket.Writes.Skip(1).Count(w => ServerBytes.ParseClient(w, Key).Name == "RequestHeartbeat");

    [Fact]
    public void ThreeSendsHalfASecondApart_GiveOneHeartbeat_TwoSecondsAfterTheThird()
    {
        using var host = new TestHost();
        var (_, socket) = NetworkManagerTests.Connected(host);
        NetClient.instance.isFinishSyncAsset = true;
        using var log = new LogCapture();
        // The sends fall at 0, 0.5 and 1 s, and the last step leaves the clock 0.5 s after the
        // third.
        for (int i = 0; i < 3; i++)
        {
            NetClient.instance.SendMsg(new RequestMyAssets { ownerUID = i });
            host.Step(0.5f);
        }

        // This reaches 0.5 + 3 × 0.45 = 1.85 s after the third send. A heartbeat timed from the
        // first or second send would already have gone out.
        host.StepFrames(3, 0.45f);
        Assert.Equal(0, Heartbeats(socket));
        // Now 2.15 s have passed, so the beat is due. The ten idle seconds below show that a
        // heartbeat does not schedule another one by itself.
        host.StepFrames(3, 0.1f);
        Assert.Equal(1, Heartbeats(socket));
        Assert.True(log.Contains(LogKind.Log, "send hB:"));
        host.StepFrames(10, 1f);
        Assert.Equal(1, Heartbeats(socket));
    }

    [Fact]
    public void HeartbeatReplyClock_AMessageCancels_ExactlyTwentyIsNotLate_TheNextFrameFiresOnce()
    {
        using var host = new TestHost();
        var (handler, executor, _, _) = Policy(host);

        // A heartbeat before any message was received arms the clock.
        handler.updateLastSendHeartBeatTime();
        host.Step(19f);
        // A received message at 19 s disarms the clock, so 30 further seconds without a reply
        // raise nothing.
        handler.updateLastNonSendActionTime();
        host.StepFrames(3, 10f);
        Assert.Empty(executor.Shown);

        host.Step(0.25f);
        handler.updateLastSendHeartBeatTime();
        // The limit is exclusive: exactly 20 s is still in time, and 20.25 s is late.
        host.Step(20f);
        Assert.Empty(executor.Shown);
        host.Step(0.25f);
        Assert.Equal([-7310L], executor.Shown);
        // Firing also disarms the clock, so another 150 s add no second report.
        host.StepFrames(5, 30f);
        Assert.Single(executor.Shown);
    }

    [Fact]
    public void WallClockJumps_ChangeNeitherTheHeartbeatNorTheReplyClock()
    {
        using var host = new TestHost();
        var (handler, executor, _, _) = Policy(host);
        var heart = HeartBeatHeart.Instance!;
        handler.updateLastSendHeartBeatTime();
        heart.pushNextBeat();
        // The wall clock goes forward one hour and then back two, while the steps add only 1.5 s.
        // The beat is therefore still waiting, neither sent early nor pushed back.
        host.Clock.SetUtc(host.Clock.UtcNow.AddHours(1));
        host.Step(1f);
        host.Clock.SetUtc(host.Clock.UtcNow.AddHours(-2));
        host.Step(0.5f);
        Assert.True(heart.needToBeat);
        Assert.Empty(executor.Shown);
        // At 2.25 s the two-second beat is due and its flag is cleared.
        host.Step(0.75f);
        Assert.False(heart.needToBeat);
        // The total is now 20.25 s since the reply clock was armed, just over its limit of 20 s.
        host.Step(18f);
        Assert.Single(executor.Shown);
    }

    /// <summary>
    /// A send failure starts with a silent re-login and no box; if that is answered with a non-zero
    /// code, a retry leads to a second re-login. The other failures show a box first, and refusing
    /// it means no re-login.
    /// </summary>
    public static TheoryData<string, bool, long?, string> Recovery => new()
    {
        // failure, the box's answer, the first re-login's code (null: never answered), what follows
        { "SEND_FAIL", false, 0, "relogin; post-reconnect" },
        { "SEND_FAIL", false, 5, "relogin; retry; post-reconnect; relogin; post-reconnect; hide-all; post-hide" },
        { "SEND_FAIL", false, null, "relogin" },
        { "RECV_FAIL", true, 0, "box; retry; relogin; post-reconnect; hide-all; post-hide" },
        { "RECV_FAIL", false, null, "box; hide-all" },
        { "SEND_TimeOut_FAIL", true, 0, "box; retry; relogin; post-reconnect; hide-all; post-hide" },
        { "SEND_TimeOut_FAIL", false, null, "box" },
    };

    [Theory]
    [MemberData(nameof(Recovery))]
    public void RecoveryStateTable(string failure, bool retry, long? code, string expected)
    {
        using var host = new TestHost();
        var (handler, executor, hooks, loading) = Policy(host);
        var steps = new List<string>();
        executor.Steps = steps;
        // Only the first re-login gets the row's code, and later ones answer 0 so that the
        // sequence can finish. A null code leaves the first unanswered. The 0.1 s delay makes an
        // answer arrive on a later frame than its request.
        hooks.OnReLogin = () =>
        {
            steps.Add("relogin");
            var answer = new LinkCallBack<long>(true);
            var first = hooks.ReLogins.Count == 0;
            if (!first || code is not null)
            {
                HelpDelayer.Instance!.DelayDo(0.1f, () => answer.Trigger(first ? code!.Value : 0));
            }

            return answer;
        };
        handler.OnPostReconnect += _ => steps.Add("post-reconnect");
        handler.OnPostReconnectHideBlock += _ => steps.Add("post-hide");
        handler.OnHideAllBlock += () => steps.Add("hide-all");
        NetClient.instance.failSentPacket.Add(new Pair<byte[], string>([], "LoginRequest"));

        var type = Enum.Parse<DISCONNECTION_TYPE>(failure);
        NetworkManager.DisconnectHandle(type, type == DISCONNECTION_TYPE.SEND_TimeOut_FAIL ? -7310 : -1);
        // A send failure shows no box, so there may be no answer to give.
        if (executor.Answers.Count > 0)
        {
            executor.Answers[0].Trigger(retry);
        }

        // These frames cover 38 × 0.05 = 1.9 s, in which a send failure must not yet have asked
        // for a re-login. The check after them constrains only those rows.
        host.StepFrames(38, 0.05f);
        Assert.Equal(failure == "SEND_FAIL" ? 0 : hooks.ReLogins.Count, hooks.ReLogins.Count);
        // Ten more seconds leave room for the delayed answers and a second re-login.
        host.StepFrames(200, 0.05f);
        Assert.Equal(expected, string.Join("; ", steps));
        // A silent re-login resends the failed requests; a retry forgets them.
        Assert.Equal(failure == "SEND_FAIL" && code == 0 || expected.Contains("retry", StringComparison.Ordinal), NetClient.instance.failSentPacket.Count == 0);
        Assert.Equal("connecting", loading.Calls[0]);
    }

    [Fact]
    public void EmptyExecutor_RetriesAtOnce_AndLogsItsTexts()
    {
        using var host = new TestHost();
        var (handler, _, hooks, _) = Policy(host);
        handler.DActExecutor = new DisconnectionActionExecutor_Empty();
        using var log = new LogCapture();
        NetworkManager.DisconnectHandle(DISCONNECTION_TYPE.RECV_FAIL, -3);
        Assert.True(log.Contains(LogKind.Log, "DisconnectionActionExecutor_Empty:showDisconnectMessageBox:-3"));
        // No box has to be answered with this executor, so the re-login comes within these 3 s by
        // itself.
        host.StepFrames(60, 0.05f);
        Assert.Single(hooks.ReLogins);
        handler.DActExecutor.GotoTitle();
        Assert.True(log.Contains(LogKind.Log, "DisconnectionActionExecutor_Empty:GotoTitle"));
    }

    [Fact]
    public void RetryFailsTheNetworkErrorWaits_ClosesTheGate_AndForgetsTheFailedRequests()
    {
        using var host = new TestHost();
        var (handler, _, _, _) = Policy(host);
        NetClient.instance.isFinishSyncAsset = true;

        // Failed while the receive failure's box showed: no later silent re-login may send it out of its context.
        NetClient.instance.SendMsg_Byte(NetClient.Serial(new RequestMyAssets()), nameof(RequestMyAssets));
        Assert.Single(NetClient.instance.failSentPacket);
        NetworkErrorData? failed = null;
        var plainAnswered = false;
        // Two waits are registered: one takes network errors, the other only a reply. Before a
        // re-login the first is told of the disconnect, while the second must not be completed as
        // if a reply had come.
        NetworkManager.GetOneTimeRespondLCB_WithNErrorHandle<ResponseEndQuest>(e => { failed = e; return null; });
        NetworkManager.GetOneTimeRespondLCB<ResponseStartQuest>().SetCB_End(_ => plainAnswered = true);
        handler.preReLogin();
        Assert.Equal(NetworkErrorData.ErrorType.Disconnect, failed?.error);
        Assert.False(plainAnswered);
        Assert.False(NetClient.instance.isFinishSyncAsset);
        Assert.Empty(NetClient.instance.failSentPacket);
    }
}

public sealed class GameDisconnectHandleTests
{
    [Fact]
    public void AMessageWhileTheTimeoutBoxShows_ClosesIt_ArmsAHeartbeat_AndRetriesNothing()
    {
        using var host = new TestHost();
        var manager = NetworkManager.instance!;
        var boxes = new ReplyHandlerTableTests.FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        var handler = DisconnectHandler.instance!;
        var executor = new GameDisconnectHandle();
        handler.DActExecutor = executor;
        var hooks = new PolicyFakes.Hooks();
        Ferrum.Client.Net.NetSessionHooks.Current = hooks;
        host.Step();

        NetworkManager.DisconnectHandle(DISCONNECTION_TYPE.SEND_TimeOut_FAIL, GameDisconnectHandle.HeartbeatTimeoutCode);
        var para = Assert.Single(boxes.Paras);
        Assert.True(para.isConfirm && para.isCancel);
        Assert.Single(executor.allMsgPara);

        // Stopping the beat first means that a set flag afterwards can only come from the message
        // handled next.
        HeartBeatHeart.Instance!.StopNextBeat();
        manager.OnRecMsg_Real(RecordCodec.Encode(new ResponseHeartbeat()), "ResponseHeartbeat");
        Assert.Empty(executor.allMsgPara);
        Assert.True(HeartBeatHeart.Instance!.needToBeat);
        // Two seconds pass to show that closing the box this way does not count as pressing retry.
        host.StepFrames(40, 0.05f);
        Assert.Empty(hooks.ReLogins);
    }

    [Fact]
    public void RetryButton_AnswersTrue_AndTheOtherBoxHasNoCancel()
    {
        using var host = new TestHost();
        var boxes = new ReplyHandlerTableTests.FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        var executor = new GameDisconnectHandle();
        bool? answer = null;
        executor.showDisconnectMsg(-1).SetCB_End(a => answer = a);
        var para = Assert.Single(boxes.Paras);
        // Here the box offers only confirm, unlike the heartbeat timeout box, which also has
        // cancel.
        Assert.False(para.isCancel);
        // The confirm action and the box's own answer are separate, so the test plays both in
        // turn, as a press on the button.
        para.confirmAction!();
        boxes.Answers[0].Trigger(true);
        Assert.True(answer);
        Assert.Empty(executor.allMsgPara);
    }
}
