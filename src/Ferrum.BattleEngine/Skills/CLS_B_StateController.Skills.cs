using System.Globalization;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Skills;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Core;

public static partial class CLS_B_StateController
{
    /// <summary>Sorts the collected skills in place into launch order, then launches them.</summary>
    public static BattleEventResult? B_StateController_LaunchSkillsWithOrder(B_StateController self, List<SkillLaunchOrderDeterminer> skillLODs, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(skillLODs);
        SkillCalc_Sorting.SortSkillLaunchOrder(B_StateController_GetSkillCalc(self), skillLODs);
        return B_StateController_LaunchSkills(self, skillLODs, nowTime, inTimeOrder);
    }

    /// <summary>Launches the skills in the list's order, each as a passive launch at stack 0; the delay plays no part.</summary>
    public static BattleEventResult? B_StateController_LaunchSkills(B_StateController self, List<SkillLaunchOrderDeterminer> skillLODs, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(skillLODs);
        var result = new BattleEventResult();
        LaunchSkillsInto(self, skillLODs, nowTime, inTimeOrder, result);
        return result;
    }

    // B_StateController_LaunchSkillsWithOrder appending to into: every launch only appends to the
    // result it is given and none reads it. A merged result would have brought its final state,
    // none, which into then takes.
    internal static void LaunchSkillsWithOrderInto(B_StateController self, List<SkillLaunchOrderDeterminer> skillLODs, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult into)
    {
        SkillCalc_Sorting.SortSkillLaunchOrder(B_StateController_GetSkillCalc(self), skillLODs);
        LaunchSkillsInto(self, skillLODs, nowTime, inTimeOrder, into);
        into.finalState = null;
    }

    private static void LaunchSkillsInto(B_StateController self, List<SkillLaunchOrderDeterminer> skillLODs, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult result)
    {
        foreach (var d in skillLODs)
        {
            if (!self.allUnitCons.TryGetValue(d.unit, out var con))
            {
                BattleCommon.LogError("LaunchSkills. unit ! found " + d.unit);
                continue;
            }
            var option = new SkillLaunchOption(d.skillDS?.ID ?? 0, d.skillLv, d.targets, [], true, true, false);
            CLS_B_UStateController.LaunchSkillInto(con, option, nowTime, inTimeOrder, result);
        }
    }

    /// <summary>The passive skills of a launch timing of every normal unit, in unit order.</summary>
    public static List<SkillLaunchOrderDeterminer> B_StateController_getTriggerSkill(B_StateController self, int timing, int adSide, List<int> targets)
    {
        ArgumentNullException.ThrowIfNull(self);
        var list = new List<SkillLaunchOrderDeterminer>();
        foreach (var (_, con) in self.allUnitCons)
        {
            if (con.model.utype == (int)B_UState_UType.Normal)
                list.AddRange(CLS_B_UStateController.B_UStateController_getTriggerSkill(con, timing, adSide, targets));
        }
        return list;
    }

    /// <summary>
    /// At a wave's start: the team skills of the wave's formations, then the restraint skills of
    /// every ordered pair of teams (strong, then weak), each list in launch order. None when the
    /// wave has no teams.
    /// </summary>
    public static BattleEventResult? B_StateController_LaunchTeamFormationSkill(B_StateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        var post = self.parent.postMeta;
        var wave = self.model.wave;
        if (post is null || !post.SideByWave.TryGetValue(wave, out var sides) || sides is null)
            return null;
        var teams = new List<BattleTeamMeta>();
        foreach (var (side, _) in sides)
        {
            if (post.TeamsMetaBySideWave.TryGetValue(new JCSPair<int, int>(side, wave), out var team) && team is not null)
                teams.Add(team);
        }
        var teamSkills = new List<SkillLaunchOrderDeterminer>();
        foreach (var team in teams)
        {
            if (team.formationID == 0 || !post.FromationIDLVMap.TryGetValue(new JCSPair<int, int>(team.formationID, team.formationLV), out var row) || row is null)
                continue;
            if (B_StateController_GetGlobalSkillLaunchOption(self, row.TeamSkill, team.formationLV, team.side) is { } d)
            {
                teamSkills.Add(d);
                ReportFormationSkill(self, "", d, team.side, nowTime, inTimeOrder);
            }
        }
        var result = new BattleEventResult();
        result.Merge(B_StateController_LaunchSkillsWithOrder(self, teamSkills, nowTime, inTimeOrder), false);
        var restraints = new List<SkillLaunchOrderDeterminer>();
        for (var a = 0; a < teams.Count; a++)
        {
            for (var d = 0; d < teams.Count; d++)
            {
                if (a == d)
                    continue;
                if (B_StateController_GetFormationRestraintMap(self, teams[a], teams[d], post.FromationStrongRestraintMap) is { } strong)
                {
                    restraints.Add(strong);
                    ReportFormationSkill(self, "SR.", strong, teams[a].side, nowTime, inTimeOrder);
                }
                if (B_StateController_GetFormationRestraintMap(self, teams[a], teams[d], post.FromationWeakRestraintMap) is { } weak)
                {
                    restraints.Add(weak);
                    ReportFormationSkill(self, "WR.", weak, teams[a].side, nowTime, inTimeOrder);
                }
            }
        }
        result.Merge(B_StateController_LaunchSkillsWithOrder(self, restraints, nowTime, inTimeOrder), false);
        return result;
    }

