/*
 * Builds a UI scene in code that exercises labels, clipping, buttons, dragging, a virtual list, a
 * text field and a drop-down. Build creates the event hub and the canvas, fills the canvas through
 * one helper per area, and adds DesktopCheckPanel last. On its first frame that component looks
 * the title, buttons and overlay up by name and attaches the click handlers, so object names must
 * agree between the two. The drag tile and drop targets carry their own components, which
 * implement the pointer interfaces. Child, Stretch and Place do the layout, and the first two also
 * serve the other demo scenes.
 */
using System.Numerics;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Ui;

namespace Ferrum.Desktop.Demos;

/// <summary>
/// The development scene the window shows until the start-up scenes arrive: a canvas with a sliced panel, a
/// title in Latin and Traditional Chinese, a filled bar, a clipped label, buttons that change the title and
/// open an overlay that blocks what is behind it, a "Drag" tile over two drop targets, a virtual list of
/// 1000 rows, a text field and a drop-down.
/// </summary>
internal static class DesktopCheck
{
    public const string Name = "DesktopCheck";

    /// <summary>How many rows the check scene's virtual list has.</summary>
    public const int RowCount = 1000;

    /// <summary>The title's texts in turn; each later one holds characters the first lacks.</summary>
    public static readonly string[] Titles = ["Ferrum 123 鋼鐵戰記", "Round 2 機甲駕駛員", "Third 3 零件倉庫與抽獎"];

    /// <summary>
    /// Lays out in 1280×720 reference units. The order matters in places: a parent rect must exist
    /// before its children, and the overlay and buttons must be there by the first frame of
    /// DesktopCheckPanel, which finds them by name.
    /// </summary>
    public static void Build(Scene scene)
    {
        var ui = new SceneObject("UI");
        new SceneObject("EventSystem").Placement.Reparent(ui.Placement);
        // EventSystem is the sole child of UI at this point, so index 0 is that object; a child
        // attached earlier would receive the hub instead.
        ui.Placement.Children[0].Owner.Add<UiEventHub>();

        // The canvas stays outside UI as a root of its own, which is why DesktopCheckPanel looks
        // up paths that begin with "Canvas/".
        var canvasObject = new SceneObject("Canvas", owner => new UiRect(owner));
        var canvas = canvasObject.Add<UiCanvas>();
        canvas.ReferenceSize = new Vector2(1280f, 720f);
        canvasObject.Add<UiHitTester>();
        var root = canvas.Rect;

        var background = Stretch(Child(root, "Background")).Owner.Add<UiImage>();
        background.Colour = new Rgba(0.07f, 0.09f, 0.15f);

        var panel = Place(Child(root, "Panel"), new Vector2(0f, 40f), new Vector2(760f, 520f)).Owner.Add<UiImage>();
        panel.Sprite = Frame(new Rgba(0.2f, 0.26f, 0.4f), new Rgba(0.55f, 0.65f, 0.85f), "panel");
        panel.Kind = UiImageKind.Sliced;

        var title = Place(Child(root, "Title"), new Vector2(0f, 220f), new Vector2(700f, 60f)).Owner.Add<UiLabel>();
        title.Text = Titles[0];
        title.FontSize = 40;
        title.Alignment = UiTextAlign.MiddleCentre;
        title.Wrap = false;
        title.Hittable = false;

        var bar = Place(Child(root, "Bar"), new Vector2(0f, 130f), new Vector2(600f, 24f)).Owner.Add<UiImage>();
        bar.Sprite = SpriteFrame.Whole(Solid(new Rgba(0.3f, 0.8f, 0.45f)), "bar");
        bar.Kind = UiImageKind.FilledHorizontal;
        bar.FillAmount = 0.6f;

        var clip = Place(Child(root, "Clip"), new Vector2(0f, 60f), new Vector2(200f, 40f));
        clip.Owner.Add<UiRectClip>();
        // With centred anchors and pivots the label spans x from -100 to 500 and the clip from
        // -100 to 100, so the text starts at the clip's left edge and is cut on the right.
        var clipped = Place(Child(clip, "Long"), new Vector2(200f, 0f), new Vector2(600f, 40f)).Owner.Add<UiLabel>();
        clipped.Text = "Clipped text runs well past its clip 裁切";
        clipped.FontSize = 28;
        clipped.Alignment = UiTextAlign.MiddleLeft;
        clipped.Wrap = false;
        clipped.Hittable = false;

        Button(root, "ButtonNext", "Next 下一個", new Vector2(-150f, -80f));
        Button(root, "ButtonOpen", "Open 開啟", new Vector2(150f, -80f));
        DragAndDrop(root);
        RowList(root);
        FieldAndChoice(root);

        var overlay = Stretch(Child(root, "Overlay"));
        overlay.Owner.Add<UiGroup>().BlocksHits = true;
        var dim = Stretch(Child(overlay, "Backdrop")).Owner.Add<UiImage>();
        dim.Colour = new Rgba(0f, 0f, 0f, 0.7f);
        Button(overlay, "ButtonClose", "Close 關閉", Vector2.Zero);
        // Hidden at the start. Its children are built while it is still active, and
        // DesktopCheckPanel later reaches it through the hierarchy, not by path.
        overlay.Owner.SetSelfActive(false);

        canvasObject.Add<DesktopCheckPanel>();
    }

