using System.Numerics;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.SceneLoading;

namespace Ferrum.Runtime.Objects;

/// <summary>
/// A named object in a scene: it has a <see cref="Placement"/> in the hierarchy and carries components.
/// </summary>
/// <remarks>
/// Main thread only (a debug build throws <see cref="Threading.WrongThreadException"/> otherwise).
/// There is deliberately no <c>==</c> overload, because <c>?.</c> and <c>??</c> would bypass it:
/// ask <see cref="IsAlive(SceneObject?)"/> whether an object still exists.
/// </remarks>
public sealed class SceneObject
{
    internal readonly RuntimeHost Host;
    internal readonly List<Component> components = [];
    internal bool selfActive = true;
    internal bool activeInTree;
    internal bool discarding;
    internal bool dying;
    internal bool destroyed;
    internal Scene scene;
    // Set on the root of a copy that a pool made, and while such a copy waits to be stowed instead of destroyed.
    internal PooledCopy? copyRecord;
    internal bool retiring;
    // A pool's copy waiting out of the scenes: not alive to anyone holding it until it is handed out again.
    internal bool stowed;
    private string name;
    private string tag = "Untagged";
    private int layer;

    /// <summary>Creates an empty, active object at the top level of the active scene of the current host.</summary>
    public SceneObject(string name = "Object")
        : this(RuntimeHost.Required, name, null, attach: true)
    {
    }

    /// <summary>Creates an object whose placement is made by <paramref name="placement"/> (for placements of a kind of their own).</summary>
    public SceneObject(string name, Func<SceneObject, Placement> placement)
        : this(RuntimeHost.Required, name, placement, attach: true)
    {
    }

    internal SceneObject(RuntimeHost host, string name, Func<SceneObject, Placement>? placement, bool attach)
    {
        ArgumentNullException.ThrowIfNull(name);
        host.CheckThread();
        Host = host;
        this.name = name;
        ObjectId = host.Objects.NextObjectId();
        Placement = placement?.Invoke(this) ?? new Placement(this);
        if (!ReferenceEquals(Placement.Owner, this))
        {
            throw new ArgumentException("the placement belongs to another object", nameof(placement));
        }

        scene = host.SceneSet.TargetScene;
        if (attach)
        {
            scene.roots.Add(Placement);
            activeInTree = scene.IsActivated;
        }
    }

