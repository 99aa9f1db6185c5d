/*
 * Covers the steps that lead up to a duel: a unit's chance from its classes, the choice of each
 * side's strongest duellist, the pairing of sides into candidates, and the time step that lands on
 * the duel. A candidate's chance comes from both units' classes plus 30. CheckDuel only lists
 * candidates; the draw against the chance belongs to BattleCore_GetNowEvents_Duel, which one test
 * calls to show that an empty list draws nothing.
 */
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Tests.Duels;

public sealed class DuelCheckTests
{
    /// <summary>
    /// KILLER counts 10 and FIGHTER 15, giving 25; DISABLE counts 20 and WARGOD 30, giving 50. The
    /// same class twice counts twice, and LORD adds nothing.
    /// </summary>
    [Theory]
    [InlineData(B_Character_Class.KILLER, B_Character_Class.FIGHTER, 25f)]
    [InlineData(B_Character_Class.DISABLE, B_Character_Class.WARGOD, 50f)]
    [InlineData(B_Character_Class.KILLER, B_Character_Class.KILLER, 20f)]
    [InlineData(B_Character_Class.LORD, B_Character_Class.None, 0f)]
    public void DuelChance_AddsBothClasses_OtherClassesCount0(B_Character_Class class1, B_Character_Class class2, float expected)
    {
        var d = new DuelFixture();
        d.Add(1, 1, 50f, class1, class2);
        Assert.Equal(expected, CLS_B_UStateController.B_UStateController_getDuelChance(d.Controller().allUnitCons[1]));
    }

    [Fact]
    public void DuelChance_WithoutACharacterRow_Is0AndLogged()
    {
        using var log = new EngineLogCapture();
        var d = new DuelFixture();
        d.Add(1, 1, 50f);
        // Points the unit at a character that has no row, in place of the one Add created.
        d.F.Core.metaData!.Units![1].charIns!.CharID = 404;
        Assert.Equal(0f, CLS_B_UStateController.B_UStateController_getDuelChance(d.Controller().allUnitCons[1]));
        Assert.Equal(["1getDuelChance.CharDS is null"], log.Errors);
    }

    [Fact]
    public void KillerAgainstFighter_MakesOneCandidateOfChance55_TheSmallerSideFirst()
    {
        var d = new DuelFixture();
        // Side 2 is listed first and its unit added first, yet side 1 must supply unitA: the order
        // comes from the side number.
        d.F.Core.postMeta!.SideByWave[1] = new OrderedMap<int, int> { { 2, 1 }, { 1, 1 } };
        d.Add(7, 2, 60f, B_Character_Class.FIGHTER);
        d.Add(3, 1, 50f, B_Character_Class.KILLER);
        var duel = Assert.Single(CLS_B_StateController.B_StateController_CheckDuel(d.Controller(), 1));
        Assert.Equal((3, 7, 55f), (duel.unitA.model.UID, duel.unitB.model.UID, duel.chance));
    }

    [Fact]
    public void ThreeSides_PairEverySideWithTheLaterOnes_TheChanceRunningOn()
    {
        var d = new DuelFixture();
        // Listed out of order on purpose; the pairs must still come out as 1-2, 1-3 and 2-3.
        d.F.Core.postMeta!.SideByWave[1] = new OrderedMap<int, int> { { 3, 1 }, { 1, 1 }, { 2, 1 } };
        d.Add(1, 1, 50f, B_Character_Class.KILLER);
        d.Add(2, 2, 50f, B_Character_Class.FIGHTER);
        d.Add(3, 3, 50f, B_Character_Class.DISABLE);
        // The chance is not capped at 100, and it starts afresh with the next first side: 2-3 has
        // 65, not 105 + 65.
        var duels = CLS_B_StateController.B_StateController_CheckDuel(d.Controller(), 1);
        // 10 + 15 + 30, then 55 + 20 + 30 for the same first side; 15 + 20 + 30.
        Assert.Equal([(1, 2, 55f), (1, 3, 105f), (2, 3, 65f)], duels.Select(c => (c.unitA.model.UID, c.unitB.model.UID, c.chance)));
    }

