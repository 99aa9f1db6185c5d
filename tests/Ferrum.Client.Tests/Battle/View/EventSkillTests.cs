/*
 * Plays the 3D and 2D event skills, the story entry and the volume update in a headless
 * EventSkillWorld. A test first registers the scene, and for the 2D cut-in a row template, then
 * runs the routine frame by frame until it ends or reaches a wanted state. Hooks passed to the
 * routine record their order and the state they find. Afterwards the tests compare those records
 * with the log, the loaded scenes, the loaders and the captured music.
 */
using System.Collections;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using static ZorBattle.BattleCommon;

namespace Ferrum.Client.Tests.Battle.View;

public sealed class EventSkillTests
{
    /// <summary>
    /// The full expected sequence: a pair of fades round the load, then a pair round the unload. It
    /// is compared for equality, so a missing, extra or reordered step fails.
    /// </summary>
    private static readonly string[] StepLogs =
    [
        "eskill: FadeInOutEx", "eskill: LoadScene", "eskill: battleEventSkillEnvSync", "eskill: FadeInOutEx",
        "eskill: FadeInOutEx", "eskill: UnLoadScene", "UnLoadScene:eskill_a", "eskill: FadeInOutEx",
    ];

    /// <summary>
    /// As an iterator it does nothing until stepped, so a recorded name proves that the routine ran
    /// the hook and did not merely create it. The name is added before the extra action runs, which
    /// fixes the order of entries both write to the same list.
    /// </summary>
    private static IEnumerator Mark(List<string> events, string name, Action? also = null)
    {
        events.Add(name);
        also?.Invoke();
        yield return null;
    }

    /// <summary>
    /// Inactive rows are included, so an empty result means the row is gone and not just hidden.
    /// </summary>
    private static IReadOnlyList<BattleEskillRow> Rows() => SceneObject.FindAll<BattleEskillRow>(includeInactive: true);

