/*
 * Checks how the engine decides whether a skill may launch, from a single unit's comparison up to
 * the relation that joins a skill's three condition slots. Most tests build a Calc, which wires a
 * SkillCalc to in-memory rows and callbacks, fill its Values and Statuses, and then call either
 * the whole check through Check or one of the inner steps directly. The callbacks note which unit
 * was asked, so a test can prove evaluation order and early stops as well as the verdict. The last
 * tests take their SkillCalc or controller from a BattleFixture, where the same questions are
 * answered from real unit state.
 */
using Ferrum.BattleEngine.Attributes;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Randomness;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Skills;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Tests.Skills;

public sealed class SkillConditionsTests
{
    /// <summary>
    /// ID of the one skill row a Calc knows; a check for another ID ends as an unknown skill.
    /// </summary>
    private const int Skill = 100;

    // A calculator over fixed values: unit UID → value, and the statuses each unit holds.
    private sealed class Calc
    {
        /// <summary>
        /// Read by the value callback at the moment of the check, so a test may change it between
        /// two Check calls. A unit without an entry reads as 0.
        /// </summary>
        public readonly OrderedMap<int, float> Values = new();
        /// <summary>
        /// Maps a unit to one status ID, so a unit here holds at most one status at a time.
        /// </summary>
        public readonly OrderedMap<int, int> Statuses = new();
        /// <summary>
        /// Unit UIDs in the order they were asked, shared by the status and the value callback. It
        /// keeps growing over successive checks, so a test that compares it must count the earlier
        /// calls too.
        /// </summary>
        public readonly List<int> Asked = [];
        public readonly SkillDetailDS Row = new() { ID = Skill };
        public readonly SkillCalc C;

        public Calc(params SkillConditionDS[] conditions)
        {
            var conds = new OrderedMap<int, SkillConditionDS>();
            foreach (var c in conditions)
                conds.Add(c.ID, c);
            // The arguments are positional: skill rows, condition rows, then callbacks. The fourth
            // answers whether a unit holds a status ID and the seventh reads a unit's value; those
            // left null belong to questions these tests don't raise.
            C = new SkillCalc().setupDataSrc(new() { [Skill] = Row }, conds, null,
                (uid, id) =>
                {
                    Asked.Add(uid);
                    return Statuses.TryGetValue(uid, out var held) && held == id;
                },
                null, null,
                (uid, _, _, _) =>
                {
                    Asked.Add(uid);
                    return Values.GetValueOrDef(uid, 0f);
                },
                null);
        }

        /// <summary>
        /// Fills the three condition slots of the shared Row in place and returns the same Calc for
        /// chaining. A second call overwrites the first, and entries past the third are dropped.
        /// </summary>
        public Calc Relation(B_Skill_ConditionRelation relation, params (B_Skill_ConditionTarget Target, int Id, int Count)[] conditions)
        {
            Row.ConditionRelation = (int)relation;
            // Three empty entries are appended so that indexes 0 to 2 exist even when no condition
            // is passed; with one condition, slots 2 and 3 become target None with ID 0.
            var all = conditions.Concat(Enumerable.Repeat((B_Skill_ConditionTarget.None, 0, 0), 3)).ToArray();
            (Row.Condition01Target, Row.Condition01ID, Row.Condition01RequireNum) = ((int)all[0].Item1, all[0].Item2, all[0].Item3);
            (Row.Condition02Target, Row.Condition02ID, Row.Condition02RequireNum) = ((int)all[1].Item1, all[1].Item2, all[1].Item3);
            (Row.Condition03Target, Row.Condition03ID, Row.Condition03RequireNum) = ((int)all[2].Item1, all[2].Item2, all[2].Item3);
            return this;
        }

