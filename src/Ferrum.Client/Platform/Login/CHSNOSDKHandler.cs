using Ferrum.Client.Lua;
using Ferrum.Client.Net;
using Ferrum.Client.Startup;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Storage;
using LuaInterface;

/// <summary>
/// The own-account login: the scripts' login and register panels hand a name and password to
/// <see cref="CHSNOSDKPlugin"/>; the kind sends the prefixed name and the password's MD5, and after an accepted login
/// remembers the account and closes the panels.
/// </summary>
/// <remarks>Main thread only. The saved login is set only by an accepted login, so a re-login sends what the server accepted.</remarks>
public sealed class CHSNOSDKHandler : SDKHandlerBase
{
    /// <summary>The preference key of the last accepted login name.</summary>
    public const string LoginNameKey = "ZADODLoginName";

    /// <summary>The secret-store key of the last accepted password (never in the preferences).</summary>
    public const string PasswordKey = "ZADODPassword";

    private ZADODLoginReply? savedLogin;

    /// <summary>Makes the kind.</summary>
    public CHSNOSDKHandler() => Log.Info("CHSNOSDKHandler is using!!");

    /// <inheritdoc/>
    public override void Setup()
    {
        var obj = new SceneObject("CHSNOSDKPlugin");
        var plugin = obj.Add<CHSNOSDKPlugin>();
        plugin.handler = this;
        CHSNOSDKPlugin.Setup();
    }

    /// <inheritdoc/>
    public override LinkCallBack<List<object?>> reLogin() =>
        ReLoginWith(savedLogin is not null, static () => true, "CHSNOSDK: NetClient connected: to InternalLogin", InternalLogin);

    /// <inheritdoc/>
    public override void InternalLogin()
    {
        if (savedLogin is { } login)
        {
            NetworkManager.ZADODLogin(login);
        }
    }

    /// <inheritdoc/>
    public override void SetLastLoginInfo(object? reply) => savedLogin = reply as ZADODLoginReply;

    /// <inheritdoc/>
    public override void Login()
    {
        Log.Info("CHSNOSDK Login begin");
        CHSNOSDKPlugin.Login();
        Log.Info("CHSNOSDK Login end");
    }

    /// <inheritdoc/>
    public override void ChangeAcc()
    {
        Log.Info("CHSNOSDK ChangeAcc begin");
        CHSNOSDKPlugin.ChangeAcc();
        Log.Info("CHSNOSDK ChangeAcc end");
    }

    /// <inheritdoc/>
    public override void GetInventory(List<string> productIDs)
    {
    }

    /// <inheritdoc/>
    public override void BuyItem(string roleID, string serverID, string iapID, string gamePoint, int chargeShopID)
    {
    }

    /// <summary>The panels' login (already prefixed and hashed by the plugin): connect, then the server login.</summary>
    public void OnLoginReplyCHSNOSDK(ZADODLoginReply? loginData)
    {
        if (loginData is null)
        {
            Log.Error("ZADODLoginReply null");
            LoginFailed();
            return;
        }

        // The name and the flag only: the hash works as the password.
        Log.Info("OnLoginReplyCHSNOSDK: " + loginData.loginName + " | isNewAC:" + loginData.isNewAC);
        var param = new CommonSDKRequest.LoginParam(loginData.loginPW ?? string.Empty, loginData.loginName ?? string.Empty, loginData.isNewAC);
        NetworkManager.StartConnection(ok =>
        {
            if (!ok)
            {
                return;
            }

            Unsubscribe();
            if (DataManager.instance is { } data)
            {
                data.AccountDataUdatedEvent += OnServerLoginReplySaveData;
            }

            NetworkManager.errorReplyEvent += OnServerLoginReplyError;
            Game2SDKManager.Instance?.OnLoginHandler(param);
        });
    }

    /// <summary>An accepted login: remember the account (its password in the secret store) and close the panels.</summary>
    public void OnServerLoginReplySaveData()
    {
        Unsubscribe();
        var account = DataManager.instance?.accountData;
        if (account is null)
        {
            return;
        }

        Preferences.SetString(LoginNameKey, account.LoginName ?? string.Empty);
        Preferences.Save();
        SecureStore.Set(PasswordKey, account.LoginPassword ?? string.Empty);
        SetLastLoginInfo(new ZADODLoginReply { isNewAC = false, loginName = account.LoginName, loginPW = account.LoginPassword });
        ClosePanel("NUI_NOSDKLoginPanel.instance", "loginPanel", static t => NUI_NOSDKLoginPanel.FromLuaInstance(t)?.RemovePanel());
        ClosePanel("NUI_NOSDKRegisterPanel.instance", "registerPanel", static t => NUI_NOSDKRegisterPanel.FromLuaInstance(t)?.RemovePanel());
    }

    /// <summary>A refused login: the subscriptions go, the connection closes and the next heartbeat is not sent; the panels stay.</summary>
    public void OnServerLoginReplyError(long code, string msg)
    {
        Unsubscribe();
        NetClient.instance.Disconnect();
        HeartBeatHeart.Instance?.StopNextBeat();
    }

    /// <summary>The store's purchase answer; this kind has no store.</summary>
    public void HandleZADODPurchaseReply(string msg)
    {
    }

    private static void ClosePanel(string global, string line, Action<LuaTableHandle> remove)
    {
        if (LuaExecuter.Instance?.mainluaEnv is not { } vm || !vm.TryGetPath(global, out LuaTableHandle? panel) || panel is null)
        {
            return;
        }

        Log.Info(line);
        remove(panel);
    }

