using System.Numerics;
using Ferrum.Runtime.Hosting;

namespace Ferrum.Runtime.Input;

/// <summary>The stage of a touch in a frame.</summary>
public enum TouchStage
{
    /// <summary>The finger went down this frame.</summary>
    Start,

    /// <summary>The finger moved this frame.</summary>
    Move,

    /// <summary>The finger stayed where it was.</summary>
    Hold,

    /// <summary>The finger was lifted this frame (at its last position).</summary>
    End,

    /// <summary>The touch was taken away this frame (the window lost focus).</summary>
    Cancel,
}

/// <summary>One finger in a frame's snapshot: its id, its position in screen pixels, its move since last frame and its stage.</summary>
public readonly record struct TouchPoint(int Finger, Vector2 Position, Vector2 Delta, TouchStage Stage)
{
    /// <summary>Whether the finger is still down (not ended or cancelled).</summary>
    public bool IsDown => Stage is TouchStage.Start or TouchStage.Move or TouchStage.Hold;
}

/// <summary>One frame's input, fixed for the whole frame.</summary>
internal sealed class InputSnapshot
{
    public readonly List<TouchPoint> Touches = [];

    public Vector2 PointerPosition;
    public PointerButtons Held;
    public PointerButtons WentDown;
    public PointerButtons WentUp;
    public float Wheel;
    public string Typed = string.Empty;
    public KeyBits KeysDown;
    public KeyBits KeysWentDown;
    public KeyBits KeysWentUp;

    /// <summary>Builds this snapshot from the devices' state <paramref name="next"/> and the frame before, <paramref name="previous"/>.</summary>
    public void Build(InputFrame next, InputSnapshot previous)
    {
        PointerPosition = next.PointerPosition;
        Held = next.Buttons;
        WentDown = Held & ~previous.Held;
        WentUp = previous.Held & ~Held;
        Wheel = next.Wheel;
        Typed = next.Typed;
        KeysDown = next.KeyBits;
        KeysWentDown = KeysDown.Without(previous.KeysDown);
        KeysWentUp = previous.KeysDown.Without(KeysDown);
        BuildTouches(next, previous.Touches);
    }

    public void Reset()
    {
        Touches.Clear();
        PointerPosition = default;
        Held = WentDown = WentUp = PointerButtons.None;
        Wheel = 0f;
        Typed = string.Empty;
        KeysDown = KeysWentDown = KeysWentUp = default;
    }

    private void BuildTouches(InputFrame next, List<TouchPoint> before)
    {
        Touches.Clear();
        if (next.CancelTouches)
        {
            foreach (var t in before)
            {
                if (t.IsDown)
                {
                    Touches.Add(t with { Delta = Vector2.Zero, Stage = TouchStage.Cancel });
                }
            }

            return;
        }

        foreach (var f in next.Fingers)
        {
            if (IndexOf(Touches, f.Finger) >= 0)
            {
                continue;
            }

            int was = IndexOf(before, f.Finger);
            if (was < 0 || !before[was].IsDown)
            {
                Touches.Add(new TouchPoint(f.Finger, f.Position, Vector2.Zero, TouchStage.Start));
            }
            else
            {
                var delta = f.Position - before[was].Position;
                Touches.Add(new TouchPoint(f.Finger, f.Position, delta, delta == Vector2.Zero ? TouchStage.Hold : TouchStage.Move));
            }
        }

        foreach (var t in before)
        {
            if (t.IsDown && IndexOf(Touches, t.Finger) < 0)
            {
                Touches.Add(t with { Delta = Vector2.Zero, Stage = TouchStage.End });
            }
        }

        // A handful of fingers: an insertion sort by id keeps the order stable without allocating.
        for (int i = 1; i < Touches.Count; i++)
        {
            var t = Touches[i];
            int j = i - 1;
            while (j >= 0 && Touches[j].Finger > t.Finger)
            {
                Touches[j + 1] = Touches[j];
                j--;
            }

            Touches[j + 1] = t;
        }
    }

    private static int IndexOf(List<TouchPoint> touches, int finger)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Finger == finger)
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>One host's input: the devices' state for the next frame and the snapshot of the current one, taken in the first phase.</summary>
internal sealed class InputState
{
    private InputSnapshot current = new();
    private InputSnapshot spare = new();

    private InputState(RuntimeHost host)
    {
        host.Hook(FramePhase.Begin, Take);
    }

    public static InputState Current => For(RuntimeHost.Required);

    /// <summary>What the devices hold for the next frame.</summary>
    public InputFrame Next { get; } = new();

    public InputSnapshot Snapshot => current;

    public static InputState For(RuntimeHost host)
    {
        host.CheckThread();
        return host.Service(static h => new InputState(h));
    }

    /// <summary>Makes the next frame's snapshot; the one-frame values (wheel, typed text, cancel) are used up.</summary>
    public void Take()
    {
        spare.Build(Next, current);
        (current, spare) = (spare, current);
        Next.Wheel = 0f;
        Next.Typed = string.Empty;
        if (Next.CancelTouches)
        {
            Next.CancelTouches = false;
            Next.Fingers.Clear();
        }
    }
}
