/*
 * Checks text layout, the draw list that labels and images produce, and the change events of
 * toggles and sliders. Glyph tests call Layout on a label and read boxes and styles, while
 * draw-list tests build the whole canvas and read its quads. Only the message box test needs an
 * event hub and stepped frames; the toggle and slider test calls the pointer handlers itself.
 * Label creates the text objects for all of them.
 */
using System.Numerics;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Ui;

public sealed class UiLabelTests
{
    /// <summary>
    /// The sizes string holds one number per glyph, so its length tells whether tags were taken or
    /// shown. "&lt;u&gt;x&lt;/u&gt;" gives 8 glyphs because that tag is unknown, and
    /// "&lt;b&gt;x&lt;/b&gt;" gives 8 because rich text is off. "a &lt;size=x&gt;b" gives 10: the
    /// malformed tag's 8 characters plus a and b, as a space makes no glyph.
    /// </summary>
    [Theory]
    [InlineData("a<size=12>b</size>c", true, "20 12 20")]
    [InlineData("<b>a</b><color=#FF000080>b</color>", true, "20 20")]
    [InlineData("<u>x</u>", true, "20 20 20 20 20 20 20 20")]
    [InlineData("<b>x</b>", false, "20 20 20 20 20 20 20 20")]
    [InlineData("a <size=x>b", true, "20 20 20 20 20 20 20 20 20 20")]
    public void RichText_StylesItsRuns_AndUnknownTagsAreText(string text, bool rich, string sizes)
    {
        using var host = new TestHost();
        var label = Label(UiCanvasTests.Canvas("UI").Rect, "label", new Vector2(1000f, 100f), text);
        label.FontSize = 20;
        label.RichText = rich;

        var glyphs = label.Layout();

        Assert.Equal(sizes, string.Join(" ", glyphs.Select(g => g.Style.Size)));
        // Only the colour case reaches this. Hex 80 is 128, so the expected alpha is 128 / 255.
        if (text.Contains("color", StringComparison.Ordinal))
        {
            Assert.True(glyphs[0].Style.Bold);
            Assert.Equal(new Rgba(1f, 0f, 0f, 128f / 255f), glyphs[1].Style.Colour);
        }
    }

    /// <summary>
    /// "aaaa bbbb" takes 9 advances, 90 of the 100 wide box, so "cccc" wraps. Aligned right, the
    /// first line starts 10 in from the left edge at -50, and the second starts 40 before the right
    /// edge at 50. Glyph 8 is the first "c", since spaces make no glyphs.
    /// </summary>
    [Fact]
    public void Wrapping_AlignmentAndDroppedLines()
    {
        using var host = new TestHost();
        var label = Label(UiCanvasTests.Canvas("UI").Rect, "label", new Vector2(100f, 40f), "aaaa bbbb cccc");
        label.FontSize = 16;
        label.Alignment = UiTextAlign.UpperRight;

        var glyphs = label.Layout();

        // Each letter advances 10 at size 16; the box starts 1 past the pen; lines are 20 apart.
        Assert.Equal(12, glyphs.Count);
        Assert.Equal(-50f + 10f + 1f, glyphs[0].Box.X);
        Assert.Equal(glyphs[0].Box.Y - 20f, glyphs[8].Box.Y);
        Assert.Equal(50f - 40f + 1f, glyphs[8].Box.X);

        label.Text = "one\ntwo\nthree";
        // The box is 40 high and holds two lines of 20, so "three" is dropped whole and only the 3
        // + 3 letters of the first two lines remain.
        label.VerticalOverflow = false;
        Assert.Equal(6, label.Layout().Count);
    }

    [Fact]
    public void GlyphQuads_NameTheirLabel_TwoLabelsGiveTwoRuns()
    {
        using var host = new TestHost();
        var canvas = UiCanvasTests.Canvas("UI");
        var left = Label(canvas.Rect, "left", new Vector2(200f, 40f), "OK");
        left.Rect.OffsetFromAnchors = new Vector2(-150f, 0f);
        var right = Label(canvas.Rect, "right", new Vector2(200f, 40f), "Cancel");
        right.Rect.OffsetFromAnchors = new Vector2(150f, 0f);

        var list = canvas.BuildDrawList();

        // Two glyphs from "OK" and six from "Cancel". The quads of one label stay together, in the
        // order the labels were added.
        Assert.Equal(8, list.GlyphCount);
        Assert.Equal(["left", "left", "right", "right", "right", "right", "right", "right"], list.Quads.Select(q => q.Label!.Owner.Name));
        // Quad 1 is the "K" of the left label and quad 2 the "C" of the right one, so their
        // positions must follow the labels' offsets of -150 and 150.
        Assert.True(list.Quads[1].LowerLeft.X < list.Quads[2].LowerLeft.X);
    }

