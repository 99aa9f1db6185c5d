using System.Numerics;
using Ferrum.Client.Media.Tween;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Ui;

namespace Ferrum.Desktop.Demos;

/// <summary>
/// The development scene of the panel tweens: a counter that counts up from 0 to 1000 when shown, and a box that
/// slides in from the screen's left-top corner to its place under the counter.
/// </summary>
internal static class TweenDemo
{
    public const string Name = "TweenDemo";

    /// <summary>The counter's end value, as shown.</summary>
    public const string CounterEnd = "1000";

    /// <summary>Seconds of the count and of the slide.</summary>
    public const float CountSeconds = 2f;

    public const float SlideSeconds = 1.5f;

    /// <summary>The box's size and its end offset from the screen's centre.</summary>
    public static readonly Vector2 BoxSize = new(360f, 160f);

    public static readonly Vector2 BoxEnd = new(0f, -80f);

    public static void Build(Scene scene)
    {
        var root = DemoCanvas.Make(Name, new Rgba(0.08f, 0.1f, 0.14f));
        // Inactive while built, so the tweens start once, with their settings in place.
        root.Owner.SetSelfActive(false);

        var counter = DesktopCheck.Child(root, "Counter");
        counter.SizeBeyondAnchors = new Vector2(400f, 90f);
        counter.OffsetFromAnchors = new Vector2(0f, 160f);
        DemoCanvas.Label(counter, "0", 72);
        var count = counter.Owner.Add<UGUINumberTween>();
        (count.from, count.to, count.duration) = (0f, 1000f, CountSeconds);
        count.isInt = true;
        count.startWhenEnable = true;

        var box = DesktopCheck.Child(root, "Box");
        box.SizeBeyondAnchors = BoxSize;
        box.OffsetFromAnchors = BoxEnd;
        box.Owner.Add<UiImage>().Colour = new Rgba(0.85f, 0.45f, 0.15f);
        DemoCanvas.Label(DesktopCheck.Stretch(DesktopCheck.Child(box, "Label")), "滑入 Slide-in", 32);
        var slide = box.Owner.Add<GOTweenAnchoredPosition>();
        slide.FromAnchor = GOTweenAnchoredPosition.UIAnchor.Left_Top;
        (slide.from, slide.to, slide.duration) = (Vector3.Zero, new Vector3(BoxEnd, 0f), SlideSeconds);
        slide.startWhenEnable = true;

        root.Owner.SetSelfActive(true);
    }
}
