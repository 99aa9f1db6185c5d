using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Skills;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Units;

public static partial class CLS_B_UStateController
{
    private const float NeutralRelation = 80f;

    // Busy time of a unit banned from acting by an endless status, when the battle has no time limit.
    private const long BanWithoutTimeLimit = 1000000;

    /// <summary>The share of a hit-point loss that is lost for good.</summary>
    public static float B_UStateController_GetInjuryDeadPercentage(B_UStateController self) => 0.25f;

    /// <summary>True when the attack misses: one draw r in [0, 100], then hit chance &lt; r.</summary>
    public static bool B_UStateController_HitCheck(B_UStateController self, B_UStateController target)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(target);
        var r = CLS_B_StateController.B_StateController_RandomGetRangeFloat(self.parent, 0f, 100f);
        return CLS_BC_Formula.BC_Formula_GetHit(self.attrCache.Hit.Value(), target.attrCache.Miss.Value()) < r;
    }

    /// <summary>True on a critical: one draw r in [0, 100], then r &lt; critical chance.</summary>
    public static bool B_UStateController_CriCheck(B_UStateController self, B_UStateController target)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(target);
        var r = CLS_B_StateController.B_StateController_RandomGetRangeFloat(self.parent, 0f, 100f);
        return r < CLS_BC_Formula.BC_Formula_GetCri(self.attrCache.Cri.Value(), target.attrCache.AntiCri.Value());
    }

    /// <summary>The tag table (a new one for none) with the critical, miss and damage-type tags added.</summary>
    public static OrderedMap<string, int> B_UStateController_GetHitTag(B_UStateController self, OrderedMap<string, int>? tagTB, bool isCri, bool isMiss, int damageType)
    {
        tagTB ??= new OrderedMap<string, int>();
        if (isCri)
            tagTB[Tag(BattleCommon_HitTags.Cri)] = 1;
        if (isMiss)
            tagTB[Tag(BattleCommon_HitTags.Miss)] = 1;
        switch ((B_Status_Type_None_EffectValue)damageType)
        {
            case B_Status_Type_None_EffectValue.MagicDamage:
                tagTB[Tag(BattleCommon_HitTags.MagicDamage)] = 1;
                break;
            case B_Status_Type_None_EffectValue.RealDamage:
                tagTB[Tag(BattleCommon_HitTags.RealDamage)] = 1;
                break;
            case B_Status_Type_None_EffectValue.ReallyRealDamage:
                tagTB[Tag(BattleCommon_HitTags.ReallyRealDamage)] = 1;
                break;
        }
        return tagTB;
    }

    private static string Tag(BattleCommon_HitTags tag) => ((int)tag).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The tag table's keys in order; empty for none.</summary>
    public static List<string> B_UStateController_TagTB2Tag(B_UStateController self, OrderedMap<string, int>? tagTB)
    {
        if (tagTB is null)
            return [];
        // Walked through the map's own enumerator: every hit-point change makes this list.
        var keys = new List<string>(tagTB.Count);
        foreach (var (key, _) in tagTB)
            keys.Add(key);
        return keys;
    }

    /// <summary>"|" and each key of the tag table in order; "" for none.</summary>
    public static string B_UStateController_TagTB2TagString(B_UStateController self, OrderedMap<string, int>? tagTB) =>
        tagTB is null ? "" : string.Concat(tagTB.Keys.Select(k => "|" + k));

    /// <summary>The damage rate of an attacking army group on a defending one, 100 when not listed.</summary>
    public static float B_UStateController_GetADR(B_UStateController self, int aArmy, int dArmy)
    {
        ArgumentNullException.ThrowIfNull(self);
        var map = self.parent.parent.postMeta?.ArmyDamageRelationMap;
        return map is not null && map.TryGetValue(aArmy, out var inner) && inner.TryGetValue(dArmy, out var rate) ? rate : 100f;
    }

    /// <summary>Milliseconds from an attack's start to its hit: 500 plus the army's extra delay; 0, logged, without an army row.</summary>
    public static float B_UStateController_getATKHitTime(B_UStateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var army = self.getArmsDS();
        if (army is null)
        {
            BattleCommon.LogError(self.model.UID + "getDef.ArmsDS is null");
            return 0f;
        }
        return BattleCommon.CommonATKHitTime + army.AdditionAtkDelay;
    }

    /// <summary>False while the unit holds a Chaos or BanSkill status.</summary>
    public static bool B_UStateController_CanSkill(B_UStateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var functions = self.statusFunctionTypeHashSetCache.Value();
        return functions is null
            || (!functions.ContainsKey((int)B_Status_Type_FunctionEffect_EffectValue.Chaos_CannotAttack_UseSkill)
                && !functions.ContainsKey((int)B_Status_Type_FunctionEffect_EffectValue.BanSkill_CannotUseSkill));
    }

    /// <summary>The latest end among the statuses (by the end-time comparison); -1 for none.</summary>
    public static long B_UStateController_GetMaxStatussEnd(B_UStateController self, List<B_StatusState>? statuses)
    {
        if (statuses is null)
            return -1;
        var current = BattleLogicConfig.instance.InstantStatusEndTime;
        foreach (var status in statuses)
        {
            var end = status.GetMaxEndTime_G0();
            if (B_StatusState.CompareEndTime(end, current) > 0f)
                current = end;
        }
        return current;
    }

    /// <summary>
    /// Launches the active skill when the player asked for it and the unit can, and attacks when
    /// it can and is not moving; a unit that can do neither decides again when its first ban ends.
    /// </summary>
    /// <remarks>The answer of a unit that does nothing is shared: callers read it and never change it.</remarks>
    public static ATKSkillPhaseResult B_UStateController_ATKSkillPhase(B_UStateController self, List<BattleAction>? myActions, List<BattleAction>? actionList, long nowTime, AutoIncreaser inTimeOrder, bool moved)
    {
        BattleEventResult? result = null;
        var phase = ATKSkillPhaseInto(self, myActions, actionList, nowTime, inTimeOrder, moved, ref result);
        if (!phase.Events && !phase.Attacked && !phase.Skilled)
            return NoPhase;
        return new ATKSkillPhaseResult { retresult = phase.Events ? result : null, attacked = phase.Attacked, skilled = phase.Skilled };
    }

    // B_UStateController_ATKSkillPhase appending to result, made on the first event when none is
    // given; Events tells whether the answer above would hold a result.
    internal static (bool Events, bool Attacked, bool Skilled) ATKSkillPhaseInto(B_UStateController self, List<BattleAction>? myActions, List<BattleAction>? actionList, long nowTime, AutoIncreaser inTimeOrder, bool moved, ref BattleEventResult? result)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (!self.parent.allUnitCons.TryGetValue(self.model.target, out var target))
            return (false, false, false);
        var events = false;
        var attacked = false;
        var skilled = false;
        var functions = self.statusFunctionTypeHashSetCache.Value() ?? new OrderedMap<int, List<B_StatusState>>();
        bool Has(B_Status_Type_FunctionEffect_EffectValue v) => functions.ContainsKey((int)v);
        var canSkill = !Has(B_Status_Type_FunctionEffect_EffectValue.BanSkill_CannotUseSkill) && !Has(B_Status_Type_FunctionEffect_EffectValue.Chaos_CannotAttack_UseSkill);
        var canAttack = !Has(B_Status_Type_FunctionEffect_EffectValue.Shake_CannotAttack) && !Has(B_Status_Type_FunctionEffect_EffectValue.Chaos_CannotAttack_UseSkill);
        // Without any request an ordinary unit's own actions are none: the phase only reads them.
        myActions ??= actionList is null && IsOrdinaryController(self) ? NoActions : self.GetActionInTime(actionList, nowTime);
        var unit = self.model;
        var active = CLS_B_UStateController_FC.B_UStateController_FC_GetMyMeta(self)?.activeSkill;
        if (myActions.Count > 0 && myActions[0].skillID >= 1 && unit.mp >= BattleCommon.MPMax && active is not null && myActions[0].skillID == active.id && canSkill)
        {
            events |= MergeInto(ref result, B_UStateController_UpdateActDTimeAsCDTimeIfNeed(self, nowTime, inTimeOrder));
            events |= MergeInto(ref result, B_UStateController_ChangeMp(self, -100f, "ASkill", nowTime, inTimeOrder));
            var option = new SkillLaunchOption(myActions[0].skillID, active.lv, [target.model.UID], [], false, true, false);
            events |= MergeInto(ref result, B_UStateController_ApplySkill(self, option, nowTime, inTimeOrder, 0, null));
            skilled = true;
        }
        var moveDone = unit.moveActionState?.baseAction is not { } move || move.EndTime() <= nowTime;
        if (canAttack && !moved && moveDone)
        {
            events |= AttackInto(self, target, nowTime, inTimeOrder, ref result);
            attacked = true;
        }
        if (!canAttack && !canSkill)
        {
            var d = long.MaxValue;
            foreach (var ban in new[] { B_Status_Type_FunctionEffect_EffectValue.Shake_CannotAttack, B_Status_Type_FunctionEffect_EffectValue.Chaos_CannotAttack_UseSkill, B_Status_Type_FunctionEffect_EffectValue.BanSkill_CannotUseSkill })
            {
                var end = B_UStateController_GetMaxStatussEnd(self, functions.GetValueOrDef((int)ban, null!));
                if (end == BattleCommon.EndlessEndTime)
                    end = self.parent.meta?.timeLimit is > 0 and var limit ? limit : BanWithoutTimeLimit;
                else if (end == BattleLogicConfig.instance.InstantStatusEndTime)
                    end = nowTime + 1;
                d = Math.Min(d, end);
            }
            if (d <= nowTime)
                d = nowTime + 1;
            events |= MergeInto(ref result, B_UStateController_changenxt_ActDTimeIfNeed(self, d, nowTime, inTimeOrder));
        }
        return (events, attacked, skilled);
    }

    // Other appended to result (made first when none); false, and nothing made, when other is none.
    private static bool MergeInto(ref BattleEventResult? result, BattleEventResult? other)
    {
        if (other is null)
            return false;
        (result ??= new BattleEventResult()).Merge(other, false);
        return true;
    }

    // The phase of a unit that does nothing; and no actions, for phases that only read them.
    internal static readonly ATKSkillPhaseResult NoPhase = new();
    private static readonly List<BattleAction> NoActions = [];

    // The unit reads its actions and decides its phase with the ordinary controllers' own code.
    internal static bool IsOrdinaryController(B_UStateController self)
    {
        var type = self.GetType();
        return type == typeof(B_UStateController) || type == typeof(B_UStateController_Rider);
    }

    /// <summary>
    /// Starts an attack unless the cooldown runs: the cooldown, the busy time, the attack itself
    /// with its hit entry, then the attack's MP, in that event order.
    /// </summary>
    public static BattleEventResult? B_UStateController_Attack(B_UStateController self, B_UStateController target, long nowTime, AutoIncreaser inTimeOrder)
    {
        BattleEventResult? result = null;
        AttackInto(self, target, nowTime, inTimeOrder, ref result);
        return result;
    }

    // B_UStateController_Attack appending to result, made on the first event when none is given;
    // true when the answer above would not be none.
    private static bool AttackInto(B_UStateController self, B_UStateController target, long nowTime, AutoIncreaser inTimeOrder, ref BattleEventResult? result)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(target);
        var cd = CLS_B_UStateController_FC.B_UStateController_FC_getAttackCDState(self);
        if (cd is not null && cd.EndTime() > nowTime)
        {
            // B_UStateController_UpdateActDTimeAsCDTimeIfNeed's change written straight in; a
            // merged result would have brought its final state, none.
            if (!BusyTimeInto(ref result, self, cd.EndTime(), nowTime, inTimeOrder))
                return false;
            result!.finalState = null;
            return true;
        }
        if (!B_UStateController_IsInReach(self, target, nowTime))
            return WaitForReach(self, target, nowTime, inTimeOrder, ref result);
        var unit = self.model;
        result ??= new BattleEventResult();
        var dur = self.attrCache.AttackSpeed.Value();
        unit.AddAndApplyActionEvent(result, new B_ActionEvt(true, -1, CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder))
            .SetSimple(new B_ActState { uid = 0, type = (int)B_ActState.B_ActStateType.AttackCD, startTime = nowTime, duration = dur }));
        B_UStateController_changenxt_ActDTimeIfNeedInto(result, self, (long)((float)nowTime + dur), nowTime, inTimeOrder);
        var hit = B_UStateController_getATKHitTime(self);
        var uid = unit.actionStateUIDAI.getNextUID();
        var atk = new B_AtkState
        {
            baseAction = new B_ActState { uid = 0, type = (int)B_AtkState.B_AtkStateType.Attack, startTime = nowTime, duration = hit },
            target = new BattleTarget { hitType = (int)BattleTarget.BattleTargetHitType.Targets }.setUnit(target.model.UID),
        };
        unit.AddAndApplyActionEvent(result, new B_ActionEvt(true, uid, CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)).SetAttack(atk));
        B_UStateController_AddNextAutoEvent(self, nowTime, (long)((float)nowTime + hit), (int)B_UStateController_AutoActionType.atkAction, uid, null, atk);
        ChangeMpInto(self, self.attrCache.AtkMpUp.Value(), "Atk", nowTime, inTimeOrder, result);
        return true;
    }

    /// <summary>
    /// Whether the target stands within the attacker's reach, the AttackRange of its army row: moves
    /// stop 40 short of it, so only a plan that kept the unit standing (a target that will come
    /// within range, a unit deciding early for its skill, a plan kept since the target stopped)
    /// can leave a target farther off. The reach is never below where a move may stop (the planned
    /// range and the distance a plan lets pass), so a short reach cannot hold a unit that no plan
    /// moves. A unit without an army row reaches anywhere, as before.
    /// </summary>
    public static bool B_UStateController_IsInReach(B_UStateController self, B_UStateController target, long nowTime)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(target);
        if (self.getArmsDS() is not { } army)
            return true;
        ReadPosition(self, (float)nowTime, out var fromX, out var fromY);
        ReadPosition(target, (float)nowTime, out var toX, out var toY);
        var reach = Math.Max((float)army.AttackRange, B_UStateController_getAttackRange(self) + ReplanDistance);
        return reach >= CLS_Vector2.Vector2_Distance(toX, toY, fromX, fromY);
    }

    // A target out of reach is not attacked: the unit plans again at its next decision. One not
    // otherwise busy takes it, while its target moves, when the target stops or after an attack's
    // interval, whichever comes first (the pace at which it would have attacked); at once when the
    // target stands and it can walk; unable to move, frozen like a unit that would have to move to
    // attack. Being hit or the target's fall wakes it earlier, as ever.
    private static bool WaitForReach(B_UStateController self, B_UStateController target, long nowTime, AutoIncreaser inTimeOrder, ref BattleEventResult? result)
    {
        self.preMoveTarMoveVer = -2;
        if (self.model.nxt_ActDTime > nowTime)
            return false;
        long wake;
        if (target.model.moveActionState?.baseAction is { } move && move.EndTime() > nowTime)
            wake = Math.Max(Math.Min(move.EndTime(), (long)((float)nowTime + self.attrCache.AttackSpeed.Value())), nowTime + 1);
        else if (CLS_B_UStateController_FC.B_UStateController_FC_getUnitMovingTime(self) != 0)
            wake = nowTime + 1;
        else
            wake = nowTime + FreezeSpan(self);
        return BusyTimeInto(ref result, self, wake, nowTime, inTimeOrder);
    }

    /// <summary>
    /// Lands an attack on its targets: the pre-attack and pre-defence triggers, each hit, the
    /// post triggers, the removal of instant statuses, then every hit unit turns on the attacker.
    /// </summary>
    public static BattleEventResult B_UStateController_AttackHit(B_UStateController self, BattleTarget? targets, long nowTime, AutoIncreaser inTimeOrder, int lastAction)
    {
        var result = new BattleEventResult();
        AttackHitInto(result, self, targets, nowTime, inTimeOrder, lastAction);
        return result;
    }

    // B_UStateController_AttackHit appending to the caller's result, which nothing reads meanwhile.
    internal static void AttackHitInto(BattleEventResult result, B_UStateController self, BattleTarget? targets, long nowTime, AutoIncreaser inTimeOrder, int lastAction)
    {
        ArgumentNullException.ThrowIfNull(self);
        var hitUnits = targets is null ? [] : B_UStateController_getHitTarget(self, targets);
        // The trigger skills keep this list as their targets: one of its own per attack.
        var uids = new List<int>(hitUnits.Count);
        foreach (var unit in hitUnits)
            uids.Add(unit.model.UID);
        LaunchTriggers(self, hitUnits, uids, B_SkillLaunchTiming.PreAttack, B_SkillLaunchTiming.PreDefence, nowTime, inTimeOrder, result);
        foreach (var unit in hitUnits)
            SingleAttackHit(self, unit, nowTime, inTimeOrder, lastAction, result);
        LaunchTriggers(self, hitUnits, uids, B_SkillLaunchTiming.PostAttack, B_SkillLaunchTiming.PostDefence, nowTime, inTimeOrder, result);
        result.Merge(CLS_B_StateController.B_StateController_RemoveInstantStatus(self.parent, nowTime, inTimeOrder), false);
        foreach (var unit in hitUnits)
        {
            // The ordinary controllers' virtual operation is this one, which writes straight into the result.
            if (IsOrdinaryController(unit))
                PostBeingAttackInto(unit, self, nowTime, inTimeOrder, result);
            else
                result.Merge(unit.postBeingAttack(self, nowTime, inTimeOrder), false);
        }
    }

    private static void LaunchTriggers(B_UStateController self, List<B_UStateController> hitUnits, List<int> uids, B_SkillLaunchTiming attack, B_SkillLaunchTiming defence, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult result)
    {
        var skills = B_UStateController_getTriggerSkill(self, (int)attack, (int)SkillLaunchOrderDeterminer_AtkDefSideType.Attack, uids);
        foreach (var unit in hitUnits)
        {
            if (HasTriggerSkills(unit, (int)defence))
                skills.AddRange(B_UStateController_getTriggerSkill(unit, (int)defence, (int)SkillLaunchOrderDeterminer_AtkDefSideType.Defense, [self.model.UID]));
        }
        // Most hits trigger nothing: an empty launch sorts nothing and answers no events.
        if (skills.Count > 0)
            CLS_B_StateController.LaunchSkillsWithOrderInto(self.parent, skills, nowTime, inTimeOrder, result);
    }

    /// <summary>
    /// One hit: the hit roll, then on a hit the damage and the critical roll; a charge against a
    /// countered army doubles it; the target takes the damage (0 on a miss) and records it.
    /// </summary>
    public static BattleEventResult? B_UStateController_SingleAttackHit(B_UStateController self, B_UStateController? target, long nowTime, AutoIncreaser inTimeOrder, int lastAction)
    {
        var result = new BattleEventResult();
        return SingleAttackHit(self, target, nowTime, inTimeOrder, lastAction, result) ? result : null;
    }

    // B_UStateController_SingleAttackHit appending to the caller's result; false without a target.
    private static bool SingleAttackHit(B_UStateController self, B_UStateController? target, long nowTime, AutoIncreaser inTimeOrder, int lastAction, BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (target is null)
        {
            BattleCommon.LogError("targetUnitCon is null");
            return false;
        }
        var profiler = self.parent.parent.BP;
        if (profiler is not null)
            Profiling.CLS_BattlePofileManager.BattlePofileManager_CapAllUnit(profiler, self.parent, nowTime, inTimeOrder.val, "攻擊命中前", "");
        var isMiss = B_UStateController_HitCheck(self, target);
        var isCri = false;
        float damage, adr, reverseAdr;
        if (isMiss)
        {
            damage = 0f;
            adr = NeutralRelation;
            reverseAdr = NeutralRelation;
        }
        else
        {
            var ownGroup = self.getArmsDS()?.GroupID ?? 0;
            var theirGroup = target.getArmsDS()?.GroupID ?? 0;
            adr = B_UStateController_GetADR(self, ownGroup, theirGroup);
            reverseAdr = B_UStateController_GetADR(self, theirGroup, ownGroup);
            var a = self.attrCache;
            var t = target.attrCache;
            damage = CLS_BC_Formula.BC_GetNormalAtkDamage(a.FinalAtk.Value(), t.FinalDef.Value(),
                CLS_BC_Formula.BC_Formula_GetArmyMod(a.ArmyAtk.Value(), t.ArmyDef.Value()),
                CLS_BC_Formula.BC_Formula_GetAtkHpPercentageMod(a.ArmyCount.Value()),
                Flat(self.bonusCache.NormalDamage), Pct(self.bonusCache.NormalDamage),
                Flat(target.bonusCache.DamageReduce), Pct(target.bonusCache.DamageReduce), adr);
            isCri = B_UStateController_CriCheck(self, target);
            if (isCri)
                damage = CLS_BC_Formula.BC_Formula_GetCriDam(damage, a.CriDam.Value());
        }
        damage = Math.Max(damage, 0f);
        if (profiler is not null)
        {
            profiler.reportEvt("攻擊", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"目標.{target.model.UID}|傷害.{damage}|暴擊.{isCri}|閃避.{isMiss}|相克:{adr}"),
                self.model.UID, nowTime, inTimeOrder.val);
        }
        var tags = new OrderedMap<string, int>();
        if (lastAction == (int)B_UState_ActionPhrase.Run && (reverseAdr < NeutralRelation || adr > NeutralRelation))
        {
            tags[Tag(BattleCommon_HitTags.MoveAfterHit)] = 1;
            damage *= 2f;
        }
        var hit = DoDamageInto(target, (int)B_Status_Type_None_EffectValue.NormalDamage, damage, B_UStateController_GetHitTag(self, tags, isCri, isMiss, 0), nowTime, inTimeOrder, result);
        target.DoRecvDamageLog(result, false, self.model.UID, hit, nowTime, inTimeOrder);
        return true;
    }

    /// <summary>A status row's amount for this caster, from its strength, intelligence and command.</summary>
    public static float B_UStateController_GetStatusVal(B_UStateController self, Data.SkillStatusDS row, int skillLv)
    {
        ArgumentNullException.ThrowIfNull(self);
        var attrs = new OrderedMap<int, float>
        {
            { 1, self.attrCache.Str.Value() },
            { 2, self.attrCache.Intelligent.Value() },
            { 3, self.attrCache.Com.Value() },
        };
        return Attributes.CLS_SkillCalc.SkillCalc_GetStatusVal(row, skillLv, attrs);
    }

    /// <summary>
    /// A damage status's damage on <paramref name="target"/> by its damage type, at least 0; the
    /// flat part of the target's damage reduction counts only with <paramref name="applyDamageReduceNum"/>.
    /// </summary>
    public static float B_UStateController_GetSkillDamage(B_UStateController self, B_UStateController target, Data.SkillStatusDS row, int skillLv, bool applyDamageReduceNum)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(row);
        var baseValue = B_UStateController_GetStatusVal(self, row, skillLv);
        var armyMod = self.GetArmyMod(target);
        var atkHpMod = self.GetAtkHpPercentageMod();
        var adr = B_UStateController_GetADR(self, self.getArmsDS()?.GroupID ?? 0, target.getArmsDS()?.GroupID ?? 0);
        var a = self.attrCache;
        var t = target.attrCache;
        var damage = (B_Status_Type_None_EffectValue)row.EffectValue switch
        {
            B_Status_Type_None_EffectValue.NormalDamage => CLS_BC_Formula.BC_GetSkillNormalAtkDamage(baseValue, a.FinalAtk.Value(), t.FinalDef.Value(), armyMod, atkHpMod,
                Flat(self.bonusCache.NormalDamage), Pct(self.bonusCache.NormalDamage),
                applyDamageReduceNum ? Flat(target.bonusCache.DamageReduce) : 0f, Pct(target.bonusCache.DamageReduce), adr),
            B_Status_Type_None_EffectValue.MagicDamage => CLS_BC_Formula.BC_GetSkillMagicAtkDamage(baseValue, a.Intelligent.Value(), t.Intelligent.Value(), armyMod, atkHpMod,
                Flat(self.bonusCache.SkillMagicDamage), Pct(self.bonusCache.SkillMagicDamage),
                applyDamageReduceNum ? Flat(target.bonusCache.MagicDamageReduce) : 0f, Pct(target.bonusCache.MagicDamageReduce), adr),
            B_Status_Type_None_EffectValue.RealDamage => CLS_BC_Formula.BC_GetSkillRealAtkDamage(baseValue, armyMod, atkHpMod, adr),
            B_Status_Type_None_EffectValue.ReallyRealDamage => baseValue,
            _ => 0f,
        };
        return Math.Max(damage, 0f);
    }

    /// <summary>A damage status's damage with its critical roll (one draw after the damage is computed).</summary>
    public static JCSPair<float, bool> B_UStateController_GetCriSkillDamage(B_UStateController self, B_UStateController target, Data.SkillStatusDS row, int skillLv)
    {
        var damage = B_UStateController_GetSkillDamage(self, target, row, skillLv, true);
        var isCri = B_UStateController_CriCheck(self, target);
        if (isCri)
            damage = CLS_BC_Formula.BC_Formula_GetCriDam(damage, self.attrCache.CriDam.Value());
        return new(Math.Max(damage, 0f), isCri);
    }

    /// <summary>A healing status's heal on <paramref name="target"/>, at least 0; none under BanHeal.</summary>
    public static float B_UStateController_GetSkillHealDamage(B_UStateController self, B_UStateController target, Data.SkillStatusDS row, int skillLv)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(target);
        var functions = target.statusFunctionTypeHashSetCache.Value();
        if (functions is not null && functions.ContainsKey((int)B_Status_Type_FunctionEffect_EffectValue.BanHeal))
            return 0f;
        var heal = CLS_BC_Formula.BC_GetSkillHealDamage(B_UStateController_GetStatusVal(self, row, skillLv),
            CLS_BC_Formula.BC_Formula_GetAtkHpPercentageMod(self.attrCache.ArmyCount.Value()),
            Flat(self.bonusCache.SkillHeal), Pct(self.bonusCache.SkillHeal),
            Flat(target.bonusCache.SkillHealDef), Pct(target.bonusCache.SkillHealDef));
        return Math.Max(heal, 0f);
    }

    /// <summary>Lets an active shield of the damage type absorb what its capacity allows; answers the damage left.</summary>
    public static JCSPair<BattleEventResult?, float> B_UStateController_DoShield(B_UStateController self, int damageType, float dam, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        var v = MathF.Floor(dam);
        var (cell, key) = (B_Status_Type_None_EffectValue)damageType switch
        {
            B_Status_Type_None_EffectValue.MagicDamage => (self.bonusCache.MagicShieldHp, (int)B_AffectKey.MagicShieldHp),
            B_Status_Type_None_EffectValue.NormalDamage => (self.bonusCache.ShieldHp, (int)B_AffectKey.ShieldHp),
            _ => (null, 0),
        };
        if (cell is null || !(Pct(cell) > 0f))
            return new(null, v);
        var absorbed = Math.Min(v, Flat(cell));
        v -= absorbed;
        return new(B_UStateController_ReduceStatusEffectWithDurability(self, key, absorbed, nowTime, inTimeOrder), v);
    }

    /// <summary>Damage through the shield, then through the additional hit points into hit points; answers the change.</summary>
    public static JCSPair<BattleEventResult, float> B_UStateController_DoDamage(B_UStateController self, int damageType, float dam, OrderedMap<string, int>? hitTagTB, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        var result = new BattleEventResult();
        var change = DoDamageInto(self, damageType, dam, hitTagTB, nowTime, inTimeOrder, result);
        return new(result, change);
    }

    // B_UStateController_DoDamage appending to result, whose final state it keeps; answers the applied change.
    private static float DoDamageInto(B_UStateController self, int damageType, float dam, OrderedMap<string, int>? hitTagTB, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult result)
    {
        var shield = B_UStateController_DoShield(self, damageType, dam, nowTime, inTimeOrder);
        if (shield.Key is not null)
            result.Merge(shield.Key, false);
        return ChangeHpWithAdditionalHpInto(self, -shield.Value, hitTagTB, nowTime, inTimeOrder, result);
    }

    /// <summary>A loss takes the additional hit points first, then hit points; answers the total change.</summary>
    public static JCSPair<BattleEventResult?, float> B_UStateController_ChangeHpWithAdditionalHp(B_UStateController self, float val, OrderedMap<string, int>? tagTB, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(inTimeOrder);
        var v = MathF.Floor(val);
        if (v >= 0f)
            return B_UStateController_ChangeHp(self, v, tagTB, nowTime, inTimeOrder, -1);
        var extra = Flat(self.bonusCache.AdditionHp);
        if (!(extra > 0f))
            return B_UStateController_ChangeHp(self, v, tagTB, nowTime, inTimeOrder, 0);
        return WithAdditionalHp(self, v, extra, tagTB, nowTime, inTimeOrder);
    }

    // B_UStateController_ChangeHpWithAdditionalHp appending to result, whose final state it keeps.
    private static float ChangeHpWithAdditionalHpInto(B_UStateController self, float val, OrderedMap<string, int>? tagTB, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult result)
    {
        var v = MathF.Floor(val);
        if (v >= 0f)
            return ChangeHpInto(self, v, tagTB, nowTime, inTimeOrder, -1, result);
        var extra = Flat(self.bonusCache.AdditionHp);
        if (!(extra > 0f))
            return ChangeHpInto(self, v, tagTB, nowTime, inTimeOrder, 0, result);
        var change = WithAdditionalHp(self, v, extra, tagTB, nowTime, inTimeOrder);
        if (change.Key is not null)
            result.Merge(change.Key, false);
        return change.Value;
    }

    // The loss v (below 0) taken from the additional hit points first.
    private static JCSPair<BattleEventResult?, float> WithAdditionalHp(B_UStateController self, float v, float extra, OrderedMap<string, int>? tagTB, long nowTime, AutoIncreaser inTimeOrder)
    {
        var d = Math.Min(extra, -v);
        var reduced = B_UStateController_ReduceStatusEffectWithDurability(self, (int)B_AffectKey.AdditionalHp, d, nowTime, inTimeOrder);
        var last = reduced?.statusChangeChangeEvents is { Count: > 0 } list ? list[^1].b_data : (B_EvtBase?)null;
        var gp = last is not { } l || (l.time == nowTime && l.TIdx == inTimeOrder.val && l.tar == self.model.UID) ? 0 : inTimeOrder.val;
        var change = B_UStateController_ChangeHp(self, v + d, tagTB, nowTime, inTimeOrder, gp);
        return new(CLS_BattleEventResult.BattleEventResult_lazyMerge(reduced, change.Key), change.Value - d);
    }

    /// <summary>
    /// Changes hit points (rounded down): a loss is clamped to the hit points left and a quarter
    /// of it is lost for good; a heal is clamped to the maximum less that; death comes first and
    /// stops the unit; a survivor gains its defence MP (heals aside). Answers the applied change.
    /// </summary>
    public static JCSPair<BattleEventResult?, float> B_UStateController_ChangeHp(B_UStateController self, float val, OrderedMap<string, int>? tagTB, long nowTime, AutoIncreaser inTimeOrder, int gpID)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (self.model.state == (int)B_UStateStateType.Dead)
            return new(null, 0f);
        var result = new BattleEventResult();
        var a = ChangeHpInto(self, val, tagTB, nowTime, inTimeOrder, gpID, result);
        return new(result, a);
    }

    // B_UStateController_ChangeHp appending to result, whose final state it keeps; a dead unit changes nothing.
    private static float ChangeHpInto(B_UStateController self, float val, OrderedMap<string, int>? tagTB, long nowTime, AutoIncreaser inTimeOrder, int gpID, BattleEventResult result)
    {
        var unit = self.model;
        if (unit.state == (int)B_UStateStateType.Dead)
            return 0f;
        var a = MathF.Floor(val);
        var evt = new B_UDHEvt
        {
            hp = (long)unit.hp,
            deadHp = (long)unit.deadHp,
            mp = unit.mp,
            damHealVal = (long)a,
            mpChgVal = 0,
            chgTag = B_UStateController_TagTB2Tag(self, tagTB),
            group = gpID,
            b_data = CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder),
        };
        var hpMax = CLS_B_UStateController_FC.B_UStateController_FC_GetMyPostMeta(self)?.P_hpMax ?? 0f;
        if (a < 0f)
        {
            if (unit.hp < -a)
                a = -unit.hp;
            evt.deadHp = (long)(MathF.Floor(a * -B_UStateController_GetInjuryDeadPercentage(self)) + unit.deadHp);
        }
        else if (unit.hp + a > hpMax - unit.deadHp)
        {
            a = hpMax - unit.deadHp - unit.hp;
        }
        var newHp = a + unit.hp;
        evt.hp = (long)newHp;
        if (a > 0f)
        {
            var withExtra = self.attrCache.hp.Value();
            if (withExtra > hpMax)
            {
                if (Flat(self.bonusCache.AdditionHp) > 0f)
                    result.Merge(B_UStateController_ReduceStatusEffectWithDurability(self, (int)B_AffectKey.AdditionalHp, withExtra - hpMax, nowTime, inTimeOrder), false);
                else
                    BattleCommon.LogError(unit.UID + "|hp > hpMax" + unit.hp.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        if (newHp <= 0f)
        {
            unit.AddAndApplyUnitChangeEvent(result, new B_UStateChgEvt((int)B_UStateChgEvt_Key.state, 0, (long)B_UStateStateType.Dead,
                CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)));
            self.parent.aliveBySide.SetDirty(true, null);
            var unitMap = self.parent.allUnitCons;
            for (var slot = 0; slot < unitMap.SlotCount; slot++)
            {
                if (!unitMap.ValueAt(slot, out var other))
                    continue;
                if (other.model.utype == (int)B_UState_UType.Normal && other.model.target == unit.UID)
                    B_UStateController_changenxt_ActDTimeIfNeedInto(result, other, nowTime + 1, nowTime, inTimeOrder);
            }
        }
        else if (tagTB is null || !tagTB.ContainsKey(Tag(BattleCommon_HitTags.Heal)))
        {
            var mp = B_UStateController_ChangeMp_NoMpChgEvt(self, self.attrCache.DefMpUp.Value(), nowTime, inTimeOrder);
            result.Merge(mp.Key, false);
            evt.mp = mp.Value;
            evt.mpChgVal = mp.Value - unit.mp;
        }
        unit.AddAndApplyB_UDHEvt(result, evt);
        self.attrCache.hp.SetDirty(true, null);
        return a;
    }

    /// <summary>
    /// The MP after a change, within [0, 100] (no gain while the unit may not use skills); a full
    /// automatic unit with an active skill decides again next ms. Changes no MP itself.
    /// </summary>
    public static JCSPair<BattleEventResult?, float> B_UStateController_ChangeMp_NoMpChgEvt(B_UStateController self, float val, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        var current = self.model.mp;
        if (val > 0f && !B_UStateController_CanSkill(self))
            return new(null, (float)current);
        var next = Math.Max(0.0, Math.Min(BattleCommon.MPMax, current + val));
        BattleEventResult? result = null;
        var active = CLS_B_UStateController_FC.B_UStateController_FC_GetMyMeta(self)?.activeSkill;
        if (next != current && next >= BattleCommon.MPMax && active is not null && active.id != 0 && self.IsAutoUnit())
            result = B_UStateController_changenxt_ActDTimeIfNeed(self, nowTime + 1, nowTime, inTimeOrder);
        return new(result, (float)next);
    }

    /// <summary>Changes the unit's MP with a tagged MP event; none when it stays the same.</summary>
    public static BattleEventResult? B_UStateController_ChangeMp(B_UStateController self, float val, string tag, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        var m = B_UStateController_ChangeMp_NoMpChgEvt(self, val, nowTime, inTimeOrder);
        if (self.model.mp == m.Value)
            return null;
        var result = m.Key ?? new BattleEventResult();
        AddMpEvent(self, m.Value, tag, nowTime, inTimeOrder, result);
        return result;
    }

    // B_UStateController_ChangeMp appending to result, whose final state it keeps; false when the MP stays the same.
    internal static bool ChangeMpInto(B_UStateController self, float val, string tag, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult result)
    {
        var m = B_UStateController_ChangeMp_NoMpChgEvt(self, val, nowTime, inTimeOrder);
        if (self.model.mp == m.Value)
            return false;
        if (m.Key is not null)
            CLS_BattleEventResult.BattleEventResult_Merge(result, m.Key, false, null);
        AddMpEvent(self, m.Value, tag, nowTime, inTimeOrder, result);
        return true;
    }

    private static void AddMpEvent(B_UStateController self, float mp, string tag, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult result) =>
        self.model.AddAndApplyUnitChangeEvent(result, new B_UStateChgEvt((int)B_UStateChgEvt_Key.mp, 0, mp,
            CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)).SetTag(tag));
}
