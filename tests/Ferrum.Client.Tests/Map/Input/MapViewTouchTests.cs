/*
 * Checks how a tap on the mini map becomes a camera jump. PolygonFence is tried alone on two
 * outlines; the tap tests then send pointer input to a MapViewTouch fenced by four corner objects
 * under a canvas. MiniMap builds that scene and runs a frame, ScreenOf turns a canvas position
 * into a screen point, and Tap plays press and release. Camera calls land in a Lua stub owned by
 * the ProxyScope, so a test opens its scope first and reads the stub after the tap.
 */
using System.Numerics;
using Ferrum.Client.Tests.Lua.Proxies;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using NUI_MapCamManager = LuaInterface.NUI_MapCamManager;

namespace Ferrum.Client.Tests.Map.Input;

[Collection(nameof(Common))]
public sealed class MapViewTouchTests
{
    private static readonly Vector3[] Square = [new(0, 0, 0), new(100, 0, 0), new(100, 100, 0), new(0, 100, 0)];

    // An L: the square above with its top-right quarter cut away.
    private static readonly Vector3[] Ell = [new(0, 0, 0), new(100, 0, 0), new(100, 50, 0), new(50, 50, 0), new(50, 100, 0), new(0, 100, 0)];

    [Theory]
    [InlineData(false, 50f, 50f, true)]
    [InlineData(false, 150f, 50f, false)]
    [InlineData(false, 50f, -1f, false)]
    [InlineData(false, 99f, 1f, true)]
    [InlineData(true, 75f, 75f, false)]
    [InlineData(true, 25f, 75f, true)]
    [InlineData(true, 75f, 25f, true)]
    public void PolygonFence_TestsTheBoxThenTheCrossings(bool ell, float x, float y, bool inside)
    {
        // The point (75, 75) lies inside the L's bounding box but in the cut-away quarter, so a
        // box test alone would wrongly accept it.
        Assert.Equal(inside, new PolygonFence(ell ? Ell : Square).IsWithinFence(new Vector2(x, y)));
    }

    [Fact]
    public void ATapInsideTheFence_JumpsToTheClampedCell_AndClosesTheMiniMap()
    {
        using var scope = new ProxyScope().Stub<NUI_MapCamManager>();
        using var log = new LogCapture();
        var (miniMap, canvas) = MiniMap(scope);
        var reference = miniMap.mapLimited[0].LocalPosition;

        // A point beyond the board's far corner and off its near edge.
        var local = reference + MapGrid.CellToMiniMap(-3, 720, miniMap.factorA, miniMap.factorB);
        Tap(scope, ScreenOf(canvas, local));

        // The tapped cell (-3, 720) is off the board on both axes: -3 is raised to 0 and 720
        // lowered to 699.
        Assert.True(log.Contains(LogKind.Log, "ds_x:0 ds_y:699"));
        var seen = scope.Seen("SetCamPos");
        Assert.Equal((0L, 699L), (Convert.ToInt64(seen[1]), Convert.ToInt64(seen[2])));
        Assert.False(SceneObject.IsAlive(miniMap.Owner));
        Assert.Null(MapViewTouch.instance);
    }

    [Fact]
    public void ATapOutsideTheFence_IsLogged_AndChangesNothing()
    {
        using var scope = new ProxyScope().Stub<NUI_MapCamManager>();
        using var log = new LogCapture();
        var (miniMap, canvas) = MiniMap(scope);

        // The fence spans x 0 to 1000 and y -1000 to 0, so (-50, 50) misses it on both axes.
        Tap(scope, ScreenOf(canvas, new Vector3(-50f, 50f, 0f)));

        Assert.True(log.Contains(LogKind.Log, "out of range:"));
        Assert.Equal(0L, Convert.ToInt64(scope.Vm.DoString("return Stub.calls", "calls")[0]));
        Assert.True(SceneObject.IsAlive(miniMap.Owner));
    }

    private static (MapViewTouch MiniMap, UiCanvas Canvas) MiniMap(ProxyScope scope)
    {
        var map = new SceneObject("BigMap").Add<BigMapMain>();
        map.mapLua = NUI_MapCamManager.NewLuaInstance(null);

        var canvas = new SceneObject("Canvas", owner => new UiRect(owner)).Add<UiCanvas>();
        var view = new SceneObject("MiniMap", owner => new UiRect(owner));
        view.Placement.Reparent(canvas.Rect, keepWorld: false);
        var touch = view.Add<MapViewTouch>();
        // The corners go round the outline in order, since the fence is a polygon. The first one
        // doubles as the reference point from which the jump test measures its cell.
        foreach (var (corner, i) in new[] { new Vector3(0, 0, 0), new Vector3(1000, 0, 0), new Vector3(1000, -1000, 0), new Vector3(0, -1000, 0) }.Select((c, i) => (c, i)))
        {
            var vertex = new SceneObject("fence" + i, owner => new UiRect(owner));
            vertex.Placement.Reparent(view.Placement, keepWorld: false);
            vertex.Placement.LocalPosition = corner;
            touch.mapLimited.Add(vertex.Placement);
        }

        // The frame runs only after all four corners are listed, so the first update already sees
        // the whole fence.
        scope.Test.Step();
        return (touch, canvas);
    }

    private static Vector2 ScreenOf(UiCanvas canvas, Vector3 local)
    {
        var world = canvas.Rect.LocalToWorld(local);
        return new Vector2(world.X, world.Y);
    }

    /// <summary>
    /// Press and release fall in separate frames, so each is seen as its own change. One more frame
    /// passes before the caller checks whether the mini map is gone.
    /// </summary>
    private static void Tap(ProxyScope scope, Vector2 at)
    {
        InputInjector.PressPointer(at);
        scope.Test.Step();
        InputInjector.ReleasePointer();
        scope.Test.Step();
        scope.Test.Step();
    }
}
