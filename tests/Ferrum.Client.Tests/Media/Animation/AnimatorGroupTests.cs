/*
 * Tests the helpers that drive several animation controllers as one: groups that pass a change to
 * their own and their sub-groups' controllers, the interface that keeps changes made while an
 * object is inactive, the component that holds audio and animation to one clock, and the handler
 * for clip events. Each test builds its soldiers with AnimFixture inside its own TestHost, makes
 * changes through the helper, steps frames where time matters, and then reads the controllers
 * directly. CountingProxy and Source supply a counted controller list and a playing sound.
 */
using Ferrum.Client.Media.Animation;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;
using Script.CommonLib.Animation;
using static Ferrum.Client.Tests.Media.Animation.AnimFixture;

namespace Ferrum.Client.Tests.Media.Animation;

public sealed class AnimatorGroupTests
{
    // Counts how often a walk reads the group's controllers: once per visit.
    private sealed class CountingProxy(params AnimGraphPlayer[] players) : IAnimatorSyncGetter
    {
        private readonly List<AnimGraphPlayer> animators = [.. players];

        public int Reads { get; private set; }

        public List<AnimGraphPlayer> Animators
        {
            get
            {
                // The count goes up on each read of the property, so code that reads the list
                // twice in one visit would show up as two visits.
                Reads++;
                return animators;
            }
        }

        public List<AnimatorSync_C> SubAnimatorSync { get; } = [];
    }

    /// <summary>
    /// The first half joins two groups in a ring, where a walk that did not remember its visits
    /// would never end. The second half reaches one shared group by two ways, where such a walk
    /// would visit it twice.
    /// </summary>
    [Fact]
    public void Groups_ListingEachOther_OrSharedByTwoParents_AreVisitedOncePerCall()
    {
        using var host = new TestHost();
        AnimGraphPlayer a = Soldier("a"), b = Soldier("b"), c = Soldier("c");
        var first = new AnimatorSync_C();
        var second = new AnimatorSync_C();
        first.Animators.Add(a);
        second.Animators.AddRange([b, a]);
        first.SubAnimatorSync.Add(second);
        second.SubAnimatorSync.Add(first);

        first.SetBool("run", true);
        Assert.True(a.GetBool("run") && b.GetBool("run"));
        // Controller a is listed in both groups, and the walk starts from the other end of the
        // ring, yet each controller appears once.
        Assert.Equal(new HashSet<AnimGraphPlayer> { a, b }, second.getAllAnimator());

        var proxy = new CountingProxy(c);
        var shared = new AnimatorSync_C().setProxy(proxy);
        var left = new AnimatorSync_C();
        var right = new AnimatorSync_C();
        left.SubAnimatorSync.Add(shared);
        right.SubAnimatorSync.Add(shared);
        var root = new AnimatorSync_C();
        root.SubAnimatorSync.AddRange([left, right, first]);
        // Taken after the groups are joined, so that reads made while setting them up do not
        // count.
        int before = proxy.Reads;

        root.SetFloat("speed", 2f);
        root.setSpeed(0.5f);
        var all = root.getAllAnimator();

        // Three calls were made on the root: SetFloat, setSpeed and getAllAnimator. Each may read
        // the shared group once, though both left and right lead to it; two reads per call would
        // give 6.
        Assert.Equal(3, proxy.Reads - before);
        Assert.Equal(2f, c.GetFloat("speed"));
        Assert.Equal(new HashSet<AnimGraphPlayer> { a, b, c }, all);
    }

    [Fact]
    public void EachCopyOfAnObject_DrivesItsOwnControllers_AlsoAfterTheSourceIsGone()
    {
        using var host = new TestHost();
        var source = Soldier("source");
        // The list names the source's own controller. In a copy that entry has to point to the
        // copy's controller, or all copies would drive the source.
        source.Owner.Add<AnimatorSync>().animators.Add(source);
        var first = SceneObject.Spawn(source.Owner);
        var second = SceneObject.Spawn(source.Owner);

        var (a, b) = (first.Get<AnimGraphPlayer>()!, second.Get<AnimGraphPlayer>()!);
        first.Get<AnimatorSync>()!.implement.SetBool("run", true);
        Assert.Equal((true, false), (a.GetBool("run"), b.GetBool("run")));

        SceneObject.DiscardNow(source.Owner);
        // This copy's group is used here for the first time, when the source is already gone, so
        // it cannot lean on anything the source owned.
        second.Get<AnimatorSync>()!.implement.SetBool("run", true);
        Assert.True(b.GetBool("run"));
    }

