using Ferrum.Client.Net;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

/// <summary>
/// The operator login: the operator's SDK answers through the scene object "QBSDKPlugin" (made when the kind is
/// installed), and the kind sends its user id and token in <c>RequestQuobitLogin</c>. No store, no related accounts.
/// </summary>
/// <remarks>Main thread only. The SDK's reply holds the token, so no log line carries the reply.</remarks>
public sealed class QBSDKHandler : SDKHandlerBase
{
    private QBLoginReply? savedReply;

    /// <summary>Makes the kind.</summary>
    public QBSDKHandler() => Log.Info("QBSDKHandler is using!!");

    /// <inheritdoc/>
    public override LinkCallBack<List<object?>> reLogin() =>
        ReLoginWith(savedReply is not null, static () => true, "QBSDK: NetClient connected: to InternalLogin", InternalLogin);

    /// <inheritdoc/>
    public override void InternalLogin()
    {
        if (savedReply is { } reply)
        {
            NetworkManager.instance?.RequestQBLogin(reply);
        }
    }

    /// <inheritdoc/>
    public override void SetLastLoginInfo(object? reply) => savedReply = reply as QBLoginReply;

    /// <inheritdoc/>
    public override void Login()
    {
        Log.Info("QBSDK Login begin");
        QBSDKPlugin.Login();
        Log.Info("QBSDK Login end");
    }

    /// <inheritdoc/>
    public override void ChangeAcc()
    {
        Log.Info("QBSDK ChangeAcc begin");
        QBSDKPlugin.ChangeAcc();
        Log.Info("QBSDK ChangeAcc end");
    }

    /// <inheritdoc/>
    public override void GetInventory(List<string> productIDs)
    {
    }

    /// <inheritdoc/>
    public override void BuyItem(string roleID, string serverID, string iapID, string gamePoint, int chargeShopID)
    {
    }

    /// <summary>The SDK's login reply: kept for re-login, then connect and hand it to the server login.</summary>
    public void OnLoginReplyQBSDK(string json)
    {
        Log.Info("[LoginController] OnLoginReplyQBSDK");
        var reply = string.IsNullOrEmpty(json) ? null : CJSONConvet.DeserializeObject<QBLoginReply>(json, out bool _);
        if (reply is null)
        {
            Log.Error("OnLoginReplyQBSDK: the login reply could not be read");
            LoginFailed();
            return;
        }

        Game2SDKManager.Instance?.SetLastLoginInfo(reply);
        var param = new CommonSDKRequest.LoginParam(reply.token ?? string.Empty, reply.user_id ?? string.Empty, false);
        NetworkManager.StartConnection(ok =>
        {
            if (ok)
            {
                Game2SDKManager.Instance?.OnLoginHandler(param);
            }
        });
    }

    /// <summary>The store's purchase answer; this kind has no store.</summary>
    public void HandleQBPurchaseReply(string json)
    {
    }
}

/// <summary>The scene component that receives the operator SDK's messages; its calls into the SDK only log.</summary>
/// <remarks>Main thread only. Kept across scene loads once it starts.</remarks>
public sealed class QBSDKPlugin : Component
{
    /// <summary>The scene object's name.</summary>
    public const string ObjectName = "QBSDKPlugin";

    /// <summary>The operator's game id.</summary>
    public static readonly string gameID = "Zor3DCN";

    /// <summary>The handler the SDK's answers go to.</summary>
    public QBSDKHandler? handler;

    /// <summary>Connects the plugin to its handler.</summary>
    public void SetHandler(QBSDKHandler value) => handler = value;

    /// <summary>Logs the set-up.</summary>
    public static void Setup() => Log.Info("QBSDKPlugin Setup");

    /// <summary>Logs the login.</summary>
    public static void Login() => Log.Info("QBSDKPlugin Login");

    /// <summary>Logs the account change.</summary>
    public static void ChangeAcc() => Log.Info("QBSDKPlugin ChangeAcc");

    /// <summary>Logs the inventory request.</summary>
    public static void GetInventory(List<string> productIDs) => Log.Info("QBSDKPlugin GetInventory");

    /// <summary>Logs the purchase.</summary>
    public static void BuyItem(string roleID, string serverID, string itemID, string gamePoint, string randomString) =>
        Log.Info("QBSDKPlugin BuyItem (" + string.Join(", ", roleID, serverID, itemID, gamePoint, randomString) + ")");

    /// <summary>Logs the share.</summary>
    public static void FacebookShare(string imageURL, string content, string contentURL, string title) =>
        Log.Info("QBSDKPlugin FacebookShare (" + string.Join(", ", imageURL, content, contentURL, title) + ")");

    /// <summary>Logs the share.</summary>
    public static void iMessageShare(string imageURL, string content) =>
        Log.Info("QBSDKPlugin iMessageShare (" + string.Join(", ", imageURL, content) + ")");

    /// <summary>Logs the share.</summary>
    public static void LineShare(string content) => Log.Info("QBSDKPlugin LineShare (" + content + ")");

    /// <summary>The SDK's login reply; the JSON holds the token and is not logged.</summary>
    public void OnLoginReplyQBSDK(string json)
    {
        Log.Info("OnLoginReplyQBSDK:");
        handler?.OnLoginReplyQBSDK(json);
    }

    /// <summary>The SDK's purchase answer.</summary>
    public void HandleQBPurchaseReply(string json)
    {
        Log.Info("HandleQBPurchaseReply:" + json);
        handler?.HandleQBPurchaseReply(json);
    }

    /// <summary>The device token arrived; its value is not logged.</summary>
    public void HandleDeviceToken(string token) => Log.Info("HandleDeviceToken: " + (string.IsNullOrEmpty(token) ? "(empty)" : "a token arrived"));

    /// <summary>Logs the URL the program was opened with.</summary>
    public void HandleURLSchemeReply(string url) => Log.Info("HandleURLSchemeReply:" + url);

    /// <inheritdoc/>
    protected override void OnFirstFrame() => SceneObject.KeepAcrossLoads(Owner);
}

/// <summary>The operator sender.</summary>
public sealed class QBSDKRequest : CommonSDKRequest
{
    /// <inheritdoc/>
    public override void RequestSDKServerLogin(LoginParam param) =>
        NetworkManager.instance?.RequestQBLogin(new QBLoginReply { user_id = param.userID, token = param.token });

    /// <inheritdoc/>
    public override void RequestSDKRelatedAcc(LoginParam param) => Log.Error("QBSDKRequest do not support RequestSDKRelatedAcc");
}

/// <summary>One product of the operator's store (declared; no operation uses it).</summary>
public sealed class QBInventory
{
    /// <summary>The product id.</summary>
    public string? productID;

    /// <summary>The price text.</summary>
    public string? productPrice;
}

/// <summary>The operator's inventory request (declared; no operation uses it).</summary>
public sealed class QBInventoryRequest
{
    /// <summary>The product ids.</summary>
    public string[]? productIDs;
}
