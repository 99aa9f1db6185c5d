using System.Text.Json;
using Ferrum.Testing;
using Xunit.Abstractions;
using static Ferrum.Desktop.Tests.BattleWindow;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// One player's whole session in a single run of the window on a fresh data folder, by real clicks: the first run's
/// download, the login, a quest battle skipped to its result, its replay skipped again, the way back, the guild's
/// toast, the prologue skipped to its end, the quest story with its event skill's cut-in, the cut-scene video, the skill
/// quest and the arena (their units framed under the HUD, the HUD's controls and banners apart, the pause panel over the
/// plates), the gacha's ten-draw, the team screen, the city, the fights screen and the replay list, the world map, the
/// logout, a second login and the quit. Each step
/// checks that its panel is drawn over the layers below it and keeps a shot.
/// </summary>
/// <remarks>
/// Each step is a method of its own, so a step the content adds (a tutorial, say) slots in between. Clicks hold the
/// button about 120 ms, as a player's do.
/// </remarks>
public sealed class WholeSessionWindowTests(ITestOutputHelper output)
{
    private const string Main = GameDesktop.MainPanel;
    private const string Battle = "NUI_BattleMainPanel(Clone)";
    private const string Result = "NUI_BattleResultPanel(Clone)";
    private const string Team = "UI/NormalLayer/NUI_TeamAssignPanel(Clone)";
    private const string Gacha = "UI/NormalLayer/NUI_GachaPanel(Clone)";
    private const string DrawPanel = "UI/TopLayer/NUI_DrawAniPanel(Clone)";
    private const string MessageBox = "UI/TopLayer/MessageParent/NUI_MessageBoxPanel(Clone)";
    private const string StoryHost = "CutScene(Clone)";
    private const string Story = StoryHost + "/Stage";

    // The UI root's layers, bottom to top, as they must be drawn whatever was shown or hidden before.
    private static readonly string[] Layers = ["BottomLayer", "BGLayer", "NormalLayer", "ViewLayer", "TopLayer", "FrameLayer"];

    // The error lines a session may log, each asked for where its situation is told: the catalogue's download names
    // its address; the story host reports its callback left behind, a chapter it loads from the packs on first play
    // and the replay its story restart; the back key names the button it pressed; and the arena's and the manual
    // fight's ends say they unload. The logout's old script VM closes at its first try, so it reports nothing.
    internal static readonly string[] AllowedErrors =
    [
        "[Error] -----------:http://127.0.0.1:",
        "[Error] Novra Disabled????????",
        "[Error] Novra chapter not found storyID: ",
        "[Error] NovraCaller.Restart fin",
        "[Error] " + Team + "/ButtonClose",
        "[Error] endddddddddd ",
    ];

    // The warnings a session may log: the quit's late singleton call, whose text is asked for, and the test machine's
    // missing sound device.
    internal static readonly string[] AllowedWarnings =
    [
        "[Warning] [Singleton] Instance '",
        "[Warning] no audio device opened",
    ];

    /// <summary>Fails with the error and warning lines of <paramref name="log"/> that no allow-list names: a normal road logs none.</summary>
    internal static void AssertNoUnexpectedLines(string log)
    {
        var unexpected = UnexpectedLines(log);
        Assert.True(unexpected.Count == 0, "error and warning lines:\n" + string.Join('\n', unexpected));
    }

    /// <summary>The error and warning lines of <paramref name="log"/> that no allow-list names.</summary>
    private static List<string> UnexpectedLines(string log) =>
        [.. log.Split('\n').Select(static l => l.TrimEnd('\r'))
            .Where(static l => l.StartsWith("[Error]", StringComparison.Ordinal) ? !AllowedErrors.Any(a => l.StartsWith(a, StringComparison.Ordinal))
                : l.StartsWith("[Warning]", StringComparison.Ordinal) && !AllowedWarnings.Any(a => l.StartsWith(a, StringComparison.Ordinal)))];

    private ControlledDesktop desktop = null!;
    private GameDesktop game = null!;
    private int shots;

    // The battle scene's UI parent, as the frame draws it ("…/").
    private string battleParent = string.Empty;

