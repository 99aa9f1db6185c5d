using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Rules;

namespace Ferrum.BattleEngine.State;

/// <summary>One status on a unit: its stacks grouped by source key, then by stack UID.</summary>
public sealed class B_StatusState
{
    /// <summary>Source key (the giving skill's path) → stack UID → stack.</summary>
    public OrderedMap<string, OrderedMap<int, B_StatusStack>> stackInfo = new();

    /// <summary>The status ID.</summary>
    public int ID;

    // The instant sweep's last verdict on this status, and the maps and versions it was read from:
    // a stack's end time is fixed when it is made, so only a change of the maps can change it.
    internal OrderedMap<string, OrderedMap<int, B_StatusStack>>? instantSweepMap;
    internal int instantSweepVersion;
    internal long instantSweepInner;
    internal bool instantSweepVerdict;

    /// <summary>
    /// Compares two end times where -777 is at once and -1 is never: -1, 0 or 1. Instant stacks
    /// end before every timed one and endless ones after all; -2 compares as a number.
    /// </summary>
    public static float CompareEndTime(long a, long b) => CLS_B_StatusState.B_StatusState_CompareEndTime(a, b);

    /// <summary>The earliest end of the stacks (see <see cref="CLS_B_StatusState.B_StatusState_GetMinEndTime_G0"/>).</summary>
    public long GetMinEndTime_G0() => CLS_B_StatusState.B_StatusState_GetMinEndTime_G0(this);

    /// <summary>The latest end of the stacks, -777 without stacks.</summary>
    public long GetMaxEndTime_G0() => CLS_B_StatusState.B_StatusState_GetMaxEndTime_G0(this);

    /// <summary>Each stack source followed by a line break, for the profiler.</summary>
    public string printDebugInfo() => CLS_B_StatusState.B_StatusState_printDebugInfo(this);
}

/// <summary>Operations of <see cref="B_StatusState"/>.</summary>
public static partial class CLS_B_StatusState
{
    /// <summary>
    /// 0 when equal; -1 when a is instant; 1 when a is endless; 1 when b is instant; -1 when b is
    /// endless; otherwise -1 when a is below b, else 1.
    /// </summary>
    public static float B_StatusState_CompareEndTime(long a, long b)
    {
        if (a == b)
            return 0f;
        var instant = BattleLogicConfig.instance.InstantStatusEndTime;
        if (a == instant)
            return -1f;
        if (a == BattleCommon.EndlessEndTime)
            return 1f;
        if (b == instant)
            return 1f;
        if (b == BattleCommon.EndlessEndTime)
            return -1f;
        return a < b ? -1f : 1f;
    }

    /// <summary>
    /// 0 without a stack map; otherwise, from 0 and over the stacks in order, a stack's end
    /// replaces the current value when the current value is 0, or when the end is 1 or more and
    /// below it. A negative mark taken first therefore stays.
    /// </summary>
    public static long B_StatusState_GetMinEndTime_G0(B_StatusState self)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (self.stackInfo is null)
            return 0;
        long current = 0;
        foreach (var (_, stacks) in self.stackInfo)
        {
            if (stacks is null)
                continue;
            foreach (var (_, stack) in stacks)
            {
                if (stack is null)
                    continue;
                var end = stack.endTime;
                if (current == 0 || (end >= 1 && end < current))
                    current = end;
            }
        }
        return current;
    }

    /// <summary>From -777, every stack in order whose end compares later replaces the current value.</summary>
    public static long B_StatusState_GetMaxEndTime_G0(B_StatusState self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var current = BattleLogicConfig.instance.InstantStatusEndTime;
        if (self.stackInfo is null)
            return current;
        foreach (var (_, stacks) in self.stackInfo)
        {
            if (stacks is null)
                continue;
            foreach (var (_, stack) in stacks)
            {
                if (stack is not null && B_StatusState_CompareEndTime(stack.endTime, current) > 0f)
                    current = stack.endTime;
            }
        }
        return current;
    }
}

