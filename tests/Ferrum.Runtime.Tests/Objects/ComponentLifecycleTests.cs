/*
 * Checks when components get their created, enabled, first-frame, frame, late, disabled and
 * destroyed calls, and how objects are copied and discarded. Probe components write each call into
 * the recorder returned by Probe.Fresh, and a test compares that text after changing objects or
 * stepping the host. Clearing the recorder between phases keeps setup calls out of the next
 * comparison. Creation and enabling happen inside the call that causes them, while frame calls and
 * ordinary discards wait for a host step. The private components at the end supply fields to copy,
 * failures and self-destruction.
 */
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Threading;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Objects;

public sealed class ComponentLifecycleTests
{
    [Fact]
    public void Moments_OnActiveObject_ComeInOrderAcrossFrames()
    {
        using var host = new TestHost();
        var rec = Probe.Fresh();
        var obj = new SceneObject("a");

        obj.Add<Probe>();
        // Both calls arrive inside Add, before any host step.
        Assert.Equal("a.created, a.enabled", rec.ToString());

        rec.Clear();
        host.Step();
        host.Step();
        Assert.Equal("a.first, a.frame, a.late, a.frame, a.late", rec.ToString());

        rec.Clear();
        SceneObject.Discard(obj);
        // Discard only marks the object; the disabled and destroyed calls come with the next step.
        Assert.True(SceneObject.IsAlive(obj));
        Assert.Empty(rec.Events);
        host.Step();
        Assert.Equal("a.disabled, a.destroyed", rec.ToString());
        Assert.False(SceneObject.IsAlive(obj));
    }

    [Fact]
    public void FirstFrame_ComesOnceWhenOn_InRegistrationOrder_AndWhatAFirstFrameAddsWaitsAFrame()
    {
        using var host = new TestHost();
        var rec = Probe.Fresh();
        new SceneObject("a").Add<Probe>();
        var b = new SceneObject("b");
        b.SetSelfActive(false);
        b.Add<Probe>();
        var c = new SceneObject("c");
        c.Add<Probe>().Enabled = false;
        // The four objects are one that is on, one on an inactive object, one switched off itself,
        // and one that creates another probe during its own first frame.
        new SceneObject("spawner").Add<SpawnsOnFirstFrame>();
        string Firsts() => string.Join(", ", rec.Events.Where(e => e.EndsWith(".first", StringComparison.Ordinal)));

        host.Step();
        Assert.Equal("a.first", Firsts());
        // The spawned probe is created within this step, yet its first frame is missing above
        // because it waits for the next one.
        Assert.Contains("spawned.created", rec.Events);

        rec.Clear();
        // c is switched on before b, but b's first frame is expected first: registration order
        // decides, not the order of enabling.
        c.Get<Probe>()!.Enabled = true;
        b.SetSelfActive(true);
        host.Step();
        Assert.Equal("b.first, c.first, spawned.first", Firsts());

        rec.Clear();
        // Going off and on again must not repeat the first frame.
        b.SetSelfActive(false);
        b.SetSelfActive(true);
        host.StepFrames(2, 0.02f);
        Assert.Equal(string.Empty, Firsts());
    }

    [Fact]
    public void Creation_IsDeferredUntilActive_AndNoDestroyWithoutCreate()
    {
        using var host = new TestHost();
        var rec = Probe.Fresh();
        var parent = new SceneObject("p");
        parent.SetSelfActive(false);
        var child = new SceneObject("c");
        child.Placement.Reparent(parent.Placement);
        child.Add<Probe>();
        var never = new SceneObject("n");
        never.Placement.Reparent(parent.Placement);
        // Inactive in its own right as well, so activating the parent does not reach it and its
        // probe is never created.
        never.SetSelfActive(false);
        never.Add<Probe>();
        host.Step();
        Assert.Empty(rec.Events);

        parent.SetSelfActive(true);
        Assert.Equal("c.created, c.enabled", rec.ToString());

        rec.Clear();
        SceneObject.Discard(parent);
        host.Step();
        // n is destroyed along with its parent but leaves no entry, because its probe never had a
        // created call to match.
        Assert.Equal("c.disabled, c.destroyed", rec.ToString());
        Assert.False(SceneObject.IsAlive(never));
    }

    [Fact]
    public void Spawn_DeliversCreationInside_DepthFirstParentBeforeChildren()
    {
        using var host = new TestHost();
        var rec = Probe.Fresh();
        var template = new SceneObject("t");
        template.SetSelfActive(false);
        template.Add<Probe>();
        template.Add<OtherProbe>();
        var child = new SceneObject("k");
        child.Placement.Reparent(template.Placement);
        child.Add<Probe>();
        var grandchild = new SceneObject("g");
        grandchild.Placement.Reparent(child.Placement);
        grandchild.Add<Probe>();

        // An inactive template gives an inactive copy: nothing runs.
        var idle = SceneObject.Spawn(template);
        Assert.Empty(rec.Events);
        Assert.Equal("t(Clone)", idle.Name);

        // Activating the template runs its own created and enabled calls, so the recorder is
        // cleared before the copy is made.
        template.SetSelfActive(true);
        rec.Clear();
        var copy = SceneObject.Spawn(template);
        // Each component is created and enabled before the next one starts, and an object's
        // components all come before its children. Only the copied root gets the (Clone) suffix.
        Assert.Equal(
            "t(Clone).created, t(Clone).enabled, t(Clone)/other.created, t(Clone)/other.enabled, k.created, k.enabled, g.created, g.enabled",
            rec.ToString());
        Assert.Equal("k", copy.Placement.Child(0).Owner.Name);
    }

