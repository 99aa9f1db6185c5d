/*
 * Runs the backgrounds command in process through Program.Run and checks its exit code, error text
 * and the PNG files it leaves on disk. One test draws the sample recipe twice and compares bytes
 * and chosen pixels; the other feeds recipes that must be refused. Both write only below a
 * temporary folder that the test instance creates and deletes.
 */
using Ferrum.Runtime.Imaging;
using Ferrum.Testing;

namespace Ferrum.MediaGen.Tests;

public sealed class BackgroundCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each inline recipe starts in an empty
    /// folder and an "out" left by one case cannot mislead the next.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("ferrum-mediagen-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Fact]
    public void TheSampleBackgrounds_AreTheSameTwice_AndDrawnTopDown()
    {
        string recipe = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Media", "backgrounds.json");
        string a = Path.Combine(temp, "a"), b = Path.Combine(temp, "b");
        Assert.Equal(0, Program.Run(["backgrounds", recipe, "--out", a], TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, Program.Run(["backgrounds", recipe, "--out", b], TextWriter.Null, TextWriter.Null));
        var files = Directory.GetFiles(a, "*.png").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(["bg_dawn.png", "bg_dusk.png", "bg_hangar.png", "ren_stand.png"], files);
        Assert.All(files, f => Assert.True(File.ReadAllBytes(Path.Combine(a, f!)).SequenceEqual(File.ReadAllBytes(Path.Combine(b, f!))), f));

        // The dawn sky is blue at the top, the ground dark at the bottom.
        var dawn = ImageTexture.Decode(File.ReadAllBytes(Path.Combine(a, "bg_dawn.png")), "bg_dawn.png");
        // Rows count upward from the bottom of the picture, so Height - 1 is the top row and 0 the
        // lowest.
        var top = dawn.Pixel(320, dawn.Height - 1);
        var bottom = dawn.Pixel(320, 0);
        Assert.True(top.B > top.R && bottom.R < 0.25f, $"top {top}, bottom {bottom}");

        // The standing figure is cut out: clear around it, opaque where it is painted.
        var figure = ImageTexture.Decode(File.ReadAllBytes(Path.Combine(a, "ren_stand.png")), "ren_stand.png");
        Assert.Equal(0f, figure.Pixel(5, figure.Height - 5).A);
        // Compared to three decimals, so an alpha of 254/255, about 0.996, would already fail.
        Assert.Equal(1f, figure.Pixel(100, figure.Height - 200).A, 3);
    }

    /// <summary>
    /// The cases are a name that climbs out of the folder, a width of 4000, the kind "star", and a
    /// "band" with only x, y, w, h and colour.
    /// </summary>
    [Theory]
    [InlineData("""{"format":1,"backgrounds":[{"name":"../x","width":4,"height":4,"top":[0,0,0],"bottom":[1,1,1]}]}""")]
    [InlineData("""{"format":1,"backgrounds":[{"name":"x","width":4000,"height":4,"top":[0,0,0],"bottom":[1,1,1]}]}""")]
    [InlineData("""{"format":1,"backgrounds":[{"name":"x","width":4,"height":4,"top":[0,0,0],"bottom":[1,1,1],"shapes":[{"kind":"star","x":0,"y":0,"w":1,"h":1,"colour":[1,1,1,1]}]}]}""")]
    [InlineData("""{"format":1,"backgrounds":[{"name":"x","width":4,"height":4,"top":[0,0,0],"bottom":[1,1,1],"shapes":[{"kind":"band","x":0,"y":0,"w":1,"h":1,"colour":[1,1,1,1]}]}]}""")]
    public void BadRecipes_AreRefused_WritingNothing(string json)
    {
        string recipe = Path.Combine(temp, "bad.json");
        File.WriteAllText(recipe, json);
        var errors = new StringWriter();
        Assert.Equal(1, Program.Run(["backgrounds", recipe, "--out", Path.Combine(temp, "out")], TextWriter.Null, errors));
        Assert.StartsWith("bad.json: ", errors.ToString(), StringComparison.Ordinal);
        // Even an empty output folder would count as something written.
        Assert.False(Directory.Exists(Path.Combine(temp, "out")));
    }
}
