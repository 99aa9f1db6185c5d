using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Battle.Flow;

/// <summary>The server's battle description turned into the engine's input.</summary>
public partial class BattleLauncher
{
    // Per host, so that one test's override never lands in a parallel test's battle.
    private static readonly HostValue<string> cheatBG = new(string.Empty);
    private static readonly HostValue<string> cheatCD = new(string.Empty);

    /// <summary>One-shot map override of the calling flow's host's next converted battle; cleared once a detail row takes it.</summary>
    public static string cheatBattleBG
    {
        get => cheatBG.Value;
        set => cheatBG.Value = value;
    }

    /// <summary>One-shot castle-door override of the calling flow's host's next converted battle; cleared once a detail row takes it.</summary>
    public static string cheatBattleCD
    {
        get => cheatCD.Value;
        set => cheatCD.Value = value;
    }

    /// <summary>
    /// Builds the engine's input from <paramref name="serverMeta"/>, joining the data manager's table maps and the
    /// battle's detail row. Never fails: a missing row or a repeated unit UID is logged and the conversion goes on.
    /// </summary>
    /// <remarks>
    /// Main thread only. The input owns its records, lists and maps; characters, equipment lists, precious items and
    /// table rows are shared. The detail row is a copy whenever an override changes it, so the table keeps its own.
    /// </remarks>
    public static BattleMetaData convertServerMeta2ClientMeta(ServerBattleMetaData serverMeta)
    {
        ArgumentNullException.ThrowIfNull(serverMeta);
        var meta = new BattleMetaData { randomSeed = serverMeta.randomSeed };
        meta.battleDetailDS = DetailRow(serverMeta.battleID);

        meta.autoTeams = serverMeta.autoTeams ?? (serverMeta.controlable ? [2] : [1, 2]);

        var data = DataManager.instance;
        meta.CharDSs = Engine(data?.CharacterDSMap);
        meta.SkillDetailDSs = Engine(data?.SkillDetailDSMap);
        meta.SkillConditionDSs = Engine(data?.SkillConditionDSMap);
        meta.SkillStatusDSs = Engine(data?.SkillStatusDSMap);
        meta.ArmsDSs = Engine(data?.ArmyDSMap);
        meta.EquipmentDSs = Engine(data?.EquipmentDSMap);
        meta.preciousDSs = Engine(data?.PreciousDSMap);
        meta.ArmyDamageRelationDSs = Engine(data?.ArmyDamageRelationDSMap);
        meta.FormationDSs = Engine(data?.FormationDSMap);

        meta.Units = new OrderedMap<int, BattleUnit>(serverMeta.units?.Count ?? 0);
        meta.timeLimit = serverMeta.timeLimit;
        meta.timeLimitWinTeam = serverMeta.timeLimitWinTeam is { } win ? win.ConvertAll(static t => unchecked((int)t)) : [2];

        meta.teams = [];
        foreach (var team in serverMeta.eventSkills ?? [])
        {
            if (team is not null)
            {
                meta.teams.Add(CopyTeam(team));
            }
        }

        foreach (var unit in serverMeta.units ?? [])
        {
            if (unit is null)
            {
                continue;
            }

            if (meta.Units.ContainsKey(unit.UID))
            {
                Log.Error("serverMeta.units: containing the same UID, only lastest will be used!!!" + unit.UID);
            }

            meta.Units[unit.UID] = CopyUnit(unit);
        }

        return meta;
    }

    private static BattleDetailDS? DetailRow(int battleID)
    {
        var row = DataManager.GetBattleDetailList().Find(r => r is not null && r.ID == battleID);
        if (row is null)
        {
            Log.Error("battleDetailDS not found!!" + battleID);
            return null;
        }

        var bg = !string.IsNullOrWhiteSpace(cheatBattleBG);
        var cd = !string.IsNullOrWhiteSpace(cheatBattleCD);
        if (!bg && !cd)
        {
            return row;
        }

        // Later battles of this row must not inherit a one-shot override.
        var copy = CopyRow(row);
        if (bg)
        {
            copy.BG3DID = cheatBattleBG;
            cheatBattleBG = string.Empty;
        }

        if (cd)
        {
            copy.CastleDoor = cheatBattleCD;
            cheatBattleCD = string.Empty;
        }

        return copy;
    }

