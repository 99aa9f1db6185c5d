using System.Collections;
using Ferrum.Runtime.Hosting;

namespace Ferrum.Runtime.Routines;

/// <summary>A nested routine that ends once <see cref="Seconds"/> of unscaled time have passed; it runs at time scale 0.</summary>
public sealed class HoldRealtime(float seconds) : IEnumerator
{
    private float until;
    private bool started;

    /// <summary>The unscaled seconds to wait.</summary>
    public float Seconds { get; } = seconds;

    /// <inheritdoc/>
    public object? Current => null;

    /// <inheritdoc/>
    public bool MoveNext()
    {
        float now = RuntimeHost.Required.Time.RealTime;
        if (!started)
        {
            // The first step only records the start, so even a zero wait lasts to the next frame.
            started = true;
            until = now + Seconds;
            return true;
        }

        return now < until;
    }

    /// <summary>Starts the wait over.</summary>
    public void Reset() => started = false;
}

/// <summary>A nested routine that ends once its condition holds; checked once a frame, from the next frame on.</summary>
public sealed class HoldUntil(Func<bool> condition) : ConditionHold(condition, whileTrue: false);

/// <summary>A nested routine that runs while its condition holds; checked once a frame, from the next frame on.</summary>
public sealed class HoldWhile(Func<bool> condition) : ConditionHold(condition, whileTrue: true);

/// <summary>The shared step of <see cref="HoldUntil"/> and <see cref="HoldWhile"/>: the first step always waits a frame.</summary>
public abstract class ConditionHold : IEnumerator
{
    private readonly Func<bool> condition;
    private readonly bool whileTrue;
    private bool first = true;

    private protected ConditionHold(Func<bool> condition, bool whileTrue)
    {
        this.condition = condition ?? throw new ArgumentNullException(nameof(condition));
        this.whileTrue = whileTrue;
    }

    /// <inheritdoc/>
    public object? Current => null;

    /// <inheritdoc/>
    public bool MoveNext()
    {
        if (first)
        {
            first = false;
            return true;
        }

        return condition() == whileTrue;
    }

    /// <summary>Starts the wait over.</summary>
    public void Reset() => first = true;
}
