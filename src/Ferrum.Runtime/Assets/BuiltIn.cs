using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Routines;

namespace Ferrum.Runtime.Assets;

/// <summary>
/// The built-in resources: the package's "resources/" folder, by path without extension compared ignoring
/// case ("UI/Frame" finds "resources/ui/frame.png"). A repeated load answers the same object.
/// </summary>
/// <remarks>
/// When two files differ only by extension, the type asked for chooses. A missing path answers null; a
/// file that cannot be read fails that one load with a logged error naming it. Template and scene files
/// name built-in assets as "res:&lt;path&gt;". Main thread only.
/// </remarks>
public static class BuiltIn
{
    /// <summary>The package folder that holds the built-in resources.</summary>
    public const string Folder = "resources";

    /// <summary>The asset at <paramref name="path"/> as a <typeparamref name="T"/>, or null.</summary>
    public static T? Load<T>(string path)
        where T : class => Set.Load(path, typeof(T), out _) as T;

    /// <summary>The asset at <paramref name="path"/> as a <paramref name="type"/>, or null.</summary>
    public static IAsset? Load(string path, Type type) => Set.Load(path, type, out _);

    /// <summary>Every sprite of the image at <paramref name="path"/> (those its "*.tex.json" describes, else one over the whole image).</summary>
    public static IReadOnlyList<SpriteFrame> LoadSprites(string path) => Set.LoadSprites(path);

    /// <summary>Loads in the next frame's completion phase; the operation's <see cref="AssetLoad.Asset"/> is null when nothing was found.</summary>
    public static AssetLoad LoadAsync(string path, Type type) => Set.LoadAsync(path, type);

    /// <summary>Forgets <paramref name="asset"/>, so the next load of its path makes a new one.</summary>
    public static bool Release(IAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return Set.Store.Forget(asset);
    }

    /// <summary>Lets go of every built-in asset: those nothing references are loaded anew afterwards, the others come back as they are.</summary>
    /// <remarks>Done in the next frame's completion phase.</remarks>
    public static AsyncOp ReleaseUnusedAsync()
    {
        Set.Store.DropStrongHolds();
        return new NextFrame(RuntimeHost.Required);
    }

    internal static BuiltInSet Set => For(RuntimeHost.Required);

    internal static BuiltInSet For(RuntimeHost host)
    {
        host.CheckThread();
        return host.Service(static h => new BuiltInSet(h));
    }

    private sealed class NextFrame : AsyncOp
    {
        public NextFrame(RuntimeHost host)
        {
            host.QueueCompletion(Finish);
        }
    }
}

/// <summary>An asset load that completes later (built-in resources, packs); <see cref="Asset"/> is set when it is done.</summary>
public sealed class AssetLoad : AsyncOp
{
    internal AssetLoad(string name)
    {
        Name = name;
    }

    /// <summary>The path or asset name asked for.</summary>
    public string Name { get; }

    /// <summary>The asset; null before the end, and when it was missing or failed.</summary>
    public IAsset? Asset { get; private set; }

    /// <summary>Why the load failed, or null (a missing asset is no error).</summary>
    public string? Error { get; private set; }

    internal void End(IAsset? asset, string? error)
    {
        Asset = asset;
        Error = error;
        Finish();
    }
}

/// <summary>One host's built-in resources: the index of "resources/" and the cache.</summary>
internal sealed class BuiltInSet
{
    private readonly RuntimeHost host;
    private readonly PackageFileSet files;
    private Dictionary<string, List<string>>? index;
    private int indexed = -1;

    public BuiltInSet(RuntimeHost host)
    {
        this.host = host;
        files = PackageFiles.For(host);
        Store = new ResourceStore(files, AssetKinds.For(host));
    }

    public AssetStore Store { get; }

    public IAsset? Load(string path, Type type, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        error = null;
        string? file = null;
        AssetKind? kind = null;
        try
        {
            (file, kind) = Choose(path, type);
        }
        catch (UnauthorizedAccessException e)
        {
            error = e.Message;
        }

        if (file is null || kind is null)
        {
            if (error is not null)
            {
                Log.Error(error);
            }

            return null;
        }

        var asset = Store.Load(file, kind, out error);
        if (error is not null)
        {
            Log.Error(error);
        }

        return asset;
    }

    public IReadOnlyList<SpriteFrame> LoadSprites(string path)
    {
        var (file, _) = Choose(path, typeof(SpriteFrame));
        if (file is null)
        {
            return [];
        }

        try
        {
            return Store.Sprites(file);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Error(e.Message);
            return [];
        }
    }

    public AssetLoad LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var op = new AssetLoad(path);
        host.QueueCompletion(() =>
        {
            var asset = Load(path, type, out string? error);
            op.End(asset, error);
        });
        return op;
    }

    /// <summary>The file and kind that answer <paramref name="path"/> as <paramref name="type"/>; nulls when none does.</summary>
    private (string? File, AssetKind? Kind) Choose(string path, Type type)
    {
        string key = PackagePath.Normalize(path).ToLowerInvariant();
        if (!Index().TryGetValue(key, out var candidates))
        {
            return (null, null);
        }

        var kinds = AssetKinds.For(host);
        foreach (string file in candidates)
        {
            foreach (var kind in kinds.ForFile(file, out _))
            {
                if (type.IsAssignableFrom(kind.Type))
                {
                    return (file, kind);
                }
            }
        }

        return (null, null);
    }

    private Dictionary<string, List<string>> Index()
    {
        if (index is not null && indexed == files.Generation)
        {
            return index;
        }

        var kinds = AssetKinds.For(host);
        var made = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var all = files.Source.Files(BuiltIn.Folder).ToList();
        all.Sort(StringComparer.Ordinal);
        foreach (string file in all)
        {
            string suffix = kinds.SuffixOf(file);
            if (suffix.Equals(AssetKindSet.SpriteDataSuffix, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            string key = file[(BuiltIn.Folder.Length + 1)..^suffix.Length].ToLowerInvariant();
            if (!made.TryGetValue(key, out var list))
            {
                made[key] = list = [];
            }

            list.Add(file);
        }

        Store.Clear();
        indexed = files.Generation;
        return index = made;
    }

    private sealed class ResourceStore(PackageFileSet files, AssetKindSet kinds) : AssetStore(kinds)
    {
        public override string Describe(string file) => file;

        public override byte[]? Read(string file) => files.Source.Read(file);
    }
}

/// <summary>Answers "res:&lt;path&gt;" references from the built-in resources.</summary>
internal sealed class BuiltInResolver(RuntimeHost host) : IAssetResolver
{
    public IAsset? Resolve(string reference, Type type) => BuiltIn.For(host).Load(reference, type, out _);
}
