using System.Numerics;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;

/// <summary>
/// The map screens' camera controller: one-finger drags move the camera anchor, a release throws it on through its
/// body, two-finger pinches zoom, a focus move glides the anchor to a point, and an anchor that left the boundary
/// volume steps back. It sits on the boundary volume's object; the variants differ in how they zoom and drag.
/// </summary>
/// <remarks>Main thread only.</remarks>
public abstract class MapCameraBase : Component, ITriggerHandler
{
    /// <summary>One camera per view angle (at most three).</summary>
    public ViewCamera[] cityCameras = [];

    /// <summary>The anchor of each view; each carries a body.</summary>
    public Placement[] cameraAnchors = [];

    /// <summary>The active view's camera.</summary>
    public ViewCamera? curCamera;

    /// <summary>The active view's anchor.</summary>
    public Placement? curCameraAnchor;

    /// <summary>The active anchor's body.</summary>
    public PhysicsBody? curRigidbody;

    /// <summary>Index of the active view.</summary>
    public int angle;

    /// <summary>Zoom scale to camera parameter; its first and last key times bound the zoom scale.</summary>
    public Curve curve = Curve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Zoom scale to drag factor.</summary>
    public Curve dragScale = Curve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Drag gain.</summary>
    public float dragSpeed = 1000f;

    /// <summary>Gain of the release force.</summary>
    public float smoothDrag = 200f;

    /// <summary>Step length of the return into the boundary.</summary>
    public float force = 100f;

    /// <summary>Zoom change per pixel of pinch.</summary>
    public float zoomScaler = 1f;

    /// <summary>The zoom scale of each view.</summary>
    public float[] zoomScale = new float[3];

    /// <summary>Each view camera's local position at start.</summary>
    public Vector3[] originCamPos = new Vector3[3];

    /// <summary>Seconds of a focus move.</summary>
    public float timeToReachTarget = 0.2f;

    /// <summary>The boundary volume's object; its position is the boundary's centre.</summary>
    public SceneObject? BoundaryObj;

    /// <summary>A one-finger drag is under way.</summary>
    public bool isDragging = true;

    /// <summary>Every finger has been lifted since the last pinch.</summary>
    public bool isMultiTouchEnded = true;

    /// <summary>The pinch's start distance must be measured again.</summary>
    public bool refreshZoomTouch = true;

    /// <summary>The pinch distance at the last step, in pixels.</summary>
    public float orginTouchDistance;

    /// <summary>Where the drag started.</summary>
    public Vector3 mouseDragOrigin;

    /// <summary>The anchor's position at the drag's start or last step.</summary>
    public Vector3 originObjPos;

    /// <summary>The touch's screen position at the previous drag step.</summary>
    public Vector3 lastFrameMousePos;

    /// <summary>A focus move runs.</summary>
    public bool isFocusing;

    /// <summary>Progress of the focus move, 0 to 1.</summary>
    public float focusTime;

    /// <summary>The anchor's position when the focus move started.</summary>
    public Vector3 focusStartPos;

    /// <summary>The focus move's target.</summary>
    public Vector3 focusingPos;

    /// <summary>Called once when the focus move ends.</summary>
    public Action? endFocusingAction;

    /// <summary>The focus move's target zoom, if any.</summary>
    public float? targetZoomScale;

    /// <summary>The zoom scale when the focus move started.</summary>
    public float originZoomScale;

    /// <summary>The anchor has left the boundary volume.</summary>
    public bool isOutOfBoundary;

    [ThreadStatic]
    private static List<UiHit>? uiHits;

    /// <summary>The active view's zoom scale; stored clamped to the times of <see cref="curve"/>'s first and last keys.</summary>
    public float ZoomScale
    {
        get => zoomScale[angle];
        set => zoomScale[angle] = Math.Clamp(value, curve.FirstTime, curve.LastTime);
    }

    /// <summary>The sideways factor of the drag step.</summary>
    protected virtual float SidewaysDrag => 1.5f;

    /// <summary>The active view's camera.</summary>
    public ViewCamera? GetCurCamera() => curCamera;

    /// <summary>The active view's anchor.</summary>
    public Placement? GetCurCameraAnchor() => curCameraAnchor;

    /// <summary>One zoom step: the scale drops by <see cref="zoomScaler"/> · <paramref name="displacement"/>, then the view follows.</summary>
    public void CameraZoomInOut(float displacement)
    {
        ZoomScale -= zoomScaler * displacement;
        ApplyZoom();
    }

