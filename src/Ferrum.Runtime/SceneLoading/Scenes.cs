using Ferrum.Runtime.Hosting;

namespace Ferrum.Runtime.SceneLoading;

/// <summary>The current host's scenes: registering builders, loading and unloading, and the active scene.</summary>
/// <remarks>Main thread only. Events are raised on the main thread, in the frame's completion phase.</remarks>
public static class Scenes
{
    private static SceneSet Set
    {
        get
        {
            var host = RuntimeHost.Required;
            host.CheckThread();
            return host.SceneSet;
        }
    }

    /// <summary>Raised after a scene has been loaded and activated.</summary>
    public static event Action<Scene, LoadMode>? Loaded
    {
        add => Set.Loaded += value;
        remove => Set.Loaded -= value;
    }

    /// <summary>Raised after a scene has been unloaded.</summary>
    public static event Action<Scene>? Unloaded
    {
        add => Set.Unloaded += value;
        remove => Set.Unloaded -= value;
    }

    /// <summary>Raised when the active scene changes, with the old and the new one.</summary>
    public static event Action<Scene, Scene>? ActiveChanged
    {
        add => Set.ActiveChanged += value;
        remove => Set.ActiveChanged -= value;
    }

    /// <summary>The active scene, where new objects go.</summary>
    public static Scene Active => Set.Active;

    /// <summary>The loaded scenes in load order, without the kept scene.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => Set.LoadedScenes;

    /// <summary>The always-loaded scene of the objects kept across loads.</summary>
    public static Scene Kept => Set.Kept;

    /// <summary>Registers the code that builds scene <paramref name="name"/>; it runs at each load, before activation.</summary>
    public static void Register(string name, Action<Scene> builder) => Set.Register(name, builder);

    /// <summary>Whether a scene of that name can be loaded.</summary>
    public static bool IsRegistered(string name) => Set.IsRegistered(name);

    /// <summary>Loads <paramref name="name"/> alone, in the completion phase of the next frame.</summary>
    /// <remarks>Every object not kept across loads is destroyed. An unknown name logs an error.</remarks>
    public static void Load(string name) => Set.LoadAsync(name, LoadMode.Single, 1);

    /// <summary>Starts loading <paramref name="name"/>; answers null (with an error logged) for an unknown name.</summary>
    public static SceneOp? LoadAsync(string name, LoadMode mode = LoadMode.Single)
    {
        var host = RuntimeHost.Required;
        host.CheckThread();
        return host.SceneSet.LoadAsync(name, mode, host.Options.SceneLoadFrames);
    }

    /// <summary>Starts unloading the scene named <paramref name="name"/>; answers null when it is not loaded.</summary>
    public static SceneOp? UnloadAsync(string name) => Set.UnloadAsync(name);

    /// <summary>Makes a loaded scene the active one; false (with an error logged) when it is not loaded.</summary>
    public static bool MakeActive(Scene scene) => Set.MakeActive(scene);
}
