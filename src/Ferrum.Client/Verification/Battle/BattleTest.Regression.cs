using System.Collections;
using LuaInterface;

namespace Ferrum.Client.Verification.Battle;

/// <summary>The twin's regression and status rows: the compiled fixture's bodies on the twin's answer, two on its mirror records.</summary>
public partial class BattleTest
{
    /// <summary>A status whose target value is 5.</summary>
    public IEnumerator RT_StatusTargetValue5() => TwinRow("StatusTargetValue5", false, null);

    /// <summary>Buff values stacking.</summary>
    public IEnumerator RT_buffVal() => TwinRow("RT_buffVal", true, null);

    /// <summary>A function type removed early.</summary>
    public IEnumerator RT_FunctionTypeRemove() => TwinRow("RT_FunctionTypeRemove", true, null);

    /// <summary>Positions fixed after moves.</summary>
    public IEnumerator RT_RT_FixPOS() => TwinRow("RT_FixPOS", false, null);

    /// <summary>Heals.</summary>
    public IEnumerator RT_Heal() => TwinRow("RT_Heal", false, null);

    /// <summary>Units of a new wave coming in.</summary>
    public IEnumerator RT_MWaveUTest() => TwinRow("RT_MWaveUTest", false, null);

    /// <summary>Two units starting on one point.</summary>
    public IEnumerator RT_UnitOverlap() => TwinRow("RT_UnitOverlap", false, null);

    /// <summary>A move whose destination lies within the minimum distance.</summary>
    public IEnumerator RT_fixMoveDestIftooNearFail() => TwinRow("RT_fixMoveDestIftooNearFail", false, null);

    /// <summary>Archers that run.</summary>
    public IEnumerator RT_bowRun() => TwinRow("RT_bowRun", false, null);

    /// <summary>A target change that needs no run.</summary>
    public IEnumerator RT_ChangeTargetNoRun() => TwinRow("RT_ChangeTargetNoRun", false, null);

    /// <summary>Skills 3, 4 and 5.</summary>
    public IEnumerator RT_Skill345() => TwinRow("RT_345", true, null);

    /// <summary>A heal over time on unit 0.</summary>
    public IEnumerator RT_StatusContinousHeal() => TwinRow("StatusContinousHeal", false, CSBattleTest.ContinuousHealChecks);

    /// <summary>A shield worth more than 5.</summary>
    public IEnumerator RT_RefMPSheild() => TwinRow("RT_RefMPSheild", true, CSBattleTest.RefMPShieldChecks);

    /// <summary>No attack starts inside its unit's own move.</summary>
    public IEnumerator RT_AtkMoving() => TwinRow("ubug", false, CSBattleTest.AtkMovingChecks);

    /// <summary>An instant status.</summary>
    public IEnumerator T_statusInstantStatus() => TwinRow("statusInstantStatus", false, CSBattleTest.InstantStatusChecks);

    /// <summary>Statuses that run out.</summary>
    public IEnumerator T_statusStatusTimeRemove() => TwinRow("statusStatusTimeRemove", false, CSBattleTest.TimeRemoveChecks);

    /// <summary>Stack forms.</summary>
    public IEnumerator T_statusStatusForm() => TwinRow("statusStatusForm", false, CSBattleTest.StatusFormChecks);

    /// <summary>An additional-hp status.</summary>
    public IEnumerator T_statusAdditionalHp() => TwinRow("statusAdditionalHp", false, CSBattleTest.AdditionalHpChecks);

    /// <summary>A shield.</summary>
    public IEnumerator T_statusNormalSheild() => TwinRow("statusSheild", true, CSBattleTest.ShieldChecks);

    /// <summary>Damage over time.</summary>
    public IEnumerator T_statusContinuousDam() => TwinRow("statusContinuousDam", false, CSBattleTest.ContinuousDamChecks);

    /// <summary>Function types that keep units from attacking, casting, a target or losing hp.</summary>
    public IEnumerator T_StatusFunctionTypeTest() => TwinRow("StatusFunctionTypeTest", false, CSBattleTest.FunctionTypeChecks);

    /// <summary>Function types that end early.</summary>
    public IEnumerator T_StatusRemoveFunctionTypeTest() => TwinRow("StatusRemoveFunctionTypeTest", false, CSBattleTest.RemoveFunctionTypeChecks);

    /// <summary>Attack speed brought down to nothing for a while.</summary>
    public IEnumerator T_StatusAttackSpeedTest() => TwinRow("StatusAttackSpeedTest", false, CSBattleTest.AttackSpeedChecks);

    /// <summary>Start state and battle start from files; invariants only.</summary>
    public IEnumerator RT_EventMissing() => Routine(() =>
        T_loadFileTest(CSBattleTest.CasePrefix + "btest.json", CSBattleTest.CasePrefix + "btest_ic.json", false, true, "", [new BattleAction { Time = 0, mType = (int)Ferrum.BattleEngine.Rules.BattleActionType.BattleStart, id = 0, skillID = 0 }]));

    /// <summary>Start state and actions from files; invariants only.</summary>
    public IEnumerator RT_nSkillSkip() => Routine(() =>
        T_loadFileTest(CSBattleTest.CasePrefix + "nSkillSkip.json", CSBattleTest.CasePrefix + "nSkillSkip_ic.json", false, true, "", CSBattleTest.CasePrefix + "nSkillSkip_baction.json"));

    /// <summary>Status 49 added, then its affect value and durability updated, named by the key path.</summary>
    public IEnumerator RT_StatusEffectTV70() => MirrorRow("StatusEffectTV70", true, EffectTV70Checks);

    /// <summary>No unit is added without hp.</summary>
    public IEnumerator RT_GhostUnit() => MirrorRow("RT_GhostUnit", false, GhostUnitChecks);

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
