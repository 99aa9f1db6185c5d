/*
 * Runs the built desktop program as a child process and checks what it leaves behind: its exit
 * code, its console text, and the picture or sound file it was told to write. Each test hands its
 * arguments to RunDesktop, which holds a display from WindowLanes while the program runs and
 * returns the code, the joined output and the time taken. The picture and sound tests skip when no
 * display is set, and write to uniquely named temp files that they delete afterwards. The dll has
 * to be built beforehand for the configuration in RepoPaths, since nothing here builds it.
 */
using System.Diagnostics;
using Ferrum.Runtime.Audio;
using Ferrum.Testing;

namespace Ferrum.Desktop.Tests;

public sealed class WindowTests
{
    private static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    [SkippableFact]
    public void Executable_WithFramesAndScreenshot_WritesWindowSizedPicture()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");

        string exe = Path.Combine(RepoPaths.Root, "src", "Ferrum.Desktop", "bin", RepoPaths.Configuration, "net10.0", "Ferrum.Desktop.dll");
        Assert.True(File.Exists(exe), "the desktop executable was not built: " + exe);
        string shot = Path.Combine(Path.GetTempPath(), $"ferrum-shot-{Guid.NewGuid():N}.png");
        try
        {
            var run = RunDesktop(exe, "--frames", "5", "--screenshot", shot);
            // The exit code comes first so that a failed start shows the program's own output, not
            // a missing picture.
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}");

            var png = PngImage.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            Assert.True(png.DistinctColours() > 1, "the picture is a single colour");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [SkippableFact]
    public void Executable_WithAudioOut_WritesTheMixOfItsFrames_WithOrWithoutADevice()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");

        string exe = Path.Combine(RepoPaths.Root, "src", "Ferrum.Desktop", "bin", RepoPaths.Configuration, "net10.0", "Ferrum.Desktop.dll");
        string mix = Path.Combine(Path.GetTempPath(), $"ferrum-mix-{Guid.NewGuid():N}.wav");
        try
        {
            // 120 frames have 119 gaps, about 1.98 s at 60 a second, which leaves some slack above
            // the 1.5 s lower bound below.
            var run = RunDesktop(exe, "--scene", "DesktopCheck", "--frames", "120", "--audio-out", mix);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}");

            var clip = SoundClip.TryRead(File.ReadAllBytes(mix), "mix.wav", SoundLimits.Default, out string? error);
            Assert.True(clip is not null, error);
            Assert.Equal((48000, 2), (clip.Frequency, clip.Channels));
            // 119 measured frames at the 60 a second the loop aims for; the mix follows real time, so a slow or loaded
            // machine writes more, though never more than the program ran.
            Assert.InRange(clip.Length, 1.5, run.Ran.TotalSeconds);
            Assert.True(run.Output.Split('\n').Count(l => l.Contains("audio device", StringComparison.Ordinal)) <= 1, run.Output);
            // The sound library's own probe lines stay out of the log.
            Assert.DoesNotContain("ALSA lib", run.Output, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(mix);
        }
    }

    /// <summary>
    /// Two options without their value, a frame count that is no number, and an unknown option must
    /// all end the same way.
    /// </summary>
    [Theory]
    [InlineData("--audio-out")]
    [InlineData("--frames")]
    [InlineData("--frames", "zero")]
    [InlineData("--bogus")]
    public void Executable_WithBadArguments_ExitsWithUsage(params string[] args)
    {
        string exe = Path.Combine(RepoPaths.Root, "src", "Ferrum.Desktop", "bin", RepoPaths.Configuration, "net10.0", "Ferrum.Desktop.dll");
        var run = RunDesktop(exe, args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage:", run.Output, StringComparison.Ordinal);
    }

    private static (int ExitCode, string Output, TimeSpan Ran) RunDesktop(string exe, params string[] args)
    {
        // Declared before the process, so it is disposed after it: the display goes back only once
        // the run is over.
        using var lane = WindowLanes.Take();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Set for the child alone; the test process keeps its own DISPLAY, so parallel runs can
        // use different ones.
        start.Environment["DISPLAY"] = lane.Display;
        start.ArgumentList.Add(exe);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        var ran = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Both pipes are drained while the program runs; a child that fills an unread pipe would
        // block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop executable did not quit within 60 s");
        }

        // Elapsed is read last, after both streams have ended, so it covers the whole run.
        return (process.ExitCode, stdout.Result + stderr.Result, ran.Elapsed);
    }
}
