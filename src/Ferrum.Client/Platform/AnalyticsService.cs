using System.Text;
using Ferrum.Client.Net;
using Ferrum.Client.Startup;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Platform;

/// <summary>The answer of the analytics service's dependency check.</summary>
public enum AnalyticsAvailability
{
    /// <summary>The service works.</summary>
    Available = 0,

    /// <summary>Something the service needs is missing.</summary>
    UnavailableMissing = 1,

    /// <summary>The service cannot run on this device.</summary>
    UnavailableOther = 2,
}

/// <summary>A push message as the service delivers it.</summary>
/// <param name="From">The sender.</param>
/// <param name="Data">The message's data fields.</param>
public sealed record PushMessage(string From, IReadOnlyDictionary<string, string> Data);

/// <summary>The analytics and push-messaging service of the platform.</summary>
/// <remarks>
/// <see cref="CheckAndFixDependenciesAsync"/> completes on a pool thread; the push events arrive as the service
/// delivers them; the other members are called on the main thread.
/// </remarks>
public interface IAnalyticsService
{
    /// <summary>The service's application id.</summary>
    string AppId { get; }

    /// <summary>Checks, and where it can fixes, what the service needs.</summary>
    Task<AnalyticsAvailability> CheckAndFixDependenciesAsync();

    /// <summary>Logs the event <paramref name="name"/> with its string parameters, in order.</summary>
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);

    /// <summary>Logs the standard login event with its sign-in method parameter.</summary>
    void LogLoginEvent(string signInMethod);

    /// <summary>Sets the analytics user id.</summary>
    void SetUserId(string userId);

    /// <summary>Raised with a new push registration token.</summary>
    event Action<string>? TokenReceived;

    /// <summary>Raised with an incoming push message.</summary>
    event Action<PushMessage>? MessageReceived;
}

/// <summary>
/// The desktop's analytics service: every event becomes one information line with its name and parameters, in
/// order. No push token or message arrives. The values of the device-identifier parameters are masked.
/// </summary>
public sealed class LogSinkAnalyticsService : IAnalyticsService
{
    /// <summary>A service answering "available" with the setting "analytics_app_id".</summary>
    public LogSinkAnalyticsService(string? appId = null)
    {
        AppId = appId ?? StartupSettings.AnalyticsAppId;
    }

    /// <inheritdoc/>
    public event Action<string>? TokenReceived
    {
        add { }
        remove { }
    }

    /// <inheritdoc/>
    public event Action<PushMessage>? MessageReceived
    {
        add { }
        remove { }
    }

    /// <inheritdoc/>
    public string AppId { get; }

    /// <inheritdoc/>
    public Task<AnalyticsAvailability> CheckAndFixDependenciesAsync() => Task.Run(static () => AnalyticsAvailability.Available);

    /// <inheritdoc/>
    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        var line = new StringBuilder("analytics event ").Append(name);
        foreach (var (key, value) in parameters)
        {
            line.Append(' ').Append(key).Append('=').Append(AnalyticsMasks.Shown(key, value));
        }

        Log.Info(line.ToString());
    }

    /// <inheritdoc/>
    public void LogLoginEvent(string signInMethod) => Log.Info("analytics event login sign_up_method=" + signInMethod);

    /// <inheritdoc/>
    public void SetUserId(string userId) => Log.Info("analytics user " + userId);
}

/// <summary>The event parameters whose values identify the device and so work as a credential on this build.</summary>
public static class AnalyticsMasks
{
    /// <summary>The masked parameter names.</summary>
    public static readonly IReadOnlySet<string> MaskedKeys = new HashSet<string>(StringComparer.Ordinal) { "DeviceUID_Login", "DeviceUID_AccountCreate" };

    /// <summary>The value as a log line may show it.</summary>
    public static string Shown(string key, string? value) => MaskedKeys.Contains(key) ? ClientLogMasks.MaskText : value ?? string.Empty;

    /// <summary>The map as JSON for a log line, the masked values replaced.</summary>
    public static string ForLog(IReadOnlyDictionary<string, string>? para)
    {
        if (para is null)
        {
            return "null";
        }

        var shown = new Dictionary<string, string>(para.Count, StringComparer.Ordinal);
        foreach (var (key, value) in para)
        {
            shown[key] = Shown(key, value);
        }

        return CJSONConvet.SerializeObject(shown);
    }
}

/// <summary>The analytics service of each runtime host; the desktop's log sink unless a test or a deployment installs another.</summary>
public static class AnalyticsServices
{
    private static readonly HostScoped<Slot> slots = new(static _ => new Slot());

    /// <summary>The current host's service.</summary>
    public static IAnalyticsService Current
    {
        get => slots.Current?.Service ?? Fallback;
        set
        {
            if (slots.Current is { } slot)
            {
                slot.Service = value ?? throw new ArgumentNullException(nameof(value));
            }
        }
    }

    private static IAnalyticsService Fallback { get; } = new LogSinkAnalyticsService();

    private sealed class Slot
    {
        public IAnalyticsService Service = new LogSinkAnalyticsService();
    }
}
