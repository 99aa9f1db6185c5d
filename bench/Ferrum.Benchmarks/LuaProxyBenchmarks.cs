/*
 * Setup starts a host and builds two Lua tables in the executer's main VM: a large event result
 * and a small button object. One benchmark converts the whole event table to a C# object on each
 * call, the other calls a Lua function through the bound button proxy. Both reuse the handles made
 * in Setup, so building the tables is not measured.
 */
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Lua;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Lua;
using LuaInterface;

namespace Ferrum.Benchmarks;

/// <summary>
/// The script twin's traffic through the proxies: a battle's event table of 10000 events converted into its
/// mirror, and one wrapper call with three arguments on a bound proxy.
/// </summary>
[MemoryDiagnoser]
public class LuaProxyBenchmarks
{
    private RuntimeHost host = null!;
    private LuaTableHandle events = null!;
    private NUI_MSkillButton button = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new RuntimeHost(new RuntimeOptions { DeviceId = "bench-device", ThreadChecks = false });
        var lua = LuaExecuter.Instance!;
        lua.Options = new LuaHostOptions { ThreadChecks = false };
        var vm = lua.mainluaEnv;
        // Each pass adds one entry to both lists, so 5000 passes give 10000 events; at i = 10 the
        // first list gets time 100 and tar 110.
        events = vm.DoString("""
            local r = { finalState = { Time = 90000, wave = 1, UnitStates = {} }, UDHvents = {}, logEvents = {} }
            for i = 1, 5000 do
              r.UDHvents[i] = { hp = 1000 - i, deadHp = 0, mp = i * 0.5, damHealVal = -i, mpChgVal = 0.5, chgTag = { 'hit' }, group = 1,
                b_data = { time = i * 10, TIdx = i, tar = 100 + i % 12, tag = 'dmg' } }
              r.logEvents[i] = { key = 'crit', value = i, b_data = { time = i * 10, TIdx = i, tar = 1, tag = 'log' } }
            end
            return r
            """, "events").First<LuaTableHandle>();
        // The Lua function only stores hp, so nearly all the measured cost lies in crossing from
        // C# to Lua.
        var table = vm.DoString("return { Sethp = function(self, hp, max, instant) self.hp = hp end }", "button").First<LuaTableHandle>();
        button = NUI_MSkillButton.FromLuaInstance(table);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int ConvertTenThousandEvents() => events.ToObject<BattleEventResult>().UDHvents!.Count;

    [Benchmark]
    public void WrapperCallWithThreeArguments() => button.Sethp(0.75f, 1f, true);
}