        /// <summary>
        /// Runs the full check as launcher 1 at level 1 with no earlier skill targets. Groups left
        /// out become empty lists, so a condition on the enemy team then sees no targets.
        /// </summary>
        public bool Check(List<int>? myTeam = null, List<int>? enemies = null, List<int>? target = null, long nowTime = 0) =>
            CLS_SkillCalc.SkillCalc_CheckSkillConidtion(C, Skill, 1, target ?? [], [], 1, nowTime, new AutoIncreaser(), null, myTeam ?? [], enemies ?? []);
    }

    /// <summary>
    /// Passes when the unit's value is at least the given number. ConditionValue 0 matters: with 4,
    /// as in the hit tests below, the number would be read in hundredths.
    /// </summary>
    private static SkillConditionDS Str(int id, int atLeast) => new() { ID = id, ConditionType = (int)B_SkillCondition_ConditionType.Base1, ConditionValue = 0, ConditionNum = atLeast };

    /// <summary>
    /// For this type ConditionNum carries the status ID to look for, not a threshold.
    /// </summary>
    private static SkillConditionDS HoldsStatus(int id, int status) => new() { ID = id, ConditionType = (int)B_SkillCondition_ConditionType.StatusID, ConditionNum = status };

    [Fact]
    public void RelationNone_LaunchesWithoutLookingAtItsConditions()
    {
        // Unit 1 has no value and reads 0 against 1000, so the condition would fail if it were
        // evaluated; the launch proves that it is skipped.
        var calc = new Calc(Str(1, 1000)).Relation(B_Skill_ConditionRelation.None, (B_Skill_ConditionTarget.Self, 1, 1));
        Assert.True(calc.Check());
        Assert.Empty(calc.Asked);
    }

    [Fact]
    public void And_SecondConditionOnPreConditionTargets_SeesOnlyWhoPassedTheFirst()
    {
        // Values 60, 40 and 50 against 50 let units 1 and 3 through. The status condition then
        // runs over [1, 3], so unit 2 is not asked again although it is the one holding status 7,
        // and the AND fails.
        var calc = new Calc(Str(1, 50), HoldsStatus(2, 7)).Relation(B_Skill_ConditionRelation.AND,
            (B_Skill_ConditionTarget.MyTeam, 1, 1), (B_Skill_ConditionTarget.PreConditionTarget, 2, 1));
        calc.Values[1] = 60f;
        calc.Values[2] = 40f;
        calc.Values[3] = 50f;
        calc.Statuses[2] = 7;
        Assert.False(calc.Check(myTeam: [1, 2, 3]));
        Assert.Equal([1, 2, 3, 1, 3], calc.Asked);

        // Unit 3 passed the first condition, so giving it the status supplies the single pass the
        // second one requires.
        calc.Statuses[3] = 7;
        Assert.True(calc.Check(myTeam: [1, 2, 3]));
    }

    [Fact]
    public void And_StopsAtTheFirstFailure()
    {
        var calc = new Calc(Str(1, 50), HoldsStatus(2, 7)).Relation(B_Skill_ConditionRelation.AND,
            (B_Skill_ConditionTarget.Self, 1, 1), (B_Skill_ConditionTarget.Self, 2, 1));
        // Unit 1 reads 0, below 50, which already settles the AND. Asked holds one entry because
        // the status callback is not reached.
        Assert.False(calc.Check());
        Assert.Equal([1], calc.Asked);
    }

    [Fact]
    public void Or_WithEveryRowMissing_Launches_AndLogsEachMissingRow()
    {
        using var log = new EngineLogCapture();
        // Neither ID has a row, so both conditions are logged and dropped, and an OR with nothing
        // left launches. The padded third slot also has ID 0 yet logs nothing: a slot counts as
        // empty by its target None, not by its ID.
        var calc = new Calc().Relation(B_Skill_ConditionRelation.OR, (B_Skill_ConditionTarget.Self, 8, 1), (B_Skill_ConditionTarget.Self, 0, 1));
        Assert.True(calc.Check());
        Assert.Equal(["CheckSkillConidtion.no such skillCondition.8", "CheckSkillConidtion.no such skillCondition.0"], log.Errors);
    }

