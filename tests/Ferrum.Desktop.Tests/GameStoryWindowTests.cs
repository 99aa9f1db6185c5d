using Ferrum.Runtime.Audio;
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
            NovraDemoTests.PlayBothChapters(desktop, Panel + "/ButtonPrologue", Panel + "/ButtonQuestStory", () => ended = GameDesktop.MixSeconds(mix));
            Assert.Equal("ok", desktop.Ask("quit"));
            desktop.WaitForExit(0);

            // The panel's script stands in for the battle and logs the break point it heard.
            Assert.Contains("story break point: WaveStart1", desktop.ErrorsAfterExit(), StringComparison.Ordinal);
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
}
