using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;

namespace Ferrum.Benchmarks;

/// <summary>
/// What the gacha's stage view costs the UI each frame: the copy of its 960 × 540 target into a texture that the view
/// once made (the desktop added a GPU read-back before it and an upload after), against the view showing the target
/// itself, where a frame only lays out its quad.
/// </summary>
[MemoryDiagnoser]
public class DrawStageBenchmarks
{
    private RuntimeHost host = null!;
    private RenderTarget target = null!;
    private ImageTexture copy = null!;
    private UiCanvas canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false, IsProcessHost = true });
        target = new RenderTarget(960, 540, depthBits: 24, name: "gacha stage");
        for (int y = 0; y < target.Height; y += 7)
        {
            target.SetPixel(y % target.Width, y, new Rgba(0.2f, 0.4f, 0.6f, 1f));
        }

        copy = new ImageTexture(target.Width, target.Height, "gacha stage copy");
        canvas = new SceneObject("UI", owner => new UiRect(owner)).Add<UiCanvas>();
        var screen = new SceneObject("Screen", owner => new UiRect(owner));
        screen.Placement.Reparent(canvas.Rect, keepWorld: false);
        screen.Add<UiTextureView>().Target = target;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int CopyTargetIntoTexture()
    {
        target.CopyInto(copy);
        return copy.Version;
    }

    [Benchmark]
    public int ShowTarget() => canvas.BuildDrawList().Quads.Count;
}