    /// <summary>One drag step towards screen point <paramref name="dragPos"/>.</summary>
    public virtual void DraggingCamera(Vector3 dragPos)
    {
        lastFrameMousePos = dragPos;
        if (curCamera is null || curCameraAnchor is null)
        {
            return;
        }

        var v = curCamera.ScreenToViewport(dragPos) - curCamera.ScreenToViewport(mouseDragOrigin);
        float s = dragScale.Evaluate(ZoomScale);
        var f = FlatForward(curCamera.Placement.Forward);
        var r = curCamera.Placement.Right;
        curCameraAnchor.Position = originObjPos + (f * (-s * v.Y * dragSpeed)) + (r * (-s * v.X * dragSpeed) * SidewaysDrag);
    }

    /// <summary>Throws the anchor on by the last drag step's movement through its body.</summary>
    public void DragRigidbody(Vector3 dragPos)
    {
        if (curCamera is null || curRigidbody is null)
        {
            return;
        }

        var v = curCamera.ScreenToViewport(dragPos) - curCamera.ScreenToViewport(lastFrameMousePos);
        var f = FlatForward(curCamera.Placement.Forward);
        var r = curCamera.Placement.Right;
        curRigidbody.Push(((f * -v.Y) + (r * -v.X * 2f)) * smoothDrag);
    }

    /// <summary>Starts a focus move of the anchor to <paramref name="focusingPos"/>, with an optional target zoom.</summary>
    public void AddFocusing(Vector3 focusingPos, float? zooming, Action? endAction)
    {
        focusStartPos = curCameraAnchor?.Position ?? Vector3.Zero;
        this.focusingPos = focusingPos;
        endFocusingAction = endAction;
        targetZoomScale = zooming;
        originZoomScale = ZoomScale;
        focusTime = 0f;
        isFocusing = true;
    }

    /// <summary>Runs the last focus move again while the zoom returns to what it was before it.</summary>
    public void ReverseZooming()
    {
        focusTime = 0f;
        targetZoomScale = originZoomScale;
        originZoomScale = ZoomScale;
        isFocusing = true;
    }

    /// <summary>Makes view <paramref name="angle"/> active; its stored zoom scale becomes current without a zoom step.</summary>
    public virtual void SwitchCamera(int angle)
    {
        curCameraAnchor?.Owner.SetSelfActive(false);
        curCamera = cityCameras[angle];
        curCameraAnchor = cameraAnchors[angle];
        curRigidbody = curCameraAnchor.Owner.Get<PhysicsBody>();
        curCameraAnchor.Owner.SetSelfActive(true);
        this.angle = angle;
    }

    /// <summary>One return step of <see cref="force"/> towards the boundary's centre on the map plane.</summary>
    public void BackInBoundary()
    {
        if (curCameraAnchor is null || BoundaryObj is null)
        {
            return;
        }

        var step = OnMapPlane(Vectors.Unit(BoundaryObj.Placement.Position - curCameraAnchor.Position)) * force;
        curCameraAnchor.Position += step;
    }

    /// <summary>Whether a UI ray cast at the pointer (the first touch, else the mouse) hits anything.</summary>
    public bool IsPointerOverUIObject() => IsUiAt(Touches.Count > 0 ? Touches.At(0).Position : Pointer.Position);

    /// <summary>Whether a UI ray cast at screen point <paramref name="screen"/> hits anything.</summary>
    public static bool IsUiAt(Vector2 screen)
    {
        if (UiEventHub.Current is not { } hub)
        {
            return false;
        }

        var hits = uiHits ??= [];
        hub.HitAll(screen, hits);
        return hits.Count > 0;
    }

    /// <inheritdoc />
    public virtual void OnTriggerEntered(Contact contact)
    {
    }

    /// <inheritdoc />
    public virtual void OnTriggerExited(Contact contact)
    {
    }

    /// <summary>Applies the zoom scale to the view cameras.</summary>
    protected abstract void ApplyZoom();

    /// <summary>Sets the first zoom when the controller starts.</summary>
    protected abstract void StartZoom();

    /// <summary>The camera's forward direction flattened onto the map plane.</summary>
    protected virtual Vector3 FlatForward(Vector3 forward) => new(forward.X, forward.Z, 0f);

    /// <summary>Keeps only the map-plane components of <paramref name="v"/>.</summary>
    protected virtual Vector3 OnMapPlane(Vector3 v) => v with { Z = 0f };

