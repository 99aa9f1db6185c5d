/*
 * Checks the quads a canvas produces: their order, screen corners, texture coordinates, clips and
 * alpha, and which labels a batch reports as drawn. Most tests build a small tree under a 1280 by
 * 720 canvas, call BuildDrawList and compare pixels counted from the lower left, so a centred rect
 * lies around 640, 360. The Image helper builds the graphics here and in the other UI tests.
 */
using System.Numerics;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Ui;

public sealed class UiDrawListTests
{
    [Fact]
    public void Quads_ComeDepthFirst_LaterSiblingsOnTop_InScreenPixels()
    {
        using var host = new TestHost();
        var canvas = UiCanvasTests.Canvas("UI");
        var back = Image(canvas.Rect, "back", new Vector2(200f, 100f));
        var inner = Image(back.Rect, "inner", new Vector2(20f, 10f));
        var front = Image(canvas.Rect, "front", new Vector2(50f, 50f));
        front.Rect.OffsetFromAnchors = new Vector2(100f, 0f);

        var quads = canvas.BuildDrawList().Quads;

        // A child comes straight after its parent and before the parent's next sibling, so "inner"
        // is drawn over "back" but under "front".
        Assert.Equal([back, inner, front], quads.Select(q => q.Source));
        Assert.Equal(new Vector2(540f, 310f), quads[0].LowerLeft);
        // Half of 200 by 100 on either side of the centre 640, 360 gives 540 to 740 and 310 to
        // 410.
        Assert.Equal(new Vector2(740f, 410f), quads[0].UpperRight);
        Assert.Equal(new Vector2(715f, 335f), quads[2].LowerLeft);
        Assert.Equal(new Vector2(715f, 385f), quads[2].UpperLeft);
    }

    [Fact]
    public void TextureView_ShowsItsTargetInPlaceOfItsTexture_UntilTheTargetIsReleased()
    {
        using var host = new TestHost();
        var canvas = UiCanvasTests.Canvas("UI");
        var view = UiCanvasTests.Child(canvas.Rect, "view").Owner.Add<UiTextureView>();
        var texture = new ImageTexture(4, 4, "still");
        var target = new Ferrum.Runtime.Rendering.RenderTarget(8, 8, name: "live");
        view.Texture = texture;
        view.Target = target;

        Assert.Same(target, canvas.BuildDrawList().Quads.Single().Texture);
        // The view still refers to the target after the release, so the draw list has to look at
        // the target's state on each build and fall back to the texture.
        target.Release();
        Assert.Same(texture, canvas.BuildDrawList().Quads.Single().Texture);
    }

    [Fact]
    public void MeshQuads_KeepEachCorner_AndTheTextureRunsTheWayTheMeshLaysIt()
    {
        using var host = new TestHost();
        var canvas = UiCanvasTests.Canvas("UI");
        var slanted = UiCanvasTests.Child(canvas.Rect, "slanted").Owner.Add<SlantedQuad>();

        var quad = canvas.BuildDrawList().Quads.Single(q => q.Source == slanted);

        // Corners are compared relative to the lower left one, which keeps the place of the rect
        // on the screen out of the test.
        var origin = quad.LowerLeft;
        Assert.Equal(new Vector2(10f, 30f), quad.UpperLeft - origin);
        Assert.Equal(new Vector2(110f, 50f), quad.UpperRight - origin);
        Assert.Equal(new Vector2(100f, 20f), quad.LowerRight - origin);
        // The uv rect runs from the lower left corner's u of 4 to the upper right one's 0, hence
        // the width of -4; sorting the two would mirror the texture.
        Assert.Equal(new Rect(4f, 0f, -4f, 1f), quad.Uv);
    }

