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

    /// <summary>The hit chance in percent: atkHit − defMiss within [0, 100].</summary>
    public static float BC_Formula_GetHit(float atkHit, float defMiss) => Math.Min(100f, Math.Max(0f, atkHit - defMiss));

    /// <summary>The critical chance in percent: atkCri − defAntiCri within [0, 100].</summary>
    public static float BC_Formula_GetCri(float atkCri, float defAntiCri) => Math.Min(100f, Math.Max(0f, atkCri - defAntiCri));

    /// <summary>finalDamage × criDamMultiplier × 0.01.</summary>
    public static float BC_Formula_GetCriDam(float finalDamage, float criDamMultiplier) => finalDamage * criDamMultiplier * 0.01f;

    /// <summary>STR + (STRUP × (LV − 1)) × 0.01 with LV at least 1; the instance, shared with the game's data, is not changed.</summary>
    public static float BC_Formula_GetCharacterStrBase(CharacterDS row, CharacterInstance ins) => LevelBase(ins, row.STR, row.STRUP);

    /// <summary>intelligent + (INTUP × (LV − 1)) × 0.01 with LV at least 1; the instance, shared with the game's data, is not changed.</summary>
    public static float BC_Formula_GetCharacterIntBase(CharacterDS row, CharacterInstance ins) => LevelBase(ins, row.intelligent, row.INTUP);

    /// <summary>COM + (COMUP × (LV − 1)) × 0.01 with LV at least 1; the instance, shared with the game's data, is not changed.</summary>
    public static float BC_Formula_GetCharacterComBase(CharacterDS row, CharacterInstance ins) => LevelBase(ins, row.COM, row.COMUP);

    private static float LevelBase(CharacterInstance ins, int baseValue, int up)
    {
        ArgumentNullException.ThrowIfNull(ins);
        var lv = Math.Max(1, ins.LV);
        return (float)baseValue + ((float)(up * (lv - 1)) * 0.01f);
    }

    /// <summary>armyCount × armyHP in single precision, rounded to the nearest integer, halves to even.</summary>
    public static long BC_Formula_GetUnitHP(float armyHP, int armyCount) => (long)MathF.Round((float)armyCount * armyHP, MidpointRounding.ToEven);

    /// <summary>HPUP × 0.01 × (max(1, armyLV) − 1) + HP, left to right in single precision.</summary>
    public static float BC_Formula_GetArmyHP(ArmyDS row, int armyLV)
    {
        ArgumentNullException.ThrowIfNull(row);
        return ((float)row.HPUP * 0.01f * (float)(Math.Max(1, armyLV) - 1)) + (float)row.HP;
    }

    /// <summary>A new pair of the summed flat and percentage parts.</summary>
    public static JCSPair<float, float> BC_GetMergedSkillAff(float skillAff, float skillAffPercent, float skillAff2, float skillAffPercent2) =>
        new(skillAff + skillAff2, skillAffPercent + skillAffPercent2);

    /// <summary>The damage of a normal hit, at least 1.</summary>
    public static float BC_GetNormalAtkDamage(float unitAtk, float unitDef, float armyMod, float atkHpPercentageMod,
        float skillAff_atkBuff, float skillAffPercent_atkBuff, float skillAff_defBuff, float skillAffPercent_defBuff, float armyDamageRelationMod)
    {
        var a = unitAtk + 100f;
        var baseDamage = a * a / (a + unitDef) * armyMod * atkHpPercentageMod;
        var merged = BC_GetMergedSkillAff(skillAff_atkBuff, skillAffPercent_atkBuff, -skillAff_defBuff, -skillAffPercent_defBuff);
        return Math.Max(1f, BC_Formula_GetSkillMod(baseDamage, merged.Key, merged.Value) * armyDamageRelationMod * 0.01f);
    }

    /// <summary>The damage of a skill's normal damage, at least 1.</summary>
    public static float BC_GetSkillNormalAtkDamage(float baseValue, float atkCharAtk, float characterDefBase, float armyMod, float atkHpPercentageMod,
        float skillAff_atkBuff, float skillAffPercent_atkBuff, float skillAff_defBuff, float skillAffPercent_defBuff, float armyDamageRelationMod)
    {
        var baseDamage = baseValue * atkCharAtk / (atkCharAtk + characterDefBase) * armyMod * atkHpPercentageMod;
        return Math.Max(1f, BC_Formula_GetSkillMod(baseDamage, skillAff_atkBuff - skillAff_defBuff, skillAffPercent_atkBuff - skillAffPercent_defBuff) * armyDamageRelationMod * 0.01f);
    }

    /// <summary>The damage of a skill's magic damage, at least 1: the normal formula over the intelligences.</summary>
    public static float BC_GetSkillMagicAtkDamage(float baseValue, float charAtkInt, float charDefInt, float armyMod, float atkHpPercentageMod,
        float skillAff_atkBuff, float skillAffPercent_atkBuff, float skillAff_defBuff, float skillAffPercent_defBuff, float armyDamageRelationMod) =>
        BC_GetSkillNormalAtkDamage(baseValue, charAtkInt, charDefInt, armyMod, atkHpPercentageMod, skillAff_atkBuff, skillAffPercent_atkBuff, skillAff_defBuff, skillAffPercent_defBuff, armyDamageRelationMod);

    /// <summary>The damage of a skill's real damage, at least 1.</summary>
    public static float BC_GetSkillRealAtkDamage(float baseValue, float armyMod, float atkHpPercentageMod, float armyDamageRelationMod) =>
        Math.Max(1f, baseValue * armyMod * atkHpPercentageMod * armyDamageRelationMod * 0.01f);

    /// <summary>A skill's heal, at least 0; the receiver's bonus is added.</summary>
    public static float BC_GetSkillHealDamage(float baseValue, float atkHpPercentageMod, float skillAff_atkBuff, float skillAffPercent_atkBuff, float skillAff_recvBuff, float skillAffPercent_recvBuff) =>
        Math.Max(0f, BC_Formula_GetSkillMod(baseValue * atkHpPercentageMod, skillAff_atkBuff + skillAff_recvBuff, skillAffPercent_atkBuff + skillAffPercent_recvBuff));

    /// <summary>A unit's final attack: max(1, GetSkillMod(...)).</summary>
    public static float BC_GetUnitAtk(float characterAtkBase, float skillAff, float skillAffPercent) =>
        Math.Max(1f, BC_Formula_GetSkillMod(characterAtkBase, skillAff, skillAffPercent));

    /// <summary>A unit's final defence: max(1, GetSkillMod(...)).</summary>
    public static float BC_GetUnitDef(float characterDefBase, float skillAff, float skillAffPercent) =>
        Math.Max(1f, BC_Formula_GetSkillMod(characterDefBase, skillAff, skillAffPercent));
}
