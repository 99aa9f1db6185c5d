using Ferrum.BattleEngine.Attributes;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Skills;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Units;

/// <summary>
/// A side's event-skill launcher: a pseudo-unit without army, attack, target, automatic actions
/// or statistics that launches each of its team's event skills at most once per battle.
/// </summary>
public class B_UStateController_EL : B_UStateController
{
    /// <summary>A launcher controller over its unit state, initialised as an ordinary one.</summary>
    public B_UStateController_EL(B_UState model, B_StateController parent)
        : base(model, parent)
    {
    }

    // The team's event skills last looked up, and for which side and wave: asked at every instant.
    internal int teamSkillsSide;
    internal int teamSkillsWave = int.MinValue;
    internal List<BattleSkillDefine>? teamSkills;

    /// <summary>A new army row of group -9999 on every call.</summary>
    public override ArmyDS? getArmsDS() => new() { GroupID = -9999 };

    /// <inheritdoc/>
    public override float GetArmyMod(B_UStateController target) => 100f;

    /// <inheritdoc/>
    public override float GetAtkHpPercentageMod() => 1f;

    /// <inheritdoc/>
    public override void SetupCacheGetter() => CLS_B_UStateController_EL.B_UStateController_EL_SetupCacheGetter(this);

    /// <inheritdoc/>
    public override List<BattleAction> GetActionInTime(List<BattleAction>? actions, long nowTime) =>
        CLS_B_UStateController_EL.B_UStateController_EL_GetActionInTime(this, actions, nowTime);

    /// <summary>-1: a launcher has no automatic actions.</summary>
    public override long GetNextAutoTime(long nowTime) => -1;

    /// <summary>None: a launcher has no target.</summary>
    public override BattleEventResult? ResetTargetIfNeed(long nowTime, AutoIncreaser inTimeOrder) => null;

    /// <summary>None: a launcher has no target.</summary>
    public override JCSPair<BattleEventResult?, bool> resetTargetIfLost(long nowTime, AutoIncreaser inTimeOrder) => null!;

    /// <summary>Nothing: a launcher keeps no statistics.</summary>
    public override void DoLogArmyCount(BattleEventResult result, long nowTime, AutoIncreaser inTimeOrder)
    {
    }

    /// <summary>Nothing: a launcher keeps no statistics.</summary>
    public override void DoRecvHealLog(BattleEventResult result, int dealerUID, float hpchg, long nowTime, AutoIncreaser inTimeOrder)
    {
    }

    /// <summary>Nothing: a launcher keeps no statistics.</summary>
    public override void DoRecvDamageLog(BattleEventResult result, bool isSkill, int dealerUID, float hpchg, long nowTime, AutoIncreaser inTimeOrder)
    {
    }

    /// <summary>None: a launcher keeps no statistics.</summary>
    public override B_LogEvt? getLogEventDiff(string statKey, long diffVal, long nowTime, AutoIncreaser inTimeOrder) => null;

    /// <summary>True when the launcher's side is played by the engine.</summary>
    public override bool IsAutoUnit() => parent.parent.postMeta?.AutoTeamMap.Value()?.ContainsKey(getSide()) == true;

    /// <summary>The side of the launcher's derived record.</summary>
    public override int getSide() => CLS_B_UStateController_FC.B_UStateController_FC_GetMyPostMeta(this)?.side ?? 0;

    /// <inheritdoc/>
    public override ATKSkillPhaseResult ATKSkillPhase(List<BattleAction>? myActions, List<BattleAction>? actionList, long nowTime, AutoIncreaser inTimeOrder, bool moved) =>
        CLS_B_UStateController_EL.B_UStateController_EL_ATKSkillPhase(this, myActions, actionList, nowTime, inTimeOrder, moved);

    /// <summary>The launcher's statuses alone, without input or pre-battle bonuses.</summary>
    public override BattleStatusBonus GetBattleStatusBonusWithInitBuff() => CLS_SkillCalc.SkillCalc_GetBattleStatusBonus(model.statusState);

    /// <inheritdoc/>
    public override JCSPair<bool, List<BattleAction>?> MaySkillAction(List<BattleAction>? actionList, long nowTime, AutoIncreaser inTimeOrder) =>
        CLS_B_UStateController_EL.B_UStateController_EL_MaySkillAction(this, actionList, nowTime, inTimeOrder);

