using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.LocalServer.Data;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>One quest end as the server took it: the request's outcome, and whether it granted the rewards.</summary>
/// <param name="AccountUid">The account that sent it.</param>
/// <param name="Request">The end request as received.</param>
/// <param name="Granted">True when this end granted the quest's rewards; false for a loss or a re-sent end.</param>
public sealed record QuestOutcome(long AccountUid, RequestEndQuest Request, bool Granted);

/// <summary>
/// The quest battles of the accounts: a start opens one battle per account from the sample quest and the account's
/// team; the end must match it, and closes it once. The outcome is the client's: the server does not compute the
/// battle again, since the client's span boundaries follow its frame timing and a recomputation could differ.
/// </summary>
/// <remarks>Safe from any thread.</remarks>
internal sealed class QuestBattles
{
    /// <summary>The description keys of the refusals.</summary>
    public const string UnknownQuestKey = "SYS_Quest_Not_Found", EmptyTeamKey = "SYS_Quest_Team_Empty",
        NotOpenKey = "SYS_Quest_Not_Open", BadResultKey = "SYS_Quest_Bad_Result";

    /// <summary>The team type of quest teams.</summary>
    public const int QuestTeamType = 1;

    // Side 1 stands left of the field, three slots a column (the rows match the sample quests' enemy rows, and a slot's
    // row is its lane, the slot modulo 3); slots 4 to 6 stand in a second column behind the first, since a fourth row
    // would stand off the field under the HUD. Two columns stand either side of the one column's place, both on the map.
    private const int Side1X = 100, FirstRowY = 100, RowStep = 80, ColumnStep = 120, SlotsPerColumn = 3;

    private readonly object gate = new();
    private readonly Dictionary<long, Battle> battles = [];
    private readonly List<QuestOutcome> outcomes = [];

    /// <summary>Every end taken, in order of arrival; refused ends are not among them.</summary>
    public IReadOnlyList<QuestOutcome> Outcomes
    {
        get
        {
            lock (gate)
            {
                return [.. outcomes];
            }
        }
    }

    /// <summary>The start reply for <paramref name="request"/>, which opens the account's battle, or the refusal's key.</summary>
    public (ResponseStartQuest? Reply, string? Refusal) Start(SampleAccount account, ResponseStartQuest? quest, RequestStartQuest request, DSStuff tables, long? seed)
    {
        if (quest is null)
        {
            return (null, UnknownQuestKey);
        }

        var teams = account.Lists.OfType<TeamList>().FirstOrDefault();
        var team = teams?.teamList?.FirstOrDefault(t => t.TeamType == QuestTeamType && t.TeamOrder == request.team_id);
        var owned = account.Lists.OfType<CharacterInsList>().FirstOrDefault()?.charInsList ?? [];
        var members = team is null ? [] : (teams!.teamSlotList ?? [])
            .Where(s => s.TeamUID == team.UID)
            .Select(s => (Slot: s, Character: owned.FirstOrDefault(c => c.UID == s.ObjectUID)))
            .Where(m => m.Character is not null)
            .OrderBy(m => m.Slot.positionID)
            .ToList();
        var template = quest.metaData ?? new ServerBattleMetaData();
        bool ownSquad = (template.units ?? []).Any(u => u.side == 1);
        if ((team is null || members.Count == 0) && !ownSquad)
        {
            return (null, EmptyTeamKey);
        }

        var units = new List<BattleUnit>();
        // A quest that names its own side-1 squad (the tutorial's) is fought with it, whatever the account's team holds.
        foreach (var own in (template.units ?? []).Where(u => u.side == 1))
        {
            var copy = Copy(own);
            copy.UID = units.Count + 1;
            if (copy.charIns is { } ins)
            {
                ins.ownerUID = account.Uid;
                copy.activeSkill ??= ActiveSkill(tables, ins);
            }

            units.Add(copy);
        }

        int front = members.Any(m => m.Slot.positionID > SlotsPerColumn) ? Side1X + (ColumnStep / 2) : Side1X;
        foreach (var (slot, character) in ownSquad ? [] : members)
        {
            units.Add(new BattleUnit
            {
                UID = units.Count + 1,
                charIns = Copy(character!),
                side = 1,
                wave = 1,
                positionX = front - (ColumnStep * ((slot.positionID - 1) / SlotsPerColumn)),
                positionY = FirstRowY + (RowStep * ((slot.positionID - 1) % SlotsPerColumn)),
                armyCount = (int)Math.Clamp(slot.HealthyArmyNum, 0, int.MaxValue),
                armyLV = 1,
                TSPosition = slot.positionID,
                activeSkill = ActiveSkill(tables, character!),
                EquipmentInsList = WornPieces(ServerBattles.Equipment(account), character!),
            });
        }

        foreach (var enemy in (template.units ?? []).Where(u => u.side == 2))
        {
            var copy = Copy(enemy);
            copy.UID = units.Count + 1;
            units.Add(copy);
        }

        var reply = new ResponseStartQuest
        {
            quest_ID = quest.quest_ID,
            team_id = request.team_id,
            questType = quest.questType,
            start_story_ID = quest.start_story_ID,
            end_story_ID = quest.end_story_ID,
            battle_map_ID = quest.battle_map_ID,
            mapDirection = quest.mapDirection,
            battleBg = quest.battleBg,
            WinCondition = quest.WinCondition,
            LoseCondition = quest.LoseCondition,
            MaxRound = quest.MaxRound,
            BGM = quest.BGM,
            CanContinue = quest.CanContinue,
            metaData = new ServerBattleMetaData
            {
                units = units,
                battleID = template.battleID,
                randomSeed = seed ?? template.randomSeed,
                controlable = template.controlable,
                timeLimit = template.timeLimit,
                timeLimitWinTeam = template.timeLimitWinTeam,
                autoTeams = template.autoTeams,
                eventSkills = Teams(template, units, team),
            },
        };

        lock (gate)
        {
            battles[account.Uid] = new Battle(request.quest_id, request.team_id, quest.questType, [.. (ownSquad ? [] : members).Select(m => m.Character!.UID)]);
        }

        return (reply, null);
    }

