using Ferrum.Runtime.Audio;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The story host in the real window: the sample buttons play the prologue and the quest chapter from the story packs.</summary>
public sealed class NovraDemoTests
{
    private const string Host = "CutScene(Clone)";
    private const string Stage = Host + "/Stage";
    private const string First = "早安！機庫已經準備好了。";
    private const string Second = "收到。今天的出擊任務是什麼？";
    private const string QuestFirst = "前哨站就在前方，準備迎戰！";
    private const string QuestWave = "第一波敵人來了，穩住陣形！";
    private const double GameMusicHz = 147;

    [SkippableFact]
    public void ThePrologue_FadesIn_ShowsItsCharactersAndPages_SkipsToItsEnd_AndTheQuestChapterHidesAtItsBreak()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        string mix = Path.Combine(Path.GetTempPath(), "ferrum-novra-" + Guid.NewGuid().ToString("N") + ".wav");
        using (var desktop = new ControlledDesktop(Exe, ["--scene", "NovraDemo", "--audio-out", mix]))
        {
            Assert.Equal("ok", desktop.Ask("wait 90"));
            PlayBothChapters(desktop, "MainPanel/PrologueButton", "MainPanel/QuestButton", () => { });
            Assert.Equal("ok", desktop.Ask("quit"));
            desktop.WaitForExit(0);
        }