    /// <summary>
    /// A factor applies to the speed an element had at first, not to its current one. The dust
    /// starts at 2, so 0.5 gives 1 both times; multiplying again would leave 0.5.
    /// </summary>
    [Fact]
    public void SetSpeed_Twice_LeavesEveryElementAtTheFactorTimesItsFirstSpeed()
    {
        using var host = new TestHost();
        var obj = new SceneObject("mount");
        var player = PlayerOn(obj, SoldierGraph());
        var dust = new SceneObject("dust").Add<ParticleSource>();
        // The particle source is never added to the group. It is reached because it sits below the
        // controller's object.
        dust.Placement.Reparent(obj.Placement);
        dust.Speed = 2f;
        var group = new AnimatorSync_C();
        group.Animators.Add(player);

        group.setSpeed(0.5f);
        group.setSpeed(0.5f);

        Assert.Equal((0.5f, 1f, 0.5f), (player.Speed, dust.Speed, group.speed));
    }

    [Fact]
    public void AnimatorSyncComponent_ReadsItsTemplateListsAndItsSubComponents()
    {
        using var host = new TestHost();
        AnimGraphPlayer body = Soldier("body"), horse = Soldier("horse");
        var sheet = horse.Owner.Add<Script.CommonLib.Animation.PPTextureSheetAnimation.MMC_PPTextureSheetAnimation>();
        var mountObj = new SceneObject("mount");
        // Both objects stay inactive until their lists are filled, so that the components do not
        // become active with empty lists. The mount is switched on before the model that refers to
        // it.
        mountObj.SetSelfActive(false);
        var mount = mountObj.Add<AnimatorSync>();
        mount.animators.Add(horse);
        var modelObj = new SceneObject("model");
        modelObj.SetSelfActive(false);
        var model = modelObj.Add<AnimatorSync>();
        model.animators.Add(body);
        model.subAnimatorSync.Add(mount);
        mountObj.SetSelfActive(true);
        modelObj.SetSelfActive(true);

        model.implement.SetBool("run", true);

        Assert.True(body.GetBool("run") && horse.GetBool("run"));
        // The sheet was not listed anywhere; the group finds it on the object of its listed
        // controller.
        Assert.Equal([sheet], mount.implement.PPTSAnimators);
        // Only the mount's object is discarded. The horse is a separate object and still exists,
        // but it leaves the model's answer because the group that listed it is gone.
        SceneObject.DiscardNow(mountObj);
        Assert.Equal(new HashSet<AnimGraphPlayer> { body }, model.implement.getAllAnimator());
    }

