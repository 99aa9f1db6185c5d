using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Async;

/// <summary>What the chains ask of the engine platform.</summary>
/// <remarks>
/// The runtime's scene objects and main-thread record are filled in here by the host that owns them;
/// until then <see cref="HeadlessChainPlatform"/> answers.
/// </remarks>
public interface IChainPlatform
{
    /// <summary>False while the program runs as tooling rather than as the game.</summary>
    bool IsPlaying { get; }

    /// <summary>Whether the calling thread is the recorded main thread.</summary>
    bool IsMainThread { get; }

    /// <summary>The liveness test of a scene object: false once destroyed, and for none.</summary>
    bool IsAlive(object? sceneObject);
}

/// <summary>An object whose liveness a guard can test without knowing its type.</summary>
public interface IChainGuardTarget
{
    /// <summary>False once the object has been destroyed.</summary>
    bool IsAlive { get; }
}

/// <summary>The platform answers used when no host has installed its own: always playing, no main thread.</summary>
public sealed class HeadlessChainPlatform : IChainPlatform
{
    /// <inheritdoc/>
    public bool IsPlaying => true;

    /// <inheritdoc/>
    public bool IsMainThread => false;

    /// <inheritdoc/>
    public bool IsAlive(object? sceneObject) => sceneObject switch
    {
        null => false,
        IChainGuardTarget target => target.IsAlive,
        _ => true,
    };
}

/// <summary>The one place the chains read the platform from.</summary>
public static class ChainPlatform
{
    // Per host, so that parallel tests never swap each other's platform.
    private static readonly HostValue<IChainPlatform> current = new(new HeadlessChainPlatform());

    /// <summary>The installed platform; set once at start-up (before the desktop's host exists, so every host sees it).</summary>
    public static IChainPlatform Current
    {
        get => current.Value;
        set => current.Value = value ?? throw new ArgumentNullException(nameof(value));
    }
}
