/*
 * Checks the conversions of MapGrid between board cells, the world plane, a square grid and the
 * mini map, and then the two operations that look through a camera. The conversions are plain
 * calls on numbers and need no host. Pick and MiniMapView need a TestHost, which must be open
 * before the camera and shapes are created.
 */
using System.Numerics;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Map.Grid;

public sealed class MapGridTests
{
    [Fact]
    public void EveryCell_ComesBackUnchanged_ThroughTheWorldPlane()
    {
        // Runs over the whole board and stops at the first mismatch, with the cell named in the
        // message.
        for (int y = 0; y <= MapGrid.MaxIndex; y++)
        {
            for (int x = 0; x <= MapGrid.MaxIndex; x++)
            {
                var cell = MapGrid.WorldToCell(MapGrid.CellToWorld(x, y));
                if (cell != (x, y))
                {
                    Assert.Fail($"cell ({x}, {y}) came back as {cell}");
                }
            }
        }
    }

    /// <summary>
    /// The mapping is linear with cell (0, 0) at the origin. One step in x adds (-1.539915,
    /// -2.9185), one in y adds (2.9185, 1.539915), and (1, 1) is their sum: 2.9185 - 1.539915 =
    /// 1.378585.
    /// </summary>
    [Theory]
    [InlineData(1, 0, -1.539915f, -2.9185f)]
    [InlineData(0, 1, 2.9185f, 1.539915f)]
    [InlineData(1, 1, 1.378585f, -1.378585f)]
    [InlineData(0, 0, 0f, 0f)]
    public void CellToWorld_Steps(int x, int y, float wx, float wy)
    {
        var p = MapGrid.CellToWorld(x, y);
        Assert.Equal(wx, p.X, 1e-5f);
        Assert.Equal(wy, p.Y, 1e-5f);
        Assert.Equal(0f, p.Z);
    }

    /// <summary>
    /// The far corner is 699 diagonal steps of 1.378585, about 963.631. Taking one x step back from
    /// the origin gives -1 and one beyond the corner gives 700, so callers must check the range
    /// themselves. The z of 5 has no effect.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(963.6310f, -963.6310f, 699, 699)]
    // One step past each edge: nothing clamps.
    [InlineData(1.539915f, 2.9185f, -1, 0)]
    [InlineData(-2.9185f, -1.539915f, 0, -1)]
    [InlineData(963.6310f - 1.539915f, -963.6310f - 2.9185f, 700, 699)]
    public void WorldToCell_RoundsWithoutClamping(float wx, float wy, int x, int y) =>
        Assert.Equal((x, y), MapGrid.WorldToCell(new Vector3(wx, wy, 5f)));

    /// <summary>
    /// Square cells are 2.56 wide and centred on the origin, with j growing as y falls. x 1.28 is
    /// the edge between cells 0 and 1 and goes to 1; y 1.28 is the edge between -1 and 0 and goes
    /// to 0. y -3.85 lies just past the edge at -3.84, hence 2.
    /// </summary>
    [Theory]
    [InlineData(1.28f, 0f, 1, 0)]
    [InlineData(1.2799f, 0f, 0, 0)]
    [InlineData(0f, 1.28f, 0, 0)]
    [InlineData(0f, 1.2799f, 0, 0)]
    [InlineData(0f, -1.28f, 0, 1)]
    [InlineData(-1.29f, -3.85f, -1, 2)]
    public void SquareGrid_BoundariesBelongToTheHigherCell(float wx, float wy, int i, int j) =>
        Assert.Equal((i, j), MapGrid.WorldToSquareCell(new Vector3(wx, wy, 0f)));

    /// <summary>
    /// Both directions must be given the same last two arguments, or the cell does not come back.
    /// </summary>
    [Theory]
    [InlineData(12, 40)]
    [InlineData(0, 0)]
    [InlineData(699, 699)]
    [InlineData(350, 3)]
    public void MiniMap_RoundTripsCells(int x, int y) =>
        Assert.Equal((x, y), MapGrid.MiniMapToCell(MapGrid.CellToMiniMap(x, y, 1.19f, 0.36f), 1.19f, 0.36f));

