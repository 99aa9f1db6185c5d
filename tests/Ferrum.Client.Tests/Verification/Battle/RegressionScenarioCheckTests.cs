/*
 * Runs the regression and status checks on small hand-made results, mostly in pairs that lie just
 * inside and just outside a rule. A check passes by returning and fails by throwing
 * ScenarioFailedException, whose text is often compared, so rewording a message in a check breaks
 * tests here. Most cases go through CSBattleTest and the engine's types; a few repeat the rule
 * through BattleTest, which takes the LuaInterface twins of those types. Form and Active build the
 * larger inputs, with the value under test as a parameter.
 */
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Verification;
using Ferrum.Client.Verification.Battle;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Verification.Battle.HandResults;

namespace Ferrum.Client.Tests.Verification.Battle;

/// <summary>The regression and status checks on hand-made results.</summary>
public sealed class RegressionScenarioCheckTests
{
    /// <summary>
    /// Assert.Throws accepts exactly this exception type, so a null reference or a missing key
    /// inside a check fails the test instead of passing for a failed scenario.
    /// </summary>
    private static string Fails(Action check) => Assert.Throws<ScenarioFailedException>(check).Message;

    /// <summary>
    /// The failing row has ten S48 ticks in all, but only seven on unit 0, so a count over the
    /// whole battle would wrongly let it pass.
    /// </summary>
    [Theory]
    [InlineData(8, 0, true)]
    [InlineData(7, 3, false)]
    public void ContinuousHeal_CountsS48TicksOnUnit0Only(int onUnit0, int elsewhere, bool holds)
    {
        var events = new List<I_BEvt> { Status(0, 1, 48, 10) };
        events.AddRange(Enumerable.Range(0, onUnit0).Select(i => Tick(0, "S48", 100 + i)));
        events.AddRange(Enumerable.Range(0, elsewhere).Select(i => Tick(2, "S48", 100 + i)));
        // With seven S48 ticks this one would bring unit 0 to eight if the tag were ignored, so
        // the failing row also proves that the tag is compared.
        events.Add(Tick(0, "S47"));
        var r = Result(9000, [.. events]);
        if (holds)
            CSBattleTest.ContinuousHealChecks(r);
        else
            Fails(() => CSBattleTest.ContinuousHealChecks(r));
    }

    [Fact]
    public void EffectTV70_TakesTheTwoUpdatesOnAnyUnit_ByTheirChangeType()
    {
        // The status is added on unit 0 while its updates arrive on units 4 and 5, so the check
        // must not tie the updates to the unit that got the status.
        var affect = Status(4, 3, 49, 200, (int)BS_StackInfoChgEvt_ChangeType.affectValue);
        var durability = Status(5, 3, 49, 300, (int)BS_StackInfoChgEvt_ChangeType.durability);
        CSBattleTest.EffectTV70Checks(Result(9000, Status(0, 1, 49, 10), affect, durability));
        Assert.Equal("no durability update of status 49", Fails(() => CSBattleTest.EffectTV70Checks(Result(9000, Status(0, 1, 49, 10), affect))));

        // In the scripted form the kind of update is told by the last entry of chgKey, not by a
        // stack info event. The first run has only the affectValue update and must miss the other.
        var twin = new LuaInterface.BattleEventResult
        {
            finalState = new LuaInterface.BattleState { Time = 9000 },
            statusChangeChangeEvents =
            [
                new LuaInterface.B_StatusChgEvt { type = 1, statusID = 49, detailStatus = new LuaInterface.B_StatusState { ID = 49 }, b_data = new LuaInterface.B_EvtBase { tar = 0, time = 10 } },
                new LuaInterface.B_StatusChgEvt { type = 3, statusID = 49, chgKey = ["stackInfo", "src", "1", "affectValue"], b_data = new LuaInterface.B_EvtBase { tar = 3 } },
            ],
        };
        Assert.Equal("no durability update of status 49", Fails(() => BattleTest.EffectTV70Checks(twin)));
        // Adding the missing update to the same object turns the failure into a pass, so nothing
        // else in the twin caused it.
        twin.statusChangeChangeEvents.Add(new LuaInterface.B_StatusChgEvt { type = 3, statusID = 49, chgKey = ["stackInfo", "src", "1", "durability"], b_data = new LuaInterface.B_EvtBase { tar = 4 } });
        BattleTest.EffectTV70Checks(twin);
    }

