/*
 * Checks skeletal animation from bone arithmetic up to drawn quads and file reading. SkeletonPose
 * holds the sampled state: Apply sets it from an animation at a given time, and Local, World,
 * Colour and Sprite read it by bone or slot index. SkeletonView plays a skeleton on a canvas,
 * where the host's steps advance its time. Face builds in code much the same skeleton that one
 * test reads from JSON, and Read resolves sprite names to the two shared frames, so sprites can be
 * compared by reference.
 */
using System.Numerics;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Sequencing;
using Ferrum.Runtime.Skeletons;
using Ferrum.Runtime.Tests.Ui;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Skeletons;

public sealed class SkeletonTests
{
    /// <summary>
    /// Both frames are 8 by 4, the quad size of a slot that sets no Width and Height.
    /// </summary>
    private static readonly SpriteFrame Open = SpriteFrame.Whole(new ImageTexture(8, 4, "open"), "open");
    private static readonly SpriteFrame Closed = SpriteFrame.Whole(new ImageTexture(8, 4, "closed"), "closed");

    /// <summary>
    /// The numbers after the bones are bone 1's expected position, angle and scale. In the third
    /// case the parent turns the offset (0, 10) into (-10, 0) and adds (5, 5), giving (-5, 5).
    /// </summary>
    public static TheoryData<SkeletonBone[], float, float, float, float> WorldCases => new()
    {
        // A child rotated 90° under a parent rotated 90°: the child's origin swings up, it faces backwards.
        { [new("p", -1, 0f, 0f, 90f), new("c", 0, 10f, 0f, 90f)], 0f, 10f, 180f, 1f },
        // Scales compose and scale the child's offset.
        { [new("p", -1, 0f, 0f, 0f, 2f, 2f), new("c", 0, 10f, 0f, 0f, 3f, 3f)], 20f, 0f, 0f, 6f },
        // A translated, rotated parent carries its child.
        { [new("p", -1, 5f, 5f, 90f), new("c", 0, 0f, 10f)], -5f, 5f, 90f, 1f },
    };

    [Theory]
    [MemberData(nameof(WorldCases))]
    public void BoneWorldTransforms_ComposeDownTheChain(SkeletonBone[] bones, float x, float y, float degrees, float scale)
    {
        var pose = new SkeletonPose(new Skeleton("s", bones, []));
        var m = pose.World(1);
        Assert.Equal(x, m.Translation.X, 4);
        Assert.Equal(y, m.Translation.Y, 4);
        // The matrix's first row is the rotated X axis times the scale, (cos * scale, sin *
        // scale), such as (-1, 0) for 180 degrees at scale 1.
        Assert.Equal(MathF.Cos(degrees * MathF.PI / 180f) * scale, m.M11, 4);
        Assert.Equal(MathF.Sin(degrees * MathF.PI / 180f) * scale, m.M12, 4);
    }

    [Fact]
    public void AnAnimation_SampledAtThreeTimes_GivesTheKeyedValues_AndSpritesStep()
    {
        var pose = new SkeletonPose(Face());
        // The animation comes from a second Face, which works because its timelines refer to bones
        // and slots by index.
        var blink = Face().Animation("blink");
        (float, float, float, Rgba, SpriteFrame?) At(float t)
        {
            pose.Apply(blink, t);
            var l = pose.Local(1);
            return (l.Rotation, l.Y, l.ScaleX, pose.Colour(0), pose.Sprite(0));
        }

        Assert.Equal((0f, 20f, 1f, new Rgba(1f, 1f, 1f, 1f), Open), At(0f));
        // Halfway, the translation of 5 adds to the head's own Y of 20, giving 25.
        Assert.Equal((5f, 25f, 1.5f, new Rgba(1f, 1f, 1f, 0.5f), Open), At(0.5f));
        Assert.Equal((10f, 30f, 2f, new Rgba(1f, 1f, 1f, 0f), Closed), At(1f));
        // The sprite key at 0.75 takes effect at exactly that time, without blending. Going from 1
        // back to 0.74 shows that a sample does not depend on the one before it.
        Assert.Same(Closed, At(0.75f).Item5);
        Assert.Same(Open, At(0.74f).Item5);
    }