    // Filed under the side number, which the printed reports leave out.
    private static void ReportFormationSkill(B_StateController self, string kind, SkillLaunchOrderDeterminer d, int side, long nowTime, AutoIncreaser inTimeOrder)
    {
        if (self.parent.BP is { } bp)
            bp.reportEvt("陣營技能", kind + (d.skillDS?.ID ?? 0).ToString(CultureInfo.InvariantCulture), side, nowTime, inTimeOrder.val);
    }

    /// <summary>A launch of a team-wide skill by the side's first living unit; none when the skill or the unit is missing.</summary>
    public static SkillLaunchOrderDeterminer? B_StateController_GetGlobalSkillLaunchOption(B_StateController self, int skillID, int skillLv, int side)
    {
        ArgumentNullException.ThrowIfNull(self);
        var skills = self.meta?.SkillDetailDSs;
        if (skills is null || !skills.TryGetValue(skillID, out var row) || row is null)
        {
            if (skillID != 0)
                BattleCommon.LogError("GetGlobalSkillLaunchOption Skill NOT FOUND." + skillID);
            return null;
        }
        var launcher = B_StateController_GetSomeOneNotDead(self, side);
        if (launcher is null)
        {
            BattleCommon.LogError("GetGlobalSkillLaunchOption The team is dead." + side);
            return null;
        }
        return new SkillLaunchOrderDeterminer { skillDS = row, skillLv = skillLv, atkDefSide = (int)SkillLaunchOrderDeterminer_AtkDefSideType.Attack, unit = launcher.model.UID, targets = [], delay = 0 };
    }

    /// <summary>The restraint skill of the attacker's formation on the defender's formation in the map, or none.</summary>
    public static SkillLaunchOrderDeterminer? B_StateController_GetFormationRestraintMap(B_StateController self, BattleTeamMeta atkTeamMeta, BattleTeamMeta defTeamMeta, Collections.OrderedMap<int, Collections.OrderedMap<int, int>> RMap)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(atkTeamMeta);
        ArgumentNullException.ThrowIfNull(defTeamMeta);
        ArgumentNullException.ThrowIfNull(RMap);
        var post = self.parent.postMeta;
        if (post is null || !post.FromationIDLVMap.TryGetValue(new JCSPair<int, int>(atkTeamMeta.formationID, atkTeamMeta.formationLV), out var row) || row is null)
            return null;
        if (!RMap.TryGetValue(row.UID, out var byDefender) || byDefender is null)
            return null;
        var skillID = byDefender.GetValueOrDef(defTeamMeta.formationID, 0);
        return skillID == 0 ? null : B_StateController_GetGlobalSkillLaunchOption(self, skillID, atkTeamMeta.formationLV, atkTeamMeta.side);
    }

    /// <summary>The calculator that orders launches (team slot positions only), made once and kept.</summary>
    public static SkillCalc B_StateController_GetSkillCalc(B_StateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (self.skillCalc.getterCB is null)
        {
            self.skillCalc.SetGetter(_ => new SkillCalc().setupDataSrc(null, null, null, null, null, null, null,
                uid => CLS_B_UStateController_FC2.B_UStateController_FC2_GetMeta(self, uid)?.TSPosition ?? 0));
        }
        return self.skillCalc.Value()!;
    }

    /// <summary>What a condition reads of the unit <paramref name="unitID"/>; 0, logged, for a UID without a controller.</summary>
    public static float B_StateController_GetConditionValue(B_StateController self, int unitID, int ConditionType, int ConditionValue, int skillID)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (!self.allUnitCons.TryGetValue(unitID, out var con))
        {
            BattleCommon.LogError("unit ! found." + unitID);
            return 0f;
        }
        return CLS_B_UStateController.B_UStateController_GetConditionValue(con, ConditionType, ConditionValue, skillID);
    }
}

public static partial class CLS_BattleCore
{
    /// <summary>What a condition reads of a unit of <paramref name="bstate"/>, on a controller made for that state, with skill ID 0.</summary>
    public static float BattleCore_GetConditionValue(BattleCore self, BattleState bstate, int unitID, int conditionType, int conditionValue)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(bstate);
        return CLS_B_StateController.B_StateController_GetConditionValue(new B_StateController(bstate, self), unitID, conditionType, conditionValue, 0);
    }
}
