using Ferrum.Testing;
using Xunit.Abstractions;
using static Ferrum.Desktop.Tests.BattleWindow;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>A quest battle end to end in the window: the main panel's quest button, the battle against the embedded server, the result and the way back.</summary>
public sealed class QuestBattleWindowTests(ITestOutputHelper output)
{
    /// <summary>The main panel's button that starts the sample quest the test plays.</summary>
    public const string QuestButton = "ButtonSkillQuest";

    // The skill quest's active skills (side 1's two with a follow-up, side 2's opening one); its event skills cover
    // the screen with their own cut-ins instead of the dim.
    private static readonly long[] ActiveSkills = [501, 502, 503, 550];

    private const string ExitLine = GameDesktop.MainPanel + "/TextQuestExit";

    [SkippableFact]
    public void TheQuestButton_PlaysTheBattle_ToTheResult_AndBackToTheMainPanel()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop(720);
        var desktop = game.Desktop;
        try
        {
            game.ToMainPanel();
            desktop.Click(desktop.Where(GameDesktop.MainPanel + "/" + QuestButton));

            Until(desktop, () => desktop.Ask("scene"), s => s == "scene BattleScene", 60, "the battle scene");
            var first = Until(desktop, () => Battle(desktop), b => b.Wave == 1 && b.Clock > 0, 90, "wave 1 under way");
            var later = Until(desktop, () => Battle(desktop), b => b.Clock > first.Clock, 30, "the clock moving on");
            Assert.Equal(1, later.Wave);
            // The watch asks several things a frame; stepped frames keep a slow frame from passing over a skill's dim.
            game.StepFrames();

            // Shots 1 and 2 come from one watch, frame by frame: the skill quest's active skills all play in the battle's
            // first seconds, and each holds the dim only until its attack trigger, long before its playback ends.
            (string Path, byte[] Rgb)? lit = null, dimmed = null;
            long dimmedSkill = 0;
            List<(float X, float Y, float W, float H)> raised = [];
            bool opened = false, stepsReal = false;
            Line? leave = null;
            var dims = new SortedDictionary<long, float>();
            // The watch fails when the battle stands still, not after a fixed real time: stepped frames on a loaded
            // machine make the battle's game time take longer, and the result comes by game time. Standing still means
            // 60 s of real time and as many frames as make 60 s of game time (a skill's playback stops the clock for
            // seconds of game time, which stepped slow frames stretch past a minute).
            var still = System.Diagnostics.Stopwatch.StartNew();
            long stillFrames = 0;
            long clock = -1;
            while (leave is null)
            {
                var now = Battle(desktop);
                if (now is not null && now.Clock != clock)
                {
                    clock = now.Clock;
                    still.Restart();
                    stillFrames = 0;
                }

                Assert.True(still.Elapsed < TimeSpan.FromSeconds(60) || stillFrames < 60 * 60, $"the battle stood still for {still.Elapsed.TotalSeconds:F0} s and {stillFrames} frames before its result: " + desktop.Ask("battle"));
                float alpha = DimAlpha(desktop);
                bool inSkill = now is not null && ActiveSkills.Contains(now.Skill);
                if (inSkill)
                {
                    dims[now!.Skill] = Math.Max(alpha, dims.GetValueOrDefault(now.Skill));
                }

                if (opened && dimmed is null && inSkill && alpha >= FullDim)
                {
                    var skill = Draws(desktop);
                    dimmed = Shot(desktop, "quest-skill");
                    dimmedSkill = now!.Skill;
                    Keep("quest-skill", skill);
                    Assert.Contains(skill, l => l.Camera.StartsWith(BattleCamera, StringComparison.Ordinal) && l.Path.StartsWith("SkillEffectParent/", StringComparison.Ordinal));
                    // The launcher and its targets stand above the dim, drawn by the camera of the raised layer.
                    raised = [.. skill.Where(static l => l.Camera == RaisedCamera).Select(static l => l.Box)];
                    Assert.Contains(skill, l => l.Camera == RaisedCamera && l.Path.Contains("/unit_", StringComparison.Ordinal));
                }
                else if (!inSkill || dimmed is not null)
                {
                    var draws = Draws(desktop);
                    opened |= !draws.Any(l => l.Path.Contains("BattleOpenLoadingPanel", StringComparison.Ordinal));
                    // Shot 1 with both armies in view and no skill playing; the opening frames side 1 alone.
                    if (opened && lit is null && alpha == 0f && now is { Skill: 0 } && Side(draws, 1) && Side(draws, 2))
                    {
                        lit = Shot(desktop, "quest-battle");
                        Keep("quest-battle", draws);
                        Assert.True(Colours(lit.Value.Rgb, Window) > 16, $"the battle's picture is nearly one colour ({lit.Value.Path})");
                        Assert.Contains(draws, l => l.Kind == "text" && l.Path.Contains("NUI_BattleMainPanel(Clone)/", StringComparison.Ordinal));
                    }

                    leave = draws.FirstOrDefault(l => l.Path.Contains("NUI_BattleResultPanel(Clone)/ButtonLeave", StringComparison.Ordinal));
                }

                if (dimmed is not null && !stepsReal)
                {
                    // The rest of the battle at its real pace, as stepped frames are slow on a loaded machine: shot 1
                    // waits for a state, not a moment.
                    Assert.Equal("ok", desktop.Ask("stepped off"));
                    stepsReal = true;
                }

                int frames = lit is null || dimmed is null ? 1 : 5;
                Assert.Equal("ok", desktop.Ask("wait " + frames.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                stillFrames += frames;
            }

            Assert.True(lit is not null, "shot 1 was never taken: the battle never showed both armies without its loading panel and a skill");
            Assert.True(dimmed is not null, "no active skill was seen under the full dim before the result; the highest dim by skill: " + string.Join(", ", dims.Select(static d => $"{d.Key}: {d.Value}")));
            double before = BrightTenth(lit.Value.Rgb, Field, []), under = BrightTenth(dimmed.Value.Rgb, Field, raised);
            output.WriteLine($"skill {dimmedSkill}: the field's brightest tenth {before:0.0} in shot 1, {under:0.0} dimmed");
            Assert.True(under < before * 2 / 3, $"skill {dimmedSkill}: the dimmed field is not darker ({under:0.0} against {before:0.0}, {dimmed.Value.Path})");

            // Shot 3: the result panel, then its leave button.
            var result = Draws(desktop);
            var (shot3, _) = Shot(desktop, "quest-result");
            Keep("quest-result", result);
            Assert.Contains(result, l => l.Kind == "text" && l.Path.Contains("NUI_BattleResultPanel(Clone)/", StringComparison.Ordinal));
            // The panel takes clicks once its opening has played.
            Assert.Equal("ok", desktop.Ask("wait 30"));
            string button = leave.Path[..(leave.Path.LastIndexOf('/'))];
            output.WriteLine($"leave label drawn at {leave.Box}, {desktop.Ask("where " + button)}");
            desktop.Click(((int)leave.Box.X, (int)leave.Box.Y, (int)leave.Box.W, (int)leave.Box.H));
            string events = desktop.Ask("events");
            output.WriteLine("after the leave click: " + events);
            Assert.Contains("click:" + button, events, StringComparison.Ordinal);

            Until(desktop, () => desktop.Ask("scene"), s => s == "scene NullScene", 60, $"the way back ({shot3})");
            Assert.Equal("found", desktop.Ask($"await {GameDesktop.MainPanel} 60"));
            // The exit action is no player text: its label stays hidden, and the log has it.
            Assert.Equal("none", desktop.Ask("where " + ExitLine));
            Assert.Equal("battle none", desktop.Ask("battle"));
            Assert.Equal("ok", desktop.Ask("quit"));
            desktop.WaitForExit(0);

            string log = desktop.ErrorsAfterExit();
            Assert.Contains("quest exit action: 0", log, StringComparison.Ordinal);
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(log, "recv RequestEndQuest "));
            var sent = System.Text.RegularExpressions.Regex.Match(log, @"Send Msg:RequestEndQuest\{[^}]*""winLose"": (\d)");
            Assert.True(sent.Success, "no RequestEndQuest was sent");
            Assert.Equal("1", sent.Groups[1].Value);
            Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
            Assert.DoesNotContain("Battle error:", log, StringComparison.Ordinal);
            Assert.Empty(RecordedBattleWindowTests.BattleViewErrors(log));
            WholeSessionWindowTests.AssertNoUnexpectedLines(log);
        }
        finally
        {
            KeepLog(desktop, "quest.log");
        }
    }