    [Fact]
    public void AtkMoving_CutMovesAndOtherUnitsMovesPass_AnAttackInsideItsOwnMoveFails()
    {
        using var log = new LogCapture();

        // Unit 1's move 5 planned 100..600 is cut at 300; the attack at 400 follows the cut.
        CSBattleTest.AtkMovingChecks(Result(9000, MoveStart(1, 5, 100, 500), ActionEnd(1, 5, 300), Attack(1, 400, 2)));
        // Both lines begin with the unit, and the removal names move 5 and the time of the cut,
        // 300, not the planned end, 600.
        Assert.Contains(log.Texts(LogKind.Log), t => t.StartsWith("1|c remove mov:5|300|", StringComparison.Ordinal));
        Assert.Contains(log.Texts(LogKind.Log), t => t.StartsWith("1|add mov:|5|", StringComparison.Ordinal));

        // Another unit's move, and an attack at exactly a move's start or end.
        CSBattleTest.AtkMovingChecks(Result(9000, MoveStart(2, 5, 100, 500), Attack(1, 400, 2)));
        CSBattleTest.AtkMovingChecks(Result(9000, MoveStart(1, 5, 100, 500), Attack(1, 100, 2), Attack(1, 600, 2)));

        // An end event carrying the move part keeps the interval.
        Assert.Equal("1|atk event(400) start in:100-600", Fails(() => CSBattleTest.AtkMovingChecks(Result(9000, MoveStart(1, 5, 100, 500), ActionEnd(1, 5, 300, withMove: true), Attack(1, 400, 2)))));
        // Without an end event the planned interval stands, and 400 lies between 100 and 100 +
        // 500.
        Assert.Equal("1|atk event(400) start in:100-600", Fails(() => CSBattleTest.AtkMovingChecks(Result(9000, MoveStart(1, 5, 100, 500), Attack(1, 400, 2)))));
    }

    [Fact]
    public void Wave2Position_AnEndAfterTheFirstAddedUnitFails_WavesWithoutAddsAreNotExamined()
    {
        static B_AddUEvt Added(long time, long tIdx) => new() { unitState = new B_UState { hp = 10 }, b_data = new B_EvtBase { time = time, TIdx = tIdx } };

        // The end and the added unit share the time 3001, right after the wave finished at 3000,
        // so their indexes decide the order: 1 comes before 2 and passes, while 3 in the next call
        // comes after and fails.
        CSBattleTest.Wave2PositionChecks(Result(9000, WaveFinish(3000), ActionEnd(1, 5, 3001, tIdx: 1), Added(3001, 2)));
        Assert.StartsWith("invalidEvt found wavestart end action event:[", Fails(() => CSBattleTest.Wave2PositionChecks(Result(9000, WaveFinish(3000), Added(3001, 2), ActionEnd(1, 5, 3001, tIdx: 3)))), StringComparison.Ordinal);
        // The indexes are those of the failing call, but the unit is added at 3002 instead of
        // 3001, and the late end is no longer reported.
        CSBattleTest.Wave2PositionChecks(Result(9000, WaveFinish(3000), ActionEnd(1, 5, 3001, tIdx: 3), Added(3002, 2)));
    }

    [Fact]
    public void GhostUnit_FloatHpZeroFailsTheCompiledForm_IntegerHpZeroTheScriptedOne()
    {
        static B_AddUEvt Added(float hp) => new() { unitState = new B_UState { hp = hp }, b_data = new B_EvtBase { time = 10 } };

        // Half a point of hp passes, so the value must be compared as a float; cut to an integer
        // it would be 0 and count as a unit without hp.
        CSBattleTest.GhostUnitChecks(Result(9000, Added(0.5f)));
        Assert.Equal("units added with no hp: expected 0 but was 1", Fails(() => CSBattleTest.GhostUnitChecks(Result(9000, Added(0f)))));

        // The twin's hp is a whole number, so 1 and 0 are the nearest values on either side of the
        // rule.
        LuaInterface.BattleEventResult Twin(long hp) => new() { addUEvents = [new LuaInterface.B_AddUEvt { unitState = new LuaInterface.B_UState { hp = hp } }] };
        BattleTest.GhostUnitChecks(Twin(1));
        Assert.Equal("units added with no hp: expected 0 but was 1", Fails(() => BattleTest.GhostUnitChecks(Twin(0))));
    }

