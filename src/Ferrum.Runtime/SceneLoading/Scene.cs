using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.SceneLoading;

/// <summary>A loaded scene: a named set of top-level objects.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class Scene
{
    internal readonly List<Placement> roots = [];

    internal Scene(string name, int handle, bool kept)
    {
        Name = name;
        Handle = handle;
        IsKept = kept;
    }

    /// <summary>The name the scene was loaded by.</summary>
    public string Name { get; }

    /// <summary>A number unique among this host's scenes.</summary>
    public int Handle { get; }

    /// <summary>Whether this is the always-loaded scene of objects kept across loads.</summary>
    public bool IsKept { get; }

    /// <summary>Whether the scene is loaded and activated.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The top-level objects, in order.</summary>
    public List<SceneObject> Roots => roots.ConvertAll(static p => p.Owner);

    internal bool IsActivated { get; set; }

    /// <summary>The scene's name.</summary>
    public override string ToString() => Name;
}

/// <summary>How a load treats the scenes already loaded.</summary>
public enum LoadMode
{
    /// <summary>Destroys every object not kept across loads and unloads the other scenes.</summary>
    Single,

    /// <summary>Adds the scene beside the loaded ones.</summary>
    Additive,
}
