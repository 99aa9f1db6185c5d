/*
 * Converts script tables into typed C# records with ToObject and checks the fields that arrive.
 * Absent entries, nested records, lists and maps are each covered, and a wrong type must raise a
 * ScriptError that names the path. The last test goes both ways: script results become mirrors,
 * and mirrors handed back to the script are read by field name. Table turns a constructor text
 * into the handle that most of these tests start from.
 */
using Ferrum.Runtime.Lua;
using LuaInterface;

namespace Ferrum.Client.Tests.Lua.Proxies;

/// <summary>The battle twin's records moving from tables into their mirrors.</summary>
[Collection(nameof(Common))]
public sealed class MirrorTests
{
    /// <summary>
    /// A partial table is valid input: entries that it lacks stay null in the record and raise no
    /// error.
    /// </summary>
    [Fact]
    public void MissingEntries_KeepTheirDefaults()
    {
        using var scope = new ProxyScope();

        var meta = Table(scope, "{ randomSeed = 99, timeLimit = 180000, autoTeams = { 1, 2 } }").ToObject<LuaInterface.BattleMetaData>();
        var log = Table(scope, "{ key = 'crit', value = 3 }").ToObject<B_LogEvt>();

        Assert.Equal((99L, 180000L), (meta.randomSeed, meta.timeLimit));
        Assert.Equal([1L, 2L], meta.autoTeams!);
        Assert.Null(meta.timeLimitWinTeam);
        Assert.Null(meta.Units);
        Assert.Null(log.b_data);
        Assert.Equal(("crit", 3L), (log.key, log.value));
    }

    [Fact]
    public void TypedAny_CopiesAllSixFields()
    {
        using var scope = new ProxyScope();

        var any = Table(scope, "{ cVF64 = 0.125, cVB = true, cVStr = '值', cVVec2 = { x = 1.5, y = -2 }, cVType = 4, cClassName = 'Vector2' }")
            .ToObject<TypedAny>();

        Assert.Equal((0.125, true, "值", 4, "Vector2"), (any.cVF64, any.cVB, any.cVStr, any.cVType, any.cClassName));
        // y is written as the integer -2 in the script and must still arrive as the double -2.0.
        Assert.Equal((1.5, -2.0), (any.cVVec2!.x, any.cVVec2.y));
    }

    /// <summary>
    /// Integer keys serve two purposes here. UnitStates, statusState and statistics become
    /// dictionaries that keep 101, 7 and 1 as keys, while logEvents and the atk stack become lists,
    /// where script position 1 is read as index 0.
    /// </summary>
    [Fact]
    public void NestedRecords_ListsAndMaps_Convert()
    {
        using var scope = new ProxyScope();

        var result = Table(scope, """
            {
              finalState = { Time = 900, battleWinSides = { 1 }, randomizer = { m_w = 5, m_z = 6 },
                UnitStates = { [101] = { UID = 101, hp = 50, mp = 1.5, position = { x = 3, y = 4 },
                  statusState = { [7] = { ID = 7, stackInfo = { atk = { { startTime = 1, affectKey = 'atk', affectValue = 0.5 } } } } } } },
                statistics = { [1] = { damage = 12 } } },
              logEvents = { { key = 'k', value = 1, b_data = { time = 10, TIdx = 2, tar = 101, tag = 'hit' } } },
              UDHvents = { { hp = 40, mp = 0.25, chgTag = { 'a', 'b' }, b_data = { time = 11 } } },
            }
            """).ToObject<BattleEventResult>();

        var unit = result.finalState!.UnitStates![101];
        Assert.Equal((101L, 50L, 1.5f, 3.0, 4.0), (unit.UID, unit.hp, unit.mp, unit.position!.x, unit.position.y));
        // Four levels deep: a map by status id, a map by name, a list, then the record.
        Assert.Equal(0.5f, unit.statusState![7].stackInfo!["atk"][0].affectValue);
        Assert.Equal((5L, 6L), (result.finalState.randomizer!.m_w, result.finalState.randomizer.m_z));
        Assert.Equal(12L, result.finalState.statistics![1]["damage"]);
        Assert.Equal((10L, 2L, 101L, "hit"), (result.logEvents![0].b_data!.time, result.logEvents[0].b_data!.TIdx, result.logEvents[0].b_data!.tar, result.logEvents[0].b_data!.tag));
        Assert.Equal(["a", "b"], result.UDHvents![0].chgTag!);
        // The table has no skillEvents, so the list is null and not empty. Callers must check
        // before looping.
        Assert.Null(result.skillEvents);
    }

    /// <summary>
    /// The first event has no b_data and passes, so the failure comes from the second one. The path
    /// counts as scripts do, from 1, which makes it logEvents[2] and not [1].
    /// </summary>
    [Fact]
    public void AnEntryOfTheWrongType_FailsNamingItsPath()
    {
        using var scope = new ProxyScope();
        var table = Table(scope, "{ logEvents = { { key = 'k' }, { key = 'k', b_data = { time = 'late' } } } }");

        var error = Assert.Throws<ScriptError>(() => table.ToObject<BattleEventResult>());

        Assert.Contains("logEvents[2].b_data.time", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ScriptResults_BecomeMirrors_AndMirrorsPassedInAreReadByName()
    {
        using var scope = new ProxyScope();
        scope.Module("Battle/CS/BattleConfig", """
            local C = class('BattleConfig')
            function C.GetConfig() return { UnitScale = 1.25, runOptionConfigs = { { delayStartByRowRate = 0.5, tpVariance = { 1, 2 } } },
              EffectDef = { hit = 'fx/hit' } } end
            return C
            """);
        // GetEventsEx gets C# objects and not tables. It reads state.Time by field name and
        // indexes actions from 0, as the C# list does. The table r is handed to stopper before it
        // is returned, so it is converted once for the callback and once for the result.
        var core = scope.Vm.DoString("""
            return {
              GetInitStateEx = function(self) return { Time = 0, wave = 1, battleStarted = true } end,
              GetEventsEx = function(self, state, passed, actions, stopper)
                local r = { finalState = { Time = state.Time + passed, wave = actions[0].mType } }
                STOPPED = stopper(r)
                return r
              end,
            }
            """, "core").First<LuaTableHandle>();

        // GetConfig is declared with a dot and takes no self, so the proxy is set up as a static
        // and no instance is created.
        var config = LuaInterface.BattleConfig.NewLuaStatic(null).GetConfig()!;
        var proxy = new BattleCore().Setup(core, string.Empty);
        var state = proxy.GetInitStateEx()!;
        // Time is 0 + 250 = 250 and wave is the action's mType, 4. The callback sees the same 250
        // in its mirror and returns true, which the script keeps in STOPPED.
        var events = proxy.GetEventsEx(state, 250, [new BattleAction { mType = 4 }], r => r.finalState!.Time == 250);

        Assert.Equal((1.25f, 0.5f, "fx/hit"), (config.UnitScale, config.runOptionConfigs![0].delayStartByRowRate, config.EffectDef!["hit"]));
        Assert.Equal((0L, 1, true), (state.Time, state.wave, state.battleStarted));
        Assert.Equal((250L, 4), (events!.finalState!.Time, events.finalState.wave));
        Assert.Equal(true, scope.Vm.GetGlobal("STOPPED"));
    }

    /// <summary>
    /// Takes only the table constructor and puts "return" before it, so the chunk's first result is
    /// the table.
    /// </summary>
    private static LuaTableHandle Table(ProxyScope scope, string constructor) =>
        scope.Vm.DoString("return " + constructor, "table").First<LuaTableHandle>();
}
