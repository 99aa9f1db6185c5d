using System.Globalization;
using Ferrum.Runtime.Audio;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The audio demo scene in the real window: the looping title music reaches the mix file, and the control channel counts and names it.</summary>
public sealed class AudioDemoTests
{
    [SkippableFact]
    public void TheMusicLoop_IsInTheMixFile_AndTheControlChannelCountsItsFrames()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        string mix = Path.Combine(Path.GetTempPath(), $"ferrum-audio-mix-{Guid.NewGuid():N}.wav");
        try
        {
            var ran = System.Diagnostics.Stopwatch.StartNew();
            using (var desktop = new ControlledDesktop(Exe, ["--scene", "AudioDemo", "--frames", "120", "--audio-out", mix]))
            {
                string answer = desktop.Ask("audio");
                var parts = answer.Split(' ');
                Assert.True(parts is ["audio", "frames", _, "underruns", _, "playing", _], answer);
                Assert.True(long.Parse(parts[2], CultureInfo.InvariantCulture) > 0, answer);
                Assert.Equal("1", parts[6]);

                // "sounds" names what plays: the demo's one looping source and the title clip at its level.
                string sounds = desktop.Ask("sounds");
                var playing = sounds.Split(' ');
                Assert.True(playing is ["sounds", "master", "1", _], sounds);
                var fields = playing[3].Split('|');
                Assert.True(fields is [_, _, _, _, "loop"], sounds);
                Assert.Contains("title_loop", fields[1], StringComparison.Ordinal);
                Assert.InRange(float.Parse(fields[2], CultureInfo.InvariantCulture), 0.01f, 1f);
                desktop.WaitForExit(0);
            }

            ran.Stop();
            var clip = SoundClip.TryRead(File.ReadAllBytes(mix), "mix.wav", SoundLimits.Default, out string? error);
            Assert.True(clip is not null, error);
            // 120 frames of real time: 2 s at the 60 a second the loop aims for, longer on a loaded machine, and never
            // more than the program ran.
            Assert.InRange(clip.Length, 1.5, ran.Elapsed.TotalSeconds);
            Assert.True(AudioProbe.Rms(clip, 0.2, 1.4) > 0.05, "the mix is silent");
            // The loop's chord: its root and the third and fifth above it.
            double quiet = AudioProbe.ToneLevel(clip, 170, 0.2, 1.4);
            foreach (double hz in new[] { 220.0, 275.0, 330.0 })
            {
                double level = AudioProbe.ToneLevel(clip, hz, 0.2, 1.4);
                Assert.True(level > 0.02 && level > 5 * quiet, $"{hz} Hz at {level:0.0000} (170 Hz: {quiet:0.0000})");
            }
        }
        finally
        {
            File.Delete(mix);
        }
    }
}
