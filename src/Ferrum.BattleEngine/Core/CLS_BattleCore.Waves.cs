/*
 * Carries a battle from wave to wave: it makes the state at time 0, turns a finished wave's state
 * into the next wave's first instant, raises the skill events that open a wave, and judges the
 * quest conditions at the end. Set-up must come first, since the input and its derived records are
 * read from the engine. BattleCore_GetEvents_AutoContinue_Wave calls the wave change when a
 * computation ends with WaveContinue, then computes on from the same state object. State changes
 * are applied as their events are added, so later steps read what earlier ones wrote, and one
 * counter numbers the events of an instant. The controller operations at the end serve the wave
 * change unit by unit.
 */
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Skills;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Core;

public static partial class CLS_BattleCore
{
    /// <summary>
    /// The state at battle time 0: the seeded generator, the units of the start wave brought to
    /// life, and one launcher per side that acts at the time limit. No event is made.
    /// </summary>
    public static BattleState BattleCore_GetInitState(BattleCore core)
    {
        ArgumentNullException.ThrowIfNull(core);
        BattleCommon.Log("GetInitState");
        var meta = core.metaData ?? throw new InvalidOperationException("BattleCore.GetInitState before setup.");
        var post = core.postMeta ?? throw new InvalidOperationException("BattleCore.GetInitState before setup.");
        var state = new BattleState();
        state.randomizer.SetSeed(meta.randomSeed);
        if (meta.Units is not null)
        {
            foreach (var (_, unit) in meta.Units)
            {
                // Units of later waves stay out of the state here; BattleCore_ProcessNextWave adds
                // them when the wave number reaches theirs.
                if (unit.wave == post.startWave)
                    state.AddUnitState(NewUnitState(meta, post, unit));
            }
        }
        state.wave = post.startWave;
        // One zero stands for each wave skipped, because AddEndEvents files a finish time under
        // the list's current count. With a start wave of 3 two zeros are added, so that wave's
        // finish goes to index 2; with 1 nothing is added.
        for (var i = 0; i < post.startWave - 1; i++)
            state.waveFinishTime.Add(0);
        // Launchers are taken from the derived records, not from the input's units walked above.
        foreach (var (uid, unit) in post.Units)
        {
            if (unit.utype != (int)B_UState_UType.EventSkillLauncher)
                continue;
            // BattleCore_GetNowEvents_UserAction lets a living unit decide once the time reaches
            // its nxt_ActDTime. With a limit of 90000 the launcher waits until then, unless
            // MaySkillActionInStep picks it sooner.
            state.AddUnitState(new B_UState
            {
                utype = (int)B_UState_UType.EventSkillLauncher,
                UID = uid,
                state = (int)B_UStateStateType.Alive,
                nxt_ActDTime = meta.timeLimit,
            });
        }
        return state;
    }

    // A unit entering the battle: from its input and derived record, brought to life with its army row.
    private static B_UState NewUnitState(BattleMetaData meta, Setup.BattlePostMetaData post, BattleUnit unit)
    {
        // The start wave and every later wave build their units here, so a unit entering in wave 3
        // starts by the same steps as one present at time 0. The derived record is looked up by
        // UID and must exist already.
        var state = new B_UState();
        B_UState_FC.FromUnit(state, unit, meta, post.Units[unit.UID]);
        B_UState_FC.Alive(state, ArmyOf(meta, unit));
        return state;
    }

    /// <summary>
    /// Null when the unit is null or has no charIns, when the input has no army table, or when the
    /// table lacks the ID; callers must allow for it.
    /// </summary>
    private static ArmyDS? ArmyOf(BattleMetaData meta, BattleUnit? unit) =>
        unit?.charIns is { } ins && meta.ArmsDSs is not null ? meta.ArmsDSs.GetValueOrDef(ins.ArmyID, null!) : null;

    /// <summary>The wave change on a copy of the state; the given state is not changed.</summary>
    public static BattleEventResult BattleCore_GetProcessNextWave(BattleCore core, BattleState state)
    {
        // A null state throws here, whereas BattleCore_ProcessNextWave logs it and answers an
        // empty result.
        ArgumentNullException.ThrowIfNull(state);
        return BattleCore_ProcessNextWave(core, CLS_BattleState.BattleState_Clone(state));
    }

