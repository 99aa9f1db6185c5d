/*
 * Exercises scenes described in JSON, from the file in the package's scenes folder to the live
 * objects. Most tests start a host, write a file with WriteScene, ask Scenes for it by name and
 * step one frame, because the load takes effect in a step and not in the call. The good cases
 * compare objects, poses and component values with the text; the bad ones check the error and that
 * the running scene survives. The component types at the end exist to be named by these files.
 */
using System.Numerics;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.SceneLoading;

public sealed class SceneFileTests
{
    /// <summary>
    /// Hub's Turret refers to Hub/Barrel, which appears further down in the text, so paths must be
    /// resolved after the objects of the file exist. Barrel names its component with the namespace
    /// and Hub by the short name, which covers both spellings.
    /// </summary>
    private const string HubScene = """
        {
          "format": 1,
          "objects": [
            {
              "name": "Hub", "tag": "UIParent", "layer": "UI",
              "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "components": [
                { "type": "Turret", "values": {
                    "Speed": 2.5, "Label": "main", "Mood": "Angry", "Offset": [0, 1, 0],
                    "Counts": [1, 2, 3], "Tint": [1, 0, 0], "Aim": "Hub/Barrel", "Partner": "Hub/Barrel", "Range": 40 } },
                { "type": "Probe", "enabled": false }
              ],
              "children": [
                { "name": "Barrel", "layer": 20, "components": [ { "type": "Ferrum.Runtime.Tests.SceneLoading.Turret" } ] },
                { "name": "Hidden", "active": false, "components": [ { "type": "Probe" } ] }
              ]
            },
            { "name": "Second" }
          ]
        }
        """;

    [Fact]
    public void PackageSceneFile_SingleLoad_BuildsObjectsPosesAndValues_BeforeTheirCreation()
    {
        using var host = new TestHost();
        var rec = Probe.Fresh();
        WriteScene("Hub", HubScene);
        var old = new SceneObject("old");
        Assert.True(Scenes.IsRegistered("Hub"));

        Scenes.Load("Hub");
        host.Step();

        // A single load replaces what was there, so the object made before it must be gone once
        // the step has run.
        Assert.False(SceneObject.IsAlive(old));
        Assert.Equal("Hub", Scenes.Active.Name);
        Assert.Equal(["Hub", "Second"], Scenes.Active.Roots.Select(o => o.Name));
        var hub = SceneObject.FindObject("Hub")!;
        // The file gives this layer by name and the object holds its number, 5. Barrel gives the
        // number 20 directly, so both forms are covered.
        Assert.Equal(("UIParent", 5), (hub.Tag, hub.Layer));
        Assert.Equal(new Vector3(1, 2, 3), hub.Placement.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), hub.Placement.LocalScale);
        // Turning 90 degrees about Y goes through sines and cosines, so the direction is compared
        // within a tolerance instead of exactly.
        Assert.True(Vector3.Distance(Vector3.UnitX, hub.Placement.Forward) < 1e-5f);

        var turret = hub.Get<Turret>()!;
        Assert.Equal((2.5f, "main", Mood.Angry, 40), (turret.Speed, turret.Label, turret.Mood, turret.Range));
        Assert.Equal(new Vector3(0, 1, 0), turret.Offset);
        Assert.Equal([1, 2, 3], turret.Counts);
        Assert.Equal(new Rgba(1, 0, 0), turret.Tint);
        var barrel = hub.Placement.FindChild("Barrel")!.Owner;
        // The same path, Hub/Barrel, fills two members: Aim takes the object itself, while Partner
        // takes the component of its own type on that object.
        Assert.Same(barrel, turret.Aim);
        Assert.Same(barrel.Get<Turret>(), turret.Partner);
        Assert.Equal(20, barrel.Layer);
        // The values were in place when the creation call came.
        Assert.Equal(2.5f, turret.SpeedAtCreation);

