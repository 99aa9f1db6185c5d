using System.Text;
using System.Text.Json;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Cases;

/// <summary>One recorded battle case: the battle input, and optionally a start state and the player's actions.</summary>
public sealed class BattleCase
{
    /// <summary>The battle input.</summary>
    public BattleMetaData Meta { get; set; } = new();

    /// <summary>The state to start from in place of the engine's initial state, or none.</summary>
    public BattleState? StartState { get; set; }

    /// <summary>The player's actions fed to the engine, or none.</summary>
    public List<BattleAction>? Actions { get; set; }
}

/// <summary>A case file that cannot be read: the message names the file, the place and the problem.</summary>
public sealed class BattleCaseFileException : Exception
{
    /// <summary>An error with its message.</summary>
    public BattleCaseFileException(string message)
        : base(message)
    {
    }

    /// <summary>An error with its message and cause.</summary>
    public BattleCaseFileException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>An error without details.</summary>
    public BattleCaseFileException()
    {
    }
}

/// <summary>
/// Battle case files. A case "dir/name.json" holds one JSON object with the battle input
/// (<see cref="BattleMetaData"/>, one member per field, named as the field; maps are objects keyed
/// by the id as text); beside it "dir/name_ic.json" may hold a <see cref="BattleState"/> to start
/// from and "dir/name_baction.json" a JSON array of <see cref="BattleAction"/>. Members that a
/// record does not have are skipped, so files written for records of other widths read too.
/// Written files are indented UTF-8 with LF line ends; they read back to equal records.
/// </summary>
/// <remarks>Thread-safe.</remarks>
public static class BattleCaseFile
{
    /// <summary>The suffix of the start-state file's name.</summary>
    public const string StartStateSuffix = "_ic";

    /// <summary>The suffix of the action file's name.</summary>
    public const string ActionsSuffix = "_baction";

    private const string Extension = ".json";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The battle input held by the text.</summary>
    /// <exception cref="BattleCaseFileException">The text is not JSON of a battle input.</exception>
    public static BattleMetaData ReadMetaData(string json, string source = "battle input") => Read<BattleMetaData>(json, source);

    /// <summary>The battle state held by the text.</summary>
    /// <exception cref="BattleCaseFileException">The text is not JSON of a battle state.</exception>
    public static BattleState ReadState(string json, string source = "start state") => Read<BattleState>(json, source);

    /// <summary>The actions held by the text, a JSON array.</summary>
    /// <exception cref="BattleCaseFileException">The text is not a JSON array of actions.</exception>
    public static List<BattleAction> ReadActions(string json, string source = "action list") => Read<List<BattleAction>>(json, source);

    /// <summary>The text of a battle input.</summary>
    public static string WriteMetaData(BattleMetaData meta) => Write(meta);

    /// <summary>The text of a battle state.</summary>
    public static string WriteState(BattleState state) => Write(state);

    /// <summary>The text of an action list.</summary>
    public static string WriteActions(IReadOnlyList<BattleAction> actions) => Write(actions);

    /// <summary>The start-state file of a case: "dir/name.json" gives "dir/name_ic.json".</summary>
    public static string StartStatePath(string casePath) => Beside(casePath, StartStateSuffix);

    /// <summary>The action file of a case: "dir/name.json" gives "dir/name_baction.json".</summary>
    public static string ActionsPath(string casePath) => Beside(casePath, ActionsSuffix);

    /// <summary>Reads a case and the start-state and action files beside it, each when present.</summary>
    /// <exception cref="FileNotFoundException">The case file is missing.</exception>
    /// <exception cref="BattleCaseFileException">A file is not JSON of its record.</exception>
    public static BattleCase Load(string casePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(casePath);
        var icPath = StartStatePath(casePath);
        var actionsPath = ActionsPath(casePath);
        return new BattleCase
        {
            Meta = ReadMetaData(File.ReadAllText(casePath), casePath),
            StartState = File.Exists(icPath) ? ReadState(File.ReadAllText(icPath), icPath) : null,
            Actions = File.Exists(actionsPath) ? ReadActions(File.ReadAllText(actionsPath), actionsPath) : null,
        };
    }