    /// <summary>
    /// Turns the state, in place, into the first instant of the next wave: result and winners
    /// cleared, wave raised, the beaten sides removed, the survivors' statuses of the wave,
    /// targets, moves and attacks dropped and their places reset, the new wave's units added.
    /// </summary>
    public static BattleEventResult BattleCore_ProcessNextWave(BattleCore core, BattleState? state)
    {
        ArgumentNullException.ThrowIfNull(core);
        var result = new BattleEventResult();
        // Checked before the input is, so a null state is only logged even when set-up has not
        // run; the empty result gets no final state.
        if (state is null)
        {
            BattleCommon.LogError("error  preState=null");
            return result;
        }
        var meta = core.metaData ?? throw new InvalidOperationException("BattleCore.ProcessNextWave before setup.");
        // The change takes an instant of its own. If a wave is decided at 5000, AddEndEvents moves
        // the time to 5001 and records 5002 as the finish; the change then happens at 5002, and
        // the next computation starts at 5003.
        var now = state.Time + 1;
        // The change's first event takes index 2.
        var counter = new AutoIncreaser { val = 1 };
        // Each call draws a new number from the counter, which the controller steps below share,
        // so no two events built with it carry the same one. Build a new base for every event and
        // never reuse one.
        B_EvtBase Base() => new(now, counter.getNextUID(), 0, "");
        // BattleCore_GetEvents adds end events only while this number is 0; an old result left
        // standing would keep the next wave's end from being recorded.
        state.AddAndApplyB_StateChgEvt(result, new B_StateChgEvt((int)B_StateChgEvt_Key.battleResultNumber, 0, (long)BattleResultType.None, Base()));
        state.AddAndApplyB_StateChgEvt(result, new B_StateChgEvt((int)B_StateChgEvt_Key.battleWinSides, 0, new List<int>(), Base()));
        // From here on state.wave is the new wave; the choice of entering units and the waveCont
        // text below depend on that.
        state.AddAndApplyB_StateChgEvt(result, new B_StateChgEvt((int)B_StateChgEvt_Key.wave, 0, state.wave + 1, Base()));

        // Living normal units per side. A side with two alive and one dead counts 2, a side with
        // three dead counts 0 and is beaten.
        var aliveBySide = new OrderedMap<int, int>();
        foreach (var (_, unit) in state.UnitStates)
        {
            if (unit.utype != (int)B_UState_UType.Normal || meta.Units?.GetValueOrDef(unit.UID, null!) is not { } input)
                continue;
            var count = aliveBySide.GetValueOrDef(input.side, 0);
            aliveBySide[input.side] = unit.state == (int)B_UStateStateType.Alive ? count + 1 : count;
        }
        // UIDs are gathered first because each KillUnit event is applied at once to the state
        // whose unit map is being walked. Dead units of a side that still has a survivor are not
        // gathered.
        var beaten = new List<int>();
        foreach (var (uid, unit) in state.UnitStates)
        {
            if (unit.utype != (int)B_UState_UType.Normal)
                continue;
            if (meta.Units?.GetValueOrDef(uid, null!) is not { } input)
            {
                // Such a unit belongs to no known side, so it is neither counted nor removed; the
                // reset below puts it at 0, 0.
                BattleCommon.LogError("no metaData." + uid);
                continue;
            }
            if (aliveBySide.GetValueOrDef(input.side, 0) == 0)
                beaten.Add(uid);
        }
        foreach (var uid in beaten)
            state.AddAndApplyB_StateChgEvt(result, new B_StateChgEvt((int)B_StateChgEvt_Key.KillUnit, uid, 0L, Base()));

        // Taken only after the beaten units are dealt with, because a controller's unit map is
        // made at its start and does not follow later changes. It is released before the new units
        // join; the next computation takes a controller that covers them.
        var controller = TakeController(core, state);
        // This step answers null when no unit had such a status, so the merge must accept null.
        CLS_BattleEventResult.BattleEventResult_Merge(result, CLS_B_StateController.B_StateController_RemoveStatusCrossWave(controller, now, counter), false, null);
        CLS_BattleEventResult.BattleEventResult_Merge(result, CLS_B_StateController.B_StateController_resetAllBattleTarget(controller, now, counter), false, null);
        CLS_BattleEventResult.BattleEventResult_Merge(result, CLS_B_StateController.B_StateController_removeAllMoveState(controller, now, counter), false, null);
        CLS_BattleEventResult.BattleEventResult_Merge(result, CLS_B_StateController.B_StateController_removeAllAtkState(controller, now, counter), false, null);
        ReleaseController(core, controller);

        // Runs before the new wave's units are added, so only units carried over are reset. Dead
        // ones of a surviving side are included, while launchers keep their state.
        foreach (var (uid, unit) in state.UnitStates)
        {
            if (unit.utype != (int)B_UState_UType.Normal)
                continue;
            var input = meta.Units?.GetValueOrDef(uid, null!);
            // Carries the unit's UID where Base() carries 0: replay finds the unit to change by it
            // and skips the event when the state lacks that unit.
            B_EvtBase UnitBase() => new(now, counter.getNextUID(), uid, "");
            // Only riders get this event; for other armies, or a unit without an army row, the
            // flag is not written here.
            if (ArmyOf(meta, input)?.GroupID == (int)SC_ArmyType.Rider)
                unit.AddAndApplyUnitChangeEvent(result, new B_UStateChgEvt((int)B_UStateChgEvt_Key.isRushing, 0, 1L, UnitBase()));
            unit.AddAndApplyUnitChangeEvent(result, new B_UStateChgEvt((int)B_UStateChgEvt_Key.waveReset, 0, 0L, UnitBase()));
            unit.AddAndApplyUnitChangeEvent(result, new B_UStateChgEvt((int)B_UStateChgEvt_Key.position, 0, new Vector2(input?.positionX ?? 0, input?.positionY ?? 0), UnitBase()));
            // Makes each living survivor due at once: with the change at 5002 it may already
            // decide at 5003, the first instant computed.
            unit.AddAndApplyUnitChangeEvent(result, new B_UStateChgEvt((int)B_UStateChgEvt_Key.nxt_ActDTime, 0, now, UnitBase()));
        }

        if (meta.Units is not null && core.postMeta is { } post)
        {
            foreach (var (_, unit) in meta.Units)
            {
                // The event holds the whole unit state, so a replay can add the unit without
                // consulting the input.
                if (unit.wave == state.wave)
                    state.AddAndApplyAddUEvt(result, new B_AddUEvt { unitState = NewUnitState(meta, post, unit), b_data = Base() });
            }
        }
        // Added last but numbered 0 rather than from the counter, so it takes no number from the
        // other events. Its text names the wave just begun, such as "waveCont2".
        state.AddAndApplyB_StateChgEvt(result, new B_StateChgEvt((int)B_StateChgEvt_Key.waveCont, 0, 0L, new B_EvtBase(now, 0, 0, "waveCont" + state.wave)));
        state.Time = now;
        // The same object that was passed in, not a copy. BattleCore_GetEvents_AutoContinue_Wave
        // relies on this and hands its own reference straight to the next computation.
        result.finalState = state;
        return result;
    }

