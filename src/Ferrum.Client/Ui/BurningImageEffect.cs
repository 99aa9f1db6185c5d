using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Ui;

/// <summary>The screenshot-burning effect on the top UI camera, as the burning transition drives it.</summary>
/// <remarks>Main thread only.</remarks>
public interface IBurningImageEffect
{
    /// <summary>How far the captured picture has burnt away, 0 to 1.</summary>
    float progress2 { get; set; }

    /// <summary>Captures the next rendered frame as the picture to burn away.</summary>
    void RenderScreenshot();
}

/// <summary>Stands in for the dissolve effect where no image is drawn: it counts captures and holds the progress.</summary>
public sealed class BurningImageEffectStandIn : Component, IBurningImageEffect
{
    /// <summary>How many captures were asked for.</summary>
    public int screenshots;

    /// <inheritdoc/>
    public float progress2 { get; set; }

    /// <inheritdoc/>
    public void RenderScreenshot() => screenshots++;
}
