/*
 * Builds one battle input, one running state and one event result, filled with literal values for
 * tests to serialise and read back. The three share their ids: units 5 and 2, skill 501 and status
 * 900 recur in them, and Result() embeds a state made by State(). Nothing is cached, so a test may
 * change what it gets without touching another caller's records. The input describes no playable
 * battle, since some ids it uses, such as precious item 80, have no row in its tables.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Tests;

/// <summary>Small hand-built records with a value in every kind of member, for the JSON round trips.</summary>
public static class SampleRecords
{
    /// <summary>
    /// Unit 5 fills nested objects and lists while unit 2 leaves most members unset, so both filled
    /// and default members get written. Two tables are empty maps rather than null, a difference
    /// that a round trip can lose. The numbers are picky too: randomSeed 987654321012 exceeds the
    /// 32-bit range, 7.038531E-26f needs an exponent and 0.1f has no exact binary form. The
    /// formation condition holds non-ASCII text.
    /// </summary>
    public static BattleMetaData Meta() => new()
    {
        randomSeed = 987654321012,
        // Keys out of numeric order: the map's own order must survive.
        Units = new()
        {
            [5] = new BattleUnit
            {
                UID = 5, side = 1, wave = 1, positionX = -40, positionY = 12, armyCount = 300, TSPosition = 2, armyLV = 3, startMp = 2500,
                charIns = new CharacterInstance { UID = 9000000001, CharID = 10, LV = 30, ArmyID = 20 },
                activeSkill = new BattleSkillDefine { id = 501, lv = 2 },
                autoSkill = true,
                passiveSkills = [new BattleSkillDefine { id = 601, lv = 1, launchDelay = 300 }],
                EquipmentInsList = [new EquipmentInstance { EquipmentID = 70, LV = 4 }],
                preciousInstance = new PreciousInstance { PreciousID = 80, LV = 1, Value01Ratio = 50 },
                attriBonus = new BattleStatusBonus { Atk = [12.5f, 0.1f], Cri = [7.038531E-26f, -100f] },
            },
            [2] = new BattleUnit { UID = 2, side = 2, wave = 2, charIns = new CharacterInstance { CharID = 11, ArmyID = 21 } },
        },
        CharDSs = new() { [11] = new CharacterDS { ID = 11, STR = 80 }, [10] = new CharacterDS { ID = 10, Variable = 150, AttMPUP = 250 } },
        SkillDetailDSs = new() { [501] = new SkillDetailDS { ID = 501, ActiveMoment = "1|2", Status01ID = 900 } },
        SkillConditionDSs = new(),
        SkillStatusDSs = new() { [900] = new SkillStatusDS { ID = 900, EffectType = 2, BasicValue = -5 } },
        ArmsDSs = new() { [20] = new ArmyDS { ID = 20, GroupID = 1, AttackRange = 150 }, [21] = new ArmyDS { ID = 21, GroupID = 3 } },
        EquipmentDSs = new() { [70] = new EquipmentDS { Attack = 70 } },
        preciousDSs = new(),
        ArmyDamageRelationDSs = new() { [1] = new ArmyDamageRelationDS { ID = 1 } },
        FormationDSs = new() { [3] = new FormationDS { UID = 3, ID = 1, LV = 2, RestraintStrongCondition = "形勢" } },
        battleDetailDS = new BattleDetailDS { WeatherID = 2, TerrianID = 255 },
        autoTeams = [2],
        timeLimit = 180000,
        timeLimitWinTeam = [2],
        teams = [new BattleTeamMeta { side = 1, wave = 1, formationID = 1, formationLV = 2, name = "藍", eventSkills = [new BattleSkillDefine { id = 7, lv = 1 }] }],
    };

    /// <summary>
    /// Creates the unit first and then fills its maps through Add, which relies on B_UState and
    /// BattleState creating those maps themselves. Result() reads unit 5 and its status 900 from
    /// here, so keep both when editing.
    /// </summary>
    public static BattleState State()
    {
        var state = new BattleState { Time = 6001, wave = 2, battleResultNumber = 3, battleWinSides = [1], waveFinishTime = [5001] };
        state.randomizer.SetSeed(77);
        // mp takes a double and needs 17 significant digits. 3.0000002f is the float next above 3,
        // so a writer that keeps seven digits would turn it into 3. The counters agree with the
        // contents: actionStateUIDAI stands at 3, the highest action uid below (move 3, attack 2,
        // skill 1), and statusStateStkAI at 1, the number of the single stack.
        var unit = new B_UState
        {
            UID = 5, hp = 812.75f, deadHp = 0.1f, mp = 33.333333333333336, state = 1, target = 2, nxt_ActDTime = 6500,
            position = new Vector2(-12.5f, 3.0000002f), utype = 0, targetLocked = 2, isRushing = 1, rushingPhase = 1, atkCount = 4,
            moveActionState = new B_MovState { tarUID = 2, tarPos = new Vector2(1f, 2f), baseAction = new B_ActState { uid = 3, startTime = 6000, duration = 333.3f } },
            actionStateUIDAI = new AutoIncreaser { val = 3 },
            statusStateStkAI = new AutoIncreaser { val = 1 },
        };
        var status = new B_StatusState { ID = 900 };
        // Stacks are keyed by source path and then by stack number, and the stack repeats its path
        // in source. The update event in Result() names the same path, stack 1 and status 900.
        status.stackInfo["5/Skill/501/StatusID/1"] = new() { [1] = new B_StatusStack { startTime = 1, endTime = -1, durability = -1, affectKey = 15, affectValue = 0.25f, source = "5/Skill/501/StatusID/1" } };
        unit.statusState.Add(900, status);
        unit.atkActionState.Add(2, new B_AtkState { baseAction = new B_ActState { uid = 2, startTime = 6001, duration = 400f }, target = new BattleTarget { tarUUIDs = [2], hitType = 0 } });
        // A negative key, equal to the action's own uid, so the map is also written with a key
        // that has a sign.
        unit.simpleActionState.Add(-1, new B_ActState { uid = -1, type = -1, startTime = 6001, duration = 1500f });
        unit.dSkillActionState.Add(1, new B_DSkillState { id = 501, lv = 2, baseAction = new B_ActState { uid = 1, startTime = 6001, duration = 300f } });
        unit.skillLaunched.Add(501, 2);
        state.AddUnitState(unit);
        state.AddUnitState(new B_UState { UID = 2, hp = 0f, deadHp = 1000f, state = 2, position = new Vector2(30f, -1f) });
        state.statistics.Add(5, new() { ["NormalHitDamage"] = 80, ["Heal"] = -150 });
        return state;
    }

    /// <summary>
    /// Adds at least one event through each add method used here, covering different payload types.
    /// Times and indices are plausible rather than computed: the events at 6001 are numbered 1 to
    /// 10 across the different lists.
    /// </summary>
    public static BattleEventResult Result()
    {
        var r = new BattleEventResult { finalState = State() };
        static B_EvtBase At(long time, long idx, int tar, string tag = "") => new(time, idx, tar, tag);
        // This constructor gets a long as its third argument and the next one a list; the unit
        // changes below pass a Vector2 and a float. Together they cover several value types behind
        // the same event classes.
        r.add_B_StateChgEvt(new B_StateChgEvt(4, 0, 5001L, At(5000, 1, 0, "waveEnd")));
        r.add_B_StateChgEvt(new B_StateChgEvt(2, 0, new List<int> { 1 }, At(5000, 2, 0)));
        r.add_actionEvents(new B_ActionEvt(true, 2, At(6001, 1, 5)).SetAttack(new B_AtkState { baseAction = new B_ActState { startTime = 6001, duration = 400f }, target = new BattleTarget { tarUUIDs = [2] } }));
        r.add_actionEvents(new B_ActionEvt(false, 3, At(6001, 2, 5)));
        r.add_UnitChangeEvent(new B_UStateChgEvt(3, 0, new Vector2(0.1f, -0.2f), At(6001, 3, 5)).SetTag("mv"));
        r.add_UnitChangeEvent(new B_UStateChgEvt(1, 0, 1.5f, At(6001, 4, 5)));
        // Reads from finalState, so it must be set before this runs.
        r.add_B_StatusChgEvt(new B_StatusChgEvt().setAdd(CLS_B_StatusState_FC.B_StatusState_FC_Clone(r.finalState.UnitStates[5].statusState[900])).SetBase(At(6001, 5, 5)));
        r.add_B_StatusChgEvt(new B_StatusChgEvt().setUpdate(900, new BS_StackInfoChgEvt(1, "5/Skill/501/StatusID/1", 1, 2.5f), "t").SetBase(At(6001, 6, 5)));
        r.add_B_SkillEvt(new B_SkillEvt { isSt = true, skillID = 501, isFUP = false, target = [new BattleTarget { tarUUIDs = [2, 7], hitPoint = [new Vector2(3f, 4f)], hitRange = 50, hitType = 2 }], b_data = At(6001, 7, 5) });
        // 4000000000 is above int.MaxValue (2147483647) but fits a uint, so reading it back as a
        // signed 32-bit number would fail or change it.
        r.add_B_RndUpdEvt(new B_RndUpdEvt(123456789, 4000000000, At(6001, 8, 0)));
        r.add_B_LogEvt(new B_LogEvt { key = "NormalHitDamage", value = 80, b_data = At(6001, 9, 5) });
        // NaN has no plain JSON number form, and NaN == NaN is false. -0f == 0f is true, so a lost
        // sign goes unseen by ==; compare the text or the bits instead.
        r.add_B_DuelEvt(new B_DuelEvt { isSt = true, duelTar = 2, result = 1, pow1 = 55f, pow2 = 45.5f, finPow1 = float.NaN, finPow2 = -0f, b_data = At(7001, 1, 5) });
        r.add_B_AddUEvt(new B_AddUEvt { unitState = new B_UState { UID = 2, hp = 1000f, position = new Vector2(30f, -1f) }, b_data = At(5001, 1, 2) });
        r.add_B_UDHEvt(new B_UDHEvt { hp = 920, deadHp = 3, mp = 1.2000000000000002, damHealVal = -80, mpChgVal = 0.1, chgTag = ["4", "10"], group = 1, b_data = At(6001, 10, 2) });
        return r;
    }
}