    /// <summary>
    /// The events of a wave's first instant: at the battle's start the start-of-battle skills
    /// (delayed ones scheduled first), then in every wave the formation and start-of-wave skills.
    /// </summary>
    public static void BattleCore_GetNowEvents_Start(BattleCore core, B_StateController controller, List<BattleAction>? actions, long nowTime, AutoIncreaser inTimeOrder, int wave, BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(core);
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(result);
        _ = actions;
        // Wave changes come through here too, so this test keeps start-of-battle skills from being
        // launched again in later waves.
        if (wave == core.postMeta?.startWave)
        {
            var start = CLS_B_StateController.B_StateController_getTriggerSkill(controller, (int)B_SkillLaunchTiming.StartBattle, 0, []);
            // Skills without delay are collected and launched together after the loop, so that
            // their order is settled among all of them. With delays 0, 3000 and 0, the second is
            // scheduled first, then the other two launch as one group.
            var now = new List<SkillLaunchOrderDeterminer>();
            foreach (var entry in start)
            {
                if (entry.delay == 0)
                {
                    now.Add(entry);
                    continue;
                }
                if (!controller.allUnitCons.TryGetValue(entry.unit, out var con))
                {
                    // Only this one skill is dropped; the rest are still scheduled or launched.
                    BattleCommon.LogError("LaunchSkills. unit ! found " + entry.unit);
                    continue;
                }
                result.Merge(CLS_B_UStateController.B_UStateController_addDelayLaunchSkill(con, entry, nowTime, inTimeOrder), false);
            }
            result.Merge(CLS_B_StateController.B_StateController_LaunchSkillsWithOrder(controller, now, nowTime, inTimeOrder), false);
        }
        result.Merge(CLS_B_StateController.B_StateController_LaunchTeamFormationSkill(controller, nowTime, inTimeOrder), false);
        // Looked up only after the battle-start and formation skills have been launched, not
        // together with them.
        var startWave = CLS_B_StateController.B_StateController_getTriggerSkill(controller, (int)B_SkillLaunchTiming.StartWave, 0, []);
        result.Merge(CLS_B_StateController.B_StateController_LaunchSkillsWithOrder(controller, startWave, nowTime, inTimeOrder), false);
    }

