using Ferrum.Foundation.Async;

namespace Ferrum.Foundation.Util;

/// <summary>Timing of callback chains, on the stopwatch of <see cref="CodeUseTimeCounter"/>.</summary>
public static class LinkCallBackTiming
{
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
