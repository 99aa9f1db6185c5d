using Ferrum.Runtime.Audio;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The video demo scene in the real window: frames advance, subtitle pictures come and go, music and voice are mixed.</summary>
public sealed class VideoDemoTests
{
    private const string Status = "VideoDemo/Status";

    [SkippableFact]
    public void TheCutScene_PlaysItsFramesSubtitlesMusicAndVoice_ThenOffersAReplay()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        string mix = Path.Combine(Path.GetTempPath(), $"ferrum-video-mix-{Guid.NewGuid():N}.wav");
        try
        {
            using (var desktop = new ControlledDesktop(Exe, ["--scene", "VideoDemo", "--audio-out", mix], seconds: 180))
            {
                // The video plays by frame time: stepped frames make 30 of them half a second of it on a slow machine too.
                Assert.Equal("ok", desktop.Ask("stepped on"));
                WaitForStatus(desktop, "字幕 cutscene01/line01");
                string first = desktop.TempPng("video-a");
                Assert.Equal("ok", desktop.Ask("shot " + first));
                Assert.Equal("ok", desktop.Ask("wait 30"));
                string second = desktop.TempPng("video-b");
                Assert.Equal("ok", desktop.Ask("shot " + second));

                var screen = desktop.Where("VideoDemo/Screen");
                var subtitle = desktop.Where("VideoDemo/Subtitle/Image");
                var a = Rgb(PngImage.Read(first));
                var b = Rgb(PngImage.Read(second));
                Assert.True(DemoScenes.Colours(a, screen) > 8, $"the video region is flat ({first})");
                double moved = UiRaster.MeanDifference(a, b, 1280, screen.X, screen.Y, screen.W, screen.H);
                Assert.True(moved > 0.2, $"the video did not move in 0.5 s: {moved:0.000}/255 ({first}, {second})");
                // The subtitle picture is white text over its dark outline.
                Assert.True(Count(a, subtitle, p => p.R > 230 && p.G > 230 && p.B > 230) > 200, $"no subtitle text in {subtitle} ({first})");

                WaitForStatus(desktop, "字幕 cutscene01/line02");
                WaitForStatus(desktop, "播放結束");
                Assert.Contains("再播一次", System.Text.Json.JsonSerializer.Deserialize<string[]>(desktop.Ask("texts")["texts ".Length..])!);
                Assert.Equal("ok", desktop.Ask("quit"));
                desktop.WaitForExit(0);
            }

            var clip = SoundClip.TryRead(File.ReadAllBytes(mix), "mix.wav", SoundLimits.Default, out string? error);
            Assert.True(clip is not null, error);
            // The music's root (220 Hz) and the voice's (185 Hz), wherever the start-up put the cut-scene in the mix.
            Assert.True(Loudest(clip, 220) > 0.02, "no music in the mix");
            Assert.True(Loudest(clip, 185) > 0.02, "no voice in the mix");
        }
        finally
        {
            File.Delete(mix);
        }
    }

    /// <summary>The strongest level of <paramref name="hz"/> over windows of 0.4 s along the mix.</summary>
    private static double Loudest(SoundClip clip, double hz)
    {
        double best = 0;
        for (double at = 0; at + 0.4 <= clip.Length; at += 0.1)
        {
            best = Math.Max(best, AudioProbe.ToneLevel(clip, hz, at, at + 0.4));
        }

        return best;
    }

    private static void WaitForStatus(ControlledDesktop desktop, string text)
    {
        string last = string.Empty;
        // Every frame: on a loaded machine a subtitle's fully shown stretch may last only a few frames.
        for (int i = 0; i < 600; i++)
        {
            last = desktop.Ask("text " + Status);
            if (last == "text " + text)
            {
                return;
            }

            Assert.Equal("ok", desktop.Ask("wait 1"));
        }

        Assert.Fail($"the status never read '{text}'; last: {last}");
    }

    private static int Count(byte[] rgb, (int X, int Y, int W, int H) r, Func<(int R, int G, int B), bool> match)
    {
        int count = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
        {
            for (int x = r.X; x < r.X + r.W; x++)
            {
                count += match(Pixel(rgb, x, y)) ? 1 : 0;
            }
        }

        return count;
    }
}
