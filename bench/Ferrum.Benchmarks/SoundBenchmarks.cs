using BenchmarkDotNet.Attributes;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Objects;

namespace Ferrum.Benchmarks;

/// <summary>
/// One frame of 200 busy pooled sources (looping, with fade envelopes, on 20 parents) while a whole-volume fade
/// re-applies the volume table to every one of them. No listener, so the mixer writes silence and the figure is
/// the sound layer's own.
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmarks
{
    private RuntimeHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        ChainPlatform.Current = new RuntimeChainPlatform();
        host = new RuntimeHost(new RuntimeOptions { AudioSink = new NullAudioSink(), ThreadChecks = false });
        var manager = SoundManager.Instance!;
        var tagged = TagedSoundManager.Instance!;
        var clip = SoundClip.FromSamples("hum", new short[48000 * 5], 1, 48000);
        for (int i = 0; i < 200; i++)
        {
            var parent = i % 10 == 0 ? null : new SceneObject("unit" + (i % 20));
            var option = new TagedSoundManager.SoundPlayOption { fade_in = 0.5f, fade_out = 0.5f, isloop = true };
            manager.PlaySEByClip(clip, i % 3, ["BattleSE", "t" + (i % 7)], parent, option);
        }

        // Long enough that every measured frame is a fade step.
        manager.TotalVolumeFade(false, 1e6f);
        host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public long Frame_200PooledSources_WithWholeVolumeFade()
    {
        host.Step(1f / 60f);
        return TagedSoundManager.Instance!.PTAudioBDict.Count;
    }
}