    /// <summary>
    /// Writes the case file and, when the case has them, its start-state and action files; a part
    /// the case lacks leaves its file as it is. Each file is written whole to a temporary file
    /// first, so a failed write never leaves half a file.
    /// </summary>
    public static void Save(string casePath, BattleCase battleCase)
    {
        ArgumentException.ThrowIfNullOrEmpty(casePath);
        ArgumentNullException.ThrowIfNull(battleCase);
        WriteFile(casePath, WriteMetaData(battleCase.Meta));
        if (battleCase.StartState is not null)
            WriteFile(StartStatePath(casePath), WriteState(battleCase.StartState));
        if (battleCase.Actions is not null)
            WriteFile(ActionsPath(casePath), WriteActions(battleCase.Actions));
    }

    private static T Read<T>(string json, string source)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, RecordJson.Files);
        }
        catch (JsonException e)
        {
            BattleCommon.LogError("JSON DeserializeObject ERR:" + e.Message);
            // The reader's own messages end in a zero-based place; the one-based place replaces it.
            var problem = e.Message;
            var tail = problem.IndexOf(" Path: ", StringComparison.Ordinal);
            if (tail >= 0 && e.LineNumber is not null)
                problem = problem[..tail];
            throw new BattleCaseFileException(Where(source, json, e) + ": " + problem, e);
        }
        return value ?? throw new BattleCaseFileException($"{source} at line 1 ($): the file holds null, not a {typeof(T).Name}");
    }

    // The file, line, byte and path of a refusal. The reader's own path stops at a map, whose
    // entries it reads as separate values, so the path is found again from the place in the text.
    private static string Where(string source, string json, JsonException e)
    {
        if (e.LineNumber is not { } line || e.BytePositionInLine is not { } inLine)
            return source;
        var bytes = Encoding.UTF8.GetBytes(json);
        var offset = 0;
        for (var l = 0L; l < line && offset >= 0; l++)
            offset = Array.IndexOf(bytes, (byte)'\n', offset) is var n and >= 0 ? n + 1 : -1;
        var path = offset >= 0 ? PathBefore(bytes, offset + inLine) ?? e.Path : e.Path;
        return $"{source} at line {line + 1}, byte {inLine + 1} ({path ?? "$"})";
    }

    // The JSON path of the last token that starts before the offset; null before the first token.
    private static string? PathBefore(byte[] bytes, long offset)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = RecordJson.Files.MaxDepth });
        // Each open container: its member name, or its element index in an array.
        var frames = new List<(bool Array, string Name, int Index)>();
        string? path = null;
        try
        {
            while (reader.Read() && reader.TokenStartIndex < offset)
            {
                var token = reader.TokenType;
                if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    frames.RemoveAt(frames.Count - 1);
                    path = PathOf(frames);
                    continue;
                }
                if (token == JsonTokenType.PropertyName)
                {
                    frames[^1] = (false, reader.GetString() ?? "", 0);
                    path = PathOf(frames);
                    continue;
                }
                if (frames.Count > 0 && frames[^1].Array)
                    frames[^1] = (true, "", frames[^1].Index + 1);
                path = PathOf(frames);
                if (token is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    frames.Add((token == JsonTokenType.StartArray, "", -1));
            }
        }
        catch (JsonException)
        {
            // The text breaks off at the refusal itself: the path so far is the answer.
        }
        return path;
    }

    private static string PathOf(List<(bool Array, string Name, int Index)> frames)
    {
        var text = new StringBuilder("$");
        foreach (var (array, name, index) in frames)
        {
            if (array)
                text.Append('[').Append(index.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(']');
            else if (name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
                text.Append('.').Append(name);
            else if (name.Length > 0)
                text.Append("['").Append(name.Replace("'", "\\'", StringComparison.Ordinal)).Append("']");
        }
        return text.ToString();
    }

    private static string Write<T>(T value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return JsonSerializer.Serialize(value, RecordJson.Files) + "\n";
    }

    private static string Beside(string casePath, string suffix)
    {
        ArgumentException.ThrowIfNullOrEmpty(casePath);
        var stem = casePath.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? casePath[..^Extension.Length] : casePath;
        return stem + suffix + Extension;
    }

    private static void WriteFile(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        File.WriteAllText(temp, text, Utf8NoBom);
        File.Move(temp, path, overwrite: true);
    }
}
