/*
 * Checks the sample battle content, from generated models and built packs to a loaded map. The
 * SampleBattlePackage fixture runs the model generator once into a temporary package that the
 * tests share. BattleGOFactory is then tested twice: over PackedAssets, which opens the pack files
 * directly and answers at once, and over GameAssetBundleManager in an AssetWorld, where answers
 * must be waited for. Other tests play the base graphs, run the sample Lua scripts, parse the
 * definition texts and load the first map. The generator and the local server's content must
 * already be built in this test's configuration.
 */
using System.Diagnostics;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Platform;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Client.Tests.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Packs;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Web;
using Ferrum.Testing;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Tests.Battle.View;

/// <summary>The sample models generated once, and a package holding them beside the client's base graphs.</summary>
public sealed class SampleBattlePackage : IDisposable
{
    public static readonly string SampleData = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData");

    // The local server's build output of the same configuration as this test's.
    public static readonly string Bundles = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "bin",
        new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0", "SampleContent", "Package", "asset_bundle", "windows");

    /// <summary>
    /// Generates the models and then adds the base graphs, so that one package serves both. A
    /// failure here fails every test that uses the fixture.
    /// </summary>
    public SampleBattlePackage()
    {
        // The test runs from a folder such as bin/Debug/net10.0, so the parent's name, here
        // "Debug", is the build configuration, and the generator is taken from the same one.
        string configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        string tool = Path.Combine(RepoPaths.Root, "tools", "Ferrum.MediaGen", "bin", configuration, "net10.0", "Ferrum.MediaGen.dll");
        string models = Path.Combine(Package, "resources", "SampleModels");
        // DOTNET_HOST_PATH names the dotnet host in use when it is set; otherwise "dotnet" is
        // looked up on the path. ArgumentList passes each entry as one argument, so paths with
        // spaces need no quoting.
        var run = Process.Start(new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { tool, "models", Path.Combine(SampleData, "Media", "Models"), "--out", models },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        run.StandardOutput.ReadToEnd();
        string errors = run.StandardError.ReadToEnd();
        Assert.True(run.WaitForExit(120_000), "the model generator did not finish");
        // The generator's error text becomes the assertion message, so a failed run explains
        // itself in the test report.
        Assert.True(run.ExitCode == 0, errors);
        string graphs = Path.Combine(RepoPaths.Root, "src", "Ferrum.Client", "Package", "resources", "BattleAnimatorControler");
        string copy = Path.Combine(Package, "resources", "BattleAnimatorControler");
        // File.Copy does not create folders, so the target must exist before the loop. Files
        // directly in the graph folder are copied; subfolders are not visited.
        Directory.CreateDirectory(copy);
        foreach (string file in Directory.GetFiles(graphs))
        {
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }
    }

    /// <summary>
    /// Property initialisers run before the constructor's body, so the temporary folder exists by
    /// the time the generator is told to write below it.
    /// </summary>
    public string Root { get; } = Directory.CreateTempSubdirectory("ferrum-battle-samples-").FullName;

    public string Package => Path.Combine(Root, "package");

    /// <summary>The packed asset of the one pack in <paramref name="folder"/> whose name is <paramref name="name"/>.</summary>
    public static AssetPack Open(string folder, string name)
    {
        // The search pattern alone is too wide: for "mech" it would also find "mech_knight_" plus
        // a version. Comparing PackName leaves the exact name, and Single throws when there is no
        // such pack or more than one version of it.
        string file = Directory.GetFiles(Path.Combine(Bundles, folder), name + "_*").Single(f => PackName(f) == name);
        // The version is whatever follows the last underscore, the same cut PackName makes, so
        // names may contain underscores themselves.
        return AssetPack.Open(new PackHandle(name, PackVersion.Parse(file[(file.LastIndexOf('_') + 1)..]), "test", File.ReadAllBytes(file)));
    }

    /// <summary>The pack name of a "&lt;name&gt;_&lt;version&gt;" file.</summary>
    public static string PackName(string file) => Path.GetFileName(file)[..Path.GetFileName(file).LastIndexOf('_')];

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>
/// xUnit builds the fixture once for the class and disposes it after the last test, while the class
/// itself is created anew for each test. The package is shared, so tests must read or copy it and
/// leave it unchanged.
/// </summary>
public sealed class BattleSampleTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    /// <summary>
    /// These are folder names below Bundles, spelt as on disk; PackedAssets lower-cases them for
    /// the asset paths inside the packs.
    /// </summary>
    private static readonly string[] Categories = ["arms", "charactor", "weaponBundle", "battle"];

    /// <summary>
    /// Loads every packed template through the factory's caches for both sides and inspects those
    /// that carry a battle model. PackedAssets reads the packs, while the graphs and clips come
    /// from the generated package, so the two have to agree.
    /// </summary>
    [Fact]
    public void EverySampleTemplate_LoadsThroughTheFactory_WiredToItsModelSkinsClipsAndGraph()
    {
        using var host = new TestHost(o => o with { PackagePath = samples.Package });
        ChainPlatform.Current = new RuntimeChainPlatform();
        PackageFiles.Init();
        using var log = new LogCapture();
        var assets = new PackedAssets();
        var manager = new SceneObject("BattleScene").Add<BattleManager>();
        try
        {
            var factory = new BattleGOFactory(manager, assets);
            int checkedModels = 0;
            foreach (var (cat, name) in assets.Names)
            {
                for (int side = 1; side <= 2; side++)
                {
                    // Armies and characters are cached by name and side, weapons by name alone, so
                    // for a weapon the second turn asks for the same key again.
                    var chain = cat switch
                    {
                        "arms" => factory.armyCache!.Get((name, side), string.Empty),
                        "charactor" => factory.characterCache!.Get((name, side), string.Empty),
                        _ => factory.weaponCache!.Get(name, string.Empty),
                    };
                    SceneObject? got = null;
                    // No frame is stepped between this callback and the check below, so the chain
                    // must have finished by the time SetCB_End returns. PackedAssets makes that
                    // possible by answering directly.
                    chain.SetCB_End(p => got = p.Value ? p.Key : null);
                    Assert.True(got is not null, cat + "/" + name);
                    // A template without a battle model passes once it has loaded; it is not
                    // counted.
                    if (got.Get<BattleBundleModel>() is { } bundle)
                    {
                        CheckModel(cat, name, side, bundle, log);
                        checkedModels++;
                    }
                }
            }

            // Thirteen models, each seen from two sides. The fixed count catches a model that lost
            // its component, which the condition above would otherwise skip in silence. Adding or
            // removing a sample model means changing it.
            Assert.Equal(2 * 13, checkedModels);
            Assert.Equal(["BattleArray", "BattleUnit"], assets.Battle.Select(t => t.Name));
            Assert.NotNull(assets.Battle[0].Root.Get<BattleArrayModel>());
            var unit = assets.Battle[1].Root;
            Assert.Equal((true, "Model"), (unit.Get<Ferrum.Runtime.Physics.PhysicsBody>()!.Kinematic, Layers.NameOf(unit.Layer)));
            // PackedAssets hands out no releaser, and messages containing "CABM is null" are let
            // through; any other warning or error fails the test.
            Assert.DoesNotContain(log.Lines, l => l.Kind is LogKind.Warning or LogKind.Error && !l.Text.Contains("CABM is null", StringComparison.Ordinal));
        }
        finally
        {
            // The instance is static, so it is cleared even after a failed assertion; otherwise
            // this manager would still be visible to later tests.
            BattleManager.instance = null;
        }
    }

    /// <summary>
    /// Checks one loaded model against its definition: graph, clips, skins, weapons and anchors.
    /// The side is 1 or 2 and decides which skin must be in place. The log's text is added to the
    /// message when a graph cannot be loaded.
    /// </summary>
    private void CheckModel(string cat, string name, int side, BattleBundleModel bundle, LogCapture log)
    {
        var def = bundle.animationDef;
        Assert.True(def is not null, name);
        // OfType drops null entries and the length test drops empty ones, which leaves the clip
        // names that must exist as files.
        var clips = def!.getBaseCon().aniDefMap!.Values.OfType<string>().Where(c => c.Length > 0).ToList();
        // Other definitions need both a graph and an override under the same name, and at least
        // one clip. Two-dimensional ones are exempt and may have no clips at all.
        if (def is not Battle2DAnimationDefine)
        {
            Assert.True(BuiltIn.Load<AnimGraph>("BattleAnimatorControler/" + def.localAnimatorName) is not null, def.localAnimatorName + ": " + string.Join(" | ", log.Lines.Select(l => l.Text)));
            Assert.NotNull(BuiltIn.Load<AnimGraphOverride>("BattleAnimatorControler/" + def.localAnimatorName));
            Assert.NotEmpty(clips);
        }

        // Each clip lies in a folder of its own name: a clip "x" is expected at
        // animation/x/animation/x.clip.json. An empty list passes.
        Assert.All(clips, c => Assert.True(File.Exists(Path.Combine(samples.Package, "resources", "SampleModels", "animation", c, "animation", c + ".clip.json")), c));
        Assert.NotNull(bundle.animater);
        Assert.NotNull(bundle.collider);
        // Models without skins per side skip this block; where there are skins, there must be one
        // for each side.
        if (bundle.skinBySide.Length > 0)
        {
            Assert.Equal(2, bundle.skinBySide.Length);
            Assert.NotEmpty(bundle.targetRenderers);
            Assert.Equal(bundle.targetRenderers.Length, bundle.matIndex.Length);
            for (int i = 0; i < bundle.targetRenderers.Length; i++)
            {
                // The two arrays run in parallel: matIndex[i] is the slot in renderer i that
                // carries the skin. Sides count from 1, so side 2 reads skinBySide[1]. The slot
                // must hold that very object, not an equal one.
                Assert.Same(bundle.skinBySide[side - 1], bundle.targetRenderers[i].Surfaces[bundle.matIndex[i]]);
            }
        }

        if (bundle.charDef is { } leader)
        {
            Assert.Equal(5, leader.weapons!.Count);
        }

        // A duel dresses every leader's copy under its weapon anchor, the sheet leaders' too.
        if (cat == "charactor")
        {
            Assert.True(bundle.weaponAnchor is not null, name + " has no weapon anchor");
        }

        // Sheet models face the camera; the others with a two-dimensional definition play their own controller.
        if (def is Battle2DAnimationDefine && bundle.Owner.Get<BattlePPTSAniDefine>() is not null)
        {
            Assert.NotNull(bundle.cpuBillbord);
        }
        else if (def is Battle2DAnimationDefine)
        {
            Assert.NotNull(bundle.animater!.animators[0].Graph);
        }
    }

    /// <summary>
    /// Takes the same content through the game's own asset manager, where requests finish over
    /// several frames. Every result is therefore collected in a list and waited for before it is
    /// read.
    /// </summary>
    [Fact]
    public void TheDevelopmentContent_ServesTheFactoryAndTheMap_ThroughTheGameAssetManager()
    {
        using var world = new AssetWorld(package: w =>
        {
            // Two steps up from asset_bundle/windows lead to the content's Package folder, so the
            // packs keep their relative place in the test world. The generated resources are then
            // merged into the same package.
            CopyInto(Path.GetDirectoryName(Path.GetDirectoryName(SampleBattlePackage.Bundles))!, w.Package);
            CopyInto(Path.Combine(samples.Package, "resources"), Path.Combine(w.Package, "resources"));
        });
        ChainPlatform.Current = new RuntimeChainPlatform();
        var assets = GameAssetBundleManager.Instance!;
        var ready = AssetWorld.Answer(assets.onSetupFinishCB.GetCB(true));
        // Setup must have answered before the factory asks for anything, since all requests below
        // go through this manager.
        world.Until(() => ready.Count > 0);
        // Opened after setup, so the check at the end covers what is logged from here on.
        using var log = new LogCapture();
        var manager = new SceneObject("BattleScene").Add<BattleManager>();
        manager.battleMainABHolder = assets.getCommonABAutoMReleaser(manager.Owner);
        try
        {
            var factory = new BattleGOFactory(manager);
            var soldier = AssetWorld.Answer(factory.armyCache!.Get(("soldier_lancer", 2), string.Empty));
            var leader = AssetWorld.Answer(factory.characterCache!.Get(("mech_knight", 1), string.Empty));
            var weapon = AssetWorld.Answer(factory.weaponCache!.Get("wpn_sword_a", string.Empty));
            var maps = AssetWorld.Answer(factory.preloadAllMap());
            var patterns = AssetWorld.Answer(factory.weapon2AnimationDefMap!.Value);
            // The five requests are pending together, and the sum reaches 5 once each has answered
            // a single time.
            world.Until(() => soldier.Count + leader.Count + weapon.Count + maps.Count + patterns.Count == 5);

            Assert.All([soldier[0], leader[0], weapon[0]], p => Assert.True(p.Value && p.Key is not null));
            // Side 2 was asked for, so the surface in place must be the side 2 skin; this would
            // fail if the factory ignored the side.
            Assert.Equal("soldier_lancer_side2", soldier[0].Key!.Get<BattleBundleModel>()!.targetRenderers[0].Surfaces[0]!.Name);
            // The maps are read through ValueNow without another wait, which works because
            // preloadAllMap has already answered.
            Assert.Contains("char/mech_knight", factory.aniDefMap!.ValueNow.Keys);
            Assert.Contains("soldier_shield", factory.isTeamSpArmyDefMap!.ValueNow.Keys);
            Assert.Contains("fx_hit_spark", factory.battleEffDefMap!.ValueNow.Keys);
            Assert.Equal("attack_shoot", BattleGOFactory.FindWeaponAnimation(patterns[0], "wpn_bow_a"));

            // The bundle that holds the scene is prepared first, by category and path; after that
            // the scene is loaded by its bare name.
            var scene = AssetWorld.Answer(new GameMultiSceneManager().prepareScene("mapbundle", "battlefield_env01/battlefield_env01"));
            world.Until(() => scene.Count > 0);
            Assert.True(scene[0].isSuccess);
            var op = Scenes.LoadAsync("battlefield_env01", LoadMode.Additive)!;
            world.Until(() => op.Done);
            Assert.NotNull(BattleEnvSync.getInsByName("Env1"));
            // The start-up's web texts have no server here; nothing else may fail.
            var errors = log.Texts(LogKind.Error).Where(t => !t.Contains("getTextFromWebReq", StringComparison.Ordinal)).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }
        finally
        {
            BattleManager.instance = null;
        }
    }

    /// <summary>
    /// Copies a whole tree and keeps the relative paths: from/a/b.txt lands in to/a/b.txt. Existing
    /// files are overwritten, so when trees are merged the later one wins. Folders without files
    /// are not recreated.
    /// </summary>
    internal static void CopyInto(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// The second argument is the suffix expected on idle, run and attack: rider and character play
    /// the _h states, army and horse the plain ones. The die state has no such variant.
    /// </summary>
    [Theory]
    [InlineData("army", "")]
    [InlineData("rider", "_h")]
    [InlineData("character", "_h")]
    [InlineData("horse", "")]
    public void BaseGraphs_PlayAStatePerAnimationKey_DrivenByTheBoolParameters(string graph, string mounted)
    {
        using var host = new TestHost(o => o with { PackagePath = samples.Package });
        PackageFiles.Init();
        var player = new SceneObject(graph).Add<AnimGraphPlayer>();
        player.Graph = BuiltIn.Load<AnimGraph>("BattleAnimatorControler/" + graph);
        // The parameter must exist, yet the test never sets it, so the variant that plays comes
        // from the graph's own starting values.
        Assert.Contains(player.Parameters, p => p.Name == "horseMode");
        // The player reports its state as a hash, so the known names are hashed and compared.
        // Single throws if the current state is none of the eight.
        string State() => new[] { "idle", "run", "attack", "die", "skill", "idle_h", "run_h", "attack_h" }
            .Single(n => AnimHash.Of(n) == player.CurrentState(0).ShortNameHash);
        void Step(int frames) => host.StepFrames(frames);

        Step(2);
        Assert.Equal("idle" + mounted, State());
        player.SetBool("run", true);
        // Twelve frames must be enough for a transition to finish, because the state is read
        // directly afterwards. Slower transitions in the graphs would need more steps here and
        // below.
        Step(12);
        Assert.Equal("run" + mounted, State());
        player.SetFloat("aniSpeedVariance", 1.5f);
        // The run parameter is still true at this point, so this also checks that attack takes
        // precedence over run. Both are cleared before idle is expected again.
        player.SetBool("attack", true);
        Step(12);
        Assert.Equal(("attack" + mounted, 1.5f), (State(), player.CurrentState(0).SpeedMultiplier));
        player.SetBool("attack", false);
        player.SetBool("run", false);
        Step(12);
        Assert.Equal("idle" + mounted, State());
        player.SetBool("die", true);
        Step(12);
        Assert.Equal("die", State());
    }

    /// <summary>
    /// Runs the sample's real Lua files instead of short test modules, so an edit to the sample
    /// configuration or to the army forms can fail here.
    /// </summary>
    [Fact]
    public void SampleScripts_GiveEveryConfigurationField_AndAFormationPerArmyType()
    {
        using var scope = new ServiceScope();
        scope.Module("Battle/CS/BattleConfig", File.ReadAllText(Path.Combine(SampleBattlePackage.SampleData, "Lua", "Online", "Battle", "CS", "BattleConfig.lua")));
        scope.Module("GameCommon/Common", File.ReadAllText(Path.Combine(SampleBattlePackage.SampleData, "Lua", "Package", "GameCommon", "Common.lua")));
        using var log = new LogCapture();

        var config = BattleCommon.LBattleConfig.Value;
        var table = BattleCommon.ArmVMDef.Value;

        // A field counts as unset when it is null, false, or zero as a float or an int, so the
        // sample has to give such fields a value other than their default. Fields of other types
        // need to be non-null.
        var unset = typeof(LuaInterface.BattleConfig).GetFields()
            .Where(f => f.GetValue(config) is null or 0f or 0 or false).Select(f => f.Name);
        Assert.Empty(unset);
        // Each pair is an army type and its row count; type 0 has no rows.
        Assert.Equal([(0L, 0), (1L, 9), (2L, 8), (3L, 6), (4L, 7), (5L, 6)], table.OrderBy(p => p.Key).Select(p => (p.Key, p.Value.Key)));
        // Collects the names of the models whose category is battleeffect, so that the effects
        // named by the configuration can be checked against models that exist.
        var effects = Directory.GetFiles(Path.Combine(SampleBattlePackage.SampleData, "Media", "Models"), "*.model.json")
            .Select(f => CJSONConvet.ObjectParse(File.ReadAllText(f))!).Where(r => (string?)r["category"] == "battleeffect").Select(r => (string)r["name"]!).ToHashSet();
        Assert.Equal(new[] { "functionEffects", "rushingEffect", "rushedEffect", "hurtEffect", "AcherProjectile", "buffEffect", "debuffEffect", "banMPrecover" }.Order(), config.EffectDef!.Keys.Order());
        // An entry may list several effects separated by bars. Splitting keeps empty pieces, so
        // these are dropped before the lookup.
        Assert.All(config.EffectDef.Values.SelectMany(v => v.Split('|')).Where(v => v.Length > 0), e => Assert.Contains(e, effects));
        Assert.Equal("fx_status_burn", BattleCommon.effectDef_functionEffects.Value[1]);
        Assert.DoesNotContain(log.Lines, l => l.Kind is LogKind.Warning or LogKind.Error);
    }

    /// <summary>
    /// Parses the definition files into the types named here and checks that they agree with each
    /// other: every key listed under soldier_shield must also be defined in allv2.
    /// </summary>
    [Fact]
    public void DefinitionTexts_ParseIntoTheirMaps_ConsistentWithTheModels()
    {
        using var host = new TestHost();
        string Text(string name) => File.ReadAllText(Path.Combine(SampleBattlePackage.SampleData, "Battle", "Defs", name + ".json"));

        var allv2 = CJSONConvet.DeserializeObject<OrderedDictionary<string, Dictionary<string, string>>>(Text("allv2"))!;
        var teamsp = CJSONConvet.DeserializeObject<Dictionary<string, List<string>>>(Text("teamsp"))!;
        var beff = CJSONConvet.DeserializeObject<Dictionary<string, BattleEffectSeri>>(Text("beff"))!;
        var weapons = CJSONConvet.DeserializeObject<OrderedDictionary<string, string>>(Text("Weapon2Animation"))!;

        Assert.True(allv2["char/mech_sprite2d"].ContainsKey(BattleCommon.T2dAniTag));
        Assert.Contains("soldier_shield", teamsp.Keys);
        Assert.All(teamsp["soldier_shield"], key => Assert.Contains(key, allv2.Keys));
        Assert.Equal(BattleEffect.AttachType.Area, beff["fx_skill_burst"].attachType);
        Assert.Equal(BattleEffect.EffectType.Loop, beff["fx_buff_aura"].effType);
        // The file's keys are regular expression texts, and FindWeaponAnimation takes them
        // compiled. Several weapons may share an animation: both the bow and the rifle give
        // attack_shoot.
        var patterns = weapons.ToDictionary(p => new System.Text.RegularExpressions.Regex(p.Key), p => p.Value);
        var ordered = new OrderedDictionary<System.Text.RegularExpressions.Regex, string>(patterns);
        Assert.Equal(
            ["attack_slash", "attack_thrust", "attack_shoot", "attack_shoot", "attack_slash"],
            new[] { "wpn_sword_a", "wpn_spear_a", "wpn_bow_a", "wpn_rifle_a", "wpn_axe_a" }.Select(w => BattleGOFactory.FindWeaponAnimation(ordered, w)));
    }

    /// <summary>
    /// Loads the map without the game's asset manager: the opened pack alone supplies the scene,
    /// which is then found by name.
    /// </summary>
    [Fact]
    public void TheFirstMap_LoadsAdditivelyFromItsPack_AndABattleLinkSyncsWithItsEnv1()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var map = SampleBattlePackage.Open("mapbundle/battlefield_env01", "battlefield_env01");
        Assert.True(map.HoldsScenes);

        var battleObj = new SceneObject("BattleEnv");
        // The object stays inactive until the component has its name, so nothing that runs on
        // activation sees it unnamed.
        battleObj.SetSelfActive(false);
        var battle = battleObj.Add<BattleEnvSync>();
        battle.name = "BattleEnv";
        battleObj.SetSelfActive(true);
        var synced = new List<object>();
        // The link to Env1 is requested before the scene that brings it is loaded, so the answer
        // has to wait for the load and then come exactly once.
        battle.syncAs("Env1").SetCB_End(synced.Add);

        var op = Scenes.LoadAsync("battlefield_env01", LoadMode.Additive)!;
        host.StepUntil(() => op.Done, TimeSpan.FromSeconds(10));

        Assert.Null(op.Error);
        Assert.Single(synced);
        Assert.Equal(1, battle.maxAnchor);
        // The player's anchor and the enemy's lie 30 units apart along X.
        Assert.Equal(("BattleAnchor", -45f, -15f), (battle.battleAnchor!.Name, battle.playerAnchor!.Placement.Position.X, battle.enemyAnchor!.Placement.Position.X));
        Assert.NotNull(SceneObject.FindObject("Ground")!.FindInChildren<MeshDraw>());
        Assert.DoesNotContain(log.Lines, l => l.Kind is LogKind.Warning or LogKind.Error);
    }

    /// <summary>The packed sample templates of the development content, answered by category and name.</summary>
    private sealed class PackedAssets : IBattleAssetSource
    {
        private readonly Dictionary<(string, string), ObjectTemplate> templates = [];

        public PackedAssets()
        {
            foreach (string cat in Categories)
            {
                // The order in which GetFiles returns files is not guaranteed, so they are sorted
                // to keep Names the same on every machine.
                foreach (string file in Directory.GetFiles(Path.Combine(SampleBattlePackage.Bundles, cat)).Order(StringComparer.Ordinal))
                {
                    string name = SampleBattlePackage.PackName(file);
                    var pack = SampleBattlePackage.Open(cat, name);
                    // The path inside a pack uses the category in lower case and the name as it
                    // stands, for example assets/resources/weaponbundle/wpn_sword_a.tree.json.
                    var template = (ObjectTemplate)pack.LoadAsset("assets/resources/" + cat.ToLowerInvariant() + "/" + name + ".tree.json", typeof(ObjectTemplate))!;
                    // Battle templates are checked directly by the test and not through a cache,
                    // so they stay out of Names and out of the lookup.
                    if (cat == "battle")
                    {
                        Battle.Add(template);
                    }
                    else
                    {
                        templates[(cat, name)] = template;
                        Names.Add((cat, name));
                    }
                }
            }

            // Sorted by template name, because the test addresses the two entries by position.
            Battle.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        }

        public List<(string Cat, string Name)> Names { get; } = [];

        public List<ObjectTemplate> Battle { get; } = [];

        public Ferrum.Client.Assets.CommonABAutoMReleaser? getCommonABAutoMReleaser(SceneObject owner) => null;

        /// <summary>
        /// Answers at once from the dictionary and ignores the load methods and the releaser. An
        /// unknown category and name give false and null; nothing is thrown.
        /// </summary>
        public LinkCallBack<Ferrum.Client.Assets.ResourcesResult<T>> loadResource<T>(string cat, string? name, IReadOnlyList<Ferrum.Client.Assets.LoadMethod> methods, Ferrum.Foundation.Collections.IResourceReleaser? releaser)
            where T : class => LinkCallBack<Ferrum.Client.Assets.ResourcesResult<T>>.DirectExec(
                new(templates.TryGetValue((cat, name!), out var t), templates.GetValueOrDefault((cat, name!)) as T));
    }
}
