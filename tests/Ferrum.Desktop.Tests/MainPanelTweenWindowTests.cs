using Ferrum.Client.Media.Tween;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The sample main panel's tweens in the window, reached through the login: the counter ends on the new player's funds and the box in its place.</summary>
public sealed class MainPanelTweenWindowTests
{
    private const string Panel = GameDesktop.MainPanel;

    private static string Template => Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Ui", "Online", "NUI_MainUIPanel.tree.json");

    // A new account's funds: the gold coins (item 10) of the sample's account template.
    private static readonly string Funds = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "accounts.json")))
        .RootElement.GetProperty("template").GetProperty("lists").GetProperty("ItemInsList").GetProperty("itemInsList").EnumerateArray()
        .Single(static i => i.GetProperty("ItemID").GetInt32() == 10).GetProperty("Count").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture);

    [SkippableFact]
    public void TheCounterEndsOnThePlayersFunds_AsDrawnHeadless_AndTheSlideInBoxEndsInItsPlace()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop();
        var desktop = game.Desktop;
        game.ToMainPanel();

        string last = string.Empty;
        for (int i = 0; i < 100 && last != "text " + Funds; i++)
        {
            Assert.Equal("ok", desktop.Ask("wait 5"));
            last = desktop.Ask("text " + Panel + "/Counter");
        }

        Assert.Equal("text " + Funds, last);
        // One more frame so the drawn texts are this frame's; the slide ends before the count does.
        Assert.Equal("ok", desktop.Ask("wait 2"));
        Assert.Contains(Funds, System.Text.Json.JsonSerializer.Deserialize<string[]>(desktop.Ask("texts")["texts ".Length..])!);

        // The shot comes before any question about the layout, so it shows what the frames drew by themselves.
        string shot = desktop.TempPng("counter");
        Assert.Equal("ok", desktop.Ask("shot " + shot));
        var (x, y, w, h) = desktop.Where(Panel + "/Counter");
        Assert.Equal((480, 90, 320, 80), (x, y, w, h));
        double difference = UiRaster.MeanDifference(Rgb(PngImage.Read(shot)), HeadlessCounter(), 1280, x, y, w, h);
        Assert.True(difference <= 8.0, $"the counter differs from its headless rendering by {difference:0.00}/255 ({shot})");

        // 320 by 140, centred 80 below the middle of the 1280 by 720 window.
        Assert.Equal((480, 370, 320, 140), desktop.Where(Panel + "/SlideBox"));
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
    }

    /// <summary>The template's background and counter, copied onto a canvas of the window's size on the headless host and run past the count.</summary>
    private static byte[] HeadlessCounter()
    {
        using var host = new TestHost();
        GlyphSources.Default = SystemFonts.Source()!;
        TweenComponents.Register();
        var template = ObjectTemplate.Parse(File.ReadAllText(Template), Path.GetFileName(Template));
        var canvas = new SceneObject("UI", owner => new UiRect(owner)).Add<UiCanvas>();
        canvas.ReferenceSize = new System.Numerics.Vector2(1280f, 720f);
        var panel = DesktopCheck.Stretch(DesktopCheck.Child(canvas.Rect, "NUI_MainUIPanel"));
        foreach (string part in new[] { "Background", "Counter" })
        {
            SceneObject.Spawn(template.Root.Placement.FindChild(part)!.Owner, panel);
        }

        // The panel's script counts up to the player's funds, as here.
        var count = panel.FindChild("Counter(Clone)")!.Owner.Get<UGUINumberTween>()!;
        count.Play(true, 0f, float.Parse(Funds, System.Globalization.CultureInfo.InvariantCulture));
        host.StepFrames((int)((count.duration + 1f) * 60f));
        Assert.Equal(Funds, count.Owner.Get<UiLabel>()!.Text);
        var batches = new UiBatches();
        batches.AddCanvases(720f);
        (GlyphSources.Default as TtfGlyphSource)?.Pages.Flush();
        return UiRaster.Render(batches, 1280, 720, Rgba.Black);
    }
}
