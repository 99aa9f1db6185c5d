using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;

/// <summary>Screen, world and UI-rectangle positions, the pressed button, box corners and the box around several rectangles.</summary>
/// <remarks>Main thread only; scripts call these by name.</remarks>
public static partial class UGUIHelper
{
    /// <summary>The local point of <paramref name="canvas"/>'s own rectangle under <paramref name="screen"/>, seen through its world camera.</summary>
    public static Vector2 ScreenPosition2AnchoredPosition(Vector2 screen, UiCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        UiRect.ScreenToLocal(canvas.Rect, screen, canvas.Mode == CanvasMode.Overlay ? null : canvas.Camera, out var local);
        return local;
    }

    /// <summary>The first button whose state is selected, or null.</summary>
    public static UiButton? getButtonPressed()
    {
        foreach (var button in SceneObject.FindAll<UiButton>())
        {
            if (button.State == UiControlState.Selected)
            {
                return button;
            }
        }

        return null;
    }

    /// <summary>The eight corners of <paramref name="bounds"/>, centre ± extents, x slowest and the plus sign first.</summary>
    public static List<Vector3> getAllCornerOfBounds(Box bounds)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        var corners = new List<Vector3>(8);
        foreach (float sx in Signs)
        {
            foreach (float sy in Signs)
            {
                foreach (float sz in Signs)
                {
                    corners.Add(c + new Vector3(sx * e.X, sy * e.Y, sz * e.Z));
                }
            }
        }

        return corners;
    }

    /// <summary>The centre and size, in the parent's space, of the box around every rectangle of <paramref name="rects"/>; zeros for none.</summary>
    public static (Vector2 Center, Vector2 Size) getRectTransParamsThatContains(IReadOnlyList<UiRect> rects)
    {
        ArgumentNullException.ThrowIfNull(rects);
        if (rects.Count == 0)
        {
            return (Vector2.Zero, Vector2.Zero);
        }

        float left = float.PositiveInfinity, bottom = float.PositiveInfinity;
        float right = float.NegativeInfinity, top = float.NegativeInfinity;
        foreach (var rt in rects)
        {
            var r = rt.Rect;
            var pivot = rt.Pivot;
            var p = rt.LocalPosition;
            float cx = p.X - (r.Width * (pivot.X - 0.5f));
            float cy = p.Y - (r.Height * (pivot.Y - 0.5f));
            left = Math.Min(left, cx + r.X);
            bottom = Math.Min(bottom, cy + r.Y);
            right = Math.Max(right, cx + r.X + r.Width);
            top = Math.Max(top, cy + r.Y + r.Height);
        }

        return (new Vector2((left + right) * 0.5f, (bottom + top) * 0.5f), new Vector2(right - left, top - bottom));
    }

    private static readonly float[] Signs = [1f, -1f];
}
