using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Templates;

namespace Ferrum.Runtime.Assets;

/// <summary>One kind of asset: its name, the type it loads as, the file suffixes it reads, and its loader.</summary>
/// <param name="Name">The kind's name ("texture", "sound").</param>
/// <param name="Type">The type a load of this kind answers.</param>
/// <param name="Suffixes">The file suffixes, lower case with the dot (".png", ".tree.json").</param>
/// <param name="Loader">Makes the asset from its file; null for kinds whose loader has not landed yet.</param>
public sealed record AssetKind(string Name, Type Type, IReadOnlyList<string> Suffixes, Func<AssetSource, IAsset>? Loader);

/// <summary>
/// The current host's asset kinds: template, text, texture, sprite, atlas, font, sound, video, clip, graph,
/// override, sequence, skeleton, story chapter, material and model. A kind registered without a loader fails with
/// "asset kind not supported yet: " + the kind until its layer registers one.
/// </summary>
/// <remarks>A file whose suffix no kind names is a text asset. Main thread only.</remarks>
public static class AssetKinds
{
    /// <summary>The kind of text assets, which takes every file no other kind takes.</summary>
    public const string Text = "text";

    /// <summary>Adds <paramref name="kind"/>, or replaces the kind of the same name.</summary>
    public static void Register(AssetKind kind) => Set.Register(kind);

    /// <summary>The kind named <paramref name="name"/>, or null.</summary>
    public static AssetKind? Find(string name) => Set.Find(name);

    /// <summary>The kinds that read <paramref name="file"/>, by its suffix (the text kind when none does).</summary>
    public static IReadOnlyList<AssetKind> ForFile(string file) => Set.ForFile(file, out _);

    /// <summary>Whether <paramref name="type"/> is <paramref name="wanted"/> or derives from it.</summary>
    public static bool Is(Type type, Type wanted)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(wanted);
        return wanted.IsAssignableFrom(type);
    }

    internal static AssetKindSet Set => For(RuntimeHost.Required);

    internal static AssetKindSet For(RuntimeHost host) => host.Service(static _ => new AssetKindSet());
}

/// <summary>One host's kinds.</summary>
internal sealed class AssetKindSet
{
    /// <summary>Files that describe another file and are no asset of their own.</summary>
    public const string SpriteDataSuffix = ".tex.json";

    private readonly List<AssetKind> kinds = [];

    public AssetKindSet()
    {
        Register(new AssetKind("template", typeof(ObjectTemplate), [".tree.json"], static s => ObjectTemplate.Parse(s.Text, s.Name)));
        Register(new AssetKind("texture", typeof(ImageTexture), [".png", ".jpg", ".jpeg"], static s => ImageTexture.Decode(s.Bytes, s.Name)));
        Register(new AssetKind("sprite", typeof(SpriteFrame), [".png", ".jpg", ".jpeg"], static s => s.OwnSprites()[0]));
        Register(new AssetKind("atlas", typeof(SpriteSheet), [".atlas.json"], SpriteFiles.ReadAtlas));
        Register(new AssetKind("font", typeof(FontFace), [".ttf", ".ttc", ".otf"], static s => FontFace.Read(s.Bytes, s.Name)));
        Register(new AssetKind(AssetKinds.Text, typeof(TextContent), [], static s => new TextContent(s.Bytes, s.Name)));
        Register(new AssetKind("sound", typeof(Audio.SoundClip), [".wav", ".ogg"], Audio.SoundClip.LoadAsset));
        Register(new AssetKind("video", typeof(Video.VideoClip), [Video.VideoClip.Suffix], Video.VideoClip.LoadAsset));
        Register(new AssetKind("clip", typeof(AnimClip), [".clip.json"], static s => AnimFiles.ReadClip(s.Text, s.Name)));
        Register(new AssetKind("graph", typeof(AnimGraph), [".graph.json"], static s => AnimFiles.ReadGraph(s.Text, s.Name, r => s.Neighbour<AnimClip>(r))));
        Register(new AssetKind("override", typeof(AnimGraphOverride), [".override.json"], static s =>
            AnimFiles.ReadOverride(s.Text, s.Name, r => s.Neighbour<AnimGraph>(r), r => s.Neighbour<AnimClip>(r))));
        Register(new AssetKind("sequence", typeof(Sequencing.Sequence), [".seq.json"], static s =>
            Sequencing.SequenceFiles.Read(s.Text, s.Name, r => s.Neighbour<AnimClip>(r), r => s.Neighbour<Audio.SoundClip>(r))));
        Register(new AssetKind("skeleton", typeof(Skeletons.Skeleton), [".skel.json"], static s =>
            Skeletons.SkeletonFiles.Read(s.Text, s.Name, r => s.Neighbour<SpriteFrame>(r))));
        Register(Story.StoryChapter.Kind);
        Register(Rendering.MaterialFile.Kind);
        Register(Models.GltfImport.Kind);
    }

    public void Register(AssetKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentException.ThrowIfNullOrEmpty(kind.Name);
        if (!typeof(IAsset).IsAssignableFrom(kind.Type))
        {
            throw new ArgumentException($"{kind.Type.Name} is not an asset type", nameof(kind));
        }

        int at = kinds.FindIndex(k => k.Name == kind.Name);
        if (at >= 0)
        {
            kinds[at] = kind;
        }
        else
        {
            kinds.Add(kind);
        }
    }

    public AssetKind? Find(string name) => kinds.Find(k => k.Name == name);

    /// <summary>The kinds for <paramref name="file"/>'s suffix (the longest one any kind names), in registration order.</summary>
    public List<AssetKind> ForFile(string file, out string suffix)
    {
        ArgumentNullException.ThrowIfNull(file);
        suffix = SuffixOf(file);
        string found = suffix;
        var matching = kinds.FindAll(k => k.Suffixes.Contains(found, StringComparer.OrdinalIgnoreCase));
        if (matching.Count == 0 && Find(AssetKinds.Text) is { } text)
        {
            matching.Add(text);
        }

        return matching;
    }

    /// <summary>The longest suffix a kind names, else the last extension, else "".</summary>
    public string SuffixOf(string file)
    {
        string name = file[(file.LastIndexOf('/') + 1)..];
        string best = string.Empty;
        foreach (var kind in kinds)
        {
            foreach (string s in kind.Suffixes)
            {
                if (s.Length > best.Length && s.Length < name.Length && name.EndsWith(s, StringComparison.OrdinalIgnoreCase))
                {
                    best = s;
                }
            }
        }

        if (best.Length == 0 && name.EndsWith(SpriteDataSuffix, StringComparison.OrdinalIgnoreCase))
        {
            best = SpriteDataSuffix;
        }

        int dot = name.LastIndexOf('.');
        return best.Length > 0 ? best : dot > 0 ? name[dot..] : string.Empty;
    }
}
