using System.Diagnostics;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.BigMapWindowTests;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// The tutorial map opened by name ("--scene NewbieMap"), after the game's start-up against the embedded server:
/// a real click on the camp points at it, and "Attack" marches the army there.
/// </summary>
public sealed class NewbieMapWindowTests
{
    private const string Panel = "UI/NormalLayer/NUI_MapUIPanel_Newbie(Clone)";
    private const string Camp = "NewbieMap/Camp";
    private const string Army = "NewbieMap/Army";

    [SkippableFact]
    public void ACampClick_ShowsThePointerOnIt_AndAttackMarchesTheArmyThere_ThenTheCampIsGone()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop(240, scene: "NewbieMap");
        var desktop = game.Desktop;
        game.AcceptDownload();
        Assert.Equal("found", desktop.Ask($"await {Panel} 120"));
        Assert.Equal("ok", desktop.Ask("wait 30"));
        Assert.Equal("scene NewbieMap", desktop.Ask("scene"));
        string start = desktop.TempPng("newbie");
        Assert.Equal("ok", desktop.Ask("shot " + start));
        var camp = Sprite(desktop, Camp);
        Assert.True(Painted(start, camp), $"the camp is not drawn ({start})");
        Assert.False(Sprite(desktop, Army).W > 0, "the army is drawn before the attack");
        Assert.Equal("none", desktop.Ask("where " + Panel + "/Pointer"));
        Assert.Equal("none", desktop.Ask("where " + Panel + "/ButtonAttack"));

        // A real click on the camp puts the pointer on its centre and offers the attack.
        desktop.Click(((int)camp.X, (int)camp.Y, (int)camp.W, (int)camp.H));
        Assert.Equal("ok", desktop.Ask("wait 5"));
        var pointer = desktop.Where(Panel + "/Pointer");
        Assert.InRange(pointer.X + (pointer.W / 2f) - (camp.X + (camp.W / 2)), -2f, 2f);
        Assert.InRange(pointer.Y + (pointer.H / 2f) - (camp.Y + (camp.H / 2)), -2f, 2f);
        Assert.Contains("進攻", Texts(desktop));
        Assert.Contains(ScreenLayout.Description("SYS_Newbie_MapHint"), Texts(desktop));
        string pointed = desktop.TempPng("newbie-pointer");
        Assert.Equal("ok", desktop.Ask("shot " + pointed));

        // "Attack": the army shows and marches in a straight line to the camp for six seconds of game time (at least
        // as long on the wall clock); then the camp goes.
        var watch = Stopwatch.StartNew();
        desktop.Click(desktop.Where(Panel + "/ButtonAttack"));
        Assert.Equal("none", desktop.Ask("where " + Panel + "/Pointer"));
        Assert.Equal("none", desktop.Ask("where " + Panel + "/Hint"));
        var path = new List<(float X, float Y)>();
        while (Sprite(desktop, Camp).W > 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the camp was still drawn a minute after the attack");
            var army = Sprite(desktop, Army);
            Assert.True(army.W > 0, "the army is not drawn during its march");
            path.Add((army.X + (army.W / 2), army.Y + (army.H / 2)));
            // A frame is at most a third of a second of game time however slow the machine: a look every few frames
            // sees the march several times, where one every ten could see it only once or twice.
            Assert.Equal("ok", desktop.Ask("wait 1"));
        }

        var seconds = watch.Elapsed.TotalSeconds;
        Assert.True(seconds > 5.5, $"the march took {seconds:0.0} s");
        string arrived = desktop.TempPng("newbie-arrived");
        Assert.Equal("ok", desktop.Ask("shot " + arrived));
        var end = Sprite(desktop, Army);
        Assert.True(Painted(arrived, end), $"the army is not drawn at the end ({arrived})");
        Assert.InRange(end.X + (end.W / 2) - (camp.X + (camp.W / 2)), -2f, 2f);
        Assert.InRange(end.Y + (end.H / 2) - (camp.Y + (camp.H / 2)), -2f, 2f);
        Assert.True(path.Count >= 3, $"the march was seen {path.Count} times");
        var (x0, y0) = path[0];
        foreach (var (x, y) in path)
        {
            // The cross product of the way so far and the whole way: zero on the straight line.
            double across = ((x - x0) * (end.Y + (end.H / 2) - y0)) - ((y - y0) * (end.X + (end.W / 2) - x0));
            double length = Math.Sqrt(Math.Pow(end.X + (end.W / 2) - x0, 2) + Math.Pow(end.Y + (end.H / 2) - y0, 2));
            Assert.True(Math.Abs(across) / length < 3, $"the army left the straight line at ({x}, {y})");
        }

        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
    }

    /// <summary>Whether most of <paramref name="rect"/> in the shot differs from the ground's colour at the top-left corner.</summary>
    private static bool Painted(string shot, (float X, float Y, float W, float H) rect)
    {
        if (rect.W <= 0)
        {
            return false;
        }

        var rgb = Rgb(PngImage.Read(shot));
        var ground = Pixel(rgb, 4, 4);
        int differing = 0, all = 0;
        for (int y = (int)rect.Y + 2; y < (int)(rect.Y + rect.H) - 2; y += 2)
        {
            for (int x = (int)rect.X + 2; x < (int)(rect.X + rect.W) - 2; x += 2)
            {
                var (r, g, b) = Pixel(rgb, x, y);
                differing += Math.Abs(r - ground.R) + Math.Abs(g - ground.G) + Math.Abs(b - ground.B) > 30 ? 1 : 0;
                all++;
            }
        }

        return differing > all / 2;
    }

    /// <summary>The screen rectangle of the sprite drawn for <paramref name="path"/>; empty when it is not drawn.</summary>
    internal static (float X, float Y, float W, float H) Sprite(ControlledDesktop desktop, string path) =>
        Draws(desktop).FirstOrDefault(d => d.Path == path && d.Kind == "sprite")?.Rect ?? default;
}
