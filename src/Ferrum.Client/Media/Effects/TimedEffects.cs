using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;

namespace Ferrum.Client.Media.Effects;

/// <summary>Destroys its object once <see cref="DestroyTime"/> seconds of real time have passed, paused or not.</summary>
public sealed class csDestroiyEffect : Component
{
    /// <summary>The lifetime in unscaled seconds; 0 or less never destroys.</summary>
    public float DestroyTime;

    /// <summary>The unscaled seconds counted so far.</summary>
    public float acculmatedDt;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        // Unscaled, so that effects end on time while the game is slowed or paused.
        acculmatedDt += Clock.RealStep;
        if (DestroyTime > 0f && acculmatedDt > DestroyTime)
        {
            SceneObject.Discard(Owner);
        }
    }
}

/// <summary>Holds the authored lifetime of an effect for the tools that read it; it does nothing itself.</summary>
public sealed class FTME03_DeadTime : Component
{
    /// <summary>The effect's lifetime in seconds.</summary>
    public float deadTime;
}