    [SkippableFact]
    public void OnePlayersSession_RunsFromTheFirstDownloadToTheQuit_WithEachPanelOnTop()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using (game = new GameDesktop(1500))
        {
            desktop = game.Desktop;
            try
            {
                FirstRunToTheLoginPanel();
                LogIn();
                QuestBattle_SkippedToItsResult();
                Replay_SkippedToTheResultAgain();
                LeaveTheBattle();
                GuildToast();
                Prologue();
                QuestStory_WithItsEventSkillCutIn();
                CutSceneVideo();
                SkillQuest_FramedUnderTheHud();
                Arena_FramedUnderTheHud();
                GachaTenDraw();
                TeamScreen();
                CityPvpAndReplays();
                WorldMapAndBack();
                EscapeAsksToLogOut_AndCancel();
                LogOut();
                LogIn();
                Assert.Equal("ok", desktop.Ask("quit"));
                desktop.WaitForExit(0);

                string log = desktop.ErrorsAfterExit();
                Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
                AssertNoUnexpectedLines(log);
            }
            finally
            {
                KeepLog(desktop, "session.log");
            }
        }
    }

    private void FirstRunToTheLoginPanel()
    {
        game.AcceptDownload();
        Assert.Equal("found", desktop.Ask($"await {GameDesktop.LoginButton} 90"));
        Assert.Equal("ok", desktop.Ask("wait 20"));
        Step("login-panel", "UI/BGLayer/NUI_LoginPanel(Clone)");
    }

    private void LogIn()
    {
        HeldClick(desktop.Where(GameDesktop.LoginButton));
        Assert.Equal("found", desktop.Ask($"await {Main} 120"));
        Until(desktop, () => desktop.Ask("scene"), s => s == "scene MainGameScene", 60, "the main scene");
        Assert.Equal("ok", desktop.Ask("wait 90"));
        Step("main-panel", Main, "出擊", "編隊");
    }

    private void QuestBattle_SkippedToItsResult()
    {
        HeldClick(desktop.Where(Main + "/ButtonQuest"));
        Until(desktop, () => desktop.Ask("scene"), s => s == "scene BattleScene", 60, "the battle scene");
        Until(desktop, () => Battle(desktop), b => b.Clock > 0, 90, "the battle clock running");
        var drawn = Until(desktop, () => Draws(desktop), d => d.Any(static l => l.Path.Contains("/" + Battle + "/", StringComparison.Ordinal)), 60, "the battle's main panel");
        string path = drawn.First(static l => l.Path.Contains("/" + Battle + "/", StringComparison.Ordinal)).Path;
        battleParent = path[..(path.IndexOf("/" + Battle + "/", StringComparison.Ordinal) + 1)];

        // A fallen unit first, so the replay has marks it must not take over.
        Until(desktop, () => desktop.Ask("where " + BattlePath("DeadMarks")), a => a.StartsWith("rect ", StringComparison.Ordinal), 120, "the first fallen unit's mark");
        Step("quest-battle", BattlePath(string.Empty));
        SkipToTheResult("quest-result");
    }

    private void Replay_SkippedToTheResultAgain()
    {
        long ended = Battle(desktop)!.Clock;
        HeldClick(WhereDrawn(Result + "/ButtonReplay/Label"));
        Until(desktop, () => desktop.Ask("where " + ResultPath(string.Empty)), a => a == "none", 30, "the result panel hidden for the replay");
        var replay = Until(desktop, () => Battle(desktop), b => b.Clock > 1000 && b.Clock < ended, 90, "the replay's clock running from its start");
        Assert.Equal("none", desktop.Ask("where " + BattlePath("DeadMarks")));
        Step("replay", BattlePath(string.Empty));
        output.WriteLine($"the replay at {replay.Clock} ms, the fight ended at {ended} ms");
        SkipToTheResult("replay-result");
    }

    private void SkipToTheResult(string name)
    {
        HeldClick(desktop.Where(BattlePath("Buttons/ButtonSkip")));
        WhereDrawn(Result + "/ButtonLeave/Label", 120);
        Assert.Equal("ok", desktop.Ask("wait 30"));

        // The battle stands behind the result: its clock no longer moves.
        long first = Battle(desktop)!.Clock;
        Assert.Equal("ok", desktop.Ask("wait 60"));
        Assert.Equal(first, Battle(desktop)!.Clock);
        Step(name, ResultPath(string.Empty));

        // The stars are pictures from the icon atlas: gold in the middle, the panel clear at the corners.
        var star = desktop.Where(ResultPath("Star1"));
        var (shot, rgb) = Shot(desktop, $"session-{shots:00}-{name}-star");
        var middle = Pixel(rgb, star.X + (star.W / 2), star.Y + (star.H / 2));
        var corner = Pixel(rgb, star.X + 2, star.Y + 2);
        Assert.True(middle.R > 180 && middle.G > 140 && middle.B < 120, $"the star's middle is {middle} ({shot})");
        Assert.True(corner.R < 100, $"the star's corner is {corner}: a square, not a star ({shot})");
    }

    private void LeaveTheBattle()
    {
        HeldClick(WhereDrawn(Result + "/ButtonLeave/Label"));
        Until(desktop, () => desktop.Ask("scene"), s => s == "scene NullScene", 60, "the way back");
        Assert.Equal("found", desktop.Ask($"await {Main} 60"));
        Until(desktop, () => Battle(desktop) is null ? "none" : null, _ => true, 30, "the battle's end");
        Assert.Equal("ok", desktop.Ask("wait 30"));
        Step("back-from-battle", Main, "出擊");
    }

    private void GuildToast()
    {
        HeldClick(desktop.Where(Main + "/ButtonGuild/Lock"));
        string message = Description("UNLOCK_MSG_GUILD");
        Until(desktop, () => Texts().Contains(message) ? "shown" : null, _ => true, 30, "the guild's toast");
        var draws = Draws(desktop);
        var toast = draws.First(l => l.Kind == "text" && l.Text == message);
        Assert.StartsWith("UI/TopLayer/", toast.Path, StringComparison.Ordinal);
        Step("guild-toast", toast.Path[..toast.Path.IndexOf('/', "UI/TopLayer/".Length)]);
    }

    private void Prologue()
    {
        HeldClick(desktop.Where(Main + "/ButtonPrologue"));
        string first = "早安！機庫已經準備好了。";
        Until(desktop, () => Texts().Contains(first) ? "shown" : null, _ => true, 60, "the prologue's first page");
        Assert.Equal("ok", desktop.Ask("wait 20"));

        // The silent figure on the right stands behind the message window, its cut-out edges open to the backdrop.
        var draws = Draws(desktop);
        var (path, rgb) = Shot(desktop, $"session-{++shots:00}-prologue");
        Keep($"session-{shots:00}-prologue", draws);
        ScreenLayout.AssertApart(desktop, Story + "/MessageWindow", "Name", "Text", "Skip");
        var ren = desktop.Where(Story + "/Characters/ren");
        var corner = Pixel(rgb, ren.X + 4, ren.Y + 4);
        var outside = Pixel(rgb, ren.X - 4, ren.Y + 4);
        int off = Math.Abs(corner.R - outside.R) + Math.Abs(corner.G - outside.G) + Math.Abs(corner.B - outside.B);
        Assert.True(off <= 24, $"the figure's corner {corner} differs from the backdrop beside it {outside}: an opaque rectangle ({path})");

        HeldClick(desktop.Where(Story + "/MessageWindow/Skip"));
        Until(desktop, () => desktop.Ask("where " + StoryHost), a => a == "none", 60, "the prologue's end");
        Assert.Equal("ok", desktop.Ask("wait 60"));
        Step("after-prologue", Main, "出擊");
    }

    private void QuestStory_WithItsEventSkillCutIn()
    {
        const string Screen = "ESkillRow(Clone)/Step1/Screen";
        HeldClick(desktop.Where(Main + "/ButtonQuestStory"));
        Until(desktop, () => Texts().Contains("前哨站就在前方，準備迎戰！") ? "shown" : null, _ => true, 60, "the quest story's first page");
        // The opening fade lifts a black cover: the sky at the top shows once it has.
        Until(desktop, () => Pixel(Shot(desktop, "session-quest-story-fade").Rgb, 640, 30) is var (r, g, b) && r + g + b > 60 ? "lit" : null, _ => true, 30, "the quest story's opening fade over");
        Step("quest-story", Story);

        // Pages turn by clicks; the story hides at its breaks and the script brings it back. Between two pages the event
        // skill's row shows the cut-in's scene through its render target.
        bool cutIn = false;
        Until(
            desktop,
            () =>
            {
                if (!cutIn && desktop.Ask("where " + Screen).StartsWith("rect", StringComparison.Ordinal) && ScreenLayout.Quads(desktop, Screen) > 0)
                {
                    cutIn = true;
                    Assert.Equal("ok", desktop.Ask("wait 20"));
                    KeepShot("quest-story-cut-in");
                }
                else if (desktop.Ask("where " + Story + "/MessageWindow").StartsWith("rect", StringComparison.Ordinal))
                {
                    HeldClick((620, 220, 40, 40));
                }

                return cutIn && desktop.Ask("where " + StoryHost) == "none" ? "over" : null;
            },
            _ => true,
            180,
            "the event skill's cut-in and the quest story's end");
        Assert.Equal("ok", desktop.Ask("wait 60"));
        Step("after-quest-story", Main, "出擊");
    }

    private void CutSceneVideo()
    {
        const string Media = "UI/NormalLayer/NUI_MediaPlayerPanel(Clone)";
        HeldClick(desktop.Where(Main + "/ButtonVideo"));
        Assert.Equal("found", desktop.Ask($"await {Media} 30"));
        // The video is a picture, not a text: its quad is drawn.
        Until(desktop, () => ScreenLayout.Quads(desktop, Media + "/Screen") > 0 ? "drawn" : null, _ => true, 30, "the cut-scene's video drawn");
        shots++;
        KeepShot("cut-scene");
        Until(desktop, () => desktop.Ask("where " + Media), a => a == "none", 120, "the cut-scene's end");
        Assert.Equal("ok", desktop.Ask("wait 30"));
        Step("after-cut-scene", Main, "出擊");
    }

    private void SkillQuest_FramedUnderTheHud()
    {
        HeldClick(desktop.Where(Main + "/ButtonSkillQuest"));
        Until(desktop, () => desktop.Ask("scene"), s => s == "scene BattleScene", 60, "the skill quest's battle scene");

        // The opening's banner and the first skill's banner show in the battle's first seconds: their rects as they show.
        // Stepped frames, so that a slow machine's long frames cannot pass a banner's time between two looks, and each
        // rect is taken from the one answer that showed it (a second question may come a frame after it went).
        string opening = ScreenLayout.Description("SYS_Battle_Start");
        (int X, int Y, int W, int H)? start = null, skill = null;
        Assert.Equal("ok", desktop.Ask("stepped on"));
        Until(
            desktop,
            () =>
            {
                if (start is null && Draws(desktop).FirstOrDefault(l => l.Kind == "text" && l.Text == opening) is { } text)
                {
                    start = desktop.WhereShown(text.Path[..text.Path.LastIndexOf('/')]);
                }

                skill ??= desktop.WhereShown(BattlePath("SkillBanner"));
                return start is not null && skill is not null && Battle(desktop) is { Clock: > 8000 } ? "seen" : null;
            },
            _ => true,
            150,
            "the opening's banner, a skill's banner and the end of the opening zoom");
        AssertFramed("skill-quest", ("the opening's banner", start!.Value), ("the skill's banner", skill!.Value));
        Assert.Equal("ok", desktop.Ask("stepped off"));

        var resume = ScreenLayout.AssertPauseOverThePlates(desktop, BattlePath(string.Empty), $"session-{shots:00}-skill-quest-pause");
        HeldClick(resume);
        Until(desktop, () => Battle(desktop), b => !b.Pause, 30, "the battle going on after the pause");
        SkipToTheResult("skill-quest-result");
        LeaveTheBattle();
    }

    private void Arena_FramedUnderTheHud()
    {
        const string PopUp = "NUI_PVPBattleResultPopUp(Clone)";
        HeldClick(desktop.Where(Main + "/ButtonArena"));
        Until(desktop, () => desktop.Ask("scene"), s => s == "scene BattleScene", 60, "the arena's battle scene");
        Until(desktop, () => Battle(desktop), b => b.Clock > 8000, 120, "the arena's opening zoom over");
        AssertFramed("arena");

        HeldClick(desktop.Where(BattlePath("Buttons/ButtonSkip")));
        var close = WhereDrawn(PopUp + "/Box/ButtonClose/Label", 120);
        Assert.Equal("ok", desktop.Ask("wait 30"));
        Step("arena-result", battleParent + PopUp);
        HeldClick(close);
        Until(desktop, () => desktop.Ask("scene"), s => s == "scene NullScene", 60, "the way back from the arena");
        Assert.Equal("found", desktop.Ask($"await {Main} 60"));
        Assert.Equal("ok", desktop.Ask("wait 30"));
        Assert.StartsWith("text 獲得獎盃", desktop.Ask($"text {Main}/TextArenaResult"), StringComparison.Ordinal);
        Step("back-from-arena", Main, "出擊");
    }

    // The battle's picture under its HUD: the HUD's controls and the banners seen apart, every unit and plate in the field.
    private void AssertFramed(string name, params (string Name, (int X, int Y, int W, int H) Rect)[] banners)
    {
        Step(name, BattlePath(string.Empty));
        ScreenLayout.AssertHudApart(desktop, BattlePath(string.Empty), banners);
        ScreenLayout.AssertUnitsInTheField(desktop, BattlePath(string.Empty));
    }

    private void GachaTenDraw()
    {
        HeldClick(desktop.Where(Main + "/RightBar/ButtonGacha"));
        Assert.Equal("found", desktop.Ask($"await {Gacha}/ButtonDraw10 30"));
        Until(desktop, () => Texts().Contains(Description("SYS_Gacha_Draw10")) ? "shown" : null, _ => true, 30, "the gacha screen's labels");
        Step("gacha", Gacha);

        HeldClick(desktop.Where(Gacha + "/ButtonDraw10"));
        Assert.Equal("found", desktop.Ask($"await {DrawPanel}/Stage/Room/Room1 60"));
        Until(desktop, () => Draws(desktop), d => d.Any(l => l.Path.StartsWith(DrawPanel + "/Stage/Room/Room1", StringComparison.Ordinal)), 60, "the draw's room");
        Step("gacha-draw", DrawPanel);

        // A click starts the reel; once the first card shows, a press held closes the presentation.
        HeldClick((600, 300, 80, 80));
        string named = Description("CHAR_NAME_1005");
        Until(desktop, () => Texts().Contains(named) ? "shown" : null, _ => true, 60, "the first card");
        desktop.Xdo("mousemove", "--window", desktop.Window, "640", "360");
        desktop.Xdo("mousedown", "1");
        Until(desktop, () => desktop.Ask("where " + DrawPanel), a => a == "none", 60, "the draw panel's close");
        desktop.Xdo("mouseup", "1");
        HeldClick(desktop.Where(Gacha + "/ButtonClose"));
        Until(desktop, () => desktop.Ask("where " + Gacha), a => a == "none", 30, "the gacha screen's close");
    }

    private void TeamScreen()
    {
        OpenTeam();
        var slots = Enumerable.Range(1, 6).Select(i => desktop.Where($"{Team}/Slots/Slot{i}")).ToArray();
        string first = Until(desktop, () => NameIn(slots[0]), _ => true, 30, "the first slot's character");
        Assert.NotNull(NameIn(slots[1]));
        Assert.NotNull(NameIn(slots[2]));
        Assert.Null(NameIn(slots[3]));
        Step("team", Team, Description("UI_Team_CharList"));

        // The first slot's card onto the free fourth slot: the server's answer moves the character there.
        desktop.Drag(Centre(desktop.Where($"{Team}/Slots/Slot1/Card1")), Centre(slots[3]));
        Until(desktop, () => NameIn(slots[3]), n => n == first, 30, "the moved character in the fourth slot");
        Assert.Null(NameIn(slots[0]));
        Step("team-moved", Team);

        HeldClick(desktop.Where(Team + "/ButtonClose"));
        Until(desktop, () => desktop.Ask("where " + Team), a => a == "none", 30, "the team screen's close by its button");

        // The back key closes it too, without asking to log out.
        OpenTeam();
        Key("Escape");
        Until(desktop, () => desktop.Ask("where " + Team), a => a == "none", 30, "the team screen's close by the back key");
        Assert.Equal("ok", desktop.Ask("wait 30"));
        Assert.Equal("none", desktop.Ask("where " + MessageBox));
        Step("team-closed", Main);
    }

    private void CityPvpAndReplays()
    {
        const string City = "CityView/NUI_CityManager(Clone)";
        HeldClick(desktop.Where(Main + "/ButtonCity"));
        Assert.Equal("found", desktop.Ask($"await {City}/ButtonBack 120"));
        Assert.Equal("ok", desktop.Ask("wait 30"));
        KeepShot("city");
        HeldClick(desktop.Where(City + "/ButtonBack"));
        Assert.Equal("found", desktop.Ask($"await {Main} 120"));
        Until(desktop, () => desktop.Ask("scene"), s => s == "scene MainGameScene", 60, "the main scene after the city");
        Assert.Equal("ok", desktop.Ask("wait 30"));

        foreach (var (button, panel, ready) in new[]
        {
            ("ButtonPvp", "UI/NormalLayer/NUI_PvpPanel(Clone)", "RowFriend/ButtonFriend"),
            ("ButtonReplays", "UI/NormalLayer/NUI_ReplayListPanel(Clone)", "ButtonClose"),
        })
        {
            HeldClick(desktop.Where(Main + "/" + button));
            Assert.Equal("found", desktop.Ask($"await {panel}/{ready} 30"));
            Assert.Equal("ok", desktop.Ask("wait 20"));
            Step(button[6..].ToLowerInvariant(), panel);
            HeldClick(desktop.Where(panel + "/ButtonClose"));
            Until(desktop, () => desktop.Ask("where " + panel), a => a == "none", 30, button + "'s panel closing");
        }
    }

    private void OpenTeam()
    {
        HeldClick(desktop.Where(Main + "/RightBar/ButtonTeam"));
        Assert.Equal("found", desktop.Ask($"await {Team}/ButtonClose 30"));
        Assert.Equal("ok", desktop.Ask("wait 20"));
    }

    private void WorldMapAndBack()
    {
        const string Back = "BigMap/NUI_MapCamManager(Clone)/Hud/ButtonBack";
        HeldClick(desktop.Where(Main + "/ButtonMap"));
        Assert.Equal("found", desktop.Ask($"await {Back} 120"));
        Until(desktop, () => desktop.Ask("scene"), s => s == "scene BigMapScene", 60, "the world map");
        Assert.Equal("ok", desktop.Ask("wait 60"));
        KeepShot("world-map");
        HeldClick(desktop.Where(Back));
        Assert.Equal("found", desktop.Ask($"await {Main} 120"));
        Until(desktop, () => desktop.Ask("scene"), s => s == "scene MainGameScene", 60, "the main scene again");
        Assert.Equal("ok", desktop.Ask("wait 60"));
        Step("back-from-map", Main, "大地圖");
    }

    private void EscapeAsksToLogOut_AndCancel()
    {
        Key("Escape");
        Assert.Equal("found", desktop.Ask($"await {MessageBox}/Panel/ButtonCancel 30"));
        Assert.Equal("ok", desktop.Ask("wait 20"));
        Step("logout-box", MessageBox);
        HeldClick(desktop.Where(MessageBox + "/Panel/ButtonCancel"));
        Until(desktop, () => desktop.Ask("where " + MessageBox), a => a == "none", 30, "the box's close");
    }

    private void LogOut()
    {
        HeldClick(desktop.Where(Main + "/ButtonLogout"));
        Assert.Equal("found", desktop.Ask($"await {GameDesktop.LoginButton} 90"));
        Until(desktop, () => desktop.Ask("scene"), s => s == "scene LoginScene", 60, "the login scene");
        Assert.Equal("ok", desktop.Ask("wait 30"));
        Step("logged-out", "UI/BGLayer/NUI_LoginPanel(Clone)");
    }

    /// <summary>
    /// Checks the frame: the UI layers drawn bottom to top, <paramref name="panel"/> drawn after everything of the layers
    /// below its own, and <paramref name="texts"/> among the labels; then keeps a shot named after the step.
    /// </summary>
    private void Step(string name, string panel, params string[] texts)
    {
        var all = Draws(desktop);
        Keep($"session-{++shots:00}-{name}", all);

        // What a camera draws into a picture of its own (the gacha's stage) is not on the screen's layers.
        var draws = all.Where(static l => l.Camera.Length == 0 || l.Camera.StartsWith("UI/", StringComparison.Ordinal) && !l.Camera.Contains("Layer/", StringComparison.Ordinal)).ToList();
        var order = draws.Select(static l => Layer(l.Path)).Where(static i => i >= 0).ToList();
        for (int i = 1; i < order.Count; i++)
        {
            Assert.True(order[i] >= order[i - 1], $"{name}: {Layers[order[i]]} drawn after {Layers[order[i - 1]]}: {Summary(draws)}");
        }

        int layer = Layer(panel);
        var mine = draws.Select((l, i) => (l, i)).Where(p => p.l.Path.StartsWith(panel, StringComparison.Ordinal)).Select(p => p.i).ToList();
        Assert.True(mine.Count > 0, $"{name}: nothing of {panel} drawn: {Summary(draws)}");
        if (layer >= 0)
        {
            int lastBelow = draws.FindLastIndex(l => Layer(l.Path) is int at && at >= 0 && at < layer);
            Assert.True(lastBelow < mine.Min(), $"{name}: {panel} drawn under a lower layer: {Summary(draws)}");
        }

        var drawn = Texts();
        foreach (string text in texts)
        {
            Assert.Contains(text, drawn);
        }

        KeepShot(name);
    }

    private void KeepShot(string name)
    {
        var (path, rgb) = Shot(desktop, $"session-{shots:00}-{name}");
        Assert.True(Colours(rgb, Window) > 4, $"{name}: the picture is nearly one colour ({path})");
    }

    // The index of the UI layer a path lies in, or -1 for paths outside the layers.
    private static int Layer(string path)
    {
        if (!path.StartsWith("UI/", StringComparison.Ordinal))
        {
            return -1;
        }

        int end = path.IndexOf('/', 3);
        return Array.IndexOf(Layers, end < 0 ? path[3..] : path[3..end]);
    }

    private string BattlePath(string rest) => battleParent + Battle + (rest.Length == 0 ? string.Empty : "/" + rest);

    private string ResultPath(string rest) => battleParent + Result + (rest.Length == 0 ? string.Empty : "/" + rest);

    /// <summary>Where the last frame drew the label whose path ends in <paramref name="suffix"/>, waiting for it.</summary>
    private (int X, int Y, int W, int H) WhereDrawn(string suffix, int seconds = 30)
    {
        var draws = Until(desktop, () => Draws(desktop), d => d.Any(l => l.Path.EndsWith(suffix, StringComparison.Ordinal)), seconds, suffix + " drawn");
        var box = draws.First(l => l.Path.EndsWith(suffix, StringComparison.Ordinal)).Box;
        return ((int)box.X, (int)box.Y, (int)box.W, (int)box.H);
    }

    /// <summary>The first character name drawn inside <paramref name="slot"/>, or null.</summary>
    private string? NameIn((int X, int Y, int W, int H) slot) =>
        Draws(desktop).Where(l => l.Kind == "text" && l.Path.StartsWith(Team + "/Slots/", StringComparison.Ordinal) && l.Text.Length > 0)
            .Where(l => Inside(l.Box.X + (l.Box.W / 2), l.Box.Y + (l.Box.H / 2), slot))
            .Select(static l => l.Text).FirstOrDefault();

    private static bool Inside(float x, float y, (int X, int Y, int W, int H) r) => x >= r.X && x <= r.X + r.W && y >= r.Y && y <= r.Y + r.H;

    private static (int X, int Y) Centre((int X, int Y, int W, int H) r) => (r.X + (r.W / 2), r.Y + (r.H / 2));

    private List<string> Texts()
    {
        string answer = desktop.Ask("texts");
        Assert.StartsWith("texts ", answer, StringComparison.Ordinal);
        return JsonSerializer.Deserialize<List<string>>(answer["texts ".Length..])!;
    }

    /// <summary>A click at the centre of <paramref name="rect"/> with the button held about 120 ms.</summary>
    private void HeldClick((int X, int Y, int W, int H) rect)
    {
        desktop.MoveTo(rect.X + (rect.W / 2), rect.Y + (rect.H / 2));
        Assert.Equal("ok", desktop.Ask("wait 3"));
        Hold("mousedown", "mouseup", "1");
    }

    private void Key(string key) => Hold("keydown", "keyup", "--window", desktop.Window, key);

    private void Hold(string down, string up, params string[] what)
    {
        desktop.Xdo([down, .. what]);
        var held = System.Diagnostics.Stopwatch.StartNew();
        while (held.ElapsedMilliseconds < 120)
        {
            Assert.Equal("ok", desktop.Ask("wait 1"));
        }

        desktop.Xdo([up, .. what]);
        Assert.Equal("ok", desktop.Ask("wait 3"));
    }

    private static string Description(string key)
    {
        string row = File.ReadLines(Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Text", "DescriptionDS.csv"))
            .Single(l => l.StartsWith(key + ",", StringComparison.Ordinal));
        return row.Split(',')[1];
    }
}