    [Fact]
    public void Or_AFailureThenAPass_Launches_AllFailing_DoesNot()
    {
        var calc = new Calc(Str(1, 50), HoldsStatus(2, 7)).Relation(B_Skill_ConditionRelation.OR,
            (B_Skill_ConditionTarget.Self, 1, 1), (B_Skill_ConditionTarget.Self, 2, 1));
        // Both conditions fail here, with value 0 below 50 and no status held. Status 7 then makes
        // the second pass, which is enough for OR although the first still fails.
        Assert.False(calc.Check());
        calc.Statuses[1] = 7;
        Assert.True(calc.Check());
    }

    [Fact]
    public void AndOr_IgnoredConditionTypes_AreDroppedFirst()
    {
        // A None condition always holds; OR without anything left to evaluate launches.
        var none = new SkillConditionDS { ID = 1, ConditionType = 0 };
        // The enemy team is empty and five passes are required, so the None condition would fail
        // if its count were applied.
        Assert.True(new Calc(none).Relation(B_Skill_ConditionRelation.OR, (B_Skill_ConditionTarget.EnemyTeam, 1, 5)).Check());
        // Dropping the None condition leaves the second one to decide the AND. It requires -1, at
        // most one pass, and unit 1 with value 0 gives zero passes, so it holds.
        Assert.True(new Calc(none, Str(2, 50)).Relation(B_Skill_ConditionRelation.AND, (B_Skill_ConditionTarget.EnemyTeam, 1, 5), (B_Skill_ConditionTarget.Self, 2, -1)).Check());
    }

    /// <summary>
    /// Each row gives the required number, the target count, how many of them pass, and the
    /// verdict. 99 needs every target and fails on an empty list, 0 is treated as 1, and a negative
    /// number is an upper limit: -1 accepts zero or one pass and refuses two.
    /// </summary>
    [Theory]
    [InlineData(99, 3, 3, true)]
    [InlineData(99, 3, 2, false)]
    [InlineData(99, 0, 0, false)]
    [InlineData(0, 3, 1, true)]
    [InlineData(0, 3, 0, false)]
    [InlineData(1, 3, 1, true)]
    [InlineData(2, 3, 2, true)]
    [InlineData(2, 3, 1, false)]
    [InlineData(-1, 3, 0, true)]
    [InlineData(-1, 3, 1, true)]
    [InlineData(-1, 3, 2, false)]
    [InlineData(-1, 0, 0, true)]
    public void RequiredCount_99IsAll_0IsOne_NegativeIsAtMost(int required, int targets, int passing, bool holds)
    {
        using var log = new EngineLogCapture();
        var calc = new Calc(Str(1, 50)).Relation(B_Skill_ConditionRelation.AND, (B_Skill_ConditionTarget.MyTeam, 1, required));
        var team = Enumerable.Range(1, targets).ToList();
        // The first units get exactly the threshold of 50 and the rest 49, so the number of passes
        // is set precisely and the inclusive edge is exercised.
        for (var i = 1; i <= targets; i++)
            calc.Values[i] = i <= passing ? 50f : 49f;
        Assert.Equal(holds, calc.Check(myTeam: team));
        // The missing-target error goes with a failure over an empty list. An upper limit over no
        // targets holds, as with -1 and 0 targets, and logs nothing.
        Assert.Equal(!holds && targets == 0 ? ["condition check no target!!"] : [], log.Errors);
    }

