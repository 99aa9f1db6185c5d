/*
 * Checks a counter that reports the time since its last reading, using a hand-set clock so that no
 * real time passes. The clock starts at 10, so a counter that reported absolute time would fail.
 */
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class CodeUseTimeCounterTests
{
    private readonly ManualUtilityClock clock = new(DateTime.UnixEpoch) { UnscaledTime = 10f };

    [Fact]
    public void Print_WithinOneFrame_Not0LogsNothingAndPrintLogsZero()
    {
        using var log = new LogCapture();
        var counter = new CodeUseTimeCounter(clock);
        clock.UnscaledTime = 10.5f;

        // This call reads 0.5 and restarts the count, so the next one sees 0 and stays silent,
        // while printIfTime logs even a zero.
        counter.printIfTimeNot0("load");
        counter.printIfTimeNot0("again");
        counter.printIfTime("always");

        Assert.Equal(["load|0.5", "always|0"], log.Texts(LogKind.Log));
    }

    [Fact]
    public void UsedTime_RestartsEachCall()
    {
        var counter = new CodeUseTimeCounter(clock);
        clock.UnscaledTime = 10.5f;
        Assert.Equal(0.5f, counter.UsedTime());

        clock.UnscaledTime = 10.75f;
        Assert.Equal(0.25f, counter.UsedTime());
        Assert.Equal(0f, counter.UsedTime());
    }
}
