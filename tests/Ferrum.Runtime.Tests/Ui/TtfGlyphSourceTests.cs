/*
 * Checks font lookup and glyph measuring, the packing of glyph bitmaps into texture pages, the
 * parsing of font settings and the grouping of UI quads into batches. The tests that need real
 * fonts get their source from SystemFonts and skip when fonts are missing; the others work on
 * invented paths, plain byte arrays or tiny textures. The batch test builds its scene with the
 * canvas and image helpers of UiCanvasTests and UiDrawListTests.
 */
using System.Numerics;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Ui;

public sealed class TtfGlyphSourceTests
{
    [SkippableFact]
    public void Chain_TakesLatinFromThePrimary_CjkFromTheFallback_AndDrawsAMissingCharacterAsTheBoxOnce()
    {
        // The skip has to come before Source, whose result is taken as non-null on the strength of
        // no font being missing.
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        var source = SystemFonts.Source()!;
        using var log = new LogCapture();

        // FaceOf gives a position in the chain: 0 for the primary, 1 for the fallback and -1 when
        // no face has the character.
        Assert.Equal(0, source.FaceOf('A'));
        Assert.Equal(1, source.FaceOf('鋼'));
        Assert.Equal(-1, source.FaceOf(0x10FFFD));

        var a = source.Measure('A', 20, false, false);
        var i = source.Measure('i', 20, false, false);
        var cjk = source.Measure('鋼', 20, false, false);
        var g = source.Measure('g', 20, false, false);
        Assert.True(a.Advance > i.Advance && a.Advance is > 8f and < 20f, $"A advances {a.Advance}");
        Assert.InRange(cjk.Advance, 18f, 22f);
        Assert.True(g.BearingY < 0f, "g goes below the baseline");
        Assert.InRange(source.Ascent(20), 15f, 20f);
        Assert.InRange(source.LineHeight(20), 20f, 28f);
        // Precision 0 compares whole numbers, so a small rounding difference between the two sizes
        // does not fail the test.
        Assert.Equal(2f * source.LineHeight(20), source.LineHeight(40), 0);

        // Two measures and one image of the same missing character must leave a single warning;
        // one per call would make Single fail.
        var box = source.Measure(0x10FFFD, 20, false, false);
        source.Measure(0x10FFFD, 20, false, false);
        source.Image(0x10FFFD, 20, false, false);
        Assert.True(box.Width > 0f && box.Height > 0f, "the missing glyph is drawn as a box");
        Assert.Single(log.Texts(LogKind.Warning), t => t.Contains("U+10FFFD", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void Images_AreRasterisedOncePerSize_IntoWhitePagesWithCoverageInAlpha()
    {
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        var source = SystemFonts.Source()!;

        var (page, uv) = source.Image('鋼', 32, false, false);
        Assert.Same(page, source.Image('鋼', 32, false, false).Texture);
        source.Image('鋼', 32, true, false);
        // The repeat at size 32 and the call with the third argument set both reuse the first
        // bitmap; only size 33 below adds a second. Both counts need a source that has drawn
        // nothing before.
        Assert.Equal(1, source.Pages.GlyphCount);
        source.Image('鋼', 33, false, false);
        Assert.Equal(2, source.Pages.GlyphCount);

        source.Pages.Flush();
        // Turns the uv rectangle back into page pixels. Width and height are rounded because a
        // float product just under a whole number would otherwise lose a column or row; k then
        // walks the w × h block row by row.
        int x0 = (int)(uv.X * page.Width), y0 = (int)(uv.Y * page.Height);
        int w = (int)MathF.Round(uv.Width * page.Width), h = (int)MathF.Round(uv.Height * page.Height);
        var inside = Enumerable.Range(0, w * h).Select(k => page.Pixel(x0 + (k % w), y0 + (k / w))).ToList();
        // The colour is white even where alpha is 0, so the shape of the glyph lies in alpha
        // alone.
        Assert.All(inside, p => Assert.Equal((1f, 1f, 1f), (p.R, p.G, p.B)));
        Assert.Contains(inside, p => p.A > 0.9f);
        Assert.Contains(inside, p => p.A == 0f);
    }

    /// <summary>
    /// A null path marks an entry that must be refused, and its index is then not looked at. The
    /// third row shows that the last # splits off the face index: /fonts/c#d.ttf#1 gives
    /// /fonts/c#d.ttf and 1.
    /// </summary>
    [Theory]
    [InlineData("/fonts/a.ttf", "/fonts/a.ttf", 0)]
    [InlineData("/fonts/b.ttc#2", "/fonts/b.ttc", 2)]
    [InlineData("/fonts/c#d.ttf#1", "/fonts/c#d.ttf", 1)]
    [InlineData("/fonts/b.ttc#x", null, 0)]
    [InlineData("#1", null, 0)]
    public void FontSetting_Entries_ReadAPathAndAnOptionalFaceIndex(string entry, string? path, int index)
    {
        bool ok = FontDiscovery.TryParse(entry, out var file, out string? problem);
        Assert.Equal(path is not null, ok);
        if (ok)
        {
            Assert.Equal(new FontFile(path!, index), file);
        }
        else
        {
            Assert.Contains(FontDiscovery.SettingKey, problem, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Discover_WithOnlyMissingFiles_GivesNoSourceAndSaysWhichFile()
    {
        using var log = new LogCapture();
        // A semicolon separates the entries, and the warning names the bare path with its #1 taken
        // off.
        Assert.Null(TtfGlyphSource.Discover("/no/such/font.ttf;/no/such/other.ttc#1"));
        Assert.True(log.Contains(LogKind.Warning, "/no/such/other.ttc does not exist"));
    }

    [Fact]
    public void FullPage_StartsANewPage_AndKeepsWhatTheFirstHolds()
    {
        var pages = new GlyphPages();
        var bitmap = Enumerable.Repeat((byte)255, 100 * 100).ToArray();
        var seen = new List<(ImageTexture Texture, Rect Uv)>();
        // 10 × 10 glyphs of 101 pixels with their gap fill one page.
        for (int k = 0; k < 101; k++)
        {
            seen.Add(pages.Add(bitmap, 100, 100));
        }

        Assert.Equal(2, pages.PageCount);
        Assert.Equal(101, pages.GlyphCount);
        Assert.All(seen.Take(100), s => Assert.Same(seen[0].Texture, s.Texture));
        Assert.NotSame(seen[0].Texture, seen[100].Texture);
        // Glyph 101 starts in the corner of the new page, and its uv spans the bitmap's 100 pixels
        // out of 1024, without the gap.
        Assert.Equal(new Rect(0f, 0f, 100f / 1024f, 100f / 1024f), seen[100].Uv);
        Assert.Equal(100, seen.Select(s => s.Uv).Take(100).Distinct().Count());

        int version = seen[0].Texture.Version;
        // Only the first Flush has new pixels to hand over, so the two calls together raise the
        // version by one.
        pages.Flush();
        pages.Flush();
        Assert.Equal(version + 1, seen[0].Texture.Version);
        Assert.Equal(1f, seen[0].Texture.Pixel(50, 50).A);
        // A bitmap as wide as the page is refused with an exception, not cut down or given a page
        // of its own.
        Assert.Throws<ArgumentOutOfRangeException>(() => pages.Add(new byte[1024 * 4], 1024, 4));
    }

    [Fact]
    public void Batches_KeepDrawOrderAcrossTexturesAndClips_AndFlipToTheWindowOrigin()
    {
        using var host = new TestHost();
        var canvas = UiCanvasTests.Canvas("UI");
        var a = new ImageTexture(2, 2);
        var b = new ImageTexture(2, 2);
        Image(canvas.Rect, "a1", a, new Vector2(-300f, 0f));
        Image(canvas.Rect, "a2", a, new Vector2(-200f, 0f));
        Image(canvas.Rect, "b1", b, new Vector2(-100f, 0f));
        var clipped = Image(canvas.Rect, "clipped", a, new Vector2(0f, 0f));
        // A clip cuts its own graphic too, so "clipped" and "inner" share one run.
        clipped.Owner.Add<UiRectClip>();
        Image(clipped.Rect, "inner", a, Vector2.Zero);
        Image(canvas.Rect, "a3", a, new Vector2(100f, 300f));

        var batches = new UiBatches();
        batches.AddCanvases(720f);

        // Only neighbours in draw order with the same texture and clip share a batch. "a1" and
        // "a2" merge, but "a3" cannot join them, because "b1" and the clipped run are drawn in
        // between.
        Assert.Equal(
            [(a, false, 2), (b, false, 1), (a, true, 2), (a, false, 1)],
            batches.Batches.Select(x => ((object?)x.Texture, x.Clip is not null, x.QuadCount)).ToList());
        // The clipped image spans 335 to 385 from the bottom, so its top edge is 720 - 385 = 335
        // from the window's top; x is 640 - 25 = 615.
        Assert.Equal(new Rect(615f, 335f, 50f, 50f), batches.Batches[2].Clip);
        // "a3" sits 300 above the centre: 360 - 300 - 25 from the window's top.
        var a3 = batches.Vertices[^4];
        // Each quad has four vertices, so [^4] is the first of the last quad, its upper left
        // corner: x is 640 + 100 - 25. Its v is still 1 although y now counts downwards.
        Assert.Equal(new Vector2(715f, 35f), a3.Position);
        Assert.Equal(new Vector2(0f, 1f), a3.Uv);
        Assert.Equal(batches.Batches.Sum(x => x.QuadCount) * 4, batches.Vertices.Count);
    }

    /// <summary>
    /// Places a 50 by 50 image at an offset from its parent's centre and shows the whole texture on
    /// it, so the texture passed in decides which batch it can join.
    /// </summary>
    private static UiImage Image(UiRect parent, string name, ImageTexture texture, Vector2 offset)
    {
        var image = UiDrawListTests.Image(parent, name, new Vector2(50f, 50f));
        image.Rect.OffsetFromAnchors = offset;
        image.Sprite = SpriteFrame.Whole(texture);
        return image;
    }
}