    /// <summary>
    /// With a threshold of 50, value 60 passes, Invert 1 turns that into a failure, and Invert 2
    /// leaves it alone. Type None holds with Invert 1 as well, so ignored types must be settled
    /// before inversion.
    /// </summary>
    [Theory]
    [InlineData(B_SkillCondition_ConditionType.None, 1, 0f, true)]
    [InlineData(B_SkillCondition_ConditionType.None, 0, 0f, true)]
    [InlineData(B_SkillCondition_ConditionType.Base1, 0, 60f, true)]
    [InlineData(B_SkillCondition_ConditionType.Base1, 1, 60f, false)]
    [InlineData(B_SkillCondition_ConditionType.Base1, 2, 60f, true)]
    [InlineData(B_SkillCondition_ConditionType.Base1, 1, 40f, true)]
    public void Invert_OnlyOneInverts_AndNeverAnIgnoredType(B_SkillCondition_ConditionType type, int invert, float value, bool holds)
    {
        var row = new SkillConditionDS { ID = 1, ConditionType = (int)type, ConditionNum = 50, Invert = invert };
        var calc = new Calc(row);
        calc.Values[1] = value;
        // Asks about one unit directly, without target groups or required counts, so the result
        // shows the comparison and its inversion alone.
        Assert.Equal(holds, SkillCalc_ConditionCheck_One.ConditionCheck_One(calc.C, 1, row, 1, Skill, 0, null, null, 1));
    }

    /// <summary>
    /// The cases sit on the edges of each comparison. Base1 accepts equality, Possibility scales
    /// 5000 to 50 and needs a value strictly below it, SkillLaunchCount must be strictly below its
    /// number, and ArmyID must be equal. NaN fails both the at-least and the equality rule, so
    /// rewriting a comparison as a negated opposite would change those results.
    /// </summary>
    [Theory]
    [InlineData(B_SkillCondition_ConditionType.Base1, 50f, 50, true)]
    [InlineData(B_SkillCondition_ConditionType.Base1, 49.99f, 50, false)]
    [InlineData(B_SkillCondition_ConditionType.Base2, 50f, 50, true)]
    [InlineData(B_SkillCondition_ConditionType.Possibility, 49.99f, 5000, true)]
    [InlineData(B_SkillCondition_ConditionType.Possibility, 50f, 5000, false)]
    [InlineData(B_SkillCondition_ConditionType.SkillLaunchCount, 0f, 1, true)]
    [InlineData(B_SkillCondition_ConditionType.SkillLaunchCount, 1f, 1, false)]
    [InlineData(B_SkillCondition_ConditionType.ArmyID, 20f, 20, true)]
    [InlineData(B_SkillCondition_ConditionType.ArmyID, 21f, 20, false)]
    [InlineData(B_SkillCondition_ConditionType.AtkCountInterval, 3f, 3, true)]
    [InlineData(B_SkillCondition_ConditionType.Base1, float.NaN, 0, false)]
    [InlineData(B_SkillCondition_ConditionType.ArmyID, float.NaN, 0, false)]
    public void ValueTypes_CompareByTheirRule(B_SkillCondition_ConditionType type, float value, int num, bool holds)
    {
        var row = new SkillConditionDS { ID = 1, ConditionType = (int)type, ConditionNum = num };
        var calc = new Calc(row);
        calc.Values[1] = value;
        Assert.Equal(holds, SkillCalc_ConditionCheck_One_NoInvert.ConditionCheck_One_NoInvert(calc.C, 1, row, 1, Skill, 0, null, null, 1));
    }

    /// <summary>
    /// The limit itself counts as passed: 59999 fails and 60000 holds. Time comes from the check's
    /// own argument, so the empty Asked list shows that no unit is read.
    /// </summary>
    [Theory]
    [InlineData(59999, false)]
    [InlineData(60000, true)]
    public void TimePassed_HoldsFromItsTime(long nowTime, bool holds)
    {
        var row = new SkillConditionDS { ID = 1, ConditionType = (int)B_SkillCondition_ConditionType.TimePassed, ConditionNum = 60000 };
        var calc = new Calc(row).Relation(B_Skill_ConditionRelation.AND, (B_Skill_ConditionTarget.Self, 1, 1));
        Assert.Equal(holds, calc.Check(nowTime: nowTime));
        Assert.Empty(calc.Asked);
    }

