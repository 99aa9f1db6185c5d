/*
 * Copies values out of a BattleAutoModelCon each frame into public fields that can be read at a
 * glance. The copying runs one way, so a value changed here does not reach the controller and is
 * overwritten on the next frame. Movement values come straight from the controller; the target
 * values depend on its current chase, whose flags and object references are cleared first and then
 * filled only as far as the chase has data.
 */
using System.Numerics;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>A per-frame mirror of one small model controller's movement state, for looking at in a debug scene.</summary>
/// <remarks>Nothing in the program calls <see cref="setCon"/>; a debug scene or tool attaches the controller.</remarks>
public sealed class BAMC_DEBUG : Component
{
    /// <summary>The mirrored controller.</summary>
    public BattleAutoModelCon? con;

    public BattleAutoModelCon.UnitState nowState;
    public double lastAtkTime;
    public double premoveTime;
    public double moveStartTime;
    public Vector3 moveTarget;
    public Vector3 moveDt;
    public float additionAttackUnitDistance;
    public double nextUpdateTargetTime;
    public float targetHalfCol;
    public bool hasRun;
    public bool hasTrace;
    public bool hasTraceTarget;
    public SceneObject? traceTarget;
    public bool hasTraceTargetAlive;

    // Shown as the scene sets them; nothing in the program writes them.
    public float needMoveDist;
    public Vector3 needMove_npos;
    public Vector3 needMove_nowTargetPos;
    public double tryMoveDist;
    public Vector3 tryMoveNPos;
    public Vector3 tryMovenowTargetPos;
    public float autoTraceDestPos_mDist;
    public float autoTraceDestPos_atkRange;
    public float autoTraceDestPos_mDist2;
    public float autoTraceDestPos_mindist;
    public float autoTraceDestPos_mDist3;
    public bool getNextTarget_hasTarget;
    public float getNextTarget_dist;

    public SceneObject? nowTarget;
    public SceneObject? preAssign_Target;
    public int nowTargetAliveCount;

    /// <summary>Nothing reads it.</summary>
    public bool showLog;

    /// <summary>Attaches the controller to mirror.</summary>
    public void setCon(BattleAutoModelCon? controller) => con = controller;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        // With no controller attached the frame ends here, so after setCon(null) the fields keep
        // the last copied values.
        if (con is not { } c)
        {
            return;
        }

        nowState = c.nowState;
        lastAtkTime = c.lastAtkTime;
        premoveTime = c.premoveTime;
        moveStartTime = c.moveStartTime.preVal;
        moveTarget = c.moveTarget;
        moveDt = c.moveDt;
        additionAttackUnitDistance = c.additionAttackUnitDistance;
        nextUpdateTargetTime = c.nextUpdateTargetTime;
        targetHalfCol = c.targetHalfCol;
        hasRun = c.current_running is not null;
        var chase = c.current_tracing;
        hasTrace = chase is not null;

        // Cleared ahead of the early returns below, so a chase that has ended does not leave its
        // old target showing.
        hasTraceTarget = hasTraceTargetAlive = false;
        traceTarget = nowTarget = preAssign_Target = null;
        if (chase is null)
        {
            return;
        }

        hasTraceTarget = chase.nowTarget is not null;
        // Read before the single-target check because a chase can have an array without a single
        // target; nowTarget may then be filled while hasTraceTarget is false.
        if (chase.nowTargetArray is { } array)
        {
            nowTarget = array.externalParent;
            nowTargetAliveCount = array.GetAliveSubCon().Count;
        }

        if (chase.nowTarget is not { } target)
        {
            return;
        }

        traceTarget = target.transform.Owner;
        // Belongs to the controller but is copied only while the chase has a target, so null here
        // does not prove that none is assigned.
        preAssign_Target = c.preAssign_Target?.transform.Owner;
        hasTraceTargetAlive = !target.dead.Value;
    }
}
