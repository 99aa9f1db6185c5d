using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Rendering;

/// <summary>The pixel format of a render target.</summary>
public enum TargetFormat
{
    /// <summary>Eight bits a channel: colours are clamped to [0, 1].</summary>
    Default,

    /// <summary>Floating point: over-bright colours are kept.</summary>
    Hdr,
}

/// <summary>What the last copy into a target was: the source, the surface it went through and the pass.</summary>
/// <param name="Source">The texture or target copied from.</param>
/// <param name="Surface">The surface the copy went through, or null for a plain copy.</param>
/// <param name="Pass">The shader pass, −1 for every pass.</param>
/// <param name="Frame">The frame of the copy.</param>
public readonly record struct CopyRecord(object Source, Surface? Surface, int Pass, long Frame);

/// <summary>
/// An image that cameras and copies draw into. Headless, a target holds its pixels in memory, so copies
/// and read-backs answer what a rasteriser would have left; a copy through a surface copies the pixels
/// unchanged and records the surface and the pass (<see cref="LastCopy"/>). With a window's backend
/// (<see cref="RenderBackend"/>) the window draws each copy on its own images as well.
/// </summary>
/// <remarks>
/// Main thread only. Pixels are addressed by (x, y) with row 0 at the bottom. A filled target keeps one
/// colour until a pixel is written, so clearing and copying whole targets cost nothing per pixel.
/// </remarks>
public sealed class RenderTarget : IRenderImage
{
    private Rgba[]? pixels;
    private bool uniform = true;
    private Rgba fill;

