/*
 * Checks how pointer hits are ordered and filtered, and how buttons turn them into enter, exit,
 * click and sprite changes. Each test opens a TestHost, and all but the UiEvent one build canvases
 * through HitCanvas, whose full-screen image catches any point on screen. Hit tests ask the hub
 * directly with HitAll, whereas button tests go through Frame, which sets the pointer and then
 * steps the host. A hub must exist before either route works, so Hub() comes first.
 */
using System.Numerics;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Ui;

public sealed class UiEventTests
{
    /// <summary>
    /// Middle of the 1280 × 720 screen, which is also where an image with no offset stands.
    /// </summary>
    private static readonly Vector2 Centre = new(640f, 360f);

    /// <summary>
    /// Sort layer outranks order: "top" leads with order 0 because of its layer, then 9 beats 5.
    /// "low", "deep" and "shallow" all have order 5, so the overlay canvas comes before the camera
    /// ones, and camera Order 3 puts "deep" before "shallow". Both cameras stand at the same point,
    /// so position can't decide it.
    /// </summary>
    [Fact]
    public void Hits_FollowSortLayerThenOrderThenCameraDepth_AndTheTesterSwitchesThemOnAndOff()
    {
        using var host = new TestHost();
        var hub = Hub();
        UiSortLayers.Add("Top");
        var low = HitCanvas("low", sortOrder: 5);
        var high = HitCanvas("high", sortOrder: 9);
        var top = HitCanvas("top", sortOrder: 0);
        top.SortLayer = "Top";
        var near = new SceneObject("near").Add<ViewCamera>();
        near.Placement.Position = new Vector3(0f, 0f, -10f);
        near.Order = 3f;
        var far = new SceneObject("far").Add<ViewCamera>();
        far.Placement.Position = new Vector3(0f, 0f, -10f);
        var deep = HitCanvas("deep", sortOrder: 5, near);
        var shallow = HitCanvas("shallow", sortOrder: 5, far);

        Assert.Equal(["top", "high", "low", "deep", "shallow"], hub.HitAll(Centre).Select(h => h.Canvas.Owner.Name));

        // One canvas loses its tester and the other only has it disabled; both must drop out of
        // the hits while their images stay in place.
        SceneObject.DiscardNow(high.Owner.Get<UiHitTester>());
        top.Owner.Get<UiHitTester>()!.Enabled = false;
        Assert.Equal(["low", "deep", "shallow"], hub.HitAll(Centre).Select(h => h.Canvas.Owner.Name));
        // The tester added here is the newest, yet "high" returns to second place, so hits are
        // ranked by canvas sorting and not by when the tester was added.
        high.Owner.Add<UiHitTester>();
        top.Owner.Get<UiHitTester>()!.Enabled = true;
        Assert.Equal(["top", "high", "low", "deep", "shallow"], hub.HitAll(Centre).Select(h => h.Canvas.Owner.Name));
    }

    [Fact]
    public void CanvasesOfEqualSorting_AreHitInTheReverseOfTheOrderTheyDraw_TheLaterOneOnTopFirst()
    {
        using var host = new TestHost();
        var hub = Hub();
        var first = HitCanvas("first", sortOrder: 4);
        var second = HitCanvas("second", sortOrder: 4);
        var cam = new SceneObject("cam").Add<ViewCamera>();
        cam.Placement.Position = new Vector3(0f, 0f, -10f);
        var behind = HitCanvas("behind", sortOrder: 4, cam);
        var over = HitCanvas("over", sortOrder: 4, cam);

        // The frame gives the draw order to compare with. Later items are painted over earlier
        // ones, so the hit list must reverse the order inside each group, while overlay canvases
        // still come before camera ones.
        var drawn = RenderWorld.Current.BuildFrame();
        Assert.Equal(["first", "second"], drawn.Overlay.Select(i => i.Object.Name));
        Assert.Equal(["behind", "over"], drawn.Cameras.Single().Items.Select(i => i.Object.Name));
        Assert.Equal(["second", "first", "over", "behind"], hub.HitAll(Centre).Select(h => h.Canvas.Owner.Name));

        // Shown again, a canvas enlists anew: it draws over its equals, so it takes the hit first.
        first.Owner.SetSelfActive(false);
        first.Owner.SetSelfActive(true);
        Assert.Equal(["second", "first"], RenderWorld.Current.BuildFrame().Overlay.Select(i => i.Object.Name));
        Assert.Equal(["first", "second", "over", "behind"], hub.HitAll(Centre).Select(h => h.Canvas.Owner.Name));
        // Keeps both camera canvases reachable until the last hit test has run.
        GC.KeepAlive(behind);
        GC.KeepAlive(over);
    }

