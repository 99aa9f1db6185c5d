using Ferrum.Client.Net;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

public sealed partial class NetworkManager
{
    private const string Platform = "AN";

    /// <summary>Queues a login with an account name and password; secrets never reach the log.</summary>
    public static void Login(string ac, string pw) => Live.RequestLogin(ac, pw);

    /// <summary>Queues the publisher SDK's login with its token.</summary>
    public static void VTLogin(string token) => Live.RequestVTLogin(token);

    /// <summary>Queues the operator SDK's login from its login reply.</summary>
    public static void QBLogin(QBLoginReply reply) => Live.RequestQBLogin(reply);

    /// <summary>Queues the own-account login from the panels' login.</summary>
    public static void ZADODLogin(ZADODLoginReply reply) => Live.RequestZADODLogin(reply);

    /// <summary>Queues the table patch request for tables newer than <paramref name="lastUpdateTime"/>.</summary>
    public static void RequestData(long lastUpdateTime) => Live.RequestDSData(lastUpdateTime);

    /// <summary>Queues the request for the player's own assets.</summary>
    public static void RequestAsset() => Live.RequestMyAsset();

    /// <summary>Queues the request for the assets of <paramref name="ownerUID"/>.</summary>
    public static void ReqMyAssets(long ownerUID) => Live.ReqMyAssetsInternal(ownerUID);

    /// <summary>Queues the request for a battle replay.</summary>
    public static void RequestReplay(long replayUID) => Live.RequestServerBattleReplay(replayUID);

    /// <summary>Queues a serial-code request.</summary>
    public static void serialCodeRequest(string serialCode) => Live.RequestSerialCode(serialCode);

    /// <summary>Queues the tutorial step increment.</summary>
    public static void NewbieStepFinished() => Live.NewbieStepCompleted();

    /// <summary>Queues the account refresh.</summary>
    public static void RefreshAccount() => Live.AccountRefresh();

    /// <summary>Queues a world-war action.</summary>
    public static void RequestNationWarAction(int action, int teamSlot, long expeditionID, int country, string msg) =>
        Live._RequestNationWarAction(action, teamSlot, expeditionID, country, msg);

    /// <summary>Queues the share increment.</summary>
    public static void RequestShareAction() => Live._RequestShareAction();

    /// <summary>Queues a login; logs it with the account name and password masked.</summary>
    public void RequestLogin(string ac, string pw)
    {
        preLoginAction();
        Log.Info("Request login ac = " + ClientLogMasks.MaskText + " | pw = " + ClientLogMasks.MaskText);
        addRequest(new LoginRequest
        {
            loginName = ac,
            password = pw,
            domainID = Common.serverID,
            platform = Platform,
            version_num = Common.buildVersion,
        });
    }

    /// <summary>Queues the publisher SDK's login.</summary>
    public void RequestVTLogin(string token)
    {
        preLoginAction();
        addRequest(new RequestVTSDKLogin
        {
            token = token,
            userFrom = "android",
            platform = Platform,
            version_num = Common.buildVersion,
            domainID = Common.serverID,
        });
    }

    /// <summary>Queues the operator SDK's login.</summary>
    public void RequestQBLogin(QBLoginReply reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        preLoginAction();
        addRequest(new RequestQuobitLogin
        {
            user_id = reply.user_id,
            token = reply.token,
            platform = Platform,
            version_num = Common.buildVersion,
            domainID = Common.serverID,
        });
    }

    /// <summary>Queues the own-account login; logs the record with its secrets masked.</summary>
    public void RequestZADODLogin(ZADODLoginReply reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        preLoginAction();
        var request = new RequestCHSNOSDKLogin
        {
            user_id = reply.loginName,
            token = reply.loginPW,
            platform = Platform,
            version_num = Common.buildVersion,
            domainID = Common.serverID,
            isNewAC = reply.isNewAC,
        };
        Log.Info("RequestZADODLogin = " + CJSONConvet.SerializeForLog(request));
        addRequest(request);
    }

    /// <summary>Queues the table patch request.</summary>
    public void RequestDSData(long lastUpdateTime)
    {
        Log.Info("RequestDSData lastUpdateTime:" + lastUpdateTime);
        addRequest(new UpdateDSDataRequest { lastUpdateTime = lastUpdateTime });
    }

    /// <summary>Queues the request for the player's own assets (the account's UID; 0 before the account arrives).</summary>
    public void RequestMyAsset() => addRequest(new RequestMyAssets { ownerUID = DataManager.instance?.accountData?.UID ?? 0 });

    /// <summary>Queues the request for the assets of <paramref name="ownerUID"/>.</summary>
    public void ReqMyAssetsInternal(long ownerUID) => addRequest(new RequestMyAssets { ownerUID = ownerUID });

    /// <summary>Queues the request for a battle replay.</summary>
    public void RequestServerBattleReplay(long replayUID) => addRequest(new RequestBattleReplay { UID = replayUID });

    /// <summary>Queues a serial-code request.</summary>
    public void RequestSerialCode(string serialCode) => addRequest(new RequestSerialCode { serial_code = serialCode });

    /// <summary>Queues the tutorial step increment.</summary>
    public void NewbieStepCompleted() => addRequest(new RequestNewbieStepInc());

    /// <summary>Queues the account refresh.</summary>
    public void AccountRefresh() => addRequest(new RequestRefreshAccount { uid = DataManager.instance?.accountData?.UID ?? 0 });

    /// <summary>Queues a world-war action.</summary>
    public void _RequestNationWarAction(int action, int teamSlot, long expeditionID, int country, string msg) =>
        addRequest(new RequestWorldWarAction { action = action, teamslot = teamSlot, expeditionID = expeditionID, country = country, msg = msg });

    /// <summary>Queues the share increment.</summary>
    public void _RequestShareAction() => addRequest(new RequestShareInc());

    /// <summary>Queues the PVP rank list request.</summary>
    public void RequestPvpRankInfo(int type) => addRequest(new RequestPvpRankInfo { type = type });

    /// <summary>Queues a manual PVP fight against an account.</summary>
    public void RequestManualPvpBattle(long tgtActID, string tgtNickname) =>
        addRequest(new RequestManualPvpFight { acctID = tgtActID, targetNickName = tgtNickname });

    /// <summary>Queues the arena opponents request.</summary>
    public void RequestArenaEnemy(int type, int refresh) =>
        addRequest(new RequestArenaEnemy { pvpMode = type, refresh = refresh, getCurrentEnemy = false });

    /// <summary>Queues an arena battle.</summary>
    public void RequestArenaBattle(int mode, long tgtAcct) => addRequest(new RequestArenaBattle { arenaMode = mode, targetAcct = tgtAcct });
}
