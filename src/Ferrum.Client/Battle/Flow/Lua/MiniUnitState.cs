using LuaInterface;

namespace ZorBattle.Lua;

/// <summary>A small record of one unit state of the script twin.</summary>
public sealed class MiniUnitState
{
    /// <summary>The unit's id.</summary>
    public long UID;

    /// <summary>Its HP.</summary>
    public double hp;

    /// <summary>Its HP lost to death.</summary>
    public double deadHp;

    /// <summary>Its MP.</summary>
    public double mp;

    /// <summary>Its action state.</summary>
    public int state;

    /// <summary>Its target's id.</summary>
    public long target;

    /// <summary>Its statuses by key.</summary>
    public Dictionary<long, B_StatusState>? statusState;

    /// <summary>A new record with the same values; the status map is shared, not copied.</summary>
    public MiniUnitState clone() => (MiniUnitState)MemberwiseClone();
}
