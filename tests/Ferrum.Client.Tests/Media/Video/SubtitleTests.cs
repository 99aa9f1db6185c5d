/*
 * Checks subtitles from SubRip text to the picture on screen. Parser tests compare blocks
 * directly, and opacity tests call the player's fade calculation with a given time. The remaining
 * tests use SubtitleFixture, which loads the text, requests the pictures and starts a real video
 * node as the time source. Each then moves the video with At and reads the group's opacity and the
 * name of the shown image.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using Script.CommonLib.Video;

namespace Ferrum.Client.Tests.Media.Video;

public sealed class SubtitleTests
{
    /// <summary>
    /// Each row holds a reason, the source text and the expected index, start, end and text. Lines
    /// inside a block are joined with CR LF whatever break the source used, and a last line that
    /// the text ends on gets none. In the final row block 3 has an empty text, while block 4 stops
    /// right after its time line and is dropped.
    /// </summary>
    public static TheoryData<string, string, (int, double, double, string)[]> Texts => new()
    {
        {
            "the two-block sample",
            "1\n00:00:01,000 --> 00:00:02,500\n<img>sub/a1</img>\n\n2\n00:00:03,000 --> 00:00:04,000\n<img>sub/a2</img>",
            [(1, 1.0, 2.5, "<img>sub/a1</img>\r\n"), (2, 3.0, 4.0, "<img>sub/a2</img>")]
        },
        {
            "coordinates after the end time: the next time line is taken",
            "1\n00:00:01,000 --> 00:00:02,000 X1:10 X2:90\n00:00:03,000 --> 00:00:04,000\ntext",
            [(1, 3.0, 4.0, "text")]
        },
        {
            "a text line between index and time is skipped",
            "7\nstray\n00:00:01,500 --> 00:00:02,000\ntext",
            [(7, 1.5, 2.0, "text")]
        },
        {
            "CR LF, CR and LF breaks in one text",
            "1\r\n00:00:01,000 --> 00:00:02,000\rline a\nline b\r\n\r\n 2 \n00:00:03,000-->00:00:04,250\nc",
            [(1, 1.0, 2.0, "line a\r\nline b\r\n"), (2, 3.0, 4.25, "c")]
        },
        {
            "a signed index with blanks, and a block the text ends inside",
            "+3\n00:00:05,000 --> 00:00:06,000\n\n4\n00:00:07,000 --> 00:00:08,000",
            [(3, 5.0, 6.0, string.Empty)]
        },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Load_ReadsBlocksAsTheFileGivesThem(string because, string text, (int, double, double, string)[] expected)
    {
        var blocks = SubRipParser.Load(text)!;

        // The expected times are multiples of a quarter second, which a double holds exactly, so
        // they are compared without a tolerance.
        Assert.True(expected.SequenceEqual(blocks.Select(b => (b.Index, b.From, b.To, b.Text))), because);
        Assert.All(blocks, b => Assert.Equal(b.To - b.From, b.Length));
    }

    [Fact]
    public void NullText_LogsItsError_AndGivesNoBlocks()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        var player = new SceneObject("subtitles").Add<SubTitlePlayer>();

        // The parser is called once directly and once through the player, which is why the same
        // error is expected twice. The player turns the null result into an empty block list.
        Assert.Null(SubRipParser.Load(null));
        player.setBlocksByText(null);

        Assert.Empty(player.allBlocks);
        Assert.Equal(["Subtitle file is null", "Subtitle file is null"], log.Texts(LogKind.Error));
        Assert.Same(SubtitleBlock.Blank, SubtitleBlock.Blank);
        Assert.Equal((0, 0.0, 0.0, string.Empty), (SubtitleBlock.Blank.Index, SubtitleBlock.Blank.From, SubtitleBlock.Blank.To, SubtitleBlock.Blank.Text));
    }

    [Theory]
    [InlineData(1.4, 0)]
    [InlineData(1.75, 0.5)]
    [InlineData(2.0, 1)]
    [InlineData(3.0, 1)]
    [InlineData(4.0, 1)]
    [InlineData(4.25, 0.5)]
    [InlineData(4.6, 0)]
    public void Opacity_RampsOverTheTweenTimeOnBothSides(double time, double alpha)
    {
        using var test = new TestHost();
        var player = new SceneObject("subtitles").Add<SubTitlePlayer>();
        player.tweenTime = 0.5;

        // The block runs from 2 to 4 with a 0.5 s tween, so the fades lie outside it, from 1.5 to
        // 2 and from 4 to 4.5. At 1.75 the result is (1.75 - 1.5) / 0.5 = 0.5, and at 4.25 it is
        // (4.5 - 4.25) / 0.5 = 0.5.
        Assert.Equal(alpha, player.getNowAlpha(time, new SubtitleBlock(1, 2, 4, string.Empty)), 9);
        Assert.Equal(0, player.getNowAlpha(time, null));
    }

    [Fact]
    public void BetweenTwoBlocks_TheImageChangesWhenTheFadesCross()
    {
        using var f = new SubtitleFixture("1\n00:00:01,000 --> 00:00:02,000\n<img>sub/a</img>\n\n2\n00:00:02,600 --> 00:00:03,000\n<img>sub/b</img>\n");

        f.At(1.5);
        Assert.Equal((1f, "sub/a"), (f.Group.Alpha, f.Shown));
        // The first block still has (2.5 - 2.2) / 0.5 = 0.6, against (2.2 - 2.1) / 0.5 = 0.2 for
        // the second, so the stronger one is shown.
        f.At(2.2);
        Assert.Equal(0.6, f.Group.Alpha, 5);
        Assert.Equal("sub/a", f.Shown);
        // The fades cross at 2.3, where both are 0.4. Here the first is down to 0.3 and the second
        // up to 0.5, so the image changes.
        f.At(2.35);
        Assert.Equal(0.5, f.Group.Alpha, 5);
        Assert.Equal("sub/b", f.Shown);
    }

    [Fact]
    public void TheLastBlock_FadesOutAfterItsEnd_KeepingItsImage()
    {
        using var f = new SubtitleFixture("1\n00:00:01,000 --> 00:00:02,000\n<img>sub/a</img>\n");

        f.At(1.5);
        // Halfway through the fade that runs from 2.0 to 2.5; the image must remain, or there
        // would be nothing to fade.
        f.At(2.25);
        Assert.Equal(0.5, f.Group.Alpha, 5);
        Assert.Equal("sub/a", f.Shown);
        f.At(2.6);
        Assert.Equal(0f, f.Group.Alpha);
    }

    [Theory]
    [InlineData("<img>sub.a</img>")]
    [InlineData("<img>sub-a</img>")]
    [InlineData("no tag")]
    public void ANameThatTheTagCannotHold_ShowsNoImage(string text)
    {
        // Pictures named sub.a and sub-a are supplied, so a missing picture cannot be the reason
        // that nothing is shown.
        using var f = new SubtitleFixture($"1\n00:00:01,000 --> 00:00:02,000\n{text}\n", "sub.a", "sub-a");

        f.At(1.5);

        // The block itself is still active at full opacity; only its image is hidden.
        Assert.Equal(1f, f.Group.Alpha);
        Assert.Null(f.Shown);
    }

    [Fact]
    public void ImagesArrivingLate_StayHiddenUntilTheyAreIn_ThenShow()
    {
        // Left unanswered until Trigger, this stands for a picture request that is still loading
        // when its subtitle is due.
        var pending = new LinkCallBack<Dictionary<string, SpriteFrame>?>(true);
        using var f = new SubtitleFixture("1\n00:00:01,000 --> 00:00:02,000\n<img>sub/a</img>\n", pending: pending);

        f.At(1.2);
        Assert.Null(f.Shown);
        Assert.Equal(["sub/a"], f.Asked);

        pending.Trigger(new Dictionary<string, SpriteFrame> { ["sub/a"] = f.Sprites["sub/a"] });
        f.At(1.3);
        Assert.Equal("sub/a", f.Shown);
        // The image takes the size of the picture, 64 by 16.
        Assert.Equal((64f, 16f), (f.Image.Rect.Size.X, f.Image.Rect.Size.Y));
    }
}

/// <summary>A subtitle player on a playing video whose time the test sets, with one 64×16 picture per name.</summary>
internal sealed class SubtitleFixture : IDisposable
{
    public SubtitleFixture(string srt, params string[] extraNames)
        : this(srt, null, extraNames)
    {
    }

    /// <summary>
    /// With a pending callback the player's picture request is answered when the test triggers it;
    /// with null it is answered at once from Sprites.
    /// </summary>
    public SubtitleFixture(string srt, LinkCallBack<Dictionary<string, SpriteFrame>?>? pending, params string[] extraNames)
    {
        ChainPlatform.Current = new RuntimeChainPlatform();
        Test = new TestHost();
        Node = MediaFixture.VideoObject("video", MediaFixture.Clip(10));
        var canvas = new SceneObject("canvas", owner => new UiRect(owner));
        canvas.Add<UiCanvas>();
        var group = new SceneObject("group", owner => new UiRect(owner));
        group.Placement.Reparent(canvas.Placement);
        Group = group.Add<UiGroup>();
        var image = new SceneObject("image", owner => new UiRect(owner));
        image.Placement.Reparent(group.Placement);
        Image = image.Add<UiImage>();
        // Starting hidden means that Shown stays null until the player itself activates the image.
        image.SetSelfActive(false);
        foreach (string name in new[] { "sub/a", "sub/b" }.Concat(extraNames))
        {
            Sprites[name] = SpriteFrame.Whole(new ImageTexture(64, 16, name), name);
        }

        Player = new SceneObject("subtitles").Add<SubTitlePlayer>();
        Player.tweenTime = 0.5;
        Player.subTileCanvasGP = Group;
        Player.imageSubtitle = Image;
        Player.timeSrc = Node;
        // The request is recorded before it is answered, so a test can check the names even while
        // the pictures are outstanding.
        Player.prepareIMGFN = names =>
        {
            Asked.AddRange(names);
            return pending ?? LinkCallBack<Dictionary<string, SpriteFrame>?>.DirectExec(new Dictionary<string, SpriteFrame>(Sprites));
        };
        // Blocks come first because the picture names to request are taken from their texts.
        Player.setBlocksByText(srt);
        Player.prepareAllImg();
        Node.Play();
        // Play does not take effect at once, so frames are run until the node reports that it is
        // playing.
        Test.StepUntil(() => Node.IsPlaying, TimeSpan.FromSeconds(10));
    }

    public TestHost Test { get; }

    public Ferrum.Runtime.Video.VideoPlayerNode Node { get; }

    public SubTitlePlayer Player { get; }

    public UiGroup Group { get; }

    public UiImage Image { get; }

    public Dictionary<string, SpriteFrame> Sprites { get; } = new(StringComparer.Ordinal);

    public List<string> Asked { get; } = [];

    /// <summary>The name of the picture shown, or null when the image is hidden.</summary>
    public string? Shown => Image.Owner.IsSelfActive ? Image.Sprite?.Name : null;

    /// <summary>Puts the video at <paramref name="seconds"/> and runs one frame that adds no time.</summary>
    public void At(double seconds)
    {
        Node.Time = (float)seconds;
        Test.Step(0f);
    }

    public void Dispose() => Test.Dispose();
}
