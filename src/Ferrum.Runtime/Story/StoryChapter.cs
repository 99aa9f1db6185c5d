using System.Text;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Ferrum.Runtime.Story;

/// <summary>One row of a scenario: its command id and its text cells.</summary>
public sealed class StoryRow
{
    private readonly Dictionary<string, string> cells;

    /// <summary>Wraps <paramref name="cells"/> (kept, not copied).</summary>
    public StoryRow(Dictionary<string, string> cells) => this.cells = cells;

    /// <summary>The "command" cell; empty for a page.</summary>
    public string Command => Cell("command");

    /// <summary>The cell <paramref name="name"/>, or the empty text when the row has none.</summary>
    public string Cell(string name) => cells.TryGetValue(name, out var value) ? value : string.Empty;

    /// <summary>Whether the row carries the cell <paramref name="name"/>.</summary>
    public bool Has(string name) => cells.ContainsKey(name);
}

/// <summary>A labelled list of rows inside a chapter.</summary>
public sealed record StoryScenario(string Label, IReadOnlyList<StoryRow> Rows);

/// <summary>A checked chapter: its name, the files it lists by kind and label, and its scenarios.</summary>
public sealed class StoryChapter : IAsset
{
    /// <summary>The file suffix of chapters.</summary>
    public const string Suffix = ".chapter.json";

    /// <summary>The asset kind "story chapter".</summary>
    public static AssetKind Kind { get; } = new("story chapter", typeof(StoryChapter), [Suffix], static s => Parse(s.Bytes, s.Name));

    /// <summary>The largest chapter file read, in bytes.</summary>
    public const int MaxBytes = 1 << 20;
    public const int MaxDepth = 16;
    public const int MaxRows = 20000;
    public const int MaxCell = 4000;
    public const int MaxLabel = 128;
    public const int MaxFileName = 256;

    private static readonly string[] FileKinds = ["textures", "sounds", "characters", "videos"];

    private StoryChapter(string name, IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> files, IReadOnlyList<StoryScenario> scenarios)
    {
        Name = name;
        Files = files;
        Scenarios = scenarios;
    }

    public string Name { get; }

    /// <summary>Kind ("textures", "sounds", "characters", "videos") to label to file name.</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Files { get; }

    public IReadOnlyList<StoryScenario> Scenarios { get; }

    /// <summary>The file name for <paramref name="label"/> of <paramref name="kind"/>, or null.</summary>
    public string? FileFor(string kind, string label) =>
        Files.TryGetValue(kind, out var map) && map.TryGetValue(label, out var file) ? file : null;

