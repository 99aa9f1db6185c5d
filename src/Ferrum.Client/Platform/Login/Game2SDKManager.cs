using System.Globalization;
using Ferrum.Client.Net;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Protocol;
using Ferrum.Runtime.Platform;

/// <summary>
/// The facade through which the login scene, the disconnect handler and the scripts reach the active login kind:
/// its login, re-login, store and the analytics events.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class Game2SDKManager : Singleton<Game2SDKManager>
{
    /// <summary>What the next SDK login reply is for.</summary>
    public enum LoginCBActionNum
    {
        /// <summary>The server login.</summary>
        Login = 0,

        /// <summary>The accounts that the SDK account holds on all servers.</summary>
        RelatedAcc = 1,
    }

    /// <summary>The active kind's handler.</summary>
    public ISDKHandler? mainSDKHandle;

    /// <summary>Raised with each store inventory answer.</summary>
    public event Action<List<CommonInventory>?>? OnGetInventoryEvent;

    /// <summary>Raised with each purchase status.</summary>
    public event Action<int>? OnBuyItemEvent;

    private LoginCBActionNum m_loginCBAction;
    private List<CommonInventory>? m_saveInvList;
    private int m_lastBuyItemDSID;

    /// <summary>The active kind's request sender.</summary>
    public CommonSDKRequest? mainSDKRequest;

    /// <summary>What the next SDK login reply is for.</summary>
    public LoginCBActionNum LoginCBAction => m_loginCBAction;

    /// <summary>Prepares the active kind.</summary>
    public void setup() => mainSDKHandle?.Setup();

    /// <summary>Starts a login for <paramref name="p_cbActionNum"/>; the related accounts come from the cache when held.</summary>
    public void Login(int p_cbActionNum)
    {
        m_loginCBAction = (LoginCBActionNum)p_cbActionNum;
        if (m_loginCBAction == LoginCBActionNum.RelatedAcc && DataManager.instance is { AllServerAccountDataListGot: true } dm)
        {
            Log.Info("StartRequestSDKRelatedAcc cached");
            dm.CallAllServerAccountDataListUpdateEvent();
            return;
        }

        if (m_loginCBAction is not (LoginCBActionNum.Login or LoginCBActionNum.RelatedAcc))
        {
            Log.Error("LoginCBActionNum Unknown Num");
            return;
        }

        if (mainSDKHandle is null)
        {
            Log.Error("no login kind installed");
            LoginManager.instance?.SDKLoginFailHandle();
            return;
        }

        mainSDKHandle.Login();
    }

    /// <summary>Logs in again after a lost connection.</summary>
    public LinkCallBack<List<object?>> reLogin() =>
        mainSDKHandle?.reLogin() ?? new LinkCallBack<List<object?>>(true);

    /// <summary>Queues the active kind's server login again from its saved reply.</summary>
    public void InternalLogin() => mainSDKHandle?.InternalLogin();

    /// <summary>Hands a login reply to the active kind to keep.</summary>
    public void SetLastLoginInfo(object? reply) => mainSDKHandle?.SetLastLoginInfo(reply);

    /// <summary>A kind's SDK login reply is ready: the server login or the related-account request follows.</summary>
    public void OnLoginHandler(CommonSDKRequest.LoginParam param)
    {
        switch (m_loginCBAction)
        {
            case LoginCBActionNum.Login:
                RequestSDKServerLogin(param);
                break;
            case LoginCBActionNum.RelatedAcc:
                RequestSDKRelatedAcc(param);
                break;
        }
    }

    /// <summary>Connects and sends the active kind's server login.</summary>
    public void RequestSDKServerLogin(CommonSDKRequest.LoginParam param) => mainSDKRequest?.StartRequestSDKServerLogin(param);

    /// <summary>Connects and sends the active kind's related-account request.</summary>
    public void RequestSDKRelatedAcc(CommonSDKRequest.LoginParam param) => mainSDKRequest?.StartRequestSDKRelatedAcc(param);

    /// <summary>Answers from the last inventory when it holds only listed products, else asks the store.</summary>
    public void GetInventory(List<string> productIDs)
    {
        ArgumentNullException.ThrowIfNull(productIDs);
        // A set, so a large store list is checked in one pass rather than one scan per product.
        var asked = new HashSet<string>(productIDs, StringComparer.Ordinal);
        bool notfoundflag = m_saveInvList is null || m_saveInvList.Exists(item => !asked.Contains(item.productID));
        Log.Info("notfoundflag: " + (notfoundflag ? "True" : "False"));
        if (!notfoundflag)
        {
            OnGetInventoryHandler(m_saveInvList);
        }
        else
        {
            mainSDKHandle?.GetInventory(productIDs);
        }
    }

    /// <summary>Starts a purchase, remembering its charge-shop id for the status.</summary>
    public void BuyItem(string roleID, string serverID, string iapID, string gamePoint, int chargeShopID)
    {
        m_lastBuyItemDSID = chargeShopID;
        mainSDKHandle?.BuyItem(roleID, serverID, iapID, gamePoint, chargeShopID);
    }

    /// <summary>A store answer: kept (null when empty), then raised.</summary>
    public void OnGetInventoryHandler(List<CommonInventory>? list)
    {
        m_saveInvList = list is { Count: > 0 } ? list : null;
        OnGetInventoryEvent?.Invoke(list);
    }

    /// <summary>A purchase status: logged for the last purchase started, then raised.</summary>
    public void OnBuyItemHandler(int p_status)
    {
        LogEvent_PaymentSuccess(m_lastBuyItemDSID, p_status);
        OnBuyItemEvent?.Invoke(p_status);
    }

    /// <summary>The purchase status event.</summary>
    public static void LogEvent_PaymentSuccess(int p_rechargeID, int p_status) =>
        Send("PaymentSuccess", ("RechargeID", p_rechargeID), ("Status", p_status));

    /// <summary>The login event, after the analytics user id and the standard login event.</summary>
    public static void LogEvent_Login(int p_serverID, long p_accountUID)
    {
        FirebaseHandler.SetUserID(p_accountUID.ToString(CultureInfo.InvariantCulture));
        FirebaseHandler.SendLoginEvent();
        FirebaseHandler.SendEvent("Login", new Dictionary<string, string>
        {
            ["SerID_Login"] = Dec(p_serverID),
            ["GameUID_Login"] = Dec(p_accountUID),
            ["DeviceUID_Login"] = PlatformInfo.DeviceId,
        });
    }

    /// <summary>The account creation event.</summary>
    public static void LogEvent_AccountCreate() =>
        FirebaseHandler.SendEvent("AccountCreate", new Dictionary<string, string>
        {
            ["SerID_AccountCreate"] = Dec(Common.serverID),
            ["GameUID_AccountCreate"] = Dec(Account?.UID ?? 0),
            ["DeviceUID_AccountCreate"] = PlatformInfo.DeviceId,
        });

    /// <summary>A tutorial step before or after it is done.</summary>
    public static void LogEvent_MiniNewbieStep(int p_step, bool p_beforeOrAfter)
    {
        string step = Dec(p_step) + (p_beforeOrAfter ? "_After" : "_Before");
        Log.Info("newbie " + step);
        FirebaseHandler.SendEvent("MiniNewbieStepChange", new Dictionary<string, string>
        {
            ["MiniNewbieStep_MiniNewbieStepChange"] = step,
            ["SerID_MiniNewbieStepChange"] = Dec(Common.serverID),
            ["PlayerLV_MiniNewbieStepChange"] = Dec(Account?.LV ?? 0),
        });
    }

    /// <summary>A quest cleared.</summary>
    public static void LogEvent_ClearQuestID(int p_questID) => Send("ClearQuestID", ("QuestID", p_questID));

    /// <summary>A chapter's total-star reward taken.</summary>
    public static void LogEvent_GetQChapterTotalStarReward(int p_starFlag, int p_qChapterID) =>
        Send("GetTotalStarReward", ("StarFlag", p_starFlag), ("QuestChapterID", p_qChapterID));

    /// <summary>A pilot's big stage raised.</summary>
    public static void LogEvent_CharUpBigStage(int p_stageLV, int p_charID) =>
        Send("CharUpBigStage", ("StageLV", p_stageLV), ("CharID", p_charID));

    /// <summary>A pilot's star raised.</summary>
    public static void LogEvent_CharUpStar(int p_starLV, int p_charID) =>
        Send("CharUpStar", ("StarLv", p_starLV), ("CharID", p_charID));

    /// <summary>A part made.</summary>
    public static void LogEvent_EquipmentCreate(int p_equipID) => Send("EquipmentCreate", ("EquipmentID", p_equipID));

    /// <summary>A mission cleared.</summary>
    public static void LogEvent_MissionClear(int p_missionID) => Send("MissionClear", ("MissionID", p_missionID));

    /// <summary>An arena attack.</summary>
    public static void LogEvent_ArenaAttack(int p_arenaDS_GroupID, int p_result, int p_pvpRank) =>
        Send("ArenaAttack", ("ArenaGroupID", p_arenaDS_GroupID), ("Result", p_result), ("PVPRank", p_pvpRank));

    /// <summary>A world monster attacked.</summary>
    public static void LogEvent_WorldMonsterAttack(int p_worldMonsterID, int p_pvpRank) =>
        Send("WorldMonsterAttack", ("WorldMonsterID", p_worldMonsterID), ("PVPRank", p_pvpRank));

    /// <summary>A map resource obtained.</summary>
    public static void LogEvent_MapResourcesObtain(int p_worldResourceID, int p_pvpRank) =>
        Send("MapResourcesObtain", ("WorldResourceID", p_worldResourceID), ("PVPRank", p_pvpRank));

    /// <summary>A world fight against a player.</summary>
    public static void LogEvent_WorldPvp(int p_worldResourceID_OR_CastleID, int p_pvpRank) =>
        Send("WorldPvp", ("WorldResourceID_CastleID", p_worldResourceID_OR_CastleID), ("PVPRank", p_pvpRank));

    /// <summary>A technology researched.</summary>
    public static void LogEvent_PlayerTecProgess(int p_technologyID) =>
        Send("PlayerTecProgess", ("TechnologyID", p_technologyID));

    /// <summary>A guild founded.</summary>
    public static void LogEvent_GuildCreate(int p_guildID)
    {
        var para = Params("GuildCreate", ("GuildID", p_guildID));
        para["PlayerID_GuildCreate"] = Dec(Account?.UID ?? 0);
        FirebaseHandler.SendEvent("GuildCreate", para);
    }

    /// <summary>A guild's level raised.</summary>
    public static void LogEvent_GuildLvUp(int p_guildID, int p_guildLV, int p_nowMemCount) =>
        FirebaseHandler.SendEvent("GuildLvup", new Dictionary<string, string>
        {
            ["GuildLv_GuildLvup"] = Dec(p_guildLV),
            ["GuildID_GuildLvup"] = Dec(p_guildID),
            ["NowMenberNo_GuildLvup"] = Dec(p_nowMemCount),
        });

    private static AccountData? Account => DataManager.instance?.accountData;

    private static string Dec(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Send(string eventName, params (string Name, long Value)[] specific) =>
        FirebaseHandler.SendEvent(eventName, Params(eventName, specific));

    // The specific parameters in order, then the tutorial step, the server and the level.
    private static Dictionary<string, string> Params(string eventName, params (string Name, long Value)[] specific)
    {
        var para = new Dictionary<string, string>();
        foreach (var (name, value) in specific)
        {
            para[name + "_" + eventName] = Dec(value);
        }

        para["MiniNewbieStep_" + eventName] = Dec(Account?.newbieStep ?? 0);
        para["SerID_" + eventName] = Dec(Common.serverID);
        para["PlayerLV_" + eventName] = Dec(Account?.LV ?? 0);

        return para;
    }
}
