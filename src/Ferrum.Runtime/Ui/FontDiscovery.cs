using System.Diagnostics;
using System.Globalization;

namespace Ferrum.Runtime.Ui;

/// <summary>One font file of a chain, and the face within it (for a ".ttc" collection).</summary>
/// <param name="Path">The file.</param>
/// <param name="Index">The face index; 0 for a ".ttf".</param>
public readonly record struct FontFile(string Path, int Index);

/// <summary>Finds the font chain: the files a setting names, or the system's sans-serif fonts for Latin and for Traditional Chinese through fontconfig.</summary>
public static class FontDiscovery
{
    /// <summary>The settings key that names the font files: paths in chain order separated by ";", each optionally followed by "#index".</summary>
    public const string SettingKey = "ui_font_files";

    /// <summary>The fontconfig patterns of the default chain, in order.</summary>
    public static readonly IReadOnlyList<string> Patterns = ["sans-serif:lang=en", "sans-serif:lang=zh-tw"];

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    /// <summary>The chain: from <paramref name="setting"/> when it is not empty, else from fontconfig; files that do not exist are left out with a reason.</summary>
    public static List<FontFile> Find(string? setting, List<string> problems)
    {
        var chain = new List<FontFile>();
        if (!string.IsNullOrWhiteSpace(setting))
        {
            foreach (string part in setting.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (TryParse(part, out var file, out string? why))
                {
                    Add(chain, file, problems);
                }
                else
                {
                    problems.Add(why!);
                }
            }

            return chain;
        }

        foreach (string pattern in Patterns)
        {
            string? path = Match(pattern, problems);
            if (path is not null)
            {
                Add(chain, new FontFile(path, 0), problems);
            }
        }

        return chain;
    }

    /// <summary>Reads one entry of the setting: a path, optionally followed by "#index".</summary>
    public static bool TryParse(string entry, out FontFile file, out string? problem)
    {
        file = default;
        problem = null;
        int hash = entry.LastIndexOf('#');
        int index = 0;
        string path = entry;
        if (hash >= 0)
        {
            if (!int.TryParse(entry.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out index))
            {
                problem = $"{SettingKey}: '{entry}' has a face index that is not a whole number";
                return false;
            }

            path = entry[..hash];
        }

        if (path.Length == 0)
        {
            problem = $"{SettingKey}: '{entry}' names no file";
            return false;
        }

        file = new FontFile(path, index);
        return true;
    }

    private static void Add(List<FontFile> chain, FontFile file, List<string> problems)
    {
        if (!File.Exists(file.Path))
        {
            problems.Add($"the font file {file.Path} does not exist");
        }
        else if (!chain.Contains(file))
        {
            chain.Add(file);
        }
    }

    private static string? Match(string pattern, List<string> problems)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--format=%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                problems.Add("fc-match could not be started");
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                problems.Add($"fc-match '{pattern}' gave no answer within {Timeout.TotalSeconds} s");
                return null;
            }

            string path = output.Result.Trim();
            if (process.ExitCode != 0 || path.Length == 0)
            {
                problems.Add($"fc-match '{pattern}' found no font");
                return null;
            }

            return path;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            problems.Add($"fc-match is not available ({e.Message})");
            return null;
        }
    }
}
