using Ferrum.Client.Platform;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Platform.Login;

/// <summary>The login facade over a recording kind: the hand-overs, the inventory cache, purchases and analytics.</summary>
public sealed class Game2SDKManagerTests
{
    [Fact]
    public void OnLoginHandler_HandsACopyToTheRequestOfTheAction_AndUnknownActionsReachNothing()
    {
        using var host = new TestHost();
        var (sdk, kind, request) = Install();
        var param = new CommonSDKRequest.LoginParam("tok", "user", false);

        foreach (var (action, expected) in new[] { (0, "login"), (1, "related"), (2, null) })
        {
            request.Calls.Clear();
            kind.Logins = 0;
            sdk.Login(action);
            sdk.OnLoginHandler(param);
            param = param with { token = "changed" };
            Assert.Equal(expected is null ? [] : [(expected, "tok")], request.Calls);
            Assert.Equal(expected is null ? 0 : 1, kind.Logins);
            param = param with { token = "tok" };
        }
    }

    [Fact]
    public void Login_RelatedAccountsHeld_AnswersFromTheList_AndAnUnknownNumberCallsNothing()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var (sdk, kind, _) = Install();
        var data = DataManager.instance!;
        int raised = 0;
        data.AllServerAccountDataListUpdateEvent += () => raised++;
        data.AllServerAccountDataListGot = true;

        sdk.Login(1);
        Assert.Contains("StartRequestSDKRelatedAcc cached", log.Texts(LogKind.Log));
        Assert.Equal(1, raised);

