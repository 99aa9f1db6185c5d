/*
 * Checks the effects a battle unit puts on its army: auras and icons from held statuses, the rush
 * and impact effects of a charge, pop-up labels, projectiles, and the switch that turns effects
 * off. TestUnit stands on a recorded army, and its Fake supplies the status rows, effect names and
 * icon names a test needs; what has no entry there is treated as missing. A test builds a state,
 * passes it to the update method in question, then counts the recorded showEffect or
 * ShotProjectile calls or looks at the icons, labels and stop handles the unit keeps.
 */
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.State;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Routines;

namespace Ferrum.Client.Tests.Battle.View.Units;

public sealed class UnitEffectsTests
{
    public UnitEffectsTests()
    {
        ChainPlatform.Current = new RuntimeChainPlatform();
    }

    /// <summary>
    /// Puts the stacks under one source, keyed from 0 in the order given. With no stacks the source
    /// is still there but its map is empty.
    /// </summary>
    private static B_StatusState Status(int id, params (float Flat, float Percent)[] stacks)
    {
        var status = new B_StatusState { ID = id };
        var map = new OrderedMap<int, B_StatusStack>();
        for (var i = 0; i < stacks.Length; i++)
        {
            map[i] = new B_StatusStack { affectValue = stacks[i].Flat, affectPercentValue = stacks[i].Percent };
        }

        status.stackInfo["src"] = map;
        return status;
    }

    [Fact]
    public void The_wave_start_refresh_shows_the_icons_and_aura_of_statuses_already_held()
    {
        var unit = new TestUnit();
        unit.Fake.Rows[5] = new SkillStatusDS { EffectType = 6, EffectValue = 3 };
        unit.Fake.Rows[6] = new SkillStatusDS { EffectType = 1 };
        unit.Fake.AuraTypes.Add(1);
        unit.Fake.Icons[3] = "icon_stun";
        var state = TestUnit.State();
        state.statusState[5] = new B_StatusState { ID = 5 };
        // Status 99 has no row in Fake, and the refresh must still get through to the others.
        state.statusState[99] = new B_StatusState { ID = 99 };
        state.statusState[6] = Status(6, (10, 0));
        unit.MakeNowUState(state);

        ((Ferrum.Client.Battle.Flow.Ports.IBattleUnitView)unit).updateStatusEffects();
        Assert.Equal(new Dictionary<int, string> { [-1] = "banMPrecover", [3] = "icon_stun" }, unit.Icons.Shown);
        Assert.NotNull(unit.buffEffectOnStoper);
    }

    private static int Effects(TestUnit unit) => unit.Record.Named("showEffect").Count();

    /// <summary>
    /// A started rush returns its number, here 1; -1 means that nothing was started. The second
    /// call has the same target and is refused, so one effect is shown. The archer has an effect
    /// name and the same foe, so only its group stops it.
    /// </summary>
    [Fact]
    public void Rush_effect_starts_once_per_target_and_never_for_archers()
    {
        var unit = new TestUnit();
        var foe = new TestUnit(group: 2, uid: 8);
        unit.Others[8] = foe;
        unit.Fake.Rushing[1] = "rush";
        var state = TestUnit.State();
        state.target = 8;

        Assert.Equal(1, unit.CheckAndShowArmyGroupEffect(1, state));
        Assert.Equal(-1, unit.CheckAndShowArmyGroupEffect(1, state));
        Assert.Equal(1, Effects(unit));
        Assert.NotNull(unit.armyEffectStopHandle);

        var archer = new TestUnit(TestUnit.ArcherGroup);
        archer.Others[8] = foe;
        archer.Fake.Rushing[TestUnit.ArcherGroup] = "rush";
        Assert.Equal(-1, archer.CheckAndShowArmyGroupEffect(1, state));
        Assert.Null(archer.armyEffectStopHandle);
    }

    [Fact]
    public void An_old_run_cannot_end_a_newer_rush_and_impact_needs_a_restricted_group()
    {
        var unit = new TestUnit();
        unit.Others[8] = new TestUnit(group: 2, uid: 8);
        unit.Others[9] = new TestUnit(group: 4, uid: 9);
        unit.Fake.Rushed[1] = "impact";
        unit.Fake.Restricted.Add((1, 2));
        var state = TestUnit.State();
        state.target = 8;
        unit.MakeNowUState(state);

        unit.CheckAndShowArmyGroupEffect(1, state);
        state.target = 9;
        var current = unit.CheckAndShowArmyGroupEffect(1, state);
        // Each start gets a higher number. Hiding with the number of the earlier run, which chased
        // unit 8, must not touch the rush now going at unit 9.
        unit.HideArmyGroupEffect(current - 1, 9);
        Assert.NotNull(unit.armyEffectStopHandle);

        // Group 4 is not restricted by group 1: no impact.
        unit.HideArmyGroupEffect(current, 9);
        Assert.Null(unit.armyEffectStopHandle);
        // No Rushing name is set, so the starts show nothing and a counted effect can only be the
        // impact.
        Assert.Equal(0, Effects(unit));

        state.target = 8;
        var third = unit.CheckAndShowArmyGroupEffect(1, state);
        // Unit 8 is in group 2 and the pair (1, 2) is restricted, so the end of this rush does
        // show the impact.
        unit.HideArmyGroupEffect(third, 8);
        Assert.Equal(1, Effects(unit));
    }

