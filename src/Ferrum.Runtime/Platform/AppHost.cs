using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;

namespace Ferrum.Runtime.Platform;

/// <summary>The running application: quitting, opening URLs and the application events of the current host.</summary>
/// <remarks>Main thread only; every event is raised on the main thread.</remarks>
public static class AppHost
{
    private static RuntimeHost Host
    {
        get
        {
            var host = RuntimeHost.Required;
            host.CheckThread();
            return host;
        }
    }

    /// <summary>Always true while the program runs.</summary>
    public static bool IsPlaying => true;

    /// <summary>Whether a quit was asked for; the host stops after the current frame.</summary>
    public static bool IsQuitRequested => RuntimeHost.Required.IsQuitRequested;

    /// <summary>Raised once when the host quits, before every object is destroyed and the preferences are saved.</summary>
    public static event Action? Quitting
    {
        add => Host.Device.Quitting += value;
        remove => Host.Device.Quitting -= value;
    }

    /// <summary>Raised when the system runs low on memory.</summary>
    public static event Action? LowMemory
    {
        add => Host.Device.LowMemory += value;
        remove => Host.Device.LowMemory -= value;
    }

    /// <summary>Raised when the window gains (true) or loses (false) the focus.</summary>
    public static event Action<bool>? FocusChanged
    {
        add => Host.Device.FocusChanged += value;
        remove => Host.Device.FocusChanged -= value;
    }

    /// <summary>Raised when the application is paused (true) or resumed (false).</summary>
    public static event Action<bool>? PauseChanged
    {
        add => Host.Device.PauseChanged += value;
        remove => Host.Device.PauseChanged -= value;
    }

    /// <summary>Quits after the current frame: <see cref="Quitting"/>, every object destroyed (kept ones included), preferences saved, host stopped.</summary>
    public static void Quit() => Host.RequestQuit();

    /// <summary>Opens <paramref name="url"/> in the system's browser (headless hosts log it).</summary>
    public static void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var host = Host;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Only web pages: other schemes could start programs on the machine.
            Log.Error($"refused to open '{url}': only http and https addresses are opened");
            return;
        }

        if (host.Options.OpenUrl is { } open)
        {
            Handlers.Run(() => open(uri.AbsoluteUri));
        }
        else
        {
            Log.Info("open url: " + uri.AbsoluteUri);
        }
    }
}
