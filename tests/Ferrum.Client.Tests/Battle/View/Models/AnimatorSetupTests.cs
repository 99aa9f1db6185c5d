/*
 * Tests how setupAnimators puts clips into a model's override graph and records their lengths. A
 * class fixture writes a temporary package that holds the client's graphs and an extra "pattern"
 * graph, and each test opens a ModelRig on that folder. Setup builds an instance from a
 * definition, runs the set-up and insists that it has completed, after which the tests read the
 * override graph, the recorded lengths, the asset requests and the log. Clips can come from a
 * reference object, from the rig's assets or from the controller's own graph, and the cases differ
 * mainly in which source is offered.
 */
using System.Numerics;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Media.Animation;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Battle.View.Models;

/// <summary>The client's base graphs plus "pattern", whose run clips are "run_h", "x_run", "b_run" and "run", in that order.</summary>
public sealed class PatternGraphPackage : IDisposable
{
    /// <summary>
    /// Copies the real graph folder and adds the pattern files to the copy, so the source tree is
    /// left untouched. Root has its value already, because property initialisers run before the
    /// constructor's body.
    /// </summary>
    public PatternGraphPackage()
    {
        string graphs = Path.Combine(RepoPaths.Root, "src", "Ferrum.Client", "Package", "resources", "BattleAnimatorControler");
        string copy = Path.Combine(Root, "resources", "BattleAnimatorControler");
        Directory.CreateDirectory(copy);
        foreach (string file in Directory.GetFiles(graphs))
        {
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }

        // The order is what the key test relies on: "run_h" does not end in "run", so "x_run" is
        // the first state that does, ahead of "b_run" and "run" itself.
        string[] states = ["run_h", "x_run", "b_run", "run", "attack", "idle"];
        // Clip files are written for these two only. The other four states name clip files that
        // have to come from the copied folder.
        foreach (string clip in new[] { "x_run", "b_run" })
        {
            File.WriteAllText(Path.Combine(copy, clip + ".clip.json"), "{\"format\":1,\"name\":\"" + clip + "\",\"length\":0.5,\"frameRate\":30,\"wrap\":\"loop\"}");
        }

        File.WriteAllText(Path.Combine(copy, "pattern.graph.json"), "{\"format\":1,\"name\":\"pattern\",\"parameters\":[{\"name\":\"run\",\"kind\":\"bool\",\"default\":0}],"
            + "\"layers\":[{\"name\":\"Base Layer\",\"default\":\"idle\",\"states\":["
            + string.Join(",", states.Select(s => "{\"name\":\"" + s + "\",\"clip\":\"" + s + ".clip.json\"}")) + "],\"transitions\":[]}]}");
        // The override has no pairs, so any replaced clip that a test sees was put there by the
        // set-up.
        File.WriteAllText(Path.Combine(copy, "pattern.override.json"), "{\"format\":1,\"name\":\"pattern\",\"base\":\"pattern.graph.json\",\"pairs\":[]}");
    }

    public string Root { get; } = Directory.CreateTempSubdirectory("ferrum-pattern-graph-").FullName;

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>
/// The runner makes one package for the whole class and deletes it after the last test, so tests
/// must not change files in it. What a test may alter belongs to its own ModelRig.
/// </summary>
public sealed class AnimatorSetupTests(PatternGraphPackage package) : IClassFixture<PatternGraphPackage>
{
    /// <summary>An instance with one controller (or none), its group and its definition.</summary>
    private static SceneObject Instance(BattleBaseAnimationDefine? def, bool player = true, Action<SceneObject>? more = null)
    {
        var obj = new SceneObject("ins");
        var group = obj.Add<AnimatorSync>();
        if (player)
        {
            group.animators.Add(obj.Add<AnimGraphPlayer>());
        }

        var bundle = obj.Add<BattleBundleModel>();
        bundle.animater = group;
        bundle.animationDef = def;
        // Runs last, when the player, group and bundle are already on the object, so a test can
        // fetch and change them here.
        more?.Invoke(obj);
        return obj;
    }

    private static T Def<T>(SceneObject holder, string graph, Action<T>? set = null)
        where T : BattleBaseAnimationDefine, new()
    {
        var def = holder.Add<T>();
        def.localAnimatorName = graph;
        set?.Invoke(def);
        return def;
    }

    /// <summary>
    /// Runs the set-up on a fresh instance and returns that instance. The definition sits on a
    /// separate holder object, and a null definition is passed on as it is.
    /// </summary>
    private static SceneObject Setup(ModelRig rig, BattleModelController con, Func<SceneObject, BattleBaseAnimationDefine?> def, SceneObject? reference = null, Action<SceneObject>? more = null, bool player = true)
    {
        var holder = new SceneObject("defs");
        var ins = Instance(def(holder), player, more);
        bool fired = false;
        con.setupAnimators(ins, reference, false, true, null).SetCB_End(_ => fired = true);
        // No frame is stepped between the call and this check, so the set-up has to complete
        // within the call itself.
        Assert.True(fired, "the set-up did not complete");
        return ins;
    }

