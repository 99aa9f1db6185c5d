using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ferrum.Desktop;

/// <summary>
/// Splits each frame's time into the drawing (GL calls, which the software renderer runs on this thread) and the
/// rest, the program's own work; over the last 60 frames, in wall time and in this thread's CPU time.
/// </summary>
/// <remarks>Main thread only. The CPU time reads the calling thread's clock, so a loaded machine that keeps the
/// thread waiting does not count against the frame; without that clock (not Linux) it falls back to wall time.</remarks>
internal sealed partial class FrameCost
{
    private const int Window = 60;
    private const int ThreadCpuClock = 3;

    private readonly double[] ownMs = new double[Window];
    private readonly double[] ownCpuMs = new double[Window];
    private readonly double[] drawMs = new double[Window];
    private readonly bool threadClock = OperatingSystem.IsLinux();
    private long frameStart, frameCpuStart, drawStart, drawCpuStart;
    private double drawn, drawnCpu;
    private int depth;
    private long frames;

    public void BeginFrame()
    {
        frameStart = Stopwatch.GetTimestamp();
        frameCpuStart = CpuTicks();
        drawn = drawnCpu = 0;
        depth = 0;
    }

    public void EndFrame()
    {
        double wall = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        double cpu = Ms(CpuTicks() - frameCpuStart);
        int slot = (int)(frames++ % Window);
        ownMs[slot] = Math.Max(0, wall - drawn);
        ownCpuMs[slot] = Math.Max(0, cpu - drawnCpu);
        drawMs[slot] = drawn;
    }

    /// <summary>A stretch of drawing starts; stretches may nest, the outermost counts.</summary>
    public void BeginDrawing()
    {
        if (depth++ == 0)
        {
            drawStart = Stopwatch.GetTimestamp();
            drawCpuStart = CpuTicks();
        }
    }

    public void EndDrawing()
    {
        if (--depth == 0)
        {
            drawn += Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
            drawnCpu += Ms(CpuTicks() - drawCpuStart);
        }
    }

    /// <summary>The means: the drawing's wall time, the rest's wall time and the rest's CPU time, in milliseconds.</summary>
    public (double Draw, double Own, double OwnCpu) Means()
    {
        int n = (int)Math.Min(frames, Window);
        return n == 0 ? (0, 0, 0) : (drawMs.AsSpan(0, n).ToArray().Average(), ownMs.AsSpan(0, n).ToArray().Average(), ownCpuMs.AsSpan(0, n).ToArray().Average());
    }

    // Nanoseconds of this thread's CPU time, or of the wall clock without a thread clock.
    private long CpuTicks()
    {
        if (threadClock && ClockGetTime(ThreadCpuClock, out var t) == 0)
        {
            return (t.Seconds * 1_000_000_000L) + t.Nanoseconds;
        }

        return (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
    }

    private static double Ms(long nanoseconds) => nanoseconds / 1e6;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
