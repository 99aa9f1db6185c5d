using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Tests.Util;

/// <summary>A clock the test steps by hand; optionally advances by a fixed step after every wall-clock read.</summary>
internal sealed class ManualUtilityClock(DateTime start, TimeSpan stepPerRead = default) : IUtilityClock
{
    private DateTime now = start;

    public float UnscaledTime { get; set; }

    public DateTime LocalNow
    {
        get
        {
            var reading = now;
            now += stepPerRead;
            return reading;
        }
    }

    public void Advance(TimeSpan span) => now += span;
}
