/*
 * Drives the UI with injected pointer, touch and wheel input and checks which drag, drop, hover,
 * click and scroll events come out, and in what order. A test sets the input and then steps the
 * host, which lets the event hub find the graphic under the pointer and call its handlers. Probe
 * components on cards and slots write to one shared list, so the order across objects can be
 * compared as well. HitCanvas supplies the hub and hit tester, and ScrollArea a vertical scroll
 * view of known size.
 */
using System.Numerics;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Ui;

public sealed class UiDragTests
{
    private static readonly Vector2 Centre = new(640f, 360f);

    /// <summary>Pointer scripts over a card lying on slot A (centre 440, 360), slot B at 840, 360 and free space above.</summary>
    public static TheoryData<string, bool, (float X, float Y, bool Held)[], string[]> Scripts => new()
    {
        {
            "9 px is a click", true, [(440, 360, true), (449, 360, true), (449, 360, false)],
            ["click card"]
        },
        {
            "10 px is a drag, without a click", false, [(440, 360, true), (450, 360, true), (450, 360, false)],
            ["begin card", "drag card", "end card"]
        },
        {
            "an open card lets the slots beneath get enter, exit and drop, the drop before the end", true,
            [(440, 360, true), (460, 360, true), (470, 360, true), (840, 360, true), (840, 360, false)],
            ["begin card", "drag card", "enter A", "drag card", "exit A", "enter B", "drag card", "drop B card", "end card"]
        },
        {
            "a card that blocks hits hides the slot beneath", false,
            [(440, 360, true), (460, 360, true), (470, 360, true), (480, 360, true), (480, 360, false)],
            ["begin card", "drag card", "drag card", "drag card", "end card"]
        },
        {
            "a release over no drop handler gives the end only", true,
            [(440, 360, true), (460, 360, true), (640, 650, true), (640, 650, false)],
            ["begin card", "drag card", "drag card", "end card"]
        },
        {
            "a press on a child without a handler drags its nearest ancestor that has one", false,
            [(455, 375, true), (465, 375, true), (465, 375, false)],
            ["begin card", "drag card", "end card"]
        },
    };

    /// <summary>
    /// A press turns into a drag once the pointer is 10 px away, and that same frame gives both
    /// begin and drag. In the third script the card stops blocking hits during begin at 460, so
    /// "enter A" comes only in the next frame, at 470, ahead of that frame's drag. The release
    /// frame does not move the pointer and so adds no further drag.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void PointerScripts_GiveTheirEvents(string name, bool opensOnBegin, (float X, float Y, bool Held)[] frames, string[] expected)
    {
        using var host = new TestHost();
        var log = new List<string>();
        var canvas = HitCanvas();
        // Later siblings lie on top, so the slots must be made before the card; otherwise slot A
        // would take the press at 440, 360.
        Slot(canvas, "A", new Vector2(-200f, 0f), log);
        Slot(canvas, "B", new Vector2(200f, 0f), log);
        var card = Card(canvas, "card", new Vector2(-200f, 0f), log);
        card.OpensOnBegin = opensOnBegin;
        // The badge has no handler and covers 445 to 465 by 365 to 385. The last script presses it
        // at 455, 375, while the presses at 440, 360 miss it and reach the card itself.
        var badge = UiDrawListTests.Image(card.Owner.Placement as UiRect ?? throw new InvalidOperationException(), "badge", new Vector2(20f, 20f));
        badge.Rect.OffsetFromAnchors = new Vector2(15f, 15f);

        foreach (var (x, y, held) in frames)
        {
            // Each tuple is one frame: the state is set first, and the step then turns it into
            // events.
            InputInjector.SetButtons(PointerButtons.Primary, held, new Vector2(x, y));
            host.Step();
        }

        Assert.True(expected.SequenceEqual(log), $"{name}: {string.Join(", ", log)}");
    }

