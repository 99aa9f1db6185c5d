using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.LocalServer.Data;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>
/// The server's own battle descriptions of arena and PVP battles, their engine input made from the sample tables,
/// and the fights the server computes itself.
/// </summary>
/// <remarks>Pure and safe from any thread: every call builds its own records and its own engine.</remarks>
internal static class ServerBattles
{
    /// <summary>The team type of arena and PVP teams; an account without one fights with its first quest team.</summary>
    public const int PvpTeamType = 2;

    // One span to the end when the description sets no limit: three minutes of battle time, as the client bounds a wave.
    private const long DefaultSpan = 180000;

    // Side 1 stands left, side 2 right, a slot per row, as in the quests.
    private const int Side1X = 100, Side2X = 500, FirstRowY = 100, RowStep = 80;

    /// <summary>One fight computed to its end: its replay (no log events), its final state and its statistics as JSON.</summary>
    public sealed record Fight(BattleReplayBuffer Replay, BattleState Final, string Statistics)
    {
        /// <summary>True when side 1 is among the winners.</summary>
        public bool Side1Won => Final.battleWinSides.Contains(1);
    }

    /// <summary>The account's PVP team (its first of type 2 with members, else its first quest team) as slots and characters.</summary>
    public static (List<TeamSlot> Slots, List<CharacterInstance> Characters, List<EquipmentInstance> Equipment) PlayerTeam(SampleAccount account)
    {
        var teams = account.Lists.OfType<TeamList>().FirstOrDefault();
        var owned = account.Lists.OfType<CharacterInsList>().FirstOrDefault()?.charInsList ?? [];
        var slots = teams?.teamSlotList ?? [];
        foreach (int type in new[] { PvpTeamType, QuestBattles.QuestTeamType })
        {
            var team = (teams?.teamList ?? []).Where(t => t.TeamType == type).OrderBy(t => t.TeamOrder)
                .FirstOrDefault(t => slots.Any(s => s.TeamUID == t.UID && owned.Any(c => c.UID == s.ObjectUID)));
            if (team is not null)
            {
                return ([.. slots.Where(s => s.TeamUID == team.UID)], owned, Equipment(account));
            }
        }

        return ([], owned, Equipment(account));
    }

    /// <summary>The defence team of <paramref name="opponent"/>: its first team's slots and characters.</summary>
    public static (List<TeamSlot> Slots, List<CharacterInstance> Characters, List<EquipmentInstance> Equipment) OpponentTeam(OpponentInfo opponent)
    {
        var team = opponent.teamInfo?.FirstOrDefault();
        return (team?.slots ?? [], team?.charsList ?? [], team?.eqList ?? []);
    }

    /// <summary>
    /// The description of a battle of <paramref name="side1"/> against <paramref name="side2"/>: one wave, the
    /// sample's map, seed and limit. <paramref name="serverFight"/> makes both sides automatic and nothing controllable;
    /// every unit starts with <paramref name="startMp"/> (hundredths of an MP point).
    /// </summary>
    public static ServerBattleMetaData Describe(
        SamplePvp sample, DSStuff tables, (List<TeamSlot> Slots, List<CharacterInstance> Characters, List<EquipmentInstance> Equipment) side1,
        (List<TeamSlot> Slots, List<CharacterInstance> Characters, List<EquipmentInstance> Equipment) side2, bool serverFight, int startMp = 0)
    {
        var units = new List<BattleUnit>();
        AddUnits(units, tables, side1, side: 1, startMp);
        AddUnits(units, tables, side2, side: 2, startMp);
        return new ServerBattleMetaData
        {
            units = units,
            battleID = sample.battleID,
            randomSeed = sample.randomSeed,
            controlable = !serverFight,
            timeLimit = sample.timeLimit,
            timeLimitWinTeam = [2],
            autoTeams = serverFight ? [1, 2] : [2],
            eventSkills = [.. units.Select(u => u.side).Distinct().Select(s => new BattleTeamMeta { side = s, wave = 1, formationID = 1, formationLV = 1, name = QuestBattles.TeamName(s, 1) })],
        };
    }

    /// <summary>The members of the enemy team slot <paramref name="slotId"/> as one side's slots and characters; none when no row has it.</summary>
    public static (List<TeamSlot> Slots, List<CharacterInstance> Characters, List<EquipmentInstance> Equipment)? EnemySlot(SamplePvp sample, int slotId)
    {
        var rows = sample.enemyTeamSlots.Where(r => r.ID == slotId).OrderBy(r => r.PositionID).ToList();
        if (rows.Count == 0)
        {
            return null;
        }

        // Enemy characters own no instance; their UIDs only need to be unique within the battle.
        var characters = rows.Select((r, i) => new CharacterInstance { UID = (slotId * 100L) + i + 1, CharID = r.ObjectID, LV = r.ObjectLV, ArmyID = r.ArmyID, Grade = Math.Max(r.ObjectStarLV, 1) }).ToList();
        var slots = rows.Select((r, i) => new TeamSlot { ObjectUID = characters[i].UID, ObjectID = r.ObjectID, positionID = r.PositionID, HealthyArmyNum = sample.enemySlotArmyCount }).ToList();
        return (slots, characters, []);
    }

