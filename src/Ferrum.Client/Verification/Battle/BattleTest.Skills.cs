using System.Collections;

namespace Ferrum.Client.Verification.Battle;

/// <summary>The twin's skill, condition, wave, duel and horse rows: the compiled fixture's bodies on the twin's answer.</summary>
public partial class BattleTest
{
    /// <summary>Statuses each launched by one passive-skill launch timing.</summary>
    public IEnumerator T_passiveSkillLaunchTimingTest() => TwinRow("passiveSkillLaunchTimingTest", false, CSBattleTest.LaunchTimingChecks);

    /// <summary>A count condition lets 105 launch and keeps 106 back.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionCountCondition() => TwinRow("passiveSkillLaunchSkillConditionCountCondition", false, CSBattleTest.CountConditionChecks);

    /// <summary>A time condition holds 105 back until 4000 ms.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionTimeCondition() => TwinRow("passiveSkillLaunchSkillConditionTimeCondition", false, CSBattleTest.TimeConditionChecks);

    /// <summary>Launch-count conditions give 104 to 108 one to five changes.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionSkillLaunchTimes() => TwinRow("passiveSkillLaunchSkillConditionSkillLaunchTimes", true, CSBattleTest.LaunchTimesChecks);

    /// <summary>A follow-up skill launches after its skill.</summary>
    public IEnumerator T_passiveSkillLaunchSkillFollowSkillLaunch() => TwinRow("passiveSkillLaunchSkillFollowSkillLaunch", false, CSBattleTest.FollowSkillChecks);

    /// <summary>Follow-up skills hit their skill's targets.</summary>
    public IEnumerator T_passiveSkillLaunchSkillFollowSkillLaunch_preSkillTarget() => TwinRow("passiveSkillLaunchSkillFollowSkillLaunch_preSkillTarget", false, CSBattleTest.PreSkillTargetChecks);

    /// <summary>Relation None: the one condition decides.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionRelationCheck_None() => TwinRow("passiveSkillLaunchSkillConditionRelationCheck_None", false, r => CSBattleTest.RelationChecks(r, true));

    /// <summary>Relation AND, both conditions hold.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionRelationCheck_And() => TwinRow("passiveSkillLaunchSkillConditionRelationCheck_And", false, r => CSBattleTest.RelationChecks(r, true));

    /// <summary>Relation AND, one condition fails.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionRelationCheck_And_False() => TwinRow("passiveSkillLaunchSkillConditionRelationCheck_And_False", false, r => CSBattleTest.RelationChecks(r, false));

    /// <summary>Relation OR, one condition holds.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionRelationCheck_Or() => TwinRow("passiveSkillLaunchSkillConditionRelationCheck_Or", false, r => CSBattleTest.RelationChecks(r, true));

    /// <summary>Relation OR, neither holds.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionRelationCheck_Or_False() => TwinRow("passiveSkillLaunchSkillConditionRelationCheck_Or_False", false, r => CSBattleTest.RelationChecks(r, false));

    /// <summary>Relation condition 1 greater than condition 2, holding.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionRelationCheck_C1GC2() => TwinRow("passiveSkillLaunchSkillConditionRelationCheck_C1GC2", false, r => CSBattleTest.RelationChecks(r, true));

    /// <summary>Relation condition 1 greater than condition 2, failing.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionRelationCheck_C1GC2_False() => TwinRow("passiveSkillLaunchSkillConditionRelationCheck_C1GC2_False", false, r => CSBattleTest.RelationChecks(r, false));

    /// <summary>Relation condition 1 less than condition 2, holding.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionRelationCheck_C1LC2() => TwinRow("passiveSkillLaunchSkillConditionRelationCheck_C1LC2", false, r => CSBattleTest.RelationChecks(r, true));

    /// <summary>Relation condition 1 less than condition 2, failing.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionRelationCheck_C1LC2_False() => TwinRow("passiveSkillLaunchSkillConditionRelationCheck_C1LC2_False", false, r => CSBattleTest.RelationChecks(r, false));

    /// <summary>Event skills launched by their launchers.</summary>
    public IEnumerator T_ESkillTest() => TwinRow("eskill", true, CSBattleTest.ESkillChecks);

    /// <summary>Formation skills wave by wave.</summary>
    public IEnumerator T_FormationSkillTest() => TwinRow("FormationSkillTest", true, CSBattleTest.FormationChecks);

    /// <summary>Three waves played through.</summary>
    public IEnumerator T_MultiWaveTest() => TwinRow("MultiWave", false, r => Scenario.Equal(3, r.finalState!.wave, "finalState.wave"));

    /// <summary>Six waves played through.</summary>
    public IEnumerator T_MultiWaveFromNTest() => TwinRow("MultiWaveFromN", false, r => Scenario.Equal(6, r.finalState!.wave, "finalState.wave"));

    /// <summary>Two duels, a draw and a big win.</summary>
    public IEnumerator T_duelTest() => TwinRow("duelTest", true, CSBattleTest.DuelChecks);

    /// <summary>Riders, invariants only.</summary>
    public IEnumerator T_HorseTest() => TwinRow("HorseTest", false, null);
}
