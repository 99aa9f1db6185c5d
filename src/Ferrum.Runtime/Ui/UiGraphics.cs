using System.Numerics;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Ferrum.Runtime.Ui;

/// <summary>The base of what a canvas draws from its object's rect: a colour, and whether hits may land on it.</summary>
/// <remarks>Main thread only. Drawn when enabled on an active object under a canvas; later siblings draw on top.</remarks>
public abstract class UiGraphic : Component
{
    /// <summary>The tint; white by default.</summary>
    [Animatable]
    public Rgba Colour { get; set; } = Rgba.White;

    /// <summary>Whether hit tests may land on this graphic.</summary>
    public bool Hittable { get; set; } = true;

    /// <summary>The object's rect.</summary>
    public UiRect Rect => Owner.Placement as UiRect
        ?? throw new InvalidOperationException($"the graphic on '{Owner.Name}' needs a UiRect placement");

    /// <summary>Adds this graphic's quads, in its rect's space, to <paramref name="sink"/>.</summary>
    protected internal abstract void AddQuads(UiQuadSink sink);
}

/// <summary>How an image fills its rect.</summary>
public enum UiImageKind
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,

    /// <summary>Nine pieces by the sprite's borders: the corners keep their size, the edges and middle stretch.</summary>
    Sliced,

    /// <summary>The left part of the rect, by <see cref="UiImage.FillAmount"/>.</summary>
    FilledHorizontal,

    /// <summary>The bottom part of the rect, by <see cref="UiImage.FillAmount"/>.</summary>
    FilledVertical,
}

/// <summary>A sprite drawn over its rect: simple, sliced by the sprite's borders, or filled by an amount.</summary>
public sealed class UiImage : UiGraphic
{
    private float fillAmount = 1f;

    /// <summary>The sprite, or null for a plain rectangle of <see cref="UiGraphic.Colour"/>.</summary>
    public SpriteFrame? Sprite { get; set; }

    /// <summary>How the sprite fills the rect.</summary>
    public UiImageKind Kind { get; set; }