/// <summary>Copying status states.</summary>
public static class B_StatusState_FC
{
    /// <summary>A deep copy of a status state.</summary>
    public static B_StatusState Clone(B_StatusState src) => CLS_B_StatusState_FC.B_StatusState_FC_Clone(src);
}

/// <summary>Operations of <see cref="B_StatusState_FC"/>.</summary>
public static class CLS_B_StatusState_FC
{
    /// <summary>
    /// A copy with the same ID and, for each source key with a stack map, a new inner map of
    /// copied stacks under the same UIDs, in the source's order; no stack map gives an empty one.
    /// </summary>
    public static B_StatusState B_StatusState_FC_Clone(B_StatusState src)
    {
        ArgumentNullException.ThrowIfNull(src);
        var copy = new B_StatusState { ID = src.ID, stackInfo = new(src.stackInfo?.Count ?? 0) };
        if (src.stackInfo is null)
            return copy;
        foreach (var (source, stacks) in src.stackInfo)
        {
            if (stacks is null)
                continue;
            var inner = new OrderedMap<int, B_StatusStack>(stacks.Count);
            foreach (var (uid, stack) in stacks)
            {
                if (stack is not null)
                    inner.Add(uid, stack.Clone());
            }
            copy.stackInfo.Add(source, inner);
        }
        return copy;
    }
}

/// <summary>One stack of a status.</summary>
public sealed class B_StatusStack
{
    /// <summary>When the stack was applied, in ms.</summary>
    public long startTime;

    /// <summary>When it ends, in ms, or one of the marks -1 never, -2 wave end, -777 at once.</summary>
    public long endTime;

    /// <summary>What the stack can still absorb, -1 when unlimited.</summary>
    public long durability;

    /// <summary>The period of a repeating effect in ms, 0 when it does not repeat.</summary>
    public long execInterval;

    /// <summary>The attribute the stack changes (<see cref="B_AffectKey"/>), 0 for none.</summary>
    public int affectKey;

    /// <summary>The absolute amount.</summary>
    public float affectValue;

    /// <summary>The proportional amount, as a fraction.</summary>
    public float affectPercentValue;

    /// <summary>The source key under which the stack is filed.</summary>
    public string? source;

    /// <summary>True when bonuses do not scale this stack's key.</summary>
    public bool notBonusAff;

    /// <summary>Carried by copies; the engine leaves it 0.</summary>
    public long UID;

    /// <summary>The next periodic execution after <paramref name="nowTime"/>, or 0.</summary>
    public long getStatusNextExecuteTime(long nowTime) => CLS_B_StatusStack.B_StatusStack_getStatusNextExecuteTime(this, nowTime);

    /// <summary>A copy of all ten fields (the source text is shared).</summary>
    public B_StatusStack Clone() => CLS_B_StatusStack.B_StatusStack_Clone(this);
}

/// <summary>Operations of <see cref="B_StatusStack"/>.</summary>
public static class CLS_B_StatusStack
{
    /// <summary>
    /// 0 when the interval is below 1; otherwise next = now − ((now − start) mod interval) +
    /// interval, answered when it is not after the end time, else 0 (so a stack ending at a
    /// negative mark never executes again).
    /// </summary>
    public static long B_StatusStack_getStatusNextExecuteTime(B_StatusStack self, long nowTime)
    {
        ArgumentNullException.ThrowIfNull(self);
        var interval = self.execInterval;
        if (interval < 1)
            return 0;
        var r = (nowTime - self.startTime) % interval;
        var next = nowTime - r + interval;
        return next <= self.endTime ? next : 0;
    }

    /// <summary>A copy of all ten fields (the source text is shared).</summary>
    public static B_StatusStack B_StatusStack_Clone(B_StatusStack self)
    {
        ArgumentNullException.ThrowIfNull(self);
        return new B_StatusStack
        {
            startTime = self.startTime,
            endTime = self.endTime,
            durability = self.durability,
            execInterval = self.execInterval,
            affectKey = self.affectKey,
            affectValue = self.affectValue,
            affectPercentValue = self.affectPercentValue,
            source = self.source,
            notBonusAff = self.notBonusAff,
            UID = self.UID,
        };
    }
}
