using System.Numerics;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;

namespace Ferrum.Runtime.Ui;

/// <summary>
/// A content rect moved inside a viewport rect by drags, along the axes switched on: movement stops at the
/// edges, and after the release the content glides on and slows by <see cref="DecelerationRate"/>. It takes
/// drags on its object and drags forwarded to it (<see cref="UiEvents.ForwardBeginDrag"/>), and the mouse wheel
/// over it (<see cref="WheelStep"/> a notch, up and down, or sideways when it only moves sideways), and can be bound
/// to a scrollbar per axis; each follows the other.
/// </summary>
/// <remarks>
/// Main thread only. The content is a child of the viewport, unrotated and unscaled. At rest (offset zero) the
/// content's top-left corner is at the viewport's; content smaller than the viewport stays there. A
/// non-finite position or rate is refused with an error naming the object, and the last position stays.
/// </remarks>
public sealed class UiScrollArea : Component, IUiBeginDrag, IUiDrag, IUiEndDrag, IUiScroll
{
    private UiRect? viewport;
    private UiScrollbar? horizontalBar;
    private UiScrollbar? verticalBar;
    private float decelerationRate = 0.1f;
    private Vector2 velocity;
    private Vector2 pointerStart;
    private Vector2 offsetStart;
    private Vector2 lastOffset;
    private bool dragging;
    private bool syncing;

    /// <summary>Raised with <see cref="NormalizedPosition"/> when the content moved.</summary>
    public UiEvent<Vector2> PositionChanged { get; } = new();

    /// <summary>The rect the content shows through; the object's own rect when null.</summary>
    public UiRect? Viewport
    {
        get => viewport ?? Owner.Placement as UiRect;
        set => viewport = value;
    }

    /// <summary>The rect that moves; a child of the viewport.</summary>
    public UiRect? Content { get; set; }

    /// <summary>Whether the content moves sideways.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>Whether the content moves up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>How far, in viewport units, one wheel notch moves the content.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>Whether the content glides on after a release.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of the speed left after one second of gliding, 0 to 1; 0.1 by default.</summary>
    public float DecelerationRate
    {
        get => decelerationRate;
        set
        {
            if (!float.IsFinite(value) || value < 0f || value > 1f)
            {
                Log.Error($"scroll area '{Owner.Name}': DecelerationRate {value} is refused (0 to 1)");
                return;
            }

            decelerationRate = value;
        }
    }

