/*
 * Works out which statuses skills give before a battle exists, using only the tables and callbacks
 * of a SkillCalc. LaunchSkills_NonBattle walks a list that is already in launch order; for each
 * entry LaunchSkill_NonBattle checks the conditions and, when they pass, ApplySkill_NonBattle
 * collects the row's statuses and moves on to the follow-up. LaunchFollowUpSkill_NonBattle goes
 * back through LaunchSkill_NonBattle, so the three classes call each other in a circle. The stack
 * count grows by one per follow-up level and ends that circle when skills refer back to each
 * other.
 */
using Ferrum.BattleEngine.Attributes;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Rules;

namespace Ferrum.BattleEngine.Skills;

// Pre-battle skills are evaluated on a calculator alone: no state, no events, no launch counts,
// and only statuses aimed at the launcher itself.

/// <summary>Launching pre-battle skills without a battle.</summary>
public static class SkillCalc_Launch
{
    /// <summary>
    /// The deepest stack count that still launches: the tests use "greater than", so a count equal
    /// to the limit runs and the next one is refused.
    /// </summary>
    private const int MaxStack = SkillLaunchLimits.MaxStackCount;

    /// <summary>Launches each determiner in the list's order; their statuses in order.</summary>
    public static List<BattleStatusResult> LaunchSkills_NonBattle(SkillCalc self, List<SkillLaunchOrderDeterminer> skillLODs, List<int> myTeam, BattlePofileManager? bpp)
    {
        ArgumentNullException.ThrowIfNull(skillLODs);
        var results = new List<BattleStatusResult>();
        foreach (var d in skillLODs)
        {
            // Each entry starts a chain of its own at stack count 0. An entry without a row goes
            // in as skill ID 0, which the condition check refuses and logs unless the table has a
            // row 0.
            var option = new SkillLaunchOption(d.skillDS?.ID ?? 0, d.skillLv, d.targets, [], true, true, false);
            results.AddRange(LaunchSkill_NonBattle(self, option, 0, d.unit, myTeam, bpp).Key);
        }
        return results;
    }

    /// <summary>Checks the skill's conditions at time 0 with no enemies; when they pass, its statuses and true.</summary>
    public static JCSPair<List<BattleStatusResult>, bool> LaunchSkill_NonBattle(SkillCalc self, SkillLaunchOption skillLaunchOption, int skillLaunchStackCount, int launcherUid, List<int> myTeam, BattlePofileManager? bpp)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(skillLaunchOption);
        var option = skillLaunchOption.fix();
        // Comes before the conditions and the apply step because it stops a skill whose follow-ups
        // lead back to itself. Statuses already collected at lower counts are kept; only this
        // launch adds nothing.
        if (skillLaunchStackCount > MaxStack)
        {
            BattleCommon.LogError("skill stack overflow WWWWW." + option.skillid);
            return new([], false);
        }
        // The false matters to the follow-up loop, which counts passed targets: an empty list
        // alone would not show a failure, since a skill that passes may also give no statuses.
        if (!CLS_SkillCalc.SkillCalc_CheckSkillConidtion(self, option.skillid, option.skilllv, option.target, option.preSkillTarget, launcherUid, 0, null, bpp, myTeam, []))
            return new([], false);
        return new(SkillCalc_ApplySkill_NonBattle.ApplySkill_NonBattle(self, option, skillLaunchStackCount, launcherUid, bpp), true);
    }
}

/// <summary>Applying a pre-battle skill without a battle.</summary>
public static class SkillCalc_ApplySkill_NonBattle
{
    /// <summary>
    /// Tested here as well, so a direct call to ApplySkill_NonBattle is held to the same limit.
    /// </summary>
    private const int MaxStack = SkillLaunchLimits.MaxStackCount;

