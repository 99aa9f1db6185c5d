using Ferrum.BattleEngine.Collections;

namespace Ferrum.BattleEngine.Profiling;

public sealed partial class BattlePofileManager
{
    /// <summary>The reports by (unit, label), each list in the order reported.</summary>
    public OrderedMap<JCSPair<int, string>, List<BP_U_Evt>> bpevt = new();

    /// <summary>Invoked after every report; the engine never sets it.</summary>
    public Action? onEvtUpdateCB;

    /// <summary>The number of the last report; 0 at first.</summary>
    public long evtUID;

    /// <summary>Files one report of a unit under a label.</summary>
    public void reportEvt(string label, string msg, int uid, long time, int TIdx) =>
        CLS_BattlePofileManager.BattlePofileManager_reportEvt(this, label, msg, uid, time, TIdx);
}

/// <summary>One report of the rules to the profiler.</summary>
public sealed class BP_U_Evt
{
    /// <summary>The report's text.</summary>
    public string msg = "";

    /// <summary>Never filled.</summary>
    public List<string>? tag;

    /// <summary>The reporting unit.</summary>
    public long UnitID;

    /// <summary>The battle time.</summary>
    public long time;

    /// <summary>The in-time index current at the report.</summary>
    public long TIdx;

    /// <summary>The report's number, 1, 2, 3 ... across all labels.</summary>
    public long evtUID;
}

public static partial class CLS_BattlePofileManager
{
    /// <summary>Appends a numbered report to the list of (uid, label), then notifies.</summary>
    public static void BattlePofileManager_reportEvt(BattlePofileManager self, string label, string msg, int uid, long time, int TIdx)
    {
        ArgumentNullException.ThrowIfNull(self);
        var key = new JCSPair<int, string>(uid, label);
        if (!self.bpevt.TryGetValue(key, out var list))
        {
            list = [];
            self.bpevt.Add(key, list);
        }
        self.evtUID++;
        // Numbers only grow, so the list stays in report order without a sort.
        list.Add(new BP_U_Evt { msg = msg, UnitID = uid, time = time, TIdx = TIdx, evtUID = self.evtUID });
        self.onEvtUpdateCB?.Invoke();
    }
}
