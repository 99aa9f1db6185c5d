/*
 * Checks how the angle between a camera and an object is turned into a cell number, and how that
 * number picks a sheet row or an animator layer. The first tests call ViewDirection directly for
 * angles and cells; the later ones run the components that use such cells and check that they
 * write only when the cell changes. The last test covers particle sources that follow the
 * animator's current state.
 */
using System.Numerics;
using Ferrum.Client.Media.Animation;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;
using Script.CommonLib.Animation;
using Script.CommonLib.Animation.PPTextureSheetAnimation;
using static Ferrum.Client.Tests.Media.Animation.AnimFixture;

namespace Ferrum.Client.Tests.Media.Animation;

public sealed class ViewDirectionTests
{
    /// <summary>
    /// The angle runs from the line camera-to-object to the object's forward. A camera at z -5
    /// looks along that forward, giving 0; one at x 5 gives yaw 90, and one raised by 5 looks 45
    /// degrees down, giving pitch -45. A null camera gives zero angles.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -5f, 0f, 0f)]
    [InlineData(5f, 0f, 0f, 90f, 0f)]
    [InlineData(-5f, 0f, 0f, -90f, 0f)]
    [InlineData(0f, 5f, -5f, 0f, -45f)]
    public void ViewAngles_AreSignedFromTheViewLineToTheObjectsForward(float x, float y, float z, float yaw, float pitch)
    {
        using var host = new TestHost();
        var target = new SceneObject("soldier");
        var cam = new SceneObject("cam").Add<ViewCamera>();
        cam.Placement.Position = new Vector3(x, y, z);

        var angles = ViewDirection.Angles(cam, target.Placement);

        Assert.Equal(yaw, angles.X, 3);
        Assert.Equal(pitch, angles.Y, 3);
        Assert.Equal(Vector2.Zero, ViewDirection.Angles(null, target.Placement));
    }

    /// <summary>
    /// The angle is wrapped into one turn and rounded down to a sector. With 8 cells of 45 degrees,
    /// 350 / 45 is 7.8, so cell 7, and -10 wraps to 350. The reorder array is indexed by that
    /// result: 10 degrees is sector 0, which maps to 2.
    /// </summary>
    [Theory]
    [InlineData(350f, 8, null, 7)]
    [InlineData(-10f, 8, null, 7)]
    [InlineData(0f, 8, null, 0)]
    [InlineData(10f, 8, new[] { 2, 0, 1 }, 2)]
    [InlineData(359f, 1, null, 0)]
    public void Cells_WrapTheAngleAndFollowTheReorderArray(float degrees, int count, int[]? reorder, int cell) =>
        Assert.Equal(cell, ViewDirection.Cell(degrees, count, reorder));

    [Fact]
    public void SheetRow_Of8By2_WithYaw100AndPitch200_Is10_WrittenOnlyWhenTheCellChanges()
    {
        using var host = new TestHost();
        var particles = new SceneObject("sheet").Add<ParticleSource>();
        var row = particles.Owner.Add<PPTextureSheetSubAniRotatior>();
        (row.pps, row.maxXRow, row.maxYRow) = (particles, 8, 2);

        // Yaw 100 / 45 is column 2 and pitch 200 / 180 is row 1, so the cell is 1 * 8 + 2 = 10.
        row.UpdateDir(100f, 200f);
        Assert.Equal((10, 10), (particles.SheetRow, row.lastId));
        // A value set by hand shows whether a write happens: 101 and 201 still give cell 10, equal
        // to lastId, so the 3 stays.
        particles.SheetRow = 3;
        row.UpdateDir(101f, 201f);
        Assert.Equal(3, particles.SheetRow);
    }

    [Fact]
    public void CountsOfZero_CountAsOne_WithOneWarning()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var particles = new SceneObject("sheet").Add<ParticleSource>();
        var row = particles.Owner.Add<PPTextureSheetSubAniRotatior>();
        (row.pps, row.maxXRow, row.maxYRow) = (particles, 0, 1);

