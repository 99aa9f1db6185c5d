namespace Ferrum.BattleEngine.Profiling;

/// <summary>One labelled report of a rules operation, kept by the profiler.</summary>
public sealed class BP_U_Evt
{
    /// <summary>The report's text.</summary>
    public string? msg;

    /// <summary>Never filled.</summary>
    public List<string>? tag;

    /// <summary>The acting unit (the side number for team-formation skills).</summary>
    public long UnitID;

    /// <summary>The battle time, in ms.</summary>
    public long time;

    /// <summary>The in-time index.</summary>
    public long TIdx;

    /// <summary>The report's number: 1, 2, 3 … across all labels.</summary>
    public long evtUID;
}
