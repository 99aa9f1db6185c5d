using System.Numerics;
using Ferrum.Runtime.Input;

/// <summary>The touch rules that the map's tap handlers share.</summary>
public static class MapTouch
{
    /// <summary>The primary pointer: the first touch while one is down, else the mouse.</summary>
    public static Vector3 PointerPosition => new(Touches.Count > 0 ? Touches.At(0).Position : Pointer.Position, 0f);

    /// <summary>More than one finger touches.</summary>
    public static bool SeveralFingers => Touches.Count > 1;

    /// <summary>
    /// Whether the touch counts as over the UI: a finger is down, the first touch has just started and it is over a
    /// UI object. A release is never in its start stage, so the rule only ever holds at a press.
    /// </summary>
    public static bool StartsOverUi()
    {
        if (Touches.Count == 0)
        {
            return false;
        }

        var first = Touches.At(0);
        return first.Stage == TouchStage.Start && MapCameraBase.IsUiAt(first.Position);
    }

    /// <summary>
    /// One pinch step of two touches: the distance is taken afresh when a finger starts or <paramref name="refresh"/>
    /// is set; when a finger moves, the answer is the change since the last step, else null.
    /// </summary>
    public static float? PinchChange(TouchPoint a, TouchPoint b, ref float lastDistance, ref bool refresh)
    {
        float distance = Vector2.Distance(a.Position, b.Position);
        if (a.Stage == TouchStage.Start || b.Stage == TouchStage.Start || refresh)
        {
            lastDistance = distance;
            refresh = false;
        }

        if (a.Stage != TouchStage.Move && b.Stage != TouchStage.Move)
        {
            return null;
        }

        float change = distance - lastDistance;
        lastDistance = distance;
        return change;
    }

    /// <summary>How many fingers are down (a finger lifted this frame no longer counts).</summary>
    public static int FingersDown()
    {
        int down = 0;
        for (int i = 0; i < Touches.Count; i++)
        {
            if (Touches.At(i).IsDown)
            {
                down++;
            }
        }

        return down;
    }
}
