using System.Globalization;
using System.Text;
using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Util;

/// <summary>
/// A nesting profiler of named units on the device clock. Its report is a tree of the units in
/// the order they nested, then a flattened table that sums every key over the whole tree.
/// </summary>
/// <remarks>
/// A unit's time includes its children and excludes the profiler's own bookkeeping measured inside
/// its run. Main thread only; the static profilers live for the whole run.
/// </remarks>
public sealed class NProfiler
{
    private const string Header = "key,avgTime,Calls,TotalTime";
    private const string Separator = " , ";

    private static readonly Dictionary<string, NProfiler> allProfiler = new();
    private static readonly Dictionary<string, int> allProfilerCounter = new();
    private static readonly NProfiler instance = new();

    private readonly IUtilityClock? clock;
    private readonly Dictionary<string, NPorfileUnit> allPUnit = new();
    private readonly List<UnitStack> PunitStack = [];
    private readonly Action<string> errorInfoFN = Log.Error;
    private Dictionary<string, NPorfileUnit> NPUSpace;

    /// <summary>A profiler on <see cref="UtilityClock.Current"/>.</summary>
    public NProfiler()
    {
        NPUSpace = allPUnit;
    }

    /// <summary>A profiler on <paramref name="clock"/>.</summary>
    public NProfiler(IUtilityClock clock)
        : this()
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    private DateTime Now => (clock ?? UtilityClock.Current).LocalNow;

    /// <summary>
    /// The profiler named <paramref name="profileKey"/>, made on first use, with one more open start
    /// of the key.
    /// </summary>
    public static NProfiler StartProfile(string profileKey)
    {
        profileKey = KeyOrEmpty(profileKey, nameof(StartProfile));
        if (!allProfiler.TryGetValue(profileKey, out var profiler))
        {
            profiler = new NProfiler();
            allProfiler.Add(profileKey, profiler);
        }

        allProfilerCounter[profileKey] = allProfilerCounter.GetValueOrDefault(profileKey) + 1;
        return profiler;
    }

