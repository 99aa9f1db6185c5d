using System.Collections;

namespace Ferrum.Client.Verification.Battle;

/// <summary>The twin's skill, condition, wave, duel and horse rows.</summary>
public partial class BattleTest
{
    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_passiveSkillLaunchTimingTest() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionCountCondition() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionTimeCondition() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionSkillLaunchTimes() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_passiveSkillLaunchSkillFollowSkillLaunch() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_passiveSkillLaunchSkillFollowSkillLaunch_preSkillTarget() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionRelationCheck_None() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionRelationCheck_And() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionRelationCheck_And_False() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionRelationCheck_Or() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionRelationCheck_Or_False() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionRelationCheck_C1GC2() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionRelationCheck_C1GC2_False() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionRelationCheck_C1LC2() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_passiveSkillLaunchSkillConditionRelationCheck_C1LC2_False() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_ESkillTest() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_FormationSkillTest() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_MultiWaveTest() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_MultiWaveFromNTest() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_duelTest() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_HorseTest() => Skipped(TwinSkipReason);
}
