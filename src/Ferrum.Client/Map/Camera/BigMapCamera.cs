using System.Numerics;
using Ferrum.Client.Startup;
using Ferrum.Runtime.Objects;

/// <summary>
/// The strategic map's orthographic camera: the world point under the finger stays fixed while dragging, pinches
/// set the orthographic size, and nothing runs before the map controller is set up or under the cloud loading screen.
/// </summary>
/// <remarks>Its boundary callbacks are empty, so it never returns into its boundary.</remarks>
public sealed class BigMapCamera : MapCameraBase
{
    /// <summary>The edge-scroll factor of the city drag.</summary>
    public const float sin45 = MapGrid.sin45;

    /// <summary>A city copy is being dragged, so the camera does not follow the finger.</summary>
    public bool isCityMove;

    /// <summary>Kept for scene files; it has no effect.</summary>
    public float timer;

    /// <summary>The edge scroll of the city move: records the anchor's position and moves it by <paramref name="Force"/>.</summary>
    public void CityDraggingCamera(Vector3 Force)
    {
        if (curCameraAnchor is null)
        {
            return;
        }

        originObjPos = curCameraAnchor.Position;
        curCameraAnchor.Position += Force;
    }

    /// <inheritdoc />
    public override void DraggingCamera(Vector3 dragPos)
    {
        lastFrameMousePos = dragPos;
        if (curCamera is null || curCameraAnchor is null || !MapGrid.PickWorldPoint(curCamera, new Vector2(dragPos.X, dragPos.Y), out var p))
        {
            return;
        }

        BigMapMain.setUnSelect();
        var d = mouseDragOrigin - p;
        curCameraAnchor.Position = new Vector3(originObjPos.X + d.X, originObjPos.Y + d.Y, 0f);
        originObjPos = curCameraAnchor.Position;
        mouseDragOrigin = p + d;
    }

    /// <inheritdoc />
    protected override bool Ready => BigMapMain.instance is { isInit: true };

    /// <inheritdoc />
    protected override bool IgnoresTouches => LoadingManager.Instance?.GetColudLoadingisShow() ?? false;

    /// <inheritdoc />
    protected override void ApplyZoom()
    {
        float size = curve.Evaluate(ZoomScale) / 10f;
        foreach (var camera in cityCameras)
        {
            camera.OrthoSize = size;
        }
    }

    /// <inheritdoc />
    protected override void StartZoom()
    {
        ZoomScale = 43f;
        CameraZoomInOut(-140f);
    }

    /// <inheritdoc />
    protected override bool TouchBegan(Vector3 position)
    {
        if (IsPointerOverUIObject())
        {
            isDragging = false;
            return false;
        }

        isDragging = true;
        StopAnchor();
        originObjPos = curCameraAnchor?.Position ?? Vector3.Zero;
        lastFrameMousePos = position;
        // A miss keeps the previous origin.
        if (curCamera is not null && MapGrid.PickWorldPoint(curCamera, new Vector2(position.X, position.Y), out var p))
        {
            mouseDragOrigin = p;
        }

        return true;
    }

    /// <inheritdoc />
    protected override void TouchMoved(Vector3 position)
    {
        if (isDragging && !isCityMove)
        {
            DraggingCamera(position);
        }
    }

    /// <inheritdoc />
    protected override void TouchEnded(Vector3 position)
    {
        if (!isCityMove)
        {
            DragRigidbody(position);
        }

        BigMapMain.instance?.RequestSeverResource();
        isDragging = false;
    }
}
