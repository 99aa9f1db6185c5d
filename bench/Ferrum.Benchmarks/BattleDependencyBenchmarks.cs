/*
 * Builds one synthetic battle in memory and times the collection of the asset keys it refers to.
 * Setup fills two fields once: meta holds the units, teams and definition tables, and sources
 * holds the lookups that their ids and names are resolved against. The two have to agree, since a
 * name changed on one side only can change the amount of work measured. Gather reads both and
 * creates a new gathering object per call, so each invocation starts with a fresh one.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.Flow;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

namespace Ferrum.Benchmarks;

/// <summary>
/// The gathering of a battle's assets without the loads: 60 units (30 a side, 10 armies, 20 characters,
/// two skills each and three event skills a side) over 200 army animation definitions, patterns among them.
/// </summary>
[MemoryDiagnoser]
public class BattleDependencyBenchmarks
{
    private BattleMetaData meta = null!;
    private BattleDependencySources sources = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The switch is static, so logging stays off through the measured calls until Cleanup
        // turns it on again.
        Log.Enabled = false;
        var units = new OrderedMap<int, BattleUnit>();
        var armies = new OrderedMap<int, ArmyDS>();
        var chars = new OrderedMap<int, CharacterDS>();
        var skills = new OrderedMap<int, SkillDetailDS>();
        var anis = new OrderedDictionary<string, Dictionary<string, string>>();
        for (int i = 0; i < 10; i++)
        {
            // Even armies have a horse and odd ones an empty horse name: army 2 gets sold2 and
            // horse2, army 3 gets sold3 and no horse.
            armies.Add(i, new ArmyDS { ID = i, GroupID = i % 6, Soldier3DID = "sold" + i, Horse3DID = i % 2 == 0 ? "horse" + i : "" });
        }

        for (int i = 0; i < 20; i++)
        {
            chars.Add(i, new CharacterDS { ID = i, PinName = "pin" + i, ModuleName = "mod" + (i % 8), HorseModuleName = "hm" + i, WeaponModuleName = "w" + (i % 5) });
        }

        for (int i = 0; i < 200; i++)
        {
            // The remainder picks one of four key shapes: 4 gives sold4, 12 gives sold2_v12, 9
            // gives char/mod1/a*_t*, 2 gives char/mod2/sold2_2, 7 gives char/mod7 and 11 gives
            // char/mod3_x11.
            string key = (i % 4) switch
            {
                0 => "sold" + (i % 10) + (i < 10 ? "" : "_v" + i),
                1 => "char/mod" + (i % 8) + "/a" + (i % 3 == 0 ? "*" : (i % 6).ToString(CultureInfo.InvariantCulture)) + "_t*",
                2 => "char/mod" + (i % 8) + "/sold" + (i % 10) + "_" + i,
                _ => "char/mod" + (i % 8) + (i < 8 ? "" : "_x" + i),
            };
            // Pattern keys repeat, as 1 and 25 both give char/mod1/a1_t*; the indexer then
            // replaces the value, where Add would throw.
            anis[key] = new() { ["idle"] = "ani_idle_" + i, ["atk"] = "ani_atk_" + i, ["run"] = "ani_run_" + (i % 20) };
        }

        for (int i = 0; i < 60; i++)
        {
            // Follow-ups form a ring: 1000 leads to 1001 and 1059 back to 1000, so the chain has
            // no end of its own. Effect and status ids stay within the 60 effect actions and 10
            // statuses defined below.
            skills.Add(1000 + i, new SkillDetailDS { ID = 1000 + i, TimeType = i % 7 == 0 ? 4 : 1, FollowUpSkillID = 1000 + ((i + 1) % 60), EffectActionID = i, Status01ID = i % 10, IconID = "icon" + i });
            // Unit 43, for example, is on side 2 in wave 2 with character 3, army 3, active skill
            // 1043 and passive skill 1050.
            units.Add(i, new BattleUnit
            {
                UID = i, side = 1 + (i % 2), wave = 1 + (i / 40),
                charIns = new() { CharID = i % 20, ArmyID = i % 10 },
                activeSkill = new() { id = 1000 + i }, passiveSkills = [new() { id = 1000 + ((i + 7) % 60) }],
            });
        }

        meta = new BattleMetaData
        {
            Units = units, ArmsDSs = armies, CharDSs = chars, SkillDetailDSs = skills,
            SkillStatusDSs = new OrderedMap<int, SkillStatusDS>(Enumerable.Range(0, 10).Select(i => KeyValuePair.Create(i, new SkillStatusDS { ID = i, EffectID = "st" + i }))),
            battleDetailDS = new BattleDetailDS { BG3DID = "map1|map2", BGM = "bgm1" },
            teams = [new() { side = 1, wave = 1, eventSkills = [new() { id = 1000 }, new() { id = 1007 }, new() { id = 1014 }] }, new() { side = 2, wave = 1, eventSkills = [new() { id = 1021 }] }],
        };
        // Keys here have to match names used above: sold1, sold3 and horse2 belong to armies 1, 3
        // and 2, and w1 is the weapon of characters 1, 6, 11 and 16.
        sources = new BattleDependencySources
        {
            ArmyAnis = anis,
            TeamSpDefs = new Dictionary<string, List<string>> { ["sold1"] = [], ["sold3"] = [], ["horse2"] = [] },
            CharDetails = Enumerable.Range(0, 20).ToDictionary(i => (i, 1, 7), i => new CharacterDetailsDS { CharacterID = i, DetailType = 1, CharacterNUM = 7, VoiceName = "cv" + i }),
            EffectActions = Enumerable.Range(0, 60).ToDictionary(i => (long)i, i => new EffectActionDS { ID = i, AeffectID = "ea" + i, DeffectID = "ed" + (i % 9), WeffectID = "0" }),
            EffectDef = new Dictionary<string, string>
            {
                ["AcherProjectile"] = "arrow", ["hurtEffect"] = "hurt", ["buffEffect"] = "buff", ["debuffEffect"] = "debuff",
                ["functionEffects"] = "f1|f2|f3", ["rushingEffect"] = "rush", ["rushedEffect"] = "rushed", ["banMPrecover"] = "ban",
            },
            DuelWeaponSwitch = new Dictionary<string, string> { ["w1"] = "w1_duel" },
            ArmyTypes = new Dictionary<string, int> { ["Archer"] = 4 },
            SoundName = static key => "se_" + key,
        };
    }

    [GlobalCleanup]
    public void Cleanup() => Log.Enabled = true;

    /// <summary>Gathers the keys of the whole battle: about 460 in first-added order.</summary>
    [Benchmark]
    public int Gather() => new BattleDependencyGathering(sources).Gather(meta).Prepare.Count;
}