    /// <summary>A target of <paramref name="width"/> × <paramref name="height"/>, transparent black.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is not positive.</exception>
    public RenderTarget(int width, int height, int depthBits = 0, TargetFormat format = TargetFormat.Default, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height} is not a target size");
        }

        _ = checked(width * height);
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <summary>The width in pixels.</summary>
    public int Width { get; }

    /// <summary>The height in pixels.</summary>
    public int Height { get; }

    /// <summary>The bits of the depth buffer, 0 for none.</summary>
    public int DepthBits { get; }

    /// <summary>The pixel format.</summary>
    public TargetFormat Format { get; }

    /// <summary>A name for logs and tests.</summary>
    public string Name { get; set; }

    /// <summary>
    /// Whether a backend that draws on the GPU copies each drawn picture back into the pixels; true by default. A
    /// target only shown on screen (through <see cref="Ui.UiTextureView.Target"/>) turns it off and saves the copy.
    /// </summary>
    public bool ReadBack { get; set; } = true;

    /// <summary>Whether <see cref="Release"/> has run; the pixels are gone.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>The last copy into this target, or null.</summary>
    public CopyRecord? LastCopy { get; private set; }

    /// <summary>
    /// The active target, which read-backs (<see cref="CopyIntoImage"/>) read; null is the screen.
    /// A released target is never active: reading answers null then.
    /// </summary>
    public static RenderTarget? Current
    {
        get
        {
            var world = RenderWorld.Current;
            if (world.Active is { IsReleased: true })
            {
                world.Active = null;
            }

            return world.Active;
        }

        set => RenderWorld.Current.Active = value is { IsReleased: true } ? throw new ObjectDisposedException(value.ToString()) : value;
    }

    /// <summary>The screen as an image, sized as the screen is now (headless it holds what cameras left there).</summary>
    public static RenderTarget Screen => RenderWorld.Current.Screen;

    internal bool IsTemporary { get; set; }

    internal bool IsPooled { get; set; }

    /// <summary>A target from the pool: a released one of the same size, depth and format when there is one.</summary>
    /// <remarks>Give it back with <see cref="ReleaseTemporary"/>; the pool frees targets unused for a while. Its pixels are what the last user left.</remarks>
    public static RenderTarget Temporary(int width, int height, int depthBits = 0, TargetFormat format = TargetFormat.Default) =>
        RenderWorld.Current.Pool.Take(width, height, depthBits, format);

    /// <summary>Gives a target from <see cref="Temporary"/> back to the pool; null and targets already given back are ignored.</summary>
    public static void ReleaseTemporary(RenderTarget? target)
    {
        if (target is not null)
        {
            RenderWorld.Current.Pool.Give(target);
        }
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the screen), scaled bilinearly when sizes differ.</summary>
    /// <remarks>Through <paramref name="surface"/> the pixels go unchanged headless; the surface and <paramref name="pass"/> are recorded.</remarks>
    public static void Copy(ImageTexture source, RenderTarget? destination, Surface? surface = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        ObjectDisposedException.ThrowIf(source.IsDiscarded, source);
        var to = destination ?? Screen;
        to.ThrowIfReleased();
        to.CopyFrom(new TextureReader(source), source.Width, source.Height);
        to.Record(source, surface, pass);
        RenderWorld.Current.Backend?.Copy(source, to, surface, pass);
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the screen), scaled bilinearly when sizes differ.</summary>
    /// <remarks>Through <paramref name="surface"/> the pixels go unchanged headless; the surface and <paramref name="pass"/> are recorded.</remarks>
    public static void Copy(RenderTarget source, RenderTarget? destination, Surface? surface = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.ThrowIfReleased();
        var to = destination ?? Screen;
        to.ThrowIfReleased();
        if (!ReferenceEquals(source, to))
        {
            if (source.uniform && source.Width == to.Width && source.Height == to.Height)
            {
                to.Fill(source.fill);
            }
            else
            {
                source.Materialize();
                to.CopyFrom(new TargetReader(source.pixels!), source.Width, source.Height);
            }
        }

        to.Record(source, surface, pass);
        RenderWorld.Current.Backend?.Copy(source, to, surface, pass);
    }

    /// <summary>Copies an image (a texture or a target) as <see cref="Copy(RenderTarget, RenderTarget?, Surface?, int)"/> does.</summary>
    /// <exception cref="ArgumentException">The image is neither a texture nor a target.</exception>
    public static void Copy(object source, RenderTarget? destination, Surface? surface = null, int pass = -1)
    {
        switch (source)
        {
            case RenderTarget target:
                Copy(target, destination, surface, pass);
                break;
            case ImageTexture texture:
                Copy(texture, destination, surface, pass);
                break;
            default:
                throw new ArgumentException($"cannot copy from {source?.GetType().Name ?? "null"}", nameof(source));
        }
    }

    /// <summary>Reads the whole of this target into <paramref name="into"/> (at least its size) and uploads it; the active target stays as it was.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="into"/> is smaller than the target.</exception>
    public void CopyInto(ImageTexture into)
    {
        var active = Current;
        Current = this;
        try
        {
            CopyIntoImage(new Rect(0f, 0f, Width, Height), into);
        }
        finally
        {
            Current = active;
        }

        into.Upload();
    }

    /// <summary>
    /// Reads the block <paramref name="rect"/> of the active target (<see cref="Current"/>, or the screen) into
    /// <paramref name="into"/> at (<paramref name="x"/>, <paramref name="y"/>); coordinates are truncated to whole pixels.
    /// </summary>
    /// <remarks>The texture's <see cref="ImageTexture.Upload"/> is left to the caller, as the pixels may be read in several blocks.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">The block is not inside the target, or does not fit the texture there.</exception>
    public static void CopyIntoImage(Rect rect, ImageTexture into, int x = 0, int y = 0)
    {
        ArgumentNullException.ThrowIfNull(into);
        var from = Current ?? Screen;
        int rx = (int)rect.X, ry = (int)rect.Y, rw = (int)rect.Width, rh = (int)rect.Height;
        if (rw <= 0 || rh <= 0 || rx < 0 || ry < 0 || rx + rw > from.Width || ry + rh > from.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), $"the block {rect} is not inside the target {from}");
        }

        if (x < 0 || y < 0 || x + rw > into.Width || y + rh > into.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"a {rw}×{rh} block at ({x}, {y}) does not fit {into}");
        }

        for (int row = 0; row < rh; row++)
        {
            for (int col = 0; col < rw; col++)
            {
                into.SetPixel(x + col, y + row, from.Pixel(rx + col, ry + row));
            }
        }
    }

    /// <summary>The colour at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public Rgba Pixel(int x, int y)
    {
        int at = Index(x, y);
        return uniform ? fill : pixels![at];
    }

    /// <summary>Sets the colour at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void SetPixel(int x, int y, Rgba colour)
    {
        int at = Index(x, y);
        Materialize();
        pixels![at] = Stored(colour);
    }

    /// <summary>Every pixel, rows from the bottom.</summary>
    public Rgba[] Pixels()
    {
        ThrowIfReleased();
        var all = new Rgba[Width * Height];
        if (uniform)
        {
            Array.Fill(all, fill);
        }
        else
        {
            pixels.AsSpan().CopyTo(all);
        }

        return all;
    }

    /// <summary>Replaces every pixel, rows from the bottom.</summary>
    public void WritePixels(ReadOnlySpan<Rgba> colours)
    {
        ThrowIfReleased();
        if (colours.Length != Width * Height)
        {
            throw new ArgumentException($"{Width}×{Height} pixels are needed, not {colours.Length}", nameof(colours));
        }

        Materialize();
        for (int i = 0; i < colours.Length; i++)
        {
            pixels![i] = Stored(colours[i]);
        }
    }

    /// <summary>
    /// The stored pixels, rows from the bottom, for a writer that only writes colours already in the target's range
    /// (0 to 1 in each channel unless the format is HDR): it saves the copy and the clamping of <see cref="WritePixels"/>.
    /// </summary>
    internal Span<Rgba> StoredPixelsForWriting()
    {
        Materialize();
        return pixels;
    }

    /// <summary>Sets every pixel to <paramref name="colour"/>.</summary>
    public void Fill(Rgba colour)
    {
        ThrowIfReleased();
        uniform = true;
        fill = Stored(colour);
    }

    /// <summary>Frees the pixels; the target must not be used afterwards (a temporary goes back with <see cref="ReleaseTemporary"/> instead).</summary>
    public void Release()
    {
        IsReleased = true;
        pixels = null;
        uniform = true;
    }

    /// <summary>The name and size.</summary>
    public override string ToString() => $"{(Name.Length > 0 ? Name : "render target")} ({Width}×{Height})";

    /// <summary>Sets the pixels of <paramref name="area"/>, clipped to the target, to <paramref name="colour"/>.</summary>
    internal void FillArea(Rect area, Rgba colour)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(area.X)), y0 = Math.Max(0, (int)MathF.Floor(area.Y));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(area.X + area.Width)), y1 = Math.Min(Height, (int)MathF.Ceiling(area.Y + area.Height));
        if (x0 == 0 && y0 == 0 && x1 == Width && y1 == Height)
        {
            Fill(colour);
            return;
        }

        Materialize();
        var stored = Stored(colour);
        for (int y = y0; y < y1; y++)
        {
            pixels.AsSpan((y * Width) + x0, Math.Max(0, x1 - x0)).Fill(stored);
        }
    }

    private void Record(object source, Surface? surface, int pass) =>
        LastCopy = new CopyRecord(source, surface, pass, RuntimeHost.CurrentOrProcess?.Time.Frame ?? 0);

    private void CopyFrom<TReader>(TReader source, int sourceWidth, int sourceHeight)
        where TReader : struct, IPixelReader
    {
        Materialize();
        var to = pixels!;
        if (sourceWidth == Width && sourceHeight == Height)
        {
            for (int i = 0; i < to.Length; i++)
            {
                to[i] = Stored(source.Read(i));
            }

            return;
        }

        // Bilinear at pixel centres, clamped at the edges, as a filtered blit samples.
        float sx = (float)sourceWidth / Width, sy = (float)sourceHeight / Height;
        for (int y = 0; y < Height; y++)
        {
            float fy = Math.Clamp(((y + 0.5f) * sy) - 0.5f, 0f, sourceHeight - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, sourceHeight - 1);
            float ty = fy - y0;
            for (int x = 0; x < Width; x++)
            {
                float fx = Math.Clamp(((x + 0.5f) * sx) - 0.5f, 0f, sourceWidth - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, sourceWidth - 1);
                float tx = fx - x0;
                var bottom = Mix(source.Read((y0 * sourceWidth) + x0), source.Read((y0 * sourceWidth) + x1), tx);
                var top = Mix(source.Read((y1 * sourceWidth) + x0), source.Read((y1 * sourceWidth) + x1), tx);
                to[(y * Width) + x] = Stored(Mix(bottom, top, ty));
            }
        }
    }

    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    private Rgba Stored(Rgba c) =>
        Format == TargetFormat.Hdr ? c : new Rgba(Scalar.Saturate(c.R), Scalar.Saturate(c.G), Scalar.Saturate(c.B), Scalar.Saturate(c.A));

    private void Materialize()
    {
        ThrowIfReleased();
        if (!uniform)
        {
            return;
        }

        pixels ??= new Rgba[Width * Height];
        Array.Fill(pixels, fill);
        uniform = false;
    }

    private int Index(int x, int y)
    {
        ThrowIfReleased();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}×{Height}");
        }

        return (y * Width) + x;
    }

    private void ThrowIfReleased() => ObjectDisposedException.ThrowIf(IsReleased, this);

    private interface IPixelReader
    {
        Rgba Read(int index);
    }

    private readonly struct TargetReader(Rgba[] pixels) : IPixelReader
    {
        public Rgba Read(int index) => pixels[index];
    }

    private readonly struct TextureReader(ImageTexture texture) : IPixelReader
    {
        public Rgba Read(int index)
        {
            var raw = texture.RawPixels.Slice(index * 4, 4);
            return new Rgba(raw[0] / 255f, raw[1] / 255f, raw[2] / 255f, raw[3] / 255f);
        }
    }
}
