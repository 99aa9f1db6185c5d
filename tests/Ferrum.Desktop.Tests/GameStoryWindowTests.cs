using Ferrum.Runtime.Audio;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;
using static Ferrum.Desktop.Tests.NovraDemoTests;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// The game's main panel in the window: its story buttons play the prologue and the quest chapter through the
/// story host, loaded from the packs of the package's bundle list, and the panel's music comes back after.
/// </summary>
public sealed class GameStoryWindowTests
{
    private const string Panel = GameDesktop.MainPanel;
    private const string Host = "CutScene(Clone)";
    private const string Stage = Host + "/Stage";
    private const string First = "早安！機庫已經準備好了。";
    private const string Second = "收到。今天的出擊任務是什麼？";
    private const string QuestFirst = "前哨站就在前方，準備迎戰！";
    private const string QuestWave = "第一波敵人來了，穩住陣形！";
    private const double MusicHz = 220;

    [SkippableFact]
    public void TheStoryButtons_PlayThePrologueToItsSkippedEnd_AndTheQuestChapterComesBackAfterItsBreak()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        string mix = Path.Combine(Path.GetTempPath(), $"ferrum-story-{Guid.NewGuid():N}.wav");
        double ended;
        using (var game = new GameDesktop(audioOut: mix))
        {
            var desktop = game.Desktop;
            game.ToMainPanel();
            desktop.Click(desktop.Where(Panel + "/ButtonPrologue"));

            // The opening fade lifts a black cover: a few frames in, the sky shows partly.
            Until(desktop, () => desktop.Ask("where " + Stage + "/Fade") != "none", "the opening fade");
            Assert.Equal("ok", desktop.Ask("wait 8"));
            string during = desktop.TempPng("story-fade");
            Assert.Equal("ok", desktop.Ask("shot " + during));
            Until(desktop, () => Texts(desktop).Contains(First), "the first page");
            Assert.Equal("ok", desktop.Ask("wait 10"));
            string first = desktop.TempPng("story-page1");
            Assert.Equal("ok", desktop.Ask("shot " + first));
            var (r, g, b) = Pixel(Rgb(PngImage.Read(during)), 640, 30);
            var (fr, fg, fb) = Pixel(Rgb(PngImage.Read(first)), 640, 30);
            double cover = 1 - ((double)(r + g + b) / (fr + fg + fb));
            Assert.True(cover is > 0.02 and < 0.98, $"the fade cover's alpha is {cover:0.000} mid-fade ({during}, {first})");

            // Both characters stand on the stage over the main panel; the one not speaking is at half brightness.
            Assert.Contains("秋", Texts(desktop));
            var ren = desktop.Where(Stage + "/Characters/ren");
            Assert.True(desktop.Where(Stage + "/Characters/aki").X < ren.X);
            double greyed = Mean(first, ren);
            desktop.Click((ren.X, 100, 40, 40));
            Until(desktop, () => Texts(desktop).Contains(Second), "the second page");
            Assert.Equal("ok", desktop.Ask("wait 10"));
            string second = desktop.TempPng("story-page2");
            Assert.Equal("ok", desktop.Ask("shot " + second));
            Assert.InRange(greyed / Mean(second, ren), 0.4, 0.65);

            // The skip control runs the chapter to its end; the host goes and the main panel takes clicks again.
            desktop.Click(desktop.Where(Stage + "/MessageWindow/Skip"));
            Until(desktop, () => desktop.Ask("where " + Host) == "none", "the end of the prologue");
            ended = GameDesktop.MixSeconds(mix);
            Assert.Equal("ok", desktop.Ask("wait 60"));

            // The quest chapter hides at its first break, and the panel's script resumes it a second later.
            desktop.Click(desktop.Where(Panel + "/ButtonQuestStory"));
            Until(desktop, () => Texts(desktop).Contains(QuestFirst), "the quest chapter");
            desktop.Click((600, 200, 40, 40));
            Until(desktop, () => desktop.Ask("where " + Stage) == "none", "the story hidden at WaveStart1");
            Until(desktop, () => Texts(desktop).Contains(QuestWave), "the story back after the resume");
            Assert.Equal("ok", desktop.Ask("quit"));
            desktop.WaitForExit(0);
            Assert.Contains("story break point: WaveStart1", desktop.ErrorsAfterExit(), StringComparison.Ordinal);
        }

        // The panel's music: playing before the story, and back at its level within three seconds of the end.
        var clip = SoundClip.TryRead(File.ReadAllBytes(mix), "mix.wav", SoundLimits.Default, out string? error);
        Assert.True(clip is not null, error);
        var levels = Enumerable.Range(0, (int)(clip.Length * 4) - 2).Select(i => AudioProbe.ToneLevel(clip, MusicHz, i / 4.0, (i / 4.0) + 0.5)).ToList();
        double loudest = levels.Max();
        int end = (int)(ended * 4);
        Assert.True(loudest > 0.01 && end + 12 < levels.Count, $"the music: loudest {loudest:0.0000}, the story ended at {ended:0.0} s ({mix})");
        double back = levels.Skip(end).Take(12).Max();
        Assert.True(back > loudest * 0.5, $"the music came back at {back / loudest:0.00} of its level ({mix})");
        File.Delete(mix);
    }
}