    [Fact]
    public void Spawn_CopiesFieldsWrittenOnTemplate()
    {
        using var host = new TestHost();
        var template = new SceneObject("t");
        template.Add<Counter>().Value = 7;

        var copy = SceneObject.Spawn(template);

        var counter = copy.Get<Counter>()!;
        Assert.Equal(7, counter.Value);
        Assert.NotSame(template.Get<Counter>(), counter);
        Assert.Same(copy, counter.Owner);
    }

    [Fact]
    public void Spawn_PointsReferencesIntoTheTemplateAtTheCopy()
    {
        using var host = new TestHost();
        var outside = new SceneObject("outside");
        var template = new SceneObject("t");
        var child = new SceneObject("c");
        child.Placement.Reparent(template.Placement);
        var target = child.Add<Counter>();
        var linker = template.Add<Linker>();
        linker.Target = target;
        // Mixes an object inside the template with one outside it, so the copied array needs one
        // element redirected and the other kept.
        linker.Others = [child, outside];
        linker.Outside = outside;

        var copy = SceneObject.Spawn(template).Get<Linker>()!;

        var copiedChild = copy.Placement.Child(0).Owner;
        Assert.Same(copiedChild.Get<Counter>(), copy.Target);
        Assert.Equal([copiedChild, outside], copy.Others);
        Assert.Same(outside, copy.Outside);
        // Redirecting the copy's references must leave the template's own untouched.
        Assert.Same(target, linker.Target);
    }

    [Fact]
    public void EnableAndDisable_FollowEnabledFlagAndHierarchy_FrameCallsOnlyWhenOn()
    {
        using var host = new TestHost();
        var rec = Probe.Fresh();
        var parent = new SceneObject("p");
        var obj = new SceneObject("a");
        obj.Placement.Reparent(parent.Placement);
        var probe = obj.Add<Probe>();
        host.Step();
        rec.Clear();

        probe.Enabled = false;
        host.Step();
        probe.Enabled = true;
        parent.SetSelfActive(false);
        host.Step();
        parent.SetSelfActive(true);
        host.Step();

        // The first pair comes from the probe's own flag and the second from the parent. The two
        // steps taken while it was off add nothing, so only the last step gives a frame and a late
        // call.
        Assert.Equal("a.disabled, a.enabled, a.disabled, a.enabled, a.frame, a.late", rec.ToString());
    }

    [Fact]
    public void FailingComponent_IsLogged_AndOthersGoOn()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var rec = Probe.Fresh();
        var a = new SceneObject("a");
        // Placed ahead of the probe on each object, so a failure that ended the round would keep
        // the probe's calls from being recorded.
        a.Add<Failing>();
        a.Add<Probe>();
        var b = new SceneObject("b");
        b.Add<Failing>();
        b.Add<Probe>();
        rec.Clear();

        host.Step();

