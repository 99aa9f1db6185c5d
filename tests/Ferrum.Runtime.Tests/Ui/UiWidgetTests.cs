/*
 * Tests the drop-down, text field and rich label through the same route a user takes: injected
 * pointer, key and text input, followed by frame steps that let the widgets react. `DropDown` and
 * `Field` build a widget at the centre of a 1280 by 720 canvas, so a click at (640, 360) hits it
 * and one at (100, 100) misses. `Click`, `Type` and `Press` pair the input with the steps it
 * needs, and the tests then compare widget state with the values their listeners heard. One test
 * sets the same widgets from a Lua script instead.
 */
using System.Numerics;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Ui;

public sealed class UiWidgetTests
{
    [Fact]
    public void DropDown_ChoosingItemTwo_SetsTheValueAndTellsOnce_AndAClickOutsideChangesNothing()
    {
        using var host = new TestHost();
        var canvas = UiDragTests.HitCanvas();
        // An order other than 0 makes the check below meaningful: the open list must sort above
        // its own canvas, not merely above the default.
        canvas.SortOrder = 3;
        var dropDown = DropDown(canvas);
        var heard = new List<int>();
        dropDown.ValueChanged.Add(heard.Add);

        Click(host, new Vector2(640f, 360f));
        Assert.True(dropDown.IsOpen);
        var list = dropDown.OpenList!;
        var listCanvas = list.Get<UiCanvas>()!;
        Assert.True(listCanvas.OwnSorting && listCanvas.SortOrder > canvas.SortOrder && list.Get<UiHitTester>() is not null);
        Assert.Equal(["zero", "one", "two"], list.FindAllInChildren<UiLabel>().Select(l => l.Text));

        // The list hangs 80 below the drop-down's centre, items 40 high from its top (340).
        Click(host, new Vector2(640f, 240f));

        Assert.Equal((2, false), (dropDown.Value, dropDown.IsOpen));
        Assert.Equal([2], heard);
        Assert.Equal("two", dropDown.CaptionLabel!.Text);

        // Opening the list again and clicking away must close it with the value kept and no second
        // call to the listener.
        Click(host, new Vector2(640f, 360f));
        Assert.True(dropDown.IsOpen);
        Click(host, new Vector2(100f, 100f));

        Assert.Equal((2, false), (dropDown.Value, dropDown.IsOpen));
        Assert.Equal([2], heard);
    }

    /// <summary>
    /// A canvas already on the list template keeps its layer and order; Single also proves that
    /// opening adds no second canvas beside it.
    /// </summary>
    [Fact]
    public void DropDown_AListTemplateWithACanvas_KeepsIt()
    {
        using var host = new TestHost();
        var canvas = UiDragTests.HitCanvas();
        var dropDown = DropDown(canvas);
        var own = dropDown.ListTemplate!.Add<UiCanvas>();
        own.OwnSorting = true;
        // The layer is registered before the canvas is given its name.
        UiSortLayers.Add("Popups");
        own.SortLayer = "Popups";
        own.SortOrder = 7;

        dropDown.Open();

        var canvases = dropDown.OpenList!.GetAll<UiCanvas>();
        Assert.Equal(("Popups", 7), (canvases.Single().SortLayer, canvases.Single().SortOrder));
    }

