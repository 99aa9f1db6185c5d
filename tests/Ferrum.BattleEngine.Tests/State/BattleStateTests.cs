/*
 * Checks that copying a battle state gives an equal but detached state, and that units get the
 * right values when they are set up or brought to life. Two builders, Unit and State, fill nearly
 * every nested map and counter with distinct values, and the clone tests read them back, change
 * the copy, or copy one unit over an older copy. Order matters as well as content, because the
 * unit map hands freed slots to later additions and the clone has to list the same sequence. The
 * last tests cover target copies, missing maps, and the Alive and FromUnit rules.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Tests.State;

public sealed class BattleStateTests
{
    /// <summary>
    /// Gives each nested container one entry, so a clone that skips a map or shares a reference
    /// shows up in a test. Only UID follows the argument; the other values are the same for all
    /// units built here, so tests tell units apart by key or UID alone.
    /// </summary>
    private static B_UState Unit(int uid)
    {
        var unit = new B_UState { UID = uid, hp = 100f, deadHp = 3f, mp = 12.5, state = 1, target = 7, nxt_ActDTime = 900, atkCount = 4 };
        unit.position = new Vector2(10f, 20f);
        unit.actionStateUIDAI.val = 5;
        unit.statusStateStkAI.val = 9;
        unit.skillLaunched[3001] = 2;
        unit.simpleActionState[-1] = new B_ActState { uid = -1, type = -1, startTime = 100, duration = 1500f };
        unit.atkActionState[6] = new B_AtkState
        {
            baseAction = new B_ActState { uid = 6, startTime = 200, duration = 500f },
            target = new BattleTarget { hitPoint = [new Vector2(1f, 1f)], hitRange = 3 }.setUnit(2),
        };
        unit.dSkillActionState[7] = new B_DSkillState { id = 3001, lv = 2, baseAction = new B_ActState { uid = 7 } };
        unit.moveActionState = new B_MovState { baseAction = new B_ActState { uid = 8 }, tarUID = 2, tarPos = new Vector2(5f, 5f) };
        var status = new B_StatusState { ID = 40 };
        status.stackInfo["1/Skill/3001/StatusID/1"] = new() { [1] = new B_StatusStack { endTime = 5000, affectValue = 2f, source = "1/Skill/3001/StatusID/1" } };
        unit.statusState[40] = status;
        return unit;
    }

    /// <summary>
    /// The order of calls sets the key order. Removing 3 frees the second slot and adding 7
    /// afterwards fills it, which gives 5, 7, 9. Adding 7 before the removal would put it last, and
    /// the order checks in the clone tests would no longer prove anything about reused slots.
    /// </summary>
    private static BattleState State()
    {
        var state = new BattleState { Time = 1234, battleResultNumber = 3, wave = 2 };
        state.AddUnitState(Unit(5));
        state.AddUnitState(Unit(3));
        state.AddUnitState(Unit(9));
        state.UnitStates.Remove(3);
        state.AddUnitState(Unit(7));
        state.battleWinSides.Add(1);
        state.waveFinishTime.Add(800);
        state.randomizer.SetSeed(42);
        state.statistics[5] = new() { ["dmg"] = 10 };
        return state;
    }

    /// <summary>
    /// A target of -1 means none, so zero would not do as a default here. Both generator words
    /// start at 2, and a test that needs another sequence has to call SetSeed, as State does.
    /// </summary>
    [Fact]
    public void New_HasItsConstructionDefaults()
    {
        var state = new BattleState();
        Assert.True(state.battleStarted);
        Assert.Empty(state.UnitStates);
        Assert.Equal((2L, 2L), (state.randomizer.m_w, state.randomizer.m_z));
        var unit = new B_UState();
        Assert.Equal(-1, unit.target);
        Assert.Null(unit.moveActionState);
        Assert.Equal((0f, 0f), (unit.position.x, unit.position.y));
        Assert.Equal(0, unit.actionStateUIDAI.val);
    }

    /// <summary>
    /// Reads back each value set by Unit and State. The key check compares sequence, not just
    /// membership, so a clone that sorted or regrouped the units in another way would fail.
    /// </summary>
    [Fact]
    public void Clone_CopiesEveryValueInSourceOrder()
    {
        var src = State();
        var copy = CLS_BattleState.BattleState_Clone(src);

        Assert.Equal([5, 7, 9], copy.UnitStates.Keys);
        Assert.Equal((1234L, true, 3, 2), (copy.Time, copy.battleStarted, copy.battleResultNumber, copy.wave));
        Assert.Equal([1], copy.battleWinSides);
        Assert.Equal([800L], copy.waveFinishTime);
        Assert.Equal((src.randomizer.m_w, src.randomizer.m_z), (copy.randomizer.m_w, copy.randomizer.m_z));
        Assert.Equal(10, copy.statistics[5]["dmg"]);

        var u = copy.UnitStates[5];
        Assert.Equal((5, 100f, 3f, 12.5, 1, 7, 900L, 4), (u.UID, u.hp, u.deadHp, u.mp, u.state, u.target, u.nxt_ActDTime, u.atkCount));
        // getNextUID raises the counter and returns it, so a copied val of 5 answers 6 and 9
        // answers 10. A counter that was reset by the clone would answer 1.
        Assert.Equal(6, u.actionStateUIDAI.getNextUID());
        Assert.Equal(10, u.statusStateStkAI.getNextUID());
        Assert.Equal(2, u.skillLaunched[3001]);
        Assert.Equal(1500f, u.simpleActionState[-1].duration);
        Assert.Equal([2], u.atkActionState[6].target!.tarUUIDs!);
        Assert.Equal(3001, u.dSkillActionState[7].id);
        Assert.Equal(2L, u.moveActionState!.tarUID);
        Assert.Equal(5000, u.statusState[40].stackInfo["1/Skill/3001/StatusID/1"][1].endTime);
    }

    /// <summary>
    /// Changes the copy at each depth, from lists on the state down to fields of a single status
    /// stack, then rereads the source. A shallow copy at one level would let the matching change
    /// leak through.
    /// </summary>
    [Fact]
    public void Clone_IsIndependent_GeneratorIncluded()
    {
        var src = State();
        // The two words are saved before the copy draws a number; if both states shared one
        // generator, the draw would move the source's words away from these.
        var (w, z) = (src.randomizer.m_w, src.randomizer.m_z);
        var copy = CLS_BattleState.BattleState_Clone(src);

        copy.randomizer.GetRandom();
        copy.battleWinSides.Add(2);
        copy.waveFinishTime.Clear();
        copy.statistics[5]["dmg"] = 99;
        copy.UnitStates.Remove(7);
        var u = copy.UnitStates[5];
        u.position.x = -1f;
        u.actionStateUIDAI.getNextUID();
        u.skillLaunched[3001] = 50;
        u.simpleActionState[-1].duration = 1f;
        u.atkActionState[6].target!.tarUUIDs!.Add(99);
        u.atkActionState[6].baseAction!.startTime = 1;
        u.moveActionState!.tarPos = new Vector2(77f, 0f);
        // The stack's field is changed before its map is cleared, since the entry can't be reached
        // afterwards. The two steps test different levels: the stack object and the map that holds
        // it.
        u.statusState[40].stackInfo["1/Skill/3001/StatusID/1"][1].affectValue = 0f;
        u.statusState[40].stackInfo.Clear();

        Assert.Equal((w, z), (src.randomizer.m_w, src.randomizer.m_z));
        Assert.Equal([1], src.battleWinSides);
        Assert.Equal([800L], src.waveFinishTime);
        Assert.Equal(10, src.statistics[5]["dmg"]);
        Assert.Equal([5, 7, 9], src.UnitStates.Keys);
        var s = src.UnitStates[5];
        Assert.Equal(10f, s.position.x);
        Assert.Equal(5, s.actionStateUIDAI.val);
        Assert.Equal(2, s.skillLaunched[3001]);
        Assert.Equal(1500f, s.simpleActionState[-1].duration);
        Assert.Equal([2], s.atkActionState[6].target!.tarUUIDs!);
        Assert.Equal(200, s.atkActionState[6].baseAction!.startTime);
        Assert.Equal(5f, s.moveActionState!.tarPos!.Value.x);
        Assert.Equal(2f, s.statusState[40].stackInfo["1/Skill/3001/StatusID/1"][1].affectValue);
    }

    /// <summary>
    /// A unit added after cloning must land behind the copied ones. If the clone carried over a
    /// stale free slot, 11 could appear in the middle instead of last.
    /// </summary>
    [Fact]
    public void Clone_OfMapWithFreedSlots_IsCompact()
    {
        var copy = CLS_BattleState.BattleState_Clone(State());
        copy.AddUnitState(new B_UState { UID = 11 });
        Assert.Equal([5, 7, 9, 11], copy.UnitStates.Keys);
    }

    // The views copy each unit every frame over their last copy: it must read as a fresh copy, nothing of the old left.
    [Fact]
    public void UnitCloneOver_AnEarlierCopy_ReadsAsAFreshCopy()
    {
        var earlier = CLS_B_UState_FC.B_UState_FC_Clone(Unit(5));
        // The source differs from the earlier copy in each way that could leave something behind:
        // a replaced key, an emptied map, a null entry, a cleared move action and another status.
        // Adding status 41 before removing 40 also leaves a freed slot in front of the remaining
        // entry.
        var src = Unit(9);
        src.skillLaunched.Remove(3001);
        src.skillLaunched[4002] = 1;
        src.simpleActionState.Remove(-1);
        src.atkActionState[6] = null!;
        src.moveActionState = null;
        src.statusState[41] = new B_StatusState { ID = 41 };
        src.statusState.Remove(40);

        var over = CLS_B_UState_FC.B_UState_FC_CloneOver(src, earlier);

        // The copy is written into the object passed as second argument and that same object is
        // returned, so a caller's reference to it stays valid.
        Assert.Same(earlier, over);
        Assert.Equal(Text(CLS_B_UState_FC.B_UState_FC_Clone(src)), Text(over));
        // Goes the other way, from the thin unit back to a full one, so entries dropped or nulled
        // by the first pass must be built again.
        Assert.Equal(Text(CLS_B_UState_FC.B_UState_FC_Clone(Unit(5))), Text(CLS_B_UState_FC.B_UState_FC_CloneOver(Unit(5), over)));
    }

    /// <summary>
    /// Puts the unit into a final state and writes it as JSON, so one string comparison covers
    /// nested content and map order together. A field that the writer doesn't emit is not compared,
    /// so it needs an assertion of its own.
    /// </summary>
    private static string Text(B_UState unit)
    {
        var state = new BattleState();
        state.AddUnitState(unit);
        return Ferrum.BattleEngine.Events.BattleEventStreamJson.Write(new Ferrum.BattleEngine.Events.BattleEventResult { finalState = state });
    }

    /// <summary>
    /// Null maps come out as empty maps, and an entry whose value is null is dropped with its key.
    /// Code that reads a clone can therefore walk these maps without a null check.
    /// </summary>
    [Fact]
    public void UnitClone_MissingMapsAndEntriesWithoutValue_GiveEmptyMaps()
    {
        var unit = new B_UState { UID = 1, statusState = null!, skillLaunched = null! };
        unit.atkActionState[1] = null!;
        var copy = CLS_B_UState_FC.B_UState_FC_Clone(unit);
        Assert.Empty(copy.statusState);
        Assert.Empty(copy.atkActionState);
        Assert.Empty(copy.skillLaunched);

        var status = CLS_B_StatusState_FC.B_StatusState_FC_Clone(new B_StatusState { ID = 3, stackInfo = null! });
        Assert.Equal(3, status.ID);
        Assert.Empty(status.stackInfo);
    }

    [Fact]
    public void TargetClone_NewListsSamePoints()
    {
        var point = new Vector2(1f, 2f);
        var target = new BattleTarget { hitPoint = [point], hitRange = 4 }.setUnits([1, 2]).setHitType(2);
        var copy = target.Clone();
        Assert.NotSame(target.tarUUIDs, copy.tarUUIDs);
        Assert.NotSame(target.hitPoint, copy.hitPoint);
        Assert.Equal([1, 2], copy.tarUUIDs!);
        Assert.Equal(point, Assert.Single(copy.hitPoint!));
        Assert.Equal((4, 2), (copy.hitRange, copy.hitType));
        // A target that never had units set still clones to an empty list, not null.
        Assert.Empty(new BattleTarget().Clone().tarUUIDs!);
    }

    /// <summary>
    /// Life depends on hp alone: above zero gives state 1, zero or less gives 2. Rushing depends on
    /// the army alone: GroupID 3 gives 1, another group or no army gives 0. The row with -5 and
    /// group 3 shows the two are independent, as a dead unit still gets rushing 1.
    /// </summary>
    [Theory]
    [InlineData(1f, null, 1, 0)]
    [InlineData(0f, null, 2, 0)]
    [InlineData(-5f, 3, 2, 1)]
    [InlineData(10f, 3, 1, 1)]
    [InlineData(10f, 4, 1, 0)]
    public void Alive_SetsLifeAndRushFromHpAndArmy(float hp, int? armyGroup, int state, int rushing)
    {
        // The fields start away from their expected values, so the assertion proves that Alive
        // resets them and not that they were untouched.
        var unit = new B_UState { hp = hp, target = 5, targetLocked = 2, rushingPhase = 3, lastActionPhase = 2 };
        B_UState_FC.Alive(unit, armyGroup is null ? null : new ArmyDS { GroupID = armyGroup.Value });
        Assert.Equal((state, -1, 0, rushing, 0, 0), (unit.state, unit.target, unit.targetLocked, unit.isRushing, unit.rushingPhase, unit.lastActionPhase));
    }

    /// <summary>
    /// Hit points of 1234.9 become 1234 and mp of 37.8 becomes 37. The character row 7 exists but
    /// the arms table is empty, so army 8 logs one error and the setup still completes.
    /// </summary>
    [Fact]
    public void FromUnit_RoundsDownHpAndMp_AndLogsMissingRows()
    {
        using var log = new EngineLogCapture();
        var unit = new Ferrum.BattleEngine.Input.BattleUnit { UID = 12, positionX = -30, positionY = 45, charIns = new CharacterInstance { CharID = 7, ArmyID = 8 } };
        var meta = new Ferrum.BattleEngine.Input.BattleMetaData { CharDSs = new() { [7] = new CharacterDS() }, ArmsDSs = new() };
        var post = new Ferrum.BattleEngine.Setup.BattlePostUnit { P_hpMax = 1234.9f, P_startMP = 37.8f };
        // A starting utype of 3 makes the expected 0 a value that FromUnit has written.
        var state = new B_UState { utype = 3 };
        B_UState_FC.FromUnit(state, unit, meta, post);
        Assert.Equal((12, 1234f, 37.0, -30f, 45f, 0), (state.UID, state.hp, state.mp, state.position.x, state.position.y, state.utype));
        Assert.Equal(["B_UState:FromUnit: ArmDS is null:8"], log.Errors);
    }
}
