/*
 * Checks that picture recipes become PNG files with the right pixels and repeatable bytes, and
 * that malformed recipes are refused. The drawing tests call PictureCommand.Run, which returns the
 * written paths, and read the files back through ImageTexture. Single and Draw wrap a fragment of
 * JSON in a full recipe first, and Seen flips the row so that coordinates match the recipe. Bad
 * recipes go through Program.Run instead, because the exit code is what they check.
 */
using System.Security.Cryptography;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Testing;

namespace Ferrum.MediaGen.Tests;

public sealed class PictureCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fixed file names used below cannot
    /// clash between cases.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("ferrum-pictures-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static string Recipe => Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Media", "pictures.json");

    [Fact]
    public void SampleRecipe_GivesTheBannersAtTheirSizes_WithTheSameBytesEachRun()
    {
        var first = PictureCommand.Run(Recipe, Path.Combine(dir, "a"));
        var second = PictureCommand.Run(Recipe, Path.Combine(dir, "b"));

        // The banners come first; the icons follow them.
        Assert.Equal(["event_001.png", "event_002.png", "newbie_001.png", "title_001.png"], first.Take(4).Select(Path.GetFileName));
        Assert.Equal(first.Select(p => SHA256.HashData(File.ReadAllBytes(p))), second.Select(p => SHA256.HashData(File.ReadAllBytes(p))));
        // The first path is event_001.png. Its pixel is read without Seen, so row 5 counts from
        // the bottom edge and falls in the band.
        var banner = ImageTexture.Decode(File.ReadAllBytes(first[0]));
        Assert.Equal((890, 381), (banner.Width, banner.Height));
        // The bottom band is the dark bar laid over the gradient.
        Assert.True(banner.Pixel(10, 5).B < 0.3f);
    }

    // Each shape on an 8 × 8 picture: a pixel it covers and one it leaves clear, (column, row from the top).
    [Theory]
    [InlineData("""{ "type": "polygon", "colour": "#ff0000", "points": [[0, 0], [1, 0], [0, 1]] }""", 1, 1, 6, 6)]
    [InlineData("""{ "type": "line", "colour": "#ff0000", "x": 0.1, "y": 0.5, "x2": 0.9, "y2": 0.5, "width": 0.25 }""", 4, 4, 4, 0)]
    [InlineData("""{ "type": "circle", "colour": "#ff0000", "x": 0.5, "y": 0.5, "radius": 0.5, "inner": 0.3 }""", 0, 4, 4, 4)]
    // A quarter turn counter-clockwise takes a bar at the top to the left side.
    [InlineData("""{ "type": "rect", "colour": "#ff0000", "x": 0.375, "y": 0, "w": 0.25, "h": 0.25, "rotate": 90 }""", 0, 4, 4, 0)]
    public void Shapes_CoverTheirPixelsOnly(string layer, int inX, int inY, int outX, int outY)
    {
        var image = Single($$"""{ "name": "x", "width": 8, "height": 8, "layers": [{{layer}}] }""");

        // Taken at pixel centres, column 4 of 8 lies at 4.5 / 8 = 0.5625. For the ring, pixel (0,
        // 4) is about 0.44 from the middle, between the radii 0.3 and 0.5, while (4, 4) is about
        // 0.09 away and falls in the hole.
        Assert.Equal(1f, Seen(image, inX, inY).A);
        Assert.Equal(0f, Seen(image, outX, outY).A);
    }

    [Fact]
    public void APictureFromAnother_IsItsLayersTurned_AndSamplingSmoothsEdges()
    {
        // On 8 pixels the bar runs from 0.375 × 8 = 3 up to 5, so it covers columns 3 and 4 of the
        // top two rows.
        const string Bar = """{ "type": "rect", "colour": "#ff0000", "x": 0.375, "y": 0, "w": 0.25, "h": 0.25 }""";
        // The last picture's rectangle is 0.375 × 4 = 1.5 pixels wide, which ends midway through
        // the second pixel; half of 255 is stored as 128.
        var pictures = Draw($$"""
            { "name": "up", "width": 8, "height": 8, "layers": [{{Bar}}] },
            { "name": "left", "width": 8, "height": 8, "from": "up", "rotate": 90 },
            { "name": "down", "width": 8, "height": 8, "from": "left", "rotate": 90, "layers": [{ "type": "circle", "colour": "#00ff00", "x": 0.5, "y": 0.5, "radius": 0.1 }] },
            { "name": "edge", "width": 4, "height": 1, "samples": 2, "layers": [{ "type": "rect", "colour": "#ffffff", "x": 0, "y": 0, "w": 0.375, "h": 1 }] }
            """);

        Assert.Equal(1f, Seen(pictures[1], 0, 4).A);
        Assert.Equal(0f, Seen(pictures[1], 4, 0).A);
        // A base's own turn carries over; the picture's layers go on top, unturned by the base.
        Assert.Equal(1f, Seen(pictures[2], 4, 7).R);
        // The circle's radius is 0.8 of a pixel and this pixel's centre is about 0.71 from the
        // middle, so it is just covered.
        Assert.Equal(1f, Seen(pictures[2], 4, 4).G);
        // Half of the second pixel is inside: half its samples.
        Assert.Equal([1f, 128 / 255f, 0f], [Seen(pictures[3], 0, 0).A, Seen(pictures[3], 1, 0).A, Seen(pictures[3], 2, 0).A]);
    }

    /// <summary>
    /// In the case with two pictures, x builds on y, which is listed after it: a base has to come
    /// before the picture that uses it.
    /// </summary>
    [Theory]
    [InlineData("""{"format": 1, "pictures": [{"name": "../x", "width": 4, "height": 4}]}""")]
    [InlineData("""{"format": 1, "pictures": [{"name": "x", "width": 5000, "height": 4}]}""")]
    [InlineData("""{"format": 1, "pictures": [{"name": "x", "width": 4, "height": 4, "layers": [{"type": "fill", "colour": "red"}]}]}""")]
    [InlineData("""{"format": 1, "pictures": [{"name": "x", "width": 4, "height": 4, "layers": [{"type": "spiral"}]}]}""")]
    [InlineData("""{"format": 1, "pictures": [{"name": "x", "width": 4, "height": 4, "layers": [{"type": "polygon", "colour": "#ffffff", "points": [[0, 0], [1, 1]]}]}]}""")]
    [InlineData("""{"format": 1, "pictures": [{"name": "x", "width": 4, "height": 4, "from": "y"}, {"name": "y", "width": 4, "height": 4}]}""")]
    [InlineData("""{"format": 1, "pictures": [{"name": "x", "width": 4, "height": 4, "samples": 0}]}""")]
    public void BadRecipes_AreRefusedAndWriteNothing(string json)
    {
        string recipe = Path.Combine(dir, "bad.json");
        File.WriteAllText(recipe, json);
        using var errors = new StringWriter();

        Assert.Equal(1, Program.Run(["pictures", recipe, "--out", Path.Combine(dir, "out")], TextWriter.Null, errors));
        Assert.False(Directory.Exists(Path.Combine(dir, "out")));
    }

    private ImageTexture Single(string picture) => Draw(picture)[0];

    /// <summary>
    /// Gives the images in recipe order, which lets callers index them. The files are decoded into
    /// a list at once, before Dispose removes the folder.
    /// </summary>
    private List<ImageTexture> Draw(string pictures)
    {
        string recipe = Path.Combine(dir, "recipe.json");
        File.WriteAllText(recipe, $$"""{ "format": 1, "pictures": [{{pictures}}] }""");
        return [.. PictureCommand.Run(recipe, Path.Combine(dir, "out")).Select(p => ImageTexture.Decode(File.ReadAllBytes(p)))];
    }

    // The texture's rows run from the bottom; the recipe's from the top.
    private static Rgba Seen(ImageTexture image, int x, int yFromTop) => image.Pixel(x, image.Height - 1 - yFromTop);
}