    private static BattleDetailDS CopyRow(BattleDetailDS r) => new()
    {
        WeatherID = r.WeatherID,
        TerrianID = r.TerrianID,
        ID = r.ID,
        EnemyTeamSlotGroup = r.EnemyTeamSlotGroup,
        SkillID = r.SkillID,
        BGM = r.BGM,
        BG3DID = r.BG3DID,
        NameID = r.NameID,
        CastleDoor = r.CastleDoor,
    };

    // The engine reads its maps in insertion order on its own thread; a copy keeps later table patches out of a running battle.
    private static OrderedMap<int, T>? Engine<T>(Dictionary<int, T>? map) => map is null ? null : new OrderedMap<int, T>(map);

    private static BattleUnit CopyUnit(BattleUnit s) => new()
    {
        UID = s.UID,
        charIns = s.charIns,
        side = s.side,
        wave = s.wave,
        positionX = s.positionX,
        positionY = s.positionY,
        armyCount = s.armyCount,
        EquipmentInsList = s.EquipmentInsList,
        activeSkill = s.activeSkill is { } active ? CopySkill(active) : null,
        autoSkill = s.autoSkill,
        passiveSkills = CopySkills(s.passiveSkills),
        TSPosition = s.TSPosition,
        preciousInstance = s.preciousInstance,
        attriBonus = s.attriBonus is { } bonus ? CopyBonus(bonus) : new BattleStatusBonus(),
        armyLV = s.armyLV,
        startMp = s.startMp,
    };

    private static BattleTeamMeta CopyTeam(BattleTeamMeta s) => new()
    {
        side = s.side,
        wave = s.wave,
        eventSkills = CopySkills(s.eventSkills),
        autoPassing = s.autoPassing,
        formationID = s.formationID,
        formationLV = s.formationLV,
        name = s.name,
    };

    private static BattleSkillDefine CopySkill(BattleSkillDefine s) => new() { id = s.id, lv = s.lv };

    private static List<BattleSkillDefine> CopySkills(List<BattleSkillDefine>? skills)
    {
        var copy = new List<BattleSkillDefine>(skills?.Count ?? 0);
        foreach (var skill in skills ?? [])
        {
            if (skill is not null)
            {
                copy.Add(CopySkill(skill));
            }
        }

        return copy;
    }

    // ArmyCount and the three shield lists are not taken from the server; an absent copied list becomes empty.
    private static BattleStatusBonus CopyBonus(BattleStatusBonus s) => new()
    {
        Str = [.. s.Str ?? []],
        Intelligent = [.. s.Intelligent ?? []],
        Com = [.. s.Com ?? []],
        NormalDamage = [.. s.NormalDamage ?? []],
        Miss = [.. s.Miss ?? []],
        Hit = [.. s.Hit ?? []],
        Cri = [.. s.Cri ?? []],
        CriDamage = [.. s.CriDamage ?? []],
        SkillMagicDamage = [.. s.SkillMagicDamage ?? []],
        SkillHeal = [.. s.SkillHeal ?? []],
        SkillHealDef = [.. s.SkillHealDef ?? []],
        AntiCri = [.. s.AntiCri ?? []],
        AttackSpeed = [.. s.AttackSpeed ?? []],
        Atk = [.. s.Atk ?? []],
        Def = [.. s.Def ?? []],
        MpUp = [.. s.MpUp ?? []],
        SkillDef = [.. s.SkillDef ?? []],
        DamageReduce = [.. s.DamageReduce ?? []],
        MagicDamageReduce = [.. s.MagicDamageReduce ?? []],
        ArmyHp = [.. s.ArmyHp ?? []],
        ArmyAtk = [.. s.ArmyAtk ?? []],
        ArmyDef = [.. s.ArmyDef ?? []],
    };
}
