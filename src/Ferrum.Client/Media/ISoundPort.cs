using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Media;

/// <summary>Where UI behaviours play their sounds: the sound manager, or a stand-in that tests set.</summary>
/// <remarks>Main thread only.</remarks>
public interface ISoundPort
{
    /// <summary>Loads <paramref name="name"/> from bundle category <paramref name="category"/> and plays it once as a sound effect under <paramref name="tag"/>.</summary>
    void PlaySE(string category, string name, IResourceReleaser? releaser, string tag, SceneObject? parent = null, object? options = null);

    /// <summary>Re-reads the stored channel volumes and applies them to what plays.</summary>
    void UpdateVolume()
    {
    }
}

/// <summary>A port that takes the place of the sound manager (tests set one); null: the sound manager.</summary>
public static class SoundPort
{
    /// <summary>The port sounds go to, or null for the sound manager.</summary>
    public static ISoundPort? Current { get; set; }
}