    /// <summary>The ordinary interval computation; a launcher due with nothing launched sleeps until the time limit or its next request.</summary>
    public override long DetermineMinNextEventHappenTiming(long nowTime, long maxTimePassed, List<BattleAction>? actions) =>
        CLS_B_UStateController_EL.B_UStateController_EL_DetermineMinNextEventHappenTiming(this, nowTime, maxTimePassed, actions);
}

/// <summary>Operations of <see cref="B_UStateController_EL"/>.</summary>
public static class CLS_B_UStateController_EL
{
    /// <summary>
    /// A substitute input record (the first character and army rows), constant attributes and
    /// bonus cells of (0, 0), so that every unit formula reads a launcher without failing.
    /// </summary>
    public static void B_UStateController_EL_SetupCacheGetter(B_UStateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var meta = self.parent.meta;
        var substitute = new BattleUnit
        {
            charIns = new CharacterInstance { CharID = FirstKey(meta?.CharDSs), ArmyID = FirstKey(meta?.ArmsDSs) },
            attriBonus = new BattleStatusBonus(),
        };
        CLS_B_UStateController.B_UStateController_SetupAutoActionTSortedList(self);
        self.MyMetaCache.SetGetter(_ => substitute);
        self.statusTypeHashSetCache.SetGetter(_ => new OrderedMap<int, List<B_StatusState>>());
        self.statusFunctionTypeHashSetCache.SetGetter(_ => new OrderedMap<int, List<B_StatusState>>());
        self.statusImmunizeFunStatusHashSetCache.SetGetter(_ => new OrderedMap<int, List<B_StatusState>>());
        self.statusImmunizeStatusTypeHashSetCache.SetGetter(_ => new OrderedMap<int, List<B_StatusState>>());
        var a = self.attrCache;
        a.hp.SetGetter(_ => 1f);
        a.Str.SetGetter(_ => 0f);
        a.Intelligent.SetGetter(_ => 0f);
        a.Com.SetGetter(_ => 0f);
        a.ArmyCount.SetGetter(_ => 1f);
        a.Hit.SetGetter(_ => 100f);
        a.Miss.SetGetter(_ => 0f);
        a.Cri.SetGetter(_ => 0f);
        a.AntiCri.SetGetter(_ => 0f);
        a.AttackSpeed.SetGetter(_ => 1f);
        a.Atk.SetGetter(_ => 0f);
        a.Def.SetGetter(_ => 0f);
        a.FinalAtk.SetGetter(_ => 0f);
        a.FinalDef.SetGetter(_ => 0f);
        a.AtkMpUp.SetGetter(_ => 0f);
        a.DefMpUp.SetGetter(_ => 0f);
        a.CriDam.SetGetter(_ => 0f);
        a.ArmyAtk.SetGetter(_ => 0f);
        a.ArmyDef.SetGetter(_ => 0f);
        foreach (var (_, cell) in self.bonusCache.keyMap)
            cell.SetGetter(_ => new JCSPair<float, float>(0f, 0f));
    }

    private static int FirstKey<T>(OrderedMap<int, T>? rows)
    {
        if (rows is null)
            return 0;
        foreach (var (id, _) in rows)
            return id;
        return 0;
    }

