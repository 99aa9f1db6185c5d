/*
 * Checks how curves written in scene and template files become Curve members of a component, and
 * how bad ones are reported. The tests put curve JSON into an object with a CurveRig component,
 * then load it through Scenes or parse it with ObjectTemplate. Good input is compared key by key
 * and by evaluating the curve. Bad input must produce an error that names the file, the path
 * within it and the problem, and must leave existing objects and templates as they were.
 */
using System.Globalization;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Tests.SceneLoading;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Animation;

public sealed class CurveFileTests
{
    /// <summary>
    /// A key is [time, value] or [time, value, in tangent, out tangent]. JSON has no literal for
    /// infinity, so infinite tangents are written as strings. The fragment is spliced into both a
    /// scene and a template.
    /// </summary>
    private const string RigValues = """
        "values": {
          "Zoom": { "keys": [ [20, 5, 0, 0.5], [70, 30, "-inf", "inf"], [120, 40, 1, 0] ] },
          "Drag": { "keys": [ [0, 1], [1, 0.25] ] }
        }
        """;

    [Fact]
    public void SceneFile_CurveMembers_LoadWithTheirKeysAsWritten()
    {
        using var host = new TestHost();
        // The two dollar signs make double braces the interpolation marks, so the single braces of
        // the JSON stay literal.
        SceneFileTests.WriteScene("Map", $$"""{ "objects": [ { "name": "Cam", "components": [ { "type": "CurveRig", {{RigValues}} } ] } ] }""");

        Scenes.Load("Map");
        // The object is looked up after a step, once the load has been carried out.
        host.Step();
        var rig = SceneObject.FindObject("Cam")!.Get<CurveRig>()!;

        Assert.Equal(
            [new CurveKey(20f, 5f, 0f, 0.5f), new CurveKey(70f, 30f, float.NegativeInfinity, float.PositiveInfinity), new CurveKey(120f, 40f, 1f, 0f)],
            rig.Zoom!.Keys);
        // Keys given as two numbers equal those made by the two-argument CurveKey constructor.
        Assert.Equal([new CurveKey(0f, 1f), new CurveKey(1f, 0.25f)], rig.Drag!.Keys);
        Assert.Equal((20f, 120f), (rig.Zoom.FirstTime, rig.Zoom.LastTime));
        // The stepped segment holds its start up to the last key.
        Assert.Equal(30f, rig.Zoom.Evaluate(119f));
        // Both tangents are flat, so the middle of the segment is the mean of its ends: (1 + 0.25)
        // / 2 = 0.625.
        Assert.Equal(0.625f, rig.Drag.Evaluate(0.5f));
    }

    /// <summary>
    /// Spawned copies and the template's own component refer to one Curve instance. Its key list is
    /// read-only, so one copy cannot change the keys of another through it.
    /// </summary>
    [Fact]
    public void TemplateFile_CurveMember_IsSharedByItsCopies()
    {
        using var host = new TestHost();
        var template = ObjectTemplate.Parse($$"""{ "objects": [ { "name": "Fade", "components": [ { "type": "CurveRig", {{RigValues}} } ] } ] }""", "fade.tree.json");

        var a = SceneObject.Spawn(template.Root).Get<CurveRig>()!;
        var b = SceneObject.Spawn(template.Root).Get<CurveRig>()!;

        Assert.Equal(3, a.Zoom!.Keys.Count);
        Assert.Same(a.Zoom, b.Zoom);
        Assert.Same(template.Root.Get<CurveRig>()!.Drag, b.Drag);
    }

