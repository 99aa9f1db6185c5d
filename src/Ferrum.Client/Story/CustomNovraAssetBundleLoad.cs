using System.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Story;

namespace Ferrum.Client.Story;

/// <summary>
/// Plugs the game's bundles into the story engine's file manager and loads chapters the engine does not know yet:
/// the first one boots the engine, later ones are added to it.
/// </summary>
/// <remarks>Main thread only; loads run as routines on the engine's object.</remarks>
public sealed class CustomNovraAssetBundleLoad : Component
{
    /// <summary>The chapter category.</summary>
    public const string ChapterCat = "avgchapter";

    /// <summary>The label <see cref="StartEngine"/> starts at; empty: the engine's default start.</summary>
    public string startScenario = string.Empty;

    public StoryEngine? engine;

    private StoryFindAsset? hook;

    /// <summary>The chapters loaded so far.</summary>
    public StoryChapterSet? Scenarios { get; set; }

    public bool isBooted { get; private set; }

    public StoryEngine? Engine => engine ??= Owner.Get<StoryEngine>() ?? SceneObject.FindFirst<StoryEngine>(includeInactive: true);

    /// <summary>A new bundle file for <paramref name="info"/>.</summary>
    public StoryFile FindAsset(StoryFileManager manager, StoryFileInfo info, string settingData) => new CustomAssetFile(info, manager);

    /// <summary>Loads the chapter <paramref name="assetName"/> (a chapter name + ".chapter") and boots or extends the engine.</summary>
    public IEnumerator LoadChaptersAsync(string assetName)
    {
        if (Engine is not { } story)
        {
            Log.Error("Novra engine is null!!!");
            yield break;
        }

        var scenarios = Scenarios ?? new StoryChapterSet();
        var file = story.Files.Use(ChapterCat + "/" + assetName + ".asset", StoryFileType.Object);
        while (!file.IsLoadEnd)
        {
            yield return null;
        }

        if (file.IsLoadError)
        {
            NovraCaller.instance?.LoadErrorHandler(file.Name);
            Log.Error("file.IsLoadError");
            yield break;
        }

        if (file.Object is not StoryChapter chapter)
        {
            Log.Error("avgchapter fail");
            yield break;
        }

        scenarios.Add(chapter);
        Scenarios = scenarios;
        if (isBooted)
        {
            story.AddChapter(chapter);
        }
        else
        {
            story.Boot(scenarios);
            isBooted = true;
        }
    }

    /// <summary>Boots the engine from <see cref="Scenarios"/>.</summary>
    public IEnumerator LoadEngineAsync()
    {
        if (Engine is not { } story)
        {
            yield break;
        }

        Hook(story);
        if (Scenarios is null)
        {
            Log.Error("Scenarios is Blank. Please set .scenarios Asset");
            yield break;
        }

        story.Boot(Scenarios);
        isBooted = true;
    }

    /// <summary>Loads <paramref name="url"/> through the file manager; a chapter becomes <see cref="Scenarios"/>.</summary>
    public IEnumerator LoadScenariosAsync(string url)
    {
        if (Engine is not { } story)
        {
            yield break;
        }

        var file = story.Files.Use(url, StoryFileType.Object);
        while (!file.IsLoadEnd)
        {
            yield return null;
        }

        if (file.Object is StoryChapter chapter)
        {
            var set = new StoryChapterSet();
            set.Add(chapter);
            Scenarios = set;
        }
        else
        {
            Log.Error(url + " is  not scenario file");
        }
    }

    /// <summary>Waits for the engine's boot loads, then starts it at <see cref="startScenario"/>.</summary>
    public void StartEngine() => StartRoutine(StartWhenLoaded());

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (Engine is { } story)
        {
            Hook(story);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        // Another loader may have taken the hook since.
        if (engine is { } story && hook is not null && story.Files.FindAsset == hook)
        {
            story.Files.FindAsset = null;
        }
    }

    private void Hook(StoryEngine story)
    {
        story.Files.LoadType = StoryLoadType.Server;
        hook ??= FindAsset;
        story.Files.FindAsset = hook;
    }

    private IEnumerator StartWhenLoaded()
    {
        if (Engine is not { } story)
        {
            yield break;
        }

        while (story.BootLoading)
        {
            yield return null;
        }

        var label = startScenario.Length > 0 ? startScenario : story.Chapter(Scenarios?.Chapters.FirstOrDefault()?.Name ?? string.Empty)?.Scenarios.FirstOrDefault()?.Label;
        if (label is not null)
        {
            story.StartScenario(label);
        }
    }
}
