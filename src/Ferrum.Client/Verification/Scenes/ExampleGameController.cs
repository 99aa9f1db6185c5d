using System.Collections;
using System.Numerics;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Timing;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>A sample scene's controller: makes three moving targets, 5 s apart, and hands them to the multi-target camera.</summary>
public sealed class ExampleGameController : Component
{
    /// <summary>How many targets the scene makes.</summary>
    public const int TargetCount = 3;

    /// <summary>Game seconds between two targets.</summary>
    public const float TargetInterval = 5f;

    /// <summary>The camera that keeps the targets in frame.</summary>
    public CameraMultiTarget? cameraMultiTarget;

    /// <summary>The target to copy.</summary>
    public SceneObject? targetPrefab;

    /// <inheritdoc/>
    protected override void OnFirstFrame() => StartRoutine(Run());

    private IEnumerator Run()
    {
        var made = new List<SceneObject>(TargetCount) { MakeTarget() };
        cameraMultiTarget?.SetTargets([.. made]);
        int more = TargetCount - made.Count;
        for (int i = 0; i < more; i++)
        {
            yield return new HoldScaled(TargetInterval);
            made.Add(MakeTarget());
            cameraMultiTarget?.SetTargets([.. made]);
        }
    }

    private SceneObject MakeTarget()
    {
        var copy = targetPrefab is null ? new SceneObject("Target") : SceneObject.Spawn(targetPrefab);
        copy.SetSelfActive(true);
        copy.GetOrAdd<ExampleTargetBehaviour>();
        return copy;
    }
}

/// <summary>A sample target that walks on its own from point to point around where it started.</summary>
public sealed class ExampleTargetBehaviour : Component
{
    private Vector3 home;
    private Vector3 goal;

    /// <summary>How far from its start a target goes.</summary>
    public float range = 6f;

    /// <summary>World units per game second.</summary>
    public float speed = 2f;

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        home = Placement.Position;
        goal = NextGoal();
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var position = Placement.Position;
        var toGoal = goal - position;
        float step = speed * Clock.GameStep;
        if (toGoal.Length() <= step)
        {
            Placement.Position = goal;
            goal = NextGoal();
            return;
        }

        Placement.Position = position + (Vector3.Normalize(toGoal) * step);
    }

    private Vector3 NextGoal() => home + new Vector3(SharedRandom.Float(-range, range), 0f, SharedRandom.Float(-range, range));
}