    [Fact]
    public void TheDrawList_HoldsOneQuadPerVisibleSlot_InDrawOrder_WithHandComputedCorners()
    {
        using var host = new TestHost();
        var canvas = UiCanvasTests.Canvas("UI");
        var rect = UiCanvasTests.Child(canvas.Rect, "Girl" + SkeletonView.ObjectNameMarker);
        rect.SizeBeyondAnchors = new Vector2(100f, 100f);
        var view = rect.Owner.Add<SkeletonView>();
        view.Scale = 2f;
        view.Skeleton = new Skeleton("arm", [new("root", -1), new("arm", 0, 10f, 0f, 90f)],
        [
            new SkeletonSlot("top", 0, Open, 5, Rgba.White),
            new SkeletonSlot("hidden", 0, null, 1, Rgba.White),
            new SkeletonSlot("arm", 1, Closed, 0, Rgba.White) { Width = 20f, Height = 10f },
        ]);

        var quads = canvas.BuildDrawList().Quads;
        // Order 0 is drawn before order 5 whatever the listing, and the slot with no sprite yields
        // no quad.
        Assert.Equal([Closed.Texture, Open.Texture], quads.Select(q => q.Texture));
        var q = quads[0];
        // The lower left corner (-10, -5) turns to (5, -10), moves with its bone to (15, -10),
        // doubles to (30, -20) and is added to the centre (640, 360), giving (670, 340). Rounding
        // removes the float residue of the 90 degree turn.
        Assert.Equal(
            [new Vector2(670f, 340f), new Vector2(650f, 340f), new Vector2(650f, 380f), new Vector2(670f, 380f)],
            new[] { q.LowerLeft, q.UpperLeft, q.UpperRight, q.LowerRight }.Select(v => new Vector2(MathF.Round(v.X, 3), MathF.Round(v.Y, 3))));
        // Half of 8 by 4 is (-4, -2) from the centre, doubled to (-8, -4), hence (632, 356).
        Assert.Equal(new Vector2(632f, 356f), quads[1].LowerLeft);
    }

    [Fact]
    public void TimeScale_ScalesAndFreezes_AndThePlaybackBridgeIsTheTimeScale()
    {
        using var host = new TestHost();
        var rect = UiCanvasTests.Child(UiCanvasTests.Canvas("UI").Rect, "v");
        var view = rect.Owner.Add<SkeletonView>();
        view.Skeleton = Face();
        view.Play("blink", loop: false);
        host.Step(0.25f);
        Assert.Equal(0.25f, view.Time);

        IPlaybackRate rate = view;
        Assert.Equal(PlaybackKind.SkeletonGraphic, rate.PlaybackKind);
        rate.PlaybackRate = 0.5f;
        host.Step(0.25f);
        // Half rate adds 0.125 to 0.25. Time scale 0 then freezes the view there, where the
        // rotation is 10 * 0.375 = 3.75.
        Assert.Equal(0.375f, view.Time);
        view.TimeScale = 0f;
        host.Step(0.25f);
        Assert.Equal((0.375f, 3.75f), (view.Time, view.Pose!.Local(1).Rotation));
    }

