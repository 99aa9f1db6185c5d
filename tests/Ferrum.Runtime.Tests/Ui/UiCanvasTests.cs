/*
 * Checks how a canvas sizes itself over the 1280 by 720 test screen or across a camera's view, and
 * how screen points convert to a rect's own units. Each test opens a TestHost before it builds its
 * scene. The Canvas and Child helpers also build the scenes of the other UI tests, so a change to
 * them reaches those as well.
 */
using System.Numerics;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Ui;

public sealed class UiCanvasTests
{
    /// <summary>
    /// For 1280 × 1440 the width ratio is 1 and the height ratio 720 / 1440 = 0.5. A match of 1
    /// takes the height's 0.5, and a match of 0.5 the geometric mean √0.5 ≈ 0.7071, not 0.75. A
    /// zero width keeps the default reference size, which gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(1920f, 1080f, 0f, 2f / 3f)]
    [InlineData(1920f, 1080f, 1f, 2f / 3f)]
    [InlineData(1280f, 1440f, 1f, 0.5f)]
    [InlineData(1280f, 1440f, 0.5f, 0.70710677f)]
    public void Overlay_ScalesFromTheReferenceSize_AndCoversTheScreen(float refW, float refH, float matchHeight, float scale)
    {
        using var host = new TestHost();
        var canvas = Canvas("UI");
        if (refW > 0f)
        {
            canvas.ReferenceSize = new Vector2(refW, refH);
        }

        canvas.MatchWidthOrHeight = matchHeight;
        var corner = Child(canvas.Rect, "corner");
        corner.AnchorLo = corner.AnchorHi = Vector2.One;
        corner.Pivot = Vector2.One;
        corner.OffsetFromAnchors = Vector2.Zero;

        Assert.Equal(scale, canvas.ScaleFactor, 5);
        Assert.Equal(1280f / scale, canvas.Rect.Size.X, 2);
        Assert.True(Vector3.Distance(new Vector3(1280f, 720f, 0f), corner.WorldCorners()[2]) < 1e-2f);
        // Ten canvas units from the centre are 10 × scale pixels on the screen.
        Assert.True(UiRect.ScreenToLocal(canvas.Rect, new Vector2(640f + (10f * scale), 360f), null, out var local));
        Assert.Equal(10f, local.X, 3);
    }

    [Fact]
    public void CameraCanvas_FillsTheViewAtItsPlane_AndFollowsAResize()
    {
        using var host = new TestHost();
        var camera = new SceneObject("UICamera").Add<ViewCamera>();
        camera.Placement.Position = new Vector3(0f, 0f, -50f);
        var canvas = Canvas("UI");
        // The camera goes in before the mode, because Camera mode without a camera is refused.
        canvas.Camera = camera;
        canvas.Mode = CanvasMode.Camera;
        canvas.PlaneDistance = 20f;
        var button = Child(canvas.Rect, "button");
        button.LocalPosition = new Vector3(100f, -50f, 0f);

        // One unit on the canvas plane covers one pixel, so the button lands on 640 + 100 and 360
        // - 50; z is the plane's distance from the camera.
        var screen = camera.WorldToScreen(button.Position);
        Assert.Equal(740f, screen.X, 2);
        Assert.Equal(310f, screen.Y, 2);
        Assert.Equal(20f, screen.Z, 3);
        Assert.True(UiRect.ScreenToLocal(button, new Vector2(745f, 300f), camera, out var local));
        Assert.True(Vector2.Distance(new Vector2(5f, -10f), local) < 1e-2f);

        camera.PixelArea = new Ferrum.Runtime.Maths.Rect(0f, 0f, 640f, 720f);
        host.Step();
        Assert.Equal(640f, canvas.Rect.Size.X, 2);
    }

    [Fact]
    public void CameraMode_WithoutACamera_IsRefused()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var canvas = Canvas("Popup");

        canvas.Mode = CanvasMode.Camera;

        Assert.Equal(CanvasMode.Overlay, canvas.Mode);
        Assert.Contains("'Popup'", log.Texts(LogKind.Error).Single(), StringComparison.Ordinal);
    }

    internal static UiCanvas Canvas(string name) => new SceneObject(name, owner => new UiRect(owner)).Add<UiCanvas>();

    internal static UiRect Child(UiRect parent, string name)
    {
        // The cast holds because the factory makes the new object's placement a UiRect.
        var child = (UiRect)new SceneObject(name, owner => new UiRect(owner)).Placement;
        child.Reparent(parent, keepWorld: false);
        return child;
    }
}
