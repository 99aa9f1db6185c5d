/*
 * Holds LocalBattleCore, the battle facade whose rules run in Lua, to the script calls it should
 * make and to the answers of the native CSLocalBattleCore on the same sample battle. Slots has a
 * row per interface method: a call, the script calls expected and a check of the answer. For each
 * row the theory builds a Run, which wraps the script functions with Recorder and prepares states
 * and results on both engines; it then starts recording, makes the call, reads the record and runs
 * the check, in that order. The other facts cover the script environment, the disposal of the VM
 * and a twin without battleCommon.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Client.Tests.Lua.Proxies;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Client.Tests.Ui;
using Ferrum.Testing;
using LuaInterface;

namespace Ferrum.Client.Tests.Battle.Flow.Lua;

// Closing a VM of its own runs a full collection, which would stall timing-sensitive tests beside it.
[Collection(nameof(ScriptVmCollection))]
public sealed class LocalBattleCoreTests
{
    // Wraps every contract function of the three script objects, recording its name and how each argument arrived.
    private const string Recorder = """
        local names = CONTRACT
        CALLS = {}
        RECORDING = false
        local function describe(v)
          local t = type(v)
          if t == "number" then return math.type(v) .. ":" .. tostring(v) end
          if t == "boolean" then return t .. ":" .. tostring(v) end
          return t
        end
        for _, objName in ipairs({ "core", "battleCommon", "battleCoreCommon" }) do
          local obj = _ENV[objName]
          local cls = getmetatable(obj)
          for fname, fn in pairs(cls) do
            if type(fn) == "function" and names[fname] then
              obj[fname] = function(self, ...)
                if not RECORDING then return fn(self, ...) end
                local parts = {}
                for i = 1, select("#", ...) do parts[#parts + 1] = describe((select(i, ...))) end
                CALLS[#CALLS + 1] = fname .. "(" .. table.concat(parts, ",") .. ")"
                return fn(self, ...)
              end
            end
          end
        end
        """;

    /// <summary>
    /// One row per forwarded slot: the call, the script calls it makes ("{name}" filled from the run), and a check
    /// of what it answers, held to what the native facade answers for the same battle where the answer is the rules'.
    /// </summary>
    private static readonly Dictionary<string, (Func<Run, object?> Call, string[] Script, Action<Run, object?> Check)> Slots = new()
    {
        ["CopyBattleState"] = (r => r.Core.CopyBattleState(r.Init), ["CopyBattleState(table)"],
            (r, a) => Assert.True(a is LuaTableHandle copy && !r.Same(copy, r.Init) && r.Core.GetTime(copy) == 0)),
        ["GetTime"] = (r => r.Core.GetTime(r.ShortFinal), ["GetTime(table)"], (r, a) => Assert.Equal(r.N.GetTime(r.N.GetFinalStateLT(r.NShort)!), a)),
        ["GetEventsLT"] = (r => r.Core.GetEventsLT(r.Init, 3000, [new LuaInterface.BattleAction { mType = 1, id = 1, Time = 500, skillID = 500 }]),
            ["GetEventsLT(table,integer:3000,userdata,nil)"],
            (r, a) =>
            {
                // The action matches the one in the row's call: time 500 lies inside the span of
                // 3000, so both engines have it to deal with. The native run starts from a copy of
                // NInit, as the runs in the Run constructor do.
                var native = r.N.GetEventsLT(r.N.CopyBattleState(r.NInit), 3000, [new Ferrum.BattleEngine.Input.BattleAction { mType = 1, id = 1, Time = 500, skillID = 500 }]);
                // A native list that is null counts as 0, and Count gives 0 when the script result
                // has no table under that name, so a missing list and an empty one compare equal.
                Assert.Equal(native.skillEvents?.Count ?? 0, r.Count((LuaTableHandle)a!, "skillEvents"));
                Assert.Equal(r.N.getHpEvents<List<Ferrum.BattleEngine.Events.B_UDHEvt>>(native, 4)!.Select(e => (long)e.hp), r.Core.getHpEvents<List<B_UDHEvt>>((LuaTableHandle)a!, 4)!.Select(e => e.hp));
            }),
        ["GetEvents_AutoContinue_WaveLT"] = (r => r.Core.GetEvents_AutoContinue_WaveLT(r.Init, 180000, null), ["GetEvents_AutoContinue_WaveLT(table,integer:180000,nil,nil)"],
            (r, a) => Assert.Equal(r.NWhole.finalState!.battleResultNumber, r.Result((LuaTableHandle)a!))),
        ["GetFinalStateLT"] = (r => r.Core.GetFinalStateLT(r.Wave1), ["GetFinalStateLT(table)"], (r, a) => Assert.Equal(r.NWave1.finalState!.Time, r.Core.GetTime((LuaTableHandle)a!))),
        ["IsBufferEnd"] = (r => (r.Core.IsBufferEnd(r.Wave1), r.Core.IsBufferEnd(r.Short)), ["IsBufferEnd(table)", "IsBufferEnd(table)"], (r, a) => Assert.Equal((true, false), a)),
        ["IsBStateEnd"] = (r => r.Core.IsBStateEnd(r.Init), ["IsBStateEnd(table)"], (r, a) => Assert.Equal(false, a)),
        ["isGameEnd"] = (r => r.Core.isGameEnd(r.Core.GetFinalStateLT(r.Wave1)), ["GetFinalStateLT(table)", "isGameEnd(table)"], (r, a) => Assert.Equal(true, a)),
        ["IsBufferOverTime"] = (r => (r.Core.IsBufferOverTime(r.Short, 90000), r.Core.IsBufferOverTime(r.Wave1, 900000)),
            ["IsBufferOverTime(table,integer:90000)", "IsBufferOverTime(table,integer:900000)"], (r, a) => Assert.Equal((true, false), a)),
        ["getTeamHP"] = (r => r.Core.getTeamHP(r.Init, r.Meta), ["getTeamHP(table,userdata)"],
            (r, a) => Assert.Equal(r.N.getTeamHP(r.NInit, r.NMeta), a)),
        ["UseBattlePofiler"] = (r => r.Core.UseBattlePofiler(), ["UseBattlePofiler()"],
            (r, a) => Assert.Equal(Ferrum.BattleEngine.Profiling.CLS_BattlePofileManager.BattlePofileManager_PrintbpInfos(r.N.UseBattlePofiler()), BattlePofileManager.FromLuaInstance((LuaTableHandle)a!).PrintbpInfos())),
        ["getPostMetaLT"] = (r => (r.Core.getPostMetaLT<LuaTableHandle>(), r.Core.getPostMetaLT<B_LogEvt>()), ["getPostMetaLT()", "getPostMetaLT()"],
            (r, a) =>
            {
                // Both type arguments lead to the same script function, which is why the row
                // expects two identical calls. Asking for the table returns it, while asking for
                // B_LogEvt, which does not fit the answer, gives null and does not throw.
                var (table, other) = ((LuaTableHandle?, B_LogEvt?))a!;
                Assert.NotNull(table!["AutoTeamMap"]);
                Assert.Null(other);
            }),
        ["setupEx"] = (r => { r.Core.setupEx(r.Meta); return null; }, ["setupEx(userdata)"], (r, a) => Assert.Equal(0L, r.Core.GetTime(r.Core.GetInitState()))),
        ["GetInitState"] = (r => r.Core.GetInitState(), ["GetInitStateEx()", "BattleState2LT(userdata)"],
            (r, a) => Assert.Equal(r.N.getTeamHP(r.NInit, r.NMeta), r.Core.getTeamHP((LuaTableHandle)a!, r.Meta))),
        ["getEventStartTime"] = (r => r.Core.getEventStartTime(r.Wave1), ["getEventStartTime(table)"], (r, a) => Assert.Equal(r.N.getEventStartTime(r.NWave1), a)),
        ["removeEventGreatOrEqTime"] = (r => r.Core.removeEventGreatOrEqTime(r.Wave1, 5000), ["removeEventGreatOrEqTime(table,integer:5000)"],
            (r, a) => Assert.Equal(r.NHits(r.N.removeEventGreatOrEqTime(r.NWave1, 5000)!), r.Hits((LuaTableHandle)a!))),
        ["removeEventLessOrEqTime"] = (r => (r.Core.removeEventLessOrEqTime(r.Wave1, 5000, -1), r.Core.removeEventLessOrEqTime(r.Wave1, 5000, 3)),
            ["removeEventLessOrEqTime(table,integer:5000,integer:-1)", "removeEventLessOrEqTime(table,integer:5000,integer:3)"],
            (r, a) =>
            {
                var (all, some) = ((LuaTableHandle, LuaTableHandle))a!;
                // The two cuts differ in their last argument alone, -1 against 3. Each is compared
                // with the matching native cut through the start time of the events that are left,
                // not event by event.
                Assert.Equal((r.N.getEventStartTime(r.N.removeEventLessOrEqTime(r.NWave1, 5000, -1)), r.N.getEventStartTime(r.N.removeEventLessOrEqTime(r.NWave1, 5000, 3))),
                    (r.Core.getEventStartTime(all), r.Core.getEventStartTime(some)));
            }),
        ["MergeBattleEventResult"] = (r => r.Core.MergeBattleEventResult(r.Short, r.Wave1), ["MergeBattleEventResult(table,table)"],
            (r, a) => Assert.True(r.Same(a, r.Short) && r.Core.GetTime(r.Core.GetFinalStateLT(r.Short)!) == r.NWave1.finalState!.Time)),
        ["getWaveCont"] = (r => (r.Core.getWaveCont<B_StateChgEvt>(r.Whole, 1), r.Core.getWaveCont<B_UDHEvt>(r.Whole, 1)),
            ["getWaveCont(table,integer:1)", "getWaveCont(table,integer:1)"],
            (r, a) =>
            {
                var (cont, other) = ((B_StateChgEvt?, B_UDHEvt?))a!;
                var native = r.N.getWaveCont<Ferrum.BattleEngine.Events.B_StateChgEvt>(r.NWhole, 1)!;
                // The argument is 1 but the event found carries the tag waveCont2. The tag is held
                // to a literal, while the expected time comes from the native engine.
                Assert.Equal(("waveCont2", native.b_data.time), (cont!.b_data!.tag, cont.b_data.time));
                Assert.Null(other);
            }),
        ["GetProcessNextWaveLT"] = (r => r.Core.GetProcessNextWaveLT(r.Core.GetFinalStateLT(r.Wave1)!), ["GetFinalStateLT(table)", "GetProcessNextWaveLT(table)"],
            (r, a) => Assert.Equal(r.N.getTeamHP(r.N.GetProcessNextWaveLT(r.NWave1.finalState!).finalState!, r.NMeta), r.Core.getTeamHP(r.Core.GetFinalStateLT((LuaTableHandle)a!)!, r.Meta))),
        ["getEventLessOrEqTime"] = (r => r.Core.getEventLessOrEqTime(r.Wave1, 5000), ["getEventLessOrEqTime(table,integer:5000)"],
            (r, a) => Assert.Equal(r.NHits(r.N.getEventLessOrEqTime(r.NWave1, 5000)), r.Hits((LuaTableHandle)a!))),
        ["IsEventEmtpy"] = (r => (r.Core.IsEventEmtpy(r.Wave1), r.Core.IsEventEmtpy(r.Empty)), ["IsEventEmtpy(table)", "IsEventEmtpy(table)"],
            (r, a) => Assert.Equal((false, true), a)),
        ["ProcessStateWithEventLT"] = (r => r.Core.ProcessStateWithEventLT(r.Core.CopyBattleState(r.Init), r.NWave1.finalState!.Time, r.Wave1, null),
            ["CopyBattleState(table)", "ProcessStateWithEventLT(table,integer:{wave1},table,nil)"],
            (r, a) => Assert.Equal(r.Core.getTeamHP(r.Core.GetFinalStateLT(r.Wave1)!, r.Meta), r.Core.getTeamHP((LuaTableHandle)a!, r.Meta))),
        ["getEventToNextSkillStartOrEnd"] = (r => (r.Core.getEventToNextSkillStartOrEnd<LuaTableHandle>(r.Wave1), r.Core.getEventToNextSkillStartOrEnd<B_LogEvt>(r.Wave1)),
            ["getEventToNextSkillStartOrEnd(table)", "getEventToNextSkillStartOrEnd(table)"],
            (r, a) =>
            {
                var (cut, other) = ((LuaTableHandle?, B_LogEvt?))a!;
                var native = r.N.getEventToNextSkillStartOrEnd<Ferrum.BattleEngine.Events.BattleEventResult_getEventToNextSkillStartOrEnd_Result>(r.NWave1)!;
                // The native numbers are cast to long to match the Get<long> reads from the script
                // table, so that both tuples have the same type.
                Assert.Equal(((long)native.minTime, (long)native.minTimeOrder), (cut!.Get<long>("minTime"), cut.Get<long>("minTimeOrder")));
                Assert.Null(other);
            }),
        ["GetSkillLaunchCntByID"] = (r => r.Core.GetSkillLaunchCntByID(r.Core.GetFinalStateLT(r.Whole)!, 500), ["GetFinalStateLT(table)", "GetSkillLaunchCntByID(table,integer:500)"],
            (r, a) => Assert.Equal(r.N.GetSkillLaunchCntByID(r.NWhole.finalState!, 500), a)),
        ["GetMPMax"] = (r => r.Core.GetMPMax(), ["GetMPMax()"], (r, a) => Assert.Equal(r.N.GetMPMax(), a)),
        ["GetExtentedAttackRange"] = (r => r.Core.GetExtentedAttackRange(), ["GetExtentedAttackRange()"], (r, a) => Assert.Equal(r.N.GetExtentedAttackRange(), a)),
        ["getCorrpreAdditionHPEvents"] = (r => r.Core.getCorrpreAdditionHPEvents<B_StatusChgEvt>(r.Wave1, r.FirstStatus.b_data.time, r.FirstStatus.b_data.TIdx),
            ["getCorrpreAdditionHPEvents(table,integer:{time},integer:{TIdx})"],
            (r, a) =>
            {
                var status = (B_StatusChgEvt)a!;
                // The call was given this native event's own time and TIdx, so the script has to
                // find its counterpart: type, statusID and target must all agree.
                Assert.Equal((r.FirstStatus.type, (long)r.FirstStatus.statusID, (long)r.FirstStatus.b_data.tar), (status.type, status.statusID, status.b_data!.tar));
            }),
        ["getHpEvents"] = (r => (r.Core.getHpEvents<List<B_UDHEvt>>(r.Wave1, 4), r.Core.getHpEvents<List<B_LogEvt>>(r.Wave1, 4)),
            ["getHpEvents(table,integer:4)", "getHpEvents(table,integer:4)"],
            (r, a) =>
            {
                var (hits, other) = ((List<B_UDHEvt>?, List<B_LogEvt>?))a!;
                Assert.Equal(r.N.getHpEvents<List<Ferrum.BattleEngine.Events.B_UDHEvt>>(r.NWave1, 4)!.Select(e => (long)e.hp), hits!.Select(h => h.hp));
                // Two empty lists would pass the comparison above, so this makes sure that the
                // first wave really holds hp events for unit 4.
                Assert.NotEmpty(hits!);
                Assert.Null(other);
            }),
        ["HasMpEvents"] = (r => (r.Core.HasMpEvents(r.Wave1, 1), r.Core.HasMpEvents(r.Wave1, 8)), ["HasMpEvents(table,integer:1)", "HasMpEvents(table,integer:8)"],
            (r, a) => Assert.Equal((r.N.HasMpEvents(r.NWave1, 1), r.N.HasMpEvents(r.NWave1, 8)), a)),
        ["GetStatusListWithType"] = (r => (r.Core.GetStatusListWithType<Dictionary<int, List<B_StatusChgEvt>>>(r.Wave1, r.FirstStatus.b_data.tar, 14), r.Core.GetStatusListWithType<Dictionary<int, List<B_StatusChgEvt>>>(r.Wave1, r.FirstStatus.b_data.tar, 2)),
            ["GetStatusListWithType(table,integer:{tar},integer:14)", "GetStatusListWithType(table,integer:{tar},integer:2)"],
            (r, a) =>
            {
                var (both, added) = ((Dictionary<int, List<B_StatusChgEvt>>?, Dictionary<int, List<B_StatusChgEvt>>?))a!;
                var native = r.N.GetStatusListWithType<Dictionary<int, List<Ferrum.BattleEngine.Events.B_StatusChgEvt>>>(r.NWave1, r.FirstStatus.b_data.tar, 14)!;
                // Keys are sorted on both sides because dictionary order is no part of the answer.
                // The lists are then compared by their total length, not event by event.
                Assert.Equal(native.Keys.Order(), both!.Keys.Order());
                Assert.Equal(native.Values.Sum(l => l.Count), both.Values.Sum(l => l.Count));
                // With 2 as the last argument in place of 14, the result must hold key 1 and no
                // other.
                Assert.Equal([1], added!.Keys);
            }),
        ["isAnyEventThatMpFull"] = (r => r.Core.isAnyEventThatMpFull(r.Whole), ["isAnyEventThatMpFull(table)"],
            (r, a) =>
            {
                var ids = (List<int>)a!;
                // The facade's ids are held first to what its own proxy returns, cast to int, and
                // then to the native list. Both comparisons are sensitive to the order of the ids.
                Assert.Equal(r.Core.luaBattleCommon!.isAnyEventThatMpFull(r.Whole)!.ConvertAll(id => (int)id), ids);
                Assert.Equal(r.N.isAnyEventThatMpFull(r.NWhole), ids);
                Assert.NotEmpty(ids);
            }),
        ["GetQuestCompleteFlag"] = (r => r.Core.GetQuestCompleteFlag(r.Whole, r.Meta, new QuestDSClientData()),
            ["LT2BattleEventResult(table)", "GetQuestCompleteFlagEx(userdata,userdata,userdata)"], (r, a) => Assert.Equal(r.N.GetQuestCompleteFlag(r.NWhole, r.NMeta, new QuestDSClientData()), a)),
        ["setTeamAuto"] = (r => { r.Core.setTeamAuto(2); return null; }, ["SetTeamAuto(integer:2)"], (r, a) => { }),
    };

    /// <summary>
    /// Hands the theory the row names alone, since a row holds delegates and the test can look it
    /// up again by its key. The name also tells which slot failed.
    /// </summary>
    public static TheoryData<string> SlotNames() => new(Slots.Keys);

    /// <summary>
    /// Compares the whole list of recorded calls, so an extra call, a missing one, a different
    /// order or an argument that arrives as another Lua type fails the row. The answer is checked
    /// after that.
    /// </summary>
    [Theory]
    [MemberData(nameof(SlotNames))]
    public void EachSlot_ReachesItsScriptFunctionOnce_WithItsArgumentsConverted(string slot)
    {
        using var scope = new TwinScope();
        var run = new Run(scope);
        var (call, script, check) = Slots[slot];

        // Building the Run has already made many calls on the same facade. Recording starts here
        // so that they stay out of the list.
        run.StartRecording();
        var answer = call(run);
        // The list must be read before the check runs: most checks call the facade again while
        // recording is still on, and those calls would otherwise be counted against the row.
        var calls = run.Calls();

        // Fill puts the run's own numbers into the expected text. "getHpEvents(table,integer:4)"
        // has no placeholder and stays as it is, while "integer:{wave1}" becomes the end time of
        // the first wave.
        Assert.Equal(script.Select(run.Fill), calls);
        check(run, answer);
    }

    /// <summary>
    /// Guards the table itself: a method added to IBattleCore without a row in Slots fails here,
    /// and so does a row whose method is gone.
    /// </summary>
    [Fact]
    public void EveryForwardedSlotOfTheInterface_HasARow()
    {
        // Except is a set operation, so overloads sharing a name collapse into one entry and need
        // one row. Init and Dispose are left out because the other facts exercise them.
        var forwarded = typeof(IBattleCore<,,,,>).GetMethods().Select(m => m.Name).Except(["Init", "Dispose"]);
        // Both sides are sorted, as neither reflection nor the dictionary promises an order that
        // the other would follow.
        Assert.Equal(forwarded.Order(), Slots.Keys.Order());
    }

    /// <summary>
    /// Takes a real unit out of the script's initial state, has the script fill the small record
    /// from it, and compares that record with the fields read directly from the unit's table.
    /// </summary>
    [Fact]
    public void SetMiniUnitState_FillsTheSmallRecordFromAScriptUnitState()
    {
        using var scope = new TwinScope();
        var facade = scope.Facade();
        var state = facade.GetInitState();
        using var units = (LuaTableHandle)state["UnitStates"]!;
        // The chunk on the next line runs without an environment of its own, so the table has to
        // be a global of the main VM for UNITS to be found.
        scope.MainVm.SetGlobal("UNITS", units);
        using var unit = scope.MainVm.DoString("return UNITS:Get(1)", "unit").First<LuaTableHandle>();

        var mini = facade.luaBattleCoreCommon!.setMiniUnitState(unit);

        Assert.NotNull(mini);
        Assert.Equal(1L, mini.UID);
        Assert.Equal(unit.Get<double>("hp"), mini.hp);
        // The comparison above would also hold if both values were zero, so this shows that a real
        // value came across.
        Assert.True(mini.hp > 0);
        Assert.Equal(unit.Get<long>("state"), mini.state);
        Assert.NotNull(mini.statusState);
        // A null unit must give a null record, not an empty one or an exception.
        Assert.Null(facade.luaBattleCoreCommon.setMiniUnitState(null));
        facade.Dispose();
    }

    /// <summary>
    /// Serialises a compiled input object with recordJson, decodes it in Lua and walks the units
    /// through the key order kept by the decoder. The text built there must equal the one built
    /// from the C# map, so keys, fields and order are all covered.
    /// </summary>
    [Fact]
    public void TheEnvironmentsRecordText_LetsScriptsWalkACompiledMap_SixtyFourBitKeysIncluded()
    {
        using var scope = new TwinScope();
        var facade = scope.Facade();
        var meta = TwinScope.Meta();
        // The key is larger than an int can hold. Cut to its low 32 bits it would turn into
        // 705032704, and the comparisons below would fail.
        meta.Units![5_000_000_000] = new LuaInterface.BattleUnit { UID = 5_000_000_000, side = 2, wave = 3 };
        scope.MainVm.SetGlobal("META", meta);

        // The chunk runs in the facade's environment, through which both recordJson and the global
        // META resolve. It returns two values: the joined text and whether recordJson(nil) is nil.
        var answer = scope.MainVm.DoString(
            "local Json = require('Battle/Twin/Input/Json') local units = Json.decode(recordJson(META)).Units local out = {} "
            + "for _, k in ipairs(units[Json.ORDER]) do out[#out + 1] = k .. '=' .. units[k].side .. '/' .. units[k].wave end "
            + "return table.concat(out, ','), recordJson(nil) == nil", "walk", facade.scriptEnv);

        Assert.Equal(string.Join(",", meta.Units.Select(u => u.Key + "=" + u.Value.side + "/" + u.Value.wave)), answer[0]);
        // The comma in front shows that other units precede the added one, so the walk covered
        // more than a single entry.
        Assert.EndsWith(",5000000000=2/3", (string)answer[0]!, StringComparison.Ordinal);
        Assert.Equal(true, answer[1]);
        facade.Dispose();
    }

    /// <summary>
    /// Shows both directions of the script environment: reads fall through to the VM's globals,
    /// while assignments stay inside it. It then shows that disposing of facades on the main VM
    /// clears their references but leaves the VM running.
    /// </summary>
    [Fact]
    public void InitOnTheMainVm_MakesAnEnvironmentThatReadsGlobalsAndKeepsItsOwnAssignments()
    {
        using var scope = new TwinScope();
        scope.MainVm.SetGlobal("SHARED", 5L);
        var facade = scope.Facade();

        Assert.Same(scope.MainVm, facade.bEnv);
        Assert.Equal("core", facade.mainObjName);
        var env = facade.scriptEnv!;
        // Reads SHARED from the globals, 5, and assigns 5 + 1 to MINE. The value must then be
        // found in the environment and be absent from the main VM, as must the facade's own
        // object, core.
        scope.MainVm.DoString("MINE = SHARED + 1", "probe", env);
        Assert.Equal(6L, env.Get<long>("MINE"));
        Assert.Null(scope.MainVm.GetGlobal("MINE"));
        Assert.Null(scope.MainVm.GetGlobal("core"));

        // A second facade on the same VM gets objects of its own.
        var other = scope.Facade();
        // This Run is given a facade, so its constructor skips the recorder and both battles; it
        // is here just for Same, which compares the two objects inside Lua.
        Assert.False(new Run(scope, facade).Same(env["core"], other.scriptEnv!["core"]));

        facade.Dispose();
        other.Dispose();
        // Disposal of a VM happens in a later frame, so frames have to pass before the next
        // assertion can mean anything.
        scope.Test.StepFrames(2);
        Assert.False(scope.MainVm.IsDisposed);
        Assert.Null(facade.scriptEnv);
        Assert.Null(facade.coreObj);
        Assert.Null(facade.bEnv);
    }

    /// <summary>
    /// With useUIEnv false the facade creates a VM for itself and has to dispose of it too. The VM
    /// is kept in a local because the facade drops its reference on Dispose.
    /// </summary>
    [Fact]
    public void AVmOfItsOwn_IsDisposedOneFrameAfterDispose()
    {
        using var scope = new TwinScope();
        var facade = scope.Facade(useUIEnv: false);
        var vm = facade.bEnv!;
        Assert.NotSame(scope.MainVm, vm);
        // A span of the rules runs from the instant after the state's time.
        Assert.Equal(2001L, facade.GetTime(facade.GetFinalStateLT(facade.GetEventsLT(facade.GetInitState(), 2000, null))!));

        facade.Dispose();
        // Dispose merely schedules the closing: the VM is still open when it returns, and closed
        // once the frames below have been stepped.
        Assert.False(vm.IsDisposed);
        scope.Test.Step();
        scope.Test.Step();

        Assert.True(vm.IsDisposed);
        Assert.False(scope.MainVm.IsDisposed);
    }

    /// <summary>
    /// A failure while closing the VM happens in a later frame, where no caller could catch it, so
    /// it has to show up in the log.
    /// </summary>
    [Fact]
    public void AFailedDisposalOfItsOwnVm_IsLoggedAsAnException()
    {
        using var scope = new TwinScope();
        using var log = new LogCapture();
        var facade = scope.Facade(useUIEnv: false);
        var vm = facade.bEnv!;
        // An undisposed function handle counts as use of the VM, which makes its disposal fail
        // with LuaVmInUseException.
        var held = vm.DoString("return function() end", "held").First<LuaFunctionHandle>();

        facade.Dispose();
        scope.Test.StepFrames(2);

        Assert.False(vm.IsDisposed);
        Assert.True(log.Contains(LogKind.Exception, nameof(LuaVmInUseException)));
        // The failed attempt left the VM open, so the test cleans up by itself. The handle has to
        // go first, or the second disposal would fail for the same reason.
        held.Dispose();
        vm.Dispose();
    }

    /// <summary>
    /// Removes one object from the script side and checks that the facade degrades instead of
    /// throwing: the missing part logs errors and answers with defaults, while calls that go
    /// through core still work.
    /// </summary>
    [Fact]
    public void ATwinWithoutBattleCommon_FailsAsTheProxiesFail_AndStillDisposes()
    {
        // Replace changes nothing when the text is not found, and the match includes the newline.
        // If the script's wording or line ending changes, battleCommon stays in place and the
        // first assertion below fails.
        string init = File.ReadAllText(Path.Combine(TwinScope.LuaRoot, "Battle", "interface", "CS", "CSBattleInit.lua"))
            .Replace("env.battleCommon = common\n", string.Empty, StringComparison.Ordinal);
        // TwinScope looks a replacement up by the path below the Lua root, with forward slashes
        // and no extension, so InitModule has to be in that form.
        using var scope = new TwinScope(new Dictionary<string, string> { [LocalBattleCore.InitModule] = init });
        using var log = new LogCapture();

        var facade = scope.Facade();

        Assert.Contains("BattleCommon:Setup fail, mainObject(battleCommon) is null", log.Texts(LogKind.Error));
        // Without battleCommon a number falls back to 0 and a list to an empty one, not to null.
        Assert.Equal(0L, facade.GetMPMax());
        Assert.Equal([], facade.isAnyEventThatMpFull(facade.GetEventsLT(facade.GetInitState(), 1000, null)));
        Assert.Contains(log.Texts(LogKind.Error), t => t.Contains("function BattleCommon:GetMPMax not Found", StringComparison.Ordinal));
        Assert.Equal(1001L, facade.GetTime(facade.GetFinalStateLT(facade.GetEventsLT(facade.GetInitState(), 1000, null))!));

        facade.Dispose();
        Assert.Null(facade.luaBattleCommon);
    }

    /// <summary>A facade over the sample case with its states and results at hand, and the call recorder.</summary>
    private sealed class Run
    {
        private readonly TwinScope scope;
        /// <summary>
        /// The Lua comparison function used by Same, compiled on its first call and kept for later
        /// ones.
        /// </summary>
        private LuaFunctionHandle? same;

        /// <summary>
        /// Without a core, builds a facade with the recorder in place and plays the sample battle
        /// on both engines. With one, it wraps that facade and stops early, leaving the states, the
        /// results and the native side null, so Fill and NHits cannot be used on such a run.
        /// </summary>
        public Run(TwinScope scope, LocalBattleCore? core = null)
        {
            this.scope = scope;
            Meta = TwinScope.Meta();
            if (core is not null)
            {
                Core = core;
                return;
            }

            // The recorder goes in before any call, since the proxies keep the functions they first resolved.
            Core = new LocalBattleCore();
            Core.Init(true);
            // A Lua table used as a set of names. It is shared by the three objects, so a name
            // from one proxy is also wrapped on another object whose class has a function of that
            // name.
            var names = scope.MainVm.NewTable();
            foreach (var proxy in new[] { typeof(LuaInterface.BattleCore), typeof(BattleCoreCommon), typeof(LuaInterface.BattleCommon) })
            {
                foreach (var (_, function) in ProxyScope.Wrappers(proxy))
                {
                    names.Set(function.Name, true);
                }
            }

            // Recorder reads CONTRACT in its first line, so the set has to be in the environment
            // before the chunk runs.
            Core.scriptEnv!.Set("CONTRACT", names);
            // Each wrapper is stored on the object itself and so hides the function of the same
            // name in its metatable. It notes the call before running it, and counts arguments
            // with select, so trailing nils are kept, as in
            // "GetEventsLT(table,integer:3000,userdata,nil)".
            scope.MainVm.DoString(Recorder, "recorder", Core.scriptEnv);
            // The battle input must be set before the initial state is asked for, and each result
            // below is computed from that state.
            Core.setupEx(Meta);
            Init = Core.GetInitState();
            Short = Core.GetEventsLT(Init, ShortSpan, null);
            ShortFinal = Core.GetFinalStateLT(Short)!;
            Wave1 = Core.GetEventsLT(Init, WaveSpan, null);
            Whole = Core.GetEvents_AutoContinue_WaveLT(Init, WaveSpan, null);
            Empty = scope.MainVm.NewTable();

            NMeta = Ferrum.BattleEngine.Cases.BattleCaseFile.ReadMetaData(File.ReadAllText(TwinScope.CasePath));
            N = new CSLocalBattleCore();
            // From here the native engine repeats the script side's steps with the same case file
            // and spans, which is what makes the two sets of results comparable.
            N.Init(true);
            N.setupEx(NMeta);
            NInit = N.GetInitState();
            NShort = N.GetEventsLT(N.CopyBattleState(NInit), ShortSpan, null);
            NWave1 = N.GetEventsLT(N.CopyBattleState(NInit), WaveSpan, null);
            NWhole = N.GetEvents_AutoContinue_WaveLT(N.CopyBattleState(NInit), WaveSpan, null);
            // Needs at least one status change in the first wave. If the sample case had none,
            // this would throw and each row of the theory would fail, not just those that use it.
            FirstStatus = NWave1.statusChangeChangeEvents![0];
        }

        private const long ShortSpan = 1500;
        /// <summary>
        /// An upper limit, not a length: the first wave ends long before it, and the run that
        /// continues through waves uses the same value.
        /// </summary>
        private const long WaveSpan = 180000;

        /// <summary>The native facade over the same battle, with its results of the same calls.</summary>
        public CSLocalBattleCore N { get; } = null!;

        public Ferrum.BattleEngine.Input.BattleMetaData NMeta { get; } = null!;

        public Ferrum.BattleEngine.State.BattleState NInit { get; } = null!;

        public Ferrum.BattleEngine.Events.BattleEventResult NShort { get; } = null!;

        public Ferrum.BattleEngine.Events.BattleEventResult NWave1 { get; } = null!;

        public Ferrum.BattleEngine.Events.BattleEventResult NWhole { get; } = null!;

        /// <summary>The first status change of the first wave on the native engine.</summary>
        public Ferrum.BattleEngine.Events.B_StatusChgEvt FirstStatus { get; } = null!;

        /// <summary>A recorded call with the run's values filled in.</summary>
        public string Fill(string call) => call
            .Replace("{wave1}", NWave1.finalState!.Time.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{time}", FirstStatus.b_data.time.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{TIdx}", FirstStatus.b_data.TIdx.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{tar}", FirstStatus.b_data.tar.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

        /// <summary>The hp of every hit on unit 4 in a result of the facade.</summary>
        public List<long> Hits(LuaTableHandle events) => [.. Core.getHpEvents<List<B_UDHEvt>>(events, 4)!.Select(e => e.hp)];

        /// <summary>The hp of every hit on unit 4 in a native result.</summary>
        public List<long> NHits(Ferrum.BattleEngine.Events.BattleEventResult events) => [.. N.getHpEvents<List<Ferrum.BattleEngine.Events.B_UDHEvt>>(events, 4)!.Select(e => (long)e.hp)];

        /// <summary>The length of one of a script result's lists.</summary>
        public long Count(LuaTableHandle events, string list) => events[list] is LuaTableHandle l ? l.Get<long>("Count") : 0;

        public LocalBattleCore Core { get; }

        public LuaInterface.BattleMetaData Meta { get; }

        public LuaTableHandle Init { get; } = null!;

        /// <summary>1.5 s of battle: still running.</summary>
        public LuaTableHandle Short { get; } = null!;

        public LuaTableHandle ShortFinal { get; } = null!;

        /// <summary>Up to the end of the first wave, at 4 s.</summary>
        public LuaTableHandle Wave1 { get; } = null!;

        /// <summary>The whole battle, through the wave change.</summary>
        public LuaTableHandle Whole { get; } = null!;

        public LuaTableHandle Empty { get; } = null!;

        /// <summary>
        /// Both variables are set in the facade's environment because that is where the wrappers
        /// look them up. Emptying CALLS makes the record start at the next call.
        /// </summary>
        public void StartRecording() => scope.MainVm.DoString("CALLS = {} RECORDING = true", "record", Core.scriptEnv);

        /// <summary>
        /// Converts the Lua table into a managed list, so calls recorded later do not change a list
        /// already read.
        /// </summary>
        public List<string> Calls() => ((LuaTableHandle)Core.scriptEnv!["CALLS"]!).ToObject<List<string>>();

        public int Result(LuaTableHandle events) => (int)((LuaTableHandle)Core.GetFinalStateLT(events)!).Get<long>("battleResultNumber");


        /// <summary>
        /// Compares the Lua values themselves, not the .NET handles that refer to them. rawequal
        /// bypasses any __eq metamethod, so two tables with equal content still count as different.
        /// </summary>
        public bool Same(object? a, object? b) =>
            (same ??= scope.MainVm.DoString("return function(a, b) return rawequal(a, b) end", "same").First<LuaFunctionHandle>()).Call(a, b).First<bool>();
    }
}
