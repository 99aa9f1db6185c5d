using System.Numerics;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Ui;

/// <summary>A button that flips <see cref="IsOn"/> when clicked and tells of the change.</summary>
public sealed class UiToggle : UiButton
{
    private bool toggled;

    /// <summary>Raised with the new value when <see cref="IsOn"/> changes.</summary>
    public UiEvent<bool> Changed { get; } = new();

    /// <summary>Whether the toggle is on.</summary>
    public bool IsOn
    {
        get => toggled;
        set
        {
            if (toggled != value)
            {
                toggled = value;
                Changed.Invoke(value);
            }
        }
    }

    /// <summary>The graphic shown while on, or null.</summary>
    public UiGraphic? Mark { get; set; }

    /// <inheritdoc/>
    protected override void OnClicked()
    {
        IsOn = !toggled;
        base.OnClicked();
    }

    /// <inheritdoc/>
    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (Mark is not null)
        {
            Mark.Enabled = toggled;
        }
    }
}

/// <summary>A value within a range, told of when it changes; set by code or by pressing along its rect.</summary>
public sealed class UiSlider : Component, IUiPointerDown
{
    private float min;
    private float max = 1f;
    private float value;

    /// <summary>Raised with the new value when it changes.</summary>
    public UiEvent<float> Changed { get; } = new();

    /// <summary>The lowest value.</summary>
    public float Min
    {
        get => min;
        set
        {
            min = value;
            Value = this.value;
        }
    }

    /// <summary>The highest value.</summary>
    public float Max
    {
        get => max;
        set
        {
            max = value;
            Value = this.value;
        }
    }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The value, kept within the range.</summary>
    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(float.IsFinite(value) ? value : min, Math.Min(min, max), Math.Max(min, max));
            if (WholeNumbers)
            {
                v = MathF.Round(v);
            }

            if (v != this.value)
            {
                this.value = v;
                Changed.Invoke(v);
            }
        }
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float Fraction
    {
        get => max == min ? 0f : (value - min) / (max - min);
        set => Value = min + (Scalar.Saturate(value) * (max - min));
    }

    /// <summary>A press sets the value at the pressed point along the rect's width.</summary>
    public void OnPointerDown(UiPointerData data)
    {
        if (Owner.Placement is UiRect rect && UiRect.ScreenToLocal(rect, data.Position, Owner.FindInParents<UiCanvas>()?.Camera, out var local))
        {
            var r = rect.Rect;
            Fraction = (local.X - r.X) / r.Width;
        }
    }
}

/// <summary>One corner of a mesh graphic: a position in the rect's space, a colour and a texture coordinate.</summary>
/// <param name="Position">Where, in the rect's space.</param>
/// <param name="Colour">Its colour.</param>
/// <param name="Uv">Its texture coordinate.</param>
public readonly record struct UiVertex(Vector2 Position, Rgba Colour, Vector2 Uv)
{
    /// <summary>A white corner at the origin.</summary>
    public static UiVertex Default => new(Vector2.Zero, Rgba.White, Vector2.Zero);
}

/// <summary>Where a mesh graphic puts its quads.</summary>
public sealed class UiMeshSink
{
    internal List<(UiVertex A, UiVertex B, UiVertex C, UiVertex D)> Quads { get; } = [];

    /// <summary>Removes every quad.</summary>
    public void Clear() => Quads.Clear();

    /// <summary>Adds a quad of four corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void AddQuad(UiVertex lowerLeft, UiVertex upperLeft, UiVertex upperRight, UiVertex lowerRight) =>
        Quads.Add((lowerLeft, upperLeft, upperRight, lowerRight));
}

/// <summary>A graphic whose quads its subclass fills (charts, lines); they are made again after <see cref="InvalidateMesh"/>.</summary>
public abstract class UiMeshGraphic : UiGraphic
{
    private readonly UiMeshSink mesh = new();
    private bool stale = true;

    /// <summary>The texture drawn, or null for a white one.</summary>
    public ImageTexture? TextureOverride { get; set; }

    /// <summary>A white texture <paramref name="width"/> pixels wide and 1 high.</summary>
    public static ImageTexture WhiteTexture(int width)
    {
        var texture = new ImageTexture(Math.Max(1, width), 1, "white");
        texture.WritePixels(Enumerable.Repeat(Rgba.White, texture.Width).ToArray());
        return texture;
    }

    /// <summary>Asks for the quads to be made again before the next draw.</summary>
    public void InvalidateMesh() => stale = true;

    /// <summary>Fills <paramref name="sink"/> (cleared first) with the graphic's quads.</summary>
    protected abstract void FillMesh(UiMeshSink sink);

    /// <inheritdoc/>
    protected internal override void AddQuads(UiQuadSink sink)
    {
        if (stale)
        {
            mesh.Clear();
            FillMesh(mesh);
            stale = false;
        }

        foreach (var (a, b, c, d) in mesh.Quads)
        {
            // Each corner keeps its own place, so slanted and turned quads draw as made. The texture runs from the
            // lower-left corner's coordinate to the upper-right's, flipped where the mesh flips it.
            var uv = new Maths.Rect(a.Uv.X, a.Uv.Y, c.Uv.X - a.Uv.X, c.Uv.Y - a.Uv.Y);
            var colour = a.Colour;
            sink.AddCorners(TextureOverride, uv, new Rgba(colour.R * Colour.R, colour.G * Colour.G, colour.B * Colour.B, colour.A * Colour.A),
                a.Position, b.Position, c.Position, d.Position);
        }
    }
}

/// <summary>An effect laid over a graphic (outline, shadow, gradient): its fields only; the backend reads them.</summary>
public sealed class UiEffect : Component
{
    /// <summary>The effect's kind, by name.</summary>
    public string Kind { get; set; } = string.Empty;

    /// <summary>The effect's colour.</summary>
    public Rgba Colour { get; set; } = Rgba.Black;

    /// <summary>The effect's offset in canvas units.</summary>
    public Vector2 Distance { get; set; } = new(1f, -1f);

    /// <summary>Whether the graphic's alpha multiplies the effect's.</summary>
    public bool UsesGraphicAlpha { get; set; } = true;
}
