/*
 * Runs the media player through MediaFixture, which maps names to clips, tones or pending
 * callbacks and exposes the video, music and voice streams the player drives. A test registers
 * media first, calls Start, then sets stream positions by hand and steps the host so that the
 * player compares them on the next frame. Three groups of behaviour are covered: keeping streams
 * in step, replacing media while they play, and what happens at the end or with an unusable render
 * target. Fixtures are disposed per test, and a log capture is opened before the fixture where
 * messages matter.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Video;
using Ferrum.Testing;
using Script.CommonLib.Video;

namespace Ferrum.Client.Tests.Media.Video;

public sealed class MediaPlayerTests
{
    [Fact]
    public void AVideoAheadOfTheMusic_Pauses_AndPlaysAgainOnceTheMusicIsWithinHalfTheThreshold()
    {
        using var f = new MediaFixture();
        f.Media["v"] = MediaFixture.Clip(12);
        f.Media["m"] = MediaFixture.Tone(220, 12, "m");
        f.Start("v", "m", "none", "none");
        Assert.True(f.Player.playing && f.Video.IsPlaying && f.Music.IsPlaying && !f.Voice.IsPlaying);

        // The video leads by 0.3 s, which is over the threshold. Step(0f) runs a frame without
        // adding time, so the player sees exactly these positions.
        f.Video.Time = 10.5f;
        f.Music.Time = 10.2f;
        f.Test.Step(0f);
        Assert.False(f.Video.IsPlaying);
        Assert.True(f.Music.IsPlaying);

        // The gap is now 0.15 s, yet the video stays paused: resuming needs a smaller gap than
        // pausing does, which keeps a stream from flickering between the two states.
        f.Music.Time = 10.35f;
        f.Test.Step(0f);
        Assert.False(f.Video.IsPlaying);

        // At 0.09 s the gap is inside half the threshold, and the video resumes from its own
        // position instead of jumping to the music's.
        f.Music.Time = 10.41f;
        f.Test.Step(0f);
        Assert.True(f.Video.IsPlaying);
        Assert.Equal(10.5f, f.Video.Time);
    }

    [Fact]
    public void MusicRunningAhead_IsPaused_AndResumedWhenTheVideoCatchesUp()
    {
        using var f = new MediaFixture();
        f.Media["v"] = MediaFixture.Clip(12);
        f.Media["m"] = MediaFixture.Tone(220, 12, "m");
        f.Media["c"] = MediaFixture.Tone(330, 12, "c");
        f.Start("v", "m", "c", "none");

        // Music leads the video by 0.5 s and is paused, while the voice, only 0.05 s ahead, is
        // left running.
        f.Video.Time = 3f;
        f.Music.Time = 3.5f;
        f.Voice.Time = 3.05f;
        f.Test.Step(0f);
        Assert.Equal((false, true, true), (f.Music.IsPlaying, f.Voice.IsPlaying, f.Video.IsPlaying));

        // The paused music still stands at 3.5, so moving the video to 3.45 shrinks the gap to
        // 0.05 s and lets it resume there.
        f.Video.Time = 3.45f;
        f.Voice.Time = 3.45f;
        f.Test.Step(0f);
        Assert.True(f.Music.IsPlaying);
        Assert.Equal(3.5f, f.Music.Time, 3);
    }

    [Fact]
    public void WithoutMusicOrVoice_TheVideoLeadsAlone_AndIsNeverPaused()
    {
        using var f = new MediaFixture();
        f.Media["v"] = MediaFixture.Clip(3);
        f.Start("v", "none", "none", "none");

        for (int i = 0; i < 90; i++)
        {
            Assert.True(f.Video.IsPlaying, "frame " + i);
            f.Test.Step();
        }

        Assert.Null(f.Music.Clip);
        Assert.Null(f.Voice.Clip);
    }

    [Fact]
    public void ASecondPlay_LeavesTheOldStreamsUnsynchronised_UntilTheNewMediaArrive_ThenStartsAllThree()
    {
        using var f = new MediaFixture();
        f.Media["v1"] = MediaFixture.Clip(12, "v1.vseq");
        f.Media["m1"] = MediaFixture.Tone(220, 12, "m1");
        f.Media["c1"] = MediaFixture.Tone(330, 12, "c1");
        f.Start("v1", "m1", "c1", "none");
        // These two callbacks stay unanswered until triggered, whereas c2 is available at once, so
        // the new media arrive at different times.
        var video2 = new LinkCallBack<VideoClip?>(true);
        var music2 = new LinkCallBack<SoundClip?>(true);
        f.Media["v2"] = video2;
        f.Media["m2"] = music2;
        f.Media["c2"] = MediaFixture.Tone(440, 12, "c2");
        var started = new List<object?>();

        f.Player.playVideo("v2", "m2", "c2", "none").SetCB_End(started.Add);
        Assert.False(f.Player.playing);
        // This puts the old video far from the old music; with synchronising active one of them
        // would be paused on the next frame.
        f.Video.Time = 5f;
        f.Test.Step(0f);
        Assert.True(f.Video.IsPlaying && f.Music.IsPlaying);
        Assert.Equal("c2", f.Voice.Clip!.Name);
        Assert.Empty(started);

        var clip2 = MediaFixture.Clip(12, "v2.vseq");
        video2.Trigger(clip2);
        music2.Trigger(MediaFixture.Tone(550, 12, "m2"));
        Assert.Equal([null], started);
        // The end callback has already fired once both late media are in, but playback needs
        // further frames to begin.
        f.Test.StepUntil(() => f.Video.IsPlaying, TimeSpan.FromSeconds(10));
        Assert.True(f.Player.playing);
        Assert.Same(clip2, f.Video.Clip);
        Assert.Equal(("m2", "c2"), (f.Music.Clip!.Name, f.Voice.Clip.Name));
        Assert.True(f.Music.IsPlaying && f.Voice.IsPlaying);
        // Before the switch the video stood at 5 s, so a time below 1 s shows that the new clip
        // began from its start.
        Assert.True(f.Video.Time < 1f);
    }

    [Fact]
    public void TheEnd_RaisesOnStopOnce_LogsTheLoopPoint_AndHidesTheScreen()
    {
        using var log = new LogCapture();
        using var f = new MediaFixture();
        f.Media["v"] = MediaFixture.Clip(1);
        f.Media["m"] = MediaFixture.Tone(220, 5, "m");
        f.Start("v", "m", "none", "none");
        Assert.True(f.Player.vdoScreen!.Owner.IsSelfActive);

        // The tone lasts 5 s and the clip 1 s, so the music can only stop here because the video
        // ended.
        f.Test.RunDecoded(f.Video, 120);

        Assert.Equal(1, f.Stops);
        Assert.Single(log.Texts(LogKind.Log), "NMP:loopPoint");
        Assert.False(f.Player.playing);
        Assert.False(f.Music.IsPlaying);
        Assert.False(f.Player.vdoScreen.Owner.IsSelfActive);
    }

    [Fact]
    public void TheScreen_ShowsTheRenderTargetThatTheVideoPlaysInto()
    {
        using var f = new MediaFixture();
        f.Media["v"] = MediaFixture.Clip(4);
        f.Start("v", "none", "none", "none");
        f.Test.RunDecoded(f.Video, 30);

        var target = f.Player.m_RTTtex!;
        Assert.Same(target, f.Video.Target);
        Assert.Equal((4, 4, 1), (target.Width, target.Height, target.DepthBits));
        var shown = f.Player.vdoScreen!.Texture!;
        Assert.Equal(target.Pixel(1, 1).R, shown.Pixel(1, 1).R, 2);
        Assert.True(shown.Pixel(1, 1).R > 0.1f);
    }

    [Fact]
    public void ARenderTargetSizeOutOfRange_IsRefusedWithAnError_AndTheStreamsStillPlay()
    {
        using var log = new LogCapture();
        // A zero width is below the permitted 1 to 4096 pixels, so no target is made, but playback
        // must not depend on having one.
        using var f = new MediaFixture(rtt: (0, 4));
        f.Media["v"] = MediaFixture.Clip(3);
        f.Media["m"] = MediaFixture.Tone(220, 3, "m");
        f.Start("v", "m", "none", "none");

        Assert.Null(f.Player.m_RTTtex);
        Assert.Single(log.Texts(LogKind.Error), "NMP: no render target of 0×4: each side must be 1 to 4096 pixels");
        Assert.True(f.Video.IsPlaying && f.Music.IsPlaying);
    }
}
