using System.Numerics;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Imaging;

/// <summary>
/// A rectangle of a texture drawn as one picture: its rect in pixels (row 0 at the bottom), its pivot (0 to
/// 1 within the rect), its pixels per world unit and its borders for sliced drawing.
/// </summary>
/// <remarks>
/// A sprite named by an atlas that has not arrived yet exists unbound (<see cref="IsBound"/> false, no
/// <see cref="Texture"/>) and is bound when the atlas is registered. Main thread only.
/// </remarks>
public sealed class SpriteFrame : IAsset
{
    /// <summary>The pixels per unit of a sprite made without one.</summary>
    public const float DefaultPixelsPerUnit = 100f;

    private SpriteFrame(string name, string atlasTag)
    {
        Name = name;
        AtlasTag = atlasTag;
    }

    /// <summary>The sprite's name.</summary>
    public string Name { get; }

    /// <summary>The tag of the atlas the sprite belongs to, or "" for a sprite of a single texture.</summary>
    public string AtlasTag { get; }

    /// <summary>The texture, or null while unbound.</summary>
    public ImageTexture? Texture { get; private set; }

    /// <summary>The rect within the texture, in pixels.</summary>
    public Rect Rect { get; private set; }

    /// <summary>The pivot, (0, 0) the bottom-left corner of the rect and (1, 1) the top-right.</summary>
    public Vector2 Pivot { get; private set; }

    /// <summary>How many pixels make one world unit.</summary>
    public float PixelsPerUnit { get; private set; } = DefaultPixelsPerUnit;

    /// <summary>The borders for sliced drawing, in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; private set; }

    /// <summary>Whether the sprite has its texture.</summary>
    public bool IsBound => Texture is not null;

    /// <summary>Whether <see cref="Discard"/> has run.</summary>
    public bool IsDiscarded { get; private set; }

    /// <summary>Raised once when an unbound sprite gets its texture.</summary>
    public event Action<SpriteFrame>? Bound;

    /// <summary>A sprite over the whole of <paramref name="texture"/>: centre pivot, 100 pixels per unit.</summary>
    public static SpriteFrame Whole(ImageTexture texture, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), DefaultPixelsPerUnit, Vector4.Zero, name ?? texture.Name);
    }

    /// <summary>A sprite over <paramref name="rect"/> of <paramref name="texture"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The rect is empty or outside the texture, or the pixels per unit are not positive.</exception>
    public static SpriteFrame Create(ImageTexture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(name);
        var sprite = new SpriteFrame(name, string.Empty);
        sprite.Bind(texture, rect, pivot, pixelsPerUnit, border);
        return sprite;
    }

    /// <summary>Whether <paramref name="rect"/> is a non-empty rect inside <paramref name="texture"/>.</summary>
    public static bool Fits(ImageTexture texture, Rect rect) =>
        rect.Width > 0 && rect.Height > 0 && rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= texture.Width && rect.Y + rect.Height <= texture.Height;

    /// <summary>Forgets the texture; the sprite must not be drawn afterwards (the texture itself is left alone).</summary>
    public void Discard()
    {
        IsDiscarded = true;
        Texture = null;
    }

    /// <summary>The name and rect.</summary>
    public override string ToString() => $"{Name} {Rect}";

    /// <summary>An unbound sprite of the atlas <paramref name="tag"/>, waiting for it.</summary>
    internal static SpriteFrame Unbound(string tag, string name) => new(name, tag);

    /// <summary>Takes the texture and shape of <paramref name="source"/> (an atlas's own sprite) and raises <see cref="Bound"/>.</summary>
    internal void BindTo(SpriteFrame source)
    {
        if (source.Texture is null || IsBound || IsDiscarded)
        {
            return;
        }

        Bind(source.Texture, source.Rect, source.Pivot, source.PixelsPerUnit, source.Border);
        var handlers = Bound;
        Bound = null;
        Hosting.Handlers.Raise(handlers, this);
    }

    private void Bind(ImageTexture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        if (!Fits(texture, rect))
        {
            throw new ArgumentOutOfRangeException(nameof(rect), $"the rect {rect} of '{Name}' is not inside {texture.Width}×{texture.Height}");
        }

        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixels per unit must be positive");
        }

        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }
}
