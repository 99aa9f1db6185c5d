using System.Diagnostics;

namespace Ferrum.Desktop;

/// <summary>
/// Stepped frame times for the control channel: each frame lasts one frame of the cap (1/60 s without one) however long it
/// really took, so that N frames are always the same game time and a slow machine only runs the game slower.
/// </summary>
/// <remarks>
/// A frame never runs ahead of the real clock: it waits until the game time it would reach has really passed, so
/// work on other threads (the server's replies, loading) gets at least the time the game sees. A slow frame is not
/// made up.
/// </remarks>
internal sealed class SteppedFrames
{
    private const int DefaultRate = 60;
    private readonly Stopwatch real = Stopwatch.StartNew();
    private double game;

    /// <summary>The next frame's length at the frame-rate cap <paramref name="cap"/> (none when not positive), after waiting for the real clock.</summary>
    public float Next(int cap)
    {
        double step = 1.0 / (cap > 0 ? cap : DefaultRate);
        double ahead = game + step - real.Elapsed.TotalSeconds;
        if (ahead > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }

        // Behind the real clock by more than a frame: start again from now rather than hurrying to catch up.
        game = Math.Max(game + step, real.Elapsed.TotalSeconds - step);
        return (float)step;
    }
}