    [Fact]
    public void RefMPShield_ReadsTheFirstStackOfTheFirstSourceInInsertionOrder()
    {
        // Stacks are grouped by source in the order of the arguments, and a source named twice
        // gets both stacks in one group.
        static B_StatusChgEvt Shield(params (string src, float value)[] stacks)
        {
            var status = new B_StatusState { ID = 514 };
            foreach (var (src, value) in stacks)
            {
                if (!status.stackInfo.TryGetValue(src, out var group))
                    status.stackInfo.Add(src, group = new());
                // Keys start at 7, so the first stack of a group can be found by its position but
                // not by looking up key 0 or 1.
                group.Add(group.Count + 7, new B_StatusStack { affectValue = value });
            }
            return new B_StatusChgEvt { type = 1, statusID = 514, detailStatus = status, b_data = new B_EvtBase { tar = 1 } };
        }

        // Source z is inserted first and its 6 passes; reading the sources in sorted order would
        // pick the 1 of a instead.
        CSBattleTest.RefMPShieldChecks(Result(9000, Shield(("z", 6f), ("a", 1f))));
        // The value read is the 5 of z's first stack, which is too low. Both 9s, one later in the
        // same group and one in another source, must not rescue it.
        Fails(() => CSBattleTest.RefMPShieldChecks(Result(9000, Shield(("z", 5f), ("z", 9f), ("a", 9f)))));
    }

    /// <summary>
    /// Builds a final state in which unit 1 passes the form check as long as end104 is below
    /// 182000. The ends of 105 and 106 lie one below and one above that limit, and 105 and 107 get
    /// four stacks each.
    /// </summary>
    private static BattleEventResult Form(long end104)
    {
        var r = Result(9000, [], (1, [104, 105, 106, 107]));
        var unit = r.finalState!.UnitStates[1];
        void Stacks(int status, long end, int count)
        {
            var group = new Ferrum.BattleEngine.Collections.OrderedMap<int, B_StatusStack>();
            for (var i = 0; i < count; i++)
                group.Add(i, new B_StatusStack { endTime = end });
            // The status must already be in the unit's map, so Result is given all four before any
            // stacks are attached.
            unit.statusState[status].stackInfo.Add("src", group);
        }

        Stacks(104, end104, 1);
        Stacks(105, 181999, 4);
        Stacks(106, 182001, 1);
        Stacks(107, 100, 4);
        return r;
    }

    [Fact]
    public void StatusForm_ComparesEndTimesStrictly_AndCountsStacks()
    {
        using var log = new LogCapture();
        CSBattleTest.StatusFormChecks(Form(181999));
        Assert.Equal(4, log.Texts(LogKind.Log).Count(t => t.StartsWith("{", StringComparison.Ordinal)));
        // An end at exactly 182000 fails for 104, which must lie below it, and further down for
        // 106, which must lie above it; only strict comparisons give both.
        Assert.Equal("first stack of 104 ends at 182000, expected below 182000", Fails(() => CSBattleTest.StatusFormChecks(Form(182000))));
        // An early end for 104 keeps that status valid, so the failure comes from 106.
        var r = Form(1);
        // Key 0 is the first stack because Form numbers the stacks from 0.
        r.finalState!.UnitStates[1].statusState[106].stackInfo["src"][0].endTime = 182000;
        Assert.Equal("first stack of 106 ends at 182000, expected above 182000", Fails(() => CSBattleTest.StatusFormChecks(r)));
    }

    /// <summary>
    /// One tick more or fewer than six fails, so the count is exact and not a minimum; the last row
    /// adds four ticks on unit 3, which must not be counted.
    /// </summary>
    [Theory]
    [InlineData(6, 0, true)]
    [InlineData(7, 0, false)]
    [InlineData(5, 0, false)]
    [InlineData(6, 4, true)]
    public void ContinuousDam_WantsExactTickCounts_OnUnit1Only(int s108, int elsewhere, bool holds)
    {
        var events = new List<I_BEvt>();
        for (var status = 104; status <= 108; status++)
        {
            events.Add(Status(1, 1, status, 10));
            // The expected count is the status number less 102: 2 ticks for 104, 3 for 105, up to
            // 5 for 107. Status 108 would want 6 and takes its count from the row.
            var ticks = status == 108 ? s108 : status - 102;
            events.AddRange(Enumerable.Range(0, ticks).Select(i => Tick(1, "S" + status, 100 + i)));
        }
        events.AddRange(Enumerable.Range(0, elsewhere).Select(i => Tick(3, "S108", 100 + i)));
        var r = Result(9000, [.. events]);
        // The passing rows run with no units in the final state, so the check has to work from the
        // events alone.
        r.finalState!.UnitStates.Clear();
        if (holds)
            CSBattleTest.ContinuousDamChecks(r);
        else
            Assert.Equal("S108 ticks on unit 1: expected 6 but was " + s108, Fails(() => CSBattleTest.ContinuousDamChecks(r)));
    }

