/*
 * Checks when a scene enters and leaves the loaded set, and how loads and unloads that cannot
 * proceed still complete their links. Answers turns a link into a list of the values it delivers,
 * so an empty list means still pending. Real loads need frames stepped by the host, while the
 * failing and empty cases must answer within the call.
 */
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Ui.MessageBoxManagerTests;

namespace Ferrum.Client.Tests.Platform;

public sealed class MultiSceneManagerTests
{
    [Fact]
    public void ASceneCountsAsLoadedOnlyOnceItsLinkHasCompleted_AndStopsAsItsUnloadStarts()
    {
        // Three frames per load keep the scene pending after LoadScene returns, so the
        // not-yet-loaded state can be observed.
        using var host = new TestHost(sceneLoadFrames: 3);
        Scenes.Register("MapA", _ => { });
        var scenes = new MultiSceneManager();

        var loaded = Answers(scenes.LoadScene("MapA", true, out var operation));
        Assert.NotNull(operation);
        Assert.False(scenes.isSceneLoaded("MapA"));
        host.StepUntil(() => loaded.Count > 0, TimeSpan.FromSeconds(5));
        Assert.True(scenes.isSceneLoaded("MapA"));
        Assert.Same(operation, loaded[0]);

        var unloaded = Answers(scenes.UnLoadScene("MapA"));
        // Checked before any frame is stepped: the name leaves the set when the unload starts, not
        // when it finishes.
        Assert.False(scenes.isSceneLoaded("MapA"));
        host.StepUntil(() => unloaded.Count > 0, TimeSpan.FromSeconds(5));
        Assert.DoesNotContain(Scenes.LoadedScenes, s => s.Name == "MapA");
    }

    [Fact]
    public void UnloadingANameNeverLoaded_LogsAndLeavesTheSet()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var scenes = new MultiSceneManager();
        // An unrelated entry shows that the failed unload removes nothing else.
        scenes.allSceneLoaded.Add("Kept");

        Assert.Equal([null], Answers(scenes.UnLoadScene("Never")));
        Assert.Contains("UnLoadScene:Never", log.Texts(LogKind.Log));
        Assert.Equal(["Kept"], scenes.allSceneLoaded);
    }

    [Fact]
    public void UnloadingAllWithNothingLoaded_CompletesAtOnce_AndStillReleasesTheBundles()
    {
        using var host = new TestHost();
        var scenes = new GameMultiSceneManager();
        Assert.False(scenes.sceneReleaser!.released);

        // No frame is stepped, so the link must already have completed when UnLoadAll returns.
        Assert.Single(Answers(scenes.UnLoadAll()));
        Assert.True(scenes.sceneReleaser.released);
    }

    [Fact]
    public void AnUnknownName_GivesOneBox_AndALinkAlreadyCompletedWithNull()
    {
        using var host = new TestHost();
        var boxes = BoxCapture.Install();
        var scenes = new GameMultiSceneManager();

        Assert.Equal([null], Answers(scenes.LoadScene("Nowhere", true, out var operation)));
        Assert.Null(operation);
        Assert.Equal("map:Nowherenot found!!", Assert.Single(boxes.Boxes).Para.contentText);
        Assert.False(scenes.isSceneLoaded("Nowhere"));
    }
}
