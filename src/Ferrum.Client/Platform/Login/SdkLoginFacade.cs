/*
 * Picks a platform login by kind name and passes login calls on to it. Install must succeed first,
 * because it stores the handler and sender in the shared Game2SDKManager, which the later login,
 * account-change and re-login calls read. Logout calls go to GameMain instead.
 */
using Ferrum.Client.Net;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;

/// <summary>The login facade over <see cref="Game2SDKManager"/>: each kind name installs its handler and sender pair.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class SdkLoginFacade : ILoginFacade, INetSessionHooks
{
    /// <inheritdoc/>
    public bool Install(string kind)
    {
        (ISDKHandler Handler, CommonSDKRequest Request)? pair = kind switch
        {
            "device" => (new NOSDKHandler(), new NOSDKRequest()),
            "publisher" => (new VTSDKHandler(), new VTSDKRequest()),
            "operator" => (new QBSDKHandler(), new QBSDKRequest()),
            "own_account" => (new CHSNOSDKHandler(), new CHSNOSDKRequest()),
            _ => null,
        };
        // An unknown kind or a missing manager stops here, so a pair installed earlier stays in
        // place; the new pair's constructors have already run by then.
        if (pair is not { } chosen || Game2SDKManager.Instance is not { } sdk)
        {
            return false;
        }

        sdk.mainSDKHandle = chosen.Handler;
        sdk.mainSDKRequest = chosen.Request;
        if (chosen.Handler is QBSDKHandler operatorKind)
        {
            // The operator's SDK answers through this object; its kind makes none itself.
            new SceneObject(QBSDKPlugin.ObjectName).Add<QBSDKPlugin>().SetHandler(operatorKind);
        }

        // Runs last, once the handler, the sender and, for "operator", the receiving scene object
        // are in place.
        sdk.setup();
        return true;
    }

    /// <inheritdoc/>
    public void Login(int mode)
    {
        if (Game2SDKManager.Instance is { } sdk)
        {
            sdk.Login(mode);
        }
        else
        {
            // With no manager there is no SDK to answer, so the failure is reported here.
            LoginManager.instance?.SDKLoginFailHandle();
        }
    }

    /// <inheritdoc/>
    public void ChangeAcc() => Game2SDKManager.Instance?.mainSDKHandle?.ChangeAcc();

    /// <inheritdoc/>
    public void DelayLogout() => GameMain.DelayLogout();

    /// <inheritdoc/>
    public void Logout() => GameMain.Logout();

    /// <inheritdoc/>
    public LinkCallBack<long> reLogin()
    {
        var code = new LinkCallBack<long>(true);
        var link = Game2SDKManager.Instance?.reLogin();
        link?.SetCB<bool>(values =>
        {
            // Only a leading long counts: [5L, x] gives 5, while an empty list or a leading int
            // gives -1.
            code.Trigger(values is [long reply, ..] ? reply : -1);
            return null;
        });
        return code;
    }

    /// <inheritdoc/>
    public void cancelErrorEvent() => Game2SDKManager.Instance?.mainSDKRequest?.cancelErrorEvent();
}
