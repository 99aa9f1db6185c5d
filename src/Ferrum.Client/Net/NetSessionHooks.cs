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

    /// <summary>Logs in again on a new connection, silently.</summary>
    void reLogin();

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
