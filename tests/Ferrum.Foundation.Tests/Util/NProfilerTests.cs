/*
 * Checks the nesting profiler: SPi opens a unit under the one currently open, and EPi closes the
 * innermost. GetReport prints the call tree, then a NonStack table that merges units of the same
 * key wherever they were nested. Most tests give the profiler a hand-driven clock, so durations
 * are exact. The keyed and static entry points share state across tests, so those tests use unique
 * keys.
 */
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class NProfilerTests
{
    private const string Header = "key,avgTime,Calls,TotalTime\n";

    [Fact]
    public void GetReport_NestedAndRepeatedUnits_TreeThenFlattenedTable()
    {
        var clock = new ManualUtilityClock(new DateTime(2026, 1, 1));
        var profiler = new NProfiler(clock);

        // A runs from 0 to 2 s with B inside it from 1 to 1.5 s, then B runs alone from 3 to 6 s.
        // The tree keeps the two B runs apart (500 and 3000 ms), while the flat table merges them
        // into 3500 ms over 2 calls, a mean of 1750. B comes first at the top level although A
        // started earlier.
        profiler.SPi("A");
        Step(clock, 1);
        profiler.SPi("B");
        Step(clock, 0.5);
        profiler.EPi();
        Step(clock, 0.5);
        profiler.EPi();
        Step(clock, 1);
        profiler.SPi("B");
        Step(clock, 3);
        profiler.EPi();

        Assert.Equal(
            Header
            + "B , 3000 , 1 , 3000\n"
            + "A , 2000 , 1 , 2000\n"
            + "\tB , 500 , 1 , 500\n"
            + "NonStack:\n"
            + Header
            + "B , 1750 , 2 , 3500\n"
            + "A , 2000 , 1 , 2000\n",
            profiler.GetReport());
    }

    [Fact]
    public void Totals_LeaveOutTheProfilersOwnTimeInsideTheRun()
    {
        // Every clock read takes half a second: A's run spans 3 s, of which 1 s is the bookkeeping of B's start and end.
        var profiler = new NProfiler(new ManualUtilityClock(new DateTime(2026, 1, 1), TimeSpan.FromSeconds(0.5)));

        // Time passes here only through clock reads, so changing how often the profiler reads the
        // clock changes the expected figures.
        profiler.SPi("A");
        profiler.SPi("B");
        profiler.EPi();
        profiler.EPi();

        Assert.StartsWith(Header + "A , 2000 , 1 , 2000\n\tB , 500 , 1 , 500\n", profiler.GetReport());
    }

    [Fact]
    public void EPi_WithoutOpenUnit_LogsErrorAndChangesNothing()
    {
        using var log = new LogCapture();
        var profiler = new NProfiler(new ManualUtilityClock(DateTime.UnixEpoch));

        profiler.EPi();

        Assert.Equal(["NProfiler err:stack non balance"], log.Texts(LogKind.Error));
        // The stray end leaves no trace, so both tables hold just their header.
        Assert.Equal(Header + "NonStack:\n" + Header, profiler.GetReport());
    }

    [Fact]
    public void GetReport_WithOpenUnit_LogsTheStackAndReportsZeroCalls()
    {
        using var log = new LogCapture();
        var profiler = new NProfiler(new ManualUtilityClock(DateTime.UnixEpoch));
        profiler.SPi("open");

        var report = profiler.GetReport();

        var error = Assert.Single(log.Texts(LogKind.Error));
        Assert.StartsWith("NProfiler err:not finished:", error);
        Assert.Contains("\"key\": \"open\"", error);
        // A call is counted when its unit ends, so the open unit is listed with zeros rather than
        // a partial time.
        Assert.Equal(Header + "open , 0 , 0 , 0\nNonStack:\n" + Header + "open , 0 , 0 , 0\n", report);
    }

    [Fact]
    public void EndProfile_LogsOnlyWhenTheLastStartCloses()
    {
        using var log = new LogCapture();
        var key = "profile-" + Guid.NewGuid();
        var profiler = NProfiler.StartProfile(key);
        // A second start under the same key returns the same profiler and must be matched by a
        // second end.
        Assert.Same(profiler, NProfiler.StartProfile(key));
        profiler.SPi("work");
        profiler.EPi();

        NProfiler.EndProfile(key);
        Assert.Empty(log.Lines);

        NProfiler.EndProfile(key);
        // The durations are not set by this test, so the expected text is built from the same
        // profiler, which no longer changes once its units are closed.
        Assert.Equal(["NProfiler:" + key + "\n" + profiler.GetReport()], log.Texts(LogKind.Log));
    }

    [Fact]
    public void EndProfile_UnknownKey_LogsNothing()
    {
        using var log = new LogCapture();

        NProfiler.EndProfile("never-started-" + Guid.NewGuid());

        Assert.Empty(log.Lines);
    }

    [Fact]
    public void SP_EP_GoToTheDefaultProfiler()
    {
        var key = "static-" + Guid.NewGuid();

        NProfiler.SP(key);
        NProfiler.EP();

        // The default profiler may hold units from other tests, hence the unique key and a search
        // instead of a full comparison.
        Assert.Contains(key + " , ", NProfiler.GetReport_static());
    }

    private static void Step(ManualUtilityClock clock, double seconds) => clock.Advance(TimeSpan.FromSeconds(seconds));
}
