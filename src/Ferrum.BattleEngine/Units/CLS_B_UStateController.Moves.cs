using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;

namespace Ferrum.BattleEngine.Units;

public static partial class CLS_B_UStateController
{
    /// <summary>
    /// Where the unit is at instant <paramref name="t"/>: its stored position before or without a
    /// move, the destination once the move has ended, else along the move at its moving time.
    /// </summary>
    public static Vector2 B_UStateController_getPosition(B_UStateController self, float t)
    {
        ArgumentNullException.ThrowIfNull(self);
        return PositionToRead(self, t);
    }

    // The position at t as B_UStateController_getPosition finds it.
    internal static Vector2 PositionToRead(B_UStateController self, float t) =>
        PositionToRead(self, t, out var x, out var y) ?? new Vector2(x, y);

    // The stored point that PositionToRead answers, or none with the point along the move in x and y.
    internal static Vector2? PositionToRead(B_UStateController self, float t, out float x, out float y)
    {
        x = 0f;
        y = 0f;
        var unit = self.model;
        var move = unit.moveActionState;
        if (move?.baseAction is null || (float)move.baseAction.startTime > t)
            return unit.position;
        var tarPos = move.tarPos ?? unit.position;
        if (move.baseAction.duration == 0f || (float)move.baseAction.EndTime() < t)
            return tarPos;
        var m = CLS_B_UStateController_FC.B_UStateController_FC_getUnitMovingTime(self);
        if (m == 0)
            return unit.position;
        CLS_Vector2.Vector2_TowardBy(unit.position, tarPos, (t - (float)move.baseAction.startTime) / (float)m, out x, out y);
        return null;
    }

    // PositionToRead's point as two floats.
    internal static void ReadPosition(B_UStateController self, float t, out float x, out float y)
    {
        if (PositionToRead(self, t, out x, out y) is { } stored)
        {
            x = stored.x;
            y = stored.y;
        }
    }

    // The distance from the unit's position at t, as PositionToRead answers it, to the point.
    internal static float DistanceToRead(B_UStateController self, float t, Vector2 to)
    {
        ReadPosition(self, t, out var x, out var y);
        return CLS_Vector2.Vector2_Distance(x, y, to.x, to.y);
    }

    /// <summary>Writes the unit's position at <paramref name="nowTime"/> into its state; none when not moving or at the move's start.</summary>
    public static BattleEventResult? B_UStateController_UpdatePositionAsMoveState(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (!MovesNow(self, nowTime))
            return null;
        var result = new BattleEventResult();
        UpdatePositionAsMoveStateInto(self, nowTime, inTimeOrder, result);
        return result;
    }

    // B_UStateController_UpdatePositionAsMoveState appending its one event to result; the same
    // lists come out as merging its answer, but for the final state, which the caller keeps.
    internal static void UpdatePositionAsMoveStateInto(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult result)
    {
        if (!MovesNow(self, nowTime))
            return;
        var evt = new B_UStateChgEvt((int)B_UStateChgEvt_Key.position, 0, B_UStateController_getPosition(self, nowTime),
            CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder));
        self.model.AddAndApplyUnitChangeEvent(result, evt);
    }

    private static bool MovesNow(B_UStateController self, long nowTime) =>
        self.model.moveActionState?.baseAction is { } move && nowTime != move.startTime;

    /// <summary>
    /// A new list in random order: each step draws an index over what is left and moves that
    /// element to the answer; n ≥ 2 elements consume n draws, fewer consume none.
    /// </summary>
    public static List<T> B_UStateController_shuffle<T>(B_UStateController self, List<T> list)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count < 2)
            return [.. list];
        var rest = new List<T>(list);
        var answer = new List<T>(list.Count);
        while (rest.Count > 0)
        {
            var i = Core.CLS_B_StateController.B_StateController_RandomGetRange(self.parent, 0, rest.Count);
            answer.Add(rest[i]);
            rest.RemoveAt(i);
        }
        return answer;
    }
}
