/*
 * Checks calling component methods by name, at once with Send and after a delay with CallLater.
 * The private Receiver logs what reaches it, and its handlers are private too, so the lookup must
 * not be limited to public methods.
 */
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Objects;

public sealed class MessagesTests
{
    [Fact]
    public void Send_ReachesFirstComponentWithTheMethod_WithOrWithoutArgument()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var obj = new SceneObject("sdk");
        obj.Add<RoutineHost>();
        var receiver = obj.Add<Receiver>();

        Assert.True(Messages.Send(obj, "OnReply", "{\"ok\":1}"));
        Assert.True(Messages.Send(obj, "Ping"));
        Assert.False(Messages.Send(obj, "Nothing"));
        // True means that a method was found, not that it succeeded: the exception doesn't reach
        // the caller but is logged once.
        Assert.True(Messages.Send(obj, "Broken"));

        Assert.Equal(["reply {\"ok\":1}", "ping"], receiver.Got);
        Assert.Single(log.Texts(LogKind.Exception));
    }

    [Fact]
    public void CallLater_RunsAfterScaledSeconds_AndCanBeCancelled()
    {
        using var host = new TestHost();
        var receiver = new SceneObject("a").Add<Receiver>();

        Messages.CallLater(receiver, "Ping", 0.1f);
        Messages.CallLater(receiver, "Ping", 0.1f);
        // Four steps of 0.05 add up to 0.2 seconds, past the 0.1 delay, so both pending calls have
        // run before the third is queued and cancelled.
        host.StepFrames(4, 0.05f);
        Messages.CallLater(receiver, "Ping", 0.1f);
        Messages.CancelCallLater(receiver, "Ping");
        host.StepFrames(4, 0.05f);

        Assert.Equal(["ping", "ping"], receiver.Got);
    }

    private sealed class Receiver : Component
    {
        public List<string> Got { get; } = [];

        private void OnReply(string json) => Got.Add("reply " + json);

        private void Ping() => Got.Add("ping");

        private void Broken() => throw new InvalidOperationException("broken handler");
    }
}
