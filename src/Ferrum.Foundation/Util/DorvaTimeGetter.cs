using Ferrum.Runtime.Timing;

namespace Ferrum.Foundation.Util;

/// <summary>The engine's scaled time, counted from a start on that same clock.</summary>
public class DorvaTimeGetter : ITimeGetter
{
    /// <summary>Starts at <paramref name="startTime"/> seconds of engine scaled time (pass the current time to start at zero).</summary>
    public DorvaTimeGetter(float startTime)
    {
        stTime = startTime;
    }

    /// <summary>The engine scaled time at which this clock reads zero.</summary>
    public virtual float stTime { get; set; }

    /// <summary>The engine's global time scale.</summary>
    public virtual float Speed() => Clock.Rate;

    /// <summary>Engine scaled time minus <see cref="stTime"/>.</summary>
    public virtual float Now() => Clock.GameTime - stTime;
}
