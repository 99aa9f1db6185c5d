/*
 * Covers how story files are found and loaded from the game's bundles, and how the game's own
 * story commands behave when no NovraCaller exists. Most tests put a StoryEngine and a
 * CustomNovraAssetBundleLoad on one scene object; adding the loader installs the hook through
 * which the engine's files become CustomAssetFile objects. A file's name is split into a category
 * and a name, and the file then loads only if the category suits its type. Uses are released with
 * the story object.
 */
using Ferrum.Client.Story;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Skeletons;
using Ferrum.Runtime.Story;
using Ferrum.Runtime.Templates;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Story;

[Collection(nameof(Common))]
public sealed class StoryAssetLoadingTests
{
    /// <summary>
    /// The first break is named, the event skill row has no Arg1, and the second break has no name.
    /// The page text after them is reached only if none of the three holds the story.
    /// </summary>
    internal const string Rows = """
        { "format": 1, "name": "t_rows", "files": { "textures": { "dusk": "avgbackground/bg_dusk.png" } },
          "scenarios": [ { "label": "t_rows", "rows": [
            { "command": "Break", "Text": "WaveEnd2" },
            { "command": "PlayEventSkill", "Arg2": "skill_01" },
            { "command": "Break" },
            { "command": "Bg", "Arg1": "dusk" },
            { "Text": "之後" },
            { "command": "End" } ] } ] }
        """;

    /// <summary>
    /// The order matters: an earlier pattern wins even where a later one stands further left in the
    /// path.
    /// </summary>
    private static readonly string[] ObjectPatterns = ["SkelBundle/Charactor", "avgchapter", "avgvideo", "eventskillbundle"];

    /// <summary>
    /// In "eventskillbundle/x/avgvideo/clip" avgvideo wins because it comes earlier in the list.
    /// Only the last extension is cut, so "c01_02.chapter.asset" gives "c01_02.chapter"; outer
    /// slashes and blanks are trimmed, and a path without a pattern gives two empty strings.
    /// </summary>
    [Theory]
    [InlineData("avgchapter/c01_02.chapter.asset", "avgchapter", "c01_02.chapter")]
    [InlineData("avgvideo/story01", "avgvideo", "story01")]
    [InlineData("avgchapter/avgvideo/clip.vseq", "avgchapter", "avgvideo/clip")]
    [InlineData("eventskillbundle/x/avgvideo/clip", "avgvideo", "clip")]
    [InlineData("//avgchapter//c01.asset//", "avgchapter", "c01")]
    [InlineData("SkelBundle/Charactor/ aki .x", "SkelBundle/Charactor", "aki")]
    [InlineData("textures/other.png", "", "")]
    public void GetPath_TakesTheFirstPatternThatOccurs_AtItsLastOccurrence(string file, string cat, string name) =>
        Assert.Equal((cat, name), CustomAssetFile.GetPath(file, ObjectPatterns));

    [Fact]
    public void AMissingChapter_IsRequestedFromItsCategory_TheFirstBootsTheEngine_AndTheSecondIsAdded()
    {
        using var world = new StoryWorld();
        using var log = new LogCapture();
        var story = new SceneObject("Story");
        var engine = story.Add<StoryEngine>();
        var loader = story.Add<CustomNovraAssetBundleLoad>();
        story.Add<CustomNovraCommand>();
        Assert.Equal(StoryLoadType.Server, engine.Files.LoadType);

        // The name is passed without its folder and ".asset"; the loader adds both, as the path
        // looked up below shows.
        loader.StartRoutine(loader.LoadChaptersAsync("c01_02.chapter"));
        world.Until(() => loader.isBooted);
        Assert.True(engine.IsBooted);
        Assert.True(engine.HasScenario("c01_02"));
        Assert.IsType<CustomAssetFile>(engine.Files.Peek("avgchapter/c01_02.chapter.asset"));
        Assert.Contains("Load DorvaObject filename: avgchapter/c01_02.chapter.asset | cat : avgchapter | name : c01_02.chapter", log.Texts(LogKind.Log));

        var second = loader.StartRoutine(loader.LoadChaptersAsync("c01_01.chapter"));
        world.Until(() => engine.HasScenario("c01_01"));
        Assert.True(engine.HasScenario("c01_02"));
        // The second chapter joins the first in load order and does not replace it.
        Assert.Equal(["c01_02", "c01_01"], loader.Scenarios!.Chapters.Select(c => c.Name));
        // Booting and finding the scenario do not mean that its files are in, so the test waits
        // for this before it looks at them.
        world.Until(() => !engine.BootLoading);

        // The skeleton template's marked child got its view; the background and the voice loaded from their categories.
        var aki = Assert.IsType<ObjectTemplate>(engine.Files.Peek("SkelBundle/Charactor/aki")!.Object);
        Assert.NotNull(aki.Root.Placement.FindChild("AkiSkeletonView")!.Owner.Get<SkeletonView>());
        Assert.NotNull(engine.Files.Peek("avgbackground/bg_dusk.png")!.Texture);
        Assert.IsType<SoundClip>(engine.Files.Peek("soundbundle/cv/pilot_a.wav")!.Sound);
    }

