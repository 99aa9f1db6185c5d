using Ferrum.Client.Net;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;

/// <summary>What the login kinds share: the re-login after a lost connection.</summary>
/// <remarks>Main thread only.</remarks>
public abstract class SDKHandlerBase : ISDKHandler
{
    /// <inheritdoc/>
    public virtual void Setup()
    {
    }

    /// <inheritdoc/>
    public abstract LinkCallBack<List<object?>> reLogin();

    /// <inheritdoc/>
    public virtual void InternalLogin()
    {
    }

    /// <inheritdoc/>
    public virtual void SetLastLoginInfo(object? reply)
    {
    }

    /// <inheritdoc/>
    public abstract void Login();

    /// <inheritdoc/>
    public abstract void ChangeAcc();

    /// <inheritdoc/>
    public abstract void GetInventory(List<string> productIDs);

    /// <inheritdoc/>
    public abstract void BuyItem(string roleID, string serverID, string iapID, string gamePoint, int chargeShopID);

    /// <summary>An SDK's login answer that does not read: the login scene's fail handling, then the failure box (confirm only).</summary>
    protected static void LoginFailed()
    {
        LoginManager.instance?.SDKLoginFailHandle();
        MessageBoxManager.Boxes?.ShowMsgbox(new MessageBoxManager.MessageBoxPara
        {
            contentText = DataManager.getDescription("SYS_Common_Login_Failed_Msg"),
            isConfirm = true,
            isCancel = false,
        });
    }

    /// <summary>
    /// Reconnects and sends the login again; the link completes with [login reply code, null] once the login reply and
    /// the end of the asset synchronisation have arrived, in either order. Without a saved login the player goes
    /// back to the title and the link never completes. <paramref name="beforeConnect"/> false stops before connecting.
    /// </summary>
    protected static LinkCallBack<List<object?>> ReLoginWith(bool hasSavedLogin, Func<bool> beforeConnect, string connectedLine, Action sendLogin)
    {
        var result = new LinkCallBack<List<object?>>(true);
        if (!hasSavedLogin)
        {
            DisconnectHandler.instance?.reLogin_titleScene();
            return result;
        }

        var loginLink = new LinkCallBack<long>(true);
        var syncLink = new LinkCallBack<object?>(true);
        Action<long>? onLogin = null;
        Action<long, string>? onRefused = null;
        Action<long>? onSync = null;
        onLogin = code =>
        {
            NetworkManager.loginReplyEvent -= onLogin;
            NetworkManager.errorReplyEvent -= onRefused;
            loginLink.Trigger(code);
        };

        // A refused re-login never reaches the asset synchronisation: the player is told, and goes back to the
        // login panel as after any refused login, instead of staying on a connection that is not logged in.
        onRefused = (code, desc) =>
        {
            NetworkManager.loginReplyEvent -= onLogin;
            NetworkManager.errorReplyEvent -= onRefused;
            NetworkManager.syncFinishedEvent -= onSync;
            Log.Error("re-login refused: " + code + "|" + desc);
            if (code == 1)
            {
                // The error handler shows this code's box already, and its closing logs out.
                return;
            }

            Common.ShowErrorBox(code, desc).SetCB_End(_ => DisconnectHandler.instance?.reLogin_titleScene());
        };
        onSync = _ =>
        {
            NetworkManager.syncFinishedEvent -= onSync;
            syncLink.Trigger(null);
        };
        NetworkManager.loginReplyEvent += onLogin;
        NetworkManager.errorReplyEvent += onRefused;
        NetworkManager.syncFinishedEvent += onSync;
        new GroupedLinkCallback().AddCB(loginLink).AddCB(syncLink).FinishAddCB().SetCB<bool>(values =>
        {
            result.Trigger(values);
            return null;
        });

        if (!beforeConnect())
        {
            return result;
        }

        NetClient.instance.Init(true, ok =>
        {
            if (ok)
            {
                Log.Info(connectedLine);
                sendLogin();
            }
        });
        return result;
    }
}
