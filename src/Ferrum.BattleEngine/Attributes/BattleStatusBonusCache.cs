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
    /// <summary>The summed Str bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> Str = new();
    /// <summary>The summed Intelligent bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> Intelligent = new();
    /// <summary>The summed Com bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> Com = new();
    /// <summary>The summed NormalDamage bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> NormalDamage = new();
    /// <summary>The summed ArmyCount bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> ArmyCount = new();
    /// <summary>The summed Miss bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> Miss = new();
    /// <summary>The summed Hit bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> Hit = new();
    /// <summary>The summed Cri bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> Cri = new();
    /// <summary>The summed CriDamage bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> CriDamage = new();
    /// <summary>The summed SkillMagicDamage bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> SkillMagicDamage = new();
    /// <summary>The summed SkillHeal bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> SkillHeal = new();
    /// <summary>The summed SkillHealDef bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> SkillHealDef = new();
    /// <summary>The summed AntiCri bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> AntiCri = new();
    /// <summary>The summed AttackSpeed bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> AttackSpeed = new();
    /// <summary>The summed Atk bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> Atk = new();
    /// <summary>The summed Def bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> Def = new();
    /// <summary>The summed MpUp bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> MpUp = new();
    /// <summary>The summed SkillDef bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> SkillDef = new();
    /// <summary>The summed DamageReduce bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> DamageReduce = new();
    /// <summary>The summed MagicDamageReduce bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> MagicDamageReduce = new();
    /// <summary>The summed ArmyAtk bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> ArmyAtk = new();
    /// <summary>The summed ArmyDef bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> ArmyDef = new();
    /// <summary>The summed ArmyHp bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> ArmyHp = new();
    /// <summary>The summed ShieldHp bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> ShieldHp = new();
    /// <summary>The summed MagicShieldHp bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> MagicShieldHp = new();
    /// <summary>The summed AdditionHp bonus (flat, percent).</summary>
    public readonly DirtyGetValue<JCSPair<float, float>?> AdditionHp = new();

    /// <summary>Bonus key → cell, in the order every loop over the keys runs.</summary>
    public readonly OrderedMap<int, DirtyGetValue<JCSPair<float, float>?>> keyMap;

    private const int KeyCount = 26;

    /// <summary>Every cell stale and empty, without a getter.</summary>
    public BattleStatusBonusCache()
    {
        keyMap = new OrderedMap<int, DirtyGetValue<JCSPair<float, float>?>>(KeyCount)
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

    // Every cell back to a new cache's value and staleness.
    internal void Reset()
    {
        foreach (var (_, cell) in keyMap)
            cell.Reset();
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
    /// <summary>The Str attribute.</summary>
    public readonly DirtyGetValue<float> Str = new();
    /// <summary>The Intelligent attribute.</summary>
    public readonly DirtyGetValue<float> Intelligent = new();
    /// <summary>The Com attribute.</summary>
    public readonly DirtyGetValue<float> Com = new();
    /// <summary>The ArmyCount attribute.</summary>
    public readonly DirtyGetValue<float> ArmyCount = new();
    /// <summary>The Hit attribute.</summary>
    public readonly DirtyGetValue<float> Hit = new();
    /// <summary>The Miss attribute.</summary>
    public readonly DirtyGetValue<float> Miss = new();
    /// <summary>The Cri attribute.</summary>
    public readonly DirtyGetValue<float> Cri = new();
    /// <summary>The AntiCri attribute.</summary>
    public readonly DirtyGetValue<float> AntiCri = new();
    /// <summary>The AttackSpeed attribute.</summary>
    public readonly DirtyGetValue<float> AttackSpeed = new();
    /// <summary>The Atk attribute.</summary>
    public readonly DirtyGetValue<float> Atk = new();
    /// <summary>The Def attribute.</summary>
    public readonly DirtyGetValue<float> Def = new();
    /// <summary>The FinalAtk attribute.</summary>
    public readonly DirtyGetValue<float> FinalAtk = new();
    /// <summary>The FinalDef attribute.</summary>
    public readonly DirtyGetValue<float> FinalDef = new();
    /// <summary>The AtkMpUp attribute.</summary>
    public readonly DirtyGetValue<float> AtkMpUp = new();
    /// <summary>The DefMpUp attribute.</summary>
    public readonly DirtyGetValue<float> DefMpUp = new();
    /// <summary>The CriDam attribute.</summary>
    public readonly DirtyGetValue<float> CriDam = new();
    /// <summary>The hp attribute.</summary>
    public readonly DirtyGetValue<float> hp = new();
    /// <summary>The ArmyAtk attribute.</summary>
    public readonly DirtyGetValue<float> ArmyAtk = new();
    /// <summary>The ArmyDef attribute.</summary>
    public readonly DirtyGetValue<float> ArmyDef = new();

    // Every cell back to a new cache's value and staleness.
    internal void Reset()
    {
        Str.Reset();
        Intelligent.Reset();
        Com.Reset();
        ArmyCount.Reset();
        Hit.Reset();
        Miss.Reset();
        Cri.Reset();
        AntiCri.Reset();
        AttackSpeed.Reset();
        Atk.Reset();
        Def.Reset();
        FinalAtk.Reset();
        FinalDef.Reset();
        AtkMpUp.Reset();
        DefMpUp.Reset();
        CriDam.Reset();
        hp.Reset();
        ArmyAtk.Reset();
        ArmyDef.Reset();
    }
}
