namespace Ferrum.BattleEngine.Skills;

/// <summary>One skill launch request.</summary>
public sealed class SkillLaunchOption
{
    /// <summary>The skill.</summary>
    public int skillid;

    /// <summary>The skill level.</summary>
    public int skilllv;

    /// <summary>The battle targets handed to the skill (unit UIDs).</summary>
    public List<int>? target;

    /// <summary>The targets of the skill that led to this one.</summary>
    public List<int>? preSkillTarget;

    /// <summary>True when this application launches no reaction skills.</summary>
    public bool noTrigger;

    /// <summary>Whether the skill's follow-up is launched.</summary>
    public bool canLaunchFollowUpSkill;

    /// <summary>The path part naming the parent skill of a follow-up; none otherwise.</summary>
    public string? preSkillPath;

    /// <summary>Carried into the skill events.</summary>
    public bool isFollowUpSkill;

    /// <summary>A request of the seven values; the path stays none.</summary>
    public SkillLaunchOption(int skillid, int skilllv, List<int>? target, List<int>? preSkillTarget, bool noTrigger, bool canLaunchFollowUpSkill, bool isFollowUpSkill)
    {
        this.skillid = skillid;
        this.skilllv = skilllv;
        this.target = target;
        this.preSkillTarget = preSkillTarget;
        this.noTrigger = noTrigger;
        this.canLaunchFollowUpSkill = canLaunchFollowUpSkill;
        this.isFollowUpSkill = isFollowUpSkill;
    }

    /// <summary>Replaces a missing target list by an empty one.</summary>
    public SkillLaunchOption fix()
    {
        target ??= [];
        preSkillTarget ??= [];
        return this;
    }

    /// <summary>Stores the parent path and answers this request.</summary>
    public SkillLaunchOption SetPreSkillPath(string path)
    {
        preSkillPath = path;
        return this;
    }
}
