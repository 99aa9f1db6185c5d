/*
 * Turns a recipe of subtitle lines into PNG pictures. Run has Parse check the whole recipe, finds
 * a glyph source unless it was given one, and calls Draw for the lines before the first file is
 * written. Draw works on a single-channel coverage map: it copies the glyphs' alpha from the glyph
 * pages into the map, then derives the outline by widening that map and blends the two colours.
 * Draw relies on the checks in Parse, such as colours with four values and text that is not null.
 */
using System.Text.RegularExpressions;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Ui;

namespace Ferrum.MediaGen;

/// <summary>
/// The <c>subtitles</c> command: one PNG per subtitle line, its text drawn through the runtime's glyph source over
/// the system's font chain, in the text colour over an outline, on a transparent ground. Every line is drawn before
/// anything is written; the same recipe and fonts give the same bytes.
/// </summary>
internal static partial class SubtitleCommand
{
    /// <summary>
    /// Upper limit for either side of a picture, checked before the coverage map is allocated.
    /// </summary>
    private const int MaxSide = 4096;

    /// <summary>Writes every line of <paramref name="recipePath"/> under <paramref name="outDir"/> as "name.png"; answers the files written.</summary>
    public static IReadOnlyList<string> Run(string recipePath, string outDir) => Run(recipePath, outDir, null);

    /// <summary>As <see cref="Run(string, string)"/>, drawing with <paramref name="glyphs"/> (null: the system's font chain).</summary>
    internal static IReadOnlyList<string> Run(string recipePath, string outDir, TtfGlyphSource? glyphs)
    {
        var recipe = Parse(File.ReadAllText(recipePath), Path.GetFileName(recipePath));
        glyphs ??= TtfGlyphSource.Discover(null) ?? throw new InvalidDataException("subtitles: no font was found; install fonts-dejavu-core and fonts-droid-fallback");
        string root = Path.GetFullPath(outDir);
        // ToList makes the drawing happen here. Left lazy, it would run during the write loop, so
        // a bad later line would leave earlier files behind, and the return would draw everything
        // again.
        var made = recipe.Lines!.Select(l => (Path: Path.Combine(root, l.Name!.Replace('/', Path.DirectorySeparatorChar) + ".png"), Bytes: Draw(recipe, l, glyphs).ToPng())).ToList();
        foreach (var (path, bytes) in made)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        return [.. made.Select(m => m.Path)];
    }

    /// <summary>
    /// Reads and checks the recipe, throwing InvalidDataException with the recipe's file name in
    /// front. After it returns, Lines and both colours are present and the lines have a name and a
    /// text, which is what the null-forgiving marks in Run and Draw depend on.
    /// </summary>
    internal static Recipe Parse(string json, string origin)
    {
        var recipe = SkeletonCommand.ReadRecipe<Recipe>(json, origin);

        if (recipe is null || recipe.Format != 1 || recipe.Lines is null)
        {
            throw new InvalidDataException($"{origin}: expected {{\"format\": 1, \"size\", \"padding\", \"colour\", \"outline\", \"lines\": [...]}}");
        }

        if (recipe.Size is < 8 or > 256 || recipe.Padding is < 0 or > 64 || recipe.Colour is not { Count: 4 } || recipe.Outline is not { Count: 4 })
        {
            throw new InvalidDataException($"{origin}: needs a size of 8 to 256 pixels, a padding of 0 to 64 and colours [r, g, b, a]");
        }

        // Ordinal comparison is enough for uniqueness, because the pattern admits no capitals and
        // two names cannot differ in case alone.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in recipe.Lines)
        {
            // The player finds a picture by a name of word characters and '/', so nothing else may reach a file name.
            if (line.Name is null || !ImageName().IsMatch(line.Name) || !names.Add(line.Name))
            {
                throw new InvalidDataException($"{origin}: line '{line.Name}': the name must be unique, lower-case letters, digits and '_' in '/'-separated segments");
            }

            if (string.IsNullOrWhiteSpace(line.Text) || line.Text.Contains('\n', StringComparison.Ordinal))
            {
                throw new InvalidDataException($"{origin}: line '{line.Name}': needs one line of text");
            }
        }

        return recipe;
    }

