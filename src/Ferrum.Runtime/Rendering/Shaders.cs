using Ferrum.Runtime.Logging;

namespace Ferrum.Runtime.Rendering;

/// <summary>A shader known by name: whether this machine can draw with it, and the queue its surfaces draw in by default.</summary>
/// <remarks>Headless, shaders are names in a registry; the desktop backend pairs them with its programs.</remarks>
public sealed class Shader
{
    internal Shader(string name, bool isSupported, int queue)
    {
        Name = name;
        IsSupported = isSupported;
        Queue = queue;
    }

    /// <summary>The shader's name, such as "Standard".</summary>
    public string Name { get; }

    /// <summary>Whether this machine can draw with it.</summary>
    public bool IsSupported { get; internal set; }

    /// <summary>The draw queue of surfaces that set none (2000 opaque, 3000 transparent).</summary>
    public int Queue { get; }

    /// <summary>The name.</summary>
    public override string ToString() => Name;
}

/// <summary>The shaders of the current host, found by name.</summary>
/// <remarks>Main thread only.</remarks>
public static class Shaders
{
    /// <summary>The name of the standard lit shader, the default of new surfaces.</summary>
    public const string Standard = "Standard";

    /// <summary>The built-in lit shader of models.</summary>
    public const string Lit = "lit";

    /// <summary>The built-in unlit shader, the stand-in for shaders no one registered.</summary>
    public const string Unlit = "unlit";

    /// <summary>The built-in additive shader of glows.</summary>
    public const string Additive = "additive";

    /// <summary>The built-in sprite shader.</summary>
    public const string Sprite = "sprite";

    /// <summary>The shader <paramref name="name"/>, or null (with a warning) when no shader has that name.</summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var found = RenderWorld.Current.Shaders.Find(name);
        if (found is null)
        {
            Log.Warning("no shader named '" + name + "'");
        }

        return found;
    }

    /// <summary>Adds a shader (or changes whether a known one is supported); answers it.</summary>
    public static Shader Register(string name, bool isSupported = true, int queue = 2000)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return RenderWorld.Current.Shaders.Register(name, isSupported, queue);
    }
}

/// <summary>One host's shader registry, holding the shaders the game's content names from the start.</summary>
internal sealed class ShaderSet
{
    private static readonly (string Name, int Queue)[] Known =
    [
        (Shaders.Standard, 2000),
        (Shaders.Lit, 2000),
        (Shaders.Unlit, 2000),
        (Shaders.Additive, 3000),
        (Shaders.Sprite, 3000),
        ("Unlit/Texture", 2000),
        ("Unlit/Color", 2000),
        ("Unlit/Transparent", 3000),
        ("Sprites/Default", 3000),
        ("UI/Default", 3000),
        ("Particles/Standard Unlit", 3000),
        ("Skybox/Procedural", 1000),
        ("Hidden/DissolveBurningImageEffect", 2000),
        ("Hidden/Custom/RadialBlurEffect", 2000),
        ("Hidden/Outline", 2000),
        ("Hidden/DrawSimple", 2000),
    ];

    private readonly Dictionary<string, Shader> shaders = new(StringComparer.Ordinal);

    public ShaderSet()
    {
        foreach (var (name, queue) in Known)
        {
            shaders[name] = new Shader(name, true, queue);
        }
    }

    public Shader? Find(string name) => shaders.GetValueOrDefault(name);

    public Shader Register(string name, bool isSupported, int queue)
    {
        if (shaders.TryGetValue(name, out var known))
        {
            known.IsSupported = isSupported;
            return known;
        }

        var made = new Shader(name, isSupported, queue);
        shaders[name] = made;
        return made;
    }
}
