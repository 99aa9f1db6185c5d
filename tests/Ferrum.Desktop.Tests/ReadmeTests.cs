/*
 * Checks README.md against the repository and the built desktop program. The page is read once
 * into a static array of lines; the generated regexes and the table reader pull names out of it,
 * and each test compares them with a live source: the program's own scene list, the sample panel's
 * JSON, the folders on disk or the usage text. Names without a match are gathered before
 * asserting, so one failure shows them all instead of stopping at the first.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Ferrum.Testing;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// The README names scenes, main-panel buttons, commands, pictures and documents: each must exist, read from the
/// program and the sample content themselves, so the page cannot drift from the code unnoticed.
/// </summary>
public sealed partial class ReadmeTests
{
    private static readonly string Root = RepoPaths.Root;
    private static readonly string[] Lines = File.ReadAllLines(Path.Combine(Root, "README.md"));

    [Fact]
    public void EveryScene_TheReadmeNames_IsOneTheDesktopOpens()
    {
        var named = SceneNames().ToList();
        // Without this, a reworded table header would leave nothing to compare and the test would
        // pass unchecked.
        Assert.NotEmpty(named);
        var run = Run(DesktopCheckTests.Exe, "--list-scenes");
        Assert.Equal(0, run.ExitCode);
        var known = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
        // One scene certain to exist shows that the output really was a scene list; names are
        // compared case-sensitively.
        Assert.Contains("LoginScene", known);
        Assert.Equal([], named.Where(n => !known.Contains(n)).ToArray());
    }

    [Fact]
    public void EveryMainPanelButton_TheReadmeNames_IsInTheSampleMainPanel()
    {
        string tree = Path.Combine(Root, "server", "Ferrum.LocalServer", "SampleData", "Ui", "Online", "NUI_MainUIPanel.tree.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(tree));
        var objects = new HashSet<string>(StringComparer.Ordinal);
        CollectNames(doc.RootElement.GetProperty("objects"), objects);
        var named = TableFirstCells("| button |").ToList();
        Assert.NotEmpty(named);
        Assert.Equal([], named.Where(n => !objects.Contains(n)).ToArray());
    }

    [Fact]
    public void EveryCommand_Picture_AndDocument_TheReadmeNames_Exists()
    {
        var missing = new List<string>();
        string text = string.Join('\n', Lines);
        foreach (Match m in ProjectArgument().Matches(text))
        {
            string project = m.Groups[1].Value;
            // The folder is tested first because GetFiles throws on a missing one. The argument
            // must name the folder that directly holds the .csproj.
            if (!Directory.Exists(Path.Combine(Root, project)) || Directory.GetFiles(Path.Combine(Root, project), "*.csproj").Length == 0)
            {
                missing.Add("project " + project);
            }
        }

        foreach (Match m in BashScript().Matches(text))
        {
            if (!File.Exists(Path.Combine(Root, m.Groups[1].Value)))
            {
                missing.Add("script " + m.Groups[1].Value);
            }
        }

        foreach (Match m in LinkTarget().Matches(text))
        {
            string file = Path.Combine(Root, m.Groups[1].Value);
            if (!File.Exists(file))
            {
                missing.Add("file " + m.Groups[1].Value);
            }
            else if (file.EndsWith(".png", StringComparison.Ordinal) && new FileInfo(file).Length > 200 * 1024)
            {
                // The limit is 204,800 bytes; a picture of exactly that size passes.
                missing.Add("picture over 200 KB " + m.Groups[1].Value);
            }
        }

        // Every option the page names is the desktop's own, or one of the .NET commands'.
        string[] dotnetOptions = ["--project", "--no-build", "--filter"];
        foreach (Match m in AnyOption().Matches(text))
        {
            // An option counts as the desktop's own when the usage text has it straight after an
            // opening bracket, as in "[--scene".
            if (!dotnetOptions.Contains(m.Value) && !DesktopOptions.Usage.Contains("[" + m.Value, StringComparison.Ordinal))
            {
                missing.Add("option " + m.Value);
            }
        }

        Assert.Empty(missing);
        Assert.True(Lines.Length < 150, $"README.md has {Lines.Length} lines");
    }

    // Object names at any depth of a template tree.
    private static void CollectNames(JsonElement e, HashSet<string> names)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                CollectNames(item, names);
            }
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                // A "name" that is not a string is walked like any other property, so names nested
                // below it are still found. Scalars end the recursion.
                if (p.NameEquals("name") && p.Value.ValueKind == JsonValueKind.String)
                {
                    names.Add(p.Value.GetString()!);
                }
                else
                {
                    CollectNames(p.Value, names);
                }
            }
        }
    }

    /// <summary>
    /// Joins the scene table with the "--scene X" examples anywhere on the page. "LoginScene"
    /// differs from "LOGINSCENE" and stays, while "NAME" equals its upper-case form and is dropped.
    /// </summary>
    private static IEnumerable<string> SceneNames() =>
        TableFirstCells("| scene |").Concat(SceneOption().Matches(string.Join('\n', Lines)).Select(m => m.Groups[1].Value))
            .Where(n => n != n.ToUpperInvariant()).Distinct(); // an upper-case word is a placeholder

    // The back-quoted first cells of the table whose header row starts with the given text.
    private static IEnumerable<string> TableFirstCells(string header)
    {
        int at = Array.FindIndex(Lines, l => l.StartsWith(header, StringComparison.Ordinal));
        if (at < 0)
        {
            yield break;
        }

        // Starts two lines down to pass the header and its dash row, and stops at the first line
        // not starting with a pipe. Rows whose first cell is not a single back-quoted word or
        // phrase are skipped.
        for (int i = at + 2; i < Lines.Length && Lines[i].StartsWith('|'); i++)
        {
            var cell = FirstCell().Match(Lines[i]);
            if (cell.Success)
            {
                yield return cell.Groups[1].Value;
            }
        }
    }

    internal static (int ExitCode, string Output) Run(string exe, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(exe);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Both streams are drained while the child runs: a full pipe would block it, and the wait
        // below would end in the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop did not list its scenes within 60 s");
        }

        return (process.ExitCode, stdout.Result);
    }

    [GeneratedRegex(@"^\|\s*`([^`]+)`\s*\|")]
    private static partial Regex FirstCell();

    [GeneratedRegex(@"--scene ([A-Za-z0-9_]+)")]
    private static partial Regex SceneOption();

    [GeneratedRegex(@"--project ([A-Za-z0-9_./-]+)")]
    private static partial Regex ProjectArgument();

    /// <summary>
    /// Takes a path ending in .sh, or exactly .ci/run, which has no extension.
    /// </summary>
    [GeneratedRegex(@"bash ([A-Za-z0-9_./-]+\.sh|\.ci/run)")]
    private static partial Regex BashScript();

    /// <summary>
    /// Only targets under docs/ match; a link with a # fragment does not match at all.
    /// </summary>
    [GeneratedRegex(@"\]\(((?:docs/)[^)#]+)\)")]
    private static partial Regex LinkTarget();

    /// <summary>
    /// The lookbehind stops a match from starting inside a longer run of dashes or a hyphenated
    /// word.
    /// </summary>
    [GeneratedRegex(@"(?<![\w-])--[a-z][a-z-]*")]
    private static partial Regex AnyOption();
}