    /// <summary>How much of the rect a filled image covers, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Scalar.Saturate(float.IsFinite(value) ? value : 0f);
    }

    /// <summary>Hits land only where the sprite's alpha is at least this; 0 lets every point of the rect hit.</summary>
    public float HitAlphaMin { get; set; }

    /// <summary>Sizes the rect to the sprite's pixels (over its pixels per unit times 100, as canvas units).</summary>
    public void FitToSprite()
    {
        if (Sprite is { IsBound: true } s)
        {
            Rect.SetSize(UiAxis.Horizontal, s.Rect.Width * SpriteFrame.DefaultPixelsPerUnit / s.PixelsPerUnit);
            Rect.SetSize(UiAxis.Vertical, s.Rect.Height * SpriteFrame.DefaultPixelsPerUnit / s.PixelsPerUnit);
        }
    }

    /// <summary>Whether the point <paramref name="local"/> of the rect is opaque enough to hit.</summary>
    public bool IsOpaqueAt(Vector2 local)
    {
        if (HitAlphaMin <= 0f || Sprite is not { Texture: { IsDiscarded: false } texture } sprite)
        {
            return true;
        }

        var r = Rect.Rect;
        float u = (local.X - r.X) / r.Width, v = (local.Y - r.Y) / r.Height;
        if (!(u is >= 0f and <= 1f) || !(v is >= 0f and <= 1f))
        {
            return false;
        }

        var s = sprite.Rect;
        int x = Math.Clamp((int)(s.X + (u * s.Width)), 0, texture.Width - 1);
        int y = Math.Clamp((int)(s.Y + (v * s.Height)), 0, texture.Height - 1);
        return texture.Pixel(x, y).A >= HitAlphaMin;
    }

    /// <inheritdoc/>
    protected internal override void AddQuads(UiQuadSink sink)
    {
        var r = Rect.Rect;
        var texture = Sprite?.Texture;
        var uv = Sprite is { IsBound: true } s
            ? new Rect(s.Rect.X / texture!.Width, s.Rect.Y / texture.Height, s.Rect.Width / texture.Width, s.Rect.Height / texture.Height)
            : new Rect(0f, 0f, 1f, 1f);
        switch (Kind)
        {
            case UiImageKind.FilledHorizontal:
                sink.Add(texture, new Rect(r.X, r.Y, r.Width * fillAmount, r.Height), uv with { Width = uv.Width * fillAmount }, Colour);
                break;
            case UiImageKind.FilledVertical:
                sink.Add(texture, new Rect(r.X, r.Y, r.Width, r.Height * fillAmount), uv with { Height = uv.Height * fillAmount }, Colour);
                break;
            case UiImageKind.Sliced when Sprite is { IsBound: true } sliced && sliced.Border != Vector4.Zero:
                AddSliced(sink, r, uv, sliced, texture!);
                break;
            default:
                sink.Add(texture, r, uv, Colour);
                break;
        }
    }

    private void AddSliced(UiQuadSink sink, Rect r, Rect uv, SpriteFrame sprite, ImageTexture texture)
    {
        // Borders are in sprite pixels (left, bottom, right, top); in canvas units they keep the sprite's 100 pixels per unit.
        float unit = SpriteFrame.DefaultPixelsPerUnit / sprite.PixelsPerUnit;
        var b = sprite.Border;
        float[] xs = [r.X, r.X + (b.X * unit), r.X + r.Width - (b.Z * unit), r.X + r.Width];
        float[] ys = [r.Y, r.Y + (b.Y * unit), r.Y + r.Height - (b.W * unit), r.Y + r.Height];
        float[] us = [uv.X, uv.X + (b.X / texture.Width), uv.X + uv.Width - (b.Z / texture.Width), uv.X + uv.Width];
        float[] vs = [uv.Y, uv.Y + (b.Y / texture.Height), uv.Y + uv.Height - (b.W / texture.Height), uv.Y + uv.Height];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] > xs[i] && ys[j + 1] > ys[j])
                {
                    sink.Add(texture, Maths.Rect.FromMinMax(new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1])),
                        Maths.Rect.FromMinMax(new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1])), Colour);
                }
            }
        }
    }
}

/// <summary>A texture (or a part of it, <see cref="UvRect"/>) drawn over its rect.</summary>
public sealed class UiTextureView : UiGraphic
{
    /// <summary>The texture, or null for a plain rectangle.</summary>
    public ImageTexture? Texture { get; set; }

    /// <summary>A render target shown in place of <see cref="Texture"/>, as it was last drawn, without a copy into a texture.</summary>
    public RenderTarget? Target { get; set; }

    /// <summary>The part of the texture shown, as fractions; the whole by default.</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <inheritdoc/>
    protected internal override void AddQuads(UiQuadSink sink) =>
        sink.Add(Target is { IsReleased: false } target ? target : Texture, Rect.Rect, UvRect, Colour);
}

/// <summary>Settings for the widgets below: an alpha that multiplies theirs, whether they block hits and whether they take input.</summary>
public sealed class UiGroup : Component
{
    /// <summary>Multiplies the alpha of every graphic below, 0 to 1.</summary>
    [Animatable]
    public float Alpha { get; set; } = 1f;

    /// <summary>Whether the graphics below can be hit; off lets hits through to what is behind.</summary>
    public bool BlocksHits { get; set; } = true;

    /// <summary>Whether the controls below take input.</summary>
    public bool AcceptsInput { get; set; } = true;

    /// <summary>Whether groups above this one are ignored for what is below.</summary>
    public bool IgnoreOuterGroups { get; set; }
}

/// <summary>Clips what is drawn and hit below its object to its rect; nested clips intersect.</summary>
public class UiRectClip : Component
{
}

/// <summary>A clip by its object's rect, as a mask would (headless and on the desktop, a rectangle).</summary>
public sealed class UiClip : UiRectClip
{
    /// <summary>Whether the clipping graphic itself is drawn.</summary>
    public bool ShowsGraphic { get; set; } = true;
}
