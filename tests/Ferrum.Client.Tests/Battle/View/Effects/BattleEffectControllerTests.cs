/*
 * Checks the lifetime, placement, layers, sound and shake of battle effects through the controller
 * held by EffectRig. A test registers templates, asks ShowEffect for copies, then moves a
 * HandClock and steps the host so that the controller's repeating check runs. Moving the clock
 * alone changes nothing until a step follows. Timed effects are kept per clock in createdEffect,
 * while createdEffectHS also covers those without an end. Loop effects depend on a stopper signal
 * instead, and the callback ShowEffect returns tells when a request is finished, which need not be
 * when its effect disappears.
 */
using System.Numerics;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Client.Tests.Media.Sound;
using Ferrum.Runtime.Audio;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using static Ferrum.Client.Battle.View.Effects.BattleEffect;

namespace Ferrum.Client.Tests.Battle.View.Effects;

public sealed class BattleEffectControllerTests
{
    /// <summary>
    /// Only burst and spark have rows; the template called plain is left out on purpose, to show
    /// what happens to a name without one. An attachType of 0 gives one copy per target, and 1
    /// gives a single copy at their mean.
    /// </summary>
    private const string Beff = """{ "burst": { "attachType": 1 }, "spark": { "attachType": 0 } }""";

    private static EffectParam Show(string name, bool loop = false) => new() { mainEffectName = name, mustNotBeLoopEffect = loop };

    [Fact]
    public void OnceEffect_GoesAtTheFirstCheckItsClockReachesItsEnd_AndAnEndOfZeroStaysUntilRemoveAll()
    {
        using var r = new EffectRig();
        r.Template("hit", endTime: 500f);
        r.Template("mark", endTime: 0f);
        var clock = new HandClock(1000f);
        r.Effects.ShowEffect(Show("hit"), 0, clock, null);
        r.Effects.ShowEffect(Show("mark"), 0, new HandClock(0f), null);
        var hit = Assert.Single(r.Live("hit"));
        var mark = Assert.Single(r.Live("mark"));

        // Shown at 1000 with an end time of 500, the effect is due at 1500. It must survive 1499.9
        // and go at exactly 1500, since reaching the end counts.
        clock.now = 1499.9f;
        r.F.Host.StepFrames(3);
        Assert.True(SceneObject.IsAlive(hit));
        clock.now = 1500f;
        r.F.Host.Step();
        Assert.False(SceneObject.IsAlive(hit));
        // The table is empty although mark is still showing: an end time of 0 never enters the
        // timed list, so only an explicit removal takes such an effect away.
        Assert.Empty(r.Effects.createdEffect!);

        r.F.Host.StepFrames(3);
        Assert.True(SceneObject.IsAlive(mark));
        r.Effects.removeAllEffect();
        // The step gives the removal a frame to take effect before the object is tested.
        r.F.Host.Step();
        Assert.False(SceneObject.IsAlive(mark));
        Assert.Empty(r.Effects.createdEffectHS!);
    }

    [Fact]
    public void TwoClocks_KeepTwoLists_EachComparedWithItsOwnNow_AndAnEmptiedListIsDropped()
    {
        using var r = new EffectRig();
        r.Template("hit", endTime: 5f);
        var seconds = new HandClock(1f);
        var millis = new HandClock(1000f);
        r.Effects.ShowEffect(Show("hit"), 0, seconds, null);
        r.Effects.ShowEffect(Show("hit"), 0, millis, null);
        Assert.Equal(2, r.Effects.createdEffect!.Count);

        // The two copies are due at 6 and at 1005. With the clocks now at 6 and 1000, only the
        // first goes; comparing both with a single clock would remove the wrong one or neither.
        seconds.now = 6f;
        r.F.Host.Step();
        Assert.Single(r.Live("hit"));
        Assert.Equal([millis], r.Effects.createdEffect.Keys);
        millis.now = 1005f;
        r.F.Host.Step();
        Assert.Empty(r.Live("hit"));
        Assert.Empty(r.Effects.createdEffect);
        Assert.Empty(r.Effects.createdEffect2ITimeGetter!);
    }

