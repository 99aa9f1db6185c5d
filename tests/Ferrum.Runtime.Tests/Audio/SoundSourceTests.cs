/*
 * Checks the life of a playing source against stepped frames of 1/60 s, so that a time in seconds
 * is the frame count divided by 60. Each test creates a TestHost first, then mostly adds a
 * listener through Mixing.Heard and starts a tone through Mixing.Playing. It then steps the host
 * and reads IsPlaying and Time back. AudioOut.PlayingSources is shared by the sources of a test
 * and shows whether ended ones were let go.
 */
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Audio;

public sealed class SoundSourceTests
{
    /// <summary>
    /// The rates cover a whole and a fractional advance per frame: 48000 Hz gives 800 samples,
    /// 44100 Hz gives 735 and 22050 Hz gives 367.5. The clip must end on frame 60 in each case.
    /// </summary>
    [Theory]
    [InlineData(48000)]
    [InlineData(44100)]
    [InlineData(22050)]
    public void OneSecondClip_PlaysSixtyFrames_ThenStopsAtTimeZero(int rate)
    {
        using var test = new TestHost();
        Mixing.Heard();
        var source = Mixing.Playing(Sounds.Tone(440, 1, rate));

        test.StepFrames(59);
        Assert.True(source.IsPlaying);
        Assert.Equal(59f / 60f, source.Time, 3);

        test.Step();
        Assert.Equal((false, 0f), (source.IsPlaying, source.Time));
        Assert.Equal(0, AudioOut.PlayingSources);
    }

    [Fact]
    public void Loop_WrapsWithoutAGap()
    {
        using var test = new TestHost();
        Mixing.Heard();
        // 0.25 s holds a whole number of 400 Hz periods, so the seam is seamless in the clip itself.
        var source = Mixing.Playing(Sounds.Tone(400, 0.25), loop: true);

        test.StepFrames(60);

        Assert.True(source.IsPlaying);
        // Sixty frames are 1 s, exactly four passes of the 0.25 s clip, so the time is back at the
        // start.
        Assert.Equal(0f, source.Time, 3);
        var audio = test.Audio!;
        // The windows of 0.05 s hold 20 periods each and run across the seams at 0.25, 0.5 and
        // 0.75 s. Silence at a seam would pull the level of the 0.5 tone down.
        for (double t = 0.05; t < 0.9; t += 0.05)
        {
            Assert.InRange(AudioProbe.ToneLevel(audio, 400, t, t + 0.05), 0.48, 0.52);
        }
    }

    [Fact]
    public void PauseAndResume_KeepTheTime_AndStopResetsIt()
    {
        using var test = new TestHost();
        Mixing.Heard();
        var source = Mixing.Playing(Sounds.Tone(440, 2));
        test.StepFrames(30);

        source.Pause();
        test.StepFrames(30);
        Assert.Equal((false, 0.5f), (source.IsPlaying, source.Time));

        source.Resume();
        test.StepFrames(15);
        Assert.Equal((true, 0.75f), (source.IsPlaying, source.Time));

        source.Stop();
        test.Step();
        Assert.Equal((false, 0f), (source.IsPlaying, source.Time));
        // A time set while stopped is where the next Play begins: 0.5 s plus 6 frames gives 0.6 s.
        source.Time = 0.5f;
        source.Play();
        test.StepFrames(6);
        Assert.Equal(0.6f, source.Time, 4);
    }

    [Fact]
    public void Time_RunsWhileTheTimeScaleIsZero()
    {
        using var test = new TestHost();
        Mixing.Heard();
        var source = Mixing.Playing(Sounds.Tone(440, 2));
        Clock.Rate = 0f;

        test.StepFrames(30);

        Assert.Equal(0f, Clock.GameTime);
        Assert.Equal(0.5f, source.Time, 4);
    }

    [Fact]
    public void DisablingTheComponent_DeactivatingOrDestroyingTheObject_StopsTheSource()
    {
        using var test = new TestHost();
        Mixing.Heard();
        var disabled = Mixing.Playing(Sounds.Tone(440, 2));
        var parent = new SceneObject("parent");
        var deactivated = Mixing.Playing(Sounds.Tone(440, 2));
        // This source is never switched off itself; it must stop because its parent becomes
        // inactive.
        deactivated.Placement.Reparent(parent.Placement, keepWorld: false);
        var destroyed = Mixing.Playing(Sounds.Tone(440, 2));
        test.StepFrames(10);

        disabled.Enabled = false;
        parent.SetSelfActive(false);
        SceneObject.Discard(destroyed.Owner);
        test.Step();

        Assert.All([disabled, deactivated, destroyed], s => Assert.Equal((false, 0f), (s.IsPlaying, s.Time)));
        Assert.Equal(0, AudioOut.PlayingSources);
        // Play on a disabled component has no effect and doesn't throw.
        disabled.Play();
        Assert.False(disabled.IsPlaying);
    }

    [Fact]
    public void ACopyOfAPlayingSource_StartsStopped_AndPlaysOnItsOwn()
    {
        using var test = new TestHost();
        Mixing.Heard();
        var source = Mixing.Playing(Sounds.Tone(440, 2));
        test.StepFrames(30);

        var copy = SceneObject.Spawn(source.Owner).Get<SoundSource>()!;
        // The copy takes over the time reached, 0.5 s, but not the playing state, so its own Play
        // continues from there and both reach 0.6 s together.
        Assert.Equal((false, 0.5f), (copy.IsPlaying, copy.Time));

        copy.Play();
        test.StepFrames(6);
        Assert.Equal((0.6f, 0.6f), (source.Time, copy.Time));
        Assert.Equal(2, AudioOut.PlayingSources);
    }

    [Fact]
    public void Time_PastTheEnd_ClampsToTheEnd_AndThePlayEndsInTheNextFrame()
    {
        using var test = new TestHost();
        Mixing.Heard();
        var source = new SceneObject("s").Add<SoundSource>();
        source.Clip = Sounds.Tone(440, 1);

        source.Time = 5f;
        Assert.Equal(1f, source.Time);
        source.Time = -1f;
        Assert.Equal(0f, source.Time);

        // The value is clamped to the length, 1 s, so Play starts at the very end with nothing
        // left, and the next frame stops the source and resets its time.
        source.Time = 7f;
        source.Play();
        test.Step();
        Assert.Equal((false, 0f), (source.IsPlaying, source.Time));
    }
}
