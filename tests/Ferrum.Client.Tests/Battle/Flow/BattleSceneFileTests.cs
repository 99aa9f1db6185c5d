using System.Reflection;
using Ferrum.Client.Battle.Flow;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Testing;
using Newtonsoft.Json.Linq;

namespace Ferrum.Client.Tests.Battle.Flow;

[Collection(EngineLoggerCollection.Name)]
public sealed class BattleSceneFileTests
{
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
        f.Startup.Login = new Ferrum.Foundation.Async.LinkCallBack<object?>(true);
        Scenes.Register("BattleSceneFile", scene => SceneFile.Parse(SceneText, "BattleScene.scene.json").Build(scene));

        Scenes.Load("BattleSceneFile");
        f.Host.Step();

        var manager = BattleManager.instance;
        Assert.NotNull(manager);
        var references = typeof(BattleManager).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(field => !field.FieldType.IsValueType && field.FieldType != typeof(string) && !SetLater.Contains(field.Name)
                && !field.FieldType.Name.Contains("Trigger", StringComparison.Ordinal))
            .ToList();
        Assert.Equal(24, references.Count);
        var empty = references
            .Where(field => field.GetValue(manager) is null || field.GetValue(manager) is System.Collections.ICollection { Count: 0 })
            .Select(field => field.Name);
        Assert.Empty(empty);
        Assert.Same(manager.mainCamera!.Owner.Placement, manager.mainCamTrans);
        Assert.Same(manager.mainCamera.Owner.Placement.Parent, manager.shaker!.Owner.Placement);
        Assert.Equal(("BattleEnv", "BattleEventSkillEnv", "BattleDuelEnv"), (manager.battleAnchor!.name, manager.battleEventSkillEnvSync!.name, manager.battleDuelEnvSync!.name));
        Assert.Same(manager, manager.debugPart!.bMain);
        // The dim overlay covers the lower canvas and starts clear.
        Assert.Same(manager.LowUICanvas, manager.skillDim!.Owner.Placement.Parent?.Owner);
        Assert.Equal((0f, false), (manager.skillDim.Owner.Get<Ferrum.Runtime.Ui.UiGroup>()!.Alpha, manager.skillDim.isTweening()));


        // The duel's panel lives under the UI parent and counts its frames only while it shows: the duel hides the
        // unit overlays beside it, never the parent itself or a canvas above it.
        var above = new List<SceneObject>();
        for (var at = manager.UIParent!.Placement; at is not null; at = at.Parent)
        {
            above.Add(at.Owner);
        }

        Assert.Empty(manager.On3DDuelEventSkillHide!.Intersect(above).Select(o => o.Name));
        Assert.Contains(manager.On3DDuelEventSkillHide!, o => o.Name == "UnitHeadUIParent");
    }

    [Theory]
    [InlineData("src/Ferrum.Client/Package/scenes/BattleScene.scene.json")]
    [InlineData("server/Ferrum.LocalServer/SampleData/DebugScenes/scenes/BattleEffectTest.scene.json")]
    [InlineData("server/Ferrum.LocalServer/SampleData/DebugScenes/scenes/BattleUnitTest.scene.json")]
    public void EveryBattleSceneFile_HidesNothingForADuelThatHoldsTheUIParent(string file)
    {
        var manager = JObject.Parse(File.ReadAllText(Path.Combine(RepoPaths.Root, file)))
            .SelectTokens("objects[*].components[*].values").Single(v => v["On3DDuelEventSkillHide"] is not null);
        var parent = (string)manager["UIParent"]!;
        var hidden = manager["On3DDuelEventSkillHide"]!.Values<string>().ToList();

        // The duel's panel is made under the UI parent: hiding it or an object above it stops the duel's frames.
        Assert.DoesNotContain(hidden, path => parent == path || parent.StartsWith(path + "/", StringComparison.Ordinal));
        Assert.Contains("BattleCanvas/UnitHeadUIParent", hidden);
    }
}
