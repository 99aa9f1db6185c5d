using System.Globalization;
using Ferrum.Client.Net;
using Ferrum.Client.Startup;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;

/// <summary>
/// The device login, with no SDK: the account is the device identifier with a fixed suffix and the password is the
/// deployment's setting. It has no store, no shares and no related accounts.
/// </summary>
/// <remarks>
/// Main thread only. The overrides are for tests and development builds; scripts cannot reach them, since the
/// script allow-list never names this class. The account name works as a credential, so logs carry the mask text.
/// </remarks>
public sealed class NOSDKHandler : SDKHandlerBase
{
    private static readonly HostValue<string> aoverideValue = new(string.Empty);

    /// <summary>When not empty, the account to use instead of the device account.</summary>
    public static string c_ac_overide
    {
        get => aoverideValue.Value;
        set => aoverideValue.Value = value;
    }

    private static readonly HostValue<string> pwoverideValue = new(string.Empty);

    /// <summary>When not empty, the password to use instead of the configured one.</summary>
    public static string c_pw_overide
    {
        get => pwoverideValue.Value;
        set => pwoverideValue.Value = value;
    }

    private static readonly HostValue<string> domainoverrideValue = new(string.Empty);

    /// <summary>When not empty, a decimal server id that replaces the chosen one before each login.</summary>
    public static string c_domainoverride
    {
        get => domainoverrideValue.Value;
        set => domainoverrideValue.Value = value;
    }

    private static readonly HostValue<string> acValue = new(string.Empty);

    /// <summary>The account in use, set by <see cref="Init"/>.</summary>
    public static string c_ac
    {
        get => acValue.Value;
        set => acValue.Value = value;
    }

    private static readonly HostValue<string> pwValue = new(string.Empty);

    /// <summary>The password in use, set by <see cref="Init"/>.</summary>
    public static string c_pw
    {
        get => pwValue.Value;
        set => pwValue.Value = value;
    }

    /// <summary>The device account's suffix after the device identifier.</summary>
    public const string AccountSuffix = "190618";

    /// <summary>Makes the kind.</summary>
    public NOSDKHandler() => Log.Info("NOSDKHandler is using!!");

    /// <summary>Fills the account and password in use.</summary>
    public static void Init()
    {
        c_ac = PlatformInfo.DeviceId + AccountSuffix;
        if (!string.IsNullOrEmpty(c_ac_overide))
        {
            c_ac = c_ac_overide;
        }

        c_pw = StartupSettings.DeviceAccountPassword;
        if (!string.IsNullOrEmpty(c_pw_overide))
        {
            c_pw = c_pw_overide;
        }
    }

    /// <inheritdoc/>
    public override LinkCallBack<List<object?>> reLogin()
    {
        Init();
        string ac = c_ac;
        string pw = c_pw;
        if (DataManager.instance?.accountData is { } account)
        {
            ac = account.LoginName ?? string.Empty;
            pw = account.LoginPassword ?? string.Empty;
        }

        return ReLoginWith(true, ApplyDomainOverride, "NOSDKHandler connected, login again", () => StartRequestServerLogin(ac, pw));
    }

    /// <inheritdoc/>
    public override void Login()
    {
        if (Game2SDKManager.Instance?.LoginCBAction == Game2SDKManager.LoginCBActionNum.RelatedAcc)
        {
            Game2SDKManager.Instance.mainSDKRequest?.RequestSDKRelatedAcc(default);
            return;
        }

        ILogin();
    }

    /// <summary>Connects, then hands the device account to the server login.</summary>
    public static void ILogin()
    {
        Init();
        string ac = c_ac;
        string pw = c_pw;
        if (string.IsNullOrEmpty(pw))
        {
            Log.Error("device-account password not set");
            LoginManager.instance?.SDKLoginFailHandle();
            return;
        }

        if (!ApplyDomainOverride())
        {
            return;
        }

        Log.Info("Login - ac: " + ClientLogMasks.MaskText);
        NetworkManager.StartConnection(ok =>
        {
            if (ok)
            {
                StartRequestServerLogin(ac, pw);
            }
        });
    }

    /// <summary>Hands the account to the facade's server login.</summary>
    public static void StartRequestServerLogin(string ac, string pw) =>
        Game2SDKManager.Instance?.OnLoginHandler(new CommonSDKRequest.LoginParam(pw, ac, false));

    /// <inheritdoc/>
    public override void ChangeAcc() => Log.Info("NOSDKHandler ChangeAcc: accounts cannot be changed without the SDK");

    /// <inheritdoc/>
    public override void GetInventory(List<string> productIDs) =>
        Log.Info("NOSDKHandler GetInventory: " + CJSONConvet.SerializeForLog(productIDs));

    /// <inheritdoc/>
    public override void BuyItem(string roleID, string serverID, string iapID, string gamePoint, int chargeShopID) =>
        Log.Info("NOSDKHandler BuyItem: " + CJSONConvet.SerializeForLog(new Dictionary<string, string>
        {
            ["roleID"] = roleID,
            ["serverID"] = serverID,
            ["iapID"] = iapID,
            ["gamePoint"] = gamePoint,
            ["chargeShopID"] = chargeShopID.ToString(CultureInfo.InvariantCulture),
        }));

    /// <summary>The store's inventory answer; this kind has no store.</summary>
    public void HandleVTGetInventoryReply(string msg)
    {
    }

    /// <summary>The store's purchase answer; this kind has no store.</summary>
    public void HandleVTPurchaseReply(string msg)
    {
    }

    // A server id that is not decimal is a configuration error: the login ends at once rather than hang.
    private static bool ApplyDomainOverride()
    {
        if (string.IsNullOrEmpty(c_domainoverride))
        {
            return true;
        }

        if (int.TryParse(c_domainoverride, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
        {
            Common.serverID = id;
            return true;
        }

        Log.Error("NOSDKHandler: c_domainoverride is not a decimal server id");
        LoginManager.instance?.SDKLoginFailHandle();
        return false;
    }
}

/// <summary>The device login's sender: a plain login record.</summary>
public sealed class NOSDKRequest : CommonSDKRequest
{
    /// <inheritdoc/>
    public override void RequestSDKServerLogin(LoginParam param) => NetworkManager.instance?.RequestLogin(param.userID, param.token);

    /// <inheritdoc/>
    public override void RequestSDKRelatedAcc(LoginParam param) => Log.Error("NOSDKRequest do not support RequestSDKRelatedAcc");
}
