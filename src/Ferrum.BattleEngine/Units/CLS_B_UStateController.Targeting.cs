using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Units;

/// <summary>The three-way comparers of target lists: negative when the first candidate comes first.</summary>
public static class CLS_B_UStateController_CmpFN
{
    private static int Desc(float a, float b) => a > b ? -1 : a < b ? 1 : 0;

    /// <summary>Higher strength first.</summary>
    public static int B_UStateController_CmpFN_Str_cmpFn(B_UStateController a, B_UStateController b) => Desc(a.attrCache.Str.Value(), b.attrCache.Str.Value());

    /// <summary>Higher intelligence first.</summary>
    public static int B_UStateController_CmpFN_Intelligent_cmpFn(B_UStateController a, B_UStateController b) => Desc(a.attrCache.Intelligent.Value(), b.attrCache.Intelligent.Value());

    /// <summary>Higher command first.</summary>
    public static int B_UStateController_CmpFN_Com_cmpFn(B_UStateController a, B_UStateController b) => Desc(a.attrCache.Com.Value(), b.attrCache.Com.Value());

    /// <summary>Higher energy first.</summary>
    public static int B_UStateController_CmpFN_Mp_cmpFn(B_UStateController a, B_UStateController b) =>
        a.model.mp > b.model.mp ? -1 : a.model.mp < b.model.mp ? 1 : 0;

    /// <summary>Lower share of maximum hit points first (in float).</summary>
    public static int B_UStateController_CmpFN_P_hpMax_cmpFn(B_UStateController a, B_UStateController b)
    {
        var ra = a.model.hp / (CLS_B_UStateController_FC.B_UStateController_FC_GetMyPostMeta(a)?.P_hpMax ?? 0f);
        var rb = b.model.hp / (CLS_B_UStateController_FC.B_UStateController_FC_GetMyPostMeta(b)?.P_hpMax ?? 0f);
        return ra < rb ? -1 : ra > rb ? 1 : 0;
    }

    /// <summary>
    /// Nearer to <paramref name="me"/>'s stored position first, measured to each candidate's
    /// position at <paramref name="nowTime"/>; the lower UID first on a tie.
    /// </summary>
    public static Comparison<B_UStateController> B_UStateController_CmpFN_Nearest_cmpFn(B_UStateController me, long nowTime)
    {
        ArgumentNullException.ThrowIfNull(me);
        return (a, b) =>
        {
            var da = (CLS_B_UStateController.B_UStateController_getPosition(a, nowTime) - me.model.position).magnitude;
            var db = (CLS_B_UStateController.B_UStateController_getPosition(b, nowTime) - me.model.position).magnitude;
            if (da != db)
                return da < db ? -1 : 1;
            return a.model.UID.CompareTo(b.model.UID);
        };
    }
}

public static partial class CLS_B_UStateController
{
    // Answers of resetTargetIfLost that carry no events; asked by every unit at many instants.
    private static readonly JCSPair<BattleEventResult?, bool> NoTarget = new(null, true);
    private static readonly JCSPair<BattleEventResult?, bool> TargetKept = new(null, false);

    /// <summary>The unit's own side while it is under infighting (flag true), else the sides it fights.</summary>
    public static JCSPair<OrderedMap<int, string>, bool> B_UStateController_getNowAttackableSidHTB(B_UStateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var infighting = Infighting(self);
        return new(AttackableSides(self, infighting), infighting);
    }

    private static bool Infighting(B_UStateController self)
    {
        var functions = self.statusFunctionTypeHashSetCache.Value();
        return functions is not null && functions.ContainsKey((int)B_Status_Type_FunctionEffect_EffectValue.Infighting_AttackTargetBeMyTeam);
    }

    private static OrderedMap<int, string> AttackableSides(B_UStateController self, bool infighting) =>
        infighting ? BC_getMyTeamsHTB.getMyTeamsHTB(self.getSide()) : BC_getAttackableTeamsHTB.getAttackableTeamsHTB(self.getSide());

