/*
 * Breaks a logged-in connection and checks how the client gets back. A reset is noticed on the
 * next write and leads to a silent, delayed re-login, while an oversized frame length fails the
 * reader and leads to a box whose answer starts the re-login. Each test starts a server fixture
 * and hands it to a Run method through OwnThread, which steps the host frame by frame until a
 * condition holds. Requests are told apart by connection id: those above the first connection's id
 * belong to the recovery.
 */
using Ferrum.Client.Net;
using Ferrum.Protocol;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Net;

/// <summary>The disconnect policy's recoveries against the local test server.</summary>
public sealed class RecoveryEndToEndTests
{
    /// <summary>
    /// An upper bound for each wait, not a delay: stepping ends as soon as the condition holds.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private const string Account = RecoverySession.Account;
    private const string Password = RecoverySession.Password;

    /// <summary>How many of the re-logins' connects are refused before one goes through.</summary>
    public static TheoryData<int> RefusedConnects => [0, 1, 2];

    /// <summary>
    /// With 2 refused connects, the first two re-logins meet a closed port and the third reaches
    /// the server, so the test ends with three re-logins and a failure count of 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedConnects))]
    public async Task SendFailure_ShowsNoBox_LogsInAgainTwoSecondsLater_AfterEachFailedConnect_AndResendsTheFailedRequestsInOrder_ButNoLogin(int refused)
    {
        await using var fixture = await LocalServerFixture.StartAsync("recover-key-16ch");
        await OwnThread.Run(() => RunSendFailure(fixture, refused));
    }

    private static void RunSendFailure(LocalServerFixture fixture, int refused)
    {
        using var host = new TestHost();
        var session = RecoverySession.LogIn(host, fixture);
        int firstConnection = fixture.Server.Connections[^1].Id;

        // The server resets the connection; the client learns of it on its next write.
        var served = fixture.Server.Connections[^1];
        served.Reset();
        // Both ends have to be through with the reset before the client writes. Otherwise the
        // write could still be accepted locally and the request would be lost without a send
        // failure.
        Assert.True(served.Closed.Wait(Limit));
        session.Sockets.WaitUntilTheLastSeesTheReset(Limit);

        var client = NetClient.instance;
        using var closed = new RefusingPort();
        int refusals = refused;
        // The endpoint is asked for again on each connect, and the counter falls with each call.
        // With refused = 1 the first call sees 1 and gives the closed port, the second sees 0 and
        // gives the real server.
        client.endpoint = () => refusals-- > 0 ? ("127.0.0.1", closed.Port) : fixture.Game;
        var handler = DisconnectHandler.instance!;
        // The owner UIDs 1 and 2 mark the two asset requests, so that their order can be checked
        // on the server. The login between them is there to be left out of the resend.
        client.SendMsg(new RequestMyAssets { ownerUID = 1 });
        client.SendMsg(new LoginRequest { loginName = Account, password = Password });
        client.SendMsg(new RequestMyAssets { ownerUID = 2 });
        // The login is kept in the failed list like the others; it is dropped only when the list
        // is sent again.
        Assert.Equal(["RequestMyAssets", "LoginRequest", "RequestMyAssets"], client.failSentPacket.Select(p => p.Value));

        // Three writes failed on the same dead connection, yet they count as one disconnect.
        Assert.Equal(1, handler.sendDisconnectCnt);

        // No box; each silent re-login waits 2.0 s of scaled time (the delay starts counting on the next frame), and a
        // refused connect during the recovery counts as the send failure again.
        for (int attempt = 0; attempt <= refused; attempt++)
        {
            if (attempt > 0)
            {
                // After a refused connect, the next delay must be measured from the moment the
                // failure is counted, so the loop first waits for the counter to reach attempt +
                // 1.
                host.StepUntil(() => handler.sendDisconnectCnt == attempt + 1, Limit);
            }

            // 18 frames of 0.1 s make 1.8 s, short of the delay, so no new re-login may have
            // started. The three frames below bring the total to 2.1 s.
            host.StepFrames(18, 0.1f);
            Assert.Empty(session.Executor.Shown);
            Assert.Equal(attempt, session.Hooks.ReLogins.Count);
            host.StepFrames(3, 0.1f);
            Assert.Equal(attempt + 1, session.Hooks.ReLogins.Count);
        }

        host.StepUntil(() => Resent(fixture, firstConnection).Count == 2, Limit);
        Assert.Equal([1L, 2L], Resent(fixture, firstConnection));
        Assert.Empty(client.failSentPacket);
        Assert.Empty(session.Executor.Shown);
        // This one login is the re-login's own. If the failed LoginRequest were resent too, there
        // would be two.
        Assert.Single(fixture.Server.Requests, r => r.Connection > firstConnection && r.Name == "LoginRequest");
        Assert.Equal(refused + 1, handler.sendDisconnectCnt);
    }