    /// <summary>
    /// Closes one start of <paramref name="profileKey"/>; once none is open, logs the profiler's
    /// report as "NProfiler:{key}", a line feed and the report.
    /// </summary>
    public static void EndProfile(string profileKey)
    {
        profileKey = KeyOrEmpty(profileKey, nameof(EndProfile));
        if (!RemoveCount(profileKey))
        {
            return;
        }

        if (allProfiler.TryGetValue(profileKey, out var profiler))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "NProfiler:{0}\n{1}", profileKey, profiler.GetReport()));
        }
    }

    /// <summary>Opens a unit of <paramref name="key"/> on the default profiler.</summary>
    public static void SP(string key) => instance.SPi(key);

    /// <summary>Closes the open unit on top of the default profiler.</summary>
    public static void EP() => instance.EPi();

    /// <summary>The default profiler's report.</summary>
    public static string GetReport_static() => instance.GetReport();

    /// <summary>Opens a unit of <paramref name="key"/> inside the unit on top, or at the top level.</summary>
    public void SPi(string key)
    {
        var callStart = Now;
        key = KeyOrEmpty(key, nameof(SPi));
        if (!NPUSpace.TryGetValue(key, out var unit))
        {
            unit = new NPorfileUnit(key);
            NPUSpace.Add(key, unit);
        }

        NPUSpace = unit.supPU;
        if (PunitStack.Count > 0)
        {
            PunitStack[^1].overheadTime += (Now - callStart).TotalSeconds;
        }

        PunitStack.Add(new UnitStack(unit, Now));
    }

    /// <summary>Closes the unit on top; without one, reports the imbalance and changes nothing.</summary>
    public void EPi()
    {
        var callEnd = Now;
        if (PunitStack.Count == 0)
        {
            errorInfoFN("NProfiler err:stack non balance");
            return;
        }

        var entry = PunitStack[^1];
        PunitStack.RemoveAt(PunitStack.Count - 1);
        var unit = entry.unit;
        unit.callCount += 1;
        unit.totalTime += (callEnd - entry.startTime).TotalSeconds - entry.overheadTime;
        unit.NPUsed = entry.overheadTime;

        if (PunitStack.Count == 0)
        {
            NPUSpace = allPUnit;
            return;
        }

        var top = PunitStack[^1];
        NPUSpace = top.unit.supPU;
        top.overheadTime += (Now - callEnd).TotalSeconds;
    }

    /// <summary>
    /// The report: a header, the tree of units with children indented by tabs, then "NonStack:"
    /// and the flattened table; every list in descending order of total time. Open units are
    /// reported as an error and left out.
    /// </summary>
    public string GetReport()
    {
        if (PunitStack.Count > 0)
        {
            errorInfoFN("NProfiler err:not finished:" + CJSONConvet.SerializeObject(PunitStack));
        }

        var report = new StringBuilder();
        report.Append(Header).Append('\n');
        foreach (var unit in ByTotalTime(allPUnit.Values))
        {
            AppendRecord(report, unit, 0);
            report.Append('\n');
        }

        var flat = new Dictionary<string, NPorfileUnit>();
        foreach (var unit in allPUnit.Values)
        {
            Flatten(unit, flat);
        }

        report.Append("NonStack:").Append('\n');
        report.Append(Header).Append('\n');
        foreach (var unit in ByTotalTime(flat.Values))
        {
            AppendRecord(report, unit, 0);
            report.Append('\n');
        }

        return report.ToString();
    }

    private static void Flatten(NPorfileUnit unit, Dictionary<string, NPorfileUnit> flat)
    {
        if (flat.TryGetValue(unit.key, out var sum))
        {
            sum.callCount += unit.callCount;
            sum.totalTime += unit.totalTime;
            sum.NPUsed += unit.NPUsed;
        }
        else
        {
            flat.Add(unit.key, new NPorfileUnit(unit.key)
            {
                callCount = unit.callCount,
                totalTime = unit.totalTime,
                NPUsed = unit.NPUsed,
            });
        }

        foreach (var child in unit.supPU.Values)
        {
            Flatten(child, flat);
        }
    }

    private static void AppendRecord(StringBuilder report, NPorfileUnit unit, int lv)
    {
        var averageMs = unit.callCount < 1 ? 0 : unit.totalTime / unit.callCount * 1000;
        report.Append('\t', lv)
            .Append(unit.key).Append(Separator)
            .Append(averageMs.ToString(CultureInfo.InvariantCulture)).Append(Separator)
            .Append(unit.callCount.ToString(CultureInfo.InvariantCulture)).Append(Separator)
            .Append((unit.totalTime * 1000).ToString(CultureInfo.InvariantCulture));
        foreach (var child in ByTotalTime(unit.supPU.Values))
        {
            report.Append('\n');
            AppendRecord(report, child, lv + 1);
        }
    }

    // A stable sort: units of equal time stay in the order they were first met.
    private static IEnumerable<NPorfileUnit> ByTotalTime(IEnumerable<NPorfileUnit> units) =>
        units.OrderByDescending(u => u.totalTime);

    private static bool RemoveCount(string key)
    {
        if (!allProfilerCounter.TryGetValue(key, out var count))
        {
            return true;
        }

        if (count - 1 <= 0)
        {
            allProfilerCounter.Remove(key);
            return true;
        }

        allProfilerCounter[key] = count - 1;
        return false;
    }

    private static string KeyOrEmpty(string key, string operation)
    {
        if (key is not null)
        {
            return key;
        }

        Log.Error("NProfiler." + operation + ": no key, profiling under the empty key");
        return string.Empty;
    }

    /// <summary>One profiled key at one position in the tree.</summary>
    public sealed class NPorfileUnit
    {
        /// <summary>The unit's key.</summary>
        public string key;

        /// <summary>Finished runs.</summary>
        public long callCount;

        /// <summary>Seconds over all finished runs, children included, own overhead excluded.</summary>
        public double totalTime;

        /// <summary>The units started while this one was open.</summary>
        public Dictionary<string, NPorfileUnit> supPU = new();

        /// <summary>Seconds of the profiler's own overhead inside the last finished run.</summary>
        public double NPUsed;

        internal NPorfileUnit(string key)
        {
            this.key = key;
        }
    }

    /// <summary>One open run.</summary>
    public sealed class UnitStack
    {
        /// <summary>The unit being run.</summary>
        public NPorfileUnit unit;

        /// <summary>The device's local time when the run began, after the profiler's bookkeeping.</summary>
        public DateTime startTime;

        /// <summary>Seconds spent inside the profiler's own calls nested in this run.</summary>
        public double overheadTime;

        internal UnitStack(NPorfileUnit unit, DateTime startTime)
        {
            this.unit = unit;
            this.startTime = startTime;
        }
    }
}
