using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;

namespace Ferrum.Client.Net;

/// <summary>
/// What the network layer asks of the session owners it cannot see: the scripts' logout and the platform login's
/// re-login and its related-account request. Start-up and the Lua host install the real ones; tests install fakes.
/// </summary>
/// <remarks>Main thread only.</remarks>
public interface INetSessionHooks
{
    /// <summary>Logs out once the current frame has ended.</summary>
    void DelayLogout();

    /// <summary>Logs out now.</summary>
    void Logout();

    /// <summary>
    /// Reconnects and logs in again with the saved login; answers the login reply's code (0: logged in) once the login
    /// reply and the end of the asset synchronisation have arrived. Without a saved login it goes back to the title
    /// instead and never answers.
    /// </summary>
    LinkCallBack<long> reLogin();

    /// <summary>The platform's related-account request stops listening for the error reply and the disconnection.</summary>
    void cancelErrorEvent();
}

/// <summary>The session hooks of the current host.</summary>
public static class NetSessionHooks
{
    private static readonly HostScoped<Slot> slots = new(static _ => new Slot());

    /// <summary>The installed hooks; none until start-up installs them.</summary>
    public static INetSessionHooks? Current
    {
        get => slots.Current?.Hooks;
        set
        {
            if (slots.Current is { } slot)
            {
                slot.Hooks = value;
            }
        }
    }

    private sealed class Slot
    {
        public INetSessionHooks? Hooks;
    }
}
