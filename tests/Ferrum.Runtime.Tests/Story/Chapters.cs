/*
 * Builds the story tests' input in stages: Row and Page make the cells of a row, Json wraps rows
 * in a chapter with one scenario, Chapter parses that, and Started boots an engine with it.
 * Started leaves the first row unrun, so a test has to step the host afterwards.
 */
using System.Text;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Story;
using Newtonsoft.Json;

namespace Ferrum.Runtime.Tests.Story;

/// <summary>Builds small chapters and a booted engine for the story tests.</summary>
internal static class Chapters
{
    public static Dictionary<string, string> Row(string command, params (string Cell, string Value)[] cells)
    {
        var row = new Dictionary<string, string> { ["command"] = command };
        foreach (var (cell, value) in cells)
        {
            // A repeated cell overwrites the earlier value instead of throwing.
            row[cell] = value;
        }

        return row;
    }

    public static Dictionary<string, string> Page(string text, string name = "", string speaker = "") =>
        Row("", ("Text", text), ("Arg1", name), ("Arg2", speaker));

    /// <summary>
    /// The name "fixture" shows up in logged errors such as "fixture row 1", so tests that compare
    /// them depend on this default.
    /// </summary>
    public static string Json(IEnumerable<Dictionary<string, string>> rows, string label = "start", string name = "fixture", object? files = null) =>
        JsonConvert.SerializeObject(new
        {
            format = 1,
            name,
            files = files ?? new { textures = new Dictionary<string, string> { ["sky"] = "bg/sky.png", ["hangar"] = "bg/hangar.png" } },
            scenarios = new[] { new { label, rows } },
        });

    public static StoryChapter Chapter(IEnumerable<Dictionary<string, string>> rows, string label = "start", object? files = null) =>
        StoryChapter.Parse(Encoding.UTF8.GetBytes(Json(rows, label, files: files)), "fixture.chapter.json");

    /// <summary>An engine on its own object, booted with one chapter and started at "start".</summary>
    public static StoryEngine Started(IEnumerable<Dictionary<string, string>> rows, Action<StoryEngine>? setUp = null, object? files = null)
    {
        var engine = new SceneObject("story").Add<StoryEngine>();
        engine.Files.LoadType = StoryLoadType.Server;
        // Answers any request with a file that counts as loaded, so no picture has to exist on
        // disk.
        engine.Files.FindAsset = static (_, info, _) => new Present(info);
        // Runs after the defaults and before Boot, so a test can replace them and register
        // commands before Boot checks the rows.
        setUp?.Invoke(engine);
        var set = new StoryChapterSet();
        set.Add(Chapter(rows, files: files));
        engine.Boot(set);
        Assert.True(engine.StartScenario("start"));
        return engine;
    }

    /// <summary>A file that loads at once with no content.</summary>
    public sealed class Present(StoryFileInfo info) : StoryFile(info)
    {
        public override bool CheckCacheOrLocal() => Done(true);
    }

    /// <summary>A file that loads at once with the given content: a texture, or an object.</summary>
    public sealed class Holding(StoryFileInfo info, object content) : StoryFile(info)
    {
        public override bool CheckCacheOrLocal()
        {
            // The content is stored before Done reports the load as finished.
            if (content is Ferrum.Runtime.Imaging.ImageTexture texture)
            {
                Texture = texture;
            }
            else
            {
                Object = content;
            }

            return Done(true);
        }
    }
}
