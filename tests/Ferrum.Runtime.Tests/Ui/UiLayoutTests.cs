/*
 * Checks the grid, row and column layouts, and that layout and list widgets can be set up from
 * template text. Layout tests build a parent rect with children, run the layout through a draw
 * list or through Apply, and compare each child's corner using FromTopLeft. That helper measures
 * from the parent's top-left with y downwards, so expected values read like padding and spacing.
 * Refused values are checked through the captured error log.
 */
using System.Numerics;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Ui;

public sealed class UiLayoutTests
{
    /// <summary>Seven active cells of 100 × 50 in a 340 × 200 rect: three columns (332 free ≥ 3 × 100 + 2 × 10), three rows.</summary>
    [Theory]
    [InlineData(UiTextAlign.UpperLeft, 4f, 2f)]
    [InlineData(UiTextAlign.MiddleCentre, 10f, 20f)]
    [InlineData(UiTextAlign.LowerRight, 16f, 38f)]
    public void Grid_PlacesActiveChildrenLeftToRightTopToBottom_AsManyAsFit(UiTextAlign alignment, float startX, float startY)
    {
        // Padding runs left, right, top, bottom. The cells take 320 × 160 of the free 332 × 196,
        // leaving 12 and 36 over: none of it goes before the first cell for UpperLeft, half for
        // MiddleCentre (4 + 6, 2 + 18) and all of it for LowerRight (4 + 12, 2 + 36).
        using var host = new TestHost();
        var canvas = UiCanvasTests.Canvas("UI");
        var grid = UiCanvasTests.Child(canvas.Rect, "Grid");
        grid.SizeBeyondAnchors = new Vector2(340f, 200f);
        var layout = grid.Owner.Add<UiGridLayout>();
        layout.CellSize = new Vector2(100f, 50f);
        layout.Spacing = new Vector2(10f, 5f);
        layout.Padding = new Vector4(4f, 4f, 2f, 2f);
        layout.ChildAlignment = alignment;
        var cells = Enumerable.Range(0, 8).Select(i => UiCanvasTests.Child(grid, "cell " + i)).ToList();
        // An inactive cell must leave no gap, so "cell 4" takes the fourth place. The odd pivot on
        // "cell 5" must not move its corner either.
        cells[3].Owner.SetSelfActive(false);
        cells[5].Pivot = Vector2.Zero;

        // Building the draw list is what runs the layout here; the test never calls Apply.
        canvas.BuildDrawList();

        var active = cells.Where(c => c.Owner.IsSelfActive).ToList();
        for (int i = 0; i < active.Count; i++)
        {
            // One column step is 100 + 10 and one row step 50 + 5. Active cell 5 is in column 2 of
            // row 1, so with UpperLeft it stands at (224, 57).
            Assert.Equal(new Vector2(startX + (i % 3 * 110f), startY + (i / 3 * 55f)), FromTopLeft(grid, active[i]));
            Assert.Equal(new Vector2(100f, 50f), active[i].Size);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void RowsAndColumns_KeepSizesAlongTheLine_AndStretchAcrossOnlyWhenAsked(bool column, bool stretch)
    {
        // Each child is l wide and l / 2 high, so the two directions can't be mixed up unnoticed.
        // The alignment starts the line at its beginning and centres it across.
        using var host = new TestHost();
        var canvas = UiCanvasTests.Canvas("UI");
        var line = UiCanvasTests.Child(canvas.Rect, "Line");
        line.SizeBeyondAnchors = new Vector2(400f, 300f);
        UiLineLayout layout = column ? line.Owner.Add<UiColumnLayout>() : line.Owner.Add<UiRowLayout>();
        layout.Padding = new Vector4(10f, 20f, 5f, 15f);
        layout.Spacing = 8f;
        layout.StretchAcross = stretch;
        layout.ChildAlignment = column ? UiTextAlign.UpperCentre : UiTextAlign.MiddleLeft;
        float[] lengths = [50f, 70f, 30f];
        var children = lengths.Select((l, i) =>
        {
            var c = UiCanvasTests.Child(line, "child " + i);
            c.SizeBeyondAnchors = new Vector2(l, l / 2f);
            return c;
        }).ToList();

        layout.Apply();

        // Free room: 370 wide (10 left), 280 high (5 at the top).
        float at = column ? 5f : 10f;
        for (int i = 0; i < 3; i++)
        {
            var child = children[i];
            var corner = FromTopLeft(line, child);
            // "Along" is the direction the children follow one another, height for a column and
            // width for a row. It keeps the child's own size whether or not StretchAcross is set.
            float along = column ? lengths[i] / 2f : lengths[i];
            float across = stretch ? (column ? 370f : 280f) : (column ? lengths[i] : lengths[i] / 2f);
            Assert.Equal(column ? along : across, child.Size.Y, 3);
            Assert.Equal(column ? across : along, child.Size.X, 3);
            // Centres the child in the free room across. In a row the first child is 25 high,
            // giving 5 + (280 - 25) / 2 = 132.5; stretched, the remainder is 0 and only the
            // padding is left.
            float acrossAt = column ? 10f + ((370f - across) / 2f) : 5f + ((280f - across) / 2f);
            Assert.Equal(column ? new Vector2(acrossAt, at) : new Vector2(at, acrossAt), corner);
            // Row children start at 10, 68 and 146; column children, being half as long, start at
            // 5, 38 and 81.
            at += along + 8f;
        }
    }

    [Fact]
    public void NegativeCellsAndSpacing_AreRefused_NamingTheLayout_AndTheLastLayoutStays()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var grid = new SceneObject("Bag", o => new UiRect(o)).Add<UiGridLayout>();
        grid.CellSize = new Vector2(40f, 40f);

        // Each bad value is dropped by its setter, which logs one error naming the object.
        // CellSize keeps the earlier 40 × 40 and Spacing keeps its default of zero.
        grid.CellSize = new Vector2(-1f, 40f);
        grid.Spacing = new Vector2(0f, float.NaN);

        Assert.Equal(new Vector2(40f, 40f), grid.CellSize);
        Assert.Equal(Vector2.Zero, grid.Spacing);
        Assert.Equal(2, log.Texts(LogKind.Error).Count(t => t.Contains("'Bag'", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheNewWidgets_AreSetUpInTemplateFiles()
    {
        using var host = new TestHost();
        // References are paths that begin at the root's name, written either as a plain string or
        // as an object with "path". "Row" is inactive and must still be found.
        var template = ObjectTemplate.Parse(
            """
            { "format": 1, "objects": [
              { "name": "Panel", "rect": { "sizeBeyondAnchors": [400, 600] },
                "components": [
                  { "type": "UiGridLayout", "values": { "CellSize": [100, 50], "Spacing": [10, 5], "Padding": [4, 4, 2, 2], "ChildAlignment": "MiddleCentre" } },
                  { "type": "UiScrollArea", "values": { "Content": "Panel/Content", "Horizontal": false, "DecelerationRate": 0.2 } },
                  { "type": "UiVirtualList", "values": { "RowTemplate": { "path": "Panel/Row" } } },
                  { "type": "UiDropDown", "values": { "Options": [ { "Text": "one" }, { "Text": "two" } ], "ListTemplate": "Panel/Row", "CaptionLabel": "Panel/Content" } },
                  { "type": "UiTextField", "values": { "Kind": "Integer", "CharacterLimit": 4, "Placeholder": "0" } }
                ],
                "children": [
                  { "name": "Content", "rect": {}, "components": [ { "type": "UiRichLabel", "values": { "Text": "<a href=x>x</a>" } } ] },
                  { "name": "Row", "active": false, "rect": { "sizeBeyondAnchors": [400, 80] } }
                ] }
            ] }
            """,
            "panel.tree.json");

        // The assertions read the spawned copy, so the references must lead to the copy's own
        // children and not to the template's.
        var copy = SceneObject.Spawn(template.Root);

        Assert.Equal((new Vector2(100f, 50f), UiTextAlign.MiddleCentre), (copy.Get<UiGridLayout>()!.CellSize, copy.Get<UiGridLayout>()!.ChildAlignment));
        Assert.Same(copy.Placement.FindChild("Content"), copy.Get<UiScrollArea>()!.Content);
        Assert.Same(copy.Placement.FindChild("Row")!.Owner, copy.Get<UiVirtualList>()!.RowTemplate);
        Assert.Equal(["one", "two"], copy.Get<UiDropDown>()!.Options.Select(o => o.Text));
        Assert.Equal((UiTextKind.Integer, 4), (copy.Get<UiTextField>()!.Kind, copy.Get<UiTextField>()!.CharacterLimit));
        // The path names an object but the property holds a label, so it must resolve to the
        // UiRichLabel on that object.
        Assert.IsType<UiRichLabel>(copy.Get<UiDropDown>()!.CaptionLabel);
    }

    /// <summary>Where <paramref name="child"/>'s top-left corner is, from <paramref name="parent"/>'s top-left (x right, y down).</summary>
    internal static Vector2 FromTopLeft(UiRect parent, UiRect child)
    {
        // Both rects are measured from their own pivots, and LocalPosition is the child's pivot
        // seen from the parent's. The child must therefore be a direct, unscaled child. For a
        // centred 340 × 200 parent and a 100 × 50 child at (-116, 73), x is -116 - 50 + 170 = 4
        // and y is 100 - 98 = 2. Rounding to 3 places lets callers compare exactly.
        var p = parent.Rect;
        var c = child.Rect;
        var at = child.LocalPosition;
        return new Vector2(MathF.Round(at.X + c.X - p.X, 3), MathF.Round(p.Y + p.Height - (at.Y + c.Y + c.Height), 3));
    }
}
