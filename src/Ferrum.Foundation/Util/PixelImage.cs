namespace Ferrum.Foundation.Util;

/// <summary>
/// A readable picture: a width and a height in pixels and one <see cref="PixelColor"/> per pixel,
/// addressed by (x, y) with y = 0 the bottom row, as engine textures are.
/// </summary>
/// <remarks>Not thread-safe; readers on several threads are fine while nobody writes.</remarks>
public sealed class PixelImage
{
    private readonly PixelColor[] pixels;

    /// <summary>A <paramref name="width"/> by <paramref name="height"/> picture of transparent black.</summary>
    public PixelImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        pixels = new PixelColor[checked(width * height)];
    }

    /// <summary>A picture over a copy of <paramref name="bottomUpRows"/>: row by row from y = 0, left to right.</summary>
    public PixelImage(int width, int height, ReadOnlySpan<PixelColor> bottomUpRows)
        : this(width, height)
    {
        if (bottomUpRows.Length != pixels.Length)
        {
            throw new ArgumentException($"expected {pixels.Length} pixels for {width} by {height}, got {bottomUpRows.Length}", nameof(bottomUpRows));
        }

        bottomUpRows.CopyTo(pixels);
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels row by row from y = 0, left to right.</summary>
    public Span<PixelColor> Pixels => pixels;

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public PixelColor GetPixel(int x, int y) => pixels[Index(x, y)];

    /// <summary>Sets the pixel at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void SetPixel(int x, int y, PixelColor color) => pixels[Index(x, y)] = color;

    /// <summary>A copy of the same size with the same pixels.</summary>
    public PixelImage Clone() => new(Width, Height, pixels);

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(null, $"pixel ({x}, {y}) is outside {Width} by {Height}");
        }

        return (y * Width) + x;
    }
}
