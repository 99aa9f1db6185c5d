namespace Ferrum.BattleEngine.Events;

/// <summary>
/// The common header of every event: its instant, its index within the instant, the unit it
/// concerns (0 for the whole battle) and a tag. Events are ordered by time, then index. Held by
/// value inside each event, so an event's header is its own.
/// </summary>
public struct B_EvtBase
{
    /// <summary>The instant of battle time, in ms.</summary>
    public long time;

    /// <summary>The in-time index: 1, 2, 3 … in the order the instant's events were made.</summary>
    public long TIdx;

    /// <summary>The UID of the unit concerned; 0 for events of the whole battle.</summary>
    public int tar;

    /// <summary>Empty, or a marker such as "waveEnd".</summary>
    public string tag = "";

    /// <summary>A header with every field at its default.</summary>
    public B_EvtBase()
    {
    }

    /// <summary>A header of the four values.</summary>
    public B_EvtBase(long time, long tIdx, int tar, string tag)
    {
        this.time = time;
        TIdx = tIdx;
        this.tar = tar;
        this.tag = tag;
    }

    /// <summary>The unit concerned.</summary>
    public readonly int GetUnitUID() => tar;
}

/// <summary>What every event kind offers: its header.</summary>
public interface I_BEvt
{
    /// <summary>The event's header.</summary>
    B_EvtBase b_data { get; set; }
}
