using System.Collections;

namespace Ferrum.Client.Verification.Battle;

/// <summary>The twin's regression and status rows.</summary>
public partial class BattleTest
{
    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator RT_StatusTargetValue5() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator RT_buffVal() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator RT_FunctionTypeRemove() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator RT_RT_FixPOS() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator RT_EventMissing() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator RT_nSkillSkip() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator RT_Heal() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator RT_MWaveUTest() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator RT_UnitOverlap() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator RT_fixMoveDestIftooNearFail() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator RT_bowRun() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator RT_ChangeTargetNoRun() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator RT_Skill345() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator RT_StatusContinousHeal() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator RT_StatusEffectTV70() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator RT_RefMPSheild() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator RT_GhostUnit() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator RT_AtkMoving() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_statusInstantStatus() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_statusStatusTimeRemove() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_statusStatusForm() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_statusAdditionalHp() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_statusNormalSheild() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_statusContinuousDam() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_StatusFunctionTypeTest() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_StatusRemoveFunctionTypeTest() => Skipped(TwinSkipReason);

    /// <summary>The twin's row of the compiled scenario of that name.</summary>
    public IEnumerator T_StatusAttackSpeedTest() => Skipped(TwinSkipReason);
}
