/*
 * Judges finished status battles from their result alone: the final state shows what a unit still
 * carries, and the event lists show what happened on the way. Each scenario runs its case through
 * RunCase and hands the result to a static check, which fails through Scenario at the first
 * expectation not met. Checks on when units act go through Quiet or Unit5Rows, which cut the
 * battle at QuietStart and at a given end, then let Some and None count the starts that fall in
 * each stretch. Nothing is shared between checks but the two time constants.
 */
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Verification.Battle;

/// <summary>The status scenarios: what statuses do to units, down to tick counts and quiet windows.</summary>
public partial class CSBattleTest
{
    /// <summary>The time at which every status scenario's first window ends.</summary>
    public const long QuietStart = 10000;

    /// <summary>The stack end time the stack-form checks compare against.</summary>
    public const long FormEndTime = 182000;

    /// <summary>An instant status.</summary>
    public void T_statusInstantStatus() => InstantStatusChecks(RunCase("statusInstantStatus", false));

    /// <summary>Statuses that run out.</summary>
    public void T_statusStatusTimeRemove() => TimeRemoveChecks(RunCase("statusStatusTimeRemove", false));

    /// <summary>Stack forms.</summary>
    public void T_statusStatusForm() => StatusFormChecks(RunCase("statusStatusForm", false));

    /// <summary>An additional-hp status.</summary>
    public void T_statusAdditionalHp() => AdditionalHpChecks(RunCase("statusAdditionalHp", false));

    /// <summary>A shield.</summary>
    public void T_statusNormalSheild() => ShieldChecks(RunCase("statusSheild", true));

    /// <summary>Damage over time.</summary>
    public void T_statusContinuousDam() => ContinuousDamChecks(RunCase("statusContinuousDam", false));

    /// <summary>Function types that keep units from attacking, casting, a target or losing hp.</summary>
    public void T_StatusFunctionTypeTest() => FunctionTypeChecks(RunCase("StatusFunctionTypeTest", false));

    /// <summary>Function types that end early.</summary>
    public void T_StatusRemoveFunctionTypeTest() => RemoveFunctionTypeChecks(RunCase("StatusRemoveFunctionTypeTest", false));

    /// <summary>Attack speed brought down to nothing for a while.</summary>
    public void T_StatusAttackSpeedTest() => AttackSpeedChecks(RunCase("StatusAttackSpeedTest", false));

    /// <summary>Unit 1 lacks 104, which was added.</summary>
    public static void InstantStatusChecks(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        HasStatusVaild(result.finalState!, 1, 104, false);
        // Absence at the end would also hold if the status had never launched, so the add event is
        // needed to show that it came and went.
        Added(result, 1, 104);
    }

    /// <summary>Unit 1 keeps only 105 and 109; the others were added and ran out.</summary>
    public static void TimeRemoveChecks(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var final = result.finalState!;
        HasStatusVaild(final, 1, 104, false);
        HasStatusVaild(final, 1, 105, true);
        HasStatusVaild(final, 1, 106, false);
        HasStatusVaild(final, 1, 107, false);
        HasStatusVaild(final, 1, 108, false);
        HasStatusVaild(final, 1, 109, true);
        // The four statuses missing from the final state need an add event to prove they ran out;
        // 105 and 109 are still there, which is proof enough.
        foreach (var status in new[] { 104, 106, 107, 108 })
            Added(result, 1, status);
    }

    /// <summary>Unit 1 carries 104 to 107, logged; then their first stack's end time and stack count.</summary>
    public static void StatusFormChecks(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var final = result.finalState!;
        for (var status = 104; status <= 107; status++)
            HasStatusVaild(final, 1, status, true);
        // Logged before the rows are judged, so the states are in the log even when a row fails.
        for (var status = 104; status <= 107; status++)
            Log.Info(BattleCaseChecks.Json(getStatus(final, 1, status)));
        (int status, bool endAbove, Func<int, bool> count, string what)[] rows =
        [
            (104, false, c => c == 1, "exactly 1"),
            (105, false, c => c > 3, "more than 3"),
            (106, true, c => c == 1, "exactly 1"),
            (107, false, c => c > 3, "more than 3"),
        ];
        // endAbove picks the side of FormEndTime on which the first stack must end. The comparison
        // is strict both ways, so an end at exactly 182000 fails every row.
        foreach (var (status, endAbove, count, what) in rows)
        {
            var state = getStatus(final, 1, status)!;
            var end = FirstStackOf(state, status).endTime;
            Scenario.True(endAbove ? end > FormEndTime : end < FormEndTime, "first stack of " + status + " ends at " + end + ", expected " + (endAbove ? "above " : "below ") + FormEndTime);
            // The count runs over all source groups, while the end time above comes from one stack
            // only. "More than 3" therefore needs at least 4 stacks in total, whichever sources
            // they came from.
            var stacks = StackCount(state);
            Scenario.True(count(stacks), "stack count of " + status + ": expected " + what + " but was " + stacks);
        }
    }

