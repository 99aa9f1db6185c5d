/*
 * Checks how a unit's attributes are worked out from base values and bonuses, and how cached
 * values go stale and are refreshed. The controller tests build a small battle with BattleFixture,
 * put statuses or bonuses into its data, and read the results through the unit controller.
 * AddStack changes only the state, so a test that has already read a value must call Touch before
 * the new stack can show. Floats are compared without tolerance, so an expected value is spelled
 * out as float arithmetic where rounding matters; a change in the order of operations can break
 * equality.
 */
using Ferrum.BattleEngine.Attributes;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Tests.Attributes;

public sealed class AttributeCacheTests
{
    /// <summary>
    /// Finds or makes the status and its one stack group, "src", then appends a stack. Calling it
    /// again with the same status id adds a second stack to that group. No cache is told of the
    /// change.
    /// </summary>
    private static void AddStack(B_UState unit, int statusId, B_AffectKey key, float flat, float pct, bool notBonus = false)
    {
        if (!unit.statusState.TryGetValue(statusId, out var status))
            unit.statusState.Add(statusId, status = new B_StatusState { ID = statusId });
        if (!status.stackInfo.TryGetValue("src", out var group))
            status.stackInfo.Add("src", group = new());
        // Stack numbers start at 1, and Count + 1 stays unique only because stacks are never
        // removed here.
        group.Add(group.Count + 1, new B_StatusStack { affectKey = (int)key, affectValue = flat, affectPercentValue = pct, notBonusAff = notBonus });
    }

    // Marks the bonus of a key stale, as a status change does.
    private static void Touch(B_UStateController con, B_AffectKey key) => con.bonusCache.keyMap[(int)key].SetDirty(true, null);

