using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Verification.Battle;

/// <summary>
/// The regression scenarios, each a situation that once broke the rules, and the status scenarios.
/// The checks take the result, so they can be held to hand-made results too.
/// </summary>
public partial class CSBattleTest
{
    /// <summary>A status whose target value is 5.</summary>
    public void RT_StatusTargetValue5() => RunCase("StatusTargetValue5", false);

    /// <summary>Buff values stacking.</summary>
    public void RT_buffVal() => RunCase("RT_buffVal", true);

    /// <summary>A function type removed early.</summary>
    public void RT_FunctionTypeRemove() => RunCase("RT_FunctionTypeRemove", true);

    /// <summary>Positions fixed after moves.</summary>
    public void RT_RT_FixPOS() => RunCase("RT_FixPOS", false);

    /// <summary>A battle resumed from a start state with a battle start.</summary>
    public void RT_EventMissing() =>
        T_loadFileTest(CasePrefix + "btest.json", CasePrefix + "btest_ic.json", false, true, "", [new BattleAction { Time = 0, mType = (int)BattleActionType.BattleStart, id = 0, skillID = 0 }]);

    /// <summary>A battle resumed from a start state with the player's skill orders.</summary>
    public void RT_nSkillSkip() =>
        T_loadFileTest(CasePrefix + "nSkillSkip.json", CasePrefix + "nSkillSkip_ic.json", false, true, "", CasePrefix + "nSkillSkip_baction.json");

    /// <summary>Heals.</summary>
    public void RT_Heal() => RunCase("RT_Heal", false);

    /// <summary>Units of a new wave coming in.</summary>
    public void RT_MWaveUTest() => RunCase("RT_MWaveUTest", false);

    /// <summary>Two units starting on one point.</summary>
    public void RT_UnitOverlap() => RunCase("RT_UnitOverlap", false);

    /// <summary>A move whose destination lies within the minimum distance.</summary>
    public void RT_fixMoveDestIftooNearFail() => RunCase("RT_fixMoveDestIftooNearFail", false);

    /// <summary>Archers that run.</summary>
    public void RT_bowRun() => RunCase("RT_bowRun", false);

    /// <summary>A target change that needs no run.</summary>
    public void RT_ChangeTargetNoRun() => RunCase("RT_ChangeTargetNoRun", false);

    /// <summary>Skills 3, 4 and 5.</summary>
    public void RT_Skill345() => RunCase("RT_345", true);

    /// <summary>Events planned for a unit whose state changed before they came due.</summary>
    public void RT_OutDateEvt() => RunCase("RT_OutDateEvt", false);

    /// <summary>The same, a second situation.</summary>
    public void RT_OutDateEvt2() => RunCase("RT_OutDateEvt2", false);

    /// <summary>A skill whose targets may include an event-skill launcher.</summary>
    public void RT_EL_AsSkillTarget() => RunCase("RT_EL_AsSkillTarget", false);

    /// <summary>Riders rushing through a line.</summary>
    public void RT_HorseRushThrough() => RunCase("RT_HorseRushThrough", false);

    /// <summary>A heal over time on unit 0.</summary>
    public void RT_StatusContinousHeal() => ContinuousHealChecks(RunCase("StatusContinousHeal", false));

    /// <summary>Status 49's stacks change their affect value and their durability.</summary>
    public void RT_StatusEffectTV70() => EffectTV70Checks(RunCase("StatusEffectTV70_bc", true));

    /// <summary>A shield worth more than 5.</summary>
    public void RT_RefMPSheild() => RefMPShieldChecks(RunCase("RT_RefMPSheild", true));

    /// <summary>No unit added dead with a wave.</summary>
    public void RT_GhostUnit() => GhostUnitChecks(RunCase("RT_GhostUnit", false));

    /// <summary>No attack starts inside its unit's own move.</summary>
    public void RT_AtkMoving() => AtkMovingChecks(RunCase("ubug", false));

    /// <summary>At a wave start the old wave's actions end before the new units come in.</summary>
    public void RT_RT_Wave2Position() => Wave2PositionChecks(RunCase("RT_Wave2Position", false));

    /// <summary>Status 48 added to unit 0, then at least 8 of its ticks on unit 0.</summary>
    public static void ContinuousHealChecks(BattleEventResult result)
    {
        Scenario.True(HasStatusBefore(result, 0, 48), "status 48 never added to unit 0");
        var ticks = StatusTicks(result, 0, 48);
        Scenario.True(ticks >= 8, "S48 events on unit 0: expected at least 8 but was " + ticks);
    }

    /// <summary>Status 49 added to unit 0, then an affect-value and a durability update of 49 on any unit.</summary>
    public static void EffectTV70Checks(BattleEventResult result)
    {
        Scenario.True(HasStatusBefore(result, 0, 49), "status 49 never added to unit 0");
        Scenario.True(HasStackUpdate(result, 49, (int)BS_StackInfoChgEvt_ChangeType.affectValue), "no affect value update of status 49");
        Scenario.True(HasStackUpdate(result, 49, (int)BS_StackInfoChgEvt_ChangeType.durability), "no durability update of status 49");
    }