    [Fact]
    public void NestedClips_Intersect_AndGroupsMultiplyAlpha()
    {
        using var host = new TestHost();
        var canvas = UiCanvasTests.Canvas("UI");
        var outer = Image(canvas.Rect, "outer", new Vector2(200f, 200f));
        outer.Owner.Add<UiRectClip>();
        outer.Owner.Add<UiGroup>().Alpha = 0.5f;
        var inner = Image(outer.Rect, "inner", new Vector2(100f, 400f));
        inner.Rect.OffsetFromAnchors = new Vector2(100f, 0f);
        inner.Owner.Add<UiClip>();
        var leaf = Image(inner.Rect, "leaf", new Vector2(10f, 10f));
        var alone = Image(leaf.Rect, "alone", new Vector2(10f, 10f));
        // This group sits inside the one with alpha 0.5 but ignores it, so "alone" gets 0.8 and
        // not 0.4.
        var loose = alone.Owner.Add<UiGroup>();
        loose.Alpha = 0.8f;
        loose.IgnoreOuterGroups = true;

        var quads = canvas.BuildDrawList().Quads;

        Assert.Equal(new Rect(540f, 260f, 200f, 200f), quads[0].Clip);
        // The inner rect spans 690 to 790 by 160 to 560 and the outer one 540 to 740 by 260 to
        // 460; what they share is 50 wide from 690 and 200 high from 260.
        Assert.Equal(new Rect(690f, 260f, 50f, 200f), quads[2].Clip);
        Assert.Equal(0.5f, quads[2].Colour.A);
        Assert.Equal(0.8f, quads[3].Colour.A);
    }

    [Fact]
    public void Images_SliceByTheSpriteBorders_AndFillByTheAmount()
    {
        using var host = new TestHost();
        var canvas = UiCanvasTests.Canvas("UI");
        var texture = new ImageTexture(64, 32);
        var frame = SpriteFrame.Create(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(8f, 8f, 8f, 8f), "frame");
        var sliced = Image(canvas.Rect, "sliced", new Vector2(300f, 100f));
        sliced.Sprite = frame;
        sliced.Kind = UiImageKind.Sliced;
        var bar = Image(canvas.Rect, "bar", new Vector2(200f, 20f));
        bar.Sprite = frame;
        bar.Kind = UiImageKind.FilledHorizontal;
        bar.FillAmount = 0.25f;

        var quads = canvas.BuildDrawList().Quads;

        // The sliced image gives nine quads, three by three, and the filled bar only one, although
        // its sprite has borders too.
        Assert.Equal(10, quads.Count);
        Assert.Equal(new Vector2(498f, 318f), quads[0].UpperRight);
        // The 8-pixel border over the 64 by 32 texture gives 8 / 64 = 0.125 and 8 / 32 = 0.25.
        Assert.Equal(new Rect(0f, 0f, 0.125f, 0.25f), quads[0].Uv);
        Assert.Equal(new Vector2(490f, 310f), quads[0].LowerLeft);
        // A quarter of the 200 wide bar is 50, so it ends at 540 + 50 = 590. The texture is cut in
        // the same proportion: a quarter of 32 pixels over 64 is 0.125.
        Assert.Equal(new Vector2(590f, 370f), quads[9].UpperRight);
        Assert.Equal(new Rect(0f, 0f, 0.125f, 1f), quads[9].Uv);
    }

    [Fact]
    public void Batches_NameTheDrawnLabels_InDrawOrder_LeavingOutThoseTheirClipHides()
    {
        using var host = new TestHost();
        var canvas = UiCanvasTests.Canvas("UI");
        var clip = UiCanvasTests.Child(canvas.Rect, "clip");
        clip.SizeBeyondAnchors = new Vector2(200f, 40f);
        clip.Owner.Add<UiRectClip>();
        string[] texts = ["half in", "inside", "far below"];
        // The clip is 40 high, from 340 to 380. At -30 a label spans 310 to 350 and still shows 10
        // pixels; at -200 it ends at 180, wholly outside.
        float[] ys = [-30f, 0f, -200f];
        for (int i = 0; i < texts.Length; i++)
        {
            var rect = UiCanvasTests.Child(clip, texts[i]);
            rect.SizeBeyondAnchors = new Vector2(200f, 40f);
            rect.OffsetFromAnchors = new Vector2(0f, ys[i]);
            rect.Owner.Add<UiLabel>().Text = texts[i];
        }

        var batches = new UiBatches();
        batches.AddCanvases(720f);

        // The order is that of drawing and not of height on the screen: "half in" lies lower but
        // was added first.
        Assert.Equal(["half in", "inside"], batches.DrawnLabels.Select(l => l.Text));
        batches.Clear();
        Assert.Empty(batches.DrawnLabels);
    }

