using System.Collections;
using System.Numerics;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Script.CommonLib.UI.ForceLayout;
using Script.CommonLib.UI.ForceLayout.Point;

namespace Script.CommonLib.UGUI.ForceLayout;

/// <summary>A set walked in insertion order; adding a member twice keeps it once.</summary>
/// <typeparam name="T">The members.</typeparam>
public sealed class ForceSet<T> : IReadOnlyCollection<T>
    where T : class
{
    private readonly List<T> order = [];
    private readonly HashSet<T> members = new(ReferenceEqualityComparer.Instance);

    /// <inheritdoc/>
    public int Count => order.Count;

    /// <summary>The member at <paramref name="index"/> in insertion order.</summary>
    public T this[int index] => order[index];

    /// <summary>Adds <paramref name="item"/> at the end unless it is a member; answers whether it was added.</summary>
    public bool Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!members.Add(item))
        {
            return false;
        }

        order.Add(item);
        return true;
    }

    /// <summary>Removes <paramref name="item"/>; answers whether it was a member.</summary>
    public bool Remove(T item)
    {
        if (item is null || !members.Remove(item))
        {
            return false;
        }

        order.Remove(item);
        return true;
    }

    /// <summary>Whether <paramref name="item"/> is a member.</summary>
    public bool Contains(T item) => item is not null && members.Contains(item);

    /// <summary>The members in insertion order.</summary>
    public List<T>.Enumerator GetEnumerator() => order.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A point of a force group: its position, the pull added before repulsion, the last net force and its speed.</summary>
public class ForcePoint
{
    /// <summary>The position in the group's space.</summary>
    public Vector3 pos;

    /// <summary>The pull added before repulsion.</summary>
    public Vector3 preAddedForce;

    /// <summary>The net force of the last step.</summary>
    public Vector3 nForce;

    /// <summary>Velocity per unit of force per step; 0 never moves.</summary>
    public float FToV;

    /// <summary>
    /// The net force: the pull, an inverse-square push of <paramref name="forceConst"/> from every other point of
    /// <paramref name="group"/> and one of each plane's power from its plane. Distances below 0.1 count as 0.1.
    /// </summary>
    public void ResolveForce(ForceGroup group, float forceConst)
    {
        ArgumentNullException.ThrowIfNull(group);
        var force = preAddedForce;
        foreach (var other in group.allPoints)
        {
            if (!ReferenceEquals(other, this))
            {
                force += Push(pos - other.pos, forceConst);
            }
        }

        foreach (var plane in group.allPlane)
        {
            force += Push(pos - Math3D.ProjectPointOnPlane(plane.normal, plane.pos, pos), plane.power);
        }

        nForce = force;
    }

    /// <summary><paramref name="v"/> over its length, or zero for lengths up to 0.00001.</summary>
    internal static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    /// <summary>The distance, no shorter than 0.1, squared.</summary>
    internal static float ClampedSquare(Vector3 d)
    {
        float r = MathF.Max(0.1f, d.Length());
        return r * r;
    }

    private static Vector3 Push(Vector3 away, float strength) => Unit(away) * strength / ClampedSquare(away);
}

/// <summary>Points that repel each other, pulled toward their goals, kept off planes and optionally out of or inside areas.</summary>
/// <remarks>Main thread only. The sets are walked in insertion order.</remarks>
public class ForceGroup
{
    /// <summary>The strength of the push between points.</summary>
    public float forceConst = 320000f;

    /// <summary>The strength of the pull out of a banned area in soft resolution.</summary>
    public float forceConst2 = 320000f;

    /// <summary>The points.</summary>
    public readonly ForceSet<ForcePoint> allPoints = new();

    /// <summary>The areas a point must stay in (any one of them), in hard resolution.</summary>
    public readonly ForceSet<ForceArea> validAreas = new();

    /// <summary>The areas a point is kept out of.</summary>
    public readonly ForceSet<ForceArea> banArea = new();

    /// <summary>The repelling planes.</summary>
    public readonly ForceSet<ForcePlane> allPlane = new();

    /// <summary>Whether a moved point is put out of banned areas and into a valid one.</summary>
    public bool hardResolvePositionByArea;

    /// <summary>Whether a point inside a banned area is pulled toward its nearest side.</summary>
    public bool softResolvePositionByArea;

    /// <summary>Adds a point.</summary>
    public virtual void addPoint(ForcePoint point) => allPoints.Add(point);

    /// <summary>Adds a repelling plane.</summary>
    public virtual void addPlane(ForcePlane plane) => allPlane.Add(plane);

    /// <summary>Adds a valid area; several may be added.</summary>
    public virtual void setvalidArea(ForceArea area) => validAreas.Add(area);

    /// <summary>Removes a point.</summary>
    public void removePoint(ForcePoint point) => allPoints.Remove(point);

    /// <summary>Adds a banned area.</summary>
    public void addBanArea(ForceArea area) => banArea.Add(area);

    /// <summary>Every point's net force from the current positions.</summary>
    public void ResolveAllForce()
    {
        foreach (var point in allPoints)
        {
            point.ResolveForce(this, forceConst);
        }
    }
}

/// <summary>A group of UI markers: points read and move anchored positions, and goals are world positions seen through <see cref="cam"/>.</summary>
public class UIPosTransFG : ForceGroup
{
    /// <summary>The canvas of the markers.</summary>
    public UiCanvas canvas;

    /// <summary>The camera that sees the followed world objects.</summary>
    public ViewCamera cam;

    /// <summary>A group on <paramref name="canvas"/> following what <paramref name="cam"/> sees.</summary>
    public UIPosTransFG(UiCanvas canvas, ViewCamera cam)
    {
        this.canvas = canvas;
        this.cam = cam;
    }

    /// <inheritdoc/>
    /// <remarks>A transform point reads and converts positions in the canvas's terms from now on.</remarks>
    public override void addPoint(ForcePoint point)
    {
        if (point is TransFP transPoint)
        {
            transPoint.posConverter = ThreeDPos2UIPos;
            transPoint.posGetter = NPos;
        }

        base.addPoint(point);
    }

    /// <summary>The position of <paramref name="trans"/> in the group's space: the world position on a world canvas, else its anchored position.</summary>
    public Vector3 NPos(Placement trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        if (canvas.Mode == CanvasMode.World)
        {
            return trans.Position;
        }

        return trans is UiRect rect ? new Vector3(rect.OffsetFromAnchors, 0f) : Vector3.Zero;
    }

    /// <summary>A world position in the group's space: unchanged on a world canvas, else the anchored position in the canvas.</summary>
    public Vector3 ThreeDPos2UIPos(Vector3 world) =>
        canvas.Mode == CanvasMode.World
            ? world
            : new Vector3(UGUIHelper.WorldPosition2AnchoredPosition(world, cam, canvas), 0f);
}
