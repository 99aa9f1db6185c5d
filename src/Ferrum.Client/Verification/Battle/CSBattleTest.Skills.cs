using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;

namespace Ferrum.Client.Verification.Battle;

/// <summary>
/// The skill, condition, wave, duel and horse scenarios: one case run each, then the checks in order.
/// The checks take the result, so they can be held to hand-made results too.
/// </summary>
public partial class CSBattleTest
{
    /// <summary>Runs the scenario case of that name: no start state, no actions, trace off, an empty result name.</summary>
    protected BattleEventResult RunCase(string caseName, bool isBpp) => T_loadFileTest(CasePrefix + caseName + ".json", false, isBpp, "");

    /// <summary>Statuses each launched by one passive-skill launch timing.</summary>
    public void T_passiveSkillLaunchTimingTest() => LaunchTimingChecks(RunCase("passiveSkillLaunchTimingTest", false));

    /// <summary>A count condition lets 105 launch and keeps 106 back.</summary>
    public void T_passiveSkillLaunchSkillConditionCountCondition() => CountConditionChecks(RunCase("passiveSkillLaunchSkillConditionCountCondition", true));

    /// <summary>A time condition holds 105 back until 4000 ms.</summary>
    public void T_passiveSkillLaunchSkillConditionTimeCondition() => TimeConditionChecks(RunCase("passiveSkillLaunchSkillConditionTimeCondition", false));

    /// <summary>Launch-count conditions give 104 to 108 one to five changes.</summary>
    public void T_passiveSkillLaunchSkillConditionSkillLaunchTimes() => LaunchTimesChecks(RunCase("passiveSkillLaunchSkillConditionSkillLaunchTimes", true));

    /// <summary>A follow-up skill launches after its skill.</summary>
    public void T_passiveSkillLaunchSkillFollowSkillLaunch() => FollowSkillChecks(RunCase("passiveSkillLaunchSkillFollowSkillLaunch", false));

    /// <summary>Follow-up skills hit their skill's targets.</summary>
    public void T_passiveSkillLaunchSkillFollowSkillLaunch_preSkillTarget() => PreSkillTargetChecks(RunCase("passiveSkillLaunchSkillFollowSkillLaunch_preSkillTarget", false));

    /// <summary>Relation None: the one condition decides.</summary>
    public void T_passiveSkillLaunchSkillConditionRelationCheck_None() => RelationChecks(RunRelation("_None"), true);

    /// <summary>Relation AND, both conditions hold.</summary>
    public void T_passiveSkillLaunchSkillConditionRelationCheck_And() => RelationChecks(RunRelation("_And"), true);

    /// <summary>Relation AND, one condition fails.</summary>
    public void T_passiveSkillLaunchSkillConditionRelationCheck_And_False() => RelationChecks(RunRelation("_And_False"), false);

    /// <summary>Relation OR, one condition holds.</summary>
    public void T_passiveSkillLaunchSkillConditionRelationCheck_Or() => RelationChecks(RunRelation("_Or"), true);

    /// <summary>Relation OR, neither holds.</summary>
    public void T_passiveSkillLaunchSkillConditionRelationCheck_Or_False() => RelationChecks(RunRelation("_Or_False"), false);

    /// <summary>Relation condition 1 greater than condition 2, holding.</summary>
    public void T_passiveSkillLaunchSkillConditionRelationCheck_C1GC2() => RelationChecks(RunRelation("_C1GC2"), true);

    /// <summary>Relation condition 1 greater than condition 2, failing.</summary>
    public void T_passiveSkillLaunchSkillConditionRelationCheck_C1GC2_False() => RelationChecks(RunRelation("_C1GC2_False"), false);

    /// <summary>Relation condition 1 less than condition 2, holding.</summary>
    public void T_passiveSkillLaunchSkillConditionRelationCheck_C1LC2() => RelationChecks(RunRelation("_C1LC2"), true);

