using Ferrum.BattleEngine.Data;

namespace Ferrum.BattleEngine.Skills;

/// <summary>One skill waiting to be launched in order.</summary>
public sealed class SkillLaunchOrderDeterminer
{
    /// <summary>The skill row.</summary>
    public SkillDetailDS? skillDS;

    /// <summary>The skill level.</summary>
    public int skillLv;

    /// <summary>Attack for the acting unit's own skills, Defense for the answers of others.</summary>
    public int atkDefSide;

    /// <summary>The launcher's UID.</summary>
    public int unit;

    /// <summary>The targets.</summary>
    public List<int>? targets;

    /// <summary>The delay in ms; only start-of-battle launches use it.</summary>
    public long delay;
}