    private void Unsubscribe()
    {
        if (DataManager.instance is { } data)
        {
            data.AccountDataUdatedEvent -= OnServerLoginReplySaveData;
        }

        NetworkManager.errorReplyEvent -= OnServerLoginReplyError;
    }
}

/// <summary>
/// The scene component the own-account panels reach through <see cref="instance"/>: it prefixes the name and hashes the
/// password before the handler sees them. The newest plugin wins; the store and share calls only log.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class CHSNOSDKPlugin : Component
{
    /// <summary>The prefix of every own-account login name.</summary>
    public const string LOGINNAME_PREFIX = "CHSNOSDK";

    private static readonly HostScoped<Holder> holders = new(static _ => new Holder());

    /// <summary>The handler the plugin serves.</summary>
    public CHSNOSDKHandler? handler;

    /// <summary>A slot for the panels' use.</summary>
    public object? loginUIGO;

    /// <summary>A slot for the panels' use.</summary>
    public Action? OnServerLoginSuccessCB;

    /// <summary>The live plugin.</summary>
    public static CHSNOSDKPlugin? instance
    {
        get => holders.Current?.Plugin;
        private set
        {
            if (holders.Current is { } holder)
            {
                holder.Plugin = value;
            }
        }
    }

    /// <summary>Logs the set-up.</summary>
    public static void Setup() => Log.Info("CHSNOSDKPlugin Setup 19 platform");

    /// <summary>Logs the login; the panels are opened by the scripts.</summary>
    public static void Login() => Log.Info("CHSNOSDKPlugin Login 19 platform");

    /// <summary>Logs the account change.</summary>
    public static void ChangeAcc() => Log.Info("CHSNOSDKPlugin ChangeAcc 19 platform");

    /// <summary>Logs the product ids.</summary>
    public static void GetInventory(List<string> productIDs) =>
        Log.Info("CHSNOSDKPlugin GetInventory 19 platform " + CJSONConvet.SerializeForLog(productIDs));

    /// <summary>Logs the purchase.</summary>
    public static void BuyItem(string roleID, string serverID, string iapID, string gamePoint, string chargeShopID) =>
        Log.Info("CHSNOSDKPlugin 19 platform BuyItem (" + string.Join(", ", roleID, serverID, iapID, gamePoint, chargeShopID) + ")");

    /// <summary>Logs the share.</summary>
    public static void FacebookShare(string a, string b, string c, string d, string e) =>
        Log.Info("CHSNOSDKPlugin 19 platform FacebookShare (" + string.Join(", ", a, b, c, d, e) + ")");

    /// <summary>Logs the share.</summary>
    public static void iMessageShare(string a, string b, string c, string d, string e) =>
        Log.Info("CHSNOSDKPlugin 19 platform iMessageShare (" + string.Join(", ", a, b, c, d, e) + ")");

    /// <summary>Logs the share.</summary>
    public static void LineShare(string content) => Log.Info("CHSNOSDKPlugin 19 platform LineShare (" + content + ")");

    /// <summary>
    /// The panels' entry: the name gets the prefix and the password becomes its MD5. A registration without a name
    /// is refused before anything is sent, so the raw password never leaves the device.
    /// </summary>
    public void OnLoginReplyCHSNOSDK(ZADODLoginReply? loginInfo)
    {
        if (loginInfo is not null)
        {
            if (loginInfo.isNewAC && string.IsNullOrWhiteSpace(loginInfo.loginName))
            {
                Log.Error("OnLoginReplyCHSNOSDK refused: a registration needs a name");
                LoginManager.instance?.SDKLoginFailHandle();
                return;
            }

            loginInfo = new ZADODLoginReply
            {
                isNewAC = loginInfo.isNewAC,
                loginName = LOGINNAME_PREFIX + loginInfo.loginName,
                loginPW = Common.GetMd5Hash(loginInfo.loginPW ?? string.Empty),
            };
        }

        handler?.OnLoginReplyCHSNOSDK(loginInfo);
    }

    /// <summary>The device token arrived; its value is not logged.</summary>
    public void HandleDeviceToken(string token) => Log.Info("HandleDeviceToken: " + (string.IsNullOrEmpty(token) ? "(empty)" : "a token arrived"));

    /// <summary>Logs the URL the program was opened with.</summary>
    public void HandleURLSchemeReply(string url) => Log.Info("HandleURLSchemeReply:" + url);

    /// <summary>The store's purchase answer; this kind has no store.</summary>
    public void HandleZADODPurchaseReply(string msg)
    {
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        SceneObject.KeepAcrossLoads(Owner);
        if (instance is { } other && !ReferenceEquals(other, this) && SceneObject.IsAlive(other))
        {
            SceneObject.Discard(other.Owner);
        }

        instance = this;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private sealed class Holder
    {
        public CHSNOSDKPlugin? Plugin;
    }
}

/// <summary>The own-account sender.</summary>
public sealed class CHSNOSDKRequest : CommonSDKRequest
{
    /// <inheritdoc/>
    public override void RequestSDKServerLogin(LoginParam param) =>
        NetworkManager.ZADODLogin(new ZADODLoginReply { loginName = param.userID, loginPW = param.token, isNewAC = param.isNewAC });

    /// <inheritdoc/>
    public override void RequestSDKRelatedAcc(LoginParam param) => Log.Error("CHSNOSDKRequest do not support RequestSDKRelatedAcc");
}
