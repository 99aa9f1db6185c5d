/*
 * Checks which assets a battle asks for before it starts, and how that loading step reports
 * progress, faults and its end. `prepareDependencyByDefs` works from definitions passed in, while
 * `prepareDependency` first reads them through the battle object factory. Both are run on a rig
 * whose controller records load requests instead of finishing them, so a test answers a load
 * itself by triggering it. The later tests call `BattleDependencyGathering` directly, without a
 * controller, to look at single lookup rules.
 */
using System.Collections;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Tests.Battle.View.Effects;
using Ferrum.Client.Tests.Platform;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using Newtonsoft.Json;
using ZorBattle.Controller;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class BattleDependencyTests
{
    /// <summary>
    /// Holds one `category|name` line per expected key. The comparison is by position, so a change
    /// in gathering order fails just like a missing key.
    /// </summary>
    private static readonly string Golden = Path.Combine(RepoPaths.Root, "tests", "Ferrum.Client.Tests", "Battle", "Flow", "Golden", "battle-dependencies.txt");

    /// <summary>
    /// The log lines of the gathering in the order they must appear; the test keeps only log texts
    /// that equal one of these before comparing.
    /// </summary>
    private static readonly string[] StepLines =
    [
        "unit use res", "unit use res2", "skill use res1", "skill use res2", "skill use res3", "skill use res4", "skill use res5",
        "skill use res6", "battleDetailDS use res1", "memPrepareList", "memPrepareList2", "spmemPrepareList", "spmemPrepareList2", "FinishGetCB",
    ];

    /// <summary>
    /// Supplies the definition tables as text under the names the factory loads them by. The army
    /// animations are the same data the direct test passes in, which lets both routes be held
    /// against the same golden file.
    /// </summary>
    private static TableAssets DefinitionFiles()
    {
        var assets = new TableAssets();
        assets.Texts["allv2"] = JsonConvert.SerializeObject(DependencyFixture.ArmyAnis());
        assets.Texts["teamsp"] = """{ "sold_tm": [], "horse_tm": [] }""";
        assets.Texts["beff"] = "{}";
        assets.Texts["Weapon2Animation"] = "{}";
        return assets;
    }

    [Fact]
    public void Gathering_TheFixture_AsksForTheGoldenKeysOnceEach_InOneLoadWithTheFirstOrder_AndBoxesEveryFault()
    {
        using var rig = new FlowStepRig(DependencyFixture.Meta());
        var (manager, controller, boxes) = (rig.Manager, rig.Controller, rig.Boxes);
        var teamSp = new Dictionary<string, List<string>> { ["sold_tm"] = [], ["horse_tm"] = [] };

        var done = controller.prepareDependencyByDefs(DependencyFixture.ArmyAnis(), teamSp, null);

        var load = Assert.Single(controller.Loads);
        Assert.Same(AssetBundleDNS.Load_Method_DLoL_LLSA_LLR, load.Order);
        Assert.Null(load.Progress);
        var lines = load.Keys.Select(k => k.Cat + "|" + k.Name).ToList();
        // Checked apart from the golden file, so that a golden file with a repeated key could not
        // hide a double request.
        Assert.Equal(lines.Count, lines.Distinct().Count());
        Assert.Equal(File.ReadAllLines(Golden), lines);
        // The faulty entries in the fixture are reported in message boxes and do not stop the
        // gathering, since the full key list above was still requested.
        Assert.Equal(
            ["prepareDependency: char instance is null:", "prepareDependency: armsDS is null:99", "prepareDependency: char instance is null:", "prepareDependency: charDS is null:6"],
            boxes.Boxes.Select(b => b.Para.contentText));

        List<object?>? result = null;
        var fired = false;
        done.SetCB_End(r => (result, fired) = (r, true));
        // The end callback must wait for the load's answer: it has not fired here, and fires only
        // once the answer is triggered below.
        Assert.False(fired);
        load.Answer.Trigger([]);
        Assert.True(fired);
        Assert.Single(result!);
    }

    [Fact]
    public void PrepareDependency_WaitsForTheFactorysTables_LogsItsStepsInOrder_AndReportsZeroToOne()
    {
        using var rig = new FlowStepRig(DependencyFixture.Meta());
        var (manager, controller) = (rig.Manager, rig.Controller);
        manager.mainBattleGOFactory = new BattleGOFactory(manager, DefinitionFiles());
        using var log = new LogCapture();
        var seen = new List<float>();

        var done = controller.prepareDependency((p, fp) => seen.Add(p / fp));
        // No frame has been stepped yet, so with these tables the definitions are read and the
        // load is requested within the call itself.
        var load = Assert.Single(controller.Loads);
        load.Progress!(1, 2);
        rig.F.Host.StepFrames(20);
        load.Progress(2, 2);
        load.Answer.Trigger([]);
        var fired = false;
        // The callback is attached after the load has been answered, and still has to fire.
        done.SetCB_End(_ => fired = true);

        Assert.True(fired);
        Assert.Equal(File.ReadAllLines(Golden), load.Keys.Select(k => k.Cat + "|" + k.Name));
        // The step reports 0 at the start and 0.1 once the definitions are in; the load fills the
        // rest up to 1. The half-done report of 1 out of 2 must therefore land between 0.1 and 1,
        // and the values may never fall.
        Assert.Equal([0f, 0.1f, 0.1f], seen.Take(3));
        Assert.Equal(1f, seen[^1], 5);
        Assert.Contains(seen, p => p is > 0.1f and < 1f);
        Assert.Equal(seen.OrderBy(p => p), seen);
        var texts = log.Lines.Select(l => l.Text).ToList();
        Assert.Equal(StepLines, texts.Where(StepLines.Contains));
        string[] timings = ["prepareDependency st", "prepareDependency Def lcb", "prepareDependency Def fin", "prepareDependencyByDefs st", "prepareDependencyByDefs make list", "prepareDependencyByDefs fin"];
        // These lines carry more text behind a `|`, so only the part before it is compared.
        Assert.Equal(timings, texts.Select(t => t.Split('|')[0]).Where(timings.Contains));
        Assert.True(texts.IndexOf("FinishGetCB") < texts.FindIndex(t => t.StartsWith("prepareDependencyByDefs make list", StringComparison.Ordinal)));
    }

    [Fact]
    public void WithoutAnInput_ReportsTheFatalError_BoxesIt_AndAnswersAtOnceWithNothingLoaded()
    {
        using var rig = new FlowStepRig(null);
        var (manager, controller, boxes) = (rig.Manager, rig.Controller, rig.Boxes);
        var fatal = new List<string>();
        var chain = new LinkCallBack<BattleError>(false);
        chain.SetCB_End(e => fatal.Add(e.msg ?? ""));
        manager.OnFatalError!.AddCB(chain);
        // Starts as a string so that an answer of null can be told from a callback that never ran.
        object? result = "unset";

        controller.prepareDependencyByDefs(null, null, null).SetCB_End(r => result = r);

        Assert.Null(result);
        Assert.Equal(["no m_meta!!!"], fatal);
        Assert.Equal(["no m_meta!!!"], boxes.Boxes.Select(b => b.Para.contentText));
        Assert.Empty(controller.Loads);
    }

    /// <summary>
    /// Two effect entries and all army types are taken away, which must give exactly three
    /// warnings, one for each missing name. The arrow effect is then not requested, but the `buff`
    /// effect and the attack sound still are.
    /// </summary>
    [Fact]
    public void MissingConfigurationEntries_WarnOncePerEntry_AddNothing_AndTheGatheringGoesOn()
    {
        var sources = DependencyFixture.Sources();
        var effects = DependencyFixture.EffectDef();
        effects.Remove("AcherProjectile");
        effects.Remove("hurtEffect");
        var gathering = new BattleDependencyGathering(new BattleDependencySources
        {
            ArmyAnis = sources.ArmyAnis,
            TeamSpDefs = sources.TeamSpDefs,
            EffectDef = effects,
            ArmyTypes = new Dictionary<string, int>(),
            SoundName = sources.SoundName,
        });
        using var log = new LogCapture();

        var (prepare, _) = gathering.Gather(DependencyFixture.Meta());

        var warnings = log.Texts(LogKind.Warning).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"AcherProjectile\"", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"hurtEffect\"", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"Archer\"", StringComparison.Ordinal));
        Assert.False(prepare.Contains("battleeffect", "proj_arrow"));
        Assert.True(prepare.Contains("battleeffect", "buff"));
        Assert.True(prepare.Contains("soundbundle/se", "se_charattack"));
    }

    /// <summary>
    /// Each key is tried against group types 0 to 5 on sides 1 and 2, twelve pairs in all, and the
    /// hits are listed as `type-side`. A `*` stands for any number only when it is the whole value:
    /// `a1*` matches nothing. `a03` is read as 3, but a digit outside ASCII, here the Arabic-Indic
    /// three, is not read as a number.
    /// </summary>
    [Theory]
    [InlineData("char/m/a*_t*", "0-1 0-2 1-1 1-2 2-1 2-2 3-1 3-2 4-1 4-2 5-1 5-2")]
    [InlineData("char/m/a3_t1", "3-1")]
    [InlineData("char/m/a03_t*", "3-1 3-2")]
    [InlineData("char/m/a1*_t1", "")]
    [InlineData("char/m/a\u0663_t1", "")]
    public void PatternKeys_GiveTheirAnimationsToTheArmTypesAndSidesTheyName(string key, string expected)
    {
        var anis = new Dictionary<string, Dictionary<string, string>> { [key] = new() { ["atk"] = "a_x" } };
        var hits = new List<string>();
        for (int type = 0; type <= 5; type++)
        {
            for (int side = 1; side <= 2; side++)
            {
                // A new input and a new gathering are built for each pair, so an animation found
                // for one pair cannot count for the next. The group type comes from the army's
                // `GroupID`, the side from the unit.
                var meta = new BattleMetaData
                {
                    ArmsDSs = DependencyFixture.Map((1, new Ferrum.BattleEngine.Data.ArmyDS { ID = 1, GroupID = type })),
                    CharDSs = DependencyFixture.Map((1, new Ferrum.BattleEngine.Data.CharacterDS { ID = 1, PinName = "p", ModuleName = "m" })),
                    Units = DependencyFixture.Map((1, new BattleUnit { UID = 1, side = side, charIns = new() { CharID = 1, ArmyID = 1 } })),
                    battleDetailDS = new(),
                };
                var (prepare, _) = new BattleDependencyGathering(new BattleDependencySources { ArmyAnis = anis }).Gather(meta);
                if (prepare.Contains("animation", "a_x"))
                {
                    hits.Add(type + "-" + side);
                }
            }
        }

        Assert.Equal(expected, string.Join(" ", hits));
    }
}