        // A count of 0 is taken as 1, so both yaws fall in cell 0. The second call must not warn
        // again.
        row.UpdateDir(100f, 0f);
        row.UpdateDir(300f, 0f);

        Assert.Equal(0, particles.SheetRow);
        Assert.Single(log.Texts(LogKind.Warning));
    }

    [Fact]
    public void DirectionLayers_WithoutACamera_ApplyCellZeroOnce_AndLeaveOtherLayersAlone()
    {
        using var host = new TestHost();
        var clip = new AnimClip("c", 1f);
        // A weight of 0.5 is neither of the values the component writes, so an untouched layer can
        // be told from a written one.
        AnimLayer Layer(string name) => new(name, [new AnimState("S", clip)], [], "S") { Weight = 0.5f };
        var graph = new AnimGraph("dirs", [], [Layer(AnimGraph.BaseLayerName), Layer("front"), Layer("side"), Layer("extra")]);
        var obj = new SceneObject("rider");
        // The object stays inactive until the fields are set, so the components first become
        // active with their set-up complete.
        obj.SetSelfActive(false);
        var player = PlayerOn(obj, graph);
        var dirs = obj.Add<AnimatorLayerAniRotation>();
        (dirs.animator, dirs.maxXRow, dirs.layerNames) = (player, 2, ["front", "side"]);
        obj.SetSelfActive(true);

        host.Step();
        Assert.Equal((1f, 0f, 0.5f), (player.GetLayerWeight(1), player.GetLayerWeight(2), player.GetLayerWeight(3)));
        player.SetLayerWeight(1, 0.25f);
        host.StepFrames(3);
        Assert.Equal(0.25f, player.GetLayerWeight(1));

        // A camera on the right: yaw 90 of 2 directions is cell 0 still; on the left (270) it is cell 1.
        dirs.cam = new SceneObject("cam").Add<ViewCamera>();
        // Yaw is -90 here, which wraps to 270; 270 / 180 is 1.5, so cell 1 turns side on and front
        // off.
        dirs.cam.Placement.Position = new Vector3(-5f, 0f, 0f);
        host.Step();
        Assert.Equal((0f, 1f), (player.GetLayerWeight(1), player.GetLayerWeight(2)));
    }

    [Fact]
    public void StateParticles_ShowTheNewStatesAtOnce_AndSwitchTheOldOnesOffOneFrameLater()
    {
        using var host = new TestHost();
        var obj = new SceneObject("soldier");
        obj.SetSelfActive(false);
        var player = PlayerOn(obj, SoldierGraph(fade: 0f));
        var sheets = obj.Add<MMC_PPTextureSheetAnimation>();
        sheets.animator = player;
        ParticleSource Particles(string state)
        {
            var p = new SceneObject(state).Add<ParticleSource>();
            p.Placement.Reparent(obj.Placement);
            sheets.ppAnimator.Add(p);
            return p;
        }

        ParticleSource idle = Particles("Idle"), run = Particles("Run"), attack = Particles("Attack");
        // Only the idle source starts switched on, matching the state the player begins in.
        run.Owner.SetSelfActive(false);
        attack.Owner.SetSelfActive(false);
        obj.SetSelfActive(true);
        host.Step();
        Assert.Same(idle, sheets.cAnim);
        Assert.Equal((true, false, false), Shown());

        // The step that enters Run is this frame's animation step: its late call already shows the run particles.
        player.SetBool("run", true);
        host.Step();
        Assert.Same(run, sheets.cAnim);
        Assert.Equal((true, true, false), Shown());
        // The old source goes off one frame after the new one came on, so both show for exactly
        // one frame.
        host.Step();
        Assert.Equal((false, true, false), Shown());
        host.StepFrames(3);
        Assert.Equal((false, true, false), Shown());

        (bool, bool, bool) Shown() => (idle.Owner.IsSelfActive, run.Owner.IsSelfActive, attack.Owner.IsSelfActive);
    }
}
