/*
 * Drives a BattleUnitController, wrapped in TestUnit, against a recorded army instead of a
 * rendered one. A test puts getter results into Record.Answers, feeds states through Act or calls
 * startRun, PlayHpEvents or updateHp directly, and then reads the recorded calls, sounds, numbers
 * and head values. Runs complete only when the test triggers the callbacks kept in Record.Runs and
 * Record.FormRuns, so the order of completion is in the test's hands. Changes are measured against
 * the previous state, which is why many tests call MakeNowUState and then UpdatePreUState before
 * the step they check.
 */
using System.Numerics;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Battle.View.Units;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Routines;
using Ferrum.Testing;
using ZorBattle.Formation;

namespace Ferrum.Client.Tests.Battle.View.Units;

public sealed class BattleUnitControllerTests : IDisposable
{
    private readonly TestHost host = new();

    public BattleUnitControllerTests()
    {
        // The platform and the battle config are both static, and xUnit builds a new instance of
        // the class for each test, so they are set again before each one.
        ChainPlatform.Current = new RuntimeChainPlatform();

        // The soldiers' run speed is the configured scale over the army's move speed (10).
        ZorBattle.BattleCommon.LBattleConfig.setValue(new LuaInterface.BattleConfig { LogicWorld2DorvaWorldScale = 0.5f });
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_run_starts_once_per_move_uid_unless_the_army_has_no_run()
    {
        var unit = new TestUnit();
        var state = TestUnit.State();
        state.moveActionState = TestUnit.Move(4);

        unit.Act(state);
        Assert.Single(unit.Record.Runs);

        // Still running: the same uid starts nothing, a greater one starts a new run.
        unit.Record.Answers["get_current_running"] = new RuntimeMove();
        unit.Act(state);
        Assert.Single(unit.Record.Runs);
        state.moveActionState = TestUnit.Move(5);
        unit.Act(state);
        Assert.Equal(2, unit.Record.Runs.Count);

        // No run on the army: even the played uid runs again.
        unit.Record.Answers["get_current_running"] = null;
        unit.Act(state);
        Assert.Equal(3, unit.Record.Runs.Count);
        Assert.True(unit.isMoving);
    }

    /// <summary>
    /// The run has two halves, the army's own move and the soldiers forming up, and it ends only
    /// when both callbacks have come. After the first, isMoving is still true and no event is
    /// raised; after the second, onRunEnd fires once and the returned callback finishes.
    /// </summary>
    [Fact]
    public void A_finished_run_raises_run_end_and_a_unit_without_army_row_runs_nothing()
    {
        var unit = new TestUnit();
        var ends = 0;
        unit.onRunEnd += () => ends++;
        var done = unit.startRun(TestUnit.State(), TestUnit.Zero, 500, null, -1, false, null, true, -1);
        var finished = false;
        done.SetCB_End(_ => finished = true);
        Assert.True(unit.isMoving);

        unit.Record.Runs[0].Trigger(true);
        Assert.Equal((0, true, false), (ends, unit.isMoving, finished));
        unit.Record.FormRuns[0].Trigger([]);
        Assert.Equal((1, false, true), (ends, unit.isMoving, finished));

        using var log = new LogCapture();
        unit.armyDS = null;
        // Without an army row startRun logs one error and returns a callback that is already
        // finished, so a caller waiting on it is not left hanging. The run count stays at the one
        // from before.
        var none = unit.startRun(TestUnit.State(), TestUnit.Zero, 500, null, -1, false, null, true, -1);
        var noneDone = false;
        none.SetCB_End(_ => noneDone = true);
        Assert.True(noneDone);
        Assert.Single(unit.Record.Runs);
        Assert.Single(log.Texts(LogKind.Error), "startRun:armds is null");
    }

    [Fact]
    public void A_run_without_a_target_army_forms_up_at_the_point_at_the_speed_that_arrives_in_time()
    {
        var unit = new TestUnit();
        var formation = new MainTableFormation(Vector3.UnitX, Vector3.UnitZ, [[4f]]) { MainConPos = FormationBase.Anchor_Left_Back };
        unit.Record.Answers["get_formation"] = formation;
        unit.Record.Answers["get_model"] = Model(Vector3.Zero);
        var stopper = new LinkCallBack<object>(true);

        // Id 9 is given as the target, but Others holds no such unit, so the formation goes to the
        // point. The distance from the origin to (30, 0, 40) is 50, and 50 over 500 ms gives 0.1
        // per ms for the army and its soldiers alike.
        unit.startRun(TestUnit.State(), new Vector3(30f, 0f, 40f), 500, null, 9, false, stopper, false, -1);

        Assert.Same(FormationBase.Anchor_Center_Front, formation.MainConPos);
        var main = Option(unit, "runTo");
        var (name, args) = unit.Record.Received.Single(r => r.Name.StartsWith("form", StringComparison.Ordinal));
        Assert.Equal(("formFormation_run", false, null), (name, args[1], args[2]));
        var small = (RunOption)args[0]!;
        Assert.Equal((0.1f, 0.1f, 9L), (main.speed(0f), small.speed(0f), main.targetUnitID));
        Assert.Equal(new Vector3(30f, 0f, 40f), small.destPos_vof.get());

        // The soldiers stop on arrival only once the army's own run is over; both stop with the stopper.
        unit.Record.Answers["get_current_running"] = new RuntimeMove();
        Assert.Equal((false, true, false), (main.StopPredict!(false), main.StopPredict(true), small.StopPredict!(true)));
        unit.Record.Answers["get_current_running"] = null;
        Assert.True(small.StopPredict(true));
        stopper.Trigger(null!);
        Assert.True(main.StopPredict(false) && small.StopPredict(false));
    }

    [Fact]
    public void A_run_toward_a_target_army_brings_the_leader_at_its_own_speed_then_faces_the_enemy()
    {
        var unit = new TestUnit();
        var enemy = new TestUnit(uid: 9);
        unit.Others[9] = enemy;
        var (leader, _) = RecordingArmy.Create();
        var leaderRecord = (RecordingArmy)(object)leader;
        leaderRecord.Answers["get_model"] = Model(new Vector3(30f, 0f, 0f));
        unit.Record.Answers["get_mainMCon"] = leader;
        unit.Record.Answers["get_model"] = Model(Vector3.Zero);
        var state = TestUnit.State();
        state.target = 9;
        var ends = 0;
        unit.onRunEnd += () => ends++;

        // The time is 0 here, and the speeds then equal the distances: 50 for the army from the
        // origin, 40 for the leader, whose model starts at (30, 0, 0). The soldiers do not use
        // that distance; their 0.05 is the scale 0.5 over move speed 10.
        var done = unit.startRun(state, new Vector3(30f, 0f, 40f), 0, null, 9, false, null, true, -1);

        var (_, args) = unit.Record.Received.Single(r => r.Name == "formPreAttackOtherArray_Run_Char");
        Assert.Same(enemy.Army, args[0]);
        Assert.Equal((100f, true, null), (args[1], args[4], args[5]));
        var (small, lead) = ((RunOption)args[2]!, (RunOption)args[3]!);
        Assert.Equal(0.05f, small.speed(0f));
        Assert.Equal((40f, new Vector3(30f, 0f, 40f)), (lead.speed(0f), lead.destPos_vof.get()));
        Assert.Equal(50f, Option(unit, "runTo").speed(0f));

        // Turning to the enemy waits for the soldiers' forming run, not for the army's own move,
        // and it comes before the run as a whole is over.
        Assert.DoesNotContain("lookAtTarget()", unit.Record.Calls);
        unit.Record.FormRuns[0].Trigger([]);
        Assert.Contains("lookAtTarget()", unit.Record.Calls);
        Assert.Equal((0, true), (ends, unit.isMoving));
        var finished = false;
        done.SetCB_End(_ => finished = true);
        unit.Record.Runs[0].Trigger(true);
        Assert.Equal((1, false, true), (ends, unit.isMoving, finished));
    }

    [Fact]
    public void An_army_in_a_square_formation_runs_without_a_leader_anchor()
    {
        var unit = new TestUnit();
        // The leader anchor is a MainConPos setting of the table formation used above; a square
        // one must still start both the army run and the forming run.
        unit.Record.Answers["get_formation"] = new SquareFormation(Vector3.Zero, Vector3.Zero, 1);
        unit.startRun(TestUnit.State(), new Vector3(3f, 0f, 4f), 500, null, -1, false, null, false, -1);
        Assert.Equal((1, 1), (unit.Record.Runs.Count, unit.Record.FormRuns.Count));
    }

    [Fact]
    public void Step_parts_are_timed_and_logged_only_with_the_timing_setting_on()
    {
        using var log = new LogCapture();
        var unit = new TestUnit();
        var state = TestUnit.State();
        state.atkActionState[1] = TestUnit.Attack(1, 0, 500);
        // The default passed is true, so a false result shows that the setting itself is present
        // and off. TimingClock stays null then, and no timing line, recognised by its '|', may be
        // logged.
        Assert.False(FerrumSettings.Current.GetBool(BattleUnitController.TimingLogSetting, true));
        Assert.Null(unit.TimingClock);
        unit.Act(state);
        unit.PlayHpEvents([Hp(10, 0, 900, 0)], (_, _) => null, TestUnit.State(hp: 900), false, true);
        Assert.DoesNotContain(log.Texts(LogKind.Log), t => t.Contains('|'));

        var clock = new TickingClock();
        unit.TimingClock = clock;
        unit.Act(state);
        // Each part spans one clock reading, hence 0.5 for each, and the expected list also fixes
        // the order in which the parts are logged.
        unit.PlayHpEvents([Hp(10, 0, 800, 0)], (_, _) => null, TestUnit.State(hp: 800), false, true, new CodeUseTimeCounter(clock));
        Assert.Equal(
            ["ShotProjectile|0.5", "updateHpMP|0.5", "StatusShowEffect|0.5", "unithead|0.5", "preloadhpchange|0.5", "showDamage|0.5"],
            log.Texts(LogKind.Log).Where(t => t.Contains('|')));
    }

    private sealed class TickingClock : IUtilityClock
    {
        private int reads;

        // Every reading is half a second after the one before (exact in binary), so every part takes time.
        public float UnscaledTime => ++reads * 0.5f;

        public DateTime LocalNow => DateTime.UnixEpoch;
    }

    private static RunOption Option(TestUnit unit, string call) => (RunOption)unit.Record.Received.Single(r => r.Name == call).Args[0]!;

    /// <summary>
    /// The controller reads its start position from the model, so this placement sets the distance
    /// and thereby the speed of a run.
    /// </summary>
    private static BattleModel Model(Vector3 at)
    {
        var model = new Ferrum.Runtime.Objects.SceneObject("model").Add<BattleModel>();
        model.Placement.Position = at;
        return model;
    }

    public static TheoryData<string, int, bool, int, string[]> AttackCases => new()
    {
        // case, group, moving, banning affect key (0: none), shouldAffectMain of the animations over three steps (the second step has a new attack)
        { "melee standing", 1, false, 0, ["true", "false", "true"] },
        { "archer standing", TestUnit.ArcherGroup, false, 0, ["true", "true"] },
        { "melee moving", 1, true, 0, [] },
        { "stunned", 1, false, 23, [] },
        { "silenced", 1, false, 25, [] },
    };

    /// <summary>
    /// Act runs three times, and the third step adds attack 2. Melee armies animate at each step,
    /// with the leader left out of the middle one because attack 1 is no longer new; archers
    /// animate only for the two new attacks. Moving, stunned or silenced armies show none.
    /// </summary>
    [Theory]
    [MemberData(nameof(AttackCases))]
    public void Attacks_animate_by_army_kind_and_only_new_ones_affect_the_leader(string name, int group, bool moving, int banKey, string[] affects)
    {
        var unit = new TestUnit(group);
        unit.Record.Answers["get_current_running"] = new RuntimeMove();
        var state = TestUnit.State();
        if (moving)
        {
            state.moveActionState = TestUnit.Move(1);
        }

        if (banKey != 0)
        {
            var ban = new B_StatusState { ID = 9 };
            ban.stackInfo["src"] = new OrderedMap<int, B_StatusStack> { [0] = new B_StatusStack { affectKey = banKey } };
            state.statusState[9] = ban;
        }

        state.atkActionState[1] = TestUnit.Attack(1, 0, 500);
        unit.Act(state);
        unit.Act(state);
        state.atkActionState[2] = TestUnit.Attack(2, 600, 500);
        unit.Act(state);

        var shown = unit.Record.Named("StartDelayAnimation").Select(c => c.Split(',')[^1].TrimEnd(')')).ToArray();
        Assert.True(affects.SequenceEqual(shown), name + ": " + string.Join(" ", shown));
        // The attack sound follows new attacks alone: two attacks give two sounds even in the
        // cases without an animation.
        Assert.Equal(2, unit.Sounds.Count(s => s == "CharAttack"));
    }

    [Fact]
    public void Attack_phases_and_projectile_times()
    {
        var unit = new TestUnit();
        var length = new AnimationLengthInfo();
        length.rawInfo.Add(1f);
        unit.Record.Answers["get_allAnimationLengthInfos"] = new Dictionary<string, AnimationLengthInfo> { ["attack"] = length };
        Assert.Equal(1000f, unit.attackAniLength);

        // This attack runs from 1000 to 1400 ms, but the projectile would leave at 1500. No time
        // from 0 to 2900 may therefore fall in the projectile phase.
        var shortAttack = TestUnit.Attack(1, 1000, 400);
        var phases = Enumerable.Range(0, 30).Select(t => unit.getAttackPhase(shortAttack, t * 100)).ToHashSet();
        Assert.DoesNotContain(BattleEnum.AttackPhase.Projectile, phases);

        var longAttack = TestUnit.Attack(1, 1000, 2000);
        Assert.Equal(
            [BattleEnum.AttackPhase.BeforeAttack, BattleEnum.AttackPhase.AttackAni, BattleEnum.AttackPhase.Projectile, BattleEnum.AttackPhase.AfterAttack],
            new long[] { 900, 1200, 2000, 3000 }.Select(t => unit.getAttackPhase(longAttack, t)));

        // In seconds, both launch at 1.5. The long attack ends its flight with itself at 3; the
        // short one would end before the launch, so its end is 2.5, one second after launch.
        Assert.Equal((1.5f, 2.5f), BattleUnitController.ProjectileTimes(shortAttack.baseAction!, 1000));
        Assert.Equal((1.5f, 3f), BattleUnitController.ProjectileTimes(longAttack.baseAction!, 1000));
    }

    [Fact]
    public void Hp_shows_ratio_and_recoverable_and_meets_the_army_count()
    {
        using var log = new LogCapture();
        var unit = new TestUnit();
        unit.UpdatePreUState();
        unit.MakeNowUState(TestUnit.State(hp: 1000));
        unit.UpdatePreUState();

        // No post-meta entry: the first HP shown is taken as the maximum, and the error is written once.
        var half = TestUnit.State(hp: 500);
        half.deadHp = 200;
        unit.updateHp(half, false, false);
        unit.updateHp(half, false, true);
        // The maximum is 1000, so hp 500 gives 0.5. The recoverable ratio leaves out the 200 dead:
        // (1000 - 200) / 1000 = 0.8.
        Assert.Equal((0.5f, 0.8f), unit.HeadHp[0]);
        Assert.Equal(500, unit.nowHP.Value);
        Assert.Contains("letArmyCountMeet_Normalized(0.5)", unit.Record.Calls);
        // Single with a value counts only matching entries, so other errors would not fail this
        // line; the second updateHp must not repeat the message.
        Assert.Single(log.Texts(LogKind.Error), "m_postmetaWithData not contains:7");
    }

    [Fact]
    public void Without_any_maximum_hp_the_bars_and_count_stay()
    {
        var unit = new TestUnit();
        // Hp 0 gives no maximum to divide by, so no ratio is shown and the army count is left
        // alone.
        unit.updateHp(TestUnit.State(hp: 0), false, false);
        Assert.Empty(unit.HeadHp);
        Assert.Empty(unit.Record.Named("letArmyCountMeet_Normalized"));
    }

    [Fact]
    public void A_shielded_hit_counts_the_shield_change_and_a_removed_shield_counts_down_to_zero()
    {
        var unit = new TestUnit();
        var before = TestUnit.State(hp: 1000);
        var shield = new B_StatusState { ID = 5 };
        shield.stackInfo["src"] = new OrderedMap<int, B_StatusStack> { [0] = new B_StatusStack { affectValue = 100 } };
        before.statusState[5] = shield;
        unit.MakeNowUState(before);
        unit.UpdatePreUState();

        var changes = new Dictionary<(long, int), B_StatusChgEvt>
        {
            [(10, 1)] = new() { statusID = 5, type = 3, stackInfoEvt = new BS_StackInfoChgEvt(0, "src", 0, 40) },
            [(20, 2)] = new() { statusID = 5, type = 2 },
        };
        List<B_UDHEvt> events =
        [
            // Out of order on purpose: time, then index, decides.
            Hp(30, 0, 900, 0),
            Hp(20, 0, 1000, 2),
            Hp(10, 0, 1000, 1),
        ];
        // Each event looks up its status change by time and group. Sorted, the shield goes from
        // 100 to 40 (-60), is then removed (40 to 0, -40), and the plain hit takes hp from 1000 to
        // 900 (-100). The first two leave hp at 1000, so their numbers come from the shield alone.
        unit.PlayHpEvents(events, (time, group) => changes.GetValueOrDefault((time, group)), TestUnit.State(hp: 900), false, true);

        Assert.Equal([-60L, -40L, -100L], unit.Numbers.Select(n => n.Change));
    }

    [Fact]
    public void A_group_without_status_change_logs_and_counts_hp_only()
    {
        using var log = new LogCapture();
        var unit = new TestUnit();
        unit.MakeNowUState(TestUnit.State(hp: 1000));
        unit.UpdatePreUState();
        // Group 3 asks for a status change and the lookup returns null, so the number is only the
        // hp difference, 950 - 1000 = -50.
        unit.PlayHpEvents([Hp(10, 0, 950, 3)], (_, _) => null, TestUnit.State(hp: 950), false, true);
        Assert.Equal(-50L, unit.Numbers.Single().Change);
        Assert.Single(log.Texts(LogKind.Error), "undefined statusChangeEvent in hp change:3");
    }

    public static TheoryData<string[]?, bool> TagCases => new()
    {
        { null, true },
        { [], true },
        { [BattleEnum.HitTagsMap["Cri"]], true },
        { [BattleEnum.HitTagsMap["Heal"]], false },
        { [BattleEnum.HitTagsMap["RealHeal"]], false },
        { [BattleEnum.HitTagsMap["Miss"]], false },
        { [BattleEnum.HitTagsMap["Skill"]], false },
    };

    /// <summary>
    /// A hit without tags counts as plain, as does a critical one; null and an empty list behave
    /// alike. The same check decides on the effect and the hurt sound.
    /// </summary>
    [Theory]
    [MemberData(nameof(TagCases))]
    public void Only_plain_hits_play_the_hurt_effect(string[]? tags, bool hurts)
    {
        var unit = new TestUnit();
        unit.MakeNowUState(TestUnit.State(hp: 1000));
        unit.UpdatePreUState();
        var hit = Hp(10, 0, 900, 0);
        hit.chgTag = tags?.ToList();
        Assert.Equal(hurts, BattleUnitController.isNormalAttack(hit.chgTag));
        unit.PlayHpEvents([hit], (_, _) => null, TestUnit.State(hp: 900), false, true);
        Assert.Equal(hurts ? 1 : 0, unit.HurtEffects);
        Assert.Equal(hurts, unit.Sounds.Contains("Hurt"));
    }

    [Fact]
    public void Death_plays_once_and_a_revived_unit_gets_its_head_back()
    {
        var unit = new TestUnit();
        unit.Act(TestUnit.State());
        unit.UpdatePreUState();
        var dead = TestUnit.State(hp: 0, state: 2);
        unit.Act(dead);
        unit.UpdatePreUState();
        // UpdatePreUState has made the dead state the previous one, so this second Act sees no
        // change from alive to dead and plays no second sound.
        unit.Act(dead);
        unit.UpdatePreUState();

        Assert.Single(unit.Sounds, "Dead");
        Assert.Single(unit.Record.Named("letArmyCountMeet_Normalized"));
        Assert.True(unit.isDead);
        Assert.Equal([true, false, false], unit.HeadActive);

        unit.Act(TestUnit.State(hp: 100));
        Assert.False(unit.isDead);
        Assert.True(unit.HeadActive[^1]);
    }

    [Fact]
    public void Finalising_drops_the_army()
    {
        var unit = new TestUnit();
        unit.DestroyMe();
        Assert.Contains("DestroyMe()", unit.Record.Calls);
        Assert.Null(unit.arrayCon);
        Assert.Null(unit.meta);
    }

    [Fact]
    public void Each_hp_loss_flashes_the_configured_hurt_effect_on_the_army()
    {
        var unit = new TestUnit { RealHurtEffect = true };
        unit.Fake.Names["hurtEffect"] = "fx_hurt_flash";
        unit.MakeNowUState(TestUnit.State(hp: 1000));
        unit.UpdatePreUState();
        // The heal raises hp from 800 to 850 and carries a heal tag, so only the two losses before
        // it, 1000 to 900 and 900 to 800, flash.
        var heal = Hp(30, 0, 850, 0);
        heal.chgTag = [BattleEnum.HitTagsMap["Heal"]];

        unit.PlayHpEvents([Hp(10, 0, 900, 0), Hp(20, 0, 800, 0), heal], (_, _) => null, TestUnit.State(hp: 850), false, true);
        var shown = unit.Record.Received.Where(r => r.Name == "showEffect").Select(r => ((Ferrum.Client.Battle.View.Effects.EffectParam)r.Args[0]!).mainEffectName).ToList();
        Assert.Equal(["fx_hurt_flash", "fx_hurt_flash"], shown);
    }

    [Fact]
    public void Shown_hp_marks_the_team_hp_and_a_known_maximum_the_team_maximum()
    {
        var unit = new TestUnit();
        int hp = 0, max = 0;
        unit.watchHp(() => max++, () => hp++);
        unit.MakeNowUState(TestUnit.State(hp: 1000));
        unit.UpdatePreUState();
        unit.updateHp(TestUnit.State(hp: 900), false, false);
        unit.updateHp(TestUnit.State(hp: 800), false, false);
        // Each shown hp calls the second callback, but the maximum is found once and calls the
        // first only at that time.
        Assert.Equal((2, 1), (hp, max));

        // The flow links again at every wave load: the last link is the one called.
        int again = 0;
        unit.watchHp(() => { }, () => again++);
        unit.updateHp(TestUnit.State(hp: 700), false, false);
        Assert.Equal((2, 1), (hp, again));

        // Finalising drops the link, so a later write to nowHP calls nobody.
        unit.OnBattleFinalize();
        unit.nowHP.Value = 1;
        Assert.Equal(1, again);
    }

    [Fact]
    public void The_opening_run_end_reaction_fires_once_for_all_units_and_again_when_set_for_the_next_wave()
    {
        var units = new[] { new TestUnit(uid: 7), new TestUnit(uid: 8) };
        var fired = 0;
        void Arm()
        {
            foreach (var unit in units)
            {
                // The reaction clears itself on both units while it runs, so the first unit to
                // finish uses it up: unit 7 fires it, unit 8 and the second RunAll find none. Arm
                // sets it anew.
                unit.setRunEndReaction(() =>
                {
                    fired++;
                    foreach (var other in units)
                    {
                        other.setRunEndReaction(null);
                    }
                });
            }
        }

        void RunAll()
        {
            foreach (var unit in units)
            {
                unit.startRun(TestUnit.State(unit.uid), TestUnit.Zero, 500, null, -1, false, null, true, -1);
                unit.Record.Runs[^1].Trigger(true);
                unit.Record.FormRuns[^1].Trigger([]);
            }
        }

        Arm();
        RunAll();
        RunAll();
        Assert.Equal(1, fired);
        Arm();
        RunAll();
        Assert.Equal(2, fired);
    }

    [Fact]
    public void The_attack_speed_factor_draws_from_the_shared_random_source()
    {
        string Speed()
        {
            // Reseeding before each unit makes the draws repeat. Without it the two speeds would
            // come from different points of the random sequence.
            Ferrum.Runtime.Platform.SharedRandom.Reseed(11);
            var unit = new TestUnit();
            var state = TestUnit.State();
            state.atkActionState[1] = TestUnit.Attack(1, 0, 1000);
            unit.Act(state);
            return unit.Record.Named("StartDelayAnimation").Single().Split(',')[3];
        }

        Assert.Equal(Speed(), Speed());
    }

    /// <summary>
    /// The time and index order the events, and 7 is the id that a default TestUnit reports in its
    /// error text.
    /// </summary>
    private static B_UDHEvt Hp(long time, long index, long hp, int group) =>
        new() { hp = hp, group = group, b_data = new B_EvtBase(time, index, 7, string.Empty) };
}
