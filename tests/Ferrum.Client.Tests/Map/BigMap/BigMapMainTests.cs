/*
 * Drives the map controller BigMapMain with injected pointer and touch input and checks which
 * functions of a stub Lua manager it calls, with what arguments, and where the scene objects end
 * up. MapFixture builds the scene, binds the stub and clears its call record; a test then taps or
 * drags, steps frames, and reads the record through Called and Seen. Input is handled when a frame
 * is stepped, so the order of injecting and stepping decides what the controller observes.
 * BigMapMain.instance is static and must be cleared after each test.
 */
using System.Numerics;
using Ferrum.Client.Startup;
using Ferrum.Client.Tests.Lua.Proxies;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using NUI_MapCamManager = LuaInterface.NUI_MapCamManager;

namespace Ferrum.Client.Tests.Map.BigMap;

/// <summary>Taps and the city move of the map controller, on a real VM with a stub manager and real physics shapes.</summary>
[Collection(nameof(Common))]
public sealed class BigMapMainTests
{
    /// <summary>
    /// Travel is the distance in screen pixels between press and release: 30 still counts as a tap
    /// and 60 does not.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void GroundTap_WithinTheMoveLimitOnTheSameCell_CallsFloorClick(float travel, bool called)
    {
        using var map = new MapFixture();
        var at = map.ScreenOf(MapGrid.CellToWorld(12, 40));

        map.Tap(at, at + new Vector2(travel, 0f));

        Assert.Equal(called, map.Called("FloorClick"));
        if (called)
        {
            var seen = map.Scope.Seen("FloorClick");
            // Argument 1 is the indicator, 2 and 3 are the cell. Convert accepts whichever number
            // type the VM hands back.
            Assert.Same(map.Main.PosIndicator, seen[1]);
            Assert.Equal(12L, Convert.ToInt64(seen[2]));
            Assert.Equal(40L, Convert.ToInt64(seen[3]));
        }
    }

    [Fact]
    public void GroundTap_ReleasedOnANeighbouringCell_MovesTheIndicatorButCallsNothing()
    {
        using var map = new MapFixture();
        // With the limit raised out of the way, only the change of cell from 12 to 13 can stop the
        // call.
        map.Main.moveLimit = 1000f;

        map.Tap(map.ScreenOf(MapGrid.CellToWorld(12, 40)), map.ScreenOf(MapGrid.CellToWorld(13, 40)));

        Assert.False(map.Called("FloorClick"));
        Assert.Equal(MapGrid.CellToWorld(13, 40), map.Main.PosIndicator!.Position);
    }

    [Fact]
    public void ObjectTap_OnTheSameCollider_CallsMapObjClickWithTheRoot_AnotherObjectOrTheCopyCallsNothing()
    {
        using var map = new MapFixture();
        var city = map.City("city", 20, 40);
        var other = map.City("other", 20, 41);
        map.Main.moveLimit = 1000f;

        // Press on one city, release on the other: the collider differs, so it is no click.
        map.Tap(map.ScreenOf(city.Position), map.ScreenOf(other.Position));
        Assert.False(map.Called("MapObjClick"));

        map.Tap(map.ScreenOf(city.Position), map.ScreenOf(city.Position));
        Assert.True(map.Called("MapObjClick"));
        // Lua gets the city's root, though the collider sits on its child; the indicator goes to
        // the child's position.
        Assert.Same(city, map.Scope.Seen("MapObjClick")[2]);
        Assert.Equal(city.Child(0).Position, map.Main.PosIndicator!.Position);

        // Called stays true until the record is emptied, so the check on the copy needs a fresh
        // one.
        map.Reset();
        // The copy has a collider too, but carries the moving-city tag.
        var copy = map.Main.cloneCity!.Child(0);
        map.Tap(map.ScreenOf(copy.Position), map.ScreenOf(copy.Position));
        Assert.False(map.Called("MapObjClick"));
    }

