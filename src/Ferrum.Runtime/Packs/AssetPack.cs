using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Web;

namespace Ferrum.Runtime.Packs;

/// <summary>
/// An open asset pack: a checked archive whose assets load by name, case-insensitively, and whose scenes
/// load by name through <see cref="Scenes"/> while it is open. One pack of a name is open at a time.
/// </summary>
/// <remarks>
/// A repeated load answers the same object while the pack is open. Template and scene files name a
/// pack's assets as "pack:&lt;pack name&gt;:&lt;asset name&gt;". Main thread only.
/// </remarks>
public sealed class AssetPack
{
    private readonly RuntimeHost host;
    private readonly PackArchive archive;
    private readonly Dictionary<string, PackAssetEntry> byName;
    private readonly PackStore store;
    private readonly ScenePack? scenes;
    private readonly string? cacheFile;

    private AssetPack(RuntimeHost host, PackArchive archive, string source, string? cacheFile = null)
    {
        this.cacheFile = cacheFile;
        this.host = host;
        this.archive = archive;
        Source = source;
        var manifest = archive.Manifest;
        byName = manifest.Assets.ToDictionary(a => a.Name, StringComparer.OrdinalIgnoreCase);
        AssetNames = [.. manifest.Assets.Select(a => a.Name.ToLowerInvariant())];
        store = new PackStore(this, AssetKinds.For(host));
        if (manifest.StreamedScenes.Count > 0)
        {
            scenes = new ScenePack(this);
        }
    }

    /// <summary>The pack's name.</summary>
    public string Name => archive.Manifest.Name;

    /// <summary>The pack's version.</summary>
    public UInt128 Version => archive.Manifest.Version;

    /// <summary>Where the pack was read from.</summary>
    public string Source { get; }

    /// <summary>The asset names, lower case ("assets/ui/frame.png").</summary>
    public IReadOnlyList<string> AssetNames { get; }

    /// <summary>The packs this one needs; opening them is the caller's job.</summary>
    public IReadOnlyList<string> Dependencies => archive.Manifest.Dependencies;

    /// <summary>The scenes the pack holds.</summary>
    public IReadOnlyList<string> SceneNames => archive.Manifest.StreamedScenes;

    /// <summary>Whether the pack holds scenes (a streamed-scene pack).</summary>
    public bool HoldsScenes => scenes is not null;

    /// <summary>Whether the pack is open.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>The open pack named <paramref name="name"/>, or null.</summary>
    public static AssetPack? Find(string name) => Set.Find(name);

    /// <summary>The open packs.</summary>
    public static IReadOnlyList<AssetPack> OpenPacks => Set.All;

    /// <summary>Opens what a pack request brought (<see cref="HttpOp.TakePack"/>).</summary>
    /// <exception cref="PackRefusedException">The pack fails a check (a damaged cache entry is deleted).</exception>
    /// <exception cref="InvalidOperationException">A pack of that name is open already.</exception>
    public static AssetPack Open(PackHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        var host = RuntimeHost.Required;
        host.CheckThread();
        var set = For(host);
        set.ThrowIfOpen(handle.Name);
        PackArchive archive;
        try
        {
            archive = PackArchive.Open(handle.OpenRead(), handle.Name, handle.Version, host.Options.PackLimits);
        }
        catch (PackRefusedException)
        {
            if (handle.FilePath is { } file)
            {
                PackCache.For(host).Drop(file);
            }

            throw;
        }

        string? cached = handle.FilePath is { } path && PackCache.For(host).IsEntry(path) ? path : null;
        return set.Add(new AssetPack(host, archive, handle.Source, cached));
    }