    /// <summary>
    /// Unlike WorldToCell, the way back from the mini map clamps: (720, 800) ends at (699, 699) and
    /// negative cells end at (0, 0).
    /// </summary>
    [Fact]
    public void MiniMap_ClampsOffBoardPoints()
    {
        var before = MapGrid.CellToMiniMap(-5, -9, 1.19f, 0.36f);
        var beyond = MapGrid.CellToMiniMap(720, 800, 1.19f, 0.36f);
        Assert.Equal((0, 0), MapGrid.MiniMapToCell(before, 1.19f, 0.36f));
        Assert.Equal((699, 699), MapGrid.MiniMapToCell(beyond, 1.19f, 0.36f));
    }

    [Fact]
    public void OfflineGrid_DefaultAngle_GivesTheShortComponentInRadians() =>
        Assert.Equal(0.95492f, MapGrid.OfflineSinL(2.9185f, 60f), 1e-5f);

    [Fact]
    public void Pick_GroundGivesTheCell_ObjectFirstGivesTheObject_NothingGivesNone()
    {
        using var host = new TestHost();
        var camera = new SceneObject("cam").Add<ViewCamera>();
        camera.Orthographic = true;
        camera.OrthoSize = 50f;
        var ground = new SceneObject("ground").Add<BoxShape>();
        ground.Size = new Vector3(4000f, 4000f, 1f);
        // One unit thick and centred at z 0.5, so the face towards the camera lies at z 0, the
        // plane that CellToWorld uses.
        ground.Placement.Position = new Vector3(0f, 0f, 0.5f);

        var target = MapGrid.CellToWorld(12, 40);
        // Cell (12, 40) is at about (98.26, 26.57). The camera stands straight in front of it, so
        // the centre of the screen points at that cell.
        camera.Placement.Position = new Vector3(target.X, target.Y, -10f);
        var centre = new Vector2(640f, 360f);

        var pick = MapGrid.Pick(camera, centre, ground);
        Assert.Equal(MapPickKind.Cell, pick.Kind);
        Assert.Equal((12, 40), (pick.X, pick.Y));

        var city = new SceneObject("city").Add<BoxShape>();
        city.Size = Vector3.One;
        // The unit box spans z -1.5 to -0.5, between camera and ground, so the ray meets it first.
        city.Placement.Position = new Vector3(target.X, target.Y, -1f);
        pick = MapGrid.Pick(camera, centre, ground);
        Assert.Equal(MapPickKind.Object, pick.Kind);
        Assert.Same(city.Owner, pick.Hit.Object);

        // The ground ends at x 2000, so from x 9000 the ray meets nothing.
        camera.Placement.Position = new Vector3(9000f, 0f, -10f);
        Assert.Equal(MapPickKind.None, MapGrid.Pick(camera, centre, ground).Kind);
    }

    [Fact]
    public void MiniMapView_BoxesTheGroundInView_CentredOnItsCell_AndGrowsWithTheView()
    {
        using var host = new TestHost();
        var camera = new SceneObject("cam").Add<ViewCamera>();
        camera.Orthographic = true;
        camera.OrthoSize = 20f;
        var target = MapGrid.CellToWorld(350, 350);
        camera.Placement.Position = new Vector3(target.X, target.Y, -10f);

        // No ground shape is set up here; unlike Pick, the view box does not need one.
        var view = MapGrid.MiniMapView(camera.Placement, 1.19f, 0.36f);
        var centre = MapGrid.CellToMiniMap(350, 350, 1.19f, 0.36f);
        Assert.Equal(centre.X, view.X + (view.Width / 2), 0.01f);
        Assert.Equal(centre.Y, view.Y + (view.Height / 2), 0.01f);
        // Rules out an empty box, which would pass the doubling check below because twice zero is
        // zero.
        Assert.True(view.Width > 1f && view.Height > 1f, $"view box {view}");

        // Twice the orthographic size sees twice as far each way.
        camera.OrthoSize = 40f;
        var wide = MapGrid.MiniMapView(camera.Placement, 1.19f, 0.36f);
        Assert.Equal(view.Width * 2, wide.Width, 0.01f);
        Assert.Equal(view.Height * 2, wide.Height, 0.01f);

        // A camera that looks away from the ground, and an object without a camera, box nothing.
        camera.Placement.Position = new Vector3(target.X, target.Y, 10f);
        // From z 10, still looking towards greater z, the plane at z 0 is behind the camera.
        Assert.Equal(default, MapGrid.MiniMapView(camera.Placement, 1.19f, 0.36f));
        Assert.Equal(default, MapGrid.MiniMapView(new SceneObject("bare").Placement, 1.19f, 0.36f));
    }
}
