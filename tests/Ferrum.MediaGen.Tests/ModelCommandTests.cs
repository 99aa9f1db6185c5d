/*
 * Generates the sample model set once through the models command, then checks it from several
 * sides: file names and bytes, imported nodes, skins and clips, animation graphs, materials, the
 * showroom scene and the packed bundles. GeneratedModels is the class fixture that owns the
 * temporary root and the output below it, and finds files by category and suffix. The tests read
 * that shared output and write their own results to sibling folders under the root, so the output
 * must stay unchanged. The helpers at the end import a model, place it in an object tree and copy
 * folders.
 */
using System.Numerics;
using Ferrum.MediaGen.Models;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Models;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Packs;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Web;
using Ferrum.Testing;
using G = SharpGLTF.Schema2;

namespace Ferrum.MediaGen.Tests;

/// <summary>The sample set, generated once for the tests of this class.</summary>
public sealed class GeneratedModels : IDisposable
{
    public static readonly string Recipes = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Media", "Models");

    /// <summary>
    /// Property initialisers run before this body, so Root already exists when Output is read. A
    /// failed generation throws here, and xUnit then fails the tests that use the fixture.
    /// </summary>
    public GeneratedModels()
    {
        Assert.Equal(0, Program.Run(["models", Recipes, "--out", Output], TextWriter.Null, TextWriter.Null));
    }

    /// <summary>
    /// Tests put their extra folders directly here, beside "out", and the fixture deletes them all
    /// together at the end.
    /// </summary>
    public string Root { get; } = Directory.CreateTempSubdirectory("ferrum-models-").FullName;

    public string Output => Path.Combine(Root, "out");

    /// <summary>Every generated file of <paramref name="category"/> with <paramref name="suffix"/>, by bundle name.</summary>
    public Dictionary<string, string> Files(string category, string suffix) =>
        Directory.GetDirectories(Path.Combine(Output, category)).ToDictionary(d => Path.GetFileName(d), d => Path.Combine(d, category, Path.GetFileName(d) + suffix))
            .Where(p => File.Exists(p.Value)).ToDictionary(p => p.Key!, p => p.Value);

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

public sealed class ModelCommandTests(GeneratedModels set) : IClassFixture<GeneratedModels>
{
    /// <summary>
    /// Paths from the placed object down to each node of the robot skeleton. Tests pick entries by
    /// index: 3 is the left arm, 4 the right arm and 6 the weapon anchor, so a new path belongs at
    /// the end.
    /// </summary>
    private static readonly string[] Rig = ["Bip001", "Bip001/Torso", "Bip001/Torso/Head", "Bip001/Torso/ArmL", "Bip001/Torso/ArmR",
        "Bip001/Torso/ArmR/HandR", "Bip001/Torso/ArmR/HandR/WeaponAnchor", "Bip001/LegL", "Bip001/LegR"];

    private static readonly string[] Soldiers = ["soldier_lancer", "soldier_archer", "soldier_rider", "soldier_shield_c_tm_1", "soldier_shield_c_tm_2"];
    private static readonly string[] Leaders = ["mech_vanguard", "mech_ranger", "mech_knight"];
    /// <summary>
    /// The models that must carry two side materials: the robots plus the two sprite-sheet models,
    /// which are left out of Soldiers and Leaders and so are not held to the Rig paths.
    /// </summary>
    private static readonly string[] Sides = [.. Soldiers, .. Leaders, "soldier_drone2d", "mech_sprite2d"];

