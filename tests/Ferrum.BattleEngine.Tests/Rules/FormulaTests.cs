/*
 * Checks the combat formulas for hit points, character stats, chances, damage and healing. The
 * formulas are static and take their inputs as arguments, so the tests need no setup. Floats are
 * compared exactly, so an expected value written as an expression must keep the formula's order of
 * operations.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Rules;

namespace Ferrum.BattleEngine.Tests.Rules;

public sealed class FormulaTests
{
    /// <summary>
    /// The products are 31.5, 2.5, 3.5 and 2500; 2.5 goes down to 2 while 3.5 goes up to 4.
    /// </summary>
    [Theory]
    [InlineData(10.5f, 3, 32L)]
    [InlineData(0.5f, 5, 2L)]
    [InlineData(3.5f, 1, 4L)]
    [InlineData(100f, 25, 2500L)]
    public void UnitHP_RoundsHalvesToEven(float armyHp, int count, long expected) =>
        Assert.Equal(expected, CLS_BC_Formula.BC_Formula_GetUnitHP(armyHp, count));

    /// <summary>
    /// A count of 3050 gets the value of the 3000 step, without interpolation.
    /// </summary>
    [Theory]
    [InlineData(250f, 4f)]
    [InlineData(-10f, 4f)]
    [InlineData(3050f, 4.0179763f)]
    public void AtkHpPercentageMod(float count, float expected) => Assert.Equal(expected, BC_Formula.GetAtkHpPercentageMod(count));

    [Fact]
    public void CharacterBases_CountALevelBelowOneAsOne_AndLeaveTheSharedInstanceAlone()
    {
        var row = new CharacterDS { STR = 50, STRUP = 150, intelligent = 30, INTUP = 0, COM = 40, COMUP = 25 };
        var ins = new CharacterInstance { LV = 0 };
        Assert.Equal(50f, CLS_BC_Formula.BC_Formula_GetCharacterStrBase(row, ins));
        // Level 0 is counted as 1 only inside the calculation; the caller's instance must still
        // hold 0 afterwards.
        Assert.Equal(0, ins.LV);
        ins.LV = 11;
        // Growth counts levels above the first, in hundredths: level 11 gives 10 * 150 * 0.01 =
        // 15, so 65.
        Assert.Equal(50f + (1500f * 0.01f), CLS_BC_Formula.BC_Formula_GetCharacterStrBase(row, ins));
        Assert.Equal(40f + (250f * 0.01f), CLS_BC_Formula.BC_Formula_GetCharacterComBase(row, ins));
        Assert.Equal(30f, CLS_BC_Formula.BC_Formula_GetCharacterIntBase(row, ins));
        Assert.Equal(200f * 0.01f * 4f + 300f, CLS_BC_Formula.BC_Formula_GetArmyHP(new ArmyDS { HP = 300, HPUP = 200 }, 5));
        Assert.Equal(300f, CLS_BC_Formula.BC_Formula_GetArmyHP(new ArmyDS { HP = 300, HPUP = 200 }, 0));
    }

    [Fact]
    public void Chances_AreClampedPercentages()
    {
        // The difference 120 is cut to 100, and -20 in the next check is raised to 0.
        Assert.Equal(100f, CLS_BC_Formula.BC_Formula_GetHit(130f, 10f));
        Assert.Equal(0f, CLS_BC_Formula.BC_Formula_GetHit(10f, 30f));
        Assert.Equal(15f, CLS_BC_Formula.BC_Formula_GetCri(20f, 5f));
        Assert.Equal(130f, CLS_BC_Formula.BC_Formula_GetCriDam(100f, 130f));
    }

    [Fact]
    public void NormalDamage_IsAtLeastOne_AndFollowsItsOrder()
    {
        // Worked through: 150 * 150 / 180 = 125, times 1.2 and 4 is 600. The flat part 10 - 2
        // makes 608, the 15 percent makes 699.2, and the final 120 percent makes 839.04. Adding
        // the flat part after the percentage would give another result.
        var a = 50f + 100f;
        var expected = a * a / (a + 30f) * 1.2f * 4f;
        expected = (expected + (10f - 2f)) * (((20f - 5f) / 100f) + 1f) * 120f * 0.01f;
        Assert.Equal(expected, CLS_BC_Formula.BC_GetNormalAtkDamage(50f, 30f, 1.2f, 4f, 10f, 20f, 2f, 5f, 120f));
        Assert.Equal(1f, CLS_BC_Formula.BC_GetNormalAtkDamage(0f, 1e9f, 0.01f, 4f, 0f, 0f, 0f, 0f, 1f));
        Assert.Equal(1f, CLS_BC_Formula.BC_GetSkillRealAtkDamage(0f, 1f, 1f, 100f));
        // Healing has a floor of 0, unlike damage, whose floor is 1.
        Assert.Equal(0f, CLS_BC_Formula.BC_GetSkillHealDamage(10f, 4f, -100f, 0f, 0f, 0f));
        Assert.Equal((10f + 5f) * ((30f / 100f) + 1f), CLS_BC_Formula.BC_GetSkillHealDamage(5f, 2f, 3f, 10f, 2f, 20f));
    }
}
