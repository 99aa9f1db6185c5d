using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;

namespace Ferrum.Runtime.Assets;

/// <summary>What a loader is given: one file of a store (the built-in resources, a pack), and its neighbours.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class AssetSource
{
    private readonly AssetStore store;

    internal AssetSource(AssetStore store, string file, byte[] bytes)
    {
        this.store = store;
        File = file;
        Bytes = bytes;
    }

    /// <summary>The file's name within its store.</summary>
    public string File { get; }

    /// <summary>The file as named in messages ("resources/UI/Frame.png", "pack ui_common: assets/ui/frame.png").</summary>
    public string Name => store.Describe(File);

    /// <summary>The file's bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>The file's text (UTF-8, a byte-order mark dropped).</summary>
    public string Text => PackageFiles.Decode(Bytes);

    /// <summary>The bytes of <paramref name="relative"/>, a file beside this one (or below its folder); null when missing.</summary>
    public byte[]? ReadBeside(string relative) => store.Read(Beside(relative));

    /// <summary>The store's texture of <paramref name="relative"/>, loaded once and shared.</summary>
    /// <exception cref="InvalidDataException">The file is missing or is not a picture.</exception>
    public ImageTexture TextureBeside(string relative) => store.Texture(Beside(relative));

    /// <summary>The store's texture of this file, loaded once and shared.</summary>
    public ImageTexture OwnTexture() => store.Texture(File);

    /// <summary>The sprites of this image: those of the "*.tex.json" beside it, else one over the whole texture.</summary>
    public IReadOnlyList<SpriteFrame> OwnSprites() => store.Sprites(File);

    /// <summary>
    /// The asset that <paramref name="reference"/> names as a <paramref name="type"/>: a "scheme:" reference, or a
    /// file beside this one loaded from the same store; null (with the reason in <paramref name="error"/>) when none.
    /// </summary>
    public IAsset? Neighbour(string reference, Type type, out string? error)
    {
        error = null;
        if (AssetReferenceSet.Split(reference, out _, out _))
        {
            return AssetReferences.Resolve(reference, type);
        }

        string file = Beside(reference);
        var kind = store.KindsFor(file).Find(k => type.IsAssignableFrom(k.Type));
        if (kind is null)
        {
            error = $"{reference} is no {type.Name}";
            return null;
        }

        return store.Load(file, kind, out error);
    }

    /// <summary>The <typeparamref name="T"/> that <paramref name="reference"/> names (see <see cref="Neighbour(string, Type, out string?)"/>); null when missing.</summary>
    /// <exception cref="InvalidDataException">The neighbour exists but fails to load.</exception>
    public T? Neighbour<T>(string reference)
        where T : class, IAsset
    {
        var asset = Neighbour(reference, typeof(T), out string? error);
        return error is not null ? throw new InvalidDataException(error) : asset as T;
    }

    private string Beside(string relative)
    {
        int slash = File.LastIndexOf('/');
        return PackagePath.Normalize(slash < 0 ? relative : File[..(slash + 1)] + relative);
    }
}

/// <summary>
/// A cache of the assets loaded out of one store of files, by (file, kind): a repeated load answers the same
/// object. Strong holds can be dropped, keeping weak ones, so that what nothing uses any more can go.
/// </summary>
internal abstract class AssetStore(AssetKindSet kinds)
{
    private const string SpriteListKind = "sprite list";
    private readonly Dictionary<(string File, string Kind), Entry> cache = [];

    protected AssetKindSet Kinds => kinds;

    /// <summary>The kinds that read <paramref name="file"/>.</summary>
    public List<AssetKind> KindsFor(string file) => kinds.ForFile(file, out _);

    /// <summary>The file as named in messages.</summary>
    public abstract string Describe(string file);

    /// <summary>The file's bytes, or null when missing.</summary>
    public abstract byte[]? Read(string file);

    /// <summary>Loads <paramref name="file"/> as <paramref name="kind"/>; null with <paramref name="error"/> set when that fails.</summary>
    public IAsset? Load(string file, AssetKind kind, out string? error)
    {
        error = null;
        if (Cached(file, kind.Name) is { } hit)
        {
            return hit;
        }

        if (kind.Loader is null)
        {
            error = $"{Describe(file)}: asset kind not supported yet: {kind.Name}";
            return null;
        }

        try
        {
            var bytes = Read(file) ?? throw new FileNotFoundException($"{Describe(file)} does not exist");
            // A loader may load a neighbour (a sprite its texture), which caches itself first.
            var asset = Cached(file, kind.Name) ?? kind.Loader(new AssetSource(this, file, bytes));
            Keep(file, kind.Name, asset);
            return asset;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e is AssetRefusedException || e.Message.StartsWith(Describe(file), StringComparison.Ordinal) ? e.Message : $"{Describe(file)}: {e.Message}";
            return null;
        }
    }

