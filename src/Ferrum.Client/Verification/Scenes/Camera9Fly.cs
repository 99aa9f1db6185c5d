using System.Numerics;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;

// Global namespace: scripts make it through CS.Camera9Fly.

/// <summary>A debug camera that pans its object while the pointer is dragged with the primary button.</summary>
public sealed class Camera9Fly : Component
{
    /// <summary>How far the object moves per pixel of pointer movement, against the pointer.</summary>
    public const float PanFactor = -0.1f;

    /// <summary>The pointer position of the previous frame, with its was-set flag.</summary>
    public PreCheckValue<Vector3> prepos = new();

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var pointer = new Vector3(Pointer.Position, 0f);
        if (prepos.setted)
        {
            var moved = pointer - prepos.preVal;
            var move = new Vector3(PanFactor * moved.X, PanFactor * moved.Y, 0f);
            if (Pointer.Held)
            {
                Placement.Position += Vector3.Transform(move, Rotations.Facing(Placement.Forward, Vector3.UnitY));
            }
        }

        prepos.setValue(pointer);
    }
}
