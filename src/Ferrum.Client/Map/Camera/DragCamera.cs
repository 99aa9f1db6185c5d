using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

/// <summary>The 3D city view's camera rig: orbits its anchor at a distance and height set by the zoom, dragged on the x–z plane.</summary>
public sealed class DragCamera : MapCameraBase
{
    /// <summary>Told of the active camera at start and on every view switch (the city view's click handling).</summary>
    public Action<ViewCamera>? clickManager;

    /// <inheritdoc />
    protected override float SidewaysDrag => 2f;

    /// <inheritdoc />
    public override void SwitchCamera(int angle)
    {
        base.SwitchCamera(angle);
        if (curCamera is not null)
        {
            clickManager?.Invoke(curCamera);
        }
    }

    /// <inheritdoc />
    public override void OnTriggerEntered(Contact contact) => TrackBoundary(contact, inside: true);

    /// <inheritdoc />
    public override void OnTriggerExited(Contact contact) => TrackBoundary(contact, inside: false);

    /// <inheritdoc />
    protected override Vector3 FlatForward(Vector3 forward) => new(forward.X, 0f, forward.Z);

    /// <inheritdoc />
    protected override Vector3 OnMapPlane(Vector3 v) => v with { Y = 0f };

    /// <inheritdoc />
    protected override void ApplyZoom()
    {
        if (curCamera is null)
        {
            return;
        }

        var local = curCamera.Placement.LocalPosition;
        var flat = Vectors.Unit(local with { Y = 0f }) * ZoomScale;
        curCamera.Placement.LocalPosition = flat with { Y = curve.Evaluate(ZoomScale) };
        if (curCameraAnchor is not null)
        {
            curCamera.Placement.FaceTowards(curCameraAnchor.Position);
        }
    }

    /// <inheritdoc />
    protected override void StartZoom()
    {
        if (curCamera is null)
        {
            return;
        }

        clickManager?.Invoke(curCamera);
        ZoomScale = (curCamera.Placement.LocalPosition with { Y = 0f }).Length();
        CameraZoomInOut(0f);
    }

    /// <inheritdoc />
    protected override void TouchEnded(Vector3 position) => DragRigidbody(position);
}