    /// <summary>How fast the offset changes, in viewport units a second (x right, y down).</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : Vector2.Zero;
    }

    /// <summary>Whether a drag moves the content now.</summary>
    public bool IsDragging => dragging;

    /// <summary>How far the content is moved from rest: x to the right, y down (the content moves left and up), within <see cref="MaxOffset"/>.</summary>
    public Vector2 ContentOffset
    {
        get
        {
            if (!Bounds(out var view, out var content))
            {
                return Vector2.Zero;
            }

            return new Vector2(view.Min.X - content.Min.X, content.Max.Y - view.Max.Y);
        }

        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                Log.Error($"scroll area '{Owner.Name}': the position {value} is refused; the last one stays");
                return;
            }

            MoveTo(value);
        }
    }

    /// <summary>The largest offset on each axis: how much bigger the content is than the viewport.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (!Bounds(out var view, out var content))
            {
                return Vector2.Zero;
            }

            return Vector2.Max(Vector2.Zero, new Vector2(content.Width - view.Width, content.Height - view.Height));
        }
    }

    /// <summary>The position as fractions: x 0 at the left end and 1 at the right, y 0 at the bottom and 1 at the top.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var offset = ContentOffset;
            var max = MaxOffset;
            return new Vector2(max.X > 0f ? offset.X / max.X : 0f, max.Y > 0f ? 1f - (offset.Y / max.Y) : 1f);
        }

        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                Log.Error($"scroll area '{Owner.Name}': NormalizedPosition {value} is refused; the last position stays");
                return;
            }

            var max = MaxOffset;
            var offset = ContentOffset;
            MoveTo(new Vector2(Horizontal ? value.X * max.X : offset.X, Vertical ? (1f - value.Y) * max.Y : offset.Y));
        }
    }

    /// <summary>The scrollbar that shows and sets the horizontal position, or null.</summary>
    public UiScrollbar? HorizontalScrollbar
    {
        get => horizontalBar;
        set => Bind(ref horizontalBar, value, OnHorizontalBar);
    }

    /// <summary>The scrollbar that shows and sets the vertical position, or null.</summary>
    public UiScrollbar? VerticalScrollbar
    {
        get => verticalBar;
        set => Bind(ref verticalBar, value, OnVerticalBar);
    }

    /// <summary>Stops the gliding.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>Moves the content back within the edges (after the content or the viewport changed size).</summary>
    public void Clamp() => MoveTo(ContentOffset);

    /// <summary>A drag began: the content follows the pointer from the press on.</summary>
    public void OnBeginDrag(UiPointerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Enabled || Viewport is not { } view || !UiRect.ScreenToLocal(view, data.PressPosition, CameraOf(view), out pointerStart))
        {
            return;
        }

        StopMovement();
        offsetStart = ContentOffset;
        lastOffset = offsetStart;
        dragging = true;
    }

    /// <summary>The pointer moved: the content moves with it, up to the edges.</summary>
    public void OnDrag(UiPointerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!dragging || Viewport is not { } view || !Local(view, data, out var at))
        {
            return;
        }

        var moved = at - pointerStart;
        MoveTo(offsetStart + new Vector2(-moved.X, moved.Y));
    }

    /// <summary>The wheel turned over it: away from the user shows what lies above (or to the left), at once and without gliding.</summary>
    public void OnScroll(UiPointerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Enabled || dragging || !float.IsFinite(data.Wheel) || !float.IsFinite(WheelStep))
        {
            return;
        }

        StopMovement();
        float by = data.Wheel * WheelStep;
        var offset = ContentOffset;
        MoveTo(Vertical ? offset with { Y = offset.Y - by } : Horizontal ? offset with { X = offset.X - by } : offset);
        data.Used = true;
    }

    /// <summary>The drag ended: the content glides on with the speed it had.</summary>
    public void OnEndDrag(UiPointerData data) => dragging = false;

    /// <inheritdoc/>
    protected override void OnLateFrame()
    {
        float dt = Clock.RealStep;
        if (dt <= 0f)
        {
            return;
        }

        var offset = ContentOffset;
        if (dragging)
        {
            // Smoothed, so the speed at the release is that of the last few frames and not of one.
            var now = (offset - lastOffset) / dt;
            velocity = Vector2.Lerp(velocity, now, MathF.Min(1f, dt * 10f));
        }
        else if (Inertia && velocity != Vector2.Zero)
        {
            float keep = MathF.Pow(decelerationRate, dt);
            velocity *= keep;
            if (MathF.Abs(velocity.X) < 1f)
            {
                velocity.X = 0f;
            }

            if (MathF.Abs(velocity.Y) < 1f)
            {
                velocity.Y = 0f;
            }

            var wanted = offset + (velocity * dt);
            MoveTo(wanted);
            var reached = ContentOffset;
            // The edge stops the glide on that axis.
            if (MathF.Abs(reached.X - wanted.X) > 0.001f)
            {
                velocity.X = 0f;
            }

            if (MathF.Abs(reached.Y - wanted.Y) > 0.001f)
            {
                velocity.Y = 0f;
            }
        }
        else if (!Inertia)
        {
            velocity = Vector2.Zero;
        }

        lastOffset = ContentOffset;
    }

    private void MoveTo(Vector2 wanted)
    {
        if (Content is not { } content || !Bounds(out _, out _))
        {
            return;
        }

        var current = ContentOffset;
        var max = MaxOffset;
        var target = new Vector2(
            Horizontal ? Math.Clamp(wanted.X, 0f, max.X) : current.X,
            Vertical ? Math.Clamp(wanted.Y, 0f, max.Y) : current.Y);
        if (target == current)
        {
            return;
        }

        var change = target - current;
        content.LocalPosition += new Vector3(-change.X, change.Y, 0f);
        Changed();
    }

    private void Changed()
    {
        var position = NormalizedPosition;
        if (!syncing)
        {
            syncing = true;
            try
            {
                Show(horizontalBar, position.X, UiAxis.Horizontal);
                Show(verticalBar, position.Y, UiAxis.Vertical);
            }
            finally
            {
                syncing = false;
            }
        }

        PositionChanged.Invoke(position);
    }

    private void Show(UiScrollbar? bar, float value, UiAxis axis)
    {
        if (bar is null || !SceneObject.IsAlive(bar) || !Bounds(out var view, out var content))
        {
            return;
        }

        float viewLength = axis == UiAxis.Horizontal ? view.Width : view.Height;
        float contentLength = axis == UiAxis.Horizontal ? content.Width : content.Height;
        bar.Size = contentLength > 0f ? Math.Min(1f, viewLength / contentLength) : 1f;
        bar.Value = value;
    }

    private void Bind(ref UiScrollbar? field, UiScrollbar? bar, Action<float> listener)
    {
        field?.ValueChanged.Remove(listener);
        field = bar;
        if (bar is not null)
        {
            bar.ValueChanged.Add(listener);
            var position = NormalizedPosition;
            syncing = true;
            try
            {
                Show(bar, ReferenceEquals(bar, horizontalBar) ? position.X : position.Y, ReferenceEquals(bar, horizontalBar) ? UiAxis.Horizontal : UiAxis.Vertical);
            }
            finally
            {
                syncing = false;
            }
        }
    }

    private void OnHorizontalBar(float value) => FromBar(new Vector2(value, NormalizedPosition.Y));

    private void OnVerticalBar(float value) => FromBar(new Vector2(NormalizedPosition.X, value));

    private void FromBar(Vector2 position)
    {
        if (syncing)
        {
            return;
        }

        syncing = true;
        try
        {
            StopMovement();
            NormalizedPosition = position;
        }
        finally
        {
            syncing = false;
        }
    }

    /// <summary>The viewport's rect and the content's, both in the viewport's space.</summary>
    private bool Bounds(out Maths.Rect view, out Maths.Rect content)
    {
        view = content = default;
        if (Viewport is not { } v || Content is not { } c || !SceneObject.IsAlive(c.Owner))
        {
            return false;
        }

        view = v.Rect;
        var r = c.Rect;
        var at = c.LocalPosition;
        content = new Maths.Rect(r.X + at.X, r.Y + at.Y, r.Width, r.Height);
        return true;
    }

    private static bool Local(UiRect rect, UiPointerData data, out Vector2 local) =>
        UiRect.ScreenToLocal(rect, data.Position, CameraOf(rect), out local);

    internal static Rendering.ViewCamera? CameraOf(UiRect rect)
    {
        var canvas = rect.Owner.FindInParents<UiCanvas>()?.Outermost;
        return canvas is null || canvas.Mode == CanvasMode.Overlay ? null : canvas.Camera ?? Rendering.ViewCamera.Main;
    }
}