    /// <summary>Reads a chapter, refusing it whole with one message naming it and the first problem.</summary>
    /// <exception cref="StoryFormatException">The chapter breaks a rule of the format.</exception>
    public static StoryChapter Parse(byte[] bytes, string source)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > MaxBytes)
        {
            throw Refuse(source, $"larger than {MaxBytes} bytes");
        }

        JObject root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(Encoding.UTF8.GetString(bytes))) { MaxDepth = MaxDepth };
            var token = JToken.ReadFrom(reader);
            root = token as JObject ?? throw Refuse(source, "not a JSON object");
        }
        catch (JsonException e)
        {
            throw Refuse(source, e.Message);
        }

        if (root.Value<int?>("format") != 1)
        {
            throw Refuse(source, "format is not 1");
        }

        var name = Text(root["name"], source, "name", MaxLabel);
        var files = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
        if (root["files"] is JObject fileKinds)
        {
            foreach (var kind in FileKinds)
            {
                var map = new Dictionary<string, string>(StringComparer.Ordinal);
                if (fileKinds[kind] is JObject entries)
                {
                    foreach (var entry in entries.Properties())
                    {
                        Label(entry.Name, source);
                        map[entry.Name] = FileName(Text(entry.Value, source, kind + "." + entry.Name, MaxFileName), source);
                    }
                }

                files[kind] = map;
            }
        }

        var scenarios = new List<StoryScenario>();
        var rowCount = 0;
        foreach (var item in root["scenarios"] as JArray ?? throw Refuse(source, "no scenarios list"))
        {
            var label = Label(Text(item["label"], source, "label", MaxLabel), source);
            var rows = new List<StoryRow>();
            foreach (var row in item["rows"] as JArray ?? throw Refuse(source, label + " has no rows list"))
            {
                if (++rowCount > MaxRows)
                {
                    throw Refuse(source, $"more than {MaxRows} rows");
                }

                if (row is not JObject cells)
                {
                    throw Refuse(source, $"row {rows.Count + 1} of {label} is not an object");
                }

                var map = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var cell in cells.Properties())
                {
                    map[cell.Name] = Text(cell.Value, source, $"{label} row {rows.Count + 1} {cell.Name}", MaxCell);
                }

                rows.Add(new StoryRow(map));
            }

            scenarios.Add(new StoryScenario(label, rows));
        }

        return new StoryChapter(name, files, scenarios);
    }

    private static string Text(JToken? token, string source, string what, int max)
    {
        if (token is not JValue { Type: JTokenType.String } value)
        {
            throw Refuse(source, what + " is not a text");
        }

        var text = (string)value!;
        return text.Length > max ? throw Refuse(source, $"{what} longer than {max} characters") : text;
    }

    private static string Label(string label, string source) =>
        label.Length is 0 or > MaxLabel ? throw Refuse(source, $"label '{label}' is empty or longer than {MaxLabel}") : label;

    /// <summary>Answers <paramref name="file"/> when it is a plain relative "/"-separated path, else refuses the chapter.</summary>
    internal static string FileName(string file, string source)
    {
        var bad = file.Length == 0 || file.Contains("..", StringComparison.Ordinal) || file.Contains(':', StringComparison.Ordinal)
            || file.Contains('\\', StringComparison.Ordinal) || file.StartsWith('/');
        return bad ? throw Refuse(source, $"file name '{file}' is not a plain relative path") : file;
    }

    private static StoryFormatException Refuse(string source, string problem) => new($"story chapter {source} refused: {problem}");
}

/// <summary>A chapter broke a rule of the format; the message names it and the first problem.</summary>
public sealed class StoryFormatException(string message) : Exception(message);

/// <summary>The chapters handed to the engine's boot.</summary>
public sealed class StoryChapterSet
{
    private readonly List<StoryChapter> chapters = [];

    public IReadOnlyList<StoryChapter> Chapters => chapters;

    public void Add(StoryChapter chapter) => chapters.Add(chapter ?? throw new ArgumentNullException(nameof(chapter)));

    /// <summary>Reads a "*.scenarios.json" list (a JSON array of chapter file names).</summary>
    /// <exception cref="StoryFormatException">The list is not an array of texts.</exception>
    public static IReadOnlyList<string> ReadList(string json)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { MaxDepth = 2 };
            return JArray.Load(reader).Select(t => t is JValue { Type: JTokenType.String } v ? (string)v! : throw new StoryFormatException("scenario list holds a non-text")).ToList();
        }
        catch (JsonException e)
        {
            throw new StoryFormatException("scenario list is not a JSON array: " + e.Message);
        }
    }

    /// <summary>
    /// Reads the package's "*.scenarios.json" list at <paramref name="listPath"/> and the chapters it names,
    /// each relative to the list's folder. A missing list, a refused name or a refused chapter logs one error
    /// and is left out; the others are read.
    /// </summary>
    public static StoryChapterSet FromPackage(string listPath)
    {
        ArgumentNullException.ThrowIfNull(listPath);
        var set = new StoryChapterSet();
        try
        {
            if (PackageFiles.ReadText(listPath) is not { } json)
            {
                Log.Error("story scenario list not found: " + listPath);
                return set;
            }

            var folder = listPath.LastIndexOf('/') is var slash and >= 0 ? listPath[..(slash + 1)] : string.Empty;
            foreach (var name in ReadList(json))
            {
                try
                {
                    var file = folder + StoryChapter.FileName(name, listPath);
                    var bytes = PackageFiles.ReadBytes(file);
                    if (bytes is null)
                    {
                        Log.Error("story chapter not found: " + file);
                        continue;
                    }

                    set.Add(StoryChapter.Parse(bytes, file));
                }
                catch (StoryFormatException e)
                {
                    Log.Error(e.Message);
                }
            }
        }
        catch (Exception e) when (e is StoryFormatException or UnauthorizedAccessException)
        {
            Log.Error(listPath + ": " + e.Message);
        }

        return set;
    }
}