    /// <summary>Opens the pack file at <paramref name="path"/>, named "&lt;name&gt;_&lt;version&gt;"; read and checked on a pool thread.</summary>
    public static PackOpen OpenFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return OpenLater(path, () => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read));
    }

    /// <summary>Opens the package file <paramref name="relativePath"/> (read through <see cref="PackageFiles.ReadBytesAsync"/>).</summary>
    public static PackOpen OpenPackageAsync(string relativePath)
    {
        var read = PackageFiles.ReadBytesAsync(relativePath);
        var host = RuntimeHost.Required;
        var op = new PackOpen(relativePath);
        read.Completed += _ =>
        {
            if (read.Bytes is null)
            {
                op.End(null, read.Error ?? "could not read " + relativePath);
                return;
            }

            var bytes = read.Bytes;
            StartOpen(host, op, relativePath, () => new MemoryStream(bytes, writable: false));
        };
        return op;
    }

    /// <summary>Closes every open pack.</summary>
    public static void CloseAll(bool dropObjects = false)
    {
        foreach (var pack in Set.All.ToArray())
        {
            pack.Close(dropObjects);
        }

        if (dropObjects)
        {
            foreach (var asset in Set.TakeAllKept())
            {
                Discard(asset);
            }
        }
    }

    /// <summary>The asset <paramref name="name"/> (any letter case) as a <paramref name="type"/>, or null.</summary>
    public IAsset? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        host.CheckThread();
        if (!IsOpen || !byName.TryGetValue(name, out var entry))
        {
            return null;
        }

        var kind = KindFor(entry, type);
        if (kind is null)
        {
            return null;
        }

        var asset = store.Load(entry.File, kind, out string? error);
        if (error is not null)
        {
            Log.Error(error);
        }

        return asset;
    }

    /// <summary>Loads the asset in the next frame's completion phase.</summary>
    public AssetLoad LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        host.CheckThread();
        var op = new AssetLoad(name);
        host.QueueCompletion(() => op.End(LoadAsset(name, type), null));
        return op;
    }

    /// <summary>Closes the pack: its scenes no longer load and its name may open again; <paramref name="dropObjects"/> also discards the loaded textures and templates.</summary>
    public void Close(bool dropObjects)
    {
        host.CheckThread();
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        if (scenes is not null)
        {
            Scenes.RemovePackProvider(scenes);
        }

        For(host).Remove(this);
        if (dropObjects)
        {
            store.DiscardLoaded();
        }
        else
        {
            // What was loaded stays alive; the same pack opened again answers it instead of building copies.
            For(host).Keep(this, store.TakeLoaded());
        }

        store.Clear();
        archive.Dispose();
    }

    /// <summary>The name and version, as "name_version".</summary>
    public override string ToString() => Name + "_" + PackVersion.ToText(Version);

    internal static PackSet Set => For(RuntimeHost.Required);

    internal static PackSet For(RuntimeHost host) => host.Service(static _ => new PackSet());

    private static PackOpen OpenLater(string path, Func<Stream> open)
    {
        var host = RuntimeHost.Required;
        host.CheckThread();
        var op = new PackOpen(path);
        StartOpen(host, op, path, open);
        return op;
    }

    private static void StartOpen(RuntimeHost host, PackOpen op, string path, Func<Stream> open)
    {
        string file = path.Replace('\\', '/');
        file = file[(file.LastIndexOf('/') + 1)..];
        int cut = file.LastIndexOf('_');
        if (cut <= 0 || !PackVersion.TryParse(file[(cut + 1)..], out var version) || file.Length - cut - 1 != 32)
        {
            host.QueueCompletion(() => op.End(null, $"{path}: a pack file is named <name>_<32 hexadecimal digits>"));
            return;
        }

        string name = file[..cut];
        var limits = host.Options.PackLimits;
        _ = Task.Run(() =>
        {
            PackArchive? archive = null;
            string? error = null;
            try
            {
                archive = PackArchive.Open(open(), name, version, limits);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever the file does, the open fails with a message and the frame goes on.
                error = $"{path}: {e.Message}";
            }

            host.QueueCompletion(() =>
            {
                if (archive is null)
                {
                    op.End(null, error);
                    return;
                }

                var set = For(host);
                if (set.Find(name) is not null)
                {
                    archive.Dispose();
                    op.End(null, $"the pack {name} is open already");
                    return;
                }

                op.End(set.Add(new AssetPack(host, archive, path)), null);
            });
        });
    }

    private AssetKind? KindFor(PackAssetEntry entry, Type type)
    {
        var kinds = AssetKinds.For(host);
        if (kinds.Find(entry.Kind) is { } listed && type.IsAssignableFrom(listed.Type))
        {
            return listed;
        }

        return kinds.ForFile(entry.File, out _).Find(k => type.IsAssignableFrom(k.Type));
    }

    /// <summary>One host's open packs, by name.</summary>
    internal sealed class PackSet
    {
        private readonly Dictionary<string, AssetPack> open = new(StringComparer.Ordinal);
        // The loaded assets of packs closed keeping their objects, by pack name and version.
        private readonly Dictionary<(string Name, UInt128 Version), List<(string File, string Kind, IAsset Asset)>> kept = [];

        public IReadOnlyList<AssetPack> All => [.. open.Values];

        public AssetPack? Find(string name) => open.GetValueOrDefault(name);

        public void ThrowIfOpen(string name)
        {
            if (open.ContainsKey(name))
            {
                throw new InvalidOperationException($"the pack {name} is open already");
            }
        }

        public AssetPack Add(AssetPack pack)
        {
            ThrowIfOpen(pack.Name);
            open[pack.Name] = pack;
            if (kept.Remove((pack.Name, pack.Version), out var held))
            {
                pack.store.Adopt(held);
            }

            if (pack.scenes is not null)
            {
                Scenes.AddPackProvider(pack.scenes);
            }

            return pack;
        }

        public void Keep(AssetPack pack, List<(string File, string Kind, IAsset Asset)> loaded)
        {
            if (loaded.Count == 0)
            {
                return;
            }

            if (kept.TryGetValue((pack.Name, pack.Version), out var earlier))
            {
                earlier.AddRange(loaded);
            }
            else
            {
                kept[(pack.Name, pack.Version)] = loaded;
            }
        }

        public List<IAsset> TakeAllKept()
        {
            var all = kept.Values.SelectMany(static list => list.Select(static held => held.Asset)).ToList();
            kept.Clear();
            return all;
        }

        public void Remove(AssetPack pack)
        {
            if (open.TryGetValue(pack.Name, out var held) && ReferenceEquals(held, pack))
            {
                open.Remove(pack.Name);
            }
        }
    }

    private sealed class PackStore(AssetPack pack, AssetKindSet kinds) : AssetStore(kinds)
    {
        private readonly List<IAsset> loaded = [];

        public override string Describe(string file) => $"pack {pack.Name}: {file}";

        public override byte[]? Read(string file)
        {
            try
            {
                return pack.archive.Read(file);
            }
            catch (PackRefusedException) when (pack.cacheFile is not null)
            {
                // A cache entry damaged inside an entry goes, so the next request downloads the pack again.
                PackCache.For(pack.host).Drop(pack.cacheFile);
                throw;
            }
        }

        public void DiscardLoaded()
        {
            foreach (var asset in Loaded())
            {
                Discard(asset);
            }
        }
    }

    private static void Discard(IAsset asset)
    {
        switch (asset)
        {
            case ObjectTemplate { IsDiscarded: false } template:
                template.Discard();
                break;
            case ImageTexture texture:
                texture.Discard();
                break;
            case SpriteFrame sprite:
                sprite.Discard();
                break;
        }
    }

    private sealed class ScenePack(AssetPack pack) : IScenePackProvider
    {
        public bool HasScene(string name) => pack.IsOpen && pack.SceneNames.Contains(name);

        public Action<Scene>? PrepareScene(string name)
        {
            string suffix = "/" + name + ".scene.json";
            var entry = pack.archive.Manifest.Assets.FirstOrDefault(a => a.Kind == PackWriter.SceneKind && ("/" + a.File).EndsWith(suffix, StringComparison.Ordinal));
            if (entry is null)
            {
                Log.Error($"the pack {pack.Name} lists the scene '{name}' but holds no {name}.scene.json");
                return null;
            }

            try
            {
                var bytes = pack.archive.Read(entry.File)!;
                return SceneFile.Parse(PackageFiles.Decode(bytes), pack.store.Describe(entry.File), pack.host, template: false).Build;
            }
            catch (Exception e) when (e is SceneFileException or IOException)
            {
                Log.Error(e.Message);
                return null;
            }
        }
    }
}

/// <summary>An asynchronous pack open; <see cref="Pack"/> is set when it is done.</summary>
public sealed class PackOpen : AsyncOp
{
    internal PackOpen(string source)
    {
        Source = source;
    }

    /// <summary>What was opened.</summary>
    public string Source { get; }

    /// <summary>The open pack, or null (before the end, and on failure).</summary>
    public AssetPack? Pack { get; private set; }

    /// <summary>Why the open failed, or null.</summary>
    public string? Error { get; private set; }

    internal void End(AssetPack? pack, string? error)
    {
        Pack = pack;
        Error = error;
        if (error is not null)
        {
            Log.Error(error);
        }

        Finish();
    }
}

/// <summary>Answers "pack:&lt;pack&gt;:&lt;asset&gt;" from the open packs.</summary>
internal sealed class PackResolver(RuntimeHost host) : IAssetResolver
{
    public IAsset? Resolve(string reference, Type type)
    {
        int colon = reference.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0)
        {
            return null;
        }

        return AssetPack.For(host).Find(reference[..colon])?.LoadAsset(reference[(colon + 1)..], type);
    }
}
