using System.Numerics;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Rendering;

/// <summary>
/// The base of the components that draw their object: its surfaces, one per slot, shared with whoever else
/// holds them, or the renderer's own copies; the shadow switches and the sort order.
/// </summary>
/// <remarks>
/// Main thread only; state only (the backend draws). Reading <see cref="OwnSurface"/> or <see cref="OwnSurfaces"/>
/// first copies each shared slot into an instance of this renderer (named after it plus " (Instance)"), so
/// changes to it touch nothing else; later reads answer the same instances until a slot is set again.
/// </remarks>
public abstract class DrawComponent : Component
{
    private Surface?[] surfaces = [];
    private bool[] owned = [];

    /// <summary>The surface of slot 0 as shared, or null; setting it replaces slot 0 (making the slot when there is none).</summary>
    public Surface? Surface
    {
        get => surfaces.Length > 0 ? surfaces[0] : null;
        set => SetSurface(0, value);
    }

    /// <summary>A copy of the slots as shared; setting replaces every slot.</summary>
    public Surface?[] Surfaces
    {
        get => (Surface?[])surfaces.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            surfaces = (Surface?[])value.Clone();
            owned = new bool[surfaces.Length];
        }
    }

    /// <summary>This renderer's own instance of slot 0 (made on first use), or null without a surface.</summary>
    public Surface? OwnSurface
    {
        get => surfaces.Length > 0 ? Own(0) : null;
        set
        {
            SetSurface(0, value);
            owned[0] = value is not null;
        }
    }

    /// <summary>This renderer's own instances of every slot (made on first use).</summary>
    public Surface?[] OwnSurfaces
    {
        get
        {
            for (int i = 0; i < surfaces.Length; i++)
            {
                Own(i);
            }

            return (Surface?[])surfaces.Clone();
        }
    }

    /// <summary>Whether the drawing casts shadows.</summary>
    public bool CastsShadows { get; set; } = true;

    /// <summary>Whether shadows fall on the drawing.</summary>
    public bool ReceivesShadows { get; set; } = true;

    /// <summary>Within a layer, drawings with a higher order are drawn later (over the others).</summary>
    public int SortOrder { get; set; }

    /// <summary>Replaces the surface of <paramref name="slot"/>, growing the slots when needed.</summary>
    public void SetSurface(int slot, Surface? surface)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        if (slot >= surfaces.Length)
        {
            Array.Resize(ref surfaces, slot + 1);
            Array.Resize(ref owned, slot + 1);
        }

        surfaces[slot] = surface;
        owned[slot] = false;
    }

    /// <summary>Whether <paramref name="slot"/> holds an instance of this renderer's own.</summary>
    public bool OwnsSurface(int slot) => slot >= 0 && slot < owned.Length && owned[slot];

    private Surface? Own(int slot)
    {
        var shared = surfaces[slot];
        if (shared is not null && !owned[slot])
        {
            surfaces[slot] = shared.Copy(shared.Name + " (Instance)");
            owned[slot] = true;
        }

        return surfaces[slot];
    }
}

/// <summary>Draws a fixed mesh with its surfaces.</summary>
public sealed class MeshDraw : DrawComponent
{
    /// <summary>The model drawn (a model asset, when the model layer provides them).</summary>
    public object? Model { get; set; }
}

/// <summary>Draws a mesh bent by a skeleton; its main texture is its surface's "_MainTex".</summary>
public sealed class SkinnedMeshDraw : DrawComponent
{
    /// <summary>The model drawn (a model asset, when the model layer provides them).</summary>
    public object? Model { get; set; }

    /// <summary>Whether the skeleton is updated while off screen.</summary>
    public bool UpdateOffscreen { get; set; }
}

/// <summary>Draws a sprite in the world, tinted, at a size.</summary>
public sealed class SpriteDraw : DrawComponent
{
    private Vector2? size;

    /// <summary>The sprite drawn, or null for none.</summary>
    public SpriteFrame? Sprite { get; set; }

    /// <summary>The tint; white by default.</summary>
    public Rgba Colour { get; set; } = Rgba.White;

    /// <summary>The size in world units: set, or else the sprite's rect over its pixels per unit (zero without a sprite).</summary>
    public Vector2 Size
    {
        get => size ?? (Sprite is { } s ? new Vector2(s.Rect.Width, s.Rect.Height) / s.PixelsPerUnit : Vector2.Zero);
        set => size = value;
    }

    /// <summary>Whether the sprite is mirrored left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Whether the sprite is mirrored top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <summary>Goes back to the sprite's own size.</summary>
    public void ResetSize() => size = null;
}

/// <summary>How a line of text sits on its object's position.</summary>
public enum TextAnchor
{
    /// <summary>Centred both ways.</summary>
    Middle,

    /// <summary>Left edge, centred vertically.</summary>
    MiddleLeft,

    /// <summary>Right edge, centred vertically.</summary>
    MiddleRight,

    /// <summary>Top centre.</summary>
    Top,

    /// <summary>Bottom centre.</summary>
    Bottom,
}

/// <summary>Draws a text in the world (a 3D text mesh), such as a label over a map object.</summary>
public sealed class TextMeshDraw : DrawComponent
{
    /// <summary>The text.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>The font, or null for the default.</summary>
    public FontFace? Font { get; set; }

    /// <summary>The font size in points.</summary>
    public int FontSize { get; set; } = 32;

    /// <summary>The height of one character in world units at size 1.</summary>
    public float CharacterSize { get; set; } = 1f;

    /// <summary>The text colour; white by default.</summary>
    public Rgba Colour { get; set; } = Rgba.White;

    /// <summary>Where the text sits on its position.</summary>
    public TextAnchor Anchor { get; set; }
}
