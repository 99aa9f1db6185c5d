using Ferrum.Protocol;

namespace Ferrum.LocalServer.Data;

/// <summary>
/// The sample's arena and PVP content ("pvp.json"): the arena opponents with their defence teams, the PVP opponents,
/// who is whose friend, the enemy team slots, and the rules that turn a result into trophies, scores and ranks.
/// </summary>
/// <remarks>Read once; never changed after.</remarks>
internal sealed class SamplePvp
{
    /// <summary>The battle detail row of arena and PVP battles.</summary>
    public int battleID { get; init; }

    /// <summary>The random seed of arena and PVP battles.</summary>
    public long randomSeed { get; init; }

    /// <summary>The battle time limit in ms; side 2 wins when it runs out.</summary>
    public long timeLimit { get; init; }

    /// <summary>The arena opponents, answered by the opponent list in this order; the first team of each defends.</summary>
    public List<OpponentInfo> arenaOpponents { get; init; } = [];

    /// <summary>The accounts that PVP fights are fought against; the first team of each fights.</summary>
    public List<OpponentInfo> pvpOpponents { get; init; } = [];

    /// <summary>Pairs of account UIDs that are friends of each other.</summary>
    public List<long[]> friends { get; init; } = [];

    /// <summary>The enemy team slots: one row per slot member, the slot's ID in <c>ID</c>.</summary>
    public List<EnemyTeamSlotDS> enemyTeamSlots { get; init; } = [];

    /// <summary>The soldiers of each enemy-slot member.</summary>
    public int enemySlotArmyCount { get; init; }

    public ArenaRules arena { get; init; } = new();

    public PvpRules pvp { get; init; } = new();

    /// <summary>True when the two accounts are friends.</summary>
    public bool AreFriends(long a, long b) => friends.Any(p => p.Length == 2 && ((p[0] == a && p[1] == b) || (p[0] == b && p[1] == a)));

    /// <summary>Checks that every opponent has a team whose slots name its own characters.</summary>
    /// <exception cref="InvalidDataException">An opponent is malformed; the message names it.</exception>
    public void Check(string origin)
    {
        foreach (var opponent in arenaOpponents.Concat(pvpOpponents))
        {
            var team = opponent.teamInfo?.FirstOrDefault();
            var owned = team?.charsList?.Select(c => c.UID).ToHashSet() ?? [];
            if (team?.slots is not { Count: > 0 } slots || slots.Any(s => !owned.Contains(s.ObjectUID)))
            {
                throw new InvalidDataException(origin + ": opponent " + opponent.acctUID + " has no team, or a slot without its character");
            }
        }
    }

    /// <summary>Trophies and scores of an arena end.</summary>
    internal sealed class ArenaRules
    {
        public int startScore { get; init; }

        public int winTrophy { get; init; }

        /// <summary>Given on top of <see cref="winTrophy"/> for an account's first arena win.</summary>
        public int firstWinBonusTrophy { get; init; }

        public int winScore { get; init; }

        /// <summary>Added on a loss; negative, and a score never falls below 0.</summary>
        public int loseScore { get; init; }
    }

    /// <summary>Rank, experience and points of a PVP fight.</summary>
    internal sealed class PvpRules
    {
        public int startRank { get; init; }

        /// <summary>A win moves the rank this many places up (never above 1).</summary>
        public int winRankStep { get; init; }

        /// <summary>A loss moves the rank this many places down.</summary>
        public int loseRankStep { get; init; }

        public int winExp { get; init; }

        public int loseExp { get; init; }

        public int winPoint { get; init; }

        public int losePoint { get; init; }

        /// <summary>
        /// The MP every unit of a PVP fight starts with, in hundredths of a point: from nothing the sample's pilots
        /// charge too slowly for any skill before a short fight is over.
        /// </summary>
        public int startMp { get; init; }
    }
}