    [Fact]
    public void KeptChanges_ReplayOnReactivation_InTheOrderOfTheirLastChange_TriggerWinningOverBool()
    {
        using var host = new TestHost();
        var player = Soldier();
        var obj = player.Owner;
        var face = AnimatorInterface.FromAnimator(player)!;
        // One frame runs first, so the controller is already at work when its object is switched
        // off.
        host.Step();
        obj.SetSelfActive(false);

        face.SetBool("run", true);
        face.SetTrigger("attack");
        face.SetBool("run", false);
        face.SetBool("attack", true);
        face.SetFloat("speed", 3f);

        // The five calls are numbered 0 to 4, and a repeated name keeps its last number: "run"
        // moves from 0 to 2 and "attack" from 1 to 3, while "speed" gets 4.
        Assert.Equal(new Dictionary<string, long> { ["run"] = 2, ["attack"] = 3, ["speed"] = 4 }, face.setOrder);
        using var log = new LogCapture();
        obj.SetSelfActive(true);
        host.Step();

        // The trigger "attack" started the attack; a bool of that name was never set.
        Assert.Equal(AnimHash.Of("Attack"), player.NextState(0).ShortNameHash);
        // "run" was kept as true and then as false; only the later value is replayed.
        Assert.False(player.GetBool("run"));
        Assert.Equal(3f, player.GetFloat("speed"));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("'attack'", StringComparison.Ordinal));
        // A replay uses up the kept changes and sets the numbering back to 0, so the next inactive
        // spell starts afresh.
        Assert.Empty(face.setOrder);
        Assert.Equal((false, 0), (face.needUpdate, face.order));
    }

    /// <summary>
    /// No frame runs between the reactivation and the direct change, so a kept "true" could still
    /// be waiting. The later direct "false" has to win over it once the frame is stepped.
    /// </summary>
    [Fact]
    public void DirectChange_AfterReactivation_IsNotUndoneByAnOlderKeptValue()
    {
        using var host = new TestHost();
        var player = Soldier();
        var face = AnimatorInterface.FromAnimator(player)!;
        player.Owner.SetSelfActive(false);
        face.SetBool("run", true);
        player.Owner.SetSelfActive(true);

        face.SetBool("run", false);
        host.Step();

        Assert.False(player.GetBool("run"));
        Assert.True(player.KeepStateOnDisable);
    }

    /// <summary>
    /// There is one interface per object, not per controller. Asking with the second controller
    /// returns the same interface, now bound to that controller, and logs a single error ending in
    /// the object's name.
    /// </summary>
    [Fact]
    public void FromAnimator_WithASecondControllerOnTheObject_LogsAndRebinds()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var first = Soldier("rider");
        var second = PlayerOn(first.Owner, SoldierGraph());

        var face = AnimatorInterface.FromAnimator(first);
        var again = AnimatorInterface.FromAnimator(second);

        Assert.Same(face, again);
        Assert.Same(second, face!.InAnimator);
        Assert.Equal([AnimatorInterface.TwoControllersText + "/rider"], log.Texts(LogKind.Error));
        Assert.Null(AnimatorInterface.FromAnimator(null));
    }

    [Fact]
    public void PlaySync_PausesASourceThatRanAhead_UntilTheClockPassesIt_AndLeavesAFinishedOneStopped()
    {
        using var host = new TestHost();
        var player = Soldier("duel");
        player.KeepStateOnDisable = true;
        var sync = new SceneObject("sync").Add<AniamtorPlaySync>();
        var tenSeconds = Source("long", 10f);
        var short_ = Source("short", 0.5f);
        sync.animators.Add(player);
        sync.audioSrcs.AddRange([tenSeconds, short_]);
        host.Step();
        // Before the start the component holds everything still: the controller is disabled and
        // both sounds, already playing when added, are marked as paused by it.
        Assert.False(player.Enabled);
        Assert.Equal([true, true], sync.systemPause);

        sync.startPlay = true;
        // These frames outlast the half-second sound but not the ten-second one.
        host.StepFrames(60);
        Assert.True(tenSeconds.IsPlaying);
        Assert.False(short_.IsPlaying);
        // A sound that ran out is not marked as paused by the component; otherwise it would be
        // started again with the next resume.
        Assert.False(sync.systemPause[1]);

        // A hitch: real time runs a second, game time only up to the step cap.
        host.Step(1f);
        host.Step();
        Assert.False(tenSeconds.IsPlaying);
        float heldAt = tenSeconds.Time;
        // The sound followed real time through the hitch while the clock was capped, so it now
        // stands ahead and has to wait.
        Assert.True(heldAt > sync.acculumatedTime);

        // The loop goes on only while the clock will still be short of the held position after one
        // more frame, so the sound must be silent after every step inside it.
        while (sync.acculumatedTime + TestHost.FrameSeconds < heldAt)
        {
            host.Step();
            Assert.False(tenSeconds.IsPlaying);
        }

        // Two frames carry the clock past the held position, and the sound goes on from where it
        // stopped.
        host.StepFrames(2);
        Assert.True(tenSeconds.IsPlaying);
        Assert.InRange(tenSeconds.Time, heldAt, heldAt + 0.05f);
        Assert.False(short_.IsPlaying);
        player.Enabled = true;
        // The soldier is in Idle, a loop of one second, so its normalized time counts loops and
        // equals the clock's seconds.
        Assert.Equal(sync.acculumatedTime, player.CurrentState(0).NormalizedTime, 3);
    }

    [Fact]
    public void EventAction_ReachesTheHandlerWithTheClipEventsText_AndNothingWithoutOne()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var obj = new SceneObject("m");
        var handle = obj.Add<SimpleAnimationEventHandle>();
        var player = PlayerOn(obj, SoldierGraph(runEvents: new ClipEvent(0.5f, "eventAction", "step")));
        player.SetBool("run", true);
        // 30 frames of 0.05 s run 1.5 s, past the event at 0.5 s, with no handler added. Nothing
        // may be logged for it.
        host.StepFrames(30, 0.05f);

        var heard = new List<string>();
        handle.AddEventHandle(heard.Add);
        // 20 frames of 0.05 s make one second, exactly one loop of the run clip, so the event is
        // heard once.
        host.StepFrames(20, 0.05f);

        Assert.Equal(["step"], heard);
        Assert.Empty(log.Lines);
    }

    private static SoundSource Source(string name, float seconds)
    {
        var source = new SceneObject(name).Add<SoundSource>();
        // One channel at 8000 samples a second: 0.5 s gives 4000 samples, all zero and so silent.
        source.Clip = SoundClip.FromSamples(name, new short[(int)(seconds * 8000)], 1, 8000);
        source.Play();
        return source;
    }
}
