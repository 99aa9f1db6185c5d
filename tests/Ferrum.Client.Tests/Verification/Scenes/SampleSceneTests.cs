/*
 * Checks sample components, one built-in scenario and the sample save records by building them
 * directly and reading back what they log or hold. Tests that need scene objects or a package open
 * a TestHost first and, where the behaviour spans frames, step it before asserting. LogCapture
 * collects the log lines, so the demo and life-cycle components are held to an exact ordered list.
 * The record test needs no host, since it only constructs objects and compares values.
 */
using System.Numerics;
using Ferrum.Client.Verification;
using Ferrum.Client.Verification.Scenes;
using Ferrum.Foundation.Storage;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;
using GameSaveData;

namespace Ferrum.Client.Tests.Verification.Scenes;

/// <summary>The small sample components, the built-in template scenario and the sample save records.</summary>
public sealed class SampleSceneTests
{
    [Fact]
    public void AESCryptDemo_LogsTheTextItsCipherLengthAndTheDecryptedText()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var service = new SceneObject(AESCryptService.ObjectName);
        // The object is inactive while the service is added, so the service first becomes active
        // with md5Key already set.
        service.SetSelfActive(false);
        service.Add<AESCryptService>().md5Key = "00112233445566778899aabbccddeeff";
        service.SetSelfActive(true);

        // No frame is stepped after this, so the demo has to write its three lines while it is
        // being added.
        new SceneObject("demo").Add<AESCryptDemo>();

        // "Hello World" is 11 bytes: one 16-byte block after padding.
        Assert.Equal(["Encrypting: Hello World", "Encrypted: 16 bytes", "Decrypted: Hello World"], log.Texts(LogKind.Log));
    }

    [Fact]
    public void MonobehaviourTest_WritesItsFiveLifeCycleLines()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var test = new SceneObject("life").Add<MonobehaviourTest>();
        host.Step();
        test.Enabled = false;
        // The component is already disabled here, so discarding its owner adds only the destroyed
        // line and the list holds a single disabled line.
        SceneObject.Discard(test.Owner);
        host.Step();

        Assert.Equal(
            ["MonobehaviourTest:created", "MonobehaviourTest:enabled", "MonobehaviourTest:started", "MonobehaviourTest:disabled", "MonobehaviourTest:destroyed"],
            log.Texts(LogKind.Log));
    }

    [Fact]
    public void MemLeakTestUnit_GetOneMakesAnObject_AndTheActionOfGetCBDestroysIt_WithoutCallingTheCallback()
    {
        using var host = new TestHost();
        var unit = MemLeakTestUnit.getOne();
        bool called = false;
        Action callback = () => called = true;

        // getCB stores the callback in cb and returns a different action; stepping a frame first
        // shows that fetching the action destroys nothing.
        var destroy = unit.getCB(callback);
        host.Step();
        Assert.True(SceneObject.IsAlive(unit.Owner));
        Assert.Same(callback, unit.cb);

        destroy();
        host.Step();
        Assert.False(SceneObject.IsAlive(unit.Owner));
        Assert.False(called);
    }

    [Fact]
    public void MaterialDebug_ListsSharedThenOwnMaterials_AndWithoutARendererKeepsItsLists()
    {
        using var host = new TestHost();
        var obj = new SceneObject("mesh");
        var draw = obj.Add<MeshDraw>();
        var shared = new Surface(Shaders.Find(Shaders.Unlit)!, "plate");
        // The null slot must be skipped: the shared lists below hold one entry, not two.
        draw.Surfaces = [shared, null];
        var debug = obj.Add<MaterialDebug>();
        var bare = new SceneObject("bare").Add<MaterialDebug>();
        // This object has no MeshDraw, so an entry put in by hand survives only if the component
        // leaves its lists alone when it finds no renderer.
        bare.matNames_Material.Add("kept");
        host.Step();

        Assert.Equal(["plate"], debug.matNames_sharedMaterial);
        Assert.Equal([shared.InstanceId], debug.matIDs_sharedMaterial);
        // The own material is a separate instance: its name gains a suffix and its id differs from
        // the shared one.
        Assert.Equal(["plate (Instance)"], debug.matNames_Material);
        Assert.NotEqual(shared.InstanceId, Assert.Single(debug.matIDs_Material));
        Assert.Equal(["kept"], bare.matNames_Material);
    }

    [Fact]
    public void RedoWhenInstantiated_PassesOnTheBuiltInTemplate()
    {
        string package = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "DebugScenes", "Package");
        using var host = new TestHost(o => o with { PackagePath = package });
        // Nothing is asserted after the call: the test passes when the scenario returns without
        // throwing.
        new RunTimePreInstanciateTest().RedoWhenInstantiated();
    }

    [Fact]
    public void RedoWhenInstantiated_WithoutTheTemplate_FailsWithItsReport()
    {
        using var host = new TestHost(o => o with { PackagePath = Path.GetTempPath() });
        using var log = new LogCapture();
        var failure = Assert.Throws<ScenarioFailedException>(() => new RunTimePreInstanciateTest().RedoWhenInstantiated());
        Assert.Contains(RunTimePreInstanciateTest.TemplatePath, failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SampleRecords_HaveTheirDefaults_AndTheFullConstructorsSetEveryValue()
    {
        var item = new Item();
        Assert.Equal(("Item", 10, EntityType.ALL, ItemType.Hat), (item.name, item.price, item.applicableEntities, item.itemType));
        Assert.Equal(EntityType.ROCK | EntityType.PAPER | EntityType.SCISSORS | EntityType.NEUTRAL, EntityType.ALL);
        var custom = new Item("cape", 3, EntityType.ROCK | EntityType.NEUTRAL, ItemType.Leg_Armour);
        // The casts pin the numbers behind the names: ROCK with NEUTRAL must make 9 and Leg_Armour
        // must be 5, so changing those values fails here.
        Assert.Equal(("cape", 3, (EntityType)9, (ItemType)5), (custom.name, custom.price, custom.applicableEntities, custom.itemType));
        Assert.Equal(8, (int)ItemType.Base);

        var outfit = new CharacterCustomizationData();
        Assert.All(new[] { outfit.hat, outfit.cape, outfit.shoes, outfit.weapon, outfit.armArmour, outfit.legArmour, outfit.shirt }, Assert.Null);
        Assert.Equal(("Trophy1", "Description"), (new Trophy().trophyName, new Trophy().trophyDescription));
        Assert.Equal(("gold", "first"), (new Trophy("gold", "first").trophyName, new Trophy("gold", "first").trophyDescription));
    }
}
