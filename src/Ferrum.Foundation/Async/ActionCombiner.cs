using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Platform;

namespace Ferrum.Foundation.Async;

/// <summary>
/// Merges the reports of many parts of one job into one report: each part gets its own callback, the
/// combiner keeps every part's latest pair, and a group function turns all pairs into the pair given
/// to the final callback. Recomputations are throttled, so a burst of part reports costs one report
/// per interval, and the latest pair of every part is always included.
/// </summary>
/// <typeparam name="T1">The first value of a report (progress: done).</typeparam>
/// <typeparam name="T2">The second value of a report (progress: total).</typeparam>
/// <remarks>
/// Main thread only. Hand out one callback per part, call <see cref="FinishGetCB"/>, then let the parts
/// report in any order, any number of times. Nothing is reported before <see cref="FinishGetCB"/>. The
/// throttling interval is drawn once, 50 to 149 ms, from the host's shared random source.
/// </remarks>
public class ActionCombiner<T1, T2>
{
    /// <summary>The final callback; may be empty.</summary>
    protected readonly Action<T1, T2>? fCB;

    /// <summary>The latest pair of each part by part id, in the order each part id was first stored.</summary>
    protected readonly OrderedDictionary<long, (T1, T2)> inDict = [];

    /// <summary>The id of the next part; the number of part callbacks handed out.</summary>
    protected long id;

    /// <summary>Handing out a part callback also stores the part's initial pair.</summary>
    protected readonly bool m_withInitVal;

    /// <summary>Turns the parts' (first, second, part id) and the number of parts handed out into one pair, or none.</summary>
    protected Func<IReadOnlyList<(T1, T2, long)>, long, Pair<T1, T2>?>? m_groupfn;

    /// <summary>Every part callback has been handed out: recomputations report.</summary>
    protected bool finishACB;

    /// <summary>Spaces the recomputations.</summary>
    protected readonly ThrottlingUnit calcThrottlingUnit;

    /// <summary>Makes a combiner reporting to <paramref name="finalCB"/> through <paramref name="groupfn"/>.</summary>
    /// <param name="withInitVal">Store each part's initial pair when its callback is handed out.</param>
    public ActionCombiner(Action<T1, T2>? finalCB, Func<IReadOnlyList<(T1, T2, long)>, long, Pair<T1, T2>?>? groupfn, bool withInitVal)
    {
        fCB = finalCB;
        m_withInitVal = withInitVal;
        m_groupfn = groupfn;
        calcThrottlingUnit = new ThrottlingUnit(SharedRandom.Int(50, 150), calc);
    }

    /// <summary>The recomputation interval in milliseconds.</summary>
    public long IntervalMS => calcThrottlingUnit.intervalMS;

    /// <summary>Hands out a part callback whose initial pair is the types' defaults.</summary>
    public virtual Action<T1, T2> getCB() => getCB(default!, default!);

    /// <summary>Hands out a part callback with the initial pair (<paramref name="def1"/>, <paramref name="def2"/>).</summary>
    public virtual Action<T1, T2> getCB(T1 def1, T2 def2)
    {
        var part = new PartCallback(this, id);
        if (m_withInitVal)
        {
            inDict[id] = (def1, def2);
        }

        id++;
        return part.Report;
    }

    /// <summary>Marks the hand-out finished and schedules the first report; answers the combiner.</summary>
    public ActionCombiner<T1, T2> FinishGetCB()
    {
        finishACB = true;
        calcThrottlingUnit.Invoke(-1, null);
        return this;
    }

    /// <summary>The recomputation: groups every part's latest pair and reports the result.</summary>
    public void calc()
    {
        if (!finishACB || m_groupfn is null)
        {
            return;
        }

        var parts = new (T1, T2, long)[inDict.Count];
        var i = 0;
        foreach (var (part, (first, second)) in inDict)
        {
            parts[i++] = (first, second, part);
        }

        var result = m_groupfn(parts, id);
        if (result is not null)
        {
            fCB?.Invoke(result.Key, result.Value);
        }
    }

    private void Store(long part, T1 x, T2 y)
    {
        inDict[part] = (x, y);
        calcThrottlingUnit.Invoke(-1, null);
    }

    /// <summary>One part's report callback.</summary>
    private sealed class PartCallback(ActionCombiner<T1, T2> combiner, long part)
    {
        public void Report(T1 x, T2 y) => combiner.Store(part, x, y);
    }
}