    /// <summary>
    /// Gives units 1 to 4 an attack and a skill at 9999 and again at the end of their quiet window,
    /// the nearest times outside it on both sides. Passing a unit1Gap below 15000 moves unit 1's
    /// second pair into the window. Unit 5 attacks unit 1 at 9999 and 17000, and unit5FirstOther
    /// sets when it attacks another unit first.
    /// </summary>
    private static BattleEventResult Active(long unit1Gap, long unit5FirstOther)
    {
        var events = new List<I_BEvt>();
        foreach (var (unit, quietEnd) in new[] { (1, 15000L), (2, 14000L), (3, 15000L), (4, 16000L) })
        {
            events.Add(Attack(unit, 9999, 9));
            events.Add(SkillStart(unit, 9999));
            events.Add(Attack(unit, unit == 1 ? unit1Gap : quietEnd, 9));
            events.Add(SkillStart(unit, unit == 1 ? unit1Gap : quietEnd));
        }
        events.Add(Attack(5, 9999, 1));
        // Unit 1 is named second here, so a check that searched all the targets would count this
        // as an attack on unit 1.
        events.Add(Attack(5, unit5FirstOther, 2, 1));
        events.Add(Attack(5, 17000, 1));
        return Result(30000, [.. events]);
    }

    [Fact]
    public void RemoveFunctionType_WindowsAreHalfOpen_AndOnlyTheFirstTargetCounts()
    {
        CSBattleTest.RemoveFunctionTypeChecks(Active(15000, 12000));
        // The attack and the skill both move to 14999, and the attack is what gets reported.
        Assert.Equal("unit 1 attack starts in [10000, 15000): expected 0 but was 1", Fails(() => CSBattleTest.RemoveFunctionTypeChecks(Active(14999, 12000))));

        // An attack naming unit 1 second is "not unit 1"; outside the quiet window it is missing there.
        Assert.Equal("unit 5 attack starts not on unit 1 in [10000, 17000): expected some but was 0", Fails(() => CSBattleTest.RemoveFunctionTypeChecks(Active(15000, 17000))));
    }

    [Fact]
    public void AttackSpeed_AnAttackAt10000LiesInTheQuietWindow()
    {
        // Attacks at 9999 and 20000 lie just outside [10000, 20000): the start belongs to the
        // window and the end does not.
        CSBattleTest.AttackSpeedChecks(Result(30000, Attack(1, 9999, 2), Attack(1, 20000, 2)));
        Assert.Equal("unit 1 attack starts in [10000, 20000): expected 0 but was 1", Fails(() => CSBattleTest.AttackSpeedChecks(Result(30000, Attack(1, 9999, 2), Attack(1, 10000, 2), Attack(1, 20000, 2)))));
    }

    [Fact]
    public void Shield_PassesWhen106WasRemovedAndAddedAgain()
    {
        // Status 106 is added at 10, removed at 50 and added again at 60, and unit 1 still has it
        // at the end, so the removal alone must not fail the check.
        var r = Result(9000, [Status(1, 1, 104, 10), Status(1, 1, 105, 10), Status(1, 1, 106, 10), Status(1, 2, 106, 50), Status(1, 1, 106, 60)], (1, [106]));
        var group = new Ferrum.BattleEngine.Collections.OrderedMap<int, B_StatusStack> { { 0, new B_StatusStack { durability = 999 } } };
        r.finalState!.UnitStates[1].statusState[106].stackInfo.Add("s", group);
        CSBattleTest.ShieldChecks(r);
    }

    /// <summary>
    /// These names select the arms of the switch below. Its last arm takes any other name, so a
    /// name added here without an arm of its own would run ShieldChecks again.
    /// </summary>
    public static TheoryData<string> EndStateChecks() => ["InstantStatus", "TimeRemove", "StatusForm", "AdditionalHp", "Shield"];

    [Theory]
    [MemberData(nameof(EndStateChecks))]
    public void EndStateChecks_WithoutUnit1_FailWithTheMissingUnitText(string name)
    {
        // Adds statuses 104 to 109 on unit 1 and removes 106, so the checks find their events and
        // fail only at the final state, which holds unit 2 alone.
        var events = Enumerable.Range(104, 6).Select(s => (I_BEvt)Status(1, 1, s, 10)).Append(Status(1, 2, 106, 20)).ToArray();
        var r = Result(9000, events, (2, []));
        Action check = name switch
        {
            "InstantStatus" => () => CSBattleTest.InstantStatusChecks(r),
            "TimeRemove" => () => CSBattleTest.TimeRemoveChecks(r),
            "StatusForm" => () => CSBattleTest.StatusFormChecks(r),
            "AdditionalHp" => () => CSBattleTest.AdditionalHpChecks(r),
            _ => () => CSBattleTest.ShieldChecks(r),
        };
        Assert.StartsWith("UnitStates not contains :1|", Fails(check), StringComparison.Ordinal);
    }
}