    [SkippableFact]
    public void TheQuest1001Battle_TeamHpBarsFallAsUnitsLoseHp_AndHurtFlashesAreDrawn()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop(720);
        var desktop = game.Desktop;
        try
        {
            game.ToMainPanel();
            desktop.Click(desktop.Where(GameDesktop.MainPanel + "/ButtonQuest"));
            Until(desktop, () => desktop.Ask("scene"), s => s == "scene BattleScene", 60, "the battle scene");
            Until(desktop, () => Battle(desktop), b => b.Wave == 1 && b.Clock > 0, 90, "wave 1 under way");

            // The widths of both fills, frame by frame, until a side has lost a good part of its HP and a flash was seen.
            var widths = new Dictionary<string, List<float>> { [HpLeft] = [], [HpRight] = [] };
            bool flashed = false, flashShot = false;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(150), "the bars did not fall or no hurt flash was drawn within 150 s: "
                    + string.Join("; ", widths.Select(w => w.Key[(w.Key.LastIndexOf("/Hp", StringComparison.Ordinal) + 1)..] + " " + string.Join(",", w.Value.Distinct()))) + ", flashed " + flashed);
                var draws = Draws(desktop);
                foreach (var (bar, seen) in widths)
                {
                    if (FillWidth(desktop, bar) is { } width)
                    {
                        seen.Add(width);
                    }
                }