    [Fact]
    public void Mixed_stacks_show_both_auras_and_they_go_when_the_status_ends()
    {
        var unit = new TestUnit();
        unit.Fake.AuraTypes.Add(1);
        unit.Fake.Rows[5] = new SkillStatusDS { EffectType = 1 };
        var state = TestUnit.State();
        // The sign of a stack decides its side: flat 10 is a buff, percent -5 a debuff, and one
        // status can hold both.
        state.statusState[5] = Status(5, (10, 0), (0, -5));

        unit.updateStatusEffect(state);
        Assert.Equal(2, Effects(unit));
        Assert.NotNull(unit.buffEffectOnStoper);
        Assert.NotNull(unit.debuffEffectOnStoper);

        state.statusState.Remove(5);
        unit.updateStatusEffect(state);
        Assert.Null(unit.buffEffectOnStoper);
        Assert.Null(unit.debuffEffectOnStoper);
    }

    [Fact]
    public void Equal_added_debuffs_pop_one_label_sorted_after_buffs()
    {
        var unit = new TestUnit();
        unit.Fake.PopTypes.Add(2);
        unit.Fake.Rows[5] = new SkillStatusDS { EffectType = 2, EffectValue = 3 };
        unit.Fake.Rows[6] = new SkillStatusDS { EffectType = 2, EffectValue = 4 };

        // The two entries of status 5 are both negative and share a label, so they pop once;
        // status 6 is positive and gives the buff label, placed first though it came later. Status
        // 77 has no row and is only noted as missed.
        unit.WhenStatusAddOrMores([(5, -10, 0), (5, 0, -2), (6, 5, 0), (77, 1, 1)]);

        Assert.Equal([(2L, "buff"), (2L, "debuff")], unit.Numbers.Select(n => (n.Change, n.Tags!.Single())));
        Assert.Equal(["statusDS is null:77"], unit.Fake.Missed);

        // With Buffs off the count stays at 2, so the call adds no label.
        unit.Fake.Buffs = false;
        unit.WhenStatusAddOrMores([(5, -10, 0)]);
        Assert.Equal(2, unit.Numbers.Count);
    }

    [Fact]
    public void Function_icons_follow_the_statuses_and_the_banned_mp_icon_stays_while_banned()
    {
        var unit = new TestUnit();
        unit.Fake.Rows[5] = new SkillStatusDS { EffectType = 6, EffectValue = 2 };
        unit.Fake.Rows[6] = new SkillStatusDS { EffectType = 6, EffectValue = 3 };
        unit.Fake.Icons[2] = "stun_icon";
        var state = TestUnit.State();
        state.statusState[5] = Status(5, (1, 0));
        state.statusState[6] = Status(6, (1, 0));
        state.statusState[99] = Status(99, (1, 0));

        // Key -1 is the banned mp icon, handled by updateBanMPStatusEffect; updateStatusEffect,
        // called after it, must leave that key alone while it syncs its own.
        unit.updateBanMPStatusEffect(state);
        unit.updateStatusEffect(state);
        Assert.Equal([-1, 2], unit.Icons.Shown.Keys);
        Assert.Equal(["FnStatusBundleName is null:3"], unit.Fake.Missed);

        unit.updateBanMPStatusEffect(state);
        unit.updateStatusEffect(state);
        Assert.Equal([-1, 2], unit.Icons.Shown.Keys);
        // The second refresh looks up the missing name for value 3 again, hence a second miss,
        // while the shown icons do not change.
        Assert.Equal(2, unit.Fake.Missed.Count);

        // Status 6 is still held, but it has no icon name, so nothing is left to show.
        state.statusState.Remove(5);
        state.statusState.Remove(99);
        unit.updateBanMPStatusEffect(state);
        unit.updateStatusEffect(state);
        Assert.Empty(unit.Icons.Shown);
    }

