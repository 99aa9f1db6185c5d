using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Script.CommonLib.Animation.PPTextureSheetAnimation;

namespace Ferrum.Client.Media.Animation;

/// <summary>Computes every frame the angles the camera sees the object from and hands them to its sheet rows.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class PPTextureSheetAniRotation : Component
{
    /// <summary>The viewing camera; none gives the angles (0, 0).</summary>
    public ViewCamera? cam;

    /// <summary>The sheet rows driven.</summary>
    public List<PPTextureSheetSubAniRotatior?> pps = [];

    /// <inheritdoc/>
    // In the late calls, so a camera moved by this frame's calls is seen where it will be drawn from.
    protected override void OnLateFrame()
    {
        var angles = ViewDirection.Angles(cam, Placement);
        foreach (var row in pps)
        {
            if (SceneObject.IsAlive(row))
            {
                row!.UpdateDir(angles.X, angles.Y);
            }
        }
    }
}
