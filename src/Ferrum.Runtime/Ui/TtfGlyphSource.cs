using System.Globalization;
using System.Text;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using StbTrueTypeSharp;

namespace Ferrum.Runtime.Ui;

/// <summary>One face of a TrueType file (".ttf", or a ".ttc" by face index).</summary>
public sealed unsafe class TtfFace
{
    private readonly StbTrueType.stbtt_fontinfo info;

    private TtfFace(string name, StbTrueType.stbtt_fontinfo info)
    {
        Name = name;
        this.info = info;
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        (Ascent, Descent, LineGap) = (ascent, descent, lineGap);
    }

    /// <summary>The file and face it came from.</summary>
    public string Name { get; }

    internal int Ascent { get; }

    internal int Descent { get; }

    internal int LineGap { get; }

    /// <summary>Reads face <paramref name="index"/> of <paramref name="bytes"/>; null with a reason when the bytes hold no such face.</summary>
    public static TtfFace? TryLoad(byte[] bytes, int index, string name, out string? problem)
    {
        problem = null;
        int offset;
        fixed (byte* data = bytes)
        {
            offset = bytes.Length < 12 ? -1 : StbTrueType.stbtt_GetFontOffsetForIndex(data, index);
        }

        var info = offset < 0 ? null : StbTrueType.CreateFont(bytes, offset);
        if (info is null)
        {
            problem = $"{name} holds no font face {index}";
            return null;
        }

        return new TtfFace(name, info);
    }

    /// <summary>Reads a font file: a path, optionally with a face index.</summary>
    public static TtfFace? TryLoad(FontFile file, out string? problem)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the font file {file.Path} could not be read: {e.Message}";
            return null;
        }

        return TryLoad(bytes, file.Index, file.Index == 0 ? file.Path : file.Path + "#" + file.Index.ToString(CultureInfo.InvariantCulture), out problem);
    }

    /// <summary>The face's glyph for <paramref name="codepoint"/>, or 0 when it has none.</summary>
    public int GlyphIndex(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(info, codepoint);

    internal float Scale(int size) => StbTrueType.stbtt_ScaleForMappingEmToPixels(info, size);

    internal GlyphMetrics Measure(int glyph, float scale, out int x0, out int y0)
    {
        int advance, bearing, x1, y1;
        int bx0, by0;
        StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &advance, &bearing);
        StbTrueType.stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &bx0, &by0, &x1, &y1);
        (x0, y0) = (bx0, by0);
        // The bitmap box runs y down from the baseline; the layout's y runs up.
        return new GlyphMetrics(advance * scale, bx0, -y1, x1 - bx0, y1 - by0);
    }

    internal void Rasterise(int glyph, float scale, Span<byte> into, int width, int height)
    {
        fixed (byte* output = into)
        {
            StbTrueType.stbtt_MakeGlyphBitmap(info, output, width, height, width, scale, scale, glyph);
        }
    }
}

