using System.Numerics;

namespace Ferrum.Runtime.Input;

/// <summary>The pointer (the mouse on the desktop) in the current frame's snapshot.</summary>
/// <remarks>Main thread only. Every value is fixed for the whole frame; positions are screen pixels from the bottom-left, y up.</remarks>
public static class Pointer
{
    /// <summary>Whether the primary button went down this frame.</summary>
    public static bool Pressed => WentDown(PointerButtons.Primary);

    /// <summary>Whether the primary button is held.</summary>
    public static bool Held => IsHeld(PointerButtons.Primary);

    /// <summary>Whether the primary button went up this frame.</summary>
    public static bool Released => WentUp(PointerButtons.Primary);

    /// <summary>Where the pointer is.</summary>
    public static Vector2 Position => InputState.Current.Snapshot.PointerPosition;

    /// <summary>The wheel notches turned since the last frame, positive away from the user.</summary>
    public static float Wheel => InputState.Current.Snapshot.Wheel;

    /// <summary>Whether every button of <paramref name="buttons"/> is held.</summary>
    public static bool IsHeld(PointerButtons buttons) => buttons != 0 && (InputState.Current.Snapshot.Held & buttons) == buttons;

    /// <summary>Whether any button of <paramref name="buttons"/> went down this frame.</summary>
    public static bool WentDown(PointerButtons buttons) => (InputState.Current.Snapshot.WentDown & buttons) != 0;

    /// <summary>Whether any button of <paramref name="buttons"/> went up this frame.</summary>
    public static bool WentUp(PointerButtons buttons) => (InputState.Current.Snapshot.WentUp & buttons) != 0;
}

/// <summary>The fingers on the screen in the current frame's snapshot, by id; a desktop mouse imitates them.</summary>
/// <remarks>Main thread only. A finger that ended or was cancelled is listed in that one frame, then no more.</remarks>
public static class Touches
{
    /// <summary>How many touches the frame has.</summary>
    public static int Count => InputState.Current.Snapshot.Touches.Count;

    /// <summary>The touch <paramref name="index"/> (0 to <see cref="Count"/> − 1), in order of finger id.</summary>
    public static TouchPoint At(int index)
    {
        var touches = InputState.Current.Snapshot.Touches;
        if ((uint)index >= (uint)touches.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the frame has {touches.Count} touches");
        }

        return touches[index];
    }

    /// <summary>The touch of finger <paramref name="finger"/> in this frame, or null.</summary>
    public static TouchPoint? Finger(int finger)
    {
        foreach (var t in InputState.Current.Snapshot.Touches)
        {
            if (t.Finger == finger)
            {
                return t;
            }
        }

        return null;
    }
}

/// <summary>The keyboard in the current frame's snapshot.</summary>
/// <remarks>Main thread only.</remarks>
public static class Keys
{
    /// <summary>Whether the player asked to go back: Escape was released this frame (true for exactly that frame).</summary>
    public static bool Back => WentUp(Key.Escape);

    /// <summary>The characters typed in this frame ('\b' for Backspace and '\u007f' for Delete, with their repeats); empty when none.</summary>
    public static string Typed => InputState.Current.Snapshot.Typed;

    /// <summary>Whether <paramref name="key"/> is held.</summary>
    public static bool IsDown(Key key) => InputState.Current.Snapshot.KeysDown.Has(key);

    /// <summary>Whether <paramref name="key"/> went down this frame.</summary>
    public static bool WentDown(Key key) => InputState.Current.Snapshot.KeysWentDown.Has(key);

    /// <summary>Whether <paramref name="key"/> went up this frame.</summary>
    public static bool WentUp(Key key) => InputState.Current.Snapshot.KeysWentUp.Has(key);
}

/// <summary>Sets what the devices hold for the next frame of the current host: tests drive input with it, and the desktop feeds it its mapped device state.</summary>
/// <remarks>Main thread only. What is set holds until changed; the wheel and a cancel count for one frame.</remarks>
public static class InputInjector
{
    private static InputFrame Next => InputState.Current.Next;

    /// <summary>Moves the pointer.</summary>
    public static void MovePointer(Vector2 position) => Next.PointerPosition = position;

    /// <summary>Holds the primary button (at <paramref name="position"/>, when given).</summary>
    public static void PressPointer(Vector2? position = null) => SetButtons(PointerButtons.Primary, true, position);

    /// <summary>Lets go of the primary button.</summary>
    public static void ReleasePointer() => SetButtons(PointerButtons.Primary, false, null);

    /// <summary>Holds or lets go of <paramref name="buttons"/>.</summary>
    public static void SetButtons(PointerButtons buttons, bool held, Vector2? position = null)
    {
        var next = Next;
        next.Buttons = held ? next.Buttons | buttons : next.Buttons & ~buttons;
        if (position is { } p)
        {
            next.PointerPosition = p;
        }
    }

    /// <summary>Turns the wheel by <paramref name="notches"/> for the next frame.</summary>
    public static void Wheel(float notches) => Next.Wheel += notches;

    /// <summary>Puts a finger down at <paramref name="position"/>, or moves it there.</summary>
    public static void Touch(int finger, Vector2 position) => Next.SetFinger(finger, position);

    /// <summary>Lifts a finger.</summary>
    public static void Lift(int finger) => Next.LiftFinger(finger);

    /// <summary>Takes every touch away in the next frame (each reads as cancelled).</summary>
    public static void CancelTouches() => Next.CancelTouches = true;

    /// <summary>Holds or lets go of a key.</summary>
    public static void SetKey(Key key, bool down) => Next.SetKey(key, down);

    /// <summary>Types <paramref name="text"/> in the next frame, after what was typed for it already ('\b' is Backspace, '\u007f' Delete).</summary>
    public static void Type(string text) => Next.Typed += text ?? throw new ArgumentNullException(nameof(text));

    /// <summary>Replaces the whole state for the next frame (what the desktop mapping gives).</summary>
    public static void Apply(InputFrame frame) => Next.CopyFrom(frame);
}