    [Fact]
    public async Task ReceiveFailure_Retry_FailsTheNetworkErrorWaits_AndHoldsRequestsBackUntilTheNextSync()
    {
        await using var fixture = await LocalServerFixture.StartAsync("recover-key-16ch");
        await OwnThread.Run(() => RunReceiveFailure(fixture));
    }

    private static void RunReceiveFailure(LocalServerFixture fixture)
    {
        using var host = new TestHost();
        var session = RecoverySession.LogIn(host, fixture);
        int firstConnection = fixture.Server.Connections[^1].Id;
        var errors = new List<NetworkErrorData.ErrorType>();
        // No request is sent for this wait, so no ordinary reply will end it. Its error handler
        // can run only when the recovery fails the open waits.
        NetworkManager.GetOneTimeRespondLCB_WithName_Type_WithNErrorHandle("ResponseArenaEnemy", typeof(ResponseArenaEnemy), e =>
        {
            errors.Add(e.error);
            return null;
        });

        // A frame length far above the cap: the client's reader fails.
        fixture.Server.Connections[^1].SendRawAsync([0x7F, 0xFF, 0xFF, 0xFF]).Wait(Limit);
        host.StepUntil(() => session.Executor.Shown.Count == 1, Limit);
        // While the box is unanswered nothing moves: the waits are not failed and no re-login
        // starts.
        Assert.Empty(errors);
        Assert.Empty(session.Hooks.ReLogins);

        // The next sync is held back by the server until the test lets it go.
        fixture.Server.Hooks.Withhold("CB_FinishAssetsSync");
        session.Executor.Answers[0].Trigger(true);
        host.StepUntil(() => session.Hooks.ReLogins.Count == 1, Limit, 0.1f);
        // The waits have been failed by the time the re-login is asked for, so callers learn of
        // the break before the new session begins.
        Assert.Equal([NetworkErrorData.ErrorType.Disconnect], errors);
        // The sync flag of the old session must be down again. If it stayed up, the request below
        // would be written before the new session has its data.
        Assert.False(NetClient.instance.isFinishSyncAsset);

        // With the gate closed, this record is parked in PostSyncAssetRequests instead of being
        // written.
        NetClient.instance.SendMsg(new RequestMyAssets { ownerUID = 7 });
        Assert.Single(NetworkManager.instance!.PostSyncAssetRequests);
        host.StepUntil(() => fixture.Server.Requests.Any(r => r.Connection > firstConnection && r.Name == "LoginRequest"), Limit);
        var connection = fixture.Server.Connections[^1];
        // The login has reached the server, but the sync reply is withheld. These frames give the
        // parked record time to slip out, which the next two checks rule out.
        host.StepFrames(30);
        Assert.Empty(Resent(fixture, firstConnection));
        Assert.Single(NetworkManager.instance!.PostSyncAssetRequests);

        fixture.Server.Hooks.WithholdNothing();
        // The test now pushes the withheld message itself. Its arrival opens the gate, and the
        // parked record goes out on the new connection.
        connection.PushAsync("CB_FinishAssetsSync", new ReturnCode { code = 0 }).Wait(Limit);
        host.StepUntil(() => Resent(fixture, firstConnection).Count == 1, Limit);
        Assert.Equal([7L], Resent(fixture, firstConnection));
        Assert.Empty(NetworkManager.instance!.PostSyncAssetRequests);
        // The handler ran once in the whole recovery; neither the new login nor the finished sync
        // called it again.
        Assert.Single(errors);
    }

    [Fact]
    public async Task EndQuest_WithAReSendWait_CompletesExactlyOnce_AfterAReconnect()
    {
        await using var fixture = await LocalServerFixture.StartAsync("recover-key-16ch");
        await OwnThread.Run(() => RunEndQuest(fixture));
    }