    /// <summary>
    /// One first value on the right side of 500 is enough, and the comparison is strict: [400, 600]
    /// is greater through 600, while [400, 500] is not. With no first values, both relations hold.
    /// </summary>
    [Theory]
    [InlineData(B_Skill_ConditionRelation.Con1GCon2, new[] { 400f, 600f }, true)]
    [InlineData(B_Skill_ConditionRelation.Con1GCon2, new[] { 400f, 500f }, false)]
    [InlineData(B_Skill_ConditionRelation.Con1LCon2, new[] { 600f, 400f }, true)]
    [InlineData(B_Skill_ConditionRelation.Con1LCon2, new[] { 500f, 600f }, false)]
    [InlineData(B_Skill_ConditionRelation.Con1LCon2, new float[0], true)]
    [InlineData(B_Skill_ConditionRelation.Con1GCon2, new float[0], true)]
    public void Con12_ComparesAnyFirstValueWithTheConstantOfTypeNone(B_Skill_ConditionRelation relation, float[] firstValues, bool holds)
    {
        var constant = new SkillConditionDS { ID = 2, ConditionType = 0, ConditionNum = 500 };
        // The threshold 99999 and the required count 3 would refuse these cases if they applied.
        // The second condition targets launcher 1, which has no value, so 500 can come only from
        // its row.
        var calc = new Calc(Str(1, 99999), constant).Relation(relation, (B_Skill_ConditionTarget.MyTeam, 1, 3), (B_Skill_ConditionTarget.Self, 2, 3));
        // Units are numbered from 10 to keep them apart from launcher 1.
        for (var i = 0; i < firstValues.Length; i++)
            calc.Values[10 + i] = firstValues[i];
        Assert.Equal(holds, calc.Check(myTeam: [.. Enumerable.Range(10, firstValues.Length)]));
    }

    [Fact]
    public void Con12_IgnoresAThirdCondition_AndComparesRawValues()
    {
        // Neither a required count nor a threshold applies when two conditions are compared.
        var first = Str(1, 99999);
        var second = new SkillConditionDS { ID = 2, ConditionType = 0, ConditionNum = 500 };
        // The third condition would fail, since 501 is below 99999, and 99 would ask for all
        // targets. The launch rests on 501 > 500 alone.
        var calc = new Calc(first, second, Str(3, 99999)).Relation(B_Skill_ConditionRelation.Con1GCon2,
            (B_Skill_ConditionTarget.Self, 1, 99), (B_Skill_ConditionTarget.Self, 2, 99), (B_Skill_ConditionTarget.Self, 3, 1));
        calc.Values[1] = 501f;
        Assert.True(calc.Check());
        // One entry means that unit 1 was read for the first condition only; the type None side
        // gives its own number without asking a unit.
        Assert.Equal([1], calc.Asked);
    }

