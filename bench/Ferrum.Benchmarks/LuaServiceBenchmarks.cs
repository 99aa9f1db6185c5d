/*
 * Setup creates a VM, publishes a C# dictionary to it as a global and gets back two Lua functions,
 * each of which loops n times over one static C# call. The benchmarks pass the loop count to these
 * functions and return their tally, so a single crossing from C# into Lua is spread over many
 * calls back into C#.
 */
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Lua;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Lua;

namespace Ferrum.Benchmarks;

/// <summary>The script services seen from Lua: a triple-key table look-up and a plain static call, per call.</summary>
[MemoryDiagnoser]
public class LuaServiceBenchmarks
{
    /// <summary>
    /// Serves both as the loop count handed to Lua and as OperationsPerInvoke; the two must stay
    /// equal for the reported time to be per call.
    /// </summary>
    private const int CallsPerLoop = 10_000;
    private LuaVm vm = null!;
    private LuaFunctionHandle lookups = null!;
    private LuaFunctionHandle statics = null!;

    [GlobalSetup]
    public void Setup()
    {
        var options = LuaHostOptions.FromSettings(FerrumSettings.Current);
        vm = new LuaVm(new LuaVmOptions { Name = "bench", CsAllowList = options.CsAllowList, Assemblies = options.Assemblies, ThreadChecks = false });
        var rows = new Dictionary<(int, int, int), CharacterDetailsDS>();
        for (int i = 0; i < 1000; i++)
        {
            // The key is built from i just as the script builds it from k, for example (999, 5,
            // 0), so each look-up finds a row; 10000 passes go through the 1000 rows ten times.
            rows[(i, i % 7, i % 3)] = new CharacterDetailsDS();
        }

        vm.SetGlobal("rows", rows);
        // The generic method is bound once, outside the returned function, and rows is copied to a
        // local, so the loop pays for neither the binding nor a global look-up.
        var results = vm.DoString("""
            local C = CS.LuaCallCsCommon
            local get3 = CS.generic(C.DictionaryGetValueOrDefTuple3, CS.System.Int32, CS.System.Int32, CS.System.Int32, CS.Ferrum.Protocol.CharacterDetailsDS)
            local rows = rows
            return function(n)
                     local found = 0
                     for i = 1, n do
                       local k = i % 1000
                       if get3(rows, k, k % 7, k % 3, nil) ~= nil then found = found + 1 end
                     end
                     return found
                   end,
                   function(n)
                     local same = 0
                     local compare = C.IsNull
                     for i = 1, n do if compare(nil) then same = same + 1 end end
                     return same
                   end
            """, "bench");
        // The script returns two functions, and their order in its return statement decides which
        // index is which.
        lookups = (LuaFunctionHandle)results[0]!;
        statics = (LuaFunctionHandle)results[1]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The handles belong to the VM, so they are released before it collects and is disposed.
        lookups.Dispose();
        statics.Dispose();
        vm.Collect();
        vm.Dispose();
    }

    /// <summary>A look-up of a character detail row by its three-integer key, from a script.</summary>
    [Benchmark(OperationsPerInvoke = CallsPerLoop)]
    public long TupleLookupFromLua() => lookups.Call<long>(CallsPerLoop);

    /// <summary>A static service call with one argument and a result, from a script.</summary>
    [Benchmark(OperationsPerInvoke = CallsPerLoop)]
    public long StaticCallFromLua() => statics.Call<long>(CallsPerLoop);
}
