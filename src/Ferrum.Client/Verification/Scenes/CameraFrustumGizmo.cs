/*
 * Outlines what the camera on the same object can see, as a box when orthographic and a frustum
 * otherwise, drawn in the object's local space.
 */
using System.Numerics;
using Ferrum.Runtime.Diagnostics;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>Draws the view volume of the camera on its object through the editing aids.</summary>
public sealed class CameraFrustumGizmo : Component, IDrawsAids
{
    /// <inheritdoc/>
    public void OnDrawAids()
    {
        if (Owner.Get<ViewCamera>() is not { } camera)
        {
            return;
        }

        var kept = DrawAids.Matrix;
        // Rotation comes before translation so the shape turns about the camera; the object's
        // scale is left out.
        DrawAids.Matrix = Matrix4x4.CreateFromQuaternion(Placement.Rotation) * Matrix4x4.CreateTranslation(Placement.Position);
        if (camera.Orthographic)
        {
            float height = 2f * camera.OrthoSize;
            // Near 1 and far 11 give a box centred at z 6 with depth 10.
            DrawAids.WireBox(new Vector3(0f, 0f, (camera.Far + camera.Near) / 2f), new Vector3(camera.Aspect * height, height, camera.Far - camera.Near));
        }
        else
        {
            DrawAids.Frustum(camera.VerticalFov, camera.Far, camera.Near, camera.Aspect);
        }

        DrawAids.Matrix = kept;
    }
}
