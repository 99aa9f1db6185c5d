/*
 * Checks the keyed section timer, whose totals are static, under a clock moved by hand. The
 * constructor installs that clock and empties the totals before each test, and Dispose undoes
 * both, so nothing leaks into the next one. SP opens a section, and EP on the returned unit closes
 * it and adds its time to the key.
 */
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

/// <summary>Tests that replace <see cref="UtilityClock.Current"/>; they run alone.</summary>
[CollectionDefinition(nameof(GlobalUtilityClockCollection), DisableParallelization = true)]
public sealed class GlobalUtilityClockCollection;

/// <summary>
/// Joins the collection that runs alone, since a parallel test would see the replaced clock.
/// </summary>
[Collection(nameof(GlobalUtilityClockCollection))]
public sealed class MultiCodeUseTimeCounterTests : IDisposable
{
    private readonly ManualUtilityClock clock = new(new DateTime(2026, 1, 1));

    public MultiCodeUseTimeCounterTests()
    {
        UtilityClock.Current = clock;
        MultiCodeUseTimeCounter.clear();
    }

    public void Dispose()
    {
        MultiCodeUseTimeCounter.clear();
        UtilityClock.Current = SystemUtilityClock.Instance;
    }

    [Fact]
    public void GetUseTimes_Empty_IsEmptyArray()
    {
        Assert.Equal("[]", MultiCodeUseTimeCounter.GetUseTimes());
    }

    [Fact]
    public void GetUseTimes_SumsSectionsPerKeyInFirstFinishedOrder()
    {
        // Opened first but closed last, so it is reported last. It spans everything inside it: 250
        // + 100 + 750 + 20 = 1120 ms. The two load sections sum to 1000 with a mean of 500.
        var outer = MultiCodeUseTimeCounter.SP("outer");
        Time("load", 250);
        Time("parse", 100);
        Time("load", 750);
        clock.Advance(TimeSpan.FromMilliseconds(20));
        outer.EP();

        // Line endings are normalised on both sides, because the raw literal takes those of the
        // source file.
        Assert.Equal(
            """
            [
              {
                "Item1": "load",
                "Item2": 1000.0,
                "Item3": 500.0,
                "Item4": 2
              },
              {
                "Item1": "parse",
                "Item2": 100.0,
                "Item3": 100.0,
                "Item4": 1
              },
              {
                "Item1": "outer",
                "Item2": 1120.0,
                "Item3": 1120.0,
                "Item4": 1
              }
            ]
            """.ReplaceLineEndings("\n"),
            MultiCodeUseTimeCounter.GetUseTimes().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void PrintUseTimes_LogsTheReport_ClearForgets()
    {
        using var log = new LogCapture();
        Time("a", 5);

        MultiCodeUseTimeCounter.PrintUseTimes();
        MultiCodeUseTimeCounter.clear();

        Assert.Contains("\"Item1\": \"a\"", Assert.Single(log.Texts(LogKind.Log)));
        Assert.Equal("[]", MultiCodeUseTimeCounter.GetUseTimes());
    }

    /// <summary>
    /// Runs one closed section of exactly the given length, as the clock moves nowhere else in
    /// between.
    /// </summary>
    private void Time(string key, int milliseconds)
    {
        var unit = MultiCodeUseTimeCounter.SP(key);
        clock.Advance(TimeSpan.FromMilliseconds(milliseconds));
        unit.EP();
    }
}