    /// <summary>
    /// Each case holds a single mistake, and the expected text gives the member path, the index of
    /// the key and of the number within it, the line and the reason. In the case of falling times,
    /// "1 after 2" names the offending time and then the one before it.
    /// </summary>
    [Theory]
    [InlineData("""{ "keys": [ [0, 0], [1, 1], [2, 2], [3, 3], [4, 4] ] }""", "values.Zoom.keys (line 1): a curve has at most 4 keys, not 5")]
    [InlineData("""{ "keys": [ [0, 0], [NaN, 1] ] }""", "values.Zoom.keys[1][0] (line 1): a key's time must be finite, not NaN")]
    [InlineData("""{ "keys": [ [0, Infinity] ] }""", "values.Zoom.keys[0][1] (line 1): a key's value must be finite")]
    [InlineData("""{ "keys": [ [0, 0], [2, 1], [1, 2] ] }""", "values.Zoom.keys[2][0] (line 1): key times must not fall (1 after 2)")]
    [InlineData("""{ "keys": [ [0, 0, "step", 0] ] }""", "values.Zoom.keys[0][2] (line 1): a tangent is a number, \"inf\" or \"-inf\"")]
    [InlineData("""{ "keys": [ [0, 0, 1] ] }""", "values.Zoom.keys[0] (line 1): a key is [time, value]")]
    [InlineData("""{ "keys": [ [0, "a"] ] }""", "values.Zoom.keys[0][1] (line 1): a key's value must be a number")]
    [InlineData("""{ "keys": [], "wrap": "loop" }""", "values.Zoom.wrap (line 1): unknown key 'wrap'")]
    [InlineData("""{ }""", "values.Zoom (line 1): a curve needs \"keys\"")]
    [InlineData("""[ [0, 0] ]""", "values.Zoom (line 1): expected a curve")]
    public void BadCurve_FailsNamingFilePathAndProblem_AndBuildsNothing(string curve, string fragment)
    {
        // A cap of 4 lets the first case go over the limit with just five keys.
        using var host = new TestHost(o => o with { CurveKeyCap = 4 });
        // Taken before the parse, so that the count afterwards shows whether a failed parse left a
        // partly built template root behind.
        int before = host.Host.SceneSet.Templates.roots.Count;
        string text = $$"""{ "objects": [ { "name": "Fade", "components": [ { "type": "CurveRig", "values": { "Zoom": {{curve}} } } ] } ] }""";

        var e = Assert.Throws<SceneFileException>(() => ObjectTemplate.Parse(text, "bad.tree.json"));

        // The prefix must show the way from the file to the component's member; the case's
        // fragment then checks the rest.
        Assert.StartsWith("bad.tree.json: objects[0].components[0].values.Zoom", e.Message, StringComparison.Ordinal);
        Assert.Contains(fragment, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, host.Host.SceneSet.Templates.roots.Count);
    }

    [Fact]
    public void SceneWithACurveOverTheDefaultCap_FailsItsLoad_AndLosesNothing()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        // One key more than the default cap of 4096. The invariant culture keeps the numbers valid
        // JSON whatever the machine's settings.
        string keys = string.Join(", ", Enumerable.Range(0, 4097).Select(i => string.Create(CultureInfo.InvariantCulture, $"[{i}, 0]")));
        SceneFileTests.WriteScene("Huge", $$"""{ "objects": [ { "name": "Cam", "components": [ { "type": "CurveRig", "values": { "Drag": { "keys": [ {{keys}} ] } } } ] } ] }""");
        var old = new SceneObject("old");

        // A bad file does not throw from here. The operation finishes during the step with a null
        // Scene and the reason in Error.
        var op = Scenes.LoadAsync("Huge")!;
        host.Step();

        Assert.Null(op.Scene);
        Assert.Contains("scenes/Huge.scene.json: objects[0].components[0].values.Drag.keys (line 1): a curve has at most 4096 keys, not 4097", op.Error, StringComparison.Ordinal);
        // The failed load neither unloads what was there before nor leaves behind the object it
        // was building.
        Assert.True(SceneObject.IsAlive(old));
        Assert.Null(SceneObject.FindObject("Cam"));
    }
}

/// <summary>A component with curves in a field and a property, as a camera rig holds them.</summary>
public sealed class CurveRig : Component
{
    /// <summary>
    /// The member's name must match the key "Zoom" in the JSON above, as Drag's must match its own.
    /// </summary>
    public Curve? Zoom;

    public Curve? Drag { get; set; }
}