    /// <summary>
    /// Growth adds up × (lv − 1) before scaling: 1500 + 50 × 1 is 1550, read as 15.5 for Base1 with
    /// value 4. Possibility also divides by 100, so 3000 + 100 × 2 gives 32. Base1 with value 0 and
    /// TimePassed grow without dividing, and level 0 takes one step off, 1 − 1 = 0. ArmyID and
    /// StatusID hold IDs, so they stay unchanged at level 3.
    /// </summary>
    [Theory]
    [InlineData(B_SkillCondition_ConditionType.Base1, 4, 1500, 0, 1, 15f)]
    [InlineData(B_SkillCondition_ConditionType.Base1, 4, 1500, 50, 2, 15.5f)]
    [InlineData(B_SkillCondition_ConditionType.Base1, 0, 50, 10, 3, 70f)]
    [InlineData(B_SkillCondition_ConditionType.Possibility, 0, 3000, 100, 1, 30f)]
    [InlineData(B_SkillCondition_ConditionType.Possibility, 0, 3000, 100, 3, 32f)]
    [InlineData(B_SkillCondition_ConditionType.TimePassed, 0, 60000, 1000, 2, 61000f)]
    [InlineData(B_SkillCondition_ConditionType.SkillLaunchCount, 100, 1, 1, 0, 0f)]
    [InlineData(B_SkillCondition_ConditionType.ArmyID, 0, 20, 5, 3, 20f)]
    [InlineData(B_SkillCondition_ConditionType.StatusID, 0, 7, 5, 3, 7f)]
    public void ConditionNumber_ScalesHundredthsAndGrowsOnlyForItsTypes(B_SkillCondition_ConditionType type, int value, int num, int up, int lv, float expected)
    {
        var row = new SkillConditionDS { ConditionType = (int)type, ConditionValue = value, ConditionNum = num, ConditionValueup = up };
        Assert.Equal(expected, BC_GetSkillConditionNumTotal.GetSkillConditionNumTotal(row, lv));
        // A null row gives 0 instead of throwing, whatever the level.
        Assert.Equal(0f, BC_GetSkillConditionNumTotal.GetSkillConditionNumTotal(null, lv));
    }

    [Fact]
    public void HitThreshold_1500WithGrowth50AtLevel2_ComparesWith15()
    {
        // The comparison at level 2 accepts 15 and refuses 14.99, while GetSkillConditionNumTotal
        // returns 15.5 for the same numbers. The two results are pinned separately, so changing
        // one to follow the other breaks a test.
        var row = new SkillConditionDS { ID = 1, ConditionType = (int)B_SkillCondition_ConditionType.Base1, ConditionValue = 4, ConditionNum = 1500, ConditionValueup = 50 };
        var calc = new Calc(row);
        calc.Values[1] = 15f;
        Assert.True(SkillCalc_ConditionCheck_One_NoInvert.ConditionCheck_One_NoInvert(calc.C, 1, row, 2, Skill, 0, null, null, 1));
        calc.Values[1] = 14.99f;
        Assert.False(SkillCalc_ConditionCheck_One_NoInvert.ConditionCheck_One_NoInvert(calc.C, 1, row, 2, Skill, 0, null, null, 1));
    }

    /// <summary>
    /// Every source list passed below has its own unit numbers, so the result shows which list a
    /// group reads. All joins the own team and the enemies in that order, and a number outside the
    /// enum yields no targets.
    /// </summary>
    [Theory]
    [InlineData(B_Skill_ConditionTarget.None, new int[0])]
    [InlineData(B_Skill_ConditionTarget.Self, new[] { 1 })]
    [InlineData(B_Skill_ConditionTarget.BattleTarget, new[] { 9 })]
    [InlineData(B_Skill_ConditionTarget.PreSkillTarget, new[] { 8 })]
    [InlineData(B_Skill_ConditionTarget.PreConditionTarget, new[] { 7 })]
    [InlineData(B_Skill_ConditionTarget.MyTeam, new[] { 1, 2 })]
    [InlineData(B_Skill_ConditionTarget.EnemyTeam, new[] { 5 })]
    [InlineData(B_Skill_ConditionTarget.All, new[] { 1, 2, 5 })]
    [InlineData((B_Skill_ConditionTarget)8, new int[0])]
    public void ConditionTargets_ByGroup(B_Skill_ConditionTarget group, int[] expected)
    {
        Assert.Equal(expected, CLS_SkillCalc.SkillCalc_GetSkillConditionTarget((int)group, [9], [8], 1, [1, 2], [5], [7]));
        // A null list of earlier skill targets is treated as empty.
        Assert.Empty(CLS_SkillCalc.SkillCalc_GetSkillConditionTarget((int)B_Skill_ConditionTarget.PreSkillTarget, [9], null, 1, [], [], []));
    }

