/*
 * Tests the one-time waits of the network manager: how they are registered by type, name or set of
 * names, woken by a reply, cancelled, and dropped or resent when the link is lost. Most tests
 * register waits and then hand an encoded record to OnRecMsg_Real through Reply, without a
 * connection; the last one runs against a local server. The waits live in gResponseCallBackMap by
 * name, while the static packetCallBackMap holds the handlers, and some tests replace its entries.
 * Each test creates its TestHost before it asks for the manager.
 */
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Net;

public sealed class ResponseWaitTests
{
    /// <summary>
    /// An upper bound for each wait in the resend test; a condition that is met earlier ends the
    /// wait at once.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Reply 1 wakes both waits in the order they were made, and the first one registers another
    /// during that wake. This late wait must not see reply 1 but gets reply 2, and reply 3 finds
    /// nobody left.
    /// </summary>
    [Fact]
    public void TwoWaitsOnOneName_EachGetTheNextReplyOnceInOrder_AndAWaitMadeDuringTheWakeGetsTheOneAfter()
    {
        using var host = new TestHost();
        var manager = NetworkManager.instance!;
        var seen = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            // Holes in the wait set must not change the wake order.
            NetworkManager.RemoveOneTimeRespondLCB(NetworkManager.GetOneTimeRespondLCB<ReturnCode>());
        }

        NetworkManager.GetOneTimeRespondLCB<ReturnCode>().SetCB_End(r =>
        {
            seen.Add("first " + r.code);
            NetworkManager.GetOneTimeRespondLCB<ReturnCode>().SetCB_End(later => seen.Add("late " + later.code));
        });
        NetworkManager.GetOneTimeRespondLCB<ReturnCode>().SetCB_End(r => seen.Add("second " + r.code));