    [Fact]
    public void ASideWithoutDuellists_TakesNoPart_AndNothingIsDrawn()
    {
        var d = new DuelFixture();
        d.Add(1, 1, 50f, B_Character_Class.KILLER);
        // The strongest unit of side 2 has no duelling class, and the fighter below is dead, so
        // side 2 has nobody to send and side 1 has no opponent.
        d.Add(2, 2, 90f, B_Character_Class.LORD, B_Character_Class.DOCTOR);
        d.Add(3, 2, 10f, B_Character_Class.FIGHTER).state = (int)B_UStateStateType.Dead;
        var con = d.Controller();
        Assert.Empty(CLS_B_StateController.B_StateController_CheckDuel(con, 1));
        Assert.Empty(CLS_B_StateController.B_StateController_CheckDuel(con, 2));

        var result = new BattleEventResult();
        CLS_BattleCore.BattleCore_GetNowEvents_Duel(d.F.Core, con, null, 6001, new AutoIncreaser(), 1, result);
        Assert.Null(result.duelEvents);
        // With no candidate not even the chance is drawn, so the mark stays clear and the words
        // stay at 2 and 2.
        Assert.False(con.isRandomUsed);
        Assert.Equal((2L, 2L), (d.State.randomizer.m_w, d.State.randomizer.m_z));
    }

    [Fact]
    public void Strongest_TakesTheGreatestStrength_TheSmallerUIDOnATie()
    {
        var d = new DuelFixture();
        d.Add(9, 1, 50f);
        // Three units tie at 70, and 4 is added between the others, so taking the first or the
        // last of them would fail.
        d.Add(5, 1, 70f);
        d.Add(4, 1, 70f);
        d.Add(6, 1, 70f);
        // This unit and the next two are stronger at 99, and each is ruled out by one condition:
        // being dead, being on another side, or having no duel chance.
        d.Add(2, 1, 99f).state = (int)B_UStateStateType.Dead;
        d.Add(1, 2, 99f);
        d.Add(3, 1, 99f, B_Character_Class.LORD);
        var con = d.Controller();
        var chance = static (B_UStateController u) => CLS_B_UStateController.B_UStateController_getDuelChance(u) > 0f;
        Assert.Equal(4, CLS_B_StateController.B_StateController_getMostStrUnitBySide(con, 1, chance)!.model.UID);
        // Without a filter the LORD unit counts too and wins with 99.
        Assert.Equal(3, CLS_B_StateController.B_StateController_getMostStrUnitBySide(con, 1, null)!.model.UID);
        Assert.Null(CLS_B_StateController.B_StateController_getMostStrUnitBySide(con, 5, null));
    }

    /// <summary>
    /// The step is the duel time minus now. With a mark at 20000, wave 2 starts at 20001 and its
    /// duel is at 26001: from 25000 the step is 1001, and from 6001 it is 20000.
    /// </summary>
    [Theory]
    [InlineData(new long[0], 5000L, 1001L)]
    [InlineData(new long[] { 20000 }, 25000L, 1001L)]
    [InlineData(new long[] { 20000 }, 6001L, 20000L)]
    public void TheStep_LandsOnTheDuelInstant_6001AfterTheWaveMark(long[] finishTimes, long now, long expectedStep)
    {
        // Wave 1 starts at 1; wave 2 starts 1 ms after wave 1's finish mark.
        var d = new DuelFixture();
        // One finished wave per mark, so the current wave's start can be read from the last mark.
        d.State.wave = finishTimes.Length + 1;
        d.State.waveFinishTime = [.. finishTimes];
        var con = d.Controller();
        var duelAt = CLS_B_StateController.B_StateController_GetWaveStartTime(con) + BattleCommon.DuelStartTime;
        Assert.Equal(finishTimes.Length == 0 ? 6001L : 26001L, duelAt);
        Assert.Equal(expectedStep, CLS_B_StateController.B_StateController_DetermineMinNextEventHappenTiming(con, now, 100000, null));
    }
}
