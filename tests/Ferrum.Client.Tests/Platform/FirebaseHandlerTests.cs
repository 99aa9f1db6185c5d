/*
 * Checks how FirebaseHandler talks to the analytics service behind AnalyticsServices.Current.
 * Adding the component starts an asynchronous dependency check; when that succeeds the handler
 * subscribes to tokens and messages, otherwise it logs the status. The static send methods go
 * straight to the current service and need no component. Most tests install Capture, which records
 * the calls and can be told to fail, while the last one uses the log sink to look at the text it
 * writes.
 */
using Ferrum.Client.Platform;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Platform;

public sealed class FirebaseHandlerTests
{
    [Fact]
    public void TheDependencyCheck_CompletesOffTheMainThread_LogsTheAppId_AndSubscribes_AndASecondHandlerGoes()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var service = Capture.Install();
        int main = Environment.CurrentManagedThreadId;
        var first = new SceneObject("Analytics").Add<FirebaseHandler>();
        // Two subscribers means one for tokens and one for messages. The check ends on another
        // thread, so the host is stepped until the handler has taken up the result.
        host.StepUntil(() => service.Subscribers == 2, TimeSpan.FromSeconds(10));

        Assert.NotEqual(main, service.CheckThread);
        Assert.Contains("Firebase working:test-app", log.Texts(LogKind.Log));

        var second = new SceneObject("Analytics2").Add<FirebaseHandler>();
        host.Step();
        Assert.False(SceneObject.IsAlive(second.Owner));
        // Still two: the second handler was destroyed without subscribing, so a message is not
        // handled twice.
        Assert.Equal(2, service.Subscribers);

        // The token's arrival is logged but its value must not be, as the search through the
        // captured lines confirms.
        service.RaiseToken("secret-push-token");
        service.RaiseMessage(new PushMessage("sender-1", new Dictionary<string, string>()));
        Assert.Contains("Received Registration Token: a token arrived", log.Texts(LogKind.Log));
        Assert.Contains("Received a new message from: sender-1", log.Texts(LogKind.Log));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("secret-push-token", StringComparison.Ordinal));

        SceneObject.DiscardNow(first.Owner);
        // Destroying the handler has to remove both subscriptions, or the service would go on
        // calling a dead object.
        Assert.Equal(0, service.Subscribers);
    }

    [Fact]
    public void AnUnavailableService_LeavesItsStatusInAnErrorLine()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var service = Capture.Install();
        // Set before the handler is added, because the check returns whatever value it finds when
        // it runs.
        service.Availability = AnalyticsAvailability.UnavailableMissing;
        _ = new SceneObject("Analytics").Add<FirebaseHandler>();
        host.StepUntil(() => log.Texts(LogKind.Error).Any(), TimeSpan.FromSeconds(10));

        Assert.Equal(["Could not resolve all Firebase dependencies: UnavailableMissing"], log.Texts(LogKind.Error));
        Assert.Equal(0, service.Subscribers);
    }

    [Fact]
    public void SendEvent_PassesTheMapInOrder_AnEmptyMapGivesNone_AndAFailureIsLoggedNotThrown()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var service = Capture.Install();

        // The keys are given as b, then a, so a service call that sorted them would show up as
        // "a=1,b=2".
        FirebaseHandler.SendEvent("Login", new Dictionary<string, string> { ["b"] = "2", ["a"] = "1" });
        FirebaseHandler.SendEvent("Empty", []);
        Assert.Equal([("Login", "b=2,a=1"), ("Empty", "")], service.Events);

        service.Fail = true;
        // The service throws here; the call must return normally and leave the exception's message
        // as the error line.
        FirebaseHandler.SendEvent("Broken", new Dictionary<string, string> { ["x"] = "y" });
        Assert.Equal(["service down"], log.Texts(LogKind.Error));

        service.Fail = false;
        FirebaseHandler.SendLoginEvent();
        FirebaseHandler.SetUserID("42");
        Assert.Equal(["Android"], service.Logins);
        Assert.Equal("42", service.User);
        Assert.Contains("Firebase SendLoginEvent :Android", log.Texts(LogKind.Log));
    }

    [Fact]
    public void TheDeviceIdentifier_NeverReachesALogLine()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        // The real log sink replaces Capture, since the masking shows in the line it writes. Both
        // DeviceUID values become asterisks, while the server id stays readable.
        AnalyticsServices.Current = new LogSinkAnalyticsService("dev");

        FirebaseHandler.SendEvent("Login", new Dictionary<string, string>
        {
            ["SerID_Login"] = "3",
            ["DeviceUID_Login"] = "device-1234-abcd",
            ["DeviceUID_AccountCreate"] = "device-1234-abcd",
        });

        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("device-1234-abcd", StringComparison.Ordinal));
        Assert.Contains("analytics event Login SerID_Login=3 DeviceUID_Login=****** DeviceUID_AccountCreate=******", log.Texts(LogKind.Log));
    }

    /// <summary>
    /// Records what the handler sends. The events have written-out accessors over private
    /// delegates, so that Subscribers can count the handlers attached; a delegate with none is null
    /// and counts as 0.
    /// </summary>
    private sealed class Capture : IAnalyticsService
    {
        private Action<string>? token;
        private Action<PushMessage>? message;

        public event Action<string>? TokenReceived
        {
            add => token += value;
            remove => token -= value;
        }

        public event Action<PushMessage>? MessageReceived
        {
            add => message += value;
            remove => message -= value;
        }

        public string AppId => "test-app";

        /// <summary>
        /// Left at its default in the first test, where the handler goes on to subscribe, so the
        /// default value counts as available.
        /// </summary>
        public AnalyticsAvailability Availability { get; set; }

        public int CheckThread { get; private set; }

        public bool Fail { get; set; }

        public List<(string Name, string Parameters)> Events { get; } = [];

        public List<string> Logins { get; } = [];

        public string? User { get; private set; }

        public int Subscribers => (token?.GetInvocationList().Length ?? 0) + (message?.GetInvocationList().Length ?? 0);

        public static Capture Install()
        {
            var capture = new Capture();
            AnalyticsServices.Current = capture;
            return capture;
        }

        /// <summary>
        /// Task.Run moves the check to a pool thread, and the recorded thread id lets a test prove
        /// it did not run on the main one.
        /// </summary>
        public Task<AnalyticsAvailability> CheckAndFixDependenciesAsync() => Task.Run(() =>
        {
            CheckThread = Environment.CurrentManagedThreadId;
            return Availability;
        });

        public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
        {
            // Throws before recording, so a failed event does not appear in Events.
            if (Fail)
            {
                throw new InvalidOperationException("service down");
            }

            Events.Add((name, string.Join(",", parameters.Select(p => p.Key + "=" + p.Value))));
        }

        public void LogLoginEvent(string signInMethod) => Logins.Add(signInMethod);

        public void SetUserId(string userId) => User = userId;

        public void RaiseToken(string value) => token?.Invoke(value);

        public void RaiseMessage(PushMessage value) => message?.Invoke(value);
    }
}
