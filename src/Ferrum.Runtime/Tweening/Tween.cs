using System.Numerics;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Tweening;

/// <summary>What one step of a tween does.</summary>
internal enum TweenStep
{
    /// <summary>Still in the delay: nothing is written.</summary>
    Wait,

    /// <summary>A value is written.</summary>
    Write,

    /// <summary>The end value is written and the run is over.</summary>
    Finish,
}

/// <summary>One live tween of the kit: its settings and where its run stands.</summary>
internal sealed class Tween
{
    public required SceneObject Owner { get; init; }

    public required TweenKind Kind { get; init; }

    public required Vector3 Start { get; init; }

    public required Vector3 End { get; init; }

    public required TweenArgs Args { get; init; }

    /// <summary>Time left before the first value; then 0.</summary>
    public float DelayLeft;

    /// <summary>Time into the current cycle once the delay has passed.</summary>
    public float Elapsed;

    /// <summary>Whether the tween has not been stepped yet: its first step adds no time, since it began inside the frame.</summary>
    public bool Fresh = true;

    /// <summary>Set once the tween has ended (completed, replaced, stopped or its object gone); it is dropped after the step.</summary>
    public bool Ended;

    /// <summary>Moves the run on by <paramref name="dt"/> and answers the value to write, if any.</summary>
    public TweenStep Advance(float dt, out Vector3 value)
    {
        var args = Args;
        if (DelayLeft > 0f)
        {
            DelayLeft -= dt;
            if (DelayLeft > 0f)
            {
                value = default;
                return TweenStep.Wait;
            }

            // The part of the step past the delay already counts.
            dt = -DelayLeft;
            DelayLeft = 0f;
        }

        float duration = args.Duration;
        Elapsed += dt;
        float p;
        switch (args.Loop)
        {
            case TweenLoop.Loop:
                Elapsed = Wrap(Elapsed, duration);
                p = Elapsed / duration;
                break;
            case TweenLoop.PingPong:
                Elapsed = Wrap(Elapsed, 2f * duration);
                p = Elapsed < duration ? Elapsed / duration : 2f - (Elapsed / duration);
                break;
            default:
                if (Elapsed >= duration)
                {
                    // The last value is the end itself, not a blend that rounds near it.
                    value = End;
                    return TweenStep.Finish;
                }

                p = Elapsed / duration;
                break;
        }

        var ease = args.Ease;
        float e = ease.Evaluate(ease.FirstTime + (p * (ease.LastTime - ease.FirstTime)));
        value = Start + ((End - Start) * e);
        return TweenStep.Write;
    }

    private static float Wrap(float time, float period)
    {
        if (time < period)
        {
            return time;
        }

        // Rounding may land a hair outside the cycle; the cycle's start is the right place then.
        float wrapped = time - (period * MathF.Floor(time / period));
        return wrapped >= 0f && wrapped < period ? wrapped : 0f;
    }
}