    /// <summary>Some add of 514 whose first stack of its first source is worth more than 5.</summary>
    public static void RefMPShieldChecks(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        Scenario.True((result.statusChangeChangeEvents ?? []).Any(e => e.type == (int)BattleStausChangeType.add && e.statusID == 514 && FirstStack(e.detailStatus)?.affectValue > 5f),
            "no add of status 514 with a first stack above 5");
    }

    /// <summary>No add-unit event brings a unit whose hp is 0 or less.</summary>
    public static void GhostUnitChecks(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        Scenario.Equal(0, (result.addUEvents ?? []).Count(e => e.unitState is { } u && u.hp <= 0f), "units added with no hp");
    }

    /// <summary>Walks the moves of every unit, drops those cut short, and fails on an attack that starts strictly inside one.</summary>
    public static void AtkMovingChecks(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var actions = result.actionEvents ?? [];
        var moves = new Dictionary<int, Dictionary<int, (float start, float end)>>();
        foreach (var e in actions)
        {
            var unit = e.b_data.tar;
            if (e.b_e_Mov is { } mov)
            {
                if (!moves.TryGetValue(unit, out var table))
                    moves[unit] = table = [];
                if (e.isSt && mov.baseAction is { } b)
                {
                    var interval = ((float)e.b_data.time, (float)e.b_data.time + b.duration);
                    table[b.uid] = interval;
                    Log.Info(unit + "|add mov:|" + b.uid + "|" + BattleCaseChecks.Json(new { start = interval.Item1, end = interval.Item2 }));
                }
            }
            else if (!e.isSt && moves.TryGetValue(unit, out var table) && table.TryGetValue(e.uid, out var planned) && e.b_data.time < planned.end)
            {
                Log.Info(unit + "|c remove mov:" + e.uid + "|" + e.b_data.time + "|" + e.b_data.TIdx);
                Log.Info(BattleCaseChecks.Json(e));
                table.Remove(e.uid);
            }
        }
        foreach (var e in actions)
        {
            if (e.b_e_Atk is null || !e.isSt || !moves.TryGetValue(e.b_data.tar, out var table))
                continue;
            float at = e.b_data.time;
            foreach (var (start, end) in table.Values)
            {
                if (start < at && end > at)
                    Scenario.Fail(e.b_data.tar + "|atk event(" + at + ") start in:" + start + "-" + end);
            }
        }
    }

    /// <summary>At each wave start, no action of the old wave ends after the first unit of the new wave came in.</summary>
    public static void Wave2PositionChecks(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        foreach (var finish in result.stateChangeEvnets ?? [])
        {
            if (finish.b_data.tag != "waveEnd")
                continue;
            var start = finish.b_data.time + 1;
            var added = (result.addUEvents ?? []).Where(e => e.b_data.time == start).ToList();
            if (added.Count == 0)
                continue;
            var late = (result.actionEvents ?? []).Where(e => e.b_data.time == start && !e.isSt && e.b_data.TIdx > added[0].b_data.TIdx).ToList();
            if (late.Count > 0)
                Scenario.Fail("invalidEvt found wavestart end action event:" + BattleCaseChecks.Json(late));
        }
    }

    /// <summary>The number of damage and heal events on the unit tagged with the status.</summary>
    public static int StatusTicks(BattleEventResult result, int uid, int statusID)
    {
        ArgumentNullException.ThrowIfNull(result);
        var tag = "S" + statusID;
        return (result.UDHvents ?? []).Count(e => e.b_data.tar == uid && e.chgTag is { } tags && tags.Contains(tag));
    }

    /// <summary>Whether some update of the status changed the stack field named.</summary>
    public static bool HasStackUpdate(BattleEventResult result, int statusID, int chgType)
    {
        ArgumentNullException.ThrowIfNull(result);
        return (result.statusChangeChangeEvents ?? []).Any(e => e.type == (int)BattleStausChangeType.update && e.statusID == statusID && e.stackInfoEvt?.chgType == chgType);
    }

    /// <summary>The first stack of the first source group, in insertion order, or null.</summary>
    public static B_StatusStack? FirstStack(B_StatusState? status)
    {
        if (status is null)
            return null;
        foreach (var group in status.stackInfo.Values)
        {
            foreach (var stack in group.Values)
                return stack;
            return null;
        }
        return null;
    }

    /// <summary>The number of stacks over all source groups.</summary>
    public static int StackCount(B_StatusState status)
    {
        ArgumentNullException.ThrowIfNull(status);
        return status.stackInfo.Values.Sum(g => g.Count);
    }
}
