namespace Ferrum.Runtime.SceneLoading;

/// <summary>
/// The scenes of the streamed-scene packs that are loaded now; the asset layer implements it and adds
/// it with <see cref="Scenes.AddPackProvider"/>, so that such scenes load by name like any other.
/// </summary>
/// <remarks>Called on the main thread only.</remarks>
public interface IScenePackProvider
{
    /// <summary>Whether a loaded pack holds the scene <paramref name="name"/>.</summary>
    bool HasScene(string name);

    /// <summary>
    /// Reads the scene <paramref name="name"/> out of its pack and answers the code that builds it (for
    /// example <see cref="SceneFile.Build"/>); null when it cannot be read, after logging why.
    /// </summary>
    /// <remarks>Called when the load activates, before the scenes a single load replaces are unloaded.</remarks>
    Action<Scene>? PrepareScene(string name);
}
