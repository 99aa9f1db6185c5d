using System.Numerics;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

/// <summary>
/// Marks a full-screen panel: while any is enabled the frame layer's tween stands played forward; when the last
/// one closes it plays backward. With <see cref="needFullScreenOnLoad"/> the panel's rect is stretched over its parent.
/// </summary>
/// <remarks>Main thread only. The count is kept per runtime host.</remarks>
public sealed class FullScreenUIMode : Component
{
    private static readonly HostScoped<Counter> counters = new(static _ => new Counter());

    /// <summary>The rect to stretch; empty for this object's own.</summary>
    public UiRect? target;

    /// <summary>Stretch <see cref="target"/> over its parent when the panel is loaded.</summary>
    public bool needFullScreenOnLoad;

    private bool counted;

    /// <summary>The full-screen panels open now.</summary>
    internal static int fullUICount => counters.Current?.Count ?? 0;

    /// <summary>Takes this panel out of the count; when it was the last, plays the frame tween backward.</summary>
    public void removeCount()
    {
        if (!counted || counters.Current is not { } counter)
        {
            return;
        }

        counted = false;
        counter.Count--;
        if (counter.Count == 0 && UIManager.Instance?.frameLayerTween is { } tween)
        {
            tween.Play(false, -1f, 1f);
        }
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (!needFullScreenOnLoad)
        {
            return;
        }

        target ??= Owner.Placement as UiRect;
        if (target is not null)
        {
            // Anchored to both corners of the parent, so the offsets alone decide the margins.
            target.AnchorLo = Vector2.Zero;
            target.AnchorHi = Vector2.One;
            target.Pivot = new Vector2(0.5f, 0.5f);
        }
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (counted || counters.Current is not { } counter)
        {
            return;
        }

        counted = true;
        counter.Count++;
        if (counter.Count == 1 && UIManager.Instance?.frameLayerTween is { } tween)
        {
            tween.Play(true, -1f, 1f);
        }
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => removeCount();

    /// <inheritdoc/>
    protected override void OnDestroyed() => removeCount();

    private sealed class Counter
    {
        public int Count;
    }
}
