using System.Numerics;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;

/// <summary>
/// The UI mini-map's tap handler: a tap inside the fence of <see cref="mapLimited"/> jumps the big map's camera
/// to the cell under it and closes the mini-map; a tap outside is logged and ignored.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class MapViewTouch : Component
{
    /// <summary>The mini-map's half-turn factors.</summary>
    public const float sin45 = 0.7071f, sin_45 = -0.7071f, cos_45 = 0.7071f;

    /// <summary>The largest cell index.</summary>
    public const int sizeLimit = MapGrid.MaxIndex;

    // Per host, so that the maps of parallel tests never see each other's.
    private static readonly HostValue<MapViewTouch?> live = new(null);

    /// <summary>The live mini-map.</summary>
    public static MapViewTouch? instance
    {
        get => live.Value;
        set => live.Value = value;
    }

    /// <summary>The fence's vertices in order; the first is the grid's reference point.</summary>
    public List<Placement> mapLimited = [];

    /// <summary>The mini-map grid's factors.</summary>
    public float factorA = 1.19f, factorB = 0.36f;

    /// <summary>The largest pointer travel in pixels that still counts as a tap.</summary>
    public float moveLimit = 50f;

    /// <summary>Local position of the first fence vertex.</summary>
    public Vector3 ref_zero;

    /// <summary>The fence built from the vertices' local positions.</summary>
    public PolygonFence? RangeCheck;

    /// <summary>The normal layer's canvas.</summary>
    public UiCanvas? canvas;

    /// <summary>The UI camera (both fields hold the same camera).</summary>
    public ViewCamera? cam, curCamera;

    /// <summary>Pointer position at the press.</summary>
    public Vector3 touchDownPos;

    /// <summary>The mini-map point of cell (<paramref name="ds_x"/>, <paramref name="ds_y"/>) relative to <see cref="ref_zero"/>.</summary>
    public static Vector3 ConvertDsPosToScreenPos(int ds_x, int ds_y) =>
        instance is { } map ? MapGrid.CellToMiniMap(ds_x, ds_y, map.factorA, map.factorB) : MapGrid.CellToMiniMap(ds_x, ds_y, 1.19f, 0.36f);

    /// <inheritdoc />
    protected override void OnCreated() => instance = this;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        instance = this;
        cam = UIManager.Instance?.uiCamera?.Get<ViewCamera>();
        curCamera = cam;
        canvas = UIManager.Instance?.normalLayer?.Get<UiCanvas>() ?? Owner.FindInParents<UiCanvas>();
        var corners = mapLimited.Select(v => v.LocalPosition).ToList();
        ref_zero = corners.Count > 0 ? corners[0] : Vector3.Zero;
        RangeCheck = new PolygonFence(corners);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var pointer = new Vector3(Pointer.Position, 0f);
        if (Pointer.Pressed)
        {
            touchDownPos = pointer;
        }
        else if (Pointer.Released && Vector3.Distance(touchDownPos, pointer) <= moveLimit)
        {
            Tap(pointer);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private void Tap(Vector3 pointer)
    {
        if (canvas is null || RangeCheck is null)
        {
            return;
        }

        UiRect.ScreenToLocal(canvas.Rect, new Vector2(pointer.X, pointer.Y), cam, out var local);
        if (!RangeCheck.IsWithinFence(local))
        {
            Log.Info("out of range:" + local);
            return;
        }

        var (x, y) = MapGrid.MiniMapToCell(new Vector3(local, 0f) - ref_zero, factorA, factorB);
        Log.Info("ds_x:" + x + " ds_y:" + y);
        BigMapMain.setCamPos(x, y);
        SceneObject.Discard(Owner);
    }
}
