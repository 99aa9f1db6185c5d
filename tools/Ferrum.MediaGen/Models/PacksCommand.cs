using Ferrum.Runtime.Packs;

namespace Ferrum.MediaGen.Models;

/// <summary>
/// The <c>packs</c> command: every bundle folder "&lt;category&gt;/&lt;bundle&gt;/" that <c>models</c> wrote becomes the pack
/// "&lt;category&gt;/&lt;bundle&gt;_&lt;version&gt;", the layout whose bundle list names it "&lt;category&gt;/&lt;bundle&gt;".
/// </summary>
internal static class PacksCommand
{
    /// <summary>Packs the bundles under <paramref name="modelsOut"/> into <paramref name="outDir"/>; answers the packs written.</summary>
    public static IReadOnlyList<string> Run(string modelsOut, string outDir)
    {
        var categories = ModelRecipe.Categories.Where(c => Directory.Exists(Path.Combine(modelsOut, c))).ToList();
        if (categories.Count == 0)
        {
            throw new IOException($"{modelsOut} holds no bundle folder of the models command");
        }

        var written = new List<string>();
        foreach (string category in categories)
        {
            foreach (string bundle in Directory.GetDirectories(Path.Combine(modelsOut, category)).Order(StringComparer.Ordinal))
            {
                written.Add(PackWriter.BuildTo(bundle, Path.GetFileName(bundle), Path.Combine(outDir, category)));
            }
        }

        return written;
    }
}
