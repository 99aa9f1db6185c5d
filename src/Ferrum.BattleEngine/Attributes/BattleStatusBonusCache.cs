using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;

namespace Ferrum.BattleEngine.Attributes;

/// <summary>
/// Per bonus key, the summed (flat, percent) bonus acting on a unit, each a lazily refreshed
/// cell; loops over the keys follow <see cref="keyMap"/>'s order.
/// </summary>
public sealed class BattleStatusBonusCache
{
    public readonly DirtyGetValue<JCSPair<float, float>?> Str = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> Intelligent = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> Com = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> NormalDamage = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> ArmyCount = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> Miss = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> Hit = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> Cri = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> CriDamage = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> SkillMagicDamage = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> SkillHeal = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> SkillHealDef = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> AntiCri = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> AttackSpeed = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> Atk = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> Def = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> MpUp = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> SkillDef = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> DamageReduce = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> MagicDamageReduce = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> ArmyAtk = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> ArmyDef = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> ArmyHp = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> ShieldHp = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> MagicShieldHp = new();
    public readonly DirtyGetValue<JCSPair<float, float>?> AdditionHp = new();

    /// <summary>Bonus key → cell, in the order every loop over the keys runs.</summary>
    public readonly OrderedMap<int, DirtyGetValue<JCSPair<float, float>?>> keyMap;

    /// <summary>Every cell stale and empty, without a getter.</summary>
    public BattleStatusBonusCache()
    {
        keyMap = new OrderedMap<int, DirtyGetValue<JCSPair<float, float>?>>
        {
            { (int)B_AffectKey.Str, Str },
            { (int)B_AffectKey.Intelligent, Intelligent },
            { (int)B_AffectKey.Com, Com },
            { (int)B_AffectKey.NormalDamage, NormalDamage },
            { (int)B_AffectKey.ArmyCount, ArmyCount },
            { (int)B_AffectKey.Miss, Miss },
            { (int)B_AffectKey.Hit, Hit },
            { (int)B_AffectKey.Cri, Cri },
            { (int)B_AffectKey.CriDamage, CriDamage },
            { (int)B_AffectKey.SkillMagicDamage, SkillMagicDamage },
            { (int)B_AffectKey.SkillHeal, SkillHeal },
            { (int)B_AffectKey.SkillHealDef, SkillHealDef },
            { (int)B_AffectKey.AntiCri, AntiCri },
            { (int)B_AffectKey.AttackSpeed, AttackSpeed },
            { (int)B_AffectKey.Atk, Atk },
            { (int)B_AffectKey.Def, Def },
            { (int)B_AffectKey.MpUp, MpUp },
            { (int)B_AffectKey.SkillDef, SkillDef },
            { (int)B_AffectKey.DamageReduce, DamageReduce },
            { (int)B_AffectKey.MagicDamageReduce, MagicDamageReduce },
            { (int)B_AffectKey.ArmyAtk, ArmyAtk },
            { (int)B_AffectKey.ArmyDef, ArmyDef },
            { (int)B_AffectKey.ArmyHp, ArmyHp },
            { (int)B_AffectKey.ShieldHp, ShieldHp },
            { (int)B_AffectKey.MagicShieldHp, MagicShieldHp },
            { (int)B_AffectKey.AdditionalHp, AdditionHp },
        }.Freeze();
    }

    /// <summary>Takes the record's pairs into the cells whose pair differs.</summary>
    public BattleStatusBonusCache fromDataSetOnlyWhenDiff(BattleStatusBonus record) =>
        CLS_BattleStatusBonusCache.BattleStatusBonusCache_fromDataSetOnlyWhenDiff(this, record);
}

/// <summary>Operations of <see cref="BattleStatusBonusCache"/>.</summary>
public static class CLS_BattleStatusBonusCache
{
    /// <summary>
    /// For every key in order whose record list holds two numbers and differs from the cell's
    /// stored pair: the cell takes the pair, and its dependents become stale.
    /// </summary>
    public static BattleStatusBonusCache BattleStatusBonusCache_fromDataSetOnlyWhenDiff(BattleStatusBonusCache cache, BattleStatusBonus record)
    {
        ArgumentNullException.ThrowIfNull(cache);
        ArgumentNullException.ThrowIfNull(record);
        foreach (var (key, cell) in cache.keyMap)
        {
            var list = CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(record, key, true);
            if (list is null || list.Count < 2)
                continue;
            var stored = cell.__in__value();
            if (stored is not null && stored.Key == list[0] && stored.Value == list[1])
                continue;
            cell.SetValue(new JCSPair<float, float>(list[0], list[1]));
        }
        return cache;
    }
}

/// <summary>The 19 derived attributes of a unit, each a lazily recomputed cell.</summary>
public sealed class BattleUnitAttributesCache
{
    public readonly DirtyGetValue<float> Str = new();
    public readonly DirtyGetValue<float> Intelligent = new();
    public readonly DirtyGetValue<float> Com = new();
    public readonly DirtyGetValue<float> ArmyCount = new();
    public readonly DirtyGetValue<float> Hit = new();
    public readonly DirtyGetValue<float> Miss = new();
    public readonly DirtyGetValue<float> Cri = new();
    public readonly DirtyGetValue<float> AntiCri = new();
    public readonly DirtyGetValue<float> AttackSpeed = new();
    public readonly DirtyGetValue<float> Atk = new();
    public readonly DirtyGetValue<float> Def = new();
    public readonly DirtyGetValue<float> FinalAtk = new();
    public readonly DirtyGetValue<float> FinalDef = new();
    public readonly DirtyGetValue<float> AtkMpUp = new();
    public readonly DirtyGetValue<float> DefMpUp = new();
    public readonly DirtyGetValue<float> CriDam = new();
    public readonly DirtyGetValue<float> hp = new();
    public readonly DirtyGetValue<float> ArmyAtk = new();
    public readonly DirtyGetValue<float> ArmyDef = new();
}
