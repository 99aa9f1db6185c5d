/*
 * Checks the audio mixer by stepping a TestHost and measuring the samples its sink has captured.
 * The helpers in Mixing supply a listener and playing sources, Sounds supplies tones of known
 * pitch and amplitude, and AudioProbe measures a level within a span of seconds. The output is
 * 48000 frames per second with two interleaved channels, so 60 steps make one second. The last
 * test leaves the mixer out and writes to the sinks directly.
 */
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Audio;

public sealed class MixerTests
{
    [Fact]
    public void EachFrame_MakesItsRealTimeOfFrames_CarryingTheFraction()
    {
        using var test = new TestHost();

        test.StepFrames(60);
        test.Step(0.0001f);
        test.Step(0.0001f);

        // 60 frames of 1/60 s are 48000 frames; two steps of 4.8 frames make 9 with the fraction carried.
        Assert.Equal(48009, test.Audio!.Frames);
        // The global counter must agree with what the sink really received.
        Assert.Equal(48009, AudioOut.FramesMixed);
    }

    [Fact]
    public void HalfVolume_MeasuresHalfTheLevel_AndTwoTonesAreEachFoundAtTheirOwnLevel()
    {
        using var test = new TestHost();
        Mixing.Heard();
        Mixing.Playing(Sounds.Tone(500, 2, amplitude: 0.4), volume: 1f);
        // Differs from the first tone in sample rate and channel count as well as volume, so
        // resampling and channel conversion must not disturb the level: 0.4 * 0.5 = 0.2.
        Mixing.Playing(Sounds.Tone(1300, 2, rate: 44100, channels: 2, amplitude: 0.4), volume: 0.5f);

        test.StepFrames(60);

        var audio = test.Audio!;
        // The window leaves out the first and last tenth of the second, away from the start of the
        // sound.
        Assert.InRange(AudioProbe.ToneLevel(audio, 500, 0.1, 0.9), 0.39, 0.41);
        Assert.InRange(AudioProbe.ToneLevel(audio, 1300, 0.1, 0.9), 0.195, 0.205);
        // Nothing plays at 900 Hz, so a low reading shows that the probe separates the tones.
        Assert.InRange(AudioProbe.ToneLevel(audio, 900, 0.1, 0.9), 0, 0.005);
    }

    [Fact]
    public void VolumeStep_RampsAcrossTheNextBlock()
    {
        using var test = new TestHost();
        Mixing.Heard();
        // Full-scale DC makes the ramp itself the signal.
        var dc = SoundClip.FromSamples("dc", Enumerable.Repeat((short)16384, 48000).ToArray(), 1, 48000);
        var source = Mixing.Playing(dc);
        test.Step();

        source.Volume = 0f;
        test.Step();

        var samples = test.Audio!.Samples;
        // One step of 1/60 s is 800 frames, and each frame has a left and a right sample.
        int block = 800 * 2;
        // The left sample of the last frame before the change, still at the full level of the
        // clip.
        Assert.Equal(16384, samples[block - 2]);
        int biggestJump = 0;
        // Moves by two to stay on the left channel, and starts at the first frame of the new block
        // so that the seam between the blocks is checked too.
        for (int i = block; i < samples.Length; i += 2)
        {
            biggestJump = Math.Max(biggestJump, Math.Abs(samples[i] - samples[i - 2]));
        }

        // An even ramp falls 16384 / 800 = 20.48 per frame, which after rounding is at most 21.
        // The lower bound of 1 makes sure that the level moved at all.
        Assert.InRange(biggestJump, 1, (16384 / 800) + 1);
        Assert.Equal(0, samples[^2]);
    }

    [Fact]
    public void ResampledClip_KeepsItsFrequency()
    {
        using var test = new TestHost();
        Mixing.Heard();
        // The clip's rate is below the output's, so each second has to be stretched from 22050 to
        // 48000 frames without shifting the pitch.
        Mixing.Playing(Sounds.Tone(1000, 2, rate: 22050));

        test.StepFrames(60);

        var audio = test.Audio!;
        double at = AudioProbe.ToneLevel(audio, 1000, 0.1, 0.9);
        Assert.InRange(at, 0.45, 0.51);
        // The probes sit 1 percent above and below the pitch; a drift that far would raise one of
        // them.
        Assert.True(AudioProbe.ToneLevel(audio, 1010, 0.1, 0.9) < at / 4, "the tone moved by 1 % or more");
        Assert.True(AudioProbe.ToneLevel(audio, 990, 0.1, 0.9) < at / 4, "the tone moved by 1 % or more");
    }