    /// <summary>Every alive normal unit, in unit order, whose side is in <paramref name="teams"/>.</summary>
    public static List<B_UStateController> B_UStateController_getAvailableTarget(B_UStateController self, OrderedMap<int, string> teams)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(teams);
        var list = new List<B_UStateController>();
        var unitMap = self.parent.allUnitCons;
        for (var slot = 0; slot < unitMap.SlotCount; slot++)
        {
            if (!unitMap.ValueAt(slot, out var con))
                continue;
            if (con.model.utype == (int)B_UState_UType.Normal && con.model.state == (int)B_UStateStateType.Alive && teams.ContainsKey(con.getSide()))
                list.Add(con);
        }
        return list;
    }

    /// <summary>The first unit of the shuffled (infighting) or nearest-first candidates; -1 when none.</summary>
    public static int B_UStateController_findTarget(B_UStateController self, long nowTime, OrderedMap<int, string> teams, bool isSelfAtk)
    {
        if (!isSelfAtk && NearestAvailable(self, nowTime, teams, out var nearest))
            return nearest;
        var candidates = B_UStateController_getAvailableTarget(self, teams);
        var ordered = isSelfAtk ? B_UStateController_getRandomTargetsFT(self, candidates) : B_UStateController_getNearestTargetsFT(self, nowTime, candidates);
        return ordered.Count > 0 ? ordered[0].model.UID : -1;
    }

    // The first of the nearest-first order of the available targets, without the list and the sort:
    // distance, then UID, orders them totally, so the first is the least. A NaN distance orders
    // nothing, and then the sort answers (false).
    private static bool NearestAvailable(B_UStateController self, long nowTime, OrderedMap<int, string> teams, out int uid)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(teams);
        uid = -1;
        var best = 0f;
        var me = self.model.position;
        var unitMap = self.parent.allUnitCons;
        for (var slot = 0; slot < unitMap.SlotCount; slot++)
        {
            if (!unitMap.ValueAt(slot, out var con))
                continue;
            if (con.model.utype != (int)B_UState_UType.Normal || con.model.state != (int)B_UStateStateType.Alive || !teams.ContainsKey(con.getSide()))
                continue;
            var d = DistanceToRead(con, nowTime, me);
            if (float.IsNaN(d))
                return false;
            if (uid == -1 || d < best || (d == best && con.model.UID < uid))
            {
                uid = con.model.UID;
                best = d;
            }
        }
        return true;
    }

    /// <summary>A target change event of the unit.</summary>
    public static B_UStateChgEvt B_UStateController_getChangeTargetEvent(B_UStateController self, int uid, long nowTime, AutoIncreaser inTimeOrder) =>
        new((int)B_UStateChgEvt_Key.target, 0, (long)uid, CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder));

    /// <summary>Changes the unit's target (recording the event) and forces a new move plan.</summary>
    public static void B_UStateController_ChangeTarget(B_UStateController self, BattleEventResult result, int uid, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.model.AddAndApplyUnitChangeEvent(result, B_UStateController_getChangeTargetEvent(self, uid, nowTime, inTimeOrder));
        self.preMoveTarMoveVer = -2;
    }

    /// <summary>
    /// Keeps a target that lives and is still fought (none, false); drops any other (a result,
    /// true); no target at all gives (none, true). The flag: the unit is without a target.
    /// </summary>
    /// <remarks>The answers without events are shared: callers read them and never change them.</remarks>
    public static JCSPair<BattleEventResult?, bool> B_UStateController_resetTargetIfLost(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        BattleEventResult? result = null;
        var without = TargetLostInto(self, nowTime, inTimeOrder, ref result, out var dropped);
        return dropped ? new(result, true) : without ? NoTarget : TargetKept;
    }

    // B_UStateController_resetTargetIfLost appending the drop to result, made for it when none is
    // given; answers the flag, and whether the target was dropped.
    internal static bool TargetLostInto(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder, ref BattleEventResult? result, out bool dropped)
    {
        ArgumentNullException.ThrowIfNull(self);
        dropped = false;
        if (self.model.target < 0)
            return true;
        if (self.parent.allUnitCons.TryGetValue(self.model.target, out var target) && target.model.state == (int)B_UStateStateType.Alive
            && AttackableSides(self, Infighting(self)).ContainsKey(target.getSide()))
            return false;
        B_UStateController_ChangeTarget(self, result ??= new BattleEventResult(), -1, nowTime, inTimeOrder);
        dropped = true;
        return true;
    }

    /// <summary>Drops a lost target and picks a new one when the unit has none.</summary>
    public static BattleEventResult? B_UStateController_ResetTargetIfNeed(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        BattleEventResult? result = null;
        ResetTargetIfNeedInto(self, nowTime, inTimeOrder, ref result, false);
        return result;
    }

    // B_UStateController_ResetTargetIfNeed appending to result, made on the first event when none
    // is given; an ordinary controller's own check of its target may be taken without its slot.
    // True when the answer above would not be none.
    internal static bool ResetTargetIfNeedInto(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder, ref BattleEventResult? result, bool ownLostCheck)
    {
        ArgumentNullException.ThrowIfNull(self);
        bool without;
        bool answered;
        if (ownLostCheck)
        {
            without = TargetLostInto(self, nowTime, inTimeOrder, ref result, out answered);
        }
        else
        {
            var lost = self.resetTargetIfLost(nowTime, inTimeOrder);
            result = CLS_BattleEventResult.BattleEventResult_lazyMerge(result, lost.Key);
            without = lost.Value;
            answered = lost.Key is not null;
        }
        if (without)
            self.preMoveTarMoveVer = -2;
        if (self.model.target >= 0)
            return answered;
        var attackable = B_UStateController_getNowAttackableSidHTB(self);
        var (teams, isSelfAtk) = (attackable.Key, attackable.Value);
        var next = B_UStateController_findTarget(self, nowTime, teams, isSelfAtk);
        if (next >= 0)
        {
            B_UStateController_ChangeTarget(self, result ??= new BattleEventResult(), next, nowTime, inTimeOrder);
            return true;
        }
        if (!CLS_B_StateController.IsBattleOver(self.parent))
            BattleCommon.LogError("unit." + self.model.UID + " GetNowEvents.no target found&&battle ! end,now." + nowTime + "|isSelfAtk." + (isSelfAtk ? "True" : "False"));
        return answered;
    }

    /// <summary>
    /// The hit unit turns on a non-archer attacker: its rush ends, it targets the attacker, stops
    /// moving and decides again 1 ms later. An archer's hit is ignored.
    /// </summary>
    public static BattleEventResult? B_UStateController_postBeingAttack(B_UStateController self, B_UStateController attacker, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(attacker);
        if (attacker.getArmsDS()?.GroupID == (int)SC_ArmyType.Archer)
            return null;
        var result = new BattleEventResult();
        PostBeingAttackInto(self, attacker, nowTime, inTimeOrder, result);
        return result;
    }

    // B_UStateController_postBeingAttack appending to result, whose final state it keeps.
    internal static void PostBeingAttackInto(B_UStateController self, B_UStateController attacker, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult result)
    {
        if (attacker.getArmsDS()?.GroupID == (int)SC_ArmyType.Archer)
            return;
        if (self.model.isRushing == 1)
            self.model.AddAndApplyUnitChangeEvent(result, new B_UStateChgEvt((int)B_UStateChgEvt_Key.isRushing, 0, 0L, CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)));
        B_UStateController_ChangeTarget(self, result, attacker.model.UID, nowTime, inTimeOrder);
        StopMoveInto(self, nowTime, inTimeOrder, result);
        B_UStateController_changenxt_ActDTimeIfNeedInto(result, self, nowTime + 1, nowTime, inTimeOrder);
    }

    /// <summary>Sorts the candidates in place with the comparer and answers them (a new list when empty).</summary>
    public static List<B_UStateController> B_UStateController_getLowestTargetsFT(B_UStateController self, List<B_UStateController> candidates, Comparison<B_UStateController> comparer)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        if (candidates.Count == 0)
            return [];
        ListSort.Sort(candidates, comparer);
        return candidates;
    }

    /// <summary>Nearest first (lower UID on a tie), sorted in place.</summary>
    /// <remarks>
    /// Each candidate's distance is computed once before the sort, with the nearest comparison's
    /// own operations, so every comparison answers what that comparison answers.
    /// </remarks>
    public static List<B_UStateController> B_UStateController_getNearestTargetsFT(B_UStateController self, long nowTime, List<B_UStateController> candidates)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(candidates);
        if (candidates.Count < 2)
            return B_UStateController_getLowestTargetsFT(self, candidates, CLS_B_UStateController_CmpFN.B_UStateController_CmpFN_Nearest_cmpFn(self, nowTime));
        var distances = self.parent.nearestDistances;
        distances.Clear();
        foreach (var c in candidates)
            distances[c.model.UID] = DistanceToRead(c, nowTime, self.model.position);
        return B_UStateController_getLowestTargetsFT(self, candidates, (a, b) =>
        {
            var da = distances[a.model.UID];
            var db = distances[b.model.UID];
            if (da != db)
                return da < db ? -1 : 1;
            return a.model.UID.CompareTo(b.model.UID);
        });
    }

    /// <summary>Highest strength first, sorted in place.</summary>
    public static List<B_UStateController> B_UStateController_getHightestStrTargetsFT(B_UStateController self, List<B_UStateController> candidates) =>
        B_UStateController_getLowestTargetsFT(self, candidates, CLS_B_UStateController_CmpFN.B_UStateController_CmpFN_Str_cmpFn);

    /// <summary>Highest intelligence first, sorted in place.</summary>
    public static List<B_UStateController> B_UStateController_getHightestIntTargetsFT(B_UStateController self, List<B_UStateController> candidates) =>
        B_UStateController_getLowestTargetsFT(self, candidates, CLS_B_UStateController_CmpFN.B_UStateController_CmpFN_Intelligent_cmpFn);

    /// <summary>Highest command first, sorted in place.</summary>
    public static List<B_UStateController> B_UStateController_getHightestComTargetsFT(B_UStateController self, List<B_UStateController> candidates) =>
        B_UStateController_getLowestTargetsFT(self, candidates, CLS_B_UStateController_CmpFN.B_UStateController_CmpFN_Com_cmpFn);

    /// <summary>Highest energy first, sorted in place.</summary>
    public static List<B_UStateController> B_UStateController_getHightestMPTargetsFT(B_UStateController self, List<B_UStateController> candidates) =>
        B_UStateController_getLowestTargetsFT(self, candidates, CLS_B_UStateController_CmpFN.B_UStateController_CmpFN_Mp_cmpFn);

    /// <summary>Lowest share of maximum hit points first, sorted in place.</summary>
    public static List<B_UStateController> B_UStateController_getLowestHpPercentTargetsFT(B_UStateController self, List<B_UStateController> candidates) =>
        B_UStateController_getLowestTargetsFT(self, candidates, CLS_B_UStateController_CmpFN.B_UStateController_CmpFN_P_hpMax_cmpFn);

    /// <summary>The candidates in shuffled order (a new list); unchanged when there are none.</summary>
    public static List<B_UStateController> B_UStateController_getRandomTargetsFT(B_UStateController self, List<B_UStateController> candidates)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        return candidates.Count == 0 ? candidates : B_UStateController_shuffle(self, candidates);
    }

    /// <summary>The available units of <paramref name="teams"/>, nearest first.</summary>
    public static List<B_UStateController> B_UStateController_getNearestTargets(B_UStateController self, long nowTime, OrderedMap<int, string> teams) =>
        B_UStateController_getNearestTargetsFT(self, nowTime, B_UStateController_getAvailableTarget(self, teams));

    /// <summary>The list itself when it fits the limit, else a new list of its first entries.</summary>
    public static List<B_UStateController> B_UStateController_limitTarget(B_UStateController self, List<B_UStateController>? list, int limit)
    {
        if (list is null)
        {
            BattleCommon.LogError("limitTarget.res is null");
            return [];
        }
        if (limit >= list.Count)
            return list;
        return limit <= 0 ? [] : list.GetRange(0, limit);
    }

    /// <summary>The candidates kept by the filter type and ID; type 0 answers the list itself.</summary>
    public static List<B_UStateController> B_UStateController_SkillTargetFilter(B_UStateController self, List<B_UStateController> candidates, int filterType, int filterID)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(candidates);
        if (filterType == (int)B_SkillStatusTargetValue2.None)
            return candidates;
        var kept = new List<B_UStateController>();
        foreach (var c in candidates)
        {
            if (Keeps(self, c, filterType, filterID))
                kept.Add(c);
        }
        return kept;
    }

    private static bool Keeps(B_UStateController me, B_UStateController c, int filterType, int id)
    {
        var pos = CLS_B_UStateController_FC.B_UStateController_FC_GetMyMeta(c)?.TSPosition ?? 0;
        var myPos = CLS_B_UStateController_FC.B_UStateController_FC_GetMyMeta(me)?.TSPosition ?? 0;
        var charRow = CLS_B_UStateController_FC.B_UStateController_FC_getCharDS(c);
        return (B_SkillStatusTargetValue2)filterType switch
        {
            B_SkillStatusTargetValue2.TeamSlotPosition => BC_Pos_Related.GetTSPositionType(pos) == id,
            B_SkillStatusTargetValue2.ArmyGroupID => c.getArmsDS() is { } army && army.GroupID == id,
            B_SkillStatusTargetValue2.Character_Class => charRow is not null && charRow.Class1 == id,
            B_SkillStatusTargetValue2.Character_Country => charRow is not null && charRow.Country == id,
            B_SkillStatusTargetValue2.PositionID => pos == id,
            B_SkillStatusTargetValue2.Character_KeyID => charRow is not null && charRow.KeyID == id,
            B_SkillStatusTargetValue2.Launcher_SameCol => BC_Pos_Related.GetTSPositionType(pos) == BC_Pos_Related.GetTSPositionType(myPos),
            B_SkillStatusTargetValue2.Launcher_SameRow => BC_Pos_Related.GetTSPositionRowType(pos) == BC_Pos_Related.GetTSPositionRowType(myPos),
            // The sex filter has no rule: nobody passes it.
            _ => false,
        };
    }

    /// <summary>The controllers of a hit's UIDs for unit hits; none for areas; an empty hit is logged.</summary>
    public static List<B_UStateController> B_UStateController_getHitTarget(B_UStateController self, BattleTarget target)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(target);
        if (target.hitType != (int)BattleTarget.BattleTargetHitType.Targets && target.hitType != (int)BattleTarget.BattleTargetHitType.TargetsBigUnit)
            return [];
        if (target.tarUUIDs is null || target.tarUUIDs.Count == 0)
        {
            BattleCommon.LogError("#targets.targetUnitUID==0" + JCSJSON.SerializeObject(target));
            return [];
        }
        var list = new List<B_UStateController>(target.tarUUIDs.Count);
        foreach (var uid in target.tarUUIDs)
        {
            // A UID without a controller is skipped: the attack logic passes only existing units.
            if (self.parent.allUnitCons.TryGetValue(uid, out var con))
                list.Add(con);
        }
        return list;
    }

    /// <summary>The UIDs of the unit's own alive side.</summary>
    public static List<int> B_UStateController_GetMyTeamTargetsUIDs(B_UStateController self) =>
        AvailableTargetUIDs(self, BC_getMyTeamsHTB.getMyTeamsHTB(self.getSide()));

    /// <summary>The UIDs of the sides the unit fights now (its own side under infighting).</summary>
    public static List<int> B_UStateController_GetenemyTeamTargetsUIDs(B_UStateController self) =>
        AvailableTargetUIDs(self, B_UStateController_getNowAttackableSidHTB(self).Key);

    // The UIDs of B_UStateController_getAvailableTarget, in its order, without its list of controllers.
    private static List<int> AvailableTargetUIDs(B_UStateController self, OrderedMap<int, string> teams)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(teams);
        var uids = new List<int>();
        foreach (var (_, con) in self.parent.allUnitCons)
        {
            if (con.model.utype == (int)B_UState_UType.Normal && con.model.state == (int)B_UStateStateType.Alive && teams.ContainsKey(con.getSide()))
                uids.Add(con.model.UID);
        }
        return uids;
    }
}