    [Fact]
    public void NoBonuses_GiveTheBaseAttributes()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 1, hp: 1000f, str: 50f, com: 40f, intel: 0.5f);
        var a = f.Unit(1).attrCache;
        Assert.Equal((100f, 0f, 0f, 0f, 130f), (a.Hit.Value(), a.Miss.Value(), a.Cri.Value(), a.AntiCri.Value(), a.CriDam.Value()));
        Assert.Equal(1500f, a.AttackSpeed.Value());
        // Intelligence starts at 0.5 but reads 1, its lower bound; the other two are above theirs
        // and come through unchanged.
        Assert.Equal((50f, 1f, 40f), (a.Str.Value(), a.Intelligent.Value(), a.Com.Value()));
        // The 150 is the fixture character's Variable, so attack is 1.5 * 50 * 0.2 = 15 and,
        // below, defence is 1.5 * 40 * 0.2 = 12.
        Assert.Equal(150f / 100f * 50f * 0.2f, a.Atk.Value());
        Assert.Equal(150f / 100f * 40f * 0.2f, a.Def.Value());
        Assert.Equal((a.Atk.Value(), a.Def.Value()), (a.FinalAtk.Value(), a.FinalDef.Value()));
        Assert.Equal((250 * 0.01f, 120 * 0.01f), (a.AtkMpUp.Value(), a.DefMpUp.Value()));
        // The army count is hit points over the fixture's 10 per soldier: 1000 / 10 = 100.
        Assert.Equal((1000f, 100f), (a.hp.Value(), a.ArmyCount.Value()));
        Assert.Equal((7f, 5f), (a.ArmyAtk.Value(), a.ArmyDef.Value()));
        var con = f.Unit(1);
        // A cell holds a pair, the flat bonus in Key and the percentage in Value; without bonuses
        // it is a pair of zeros, not null.
        Assert.All(con.bonusCache.keyMap.Values, cell => Assert.Equal((0f, 0f), (cell.Value()!.Key, cell.Value()!.Value)));
    }

    /// <summary>
    /// The attribute is the time between attacks, so a speed bonus divides it: +100 gives 1500 / 2
    /// = 750, and -99 gives 1500 / 0.01 = 150000. At -100 that divisor would be zero, and the row
    /// pins the large finite interval that is expected instead.
    /// </summary>
    [Theory]
    [InlineData(-100f, 1500f * (10005396f / 100f + 1f))]
    [InlineData(-99f, 1500f * 100f)]
    [InlineData(100f, 750f)]
    [InlineData(0f, 1500f)]
    public void AttackSpeedPercentage_WorksOnTheInterval(float pct, float expected)
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1);
        AddStack(u, 50, B_AffectKey.AttackSpeed, 0f, pct);
        Assert.Equal(expected, f.Unit(1).attrCache.AttackSpeed.Value());
    }

    /// <summary>
    /// With the percentage held at -100 the factor is 0. Str becomes 50 * 0 = 0 and is raised to
    /// its lower bound of 1, while Hit becomes (100 + 10) * 0 = 0, which its own bound allows.
    /// </summary>
    [Fact]
    public void PercentageBelowMinus100_CountsAsMinus100_BeforeTheLowerBounds()
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1);
        AddStack(u, 50, B_AffectKey.Str, 0f, -250f);
        AddStack(u, 51, B_AffectKey.Hit, 10f, -300f);
        var a = f.Unit(1).attrCache;
        Assert.Equal(1f, a.Str.Value());
        Assert.Equal(0f, a.Hit.Value());
    }

    [Fact]
    public void StacksOnOneKey_AddUp_KeyZeroAndNonBonusStacksDoNot()
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1);
        AddStack(u, 50, B_AffectKey.Cri, 10f, 20f);
        AddStack(u, 51, B_AffectKey.Cri, 5f, -30f);
        AddStack(u, 52, B_AffectKey.None, 99f, 99f);
        AddStack(u, 53, B_AffectKey.Miss, 99f, 99f, notBonus: true);
        var con = f.Unit(1);
        var cri = con.bonusCache.Cri.Value()!;
        // Flat parts and percentages are summed apart: 10 + 5 = 15 and 20 - 30 = -10.
        Assert.Equal((15f, -10f), (cri.Key, cri.Value));
        Assert.Equal((0f, 0f), (con.bonusCache.Miss.Value()!.Key, con.bonusCache.Miss.Value()!.Value));
    }

    [Fact]
    public void InputAndPreBattleBonuses_AddToTheStatusBonus()
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1);
        // A bonus array is [flat, percentage]. The flat parts from input, pre-battle and status
        // add up to 5 + 1 + 2 = 8, and the percentage is 10, so Hit is 108 * 1.1.
        f.Core.metaData!.Units![1].attriBonus!.Hit = [5f, 0f];
        f.Core.postMeta!.Units[1].PreBattleBonus!.Hit = [1f, 10f];
        // This array has one element, without a percentage, and the last assertion shows that it
        // adds nothing to Miss.
        f.Core.postMeta.Units[1].PreBattleBonus!.Miss = [3f];
        AddStack(u, 50, B_AffectKey.Hit, 2f, 0f);
        var a = f.Unit(1).attrCache;
        Assert.Equal((100f + 8f) * (10f / 100f + 1f), a.Hit.Value());
        Assert.Equal(0f, a.Miss.Value());
    }

    [Fact]
    public void ComStatus_ChangesDefAndFinalDef_IntelligentChangesOnlyItself()
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1, str: 50f, com: 40f, intel: 30f);
        var con = f.Unit(1);
        var a = con.attrCache;
        // These reads also leave the attributes clean, so a dirty flag seen later can only come
        // from the marks made below.
        var (def, finalDef, atk, intel) = (a.Def.Value(), a.FinalDef.Value(), a.FinalAtk.Value(), a.Intelligent.Value());

        AddStack(u, 50, B_AffectKey.Com, 10f, 0f);
        Touch(con, B_AffectKey.Com);
        Assert.True(a.Def.isDirty);
        Assert.True(a.FinalDef.isDirty);
        Assert.False(a.FinalAtk.isDirty);
        // Com is now 40 + 10 = 50, so the 50 here is Com and not Str. This read and the next also
        // clear the marks on Def and FinalDef, which the check after the Intelligent change relies
        // on.
        Assert.Equal(150f / 100f * 50f * 0.2f, a.Def.Value());
        Assert.NotEqual(finalDef, a.FinalDef.Value());
        Assert.NotEqual(def, a.Def.Value());

        AddStack(u, 51, B_AffectKey.Intelligent, 5f, 0f);
        Touch(con, B_AffectKey.Intelligent);
        Assert.False(a.Def.isDirty);
        Assert.False(a.FinalAtk.isDirty);
        Assert.Equal(intel + 5f, a.Intelligent.Value());
        Assert.Equal(atk, a.FinalAtk.Value());
    }

    /// <summary>
    /// Writing hp straight into the state is not noticed by the cache, so the hp attribute is
    /// marked by hand. ArmyCount is read before hp to show that the mark reaches it by itself: 455
    /// / 10 = 45.5.
    /// </summary>
    [Fact]
    public void ArmyCount_FollowsAnHpChange_ThroughTheHpAttribute()
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1, hp: 1000f);
        var a = f.Unit(1).attrCache;
        Assert.Equal(100f, a.ArmyCount.Value());
        u.hp = 455f;
        a.hp.SetDirty(true, null);
        Assert.Equal(45.5f, a.ArmyCount.Value());
        Assert.Equal(455f, a.hp.Value());
    }

    [Fact]
    public void UnchangedBonus_ReRead_RunsTheGetterButSetsNoCellAndMarksNoAttribute()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 1);
        var con = f.Unit(1);
        var a = con.attrCache;
        // Hit is read first so that it is clean; otherwise the last checks could not tell whether
        // the Str mark had spread to it.
        a.Hit.Value();
        var strPair = con.bonusCache.Str.Value();
        var hitPair = con.bonusCache.Hit.__in__value();
        Touch(con, B_AffectKey.Str);
        a.Str.Value();

        // Compared by reference: a recalculation that yields equal numbers must keep the old pair
        // objects, since replacing them would count as a change.
        Assert.Same(strPair, con.bonusCache.Str.__in__value());
        Assert.Same(hitPair, con.bonusCache.Hit.__in__value());
        Assert.False(con.bonusCache.Str.isDirty);
        Assert.False(a.Hit.isDirty);
        Assert.False(a.Str.isDirty);
    }

    [Fact]
    public void FirstBonusRead_FillsEveryCell()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 1);
        var con = f.Unit(1);
        // Read only for its side effect: one calculation covers every key, so asking for Hit must
        // fill the other cells too.
        con.bonusCache.Hit.Value();
        Assert.All(con.bonusCache.keyMap.Values, cell => Assert.NotNull(cell.__in__value()));
    }

    /// <summary>
    /// The last argument decides whether an unknown key is logged: 22 and 32 are reported, while
    /// 40, read with false, gives null in silence. A set with an unknown key is dropped.
    /// AdditionalHp lands in the field spelled AdditionHp.
    /// </summary>
    [Fact]
    public void BonusFieldAccess_UnknownKeyIsLogged()
    {
        using var log = new EngineLogCapture();
        var bonus = new BattleStatusBonus();
        CLS_BattleStatusBonus.BattleStatusBonus_AttrSet(bonus, (int)B_AffectKey.AdditionalHp, [1f, 2f], true);
        Assert.Equal([1f, 2f], bonus.AdditionHp!);
        Assert.Null(CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(bonus, 22, true));
        CLS_BattleStatusBonus.BattleStatusBonus_AttrSet(bonus, 32, [1f, 2f], true);
        Assert.Null(CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(bonus, 40, false));
        Assert.Equal(["get B_AffectKey not found:22", "B_AffectKey not found:32"], log.Errors);
    }

    [Fact]
    public void StatusWithNonBonusKeyButNoFlag_LogsBothErrorsAndContributesNothing()
    {
        using var log = new EngineLogCapture();
        var states = new OrderedMap<int, B_StatusState>();
        var status = new B_StatusState { ID = 1 };
        // Key 25 has no bonus field and notBonusAff is left false, so the sum tries to read the
        // field and then to write it, logging once for each.
        status.stackInfo["s"] = new() { [1] = new B_StatusStack { affectKey = 25, affectValue = 1f } };
        states.Add(1, status);
        var bonus = CLS_SkillCalc.SkillCalc_GetBattleStatusBonus(states);
        Assert.Null(bonus.Str);
        Assert.Equal(["get B_AffectKey not found:25", "B_AffectKey not found:25"], log.Errors);
    }

    [Fact]
    public void StatusIndexes_GroupStatusesByTheirRows()
    {
        var f = new BattleFixture();
        var u = f.AddUnit(1, 1);
        var rows = f.Core.metaData!.SkillStatusDSs!;
        rows.Add(1, new SkillStatusDS { ID = 1, Type = 1, EffectType = (int)B_StatusEffectType.FunctionEffect, EffectValue = 3 });
        rows.Add(2, new SkillStatusDS { ID = 2, Type = 2, EffectType = (int)B_StatusEffectType.ImmunizeDebuff });
        rows.Add(3, new SkillStatusDS { ID = 3, Type = 1, EffectType = (int)B_StatusEffectType.ImmunizeFunStatus, EffectValue = 5 });
        // The ids are added out of order so that the group for type 1 shows insertion order, [3,
        // 1]. Id 9 has no row and must be left out of every index without failing.
        foreach (var id in new[] { 3, 1, 2, 9 })
            u.statusState.Add(id, new B_StatusState { ID = id });
        var con = f.Unit(1);
        Assert.Equal([(1, new[] { 3, 1 }), (2, new[] { 2 })], con.statusTypeHashSetCache.Value()!.Select(p => (p.Key, p.Value.Select(s => s.ID).ToArray())));
        Assert.Equal([3], con.statusFunctionTypeHashSetCache.Value()!.Keys);
        Assert.Equal([5], con.statusImmunizeFunStatusHashSetCache.Value()!.Keys);
        // This index is keyed by the status type that is blocked, so ImmunizeDebuff appears under
        // Debuff although its row has no EffectValue.
        Assert.Equal([(int)B_StatusType.Debuff], con.statusImmunizeStatusTypeHashSetCache.Value()!.Keys);
    }

    [Fact]
    public void ConditionReaders()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 1, hp: 1000f);
        var con = f.Unit(1);
        Assert.Equal(100f, CLS_B_UStateController_AttrGet.B_UStateController_AttrGet_GetHPPercentage(con));
        // A maximum of zero must read as 0 percent, not as the result of a division by zero.
        f.Core.postMeta!.Units[1].P_hpMax = 0f;
        Assert.Equal(0f, CLS_B_UStateController_AttrGet.B_UStateController_AttrGet_GetHPPercentage(con));
        Assert.Equal(con.attrCache.Atk.Value(), CLS_B_UStateController_AttrGet.B_UStateController_AttrGet_GetAtk(con));
        Assert.Equal(0, Ferrum.BattleEngine.Core.CLS_B_StateController.B_StateController_getStatVal(con.parent, 1, "NormalHitDamage"));

        // The generator's state is copied before any draw. Two matching results in a row show that
        // each call takes one draw from the battle's own randomizer, which keeps replays in step.
        var (w, z) = (f.State.randomizer.m_w, f.State.randomizer.m_z);
        var reference = new Ferrum.BattleEngine.Randomness.SyncRandom { m_w = w, m_z = z };
        Assert.Equal(reference.GetRangeFloat(0f, 100f), CLS_B_UStateController_AttrGet.B_UStateController_AttrGet_GetRandomNum(con));
        Assert.Equal(reference.GetRangeFloat(0f, 100f), CLS_B_UStateController_AttrGet.B_UStateController_AttrGet_GetRandomNum(con));
        Assert.True(con.parent.isRandomUsed);
        Assert.Equal([(1, 50f), (2, 30f), (3, 40f)], con.GetAttrMap().Select(p => (p.Key, p.Value)));
    }

    /// <summary>
    /// Both units carry army attack 7 and defence 5, so the modifier is 14 / 12, about 1.17. They
    /// are taken from one controller so that both belong to the same battle.
    /// </summary>
    [Fact]
    public void ArmyFactors_ReadTheArmyAttributes()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 1, hp: 81500f);
        f.AddUnit(2, 2);
        var con = f.Controller();
        Assert.Equal((7f + 7f) / (7f + 5f), con.allUnitCons[1].GetArmyMod(con.allUnitCons[2]));
        Assert.Equal(6.8021126f, con.allUnitCons[1].GetAtkHpPercentageMod());
    }
}
