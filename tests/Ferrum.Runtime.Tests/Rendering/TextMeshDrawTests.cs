/*
 * Checks where a text mesh places its glyphs for each anchor, and the world bounds that follow
 * from them. Layout is called directly with a fixed-metric glyph source, so the expected numbers
 * can be worked out by hand, while the bounds test goes through the object's position.
 */
using System.Numerics;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Rendering;

/// <summary>The layout of a text mesh with the fixed-metric glyphs: 20 units of advance, 16 × 24 boxes, lines 40 apart.</summary>
public sealed class TextMeshDrawTests
{
    /// <summary>
    /// At size 0.02 a glyph advances 0.4 and its box is 0.32 × 0.48, so "ab" spans 0.4 + 0.32 =
    /// 0.72. Each box sits 0.04 inside its advance, hence the 0.04 at the left and right anchors. A
    /// line is 0.8 high, leaving 0.16 above and below the box, hence the 0.16 at the top and bottom
    /// ones.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.Middle, -0.36f, -0.24f, 0.36f, 0.24f)]
    [InlineData(TextAnchor.MiddleLeft, 0.04f, -0.24f, 0.76f, 0.24f)]
    [InlineData(TextAnchor.MiddleRight, -0.76f, -0.24f, -0.04f, 0.24f)]
    [InlineData(TextAnchor.Top, -0.36f, -0.64f, 0.36f, -0.16f)]
    [InlineData(TextAnchor.Bottom, -0.36f, 0.16f, 0.36f, 0.64f)]
    public void TheGlyphs_SitOnThePositionAsTheAnchorSays_ScaledByTheCharacterSize(TextAnchor anchor, float minX, float minY, float maxX, float maxY)
    {
        using var host = new TestHost();
        var text = new SceneObject("label").Add<TextMeshDraw>();
        text.Text = "ab";
        text.CharacterSize = 0.02f;
        text.Anchor = anchor;
        var glyphs = new List<TextMeshGlyph>();

        text.LayOut(new FixedGlyphSource(), glyphs);

        Assert.Equal(['a', 'b'], glyphs.Select(g => (char)g.Codepoint));
        Assert.Equal(minX, glyphs[0].Min.X, 1e-4f);
        Assert.Equal(minY, glyphs[0].Min.Y, 1e-4f);
        Assert.Equal(maxX, glyphs[1].Max.X, 1e-4f);
        Assert.Equal(maxY, glyphs[1].Max.Y, 1e-4f);
    }

    [Fact]
    public void TheBounds_SpanTheGlyphsWhereTheObjectStands_AndAnEmptyTextIsAPoint()
    {
        using var host = new TestHost();
        var text = new SceneObject("label").Add<TextMeshDraw>();
        text.Placement.Position = new Vector3(5f, 1f, -1f);
        text.CharacterSize = 0.02f;
        // Read before any text is set: with no glyphs to span, the box has no size.
        Assert.Equal(Vector3.Zero, text.Bounds.Extents);

        text.Text = "ab\nab";
        var box = text.Bounds;

        Assert.Equal(new Vector3(5f, 1f, -1f), box.Center);
        // Two lines 0.8 apart, each glyph 0.48 high: 0.8 + 0.48 high in all, 0.72 wide.
        Assert.Equal(0.36f, box.Extents.X, 1e-4f);
        // Extents are half sizes, so a height of 1.28 is expected as 0.64.
        Assert.Equal(0.64f, box.Extents.Y, 1e-4f);
    }
}