    /// <summary>
    /// The same bg_dawn.png loads as a texture but not as an object, and pilot_b.wav fails outside
    /// the sound category. A path with a parent step is refused even though it begins with a valid
    /// category.
    /// </summary>
    [Theory]
    [InlineData("textureBundle/charactoricon/icon_aki.png", StoryFileType.Texture, false)]
    [InlineData("avgbackground/bg_dawn.png", StoryFileType.Texture, true)]
    [InlineData("soundbundle/cv/pilot_b.wav", StoryFileType.Sound, true)]
    [InlineData("elsewhere/pilot_b.wav", StoryFileType.Sound, false)]
    [InlineData("avgbackground/bg_dawn.png", StoryFileType.Object, false)]
    [InlineData("avgbackground/../bg_dawn.png", StoryFileType.Texture, false)]
    public void AFile_LoadsOnlyFromTheCategoriesOfItsType(string name, StoryFileType type, bool loads)
    {
        using var world = new StoryWorld();
        var story = new SceneObject("Story");
        var engine = story.Add<StoryEngine>();
        story.Add<CustomNovraAssetBundleLoad>();
        var file = engine.Files.Use(name, type);
        // Loading also ends when it fails, so this wait returns in the failing cases too.
        world.Until(() => file.IsLoadEnd);

        Assert.Equal(!loads, file.IsLoadError);
        Assert.Equal(loads && type == StoryFileType.Sound, file.Sound is not null);
        var holder = Assert.IsType<CustomAssetFile>(file).resourceReleaser!;
        Assert.StartsWith("AVG_", holder.tag, StringComparison.Ordinal);

        // The file's releaser is chained under the story object's: its uses end with the object.
        SceneObject.DiscardNow(story);
        Assert.True(holder.released);
    }

    [Fact]
    public void TheGamesRows_ReportTheirBreak_PassAnEmptyEventSkill_AndGoOnAfterAnEmptyBreakOrWithoutAHost()
    {
        using var world = new StoryWorld(("t_rows", Rows));
        using var log = new LogCapture();
        var story = new SceneObject("Story");
        var engine = story.Add<StoryEngine>();
        var loader = story.Add<CustomNovraAssetBundleLoad>();
        story.Add<CustomNovraCommand>();
        loader.StartRoutine(loader.LoadChaptersAsync("t_rows.chapter"));
        world.Until(() => loader.isBooted && !engine.BootLoading);
        // Skipping is on from the start, and the check below that it is off again shows that the
        // rows themselves switched it off.
        engine.Config.Skip = true;
        engine.StartScenario("t_rows");
        world.Step(20);

        // With no host the named break cannot be held either: it logs and the rows go on to the page.
        Assert.Single(log.Texts(LogKind.Error), t => t == "NovraCaller.instance is null!!!");
        Assert.Contains("Novra break without a break point", log.Texts(LogKind.Error));
        Assert.False(engine.Config.Skip);
        Assert.Equal("之後", engine.Stage.PageText);

        // Builds a command directly from a hand-made row: Break takes its name from Text, while Bg
        // gives null because it is not one of the game's own commands.
        var row = new StoryRow(new Dictionary<string, string> { ["command"] = "Break", ["Text"] = "WaveEnd" + 2 });
        var command = Assert.IsType<AdvCommandBreak>(new CustomNovraCommand().CreateCustomCommand("Break", row, string.Empty));
        Assert.Equal("WaveEnd2", command.breakPoint);
        Assert.Null(new CustomNovraCommand().CreateCustomCommand("Bg", row, string.Empty));
    }

    [Fact]
    public void TheFindAssetHook_IsClearedAtDestruction_OnlyWhenItIsStillThisLoaders()
    {
        using var world = new StoryWorld();
        var story = new SceneObject("Story");
        var engine = story.Add<StoryEngine>();
        var first = story.Add<CustomNovraAssetBundleLoad>();
        var mine = engine.Files.FindAsset;
        Assert.NotNull(mine);

        StoryFindAsset other = (m, info, data) => null;
        engine.Files.FindAsset = other;
        // The hook now belongs to someone else, so the loader's destruction must leave it alone.
        SceneObject.DiscardNow(first);
        Assert.Same(other, engine.Files.FindAsset);

        // A new loader takes the hook over from the foreign one. When it goes, the hook becomes
        // null; the earlier one is not put back.
        var second = story.Add<CustomNovraAssetBundleLoad>();
        SceneObject.DiscardNow(second);
        Assert.Null(engine.Files.FindAsset);
    }
}
