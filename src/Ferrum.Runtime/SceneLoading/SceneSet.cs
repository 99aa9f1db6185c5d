using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.SceneLoading;

/// <summary>One host's scenes: the registry, the loaded scenes, the active one and the loads in progress.</summary>
internal sealed class SceneSet
{
    public const string StartSceneName = "Untitled";
    public const string KeptSceneName = "Kept";

    private readonly RuntimeHost host;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = [];
    private readonly List<SceneOp> ops = [];
    private Scene? building;
    private int lastHandle;

    public SceneSet(RuntimeHost host)
    {
        this.host = host;
        Kept = new Scene(KeptSceneName, ++lastHandle, kept: true) { IsLoaded = true, IsActivated = true };
        Active = new Scene(StartSceneName, ++lastHandle, kept: false) { IsLoaded = true, IsActivated = true };
        loaded.Add(Active);
    }

    public event Action<Scene, LoadMode>? Loaded;

    public event Action<Scene>? Unloaded;

    public event Action<Scene, Scene>? ActiveChanged;

    public Scene Kept { get; }

    public Scene Active { get; private set; }

    /// <summary>Where new objects go: the scene being built, else the active one.</summary>
    public Scene TargetScene => building ?? Active;

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public bool HasPending => ops.Count > 0;

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        builders[name] = builder;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public SceneOp? LoadAsync(string name, LoadMode mode, int frames)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!builders.ContainsKey(name))
        {
            Log.Error($"scene '{name}' is not registered");
            return null;
        }

        var op = new SceneOp(name, mode, unload: false, frames);
        ops.Add(op);
        return op;
    }

    public SceneOp? UnloadAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scene = loaded.FindLast(s => s.Name == name);
        if (scene is null)
        {
            return null;
        }

        if (loaded.Count == 1)
        {
            Log.Error($"scene '{name}' is the only loaded scene and cannot be unloaded");
            return null;
        }

        var op = new SceneOp(name, LoadMode.Additive, unload: true, 1);
        ops.Add(op);
        return op;
    }

    public bool MakeActive(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!loaded.Contains(scene))
        {
            Log.Error($"scene '{scene.Name}' is not loaded and cannot be made active");
            return false;
        }

        SetActive(scene);
        return true;
    }

    public void Keep(SceneObject root) => root.Placement.SetScene(Kept);

    /// <summary>The scenes that finds search: load order, then the kept scene.</summary>
    public IEnumerable<Scene> FindOrder()
    {
        foreach (var s in loaded.ToArray())
        {
            yield return s;
        }

        yield return Kept;
    }

    /// <summary>Advances the loads in order; a load held before activation holds the ones behind it.</summary>
    public void Advance()
    {
        while (ops.Count > 0)
        {
            var op = ops[0];
            if (op.FramesLeft > 0)
            {
                op.FramesLeft--;
                op.SetProgress(0.9f * (op.FramesTotal - op.FramesLeft) / op.FramesTotal);
            }

            if (op.FramesLeft > 0 || (!op.IsUnload && !op.MayActivate))
            {
                // Later loads count their frames too, but activate only in order.
                for (int i = 1; i < ops.Count; i++)
                {
                    var later = ops[i];
                    if (later.FramesLeft > 1)
                    {
                        later.FramesLeft--;
                        later.SetProgress(0.9f * (later.FramesTotal - later.FramesLeft) / later.FramesTotal);
                    }
                }

                return;
            }

            ops.RemoveAt(0);
            if (op.IsUnload)
            {
                Unload(op.Name);
            }
            else
            {
                op.Scene = Activate(op.Name, op.Mode);
            }

            op.Complete();
        }
    }

    /// <summary>Destroys every object of every scene, the kept one included (at quit).</summary>
    public void DestroyAll()
    {
        foreach (var s in loaded.ToArray())
        {
            host.Objects.DestroyScene(s);
        }

        host.Objects.DestroyScene(Kept);
    }

    private Scene? Activate(string name, LoadMode mode)
    {
        if (!builders.TryGetValue(name, out var builder))
        {
            Log.Error($"scene '{name}' is not registered");
            return null;
        }

        if (mode == LoadMode.Single)
        {
            foreach (var old in loaded.ToArray())
            {
                host.Objects.DestroyScene(old);
                old.IsLoaded = false;
                old.IsActivated = false;
                loaded.Remove(old);
                Handlers.Raise(Unloaded, old);
            }
        }

        var scene = new Scene(name, ++lastHandle, kept: false);
        loaded.Add(scene);
        building = scene;
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            building = null;
        }

        scene.IsLoaded = true;
        if (mode == LoadMode.Single)
        {
            SetActive(scene);
        }

        // Activation delivers the creation calls of everything the builder made.
        scene.IsActivated = true;
        foreach (var root in scene.roots.ToArray())
        {
            host.Objects.Refresh(root.Owner);
        }

        Handlers.Raise(Loaded, scene, mode);
        return scene;
    }

    private void Unload(string name)
    {
        var scene = loaded.FindLast(s => s.Name == name);
        if (scene is null || loaded.Count == 1)
        {
            return;
        }

        host.Objects.DestroyScene(scene);
        scene.IsLoaded = false;
        scene.IsActivated = false;
        loaded.Remove(scene);
        if (ReferenceEquals(scene, Active))
        {
            SetActive(loaded[0]);
        }

        Handlers.Raise(Unloaded, scene);
    }

    private void SetActive(Scene scene)
    {
        if (ReferenceEquals(scene, Active))
        {
            return;
        }

        var before = Active;
        Active = scene;
        Handlers.Raise(ActiveChanged, before, scene);
    }
}
