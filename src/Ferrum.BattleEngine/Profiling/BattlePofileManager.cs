using System.Globalization;
using System.Text;
using Ferrum.BattleEngine.Attributes;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Setup;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Profiling;

/// <summary>
/// The battle profiler, a debugging recorder attached to one engine: labelled reports of the
/// rules, snapshots of every unit at chosen moments, and the events replayed through the engine.
/// It never changes a battle. Callers test for its presence before they build any report text,
/// so an engine without one pays nothing.
/// </summary>
/// <remarks>Written only by the thread that runs the engine; no lock. Print it after the computation.</remarks>
public sealed class BattlePofileManager
{
    /// <summary>The engine's input.</summary>
    public BattleMetaData? meta;

    /// <summary>The engine's derived input.</summary>
    public BattlePostMetaData? postMeta;

    /// <summary>Every event replayed through the engine while the profiler is attached, merged.</summary>
    public BattleEventResult events = new();

    /// <summary>Battle time → the snapshots taken at that time, in the order taken.</summary>
    public OrderedMap<long, List<BP_U_BaseInfo>> bpInfos = new();

    /// <summary>(unit UID, label) → the reports of that unit and label, in the order reported.</summary>
    public OrderedMap<JCSPair<int, string>, List<BP_U_Evt>> bpevt = new();

    /// <summary>Called after every report; the engine never sets it.</summary>
    public Action? onEvtUpdateCB;

    /// <summary>Called after every snapshot; the engine never sets it.</summary>
    public Action? onBSUpdateCB;

    /// <summary>The number of the last report; 0 at initialisation.</summary>
    public long evtUID;

    /// <summary>Takes the engine's input and starts empty; called by the engine's set-up.</summary>
    public void InitFromInitFineBattleCore(BattleCore core) =>
        CLS_BattlePofileManager.BattlePofileManager_InitFromInitFineBattleCore(this, core);

    /// <summary>Files one report under (uid, label).</summary>
    public void reportEvt(string label, string msg, int uid, long time, int TIdx) =>
        CLS_BattlePofileManager.BattlePofileManager_reportEvt(this, label, msg, uid, time, TIdx);
}

/// <summary>Operations of <see cref="BattlePofileManager"/>.</summary>
public static class CLS_BattlePofileManager
{
    /// <summary>The labels that <see cref="BattlePofileManager_Printbpevt"/> prints, in its order.</summary>
    public static readonly IReadOnlyList<string> PrintedLabels =
    [
        "攻擊",
        "技能攻擊",
        "技能回復",
        "技能回MP",
        "技能發動前",
        "狀態增減",
        "狀態時間更新",
        "狀態疊加",
        "檢查條件",
        "持續傷害",
        "持續回復",
        "陣營技能",
        "技能發動目標",
    ];

