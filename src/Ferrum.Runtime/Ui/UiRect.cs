using System.Numerics;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Ferrum.Runtime.Ui;

/// <summary>An axis of a rectangle.</summary>
public enum UiAxis
{
    /// <summary>x, the width.</summary>
    Horizontal,

    /// <summary>y, the height.</summary>
    Vertical,
}

/// <summary>
/// The placement of a UI object: a rectangle laid out against its parent's rectangle by anchors (fractions of
/// the parent, <see cref="AnchorLo"/> to <see cref="AnchorHi"/>), a <see cref="Pivot"/> (a fraction of its own
/// rectangle, where its position is), the pivot's offset from the anchors' reference point and the size beyond
/// the anchors' span. Make one with <c>new SceneObject(name, owner => new UiRect(owner))</c>.
/// </summary>
/// <remarks>
/// <para>
/// Main thread only. Units are the parent's local units (canvas pixels under a canvas); y is up. The rectangle
/// of a rect with no rect above it is laid out against an empty parent at the parent's origin.
/// </para>
/// <para>
/// Every change of a layout value lays out this rect and the rects below it at once, so reads are always
/// current; each rect whose size changed then raises <see cref="SizeChanged"/> and the object's
/// <see cref="IRectSizeHandler"/>s, once per change. A refused value (not finite, a negative size) is logged
/// with the object's name and the last good layout stays. A rect moved under another parent keeps its place and
/// takes its offset from the new parent's anchors when it is next read or changed.
/// </para>
/// </remarks>
public class UiRect : Placement
{
    private Vector2 anchorLo = new(0.5f, 0.5f);
    private Vector2 anchorHi = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeBeyond = new(100f, 100f);
    private Vector2 anchorPoint;
    private Vector2 appliedSize = new(100f, 100f);
    private Placement? laidOutUnder;

    // A copy keeps its offset from the anchors: its first layout moves it by the change of its reference point.
    private bool keepsCopiedOffset;

    /// <summary>The rect of <paramref name="owner"/>: centred anchors and pivot, 100 × 100.</summary>
    public UiRect(SceneObject owner)
        : base(owner)
    {
    }

    /// <summary>Raised after the size of the rectangle changed.</summary>
    public event Action<UiRect>? SizeChanged;

    /// <summary>The lower-left anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorLo
    {
        get => anchorLo;
        set => Change(ref anchorLo, value, nameof(AnchorLo));
    }

    /// <summary>The upper-right anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorHi
    {
        get => anchorHi;
        set => Change(ref anchorHi, value, nameof(AnchorHi));
    }

