/*
 * Draws the sample skeleton parts through Program.Run and checks that they repeat byte for byte
 * and fit the sample story skeletons. The first test draws into two folders, compares them, then
 * reads the skeleton files with a lookup that serves images from the first folder. The second
 * feeds in bad recipes and expects an error and no output folder.
 */
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Skeletons;
using Ferrum.Testing;

namespace Ferrum.MediaGen.Tests;

public sealed class SkeletonCommandTests : IDisposable
{
    private static readonly string SampleData = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData");
    private readonly string temp = Directory.CreateTempSubdirectory("ferrum-mediagen-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Fact]
    public void TheDrawnParts_AreTheSameTwice_AndEverySampleSkeletonReadsWithThem()
    {
        string recipe = Path.Combine(SampleData, "Media", "skeleton.json");
        string a = Path.Combine(temp, "a"), b = Path.Combine(temp, "b");
        Assert.Equal(0, Program.Run(["skeleton", recipe, "--out", a], TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, Program.Run(["skeleton", recipe, "--out", b], TextWriter.Null, TextWriter.Null));
        var files = Directory.GetFiles(a, "*.png", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).Order().ToList();
        // The count is tied to the sample recipe, so adding or removing a part there means
        // changing it. It also keeps the checks below from passing on an empty list.
        Assert.Equal(12, files.Count);
        Assert.All(files, f => Assert.True(File.ReadAllBytes(Path.Combine(a, f)).SequenceEqual(File.ReadAllBytes(Path.Combine(b, f))), f));
        Assert.All(files, f => Assert.True(PngImage.Read(Path.Combine(a, f)).DistinctColours() > 1, f));

        var skeletons = Directory.GetFiles(Path.Combine(SampleData, "Story"), "*.skel.json");
        Assert.Equal(2, skeletons.Length);
        foreach (string file in skeletons)
        {
            // The reader asks for images by a path relative to the drawn folder. The lookup
            // answers with the whole image as one frame, or null when no such part was drawn.
            var skeleton = SkeletonFiles.Read(File.ReadAllText(file), Path.GetFileName(file), r =>
                File.Exists(Path.Combine(a, r)) ? SpriteFrame.Whole(ImageTexture.Decode(File.ReadAllBytes(Path.Combine(a, r)), r), r) : null);
            Assert.NotNull(skeleton.Animation("idle"));
            Assert.NotNull(skeleton.Animation("talk"));
        }
    }

    [Theory]
    [InlineData("""{"format":1,"parts":[{"name":"../x","width":4,"height":4,"shape":"ellipse","colour":[1,1,1,1]}]}""")]
    [InlineData("""{"format":1,"parts":[{"name":"x","width":4000,"height":4,"shape":"ellipse","colour":[1,1,1,1]}]}""")]
    [InlineData("""{"format":1,"parts":[{"name":"x","width":4,"height":4,"shape":"star","colour":[1,1,1,1]}]}""")]
    public void ABadRecipe_IsRefusedAndWritesNothing(string json)
    {
        string recipe = Path.Combine(temp, "r.json");
        File.WriteAllText(recipe, json);
        var errors = new StringWriter();
        Assert.Equal(1, Program.Run(["skeleton", recipe, "--out", Path.Combine(temp, "out")], TextWriter.Null, errors));
        // The message starts with the recipe's bare file name, without its folder.
        Assert.StartsWith("r.json: ", errors.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(temp, "out")));
    }
}