    /// <summary>
    /// Puts two targets and the tile in one column at x = -540. The targets are 110 high and
    /// centred at 60 and -90, so 40 units stay free between them.
    /// </summary>
    private static void DragAndDrop(UiRect root)
    {
        foreach (var (name, y) in (ReadOnlySpan<(string, float)>)[("TargetA", 60f), ("TargetB", -90f)])
        {
            var target = Place(Child(root, name), new Vector2(-540f, y), new Vector2(160f, 110f)).Owner.Add<UiImage>();
            target.Sprite = Frame(new Rgba(0.15f, 0.3f, 0.25f), new Rgba(0.4f, 0.75f, 0.6f), name);
            target.Kind = UiImageKind.Sliced;
            target.Owner.Add<DesktopCheckTarget>();
            Text(target.Rect, name, 22);
        }

        var tile = Place(Child(root, "Drag"), new Vector2(-540f, 220f), new Vector2(120f, 60f)).Owner.Add<UiImage>();
        tile.Colour = new Rgba(0.85f, 0.55f, 0.2f);
        // DesktopCheckTile fetches this group without a null check when a drag begins and ends, so
        // the tile must carry one.
        tile.Owner.Add<UiGroup>();
        tile.Owner.Add<DesktopCheckTile>();
        Text(tile.Rect, "Drag 拖曳", 22);
    }