    /// <summary>
    /// The ordinary interval computation while the launcher's wake-up is ahead. A launcher that is
    /// due and launched nothing (its skill's team may have left with its wave, or a battle without
    /// a time limit left it due at 0) sleeps until the time limit or its next request: the ordinary
    /// computation would make every millisecond an instant until the compute budget runs out.
    /// </summary>
    public static long B_UStateController_EL_DetermineMinNextEventHappenTiming(B_UStateController self, long nowTime, long maxTimePassed, List<BattleAction>? actions)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (self.model.nxt_ActDTime > nowTime)
            return CLS_B_UStateController.B_UStateController_DetermineMinNextEventHappenTiming(self, nowTime, maxTimePassed, actions);
        var limit = self.parent.meta?.timeLimit ?? 0;
        var a = limit > nowTime ? Math.Min(maxTimePassed, limit - nowTime) : maxTimePassed;
        if (actions is not null)
        {
            foreach (var action in actions)
            {
                if (action.id == self.model.UID)
                    a = Math.Min(a, Math.Max(action.Time - nowTime, 1));
            }
        }
        self.preInterval = Math.Max(a, 1);
        return self.preInterval;
    }

    /// <summary>A new list of the launcher's skill actions due by <paramref name="nowTime"/>, in list order.</summary>
    public static List<BattleAction> B_UStateController_EL_GetActionInTime(B_UStateController self, List<BattleAction>? actions, long nowTime) =>
        CLS_B_UStateController.B_UStateController_GetActionInTime(self, actions, nowTime);

    /// <summary>
    /// Whether one event skill may launch now: an event skill not yet launched by this launcher
    /// whose first condition, when it has one, holds.
    /// </summary>
    public static bool B_UStateController_EL_CanEventSkillLaunch(B_UStateController self, int skillID, int skillLv, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        var meta = self.parent.meta;
        if (meta?.SkillDetailDSs?.GetValueOrDef(skillID, null!) is not { } row)
        {
            BattleCommon.LogError("CanEventSkillLaunch.skillDS is null." + skillID);
            return false;
        }
        if (row.TimeType != (int)B_SkillTimeType.EventSkill)
        {
            BattleCommon.LogError("CanEventSkillLaunch.skillDS  TimeType is ! EventSkill." + skillID);
            return false;
        }
        // At most once per battle and side.
        if (self.model.skillLaunched.GetValueOrDef(skillID, 0) > 0)
            return false;
        if (row.Condition01ID == 0)
            return true;
        if (meta.SkillConditionDSs?.GetValueOrDef(row.Condition01ID, null!) is not { } condition)
        {
            BattleCommon.LogError("CanEventSkillLaunch.conditionDS is null." + row.Condition01ID);
            return false;
        }
        var targets = CLS_B_UStateController.B_UStateController_GetSkillConditionTarget(self, row.Condition01Target == 0 ? 1 : row.Condition01Target, [], []);
        return CLS_B_UStateController.B_UStateController_ConditionCheck(self, targets, condition, row.Condition01RequireNum, skillLv, skillID, nowTime, inTimeOrder).Value;
    }

    /// <summary>The team's event skills of the current wave that may launch now, in the team's order.</summary>
    public static List<BattleSkillDefine> B_UStateController_EL_CanAnyEventSkillLaunch(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        var answer = new List<BattleSkillDefine>();
        var skills = TeamSkills(self);
        if (skills is null)
            return answer;
        foreach (var skill in skills)
        {
            if (skill is not null && B_UStateController_EL_CanEventSkillLaunch(self, skill.id, skill.lv, nowTime, inTimeOrder))
                answer.Add(skill);
        }
        return answer;
    }

    // The event skills of the launcher's team in the current wave; none without a team.
    private static List<BattleSkillDefine>? TeamSkills(B_UStateController self)
    {
        var post = self.parent.parent.postMeta;
        if (post is null)
            return null;
        var side = self.getSide();
        var wave = self.parent.model.wave;
        var launcher = self as B_UStateController_EL;
        if (launcher is not null && launcher.teamSkillsSide == side && launcher.teamSkillsWave == wave)
            return launcher.teamSkills;
        var skills = post.TeamsMetaBySideWave.GetValueOrDef(new JCSPair<int, int>(side, wave), null!)?.eventSkills;
        if (launcher is not null)
        {
            launcher.teamSkillsSide = side;
            launcher.teamSkillsWave = wave;
            launcher.teamSkills = skills;
        }
        return skills;
    }

    /// <summary>Launches the first requested event skill when it may launch, then sleeps until the time limit; never attacks.</summary>
    public static ATKSkillPhaseResult B_UStateController_EL_ATKSkillPhase(B_UStateController self, List<BattleAction>? myActions, List<BattleAction>? actionList, long nowTime, AutoIncreaser inTimeOrder, bool moved)
    {
        ArgumentNullException.ThrowIfNull(self);
        _ = moved;
        // Without requests the engine's own launcher finds no action of its own: no empty list is made.
        if (myActions is null && actionList is null && self.GetType() == typeof(B_UStateController_EL))
            return CLS_B_UStateController.NoPhase;
        myActions ??= self.GetActionInTime(actionList, nowTime);
        if (myActions.Count == 0 || myActions[0].skillID < 1)
            return CLS_B_UStateController.NoPhase;
        var answer = new ATKSkillPhaseResult();
        var skillID = myActions[0].skillID;
        BattleSkillDefine? defined = null;
        foreach (var skill in TeamSkills(self) ?? [])
        {
            if (skill?.id == skillID)
            {
                defined = skill;
                break;
            }
        }
        if (defined is null || !B_UStateController_EL_CanEventSkillLaunch(self, skillID, defined.lv, nowTime, inTimeOrder))
            return answer;
        var option = new SkillLaunchOption(skillID, defined.lv, [], [], false, true, false);
        answer.retresult = CLS_BattleEventResult.BattleEventResult_lazyMerge(answer.retresult, CLS_B_UStateController.B_UStateController_ApplySkill(self, option, nowTime, inTimeOrder, 0, new Collections.OrderedMap<string, int> { [((int)BattleCommon_HitTags.ESkill).ToString(System.Globalization.CultureInfo.InvariantCulture)] = 1 }));
        answer.retresult = CLS_BattleEventResult.BattleEventResult_lazyMerge(answer.retresult,
            CLS_B_UStateController.B_UStateController_changenxt_ActDTimeIfNeed(self, self.parent.meta?.timeLimit ?? 0, nowTime, inTimeOrder));
        answer.skilled = true;
        return answer;
    }

    /// <summary>
    /// An automatic side requests every event skill that may launch; a player side decides when
    /// it has requests and some event skill may launch.
    /// </summary>
    /// <remarks>An automatic side's answer without event skills, (false, none), is shared: callers read it and never change it.</remarks>
    public static JCSPair<bool, List<BattleAction>?> B_UStateController_EL_MaySkillAction(B_UStateController self, List<BattleAction>? actionList, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (self.IsAutoUnit())
        {
            // Most teams bring no event skill: nothing can launch, so no list is made.
            if (TeamSkills(self) is not { Count: > 0 })
                return CLS_B_UStateController.NoSkillAction;
            List<BattleAction>? actions = null;
            foreach (var skill in B_UStateController_EL_CanAnyEventSkillLaunch(self, nowTime, inTimeOrder))
            {
                actions ??= self.GetActionInTime(actionList, nowTime);
                CLS_B_UStateController.B_UStateController_AddSkillLaunch_ReplaceIfExist(self, actions, skill.id, nowTime);
            }
            return new JCSPair<bool, List<BattleAction>?>(actions is not null, actions);
        }
        var mine = self.GetActionInTime(actionList, nowTime);
        var may = mine.Count > 0 && B_UStateController_EL_CanAnyEventSkillLaunch(self, nowTime, inTimeOrder).Count > 0;
        return new JCSPair<bool, List<BattleAction>?>(may, mine);
    }

    /// <summary>
    /// Brings an automatic launcher's wake-up forward to the moment a time condition of an event
    /// skill launchable at its pending wake-up first holds, never before the next millisecond.
    /// </summary>
    public static BattleEventResult? B_UStateController_EL_ModifyNextActTimeIfEvtSkillCanLaunch(B_UStateController launcher, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        var pending = launcher.model.nxt_ActDTime;
        if (pending == nowTime)
            return null;
        var a = pending;
        var meta = launcher.parent.meta;
        foreach (var skill in B_UStateController_EL_CanAnyEventSkillLaunch(launcher, pending, inTimeOrder))
        {
            var row = meta?.SkillDetailDSs?.GetValueOrDef(skill.id, null!);
            if (row is null || row.Condition01ID == 0)
                continue;
            var condition = meta!.SkillConditionDSs?.GetValueOrDef(row.Condition01ID, null!);
            if (condition is null || condition.ConditionType != (int)B_SkillCondition_ConditionType.TimePassed)
                continue;
            var at = (long)(condition.ConditionNum + (condition.ConditionValueup * (skill.lv - 1)));
            a = Math.Max(nowTime + 1, Math.Min(a, at));
        }
        return a != pending ? CLS_B_UStateController.B_UStateController_changenxt_ActDTimeIfNeed(launcher, a, nowTime, inTimeOrder) : null;
    }
}
