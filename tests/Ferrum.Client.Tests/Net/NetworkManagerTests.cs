using System.Reflection;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Net;

// The login records carry Common.serverID, which the start-up and login tests set.
[Collection(nameof(Common))]
public sealed class NetworkManagerTests
{
    private const string Key = "0123456789abcdef";

    [Fact]
    public void RequestQueuedBeforeTheKey_GoesOutInTheFirstReadyUpdate_BeforeThatUpdatesRead()
    {
        using var host = new TestHost();
        var (manager, socket) = Connected(host, withKey: false);
        manager.addRequest(new LoginRequest());
        host.Step();
        Assert.Single(socket.Writes);

        socket.Arrive(ServerBytes.Key(Key));
        host.Step();
        Assert.Single(socket.Writes);

        int? writesAtDispatch = null;
        NetworkManager.packetCallBackMap["Probe"] = new Recorder(() => writesAtDispatch = socket.Writes.Count);
        socket.Arrive(ServerBytes.Frame("Probe", [], Key));
        host.Step();
        Assert.Equal(2, writesAtDispatch);
        Assert.Equal("LoginRequest", ServerBytes.ParseClient(socket.Writes[1], Key).Name);
    }

    [Fact]
    public void ParkedRecord_IsWrittenInTheFirstUpdateAfterTheGateOpens_AfterThatUpdatesQueue()
    {
        using var host = new TestHost();
        var (manager, socket) = Connected(host);
        var parked = new RequestMyAssets { ownerUID = 3 };
        NetClient.instance.SendMsg(parked);
        NetClient.instance.SendMsg(parked);
        Assert.Same(parked, Assert.Single(manager.PostSyncAssetRequests));
        host.Step();
        Assert.Single(socket.Writes);

        NetClient.instance.isFinishSyncAsset = true;
        manager.addRequest(new LoginRequest());
        host.Step();
        Assert.Equal(["LoginRequest", "RequestMyAssets"], socket.Writes.Skip(1).Select(w => ServerBytes.ParseClient(w, Key).Name));
        Assert.Empty(manager.PostSyncAssetRequests);
    }

    [Fact]
    public void Heartbeat_IsQueuedAfter300SecondsOfReadyTimeOnly_AndTheTimerOutlivesTheConnection()
    {
        using var host = new TestHost();
        var (manager, socket) = Connected(host, withKey: false);
        host.StepFrames(4, 100f);
        Assert.Equal(0f, manager.timer);

        socket.Arrive(ServerBytes.Key(Key));
        host.Step(100f);
        host.StepFrames(2, 100f);
        Assert.Equal(200f, manager.timer, 0.01f);

        Assert.True(NetClient.instance.Init(false, null));
        Assert.Equal(200f, manager.timer, 0.01f);
        var second = ((FakeSocketFactory)SocketsOf(host)).Last!;
        second.Arrive(ServerBytes.Key(Key));
        host.Step();
        host.Step(99f);
        Assert.Single(second.Writes);
        host.Step(1.5f);
        Assert.Equal("RequestHeartbeat", ServerBytes.ParseClient(second.Writes[^1], Key).Name);
        Assert.Equal(0f, manager.timer);
    }