    /// <summary>The line's text drawn on one baseline, its outline one pixel around every glyph.</summary>
    internal static ImageTexture Draw(Recipe recipe, Line line, TtfGlyphSource glyphs)
    {
        int size = recipe.Size;
        // Runes rather than chars, so a character stored as a surrogate pair is looked up and
        // measured as one code point.
        var runes = line.Text!.EnumerateRunes().Select(r => r.Value).ToList();
        foreach (int codepoint in runes)
        {
            // A space needs no face, as it only moves the pen on. Another code point without a
            // face stops the command instead of leaving a gap in the picture.
            if (codepoint != ' ' && glyphs.FaceOf(codepoint) < 0)
            {
                throw new InvalidDataException($"line '{line.Name}': no font has U+{codepoint:X4}");
            }
        }

        float ascent = glyphs.Ascent(size), height = glyphs.LineHeight(size);
        float advance = runes.Sum(c => glyphs.Measure(c, size, false, false).Advance);
        // One pixel beyond the recipe's padding leaves room for the outline. An advance of 100.2
        // with a padding of 4 gives a pad of 5 and a width of 101 + 10 = 111.
        int pad = recipe.Padding + 1;
        int w = (int)MathF.Ceiling(advance) + (2 * pad), h = (int)MathF.Ceiling(height) + (2 * pad);
        if (w > MaxSide || h > MaxSide)
        {
            throw new InvalidDataException($"line '{line.Name}': {w}×{h} is larger than {MaxSide} pixels");
        }

        // The pages hold their glyphs only once flushed.
        var images = runes.Select(c => glyphs.Image(c, size, false, false)).ToList();
        glyphs.Pages.Flush();

        // Coverage of the text, rows from the bottom as the texture keeps them.
        var cover = new float[w * h];
        // Rows count upwards, so the top of the text area is h - pad and the baseline lies one
        // ascent below it.
        float x = pad, baseline = h - pad - ascent;
        for (int i = 0; i < runes.Count; i++)
        {
            var m = glyphs.Measure(runes[i], size, false, false);
            var (page, uv) = images[i];
            int gx = (int)MathF.Round(x + m.BearingX), gy = (int)MathF.Round(baseline + m.BearingY);
            // The glyph's corner on the page comes as a fraction of the page's size and is turned
            // into whole pixels here.
            int u0 = (int)MathF.Round(uv.X * page.Width), v0 = (int)MathF.Round(uv.Y * page.Height);
            for (int row = 0; row < (int)m.Height; row++)
            {
                for (int col = 0; col < (int)m.Width; col++)
                {
                    int px = gx + col, py = gy + row;
                    if (px >= 0 && py >= 0 && px < w && py < h)
                    {
                        // The larger value wins where neighbouring glyphs overlap. Adding them
                        // could push the coverage past 1, and overwriting would let one glyph's
                        // empty margin cut into the other.
                        cover[(py * w) + px] = MathF.Max(cover[(py * w) + px], page.Pixel(u0 + col, v0 + row).A);
                    }
                }
            }

            x += m.Advance;
        }

        var text = Colour(recipe.Colour!);
        var outline = Colour(recipe.Outline!);
        var image = new ImageTexture(w, h, line.Name!);
        for (int py = 0; py < h; py++)
        {
            for (int px = 0; px < w; px++)
            {
                // The strongest coverage among the pixel and its eight neighbours, which spreads
                // the glyph by one pixel in all directions, diagonals included. Neighbours outside
                // the picture are skipped.
                float around = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int ax = px + dx, ay = py + dy;
                        if (ax >= 0 && ay >= 0 && ax < w && ay < h)
                        {
                            around = MathF.Max(around, cover[(ay * w) + ax]);
                        }
                    }
                }

                float c = cover[(py * w) + px];
                // The text lies over the outline, which shows only where the text does not cover.
                // With text alpha 1, outline alpha 0.5, around 1 and c 0.5, a is 0.25 + 0.5 =
                // 0.75.
                float a = (outline.A * around * (1 - c)) + (text.A * c);
                // Dividing by a gives a colour not multiplied by its alpha; in that example it is
                // one third outline and two thirds text. A fully transparent pixel takes the text
                // colour, since 0 / 0 would give NaN.
                var rgb = a <= 0 ? Vector3Of(text) : ((Vector3Of(outline) * outline.A * around * (1 - c)) + (Vector3Of(text) * text.A * c)) / a;
                image.SetPixel(px, py, new Rgba(rgb.X, rgb.Y, rgb.Z, a));
            }
        }

        return image;
    }

    [GeneratedRegex("^[a-z0-9_]+(/[a-z0-9_]+)*$")]
    private static partial Regex ImageName();

    /// <summary>
    /// Needs at least four values, which Parse ensures. Values outside 0 to 1 are clamped, not
    /// rejected.
    /// </summary>
    private static Rgba Colour(List<float> c) => new(Math.Clamp(c[0], 0f, 1f), Math.Clamp(c[1], 0f, 1f), Math.Clamp(c[2], 0f, 1f), Math.Clamp(c[3], 0f, 1f));

    private static System.Numerics.Vector3 Vector3Of(Rgba c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Properties are nullable or zero until set, and Parse decides what is acceptable: a size left
    /// at 0 is refused, while a padding left at 0 is valid.
    /// </summary>
    internal sealed class Recipe
    {
        public int Format { get; set; }

        public int Size { get; set; }

        public int Padding { get; set; }

        public List<float>? Colour { get; set; }

        public List<float>? Outline { get; set; }

        public List<Line>? Lines { get; set; }
    }

    internal sealed class Line
    {
        public string? Name { get; set; }

        public string? Text { get; set; }
    }
}
