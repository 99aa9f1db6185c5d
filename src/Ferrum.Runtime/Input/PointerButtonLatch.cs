namespace Ferrum.Runtime.Input;

/// <summary>The presses of the three mouse buttons counted since the last poll.</summary>
/// <param name="Primary">Presses of the primary button.</param>
/// <param name="Secondary">Presses of the secondary button.</param>
/// <param name="Middle">Presses of the middle button.</param>
public readonly record struct ButtonPresses(int Primary, int Secondary, int Middle);

/// <summary>
/// Makes every press of a mouse button last at least one frame. A device polled once a frame misses a press and
/// its release that both came between two polls (a touchpad tap, an automated click); the presses counted since
/// the last poll show them, and each such tap is held for one frame and let go the next, so the frame sees a click.
/// </summary>
/// <remarks>
/// Pure code, one per window; <see cref="Next"/> is called once per frame. A button held at the poll owes its last
/// press to that hold; taps before it are dropped, and a tap right after a held frame waits one frame of release.
/// </remarks>
public sealed class PointerButtonLatch
{
    private static readonly PointerButtons[] Order = [PointerButtons.Primary, PointerButtons.Secondary, PointerButtons.Middle];

    private readonly int[] pending = new int[Order.Length];
    private PointerButtons last;

    /// <summary>The buttons the frame holds, from those <paramref name="held"/> at the poll and the <paramref name="presses"/> since the last one.</summary>
    public PointerButtons Next(PointerButtons held, ButtonPresses presses)
    {
        var output = PointerButtons.None;
        for (int i = 0; i < Order.Length; i++)
        {
            var button = Order[i];
            int count = i switch { 0 => presses.Primary, 1 => presses.Secondary, _ => presses.Middle };
            if ((held & button) != 0)
            {
                pending[i] = 0;
                output |= button;
                continue;
            }

            pending[i] += Math.Max(0, count);
            if (pending[i] > 0 && (last & button) == 0)
            {
                pending[i]--;
                output |= button;
            }
        }

        last = output;
        return output;
    }
}
