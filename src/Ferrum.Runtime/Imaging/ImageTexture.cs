using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Threading;
using StbImageSharp;
using StbImageWriteSharp;

namespace Ferrum.Runtime.Imaging;

/// <summary>
/// A 2D picture of RGBA32 pixels without mipmaps, addressed by (x, y) with row 0 at the bottom. The
/// backend keeps its own copy for drawing and uploads it again when <see cref="Version"/> changes.
/// </summary>
/// <remarks>
/// Main thread only, except <see cref="Decode"/>, which may run anywhere. GPU memory belongs to the
/// backend: it is released when the texture is discarded, or posted to the main thread when the texture
/// is collected.
/// </remarks>
public sealed class ImageTexture : IAsset
{
    private byte[] pixels;
    private BackendSlot? backend;

    /// <summary>A transparent black texture of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public ImageTexture(int width, int height, string name = "")
        : this(width, height, new byte[checked(Size(width, height) * 4)], name)
    {
    }

    private ImageTexture(int width, int height, byte[] pixels, string name)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
        Name = name ?? throw new ArgumentNullException(nameof(name));
        // Only a texture that holds a backend handle needs a finalizer.
        GC.SuppressFinalize(this);
    }

    /// <summary>Posts the release of a handle the backend still holds.</summary>
    ~ImageTexture()
    {
        backend?.PostRelease();
    }

    /// <summary>The width in pixels.</summary>
    public int Width { get; }

    /// <summary>The height in pixels.</summary>
    public int Height { get; }

    /// <summary>The asset's name (its file, or what the maker gave).</summary>
    public string Name { get; set; }

    /// <summary>Raised by <see cref="Upload"/>: the backend uploads again when it differs from what it drew.</summary>
    public int Version { get; private set; }

    /// <summary>Whether <see cref="Discard"/> has run; the pixels are gone.</summary>
    public bool IsDiscarded { get; private set; }

    /// <summary>The backend's handle (a GPU texture), or null before the first upload.</summary>
    public object? BackendHandle => backend?.Handle;

    /// <summary>The pixels as bytes, four per pixel (R, G, B, A), rows from the bottom.</summary>
    public ReadOnlySpan<byte> RawPixels => pixels;

    /// <summary>Reads a PNG or JPG file into a texture.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a picture that can be read.</exception>
    public static ImageTexture Decode(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{(name.Length > 0 ? name : "the image")} is not a PNG or JPG that can be read: {e.Message}", e);
        }

        if (image.Width <= 0 || image.Height <= 0 || image.Data is null || image.Data.Length < image.Width * image.Height * 4)
        {
            throw new InvalidDataException($"{(name.Length > 0 ? name : "the image")} has no pixels");
        }

        return new ImageTexture(image.Width, image.Height, FlipRows(image.Data, image.Width, image.Height), name);
    }

    /// <summary>The colour at (<paramref name="x"/>, <paramref name="y"/>), y = 0 the bottom row.</summary>
    public Rgba Pixel(int x, int y)
    {
        int at = Offset(x, y);
        return new Rgba(pixels[at] / 255f, pixels[at + 1] / 255f, pixels[at + 2] / 255f, pixels[at + 3] / 255f);
    }

    /// <summary>Sets the colour at (<paramref name="x"/>, <paramref name="y"/>); components are clamped to [0, 1].</summary>
    public void SetPixel(int x, int y, Rgba colour)
    {
        int at = Offset(x, y);
        pixels[at] = ToByte(colour.R);
        pixels[at + 1] = ToByte(colour.G);
        pixels[at + 2] = ToByte(colour.B);
        pixels[at + 3] = ToByte(colour.A);
    }

    /// <summary>Every pixel, rows from the bottom.</summary>
    public Rgba[] Pixels()
    {
        ThrowIfDiscarded();
        var all = new Rgba[Width * Height];
        for (int i = 0; i < all.Length; i++)
        {
            int at = i * 4;
            all[i] = new Rgba(pixels[at] / 255f, pixels[at + 1] / 255f, pixels[at + 2] / 255f, pixels[at + 3] / 255f);
        }

        return all;
    }

    /// <summary>Replaces every pixel, rows from the bottom.</summary>
    public void WritePixels(ReadOnlySpan<Rgba> colours)
    {
        ThrowIfDiscarded();
        if (colours.Length != Width * Height)
        {
            throw new ArgumentException($"{Width}×{Height} pixels are needed, not {colours.Length}", nameof(colours));
        }

        for (int i = 0; i < colours.Length; i++)
        {
            int at = i * 4;
            pixels[at] = ToByte(colours[i].R);
            pixels[at + 1] = ToByte(colours[i].G);
            pixels[at + 2] = ToByte(colours[i].B);
            pixels[at + 3] = ToByte(colours[i].A);
        }
    }

    /// <summary>Replaces every pixel from bytes, four per pixel, rows from the bottom.</summary>
    public void WriteRawPixels(ReadOnlySpan<byte> raw)
    {
        ThrowIfDiscarded();
        if (raw.Length != pixels.Length)
        {
            throw new ArgumentException($"{pixels.Length} bytes are needed, not {raw.Length}", nameof(raw));
        }

        raw.CopyTo(pixels);
    }

    /// <summary>Marks the pixels as changed, so the backend uploads them again.</summary>
    public void Upload()
    {
        ThrowIfDiscarded();
        Version++;
    }

    /// <summary>The picture as a PNG file.</summary>
    public byte[] ToPng()
    {
        ThrowIfDiscarded();
        using var file = new MemoryStream();
        new ImageWriter().WritePng(FlipRows(pixels, Width, Height), Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
        return file.ToArray();
    }

    /// <summary>Frees the pixels and the backend's copy; the texture must not be used afterwards.</summary>
    public void Discard()
    {
        if (IsDiscarded)
        {
            return;
        }

        IsDiscarded = true;
        pixels = [];
        backend?.ReleaseNow();
        backend = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Gives the texture the backend's handle and how to free it; the backend calls this when it first uploads.</summary>
    /// <remarks>The release runs on the main thread: at <see cref="Discard"/>, or posted when the texture is collected.</remarks>
    public void SetBackendHandle(object handle, Action<object> release)
    {
        ArgumentNullException.ThrowIfNull(handle);
        ArgumentNullException.ThrowIfNull(release);
        ThrowIfDiscarded();
        backend?.ReleaseNow();
        backend = new BackendSlot(handle, release, MainThread.Queue);
        GC.ReRegisterForFinalize(this);
    }

    /// <summary>The name and size.</summary>
    public override string ToString() => $"{Name} ({Width}×{Height})";

    private static int Size(int width, int height) =>
        width > 0 && height > 0 ? checked(width * height) : throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height} is not a texture size");

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);

    private static byte[] FlipRows(byte[] source, int width, int height)
    {
        int stride = width * 4;
        var flipped = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            Buffer.BlockCopy(source, y * stride, flipped, (height - 1 - y) * stride, stride);
        }

        return flipped;
    }

    private int Offset(int x, int y)
    {
        ThrowIfDiscarded();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}×{Height}");
        }

        return ((y * Width) + x) * 4;
    }

    private void ThrowIfDiscarded() => ObjectDisposedException.ThrowIf(IsDiscarded, this);

    private sealed class BackendSlot(object handle, Action<object> release, IMainThreadQueue queue)
    {
        private int released;

        public object Handle => handle;

        public void ReleaseNow()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                Handlers.Run(() => release(handle));
            }
        }

        public void PostRelease()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                queue.Post(() => release(handle));
            }
        }
    }
}
