/*
 * Checks the combiners that merge the progress of several parts into one callback, on a TestHost
 * whose frames the tests step by hand. A test takes one callback per part from getCB, closes the
 * handing out with FinishGetCB, and lets the parts report before or after that. It then steps past
 * the combiner's IntervalMS and compares the collected reports. Nothing is reported until
 * FinishGetCB has been called, and reports that fall within one interval are merged into the
 * latest state.
 */
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Platform;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class ActionCombinerTests
{
    /// <summary>
    /// Ten milliseconds in the seconds that Step takes; StepPast counts 10 for each such frame.
    /// </summary>
    private const float Ms10 = 0.01f;

    [Fact]
    public void Normalize_ThreeParts_OneHalfDoneOneEmptyOneSilent_ReportsHalfOfThree()
    {
        using var host = new TestHost();
        var reports = new List<(float, float)>();
        var combiner = new ActionCombinerProgressNormalize((a, b) => reports.Add((a, b)));
        var half = combiner.getCB();
        var empty = combiner.getCB();
        combiner.getCB();
        combiner.FinishGetCB();
        // Each part adds its own fraction: 5/10 gives 0.5, 0/0 adds nothing, and the silent part
        // adds nothing yet still counts, so the result is 0.5 of 3.
        half(5, 10);
        empty(0, 0);

        StepPast(host, combiner.IntervalMS);

        Assert.Equal([(0.5f, 3f)], reports);
    }

    [Fact]
    public void Normalize_WithNoParts_ReportsZeroOfZeroOnce()
    {
        using var host = new TestHost();
        var reports = new List<(float, float)>();
        new ActionCombinerProgressNormalize((a, b) => reports.Add((a, b))).FinishGetCB();

        // 400 ms is more than twice the longest interval of 149 ms, so a repeated report would
        // show up.
        host.StepFrames(40, Ms10);

        Assert.Equal([(0f, 0f)], reports);
    }

    /// <summary>
    /// First row: 2 × 1/4 + 1 × 3/3 = 1.5, out of 2 + 1 = 3. Second row: the part without a weight
    /// adds to neither side, which leaves 1 of 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 1.5f, 3f)]
    [InlineData(0f, 1f, 1f, 1f)]
    public void Weighted_ReportsWeightedDoneOverTheSumOfWeights(float firstWeight, float secondWeight, float done, float total)
    {
        using var host = new TestHost();
        var reports = new List<(float, float)>();
        var combiner = new ActionCombinerProgressNormalizeWithWeight((a, b) => reports.Add((a, b)));

        // A weight of 0 stands for a part handed out with the plain form, which has no weight.
        var first = firstWeight == 0f ? combiner.getCB() : combiner.getCB(firstWeight);
        var second = combiner.getCB(secondWeight);
        combiner.FinishGetCB();
        first(1, 4);
        second(3, 3);

        StepPast(host, combiner.IntervalMS);

        Assert.Equal([(done, total)], reports);
        // Weights are stored under the part's index in hand-out order, so the first part is key 0,
        // and the plain form stores none.
        Assert.Equal(firstWeight != 0f, combiner.weightMap.ContainsKey(0));
    }

    [Fact]
    public void Progress_SumsDoneAndTotals()
    {
        using var host = new TestHost();
        var reports = new List<(float, float)>();
        var combiner = new ActionCombinerProgress((a, b) => reports.Add((a, b)));
        var first = combiner.getCB();
        var second = combiner.getCB();
        combiner.FinishGetCB();
        first(1, 4);
        second(3, 3);

        StepPast(host, combiner.IntervalMS);

        // Raw sums, not fractions: 1 + 3 done out of 4 + 3.
        Assert.Equal([(4f, 7f)], reports);
    }

    [Fact]
    public void PartsReportingBeforeFinish_AreReportedOnlyAfterIt_WithinOneInterval()
    {
        using var host = new TestHost();
        var reports = new List<(float, float)>();
        var combiner = new ActionCombinerProgress((a, b) => reports.Add((a, b)));
        var part = combiner.getCB();
        part(1, 2);
        // 300 ms is beyond any interval, so the silence comes from the missing FinishGetCB and not
        // from the wait.
        host.StepFrames(30, Ms10);
        part(2, 2);
        host.StepFrames(30, Ms10);
        Assert.Empty(reports);

        combiner.FinishGetCB();
        // 40 ms is under the shortest interval of 50 ms, so even now the report must still be
        // pending.
        host.StepFrames(4, Ms10);
        Assert.Empty(reports);
        StepPast(host, combiner.IntervalMS);

        Assert.Equal([(2f, 2f)], reports);
    }

    [Fact]
    public void HundredReportsBetweenRecomputations_CostOneReportWithTheLastPair()
    {
        using var host = new TestHost();
        var reports = new List<(float, float)>();
        var combiner = new ActionCombinerProgress((a, b) => reports.Add((a, b)));
        var part = combiner.getCB();
        combiner.FinishGetCB();
        // Lets any report caused by FinishGetCB go out first, so that clearing the list leaves
        // only what the hundred calls cause.
        StepPast(host, combiner.IntervalMS);
        reports.Clear();

        for (var i = 1; i <= 100; i++)
        {
            part(i, 100);
        }

        StepPast(host, combiner.IntervalMS);
        // Another 200 ms, longer than any interval, would reveal a second report.
        host.StepFrames(20, Ms10);

        Assert.Equal([(100f, 100f)], reports);
    }

    [Fact]
    public void ReportsSpreadOverTime_ReportAtMostOncePerInterval_AndTheLastPairIsAlwaysReported()
    {
        using var host = new TestHost();
        var reports = new List<(float Done, long At)>();
        var combiner = new ActionCombinerProgress((a, _) => reports.Add((a, DebounceThrottlingDispatcher.NowMS())));
        var part = combiner.getCB();
        combiner.FinishGetCB();

        for (var i = 1; i <= 60; i++)
        {
            part(i, 60);
            host.Step(Ms10);
        }

        StepPast(host, combiner.IntervalMS);

        Assert.Equal(60f, reports[^1].Done);
        // Pairs each report with the next one; the gap is measured on the dispatcher's clock, the
        // same one that NowMS reads.
        Assert.All(reports.Zip(reports.Skip(1)), p => Assert.True(p.Second.At - p.First.At >= combiner.IntervalMS));
    }

    [Fact]
    public void GroupAnsweringNone_OrNoFinalCallback_ReportsNothing()
    {
        using var host = new TestHost();
        var grouped = 0;
        var silent = new ActionCombiner<string, string>(
            (_, _) => Assert.Fail("nothing should be reported"),
            (parts, count) =>
            {
                // Counting the calls shows that the group function did run, and that its null
                // answer is what kept the final callback from being called.
                grouped++;
                return null;
            },
            withInitVal: true);
        silent.getCB("a", "b");
        silent.FinishGetCB();
        // With no final callback the run only has to pass without throwing.
        var unheard = new ActionCombiner<string, string>(null, (_, _) => new Pair<string, string>("x", "y"), withInitVal: false);
        unheard.getCB()("c", "d");
        unheard.FinishGetCB();

        host.StepFrames(20, Ms10);

        Assert.Equal(1, grouped);
    }

    [Fact]
    public void GroupFunction_SeesPartsInFirstStoredOrder_WithTheHandedOutCount()
    {
        using var host = new TestHost();
        List<(string, string, long)>? seen = null;
        long seenCount = -1;
        var combiner = new ActionCombiner<string, string>(null, (parts, count) =>
        {
            seen = parts.ToList();
            seenCount = count;
            return null;
        }, withInitVal: false);
        var zero = combiner.getCB();
        var one = combiner.getCB();
        combiner.getCB();
        // Part one reports first and so leads the list; its second report replaces the value but
        // keeps the place. The third part never reports, so it is missing from the list but
        // included in the count of 3. The last item of each tuple is the hand-out index.
        one("b", "1");
        zero("a", "0");
        one("c", "1");
        combiner.FinishGetCB();

        StepPast(host, combiner.IntervalMS);

        Assert.Equal([("c", "1", 1L), ("a", "0", 0L)], seen);
        Assert.Equal(3, seenCount);
    }

    [Fact]
    public void Interval_IsDrawnFrom50To149_FromTheHostsSeededSource()
    {
        using var host = new TestHost();
        var intervals = Enumerable.Range(0, 200).Select(_ => new ActionCombinerProgress(null).IntervalMS).ToList();
        // The second batch matches the first only while the host starts from this same seed and
        // each constructor draws equally often.
        SharedRandom.Reseed(12345);
        var again = Enumerable.Range(0, 200).Select(_ => new ActionCombinerProgress(null).IntervalMS).ToList();

        Assert.All(intervals, i => Assert.InRange(i, 50, 149));
        Assert.True(intervals.Distinct().Count() > 20);
        Assert.Equal(intervals, again);
    }

    /// <summary>
    /// Steps 11 to 20 ms beyond the interval: for 50 it runs with elapsed 0 to 60, which is 7
    /// frames or 70 ms.
    /// </summary>
    private static void StepPast(TestHost host, long intervalMS)
    {
        for (var elapsed = 0L; elapsed <= intervalMS + 10; elapsed += 10)
        {
            host.Step(Ms10);
        }
    }
}
