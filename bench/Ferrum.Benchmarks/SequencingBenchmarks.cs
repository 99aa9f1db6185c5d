using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Sequencing;
using Ferrum.Runtime.Skeletons;
using Ferrum.Runtime.Ui;

namespace Ferrum.Benchmarks;

/// <summary>
/// One frame of 1000 playing sequencers with an active, a clip, an audio and a signal track each, and one frame
/// of 200 skeleton views of 20 bones each (sampling and building the canvas draw list).
/// </summary>
[MemoryDiagnoser]
public class SequencingBenchmarks
{
    private const int Sequencers = 1000;
    private const int Views = 200;
    private const int Bones = 20;
    private RuntimeHost? seqHost;
    private RuntimeHost? skelHost;
    private UiCanvas? canvas;

    [GlobalSetup(Target = nameof(Step_1000Sequencers))]
    public void SetupSequencers()
    {
        Log.Enabled = false;
        seqHost = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        var move = new AnimClip("move", 2f, 60f, ClipWrap.Once, transforms:
            [new TransformTrack(string.Empty) { Position = [Curve.Linear(0f, 0f, 2f, 2f), new Curve(new CurveKey(0f, 0f)), new Curve(new CurveKey(0f, 0f))] }]);
        var sound = SoundClip.FromSamples("tick", new short[4410], 1, 44100);
        // Long enough that the measured frames cross no signal and start no sound: those costs are per event, not per frame.
        var sequence = new Sequence("bench", 600f, SequenceWrap.Loop,
        [
            new ActiveTrack("A", [new SequenceSpan(0f, 300f)]),
            new ClipTrack("Arm", move, 0f),
            new AudioTrack(sound, 500f),
            new SignalTrack(string.Empty, [new SequenceSignal(550f, "Nothing")]),
        ]);
        for (int i = 0; i < Sequencers; i++)
        {
            var root = new SceneObject("s" + i);
            new SceneObject("A").Placement.Reparent(root.Placement, false);
            new SceneObject("Arm").Placement.Reparent(root.Placement, false);
            var seq = root.Add<Sequencer>();
            seq.Asset = sequence;
            seq.PlayOnStart = true;
        }

        seqHost.StepFrames(3, 1f / 60f);
    }

    [GlobalSetup(Target = nameof(Frame_200SkeletonViews))]
    public void SetupSkeletons()
    {
        Log.Enabled = false;
        skelHost = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        var texture = new ImageTexture(16, 16, "part");
        var sprite = SpriteFrame.Whole(texture, "part");
        var bones = Enumerable.Range(0, Bones).Select(i => new SkeletonBone("b" + i, i - 1, 0f, 10f, 3f)).ToArray();
        var slots = Enumerable.Range(0, Bones).Select(i => new SkeletonSlot("s" + i, i, sprite, Bones - i, Rgba.White)).ToArray();
        var lines = Enumerable.Range(0, Bones).Select(i => new BoneTimeline(i,
            [new ScalarKey(0f, 0f), new ScalarKey(0.5f, 15f), new ScalarKey(1f, 0f)],
            [new PairKey(0f, Vector2.Zero), new PairKey(1f, new Vector2(2f, 0f))])).ToArray();
        var skeleton = new Skeleton("bench", bones, slots, [new SkeletonAnimation("idle", 1f, lines, [])]);
        canvas = new SceneObject("UI", owner => new UiRect(owner)).Add<UiCanvas>();
        for (int i = 0; i < Views; i++)
        {
            var rect = (UiRect)new SceneObject("v" + i, owner => new UiRect(owner)).Placement;
            rect.Reparent(canvas.Rect, false);
            var view = rect.Owner.Add<SkeletonView>();
            view.Skeleton = skeleton;
            view.Play("idle", loop: true);
        }

        skelHost.StepFrames(3, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        seqHost?.Dispose();
        skelHost?.Dispose();
    }

    /// <summary>One frame: every sequencer advances, switches its span, samples its clip and checks its sound and signal.</summary>
    [Benchmark]
    public void Step_1000Sequencers() => seqHost!.Step(1f / 60f);

    /// <summary>One frame: every view samples 20 bones and the canvas builds its draw list of 4000 quads.</summary>
    [Benchmark]
    public int Frame_200SkeletonViews()
    {
        skelHost!.Step(1f / 60f);
        return canvas!.BuildDrawList().Quads.Count;
    }
}
