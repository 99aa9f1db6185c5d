using System.Numerics;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Models;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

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

    /// <summary>The box around the drawing in world space.</summary>
    public virtual Box Bounds => new(Placement.Position, Vector3.Zero);

    /// <summary><see cref="Bounds"/> with the object's world matrix already at hand.</summary>
    internal virtual Box BoundsIn(in Matrix4x4 world) => Bounds;

    /// <summary>How many surface slots there are.</summary>
    internal int SlotCount => surfaces.Length;

    /// <summary>The surface of <paramref name="slot"/> as held, without copying the slots.</summary>
    internal Surface? SlotSurface(int slot) => surfaces[slot];

    /// <summary>Whether <paramref name="slot"/> holds an instance of this renderer's own.</summary>
    public bool OwnsSurface(int slot) => slot >= 0 && slot < owned.Length && owned[slot];

    /// <inheritdoc/>
    protected override void OnEnabled() => RenderWorld.For(Owner.Host).Enlist(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => RenderWorld.For(Owner.Host).Remove(this);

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

    /// <summary>The mesh drawn, or null for nothing.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The mesh's bounds placed by the object's world matrix (a point at the object without a mesh).</summary>
    public override Box Bounds => BoundsIn(Placement.WorldMatrix);

    internal override Box BoundsIn(in Matrix4x4 world) => Mesh is { } m ? Mesh.Transform(m.Bounds, world) : base.Bounds;
}

/// <summary>Draws a mesh bent by a skeleton; its main texture is its surface's "_MainTex".</summary>
public sealed class SkinnedMeshDraw : DrawComponent
{
    /// <summary>The model drawn (a model asset, when the model layer provides them).</summary>
    public object? Model { get; set; }

    /// <summary>Whether the skeleton is updated while off screen.</summary>
    public bool UpdateOffscreen { get; set; }

    /// <summary>The mesh bent, or null for nothing.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The placements of the joints, in the order of the mesh's joint indices.</summary>
    public Placement[] Bones { get; set; } = [];

    /// <summary>Per bone, the inverse of its world matrix when the mesh was bound (mesh space to bone space).</summary>
    public Matrix4x4[] BindPoses { get; set; } = [];

    /// <summary>The top of the skeleton, or null (the object itself then stands for it).</summary>
    public Placement? RootBone { get; set; }

    /// <summary>The world positions of the last skinning, or empty before the first.</summary>
    public ReadOnlyMemory<Vector3> Skinned => skinned.AsMemory(0, skinnedCount);

    /// <summary>The frame of the last skinning, −1 before the first.</summary>
    public long SkinnedFrame { get; private set; } = -1;

    /// <summary>
    /// The world box: that of the last skinning, or before any the mesh's bounds placed by the root bone.
    /// </summary>
    public override Box Bounds =>
        SkinnedFrame >= 0 ? skinnedBounds
        : Mesh is { } m ? Mesh.Transform(m.Bounds, (RootBone ?? Placement).WorldMatrix) : base.Bounds;

    private Vector3[] skinned = [];
    private Matrix4x4[] jointMatrices = [];
    private int skinnedCount;
    private Box skinnedBounds;

    /// <summary>Bends the mesh by the bones' current world matrices into <see cref="Skinned"/>; answers the new bounds.</summary>
    public Box Skin(long frame = 0)
    {
        if (Mesh is not { } mesh)
        {
            return base.Bounds;
        }

        int n = Math.Min(Bones.Length, BindPoses.Length);
        if (jointMatrices.Length != n)
        {
            jointMatrices = new Matrix4x4[n];
        }

        for (int i = 0; i < n; i++)
        {
            jointMatrices[i] = BindPoses[i] * (Bones[i] ?? Placement).WorldMatrix;
        }

        if (skinned.Length < mesh.Positions.Length)
        {
            skinned = new Vector3[mesh.Positions.Length];
        }

        skinnedCount = mesh.Positions.Length;
        skinnedBounds = mesh.IsSkinnable
            ? Skinning.Skin(mesh, jointMatrices, skinned)
            : RigidSkin(mesh);
        SkinnedFrame = frame;
        return skinnedBounds;
    }

    /// <summary>The mesh's normals bent by the bones of the last <see cref="Skin"/> (world space), for lighting; costs one pass over the normals.</summary>
    /// <exception cref="ArgumentException"><paramref name="output"/> is shorter than the mesh's normals.</exception>
    public void SkinNormals(Span<Vector3> output)
    {
        if (Mesh is not { } mesh)
        {
            return;
        }

        if (mesh.IsSkinnable)
        {
            Skinning.SkinNormals(mesh, jointMatrices, output);
            return;
        }

        var world = Placement.WorldMatrix;
        for (int i = 0; i < mesh.Normals.Length; i++)
        {
            output[i] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], world));
        }
    }

    private Box RigidSkin(Mesh mesh)
    {
        var world = Placement.WorldMatrix;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            skinned[i] = Vector3.Transform(mesh.Positions[i], world);
        }

        return Mesh.BoxOf(skinned.AsSpan(0, skinnedCount));
    }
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

    /// <summary>The sprite's rectangle around the object, placed by its world matrix.</summary>
    public override Box Bounds => BoundsIn(Placement.WorldMatrix);

    internal override Box BoundsIn(in Matrix4x4 world) => Mesh.Transform(new Box(Vector3.Zero, new Vector3(Size * 0.5f, 0f)), world);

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