    [Fact]
    public void RemoveEffect_LogsEveryNameButArrow_LeavesNoTimedEntry_AndIgnoresAMissingObject()
    {
        using var r = new EffectRig();
        using var log = new LogCapture();
        var clock = new HandClock(1f);
        var arrow = new SceneObject("arrow");
        var spark = new SceneObject("spark");
        // Due at 9 on a clock that stays at 1, so neither entry can time out during the step and
        // any removal comes from removeEffect itself.
        r.Effects.addEffectToPendingRemoveList(9d, clock, arrow);
        r.Effects.addEffectToPendingRemoveList(9d, clock, spark);

        r.Effects.removeEffect(arrow);
        r.Effects.removeEffect(spark);
        r.Effects.removeEffect(null);
        r.F.Host.Step();
        // Spark is already gone by now, and this second call must not write a second line.
        r.Effects.removeEffect(spark);

        var lines = log.Texts(LogKind.Log).Where(t => t.StartsWith("removeEffect force:", StringComparison.Ordinal)).ToList();
        // Cuts off whatever follows the bar: for a tail of three characters, ^3 drops those three
        // and leaves the text up to and including the bar. Assert.Single is evaluated first, so a
        // missing line fails as an assertion and not as an index error.
        Assert.Equal("removeEffect force:spark|", Assert.Single(lines)[..^lines[0].Split('|')[1].Length]);
        Assert.Empty(r.Effects.createdEffect!);
        Assert.Empty(r.Effects.createdEffectHS!);
    }

    [Fact]
    public void OnBattleFinalize_StopsTheCheck_RemovesEveryEffect_AndReleasesTheProjectileLists()
    {
        using var r = new EffectRig();
        r.Template("hit", endTime: 5f);
        r.Template("bolt", root => root.Add<BattleProjectile>());
        var clock = new HandClock(1f);
        r.Effects.ShowEffect(Show("hit"), 0, clock, null);
        BattleProjectileFastCache? data = null;
        // The callback runs before SetCB_End returns, so data can be used on the next line. It is
        // kept in order to see that finalizing empties the list itself and does not merely drop
        // the cache.
        r.Effects.getBattleProjectile("bolt").SetCB_End(d => data = d);
        Assert.Single(data!.projectiles);
        var hit = Assert.Single(r.Live("hit"));
        // Read before finalizing, so that the check at the end looks for the id that was actually
        // running.
        var interval = r.Effects.effectInterval;

        r.Effects.OnBattleFinalize();
        r.F.Host.Step();
        Assert.False(SceneObject.IsAlive(hit));
        Assert.Empty(data.projectiles);
        Assert.Null(r.Effects.battleBattleProjectileCache);
        Assert.Null(r.Effects.createdEffectHS);
        Assert.Null(r.Effects.battleMain);
        Assert.DoesNotContain(interval, RunningIntervals());
    }