    [Fact]
    public void TextField_KeepsItsLimitAndKind_EditsAtTheCaret_AndEnterEndsTheEditOnce()
    {
        using var host = new TestHost();
        var canvas = UiDragTests.HitCanvas();
        var field = Field(canvas);
        var ended = new List<string>();
        field.EditEnded.Add(ended.Add);
        field.CharacterLimit = 2;
        Click(host, new Vector2(640f, 360f));
        Assert.True(field.IsFocused);

        Type(host, "abc");
        Assert.Equal("ab", field.Text);

        // A limit of 0 means no limit: the texts below grow to eight characters.
        field.CharacterLimit = 0;
        field.Kind = UiTextKind.Integer;
        field.Text = string.Empty;
        // The integer kind drops letters and takes a minus at the start alone, so "-1a2b-" leaves
        // "-12".
        Type(host, "-1a2b-");
        Assert.Equal("-12", field.Text);

        field.Kind = UiTextKind.Standard;
        field.Text = "hello";
        // The caret goes behind the last letter so that the backspace removes the "o".
        field.CaretPosition = 5;
        Type(host, "\b");
        Assert.Equal("hell", field.Text);
        Press(host, Key.Home);
        Type(host, "X");
        // After Home and "X" the caret stands at 1, so the paste lands between "X" and "hell".
        Clipboard.SetText("12");
        // Control stays down across the whole press of V, as the paste shortcut is read from both
        // keys together.
        InputInjector.SetKey(Key.LeftControl, true);
        Press(host, Key.V);
        InputInjector.SetKey(Key.LeftControl, false);
        Assert.Equal("X12hell", field.Text);
        Press(host, Key.End);
        // At the end of the text the delete character has nothing to remove, so just the "!" is
        // added.
        Type(host, "\u007f!");
        Assert.Equal("X12hell!", field.Text);

        Press(host, Key.Enter);
        // The first Enter ends the edit and takes the focus away, so the second finds no edit to
        // end and the listener hears one text.
        Press(host, Key.Enter);

        Assert.Equal(["X12hell!"], ended);
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// Pressing away from the field ends the edit as Enter does: the listener hears "ok" once, and
    /// letters typed afterwards do not reach the field.
    /// </summary>
    [Fact]
    public void TextField_APressElsewhereEndsTheEdit_AndTypingThenGoesNowhere()
    {
        using var host = new TestHost();
        var canvas = UiDragTests.HitCanvas();
        var field = Field(canvas);
        var ended = new List<string>();
        field.EditEnded.Add(ended.Add);
        Click(host, new Vector2(640f, 360f));
        Type(host, "ok");

        Click(host, new Vector2(100f, 100f));
        Type(host, "lost");

        Assert.Equal(("ok", false), (field.Text, field.IsFocused));
        Assert.Equal(["ok"], ended);
    }

    [Fact]
    public void TextField_PasswordDrawsStars_WhileTheTextKeepsTheLetters()
    {
        using var host = new TestHost();
        var canvas = UiDragTests.HitCanvas();
        var field = Field(canvas);
        field.Kind = UiTextKind.Password;
        field.Text = "secret";
        host.Step();

        // The field's background is a quad too, so glyphs are picked out first: six letters give
        // six glyphs, drawn from a label that holds stars while the field keeps the real text.
        var glyphs = canvas.BuildDrawList().Quads.Where(q => q.IsGlyph).ToList();
        Assert.Equal(6, glyphs.Count);
        Assert.All(glyphs, q => Assert.Equal("******", q.Label!.Text));
        Assert.Equal("secret", field.Text);
    }

    [Fact]
    public void RichLabel_ClicksOnLinkGlyphsGiveNameAndId_AndAnInlineSpriteIsAQuadOnItsLine()
    {
        using var host = new TestHost();
        var canvas = UiDragTests.HitCanvas();
        var rect = UiCanvasTests.Child(canvas.Rect, "Story");
        rect.SizeBeyondAnchors = new Vector2(600f, 100f);
        var label = rect.Owner.Add<UiRichLabel>();
        label.FontSize = 20;
        var star = SpriteFrame.Whole(new ImageTexture(8, 4, "star"), "star");
        label.Sprites = [star];
        // The first link has an id, the second has none and is expected to report 1. Its quoted
        // name holds a comma-like character and # signs, which must come through unchanged.
        label.Text = "go <a href=north id=7>North</a> or <a href=\"#south，east#\">South</a>\n<sprite name=star> end";
        var heard = new List<UiLink>();
        label.LinkClicked.Add(heard.Add);
        var glyphs = label.Layout();

        Click(host, Screen(glyphs.First(g => g.Style.Link == 0).Box));
        Click(host, Screen(glyphs.Last(g => g.Style.Link == 1).Box));
        // The first glyph belongs to the plain word "go", so this click must add nothing to the
        // two links heard.
        Click(host, Screen(glyphs[0].Box));

        Assert.Equal([new UiLink("north", 7), new UiLink("#south，east#", 1)], heard);
        var quad = canvas.BuildDrawList().Quads.Single(q => ReferenceEquals(q.Texture, star.Texture));
        // The label is 600 by 100 around the centre, so its left edge is 340 and its top 410. The
        // 8 by 4 sprite keeps its 2:1 shape at line height 25, which makes it 50 wide.
        Assert.False(quad.IsGlyph);
        // The second line: 25 high (the fixed source's line height at 20), from 25 to 50 below the top (410).
        Assert.Equal((new Vector2(340f, 360f), new Vector2(390f, 385f)), (quad.LowerLeft, quad.UpperRight));
    }

    [Fact]
    public void AScript_ReadsAndSetsADropDownAndATextField()
    {
        using var host = new TestHost();
        var canvas = UiDragTests.HitCanvas();
        var dropDown = DropDown(canvas);
        var field = Field(canvas);
        var changes = new List<int>();
        dropDown.ValueChanged.Add(changes.Add);
        var vm = new LuaVm(new LuaVmOptions { Name = "widgets", ThreadChecks = true });
        vm.SetGlobal("dropDown", dropDown);
        vm.SetGlobal("field", field);

        // The caption must follow the new value within the same script, since the field's text is
        // built from it on the next statement.
        var read = vm.DoString("""
            local before = dropDown.Value
            dropDown:AddOption("three", nil)
            dropDown.Value = 3
            field.Text = "typed " .. dropDown.CaptionLabel.Text
            return before, dropDown.Options.Count, field.Text
            """, "widgets.lua").ToArray();

        // Lua integers arrive as 64-bit values, hence the long literals.
        Assert.Equal([0L, 4L, "typed three"], read);
        Assert.Equal([3], changes);
        Assert.Equal("three", dropDown.CaptionLabel!.Text);
        Assert.True(vm.TryDispose(out _));
    }

    /// <summary>
    /// Turns a glyph box, measured from the label's centre, into the screen point at the box's
    /// middle. It holds for a label centred on the canvas, whose centre is (640, 360).
    /// </summary>
    private static Vector2 Screen(Ferrum.Runtime.Maths.Rect box) => new(640f + box.X + (box.Width / 2f), 360f + box.Y + (box.Height / 2f));

    /// <summary>
    /// Builds a 200 by 40 drop-down with its list template below it. The labels are not hittable,
    /// so that a click reaches the image behind them.
    /// </summary>
    private static UiDropDown DropDown(UiCanvas canvas)
    {
        var image = UiDrawListTests.Image(canvas.Rect, "Choice", new Vector2(200f, 40f));
        var dropDown = image.Owner.Add<UiDropDown>();
        dropDown.CaptionLabel = UiCanvasTests.Child(image.Rect, "Caption").Owner.Add<UiLabel>();
        dropDown.CaptionLabel.Hittable = false;
        var list = UiDrawListTests.Image(image.Rect, "List", new Vector2(200f, 120f));
        list.Rect.OffsetFromAnchors = new Vector2(0f, -80f);
        var item = UiDrawListTests.Image(list.Rect, UiDropDown.ItemName, new Vector2(200f, 40f));
        // Anchors and pivot at the top centre put the item template against the list's top edge.
        // The list spans 340 down to 220, so item two covers 260 to 220.
        item.Rect.AnchorLo = item.Rect.AnchorHi = item.Rect.Pivot = new Vector2(0.5f, 1f);
        item.Rect.OffsetFromAnchors = Vector2.Zero;
        UiCanvasTests.Child(item.Rect, "Text").Owner.Add<UiLabel>().Hittable = false;
        // The template itself stays inactive; what appears on screen is the OpenList made when the
        // drop-down opens.
        list.Owner.SetSelfActive(false);
        dropDown.ListTemplate = list.Owner;
        dropDown.AddOptions(["zero", "one", "two"]);
        return dropDown;
    }

    private static UiTextField Field(UiCanvas canvas)
    {
        var image = UiDrawListTests.Image(canvas.Rect, "Field", new Vector2(300f, 40f));
        var field = image.Owner.Add<UiTextField>();
        field.TextLabel = UiCanvasTests.Child(image.Rect, "Text").Owner.Add<UiLabel>();
        field.TextLabel.Hittable = false;
        return field;
    }

    /// <summary>
    /// Press and release fall in separate frames, so the widgets see the pointer go down and then
    /// up.
    /// </summary>
    private static void Click(TestHost host, Vector2 at)
    {
        InputInjector.PressPointer(at);
        host.Step();
        InputInjector.ReleasePointer();
        host.Step();
    }

    private static void Type(TestHost host, string text)
    {
        InputInjector.Type(text);
        host.Step();
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so pressing the same key twice counts as
    /// two presses.
    /// </summary>
    private static void Press(TestHost host, Key key)
    {
        InputInjector.SetKey(key, true);
        host.Step();
        InputInjector.SetKey(key, false);
        host.Step();
    }
}
