/*
 * Measures single frames of a host filled by one of four targeted set-ups: controllers with or
 * without state watches, sheet components seen by a moving camera, and controllers whose
 * parameters change while they are disabled. Each set-up calls Start first, which makes the host
 * and the process-wide settings, then adds its objects and runs three frames before measuring. The
 * benchmark methods share the host field and step it further on every invocation. The difference
 * between the two controller benchmarks is the cost of the watches.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Media.Animation;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Script.CommonLib.Animation;
using Script.CommonLib.Animation.PPTextureSheetAnimation;

namespace Ferrum.Benchmarks;

/// <summary>
/// One frame of the animation helpers: 1000 polling state watches over 100 controllers (beside the same frame
/// without watches), 500 view-direction sheet components under an orbiting camera, and 500 replays of kept
/// controller parameters.
/// </summary>
[MemoryDiagnoser]
public class AnimationHelperBenchmarks
{
    private const float Frame = 1f / 60f;
    private RuntimeHost? host;
    private ViewCamera? cam;
    /// <summary>
    /// Pairs each player with the interface made from it, so the replay loop can switch the player
    /// off and send changes through the interface.
    /// </summary>
    private List<(AnimGraphPlayer Player, AnimatorInterface Face)> faces = [];

    [GlobalSetup(Target = nameof(Frame_100Controllers_1000PollingWatches))]
    public void SetupWatches() => Controllers(withWatches: true);

    [GlobalSetup(Target = nameof(Frame_100Controllers_NoWatches))]
    public void SetupNoWatches() => Controllers(withWatches: false);

    [GlobalSetup(Target = nameof(Frame_500ViewDirectionSheets))]
    public void SetupSheets()
    {
        Start();
        cam = new SceneObject("cam").Add<ViewCamera>();
        cam.Placement.Position = new Vector3(0f, 10f, -20f);
        for (int i = 0; i < 500; i++)
        {
            var obj = new SceneObject("s" + i);
            // Lays the objects out in a grid of 25 columns and 20 rows: object 27 stands at x = 2,
            // z = 1. The integer division gives the row.
            obj.Placement.Position = new Vector3(i % 25, 0f, i / 25);
            var particles = obj.Add<ParticleSource>();
            // A zero rate keeps new particles out of the frame, so the sheet components remain the
            // main work.
            particles.Rate = 0f;
            var row = obj.Add<PPTextureSheetSubAniRotatior>();
            (row.pps, row.maxXRow, row.maxYRow) = (particles, 8, 2);
            var dirs = obj.Add<PPTextureSheetAniRotation>();
            dirs.cam = cam;
            dirs.pps.Add(row);
        }

        host!.StepFrames(3, Frame);
    }

    [GlobalSetup(Target = nameof(Replay_500AnimatorInterfaces))]
    public void SetupReplays()
    {
        Start();
        var graph = Graph();
        faces = [];
        for (int i = 0; i < 500; i++)
        {
            var player = Player("r" + i, graph);
            faces.Add((player, AnimatorInterface.FromAnimator(player)!));
        }

        host!.StepFrames(3, Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        // Drops the reference as well, so a later use without a new set-up fails on null instead
        // of stepping a disposed host.
        host = null;
    }

    [Benchmark]
    public void Frame_100Controllers_1000PollingWatches() => host!.Step(Frame);

    [Benchmark]
    public void Frame_100Controllers_NoWatches() => host!.Step(Frame);

    [Benchmark]
    public void Frame_500ViewDirectionSheets()
    {
        // Moves the camera around a point near the middle of the grid before the step, so the view
        // direction differs from the last frame and the components have something new to work out.
        cam!.Placement.OrbitAbout(new Vector3(12f, 0f, 10f), Vector3.UnitY, 3f);
        host!.Step(Frame);
    }

    /// <summary>Each controller keeps three changes while disabled and replays them in the next frame.</summary>
    [Benchmark]
    public void Replay_500AnimatorInterfaces()
    {
        // The order matters: the three changes must arrive between disabling and enabling, or they
        // would go straight to a running player. "run" is set and then cleared, so it ends false
        // and the attack trigger is what remains to act on.
        foreach (var (player, face) in faces)
        {
            player.Enabled = false;
            face.SetBool("run", true);
            face.SetTrigger("attack");
            face.SetBool("run", false);
            player.Enabled = true;
        }

        host!.Step(Frame);
    }

    private static AnimGraphPlayer Player(string name, AnimGraph graph)
    {
        var player = new SceneObject(name).Add<AnimGraphPlayer>();
        player.Graph = graph;
        // Lets the replay benchmark disable and enable a player on each invocation without
        // starting its graph afresh.
        player.KeepStateOnDisable = true;
        return player;
    }

    /// <summary>
    /// Attack returns to Idle at its exit time with no condition, so the replay benchmark can
    /// trigger it again. In the watch benchmarks nothing sets "run" or "attack", and the players
    /// stay in Idle.
    /// </summary>
    private static AnimGraph Graph() => new(
        "helpers",
        [new AnimParam("run", AnimParamKind.Bool), new AnimParam("attack", AnimParamKind.Trigger)],
        [new AnimLayer(AnimGraph.BaseLayerName,
            [new AnimState("Idle", new AnimClip("idle", 1f, 30f, ClipWrap.Loop)), new AnimState("Run", new AnimClip("run", 1f, 30f, ClipWrap.Loop)),
                new AnimState("Attack", new AnimClip("attack", 0.5f, 30f))],
            [new AnimTransition("Idle", "Run") { Conditions = [new AnimCondition("run", AnimConditionMode.If)], Duration = 0.2f },
                new AnimTransition("Idle", "Attack") { Conditions = [new AnimCondition("attack", AnimConditionMode.If)], Duration = 0.1f },
                new AnimTransition("Attack", "Idle") { ExitTime = 1f, Duration = 0.1f }],
            "Idle")]);

    /// <summary>
    /// Builds 100 players on one shared graph. With watches, each gets ten, 1000 in all, attached
    /// to the single guard object; without them the frame is otherwise the same, which makes the
    /// two results comparable.
    /// </summary>
    private void Controllers(bool withWatches)
    {
        Start();
        var graph = Graph();
        var guard = new SceneObject("guard");
        for (int i = 0; i < 100; i++)
        {
            var player = Player("p" + i, graph);
            if (withWatches)
            {
                for (int w = 0; w < 10; w++)
                {
                    // "Run" is never entered: every watch polls every frame.
                    AnimateCommon.AddAnimationAllTrigger(guard, player, "Run", 0.5f, true).finishSetRoute(false);
                }
            }
        }

        host!.StepFrames(3, Frame);
    }

    /// <summary>
    /// Must run before any scene object is made, since the objects are not handed to the host
    /// explicitly. The log switch and the chain platform are static and apply to the whole process.
    /// </summary>
    private void Start()
    {
        Log.Enabled = false;
        ChainPlatform.Current = new RuntimeChainPlatform();
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
    }
}
