using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Data;

/// <summary>
/// The sample content of the server, read once from its folder: accounts with their player lists, the table
/// bundle (with the description rows of "Text/DescriptionDS.csv"), the quest battles, and the HTTP documents.
/// </summary>
/// <remarks>Immutable once read; accounts made at run time live in <see cref="AccountBook"/>.</remarks>
internal sealed class SampleData
{
    /// <summary>The JSON reader of the sample: public fields by exact name, unknown keys refused.</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private SampleData()
    {
    }

    /// <summary>The login reply's <c>versionNumber</c>.</summary>
    public int VersionNumber { get; private init; }

    /// <summary>The password with which an unknown name becomes a new account.</summary>
    public string DevelopmentPassword { get; private init; } = "";

    /// <summary>The login reply's <c>setting</c>.</summary>
    public GlobalSettingsClient Setting { get; private init; } = new();

    /// <summary>The sample accounts.</summary>
    public IReadOnlyList<SampleAccount> Accounts { get; private init; } = [];

    /// <summary>The account that new names are made from.</summary>
    public SampleAccount Template { get; private init; } = null!;

    /// <summary>The table bundle, description rows included.</summary>
    public DSStuff Bundle { get; private init; } = new();

    /// <summary>The start of each sample quest battle, by quest id: its enemy waves as side 2, and no side 1.</summary>
    public IReadOnlyDictionary<int, ResponseStartQuest> Quests { get; private init; } = new Dictionary<int, ResponseStartQuest>();

    /// <summary>The sample gachas.</summary>
    public Game.SampleGachas Gachas { get; private init; } = new();

    /// <summary>The gateway document; its server entries get the bound address and port when served.</summary>
    public JsonObject Gateway { get; private init; } = [];

    /// <summary>The start-control document.</summary>
    public string StartControl { get; private init; } = "{}";

    /// <summary>The announcement list.</summary>
    public string Announcements { get; private init; } = "[]";

    /// <summary>The sample world map.</summary>
    public SampleMap Map { get; private init; } = null!;

    /// <summary>The arena and PVP opponents, the enemy team slots and their rules.</summary>
    public SamplePvp Pvp { get; private init; } = new();

    /// <summary>The "SampleData" folder beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "SampleData");

    /// <summary>Reads the sample of <paramref name="folder"/>.</summary>
    /// <exception cref="InvalidDataException">A file is missing or malformed; the message names it.</exception>
    public static SampleData Load(string folder)
    {
        var accounts = Read<AccountsFile>(folder, "accounts.json");
        var bundle = Read<DSStuff>(folder, "bundle.json");
        if (bundle.descriptionDSList is not null)
        {
            throw new InvalidDataException(Path.Combine(folder, "bundle.json") + ": description rows come from Text/DescriptionDS.csv only");
        }

        var csv = Path.Combine(folder, "Text", "DescriptionDS.csv");
        bundle.descriptionDSList = DescriptionCsv.Parse(ReadText(csv), csv);

        var quests = new Dictionary<int, ResponseStartQuest>();
        foreach (var quest in Read<List<ResponseStartQuest>>(folder, "quests.json"))
        {
            // Side 1 comes from the player's team, unless the quest names a squad of its own (the tutorial's).
            if (quest.metaData?.units?.Any(u => u.side is not (1 or 2)) == true)
            {
                throw new InvalidDataException(Path.Combine(folder, "quests.json") + ": quest " + quest.quest_ID + " lists a unit of neither side 1 nor side 2");
            }

            if (!quests.TryAdd(quest.quest_ID, quest))
            {
                throw new InvalidDataException(Path.Combine(folder, "quests.json") + ": quest " + quest.quest_ID + " is listed twice");
            }
        }

        var gateway = JsonNode.Parse(ReadText(Path.Combine(folder, "gateway.json"))) as JsonObject
            ?? throw new InvalidDataException(Path.Combine(folder, "gateway.json") + ": not a JSON object");

        // Read once as their records so that a broken document fails at start, not at the client.
        var startControl = WithScriptGeneration(ReadText(Path.Combine(folder, "startcontrol.json")), Path.Combine(folder, "startcontrol.json"), NewestScript(folder));
        var announcements = ReadText(Path.Combine(folder, "announcements.json"));
        Parse<List<AnnouncementDS>>(announcements, Path.Combine(folder, "announcements.json"));

        var map = SampleMap.Load(folder, name => Read<SampleMap.WorldFile>(folder, name));
        bundle.mapWorldObjectDSList ??= [.. map.Rows];
        var pvp = Read<SamplePvp>(folder, "pvp.json");
        pvp.Check(Path.Combine(folder, "pvp.json"));
        bundle.enemyTeamSlotDSList ??= [.. pvp.enemyTeamSlots];
        // A client asks for the tables changed since its saved bundle's time: a time that follows the table files
        // lets a kept data folder pick up edited texts and rows, which a fixed time would hide from it for good.
        bundle.server_cur_time = Math.Max(bundle.server_cur_time, NewestWrite(folder, "bundle.json", Path.Combine("Text", "DescriptionDS.csv"), Path.Combine("Map", "world.json"), "pvp.json"));
        var origin = Path.Combine(folder, "accounts.json");
        return new SampleData
        {
            VersionNumber = accounts.versionNumber,
            DevelopmentPassword = accounts.developmentPassword ?? throw new InvalidDataException(origin + ": no developmentPassword"),
            Setting = accounts.setting ?? new GlobalSettingsClient(),
            Accounts = accounts.accounts.Select(a => SampleAccount.From(a, origin)).ToList(),
            Template = SampleAccount.From(accounts.template ?? throw new InvalidDataException(origin + ": no template"), origin),
            Bundle = bundle,
            Quests = quests,
            Gachas = Game.SampleGachas.From(Read<Game.SampleGachas.GachasFile>(folder, "gachas.json"), Path.Combine(folder, "gachas.json")),
            Gateway = gateway,
            StartControl = startControl,
            Announcements = announcements,
            Map = map,
            Pvp = pvp,
        };
    }

