using Ferrum.Client.Platform;

namespace Ferrum.Client.Tests.Platform.Login;

/// <summary>An analytics service that records each call, and each call's kind in order.</summary>
internal sealed class AnalyticsCapture : IAnalyticsService
{
    public event Action<string>? TokenReceived
    {
        add { }
        remove { }
    }

    public event Action<PushMessage>? MessageReceived
    {
        add { }
        remove { }
    }

    public string AppId => "test-app";

    /// <summary>Each event with its parameters as "name=value".</summary>
    public List<(string Name, string[] Parameters)> Events { get; } = [];

    public List<string> Logins { get; } = [];

    public string? User { get; private set; }

    /// <summary>"user ID", "standard" and "event NAME", in call order.</summary>
    public List<string> Order { get; } = [];

    public static AnalyticsCapture Install()
    {
        var capture = new AnalyticsCapture();
        AnalyticsServices.Current = capture;
        return capture;
    }

    public Task<AnalyticsAvailability> CheckAndFixDependenciesAsync() => Task.FromResult(default(AnalyticsAvailability));

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        Events.Add((name, [.. parameters.Select(p => p.Key + "=" + p.Value)]));
        Order.Add("event " + name);
    }

    public void LogLoginEvent(string signInMethod)
    {
        Logins.Add(signInMethod);
        Order.Add("standard");
    }

    public void SetUserId(string userId)
    {
        User = userId;
        Order.Add("user " + userId);
    }
}
