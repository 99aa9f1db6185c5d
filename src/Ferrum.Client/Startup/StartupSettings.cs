using Ferrum.Foundation.Util;

namespace Ferrum.Client.Startup;

/// <summary>
/// The deployment settings of start-up, login and the platform services, read from <see cref="FerrumSettings"/>.
/// The secrets among them (the device-account password, the real-name signing key) are never logged or shown.
/// </summary>
/// <remarks>Values are read when asked; <see cref="FerrumSettings"/> reads its sources once. Safe from any thread.</remarks>
public static class StartupSettings
{
    /// <summary>The gateway's host, "scheme://host[:port]"; empty: the embedded local server.</summary>
    public const string GatewayHostKey = "gateway_host";

    /// <summary>The event banners' host.</summary>
    public const string BannerHostKey = "banner_host";

    /// <summary>The device account's password (a secret).</summary>
    public const string DeviceAccountPasswordKey = "device_account_password";

    /// <summary>The real-name API's base address.</summary>
    public const string RealNameApiBaseKey = "realname_api_base";

    /// <summary>The real-name API's channel word.</summary>
    public const string RealNameChannelKey = "realname_channel";

    /// <summary>The real-name API's signing key (a secret).</summary>
    public const string RealNameSignKeyKey = "realname_sign_key";

    /// <summary>The analytics service's application id.</summary>
    public const string AnalyticsAppIdKey = "analytics_app_id";

    /// <summary>The real seconds a progress panel may take to show or hide before its callers go on without it.</summary>
    public const string LoadingPanelTimeoutKey = "loading_panel_timeout";

    /// <summary>The degrees a camera turns for a drag across the whole screen.</summary>
    public const string CameraDragDegreesKey = "camera_drag_degrees";

    /// <summary>The scenes that a development start by name opens after the game's start-up, separated by ";".</summary>
    public const string ScenesAfterStartupKey = "scenes_after_startup";

    /// <summary>The gateway's path.</summary>
    public const string GatewayPath = "/Zor3D/GW/gateway_v5.php";

    /// <summary>The start-control path.</summary>
    public const string StartControlPath = "/Zor3D/GW/stcv2.php";

    /// <summary>The login announcements' path.</summary>
    public const string LoginAnnouncementPath = "/Zor3D/zor3dNotice.php";

    /// <summary>The event banners' path.</summary>
    public const string BannerPath = "/eventBanner/";

    /// <summary>The channel word when no setting gives one.</summary>
    public const string DefaultRealNameChannel = "chapdmffxj";

    /// <summary>The gateway host; empty when unset.</summary>
    public static string GatewayHost => Host(GatewayHostKey);

    /// <summary>The banner host; empty when unset.</summary>
    public static string BannerHost => Host(BannerHostKey);

    /// <summary>The device account's password; empty when unset.</summary>
    public static string DeviceAccountPassword => FerrumSettings.Current.Get(DeviceAccountPasswordKey) ?? string.Empty;

    /// <summary>The real-name API's base address without a trailing "/"; empty when unset.</summary>
    public static string RealNameApiBase => Host(RealNameApiBaseKey);

    /// <summary>The real-name API's channel word.</summary>
    public static string RealNameChannel => FerrumSettings.Current.Get(RealNameChannelKey) is { Length: > 0 } channel ? channel : DefaultRealNameChannel;

    /// <summary>The real-name API's signing key; empty when unset.</summary>
    public static string RealNameSignKey => FerrumSettings.Current.Get(RealNameSignKeyKey) ?? string.Empty;

    /// <summary>The setting that applies the mainland rules (the real-name check and the minors' play-time limits).</summary>
    public const string MainlandRulesKey = "mainland_rules";

    /// <summary>Whether the mainland rules apply; off for the other regions, and when unset.</summary>
    public static bool MainlandRules => FerrumSettings.Current.GetBool(MainlandRulesKey, false);

    /// <summary>The analytics application id; empty when unset.</summary>
    public static string AnalyticsAppId => FerrumSettings.Current.Get(AnalyticsAppIdKey) ?? string.Empty;

    /// <summary>The progress panel's show and hide limit in real seconds (10 by default).</summary>
    public static float LoadingPanelTimeoutSeconds => FerrumSettings.Current.GetInt(LoadingPanelTimeoutKey, 10);

    /// <summary>The degrees per screen of drag (180 by default).</summary>
    public static float CameraDragDegrees => FerrumSettings.Current.GetInt(CameraDragDegreesKey, 180);

    /// <summary>
    /// Whether a development start of scene <paramref name="name"/> goes through the game's start-up (the embedded
    /// server, the resources, the scripts, the UI root) before the scene loads: a scene that the setting
    /// "scenes_after_startup" names.
    /// </summary>
    public static bool OpensAfterStartup(string name) =>
        (FerrumSettings.Current.Get(ScenesAfterStartupKey) ?? string.Empty).Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Contains(name, StringComparer.Ordinal);

    /// <summary>The server-list address on <paramref name="host"/>.</summary>
    public static string GatewayLink(string host) => Trim(host) + GatewayPath;

    /// <summary>The start-control address on <paramref name="host"/>.</summary>
    public static string StartControlLink(string host) => Trim(host) + StartControlPath;

    /// <summary>The login announcements' address on <paramref name="host"/>.</summary>
    public static string LoginAnnouncementLink(string host) => Trim(host) + LoginAnnouncementPath;

    /// <summary>The event banners' base address on <paramref name="host"/>.</summary>
    public static string BannerUrl(string host) => Trim(host) + BannerPath;

    private static string Host(string key) => Trim(FerrumSettings.Current.Get(key));

    // A host written without its scheme ("127.0.0.1:5555") is the web host it names, never a path beside the program.
    private static string Trim(string? host)
    {
        string trimmed = (host ?? string.Empty).Trim().TrimEnd('/');
        return trimmed.Length == 0 || trimmed.Contains("://", StringComparison.Ordinal) ? trimmed : "http://" + trimmed;
    }
}