    private static IEnumerable<long> RunningIntervals()
    {
        // Reads a private field by name and casts it to its exact type, so renaming runningDict or
        // changing its type breaks this helper at run time, not at compile time.
        var field = typeof(HelpDelayer).GetField("runningDict", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return ((Dictionary<long, int>)field.GetValue(HelpDelayer.Instance)!).Keys;
    }

    [Fact]
    public void LoopEffect_StaysWithoutStopper_GoesWhenStopped_AndInvalidateEndsTheWaitWithoutRemoving()
    {
        using var r = new EffectRig();
        r.Template("aura", type: EffectType.Loop, endTime: 1f);
        var clock = new HandClock(0f);

        r.Effects.ShowEffect(Show("aura"), 0, clock, null);
        var unstoppable = Assert.Single(r.Live("aura"));
        // Far beyond the end time of 1, yet the copy stays, because end times do not apply to a
        // loop effect.
        clock.now = 100f;
        r.F.Host.StepFrames(3);
        Assert.True(SceneObject.IsAlive(unstoppable));
        r.Effects.removeAllEffect();

        var stopper = new LinkCallBack<object>(true);
        var done = EffectRig.Fired(r.Effects.ShowEffect(Show("aura"), 0, clock, stopper));
        var stopped = Assert.Single(r.Live("aura"));
        r.F.Host.StepFrames(2);
        // The request stays open for as long as the loop runs; triggering the stopper both
        // completes it and removes the copy.
        Assert.Empty(done);
        stopper.Trigger(null!);
        r.F.Host.StepFrames(2);
        Assert.Single(done);
        Assert.False(SceneObject.IsAlive(stopped));

        var late = new LinkCallBack<object>(true);
        var ended = EffectRig.Fired(r.Effects.ShowEffect(Show("aura"), 0, clock, late));
        var kept = Assert.Single(r.Live("aura"));
        // Completes the open request but leaves the copy in the scene. Triggering the stopper
        // afterwards no longer removes it, so the copy has to be cleared some other way.
        r.Effects.invalidate();
        r.F.Host.StepFrames(2);
        Assert.Single(ended);
        late.Trigger(null!);
        r.F.Host.StepFrames(2);
        Assert.True(SceneObject.IsAlive(kept));

        var early = new LinkCallBack<object>(true);
        // The stopper has fired before the effect is even requested, so the request completes at
        // once. The log line shows that the copy was made and then removed, not skipped.
        early.Trigger(null!);
        r.Template("charge", type: EffectType.Loop);
        using var log = new LogCapture();
        var quick = EffectRig.Fired(r.Effects.ShowEffect(new EffectParam { mainEffectName = "charge", waitStartEffect = true }, 0, clock, early));
        Assert.Single(quick);
        Assert.Empty(r.Live("charge"));
        Assert.Contains(log.Texts(LogKind.Log), t => t.StartsWith("removeEffect force:charge", StringComparison.Ordinal));
    }

    [Fact]
    public void MustNotBeLoop_TimesALoopingTemplateOutByItsEndTime_WithoutWaitingForTheStopper()
    {
        using var r = new EffectRig();
        r.Template("aura", type: EffectType.Loop, endTime: 2f);
        var clock = new HandClock(1f);
        // The request completes straight away although its stopper has not fired. The copy is
        // turned into a Once effect and leaves at 1 + 2 = 3 on the clock.
        var done = EffectRig.Fired(r.Effects.ShowEffect(Show("aura", loop: true), 0, clock, new LinkCallBack<object>(true)));
        Assert.Single(done);
        var copy = Assert.Single(r.Live("aura"));
        Assert.Equal(EffectType.Once, copy.Get<BattleEffect>()!.effType);
        clock.now = 3f;
        r.F.Host.Step();
        Assert.False(SceneObject.IsAlive(copy));
    }

    [Fact]
    public void Placement_KeepsOwnLayers_DefaultsToZeroZeroOne_AndTakesOnlyTheFlaggedAxes()
    {
        using var r = new EffectRig();
        // A template that has a layer of its own keeps it: the copy stays on 5 although the
        // request asks for 7.
        r.Template("glow", root => root.Layer = 5);
        r.Template("spark", root =>
        {
            var effect = root.Get<BattleEffect>()!;
            effect.rotAsType = RotationFollowingType.Team;
            effect.rotateAsProjectDirectionY = true;
            effect.AnchorType = AttachAnchorType.Bottom;
            new SceneObject("child").Placement.Reparent(root.Placement);
        });
        var clock = new HandClock();

        r.Effects.ShowEffect(new EffectParam { mainEffectName = "glow", layer = 7, attachPos = null! }, 0, clock, null);
        var glow = Assert.Single(r.Live("glow"));
        Assert.Equal(5, glow.Layer);
        // Without any attach positions the copy lands on (0, 0, 1), not on the origin.
        Assert.Equal(Vector3.UnitZ, glow.Placement.Position);

        // A layer of -1 is filled in from the layer argument, and the 6 is written back into the
        // parameter object, so a caller that reuses it will carry that layer along.
        var para = new EffectParam { mainEffectName = "spark", layer = -1 };
        para.attachPos.AddPosStatic(AttachAnchorType.Bottom, new Vector3(3f, 0f, 4f));
        para.addRot(RotationFollowingType.Team, Rotations.FromEuler(30f, 60f, 0f));
        r.Effects.ShowEffect(para, 6, clock, null);
        var spark = Assert.Single(r.Live("spark"));
        Assert.Equal(6, para.layer);
        Assert.All(spark.Placement.Descendants(includeInactive: true), p => Assert.Equal(6, p.Owner.Layer));
        Assert.Equal(new Vector3(3f, 0f, 4f), spark.Placement.Position);
        // The team rotation has X 30 and Y 60, but only the Y flag is set on the template, so X
        // stays 0.
        var euler = spark.Placement.EulerDegrees;
        Assert.Equal(0f, euler.X, 3);
        Assert.Equal(60f, euler.Y, 3);
    }

    [Fact]
    public void Copy_HandsItsShakeOnceAfterTheDelayOnTheDividedClock_FollowsItsTarget_AndRunsAtItsClocksSpeed()
    {
        using var r = new EffectRig();
        r.Template("burst", root =>
        {
            root.Add<BattleShake>().startDelay = 0.5f;
            root.Add<FollowTransform>().followPositionX = true;
        }, endTime: 10000f);
        // The clock runs in milliseconds while startDelay is in seconds, so a delay of 0.5 from
        // 200 is due at 700: nothing at 699, one shake at 700. The clock's speed of 2 goes to the
        // copy's time scale and does not shorten the delay.
        var clock = new HandClock(200f, 2f);
        var leader = new SceneObject("Leader").Placement;
        r.Effects.ShowEffect(new EffectParam { mainEffectName = "burst", followTarget = leader }, 0, clock, null);
        var burst = Assert.Single(r.Live("burst"));

        Assert.Same(leader, burst.Get<FollowTransform>()!.target);
        Assert.Equal(2f, burst.Get<TimeScaleFlagParent>()!.lastTimeScale);
        clock.now = 699f;
        r.F.Host.StepFrames(2);
        Assert.Empty(r.Shaker.Shakes);
        clock.now = 700f;
        // Several frames at the due time show that the shake is handed over once and not again on
        // each frame.
        r.F.Host.StepFrames(3);
        Assert.Same(burst.Get<BattleShake>()!.data, Assert.Single(r.Shaker.Shakes));
    }

    [Fact]
    public void ByTargets_SingleShowsOnePerTarget_AreaOneAtTheMeanAnchors_AndNoRowOrTargetShowsNothing()
    {
        using var r = new EffectRig(Beff);
        r.Template("spark");
        r.Template("burst", root => root.Get<BattleEffect>()!.AnchorType = AttachAnchorType.Bottom);
        r.Template("plain");
        var model = Layers.LayerOf("Model");
        var targets = new List<ICharBattleArrayModelController>
        {
            TargetArmy.Make(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 0f), model),
            TargetArmy.Make(new Vector3(4f, 1f, 2f), new Vector3(4f, 0f, 2f), model),
        };
        var clock = new HandClock();

        // Two copies appear, but the request completes only once.
        Assert.Single(EffectRig.Fired(r.Effects.ShowEffect(new EffectParam { mainEffectName = "spark" }, targets, clock, null)));
        Assert.Equal(2, r.Live("spark").Count);
        Assert.All(r.Live("spark"), s => Assert.Equal(model, s.Layer));

        r.Effects.ShowEffect(new EffectParam { mainEffectName = "burst" }, targets, clock, null);
        // The mean of (0, 0, 0) and (4, 0, 2) is (2, 0, 1). The targets' other anchors sit at Y 1,
        // so a Y of 0 shows that the template's Bottom anchor was the one used.
        Assert.Equal(new Vector3(2f, 0f, 1f), Assert.Single(r.Live("burst")).Placement.Position);

        r.Effects.ShowEffect(new EffectParam { mainEffectName = "plain" }, targets, clock, null);
        // An empty target list still completes the request, so a caller waiting on it goes on, and
        // the count of sparks stays at 2.
        Assert.Single(EffectRig.Fired(r.Effects.ShowEffect(new EffectParam { mainEffectName = "spark" }, [], clock, null)));
        Assert.Empty(r.Live("plain"));
        Assert.Equal(2, r.Live("spark").Count);
    }