    /// <summary>Relation condition 1 less than condition 2, failing.</summary>
    public void T_passiveSkillLaunchSkillConditionRelationCheck_C1LC2_False() => RelationChecks(RunRelation("_C1LC2_False"), false);

    /// <summary>Event skills launched by their launchers.</summary>
    public void T_ESkillTest() => ESkillChecks(RunCase("eskill", true));

    /// <summary>Formation skills wave by wave.</summary>
    public void T_FormationSkillTest() => FormationChecks(RunCase("FormationSkillTest", true));

    /// <summary>Three waves played through.</summary>
    public void T_MultiWaveTest() => Scenario.Equal(3, RunCase("MultiWave", false).finalState!.wave, "finalState.wave");

    /// <summary>Six waves played through.</summary>
    public void T_MultiWaveFromNTest() => Scenario.Equal(6, RunCase("MultiWaveFromN", false).finalState!.wave, "finalState.wave");

    /// <summary>Two duels, a draw and a big win.</summary>
    public void T_duelTest() => DuelChecks(RunCase("duelTest", true));

    /// <summary>Riders, invariants only.</summary>
    public void T_HorseTest() => RunCase("HorseTest", false);

    /// <summary>The first duel does not come 1000 ms after the first instant of the battle's wave start.</summary>
    public void RT_FastDuel() => FastDuelChecks(RunCase("RT_FastDuel", false));

    private BattleEventResult RunRelation(string kind) => RunCase("passiveSkillLaunchSkillConditionRelationCheck" + kind, false);

    /// <summary>The number of status change events of the status, of every type on every unit.</summary>
    public static int CountStatus(BattleEventResult result, int statusID) => (result.statusChangeChangeEvents ?? []).Count(e => e.statusID == statusID);

    /// <summary>The number of skill events of the skill, starts and ends alike.</summary>
    public static int CountSkill(BattleEventResult result, int skillID) => (result.skillEvents ?? []).Count(e => e.skillID == skillID);

    /// <summary>Unit 1 carries 104 to 113; some change of 113 lies at exactly 3001 ms.</summary>
    public static void LaunchTimingChecks(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        for (var status = 104; status <= 113; status++)
            HasStatusVaild(result.finalState!, 1, status, true);
        Scenario.True((result.statusChangeChangeEvents ?? []).Any(e => e.statusID == 113 && e.b_data.time == 3001), "no change of status 113 at 3001 ms");
    }

    /// <summary>105 added to unit 1; 106 never.</summary>
    public static void CountConditionChecks(BattleEventResult result)
    {
        Scenario.True(HasStatusBefore(result, 1, 105), "status 105 never added to unit 1");
        Scenario.True(!HasStatusBefore(result, 1, 106), "status 106 added to unit 1");
    }

    /// <summary>105 added to unit 1 first at 4000 ms or later.</summary>
    public static void TimeConditionChecks(BattleEventResult result)
    {
        var first = getFirstStatusAddBefore(result, 1, 105);
        Scenario.True(first is not null, "status 105 never added to unit 1");
        Scenario.True(first.b_data.time >= 4000, "first add of 105 at " + first.b_data.time + " ms, before 4000 ms");
    }

    /// <summary>104 to 108 change one to five times.</summary>
    public static void LaunchTimesChecks(BattleEventResult result)
    {
        for (var status = 104; status <= 108; status++)
            Scenario.Equal(status - 103, CountStatus(result, status), "count of " + status);
    }

    /// <summary>Unit 1 carries 104, then 105.</summary>
    public static void FollowSkillChecks(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        HasStatusVaild(result.finalState!, 1, 104, true);
        HasStatusVaild(result.finalState!, 1, 105, true);
    }