    [Fact]
    public void TwoFingers_DragTwoTilesAtOnce()
    {
        using var host = new TestHost();
        var log = new List<string>();
        var canvas = HitCanvas();
        var left = Card(canvas, "left", new Vector2(-200f, 0f), log);
        var right = Card(canvas, "right", new Vector2(200f, 0f), log);

        InputInjector.Touch(1, new Vector2(440f, 360f));
        InputInjector.Touch(2, new Vector2(840f, 360f));
        host.Step();
        // Each finger travels 60 px in a single frame, so the offsets checked below hold only if
        // that one drag carries the whole movement, the first 10 px included.
        InputInjector.Touch(1, new Vector2(440f, 420f));
        InputInjector.Touch(2, new Vector2(840f, 300f));
        host.Step();
        InputInjector.Lift(1);
        InputInjector.Lift(2);
        host.Step();

        Assert.Equal(new Vector2(-200f, 60f), ((UiRect)left.Owner.Placement).OffsetFromAnchors);
        Assert.Equal(new Vector2(200f, -60f), ((UiRect)right.Owner.Placement).OffsetFromAnchors);
        // Events are grouped by finger within a step: left gets its begin and drag before right
        // gets its begin.
        Assert.Equal(["begin left", "drag left", "begin right", "drag right", "end left", "end right"], log);
        Assert.Equal([1, 2], left.Fingers.Concat(right.Fingers).Distinct().Order());
    }

    [Fact]
    public void ACancelledTouch_EndsItsDrag_WithoutADropOrAClick()
    {
        using var host = new TestHost();
        var log = new List<string>();
        var canvas = HitCanvas();
        Slot(canvas, "A", new Vector2(-200f, 0f), log);
        var card = Card(canvas, "card", new Vector2(-200f, 0f), log);
        // With hits let through, slot A lies open beneath the finger, so the missing "drop A card"
        // is due to the cancelling and not to the card covering the slot.
        card.OpensOnBegin = true;

        InputInjector.Touch(3, new Vector2(440f, 360f));
        host.Step();
        InputInjector.Touch(3, new Vector2(460f, 360f));
        host.Step();
        InputInjector.CancelTouches();
        host.Step();
        // The extra step would bring out a late click, drop or second end.
        host.Step();

        Assert.Equal(["begin card", "drag card", "end card"], log);
    }

