using System.Globalization;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Util;

/// <summary>
/// A stopwatch on unscaled time that logs one line per measured stage, as "title|seconds".
/// </summary>
/// <remarks>
/// With the runtime's frame clock wired in, unscaled time is the time at the start of the frame,
/// so a stage that begins and ends within one frame measures 0. Main thread only.
/// </remarks>
public sealed class CodeUseTimeCounter
{
    private readonly IUtilityClock? clock;

    /// <summary>Seconds of unscaled time at the last (re)start.</summary>
    public float startTime;

    /// <summary>Starts the stopwatch now on <see cref="UtilityClock.Current"/>.</summary>
    public CodeUseTimeCounter()
    {
        startTime = Now;
    }

    /// <summary>Starts the stopwatch now on <paramref name="clock"/>.</summary>
    public CodeUseTimeCounter(IUtilityClock clock)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        startTime = Now;
    }

    private float Now => (clock ?? UtilityClock.Current).UnscaledTime;

    /// <summary>The seconds since the last start; restarts.</summary>
    public float UsedTime()
    {
        var now = Now;
        var used = now - startTime;
        startTime = now;
        return used;
    }

    /// <summary>Restarts and logs the elapsed time.</summary>
    public void printIfTime(string title) => Print(title, UsedTime());

    /// <summary>Restarts and logs the elapsed time only when it is above 0.</summary>
    public void printIfTimeNot0(string title)
    {
        var used = UsedTime();
        if (used > 0)
        {
            Print(title, used);
        }
    }

    private static void Print(string title, float seconds) =>
        Log.Info(title + "|" + seconds.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Starts a stopwatch now and answers the next link of <paramref name="lcb"/>, which receives its
    /// value unchanged after the time until it arrived was logged as "msg|seconds" (when above 0).
    /// </summary>
    /// <remarks>Takes <paramref name="lcb"/>'s one continuation: continue on the answer.</remarks>
    public static LinkCallBack<T> CheckLCBUse<T>(string msg, LinkCallBack<T> lcb)
    {
        ArgumentNullException.ThrowIfNull(lcb);
        var counter = new CodeUseTimeCounter();
        return lcb.Select(v =>
        {
            counter.printIfTimeNot0(msg);
            return v;
        });
    }
}
