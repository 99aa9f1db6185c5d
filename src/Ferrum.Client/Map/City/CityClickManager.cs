using System.Numerics;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;

/// <summary>
/// Turns taps in the city view into <see cref="cityClickEvent"/> for the scripts (the facility tapped, or none
/// for empty ground) and relays the scripts' camera focus requests to the city camera.
/// </summary>
/// <remarks>Main thread only; the event fires during the frame step.</remarks>
public sealed class CityClickManager : Component
{
    // Per host, so that the maps of parallel tests never see each other's.
    private static readonly HostValue<CityClickManager?> live = new(null);

    /// <summary>The manager, once it has started; kept after it is destroyed.</summary>
    public static CityClickManager? instance
    {
        get => live.Value;
        set => live.Value = value;
    }

    /// <summary>The city camera controller.</summary>
    public DragCamera? _dragCamera;

    /// <summary>The camera that picks facilities; the camera controller keeps it current.</summary>
    public ViewCamera? stageCamera;

    /// <summary>The object under the press.</summary>
    public Placement? hitTransform;

    /// <summary>Pointer position at the press.</summary>
    public Vector3 touchDownPos;

    /// <summary>The largest pointer travel in pixels that still counts as a tap.</summary>
    public float moveLimit = 50f;

    /// <summary>Raised on a tap with the facility tapped, or null for empty ground.</summary>
    public event Action<SceneObject?>? cityClickEvent;

    /// <summary>Makes <paramref name="changeTo"/> the picking camera.</summary>
    public void ChangeCamera(ViewCamera changeTo) => stageCamera = changeTo;

    /// <summary>Starts a focus move of the city camera.</summary>
    public void MoveCameraToHitObj(Vector3 targetPos, float? targetZoomScale = null, Action? endAction = null) =>
        _dragCamera?.AddFocusing(targetPos, targetZoomScale, endAction);

    /// <summary>Returns the city camera's zoom to where it was before the last focus.</summary>
    public void ReverseZooming() => _dragCamera?.ReverseZooming();

    /// <summary>A diagnostic click handler: a message box naming the object.</summary>
    public void ClickAction(SceneObject? hitObj) =>
        MessageBoxManager.Instance?.ShowMsgbox("OnFacilityClick: " + hitObj?.Name);

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        instance = this;
        if (_dragCamera is not null)
        {
            _dragCamera.clickManager += ChangeCamera;
            stageCamera ??= _dragCamera.GetCurCamera();
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var pointer = new Vector3(Pointer.Position, 0f);
        if (Pointer.Pressed)
        {
            touchDownPos = pointer;
            Press(pointer);
        }
        else if (Pointer.Released && Vector3.Distance(touchDownPos, pointer) <= moveLimit)
        {
            Release(pointer);
        }
    }

    private void Press(Vector3 pointer)
    {
        if (MapTouch.StartsOverUi() || MapTouch.SeveralFingers || stageCamera is null)
        {
            return;
        }

        if (Physics.CastRay(stageCamera.ScreenRay(pointer), out var hit))
        {
            Log.Info(string.Format(null, "TouchBegan Raycast hit: {0} Tag: {1}", hit.Object.Name, hit.Object.Tag));
            hitTransform = hit.Placement;
        }
    }

    private void Release(Vector3 pointer)
    {
        if (MapTouch.SeveralFingers || MapTouch.StartsOverUi())
        {
            return;
        }

        RayHit hit = default;
        bool hitSomething = stageCamera is not null && Physics.CastRay(stageCamera.ScreenRay(pointer), out hit);
        if (hitSomething && hitTransform is not null && hit.Placement == hitTransform)
        {
            cityClickEvent?.Invoke(hit.Object);
        }
        else if (!hitSomething && hitTransform is null)
        {
            cityClickEvent?.Invoke(null);
        }

        hitTransform = null;
    }
}