    /// <summary>Where the position is within the rectangle, (0, 0) its lower-left corner and (1, 1) its upper-right; changing it keeps <see cref="OffsetFromAnchors"/>.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => Change(ref pivot, value, nameof(Pivot));
    }

    /// <summary>The pivot's offset from the anchors' reference point (between the anchors, by the pivot).</summary>
    /// <remarks>Clips animate it as "UiRect.OffsetFromAnchors" on the object's path.</remarks>
    [Animatable]
    public Vector2 OffsetFromAnchors
    {
        get
        {
            Resolve();
            return new Vector2(LocalPosition.X, LocalPosition.Y) - anchorPoint;
        }

        set
        {
            Resolve();
            if (Finite(value, nameof(OffsetFromAnchors)))
            {
                LocalPosition = new Vector3(anchorPoint + value, LocalPosition.Z);
            }
        }
    }

    /// <summary>How much bigger the rectangle is than the span between its anchors.</summary>
    public Vector2 SizeBeyondAnchors
    {
        get => sizeBeyond;
        set => Change(ref sizeBeyond, value, nameof(SizeBeyondAnchors));
    }

    /// <summary>The size of the rectangle.</summary>
    public Vector2 Size => ((anchorHi - anchorLo) * ParentSize) + sizeBeyond;

    /// <summary>The rectangle in its own space: its lower-left corner is the pivot's distance from the position.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor; setting it keeps the upper-right corner.</summary>
    public Vector2 EdgeLo
    {
        get
        {
            Resolve();
            return Corner(Rect.Min) - AnchorAt(anchorLo);
        }
        set
        {
            if (!Finite(value, nameof(EdgeLo)))
            {
                return;
            }

            var change = value - EdgeLo;
            sizeBeyond -= change;
            MoveBy(change * (Vector2.One - pivot));
            Layout();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor; setting it keeps the lower-left corner.</summary>
    public Vector2 EdgeHi
    {
        get
        {
            Resolve();
            return Corner(Rect.Max) - AnchorAt(anchorHi);
        }
        set
        {
            if (!Finite(value, nameof(EdgeHi)))
            {
                return;
            }

            var change = value - EdgeHi;
            sizeBeyond += change;
            MoveBy(change * pivot);
            Layout();
        }
    }

    /// <summary>Gives the rectangle <paramref name="size"/> along <paramref name="axis"/>, keeping its anchors (and its pivot where it is).</summary>
    public void SetSize(UiAxis axis, float size)
    {
        if (!(size >= 0f) || !float.IsFinite(size))
        {
            Log.Error($"'{Owner.Name}': the size {size} along {axis} is refused; the layout stays as it was");
            return;
        }

        Resolve();
        int i = axis == UiAxis.Horizontal ? 0 : 1;
        float span = (anchorHi[i] - anchorLo[i]) * ParentSize[i];
        var beyond = sizeBeyond;
        beyond[i] = size - span;
        sizeBeyond = beyond;
        Layout();
    }

    /// <summary>The rectangle's corners in the world: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector3[] WorldCorners()
    {
        var corners = new Vector3[4];
        WorldCorners(corners);
        return corners;
    }

    /// <summary>Writes the rectangle's world corners (lower-left, upper-left, upper-right, lower-right) into <paramref name="corners"/>.</summary>
    public void WorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("room for 4 corners is needed", nameof(corners));
        }

        Resolve();
        var r = Rect;
        var matrix = WorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), matrix);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0f), matrix);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0f), matrix);
        corners[3] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0f), matrix);
    }

    /// <summary>
    /// The point of <paramref name="rect"/>'s plane under the screen point <paramref name="screen"/>, in the rect's
    /// own space: seen through <paramref name="camera"/>, or straight along +z in screen pixels without one (an
    /// overlay). False, with (0, 0), when the line of sight misses the plane.
    /// </summary>
    public static bool ScreenToLocal(UiRect rect, Vector2 screen, ViewCamera? camera, out Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.Resolve();
        var ray = camera is null ? new Ray(new Vector3(screen, -1e6f), Vector3.UnitZ) : camera.ScreenRay(screen);
        var normal = rect.Forward;
        float facing = Vector3.Dot(ray.Direction, normal);
        float distance = facing == 0f ? float.NaN : Vector3.Dot(rect.Position - ray.Origin, normal) / facing;
        if (!float.IsFinite(distance) || distance < 0f)
        {
            local = Vector2.Zero;
            return false;
        }

        var point = rect.WorldToLocal(ray.GetPoint(distance));
        local = new Vector2(point.X, point.Y);
        return true;
    }

    /// <summary>Lays the rect and those below it out again, keeping <see cref="OffsetFromAnchors"/>.</summary>
    public void Relayout()
    {
        if (!ReferenceEquals(Parent, laidOutUnder))
        {
            Resolve();
            return;
        }

        var newPoint = ReferencePoint();
        MoveBy(newPoint - anchorPoint);
        anchorPoint = newPoint;
        Layout();
    }

    /// <inheritdoc/>
    protected override void CopyStateFrom(Placement source)
    {
        base.CopyStateFrom(source);
        if (source is UiRect r)
        {
            anchorLo = r.anchorLo;
            anchorHi = r.anchorHi;
            pivot = r.pivot;
            sizeBeyond = r.sizeBeyond;
            anchorPoint = r.anchorPoint;
            appliedSize = r.appliedSize;
            laidOutUnder = null;
            keepsCopiedOffset = true;
        }
    }

    /// <summary>Lays out, where still pending, the rects above this one and then this one, so what reads or draws it sees its place.</summary>
    internal void EnsureLaidOut() => Resolve();

    /// <summary>After a reparent the rect stays where it is: its offset is taken from its new parent's anchors.</summary>
    private void Resolve()
    {
        if (ReferenceEquals(Parent, laidOutUnder))
        {
            return;
        }

        // The rects above go first: a copy's parent may still have to move to its anchors, and laying it out
        // lays this one out too.
        if (Parent is UiRect above)
        {
            above.Resolve();
            if (ReferenceEquals(Parent, laidOutUnder))
            {
                return;
            }
        }

        laidOutUnder = Parent;
        var point = ReferencePoint();
        if (keepsCopiedOffset)
        {
            keepsCopiedOffset = false;
            MoveBy(point - anchorPoint);
        }

        anchorPoint = point;
        Layout();
    }

    private Vector2 ReferencePoint() =>
        Parent is UiRect p ? p.AnchorAt(Vector2.Lerp(anchorLo, anchorHi, pivot), inParent: false) : Vector2.Zero;

    private Vector2 ParentSize => Parent is UiRect p ? p.Size : Vector2.Zero;

    /// <summary>The point at fractions <paramref name="fraction"/> of the parent's rectangle, in the parent's space (or of this rectangle, in this space).</summary>
    private Vector2 AnchorAt(Vector2 fraction, bool inParent = true)
    {
        if (!inParent)
        {
            var own = Rect;
            return own.Min + (fraction * new Vector2(own.Width, own.Height));
        }

        return Parent is UiRect p ? p.AnchorAt(fraction, inParent: false) : Vector2.Zero;
    }

    private Vector2 Corner(Vector2 local) => new Vector2(LocalPosition.X, LocalPosition.Y) + local;

    private void MoveBy(Vector2 change)
    {
        if (change != Vector2.Zero)
        {
            LocalPosition += new Vector3(change, 0f);
        }
    }

    private void Change(ref Vector2 field, Vector2 value, string name)
    {
        Resolve();
        if (Finite(value, name))
        {
            field = value;
            Relayout();
        }
    }

    private bool Finite(Vector2 value, string name)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y))
        {
            return true;
        }

        Log.Error($"'{Owner.Name}': {name} {value} is refused; the layout stays as it was");
        return false;
    }

    /// <summary>Moves the rects below to their anchors, then tells of size changes, deepest last.</summary>
    private void Layout()
    {
        var size = Size;
        bool changed = size != appliedSize;
        appliedSize = size;
        var children = Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is UiRect r)
            {
                r.Relayout();
            }
        }

        if (changed)
        {
            Hosting.Handlers.Raise(SizeChanged, this);
            Callbacks.RectSizeChanged(Owner);
        }
    }
}