    [Fact]
    public void Hits_SkipTransparentPixels_OpenGroups_AndWhatIsOutsideAClip()
    {
        using var host = new TestHost();
        var hub = Hub();
        var canvas = HitCanvas("UI", 0);
        // The first child is the full-screen image HitCanvas made. It lies under the others and
        // ends each expected list.
        var back = (UiImage)canvas.Owner.Placement.Children[0].Owner.Get<UiImage>()!;
        // Two pixels wide, clear on the left and opaque on the right. Stretched over the 200 wide
        // image, which spans x 540 to 740, the clear half ends at 640.
        var texture = new ImageTexture(2, 1);
        texture.SetPixel(0, 0, new Rgba(1f, 1f, 1f, 0f));
        texture.SetPixel(1, 0, Rgba.White);
        var holey = UiDrawListTests.Image(canvas.Rect, "holey", new Vector2(200f, 100f));
        holey.Sprite = SpriteFrame.Whole(texture);
        holey.HitAlphaMin = 0.5f;

        // x 590 falls on the clear pixel, whose alpha 0 is below the 0.5 minimum, so the hit
        // passes to the image behind; x 690 falls on the white one.
        Assert.Equal([back], hub.HitAll(new Vector2(590f, 360f)).Select(h => h.Graphic));
        Assert.Equal([holey, back], hub.HitAll(new Vector2(690f, 360f)).Select(h => h.Graphic));

        var glass = UiDrawListTests.Image(canvas.Rect, "glass", new Vector2(100f, 100f));
        glass.Owner.Add<UiGroup>().BlocksHits = false;
        // The clip spans x 630 to 650 and can't be hit itself. Its child "wide" reaches from 440
        // to 840 but counts only inside that strip.
        var clipped = UiDrawListTests.Image(canvas.Rect, "clipper", new Vector2(20f, 20f));
        clipped.Owner.Add<UiRectClip>();
        clipped.Hittable = false;
        var wide = UiDrawListTests.Image(clipped.Rect, "wide", new Vector2(400f, 400f));

        // At x 645 the point lies in the clip, so "wide" is hit; "glass" covers the point too but
        // its group lets hits through. At 690 "wide" still reaches, but the clip cuts it off.
        Assert.Equal([wide, holey, back], hub.HitAll(new Vector2(645f, 360f)).Select(h => h.Graphic));
        Assert.Equal([holey, back], hub.HitAll(new Vector2(690f, 360f)).Select(h => h.Graphic));
    }

    /// <summary>
    /// "ok" spans x 490 to 590 and "cancel" 690 to 790. The press begins on "cancel" and is let go
    /// over "ok", which gives exit and enter but no click. The second press starts on "ok" and ends
    /// 5 units away, still on it, so that one clicks.
    /// </summary>
    [Fact]
    public void Clicks_NeedPressAndReleaseOnTheButton_EnterAndExitFollowThePointer()
    {
        using var host = new TestHost();
        Hub();
        var canvas = HitCanvas("UI", 0);
        var log = new List<string>();
        var ok = Button(canvas, "ok", new Vector2(-100f, 0f), log);
        var cancel = Button(canvas, "cancel", new Vector2(100f, 0f), log);

        Frame(host, new Vector2(540f, 360f), held: false);
        Frame(host, new Vector2(740f, 360f), held: false);
        Frame(host, new Vector2(740f, 360f), held: true);
        Frame(host, new Vector2(540f, 360f), held: true);
        Frame(host, new Vector2(540f, 360f), held: false);
        Frame(host, new Vector2(540f, 360f), held: true);
        Frame(host, new Vector2(545f, 365f), held: false);

        Assert.Equal(["enter ok", "exit ok", "enter cancel", "exit cancel", "enter ok", "click ok"], log);
        // Selection follows the last press, which was on "ok"; "cancel" must not stay pressed
        // after the pointer left it while held.
        Assert.Same(ok.Owner, UiEventHub.Current!.Selected);
        Assert.Equal(UiControlState.Normal, cancel.State);
    }

