using System.Numerics;

namespace Ferrum.Runtime.Input;

/// <summary>A modifier key, either side.</summary>
public enum ModifierKey
{
    /// <summary>Control.</summary>
    Control,

    /// <summary>Shift.</summary>
    Shift,

    /// <summary>Alt.</summary>
    Alt,
}

/// <summary>The choices of the desktop mapping, which the desktop fills from the client's settings.</summary>
public sealed record DesktopInputOptions
{
    /// <summary>The key that, held during a drag, adds a mirrored second finger (a pinch); Control by default.</summary>
    public ModifierKey PinchModifier { get; init; } = ModifierKey.Control;

    /// <summary>How many pixels one wheel notch moves the two wheel fingers apart or together.</summary>
    public float WheelPinchStep { get; init; } = 40f;

    /// <summary>How far apart the two wheel fingers start, in pixels.</summary>
    public float WheelPinchSpan { get; init; } = 200f;
}

/// <summary>What the desktop's devices hold at one poll: the mouse (in screen pixels from the bottom-left, y up), its buttons, the wheel turned since the last poll and the keys held.</summary>
/// <remarks>The backend keeps one and refills it before each frame.</remarks>
public sealed class DesktopDeviceState
{
    private KeyBits keys;

    /// <summary>Where the mouse is.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>The mouse buttons held.</summary>
    public PointerButtons Buttons { get; set; }

    /// <summary>The wheel notches turned since the last poll, positive away from the user.</summary>
    public float Wheel { get; set; }

    /// <summary>The characters typed since the last poll, as <see cref="InputFrame.Typed"/> holds them.</summary>
    public string Typed { get; set; } = string.Empty;

    internal KeyBits KeyBits => keys;

    /// <summary>Holds or lets go of <paramref name="key"/>.</summary>
    public void SetKey(Key key, bool down) => keys.Set(key, down);

    /// <summary>Whether <paramref name="key"/> is held.</summary>
    public bool IsKeyDown(Key key) => keys.Has(key);
}

/// <summary>
/// Turns the desktop's mouse and keyboard into the state of one frame: the mouse is the pointer, and while the
/// primary button is held it is finger 0; with the pinch modifier held during that drag, finger 1 mirrors it
/// about the press point, so the two fingers move with opposite deltas (a pinch). Each wheel notch, while no
/// button is held, is one pinch step of two fingers of their own (<see cref="WheelFingerA"/> and
/// <see cref="WheelFingerB"/>) that start <see cref="DesktopInputOptions.WheelPinchSpan"/> apart about the
/// mouse, move apart (away from the user) or together by the step, and lift the frame after the last notch.
/// Keys and typed characters pass through.
/// </summary>
/// <remarks>Pure code, one per window; <see cref="Map"/> is called once per frame before the step. Not thread-safe.</remarks>
public sealed class DesktopInputMapping
{
    /// <summary>The id of the mouse's finger.</summary>
    public const int MouseFinger = 0;

    /// <summary>The id of the mirrored finger of a modifier drag.</summary>
    public const int MirrorFinger = 1;

    /// <summary>The id of the first wheel finger (left of the mouse).</summary>
    public const int WheelFingerA = 10;

    /// <summary>The id of the second wheel finger (right of the mouse).</summary>
    public const int WheelFingerB = 11;

    private const float MinimumSpan = 2f;

    private readonly InputFrame frame = new();
    private bool wasPressed;
    private Vector2 pressPoint;
    private bool wheelPinch;
    private bool wheelJustStarted;
    private Vector2 wheelCentre;
    private float wheelSpan;
    private float wheelPending;

    /// <summary>A mapping with <paramref name="options"/>, or the defaults.</summary>
    public DesktopInputMapping(DesktopInputOptions? options = null)
    {
        Options = options ?? new DesktopInputOptions();
    }

    /// <summary>The mapping's choices.</summary>
    public DesktopInputOptions Options { get; }

    /// <summary>The frame state for <paramref name="device"/>; the same object each call, refilled (give it to <see cref="InputInjector.Apply"/>).</summary>
    public InputFrame Map(DesktopDeviceState device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var mouse = device.MousePosition;
        frame.PointerPosition = mouse;
        frame.Buttons = device.Buttons;
        frame.Wheel = device.Wheel;
        frame.Typed = device.Typed;
        frame.CancelTouches = false;
        frame.Fingers.Clear();
        frame.KeyBits = device.KeyBits;

        bool pressed = (device.Buttons & PointerButtons.Primary) != 0;
        if (pressed)
        {
            if (!wasPressed)
            {
                pressPoint = mouse;
            }

            // A press ends a wheel pinch: its fingers lift while the mouse's finger starts.
            wheelPinch = false;
            wheelPending = 0f;
            frame.SetFinger(MouseFinger, mouse);
            if (ModifierHeld(device))
            {
                frame.SetFinger(MirrorFinger, (2f * pressPoint) - mouse);
            }
        }
        else
        {
            MapWheel(device.Wheel, mouse);
        }

        wasPressed = pressed;
        return frame;
    }

    private void MapWheel(float wheel, Vector2 mouse)
    {
        if (wheel != 0f && float.IsFinite(wheel))
        {
            if (!wheelPinch)
            {
                wheelPinch = true;
                wheelJustStarted = true;
                wheelCentre = mouse;
                wheelSpan = Math.Max(MinimumSpan, Options.WheelPinchSpan);
            }

            wheelPending += wheel * Options.WheelPinchStep;
        }

        if (!wheelPinch)
        {
            return;
        }

        if (wheelJustStarted)
        {
            // The fingers go down first, so the pinch starts from a known span.
            wheelJustStarted = false;
        }
        else if (wheelPending != 0f)
        {
            wheelSpan = Math.Max(MinimumSpan, wheelSpan + wheelPending);
            wheelPending = 0f;
        }
        else
        {
            wheelPinch = false;
            return;
        }

        var half = new Vector2(wheelSpan / 2f, 0f);
        frame.SetFinger(WheelFingerA, wheelCentre - half);
        frame.SetFinger(WheelFingerB, wheelCentre + half);
    }

    private bool ModifierHeld(DesktopDeviceState device) => Options.PinchModifier switch
    {
        ModifierKey.Shift => device.IsKeyDown(Key.LeftShift) || device.IsKeyDown(Key.RightShift),
        ModifierKey.Alt => device.IsKeyDown(Key.LeftAlt) || device.IsKeyDown(Key.RightAlt),
        _ => device.IsKeyDown(Key.LeftControl) || device.IsKeyDown(Key.RightControl),
    };
}
