/*
 * Plays the sample battle through the flow's game loop and checks what the views show against the
 * engine's state and events. Each test makes the UI world with ViewWorld, then the input with
 * ShowcaseMeta, then a BattleHarness whose manager is pointed at that world's parents and camera
 * before the first step. Nested helpers watch from the side: NumberPlays polls the floating
 * numbers, BarWatchingController compares bars after each piece, and CountingAssets notes resource
 * requests. The play-through loops are bounded by a frame count, so a battle that stalls ends in a
 * failed assertion.
 */
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Client.Ui;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing.Battle;
using Script.Battle.LuaMonoInterface;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Tests.Battle.View;

/// <summary>
/// The sample battle "showcase" played to its end by the flow's game loop, the engine on its worker, with the real unit
/// views, armies, models, effects, head info and floating numbers on the sample scripts and templates.
/// </summary>
public sealed class RecordedBattleTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    // The models' clips as the model tests serve them: named clips from the host's package, empty clips by length.
    private static readonly Models.ModelAssets Clips = new();

    [Fact]
    public void TheShowcase_PlaysToItsEnd_WithOneNumberPerHitAndLabel_HeadCountsAsTheHp_AndNoEngineRecordChanged()
    {
        var (world, layer, canvas) = ViewWorld(samples);
        using var _ = world;
        var meta = ShowcaseMeta();

        using var harness = new BattleHarness(meta, (m, k) => new ViewHarnessController(m, k) { Assets = new SampleBattleAssets(Clip) }, world.Test, BattleViewKit.Instance);
        var main = harness.Manager;
        main.HurtNumberUIParent = main.UnitHeadUIParent = main.FuncStatusEffParent = layer;
        main.mainCamera = canvas.Camera;
        var controller = (ViewHarnessController)harness.Controller;
        var plays = new NumberPlays();

        // The battle's time limit plus a minute, in milliseconds. The loop turns it into frames at
        // 60 a second and doubles that: a limit of 120000 allows 14400 frames.
        var limit = meta.timeLimit + 60000;
        for (var frame = 0; !harness.Ended && frame < 2 * (limit * 60 / 1000); frame++)
        {
            harness.Step();
            // Polled after each step, because a reused number overwrites its end time. Skipping
            // frames could merge two plays into one.
            plays.Poll(main);
        }

        // Collected before the first assertion, so that a battle that did not end reports its
        // errors in the failure message too.
        var errors = harness.Log.Lines.Where(l => l.Kind == LogKind.Error && !NotOfTheView(l.Text)).Select(l => l.Text).Distinct().ToList();
        Assert.True(harness.Ended, harness.Describe() + "\n" + string.Join("\n", errors));
        Assert.Empty(errors);
        Assert.Equal(6, controller.UnitViews.Count);
        // Without a minimum of passes, an empty ChangedRecords could merely mean that little was
        // compared.
        Assert.True(controller.HashedPasses > 100, "passes: " + controller.HashedPasses);
        Assert.Empty(controller.ChangedRecords);

        var final = controller.currentState.Value!;
        foreach (var (uid, view) in controller.UnitViews)
        {
            var army = (ZorBattle.BattleCharArrayModelController)view.arrayCon!;
            var state = final.UnitStates[uid]!;
            // A figure counts as shown only when its dead flag exists and is false; one without
            // the flag is left out.
            var shown = army.subControllers.Values.Count(s => s.dead is { Value: false });
            // Rounding up keeps at least one figure standing while any HP is left: 305 of 1000 HP
            // with 20 figures gives 6.1, so 7 are expected. A unit in state 2 must show none,
            // whatever its HP.
            var expected = state.state == 2 ? 0 : (int)MathF.Ceiling((float)(state.hp / view.maxHP) * army.subControllers.Count);
            Assert.True(expected == shown, $"unit {uid}: hp {state.hp}/{view.maxHP}, state {state.state}, {shown} of {army.subControllers.Count} shown, {expected} expected");
        }

        // At least one unit must have fallen, or the zero case of the head count above was not
        // exercised.
        Assert.Contains(final.UnitStates.Values, u => u!.state == 2);
        Assert.True(controller.showBuff);
        var (hits, labels) = Expected(controller);
        // The minimums keep the equality below from passing on a battle that hardly showed any
        // numbers.
        Assert.True(hits > 50 && labels > 3, $"hits {hits}, labels {labels}");
        Assert.Equal((hits, labels), (plays.Hits, plays.Labels));
    }

    [Fact]
    public void TheShowcase_TeamHpBarsAndEveryHeadInfosHpAndMp_FollowTheEngineAtEveryPlaybackStep()
    {
        var (world, layer, canvas) = ViewWorld(samples);
        using var _ = world;
        var meta = ShowcaseMeta();
        using var harness = new BattleHarness(meta, (m, k) => new BarWatchingController(m, k) { Assets = new SampleBattleAssets(Clip) }, world.Test, BattleViewKit.Instance);
        var main = harness.Manager;
        main.HurtNumberUIParent = main.UnitHeadUIParent = main.FuncStatusEffParent = layer;
        main.mainCamera = canvas.Camera;
        var controller = (BarWatchingController)harness.Controller;
        // This test asserts nothing about changed records, so hashing them is turned off.
        controller.HashRecords = false;

        var limit = meta.timeLimit + 60000;
        for (var frame = 0; !harness.Ended && frame < 2 * (limit * 60 / 1000); frame++)
        {
            harness.Step();
        }

        Assert.True(harness.Ended, harness.Describe());
        // These three counters show that comparisons took place on changing values; with no pieces
        // played, Mismatches would be empty as well.
        Assert.True(controller.Pieces > 50, "pieces: " + controller.Pieces);
        Assert.True(controller.TeamHpChanges > 20, "team hp changes: " + controller.TeamHpChanges);
        Assert.True(controller.MpShown > 0, "no step showed MP");
        // Ten entries are enough to diagnose a failure, and they keep the message short when each
        // step mismatches.
        Assert.Empty(controller.Mismatches.Take(10));
        Assert.All(controller.UnitViews.Values, v => Assert.Equal(-40f, v.ExtendedAttackRange));
    }

    [Fact]
    public void TwoShowcasesInARow_LeaveNoHeadInfoObjectNorScriptBindingAlive_AndTheirUnitViewsHoldNothing()
    {
        var (world, layer, canvas) = ViewWorld(samples);
        using var _ = world;
        // Both lists outlive the battles, so the views and panels can be inspected after their
        // harness is disposed.
        var views = new List<Ferrum.Client.Battle.View.Units.BattleUnitController>();
        var proxies = new List<(string What, Func<bool> Bound)>();
        // The second battle runs in the same UI world, so it also meets whatever the first one
        // left there.
        for (var battle = 0; battle < 2; battle++)
        {
            var meta = ShowcaseMeta();
            var harness = new BattleHarness(meta, (m, k) => new ViewHarnessController(m, k) { Assets = new SampleBattleAssets(Clip) }, world.Test, BattleViewKit.Instance);
            // The heads' and icons' parent is the battle scene's own, as in the game.
            var heads = new SceneObject("BattleHeads", owner => new UiRect(owner) { AnchorLo = System.Numerics.Vector2.Zero, AnchorHi = System.Numerics.Vector2.One });
            heads.Placement.Reparent(layer.Placement, false);
            var main = harness.Manager;
            main.HurtNumberUIParent = layer;
            main.UnitHeadUIParent = main.FuncStatusEffParent = heads;
            main.mainCamera = canvas.Camera;
            var controller = (ViewHarnessController)harness.Controller;
            controller.HashRecords = false;
            // Waits until all six units have their head info and status icons and the battle clock
            // has passed 2000, so that the teardown hits a running battle with everything built.
            harness.StepUntil(() => controller.UnitViews.Count == 6 && controller.UnitViews.Values.All(v => v.myUnitHead is not null && v.funcStatusContainer is not null) && controller.mainTime?.NowL() > 2000);
            foreach (var view in controller.UnitViews.Values)
            {
                views.Add(view);
                // Head and icon panel are taken into locals now, because the view's own references
                // must be null after the teardown and the checks below still have to reach the
                // objects.
                var head = view.myUnitHead!;
                var row = ((Ferrum.Client.Battle.View.Units.LuaFunctionStatusIcons)view.funcStatusContainer!).Panel;
                // Stored as a function, so it is evaluated after the teardown and not here. Either
                // a remaining main object or a remaining script environment counts as still bound.
                proxies.Add(("head " + battle + "/" + view.uid, () => head.MainObject is not null || head.ScriptEnvironment is not null));
                proxies.Add(("icons " + battle + "/" + view.uid, () => row.MainObject is not null || row.ScriptEnvironment is not null));
            }

            // The battle scene goes, and with it what it parents.
            heads.Placement.Reparent(harness.Scene.Placement, false);
            // Has to come after the reparenting: layer belongs to the world, which outlives both
            // battles, so heads left under it would not go with the scene.
            harness.Dispose();
        }

        world.Test.StepFrames(2);
        // Two battles of six units each. The count also keeps the check over views from passing on
        // an empty list.
        Assert.Equal(12, views.Count);
        Assert.Null(SceneObject.FindObject("UnitFlowInfo(Clone)"));
        Assert.Empty(proxies.Where(p => p.Bound()).Select(p => p.What));
        Assert.All(views, v => Assert.True(v.arrayCon is null && v.myUnitHead is null && v.funcStatusContainer is null && v.mySkillButton is null && v.meta is null,
            "unit " + v.uid + " still holds something"));
    }

    [Fact]
    public void TheShowcase_LoadsItsEffectsWhileLoading_SoItsFightAsksTheSourceForNoTemplate()
    {
        var (world, layer, canvas) = ViewWorld(samples);
        using var _ = world;
        var assets = new CountingAssets(new SampleBattleAssets(Clip));
        using var harness = new BattleHarness(ShowcaseMeta(), (m, k) => new ViewHarnessController(m, k) { Assets = assets, GathersDependencies = true }, world.Test, BattleViewKit.Instance);
        var main = harness.Manager;
        main.HurtNumberUIParent = main.UnitHeadUIParent = main.FuncStatusEffParent = layer;
        main.mainCamera = canvas.Camera;
        var controller = (ViewHarnessController)harness.Controller;
        controller.HashRecords = false;

        // The panels' packs load on other threads: the loading keeps to the real clock, as the game's does.
        harness.StepUntil(() => controller.mainTime?.mCoroutine is not null, realPace: true);
        // A snapshot of the requests made up to the moment the battle clock's coroutine exists.
        // Asked only grows at its end, so skipping this many entries later leaves exactly the
        // requests of the fight.
        var loading = assets.Asked.ToList();
        var shown = 0;
        var limit = controller.m_meta!.timeLimit + 60000;
        for (var frame = 0; !harness.Ended && frame < 2 * (limit * 60 / 1000); frame++)
        {
            harness.Step();
            // Keeps the highest count seen, since effects may be gone again by the last frame. A
            // missing controller, or one of another type, counts as 0.
            shown = Math.Max(shown, (main.mainEffectController as BattleEffectController)?.createdEffectHS?.Count ?? 0);
        }

        var effects = Ferrum.Client.Assets.AssetBundleConst.Instance.BattleEffectCatName;
        Assert.True(harness.Ended, harness.Describe());
        // Proves that effects were requested during loading, so the empty remainder checked below
        // does not come from effects never being asked for at all.
        Assert.Contains(loading, k => k.StartsWith(effects + "/", StringComparison.Ordinal));
        Assert.True(shown > 0, "no effect was shown");
        Assert.Empty(assets.Asked.Skip(loading.Count));
    }

    // The factory's source, noting every (category/name) asked of it.
    private sealed class CountingAssets(IBattleAssetSource inner) : IBattleAssetSource
    {
        /// <summary>
        /// Keeps repeats and the order of asking; the test relies on both when it splits the list
        /// by count.
        /// </summary>
        public List<string> Asked { get; } = [];

        /// <summary>
        /// Passed on without a note, so Asked holds loadResource requests only.
        /// </summary>
        public Ferrum.Client.Assets.CommonABAutoMReleaser? getCommonABAutoMReleaser(SceneObject owner) => inner.getCommonABAutoMReleaser(owner);

        public Ferrum.Foundation.Async.LinkCallBack<Ferrum.Client.Assets.ResourcesResult<T>> loadResource<T>(string cat, string? name,
            IReadOnlyList<Ferrum.Client.Assets.LoadMethod> methods, Ferrum.Foundation.Collections.IResourceReleaser? releaser)
            where T : class
        {
            // Noted before the request is passed on, so one that inner cannot serve is counted as
            // well.
            Asked.Add(cat + "/" + name);
            return inner.loadResource<T>(cat, name, methods, releaser);
        }
    }

    /// <summary>
    /// After every piece the flow plays, compares what the team bars were last given and what every living unit's head
    /// info shows with the engine's HP and MP of the displayed state.
    /// </summary>
    private sealed class BarWatchingController(BattleManager main, RecordingViewKit kit) : ViewHarnessController(main, kit)
    {
        /// <summary>
        /// HP ratio by side as of the last UpdateHp call.
        /// </summary>
        private Dictionary<int, float> bars = [];
        /// <summary>
        /// Engine ratios of the previous piece, used only to count how often they change.
        /// </summary>
        private Dictionary<int, float> lastEngine = [];

        /// <summary>
        /// One line of text for each difference found. The steps go on after a mismatch, and the
        /// test judges the list at the end.
        /// </summary>
        public List<string> Mismatches { get; } = [];

        public int Pieces { get; private set; }

        public int TeamHpChanges { get; private set; }

        public int MpShown { get; private set; }

        /// <summary>
        /// Takes the ratios at the moment the bars are refreshed. If the team HP changes without
        /// this call, bars stays old and the next comparison reports it.
        /// </summary>
        public override void UpdateHp()
        {
            base.UpdateHp();
            bars = Ratios(nowTeamHp?.Value);
        }

        public override System.Collections.IEnumerator ProcessByEvents(long nt, Ferrum.BattleEngine.Events.BattleEventResult? events)
        {
            // The base enumerator runs to its end before this method resumes, so the comparison
            // sees the state after the piece has been played.
            yield return base.ProcessByEvents(nt, events);
            if (currentState.Value is not { } state || m_meta is null || m_battleCore is null)
            {
                yield break;
            }

            Pieces++;
            // The engine's totals are computed anew from the displayed state and pass through the
            // same Ratios as the bars. Both sides therefore round alike and can be compared
            // exactly.
            var engine = Ratios(m_battleCore.getTeamHP(state, m_meta));
            // lastEngine starts out empty, so the first piece counts as a change.
            if (!engine.SequenceEqual(lastEngine))
            {
                TeamHpChanges++;
                lastEngine = engine;
            }

            // Sorted by side, because the comparison goes by position and a dictionary promises no
            // order.
            if (!engine.OrderBy(p => p.Key).SequenceEqual(bars.OrderBy(p => p.Key)))
            {
                Mismatches.Add($"at {state.Time}: bars {Show(bars)}, engine {Show(engine)}");
            }

            foreach (var (uid, view) in UnitViews)
            {
                // Skips units whose head info does not exist yet, units missing from the state,
                // and the dead, which are in state 2.
                if (view.myUnitHead?.GetSceneItem() is not { } head || !state.UnitStates.TryGetValue(uid, out var unit) || unit is null || unit.state == 2)
                {
                    continue;
                }

                // Follows the path one child name at a time: "Full/Hp/Fill" goes from the head to
                // Full, then Hp, then Fill. A missing child ends the test with an exception, not
                // with a mismatch.
                float Fill(string path) => path.Split('/').Aggregate(head.Placement, (at, n) => at.FindChild(n)!).Owner.Get<UiImage>()!.FillAmount;
                // A unit without MP is expected to show an empty bar, which also avoids dividing
                // by zero.
                var (hp, mp) = ((float)(unit.hp / view.maxHP), view.maxMP > 0 ? (float)(unit.mp / view.maxMP) : 0f);
                MpShown += mp > 0 ? 1 : 0;
                // The fill may differ by up to 0.0001, unlike the team bars, since it is read back
                // from the image.
                if (MathF.Abs(Fill("Full/Hp/Fill") - hp) > 1e-4f || MathF.Abs(Fill("Full/Mp/Fill") - mp) > 1e-4f)
                {
                    Mismatches.Add($"at {state.Time}: unit {uid} head hp {Fill("Full/Hp/Fill")} mp {Fill("Full/Mp/Fill")}, engine hp {hp} mp {mp}");
                }
            }
        }

        /// <summary>
        /// Turns HP by side into fractions of the side's maximum: 450 of 600 gives 0.75. Sides 1
        /// and 2 are present even when hp is null, with 0 as their value. A missing or zero maximum
        /// is replaced by 1 to avoid a division by zero.
        /// </summary>
        private Dictionary<int, float> Ratios(Dictionary<int, double>? hp)
        {
            var max = nowTeamMaxHp?.Value ?? [];
            var sides = new Dictionary<int, float> { [1] = 0f, [2] = 0f };
            foreach (var (side, value) in hp ?? [])
            {
                var m = (float)max.GetValueOrDefault(side);
                sides[side] = (float)value / (m == 0f ? 1f : m);
            }

            return sides;
        }

        private static string Show(Dictionary<int, float> sides) => string.Join(" ", sides.OrderBy(p => p.Key).Select(p => p.Key + ":" + p.Value));
    }

    /// <summary>The sample UI world with the views' panels and the sample models; its normal layer and that layer's canvas, filmed by the UI camera.</summary>
    internal static (AssetWorld World, SceneObject Layer, UiCanvas Canvas) ViewWorld(SampleBattlePackage samples)
    {
        var world = SampleUiWorld.Make(
            [("Online", "NUI_HurtNumberManager"), ("Online", "UnitFlowInfo"), ("Online", "NUI_BattleFunctionStatusContainer")],
            "SYS_Battle_", w => CopyModels(samples.Package, w.Package));
        var ui = UIManager.Instance!;
        var layer = ui.normalLayer!;
        // The canvas may sit on the layer itself or on one of its parents.
        var canvas = layer.Get<UiCanvas>() ?? layer.FindInParents<UiCanvas>()!;
        // Fills in a camera only where the canvas has none. The tests hand this camera to the
        // battle manager as its main camera.
        canvas.Camera ??= ui.uiCamera!.Get<ViewCamera>();
        return (world, layer, canvas);
    }

    /// <summary>The showcase's input, its status rows also in the game data, where the view reads them.</summary>
    internal static Ferrum.BattleEngine.Input.BattleMetaData ShowcaseMeta()
    {
        var meta = ShowcaseCaseTests.Meta();
        // Writes into the shared DataManager, replacing rows with the same id. Its instance must
        // exist by now, which is why callers make the view world first.
        foreach (var (id, row) in meta.SkillStatusDSs!)
        {
            DataManager.instance!.SkillStatusDSMap[id] = row!;
        }

        return meta;
    }

    /// <summary>Error lines that do not come from the unit views: the sound front end's, whose clips and key map this package lacks.</summary>
    internal static bool NotOfTheView(string text) =>
        text.StartsWith("cat/name not found:soundbundle/", StringComparison.Ordinal)
        || text == "LuaGameCommon.getPlayerPrefKeyMap not found!!";

    /// <summary>The HP numbers and status labels that the events handed to the views call for.</summary>
    private static (int Hits, int Labels) Expected(ViewHarnessController controller)
    {
        var rows = controller.m_meta!.SkillStatusDSs!;
        // Only statuses whose effect type is in this set pop a label; the others are filtered out
        // below.
        var popping = BattleCommon.BuffNumberPopingHS.Value;
        int hits = 0, labels = 0;
        // Repeats are dropped within one batch of events only. Two buffs of the same kind on one
        // unit in a batch make one label, a buff and a debuff make two, and the same buff in two
        // batches makes two.
        foreach (var events in controller.HandedEvents)
        {
            // Hits on a target without a unit view are left out, as no view could show their
            // number. A missing event list counts as empty.
            hits += (events.UDHvents ?? []).Count(h => controller.UnitViews.ContainsKey(h.b_data.tar));
            // One label per unit, kind and sign in a step; a status added or stacked up again pops it.
            labels += (events.statusChangeChangeEvents ?? [])
                .Where(e => e.type == 1 || (e.type == 3 && e.tag is "ExT" or "SU"))
                .Select(e => (e.b_data.tar, Row: rows[e.statusID]!))
                .Where(p => popping.Contains(p.Row.EffectType))
                .Select(p => (p.tar, p.Row.EffectType, p.Row.EffectValue, p.Row.EffectNum < 0 || p.Row.EffectPer < 0))
                .Distinct().Count();
        }

        return (hits, labels);
    }

    /// <summary>
    /// Returns the clip only if SetCB_End calls back before it returns; a load still pending at
    /// that point gives null.
    /// </summary>
    internal static AnimClip? Clip(string cat, string name)
    {
        var found = Clips.loadResource<AnimClip>(cat, name, [], null);
        AnimClip? clip = null;
        found.SetCB_End(r => clip = r.Res);
        return clip;
    }

    /// <summary>
    /// Copies the whole "resources" tree. Paths are taken relative to from and not to "resources",
    /// so from/resources/a/b lands at to/resources/a/b. Files already present are overwritten.
    /// </summary>
    internal static void CopyModels(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(from, "resources"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// Counts the numbers that start playing, frame by frame: a shown number plays again when its end time moves. A status
    /// label is told by the text its play sets on a label slot, which is cleared once seen.
    /// </summary>
    private sealed class NumberPlays
    {
        /// <summary>
        /// The end time at which each number was last counted, keyed by the number object, which is
        /// reused from play to play.
        /// </summary>
        private readonly Dictionary<HurtNumber, float> ends = [];

        public int Hits { get; private set; }

        public int Labels { get; private set; }

        public void Poll(BattleManager main)
        {
            // The number panel is looked up by its clone name on each poll; until it exists there
            // is nothing to count.
            if (SceneObject.FindObject("NUI_HurtNumberManager(Clone)")?.Get<HurtNumberManagerM>() is not { } manager)
            {
                return;
            }

            foreach (var number in manager.NumberObjects.Select(o => o.Get<HurtNumber>()!))
            {
                // Skips numbers not played yet, inactive ones, and those whose end time was
                // already counted. A play ending at 3.2 counts once however many frames it lasts,
                // and counts again when the end moves to 5.0. The default of -1 stands for a
                // number not seen before.
                if (number.firstUse || !number.Owner.IsSelfActive || ends.GetValueOrDefault(number, -1f) == number.playFinTime)
                {
                    continue;
                }

                ends[number] = number.playFinTime;
                var label = false;
                // Both slots are checked and cleared without stopping at the first. Text left
                // behind would make a later HP number on the same object look like a label.
                foreach (var slot in new[] { number.f_Anchor_Quillan_Text_buff_Text, number.f_Anchor_Quillan_Text_debuff_Text })
                {
                    if (slot is { Text.Length: > 0 })
                    {
                        label = true;
                        slot.Text = string.Empty;
                    }
                }

                if (label)
                {
                    Labels++;
                }
                else
                {
                    Hits++;
                }
            }
        }
    }
}
