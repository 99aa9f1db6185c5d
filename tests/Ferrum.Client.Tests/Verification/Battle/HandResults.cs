/*
 * Builds battle events and whole results by hand, so a test can run a check on exactly the input
 * it names. The event builders set the unit, the time and the few fields the checks are tried on,
 * and leave the rest at their defaults. Result turns the events into one result in the order
 * given, then puts a separately built final state on it.
 */
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Verification.Battle;

namespace Ferrum.Client.Tests.Verification.Battle;

/// <summary>Small results made by hand, for the scenario checks.</summary>
internal static class HandResults
{
    /// <summary>
    /// The detail is set for type 1 alone, and the stack info only when a change type is passed, so
    /// an update such as type 3 carries no detailStatus.
    /// </summary>
    public static B_StatusChgEvt Status(int tar, int type, int statusID, long time, int? chgType = null) => new()
    {
        type = type,
        statusID = statusID,
        detailStatus = type == 1 ? new B_StatusState { ID = statusID } : null,
        stackInfoEvt = chgType is { } c ? new BS_StackInfoChgEvt { chgType = c } : null,
        b_data = new B_EvtBase { tar = tar, time = time },
    };

    /// <summary>
    /// Result builds its final state apart from the events, so this event does not fill
    /// finalState.waveFinishTime; a test that needs that list sets it itself.
    /// </summary>
    public static B_StateChgEvt WaveFinish(long time) => new((int)B_StateChgEvt_Key.waveFinishTime, 0, time, new B_EvtBase { time = time, tag = "waveEnd" });

    public static B_UDHEvt Tick(int tar, string tag, long time = 100, long hp = 50) => new() { hp = hp, chgTag = [tag], b_data = new B_EvtBase { tar = tar, time = time } };

    /// <summary>
    /// The targets keep the order of the arguments, which matters to checks that look at the first
    /// target.
    /// </summary>
    public static B_ActionEvt Attack(int tar, long time, params int[] targets) =>
        new() { isSt = true, b_e_Atk = new B_AtkState { target = new BattleTarget { tarUUIDs = [.. targets] } }, b_data = new B_EvtBase { tar = tar, time = time } };

    /// <summary>
    /// The event's time is also the start of the move, so time 100 with duration 500 plans the
    /// interval 100 to 600.
    /// </summary>
    public static B_ActionEvt MoveStart(int tar, int moveUid, long time, float duration) =>
        new() { isSt = true, uid = moveUid, b_e_Mov = new B_MovState { baseAction = new B_ActState { uid = moveUid, startTime = time, duration = duration } }, b_data = new B_EvtBase { tar = tar, time = time } };

    public static B_ActionEvt ActionEnd(int tar, int uid, long time, long tIdx = 0, bool withMove = false) =>
        new() { isSt = false, uid = uid, b_e_Mov = withMove ? new B_MovState { baseAction = new B_ActState { uid = uid } } : null, b_data = new B_EvtBase { tar = tar, time = time, TIdx = tIdx } };

    public static B_SkillEvt SkillStart(int tar, long time, int skillID = 1) => new() { isSt = true, skillID = skillID, b_data = new B_EvtBase { tar = tar, time = time } };

    /// <summary>
    /// Leaves isSt unset, unlike the first event of DuelStartAndEnd.
    /// </summary>
    public static B_DuelEvt Duel(long time, B_DuelResult result) => new() { result = (int)result, b_data = new B_EvtBase { time = time } };

    /// <summary>One duel as the engine writes it: a start and an end event at its instant, with one result.</summary>
    public static B_DuelEvt[] DuelStartAndEnd(long time, B_DuelResult result) =>
        [new() { isSt = true, result = (int)result, b_data = new B_EvtBase { time = time, TIdx = 1 } }, new() { result = (int)result, b_data = new B_EvtBase { time = time, TIdx = 2 } }];

    /// <summary>A result holding the events, a final state at the time and the units with their statuses.</summary>
    public static BattleEventResult Result(long finalTime, IEnumerable<I_BEvt> events, params (int uid, int[] statuses)[] units)
    {
        var r = new BattleEventResult();
        foreach (var e in events)
            r.Merge(CSBattleTest.evnet2BattleEventResult(e), false);
        var final = new BattleState { Time = finalTime };
        foreach (var (uid, statuses) in units)
        {
            // Statuses get no stacks here; a test that needs some adds them to stackInfo
            // afterwards.
            var unit = new B_UState { UID = uid, hp = 10 };
            foreach (var s in statuses)
                unit.statusState.Add(s, new B_StatusState { ID = s });
            final.UnitStates.Add(uid, unit);
        }
        r.finalState = final;
        return r;
    }

    public static BattleEventResult Result(long finalTime, params I_BEvt[] events) => Result(finalTime, events, (1, []));
}
