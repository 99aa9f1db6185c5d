using System.Numerics;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;

// The world-to-anchored conversion, beside the rest of the helpers in UGUIHelper.Geometry.cs.
public static partial class UGUIHelper
{
    /// <summary>
    /// The point of <paramref name="parentRectTransform"/> over the world position <paramref name="worldPos"/>: its
    /// screen point through <paramref name="worldCam"/>, then the local point under it seen through
    /// <paramref name="rectCanvas"/>'s camera; (0, 0) when the line of sight misses the rectangle's plane.
    /// </summary>
    public static Vector2 WorldPosition2AnchoredPosition(Vector3 worldPos, UiRect parentRectTransform, ViewCamera worldCam, UiCanvas rectCanvas)
    {
        ArgumentNullException.ThrowIfNull(parentRectTransform);
        ArgumentNullException.ThrowIfNull(worldCam);
        ArgumentNullException.ThrowIfNull(rectCanvas);
        var screen = worldCam.WorldToScreen(worldPos);
        return UiRect.ScreenToLocal(parentRectTransform, new Vector2(screen.X, screen.Y), CanvasCamera(rectCanvas), out var local)
            ? local
            : Vector2.Zero;
    }

    /// <summary>The same, inside <paramref name="rectCanvas"/>'s own rectangle.</summary>
    public static Vector2 WorldPosition2AnchoredPosition(Vector3 worldPos, ViewCamera worldCam, UiCanvas rectCanvas)
    {
        ArgumentNullException.ThrowIfNull(rectCanvas);
        return WorldPosition2AnchoredPosition(worldPos, rectCanvas.Rect, worldCam, rectCanvas);
    }

    /// <summary>The canvas on or above <paramref name="place"/>; null without one.</summary>
    /// <remarks>Scripts reach the canvas of what they place through this, as they cannot name the canvas type.</remarks>
    public static UiCanvas? CanvasOf(Ferrum.Runtime.Objects.Placement? place) => place?.Owner.FindInParents<UiCanvas>();

    // An overlay canvas is seen straight on, in screen pixels.
    private static ViewCamera? CanvasCamera(UiCanvas canvas) =>
        canvas.Mode == CanvasMode.Overlay ? null : canvas.Camera ?? ViewCamera.Main;
}
