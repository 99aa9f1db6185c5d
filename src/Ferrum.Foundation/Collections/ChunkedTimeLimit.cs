using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Timing;

namespace Ferrum.Foundation.Collections;

/// <summary>
/// Turns time stamps into order keys that advance in steps of a fixed threshold: at most a given
/// number of calls share one chunk's time, and a burst runs ahead of the input by one threshold
/// per chunk. The answers never decrease while the input times do not.
/// </summary>
/// <remarks>The time unit is the caller's; the parameterless read uses local time in 100 ns ticks.</remarks>
public sealed class ChunkedTimeLimit
{
    /// <summary>The time of the current chunk.</summary>
    public long nextPPT;

    /// <summary>Calls counted in the current chunk.</summary>
    public long nowChunkSize;

    /// <summary>Calls that the first chunk after a pause holds.</summary>
    public long maxNowChunkSize;

    /// <summary>The step between chunk times, and the pause after which a new chunk starts at the input time.</summary>
    public long PPTThshold;

    private readonly Func<long> nowTicks;

    /// <summary>Makes a limit with no chunk yet, reading the local clock for <see cref="getNowTime()"/>.</summary>
    public ChunkedTimeLimit(long p_maxNowChunkSize, long p_PPTThshold)
        : this(p_maxNowChunkSize, p_PPTThshold, LocalNowTicks)
    {
    }

    /// <summary>Makes a limit with no chunk yet whose <see cref="getNowTime()"/> reads <paramref name="nowTicks"/>.</summary>
    public ChunkedTimeLimit(long p_maxNowChunkSize, long p_PPTThshold, Func<long> nowTicks)
    {
        ArgumentNullException.ThrowIfNull(nowTicks);
        maxNowChunkSize = p_maxNowChunkSize;
        PPTThshold = p_PPTThshold;
        this.nowTicks = nowTicks;
    }

    /// <summary>The order time for an input time of <paramref name="orgNowTime"/>.</summary>
    public long getNowTime(long orgNowTime)
    {
        long answer;
        long n;
        if (nextPPT + PPTThshold < orgNowTime)
        {
            nextPPT = orgNowTime;
            n = 1;
            answer = orgNowTime;
        }
        else
        {
            answer = nextPPT;
            n = nowChunkSize + 1;
        }

        nowChunkSize = n;
        if (n > maxNowChunkSize)
        {
            answer += PPTThshold;
            nextPPT = answer;
            nowChunkSize = 0;
        }

        return answer;
    }

    /// <summary>The order time for the clock's reading now.</summary>
    public long getNowTime() => getNowTime(nowTicks());

    // The host's injectable wall clock when there is one, so tests and the game read the same time.
    private static long LocalNowTicks() => RuntimeHost.Current is null ? DateTime.Now.Ticks : WallClock.Ticks;
}
