using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;

namespace Ferrum.Runtime.Packs;

/// <summary>
/// The registered sprite atlases, by tag, and late binding: an "atlas:&lt;tag&gt;:&lt;sprite&gt;" reference to
/// an atlas that is not registered answers a sprite at once that binds when the atlas arrives.
/// </summary>
/// <remarks>Main thread only; the events run on it.</remarks>
public static class Atlases
{
    /// <summary>
    /// Raised once per tag when a reference names an atlas that is not registered; the handler loads it and
    /// calls back with the atlas, or with null when it could not be loaded (the sprites stay unbound, and a
    /// later reference asks again).
    /// </summary>
    public static event Action<string, Action<SpriteSheet?>> Requested
    {
        add => Set.Requested += value;
        remove => Set.Requested -= value;
    }

    /// <summary>Raised after <see cref="Register"/> has bound the sprites waiting for the atlas.</summary>
    public static event Action<SpriteSheet> Registered
    {
        add => Set.Registered += value;
        remove => Set.Registered -= value;
    }

    /// <summary>Registers <paramref name="atlas"/> under its tag (replacing one before it) and binds every sprite waiting for it.</summary>
    public static void Register(SpriteSheet atlas) => Set.Register(atlas);

    /// <summary>The atlas registered under <paramref name="tag"/>, or null.</summary>
    public static SpriteSheet? Find(string tag) => Set.Find(tag);

    /// <summary>The sprite <paramref name="name"/> of the atlas <paramref name="tag"/>: the atlas's own when registered, else one that binds when it is.</summary>
    public static SpriteFrame Sprite(string tag, string name) => Set.Sprite(tag, name);

    internal static AtlasSet Set => For(RuntimeHost.Required);

    internal static AtlasSet For(RuntimeHost host)
    {
        host.CheckThread();
        return host.Service(static _ => new AtlasSet());
    }
}

/// <summary>One host's atlases and the sprites waiting for them.</summary>
internal sealed class AtlasSet
{
    private readonly Dictionary<string, SpriteSheet> atlases = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, SpriteFrame>> waiting = new(StringComparer.Ordinal);
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);

    public event Action<string, Action<SpriteSheet?>>? Requested;

    public event Action<SpriteSheet>? Registered;

    public SpriteSheet? Find(string tag) => atlases.GetValueOrDefault(tag);

    public void Register(SpriteSheet atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        atlases[atlas.Tag] = atlas;
        pending.Remove(atlas.Tag);
        if (waiting.Remove(atlas.Tag, out var sprites))
        {
            foreach (var (name, sprite) in sprites)
            {
                if (atlas.Sprite(name) is { } own)
                {
                    sprite.BindTo(own);
                }
                else
                {
                    Log.Warning($"the atlas '{atlas.Tag}' has no sprite '{name}'");
                }
            }
        }

        Handlers.Raise(Registered, atlas);
    }

    public SpriteFrame Sprite(string tag, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ArgumentNullException.ThrowIfNull(name);
        if (atlases.TryGetValue(tag, out var atlas) && atlas.Sprite(name) is { } own)
        {
            return own;
        }

        if (!waiting.TryGetValue(tag, out var sprites))
        {
            waiting[tag] = sprites = new Dictionary<string, SpriteFrame>(StringComparer.Ordinal);
        }

        if (!sprites.TryGetValue(name, out var sprite))
        {
            sprites[name] = sprite = SpriteFrame.Unbound(tag, name);
        }

        if (!atlases.ContainsKey(tag) && Requested is not null && pending.Add(tag))
        {
            // Requests for a tag join the one pending; a null answer ends it, so a later reference asks again.
            bool answered = false;
            Handlers.Raise(Requested, tag, (Action<SpriteSheet?>)(loaded =>
            {
                if (answered)
                {
                    return;
                }

                answered = true;
                if (loaded is null)
                {
                    pending.Remove(tag);
                }
                else
                {
                    Register(loaded);
                }
            }));
        }

        return sprite;
    }
}

/// <summary>Answers "atlas:&lt;tag&gt;:&lt;sprite&gt;" with a sprite that is bound now or when its atlas arrives.</summary>
internal sealed class AtlasResolver(RuntimeHost host) : IAssetResolver
{
    public IAsset? Resolve(string reference, Type type)
    {
        int colon = reference.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || !type.IsAssignableFrom(typeof(SpriteFrame)))
        {
            return null;
        }

        return Atlases.For(host).Sprite(reference[..colon], reference[(colon + 1)..]);
    }
}
