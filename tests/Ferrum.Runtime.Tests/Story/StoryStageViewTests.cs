/*
 * Checks what the stage view draws and how it reacts to clicks while a story plays. Shown starts
 * an engine with a view attached and answers file requests from a table of ready-made contents;
 * the tests then step time by exact amounts and read the canvas's draw list through Quads. A row's
 * fade starts counting with the step after the one that runs the row, which is why a plain Step
 * comes before the timed ones. Input tests also need Hub, since clicks reach the view through the
 * event hub.
 */
using System.Numerics;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Skeletons;
using Ferrum.Runtime.Story;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;
using Ferrum.Runtime.Video;
using Ferrum.Runtime.Tests.Video;
using Ferrum.Testing;
using static Ferrum.Runtime.Tests.Story.Chapters;

namespace Ferrum.Runtime.Tests.Story;

public sealed class StoryStageViewTests
{
    private static readonly ImageTexture Sky = new(4, 4, "sky");
    private static readonly ImageTexture Hangar = new(4, 4, "hangar");
    /// <summary>
    /// A point that is not on the skip control, so a click here advances the page.
    /// </summary>
    private static readonly Vector2 Centre = new(640f, 360f);

    [Fact]
    public void Background_Crossfade_ShowsBothPicturesAlphasInTheDrawList_AtTheirPositions()
    {
        using var test = new TestHost();
        var (engine, view) = Shown([
            Row("Bg", ("Arg1", "sky"), ("Arg4", "-40"), ("Arg5", "10"), ("Arg6", "0")), Row("Bg", ("Arg1", "hangar"), ("Arg6", "0.5")), Page("end")]);

        test.Step();
        // Half of the 0.5 second fade: the old picture has fallen from 1 to 0.5 and the new one
        // has risen from 0 to 0.5. The old one is drawn first.
        test.Step(0.25f);
        Assert.Equal([(Sky, 0.5f), (Hangar, 0.5f)], Quads(view, StoryStage.BackgroundSprite).Select(q => (q.Texture, q.Colour.A)));
        // Arg4 and Arg5 give x and y. The second row leaves them out and lands at zero, so it does
        // not inherit the first picture's offset.
        Assert.Equal([new Vector2(-40, 10), Vector2.Zero], Quads(view, StoryStage.BackgroundSprite).Select(q => q.LowerLeft));
        test.Step(0.25f);
        Assert.Equal([(Hangar, 1f)], Quads(view, StoryStage.BackgroundSprite).Select(q => (q.Texture, q.Colour.A)));
        Assert.Equal("end", engine.Stage.PageText);
    }

    [Fact]
    public void FadeOutThenIn_TheCoverIsDrawnBetweenAndGoneAfter()
    {
        using var test = new TestHost();
        var (_, view) = Shown([Row("FadeOut", ("Arg1", "white"), ("Arg6", "0.5")), Row("FadeIn", ("Arg6", "0.5"))]);

        test.Step();
        test.Step(0.25f);
        var cover = Assert.Single(Quads(view, "Fade"));
        Assert.Equal(new Rgba(1, 1, 1, 0.5f), cover.Colour);
        // Completes the fade-out at full cover; the FadeIn row starts in this same step, so the
        // next 0.25 seconds already bring it down to half.
        test.Step(0.25f);
        Assert.Equal(1f, Assert.Single(Quads(view, "Fade")).Colour.A);
        test.Step(0.25f);
        Assert.Equal(0.5f, Assert.Single(Quads(view, "Fade")).Colour.A, 3);
        test.Step(0.25f);
        // One more frame is stepped after the alpha has reached zero before the cover must be gone
        // from the draw list.
        test.Step();
        Assert.Empty(Quads(view, "Fade"));
    }

