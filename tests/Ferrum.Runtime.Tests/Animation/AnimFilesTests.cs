/*
 * Checks the JSON text form of animation clips, graphs and graph overrides, and the name hash used
 * for states. The round-trip test calls AnimFiles directly and passes callbacks that resolve
 * references. The loading tests instead put files into an in-memory package with Files, then go
 * through BuiltIn.Load, so Files has to run before the load. Accepted files are checked for the
 * names and defaults they get, refused ones for a null result and a single logged error.
 */
using System.Numerics;
using System.Text;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using static Ferrum.Runtime.Tests.Animation.AnimFixtures;

namespace Ferrum.Runtime.Tests.Animation;

public sealed class AnimFilesTests
{
    /// <summary>
    /// A clip without tracks or events. Its quoted name occurs once, so replacing it yields a
    /// second clip, idle2, that differs in name only.
    /// </summary>
    private const string Idle = """{ "format": 1, "name": "idle", "length": 1, "wrap": "loop" }""";

    [Fact]
    public void AnimHash_IsTheStandardCrc32_OverTheWholeText()
    {
        // 0xCBF43926 is the published CRC-32 check value for "123456789". It is above
        // int.MaxValue, so the constant cast compiles only inside unchecked, and the hash comes
        // out negative.
        Assert.Equal(unchecked((int)0xCBF43926), AnimHash.Of("123456789"));
        Assert.Equal(0, AnimHash.Of(string.Empty));
        // A state's path with its layer and its short name give different hashes, so the two
        // cannot be used interchangeably.
        Assert.NotEqual(AnimHash.Of("Base Layer.idle"), AnimHash.Of("idle"));
    }

