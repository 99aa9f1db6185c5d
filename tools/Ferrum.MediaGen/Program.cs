namespace Ferrum.MediaGen;

/// <summary>
/// Makes the generated sample media from committed recipes: every command is
/// <c>&lt;command&gt; &lt;recipe&gt; --out DIR</c>, writes only into DIR, and writes the same bytes for the same recipe.
/// </summary>
internal static class Program
{
    internal const string Usage = "usage: sounds|skeleton|video|pictures|backgrounds|subtitles <recipe.json> --out DIR | models <recipe folder> --out DIR | packs <models output> --out DIR | figures <figures.json> --out DIR | storypacks <story media> --out DIR";

    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command; 0 when done, 1 when the recipe or the output failed, 2 for a bad command line.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count != 4 || args[2] != "--out" || args[3].Length == 0)
        {
            errors.WriteLine(Usage);
            return 2;
        }

        Func<string, string, IReadOnlyList<string>>? command = args[0] switch
        {
            "sounds" => SoundCommand.Run,
            "skeleton" => SkeletonCommand.Run,
            "video" => VideoCommand.Run,
            "pictures" => PictureCommand.Run,
            "backgrounds" => BackgroundCommand.Run,
            "subtitles" => SubtitleCommand.Run,
            "models" => Models.ModelCommand.Run,
            "packs" => Models.PacksCommand.Run,
            "figures" => FiguresCommand.Run,
            "storypacks" => StoryPacksCommand.Run,
            _ => null,
        };
        if (command is null)
        {
            errors.WriteLine($"unknown command '{args[0]}'\n{Usage}");
            return 2;
        }

        try
        {
            foreach (string written in command(args[1], args[3]))
            {
                output.WriteLine(written);
            }

            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
    }
}
