namespace Ferrum.BattleEngine.State;

/// <summary>A timed action: its UID, kind, start and duration.</summary>
public sealed class B_ActState
{
    /// <summary>The action UID.</summary>
    public int uid;

    /// <summary>0 for an ordinary action, -1 for the attack cooldown.</summary>
    public int type;

    /// <summary>The start, in ms.</summary>
    public long startTime;

    /// <summary>The duration, in ms.</summary>
    public float duration;

    /// <summary>The kinds of timed action.</summary>
    public enum B_ActStateType
    {
        AttackCD = -1,
    }

    /// <summary>Start plus duration, in single precision, truncated to a long.</summary>
    public long EndTime() => CLS_B_ActState.B_ActState_EndTime(this);

    /// <summary>A copy of the four fields.</summary>
    public B_ActState Clone() => CLS_B_ActState.B_ActState_Clone(this);
}

/// <summary>Operations of <see cref="B_ActState"/>.</summary>
public static class CLS_B_ActState
{
    /// <summary>
    /// The start converted to single precision, plus the duration in single precision, truncated
    /// toward zero; the rounding of large times is part of the rules.
    /// </summary>
    public static long B_ActState_EndTime(B_ActState self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var end = (float)self.startTime + self.duration;
        return (long)end;
    }

    /// <summary>A copy of the four fields.</summary>
    public static B_ActState B_ActState_Clone(B_ActState self)
    {
        ArgumentNullException.ThrowIfNull(self);
        return new B_ActState { uid = self.uid, type = self.type, startTime = self.startTime, duration = self.duration };
    }
}

/// <summary>An attack in flight: whom its hit strikes and its timing.</summary>
public sealed class B_AtkState
{
    /// <summary>The hit's targets.</summary>
    public BattleTarget? target;

    /// <summary>The timing; it ends when the hit lands.</summary>
    public B_ActState? baseAction;

    /// <summary>The kinds of attack.</summary>
    public enum B_AtkStateType
    {
        Attack = 0,
    }

    /// <summary>Sets the targets and answers this record.</summary>
    public B_AtkState SetTarget(BattleTarget target) => CLS_B_AtkState.B_AtkState_SetTarget(this, target);

    /// <summary>A copy of the timing and of the targets, each when present.</summary>
    public B_AtkState Clone() => CLS_B_AtkState.B_AtkState_Clone(this);
}

/// <summary>Operations of <see cref="B_AtkState"/>.</summary>
public static class CLS_B_AtkState
{
    /// <summary>Sets the targets and answers the record.</summary>
    public static B_AtkState B_AtkState_SetTarget(B_AtkState self, BattleTarget target)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.target = target;
        return self;
    }

    /// <summary>A copy of the timing and of the targets, each when present.</summary>
    public static B_AtkState B_AtkState_Clone(B_AtkState self)
    {
        ArgumentNullException.ThrowIfNull(self);
        return new B_AtkState
        {
            baseAction = self.baseAction?.Clone(),
            target = self.target?.Clone(),
        };
    }
}

/// <summary>A move: its timing, the unit followed and the destination.</summary>
public sealed class B_MovState
{
    /// <summary>The timing.</summary>
    public B_ActState? baseAction;

    /// <summary>The unit moved towards, when the move follows a unit.</summary>
    public long tarUID;

    /// <summary>The destination.</summary>
    public Vector2? tarPos;

    /// <summary>The kinds of move.</summary>
    public enum B_MovStateType
    {
        Move = 0,
    }

    /// <summary>A copy of the timing and destination (when present) and the followed UID.</summary>
    public B_MovState Clone() => CLS_B_MovState.B_MovState_Clone(this);
}

/// <summary>Operations of <see cref="B_MovState"/>.</summary>
public static class CLS_B_MovState
{
    /// <summary>A copy of the timing and destination (when present) and the followed UID.</summary>
    public static B_MovState B_MovState_Clone(B_MovState self)
    {
        ArgumentNullException.ThrowIfNull(self);
        return new B_MovState
        {
            baseAction = self.baseAction?.Clone(),
            tarPos = self.tarPos?.Clone(),
            tarUID = self.tarUID,
        };
    }
}

/// <summary>A delayed skill waiting to fire.</summary>
public sealed class B_DSkillState
{
    /// <summary>The skill ID.</summary>
    public int id;

    /// <summary>The skill level.</summary>
    public int lv;

    /// <summary>The timing.</summary>
    public B_ActState? baseAction;

    /// <summary>A copy of the timing (when present), the ID and the level.</summary>
    public B_DSkillState Clone() => CLS_B_DSkillState.B_DSkillState_Clone(this);
}

/// <summary>Operations of <see cref="B_DSkillState"/>.</summary>
public static class CLS_B_DSkillState
{
    /// <summary>A copy of the timing (when present), the ID and the level.</summary>
    public static B_DSkillState B_DSkillState_Clone(B_DSkillState self)
    {
        ArgumentNullException.ThrowIfNull(self);
        return new B_DSkillState { baseAction = self.baseAction?.Clone(), id = self.id, lv = self.lv };
    }
}
