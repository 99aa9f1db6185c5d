using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ferrum.Runtime.Imaging;

namespace Ferrum.MediaGen;

/// <summary>
/// The <c>pictures</c> command: PNG files drawn from a picture recipe as layers of flat shapes, gradients and
/// patterns (no text), composed in order. Everything is drawn before anything is written, so a bad recipe leaves no
/// files; the same recipe gives the same bytes.
/// </summary>
internal static class PictureCommand
{
    private const int MaxSide = 4096;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Writes every picture of <paramref name="recipePath"/> under <paramref name="outDir"/> as "name.png"; answers the files written.</summary>
    public static IReadOnlyList<string> Run(string recipePath, string outDir)
    {
        var recipe = Parse(File.ReadAllText(recipePath), Path.GetFileName(recipePath));
        string root = Path.GetFullPath(outDir);
        var made = recipe.Pictures.Select(p => (Path: Path.Combine(root, p.Name.Replace('/', Path.DirectorySeparatorChar) + ".png"), Bytes: Draw(p).ToPng())).ToList();
        foreach (var (path, bytes) in made)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        return [.. made.Select(m => m.Path)];
    }

    /// <summary>The picture drawn from its layers, the first layer at the bottom.</summary>
    internal static ImageTexture Draw(PictureSpec picture)
    {
        int w = picture.Width, h = picture.Height;
        var px = new double[w * h * 4];
        foreach (var layer in picture.Layers)
        {
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    // Shapes work in the unit square, y down from the top.
                    double u = (x + 0.5) / w, v = (y + 0.5) / h;
                    if (Shade(layer, u, v, x, y) is { } c)
                    {
                        Over(px, ((y * w) + x) * 4, c);
                    }
                }
            }
        }

        var raw = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // The texture's rows run from the bottom.
            int src = y * w * 4, dst = (h - 1 - y) * w * 4;
            for (int i = 0; i < w * 4; i++)
            {
                raw[dst + i] = (byte)Math.Round(Math.Clamp(px[src + i], 0, 1) * 255);
            }
        }

        var image = new ImageTexture(w, h, picture.Name);
        image.WriteRawPixels(raw);
        return image;
    }

    private static (double R, double G, double B, double A)? Shade(LayerSpec l, double u, double v, int x, int y)
    {
        switch (l.Type)
        {
            case "fill":
                return Colour(l.Colour);
            case "gradient":
            {
                double a = l.Angle * Math.PI / 180;
                double t = Math.Clamp(0.5 + ((u - 0.5) * Math.Cos(a)) + ((v - 0.5) * Math.Sin(a)), 0, 1);
                var (c0, c1) = (Colour(l.From), Colour(l.To));
                return (c0.R + ((c1.R - c0.R) * t), c0.G + ((c1.G - c0.G) * t), c0.B + ((c1.B - c0.B) * t), c0.A + ((c1.A - c0.A) * t));
            }

            case "stripes":
            {
                double a = l.Angle * Math.PI / 180;
                double along = (x * Math.Cos(a)) + (y * Math.Sin(a));
                double period = l.Size + l.Gap;
                return period > 0 && ((along % period) + period) % period < l.Size ? Colour(l.Colour) : null;
            }

            case "checker":
                return l.Size > 0 && (((x / l.Size) + (y / l.Size)) & 1) == 0 ? Colour(l.Colour) : Colour(l.To);
            case "circle":
            {
                double dx = (u - l.X) * l.Aspect, dy = v - l.Y;
                return (dx * dx) + (dy * dy) <= l.Radius * l.Radius ? Colour(l.Colour) : null;
            }

            case "rect":
                return u >= l.X && u < l.X + l.W && v >= l.Y && v < l.Y + l.H ? Colour(l.Colour) : null;
            default:
                throw new InvalidDataException($"unknown layer type '{l.Type}'");
        }
    }

    private static void Over(double[] px, int at, (double R, double G, double B, double A) c)
    {
        double keep = 1 - c.A;
        px[at] = (c.R * c.A) + (px[at] * keep);
        px[at + 1] = (c.G * c.A) + (px[at + 1] * keep);
        px[at + 2] = (c.B * c.A) + (px[at + 2] * keep);
        px[at + 3] = c.A + (px[at + 3] * keep);
    }

    // "#rrggbb" or "#rrggbbaa".
    private static (double R, double G, double B, double A) Colour(string? text)
    {
        if (text is not { Length: 7 or 9 } || text[0] != '#' || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            throw new InvalidDataException($"'{text}' is not a colour \"#rrggbb\" or \"#rrggbbaa\"");
        }

        if (text.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }

        return (((v >> 24) & 0xFF) / 255.0, ((v >> 16) & 0xFF) / 255.0, ((v >> 8) & 0xFF) / 255.0, (v & 0xFF) / 255.0);
    }

    private static PictureRecipe Parse(string json, string origin)
    {
        PictureRecipe? recipe;
        try
        {
            recipe = JsonSerializer.Deserialize<PictureRecipe>(json, Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{origin}: {e.Message}");
        }

        if (recipe is null || recipe.Format != 1 || recipe.Pictures is null)
        {
            throw new InvalidDataException($"{origin}: expected {{\"format\": 1, \"pictures\": [...]}}");
        }

        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in recipe.Pictures)
        {
            if (string.IsNullOrEmpty(p.Name) || Path.IsPathRooted(p.Name) || p.Name.Split('/').Any(s => s is "" or "." or ".." || s.Contains('\\')))
            {
                throw new InvalidDataException($"{origin}: '{p.Name}' is not a relative name below the output folder");
            }

            if (!names.Add(p.Name))
            {
                throw new InvalidDataException($"{origin}: the picture '{p.Name}' appears twice");
            }

            if (p.Width is < 1 or > MaxSide || p.Height is < 1 or > MaxSide)
            {
                throw new InvalidDataException($"{origin}: '{p.Name}' must be 1 to {MaxSide} pixels on each side");
            }
        }

        return recipe;
    }

    /// <summary>A picture recipe file.</summary>
    internal sealed class PictureRecipe
    {
        public int Format { get; set; }

        public List<PictureSpec> Pictures { get; set; } = null!;
    }

    /// <summary>One picture: its name below the output folder (without ".png"), its size and its layers.</summary>
    internal sealed class PictureSpec
    {
        public string Name { get; set; } = string.Empty;

        public int Width { get; set; }

        public int Height { get; set; }

        public List<LayerSpec> Layers { get; set; } = [];
    }

    /// <summary>
    /// One layer: "fill" (colour), "gradient" (from, to, angle in degrees), "stripes" (colour, size and gap in
    /// pixels, angle), "checker" (colour and to, size in pixels), "circle" (colour, centre x, y and radius in
    /// heights, aspect = width / height), "rect" (colour, x, y, w, h in the unit square).
    /// </summary>
    internal sealed class LayerSpec
    {
        public string Type { get; set; } = string.Empty;

        public string? Colour { get; set; }

        public string? From { get; set; }

        public string? To { get; set; }

        public double Angle { get; set; }

        public int Size { get; set; }

        public int Gap { get; set; }

        public double X { get; set; }

        public double Y { get; set; }

        public double W { get; set; }

        public double H { get; set; }

        public double Radius { get; set; }

        public double Aspect { get; set; } = 1;
    }
}