    [Fact]
    public void TheSampleSet_IsTheSameBytesTwice_Complete_AndUnderFiveMegabytes()
    {
        string again = Path.Combine(set.Root, "again");
        Assert.Equal(0, Program.Run(["models", GeneratedModels.Recipes, "--out", again], TextWriter.Null, TextWriter.Null));
        var files = Directory.GetFiles(set.Output, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(set.Output, f)).Order(StringComparer.Ordinal).ToList();
        // The lists of paths are compared before the bytes, so a file present in only one run
        // shows up as a difference in names.
        Assert.Equal(files, Directory.GetFiles(again, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(again, f)).Order(StringComparer.Ordinal));
        Assert.All(files, f => Assert.True(File.ReadAllBytes(Path.Combine(set.Output, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(again, f))), f));
        // The limit is 5,242,880 bytes for the whole output, scene and clips included.
        Assert.True(files.Sum(f => new FileInfo(Path.Combine(set.Output, f)).Length) < 5 * 1024 * 1024);

        // Names are compared as a complete set: a new recipe in this category fails the test until
        // it is listed here. Both sides are sorted the same way, so their original order does not
        // matter.
        Assert.Equal(Soldiers.Concat(["soldier_drone2d", "horse0001", "horse_mech"]).Order(), set.Files("arms", ".glb").Keys.Order());
        Assert.Equal(Leaders.Append("mech_sprite2d").Order(), set.Files("charactor", ".glb").Keys.Order());
        Assert.Equal(["wpn_axe_a", "wpn_bow_a", "wpn_rifle_a", "wpn_spear_a", "wpn_sword_a"], set.Files("weaponBundle", ".glb").Keys.Order());
        Assert.Equal(12, set.Files("battleeffect", ".glb").Count);
        Assert.Equal(["Default600", "Loop500", "Loop800"], set.Files("empty_animation", ".clip.json").Keys.Order(StringComparer.Ordinal));
        // Assert.Subset takes the larger set first: these six clips must be present, while others
        // may be there too.
        Assert.Subset(set.Files("animation", ".clip.json").Keys.ToHashSet(), new HashSet<string> { "attack_slash", "attack_thrust", "attack_shoot", "soldier_rider_attack_h", "mech_knight_run_h", "horse0001_run" });
        using var host = new TestHost();
        // Vertices are summed over the whole node tree, so a soldier split into many parts is
        // still counted as one figure.
        var soldierVertices = Soldiers.Select(s => Model(set.Files("arms", ".glb")[s]).Roots.Sum(Vertices)).ToList();
        Assert.All(soldierVertices, v => Assert.InRange(v, 200, 400));
    }