    [Fact]
    public void SoundName_PlaysOnceFromTheSoundCategory_AndIsHeard()
    {
        using var r = new EffectRig();
        // Without a listener in the scene there would be nothing to measure in the rendered sound.
        new SceneObject("ears").Add<SoundListener>();
        var sound = SoundManager.Instance!;
        var assets = new FakeSoundAssets();
        sound.Assets = assets;
        sound.KeyMap = new StubKeyMap();
        sound.UpdateVolume();
        assets.Clips["hit_se"] = SoundFixture.Tone(660, 1);
        r.Template("hit", endTime: 100f);

        r.Effects.ShowEffect(new EffectParam { mainEffectName = "hit", soundEffectName = "hit_se" }, 0, new HandClock(), null);
        var audio = r.F.Host.Audio!;
        // Renders a quarter of a second of sound, because the probe below measures from 0.1 to
        // 0.25 s.
        while (audio.Frames < AudioOut.SampleRate / 4)
        {
            r.F.Host.Step();
        }

        // Exactly one load under this category shows that the sound was requested once and as a
        // sound effect.
        Assert.Equal([("soundbundle/se", "hit_se")], assets.Loads.Select(l => (l.Category, l.Name)));
        Assert.True(AudioProbe.ToneLevel(audio, 660, 0.1, 0.25) > 0.1);
    }

    [Fact]
    public void UnknownName_LogsCreateFail_AndTheRequestCompletesWithoutAnEffect()
    {
        using var r = new EffectRig();
        using var log = new LogCapture();
        var done = EffectRig.Fired(r.Effects.ShowEffect(Show("nothing"), 0, new HandClock(), null));
        // A failed creation still completes the request and leaves no entry behind, so a battle
        // sequence waiting on it is not blocked.
        Assert.Single(done);
        Assert.Contains("CreateEffect fail:nothing", log.Texts(LogKind.Error));
        Assert.Empty(r.Effects.createdEffectHS!);
    }

    [Fact]
    public void CentreOfNoAnchorMap_IsZeroWithAnErrorLine()
    {
        using var r = new EffectRig();
        using var log = new LogCapture();
        // An empty list has no mean, so the method answers with zero and one error line instead of
        // dividing by a count of 0.
        Assert.Equal(Vector3.Zero, r.Effects.getCenterOfVector3sByAnchorType([], AttachAnchorType.Center));
        Assert.Single(log.Texts(LogKind.Error));
    }
}
