/*
 * Runs the figures command in process and compares the folder tree it writes with the sample
 * recipe and the skeleton files that recipe names. The first test generates the set twice, then
 * walks the recipe's figures and checks each one's skeleton copy, part images and tree template.
 * The second writes a small recipe of its own and expects exit code 1, a telling message and no
 * output folder. Each test instance works in its own temporary folder, deleted on Dispose.
 */
using System.Text.Json;
using Ferrum.Testing;

namespace Ferrum.MediaGen.Tests;

public sealed class FiguresCommandTests : IDisposable
{
    private static readonly string Media = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Media");
    private readonly string temp = Directory.CreateTempSubdirectory("ferrum-figures-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Fact]
    public void EverySampleFigure_IsATintedTemplateOverItsSkeleton_WithTheSkeletonsParts_TheSameTwice()
    {
        string a = Path.Combine(temp, "a"), b = Path.Combine(temp, "b");
        Assert.Equal(0, Program.Run(["figures", Path.Combine(Media, "figures.json"), "--out", a], TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, Program.Run(["figures", Path.Combine(Media, "figures.json"), "--out", b], TextWriter.Null, TextWriter.Null));
        var files = Directory.GetFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).Order(StringComparer.Ordinal).ToList();
        // Passing the relative path as the message names the file that differs between the two
        // runs.
        Assert.All(files, f => Assert.True(File.ReadAllBytes(Path.Combine(a, f)).SequenceEqual(File.ReadAllBytes(Path.Combine(b, f))), f));

        using var recipe = JsonDocument.Parse(File.ReadAllText(Path.Combine(Media, "figures.json")));
        var figures = recipe.RootElement.GetProperty("figures").EnumerateArray().ToList();
        // Range(1001, 12) gives pin_1001 to pin_1012, so with the three written out the recipe
        // must list fifteen figures in exactly this order.
        Assert.Equal([.. Enumerable.Range(1001, 12).Select(i => "pin_" + i), "pin_2001", "pin_2002", "pin_2003"], figures.Select(f => f.GetProperty("name").GetString()));
        foreach (var figure in figures)
        {
            string name = figure.GetProperty("name").GetString()!, skeleton = figure.GetProperty("skeleton").GetString()!;
            string folder = Path.Combine(a, name, "resources", "skelbundle", "charactor");
            // The skeleton is copied byte for byte from the Story folder beside Media and only
            // renamed after the figure, so figures with the same skeleton hold equal files.
            Assert.Equal(File.ReadAllBytes(Path.Combine(Media, "..", "Story", skeleton + ".skel.json")), File.ReadAllBytes(Path.Combine(folder, name + "_skeleton.skel.json")));
            // The part images lie in a folder named after the skeleton, not the figure.
            Assert.Equal(6, Directory.GetFiles(Path.Combine(folder, skeleton), "*.png").Length);
            using var template = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, name + ".tree.json")));
            // The view is the first component on the first child of the first object; another
            // component placed before it in the template would break this lookup.
            var view = template.RootElement.GetProperty("objects")[0].GetProperty("children")[0].GetProperty("components")[0].GetProperty("values");
            Assert.Equal("pack:" + name + ":assets/resources/skelbundle/charactor/" + name + "_skeleton.skel.json", view.GetProperty("Skeleton").GetString());
            // Both sides are read as floats, so the tint may be written differently as text in the
            // two files and still match.
            Assert.Equal(figure.GetProperty("tint").EnumerateArray().Select(c => c.GetSingle()), view.GetProperty("Colour").EnumerateArray().Select(c => c.GetSingle()));
        }
    }

    [Theory]
    [InlineData("""{"format":1,"skeletons":".","parts":"parts.json","figures":[{"name":"pin_1","skeleton":"nobody","tint":[1,1,1,1]}]}""", "no skeleton 'nobody'")]
    [InlineData("""{"format":1,"skeletons":".","parts":"parts.json","figures":[{"name":"../pin","skeleton":"aki","tint":[1,1,1,1]}]}""", "unique lower-case names")]
    [InlineData("""{"format":1,"skeletons":".","parts":"parts.json","figures":[{"name":"pin_1","skeleton":"aki","tint":[2,1,1,1]}]}""", "the tint is")]
    public void ABadRecipe_IsRefusedAndWritesNothing(string json, string reason)
    {
        // The parts file and the aki skeleton below are supplied so that the refusal comes from
        // the recipe itself: only "nobody" lacks a skeleton file here.
        File.WriteAllText(Path.Combine(temp, "parts.json"), """{"format":1,"parts":[{"name":"aki/arm","width":4,"height":4,"shape":"ellipse","colour":[1,1,1,1]}]}""");
        File.WriteAllText(Path.Combine(temp, "aki.skel.json"), "{}");
        File.WriteAllText(Path.Combine(temp, "figures.json"), json);
        var errors = new StringWriter();
        Assert.Equal(1, Program.Run(["figures", Path.Combine(temp, "figures.json"), "--out", Path.Combine(temp, "out")], TextWriter.Null, errors));
        Assert.Contains(reason, errors.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(temp, "out")));
    }
}
