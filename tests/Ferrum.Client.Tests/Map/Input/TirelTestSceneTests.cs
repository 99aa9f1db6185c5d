/*
 * Loads the sample scene from its JSON file, taps it through injected pointer input and compares
 * the "FloorClick:" log lines. Tap projects two world points through the scene's camera, presses
 * at the first and releases at the second, so a test can end a tap on a different cell.
 */
using System.Numerics;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Map.Input;

/// <summary>The sample square-grid scene: its floor and its block answer taps with their "FloorClick:" lines.</summary>
[Collection(nameof(Common))]
public sealed class TirelTestSceneTests
{
    [Fact]
    public void TapsOnTheFloorAndOnTheBlock_WriteTheirLines_AndAPressOnAnotherCellWritesNone()
    {
        using var host = new TestHost();
        string file = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Map", "scenes", "TirelTest.scene.json");
        Scenes.Register("TirelTest", SceneFile.Parse(File.ReadAllText(file), "TirelTest").Build);
        Scenes.Load("TirelTest");
        host.StepFrames(3);
        var main = Ferrum.Runtime.Objects.SceneObject.FindFirst<TirelMain>()!;
        using var log = new LogCapture();

        Tap(host, main, MapGrid.SquareCellToWorld(-2, 3), MapGrid.SquareCellToWorld(-2, 3));
        // The release is 2.56 units to the right of the press, which has to count as another cell
        // and write nothing.
        Tap(host, main, MapGrid.SquareCellToWorld(1, 1), MapGrid.SquareCellToWorld(1, 1) + new Vector3(2.56f, 0f, 0f));
        Tap(host, main, new Vector3(5.12f, -5.12f, -1f), new Vector3(5.12f, -5.12f, -1f));

        var lines = log.Texts(LogKind.Log).Where(t => t.StartsWith("FloorClick:", StringComparison.Ordinal)).ToList();
        // Comparing the whole list also proves the middle tap silent. A floor tap logs its cell,
        // the block tap its world position.
        Assert.Equal(["FloorClick:-2 3", "FloorClick:" + new Vector3(5.12f, -5.12f, -1f)], lines);
        Assert.Equal(new Vector3(5.12f, -5.12f, -1f), main.PosIndicator!.Position);
    }

    private static void Tap(TestHost host, TirelMain main, Vector3 down, Vector3 up)
    {
        var a = main.cam!.WorldToScreen(down);
        var b = main.cam.WorldToScreen(up);
        InputInjector.PressPointer(new Vector2(a.X, a.Y));
        host.Step();
        // The move and the release share one frame, so the release is judged at the new position.
        InputInjector.MovePointer(new Vector2(b.X, b.Y));
        InputInjector.ReleasePointer();
        host.Step();
    }
}
