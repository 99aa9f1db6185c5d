/*
 * Exercises the flat map's dragging, pinching and focus moves on a 1920 by 1080 screen. Map builds
 * the screen with the map image under it, resets the map to the origin at scale 1 and steps one
 * frame; Drag then moves a finger, and the tests read the position and scale left on the control.
 * The tutorial test takes its host from a ProxyScope instead, so that the answer of
 * NUI_NewbieControl can be set.
 */
using System.Numerics;
using Ferrum.Client.Tests.Lua.Proxies;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using NUI_NewbieControl = LuaInterface.NUI_NewbieControl;

namespace Ferrum.Client.Tests.Map.Input;

[Collection(nameof(Common))]
public sealed class Map2DControlTests
{
    private const float Frame = 0.02f;

    /// <summary>
    /// The x bound is half of what the map exceeds the screen by: (4739 - 1920) / 2 = 1409.5. A map
    /// 1000 wide is narrower than the screen, so x stays 0, while y keeps its bound of 902.
    /// </summary>
    [Theory]
    [InlineData(4739f, 5000f, 1409.5f, 902f)]
    [InlineData(4739f, -5000f, -1409.5f, -902f)]
    [InlineData(1000f, 5000f, 0f, 902f)]
    public void ADrag_IsHeldWithinTheBoundsOfTheScale_AndANarrowMapStaysCentred(float mapWidth, float travel, float x, float y)
    {
        using var host = new TestHost();
        var map = Map(host, mapWidth);

        Drag(host, new Vector2(500, 500), new Vector2(500 + travel, 500 + travel));

        Assert.Equal(new Vector3(x, y, 0f), map.mapRect!.LocalPosition);
        Assert.True(map.IsDragging());
        // The lifted finger still counts in its last frame.
        InputInjector.Lift(0);
        host.StepFrames(2, Frame);
        Assert.False(map.IsDragging());
    }

    /// <summary>
    /// The threshold is strict: exactly 100 pixels is still a press, 101 is a drag.
    /// </summary>
    [Theory]
    [InlineData(100f, false)]
    [InlineData(101f, true)]
    public void APress_CountsAsADrag_AfterMoreThan100Pixels(float travel, bool dragging)
    {
        using var host = new TestHost();
        var map = Map(host, 4739f);

        Drag(host, new Vector2(500, 500), new Vector2(500 + travel, 500));

        Assert.Equal(dragging, map.IsDragging());
    }

    /// <summary>
    /// Fingers start 100 pixels apart. Spreading to 340 gives scale 2, which settles at 1.7;
    /// closing to 0 gives 0.5, which settles at 0.6.
    /// </summary>
    [Theory]
    [InlineData(340f, 2f, 1.7f)]
    [InlineData(0f, 0.5f, 0.6f)]
    public void APinchBeyondTheRange_SpringsBackOverOneSecond(float spreadTo, float pinched, float settled)
    {
        using var host = new TestHost();
        var map = Map(host, 4739f);
        var label = new SceneObject("label").Placement;
        map.zoomIgnoreObj.Add(label);

        InputInjector.Touch(0, new Vector2(500, 500));
        InputInjector.Touch(1, new Vector2(600, 500));
        host.Step(Frame);
        InputInjector.Touch(1, new Vector2(500 + spreadTo, 500));
        // A frame of zero length applies the pinch without letting any time pass for the spring.
        host.Step(0f);
        Assert.Equal(pinched, map.curMapScale, 1e-4f);
        // Objects on the ignore list get the inverse scale, 0.5 at map scale 2, so the product of
        // the two stays 1.
        Assert.Equal(1f / pinched, label.LocalScale.X, 1e-4f);
        InputInjector.Lift(0);
        InputInjector.Lift(1);

        // After 25 frames, half a second, the scale must still be on its way; the next 25 complete
        // the second.
        host.StepFrames(25, Frame);
        Assert.True(MathF.Abs(map.curMapScale - settled) > 0.02f);
        host.StepFrames(25, Frame);
        Assert.Equal(settled, map.curMapScale, 1e-4f);
        Assert.Equal(settled, map.mapRect!.LocalScale.X, 1e-4f);
        Assert.Equal(1f / settled, label.LocalScale.X, 1e-4f);
    }

    [Fact]
    public void InTheTutorial_DragsAndZoomsAreIgnored_ButFocusMovesRun()
    {
        using var scope = new ProxyScope().Stub<NUI_NewbieControl>();
        // Puts the control in the tutorial state before the map is built.
        scope.Answer("IsNewbieStage", true);
        var map = Map(scope.Test, 4739f);

        Drag(scope.Test, new Vector2(500, 500), new Vector2(800, 500));
        map.MapZoomInOut(0.5f);
        Assert.Equal(Vector3.Zero, map.mapRect!.LocalPosition);
        Assert.Equal(1f, map.curMapScale);

        int done = 0;
        map.AddFocusing(new Vector3(300f, -200f, 5f), 1.5f, () => done++);
        scope.Test.StepFrames(12, Frame);
        // The target's z of 5 is dropped, and 12 frames (0.24 s) are enough to finish the move.
        Assert.Equal(new Vector3(300f, -200f, 0f), map.mapRect.LocalPosition);
        Assert.Equal(1.5f, map.curMapScale, 1e-4f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void AFocusWithLimitPos_ScalesAndBoundsTheTarget_AndReverseZoomingGoesBackToItsStart()
    {
        using var host = new TestHost();
        var map = Map(host, 4739f);
        // A start away from the origin, so that the return below cannot be mistaken for a reset to
        // zero.
        map.ResetPosAndScale(new Vector3(100f, 50f, 0f), 1f);

        map.AddFocusing(new Vector3(5000f, 200f, 0f), 1.2f, null, limitPos: true);
        host.StepFrames(12, Frame);
        // x 5000 is held at 1409.5, the same bound that a drag meets at scale 1; y 200 lies within
        // its bound and is kept.
        Assert.Equal(new Vector3(1409.5f, 200f, 0f), map.mapRect!.LocalPosition);

        map.ReverseZooming();
        host.StepFrames(12, Frame);
        Assert.Equal(new Vector3(100f, 50f, 0f), map.mapRect.LocalPosition);
        Assert.Equal(1f, map.curMapScale, 1e-4f);
    }

    private static Map2DControl Map(TestHost host, float mapWidth)
    {
        var screen = (UiRect)new SceneObject("screen", owner => new UiRect(owner)).Placement;
        screen.SizeBeyondAnchors = new Vector2(1920f, 1080f);
        var image = (UiRect)new SceneObject("map", owner => new UiRect(owner)).Placement;
        image.Reparent(screen, keepWorld: false);
        var map = screen.Owner.Add<Map2DControl>();
        map.screenRect = screen;
        map.mapRect = image;
        map.mapWidthLimit = mapWidth;
        map.isOnCityMap = true;
        // Comes after the sizes and limits are set, so the reset already works with them.
        map.ResetPosAndScale(Vector3.Zero, 1f);
        host.Step(Frame);
        return map;
    }

    /// <summary>
    /// Leaves the finger down after the second frame; a test that needs the drag to end must lift
    /// it and step again.
    /// </summary>
    private static void Drag(TestHost host, Vector2 from, Vector2 to)
    {
        InputInjector.Touch(0, from);
        host.Step(Frame);
        InputInjector.Touch(0, to);
        host.Step(Frame);
    }
}
