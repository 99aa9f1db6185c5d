using Ferrum.BattleEngine.Data;

namespace Ferrum.BattleEngine.Rules;

/// <summary>The combat arithmetic, all in single precision, evaluated in the order written.</summary>
public static class BC_Formula
{
    /// <summary>(orgVal + skillAff) × (max(skillAffPercent, −100) / 100 + 1).</summary>
    public static float GetSkillMod(float orgVal, float skillAff, float skillAffPercent) =>
        CLS_BC_Formula.BC_Formula_GetSkillMod(orgVal, skillAff, skillAffPercent);

    /// <summary>max(1, GetSkillMod(...)).</summary>
    public static float GetCharacterFinalStrIntCom(float charbase, float skillAff, float skillAffPercent) =>
        CLS_BC_Formula.BC_Formula_GetCharacterFinalStrIntCom(charbase, skillAff, skillAffPercent);

    /// <summary>(armyAtk + armyAtk) / (armyAtk + armyDef).</summary>
    public static float GetArmyMod(float armyAtk, float armyDef) => CLS_BC_Formula.BC_Formula_GetArmyMod(armyAtk, armyDef);

    /// <summary>The damage factor of a unit's remaining soldiers.</summary>
    public static float GetAtkHpPercentageMod(float armyCnt) => CLS_BC_Formula.BC_Formula_GetAtkHpPercentageMod(armyCnt);

    /// <summary>Variable / 100 × final strength × 0.2.</summary>
    public static float GetCharacterAtkBase(CharacterDS row, float characterFinalStr) =>
        CLS_BC_Formula.BC_Formula_GetCharacterAtkBase(row, characterFinalStr);

    /// <summary>Variable / 100 × final command × 0.2.</summary>
    public static float GetCharacterDefBase(CharacterDS row, float characterFinalCom) =>
        CLS_BC_Formula.BC_Formula_GetCharacterDefBase(row, characterFinalCom);
}

/// <summary>Operations of <see cref="BC_Formula"/> and the <c>BC_</c> formulas.</summary>
public static partial class CLS_BC_Formula
{
    /// <summary>(orgVal + skillAff) × (max(skillAffPercent, −100) / 100 + 1).</summary>
    public static float BC_Formula_GetSkillMod(float orgVal, float skillAff, float skillAffPercent) =>
        (orgVal + skillAff) * ((Math.Max(skillAffPercent, -100f) / 100f) + 1f);

    /// <summary>The same formula as <see cref="BC_Formula_GetSkillMod"/>.</summary>
    public static float BC_GetSkillMod(float orgVal, float skillAff, float skillAffPercent) =>
        BC_Formula_GetSkillMod(orgVal, skillAff, skillAffPercent);

    /// <summary>max(1, GetSkillMod(...)).</summary>
    public static float BC_Formula_GetCharacterFinalStrIntCom(float charbase, float skillAff, float skillAffPercent) =>
        Math.Max(1f, BC_Formula_GetSkillMod(charbase, skillAff, skillAffPercent));

    /// <summary>Variable / 100 × final strength × 0.2, left to right, Variable as a float first.</summary>
    public static float BC_Formula_GetCharacterAtkBase(CharacterDS row, float characterFinalStr)
    {
        ArgumentNullException.ThrowIfNull(row);
        return (float)row.Variable / 100f * characterFinalStr * 0.2f;
    }

    /// <summary>Variable / 100 × final command × 0.2, left to right, Variable as a float first.</summary>
    public static float BC_Formula_GetCharacterDefBase(CharacterDS row, float characterFinalCom)
    {
        ArgumentNullException.ThrowIfNull(row);
        return (float)row.Variable / 100f * characterFinalCom * 0.2f;
    }

    /// <summary>The army factor of an attack: (armyAtk + armyAtk) / (armyAtk + armyDef).</summary>
    public static float BC_Formula_GetArmyMod(float armyAtk, float armyDef) => (armyAtk + armyAtk) / (armyAtk + armyDef);

    /// <summary>The damage factor of a unit's remaining soldiers, from the army-count table.</summary>
    public static float BC_Formula_GetAtkHpPercentageMod(float armyCnt) => B_AtkHpPModMap.GetMod(armyCnt);

    /// <summary>A unit's final attack: max(1, GetSkillMod(...)).</summary>
    public static float BC_GetUnitAtk(float characterAtkBase, float skillAff, float skillAffPercent) =>
        Math.Max(1f, BC_Formula_GetSkillMod(characterAtkBase, skillAff, skillAffPercent));

    /// <summary>A unit's final defence: max(1, GetSkillMod(...)).</summary>
    public static float BC_GetUnitDef(float characterDefBase, float skillAff, float skillAffPercent) =>
        Math.Max(1f, BC_Formula_GetSkillMod(characterDefBase, skillAff, skillAffPercent));
}