    [Fact]
    public void WithoutAnEnabledListener_TheMixIsSilent_WithOneWarning_AndSourcesGoOn()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        var ears = Mixing.Heard();
        var listener = ears.Get<SoundListener>()!;
        // The listener still exists but is disabled, which for the mix is the same as having none.
        listener.Enabled = false;
        var source = Mixing.Playing(Sounds.Tone(440, 2));

        test.StepFrames(30);

        Assert.Equal(0, AudioProbe.Rms(test.Audio!, 0, 0.5));
        // Thirty silent steps still move the playback position on by half a second, so sound
        // resumes in the right place.
        Assert.Equal(0.5f, source.Time, 4);
        // The condition lasts for 30 frames but is reported once, not once per frame.
        Assert.Single(log.Texts(LogKind.Warning), "no sound listener is enabled: the mix is silent until one is");

        listener.Enabled = true;
        test.StepFrames(30);
        // Measures from 0.5 s on, the part mixed after the listener came back.
        Assert.True(AudioProbe.Rms(test.Audio!, 0.5, 1) > 0.3);
        Assert.Equal([listener], SoundListener.All);
    }

    [Fact]
    public void TwoEnabledListeners_GiveOneMix_WithOneWarning()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        Mixing.Heard();
        // The inactive listener stays in SoundListener.All, which therefore counts 3, but the
        // warning counts just the 2 that are enabled.
        Mixing.Heard().SetSelfActive(false);
        Mixing.Heard();
        Mixing.Playing(Sounds.Tone(440, 2, amplitude: 0.3));

        test.StepFrames(30);

        Assert.Equal(3, SoundListener.All.Count);
        // The level stays at the tone's own 0.3: a second listener does not double the mix.
        Assert.InRange(AudioProbe.ToneLevel(test.Audio!, 440, 0.1, 0.5), 0.29, 0.31);
        Assert.Single(log.Texts(LogKind.Warning), "2 sound listeners are enabled: they hear one mix");
    }

    [Fact]
    public void MasterVolume_ScalesTheMix_AndTheSumIsClamped()
    {
        using var test = new TestHost();
        Mixing.Heard();
        // Four tones in step add up to 3.6 times full scale, far beyond what a 16-bit sample can
        // hold.
        for (int i = 0; i < 4; i++)
        {
            Mixing.Playing(Sounds.Tone(300, 2, amplitude: 0.9));
        }

        test.StepFrames(30);
        AudioOut.Volume = 0.1f;
        test.StepFrames(30);

        var audio = test.Audio!;
        short peak = 0;
        // The first 24000 frames are the half second before the master volume changes.
        foreach (short s in audio.Samples[..(24000 * 2)])
        {
            peak = Math.Max(peak, s);
        }

        Assert.Equal(short.MaxValue, peak);
        // 3.6 * 0.1 = 0.36, so the master volume is applied before the clamp; clamping first would
        // leave about 0.1. The window starts at 0.6 s to keep clear of the change.
        Assert.InRange(AudioProbe.ToneLevel(audio, 300, 0.6, 1.0), 0.35, 0.37);
    }

    [Fact]
    public void WavFileSink_WritesAFileThatReadsBackToTheSameSamples()
    {
        using var test = new TestHost();
        string path = Path.Combine(Path.GetTempPath(), $"ferrum-mix-{Guid.NewGuid():N}.wav");
        try
        {
            var file = new WavFileAudioSink(path);
            var capture = new CaptureAudioSink();
            // Passes the same blocks to both sinks, so the capture holds what the file should
            // contain.
            var split = new SplitAudioSink(file, capture);
            var block = Sounds.Tone(440, 0.1, channels: 2).Samples;
            split.Write(block);
            // A second, shorter block of 50 frames checks that the file covers more than one write
            // and unequal sizes.
            split.Write(block[..100]);
            // The file has to be finished and closed before it is read back.
            file.Dispose();

            var clip = SoundClip.TryRead(File.ReadAllBytes(path), "mix.wav", SoundLimits.Default, out string? error);

            // The reader's error text becomes the assertion message, so a failure says why the
            // file was rejected.
            Assert.True(clip is not null, error);
            Assert.Equal((48000, 2), (clip.Frequency, clip.Channels));
            Assert.Equal(capture.Samples.ToArray(), clip.Samples.ToArray());
        }
        finally
        {
            File.Delete(path);
        }
    }
}