    [Fact]
    public void UnknownSkill_DoesNotLaunch_AndIsLogged()
    {
        using var log = new EngineLogCapture();
        // Skill 5 has no row, as Calc registers only 100. The refusal is reported by ID, so a
        // broken reference in the data shows up in the log.
        Assert.False(CLS_SkillCalc.SkillCalc_CheckSkillConidtion(new Calc().C, 5, 1, [], [], 1, 0, null, null, [], []));
        Assert.Equal(["CheckSkillConidtion.no such skill.5"], log.Errors);
    }

    [Fact]
    public void MissingConditionRow_FailsTheCountAndGivesValue0()
    {
        using var log = new EngineLogCapture();
        var calc = new Calc();
        // The returned pair holds the units that passed as Key and the verdict as Value. A null
        // row fails the count, and the value getter below answers 0; each logs under its own name.
        Assert.False(SkillCalc_ConditionCheck.ConditionCheck(calc.C, [1], null, 1, 1, Skill, 0, null, null, 1).Value);
        Assert.Equal(0f, SkillCalc_ConditionGet.ConditionGet_One_NoInvert(calc.C, 1, null, Skill));
        Assert.Equal(["ConditionCheck.conditionDS is null", "ConditionGet_One_NoInvert.conditionDS is null"], log.Errors);
    }

    // Conditions on a battle read the units through their controllers.

    [Fact]
    public void BattleValues_ReadTheUnit_ByTypeAndValue()
    {
        using var log = new EngineLogCapture();
        var f = new BattleFixture();
        // Terrain 3 and weather 4 differ so that the map attribute reads below can be told apart.
        f.Core.metaData!.battleDetailDS = new BattleDetailDS { TerrianID = 3, WeatherID = 4 };
        var u = f.AddUnit(1, 1, str: 55f);
        u.atkCount = 6;
        u.skillLaunched[300] = 2;
        var con = f.Controller();
        // Reads unit 1 at the controller, bypassing thresholds and inversion, so the raw value per
        // type and ConditionValue is visible.
        float Read(B_SkillCondition_ConditionType type, int value) => CLS_B_StateController.B_StateController_GetConditionValue(con, 1, (int)type, value, 0);
        Assert.Equal(55f, Read(B_SkillCondition_ConditionType.Base1, 0));
        // An unlisted ConditionValue such as 42 falls back to the same reading as 0, whereas 4
        // selects a different value.
        Assert.Equal(55f, Read(B_SkillCondition_ConditionType.Base1, 42));
        Assert.Equal(100f, Read(B_SkillCondition_ConditionType.Base1, 4));
        Assert.Equal(3f, Read(B_SkillCondition_ConditionType.BattleMapAttr, 0));
        Assert.Equal(4f, Read(B_SkillCondition_ConditionType.BattleMapAttr, 1));
        // Here 1 selects the weather, and 2 gives the terrain just as 0 does.
        Assert.Equal(3f, Read(B_SkillCondition_ConditionType.BattleMapAttr, 2));
        Assert.Equal(6f, Read(B_SkillCondition_ConditionType.AtkCountInterval, 0));
        Assert.Equal(2f, Read(B_SkillCondition_ConditionType.SkillLaunchCount, 300));
        // A skill that was not launched counts as 0 and needs no entry in skillLaunched.
        Assert.Equal(0f, Read(B_SkillCondition_ConditionType.SkillLaunchCount, 301));
        Assert.Equal(20f, Read(B_SkillCondition_ConditionType.ArmyID, 0));
        Assert.Equal(1f, Read(B_SkillCondition_ConditionType.ArmyGroupID, 0));
        Assert.Equal(10f, Read(B_SkillCondition_ConditionType.SpecialChar, 0));
        Assert.Equal(0f, Read(B_SkillCondition_ConditionType.StatusID, 0));
        Assert.Equal(0f, Read(B_SkillCondition_ConditionType.CharacterSex, 0));
        // Checked before the unknown unit is asked, which proves that the reads above, including
        // the types answering 0, logged nothing.
        Assert.Empty(log.Errors);
        Assert.Equal(0f, CLS_B_StateController.B_StateController_GetConditionValue(con, 99, 1, 0, 0));
        Assert.Equal(["unit ! found.99"], log.Errors);
    }