    private static void RunEndQuest(LocalServerFixture fixture)
    {
        using var host = new TestHost();
        var session = RecoverySession.LogIn(host, fixture);
        int firstConnection = fixture.Server.Connections[^1].Id;

        // The server takes the end of an open battle only.
        NetClient.instance.SendMsg(new RequestStartQuest { quest_id = 101, team_id = 1 });

        // The first answer never comes: the server withholds it, then the link breaks.
        fixture.Server.Hooks.Withhold("ResponseEndQuest");
        // The quest id matches the battle opened above, since the server would not take the end of
        // another one.
        var request = new RequestEndQuest { quest_id = 101, team_id = 1, questType = 1 };
        var answers = new List<ResponseEndQuest>();
        // The wait is registered before the request is sent, so the answer cannot arrive unheard.
        // It also holds the request, which lets the recovery send it again.
        NetworkManager.GetOneTimeRespondLCB_WithReSend<RequestEndQuest, ResponseEndQuest>(request).SetCB_End(answers.Add);
        NetClient.instance.SendMsg(request);
        // The link may break only after the server has received the request. Breaking it earlier
        // would test an unsent request instead of a lost answer.
        host.StepUntil(() => fixture.Server.Requests.Any(r => r.Name == "RequestEndQuest"), Limit);
        // Withholding ends before the link breaks, because the answer to the resent request must
        // get through.
        fixture.Server.Hooks.WithholdNothing();
        fixture.Server.Connections[^1].SendRawAsync([0x7F, 0xFF, 0xFF, 0xFF]).Wait(Limit);
        host.StepUntil(() => session.Executor.Shown.Count == 1, Limit);
        session.Executor.Answers[0].Trigger(true);

        host.StepUntil(() => answers.Count == 1, Limit);
        Assert.Equal(101, answers[0].resultHistory!.questID);
        // Exactly one copy goes out on the new connection. A second would mean that both the wait
        // and some other path had resent it.
        Assert.Single(fixture.Server.Requests, r => r.Connection > firstConnection && r.Name == "RequestEndQuest");

        // Nothing stays registered to answer it again.
        host.StepFrames(30);
        Assert.Single(answers);
        // The name may stay in the map with an empty list, so the check looks at the count of
        // waits and not only at the key.
        Assert.DoesNotContain(NetworkManager.instance!.gResponseCallBackMap.forwardKeyDictionary, e => e.Key == "ResponseEndQuest" && e.Value.Count > 0);
    }

    [Fact]
    public async Task NoLogLineOfClientOrServer_HoldsTheAccountPasswordTokensOrSerialCodes_OverLoginAndBothRecoveries()
    {
        await using var fixture = await LocalServerFixture.StartAsync("recover-key-16ch");
        await OwnThread.Run(() => RunSecrets(fixture));
    }

