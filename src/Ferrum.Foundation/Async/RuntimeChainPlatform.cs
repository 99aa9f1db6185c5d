using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Async;

/// <summary>The chains' platform answers taken from the runtime: its main thread and its scene objects' liveness.</summary>
/// <remarks>
/// Installed once at start-up with <c>ChainPlatform.Current = new RuntimeChainPlatform()</c>. It asks the
/// calling flow's current host, so one instance serves every host of the process. Safe from any thread.
/// </remarks>
public sealed class RuntimeChainPlatform : IChainPlatform
{
    /// <inheritdoc/>
    /// <remarks>The runtime has no tooling mode: it is always the game.</remarks>
    public bool IsPlaying => true;

    /// <inheritdoc/>
    public bool IsMainThread => RuntimeHost.Current is { } host && host.IsMainThread;

    /// <inheritdoc/>
    public bool IsAlive(object? sceneObject) => sceneObject switch
    {
        null => false,
        SceneObject obj => SceneObject.IsAlive(obj),
        Component component => SceneObject.IsAlive(component),
        IChainGuardTarget target => target.IsAlive,
        _ => true,
    };
}