    [Fact]
    public void Possibility_DrawsOneNumberPerTarget_FromTheBattle()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 1);
        f.AddUnit(2, 1);
        f.AddUnit(3, 1);
        f.Skill(Skill);
        f.Core.metaData!.SkillDetailDSs![Skill].ConditionRelation = (int)B_Skill_ConditionRelation.AND;
        f.Core.metaData.SkillDetailDSs[Skill].Condition01Target = (int)B_Skill_ConditionTarget.MyTeam;
        f.Core.metaData.SkillDetailDSs[Skill].Condition01ID = 1;
        // A negative count is an upper limit, so up to three passes are allowed.
        f.Core.metaData.SkillDetailDSs[Skill].Condition01RequireNum = -3;
        f.Condition(1, B_SkillCondition_ConditionType.Possibility, 0, 3000);
        f.State.randomizer.SetSeed(11);
        // The probe copies the generator's two state words after seeding and before the check, so
        // it can foretell the same draws without advancing the battle's generator.
        var probe = new SyncRandom { m_w = f.State.randomizer.m_w, m_z = f.State.randomizer.m_z };
        var draws = new[] { probe.GetRangeFloat(0f, 100f), probe.GetRangeFloat(0f, 100f), probe.GetRangeFloat(0f, 100f) };
        var con = f.Controller();
        var calc = CLS_B_UStateController.B_UStateController_GetSkillCalc(con.allUnitCons[1]);
        var check = SkillCalc_ConditionCheck.ConditionCheck(calc, [1, 2, 3], f.Core.metaData.SkillConditionDSs![1], -3, 1, Skill, 0, new AutoIncreaser(), null, 1);
        // 3000 means 30 percent, so exactly the units whose own draw lies below 30 pass, with
        // draws handed out in target order.
        Assert.Equal(Enumerable.Range(1, 3).Where(i => draws[i - 1] < 30f), check.Key);
        // Equal states after the check prove that three numbers were consumed, one per unit. An
        // extra or skipped draw would shift every later random result of the battle.
        Assert.Equal((probe.m_w, probe.m_z), (f.State.randomizer.m_w, f.State.randomizer.m_z));
        Assert.True(con.isRandomUsed);
    }

    [Fact]
    public void BattleStatusCallbacks_AskTheUnitsStatuses_AndLogUnknownUnits()
    {
        using var log = new EngineLogCapture();
        var f = new BattleFixture();
        // ID 7, type 2 and function value 3 all differ, so each callback below succeeds only if it
        // looks at its own field of the status row.
        f.Core.metaData!.SkillStatusDSs!.Add(7, new SkillStatusDS { ID = 7, Type = 2, EffectType = (int)B_StatusEffectType.FunctionEffect, EffectValue = 3 });
        var u = f.AddUnit(1, 1);
        u.statusState.Add(7, new Ferrum.BattleEngine.State.B_StatusState { ID = 7 });
        var calc = CLS_B_UStateController.B_UStateController_GetSkillCalc(f.Unit(1));
        Assert.Equal((true, false), (calc.HasStatusStateCB(1, 7), calc.HasStatusStateCB(1, 8)));
        Assert.Equal((true, false), (calc.HasStatusTypeCB(1, 2), calc.HasStatusTypeCB(1, 1)));
        Assert.Equal((true, false), (calc.HasStatusFunctionTypeCB(1, 3), calc.HasStatusFunctionTypeCB(1, 0)));
        // An unknown unit holds no status; the answer is false with one logged error, not an
        // exception.
        Assert.False(calc.HasStatusStateCB(42, 7));
        Assert.Equal(["unit ! found.42"], log.Errors);
    }
}
