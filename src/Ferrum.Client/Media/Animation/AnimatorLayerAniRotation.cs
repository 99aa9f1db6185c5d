using System.Numerics;
using Ferrum.Client.Media.Animation;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Script.CommonLib.Animation;

/// <summary>Weights in the one controller layer, among a set of direction layers, that matches the horizontal angle the camera sees the object from.</summary>
/// <remarks>Layers not named in <see cref="layerNames"/> keep their weights; a change is applied only when the direction cell changes. Main thread only.</remarks>
public sealed class AnimatorLayerAniRotation : Component
{
    /// <summary>The viewing camera; none gives the angles (0, 0).</summary>
    public ViewCamera? cam;

    /// <summary>The direction layers' names, in direction order.</summary>
    public List<string> layerNames = [];

    /// <summary>The controller whose layers are weighted.</summary>
    public AnimGraphPlayer? animator;

    /// <summary>The number of horizontal directions.</summary>
    public int maxXRow = 1;

    /// <summary>Added to (yaw, pitch), in degrees, before use.</summary>
    public Vector2 degOffset;

    /// <summary>Remaps direction cells where it has an entry; optional.</summary>
    public int[]? indexReorderX;

    /// <summary>The last direction cell applied; -1 before the first.</summary>
    public int lastId = -1;

    /// <summary>The set of <see cref="layerNames"/>, made when the object is created.</summary>
    public HashSet<string> layerNamesHS = new(StringComparer.Ordinal);

    private bool warnedCount;
    private bool warnedNames;

    /// <summary>Applies the direction of (<paramref name="yaw"/>, <paramref name="pitch"/>); pitch is not used.</summary>
    public void UpdateDir(float yaw, float pitch)
    {
        int count = ViewDirection.Positive(maxXRow, nameof(maxXRow), this, ref warnedCount);
        int cell = ViewDirection.Cell(yaw + degOffset.X, count, indexReorderX);
        if (cell == lastId)
        {
            return;
        }

        lastId = cell;
        int index = ViewDirection.Wrap(cell, count);
        string? chosen = index < layerNames.Count ? layerNames[index] : null;
        if (chosen is null && !warnedNames)
        {
            warnedNames = true;
            Log.Warning($"{TypeName} on '{Owner.Name}': no layer name for direction {index}");
        }

        if (!SceneObject.IsAlive(animator) || animator!.Graph is null)
        {
            return;
        }

        for (int i = 0; i < animator.LayerCount; i++)
        {
            string name = animator.LayerName(i);
            if (layerNamesHS.Contains(name))
            {
                animator.SetLayerWeight(i, name == chosen ? 1f : 0f);
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnCreated() => layerNamesHS = new HashSet<string>(layerNames, StringComparer.Ordinal);

    /// <inheritdoc/>
    // In the frame calls, so this frame's animation step blends with the new weights.
    protected override void OnFrame()
    {
        var angles = ViewDirection.Angles(cam, Placement);
        UpdateDir(angles.X, angles.Y);
    }
}
