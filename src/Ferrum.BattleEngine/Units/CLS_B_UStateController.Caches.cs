using Ferrum.BattleEngine.Attributes;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Units;

public static partial class CLS_B_UStateController
{
    /// <summary>Installs the automatic-action list, the input record and the status indexes, then the attributes.</summary>
    public static void B_UStateController_SetupCacheGetter(B_UStateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        B_UStateController_SetupAutoActionTSortedList(self);
        self.MyMetaCache.SetGetter(self, static (o, _) => CLS_B_UStateController_FC2.B_UStateController_FC2_GetMeta(U(o).parent, U(o).model.UID));
        self.statusTypeHashSetCache.SetGetter(self, static (o, _) => StatusIndex(U(o), row => row.Type));
        self.statusFunctionTypeHashSetCache.SetGetter(self, static (o, _) => StatusIndex(U(o), row =>
            row.EffectType == (int)B_StatusEffectType.FunctionEffect ? row.EffectValue : null));
        self.statusImmunizeFunStatusHashSetCache.SetGetter(self, static (o, _) => StatusIndex(U(o), row =>
            row.EffectType == (int)B_StatusEffectType.ImmunizeFunStatus ? row.EffectValue : null));
        self.statusImmunizeStatusTypeHashSetCache.SetGetter(self, static (o, _) => StatusIndex(U(o), row => (B_StatusEffectType)row.EffectType switch
        {
            B_StatusEffectType.ImmunizeBuff => (int)B_StatusType.Buff,
            B_StatusEffectType.ImmunizeDebuff => (int)B_StatusType.Debuff,
            B_StatusEffectType.ImmunizeControl => (int)B_StatusType.Control,
            _ => null,
        }));
        B_UStateController_SetupCacheGetter_2(self);
    }

    // The unit's statuses with a row, grouped by the key the row gives (none leaves it out).
    private static OrderedMap<int, List<B_StatusState>> StatusIndex(B_UStateController self, Func<Data.SkillStatusDS, int?> group)
    {
        var index = new OrderedMap<int, List<B_StatusState>>();
        var rows = self.parent.meta?.SkillStatusDSs;
        if (rows is null)
            return index;
        foreach (var (id, status) in self.model.statusState)
        {
            if (!rows.TryGetValue(id, out var row) || row is null || group(row) is not { } key)
                continue;
            if (!index.TryGetValue(key, out var list))
            {
                list = [];
                index.Add(key, list);
            }
            list.Add(status);
        }
        return index;
    }

