/*
 * Times the battle object factory with an asset source that answers immediately, so the figures
 * hold template preparation and caching but no loading. Setup creates the host and manager, builds
 * one army template for every request, warms one factory and compiles the weapon patterns. The
 * warm benchmark reuses that factory, while the first-preparation benchmark creates its own on
 * each call and discards the templates it made. Both count on the cache calling back before the
 * method returns.
 */
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Templates;
using Newtonsoft.Json;

namespace Ferrum.Benchmarks;

/// <summary>
/// The battle object factory: a warm template request, the first preparation of 50 army templates (copy, speed,
/// layer, skin), and 10000 weapon-name matches against the sample weapon patterns.
/// </summary>
[MemoryDiagnoser]
public class BattleFactoryBenchmarks
{
    private const int Armies = 50;
    private static readonly string[] WeaponNames = ["wpn_sword_a", "wpn_spear_a", "wpn_bow_a", "wpn_rifle_a", "wpn_axe_a", "mech_knight_sword", "wpn_unknown"];

    private RuntimeHost? host;
    private BattleManager? manager;
    private BattleGOFactory? warm;
    private TableSource? source;
    private OrderedDictionary<Regex, string>? patterns;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        ChainPlatform.Current = new RuntimeChainPlatform();
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        manager = new SceneObject("battle").Add<BattleManager>();
        source = new TableSource(Army());
        warm = new BattleGOFactory(manager, source);
        // Fills the cache for this name and side, so WarmTemplateRequest has to ask for exactly
        // the same key to measure a cached answer.
        warm.armyCache!.Get(("soldier_0", 1), string.Empty);
        var names = JsonConvert.DeserializeObject<OrderedDictionary<string, string>>(File.ReadAllText(Path.Combine(
            SelectionListBenchmarks.FindRoot(), "server", "Ferrum.LocalServer", "SampleData", "Battle", "Defs", "Weapon2Animation.json")))!;
        patterns = new OrderedDictionary<Regex, string>();
        foreach (var (name, animation) in names)
        {
            // The patterns keep the order of the file. A match that runs longer than 50 ms throws
            // a RegexMatchTimeoutException instead of stalling the run.
            patterns.Add(new Regex(name, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(50)), animation);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        host = null;
    }

    [Benchmark]
    public object? WarmTemplateRequest()
    {
        object? got = null;
        // The result is null if the callback has not run by the time the method returns.
        warm!.armyCache!.Get(("soldier_0", 1), string.Empty).SetCB_End(p => got = p.Key);
        return got;
    }

    [Benchmark]
    public int FirstPreparation_50ArmyTemplates()
    {
        // A new factory starts with an empty cache, so every request below has to prepare its
        // template.
        var factory = new BattleGOFactory(manager!, source!);
        int made = 0;
        for (int i = 0; i < Armies; i++)
        {
            // The 50 names differ, so no request hits an earlier one's entry; sides alternate,
            // soldier_0 with 1 and soldier_1 with 2. Only requests that yield an object are
            // counted.
            factory.armyCache!.Get(("soldier_" + i, 1 + (i % 2)), string.Empty).SetCB_End(p => made += p.Key is null ? 0 : 1);
        }

        // Without this the prepared templates would pile up in the shared scene from one
        // invocation to the next. The discarding is part of the measured time.
        SceneObject.DiscardNow(factory.templeteParent);
        return made;
    }

    [Benchmark]
    public int WeaponNameMatches_10000()
    {
        int found = 0;
        for (int i = 0; i < 10000; i++)
        {
            // Cycles through the seven names, so the total mixes their costs; a name that matches
            // no pattern gives null and adds nothing.
            found += BattleGOFactory.FindWeaponAnimation(patterns, WeaponNames[i % WeaponNames.Length]) is null ? 0 : 1;
        }

        return found;
    }

    /// <summary>A soldier of a body and two limbs, with two side skins on its renderers.</summary>
    private static ObjectTemplate Army()
    {
        var shader = Shaders.Find(Shaders.Unlit)!;
        var root = new SceneObject("army");
        var bundle = root.Add<BattleBundleModel>();
        var draws = new List<DrawComponent>();
        foreach (var part in new[] { "body", "armL", "armR" })
        {
            var child = new SceneObject(part);
            child.Placement.Reparent(root.Placement, keepWorld: false);
            var draw = child.Add<MeshDraw>();
            draw.Surfaces = [new Surface(shader, "authored")];
            draws.Add(draw);
        }

        // Two skins, for the two side values that the benchmarks request.
        bundle.skinBySide = [new Surface(shader, "side1"), new Surface(shader, "side2")];
        bundle.targetRenderers = [.. draws];
        // Runs parallel to targetRenderers, one entry per renderer. Each is 0 because each
        // renderer has a single surface, so adding a part above means adding an entry here.
        bundle.matIndex = [0, 0, 0];
        var template = ObjectTemplate.From(root);
        // The template has to be taken before this, since the source object is gone afterwards.
        SceneObject.DiscardNow(root);
        return template;
    }

    /// <summary>Answers every load with the one template at once.</summary>
    private sealed class TableSource(ObjectTemplate template) : IBattleAssetSource
    {
        public CommonABAutoMReleaser? getCommonABAutoMReleaser(SceneObject owner) => null;

        /// <summary>
        /// Category, name and methods are ignored. A request for a type the template cannot be cast
        /// to still reports success, but with a null asset.
        /// </summary>
        public LinkCallBack<ResourcesResult<T>> loadResource<T>(string cat, string? name, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser)
            where T : class => LinkCallBack<ResourcesResult<T>>.DirectExec(new ResourcesResult<T>(true, template as T));
    }
}