    /// <summary>The skill's statuses aimed at the launcher, then those of its follow-up.</summary>
    public static List<BattleStatusResult> ApplySkill_NonBattle(SkillCalc self, SkillLaunchOption skillLaunchOption, int skillLaunchStackCount, int launcherUid, BattlePofileManager? bpp)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(skillLaunchOption);
        var option = skillLaunchOption.fix();
        var results = new List<BattleStatusResult>();
        if (skillLaunchStackCount > MaxStack)
        {
            BattleCommon.LogError("skill stack overflow WWWWW." + option.skillid);
            return results;
        }
        if (!self.SkillDetailDSs.TryGetValue(option.skillid, out var ds) || ds is null)
        {
            BattleCommon.LogError("no such skill." + option.skillid);
            return results;
        }
        // Remembered because the second status can be aimed at Status01Target, which means the
        // launcher only when the first one does. It stays true when Status01ID is 0, so the second
        // status can still be added.
        var firstIsSelf = ds.Status01TargetType == (int)B_SkillStatusTargetType.Self;
        if (firstIsSelf)
        {
            if (ds.Status01ID != 0)
                results.Add(new BattleStatusResult { statusID = ds.Status01ID, srcPath = CLS_BC.BC_GetSkillStatusPath(launcherUid, option.preSkillPath, ds.ID, 1), lv = option.skilllv });
        }
        else if (ds.Status01TargetType != (int)B_SkillStatusTargetType.None)
        {
            // Only this status is left out; the second status and the follow-up are still handled.
            BattleCommon.LogError("ApplySkill_NonBattle fail. target 1 is not self." + ds.ID);
        }
        var second = (B_SkillStatus_BattleTarget_TargetType)ds.Status02Target;
        // With a first target of Self, a second target of Status01Target adds a status under path
        // slot 2. With a first target of None, the same second target is logged and left out.
        if (second == B_SkillStatus_BattleTarget_TargetType.Self || (second == B_SkillStatus_BattleTarget_TargetType.Status01Target && firstIsSelf))
        {
            if (ds.Status02ID != 0)
                results.Add(new BattleStatusResult { statusID = ds.Status02ID, srcPath = CLS_BC.BC_GetSkillStatusPath(launcherUid, option.preSkillPath, ds.ID, 2), lv = option.skilllv });
        }
        else if (second != B_SkillStatus_BattleTarget_TargetType.None)
        {
            BattleCommon.LogError("ApplySkill_NonBattle fail. target 2 is not self." + ds.ID);
        }
        // The follow-up's only skill target is this launcher, which is -1 when this skill is
        // itself a follow-up. The stack count goes in unchanged because
        // LaunchFollowUpSkill_NonBattle adds the one.
        if (option.canLaunchFollowUpSkill)
            results.AddRange(SkillCalc_LaunchFollowUpSkill_NonBattle.LaunchFollowUpSkill_NonBattle(self, ds.FollowUpSkillID, option.skilllv, ds.ID, option.target, [launcherUid], skillLaunchStackCount, [], bpp));
        return results;
    }
}

/// <summary>Follow-ups of pre-battle skills; they launch as unit -1.</summary>
public static class SkillCalc_LaunchFollowUpSkill_NonBattle
{
    /// <summary>
    /// Passed as the launcher UID, so a follow-up's condition on Self looks at unit -1 and its
    /// status paths are built with -1.
    /// </summary>
    private const int NoLauncher = -1;

    /// <summary>
    /// The follow-up's statuses: tried on each parent target in turn (PreSkillTarget) up to its
    /// target count, then its own follow-up on the targets that passed; else one launch on all.
    /// </summary>
    public static List<BattleStatusResult> LaunchFollowUpSkill_NonBattle(SkillCalc self, int FollowUpSkillID, int skillLv, int parentSkillID, List<int>? target, List<int> skillTargets, int skillLaunchStackCount, List<int> myTeam, BattlePofileManager? bpp)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(skillTargets);
        var results = new List<BattleStatusResult>();
        // ID 0 is the normal end of a chain and is not logged, unlike an ID missing from the
        // table.
        if (FollowUpSkillID == 0)
            return results;
        if (!self.SkillDetailDSs.TryGetValue(FollowUpSkillID, out var fds) || fds is null)
        {
            BattleCommon.LogError("no such followUpSkillDS." + FollowUpSkillID);
            return results;
        }
        // Names the direct parent only: a follow-up of skill 120 gets "Skill/120", however deep
        // the chain is.
        var path = "Skill/" + parentSkillID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (fds.Status01TargetType == (int)B_SkillStatusTargetType.PreSkillTarget)
        {
            var kept = new List<int>();
            foreach (var t in skillTargets)
            {
                // The limit counts passes, not tries. With a limit of 1 and targets 7 and 8, 8 is
                // tried only if 7 fails. A limit of 0 launches nothing.
                if (kept.Count >= fds.Status01TargetNum)
                    break;
                var one = new SkillLaunchOption(FollowUpSkillID, skillLv, target, [t], true, false, false).SetPreSkillPath(path);
                var launched = SkillCalc_Launch.LaunchSkill_NonBattle(self, one, skillLaunchStackCount + 1, NoLauncher, myTeam, bpp);
                results.AddRange(launched.Key);
                if (launched.Value)
                    kept.Add(t);
            }
            // Runs once for all targets that passed, not once per target. In a circular chain the
            // launches above fail once the count exceeds the limit, kept stays empty and the
            // recursion ends here.
            if (kept.Count > 0)
                results.AddRange(LaunchFollowUpSkill_NonBattle(self, fds.FollowUpSkillID, skillLv, FollowUpSkillID, target, kept, skillLaunchStackCount + 1, myTeam, bpp));
            return results;
        }
        // All targets go into a single launch, and no follow-up call is made here:
        // ApplySkill_NonBattle continues the chain if the option allows it.
        var option = new SkillLaunchOption(FollowUpSkillID, skillLv, target, skillTargets, true, true, false).SetPreSkillPath(path);
        return SkillCalc_Launch.LaunchSkill_NonBattle(self, option, skillLaunchStackCount + 1, NoLauncher, myTeam, bpp).Key;
    }
}