    /// <summary>
    /// The conditions under which taps are ignored. Public because the public test method takes it
    /// as a parameter.
    /// </summary>
    public enum Block
    {
        OverUi,
        TwoFingers,
        NotInit,
        Cloud,
    }

    [Theory]
    [InlineData(Block.OverUi)]
    [InlineData(Block.TwoFingers)]
    [InlineData(Block.NotInit)]
    [InlineData(Block.Cloud)]
    public void Taps_AreIgnored_WithTwoFingers_BeforeInit_AndUnderTheCloudScreen(Block block)
    {
        using var map = new MapFixture();
        switch (block)
        {
            case Block.OverUi:
                // The block needs UI that a hit test can find: an event hub, a hit tester on the
                // canvas and an image large enough to lie under the tap.
                new SceneObject("EventSystem").Add<UiEventHub>();
                var canvas = new SceneObject("Canvas", owner => new UiRect(owner)).Add<UiCanvas>();
                canvas.Owner.Add<UiHitTester>();
                var cover = (UiRect)new SceneObject("cover", owner => new UiRect(owner)).Placement;
                cover.Reparent(canvas.Rect, keepWorld: false);
                cover.SizeBeyondAnchors = new Vector2(1280f, 720f);
                cover.Owner.Add<UiImage>();
                break;
            case Block.TwoFingers:
                InputInjector.Touch(0, new Vector2(10, 10));
                InputInjector.Touch(1, new Vector2(90, 90));
                break;
            case Block.NotInit:
                map.Main.isInit = false;
                break;
            case Block.Cloud:
                LoadingManager.Instance!.showOrHideCloudLoading(true, null);
                break;
        }

        var at = map.ScreenOf(MapGrid.CellToWorld(12, 40));
        if (block == Block.OverUi)
        {
            Assert.True(MapCameraBase.IsUiAt(at));
        }

        map.Tap(at, at);
        Assert.False(map.Called("FloorClick"));
    }

