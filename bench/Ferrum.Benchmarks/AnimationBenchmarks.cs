/*
 * Steps a runtime host by one frame of 1/60 s while 1000 graph players run on it. Each benchmark
 * has its own targeted set-up, which builds a host, makes one graph shared by the players, starts
 * them with values spread by index and runs three frames before measuring. The benchmark methods
 * then keep stepping that same host, so clip times and cross-fades carry over from one invocation
 * to the next. The clean-up disposes whichever host was made.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Benchmarks;

/// <summary>
/// One frame of 1000 graph players: with two layers, eight states and a 20-node pose each, and with
/// parameters and transitions only (no tracks).
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private const int Players = 1000;
    private const int Nodes = 20;
    /// <summary>
    /// Stays null unless the pose benchmark's set-up ran, because each set-up is targeted at one
    /// benchmark and fills one of the two hosts.
    /// </summary>
    private RuntimeHost? poseHost;
    private RuntimeHost? paramHost;

    [GlobalSetup(Target = nameof(Step_1000PlayersWithPoses))]
    public void SetupPoses()
    {
        Log.Enabled = false;
        poseHost = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        var graph = Graph(withTracks: true);
        for (int i = 0; i < Players; i++)
        {
            var root = new SceneObject("p" + i);
            var parent = root;
            // Each node becomes the parent of the next, so the 20 nodes form one chain n0/n1/n2
            // and so on, not 20 siblings. The track paths made in Tracks must follow the same
            // names and nesting.
            for (int n = 0; n < Nodes; n++)
            {
                var node = new SceneObject("n" + n);
                node.Placement.Reparent(parent.Placement);
                parent = node;
            }

            Start(root, graph, i);
        }

        // Runs the first frames outside the measurement, so that start-up work of the new players
        // is not counted in it.
        poseHost.StepFrames(3, 1f / 60f);
    }

    [GlobalSetup(Target = nameof(Step_1000PlayersWithParametersOnly))]
    public void SetupParameters()
    {
        Log.Enabled = false;
        paramHost = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        var graph = Graph(withTracks: false);
        for (int i = 0; i < Players; i++)
        {
            Start(new SceneObject("p" + i), graph, i);
        }

        paramHost.StepFrames(3, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        poseHost?.Dispose();
        paramHost?.Dispose();
    }

    [Benchmark]
    public void Step_1000PlayersWithPoses() => poseHost!.Step(1f / 60f);

    [Benchmark]
    public void Step_1000PlayersWithParametersOnly() => paramHost!.Step(1f / 60f);

    private static void Start(SceneObject root, AnimGraph graph, int i)
    {
        var player = root.Add<AnimGraphPlayer>();
        player.Graph = graph;
        // The speed takes five values from 0.9 to 1.1, which lets players of the same state drift
        // apart instead of changing state in the same frame.
        player.SetFloat("aniSpeedVariance", 0.9f + (i % 5 * 0.05f));
        player.SetBool("run", i % 2 == 0);
        // The value is 0, 1 or 2 and so never equals the 5 that the upper layer's conditions
        // compare with; those conditions hold for each player.
        player.SetInt("state", i % 3);
        player.Play("s" + (i % 4));
    }

    /// <summary>Two layers of four states; each state moves on to the next at its exit time, so cross-fades keep running.</summary>
    private static AnimGraph Graph(bool withTracks)
    {
        var layers = new List<AnimLayer>();
        for (int l = 0; l < 2; l++)
        {
            var states = new List<AnimState>();
            var transitions = new List<AnimTransition>();
            for (int s = 0; s < 4; s++)
            {
                // The number after the clip name is 0.5, 0.75, 1 and 1.25 for s from 0 to 3, so
                // the four states differ. Without tracks the clip still drives the transitions but
                // poses nothing.
                var clip = new AnimClip($"c{l}{s}", 0.5f + (s * 0.25f), 30f, ClipWrap.Loop, transforms: withTracks ? Tracks(s) : null);
                states.Add(new AnimState("s" + s, clip) { SpeedParameter = "aniSpeedVariance" });
                // The modulo closes the ring: s0 leads to s1, and s3 leads back to s0.
                transitions.Add(new AnimTransition("s" + s, "s" + ((s + 1) % 4))
                {
                    Conditions = [new AnimCondition(l == 0 ? "run" : "state", l == 0 ? AnimConditionMode.If : AnimConditionMode.NotEqual, 5f)],
                    ExitTime = 0.8f,
                    Duration = 0.2f,
                });
            }

            // Has no source state and waits for a trigger that nothing here sets, so it adds a
            // condition to test without being taken.
            transitions.Add(new AnimTransition(null, "s0") { Conditions = [new AnimCondition("die", AnimConditionMode.If)] });
            layers.Add(new AnimLayer(l == 0 ? AnimGraph.BaseLayerName : "Upper", states, transitions, "s0") { Weight = 0.5f });
        }

        return new AnimGraph("bench",
            [new AnimParam("run", AnimParamKind.Bool), new AnimParam("state", AnimParamKind.Int), new AnimParam("aniSpeedVariance", AnimParamKind.Float, 1f), new AnimParam("die", AnimParamKind.Trigger)],
            layers);
    }

    private static List<TransformTrack> Tracks(int seed)
    {
        var tracks = new List<TransformTrack>();
        string path = string.Empty;
        for (int n = 0; n < Nodes; n++)
        {
            // Grows the path from the root downwards: for n = 2 it is "n0/n1/n2", the third node
            // of the chain built in SetupPoses.
            path = n == 0 ? "n0" : path + "/n" + n;
            float a = (seed + n) * 0.1f;
            tracks.Add(new TransformTrack(path)
            {
                Position = [Curve.Linear(0f, 0f, 1f, a), Curve.EaseInOut(0f, a, 1f, 0f), new Curve(new CurveKey(0f, 0f), new CurveKey(0.5f, a), new CurveKey(1f, 0f))],
                Rotation = [new RotationKey(0f, Quaternion.Identity), new RotationKey(0.5f, Quaternion.CreateFromYawPitchRoll(a, 0f, 0f)), new RotationKey(1f, Quaternion.Identity)],
            });
        }

        return tracks;
    }
}