                if (draws.Any(l => l.Path.Contains(HurtEffect, StringComparison.Ordinal)))
                {
                    flashed = true;
                    if (!flashShot)
                    {
                        flashShot = true;
                        Shot(desktop, "quest-hurt");
                        Keep("quest-hurt", draws);
                    }
                }

                var report = Battle(desktop);
                bool fell = widths.Values.Any(w => w.Count > 1 && w[^1] < w[0] * 0.8f);
                if ((flashed && fell) || report is null || report.Result != 0)
                {
                    break;
                }

                Assert.Equal("ok", desktop.Ask("wait 5"));
            }

            Shot(desktop, "quest-hp");
            output.WriteLine(string.Join("; ", widths.Select(w => w.Key + " " + string.Join(",", w.Value.Distinct()))));
            Assert.True(flashed, "no hurt flash was drawn");
            Assert.All(widths.Values, w => Assert.NotEmpty(w));
            Assert.Contains(widths.Values, w => w[^1] < w[0] * 0.8f);
            Assert.Equal("ok", desktop.Ask("quit"));
            desktop.WaitForExit(0);
            string log = desktop.ErrorsAfterExit();
            Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
            Assert.DoesNotContain("playback failed", log, StringComparison.Ordinal);
        }
        finally
        {
            KeepLog(desktop, "quest-hp.log");
        }
    }

    private const string HpLeft = "BattleCanvas/UIParent/NUI_BattleMainPanel(Clone)/InfoPart/HpLeft/Fill";

    private const string HpRight = "BattleCanvas/UIParent/NUI_BattleMainPanel(Clone)/InfoPart/HpRight/Fill";

    // The drawn width of the image at path in the last frame; null when it drew nothing.
    private static float? FillWidth(ControlledDesktop desktop, string path)
    {
        string head = desktop.Ask("quads " + path);
        int n = int.Parse(head.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        var quads = Enumerable.Range(0, n).Select(_ => desktop.NextLine("quads").Split(' ')).ToList();
        return quads.Count == 0 ? null : quads.Max(static q => float.Parse(q[3], System.Globalization.CultureInfo.InvariantCulture));
    }

    private const string HurtEffect = "fx_hurt_flash";

    // The tween's end value in the battle scene is 0.6; slow frames may catch it on the way.
    private const float FullDim = 0.5f;

    private const string DimOverlay = "LowUICanvas/SkillDim";

    private const string RaisedCamera = BattleCamera + "/RaisedCamera";

    // The battle field between the main panel's skill banner and its skill bar: the dim covers it, the panel does not.
    private static (float X, float Y, float W, float H) Field => (0, 350, 1280, 220);

    // The dim overlay's alpha in the last frame; 0 when it drew nothing.
    private static float DimAlpha(ControlledDesktop desktop)
    {
        string head = desktop.Ask("quads " + DimOverlay);
        int n = int.Parse(head.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        var quads = Enumerable.Range(0, n).Select(_ => desktop.NextLine("quads").Split(' ')).ToList();
        return quads.Count == 0 ? 0f : quads.Max(static q => float.Parse(q[5], System.Globalization.CultureInfo.InvariantCulture));
    }

    // The brightness (0 to 255) that the brightest tenth of the pixels in box outside the skipped boxes reach: the lit
    // ground when any shows, whatever the camera frames besides.
    private static double BrightTenth(byte[] rgb, (float X, float Y, float W, float H) box, List<(float X, float Y, float W, float H)> skipped)
    {
        var values = new List<double>();
        for (int y = (int)box.Y; y < (int)(box.Y + box.H); y += 2)
        {
            for (int x = (int)box.X; x < (int)(box.X + box.W); x += 2)
            {
                if (skipped.Any(s => x >= s.X && x < s.X + s.W && y >= s.Y && y < s.Y + s.H))
                {
                    continue;
                }

                var (r, g, b) = Pixel(rgb, x, y);
                values.Add((r + g + b) / 3.0);
            }
        }

        values.Sort();
        return values[values.Count * 9 / 10];
    }

    // Items of the battle camera under a "unit_" object of side 1 (units 1 to 99) or side 2, read from the leaders' names.
    private static bool Side(List<Line> draws, int side) =>
        draws.Any(l => l.Camera == BattleCamera && l.Path.Contains($"/unit_{side}_", StringComparison.Ordinal));
}