    [Fact]
    public void ForwardedDrags_ScrollAScrollArea_AndItsGlideStopsAtTheEdge()
    {
        using var host = new TestHost();
        var canvas = HitCanvas();
        var (scroll, content) = ScrollArea(canvas, new Vector2(400f, 300f), contentHeight: 1000f);
        var card = UiDrawListTests.Image(content, "card", new Vector2(400f, 100f));
        // Anchored to the top of the content, the card spans 360 to 460 on the screen, so the
        // press at 410 lands on its middle.
        card.Rect.AnchorLo = card.Rect.AnchorHi = new Vector2(0.5f, 1f);
        card.Rect.OffsetFromAnchors = new Vector2(0f, -100f);
        card.Owner.Add<Forwarder>().Target = scroll.Owner;

        // A flick upwards: 60 px a frame, then the release.
        InputInjector.SetButtons(PointerButtons.Primary, true, new Vector2(640f, 410f));
        host.Step();
        // The first move already passes the drag threshold, and its 60 px count too: five moves
        // give the full offset of 300.
        for (int i = 1; i <= 5; i++)
        {
            InputInjector.MovePointer(new Vector2(640f, 410f + (60f * i)));
            host.Step();
        }

        Assert.True(scroll.IsDragging);
        Assert.Equal(300f, scroll.ContentOffset.Y, 3);
        InputInjector.ReleasePointer();
        host.Step();
        Assert.False(scroll.IsDragging);
        // The speed of the flick has to outlast the release, since it drives the glide that the
        // next 120 frames let run out.
        Assert.True(scroll.Velocity.Y > 1000f, $"velocity {scroll.Velocity}");

        host.StepFrames(120);

        // The glide ends exactly on the limit, 1000 of content less 300 of view = 700, with no
        // speed left. A normalized y of 0 is the bottom end.
        Assert.Equal(scroll.MaxOffset.Y, scroll.ContentOffset.Y);
        Assert.Equal(700f, scroll.MaxOffset.Y, 3);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void TheWheel_OverAScrollAreasRow_ScrollsItANotchAtATime_UpToItsEnds_AndElsewhereScrollsNothing()
    {
        using var host = new TestHost();
        var canvas = HitCanvas();
        var (scroll, content) = ScrollArea(canvas, new Vector2(400f, 300f), contentHeight: 1000f);
        var row = UiDrawListTests.Image(content, "row", new Vector2(400f, 100f));
        row.Rect.AnchorLo = row.Rect.AnchorHi = new Vector2(0.5f, 1f);
        row.Rect.OffsetFromAnchors = new Vector2(0f, -100f);
        row.Owner.Add<UiButton>();
        // At offset 0 this point is on the row. After the first turn the row has moved up to 480
        // and beyond, so the later turns reach the area through its own image.
        var inside = new Vector2(640f, 410f);
        var outside = new Vector2(100f, 100f);

        // Towards the player shows what lies below; the far ends hold.
        foreach (var (at, notches, offset) in new[] { (inside, -2f, 120f), (inside, 1f, 60f), (outside, -3f, 60f), (inside, -20f, 700f), (inside, 30f, 0f) })
        {
            InputInjector.MovePointer(at);
            InputInjector.Wheel(notches);
            host.Step();
            Assert.Equal(offset, scroll.ContentOffset.Y, 3);
        }

        // A wheel turn does not glide on.
        host.StepFrames(10);
        Assert.Equal(0f, scroll.ContentOffset.Y, 3);
    }

    [Fact]
    public void ScrollbarAndScrollArea_FollowEachOther()
    {
        using var host = new TestHost();
        var canvas = HitCanvas();
        var (scroll, _) = ScrollArea(canvas, new Vector2(400f, 300f), contentHeight: 1200f);
        var track = UiCanvasTests.Child(canvas.Rect, "Track");
        track.SizeBeyondAnchors = new Vector2(20f, 300f);
        var handle = UiCanvasTests.Child(track, "Handle");
        var bar = track.Owner.Add<UiScrollbar>();
        bar.Handle = handle;
        bar.Direction = UiScrollDirection.BottomToTop;
        var heard = new List<float>();
        // Listening starts before the bar is attached, so the list would also show a change raised
        // by the attaching itself.
        scroll.PositionChanged.Add(p => heard.Add(p.Y));
        scroll.VerticalScrollbar = bar;

        // The bar starts at the top, value 1, and its size is the visible share, 300 / 1200.
        Assert.Equal((1f, 0.25f), (bar.Value, bar.Size));
        scroll.NormalizedPosition = new Vector2(0f, 0.5f);
        Assert.Equal(0.5f, bar.Value, 4);
        Assert.Equal(450f, scroll.ContentOffset.Y, 3);

        bar.Value = 0.25f;
        Assert.Equal(0.25f, scroll.NormalizedPosition.Y, 4);
        // The value counts from the bottom and the offset from the top: (1 - 0.25) × (1200 - 300)
        // = 675.
        Assert.Equal(675f, scroll.ContentOffset.Y, 3);
        // The handle moves in the part of the track it does not fill: 0.25 × (1 - 0.25) = 0.1875.
        Assert.Equal(new Vector2(0f, 0.1875f), handle.AnchorLo);
        // Two changes, one from each side, are heard once each; an echo between bar and area would
        // add entries.
        Assert.Equal([0.5f, 0.25f], heard.Select(v => MathF.Round(v, 4)));
    }

    /// <summary>
    /// Builds a canvas whose graphics can be hit, plus a separate object tree with the event hub
    /// that passes the input on. The canvas is not a child of that tree.
    /// </summary>
    internal static UiCanvas HitCanvas()
    {
        var ui = new SceneObject("UI");
        new SceneObject("EventSystem").Placement.Reparent(ui.Placement);
        ui.Placement.Children[0].Owner.Add<UiEventHub>();
        var canvas = UiCanvasTests.Canvas("Canvas");
        canvas.Owner.Add<UiHitTester>();
        return canvas;
    }

    /// <summary>
    /// Builds a centred view with content that fills its width and hangs from its top edge. Anchors
    /// and pivot at the top make an offset of 0 show the start of the content, and extra height
    /// grow downwards. The view has an image of its own, so the pointer also hits it where no row
    /// lies.
    /// </summary>
    internal static (UiScrollArea Scroll, UiRect Content) ScrollArea(UiCanvas canvas, Vector2 view, float contentHeight)
    {
        var viewport = UiDrawListTests.Image(canvas.Rect, "Scroll", view);
        var content = UiCanvasTests.Child(viewport.Rect, "Content");
        content.AnchorLo = new Vector2(0f, 1f);
        content.AnchorHi = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeBeyondAnchors = new Vector2(0f, contentHeight);
        content.OffsetFromAnchors = Vector2.Zero;
        var scroll = viewport.Owner.Add<UiScrollArea>();
        scroll.Content = content;
        scroll.Horizontal = false;
        return (scroll, content);
    }

    /// <summary>
    /// A 100 by 100 drop target around the given offset from the centre; for slot A that is 390 to
    /// 490 by 310 to 410.
    /// </summary>
    private static void Slot(UiCanvas canvas, string name, Vector2 offset, List<string> log)
    {
        var image = UiDrawListTests.Image(canvas.Rect, name, new Vector2(100f, 100f));
        image.Rect.OffsetFromAnchors = offset;
        image.Owner.Add<SlotProbe>().Log = log;
    }

    private static CardProbe Card(UiCanvas canvas, string name, Vector2 offset, List<string> log)
    {
        var image = UiDrawListTests.Image(canvas.Rect, name, new Vector2(60f, 60f));
        image.Rect.OffsetFromAnchors = offset;
        // The probe looks this group up without a null check when a drag begins or ends, so a card
        // must have one.
        image.Owner.Add<UiGroup>();
        var card = image.Owner.Add<CardProbe>();
        card.Log = log;
        return card;
    }

    private sealed class SlotProbe : Component, IUiDrop, IUiPointerEnter, IUiPointerExit
    {
        public List<string> Log { get; set; } = [];

        public void OnDrop(UiPointerData data) => Log.Add($"drop {Owner.Name} {data.Dragged?.Name}");

        public void OnPointerEnter(UiPointerData data) => Log.Add("enter " + Owner.Name);

        public void OnPointerExit(UiPointerData data) => Log.Add("exit " + Owner.Name);
    }

    /// <summary>A card that follows the pointer while dragged, and can stop blocking hits when the drag begins.</summary>
    private sealed class CardProbe : Component, IUiBeginDrag, IUiDrag, IUiEndDrag, IUiPointerClick
    {
        public List<string> Log { get; set; } = [];

        public bool OpensOnBegin { get; set; }

        public List<int> Fingers { get; } = [];

        /// <summary>
        /// Switching off the blocking here, and not at the press, leaves the card able to receive
        /// the press and a plain click.
        /// </summary>
        public void OnBeginDrag(UiPointerData data)
        {
            Log.Add("begin " + Owner.Name);
            Fingers.Add(data.Finger);
            if (OpensOnBegin)
            {
                Owner.Get<UiGroup>()!.BlocksHits = false;
            }
        }

        /// <summary>
        /// Adding the pixel movement straight to the offset keeps the card under the pointer only
        /// because these canvases have a scale of 1.
        /// </summary>
        public void OnDrag(UiPointerData data)
        {
            Log.Add("drag " + Owner.Name);
            ((UiRect)Owner.Placement).OffsetFromAnchors += data.Delta;
        }

        /// <summary>
        /// Blocks hits again whichever way the drag ended, so the card can be picked up once more.
        /// </summary>
        public void OnEndDrag(UiPointerData data)
        {
            Log.Add("end " + Owner.Name);
            Owner.Get<UiGroup>()!.BlocksHits = true;
        }

        public void OnPointerClick(UiPointerData data) => Log.Add("click " + Owner.Name);
    }

    /// <summary>
    /// Takes the drags that start on its own object and hands them to Target. Begin, drag and end
    /// must all be passed on: without the end, the scroll area would go on counting as dragged.
    /// </summary>
    private sealed class Forwarder : Component, IUiBeginDrag, IUiDrag, IUiEndDrag
    {
        public SceneObject? Target { get; set; }

        public void OnBeginDrag(UiPointerData data) => UiEvents.ForwardBeginDrag(Target, data);

        public void OnDrag(UiPointerData data) => UiEvents.ForwardDrag(Target, data);

        public void OnEndDrag(UiPointerData data) => UiEvents.ForwardEndDrag(Target, data);
    }
}