    [Fact]
    public void Page_ShowsNameAndTypedText_AClickCompletes_ASecondMovesOn_SkipControlSkips()
    {
        using var test = new TestHost();
        Hub();
        var (engine, view) = Shown([Page("早安，機庫已經準備好了。", "艾莉"), Page("<b>晨光</b>照進了格納庫。")]);

        test.Step();
        // Long enough to type five of the twelve characters, so the label still shows a partial
        // text that the first click can complete.
        test.Step(0.13f);
        Assert.Equal(("艾莉", "早安，機庫"), (view.NameLabel.Text, view.Text.Text));
        Assert.Contains(view.Canvas.BuildDrawList().Quads, q => q.Label == view.NameLabel);

        Click(test, Centre);
        Assert.Equal("早安，機庫已經準備好了。", view.Text.Text);
        Click(test, Centre);
        // A page without a speaker empties the name label, so the previous name does not stay.
        Assert.Equal(("", "<b>晨光</b>照進了格納庫。"), (view.NameLabel.Text, engine.Stage.PageText));
        test.Step(1);
        Assert.Equal("<b>晨光</b>照進了格納庫。", view.Text.Text);

        // Corners 0 and 2 lie opposite each other, so their average is the middle of the control.
        var corners = ((UiRect)view.SkipControl.Placement).WorldCorners();
        Click(test, new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
        Assert.True(engine.Config.Skip && engine.Config.SkipUnread);
    }

    [Fact]
    public void SkeletonCharacter_FadesIn_PlaysItsAnimationOnRealTime_GreysForAnotherSpeaker_AndFadesOut()
    {
        using var test = new TestHost();
        // Stops scaled time, so the fades and the animation can move on only if they use real
        // time.
        Clock.Rate = 0;
        var template = CharacterTemplate();
        var (engine, view) = Shown(
            [
                Row("Chara", ("Arg1", "ally"), ("Arg2", "blink"), ("Arg3", "left"), ("Arg6", "0.5")),
                Row("Chara", ("Arg1", "rival"), ("Arg3", "right"), ("Arg6", "0")),
                Row("Chara", ("Arg1", "boss"), ("Arg6", "0")),
                Page("閉嘴。", "對手", "rival"),
                Row("CharaOff", ("Arg6", "0.5")),
                Page("end"),
            ],
            new { characters = new Dictionary<string, string> { ["ally"] = "chara/ally" }, textures = new Dictionary<string, string> { ["rival"] = "chara/rival.png", ["boss"] = "chara/boss.png" } },
            new() { ["chara/ally"] = template, ["chara/rival.png"] = Sky, ["chara/boss.png"] = Hangar },
            e => e.Stage.NoGrayoutCharacters.Add("boss"));

        test.Step();
        test.Step(0.25f);
        var ally = view.Owner.FindInChildren<SkeletonView>()!;
        Assert.Equal("blink", ally.AnimationName);
        // The animation also counts the step that created it: 1/60 + 0.25 seconds. The fade counts
        // the 0.25 alone and therefore stands at exactly half.
        Assert.Equal(0.25f + (1 / 60f), ally.Time, 3);
        Assert.Equal(0.5f, Assert.Single(Quads(view, "AllySkeletonView")).Colour.A, 3);

        test.Step(0.25f);
        test.Step();
        // Ally is greyed because rival speaks; rival stays white as the speaker and boss because
        // of the exemption list.
        Assert.Equal(new Rgba(0.5f, 0.5f, 0.5f), Assert.Single(Quads(view, "AllySkeletonView")).Colour);
        Assert.Equal(Rgba.White, Assert.Single(Quads(view, "rival")).Colour);
        Assert.Equal(Rgba.White, Assert.Single(Quads(view, "boss")).Colour);

        engine.Advance();
        engine.Advance();
        test.Step();
        test.Step(0.25f);
        // CharaOff names nobody here, so all three characters fade out together.
        Assert.All(new[] { "AllySkeletonView", "rival", "boss" }.Select(n => Assert.Single(Quads(view, n))), q => Assert.Equal(0.5f, q.Colour.A, 3));
        test.Step(0.25f);
        test.Step();
        // The characters' objects are removed from the tree, not just drawn with zero alpha.
        Assert.DoesNotContain(view.Owner.FindAllInChildren<UiGroup>(), g => g.Owner.Placement.Parent?.Owner.Name == "Characters");
        Assert.Equal("end", engine.Stage.PageText);
    }

    [Fact]
    public void Video_PlaysOnTheSurface_HoldsTheRowsToItsEnd_OrUntilAClick()
    {
        using var test = new TestHost();
        // 12 frames at 12 per second make a video of one second.
        var clip = VideoClip.TryRead(Videos.Bytes(frames: 12, fps: 12), "intro.vseq", null, out _)!;
        var (engine, view) = Shown(
            [Row("Video", ("Arg1", "intro")), Page("after"), Row("Video", ("Arg1", "intro")), Page("last")],
            new { videos = new Dictionary<string, string> { ["intro"] = "story/intro.vseq" } },
            new() { ["story/intro.vseq"] = clip });
        // Looked up before the first frame is run, so the search includes inactive objects.
        var node = view.Owner.FindInChildren<VideoPlayerNode>(includeInactive: true)!;

        test.Run(node, 30);
        Assert.Equal(string.Empty, engine.Stage.PageText);
        var surface = Assert.Single(Quads(view, "Video"));
        Assert.Same(node.Image, surface.Texture);
        // 30 + 40 frames are about 1.17 seconds, past the end of the video, so the held rows have
        // moved on.
        test.Run(node, 40);
        Assert.Equal("after", engine.Stage.PageText);
        Assert.Empty(Quads(view, "Video"));

        engine.Advance();
        // Only three frames into the second video, so it is the next Advance and not the video's
        // end that leads to "last". The old page text stays in place meanwhile.
        test.Run(node, 3);
        Assert.Equal("after", engine.Stage.PageText);
        engine.Advance();
        test.Step();
        Assert.Equal("last", engine.Stage.PageText);
    }

    /// <summary>
    /// The view is created inside the set-up callback, ahead of the test's own setUp, so setUp can
    /// rely on it. A file name missing from contents gets a Present file instead of an error.
    /// </summary>
    private static (StoryEngine, StoryStageView) Shown(
        IEnumerable<Dictionary<string, string>> rows, object? files = null, Dictionary<string, object>? contents = null, Action<StoryEngine>? setUp = null)
    {
        contents ??= new() { ["bg/sky.png"] = Sky, ["bg/hangar.png"] = Hangar };
        StoryStageView? view = null;
        var engine = Started(rows, e =>
        {
            e.Files.FindAsset = (_, info, _) => contents.TryGetValue(info.Name, out var content) ? new Holding(info, content) : new Present(info);
            view = StoryStageView.For(e);
            setUp?.Invoke(e);
        }, files);
        return (engine, view!);
    }

    /// <summary>
    /// Builds a new draw list on each call, so call it again after a step. Quads come in drawing
    /// order and are matched by the name of the object that draws them.
    /// </summary>
    private static IEnumerable<UiQuad> Quads(StoryStageView view, string name) =>
        view.Canvas.BuildDrawList().Quads.Where(q => q.Source.Owner.Name == name);

    /// <summary>A template whose child, marked by name, draws a one-slot skeleton with a "blink" animation.</summary>
    private static ObjectTemplate CharacterTemplate()
    {
        var root = new SceneObject("Ally", owner => new UiRect(owner));
        var child = new SceneObject("Ally" + SkeletonView.ObjectNameMarker, owner => new UiRect(owner));
        child.Placement.Reparent(root.Placement, keepWorld: false);
        var skeleton = new Skeleton("ally", [new("root", -1)], [new SkeletonSlot("body", 0, SpriteFrame.Whole(Sky, "body"), 0, Rgba.White) { Width = 40, Height = 80 }],
            [new SkeletonAnimation("blink", 1f, [], [])]);
        child.Add<SkeletonView>().Skeleton = skeleton;
        // From copies the tree and the live original stays in the scene, so tests search under the
        // view's owner to get the spawned character.
        return ObjectTemplate.From(root, "test");
    }

    private static void Hub()
    {
        var ui = new SceneObject("UI");
        var events = new SceneObject("EventSystem");
        events.Placement.Reparent(ui.Placement);
        events.Add<UiEventHub>();
    }

    /// <summary>
    /// Press and release fall in separate steps, so the hub sees both states; each click therefore
    /// moves time on by two frames.
    /// </summary>
    private static void Click(TestHost test, Vector2 at)
    {
        InputInjector.MovePointer(at);
        InputInjector.PressPointer();
        test.Step();
        InputInjector.ReleasePointer();
        test.Step();
    }
}
