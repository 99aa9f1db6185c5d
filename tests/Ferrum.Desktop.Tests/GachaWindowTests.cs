using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;
using static Ferrum.Desktop.Tests.NovraDemoTests;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// The sample gacha in the window, reached through the login: the screen, a ten-draw against the embedded server,
/// the door, the reel and the close, and the four-state preview.
/// </summary>
public sealed class GachaWindowTests
{
    private const string Screen = "UI/NormalLayer/NUI_GachaPanel(Clone)";
    private const string Draw = "UI/TopLayer/NUI_DrawAniPanel(Clone)";
    private const string Stage = Draw + "/Stage";
    private const string Preview = "UI/TopLayer/NUI_DrawCtrlPanel(Clone)";

    [SkippableFact]
    public void TheTenDraw_ShowsTheTopDoor_AClickStartsTheReel_WithTheFirstCharactersCard_AHeldPressClosesIt_AndThePreviewRunsToItsEnd()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop(360);
        var desktop = game.Desktop;
        game.ToMainPanel();
        // The reel moves on by game time: stepped frames keep a slow frame from passing over a card.
        game.StepFrames();
        string title = Description("SYS_MainUI_Gacha");
        Assert.Contains(title, Texts(desktop));

        desktop.Click(desktop.Where(GameDesktop.MainPanel + "/RightBar/ButtonGacha"));
        Assert.Equal("found", desktop.Ask($"await {Screen}/ButtonDraw10 30"));
        Until(desktop, () => Texts(desktop).Contains(Description("SYS_Gacha_Draw10")), "the gacha screen's labels");
        ScreenLayout.AssertApart(desktop, Screen, "TopBar/TextTitle", "Banner", "TextFunds", "ButtonDraw10", "ButtonDraw1", "ButtonShow", "ButtonClose");
        long coins = HeldCoins(desktop);
        BattleWindow.Until(desktop, () => (object)ScreenLayout.Quads(desktop, Screen + "/Banner/Picture"), q => (int)q > 0, 30, "the banner's picture");
        BattleWindow.Shot(desktop, "gacha-screen");

        desktop.Click(desktop.Where(Screen + "/ButtonDraw10"));
        Assert.Equal("found", desktop.Ask($"await {Stage}/Door 30"));

        // The best of the sample ten-draw is rarity 5: its door opens, drawn by the stage camera into the panel.
        Until(desktop, () => DrawsOf(desktop, Stage + "/Door/Door2").Length > 0, "the rarity-5 door");
        Assert.Empty(DrawsOf(desktop, Stage + "/Door/Door0"));
        // The draw holds the gacha's featured character, so the featured badge shows.
        Assert.StartsWith("rect ", desktop.Ask("where " + Draw + "/PickUp"), StringComparison.Ordinal);
        Assert.Contains(Description("SYS_Gacha_PickUp"), Texts(desktop));
        // The stage camera's picture reaches the panel a few frames after the door joins the draw list.
        string shot = desktop.TempPng("gacha-door");
        BattleWindow.Until(desktop, () => ShotColours(desktop, shot, (440, 840, 160, 560)), c => (int)c > 8, 30, $"the stage in the panel ({shot})");

        // After the door the room waits; a real click starts the reel with the first character, of rarity 5.
        Assert.Equal("found", desktop.Ask($"await {Stage}/Room/Room1 30"));
        Until(desktop, () => DrawsOf(desktop, Stage + "/Room/Room1").Length > 0, "the room");
        desktop.Click((600, 300, 80, 80));
        string[] lines = Description("CHAR_DESC_1005").Split("\\n");
        Assert.Equal(3, lines.Length);
        Until(desktop, () => lines.All(Texts(desktop).Contains), "the first character's description");
        Assert.Equal("ok", desktop.Ask("wait 40"));
        BattleWindow.Shot(desktop, "gacha-description");
        Assert.Equal("ok", desktop.Ask("wait 40"));
        BattleWindow.Shot(desktop, "gacha-description2");
        // Then its card: rarity, name and its figure from its pack, drawn on the card of rarity 5.
        string[] named = [Description("SYS_Common_Rare_5"), Description("CHAR_NAME_1005")];
        string figure = Draw + "/Cards/Card4/Figure/pin_1005(Clone)/FigureSkeletonView";
        Until(desktop, () => named.All(Texts(desktop).Contains) && desktop.Ask("where " + figure) != "none", "the first character's card");
        // The rarity and the name stand on dark plates, readable over the light stage.
        foreach (string text in new[] { "Rare", "Name" })
        {
            var plate = desktop.Where(Draw + "/Cards/Card4/" + text + "Back");
            var label = desktop.Where(Draw + "/Cards/Card4/" + text + "Text");
            Assert.True(ScreenLayout.Overlap(plate, label), $"{text}: plate {plate}, label {label}");
        }

