using System.Numerics;
using Ferrum.Runtime.Ui;

/// <summary>Setters of the offsets and anchors of UI rectangles, for compiled code and scripts.</summary>
/// <remarks>
/// Main thread only. oMin is <see cref="UiRect.EdgeLo"/>, oMax <see cref="UiRect.EdgeHi"/>. Scripts rely on the
/// signs as they are: <see cref="SetTopLeft"/>, <see cref="SetTopRight"/> and <see cref="SetBottomRight"/> do not
/// negate, unlike <see cref="SetTop"/> and <see cref="SetRight"/>.
/// </remarks>
public static class RectTransformExtensions
{
    /// <summary>oMin.x = <paramref name="left"/>.</summary>
    public static void SetLeft(this UiRect rt, float left) => rt.EdgeLo = new Vector2(left, rt.EdgeLo.Y);

    /// <summary>oMax.x = −<paramref name="right"/>.</summary>
    public static void SetRight(this UiRect rt, float right) => rt.EdgeHi = new Vector2(-right, rt.EdgeHi.Y);

    /// <summary>oMax.y = −<paramref name="top"/>.</summary>
    public static void SetTop(this UiRect rt, float top) => rt.EdgeHi = new Vector2(rt.EdgeHi.X, -top);

    /// <summary>oMin.y = <paramref name="bottom"/>.</summary>
    public static void SetBottom(this UiRect rt, float bottom) => rt.EdgeLo = new Vector2(rt.EdgeLo.X, bottom);

    /// <summary>oMin.x = <paramref name="left"/>, then oMax.y = <paramref name="top"/> (not negated).</summary>
    public static void SetTopLeft(this UiRect rt, float top, float left)
    {
        rt.EdgeLo = new Vector2(left, rt.EdgeLo.Y);
        rt.EdgeHi = new Vector2(rt.EdgeHi.X, top);
    }

    /// <summary>oMax = (<paramref name="right"/>, <paramref name="top"/>), neither negated.</summary>
    public static void SetTopRight(this UiRect rt, float top, float right) => rt.EdgeHi = new Vector2(right, top);

    /// <summary>oMin = (<paramref name="left"/>, <paramref name="bottom"/>).</summary>
    public static void SetBottomLeft(this UiRect rt, float bottom, float left) => rt.EdgeLo = new Vector2(left, bottom);

    /// <summary>oMin.y = <paramref name="bottom"/>, then oMax.x = <paramref name="right"/> (not negated).</summary>
    public static void SetBottomRight(this UiRect rt, float bottom, float right)
    {
        rt.EdgeLo = new Vector2(rt.EdgeLo.X, bottom);
        rt.EdgeHi = new Vector2(right, rt.EdgeHi.Y);
    }

    /// <summary>Both anchors at the top centre; with <paramref name="positionAtAnchor"/> the rectangle moves onto them.</summary>
    public static void SetAnchorTop(this UiRect rt, bool positionAtAnchor = false) => AnchorAt(rt, new Vector2(0.5f, 1f), positionAtAnchor);

    /// <summary>Both anchors at the bottom centre.</summary>
    public static void SetAnchorBottom(this UiRect rt, bool positionAtAnchor = false) => AnchorAt(rt, new Vector2(0.5f, 0f), positionAtAnchor);

    /// <summary>Both anchors at the left middle.</summary>
    public static void SetAnchorLeft(this UiRect rt, bool positionAtAnchor = false) => AnchorAt(rt, new Vector2(0f, 0.5f), positionAtAnchor);

    /// <summary>Both anchors at the right middle.</summary>
    public static void SetAnchorRight(this UiRect rt, bool positionAtAnchor = false) => AnchorAt(rt, new Vector2(1f, 0.5f), positionAtAnchor);

    /// <summary>Both anchors at the top-left corner.</summary>
    public static void SetAnchorTopLeft(this UiRect rt, bool positionAtAnchor = false) => AnchorAt(rt, new Vector2(0f, 1f), positionAtAnchor);

    /// <summary>Both anchors at the top-right corner.</summary>
    public static void SetAnchorTopRight(this UiRect rt, bool positionAtAnchor = false) => AnchorAt(rt, new Vector2(1f, 1f), positionAtAnchor);

    /// <summary>Both anchors at the bottom-left corner.</summary>
    public static void SetAnchorBottomLeft(this UiRect rt, bool positionAtAnchor = false) => AnchorAt(rt, new Vector2(0f, 0f), positionAtAnchor);

    /// <summary>Both anchors at the bottom-right corner.</summary>
    public static void SetAnchorBottomRight(this UiRect rt, bool positionAtAnchor = false) => AnchorAt(rt, new Vector2(1f, 0f), positionAtAnchor);

