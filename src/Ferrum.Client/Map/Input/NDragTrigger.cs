using System.Numerics;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Objects;

/// <summary>Reports one-pointer drags every frame: a start, the moves with their change since the last frame, an end.</summary>
/// <remarks>Main thread only; the events fire during the frame step.</remarks>
public class NDragTrigger : Component
{
    /// <summary>A press is being followed.</summary>
    public bool pressing;

    /// <summary>Where the drag started.</summary>
    public Vector3 startPos;

    /// <summary>The pointer at the last frame of the drag.</summary>
    public Vector3 prePos;

    /// <summary>Raised with the pointer position when a press starts.</summary>
    public event Action<Vector3>? onDragStart;

    /// <summary>Raised with the pointer position when every finger and the mouse button are up.</summary>
    public event Action<Vector3>? onDragEnd;

    /// <summary>Raised every frame of a press with the pointer position and its change since the last frame.</summary>
    public event Action<Vector3, Vector3>? onDragging;

    /// <summary>One frame of detection.</summary>
    protected virtual void DragDetect() => OnePointerDetect();

    /// <summary>The one-pointer detection.</summary>
    protected void OnePointerDetect()
    {
        var at = MapTouch.PointerPosition;
        if (MapTouch.FingersDown() == 0 && !Pointer.Held)
        {
            if (pressing)
            {
                pressing = false;
                onDragEnd?.Invoke(at);
            }

            return;
        }

        if (!pressing)
        {
            startPos = at;
            prePos = at;
            pressing = true;
            onDragStart?.Invoke(at);
        }

        onDragging?.Invoke(at, at - prePos);
        prePos = at;
    }

    /// <inheritdoc />
    protected override void OnFrame() => DragDetect();
}

/// <summary>
/// Reports two-finger gestures (start with the pair, each frame the pair and the previous pair, end) and, with
/// fewer than two fingers, the one-pointer drags of <see cref="NDragTrigger"/>.
/// </summary>
/// <remarks>Main thread only; the events fire during the frame step.</remarks>
[LuaUIPara]
public sealed class N2DragTrigger : NDragTrigger
{
    /// <summary>A two-finger gesture is being followed.</summary>
    public new bool pressing;

    /// <summary>The pair at the gesture's start.</summary>
    public new (Vector3 First, Vector3 Second) startPos;

    /// <summary>The pair at the gesture's last frame.</summary>
    public new (Vector3 First, Vector3 Second) prePos;

    /// <summary>Plays one test pinch on the next frame, then clears itself.</summary>
    public bool debugMod;

    /// <summary>The far finger's x in the test pinch.</summary>
    public float debugModScale = 1f;

    /// <summary>Raised with the pair when two fingers touch.</summary>
    public event Action<(Vector3 First, Vector3 Second)>? on2DDragStart;

    /// <summary>Raised when fewer than two fingers are left.</summary>
    public event Action? on2DDragEnd;

    /// <summary>Raised every frame of the gesture with the current pair and the previous one.</summary>
    public event Action<(Vector3 First, Vector3 Second), (Vector3 First, Vector3 Second)>? on2DDragging;

    /// <inheritdoc />
    protected override void DragDetect()
    {
        if (debugMod)
        {
            debugMod = false;
            on2DDragStart?.Invoke((Vector3.Zero, Vector3.UnitX));
            on2DDragging?.Invoke((Vector3.Zero, new Vector3(debugModScale, 0f, 0f)), (Vector3.Zero, new Vector3(debugModScale - 1f, 0f, 0f)));
            on2DDragEnd?.Invoke();
        }

        bool two = MapTouch.FingersDown() >= 2;
        if (!two)
        {
            if (pressing)
            {
                pressing = false;
                on2DDragEnd?.Invoke();
            }

            OnePointerDetect();
            return;
        }

        var pair = (new Vector3(Touches.At(0).Position, 0f), new Vector3(Touches.At(1).Position, 0f));
        if (!pressing)
        {
            startPos = pair;
            prePos = pair;
            pressing = true;
            on2DDragStart?.Invoke(pair);
        }

        on2DDragging?.Invoke(pair, prePos);
        prePos = pair;
    }
}