        // Each phase runs across both objects before the next phase starts.
        Assert.Equal("a.first, b.first, a.frame, b.frame, a.late, b.late", rec.ToString());
        // Two components with four throwing methods each could log eight; the test asks for at
        // least four and leaves the exact number open.
        Assert.True(log.Texts(LogKind.Exception).Count() >= 4);
        Assert.Contains(log.Texts(LogKind.Exception), t => t.Contains("failing on purpose in OnCreated", StringComparison.Ordinal));
    }

    [Fact]
    public void MarkedObject_GetsNoCalls_FindsSkipIt_GetStillAnswers()
    {
        using var host = new TestHost();
        var rec = Probe.Fresh();
        var obj = new SceneObject("a");
        var probe = obj.Add<Probe>();
        host.Step();
        rec.Clear();

        // From here until the next step the object is marked but not yet destroyed, which is the
        // state the following checks examine.
        SceneObject.Discard(obj);

        Assert.Same(probe, obj.Get<Probe>());
        Assert.Null(SceneObject.FindFirst<Probe>());
        Assert.Null(SceneObject.FindObject("a"));
        Assert.False(probe.CanStartRoutine());
        host.Step();
        Assert.Equal("a.disabled, a.destroyed", rec.ToString());
    }

    [Fact]
    public void SelfDestruction_DuringCreation_IsAllowed()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var rec = Probe.Fresh();
        var obj = new SceneObject("a");

        obj.Add<SelfDestroying>();
        // The object is already marked by now, but adding a component to it must still work
        // without an exception.
        obj.Add<Probe>();
        var now = new SceneObject("b");
        now.Add<SelfDestroyingNow>();

        // DiscardNow takes effect inside Add, so no step is needed; obj, which used Discard, is
        // gone only after the step below.
        Assert.False(SceneObject.IsAlive(now));
        host.Step();
        Assert.False(SceneObject.IsAlive(obj));
        Assert.Empty(log.Texts(LogKind.Exception));
        Assert.DoesNotContain("a.frame", rec.Events);
    }

    [Fact]
    public void DiscardComponent_AfterScaledSeconds_DestroysOnlyIt()
    {
        using var host = new TestHost();
        var rec = Probe.Fresh();
        var obj = new SceneObject("a");
        var probe = obj.Add<Probe>();
        rec.Clear();

        SceneObject.Discard(probe, 0.5f);
        // 20 steps of 0.02 make 0.4 seconds, short of the 0.5 delay; the 6 further steps reach
        // 0.52.
        host.StepFrames(20, 0.02f);
        Assert.True(SceneObject.IsAlive(probe));
        host.StepFrames(6, 0.02f);

        Assert.False(SceneObject.IsAlive(probe));
        Assert.True(SceneObject.IsAlive(obj));
        Assert.Null(obj.Get<Probe>());
        // Frame calls go on during the delay, so they are filtered out to leave the end of the
        // component's life.
        Assert.Equal("a.disabled, a.destroyed", string.Join(", ", rec.Events.Where(e => !e.EndsWith(".frame", StringComparison.Ordinal) && !e.EndsWith(".late", StringComparison.Ordinal) && !e.EndsWith(".first", StringComparison.Ordinal))));
    }

    [Fact]
    public void RequiredComponent_IsAddedFirst()
    {
        using var host = new TestHost();
        var obj = new SceneObject("a");

        obj.Add<NeedsCounter>();

        // The required Counter takes the earlier slot, so it is already present when NeedsCounter
        // is added.
        Assert.IsType<Counter>(obj.Components[0]);
        Assert.IsType<NeedsCounter>(obj.Components[1]);
    }

    [Fact]
    public void Dispose_DestroysEveryObject_KeptOnesIncluded()
    {
        var rec = Probe.Fresh();
        using (var host = new TestHost())
        {
            var kept = new SceneObject("kept");
            kept.Add<Probe>();
            SceneObject.KeepAcrossLoads(kept);
            new SceneObject("plain").Add<Probe>();
            // The host is disposed at the closing brace, so what is recorded from here on comes
            // from that disposal.
            rec.Clear();
        }

        // Sorted before comparing, so the test does not fix the order in which the objects are
        // destroyed.
        Assert.Equal(["kept.destroyed", "plain.destroyed"], rec.Events.Where(e => e.EndsWith(".destroyed", StringComparison.Ordinal)).Order());
    }

    [Fact]
    public void WrongThread_Throws()
    {
        using var host = new TestHost();
        var obj = new SceneObject("a");
        Exception? seen = null;
        var worker = new Thread(() =>
        {
            try
            {
                obj.SetSelfActive(false);
            }
            catch (Exception e)
            {
                seen = e;
            }
        });
        worker.Start();
        // Waiting for the worker ensures that seen has been written before it is read.
        worker.Join();

        Assert.IsType<WrongThreadException>(seen);
        // The check must throw before anything changes, so the object is still active.
        Assert.True(obj.IsSelfActive);
    }

    private sealed class Counter : Component
    {
        public int Value { get; set; }
    }

    private sealed class Linker : Component
    {
        public Counter? Target { get; set; }

        public SceneObject[] Others { get; set; } = [];

        public SceneObject? Outside { get; set; }
    }

    [RequiresComponent(typeof(Counter))]
    private sealed class NeedsCounter : Component
    {
    }

    private sealed class Failing : Component
    {
        protected override void OnCreated() => throw new InvalidOperationException("failing on purpose in OnCreated");

        protected override void OnFirstFrame() => throw new InvalidOperationException("failing on purpose in OnFirstFrame");

        protected override void OnFrame() => throw new InvalidOperationException("failing on purpose in OnFrame");

        protected override void OnLateFrame() => throw new InvalidOperationException("failing on purpose in OnLateFrame");
    }

    private sealed class SpawnsOnFirstFrame : Component
    {
        /// <summary>
        /// The new object is registered while first frames are being delivered, which is the case
        /// its test needs.
        /// </summary>
        protected override void OnFirstFrame() => new SceneObject("spawned").Add<Probe>();
    }

    private sealed class SelfDestroying : Component
    {
        protected override void OnCreated() => SceneObject.Discard(Owner);
    }

    private sealed class SelfDestroyingNow : Component
    {
        protected override void OnCreated() => SceneObject.DiscardNow(Owner);
    }
}