    [Fact]
    public void HeldAndDisabledButtons_ShowTheirSprites_InTheDrawList()
    {
        using var host = new TestHost();
        Hub();
        var canvas = HitCanvas("UI", 0);
        var button = Button(canvas, "ok", Vector2.Zero, []);
        var texture = new ImageTexture(4, 4);
        var normal = SpriteFrame.Whole(texture, "normal");
        button.Owner.Get<UiImage>()!.Sprite = normal;
        button.PressedSprite = SpriteFrame.Whole(texture, "pressed");
        button.DisabledSprite = SpriteFrame.Whole(texture, "disabled");

        Frame(host, Centre, held: true);
        Assert.Equal(UiControlState.Pressed, button.State);
        Assert.Equal("pressed", SpriteOf(canvas, button));

        // The pointer is still held here, so this also shows that Disabled wins over Pressed. The
        // group sits on the canvas and reaches the button from above.
        canvas.Owner.Add<UiGroup>().AcceptsInput = false;
        host.Step();
        Assert.Equal(UiControlState.Disabled, button.State);
        Assert.Equal("disabled", SpriteOf(canvas, button));

        // A group on the button itself that ignores outer groups cuts off the canvas's refusal,
        // and IsInteractable shows it without another step.
        button.Owner.Add<UiGroup>().IgnoreOuterGroups = true;
        Assert.True(button.IsInteractable);
    }

    /// <summary>
    /// Each event is invoked once before RemoveAll and once after. The count reaches 2 from the
    /// first round and must stay there.
    /// </summary>
    [Fact]
    public void RemoveAll_ThenInvoke_CallsNoListener()
    {
        int calls = 0;
        var clicked = new UiEvent();
        var changed = new UiEvent<float>();
        clicked.Add(() => calls++);
        changed.Add(_ => calls++);
        clicked.Invoke();
        changed.Invoke(1f);

        clicked.RemoveAll();
        changed.RemoveAll();
        clicked.Invoke();
        changed.Invoke(2f);

        Assert.Equal(2, calls);
        // Reflection pins the public shape: UiButton must expose a property named Clicked whose
        // type is exactly UiEvent.
        Assert.Contains(typeof(UiButton).GetProperties(), p => p.PropertyType == typeof(UiEvent) && p.Name == "Clicked");
    }

    /// <summary>
    /// Reads the sprite from a freshly built draw list, so it proves what is drawn and not just
    /// what the button stores. Single throws unless the button gives exactly one quad.
    /// </summary>
    private static string SpriteOf(UiCanvas canvas, UiButton button) =>
        ((UiImage)canvas.BuildDrawList().Quads.Single(q => q.Source.Owner == button.Owner).Source).Sprite!.Name;

    /// <summary>
    /// Input is injected before the step, so that step sees it. Calling with held true on
    /// successive frames continues one press: it does not start a new one on whatever the pointer
    /// has moved to.
    /// </summary>
    private static void Frame(TestHost host, Vector2 at, bool held)
    {
        InputInjector.MovePointer(at);
        if (held)
        {
            InputInjector.PressPointer();
        }
        else
        {
            InputInjector.ReleasePointer();
        }

        host.Step();
    }

    private static UiEventHub Hub()
    {
        var ui = new SceneObject("UI");
        var events = new SceneObject("EventSystem");
        events.Placement.Reparent(ui.Placement);
        return events.Add<UiEventHub>();
    }

    /// <summary>
    /// Without a camera the canvas is left as an overlay; with one it is switched to camera mode.
    /// The tester is what lets the hub find its graphics.
    /// </summary>
    private static UiCanvas HitCanvas(string name, int sortOrder, ViewCamera? camera = null)
    {
        var canvas = UiCanvasTests.Canvas(name);
        canvas.SortOrder = sortOrder;
        if (camera is not null)
        {
            canvas.Camera = camera;
            canvas.Mode = CanvasMode.Camera;
        }

        canvas.Owner.Add<UiHitTester>();
        UiDrawListTests.Image(canvas.Rect, "back of " + name, new Vector2(1280f, 720f));
        return canvas;
    }

    /// <summary>
    /// Places a 100 × 50 button at an offset from the canvas centre. Clicks are logged by a
    /// listener and enter and exit by overrides, all into one list, so their relative order can be
    /// checked.
    /// </summary>
    private static UiButton Button(UiCanvas canvas, string name, Vector2 offset, List<string> log)
    {
        var image = UiDrawListTests.Image(canvas.Rect, name, new Vector2(100f, 50f));
        image.Rect.OffsetFromAnchors = offset;
        var button = image.Owner.Add<LoggingButton>();
        button.Log = log;
        button.Clicked.Add(() => log.Add("click " + name));
        return button;
    }

    /// <summary>
    /// Writes the log entry before calling the base method, which must still run so that the
    /// button's own handling of the pointer is kept.
    /// </summary>
    private sealed class LoggingButton : UiButton
    {
        public List<string> Log { get; set; } = [];

        public override void OnPointerEnter(UiPointerData data)
        {
            Log.Add("enter " + Owner.Name);
            base.OnPointerEnter(data);
        }

        public override void OnPointerExit(UiPointerData data)
        {
            Log.Add("exit " + Owner.Name);
            base.OnPointerExit(data);
        }
    }
}
