/*
 * Loads the Markdown pages directly under docs/ once into a static array, and each test scans that
 * text with a generated regex for one kind of claim. Scene names are compared with the list the
 * desktop program prints, paths with the working tree, and stated defaults with the settings JSON,
 * after Stated turns a page's wording into the file's form. Mismatches are gathered before
 * asserting, so one failing run lists them together.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Ferrum.Testing;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// The pages under docs/ name scenes, repository paths and the defaults of settings: each is checked against the
/// program, the tree and the shipped settings file, so the pages cannot drift from the code unnoticed.
/// </summary>
public sealed partial class DocsTests
{
    private static readonly string Root = RepoPaths.Root;

    /// <summary>
    /// Subfolders of docs/ are not searched. The ordinal sort keeps failure lists in the same order
    /// whatever order the file system returns.
    /// </summary>
    private static readonly (string File, string Text)[] Pages = Directory.GetFiles(Path.Combine(Root, "docs"), "*.md")
        .Order(StringComparer.Ordinal)
        .Select(f => ("docs/" + Path.GetFileName(f), File.ReadAllText(f)))
        .ToArray();

    [Fact]
    public void EveryScene_TheDocumentsName_IsOneTheDesktopOpens()
    {
        var run = ReadmeTests.Run(DesktopCheckTests.Exe, "--list-scenes");
        Assert.Equal(0, run.ExitCode);
        // Trimming also drops a carriage return left by Windows line endings, which would make
        // every lookup miss.
        var known = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
        var named = Pages.SelectMany(p => SceneOption().Matches(p.Text).Select(m => (p.File, Scene: m.Groups[1].Value)))
            .Where(n => n.Scene != n.Scene.ToUpperInvariant()) // an upper-case word is a placeholder
            .ToList();
        // Without this, a pattern that stopped matching would leave nothing to compare and the
        // test would pass.
        Assert.NotEmpty(named);
        Assert.Equal([], named.Where(n => !known.Contains(n.Scene)).Select(n => n.File + ": " + n.Scene).Distinct().ToArray());
    }

    [Fact]
    public void EveryRepositoryPath_TheDocumentsName_Exists()
    {
        var missing = new List<string>();
        foreach (var (file, text) in Pages)
        {
            foreach (Match m in RepositoryPath().Matches(text))
            {
                // A type named by its folder and class stands for its source file; "SampleData/" is the local server's.
                string named = m.Groups[1].Value.TrimEnd('/');
                string path = named.StartsWith("SampleData/", StringComparison.Ordinal)
                    ? Path.Combine(Root, "server", "Ferrum.LocalServer", named)
                    : Path.Combine(Root, named);
                if (!File.Exists(path) && !Directory.Exists(path) && !File.Exists(path + ".cs"))
                {
                    missing.Add(file + ": " + m.Groups[1].Value);
                }
            }
        }

        Assert.Equal([], missing.Distinct().ToArray());
    }

    [Fact]
    public void EveryDefault_TheDocumentsState_IsTheShippedSetting()
    {
        using var shipped = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "src", "Ferrum.Foundation", "ferrum.settings.json")));
        var wrong = new List<string>();
        int compared = 0;
        foreach (var (file, text) in Pages)
        {
            foreach (Match m in SettingWithDefault().Matches(text))
            {
                string key = m.Groups[1].Value;
                // The pattern also catches backticked words that are no settings key, and brackets
                // holding a description; both are skipped rather than reported.
                if (!shipped.RootElement.TryGetProperty(key, out var value) || Stated(m.Groups[2].Value) is not { } stated)
                {
                    continue;
                }

                compared++;
                // Numbers keep the file's own spelling: 30 equals a stated "30", while 30.0 would
                // not.
                string actual = value.ValueKind switch
                {
                    JsonValueKind.String => value.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => value.GetRawText(),
                };
                if (stated != actual)
                {
                    wrong.Add($"{file}: {key} says {stated}, the file has {actual}");
                }
            }
        }

        // At least six comparisons must happen, so reworded pages cannot pass by matching nothing.
        Assert.True(compared > 5, "too few stated defaults were found: " + compared);
        Assert.Equal([], wrong.ToArray());
    }

    // The value a page gives in the brackets after a key, as the settings file would hold it; null for a
    // description ("odd", "real time") rather than a value.
    private static string? Stated(string words)
    {
        if (words.StartsWith('"'))
        {
            return words.Split('"')[1];
        }

        if (words.StartsWith("empty", StringComparison.Ordinal))
        {
            return string.Empty;
        }

        // Only the bare word counts: "off by default" falls through to the number pattern and ends
        // as null.
        if (words is "off" or "false" or "on" or "true")
        {
            return words is "on" or "true" ? "true" : "false";
        }

        var number = LeadingNumber().Match(words);
        if (!number.Success)
        {
            return null;
        }

        long n = long.Parse(number.Groups[1].Value, CultureInfo.InvariantCulture);
        // "64 MiB" becomes 67108864; "30 s" and "500 ms" keep their number, as seconds and
        // milliseconds are not converted.
        return (number.Groups[2].Value == "MiB" ? n * 1024 * 1024 : n).ToString(CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"--scene ([A-Za-z0-9_]+)")]
    private static partial Regex SceneOption();

    [GeneratedRegex(@"`((?:src|server|tests|tools|bench|docs|\.ci|SampleData)/[^`*<> ]+)`")]
    private static partial Regex RepositoryPath();

    [GeneratedRegex(@"`([a-z][a-z0-9_]*)` \(([^)]*)\)")]
    private static partial Regex SettingWithDefault();

    /// <summary>
    /// The unit is optional: "3 scenes" gives 3 with an empty unit, because the word boundary stops
    /// "s" matching there.
    /// </summary>
    [GeneratedRegex(@"^(\d+)(?: (MiB|s|ms)\b)?")]
    private static partial Regex LeadingNumber();
}
