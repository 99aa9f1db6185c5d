/*
 * Measures single crossings between compiled code and Lua in both directions, along with table
 * reads and the loading of a chunk. Setup creates one VM, keeps handles to four script functions
 * and a table, and builds a module text of about 10 KB; the benchmarks only use these. Cleanup
 * releases the handles before the VM that they belong to.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Lua;

namespace Ferrum.Benchmarks;

/// <summary>The cost of one crossing between compiled code and scripts, which many screens pay every frame.</summary>
[MemoryDiagnoser]
public class LuaBridgeBenchmarks
{
    /// <summary>
    /// Serves both as the script's loop count and as the divisor of the reported time, so the two
    /// cannot drift apart.
    /// </summary>
    private const int CallsPerLoop = 10_000;
    private LuaVm vm = null!;
    private LuaFunctionHandle none = null!;
    private LuaFunctionHandle one = null!;
    private LuaFunctionHandle three = null!;
    private LuaFunctionHandle loop = null!;
    private LuaTableHandle table = null!;
    private byte[] chunk = [];

    [GlobalSetup]
    public void Setup()
    {
        vm = new LuaVm(new LuaVmOptions { Name = "bench" });
        // Set before the script runs, since the script copies Add into a local at once and the
        // loop calls that copy, without a global lookup on each pass.
        vm.SetGlobal("Add", new Func<int, int, int>(static (a, b) => a + b));
        var results = vm.DoString("""
            local t = { Panel = { Title = { Text = "hello" } }, score = 5 }
            local Add = Add
            return function() end,
                   function(a) return a end,
                   function(a, b, c) return a end,
                   function(n) local s = 0 for i = 1, n do s = Add(s, i) end return s end,
                   t
            """, "bench");
        // The indexes follow the order of the script's return list, so a value added or moved
        // there must be moved here too.
        none = (LuaFunctionHandle)results[0]!;
        one = (LuaFunctionHandle)results[1]!;
        three = (LuaFunctionHandle)results[2]!;
        loop = (LuaFunctionHandle)results[3]!;
        table = (LuaTableHandle)results[4]!;

        // About 10 KB of script text shaped like a screen's module.
        var text = new StringBuilder("local M = {}\n");
        // The length is tested before each handler is added, so the text ends a little over 10240
        // characters. The number i gives each handler its own name and factor.
        for (var i = 0; text.Length < 10 * 1024; i++)
        {
            text.Append("function M.Handler").Append(i).Append("(self, x)\n  local y = x * ").Append(i).Append(" + 1\n  if y > 10 then return self.items[y] end\n  return nil\nend\n");
        }

        chunk = Encoding.UTF8.GetBytes(text.Append("return M\n").ToString());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var handle in new LuaHandle[] { none, one, three, loop, table })
        {
            handle.Dispose();
        }

        vm.Dispose();
    }

    [Benchmark]
    public int CallNoArguments() => none.Call().Count;

    [Benchmark]
    public int CallOneArgument() => one.Call(7).Count;

    /// <summary>
    /// Passes an integer, a string and a double, so three kinds of conversion are in the figure.
    /// </summary>
    [Benchmark]
    public int CallThreeArguments() => three.Call(7, "text", 2.5).Count;

    /// <summary>A script calling a compiled static function; reported per call.</summary>
    [Benchmark(OperationsPerInvoke = CallsPerLoop)]
    public int ScriptCallsCompiled() => loop.Call(CallsPerLoop).Count;

    [Benchmark]
    public object? TableGetByKey() => table["score"];

    /// <summary>
    /// Goes through two nested tables to reach the string, against one lookup in the benchmark
    /// above.
    /// </summary>
    [Benchmark]
    public bool TableGetByDottedPath() => table.TryGetPath<string>("Panel.Title.Text", out _);

    /// <summary>
    /// Loads the chunk without calling it, and disposes of the handle each time so that handles do
    /// not pile up in the VM.
    /// </summary>
    [Benchmark]
    public void Load10KbChunk() => vm.Load(chunk, "module").Dispose();
}