    /// <summary>Installs the attribute and bonus getters and registers the dependencies between them.</summary>
    public static void B_UStateController_SetupCacheGetter_2(B_UStateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var a = self.attrCache;
        var b = self.bonusCache;

        // Static getters given the unit: one delegate each for every unit instead of a closure per unit.
        a.hp.SetGetter(self, static (o, _) => U(o).model.hp + Flat(U(o).bonusCache.AdditionHp));
        a.Str.SetGetter(self, static (o, _) => CLS_BC_Formula.BC_Formula_GetCharacterFinalStrIntCom(Post(U(o))?.P_CharStr ?? 0f, Flat(U(o).bonusCache.Str), Pct(U(o).bonusCache.Str)));
        a.Intelligent.SetGetter(self, static (o, _) => CLS_BC_Formula.BC_Formula_GetCharacterFinalStrIntCom(Post(U(o))?.P_CharInt ?? 0f, Flat(U(o).bonusCache.Intelligent), Pct(U(o).bonusCache.Intelligent)));
        a.Com.SetGetter(self, static (o, _) => CLS_BC_Formula.BC_Formula_GetCharacterFinalStrIntCom(Post(U(o))?.P_CharCom ?? 0f, Flat(U(o).bonusCache.Com), Pct(U(o).bonusCache.Com)));
        a.ArmyCount.SetGetter(self, static (o, _) => U(o).model.hp / (Post(U(o))?.P_ArmyHp ?? 0f));
        a.Hit.SetGetter(self, static (o, _) => CLS_BC_Formula.BC_Formula_GetSkillMod(100f, Flat(U(o).bonusCache.Hit), Pct(U(o).bonusCache.Hit)));
        a.Miss.SetGetter(self, static (o, _) => CLS_BC_Formula.BC_Formula_GetSkillMod(0f, Flat(U(o).bonusCache.Miss), Pct(U(o).bonusCache.Miss)));
        a.Cri.SetGetter(self, static (o, _) => CLS_BC_Formula.BC_Formula_GetSkillMod(0f, Flat(U(o).bonusCache.Cri), Pct(U(o).bonusCache.Cri)));
        a.AntiCri.SetGetter(self, static (o, _) => CLS_BC_Formula.BC_Formula_GetSkillMod(0f, Flat(U(o).bonusCache.AntiCri), Pct(U(o).bonusCache.AntiCri)));
        a.AttackSpeed.SetGetter(self, static (o, _) =>
        {
            var u = U(o);
            var p = Pct(u.bonusCache.AttackSpeed);
            // A percentage turns into a factor on the interval; at -100 % or below the unit all but stops.
            var q = p > -100f ? (10000f / (p + 100f)) - 100f : 10005396.0f;
            var interval = (float)(u.getArmsDS()?.AttackSpeed ?? 0);
            return Math.Max(1f, CLS_BC_Formula.BC_Formula_GetSkillMod(interval, -Flat(u.bonusCache.AttackSpeed), q));
        });
        a.Atk.SetGetter(self, static (o, _) => CharRow(U(o)) is { } row ? CLS_BC_Formula.BC_Formula_GetCharacterAtkBase(row, U(o).attrCache.Str.Value()) : 0f);
        a.Def.SetGetter(self, static (o, _) => CharRow(U(o)) is { } row ? CLS_BC_Formula.BC_Formula_GetCharacterDefBase(row, U(o).attrCache.Com.Value()) : 0f);
        a.FinalAtk.SetGetter(self, static (o, _) => CLS_BC_Formula.BC_GetUnitAtk(U(o).attrCache.Atk.Value(), Flat(U(o).bonusCache.Atk), Pct(U(o).bonusCache.Atk)));
        a.FinalDef.SetGetter(self, static (o, _) => CLS_BC_Formula.BC_GetUnitDef(U(o).attrCache.Def.Value(), Flat(U(o).bonusCache.Def), Pct(U(o).bonusCache.Def)));
        a.AtkMpUp.SetGetter(self, static (o, _) => Math.Max(0f, CLS_BC_Formula.BC_Formula_GetSkillMod((float)(CharRow(U(o))?.AttMPUP ?? 0) * 0.01f, Flat(U(o).bonusCache.MpUp), Pct(U(o).bonusCache.MpUp))));
        a.DefMpUp.SetGetter(self, static (o, _) => Math.Max(0f, CLS_BC_Formula.BC_Formula_GetSkillMod((float)(CharRow(U(o))?.DefMPUP ?? 0) * 0.01f, Flat(U(o).bonusCache.MpUp), Pct(U(o).bonusCache.MpUp))));
        a.CriDam.SetGetter(self, static (o, _) => CLS_BC_Formula.BC_Formula_GetSkillMod(130f, Flat(U(o).bonusCache.CriDamage), Pct(U(o).bonusCache.CriDamage)));
        a.ArmyAtk.SetGetter(self, static (o, _) => CLS_BC_Formula.BC_Formula_GetSkillMod(Post(U(o))?.P_ArmyAtk ?? 0f, Flat(U(o).bonusCache.ArmyAtk), Pct(U(o).bonusCache.ArmyAtk)));
        a.ArmyDef.SetGetter(self, static (o, _) => CLS_BC_Formula.BC_Formula_GetSkillMod(Post(U(o))?.P_ArmyDef ?? 0f, Flat(U(o).bonusCache.ArmyDef), Pct(U(o).bonusCache.ArmyDef)));

        // The update stores every bonus cell's pair; the cell then reads its own.
        foreach (var (_, cell) in b.keyMap)
        {
            cell.SetGetter(self, static (o, c) =>
            {
                B_UStateController_UpdateStatusBuff(U(o));
                return c.__in__value();
            });
        }

        b.AdditionHp.AddSubDirty(a.hp);
        b.Str.AddSubDirty(a.Str, a.Atk);
        b.Intelligent.AddSubDirty(a.Intelligent);
        b.Com.AddSubDirty(a.Com, a.Def);
        b.Hit.AddSubDirty(a.Hit);
        b.Miss.AddSubDirty(a.Miss);
        b.Cri.AddSubDirty(a.Cri);
        b.AntiCri.AddSubDirty(a.AntiCri);
        b.AttackSpeed.AddSubDirty(a.AttackSpeed);
        a.Atk.AddSubDirty(a.FinalAtk);
        b.Atk.AddSubDirty(a.FinalAtk);
        a.Def.AddSubDirty(a.FinalDef);
        b.Def.AddSubDirty(a.FinalDef);
        b.MpUp.AddSubDirty(a.AtkMpUp, a.DefMpUp);
        b.CriDamage.AddSubDirty(a.CriDam);
        a.hp.AddSubDirty(a.ArmyCount);
    }

