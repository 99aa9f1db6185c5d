using Ferrum.Runtime.Logging;
using Ferrum.Runtime.SceneLoading;

namespace Ferrum.Testing;

/// <summary>Scene packs held in memory: scene descriptions by name, as a loaded streamed-scene pack would give them.</summary>
/// <remarks>Add it with <see cref="Scenes.AddPackProvider"/>. Main thread only.</remarks>
public sealed class FakeScenePacks : IScenePackProvider
{
    private readonly Dictionary<string, string> scenes = new(StringComparer.Ordinal);

    /// <summary>Puts the scene description <paramref name="sceneJson"/> (the scene file format) under <paramref name="name"/>.</summary>
    public FakeScenePacks Add(string name, string sceneJson)
    {
        scenes[name] = sceneJson;
        return this;
    }

    /// <summary>Takes the scene <paramref name="name"/> away, as when its pack is unloaded.</summary>
    public bool Remove(string name) => scenes.Remove(name);

    /// <inheritdoc/>
    public bool HasScene(string name) => scenes.ContainsKey(name);

    /// <inheritdoc/>
    public Action<Scene>? PrepareScene(string name)
    {
        if (!scenes.TryGetValue(name, out string? text))
        {
            Log.Error($"no pack holds the scene '{name}' any more");
            return null;
        }

        try
        {
            return SceneFile.Parse(text, "pack:" + name).Build;
        }
        catch (SceneFileException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}