    [Fact]
    public void Death_removes_icons_auras_and_the_rush()
    {
        var unit = new TestUnit();
        unit.Fake.AuraTypes.Add(1);
        unit.Fake.Rows[5] = new SkillStatusDS { EffectType = 1 };
        unit.Others[8] = new TestUnit(group: 2, uid: 8);
        var state = TestUnit.State();
        state.target = 8;
        state.statusState[5] = Status(5, (10, 0));
        unit.Icons.AddEffect("x", 2);
        unit.updateStatusEffect(state);
        unit.CheckAndShowArmyGroupEffect(1, state);
        var aura = unit.buffEffectOnStoper!;
        var ended = false;
        // The handle is taken before death, since the field is cleared afterwards; its end
        // callback shows that the aura was really stopped and not just forgotten.
        aura.SetCB_End(_ => ended = true);
        unit.MakeNowUState(state);
        unit.UpdatePreUState();

        unit.updateIfDead(TestUnit.State(hp: 0, state: 2), unit.preUnitState);

        Assert.True(ended);
        Assert.Null(unit.buffEffectOnStoper);
        Assert.Null(unit.armyEffectStopHandle);
        Assert.Empty(unit.Icons.Shown);
    }
}

public sealed class UnitProjectileTests
{
    [Fact]
    public void An_archer_shoots_once_per_attack_uid_and_drops_unknown_targets()
    {
        using var log = new Ferrum.Testing.LogCapture();
        var unit = new TestUnit(TestUnit.ArcherGroup);
        var state = TestUnit.State();
        var attack = TestUnit.Attack(1, 0, 2000);
        attack.target = new BattleTarget { hitType = 0, tarUUIDs = [8] };
        state.atkActionState[1] = attack;
        var whole = TestUnit.Whole(state);

        // 500 and 600 ms lie in the same attack, so the second frame adds no shot, no sound and no
        // second error.
        unit.EveryFrameAct(whole, 500);
        unit.EveryFrameAct(whole, 600);
        Assert.Single(unit.Record.Named("ShotProjectile"));
        Assert.Equal(["ArmyType3Atk"], unit.Sounds);
        Assert.Single(log.Texts(Ferrum.Runtime.Logging.LogKind.Error), "battleMain.mainlogicController.allUnit not contains:8");

        // A melee army has no projectile.
        var melee = new TestUnit();
        melee.EveryFrameAct(TestUnit.Whole(state), 500);
        Assert.Empty(melee.Record.Named("ShotProjectile"));

        // The flow hands over its battle clock, which counts milliseconds: 1.2 s into the attack is its projectile phase.
        var fed = new TestUnit(TestUnit.ArcherGroup);
        ((Ferrum.Client.Battle.Flow.Ports.IBattleUnitView)fed).EveryFrameAct(whole, new Ferrum.Foundation.Util.GeneralITimeGetter(() => 1200f, () => 1f));
        Assert.Single(fed.Record.Named("ShotProjectile"));
    }
}

public sealed class UnitEffectSwitchTests
{
    [Fact]
    public void With_effects_off_nothing_shows_but_the_stoppers_come_and_go()
    {
        using var rig = new Ferrum.Client.Tests.Battle.View.Models.ModelRig();
        rig.Manager.debugPart = new Ferrum.Runtime.Objects.SceneObject("Debug").Add<Ferrum.Client.Verification.BattleDebugMono>();
        rig.Manager.debugPart.PlayEffect = false;
        // Only the switches are read here; the unit finds its peers itself.
        rig.Manager.mainlogicController = null;
        var unit = new TestUnit(manager: rig.Manager);
        unit.Fake.AuraTypes.Add(1);
        unit.Fake.Rows[5] = new SkillStatusDS { EffectType = 1 };
        unit.Fake.Rushing[1] = "rush";
        unit.Others[8] = new TestUnit(group: 2, uid: 8);
        var state = TestUnit.State();
        state.target = 8;
        var status = new B_StatusState { ID = 5 };
        status.stackInfo["src"] = new OrderedMap<int, B_StatusStack> { [0] = new B_StatusStack { affectValue = 10 } };
        state.statusState[5] = status;

        unit.updateStatusEffect(state);
        unit.CheckAndShowArmyGroupEffect(1, state);
        // The handles are kept though nothing is shown, so the code that later stops the effects
        // works the same way with the switch off.
        Assert.NotNull(unit.buffEffectOnStoper);
        Assert.NotNull(unit.armyEffectStopHandle);
        Assert.Empty(unit.Record.Named("showEffect"));

        state.statusState.Remove(5);
        unit.updateStatusEffect(state);
        unit.HideRushEffectOnly();
        Assert.Null(unit.buffEffectOnStoper);
        Assert.Null(unit.armyEffectStopHandle);
    }
}
