/*
 * Builds a user interface by hand to try out sliced, filled and clipped drawing, text, buttons and
 * an overlay, and supplies layout helpers that the demo scenes share. Build creates the whole tree
 * and lastly adds DesktopCheckPanel to the canvas object. On its first frame that component finds
 * the title, the buttons and the overlay by name and attaches the click handlers. The object names
 * are therefore a contract between the two classes: renaming one in Build silently disconnects its
 * behaviour, because failed lookups are skipped.
 */
using System.Numerics;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Ui;

namespace Ferrum.Desktop;

/// <summary>
/// The development scene the window shows until the start-up scenes arrive: a canvas with a sliced panel, a
/// title in Latin and Traditional Chinese, a filled bar, a clipped label, and buttons that change the title and
/// open an overlay that blocks what is behind it.
/// </summary>
internal static class DesktopCheck
{
    public const string Name = "DesktopCheck";

    /// <summary>The title's texts in turn; each later one holds characters the first lacks.</summary>
    public static readonly string[] Titles = ["Ferrum 123 鋼鐵戰記", "Round 2 機甲駕駛員", "Third 3 零件倉庫與抽獎"];

    public static void Build(Scene scene)
    {
        var ui = new SceneObject("UI");
        new SceneObject("EventSystem").Placement.Reparent(ui.Placement);
        ui.Placement.Children[0].Owner.Add<UiEventHub>();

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
        // Shows 0.6 of the 600-unit width, which is 360 units.
        bar.FillAmount = 0.6f;

        var clip = Place(Child(root, "Clip"), new Vector2(0f, 60f), new Vector2(200f, 40f));
        clip.Owner.Add<UiRectClip>();
        // With centred anchors and pivots the label spans -100 to 500 around the clip's centre and
        // the clip -100 to 100. The left edges meet, and the 400 units on the right are cut off.
        var clipped = Place(Child(clip, "Long"), new Vector2(200f, 0f), new Vector2(600f, 40f)).Owner.Add<UiLabel>();
        clipped.Text = "Clipped text runs well past its clip 裁切";
        clipped.FontSize = 28;
        clipped.Alignment = UiTextAlign.MiddleLeft;
        clipped.Wrap = false;
        clipped.Hittable = false;

        Button(root, "ButtonNext", "Next 下一個", new Vector2(-150f, -80f));
        Button(root, "ButtonOpen", "Open 開啟", new Vector2(150f, -80f));

        var overlay = Stretch(Child(root, "Overlay"));
        // Makes the open overlay stop clicks from reaching the buttons behind it.
        overlay.Owner.Add<UiGroup>().BlocksHits = true;
        var dim = Stretch(Child(overlay, "Backdrop")).Owner.Add<UiImage>();
        dim.Colour = new Rgba(0f, 0f, 0f, 0.7f);
        Button(overlay, "ButtonClose", "Close 關閉", Vector2.Zero);
        overlay.Owner.SetSelfActive(false);

        // Must sit on the canvas object, because the panel searches its owner's direct children
        // for "Overlay".
        canvasObject.Add<DesktopCheckPanel>();
    }

    /// <summary>
    /// The factory gives the new object a UiRect as its placement, which is what makes the cast
    /// valid. The rectangle is returned so that calls can be chained.
    /// </summary>
    internal static UiRect Child(UiRect parent, string name)
    {
        var rect = (UiRect)new SceneObject(name, owner => new UiRect(owner)).Placement;
        rect.Reparent(parent, keepWorld: false);
        return rect;
    }

    /// <summary>
    /// Puts the anchors on the parent's opposite corners with no extra size or offset, so the
    /// rectangle matches the parent and follows its size.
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
    /// Leaves anchors and pivot as they are, so size is the full size only while both anchors share
    /// one point.
    /// </summary>
    private static UiRect Place(UiRect rect, Vector2 offset, Vector2 size)
    {
        rect.SizeBeyondAnchors = size;
        rect.OffsetFromAnchors = offset;
        return rect;
    }

    /// <summary>
    /// The image carries the normal look and the UiButton swaps in the pressed or disabled one. The
    /// caption covers the whole button, so it is made unhittable to let clicks through.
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
        // One colour per pixel: 4 × 4 = 16, to be kept in step with the texture's size.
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
                // d is the distance to the nearest side, from 0 at the rim to 15 in the middle.
                // Below 2 is pure edge, 2 to 7 blends towards the fill, and from 8 on is pure
                // fill, so the part inside the 8-pixel slice borders is one flat colour. At (3,
                // 10), d is 3 and the blend is 3/8.
                int d = Math.Min(Math.Min(x, y), Math.Min(31 - x, 31 - y));
                pixels[(y * 32) + x] = d < 2 ? edge : d < 8 ? Mix(edge, fill, d / 8f) : fill;
            }
        }

        texture.WritePixels(pixels);
        return texture;
    }

    /// <summary>
    /// Linear blend of all four channels, alpha included: t = 0 gives a, t = 1 gives b. It does not
    /// clamp t; Framed passes 0.25 to 0.875.
    /// </summary>
    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}

/// <summary>Wires the check scene: "ButtonNext" turns the title to its next text, "ButtonOpen" shows the overlay, "ButtonClose" or Back hides it.</summary>
internal sealed class DesktopCheckPanel : Component
{
    private UiLabel? title;
    private SceneObject? overlay;
    /// <summary>
    /// Starts at 0 to match the Titles[0] text that Build puts on the label.
    /// </summary>
    private int titleIndex;

    protected override void OnFirstFrame()
    {
        title = SceneObject.FindByPath("Canvas/Title")?.Get<UiLabel>();
        // Searches the children without checking whether they are active, as Build has already
        // switched the overlay off.
        overlay = Owner.Placement.Children.Select(static c => c.Owner).FirstOrDefault(static o => o.Name == "Overlay");
        SceneObject.FindByPath("Canvas/ButtonNext")?.Get<UiButton>()?.Clicked.Add(NextTitle);
        SceneObject.FindByPath("Canvas/ButtonOpen")?.Get<UiButton>()?.Clicked.Add(() => overlay?.SetSelfActive(true));
        // The handler uses overlay without a null check because it is attached only when the
        // overlay was found.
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
        // Wraps round through the three titles: 0, 1, 2, then 0 again. The index advances even
        // when no title label was found.
        titleIndex = (titleIndex + 1) % DesktopCheck.Titles.Length;
        if (title is not null)
        {
            title.Text = DesktopCheck.Titles[titleIndex];
        }
    }
}
