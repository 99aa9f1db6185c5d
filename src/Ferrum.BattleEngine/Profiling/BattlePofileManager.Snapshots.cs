using Ferrum.BattleEngine.Attributes;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Profiling;

public sealed partial class BattlePofileManager
{
    /// <summary>The snapshots by battle time, each list in the order taken.</summary>
    public OrderedMap<long, List<BP_U_BaseInfo>> bpInfos = new();

    /// <summary>Invoked after every snapshot; the engine never sets it.</summary>
    public Action? onBSUpdateCB;
}

/// <summary>One unit's bonuses, attributes and statuses at one moment.</summary>
public sealed class BP_U_BaseInfo
{
    /// <summary>The flat and percentage part of every bonus-cache entry.</summary>
    public BattleStatusBonus Bonus = new();

    /// <summary>The current attributes.</summary>
    public BattleUnitAttributes Attr = new();

    /// <summary>A deep copy of the unit's statuses.</summary>
    public OrderedMap<int, B_StatusState> status = new();

    /// <summary>The unit.</summary>
    public int UnitID;

    /// <summary>The battle time.</summary>
    public long time;

    /// <summary>The in-time index current at the snapshot.</summary>
    public int TIdx;

    /// <summary>The snapshot's short tag.</summary>
    public string STIdxTag = "";

    /// <summary>The snapshot's longer description.</summary>
    public string tTagLong = "";
}

public static partial class CLS_BattlePofileManager
{
    /// <summary>
    /// A snapshot of every unit in unit order under <paramref name="time"/>. Reading the lazy
    /// caches may compute them, which changes nothing of the battle.
    /// </summary>
    public static void BattlePofileManager_CapAllUnit(BattlePofileManager self, B_StateController controller, long time, int TIdx, string tTag, string tTagLong)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(controller);
        if (!self.bpInfos.TryGetValue(time, out var list))
        {
            list = [];
            self.bpInfos.Add(time, list);
        }
        foreach (var (uid, con) in controller.allUnitCons)
        {
            var info = new BP_U_BaseInfo { UnitID = uid, time = time, TIdx = TIdx, STIdxTag = tTag, tTagLong = tTagLong };
            if (con.bonusCache is { } bonus)
            {
                foreach (var (key, cell) in bonus.keyMap)
                {
                    var pair = cell.Value();
                    CLS_BattleStatusBonus.BattleStatusBonus_AttrSet(info.Bonus, key, [pair?.Key ?? 0f, pair?.Value ?? 0f], false);
                }
            }
            if (con.attrCache is { } a)
            {
                info.Attr = new BattleUnitAttributes
                {
                    Str = a.Str.Value(),
                    Intelligent = a.Intelligent.Value(),
                    Com = a.Com.Value(),
                    ArmyCount = a.ArmyCount.Value(),
                    Hit = a.Hit.Value(),
                    Miss = a.Miss.Value(),
                    Cri = a.Cri.Value(),
                    AntiCri = a.AntiCri.Value(),
                    AttackSpeed = a.AttackSpeed.Value(),
                    Atk = a.Atk.Value(),
                    Def = a.Def.Value(),
                    FinalAtk = a.FinalAtk.Value(),
                    FinalDef = a.FinalDef.Value(),
                    AtkMpUp = a.AtkMpUp.Value(),
                    DefMpUp = a.DefMpUp.Value(),
                    CriDam = a.CriDam.Value(),
                    hp = a.hp.Value(),
                    ArmyAtk = a.ArmyAtk.Value(),
                    ArmyDef = a.ArmyDef.Value(),
                };
            }
            foreach (var (id, status) in con.model.statusState)
                info.status.Add(id, CLS_B_StatusState_FC.B_StatusState_FC_Clone(status));
            list.Add(info);
        }
        self.onBSUpdateCB?.Invoke();
    }
}
