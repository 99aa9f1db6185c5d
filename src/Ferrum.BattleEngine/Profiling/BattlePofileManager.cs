using System.Globalization;
using System.Text;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Setup;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Profiling;

/// <summary>
/// The battle profiler, a debugging aid attached to one engine only when asked for: the rules
/// report what they do, some moments snapshot every unit, and replayed events are kept. It never
/// changes a battle.
/// </summary>
/// <remarks>Written only by the thread that runs the engine; print it after the computation has ended.</remarks>
public sealed class BattlePofileManager
{
    /// <summary>The engine's input.</summary>
    public BattleMetaData? meta;

    /// <summary>The engine's derived input.</summary>
    public BattlePostMetaData? postMeta;

    /// <summary>Every event replayed through the engine while attached.</summary>
    public BattleEventResult events = new();

    /// <summary>Per battle time, the snapshots taken then, in order.</summary>
    public OrderedMap<long, List<BP_U_BaseInfo>> bpInfos = new();

    /// <summary>Per (unit, label), the reports, in order.</summary>
    public OrderedMap<JCSPair<int, string>, List<BP_U_Evt>> bpevt = new();

    /// <summary>Called after every report; the engine never sets it.</summary>
    public Action? onEvtUpdateCB;

    /// <summary>Called after every snapshot; the engine never sets it.</summary>
    public Action? onBSUpdateCB;

    /// <summary>The number of the last report.</summary>
    public long evtUID;

    /// <summary>Starts the profile of the engine being set up.</summary>
    public void InitFromInitFineBattleCore(BattleCore core) => CLS_BattlePofileManager.BattlePofileManager_InitFromInitFineBattleCore(this, core);

    /// <summary>Files one report under the unit and label.</summary>
    public void reportEvt(string label, string msg, int uid, long time, int TIdx) =>
        CLS_BattlePofileManager.BattlePofileManager_reportEvt(this, label, msg, uid, time, TIdx);
}

/// <summary>One unit at one moment: its bonuses, attributes and statuses.</summary>
public sealed class BP_U_BaseInfo
{
    /// <summary>The flat and percentage part of each bonus.</summary>
    public BattleStatusBonus Bonus = new();

    /// <summary>The current attributes.</summary>
    public BattleUnitAttributes Attr = new();

    /// <summary>A deep copy of the unit's statuses.</summary>
    public OrderedMap<int, B_StatusState> status = new();

    /// <summary>The unit.</summary>
    public int UnitID;

    /// <summary>The battle time.</summary>
    public long time;

    /// <summary>The in-time index.</summary>
    public int TIdx;

    /// <summary>The snapshot's short tag.</summary>
    public string? STIdxTag;

    /// <summary>The snapshot's description.</summary>
    public string? tTagLong;
}

/// <summary>One report of the rules.</summary>
public sealed class BP_U_Evt
{
    /// <summary>The text.</summary>
    public string? msg;

    /// <summary>Never filled.</summary>
    public List<string>? tag;

    /// <summary>The acting unit, or the side of a team-formation skill.</summary>
    public long UnitID;

    /// <summary>The battle time.</summary>
    public long time;

    /// <summary>The in-time index.</summary>
    public long TIdx;

    /// <summary>The report's number, from 1 across all labels.</summary>
    public long evtUID;
}

/// <summary>The switch for the rules' extra debug lines; off, and never set by the engine.</summary>
public static class DebugConfig
{
    /// <summary>When true, some operations log extra lines.</summary>
    public static bool skillDebugPrint;
}

/// <summary>Operations of <see cref="BattlePofileManager"/>.</summary>
public static class CLS_BattlePofileManager
{
    /// <summary>The report labels in print order.</summary>
    public static readonly IReadOnlyList<string> PrintLabels =
    [
        "攻擊", "技能攻擊", "技能回復", "技能回MP", "技能發動前", "狀態增減", "狀態時間更新", "狀態疊加", "檢查條件", "持續傷害", "持續回復", "陣營技能", "技能發動目標",
    ];

    /// <summary>Takes the engine's input and derived input and starts with no events, snapshots or reports.</summary>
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

    /// <summary>Files one numbered report under (unit, label).</summary>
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
        // Numbers only grow, so the list stays in report order.
        list.Add(new BP_U_Evt { UnitID = uid, time = time, TIdx = TIdx, msg = msg, evtUID = self.evtUID });
        self.onEvtUpdateCB?.Invoke();
    }

    /// <summary>Merges the result into the profiler's events.</summary>
    public static void BattlePofileManager_AddEvent(BattlePofileManager self, BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.events.Merge(result, false);
    }

    /// <summary>A snapshot of every unit of the state controller, in its order.</summary>
    public static void BattlePofileManager_CapAllUnit(BattlePofileManager self, B_StateController controller, long time, int TIdx, string tTag, string tTagLong)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(controller);
        if (!self.bpInfos.TryGetValue(time, out var list) || list is null)
        {
            list = [];
            self.bpInfos[time] = list;
        }
        foreach (var (uid, con) in controller.allUnitCons)
        {
            var info = new BP_U_BaseInfo { UnitID = uid, time = time, TIdx = TIdx, STIdxTag = tTag, tTagLong = tTagLong };
            foreach (var (key, cell) in con.bonusCache.keyMap)
            {
                var pair = cell.Value();
                Attributes.CLS_BattleStatusBonus.BattleStatusBonus_AttrSet(info.Bonus, key, [pair?.Key ?? 0f, pair?.Value ?? 0f], false);
            }
            var a = con.attrCache;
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
            foreach (var (id, status) in con.model.statusState)
            {
                if (status is not null)
                    info.status.Add(id, CLS_B_StatusState_FC.B_StatusState_FC_Clone(status));
            }
            list.Add(info);
        }
        self.onBSUpdateCB?.Invoke();
    }

    /// <summary>The snapshots as one JSON object keyed by battle time, in ascending time.</summary>
    public static string BattlePofileManager_PrintbpInfos(BattlePofileManager self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var times = new List<long>(self.bpInfos.Count);
        foreach (var (time, _) in self.bpInfos)
            times.Add(time);
        ListSort.Sort(times, static (x, y) => x.CompareTo(y));
        var text = new StringBuilder("{");
        for (var i = 0; i < times.Count; i++)
        {
            if (i > 0)
                text.Append(',');
            // Written as JSON (a colon after the key) so that other tools can read the file.
            text.Append('"').Append(times[i].ToString(CultureInfo.InvariantCulture)).Append("\":");
            AppendList(text, self.bpInfos[times[i]]);
            text.Append('\n');
        }
        return text.Append('}').ToString();
    }

    /// <summary>The reports as one JSON object: per label in print order, per input unit in ascending UID.</summary>
    public static string BattlePofileManager_Printbpevt(BattlePofileManager self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var units = new List<int>();
        if (self.meta?.Units is not null)
        {
            foreach (var (uid, _) in self.meta.Units)
                units.Add(uid);
        }
        ListSort.Sort(units, static (x, y) => x.CompareTo(y));
        var text = new StringBuilder("{");
        for (var l = 0; l < PrintLabels.Count; l++)
        {
            if (l > 0)
                text.Append(',');
            text.Append('"').Append(PrintLabels[l]).Append("\":{");
            for (var u = 0; u < units.Count; u++)
            {
                if (u > 0)
                    text.Append(',');
                text.Append('"').Append(units[u].ToString(CultureInfo.InvariantCulture)).Append("\":");
                AppendList(text, self.bpevt.GetValueOrDef(new JCSPair<int, string>(units[u], PrintLabels[l]), null!));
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
