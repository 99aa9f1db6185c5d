using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;

namespace Ferrum.MediaGen;

/// <summary>The <c>skeleton</c> command: the sample characters' parts as PNG, drawn from plain shapes.</summary>
internal static partial class SkeletonCommand
{
    private const int MaxSide = 512;

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    /// <summary>Reads a recipe with <see cref="Json"/>; a syntax or type error names <paramref name="origin"/>.</summary>
    internal static T? ReadRecipe<T>(string json, string origin)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{origin}: {e.Message}");
        }
    }

    /// <summary>The shapes a part is drawn as.</summary>
    internal enum Shape
    {
        /// <summary>An ellipse filling the image.</summary>
        Ellipse,

        /// <summary>A rectangle with rounded corners.</summary>
        Rounded,

        /// <summary>A horizontal bar through the middle third (closed eyes, a shut mouth).</summary>
        Bar,
    }

    /// <summary>Writes every part of <paramref name="recipePath"/> under <paramref name="outDir"/>; answers the files written.</summary>
    public static IReadOnlyList<string> Run(string recipePath, string outDir)
    {
        var recipe = Parse(File.ReadAllText(recipePath), Path.GetFileName(recipePath));
        string root = Path.GetFullPath(outDir);
        var written = new List<string>();
        foreach (var part in recipe.Parts)
        {
            // Names are checked segments, so every file lands below the output folder.
            string path = Path.Combine(root, part.Name.Replace('/', Path.DirectorySeparatorChar) + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Draw(part).ToPng());
            written.Add(path);
        }

        return written;
    }

    internal static Recipe Parse(string json, string origin)
    {
        Recipe? recipe;
        try
        {
            recipe = JsonSerializer.Deserialize<Recipe>(json, Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{origin}: {e.Message}");
        }

        if (recipe is null || recipe.Format != 1 || recipe.Parts is null)
        {
            throw new InvalidDataException($"{origin}: expected {{\"format\": 1, \"parts\": [...]}}");
        }

        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in recipe.Parts)
        {
            if (p.Name is null || !SafeName().IsMatch(p.Name) || !names.Add(p.Name))
            {
                throw new InvalidDataException($"{origin}: part '{p.Name}': the name must be unique, lower-case letters, digits, '_' and '-' in '/'-separated segments");
            }

            if (p.Width is < 1 or > MaxSide || p.Height is < 1 or > MaxSide || p.Colour is not { Count: 4 })
            {
                throw new InvalidDataException($"{origin}: part '{p.Name}': needs a size of 1 to {MaxSide} pixels and a colour [r, g, b, a]");
            }
        }

        return recipe;
    }

    internal static ImageTexture Draw(PartSpec part)
    {
        var image = new ImageTexture(part.Width, part.Height, part.Name);
        var fill = new Rgba(part.Colour[0], part.Colour[1], part.Colour[2], part.Colour[3]);
        var edge = new Rgba(fill.R * 0.5f, fill.G * 0.5f, fill.B * 0.5f, fill.A);
        var pixels = new Rgba[part.Width * part.Height];
        for (int y = 0; y < part.Height; y++)
        {
            for (int x = 0; x < part.Width; x++)
            {
                // Distance inside the shape in pixels: negative outside, small near the edge.
                float inside = Inside(part, x + 0.5f, y + 0.5f);
                pixels[(y * part.Width) + x] = inside < 0f ? new Rgba(0f, 0f, 0f, 0f) : inside < 1.5f ? edge : fill;
            }
        }

        image.WritePixels(pixels);
        return image;
    }

    private static float Inside(PartSpec part, float x, float y)
    {
        float w = part.Width, h = part.Height;
        switch (part.Shape)
        {
            case Shape.Ellipse:
                float dx = (x - (w / 2f)) / (w / 2f), dy = (y - (h / 2f)) / (h / 2f);
                return (1f - MathF.Sqrt((dx * dx) + (dy * dy))) * MathF.Min(w, h) / 2f;
            case Shape.Bar:
                return MathF.Min(MathF.Min(x, w - x), MathF.Min(y - (h / 3f), (2f * h / 3f) - y));
            default:
                float r = MathF.Min(w, h) / 4f;
                float cx = Math.Clamp(x, r, w - r), cy = Math.Clamp(y, r, h - r);
                return r - MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
        }
    }

    [GeneratedRegex("^[a-z0-9_-]+(/[a-z0-9_-]+)*$")]
    internal static partial Regex SafeName();

    /// <summary>The recipe: a format and the parts.</summary>
    internal sealed record Recipe(int Format, IReadOnlyList<PartSpec> Parts);

    /// <summary>One part: written as "<c>Name</c>.png".</summary>
    internal sealed record PartSpec(string Name, int Width, int Height, Shape Shape, IReadOnlyList<float> Colour);
}