    private static B_UStateController U(object owner) => (B_UStateController)owner;

    private static float Flat(DirtyGetValue<JCSPair<float, float>?> cell) => cell.Value()?.Key ?? 0f;

    private static float Pct(DirtyGetValue<JCSPair<float, float>?> cell) => cell.Value()?.Value ?? 0f;

    private static Setup.IBattlePostUnit? Post(B_UStateController self) => CLS_B_UStateController_FC.B_UStateController_FC_GetMyPostMeta(self);

    private static Data.CharacterDS? CharRow(B_UStateController self) => CLS_B_UStateController_FC.B_UStateController_FC_getCharDS(self);

    /// <summary>Takes the bonus record of the virtual slot into the unit's bonus cache.</summary>
    public static void B_UStateController_UpdateStatusBuff(B_UStateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var type = self.GetType();
        if (type == typeof(B_UStateController) || type == typeof(B_UStateController_Rider))
            UpdateStatusBuffDirect(self);
        else
            self.bonusCache.fromDataSetOnlyWhenDiff(self.GetBattleStatusBonusWithInitBuff());
    }

    // B_UStateController_GetBattleStatusBonusWithInitBuff taken into the cells key by key, with the
    // same sums in the same order, without a list for every key that no status touches. The
    // statuses' sums go into a pair of numbers per bonus key instead of a record of lists.
    private static void UpdateStatusBuffDirect(B_UStateController self)
    {
        Span<float> sums = stackalloc float[BonusKeySlots * 2];
        Span<bool> touched = stackalloc bool[BonusKeySlots];
        if (self.model.statusState.Count > 0)
            SumStatusBonus(self.model.statusState, sums, touched);
        var input = self.inputBonusListsFound ? self.inputBonusLists! : InputBonusLists(self);
        // A slot walk: storing the pairs changes cells, never the map of them.
        var cells = self.bonusCache.keyMap;
        for (var slot = 0; slot < cells.SlotCount; slot++)
        {
            if (!cells.KeyValueAt(slot, out var key, out var cell))
                continue;
            float flat;
            float pct;
            if ((uint)key < BonusKeySlots && HoldsInputBonus[key])
            {
                flat = touched[key] ? sums[2 * key] : 0f;
                pct = touched[key] ? sums[(2 * key) + 1] : 0f;
                AddPair(ref flat, ref pct, input[2 * key]);
                AddPair(ref flat, ref pct, input[(2 * key) + 1]);
            }
            else if (key >= BonusKeySlots && key <= (int)B_AffectKey.ContinuousValue_Mp && !B_NonAffectBonusKey.value.ContainsKey(key))
            {
                var m = CLS_B_UStateController_FC.B_UStateController_FC_GetMyMeta(self)?.attriBonus;
                var p = Post(self)?.PreBattleBonus;
                flat = touched[key] ? sums[2 * key] : 0f;
                pct = touched[key] ? sums[(2 * key) + 1] : 0f;
                AddPair(ref flat, ref pct, m is null ? null : CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(m, key, false));
                AddPair(ref flat, ref pct, p is null ? null : CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(p, key, false));
            }
            else
            {
                if (!touched[key])
                    continue;
                flat = sums[2 * key];
                pct = sums[(2 * key) + 1];
            }
            var stored = cell.__in__value();
            if (stored is not null && stored.Key == flat && stored.Value == pct)
                continue;
            cell.SetValue(BitConverter.SingleToInt32Bits(flat) == 0 && BitConverter.SingleToInt32Bits(pct) == 0 ? NoBonus : new JCSPair<float, float>(flat, pct));
        }
    }

    // The lists of the unit's input bonus and pre-battle bonus for each key below BonusKeySlots
    // (at 2 × key and 2 × key + 1), found once per binding: both records are fixed for the battle,
    // and their numbers are still read from the lists at every update.
    private static List<float>?[] InputBonusLists(B_UStateController self)
    {
        var m = CLS_B_UStateController_FC.B_UStateController_FC_GetMyMeta(self)?.attriBonus;
        var p = Post(self)?.PreBattleBonus;
        // A controller bound again keeps its array for the lists of its new unit.
        var lists = self.inputBonusLists ??= new List<float>?[BonusKeySlots * 2];
        for (var key = 1; key < BonusKeySlots; key++)
        {
            if (!HoldsInputBonus[key])
                continue;
            lists[2 * key] = m is null ? null : CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(m, key, false);
            lists[(2 * key) + 1] = p is null ? null : CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(p, key, false);
        }
        self.inputBonusListsFound = true;
        return lists;
    }

