/*
 * Builds a host with a null sink, 64 playing sources and an encoded WAV once, then measures mixing
 * and WAV reading apart. The mixer is driven directly by Mix, without stepping the host, and its
 * sources keep their positions between invocations. Both the clips and the WAV come from the same
 * sine generator.
 */
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Objects;

namespace Ferrum.Benchmarks;

/// <summary>
/// Mixing 64 looping sources (mono at 44100 Hz, stereo at 22050 Hz, half of each) for one second of output
/// in 60 blocks, which allocates nothing per block; and reading a 60 s stereo WAV.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private RuntimeHost host = null!;
    private AudioMixer mixer = null!;
    private byte[] wav = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new RuntimeHost(new RuntimeOptions { AudioSink = new NullAudioSink(), ThreadChecks = false });
        new SceneObject("ears").Add<SoundListener>();
        var mono = Clip("mono", 44100, 1, 2.5);
        var stereo = Clip("stereo", 22050, 2, 1.7);
        for (int i = 0; i < 64; i++)
        {
            // Even sources share the mono clip and odd ones the stereo clip, so 64 sources hold
            // just two sets of samples.
            var source = new SceneObject("s" + i).Add<SoundSource>();
            source.Clip = i % 2 == 0 ? mono : stereo;
            source.Loop = true;
            source.Volume = 0.1f + (i % 10 * 0.05f);
            source.Play();
        }

        mixer = AudioMixer.For(host);
        var long60 = Clip("long", 44100, 2, 60);
        wav = WavFormat.Encode(long60.Samples, 2, 44100);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public long Mix_64Sources_OneSecond()
    {
        for (int i = 0; i < 60; i++)
        {
            mixer.Mix(1f / 60f);
        }

        return mixer.FramesMixed;
    }

    [Benchmark]
    public int Read_60SecondWav() => SoundClip.TryRead(wav, "long.wav", SoundLimits.Default, out _)!.Frames;

    private static SoundClip Clip(string name, int rate, int channels, double seconds)
    {
        int frames = (int)(rate * seconds);
        var samples = new short[frames * channels];
        // The index counts samples, not frames, so in a stereo clip neighbouring values go to
        // alternate channels. The peak of 8000 fits a short, so the cast cannot overflow.
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(8000 * Math.Sin(i * 0.01));
        }

        return SoundClip.FromSamples(name, samples, channels, rate);
    }
}
