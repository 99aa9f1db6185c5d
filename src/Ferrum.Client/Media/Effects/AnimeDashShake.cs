using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Timing;

namespace Ferrum.Client.Media.Effects;

/// <summary>Shakes a target's local position, rotation and scale with smooth noise, axis by axis.</summary>
/// <remarks>Main thread only. Every frame it writes all three of the target's local values: the axes switched off hold 0 (position, rotation) or 1 (scale).</remarks>
public sealed class AnimeDashShake : Component
{
    /// <summary>How fast the noise is walked, per second of scaled time.</summary>
    public float Speed = 1f;

    /// <summary>The largest offset (units for the position, degrees for the rotation).</summary>
    public float Magnitude = 1f;

    /// <summary>Whether the position's x, y and z shake.</summary>
    public bool pX = true, pY = true, pZ;

    /// <summary>Whether the rotation about x, y and z shakes.</summary>
    public bool rX = true, rY = true, rZ;

    /// <summary>Whether the scale's x, y and z shake.</summary>
    public bool sX, sY, sZ;

    /// <summary>Where on the noise this shake starts; drawn when enabled.</summary>
    public float randomStart;

    /// <summary>The placement that shakes; the own one when empty.</summary>
    public Placement? Target;

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        Target ??= Placement;
        randomStart = SharedRandom.Float(-1000f, 1000f);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (Target is null)
        {
            return;
        }

        float t = randomStart + (Speed * Clock.GameTime);
        float nx = ((2f * SharedRandom.Noise2(t, 0f)) - 1f) * Magnitude;
        float ny = ((2f * SharedRandom.Noise2(0f, t)) - 1f) * Magnitude;
        Target.LocalPosition = new Vector3(pX ? nx : 0f, pY ? ny : 0f, pZ ? ny : 0f);
        Target.LocalRotation = Rotations.FromEuler(rX ? nx : 0f, rY ? ny : 0f, rZ ? ny : 0f);
        Target.LocalScale = new Vector3(sX ? nx : 1f, sY ? ny : 1f, sZ ? ny : 1f);
    }
}