    /// <summary>105 stays on unit 1 with its durability worn below 3000, its affect value and durability updated.</summary>
    public static void AdditionalHpChecks(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var final = result.finalState!;
        HasStatusVaild(final, 1, 104, false);
        HasStatusVaild(final, 1, 105, true);
        Added(result, 1, 104);
        // Read from the final state, so this is what is left after the whole battle, and of the
        // first stack only.
        var durability = FirstStackOf(getStatus(final, 1, 105), 105).durability;
        Scenario.True(durability < 3000, "durability of 105's first stack: expected below 3000 but was " + durability);
        // An update event names one changed field in chgType, so the two fields need separate
        // events and are looked for separately.
        Scenario.True(HasStackUpdate(result, 105, (int)BS_StackInfoChgEvt_ChangeType.affectValue), "no affect value update of status 105");
        Scenario.True(HasStackUpdate(result, 105, (int)BS_StackInfoChgEvt_ChangeType.durability), "no durability update of status 105");
    }

    /// <summary>Only 106 stays on unit 1, removed at some time and worn below 1000.</summary>
    public static void ShieldChecks(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var final = result.finalState!;
        HasStatusVaild(final, 1, 104, false);
        HasStatusVaild(final, 1, 105, false);
        HasStatusVaild(final, 1, 106, true);
        foreach (var status in new[] { 104, 105, 106 })
            Added(result, 1, status);
        // The final state has already shown 106 present, so the removal can only be found among
        // the events.
        Scenario.True(HasStatusRemoveBefore(result, 1, 106), "status 106 never removed from unit 1");
        var durability = FirstStackOf(getStatus(final, 1, 106), 106).durability;
        Scenario.True(durability < 1000, "durability of 106's first stack: expected below 1000 but was " + durability);
    }

    /// <summary>104 to 108 added to unit 1, ticking exactly 2 to 6 times on it.</summary>
    public static void ContinuousDamChecks(BattleEventResult result)
    {
        for (var status = 104; status <= 108; status++)
            Added(result, 1, status);
        // The expected count follows from the id: 104 must tick 104 - 102 = 2 times and 108 must
        // tick 6 times. A tick too many fails as surely as one too few.
        for (var status = 104; status <= 108; status++)
            Scenario.Equal(status - 102, StatusTicks(result, 1, status), "S" + status + " ticks on unit 1");
    }

    /// <summary>The quiet windows of the function types, all ending at 20000 ms, then unit 6's unchanged hp at 11001 ms.</summary>
    public static void FunctionTypeChecks(BattleEventResult result)
    {
        // Unit 2 must stop both attacks and skills, unit 3 is held to attacks alone and unit 4 to
        // skills alone.
        Quiet(result, 2, Attacks, 20000, "attack starts");
        Quiet(result, 2, Skills, 20000, "skill starts");
        Quiet(result, 3, Attacks, 20000, "attack starts");
        Quiet(result, 4, Skills, 20000, "skill starts");
        Unit5Rows(result, 20000);
        // Materialised once because it is searched twice; the event order is kept, and the search
        // for the earlier hit relies on it.
        var hits = (result.UDHvents ?? []).Where(e => e.b_data.tar == 6).ToList();
        var at = hits.FirstOrDefault(e => e.b_data.time == 11001);
        // The last match in event order, so it is the hit nearest before 11001 ms as long as
        // events are listed by time.
        var before = hits.LastOrDefault(e => e.b_data.time < 11001);
        Scenario.True(at is not null, "no hit on unit 6 at 11001 ms");
        Scenario.True(before is not null, "no hit on unit 6 before 11001 ms");
        // Equal hp on both events means the hit at 11001 ms took nothing from the unit.
        Scenario.Equal(before.hp, at.hp, "unit 6's hp at 11001 ms");
    }

    /// <summary>Each function type's quiet window closes at its own time.</summary>
    public static void RemoveFunctionTypeChecks(BattleEventResult result)
    {
        // The end times differ by unit, so a function type that ends with another's timing is
        // caught: unit 2 may attack at 14000 ms, while unit 1 must wait until 15000 ms.
        Quiet(result, 1, Attacks, 15000, "attack starts");
        Quiet(result, 1, Skills, 15000, "skill starts");
        Quiet(result, 2, Attacks, 14000, "attack starts");
        Quiet(result, 2, Skills, 14000, "skill starts");
        Quiet(result, 3, Attacks, 15000, "attack starts");
        Quiet(result, 4, Skills, 16000, "skill starts");
        Unit5Rows(result, 17000);
    }

    /// <summary>Unit 1 attacks before 10000 ms, not until 20000 ms, and again after.</summary>
    public static void AttackSpeedChecks(BattleEventResult result) => Quiet(result, 1, Attacks, 20000, "attack starts");