    /// <summary>Takes the engine's input and derived input; new empty events, snapshots and reports; evtUID 0.</summary>
    public static void BattlePofileManager_InitFromInitFineBattleCore(BattlePofileManager self, BattleCore core)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(core);
        self.meta = core.metaData;
        self.postMeta = core.postMeta;
        self.events = new BattleEventResult();
        self.bpInfos = new OrderedMap<long, List<BP_U_BaseInfo>>();
        self.bpevt = new OrderedMap<JCSPair<int, string>, List<BP_U_Evt>>();
        self.evtUID = 0;
    }

    /// <summary>Appends a report numbered evtUID + 1 to the list of (uid, label), then notifies.</summary>
    public static void BattlePofileManager_reportEvt(BattlePofileManager self, string label, string msg, int uid, long time, int TIdx)
    {
        ArgumentNullException.ThrowIfNull(self);
        var key = new JCSPair<int, string>(uid, label);
        if (!self.bpevt.TryGetValue(key, out var list) || list is null)
        {
            list = [];
            self.bpevt[key] = list;
        }
        self.evtUID++;
        // Numbers only grow, so appending keeps the list in evtUID order.
        list.Add(new BP_U_Evt { UnitID = uid, time = time, TIdx = TIdx, msg = msg, evtUID = self.evtUID });
        self.onEvtUpdateCB?.Invoke();
    }

    /// <summary>Merges the result into the profiler's events.</summary>
    public static void BattlePofileManager_AddEvent(BattlePofileManager self, BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.events.Merge(result, false);
    }

    /// <summary>
    /// Appends a snapshot of every unit, in the order of <c>allUnitCons</c>, to the list of
    /// <paramref name="time"/>, then notifies. Reading a stale cache computes it, as any read would.
    /// </summary>
    public static void BattlePofileManager_CapAllUnit(BattlePofileManager self, B_StateController sc, long time, int TIdx, string tTag, string tTagLong)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(sc);
        if (!self.bpInfos.TryGetValue(time, out var list) || list is null)
        {
            list = [];
            self.bpInfos[time] = list;
        }
        foreach (var (_, con) in sc.allUnitCons)
        {
            list.Add(new BP_U_BaseInfo
            {
                Bonus = BonusOf(con.bonusCache),
                Attr = AttributesOf(con.attrCache),
                status = StatusCopy(con.model.statusState),
                UnitID = con.model.UID,
                time = time,
                TIdx = TIdx,
                STIdxTag = tTag,
                tTagLong = tTagLong,
            });
        }
        self.onBSUpdateCB?.Invoke();
    }

    private static BattleStatusBonus BonusOf(BattleStatusBonusCache cache)
    {
        var bonus = new BattleStatusBonus();
        foreach (var (key, cell) in cache.keyMap)
        {
            var pair = cell.Value();
            CLS_BattleStatusBonus.BattleStatusBonus_AttrSet(bonus, key, [pair?.Key ?? 0f, pair?.Value ?? 0f], false);
        }
        return bonus;
    }

    private static BattleUnitAttributes AttributesOf(BattleUnitAttributesCache a) => new()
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

    private static OrderedMap<int, B_StatusState> StatusCopy(OrderedMap<int, B_StatusState>? source)
    {
        var copy = new OrderedMap<int, B_StatusState>(source?.Count ?? 0);
        if (source is null)
            return copy;
        foreach (var (id, status) in source)
        {
            if (status is not null)
                copy.Add(id, CLS_B_StatusState_FC.B_StatusState_FC_Clone(status));
        }
        return copy;
    }

    /// <summary>
    /// The snapshots as one JSON object: per time, ascending, the list of its snapshots ("null"
    /// for a missing list); each element and each member ends with a line break.
    /// </summary>
    public static string BattlePofileManager_PrintbpInfos(BattlePofileManager self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var entries = new List<KeyValuePair<long, List<BP_U_BaseInfo>>>(self.bpInfos.Count);
        foreach (var pair in self.bpInfos)
            entries.Add(pair);
        ListSort.Sort(entries, static (a, b) => a.Key.CompareTo(b.Key));
        var text = new StringBuilder("{");
        for (var i = 0; i < entries.Count; i++)
        {
            if (i > 0)
                text.Append(',');
            text.Append('"').Append(entries[i].Key.ToString(CultureInfo.InvariantCulture)).Append("\":");
            AppendList(text, entries[i].Value);
            text.Append('\n');
        }
        return text.Append('}').ToString();
    }

    /// <summary>
    /// The reports as one JSON object: per label of <see cref="PrintedLabels"/>, per unit of the
    /// input in ascending UID, the list of its reports ("null" when there is none). Reports under
    /// other labels or numbers that are not units are left out.
    /// </summary>
    public static string BattlePofileManager_Printbpevt(BattlePofileManager self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var units = new List<int>();
        if (self.meta?.Units is not null)
        {
            foreach (var (uid, _) in self.meta.Units)
                units.Add(uid);
        }
        ListSort.Sort(units, static (a, b) => a.CompareTo(b));
        var text = new StringBuilder("{");
        for (var l = 0; l < PrintedLabels.Count; l++)
        {
            var label = PrintedLabels[l];
            if (l > 0)
                text.Append(',');
            text.Append('"').Append(label).Append("\":{");
            for (var u = 0; u < units.Count; u++)
            {
                if (u > 0)
                    text.Append(',');
                text.Append('"').Append(units[u].ToString(CultureInfo.InvariantCulture)).Append("\":");
                AppendList(text, self.bpevt.GetValueOrDef(new JCSPair<int, string>(units[u], label), null!));
                text.Append('\n');
            }
            text.Append('}');
        }
        return text.Append('}').ToString();
    }

    private static void AppendList<T>(StringBuilder text, List<T>? list)
    {
        if (list is null)
        {
            text.Append("null");
            return;
        }
        text.Append('[');
        for (var i = 0; i < list.Count; i++)
        {
            if (i > 0)
                text.Append(',');
            text.Append(JCSJSON.SerializeObject(list[i])).Append('\n');
        }
        text.Append(']');
    }
}