    /// <summary>
    /// Builds a clipped scrolling view, then a row template, and sets the row count last, once the
    /// template and the fill handler are in place.
    /// </summary>
    private static void RowList(UiRect root)
    {
        var view = Place(Child(root, "List"), new Vector2(520f, 40f), new Vector2(200f, 480f)).Owner.Add<UiImage>();
        view.Colour = new Rgba(0.12f, 0.14f, 0.22f);
        view.Owner.Add<UiRectClip>();
        var content = Child(view.Rect, "Content");
        // Both anchors lie on the view's top edge and the pivot is at the top, so the content
        // takes the view's width, starts with no height and hangs downwards from the top.
        content.AnchorLo = new Vector2(0f, 1f);
        content.AnchorHi = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeBeyondAnchors = Vector2.Zero;
        content.OffsetFromAnchors = Vector2.Zero;
        var scroll = view.Owner.Add<UiScrollArea>();
        scroll.Content = content;
        scroll.Horizontal = false;

        // This row serves just as the model for the template. It must be complete, label included,
        // before ObjectTemplate.From, and is discarded afterwards so that no loose "Row" remains
        // in the scene.
        var row = new SceneObject("Row", owner => new UiRect(owner));
        ((UiRect)row.Placement).SizeBeyondAnchors = new Vector2(200f, 40f);
        Text((UiRect)row.Placement, "Row", 22).Alignment = UiTextAlign.MiddleLeft;
        var list = view.Owner.Add<UiVirtualList>();
        list.RowTemplate = ObjectTemplate.From(row);
        SceneObject.DiscardNow(row);
        list.AddFillHandler(static (index, obj) =>
        {
            // Inactive objects are searched too, so a row can be filled before it is shown.
            if (obj.FindInChildren<UiLabel>(includeInactive: true) is { } label)
            {
                label.Text = "Row " + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        });
        list.Count = RowCount;
    }

    /// <summary>
    /// Places a text field and a drop-down side by side below the panel. Both labels start empty:
    /// the field's for typed text, the drop-down's for the caption.
    /// </summary>
    private static void FieldAndChoice(UiRect root)
    {
        var box = Place(Child(root, "Field"), new Vector2(-150f, -300f), new Vector2(260f, 50f)).Owner.Add<UiImage>();
        box.Sprite = Frame(new Rgba(0.9f, 0.9f, 0.92f), new Rgba(0.5f, 0.55f, 0.65f), "field");
        box.Kind = UiImageKind.Sliced;
        var field = box.Owner.Add<UiTextField>();
        field.TextLabel = Text(box.Rect, string.Empty, 24);
        // The field's fill is nearly white, so its text is set dark to stay readable.
        field.TextLabel.Colour = new Rgba(0.1f, 0.1f, 0.15f);
        field.TextLabel.Alignment = UiTextAlign.MiddleLeft;
        field.CharacterLimit = 32;

        var choice = Place(Child(root, "Choice"), new Vector2(150f, -300f), new Vector2(240f, 50f)).Owner.Add<UiImage>();
        choice.Sprite = Frame(new Rgba(0.2f, 0.45f, 0.8f), new Rgba(0.75f, 0.85f, 1f), "choice");
        choice.Kind = UiImageKind.Sliced;
        var dropDown = choice.Owner.Add<UiDropDown>();
        dropDown.CaptionLabel = Text(choice.Rect, string.Empty, 24);
        // With centred anchors the list spans y from 30 to 230 above the choice's centre, while
        // the choice reaches 25, so it opens upwards with a gap of 5. Its height of 200 fits the
        // four options at 50 each.
        var list = Place(Child(choice.Rect, "List"), new Vector2(0f, 130f), new Vector2(240f, 200f)).Owner.Add<UiImage>();
        list.Colour = new Rgba(0.1f, 0.12f, 0.2f);
        // The drop-down's own constant supplies the name, so the item keeps the name that class
        // defines.
        var item = Child(list.Rect, UiDropDown.ItemName);
        // Pins the item to the list's top edge. Place leaves anchors and pivot alone, so its zero
        // offset then means flush with the top.
        item.AnchorLo = item.AnchorHi = item.Pivot = new Vector2(0.5f, 1f);
        Place(item, Vector2.Zero, new Vector2(240f, 50f));
        var itemImage = item.Owner.Add<UiImage>();
        itemImage.Sprite = Frame(new Rgba(0.2f, 0.26f, 0.4f), new Rgba(0.55f, 0.65f, 0.85f), "item");
        itemImage.Kind = UiImageKind.Sliced;
        Text(item, string.Empty, 22);
        // The list is a template and must not show in the scene itself.
        list.Owner.SetSelfActive(false);
        dropDown.ListTemplate = list.Owner;
        dropDown.AddOptions(["Alpha", "Beta 乙", "Gamma", "Delta"]);
    }

    /// <summary>
    /// Puts the label on a stretched child, so the parent object can hold its own image and the
    /// text still fills its area.
    /// </summary>
    private static UiLabel Text(UiRect parent, string text, int size) => DemoCanvas.Label(Stretch(Child(parent, "Text")), text, size);

    /// <summary>
    /// The factory gives the object a UiRect as its placement, which makes the cast hold. With
    /// keepWorld false the rect keeps its local values under the new parent.
    /// </summary>
    internal static UiRect Child(UiRect parent, string name)
    {
        var rect = (UiRect)new SceneObject(name, owner => new UiRect(owner)).Placement;
        rect.Reparent(parent, keepWorld: false);
        return rect;
    }

    /// <summary>
    /// Anchors at opposite corners with no extra size or offset make the rect match its parent and
    /// follow its size.
    /// </summary>
    internal static UiRect Stretch(UiRect rect)
    {
        rect.AnchorLo = Vector2.Zero;
        rect.AnchorHi = Vector2.One;
        rect.SizeBeyondAnchors = Vector2.Zero;
        rect.OffsetFromAnchors = Vector2.Zero;
        return rect;
    }

    /// <summary>
    /// Sets size and offset only, so where the rect lands depends on the anchors and pivot it
    /// already has.
    /// </summary>
    private static UiRect Place(UiRect rect, Vector2 offset, Vector2 size)
    {
        rect.SizeBeyondAnchors = size;
        rect.OffsetFromAnchors = offset;
        return rect;
    }

    /// <summary>
    /// Makes the look and the label but no click handler. DesktopCheckPanel attaches those by
    /// object name, and its null-conditional lookups mean a renamed button does nothing, without an
    /// error.
    /// </summary>
    private static void Button(UiRect parent, string name, string text, Vector2 offset)
    {
        var image = Place(Child(parent, name), offset, new Vector2(240f, 64f)).Owner.Add<UiImage>();
        image.Sprite = Frame(new Rgba(0.2f, 0.45f, 0.8f), new Rgba(0.75f, 0.85f, 1f), name + " normal");
        image.Kind = UiImageKind.Sliced;
        var button = image.Owner.Add<UiButton>();
        button.PressedSprite = Frame(new Rgba(0.9f, 0.5f, 0.1f), new Rgba(1f, 0.85f, 0.5f), name + " pressed");
        button.DisabledSprite = Frame(new Rgba(0.35f, 0.35f, 0.35f), new Rgba(0.5f, 0.5f, 0.5f), name + " disabled");
        var label = Stretch(Child(image.Rect, "Label")).Owner.Add<UiLabel>();
        label.Text = text;
        label.FontSize = 26;
        label.Alignment = UiTextAlign.MiddleCentre;
        label.Wrap = false;
        label.Hittable = false;
    }

    /// <summary>A sliceable sprite over <see cref="Framed"/> with 8-pixel borders.</summary>
    private static SpriteFrame Frame(Rgba fill, Rgba edge, string name) =>
        SpriteFrame.Create(Framed(fill, edge), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(8f), name);

    private static ImageTexture Solid(Rgba colour)
    {
        var texture = new ImageTexture(4, 4, "solid");
        // The 16 colours must match the 4×4 texture.
        texture.WritePixels(Enumerable.Repeat(colour, 16).ToArray());
        return texture;
    }

    /// <summary>A 32×32 texture: a fill inside an 8-pixel frame, whose inner 2 pixels are a lighter edge.</summary>
    private static ImageTexture Framed(Rgba fill, Rgba edge)
    {
        var texture = new ImageTexture(32, 32, "framed");
        var pixels = new Rgba[32 * 32];
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                // Distance in pixels to the nearest side, 0 at the rim. For x = 5, y = 20 the
                // candidates are 5, 20, 26 and 11, so d is 5.
                int d = Math.Min(Math.Min(x, y), Math.Min(31 - x, 31 - y));
                // The outer 2 pixels are pure edge colour, distances 2 to 7 blend towards the fill
                // (d = 4 is half and half), and from 8 on it is plain fill. The blend thus stays
                // inside the 8-pixel borders that Frame declares, leaving the stretched middle
                // flat.
                pixels[(y * 32) + x] = d < 2 ? edge : d < 8 ? Mix(edge, fill, d / 8f) : fill;
            }
        }

