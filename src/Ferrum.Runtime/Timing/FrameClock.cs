namespace Ferrum.Runtime.Timing;

/// <summary>One host's frame times. Values change only at the start of a frame.</summary>
internal sealed class FrameClock(ITimeSource source)
{
    private float pendingRate = 1f;

    public ITimeSource Source { get; } = source;

    public float GameTime { get; private set; }

    public float RealTime { get; private set; }

    public float GameStep { get; private set; }

    public float RealStep { get; private set; }

    public float Rate { get; private set; } = 1f;

    public float FixedStep { get; set; } = 0.02f;

    public float StepCap { get; set; } = 0.333f;

    public int FrameRateCap { get; set; } = -1;

    public long Frame { get; private set; }

    /// <summary>The game time the fixed steps have reached.</summary>
    public float FixedTime { get; private set; }

    public float RequestedRate
    {
        get => pendingRate;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale must be finite and not negative");
            }

            pendingRate = value;
        }
    }

    /// <summary>Starts a frame that lasted <paramref name="realSeconds"/>; answers the number of fixed steps it owes.</summary>
    public int Advance(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0f)
        {
            realSeconds = 0f;
        }

        Frame++;
        Rate = pendingRate;
        RealStep = realSeconds;
        RealTime += realSeconds;
        // The cap keeps a stall from turning into a burst of game time and fixed steps.
        GameStep = MathF.Min(realSeconds, StepCap) * Rate;
        GameTime += GameStep;

        int steps = 0;
        if (FixedStep > 0f)
        {
            while (FixedTime + FixedStep <= GameTime)
            {
                float next = FixedTime + FixedStep;
                steps++;
                if (next == FixedTime)
                {
                    // Far into a long run one step no longer moves a float: catch up at once instead of spinning.
                    FixedTime = GameTime;
                    break;
                }

                FixedTime = next;
            }
        }

        return steps;
    }
}
