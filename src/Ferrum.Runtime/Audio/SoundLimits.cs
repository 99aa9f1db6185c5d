namespace Ferrum.Runtime.Audio;

/// <summary>The caps every sound file is checked against when loaded (the settings "sound_max_bytes" and "sound_max_seconds").</summary>
/// <param name="MaxFileBytes">The largest file read.</param>
/// <param name="MaxSeconds">The longest clip decoded.</param>
public sealed record SoundLimits(long MaxFileBytes, double MaxSeconds)
{
    /// <summary>The lowest sample rate taken.</summary>
    public const int MinRate = 8000;

    /// <summary>The highest sample rate taken.</summary>
    public const int MaxRate = 192000;

    /// <summary>64 MiB and 600 s.</summary>
    public static SoundLimits Default { get; } = new(64L * 1024 * 1024, 600);
}
