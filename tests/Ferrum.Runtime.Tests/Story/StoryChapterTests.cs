/*
 * Checks that StoryChapter.Parse refuses a broken chapter with an exception naming the file and
 * the problem, and that unusual but valid cells are kept as text. Refused pairs a faulty JSON text
 * with a fragment of the expected message. The last test reads a list of chapter file names.
 */
using System.Text;
using Ferrum.Runtime.Story;
using static Ferrum.Runtime.Tests.Story.Chapters;

namespace Ferrum.Runtime.Tests.Story;

public sealed class StoryChapterTests
{
    /// <summary>
    /// The name in the first case fills MaxBytes by itself, so the JSON around it takes the text
    /// over the limit. The long cell has 4001 characters of three UTF-8 bytes, about 12 KB, so it
    /// meets the character limit and not the byte limit.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "{\"format\":1,\"name\":\"" + new string('x', StoryChapter.MaxBytes) + "\",\"scenarios\":[]}", "larger than 1048576 bytes" },
        { "{\"format\":1,\"name\":\"n\",\"scenarios\":[],\"x\":" + string.Concat(Enumerable.Repeat("[", 20)) + string.Concat(Enumerable.Repeat("]", 20)) + "}", "MaxDepth" },
        { Json([Page("a")], files: new { textures = new { sky = "../secret.png" } }), "file name '../secret.png'" },
        { Json([Page("a")], files: new { textures = new { sky = "c:/sky.png" } }), "file name 'c:/sky.png'" },
        { Json([Page("a")], files: new { sounds = new { a = "/abs.wav" } }), "file name '/abs.wav'" },
        { Json([Page(new string('字', StoryChapter.MaxCell + 1))]), "longer than 4000 characters" },
        { Json([Page("a")], label: new string('l', 129)), "longer than 128" },
        { "{\"format\":2,\"name\":\"n\",\"scenarios\":[]}", "format is not 1" },
        { "{\"format\":1,\"name\":\"n\",\"scenarios\":[{\"label\":\"s\",\"rows\":[{\"Text\":5}]}]}", "Text is not a text" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void BrokenChapter_IsRefusedWhole_NamingItAndTheProblem(string json, string problem)
    {
        var error = Assert.Throws<StoryFormatException>(() => StoryChapter.Parse(Encoding.UTF8.GetBytes(json), "bad.chapter.json"));

        Assert.StartsWith("story chapter bad.chapter.json refused: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TypeNamesInAChapter_AreReadAsPlainCells()
    {
        var chapter = StoryChapter.Parse(
            Encoding.UTF8.GetBytes("{\"format\":1,\"name\":\"n\",\"scenarios\":[{\"label\":\"s\",\"rows\":[{\"$type\":\"System.IO.FileInfo\",\"Text\":\"<b>x</b>\"}]}]}"),
            "n.chapter.json");

        var row = chapter.Scenarios[0].Rows[0];
        // Newtonsoft.Json can be set to treat "$type" as the type of object to create; here it
        // must stay a cell, and the markup in Text must stay unchanged too.
        Assert.Equal(("System.IO.FileInfo", "<b>x</b>"), (row.Cell("$type"), row.Cell("Text")));
    }

    [Fact]
    public void ScenarioList_NamesChapterFiles()
    {
        Assert.Equal(["a.chapter.json", "b.chapter.json"], StoryChapterSet.ReadList("[\"a.chapter.json\",\"b.chapter.json\"]"));
    }
}
