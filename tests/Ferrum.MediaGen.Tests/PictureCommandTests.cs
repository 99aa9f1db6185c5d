using System.Security.Cryptography;
using Ferrum.Runtime.Imaging;
using Ferrum.Testing;

namespace Ferrum.MediaGen.Tests;

public sealed class PictureCommandTests : IDisposable
{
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
        var banner = ImageTexture.Decode(File.ReadAllBytes(first[0]));
        Assert.Equal((890, 381), (banner.Width, banner.Height));
        // The bottom band is the dark bar laid over the gradient.
        Assert.True(banner.Pixel(10, 5).B < 0.3f);
    }

    [Theory]
    [InlineData("""{"format": 1, "pictures": [{"name": "../x", "width": 4, "height": 4}]}""")]
    [InlineData("""{"format": 1, "pictures": [{"name": "x", "width": 5000, "height": 4}]}""")]
    [InlineData("""{"format": 1, "pictures": [{"name": "x", "width": 4, "height": 4, "layers": [{"type": "fill", "colour": "red"}]}]}""")]
    [InlineData("""{"format": 1, "pictures": [{"name": "x", "width": 4, "height": 4, "layers": [{"type": "spiral"}]}]}""")]
    public void BadRecipes_AreRefusedAndWriteNothing(string json)
    {
        string recipe = Path.Combine(dir, "bad.json");
        File.WriteAllText(recipe, json);
        using var errors = new StringWriter();

        Assert.Equal(1, Program.Run(["pictures", recipe, "--out", Path.Combine(dir, "out")], TextWriter.Null, errors));
        Assert.False(Directory.Exists(Path.Combine(dir, "out")));
    }
}