    // Keys 1 to ContinuousValue_Mp outside the non-bonus table, read once instead of a look-up per key and update.
    private static readonly bool[] HoldsInputBonus = Enumerable.Range(0, (int)B_AffectKey.ContinuousValue_Mp + 1)
        .Select(key => key >= 1 && !B_NonAffectBonusKey.value.ContainsKey(key)).ToArray();

    // One more than the highest bonus key: every key the cache holds is below it.
    private const int BonusKeySlots = (int)B_AffectKey.ArmyHp + 1;

    // CLS_SkillCalc.SkillCalc_GetBattleStatusBonus into per-key sums: the same stacks in the same
    // order, each added to its key's running pair from 0, and the same log lines for a stack
    // whose key holds no bonus.
    private static void SumStatusBonus(OrderedMap<int, B_StatusState> statusStates, Span<float> sums, Span<bool> touched)
    {
        // Slot walks in iteration order: the sum reads and changes no map.
        for (var i = 0; i < statusStates.SlotCount; i++)
        {
            if (!statusStates.ValueAt(i, out var status) || status?.stackInfo is null)
                continue;
            var groups = status.stackInfo;
            for (var j = 0; j < groups.SlotCount; j++)
            {
                if (!groups.ValueAt(j, out var group) || group is null)
                    continue;
                for (var k = 0; k < group.SlotCount; k++)
                {
                    if (!group.ValueAt(k, out var stack) || stack is null || stack.affectKey == 0 || stack.notBonusAff)
                        continue;
                    var key = stack.affectKey;
                    if ((uint)key >= BonusKeySlots || !IsBonusKey(key))
                    {
                        if (BattleCommon.IsLogging)
                        {
                            BattleCommon.LogError("get B_AffectKey not found:" + key);
                            BattleCommon.LogError("B_AffectKey not found:" + key);
                        }
                        continue;
                    }
                    touched[key] = true;
                    sums[2 * key] += stack.affectValue;
                    sums[(2 * key) + 1] += stack.affectPercentValue;
                }
            }
        }
    }

    // The keys with a field in the bonus record.
    private static bool IsBonusKey(int key) => key is >= (int)B_AffectKey.Com and <= (int)B_AffectKey.SkillHealDef or >= (int)B_AffectKey.ArmyCount and <= (int)B_AffectKey.ArmyHp;

    // The pair of a key that nothing touches, the most common one: the cells' readers never change their pairs.
    private static readonly JCSPair<float, float> NoBonus = new(0f, 0f);

    private static void AddPair(ref float flat, ref float pct, List<float>? add)
    {
        if (add is null || add.Count < 2)
            return;
        flat += add[0];
        pct += add[1];
    }

    /// <summary>
    /// The status bonuses plus, for every bonus key in ascending order, the unit's input bonus and
    /// its pre-battle bonus; every bonus key then holds at least two numbers.
    /// </summary>
    public static BattleStatusBonus B_UStateController_GetBattleStatusBonusWithInitBuff(B_UStateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var s = CLS_SkillCalc.SkillCalc_GetBattleStatusBonus(self.model.statusState);
        var m = CLS_B_UStateController_FC.B_UStateController_FC_GetMyMeta(self)?.attriBonus;
        var p = Post(self)?.PreBattleBonus;
        for (var key = 1; key <= (int)B_AffectKey.ContinuousValue_Mp; key++)
        {
            if (B_NonAffectBonusKey.value.ContainsKey(key))
                continue;
            var v = CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(s, key, false);
            if (v is null || v.Count < 2)
                v = [0f, 0f];
            AddPair(v, m is null ? null : CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(m, key, false));
            AddPair(v, p is null ? null : CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(p, key, false));
            CLS_BattleStatusBonus.BattleStatusBonus_AttrSet(s, key, v, false);
        }
        return s;
    }

    private static void AddPair(List<float> v, List<float>? add)
    {
        if (add is null || add.Count < 2)
            return;
        v[0] += add[0];
        v[1] += add[1];
    }
}