    /// <summary>
    /// The cast is a check too: a player still holding a plain graph, with no override on top,
    /// makes the test fail here.
    /// </summary>
    private static AnimGraphOverride Graph(SceneObject ins) => (AnimGraphOverride)ins.Get<AnimGraphPlayer>()!.Graph!;

    /// <summary>A reference object whose controller plays the army graph with <paramref name="clips"/> in place of the named base clips.</summary>
    private static SceneObject Reference(params (string Base, AnimClip Clip)[] clips)
    {
        var obj = new SceneObject("ref");
        var player = obj.Add<AnimGraphPlayer>();
        // Without clips the player is left with no graph at all, giving a reference that exists
        // but offers nothing to copy.
        if (clips.Length > 0)
        {
            var oc = new AnimGraphOverride(BuiltIn.Load<AnimGraph>("BattleAnimatorControler/army")!);
            foreach (var (b, clip) in clips)
            {
                oc[b] = clip;
            }

            oc.Apply();
            player.Graph = oc;
        }

        return obj;
    }

    [Fact]
    public void WithAReference_TheClipsComeFromIt_WhateverTheDefinitionKind()
    {
        using var rig = new ModelRig(package.Root);
        var con = rig.Walker("unit", Vector3.Zero);
        var refAttack = new AnimClip("Ref_Attack", 0.4f);
        var reference = Reference(("attack", refAttack));

        var mesh = Setup(rig, con, h => Def<BattleAnimationDefine>(h, "army", d => d.attackAnimationName = "ref_attack"), reference);
        // The flat instance gets a walker of its own, so the lengths checked below on the first
        // walker come from the mesh set-up alone.
        var flat = Setup(rig, rig.Walker("flat", Vector3.Zero), h => Def<Battle2DAnimationDefine>(h, "army"), reference);

        Assert.Same(refAttack, Graph(mesh)["attack"]);
        Assert.Equal([0.4f], con.allAnimationLengthInfos["attack"].getRaw());
        Assert.IsType<AnimGraphOverride>(flat.Get<AnimGraphPlayer>()!.Graph);
        // No request may reach the assets, which shows that the clip was taken from the reference
        // and not loaded.
        Assert.Empty(rig.Assets.Requests);
        Assert.DoesNotContain("MeshAnimator is not supported", rig.Log.Texts(LogKind.Error));
    }

    [Fact]
    public void KeyPattern_TakesTheFirstPairEndingInTheKey_AndLeavesTheLaterOnes()
    {
        using var rig = new ModelRig(package.Root);
        var con = rig.Walker("unit", Vector3.Zero);
        var myRun = new AnimClip("my_run", 0.25f);
        rig.Assets.Clips["my_run"] = myRun;

        var ins = Setup(rig, con, h => Def<BattleCharAnimationDefine>(h, "pattern", d => d.runAnimationName = "my_run"));

        var oc = Graph(ins);
        Assert.Same(myRun, oc["x_run"]);
        // Only the first match is replaced; the later two keep null as their override. The length
        // is likewise recorded under the matched name "x_run" and not under the key "run".
        Assert.Equal([null, null], new[] { oc["b_run"], oc["run"] });
        Assert.Equal([0.25f], con.allAnimationLengthInfos["x_run"].getRaw());
        Assert.Contains(("animation", "my_run"), rig.Assets.Requests);
    }