    [Fact]
    public void Dispatch_UnknownNamesAndHeartbeats_LogNothing_AndNetworkErrorDataFramesAreDropped()
    {
        using var host = new TestHost();
        var (_, socket) = Connected(host);
        int woken = 0;
        NetworkManager.GetOneTimeRespondLCB_WithName_Type("NetworkErrorData", typeof(NetworkErrorData)).SetCB_End(_ => woken++);
        NetworkManager.packetCallBackMap["ResponseHeartbeat"] = new Recorder(() => { });
        using var log = new LogCapture();
        socket.Arrive([.. ServerBytes.Frame("NoSuchName", [1], Key), .. ServerBytes.Frame("ResponseHeartbeat", [], Key), .. ServerBytes.Frame("NetworkErrorData", [], Key)]);
        host.StepFrames(3);

        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("OnRecMsg:", StringComparison.Ordinal));
        Assert.True(log.Contains(LogKind.Warning, "dropped a frame named NetworkErrorData"));
        Assert.Equal(0, woken);
    }

    [Theory]
    [InlineData("bad", "bad...")]
    [InlineData("exactly twenty chars", "exactly twenty chars...")]
    [InlineData("a message longer than twenty", "a message longer tha...")]
    [InlineData("trailing   ", "trailing...")]
    public void FailingDSStuffReader_ShowsTheShortError_AndTheNextMessageIsDispatched(string message, string shown)
    {
        using var host = new TestHost();
        var (manager, socket) = Connected(host);
        var loading = new FakeLoading();
        manager.loadingManager = loading;
        int next = 0;
        NetworkManager.packetCallBackMap["DSStuff"] = new Recorder(() => throw new InvalidOperationException(message));
        NetworkManager.packetCallBackMap["Next"] = new Recorder(() => next++);
        socket.Arrive([.. ServerBytes.Frame("DSStuff", [], Key), .. ServerBytes.Frame("Next", [], Key)]);
        host.StepFrames(2);

        Assert.Equal([("error in DSStuff", shown)], loading.Errors);
        Assert.Equal(1, next);
    }

    [Fact]
    public void FailuresOfTheConnectionBeforeFullReset_AreIgnored()
    {
        using var host = new TestHost();
        var (manager, socket) = Connected(host);
        var reports = new List<long>();
        Action<DISCONNECTION_TYPE, long> listener = (_, code) => reports.Add(code);
        NetworkManager.DisconnectEvent += listener;
        manager.fullReset();
        socket.Connected = false;
        NetClient.instance.SendMsg_Byte([1], "RequestMyAssets");
        Assert.Empty(reports);
        Assert.Empty(NetClient.instance.failSentPacket);

        NetClient.instance.Init(false, null);
        SocketOf(host).Connected = false;
        NetClient.instance.SendMsg_Byte([1], "RequestMyAssets");
        Assert.Equal([-993L], reports);
        NetworkManager.DisconnectEvent -= listener;

        // The disconnect policy listens from its first frame on.
        NetworkManager.DisconnectEvent -= DisconnectHandler.instance!.DisconnectHandle;
        Assert.False(NetworkManager.DisconnectHandle(DISCONNECTION_TYPE.SEND_FAIL, 1));
    }

    [Fact]
    public void DisconnectAndFullReset_LeaveNoWaitAndNoParkedRecord()
    {
        using var host = new TestHost();
        var (manager, _) = Connected(host);
        NetworkManager.GetOneTimeRespondLCB<ResponseArenaEnemy>();
        manager.SendAfterSyncAsset(new RequestMyAssets());
        using var log = new LogCapture();
        NetClient.instance.Disconnect();
        Assert.Empty(manager.gResponseCallBackMap.getKeys());
        Assert.Empty(manager.PostSyncAssetRequests);
        Assert.True(log.Contains(LogKind.Log, "dropped the waits ResponseArenaEnemy 1"));

        NetworkManager.GetOneTimeRespondLCB<ResponseArenaEnemy>();
        manager.SendAfterSyncAsset(new RequestMyAssets());
        manager.fullReset();
        Assert.Empty(manager.gResponseCallBackMap.getKeys());
        Assert.Empty(manager.PostSyncAssetRequests);
        Assert.Equal(1, manager.loginSession);
    }

    [Fact]
    public void Life_OneManagerOnAKeptObject_ADuplicateDestroysItself()
    {
        using var host = new TestHost();
        var manager = NetworkManager.instance!;
        Assert.Equal("NetworkManager", manager.Owner.Name);
        Assert.NotNull(NetClient.instance.onRecMsg);
        var duplicate = new Ferrum.Runtime.Objects.SceneObject("Second").Add<NetworkManager>();
        host.Step();
        Assert.Same(manager, NetworkManager.instance);
        Assert.False(Ferrum.Runtime.Objects.SceneObject.IsAlive(duplicate));
    }

    public static TheoryData<string, bool, string> Events() => new()
    {
        { "loginReplyEvent", true, "Int64" }, { "syncFinishedEvent", true, "Int64" }, { "requestDataReplyEvent", true, "Int64" },
        { "errorReplyEvent", true, "Int64,String" }, { "ResponseHitStrongEnemyEvent", true, "ResponseHitStrongEnemy" },
        { "ResponseStrongEnemyPrizeEvent", true, "ResponseStrongEnemyPrize" }, { "PreLoginEvent", true, "" },
        { "DisconnectEvent", true, "DISCONNECTION_TYPE,Int64" }, { "startQuestReplyEvent", true, "Int64" },
        { "endQuestReplyEvent", true, "Int64" }, { "requestBattleReplayReplyEvent", true, "Int64" },
        { "requestSyncBattleReplyEvent", true, "" }, { "ResponseMissionGiftEvent", true, "ResponseMissionGift" },
        { "GetGiftRequestReplyEvent", true, "MailDataSync" }, { "MailSendRequestReplyEvent", true, "Int64" },
        { "SearchFriendEvent", true, "FriendDataSync" }, { "PokeFriendEvent", true, "FriendDataSync" },
        { "ResponseSerialCodeEvent", true, "ResponseSerialCode" }, { "requestReviveCharEvent", true, "" }, { "SpiritEvent", true, "" },
        { "ResponsePurchaseEvent", true, "ResponsePurchase" }, { "FriendDataSyncEvent", true, "FriendDataSync" },
        { "ResponseShopInstanceEvent", true, "ResponseShopInstance" },
        { "ResponsePvpRankInfoListEvent", false, "ResponsePvpRankInfoList" }, { "ResponseArenaEnemyEvent", false, "ResponseArenaEnemy" },
        { "ResponseItemUseEvent", false, "ResponseItemUse" }, { "ResponseSellItemEvent", false, "ResponseSellItem" },
        { "ResponseEndQuestEvent", false, "ResponseEndQuest" }, { "CB_ClanHelpRequestListEvent", false, "ClanHelpRequestList" },
        { "ResponseManualPvpFightEvent", false, "ResponseManualPvpFight" }, { "ResponsePvpFightEvent", false, "ResponsePvpFight" },
        { "ResponseArenaBattleEvent", false, "ResponseArenaBattle" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Events_HaveTheirNamesLevelsAndArguments(string name, bool isStatic, string arguments)
    {
        var e = typeof(NetworkManager).GetEvent(name, BindingFlags.Public | (isStatic ? BindingFlags.Static : BindingFlags.Instance));
        Assert.NotNull(e);
        var parameters = e!.EventHandlerType!.GetMethod("Invoke")!.GetParameters().Select(p => p.ParameterType.Name);
        Assert.Equal(arguments, string.Join(",", parameters));
        Assert.Equal(32, typeof(NetworkManager).GetEvents(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance).Length);
    }

    [Fact]
    public void Helpers_BuildTheirRecords_AndLogWithSecretsMasked()
    {
        using var host = new TestHost();
        var manager = NetworkManager.instance!;
        int preLogins = 0;
        Action pre = () => preLogins++;
        NetworkManager.PreLoginEvent += pre;
        using var log = new LogCapture();
        NetworkManager.Login("ace", "pw123");
        NetworkManager.VTLogin("vt-token");
        NetworkManager.QBLogin(new QBLoginReply { user_id = "u1", token = "qb-token" });
        NetworkManager.ZADODLogin(new ZADODLoginReply { loginName = "own", loginPW = "own-pw", isNewAC = true });
        NetworkManager.RequestData(42);
        NetworkManager.RequestAsset();
        NetworkManager.ReqMyAssets(7);
        NetworkManager.RequestReplay(8);
        NetworkManager.serialCodeRequest("CODE");
        NetworkManager.NewbieStepFinished();
        NetworkManager.RefreshAccount();
        NetworkManager.RequestNationWarAction(1, 2, 3, 4, "go");
        NetworkManager.RequestShareAction();
        manager.RequestPvpRankInfo(5);
        manager.RequestManualPvpBattle(9, "rival");
        manager.RequestArenaEnemy(2, 1);
        manager.RequestArenaBattle(3, 11);
        NetworkManager.PreLoginEvent -= pre;

        Assert.Equal(4, preLogins);
        Assert.Equal(
            ["LoginRequest", "RequestVTSDKLogin", "RequestQuobitLogin", "RequestCHSNOSDKLogin", "UpdateDSDataRequest", "RequestMyAssets",
             "RequestMyAssets", "RequestBattleReplay", "RequestSerialCode", "RequestNewbieStepInc", "RequestRefreshAccount",
             "RequestWorldWarAction", "RequestShareInc", "RequestPvpRankInfo", "RequestManualPvpFight", "RequestArenaEnemy", "RequestArenaBattle"],
            manager.requests.Select(r => r.GetType().Name));
        var login = (LoginRequest)manager.requests[0];
        Assert.Equal(("ace", "pw123", 1, "AN"), (login.loginName, login.password, login.domainID, login.platform));
        var own = (RequestCHSNOSDKLogin)manager.requests[3];
        Assert.Equal(("own", "own-pw", true), (own.user_id, own.token, own.isNewAC));
        Assert.Equal((2, 1, false), (((RequestArenaEnemy)manager.requests[15]).pvpMode, ((RequestArenaEnemy)manager.requests[15]).refresh, ((RequestArenaEnemy)manager.requests[15]).getCurrentEnemy));
        Assert.True(log.Contains(LogKind.Log, "Request login ac = ****** | pw = ******"));
        Assert.True(log.Contains(LogKind.Log, "RequestDSData lastUpdateTime:42"));
        var zadod = Assert.Single(log.Texts(LogKind.Log), t => t.StartsWith("RequestZADODLogin = ", StringComparison.Ordinal));
        Assert.Contains("\"token\": \"******\"", zadod, StringComparison.Ordinal);
        Assert.DoesNotContain("own-pw", string.Join("\n", log.Lines.Select(l => l.Text)), StringComparison.Ordinal);
    }

    [Fact]
    public void CheatAndFaultSwitches_ExistInDebugBuildsOnly_AndAReleaseClientSendsNoCheat()
    {
        bool release = typeof(NetworkManager).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration == "Release";
        string[] debugOnly = ["Cheat", "RequestCheat", "fakeDisconnect", "fakeDisconnectType", "fakeSendDelay", "sendWithFakeDelay"];
        foreach (var member in debugOnly)
        {
            Assert.Equal(!release, typeof(NetworkManager).GetMember(member, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance).Length > 0);
        }

        var net = new FakeNet().Ready(Key);
        net.Client.isFinishSyncAsset = true;
        using var log = new LogCapture();
        net.Client.SendMsg(new RequestCheat { cheatNo = 1 });
        Assert.Equal(release ? 1 : 2, net.Socket.Writes.Count);
        Assert.Equal(release, log.Contains(LogKind.Error, "RequestCheat is refused"));
    }

#if DEBUG
    [Fact]
    public void DebugSwitch_RaisesExactlyOneDisconnectEvent_WithTheDebugCode()
    {
        using var host = new TestHost();
        var (manager, _) = Connected(host);
        var reports = new List<(DISCONNECTION_TYPE, long)>();
        Action<DISCONNECTION_TYPE, long> listener = (t, c) => reports.Add((t, c));
        NetworkManager.DisconnectEvent += listener;
        manager.fakeDisconnectType = DISCONNECTION_TYPE.SEND_TimeOut_FAIL;
        manager.fakeDisconnect = true;
        host.StepFrames(3);
        NetworkManager.DisconnectEvent -= listener;
        Assert.Equal([(DISCONNECTION_TYPE.SEND_TimeOut_FAIL, 9999L)], reports);
        Assert.False(manager.fakeDisconnect);
    }
#endif

    [Fact]
    public void HandlerBases_GroupsStopAtTheirFirstFailure_AndTheUntypedHandlerLogsUnlessTesting()
    {
        var ran = new List<string>();
        var group = new CBHandles(new Recorder(() => ran.Add("a")), new Recorder(() => throw new InvalidOperationException("b")), new Recorder(() => ran.Add("c")));
        Assert.Throws<InvalidOperationException>(() => group.ReadPacket([]));
        Assert.Equal(["a"], ran);
        Assert.False(group.WakesWaits);
        Assert.True(new CBHandles(new Recorder(() => { }), NetworkManager.GResponse<ReturnCode>()).WakesWaits);

        var typed = new CBHandleAction<ReturnCode>(_ => throw new InvalidOperationException("inside"));
        using (var log = new LogCapture())
        {
            typed.ReadPacket([]);
            Assert.True(log.Contains(LogKind.Error, "(CBHandleActionNG)error when handling :ReturnCode"));
        }

        BaseCommon.isTesting = true;
        try
        {
            using var log = new LogCapture();
            typed.ReadPacket([]);
            Assert.Empty(log.Lines);
        }
        finally
        {
            BaseCommon.isTesting = false;
        }
    }

    internal static (NetworkManager Manager, FakeSocket Socket) Connected(TestHost host, bool withKey = true)
    {
        var manager = NetworkManager.instance!;
        var client = NetClient.instance;
        var sockets = new FakeSocketFactory();
        client.UseSockets(sockets);
        Assert.True(client.Init(false, null));
        if (withKey)
        {
            sockets.Last!.Arrive(ServerBytes.Key(Key));
            host.Step();
            Assert.True(client.isReady);
        }

        return (manager, sockets.Last!);
    }

    private static FakeSocket SocketOf(TestHost host) => ((FakeSocketFactory)SocketsOf(host)).Last!;

    private static object SocketsOf(TestHost host) =>
        typeof(NetClient).GetField("sockets", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(NetClient.instance)!;

    private sealed class Recorder(Action action) : CBHandleBase
    {
        public override void ReadPacket(byte[] msg) => action();
    }

    private sealed class FakeLoading : ILoading
    {
        public List<(string, string)> Errors { get; } = [];

        public void hideLoading()
        {
        }

        public void HideLoadingProgress()
        {
        }

        public void showConnecting()
        {
        }

        public void ShowError(string title, string text) => Errors.Add((title, text));
    }
}
