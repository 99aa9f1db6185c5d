using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;

namespace Ferrum.MediaGen;

/// <summary>
/// The <c>backgrounds</c> command: the story backgrounds as PNG, each a vertical gradient with plain
/// shapes painted over it in order (y measured from the top, in pixels). Recipes read as the skeleton ones do.
/// </summary>
internal static class BackgroundCommand
{
    private const int MaxSide = 2048;
    private const int MaxShapes = 256;

    /// <summary>The shapes painted over a background's gradient.</summary>
    internal enum Shape
    {
        /// <summary>An axis-aligned rectangle.</summary>
        Rect,

        /// <summary>An ellipse inside the box.</summary>
        Ellipse,

        /// <summary>A vertical gradient inside the box, from <c>colour</c> at its top to <c>to</c> at its bottom.</summary>
        Band,
    }

    /// <summary>Writes every background of <paramref name="recipePath"/> under <paramref name="outDir"/>; answers the files written.</summary>
    public static IReadOnlyList<string> Run(string recipePath, string outDir)
    {
        var recipe = Parse(File.ReadAllText(recipePath), Path.GetFileName(recipePath));
        string root = Path.GetFullPath(outDir);
        var written = new List<string>();
        foreach (var background in recipe.Backgrounds)
        {
            // Names are checked segments, so every file lands below the output folder.
            string path = Path.Combine(root, background.Name.Replace('/', Path.DirectorySeparatorChar) + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Draw(background).ToPng());
            written.Add(path);
        }

        return written;
    }

    internal static Recipe Parse(string json, string origin)
    {
        var recipe = SkeletonCommand.ReadRecipe<Recipe>(json, origin);

        if (recipe is null || recipe.Format != 1 || recipe.Backgrounds is null)
        {
            throw new InvalidDataException($"{origin}: expected {{\"format\": 1, \"backgrounds\": [...]}}");
        }

        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var b in recipe.Backgrounds)
        {
            if (b.Name is null || !SkeletonCommand.SafeName().IsMatch(b.Name) || !names.Add(b.Name))
            {
                throw new InvalidDataException($"{origin}: background '{b.Name}': the name must be unique, lower-case letters, digits, '_' and '-' in '/'-separated segments");
            }

            if (b.Width is < 1 or > MaxSide || b.Height is < 1 or > MaxSide || b.Top is not { Count: 3 or 4 } || b.Bottom is not { Count: 3 or 4 })
            {
                throw new InvalidDataException($"{origin}: background '{b.Name}': needs a size of 1 to {MaxSide} pixels and colours top and bottom [r, g, b] or [r, g, b, a]");
            }

            if (b.Shapes is { Count: > MaxShapes } || (b.Shapes ?? []).Any(s => s.Colour is not { Count: 4 } || (s.Kind == Shape.Band && s.To is not { Count: 4 })))
            {
                throw new InvalidDataException($"{origin}: background '{b.Name}': at most {MaxShapes} shapes, each with a colour [r, g, b, a] (and a band's \"to\")");
            }
        }

        return recipe;
    }

    private static ImageTexture Draw(BackgroundSpec b)
    {
        var pixels = new Rgba[b.Width * b.Height];
        for (int y = 0; y < b.Height; y++)
        {
            // A clear gradient ([r, g, b, 0]) makes a cut-out: a figure drawn on nothing.
            var row = Mix(Colour(b.Top, b.Top.Count), Colour(b.Bottom, b.Bottom.Count), b.Height == 1 ? 0 : y / (float)(b.Height - 1));
            pixels.AsSpan(Row(b, y), b.Width).Fill(row);
        }

        foreach (var shape in b.Shapes ?? [])
        {
            Paint(b, pixels, shape);
        }

        var image = new ImageTexture(b.Width, b.Height, b.Name);
        image.WritePixels(pixels);
        return image;
    }

    private static void Paint(BackgroundSpec b, Rgba[] pixels, ShapeSpec s)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(s.X)), x1 = Math.Min(b.Width, (int)MathF.Ceiling(s.X + s.W));
        int y0 = Math.Max(0, (int)MathF.Floor(s.Y)), y1 = Math.Min(b.Height, (int)MathF.Ceiling(s.Y + s.H));
        var colour = Colour(s.Colour, 4);
        for (int y = y0; y < y1; y++)
        {
            var paint = s.Kind == Shape.Band ? Mix(colour, Colour(s.To!, 4), s.H <= 1 ? 0 : (y + 0.5f - s.Y) / s.H) : colour;
            for (int x = x0; x < x1; x++)
            {
                if (s.Kind == Shape.Ellipse)
                {
                    float dx = ((x + 0.5f - s.X) / (s.W / 2f)) - 1f, dy = ((y + 0.5f - s.Y) / (s.H / 2f)) - 1f;
                    if ((dx * dx) + (dy * dy) > 1f)
                    {
                        continue;
                    }
                }

                ref var under = ref pixels[Row(b, y) + x];
                under = Over(under, paint);
            }
        }
    }

    /// <summary>The first pixel of the row <paramref name="y"/> pixels from the top: images keep their rows from the bottom.</summary>
    private static int Row(BackgroundSpec b, int y) => (b.Height - 1 - y) * b.Width;

    private static Rgba Colour(IReadOnlyList<float> c, int count) => new(c[0], c[1], c[2], count == 4 ? c[3] : 1);

    // Paint over what is below: an opaque background keeps the plain mix; a clear one takes the paint's own colour.
    private static Rgba Over(Rgba under, Rgba paint)
    {
        float a = paint.A + (under.A * (1 - paint.A));
        if (a <= 0)
        {
            return under;
        }

        float k = paint.A / a;
        return new Rgba(under.R + ((paint.R - under.R) * k), under.G + ((paint.G - under.G) * k), under.B + ((paint.B - under.B) * k), a);
    }

    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>The recipe: a format and the backgrounds.</summary>
    internal sealed record Recipe(int Format, IReadOnlyList<BackgroundSpec> Backgrounds);

    /// <summary>One background, written as "<c>Name</c>.png": a gradient from <c>Top</c> to <c>Bottom</c>, then its shapes.</summary>
    internal sealed record BackgroundSpec(string Name, int Width, int Height, IReadOnlyList<float> Top, IReadOnlyList<float> Bottom, IReadOnlyList<ShapeSpec>? Shapes);

    /// <summary>One shape's box (from the top left, in pixels), colour and, for a band, its bottom colour.</summary>
    internal sealed record ShapeSpec(Shape Kind, float X, float Y, float W, float H, IReadOnlyList<float> Colour, IReadOnlyList<float>? To);
}
