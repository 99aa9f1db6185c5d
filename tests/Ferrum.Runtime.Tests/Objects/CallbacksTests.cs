/*
 * Checks the static Callbacks methods, which pass contact, trigger, resize, image and state
 * notices to the components that handle them. Bumper, Tint and Watcher record what reaches them,
 * while Faulty throws from each of its handlers. The tests compare the recorded text with the
 * methods' return values and with the exceptions in the log. Together these show who was called,
 * in what order, and that one failure does not stop the rest.
 */
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Objects;

public sealed class CallbacksTests
{
    [Fact]
    public void ContactNotices_ReachEnabledLiveHandlersInOrder_PastAFailingOne()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var rec = new Recorder();
        var body = new SceneObject("body");
        var other = new SceneObject("rock");
        // Added before the working Bumper, so a notice must get past the exception to be recorded
        // at all.
        body.Add<Faulty>();
        body.Add<Bumper>().Rec = rec;
        var off = body.Add<Bumper>();
        off.Rec = rec;
        // It shares the recorder, so a call to this disabled component would show up as a doubled
        // entry.
        off.Enabled = false;
        var contact = new Contact(other);

        int told = Callbacks.CollisionBegan(body, contact) + Callbacks.CollisionEnded(body, contact)
            + Callbacks.TriggerEntered(body, contact) + Callbacks.TriggerExited(body, contact) + Callbacks.RectSizeChanged(body);

        // Five notices reach two enabled handlers each, which makes 10. A handler that throws
        // still counts as told; the disabled one does not.
        Assert.Equal(10, told);
        Assert.Equal("began rock, ended rock, entered rock, exited rock, size", rec.ToString());
        Assert.Equal(5, log.Texts(LogKind.Exception).Count());
    }

    [Fact]
    public void ContactNotices_SkipInactiveAndDiscardedObjects()
    {
        using var host = new TestHost();
        var rec = new Recorder();
        var asleep = new SceneObject("asleep");
        asleep.Add<Bumper>().Rec = rec;
        asleep.SetSelfActive(false);
        var dying = new SceneObject("dying");
        dying.Add<Bumper>().Rec = rec;
        // Discard only marks the object, which is still in place when the notice is sent, so the
        // mark alone has to keep the call away.
        SceneObject.Discard(dying);
        var contact = new Contact(new SceneObject("rock"));

        Assert.Equal(0, Callbacks.CollisionBegan(asleep, contact));
        Assert.Equal(0, Callbacks.TriggerEntered(dying, contact));
        Assert.Empty(rec.Events);
    }

    [Fact]
    public void ImageAndStateHooks_RunIsolated_AndReportFailure()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var camera = new SceneObject("camera");
        var good = camera.Add<Tint>();
        camera.Add<Faulty>();
        camera.Add<Tint>().Enabled = false;
        var image = new Image(4, 2);

        var hooks = Callbacks.ImageHooks(camera);
        // The working Tint and Faulty are listed in the order they were added; the disabled Tint
        // is left out.
        Assert.Equal(2, hooks.Count);
        Assert.True(Callbacks.RunImageHook(hooks[0], image, image));
        Assert.False(Callbacks.RunImageHook(hooks[1], image, image));
        // The hook ran with the 4 by 2 image as its destination, so it stored 4 × 2 = 8.
        Assert.Equal(8, good.Pixels);

        var watcher = new Watcher();
        var state = new StateInfo { ShortNameHash = 7, NormalizedTime = 0.5f };
        // A state hook need not be a component: the watcher is passed in directly, and good only
        // serves as the controller argument.
        Assert.True(Callbacks.StateEntered(watcher, good, state, 1));
        Assert.True(Callbacks.StateUpdated(watcher, good, state, 1));
        Assert.False(Callbacks.StateExited(watcher, good, state, 1));
        Assert.Equal("enter 7 on 1, update 0.5", watcher.Rec.ToString());
        // One exception comes from Faulty's image hook and one from the watcher's exit hook.
        Assert.Equal(2, log.Texts(LogKind.Exception).Count());
    }

    private sealed class Bumper : Component, ICollisionHandler, ITriggerHandler, IRectSizeHandler
    {
        /// <summary>
        /// Starts with a recorder of its own, so it is never null; a test replaces it to collect
        /// several components' events in one list.
        /// </summary>
        public Recorder Rec { get; set; } = new();

        public void OnCollisionBegan(Contact contact) => Rec.Add("began " + contact.Other.Name);

        public void OnCollisionEnded(Contact contact) => Rec.Add("ended " + contact.Other.Name);

        public void OnTriggerEntered(Contact contact) => Rec.Add("entered " + contact.Other.Name);

        public void OnTriggerExited(Contact contact) => Rec.Add("exited " + contact.Other.Name);

        public void OnRectSizeChanged() => Rec.Add("size");
    }

    private sealed class Faulty : Component, ICollisionHandler, ITriggerHandler, IRectSizeHandler, IImageHook
    {
        public void OnCollisionBegan(Contact contact) => throw new InvalidOperationException("began");

        public void OnCollisionEnded(Contact contact) => throw new InvalidOperationException("ended");

        public void OnTriggerEntered(Contact contact) => throw new InvalidOperationException("entered");

        public void OnTriggerExited(Contact contact) => throw new InvalidOperationException("exited");

        public void OnRectSizeChanged() => throw new InvalidOperationException("size");

        public void OnImage(IRenderImage source, IRenderImage destination) => throw new InvalidOperationException("image");
    }

    private sealed class Tint : Component, IImageHook
    {
        public int Pixels { get; private set; }

        public void OnImage(IRenderImage source, IRenderImage destination) => Pixels = destination.Width * destination.Height;
    }

    private sealed record Image(int Width, int Height) : IRenderImage;

    private sealed class Watcher : IStateHooks
    {
        public Recorder Rec { get; } = new();

        public void OnStateEntered(Component controller, StateInfo state, int layer) => Rec.Add($"enter {state.ShortNameHash} on {layer}");

        /// <summary>
        /// Formatted with the invariant culture, so the expected "0.5" does not turn into "0,5" on
        /// some machines.
        /// </summary>
        public void OnStateUpdated(Component controller, StateInfo state, int layer) => Rec.Add(FormattableString.Invariant($"update {state.NormalizedTime}"));

        public void OnStateExited(Component controller, StateInfo state, int layer) => throw new InvalidOperationException("exit");
    }
}
