using System.Globalization;
using Ferrum.BattleEngine.Attributes;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Skills;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Support;

namespace Ferrum.BattleEngine.Units;

public static partial class CLS_B_UStateController
{
    /// <summary>
    /// Checks the skill's conditions and, when they pass, applies it: (its events, true); a
    /// refused or failed launch answers (none, false).
    /// </summary>
    public static JCSPair<BattleEventResult?, bool> B_UStateController_LaunchSkill(B_UStateController self, SkillLaunchOption skillLaunchOption, long nowTime, AutoIncreaser inTimeOrder, int skillLaunchStackCount)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(skillLaunchOption);
        var option = skillLaunchOption.fix();
        if (skillLaunchStackCount > SkillLaunchLimits.MaxStackCount)
        {
            BattleCommon.LogError("skill stack overflow WWWWW." + option.skillid);
            return new(null, false);
        }
        if (Profiler(self) is { } bp)
        {
            CLS_BattlePofileManager.BattlePofileManager_CapAllUnit(bp, self.parent, nowTime, inTimeOrder.val, "條件檢查前." + option.skillid.ToString(CultureInfo.InvariantCulture), "");
            Report(bp, "技能發動前", self, "技ID." + option.skillid.ToString(CultureInfo.InvariantCulture), nowTime, inTimeOrder);
        }
        var passed = CheckConditions(self, option, nowTime, inTimeOrder);
        var events = passed ? B_UStateController_ApplySkill(self, option, nowTime, inTimeOrder, skillLaunchStackCount, null) : null;
        if (DebugConfig.skillDebugPrint)
            LogLaunch(self, option, nowTime, passed ? "|skill launch success." : "|skill launch fail.");
        return new(events, passed);
    }

    // B_UStateController_LaunchSkill at stack count 0 appending the applied skill's events to result, whose final state it keeps.
    internal static void LaunchSkillInto(B_UStateController self, SkillLaunchOption skillLaunchOption, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult result)
    {
        var option = skillLaunchOption.fix();
        if (Profiler(self) is { } bp)
        {
            CLS_BattlePofileManager.BattlePofileManager_CapAllUnit(bp, self.parent, nowTime, inTimeOrder.val, "條件檢查前." + option.skillid.ToString(CultureInfo.InvariantCulture), "");
            Report(bp, "技能發動前", self, "技ID." + option.skillid.ToString(CultureInfo.InvariantCulture), nowTime, inTimeOrder);
        }
        var passed = CheckConditions(self, option, nowTime, inTimeOrder);
        if (passed)
            ApplySkillInto(self, option, nowTime, inTimeOrder, 0, null, result);
        if (DebugConfig.skillDebugPrint)
            LogLaunch(self, option, nowTime, passed ? "|skill launch success." : "|skill launch fail.");
    }

    private static void LogLaunch(B_UStateController self, SkillLaunchOption option, long nowTime, string outcome) =>
        BattleCommon.Log(FormattableString.Invariant($"{nowTime}|{self.model.UID}") + outcome + option.skillid.ToString(CultureInfo.InvariantCulture));

    /// <summary>Whether the skill's conditions pass now for this unit, without launching it.</summary>
    public static bool B_UStateController_CheckCanLaunchSkill(B_UStateController self, SkillLaunchOption skillLaunchOption, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(skillLaunchOption);
        var option = skillLaunchOption.fix();
        var passed = CheckConditions(self, option, nowTime, inTimeOrder);
        if (DebugConfig.skillDebugPrint)
            LogLaunch(self, option, nowTime, passed ? "|skill chklaunch success." : "|skill chklaunch fail.");
        return passed;
    }

    private static bool CheckConditions(B_UStateController self, SkillLaunchOption option, long nowTime, AutoIncreaser inTimeOrder)
    {
        var calc = B_UStateController_GetSkillCalc(self);
        // Only a skill with conditions reads the two teams: the lists are gathered for those alone.
        var conditioned = calc.SkillDetailDSs.TryGetValue(option.skillid, out var row) && row is not null
            && (B_Skill_ConditionRelation)row.ConditionRelation is B_Skill_ConditionRelation.AND or B_Skill_ConditionRelation.OR
                or B_Skill_ConditionRelation.Con1GCon2 or B_Skill_ConditionRelation.Con1LCon2;
        return CLS_SkillCalc.SkillCalc_CheckSkillConidtion(calc, option.skillid, option.skilllv, option.target, option.preSkillTarget,
            self.model.UID, nowTime, inTimeOrder, self.parent.parent.BP,
            conditioned ? B_UStateController_GetMyTeamTargetsUIDs(self) : NoTeam, conditioned ? B_UStateController_GetenemyTeamTargetsUIDs(self) : NoTeam);
    }

    // The teams handed to a check that never reads them.
    private static readonly List<int> NoTeam = [];

    /// <summary>
    /// Applies a skill, each event applied as it is made: the launch count, the skill start
    /// (active and event skills), the pre reactions, status 1 and status 2 on their targets, the
    /// follow-up, the post reactions with the removal of instant statuses, and the skill end.
    /// None when the stack is too deep or the skill is unknown.
    /// </summary>
    public static BattleEventResult? B_UStateController_ApplySkill(B_UStateController self, SkillLaunchOption skillLaunchOption, long nowTime, AutoIncreaser inTimeOrder, int skillLaunchStackCount, OrderedMap<string, int>? damTagTB)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(skillLaunchOption);
        var result = new BattleEventResult();
        return ApplySkillInto(self, skillLaunchOption, nowTime, inTimeOrder, skillLaunchStackCount, damTagTB, result) ? result : null;
    }

    // B_UStateController_ApplySkill appending to result, whose final state it keeps; false (and no events) when it answers none.
    private static bool ApplySkillInto(B_UStateController self, SkillLaunchOption skillLaunchOption, long nowTime, AutoIncreaser inTimeOrder, int skillLaunchStackCount, OrderedMap<string, int>? damTagTB, BattleEventResult result)
    {
        damTagTB ??= new OrderedMap<string, int>();
        damTagTB[((int)BattleCommon_HitTags.Skill).ToString(System.Globalization.CultureInfo.InvariantCulture)] = 1;
        var option = skillLaunchOption.fix();
        if (skillLaunchStackCount > SkillLaunchLimits.MaxStackCount)
        {
            BattleCommon.LogError("skill stack overflow WWWWW." + option.skillid);
            return false;
        }
        var skills = self.parent.meta?.SkillDetailDSs;
        if (skills is null || !skills.TryGetValue(option.skillid, out var ds) || ds is null)
        {
            BattleCommon.LogError("no such skill." + option.skillid);
            return false;
        }
        var unit = self.model;
        var targets = B_UStateController_FindSkillTagerts(self, nowTime, ds.Status01TargetNum, ds.Status01TargetType, ds.Status01TargetValue, ds.Status01TargetValue2, ds.Status01TargetValue2ID, option.target, option.preSkillTarget);

        var count = unit.skillLaunched.GetValueOrDef(ds.ID, 0L);
        unit.AddAndApplyUnitChangeEvent(result, new B_UStateChgEvt((int)B_UStateChgEvt_Key.skillLaunched, ds.ID, count + 1, Header(self, nowTime, inTimeOrder)));

        var groups = new List<BattleTarget> { BigUnits([.. targets]) };
        List<int>? status2Targets = null;
        var hasStatus2 = ds.Status02Target != 0 && ds.Status02ID != 0;
        if (hasStatus2)
        {
            status2Targets = ds.Status02Target == (int)B_SkillStatus_BattleTarget_TargetType.Self ? [unit.UID] : targets;
            groups.Add(BigUnits([.. status2Targets]));
        }
        var shown = ds.TimeType == (int)B_SkillTimeType.ActiveSkill || ds.TimeType == (int)B_SkillTimeType.EventSkill;
        if (shown)
            unit.AddAndApplySkillChangeEvent(result, new B_SkillEvt { isSt = true, skillID = ds.ID, target = groups, isFUP = option.isFollowUpSkill, b_data = Header(self, nowTime, inTimeOrder) });
        if (!option.noTrigger)
            B_UStateController_ApplySkill_Pre(self, targets, result, nowTime, inTimeOrder);
        if (DebugConfig.skillDebugPrint)
        {
            BattleCommon.Log(ds.ID.ToString(CultureInfo.InvariantCulture) + " Skill apply to.|skillTargets." + JCSJSON.SerializeObject(targets)
                + "|target." + JCSJSON.SerializeObject(option.target) + "|preSkillTarget." + JCSJSON.SerializeObject(option.preSkillTarget));
        }

        if (ds.Status01TargetType != 0 && ds.Status01ID != 0)
            ApplyStatusToEach(self, targets, ds.Status01ID, option, CLS_BC.BC_GetSkillStatusPath(unit.UID, option.preSkillPath, ds.ID, 1), nowTime, inTimeOrder, damTagTB, result);
        if (hasStatus2)
            ApplyStatusToEach(self, status2Targets!, ds.Status02ID, option, CLS_BC.BC_GetSkillStatusPath(unit.UID, option.preSkillPath, ds.ID, 2), nowTime, inTimeOrder, damTagTB, result);

        if (option.canLaunchFollowUpSkill)
            result.Merge(B_UStateController_LaunchFollowUpSkill(self, ds.FollowUpSkillID, option.skilllv, ds.ID, option.target, targets, nowTime, inTimeOrder, skillLaunchStackCount), false);
        if (!option.noTrigger)
        {
            B_UStateController_ApplySkill_Post(self, targets, result, nowTime, inTimeOrder);
            result.Merge(CLS_B_StateController.B_StateController_RemoveInstantStatus(self.parent, nowTime, inTimeOrder), false);
        }
        if (shown)
            unit.AddAndApplySkillChangeEvent(result, new B_SkillEvt { isSt = false, skillID = ds.ID, target = null, isFUP = option.isFollowUpSkill, b_data = Header(self, nowTime, inTimeOrder) });
        return true;
    }

    private static B_EvtBase Header(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder) =>
        CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder);

    private static BattleTarget BigUnits(List<int> uids) =>
        new BattleTarget { hitType = (int)BattleTarget.BattleTargetHitType.TargetsBigUnit }.setUnits(uids);

    // A UID without a controller (-1 stands for no target) gets nothing.
    private static void ApplyStatusToEach(B_UStateController self, List<int> targets, int statusID, SkillLaunchOption option, string path, long nowTime, AutoIncreaser inTimeOrder, OrderedMap<string, int> damTagTB, BattleEventResult result)
    {
        foreach (var uid in targets)
        {
            if (!self.parent.allUnitCons.TryGetValue(uid, out var target))
                continue;
            var applied = SingleApplyStatus(self, target, statusID, option.skilllv, path, nowTime, inTimeOrder, damTagTB, result);
            // A result merged in would have brought its final state, none.
            if (ReferenceEquals(applied, result))
                result.finalState = null;
            else
                result.Merge(applied, false);
        }
    }

    /// <summary>Launches the launcher's PreActiveSkill skills and its targets' PreBeingActiveSkill skills, in launch order.</summary>
    public static void B_UStateController_ApplySkill_Pre(B_UStateController self, List<int> skillTargets, BattleEventResult retBattleEventResult, long nowTime, AutoIncreaser inTimeOrder) =>
        LaunchReactions(self, skillTargets, retBattleEventResult, B_SkillLaunchTiming.PreActiveSkill, B_SkillLaunchTiming.PreBeingActiveSkill, nowTime, inTimeOrder);

    /// <summary>Launches the launcher's PostActiveSkill skills and its targets' PostBeingActiveSkill skills, in launch order.</summary>
    public static void B_UStateController_ApplySkill_Post(B_UStateController self, List<int> skillTargets, BattleEventResult retBattleEventResult, long nowTime, AutoIncreaser inTimeOrder) =>
        LaunchReactions(self, skillTargets, retBattleEventResult, B_SkillLaunchTiming.PostActiveSkill, B_SkillLaunchTiming.PostBeingActiveSkill, nowTime, inTimeOrder);

    private static void LaunchReactions(B_UStateController self, List<int> skillTargets, BattleEventResult result, B_SkillLaunchTiming own, B_SkillLaunchTiming being, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(skillTargets);
        ArgumentNullException.ThrowIfNull(result);
        var list = B_UStateController_getTriggerSkill(self, (int)own, (int)SkillLaunchOrderDeterminer_AtkDefSideType.Attack, skillTargets);
        foreach (var uid in skillTargets)
        {
            if (self.parent.allUnitCons.TryGetValue(uid, out var target))
                list.AddRange(B_UStateController_getTriggerSkill(target, (int)being, (int)SkillLaunchOrderDeterminer_AtkDefSideType.Defense, [self.model.UID]));
            else
                BattleCommon.Log("tarCon v." + uid);
        }
        CLS_B_StateController.LaunchSkillsWithOrderInto(self.parent, list, nowTime, inTimeOrder, result);
    }

    /// <summary>The UIDs a skill's first status aims at, by target type; an unknown type gives none.</summary>
    public static List<int> B_UStateController_FindSkillTagerts(B_UStateController self, long nowTime, int count, int targetType, int sortType, int filterType, int FilterID, List<int>? targets, List<int>? PreSkillTarget)
    {
        ArgumentNullException.ThrowIfNull(self);
        switch ((B_SkillStatusTargetType)targetType)
        {
            case B_SkillStatusTargetType.None:
            case B_SkillStatusTargetType.Self:
                return [self.model.UID];
            case B_SkillStatusTargetType.BattleTarget:
                return targets ?? [];
            case B_SkillStatusTargetType.MyTeamTargets:
                return Ranked(self, nowTime, B_UStateController_getAvailableTarget(self, BC_getMyTeamsHTB.getMyTeamsHTB(self.getSide())), count, sortType, filterType, FilterID);
            case B_SkillStatusTargetType.EnemyTeamTargets:
                return Ranked(self, nowTime, B_UStateController_getAvailableTarget(self, B_UStateController_getNowAttackableSidHTB(self).Key), count, sortType, filterType, FilterID);
            case B_SkillStatusTargetType.PreSkillTarget:
                var cons = new List<B_UStateController>();
                foreach (var uid in PreSkillTarget ?? [])
                {
                    if (self.parent.allUnitCons.TryGetValue(uid, out var con))
                        cons.Add(con);
                }
                var shuffled = B_UStateController_shuffle(self, B_UStateController_SkillTargetFilter(self, cons, filterType, FilterID));
                return [.. B_UStateController_limitTarget(self, shuffled, count).Select(c => c.model.UID)];
            default:
                BattleCommon.LogError("invaild target type." + targetType);
                return [];
        }
    }

    private static List<int> Ranked(B_UStateController self, long nowTime, List<B_UStateController> candidates, int count, int sortType, int filterType, int filterID)
    {
        var kept = B_UStateController_SkillTargetFilter(self, candidates, filterType, filterID);
        return [.. B_UStateController_FindSkillTagertsWithSort(self, nowTime, kept, count, sortType).Select(c => c.model.UID)];
    }

    /// <summary>
    /// The candidates ranked by the sort type and cut to <paramref name="count"/>; types 7 to 11
    /// and 13 reverse a ranking (10 the highest-MP one, 11 the lowest-HP-share one).
    /// </summary>
    public static List<B_UStateController> B_UStateController_FindSkillTagertsWithSort(B_UStateController self, long nowTime, List<B_UStateController> candidates, int count, int sortType)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(candidates);
        List<B_UStateController> ranked;
        var reverse = false;
        switch (sortType)
        {
            case 0:
            case 1:
                ranked = B_UStateController_getRandomTargetsFT(self, candidates);
                break;
            case 2:
            case 7:
                ranked = B_UStateController_getHightestStrTargetsFT(self, candidates);
                reverse = sortType == 7;
                break;
            case 3:
            case 8:
                ranked = B_UStateController_getHightestIntTargetsFT(self, candidates);
                reverse = sortType == 8;
                break;
            case 4:
            case 9:
                ranked = B_UStateController_getHightestComTargetsFT(self, candidates);
                reverse = sortType == 9;
                break;
            case 5:
            case 11:
                ranked = B_UStateController_getLowestHpPercentTargetsFT(self, candidates);
                reverse = sortType == 11;
                break;
            case 6:
            case 10:
                ranked = B_UStateController_getHightestMPTargetsFT(self, candidates);
                reverse = sortType == 10;
                break;
            case 12:
            case 13:
                ranked = B_UStateController_getNearestTargetsFT(self, nowTime, candidates);
                reverse = sortType == 13;
                break;
            default:
                BattleCommon.LogError("FindSkillTagertsWithSort in vaild sortType." + sortType);
                return [];
        }
        if (reverse)
            ranked.Reverse();
        return B_UStateController_limitTarget(self, ranked, count);
    }

    /// <summary>
    /// Launches a skill's follow-up as a follow-up of <paramref name="parentSkillID"/>, one level
    /// deeper. A PreSkillTarget follow-up is checked on each parent target up to its target count
    /// and then applied once, without a further check, to the targets that passed.
    /// </summary>
    public static BattleEventResult? B_UStateController_LaunchFollowUpSkill(B_UStateController self, int FollowUpSkillID, int skillLv, int parentSkillID, List<int>? target, List<int> skillTargets, long nowTime, AutoIncreaser inTimeOrder, int skillLaunchStackCount)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(skillTargets);
        if (FollowUpSkillID == 0)
            return null;
        var skills = self.parent.meta?.SkillDetailDSs;
        if (skills is null || !skills.TryGetValue(FollowUpSkillID, out var fds) || fds is null)
        {
            BattleCommon.LogError("no such followUpSkillDS." + FollowUpSkillID);
            return null;
        }
        var path = "Skill/" + parentSkillID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (fds.Status01TargetType == (int)B_SkillStatusTargetType.PreSkillTarget)
        {
            var kept = new List<int>();
            foreach (var t in skillTargets)
            {
                if (kept.Count >= fds.Status01TargetNum)
                    break;
                var one = new SkillLaunchOption(FollowUpSkillID, skillLv, target, [t], true, false, true).SetPreSkillPath(path);
                if (B_UStateController_CheckCanLaunchSkill(self, one, nowTime, inTimeOrder))
                    kept.Add(t);
            }
            var all = new SkillLaunchOption(FollowUpSkillID, skillLv, target, kept, true, true, true).SetPreSkillPath(path);
            return B_UStateController_ApplySkill(self, all, nowTime, inTimeOrder, skillLaunchStackCount + 1, null);
        }
        var option = new SkillLaunchOption(FollowUpSkillID, skillLv, target, skillTargets, true, true, true).SetPreSkillPath(path);
        return B_UStateController_LaunchSkill(self, option, nowTime, inTimeOrder, skillLaunchStackCount + 1).Key;
    }

    /// <summary>
    /// The unit's passive skills of a launch timing as determiners sharing <paramref name="targets"/>;
    /// entries whose skill is unknown are logged and skipped.
    /// </summary>
    public static List<SkillLaunchOrderDeterminer> B_UStateController_getTriggerSkill(B_UStateController self, int launchTiming, int atkDefSide, List<int> targets)
    {
        ArgumentNullException.ThrowIfNull(self);
        var list = new List<SkillLaunchOrderDeterminer>();
        if (!TriggerEntries(self, launchTiming, out var entries))
            return list;
        var skills = self.parent.meta?.SkillDetailDSs;
        foreach (var entry in entries)
        {
            if (skills is null || !skills.TryGetValue(entry.id, out var row) || row is null)
            {
                BattleCommon.LogError("no such tskill." + entry.id);
                continue;
            }
            list.Add(new SkillLaunchOrderDeterminer { skillDS = row, skillLv = entry.lv, atkDefSide = atkDefSide, unit = self.model.UID, targets = targets, delay = entry.launchDelay });
        }
        return list;
    }

    // Whether the unit has passive skills of the launch timing: without, B_UStateController_getTriggerSkill answers an empty list.
    internal static bool HasTriggerSkills(B_UStateController self, int launchTiming) => TriggerEntries(self, launchTiming, out _);

    private static bool TriggerEntries(B_UStateController self, int launchTiming, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out List<BattleSkillDefine>? entries)
    {
        entries = null;
        var byTiming = CLS_B_UStateController_FC.B_UStateController_FC_GetMyPostMeta(self)?.passiveSkillMapByLaunchTiming;
        return byTiming is not null && byTiming.TryGetValue(launchTiming, out entries) && entries is not null;
    }

    /// <summary>
    /// Starts a delayed start-of-battle skill: an action holding it from now for its delay, and
    /// the automatic entry that launches it when due.
    /// </summary>
    public static BattleEventResult B_UStateController_addDelayLaunchSkill(B_UStateController self, BattleSkillDefine skilldef, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(skilldef);
        var result = new BattleEventResult();
        var uid = self.model.actionStateUIDAI.getNextUID();
        var dSkill = new B_DSkillState
        {
            id = skilldef.id,
            lv = skilldef.lv,
            baseAction = new B_ActState { uid = 0, type = 0, startTime = nowTime, duration = skilldef.launchDelay },
        };
        self.model.AddAndApplyActionEvent(result, new B_ActionEvt(true, uid, Header(self, nowTime, inTimeOrder)).SetDSkill(dSkill));
        B_UStateController_AddNextAutoEvent(self, nowTime, nowTime + skilldef.launchDelay, (int)B_UStateController_AutoActionType.dskill, uid, null, dSkill);
        return result;
    }

    /// <summary>The unit has the MP its active skill needs and has an active skill.</summary>
    public static bool B_UStateController_CanActiveSkillLaunch(B_UStateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        return self.model.mp >= BattleCommon.MPMax && CLS_B_UStateController_FC.B_UStateController_FC_GetMyMeta(self)?.activeSkill is { id: not 0 };
    }

    // The answer of most units at most instants.
    internal static readonly JCSPair<bool, List<BattleAction>?> NoSkillAction = new(false, null);

    /// <summary>
    /// An automatic unit that can launch gets a skill action for its active skill (true, its
    /// actions); any other unit may when it has actions at this instant and full MP.
    /// </summary>
    /// <remarks>The answer (false, none) is shared: callers read it and never change it.</remarks>
    public static JCSPair<bool, List<BattleAction>?> B_UStateController_MaySkillAction(B_UStateController self, List<BattleAction>? actionList, long nowTime)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (self.IsAutoUnit())
        {
            if (!B_UStateController_CanActiveSkillLaunch(self))
                return NoSkillAction;
            var mine = self.GetActionInTime(actionList, nowTime);
            B_UStateController_AddSkillLaunch_ReplaceIfExist(self, mine, CLS_B_UStateController_FC.B_UStateController_FC_GetMyMeta(self)!.activeSkill!.id, nowTime);
            return new(true, mine);
        }
        var actions = self.GetActionInTime(actionList, nowTime);
        return new(actions.Count > 0 && self.model.mp >= BattleCommon.MPMax, actions);
    }

    // MaySkillAction as the step loop asks it: an ordinary unit that is not automatic and has no
    // actions due answers no list instead of a new empty one, which its attack phase reads alike.
    internal static JCSPair<bool, List<BattleAction>?> MaySkillActionInStep(B_UStateController self, List<BattleAction>? actionList, long nowTime, AutoIncreaser inTimeOrder)
    {
        if (actionList is null && IsOrdinaryController(self) && !IsAutoOrdinaryUnit(self))
            return NoSkillAction;
        return self.MaySkillAction(actionList, nowTime, inTimeOrder);
    }

    // B_UStateController_IsAutoUnit of an ordinary unit, the side's entry in the map of automatic
    // sides kept until the map is made anew (a side turned automatic makes a new one).
    private static bool IsAutoOrdinaryUnit(B_UStateController self)
    {
        var meta = CLS_B_UStateController_FC.B_UStateController_FC_GetMyMeta(self);
        if (meta?.autoSkill == true)
            return true;
        var autoTeams = self.parent.parent.postMeta?.AutoTeamMap.Value();
        if (autoTeams is null)
            return false;
        if (!ReferenceEquals(autoTeams, self.autoTeamsSeen) || !ReferenceEquals(meta, self.autoTeamsMeta))
        {
            self.autoTeamsSeen = autoTeams;
            self.autoTeamsMeta = meta;
            self.autoTeamsHasSide = autoTeams.ContainsKey(meta?.side ?? 0);
        }
        return self.autoTeamsHasSide;
    }

    /// <summary>Takes over the first skill action of the skill for this unit or for -1, retimed to now; else appends one.</summary>
    public static void B_UStateController_AddSkillLaunch_ReplaceIfExist(B_UStateController self, List<BattleAction> myActions, int skillID, long nowTime)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(myActions);
        var uid = self.model.UID;
        foreach (var action in myActions)
        {
            if (action.mType == (int)BattleActionType.Skill && action.skillID == skillID && (action.id == uid || action.id == -1))
            {
                action.id = uid;
                action.Time = nowTime;
                return;
            }
        }
        myActions.Add(new BattleAction(nowTime, (int)BattleActionType.Skill, uid, skillID));
    }

    /// <summary>The unit's calculator over the battle, made once and kept.</summary>
    public static SkillCalc B_UStateController_GetSkillCalc(B_UStateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (self.skillCalc.getterCB is null)
            self.skillCalc.SetGetter(_ => NewUnitSkillCalc(self));
        return self.skillCalc.Value()!;
    }

    private static SkillCalc NewUnitSkillCalc(B_UStateController self)
    {
        var parent = self.parent;
        B_UStateController? Con(int uid)
        {
            if (parent.allUnitCons.TryGetValue(uid, out var con))
                return con;
            BattleCommon.LogError("unit ! found." + uid);
            return null;
        }
        bool InIndex(DirtyGetValue<OrderedMap<int, List<B_StatusState>>> index, int key) => index.Value()?.ContainsKey(key) == true;
        var meta = parent.meta;
        return new SkillCalc().setupDataSrc(
            meta?.SkillDetailDSs,
            meta?.SkillConditionDSs,
            meta?.SkillStatusDSs,
            (uid, id) => Con(uid)?.model.statusState.ContainsKey(id) == true,
            (uid, type) => Con(uid) is { } con && InIndex(con.statusTypeHashSetCache, type),
            (uid, function) => Con(uid) is { } con && InIndex(con.statusFunctionTypeHashSetCache, function),
            (uid, type, value, skillID) => CLS_B_StateController.B_StateController_GetConditionValue(parent, uid, type, value, skillID),
            uid => CLS_B_UStateController_FC2.B_UStateController_FC2_GetMeta(parent, uid)?.TSPosition ?? 0);
    }

    /// <summary>The targets of one condition group as seen by this unit, with its current target as the battle target.</summary>
    public static List<int> B_UStateController_GetSkillConditionTarget(B_UStateController self, int targetType, List<int>? preSkillTarget, List<int> preConditionTarget)
    {
        ArgumentNullException.ThrowIfNull(self);
        return CLS_SkillCalc.SkillCalc_GetSkillConditionTarget(targetType, [self.model.target], preSkillTarget, self.model.UID,
            B_UStateController_GetMyTeamTargetsUIDs(self), B_UStateController_GetenemyTeamTargetsUIDs(self), preConditionTarget);
    }

    /// <summary>
    /// What a condition reads of this unit: a launch count for SkillLaunchCount, else the reader
    /// of the type and value (or of the type's value 0); 0 when there is none.
    /// </summary>
    public static float B_UStateController_GetConditionValue(B_UStateController self, int ConditionType, int ConditionValue, int skillID)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (ConditionType == (int)B_SkillCondition_ConditionType.SkillLaunchCount)
            return self.model.skillLaunched.GetValueOrDef(ConditionValue, 0L);
        if (!B_SkillCondition_ValueGetter.value.TryGetValue(ConditionType, out var readers))
            return 0f;
        if (!readers.TryGetValue(ConditionValue, out var read) && !readers.TryGetValue(0, out read))
            return 0f;
        return read(self);
    }
}
