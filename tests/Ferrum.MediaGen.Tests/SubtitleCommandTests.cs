/*
 * Checks that subtitle recipes are drawn as images with light text on a dark outline, and that
 * malformed ones are refused. The drawing test calls SubtitleCommand.Run twice with a system font,
 * then compares hashes and samples the first line's pixels. The refusal test goes through
 * Program.Run to see the exit code and message.
 */
using System.Security.Cryptography;
using Ferrum.Runtime.Imaging;
using Ferrum.Testing;

namespace Ferrum.MediaGen.Tests;

public sealed class SubtitleCommandTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("ferrum-subtitles-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static string Recipe => Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Media", "subtitles.json");

    [SkippableFact]
    public void SampleRecipe_DrawsEachLineWithItsGlyphs_WithTheSameBytesEachRun()
    {
        // This has to come before the font source is used, since the calls below assume that one
        // exists. The text naming what is missing doubles as the skip reason.
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);

        var first = SubtitleCommand.Run(Recipe, Path.Combine(dir, "a"), SystemFonts.Source()!);
        var second = SubtitleCommand.Run(Recipe, Path.Combine(dir, "b"), SystemFonts.Source()!);

        Assert.Equal(["line01.png", "line02.png", "line03.png"], first.Select(Path.GetFileName));
        // The line's name in the recipe carries a folder, which is kept under the output folder.
        Assert.Equal("cutscene01", Path.GetFileName(Path.GetDirectoryName(first[0])));
        Assert.Equal(first.Select(p => SHA256.HashData(File.ReadAllBytes(p))), second.Select(p => SHA256.HashData(File.ReadAllBytes(p))));
        var line = ImageTexture.Decode(File.ReadAllBytes(first[0]));
        var pixels = line.Pixels();
        // White text over its dark outline, on a clear ground.
        Assert.Equal(0f, line.Pixel(0, 0).A);
        Assert.Contains(pixels, p => p is { A: 1f, R: 1f });
        Assert.Contains(pixels, p => p.A > 0.5f && p.R < 0.2f);
        // The bounds are 450 and 600 pixels, or 15 advances of 30 to 40 pixels, so a line that
        // comes out much too short or too wide fails.
        Assert.InRange(line.Width, 15 * 30, 15 * 40);
    }

    /// <summary>
    /// Besides bad names, the cases cover a repeated name, a line break in the text, a size of 2, a
    /// colour with three numbers and an unknown key.
    /// </summary>
    [Theory]
    [InlineData("""{"format": 1, "size": 36, "padding": 4, "colour": [1, 1, 1, 1], "outline": [0, 0, 0, 1], "lines": [{"name": "../x", "text": "字"}]}""")]
    [InlineData("""{"format": 1, "size": 36, "padding": 4, "colour": [1, 1, 1, 1], "outline": [0, 0, 0, 1], "lines": [{"name": "sub/a-1", "text": "字"}]}""")]
    [InlineData("""{"format": 1, "size": 36, "padding": 4, "colour": [1, 1, 1, 1], "outline": [0, 0, 0, 1], "lines": [{"name": "a", "text": "字"}, {"name": "a", "text": "字"}]}""")]
    [InlineData("""{"format": 1, "size": 36, "padding": 4, "colour": [1, 1, 1, 1], "outline": [0, 0, 0, 1], "lines": [{"name": "a", "text": "兩\n行"}]}""")]
    [InlineData("""{"format": 1, "size": 2, "padding": 4, "colour": [1, 1, 1, 1], "outline": [0, 0, 0, 1], "lines": []}""")]
    [InlineData("""{"format": 1, "size": 36, "padding": 4, "colour": [1, 1, 1], "outline": [0, 0, 0, 1], "lines": []}""")]
    [InlineData("""{"format": 1, "size": 36, "padding": 4, "colour": [1, 1, 1, 1], "outline": [0, 0, 0, 1], "lines": [], "font": "x"}""")]
    public void BadRecipes_AreRefusedAndWriteNothing(string json)
    {
        string recipe = Path.Combine(dir, "bad.json");
        File.WriteAllText(recipe, json);
        using var errors = new StringWriter();

        Assert.Equal(1, Program.Run(["subtitles", recipe, "--out", Path.Combine(dir, "out")], TextWriter.Null, errors));
        // This test is not skipped when fonts are missing, so the message must still be about the
        // recipe there.
        Assert.StartsWith("bad.json: ", errors.ToString());
        Assert.False(Directory.Exists(Path.Combine(dir, "out")));
    }
}
