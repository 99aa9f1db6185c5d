using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

namespace Ferrum.Benchmarks;

/// <summary>
/// What the window's drawing costs apart from the GPU: rasterising 3000 distinct CJK glyphs into fresh pages
/// (the fonts that fontconfig finds), and turning the draw list of 2000 widgets over four textures into batches.
/// </summary>
[MemoryDiagnoser]
public class UiDrawingBenchmarks
{
    private const int Rows = 500;
    private readonly UiBatches batches = new();
    private RuntimeHost host = null!;
    private UiDrawList list = null!;
    private TtfFace[] faces = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        faces = [.. TtfGlyphSource.Discover(null)?.Chain ?? throw new InvalidOperationException("no fonts were found: install fonts-dejavu-core and fonts-droid-fallback")];
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false, IsProcessHost = true });
        var canvas = new SceneObject("UI", owner => new UiRect(owner)).Add<UiCanvas>();
        ImageTexture[] textures = [new(8, 8), new(8, 8), new(8, 8), new(8, 8)];
        for (int i = 0; i < Rows * 4; i++)
        {
            var rect = (UiRect)new SceneObject("w" + i, owner => new UiRect(owner)).Placement;
            rect.Reparent(canvas.Rect, keepWorld: false);
            rect.SizeBeyondAnchors = new Vector2(40f, 20f);
            rect.OffsetFromAnchors = new Vector2((i % 30) * 42f - 600f, (i / 30) * 10f - 340f);
            // Runs of a few widgets on one texture, as rows of a list give.
            rect.Owner.Add<UiImage>().Sprite = SpriteFrame.Whole(textures[(i / 3) % 4]);
        }

        list = canvas.BuildDrawList();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int Rasterise_3000CjkGlyphs()
    {
        var source = new TtfGlyphSource(faces);
        for (int c = 0x4E00; c < 0x4E00 + 3000; c++)
        {
            source.Image(c, 24, false, false);
        }

        source.Pages.Flush();
        return source.Pages.PageCount;
    }

    [Benchmark]
    public int Batch_2000Widgets()
    {
        batches.Clear();
        batches.Add(list, 720f);
        return batches.Batches.Count;
    }
}
