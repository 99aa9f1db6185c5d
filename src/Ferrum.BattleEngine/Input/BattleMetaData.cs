using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;

namespace Ferrum.BattleEngine.Input;

/// <summary>
/// The description of one battle, handed to the engine once at set-up. Every field starts at its
/// default; the engine treats the record as read-only except where set-up says otherwise.
/// </summary>
public sealed class BattleMetaData
{
    /// <summary>A copy that shares every field's value with this input.</summary>
    internal BattleMetaData ShallowCopy() => (BattleMetaData)MemberwiseClone();

    /// <summary>The seed of the battle's random numbers, applied once to the initial state.</summary>
    public long randomSeed;

    /// <summary>Every unit of every side and wave by UID; its insertion order is part of the battle.</summary>
    public OrderedMap<int, BattleUnit>? Units;

    /// <summary>Character rows by ID.</summary>
    public OrderedMap<int, CharacterDS>? CharDSs;

    /// <summary>Skill rows by skill ID.</summary>
    public OrderedMap<int, SkillDetailDS>? SkillDetailDSs;

    /// <summary>Skill-condition rows by ID.</summary>
    public OrderedMap<int, SkillConditionDS>? SkillConditionDSs;

    /// <summary>Status rows by status ID.</summary>
    public OrderedMap<int, SkillStatusDS>? SkillStatusDSs;

    /// <summary>Army rows by army ID.</summary>
    public OrderedMap<int, ArmyDS>? ArmsDSs;

    /// <summary>Equipment rows by ID.</summary>
    public OrderedMap<int, EquipmentDS>? EquipmentDSs;

    /// <summary>Precious-item rows by ID.</summary>
    public OrderedMap<int, PreciousDS>? preciousDSs;

    /// <summary>Army-group damage rates by row ID.</summary>
    public OrderedMap<int, ArmyDamageRelationDS>? ArmyDamageRelationDSs;

    /// <summary>Formation rows by row key.</summary>
    public OrderedMap<int, FormationDS>? FormationDSs;

    /// <summary>The battle's detail row (weather and terrain).</summary>
    public BattleDetailDS? battleDetailDS;

    /// <summary>The sides the engine plays by itself; set-up makes it empty when none.</summary>
    public List<int>? autoTeams;

    /// <summary>The time limit in ms; 1 or more ends the battle when the battle time reaches it.</summary>
    public long timeLimit;

    /// <summary>The sides that win when the time limit ends the battle.</summary>
    public List<int>? timeLimitWinTeam;

    /// <summary>At most one team for each side and wave.</summary>
    public List<BattleTeamMeta>? teams;
}

/// <summary>One unit of the battle's input.</summary>
public sealed class BattleUnit
{
    /// <summary>The unit's key, unique in the battle; 89640 + side is reserved for the launchers.</summary>
    public int UID;

    /// <summary>The unit's character.</summary>
    public CharacterInstance? charIns;

    /// <summary>The unit's side, 1 or 2.</summary>
    public int side;

    /// <summary>The wave, from 1, in which the unit enters.</summary>
    public int wave;

    /// <summary>The start x in battle coordinates.</summary>
    public int positionX;

    /// <summary>The start y in battle coordinates.</summary>
    public int positionY;

    /// <summary>The number of soldiers.</summary>
    public int armyCount;

    /// <summary>The unit's equipment; none means none.</summary>
    public List<EquipmentInstance>? EquipmentInsList;

    /// <summary>A supporting character; the engine never reads it.</summary>
    public CharacterInstance? supporterCharIns;

    /// <summary>The active skill, launched when the unit's MP is full.</summary>
    public BattleSkillDefine? activeSkill;

    /// <summary>True when the unit launches its active skill by itself.</summary>
    public bool autoSkill;

    /// <summary>The passive skills; none means none.</summary>
    public List<BattleSkillDefine>? passiveSkills;

    /// <summary>The unit's slot in its team's formation.</summary>
    public int TSPosition;

    /// <summary>The precious item; none, or PreciousID 0, means none.</summary>
    public PreciousInstance? preciousInstance;

    /// <summary>Bonuses brought from outside the battle; set-up stores an empty record when none.</summary>
    public BattleStatusBonus? attriBonus;

    /// <summary>The army's level; below 1 counts as 1.</summary>
    public int armyLV;

    /// <summary>The start MP in hundredths of a point.</summary>
    public int startMp;
}

/// <summary>One team: a side in one wave.</summary>
public sealed class BattleTeamMeta
{
    /// <summary>The side.</summary>
    public int side;

