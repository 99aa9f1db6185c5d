/*
 * Checks how LuaBehaviour forwards an object's life cycle to Lua functions and when it lets those
 * functions go. Panels of one class path share cached functions, counted in static maps: inUseMap
 * while the VM lives, killLaterMap once the VM is reset under panels that still exist. LuaUiScope
 * supplies the panel class, whose functions write their names to Events. A discard is followed by
 * a stepped frame before its effects are checked.
 */
using Ferrum.Client.Lua.Ui;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Lua.Ui;

[Collection(nameof(Common))]
public sealed class LuaBehaviourTests
{
    [Fact]
    public void LifeCycle_IsForwardedInOrder_AndAFailingFunctionStopsNothing()
    {
        using var scope = new LuaUiScope();
        using var log = new LogCapture();
        var made = scope.Create(null)!;
        // Awake, OnEnable, Start and two Update/LateUpdate pairs make the seven entries compared
        // below. Start notes its name before it raises, so the updates after it show that the
        // error stopped nothing.
        scope.Test.StepFrames(2);
        SceneObject.Discard(made.Owner);
        scope.Test.StepFrames(1);

        var events = scope.Events();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate"], events.Take(7));
        Assert.Equal(["OnDestroy", "__OnFree"], events.Skip(events.Count - 2));
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Exception && l.Text.Contains("start fails", StringComparison.Ordinal));
        Assert.True(made.Owner.Get<GeneralLuaBehaviour>() is null or { isFreed: true });
    }

    [Fact]
    public void TwoPanelsOfOneClass_ShareTheirFunctions_AndACleanedCacheDisposesThemAfterTheLastHolder()
    {
        using var scope = new LuaUiScope();
        var a = scope.Create(null)!;
        var b = scope.Create(null)!;
        scope.Test.StepFrames(1);

        var update = Assert.Single(LuaBehaviour.bindingCache[LuaUiScope.PanelPath], p => p.Key == "Update").Value;
        Assert.Equal(2, LuaBehaviour.inUseMap[update]);

        using var log = new LogCapture();
        // The reset moves the counts to killLaterMap. The seven functions in the message are those
        // the stub panel defines, from Awake to __OnFree; new is not counted.
        scope.Lua.Host.resetEnv(false);
        Assert.Equal(2, LuaBehaviour.killLaterMap[update]);
        Assert.Empty(LuaBehaviour.bindingCache);
        Assert.Contains(log.Texts(LogKind.Log), t => t.StartsWith("LuaBehaviour:cleanCache:7 lua fn in use|", StringComparison.Ordinal));

        SceneObject.Discard(a.Owner);
        scope.Test.StepFrames(1);
        // One holder is left, so the count drops from 2 to 1 and the function must still work;
        // only the second discard disposes it.
        Assert.Equal(1, LuaBehaviour.killLaterMap[update]);
        Assert.True(update.HasFunction);
        SceneObject.Discard(b.Owner);
        scope.Test.StepFrames(1);

        Assert.Empty(LuaBehaviour.killLaterMap);
        Assert.False(update.HasFunction);
        Assert.Single(log.Texts(LogKind.Log), t => t == "LuaBehaviour:Dispose:all clean");
    }

    [Fact]
    public void ABehaviourWithoutAClassPath_DisposesItsOwnFunctionsAtRelease()
    {
        using var scope = new LuaUiScope();
        var table = scope.Vm.DoString("return setmetatable({}, require('" + LuaUiScope.PanelPath + "'))", "t").First<Ferrum.Runtime.Lua.LuaTableHandle>();
        var obj = new SceneObject("Plain");
        // The object stays inactive until mainObj is set, so that Awake already finds the Lua
        // table.
        obj.SetSelfActive(false);
        var behaviour = obj.Add<LuaBehaviour>();
        behaviour.mainObj = table;
        int held = scope.Vm.HeldFunctionCount;
        obj.SetSelfActive(true);
        scope.Test.StepFrames(1);
        Assert.True(scope.Vm.HeldFunctionCount > held);

        SceneObject.Discard(obj);
        scope.Test.StepFrames(1);

        Assert.Empty(LuaBehaviour.bindingCache);
        Assert.Equal(held, scope.Vm.HeldFunctionCount);
        Assert.Contains("__OnFree", scope.Events());
    }

    [Fact]
    public void TheVm_TicksAtTheFirstFrameMoreThanEightSecondsAfterTheLastTick()
    {
        using var scope = new LuaUiScope();
        scope.Create(null);
        scope.Test.StepFrames(1, 0.5f);
        float start = Clock.RealTime;
        LuaBehaviour.lastGCTime = start;

        // 16 frames of 0.5 s give exactly 8 s, which is not yet more than 8; the 17th, at 8.5 s,
        // ticks.
        scope.Test.StepFrames(16, 0.5f);
        Assert.Equal(start + 8f, Clock.RealTime);
        Assert.Equal(start, LuaBehaviour.lastGCTime);

        scope.Test.StepFrames(1, 0.5f);
        Assert.Equal(Clock.RealTime, LuaBehaviour.lastGCTime);
    }

    [Fact]
    public void APanelThatWasNeverActive_IsFreedByItsDetector_WithoutOnDestroy()
    {
        using var scope = new LuaUiScope();
        var parent = new SceneObject("Hidden");
        parent.SetSelfActive(false);
        var made = scope.Create(parent)!;
        Assert.NotNull(made.getMainLuaObj());

        SceneObject.Discard(parent);
        scope.Test.StepFrames(1);

        // Awake never ran, so OnDestroy is not forwarded, but the Lua object was already built and
        // still has to be told.
        Assert.Equal(["__OnFree"], scope.Events());
    }

    [Fact]
    public void BoundControls_LoseTheirListenersAtDestruction()
    {
        using var scope = new LuaUiScope();
        var made = scope.Create(null)!;
        var button = made.Owner.Placement.FindChild("Confirm")!.Owner.Get<UiButton>()!;
        int clicks = 0;
        button.Clicked.Add(() => clicks++);

        SceneObject.Discard(made.Owner);
        scope.Test.StepFrames(1);
        // The button is invoked through a kept reference, since its object has been destroyed by
        // now.
        button.Clicked.Invoke();

        Assert.Equal(0, button.Clicked.Count);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void APanelThatOutlivesAReset_LeavesNoOldFunctionForTheNextPanelsOfItsClass()
    {
        using var scope = new LuaUiScope();
        var parent = new SceneObject("Hidden");
        parent.SetSelfActive(false);
        scope.Create(parent);

        scope.Lua.Host.resetEnv(false);
        // This panel's functions belong to the old VM. Releasing it must not put them back into
        // the emptied cache, where the next panel of the class would pick them up.
        SceneObject.Discard(parent);
        scope.Test.StepFrames(1);
        Assert.Empty(LuaBehaviour.bindingCache.Values.SelectMany(m => m.Keys));

        scope.Create(null);
        scope.Test.StepFrames(1);
        Assert.Contains("Update", scope.Events());
    }
}
