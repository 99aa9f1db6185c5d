using System.Text.Json;
using Ferrum.LocalServer.Data;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>
/// The arena and PVP battles the accounts have open, and their standings: an arena score and whether the account
/// has won an arena battle yet, and a PVP rank. A start opens one battle per account; its end must match its kind
/// and closes it once; the same end sent again (after a lost connection) answers the closing replies again.
/// With a file, the standings are written to it at every change and read back at the next start; open battles
/// are the run's only.
/// </summary>
/// <remarks>Safe from any thread.</remarks>
internal sealed class PvpBook
{
    /// <summary>The description keys of the refusals.</summary>
    public const string NotOpenKey = "SYS_Battle_Not_Open", BadResultKey = "SYS_Battle_Bad_Result",
        BadReplayKey = "SYS_Battle_Bad_Replay", UnknownOpponentKey = "SYS_Battle_Unknown_Opponent",
        UnknownSlotKey = "SYS_Battle_Unknown_Slot", UnknownReplayKey = "SYS_Replay_Not_Found";

    private readonly object gate = new();
    private readonly Dictionary<long, Battle> battles = [];
    private readonly Dictionary<long, (int Score, bool Won)> arena = [];
    private readonly Dictionary<long, int> ranks = [];
    private readonly string? file;
    private readonly ServerLog? log;
    private bool saveFailed;

    /// <summary>Standings kept in memory only.</summary>
    public PvpBook()
    {
    }

    /// <summary>
    /// Standings kept in <paramref name="file"/> when given: read now (a file that does not read is set aside and
    /// the run starts afresh, with a warning), written at every change.
    /// </summary>
    public PvpBook(string? file, ServerLog? log)
    {
        this.file = file;
        this.log = log;
        if (file is not null && File.Exists(file))
        {
            Restore(file);
        }
    }

    /// <summary>The kinds of battle that end with a request.</summary>
    public enum Kind
    {
        Arena,
        ManualPvp,
        PvpFight,
    }

    /// <summary>Opens <paramref name="battle"/> for the account, in place of any battle it had open.</summary>
    public void Open(long accountUid, Battle battle)
    {
        lock (gate)
        {
            battles[accountUid] = battle;
        }
    }

    /// <summary>
    /// Ends the account's open battle of <paramref name="kind"/> with the request encoded as <paramref name="end"/>.
    /// <paramref name="close"/> checks the request and makes the replies, or refuses it and leaves the battle open.
    /// </summary>
    public (IReadOnlyList<Reply>? Replies, string? Refusal) End(long accountUid, Kind kind, byte[] end, Func<Battle, (IReadOnlyList<Reply>? Replies, string? Refusal)> close)
    {
        lock (gate)
        {
            if (!battles.TryGetValue(accountUid, out var battle) || battle.Kind != kind)
            {
                return (null, NotOpenKey);
            }

            if (battle.Closing is { } closing)
            {
                return closing.AsSpan().SequenceEqual(end) ? (battle.Replies, null) : (null, NotOpenKey);
            }

            var (replies, refusal) = close(battle);
            if (replies is null)
            {
                return (null, refusal);
            }

            battle.Closing = end;
            battle.Replies = replies;
            return (replies, null);
        }
    }

    /// <summary>Adds an arena result to the account's score (never below 0); answers the new score and whether it is the first win.</summary>
    public (int Score, bool FirstWin) AddArena(long accountUid, int startScore, int gained, bool won)
    {
        lock (gate)
        {
            var (score, wonBefore) = arena.GetValueOrDefault(accountUid, (startScore, false));
            score = Math.Max(0, score + gained);
            arena[accountUid] = (score, wonBefore || won);
            Save();
            return (score, won && !wonBefore);
        }
    }

    /// <summary>Moves the account's PVP rank by <paramref name="step"/> places down (negative: up, never above 1); answers the rank before and after.</summary>
    public (int Before, int After) MoveRank(long accountUid, int startRank, int step)
    {
        lock (gate)
        {
            int before = ranks.GetValueOrDefault(accountUid, startRank);
            int after = Math.Max(1, before + step);
            ranks[accountUid] = after;
            Save();
            return (before, after);
        }
    }

    private void Restore(string path)
    {
        try
        {
            var saved = JsonSerializer.Deserialize<SavedFile>(File.ReadAllBytes(path), SampleData.Json)
                ?? throw new InvalidDataException("the file holds null");
            if (saved.format != SavedFile.Format)
            {
                throw new InvalidDataException("format " + saved.format + ", not " + SavedFile.Format);
            }

            foreach (var entry in saved.arena)
            {
                arena[entry.account] = (entry.score, entry.won);
            }

            foreach (var entry in saved.ranks)
            {
                ranks[entry.account] = entry.rank;
            }

            log?.Write("saved standings read: " + arena.Count + " arena, " + ranks.Count + " PVP");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            arena.Clear();
            ranks.Clear();
            log?.Warn("saved standings could not be read, the run starts without them; the file is kept as " + KeptFile.SetAside(path, out _) + ": " + e.Message);
        }
    }

    // Under the gate.
    private void Save()
    {
        if (file is null || saveFailed)
        {
            return;
        }

        var saved = new SavedFile
        {
            arena = [.. arena.OrderBy(static a => a.Key).Select(static a => new ArenaEntry { account = a.Key, score = a.Value.Score, won = a.Value.Won })],
            ranks = [.. ranks.OrderBy(static r => r.Key).Select(static r => new RankEntry { account = r.Key, rank = r.Value })],
        };
        if (!KeptFile.TryWrite(file, JsonSerializer.SerializeToUtf8Bytes(saved, SampleData.Json), out string reason))
        {
            // Once: the run goes on from memory.
            saveFailed = true;
            log?.Warn("standings cannot be saved, this run keeps them in memory only: " + reason);
        }
    }

    private sealed class SavedFile
    {
        public const int Format = 1;

        public int format { get; init; } = Format;

        public List<ArenaEntry> arena { get; init; } = [];

        public List<RankEntry> ranks { get; init; } = [];
    }

    private sealed class ArenaEntry
    {
        public long account { get; init; }

        public int score { get; init; }

        public bool won { get; init; }
    }

    private sealed class RankEntry
    {
        public long account { get; init; }

        public int rank { get; init; }
    }

    /// <summary>One open battle: its kind, the opponent, the arena mode, and the description the server sent.</summary>
    internal sealed class Battle(Kind kind, long opponent, int arenaMode, ServerBattleMetaData meta)
    {
        public Kind Kind { get; } = kind;

        public long Opponent { get; } = opponent;

        public int ArenaMode { get; } = arenaMode;

        public ServerBattleMetaData Meta { get; } = meta;

        /// <summary>The encoded end request that closed the battle; none while open.</summary>
        public byte[]? Closing { get; set; }

        public IReadOnlyList<Reply> Replies { get; set; } = [];
    }
}
