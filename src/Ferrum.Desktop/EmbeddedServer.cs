using System.Globalization;
using Ferrum.Foundation.Util;
using Ferrum.LocalServer;
using Ferrum.Runtime.Logging;

namespace Ferrum.Desktop;

/// <summary>
/// The local server that the desktop starts in its own process when no gateway host is configured: both ports
/// picked free on 127.0.0.1, the built sample data, no idle exit. <c>Common</c> is pointed at it before anything
/// reads it.
/// </summary>
internal static partial class EmbeddedServer
{
    /// <summary>The setting that points the desktop at another gateway; empty starts the embedded server.</summary>
    public const string GatewayHostSetting = "gateway_host";

    /// <summary>The setting of the tutorial step that new device accounts start at; empty keeps the sample template's.</summary>
    public const string NewAccountNewbieStepSetting = "new_account_newbie_step";

    /// <summary>The head of the embedded server's lines in the game's log.</summary>
    internal const string ServerLogPrefix = "local server: ";

    /// <summary>
    /// Starts the server when <paramref name="settings"/> name no gateway host and <paramref name="scene"/> is none;
    /// answers it, or none when nothing was started. Without sample content it logs a configuration error instead.
    /// With <paramref name="accountsFile"/> the players' accounts are kept there between runs.
    /// </summary>
    /// <exception cref="System.Net.Sockets.SocketException">No loopback port could be bound.</exception>
    public static LocalServerHost? Start(FerrumSettings settings, string? scene, bool hasSampleContent, string? dataFolder = null, string? accountsFile = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (scene is not null || !string.IsNullOrEmpty(settings.Get(GatewayHostSetting)))
        {
            return null;
        }

        if (!hasSampleContent)
        {
            Log.Error("configuration error: the setting '" + GatewayHostSetting + "' is empty and this build carries no sample content for an embedded server");
            return null;
        }

        var host = LocalServerHost.StartAsync(new LocalServerOptions
        {
            GamePort = 0,
            HttpPort = 0,
            DataFolder = dataFolder,
            AccountsFile = accountsFile,
            NewAccountNewbieStep = NewAccountNewbieStep(settings),
            RealNameChannel = settings.Get("realname_channel") is { Length: > 0 } channel ? channel : LocalServerOptions.DefaultRealNameChannel,
            RealNameKey = settings.Get("realname_sign_key") ?? string.Empty,
            KeepRecordings = false,
            // The server's lines (a line per request) join the game's own log as ordinary lines, not raw standard error;
            // a lost or unsaved accounts file stays a warning.
            Log = static line => Log.Info(ServerLogPrefix + line),
            WarningLog = static line => Log.Warning(ServerLogPrefix + line),
        }).GetAwaiter().GetResult();
        PointCommonAt(host);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"embedded local server: game=127.0.0.1:{host.GamePort} http=127.0.0.1:{host.HttpPort}"));
        return host;
    }

    /// <summary>The step of <see cref="NewAccountNewbieStepSetting"/>, or none when it is empty; a step that is no whole number is logged and ignored.</summary>
    internal static int? NewAccountNewbieStep(FerrumSettings settings)
    {
        string? text = settings.Get(NewAccountNewbieStepSetting);
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int step))
        {
            return step;
        }

        Log.Error("configuration error: the setting '" + NewAccountNewbieStepSetting + "' is no whole number; new accounts keep the template's tutorial step");
        return null;
    }

    /// <summary>The gateway, start-control, announcement and banner links and the game host of <c>Common</c>, on <paramref name="host"/>.</summary>
    static partial void PointCommonAt(LocalServerHost host);
}
