/*
 * Pins the contents of the static rule tables: the attack modifier by army count, the status
 * effect factors, the maps to affect keys and the starting lines. The tables are keyed by int, so
 * enum members are cast before each lookup. Several tests compare Keys or Values as a sequence, so
 * reordering entries fails them even when the pairs stay the same.
 */
using Ferrum.BattleEngine.Rules;

namespace Ferrum.BattleEngine.Tests.Rules;

public sealed class LookupTablesTests
{
    [Fact]
    public void AtkHpPModMap_HasEveryHundredFromZeroTo15000()
    {
        // Steps of 100 from 0 to 15000 with both ends counted make 150 + 1 entries.
        Assert.Equal(151, B_AtkHpPModMap.value.Count);
        Assert.All(Enumerable.Range(0, 151), i => Assert.True(B_AtkHpPModMap.value.ContainsKey(i * 100)));
        Assert.Equal(7.5484924f, B_AtkHpPModMap.AtkHpPModMapMax);
        // The modifier is not strictly rising: these two steps hold the same value.
        Assert.Equal(B_AtkHpPModMap.value[10000], B_AtkHpPModMap.value[10400]);
        Assert.True(B_AtkHpPModMap.value.IsFrozen);
    }

    /// <summary>
    /// The count is cut down to its hundred: 2999 reads the 2900 step and 3099 the 3000 step.
    /// Counts below 0 answer 4, and counts past 15000 answer the value of the last step.
    /// </summary>
    [Theory]
    [InlineData(-50f, 4f)]
    [InlineData(0f, 4f)]
    [InlineData(2999f, 4f)]
    [InlineData(3000f, 4.0179763f)]
    [InlineData(3099f, 4.0179763f)]
    [InlineData(8150f, 6.8021126f)]
    [InlineData(8200f, 6.8425813f)]
    [InlineData(10499f, 7.190959f)]
    [InlineData(14999f, 7.513994f)]
    [InlineData(15000f, 7.5484924f)]
    [InlineData(15100f, 7.5484924f)]
    [InlineData(1e9f, 7.5484924f)]
    public void AtkHpPModMap_LookUp(float armyCount, float expected) =>
        Assert.Equal(expected, B_AtkHpPModMap.GetMod(armyCount));

    [Fact]
    public void StatusEffectNumReadMod_ScalesOnlyListedPairs()
    {
        // A type or value missing from the table reads as factor 1, so an expected 1 means the
        // number is used unscaled.
        static float Factor(B_StatusEffectType type, int value) =>
            B_StatusEffectNumReadMod.value.TryGetValue((int)type, out var inner) && inner.TryGetValue(value, out var f) ? f : 1f;

        Assert.Equal(1f, Factor(B_StatusEffectType.Base1, (int)B_Status_Type_Base1_EffectValue.Str));
        Assert.Equal(0.01f, Factor(B_StatusEffectType.Base1, (int)B_Status_Type_Base1_EffectValue.Hit));
        Assert.Equal(0.01f, Factor(B_StatusEffectType.Mp, 0));
        Assert.Equal(0.01f, Factor(B_StatusEffectType.Base2, (int)B_Status_Type_Base2_EffectValue.CriDam));
        Assert.Equal(1f, Factor(B_StatusEffectType.Base2, (int)B_Status_Type_Base2_EffectValue.Atk));
    }

    [Fact]
    public void PreciousValueType2AffectKey_InOrder()
    {
        Assert.Equal((int)B_AffectKey.AntiCri, B_PreciousValueType2AffectKey.value[(int)SC_PreciousValType.TOUL]);
        Assert.Equal((int)B_AffectKey.Cri, B_PreciousValueType2AffectKey.value[(int)SC_PreciousValType.CRI]);
        // The keys are not in numeric order, so sorting the table would fail here.
        Assert.Equal([5, 4, 7, 3, 1, 6, 2], B_PreciousValueType2AffectKey.value.Keys);
    }

    [Fact]
    public void StatusEffectTypeEffectValue2AffectKey_MapsEachTypeInOrder()
    {
        var map = B_StatusEffectTypeEffectValue2AffectKey.value;
        Assert.Equal([4, 5, 8, 7, 9, 6], map.Keys);
        // Army has no affect key under Base1, so code reading this map must allow for a miss.
        Assert.False(map[(int)B_StatusEffectType.Base1].ContainsKey((int)B_Status_Type_Base1_EffectValue.Army));
        Assert.Equal([2, 0, 1, 7, 8, 6, 4, 5], map[(int)B_StatusEffectType.Base1].Keys);
        Assert.Equal((int)B_AffectKey.ShieldHp, map[(int)B_StatusEffectType.BattleVar][1]);
        Assert.Equal((int)B_AffectKey._noATKSkill, map[(int)B_StatusEffectType.FunctionEffect][0]);
        Assert.Equal((int)B_AffectKey.SkillHealDef, map[(int)B_StatusEffectType.HealChange][1]);
    }

    [Fact]
    public void NonAffectBonusKey_AndRushLines()
    {
        Assert.Equal([22, 23, 24, 25, 26, 32, 33, 34, 35, 36, 37, 38], B_NonAffectBonusKey.value.Keys);
        // With every value 0, only the presence of a key carries information.
        Assert.All(B_NonAffectBonusKey.value.Values, v => Assert.Equal(0, v));
        // Only the values and their order are checked here, not the keys; the first two are equal.
        Assert.Equal([50f, 50f, 150f, 250f], B_BattleInitPosX.value.Values);
    }
}
