using Ferrum.Runtime.Timing;

namespace Ferrum.Foundation.Util;

/// <summary>The engine's unscaled time, counted from a start on that same clock; the time scale does not touch it.</summary>
public sealed class DorvaUnscaledTimeGetter : ITimeGetter
{
    /// <summary>The engine unscaled time at which this clock reads zero.</summary>
    public float stTime;

    /// <summary>Starts at <paramref name="startTime"/> seconds of engine unscaled time.</summary>
    public DorvaUnscaledTimeGetter(float startTime)
    {
        stTime = startTime;
    }

    /// <summary>Always 1.</summary>
    public float Speed() => 1f;

    /// <summary>Engine unscaled time minus <see cref="stTime"/>.</summary>
    public float Now() => Clock.RealTime - stTime;
}
