/*
 * Exercises two components that hold back their scene objects until GameMain reports the start-up
 * done. The tests set mainInited or mainIniting first, create the component through a helper, step
 * frames and then compare which objects are active. The helpers add the component to an inactive
 * object, fill its field and only then activate it, so the component finds its targets when it
 * comes alive. Setting mainInited midway stands for a start-up that finishes while the component
 * waits.
 */
using Ferrum.Client.Assets;
using Ferrum.Client.Verification.Scenes;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Verification.Scenes;

/// <summary>The test scenes that wait for the base start-up: here it has run already, or another run is under way.</summary>
public sealed class StartUpSceneTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DebugUIManagerTest_ShowsItsRootAfterTheStartUp_ResettingTheBundlesOnlyWhenTheStartUpHadRunBefore(bool startedBefore)
    {
        using var host = new TestHost();
        var bundles = GameAssetBundleManager.Instance!;
        // A marker value: the test tells whether the bundles were reset by checking if this memo
        // has become null.
        bundles.UIAtlasBundleCatNameMemo = ["ui_common"];
        if (startedBefore)
        {
            GameMain.mainInited = true;
        }
        else
        {
            GameMain.mainIniting = true;
        }

        var root = DebugUi();
        // The root is hidden at first even when the start-up had already run; showing it takes
        // frames.
        Assert.False(root.IsSelfActive);

        host.StepFrames(3);
        Assert.Equal(startedBefore, root.IsSelfActive);
        if (!startedBefore)
        {
            // mainIniting stays true here, so setting mainInited alone must end the wait.
            GameMain.mainInited = true;
            host.StepFrames(3);
        }

        Assert.True(root.IsSelfActive);
        Assert.Equal(startedBefore, bundles.UIAtlasBundleCatNameMemo is null);
        Assert.NotNull(Ferrum.Foundation.Async.MainThreadRunner.Instance);
    }

    [Fact]
    public void DebugUIManagerTest_KeepsItsRootHidden_WhileTheStartUpDoesNotAnswer()
    {
        using var host = new TestHost();
        GameMain.mainIniting = true;
        var root = DebugUi();
        host.StepFrames(30);
        Assert.False(root.IsSelfActive);
    }

    [Fact]
    public void UITestBase_DropsMissingTargets_WritesItsErrorForAnActiveOne_AndActivatesEveryTargetAfterTheStartUp()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        GameMain.mainIniting = true;
        var hidden = Hidden("hidden");
        var shown = new SceneObject("shown");
        var gone = new SceneObject("gone");
        // DiscardNow makes this target dead before the component sees the list, so the test covers
        // a destroyed entry beside the null one.
        SceneObject.DiscardNow(gone);

        var test = Make([hidden, gone, null, shown]);
        // No frame has run yet: creation itself removes the dead and null entries and logs one
        // error for the target that is already active.
        Assert.Equal([hidden, shown], test.targetGOs);
        Assert.Equal([UITestBase.ActiveTargetText], log.Texts(LogKind.Error));

        host.StepFrames(3);
        Assert.False(hidden.IsSelfActive);
        GameMain.mainInited = true;
        host.StepFrames(3);
        Assert.True(hidden.IsSelfActive);
    }

    [Fact]
    public void UITestBase_DestroyedBeforeTheStartUpAnswers_ActivatesNothing()
    {
        // The guard asks the runtime whether the object lives, as the program installs it at start.
        Ferrum.Foundation.Async.ChainPlatform.Current = new Ferrum.Foundation.Async.RuntimeChainPlatform();
        using var host = new TestHost();
        using var log = new LogCapture();
        GameMain.mainIniting = true;
        var hidden = Hidden("hidden");
        var test = Make([hidden]);
        Assert.Empty(log.Texts(LogKind.Error));

        // The object is discarded and a frame stepped before mainInited is set, so the wait ends
        // with no living component to act for.
        SceneObject.Discard(test.Owner);
        host.Step();
        GameMain.mainInited = true;
        host.StepFrames(3);
        Assert.False(hidden.IsSelfActive);
    }

    // The debug UI root, and a test over it created with its field set.
    private static SceneObject DebugUi()
    {
        var root = new SceneObject("DebugUI");
        var test = new SceneObject("Test");
        test.SetSelfActive(false);
        test.Add<DebugUIManagerTest>().rootUI = root;
        test.SetSelfActive(true);
        return root;
    }

    private static SceneObject Hidden(string name)
    {
        var obj = new SceneObject(name);
        obj.SetSelfActive(false);
        return obj;
    }

    private static UITestBase Make(List<SceneObject?> targets)
    {
        var obj = new SceneObject("UITest");
        obj.SetSelfActive(false);
        obj.Add<UITestBase>().targetGOs = targets;
        obj.SetSelfActive(true);
        return obj.Get<UITestBase>()!;
    }
}