    [Fact]
    public void MessageBox_DrawsItsParts_AndAClickReachesOnlyTheFirstButton()
    {
        using var host = new TestHost();
        var ui = new SceneObject("UI");
        new SceneObject("EventSystem").Placement.Reparent(ui.Placement);
        ui.Placement.Children[0].Owner.Add<UiEventHub>();
        var canvas = UiCanvasTests.Canvas("MessageBox");
        canvas.Owner.Add<UiHitTester>();
        // A full-screen button below the dialog. It would take the click if the backdrop and panel
        // above it let the hit through.
        var under = UiDrawListTests.Image(canvas.Rect, "under", new Vector2(1280f, 720f));
        int underClicks = 0;
        under.Owner.Add<UiButton>().Clicked.Add(() => underClicks++);
        var backdrop = UiDrawListTests.Image(canvas.Rect, "backdrop", new Vector2(0f, 0f));
        // Anchors at both corners with no extra size make the backdrop fill the canvas, which the
        // corner checks on quad 1 confirm as (0, 0) to (1280, 720).
        backdrop.Rect.AnchorLo = Vector2.Zero;
        backdrop.Rect.AnchorHi = Vector2.One;
        backdrop.Colour = new Rgba(0f, 0f, 0f, 0.5f);
        var panel = UiDrawListTests.Image(backdrop.Rect, "panel", new Vector2(400f, 240f));
        Label(panel.Rect, "message", new Vector2(360f, 100f), "Quit?").Rect.OffsetFromAnchors = new Vector2(0f, 50f);
        var clicks = new List<string>();
        // The loop variables are new on each pass, so each listener keeps its own name.
        foreach (var (name, x) in new[] { ("yes", -100f), ("no", 100f) })
        {
            var image = UiDrawListTests.Image(panel.Rect, name, new Vector2(120f, 50f));
            image.Rect.OffsetFromAnchors = new Vector2(x, -70f);
            image.Owner.Add<UiButton>().Clicked.Add(() => clicks.Add(name));
        }

        var quads = canvas.BuildDrawList().Quads;
        // "yes" is offset (-100, -70) from the centre (640, 360), which puts its middle at (540,
        // 290). Press and release each need their own step to make a click.
        InputInjector.PressPointer(new Vector2(540f, 290f));
        host.Step();
        InputInjector.ReleasePointer();
        host.Step();

        // A parent is drawn before its children and siblings in the order they were added. "Quit?"
        // adds five quads, one per character.
        Assert.Equal(["under", "backdrop", "panel", "message", "message", "message", "message", "message", "yes", "no"], quads.Select(q => q.Source.Owner.Name));
        Assert.Equal(new Vector2(0f, 0f), quads[1].LowerLeft);
        Assert.Equal(new Vector2(1280f, 720f), quads[1].UpperRight);
        Assert.Equal(["yes"], clicks);
        Assert.Equal(0, underClicks);
    }

    [Fact]
    public void ToggleAndSlider_TellOfChanges()
    {
        using var host = new TestHost();
        var canvas = UiCanvasTests.Canvas("UI");
        var toggle = UiDrawListTests.Image(canvas.Rect, "toggle", new Vector2(50f, 50f)).Owner.Add<UiToggle>();
        var slider = UiDrawListTests.Image(canvas.Rect, "slider", new Vector2(200f, 20f)).Owner.Add<UiSlider>();
        var told = new List<string>();
        toggle.Changed.Add(on => told.Add("toggle " + on));
        slider.Changed.Add(v => told.Add("slider " + v));
        // Raising Max tells nothing because the value still fits. Raising Min to 10 pushes the
        // value up to it, which is the first entry, "slider 10".
        slider.Max = 20f;
        slider.Min = 10f;
        slider.WholeNumbers = true;

        toggle.OnPointerClick(new UiPointerData());
        // 14.4 is rounded to 14 and told; setting 14 again changes nothing and is not told; 99 is
        // held to the maximum of 20.
        slider.Value = 14.4f;
        slider.Value = 14f;
        slider.Value = 99f;
        // The slider is 200 wide and centred, so it runs from x 540 to 740. A press at 600 is 0.3
        // of the way along, which gives 10 + 0.3 × 10 = 13.
        slider.OnPointerDown(new UiPointerData { Position = new Vector2(600f, 360f) });

        Assert.True(toggle.IsOn);
        Assert.Equal(["slider 10", "toggle True", "slider 14", "slider 20", "slider 13"], told);
    }

    /// <summary>
    /// The zero offset puts the label on its anchor point; callers that want it elsewhere set
    /// OffsetFromAnchors afterwards.
    /// </summary>
    private static UiLabel Label(UiRect parent, string name, Vector2 size, string text)
    {
        var rect = UiCanvasTests.Child(parent, name);
        rect.SizeBeyondAnchors = size;
        rect.OffsetFromAnchors = Vector2.Zero;
        var label = rect.Owner.Add<UiLabel>();
        label.Text = text;
        return label;
    }
}
