/*
 * Supplies one small battle and the lookup tables that go with it, for tests that collect the
 * assets a battle depends on. The battle refers to the tables by number and by name: a unit leads
 * to a character and an army, their model names lead to animation keys, and skills lead to effect
 * actions and statuses. A change on one side of such a reference needs the matching change on the
 * other. The methods build new objects when called, so a test can alter what it gets without
 * touching another test's data.
 */
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Ui;
using Ferrum.Protocol;
using Script.Common.Lua;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>
/// A battle input and definition tables that reach every gathering rule: per-side armies, pattern keys, the three
/// animation choices of a character, the markers, a follow-up cycle, an event skill, statuses, two maps and music.
/// </summary>
internal static class DependencyFixture
{
    /// <summary>
    /// Units 1 to 5 resolve fully: CharID finds the character and ArmyID the army. Unit 6 has no
    /// character instance, and unit 7 names character 6 and army 99, which are in neither table, so
    /// both kinds of gap are met. Units 1 and 2 share army 10 from opposite sides. Skills 100 and
    /// 101 name each other as follow-up, so a walk along the chain ends only if it remembers where
    /// it has been. Skill 200 is reached through the team's event skills and not through a unit.
    /// </summary>
    public static BattleMetaData Meta() => new()
    {
        Units = Map(
            (1, new BattleUnit { UID = 1, side = 1, wave = 1, charIns = new() { CharID = 1, ArmyID = 10 }, activeSkill = new() { id = 100 }, passiveSkills = [new() { id = 300 }] }),
            (2, new BattleUnit { UID = 2, side = 2, wave = 1, charIns = new() { CharID = 2, ArmyID = 10 } }),
            (3, new BattleUnit { UID = 3, side = 1, wave = 1, charIns = new() { CharID = 3, ArmyID = 11 } }),
            (4, new BattleUnit { UID = 4, side = 2, wave = 1, charIns = new() { CharID = 4, ArmyID = 12 } }),
            (5, new BattleUnit { UID = 5, side = 1, wave = 1, charIns = new() { CharID = 5, ArmyID = 13 } }),
            (6, new BattleUnit { UID = 6, side = 1, wave = 1 }),
            (7, new BattleUnit { UID = 7, side = 2, wave = 1, charIns = new() { CharID = 6, ArmyID = 99 } })),
        ArmsDSs = Map(
            (10, new ArmyDS { ID = 10, GroupID = 1, Soldier3DID = "sold_tm", Horse3DID = "horse_tm" }),
            (11, new ArmyDS { ID = 11, GroupID = 3, Soldier3DID = "sold_plain", Horse3DID = "" }),
            (12, new ArmyDS { ID = 12, GroupID = 4, Soldier3DID = "sold_bow" }),
            (13, new ArmyDS { ID = 13, GroupID = 2, Soldier3DID = "sold_mesh", Horse3DID = "horse_flat" })),
        CharDSs = Map(
            (1, new CharacterDS { ID = 1, PinName = "pin1", ModuleName = "modE", HorseModuleName = "hm1", WeaponModuleName = "wsword" }),
            (2, new CharacterDS { ID = 2, PinName = "pin2", ModuleName = "modW", WeaponModuleName = "" }),
            (3, new CharacterDS { ID = 3, PinName = "pin3", ModuleName = "modD" }),
            (4, new CharacterDS { ID = 4, PinName = "0", ModuleName = "modB", HorseModuleName = "hm4", WeaponModuleName = "wbow" }),
            (5, new CharacterDS { ID = 5, PinName = "pin5", ModuleName = "modX" })),
        SkillDetailDSs = Map(
            (100, new SkillDetailDS { ID = 100, TimeType = 1, FollowUpSkillID = 101, EffectActionID = 1, Status01ID = 50, IconID = "icon100" }),
            (101, new SkillDetailDS { ID = 101, TimeType = 1, FollowUpSkillID = 100, EffectActionID = 2, Status01ID = 51, IconID = "0" }),
            (300, new SkillDetailDS { ID = 300, TimeType = 2, IconID = "icon300" }),
            (200, new SkillDetailDS { ID = 200, TimeType = 4, EffectActionID = 20, IconID = "icon200" })),
        SkillStatusDSs = Map(
            (50, new SkillStatusDS { ID = 50, EffectID = "st_50" }),
            (51, new SkillStatusDS { ID = 51, EffectID = "" })),
        battleDetailDS = new BattleDetailDS { ID = 1, BG3DID = "mapA|mapB", BGM = "bgm_quest" },
        teams = [new BattleTeamMeta { side = 1, wave = 1, eventSkills = [new() { id = 200, lv = 3 }] }],
    };