    /// <summary>Stretches over the whole parent, inset by the paddings.</summary>
    public static void StretchFull(this UiRect rt, float paddingLeft = 0f, float paddingTop = 0f, float paddingRight = 0f, float paddingBottom = 0f)
    {
        rt.AnchorLo = Vector2.Zero;
        rt.AnchorHi = Vector2.One;
        rt.EdgeLo = new Vector2(paddingLeft, paddingBottom);
        rt.EdgeHi = new Vector2(-paddingRight, -paddingTop);
    }

    /// <summary>The paddings as <see cref="StretchFull"/> takes them: (left, bottom) and (right, top).</summary>
    public static (Vector2 LeftBottom, Vector2 RightTop) GetStretchFull(this UiRect rt) => (rt.EdgeLo, -rt.EdgeHi);

    /// <summary>Sets the anchors keeping the rectangle where it is on screen.</summary>
    public static void SetAnchors(this UiRect rt, Vector2 AnchorMin, Vector2 AnchorMax)
    {
        ArgumentNullException.ThrowIfNull(rt);
        if (rt.Parent is not UiRect parent)
        {
            rt.AnchorLo = AnchorMin;
            rt.AnchorHi = AnchorMax;
            return;
        }

        // The corners in the parent's frame, kept across the anchor change.
        var size = parent.Size;
        var lo = rt.EdgeLo + (rt.AnchorLo * size);
        var hi = rt.EdgeHi + (rt.AnchorHi * size);
        rt.AnchorLo = AnchorMin;
        rt.AnchorHi = AnchorMax;
        rt.EdgeLo = lo - (AnchorMin * size);
        rt.EdgeHi = hi - (AnchorMax * size);
    }

    /// <summary>A column of <paramref name="width"/> over the parent's height, at its centre.</summary>
    public static void SetAnchorAndStrectchVerticle(this UiRect rt, float width)
    {
        float y = rt.EdgeHi.Y;
        Stretch(rt, new Vector2(0f, y), new Vector2(width, y), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f));
    }

    /// <summary>A row of <paramref name="height"/> over the parent's width, at its middle.</summary>
    public static void SetAnchorAndStrectchHorizontal(this UiRect rt, float height)
    {
        float x = rt.EdgeHi.X;
        Stretch(rt, new Vector2(x, -height), new Vector2(x, 0f), new Vector2(0f, 0.5f), new Vector2(1f, 0.5f));
    }

    /// <summary>A row of <paramref name="height"/> hanging from the parent's top.</summary>
    public static void SetAnchorAndStretchAcrossTop(this UiRect rt, float height)
    {
        float x = rt.EdgeHi.X;
        Stretch(rt, new Vector2(x, -height), new Vector2(x, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f));
    }

    /// <summary>A row of <paramref name="height"/> standing on the parent's bottom.</summary>
    public static void SetAnchorAndStretchAcrossBottom(this UiRect rt, float height)
    {
        float x = rt.EdgeHi.X;
        Stretch(rt, new Vector2(x, 0f), new Vector2(x, height), new Vector2(0f, 0f), new Vector2(1f, 0f));
    }

    /// <summary>A column of <paramref name="width"/> along the parent's left edge, outside it.</summary>
    public static void SetAnchorAndStretchAcrossLeft(this UiRect rt, float width)
    {
        float y = rt.EdgeHi.Y;
        Stretch(rt, new Vector2(-width, y), new Vector2(0f, y), new Vector2(0f, 0f), new Vector2(0f, 1f));
    }

    /// <summary>A column of <paramref name="width"/> along the parent's right edge.</summary>
    public static void SetAnchorAndStrectchAcrossRight(this UiRect rt, float width)
    {
        float y = rt.EdgeHi.Y;
        Stretch(rt, new Vector2(0f, y), new Vector2(width, y), new Vector2(1f, 0f), new Vector2(1f, 1f));
    }

    private static void AnchorAt(UiRect rt, Vector2 point, bool positionAtAnchor)
    {
        rt.AnchorLo = point;
        rt.AnchorHi = point;
        if (positionAtAnchor)
        {
            rt.OffsetFromAnchors = Vector2.Zero;
        }
    }

    // Offsets, then anchors, then the anchored position, in that order; callers read the kept coordinate first.
    private static void Stretch(UiRect rt, Vector2 oMin, Vector2 oMax, Vector2 aMin, Vector2 aMax)
    {
        rt.EdgeLo = oMin;
        rt.EdgeHi = oMax;
        rt.AnchorLo = aMin;
        rt.AnchorHi = aMax;
        rt.OffsetFromAnchors = Vector2.Zero;
    }
}
