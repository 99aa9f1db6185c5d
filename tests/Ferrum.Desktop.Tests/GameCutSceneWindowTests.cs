using System.Globalization;
using Ferrum.Runtime.Audio;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// The game's main panel in the window: its cut-scene button burns the screen away into the media panel, which
/// plays the sample cut-scene with its subtitle pictures, music and voice, and closes back onto the panel.
/// </summary>
public sealed class GameCutSceneWindowTests
{
    private const string Panel = GameDesktop.MainPanel;
    private const string Media = "UI/NormalLayer/NUI_MediaPlayerPanel(Clone)";
    private const string Subtitle = Media + "/Subtitle/Image";
    private const string Screen = Media + "/Screen";

    [SkippableFact]
    public void TheCutSceneButton_PlaysTheCutSceneWithSubtitlesMusicAndVoice_AndEndsBackOnTheMainPanel()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        string mix = Path.Combine(Path.GetTempPath(), $"ferrum-cutscene-{Guid.NewGuid():N}.wav");
        using var game = new GameDesktop(audioOut: mix);
        var desktop = game.Desktop;
        game.ToMainPanel();

        // The video and its subtitles move by frame time: on stepped frames each frame is 1/60 s of it however slow the
        // machine, so the half-second cross-fade below spans some 30 frames and cannot fall between two of them.
        game.StepFrames();
        desktop.Click(desktop.Where(Panel + "/ButtonVideo"));
        Assert.Equal("found", desktop.Ask($"await {Media} 30"));
        double started = GameDesktop.MixSeconds(mix);

        // Inside the first block the subtitle image is drawn at full alpha with the first line's picture, and the video's quad with it;
        // it only rises on the way.
        var toFirst = Trace(desktop, s => s.Sprite == "line01.png" && s.Alpha >= 0.999);
        var rise = toFirst.Where(s => s.Sprite == "line01.png").Select(s => s.Alpha).ToList();
        Assert.True(rise.Zip(rise.Skip(1)).All(p => p.Second >= p.First - 0.01), "line01.png: " + string.Join(", ", rise));
        Assert.StartsWith("quads 1", desktop.Ask("quads " + Screen), StringComparison.Ordinal);
        _ = desktop.NextLine("quads");

        // From the first block to the second (1.8 s to 2.3 s) the opacity is the larger of the first picture's fade-out and
        // the second's fade-in, so it falls to one low point and then only rises: never a jump from one to the other. The
        // picture changes once, after the first has half faded and before they cross, so the second can be read lower
        // than at its first showing for a few frames (with the sample's 0.3 s fades it shows at 2.0 s, the fades cross at 2.05 s).
        var gap = Trace(desktop, s => s.Sprite == "line02.png" && s.Alpha >= 0.999);
        var fading = gap.SkipWhile(s => s.Alpha >= 0.999).ToList();
        string seen = string.Join(", ", gap);
        Assert.True(fading.Exists(s => s.Alpha is > 0.02 and < 0.98), "no fade between the blocks: " + seen);
        Assert.True(fading.SkipWhile(s => s.Sprite == "line01.png").All(s => s.Sprite == "line02.png"), "the picture did not change once from line01.png to line02.png: " + seen);
        Assert.True(fading.Where(s => s.Sprite == "line02.png").Select(s => s.Alpha).First() is <= 0.51 or >= 0.999, "line02.png showed before line01.png had half faded: " + seen);
        var alphas = fading.Select(s => s.Alpha).ToList();
        int low = alphas.IndexOf(alphas.Min());
        Assert.True(alphas.Take(low + 1).Zip(alphas.Skip(1).Take(low)).All(p => p.Second <= p.First + 0.01), "the opacity rose before its low point: " + seen);
        Assert.True(alphas.Skip(low).Zip(alphas.Skip(low + 1)).All(p => p.Second >= p.First - 0.01), "the opacity fell after its low point: " + seen);

        // After the burn the video region moves: two shots half a second apart differ, and neither is one colour.
        var screen = desktop.Where(Screen);
        string a = desktop.TempPng("cutscene-a");
        Assert.Equal("ok", desktop.Ask("shot " + a));
        Assert.Equal("ok", desktop.Ask("wait 30"));
        string b = desktop.TempPng("cutscene-b");
        Assert.Equal("ok", desktop.Ask("shot " + b));
        var (ra, rb) = (Rgb(PngImage.Read(a)), Rgb(PngImage.Read(b)));
        Assert.True(DemoScenes.Colours(ra, screen) > 8, $"the video region is flat ({a})");
        double moved = UiRaster.MeanDifference(ra, rb, 1280, screen.X, screen.Y, screen.W, screen.H);
        Assert.True(moved > 0.2, $"the video did not move in 0.5 s: {moved:0.000}/255 ({a}, {b})");
        Assert.Equal("ok", desktop.Ask("stepped off"));

        // At the end the panel goes and the main panel is drawn again.
        Assert.Equal("found", desktop.Ask($"await {Panel}/ButtonVideo 30"));
        NovraDemoTests.Until(desktop, () => desktop.Ask("where " + Media) == "none", "the end of the cut-scene");
        Assert.Equal("quads 0", desktop.Ask("quads " + Screen));
        double ended = GameDesktop.MixSeconds(mix);
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
        WholeSessionWindowTests.AssertNoUnexpectedLines(desktop.ErrorsAfterExit());

        var clip = SoundClip.TryRead(File.ReadAllBytes(mix), "mix.wav", SoundLimits.Default, out string? error);
        Assert.True(clip is not null, error);
        // The voice's root (185 Hz) and the music's (220 Hz) while the cut-scene played.
        Assert.True(Loudest(clip, 185, started, ended) > 0.02, $"no voice in the mix ({mix})");
        Assert.True(Loudest(clip, 220, started + 1.5, ended) > 0.02, $"no cut-scene music in the mix ({mix})");
        File.Delete(mix);
    }

    /// <summary>The subtitle image's sprite and alpha frame by frame (a missing image as none at 0), up to the first that passes <paramref name="until"/>.</summary>
    private static List<(string Sprite, double Alpha)> Trace(ControlledDesktop desktop, Func<(string Sprite, double Alpha), bool> until)
    {
        var seen = new List<(string Sprite, double Alpha)>();
        for (int i = 0; i < 900; i++)
        {
            string head = desktop.Ask("quads " + Subtitle);
            var lines = Enumerable.Range(0, int.Parse(head.Split(' ')[1], CultureInfo.InvariantCulture)).Select(_ => desktop.NextLine("quads").Split(' ')).ToList();
            var now = lines.FirstOrDefault(p => p.Length == 7) is { } quad ? (quad[6], double.Parse(quad[5], CultureInfo.InvariantCulture)) : ("none", 0.0);
            seen.Add(now);
            if (until(now))
            {
                return seen;
            }

            Assert.Equal("ok", desktop.Ask("wait 1"));
        }

        Assert.Fail("the subtitle never reached its state: " + string.Join(", ", seen.TakeLast(20)));
        return seen;
    }

    private static double Loudest(SoundClip clip, double hz, double from, double to)
    {
        double best = 0;
        for (double at = Math.Max(0, from); at + 0.4 <= Math.Min(to, clip.Length); at += 0.1)
        {
            best = Math.Max(best, AudioProbe.ToneLevel(clip, hz, at, at + 0.4));
        }

        return best;
    }
}