    /// <summary>
    /// Keys are a bare model name, a model name with a "_c_tm_" ending, or a "char/" path for a
    /// character's module. "char/modE" exists both with and without an army part, so the choice
    /// between them shows. For modD, character 3 is on side 1 in army 11 with GroupID 3, the
    /// numbers found in "a3_t1", while the other modD key begins with a1. Both horse_tm keys name
    /// the same clip, and modB has no "char/" key at all.
    /// </summary>
    public static OrderedDictionary<string, Dictionary<string, string>> ArmyAnis() => new()
    {
        ["sold_tm_c_tm_1"] = new() { ["idle"] = "a_tm1_idle", ["atk"] = "a_tm1_atk" },
        ["sold_tm_c_tm_2"] = new() { ["idle"] = "a_tm2_idle" },
        ["horse_tm_c_tm_1"] = new() { ["run"] = "a_horse_run" },
        ["horse_tm_c_tm_2"] = new() { ["run"] = "a_horse_run" },
        ["sold_plain"] = new() { ["idle"] = "a_plain_idle", ["atk"] = "" },
        ["sold_bow"] = new() { ["atk"] = "a_bow_atk" },
        ["sold_mesh"] = new() { ["**meshAni**"] = "**meshAni**", ["idle"] = "sold_mesh_idle" },
        ["horse_flat"] = new() { ["**2dAni**"] = "", ["run"] = "a_flat_run" },
        ["char/modE/sold_tm_c_tm_1"] = new() { ["atk"] = "a_modE_exact" },
        ["char/modE"] = new() { ["idle"] = "a_modE" },
        ["char/modW/a*_t*"] = new() { ["atk"] = "a_modW_any" },
        ["char/modD/a3_t1"] = new() { ["atk"] = "a_modD_31" },
        ["char/modD/a1*_t1"] = new() { ["atk"] = "a_never" },
        ["char/modX"] = new() { ["idle"] = "a_modX" },
    };

    /// <summary>
    /// "functionEffects" packs several names into one string. Split at the bar it gives "fx1",
    /// "fx2" and a single space, so the last piece is blank without being empty.
    /// </summary>
    public static Dictionary<string, string> EffectDef() => new()
    {
        ["AcherProjectile"] = "proj_arrow",
        ["hurtEffect"] = "hurt",
        ["buffEffect"] = "buff",
        ["debuffEffect"] = "debuff",
        ["functionEffects"] = "fx1|fx2| ",
        ["rushingEffect"] = "rush",
        ["rushedEffect"] = "rushed",
        ["banMPrecover"] = "banmp",
    };

    /// <summary>
    /// The message box manager is handed on as given, null by default. The weapon switch lists
    /// "wsword", carried by character 1, and leaves out "wbow" of character 4, so both a listed and
    /// an unlisted weapon occur.
    /// </summary>
    public static BattleDependencySources Sources(IMessageBoxManager? boxes = null) => new()
    {
        ArmyAnis = ArmyAnis(),
        TeamSpDefs = new Dictionary<string, List<string>> { ["sold_tm"] = [], ["horse_tm"] = [] },
        CharDetails = new Dictionary<(int, int, int), CharacterDetailsDS>
        {
            // The key repeats the record's CharacterID, DetailType and CharacterNUM in that order,
            // and the two must agree. The three entries differ in one point each: a usable voice,
            // the voice "0", and the number 6 in place of 7.
            [(1, 1, 7)] = new() { CharacterID = 1, DetailType = 1, CharacterNUM = 7, VoiceName = "cv_pin1" },
            [(2, 1, 7)] = new() { CharacterID = 2, DetailType = 1, CharacterNUM = 7, VoiceName = "0" },
            [(3, 1, 6)] = new() { CharacterID = 3, DetailType = 1, CharacterNUM = 6, VoiceName = "cv_wrong_number" },
        },
        EffectActions = new Dictionary<long, EffectActionDS>
        {
            [1] = new() { ID = 1, AeffectID = "eff_a1", DeffectID = "eff_d1", WeffectID = "0" },
            [2] = new() { ID = 2, AeffectID = "eff_a1", DeffectID = "", WeffectID = "eff_w2" },
            [20] = new() { ID = 20, AeffectID = "es_cut", DeffectID = "eff_d20", WeffectID = "eff_w20" },
        },
        EffectDef = EffectDef(),
        DuelWeaponSwitch = new Dictionary<string, string> { ["wsword"] = "wsword_duel" },
        ArmyTypes = new Dictionary<string, int> { ["Archer"] = 4 },
        SoundName = Sound,
        Boxes = boxes,
    };

    /// <summary>
    /// The music key gets a name of its own; another key becomes "se_" and its own name in lower
    /// case, with the invariant culture so that the result is the same on every machine.
    /// </summary>
    public static string Sound(LuaGameCommon.BattleSoundDefEnum key) =>
        key == LuaGameCommon.BattleSoundDefEnum.BGM ? "bgm_battle" : "se_" + key.ToString().ToLowerInvariant();

    /// <summary>
    /// Adds the entries in argument order, which becomes the map's order, so reordering the
    /// arguments above can change the order in which a battle is walked.
    /// </summary>
    public static OrderedMap<int, T> Map<T>(params (int Key, T Value)[] entries)
    {
        var map = new OrderedMap<int, T>();
        foreach (var (key, value) in entries)
        {
            map.Add(key, value);
        }

        return map;
    }
}
