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
    private const int MaxSamples = 8;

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
        int w = picture.Width, h = picture.Height, n = picture.Samples;
        var px = new double[w * h * 4];
        foreach (var layer in picture.Layers)
        {
            var turn = Turn.Of(picture.Rotate + layer.Rotate, w, h);
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    // Premultiplied coverage over n × n points of the pixel; misses count as clear.
                    double r = 0, g = 0, b = 0, a = 0;
                    for (int sy = 0; sy < n; sy++)
                    {
                        for (int sx = 0; sx < n; sx++)
                        {
                            // Shapes work in the unit square, y down from the top.
                            var (u, v) = turn.Back((x + ((sx + 0.5) / n)) / w, (y + ((sy + 0.5) / n)) / h);
                            if (Shade(layer, u, v, x, y) is { } c)
                            {
                                r += c.R * c.A;
                                g += c.G * c.A;
                                b += c.B * c.A;
                                a += c.A;
                            }
                        }
                    }

                    if (a > 0)
                    {
                        int k = n * n;
                        Over(px, ((y * w) + x) * 4, k == 1 ? (r, g, b, a) : (r / k, g / k, b / k, a / k));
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
                double dx = (u - l.X) * l.Aspect, dy = v - l.Y, d2 = (dx * dx) + (dy * dy);
                return d2 <= l.Radius * l.Radius && d2 >= l.Inner * l.Inner ? Colour(l.Colour) : null;
            }

            case "line":
            {
                // A stroke with round ends: the distance to the nearest point of the segment, in heights.
                double ex = (l.X2 - l.X) * l.Aspect, ey = l.Y2 - l.Y, px = (u - l.X) * l.Aspect, py = v - l.Y;
                double len2 = (ex * ex) + (ey * ey);
                double t = len2 > 0 ? Math.Clamp(((px * ex) + (py * ey)) / len2, 0, 1) : 0;
                double dx = px - (t * ex), dy = py - (t * ey);
                return (dx * dx) + (dy * dy) <= l.Width * l.Width / 4 ? Colour(l.Colour) : null;
            }

            case "polygon":
                return Inside(l.Points!, u, v) ? Colour(l.Colour) : null;

            case "rect":
                return u >= l.X && u < l.X + l.W && v >= l.Y && v < l.Y + l.H ? Colour(l.Colour) : null;
            default:
                throw new InvalidDataException($"unknown layer type '{l.Type}'");
        }
    }

    // Even-odd rule, so a polygon that crosses itself leaves its inner part clear.
    private static bool Inside(double[][] points, double u, double v)
    {
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            double xi = points[i][0], yi = points[i][1], xj = points[j][0], yj = points[j][1];
            if ((yi > v) != (yj > v) && u < xi + ((v - yi) / (yj - yi) * (xj - xi)))
            {
                inside = !inside;
            }
        }

        return inside;
    }

    // c is premultiplied by its alpha.
    private static void Over(double[] px, int at, (double R, double G, double B, double A) c)
    {
        double keep = 1 - c.A;
        px[at] = c.R + (px[at] * keep);
        px[at + 1] = c.G + (px[at + 1] * keep);
        px[at + 2] = c.B + (px[at + 2] * keep);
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

            if (p.Samples is < 1 or > MaxSamples)
            {
                throw new InvalidDataException($"{origin}: '{p.Name}' takes 1 to {MaxSamples} samples a side");
            }

            if (p.Layers.FirstOrDefault(l => (l.Type == "polygon" && l.Points is not { Length: >= 3 }) || l.Points?.Any(q => q is not { Length: 2 }) == true) is { } bad)
            {
                throw new InvalidDataException($"{origin}: a {bad.Type} of '{p.Name}' needs three or more points of two numbers");
            }

            if (p.From is { } from)
            {
                // Only an earlier picture, so a chain of bases always ends.
                var basis = recipe.Pictures.TakeWhile(q => q != p).FirstOrDefault(q => q.Name == from)
                    ?? throw new InvalidDataException($"{origin}: '{p.Name}' is drawn from '{from}', which is not an earlier picture");
                p.Layers = [.. basis.Layers.Select(l => l.Turned(basis.Rotate)), .. p.Layers];
            }
        }

        return recipe;
    }

    /// <summary>A turn about the picture's centre, counter-clockwise as seen, in pixel proportions so circles stay round.</summary>
    private readonly record struct Turn(double Cos, double Sin, double W, double H)
    {
        public static Turn Of(double degrees, int w, int h)
        {
            double a = degrees * Math.PI / 180;
            return new Turn(Math.Cos(a), Math.Sin(a), w, h);
        }

        /// <summary>The unturned point that lands on (u, v).</summary>
        public (double U, double V) Back(double u, double v)
        {
            if (Sin == 0 && Cos == 1)
            {
                return (u, v);
            }

            // y up while turning, so counter-clockwise reads as seen.
            double x = (u - 0.5) * W, y = (0.5 - v) * H;
            double bx = (x * Cos) + (y * Sin), by = (y * Cos) - (x * Sin);
            return (0.5 + (bx / W), 0.5 - (by / H));
        }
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

        /// <summary>An earlier picture whose layers (turned as that picture is) come first, under this one's.</summary>
        public string? From { get; set; }

        /// <summary>Degrees counter-clockwise by which every layer is turned about the centre.</summary>
        public double Rotate { get; set; }

        /// <summary>Sample points a side per pixel; above 1 the shapes' edges are smoothed.</summary>
        public int Samples { get; set; } = 1;
    }

    /// <summary>
    /// One layer: "fill" (colour), "gradient" (from, to, angle in degrees), "stripes" (colour, size and gap in
    /// pixels, angle), "checker" (colour and to, size in pixels), "circle" (colour, centre x, y and radius in
    /// heights, aspect = width / height; a ring without its middle when inner is set), "rect" (colour, x, y, w, h
    /// in the unit square), "line" (colour, from x, y to x2, y2, width in heights, round ends, aspect),
    /// "polygon" (colour, points as [x, y] in the unit square). Rotate turns the shapes and gradients about the
    /// centre; stripes and checkers keep to the pixel grid.
    /// </summary>
    internal sealed class LayerSpec
    {
        /// <summary>This layer with <paramref name="degrees"/> more turn.</summary>
        public LayerSpec Turned(double degrees)
        {
            var copy = (LayerSpec)MemberwiseClone();
            copy.Rotate += degrees;
            return copy;
        }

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

        public double Inner { get; set; }

        public double X2 { get; set; }

        public double Y2 { get; set; }

        public double Width { get; set; }

        public double[][]? Points { get; set; }

        public double Rotate { get; set; }
    }
}
