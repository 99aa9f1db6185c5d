/*
 * Checks how a unit in the battle engine picks, keeps and loses its target, how target lists are
 * built and ordered, and how the engine decides that a battle has ended. A test fills a
 * BattleFixture with units by uid and side, adjusts their state or the metadata directly, and then
 * takes a controller from it. The controller works on the same unit states the fixture handed out,
 * so a change made through one side is asserted through the other. Where a method reports its
 * changes as events, their order is part of the expectation.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Tests.Units;

public sealed class TargetingTests
{
    /// <summary>
    /// For sides 0 to 2 the two maps split the team ids between them: side 1 attacks 0 and 2 and
    /// keeps 1. Side 5 matches no team, so all three ids are attackable and its own map is empty.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0, 2 }, new[] { 1 })]
    [InlineData(2, new[] { 0, 1 }, new[] { 2 })]
    [InlineData(0, new[] { 1, 2 }, new[] { 0 })]
    [InlineData(5, new[] { 0, 1, 2 }, new int[0])]
    public void TeamMaps(int side, int[] attackable, int[] mine)
    {
        Assert.Equal(attackable, BC_getAttackableTeamsHTB.getAttackableTeamsHTB(side).Keys);
        Assert.Equal(mine, BC_getMyTeamsHTB.getMyTeamsHTB(side).Keys);
        Assert.Equal("Team0", BC_getMyTeamsHTB.getMyTeamsHTB(1)[1]);
    }

    [Fact]
    public void FirstTarget_IsTheNearestEnemy_LowerUidOnATie()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 1);
        // Measured from the origin, uid 9 at (30, 40) is 50 away, uid 4 is 50 away and uid 7 is 60
        // away. The tie must go to 4 although 9 was added first, so insertion order may not decide
        // it.
        f.AddUnit(9, 2).position = new Vector2(30f, 40f);
        f.AddUnit(4, 2).position = new Vector2(50f, 0f);
        f.AddUnit(7, 2).position = new Vector2(-60f, 0f);
        var con = f.Controller();
        var result = con.allUnitCons[1].ResetTargetIfNeed(10, new AutoIncreaser())!;
        Assert.Equal(4, f.State.UnitStates[1].target);
        Assert.Equal(-2, con.allUnitCons[1].preMoveTarMoveVer);
        Assert.Equal(4, Assert.Single(result.unitStateChangeEvents!).chgVal_long);
    }

    [Fact]
    public void Target_IsKeptWhileAliveAndFought_DroppedWhenDead()
    {
        var f = new BattleFixture();
        var me = f.AddUnit(1, 1);
        var foe = f.AddUnit(2, 2);
        me.target = 2;
        var con = f.Controller();
        var kept = con.allUnitCons[1].resetTargetIfLost(10, new AutoIncreaser());
        // A living target gives no change result and false, so the caller has nothing to apply.
        Assert.Equal((null, false), (kept.Key, kept.Value));

        foe.state = 2;
        var lost = con.allUnitCons[1].resetTargetIfLost(10, new AutoIncreaser());
        Assert.True(lost.Value);
        Assert.Equal(-1, me.target);
        // The target is already -1 before this call and the answer is still true: Value says that
        // the unit has no usable target, not that this call removed one.
        Assert.True(con.allUnitCons[1].resetTargetIfLost(10, new AutoIncreaser()).Value);
    }

    [Fact]
    public void Infighting_TurnsTheUnitOnItsOwnSide_ItselfIncluded()
    {
        var f = new BattleFixture();
        var me = f.AddUnit(1, 1);
        f.AddUnit(2, 2);
        // The status needs two records joined by ID 60: this definition in the metadata and the
        // B_StatusState on the unit. With FunctionEffect and value 3, the enemy lookup returns uid
        // 1 from the unit's own side and not uid 2.
        f.Core.metaData!.SkillStatusDSs!.Add(60, new SkillStatusDS { ID = 60, EffectType = (int)B_StatusEffectType.FunctionEffect, EffectValue = 3 });
        me.statusState.Add(60, new B_StatusState { ID = 60 });
        var con = f.Controller().allUnitCons[1];
        Assert.Equal([1], CLS_B_UStateController.B_UStateController_GetenemyTeamTargetsUIDs(con));
        Assert.Equal([1], CLS_B_UStateController.B_UStateController_GetMyTeamTargetsUIDs(con));
        con.ResetTargetIfNeed(10, new AutoIncreaser());
        Assert.Equal(1, me.target);
    }

    [Fact]
    public void BeingHit_ByAnArcher_IsIgnored_ByOthers_TurnsStopsAndDecidesAgain()
    {
        var f = new BattleFixture();
        f.Core.metaData!.ArmsDSs!.Add(30, new ArmyDS { ID = 30, GroupID = (int)SC_ArmyType.Archer, MoveSpeed = 10 });
        var me = f.AddUnit(1, 1);
        me.target = 3;
        me.isRushing = 1;
        me.nxt_ActDTime = 800;
        // The move covers 100 on x in 1000 time units starting at 0, so stopping it at 500 leaves
        // the unit at 100 * 500 / 1000 = 50.
        me.moveActionState = new B_MovState { baseAction = new B_ActState { uid = 1, startTime = 0, duration = 1000 }, tarPos = new Vector2(100f, 0f) };
        f.AddUnit(2, 2);
        f.Core.metaData.Units![2].charIns!.ArmyID = 30;
        f.AddUnit(3, 2);
        var con = f.Controller();

        // Unit 2 belongs to army 30, whose group is Archer, so its hit gives null and changes
        // nothing. This has to run before the second hit, which ends the move that is checked
        // here.
        Assert.Null(con.allUnitCons[1].postBeingAttack(con.allUnitCons[2], 500, new AutoIncreaser()));
        Assert.Equal(3, me.target);
        Assert.NotNull(me.moveActionState);

        var result = con.allUnitCons[1].postBeingAttack(con.allUnitCons[3], 500, new AutoIncreaser())!;
        // The next decision is pulled forward from 800 to 501, one unit after the hit at 500.
        Assert.Equal((3, 0, 501L), (me.target, me.isRushing, me.nxt_ActDTime));
        Assert.Null(me.moveActionState);
        Assert.Equal(50f, me.position.x);
        Assert.Equal([9, 4, 5, 6], result.unitStateChangeEvents!.Select(e => e.chgKeyType));
    }

    [Fact]
    public void Lists_LimitFilterAndHitTargets()
    {
        var f = new BattleFixture();
        for (var i = 1; i <= 5; i++)
            f.AddUnit(i, 2);
        f.Core.metaData!.Units![3].TSPosition = 4;
        var con = f.Controller();
        var me = con.allUnitCons[1];
        var all = con.allUnitCons.Values.ToList();

        Assert.Equal([1, 2, 3], CLS_B_UStateController.B_UStateController_limitTarget(me, all, 3).Select(c => c.model.UID));
        // When the limit does not cut anything, the input list itself comes back, as it does for
        // filter 0 below. Changing such a result changes the caller's list too.
        Assert.Same(all, CLS_B_UStateController.B_UStateController_limitTarget(me, all, 5));
        Assert.Empty(CLS_B_UStateController.B_UStateController_limitTarget(me, all, 0));
        Assert.Same(all, CLS_B_UStateController.B_UStateController_SkillTargetFilter(me, all, 0, 0));
        // Unit 3 is the one whose TSPosition the test sets, and it is the one that both the (1, 1)
        // and the (6, 4) filters keep.
        Assert.Equal([3], CLS_B_UStateController.B_UStateController_SkillTargetFilter(me, all, 1, 1).Select(c => c.model.UID));
        Assert.Equal([3], CLS_B_UStateController.B_UStateController_SkillTargetFilter(me, all, 6, 4).Select(c => c.model.UID));
        Assert.Empty(CLS_B_UStateController.B_UStateController_SkillTargetFilter(me, all, 5, 0));
        Assert.Equal(5, CLS_B_UStateController.B_UStateController_SkillTargetFilter(me, all, 2, 1).Count);

        // Hit targets follow the order of the uids in the BattleTarget, so 4 comes before 2.
        Assert.Equal([4, 2], CLS_B_UStateController.B_UStateController_getHitTarget(me, new BattleTarget().setUnits([4, 2])).Select(c => c.model.UID));
        Assert.Empty(CLS_B_UStateController.B_UStateController_getHitTarget(me, new BattleTarget { hitType = 2 }.setUnit(4)));
        // The capture starts here so that the count of two covers just the empty uid list and the
        // null target list. Both log an error and still return an empty list.
        using var log = new EngineLogCapture();
        Assert.Empty(CLS_B_UStateController.B_UStateController_getHitTarget(me, new BattleTarget { tarUUIDs = [] }));
        Assert.Empty(CLS_B_UStateController.B_UStateController_limitTarget(me, null, 2));
        Assert.Equal(2, log.Errors.Count);
        Assert.StartsWith("#targets.targetUnitUID==0{", log.Errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void AttributeOrders_HighestFirst_LowestHpShareFirst()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 2, hp: 1000f, str: 10f);
        f.AddUnit(2, 2, hp: 1000f, str: 30f).hp = 200f;
        f.AddUnit(3, 2, hp: 1000f, str: 20f).mp = 50;
        var con = f.Controller();
        var me = con.allUnitCons[1];
        // Each call builds a new list, so no ordering method receives an order left behind by an
        // earlier one.
        List<B_UStateController> All() => [.. con.allUnitCons.Values];
        Assert.Equal([2, 3, 1], CLS_B_UStateController.B_UStateController_getHightestStrTargetsFT(me, All()).Select(c => c.model.UID));
        // Unit 2 has 200 of 1000 hp, a share of 0.2. Units 1 and 3 are both full, and the tie
        // leaves 1 before 3.
        Assert.Equal([2, 1, 3], CLS_B_UStateController.B_UStateController_getLowestHpPercentTargetsFT(me, All()).Select(c => c.model.UID));
        Assert.Equal(3, CLS_B_UStateController.B_UStateController_getHightestMPTargetsFT(me, All())[0].model.UID);
        Assert.Empty(CLS_B_UStateController.B_UStateController_getRandomTargetsFT(me, []));
    }

    [Fact]
    public void EndCheck_TimeoutWinnersAndWaves()
    {
        var f = new BattleFixture();
        var a = f.AddUnit(1, 1);
        var b = f.AddUnit(2, 2);
        f.AddUnit(3, 2).state = 2;
        f.Core.metaData!.Units![3].wave = 2;
        f.Core.metaData.timeLimitWinTeam = [2];
        var con = f.Controller();
        Assert.False(CLS_B_StateController.B_StateController_IsBattleEnd(con).isEnd);

        b.state = 2;
        // A new controller is taken after each state change. Side 2 has no living unit now, but
        // its unit 3 belongs to wave 2, so side 1 wins this wave and the result is WaveContinue.
        var wave = CLS_B_StateController.B_StateController_IsBattleEnd(f.Controller());
        Assert.Equal((true, (int)BattleResultType.WaveContinue), (wave.isEnd, wave.BattleResultType));
        Assert.Equal([1], wave.teamWin);

        a.state = 2;
        var both = CLS_B_StateController.B_StateController_IsBattleEnd(f.Controller());
        Assert.Equal([2], both.teamWin);
        Assert.Equal((int)BattleResultType.WaveContinue, both.BattleResultType);

        // Time equal to the limit already counts as a timeout, and that outranks the WaveContinue
        // result that the same dead units gave just before. The winner matches timeLimitWinTeam.
        f.Core.metaData.timeLimit = 50;
        f.State.Time = 50;
        var timeout = CLS_B_StateController.B_StateController_IsBattleEnd(f.Controller());
        Assert.Equal((true, (int)BattleResultType.Timeout), (timeout.isEnd, timeout.BattleResultType));
        Assert.Equal([2], timeout.teamWin);
    }

    [Fact]
    public void AfterDecisions_AUnitThatLostItsTarget_DecidesAgainNextMs()
    {
        var f = new BattleFixture();
        var me = f.AddUnit(1, 1);
        me.target = 2;
        me.nxt_ActDTime = 900;
        f.AddUnit(2, 2).state = 2;
        f.AddUnit(3, 2);
        var result = CLS_BattleCore.BattleCore_AfterEventResolve(f.Core, f.Controller(), 100, new AutoIncreaser())!;
        Assert.Equal((-1, 101L), (me.target, me.nxt_ActDTime));
        // The other unit has no target either, so it decides again too.
        Assert.Equal([4, 6, 6], result.unitStateChangeEvents!.Select(e => e.chgKeyType));
        // A second pass at time 100 finds both units already set to decide at 101, and it answers
        // null, not an empty result.
        Assert.Null(CLS_BattleCore.BattleCore_AfterEventResolve(f.Core, f.Controller(), 100, new AutoIncreaser()));
    }
}
