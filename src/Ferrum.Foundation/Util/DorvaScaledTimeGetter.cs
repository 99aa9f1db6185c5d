using Ferrum.Runtime.Timing;

namespace Ferrum.Foundation.Util;

/// <summary>The engine's scaled time from a start, run <see cref="scale"/> times as fast.</summary>
public sealed class DorvaScaledTimeGetter : DorvaTimeGetter
{
    /// <summary>The extra factor over the engine's time scale.</summary>
    public float scale;

    /// <summary>Starts at <paramref name="startTime"/> seconds of engine scaled time, running <paramref name="p_scale"/> times as fast.</summary>
    public DorvaScaledTimeGetter(float startTime, float p_scale)
        : base(startTime)
    {
        scale = p_scale;
    }

    /// <summary>The global time scale times <see cref="scale"/>.</summary>
    public override float Speed() => Clock.Rate * scale;

    /// <summary>(Engine scaled time minus <see cref="DorvaTimeGetter.stTime"/>) times <see cref="scale"/>.</summary>
    public override float Now() => (Clock.GameTime - stTime) * scale;
}
