using Ferrum.Foundation.Util;

namespace Ferrum.Testing.Battle;

/// <summary>A battle or view clock that reads what the test set, for views tested without a running battle.</summary>
public sealed class ManualTimeGetter(float now = 0f, float speed = 1f) : ITimeGetter
{
    /// <summary>The reading, in the clock's unit (ms for the battle clock, s for view clocks).</summary>
    public float Time { get; set; } = now;

    /// <summary>The speed the clock reports.</summary>
    public float Rate { get; set; } = speed;

    /// <summary>Moves the reading on by <paramref name="delta"/>.</summary>
    public void Advance(float delta) => Time += delta;

    /// <inheritdoc/>
    public float Now() => Time;

    /// <inheritdoc/>
    public float Speed() => Rate;
}
