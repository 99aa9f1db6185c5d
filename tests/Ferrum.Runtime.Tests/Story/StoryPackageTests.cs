/*
 * Checks that story chapters load from a package held in memory and that the engine plays them
 * without a server. Package() installs the files, FromPackage reads the scenario list into a
 * chapter set, and the engine boots that set before a scenario is started and frames are stepped.
 * The last test goes round the package: it parses the sample chapter from the repository and
 * answers file requests through the FindAsset hook.
 */
using System.Text;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Skeletons;
using Ferrum.Runtime.Story;
using Ferrum.Testing;
using static Ferrum.Runtime.Tests.Story.Chapters;

namespace Ferrum.Runtime.Tests.Story;

/// <summary>Chapters, pictures and skeletons read from an in-memory package with local loading.</summary>
public sealed class StoryPackageTests
{
    /// <summary>
    /// The slot's sprite path is relative to the folder of the skeleton file, so "aki/body.png" is
    /// found at resources/Story/aki/body.png.
    /// </summary>
    private const string Skeleton = """
        { "format": 1, "name": "aki", "bones": [ { "name": "root" } ],
          "slots": [ { "name": "body", "bone": "root", "sprite": "aki/body.png" } ],
          "animations": [ { "name": "idle", "length": 1 } ] }
        """;

    [Fact]
    public void ScenarioList_ReadsItsChapters_LeavesOutRefusedAndMissingOnes_WithOneErrorEach()
    {
        using var test = new TestHost();
        // Capturing starts before the list is read, because both errors are logged while
        // FromPackage runs.
        using var log = new LogCapture();
        Package();

        var set = StoryChapterSet.FromPackage("resources/Story/all.scenarios.json");

        // The chapter is called "fixture" although its file is demo.chapter.json, so the name does
        // not come from the file name.
        Assert.Equal(["fixture"], set.Chapters.Select(c => c.Name));
        Assert.Equal(
            [
                "story chapter resources/Story/all.scenarios.json refused: file name '../evil.chapter.json' is not a plain relative path",
                "story chapter not found: resources/Story/gone.chapter.json",
            ],
            log.Texts(LogKind.Error));
        // The key is relative to the resources folder and has no extension: "Story/demo" finds
        // resources/Story/demo.chapter.json.
        Assert.Equal("fixture", BuiltIn.Load<StoryChapter>("Story/demo")!.Name);
    }

    [Fact]
    public void LocalLoading_DrawsTheBackground_AndASkeletonCharacterPlaysItsAnimation()
    {
        using var test = new TestHost();
        Package();
        var engine = new SceneObject("story").Add<StoryEngine>();
        var view = StoryStageView.For(engine);
        engine.Boot(StoryChapterSet.FromPackage("resources/Story/all.scenarios.json"));
        test.Step();
        Assert.False(engine.BootLoading);
        Assert.True(engine.StartScenario("start"));

        test.Step();
        test.Step(0.5f);
        // The sky picture is 4 pixels wide and the skeleton's body picture 8, so the width tells
        // them apart.
        Assert.Equal(4, engine.Files.Peek("Story/sky.png")!.Texture!.Width);
        var skeleton = view.Owner.FindInChildren<SkeletonView>()!;
        Assert.Equal(("aki", "idle"), (skeleton.Skeleton!.Name, skeleton.AnimationName));
        Assert.Contains(view.Canvas.BuildDrawList().Quads, q => q.Source == skeleton);
        Assert.Equal("早安。", engine.Stage.PageText);
    }

    [Fact]
    public void TheSampleDemoChapter_BootsWithoutAnError_AndSkipsToItsEnd()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        var file = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Story", "demo.chapter.json");
        var engine = new SceneObject("story").Add<StoryEngine>();
        engine.Files.LoadType = StoryLoadType.Server;
        // The hook answers each request itself, so the test needs no real pictures or sounds. It
        // is set before Boot, which is when files are asked for.
        engine.Files.FindAsset = static (_, info, _) => new Present(info);
        var set = new StoryChapterSet();
        set.Add(StoryChapter.Parse(File.ReadAllBytes(file), "demo.chapter.json"));
        engine.Boot(set);
        test.Step();

        Assert.True(engine.StartScenario("demo_start"));
        // Skipping covers unread pages too, so the single step below has to carry the whole
        // chapter to its end.
        engine.SkipAll();
        test.Step();
        Assert.True(engine.ScenarioEnded);
        Assert.Empty(log.Texts(LogKind.Error));
    }

    private static void Package()
    {
        // Arg6 of "0" makes both pictures appear without a fade, so the page is reached at once.
        var chapter = Json(
            [Row("Bg", ("Arg1", "sky"), ("Arg6", "0")), Row("Chara", ("Arg1", "aki"), ("Arg2", "idle"), ("Arg6", "0")), Page("早安。", "秋", "aki")],
            files: new { textures = new { sky = "Story/sky.png" }, characters = new { aki = "Story/aki" } });
        // List entries are relative to the list's own folder. The second climbs out of it and the
        // third names a file that is not in the package, giving one refusal and one not-found
        // error.
        PackageFiles.Init(PackageSource.Memory(new Dictionary<string, byte[]>
        {
            ["resources/Story/all.scenarios.json"] = Encoding.UTF8.GetBytes("""["demo.chapter.json", "../evil.chapter.json", "gone.chapter.json"]"""),
            ["resources/Story/demo.chapter.json"] = Encoding.UTF8.GetBytes(chapter),
            ["resources/Story/sky.png"] = TestImages.GradientPng(4, 4),
            ["resources/Story/aki.skel.json"] = Encoding.UTF8.GetBytes(Skeleton),
            ["resources/Story/aki/body.png"] = TestImages.GradientPng(8, 8),
        }));
    }
}