        Assert.False(hub.Get<Probe>()!.Enabled);
        var hidden = hub.Placement.FindChild("Hidden")!.Owner;
        Assert.False(hidden.IsSelfActive);
        // Hub's Probe is disabled yet still gets its creation call, whereas the Probe on the
        // inactive Hidden object gets none. That is why one event is expected from two Probes.
        Assert.Equal("Hub.created", string.Join(", ", rec.Events.Where(e => e.EndsWith(".created", StringComparison.Ordinal))));
    }

    [Fact]
    public void PackageSceneFile_AdditiveLoadAsync_ReportsProgressAndKeepsTheLoadedScenes()
    {
        using var host = new TestHost(sceneLoadFrames: 2);
        WriteScene("Extra", """{ "objects": [ { "name": "extra" } ] }""");
        var stay = new SceneObject("stay");

        var op = Scenes.LoadAsync("Extra", LoadMode.Additive)!;
        host.Step();
        // With two load frames, the first step gives half of the 0.9 that loading may reach, 0.45.
        // The second step completes the load.
        Assert.Equal((0.45f, false), (op.Progress, op.Done));
        host.Step();

        Assert.True(op.Done);
        Assert.Null(op.Error);
        Assert.Equal("Extra", op.Scene!.Name);
        Assert.True(SceneObject.IsAlive(stay));
        Assert.Equal(["Untitled", "Extra"], Scenes.LoadedScenes.Select(s => s.Name));
        Assert.NotNull(SceneObject.FindObject("extra"));
    }

    /// <summary>
    /// Each row pairs a faulty text with a part of the expected error. Several sit close to valid
    /// input: 'speed' differs from the field Speed in case alone, System.Object exists but is no
    /// component, and 1.5 is a number but not a whole one. The two oversized numbers must be
    /// reported as not fitting their type, not cut down to it.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "a", } """, "Bad.scene.json")]
    [InlineData("""{ "objects": [ { "nmae": "a" } ] }""", "objects[0].nmae (line 1): unknown key 'nmae'")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Turet" } ] } ] }""", "no component type named 'Turet'")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "System.Object" } ] } ] }""", "no component type named 'System.Object'")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Twin" } ] } ] }""", "'Twin' names 2 component types")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Turret", "values": { "speed": 1 } } ] } ] }""", "Turret has no settable public field or property 'speed'")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Turret", "values": { "Range": 1.5 } } ] } ] }""", "values.Range (line 1): expected a whole number (Int32)")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Turret", "values": { "Mood": "Sleepy" } } ] } ] }""", "'Sleepy' is not a Mood")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Turret", "values": { "Offset": [1, 2] } } ] } ] }""", "expected an array of 3 numbers")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Turret", "values": { "Aim": "Nowhere" } } ] } ] }""", "could not be loaded: scenes/Bad.scene.json: objects[0].components[0].values.Aim (line 1): no object at the path 'Nowhere' in this file")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Turret", "values": { "Kind": "System.IO.File" } } ] } ] }""", "a value of type Type cannot be given in a scene file")]
    [InlineData("""{ "objects": [ { "layer": "Nope" } ] }""", "no layer is named 'Nope'")]
    [InlineData("""{ "objects": [ { "layer": 123456789012345678901234567890 } ] }""", "123456789012345678901234567890 does not fit Int32")]
    [InlineData("""{ "objects": [ { "position": [1e300, 0, 0] } ] }""", "1E+300 does not fit Single")]
    [InlineData("""{ "format": 2, "objects": [] }""", "only format 1 is known")]
    public void BadSceneFile_FailsTheLoadWithAClearError_AndLosesNothing(string text, string fragment)
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        WriteScene("Bad", text);
        var old = new SceneObject("old");

        var op = Scenes.LoadAsync("Bad")!;
        // The request itself succeeds and returns an operation; the fault in the file comes out as
        // that operation's error after the step.
        host.Step();

        Assert.True(op.Done);
        Assert.Null(op.Scene);
        Assert.Contains(fragment, op.Error, StringComparison.Ordinal);
        Assert.StartsWith("scene 'Bad' could not be loaded: scenes/Bad.scene.json", op.Error, StringComparison.Ordinal);
        // Comparing the whole list shows that the failure is logged once, with the same text the
        // operation carries.
        Assert.Equal([op.Error], log.Texts(LogKind.Error));
        // This was a single load, which would normally destroy the old object. It survives, so a
        // file must be proven good before the current scene is torn down.
        Assert.True(SceneObject.IsAlive(old));
        Assert.Equal("Untitled", Scenes.Active.Name);
    }

    [Fact]
    public void SceneNames_CannotReachOutsideTheScenesFolder()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        // The file lies exactly where '../secret' would lead from the scenes folder, so the name
        // is refused for its form and not for want of a file.
        File.WriteAllText(Path.Combine(AppPaths.Package, "secret.scene.json"), """{ "objects": [] }""");

        Assert.False(Scenes.IsRegistered("../secret"));
        Assert.Null(Scenes.LoadAsync("../secret"));
        // One entry for two calls: asking IsRegistered stays silent, while LoadAsync logs the
        // refusal.
        Assert.Equal(["scene '../secret' is not registered"], log.Texts(LogKind.Error));
    }

    [Fact]
    public void CodeBuilder_ComesBeforeTheFile_RegisteredComponentNames_ComeBeforeTypeNames()
    {
        using var host = new TestHost();
        WriteScene("Twice", """{ "objects": [ { "name": "from file" } ] }""");
        WriteScene("Alias", """{ "objects": [ { "name": "a", "components": [ { "type": "Twin", "values": { "Label": "x" } } ] } ] }""");
        Scenes.Register("Twice", _ => new SceneObject("from code"));
        // Without this registration the short name Twin would fit two types and the load would
        // fail, as a row of the bad-file theory shows.
        Scenes.RegisterComponent<B.Twin>();

        Scenes.LoadAsync("Twice", LoadMode.Additive);
        Scenes.LoadAsync("Alias", LoadMode.Additive);
        host.Step();

        Assert.NotNull(SceneObject.FindObject("from code"));
        Assert.Null(SceneObject.FindObject("from file"));
        // Finding the Label set to x confirms the choice, since B.Twin has that field and A.Twin
        // does not.
        Assert.Equal("x", SceneObject.FindObject("a")!.Get<B.Twin>()!.Label);
    }

    [Fact]
    public void OneParsedFile_BuildsFreshValuesAtEachLoad_ButNothingOutsideALoad()
    {
        using var host = new TestHost();
        var file = SceneFile.Parse("""{ "objects": [ { "name": "x", "components": [ { "type": "Turret", "values": { "Counts": [4] } } ] } ] }""", "inline");
        // The parsed file's Build method serves as an ordinary code builder, so the text is parsed
        // once and built once per load.
        Scenes.Register("Copy", file.Build);

        // Building is allowed during a load alone. The call must throw before it makes anything,
        // which the next line confirms.
        Assert.Throws<InvalidOperationException>(() => file.Build(Scenes.Active));
        Assert.Null(SceneObject.FindObject("x"));

        Scenes.LoadAsync("Copy", LoadMode.Additive);
        Scenes.LoadAsync("Copy", LoadMode.Additive);
        host.Step();
        var turrets = SceneObject.FindAll<Turret>();

        Assert.Equal(2, turrets.Count);
        Assert.Equal(turrets[0].Counts, turrets[1].Counts);
        // Equal content in separate arrays is the point: if both loads shared one array, a change
        // made through one turret would appear in the other.
        Assert.NotSame(turrets[0].Counts, turrets[1].Counts);
    }

    /// <summary>
    /// Puts the text where Scenes looks for a scene of this name, replacing a file already there.
    /// Tests call it after creating their host and before the first request for the scene.
    /// </summary>
    internal static void WriteScene(string name, string text)
    {
        string folder = Path.Combine(AppPaths.Package, "scenes");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + ".scene.json"), text);
    }
}

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>A component with one value of each kind a scene file can set.</summary>
public sealed class Turret : Component
{
    public float Speed;
    public string Label = string.Empty;
    public Mood Mood;
    public Vector3 Offset;
    public int[] Counts = [];
    public Rgba Tint;
    /// <summary>
    /// Given in a file as a path of object names from a root, such as Hub/Barrel. A path that
    /// matches no object fails the whole load.
    /// </summary>
    public SceneObject? Aim;
    public Turret? Partner;
    /// <summary>
    /// A member of a type that scene files refuse, kept so that a test can name it and expect the
    /// error.
    /// </summary>
    public Type? Kind;

    /// <summary>
    /// A property among fields, so that both kinds of member are covered.
    /// </summary>
    public int Range { get; set; }

    /// <summary>
    /// Starts at -1 to tell the outcomes apart: -1 means the creation call never came, 0 that it
    /// came before Speed was set, and 2.5 that the file's value was already there.
    /// </summary>
    public float SpeedAtCreation { get; private set; } = -1f;

    protected override void OnCreated() => SpeedAtCreation = Speed;
}

/// <summary>Two component types of one short name, for the ambiguity check.</summary>
internal static class A
{
    internal sealed class Twin : Component
    {
    }
}

/// <summary>See <see cref="A"/>.</summary>
internal static class B
{
    /// <summary>
    /// Has a Label where its namesake has none, so a test can tell which of the two was built.
    /// </summary>
    internal sealed class Twin : Component
    {
        public string Label = string.Empty;
    }
}
