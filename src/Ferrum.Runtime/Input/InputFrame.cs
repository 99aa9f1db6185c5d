using System.Numerics;

namespace Ferrum.Runtime.Input;

/// <summary>The buttons of a pointing device.</summary>
[Flags]
public enum PointerButtons
{
    /// <summary>None.</summary>
    None = 0,

    /// <summary>The primary (left) button.</summary>
    Primary = 1,

    /// <summary>The secondary (right) button.</summary>
    Secondary = 2,

    /// <summary>The middle button.</summary>
    Middle = 4,
}

/// <summary>One finger on the screen as a device reports it: its id and where it is, in screen pixels.</summary>
public readonly record struct RawFinger(int Finger, Vector2 Position);

/// <summary>
/// The state of the input devices for the next frame: the pointer and its buttons, the wheel turned since
/// the last frame, the fingers down and the keys held. The snapshot of that frame derives its edges (pressed,
/// released, touch stages) by comparing with the frame before.
/// </summary>
/// <remarks>Screen coordinates are pixels from the bottom-left, y up.</remarks>
public sealed class InputFrame
{
    private KeyBits keys;

    /// <summary>Where the pointer is.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>The pointer buttons held.</summary>
    public PointerButtons Buttons { get; set; }

    /// <summary>The wheel notches turned since the last frame, positive away from the user.</summary>
    public float Wheel { get; set; }

    /// <summary>The fingers down; ids stay the same while a finger stays down.</summary>
    public List<RawFinger> Fingers { get; } = [];

    /// <summary>Whether the touches were taken away (the window lost focus): every finger down reads as cancelled.</summary>
    public bool CancelTouches { get; set; }

    /// <summary>
    /// The characters typed since the last frame, whole (what an input method commits arrives too); Backspace
    /// comes as '\b' and Delete as '\u007f', once per press and once per key repeat.
    /// </summary>
    public string Typed { get; set; } = string.Empty;

    internal KeyBits KeyBits
    {
        get => keys;
        set => keys = value;
    }

    /// <summary>Whether <paramref name="key"/> is held.</summary>
    public bool IsKeyDown(Key key) => keys.Has(key);

    /// <summary>Holds or lets go of <paramref name="key"/>.</summary>
    public void SetKey(Key key, bool down) => keys.Set(key, down);

    /// <summary>Puts the finger <paramref name="finger"/> down at <paramref name="position"/>, or moves it there.</summary>
    public void SetFinger(int finger, Vector2 position)
    {
        for (int i = 0; i < Fingers.Count; i++)
        {
            if (Fingers[i].Finger == finger)
            {
                Fingers[i] = new RawFinger(finger, position);
                return;
            }
        }

        Fingers.Add(new RawFinger(finger, position));
    }

    /// <summary>Lifts the finger <paramref name="finger"/>; nothing happens when it is not down.</summary>
    public void LiftFinger(int finger) => Fingers.RemoveAll(f => f.Finger == finger);

    /// <summary>Takes every value of <paramref name="other"/>.</summary>
    public void CopyFrom(InputFrame other)
    {
        ArgumentNullException.ThrowIfNull(other);
        PointerPosition = other.PointerPosition;
        Buttons = other.Buttons;
        Wheel = other.Wheel;
        CancelTouches = other.CancelTouches;
        Typed = other.Typed;
        keys = other.keys;
        Fingers.Clear();
        Fingers.AddRange(other.Fingers);
    }
}