    private static void RunSecrets(LocalServerFixture fixture)
    {
        using var host = new TestHost();
        // Capture starts before the login, so the lines written while logging in are searched as
        // well.
        using var log = new LogCapture();
        var session = RecoverySession.LogIn(host, fixture);
        var client = NetClient.instance;
        // The password is sought together with its quotes, so it counts as a leak where it is
        // logged as a quoted value.
        var secrets = new List<string> { Account, "\"" + Password + "\"" };

        // The phase is part of each token and serial code, so a leaked value shows which phase it
        // came from. The number of RequestSerialCode records on the server then serves as the
        // progress mark: 1 after the login, 2 after the send failure, 3 after the retry.
        void SendSecrets(string phase)
        {
            string token = "tok-" + phase + "-5f2b9c";
            string serial = "SER-" + phase + "-7Q4W";
            secrets.Add(token);
            secrets.Add(serial);
            client.SendMsg(new RequestSerialCode { serial_code = serial });
            client.SendMsg(new RequestVTSDKRelatedAcc { token = token });
        }

        SendSecrets("login");
        host.StepUntil(() => fixture.Server.Requests.Count(r => r.Name == "RequestSerialCode") == 1, Limit);

        // A send failure: the secrets are kept, resent after the silent re-login, and the login is written again.
        var served = fixture.Server.Connections[^1];
        served.Reset();
        Assert.True(served.Closed.Wait(Limit));
        session.Sockets.WaitUntilTheLastSeesTheReset(Limit);
        // The connection is already reset, so these requests fail and are kept; the resend path
        // thus handles the secrets too.
        SendSecrets("send");
        client.SendMsg(new LoginRequest { loginName = Account, password = Password });
        host.StepUntil(() => fixture.Server.Requests.Count(r => r.Name == "RequestSerialCode") == 2, Limit, 0.1f);

        // A receive failure and its retry.
        fixture.Server.Connections[^1].SendRawAsync([0x7F, 0xFF, 0xFF, 0xFF]).Wait(Limit);
        host.StepUntil(() => session.Executor.Shown.Count == 1, Limit);
        session.Executor.Answers[0].Trigger(true);
        // The count is 2 because the silent recovery made the first re-login and the retry makes
        // the second. The sync must also have finished, or the next secrets would be parked
        // instead of sent.
        host.StepUntil(() => session.Hooks.ReLogins.Count == 2 && client.isFinishSyncAsset, Limit, 0.1f);
        SendSecrets("receive");
        host.StepUntil(() => fixture.Server.Requests.Count(r => r.Name == "RequestSerialCode") == 3, Limit);

        // Stack traces and the server's own log are searched along with the client's messages.
        var lines = log.Lines.Select(l => l.Text + "\n" + l.Trace).Concat(fixture.Log).ToList();
        // These positive checks prove that reconnect, resend and retry were really logged. Without
        // them, the search for secrets would also pass on a log that recorded nothing.
        Assert.Contains(lines, l => l.Contains("auto reconnect:", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("RE-SEND:PACKAGE:++++RequestSerialCode", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("RetryLoginAndKillAllBlocking: re-login", StringComparison.Ordinal));
        Assert.Equal(3, lines.Count(l => l.Contains("Send Msg:RequestSerialCode", StringComparison.Ordinal)));
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The first two rows differ only in the scene: the same button press retries on MainScene and
    /// does nothing on LoginScene. The third row has no boxes, and there the login scene does not
    /// hold the retry back.
    /// </summary>
    [Theory]
    [InlineData("LoginScene", true, false)]
    [InlineData("MainScene", true, true)]
    [InlineData("LoginScene", false, true)]
    public async Task TheRetryButtonLogsInAgain_ExceptOnTheLoginScene_AndTheExecutorWithoutUiRetriesAtOnce(string scene, bool gameBoxes, bool retries)
    {
        await using var fixture = await LocalServerFixture.StartAsync("recover-key-16ch");
        await OwnThread.Run(() => RunRetryButton(fixture, scene, gameBoxes, retries));
    }

    private static void RunRetryButton(LocalServerFixture fixture, string scene, bool gameBoxes, bool retries)
    {
        using var host = new TestHost();
        var session = RecoverySession.LogIn(host, fixture);
        Ferrum.Runtime.SceneLoading.Scenes.Register(scene, _ => { });
        Ferrum.Runtime.SceneLoading.Scenes.Load(scene);
        host.StepUntil(() => Ferrum.Runtime.SceneLoading.Scenes.Active.Name == scene, Limit);
        var boxes = new ReplyHandlerTableTests.FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        var executor = new GameDisconnectHandle();
        // The executor is replaced after the login, so the session's recording executor plays no
        // part in the break that follows.
        DisconnectHandler.instance!.DActExecutor = gameBoxes ? executor : new DisconnectionActionExecutor_Empty();
        int firstConnection = fixture.Server.Connections[^1].Id;

        fixture.Server.Connections[^1].SendRawAsync([0x7F, 0xFF, 0xFF, 0xFF]).Wait(Limit);
        if (gameBoxes)
        {
            host.StepUntil(() => boxes.Paras.Count == 1, Limit);
            // The button press is played in two steps: the confirm action given with the box, then
            // the answer on its link. Afterwards the executor must hold no open box.
            boxes.Paras[0].confirmAction!();
            boxes.Answers[0].Trigger(true);
            Assert.Empty(executor.allMsgPara);
        }

        if (retries)
        {
            host.StepUntil(() => fixture.Server.Requests.Any(r => r.Connection > firstConnection && r.Name == "LoginRequest"), Limit, 0.1f);
            Assert.Single(session.Hooks.ReLogins);
        }
        else
        {
            // 60 frames of 0.1 s make 6 s of scaled time, three times the delay of the silent
            // re-login, so a retry that was merely late would show up here.
            host.StepFrames(60, 0.1f);
            Assert.Empty(session.Hooks.ReLogins);
            Assert.DoesNotContain(fixture.Server.Requests, r => r.Connection > firstConnection);
        }

        Assert.Equal(gameBoxes ? 1 : 0, boxes.Paras.Count);
    }

    /// <summary>
    /// Gives the owner UIDs of the asset requests received on connections newer than the given id,
    /// in the order in which the server lists them, so callers can check both number and order.
    /// </summary>
    private static List<long> Resent(LocalServerFixture fixture, int before) =>
        fixture.Server.Requests.Where(r => r.Connection > before && r.Record is RequestMyAssets)
            .Select(r => ((RequestMyAssets)r.Record).ownerUID).ToList();
}