/// <summary>
/// Glyphs from a chain of TrueType faces: each character comes from the first face that has it, and one that no
/// face has is the primary face's missing-glyph box (logged once per character). Images are rasterised on first
/// use, at the size in whole pixels, into <see cref="Pages"/>. Bold and italic use the same faces.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class TtfGlyphSource : IGlyphSource
{
    private readonly TtfFace[] chain;
    private readonly Dictionary<(int Codepoint, int Size), Entry> entries = [];
    private readonly Dictionary<(int Face, int Glyph, int Size), (ImageTexture Texture, Rect Uv)> images = [];
    private readonly HashSet<int> reportedMissing = [];
    private byte[] scratch = new byte[64 * 64];

    /// <summary>A source over <paramref name="chain"/>, the primary face first.</summary>
    public TtfGlyphSource(IReadOnlyList<TtfFace> chain)
    {
        ArgumentNullException.ThrowIfNull(chain);
        if (chain.Count == 0)
        {
            throw new ArgumentException("a glyph source needs at least one face", nameof(chain));
        }

        this.chain = [.. chain];
    }

    /// <summary>The faces in chain order.</summary>
    public IReadOnlyList<TtfFace> Chain => chain;

    /// <summary>The pages the images are packed into.</summary>
    public GlyphPages Pages { get; } = new();

    /// <summary>
    /// The source over the fonts that <paramref name="setting"/> names (see <see cref="FontDiscovery.SettingKey"/>),
    /// or fontconfig finds; null when no face could be read, with every problem logged.
    /// </summary>
    public static TtfGlyphSource? Discover(string? setting)
    {
        var problems = new List<string>();
        var faces = new List<TtfFace>();
        foreach (var file in FontDiscovery.Find(setting, problems))
        {
            if (TtfFace.TryLoad(file, out string? problem) is { } face)
            {
                faces.Add(face);
            }
            else
            {
                problems.Add(problem!);
            }
        }

        foreach (string problem in problems)
        {
            Log.Warning(problem);
        }

        return faces.Count == 0 ? null : new TtfGlyphSource(faces);
    }

    /// <inheritdoc/>
    public float LineHeight(int size)
    {
        var p = chain[0];
        return (p.Ascent - p.Descent + p.LineGap) * p.Scale(Whole(size));
    }

    /// <inheritdoc/>
    public float Ascent(int size) => chain[0].Ascent * chain[0].Scale(Whole(size));

    /// <inheritdoc/>
    public GlyphMetrics Measure(int codepoint, int size, bool bold, bool italic) => Find(codepoint, size).Metrics;

    /// <inheritdoc/>
    public (ImageTexture Texture, Rect Uv) Image(int codepoint, int size, bool bold, bool italic)
    {
        var entry = Find(codepoint, size);
        var key = (entry.Face, entry.Glyph, Whole(size));
        if (images.TryGetValue(key, out var image))
        {
            return image;
        }

        int w = (int)entry.Metrics.Width, h = (int)entry.Metrics.Height;
        if (scratch.Length < w * h)
        {
            scratch = new byte[w * h];
        }

        var bitmap = scratch.AsSpan(0, w * h);
        bitmap.Clear();
        if (w > 0 && h > 0)
        {
            chain[entry.Face].Rasterise(entry.Glyph, entry.Scale, bitmap, w, h);
        }

        image = Pages.Add(bitmap, w, h);
        images.Add(key, image);
        return image;
    }

    /// <summary>The index in the chain of the face that draws <paramref name="codepoint"/>; -1 when none has it (the box of the primary is drawn).</summary>
    public int FaceOf(int codepoint)
    {
        for (int i = 0; i < chain.Length; i++)
        {
            if (chain[i].GlyphIndex(codepoint) != 0)
            {
                return i;
            }
        }

        return -1;
    }

    private static int Whole(int size) => Math.Max(1, size);

    private Entry Find(int codepoint, int size)
    {
        size = Whole(size);
        if (entries.TryGetValue((codepoint, size), out var entry))
        {
            return entry;
        }

        int face = FaceOf(codepoint);
        int glyph = 0;
        if (face < 0)
        {
            face = 0;
            if (codepoint > ' ' && reportedMissing.Add(codepoint))
            {
                string shown = Rune.IsValid(codepoint) ? char.ConvertFromUtf32(codepoint) : "?";
                Log.Warning($"no font of the chain has U+{codepoint:X4} '{shown}'; it is drawn as a box");
            }
        }
        else
        {
            glyph = chain[face].GlyphIndex(codepoint);
        }

        float scale = chain[face].Scale(size);
        var metrics = chain[face].Measure(glyph, scale, out _, out _);
        entry = new Entry(face, glyph, scale, metrics);
        entries.Add((codepoint, size), entry);
        return entry;
    }

    private readonly record struct Entry(int Face, int Glyph, float Scale, GlyphMetrics Metrics);
}
