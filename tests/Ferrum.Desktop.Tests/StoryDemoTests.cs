using System.Globalization;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Story;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The story demo scene in the real window: its opening fade, its message window and a click moving it on.</summary>
public sealed class StoryDemoTests
{
    private const string First = "早安！機庫已經準備好了。";
    private const string Second = "收到。今天的出擊任務是什麼？";
    private const string NamePath = "Story/Stage/MessageWindow/Name";
    private const string TextPath = "Story/Stage/MessageWindow/Text";

    [SkippableFact]
    public void OpeningFade_ThenPages_MatchTheHeadlessStage_AndAClickMovesOn()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var desktop = new ControlledDesktop(Exe, ["--scene", "StoryDemo"]);

        // The opening fade lifts a black cover over 3 s of real time: shots a few frames apart, so that one lands
        // mid-fade however long a frame takes on a loaded machine.
        var during = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal("ok", desktop.Ask("wait 3"));
            during.Add(desktop.TempPng("fade" + i));
            Assert.Equal("ok", desktop.Ask("shot " + during[^1]));
        }

        WaitForText(desktop, First);
        string after = desktop.TempPng("page1");
        Assert.Equal("ok", desktop.Ask("shot " + after));
        var (fr, fg, fb) = Pixel(Rgb(PngImage.Read(after)), 640, 30);
        var covers = during.Select(shot =>
        {
            var (r, g, b) = Pixel(Rgb(PngImage.Read(shot)), 640, 30);
            return 1 - ((double)(r + g + b) / (fr + fg + fb));
        }).ToList();
        Assert.True(covers.Exists(c => c is > 0.02 and < 0.98), $"no shot caught the fade cover part-way: {string.Join(' ', covers.Select(c => c.ToString("0.000", CultureInfo.InvariantCulture)))} ({after})");

        // A click on the stage moves on to the next page.
        desktop.Click((100, 100, 200, 200));
        WaitForText(desktop, Second);
        Assert.Equal("text 蓮", desktop.Ask("text " + NamePath));
        string shot = desktop.TempPng("page2");
        Assert.Equal("ok", desktop.Ask("shot " + shot));
        var window = Rgb(PngImage.Read(shot));
        var headless = Headless(Second);
        foreach (var path in new[] { NamePath, TextPath })
        {
            var (x, y, w, h) = desktop.Where(path);
            double difference = UiRaster.MeanDifference(window, headless, 1280, x, y, w, h);
            Assert.True(difference <= 8.0, $"{path} differs from its headless rendering by {difference:0.00}/255 ({shot})");
        }

        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
    }

    /// <summary>Asks for the drawn texts until one is <paramref name="text"/> (typing takes a moment).</summary>
    private static void WaitForText(ControlledDesktop desktop, string text)
    {
        for (int i = 0; i < 60; i++)
        {
            if (Texts(desktop).Contains(text))
            {
                return;
            }

            Assert.Equal("ok", desktop.Ask("wait 10"));
        }

        Assert.Fail($"the page '{text}' was never shown: {string.Join(" | ", Texts(desktop))}");
    }

    private static string[] Texts(ControlledDesktop desktop) =>
        System.Text.Json.JsonSerializer.Deserialize<string[]>(desktop.Ask("texts")["texts ".Length..]) ?? [];

    private static void StepUntil(TestHost host, Func<bool> condition)
    {
        for (int i = 0; i < 3000 && !condition(); i++)
        {
            host.Step();
        }

        Assert.True(condition(), "the headless story did not reach the page");
    }

    /// <summary>The demo chapter on the headless host from the desktop's own package, run to the page <paramref name="text"/>.</summary>
    private static byte[] Headless(string text)
    {
        using var host = new TestHost();
        GlyphSources.Default = SystemFonts.Source()!;
        PackageFiles.Init(PackageSource.Folder(Path.GetDirectoryName(Exe)!));
        // As the desktop's scene builds it: the engine on "Story", local loading, the demo list.
        var engine = new SceneObject("Story").Add<StoryEngine>();
        engine.Files.LoadType = StoryLoadType.Local;
        StoryStageView.For(engine);
        engine.Boot(StoryChapterSet.FromPackage("resources/Story/demo.scenarios.json"));
        StepUntil(host, () => !engine.BootLoading);
        Assert.True(engine.StartScenario("demo_start"));
        StepUntil(host, () => engine.Stage.PageText.Length > 0 && engine.Stage.Typed == engine.Stage.PageLength);
        engine.Advance();
        StepUntil(host, () => engine.Stage.PageText == text && engine.Stage.Typed == engine.Stage.PageLength);
        host.Step();
        var batches = new UiBatches();
        batches.AddCanvases(720f);
        (GlyphSources.Default as TtfGlyphSource)?.Pages.Flush();
        return UiRaster.Render(batches, 1280, 720, Rgba.Black);
    }
}
