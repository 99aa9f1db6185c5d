using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Media;

/// <summary>The client's one way to play sounds until the sound manager takes its place; holds only what its users call.</summary>
/// <remarks>Main thread only.</remarks>
public interface ISoundPort
{
    /// <summary>Loads <paramref name="name"/> from bundle category <paramref name="category"/> and plays it once as a sound effect under <paramref name="tag"/>.</summary>
    void PlaySE(string category, string name, IResourceReleaser? releaser, string tag, SceneObject? parent = null, object? options = null);
}

/// <summary>The sound seam the composition root fills; null plays nothing.</summary>
public static class SoundPort
{
    /// <summary>The port sounds go to, or null for silence.</summary>
    public static ISoundPort? Current { get; set; }
}
