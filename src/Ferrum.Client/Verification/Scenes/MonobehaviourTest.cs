using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>A sample scene's component that logs each of its life-cycle steps.</summary>
public sealed class MonobehaviourTest : Component
{
    /// <inheritdoc/>
    protected override void OnCreated() => Write("created");

    /// <inheritdoc/>
    protected override void OnFirstFrame() => Write("started");

    /// <inheritdoc/>
    protected override void OnEnabled() => Write("enabled");

    /// <inheritdoc/>
    protected override void OnDisabled() => Write("disabled");

    /// <inheritdoc/>
    protected override void OnDestroyed() => Write("destroyed");

    private static void Write(string step) => Log.Info("MonobehaviourTest:" + step);
}
