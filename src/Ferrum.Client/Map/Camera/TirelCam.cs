using System.Numerics;
using Ferrum.Runtime.Objects;

/// <summary>The city test scene's perspective camera: zoomed by field of view, dragged by screen travel, kept inside its boundary.</summary>
public sealed class TirelCam : MapCameraBase
{
    /// <summary>Kept for scene files; it has no effect.</summary>
    public float timer;

    /// <inheritdoc />
    public override void OnTriggerEntered(Contact contact) => TrackBoundary(contact, inside: true);

    /// <inheritdoc />
    public override void OnTriggerExited(Contact contact) => TrackBoundary(contact, inside: false);

    /// <inheritdoc />
    protected override void ApplyZoom()
    {
        float fov = curve.Evaluate(ZoomScale);
        foreach (var camera in cityCameras)
        {
            camera.VerticalFov = fov;
        }
    }

    /// <inheritdoc />
    protected override void StartZoom()
    {
        ZoomScale = 60f;
        CameraZoomInOut(-140f);
        if (curCamera is not null)
        {
            curCamera.Placement.LocalPosition = new Vector3(0f, 0f, -10f);
            curCamera.Placement.LocalRotation = Quaternion.Identity;
        }
    }

    /// <inheritdoc />
    protected override void TouchEnded(Vector3 position)
    {
        DragRigidbody(position);
        isDragging = false;
    }
}
