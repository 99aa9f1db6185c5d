/*
 * Starts the game, sends its process a signal once the start-up waits at the download prompt, then
 * judges the quit by what is left behind: exit code, log, listening port and preferences file. The
 * generated regex takes the server's port from the log, so the port check depends on the log
 * having been read first.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>Ctrl+C and a termination request end the game as its window's close button does.</summary>
public sealed partial class QuitSignalWindowTests
{
    /// <summary>
    /// The signal name comes without its prefix: "INT" must appear in the log as "quit requested by
    /// SIGINT".
    /// </summary>
    [SkippableTheory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void ASignal_EndsTheGameAndItsEmbeddedServerWithin3s_ThroughTheNormalQuit(string signal)
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        using var game = new GameDesktop();
        var desktop = game.Desktop;
        // The embedded server is serving and the start-up is waiting for the player.
        Assert.Equal("found", desktop.Ask($"await {GameDesktop.DownloadConfirm} 90"));

        // Taken while the game still runs, as an ended process no longer leads to its children;
        // the port check below needs their ids.
        var tree = PortOwners.ProcessTree(desktop.ProcessId);
        desktop.Signal(signal);

        Assert.True(desktop.ExitsWithin(TimeSpan.FromSeconds(3)), "the desktop was still running 3 s after SIG" + signal);
        Assert.Equal(0, desktop.ExitCode);
        string log = desktop.ErrorsAfterExit();
        Assert.Contains("quit requested by SIG" + signal, log, StringComparison.Ordinal);
        Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
        var server = EmbeddedLine().Match(log);
        Assert.True(server.Success, "no embedded server line in the log");
        int port = int.Parse(server.Groups[1].Value, CultureInfo.InvariantCulture);
        // Only listeners from the game's own process tree count, so another program on the same
        // port does not fail the test.
        var left = PortOwners.StillListening(port, tree);
        Assert.True(left.Count == 0, $"the embedded server's port {port} still takes connections from the game's processes {string.Join(", ", left)}");
        Assert.True(File.Exists(Path.Combine(game.DataFolder, "preferences.json")), "the preferences were not saved");
    }

    /// <summary>
    /// Group 1 is the game port, group 2 the http port.
    /// </summary>
    [GeneratedRegex(@"embedded local server: game=127\.0\.0\.1:(\d+) http=127\.0\.0\.1:(\d+)")]
    private static partial Regex EmbeddedLine();
}
