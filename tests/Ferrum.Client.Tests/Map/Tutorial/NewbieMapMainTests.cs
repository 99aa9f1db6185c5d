/*
 * Drives the tutorial map with injected taps and timed frames, and reads the calls it makes to its
 * panel from a Lua stub. Map builds the whole scene: an orthographic camera, a camp and an army
 * with box shapes, and the stub panel, whose counters it clears last. The tests then either tap
 * through ScreenOf or start the march with the static ArmyATK, stepping in fixed frames of 0.02 s
 * so that elapsed time can be counted in frames.
 */
using System.Numerics;
using Ferrum.Client.Tests.Lua.Proxies;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using NUI_MapUIPanel_Newbie = LuaInterface.NUI_MapUIPanel_Newbie;

namespace Ferrum.Client.Tests.Map.Tutorial;

/// <summary>The tutorial map's taps and attack, on a real VM with a stub panel and physics shapes for the camp and army.</summary>
[Collection(nameof(Common))]
public sealed class NewbieMapMainTests
{
    private const float Frame = 0.02f;

    /// <summary>
    /// A tap counts only when both its ends are on the camp; starting or ending on the army gives
    /// no call.
    /// </summary>
    [Theory]
    [InlineData("camp", "camp", 1)]
    [InlineData("army", "camp", 0)]
    [InlineData("camp", "army", 0)]
    public void ATapPressedAndReleasedOnTheCamp_HoweverFar_ReportsItsScreenPositionOnce(string press, string release, int calls)
    {
        using var scope = new ProxyScope().Stub<NUI_MapUIPanel_Newbie>();
        var map = Map(scope);
        // Map leaves the army hidden, so it is shown here to be a real target for the press or the
        // release.
        map.ArmyObj!.Owner.SetSelfActive(true);

        InputInjector.PressPointer(ScreenOf(map, press));
        scope.Test.Step(Frame);
        InputInjector.MovePointer(ScreenOf(map, release));
        InputInjector.ReleasePointer();
        scope.Test.Step(Frame);

        Assert.Equal(calls, Calls(scope));
        if (calls > 0)
        {
            var at = (Vector3)scope.Seen("MapObjClick")[1]!;
            Assert.Equal(map.cam!.WorldToScreen(map.NPCObj!.Position), at);
        }
    }

    [Fact]
    public void ArmyATK_MarchesInAStraightLineForSixSeconds_ThenSynchronisesOnceAndHidesTheCamp()
    {
        using var scope = new ProxyScope().Stub<NUI_MapUIPanel_Newbie>();
        var map = Map(scope);
        var start = map.ArmyObj!.Position;
        // The march ends at the camp's x and y but on z = 0: the camp at (6, 4, 2) gives the end
        // point (6, 4, 0).
        var end = map.NPCObj!.Position with { Z = 0f };

        NewbieMapMain.ArmyATK();
        Assert.True(map.ArmyObj.Owner.IsSelfActive);
        // 150 frames of 0.02 s make 3 s, half of the six-second march, so the army should have
        // covered half the distance.
        scope.Test.StepFrames(150, Frame);
        var halfway = map.ArmyObj.Position;
        var share = Vector3.Distance(start, halfway) / Vector3.Distance(start, end);
        Assert.InRange(share, 0.49f, 0.51f);
        // The cross product of two parallel vectors has length zero, so this shows that the army
        // is still on the straight line.
        Assert.Equal(0f, Vector3.Cross(end - start, halfway - start).Length(), 1e-2f);
        Assert.Equal(0, Calls(scope));
        Assert.True(map.NPCObj.Owner.IsSelfActive);

        // With the 150 frames before, this makes 302 frames or 6.04 s, just past the end of the
        // march.
        scope.Test.StepFrames(152, Frame);
        Assert.Equal(end, map.ArmyObj.Position);
        Assert.Equal(1, Calls(scope));
        Assert.NotNull(scope.Seen("SynServer"));
        Assert.False(map.NPCObj.Owner.IsSelfActive);
        // Further frames must not synchronise again, so the count stays at one.
        scope.Test.StepFrames(10, Frame);
        Assert.Equal(1, Calls(scope));
    }

    private static int Calls(ProxyScope scope) => (int)scope.Vm.DoString("return Stub.calls", "calls").First<long>();

    private static Vector2 ScreenOf(NewbieMapMain map, string what)
    {
        var s = map.cam!.WorldToScreen((what == "camp" ? map.NPCObj! : map.ArmyObj!).Position);
        return new Vector2(s.X, s.Y);
    }

    private static NewbieMapMain Map(ProxyScope scope)
    {
        var camera = new SceneObject("cam").Add<ViewCamera>();
        camera.Orthographic = true;
        camera.OrthoSize = 10f;
        camera.Placement.Position = new Vector3(0f, 0f, -20f);
        var main = new SceneObject("NewbieMap").Add<NewbieMapMain>();
        main.cam = camera;
        main.NPCObj = Body("camp", new Vector3(6f, 4f, 2f));
        main.ArmyObj = Body("army", new Vector3(-6f, -2f, -1f));
        main.ArmyObj.Owner.SetSelfActive(false);
        main.mapLua = NUI_MapUIPanel_Newbie.NewLuaInstance(null);
        scope.Test.Step(Frame);
        // Cleared after the first frame, so that calls made while the map starts up are not
        // counted by the tests.
        scope.Vm.DoString("Stub.calls = 0; Stub.seen = {}", "reset");
        return main;
    }

    private static Placement Body(string name, Vector3 at)
    {
        var obj = new SceneObject(name);
        obj.Placement.Position = at;
        // The box gives the body a physics shape for the pointer to hit; a bare object would have
        // none.
        obj.Add<BoxShape>().Size = new Vector3(1f, 1f, 1f);
        return obj.Placement;
    }
}
