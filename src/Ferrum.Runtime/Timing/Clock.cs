using Ferrum.Runtime.Hosting;

namespace Ferrum.Runtime.Timing;

/// <summary>The current host's frame clock. Every value but <see cref="LiveSeconds"/> is fixed for a frame.</summary>
/// <remarks>Readable from any thread of the host's flow; <see cref="Rate"/> and the settings are set on the main thread.</remarks>
public static class Clock
{
    private static FrameClock Time => RuntimeHost.Required.Time;

    /// <summary>Scaled seconds since the host started.</summary>
    public static float GameTime => Time.GameTime;

    /// <summary>Unscaled seconds since the host started, as of this frame's start.</summary>
    public static float RealTime => Time.RealTime;

    /// <summary>This frame's scaled length: the real length, capped by <see cref="StepCap"/>, times <see cref="Rate"/>.</summary>
    public static float GameStep => Time.GameStep;

    /// <summary>This frame's unscaled length.</summary>
    public static float RealStep => Time.RealStep;

    /// <summary>The time scale (0 or more). A new value applies from the next frame; reads answer the requested value.</summary>
    public static float Rate
    {
        get => Time.RequestedRate;
        set => Time.RequestedRate = value;
    }

    /// <summary>The scaled length of one fixed step (default 0.02 s).</summary>
    public static float FixedStep
    {
        get => Time.FixedStep;
        set => Time.FixedStep = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>The longest real frame length that counts as game time (default 0.333 s).</summary>
    public static float StepCap
    {
        get => Time.StepCap;
        set => Time.StepCap = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>The number of the current frame; the first stepped frame is 1.</summary>
    public static long Frame => Time.Frame;

    /// <summary>Seconds since the host started, read live from the time source.</summary>
    public static float LiveSeconds => RuntimeHost.Required.LiveSeconds;

    /// <summary>The frame rate the window loop aims at; -1 for no cap. Headless hosts only store it.</summary>
    public static int FrameRateCap
    {
        get => Time.FrameRateCap;
        set => Time.FrameRateCap = value;
    }
}