        texture.WritePixels(pixels);
        return texture;
    }

    /// <summary>
    /// Linear blend of all four channels: t = 0 gives a, t = 1 gives b. t is not clamped; Framed
    /// passes 0.25 to 0.875.
    /// </summary>
    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}

/// <summary>A drop target of the check scene; the event hub tells of what is dropped on it.</summary>
internal sealed class DesktopCheckTarget : Component, IUiDrop
{
    /// <summary>
    /// Empty because the target needs no reaction of its own; the control channel records drops
    /// through the hub's Dropped event.
    /// </summary>
    public void OnDrop(UiPointerData data)
    {
    }
}

/// <summary>The "Drag" tile: it follows the pointer, lets hits through to the targets beneath while dragged, and goes back at the end.</summary>
internal sealed class DesktopCheckTile : Component, IUiBeginDrag, IUiDrag, IUiEndDrag
{
    /// <summary>
    /// Offset at the start of the current drag, taken anew each time and restored at its end.
    /// </summary>
    private Vector2 home;

    public void OnBeginDrag(UiPointerData data)
    {
        home = Rect.OffsetFromAnchors;
        // While the tile blocked hits it would itself lie under the pointer and hide the target
        // beneath.
        Owner.Get<UiGroup>()!.BlocksHits = false;
    }

