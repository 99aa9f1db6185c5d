using Ferrum.Runtime.Assets;

namespace Ferrum.Runtime.Imaging;

/// <summary>A sprite atlas: a tag, its page textures and its sprites by name ("*.atlas.json").</summary>
/// <remarks>Main thread only.</remarks>
public sealed class SpriteSheet : IAsset
{
    private readonly Dictionary<string, SpriteFrame> sprites;

    /// <summary>Makes an atlas of <paramref name="pages"/> and <paramref name="sprites"/> (each over one of the pages).</summary>
    public SpriteSheet(string tag, IReadOnlyList<ImageTexture> pages, IEnumerable<SpriteFrame> sprites)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ArgumentNullException.ThrowIfNull(pages);
        ArgumentNullException.ThrowIfNull(sprites);
        Tag = tag;
        Pages = [.. pages];
        this.sprites = new Dictionary<string, SpriteFrame>(StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            if (!this.sprites.TryAdd(sprite.Name, sprite))
            {
                throw new ArgumentException($"the atlas '{tag}' holds two sprites named '{sprite.Name}'", nameof(sprites));
            }
        }
    }

    /// <summary>The atlas's tag, by which sprites name it ("atlas:&lt;tag&gt;:&lt;sprite&gt;").</summary>
    public string Tag { get; }

    /// <summary>The page textures.</summary>
    public IReadOnlyList<ImageTexture> Pages { get; }

    /// <summary>The sprites by name.</summary>
    public IReadOnlyDictionary<string, SpriteFrame> Sprites => sprites;

    /// <summary>The sprite named <paramref name="name"/>, or null.</summary>
    public SpriteFrame? Sprite(string name) => sprites.GetValueOrDefault(name);

    /// <summary>The tag and counts.</summary>
    public override string ToString() => $"{Tag} ({Pages.Count} pages, {sprites.Count} sprites)";
}
