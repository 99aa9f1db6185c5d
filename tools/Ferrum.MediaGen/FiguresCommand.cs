using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Ferrum.MediaGen;

/// <summary>
/// The <c>figures</c> command: the drawn characters' figures, one pack folder each ("&lt;name&gt;/resources/
/// skelbundle/charactor/"), holding a template whose skeleton view draws a sample skeleton in the character's tint,
/// the skeleton file and its parts. The recipe names each figure's skeleton, a "*.skel.json" of its skeleton folder
/// whose parts the recipe's parts file draws.
/// </summary>
internal static partial class FiguresCommand
{
    /// <summary>Where a figure's files lie in its pack source, as the skeletal category expects them.</summary>
    public const string Folder = "resources/skelbundle/charactor/";

    /// <summary>Writes every figure of <paramref name="recipePath"/> under <paramref name="outDir"/>; answers the files written.</summary>
    public static IReadOnlyList<string> Run(string recipePath, string outDir)
    {
        string origin = Path.GetFileName(recipePath);
        var recipe = SkeletonCommand.ReadRecipe<Recipe>(File.ReadAllText(recipePath), origin);
        if (recipe is null || recipe.Format != 1 || recipe.Figures is not { Count: > 0 } || recipe.Skeletons is null || recipe.Parts is null)
        {
            throw new InvalidDataException($"{origin}: expected {{\"format\": 1, \"skeletons\": DIR, \"parts\": FILE, \"figures\": [...]}}");
        }

        string here = Path.GetDirectoryName(Path.GetFullPath(recipePath))!;
        var parts = SkeletonCommand.Parse(File.ReadAllText(Path.Combine(here, recipe.Parts)), recipe.Parts).Parts;
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var figure in recipe.Figures)
        {
            if (!SafeName().IsMatch(figure.Name ?? string.Empty) || !SafeName().IsMatch(figure.Skeleton ?? string.Empty) || !names.Add(figure.Name!))
            {
                throw new InvalidDataException($"{origin}: figure '{figure.Name}': the name and the skeleton are unique lower-case names");
            }

            if (figure.Tint is not { Count: 4 } tint || tint.Any(c => c is < 0f or > 1f))
            {
                throw new InvalidDataException($"{origin}: figure '{figure.Name}': the tint is [r, g, b, a] from 0 to 1");
            }

            string skeleton = Path.Combine(here, recipe.Skeletons, figure.Skeleton + ".skel.json");
            if (!File.Exists(skeleton))
            {
                throw new InvalidDataException($"{origin}: figure '{figure.Name}': no skeleton '{figure.Skeleton}'");
            }

            string at = figure.Name + "/" + Folder;
            files[at + figure.Name + "_skeleton.skel.json"] = File.ReadAllBytes(skeleton);
            foreach (var part in parts.Where(p => p.Name.StartsWith(figure.Skeleton + "/", StringComparison.Ordinal)))
            {
                files[at + part.Name + ".png"] = SkeletonCommand.Draw(part).ToPng();
            }

            files[at + figure.Name + ".tree.json"] = Encoding.UTF8.GetBytes(Template(figure.Name!, tint));
        }

        return Models.ModelCommand.WriteAll(outDir, files);
    }

    // The figure fills its parent; the skeleton stands in its lower part.
    private static string Template(string name, IReadOnlyList<float> tint)
    {
        string colour = string.Join(", ", tint.Select(c => c.ToString("R", CultureInfo.InvariantCulture)));
        string skeleton = "pack:" + name + ":assets/" + Folder + name + "_skeleton.skel.json";
        return $$"""
            { "format": 1, "objects": [ { "name": "{{name}}", "rect": { "anchorLo": [0, 0], "anchorHi": [1, 1] },
              "components": [ { "type": "ABSerializationINTChk", "values": { "SelfObj": "{{name}}" } } ],
              "children": [ { "name": "FigureSkeletonView", "rect": { "anchorLo": [0, 0], "anchorHi": [1, 0.7] },
                "components": [ { "type": "SkeletonView", "values": { "Skeleton": "{{skeleton}}", "Scale": 1.5, "Colour": [{{colour}}] } } ] } ] } ] }

            """;
    }

    [GeneratedRegex("^[a-z0-9_]{1,64}$")]
    private static partial Regex SafeName();

    private sealed record Recipe(int Format, string? Skeletons, string? Parts, IReadOnlyList<Figure>? Figures);

    private sealed record Figure(string? Name, string? Skeleton, IReadOnlyList<float>? Tint);
}