        sdk.Login(2);
        Assert.Contains("LoginCBActionNum Unknown Num", log.Texts(LogKind.Error));
        Assert.Equal(0, kind.Logins);
    }

    /// <summary>The cached answer, the request, whether the kind is asked, and the logged flag.</summary>
    public static TheoryData<string[], string[], bool, string> Cache => new()
    {
        { ["A", "B"], ["A", "B", "C"], false, "False" },
        { ["A", "B"], ["A"], true, "True" },
        { [], ["A"], true, "True" },
    };

    [Theory]
    [MemberData(nameof(Cache))]
    public void GetInventory_UsesTheLastAnswer_OnlyWhenItHoldsNothingUnasked(string[] cached, string[] asked, bool asksKind, string flag)
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var (sdk, kind, _) = Install();
        var answers = new List<List<CommonInventory>?>();
        sdk.OnGetInventoryEvent += answers.Add;
        sdk.OnGetInventoryHandler([.. cached.Select(id => new CommonInventory(id, id, "", "1", 1, "TWD"))]);
        answers.Clear();

        sdk.GetInventory([.. asked]);

        Assert.Equal(asksKind ? [[.. asked]] : new List<List<string>>(), kind.Inventories);
        Assert.Equal(asksKind ? 0 : 1, answers.Count);
        Assert.Contains("notfoundflag: " + flag, log.Texts(LogKind.Log));
    }

    [Fact]
    public void PurchaseStatus_ReportsTheLastChargeShopId_ThenRaisesTheEvent()
    {
        using var host = new TestHost();
        var capture = AnalyticsCapture.Install();
        var (sdk, kind, _) = Install();
        var statuses = new List<int>();
        sdk.OnBuyItemEvent += s =>
        {
            Assert.Single(capture.Events);
            statuses.Add(s);
        };

        sdk.BuyItem("r", "1", "iap.a", "100", 11);
        sdk.BuyItem("r", "1", "iap.b", "200", 22);
        sdk.OnBuyItemHandler(1);

        Assert.Equal(2, kind.Purchases);
        Assert.Equal([1], statuses);
        var (name, parameters) = Assert.Single(capture.Events);
        Assert.Equal("PaymentSuccess", name);
        Assert.Equal(["RechargeID_PaymentSuccess=22", "Status_PaymentSuccess=1", "MiniNewbieStep_PaymentSuccess=0", "SerID_PaymentSuccess=" + Common.serverID, "PlayerLV_PaymentSuccess=0"], parameters);
    }

    /// <summary>An analytics operation and the event name and parameter names it sends, in order.</summary>
    public static TheoryData<string, string, string[]> Events => new()
    {
        { "ClearQuestID", "ClearQuestID", ["QuestID_ClearQuestID", "MiniNewbieStep_ClearQuestID", "SerID_ClearQuestID", "PlayerLV_ClearQuestID"] },
        { "ArenaAttack", "ArenaAttack", ["ArenaGroupID_ArenaAttack", "Result_ArenaAttack", "PVPRank_ArenaAttack", "MiniNewbieStep_ArenaAttack", "SerID_ArenaAttack", "PlayerLV_ArenaAttack"] },
        { "GuildCreate", "GuildCreate", ["GuildID_GuildCreate", "MiniNewbieStep_GuildCreate", "SerID_GuildCreate", "PlayerLV_GuildCreate", "PlayerID_GuildCreate"] },
        { "GuildLvUp", "GuildLvup", ["GuildLv_GuildLvup", "GuildID_GuildLvup", "NowMenberNo_GuildLvup"] },
        { "MiniNewbieStep", "MiniNewbieStepChange", ["MiniNewbieStep_MiniNewbieStepChange", "SerID_MiniNewbieStepChange", "PlayerLV_MiniNewbieStepChange"] },
        { "Login", "Login", ["SerID_Login", "GameUID_Login", "DeviceUID_Login"] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void LogEvents_SendTheirNameAndParametersInOrder(string operation, string eventName, string[] names)
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var capture = AnalyticsCapture.Install();
        Action send = operation switch
        {
            "ClearQuestID" => () => Game2SDKManager.LogEvent_ClearQuestID(5),
            "ArenaAttack" => () => Game2SDKManager.LogEvent_ArenaAttack(1, 2, 3),
            "GuildCreate" => () => Game2SDKManager.LogEvent_GuildCreate(9),
            "GuildLvUp" => () => Game2SDKManager.LogEvent_GuildLvUp(9, 2, 30),
            "MiniNewbieStep" => () => Game2SDKManager.LogEvent_MiniNewbieStep(3, true),
            _ => () => Game2SDKManager.LogEvent_Login(1, 42),
        };

        send();

        var (name, parameters) = Assert.Single(capture.Events);
        Assert.Equal(eventName, name);
        Assert.Equal(names, parameters.Select(p => p[..p.IndexOf('=')]));
        if (operation == "MiniNewbieStep")
        {
            Assert.Contains("newbie 3_After", log.Texts(LogKind.Log));
            Assert.Equal("MiniNewbieStep_MiniNewbieStepChange=3_After", parameters[0]);
        }

        if (operation == "Login")
        {
            Assert.Equal("42", capture.User);
            Assert.Equal(["Android"], capture.Logins);
        }
    }

    private static (Game2SDKManager Sdk, RecordingKind Kind, RecordingRequest Request) Install()
    {
        _ = DataManager.instance;
        var sdk = Game2SDKManager.Instance!;
        var kind = new RecordingKind();
        var request = new RecordingRequest();
        sdk.mainSDKHandle = kind;
        sdk.mainSDKRequest = request;
        return (sdk, kind, request);
    }

    private sealed class RecordingKind : ISDKHandler
    {
        public int Logins { get; set; }

        public int Purchases { get; private set; }

        public List<List<string>> Inventories { get; } = [];

        public void Setup()
        {
        }

        public LinkCallBack<List<object?>> reLogin() => new(true);

        public void InternalLogin()
        {
        }

        public void SetLastLoginInfo(object? reply)
        {
        }

        public void Login() => Logins++;

        public void ChangeAcc()
        {
        }

        public void GetInventory(List<string> productIDs) => Inventories.Add(productIDs);

        public void BuyItem(string roleID, string serverID, string iapID, string gamePoint, int chargeShopID) => Purchases++;
    }

    // Records what reaches the sender; its connect succeeds at once.
    private sealed class RecordingRequest : CommonSDKRequest
    {
        public List<(string, string)> Calls { get; } = [];

        protected override void Connect(Action<bool> connected) => connected(true);

        public override void RequestSDKServerLogin(LoginParam param) => Calls.Add(("login", param.token));

        public override void RequestSDKRelatedAcc(LoginParam param) => Calls.Add(("related", param.token));
    }
}