        // The game's music: heard before the story, faded out while it played, back after it ended.
        var (samples, channels, rate) = ReadWav(mix);
        double seconds = samples.Length / (double)channels / rate;
        var levels = Enumerable.Range(0, (int)(seconds * 4) - 2).Select(i => AudioProbe.ToneLevel(samples, channels, rate, GameMusicHz, i / 4.0, (i / 4.0) + 0.5)).ToList();
        double loudest = levels.Max();
        int heard = levels.FindIndex(l => l > loudest * 0.5);
        int muted = heard < 0 ? -1 : levels.FindIndex(heard, l => l < loudest * 0.1);
        int back = muted < 0 ? -1 : levels.FindIndex(muted, l => l > loudest * 0.5);
        Assert.True(loudest > 0.005 && back > 0, $"the game's music: loudest {loudest:0.0000}, heard at {heard / 4.0} s, faded at {muted / 4.0} s, back at {back / 4.0} s ({mix})");
        File.Delete(mix);
    }

    /// <summary>
    /// Clicks <paramref name="prologueButton"/> and checks the prologue: its opening fade, both characters (the silent
    /// one at half brightness), a click moving on, and the skip to its end (then <paramref name="prologueEnded"/>);
    /// then clicks <paramref name="questButton"/> and checks that the quest chapter hides at its first break and
    /// comes back after the resume. <paramref name="secondPage"/>, when given, gets the shot of the prologue's second
    /// page, typed out.
    /// </summary>
    internal static void PlayBothChapters(ControlledDesktop desktop, string prologueButton, string questButton, Action prologueEnded, Action<string>? secondPage = null)
    {
        // The opening fade lifts a black cover over 3 s: a few frames in, the sky shows partly. Stepped frames keep
        // those frames a few of game time however slow the machine is.
        Assert.Equal("ok", desktop.Ask("stepped on"));
        desktop.Click(desktop.Where(prologueButton));
        Until(desktop, () => desktop.Ask("where " + Stage + "/Fade") != "none", "the opening fade");
        Assert.Equal("ok", desktop.Ask("wait 8"));
        string during = desktop.TempPng("fade");
        Assert.Equal("ok", desktop.Ask("shot " + during));
        Assert.Equal("ok", desktop.Ask("stepped off"));
        Until(desktop, () => Texts(desktop).Contains(First), "the first page");
        Assert.Equal("ok", desktop.Ask("wait 10"));
        string first = desktop.TempPng("page1");
        Assert.Equal("ok", desktop.Ask("shot " + first));
        var (r, g, b) = Pixel(Rgb(PngImage.Read(during)), 640, 30);
        var (fr, fg, fb) = Pixel(Rgb(PngImage.Read(first)), 640, 30);
        double cover = 1 - ((double)(r + g + b) / (fr + fg + fb));
        Assert.True(cover is > 0.02 and < 0.98, $"the fade cover's alpha is {cover:0.000} mid-fade ({during}, {first})");
        Assert.True(fb > fr, $"the dawn sky is blue at the top ({first})");

        // Both characters stand on the stage; the one not speaking is at half brightness until it speaks.
        Assert.Contains("秋", Texts(desktop));
        var aki = desktop.Where(Stage + "/Characters/aki");
        var ren = desktop.Where(Stage + "/Characters/ren");
        Assert.True(aki.X < ren.X);
        ScreenLayout.AssertApart(desktop, Stage, "Characters/aki", "Characters/ren");
        ScreenLayout.AssertApart(desktop, Stage + "/MessageWindow", "Name", "Text", "Skip");
        Assert.Contains(BattleWindow.Draws(desktop), l => l.Path == Stage + "/MessageWindow/Skip/Label" && l.Text == ScreenLayout.Description("SYS_Story_Skip"));
        double greyed = Mean(first, Face(ren));
        desktop.Click((ren.X, 100, 40, 40));
        Until(desktop, () => Texts(desktop).Contains(Second), "the second page");
        Assert.Equal("ok", desktop.Ask("wait 10"));
        string second = desktop.TempPng("page2");
        Assert.Equal("ok", desktop.Ask("shot " + second));
        secondPage?.Invoke(second);
        double lit = Mean(second, Face(ren));
        Assert.InRange(greyed / lit, 0.4, 0.65);

        // The skip control runs the chapter to its end, and the host goes.
        desktop.Click(desktop.Where(Stage + "/MessageWindow/Skip"));
        Until(desktop, () => desktop.Ask("where " + Host) == "none", "the end of the prologue");
        prologueEnded();
        Assert.Equal("ok", desktop.Ask("wait 90"));

        // The quest chapter hides at its first break and the script resumes it a second later. That second is game time
        // and the story is looked for every few frames: stepped frames keep a slow machine's frames from passing it between two looks.
        Assert.Equal("ok", desktop.Ask("stepped on"));
        desktop.Click(desktop.Where(questButton));
        Until(desktop, () => Texts(desktop).Contains(QuestFirst), "the quest chapter");
        desktop.Click((600, 200, 40, 40));
        Until(desktop, () => desktop.Ask("where " + Stage) == "none", "the story hidden at WaveStart1");
        Until(desktop, () => Texts(desktop).Contains(QuestWave), "the story back after the resume");
        Assert.Equal("ok", desktop.Ask("stepped off"));
    }

    /// <summary>Waits five frames at a time, up to 600 frames, until <paramref name="condition"/> holds; fails naming <paramref name="what"/>.</summary>
    internal static void Until(ControlledDesktop desktop, Func<bool> condition, string what)
    {
        for (int i = 0; i < 120; i++)
        {
            if (condition())
            {
                return;
            }

            Assert.Equal("ok", desktop.Ask("wait 5"));
        }

        Assert.Fail($"never reached {what}: {string.Join(" | ", Texts(desktop))}");
    }

    /// <summary>The texts of the labels drawn in the last frame.</summary>
    internal static string[] Texts(ControlledDesktop desktop) =>
        System.Text.Json.JsonSerializer.Deserialize<string[]>(desktop.Ask("texts")["texts ".Length..]) ?? [];

    /// <summary>The mean of the RGB channels over the part of <paramref name="rect"/> above the message window.</summary>
    // Inside the standing figure's face: the figure is a cut-out, so its rect also shows the background around it.
    private static (int X, int Y, int W, int H) Face((int X, int Y, int W, int H) figure) => (figure.X + 75, figure.Y + 60, 50, 44);

    private static double Mean(string png, (int X, int Y, int W, int H) rect)
    {
        var rgb = Rgb(PngImage.Read(png));
        double sum = 0;
        int count = 0;
        for (int y = Math.Max(0, rect.Y); y < Math.Min(500, rect.Y + rect.H); y += 2)
        {
            for (int x = Math.Max(0, rect.X); x < Math.Min(1280, rect.X + rect.W); x += 2)
            {
                var (r, g, b) = Pixel(rgb, x, y);
                sum += r + g + b;
                count++;
            }
        }

        return sum / Math.Max(1, count);
    }

    /// <summary>The desktop's mix file: a 44-byte header, then 16-bit stereo at the mix rate.</summary>
    private static (short[] Samples, int Channels, int Rate) ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var samples = new short[(bytes.Length - 44) / 2];
        Buffer.BlockCopy(bytes, 44, samples, 0, samples.Length * 2);
        return (samples, 2, AudioOut.SampleRate);
    }
}