    /// <summary>Whether the controller runs this frame at all.</summary>
    protected virtual bool Ready => true;

    /// <summary>Whether touches are ignored this frame.</summary>
    protected virtual bool IgnoresTouches => false;

    /// <summary>A one-finger press; false ends this frame's update.</summary>
    protected virtual bool TouchBegan(Vector3 position)
    {
        isDragging = !IsPointerOverUIObject();
        StopAnchor();
        mouseDragOrigin = position;
        originObjPos = curCameraAnchor?.Position ?? Vector3.Zero;
        lastFrameMousePos = position;
        return true;
    }

    /// <summary>A one-finger move.</summary>
    protected virtual void TouchMoved(Vector3 position)
    {
        if (isDragging)
        {
            DraggingCamera(position);
        }
    }

    /// <summary>A one-finger release.</summary>
    protected abstract void TouchEnded(Vector3 position);

    /// <summary>Zeroes the anchor's velocity.</summary>
    protected void StopAnchor()
    {
        if (curRigidbody is not null)
        {
            curRigidbody.Velocity = Vector3.Zero;
        }
    }

    /// <summary>Flags the anchor leaving or entering the boundary volume, logging every crossing.</summary>
    protected void TrackBoundary(Contact contact, bool inside)
    {
        Log.Info((inside ? "OnTriggerEnter: " : "OnTriggerExit: ") + contact.Other.Name);
        if (curCameraAnchor is not null && contact.Other == curCameraAnchor.Owner)
        {
            isOutOfBoundary = !inside;
        }
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (curCamera is null && cityCameras.Length > angle)
        {
            curCamera = cityCameras[angle];
        }

        if (curCameraAnchor is null && cameraAnchors.Length > angle)
        {
            curCameraAnchor = cameraAnchors[angle];
        }

        curRigidbody ??= curCameraAnchor?.Owner.Get<PhysicsBody>();
        for (int i = 0; i < cityCameras.Length && i < originCamPos.Length; i++)
        {
            originCamPos[i] = cityCameras[i].Placement.LocalPosition;
        }

        if (curCamera is not null)
        {
            var local = curCamera.Placement.LocalPosition;
            Log.Info("startDistance:" + (local with { Y = 0f }).Length() + " originObjPos: " + local);
        }

        StartZoom();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!Ready)
        {
            return;
        }

        if (isFocusing)
        {
            FocusStep();
            return;
        }

        if (IgnoresTouches)
        {
            return;
        }

        int count = Touches.Count;
        if (count == 0)
        {
            isMultiTouchEnded = true;
        }
        else if (count == 1 && isMultiTouchEnded)
        {
            var touch = Touches.At(0);
            var at = new Vector3(touch.Position, 0f);
            switch (touch.Stage)
            {
                case TouchStage.Start when !TouchBegan(at):
                    return;
                case TouchStage.Move:
                    TouchMoved(at);
                    break;
                case TouchStage.End when isDragging:
                    TouchEnded(at);
                    break;
            }
        }
        else if (count == 2 && !IsPointerOverUIObject())
        {
            Pinch(Touches.At(0), Touches.At(1));
        }
        else if (count > 2 && !IsPointerOverUIObject())
        {
            refreshZoomTouch = true;
        }

        if (isOutOfBoundary && !Pointer.Held)
        {
            StopAnchor();
            BackInBoundary();
        }
    }

    private void Pinch(TouchPoint a, TouchPoint b)
    {
        isMultiTouchEnded = false;
        if (MapTouch.PinchChange(a, b, ref orginTouchDistance, ref refreshZoomTouch) is { } change)
        {
            CameraZoomInOut(change);
        }
    }

    private void FocusStep()
    {
        focusTime = Math.Min(1f, focusTime + (Clock.GameStep / timeToReachTarget));
        var anchorAt = Vector3.Lerp(focusStartPos, focusingPos, focusTime);
        if (curCameraAnchor is not null)
        {
            curCameraAnchor.Position = anchorAt;
        }

        if (targetZoomScale is { } target)
        {
            ZoomScale = originZoomScale + ((target - originZoomScale) * focusTime);
            ApplyZoom();
        }

        bool there = Vector3.Distance(anchorAt, focusingPos) < 0.01f;
        if (there && (targetZoomScale is not { } zoom || MathF.Abs(ZoomScale - zoom) < 0.01f))
        {
            isFocusing = false;
            var done = endFocusingAction;
            endFocusingAction = null;
            done?.Invoke();
        }
    }
}
