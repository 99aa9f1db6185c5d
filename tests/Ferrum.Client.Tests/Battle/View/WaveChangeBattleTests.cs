/*
 * Plays a two-wave battle to its end and checks how the flow changes from the first wave to the
 * second. TwoWaveMeta prepares the line-up, a BattleHarness steps the battle frame by frame, and
 * WaveChangeController writes down each step of interest before passing most of them on to the
 * real controller. The assertions then read that record: the order of the steps, which units were
 * on the field around the second load, where the new unit was placed, and the clock times of the
 * two cameras.
 */
using System.Collections;
using System.Numerics;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Media.Effects;
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Testing.Battle;

namespace Ferrum.Client.Tests.Battle.View;

/// <summary>
/// The showcase with its last raider held back for a second wave, on the two sample maps, played to its end in the
/// shipped battle scene with the battle view's kit and the flow's own wave steps.
/// </summary>
public sealed class WaveChangeBattleTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    /// <summary>
    /// The UID of the unit moved to wave 2; it is a key of the meta's Units.
    /// </summary>
    private const int HeldBack = 6;

    /// <summary>
    /// Has to match the text that playSELoop below builds: the word "sound", the name, then the
    /// tags other than BattleSE.
    /// </summary>
    private const string EndWaveSound = "sound endwave Battle_edWave";

    private static readonly string BattleSceneFile = Path.Combine(Ferrum.Testing.RepoPaths.Root, "src", "Ferrum.Client", "Package", "scenes", "BattleScene.scene.json");

    /// <summary>
    /// Moving the unit alone is not enough: side 2 also gets a team for wave 2, and the map field
    /// names two maps divided by "|", the first of which is unloaded and the second loaded at the
    /// change.
    /// </summary>
    private static BattleMetaData TwoWaveMeta()
    {
        var meta = ShowcaseCaseTests.Meta();
        meta.Units![HeldBack]!.wave = 2;
        meta.teams!.Add(new BattleTeamMeta { side = 2, wave = 2, name = "reserve" });
        meta.battleDetailDS = new BattleDetailDS { BG3DID = "battlefield_env01|battlefield_env02" };
        // Leaders meet in a duel in this line-up: its winner and loser statuses.
        meta.SkillStatusDSs![1] = new SkillStatusDS { ID = 1, Type = 1, TimeType = 2, TimeValue = 3000, EffectType = 5, EffectPer = 10, EffectID = "0" };
        meta.SkillStatusDSs[2] = new SkillStatusDS { ID = 2, Type = 2, TimeType = 2, TimeValue = 3000, EffectType = 5, EffectPer = -10, EffectID = "0" };
        return meta;
    }

    [Fact]
    public void TwoWaves_ChangeBehindThePanel_InTheFlowsOrder_WithTheDeadGone_TheNewUnitsOnTheirStartPoints_AndTheNormalCameraLater()
    {
        using var world = SampleUiWorld.Make(
            [("Online", "NUI_HurtNumberManager"), ("Online", "UnitFlowInfo"), ("Online", "NUI_BattleFunctionStatusContainer")],
            "SYS_Battle_", w => RecordedBattleTests.CopyModels(samples.Package, w.Package));
        SampleBattlePackage.Open("mapbundle/battlefield_env01", "battlefield_env01");
        SampleBattlePackage.Open("mapbundle/battlefield_env02", "battlefield_env02");
        var meta = TwoWaveMeta();
        // The rows are copied into the client's DataManager too, so the meta and the client's own
        // table agree on each status.
        foreach (var (id, row) in meta.SkillStatusDSs!)
        {
            DataManager.instance!.SkillStatusDSMap[id] = row!;
        }

        using var harness = new BattleHarness(meta, (m, k) => new WaveChangeController(m, k) { Assets = new SampleBattleAssets(RecordedBattleTests.Clip), LoadsMaps = true },
            world.Test, BattleViewKit.Instance, BattleSceneFile);
        var main = harness.Manager;
        // The shipped scene's own anchors, canvases and cameras.
        Assert.Equal(("BattleEnv", "UIParent", "MainCamera"), (main.battleAnchor!.name, main.UIParent!.Name, main.mainCamera!.Owner.Name));
        var c = (WaveChangeController)harness.Controller;
        // These events are static, so the handlers are removed in the finally block; left in
        // place, they would go on recording scenes for later tests.
        Scenes.Loaded += c.OnLoaded;
        Scenes.Unloaded += c.OnUnloaded;
        try
        {
            // A cap against a battle that never ends: the time limit plus 60000, turned into
            // frames at 60 per 1000, then doubled. A limit of 120000 gives 180000 * 60 / 1000 =
            // 10800, so at most 21600 frames.
            var limit = meta.timeLimit + 60000;
            for (var frame = 0; !harness.Ended && frame < 2 * (limit * 60 / 1000); frame++)
            {
                harness.Step();
            }
        }
        finally
        {
            Scenes.Loaded -= c.OnLoaded;
            Scenes.Unloaded -= c.OnUnloaded;
        }

        var errors = harness.Log.Lines.Where(l => l.Kind == LogKind.Error && !RecordedBattleTests.NotOfTheView(l.Text)).Select(l => l.Text).Distinct().ToList();
        // Checked before the error list, so that a battle that did not finish reports its state
        // along with the errors.
        Assert.True(harness.Ended, harness.Describe() + "\n" + string.Join("\n", errors));
        Assert.Empty(errors);
        Assert.Equal(2, c.getNowWave());

        // From the end-of-wave sound on; the other battle sounds (moves, hits) play on their own.
        var change = c.Calls.SkipWhile(call => call != EndWaveSound)
            .Where(call => call == EndWaveSound || !call.StartsWith("sound ", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            EndWaveSound, "run forward", "cover", "stop", "cover", "unload battlefield_env01", "load battlefield_env02",
            "env 2", "units 2", "ui wave 2/2", "opening camera", "uncover", "normal camera",
        ], change);
        // Looks at the whole record, not just the part after the change: the sound plays once, so
        // the end of the last wave does not repeat it.
        Assert.Single(c.Calls, EndWaveSound);

        // The units that died in wave 1 are gone from the field before wave 2 loads; the survivors and the new raider are there.
        var (shown, before) = c.AtWaveTwo!.Value;
        // A unit counts as dead if it belongs to wave 1 but has no entry in the state shown when
        // wave 2 began to load.
        var firstWave = meta.Units!.Keys.Where(uid => meta.Units[uid]!.wave == 1).ToList();
        var dead = firstWave.Where(uid => !shown.UnitStates.ContainsKey(uid)).ToList();
        // At least one death is required, or the check on removed armies below would pass without
        // testing anything.
        Assert.NotEmpty(dead);
        Assert.Equal(firstWave.Except(dead).Order(), before.Order());
        Assert.Equal(before.Append(HeldBack).Order(), c.AfterWaveTwo!.Order());
        // Armies holds the objects taken at load time, so they can still be examined after the
        // controller has let go of the unit.
        Assert.All(dead, uid => Assert.False(SceneObject.IsAlive(c.Armies[uid]), "the army of unit " + uid + " is still there"));
        Assert.All(before, uid => Assert.True(SceneObject.IsAlive(c.Armies[uid])));

        var unit = meta.Units[HeldBack]!;
        var expected = c.CorePosition2VMPosition(new Vector2(unit.positionX, unit.positionY), main.battleAnchor!.enemyAnchor);
        Assert.True(Vector3.Distance(expected, c.Placed[HeldBack]) < 1e-3f, $"expected {expected}, got {c.Placed[HeldBack]}");

        // The normal camera takes the second wave over once startZoomInTime has passed on the battle clock.
        var opening = c.Cameras.Last(cam => cam.What == "opening camera").Clock;
        var normal = c.Cameras.Last(cam => cam.What == "normal camera").Clock;
        var zoomIn = (long)c.Config.startZoomInTime;
        // The upper bound leaves 100 on the clock for frame steps: a startZoomInTime of 2000 would
        // accept 2000 to 2100.
        Assert.InRange(normal - opening, zoomIn, zoomIn + 100);
    }

    /// <summary>Records, in one order, what the wave change asks of the sound, the movers, the panel, the maps, units, UI and cameras.</summary>
    private sealed class WaveChangeController(BattleManager main, RecordingViewKit kit) : ViewHarnessController(main, kit)
    {
        public List<string> Calls { get; } = [];

        public List<(string What, long Clock)> Cameras { get; } = [];

        /// <summary>Each unit's army object, as loaded.</summary>
        public Dictionary<int, SceneObject> Armies { get; } = [];

        /// <summary>Where each army stands right after it loaded.</summary>
        public Dictionary<int, Vector3> Placed { get; } = [];

        /// <summary>The shown state and the units on the field as wave 2 begins to load.</summary>
        public (BattleState Shown, List<int> OnField)? AtWaveTwo { get; private set; }

        /// <summary>The units on the field once wave 2 has loaded.</summary>
        public List<int>? AfterWaveTwo { get; private set; }

        public void OnLoaded(Scene scene, LoadMode mode) => Calls.Add("load " + scene.Name);

        public void OnUnloaded(Scene scene) => Calls.Add("unload " + scene.Name);

        public override TagSEResourceController playSELoop(string name, params SoundDefine.SE_TAG[] tags)
        {
            // BattleSE is left out of the text, so "endwave" with the tags BattleSE and
            // Battle_edWave is recorded as "sound endwave Battle_edWave".
            Calls.Add("sound " + name + " " + string.Join(",", tags.Where(t => t != SoundDefine.SE_TAG.BattleSE)));
            return base.playSELoop(name, tags);
        }

        /// <summary>
        /// Not an iterator itself, so the entry is written when the method is called, not when the
        /// returned routine is first advanced. SyncBattleEnv works the same way.
        /// </summary>
        public override IEnumerator RunToForwardInf(LinkCallBack<object>? stopper, float minDuration)
        {
            Calls.Add("run forward");
            return base.RunToForwardInf(stopper, minDuration);
        }

        public override void killAllUnitNotBeingCalcAgain(BattleState? currentStatus)
        {
            Calls.Add("stop");
            base.killAllUnitNotBeingCalcAgain(currentStatus);
        }

        public override IEnumerator SyncBattleEnv(int wave)
        {
            Calls.Add("env " + wave);
            return base.SyncBattleEnv(wave);
        }

        /// <summary>
        /// An iterator, unlike the overrides above, so its entry is written only when the routine
        /// is first advanced.
        /// </summary>
        public override IEnumerator LoadUnits(int wave, Action<float, float>? progressCB)
        {
            Calls.Add("units " + wave);
            if (wave == 2)
            {
                // Taken before the base load runs, and the keys are copied because that load adds
                // the new unit to allUnit.
                AtWaveTwo = (currentState.Value!, allUnit.Keys.ToList());
            }

            // What follows relies on the runner finishing the nested routine before it resumes
            // this one.
            yield return base.LoadUnits(wave, progressCB);
            foreach (var (uid, unit) in m_meta!.Units!)
            {
                // Only this wave's units are stored, so the second load keeps the first wave's
                // entries; a unit without a view or model is skipped.
                if (unit!.wave == wave && UnitViews.TryGetValue(uid, out var view) && view.arrayCon?.model is { } army)
                {
                    Armies[uid] = army.Owner;
                    // Read at once, since armies move later and the test wants the start point.
                    Placed[uid] = army.Placement.Position;
                }
            }

            if (wave == 2)
            {
                AfterWaveTwo = [.. allUnit.Keys];
            }
        }

        public override LinkCallBack<object?> createUIWave(int wave, int waveCount)
        {
            Calls.Add("ui wave " + wave + "/" + waveCount);
            return base.createUIWave(wave, waveCount);
        }

        /// <summary>
        /// Does not call the base method: it answers with DirectExec, so the test covers the order
        /// of the fades and not the panel's own fade.
        /// </summary>
        protected override LinkCallBack<bool>? FadeWavePanel(bool cover)
        {
            Calls.Add(cover ? "cover" : "uncover");
            return LinkCallBack<bool>.DirectExec(cover);
        }

        protected override BattleStartCameraController CreateOpeningCamera(BattleManager? main)
        {
            Calls.Add("opening camera");
            // A missing battle clock is recorded as -1.
            Cameras.Add(("opening camera", mainTime?.NowL() ?? -1));
            return base.CreateOpeningCamera(main);
        }

        protected override BattleNormalCameraController CreateNormalCamera(BattleManager? main)
        {
            Calls.Add("normal camera");
            Cameras.Add(("normal camera", mainTime?.NowL() ?? -1));
            return base.CreateNormalCamera(main);
        }
    }
}
