/*
 * Checks that input given while a story is paused at a break does not carry over into the page
 * shown on resume. The inline chapter shows a page, breaks with "EndBattle", shows a second page
 * and ends. Each theory case taps through to the break, gives its own kind of input around the
 * call to LuaCallResumeAction, and then looks a few frames later at how far the second page has
 * been typed.
 */
using System.Numerics;
using Ferrum.Client.Story;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Story;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Story;

/// <summary>
/// The injected input, the story host and the services are statics, so xUnit must not run these
/// classes in parallel; sharing a collection ensures that.
/// </summary>
[Collection(nameof(Common))]
public sealed class StoryBreakInputTests
{
    private const string Chapter = """
        { "format": 1, "name": "t_tap", "files": {},
          "scenarios": [ { "label": "t_tap", "rows": [
            { "Text": "開場" },
            { "command": "Break", "Text": "EndBattle" },
            { "Text": "最後一行字在這裡顯示出來。" },
            { "command": "End" } ] } ] }
        """;

    [Theory]
    [InlineData("hidden")]
    [InlineData("across")]
    [InlineData("keys")]
    public void InputGivenWhileTheStoryIsHiddenAtABreak_DoesNotReachThePageShownOnResume(string how)
    {
        using var world = new StoryWorld(("t_tap", Chapter));
        // StoryWorld adds no event hub of its own, so this test supplies one.
        _ = new SceneObject("EventSystem").Add<UiEventHub>();
        var heard = world.Start("t_tap");
        var at = new Vector2(640, 600);
        InputInjector.MovePointer(at);
        world.Until(() => StoryWorld.Host?.Engine?.Stage.PageText == "開場");
        world.Step(60);
        Tap(world);
        Tap(world);
        world.Until(() => heard.Count > 0);
        Assert.Equal(["EndBattle"], heard);
        var next = new List<string>();
        if (how == "hidden")
        {
            Tap(world);
            Tap(world);
            world.Step(5);
            NovraCaller.LuaCallResumeAction(next.Add);
        }
        else if (how == "across")
        {
            // This press begins while the story is hidden and is released one frame after the
            // resume, so the click spans both states.
            InputInjector.PressPointer();
            world.Step(3);
            NovraCaller.LuaCallResumeAction(next.Add);
            world.Step(1);
            InputInjector.ReleasePointer();
        }
        else
        {
            InputInjector.SetKey(Key.Space, true);
            world.Step(1);
            InputInjector.SetKey(Key.Space, false);
            world.Step(3);
            NovraCaller.LuaCallResumeAction(next.Add);
        }

        world.Step(3);
        var story = world.Engine;
        Assert.Equal("最後一行字在這裡顯示出來。", story.Stage.PageText);
        // Typing must still be under way: a tap that got through could have completed the text or
        // turned the page. The empty list below adds that the script has reached no further
        // callback.
        Assert.True(story.Stage.Typed < story.Stage.PageLength, "typed " + story.Stage.Typed);
        Assert.Empty(next);
    }

    private static void Tap(StoryWorld world)
    {
        InputInjector.PressPointer();
        world.Step(1);
        InputInjector.ReleasePointer();
        world.Step(1);
    }
}