    public void OnDrag(UiPointerData data)
    {
        // Screen pixels to canvas units.
        float scale = Owner.FindInParents<UiCanvas>()?.Outermost.ScaleFactor ?? 1f;
        // At a scale factor of 1.5, a move of 30 pixels shifts the tile by 20 units, which keeps
        // it under the pointer.
        Rect.OffsetFromAnchors += data.Delta / scale;
    }

    public void OnEndDrag(UiPointerData data)
    {
        Rect.OffsetFromAnchors = home;
        // Must be turned back on, or the tile could not be grabbed for another drag.
        Owner.Get<UiGroup>()!.BlocksHits = true;
    }

    private UiRect Rect => (UiRect)Owner.Placement;
}

/// <summary>Wires the check scene: "ButtonNext" turns the title to its next text, "ButtonOpen" shows the overlay, "ButtonClose" or Back hides it.</summary>
internal sealed class DesktopCheckPanel : Component
{
    private UiLabel? title;
    private SceneObject? overlay;
    /// <summary>
    /// Starts at 0 to agree with Build, which shows Titles[0].
    /// </summary>
    private int titleIndex;

    protected override void OnFirstFrame()
    {
        title = SceneObject.FindByPath("Canvas/Title")?.Get<UiLabel>();
        // The overlay is inactive by now, so it is picked from the canvas's children, where
        // inactive objects are listed too; ButtonClose below it is found the same way.
        overlay = Owner.Placement.Children.Select(static c => c.Owner).FirstOrDefault(static o => o.Name == "Overlay");
        SceneObject.FindByPath("Canvas/ButtonNext")?.Get<UiButton>()?.Clicked.Add(NextTitle);
        SceneObject.FindByPath("Canvas/ButtonOpen")?.Get<UiButton>()?.Clicked.Add(() => overlay?.SetSelfActive(true));
        overlay?.Placement.Children.Select(static c => c.Owner).FirstOrDefault(static o => o.Name == "ButtonClose")
            ?.Get<UiButton>()?.Clicked.Add(() => overlay.SetSelfActive(false));
    }

    protected override void OnFrame()
    {
        // Back acts only while the overlay is open.
        if (Keys.Back && overlay is { IsSelfActive: true })
        {
            overlay.SetSelfActive(false);
        }
    }

    private void NextTitle()
    {
        // The remainder wraps the index, so three titles run 0, 1, 2 and then 0 again.
        titleIndex = (titleIndex + 1) % DesktopCheck.Titles.Length;
        if (title is not null)
        {
            title.Text = DesktopCheck.Titles[titleIndex];
        }
    }
}
