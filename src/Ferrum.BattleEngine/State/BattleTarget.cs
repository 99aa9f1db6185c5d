namespace Ferrum.BattleEngine.State;

/// <summary>The targets of one attack or skill hit. Each setter answers the same record.</summary>
public sealed class BattleTarget
{
    /// <summary>The UIDs of the units hit.</summary>
    public List<int>? tarUUIDs;

    /// <summary>The points of an area hit.</summary>
    public List<Vector2>? hitPoint;

    /// <summary>The radius of an area hit.</summary>
    public int hitRange;

    /// <summary>The kind of hit (<see cref="BattleTargetHitType"/>).</summary>
    public int hitType;

    /// <summary>The kinds of hit.</summary>
    public enum BattleTargetHitType
    {
        Targets = 0,
        TargetsBigUnit = 1,
        CircleArea = 2,
        Line = 3,
    }

    /// <summary>Targets one unit, in a new list.</summary>
    public BattleTarget setUnit(int uid) => CLS_BattleTarget.BattleTarget_setUnit(this, uid);

    /// <summary>Targets the units of the list, which is shared, not copied.</summary>
    public BattleTarget setUnits(List<int> uids) => CLS_BattleTarget.BattleTarget_setUnits(this, uids);

    /// <summary>Sets the kind of hit.</summary>
    public BattleTarget setHitType(int type) => CLS_BattleTarget.BattleTarget_setHitType(this, type);

    /// <summary>A copy with new lists; the points themselves are shared.</summary>
    public BattleTarget Clone() => CLS_BattleTarget.BattleTarget_Clone(this);
}

/// <summary>Operations of <see cref="BattleTarget"/>.</summary>
public static class CLS_BattleTarget
{
    /// <summary>Targets one unit, in a new list.</summary>
    public static BattleTarget BattleTarget_setUnit(BattleTarget self, int uid)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.tarUUIDs = [uid];
        return self;
    }

    /// <summary>Targets the units of the list, which is shared, not copied.</summary>
    public static BattleTarget BattleTarget_setUnits(BattleTarget self, List<int> uids)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.tarUUIDs = uids;
        return self;
    }

    /// <summary>Sets the kind of hit.</summary>
    public static BattleTarget BattleTarget_setHitType(BattleTarget self, int type)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.hitType = type;
        return self;
    }

    /// <summary>
    /// A copy with a new UID list (empty when the source has none) and a new point list holding
    /// the source's points.
    /// </summary>
    public static BattleTarget BattleTarget_Clone(BattleTarget self)
    {
        ArgumentNullException.ThrowIfNull(self);
        return new BattleTarget
        {
            tarUUIDs = self.tarUUIDs is null ? [] : [.. self.tarUUIDs],
            hitPoint = self.hitPoint is null ? [] : [.. self.hitPoint],
            hitRange = self.hitRange,
            hitType = self.hitType,
        };
    }
}
