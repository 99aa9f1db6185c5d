/*
 * Checks the sample battle's input and the result the engine computes from it, without any views.
 * Meta loads the input and Computed runs it to the end; each test calls Meta for its own input.
 * The first tests compare the rows with the templates and texts on disk and the packaged copy with
 * its source. The last two look through the computed events for what the battle has to contain.
 */
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.View;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Battle.View;

/// <summary>The sample battle "showcase": its rows name the sample models, and its computed battle shows every kind of number and status the view plays.</summary>
public sealed class ShowcaseCaseTests
{
    public static readonly string CasePath = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "BattleTestCase", "showcase.json");

    private static readonly string[] SoldierModels = ["soldier_lancer", "soldier_archer", "soldier_rider", "soldier_drone2d"];

    /// <summary>The case's input.</summary>
    public static BattleMetaData Meta() => BattleCaseFile.Load(CasePath).Meta;

    /// <summary>The case computed to its end by the engine alone.</summary>
    public static BattleEventResult Computed(BattleMetaData meta)
    {
        var core = new BattleCore();
        // The core needs its input before it can be asked for the initial state in the next step.
        core.setup(meta);
        return core.GetEvents_AutoContinue_Wave(core.GetInitState(), 180000, null, null);
    }

    [Fact]
    public void TheRows_NameTheSampleModels_ThreeUnitsASideLedBySampleLeaders()
    {
        var meta = Meta();
        var templates = Path.Combine(SampleBattlePackage.SampleData, "Battle", "Templates");

        // Grouping by side and comparing the whole sequence demands exactly two sides with three
        // units each.
        Assert.Equal([3, 3], meta.Units!.Values.GroupBy(u => u!.side).OrderBy(g => g.Key).Select(g => g.Count()));
        // Each unit leads to its army through its character's ArmyID; an id without a row ends the
        // test here.
        var armies = meta.Units.Values.Select(u => meta.ArmsDSs![u!.charIns!.ArmyID]!).ToList();
        // Each listed soldier model has to appear in some army, while armies may also use others.
        Assert.Superset(SoldierModels.ToHashSet(), armies.Select(a => a.Soldier3DID!).ToHashSet());
        foreach (var army in armies)
        {
            // A model with side variants exists as "<name>_c_tm_<side>".
            Assert.True(File.Exists(Path.Combine(templates, "arms", army.Soldier3DID + ".tree.json")) || File.Exists(Path.Combine(templates, "arms", army.Soldier3DID + "_c_tm_1.tree.json")), army.Soldier3DID);
            // Mounts are optional: an empty name passes, but a given name must have its template.
            Assert.True(string.IsNullOrEmpty(army.Horse3DID) || File.Exists(Path.Combine(templates, "arms", army.Horse3DID + ".tree.json")), army.Horse3DID);
        }

        foreach (var leader in meta.Units.Values.Select(u => meta.CharDSs![u!.charIns!.CharID]!))
        {
            // The leader's own model is required. The horse and weapon checked next may be empty,
            // and weapons live in a folder of their own.
            Assert.True(File.Exists(Path.Combine(templates, "charactor", leader.ModuleName + ".tree.json")), leader.ModuleName);
            Assert.True(string.IsNullOrEmpty(leader.HorseModuleName) || File.Exists(Path.Combine(templates, "charactor", leader.HorseModuleName + ".tree.json")), leader.HorseModuleName);
            Assert.True(string.IsNullOrEmpty(leader.WeaponModuleName) || File.Exists(Path.Combine(templates, "weaponBundle", leader.WeaponModuleName + ".tree.json")), leader.WeaponModuleName);
        }
    }

    [Fact]
    public void EveryBuffAndDebuffOfTheCase_HasATraditionalChineseTextWithRoomForTheWord()
    {
        // Takes the first two comma-separated fields of each line as key and text. A repeated key
        // makes ToDictionary throw.
        var texts = File.ReadLines(Path.Combine(SampleBattlePackage.SampleData, "Text", "DescriptionDS.csv"))
            .Select(l => l.Split(',')).ToDictionary(c => c[0], c => c[1]);
        // Builds the text key from effect type and value, so type 5 with value 0 gives
        // SYS_Battle_Status_5_0. Rows that share a key are checked once.
        var kinds = Meta().SkillStatusDSs!.Values.Where(r => r!.Type is 1 or 2).Select(r => $"SYS_Battle_Status_{r!.EffectType}_{r.EffectValue}").Distinct().ToList();

        Assert.Equal(6, kinds.Count);
        // The text must be Chinese characters, one space and the placeholder {0}. A key without a
        // text stands in for itself, fails the pattern and so appears in the failure message.
        Assert.All(kinds, key => Assert.Matches(@"^\p{IsCJKUnifiedIdeographs}+ \{0\}$", texts.GetValueOrDefault(key) ?? key));
    }

    [Fact]
    public void TheContentBuild_CopiesTheCaseIntoThePackage()
    {
        // The tests run from a framework folder inside the configuration folder, so the parent's
        // name picks the server build of the same configuration.
        string configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        string packaged = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "bin", configuration, "net10.0", "SampleContent", "Package", "BattleTestCase", "showcase.json");
        // The server's content must have been built beforehand; without the packaged file the read
        // throws.
        Assert.Equal(File.ReadAllText(CasePath), File.ReadAllText(packaged));
    }

    [Fact]
    public void TheComputedBattle_HasHealsMissesCriticalsSkillsShieldHitsAndADeath_AndAddsEveryStatusTheViewShows()
    {
        var meta = Meta();
        var result = Computed(meta);
        var hits = result.UDHvents ?? [];
        // True if at least one hit of the whole battle carries the tag's code from HitTagsMap.
        // Hits without tags count as untagged.
        bool Tagged(string tag) => hits.Any(h => h.chgTag?.Contains(BattleEnum.HitTagsMap[tag]) == true);

        Assert.True(Tagged("Heal"), "no heal");
        Assert.True(Tagged("Miss"), "no miss");
        Assert.True(Tagged("Cri"), "no critical");
        Assert.True(Tagged("Skill"), "no skill hit");
        // The shield takes hits: its stacks shrink.
        Assert.Contains(result.statusChangeChangeEvents ?? [], e => e.type == 3 && meta.SkillStatusDSs![e.statusID]!.EffectType == 7);
        Assert.NotEmpty(result.skillEvents ?? []);
        Assert.Contains(result.finalState!.UnitStates.Values, u => u!.state == 2);

        var rows = meta.SkillStatusDSs!;
        // Events of type 1 add a status; each is resolved to its row so the conditions below can
        // test it.
        var added = (result.statusChangeChangeEvents ?? []).Where(e => e.type == 1).Select(e => rows[e.statusID]!).ToList();
        // Each condition has a name, so a failure lists the kinds of status that are missing. One
        // added row may satisfy several of them.
        var wanted = new (string Name, Func<SkillStatusDS, bool> Is)[]
        {
            ("shield", r => r is { EffectType: 7, EffectValue: 1 }),
            ("attack buff", r => r is { EffectType: 5, EffectValue: 0, EffectPer: > 0 }),
            ("defence debuff", r => r is { EffectType: 5, EffectValue: 1, EffectPer: < 0 }),
            ("damage over time", r => r is { EffectType: 1, TimeType: 2 }),
            ("chaos", r => r is { EffectType: 6, EffectValue: 0 }),
            ("shake", r => r is { EffectType: 6, EffectValue: 1 }),
            ("skill ban", r => r is { EffectType: 6, EffectValue: 2 }),
            ("infighting", r => r is { EffectType: 6, EffectValue: 3 }),
            ("heal ban", r => r is { EffectType: 6, EffectValue: 4 }),
            ("banned MP recovery", r => r.ID == 9001),
        };
        Assert.Empty(wanted.Where(w => !added.Any(w.Is)).Select(w => w.Name));
    }

    [Fact]
    public void ExtraHitPointsInPlaceOfTheTeamShield_HoldNothingAtBattleStart_SoNoHitUsesThem()
    {
        // Extra hit points are capped at the hit points missing when given: the team gets them at
        // battle start at full strength, so they hold 0 and absorb nothing, unlike the shield.
        var meta = Meta();
        var shield = meta.SkillStatusDSs![201]!;
        Assert.Equal((7, 1), (shield.EffectType, shield.EffectValue));
        // Changes the loaded row before the battle is computed, turning the shield into extra hit
        // points under the same status id.
        shield.EffectValue = 0;
        var events = Computed(meta).statusChangeChangeEvents ?? [];

        var added = events.Where(e => e.type == 1 && e.statusID == 201).ToList();
        // One added status for each of the three units on a side.
        Assert.Equal(3, added.Count);
        Assert.All(added, e => Assert.Equal(1L, e.b_data.time));
        // Flattens the nested stack tables, so that each stack of each added status must hold
        // neither value nor durability.
        Assert.All(added.SelectMany(e => e.detailStatus!.stackInfo.Values.SelectMany(s => s.Values)), stack => Assert.Equal((0f, 0L), (stack.affectValue, stack.durability)));
        // A hit absorbed by the status would show as a type 3 change, as it does for the shield.
        Assert.DoesNotContain(events, e => e.type == 3 && e.statusID == 201);
    }
}