    [Fact]
    public void ACopiedPanel_DrawsAndHitsItsNestedChildrenInPlace_BeforeAnythingReadsTheirLayout()
    {
        using var host = new TestHost();

        // A template laid out at no size: a right-hand bar with no graphic of its own holding a button, and a
        // top-centred label beside it; the copy goes under a screen-sized canvas and is only drawn.
        var template = (UiRect)new SceneObject("panel", owner => new UiRect(owner)).Placement;
        template.AnchorLo = Vector2.Zero;
        template.AnchorHi = Vector2.One;
        template.SizeBeyondAnchors = Vector2.Zero;
        var bar = UiCanvasTests.Child(template, "bar");
        bar.AnchorLo = bar.AnchorHi = new Vector2(1f, 0.5f);
        bar.SizeBeyondAnchors = new Vector2(220f, 170f);
        bar.OffsetFromAnchors = new Vector2(-130f, 60f);
        var button = Image(bar, "button", new Vector2(200f, 64f));
        button.Rect.AnchorLo = button.Rect.AnchorHi = new Vector2(0.5f, 1f);
        button.Rect.OffsetFromAnchors = new Vector2(0f, -40f);
        var counter = Image(template, "counter", new Vector2(320f, 80f));
        counter.Rect.AnchorLo = counter.Rect.AnchorHi = new Vector2(0.5f, 1f);
        counter.Rect.OffsetFromAnchors = new Vector2(0f, -130f);
        var canvas = UiCanvasTests.Canvas("UI");
        canvas.Owner.Add<UiHitTester>();

        var copy = SceneObject.Spawn(template.Owner, canvas.Rect);
        // The draw list must be the first thing to ask for the copy's layout. Reading a position
        // or size of the copy before this line would leave the case untested.
        var quads = canvas.BuildDrawList().Quads;

        // Screen pixels from the lower left of the 1280 by 720 canvas.
        var drawnButton = quads.Single(q => q.Source.Owner.Name == "button");
        // The bar's centre is 1280 - 130, 360 + 60 = 1150, 420 and its top 420 + 85 = 505. The
        // button's centre is 40 below that, at 465, so it spans 1050 to 1250 by 433 to 497.
        Assert.Equal((new Vector2(1050f, 433f), new Vector2(1250f, 497f)), (drawnButton.LowerLeft, drawnButton.UpperRight));
        var drawnCounter = quads.Single(q => q.Source.Owner.Name == "counter");
        Assert.Equal((new Vector2(480f, 550f), new Vector2(800f, 630f)), (drawnCounter.LowerLeft, drawnCounter.UpperRight));
        var hits = new List<UiHit>();
        canvas.Owner.Get<UiHitTester>()!.Hit(new Vector2(1150f, 465f), hits);
        // The hit has to be the copy's button and not the template's, and the only one, as the bar
        // around it has no graphic to hit.
        Assert.Equal(copy.Placement.FindChild("bar/button")!.Owner, Assert.Single(hits).Graphic.Owner);
    }

    /// <summary>
    /// Makes an image of the given size in the middle of its parent. With both anchors on one
    /// point, the size beyond the anchors is the full size, so callers can move the anchors
    /// together to another point and keep it.
    /// </summary>
    internal static UiImage Image(UiRect parent, string name, Vector2 size)
    {
        var rect = UiCanvasTests.Child(parent, name);
        rect.SizeBeyondAnchors = size;
        rect.OffsetFromAnchors = Vector2.Zero;
        return rect.Owner.Add<UiImage>();
    }

    /// <summary>
    /// The sink takes the corners as lower left, upper left, upper right and lower right, the order
    /// in which the mesh test reads them back.
    /// </summary>
    private sealed class SlantedQuad : UiMeshGraphic
    {
        // A segment from lower left to upper right, its texture laid from right to left.
        protected override void FillMesh(UiMeshSink sink) => sink.AddQuad(
            new UiVertex(Vector2.Zero, Rgba.White, new Vector2(4f, 0f)),
            new UiVertex(new Vector2(10f, 30f), Rgba.White, new Vector2(4f, 1f)),
            new UiVertex(new Vector2(110f, 50f), Rgba.White, new Vector2(0f, 1f)),
            new UiVertex(new Vector2(100f, 20f), Rgba.White, Vector2.Zero));
    }
}