    // A client keeps its saved scripts, package modules included, until the script generation rises: one that
    // follows the script files lets a kept data folder drop scripts a newer build changed, where a fixed one would
    // run the first build's modules against the newer screens for good.
    private static string WithScriptGeneration(string text, string origin, long newestScript)
    {
        var control = JsonNode.Parse(text) as JsonObject ?? throw new InvalidDataException(origin + ": not a JSON object");
        int configured = control["fullLuaV"]?.GetValue<int>() ?? 0;
        int generation = (int)Math.Clamp(newestScript, 0, int.MaxValue);
        if (generation <= configured)
        {
            return text;
        }

        control["fullLuaV"] = generation;
        return control.ToJsonString();
    }

    // Unix seconds of the latest change among the script files, 0 without any.
    private static long NewestScript(string folder)
    {
        string scripts = Path.Combine(folder, "Lua");
        return Directory.Exists(scripts)
            ? Directory.EnumerateFiles(scripts, "*", SearchOption.AllDirectories).Select(f => new DateTimeOffset(File.GetLastWriteTimeUtc(f)).ToUnixTimeSeconds()).DefaultIfEmpty(0).Max()
            : 0;
    }

    // Unix seconds of the latest change among the files.
    private static long NewestWrite(string folder, params string[] names) =>
        names.Max(name => new DateTimeOffset(File.GetLastWriteTimeUtc(Path.Combine(folder, name))).ToUnixTimeSeconds());

    private static T Read<T>(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        return Parse<T>(ReadText(path), path);
    }

    private static T Parse<T>(string text, string origin)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, Json) ?? throw new InvalidDataException(origin + ": the file holds null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(origin + ": " + e.Message, e);
        }
    }

    private static string ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException(path + ": " + e.Message, e);
        }
    }

    private sealed class AccountsFile
    {
        public int versionNumber { get; init; }

        public string? developmentPassword { get; init; }

        public GlobalSettingsClient? setting { get; init; }

        public List<AccountFile> accounts { get; init; } = [];

        public AccountFile? template { get; init; }
    }

    internal sealed class AccountFile
    {
        public string? loginName { get; init; }

        public string? password { get; init; }

        public JsonObject lists { get; init; } = [];
    }
}

/// <summary>An account of the sample: its login and its player lists in the order they are sent.</summary>
internal sealed class SampleAccount
{
    private SampleAccount(string loginName, string password, long uid, IReadOnlyList<object> lists)
    {
        LoginName = loginName;
        Password = password;
        Uid = uid;
        Lists = lists;
    }

    public string LoginName { get; }

    public string Password { get; }

    public long Uid { get; }

    /// <summary>The player-list records, sent after the login reply under their record names.</summary>
    public IReadOnlyList<object> Lists { get; }

    public static SampleAccount From(SampleData.AccountFile file, string origin)
    {
        var lists = new List<object>();
        foreach (var (name, node) in file.lists)
        {
            var type = RecordRegistry.Shared.TypeOf(name) ?? throw new InvalidDataException(origin + ": no record is named " + name);
            try
            {
                lists.Add(node.Deserialize(type, SampleData.Json) ?? throw new InvalidDataException(origin + ": " + name + " is null"));
            }
            catch (JsonException e)
            {
                throw new InvalidDataException(origin + ": " + name + ": " + e.Message, e);
            }
        }

        var account = lists.OfType<AccountData>().FirstOrDefault()
            ?? throw new InvalidDataException(origin + ": an account without AccountData");
        return new SampleAccount(file.loginName ?? "", file.password ?? "", account.UID, lists);
    }

    /// <summary>A copy of this account for <paramref name="loginName"/>, every value equal to the UID moved to <paramref name="uid"/>.</summary>
    public SampleAccount CopyAs(string loginName, string password, long uid)
    {
        var lists = Lists.Select(record => RecordCodec.Decode(record.GetType(), RecordCodec.Encode(record))).ToList();
        foreach (var record in lists)
        {
            Rebind(record, Uid, uid, 0);
        }

        var account = lists.OfType<AccountData>().First();
        account.LoginName = loginName;
        return new SampleAccount(loginName, password, uid, lists);
    }

    /// <summary>The account's lists with <paramref name="replace"/> in place of the record of its type, or after them when none is of it.</summary>
    public SampleAccount With(object replace)
    {
        var lists = Lists.Select(r => r.GetType() == replace.GetType() ? replace : r).ToList();
        if (!lists.Contains(replace))
        {
            lists.Add(replace);
        }

        return new SampleAccount(LoginName, Password, Uid, lists);
    }

    private static void Rebind(object record, long from, long to, int depth)
    {
        if (depth > RecordCodec.MaxDepth)
        {
            return;
        }

        foreach (var field in record.GetType().GetFields())
        {
            var value = field.GetValue(record);
            if (field.FieldType == typeof(long) && value is long id && id == from)
            {
                field.SetValue(record, to);
            }
            else if (value is System.Collections.IList list && value is not byte[])
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is long item && item == from)
                    {
                        list[i] = to;
                    }
                    else if (list[i] is { } child && !child.GetType().IsPrimitive && child is not string)
                    {
                        Rebind(child, from, to, depth + 1);
                    }
                }
            }
            else if (value is not null && value is not string && !field.FieldType.IsPrimitive)
            {
                Rebind(value, from, to, depth + 1);
            }
        }
    }
}
