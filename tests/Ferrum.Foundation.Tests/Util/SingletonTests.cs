/*
 * Pins the life cycle of Singleton: Instance finds a component already in the scenes or creates
 * one on a kept object, and after destruction it refuses to make another. Every test opens a
 * TestHost first, because the registered instance and the scenes belong to the running host. The
 * nested components are probes that count, re-enter or override the creation and destruction
 * hooks. LogCapture shows which refusals are reported and how often.
 */
using System.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class SingletonTests
{
    /// <summary>
    /// Matched in full, so the spacing counts.
    /// </summary>
    private const string Duplicates = "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.";

    public sealed class Manager : Singleton<Manager>
    {
        public int created;

        protected override void OnCreated() => created++;
    }

    /// <summary>
    /// Asks for the instance while it is still being created, which would recurse or create a
    /// second one if registration came after OnCreated.
    /// </summary>
    public sealed class Reentrant : Singleton<Reentrant>
    {
        public Reentrant? seenInCreation;

        protected override void OnCreated() => seenInCreation = Instance;
    }

    public sealed class Loader : Singleton<Loader>
    {
        // Replaces the base's destroy handler, so the accessor stays on.
        protected override void OnDestroyed()
        {
        }
    }

    private static string Warning<T>() =>
        "[Singleton] Instance '" + typeof(T) + "' already destroyed on application quit. Won't create again - returning null.";

    [Fact]
    public void Instance_NoneInScenes_CreatesOneKeptObject()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var first = Manager.Instance!;
        Assert.Same(first, Manager.Instance);
        Assert.Equal(1, first.created);
        // The name is built from the full type name, in which a nested type is joined by a plus
        // sign.
        Assert.Equal("(singleton) Ferrum.Foundation.Tests.Util.SingletonTests+Manager", first.Owner.Name);
        Assert.Same(Scenes.Kept, first.Owner.Scene);
        Assert.Single(SceneObject.FindAll<Manager>());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Instance_CreationCallAsksForInstance_GetsTheOneBeingMade()
    {
        using var host = new TestHost();
        var made = Reentrant.Instance!;
        Assert.Same(made, made.seenInCreation);
        Assert.Single(SceneObject.FindAll<Reentrant>());
    }

    [Fact]
    public void Instance_TwoInScene_ErrorOnceAndAdoptsFirstWithoutKeeping()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var a = new SceneObject("a").Add<Manager>();
        new SceneObject("b").Add<Manager>();
        Assert.Same(a, Manager.Instance);
        // The second access must answer from the registered instance; a new search would log the
        // error again.
        Assert.Same(a, Manager.Instance);
        Assert.Single(log.Texts(LogKind.Error), Duplicates);
        // An adopted component stays in its own scene; just a created one is moved to the kept
        // scene.
        Assert.NotSame(Scenes.Kept, a.Owner.Scene);
    }

    [Fact]
    public void Instance_AfterDestruction_NullAndWarnsEveryTime()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        // The destruction is remembered, so both later accesses warn and answer null, and no new
        // object appears.
        SceneObject.DiscardNow(Manager.Instance!.Owner);
        Assert.Null(Manager.Instance);
        Assert.Null(Manager.Instance);
        Assert.Equal([Warning<Manager>(), Warning<Manager>()], log.Texts(LogKind.Warning));
        Assert.Empty(SceneObject.FindAll<Manager>());
    }

    [Fact]
    public void Instance_DuplicateDestroyed_RegisteredOneStays()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var registered = Manager.Instance!;
        var duplicate = new SceneObject("second").Add<Manager>();
        // The destroy handler must tell the registered instance from a copy, or losing the copy
        // would switch the accessor off.
        SceneObject.DiscardNow(duplicate);
        Assert.Same(registered, Manager.Instance);
        Assert.Empty(log.Texts(LogKind.Warning));
    }

    [Fact]
    public void Instance_OwnDestroyHandler_LooksUpOrCreatesAgain()
    {
        using var host = new TestHost();
        var first = Loader.Instance!;
        // Loader overrides the destroy handler without calling the base, so the destruction is not
        // recorded. The dead instance must still be noticed and replaced.
        SceneObject.DiscardNow(first.Owner);
        var second = Loader.Instance!;
        Assert.NotSame(first, second);
        Assert.True(SceneObject.IsAlive(second));
    }

    [Fact]
    public void Instance_SurvivesSceneLoad_AdoptedOneDoesNot()
    {
        using var host = new TestHost();
        Scenes.Register("Next", _ => { });
        var created = Manager.Instance!;
        Scenes.Load("Next");
        // Steps a few frames so that the load can complete before the check.
        host.StepFrames(3);
        Assert.Same(created, Manager.Instance);

        using var other = new TestHost();
        var adopted = new SceneObject("placed").Add<Loader>();
        Assert.Same(adopted, Loader.Instance);
        Scenes.Register("Next", _ => { });
        Scenes.Load("Next");
        other.StepFrames(3);
        // Loader was placed in the scene by hand, so it goes when that scene is replaced.
        Assert.False(SceneObject.IsAlive(adopted));
    }

    [Fact]
    public void Instance_StatePerHost_NewHostStartsClean()
    {
        Manager first;
        // Closing the first host must discard both its instance and the record of its destruction;
        // otherwise the next access would warn and answer null.
        using (var host = new TestHost())
        {
            first = Manager.Instance!;
        }

        using var next = new TestHost();
        using var log = new LogCapture();
        var second = Manager.Instance!;
        Assert.NotSame(first, second);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Instance_OtherThreadAfterCreation_AnswersSame()
    {
        using var host = new TestHost();
        var made = Manager.Instance!;
        Manager? seen = null;
        var worker = new Thread(() => seen = Manager.Instance);
        worker.Start();
        // Waits with a limit, so a deadlock fails the test and does not hang it. Reading seen
        // after Join is also what makes the worker's write visible here.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Same(made, seen);
    }

    [Fact]
    public void Instance_FirstAskedOffMainThread_RefusedWithError()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        Manager? seen = null;
        var worker = new Thread(() => seen = Manager.Instance);
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Null(seen);
        Assert.Contains(log.Texts(LogKind.Error), t => t.Contains("main thread", StringComparison.Ordinal));
        // The refusal is not remembered, so the main thread can still create the instance.
        Assert.NotNull(Manager.Instance);
    }

    [Fact]
    public void Instance_AskedWhileHostQuits_CreatesNothing()
    {
        var host = new TestHost();
        var probe = new SceneObject("probe").Add<AsksAtDestroy>();
        // Disposed by hand, not by a using, because the assertions need the state after shutdown.
        host.Dispose();
        // Proves that the handler ran; without it the null answer could just be the field's
        // initial value.
        Assert.True(probe.asked);
        Assert.Null(probe.answer);
    }

    public sealed class AsksAtDestroy : Component
    {
        public bool asked;
        public Manager? answer;

        protected override void OnDestroyed()
        {
            asked = true;
            answer = Manager.Instance;
        }
    }

    [Fact]
    public void RoutineHost_RunsRoutines_RefusesWhenInactive()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Placement.Reparent(parent.Placement);
        // Placed on the child, so that switching off the parent later makes it inactive
        // indirectly.
        var manager = child.Add<Manager>();
        Assert.Same(manager, Manager.Instance);

        var steps = new List<int>();
        Assert.True(manager.CanStartRoutine());
        var routine = manager.StartRoutine(Count(steps))!;
        // The routine runs up to its first yield inside StartRoutine, and each host step then
        // advances it by one.
        Assert.Equal([0], steps);
        host.Step();
        Assert.Equal([0, 1], steps);
        manager.StopRoutine(routine);
        Assert.True(routine.Ended);

        parent.SetSelfActive(false);
        Assert.False(manager.CanStartRoutine());
        Assert.Null(manager.StartRoutine(Count(steps)));
        // The check and the refused start together log one error.
        Assert.Single(log.Texts(LogKind.Error));
    }

    /// <summary>
    /// Never ends by itself, so the test has to stop it; the recorded numbers show how many times
    /// it was resumed.
    /// </summary>
    private static IEnumerator Count(List<int> steps)
    {
        for (int i = 0; ; i++)
        {
            steps.Add(i);
            yield return null;
        }
    }
}
