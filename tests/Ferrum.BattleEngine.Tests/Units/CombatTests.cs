/*
 * Tests combat between two opposing units: hit and miss, hit point and mp changes, shields,
 * healing, skill damage, bans and statistics. Duel sets up the pair, with each targeting the
 * other, and a test then adjusts metadata or state before it takes a controller and calls the
 * rules. An attack first starts an action and a cooldown; its damage comes later through the
 * automatic events. Random numbers come from the battle's shared generator, so the number of draws
 * is checked as well: one draw more or less would shift all later results of a battle.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Randomness;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Tests.Units;

public sealed class CombatTests
{
    private static (BattleFixture F, B_UState Attacker, B_UState Target) Duel(float targetHp = 1000f)
    {
        var f = new BattleFixture();
        var a = f.AddUnit(1, 1);
        a.target = 2;
        var t = f.AddUnit(2, 2, hp: targetHp);
        t.target = 1;
        return (f, a, t);
    }

    /// <summary>
    /// Gives the unit a function status with a single stack that lasts until end, where -1 means no
    /// end. TryAdd keeps a row that is already there, so a reused id would keep its first effect
    /// value.
    /// </summary>
    private static void AddStatus(BattleFixture f, B_UState unit, int id, int effectValue, long end)
    {
        f.Core.metaData!.SkillStatusDSs!.TryAdd(id, new SkillStatusDS { ID = id, EffectType = (int)B_StatusEffectType.FunctionEffect, EffectValue = effectValue });
        var status = new B_StatusState { ID = id };
        status.stackInfo["src"] = new() { [1] = new B_StatusStack { endTime = end } };
        unit.statusState.Add(id, status);
    }

    /// <summary>
    /// Counts the draws made between two generator states by stepping a copy until both state words
    /// match. Up to nine draws can be recognised; -1 means no match. The caller must pass a copy
    /// taken beforehand, as the live generator moves on.
    /// </summary>
    private static int Draws(SyncRandom before, BattleState after)
    {
        var probe = new SyncRandom { m_w = before.m_w, m_z = before.m_z };
        for (var n = 0; n < 10; n++)
        {
            if (probe.m_w == after.randomizer.m_w && probe.m_z == after.randomizer.m_z)
                return n;
            probe.GetRandom();
        }
        return -1;
    }

    [Fact]
    public void Hit_DrawsTwice_Miss_DrawsOnceAndStillDeals0WithTheMissTag()
    {
        var (f, _, t) = Duel();
        f.State.randomizer.SetSeed(5);
        var con = f.Controller();
        var before = new SyncRandom { m_w = f.State.randomizer.m_w, m_z = f.State.randomizer.m_z };
        var hit = CLS_B_UStateController.B_UStateController_SingleAttackHit(con.allUnitCons[1], con.allUnitCons[2], 100, new AutoIncreaser(), 0)!;
        // A hit costs two draws, while a miss ends after the first. Replays depend on this count.
        Assert.Equal(2, Draws(before, f.State));
        Assert.True(Assert.Single(hit.UDHvents!).damHealVal <= -1);

        f.Core.metaData!.Units![2].attriBonus!.Miss = [100f, 0f];
        // Fetched again after the miss chance was raised, so the second attack does not lean on
        // anything worked out before the change.
        var con2 = f.Controller();
        var mpBefore = t.mp;
        var dealt = f.State.statistics[1]["NormalHitDamage"];
        before = new SyncRandom { m_w = f.State.randomizer.m_w, m_z = f.State.randomizer.m_z };
        var miss = CLS_B_UStateController.B_UStateController_SingleAttackHit(con2.allUnitCons[1], con2.allUnitCons[2], 200, new AutoIncreaser(), 0)!;
        Assert.Equal(1, Draws(before, f.State));
        var evt = Assert.Single(miss.UDHvents!);
        Assert.Equal(0, evt.damHealVal);
        Assert.Equal(["4"], evt.chgTag!);
        // The target gains 120 * 0.01 = 1.2 mp although the attack missed and dealt nothing.
        Assert.Equal(mpBefore + (120 * 0.01f), t.mp, 5);
        Assert.Equal(dealt, f.State.statistics[1]["NormalHitDamage"]);
    }

    [Fact]
    public void FullHitChance_NeverMisses()
    {
        var (f, _, _) = Duel();
        var con = f.Controller();
        // The result is random per call, so many repetitions are needed to make a rare miss show
        // up.
        for (var i = 0; i < 200; i++)
            Assert.False(CLS_B_UStateController.B_UStateController_HitCheck(con.allUnitCons[1], con.allUnitCons[2]));
    }

    /// <summary>
    /// The two directions of the army relation are compared with each other: 80 against 50 doubles
    /// although it is below 100, while 80 against 80 does not.
    /// </summary>
    [Theory]
    [InlineData(150, 80, true)]
    [InlineData(80, 50, true)]
    [InlineData(80, 80, false)]
    public void ChargeHit_AgainstACounteredArmy_DoublesAndTags(int relation, int reverse, bool doubled)
    {
        var (f, _, _) = Duel();
        f.Core.metaData!.ArmsDSs!.Add(21, new ArmyDS { ID = 21, GroupID = 2, AttackSpeed = 1500 });
        f.Core.metaData.Units![2].charIns!.ArmyID = 21;
        f.Core.postMeta!.ArmyDamageRelationMap = new() { [1] = new() { [2] = relation }, [2] = new() { [1] = reverse } };
        var plain = RunHit(f, 0);
        var charge = RunHit(f, (int)B_UState_ActionPhrase.Run);
        // Tag "10" marks the doubled hit. As an example for the range below, a raw damage of 10.6
        // is reported as -10 plain and as -21 doubled, one more than twice the plain value.
        Assert.Equal(doubled, charge.chgTag!.Contains("10"));
        // The doubling comes before the damage is rounded down.
        Assert.InRange(charge.damHealVal, doubled ? (2 * plain.damHealVal) - 1 : plain.damHealVal, doubled ? 2 * plain.damHealVal : plain.damHealVal);
    }

    /// <summary>
    /// Resets the seed and the target's hit points on each call, so two runs differ only in the
    /// last action passed in.
    /// </summary>
    private static B_UDHEvt RunHit(BattleFixture f, int lastAction)
    {
        f.State.randomizer.SetSeed(9);
        f.State.UnitStates[2].hp = 1000f;
        f.State.UnitStates[2].deadHp = 0f;
        var con = f.Controller();
        return Assert.Single(CLS_B_UStateController.B_UStateController_SingleAttackHit(con.allUnitCons[1], con.allUnitCons[2], 100, new AutoIncreaser(), lastAction)!.UDHvents!);
    }

    [Fact]
    public void Overkill_IsClamped_DeathComesFirst_AndAttackersDecideAgain()
    {
        var (f, a, t) = Duel(targetHp: 30f);
        // Lets the attacker be busy until 900, so that a change by the target's death can be seen.
        a.nxt_ActDTime = 900;
        var con = f.Controller();
        var res = CLS_B_UStateController.B_UStateController_ChangeHp(con.allUnitCons[2], -50.5f, null, 100, new AutoIncreaser(), 0);
        // The returned value is the loss that really took place, limited to the 30 hit points
        // left.
        Assert.Equal(-30f, res.Value);
        // A quarter of the effective loss, 30 / 4 = 7.5, goes to deadHp rounded down; the excess
        // damage does not count.
        Assert.Equal((2, 0f, 7f), (t.state, t.hp, t.deadHp));
        var udh = Assert.Single(res.Key!.UDHvents!);
        // The event reports the requested change, -50.5 rounded down to -51, and not the limited
        // loss.
        Assert.Equal((-51L, 0L, 7L), (udh.damHealVal, udh.hp, udh.deadHp));
        // The target's change to state 2 precedes the attacker's new decision time, now + 1, so
        // the attacker finds its target already dead.
        Assert.Equal([(3, 2L), (6, 101L)], res.Key.unitStateChangeEvents!.Select(e => (e.chgKeyType, e.chgVal_long)));
        Assert.Equal(101, a.nxt_ActDTime);
        Assert.Empty(Ferrum.BattleEngine.Core.CLS_B_StateController.B_StateController_getSideAlive(con, 2));
        // A second loss on the dead unit yields no result at all.
        Assert.Equal((null, 0f), (CLS_B_UStateController.B_UStateController_ChangeHp(con.allUnitCons[2], -5f, null, 100, new AutoIncreaser(), 0).Key, 0f));
    }

    /// <summary>
    /// 10 / 4 = 2.5 gives 2 and 3 / 4 = 0.75 gives 0, so several small losses can add less than one
    /// large one.
    /// </summary>
    [Theory]
    [InlineData(-10f, 2f)]
    [InlineData(-3f, 0f)]
    public void Loss_AddsAQuarterRoundedDownToDeadHp(float loss, float dead)
    {
        var (f, _, t) = Duel();
        CLS_B_UStateController.B_UStateController_ChangeHp(f.Controller().allUnitCons[2], loss, null, 100, new AutoIncreaser(), 0);
        Assert.Equal(dead, t.deadHp);
    }

    [Fact]
    public void Heal_FillsUpToMaximumLessDeadHp_WithoutMp()
    {
        var (f, _, t) = Duel();
        t.hp = 900f;
        t.deadHp = 50f;
        var tags = new OrderedMap<string, int> { ["8"] = 1 };
        var res = CLS_B_UStateController.B_UStateController_ChangeHp(f.Controller().allUnitCons[2], 200f, tags, 100, new AutoIncreaser(), -1);
        // The ceiling is 1000 - 50 = 950, so only 50 of the 200 take effect, and that part is
        // returned.
        Assert.Equal(50f, res.Value);
        Assert.Equal((950f, 0.0), (t.hp, t.mp));
    }

    [Fact]
    public void ShieldWithoutPercentage_AbsorbsNothing()
    {
        var (f, _, _) = Duel();
        f.Core.postMeta!.Units[2].PreBattleBonus!.ShieldHp = [40f, 0f];
        var shield = CLS_B_UStateController.B_UStateController_DoShield(f.Controller().allUnitCons[2], 0, 25.7f, 100, new AutoIncreaser());
        // The result is the damage left after the shield. With a second number of 0 the 40 points
        // absorb nothing, and 25.7 is merely rounded down.
        Assert.Equal(25f, shield.Value);
        f.Core.postMeta.Units[2].PreBattleBonus!.ShieldHp = [40f, 1f];
        Assert.Equal(0f, CLS_B_UStateController.B_UStateController_DoShield(f.Controller().allUnitCons[2], 0, 25.7f, 100, new AutoIncreaser()).Value);
        // The same shield lets the damage through when the second argument is 1 and not 0.
        Assert.Equal(25f, CLS_B_UStateController.B_UStateController_DoShield(f.Controller().allUnitCons[2], 1, 25.7f, 100, new AutoIncreaser()).Value);
    }

    [Fact]
    public void AdditionalHitPoints_AbsorbFirst_TheWholeChangeIsReported()
    {
        var (f, _, t) = Duel();
        f.Core.postMeta!.Units[2].PreBattleBonus!.AdditionHp = [30f, 0f];
        var res = CLS_B_UStateController.B_UStateController_ChangeHpWithAdditionalHp(f.Controller().allUnitCons[2], -50f, null, 100, new AutoIncreaser());
        // 30 of the 50 are absorbed, so hit points fall by 20 to 980, but the caller still gets
        // the full -50.
        Assert.Equal(-50f, res.Value);
        Assert.Equal(980f, t.hp);
    }

    [Fact]
    public void Attack_OrdersItsEvents_AndTheHitLandsThroughTheAutomaticActions()
    {
        var (f, a, t) = Duel();
        a.mp = 99;
        f.Core.metaData!.ArmsDSs![20].AdditionAtkDelay = 200;
        var con = f.Controller();
        var counter = new AutoIncreaser();
        var res = CLS_B_UStateController.B_UStateController_Attack(con.allUnitCons[1], con.allUnitCons[2], 100, counter)!;
        // Read together with the next check, the counter gives the order: cooldown start 1,
        // decision time 2, attack start 3, mp change 4.
        Assert.Equal([(-1, 1L), (1, 3L)], res.actionEvents!.Select(e => (e.uid, e.b_data.TIdx)));
        Assert.Equal([(6, 2L), (2, 4L)], res.unitStateChangeEvents!.Select(e => (e.chgKeyType, e.b_data.TIdx)));
        // 100 + 1500, the end of the cooldown that began with the attack.
        Assert.Equal(1600, a.nxt_ActDTime);
        Assert.Equal(1, a.atkCount);
        Assert.Equal(100.0, a.mp);
        // At 500 the cooldown still runs until 1600, so a second attack is refused with null.
        Assert.Null(CLS_B_UStateController.B_UStateController_Attack(con.allUnitCons[1], con.allUnitCons[2], 500, new AutoIncreaser()));

        // The hit is due 700 ms after the attack began, which includes the additional delay of 200
        // set above. No damage was dealt before.
        Assert.Equal(800, con.allUnitCons[1].GetNextAutoTime(500));
        var landed = CLS_B_UStateController.B_UStateController_GetNowAutoEvents(con.allUnitCons[1], 800, new AutoIncreaser())!;
        Assert.Single(landed.UDHvents!);
        Assert.True(t.hp < 1000f);
        // The target is to decide again one millisecond after being hit.
        Assert.Equal(801, t.nxt_ActDTime);
        Assert.True(f.State.statistics[1]["NormalHitDamage"] > 0);
    }

    [Fact]
    public void FullAutomaticUnit_WithAnActiveSkill_DecidesAgainNextMs()
    {
        var (f, a, _) = Duel();
        a.mp = 99;
        a.nxt_ActDTime = 5000;
        f.Core.metaData!.Units![1].activeSkill = new BattleSkillDefine { id = 3001, lv = 1 };
        f.Core.metaData.Units[1].autoSkill = true;
        var con = f.Controller();
        var res = CLS_B_UStateController.B_UStateController_ChangeMp(con.allUnitCons[1], 5f, "Atk", 100, new AutoIncreaser())!;
        // 99 + 5 is capped at 100. Full mp makes the skill usable, so the decision is brought
        // forward from 5000 to now + 1.
        Assert.Equal((100.0, 101L), (a.mp, a.nxt_ActDTime));
        Assert.Equal("Atk", res.unitStateChangeEvents![^1].chgTag);
        // Already full, so nothing changes and no second decision is triggered.
        Assert.Null(CLS_B_UStateController.B_UStateController_ChangeMp(con.allUnitCons[1], 5f, "Atk", 100, new AutoIncreaser()));
    }

    /// <summary>
    /// Different bans free the unit in part when the first ends, so 3000 counts. Two bans of the
    /// same effect overlap, and only the later end, 5000, frees it. Without any end the battle's
    /// time limit is used.
    /// </summary>
    [Theory]
    [InlineData(1, 3000L, 2, 5000L, 3000L)]
    [InlineData(0, 3000L, 0, 5000L, 5000L)]
    [InlineData(0, -1L, 0, -1L, 90000L)]
    public void BannedUnit_DecidesAgainWhenTheFirstBanEnds(int effect1, long end1, int effect2, long end2, long expected)
    {
        var (f, a, _) = Duel();
        f.Core.metaData!.timeLimit = 90000;
        AddStatus(f, a, 70, effect1, end1);
        AddStatus(f, a, 71, effect2, end2);
        var phase = f.Controller().allUnitCons[1].ATKSkillPhase(null, null, 100, new AutoIncreaser(), false);
        Assert.False(phase.attacked);
        Assert.Equal(expected, a.nxt_ActDTime);
    }

    [Fact]
    public void DecisionPhase_AttacksWhenFreeAndNotMoving()
    {
        var (f, a, _) = Duel();
        var con = f.Controller();
        // The last argument says that the unit is moving, which alone prevents the attack that the
        // next call carries out.
        Assert.False(con.allUnitCons[1].ATKSkillPhase(null, null, 100, new AutoIncreaser(), true).attacked);
        var phase = con.allUnitCons[1].ATKSkillPhase(null, null, 100, new AutoIncreaser(), false);
        Assert.True(phase.attacked);
        Assert.NotNull(phase.retresult);
        // No unit 99 exists. The check runs at 2000, after the cooldown, so the missing target is
        // what stops the attack.
        a.target = 99;
        var none = con.allUnitCons[1].ATKSkillPhase(null, null, 2000, new AutoIncreaser(), false);
        Assert.Equal((null, false, false), (none.retresult, none.attacked, none.skilled));
    }

    [Fact]
    public void Statistics_DamageHealAndArmyCount()
    {
        var (f, _, t) = Duel();
        var con = f.Controller();
        var result = new BattleEventResult();
        con.allUnitCons[2].DoRecvDamageLog(result, true, 1, -80.7f, 100, new AutoIncreaser());
        con.allUnitCons[2].DoRecvDamageLog(result, false, 1, -20f, 100, new AutoIncreaser());
        // The flag chooses between skill and normal damage for the dealer, while the receiver's
        // total takes both. Amounts are stored as positive whole numbers, with 80.7 cut to 80.
        Assert.Equal((80L, 20L, 100L), (f.State.statistics[1]["SkillHitDamage"], f.State.statistics[1]["NormalHitDamage"], f.State.statistics[2]["ReceivedDamage"]));
        con.allUnitCons[2].DoRecvHealLog(result, 1, 150f, 100, new AutoIncreaser());
        // Healing is stored with a negative sign, the opposite of damage.
        Assert.Equal(-150, f.State.statistics[1]["Heal"]);
        using (var log = new EngineLogCapture())
        {
            con.allUnitCons[2].DoRecvHealLog(result, 77, 10f, 100, new AutoIncreaser());
            Assert.Equal(["DoRecvHealLog.dealerCon ! found.77"], log.Errors);
        }

        f.Core.metaData!.Units![2].TSPosition = 4;
        f.Core.metaData.Units[2].charIns!.UID = 555;
        // Negative hit points stand for a fully beaten army here: the two counts below add up to
        // 100, and 25 deadHp out of 1000, or 2.5 in a hundred, is reported as 3.
        t.hp = -5f;
        t.deadHp = 25f;
        var end = new BattleEventResult();
        con.allUnitCons[2].DoLogArmyCount(end, 300, new AutoIncreaser());
        Assert.Equal(["InjuredArmyCount", "DeadArmyCount", "CharID", "CharUID", "Team", "TSPosition"], end.logEvents!.Select(e => e.key));
        Assert.Equal([97L, 3L, 10L, 555L, 2L, 4L], end.logEvents!.Select(e => e.value));
        Assert.Equal([1L, 2L, 3L, 4L, 5L, 6L], end.logEvents!.Select(e => e.b_data.TIdx));

        var unhurt = new BattleEventResult();
        con.allUnitCons[1].DoLogArmyCount(unhurt, 300, new AutoIncreaser());
        // An undamaged unit still logs both counts, as zeros.
        Assert.Equal([0L, 0L], unhurt.logEvents!.Take(2).Select(e => e.value));

        end.KillStatisticInfo();
        Assert.Empty(end.logEvents!);
        f.State.KillStatisticInfo();
        f.State.AddAndApplyLogEvent(end, new B_LogEvt { key = "Heal", value = 1, b_data = new B_EvtBase(1, 1, 1, "") });
        // The answer is 1 and not -149, so the earlier heal total was really dropped and logging
        // goes on from zero.
        Assert.Equal(1, f.State.statistics[1]["Heal"]);
    }

    [Fact]
    public void HitTags_AndTheirText()
    {
        var (f, _, _) = Duel();
        var con = f.Controller().allUnitCons[1];
        var tags = CLS_B_UStateController.B_UStateController_GetHitTag(con, null, true, true, 2);
        Assert.Equal(["3", "4", "6"], CLS_B_UStateController.B_UStateController_TagTB2Tag(con, tags));
        // Each tag gets its own leading bar, so the text can be appended to other text directly;
        // without tags it is empty.
        Assert.Equal("|3|4|6", CLS_B_UStateController.B_UStateController_TagTB2TagString(con, tags));
        Assert.Equal("", CLS_B_UStateController.B_UStateController_TagTB2TagString(con, null));
        Assert.Equal(100f, CLS_B_UStateController.B_UStateController_GetADR(con, 1, 2));
    }

    [Fact]
    public void StatusAmounts_FromTheRowOrTheCasterAttribute()
    {
        var map = new OrderedMap<int, float> { [1] = 55f };
        var plain = new SkillStatusDS { EffectNum = 200, EffectNumUp = 50, EffectPer = 0 };
        // Level 3 adds two steps, as level 1 is the base: 200 + 50 * 0.01 * 2 = 201.
        Assert.Equal(200f + (50f * 0.01f * 2f), Ferrum.BattleEngine.Attributes.CLS_SkillCalc.SkillCalc_GetStatusVal(plain, 3, map));
        var scaled = new SkillStatusDS { EffectType = (int)B_StatusEffectType.Base1, EffectValue = 4, EffectNum = 200 };
        Assert.Equal(2f, Ferrum.BattleEngine.Attributes.CLS_SkillCalc.SkillCalc_GetStatusVal(scaled, 0, map));
        var byStr = new SkillStatusDS { BasicValue = 1, EffectNum = 999, EffectPer = 150, EffectPerUp = 10 };
        // BasicValue 1 picks the attribute 55 from the map and the EffectNum of 999 is ignored.
        // The percentage is 150 + 2 * 10 = 170, which gives 55 * 0.017 = 0.935.
        Assert.Equal(55f * (170f * 0.01f / 100f), Ferrum.BattleEngine.Attributes.CLS_SkillCalc.SkillCalc_GetStatusVal(byStr, 3, map));
        Assert.Equal(0f, Ferrum.BattleEngine.Attributes.CLS_SkillCalc.SkillCalc_GetStatusVal(new SkillStatusDS { BasicValue = 2 }, 1, map));
    }

    [Fact]
    public void SkillDamage_ByType_CriticalIsOneDraw_BanHealBlocksHeals()
    {
        var (f, _, t) = Duel();
        var con = f.Controller();
        var me = con.allUnitCons[1];
        var foe = con.allUnitCons[2];
        var real = new SkillStatusDS { EffectValue = 3, EffectNum = 120 };
        // Effect value 3 passes the row's 120 through unchanged, 9 deals nothing, and 0 is
        // computed from both units but deals at least 1.
        Assert.Equal(120f, CLS_B_UStateController.B_UStateController_GetSkillDamage(me, foe, real, 1, true));
        Assert.Equal(0f, CLS_B_UStateController.B_UStateController_GetSkillDamage(me, foe, new SkillStatusDS { EffectValue = 9, EffectNum = 120 }, 1, true));
        Assert.True(CLS_B_UStateController.B_UStateController_GetSkillDamage(me, foe, new SkillStatusDS { EffectValue = 0, EffectNum = 120 }, 1, true) >= 1f);

        var before = new SyncRandom { m_w = f.State.randomizer.m_w, m_z = f.State.randomizer.m_z };
        CLS_B_UStateController.B_UStateController_GetCriSkillDamage(me, foe, real, 1);
        Assert.Equal(1, Draws(before, f.State));

        var heal = new SkillStatusDS { EffectNum = 100 };
        Assert.Equal(100f * 4f, CLS_B_UStateController.B_UStateController_GetSkillHealDamage(me, foe, heal, 1));
        // The ban sits on the receiver of the healing, not on the caster, and has no end.
        AddStatus(f, t, 80, (int)B_Status_Type_FunctionEffect_EffectValue.BanHeal, -1);
        Assert.Equal(0f, CLS_B_UStateController.B_UStateController_GetSkillHealDamage(me, f.Controller().allUnitCons[2], heal, 1));
    }
}
