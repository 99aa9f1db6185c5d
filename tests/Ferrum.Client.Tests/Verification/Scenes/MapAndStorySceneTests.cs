/*
 * Checks two small scenes on a bare test host. The map tests inject a space key press and compare
 * the edge pieces placed under the terrain group with positions worked out from MapGrid. The story
 * tests build a NovraTestSceneMain by hand and check which part is shown once a story ends or
 * stops at a break point. An empty break point means the story has ended.
 */
using Ferrum.Client.Verification.Scenes;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Verification.Scenes;

/// <summary>The map's edge marker and the story test scene.</summary>
public sealed class MapAndStorySceneTests
{
    [Fact]
    public void TestRedLine_OnOneSpacePress_MarksTheFourEdgesIn2800CallsInItsOrder_AndNotAgainWhileSpaceStaysDown()
    {
        using var host = new TestHost();
        var root = new SceneObject("BigMap");
        var map = root.Add<BigMapMain>();
        map.SelectFloor = new SceneObject("SelectFloor").Placement;
        map.TerrainGroup = new SceneObject("Terrain").Placement;
        new SceneObject("RedLine").Add<testRedLine>();
        host.Step();
        Assert.Empty(map.TerrainGroup.Children);

        InputInjector.SetKey(Key.Space, true);
        host.Step();
        // Space is still down in these frames, so a marker that reacted to the held key would
        // place more than one set.
        host.StepFrames(3);

        var pieces = map.TerrainGroup.Children;
        Assert.Equal(2800, pieces.Count);
        // Four cells for each i from 0 to 699 make 2800. Each corner comes up twice, for example
        // (0, 0) from both of the first two entries at i = 0, so there are 2796 distinct cells.
        // The comparison below also fixes the order.
        var expected = Enumerable.Range(0, 700).SelectMany(i => new[] { (0, i), (i, 0), (699, i), (i, 699) })
            .Select(c => MapGrid.CellToWorld(c.Item1, c.Item2, map.Test_Length, map.Test_Sin_L));
        Assert.Equal(expected, pieces.Select(p => p.Position));

        InputInjector.SetKey(Key.Space, false);
        host.Step();
        InputInjector.SetKey(Key.Space, true);
        host.Step();
        // The second press adds another 2800 pieces and leaves the first set in place.
        Assert.Equal(5600, map.TerrainGroup.Children.Count);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("WaveStart1", false)]
    public void NovraEndControl_ShowsTheNormalPartAtTheEnd_AndTheResumePartAtABreakPoint(string breakPoint, bool ended)
    {
        using var host = new TestHost();
        var scene = Scene();
        // Turned off first, so finding it on afterwards shows that the call did it.
        scene.uiCamera!.Owner.SetSelfActive(false);

        scene.novraEndControl(breakPoint);

        Assert.Equal((ended, !ended, true), (scene.normalPartObj!.IsSelfActive, scene.resumePartObj!.IsSelfActive, scene.uiCamera.Owner.IsSelfActive));
        Assert.Equal(breakPoint, scene.lbResume!.Text);
    }

    [Fact]
    public void TestButton_StartsTheTypedChapterWithTheEndCallback_AndAHostWithoutStoryEndsItAtOnce()
    {
        using var host = new TestHost();
        var scene = Scene();
        scene.novraCaller = new SceneObject("Novra").Add<NovraCaller>();
        // Hidden first, so seeing it again proves that the end callback ran.
        scene.normalPartObj!.SetSelfActive(false);
        host.Step();
        scene.input!.Text = "chapter1";

        // No frame is stepped after the click, so the story's end has to arrive within this call.
        scene.testButton!.Clicked.Invoke();

        Assert.True(scene.normalPartObj.IsSelfActive);
        Assert.False(scene.resumePartObj!.IsSelfActive);
        Assert.True(scene.uiCamera!.Owner.IsSelfActive);
    }

    /// <summary>
    /// Fills in the parts these tests use except novraCaller, which the button test adds itself.
    /// </summary>
    private static NovraTestSceneMain Scene()
    {
        var scene = new SceneObject("NovraTest").Add<NovraTestSceneMain>();
        scene.input = new SceneObject("Input").Add<UiTextField>();
        scene.testButton = new SceneObject("Test").Add<UiButton>();
        scene.btnResume = new SceneObject("Resume").Add<UiButton>();
        scene.uiCamera = new SceneObject("UICamera").Add<ViewCamera>();
        scene.normalPartObj = new SceneObject("Normal");
        scene.resumePartObj = new SceneObject("ResumePart");
        scene.lbResume = new SceneObject("BreakPoint").Add<UiLabel>();
        return scene;
    }
}