    /// <summary>
    /// The quest flag sent to the game server: 0 unless side 1 won, else 1 plus 2, 4 and 8 for
    /// each of the quest's three conditions that holds.
    /// </summary>
    public static int BattleCore_GetQuestCompleteFlag(BattleEventResult result, BattleMetaData meta, QuestDSClientData quest)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(meta);
        ArgumentNullException.ThrowIfNull(quest);
        // A missing final state or winners list counts as not won, and the three conditions are
        // then not examined.
        if (result.finalState?.battleWinSides?.Contains(1) != true)
            return 0;
        // Each condition has its own bit: a win with the first and third holding gives 1 + 2 + 8 =
        // 11.
        var flag = 1;
        if (BattleCore_GetSubQuestCompleteFlag(result, meta, quest.WarResult1Type, quest.WarResult1ID, quest.WarResult1Value))
            flag |= 2;
        if (BattleCore_GetSubQuestCompleteFlag(result, meta, quest.WarResult2Type, quest.WarResult2ID, quest.WarResult2Value))
            flag |= 4;
        if (BattleCore_GetSubQuestCompleteFlag(result, meta, quest.WarResult3Type, quest.WarResult3ID, quest.WarResult3Value))
            flag |= 8;
        return flag;
    }

    /// <summary>Whether one quest condition holds over side 1's units of every wave; a condition ID of 0 matches every unit.</summary>
    public static bool BattleCore_GetSubQuestCompleteFlag(BattleEventResult result, BattleMetaData meta, int conditionType, int conditionID, int conditionValue)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(meta);
        var final = result.finalState;
        // Taken from the input, not from the final state, so the make-up conditions also count
        // units of waves that were never reached.
        var mine = new List<BattleUnit>();
        if (meta.Units is not null)
        {
            foreach (var (_, unit) in meta.Units)
            {
                if (unit.side == 1)
                    mine.Add(unit);
            }
        }
        bool Matches(int id) => conditionID == 0 || id == conditionID;
        // Null when the unit has no character or its row is missing. The counts below then pass
        // over the unit, even with a condition ID of 0.
        CharacterDS? CharOf(BattleUnit u) => u.charIns is { } ins && meta.CharDSs is not null ? meta.CharDSs.GetValueOrDef(ins.CharID, null!) : null;
        int Count(Func<BattleUnit, bool> pick)
        {
            var n = 0;
            foreach (var u in mine)
            {
                if (pick(u))
                    n++;
            }
            return n;
        }
        switch ((SC_Quest_WarResultType)conditionType)
        {
            case SC_Quest_WarResultType.TimeLessEq:
                // The value is multiplied by 1000 to compare with battle time: 90 holds up to and
                // including 90000.
                return final is not null && final.Time <= conditionValue * 1000;
            case SC_Quest_WarResultType.Team0DeadLessEq:
                // A unit absent from the final state, such as one whose wave never came, is not
                // counted as dead.
                return Count(u => final is not null && final.UnitStates.TryGetValue(u.UID, out var s) && s.state == (int)B_UStateStateType.Dead) <= conditionValue;
            case SC_Quest_WarResultType.NonArms_GroupIDCountLessEq:
                // The value is the greatest number allowed: 0 demands that no unit matches, 2
                // still accepts two. The next two cases work alike.
                return Count(u => ArmyOf(meta, u) is { } a && Matches(a.GroupID)) <= conditionValue;
            case SC_Quest_WarResultType.NonCharacter_CountryCountLessEq:
                return Count(u => CharOf(u) is { } c && Matches(c.Country)) <= conditionValue;
            case SC_Quest_WarResultType.NonCharacter_Class1CountLessEq:
                return Count(u => CharOf(u) is { } c && Matches(c.Class1)) <= conditionValue;
            case SC_Quest_WarResultType.ContainCharacter_KeyID:
                // One matching unit is enough here and in the next case; the condition value is
                // not read.
                return Count(u => CharOf(u) is { } c && Matches(c.KeyID)) > 0;
            case SC_Quest_WarResultType.ContainCharacter_Sex:
                return Count(u => CharOf(u) is { } c && Matches(c.Sex)) > 0;
            default:
                // An unknown condition type never holds, so its bit stays unset in the quest flag.
                return false;
        }
    }
}