    /// <summary>Unit 5 keeps off unit 1 in the quiet window and attacks another unit meanwhile.</summary>
    private static void Unit5Rows(BattleEventResult result, long quietEnd)
    {
        // Only the first target of an attack decides, so an attack that lists unit 1 second counts
        // as being on another unit.
        static bool OnUnit1(B_ActionEvt e) => FirstTarget(e) == 1;
        Some(result, 5, Attacks, OnUnit1, 0, QuietStart, "attack starts on unit 1");
        // Shows that unit 5 is still able to attack, so the missing attacks on unit 1 come from
        // its choice of target and not from idleness.
        Some(result, 5, Attacks, e => !OnUnit1(e), QuietStart, quietEnd, "attack starts not on unit 1");
        None(result, 5, Attacks, OnUnit1, QuietStart, quietEnd, "attack starts on unit 1");
        Some(result, 5, Attacks, OnUnit1, quietEnd, long.MaxValue, "attack starts on unit 1");
    }

    /// <summary>
    /// Requires starts in [0, QuietStart), none in [QuietStart, quietEnd) and starts again from
    /// quietEnd on. The outer two keep a unit that never acts from passing as quiet. A start at
    /// exactly 10000 ms breaks the quiet, and one at exactly quietEnd counts as the resumption.
    /// </summary>
    private static void Quiet(BattleEventResult result, int unit, Func<BattleEventResult, int, IEnumerable<long>> starts, long quietEnd, string what)
    {
        Some(result, unit, starts, null, 0, QuietStart, what);
        None(result, unit, starts, null, QuietStart, quietEnd, what);
        Some(result, unit, starts, null, quietEnd, long.MaxValue, what);
    }

    private static void Some(BattleEventResult result, int unit, Func<BattleEventResult, int, IEnumerable<long>> starts, Func<B_ActionEvt, bool>? which, long from, long to, string what)
    {
        var count = Count(result, unit, starts, which, from, to);
        Scenario.True(count > 0, "unit " + unit + " " + what + " in [" + from + ", " + to + "): expected some but was 0");
    }

    private static void None(BattleEventResult result, int unit, Func<BattleEventResult, int, IEnumerable<long>> starts, Func<B_ActionEvt, bool>? which, long from, long to, string what) =>
        Scenario.Equal(0, Count(result, unit, starts, which, from, to), "unit " + unit + " " + what + " in [" + from + ", " + to + ")");

    /// <summary>
    /// Counts starts with from included and to excluded, so neighbouring windows never count one
    /// start twice. The starts delegate yields bare times, which cannot be filtered by target; when
    /// which is given, the attack events are read instead and starts is not called. A filter
    /// therefore goes with Attacks, as in Unit5Rows.
    /// </summary>
    private static int Count(BattleEventResult result, int unit, Func<BattleEventResult, int, IEnumerable<long>> starts, Func<B_ActionEvt, bool>? which, long from, long to) =>
        which is null
            ? starts(result, unit).Count(t => t >= from && t < to)
            : AttackStarts(result, unit).Count(e => which(e) && e.b_data.time >= from && e.b_data.time < to);

    /// <summary>The attack starts of the unit, in stream order.</summary>
    public static IEnumerable<B_ActionEvt> AttackStarts(BattleEventResult result, int unit)
    {
        // Thrown at the call itself, while the query below is run anew each time it is enumerated.
        // For action events b_data.tar is the acting unit; the units it strikes are in the
        // attack's target. A missing event list counts as no attacks.
        ArgumentNullException.ThrowIfNull(result);
        return (result.actionEvents ?? []).Where(e => e.isSt && e.b_e_Atk is not null && e.b_data.tar == unit);
    }

    private static IEnumerable<long> Attacks(BattleEventResult result, int unit) => AttackStarts(result, unit).Select(e => e.b_data.time);

    /// <summary>
    /// Ends are left out, since a skill begun before a quiet window could end inside it and wrongly
    /// break the quiet.
    /// </summary>
    private static IEnumerable<long> Skills(BattleEventResult result, int unit) =>
        (result.skillEvents ?? []).Where(e => e.isSt && e.b_data.tar == unit).Select(e => e.b_data.time);

    /// <summary>
    /// Gives -1 when the attack has no target list or an empty one, so such an attack is not taken
    /// as being on unit 1.
    /// </summary>
    private static int FirstTarget(B_ActionEvt e) => e.b_e_Atk?.target?.tarUUIDs is { Count: > 0 } t ? t[0] : -1;

    private static void Added(BattleEventResult result, int unit, int status) =>
        Scenario.True(HasStatusBefore(result, unit, status), "status " + status + " never added to unit " + unit);

    /// <summary>
    /// Turns a missing status or stack into a named failure, so callers can read the stack's fields
    /// directly. FirstStack looks no further than the first source group, so an empty first group
    /// fails here even if a later one holds stacks.
    /// </summary>
    private static Ferrum.BattleEngine.State.B_StatusStack FirstStackOf(Ferrum.BattleEngine.State.B_StatusState? status, int statusID)
    {
        var stack = FirstStack(status);
        Scenario.True(stack is not null, "status " + statusID + " holds no stack");
        return stack;
    }
}
