using System.Collections;
using LuaInterface;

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

    /// <summary>Status 49 added to unit 0, then an affect-value and a durability update of 49, named by the key path's last entry.</summary>
    public static void EffectTV70Checks(BattleEventResult result)
    {
        Scenario.True(HasStatusBefore(result, 0, 49), "status 49 never added to unit 0");
        Scenario.True(HasStackUpdate(result, 49, "affectValue"), "no affect value update of status 49");
        Scenario.True(HasStackUpdate(result, 49, "durability"), "no durability update of status 49");
    }

    /// <summary>No add-unit event brings a unit whose integer hp is below 1.</summary>
    public static void GhostUnitChecks(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        Scenario.Equal(0, (result.addUEvents ?? []).Count(e => e.unitState is { } u && u.hp < 1), "units added with no hp");
    }

    /// <summary>Whether some update of the status changed the stack field named by the key path's last entry.</summary>
    public static bool HasStackUpdate(BattleEventResult result, long statusID, string field)
    {
        ArgumentNullException.ThrowIfNull(result);
        return (result.statusChangeChangeEvents ?? []).Any(e => e.type == 3 && e.statusID == statusID && chgKeyLast(e.chgKey) == field);
    }
}