    [Fact]
    public void ClipGraphAndOverride_WrittenReadAndWrittenAgain_GiveTheSameBytes()
    {
        using var host = new TestHost();
        // The four events cover a string, a float, an int and no argument. Values such as 0.7 and
        // 1e-7 would change if the text form lost precision.
        var clip = new AnimClip("attack", 0.7f, 30f, ClipWrap.Hold,
            [new ClipEvent(0.1f, "OnText", "hit"), new ClipEvent(0.2f, "OnNumber", 0.3f), new ClipEvent(0.3f, "OnInt", -4), new ClipEvent(0.4f, "Plain")],
            [new TransformTrack("Body/ArmL")
            {
                // The third curve has infinite tangents, which a JSON number cannot express, so
                // the round trip also covers how they are written.
                Position = [Curve.Linear(0f, 0.1f, 0.7f, 1e-7f), Flat(2f), new Curve(new CurveKey(0f, 1f, 0f, float.PositiveInfinity), new CurveKey(0.5f, 2f, float.NegativeInfinity, 0f))],
                Rotation = [new RotationKey(0f, Quaternion.Identity), new RotationKey(0.7f, Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)))],
                RotationMode = RotationMode.Cubic,
                Scale = [Flat(1f), Flat(1f), Flat(1.5f)],
            }],
            [new PropertyTrack("Body", "AnimTestImage.Alpha", [Curve.Linear(0f, 1f, 0.7f, 0f)])]);
        string clipText = AnimFiles.Write(clip);
        var clipBack = AnimFiles.ReadClip(clipText, "attack.clip.json");
        // Comparing the two texts covers whatever the writer emits: a value lost or altered on
        // reading changes the second text.
        Assert.Equal(clipText, AnimFiles.Write(clipBack));
        // A value the writer itself left out would be missing from both texts, so the events are
        // also compared directly.
        Assert.Equal(clip.Events, clipBack.Events);

        var graph = new AnimGraph("soldier",
            [new AnimParam("run", AnimParamKind.Bool), new AnimParam("aniSpeedVariance", AnimParamKind.Float, 1f), new AnimParam("state", AnimParamKind.Int, 2f), new AnimParam("reset", AnimParamKind.Trigger)],
            [
                new AnimLayer("Base Layer", [new AnimState("idle", clip) { ClipReference = "attack.clip.json", Tag = "calm", Hooks = ["Watch"] }, new AnimState("run", null) { Speed = 1.5f, SpeedParameter = "aniSpeedVariance" }],
                [
                    new AnimTransition("idle", "run") { Conditions = [new AnimCondition("run", AnimConditionMode.If), new AnimCondition("state", AnimConditionMode.NotEqual, 3f)], ExitTime = 0.9f, Duration = 0.1f, FixedDuration = false, Offset = 0.2f },
                    new AnimTransition(null, "idle") { Conditions = [new AnimCondition("reset", AnimConditionMode.If)] },
                ], "idle"),
                new AnimLayer("Upper", [new AnimState("wave", null)], [], "wave") { Weight = 0.25f },
            ]);
        string graphText = AnimFiles.Write(graph);
        // The callback answers only the reference set on idle through ClipReference; if the text
        // lost or changed it, clipBack would not be found.
        var graphBack = AnimFiles.ReadGraph(graphText, "soldier.graph.json", r => r == "attack.clip.json" ? clipBack : null);
        Assert.Equal(graphText, AnimFiles.Write(graphBack));

        var over = new AnimGraphOverride(graphBack, "soldier_a");
        string overText = AnimFiles.Write(over);
        // The base is looked up by the graph's name, soldier. The clip callback returns a clip for
        // any request, so the null OverrideClip below shows that a pair without a replacement
        // stays without one.
        var overBack = AnimFiles.ReadOverride(overText, "soldier_a.override.json", r => r == "soldier" ? graphBack : null, _ => clip);
        Assert.Equal(overText, AnimFiles.Write(overBack));
        Assert.Null(overBack[0].OverrideClip);
    }

    [Fact]
    public void BaseGraphResource_LoadsWithTheClipsBesideIt()
    {
        using var host = new TestHost();
        // Clip references are relative to the folder of the file that holds them, while a "res:"
        // base starts at the resources folder and omits the suffix.
        Files(("resources/BattleAnimatorControler/soldier.graph.json", """
            { "format": 1, "parameters": [ { "name": "run", "kind": "bool" } ],
              "layers": [ { "states": [ { "name": "idle", "clip": "clips/idle.clip.json" }, { "name": "run" } ],
                            "transitions": [ { "from": "idle", "to": "run", "conditions": [ { "parameter": "run", "mode": "if" } ] } ] } ] }
            """), ("resources/BattleAnimatorControler/clips/idle.clip.json", Idle),
            ("resources/anims/soldier_b.override.json", """{ "format": 1, "base": "res:BattleAnimatorControler/soldier", "pairs": [ { "base": "idle", "clip": "idle2.clip.json" } ] }"""),
            ("resources/anims/idle2.clip.json", Idle.Replace("\"idle\"", "\"idle2\"", StringComparison.Ordinal)));

        // The path has no suffix; the requested type decides between .graph.json and
        // .override.json.
        var graph = BuiltIn.Load<AnimGraph>("BattleAnimatorControler/soldier")!;
        var over = BuiltIn.Load<AnimGraphOverride>("anims/soldier_b")!;

        // The file gives no graph name, layer name or default state. They come from the file name,
        // the standard base layer name and the first listed state.
        Assert.Equal(("soldier", "Base Layer", "idle"), (graph.Name, graph.Layers[0].Name, graph.Layers[0].DefaultState));
        Assert.Equal(["idle"], graph.Clips.Select(c => c.Name));
        Assert.Equal(("idle2", "soldier_b"), (over[0].OverrideClip!.Name, over.Name));
    }

    /// <summary>
    /// Each row holds a file name, its text and a fragment of the expected reason. Limits are
    /// crossed narrowly where possible: 65 parameters against 64, 601 s against 600. Reasons give
    /// the place in the JSON, so transforms[0].position[1].keys[1][0] is the time of the second key
    /// in the second curve, 0.25 after 0.5.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "bad.graph.json", """{ "layers": [ { "states": [ { "name": "a" } ], "transitions": [ { "to": "a", "conditions": [ { "parameter": "nope", "mode": "if" } ] } ] } ] }""", "unknown parameter 'nope'" },
        { "bad.clip.json", """{ "length": 1, "properties": [ { "member": "AnimTestImage.Plain", "curves": [ { "keys": [ [0, 0, 0, 0] ] } ] } ] }""", "properties[0].member: AnimTestImage.Plain is not marked animatable" },
        { "bad.clip.json", """{ "length": 1, "transforms": [ { "position": [ { "keys": [ [0, 0, 0, 0], [1, 0, 0, 0] ] }, { "keys": [ [0.5, 0, 0, 0], [0.25, 1, 0, 0] ] }, { "keys": [] } ] } ] }""", "transforms[0].position[1].keys[1][0]: key times must not fall (0.25 after 0.5)" },
        { "bad.clip.json", """{ "length": 1, "transforms": [ { "position": [ { "keys": [ ["NaN", 0, 0, 0] ] }, { "keys": [] }, { "keys": [] } ] } ] }""", "the key time must be a number" },
        { "bad.clip.json", """{ "length": 601 }""", "a clip's length is 0 to 600 s" },
        { "bad.graph.json", "{ \"parameters\": [" + string.Join(", ", Enumerable.Range(0, 65).Select(i => $"{{ \"name\": \"p{i}\", \"kind\": \"int\" }}")) + "] }", "parameters: more than 64 entries (65)" },
        { "bad.clip.json", "{ \"events\": " + new string('[', 40) + new string(']', 40) + " }", "MaxDepth of 16 has been exceeded" },
        { "bad.graph.json", """{ "layers": [ { "states": [ { "name": "a", "clip": "missing.clip.json" } ] } ] }""", "layers[0].states[0].clip: the clip 'missing.clip.json' cannot be loaded: resources/anims/missing.clip.json does not exist" },
        { "bad.override.json", """{ "base": "nothing.graph.json" }""", "the base graph 'nothing.graph.json' cannot be loaded" },
        { "bad.clip.json", """{ "length": 1, "typo": 2 }""", "unknown key 'typo'" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedFile_LoadsAsNothing_WithItsNameAndReasonInOneError(string file, string text, string reason)
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        Files(("resources/anims/" + file, text));
        // The load path "anims/bad" is the same for all rows, so the type must be derived from the
        // suffix for the right file to be found.
        var type = file.EndsWith(".clip.json", StringComparison.Ordinal) ? typeof(AnimClip) : file.EndsWith(".graph.json", StringComparison.Ordinal) ? typeof(AnimGraph) : typeof(AnimGraphOverride);

        var loaded = BuiltIn.Load("anims/bad", type);

        Assert.Null(loaded);
        // A refusal is logged, not thrown. Single also rules out a second error, such as one for
        // the missing clip a graph refers to.
        string error = Assert.Single(log.Texts(LogKind.Error));
        // The error starts with the file that was asked for, even when the cause is another file
        // it references.
        Assert.StartsWith("resources/anims/" + file + ": ", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Makes the given files the package content, encoded as UTF-8. A path given twice throws in
    /// ToDictionary.
    /// </summary>
    private static void Files(params (string Path, string Text)[] files) =>
        PackageFiles.Init(PackageSource.Memory(files.ToDictionary(f => f.Path, f => Encoding.UTF8.GetBytes(f.Text))));
}