    /// <summary>The object's name.</summary>
    public string Name
    {
        get => name;
        set
        {
            Host.CheckThread();
            name = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    /// <summary>A number unique among this host's objects.</summary>
    public long ObjectId { get; }

    /// <summary>A free text tag; "Untagged" by default.</summary>
    public string Tag
    {
        get => tag;
        set
        {
            Host.CheckThread();
            tag = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    /// <summary>The layer number, 0 to 31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => layer;
        set
        {
            Host.CheckThread();
            layer = value is >= 0 and < Layers.Count ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
        }
    }

    /// <summary>The scene the object belongs to.</summary>
    public Scene Scene => scene;

    /// <summary>The object's place in the hierarchy and its pose.</summary>
    public Placement Placement { get; }

    /// <summary>The object's own active flag.</summary>
    public bool IsSelfActive => selfActive;

    /// <summary>Whether the object and all its ancestors are active, in a loaded scene.</summary>
    public bool IsActiveInTree => activeInTree;

    /// <summary>The components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Sets the object's own active flag; creation, enable and disable calls for it and its children run inside the call.</summary>
    public void SetSelfActive(bool active)
    {
        Host.CheckThread();
        if (destroyed || selfActive == active)
        {
            return;
        }

        selfActive = active;
        Host.Objects.Refresh(this);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; on an active object its creation call runs inside this call.</summary>
    public T Add<T>()
        where T : Component => (T)Add(typeof(T));

    /// <summary>Adds a component of <paramref name="type"/> (a non-abstract <see cref="Component"/> with a parameterless constructor).</summary>
    public Component Add(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Host.CheckThread();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        }

        if (destroyed || dying)
        {
            throw new InvalidOperationException($"'{name}' has been destroyed");
        }

        return Host.Objects.AddComponent(this, type);
    }

    /// <summary>The first component of type <typeparamref name="T"/> (a class or an interface), or null.</summary>
    /// <remarks>Components marked for destruction still answer until the destruction pass.</remarks>
    public T? Get<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? Get(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.destroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, added when missing.</summary>
    public T GetOrAdd<T>()
        where T : Component => Get<T>() ?? Add<T>();

    /// <summary>Every component of type <typeparamref name="T"/> on this object.</summary>
    public List<T> GetAll<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                found.Add(t);
            }
        }

        return found;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? FindInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInTree)
        {
            return null;
        }

        var own = Get<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Placement.children)
        {
            var found = child.Owner.FindInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and below it, depth first.</summary>
    public List<T> FindAllInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its ancestors, nearest first.</summary>
    public T? FindInParents<T>()
        where T : class
    {
        for (var p = Placement; p is not null; p = p.Parent)
        {
            var found = p.Owner.Get<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Whether the object's tag is <paramref name="value"/>.</summary>
    public bool HasTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    /// <summary>Sets the tag of this object and all below it.</summary>
    public void SetTagRecursively(string value)
    {
        Tag = value;
        foreach (var child in Placement.children)
        {
            child.Owner.SetTagRecursively(value);
        }
    }

    /// <summary>Sets the layer of this object and all below it.</summary>
    public void SetLayerRecursively(int value)
    {
        Layer = value;
        foreach (var child in Placement.children)
        {
            child.Owner.SetLayerRecursively(value);
        }
    }

    /// <summary>The object's name.</summary>
    public override string ToString() => name;

    /// <summary>False for null, for destroyed objects and for a pool's copies while they wait to be handed out.</summary>
    public static bool IsAlive(SceneObject? obj) => obj is not null && !obj.destroyed && !obj.stowed;

    /// <summary>False for null and for destroyed components (or components on destroyed objects).</summary>
    public static bool IsAlive(Component? component) =>
        component is not null && !component.destroyed && component.owner is { destroyed: false, stowed: false };

    /// <summary>Marks <paramref name="obj"/> and its children for destruction in this frame's destruction pass.</summary>
    /// <remarks>Marked objects get no further calls and finds skip them; <see cref="IsAlive(SceneObject?)"/> stays true until the pass.</remarks>
    public static void Discard(SceneObject? obj)
    {
        if (obj is not null)
        {
            obj.Host.CheckThread();
            obj.Host.Objects.Discard(obj);
        }
    }

    /// <summary>Marks <paramref name="component"/> for destruction in this frame's destruction pass.</summary>
    public static void Discard(Component? component)
    {
        if (component?.owner is { } owner)
        {
            owner.Host.CheckThread();
            owner.Host.Objects.Discard(component);
        }
    }

    /// <summary>Destroys <paramref name="obj"/> once <paramref name="seconds"/> of scaled time have passed.</summary>
    public static void Discard(SceneObject? obj, float seconds)
    {
        if (obj is not null)
        {
            obj.Host.CheckThread();
            obj.Host.Objects.DiscardLater(obj, null, seconds);
        }
    }

    /// <summary>Destroys <paramref name="component"/> once <paramref name="seconds"/> of scaled time have passed.</summary>
    public static void Discard(Component? component, float seconds)
    {
        if (component?.owner is { } owner)
        {
            owner.Host.CheckThread();
            owner.Host.Objects.DiscardLater(owner, component, seconds);
        }
    }

    /// <summary>Destroys <paramref name="obj"/> and its children inside the call.</summary>
    public static void DiscardNow(SceneObject? obj)
    {
        if (obj is not null)
        {
            obj.Host.CheckThread();
            obj.Host.Objects.DestroyNow(obj);
        }
    }

    /// <summary>Destroys <paramref name="component"/> inside the call.</summary>
    public static void DiscardNow(Component? component)
    {
        if (component?.owner is { } owner)
        {
            owner.Host.CheckThread();
            owner.Host.Objects.DestroyNow(component);
        }
    }

    /// <summary>Moves the root of <paramref name="obj"/> into the always-loaded kept scene, so single loads leave it alone.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Host.CheckThread();
        if (!obj.destroyed)
        {
            obj.Host.SceneSet.Keep(obj.Placement.Root.Owner);
        }
    }

    /// <summary>Copies <paramref name="template"/> with its children and components, at the top level at the template's pose.</summary>
    /// <remarks>The copy's root is named after the template plus "(Clone)". Component fields are copied shallowly.</remarks>
    public static SceneObject Spawn(SceneObject template) =>
        Spawn(template, null, worldStays: true);

    /// <summary>Copies <paramref name="template"/> under <paramref name="parent"/>; keeps the template's local pose, or its world pose when <paramref name="worldStays"/>.</summary>
    public static SceneObject Spawn(SceneObject template, Placement? parent, bool worldStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        var t = template.Placement;
        return template.Host.Objects.Spawn(template, parent, worldStays ? t.Position : t.LocalPosition, worldStays ? t.Rotation : t.LocalRotation, world: worldStays);
    }

    /// <summary>Copies <paramref name="template"/> at the world pose given, under <paramref name="parent"/> when one is given.</summary>
    public static SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, Placement? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Host.Objects.Spawn(template, parent, position, rotation, world: true);
    }

    /// <summary>Copies the object of <paramref name="template"/> and answers the copy's matching component.</summary>
    public static T Spawn<T>(T template, Placement? parent = null, bool worldStays = false)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        var source = template.Owner;
        var copy = parent is null && !worldStays ? Spawn(source) : Spawn(source, parent, worldStays);
        // Destroyed components are not copied, so count only the live ones before the template.
        int index = source.components.TakeWhile(c => !ReferenceEquals(c, template)).Count(c => !c.destroyed);
        return (T)copy.components[index];
    }

    /// <summary>The first active <typeparamref name="T"/> (or any, with <paramref name="includeInactive"/>) in scene order, then hierarchy order.</summary>
    public static T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var found in RuntimeHost.Required.Objects.EnumerateAll<T>(includeInactive))
        {
            return found;
        }

        return null;
    }

    /// <summary>Every <typeparamref name="T"/> in the loaded scenes, in scene order, then hierarchy order.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false)
        where T : class => [.. RuntimeHost.Required.Objects.EnumerateAll<T>(includeInactive)];

    /// <summary>The first active object named <paramref name="name"/>, or a path of names from a root ("UI/TopLayer").</summary>
    public static SceneObject? FindObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name.Contains('/', StringComparison.Ordinal) ? FindByPath(name) : RuntimeHost.Required.Objects.FindActiveByName(name);
    }

    /// <summary>The active object at a path of names from a root, such as "UI/TopLayer/LoadingParent".</summary>
    public static SceneObject? FindByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return RuntimeHost.Required.Objects.FindActiveByPath(path);
    }

    /// <summary>Every active object whose tag is <paramref name="tag"/>.</summary>
    public static List<SceneObject> FindAllWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        return RuntimeHost.Required.Objects.FindActiveWithTag(tag);
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !activeInTree)
        {
            return;
        }

        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                found.Add(t);
            }
        }

        foreach (var child in Placement.children)
        {
            child.Owner.CollectInChildren(found, includeInactive);
        }
    }
}
