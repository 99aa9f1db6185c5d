using System.Diagnostics;

namespace Ferrum.Desktop.Tests;

public sealed class SteppedFramesTests
{
    [Theory]
    [InlineData(60, 1f / 60)]
    [InlineData(30, 1f / 30)]
    [InlineData(0, 1f / 60)]
    [InlineData(-1, 1f / 60)]
    public void EachFrame_IsOneFrameOfTheCap_AndTheFramesNeverRunAheadOfTheRealClock(int cap, float step)
    {
        var frames = new SteppedFrames();
        var real = Stopwatch.StartNew();
        for (int i = 0; i < 12; i++)
        {
            Assert.Equal(step, frames.Next(cap));
        }

        // Twelve frames of game time cannot have come in less real time than that.
        Assert.True(real.Elapsed.TotalSeconds >= 11 * step, $"12 frames of {step} s took {real.Elapsed.TotalSeconds} s");
    }
}
