using System.Numerics;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Timing;

namespace Ferrum.Client.Media.Effects;

/// <summary>Scrolls the main image of its renderer's own surface, without wrapping the offset.</summary>
public sealed class ScrollUV : Component
{
    /// <summary>The scroll direction.</summary>
    public Vector2 direction = new(1f, 0f);

    /// <summary>The scroll speed, in offset units per second along <see cref="direction"/>.</summary>
    public float scrollSpeed = 0.5f;

    /// <summary>The renderer scrolled: the own one.</summary>
    public DrawComponent? rend;

    /// <summary>The offset written last.</summary>
    public Vector2 currentOffset;

    /// <inheritdoc/>
    protected override void OnFirstFrame() => rend = Owner.Get<DrawComponent>();

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        currentOffset += direction * scrollSpeed * Clock.GameStep;
        rend?.OwnSurface?.SetImageOffset(Surface.MainImageName, currentOffset);
    }
}

// Templates name the component in lower case.
#pragma warning disable CS8981
/// <summary>Holds the scene's sky at an exposure, written after every other component's frame call.</summary>
public sealed class exposure : Component
#pragma warning restore CS8981
{
    /// <summary>The name of the sky's exposure value.</summary>
    public const string ExposureName = "_Exposure";

    /// <summary>The exposure written.</summary>
    public float exporsure = 1.3f;

    /// <summary>The scene's sky surface, taken when enabled.</summary>
    public Surface? skybox;

    /// <inheritdoc/>
    protected override void OnEnabled() => skybox = Sky.Surface;

    /// <inheritdoc/>
    protected override void OnLateFrame() => skybox?.SetNumber(ExposureName, exporsure);
}