    /// <summary>
    /// Keeps the step and unload lines alone, so other log output cannot disturb the comparison
    /// with StepLogs.
    /// </summary>
    private static string[] Texts(LogCapture log) =>
        log.Texts(LogKind.Log).Where(static t => t.StartsWith("eskill:", StringComparison.Ordinal) || t.StartsWith("UnLoadScene:", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The scene's triggerTime is 1 by default, and the expected delay is 1 * speed + 0.6: speed 2
    /// gives 2.6 and speed 1 gives 1.6. Speed 0 is expected to behave as speed 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 2.6f)]
    [InlineData(1f, 1.6f)]
    [InlineData(0f, 1.6f)]
    public void Trigger_FiresAtTheSpeedScaledMoment_AfterTheBeforeActivationHook(float speed, float expected)
    {
        using var w = new EventSkillWorld();
        w.Scene("eskill_a");
        var trigger = new LinkCallBack<object>(true);
        // NaN makes the range check fail if either moment is never recorded.
        float fired = float.NaN, hookEnd = float.NaN;
        trigger.SetCB_End(_ => fired = Clock.GameTime);

        w.Run(playEventSkill3D("eskill_a", null, speed, null, null, _ => Hook(), trigger, null, null));

        Assert.InRange(fired - hookEnd, expected - 0.04f, expected + 0.04f);

        IEnumerator Hook()
        {
            // Waits a frame first, so the time is taken as the hook finishes and not as it starts.
            yield return null;
            hookEnd = Clock.GameTime;
        }
    }

    [Fact]
    public void ThreeD_RunsHooksInOrder_HearsThroughTheScene_DipsTheMusic_AndUnloadsItsOwnLoader()
    {
        using var w = new EventSkillWorld();
        w.StartMusic();
        var scene = w.Scene("eskill_a");
        var events = new List<string>();
        var listenerOn = new List<bool>();
        double before = w.Now;

        float took = w.Run(playEventSkill3D("eskill_a", null, 1f, null,
            () => Mark(events, "preLoad", () => listenerOn.Add(w.UiListener.Enabled)),
            link => Mark(events, "preActive:" + (link.eventSkillObj == scene.Effect), () => listenerOn.Add(w.UiListener.Enabled)),
            null,
            () => Mark(events, "postSkill", () => listenerOn.Add(w.UiListener.Enabled)),
            () => Mark(events, "postUnload", () => listenerOn.Add(w.UiListener.Enabled))));
        double end = w.Now;
        // Runs on past the end so that the capture covers the fade back, which is read up to end +
        // 0.9.
        w.Host.StepFrames(60);

        Assert.Equal(["preLoad", "preActive:True", "postSkill", "postUnload"], events);
        // The UI listener is on before the load, off while the scene's own listener is in use, and
        // on again after the unload.
        Assert.Equal([true, false, false, true], listenerOn);
        Assert.Equal(StepLogs, Texts(w.Log));
        // The registered scene has a duration of 3, so the routine cannot end sooner.
        Assert.True(took >= 3f);
        Assert.DoesNotContain(Scenes.LoadedScenes, s => s.Name == "eskill_a");
        Assert.Empty(Assert.Single(w.Content.Loaders).allSceneLoaded);

        // Music: full before, 0.4 of it once the half-second fade has run, full again after the fade back.
        double full = w.Music(before - 0.4, before);
        // Pins the undipped level itself, since the checks below are ratios to it and would mean
        // little if the music were silent.
        Assert.InRange(full, 0.3, 0.4);
        // Half way through the fade the level should be near the middle of 1 and 0.4, which is
        // 0.7.
        Assert.InRange(w.Music(before + 0.25, before + 0.3) / full, 0.55, 0.85);
        Assert.InRange(w.Music(before + 0.7, end - 0.1) / full, 0.37, 0.43);
        Assert.InRange(w.Music(end + 0.6, end + 0.9) / full, 0.95, 1.05);
        Assert.Empty(w.Log.Texts(LogKind.Error));
        // The hand-over between the UI's listener and the scene's leaves no frame with none or two while music plays.
        Assert.DoesNotContain(w.Log.Texts(LogKind.Warning), t => t.Contains("sound listener", StringComparison.Ordinal));
    }

    [Fact]
    public void ASceneWithoutAWorkingListener_LogsIt_TurnsTheUiListenerBackOn_AndPlaysOn()
    {
        using var w = new EventSkillWorld();
        w.Scene("eskill_a", listener: false);
        var listenerOn = new List<bool>();

        // The hooks write their names to throwaway lists, as the listener state is what counts
        // here.
        w.Run(playEventSkill3D("eskill_a", null, 1f, null, null,
            _ => Mark([], "preActive", () => listenerOn.Add(w.UiListener.Enabled)), null,
            () => Mark([], "postSkill", () => listenerOn.Add(w.UiListener.Enabled)), null));

        Assert.Contains("event skill has no audio listener??eskill_a", w.Log.Texts(LogKind.Error));
        // With a working scene listener both values would be false, as the test above shows.
        Assert.Equal([true, true], listenerOn);
    }

    /// <summary>
    /// A listed name passes the content's check and fails in the loader, because no such scene is
    /// registered. The unlisted names must be refused earlier, before a loader is asked for,
    /// including the empty one and those shaped like paths.
    /// </summary>
    [Theory]
    [InlineData("eskill_missing", true)]
    [InlineData("eskill_unlisted", false)]
    [InlineData("..", false)]
    [InlineData("../eskill_a", false)]
    [InlineData("sub/eskill_a", false)]
    [InlineData("C:eskill_a", false)]
    [InlineData("", false)]
    public void ASceneThatCannotLoad_FiresTheTrigger_RestoresTheMusic_AndRunsNoHook(string name, bool listed)
    {
        using var w = new EventSkillWorld();
        w.StartMusic();
        // This scene could be loaded, so the content's list is what has to stop it.
        Scenes.Register("eskill_unlisted", _ => new SceneObject("never"));
        if (listed)
        {
            w.Content.Listed.Add(name);
        }

        var hooks = new List<string>();
        var trigger = new LinkCallBack<object>(true);
        bool fired = false;
        trigger.SetCB_End(_ => fired = true);
        double before = w.Now;

        w.Run(playEventSkill3D(name, null, 1f, null, () => Mark(hooks, "a"), _ => Mark(hooks, "b"), trigger,
            () => Mark(hooks, "c"), () => Mark(hooks, "d")));
        // Gives the music time to return to its level before the last 0.3 seconds are compared
        // with the level at the start.
        w.Host.StepFrames(90);

        Assert.True(fired);
        Assert.Empty(hooks);
        Assert.Contains("no this event skill bundle:" + name, w.Log.Texts(LogKind.Error));
        Assert.Equal(listed ? 1 : 0, w.Content.Loaders.Count);
        Assert.DoesNotContain(Scenes.LoadedScenes, s => s.Name == "eskill_unlisted");
        Assert.Empty(Texts(w.Log));
        Assert.InRange(w.Music(w.Now - 0.3, w.Now) / w.Music(before - 0.3, before), 0.95, 1.05);
    }

    [Fact]
    public void ALoaderGivenByTheCaller_KeepsItsOtherScenes()
    {
        using var w = new EventSkillWorld();
        w.Scene("eskill_a");
        Scenes.Register("battle_env", _ => new SceneObject("ground"));
        var loader = new MultiSceneManager();
        // Puts another scene into the caller's loader first, so that unloading everything in it
        // would be noticed.
        w.Run(loader.LoadScene("battle_env", true, out _).ToYield());

        w.Run(playEventSkill3D("eskill_a", loader, 1f, null, null, null, null, null, null));

        Assert.Equal(["battle_env"], loader.allSceneLoaded);
        Assert.Contains(Scenes.LoadedScenes, s => s.Name == "battle_env");
        Assert.DoesNotContain(Scenes.LoadedScenes, s => s.Name == "eskill_a");
        // No loader was requested from the content, so the caller's own was used.
        Assert.Empty(w.Content.Loaders);
    }

    [Fact]
    public void CutIn_HoldsStepOneUntilTheSkillEnds_DrawsTheSceneIntoTheRow_AndFreezesItsPictureOnStepTwo()
    {
        using var w = new EventSkillWorld();
        var scene = w.Scene("eskill_a");
        // Step 1 lasts 0.2 seconds against the skill's 3, so it is still active at postSkill only
        // if the routine holds it.
        w.Row(screenStepSeconds: 0.2f);
        BattleEskillRow? row = null;
        var seen = new List<string>();

        // The row does not exist until the routine builds it, so the preLoad hook picks it up for
        // the later checks.
        var routine = playEventSkill2D("eskill_a", "烈焰斬", null, null,
            () => Mark(seen, "preLoad", () => row = Rows().Single()),
            _ => Mark(seen, "preActive", () =>
            {
                seen.Add("target:" + ReferenceEquals(scene.Camera!.Target, row!.screenRTT));
                seen.Add("name:" + row.skillNameText!.Text);
            }),
            null,
            () => Mark(seen, "postSkill", () => seen.Add("step1:" + row!.stepGos[1]!.IsSelfActive)),
            1f, null);
        // Started by hand instead of through w.Run, because the test has to stop in the middle,
        // when step 2 turns active.
        var runner = new SceneObject("runner").Add<UiGroup>();
        var running = runner.StartRoutine(routine)!;

        w.Host.StepUntil(() => row is not null && row.stepGos[2]!.IsSelfActive, TimeSpan.FromSeconds(20));
        var frozen = row!.screenTween!.Owner;
        // The template places this panel under step 1, so it must have been moved to stay visible
        // once step 1 is switched off.
        Assert.Same(row.stepGos[2]!.Placement, frozen.Placement.Parent);
        // Step 1's view shows the row's target itself; the frozen panel a copy of its own, which the cameras no longer reach.
        Assert.Same(row.screenRTT, row.screenView!.Target);
        var picture = frozen.Get<UiTextureView>()!.Target;
        Assert.NotNull(picture);
        Assert.NotSame(row.screenRTT, picture);
        // The size comes from the row template's screenWidth and screenHeight.
        Assert.Equal((32, 16), (picture.Width, picture.Height));
        Assert.False(row.stepGos[1]!.IsSelfActive);

        w.Host.StepUntil(() => running.Ended, TimeSpan.FromSeconds(20));
        w.Host.StepFrames(2);
        Assert.Equal(["preLoad", "preActive", "target:True", "name:烈焰斬", "postSkill", "step1:True"], seen);
        // The copied picture is released along with the row, which would otherwise leave its
        // texture behind.
        Assert.True(picture.IsReleased);
        Assert.Empty(Rows());
        // One releaser was requested, and the part of its tag before the first underscore names
        // the routine.
        Assert.Equal(["playEventSkill2D"], w.Content.Releasers.Select(r => r.tag!.Split('_')[0]));
        Assert.All(w.Content.Releasers, r => Assert.True(r.released));
    }

    /// <summary>
    /// No row template is registered, so the content answers null. The cut-in then stops before the
    /// 3D part: no loader, no hook, and the trigger stays unfired, unlike a scene that fails to
    /// load in 3D.
    /// </summary>
    [Fact]
    public void CutIn_WithoutItsRowTemplate_EndsSilently_AndFiresNothing()
    {
        using var w = new EventSkillWorld();
        w.Scene("eskill_a");
        var trigger = new LinkCallBack<object>(true);
        bool fired = false;
        trigger.SetCB_End(_ => fired = true);
        var hooks = new List<string>();

        float took = w.Run(playEventSkill2D("eskill_a", "x", null, null, () => Mark(hooks, "a"), null, trigger, null, 1f, null));

        Assert.True(took < 0.2f);
        Assert.False(fired);
        Assert.Empty(hooks);
        Assert.Empty(w.Log.Texts(LogKind.Error));
        Assert.Empty(w.Content.Loaders);
    }

    [Fact]
    public void CutIn_OfASceneThatCannotLoad_StillClosesItsRow()
    {
        using var w = new EventSkillWorld();
        w.Row();

        // The name is neither listed nor registered, so the failure comes after the row template
        // has loaded, and the row still has to go.
        w.Run(playEventSkill2D("eskill_none", "x", null, null, null, null, null, null, 1f, null));
        w.Host.StepFrames(2);

        Assert.Empty(Rows());
    }

    [Fact]
    public void TheStoryEntry_PlaysTheCutIn()
    {
        using var w = new EventSkillWorld();
        w.Scene("eskill_a");
        w.Row();
        bool rowSeen = false;
        var runner = new SceneObject("runner").Add<UiGroup>();
        var running = runner.StartRoutine(new StoryEventSkills().playEventSkill("eskill_a", "技", 1f))!;

        w.Host.StepUntil(() =>
        {
            // Remembers a sighting from any frame, because the row is gone by the time the routine
            // ends.
            rowSeen |= Rows().Any(static r => r.skillNameText?.Text == "技");
            return running.Ended;
        }, TimeSpan.FromSeconds(20));

        Assert.True(rowSeen);
        var lines = w.Log.Texts(LogKind.Log).ToList();
        Assert.True(lines.IndexOf("playEventSkill st") < lines.IndexOf("eskill: LoadScene"));
        Assert.True(lines.IndexOf("eskill: UnLoadScene") < lines.IndexOf("playEventSkill ed"));
    }

    [Fact]
    public void UpdateSoundVol_SetsEachListToItsChannelLevel()
    {
        using var w = new EventSkillWorld();
        // Channels 0, 1 and 2 belong to bgms, ses and cvs. Three different levels make a mix-up
        // between the lists show.
        w.Sound.SetAndUpdateVolumeNotSave(0, 0.2f);
        w.Sound.SetAndUpdateVolumeNotSave(1, 0.5f);
        w.Sound.SetAndUpdateVolumeNotSave(2, 0.9f);
        var effect = new SceneObject("fx").Add<B_EventSkillEffect>();
        SoundSource Source() => new SceneObject("s").Add<SoundSource>();
        effect.bgms = [Source()];
        // The null entry checks that an empty slot is skipped; an exception there would fail the
        // test.
        effect.ses = [Source(), null!];
        effect.cvs = [Source()];

        effect.updateSoundVol();

        Assert.Equal((0.2f, 0.5f, 0.9f), (effect.bgms[0].Volume, effect.ses[0].Volume, effect.cvs[0].Volume));
    }
}