public static partial class CLS_B_StateController
{
    /// <summary>Every normal unit's statuses that end with the wave removed; none when no unit had any.</summary>
    public static BattleEventResult? B_StateController_RemoveStatusCrossWave(B_StateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        // Stays null until some unit yields events, unlike the three operations below, which
        // answer a result even when it is empty.
        BattleEventResult? result = null;
        foreach (var (_, con) in self.allUnitCons)
        {
            if (con.model.utype == (int)B_UState_UType.Normal)
                result = CLS_BattleEventResult.BattleEventResult_lazyMerge(result, CLS_B_UStateController.B_UStateController_RemoveStatusCrossWave(con, nowTime, inTimeOrder));
        }
        return result;
    }

    /// <summary>Every normal unit loses its target and must re-plan its next move.</summary>
    public static BattleEventResult B_StateController_resetAllBattleTarget(B_StateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        var result = new BattleEventResult();
        foreach (var (_, con) in self.allUnitCons)
        {
            if (con.model.utype != (int)B_UState_UType.Normal)
                continue;
            CLS_B_UStateController.B_UStateController_ChangeTarget(con, result, -1, nowTime, inTimeOrder);
            // This mark lives in the controller, not in the state, so no event carries it and a
            // replay does not set it.
            con.preMoveTarMoveVer = -2;
        }
        return result;
    }

    /// <summary>Every normal unit's move stopped.</summary>
    public static BattleEventResult B_StateController_removeAllMoveState(B_StateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        var result = new BattleEventResult();
        foreach (var (_, con) in self.allUnitCons)
        {
            // Writes straight into the shared result, so there is nothing to merge per unit.
            if (con.model.utype == (int)B_UState_UType.Normal)
                CLS_B_UStateController.StopMoveInto(con, nowTime, inTimeOrder, result);
        }
        return result;
    }

    /// <summary>Every normal unit's attacks in flight and cooldown stopped.</summary>
    public static BattleEventResult B_StateController_removeAllAtkState(B_StateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        var result = new BattleEventResult();
        foreach (var (_, con) in self.allUnitCons)
        {
            if (con.model.utype == (int)B_UState_UType.Normal)
                result.Merge(CLS_B_UStateController.B_UStateController_StopAtkEvents(con, nowTime, inTimeOrder), false);
        }
        return result;
    }

    /// <summary>The side's team in the wave; a logged, unstored substitute when there is none.</summary>
    public static BattleTeamMeta B_StateController_getTeamsMetaBySideWave(B_StateController self, int side, int wave)
    {
        ArgumentNullException.ThrowIfNull(self);
        // The key is side first, then wave; swapping them would look up another team. Missing
        // derived data and a missing entry both lead to the substitute.
        if (self.parent.postMeta?.TeamsMetaBySideWave.GetValueOrDef(new JCSPair<int, int>(side, wave), null!) is { } team)
            return team;
        BattleCommon.LogError("getTeamsMetaBySideWave fail." + side + "|" + wave);
        // Callers thus always get a team, here one without event skills or automatic passing. A
        // new one is made on each call, so changes to it are not seen by the next caller.
        return new BattleTeamMeta { side = side, wave = wave, eventSkills = [], autoPassing = false, formationID = 0, formationLV = 1, name = "error!!!" };
    }
}