/// <summary>One glyph of a text mesh: its box in the object's own space and its image.</summary>
/// <param name="Min">The box's lower-left corner.</param>
/// <param name="Max">The box's upper-right corner.</param>
/// <param name="Codepoint">The character.</param>
public readonly record struct TextMeshGlyph(Vector2 Min, Vector2 Max, int Codepoint);

/// <summary>Draws a text in the world (a 3D text mesh), such as a label over a map object.</summary>
/// <remarks>
/// One glyph pixel at <see cref="FontSize"/> is <see cref="CharacterSize"/> units of the object's own space; lines
/// stack downwards (+y is up) and the block sits on the position as <see cref="Anchor"/> says.
/// </remarks>
public sealed class TextMeshDraw : DrawComponent
{
    private string? measuredText;
    private IGlyphSource? measuredSource;
    private int measuredSize;
    private float measuredScale;
    private TextAnchor measuredAnchor;
    private bool measuredEmpty;
    private Box measuredBox;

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

    /// <summary>The box around the text's glyphs, measured with the host's default glyph source and placed by the world matrix.</summary>
    public override Box Bounds => Text.Length == 0 || RuntimeHostOrNull() is null ? base.Bounds : BoundsIn(Placement.WorldMatrix);

    internal override Box BoundsIn(in Matrix4x4 world)
    {
        if (Text.Length == 0 || RuntimeHostOrNull() is null)
        {
            return base.Bounds;
        }

        var source = GlyphSources.Default;
        if (!ReferenceEquals(Text, measuredText) || !ReferenceEquals(source, measuredSource) || FontSize != measuredSize
            || CharacterSize != measuredScale || Anchor != measuredAnchor)
        {
            Measure(source);
        }

        return measuredEmpty ? base.Bounds : Mesh.Transform(measuredBox, world);
    }

    // Labels keep their text for many frames: the laid-out box is kept until something it depends on changes.
    private void Measure(IGlyphSource source)
    {
        measuredText = Text;
        measuredSource = source;
        measuredSize = FontSize;
        measuredScale = CharacterSize;
        measuredAnchor = Anchor;
        var glyphs = boundsGlyphs ??= [];
        LayOut(source, glyphs);
        measuredEmpty = glyphs.Count == 0;
        if (measuredEmpty)
        {
            return;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var g in glyphs)
        {
            min = Vector2.Min(min, g.Min);
            max = Vector2.Max(max, g.Max);
        }

        measuredBox = Boxes.FromMinMax(new Vector3(min, 0f), new Vector3(max, 0f));
    }

    /// <summary>Lays the text out with <paramref name="source"/>'s measures into <paramref name="into"/>, one entry per visible glyph.</summary>
    public void LayOut(IGlyphSource source, List<TextMeshGlyph> into)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        string[] lines = Text.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n');
        float scale = CharacterSize;
        float lineHeight = source.LineHeight(FontSize);
        float ascent = source.Ascent(FontSize);
        float block = lines.Length * lineHeight;
        float top = Anchor switch
        {
            TextAnchor.Top => 0f,
            TextAnchor.Bottom => block,
            _ => block * 0.5f,
        };

        for (int row = 0; row < lines.Length; row++)
        {
            string line = lines[row];
            float width = 0f;
            foreach (var rune in line.EnumerateRunes())
            {
                width += source.Measure(rune.Value, FontSize, false, false).Advance;
            }

            float pen = Anchor switch
            {
                TextAnchor.MiddleLeft => 0f,
                TextAnchor.MiddleRight => -width,
                _ => -width * 0.5f,
            };
            float baseline = top - ascent - (row * lineHeight);
            foreach (var rune in line.EnumerateRunes())
            {
                var m = source.Measure(rune.Value, FontSize, false, false);
                if (m.Width > 0f && m.Height > 0f)
                {
                    var low = new Vector2(pen + m.BearingX, baseline + m.BearingY);
                    into.Add(new TextMeshGlyph(low * scale, (low + new Vector2(m.Width, m.Height)) * scale, rune.Value));
                }

                pen += m.Advance;
            }
        }
    }

    // The bounds are read every frame for every label; one list per thread keeps that free of garbage.
    [ThreadStatic]
    private static List<TextMeshGlyph>? boundsGlyphs;

    private static Ferrum.Runtime.Hosting.RuntimeHost? RuntimeHostOrNull() => Ferrum.Runtime.Hosting.RuntimeHost.Current;
}