    /// <summary>
    /// Each edge pushes the anchor along a diagonal: the left edge by (-0.127635, -0.127635), the
    /// top edge by (-0.127635, 0.127635). In the corner both apply and add up, giving (-0.25527,
    /// 0).
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.5f, -0.127635f, -0.127635f)]
    [InlineData(0.5f, 0.9f, -0.127635f, 0.127635f)]
    [InlineData(0.1f, 0.9f, -0.25527f, 0f)]
    public void CityDrag_NearAnEdge_ScrollsTheAnchorEachFrame_AndTheCopyStays(float vx, float vy, float dx, float dy)
    {
        using var map = new MapFixture();
        map.OpenCityMove();
        var copy = map.Main.cloneCity!.Child(0);
        // The camera is at Z -10, so a depth of 10 reaches Z 0; the with expression clears any
        // rounding.
        var edge = map.Camera.ViewportToWorld(new Vector3(vx, vy, 10f)) with { Z = 0f };
        copy.Position = edge;

        InputInjector.PressPointer(map.ScreenOf(edge));
        map.Step();
        Assert.True(map.Main.isCityDragging);
        Assert.True(map.Main.bigMapCam!.isCityMove);
        // Taken after the press frame, so exactly two scrolling frames lie between this and the
        // check, hence 2 * dx and 2 * dy.
        var anchor = map.Anchor.Position;
        map.Step();
        map.Step();

        Assert.Equal(anchor.X + (2 * dx), map.Anchor.Position.X, 1e-4f);
        Assert.Equal(anchor.Y + (2 * dy), map.Anchor.Position.Y, 1e-4f);
        Assert.Equal(edge, copy.Position);

        InputInjector.ReleasePointer();
        map.Step();
        Assert.False(map.Main.isCityDragging);
        // The collider is switched off while the copy is dragged and must be back on after the
        // release.
        Assert.True(copy.Child(0).Owner.Get<BoxShape>()!.Enabled);
    }

    [Fact]
    public void CityDrag_FollowsTheFinger_ButIgnoresAJumpOfTenUnits()
    {
        using var map = new MapFixture();
        map.OpenCityMove();
        var copy = map.Main.cloneCity!.Child(0);
        copy.Position = MapGrid.CellToWorld(12, 40);
        var start = copy.Position;

        InputInjector.PressPointer(map.ScreenOf(start));
        map.Step();
        Assert.False(copy.Child(0).Owner.Get<BoxShape>()!.Enabled);
        // The first held frame only takes the point under the finger as the drag's origin.
        map.Step();
        Assert.Equal(start, copy.Position);
        InputInjector.MovePointer(map.ScreenOf(start + new Vector3(1f, 0f, 0f)));
        map.Step();
        Assert.Equal(start.X + 1f, copy.Position.X, 1e-2f);

        var before = copy.Position;
        // Eleven units in one frame is over the limit of ten, so the copy stays put.
        InputInjector.MovePointer(map.ScreenOf(start + new Vector3(1f, 11f, 0f)));
        map.Step();
        Assert.Equal(before, copy.Position);
    }

    [Fact]
    public void CityMove_FootprintTiles_FollowTheFreeFlags()
    {
        using var map = new MapFixture();
        map.OpenCityMove();

        bool[] shown = map.Main.cityFloors.Select(f => f.IsSelfActive).ToArray();

        // The four free flags are true, false, true, true. Tiles 0 to 3 show them as they are and
        // tiles 4 to 7 show the opposite, so exactly one tile of each pair is visible: flag 1 is
        // false, so tile 1 is hidden and tile 5 shown.
        Assert.Equal([true, false, true, true, false, true, false, false], shown);
        Assert.Equal(28013, BigMapMain.getMoveCityID());
        Assert.Equal(MapGrid.CellToWorld(12, 40), map.Main.moveCityObj!.Position);
        Assert.Equal(BigMapMain.MovingCityTag, map.Main.cloneCity!.Child(0).Child(0).Owner.Tag);
        Assert.Equal(new Vector3(0.4f, -0.4f, 0f), map.Main.cloneCity.Child(0).LocalPosition);
        Assert.Same(map.Main.cityFloors[0].Placement.Parent!.Parent!.Parent, BigMapMain.getMoveFloorObj());

        BigMapMain.setMoveCity(false, 0);
        Assert.False(map.Main.moveCityObj.Owner.IsSelfActive);
        Assert.Equal(0, BigMapMain.getMoveCityID());
    }

    [Fact]
    public void CityMove_MissingTemplate_KeepsTheOldCopy_AndAnIdWithoutARow_SetsNoTarget()
    {
        using var map = new MapFixture();
        var old = map.Main.cloneCity!.Child(0);
        // No template is stored under this name, so the old copy stays and the id is not taken
        // over, yet the move object is still shown.
        map.Scope.Answer("getSelfCityModel", "nothing");
        BigMapMain.setMoveCity(true, 28013);
        Assert.Same(old, map.Main.cloneCity.Child(0));
        Assert.Equal(0, BigMapMain.getMoveCityID());
        Assert.True(map.Main.moveCityObj!.Owner.IsSelfActive);

        map.Scope.Answer("getSelfCityModel", "CityModel");
        // Id 0 has no city row. The copy is still replaced, but no target is set and Lua is not
        // asked for free cells.
        BigMapMain.setMoveCity(true, 0);
        Assert.NotSame(old, map.Main.cloneCity.Child(0));
        Assert.Equal(0, BigMapMain.getMoveCityID());
        Assert.False(map.Called("CheckCanMoveCity"));
    }

    [Fact]
    public void ChangeToMap_InsideTheMap_MovesTheCameraShowsThePanelMarksTheCellAndHidesTheCloud()
    {
        using var map = new MapFixture();
        using var log = new LogCapture();
        LoadingManager.Instance!.showOrHideCloudLoading(true, null);

        BigMapMain.ChangeToMap(12, 40);

        Assert.True(log.Contains(LogKind.Log, "ChangeToMap 222222222222222"));
        Assert.Equal(12L, Convert.ToInt64(map.Scope.Seen("SetCamPos")[1]));
        Assert.Equal(true, map.Scope.Seen("showMainUI")[1]);
        Assert.True(map.Called("FloorClick"));
        Assert.Equal(MapGrid.CellToWorld(12, 40) with { Z = map.Main.PosIndicator!.Position.Z }, map.Main.PosIndicator.Position);
        Assert.False(LoadingManager.Instance.GetColudLoadingisShow());
    }

    [Fact]
    public void BigMapCamera_ReleaseWhileACityIsDragged_AddsNoForceButAsksForTheVisibleArea()
    {
        using var map = new MapFixture();
        map.Main.bigMapCam!.isCityMove = true;
        InputInjector.Touch(0, new Vector2(600, 300));
        map.Step();
        InputInjector.Touch(0, new Vector2(700, 300));
        map.Step();
        InputInjector.Lift(0);
        map.Step();

        Assert.Equal(Vector3.Zero, map.Anchor.Owner.Get<PhysicsBody>()!.Velocity);
        Assert.True(map.Called("requestSeverResource"));
        Assert.False(map.Main.bigMapCam.isDragging);
    }

    [Fact]
    public void InitCamManager_WhenTheManagerIsNotMade_LeavesTheMapNotSetUp()
    {
        // No NUI_MapCamManager stub is registered here, unlike in MapFixture, so the manager
        // cannot be made.
        using var scope = new ProxyScope();
        using var log = new LogCapture();
        var root = new SceneObject("BigMap");
        var main = root.Add<BigMapMain>();
        main.mainObj = root;

        main.InitCamManager(12, 40);
        scope.Test.StepFrames(3);

        Assert.False(main.isInit);
        Assert.Null(main.mapLua);
        Assert.True(log.Contains(LogKind.Error, "BigMapMain: the map manager was not made; the map is not set up"));
        BigMapMain.instance = null;
    }

    /// <summary>A map scene built in code: ground, camera rig, markers, a default city copy and a bound stub manager.</summary>
    private sealed class MapFixture : IDisposable
    {
        public MapFixture()
        {
            Scope = new ProxyScope();
            Scope.Stub<NUI_MapCamManager>();

            var focus = MapGrid.CellToWorld(12, 40);
            Camera = new SceneObject("MapCam").Add<ViewCamera>();
            Camera.Orthographic = true;
            Camera.OrthoSize = 5f;
            Camera.Placement.Position = focus with { Z = -10f };

            var anchor = new SceneObject("anchor");
            anchor.Add<PhysicsBody>().Kinematic = true;
            Anchor = anchor.Placement;
            Anchor.Position = focus;
            var boundary = new SceneObject("Boundary");
            var cameraController = boundary.Add<BigMapCamera>();
            cameraController.curCamera = Camera;
            cameraController.curCameraAnchor = Anchor;
            cameraController.cameraAnchors = [Anchor];

            var root = new SceneObject("BigMap");
            Main = root.Add<BigMapMain>();
            Main.mainObj = root;
            // The slab is centred at Z 0.5 with thickness 1, so its front face lies at Z 0. It
            // spans X -2000 to 2000 and Y -3000 to 1000.
            var ground = new SceneObject("Ground").Add<BoxShape>();
            ground.Size = new Vector3(4000f, 4000f, 1f);
            ground.Placement.Position = new Vector3(0f, -1000f, 0.5f);
            Main.mapColl = ground;
            Main.PosIndicator = Child(root, "PosIndicator").Placement;
            Main.SelectFloor = Child(root, "SelectFloor").Placement;
            var move = Child(root, "MoveCity");
            Main.moveCityObj = move.Placement;
            var floorRoot = Child(move, "FloorRoot");
            var tiles = Child(Child(floorRoot, "Tiles"), "Row");
            Main.cityFloors = Enumerable.Range(0, 8).Select(i => Child(tiles, "tile" + i)).ToArray();
            Main.cloneCity = Child(root, "CloneCity").Placement;
            Main.ResTransform = Child(root, "Res").Placement;
            // Z 50 is behind the ground as seen from the camera at Z -10, which keeps the stored
            // template away from taps.
            Main.ResTransform.Position = new Vector3(0f, 0f, 50f);
            MabObjPreLoader.Put("CityModel", MakeCity("CityModel", Main.ResTransform));
            // Placed on a cell other than the tapped 12, 40, so ground taps there do not meet the
            // copy.
            MakeCity("DefaultCopy", Main.cloneCity).Placement.Position = MapGrid.CellToWorld(14, 42) with { Z = -1f };
            Main.cloneCity.Owner.SetTagRecursively(BigMapMain.MovingCityTag);

            Scope.Answer("getCam", Camera.Placement);
            Scope.Answer("getBoundary", boundary.Placement);
            Scope.Answer("getCurPoint", Child(root, "CurPoint").Placement);
            Scope.Answer("getSelfCityModel", "CityModel");
            Scope.Answer("CheckCanMoveCity", Scope.Vm.DoString("return { true, false, true, true }", "flags").First<LuaTableHandle>());
            Main.Bind(NUI_MapCamManager.NewLuaInstance(null), 12, 40);
            // One frame for the controller to start; the calls it makes meanwhile are then wiped
            // from the record.
            Step();
            Reset();
        }

        public ProxyScope Scope { get; }

        public BigMapMain Main { get; }

        public ViewCamera Camera { get; }

        public Placement Anchor { get; }

        public Vector2 ScreenOf(Vector3 world)
        {
            var s = Camera.WorldToScreen(world);
            return new Vector2(s.X, s.Y);
        }

        public void Step() => Scope.Test.Step();

        /// <summary>
        /// Move and release are injected together, so no held frame lies between them: the
        /// controller sees a press, then a release at the new point.
        /// </summary>
        public void Tap(Vector2 down, Vector2 up)
        {
            InputInjector.PressPointer(down);
            Step();
            InputInjector.MovePointer(up);
            InputInjector.ReleasePointer();
            Step();
        }

        public bool Called(string function) =>
            Scope.Vm.DoString("return Stub.seen['" + function + "'] ~= nil", "called").First<bool>();

        /// <summary>
        /// Clears only the recorded calls; the prepared answers stay.
        /// </summary>
        public void Reset() => Scope.Vm.DoString("Stub.seen = {}", "reset");

        public Placement City(string name, int x, int y)
        {
            var city = MakeCity(name, null).Placement;
            // The collider is one unit deep, so at Z -1 it spans -1.5 to -0.5 and lies in front of
            // the ground.
            city.Position = MapGrid.CellToWorld(x, y) with { Z = -1f };
            return city;
        }

        public void OpenCityMove()
        {
            BigMapMain.setMoveCity(true, 28013);
            // Drops the calls made by opening, so a test sees only what follows.
            Reset();
        }

        public void Dispose()
        {
            // The instance would otherwise carry this map into the next test.
            BigMapMain.instance = null;
            Scope.Dispose();
        }

        /// <summary>
        /// The collider is the first child; callers reach it as Child(0). A null parent puts the
        /// city at the top of the scene.
        /// </summary>
        private static SceneObject MakeCity(string name, Placement? parent)
        {
            var city = new SceneObject(name);
            city.Placement.Reparent(parent, keepWorld: false);
            var collider = Child(city, "collider").Add<BoxShape>();
            collider.Size = new Vector3(1f, 1f, 1f);
            return city;
        }

        private static SceneObject Child(SceneObject parent, string name)
        {
            var child = new SceneObject(name);
            child.Placement.Reparent(parent.Placement, keepWorld: false);
            return child;
        }
    }
}
