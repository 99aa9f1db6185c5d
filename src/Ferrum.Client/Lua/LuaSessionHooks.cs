using Ferrum.Client.Net;
using Ferrum.Foundation.Async;

namespace Ferrum.Client.Lua;

/// <summary>
/// The network layer's session hooks: its logouts are the scripts' (<see cref="LuaCallCsCommon.DelayLogout"/>,
/// <see cref="LuaCallCsCommon.Logout"/>); the re-login and the related-account request belong to the platform login.
/// </summary>
/// <remarks>Main thread only. Start-up installs it as <see cref="NetSessionHooks.Current"/>.</remarks>
/// <param name="login">The platform login's hooks for the re-login and its related-account request; none: no saved login.</param>
public sealed class LuaSessionHooks(INetSessionHooks? login) : INetSessionHooks
{
    /// <inheritdoc/>
    public void DelayLogout() => LuaCallCsCommon.DelayLogout();

    /// <inheritdoc/>
    public void Logout() => LuaCallCsCommon.Logout();

    /// <inheritdoc/>
    public LinkCallBack<long> reLogin()
    {
        if (login is not null)
        {
            return login.reLogin();
        }

        // No saved login: back to the title, and the caller is never answered.
        Logout();
        return new LinkCallBack<long>(true);
    }

    /// <inheritdoc/>
    public void cancelErrorEvent() => login?.cancelErrorEvent();
}