    /// <summary>The engine input of <paramref name="meta"/> over the tables of <paramref name="tables"/>.</summary>
    public static BattleMetaData Input(ServerBattleMetaData meta, DSStuff tables) => new()
    {
        randomSeed = meta.randomSeed,
        Units = Map(meta.units ?? [], u => u.UID),
        CharDSs = Map(tables.characterDSList ?? [], r => r.ID),
        ArmsDSs = Map(tables.armyList ?? [], r => r.ID),
        SkillDetailDSs = Map(tables.skillDetailDSList ?? [], r => r.ID),
        SkillConditionDSs = Map(tables.skillConditionDSList ?? [], r => r.ID),
        SkillStatusDSs = Map(tables.skillStatusDSList ?? [], r => r.ID),
        EquipmentDSs = Map(tables.equipmentDSList ?? [], r => r.ID),
        preciousDSs = Map(tables.preciousDSList ?? [], r => r.ID),
        ArmyDamageRelationDSs = Map(tables.armyDamageRelationDSList ?? [], r => r.ID),
        FormationDSs = Map(tables.formationDSList ?? [], r => r.ID),
        battleDetailDS = tables.battleDetailDSList?.FirstOrDefault(d => d.ID == meta.battleID),
        autoTeams = meta.autoTeams ?? (meta.controlable ? [2] : [1, 2]),
        timeLimit = meta.timeLimit,
        timeLimitWinTeam = [.. (meta.timeLimitWinTeam ?? [2]).Select(t => (int)t)],
        teams = meta.eventSkills,
    };

    /// <summary>Computes the battle of <paramref name="meta"/> to its end in one span, with nobody pressing anything.</summary>
    public static Fight Compute(ServerBattleMetaData meta, DSStuff tables)
    {
        var core = new BattleCore();
        core.setup(Input(Copy(meta), tables));
        var init = core.GetInitState();

        // Written before the computation, which must not be able to change what the replay starts from.
        string initJson = BattleCaseFile.WriteState(init);
        var events = core.GetEvents_AutoContinue_Wave(init, meta.timeLimit > 0 ? meta.timeLimit : DefaultSpan, null, null);
        events.logEvents = [];
        var final = events.finalState ?? init;
        var replay = new BattleReplayBuffer
        {
            initBattleStateJson = initJson,
            battleEventResultJson = BattleEventStreamJson.Write(events),
            metaData = Copy(meta),
        };
        return new Fight(replay, final, StatisticsJson(final));
    }

    /// <summary>The state's statistics as a JSON object of unit UIDs to objects of named counts, in the state's order.</summary>
    public static string StatisticsJson(BattleState state)
    {
        var map = new Dictionary<string, Dictionary<string, long>>();
        foreach (var (uid, stats) in state.statistics ?? [])
        {
            map[uid.ToString(System.Globalization.CultureInfo.InvariantCulture)] = (stats ?? []).ToDictionary(p => p.Key, p => p.Value);
        }

        return System.Text.Json.JsonSerializer.Serialize(map);
    }

    /// <summary>A deep copy of a protocol record.</summary>
    public static T Copy<T>(T record)
        where T : class => (T)RecordCodec.Decode(typeof(T), RecordCodec.Encode(record));

    private static void AddUnits(List<BattleUnit> units, DSStuff tables, (List<TeamSlot> Slots, List<CharacterInstance> Characters, List<EquipmentInstance> Equipment) team, int side, int startMp)
    {
        foreach (var slot in team.Slots.OrderBy(s => s.positionID))
        {
            if (team.Characters.FirstOrDefault(c => c.UID == slot.ObjectUID) is not { } character)
            {
                continue;
            }

            units.Add(new BattleUnit
            {
                UID = units.Count + 1,
                charIns = Copy(character),
                side = side,
                wave = 1,
                positionX = side == 1 ? Side1X : Side2X,
                positionY = FirstRowY + (RowStep * (Math.Max(slot.positionID, 1) - 1)),
                armyCount = (int)Math.Clamp(slot.HealthyArmyNum, 0, int.MaxValue),
                armyLV = 1,
                TSPosition = slot.positionID,
                autoSkill = side == 2,
                activeSkill = QuestBattles.ActiveSkill(tables, character),
                startMp = startMp,
                EquipmentInsList = QuestBattles.WornPieces(team.Equipment, character),
            });
        }
    }

    /// <summary>The account's equipment pieces.</summary>
    public static List<EquipmentInstance> Equipment(SampleAccount account) =>
        account.Lists.OfType<EquipmentInsList>().FirstOrDefault()?.equipInsList ?? [];

    private static OrderedMap<int, T> Map<T>(IEnumerable<T> rows, Func<T, int> key)
    {
        var map = new OrderedMap<int, T>();
        foreach (var row in rows)
        {
            map[key(row)] = row;
        }

        return map;
    }
}
