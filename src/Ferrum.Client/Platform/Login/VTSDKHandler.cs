using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ferrum.Client.Net;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;

/// <summary>
/// The publisher login and store: the publisher's SDK (a phone component outside this program) answers with messages
/// to the scene object "VTSDKPlugin"; the kind sends the SDK's token in <c>RequestVTSDKLogin</c>, asks for the linked
/// accounts, reads the product list and starts purchases.
/// </summary>
/// <remarks>Main thread only. The SDK's login reply holds the token, so no log line carries it.</remarks>
public sealed class VTSDKHandler : SDKHandlerBase
{
    private VTLoginReply? savedReply;

    /// <summary>Makes the kind.</summary>
    public VTSDKHandler() => Log.Info("VTSDKHandler is using!!");

    /// <inheritdoc/>
    public override void Setup()
    {
        var plugin = new SceneObject(VTSDKPlugin.ObjectName).Add<VTSDKPlugin>();
        plugin.handler = this;
        VTSDKPlugin.Setup();
    }

    /// <inheritdoc/>
    public override LinkCallBack<List<object?>> reLogin() =>
        ReLoginWith(savedReply is not null, static () => true, "VTSDK: NetClient connected: to InternalLogin", InternalLogin);

    /// <inheritdoc/>
    public override void InternalLogin()
    {
        if (savedReply is { } reply)
        {
            NetworkManager.instance?.RequestVTLogin(reply.token ?? string.Empty);
        }
    }

    /// <inheritdoc/>
    public override void SetLastLoginInfo(object? reply) => savedReply = reply as VTLoginReply;

    /// <inheritdoc/>
    public override void Login()
    {
        Log.Info("VTSDK Login begin");
        VTSDKPlugin.Login();
        Log.Info("VTSDK Login end");
    }

    /// <inheritdoc/>
    public override void ChangeAcc()
    {
        Log.Info("VTSDK ChangeAcc begin");
        VTSDKPlugin.ChangeAcc();
        Log.Info("VTSDK ChangeAcc end");
    }

    /// <inheritdoc/>
    public override void GetInventory(List<string> productIDs)
    {
        Log.Info("VTSDK GetInventory begin");
        VTSDKPlugin.GetInventory(productIDs);
        Log.Info("VTSDK GetInventory end");
    }

    /// <inheritdoc/>
    public override void BuyItem(string roleID, string serverID, string iapID, string gamePoint, int chargeShopID)
    {
        Log.Info("VTSDK BuyItem begin");
        VTSDKPlugin.BuyItem(roleID, serverID, iapID, gamePoint, PurchaseString(chargeShopID));
        Log.Info("VTSDK BuyItem end");
    }

    /// <summary>
    /// The purchase's random string: the charge-shop id, "_" and 16 numbers from 1 to 99. They come from the system's
    /// random source, so two purchases in the same second differ.
    /// </summary>
    public static string PurchaseString(int chargeShopID)
    {
        var text = new StringBuilder(chargeShopID.ToString(CultureInfo.InvariantCulture)).Append('_');
        for (int i = 0; i < 16; i++)
        {
            text.Append(RandomNumberGenerator.GetInt32(1, 100).ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>The SDK's login reply: kept for re-login and handed to the facade's login.</summary>
    public void OnLoginReplyVTSDK(string json)
    {
        Log.Info("[LoginController] OnLoginReplyVTSDK");
        var reply = string.IsNullOrEmpty(json) ? null : CJSONConvet.DeserializeObject<VTLoginReply>(json, out bool _);
        if (reply is null)
        {
            Log.Error("DeserializeObject<VTLoginReply> fail");
            LoginManager.instance?.SDKLoginFailHandle();
            return;
        }

        Game2SDKManager.Instance?.SetLastLoginInfo(reply);
        Game2SDKManager.Instance?.OnLoginHandler(new CommonSDKRequest.LoginParam(reply.token ?? string.Empty, string.Empty, false));
    }

    /// <summary>The store's product list, prices read from their text (0 with an error line when a price does not read).</summary>
    public void HandleVTGetInventoryReply(string json)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[BillingController] HandleVTGetInventoryReply {0}", json));
        var products = string.IsNullOrEmpty(json) ? null : CJSONConvet.DeserializeObject<List<VTInventory>>(json, out bool _);
        if (products is not { Count: > 0 })
        {
            Log.Info("HandleVTGetInventoryReply VTInventoryArray empty");
            Game2SDKManager.Instance?.OnGetInventoryHandler(null);
            return;
        }

        var list = new List<CommonInventory>(products.Count);
        foreach (var p in products)
        {
            if (!double.TryParse(p.productPrice, NumberStyles.Float, CultureInfo.InvariantCulture, out double price))
            {
                Log.Error("VTSDK Inv product price parse double error. IAP: " + p.productID + " | price: " + p.productPrice + " | priceStr: " + p.productPriceStr);
                price = 0;
            }

            list.Add(new CommonInventory(p.productID ?? string.Empty, p.productName ?? string.Empty, p.productDesc ?? string.Empty, p.productPriceStr ?? string.Empty, price, p.productCurrency ?? string.Empty));
        }

        Game2SDKManager.Instance?.OnGetInventoryHandler(list);
    }

    /// <summary>The purchase status as decimal text (0 when it does not read).</summary>
    public void HandleVTPurchaseReply(string statusData)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "HandleVTPurchaseReply {0}", statusData));
        int status = int.TryParse(statusData, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;
        Game2SDKManager.Instance?.OnBuyItemHandler(status);
    }
}

/// <summary>
/// The scene component that talks to the publisher's SDK and receives its messages. The SDK lives only on the phone
/// platform, so elsewhere the calls log and do nothing more.
/// </summary>
/// <remarks>Main thread only. Kept across scene loads once it starts.</remarks>
public sealed class VTSDKPlugin : Component
{
    /// <summary>The scene object's name, to which the SDK sends its messages.</summary>
    public const string ObjectName = "VTSDKPlugin";