/// <summary>Which way a scrollbar's value grows.</summary>
public enum UiScrollDirection
{
    /// <summary>From the left end (0) to the right (1).</summary>
    LeftToRight,

    /// <summary>From the right end (0) to the left (1).</summary>
    RightToLeft,

    /// <summary>From the bottom (0) to the top (1).</summary>
    BottomToTop,

    /// <summary>From the top (0) to the bottom (1).</summary>
    TopToBottom,
}

/// <summary>
/// A handle in a track (the handle's parent rect): <see cref="Value"/> places it, <see cref="Size"/> is its share
/// of the track, and dragging moves it and tells of the change.
/// </summary>
/// <remarks>Main thread only. A non-finite value is refused with an error naming the object.</remarks>
public sealed class UiScrollbar : Component, IUiBeginDrag, IUiDrag
{
    private float value;
    private float size = 0.2f;
    private UiScrollDirection direction = UiScrollDirection.LeftToRight;
    private Vector2 pointerStart;
    private float valueStart;
    private bool dragging;

    /// <summary>Raised with the new value when it changes.</summary>
    public UiEvent<float> ValueChanged { get; } = new();

    /// <summary>The handle; its parent is the track.</summary>
    public UiRect? Handle { get; set; }

    /// <summary>Which way the value grows.</summary>
    public UiScrollDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            Place();
        }
    }

    /// <summary>The position, 0 to 1.</summary>
    public float Value
    {
        get => value;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error($"scrollbar '{Owner.Name}': Value {value} is refused");
                return;
            }

            float v = Math.Clamp(value, 0f, 1f);
            if (v == this.value)
            {
                return;
            }

            this.value = v;
            Place();
            ValueChanged.Invoke(v);
        }
    }

    /// <summary>The handle's share of the track, 0 to 1.</summary>
    public float Size
    {
        get => size;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error($"scrollbar '{Owner.Name}': Size {value} is refused");
                return;
            }

            size = Math.Clamp(value, 0f, 1f);
            Place();
        }
    }

    private UiAxis Axis => direction is UiScrollDirection.LeftToRight or UiScrollDirection.RightToLeft ? UiAxis.Horizontal : UiAxis.Vertical;

    private bool Reversed => direction is UiScrollDirection.RightToLeft or UiScrollDirection.TopToBottom;

    /// <summary>A drag on the bar began: the handle follows the pointer from the press on.</summary>
    public void OnBeginDrag(UiPointerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        dragging = Handle?.Parent is UiRect track && UiRect.ScreenToLocal(track, data.PressPosition, UiScrollArea.CameraOf(track), out pointerStart);
        valueStart = value;
    }

    /// <summary>The pointer moved: the value moves by the pointer's way over the track's free length.</summary>
    public void OnDrag(UiPointerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!dragging || Handle?.Parent is not UiRect track || !UiRect.ScreenToLocal(track, data.Position, UiScrollArea.CameraOf(track), out var at))
        {
            return;
        }

        int i = Axis == UiAxis.Horizontal ? 0 : 1;
        float free = track.Size[i] * (1f - size);
        if (free <= 0f)
        {
            return;
        }

        float moved = (at[i] - pointerStart[i]) / free;
        Value = valueStart + (Reversed ? -moved : moved);
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => Place();

    private void Place()
    {
        if (Handle is not { } handle || !SceneObject.IsAlive(handle.Owner))
        {
            return;
        }

        float lo = (Reversed ? 1f - value : value) * (1f - size);
        var anchorLo = Axis == UiAxis.Horizontal ? new Vector2(lo, 0f) : new Vector2(0f, lo);
        var anchorHi = Axis == UiAxis.Horizontal ? new Vector2(lo + size, 1f) : new Vector2(1f, lo + size);
        if (handle.AnchorLo != anchorLo || handle.AnchorHi != anchorHi)
        {
            handle.AnchorLo = anchorLo;
            handle.AnchorHi = anchorHi;
        }

        if (handle.SizeBeyondAnchors != Vector2.Zero || handle.OffsetFromAnchors != Vector2.Zero)
        {
            handle.SizeBeyondAnchors = Vector2.Zero;
            handle.OffsetFromAnchors = Vector2.Zero;
        }
    }
}
