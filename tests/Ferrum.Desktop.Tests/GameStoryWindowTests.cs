using System.Text;
using System.Text.Json;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Story;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// The game's main panel in the window: its story buttons play the prologue and the quest chapter through the
/// story host, loaded from the packs of the package's bundle list, and the panel's music comes back after.
/// </summary>
public sealed class GameStoryWindowTests
{
    private const string Panel = GameDesktop.MainPanel;
    private const double MusicHz = 220;
    private const string SecondName = "蓮";
    private const string SecondText = "收到。今天的出擊任務是什麼？";

    [SkippableFact]
    public void TheStoryButtons_PlayThePrologueToItsSkippedEnd_AndTheQuestChapterComesBackAfterItsBreak()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        string mix = Path.Combine(Path.GetTempPath(), $"ferrum-story-{Guid.NewGuid():N}.wav");
        double ended = 0;
        using (var game = new GameDesktop(audioOut: mix))
        {
            var desktop = game.Desktop;
            game.ToMainPanel();
            string? secondPage = null;
            NovraDemoTests.PlayBothChapters(desktop, Panel + "/ButtonPrologue", Panel + "/ButtonQuestStory", () => ended = GameDesktop.MixSeconds(mix), shot => secondPage = shot);
            AssertLabelsAsHeadless(secondPage!);
            // The music check below reads four seconds of the mix after the story's end: quit once they are written.
            NovraDemoTests.Until(desktop, () => GameDesktop.MixSeconds(mix) > ended + 4.6, "4.6 s of the mix after the story's end");
            Assert.Equal("ok", desktop.Ask("quit"));
            desktop.WaitForExit(0);

            // The panel's script stands in for the battle and logs the break point it heard; the figures and backdrops come from packs.
            string log = desktop.ErrorsAfterExit();
            Assert.Contains("story break point: WaveStart1", log, StringComparison.Ordinal);
            Assert.Empty(ScreenLayout.MissingPacks(log));
            WholeSessionWindowTests.AssertNoUnexpectedLines(log);
        }

        // The panel's music: back at its level from one to four seconds after the end, when the story's own music has gone with the host.
        var clip = SoundClip.TryRead(File.ReadAllBytes(mix), "mix.wav", SoundLimits.Default, out string? error);
        Assert.True(clip is not null, error);
        var levels = Enumerable.Range(0, (int)(clip.Length * 4) - 2).Select(i => AudioProbe.ToneLevel(clip, MusicHz, i / 4.0, (i / 4.0) + 0.5)).ToList();
        double loudest = levels.Max();
        int end = (int)(ended * 4);
        Assert.True(loudest > 0.01 && end + 16 < levels.Count, $"the music: loudest {loudest:0.0000}, the story ended at {ended:0.0} s ({mix})");
        double back = levels.Skip(end + 4).Take(12).Max();
        Assert.True(back > loudest * 0.5, $"the music came back at {back / loudest:0.00} of its level ({mix})");
        File.Delete(mix);
    }

    /// <summary>
    /// The message window's labels in <paramref name="shot"/> match the same page's stage view rendered headless.
    /// The window is translucent over the live main panel, so only the pixels that the headless stage paints
    /// opaquely (the same over black and over white: the glyphs' cores) are compared; a label moved, retyped or
    /// drawn in another font puts its glyphs elsewhere, which those pixels show.
    /// </summary>
    private static void AssertLabelsAsHeadless(string shot)
    {
        var window = Rgb(PngImage.Read(shot));
        var (overBlack, overWhite, labels) = HeadlessPage(SecondName, SecondText);
        foreach (var (path, (x, y, w, h)) in labels)
        {
            long sum = 0;
            int opaque = 0, off = 0;
            for (int row = y; row < y + h; row++)
            {
                for (int column = x; column < x + w; column++)
                {
                    int at = ((row * 1280) + column) * 3;
                    if (Math.Abs(overBlack[at] - overWhite[at]) + Math.Abs(overBlack[at + 1] - overWhite[at + 1]) + Math.Abs(overBlack[at + 2] - overWhite[at + 2]) > 6)
                    {
                        continue;
                    }

                    int difference = Math.Abs(window[at] - overBlack[at]) + Math.Abs(window[at + 1] - overBlack[at + 1]) + Math.Abs(window[at + 2] - overBlack[at + 2]);
                    sum += difference;
                    off += difference > 90 ? 1 : 0;
                    opaque++;
                }
            }

            Assert.True(opaque > 100, $"{path}: only {opaque} opaque glyph pixels headless");
            double mean = sum / (3.0 * opaque);
            Assert.True(mean <= 6 && off <= opaque / 100, $"{path}: {off} of {opaque} glyph pixels differ, by {mean:0.00}/255 on average ({shot})");
        }
    }

    /// <summary>
    /// The story stage view on the headless host, paging <paramref name="text"/> by <paramref name="name"/> to its end
    /// on a 1280 by 720 screen: the picture over black, over white, and the window rectangles of its two labels.
    /// </summary>
    private static (byte[] OverBlack, byte[] OverWhite, Dictionary<string, (int X, int Y, int W, int H)> Labels) HeadlessPage(string name, string text)
    {
        using var host = new TestHost();
        GlyphSources.Default = SystemFonts.Source()!;
        var engine = new SceneObject("Story").Add<StoryEngine>();
        var view = StoryStageView.For(engine);
        string chapter = JsonSerializer.Serialize(new
        {
            format = 1,
            name = "labels",
            scenarios = new[] { new { label = "labels", rows = new[] { new Dictionary<string, string> { ["Arg1"] = name, ["Text"] = text } } } },
        });
        var set = new StoryChapterSet();
        set.Add(StoryChapter.Parse(Encoding.UTF8.GetBytes(chapter), "labels"));
        engine.Boot(set);
        Assert.True(engine.StartScenario("labels"));
        for (int i = 0; i < 3000 && !(engine.Stage.PageText == text && engine.Stage.Typed == engine.Stage.PageLength); i++)
        {
            host.Step();
        }

        host.Step();
        Assert.Equal(text, view.Text.Text);
        var batches = new UiBatches();
        batches.AddCanvases(720f);
        (GlyphSources.Default as TtfGlyphSource)?.Pages.Flush();
        var labels = new Dictionary<string, (int, int, int, int)>
        {
            ["Name"] = ScreenRect(view.NameLabel.Rect),
            ["Text"] = ScreenRect((UiRect)view.Text.Placement),
        };
        return (UiRaster.Render(batches, 1280, 720, Rgba.Black), UiRaster.Render(batches, 1280, 720, Rgba.White), labels);
    }

    /// <summary>An overlay rectangle in window pixels from the top-left.</summary>
    private static (int X, int Y, int W, int H) ScreenRect(UiRect rect)
    {
        var corners = rect.WorldCorners();
        float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
        return ((int)MathF.Round(x0), (int)MathF.Round(720 - y1), (int)MathF.Round(x1 - x0), (int)MathF.Round(y1 - y0));
    }
}
