using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Tests.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Lua.Ui;

public sealed class LuaUiTestCreatable : BaseCreatable<LuaUiTestCreatable>
{
    public static int Inits;

    public static string templatePath => "UI/Creatable";

    public override void init() => Inits++;
}

public sealed class LuaUiBareCreatable : BaseCreatable<LuaUiBareCreatable>
{
    public static string templatePath => "UI/Bare";
}

public sealed class LuaUiMissingCreatable : BaseCreatable<LuaUiMissingCreatable>
{
    public static string templatePath => "UI/Nowhere";
}

[Collection(nameof(Common))]
public sealed class BaseCreatableTests
{
    private static AssetWorld World() => new(package: w =>
    {
        w.WriteText("resources/UI/Creatable.tree.json", """{ "objects": [ { "name": "Made", "position": [1, 2, 3], "rotation": [0, 90, 0], "components": [ { "type": "LuaUiTestCreatable" } ] } ] }""");
        w.WriteText("resources/UI/Bare.tree.json", """{ "objects": [ { "name": "Bare" } ] }""");
    });

    [Fact]
    public void Create_PlacesTheCopyAtLocalOrigin_AndATemplateWithoutTheTypeAnswersNone()
    {
        using var world = World();
        using var log = new LogCapture();
        int inits = LuaUiTestCreatable.Inits;

        var made = LuaUiTestCreatable.Create(null)!;
        Assert.Null(made.Owner.Placement.Parent);
        Assert.Equal(Vector3.Zero, made.Owner.Placement.LocalPosition);
        Assert.Equal(Quaternion.Identity, made.Owner.Placement.LocalRotation);
        Assert.Equal(inits + 1, LuaUiTestCreatable.Inits);

        Assert.Null(LuaUiBareCreatable.Create(null));
        Assert.Null(LuaUiMissingCreatable.Create(null));
        Assert.Contains("BaseCreatable: template not found:UI/Nowhere", log.Texts(LogKind.Error));
    }

    [Fact]
    public void APanelMadeInTheTopLayer_GoesUnderTheMessageBoxes_OverTheLoadingPanels_ElsewhereItIsLast()
    {
        using var world = World();
        var root = new SceneObject("UI");
        var top = Child(root, "TopLayer");
        Child(top, "LoadingParent");
        Child(top, "MessageParent");
        var normal = Child(root, "NormalLayer");
        Child(normal, "MessageParent");

        LuaUiTestCreatable.Create(top);
        LuaUiTestCreatable.Create(top);
        LuaUiTestCreatable.Create(normal);

        Assert.Equal(["LoadingParent", "Made(Clone)", "Made(Clone)", "MessageParent"], Names(top));
        Assert.Equal(["MessageParent", "Made(Clone)"], Names(normal));

        static SceneObject Child(SceneObject parent, string name)
        {
            var made = new SceneObject(name);
            made.Placement.Reparent(parent.Placement, false);
            return made;
        }

        static string[] Names(SceneObject parent) => parent.Placement.Children.Select(c => c.Owner.Name).ToArray();
    }

    [Fact]
    public void TheCachedTemplate_SurvivesThirtySecondsAfterTheLatestCreation_AndGoesAtTheNextFrame()
    {
        using var world = World();
        world.Test.StepFrames(1, 0.5f);
        LuaUiTestCreatable.Create(null);
        float created = Clock.RealTime;
        world.Test.StepFrames(40, 0.5f);
        LuaUiTestCreatable.Create(null);
        created = Clock.RealTime;

        world.Test.StepFrames(60, 0.5f);
        Assert.Equal(created + 30f, Clock.RealTime);
        Assert.NotNull(LuaUiTestCreatable.resCache);

        world.Test.StepFrames(1, 0.5f);
        Assert.Null(LuaUiTestCreatable.resCache);
    }

    [Fact]
    public void APinHandle_KeepsTheTemplate_UntilItIsReleased()
    {
        using var world = World();
        var handle = LuaUiTestCreatable.preCacheResource();
        world.Test.StepFrames(300, 0.5f);
        Assert.NotNull(LuaUiTestCreatable.resCache);

        handle.Dispose();
        Assert.Equal(0, LuaUiTestCreatable.ManualRemoveCacheHandle.handleCnt);
        world.Test.StepFrames(1, 0.5f);
        Assert.Null(LuaUiTestCreatable.resCache);
    }

    [Fact]
    public void ACollectedPinHandle_LowersTheCountOnTheMainThread()
    {
        using var world = World();
        Pin();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(1, LuaUiTestCreatable.ManualRemoveCacheHandle.handleCnt);
        Assert.True(LuaUiTestCreatable.manualRemoveCache);

        world.Test.StepFrames(3);

        Assert.Equal(0, LuaUiTestCreatable.ManualRemoveCacheHandle.handleCnt);
        Assert.False(LuaUiTestCreatable.manualRemoveCache);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Pin() => LuaUiTestCreatable.preCacheResource();
}
