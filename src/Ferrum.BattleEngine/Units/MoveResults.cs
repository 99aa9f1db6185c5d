namespace Ferrum.BattleEngine.Units;

/// <summary>The plan of a move.</summary>
public sealed class NeedMoveResult
{
    /// <summary>The controller moved toward.</summary>
    public B_UStateController? targetUnit;

    /// <summary>The destination.</summary>
    public Vector2 preCalcedPosition;

    /// <summary>The planned duration in ms.</summary>
    public float preCalcedTime;

    /// <summary>A plan toward nobody, to the origin.</summary>
    public NeedMoveResult()
    {
        preCalcedPosition = new();
    }

    // A filled plan, without a placeholder destination made only to be replaced.
    internal NeedMoveResult(B_UStateController targetUnit, Vector2 preCalcedPosition, float preCalcedTime)
    {
        this.targetUnit = targetUnit;
        this.preCalcedPosition = preCalcedPosition;
        this.preCalcedTime = preCalcedTime;
    }
}

/// <summary>Where and when a mover meets its target.</summary>
public sealed class CollisionPositionTimeResult
{
    /// <summary>The time to the meeting, in ms.</summary>
    public float hitTime;

    /// <summary>Where the mover should go.</summary>
    public Vector2 targetPosition;

    /// <summary>Where the target will be.</summary>
    public Vector2 targetTpos;

    /// <summary>A meeting at once at the origin.</summary>
    public CollisionPositionTimeResult()
    {
        targetPosition = new();
        targetTpos = new();
    }

    // A filled answer, without placeholder points made only to be replaced.
    internal CollisionPositionTimeResult(float hitTime, Vector2 targetPosition, Vector2 targetTpos)
    {
        this.hitTime = hitTime;
        this.targetPosition = targetPosition;
        this.targetTpos = targetTpos;
    }
}

/// <summary>Formation slot numbers of a unit's team slot.</summary>
public static class BC_Pos_Related
{
    /// <summary>0 front (slots up to 2), 1 middle (3 to 5), 2 back (6 and above).</summary>
    public static int GetTSPositionType(int position) => position <= 2 ? 0 : position <= 5 ? 1 : 2;

    /// <summary>0 top, 1 middle, 2 bottom, by the slot modulo 3.</summary>
    public static int GetTSPositionRowType(int position) => (position % 3) switch
    {
        0 => 0,
        1 => 1,
        _ => 2,
    };
}