    public ImageTexture Texture(string file)
    {
        var kind = kinds.Find("texture") ?? throw new InvalidDataException("no texture kind is registered");
        return Load(file, kind, out string? error) as ImageTexture ?? throw new InvalidDataException(error ?? $"{Describe(file)} is not a texture");
    }

    public IReadOnlyList<SpriteFrame> Sprites(string file)
    {
        if (Cached(file, SpriteListKind) is SpriteList list)
        {
            return list.Sprites;
        }

        var texture = Texture(file);
        string data = file[..^kinds.SuffixOf(file).Length] + AssetKindSet.SpriteDataSuffix;
        var bytes = Read(data);
        var made = new SpriteList(bytes is null ? [SpriteFrame.Whole(texture, NameOf(file))] : SpriteFiles.ReadSpriteData(texture, bytes, Describe(data)));
        Keep(file, SpriteListKind, made);
        return made.Sprites;
    }

    /// <summary>Drops every strong hold: what nothing else references can be collected and is loaded anew.</summary>
    public void DropStrongHolds()
    {
        foreach (var entry in cache.Values)
        {
            entry.Strong = null;
        }
    }

    /// <summary>Forgets <paramref name="asset"/>, so the next load makes a new one; false when it was not held.</summary>
    public bool Forget(IAsset asset)
    {
        bool found = false;
        foreach (var (key, entry) in cache.ToArray())
        {
            if (entry.Weak.TryGetTarget(out var held) && ReferenceEquals(held, asset))
            {
                cache.Remove(key);
                found = true;
            }
        }

        return found;
    }

    /// <summary>The assets held now.</summary>
    protected IEnumerable<IAsset> Loaded()
    {
        foreach (var entry in cache.Values.ToArray())
        {
            if (entry.Weak.TryGetTarget(out var asset))
            {
                yield return asset;
            }
        }
    }

    /// <summary>Forgets everything.</summary>
    public void Clear() => cache.Clear();

    /// <summary>The assets held now, by file and kind; the store forgets them.</summary>
    public List<(string File, string Kind, IAsset Asset)> TakeLoaded()
    {
        var held = new List<(string, string, IAsset)>(cache.Count);
        foreach (var ((file, kind), entry) in cache)
        {
            if (entry.Weak.TryGetTarget(out var asset))
            {
                held.Add((file, kind, asset));
            }
        }

        cache.Clear();
        return held;
    }

    /// <summary>Holds the templates and textures an earlier store of the same content loaded, so loads answer them instead of building copies.</summary>
    /// <remarks>Sprites are light and are made anew (over the kept texture), as a reload of the content is expected to give.</remarks>
    public void Adopt(IEnumerable<(string File, string Kind, IAsset Asset)> held)
    {
        foreach (var (file, kind, asset) in held)
        {
            if (asset is not (SpriteList or Imaging.SpriteFrame) && !IsGone(asset))
            {
                cache.TryAdd((file, kind), new Entry(asset));
            }
        }
    }

    private static bool IsGone(IAsset asset) => asset switch
    {
        Templates.ObjectTemplate template => template.IsDiscarded,
        Imaging.ImageTexture texture => texture.IsDiscarded,
        _ => false,
    };

    private static string NameOf(string file) => file[(file.LastIndexOf('/') + 1)..];

    private IAsset? Cached(string file, string kind)
    {
        if (!cache.TryGetValue((file, kind), out var entry))
        {
            return null;
        }

        if (entry.Strong is { } strong)
        {
            return strong;
        }

        if (entry.Weak.TryGetTarget(out var alive))
        {
            entry.Strong = alive;
            return alive;
        }

        cache.Remove((file, kind));
        return null;
    }

    private void Keep(string file, string kind, IAsset asset) => cache[(file, kind)] = new Entry(asset);

    private sealed class Entry(IAsset asset)
    {
        public readonly WeakReference<IAsset> Weak = new(asset);
        public IAsset? Strong = asset;
    }

    private sealed class SpriteList(IReadOnlyList<SpriteFrame> sprites) : IAsset
    {
        public IReadOnlyList<SpriteFrame> Sprites { get; } = sprites;
    }
}
