using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>
/// The arena and PVP battles the accounts have open, and their standings: an arena score and whether the account
/// has won an arena battle yet, and a PVP rank. A start opens one battle per account; its end must match its kind
/// and closes it once; the same end sent again (after a lost connection) answers the closing replies again.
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
            return (before, after);
        }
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