    /// <summary>
    /// In the second text the animations stand before the bones, yet the key times are what is
    /// refused. Read finds no sprite for the outside paths either, so "leaves its folder" shows
    /// that the path is judged ahead of a failed load.
    /// </summary>
    [Theory]
    [InlineData("""{"bones":[{"name":"c","parent":"p"},{"name":"p"}]}""", "the parent 'p' is not listed before bone 'c'")]
    [InlineData("""{"animations":[{"name":"a","bones":[{"bone":"b","rotate":[[1,0],[0.5,0]]}]}],"bones":[{"name":"b"}]}""", "key times must not fall")]
    [InlineData("""{"bones":[{"name":"b"}],"slots":[{"name":"s","bone":"b","sprite":"../../etc/secret.png"}]}""", "leaves its folder")]
    [InlineData("""{"bones":[{"name":"b"}],"slots":[{"name":"s","bone":"b","sprite":"pack:p:../x.png"}]}""", "leaves its folder")]
    [InlineData("""{"bones":[{"name":"b"}],"slots":[{"name":"s","bone":"b","sprite":"gone.png"}]}""", "cannot be loaded")]
    [InlineData("""{"bones":[{"name":"b","rotation":"x"}]}""", "must be a number")]
    [InlineData("""{"animations":[{"name":"a","length":601}]}""", "length is 0 to 600")]
    [InlineData("""{"bones":[{"name":"b"},{"name":"b"}]}""", "a second bone 'b'")]
    public void BadFiles_AreRefused_WithTheirReason(string text, string reason)
    {
        var e = Assert.Throws<MediaFileException>(() => Read(text));
        Assert.StartsWith("bad.skel.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void AFileOf257Bones_IsRefused()
    {
        // One bone over the limit, with distinct names so that the duplicate-name rule cannot be
        // the reason for the refusal.
        string bones = string.Join(",", Enumerable.Range(0, 257).Select(i => $$"""{"name":"b{{i}}"}"""));
        var e = Assert.Throws<MediaFileException>(() => Read($$"""{"bones":[{{bones}}]}"""));
        Assert.Contains("more than 256 entries", e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void AFile_ReadsBonesSlotsAndAnimations()
    {
        var s = Read("""
            {"format":1,"name":"face","bones":[{"name":"root"},{"name":"head","parent":"root","y":20}],
             "slots":[{"name":"eyes","bone":"head","sprite":"open.png","order":2,"colour":[1,1,1,1]}],
             "animations":[{"name":"blink","length":1,
               "bones":[{"bone":"head","rotate":[[0,0],[1,10]],"translate":[[0,0,0],[1,0,10]],"scale":[[0,1,1],[1,2,2]]}],
               "slots":[{"slot":"eyes","sprite":[[0,"open.png"],[0.75,"closed.png"]],"colour":[[0,1,1,1,1],[1,1,1,1,0]]}]}]}
            """);
        var pose = new SkeletonPose(s);
        pose.Apply(s.Animation("blink"), 0.5f);
        Assert.Equal((5f, 25f, 1.5f, Open), (pose.Local(1).Rotation, pose.Local(1).Y, pose.Local(1).ScaleX, pose.Sprite(0)));
        pose.Apply(s.Animation("blink"), 0.8f);
        Assert.Same(Closed, pose.Sprite(0));
    }

    /// <summary>
    /// A name other than the two gives null, which is reported as a sprite that cannot be loaded.
    /// The file label is fixed, so the error messages start with it.
    /// </summary>
    private static Skeleton Read(string text) => SkeletonFiles.Read(text, "bad.skel.json", r => r switch
    {
        "open.png" => Open,
        "closed.png" => Closed,
        _ => null,
    });

    private static Skeleton Face() => new("face", [new("root", -1), new("head", 0, 0f, 20f)],
        [new SkeletonSlot("eyes", 1, Open, 0, Rgba.White)],
        [new SkeletonAnimation("blink", 1f,
            [new BoneTimeline(1, [new(0f, 0f), new(1f, 10f)], [new(0f, Vector2.Zero), new(1f, new Vector2(0f, 10f))], [new(0f, Vector2.One), new(1f, new Vector2(2f, 2f))])],
            [new SlotTimeline(0, [new(0f, Open), new(0.75f, Closed)], [new(0f, Rgba.White), new(1f, new Rgba(1f, 1f, 1f, 0f))])])]);
}
