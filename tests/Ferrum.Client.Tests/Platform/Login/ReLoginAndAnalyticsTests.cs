using Ferrum.Client.Net;
using Ferrum.Client.Platform;
using Ferrum.Client.Tests.Net;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Platform;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Platform.Login;

/// <summary>The kinds' re-login after a lost connection, and every analytics event with its parameters.</summary>
[Collection(nameof(Common))]
public sealed class ReLoginAndAnalyticsTests
{
    public static TheoryData<string> SdkKinds => new() { "publisher", "operator", "own_account" };

    [Theory]
    [MemberData(nameof(SdkKinds))]
    public void ReLogin_SdkKindWithoutASavedReply_GoesToTheTitle_AndNeverCompletes(string kind)
    {
        using var host = new TestHost();
        LoginKinds.Connect(host, null);
        var executor = new PolicyFakes.Executor();
        DisconnectHandler.instance!.DActExecutor = executor;
        ISDKHandler handler = kind switch
        {
            "publisher" => new VTSDKHandler(),
            "operator" => new QBSDKHandler(),
            _ => new CHSNOSDKHandler(),
        };

        var link = handler.reLogin();
        bool completed = false;
        link.SetCB_End(_ => completed = true);
        NetworkManager.LoginHandle(0);
        NetworkManager.LoginFinishHandle(0);
        host.StepFrames(3);

        Assert.Equal(1, executor.Titles);
        Assert.Equal(1, executor.Removals);
        Assert.False(completed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReLogin_DeviceKind_CompletesWithTheCodeAndNull_OnlyAfterBothEvents(bool loginFirst)
    {
        using var host = new TestHost();
        LoginKinds.Connect(host, null);
        // Nothing listens there: the connect fails, which the re-login leaves alone.
        NetClient.instance.endpoint = () => ("127.0.0.1", 1);
        var executor = new PolicyFakes.Executor();
        DisconnectHandler.instance!.DActExecutor = executor;

        var link = new NOSDKHandler().reLogin();
        List<object?>? values = null;
        int completions = 0;
        link.SetCB_End(v =>
        {
            values = v;
            completions++;
        });
        Action first = loginFirst ? () => NetworkManager.LoginHandle(3) : () => NetworkManager.LoginFinishHandle(9);
        Action second = loginFirst ? () => NetworkManager.LoginFinishHandle(9) : () => NetworkManager.LoginHandle(3);

        first();
        host.StepFrames(3);
        Assert.Null(values);
        second();
        host.StepFrames(3);
        // Later events reach nothing: both handlers have removed themselves.
        NetworkManager.LoginHandle(4);
        NetworkManager.LoginFinishHandle(4);
        host.StepFrames(3);

        Assert.Equal(1, completions);
        Assert.Equal([3L, null], values!);
        Assert.Equal(0, executor.Titles);
    }

    /// <summary>An analytics operation, its event name and its parameters in order, with the account at step 4, level 12, UID 42 on server 3.</summary>
    public static TheoryData<string, string, string[]> Events => new()
    {
        { "PaymentSuccess", "PaymentSuccess", ["RechargeID_PaymentSuccess=11", "Status_PaymentSuccess=1", "MiniNewbieStep_PaymentSuccess=4", "SerID_PaymentSuccess=3", "PlayerLV_PaymentSuccess=12"] },
        { "Login", "Login", ["SerID_Login=5", "GameUID_Login=77", "DeviceUID_Login=<device>"] },
        { "AccountCreate", "AccountCreate", ["SerID_AccountCreate=3", "GameUID_AccountCreate=42", "DeviceUID_AccountCreate=<device>"] },
        { "MiniNewbieStep", "MiniNewbieStepChange", ["MiniNewbieStep_MiniNewbieStepChange=3_After", "SerID_MiniNewbieStepChange=3", "PlayerLV_MiniNewbieStepChange=12"] },
        { "MiniNewbieStepBefore", "MiniNewbieStepChange", ["MiniNewbieStep_MiniNewbieStepChange=8_Before", "SerID_MiniNewbieStepChange=3", "PlayerLV_MiniNewbieStepChange=12"] },
        { "ClearQuestID", "ClearQuestID", ["QuestID_ClearQuestID=5", "MiniNewbieStep_ClearQuestID=4", "SerID_ClearQuestID=3", "PlayerLV_ClearQuestID=12"] },
        { "GetQChapterTotalStarReward", "GetTotalStarReward", ["StarFlag_GetTotalStarReward=2", "QuestChapterID_GetTotalStarReward=6", "MiniNewbieStep_GetTotalStarReward=4", "SerID_GetTotalStarReward=3", "PlayerLV_GetTotalStarReward=12"] },
        { "CharUpBigStage", "CharUpBigStage", ["StageLV_CharUpBigStage=2", "CharID_CharUpBigStage=101", "MiniNewbieStep_CharUpBigStage=4", "SerID_CharUpBigStage=3", "PlayerLV_CharUpBigStage=12"] },
        { "CharUpStar", "CharUpStar", ["StarLv_CharUpStar=3", "CharID_CharUpStar=102", "MiniNewbieStep_CharUpStar=4", "SerID_CharUpStar=3", "PlayerLV_CharUpStar=12"] },
        { "EquipmentCreate", "EquipmentCreate", ["EquipmentID_EquipmentCreate=500", "MiniNewbieStep_EquipmentCreate=4", "SerID_EquipmentCreate=3", "PlayerLV_EquipmentCreate=12"] },
        { "MissionClear", "MissionClear", ["MissionID_MissionClear=9", "MiniNewbieStep_MissionClear=4", "SerID_MissionClear=3", "PlayerLV_MissionClear=12"] },
        { "ArenaAttack", "ArenaAttack", ["ArenaGroupID_ArenaAttack=1", "Result_ArenaAttack=2", "PVPRank_ArenaAttack=30", "MiniNewbieStep_ArenaAttack=4", "SerID_ArenaAttack=3", "PlayerLV_ArenaAttack=12"] },
        { "WorldMonsterAttack", "WorldMonsterAttack", ["WorldMonsterID_WorldMonsterAttack=70", "PVPRank_WorldMonsterAttack=31", "MiniNewbieStep_WorldMonsterAttack=4", "SerID_WorldMonsterAttack=3", "PlayerLV_WorldMonsterAttack=12"] },
        { "MapResourcesObtain", "MapResourcesObtain", ["WorldResourceID_MapResourcesObtain=71", "PVPRank_MapResourcesObtain=32", "MiniNewbieStep_MapResourcesObtain=4", "SerID_MapResourcesObtain=3", "PlayerLV_MapResourcesObtain=12"] },
        { "WorldPvp", "WorldPvp", ["WorldResourceID_CastleID_WorldPvp=72", "PVPRank_WorldPvp=33", "MiniNewbieStep_WorldPvp=4", "SerID_WorldPvp=3", "PlayerLV_WorldPvp=12"] },
        { "PlayerTecProgess", "PlayerTecProgess", ["TechnologyID_PlayerTecProgess=88", "MiniNewbieStep_PlayerTecProgess=4", "SerID_PlayerTecProgess=3", "PlayerLV_PlayerTecProgess=12"] },
        { "GuildCreate", "GuildCreate", ["GuildID_GuildCreate=900", "MiniNewbieStep_GuildCreate=4", "SerID_GuildCreate=3", "PlayerLV_GuildCreate=12", "PlayerID_GuildCreate=42"] },
        { "GuildLvUp", "GuildLvup", ["GuildLv_GuildLvup=2", "GuildID_GuildLvup=900", "NowMenberNo_GuildLvup=30"] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void LogEvent_SendsItsNameAndEveryParameterWithItsValueInOrder(string operation, string eventName, string[] parameters)
    {
        using var host = new TestHost();
        int serverID = Common.serverID;
        try
        {
            Common.serverID = 3;
            DataManager.instance!.UpdateAccountData(new AccountData { UID = 42, LV = 12, newbieStep = 4 });
            var capture = AnalyticsCapture.Install();
            Action send = operation switch
            {
                "PaymentSuccess" => () => Game2SDKManager.LogEvent_PaymentSuccess(11, 1),
                "Login" => () => Game2SDKManager.LogEvent_Login(5, 77),
                "AccountCreate" => Game2SDKManager.LogEvent_AccountCreate,
                "MiniNewbieStep" => () => Game2SDKManager.LogEvent_MiniNewbieStep(3, true),
                "MiniNewbieStepBefore" => () => Game2SDKManager.LogEvent_MiniNewbieStep(8, false),
                "ClearQuestID" => () => Game2SDKManager.LogEvent_ClearQuestID(5),
                "GetQChapterTotalStarReward" => () => Game2SDKManager.LogEvent_GetQChapterTotalStarReward(2, 6),
                "CharUpBigStage" => () => Game2SDKManager.LogEvent_CharUpBigStage(2, 101),
                "CharUpStar" => () => Game2SDKManager.LogEvent_CharUpStar(3, 102),
                "EquipmentCreate" => () => Game2SDKManager.LogEvent_EquipmentCreate(500),
                "MissionClear" => () => Game2SDKManager.LogEvent_MissionClear(9),
                "ArenaAttack" => () => Game2SDKManager.LogEvent_ArenaAttack(1, 2, 30),
                "WorldMonsterAttack" => () => Game2SDKManager.LogEvent_WorldMonsterAttack(70, 31),
                "MapResourcesObtain" => () => Game2SDKManager.LogEvent_MapResourcesObtain(71, 32),
                "WorldPvp" => () => Game2SDKManager.LogEvent_WorldPvp(72, 33),
                "PlayerTecProgess" => () => Game2SDKManager.LogEvent_PlayerTecProgess(88),
                "GuildCreate" => () => Game2SDKManager.LogEvent_GuildCreate(900),
                "GuildLvUp" => () => Game2SDKManager.LogEvent_GuildLvUp(900, 2, 30),
                _ => throw new ArgumentOutOfRangeException(nameof(operation)),
            };

            send();

            var (name, sent) = Assert.Single(capture.Events);
            Assert.Equal(eventName, name);
            Assert.Equal(parameters.Select(p => p.Replace("<device>", PlatformInfo.DeviceId, StringComparison.Ordinal)), sent);
            // Only the login sets the user and sends the standard login event, both before its own event.
            Assert.Equal(operation == "Login" ? ["user 77", "standard", "event Login"] : ["event " + eventName], capture.Order);
        }
        finally
        {
            Common.serverID = serverID;
        }
    }
}
