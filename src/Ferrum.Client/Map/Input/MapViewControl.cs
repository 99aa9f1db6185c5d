using System.Numerics;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;

/// <summary>
/// The camera control of a 3D map view: one-finger drags move the camera rig (or set its body's velocity), a
/// two-finger spread enlarges the view, and every frame the camera glides along its view line towards a height
/// that follows the zoom and keeps clear of the surfaces under it.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class MapViewControl : Component
{
    /// <summary>The view's camera.</summary>
    public ViewCamera? cam;

    /// <summary>The object that one-finger drags move (the camera rig).</summary>
    public Placement? moveObj;

    /// <summary>The two-finger detector.</summary>
    public N2DragTrigger? n2dragtri;

    /// <summary>The one-finger detector.</summary>
    public NDragTrigger? ndragtri;

    /// <summary>Bounds of the target height.</summary>
    public float camHeightMax = 1000f, camHeightMin = 300f;

    /// <summary>Least height above a surface under or along the view.</summary>
    public float camRayHitHeightMinDist = 10f;

    /// <summary>Target height per unit of orthographic size.</summary>
    public float orthographicSizeToHeight = 5f;

    /// <summary>Bounds of the orthographic size.</summary>
    public float camOGSizeMin = 5f, camOGSizeMax = 200f;

    /// <summary>Bounds of the field of view.</summary>
    public float camMinFov = 10f, camMaxFov = 150f;

    /// <summary>Gain of one-finger drags.</summary>
    public float dragForce = 30f;

    /// <summary>Speed limit of drags in speed mode.</summary>
    public float maxVec = 300f;

    /// <summary>Drags set the rig's body velocity instead of moving it.</summary>
    public bool useSpeed = true;

    /// <summary>A two-finger gesture runs.</summary>
    public bool is2DTriggering;

    /// <summary>The fingers' distance, the orthographic size and the field of view at the gesture's start.</summary>
    public float start2dLength = 1f, startsize = 1f, startFov = 1f;

    private const float BackDistance = 99999f;
    private const float AboveDistance = 50000f;
    private const float GlideShare = 0.1f;

    /// <summary>One height step: the target height from the zoom and the surfaces, then a tenth of the way to it.</summary>
    public void updateCamPosAsOrthographicSize()
    {
        if (cam is null)
        {
            return;
        }

        float h = MathF.Max(MathF.Min(cam.OrthoSize * orthographicSizeToHeight, camHeightMax), camHeightMin);
        var at = cam.Placement.Position;
        var forward = cam.Placement.Forward;
        if (Physics.CastRay(new Ray(at - (forward * BackDistance), forward), out var along))
        {
            h = MathF.Max(h, along.Point.Y + camRayHitHeightMinDist);
        }

        int terrain = Layers.MaskOf("Terrain");
        if (Physics.CastRay(new Ray(at + (Vector3.UnitY * AboveDistance), -Vector3.UnitY), float.PositiveInfinity, terrain, out var below))
        {
            h = MathF.Max(h, below.Point.Y + camRayHitHeightMinDist);
        }

        if (Math3D.LinePlaneIntersection(out var target, at, forward, Vector3.UnitY, new Vector3(0f, h, 0f)))
        {
            cam.Placement.Position = at + ((target - at) * GlideShare);
        }
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (n2dragtri is not null)
        {
            n2dragtri.on2DDragStart += on2dStartDrag;
            n2dragtri.on2DDragEnd += on2dEndDrag;
            n2dragtri.on2DDragging += on2dDraging;
        }

        if (ndragtri is not null)
        {
            ndragtri.onDragStart += onStartDrag;
            ndragtri.onDragging += onDraging;
            ndragtri.onDragEnd += onEndDrag;
        }

        updateCamPosAsOrthographicSize();
    }

    /// <inheritdoc />
    protected override void OnFrame() => updateCamPosAsOrthographicSize();

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (n2dragtri is not null)
        {
            n2dragtri.on2DDragStart -= on2dStartDrag;
            n2dragtri.on2DDragEnd -= on2dEndDrag;
            n2dragtri.on2DDragging -= on2dDraging;
        }

        if (ndragtri is not null)
        {
            ndragtri.onDragStart -= onStartDrag;
            ndragtri.onDragging -= onDraging;
            ndragtri.onDragEnd -= onEndDrag;
        }
    }

    private static float Spread((Vector3 First, Vector3 Second) pair)
    {
        float d = Vector3.Distance(pair.First, pair.Second);
        return d == 0f ? 0.01f : d;
    }

    private static Vector3 Flat(Vector3 v) => Vectors.Unit(v with { Y = 0f });

    private void onStartDrag(Vector3 position)
    {
    }

    private void onEndDrag(Vector3 position)
    {
    }

    private void onDraging(Vector3 position, Vector3 change)
    {
        if (is2DTriggering || cam is null || moveObj is null)
        {
            return;
        }

        var v = (cam.ScreenToViewport(position) - cam.ScreenToViewport(position - change)) * dragForce;
        var move = (Flat(cam.Placement.Right) * -v.X) + (Flat(cam.Placement.Up) * -v.Y);
        if (!useSpeed)
        {
            moveObj.Position += move;
            return;
        }

        if (moveObj.Owner.Get<PhysicsBody>() is not { } body)
        {
            Log.Error("moveObj has no Rigidbody,but use speed mode");
            return;
        }

        if (move.Length() > maxVec)
        {
            move = Vectors.Unit(move) * maxVec;
        }

        body.Velocity = move;
    }

    private void on2dStartDrag((Vector3 First, Vector3 Second) pair)
    {
        is2DTriggering = true;
        start2dLength = Spread(pair);
        startsize = cam?.OrthoSize ?? 1f;
        startFov = cam?.VerticalFov ?? 1f;
    }

    private void on2dDraging((Vector3 First, Vector3 Second) current, (Vector3 First, Vector3 Second) previous)
    {
        if (cam is null)
        {
            return;
        }

        float k = Spread(current) / start2dLength;
        cam.OrthoSize = Math.Clamp(k * startsize, camOGSizeMin, camOGSizeMax);
        cam.VerticalFov = Math.Clamp(k * startFov, camMinFov, camMaxFov);
        updateCamPosAsOrthographicSize();
    }

    private void on2dEndDrag() => is2DTriggering = false;
}
