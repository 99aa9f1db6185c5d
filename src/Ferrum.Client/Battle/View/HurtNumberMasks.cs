namespace Script.Battle.LuaMonoInterface;

/// <summary>The kind bits of a floating number.</summary>
[Flags]
public enum HurtNumberMask
{
    /// <summary>No kind.</summary>
    None = 0,

    /// <summary>A heal.</summary>
    Heal = 1,

    /// <summary>A critical hit (also a hit that moves the target).</summary>
    Cri = 2,

    /// <summary>A miss.</summary>
    Miss = 4,

    /// <summary>A real heal.</summary>
    RHeal = 8,
}

/// <summary>The status bits of a floating label.</summary>
[Flags]
public enum HurtNumberMask_buff
{
    /// <summary>No status.</summary>
    None = 0,

    /// <summary>An added buff.</summary>
    Buff = 1,

    /// <summary>An added debuff.</summary>
    Debuff = 2,
}

/// <summary>The source bits of a floating number.</summary>
[Flags]
public enum HurtNumberMask_Src
{
    /// <summary>No source.</summary>
    None = 0,

    /// <summary>An event skill.</summary>
    ESkill = 1,

    /// <summary>A unit skill.</summary>
    Skill = 2,

    /// <summary>A plain hit.</summary>
    Normal = 4,

    /// <summary>A duel.</summary>
    Duel = 8,
}