        Reply(manager, new ReturnCode { code = 1 });
        Reply(manager, new ReturnCode { code = 2 });
        Reply(manager, new ReturnCode { code = 3 });
        Assert.Equal(["first 1", "second 1", "late 2"], seen);
    }

    /// <summary>
    /// One callback stands under two names, and the first reply to either settles it. The error
    /// arrives first, so the quest reply must not call the callback again.
    /// </summary>
    [Fact]
    public void MultiNameWait_ErrorReplyWins_AndTheLaterReplyFindsNoWaitOfTheSet()
    {
        using var host = new TestHost();
        var manager = NetworkManager.instance!;
        var results = new List<Pair<string, object>>();
        NetworkManager.GetOneTimeRespondLCBS_With_Type([typeof(ResponseEndQuest), typeof(ErrorCodeData)]).SetCB_End(results.Add);

        Reply(manager, new ErrorCodeData { code = 4, description = "SYS_X" });
        Reply(manager, new ResponseEndQuest { winLose = 1 });

        var only = Assert.Single(results);
        // The key tells the caller which of the awaited names was answered, and thereby which type
        // to cast the value to.
        Assert.Equal("ErrorCodeData", only.Key);
        Assert.Equal(4, ((ErrorCodeData)only.Value).code);
        // Being answered under one name also removes the wait from the other, so no key is left
        // behind.
        Assert.Empty(manager.gResponseCallBackMap.getKeys());
    }

    [Fact]
    public void EmptyMultiNameWait_LogsItsError_AndDuplicateNamesFireOnce()
    {
        using var host = new TestHost();
        var manager = NetworkManager.instance!;
        using var log = new LogCapture();
        NetworkManager.GetOneTimeRespondLCBS_WithName_Type([]);
        Assert.True(log.Contains(LogKind.Error, "GetOneTimeRespondLCBS_WithName_Type count is 0"));

        int fired = 0;
        // The second pair has the same type and a null name. One reply must call the callback
        // once, not once per pair.
        NetworkManager.GetOneTimeRespondLCBS_WithName_Type([new("ReturnCode", typeof(ReturnCode)), new(null!, typeof(ReturnCode))]).SetCB_End(_ => fired++);
        Reply(manager, new ReturnCode());
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// Covers a stopper on a single wait and one on a set of names. Triggered before the reply, it
    /// keeps the callback at 0 calls; triggered after, it leaves the 1 call as it was.
    /// </summary>
    [Fact]
    public void Stopper_BeforeTheReplyCancels_AfterItChangesNothing()
    {
        using var host = new TestHost();
        var manager = NetworkManager.instance!;
        var early = new LinkCallBack<object>(false);
        var late = new LinkCallBack<object>(false);
        int earlyFired = 0, lateFired = 0;
        NetworkManager.GetOneTimeRespondLCB<ReturnCode>(early).SetCB_End(_ => earlyFired++);
        NetworkManager.GetOneTimeRespondLCBS_With_Type([typeof(ErrorCodeData)], late).SetCB_End(_ => lateFired++);
        early.Trigger(null!);
        Reply(manager, new ReturnCode());
        Reply(manager, new ErrorCodeData());
        late.Trigger(null!);
        Assert.Equal((0, 1), (earlyFired, lateFired));
    }

    /// <summary>
    /// Two waits on "Push" ask for different types. The reply is decoded as ReturnCode, the type of
    /// the wait registered first; the ErrorCodeData wait is passed over, and an error is logged.
    /// </summary>
    [Fact]
    public void FirstWakerFixesTheType_ATypedWaitOfAnotherTypeIsNotTriggered_AndRemovalWithoutAnEntryAnswersFalse()
    {
        using var host = new TestHost();
        var manager = NetworkManager.instance!;
        object? untyped = null;
        ErrorCodeData? typed = null;
        NetworkManager.GetOneTimeRespondLCB_WithName_Type("Push", typeof(ReturnCode)).SetCB_End(r => untyped = r);
        NetworkManager.GetOneTimeRespondLCB_WithName<ErrorCodeData>("Push").SetCB_End(r => typed = r);
        using var log = new LogCapture();
        // Called directly because the name "Push" differs from the record's type name, which Reply
        // would send.
        manager.OnRecMsg_Real(RecordCodec.Encode(new ReturnCode { code = 6 }), "Push");

        Assert.Equal(6, Assert.IsType<ReturnCode>(untyped).code);
        Assert.Null(typed);
        Assert.True(log.Contains(LogKind.Error, "GRespondTrigger Push:"));

        var stray = new LinkCallBack<object>(false);
        // Put into the wait map without the usual registration, so that no handler entry exists
        // for the name. Removal then answers false and leaves the wait where it is.
        manager.gResponseCallBackMap.add("NoEntry", stray);
        Assert.False(NetworkManager.RemoveOneTimeRespondLCB_WithName("NoEntry", stray));
        Assert.Contains(stray, manager.gResponseCallBackMap.forwardKeyDictionaryGet("NoEntry"));
    }

    [Fact]
    public void WaitOnANameWhoseEntryWakesNothing_IsToldAtRegistration_AndStays()
    {
        using var host = new TestHost();
        var manager = NetworkManager.instance!;
        // This handler does nothing and wakes nothing, so the test does not depend on what the
        // table holds for the name.
        NetworkManager.packetCallBackMap["CharacterInsList"] = new CBHandleAction<CharacterInsList>(_ => { });
        using var log = new LogCapture();
        int fired = 0;
        NetworkManager.GetOneTimeRespondLCB<CharacterInsList>().SetCB_End(_ => fired++);
        Reply(manager, new CharacterInsList());
        Assert.True(log.Contains(LogKind.Error, "a wait on CharacterInsList is never woken"));
        Assert.Equal(0, fired);
        Assert.Single(manager.gResponseCallBackMap.forwardKeyDictionaryGet("CharacterInsList"));
    }

    /// <summary>
    /// A wait with an error handler learns of the replacement through a NetworkErrorData of type
    /// Disconnect, while a plain wait is discarded without a call.
    /// </summary>
    [Fact]
    public void MapReplacement_WakesErrorHandlingWaits_DropsPlainOnes_AndLogsTheCount()
    {
        using var host = new TestHost();
        var manager = NetworkManager.instance!;
        int plain = 0;
        object? handled = null;
        NetworkManager.GetOneTimeRespondLCB<ReturnCode>().SetCB_End(_ => plain++);
        // The handler passes the error straight on as the result, which is why the callback
        // receives the NetworkErrorData itself.
        NetworkManager.GetOneTimeRespondLCB_WithName_Type_WithNErrorHandle("ErrorCodeData", typeof(ErrorCodeData), e => LinkCallBack<object>.DirectExec(e)).SetCB_End(r => handled = r);
        using var log = new LogCapture();
        manager.ReplaceResponseWaitMap();
        // Sent after the replacement to show that the plain wait is gone and not just delayed.
        Reply(manager, new ReturnCode());

        Assert.Equal(NetworkErrorData.ErrorType.Disconnect, Assert.IsType<NetworkErrorData>(handled).error);
        Assert.Equal(0, plain);
        Assert.True(log.Contains(LogKind.Log, "re-login: dropped the waits"));
        // There must be exactly one such log line, and it names the reply together with the number
        // of waits dropped.
        Assert.Contains("ReturnCode 1", Assert.Single(log.Texts(LogKind.Log), t => t.Contains("dropped the waits", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ResendWait_SendsAgainAfterTheServersNextFinishAssetsSync_AndCompletesWithTheReply()
    {
        await using var fixture = await LocalServerFixture.StartAsync("resend-key-16chr");

        // One thread owns the host's frames from start to end.
        await OwnThread.Run(() => RunResend(fixture));
    }

    /// <summary>
    /// The server withholds its answer, so the request stays open through two lost links. Rounds 2
    /// and 3 each send it once more, and round 3 lets the answer through: three requests arrive,
    /// one answer is delivered.
    /// </summary>
    private static void RunResend(LocalServerFixture fixture)
    {
        using var host = new TestHost();
        var manager = NetworkManager.instance!;
        var client = NetClient.instance;
        client.endpoint = () => fixture.Game;
        NetworkManager.packetCallBackMap["CB_FinishAssetsSync"] = new CBHandleAction<ReturnCode>(_ => NetClient.instance.isFinishSyncAsset = true);

        // The table's own entry for this reply feeds its event only; the wait brings its waker.
        NetworkManager.packetCallBackMap.Remove("ResponseArenaEnemy");
        bool? connected = null;
        NetworkManager.StartConnection(ok => connected = ok);
        host.StepUntil(() => client.isReady, Limit);
        Assert.True(connected);
        // The server's end of the link, needed later for the pushes. Blocking here instead of
        // awaiting keeps the method on the thread that steps the frames.
        var connection = fixture.Server.WaitForConnectionAsync(1, Limit).GetAwaiter().GetResult();
        // Opens the gate by hand for the first send; in the rounds below, the server's push opens
        // it.
        client.isFinishSyncAsset = true;

        fixture.Server.Hooks.Withhold("ResponseArenaEnemy");
        var request = new RequestArenaEnemy { pvpMode = 7 };
        ResponseArenaEnemy? answer = null;
        int answers = 0;
        // Registered before the request is added, so the reply cannot arrive ahead of its wait.
        NetworkManager.GetOneTimeRespondLCB_WithReSend<RequestArenaEnemy, ResponseArenaEnemy>(request).SetCB_End(r =>
        {
            answer = r;
            answers++;
        });
        manager.addRequest(request);
        WaitForArenaRequests(fixture, host, 1);

        for (int round = 2; round <= 3; round++)
        {
            // The re-login preparation: the gate closes, the waits learn of the lost link.
            client.isFinishSyncAsset = false;
            manager.ReplaceResponseWaitMap();
            // The very same request object must be queued, and just once. In round 3 this also
            // shows that round 2 did not leave a second copy behind.
            Assert.Same(request, Assert.Single(manager.PostSyncAssetRequests));
            if (round == 3)
            {
                // Lifted before the push, because the push sets off the send that is to be
                // answered.
                fixture.Server.Hooks.WithholdNothing();
            }

            connection.PushAsync("CB_FinishAssetsSync", new ReturnCode()).GetAwaiter().GetResult();
            WaitForArenaRequests(fixture, host, round);
        }

        host.StepUntil(() => answer is not null, Limit);
        // The 7 sent as pvpMode comes back as arenaMode, which ties the answer to this request.
        Assert.Equal(7, answer!.arenaMode);
        // Leaves time for a second answer to arrive before the count is checked.
        host.StepFrames(5);
        Assert.Equal(1, answers);
        Assert.Equal(3, fixture.Server.Requests.Count(r => r.Name == "RequestArenaEnemy"));
    }

    /// <summary>
    /// Waits for at least the given number; an extra send passes here and is caught by the exact
    /// count at the end of RunResend.
    /// </summary>
    private static void WaitForArenaRequests(LocalServerFixture fixture, TestHost host, int count) =>
        host.StepUntil(() => fixture.Server.Requests.Count(r => r.Name == "RequestArenaEnemy") >= count, Limit);

    /// <summary>
    /// Uses the record's type name as the reply name, so it reaches waits registered by type. The
    /// waits are called before it returns, and the tests assert right after it.
    /// </summary>
    private static void Reply(NetworkManager manager, object record) => manager.OnRecMsg_Real(RecordCodec.Encode(record), record.GetType().Name);
}