    /// <summary>The follow-up target matrix of units 1 to 5, status by status; 106 on exactly one of units 4 and 5.</summary>
    public static void PreSkillTargetChecks(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var final = result.finalState!;
        void Row(int status, params bool[] carries)
        {
            for (var unit = 1; unit <= carries.Length; unit++)
                HasStatusVaild(final, unit, status, carries[unit - 1]);
        }

        Row(104, false, false, true, true, true);
        Row(105, false, false, false, true, true);
        Row(106, false, false, false);
        var on4 = HasStatus(final, 4, 106);
        var on5 = HasStatus(final, 5, 106);
        Scenario.True(!(on4 && on5), "too much 106!");
        Scenario.True(on4 || on5, "too less 106!");
        Row(114, false, false, true, true, true);
        Row(115, false, false, true, true, true);
    }

    /// <summary>Unit 1 carries or lacks 104 at the end.</summary>
    public static void RelationChecks(BattleEventResult result, bool carries)
    {
        ArgumentNullException.ThrowIfNull(result);
        HasStatusVaild(result.finalState!, 1, 104, carries);
    }

    /// <summary>The six event-skill checks in order.</summary>
    public static void ESkillChecks(BattleEventResult result)
    {
        Scenario.True(HasStatusBefore(result, 2, 105), "status 105 never added to unit 2");
        Scenario.True(HasStatusBefore(result, 1, 106), "status 106 never added to unit 1");
        Scenario.Equal(2, CountSkill(result, 5), "count of skill 5");
        Scenario.Equal(2, CountSkill(result, 6), "count of skill 6");
        Scenario.Equal(1L, getFirstStatusAddBefore(result, 2, 105)!.b_data.time, "first add of 105 on unit 2");
        Scenario.Equal(3000L, getFirstStatusAddBefore(result, 1, 106)!.b_data.time, "first add of 106 on unit 1");
    }

    /// <summary>Formation statuses per wave window: unit 1 and the wave's other unit (2, 3, 4).</summary>
    public static void FormationChecks(BattleEventResult result)
    {
        bool[][] unit1 = [[true, true, true], [true, false, true], [true, true, false]];
        bool[][] other = [[true, true, true], [true, true, false], [false, false, false]];
        int[] unit1Statuses = [901, 911, 912];
        int[] otherStatuses = [902, 921, 922];
        for (var wave = 1; wave <= 3; wave++)
        {
            for (var i = 0; i < 3; i++)
                Added(result, 1, unit1Statuses[i], wave, unit1[wave - 1][i]);
            for (var i = 0; i < 3; i++)
                Added(result, wave + 1, otherStatuses[i], wave, other[wave - 1][i]);
        }
    }

    private static void Added(BattleEventResult result, int unit, int status, int wave, bool expected) =>
        Scenario.Equal(expected, getFirstStatusAddInWave(result, unit, status, wave) is not null, status + " added to unit " + unit + " in wave " + wave);

    /// <summary>Exactly two duels: a draw at 6001 ms, then a big win 6001 ms after the first wave's finish.</summary>
    public static void DuelChecks(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        // A duel writes a start and an end event at its instant; its start stands for the duel.
        var duels = (result.duelEvents ?? []).Where(e => e.isSt).ToList();
        Scenario.Equal(2, duels.Count, "duel events");
        Scenario.Equal(6001L, duels[0].b_data.time, "first duel's time");
        Scenario.Equal((int)B_DuelResult.Draw, duels[0].result, "first duel's result");
        var finishes = result.finalState!.waveFinishTime;
        Scenario.True(finishes is { Count: > 0 }, "no recorded wave finish");
        Scenario.Equal(finishes[0] + 6001, duels[1].b_data.time, "second duel's time");
        Scenario.Equal((int)B_DuelResult.BigWin, duels[1].result, "second duel's result");
    }

    /// <summary>Fails when the first duel lies at exactly 6001 ms.</summary>
    public static void FastDuelChecks(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.duelEvents is { Count: > 0 } duels && duels[0].b_data.time == 6001)
            Scenario.Fail("duelEvents fail as wave start +1000");
    }
}
