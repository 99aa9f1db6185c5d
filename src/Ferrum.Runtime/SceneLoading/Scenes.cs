using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Objects;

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

    /// <summary>The holder of the object templates (loaded prefabs and their copies); never loaded or active.</summary>
    public static Scene Templates => Set.Templates;

    /// <summary>Registers the code that builds scene <paramref name="name"/>; it runs at each load, before activation.</summary>
    public static void Register(string name, Action<Scene> builder) => Set.Register(name, builder);

    /// <summary>Whether a scene of that name can be loaded: a registered builder, a scene of a loaded pack, or the package file "scenes/&lt;name&gt;.scene.json".</summary>
    public static bool IsRegistered(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Set.IsRegistered(name);
    }

    /// <summary>The names that load before any pack is loaded: registered builders and package scene files, sorted.</summary>
    public static IReadOnlyList<string> StartNames() => Set.StartNames();

    /// <summary>Lets scene files name the component type <typeparamref name="T"/> as <paramref name="name"/> (its short name when null).</summary>
    /// <remarks>Registered names are looked up before the component types of the loaded assemblies.</remarks>
    public static void RegisterComponent<T>(string? name = null)
        where T : Component => Set.ComponentTypes.Register(name ?? typeof(T).Name, typeof(T));

    /// <summary>Lets scene files name the component type <paramref name="type"/> as <paramref name="name"/>.</summary>
    public static void RegisterComponent(string name, Type type) => Set.ComponentTypes.Register(name, type);

    /// <summary>Adds the scenes of loaded packs to the names that load; a provider added later is asked first.</summary>
    /// <remarks>Registered builders come before pack scenes, and pack scenes before package scene files.</remarks>
    public static void AddPackProvider(IScenePackProvider provider) => Set.AddPackProvider(provider);

    /// <summary>Takes a pack provider away; false when it was not added.</summary>
    public static bool RemovePackProvider(IScenePackProvider provider) => Set.RemovePackProvider(provider);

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
