using System.Numerics;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;

/// <summary>The square-grid test scene's tap handler: logs taps on floor cells and on objects, and marks them.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class TirelMain : Component
{
    /// <summary>The scene's camera.</summary>
    public ViewCamera? cam;

    /// <summary>The ground collider.</summary>
    public CollisionShape? mapColl;

    /// <summary>Marks the last tap.</summary>
    public Placement? PosIndicator;

    /// <summary>The object under the press, or none.</summary>
    public Placement? hitTransform;

    /// <summary>The cell (i, 0, j) pressed on the ground.</summary>
    public Vector3 hisPos;

    /// <summary>Pointer position at the press.</summary>
    public Vector3 touchDownPos;

    /// <summary>The largest pointer travel in pixels that still counts as a tap.</summary>
    public float moveLimit = 50f;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var pointer = new Vector3(Pointer.Position, 0f);
        if (Pointer.Pressed)
        {
            touchDownPos = pointer;
            if (!MapTouch.StartsOverUi() && !MapTouch.SeveralFingers)
            {
                Press(pointer);
            }
        }
        else if (Pointer.Released && Vector3.Distance(touchDownPos, pointer) <= moveLimit && !MapTouch.SeveralFingers)
        {
            Release(pointer);
        }
    }

    private void Press(Vector3 pointer)
    {
        if (cam is null || !Physics.CastRay(cam.ScreenRay(pointer), out var hit))
        {
            return;
        }

        if (mapColl is not null && hit.Shape == mapColl)
        {
            if (mapColl.CastRay(cam.ScreenRay(pointer), MapGrid.GroundCastLength, out var ground))
            {
                var (i, j) = MapGrid.WorldToSquareCell(ground.Point);
                hisPos = new Vector3(i, 0f, j);
            }
        }
        else
        {
            hitTransform = hit.Placement;
        }
    }

    private void Release(Vector3 pointer)
    {
        if (cam is not null && Physics.CastRay(cam.ScreenRay(pointer), out var hit))
        {
            if (mapColl is not null && hit.Shape == mapColl)
            {
                if (PosIndicator is not null)
                {
                    PosIndicator.Position = hit.Point;
                }

                var (i, j) = MapGrid.WorldToSquareCell(hit.Point);
                if (hisPos == new Vector3(i, 0f, j))
                {
                    Log.Info("FloorClick:" + i + " " + j);
                }
            }
            else if (hit.Placement == hitTransform)
            {
                if (PosIndicator is not null)
                {
                    PosIndicator.Position = hit.Placement.Position;
                }

                Log.Info("FloorClick:" + hit.Placement.Position);
            }
        }

        hitTransform = null;
    }
}
