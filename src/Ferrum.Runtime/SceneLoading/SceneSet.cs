using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.SceneLoading;

/// <summary>One host's scenes: the registry, the loaded scenes, the active one and the loads in progress.</summary>
internal sealed class SceneSet
{
    public const string StartSceneName = "Untitled";
    public const string KeptSceneName = "Kept";
    public const string TemplateSceneName = "Templates";
    public const string SceneFolder = "scenes";
    public const string SceneFileSuffix = ".scene.json";

    private readonly RuntimeHost host;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = [];
    private readonly List<SceneOp> ops = [];
    private readonly List<IScenePackProvider> packs = [];
    private Scene? building;
    private int lastHandle;

    public SceneSet(RuntimeHost host)
    {
        this.host = host;
        Kept = new Scene(KeptSceneName, ++lastHandle, kept: true) { IsLoaded = true, IsActivated = true };
        Active = new Scene(StartSceneName, ++lastHandle, kept: false) { IsLoaded = true, IsActivated = true };
        loaded.Add(Active);
        // Never activated and never searched: what lives here gets no calls.
        Templates = new Scene(TemplateSceneName, ++lastHandle, kept: false);
    }

    public event Action<Scene, LoadMode>? Loaded;

    public event Action<Scene>? Unloaded;

    public event Action<Scene, Scene>? ActiveChanged;

    public Scene Kept { get; }

    /// <summary>The holder of object templates: not loaded, not activated, not in <see cref="LoadedScenes"/>.</summary>
    public Scene Templates { get; }

    public Scene Active { get; private set; }

    /// <summary>Where new objects go: the scene being built, else the active one.</summary>
    public Scene TargetScene => building ?? Active;

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public bool HasPending => ops.Count > 0;

    public ComponentTypes ComponentTypes { get; } = new();

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        builders[name] = builder;
    }

    /// <summary>Whether <paramref name="name"/> can be loaded: a code builder, a loaded pack's scene or a package scene file.</summary>
    public bool IsRegistered(string name) =>
        builders.ContainsKey(name) || PackHolding(name) is not null || File.Exists(PackageFile(name) ?? string.Empty);

    /// <summary>The code builders' and package scene files' names, sorted: what can be loaded before any pack is.</summary>
    public IReadOnlyList<string> StartNames()
    {
        var names = new SortedSet<string>(builders.Keys, StringComparer.Ordinal);
        string folder = Path.Combine(host.Paths.Package, SceneFolder);
        if (Directory.Exists(folder))
        {
            foreach (string file in Directory.EnumerateFiles(folder, "*" + SceneFileSuffix))
            {
                string name = Path.GetFileName(file);
                names.Add(name[..^SceneFileSuffix.Length]);
            }
        }

        return [.. names];
    }

    public bool IsBuilding(Scene scene) => ReferenceEquals(building, scene);

    public void AddPackProvider(IScenePackProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (!packs.Contains(provider))
        {
            packs.Add(provider);
        }
    }

    public bool RemovePackProvider(IScenePackProvider provider) => packs.Remove(provider);

    public SceneOp? LoadAsync(string name, LoadMode mode, int frames)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsRegistered(name))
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

    public void Keep(SceneObject root)
    {
        root.Placement.SetScene(Kept);
        // An object of a scene still being built becomes live at once in the kept scene.
        host.Objects.Refresh(root);
    }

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
    /// <remarks>Loads asked for while this runs (by a handler) start in the next frame.</remarks>
    public void Advance()
    {
        var current = ops.ToArray();
        bool blocked = false;
        foreach (var op in current)
        {
            if (op.FramesLeft > 0 && (!blocked || op.FramesLeft > 1))
            {
                op.FramesLeft--;
                op.SetProgress(0.9f * (op.FramesTotal - op.FramesLeft) / op.FramesTotal);
            }

            if (blocked || op.FramesLeft > 0 || (!op.IsUnload && !op.MayActivate))
            {
                // Later loads count their frames too, but activate only in order.
                blocked = true;
                continue;
            }

            ops.Remove(op);
            if (op.IsUnload)
            {
                Unload(op.Name);
            }
            else
            {
                op.Scene = Activate(op.Name, op.Mode, out string? error);
                op.Error = error;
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
        host.Objects.DestroyScene(Templates);
    }

    private Scene? Activate(string name, LoadMode mode, out string? error)
    {
        // The scene is read before anything is unloaded, so a scene that cannot be read loses nothing.
        var builder = Prepare(name, out error);
        if (builder is null)
        {
            Log.Error(error!);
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

    /// <summary>The builder of <paramref name="name"/>: a code builder first, then a loaded pack's scene, then the package scene file.</summary>
    private Action<Scene>? Prepare(string name, out string? error)
    {
        error = null;
        if (builders.TryGetValue(name, out var builder))
        {
            return builder;
        }

        if (PackHolding(name) is { } pack)
        {
            try
            {
                builder = pack.PrepareScene(name);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            error = builder is null ? $"scene '{name}' could not be read from its pack" : null;
            return builder;
        }

        string? file = PackageFile(name);
        if (file is null || !File.Exists(file))
        {
            error = $"scene '{name}' is not registered";
            return null;
        }

        string origin = SceneFolder + "/" + name + SceneFileSuffix;
        try
        {
            return SceneFile.Parse(File.ReadAllText(file), origin, host, template: false).Build;
        }
        catch (SceneFileException e)
        {
            error = $"scene '{name}' could not be loaded: {e.Message}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"scene '{name}' could not be loaded: {origin}: {e.Message}";
        }
        catch (Exception e)
        {
            // Whatever else a file does to the reader, it fails this load and not the frame.
            Log.Exception(e);
            error = $"scene '{name}' could not be loaded: {origin}: {e.Message}";
        }

        return null;
    }

    private IScenePackProvider? PackHolding(string name)
    {
        // The pack added last wins, so a newer pack can replace a scene of an older one.
        for (int i = packs.Count - 1; i >= 0; i--)
        {
            bool has;
            try
            {
                has = packs[i].HasScene(name);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                has = false;
            }

            if (has)
            {
                return packs[i];
            }
        }

        return null;
    }

    /// <summary>The package scene file of <paramref name="name"/>; null for names that are not a plain file name.</summary>
    private string? PackageFile(string name)
    {
        // A name must not reach outside the scenes folder.
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\', ':']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            return null;
        }

        return Path.Combine(host.Paths.Package, SceneFolder, name + SceneFileSuffix);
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