    /// <summary>The wave.</summary>
    public int wave;

    /// <summary>The team's event skills, launched by the side's event-skill launcher.</summary>
    public List<BattleSkillDefine>? eventSkills;

    /// <summary>When true, the team carries on into every later wave of its side without a team.</summary>
    public bool autoPassing;

    /// <summary>The formation; 0 is none.</summary>
    public int formationID;

    /// <summary>The formation's level.</summary>
    public int formationLV;

    /// <summary>A display name.</summary>
    public string? name;
}

/// <summary>A skill and its level.</summary>
public sealed class BattleSkillDefine
{
    /// <summary>The skill ID.</summary>
    public int id;

    /// <summary>The skill level.</summary>
    public int lv;

    /// <summary>Milliseconds before the skill launches; set-up fills it for passive skills.</summary>
    public int launchDelay;
}

/// <summary>
/// Attribute bonuses: each list is [flat, percent], applied as
/// (base + flat) × (1 + max(percent, −100) / 100); a missing or short list counts as [0, 0].
/// </summary>
public sealed class BattleStatusBonus
{
    public List<float>? Str;
    public List<float>? Intelligent;
    public List<float>? Com;
    public List<float>? NormalDamage;
    public List<float>? ArmyCount;
    public List<float>? Miss;
    public List<float>? Hit;
    public List<float>? Cri;
    public List<float>? CriDamage;
    public List<float>? SkillMagicDamage;
    public List<float>? SkillHeal;
    public List<float>? SkillHealDef;
    public List<float>? AntiCri;
    public List<float>? AttackSpeed;
    public List<float>? Atk;
    public List<float>? Def;
    public List<float>? MpUp;
    public List<float>? SkillDef;
    public List<float>? DamageReduce;
    public List<float>? MagicDamageReduce;
    public List<float>? ArmyAtk;
    public List<float>? ArmyDef;
    public List<float>? ArmyHp;
    public List<float>? ShieldHp;
    public List<float>? MagicShieldHp;
    public List<float>? AdditionHp;
}

/// <summary>A player's order, due from its battle time.</summary>
public sealed class BattleAction
{
    /// <summary>The battle time in ms from which the action is due.</summary>
    public long Time;

    /// <summary>The kind of action (<see cref="Rules.BattleActionType"/>).</summary>
    public int mType;

    /// <summary>The acting unit's UID.</summary>
    public long id;

    /// <summary>The skill to launch.</summary>
    public int skillID;

    /// <summary>An action with every field at its default.</summary>
    public BattleAction()
    {
    }

    /// <summary>An action of the four values.</summary>
    public BattleAction(long time, int type, long id, int skillID)
    {
        Time = time;
        mType = type;
        this.id = id;
        this.skillID = skillID;
    }
}

/// <summary>A flat snapshot of one unit's attributes, taken by the profiler.</summary>
public sealed class BattleUnitAttributes
{
    public float Str;
    public float Intelligent;
    public float Com;
    public float ArmyCount;
    public float Hit;
    public float Miss;
    public float Cri;
    public float AntiCri;
    public float AttackSpeed;
    public float Atk;
    public float Def;
    public float FinalAtk;
    public float FinalDef;
    public float AtkMpUp;
    public float DefMpUp;
    public float CriDam;
    public float hp;
    public float ArmyAtk;
    public float ArmyDef;
}

/// <summary>Copies a team for the waves it is carried into.</summary>
public static class CloneBattleTeamMeta
{
    /// <summary>A new team with the scalar fields copied; the event-skill list is shared, not copied.</summary>
    public static BattleTeamMeta Clone(BattleTeamMeta src) => CLS_CloneBattleTeamMeta.CloneBattleTeamMeta_Clone(src);
}

/// <summary>Operations of <see cref="CloneBattleTeamMeta"/>.</summary>
public static class CLS_CloneBattleTeamMeta
{
    /// <summary>A new team with the scalar fields copied; the event-skill list is shared, not copied.</summary>
    public static BattleTeamMeta CloneBattleTeamMeta_Clone(BattleTeamMeta src)
    {
        ArgumentNullException.ThrowIfNull(src);
        return new BattleTeamMeta
        {
            name = src.name,
            side = src.side,
            wave = src.wave,
            autoPassing = src.autoPassing,
            formationID = src.formationID,
            formationLV = src.formationLV,
            eventSkills = src.eventSkills,
        };
    }
}
