/*
 * Times calls across the boundary between compiled code and Lua, in both directions. Setup builds
 * one VM, publishes an object and a dictionary as Lua globals, and runs a script that returns five
 * functions, whose handles the benchmarks call. Two benchmarks make a single call from C#; the
 * other three pass Loop to a Lua function that crosses back on each turn, and their time is
 * divided by the same constant.
 */
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Verification.Library;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;

namespace Ferrum.Benchmarks;

/// <summary>The crossings the script call-speed scenarios time, as benchmarks: per single crossing.</summary>
[MemoryDiagnoser]
public class ScriptCrossingBenchmarks
{
    /// <summary>
    /// Serves both as the argument to the Lua loops and as OperationsPerInvoke; if the two
    /// differed, the per-crossing figures would be wrong.
    /// </summary>
    private const int Loop = 10_000;
    private RuntimeHost host = null!;
    private LuaVm vm = null!;
    private LuaFunctionHandle takesInt = null!;
    private LuaFunctionHandle takesObject = null!;
    private LuaFunctionHandle callbackLoop = null!;
    private LuaFunctionHandle methodLoop = null!;
    private LuaFunctionHandle lookupLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false, IsProcessHost = true });
        vm = new LuaVm(new LuaVmOptions
        {
            Name = "crossings",
            Assemblies = [typeof(LuaClassTest).Assembly],
            CsAllowList = LuaVmOptions.ParseAllowList("CBTESTCLASS; System.Int32"),
        });
        // Holds keys 1 to 999, while the lookup loop asks for i % 2000. Over 10000 turns that is
        // five rounds of 0 to 1999, so 4995 lookups hit and 5005 fall back to 0. A hit crosses
        // twice, for ContainsKey and for the index; a miss crosses once.
        var map = new Dictionary<int, int>();
        for (int i = 1; i < 1000; i++)
        {
            map[i] = 1;
        }

        vm.SetGlobal("a", new LuaClassTest.classA());
        vm.SetGlobal("d", map);
        var fns = vm.DoString("""
            local sink = 0
            return function(v) sink = sink + v end,
                   function(o) sink = sink + 1 end,
                   function(n) local f = function() end for i = 1, n do CS.CBTESTCLASS.setCB(f) end end,
                   function(n) for i = 1, n do a:methodA(i) end end,
                   function(n) local s = 0 for i = 1, n do local k = i % 2000 s = s + (d:ContainsKey(k) and d[k] or 0) end return s end
            """, "crossings");
        // The indexes follow the order of the functions in the script's return statement, so
        // reordering one side means reordering the other.
        takesInt = (LuaFunctionHandle)fns[0]!;
        takesObject = (LuaFunctionHandle)fns[1]!;
        callbackLoop = (LuaFunctionHandle)fns[2]!;
        methodLoop = (LuaFunctionHandle)fns[3]!;
        lookupLoop = (LuaFunctionHandle)fns[4]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Function handles belong to the VM, so they go first, then the VM, then the host.
        foreach (var fn in new[] { takesInt, takesObject, callbackLoop, methodLoop, lookupLoop })
        {
            fn.Dispose();
        }

        vm.Dispose();
        host.Dispose();
    }

    [Benchmark]
    public int CompiledCallsLua_WithAnInteger() => takesInt.Call(123).Count;

    [Benchmark]
    public int CompiledCallsLua_WithAnObject() => takesObject.Call(CBTESTCLASS.obj).Count;

    [Benchmark(OperationsPerInvoke = Loop)]
    public int LuaCallsCompiled_WithACallback() => callbackLoop.Call(Loop).Count;

    [Benchmark(OperationsPerInvoke = Loop)]
    public int LuaCallsAMethodOfAClass() => methodLoop.Call(Loop).Count;

    [Benchmark(OperationsPerInvoke = Loop)]
    public int LuaLooksUpADictionaryWithADefault() => lookupLoop.Call(Loop).Count;
}