    /// <summary>
    /// Takes the end <paramref name="request"/> of the account's open battle. A win grants once through
    /// <paramref name="grant"/>, which returns the replies. An end equal to the one that closed the battle answers the
    /// closing replies again and grants nothing; an end without an outcome then (a restart from the result) is answered
    /// as a loss that grants nothing; anything else is refused with the returned key.
    /// </summary>
    public (IReadOnlyList<Reply>? Replies, string? Refusal) End(long accountUid, RequestEndQuest request, Func<Battle, IReadOnlyList<Reply>> grant)
    {
        lock (gate)
        {
            if (!battles.TryGetValue(accountUid, out var battle)
                || battle.Quest != request.quest_id || battle.Team != request.team_id || battle.Type != request.questType)
            {
                return (null, NotOpenKey);
            }

            if (battle.Closing is { } closing)
            {
                if (SameOutcome(closing, request))
                {
                    outcomes.Add(new QuestOutcome(accountUid, request, Granted: false));
                    return (battle.Replies, null);
                }

                // An end without an outcome after the battle closed is a restart or a quit from its result: it is
                // answered as a loss, which grants nothing, and the end that closed the battle stays.
                if (request.winLose != 0 || request.stars != 0)
                {
                    return (null, NotOpenKey);
                }

                outcomes.Add(new QuestOutcome(accountUid, request, Granted: false));
                return (grant(battle), null);
            }

            if (request.winLose is not (0 or 1) || request.stars is < 0 or > 7 || (request.winLose == 0 && request.stars != 0))
            {
                return (null, BadResultKey);
            }

            var replies = grant(battle);
            battle.Closing = request;
            battle.Replies = replies;
            outcomes.Add(new QuestOutcome(accountUid, request, Granted: request.winLose == 1));
            return (replies, null);
        }
    }

    // The character's first skill of the skill list that its level has opened.
    internal static BattleSkillDefine? ActiveSkill(DSStuff tables, CharacterInstance character) =>
        (tables.skillListDSList ?? [])
            .Where(s => s.CharacterID == character.CharID && s.OpenConditionBaseLV <= character.LV)
            .Select(s => int.TryParse(s.SkillName, out int id) ? id : 0)
            .Where(id => id > 0)
            .Select(id => new BattleSkillDefine { id = id, lv = 1 })
            .FirstOrDefault();

    // The pieces of the side's equipment the character wears, in slot order (none: no list, as a unit without equipment carries).
    internal static List<EquipmentInstance>? WornPieces(List<EquipmentInstance> pieces, CharacterInstance character)
    {
        var worn = EquipRules.Worn(character).Where(uid => uid != 0)
            .Select(uid => pieces.FirstOrDefault(e => e.UID == uid))
            .OfType<EquipmentInstance>()
            .Select(Copy)
            .ToList();
        return worn.Count == 0 ? null : worn;
    }

    private static bool SameOutcome(RequestEndQuest a, RequestEndQuest b) =>
        a.winLose == b.winLose && a.stars == b.stars
        && RecordCodec.Encode(new RequestEndQuest { skillLaunches = a.skillLaunches }).AsSpan()
            .SequenceEqual(RecordCodec.Encode(new RequestEndQuest { skillLaunches = b.skillLaunches }));

    // One team per side and wave: the quest's own where it names one, side 1's formation from the account's team.
    private static List<BattleTeamMeta> Teams(ServerBattleMetaData template, List<BattleUnit> units, TeamInstance? team)
    {
        var given = template.eventSkills ?? [];
        var teams = new List<BattleTeamMeta>();
        foreach (var (side, wave) in units.Select(u => (u.side, u.wave)).Distinct().OrderBy(k => k.side).ThenBy(k => k.wave))
        {
            var own = given.FirstOrDefault(t => t.side == side && t.wave == wave);
            var meta = own is null ? new BattleTeamMeta { side = side, wave = wave, formationLV = 1, name = TeamName(side, wave) } : Copy(own);
            if (side == 1)
            {
                meta.formationID = team?.FormationID ?? 1;
                meta.formationLV = Math.Max(meta.formationLV, 1);
            }

            teams.Add(meta);
        }

        return teams;
    }

    // A quest without its own team names shows the player's side and the enemy's by wave.
    internal static string TeamName(int side, int wave) => (side == 1 ? "我方第 " : "敵方第 ") + wave + " 隊";

    private static T Copy<T>(T record)
        where T : class => (T)RecordCodec.Decode(typeof(T), RecordCodec.Encode(record));

    /// <summary>One account's battle: what opened it, and, once closed, the end that closed it and its replies.</summary>
    internal sealed class Battle(int quest, int team, byte type, IReadOnlyList<long> characters)
    {
        public int Quest { get; } = quest;

        public int Team { get; } = team;

        public byte Type { get; } = type;

        /// <summary>The side-1 characters, in slot order.</summary>
        public IReadOnlyList<long> Characters { get; } = characters;

        public RequestEndQuest? Closing { get; set; }

        public IReadOnlyList<Reply> Replies { get; set; } = [];
    }
}