    /// <summary>
    /// The expected text gives the file, the JSON path and the reason. For the rotation keys at 0.5
    /// and then 0.2, the path ends in rotation[1], the first key that does not rise.
    /// </summary>
    [Theory]
    [InlineData("""{"format": 1, "name": "x", "category": "arms", "nodes": [{"name": "A"}], "materials": [{"name": "m"}], "parts": [{"node": "A", "shape": "torus", "size": [1, 1, 1], "material": "m"}]}""", "x.model.json: parts[0].shape: unknown primitive 'torus'")]
    [InlineData("""{"format": 1, "name": "x", "category": "arms", "nodes": [{"name": "A", "parent": "Missing"}]}""", "x.model.json: nodes[0].parent: the parent 'Missing' is no node listed before 'A'")]
    [InlineData("""{"format": 1, "name": "x", "category": "hats"}""", "x.model.json: category: the category must be one of")]
    [InlineData("""{"format": 1, "name": "x", "category": "arms", "colour": [1, 1, 1]}""", "x.model.json: colour: unknown key 'colour'")]
    [InlineData("""{"format": 1, "name": "x", "category": "arms", "use": ["../robot.rig.json"]}""", "x.model.json: use[0]: '../robot.rig.json' must be a \"*.rig.json\" file beside the recipe")]
    [InlineData("""{"format": 1, "name": "x", "category": "arms", "nodes": [{"name": "A"}], "animations": [{"key": "idle", "length": 1, "tracks": [{"node": "A", "rotation": [[0.5, 0, 0, 0], [0.2, 0, 0, 0]]}]}]}""", "x.model.json: animations[0].tracks[0].rotation[1]: key times rise")]
    [InlineData("""{"format": 1, "name": "x", "category": "gacha", "nodes": [{"name": "A"}], "animations": [{"key": "open", "length": 1, "events": [[1.5, "DoorEnd"]]}]}""", "x.model.json: animations[0].events[0][0]: an event's time runs from 0 to the length")]
    [InlineData("""{"format": 1, "name": "x", "category": "gacha", "nodes": [{"name": "A"}], "animations": [{"key": "open", "length": 1, "events": [["DoorEnd", 1]]}]}""", "x.model.json: animations[0].events[0]: an event is [time, \"Function\"]")]
    [InlineData("""{"format": 1, "name": "x", "category": "gacha", "graph": {"transitions": [{"from": "open", "to": "shut"}]}, "nodes": [{"name": "A"}], "animations": [{"key": "open", "length": 1}]}""", "x.model.json: graph.transitions[0]: a transition's \"to\" is an animation key of the recipe")]
    [InlineData("""{"format": 1, "name": "x", "category": "arms", "graph": {"base": "res:g", "keys": ["walk"]}, "nodes": [{"name": "A"}], "animations": [{"key": "idle", "length": 1}]}""", "x.model.json: graph.keys[0]: an override's key is an animation key of the recipe")]
    public void ABadRecipe_FailsWithItsFilePathAndReason_AndWritesNothing(string json, string reason)
    {
        // The cases share the fixture's root, so each gets a folder with a fresh name; an "out"
        // left by one cannot affect another.
        string folder = Path.Combine(set.Root, "bad-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "x.model.json"), json);
        var errors = new StringWriter();

        Assert.Equal(1, Program.Run(["models", folder, "--out", Path.Combine(folder, "out")], TextWriter.Null, errors));
        Assert.Contains(reason, errors.ToString(), StringComparison.Ordinal);
        // A refused recipe must leave no output folder at all.
        Assert.False(Directory.Exists(Path.Combine(folder, "out")));
    }

    [Fact]
    public void TheGachaStage_ClipsRaiseTheStageEvents_InOrder_AndEachGraphChainsItsClips_OutsideTheShowroom()
    {
        // Reads a generated clip by its bundle name; a name that was not generated throws and
        // fails the test.
        AnimClip Clip(string name) => AnimFiles.ReadClip(File.ReadAllText(set.Files("animation", ".clip.json")[name]), name);
        // The expected events of each clip as time and function name, in the order in which they
        // must be stored. The empty entry requires that clip to raise none.
        var events = new Dictionary<string, (float, string)[]>
        {
            ["gacha_door_r5_open"] = [(1.5f, "DoorEnd")],
            ["gacha_paper_unroll"] = [(1f, "PaperEnd")],
            ["gacha_reel_open_play"] = [(0.6f, "Stage2Start"), (1.2f, "FirstStage3Start")],
            ["gacha_reel_desc_play"] = [(2.7f, "Stage3Start"), (2.8f, "Stage2End")],
            ["gacha_reel_name_play"] = [(1.4f, "Stage4Start"), (1.5f, "Stage3End")],
            ["gacha_reel_frame_play"] = [(1f, "Stage4End")],
            ["gacha_room_multi_glow"] = [],
        };
        foreach (var (name, expected) in events)
        {
            var clip = Clip(name);
            // Times are compared exactly, with no tolerance, so a value must come back from the
            // JSON as the same float.
            Assert.Equal(expected, clip.Events.Select(e => (e.Time, e.Function)));
            Assert.True(expected.All(e => e.Item1 <= clip.Length), name);
        }

        Assert.True(Clip("gacha_room_multi_glow").IsLooping);
        // Files leaves out bundles that lack the requested file, so the keys are just the gacha
        // bundles that have a graph.
        var graphs = set.Files("gacha", ModelCommand.GraphSuffix + ".graph.json");
        Assert.Equal(17, set.Files("gacha", ".glb").Count);
        Assert.Equal(["gacha_door_r3", "gacha_door_r4", "gacha_door_r5", "gacha_drawcontrol", "gacha_paper", "gacha_reel_desc", "gacha_reel_frame", "gacha_reel_name", "gacha_reel_open", "gacha_room_multi", "gacha_room_single", "gacha_strip"],
            graphs.Keys.Order(StringComparer.Ordinal));
        // The resolver gives a clip only for a reference ending in this name and null for others,
        // so the state's clip below also proves that the graph refers to the right file.
        var graph = AnimFiles.ReadGraph(File.ReadAllText(graphs["gacha_door_r5"]), "door", r => r.EndsWith("/gacha_door_r5_open", StringComparison.Ordinal) ? Clip("gacha_door_r5_open") : null);
        var layer = Assert.Single(graph.Layers);
        Assert.Equal("gacha_door_r5_open", Assert.Single(layer.States).Clip!.Name);
        Assert.Empty(layer.Transitions);
        // The showroom scene is searched as plain text, so even a single reference to a gacha
        // asset would be found.
        Assert.DoesNotContain("gacha", File.ReadAllText(Path.Combine(set.Output, Showroom.ScenePath)), StringComparison.Ordinal);

        // The four-state presentation's graph moves on by its parameters, not at its clips' ends.
        var four = AnimFiles.ReadGraph(File.ReadAllText(graphs["gacha_drawcontrol"]), "four", r => Clip(r[(r.LastIndexOf('/') + 1)..]));
        // The parameter "state" starts at 1. No transition waits for that value, so the graph
        // rests in state1 until something sets it.
        Assert.Equal([("state", AnimParamKind.Int, 1f), ("canClick", AnimParamKind.Bool, 0f)], four.Parameters.Select(p => (p.Name, p.Kind, p.Default)));
        var wired = Assert.Single(four.Layers);
        Assert.Equal("state1", wired.DefaultState);
        // Traced through: state = 2 leads from state1 to state2, canClick = true leads on to
        // state3, and state = 4 leads to state4. Each transition has exactly one condition.
        Assert.Equal([("state1", "state2", "state", AnimConditionMode.Equals, 2f), ("state2", "state3", "canClick", AnimConditionMode.If, 0f), ("state3", "state4", "state", AnimConditionMode.Equals, 4f)],
            wired.Transitions.Select(t => (t.From, t.To, Assert.Single(t.Conditions).Parameter, t.Conditions[0].Mode, t.Conditions[0].Threshold)));
        Assert.All(wired.Transitions, t => Assert.Null(t.ExitTime));
        Assert.Equal([(0f, "state_3"), (1.5f, "end_state_3")], wired.States.Single(st => st.Name == "state3").Clip!.Events.Select(e => (e.Time, e.Function)));
    }

    [Fact]
    public void TheSoldiersAndHorses_OwnControllers_OverrideTheirBaseGraph_WithTheirClips_NamedAsVariants()
    {
        // soldier_drone2d is in the same category but not in this list, so it must have no
        // override file.
        var overrides = set.Files("arms", ModelCommand.GraphSuffix + ".override.json");
        Assert.Equal(["horse0001", "horse_mech", "soldier_archer", "soldier_lancer", "soldier_rider", "soldier_shield_c_tm_1", "soldier_shield_c_tm_2"],
            overrides.Keys.Order(StringComparer.Ordinal));

        string graphs = Path.Combine(RepoPaths.Root, "src", "Ferrum.Client", "Package", "resources");
        // Loads a base graph from the client's package in the source tree. The "res:" prefix is
        // cut off and the rest is taken as a path below resources; the graph's clips are read from
        // the BattleAnimatorControler folder.
        AnimGraph? Base(string r) => AnimFiles.ReadGraph(File.ReadAllText(Path.Combine(graphs, r["res:".Length..] + ".graph.json")), r, c => AnimFiles.ReadClip(File.ReadAllText(Path.Combine(graphs, "BattleAnimatorControler", c)), c));
        // Resolves a reference to a generated clip by dropping everything up to the first slash
        // and taking the rest as a path below the generated output.
        AnimClip? Own(string r) => AnimFiles.ReadClip(File.ReadAllText(Path.Combine(set.Output, r[(r.IndexOf('/') + 1)..] + ".clip.json")), r);
        AnimClip Made(string name) => AnimFiles.ReadClip(File.ReadAllText(set.Files("animation", ".clip.json")[name]), name);

        // The rider plays its mounted clips and its death; the base graph's skill stays.
        var rider = AnimFiles.ReadOverride(File.ReadAllText(overrides["soldier_rider"]), "rider", Base, Own);
        Assert.Equal("rider", rider.BaseGraph.Name);
        // A pair without an override keeps a null value, which is how the unchanged skill clip
        // shows up in the comparison below.
        var pairs = Enumerable.Range(0, rider.Count).Select(i => rider[i]).ToDictionary(p => p.BaseClip.Name, p => p.OverrideClip?.Name);
        Assert.Equal(new Dictionary<string, string?> { ["idle_h"] = "idle_h_a", ["run_h"] = "run_h_a", ["attack_h"] = "attack_h_a", ["die"] = "die_a", ["skill"] = null }, pairs);
        var attack = Enumerable.Range(0, rider.Count).Select(i => rider[i]).Single(p => p.BaseClip.Name == "attack_h").OverrideClip!;
        // The override goes by a variant name such as attack_h_a, so length and track count are
        // used to tie it to the clip made for the rider.
        Assert.Equal(Made("soldier_rider_attack_h").Length, attack.Length);
        Assert.Equal(Made("soldier_rider_attack_h").Transforms.Count(), attack.Transforms.Count());

        var lancer = AnimFiles.ReadOverride(File.ReadAllText(overrides["soldier_lancer"]), "lancer", Base, Own);
        // The lancer builds on the "army" graph and replaces exactly four of its clips; pairs
        // without an override are not counted.
        Assert.Equal(("army", 4), (lancer.BaseGraph.Name, Enumerable.Range(0, lancer.Count).Count(i => lancer[i].OverrideClip is not null)));
    }

    [Fact]
    public void EveryModel_Imports_WithoutAWarning_AndCarriesTheNodesTheBattleNames()
    {
        using var host = new TestHost();
        // The capture must begin before the imports in the next statement. ToDictionary runs them
        // at once, so their log lines are complete when they are checked.
        using var log = new LogCapture();
        var models = new[] { "arms", "charactor", "weaponBundle", "battleeffect" }.SelectMany(c => set.Files(c, ".glb")).ToDictionary(p => p.Key, p => Model(p.Value));
        // Any log kind other than plain Log fails, which covers warnings and errors alike.
        Assert.DoesNotContain(log.Lines, l => l.Kind != LogKind.Log);

        foreach (string robot in Soldiers.Concat(Leaders))
        {
            var obj = Place(models[robot]);
            Assert.All(Rig, path => Assert.True(obj.Placement.FindChild(path) is not null, $"{robot}: {path}"));
            // The left arm stays on the model's left through the glTF axes and back.
            Assert.True(obj.Placement.FindChild(Rig[3])!.LocalPosition.X < 0f, robot);
        }

        foreach (string leader in Leaders)
        {
            var anchor = Place(models[leader]).Placement.FindChild(Rig[6])!;
            // The names and their order are both fixed: a missing, extra or reordered child of the
            // anchor fails.
            Assert.Equal(["Weapon_Lance", "Weapon_Shield", "Weapon_RiderLance", "Weapon_Bow", "Weapon_Other"], anchor.Children.Select(c => c.Owner.Name));
        }

        foreach (string horse in new[] { "horse0001", "horse_mech" })
        {
            var obj = Place(models[horse]);
            Assert.NotNull(obj.Placement.FindChild("HorseRoot/Body/target_box")!.Owner.Get<MeshDraw>());
            // Single requires exactly one root node with a skin.
            var skin = models[horse].Roots.Single(r => r.Skin is not null).Skin!;
            // The four legs must be among the joints; the skin may have more.
            Assert.Subset(skin.JointPaths.ToHashSet(), new HashSet<string> { "HorseRoot/Body/LegFL", "HorseRoot/Body/LegFR", "HorseRoot/Body/LegBL", "HorseRoot/Body/LegBR" });

            // At rest the skin gives back the mesh as authored; a bent leg moves only its own vertices.
            var draw = obj.Placement.FindChild(GlbWriter.SkinNode)!.Owner.Get<SkinnedMeshDraw>()!;
            draw.Skin();
            // Copied to an array so that the second Skin call cannot alter the rest pose it is
            // compared with.
            var rest = draw.Skinned.ToArray();
            // Zip pairs vertices by index, so skinning must keep the mesh's vertex order.
            Assert.All(rest.Zip(draw.Mesh!.Positions), p => Assert.True(Vector3.Distance(p.First, p.Second) < 1e-4f, horse));
            obj.Placement.FindChild("HorseRoot/Body/LegFL")!.LocalRotation = Ferrum.Runtime.Maths.Rotations.FromEuler(-40f, 0f, 0f);
            draw.Skin();
            int moved = rest.Zip(draw.Skinned.ToArray()).Count(p => Vector3.Distance(p.First, p.Second) > 0.01f);
            // At least one vertex must follow the leg, and at most a quarter may. Weights that
            // spread the leg's motion over the body would go past the upper limit.
            Assert.InRange(moved, 1, rest.Length / 4);
        }

        foreach (var (name, model) in models.Where(m => m.Key.StartsWith("wpn_", StringComparison.Ordinal)))
        {
            // Only the first root's mesh is measured, so a weapon must carry its geometry there.
            var box = Mesh.BoxOf([.. model.Roots[0].Mesh!.Positions]);
            // A weapon starts at height zero and reaches above 0.5, so it stands on its own
            // origin; the next check keeps it centred sideways.
            Assert.True(MathF.Abs(box.Min.Y) < 1e-4f && box.Max.Y > 0.5f, $"{name}: {box}");
            Assert.True(MathF.Abs(box.Center.X) < 0.05f, name);
        }
    }

    [Fact]
    public void EveryClip_ResolvesItsTracksOnItsModel_TheWeaponAttacksOnEveryLeader_AndAttacksMoveTheArmAtHalfTime()
    {
        using var host = new TestHost();
        var models = new[] { "arms", "charactor", "battleeffect", "gacha" }.SelectMany(c => set.Files(c, ".glb")).ToDictionary(p => p.Key, p => Model(p.Value));
        var clips = set.Files("animation", ".clip.json").ToDictionary(p => p.Key, p => AnimFiles.ReadClip(File.ReadAllText(p.Value), p.Key + ".clip.json"));
        foreach (var (name, clip) in clips)
        {
            Assert.Equal(name, clip.Name);
            // Clips starting with "attack_" are shared and tried on every leader. Others belong to
            // the model whose name and an underscore begin the clip name, as mech_knight does for
            // mech_knight_run_h. The longest match wins, in case one model's name begins
            // another's. A clip with no match yields null, and the lookup below throws.
            var owners = name.StartsWith("attack_", StringComparison.Ordinal) ? Leaders : [models.Keys.Where(m => name.StartsWith(m + "_", StringComparison.Ordinal)).MaxBy(m => m.Length)!];
            foreach (string owner in owners)
            {
                var obj = Place(models[owner]);
                Assert.All(clip.Transforms, t => Assert.True(obj.Placement.FindChild(t.Path) is not null, $"{name} on {owner}: {t.Path}"));
                // If the model file holds the same clip, both forms must have equal track counts.
                // Without an embedded match, as with the shared attacks, the clip's own count is
                // used and the comparison has nothing to add.
                Assert.Equal(models[owner].Clips.FirstOrDefault(c => name == owner + "_" + c.Name)?.Transforms.Count ?? clip.Transforms.Count, clip.Transforms.Count);
            }
        }

        foreach (string soldier in Soldiers)
        {
            var clip = clips[soldier + "_attack"];
            Assert.Equal(0.6f, clip.Length, 3);
            var obj = Place(models[soldier]);
            var arm = obj.Placement.FindChild(Rig[4])!;
            // Taken before sampling, because Sample poses the placed object itself and overwrites
            // the arm's rotation.
            var rest = arm.LocalRotation;
            clip.Sample(obj, clip.Length / 2f);
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, so below 0.95 means a turn of more than about 36 degrees. Abs is needed
            // because q and -q describe the same rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(rest, arm.LocalRotation)) < 0.95f, soldier);
        }

        Assert.All(Leaders, l => Assert.Equal(0.8f, clips[l + "_attack"].Length, 3));
        Assert.True(clips["soldier_lancer_idle"].IsLooping && clips["soldier_lancer_run"].IsLooping && !clips["soldier_lancer_die"].IsLooping);
    }

    [Fact]
    public void EverySoldierAndLeader_HasTwoSideMaterials_OfDifferentColours_OnTheSameSlots()
    {
        // Joining the two categories throws on a repeated name, so bundle names must be unique
        // across them.
        var files = set.Files("arms", ".glb").Concat(set.Files("charactor", ".glb")).ToDictionary();
        foreach (string name in Sides)
        {
            var root = G.ModelRoot.ParseGLB(File.ReadAllBytes(files[name]));
            var side1 = root.LogicalMaterials.Single(m => m.Name == name + "_side1");
            var side2 = root.LogicalMaterials.Single(m => m.Name == name + "_side2");
            Assert.NotEqual(side1.FindChannel("BaseColor")!.Value.Color, side2.FindChannel("BaseColor")!.Value.Color);
            // The meshes are drawn with the side 1 material only. Side 2 must still exist in the
            // model file and as a material file of its own, although no primitive refers to it.
            var used = root.LogicalMeshes.SelectMany(m => m.Primitives).Select(p => p.Material.Name).ToHashSet();
            Assert.Contains(side1.Name, used);
            Assert.DoesNotContain(side2.Name, used);
            string folder = Path.GetDirectoryName(files[name])!;
            Assert.True(File.Exists(Path.Combine(folder, side1.Name + ".mat.json")) && File.Exists(Path.Combine(folder, side2.Name + ".mat.json")), name);
        }
    }

    [Fact]
    public void TheSpriteSheetModels_SideMaterials_DrawTheirSheetUnlit_BlendedOnBothFaces()
    {
        string package = Path.Combine(set.Root, "sheets");
        // Copied below the resource root because the references that ModelCommand.Resource builds
        // are resolved inside the package. The copy is finished before the host is pointed at the
        // folder and Init runs.
        CopyFolder(set.Output, Path.Combine(package, "resources", ModelCommand.ResourceRoot));
        using var host = new TestHost(o => o with { PackagePath = package });
        PackageFiles.Init();
        foreach (var (category, name) in new[] { ("arms", "soldier_drone2d"), ("charactor", "mech_sprite2d") })
        {
            foreach (string side in new[] { "_side1", "_side2" })
            {
                string reference = ModelCommand.Resource(ModelCommand.Bundle(category, name, name + side + ".mat.json"));
                var surface = Assert.IsType<Surface>(AssetReferences.Resolve(reference, typeof(Surface)));
                Assert.Equal(Shaders.Unlit, surface.Shader.Name);
                Assert.NotNull(surface.MainImage);
                // Depth writing being off is taken here as the sign of a blended material.
                Assert.False(surface.DepthWrite, reference + " is not blended");
                Assert.True(surface.IsKeywordOn(MaterialFile.DoubleSidedKeyword), reference + " is one-sided");
            }
        }
    }

    [Fact]
    public void TheShowroom_HoldsEveryModelInItsFrameList_UnderALight_WithAnEmitter()
    {
        string package = Path.Combine(set.Root, "package");
        CopyFolder(set.Output, Path.Combine(package, "resources", ModelCommand.ResourceRoot));
        Directory.CreateDirectory(Path.Combine(package, "scenes"));
        // The scene file moves out of the generated tree into the package's scenes folder, under
        // the name by which it must be registered after Init.
        File.Copy(Path.Combine(set.Output, Showroom.ScenePath), Path.Combine(package, "scenes", Showroom.Name + ".scene.json"), overwrite: true);
        using var host = new TestHost(o => o with { PackagePath = package });
        using var log = new LogCapture();
        PackageFiles.Init();

        Assert.True(Scenes.IsRegistered(Showroom.Name));
        Scenes.Load(Showroom.Name);
        // The frames run before RenderFrame.Last is read, since the last frame must already
        // contain the emitter's particles.
        host.StepFrames(40);

        Assert.DoesNotContain(log.Lines, l => l.Kind != LogKind.Log);
        var frame = RenderFrame.Last!;
        var camera = Assert.Single(frame.Cameras);
        Assert.Equal(LightKind.Directional, frame.Light!.Kind);
        // Items are drawn parts, so each is traced up to its topmost object and the set reduces a
        // model's many parts to one name.
        var seen = camera.Items.Select(i => TopName(i.Object)).ToHashSet();
        // The gacha models are not expected, since another test requires the scene never to
        // mention them. Extra objects in the frame are allowed.
        var expected = new[] { "arms", "charactor", "weaponBundle", "battleeffect" }.SelectMany(c => set.Files(c, ".glb").Keys).Append("Ground").Append("Emitter");
        Assert.All(expected, name => Assert.Contains(name, seen));
        Assert.Contains(camera.Items, i => i.Kind == FrameItemKind.Particles);
    }

    [Fact]
    public void TheBundles_PackIntoTheirCategories_AndAPackedModelAndClipLoadByLowerCaseName()
    {
        using var host = new TestHost();
        string packs = Path.Combine(set.Root, "packs");
        Assert.Equal(0, Program.Run(["packs", set.Output, "--out", packs], TextWriter.Null, TextWriter.Null));

        // A pack's file name is the bundle name, an underscore and the version. Single therefore
        // also proves that just one version was written.
        string lancer = Directory.GetFiles(Path.Combine(packs, "arms"), "soldier_lancer_*").Single();
        // The version is the text after the last underscore of the full path, so it must contain
        // no underscore itself.
        var pack = AssetPack.Open(new PackHandle("soldier_lancer", PackVersion.Parse(lancer[(lancer.LastIndexOf('_') + 1)..]), "test", File.ReadAllBytes(lancer)));
        // Asset names inside a pack are lower case and start with "assets/", followed by the
        // category folder.
        Assert.Contains("assets/arms/soldier_lancer.glb", pack.AssetNames);
        var model = Assert.IsType<ModelAsset>(pack.LoadAsset("assets/arms/soldier_lancer.glb", typeof(ModelAsset)));
        Assert.Equal(["Bip001"], model.Roots.Select(r => r.Name));
        Assert.IsType<Surface>(pack.LoadAsset("assets/arms/soldier_lancer_side2.mat.json", typeof(Surface)));

        string idle = Directory.GetFiles(Path.Combine(packs, "animation"), "soldier_lancer_idle_*").Single();
        var clips = AssetPack.Open(new PackHandle("soldier_lancer_idle", PackVersion.Parse(idle[(idle.LastIndexOf('_') + 1)..]), "test", File.ReadAllBytes(idle)));
        Assert.Equal("soldier_lancer_idle", Assert.IsType<AnimClip>(clips.LoadAsset("assets/animation/soldier_lancer_idle.clip.json", typeof(AnimClip))).Name);
        Assert.Equal(ModelRecipe.Categories.Order(), Directory.GetDirectories(packs).Select(d => Path.GetFileName(d)).Order());
        // Each bundle folder must become exactly one pack file. The showroom folder is left out of
        // the count because it is not packed as a category.
        Assert.Equal(Directory.GetDirectories(set.Output, "*", SearchOption.TopDirectoryOnly).Where(d => Path.GetFileName(d) != Showroom.Folder)
            .Sum(d => Directory.GetDirectories(d).Length), Directory.GetFiles(packs, "*", SearchOption.AllDirectories).Length);
    }

    private static ModelAsset Model(string file) => GltfImport.Read(File.ReadAllBytes(file), Path.GetFileName(file));

    /// <summary>
    /// Instantiates a model under a new object, so node paths passed to FindChild start at the
    /// model's roots. Each call builds a separate copy, so posing one does not disturb another.
    /// </summary>
    private static SceneObject Place(ModelAsset model)
    {
        var obj = new SceneObject(model.Name);
        model.Instantiate(obj.Placement);
        return obj;
    }

    /// <summary>
    /// Adds up the subtree; a node without a mesh counts as zero, but its children are still
    /// visited.
    /// </summary>
    private static int Vertices(ModelNode node) => (node.Mesh?.Positions.Length ?? 0) + node.Children.Sum(Vertices);

    private static string TopName(SceneObject obj)
    {
        var p = obj.Placement;
        while (p.Parent is not null)
        {
            p = p.Parent;
        }

        return p.Owner.Name;
    }

    /// <summary>
    /// Copies a tree and keeps its relative paths, creating folders as needed. Empty folders are
    /// not carried over, and existing files are replaced.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
