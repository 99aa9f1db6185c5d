using Ferrum.Runtime.Audio;

namespace Ferrum.MediaGen;

/// <summary>The <c>sounds</c> command: deterministic WAV files from a sound recipe.</summary>
internal static class SoundCommand
{
    /// <summary>Writes every sound of <paramref name="recipePath"/> under <paramref name="outDir"/>; answers the files written.</summary>
    public static IReadOnlyList<string> Run(string recipePath, string outDir)
    {
        var recipe = SoundRecipe.Parse(File.ReadAllText(recipePath), Path.GetFileName(recipePath));
        string root = Path.GetFullPath(outDir);
        var written = new List<string>();
        foreach (var sound in recipe.Sounds)
        {
            // The recipe's names are checked segments, so every file lands below the output folder.
            string path = Path.Combine(root, sound.Name.Replace('/', Path.DirectorySeparatorChar) + ".wav");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, WavFormat.Encode(SoundSynth.Render(sound), 1, sound.Rate));
            written.Add(path);
        }

        return written;
    }
}