    /// <summary>The product identifier given to the SDK.</summary>
    public static readonly string gameID = "Zor3D";

    /// <summary>The handler that made the plugin.</summary>
    public VTSDKHandler? handler;

    /// <summary>Starts the SDK with <see cref="gameID"/>.</summary>
    public static void Setup() => CallSdk("Setup", gameID);

    /// <summary>Opens the SDK's login.</summary>
    public static void Login() => CallSdk("Login");

    /// <summary>Opens the SDK's account change.</summary>
    public static void ChangeAcc() => CallSdk("ChangeAcc");

    /// <summary>Asks the store for the products.</summary>
    public static void GetInventory(List<string> productIDs) => CallSdk("GetInventory", [.. productIDs]);

    /// <summary>Starts a purchase.</summary>
    public static void BuyItem(string roleID, string serverID, string itemID, string gamePoint, string randomString)
    {
        Log.Info("VTSDKPlugin BuyItem roleID = " + roleID + " | serverID = " + serverID + " | itemID = " + itemID + " | gamePoint = " + gamePoint + " | randomString = " + randomString);
        CallSdk("BuyItem", roleID, serverID, itemID, gamePoint, randomString);
    }

    /// <summary>Shares on the social network.</summary>
    public static void FacebookShare(string imageURL, string content, string contentURL, string title)
    {
        Log.Info("VTSDKPlugin FacebookShare imageURL = " + imageURL + " | content = " + content + " | contentURL = " + contentURL + " | title = " + title);
        CallSdk("FacebookShare", imageURL, content, contentURL, title);
    }

    /// <summary>Logs the share; the SDK has no call for it.</summary>
    public static void iMessageShare(string imageURL, string content) =>
        Log.Info("VTSDKPlugin iMessageShare (" + imageURL + ", " + content + ")");

    /// <summary>Shares on the messenger.</summary>
    public static void LineShare(string content)
    {
        Log.Info("VTSDKPlugin LineShare content = " + content);
        CallSdk("LineShare", content);
    }

    /// <summary>The SDK's login reply; the JSON holds the token and is not logged.</summary>
    public void OnLoginReplyVTSDK(string json)
    {
        Log.Info("OnLoginReplyVTSDK:");
        handler?.OnLoginReplyVTSDK(json);
    }

    /// <summary>The store's product list.</summary>
    public void HandleVTGetInventoryReply(string json)
    {
        Log.Info("HandleVTGetInventoryReply");
        handler?.HandleVTGetInventoryReply(json);
    }

    /// <summary>The purchase status.</summary>
    public void HandleVTPurchaseReply(string statusData)
    {
        Log.Info("HandleVTPurchaseReply:" + statusData);
        handler?.HandleVTPurchaseReply(statusData);
    }

    /// <summary>The device token arrived; its value is not logged.</summary>
    public void HandleDeviceToken(string token) => Log.Info("HandleDeviceToken: " + (string.IsNullOrEmpty(token) ? "(empty)" : "a token arrived"));

    /// <summary>Logs the URL the program was opened with.</summary>
    public void HandleURLSchemeReply(string url) => Log.Info("HandleURLSchemeReply:" + url);

    /// <inheritdoc/>
    protected override void OnFirstFrame() => SceneObject.KeepAcrossLoads(Owner);

    // The SDK exists only on the phone platform; this program has no bridge to it.
    private static void CallSdk(string method, params string[] args)
    {
        if (!PlatformInfo.IsAndroid)
        {
            return;
        }

        Log.Warning("VTSDKPlugin: no phone bridge for " + method + " (" + args.Length + " arguments)");
    }
}

/// <summary>The publisher sender: the server login only while a login is under way, and the linked accounts.</summary>
public sealed class VTSDKRequest : CommonSDKRequest
{
    /// <inheritdoc/>
    public override void RequestSDKServerLogin(LoginParam param)
    {
        if (LoginManager.logining != LoginManager.loginStatus.Logining)
        {
            return;
        }

        NetworkManager.instance?.RequestVTLogin(param.token);
    }

    /// <inheritdoc/>
    public override void RequestSDKRelatedAcc(LoginParam param) =>
        NetworkManager.instance?.addRequest(new RequestVTSDKRelatedAcc { token = param.token, userFrom = "android" });
}

/// <summary>The publisher SDK's login reply, read from its JSON; only the token is used.</summary>
public sealed class VTLoginReply
{
    /// <summary>The SDK's user id.</summary>
    public string? uid;

    /// <summary>The SDK's game account.</summary>
    public string? gameacc;

    /// <summary>The login token sent to the game server.</summary>
    [Secret]
    public string? token;

    /// <summary>Where the account comes from.</summary>
    public string? source;

    /// <summary>The invitation code.</summary>
    public string? inviteCode;

    /// <summary>The SDK's server.</summary>
    public string? server;
}

/// <summary>One product of the publisher's store, as the SDK sends it (the price as text).</summary>
public sealed class VTInventory
{
    /// <summary>The product id.</summary>
    public string? productID;

    /// <summary>The product name.</summary>
    public string? productName;

    /// <summary>The product description.</summary>
    public string? productDesc;

    /// <summary>The price for display.</summary>
    public string? productPriceStr;

    /// <summary>The price as decimal text.</summary>
    public string? productPrice;

    /// <summary>The currency.</summary>
    public string? productCurrency;
}

/// <summary>The publisher's inventory request (declared; no operation uses it).</summary>
public sealed class VTInventoryRequest
{
    /// <summary>The product ids.</summary>
    public string[]? productIDs;
}
