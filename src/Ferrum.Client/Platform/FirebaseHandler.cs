using Ferrum.Client.Platform;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

/// <summary>
/// The game's bridge to the analytics and push service: one handler per run starts the service and listens for the
/// push token and messages; the static operations log analytics events for the rest of the game.
/// </summary>
/// <remarks>
/// The dependency check completes on a pool thread, where the handler only logs and subscribes. The static
/// operations are called on the main thread. Tokens are never logged, nor the device-identifier parameters' values.
/// </remarks>
public sealed class FirebaseHandler : Component
{
    private static readonly HostScoped<Slot> slots = new(static _ => new Slot());

    // Set on the pool thread of the dependency check, read at destruction.
    private volatile IAnalyticsService? subscribed;

    /// <summary>Whether a handler has started in this run.</summary>
    public static bool isInited
    {
        get => slots.Current?.Inited ?? false;
        set
        {
            if (slots.Current is { } slot)
            {
                slot.Inited = value;
            }
        }
    }

    /// <summary>Logs the event <paramref name="eventName"/> with one string parameter per entry of <paramref name="para"/>, in order; a failure is logged, never thrown.</summary>
    public static void SendEvent(string eventName, Dictionary<string, string>? para)
    {
        Log.Info("Firebase SendEvent: " + eventName + "\n" + AnalyticsMasks.ForLog(para));
        try
        {
            var parameters = new List<KeyValuePair<string, string>>(para?.Count ?? 0);
            if (para is not null)
            {
                parameters.AddRange(para);
            }

            AnalyticsServices.Current.LogEvent(eventName, parameters);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>Logs the standard login event, signed in through "Android"; a failure is dropped.</summary>
    public static void SendLoginEvent()
    {
        try
        {
            AnalyticsServices.Current.LogLoginEvent("Android");
            Log.Info("Firebase SendLoginEvent :" + "Android");
        }
        catch (Exception)
        {
            // Analytics never stops a login.
        }
    }

    /// <summary>Sets the analytics user id.</summary>
    public static void SetUserID(string uid) => AnalyticsServices.Current.SetUserId(uid);

    /// <summary>The push token receiver: notes that a token arrived, without the token.</summary>
    public void OnTokenReceived(string token) => Log.Info("Received Registration Token: " + (string.IsNullOrEmpty(token) ? "(empty)" : "a token arrived"));

    /// <summary>The push message receiver: logs the sender.</summary>
    public void OnMessageReceived(PushMessage message) => Log.Info("Received a new message from: " + message?.From);

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        if (isInited)
        {
            SceneObject.Discard(Owner);
            return;
        }

        isInited = true;
        var service = AnalyticsServices.Current;
        SceneObject.KeepAcrossLoads(Owner);
        service.CheckAndFixDependenciesAsync().ContinueWith(
            check =>
            {
                var status = check.IsCompletedSuccessfully ? check.Result : AnalyticsAvailability.UnavailableOther;
                if (status != AnalyticsAvailability.Available)
                {
                    Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
                    return;
                }

                Log.Info("Firebase working:" + service.AppId);
                service.TokenReceived += OnTokenReceived;
                service.MessageReceived += OnMessageReceived;
                subscribed = service;
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (subscribed is { } service)
        {
            service.TokenReceived -= OnTokenReceived;
            service.MessageReceived -= OnMessageReceived;
            subscribed = null;
        }
    }

    private sealed class Slot
    {
        public volatile bool Inited;
    }
}
