using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Util;

/// <summary>
/// A table of named code sections timed on the device clock: total milliseconds and count per
/// key, in the order the keys were first finished, reported as JSON.
/// </summary>
/// <remarks>Main thread only; shares no lock.</remarks>
public static class MultiCodeUseTimeCounter
{
    private static readonly OrderedDictionary<string, SectionTotal> allSectionTimes = new();

    /// <summary>Starts a section of <paramref name="key"/> now; end it with <see cref="CodeUseUnit.EP"/>.</summary>
    public static CodeUseUnit SP(string key)
    {
        if (key is null)
        {
            Log.Error("MultiCodeUseTimeCounter.SP: no key, timing under the empty key");
            key = string.Empty;
        }

        return new CodeUseUnit(UtilityClock.Current.LocalNow, key);
    }

    /// <summary>
    /// The JSON array of every section in table order: "Item1" the key, "Item2" the total
    /// milliseconds, "Item3" the average, "Item4" the count.
    /// </summary>
    public static string GetUseTimes()
    {
        var records = new List<Tuple<string, double, double, long>>(allSectionTimes.Count);
        foreach (var (key, total) in allSectionTimes)
        {
            records.Add(Tuple.Create(key, total.TotalMs, total.TotalMs / total.Count, total.Count));
        }

        return CJSONConvet.SerializeObject(records);
    }

    /// <summary>Logs <see cref="GetUseTimes"/>.</summary>
    public static void PrintUseTimes() => Log.Info(GetUseTimes());

    /// <summary>Forgets every section.</summary>
    public static void clear() => allSectionTimes.Clear();

    private static void Add(string key, double milliseconds)
    {
        if (!allSectionTimes.TryGetValue(key, out var total))
        {
            total = new SectionTotal();
            allSectionTimes.Add(key, total);
        }

        total.TotalMs += milliseconds;
        total.Count += 1;
    }

    /// <summary>One running section.</summary>
    public sealed class CodeUseUnit
    {
        /// <summary>The device's local time when the section began.</summary>
        public DateTime startTime;

        /// <summary>The section's key.</summary>
        public string selfKey;

        internal CodeUseUnit(DateTime startTime, string selfKey)
        {
            this.startTime = startTime;
            this.selfKey = selfKey;
        }

        /// <summary>Ends the section: adds its milliseconds and one finished run to its key.</summary>
        public void EP() => Add(selfKey, (UtilityClock.Current.LocalNow - startTime).TotalMilliseconds);
    }

    private sealed class SectionTotal
    {
        public double TotalMs;
        public long Count;
    }
}
