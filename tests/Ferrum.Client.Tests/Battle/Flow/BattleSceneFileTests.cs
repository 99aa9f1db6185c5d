/*
 * Checks the battle scene files against what the battle manager needs from them. LoadScene
 * registers the main scene's text, loads it through the normal scene loader and steps one frame,
 * after which the tests inspect BattleManager.instance or the frame that was drawn. The theory
 * skips loading and reads the JSON of three scene files directly, so it covers the debug scenes as
 * well. Two rules recur: the manager's references are filled by the scene, and nothing hidden for
 * a duel may contain the UI parent.
 */
using System.Reflection;
using Ferrum.Client.Battle.Flow;
using Ferrum.Runtime.Models;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Testing;
using Newtonsoft.Json.Linq;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class BattleSceneFileTests
{
    /// <summary>
    /// Read once for the class; each load parses the text again, so the tests do not share scene
    /// objects.
    /// </summary>
    private static readonly string SceneText = File.ReadAllText(Path.Combine(RepoPaths.Root, "src", "Ferrum.Client", "Package", "scenes", "BattleScene.scene.json"));

    // Filled at the start, by the controller or by the panels; not set in the scene.
    private static readonly HashSet<string> SetLater =
    [
        nameof(BattleManager.battleMainABHolder), nameof(BattleManager.hurtNumManager), nameof(BattleManager.mainlogicController),
        nameof(BattleManager.mainEffectController), nameof(BattleManager.mainBattleGOFactory), nameof(BattleManager.postProcessResources),
    ];

    [Fact]
    public void TheBattleScene_BuildsWithoutAnError_AndFillsEveryReferenceOfTheManager()
    {
        using var f = new BattleFixture();
        var manager = LoadScene(f);
        // Picks the public reference fields by reflection, leaving out value types, strings, the
        // names in SetLater and types with "Trigger" in their name.
        var references = typeof(BattleManager).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(field => !field.FieldType.IsValueType && field.FieldType != typeof(string) && !SetLater.Contains(field.Name)
                && !field.FieldType.Name.Contains("Trigger", StringComparison.Ordinal))
            .ToList();
        // Pins the number of fields under test, so a filter that matches too little cannot pass
        // unnoticed. A new public reference on the manager must be wired in the scene and counted
        // here, or be listed in SetLater.
        Assert.Equal(24, references.Count);
        // A collection that exists but has no elements counts as unfilled, just like null.
        var empty = references
            .Where(field => field.GetValue(manager) is null || field.GetValue(manager) is System.Collections.ICollection { Count: 0 })
            .Select(field => field.Name);
        Assert.Empty(empty);
        Assert.Same(manager.mainCamera!.Owner.Placement, manager.mainCamTrans);
        // The shaker sits on the camera's direct parent, so it can move the camera without
        // overwriting the camera's own placement.
        Assert.Same(manager.mainCamera.Owner.Placement.Parent, manager.shaker!.Owner.Placement);
        Assert.Equal(("BattleEnv", "BattleEventSkillEnv", "BattleDuelEnv"), (manager.battleAnchor!.name, manager.battleEventSkillEnvSync!.name, manager.battleDuelEnvSync!.name));
        Assert.Same(manager, manager.debugPart!.bMain);
        // The dim overlay covers the lower canvas and starts clear.
        Assert.Same(manager.LowUICanvas, manager.skillDim!.Owner.Placement.Parent?.Owner);
        Assert.Equal((0f, false), (manager.skillDim.Owner.Get<Ferrum.Runtime.Ui.UiGroup>()!.Alpha, manager.skillDim.isTweening()));


        // The duel's panel lives under the UI parent and counts its frames only while it shows: the duel hides the
        // unit overlays beside it, never the parent itself or a canvas above it.
        var above = new List<SceneObject>();
        // Collects the UI parent itself and then each ancestor up to the root.
        for (var at = manager.UIParent!.Placement; at is not null; at = at.Parent)
        {
            above.Add(at.Owner);
        }

        Assert.Empty(manager.On3DDuelEventSkillHide!.Intersect(above).Select(o => o.Name));
        // Without this, an empty hide list would satisfy the check above.
        Assert.Contains(manager.On3DDuelEventSkillHide!, o => o.Name == "UnitHeadUIParent");
    }

    [Theory]
    [InlineData("src/Ferrum.Client/Package/scenes/BattleScene.scene.json")]
    [InlineData("server/Ferrum.LocalServer/SampleData/DebugScenes/scenes/BattleEffectTest.scene.json")]
    [InlineData("server/Ferrum.LocalServer/SampleData/DebugScenes/scenes/BattleUnitTest.scene.json")]
    public void EveryBattleSceneFile_HidesNothingForADuelThatHoldsTheUIParent(string file)
    {
        // Finds the manager's values by the one key the test needs. Single also fails the test
        // when no component, or more than one, carries that key.
        var manager = JObject.Parse(File.ReadAllText(Path.Combine(RepoPaths.Root, file)))
            .SelectTokens("objects[*].components[*].values").Single(v => v["On3DDuelEventSkillHide"] is not null);
        // References in the file are slash-separated paths, so an ancestor is a prefix that ends
        // at a slash: "A/B" contains "A/B/C" but not "A/BC".
        var parent = (string)manager["UIParent"]!;
        var hidden = manager["On3DDuelEventSkillHide"]!.Values<string>().ToList();

        // The duel's panel is made under the UI parent: hiding it or an object above it stops the duel's frames.
        Assert.DoesNotContain(hidden, path => parent == path || parent.StartsWith(path + "/", StringComparison.Ordinal));
        Assert.Contains("BattleCanvas/UnitHeadUIParent", hidden);
    }

    [Fact]
    public void ModelsRaisedForASkill_AreDrawnAfterTheDim_AndTheFieldBeforeIt()
    {
        using var f = new BattleFixture();
        var manager = LoadScene(f);
        var eye = manager.mainCamera!.Placement;
        // Puts a small mesh ten units in front of the camera. Both models get the same position
        // and shape, so the layer alone decides which camera draws them.
        MeshDraw Cube(string name, int layer)
        {
            var draw = new SceneObject(name).Add<MeshDraw>();
            draw.Mesh = new Mesh(name, [new(-1, -1, -1), new(1, -1, -1), new(-1, 1, -1), new(1, 1, 1)], [0, 1, 2, 1, 3, 2]);
            draw.Placement.Position = eye.Position + (eye.Forward * 10f);
            draw.Owner.SetLayerRecursively(layer);
            return draw;
        }

        var field = Cube("field", ZorBattle.BattleCommon.modelLayer.Value);
        var raised = Cube("raised", ZorBattle.BattleCommon.skillLayer.Value);
        // The overlay starts at alpha 0; this makes it partly opaque, as it would be during a
        // skill.
        manager.skillDim!.Owner.Get<Ferrum.Runtime.Ui.UiGroup>()!.Alpha = 0.6f;
        // Renders the frame that RenderFrame.Last is read from, so the models and the alpha must
        // be set before it.
        f.Host.Step();

        var cameras = RenderFrame.Last!.Cameras;
        // The list index is the camera's place in the frame. FindIndex gives -1 for no match, so
        // dim is checked before it is used as an index, and a missing raised model fails the later
        // "over > dim" test.
        int dim = cameras.FindIndex(c => c.Items.Any(i => i.Kind == FrameItemKind.Canvas && i.Object == manager.LowUICanvas));
        int over = cameras.FindIndex(c => c.Items.Any(i => i.Object == raised.Owner));
        Assert.True(dim >= 0, "the dim's canvas is drawn by no camera");
        Assert.Contains(cameras[dim].Items, i => i.Object == field.Owner);
        Assert.DoesNotContain(cameras[dim].Items, i => i.Object == raised.Owner);
        // The raised layer's camera keeps the dimmed picture and draws over it.
        Assert.True(over > dim, $"the raised model is drawn by camera {over}, the dim by {dim}");
        // Clearing colour here would wipe out the field and the dim drawn earlier in the frame.
        Assert.Equal(ClearKind.DepthOnly, cameras[over].Clear);
    }

    // The battle scene from its file, after its first frame.
    private static BattleManager LoadScene(BattleFixture f)
    {
        f.Startup.Login = new Ferrum.Foundation.Async.LinkCallBack<object?>(true);
        Scenes.Register("BattleSceneFile", scene => SceneFile.Parse(SceneText, "BattleScene.scene.json").Build(scene));
        Scenes.Load("BattleSceneFile");
        // The scene's objects need this frame before the manager instance is read.
        f.Host.Step();
        var manager = BattleManager.instance;
        Assert.NotNull(manager);
        return manager;
    }
}
