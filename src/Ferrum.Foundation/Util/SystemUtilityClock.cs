using System.Diagnostics;

namespace Ferrum.Foundation.Util;

/// <summary>
/// The plain framework readings: a monotonic stopwatch for unscaled time, counted from the first use
/// of <see cref="Instance"/> and not held per frame, and <see cref="DateTime.Now"/> for the wall clock.
/// </summary>
public sealed class SystemUtilityClock : IUtilityClock
{
    private readonly long startTimestamp = Stopwatch.GetTimestamp();

    /// <summary>The clock used until another one is installed.</summary>
    public static SystemUtilityClock Instance { get; } = new();

    /// <inheritdoc />
    public float UnscaledTime => (float)Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds;

    /// <inheritdoc />
    public DateTime LocalNow => DateTime.Now;
}
