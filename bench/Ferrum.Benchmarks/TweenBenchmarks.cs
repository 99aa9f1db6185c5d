using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Media.Tween;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

namespace Ferrum.Benchmarks;

/// <summary>
/// One frame of 10000 tweens (position, scale and canvas-group alpha mixed), looping, or in one long run each
/// (so no cycle restarts inside the measured frames), and the cost of one Play.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Tweens = 10000;
    private RuntimeHost? host;
    private PPTween? single;

    /// <summary>Whether the tweens loop (about 40 restart a frame) or each plays one run longer than the measurement.</summary>
    [Params(true, false)]
    public bool Looping { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        for (int i = 0; i < Tweens; i++)
        {
            var obj = new SceneObject("t" + i, owner => new UiRect(owner));
            obj.SetSelfActive(false);
            GOTweenBase t = (i % 3) switch
            {
                0 => obj.Add<GOTweenPosition>(),
                1 => obj.Add<GOTweenScale>(),
                _ => Alpha(obj),
            };
            t.startWhenEnable = false;
            t.duration = Looping ? 1f + (i % 7) : 100000f;
            obj.SetSelfActive(true);
            if (Looping)
            {
                t.Loop(true, 0f, 1f);
            }
            else
            {
                t.Play(true, 0f, 1f);
            }
        }

        var one = new SceneObject("one");
        one.Add<Ferrum.Runtime.Rendering.PostVolume>();
        single = one.Add<PPTween>();
        single.startWhenEnable = false;
        for (int i = 0; i < 10; i++)
        {
            host.Step(1f / 60f);
        }
    }

    private static UGUIAlphaTween Alpha(SceneObject obj)
    {
        obj.Add<UiGroup>();
        return obj.Add<UGUIAlphaTween>();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void Step_10000LiveTweens() => host!.Step(1f / 60f);

    [Benchmark]
    public void StartOnePlay() => single!.Play(true, 0f, 1f);
}
