/*
 * Plays single active skill events on a headless battle view and checks what the view did frame by
 * frame. Stage.Make runs the showcase battle until its units stand, then holds the battle clock;
 * Stage.Play starts the playback routine, steps the harness and records one Frame per step. The
 * tests compare those frames with the skill lines in the log, which give the order of the waits.
 * Frame indexes serve as time, at 60 steps to the second. Each test makes its own stage, since a
 * stage changes the loaded skill data and the controller's switches.
 */
using System.Collections;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Battle.View.Units;
using Ferrum.Client.Media.Tween;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Battle.View;
using Ferrum.Client.Ui;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing.Battle;
using BattleCommon = ZorBattle.BattleCommon;
using EngineVector2 = Ferrum.BattleEngine.Support.Vector2;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>
/// Active skills played by the flow on the battle view headless: the showcase battle runs until its units stand, the
/// battle clock is held as the time advance holds it, and one skill event is played while every frame is observed.
/// </summary>
public sealed class ActiveSkillPlaybackTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    /// <summary>
    /// Make points this showcase skill at the effect row below, so the skill plays whichever effect
    /// the test passes in.
    /// </summary>
    private const int SkillId = 600;
    private const int EffectId = 9601;

    // No sample voice exists, so the voice's play shows as the asset manager's miss of it.
    private const string VoiceAsked = "cat/name not found:soundbundle/cv/cv_skill_test";

    /// <summary>
    /// Shared by the tests, so it must stay unchanged; a test that needs another effect builds its
    /// own row. Type 1 aims at the side opposite the launcher, as the test of the shot shows.
    /// </summary>
    private static readonly EffectActionDS FullEffect = new()
    {
        ID = EffectId, AeffectID = "fx_skill_burst", AsoundID = "battle_skill", WeffectID = "proj_energy_bolt", DeffectID = "fx_hit_spark", DsoundID = "battle_hit", Type = 1,
    };

    [Fact]
    public void AFullSkill_FreezesTheBattle_ShowsItsStepsInOrder_AndGivesEverythingBack()
    {
        using var stage = Stage.Make(samples, FullEffect);
        var launcher = stage.Side(1)[0];
        var others = stage.Side(2);
        stage.GiveVoice(launcher);

        var frames = stage.Play(stage.Event(launcher, others), simple: false);

        // The clock is held for the whole playback, which is why the closing line can be spelled
        // out in full: no time passed, at this same value.
        var clock = frames[0].Clock;
        Assert.All(frames, f => Assert.Equal(clock, f.Clock));
        Assert.Equal(
            [
                "PlayPreActiveSkillEventEffect:1|", "PlayPreActiveSkillEventEffect:2|",
                "PostPlaySkillEventCommon wait onAtkEffTriggeredLCB:fx_skill_burst", "PostPlaySkillEventCommon ed onAtkEffTriggeredLCB",
                "PostPlaySkillEventCommon wait postAtkEff:fx_skill_burst", "PostPlaySkillEventCommon ed postAtkEff",
                "PostPlaySkillEventCommon wait projectileFinishedLcb:proj_energy_bolt", "PostPlaySkillEventCommon ed projectileFinishedLcb",
                "skill passed time:0 at " + clock, "PlayActiveSkillEvent ed",
            ],
            stage.SkillLines());
        Assert.Empty(stage.Errors());
        // The voice is asked for with the banner, in the playback's first frame.
        Assert.Contains(VoiceAsked, frames[1].Lines);

        // Freeze, raise, dim and skill camera while the attack effect plays; all given back before the end.
        var raised = frames.FindIndex(f => f.LauncherLayer == BattleCommon.skillLayer.Value);
        // The launcher may be raised in the frame the skill camera comes or earlier, but not
        // later; the order check below allows both.
        var skillCamera = frames.FindIndex(f => f.Camera == nameof(BattleSkillCameraController));
        var triggered = frames.FindIndex(f => f.Lines.Contains("PostPlaySkillEventCommon ed onAtkEffTriggeredLCB"));
        // First frame of the last unbroken run with the normal camera. If the last other camera
        // was in frame 200, this gives 201; if the camera never changed it gives 0, and the order
        // check below fails.
        var normal = frames.FindLastIndex(f => f.Camera != nameof(BattleNormalCameraController)) + 1;
        Assert.True(raised >= 0 && raised <= skillCamera && skillCamera < triggered && triggered < normal, $"raised {raised}, skill camera {skillCamera}, trigger {triggered}, normal {normal}");
        // Speed 0 on another unit of the launcher's side shows the freeze; the launcher itself
        // must keep 1 to play its attack.
        Assert.True(frames[raised].OtherSpeed == 0f && frames[raised].LauncherSpeed == 1f, "frozen but the launcher");
        // The overlay fades to 0.6 in 0.3 s, about 18 frames, so more than 0.5 means that the fade
        // was nearly complete before the trigger.
        Assert.True(frames.Take(triggered).Max(f => f.Dim) > 0.5f, "dimmed before the trigger");
        Assert.True(frames[raised].TargetLayer == BattleCommon.skillLayer.Value, "targets raised with the launcher");
        // The trigger's own frame is skipped: with a trigger in frame 100, frames 101 to 105 must
        // show the target on its first layer again.
        Assert.True(frames.Skip(triggered + 1).Take(5).All(f => f.TargetLayer == frames[0].TargetLayer), "lowered just after the trigger: " + Dump(frames));
        Assert.True(frames[^1].Dim < 0.01f, "undimmed");
        Assert.Equal(nameof(BattleNormalCameraController), frames[^1].Camera);
        // A missing animator would be recorded as -1, so the two speeds of 1 also prove that the
        // animators are there and running.
        Assert.Equal((1f, 1f, frames[0].LauncherLayer), (frames[^1].OtherSpeed, frames[^1].LauncherSpeed, frames[^1].LauncherLayer));
        // The closing wait: a second of frame time after the normal camera came.
        Assert.InRange(frames.Count - normal, 55, 70);
    }

    [Fact]
    public void TheEnginesOwnTargetShape_BigUnitsWithoutHitPoints_ShootsAtTheTargetsAnchors_AndEndsWithoutGivingUp()
    {
        using var stage = Stage.Make(samples, FullEffect);
        var ev = stage.Event(stage.Side(1)[0], []);
        // Replaces the group built by Event, so there are units but no hit points and the aim has
        // to come from the targets themselves.
        ev.target = [new BattleTarget { tarUUIDs = stage.Side(2), hitType = (int)BattleTarget.BattleTargetHitType.TargetsBigUnit }];

        var frames = stage.Play(ev, simple: false);

        Assert.Contains("PostPlaySkillEventCommon ed projectileFinishedLcb", stage.SkillLines());
        Assert.Empty(stage.Errors());
        // The projectile flew: its wait lasted frames, not the give-up time.
        var flight = At(frames, "PostPlaySkillEventCommon ed projectileFinishedLcb") - At(frames, "PostPlaySkillEventCommon wait projectileFinishedLcb:");
        // 300 frames are 5 s, less than the 6 s after which the trigger wait is given up. A
        // missing "ed" line would make the difference negative and fail as well.
        Assert.InRange(flight, 2, 300);
    }

    [Fact]
    public void AFollowUp_PlaysOnlyTheAnimationAndEffects_WithoutFreezeDimOrSkillCamera()
    {
        using var stage = Stage.Make(samples, FullEffect);
        var ev = stage.Event(stage.Side(1)[0], stage.Side(2));
        ev.isFUP = true;
        // The launcher gets a voice row on purpose: the silence checked below is then due to the
        // follow-up and not to a missing row.
        stage.GiveVoice(ev.b_data.tar);

        var frames = stage.Play(ev, simple: false);

        Assert.DoesNotContain(frames, f => f.Lines.Contains(VoiceAsked));
        // Holds for each frame, the state before the playback included; Make leaves the overlay at
        // 0 for that reason.
        Assert.DoesNotContain(frames, f => f.Camera == nameof(BattleSkillCameraController) || f.Dim > 0f || f.OtherSpeed == 0f || f.LauncherLayer == BattleCommon.skillLayer.Value);
        Assert.DoesNotContain("PlayPreActiveSkillEventEffect:1|", stage.SkillLines());
        Assert.DoesNotContain("PostPlaySkillEventCommon wait postAtkEff:fx_skill_burst", stage.SkillLines());
        // The follow-up still waits for its projectile, so the hit is not lost with the skipped
        // steps.
        Assert.Contains("PostPlaySkillEventCommon ed projectileFinishedLcb", stage.SkillLines());
        Assert.Equal((nameof(BattleNormalCameraController), 1f), (frames[^1].Camera, frames[^1].OtherSpeed));
    }

    /// <summary>
    /// Each row holds the case's name and the waits expected for it, in order and separated by
    /// bars, without their common log prefix.
    /// </summary>
    public static TheoryData<string, string> Shortcuts => new()
    {
        // With buffs hidden nothing is shot and the trigger fires at once.
        { "showBuff off", "wait onAtkEffTriggeredLCB:fx_skill_burst|ed onAtkEffTriggeredLCB|wait postAtkEff:fx_skill_burst|ed postAtkEff" },
        // No attack effect: no trigger to wait for, the post-attack step runs at once.
        { "AeffectID 0", "wait postAtkEff:0|ed postAtkEff|wait projectileFinishedLcb:proj_energy_bolt|ed projectileFinishedLcb" },
        // An empty target list: no group, so no projectile and no hit; the trigger fires at once.
        { "no targets", "wait onAtkEffTriggeredLCB:fx_skill_burst|ed onAtkEffTriggeredLCB|wait postAtkEff:fx_skill_burst|ed postAtkEff" },
    };

    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void TheShortcuts_EndWithoutWaitingForTheEffects_AndStillCloseTheSkill(string kind, string steps)
    {
        // A separate row, so FullEffect stays as it is. "0" stands for no attack effect, while the
        // projectile is kept and its wait must still appear.
        var effect = new EffectActionDS
        {
            ID = EffectId, AeffectID = kind == "AeffectID 0" ? "0" : FullEffect.AeffectID, WeffectID = FullEffect.WeffectID, DeffectID = FullEffect.DeffectID, Type = 1,
        };
        using var stage = Stage.Make(samples, effect);
        var ev = stage.Event(stage.Side(1)[0], kind == "no targets" ? [] : stage.Side(2));
        // Event wraps even an empty unit list in one group; this case needs no group at all, so
        // the list is replaced.
        if (kind == "no targets")
        {
            ev.target = [];
        }

        stage.Controller.showBuff = kind != "showBuff off";

        var frames = stage.Play(ev, simple: false);

        var expected = steps.Split('|').Select(s => "PostPlaySkillEventCommon " + s).ToList();
        // The whole sequence is compared, so an extra wait fails the test just as a missing one
        // does.
        Assert.Equal(expected, stage.SkillLines().Where(l => l.StartsWith("PostPlaySkillEventCommon", StringComparison.Ordinal)));
        Assert.Empty(stage.Errors());
        // Nothing waited for an attack effect: the post-attack step runs in the frame the skill camera came.
        Assert.Equal(At(frames, "PlayPreActiveSkillEventEffect:2|"), At(frames, "PostPlaySkillEventCommon wait postAtkEff:"));
        // Whichever way is taken, the other units must be running again at the end.
        Assert.Equal(1f, frames[^1].OtherSpeed);
    }

    [Fact]
    public void ATriggerThatNeverFires_IsGivenUpAfterSixSecondsOfUnscaledTime_AndTheBattleGoesOn()
    {
        using var stage = Stage.Make(samples, FullEffect);
        // The player's pause stops the non-pause clock, so the attack effect never reaches its trigger.
        stage.Controller.isPausing = true;

        var frames = stage.Play(stage.Event(stage.Side(1)[0], stage.Side(2)), simple: false);

        Assert.True(stage.Errors().Contains("wait onAtkEffTriggeredLCB time out"), Dump(frames));
        var waited = frames.FindIndex(f => f.Lines.Contains("PostPlaySkillEventCommon wait onAtkEffTriggeredLCB:fx_skill_burst"));
        var gaveUp = frames.FindIndex(f => f.Lines.Contains("PostPlaySkillEventCommon ed onAtkEffTriggeredLCB"));
        // 6 to 6.2 s are 360 to 372 frames. A wait logged in frame 10 and given up in frame 372
        // lasted 362 / 60, about 6.03 s.
        Assert.InRange((gaveUp - waited) / 60f, 6f, 6.2f);
        // The projectile stands still under the same pause, so its wait is given up too and the
        // skill can close.
        Assert.Contains("wait projectileFinishedLcb time out", stage.Errors());
        Assert.Equal((nameof(BattleNormalCameraController), 1f), (frames[^1].Camera, frames[^1].OtherSpeed));

        // Both holds have to be lifted, the test's own pause and the one set by Make. The clock
        // must then run more than 500 past its held value, which shows that the battle is not
        // stuck.
        var clock = stage.Controller.mainTime!.NowL();
        stage.Controller.isPausing = false;
        stage.Controller.isSystemPausing = false;
        stage.Harness.StepUntil(() => stage.Controller.mainTime!.NowL() > clock + 500);
    }

    [Fact]
    public void AtSpeedZero_TheClosingWaitIsSkipped()
    {
        using var stage = Stage.Make(samples, FullEffect);
        stage.Controller.timeSpeed = 0f;

        var frames = stage.Play(stage.Event(stage.Side(1)[0], stage.Side(2)), simple: true);

        // The effects stand with the speed, so both waits are given up; then the end follows at once.
        Assert.Equal(At(frames, "PostPlaySkillEventCommon ed projectileFinishedLcb"), At(frames, "PlayActiveSkillEvent ed"));
        // At gives -1 for a line that was never logged, so two missing lines would count as equal
        // above; this check shows that the end was reached.
        Assert.Contains("PlayActiveSkillEvent ed", stage.SkillLines());
    }

    [Fact]
    public void NotAStart_AMissingRow_OrAnotherTimeType_PlayNothing_TheLastWaitingOneFrame()
    {
        using var stage = Stage.Make(samples, FullEffect);
        var ev = stage.Event(stage.Side(1)[0], stage.Side(2));

        // The state before, and one more per frame the playback took.
        ev.isSt = false;
        // One observation means that the routine ended inside StartRoutine, before the first step.
        Assert.Single(stage.Play(ev, simple: false));
        // Made a start again, so the missing skill row is now the one thing that stops the
        // playback.
        ev.isSt = true;
        ev.skillID = 999_999;
        Assert.Single(stage.Play(ev, simple: false));
        // A passive skill of the showcase: time type 2.
        ev.skillID = stage.Controller.m_meta!.SkillDetailDSs!.First(p => p.Value.TimeType == 2).Key;
        // Two observations: the state before and one step. The row exists here, so this event gets
        // further than the two above and gives up one frame.
        Assert.Equal(2, stage.Play(ev, simple: false).Count);
        Assert.Empty(stage.SkillLines());
    }

    [Fact]
    public void TheShot_AimsAtTheChosenGroup_PointsOnlyForHitKindOne_AndOwnSideForTypeZero()
    {
        using var stage = Stage.Make(samples, FullEffect);
        var controller = stage.Controller;
        // The test needs two living units on side 1 and one on side 2.
        var launcher = stage.Side(1)[0];
        var own = stage.Side(1)[1];
        var enemy = stage.Side(2)[0];
        var ev = stage.Event(launcher, []);
        ev.target = [new BattleTarget { tarUUIDs = [own] }, new BattleTarget { tarUUIDs = [enemy], hitType = 1, hitPoint = [new EngineVector2(10, 20)] }];

        // The launcher is on side 1 and type 1 wants the other side, so the second group, which
        // holds the enemy, is chosen although it is not the first.
        Assert.Same(ev.target[1], controller.ChooseTargetGroup(ev, FullEffect));
        // Type 0 wants the launcher's own side, and that unit is in the first group.
        Assert.Same(ev.target[0], controller.ChooseTargetGroup(ev, new EffectActionDS { Type = 0 }));
        // No group holds a unit of the aimed side: the first group.
        ev.target = [new BattleTarget { tarUUIDs = [enemy] }];
        Assert.Same(ev.target[0], controller.ChooseTargetGroup(ev, new EffectActionDS { Type = 0 }));
        ev.target = [];
        Assert.Null(controller.ChooseTargetGroup(ev, FullEffect));

        // Hit kind 1: the hit point and the target's anchors, and no army.
        ev.target = [new BattleTarget { tarUUIDs = [enemy], hitType = 1, hitPoint = [new EngineVector2(10, 20)] }];
        var shot = stage.ShotOf(ev);
        Assert.Empty(shot.targetArrays);
        Assert.Equal(2, shot.targetPoints.Count);
        // The hit type is left at its default of 0, so the shot carries the target's army and no
        // points, the reverse of the case above.
        ev.target = [new BattleTarget { tarUUIDs = [enemy] }];
        shot = stage.ShotOf(ev);
        Assert.Single(shot.targetArrays);
        Assert.Empty(shot.targetPoints);
    }

    /// <summary>
    /// Index of the first frame with a log line that begins with the given text, or -1. A prefix is
    /// enough, so the effect name after the colon can be left out.
    /// </summary>
    private static int At(List<Frame> frames, string line) => frames.FindIndex(f => f.Lines.Any(l => l.StartsWith(line, StringComparison.Ordinal)));

    /// <summary>
    /// Shortens a failed run to the frames that tell something: the first, those with log lines,
    /// and those where the camera or the target layer changed. The test for index 0 comes first
    /// because the later ones look at the frame before. Lines is emptied in the copy and printed
    /// separately, since a record would print the list's type name.
    /// </summary>
    private static string Dump(List<Frame> frames) =>
        string.Join("\n", frames.Select((f, i) => (i, f)).Where(p => p.i == 0 || p.f.Lines.Count > 0 || p.f.Camera != frames[p.i - 1].Camera || p.f.TargetLayer != frames[p.i - 1].TargetLayer)
            .Select(p => p.i + " " + p.f with { Lines = [] } + " " + string.Join(";", p.f.Lines)));

    /// <summary>
    /// What one step showed. Lines holds the log written since the observation before; a speed of
    /// -1 means that the unit has no animator, which keeps it apart from a frozen one at 0.
    /// </summary>
    private sealed record Frame(long Clock, float Dim, string Camera, int LauncherLayer, int TargetLayer, float LauncherSpeed, float OtherSpeed, List<string> Lines);

    /// <summary>The showcase battle stopped with its units standing, the battle clock held, and a dim overlay on the lower canvas.</summary>
    private sealed class Stage : IDisposable
    {
        private readonly AssetWorld world;
        /// <summary>
        /// Fixed at the end of the set-up, so SkillLines and Errors cover the stage's whole life
        /// but none of its start. seenLines begins at the same place and moves on with each
        /// observation.
        /// </summary>
        private readonly int firstLine;
        private int seenLines;

        private Stage(AssetWorld world, BattleHarness harness, UGUIAlphaTween dim)
        {
            this.world = world;
            Harness = harness;
            Dim = dim;
            firstLine = seenLines = harness.Log.Lines.Count;
        }

        public BattleHarness Harness { get; }

        public ViewHarnessController Controller => (ViewHarnessController)Harness.Controller;

        public UGUIAlphaTween Dim { get; }

        /// <summary>
        /// Builds the world, changes the skill data, starts the battle and waits for it to settle.
        /// The data is changed before the harness is made, so the battle starts with the test's
        /// effect in place. The returned stage owns both world and harness.
        /// </summary>
        public static Stage Make(SampleBattlePackage samples, EffectActionDS effect)
        {
            var (world, layer, canvas) = RecordedBattleTests.ViewWorld(samples);
            var meta = RecordedBattleTests.ShowcaseMeta();

            meta.SkillDetailDSs![SkillId]!.EffectActionID = EffectId;
            DataManager.instance!.EffectActionDSMap[EffectId] = effect;
            var harness = new BattleHarness(meta, (m, k) => new ViewHarnessController(m, k) { Assets = new SampleBattleAssets(RecordedBattleTests.Clip) }, world.Test, BattleViewKit.Instance);
            var main = harness.Manager;
            main.HurtNumberUIParent = main.UnitHeadUIParent = main.FuncStatusEffParent = layer;
            main.mainCamera = canvas.Camera;
            // The group whose alpha is observed and the tween that drives it sit on one object, so
            // Observe can reach the group through the tween's owner.
            var overlay = new SceneObject("SkillDim");
            overlay.Placement.Reparent(layer.Placement, false);
            overlay.Add<UiImage>();
            overlay.Add<UiGroup>().Alpha = 0f;
            var dim = overlay.Add<UGUIAlphaTween>();
            (dim.from, dim.to, dim.duration, dim.startWhenEnable) = (0f, 0.6f, 0.3f, false);
            main.skillDim = dim;
            var controller = (ViewHarnessController)harness.Controller;
            controller.HashRecords = false;
            // Waits until the opening camera has given way to the normal one and the clock is past
            // 200; while there is no clock yet the comparison with null is false and the wait goes
            // on.
            harness.StepUntil(() => controller.mainCameraController is BattleNormalCameraController and not BattleStartCameraController && controller.mainTime?.NowL() > 200, realPace: true);
            // The time advance holds the clock so while a skill plays.
            controller.isSystemPausing = true;
            controller.PlaysSkills = true;
            harness.Step();
            // The tween is stopped before the alpha is set, or it could write over the 0 from
            // which the tests measure the dimming.
            dim.stop();
            overlay.Get<UiGroup>()!.Alpha = 0f;
            return new Stage(world, harness, dim);
        }

        /// <summary>
        /// Living units of one side in ascending id, so index 0 names the same unit whatever order
        /// the dictionary has. Units without meta are left out.
        /// </summary>
        public List<int> Side(int side) =>
            [.. Controller.UnitViews.Where(p => p.Value.meta?.side == side && !p.Value.isDead).Select(p => p.Key).Order()];

        /// <summary>
        /// A start event stamped with the current battle clock, with one group and one hit point
        /// per target at the unit's engine position. For targets 5 and 6 the group holds two ids
        /// and two points; for an empty list it holds none of either.
        /// </summary>
        public B_SkillEvt Event(int launcher, List<int> targets) => new()
        {
            isSt = true,
            skillID = SkillId,
            target = [new BattleTarget { tarUUIDs = targets, hitPoint = [.. targets.Select(Position)] }],
            b_data = new B_EvtBase { tar = launcher, time = Controller.mainTime!.NowL() },
        };

        /// <summary>Gives the character of unit <paramref name="uid"/> a skill voice row.</summary>
        public void GiveVoice(int uid)
        {
            // Written by index, so a second call for the same character replaces the row and does
            // not throw. The row goes straight into the dictionary, hence the dirty mark on the
            // controller's map.
            var charId = Controller.UnitViews[uid].meta!.charIns!.CharID;
            DataManager.instance!.CharacterDetailsDSMap[(charId, 1, 7)] = new CharacterDetailsDS { CharacterID = charId, DetailType = 1, CharacterNUM = 7, VoiceName = "cv_skill_test" };
            Controller.charDetailMap?.setDirty(true);
        }

        /// <summary>Where the engine has unit <paramref name="uid"/> now.</summary>
        public EngineVector2 Position(int uid) => Controller.currentState.Value!.UnitStates[uid]!.position;

        /// <summary>Plays the event as the time advance does, one observation per frame from the call to the end.</summary>
        public List<Frame> Play(B_SkillEvt ev, bool simple)
        {
            // Skips lines logged between two plays, so they do not show up in the first
            // observation.
            seenLines = Harness.Log.Lines.Count;
            var done = false;
            // The first observation is the state before the playback.
            var frames = new List<Frame> { Observe(ev) };
            // Started after the first observation and before the first step, so what the routine
            // logs at its start lands in frame 1.
            Harness.Manager.StartRoutine(Until(Controller.PlaySkillEvent(ev, simple), () => done = true));
            // At most 1800 steps, 30 s at 60 a second, enough for two waits given up one after the
            // other. A routine that has ended already takes no step.
            for (var i = 0; !done && i < 60 * 30; i++)
            {
                Harness.Step();
                frames.Add(Observe(ev));
            }

            Assert.True(done, "the playback did not end");
            return frames;
        }

        /// <summary>
        /// Catches the projectile parameter that the post-skill step hands to its callback, without
        /// shooting it. showBuff stays off on this stage afterwards, so a later Play would run
        /// without effects unless it is switched on again.
        /// </summary>
        public Ferrum.Client.Battle.View.Effects.ProjectileParam ShotOf(B_SkillEvt ev)
        {
            Ferrum.Client.Battle.View.Effects.ProjectileParam? shot = null;
            IEnumerator Post() => Controller.PostPlaySkillEventCommon(ev, p => shot = p, null);
            Controller.showBuff = false;
            Harness.Manager.StartRoutine(Post());
            Harness.StepUntil(() => shot is not null, 10);
            return shot!;
        }

        /// <summary>
        /// The skill's own log lines since the set-up, in order. For the PlayPre lines the text
        /// after the first bar is cut and the bar kept, so a test compares only the step number, as
        /// in "PlayPreActiveSkillEventEffect:1|".
        /// </summary>
        public List<string> SkillLines() =>
            [.. Harness.Log.Lines.Skip(firstLine).Select(l => l.Text).Where(IsSkillLine).Select(l => l.Contains('|') && l.StartsWith("PlayPre", StringComparison.Ordinal) ? l[..(l.IndexOf('|') + 1)] : l)];

        /// <summary>
        /// Errors since the set-up, less those that the recorded battle tests count as not
        /// belonging to the view.
        /// </summary>
        public List<string> Errors() =>
            [.. Harness.Log.Lines.Skip(firstLine).Where(l => l.Kind == LogKind.Error && !RecordedBattleTests.NotOfTheView(l.Text)).Select(l => l.Text)];

        public void Dispose()
        {
            // The harness runs on the world's test host, so it has to go first.
            Harness.Dispose();
            world.Dispose();
        }

        private static bool IsSkillLine(string line) =>
            line.StartsWith("PlayPreActiveSkillEventEffect:", StringComparison.Ordinal) || line.StartsWith("PostPlaySkillEventCommon", StringComparison.Ordinal)
            || line.StartsWith("skill passed time:", StringComparison.Ordinal) || line == "PlayActiveSkillEvent ed";

        /// <summary>
        /// Runs the routine to its end as a nested one and only then reports. If the routine never
        /// ends, done is not called and Play fails when its steps run out.
        /// </summary>
        private static IEnumerator Until(IEnumerator routine, Action done)
        {
            yield return routine;
            done();
        }

        private Frame Observe(B_SkillEvt ev)
        {
            var lines = Harness.Log.Lines.Skip(seenLines).Select(l => l.Text).Select(l => l.Contains('|') && l.StartsWith("PlayPre", StringComparison.Ordinal) ? l[..(l.IndexOf('|') + 1)] : l).ToList();
            // Moved right after the lines are read, so each log line belongs to one frame only.
            seenLines = Harness.Log.Lines.Count;
            var launcher = Leader(ev.b_data.tar);
            // The first other living unit on side 1 stands for those that should freeze; First
            // throws if the launcher is alone there.
            var other = Leader(Side(1).First(uid => uid != ev.b_data.tar));
            // Only the first unit of the first group is watched. Without a group or a unit the
            // other unit takes its place, so the frame still has a layer to show.
            var target = ev.target is { Count: > 0 } t && t[0].tarUUIDs is { Count: > 0 } uids ? Leader(uids[0]) : other;
            return new Frame(Controller.mainTime!.NowL(), Dim.Owner.Get<UiGroup>()!.Alpha, Controller.mainCameraController?.GetType().Name ?? "none",
                launcher.nowLayer, target.nowLayer, launcher.model.animator?.implement.speed ?? -1f, other.model.animator?.implement.speed ?? -1f, lines);
        }

        /// <summary>
        /// The unit's main model, whose layer and animator stand for the whole army. The casts and
        /// the final operator expect a standing character unit, which Make has waited for.
        /// </summary>
        private BattleModelConBase Leader(int uid) => (BattleModelConBase)((ICharBattleArrayModelController)Controller.UnitViews[uid].arrayCon!).mainMCon!;
    }
}
