/*
 * Feeds injected pointer and finger input to TouchEffect on a UI host and checks the marker copies
 * it shows. Tests of the shared instance first read UIManager.Instance and step once, and only
 * then read TouchEffect.instance; the distance test adds a component of its own instead. Markers
 * are found as active siblings of the template object go, and touchDownPos gives the last press in
 * screen pixels.
 */
using System.Numerics;
using Ferrum.Client.Media.Effects;
using Ferrum.Client.Tests.Ui;
using Ferrum.Client.Ui;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Ui;

namespace Ferrum.Client.Tests.Media.Effects;

public sealed class TouchEffectTests
{
    /// <summary>
    /// Leaves the template out by reference and counts only active siblings, so a marker that is
    /// hidden or removed drops out of the list.
    /// </summary>
    private static List<SceneObject> Markers(TouchEffect touch) =>
        touch.go!.Placement.Parent!.Children.Select(c => c.Owner).Where(o => !ReferenceEquals(o, touch.go) && o.IsSelfActive).ToList();

    [Fact]
    public void APress_ShowsOneMarkerCopyAtThePressPointThroughTheTopUICamera_GoneFiveSecondsLater_TheTemplateNeverShows()
    {
        using var host = UiHosts.Make();
        var ui = UIManager.Instance!;
        host.Step();
        var touch = TouchEffect.instance!;
        Assert.NotNull(touch);
        Assert.Same(UIManager.UIInstance, touch.Owner.Placement.Parent!.Owner);
        Assert.NotNull(touch.go!.Get<UiImage>()!.Sprite);
        var template = touch.go!;
        var shown = new List<string>();
        // Added before the press, so the marker copied from the template carries a recorder and
        // logs its own name when it is enabled.
        template.Add<ActiveRecorder>().Shown = shown.Add; // a delegate, which copies share

        var at = new Vector2(300f, 200f);
        InputInjector.MovePointer(at);
        InputInjector.PressPointer();
        // Steps between press and release, so that a frame runs with the pointer held down.
        host.Step();
        InputInjector.ReleasePointer();
        host.Step();

        var marker = Assert.Single(Markers(touch));
        var camera = ui.topUICamera!.Get<ViewCamera>()!;
        // The canvas is drawn by a camera, so the screen point is projected at the canvas's plane
        // distance; any other depth would give a different world point.
        var expected = camera.ScreenToWorld(new Vector3(at, touch.canvas!.PlaneDistance));
        Assert.True(Vector3.Distance(expected, marker.Placement.Position) < 1e-3f);
        var onScreen = camera.WorldToScreen(marker.Placement.Position);
        Assert.Equal(at.X, onScreen.X, 2);
        Assert.Equal(at.Y, onScreen.Y, 2);
        Assert.Equal(new Vector3(at, 0f), touch.touchDownPos);
        Assert.Equal(CanvasMode.Camera, touch.canvas.Mode);
        var quad = Assert.Single(touch.canvas.BuildDrawList().Quads);
        var centre = (quad.LowerLeft + quad.UpperRight) / 2f;
        Assert.True(Vector2.Distance(at, centre) < 0.01f, $"the marker's quad is centred on {centre}");
        Assert.Equal(64f, quad.UpperRight.X - quad.LowerLeft.X, 1);

        Assert.True(quad.Colour.A > 0.9f);
        // 70 frames are a little over a second: the marker is still drawn, but almost transparent.
        host.StepFrames(70);
        Assert.InRange(Assert.Single(touch.canvas.BuildDrawList().Quads).Colour.A, 0f, 0.05f); // faded out
        // Completes 70 + 230 = 300 frames, five seconds at 60 frames a second.
        host.StepFrames((60 * 5) - 70);

        Assert.Empty(Markers(touch));
        Assert.Equal([template.Name + "(Clone)"], shown); // the copy showed, the template never
        Assert.False(template.IsSelfActive);
    }

    [Fact]
    public void TheDesktopWheelsPinchFingers_ShowNoMarker_AFingerOfThePlayersDoes()
    {
        using var host = UiHosts.Make();
        _ = UIManager.Instance;
        host.Step();
        var touch = TouchEffect.instance!;

        InputInjector.Touch(DesktopInputMapping.WheelFingerA, new Vector2(540f, 300f));
        InputInjector.Touch(DesktopInputMapping.WheelFingerB, new Vector2(740f, 300f));
        host.Step();
        // The two wheel fingers move from 200 to 240 pixels apart, as in a pinch, and must not
        // leave a marker in either frame.
        InputInjector.Touch(DesktopInputMapping.WheelFingerA, new Vector2(520f, 300f));
        InputInjector.Touch(DesktopInputMapping.WheelFingerB, new Vector2(760f, 300f));
        host.Step();
        Assert.Empty(Markers(touch));

        // The wheel fingers have not been released, so this finger must get its marker while they
        // are still down.
        InputInjector.Touch(1, new Vector2(200f, 100f));
        host.Step();
        Assert.Single(Markers(touch));
        Assert.Equal(new Vector3(200f, 100f, 0f), touch.touchDownPos);
    }

    [Fact]
    public void TheTouchEffect_IsKeptAcrossSceneLoads_WithTheRoot()
    {
        using var host = UiHosts.Make();
        // The scene's builder adds nothing, so a TouchEffect present after the load was not put
        // there by the new scene.
        Scenes.Register("Elsewhere", _ => { });
        _ = UIManager.Instance;
        host.Step();
        var touch = TouchEffect.instance;

        Scenes.Load("Elsewhere");
        host.StepFrames(3);

        // Without this check, two nulls would count as the same instance below.
        Assert.NotNull(touch);
        Assert.Same(touch, TouchEffect.instance);
    }

    /// <summary>
    /// The distance must exceed the limit: exactly 10 against 10 is no move, 10.5 is. Offsets of 6
    /// and 8 give a straight-line distance of 10, over the limit of 9 though neither axis passes it
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 10f, false)]
    [InlineData(10.5f, 0f, 10f, true)]
    [InlineData(6f, 8f, 9f, true)]
    [InlineData(0f, 0f, 0f, false)]
    public void IsTouchMove_ComparesTheDistanceFromTheDownPosition(float dx, float dy, float limit, bool moved)
    {
        using var host = UiHosts.Make();
        var touch = new SceneObject("touch").Add<TouchEffect>();
        touch.touchDownPos = new Vector3(100f, 50f, 0f);

        Assert.Equal(moved, touch.IsTouchMove(new Vector3(100f + dx, 50f + dy, 0f), limit));
    }

    private sealed class ActiveRecorder : Component
    {
        public Action<string>? Shown;

        /// <summary>
        /// Shown is null until the caller assigns it after Add, so an enable before then logs
        /// nothing.
        /// </summary>
        protected override void OnEnabled() => Shown?.Invoke(Owner.Name);
    }
}
