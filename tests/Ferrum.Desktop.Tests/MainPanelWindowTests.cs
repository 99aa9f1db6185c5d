using System.IO.Compression;
using Ferrum.Runtime.Audio;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;
using static Ferrum.Desktop.Tests.NovraDemoTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The sample main panel in the window, reached through the login: banners, feature gates, the team screen, music and clicks.</summary>
public sealed class MainPanelWindowTests
{
    private const string Panel = GameDesktop.MainPanel;
    private const double MusicHz = 220;
    private const double ClickHz = 1760;
    private const double ClickWindow = 2.5;

    private static string Output => Path.GetDirectoryName(Exe)!;

    [SkippableFact]
    public void TheBanners_ShowTheSamplePictures_TheGuildsLockShowsItsMessage_AndTheTeamButtonOpensTheTeamScreen()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop();
        var desktop = game.Desktop;
        game.ToMainPanel();

        string shot = desktop.TempPng("banners");
        Assert.Equal("ok", desktop.Ask("shot " + shot));
        var frame = Rgb(PngImage.Read(shot));
        foreach (var (banner, png) in new[] { ("BannerEvent", EventBannerPng(desktop, "event_001")), ("BannerNewbie", Path.Combine(Output, "SampleData", "Banners", "newbie_001.png")) })
        {
            var rect = desktop.Where(Panel + "/" + banner + "/Picture");
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.W <= 1280 && rect.Y + rect.H <= 720 && rect.W > 4 && rect.H > 4, $"{banner} at {rect}");
            double difference = UiRaster.MeanDifference(frame, Expected(frame, png, rect), 1280, rect.X + 2, rect.Y + 2, rect.W - 4, rect.H - 4);
            Assert.True(difference <= 8.0, $"{banner} differs from its picture by {difference:0.0}/255 ({shot})");
            Assert.Equal("none", desktop.Ask("where " + Panel + "/" + banner + "/Loading"));
        }

        string message = Description("UNLOCK_MSG_GUILD");
        Assert.DoesNotContain(message, Texts(desktop));
        desktop.Click(desktop.Where(Panel + "/ButtonGuild/Lock"));
        Until(desktop, () => Texts(desktop).Contains(message), "the guild's unlock message");

        desktop.Click(desktop.Where(Panel + "/RightBar/ButtonTeam"));
        Assert.Equal("found", desktop.Ask("await UI/NormalLayer/NUI_TeamAssignPanel(Clone) 30"));
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
        Assert.DoesNotContain("[Exception]", desktop.ErrorsAfterExit(), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void TheMainPanelsMusic_FadesInAfterTheLogin_AndAButtonClickSounds()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        string mix = Path.Combine(Path.GetTempPath(), "ferrum-mainpanel-" + Guid.NewGuid().ToString("N") + ".wav");
        string data = Path.Combine(Path.GetTempPath(), $"ferrum-game-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        double clickedAt, releasedAt;
        try
        {
            using (var desktop = new ControlledDesktop(Exe, ["--audio-out", mix], new Dictionary<string, string> { ["FERRUM_PERSISTENT_DATA_PATH"] = data, [GameDesktop.NewAccountStepVariable] = GameDesktop.PastTheTutorial }, 240))
            {
                // The steps of GameDesktop.ToMainPanel, on a desktop that also writes its mix.
                Assert.Equal("found", desktop.Ask($"await {GameDesktop.DownloadConfirm} 90"));
                desktop.Click(desktop.Where(GameDesktop.DownloadConfirm));
                Assert.Equal("found", desktop.Ask($"await {GameDesktop.LoginButton} 90"));
                Assert.Equal("ok", desktop.Ask("wait 20"));
                desktop.Click(desktop.Where(GameDesktop.LoginButton));
                Assert.Equal("found", desktop.Ask($"await {Panel} 120"));
                Assert.Equal("ok", desktop.Ask("wait 150"));

                // The click's steps one by one: the X server may hold the press or the release for many frames on a
                // loaded machine, each frame adding to the mix, so the search window starts at the press and ends after the release.
                var button = desktop.Where(Panel + "/ButtonMap");
                desktop.MoveTo(button.X + (button.W / 2), button.Y + (button.H / 2));
                Assert.Equal("ok", desktop.Ask("wait 3"));
                clickedAt = Seconds(mix);
                desktop.Press();
                Assert.Equal("ok", desktop.Ask("wait 3"));
                desktop.Release();
                releasedAt = Seconds(mix);
                Assert.Equal("ok", desktop.Ask("wait 30"));
                Assert.Contains("click:" + Panel + "/ButtonMap", desktop.Ask("events").Split(' '));

                // A loaded machine runs slow frames while the mix follows real time: let the mix pass the search window.
                var until = DateTime.UtcNow.AddSeconds(20);
                while (Seconds(mix) < releasedAt + ClickWindow + 0.2 && DateTime.UtcNow < until)
                {
                    Assert.Equal("ok", desktop.Ask("wait 10"));
                }

                Assert.Equal("ok", desktop.Ask("quit"));
                desktop.WaitForExit(0);
            }

            var clip = SoundClip.TryRead(File.ReadAllBytes(mix), "mix.wav", SoundLimits.Default, out string? error);
            Assert.True(clip is not null, error);
            var levels = Enumerable.Range(0, (int)(clip.Length * 4) - 2).Select(i => AudioProbe.ToneLevel(clip, MusicHz, i / 4.0, (i / 4.0) + 0.5)).ToList();
            double loudest = levels.Max();
            int heard = levels.FindIndex(l => l > loudest * 0.1);
            int full = levels.FindIndex(l => l > loudest * 0.8);
            Assert.True(loudest > 0.01 && heard >= 0, $"the music: loudest {loudest:0.0000} ({mix})");

            // Its fade-in takes about a second from the first sound to the full level.
            Assert.InRange((full - heard) / 4.0, 0.25, 2.0);

            // The click lands soon after the press (later on slow frames); the music holds no such tone.
            double click = Enumerable.Range(0, (int)((releasedAt - clickedAt + ClickWindow) * 10)).Max(i => AudioProbe.ToneLevel(clip, ClickHz, clickedAt + (i * 0.1), clickedAt + (i * 0.1) + 0.15));
            double before = AudioProbe.ToneLevel(clip, ClickHz, clickedAt - 0.6, clickedAt - 0.3);
            Assert.True(click > 0.02 && click > before * 4, $"the click: {click:0.0000}, before it {before:0.0000} ({mix})");
            File.Delete(mix);
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A file still open by a dying process; the temporary folder is cleaned later.
            }
        }
    }

    // The mix written so far, in seconds: a 44-byte header, then 16-bit stereo.
    private static double Seconds(string mix) => (new FileInfo(mix).Length - 44) / 4.0 / AudioOut.SampleRate;

    // The frame with the picture drawn over the rectangle, scaled by averaging the source pixels under each target pixel.
    private static byte[] Expected(byte[] frame, string png, (int X, int Y, int W, int H) rect)
    {
        var picture = PngImage.Read(png);
        var expected = (byte[])frame.Clone();
        for (int y = 0; y < rect.H; y++)
        {
            for (int x = 0; x < rect.W; x++)
            {
                int x0 = x * picture.Width / rect.W, x1 = Math.Max(x0 + 1, (x + 1) * picture.Width / rect.W);
                int y0 = y * picture.Height / rect.H, y1 = Math.Max(y0 + 1, (y + 1) * picture.Height / rect.H);
                for (int c = 0; c < 3; c++)
                {
                    int sum = 0;
                    for (int sy = y0; sy < y1; sy++)
                    {
                        for (int sx = x0; sx < x1; sx++)
                        {
                            sum += picture.Pixels[(((sy * picture.Width) + sx) * picture.Channels) + c];
                        }
                    }

                    expected[((((rect.Y + y) * 1280) + rect.X + x) * 3) + c] = (byte)(sum / ((x1 - x0) * (y1 - y0)));
                }
            }
        }

        return expected;
    }

    // The bundle banner's picture, out of its pack beside the program, in a file of the run.
    private static string EventBannerPng(ControlledDesktop desktop, string name)
    {
        string pack = Directory.GetFiles(Path.Combine(Output, "asset_bundle", "windows", "textureBundle", "EventBanner"), name + "_*").Single();
        using var zip = ZipFile.OpenRead(pack);
        string path = desktop.TempPng(name);
        zip.Entries.Single(e => e.FullName.EndsWith("/" + name + ".png", StringComparison.Ordinal)).ExtractToFile(path);
        return path;
    }

    private static string Description(string key)
    {
        string row = File.ReadLines(Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Text", "DescriptionDS.csv"))
            .Single(l => l.StartsWith(key + ",", StringComparison.Ordinal));
        return row.Split(',')[1];
    }
}