        ScreenLayout.AssertApart(desktop, Draw + "/Cards/Card4", "RareBack", "NameBack", "Figure");
        // The portrait sits on the rarity's background inside its frame, both from the icon atlas.
        foreach (string part in new[] { "FrameBG", "Icon", "Frame" })
        {
            Assert.NotEmpty(DrawsOf(desktop, Stage + "/Paper/Name4/" + part));
        }

        BattleWindow.Shot(desktop, "gacha-card");

        // The paper has unrolled by now: a press held closes the panel, and the gacha screen shows again.
        desktop.Xdo("mousemove", "--window", desktop.Window, "640", "360");
        desktop.Xdo("mousedown", "1");
        Until(desktop, () => desktop.Ask("where " + Draw) == "none", "the draw panel's close");
        desktop.Xdo("mouseup", "1");
        Until(desktop, () => Texts(desktop).Contains(Description("SYS_Gacha_Draw10")), "the gacha screen again");

        // The draw cost its 1000 gold coins and drew one back: the screen counts the coins held again.
        Until(desktop, () => HeldCoins(desktop) == coins - 1000 + 1, $"{coins - 999} coins held after the draw");

        // The four-state preview: a press held from its start moves it on once it may, through the effects of state 3 to its close.
        desktop.Click(desktop.Where(Screen + "/ButtonShow"));
        Assert.Equal("found", desktop.Ask($"await {Preview}/Stage/Core 30"));
        desktop.Xdo("mousedown", "1");
        // A bound on real time, for a state that comes by game time: generous, as stepped frames may run slow.
        Assert.Equal("found", desktop.Ask($"await {Preview}/Stage/Core/Sigil 60"));
        Until(desktop, () => DrawsOf(desktop, Preview + "/Stage/Core/Sigil").Any(l => l.Contains(" particles ", StringComparison.Ordinal)), "the third state's effects");
        Until(desktop, () => desktop.Ask("where " + Preview) == "none", "the preview's close");
        desktop.Xdo("mouseup", "1");

        desktop.Click(desktop.Where(Screen + "/ButtonClose"));
        Until(desktop, () => desktop.Ask("where " + Screen) == "none" && Texts(desktop).Contains(title), "the main panel again");
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
        string log = desktop.ErrorsAfterExit();
        Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
        Assert.Empty(ScreenLayout.MissingPacks(log));
        Assert.DoesNotContain("loadResource fail:", log, StringComparison.Ordinal);
    }

    /// <summary>The gold coins the screen says are held ("持有金幣 N").</summary>
    private static long HeldCoins(ControlledDesktop desktop)
    {
        string head = Description("SYS_Gacha_Funds").Replace("{0}", Description("ITEM_NAME_10"), StringComparison.Ordinal).Replace("{1}", "", StringComparison.Ordinal);
        string? line = Texts(desktop).FirstOrDefault(t => t.StartsWith(head, StringComparison.Ordinal));
        return line is not null && long.TryParse(line[head.Length..], System.Globalization.CultureInfo.InvariantCulture, out long held) ? held : -1;
    }

    /// <summary>The "item" lines of the last frame's draws whose object is <paramref name="path"/> or lies under it.</summary>
    private static string[] DrawsOf(ControlledDesktop desktop, string path)
    {
        string head = desktop.Ask("draws");
        int count = int.Parse(head["draws ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        var lines = Enumerable.Range(0, count).Select(_ => desktop.NextLine("draws")).ToList();
        return [.. lines.Where(l => l.StartsWith("item ", StringComparison.Ordinal) && (l.Split(' ')[2] == path || l.Split(' ')[2].StartsWith(path + "/", StringComparison.Ordinal)))];
    }

    // A shot of the window and the colours in its region x0, x1, y0, y1, boxed for the condition waits.
    private static object ShotColours(ControlledDesktop desktop, string shot, (int X0, int X1, int Y0, int Y1) r)
    {
        Assert.Equal("ok", desktop.Ask("shot " + shot));
        return Colours(Rgb(PngImage.Read(shot)), r.X0, r.X1, r.Y0, r.Y1);
    }

    /// <summary>How many distinct colours the region holds, counted up to 64.</summary>
    private static int Colours(byte[] rgb, int x0, int x1, int y0, int y1)
    {
        var seen = new HashSet<int>();
        for (int y = y0; y < y1 && seen.Count < 64; y += 4)
        {
            for (int x = x0; x < x1 && seen.Count < 64; x += 4)
            {
                int at = ((y * 1280) + x) * 3;
                seen.Add((rgb[at] << 16) | (rgb[at + 1] << 8) | rgb[at + 2]);
            }
        }

        return seen.Count;
    }

    private static string Description(string key)
    {
        string row = File.ReadLines(Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Text", "DescriptionDS.csv"))
            .Single(l => l.StartsWith(key + ",", StringComparison.Ordinal));
        return row.Split(',')[1];
    }
}
