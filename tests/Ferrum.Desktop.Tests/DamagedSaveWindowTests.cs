using Xunit.Abstractions;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>A data folder that reached the main scene, with one saved file damaged at a time.</summary>
public sealed class DamagedSaveWindowTests(ITestOutputHelper output)
{
    private static readonly string[] Damages = ["cut to 0", "cut to half", "byte flipped"];

    [SkippableFact]
    public void EachSavedFileCutOrFlipped_StillReachesTheMainScene_AndKeepsTheOtherFiles_CountingWhichSayWhatWasDamaged()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");

        // 28 runs of the game take about 20 minutes: a measurement asked for by name, not a part of every test run.
        Skip.IfNot(Environment.GetEnvironmentVariable("FERRUM_DAMAGE_MATRIX") == "1", "set FERRUM_DAMAGE_MATRIX=1 to run the damaged saved file matrix");
        using var first = new GameDesktop();
        first.ToMainPanel();
        Assert.Equal("ok", first.Desktop.Ask("quit"));
        first.Desktop.WaitForExit(0);
        var saved = SavedFiles(first.DataFolder);
        var failures = new List<string>();
        int runs = 0, reached = 0, told = 0, kept = 0;
        // FERRUM_DAMAGE_FILES (names separated by commas) runs the rows of those files alone.
        var only = (Environment.GetEnvironmentVariable("FERRUM_DAMAGE_FILES") ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (string file in saved.Where(f => only.Length == 0 || only.Contains(f, StringComparer.Ordinal)))
        {
            foreach (string damage in Damages)
            {
                string folder = Path.Combine(Path.GetTempPath(), $"ferrum-damaged-{Guid.NewGuid():N}");
                Copy(first.DataFolder, folder);
                try
                {
                    string target = Path.Combine(folder, file);
                    byte[] bytes = File.ReadAllBytes(target);
                    File.WriteAllBytes(target, damage switch
                    {
                        "cut to 0" => [],
                        "cut to half" => bytes[..(bytes.Length / 2)],
                        _ => Flipped(bytes),
                    });
                    var (main, log) = Run(folder);
                    // A cached pack is named by its pack name; a list saved under another key is replaced, not lost.
                    string mark = file.StartsWith("packcache", StringComparison.Ordinal) ? "cached pack" : Path.GetFileName(file);
                    bool named = log.Split('\n').Any(l => l.Contains("damaged", StringComparison.Ordinal) && l.Contains(mark, StringComparison.Ordinal));
                    var lost = saved.Where(f => f != file && !File.Exists(Path.Combine(folder, f)) && Files(folder, f) < Files(first.DataFolder, f)).ToList();
                    runs++;
                    reached += main ? 1 : 0;
                    told += named ? 1 : 0;
                    kept += lost.Count == 0 ? 1 : 0;
                    output.WriteLine($"{file} {damage}: main {main}, named {named}, lost [{string.Join(", ", lost)}]");
                    // Naming is counted, not required: a run never reads some files (a pack it does not ask for, a list
                    // saved for another port), and a flipped byte inside a text value of the preferences still parses.
                    if (!main || lost.Count > 0)
                    {
                        failures.Add($"{file} {damage}: main {main}, named {named}, lost {lost.Count}");
                    }
                }
                finally
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        }

        output.WriteLine($"{runs} runs: {reached} reached the main scene, {told} named the damaged file, {kept} kept every other file");
        Assert.Empty(failures);
    }

    // The saved files of a folder: everything but the pack cache's entries after the first two, which are alike.
    private static List<string> SavedFiles(string folder)
    {
        var all = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal).ToList();
        var packs = all.Where(f => f.StartsWith("packcache", StringComparison.Ordinal)).ToList();
        return [.. all.Where(f => !f.StartsWith("packcache", StringComparison.Ordinal)), .. packs.Take(2)];
    }

    // The files beside a saved file, where a run saves its own copy under another name.
    private static int Files(string folder, string file) =>
        Path.GetDirectoryName(Path.Combine(folder, file)) is { } dir && Directory.Exists(dir) ? Directory.GetFiles(dir).Length : 0;

    private static byte[] Flipped(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        if (copy.Length > 0)
        {
            copy[copy.Length / 2] ^= 0xFF;
        }

        return copy;
    }

    private static (bool Main, string Log) Run(string folder)
    {
        using var game = new GameDesktop(dataFolder: folder);
        var desktop = game.Desktop;
        bool main = false;
        // Saved files that no longer open ask for the download again, as a first run does.
        if (desktop.Ask($"await {GameDesktop.LoginButton} 60") != "found" && desktop.Ask("where " + GameDesktop.DownloadConfirm) != "none")
        {
            desktop.Click(desktop.Where(GameDesktop.DownloadConfirm));
        }

        if (desktop.Ask($"await {GameDesktop.LoginButton} 120") == "found")
        {
            Assert.Equal("ok", desktop.Ask("wait 20"));
            if (desktop.Ask("where " + GameDesktop.DownloadConfirm) != "none")
            {
                desktop.Click(desktop.Where(GameDesktop.DownloadConfirm));
                Assert.Equal("ok", desktop.Ask("wait 20"));
            }

            desktop.Click(desktop.Where(GameDesktop.LoginButton));
            main = desktop.Ask($"await {GameDesktop.MainPanel} 120") == "found";
        }

        desktop.Ask("quit");
        desktop.WaitForExit(0);
        return (main, desktop.ErrorsAfterExit());
    }

    private static void Copy(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