    [Fact]
    public void AFailedProbe_GivesWayToTheNext_AndWithNoneLoadedTheKeyKeepsItsBaseClip()
    {
        using var rig = new ModelRig(package.Root);
        var con = rig.Walker("unit", Vector3.Zero);
        var good = new AnimClip("good_h", 0.5f);
        // A null entry makes loading "bad" fail. Attack has a second name to try, "good_h", and
        // takes it; idle has no other, so it keeps its base clip and gets no recorded length.
        rig.Assets.Clips["bad"] = null;
        rig.Assets.Clips["good_h"] = good;

        // An empty reference is passed because this kind of definition is refused without one, as
        // the last test shows. With nothing in it, the clips have to be loaded by name.
        var ins = Setup(rig, con, h => Def<BattleAnimationDefine>(h, "army", d =>
        {
            d.attackAnimationName = "bad";
            d.attackAnimationName_h = "good_h";
            d.idleAnimationName = "bad";
        }), Reference());

        var oc = Graph(ins);
        Assert.Same(good, oc["attack"]);
        Assert.Equal("idle", oc["idle"]!.Name);
        Assert.Equal([0.5f], con.allAnimationLengthInfos["attack"].getRaw());
        Assert.False(con.allAnimationLengthInfos.ContainsKey("idle"));
        Assert.Contains(rig.Log.Texts(LogKind.Error), t => t.StartsWith("fail to Load Resource:", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoDimensional_LoadsTheEmptyClipsNamedAfterTheSheetLengths()
    {
        using var rig = new ModelRig(package.Root);
        var con = rig.Walker("unit", Vector3.Zero);

        var ins = Setup(rig, con, h => Def<Battle2DAnimationDefine>(h, "army"), more: o =>
        {
            // The lengths become part of the clip names: attack 12 asks for "Default12", while
            // idle 30 and run 20 ask for the looping "Loop30" and "Loop20".
            var lengths = o.Add<BattlePPTSAniDefine>();
            (lengths.attackAniLength, lengths.idleAniLength, lengths.runAniLength) = (12, 30, 20);
        });

        Assert.Equal(["Default12", "Loop30", "Loop20"], rig.Assets.Requests.Where(r => r.Cat == "empty_animation").Select(r => r.Name));
        var oc = Graph(ins);
        Assert.Equal(("Default12", "Loop30", "Loop20"), (oc["attack"]!.Name, oc["idle"]!.Name, oc["run"]!.Name));
        // The sheet length 12 is recorded as 0.012, one thousandth of it.
        Assert.Equal([0.012f], con.allAnimationLengthInfos["attack"].getRaw());
    }

    [Fact]
    public void OwnControllerTwoDimensional_RecordsTheLetteredClipsUnderTheirKey()
    {
        using var rig = new ModelRig(package.Root);
        var con = rig.Walker("unit", Vector3.Zero);

        Setup(rig, con, h => Def<Battle2DAnimationDefine>(h, ""), more: o =>
        {
            var oc = new AnimGraphOverride(BuiltIn.Load<AnimGraph>("BattleAnimatorControler/army")!);
            oc["attack"] = new AnimClip("attack_a", 0.3f);
            // The clip sits in the idle slot but is called "attack_b". Its length is recorded
            // under "attack" beside that of "attack_a", so the clip's name without its letter
            // decides, not the slot.
            oc["idle"] = new AnimClip("attack_b", 0.5f);
            oc.Apply();
            o.Get<AnimGraphPlayer>()!.Graph = oc;
        });

        Assert.Equal([0.3f, 0.5f], con.allAnimationLengthInfos["attack"].getRaw().Order());
        Assert.Empty(rig.Assets.Requests);
    }

    [Fact]
    public void ALengthRecordedTwice_GivesTheSmallerAndTheLarger_AndMarksTheModelDirty()
    {
        using var rig = new ModelRig(package.Root);
        var con = rig.Walker("unit", Vector3.Zero);
        // The bridge is read once before the records, so that the dirty mark checked at the end
        // comes from them.
        _ = con.allAnimationLengthInfosDirtyBridge.Value;

        con.setupAnimationLengthInfo("attack", 0.7f);
        con.setupAnimationLengthInfo("attack", 0.5f);

        var info = con.allAnimationLengthInfos["attack"];
        // The larger value is recorded first, so the pair is right only if a later, smaller length
        // lowers the minimum and leaves the maximum at 0.7.
        Assert.Equal((0.5f, 0.7f), (info.minLength.Value, info.maxLength.Value));
        Assert.True(con.allAnimationLengthInfosDirtyBridge.isDirty);
    }

    /// <summary>
    /// The second value is the error expected in the log; null means that no message is checked
    /// for. "animationDef is null!!!!ins" ends with the name of the instance object, which Instance
    /// calls "ins".
    /// </summary>
    [Theory]
    [InlineData("no controller", null)]
    [InlineData("no base graph", "localAnimatorOC is null")]
    [InlineData("no definition", "animationDef is null!!!!ins")]
    [InlineData("mesh without reference", "MeshAnimator is not supported")]
    public void SetUpsThatCannotGoOn_CompleteAtOnce(string kind, string? logged)
    {
        using var rig = new ModelRig(package.Root);
        var con = rig.Walker("unit", Vector3.Zero);

        // No reference is passed in any case. For a BattleAnimationDefine that alone stops the
        // set-up, while "no controller" also leaves out the player.
        Setup(rig, con, h => kind switch
        {
            "no base graph" => Def<BattleCharAnimationDefine>(h, "nothing"),
            "no definition" => null,
            _ => Def<BattleAnimationDefine>(h, "army"),
        }, player: kind != "no controller");

        if (logged is not null)
        {
            Assert.Contains(logged, rig.Log.Texts(LogKind.Error));
        }

        Assert.Empty(con.allAnimationLengthInfos);
    }
}
