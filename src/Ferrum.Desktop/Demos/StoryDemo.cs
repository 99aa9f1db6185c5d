using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Story;
using Ferrum.Runtime.Ui;

namespace Ferrum.Desktop.Demos;

/// <summary>
/// The development scene that plays the demo chapter from the package's "resources/Story/" with local
/// loading: the story's stage on its own canvas, a click or Space moving it on.
/// </summary>
internal static class StoryDemo
{
    public const string Name = "StoryDemo";

    /// <summary>The scenario list the scene boots.</summary>
    public const string ScenarioList = "resources/Story/demo.scenarios.json";

    /// <summary>The scenario it starts.</summary>
    public const string Scenario = "demo_start";

    public static void Build(Scene scene)
    {
        var ui = new SceneObject("UI");
        new SceneObject("EventSystem").Placement.Reparent(ui.Placement);
        ui.Placement.Children[0].Owner.Add<UiEventHub>();

        var story = new SceneObject("Story");
        var engine = story.Add<StoryEngine>();
        engine.Files.LoadType = StoryLoadType.Local;
        GameMain.LoadPackageDescriptions();
        StoryStageView.For(engine).SkipLabel.Text = DataManager.getDescription(NovraCaller.SkipTextKey);
        story.Add<BootAndStart>();
    }

    /// <summary>Boots the demo chapter once the scene runs (its loads are routines of the live object), then starts it when loaded.</summary>
    private sealed class BootAndStart : Component
    {
        protected override void OnFirstFrame() => Owner.Get<StoryEngine>()!.Boot(StoryChapterSet.FromPackage(ScenarioList));

        protected override void OnFrame()
        {
            var engine = Owner.Get<StoryEngine>()!;
            if (!engine.IsBooted || engine.BootLoading)
            {
                return;
            }

            if (!engine.StartScenario(Scenario))
            {
                Log.Error("the story demo has no scenario " + Scenario + "; was the sample content built?");
            }

            Enabled = false;
        }
    }
}
