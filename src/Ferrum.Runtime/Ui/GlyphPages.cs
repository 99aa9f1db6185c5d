using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Ui;

/// <summary>
/// The textures that glyph images are packed into: white pages of <see cref="PageSize"/> square with the coverage
/// in alpha, filled in shelves; a glyph that no longer fits starts a new page.
/// </summary>
/// <remarks>Main thread only. New glyphs reach the textures at <see cref="Flush"/>, once per frame for the pages that changed.</remarks>
public sealed class GlyphPages
{
    /// <summary>The side of a page in pixels.</summary>
    public const int PageSize = 1024;

    // One pixel of space keeps a neighbour's edge out of a glyph sampled at its border.
    private const int Gap = 1;

    private readonly List<Page> pages = [];

    /// <summary>How many pages exist.</summary>
    public int PageCount => pages.Count;

    /// <summary>How many glyph images were packed.</summary>
    public int GlyphCount { get; private set; }

    /// <summary>The page textures, oldest first.</summary>
    public IEnumerable<ImageTexture> Textures => pages.Select(static p => p.Texture);

    /// <summary>Packs a coverage bitmap of <paramref name="width"/> × <paramref name="height"/> (rows from the top) and answers its page and uv rect.</summary>
    public (ImageTexture Texture, Rect Uv) Add(ReadOnlySpan<byte> coverage, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            var page0 = pages.Count > 0 ? pages[^1] : NewPage();
            return (page0.Texture, new Rect(0f, 0f, 0f, 0f));
        }

        if (width + Gap > PageSize || height + Gap > PageSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a {width}×{height} glyph does not fit a page");
        }

        var page = pages.Count > 0 ? pages[^1] : NewPage();
        if (!page.TryPlace(width + Gap, height + Gap, out int x, out int y))
        {
            page = NewPage();
            page.TryPlace(width + Gap, height + Gap, out x, out y);
        }

        page.Write(coverage, x, y, width, height);
        GlyphCount++;
        return (page.Texture, new Rect(x / (float)PageSize, y / (float)PageSize, width / (float)PageSize, height / (float)PageSize));
    }

    /// <summary>Writes the glyphs packed since the last call into their textures and marks those for upload.</summary>
    public void Flush()
    {
        foreach (var page in pages)
        {
            page.Flush();
        }
    }

    private Page NewPage()
    {
        var page = new Page(new ImageTexture(PageSize, PageSize, "glyph page " + pages.Count));
        pages.Add(page);
        return page;
    }

    private sealed class Page
    {
        private readonly byte[] rgba = new byte[PageSize * PageSize * 4];
        private int shelfY;
        private int shelfHeight;
        private int penX;
        private bool dirty;

        public Page(ImageTexture texture)
        {
            Texture = texture;
            // White everywhere; only alpha carries the glyphs.
            for (int i = 0; i < rgba.Length; i += 4)
            {
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            }

            dirty = true;
        }

        public ImageTexture Texture { get; }

        public bool TryPlace(int width, int height, out int x, out int y)
        {
            if (penX + width > PageSize)
            {
                shelfY += shelfHeight;
                shelfHeight = 0;
                penX = 0;
            }

            if (shelfY + height > PageSize)
            {
                x = y = 0;
                return false;
            }

            x = penX;
            y = shelfY;
            penX += width;
            shelfHeight = Math.Max(shelfHeight, height);
            return true;
        }

        public void Write(ReadOnlySpan<byte> coverage, int x, int y, int width, int height)
        {
            // The texture's rows run from the bottom; the bitmap's from the top.
            for (int row = 0; row < height; row++)
            {
                int target = (((y + height - 1 - row) * PageSize) + x) * 4;
                var source = coverage.Slice(row * width, width);
                for (int col = 0; col < width; col++)
                {
                    rgba[target + (col * 4) + 3] = source[col];
                }
            }

            dirty = true;
        }

        public void Flush()
        {
            if (!dirty || Texture.IsDiscarded)
            {
                return;
            }

            dirty = false;
            Texture.WriteRawPixels(rgba);
            Texture.Upload();
        }
    }
}
